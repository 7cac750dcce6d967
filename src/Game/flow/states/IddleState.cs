using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>Waiting for the first spin, or after a refused one: every control is usable.</summary>
public sealed class IddleState : SlotState
{
    public IddleState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetControlActivity(true, true);
        controls.SetSpinButtonText(SpinText);
    }

    public override void Spin_Click()
    {
        LogAction("Spin_Click");
        Move(SpinTrigger.SpinPressed);
    }

    public override void LongPressSpin_Click()
    {
        LogAction("LongPressSpin_Click");
        // Without this option a long press starts a plain spin.
        if (controls.holdToAutoSpin)
        {
            controls.SetAutoSpinsMode();
        }
        Move(SpinTrigger.SpinLongPressed);
    }

    public override void AutoSpin_Click()
    {
        LogAction("AutoSpin_Click");
        // Must precede Move, which runs PreSpinState and possibly SpinState before it returns, and
        // SpinState reads Auto to pick the mode.
        controls.SetAutoSpinsMode();
        Move(SpinTrigger.AutoSpinPressed);
    }

    /// <summary>The machine opened on kept free spins: they play on without a press.</summary>
    public void ResumeRound()
    {
        if (controls.HasFreeSpin)
        {
            LogAction("kept free spins play on");
            Move(SpinTrigger.RoundResumed);
        }
    }

    public override SpinStateId Id => SpinStateId.Idle;
}
