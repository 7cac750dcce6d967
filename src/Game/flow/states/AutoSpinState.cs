using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>A paid spin in auto mode; the spin button stays usable to stop the reels (or, at rest, to leave auto mode), the auto button to leave auto mode.</summary>
public sealed class AutoSpinState : SlotState
{
    public AutoSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetSpinButtonText(SpinText);
        // SPIN stops the turning reels at once, AUTO ends auto play.
        controls.SetControlActivity(false, true, true);
        if (!ChargeBet())
        {
            return;
        }
        stateObject.RunSlot();
    }

    // While the reels turn a press stops this spin only and auto play goes on; at rest it ends auto play.
    public override void Spin_Click()
    {
        if (!QuickStop())
        {
            controls.ResetAutoSpinsMode();
        }
    }

    public override void LongPressSpin_Click() => Spin_Click();

    public override void AutoSpin_Click() => controls.ResetAutoSpinsMode();

    public override SpinStateId Id => SpinStateId.AutoSpin;
}
