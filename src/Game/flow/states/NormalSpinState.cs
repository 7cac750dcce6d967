using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>A single paid spin whose reels stop by themselves.</summary>
public sealed class NormalSpinState : SlotState
{
    public NormalSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
        // One subscription serves every spin, whichever spin mode is active.
        stateObject.EndWinCalcEvent += win =>
            Move(win ? SpinTrigger.SpinWon : SpinTrigger.SpinLost);
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetSpinButtonText(SpinText);
        // The spin button stays pressable: a second press stops the reels at once.
        controls.SetControlActivity(false, true);
        if (!ChargeBet())
        {
            return;
        }
        stateObject.RunSlot();
    }

    public override void Spin_Click() => QuickStop();

    public override void LongPressSpin_Click() => QuickStop();

    public override SpinStateId Id => SpinStateId.NormalSpin;
}
