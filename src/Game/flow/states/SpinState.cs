/*
 * Wraps four spin modes as one machine state: entry picks a mode and forwards to it, and exit
 * forwards too. The result of any mode arrives through the subscription NormalSpinState makes.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>The spin in progress; on entry it picks the spin mode (free, auto, endless or normal).</summary>
public sealed class SpinState : SlotState
{
    public SpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
        // Build this once: its constructor subscribes to the result event, and a second instance
        // would send each result twice.
        normalSpinState = new NormalSpinState(stateObject, stateMachine);
        freeSpinState = new FreeSpinState(stateObject, stateMachine);
        autoSpinState = new AutoSpinState(stateObject, stateMachine);
        endLessSpinState = new EndLessSpinState(stateObject, stateMachine);
    }

    public readonly NormalSpinState normalSpinState;
    public readonly FreeSpinState freeSpinState;
    public readonly AutoSpinState autoSpinState;
    public readonly EndLessSpinState endLessSpinState;

    protected override bool TakesInput => false;

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        // A pending free spin goes before auto mode, and auto mode before manual stop.
        SlotState chosen = controls.HasFreeSpin ? freeSpinState
            : controls.Auto ? autoSpinState
            : controls.UseManualStop ? endLessSpinState
            : normalSpinState;
        // Set before the mode is entered: a failed charge leaves during that call, and ExitTo
        // needs subState to disconnect the mode's buttons.
        subState = chosen;
        LogAction("Spin Substate: " + chosen);
        chosen.EnterFrom(oldState);
    }

    public override void ExitTo(State<SlotController> newState)
    {
        base.ExitTo(newState);
        subState?.ExitTo(newState);
        subState = null;
    }

    /// <summary>The spin mode while one is active, else <see cref="SpinStateId.Spin"/>.</summary>
    public override SpinStateId Id => subState is SlotState mode ? mode.Id : SpinStateId.Spin;
}
