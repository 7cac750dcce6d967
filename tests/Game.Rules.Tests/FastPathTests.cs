/*
 * Checks the fast evaluator against the reference evaluator by playing 100,000 random spins per
 * machine through both. Eight workers split the spins; each draws either stops or raw symbol ids,
 * evaluates the same window both ways and passes the two results to Compare. The workers share the
 * evaluators, the machine data and the two mismatch variables, while generator, result, stops and
 * window belong to one worker. ShippedMachines loads the machine files once and hands out their
 * definitions by name.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class FastPathTests
{
    public static TheoryData<string> Machines => new() { "viking", "china", "egypt", "greek", "indian" };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Fast_path_gives_the_reference_result_on_random_stops_and_random_windows(string name)
    {
        var machine = ShippedMachines.Get(name);
        var reference = machine.CreateReferenceEvaluator();
        var fast = machine.CreateFastEvaluator();
        var reels = machine.CreateReelData();
        const int spins = 100_000;
        int mismatches = 0;
        string? firstMismatch = null;
        Parallel.For(0, 8, worker =>
        {
            // Seeds 1000 to 1007, one per worker, repeat the same draws on every run, however the
            // threads are scheduled.
            var mt = new RandomMT((ulong)(1000 + worker));
            // One result object serves all of a worker's spins, so totals left over from an
            // earlier spin would surface as a mismatch.
            var result = fast.CreateResult();
            var stops = new int[machine.Reels];
            var window = new SlotWindow(machine.Reels, machine.Rows);
            for (int i = worker; i < spins; i += 8)
            {
                // The step of 8 keeps the parity of i, so workers 1, 3, 5 and 7 play raw ids only
                // and the even ones stops only.
                bool randomIds = i % 2 == 1;
                int played = 1 + mt.RandomRange(0, machine.Lines.Count - 1);
                if (randomIds)
                {
                    // Any ids at all, also runs the strips never show, and a few windows without a symbol.
                    for (int r = 0; r < machine.Reels; r++)
                    {
                        for (int k = 0; k < machine.Rows; k++)
                        {
                            // -1 is a cell without a symbol. i is odd here, so the condition holds
                            // for i = 1, 203, 405 and so on, 496 of the 100,000 spins.
                            window[r, k] = mt.RandomRange(i % 101 == 1 ? -1 : 0, machine.Symbols.Count - 1);
                        }
                    }
                    fast.EvaluateWindow(window, played, result);
                }
                else
                {
                    for (int r = 0; r < machine.Reels; r++)
                    {
                        stops[r] = mt.RandomRange(0, reels[r].Length - 1);
                    }
                    window = machine.GetWindow(stops);
                    fast.Evaluate(stops, played, result);
                }
                var expected = reference.SearchWinSymbols(window, played);
                string? difference = Compare(expected, fast.ToEvaluation(result, window), result);
                // Increment returns 1 to a single thread, so just one writes the text. It is the
                // first mismatch found in time, not necessarily the lowest spin number.
                if (difference is not null && Interlocked.Increment(ref mismatches) == 1)
                {
                    firstMismatch = $"spin {i}: {difference}";
                }
            }
        });
        Assert.True(mismatches == 0, $"{mismatches} mismatches, first {firstMismatch}");
    }

    /// <summary>
    /// Returns null when both agree. Lines are compared before the scatter and the totals, so the
    /// message names the narrowest difference.
    /// </summary>
    private static string? Compare(SpinEvaluation expected, SpinEvaluation actual, FastSpinResult totals)
    {
        for (int l = 0; l < expected.LineWins.Count; l++)
        {
            if (!Equals(expected.LineWins[l], actual.LineWins[l]) || expected.LineEntries[l] != actual.LineEntries[l])
            {
                return $"line {l + 1}: {expected.LineWins[l]} vs {actual.LineWins[l]}";
            }
        }
        if (!Equals(expected.ScatterWin, actual.ScatterWin) || expected.ScatterWinSymbols.Count != actual.ScatterWinSymbols.Count)
        {
            return "scatter win differs";
        }
        var expectedTotals = (expected.GetLineWinCoins(), expected.GetScatterWinCoins(), expected.GetWinSpins(), expected.GetPayMultiplier(), expected.GetFreeSpinsMultiplier(), expected.GetWinLinesCount(), expected.HasAnyWinn(out _, out _));
        var fastTotals = (totals.LineWinCoins, totals.ScatterWinCoins, totals.WinSpins, totals.PayMultiplier, totals.FreeSpinsMultiplier, totals.WinLinesCount, totals.AnyWin);
        if (expectedTotals != fastTotals)
        {
            return $"totals {expectedTotals} vs {fastTotals}";
        }
        // Both paths hand the resolver the same totals, so the simulator credits what the scene credits.
        return expected.Totals == totals.Totals ? null : $"resolver totals {expected.Totals} vs {totals.Totals}";
    }
}

/// <summary>The machine files shipped with the game, loaded once for all tests.</summary>
internal static class ShippedMachines
{
    private static readonly Lazy<IReadOnlyList<MachineLoadResult>> all = new(() => MachineLoader.LoadAll(MachineLoader.DefaultDirectory));

    public static IReadOnlyList<MachineLoadResult> All => all.Value;

    /// <summary>
    /// Fails the calling test with the loader's own error list when the machine file was refused.
    /// </summary>
    public static MachineDefinition Get(string name)
    {
        var result = MachineLoader.Find(All, name) ?? throw new InvalidOperationException($"no machine {name}");
        Assert.True(result.IsAvailable, string.Join("\n", result.Errors));
        return result.Definition!;
    }
}
