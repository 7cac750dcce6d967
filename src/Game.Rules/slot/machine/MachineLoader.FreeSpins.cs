using System.Globalization;

namespace RealmReels.Game.Slot;

/// <summary>
/// Free spins must end: a machine whose free spins award, on average, one free spin or more per spin
/// (counted at the largest line bet where the free spins scale with it) would play a round of free
/// spins without end, so the loader refuses it and names the entry that awards most.
/// </summary>
public static partial class MachineLoader
{
    /// <summary>The error for a machine whose free-spin rounds would not end, or null.</summary>
    private static (string Field, string Problem)? CheckFreeSpinRounds(MachineDefinition machine)
    {
        FastSpinEvaluator fast;
        try
        {
            fast = machine.CreateFastEvaluator();
        }
        catch (ArgumentException)
        {
            // Too many symbols to precompute lines: such a machine is only simulated, and its plays cut free spins short.
            return null;
        }
        var (perSpin, field) = FreeSpinsPerSpin(machine, fast);
        if (machine.UseLineBetFreeSpinMultiplier)
        {
            perSpin *= machine.MaxLineBet;
        }
        if (perSpin < 1)
        {
            return null;
        }
        string rate = perSpin.ToString(perSpin < 100 ? "0.###" : "N0", CultureInfo.InvariantCulture);
        return (field, $"free spins re-trigger {rate} per free spin; the rounds would not end");
    }

    /// <summary>
    /// Free spins one spin awards on average at a unit line bet, and the field of the entry that awards
    /// most of them. Lines and scatters are counted entry by entry over the reels' symbol shares (the
    /// reels are independent); where a free-spin multiplier above 1 can multiply them, the exact full
    /// cycle gives the figure when it is small enough to walk, and otherwise the count times the largest
    /// multiplier bounds it.
    /// </summary>
    internal static (double PerSpin, string Field) FreeSpinsPerSpin(MachineDefinition machine, FastSpinEvaluator fast)
    {
        var (full, origin) = EventCycle.FullTableWithOrigins(machine);
        int reels = fast.Reels, symbols = fast.SymbolsCount;
        var byEntry = new double[machine.PayTable.Count];
        var table = fast.LineTable;
        var shares = new double[reels][];
        for (int l = 0; l < fast.LinesCount; l++)
        {
            int power = 1;
            for (int r = 0; r < reels; r++)
            {
                shares[r] = new double[symbols];
                int row = fast.LineRowsFlat[(l * reels) + r];
                int length = fast.StripLengths[r];
                for (int stop = 0; stop < length; stop++)
                {
                    shares[r][fast.ReelKeys[r][(stop * fast.Rows) + row] / power] += 1.0 / length;
                }
                power *= symbols;
            }
            for (int key = 0; key < table.Length; key++)
            {
                int entry = table[key];
                if (entry < 0 || fast.EntryFreeSpins[entry] == 0)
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
                int configured = entry < origin.Length && origin[entry] >= 0 ? origin[entry] : 0;
                byEntry[configured] += probability * fast.EntryFreeSpins[entry];
            }
        }
        // The scatter count's distribution: each reel's count is independent of the others.
        var counts = new double[] { 1.0 };
        for (int r = 0; r < reels; r++)
        {
            var perReel = new double[fast.Rows + 1];
            int length = fast.StripLengths[r];
            for (int stop = 0; stop < length; stop++)
            {
                perReel[fast.ReelScatters[r][stop]] += 1.0 / length;
            }
            var next = new double[counts.Length + fast.Rows];
            for (int a = 0; a < counts.Length; a++)
            {
                for (int b = 0; b < perReel.Length; b++)
                {
                    next[a + b] += counts[a] * perReel[b];
                }
            }
            counts = next;
        }
        var byScatter = new double[machine.ScatterPayTable.Count];
        for (int n = 0; n < counts.Length && n < fast.ScatterEntryByCount.Length; n++)
        {
            int entry = fast.ScatterEntryByCount[n];
            if (entry >= 0)
            {
                byScatter[entry] += counts[n] * machine.ScatterPayTable[entry].freeSpins;
            }
        }
        double total = byEntry.Sum() + byScatter.Sum();
        int bestLine = byEntry.Length == 0 ? -1 : Array.IndexOf(byEntry, byEntry.Max());
        int bestScatter = byScatter.Length == 0 ? -1 : Array.IndexOf(byScatter, byScatter.Max());
        string field = bestScatter >= 0 && (bestLine < 0 || byScatter[bestScatter] > byEntry[bestLine])
            ? $"scatterPayTable.list[{bestScatter}].freeSpins"
            : $"payTable.list[{Math.Max(0, bestLine)}].freeSpins";
        double multiplier = Math.Max(
            full.Select(p => WinRules.LineFreeSpinsMult(p.freeSpinsMult)).DefaultIfEmpty(1).Max(),
            machine.ScatterPayTable.Select(s => WinRules.ScatterFreeSpinsMult(s.freeSpinsMult)).DefaultIfEmpty(1).Max());
        if (multiplier > 1 && total > 0)
        {
            long combinations = PayoutCalculator.Combinations(fast.StripLengths);
            total = combinations <= MachineLimits.Default.MaxExactCycle
                ? PayoutCalculator.FullCycle(fast, machine.BetMinimum).FreeSpins / (double)combinations
                : total * Math.Pow(multiplier, fast.LinesCount + 1);
        }
        return (total, field);
    }
}
