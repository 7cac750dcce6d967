using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// The states of a machine's spin cycle. <see cref="Spin"/> is the state the machine changes to; while
/// it is active it reports the spin mode it chose (<see cref="NormalSpin"/> to <see cref="FreeSpin"/>).
/// </summary>
public enum SpinStateId
{
    Idle,
    PreSpin,
    Spin,
    NormalSpin,
    AutoSpin,
    EndlessSpin,
    FreeSpin,
    Win,
    FreeInputWin,
    Lose,

    /// <summary>The machine is being left: the spin in flight was settled, nothing plays any more.</summary>
    Left,
}

/// <summary>The names of the spin states outside the code, and the state a spin mode belongs to.</summary>
public static class SpinStateIds
{
    /// <summary>
    /// The state's name as the desktop status file and the log write it. These texts are read by tools
    /// and window tests, so they never change, spelling included.
    /// </summary>
    public static string StatusText(this SpinStateId id) => id switch
    {
        SpinStateId.Idle => "IddleState",
        SpinStateId.PreSpin => "PreSpinState",
        SpinStateId.Spin => "SpinState",
        SpinStateId.NormalSpin => "NormalSpinState",
        SpinStateId.AutoSpin => "AutoSpinState",
        SpinStateId.EndlessSpin => "EndlessSpinState",
        SpinStateId.FreeSpin => "FreeSpinState",
        SpinStateId.Win => "WinState",
        SpinStateId.FreeInputWin => "FreeInputWinState",
        SpinStateId.Lose => "LooseState",
        SpinStateId.Left => "LeftState",
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a spin state"),
    };

    /// <summary>The state the machine itself is in: a spin mode belongs to <see cref="SpinStateId.Spin"/>.</summary>
    public static SpinStateId MachineState(this SpinStateId id) => id switch
    {
        SpinStateId.NormalSpin or SpinStateId.AutoSpin or SpinStateId.EndlessSpin or SpinStateId.FreeSpin => SpinStateId.Spin,
        _ => id,
    };

    /// <summary>The active state of a machine (the spin mode while it spins); null before it starts.</summary>
    public static SpinStateId? CurrentId(this StateMachine<SlotController>? machine) => (machine?.CurrentState as SlotState)?.Id;
}
