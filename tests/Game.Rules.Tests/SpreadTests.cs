/*
 * Checks the payout report's variance, mean and session percentiles in two independent ways. A
 * tiny machine is small enough to enumerate, so its outcome counts are turned into exact
 * distributions by convolution and compared with what PayoutCalculator.FullCycle and the
 * distribution it hands out report. Shipped machines are instead played through SpinKernel for
 * thousands of seeded sessions, and the share of sessions around each computed percentile is
 * compared with the percentile. In both, free spins cost nothing and their coins count towards the
 * paid spin that led to them.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

/// <summary>The variance and the session percentiles of the report against brute force and a seeded simulation.</summary>
public class SpreadTests
{
    /// <summary>
    /// Indexes into Icons, used as the symbols on the reels and in the pay table, so they must
    /// match the order in which Icons is built.
    /// </summary>
    private const int W = 0, S = 1, A = 2, B = 3, C = 4;
    /// <summary>
    /// The stake of one paid spin at a line bet of 1; session nets subtract it once per paid spin,
    /// never for a free spin.
    /// </summary>
    private const int BetMinimum = 2;

    /// <summary>A 3 x 3 machine of two lines with a pay multiplier, line free spins and scatter free spins.</summary>
    private sealed class TinyMachine
    {
        /// <summary>
        /// The flag i &gt; 1 is true for A, B and C and false for W and S.
        /// </summary>
        public SlotIcon[] Icons { get; } = Enumerable.Range(0, 5).Select(i => new SlotIcon(null, null, i > 1)).ToArray();

        public List<PayLine> Full { get; }

        /// <summary>
        /// S stands once on each reel, so three scatters need all three reels to show it.
        /// </summary>
        public List<ScatterPay> Scatters { get; } = [new() { scattersCount = 3, pay = 3, freeSpins = 1 }];

        /// <summary>
        /// Lengths 5, 6 and 5 give 150 stop combinations, few enough to enumerate and to convolve
        /// repeatedly. Longer reels multiply that count.
        /// </summary>
        public ReelData[] Reels { get; } =
        [
            new(new List<int> { A, B, C, A, S }),
            new(new List<int> { B, A, W, C, A, S }),
            new(new List<int> { C, A, B, S, A }),
        ];

        public int[][] Lines { get; } = [[1, 1, 1], [0, 0, 0]];

        public TinyMachine()
        {
            // The B row pays coins and a free spin together, which gives the
            // coins-times-free-spins sum something to measure.
            var table = new List<PayLine?>
            {
                new(new[] { A, A, A }, 10, 0),
                new(new[] { B, B, B }, 4, 1),
                new(new[] { C, C, -1 }, 1, 0),
                new(new[] { A, A, -1 }, 2, 0) { payMult = 2 },
            };
            // Property initializers run before the constructor body, so Icons is already filled
            // here.
            Full = PayTableBuilder.CreateFullPaytable(table, new WildRules(Icons, W, true, false, 3));
        }

        /// <summary>
        /// Built from the same tables, lines and reels as the reference evaluator, so a mismatch
        /// points to the evaluation and not to the input.
        /// </summary>
        public FastSpinEvaluator Fast() => new(Full, Scatters, S, true, Lines, Reels, 3, 5, false, W);

        /// <summary>Every combination evaluated by the reference: combinations per (coins, free spins) at a unit line bet.</summary>
        public Dictionary<(long Coins, long Free), long> BruteForceOutcomes(out long combinations)
        {
            var reference = new SpinEvaluator(Full, Scatters, S, true, Lines);
            var outcomes = new Dictionary<(long, long), long>();
            combinations = 0;
            var stops = new int[3];
            for (stops[0] = 0; stops[0] < Reels[0].Length; stops[0]++)
            {
                for (stops[1] = 0; stops[1] < Reels[1].Length; stops[1]++)
                {
                    for (stops[2] = 0; stops[2] < Reels[2].Length; stops[2]++)
                    {
                        combinations++;
                        var spin = reference.SearchWinSymbols(SlotWindow.FromStops(Reels, stops, 3), Lines.Length);
                        var outcome = WinResolver.Resolve(spin, SpinBet.ForLineBet(1, BetMinimum), new PayRules(true, true));
                        var key = (outcome.Coins, outcome.FreeSpins);
                        outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
                    }
                }
            }
            return outcomes;
        }
    }

    /// <summary>
    /// The coins of a paid spin with its free spins played, generation by generation: generation g+1 is
    /// a spin's own coins plus the g-generation totals of each free spin it awards. Masses below 1e-40
    /// are dropped; the free spins of later generations weigh less than the tolerance.
    /// </summary>
    private static Dictionary<long, double> PaidSpinTotals(Dictionary<(long Coins, long Free), long> outcomes, long combinations, int generations)
    {
        // Generation 0 values a free spin at zero coins, with certainty; each pass of the loop
        // then allows one more level of free spins awarded by free spins.
        var total = new Dictionary<long, double> { [0] = 1.0 };
        long mostFree = outcomes.Keys.Max(k => k.Free);
        for (int g = 0; g < generations; g++)
        {
            // powers[f] is the distribution of the coins of f independent free spins together:
            // powers[0] is a certain 0, and each further entry convolves in one more spin.
            var powers = new List<Dictionary<long, double>> { new() { [0] = 1.0 } };
            for (int f = 1; f <= mostFree; f++)
            {
                powers.Add(Convolve(powers[f - 1], total));
            }
            var next = new Dictionary<long, double>();
            foreach (var ((coins, free), count) in outcomes)
            {
                // An outcome of 4 coins and 1 free spin seen 3 times in 150 has p = 0.02, and
                // spreads that weight over 4 plus each total one free spin can reach.
                double p = count / (double)combinations;
                foreach (var (value, mass) in powers[(int)free])
                {
                    double add = p * mass;
                    if (add > 1e-40)
                    {
                        next[coins + value] = next.GetValueOrDefault(coins + value) + add;
                    }
                }
            }
            total = next;
        }
        return total;
    }

    /// <summary>
    /// Distribution of the sum of two independent amounts. Dropping negligible products keeps the
    /// dictionaries from filling with sums that cannot affect the result.
    /// </summary>
    private static Dictionary<long, double> Convolve(Dictionary<long, double> a, Dictionary<long, double> b)
    {
        var result = new Dictionary<long, double>();
        foreach (var (x, p) in a)
        {
            foreach (var (y, q) in b)
            {
                if (p * q > 1e-40)
                {
                    result[x + y] = result.GetValueOrDefault(x + y) + (p * q);
                }
            }
        }
        return result;
    }

    [Fact]
    public void Exact_variance_and_session_percentiles_match_brute_force_on_a_tiny_machine()
    {
        var machine = new TinyMachine();
        var outcomes = machine.BruteForceOutcomes(out long combinations);
        var cycle = PayoutCalculator.FullCycle(machine.Fast(), BetMinimum, out var distribution);

        // The cycle's distribution is the reference's, outcome by outcome, and so are its sums of squares.
        var counted = distribution.Outcomes.ToDictionary(o => (o.Coins, o.FreeSpins), o => o.Count);
        // Both sides are sorted by key because dictionaries promise no enumeration order.
        Assert.Equal(outcomes.OrderBy(o => o.Key), counted.OrderBy(o => o.Key));
        // The sums are integers, so they are compared exactly; casting before multiplying keeps
        // the products in Int128.
        Assert.Equal(outcomes.Aggregate(Int128.Zero, (sum, o) => sum + ((Int128)o.Key.Coins * o.Key.Coins * o.Value)), cycle.WinUnitsSquared);
        Assert.Equal(outcomes.Aggregate(Int128.Zero, (sum, o) => sum + ((Int128)o.Key.Free * o.Key.Free * o.Value)), cycle.FreeSpinsSquared);
        Assert.Equal(outcomes.Aggregate(Int128.Zero, (sum, o) => sum + ((Int128)o.Key.Coins * o.Key.Free * o.Value)), cycle.WinUnitsTimesFreeSpins);
        // The upper bound also justifies 40 generations below: less than 0.5^40, about 1e-12, free
        // spins per paid spin are expected beyond them, well under the 1e-9 tolerances.
        Assert.True(distribution.MeanFreeSpins is > 0.05 and < 0.5, $"free spins per spin {distribution.MeanFreeSpins}");
        Assert.Contains(outcomes.Keys, k => k.Free > 0 && k.Coins > 0);

        var totals = PaidSpinTotals(outcomes, combinations, generations: 40);
        double mean = totals.Sum(t => t.Key * t.Value);
        double variance = totals.Sum(t => t.Key * (double)t.Key * t.Value) - (mean * mean);
        // The masses must still add up to 1, which shows that the dropped ones do not matter.
        Assert.Equal(1.0, totals.Values.Sum(), 9);
        Assert.Equal(mean, distribution.PaidSpinMean, mean * 1e-9);
        Assert.Equal(variance, distribution.PaidSpinVariance, variance * 1e-9);

        // A session of 4 paid spins: the brute-force distribution of its net result against the convolution.
        const int spins = 4;
        var session = new Dictionary<long, double> { [0] = 1.0 };
        for (int i = 0; i < spins; i++)
        {
            session = Convolve(session, totals);
        }
        double[] quantiles = [0.5, 0.9, 0.99, 0.999];
        var figures = distribution.Session(spins, BetMinimum, quantiles)!;
        // With buckets of one coin the percentiles can be compared for equality, without a grid
        // error.
        Assert.Equal(1, figures.BucketCoins);
        var ordered = session.OrderBy(s => s.Key).ToArray();
        for (int q = 0; q < quantiles.Length; q++)
        {
            double cumulative = 0;
            // The predicate adds up mass as First walks the ascending totals, so cumulative must
            // restart at 0 for each quantile. The 1e-12 absorbs rounding when the sum lands on the
            // quantile. Subtracting 4 * 2 = 8 coins of stakes turns winnings into a net result.
            long expected = ordered.First(s => (cumulative += s.Value) >= quantiles[q] - 1e-12).Key - (spins * BetMinimum);
            Assert.Equal(expected, figures.NetCoins[q]);
        }
    }

    /// <summary>
    /// Machine name, paid spins per session and number of sessions. Longer sessions get fewer
    /// repeats, which keeps each case at 10 to 12 million paid spins.
    /// </summary>
    public static TheoryData<string, int, int> Sessions => new()
    {
        { "viking", 100, 100_000 },
        { "viking", 1000, 12_000 },
        { "egypt", 100, 100_000 },
    };

    /// <summary>Seeded sessions played through the kernel end below each computed percentile as often as the percentile says.</summary>
    [Theory]
    [MemberData(nameof(Sessions))]
    public void Session_percentiles_agree_with_a_seeded_simulation(string name, int spins, int sessions)
    {
        var machine = ShippedMachines.Get(name);
        var fast = machine.CreateFastEvaluator();
        PayoutCalculator.FullCycle(fast, machine.BetMinimum, out var distribution);
        var figures = distribution.Session(spins, machine.BetMinimum)!;
        var kernel = new SpinKernel(fast);
        var bet = SpinBet.ForLineBet(1, machine.BetMinimum);
        var nets = new long[sessions];
        // The worker count is fixed at 16, not taken from the processor count, so each session
        // draws the same random numbers on any computer. Every worker has its own stream, scratch
        // and result, and writes only the indexes worker, worker + 16 and so on, so nets needs no
        // lock.
        Parallel.For(0, 16, worker =>
        {
            var stream = MersenneStream.ForChunk(2024, worker);
            var scratch = kernel.CreateScratch();
            var result = kernel.CreateResult();
            for (int s = worker; s < sessions; s += 16)
            {
                // All stakes are charged up front; the loop below only adds winnings.
                long net = -spins * bet.TotalBet, pending = 0;
                for (int i = 0; i < spins; i++)
                {
                    pending++;
                    // Plays the paid spin and every free spin that follows, including those won by
                    // free spins, before the next paid spin. A paid spin that awards 1 takes
                    // pending from 1 to 0, back to 1, then to 0.
                    while (pending > 0)
                    {
                        pending--;
                        kernel.Spin(stream, machine.Lines.Count, scratch, result);
                        var outcome = WinResolver.Resolve(result, bet, machine.PayRules);
                        net += outcome.Coins;
                        pending += outcome.FreeSpins;
                    }
                }
                nets[s] = net;
            }
        });
        for (int q = 0; q < figures.Quantiles.Count; q++)
        {
            double p = figures.Quantiles[q];
            // 4.5 standard errors of a binomial share plus one session. For p = 0.5 and 100,000
            // sessions this is about 0.0071.
            double tolerance = (4.5 * Math.Sqrt(p * (1 - p) / sessions)) + (1.0 / sessions);
            long value = figures.NetCoins[q];
            // Many sessions can tie on one net value, so the percentile is bracketed: at least p
            // at or below it, at most p strictly below. One bucket of slack on each side allows
            // for the grid of the computed value.
            double atOrBelow = nets.Count(n => n <= value + figures.BucketCoins) / (double)sessions;
            double below = nets.Count(n => n < value - figures.BucketCoins) / (double)sessions;
            Assert.True(atOrBelow >= p - tolerance && below <= p + tolerance,
                $"{p:P1} percentile {value}: {atOrBelow:P3} of seeded sessions at or below, {below:P3} below (tolerance {tolerance:P3})");
        }
    }
}
