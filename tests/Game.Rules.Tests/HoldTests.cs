using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

/// <summary>
/// Holds by the game's hold rules: what a round of holds is worth, against a continuous play of the same
/// rules, and that held reels never pay for more holds.
/// </summary>
public class HoldTests
{
    public static TheoryData<string> HoldMachines => new() { "viking", "china", "greek" };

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
        Assert.True(stated.Best.Change > stated.AfterLoss.Change && stated.AfterLoss.Change > 0);

        // The same strategy played spin after spin by the hold rules, from another seed.
        var run = play.Play(HoldStrategy.BestValue, 3_000_000, seed: 99);
        double statedTotal = report.Features.TotalWithBestHolds;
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
            Assert.Equal(first, play.Value(strategy, 300_000, seed: 1));
            Assert.InRange(first.StandardError, 1e-6, 0.05);
            double combined = Math.Sqrt((first.StandardError * first.StandardError) + (second.StandardError * second.StandardError));
            Assert.True(Math.Abs(first.Change - second.Change) < 3 * combined, $"{strategy}: {first.Change} and {second.Change}, standard error {combined}");
        }
    }

    [Fact]
    public void China_holding_reels_one_and_two_at_nine_and_eight_wins_the_bonus_entry_often_but_gets_no_holds_from_it()
    {
        var machine = ShippedMachines.Get("china");
        var (full, origin) = EventCycle.FullTableWithOrigins(machine);
        var fast = EventCycle.Evaluator(machine, full, expandingWild: true);
        var result = fast.CreateResult();
        bool WinsBonus(int third)
        {
            fast.Evaluate(new[] { 9, 8, third }, machine.Lines.Count, result);
            return result.LineEntries.Any(e => e >= 0 && machine.EventOfPayLine(origin[e]) is { Action: SlotEventAction.AddBonusHolds });
        }
        int length = machine.Strips[2].Count;
        int winning = Enumerable.Range(0, length).Count(WinsBonus);
        Assert.InRange(winning / (double)length, 0.2, 0.4);

        // The largest bonus, played holding the pair on every spin through each stop of the third reel.
        int holds = HoldRules.MaxHolds, spins = HoldRules.MaxSpins, played = 0, granted = 0;
        while (HoldRules.IsActive(holds, spins))
        {
            Assert.False(HoldRules.RefusesSpin(2, holds));
            HoldRules.Spend(ref holds, ref spins, held: 2, freeSpin: false);
            if (WinsBonus(played % length) && HoldRules.GrantsBonus(heldReels: 2))
            {
                granted++;
            }
            played++;
        }
        Assert.Equal((0, HoldRules.MaxHolds / 2), (granted, played));
        // With nothing held the same windows do grant it, and the option adds to what is left.
        Assert.True(HoldRules.GrantsBonus(heldReels: 0));
        int h = 3, s = 1;
        HoldRules.Grant(ref h, ref s, 5, 6);
        Assert.Equal((8, 7), (h, s));
        HoldRules.Spend(ref h, ref s, held: 1, freeSpin: true);
        Assert.Equal((8, 7), (h, s));
    }

    [Fact]
    public void A_held_pair_is_worth_its_exact_mean_over_the_turning_reel()
    {
        var play = Plays["china"].Value;
        var values = play.Values;
        var machine = values.Machine;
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
            double coins = spin.Outcome.Coins + (spin.Outcome.FreeSpins * values.SpinValue);
            foreach (var (jackpot, figures) in machine.Jackpots.Zip(report.Jackpots(machine.DefLineBet)))
            {
                coins += JackpotRules.SearchWin(window, jackpot.SymbolId, jackpot.SymbolsCount) >= 0 ? figures.MeanAmount : 0;
            }
            var evaluation = spin.Evaluation;
            bool wheel = evaluation.LineEntries.Any(e => e >= 0 && machine.EventOfPayLine(origin[e]) is { Action: SlotEventAction.ShowFortuneWheel });
            bool chest = evaluation.ScatterWin is not null && machine.EventOfScatters(evaluation.ScatterWin.Symbols.Count) is { Action: SlotEventAction.ShowChestMiniGame };
            coins += (wheel ? machine.Bonus.WheelMeanCoins(bet.TotalBet) : 0) + (chest ? machine.Bonus.ChestMeanCoins(bet.TotalBet) : 0);
            sum += coins;
        }
        Assert.Equal(sum / length, values.ValueOf(pair, new[] { 9, 8, 0 }), 6);
    }
}
