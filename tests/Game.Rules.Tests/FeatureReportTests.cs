/*
 * Checks the feature figures of PayoutReport against values worked out by another route. The first
 * test walks the stop combinations of one small machine and counts events and jackpot hits itself;
 * the second rebuilds the wheel, chest and total returns from their parts; the third loads a
 * shipped machine again with its expanding wild switched off and compares the two reports. The
 * first two share Fixture and Bonus, and the second also writes the mean sector and the chest's
 * range out as numbers, so those must change along with Bonus.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

/// <summary>
/// The report's feature figures against independent counts: a 3 x 3 machine small enough to walk every
/// stop combination through the reference evaluation and the jackpot search, with its events wired the
/// way the scene wires them (a listener on the configured entry, fired through the full table).
/// </summary>
public class FeatureReportTests
{
    private static readonly Lazy<MachineDefinition> Fixture = new(() =>
    {
        var text = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "china.json"));
        int at = text.IndexOf("\"events\"", StringComparison.Ordinal);
        // The text from "events" on is dropped, and the replacement also closes the root object,
        // so this relies on "events" being a root member of china.json with nothing needed after
        // it. If the key were missing, IndexOf would give -1 and the slice would throw.
        text = text[..at] + """
            "events": [
                {"payLine": [3, 3, 3, -1, -1], "action": "ShowFortuneWheel"},
                {"payLine": [0, 0, 0, -1, -1], "action": "ShowChestMiniGame"},
                {"scatters": 3, "action": "ShowChestMiniGame"},
                {"payLine": [2, 2, 2, -1, -1], "action": "AddBonusHolds"}
              ]
            }
            """;
        var result = MachineLoader.LoadText("fixture.json", text);
        Assert.True(result.IsAvailable, string.Join("\n", result.Errors));
        return result.Definition!;
    });

    /// <summary>
    /// The sectors average (1 + 2 + 3 + 6) / 4 = 3, which the wheel test uses as its factor 3.0.
    /// </summary>
    private static readonly BonusValues Bonus = new(new[] { 1, 2, 3, 6 }, 2, 10);

    /// <summary>
    /// Counts like an odometer whose last reel turns fastest: strips of 2 and 3 stops give 00, 01,
    /// 02, 10, 11, 12. A reel that reaches its length returns to 0 and carries to the reel before
    /// it; a carry past the first reel ends the walk.
    /// </summary>
    private static IEnumerable<int[]> AllStops(MachineDefinition machine)
    {
        var lengths = machine.Strips.Select(s => s.Count).ToArray();
        var stops = new int[lengths.Length];
        while (true)
        {
            // Yields a copy because the loop goes on changing the array in place, which would
            // alter a combination the caller had kept.
            yield return (int[])stops.Clone();
            int r = lengths.Length - 1;
            while (r >= 0 && ++stops[r] == lengths[r])
            {
                stops[r] = 0;
                r--;
            }
            if (r < 0)
            {
                yield break;
            }
        }
    }

    [Fact]
    public void Jackpot_odds_and_event_triggers_match_an_enumeration_of_every_window()
    {
        var machine = Fixture.Value;
        var configured = machine.ClonePayTable();
        var full = PayTableBuilder.CreateFullPaytable(configured, machine.CreateWildRules(machine.SlotIcons));
        var evaluator = new SpinEvaluator(full, machine.ScatterPayTable, machine.ScatterId, machine.UseScatter, machine.Lines, machine.SlotIcons);
        var fired = new HashSet<SlotEventAction>();
        foreach (var binding in machine.SlotEvents.Where(b => !b.IsScatter))
        {
            // The listeners are added after the full table was built from these entries, so a win
            // on an expanded entry counts only if it reaches the configured entry's event.
            configured[binding.PayTableIndex].LineEvent!.AddListener(() => fired.Add(binding.Action));
        }
        var triggers = new Dictionary<SlotEventAction, long>();
        var jackpotHits = new long[machine.Jackpots.Count];
        long combinations = 0;
        foreach (var stops in AllStops(machine))
        {
            combinations++;
            var window = machine.GetWindow(stops);
            for (int j = 0; j < machine.Jackpots.Count; j++)
            {
                jackpotHits[j] += JackpotRules.SearchWin(window, machine.Jackpots[j].SymbolId, machine.Jackpots[j].SymbolsCount) >= 0 ? 1 : 0;
            }
            // Emptying the set per window makes an action count once per spin, however many lines
            // fire it, or when a line and the scatters both do.
            fired.Clear();
            var evaluation = evaluator.SearchWinSymbols(window, machine.Lines.Count);
            evaluation.StartLineEvents();
            if (evaluation.ScatterWin is not null && JackpotRules.Count(window, machine.ScatterId) is var count && machine.EventOfScatters(count) is { } scatter)
            {
                fired.Add(scatter.Action);
            }
            foreach (var action in fired)
            {
                triggers[action] = triggers.GetValueOrDefault(action) + 1;
            }
        }

        var report = PayoutReport.Create(machine, Bonus);
        Assert.Equal(combinations, report.Cycle.Combinations);
        foreach (var action in Enum.GetValues<SlotEventAction>())
        {
            // An action that never fired has no key here and counts as 0, so the report must state
            // 0 for it too.
            Assert.Equal(triggers.GetValueOrDefault(action), report.Features.Triggers[(int)action]);
        }
        Assert.True(triggers[SlotEventAction.ShowChestMiniGame] > 0 && triggers[SlotEventAction.ShowFortuneWheel] > 0);
        var figures = report.Features.Jackpots(1);
        for (int j = 0; j < machine.Jackpots.Count; j++)
        {
            Assert.True(jackpotHits[j] > 0);
            Assert.Equal(jackpotHits[j] / (double)combinations, figures[j].HitProbability, 12);
            // A jackpot grows by Step per spin and is hit once in combinations / hits spins on
            // average: 4 hits in 200 combinations with a start of 100 and a step of 2 give 100 + 2
            // * 50 = 200.
            Assert.Equal(machine.Jackpots[j].StartAmount + (machine.Jackpots[j].Step * (double)combinations / jackpotHits[j]), figures[j].MeanAmount, 6);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Wheel_pays_its_mean_sector_times_the_total_bet_and_the_chest_the_mean_of_its_coins(int lineBet)
    {
        var machine = Fixture.Value;
        var report = PayoutReport.Create(machine, Bonus);
        var f = report.Features;
        long totalBet = (long)lineBet * machine.BetMinimum;
        // Free spins can award further free spins, so one paid spin leads to 1 + f + f² + ... = 1
        // / (1 - f) spins; f = 0.2 gives 1.25. This holds only for f below 1.
        double spins = 1 / (1 - report.FreeSpinsPerSpin(lineBet));
        double wheelCoins = f.TriggerProbability(SlotEventAction.ShowFortuneWheel) * 3.0 * totalBet * spins;
        Assert.Equal(100 * wheelCoins / totalBet, f.WheelReturn(lineBet), 9);
        // The chest draws every coin amount from 2 to 10 total bets (the upper bound excluded) alike.
        double chestMean = Enumerable.Range((int)(2 * totalBet), (int)(8 * totalBet)).Average();
        // With the upper bound excluded the mean is half a coin below six total bets: a total bet
        // of 10 draws 20 to 99, mean 59.5.
        Assert.Equal(chestMean, Bonus.ChestMeanCoins(totalBet), 9);
        Assert.Equal(100 * f.TriggerProbability(SlotEventAction.ShowChestMiniGame) * chestMean * spins / totalBet, f.ChestReturn(lineBet), 9);
        double jackpots = f.Jackpots(lineBet).Sum(j => j.HitProbability * j.MeanAmount) * spins;
        Assert.Equal(report.ReturnToPlayer(lineBet) + (100 * (wheelCoins + jackpots) / totalBet) + f.ChestReturn(lineBet), f.TotalReturn(lineBet), 9);
    }

    [Fact]
    public void Expanding_wild_share_is_the_difference_to_the_machine_without_it()
    {
        var egypt = ShippedMachines.Get("egypt");
        Assert.True(egypt.ExpandingWild);
        var text = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "egypt.json"))
            .Replace("\"expandingWild\": true", "\"expandingWild\": false", StringComparison.Ordinal);
        var plain = MachineLoader.LoadText("egypt.json", text).Definition!;
        // Replace returns the text unchanged when it finds nothing, so this check proves the
        // option really was switched off before the reports are compared.
        Assert.False(plain.ExpandingWild);
        var with = PayoutReport.Create(egypt);
        var without = PayoutReport.Create(plain);
        Assert.Equal(without.BaseReturn(1), with.Features.BaseReturnWithoutExpansion(1), 9);
        Assert.Equal(with.BaseReturn(1) - without.BaseReturn(1), with.Features.ExpandingWildReturn(1), 9);
        Assert.True(with.Features.ExpandingWildReturn(1) > 0);
    }
}
