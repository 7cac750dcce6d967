namespace RealmReels.Game.Slot;

/// <summary>
/// The bonus values the machines' feature actions pay, in total bets: the bonus wheel's sectors (each
/// as likely as any other) and the chest game's bounds (coins drawn uniformly from the lower bound up
/// to, not including, the upper, at the total bet of the spin that opened it).
/// </summary>
public sealed record BonusValues(IReadOnlyList<int> WheelSectors, int ChestMinMultiple, int ChestMaxMultiple)
{
    /// <summary>The values the machines share (the game's bonus wheel and chest configuration); a machine file's "bonus" object sets its own.</summary>
    public static BonusValues Machines { get; } = new(new[] { 2, 4, 1, 5, 2, 15, 1, 3, 2, 3, 3, 25 }, 2, 10);

    /// <summary>The mean sector value, in total bets.</summary>
    public double WheelMeanMultiple => WheelSectors.Count == 0 ? 0 : WheelSectors.Average();

    /// <summary>The wheel's expected pay in coins at a total bet (each sector's coins clamped as the wallet credits them).</summary>
    public double WheelMeanCoins(long totalBet) => WheelSectors.Count == 0 ? 0 : WheelSectors.Average(s => (double)WinResolver.WheelCoins(s, totalBet));

    /// <summary>The chest's expected coins at a total bet: the mean of the integers min..max-1 (min when the range is empty).</summary>
    public double ChestMeanCoins(long totalBet)
    {
        var (min, max) = WinResolver.ChestCoinBounds(ChestMinMultiple, ChestMaxMultiple, totalBet);
        return max > min ? (min + (double)max - 1) / 2.0 : min;
    }
}

/// <summary>
/// Exact trigger counts of a machine's slot events over every stop combination: a bound pay-table
/// entry fires when the spin wins it (or a wild-substituted form of it) on at least one played line, a
/// bound scatter entry when the spin shows its count of scatters. One spin fires each action once.
/// </summary>
public static class EventCycle
{
    /// <summary>
    /// The full pay table the way the scene builds it, with each entry's configured index (a wild
    /// substitution keeps the event of the entry it came from).
    /// </summary>
    public static (IReadOnlyList<PayLine> Full, int[] ConfiguredIndex) FullTableWithOrigins(MachineDefinition machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var configured = machine.ClonePayTable();
        var full = PayTableBuilder.CreateFullPaytable(configured, machine.CreateWildRules(machine.SlotIcons));
        var origin = new int[full.Count];
        for (int i = 0; i < full.Count; i++)
        {
            origin[i] = configured.FindIndex(p => ReferenceEquals(p.LineEvent, full[i].LineEvent));
        }
        return (full, origin);
    }

    /// <summary>The fast evaluator of the machine over <paramref name="full"/>, with or without the expanding wild.</summary>
    public static FastSpinEvaluator Evaluator(MachineDefinition machine, IReadOnlyList<PayLine> full, bool expandingWild)
    {
        ArgumentNullException.ThrowIfNull(machine);
        return new FastSpinEvaluator(full, machine.ScatterPayTable, machine.ScatterId, machine.UseScatter, machine.Lines, machine.CreateReelData(),
            machine.Rows, machine.Symbols.Count, expandingWild && machine.ExpandingWild, machine.WildId, machine.SlotIcons);
    }

    /// <summary>
    /// The event bits of the machine's full table (<paramref name="full"/>, with the configured index of each
    /// entry in <paramref name="origin"/>) and of each scatter count: bit <c>1 &lt;&lt; action</c> for an entry or
    /// count bound to that <see cref="SlotEventAction"/>.
    /// </summary>
    public static (int[] EntryMasks, int[] ScatterMasks) Masks(MachineDefinition machine, IReadOnlyList<PayLine> full, int[] origin, FastSpinEvaluator fast)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentNullException.ThrowIfNull(full);
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(fast);
        var entryMasks = new int[full.Count];
        for (int i = 0; i < full.Count; i++)
        {
            entryMasks[i] = machine.EventOfPayLine(origin[i]) is { } binding ? 1 << (int)binding.Action : 0;
        }
        var scatterMasks = new int[(fast.Reels * fast.Rows) + 1];
        for (int n = 0; n < scatterMasks.Length; n++)
        {
            int entry = fast.ScatterEntryByCount[n];
            scatterMasks[n] = entry >= 0 && machine.EventOfScatters(machine.ScatterPayTable[entry].scattersCount) is { } binding ? 1 << (int)binding.Action : 0;
        }
        return (entryMasks, scatterMasks);
    }

    /// <summary>
    /// Combinations on which each action fires, indexed by <see cref="SlotEventAction"/> (an action bound
    /// to several entries fires once when any of them wins), counted in one walk of the full cycle.
    /// </summary>
    public static long[] TriggerCounts(MachineDefinition machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var (full, origin) = FullTableWithOrigins(machine);
        var fast = Evaluator(machine, full, expandingWild: true);
        var (entryMasks, scatterMasks) = Masks(machine, full, origin, fast);
        var triggers = new long[Enum.GetValues<SlotEventAction>().Length];
        PayoutCalculator.FullCycle(fast, machine.BetMinimum, out _, entryMasks, scatterMasks, triggers);
        return triggers;
    }
}
