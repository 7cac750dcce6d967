/*
 * Fills in WaitingState for a lost spin: LooseShow receives the completion callback, and
 * AutoButtonInAuto is true where FreeInputWinState has false.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>After a spin without a win.</summary>
public sealed class LooseState : WaitingState
{
    public LooseState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    protected override bool AutoButtonInAuto => true;

    protected override void RunShow(Action<bool> onComplete) => stateObject.LooseShow(onComplete);

    public override SpinStateId Id => SpinStateId.Lose;
}
