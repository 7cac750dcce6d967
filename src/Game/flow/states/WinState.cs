/*
 * Plays the win show on entry and leaves the state through the WinShown trigger when the show
 * calls back. The three clicks share one handler that only ends auto mode, so none of them starts
 * a spin or cuts the show short.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>The main win presentation: count-up, celebrations, free-spin award.</summary>
public sealed class WinState : SlotState
{
    public WinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        SetFreeSpinsOrSpinText();
        controls.SetControlActivity(false, controls.Auto, false);
        stateObject.WinShow(() => Move(SpinTrigger.WinShown));
    }

    public override void Spin_Click() => LeaveAuto();

    public override void LongPressSpin_Click() => LeaveAuto();

    public override void AutoSpin_Click() => LeaveAuto();

    public override SpinStateId Id => SpinStateId.Win;

    private void LeaveAuto()
    {
        if (controls.Auto)
        {
            controls.ResetAutoSpinsMode();
            // Auto is read again after the reset, so the controls follow the mode as it now
            // stands.
            controls.SetControlActivity(false, controls.Auto, false);
        }
    }
}
