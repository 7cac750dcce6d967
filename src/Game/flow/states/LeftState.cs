using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// The machine is being left (back key, back button, the menu's LOBBY or QUIT): every show stops, a spin
/// in flight is settled at once (its outcome was drawn when it began) and nothing plays any more, so no
/// spin starts while the next scene loads. There is no move out of it: the scene goes.
/// </summary>
public sealed class LeftState : SlotState
{
    public LeftState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    protected override bool TakesInput => false;

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetControlActivity(false, false);
        if (controls.Auto)
        {
            controls.ResetAutoSpinsMode();
        }
        if (stateObject.SettleInFlight())
        {
            LogAction("the spin in flight was settled");
        }
        // The shows' completions would move on from a state that is no longer active.
        stateObject.StopAllCoroutines();
    }

    public override SpinStateId Id => SpinStateId.Left;
}
