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
        // The spin button stays pressable: a press stops the reels of this free spin at once.
        controls.SetControlActivity(false, true);
        stateObject.IsFreeSpin = true;
        // The free spin leaves the kept round before it is played.
        RoundKeeper.Live?.KeepFreeSpinStarted();
        controls.ApplyFreeSpin();
        stateObject.RunSlot();
        controls.SetSpinButtonText(controls.FreeSpins.ToString(CultureInfo.InvariantCulture));
    }

    // While the reels turn a press stops this free spin only; the next ones follow by themselves.
    public override void Spin_Click()
    {
        if (!QuickStop())
        {
            LeaveAuto();
        }
    }

    public override void LongPressSpin_Click() => Spin_Click();

    public override void AutoSpin_Click() => LeaveAuto();

    public override SpinStateId Id => SpinStateId.FreeSpin;

    private void LeaveAuto()
    {
        controls.ResetAutoSpinsMode();
        controls.SetControlActivity(false, false);
    }
}
