using System.Globalization;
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
    public static FullCycleResult FullCycle(FastSpinEvaluator fast, int betMinimum)
    {
        ArgumentNullException.ThrowIfNull(fast);
        long combinations = Combinations(fast.StripLengths);
        if (combinations > MachineLimits.Default.MaxExactCycle)
        {
            throw new CycleTooLargeException($"{combinations} stop combinations are more than the {MachineLimits.Default.MaxExactCycle} the full cycle walks");
        }
        var total = new CycleAccumulator(fast, betMinimum);
        var gate = new object();
        Parallel.For(
            0,
            fast.StripLengths[0],
            () => new CycleAccumulator(fast, betMinimum),
            (stop, _, accumulator) =>
            {
                accumulator.VisitFirstReel(stop);
                return accumulator;
            },
            accumulator =>
            {
                lock (gate)
                {
                    total.Merge(accumulator);
                }
            });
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

    /// <summary>Per-thread sums of the full cycle.</summary>
    private sealed class CycleAccumulator
    {
        private readonly FastSpinEvaluator fast;
        private readonly int reels;
        private readonly int lines;
        private readonly int rows;
        private readonly int[][] prefixKeys;
        private readonly int[] prefixScatters;
        private readonly int[] lastContributions;
        private readonly SpinBet unitBet;

        /// <summary>The cycle sums coins per unit of line bet: no line-bet factor on coins or free spins.</summary>
        private readonly PayRules unitRules = new(UseLineBetMultiplier: false, UseLineBetFreeSpinMultiplier: false);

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

        public CycleAccumulator(FastSpinEvaluator fast, int betMinimum)
        {
            this.fast = fast;
            reels = fast.Reels;
            lines = fast.LinesCount;
            rows = fast.Rows;
            prefixKeys = new int[reels + 1][];
            for (int d = 0; d <= reels; d++)
            {
                prefixKeys[d] = new int[lines];
            }
            prefixScatters = new int[reels + 1];
            int last = reels - 1;
            int lastLength = fast.StripLengths[last];
            lastContributions = new int[lastLength * lines];
            for (int stop = 0; stop < lastLength; stop++)
            {
                for (int l = 0; l < lines; l++)
                {
                    lastContributions[(stop * lines) + l] = fast.ReelKeys[last][(stop * rows) + fast.LineRowsFlat[(l * reels) + last]];
                }
            }
            unitBet = SpinBet.ForLineBet(1, betMinimum);
        }

        public void VisitFirstReel(int stop)
        {
            if (reels == 1)
            {
                SumLastReel(0, stop, stop + 1);
                return;
            }
            Advance(0, stop);
            Visit(1);
        }

        public void Merge(CycleAccumulator other)
        {
            winUnits += other.winUnits;
            lineWinUnits += other.lineWinUnits;
            freeSpins += other.freeSpins;
            winningSpins += other.winningSpins;
            freeSpinAwards += other.freeSpinAwards;
            largest = Math.Max(largest, other.largest);
            bigWins += other.bigWins;
            hugeWins += other.hugeWins;
            megaWins += other.megaWins;
            calcLinePay += other.calcLinePay;
            calcScatterPay += other.calcScatterPay;
            calcWins += other.calcWins;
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
        };

        private void Visit(int depth)
        {
            if (depth == reels - 1)
            {
                SumLastReel(depth, 0, fast.StripLengths[depth]);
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
            var from = prefixKeys[depth];
            var to = prefixKeys[depth + 1];
            var keys = fast.ReelKeys[depth];
            var lineRows = fast.LineRowsFlat;
            int offset = stop * rows;
            for (int l = 0; l < lines; l++)
            {
                to[l] = from[l] + keys[offset + lineRows[(l * reels) + depth]];
            }
            prefixScatters[depth + 1] = prefixScatters[depth] + fast.ReelScatters[depth][stop];
        }

        private void SumLastReel(int depth, int firstStop, int endStop)
        {
            var prefix = prefixKeys[depth];
            int prefixScatter = prefixScatters[depth];
            var table = fast.LineTable;
            var pay = fast.EntryPay;
            var spins = fast.EntryFreeSpins;
            var payMult = fast.EntryPayMult;
            var spinsMult = fast.EntryFreeSpinsMult;
            var calcMult = fast.EntryCalcPayMult;
            var scatterByCount = fast.ScatterEntryByCount;
            var scatterTable = fast.ScatterPayTable;
            var lastScatters = fast.ReelScatters[depth];
            var contributions = depth == reels - 1 ? lastContributions : null;
            for (int stop = firstStop; stop < endStop; stop++)
            {
                int linePay = 0, lineSpins = 0, lineWins = 0;
                int multiplier = 1, spinsMultiplier = 1, calcMultiplier = 1;
                int baseIndex = stop * lines;
                for (int l = 0; l < lines; l++)
                {
                    int entry = table[prefix[l] + contributions![baseIndex + l]];
                    if (entry < 0)
                    {
                        continue;
                    }
                    lineWins++;
                    linePay += pay[entry];
                    lineSpins += spins[entry];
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
                int scatterEntry = scatterByCount[prefixScatter + lastScatters[stop]];
                int scatterPay = 0, scatterSpins = 0, calcScatterMult = 1;
                if (scatterEntry >= 0)
                {
                    var scatter = scatterTable[scatterEntry];
                    scatterPay = scatter.pay;
                    scatterSpins = scatter.freeSpins;
                    multiplier = WinRules.SaturatingMultiply(multiplier, WinRules.MaxRule(scatter.payMult));
                    spinsMultiplier = WinRules.SaturatingMultiply(spinsMultiplier, WinRules.ScatterFreeSpinsMult(scatter.freeSpinsMult));
                    calcScatterMult = scatter.payMult == 0 ? 1 : scatter.payMult;
                }
                if (lineWins == 0 && scatterEntry < 0)
                {
                    continue;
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
}
