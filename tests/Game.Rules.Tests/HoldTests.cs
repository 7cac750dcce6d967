/*
 * Checks the value put on holds from three sides. Long seeded runs of HoldPlay are compared with
 * the report's stated figures and with each other; single held spins on china are recomputed stop
 * by stop; and the hold rules and the loader's bounds for the hold bonus are tried at their edges.
 * The play tests take their HoldPlay from the shared Plays table, whose values are made at each
 * machine's default line bet, so figures compared with them must use that bet too.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

/// <summary>
/// Holds by the game's hold rules: what a round of holds is worth, against a continuous play of the same
/// rules, and that held reels never pay for more holds.
/// </summary>
public class HoldTests
{
    public static TheoryData<string> HoldMachines => new() { "viking", "china", "greek" };

    /// <summary>
    /// Each HoldPlay is built on first use and then shared by the tests that ask for it. The names
    /// repeat those of HoldMachines: one added there alone would fail here with a missing key.
    /// </summary>
    private static readonly Dictionary<string, Lazy<HoldPlay>> Plays = new[] { "viking", "china", "greek" }.ToDictionary(
        name => name,
        name => new Lazy<HoldPlay>(() =>
        {
            var machine = ShippedMachines.Get(name);
            return new HoldPlay(HoldSpinValues.Create(machine, machine.Bonus, machine.DefLineBet));
        }));

    [Theory]
    [MemberData(nameof(HoldMachines))]
    public void Best_play_in_a_long_seeded_run_returns_what_the_report_states_and_no_more(string name)
    {
        var play = Plays[name].Value;
        var machine = play.Values.Machine;
        var report = PayoutReport.Create(machine);
        // A spin with nothing held is worth the exact total: the play without holds is the machine's own return.
        Assert.Equal(report.Features.TotalReturn(machine.DefLineBet), 100 * play.Values.SpinValue / play.Values.TotalBet, 9);
        var stated = report.Features.Holds!;
        // Checks the order of the strategies: holding after a loss must already gain something,
        // and best play must gain more than that.
        Assert.True(stated.Best.Change > stated.AfterLoss.Change && stated.AfterLoss.Change > 0);

        // The same strategy played spin after spin by the hold rules, from another seed.
        var run = play.Play(HoldStrategy.BestValue, 3_000_000, seed: 99);
        double statedTotal = report.Features.TotalWithBestHolds;
        // The margin is a flat 0.25 percentage points for the run's own spread plus three standard
        // errors of the stated value: an error of 0.02 allows 0.31 either way.
        double tolerance = 0.25 + (3 * stated.Best.StandardError);
        Assert.InRange(run.ReturnToPlayer, statedTotal - tolerance, statedTotal + tolerance);
        Assert.True(run.Bonuses > 0 && run.HeldReelSpins > 0);
    }

    [Fact]
    public void The_stated_hold_value_is_stable_between_seeds_within_its_standard_error()
    {
        var play = Plays["china"].Value;
        foreach (var strategy in new[] { HoldStrategy.AfterLoss, HoldStrategy.BestValue })
        {
            var first = play.Value(strategy, 300_000, seed: 1);
            var second = play.Value(strategy, 300_000, seed: 2);
            // The same seed must reproduce the whole result, so differences between first and
            // second come from the seed alone.
            Assert.Equal(first, play.Value(strategy, 300_000, seed: 1));
            Assert.InRange(first.StandardError, 1e-6, 0.05);
            // Errors of independent runs add in squares: 0.03 and 0.04 combine to 0.05, which lets
            // the two changes differ by less than 0.15.
            double combined = Math.Sqrt((first.StandardError * first.StandardError) + (second.StandardError * second.StandardError));
            Assert.True(Math.Abs(first.Change - second.Change) < 3 * combined, $"{strategy}: {first.Change} and {second.Change}, standard error {combined}");
        }
    }

    [Fact]
    public void China_holding_a_pair_of_dragons_wins_the_bonus_entry_often_but_gets_no_holds_from_it()
    {
        var machine = ShippedMachines.Get("china");
        // The evaluator reports wins as entries of the full table; origin leads from such an entry
        // back to the configured one, which is what the events are bound to.
        var (full, origin) = EventCycle.FullTableWithOrigins(machine);
        var fast = EventCycle.Evaluator(machine, full, expandingWild: true);
        var result = fast.CreateResult();
        // Stops 1 and 8 put a dragon in the middle row of reels one and two: three lines pass through both.
        bool WinsBonus(int third)
        {
            // One result object is overwritten by each call, so it has to be read before the next
            // Evaluate. Negative line entries are skipped because they cannot index origin.
            fast.Evaluate(new[] { 1, 8, third }, machine.Lines.Count, result);
            return result.LineEntries.Any(e => e >= 0 && machine.EventOfPayLine(origin[e]) is { Action: SlotEventAction.AddBonusHolds });
        }
        int length = machine.Strips[2].Count;
        var winning = Enumerable.Range(0, length).Where(WinsBonus).ToArray();
        double unheld = PayoutReport.Create(machine).Features.TriggerProbability(SlotEventAction.AddBonusHolds);
        // Compares the chance with the pair held, over the third reel's stops alone, with the
        // chance per ordinary spin. Passing also proves that winning is not empty, which the
        // modulo in the loop below needs.
        Assert.True(winning.Length / (double)length > 20 * unheld, $"{winning.Length} of {length} stops, {unheld} unheld");

        // The machine's largest bonus, played holding the pair while the holds allow, the third reel on a stop that wins the entry.
        int holds = machine.HoldBonusMaxHolds, spins = machine.HoldBonusMaxSpins, played = 0, granted = 0;
        while (HoldRules.IsActive(holds, spins) && !HoldRules.RefusesSpin(2, holds))
        {
            HoldRules.Spend(ref holds, ref spins, held: 2, freeSpin: false);
            Assert.True(WinsBonus(winning[played % winning.Length]));
            if (HoldRules.GrantsBonus(heldReels: 2))
            {
                granted++;
            }
            played++;
        }
        // Holding two reels uses up two holds per spin, so china's 3 holds and 5 spins allow Min(3
        // / 2, 5) = 1 spin by integer division, and that spin grants nothing although it wins the
        // entry.
        Assert.Equal((0, Math.Min(machine.HoldBonusMaxHolds / 2, machine.HoldBonusMaxSpins)), (granted, played));
        // With nothing held the same windows do grant it, and the option adds to what is left.
        Assert.True(HoldRules.GrantsBonus(heldReels: 0));
        int h = 3, s = 1;
        HoldRules.Grant(ref h, ref s, 5, 6);
        Assert.Equal((8, 7), (h, s));
        // A free spin leaves both counters alone even with a reel held.
        HoldRules.Spend(ref h, ref s, held: 1, freeSpin: true);
        Assert.Equal((8, 7), (h, s));
    }

    [Fact]
    public void A_held_pair_is_worth_its_exact_mean_over_the_turning_reel()
    {
        var play = Plays["china"].Value;
        var values = play.Values;
        var machine = values.Machine;
        // Marks reels one and two as held and the third as turning, which is why the loop below
        // varies only the third stop.
        int pair = values.ChoiceOf(new[] { true, true, false });
        var bet = SpinBet.ForLineBet(machine.DefLineBet, machine.BetMinimum);
        var report = PayoutReport.Create(machine).Features;
        var origin = EventCycle.FullTableWithOrigins(machine).ConfiguredIndex;
        double sum = 0;
        int length = machine.Strips[2].Count;
        for (int third = 0; third < length; third++)
        {
            var spin = WinResolver.Resolve(machine, new[] { 9, 8, third }, bet, expandWild: true, machine.Lines.Count);
            var window = spin.Window;
            // Free spins are valued as spins with nothing held, each worth SpinValue.
            double coins = spin.Outcome.Coins + (spin.Outcome.FreeSpins * values.SpinValue);
            foreach (var (jackpot, figures) in machine.Jackpots.Zip(report.Jackpots(machine.DefLineBet)))
            {
                // A jackpot hit counts at its mean amount, since the amount standing at that
                // moment depends on earlier spins.
                coins += JackpotRules.SearchWin(window, jackpot.SymbolId, jackpot.SymbolsCount) >= 0 ? figures.MeanAmount : 0;
            }
            var evaluation = spin.Evaluation;
            // Any() makes the wheel count once per spin, even when several lines win its entry.
            // Bonus holds add nothing to the sum, because a spin with held reels is not granted
            // them.
            bool wheel = evaluation.LineEntries.Any(e => e >= 0 && machine.EventOfPayLine(origin[e]) is { Action: SlotEventAction.ShowFortuneWheel });
            bool chest = evaluation.ScatterWin is not null && machine.EventOfScatters(evaluation.ScatterWin.Symbols.Count) is { Action: SlotEventAction.ShowChestMiniGame };
            coins += (wheel ? machine.Bonus.WheelMeanCoins(bet.TotalBet) : 0) + (chest ? machine.Bonus.ChestMeanCoins(bet.TotalBet) : 0);
            sum += coins;
        }
        // The third stop is given as 0, but that reel turns, so the value must equal the mean over
        // all its stops.
        Assert.Equal(sum / length, values.ValueOf(pair, new[] { 9, 8, 0 }), 6);
    }

    /// <summary>
    /// The last row breaks only the relation between the two bounds: 8 holds need at least 8 - 2 =
    /// 6 spins, and the file has 5.
    /// </summary>
    [Theory]
    [InlineData("\"holdBonusMaxHolds\": 3,", "\"holdBonusMaxHolds\": 0,", "china.json: features.holdBonusMaxHolds: ")]
    [InlineData("\"holdBonusMaxHolds\": 3,", "\"holdBonusMaxHolds\": 15,", "china.json: features.holdBonusMaxHolds: ")]
    [InlineData("\"holdBonusMaxSpins\": 5,", "\"holdBonusMaxSpins\": 17,", "china.json: features.holdBonusMaxSpins: ")]
    [InlineData("\"holdBonusMaxHolds\": 3,", "\"holdBonusMaxHolds\": 8,", "china.json: features.holdBonusMaxSpins: must be at least holdBonusMaxHolds - 2 (6)")]
    public void Hold_bonus_bounds_outside_the_rules_are_refused(string from, string to, string expected)
    {
        var text = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "china.json"));
        // Without this check a changed file layout would make Replace do nothing, and the unedited
        // machine would be loaded.
        Assert.Contains(from, text, StringComparison.Ordinal);
        var result = MachineLoader.LoadText("china.json", text.Replace(from, to, StringComparison.Ordinal));
        Assert.Null(result.Definition);
        // Exactly one error is expected. 15 holds would also need 13 spins where the file has 5,
        // yet only the bound on holds may be reported.
        Assert.StartsWith(expected, Assert.Single(result.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Options_are_drawn_within_the_machine_bounds_and_reach_them()
    {
        var china = ShippedMachines.Get("china");
        var viking = ShippedMachines.Get("viking");
        Assert.Equal((3, 5), (china.HoldBonusMaxHolds, china.HoldBonusMaxSpins));
        Assert.Equal((HoldRules.MaxHolds, HoldRules.MaxSpins), (viking.HoldBonusMaxHolds, viking.HoldBonusMaxSpins));
        var random = new MersenneUniform(new RandomMT(11));
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < 5_000; i++)
        {
            var (holds, spins) = HoldRules.DrawOption(random, china.HoldBonusMaxHolds, china.HoldBonusMaxSpins);
            Assert.InRange(holds, 1, 3);
            // The fewest spins rise with the holds, but not below 1: 1, 2 and 3 holds all give 1
            // here, and 4 would give 2.
            Assert.InRange(spins, Math.Max(1, holds - 2), 5);
            seen.Add((holds, spins));
        }
        // Every pair the rule allows comes up: 5 spin counts for 1 and 2 holds, 5 for 3 holds (1..5).
        Assert.Equal(15, seen.Count);
        // Eight holds need at least 6 spins and the bound is 5, so no valid option exists for that
        // draw and the call must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => HoldRules.DrawOption(random, 8, 5));
    }
}
