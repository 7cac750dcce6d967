namespace RealmReels.Game.Slot;

/// <summary>
/// What a paid spin is worth for every way of holding reels, exact over the full cycle: for each choice
/// of held reels (every set of one up to <see cref="MaxHeld"/> reels) and each combination of their stops,
/// the expected coins of the spin with the other reels drawn. A spin's coins are its lines and scatters at
/// the line bet, each jackpot at its mean amount when the window wins it, the bonus wheel and the chest at
/// their mean pay when their entries win, and each free spin it awards at the value of a spin with its own
/// free spins played out. The hold bonus is not in it: a spin with held reels does not grant it
/// (<see cref="HoldRules.GrantsBonus"/>), and its worth is what the holds it gives are worth.
/// </summary>
public sealed class HoldSpinValues
{
    private readonly double[][] means;
    private readonly int[][] strides;
    private readonly int[] triggerStops;

    private HoldSpinValues(MachineDefinition machine, int lineBet, int maxHeld, int[][] choices, double[][] means, int[][] strides, double spinValue, double freeSpinsPerSpin, int[] triggerStops, long combinations)
    {
        Machine = machine;
        LineBet = lineBet;
        MaxHeld = maxHeld;
        Choices = choices;
        this.means = means;
        this.strides = strides;
        SpinValue = spinValue;
        FreeSpinsPerSpin = freeSpinsPerSpin;
        this.triggerStops = triggerStops;
        Combinations = combinations;
    }

    public MachineDefinition Machine { get; }

    public int LineBet { get; }

    public long TotalBet => (long)LineBet * Machine.BetMinimum;

    public int MaxHeld { get; }

    /// <summary>The held-reel choices, each a rising list of reel indices.</summary>
    public IReadOnlyList<int[]> Choices { get; }

    /// <summary>Expected coins of a paid spin with nothing held, its free spins played out (the hold bonus not counted).</summary>
    public double SpinValue { get; }

    /// <summary>Free spins awarded per spin.</summary>
    public double FreeSpinsPerSpin { get; }

    public long Combinations { get; }

    /// <summary>Stop combinations on which the hold bonus's entry wins.</summary>
    public int TriggerCount => triggerStops.Length / Machine.Reels;

    /// <summary>The share of spins on which the hold bonus's entry wins.</summary>
    public double TriggerProbability => TriggerCount / (double)Combinations;

    /// <summary>Copies the stops of trigger combination <paramref name="index"/> into <paramref name="stops"/>.</summary>
    public void TriggerStops(int index, Span<int> stops) => triggerStops.AsSpan(index * Machine.Reels, Machine.Reels).CopyTo(stops);

    /// <summary>Expected coins of a paid spin holding the reels of choice <paramref name="choice"/> at <paramref name="stops"/>.</summary>
    public double ValueOf(int choice, ReadOnlySpan<int> stops)
    {
        var reels = Choices[choice];
        var stride = strides[choice];
        int cell = 0;
        for (int i = 0; i < reels.Length; i++)
        {
            cell += stops[reels[i]] * stride[i];
        }
        return means[choice][cell];
    }

    /// <summary>The index of the choice holding exactly the reels marked in <paramref name="held"/>, or -1 when none is held.</summary>
    public int ChoiceOf(ReadOnlySpan<bool> held)
    {
        for (int c = 0; c < Choices.Count; c++)
        {
            var reels = Choices[c];
            int marked = 0;
            foreach (bool h in held)
            {
                marked += h ? 1 : 0;
            }
            if (marked != reels.Length)
            {
                continue;
            }
            bool all = true;
            foreach (int r in reels)
            {
                all &= held[r];
            }
            if (all)
            {
                return c;
            }
        }
        return -1;
    }

    /// <summary>Walks every stop combination of the machine once (the first reel's stops shared out over the cores).</summary>
    public static HoldSpinValues Create(MachineDefinition machine, BonusValues bonus, int lineBet, int maxHeld = HoldRules.DefaultMaxHeld)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentNullException.ThrowIfNull(bonus);
        int reelsCount = machine.Reels;
        maxHeld = Math.Clamp(maxHeld, 0, reelsCount);
        var choices = ChoicesOf(reelsCount, maxHeld);
        var lengths = machine.Strips.Select(s => s.Count).ToArray();
        long combinations = PayoutCalculator.Combinations(lengths);
        if (combinations > MachineLimits.Default.MaxExactCycle)
        {
            throw new CycleTooLargeException($"{combinations} stop combinations are more than the {MachineLimits.Default.MaxExactCycle} the full cycle walks");
        }
        var strides = choices.Select(c =>
        {
            var s = new int[c.Length];
            int size = 1;
            for (int i = 0; i < c.Length; i++)
            {
                s[i] = size;
                size *= lengths[c[i]];
            }
            return s;
        }).ToArray();
        var sizes = choices.Select(c => c.Aggregate(1, (p, r) => p * lengths[r])).ToArray();

        var (full, origin) = EventCycle.FullTableWithOrigins(machine);
        var fast = EventCycle.Evaluator(machine, full, expandingWild: true);
        var reels = machine.CreateReelData();
        var bet = SpinBet.ForLineBet(lineBet, machine.BetMinimum);
        var rules = machine.PayRules;
        int lines = machine.Lines.Count;
        var entryAction = new int[full.Count];
        for (int i = 0; i < full.Count; i++)
        {
            entryAction[i] = machine.EventOfPayLine(origin[i]) is { } b ? (int)b.Action : -1;
        }
        var scatterAction = new int[machine.ScatterPayTable.Count];
        for (int i = 0; i < scatterAction.Length; i++)
        {
            scatterAction[i] = machine.EventOfScatters(machine.ScatterPayTable[i].scattersCount) is { } b ? (int)b.Action : -1;
        }
        double wheel = bonus.WheelMeanCoins(bet.TotalBet), chest = bonus.ChestMeanCoins(bet.TotalBet);
        var jackpots = machine.Jackpots;
        var jackpotMeans = jackpots.Select(j => j.SymbolId >= 0 ? JackpotOdds.Figures(machine, j, bet.TotalBet).MeanAmount : j.StartAmount).ToArray();
        var jackpotCounts = jackpots.Select(j => JackpotCountsPerStop(machine, reels, j.SymbolId)).ToArray();

        // Every sum is an integer (coins, free spins, and how often each jackpot, the wheel and the chest
        // are won), so the figures do not depend on how the cores shared the combinations.
        int width = Fields + jackpots.Count;
        var total = sizes.Select(s => new long[s * width]).ToArray();
        var sums = new long[width];
        var triggers = new List<int>();
        var gate = new object();
        Parallel.For(
            0,
            lengths[0],
            () => new Worker(sizes, width),
            (first, _, w) =>
            {
                var stops = new int[reelsCount];
                stops[0] = first;
                var result = fast.CreateResult();
                var row = new long[width];
                while (true)
                {
                    fast.Evaluate(stops, lines, result);
                    Array.Clear(row);
                    bool any = false, bonusWon = false;
                    if (result.AnyWin)
                    {
                        var outcome = WinResolver.Resolve(result, bet, rules);
                        row[CoinsField] = outcome.Coins;
                        row[SpinsField] = outcome.FreeSpins;
                        bool wheelWon = false, chestWon = false;
                        for (int l = 0; l < lines; l++)
                        {
                            int entry = result.LineEntries[l];
                            int action = entry >= 0 ? entryAction[entry] : -1;
                            wheelWon |= action == (int)SlotEventAction.ShowFortuneWheel;
                            chestWon |= action == (int)SlotEventAction.ShowChestMiniGame;
                            bonusWon |= action == (int)SlotEventAction.AddBonusHolds;
                        }
                        if (result.ScatterEntry >= 0)
                        {
                            int action = scatterAction[result.ScatterEntry];
                            wheelWon |= action == (int)SlotEventAction.ShowFortuneWheel;
                            chestWon |= action == (int)SlotEventAction.ShowChestMiniGame;
                            bonusWon |= action == (int)SlotEventAction.AddBonusHolds;
                        }
                        row[WheelField] = wheelWon ? 1 : 0;
                        row[ChestField] = chestWon ? 1 : 0;
                        any = true;
                    }
                    for (int j = 0; j < jackpotCounts.Length; j++)
                    {
                        if (JackpotHit(jackpotCounts[j], jackpots[j], stops, machine, reels))
                        {
                            row[Fields + j] = 1;
                            any = true;
                        }
                    }
                    if (any)
                    {
                        for (int k = 0; k < width; k++)
                        {
                            w.Sums[k] += row[k];
                        }
                        for (int c = 0; c < choices.Length; c++)
                        {
                            var held = choices[c];
                            var stride = strides[c];
                            int cell = 0;
                            for (int i = 0; i < held.Length; i++)
                            {
                                cell += stops[held[i]] * stride[i];
                            }
                            var into = w.Cells[c];
                            int at = cell * width;
                            for (int k = 0; k < width; k++)
                            {
                                into[at + k] += row[k];
                            }
                        }
                    }
                    if (bonusWon)
                    {
                        w.Triggers.AddRange(stops);
                    }
                    int r = reelsCount - 1;
                    while (r >= 1 && ++stops[r] == lengths[r])
                    {
                        stops[r] = 0;
                        r--;
                    }
                    if (r < 1)
                    {
                        break;
                    }
                }
                return w;
            },
            w =>
            {
                lock (gate)
                {
                    triggers.AddRange(w.Triggers);
                    for (int k = 0; k < width; k++)
                    {
                        sums[k] += w.Sums[k];
                    }
                    for (int c = 0; c < choices.Length; c++)
                    {
                        var from = w.Cells[c];
                        var into = total[c];
                        for (int k = 0; k < from.Length; k++)
                        {
                            into[k] += from[k];
                        }
                    }
                }
            });
        // The worth of one row of sums: coins, the features at their mean pay, free spins at the spin's value.
        var worth = new double[width];
        worth[CoinsField] = 1;
        worth[WheelField] = wheel;
        worth[ChestField] = chest;
        for (int j = 0; j < jackpots.Count; j++)
        {
            worth[Fields + j] = jackpotMeans[j];
        }
        double free = sums[SpinsField] / (double)combinations;
        double coinsPerSpin = 0;
        for (int k = 0; k < width; k++)
        {
            coinsPerSpin += sums[k] * worth[k] / combinations;
        }
        double spinValue = free < 1 ? coinsPerSpin / (1 - free) : double.PositiveInfinity;
        worth[SpinsField] = spinValue;
        var means = new double[choices.Length][];
        for (int c = 0; c < choices.Length; c++)
        {
            double others = combinations / (double)sizes[c];
            means[c] = new double[sizes[c]];
            for (int cell = 0; cell < sizes[c]; cell++)
            {
                double value = 0;
                for (int k = 0; k < width; k++)
                {
                    long n = total[c][(cell * width) + k];
                    value += n == 0 ? 0 : n * worth[k];
                }
                means[c][cell] = value / others;
            }
        }
        // The trigger list in stop order, so that it does not depend on how the cores shared the work.
        var sorted = SortCombinations(triggers, reelsCount);
        return new HoldSpinValues(machine, lineBet, maxHeld, choices, means, strides, spinValue, free, sorted, combinations);
    }

    private const int CoinsField = 0;
    private const int SpinsField = 1;
    private const int WheelField = 2;
    private const int ChestField = 3;
    private const int Fields = 4;

    private sealed class Worker(int[] sizes, int width)
    {
        public readonly long[][] Cells = sizes.Select(s => new long[s * width]).ToArray();
        public readonly long[] Sums = new long[width];
        public readonly List<int> Triggers = [];
    }

    private static int[][] ChoicesOf(int reels, int maxHeld)
    {
        var choices = new List<int[]>();
        for (int mask = 1; mask < 1 << reels; mask++)
        {
            int count = System.Numerics.BitOperations.PopCount((uint)mask);
            if (count <= maxHeld)
            {
                choices.Add(Enumerable.Range(0, reels).Where(r => (mask & (1 << r)) != 0).ToArray());
            }
        }
        return choices.OrderBy(c => c.Length).ThenBy(c => c[0]).ThenBy(c => c[^1]).ToArray();
    }

    /// <summary>How many windows of each reel show the jackpot's symbol at each stop (a reel turned wild shows only wilds).</summary>
    private static int[][]? JackpotCountsPerStop(MachineDefinition machine, ReelData[] reels, int symbolId)
    {
        if (symbolId < 0)
        {
            return null;
        }
        var counts = new int[reels.Length][];
        for (int r = 0; r < reels.Length; r++)
        {
            counts[r] = new int[reels[r].Length];
            for (int stop = 0; stop < reels[r].Length; stop++)
            {
                int count = 0;
                bool wild = false;
                for (int k = 0; k < machine.Rows; k++)
                {
                    int id = reels[r].GetWindowSymbol(stop, machine.Rows, k);
                    count += id == symbolId ? 1 : 0;
                    wild |= id == machine.WildId;
                }
                counts[r][stop] = machine.ExpandingWild && wild ? (symbolId == machine.WildId ? machine.Rows : 0) : count;
            }
        }
        return counts;
    }

    private static bool JackpotHit(int[][]? counts, JackpotDefinition jackpot, int[] stops, MachineDefinition machine, ReelData[] reels)
    {
        if (counts is null)
        {
            var window = SlotWindow.FromStops(reels, stops, machine.Rows);
            if (machine.ExpandingWild)
            {
                window.ExpandWilds(machine.WildId);
            }
            return JackpotRules.SearchWin(window, jackpot.SymbolId, jackpot.SymbolsCount) >= 0;
        }
        int total = 0;
        for (int r = 0; r < stops.Length; r++)
        {
            total += counts[r][stops[r]];
        }
        return total == jackpot.SymbolsCount;
    }

    private static int[] SortCombinations(List<int> flat, int reels)
    {
        int n = flat.Count / reels;
        var index = Enumerable.Range(0, n).ToArray();
        var all = flat.ToArray();
        Array.Sort(index, (a, b) =>
        {
            for (int r = 0; r < reels; r++)
            {
                int d = all[(a * reels) + r].CompareTo(all[(b * reels) + r]);
                if (d != 0)
                {
                    return d;
                }
            }
            return 0;
        });
        var sorted = new int[all.Length];
        for (int i = 0; i < n; i++)
        {
            Array.Copy(all, index[i] * reels, sorted, i * reels, reels);
        }
        return sorted;
    }
}
