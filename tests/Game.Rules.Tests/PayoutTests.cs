/*
 * Checks payout figures that are computed in different ways against one another. FullCycleTests
 * walks each stop combination of a tiny machine with the plain SpinEvaluator and compares the sums
 * with PayoutCalculator. ShippedMachineReportTests compares the reports of the shipped machines
 * with the committed files and holds their figures to limits. SimulationTests plays random spins
 * and expects them to land near those exact figures, reading the committed report through
 * RepositoryMachinesFolder. SlotStatisticTests stands apart and covers the running record of
 * played spins.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class FullCycleTests
{
    /// <summary>
    /// Ids of the wild and the scatter, used in the strips and tables below as well as in the
    /// evaluators.
    /// </summary>
    private const int W = 0, S = 1;

    /// <summary>A 3 x 3 machine small enough to check every stop combination with the reference evaluation.</summary>
    private sealed class SmallMachine
    {
        /// <summary>
        /// The flag changes neither strips nor tables; it is only stored and passed on by Fast, so
        /// both variants run on the same data.
        /// </summary>
        public SmallMachine(bool expandingWild)
        {
            ExpandingWild = expandingWild;
            // Ids 0 to 4. The condition is true for 2, 3 and 4 only, which leaves out the wild and
            // the scatter.
            Icons = Enumerable.Range(0, 5).Select(i => new SlotIcon(null, null, i > 1)).ToArray();
            // A small table with the awkward cases: a pay multiplier, a free spin multiplier, an
            // "any" position (-1) and a line of wilds. The two entries for symbol 4 overlap and
            // pay the same 3, so 4,4,4 matches both and the evaluators must choose alike.
            var table = new List<PayLine?>
            {
                new(new[] { 2, 2, 2 }, 20, 0) { payMult = 2 },
                new(new[] { 3, 3, 3 }, 10, 2) { freeSpinsMult = 3 },
                new(new[] { 4, 4, -1 }, 3, 0),
                new(new[] { 4, 4, 4 }, 3, 1),
                new(new[] { W, W, W }, 50, 0),
            };
            // Both evaluators receive this same expanded table, so a difference between them
            // cannot come from the expansion of wilds into pay lines.
            Full = PayTableBuilder.CreateFullPaytable(table, new WildRules(Icons, W, true, false, 3));
            Scatters = new List<ScatterPay>
            {
                new() { scattersCount = 2, pay = 1 },
                new() { scattersCount = 3, pay = 5, freeSpins = 4, payMult = 3, freeSpinsMult = 2 },
            };
            // Lengths 7, 8 and 9 give 504 combinations, and being unequal they expose any mix-up
            // of reels. Each strip holds one scatter, seen at 3 of its stops, so before any
            // expansion three scatters show in 27 combinations.
            Reels = new[]
            {
                new ReelData(new List<int> { 2, 3, 4, 1, 2, 4, 0 }),
                new ReelData(new List<int> { 4, 0, 2, 3, 1, 4, 4, 3 }),
                new ReelData(new List<int> { 3, 2, 4, 1, 0, 2, 4, 3, 2 }),
            };
        }

        public bool ExpandingWild { get; }

        public SlotIcon[] Icons { get; }

        public List<PayLine> Full { get; }

        public List<ScatterPay> Scatters { get; }

        public ReelData[] Reels { get; }

        /// <summary>
        /// The three straight rows and the two diagonals; each number is the window of that reel.
        /// </summary>
        public int[][] Lines { get; } = { new[] { 1, 1, 1 }, new[] { 0, 0, 0 }, new[] { 2, 2, 2 }, new[] { 0, 1, 2 }, new[] { 2, 1, 0 } };

        /// <summary>
        /// The 3 is the row count and the 5 the number of symbols, which must match Icons.
        /// </summary>
        public FastSpinEvaluator Fast() => new(Full, Scatters, S, true, Lines, Reels, 3, 5, ExpandingWild, W);
    }

    /// <summary>
    /// Builds each figure of the full cycle by direct counting and demands exact equality. The
    /// figures are whole numbers, so no tolerance is needed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Full_cycle_equals_brute_force_over_every_combination(bool expandingWild)
    {
        var machine = new SmallMachine(expandingWild);
        var reference = new SpinEvaluator(machine.Full, machine.Scatters, S, true, machine.Lines);
        // Puts the limits for big, huge and mega wins at 12, 24 and 36 coins, low enough for a
        // table this small.
        const int betMinimum = 4;
        Int128 squares = 0, freeSquares = 0, products = 0;
        long n = 0, winUnits = 0, lineUnits = 0, freeSpins = 0, winning = 0, awards = 0, largest = 0, big = 0, huge = 0, mega = 0, calcLine = 0, calcScatter = 0, calcWins = 0;
        var stops = new int[3];
        // The array elements serve as loop counters, so stops is always the current combination.
        // The limits must equal the strip lengths.
        for (stops[0] = 0; stops[0] < 7; stops[0]++)
        {
            for (stops[1] = 0; stops[1] < 8; stops[1]++)
            {
                for (stops[2] = 0; stops[2] < 9; stops[2]++)
                {
                    n++;
                    var window = SlotWindow.FromStops(machine.Reels, stops, 3);
                    if (expandingWild)
                    {
                        // The plain evaluator is not told about expanding wilds, so the window has
                        // to be changed before it is searched.
                        window.ExpandWilds(W);
                    }
                    var spin = reference.SearchWinSymbols(window, machine.Lines.Length);
                    // Widened before the multiplication, so that the product cannot overflow an
                    // int.
                    long coins = (long)spin.GetWinCoins() * spin.GetPayMultiplier();
                    winUnits += coins;
                    lineUnits += (long)spin.GetLineWinCoins() * spin.GetPayMultiplier();
                    long spins = (long)spin.GetWinSpins() * spin.GetFreeSpinsMultiplier();
                    freeSpins += spins;
                    // Counts spins that award free spins, while freeSpins adds up how many they
                    // award.
                    awards += spins > 0 ? 1 : 0;
                    squares += (Int128)coins * coins;
                    freeSquares += (Int128)spins * spins;
                    products += (Int128)coins * spins;
                    winning += spin.HasAnyWinn(out _, out _) ? 1 : 0;
                    largest = Math.Max(largest, coins);
                    // The classes are cumulative: a win of 40 coins counts as big, huge and mega.
                    big += coins >= 3 * betMinimum ? 1 : 0;
                    huge += coins >= 6 * betMinimum ? 1 : 0;
                    mega += coins >= 9 * betMinimum ? 1 : 0;
                    // Multipliers of winning lines multiply with each other, and 0 means no
                    // multiplier. Two winning lines with a multiplier of 2 give 4; one with 0
                    // counts as 1.
                    long lineMult = spin.LineWins.Where(w => w is not null).Aggregate(1L, (m, w) => m * (w!.PayMult == 0 ? 1 : w.PayMult));
                    long scatterMult = spin.ScatterWin is { PayMult: not 0 } sw ? sw.PayMult : 1;
                    long p = spin.GetLineWinCoins() * lineMult * scatterMult;
                    calcLine += p;
                    // Unlike in winUnits, the scatter pay enters this figure without any
                    // multiplier.
                    calcScatter += spin.GetScatterWinCoins();
                    int lineFree = spin.LineWins.Sum(w => w?.FreeSpins ?? 0);
                    // A spin counts here when it has line pay, scatter pay or free spins from a
                    // line; free spins from scatters are not asked about.
                    calcWins += p > 0 || spin.GetScatterWinCoins() > 0 || lineFree >= 1 ? 1 : 0;
                }
            }
        }

        var cycle = PayoutCalculator.FullCycle(machine.Fast(), betMinimum);

        var expected = new FullCycleResult
        {
            Combinations = n,
            LinesCount = 5,
            WinUnits = winUnits,
            LineWinUnits = lineUnits,
            FreeSpins = freeSpins,
            WinningSpins = winning,
            FreeSpinAwards = awards,
            LargestWinUnits = largest,
            BigWins = big,
            HugeWins = huge,
            MegaWins = mega,
            CalcLinePay = calcLine,
            CalcScatterPay = calcScatter,
            CalcWins = calcWins,
            WinUnitsSquared = squares,
            FreeSpinsSquared = freeSquares,
            WinUnitsTimesFreeSpins = products,
        };
        Assert.Equal(expected, cycle);
        // Guards against an agreement on nothing: there must be wins and free spin awards, and
        // scatters must have added to the line wins.
        Assert.True(cycle.WinningSpins > 0 && cycle.FreeSpinAwards > 0 && cycle.WinUnits > cycle.LineWinUnits);
        // Line pay is divided by the five lines staked in each spin, scatter pay by the spins
        // alone, and the sum is turned into a percentage.
        Assert.Equal(100.0 * ((calcLine / (n * 5.0)) + (calcScatter / (double)n)), cycle.CalcPayoutPercent, 9);
    }

    /// <summary>
    /// LineReturnBySymbolCounts finds each line's average pay without visiting the combinations.
    /// The test rebuilds the averages by visiting all 504.
    /// </summary>
    [Fact]
    public void Counting_by_symbol_gives_each_lines_expected_pay()
    {
        var machine = new SmallMachine(expandingWild: true);
        var fast = machine.Fast();
        var byCount = PayoutCalculator.LineReturnBySymbolCounts(fast);
        var reference = new SpinEvaluator(machine.Full, machine.Scatters, S, true, machine.Lines);
        var sums = new double[machine.Lines.Length];
        var stops = new int[3];
        for (stops[0] = 0; stops[0] < 7; stops[0]++)
        {
            for (stops[1] = 0; stops[1] < 8; stops[1]++)
            {
                for (stops[2] = 0; stops[2] < 9; stops[2]++)
                {
                    var window = SlotWindow.FromStops(machine.Reels, stops, 3);
                    // Done without a condition because this machine is built with the expanding
                    // wild switched on.
                    window.ExpandWilds(W);
                    var spin = reference.SearchWinSymbols(window, machine.Lines.Length);
                    for (int l = 0; l < sums.Length; l++)
                    {
                        // Each combination weighs 1/504, a losing line adds 0, and the pay is
                        // taken before any multiplier.
                        sums[l] += (spin.LineWins[l]?.Pay ?? 0) / (7.0 * 8 * 9);
                    }
                }
            }
        }
        for (int l = 0; l < sums.Length; l++)
        {
            Assert.Equal(sums[l], byCount[l], 9);
        }
    }
}

public class ShippedMachineReportTests
{
    public static TheoryData<string> Machines => FastPathTests.Machines;

    [Theory]
    [MemberData(nameof(Machines))]
    public void Committed_report_matches_the_data_and_the_figures_are_in_range(string name)
    {
        var machine = ShippedMachines.Get(name);
        var report = PayoutReport.Create(machine);

        string folder = RepositoryMachinesFolder();
        // The texts must match character for character, so a change to the data or to a figure
        // needs the committed reports written anew.
        Assert.Equal(File.ReadAllText(Path.Combine(folder, $"{name}.report.txt")), report.ToText());
        Assert.Equal(File.ReadAllText(Path.Combine(folder, $"{name}.report.json")), report.ToJson());

        // At every bet the pays alone keep the base game generous, and everything counted stays under the cap
        // (the total is highest at the smallest bet, where the jackpots weigh most).
        for (int lineBet = 1; lineBet <= machine.MaxLineBet; lineBet++)
        {
            // The return from pays alone needs at least 88 percent and may not exceed the total,
            // which has the features on top.
            Assert.InRange(report.ReturnToPlayer(lineBet), 88.0, report.Features.TotalReturn(lineBet));
            Assert.True(report.Features.TotalReturn(lineBet) <= 97.0, $"line bet {lineBet}: total {report.Features.TotalReturn(lineBet)}");
        }
        // Everything counted (jackpots at their mean amounts, the wheel and the chest at their mean pay) at the default
        // bet, without holds and with the holds at their best play.
        Assert.InRange(report.Features.TotalReturn(machine.DefLineBet), 94.0, 97.0);
        Assert.InRange(report.Features.TotalWithBestHolds, 94.0, 97.0);
        // The holds section exists exactly for machines with holds, and the next line asks the
        // same of the expansion section.
        Assert.Equal(machine.Hold, report.Features.Holds is not null);
        Assert.Equal(machine.ExpandingWild, report.Features.WithoutExpansion is not null);
        Assert.InRange(report.HitFrequency, 20.0, 45.0);
        Assert.InRange(report.SpinsPerFreeSpinAward, 100.0, 200.0);
        // The largest spin win at the highest line bet must fit the 32-bit per-spin coin amount.
        Assert.True(report.Cycle.LargestWinUnits * machine.MaxLineBet <= int.MaxValue);

        // Lines pay the same when counted by symbol (no multiplier above 1 in the shipped tables).
        double lineUnits = PayoutCalculator.LineReturnBySymbolCounts(machine.CreateFastEvaluator()).Sum() * report.Cycle.Combinations;
        // The tolerance is one billionth of the total, because rounding errors grow with its size.
        Assert.Equal(report.Cycle.LineWinUnits, lineUnits, report.Cycle.LineWinUnits * 1e-9);
    }

    [Fact]
    public void Return_depends_on_the_line_bet_when_free_spins_scale_with_it()
    {
        // Line bets up to 10, so that the free spins still end at the largest (0.55 per spin).
        var text = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "china.json"))
            .Replace("\"useLineBetFreeSpinMultiplier\": false", "\"useLineBetFreeSpinMultiplier\": true", StringComparison.Ordinal)
            .Replace("\"maxSceneBet\": 400", "\"maxSceneBet\": 10", StringComparison.Ordinal);
        var machine = MachineLoader.LoadText("china.json", text).Definition!;
        // Replacing a text that is not there changes nothing silently, so this proves the first
        // replacement took effect. Had the second one missed, the line bet of 400 would have had
        // the file refused and left no Definition.
        Assert.True(machine.UseLineBetFreeSpinMultiplier);
        var report = PayoutReport.Create(machine);
        // With p free spins per spin, a paid spin leads to 1 / (1 - p) spins on average: about
        // 1.06 at line bet 1 and 2.2 at line bet 10, where p is 0.55.
        Assert.True(report.ReturnToPlayer(2) > report.ReturnToPlayer(1));
        Assert.True(report.ReturnToPlayer(machine.MaxLineBet) > report.ReturnToPlayer(2) && double.IsFinite(report.ReturnToPlayer(machine.MaxLineBet)));
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds RealmReels.slnx, so the committed
    /// files are read from the source tree. At the root of the drive Parent is null, the loop ends
    /// and the method throws.
    /// </summary>
    internal static string RepositoryMachinesFolder()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "RealmReels.slnx")))
        {
            directory = directory.Parent;
        }
        return Path.Combine(directory?.FullName ?? throw new InvalidOperationException("repository not found"), "src", "Game", "machines");
    }
}

public class SimulationTests
{
    /// <summary>
    /// The same seed must repeat the run exactly and another seed must change it. The comparison
    /// with the report is loose because 200,000 spins still scatter.
    /// </summary>
    [Fact]
    public void Simulation_is_reproducible_and_agrees_with_the_full_cycle()
    {
        var machine = ShippedMachines.Get("viking");
        var first = SpinSimulator.Simulate(machine, 200_000, 99, 3);
        Assert.Equal(first, SpinSimulator.Simulate(machine, 200_000, 99, 3));
        Assert.NotEqual(first, SpinSimulator.Simulate(machine, 200_000, 100, 3));
        // Line bet 3 times viking's minimum of 100 is a bet of 300 coins, and only the paid spins
        // are charged.
        Assert.Equal(200_000L * 300, first.CoinsBet);
        // Free spins awarded near the end are still played out, so both counts match.
        Assert.True(first.FreeSpinsPlayed == first.FreeSpinsAwarded && first.FreeSpinAwards > 0);
        Assert.True(first.LargestWin % 3 == 0);
        var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedMachineReportTests.RepositoryMachinesFolder(), "viking.report.json"))).RootElement;
        Assert.Equal(report.GetProperty("hitFrequency").GetDouble(), first.HitFrequency, 0.5);
        // Free spins can award too, so the base is all spins played and not only the paid ones.
        Assert.Equal(report.GetProperty("freeSpinFrequency").GetDouble(), 100.0 * first.FreeSpinAwards / first.SpinsPlayed, 0.1);
        Assert.InRange(first.ReturnToPlayer, 85, 105);
        Assert.True(first.Wheels > 0 && first.Chests > 0 && first.JackpotWins > 0);
        // The wheel pays whole multiples of the 300 coin bet.
        Assert.Equal(0, first.WheelCoins % 300);
    }

    /// <summary>
    /// Lengths around the chunk borders: three full chunks with a rest, one spin short of two
    /// chunks, and a very short run.
    /// </summary>
    public static TheoryData<string, long> Runs => new()
    {
        { "viking", 3 * SpinSimulator.ChunkSpins + 123 },
        { "egypt", (2 * SpinSimulator.ChunkSpins) - 1 },
        { "china", 17 },
    };

    /// <summary>
    /// The work is divided by chunk and not by thread, so the number of threads may change the
    /// speed but not one figure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Figures_are_the_same_on_one_three_and_fifteen_threads(string name, long spins)
    {
        var machine = ShippedMachines.Get(name);
        var one = SpinSimulator.Simulate(machine, spins, 5, machine.DefLineBet, threads: 1);
        Assert.Equal(one, SpinSimulator.Simulate(machine, spins, 5, machine.DefLineBet, threads: 3));
        Assert.Equal(one, SpinSimulator.Simulate(machine, spins, 5, machine.DefLineBet, threads: 15));
        Assert.Equal(spins, one.PaidSpins);
    }

    [Theory]
    [InlineData(2UL, 3UL)]
    [InlineData(0UL, 1UL)]
    [InlineData(1000UL, 1001UL)]
    public void Seeds_that_differ_only_in_the_lowest_bit_give_their_own_runs(ulong a, ulong b)
    {
        var machine = ShippedMachines.Get("viking");
        var first = SpinSimulator.Simulate(machine, 50_000, a, 1);
        var second = SpinSimulator.Simulate(machine, 50_000, b, 1);
        // The seed is part of the result, so it is blanked on both sides; otherwise the results
        // would differ even after identical spins.
        Assert.NotEqual(first with { Seed = 0 }, second with { Seed = 0 });
    }

    /// <summary>
    /// The simulated features agree with the report's exact figures: over many spins each jackpot's and
    /// each bonus's return lands within a few standard errors of the report's.
    /// </summary>
    [Fact]
    public void Simulated_features_return_what_the_report_counts()
    {
        var machine = ShippedMachines.Get("viking");
        var report = PayoutReport.Create(machine);
        const long spins = 20_000_000;
        var run = SpinSimulator.Simulate(machine, spins, 8, 1);
        var features = report.Features;
        // The last argument is a tolerance in percentage points, wider where the pays vary more.
        Assert.Equal(report.ReturnToPlayer(1), run.ReturnToPlayer, 0.6);
        Assert.Equal(features.WheelReturn(1), run.WheelReturn, 0.06);
        Assert.Equal(features.ChestReturn(1), run.ChestReturn, 0.06);
        // Jackpot pays without the grand (its amount varies too much for a short run) checked on counts.
        var jackpots = features.Jackpots(1);
        double expectedWins = jackpots.Sum(j => j.HitProbability) * run.SpinsPlayed;
        // Rare independent hits spread by about the square root of their expected number. Five
        // times that is allowed: with 10,000 expected, 500 either way.
        Assert.Equal(expectedWins, run.JackpotWins, 5 * Math.Sqrt(expectedWins));
        Assert.Equal(features.TotalReturn(1), run.TotalReturn, 2.5);
    }
}

public class SlotStatisticTests
{
    [Fact]
    public void Payout_counts_paid_bets_only_and_keeps_the_last_ten_thousand_spins()
    {
        var statistic = new SlotStatistic();
        // This large win is the oldest record, and the full set that follows must push it out of
        // the sums.
        statistic.Add(new StatisticData(100, 1_000_000, false), 5000);
        for (int i = 0; i < SlotStatistic.maxCount; i++)
        {
            // Every fourth record is flagged as free, leaving 7,500 paid bets of 100. Every second
            // one pays 150, which makes 5,000 pays, and none of them falls on a flagged record.
            // Both sums are 750,000, hence 100 percent.
            statistic.Add(new StatisticData(100, i % 2 == 0 ? 150 : 0, i % 4 == 3), 1);
        }
        // The balance of the first Add stays, although later calls pass 1 and the first record is
        // gone.
        Assert.Equal(5000, statistic.initBalance);
        Assert.Equal(SlotStatistic.maxCount, statistic.Get().Count);
        Assert.Equal(7500 * 100, statistic.SumBet);
        Assert.Equal(5000 * 150, statistic.SumPayout);
        Assert.Equal("Statistic, balance :42 ; sum bet: 750000 ;sum payout: 750000 ;spins: 10000 ; payout %: 100", statistic.PrintStatistic(42));
        statistic.Clear();
        // With no bets left, the percentage must be 0 and not the result of a division by zero.
        Assert.Equal(0, statistic.PayoutPercent);
    }

    /// <summary>
    /// The record must hold its own win objects, equal in value, so that it does not depend on what
    /// the caller does with the originals.
    /// </summary>
    [Fact]
    public void Recorded_wins_are_copies()
    {
        var win = new WinData(new[] { new WindowCell(0, 0, 3) }, 0, 10, 1, 1, null);
        var data = new StatisticData(1, 10, false, new[] { win }, win);
        Assert.NotSame(win, data.lineWins[0]);
        Assert.Equal(win, data.scatterWin);
    }
}
