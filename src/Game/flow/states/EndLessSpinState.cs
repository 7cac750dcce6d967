/*
 * Charges the bet, starts reels that wait for the player, and turns a short or long press of the
 * spin button into the stop request.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>A paid spin whose reels turn until the player stops them.</summary>
public sealed class EndLessSpinState : SlotState
{
    public EndLessSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetSpinButtonText(StopText);
        controls.SetControlActivity(false, true);
        if (!ChargeBet())
        {
            return;
        }
        stateObject.RunSlotEndLess();
    }

    public override void Spin_Click() => Stop();

    public override void LongPressSpin_Click() => Stop();

    public override SpinStateId Id => SpinStateId.EndlessSpin;

    /// <summary>
    /// Stopping makes no move: the machine stays here until the spin's result arrives, with the
    /// caption and controls a normal spin has.
    /// </summary>
    private void Stop()
    {
        stateObject.StopSlot();
        controls.SetControlActivity(false, false);
        controls.SetSpinButtonText(SpinText);
    }
}
