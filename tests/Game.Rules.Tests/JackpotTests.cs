/*
 * Tests the jackpot rules from the single window up to the shipped machines. Windows written as
 * digit rows check which symbol group wins, and further cases check how a meter grows and how the
 * resolver pays several jackpots at once. The computed odds are compared with a count over every
 * stop combination of a small machine, then used to keep the shipped jackpots within set ranges.
 * The last test damages a machine file in several places and expects the loader to list exactly
 * those problems.
 */
using System.Text.Json.Nodes;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class JackpotTests
{
    /// <summary>A 5x3 window from rows written top to bottom, one digit per reel.</summary>
    private static SlotWindow Window(params string[] rows)
    {
        // The first row sets the number of reels, so all rows must have its length.
        var window = new SlotWindow(rows[0].Length, rows.Length);
        for (var k = 0; k < rows.Length; k++)
        {
            for (var r = 0; r < rows[k].Length; r++)
            {
                // Rows are indexed first in the text but reels first in the window. Subtracting
                // '0' turns one digit into its id, so only ids 0 to 9 can be written.
                window[r, k] = rows[k][r] - '0';
            }
        }
        return window;
    }

    // 7 = cherry, 8 = bell. Reels are read left to right, each top to bottom.
    [Theory]
    [InlineData(new[] { "78787", "78771", "78888" }, -1, 7, 7)] // 7 cherries, 7 bells: reel 1 shows a cherry first
    [InlineData(new[] { "87878", "87881", "87777" }, -1, 7, 8)] // the same with the bells first
    [InlineData(new[] { "27878", "87887", "87778" }, -1, 7, 8)] // reel 1 shows a bell before reel 2 shows a cherry (row by row the cherry would come first)
    [InlineData(new[] { "77777", "77731", "34560" }, -1, 7, -1)] // 8 cherries and no other group of 7
    [InlineData(new[] { "77777", "77731", "34560" }, 7, 7, -1)] // more cherries than the count do not win
    [InlineData(new[] { "77777", "77731", "34560" }, 7, 8, 7)]
    [InlineData(new[] { "78787", "78771", "78888" }, 8, 7, 8)] // a named symbol wins with its own group, whichever comes first
    [InlineData(new[] { "01234", "56789", "01234" }, -1, 1, 5)] // count 1: the first id seen exactly once (reel 1's middle)
    public void The_first_group_in_reel_order_with_exactly_the_count_wins(string[] rows, int symbol, int count, int expected)
    {
        // A symbol of -1 lets any id win, another value limits the search to that id. An expected
        // -1 means that no group has exactly the count.
        Assert.Equal(expected, JackpotRules.SearchWin(Window(rows), symbol, count));
    }

    [Theory]
    [InlineData(JackPotIncType.Percent, 1000, 5, 50)]
    [InlineData(JackPotIncType.Percent, 999, 1, 9)] // 9.99 truncated
    [InlineData(JackPotIncType.Const, 1000, 0, 0)]
    [InlineData(JackPotIncType.Const, 1000, 7, 7)]
    [InlineData(JackPotIncType.Const, 1000, -3, 0)]
    [InlineData(JackPotIncType.Percent, long.MaxValue / 10, 2000, long.MaxValue)] // held at the top, never wrapped
    public void A_spin_grows_by_the_constant_or_by_percent_of_the_start(JackPotIncType type, long start, long inc, long step)
    {
        // Percent takes inc hundredths of the start amount and drops the fraction: 1000 * 5 / 100
        // = 50. A negative constant counts as 0, so a meter cannot shrink.
        Assert.Equal(step, JackpotRules.Step(type, start, inc));
        var jackpot = new JackpotDefinition("grand", 3, 5, start, type, inc);
        // Growth saturates as well: in the last case start plus step would pass the 64-bit range,
        // and the meter stays at long.MaxValue.
        Assert.Equal(WinResolver.SaturatingAdd(start, step), JackpotRules.Grow(start, jackpot));
        Assert.Equal(start, JackpotRules.Grow(start - 100, jackpot with { IncValue = 0 })); // below the start: raised to it
    }

    [Fact]
    public void The_resolver_pays_each_won_jackpot_at_its_amount_as_its_own_source()
    {
        // Holds seven 7s, seven 8s and a single 1, so each of the four jackpots below finds its
        // group.
        var window = Window("78787", "78771", "78888");
        JackpotDefinition[] jackpots =
        [
            new("mini", 8, 7, 100, JackPotIncType.Const, 0),
            new("major", 7, 7, 1000, JackPotIncType.Const, 0),
            new("grand", 1, 1, 5000, JackPotIncType.Const, 1),
            new("empty", 1, 1, 1, JackPotIncType.Const, 0),
        ];
        var wins = new List<JackpotWin>();

        // The amounts go with the jackpots by index and are the current meters, not the start
        // amounts: mini pays 150 although it starts at 100. The fourth jackpot has its group too
        // but a meter of 0, so it is not listed as a win.
        var coins = WinResolver.ResolveJackpots(window, jackpots, [150, 1200, 7000, 0], wins);

        Assert.Equal([new JackpotWin(0, 8, 150), new JackpotWin(1, 7, 1200), new JackpotWin(2, 1, 7000)], wins);
        Assert.Equal(8350, coins);
        var lines = new SpinOutcome(40, 0, 0, CelebrationTier.None, 1, true);
        var outcome = WinResolver.WithJackpots(lines, coins);
        // Line coins stay at 40 and the jackpots' 150 + 1200 + 7000 = 8350 are kept as a separate
        // source; only the total of 8390 joins them.
        Assert.Equal((40L, 8350L, 8390L), (outcome.Coins, outcome.CoinsFrom(PaySource.Jackpot), outcome.TotalCoins));
        // A jackpot alone makes a spin a win, while 0 jackpot coins leave an empty outcome without
        // one.
        Assert.True(WinResolver.WithJackpots(default, 5).AnyWin);
        Assert.False(WinResolver.WithJackpots(default, 0).AnyWin);
    }

    [Fact]
    public void The_exact_odds_match_a_count_over_every_stop_combination()
    {
        // China is 3x3, small enough to count every combination of stops.
        var machine = ShippedMachines.Get("china");
        var reels = machine.CreateReelData();
        // The added "koi" jackpot, four of symbol 2, checks the odds for a symbol and count that
        // do not come from the file's own list.
        foreach (var jackpot in machine.Jackpots.Concat([new JackpotDefinition("koi", 2, 4, 1, JackPotIncType.Const, 0)]))
        {
            long hits = 0;
            long total = 0;
            var stops = new int[3];
            for (stops[0] = 0; stops[0] < reels[0].Length; stops[0]++)
            {
                for (stops[1] = 0; stops[1] < reels[1].Length; stops[1]++)
                {
                    for (stops[2] = 0; stops[2] < reels[2].Length; stops[2]++)
                    {
                        total++;
                        hits += JackpotRules.SearchWin(machine.GetWindow(stops), jackpot.SymbolId, jackpot.SymbolsCount) >= 0 ? 1 : 0;
                    }
                }
            }
            // Without a hit the comparison below could pass as 0 against 0.
            Assert.True(hits > 0, jackpot.Name + " never wins");
            Assert.Equal((double)hits / total, JackpotOdds.HitProbability(machine, jackpot), 12);
        }
    }

    [Theory]
    [InlineData("viking")]
    [InlineData("china")]
    [InlineData("egypt")]
    [InlineData("greek")]
    [InlineData("indian")]
    public void Shipped_jackpots_are_rare_and_return_a_small_share_of_the_default_bet(string name)
    {
        var machine = ShippedMachines.Get(name);
        // The meters' return is measured against a total bet, so the default line bet is first
        // multiplied by the bet minimum.
        var totalBet = (long)machine.DefLineBet * machine.BetMinimum;
        Assert.InRange(machine.Jackpots.Count, 2, 3);
        var figures = machine.Jackpots.Select(j => JackpotOdds.Figures(machine, j, totalBet)).ToList();
        Assert.All(figures, f => Assert.InRange(f.MeanSpinsBetweenWins, 3_000, 200_000));
        // The smaller prizes come more often, and the meters are ordered small to top.
        Assert.Equal(machine.Jackpots.OrderBy(j => j.StartAmount).Select(j => j.Name), machine.Jackpots.Select(j => j.Name));
        Assert.InRange(figures.Sum(f => f.ReturnAtTotalBet), 0.004, 0.013);
    }

    [Fact]
    public void Every_problem_of_a_jackpot_entry_is_listed_with_file_and_field()
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "viking.json")))!;
        var list = node["jackpots"]!.AsArray();
        // The symbol table ends at id 9, so 10 is the first id outside it.
        list[0]!["symbol"] = 10;
        // The first entry is already named "mini", which makes the second a duplicate; the error
        // goes to the later entry.
        list[1]!["name"] = "mini";
        list[1]!["incType"] = "Double";
        list[2]!["incValue"] = -1;
        // A 5 x 3 window has 15 cells, so a count of 16 could not be reached.
        list[2]!["symbolsCount"] = 16;
        // The file has three jackpots, so the two added entries get the indexes 3 and 4 in the
        // messages.
        list.Add(JsonValue.Create(3));
        list.Add(new JsonObject { ["name"] = "x", ["symbol"] = 2, ["symbolsCount"] = 3, ["startAmount"] = 0, ["incType"] = "Const", ["incValue"] = 0, ["extra"] = 1 });

        var result = MachineLoader.LoadText("viking.json", node.ToJsonString());

        string[] expected =
        {
            "viking.json: jackpots[0].symbol: symbol id 10 is not in the symbol table (ids 0-9, or -1 for any)",
            "viking.json: jackpots[1].name: \"mini\" is used by an earlier jackpot",
            "viking.json: jackpots[1].incType: \"Double\" is not a growth type (Const or Percent)",
            "viking.json: jackpots[2].symbolsCount: 16 is more than the 15 windows",
            "viking.json: jackpots[2].incValue: -1 is below 0",
            "viking.json: jackpots[3]: expected an object, found the number 3",
            "viking.json: jackpots[4].extra: unknown field",
            "viking.json: jackpots[4].startAmount: 0 is below 1",
        };
        // Both lists are sorted, so the order of reporting does not matter, but a missing, extra
        // or reworded message fails. Joining them shows the full lists on failure.
        Assert.Equal(string.Join("\n", expected.Order()), string.Join("\n", result.Errors.Order()));
        Assert.Null(result.Definition);
    }
}
