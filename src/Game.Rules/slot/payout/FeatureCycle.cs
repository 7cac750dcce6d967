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
    /// Combinations on which each action fires, indexed by <see cref="SlotEventAction"/> (an action bound
    /// to several entries fires once when any of them wins).
    /// </summary>
    public static long[] TriggerCounts(MachineDefinition machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var (full, origin) = FullTableWithOrigins(machine);
        var fast = Evaluator(machine, full, expandingWild: true);
        var entryGroup = new int[full.Count];
        for (int i = 0; i < full.Count; i++)
        {
            entryGroup[i] = machine.EventOfPayLine(origin[i]) is { } binding ? (int)binding.Action : -1;
        }
        var scatterGroup = new int[(fast.Reels * fast.Rows) + 1];
        for (int n = 0; n < scatterGroup.Length; n++)
        {
            int entry = fast.ScatterEntryByCount[n];
            scatterGroup[n] = entry >= 0 && machine.EventOfScatters(machine.ScatterPayTable[entry].scattersCount) is { } binding ? (int)binding.Action : -1;
        }
        return TriggerCounts(fast, entryGroup, scatterGroup, Enum.GetValues<SlotEventAction>().Length);
    }

    /// <summary>
    /// Combinations on which each group fires: <paramref name="entryGroup"/> gives each full-table entry's
    /// group (-1 none), <paramref name="scatterGroup"/> each scatter count's group. The reels are walked as
    /// an odometer keeping each line's partial table key; the first reel is shared out over the cores.
    /// </summary>
    public static long[] TriggerCounts(FastSpinEvaluator fast, int[] entryGroup, int[] scatterGroup, int groups)
    {
        ArgumentNullException.ThrowIfNull(fast);
        ArgumentNullException.ThrowIfNull(entryGroup);
        ArgumentNullException.ThrowIfNull(scatterGroup);
        var total = new long[groups];
        if (groups == 0)
        {
            return total;
        }
        var gate = new object();
        Parallel.For(
            0,
            fast.StripLengths[0],
            () => new long[groups],
            (stop, _, counts) =>
            {
                var prefix = new int[fast.Reels + 1][];
                for (int d = 0; d <= fast.Reels; d++)
                {
                    prefix[d] = new int[fast.LinesCount];
                }
                Walk(fast, 0, stop, prefix, 0, entryGroup, scatterGroup, counts, new bool[groups]);
                return counts;
            },
            counts =>
            {
                lock (gate)
                {
                    for (int g = 0; g < groups; g++)
                    {
                        total[g] += counts[g];
                    }
                }
            });
        return total;
    }

    private static void Walk(FastSpinEvaluator fast, int depth, int stop, int[][] prefix, int scatters, int[] entryGroup, int[] scatterGroup, long[] counts, bool[] fired)
    {
        int lines = fast.LinesCount, reels = fast.Reels, rows = fast.Rows;
        var keys = prefix[depth];
        var next = prefix[depth + 1];
        var reelKeys = fast.ReelKeys[depth];
        for (int l = 0; l < lines; l++)
        {
            next[l] = keys[l] + reelKeys[(stop * rows) + fast.LineRowsFlat[(l * reels) + depth]];
        }
        int nextScatters = scatters + fast.ReelScatters[depth][stop];
        if (depth == reels - 1)
        {
            Array.Clear(fired);
            for (int l = 0; l < lines; l++)
            {
                int entry = fast.LineTable[next[l]];
                if (entry >= 0 && entryGroup[entry] >= 0)
                {
                    fired[entryGroup[entry]] = true;
                }
            }
            if (nextScatters < scatterGroup.Length && scatterGroup[nextScatters] >= 0)
            {
                fired[scatterGroup[nextScatters]] = true;
            }
            for (int g = 0; g < fired.Length; g++)
            {
                counts[g] += fired[g] ? 1 : 0;
            }
            return;
        }
        int length = fast.StripLengths[depth + 1];
        for (int s = 0; s < length; s++)
        {
            Walk(fast, depth + 1, s, prefix, nextScatters, entryGroup, scatterGroup, counts, fired);
        }
    }
}
