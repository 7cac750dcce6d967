using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace RealmReels.Game.Slot;

/// <summary>
/// Exact figures of one machine over every stop combination, per spin at a line bet of 1 unit
/// (pays are coins per unit of line bet). Integer sums, so the result does not depend on the order in
/// which the combinations were visited.
/// </summary>
public sealed record FullCycleResult
{
    /// <summary>Stop combinations visited: the product of the strip lengths.</summary>
    public long Combinations { get; init; }

    public int LinesCount { get; init; }

    /// <summary>Σ (line pays + scatter pay) × pay-multiplier product.</summary>
    public long WinUnits { get; init; }

    /// <summary>Σ line pays × pay-multiplier product (the line share of <see cref="WinUnits"/>).</summary>
    public long LineWinUnits { get; init; }

    /// <summary>Σ free spins × free-spins multiplier product.</summary>
    public long FreeSpins { get; init; }

    /// <summary>Combinations with a line or scatter win.</summary>
    public long WinningSpins { get; init; }

    /// <summary>Combinations that award free spins.</summary>
    public long FreeSpinAwards { get; init; }

    /// <summary>Largest (line + scatter pay) × multiplier of one combination.</summary>
    public long LargestWinUnits { get; init; }

    /// <summary>Combinations whose win reaches 3, 6 and 9 times the total bet.</summary>
    public long BigWins { get; init; }

    public long HugeWins { get; init; }

    public long MegaWins { get; init; }

    /// <summary>Σ X² over the combinations, X the coins of a combination (<see cref="WinUnits"/> sums X).</summary>
    public Int128 WinUnitsSquared { get; init; }

    /// <summary>Σ F² over the combinations, F the free spins a combination awards (<see cref="FreeSpins"/> sums F).</summary>
    public Int128 FreeSpinsSquared { get; init; }

    /// <summary>Σ X × F over the combinations.</summary>
    public Int128 WinUnitsTimesFreeSpins { get; init; }

    /// <summary>Designer's calculator: Σ line pay sum × multiplier product (lines' multipliers with 0 as 1, times the scatter's).</summary>
    public long CalcLinePay { get; init; }

    /// <summary>Designer's calculator: Σ scatter pay.</summary>
    public long CalcScatterPay { get; init; }

    /// <summary>Designer's calculator: combinations with line pay, scatter pay or line free spins.</summary>
    public long CalcWins { get; init; }

    /// <summary>The calculator's expected payout: 100 × Σ (P / (N × K) + S / N).</summary>
    public double CalcPayoutPercent =>
        Combinations == 0 ? 0 : 100.0 * ((CalcLinePay / ((double)Combinations * Math.Max(1, LinesCount))) + (CalcScatterPay / (double)Combinations));
}

/// <summary>
/// A machine designer's payout tools: the symbol share table, the pay-table grid with each entry's
/// payout share, and the exact full-cycle figures over every stop combination.
/// </summary>
public static class PayoutCalculator
{
    /// <summary>Grid of each reel's symbol shares: header "reel / icon" and the symbol names, one row per reel.</summary>
    public static string[][] CreatePropabilityTable(MachineDefinition machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var names = SymbolTable.GetIconNames(machine.SlotIcons, false) ?? Array.Empty<string>();
        var grid = new List<string[]> { new[] { "reel / icon" }.Concat(names).ToArray() };
        var reels = machine.CreateReelData();
        for (int r = 0; r < reels.Length; r++)
        {
            var shares = reels[r].GetReelSymbHitPropabilities(names.Length) ?? Array.Empty<float>();
            grid.Add(new[] { $"reel #{r + 1}" }.Concat(shares.Select(s => Format(s, 4))).ToArray());
        }
        return grid.ToArray();
    }

    /// <summary>
    /// Grid of the full pay table: one row per entry with its symbol names, pay and payout share
    /// (probability × 100 × pay, six decimals). <paramref name="sumPayOut"/> sums the shares;
    /// <paramref name="sumPayoutFreeSpins"/> adds, for each entry with free spins, sumPayOut × probability × free spins.
    /// </summary>
    public static string[][] CreatePayTable(MachineDefinition machine, out double sumPayOut, out double sumPayoutFreeSpins)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var full = machine.FullPayTable;
        var shares = machine.CreateReelData().Select(reel => reel.GetReelSymbHitPropabilities(machine.Symbols.Count)).ToArray();
        var grid = new List<string[]>();
        var header = new List<string> { "PayLine / reel" };
        header.AddRange(Enumerable.Range(1, machine.Reels).Select(r => $"reel #{r}"));
        header.Add("Payout");
        header.Add("Payout, %");
        grid.Add(header.ToArray());
        sumPayOut = 0;
        for (int i = 0; i < full.Count; i++)
        {
            var entry = full[i];
            double share = entry.GetPayOutProb(shares);
            sumPayOut += share;
            var row = new List<string> { $"Payline #{i}" };
            row.AddRange(entry.Names(machine.SlotIcons, machine.Reels) ?? Array.Empty<string>());
            row.Add(entry.pay.ToString(CultureInfo.InvariantCulture));
            row.Add(share.ToString("F6", CultureInfo.InvariantCulture));
            grid.Add(row.ToArray());
        }
        sumPayoutFreeSpins = sumPayOut;
        foreach (var entry in full)
        {
            if (entry.freeSpins > 0)
            {
                sumPayoutFreeSpins += sumPayOut * entry.GetProbability(shares) * entry.freeSpins;
            }
        }
        return grid.ToArray();
    }

    /// <summary>Lays a grid out as text columns separated by " | ".</summary>
    public static string GridToText(string[][] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int columns = grid.Max(row => row.Length);
        var widths = new int[columns];
        foreach (var row in grid)
        {
            for (int c = 0; c < row.Length; c++)
            {
                widths[c] = Math.Max(widths[c], row[c].Length);
            }
        }
        var text = new StringBuilder();
        foreach (var row in grid)
        {
            text.Append(string.Join(" | ", row.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd()).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Walks every stop combination of the machine with all lines played, without storing any of
    /// them: the first reel's stops are shared out over the cores, the middle reels are walked as an
    /// odometer keeping each line's partial table key, and the last reel is summed in a tight loop.
    /// <paramref name="betMinimum"/> sets the total bet used to classify big, huge and mega wins.
    /// </summary>
    public static FullCycleResult FullCycle(FastSpinEvaluator fast, int betMinimum) => FullCycle(fast, betMinimum, out _);

    /// <summary>
    /// The full cycle and the exact distribution of one spin's outcome: how many combinations pay each
    /// pair of coins and free spins (per unit of line bet). The distribution is kept as counts per
    /// outcome, so its memory does not grow with the number of combinations.
    /// </summary>
    public static FullCycleResult FullCycle(FastSpinEvaluator fast, int betMinimum, out SpinDistribution distribution) =>
        FullCycle(fast, betMinimum, out distribution, null, null, null);

    /// <summary>
    /// The full cycle, the distribution, and how many combinations fire each bit of
    /// <paramref name="entryMasks"/> (one mask per full-table entry, a bit fires when a played line wins
    /// the entry) and <paramref name="scatterMasks"/> (one per scatter count, fired when the count wins):
    /// <paramref name="triggers"/>[b] counts the combinations that fire bit b once or more.
    /// </summary>
    public static FullCycleResult FullCycle(FastSpinEvaluator fast, int betMinimum, out SpinDistribution distribution,
        IReadOnlyList<int>? entryMasks, IReadOnlyList<int>? scatterMasks, long[]? triggers)
    {
        ArgumentNullException.ThrowIfNull(fast);
        long combinations = Combinations(fast.StripLengths);
        if (combinations > MachineLimits.Default.MaxExactCycle)
        {
            throw new CycleTooLargeException($"{combinations} stop combinations are more than the {MachineLimits.Default.MaxExactCycle} the full cycle walks");
        }
        var tables = new CycleTables(fast, entryMasks, scatterMasks);
        var total = new CycleAccumulator(tables, betMinimum);
        var gate = new object();
        Parallel.For(
            0,
            tables.Items,
            () => new CycleAccumulator(tables, betMinimum),
            (item, _, accumulator) =>
            {
                accumulator.VisitItem(item);
                return accumulator;
            },
            accumulator =>
            {
                lock (gate)
                {
                    total.Merge(accumulator);
                }
            });
        if (triggers is not null)
        {
            Array.Copy(total.Triggers, triggers, Math.Min(triggers.Length, total.Triggers.Length));
        }
        distribution = total.ToDistribution(combinations);
        return total.ToResult(combinations, fast.LinesCount);
    }

    /// <summary>Stop combinations of strips of these lengths (held at the 64-bit maximum instead of wrapping).</summary>
    public static long Combinations(IEnumerable<int> stripLengths)
    {
        ArgumentNullException.ThrowIfNull(stripLengths);
        long combinations = 1;
        foreach (int length in stripLengths)
        {
            combinations = WinResolver.SaturatingMultiply(combinations, length);
        }
        return combinations;
    }

    /// <summary>
    /// The expected line pay of every line (coins per unit of line bet), counted by symbol: the reels
    /// are independent, so a line's chance of showing a run of ids is the product of each reel's share
    /// of that id in the line's row. Equals the line share of the full cycle when no multiplier is above 1.
    /// </summary>
    public static double[] LineReturnBySymbolCounts(FastSpinEvaluator fast)
    {
        ArgumentNullException.ThrowIfNull(fast);
        int reels = fast.Reels;
        int symbols = fast.SymbolsCount;
        var expected = new double[fast.LinesCount];
        var shares = new double[reels][];
        for (int l = 0; l < fast.LinesCount; l++)
        {
            for (int r = 0; r < reels; r++)
            {
                shares[r] = new double[symbols];
                int row = fast.LineRowsFlat[(l * reels) + r];
                int length = fast.StripLengths[r];
                int power = 1;
                for (int p = 0; p < r; p++)
                {
                    power *= symbols;
                }
                for (int stop = 0; stop < length; stop++)
                {
                    shares[r][fast.ReelKeys[r][(stop * fast.Rows) + row] / power] += 1.0 / length;
                }
            }
            double sum = 0;
            var table = fast.LineTable;
            for (int key = 0; key < table.Length; key++)
            {
                int entry = table[key];
                if (entry < 0 || fast.EntryPay[entry] == 0)
                {
                    continue;
                }
                double probability = 1;
                int rest = key;
                for (int r = 0; r < reels && probability > 0; r++)
                {
                    probability *= shares[r][rest % symbols];
                    rest /= symbols;
                }
                sum += probability * fast.EntryPay[entry];
            }
            expected[l] = sum;
        }
        return expected;
    }

    internal static string Format(double value, int decimals) => value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>
    /// The cycle's own view of the evaluator's tables: the line table re-keyed so that the last reel is
    /// the lowest digit (for one position of the other reels, the entries the last reel can reach lie
    /// side by side), and per reel and stop the vector of every line's part of that key.
    /// </summary>
    private sealed class CycleTables
    {
        public CycleTables(FastSpinEvaluator fast, IReadOnlyList<int>? entryMasks, IReadOnlyList<int>? scatterMasks)
        {
            Fast = fast;
            Reels = fast.Reels;
            Lines = fast.LinesCount;
            int width = Vector256<int>.Count;
            Padded = Math.Max(width, (Lines + width - 1) / width * width);
            int symbols = fast.SymbolsCount;
            var oldPower = new int[Reels];
            var newPower = new int[Reels];
            for (int r = 0, p = 1; r < Reels; r++, p *= symbols)
            {
                oldPower[r] = p;
            }
            for (int r = Reels - 1, p = 1; r >= 0; r--, p *= symbols)
            {
                newPower[r] = p;
            }
            var old = fast.LineTable;
            Table = new short[old.Length];
            for (int key = 0; key < old.Length; key++)
            {
                int moved = 0;
                for (int r = 0; r < Reels; r++)
                {
                    moved += key / oldPower[r] % symbols * newPower[r];
                }
                Table[moved] = old[key];
            }
            Lanes = new int[Reels][];
            for (int r = 0; r < Reels; r++)
            {
                int length = fast.StripLengths[r];
                Lanes[r] = new int[length * Padded];
                for (int stop = 0; stop < length; stop++)
                {
                    for (int l = 0; l < Lines; l++)
                    {
                        int id = fast.ReelKeys[r][(stop * fast.Rows) + fast.LineRowsFlat[(l * Reels) + r]] / oldPower[r];
                        Lanes[r][(stop * Padded) + l] = id * newPower[r];
                    }
                }
            }
            EntryMasks = new int[fast.EntryPay.Length];
            for (int i = 0; i < EntryMasks.Length && entryMasks is not null && i < entryMasks.Count; i++)
            {
                EntryMasks[i] = entryMasks[i];
            }
            ScatterMasks = new int[fast.ScatterEntryByCount.Length];
            for (int n = 0; n < ScatterMasks.Length && scatterMasks is not null && n < scatterMasks.Count; n++)
            {
                ScatterMasks[n] = scatterMasks[n];
            }
            // The first two reels (or fewer) are shared out over the cores.
            Split = Math.Min(2, Reels - 1);
            long items = 1;
            for (int r = 0; r < Split; r++)
            {
                items *= fast.StripLengths[r];
            }
            Items = (int)items;
        }

        public FastSpinEvaluator Fast { get; }

        public int Reels { get; }

        public int Lines { get; }

        public int Padded { get; }

        public short[] Table { get; }

        public int[][] Lanes { get; }

        public int[] EntryMasks { get; }

        public int[] ScatterMasks { get; }

        public int Split { get; }

        public int Items { get; }
    }

    /// <summary>Per-thread sums of the full cycle.</summary>
    private sealed class CycleAccumulator
    {
        private const int DirectOutcomes = 1 << 15;

        private readonly CycleTables tables;
        private readonly FastSpinEvaluator fast;
        private readonly int reels;
        private readonly int lines;
        private readonly int padded;
        private readonly int[][] prefixKeys;
        private readonly int[] prefixScatters;
        private readonly int[] keys;
        private readonly SpinBet unitBet;

        /// <summary>The cycle sums coins per unit of line bet: no line-bet factor on coins or free spins.</summary>
        private readonly PayRules unitRules = new(UseLineBetMultiplier: false, UseLineBetFreeSpinMultiplier: false);

        /// <summary>Combinations per coin amount for the outcomes without free spins and with fewer than <see cref="DirectOutcomes"/> coins.</summary>
        private readonly long[] direct = new long[DirectOutcomes];

        /// <summary>Combinations per (coins, free spins) for every other outcome.</summary>
        private readonly Dictionary<(long Coins, long FreeSpins), long> other = new();

        private long winUnits;
        private long lineWinUnits;
        private long freeSpins;
        private long winningSpins;
        private long freeSpinAwards;
        private long largest;
        private long bigWins;
        private long hugeWins;
        private long megaWins;
        private long calcLinePay;
        private long calcScatterPay;
        private long calcWins;
        private Int128 winSquared;
        private Int128 freeSquared;
        private Int128 winTimesFree;

        public CycleAccumulator(CycleTables tables, int betMinimum)
        {
            this.tables = tables;
            fast = tables.Fast;
            reels = tables.Reels;
            lines = tables.Lines;
            padded = tables.Padded;
            prefixKeys = new int[reels + 1][];
            for (int d = 0; d <= reels; d++)
            {
                prefixKeys[d] = new int[padded];
            }
            prefixScatters = new int[reels + 1];
            keys = new int[padded];
            unitBet = SpinBet.ForLineBet(1, betMinimum);
        }

        /// <summary>Combinations on which each event bit fired.</summary>
        public long[] Triggers { get; } = new long[32];

        /// <summary>Walks every combination that starts with the stops of work item <paramref name="item"/> on the first reels.</summary>
        public void VisitItem(int item)
        {
            int rest = item;
            for (int r = tables.Split - 1; r >= 0; r--)
            {
                int length = fast.StripLengths[r];
                stopsOfItem[r] = rest % length;
                rest /= length;
            }
            for (int r = 0; r < tables.Split; r++)
            {
                Advance(r, stopsOfItem[r]);
            }
            Visit(tables.Split);
        }

        private readonly int[] stopsOfItem = new int[2];

        public void Merge(CycleAccumulator from)
        {
            winUnits += from.winUnits;
            lineWinUnits += from.lineWinUnits;
            freeSpins += from.freeSpins;
            winningSpins += from.winningSpins;
            freeSpinAwards += from.freeSpinAwards;
            largest = Math.Max(largest, from.largest);
            bigWins += from.bigWins;
            hugeWins += from.hugeWins;
            megaWins += from.megaWins;
            calcLinePay += from.calcLinePay;
            calcScatterPay += from.calcScatterPay;
            calcWins += from.calcWins;
            winSquared += from.winSquared;
            freeSquared += from.freeSquared;
            winTimesFree += from.winTimesFree;
            for (int i = 0; i < DirectOutcomes; i++)
            {
                direct[i] += from.direct[i];
            }
            foreach (var (key, count) in from.other)
            {
                CollectionsMarshal.GetValueRefOrAddDefault(other, key, out _) += count;
            }
            for (int b = 0; b < Triggers.Length; b++)
            {
                Triggers[b] += from.Triggers[b];
            }
        }

        /// <summary>The outcomes counted, the combinations that win nothing at coins 0 without free spins.</summary>
        public SpinDistribution ToDistribution(long combinations)
        {
            var outcomes = new List<SpinOutcomeCount>();
            long counted = 0;
            for (int i = 0; i < DirectOutcomes; i++)
            {
                counted += direct[i];
            }
            foreach (var count in other.Values)
            {
                counted += count;
            }
            for (int i = 0; i < DirectOutcomes; i++)
            {
                long count = direct[i] + (i == 0 ? combinations - counted : 0);
                if (count > 0)
                {
                    outcomes.Add(new SpinOutcomeCount(i, 0, count));
                }
            }
            foreach (var ((coins, free), count) in other)
            {
                outcomes.Add(new SpinOutcomeCount(coins, free, count));
            }
            outcomes.Sort((a, b) => a.FreeSpins != b.FreeSpins ? a.FreeSpins.CompareTo(b.FreeSpins) : a.Coins.CompareTo(b.Coins));
            return new SpinDistribution(outcomes, combinations);
        }

        public FullCycleResult ToResult(long combinations, int linesCount) => new()
        {
            Combinations = combinations,
            LinesCount = linesCount,
            WinUnits = winUnits,
            LineWinUnits = lineWinUnits,
            FreeSpins = freeSpins,
            WinningSpins = winningSpins,
            FreeSpinAwards = freeSpinAwards,
            LargestWinUnits = largest,
            BigWins = bigWins,
            HugeWins = hugeWins,
            MegaWins = megaWins,
            CalcLinePay = calcLinePay,
            CalcScatterPay = calcScatterPay,
            CalcWins = calcWins,
            WinUnitsSquared = winSquared,
            FreeSpinsSquared = freeSquared,
            WinUnitsTimesFreeSpins = winTimesFree,
        };

        private void Visit(int depth)
        {
            if (depth == reels - 1)
            {
                SumLastReel(depth);
                return;
            }
            int length = fast.StripLengths[depth];
            for (int stop = 0; stop < length; stop++)
            {
                Advance(depth, stop);
                Visit(depth + 1);
            }
        }

        /// <summary>Partial keys and scatter count of reels 0..depth with reel <paramref name="depth"/> at <paramref name="stop"/>.</summary>
        private void Advance(int depth, int stop)
        {
            AddLanes(prefixKeys[depth], tables.Lanes[depth], stop * padded, prefixKeys[depth + 1]);
            prefixScatters[depth + 1] = prefixScatters[depth] + fast.ReelScatters[depth][stop];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void AddLanes(int[] from, int[] lanes, int offset, int[] to)
        {
            ref int a = ref MemoryMarshal.GetArrayDataReference(from);
            ref int b = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(lanes), offset);
            ref int c = ref MemoryMarshal.GetArrayDataReference(to);
            if (Vector256.IsHardwareAccelerated)
            {
                for (int l = 0; l < padded; l += Vector256<int>.Count)
                {
                    (Vector256.LoadUnsafe(ref a, (nuint)l) + Vector256.LoadUnsafe(ref b, (nuint)l)).StoreUnsafe(ref c, (nuint)l);
                }
                return;
            }
            for (int l = 0; l < padded; l++)
            {
                Unsafe.Add(ref c, l) = Unsafe.Add(ref a, l) + Unsafe.Add(ref b, l);
            }
        }

        private void SumLastReel(int depth)
        {
            var prefix = prefixKeys[depth];
            int prefixScatter = prefixScatters[depth];
            var lanes = tables.Lanes[depth];
            var lastScatters = fast.ReelScatters[depth];
            var scatterByCount = fast.ScatterEntryByCount;
            ref short table = ref MemoryMarshal.GetArrayDataReference(tables.Table);
            ref int key = ref MemoryMarshal.GetArrayDataReference(keys);
            int length = fast.StripLengths[depth];
            for (int stop = 0; stop < length; stop++)
            {
                AddLanes(prefix, lanes, stop * padded, keys);
                bool lineWin = false;
                for (int l = 0; l < lines; l++)
                {
                    lineWin |= Unsafe.Add(ref table, Unsafe.Add(ref key, l)) >= 0;
                }
                int scatters = prefixScatter + lastScatters[stop];
                if (lineWin || scatterByCount[scatters] >= 0)
                {
                    CountWin(scatters);
                }
            }
        }

        /// <summary>The sums of one winning combination, its line keys in <see cref="keys"/>.</summary>
        private void CountWin(int scatters)
        {
            var table = tables.Table;
            var pay = fast.EntryPay;
            var spins = fast.EntryFreeSpins;
            var payMult = fast.EntryPayMult;
            var spinsMult = fast.EntryFreeSpinsMult;
            var calcMult = fast.EntryCalcPayMult;
            var masks = tables.EntryMasks;
            int linePay = 0, lineSpins = 0, lineWins = 0, mask = 0;
            int multiplier = 1, spinsMultiplier = 1, calcMultiplier = 1;
            for (int l = 0; l < lines; l++)
            {
                int entry = table[keys[l]];
                if (entry < 0)
                {
                    continue;
                }
                lineWins++;
                linePay += pay[entry];
                lineSpins += spins[entry];
                mask |= masks[entry];
                if (payMult[entry] != 1)
                {
                    multiplier = WinRules.SaturatingMultiply(multiplier, payMult[entry]);
                }
                if (spinsMult[entry] != 1)
                {
                    spinsMultiplier = WinRules.SaturatingMultiply(spinsMultiplier, spinsMult[entry]);
                }
                if (calcMult[entry] != 1)
                {
                    calcMultiplier = WinRules.SaturatingMultiply(calcMultiplier, calcMult[entry]);
                }
            }
            int scatterEntry = fast.ScatterEntryByCount[scatters];
            int scatterPay = 0, scatterSpins = 0, calcScatterMult = 1;
            if (scatterEntry >= 0)
            {
                var scatter = fast.ScatterPayTable[scatterEntry];
                scatterPay = scatter.pay;
                scatterSpins = scatter.freeSpins;
                multiplier = WinRules.SaturatingMultiply(multiplier, WinRules.MaxRule(scatter.payMult));
                spinsMultiplier = WinRules.SaturatingMultiply(spinsMultiplier, WinRules.ScatterFreeSpinsMult(scatter.freeSpinsMult));
                calcScatterMult = scatter.payMult == 0 ? 1 : scatter.payMult;
                mask |= tables.ScatterMasks[scatters];
            }
            while (mask != 0)
            {
                int bit = BitOperations.TrailingZeroCount(mask);
                Triggers[bit]++;
                mask &= mask - 1;
            }
            winningSpins++;
            var outcome = WinResolver.Resolve(new WinTotals(linePay, scatterPay, lineSpins, scatterSpins, multiplier, spinsMultiplier, lineWins, scatterEntry >= 0), unitBet, unitRules);
            long coins = outcome.Coins;
            winUnits += coins;
            lineWinUnits += outcome.LineCoins;
            largest = Math.Max(largest, coins);
            switch (outcome.Tier)
            {
                case CelebrationTier.Mega:
                    megaWins++;
                    hugeWins++;
                    bigWins++;
                    break;
                case CelebrationTier.Huge:
                    hugeWins++;
                    bigWins++;
                    break;
                case CelebrationTier.Big:
                    bigWins++;
                    break;
            }
            long awarded = outcome.FreeSpins;
            freeSpins += awarded;
            if (awarded > 0)
            {
                freeSpinAwards++;
            }
            winSquared += (Int128)coins * coins;
            if (awarded == 0 && (ulong)coins < DirectOutcomes)
            {
                direct[coins]++;
            }
            else
            {
                freeSquared += (Int128)awarded * awarded;
                winTimesFree += (Int128)coins * awarded;
                CollectionsMarshal.GetValueRefOrAddDefault(other, (coins, awarded), out _)++;
            }
            long calcPay = (long)linePay * calcMultiplier * calcScatterMult;
            calcLinePay += calcPay;
            calcScatterPay += scatterPay;
            if (calcPay > 0 || scatterPay > 0 || lineSpins >= 1)
            {
                calcWins++;
            }
        }
    }
}
