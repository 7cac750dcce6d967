using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>After a win: the winning lines keep being shown while the player may spin again.</summary>
public sealed class FreeInputWinState : WaitingState
{
    public FreeInputWinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    protected override bool AutoButtonInAuto => false;

    protected override void RunShow(Action<bool> onComplete) => stateObject.FreeInputWinShow(onComplete);

    public override SpinStateId Id => SpinStateId.FreeInputWin;
}
