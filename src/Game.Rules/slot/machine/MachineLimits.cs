namespace RealmReels.Game.Slot;

/// <summary>
/// The bounds a machine file must keep so that every figure of a spin fits the 64-bit coin amount with
/// a wide margin and every tool that walks the machine ends in reasonable time. The loader checks the
/// single fields against them and then the largest win one spin could make with every line paying its
/// best entry, every multiplier at its highest, the scatter's best pay and every jackpot at its start.
/// The shipped machines sit far inside them (their largest spin is a few billion coins).
/// </summary>
public sealed record MachineLimits
{
    /// <summary>The bounds every machine file is loaded with.</summary>
    public static MachineLimits Default { get; } = new();

    /// <summary>Entries of one reel strip.</summary>
    public int MaxStripEntries { get; init; } = 4_096;

    /// <summary>Paylines of a machine.</summary>
    public int MaxLines { get; init; } = 100;

    /// <summary>Entries of the pay table and of the scatter table.</summary>
    public int MaxPayEntries { get; init; } = 4_096;

    /// <summary>Pay of one pay-table or scatter entry, in coins per line bet.</summary>
    public int MaxPay { get; init; } = 10_000_000;

    /// <summary>Free spins of one entry.</summary>
    public int MaxFreeSpins { get; init; } = 1_000;

    /// <summary>Pay or free-spins multiplier of one entry.</summary>
    public int MaxMultiplier { get; init; } = 100;

    /// <summary>Start amount of a jackpot, and the fixed growth per stop.</summary>
    public long MaxJackpot { get; init; } = 1_000_000_000_000;

    /// <summary>Growth per stop of a percent jackpot.</summary>
    public long MaxJackpotPercent { get; init; } = 100;

    /// <summary>Largest win one spin may make: a thousandth of the 64-bit range.</summary>
    public long MaxSpinWin { get; init; } = 1_000_000_000_000_000;

    /// <summary>Most free spins one spin may award (the controls count them in 32 bits).</summary>
    public long MaxSpinFreeSpins { get; init; } = 100_000_000;

    /// <summary>
    /// Stop combinations the exact payout report walks (a few times the shipped machines' 39 million, a
    /// few seconds of work); a larger machine gets no full-cycle report, only seeded simulations.
    /// </summary>
    public long MaxExactCycle { get; init; } = 250_000_000;
}

/// <summary>The exact payout report refuses a machine whose full cycle is above <see cref="MachineLimits.MaxExactCycle"/>.</summary>
public sealed class CycleTooLargeException(string message) : Exception(message);
