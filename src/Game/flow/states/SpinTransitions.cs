using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>What makes a machine leave its state.</summary>
public enum SpinTrigger
{
    /// <summary>A short press of the spin button.</summary>
    SpinPressed,

    /// <summary>A long press of the spin button.</summary>
    SpinLongPressed,

    /// <summary>A click of the auto-spin button.</summary>
    AutoSpinPressed,

    /// <summary>The spin was asked for with no line selected.</summary>
    NoLineSelected,

    /// <summary>The spin was asked for without the coins for the bet and without a free spin.</summary>
    CoinsShort,

    /// <summary>The bet is covered (or a free spin is pending): the spin starts.</summary>
    BetCovered,

    /// <summary>The reels stopped and the spin won.</summary>
    SpinWon,

    /// <summary>The reels stopped and the spin did not win.</summary>
    SpinLost,

    /// <summary>The win presentation ended.</summary>
    WinShown,

    /// <summary>The show after a spin ended while auto mode or free spins call for the next spin.</summary>
    NextSpinDue,

    /// <summary>The bet of a paid spin could not be charged (the store did not keep it): the spin does not start.</summary>
    ChargeFailed,

    /// <summary>The player leaves the machine: a spin in flight is settled and nothing plays any more.</summary>
    Leave,

    /// <summary>The machine opened on a kept round of free spins: they play on.</summary>
    RoundResumed,
}

/// <summary>One allowed move of the spin cycle.</summary>
public readonly record struct SpinTransition(SpinStateId From, SpinTrigger Trigger, SpinStateId To);

/// <summary>
/// Every move of the spin cycle, in one place: the states name a trigger and this table says where it
/// leads; the state machine refuses any change that is not listed here.
/// </summary>
public sealed class SpinTransitions : ITransitionRules<SlotController>
{
    /// <summary>The state a machine starts in.</summary>
    public const SpinStateId Start = SpinStateId.Idle;

    private static readonly SpinTransition[] Moves =
    [
        new(SpinStateId.Idle, SpinTrigger.SpinPressed, SpinStateId.PreSpin),
        new(SpinStateId.Idle, SpinTrigger.SpinLongPressed, SpinStateId.PreSpin),
        new(SpinStateId.Idle, SpinTrigger.AutoSpinPressed, SpinStateId.PreSpin),
        new(SpinStateId.Idle, SpinTrigger.RoundResumed, SpinStateId.PreSpin),

        new(SpinStateId.PreSpin, SpinTrigger.NoLineSelected, SpinStateId.Idle),
        new(SpinStateId.PreSpin, SpinTrigger.CoinsShort, SpinStateId.Idle),
        new(SpinStateId.PreSpin, SpinTrigger.BetCovered, SpinStateId.Spin),

        new(SpinStateId.Spin, SpinTrigger.SpinWon, SpinStateId.Win),
        new(SpinStateId.Spin, SpinTrigger.SpinLost, SpinStateId.Lose),
        new(SpinStateId.Spin, SpinTrigger.ChargeFailed, SpinStateId.Idle),

        new(SpinStateId.Win, SpinTrigger.WinShown, SpinStateId.FreeInputWin),

        new(SpinStateId.FreeInputWin, SpinTrigger.SpinPressed, SpinStateId.PreSpin),
        new(SpinStateId.FreeInputWin, SpinTrigger.SpinLongPressed, SpinStateId.PreSpin),
        new(SpinStateId.FreeInputWin, SpinTrigger.AutoSpinPressed, SpinStateId.PreSpin),
        new(SpinStateId.FreeInputWin, SpinTrigger.NextSpinDue, SpinStateId.PreSpin),

        new(SpinStateId.Lose, SpinTrigger.SpinPressed, SpinStateId.PreSpin),
        new(SpinStateId.Lose, SpinTrigger.SpinLongPressed, SpinStateId.PreSpin),
        new(SpinStateId.Lose, SpinTrigger.AutoSpinPressed, SpinStateId.PreSpin),
        new(SpinStateId.Lose, SpinTrigger.NextSpinDue, SpinStateId.PreSpin),

        new(SpinStateId.Idle, SpinTrigger.Leave, SpinStateId.Left),
        new(SpinStateId.Spin, SpinTrigger.Leave, SpinStateId.Left),
        new(SpinStateId.Win, SpinTrigger.Leave, SpinStateId.Left),
        new(SpinStateId.FreeInputWin, SpinTrigger.Leave, SpinStateId.Left),
        new(SpinStateId.Lose, SpinTrigger.Leave, SpinStateId.Left),
    ];

    /// <summary>The allowed moves. A state's spin modes move as <see cref="SpinStateId.Spin"/>.</summary>
    public static IReadOnlyList<SpinTransition> Table => Moves;

    /// <summary>The rules every machine's state machine checks its changes with (they hold no state).</summary>
    public static readonly SpinTransitions Rules = new();

    private SpinTransitions()
    {
    }

    /// <summary>Where <paramref name="trigger"/> leads from <paramref name="from"/>; false when the move is not declared.</summary>
    public static bool TryGetTarget(SpinStateId from, SpinTrigger trigger, out SpinStateId to)
    {
        var state = from.MachineState();
        foreach (var move in Moves)
        {
            if (move.From == state && move.Trigger == trigger)
            {
                to = move.To;
                return true;
            }
        }
        to = default;
        return false;
    }

    /// <summary>Whether some trigger leads from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool IsDeclared(SpinStateId from, SpinStateId to)
    {
        var state = from.MachineState();
        foreach (var move in Moves)
        {
            if (move.From == state && move.To == to)
            {
                return true;
            }
        }
        return false;
    }

    public bool Allows(State<SlotController>? from, State<SlotController> to)
    {
        if (to is not SlotState target)
        {
            return false;
        }
        if (from is null)
        {
            return target.Id == Start;
        }
        return from is SlotState source && IsDeclared(source.Id, target.Id);
    }
}
