using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// The states of one machine, built together when the slot controller starts; the machine they run in
/// is given the transition table to check its changes with.
/// </summary>
public sealed class SlotStates
{
    public SlotStates(SlotController owner, StateMachine<SlotController> machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        machine.Rules = SpinTransitions.Rules;
        iddleState = new IddleState(owner, machine);
        winState = new WinState(owner, machine);
        freeInputWinState = new FreeInputWinState(owner, machine);
        looseState = new LooseState(owner, machine);
        spinState = new SpinState(owner, machine);
        preSpinState = new PreSpinState(owner, machine);
        leftState = new LeftState(owner, machine);
    }

    public readonly IddleState iddleState;
    public readonly WinState winState;
    public readonly FreeInputWinState freeInputWinState;
    public readonly LooseState looseState;
    public readonly SpinState spinState;
    public readonly PreSpinState preSpinState;
    public readonly LeftState leftState;

    /// <summary>The state with the given id (a spin mode is the spin state's).</summary>
    public SlotState Get(SpinStateId id) => id switch
    {
        SpinStateId.Idle => iddleState,
        SpinStateId.PreSpin => preSpinState,
        SpinStateId.Spin => spinState,
        SpinStateId.NormalSpin => spinState.normalSpinState,
        SpinStateId.AutoSpin => spinState.autoSpinState,
        SpinStateId.EndlessSpin => spinState.endLessSpinState,
        SpinStateId.FreeSpin => spinState.freeSpinState,
        SpinStateId.Win => winState,
        SpinStateId.FreeInputWin => freeInputWinState,
        SpinStateId.Lose => looseState,
        SpinStateId.Left => leftState,
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a spin state"),
    };

    /// <summary>Every state, the spin modes included.</summary>
    public IEnumerable<SlotState> All =>
    [
        iddleState, winState, freeInputWinState, looseState, spinState, preSpinState, leftState,
        spinState.normalSpinState, spinState.autoSpinState, spinState.freeSpinState, spinState.endLessSpinState,
    ];
}
