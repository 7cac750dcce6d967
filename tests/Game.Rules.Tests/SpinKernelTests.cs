/*
 * Holds the fast spin path to the results of slower, simpler code. MersenneStream must give the
 * numbers of RandomMT, and FastModulus the remainders of plain division, since stops are drawn
 * with both. SpinKernel then draws or receives stops and fills a scratch and a result object,
 * which are reused from spin to spin, so parallel workers each need their own. The fast evaluator
 * turns that result into a SpinEvaluation, which SpinComparison checks against the reference
 * evaluator on the same window.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class MersenneStreamTests
{
    /// <summary>
    /// The last seed does not fit in 32 bits, so a stream that dropped the upper half would have to
    /// match a generator that does the same.
    /// </summary>
    [Theory]
    [InlineData(4357UL)]
    [InlineData(0UL)]
    [InlineData(2UL)]
    [InlineData(123456789012UL)]
    public void A_stream_hands_out_the_sequence_of_the_generator_seeded_alike(ulong seed)
    {
        var reference = new RandomMT(seed);
        var stream = MersenneStream.FromSeed(seed);
        // Several reloads, so that the twist of every word and its vector and scalar parts are covered.
        for (int i = 0; i < 5 * RandomMT.N; i++)
        {
            Assert.Equal(reference.RandomInt(), stream.NextUInt());
        }
    }

    [Fact]
    public void Ranges_and_stop_draws_map_every_value_as_the_generator_does()
    {
        var reference = new RandomMT(77);
        var stream = MersenneStream.FromSeed(77);
        // Covers single values, negative bounds, very wide spans and a reversed pair (10, 3),
        // which the stream must treat as the generator does.
        int[][] ranges = [[0, 0], [0, 32], [1, 6], [-5, 5], [0, 1], [0, int.MaxValue - 1], [int.MinValue / 2, int.MaxValue / 2], [10, 3], [0, 254]];
        for (int i = 0; i < 40_000; i++)
        {
            var range = ranges[i % ranges.Length];
            // Both sides must use up the same number of raw values per call, or all later draws
            // would be shifted.
            Assert.Equal(reference.RandomRange(range[0], range[1]), stream.Range(range[0], range[1]));
        }

        // Stops drawn in blocks, across the end of the output buffer, as RNG draws them reel by reel.
        var lengths = new[] { 33, 31, 1, 255, 34 };
        var reels = lengths.Select(n => new ReelData(Enumerable.Range(0, n).ToList())).ToArray();
        var rng = new RNG(reels, new RandomMT(5));
        var drawer = MersenneStream.FromSeed(5);
        var moduli = lengths.Select(n => new FastModulus((uint)n)).ToArray();
        var stops = new int[lengths.Length];
        for (int i = 0; i < 3_000; i++)
        {
            rng.Update();
            drawer.DrawStops(moduli, stops);
            Assert.Equal(rng.GetRandSymbols(), stops);
        }
    }

    /// <summary>
    /// Includes 1, a power of two and the largest 32-bit value, where a remainder by reciprocal is
    /// most likely to go wrong.
    /// </summary>
    [Theory]
    [InlineData(1U)]
    [InlineData(2U)]
    [InlineData(3U)]
    [InlineData(33U)]
    [InlineData(641U)]
    [InlineData(65535U)]
    [InlineData(2147483647U)]
    [InlineData(2147483648U)]
    [InlineData(4294967295U)]
    public void The_reciprocal_remainder_equals_the_division_remainder(uint divisor)
    {
        var modulus = new FastModulus(divisor);
        var mt = new RandomMT(divisor);
        // Values beside the divisor and beside the sign bit. For the largest divisor, divisor + 1
        // wraps round to 0.
        uint[] edges = [0, 1, divisor - 1, divisor, divisor + 1, 0x7FFFFFFF, 0x80000000, 0x80000001, uint.MaxValue - 1, uint.MaxValue];
        foreach (uint value in edges.Concat(Enumerable.Range(0, 100_000).Select(_ => (uint)mt.RandomInt())))
        {
            Assert.Equal(value % divisor, modulus.Rem(value));
            int signed = unchecked((int)value);
            // AbsRem reads the bits as a signed number and drops the sign of the remainder. All
            // bits set is -1, so divisor 3 gives 1, while the unsigned remainder is 0.
            Assert.Equal((uint)Math.Abs((long)signed % divisor), FastModulus.AbsRem(value, modulus));
        }
    }

    [Fact]
    public void Chunk_streams_differ_for_every_seed_and_chunk_and_repeat_for_the_same_pair()
    {
        var firsts = new HashSet<(uint, uint)>();
        // Neighbouring seeds would expose a simple sum of seed and chunk, where seed 0 with chunk
        // 1 equals seed 1 with chunk 0.
        foreach (ulong seed in new ulong[] { 0, 1, 2, 3, 1000, 1001 })
        {
            for (long chunk = 0; chunk < 4; chunk++)
            {
                var a = MersenneStream.ForChunk(seed, chunk);
                var b = MersenneStream.ForChunk(seed, chunk);
                // Two outputs are taken, because a single one could coincide by chance among the
                // 24 streams.
                var pair = (a.NextUInt(), a.NextUInt());
                Assert.Equal(pair, (b.NextUInt(), b.NextUInt()));
                Assert.True(firsts.Add(pair), $"seed {seed} chunk {chunk} repeats another stream");
            }
        }
    }
}

public class SpinKernelTests
{
    public static TheoryData<string> Machines => FastPathTests.Machines;

    [Theory]
    [MemberData(nameof(Machines))]
    public void Kernel_spins_give_the_reference_result_on_a_million_random_windows(string name)
    {
        var machine = ShippedMachines.Get(name);
        var reference = machine.CreateReferenceEvaluator();
        var fast = machine.CreateFastEvaluator();
        var kernel = new SpinKernel(fast);
        const int spins = 1_000_000;
        const int workers = 16;
        int mismatches = 0;
        string? first = null;
        // Worker w takes spins w, w + 16, w + 32 and so on, 62,500 each. Its stream depends only
        // on its number, so the windows tested do not change with thread timing.
        Parallel.For(0, workers, worker =>
        {
            var stream = MersenneStream.ForChunk(31, worker);
            var scratch = kernel.CreateScratch();
            var result = kernel.CreateResult();
            for (int i = worker; i < spins; i += workers)
            {
                // Every count of played lines, the full count most often.
                int played = i % 3 == 0 ? 1 + (i / 3 % machine.Lines.Count) : machine.Lines.Count;
                kernel.Spin(stream, played, scratch, result);
                // Spin leaves the drawn stops in the scratch, and the reference window is rebuilt
                // from them.
                var window = machine.GetWindow(scratch.Stops);
                var expected = reference.SearchWinSymbols(window, played);
                string? difference = SpinComparison.Compare(expected, fast.ToEvaluation(result, window), result);
                // Only the worker that raises the count to 1 writes the description, so the others
                // cannot overwrite it.
                if (difference is not null && Interlocked.Increment(ref mismatches) == 1)
                {
                    first = $"stops {string.Join(",", scratch.Stops)}, {played} lines: {difference}";
                }
            }
        });
        Assert.True(mismatches == 0, $"{mismatches} mismatches, first {first}");
    }

    /// <summary>
    /// Kinds of windows to build. WildColumnsAroundOneSymbol has no arm of its own in the switch
    /// below and is handled by the default.
    /// </summary>
    public enum Edge
    {
        AllWild,
        ScatterOnEveryReel,
        ScattersEverywhere,
        BestSymbolEverywhere,
        WildColumnsAroundOneSymbol,
    }

    public static TheoryData<string, Edge> EdgeCases()
    {
        var data = new TheoryData<string, Edge>();
        foreach (string name in FastPathTests.Machines)
        {
            foreach (var edge in Enum.GetValues<Edge>())
            {
                data.Add(name, edge);
            }
        }
        return data;
    }

    /// <summary>
    /// Windows the strips may never show, built as one-window strips: every line count and every line
    /// bet credits what the reference credits.
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Kernel_gives_the_reference_result_on_edge_windows_at_every_line_count_and_line_bet(string name, Edge edge)
    {
        var machine = ShippedMachines.Get(name);
        // Takes the highest paying entry and its first real symbol, passing over -1, which means
        // "any".
        int best = machine.PayTable.OrderByDescending(p => p.pay).First().line.First(id => id >= 0);
        var window = new SlotWindow(machine.Reels, machine.Rows);
        for (int r = 0; r < machine.Reels; r++)
        {
            for (int k = 0; k < machine.Rows; k++)
            {
                window[r, k] = edge switch
                {
                    Edge.AllWild => machine.WildId,
                    Edge.ScatterOnEveryReel => k == r % machine.Rows ? machine.ScatterId : best,
                    Edge.ScattersEverywhere => machine.ScatterId,
                    Edge.BestSymbolEverywhere => best,
                    _ => r % 2 == 1 ? machine.WildId : best,
                };
            }
        }
        // A strip that shows exactly this column at stop 0: row k shows entry (stop + Rows - 1 - k).
        var reels = Enumerable.Range(0, machine.Reels)
            .Select(r => new ReelData(Enumerable.Range(0, machine.Rows).Select(e => window[r, machine.Rows - 1 - e]).ToList()))
            .ToArray();
        var fast = new FastSpinEvaluator(machine.FullPayTable, machine.ScatterPayTable, machine.ScatterId, machine.UseScatter, machine.Lines, reels,
            machine.Rows, machine.Symbols.Count, machine.ExpandingWild, machine.WildId, machine.SlotIcons);
        var kernel = new SpinKernel(fast);
        var scratch = kernel.CreateScratch();
        var result = kernel.CreateResult();
        // The reference searches the window the evaluator itself gives for stop 0 on each reel,
        // not the one built by hand above.
        var shown = fast.GetWindow(reels, new int[machine.Reels]);
        var reference = machine.CreateReferenceEvaluator();
        bool anyWin = false;
        // Starts at 0 lines, where no line may win but scatters still have to be judged alike.
        for (int played = 0; played <= machine.Lines.Count; played++)
        {
            kernel.Evaluate(new int[machine.Reels], played, scratch, result);
            var expected = reference.SearchWinSymbols(shown, played);
            Assert.Null(SpinComparison.Compare(expected, fast.ToEvaluation(result, shown), result));
            anyWin |= result.AnyWin;
            for (int lineBet = 1; lineBet <= machine.MaxLineBet; lineBet++)
            {
                var bet = SpinBet.ForLineBet(lineBet, machine.BetMinimum);
                // The credited amounts are compared as well, at each permitted line bet, through
                // both forms of Resolve.
                Assert.Equal(WinResolver.Resolve(expected, bet, machine.PayRules), WinResolver.Resolve(result, bet, machine.PayRules));
            }
        }
        // Five of the best symbol on every line, and the same with wild columns, must pay (else the case tests nothing).
        Assert.True(anyWin || edge is not (Edge.BestSymbolEverywhere or Edge.WildColumnsAroundOneSymbol), "a window of the best symbol should win");
    }

    [Fact]
    public void A_kernel_spin_allocates_nothing()
    {
        var machine = ShippedMachines.Get("viking");
        var kernel = new SpinKernel(machine.CreateFastEvaluator());
        var stream = MersenneStream.FromSeed(3);
        var scratch = kernel.CreateScratch();
        var result = kernel.CreateResult();
        // One spin before measuring keeps one-time allocations of the first call out of the count.
        kernel.Spin(stream, machine.Lines.Count, scratch, result);
        // The counter belongs to this thread, so tests running beside it do not disturb the exact
        // comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            kernel.Spin(stream, machine.Lines.Count, scratch, result);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

internal static class SpinComparison
{
    /// <summary>Null when the fast result says exactly what the reference evaluation says, else the first difference.</summary>
    public static string? Compare(SpinEvaluation expected, SpinEvaluation actual, FastSpinResult totals)
    {
        for (int l = 0; l < expected.LineWins.Count; l++)
        {
            // The table entry is compared too, since two entries can give an equal win.
            if (!Equals(expected.LineWins[l], actual.LineWins[l]) || expected.LineEntries[l] != actual.LineEntries[l])
            {
                return $"line {l + 1}: {expected.LineWins[l]} vs {actual.LineWins[l]}";
            }
        }
        if (!Equals(expected.ScatterWin, actual.ScatterWin) || expected.ScatterWinSymbols.Count != actual.ScatterWinSymbols.Count || expected.ScatterCount != totals.ScatterCount)
        {
            return "scatter win differs";
        }
        // The kernel keeps its own running totals, so they are checked directly against sums the
        // reference derives from its wins.
        var expectedTotals = (expected.GetLineWinCoins(), expected.GetScatterWinCoins(), expected.GetWinSpins(), expected.GetPayMultiplier(), expected.GetFreeSpinsMultiplier(), expected.GetWinLinesCount(), expected.HasAnyWinn(out _, out _));
        var fastTotals = (totals.LineWinCoins, totals.ScatterWinCoins, totals.WinSpins, totals.PayMultiplier, totals.FreeSpinsMultiplier, totals.WinLinesCount, totals.AnyWin);
        if (expectedTotals != fastTotals)
        {
            return $"totals {expectedTotals} vs {fastTotals}";
        }
        // These totals feed the win resolver and are compared last, once the visible figures
        // agree.
        return expected.Totals == totals.Totals ? null : $"resolver totals {expected.Totals} vs {totals.Totals}";
    }
}
