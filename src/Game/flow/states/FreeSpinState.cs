using System.Globalization;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>A free spin: nothing is charged, one free spin is consumed.</summary>
public sealed class FreeSpinState : SlotState
{
    public FreeSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetControlActivity(false, controls.Auto);
        stateObject.IsFreeSpin = true;
        // The free spin leaves the kept round before it is played.
        RoundKeeper.Live?.KeepFreeSpinStarted();
        controls.ApplyFreeSpin();
        stateObject.RunSlot();
        controls.SetSpinButtonText(controls.FreeSpins.ToString(CultureInfo.InvariantCulture));
    }

    public override void Spin_Click() => LeaveAuto();

    public override void LongPressSpin_Click() => LeaveAuto();

    public override void AutoSpin_Click() => LeaveAuto();

    public override SpinStateId Id => SpinStateId.FreeSpin;

    private void LeaveAuto()
    {
        controls.ResetAutoSpinsMode();
        controls.SetControlActivity(false, false);
    }
}
