/*
 * Checks the slot rules from the reel stop to the credited coins. A SlotWindow is cut from the
 * reels or filled by hand, LineMatcher compares a line's symbols with pay table entries, and
 * SpinEvaluator applies this to the played lines, adds the scatters and returns a result that
 * works out the totals. Wilds come in at two points: ExpandWilds rewrites the window itself, while
 * PayTableBuilder adds entries to the table so that the matcher needs no rule for them.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class WindowTests
{
    [Fact]
    public void Bottom_window_shows_the_stop_and_the_windows_above_the_next_entries()
    {
        var reel = new ReelData(Enumerable.Range(0, 10).ToList());
        // Position 0 is the top and the last position shows the stop. With stop 9 on ten symbols,
        // the top is entry 9 + 2 = 11, which wraps to 1.
        Assert.Equal(new[] { 1, 0, 9 }, Enumerable.Range(0, 3).Select(k => reel.GetWindowSymbol(9, 3, k)).ToArray());
        var window = SlotWindow.FromStops(new[] { reel, new ReelData(new List<int> { 5, 6 }) }, new[] { 4, 0 }, 3);
        Assert.Equal(new[] { 6, 5, 4 }, window.Column(0));
        // A reel shorter than the window repeats: from stop 0 upwards it shows 5, 6 and then 5
        // again.
        Assert.Equal(new[] { 5, 6, 5 }, window.Column(1));
    }

    [Fact]
    public void Expanding_wild_turns_whole_reels_wild_and_hides_their_scatters()
    {
        var window = new SlotWindow(3, 3);
        // Each inner array is one reel from top to bottom. The wild 9 is on the first reel,
        // together with one of the two symbols 1 used as scatters below.
        int[][] columns = { new[] { 1, 9, 2 }, new[] { 3, 4, 8 }, new[] { 8, 8, 1 } };
        for (int r = 0; r < 3; r++)
        {
            for (int k = 0; k < 3; k++)
            {
                window[r, k] = columns[r][k];
            }
        }
        // Changes the window in place and returns one flag per reel, so the scatter search must
        // come after it. The first reel's 1 is then overwritten, which leaves the single one on
        // the last reel.
        Assert.Equal(new[] { true, false, false }, window.ExpandWilds(9));
        Assert.Equal(new[] { 9, 9, 9 }, window.Column(0));
        Assert.Single(ScatterEvaluator.FindScatters(window, 1));
    }
}

public class LineMatchTests
{
    private const int A = 0, B = 1, C = 2, W = 9;

    [Theory]
    [InlineData(new[] { A, A, A, B, C }, true)]
    [InlineData(new[] { A, A, A, A, A }, true)]
    [InlineData(new[] { B, A, A, A, A }, false)]
    [InlineData(new[] { A, A, -1, B, C }, false)]
    public void An_entry_matches_position_by_position(int[] symbols, bool wins)
    {
        var entry = new PayLine(new[] { A, A, A, -1, -1 }, 5, 0);
        var win = LineMatcher.GetPayLineWin(entry, symbols, new[] { 1, 1, 1, 1, 1 });
        Assert.Equal(wins, win is not null);
        if (win is not null)
        {
            // Only the three positions the entry names belong to the win; the two "any" positions
            // add neither a symbol nor a cell.
            Assert.Equal(new[] { A, A, A }, win.SymbolsIDs);
            Assert.Equal(new[] { 0, 1, 2 }, win.Symbols.Select(s => s.Reel).ToArray());
        }
    }

    [Fact]
    public void An_entry_shorter_than_the_line_never_matches()
    {
        var entry = new PayLine { line = new[] { A, A } };
        // The entry's two symbols do match the start of the line, yet the difference in length
        // rules it out. A null entry gives no win either, without an exception.
        Assert.Null(LineMatcher.GetPayLineWin(entry, new[] { A, A, A }));
        Assert.Null(LineMatcher.GetPayLineWin(null, new[] { A }));
    }

    [Fact]
    public void More_free_spins_beat_a_higher_pay_and_the_first_of_equals_stays()
    {
        var symbols = new[] { A, A, A, B, C };
        var bigPay = new PayLine(new[] { A, A, A, -1, -1 }, 50, 0);
        var spins = new PayLine(new[] { A, A, -1, -1, -1 }, 10, 5);
        var win = LineMatcher.FindWin(new[] { bigPay, spins }, symbols, out int entry);
        // Both entries match. The second pays 10 against 50 but brings 5 free spins against 0, so
        // it wins with index 1.
        Assert.Equal((10, 5, 1), (win!.Pay, win.FreeSpins, entry));

        var first = new PayLine(new[] { A, -1, -1, -1, -1 }, 10, 0);
        var second = new PayLine(new[] { A, A, -1, -1, -1 }, 10, 0);
        LineMatcher.FindWin(new[] { first, second }, symbols, out entry);
        // Pay and free spins are equal here, so index 0 stays although the second entry names more
        // symbols.
        Assert.Equal(0, entry);
    }

    [Theory]
    [InlineData(false, new[] { A, W, W, B, C }, true)]
    [InlineData(false, new[] { W, A, A, B, C }, false)]
    [InlineData(true, new[] { W, A, A, B, C }, true)]
    [InlineData(true, new[] { W, W, W, B, C }, false)]
    public void Wild_substitutes_only_through_the_generated_variants(bool wildFirst, int[] symbols, bool wins)
    {
        var icons = Enumerable.Range(0, 10).Select(i => new SlotIcon(null, null, i != W)).ToArray();
        var rules = new WildRules(icons, W, true, wildFirst, 5);
        // FindWin is told nothing about wilds, so a line with a 9 can win only by an entry added
        // here. A wild in first place needs the wildFirst flag, and even then no all-wild entry is
        // made from A, A, A.
        var full = PayTableBuilder.CreateFullPaytable(new List<PayLine?> { new(new[] { A, A, A, -1, -1 }, 5, 0) }, rules);
        Assert.Equal(wins, LineMatcher.FindWin(full, symbols) is not null);
    }
}

public class SpinTotalsTests
{
    private const int A = 0, B = 1, S = 7;

    /// <summary>
    /// Builds a window from one array per reel. The height is taken from the first array, so the
    /// others must be of the same length.
    /// </summary>
    private static SlotWindow Window(params int[][] columns)
    {
        var window = new SlotWindow(columns.Length, columns[0].Length);
        for (int r = 0; r < columns.Length; r++)
        {
            for (int k = 0; k < columns[r].Length; k++)
            {
                window[r, k] = columns[r][k];
            }
        }
        return window;
    }

    /// <summary>
    /// One array per line, giving the row to read on each reel: straight lines through rows 0, 1
    /// and 2.
    /// </summary>
    private static readonly int[][] threeLines = { new[] { 0, 0, 0 }, new[] { 1, 1, 1 }, new[] { 2, 2, 2 } };

    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, -1)]
    [InlineData(2, -1)]
    public void Scatters_pay_only_for_an_exact_count_and_the_last_matching_entry_wins(int scatters, int expectedEntry)
    {
        var table = new[] { new ScatterPay { scattersCount = 3, pay = 1 }, new ScatterPay { scattersCount = 3, pay = 2 }, new ScatterPay { scattersCount = 5, pay = 9 } };
        // Starts with three scatters; the two conditions below add one or take one away to reach
        // the count asked for.
        var cells = new[] { new[] { S, S, B }, new[] { B, S, B }, new[] { B, B, B } };
        if (scatters == 4)
        {
            cells[2][0] = S;
        }
        if (scatters == 2)
        {
            cells[0][0] = B;
        }
        var evaluator = new SpinEvaluator(Array.Empty<PayLine>(), table, S, true, threeLines);
        var result = evaluator.SearchWinSymbols(Window(cells), 3);
        // Entries 0 and 1 both ask for three, and the later one wins with a pay of 2. Four
        // scatters pay nothing, as the table holds only 3 and 5 and the lower entry is not used
        // instead.
        Assert.Equal(expectedEntry, result.ScatterEntry);
        // The count is reported even when no entry pays for it; the winning cells and coins stay
        // empty.
        Assert.Equal(scatters, result.ScatterCount);
        Assert.Equal(expectedEntry < 0 ? 0 : scatters, result.ScatterWinSymbols.Count);
        Assert.Equal(expectedEntry < 0 ? 0 : 2, result.GetScatterWinCoins());
        // The same window with scatters switched off has no win at all, since the line pay table
        // is empty.
        var off = new SpinEvaluator(Array.Empty<PayLine>(), table, S, false, threeLines).SearchWinSymbols(Window(cells), 3);
        Assert.False(off.HasAnyWinn(out _, out _));
    }

    [Fact]
    public void Multipliers_apply_to_the_whole_sum_and_free_spins_to_the_line_bet()
    {
        // Two winning lines paying 10 and 5 with multipliers 1 and 3, a scatter paying 4 with 8 free spins.
        var table = new[] { new PayLine(new[] { A, A, A }, 10, 0), new PayLine(new[] { B, B, B }, 5, 0) { payMult = 3 } };
        var scatter = new[] { new ScatterPay { scattersCount = 3, pay = 4, freeSpins = 8 } };
        var evaluator = new SpinEvaluator(table, scatter, S, true, threeLines);
        var result = evaluator.SearchWinSymbols(Window(new[] { A, B, S }, new[] { A, B, S }, new[] { A, B, S }), 3);
        Assert.Equal((15, 4, 19, 3, 8, 1), (result.GetLineWinCoins(), result.GetScatterWinCoins(), result.GetWinCoins(), result.GetPayMultiplier(), result.GetWinSpins(), result.GetFreeSpinsMultiplier()));
        // The lines' 15 and the scatter's 4 make 19; times the multiplier 3 and the line bet 2
        // that is 114. The multiplier covers the scatter's coins too.
        Assert.Equal(114, result.GetCreditedCoins(2, useLineBetMultiplier: true));
        // The 8 free spins are multiplied by the line bet 2 only when the flag asks for it.
        Assert.Equal(16, result.GetAwardedFreeSpins(2, useLineBetFreeSpinMultiplier: true));
        Assert.Equal(8, result.GetAwardedFreeSpins(2, useLineBetFreeSpinMultiplier: false));
        Assert.Equal(new List<int> { 0, 1 }, result.GetWinLines());
    }

    [Fact]
    public void A_spin_without_wins_has_neutral_totals()
    {
        var evaluator = new SpinEvaluator(new[] { new PayLine(new[] { A, A, A }, 10, 0) { payMult = 5 } }, Array.Empty<ScatterPay>(), S, true, threeLines);
        var result = evaluator.SearchWinSymbols(Window(new[] { A, B, B }, new[] { B, A, B }, new[] { B, B, A }), 3);
        // Without a win the sums are 0 but the multipliers are 1, and the 5 of the entry that did
        // not match has no effect.
        Assert.Equal((0, 0, 1, 1, 0), (result.GetWinCoins(), result.GetWinSpins(), result.GetPayMultiplier(), result.GetFreeSpinsMultiplier(), result.GetWinLinesCount()));
        Assert.False(result.HasAnyWinn(out bool line, out bool scatter) || line || scatter);
    }

    [Fact]
    public void Lines_that_are_not_played_never_win()
    {
        var events = new List<string>();
        var binding = new EventBinding();
        binding.AddListener(() => events.Add("line"));
        var evaluator = new SpinEvaluator(new[] { new PayLine(new[] { A, A, A }, 10, 0) { LineEvent = binding } }, Array.Empty<ScatterPay>(), S, true, threeLines);
        var window = Window(new[] { A, A, A }, new[] { A, A, A }, new[] { A, A, A });
        var result = evaluator.SearchWinSymbols(window, new[] { true, false, true });
        Assert.Equal(new List<int> { 0, 2 }, result.GetWinLines());
        // LineWins is indexed by line, so a line that is not played leaves a null in its place and
        // the later ones do not move up.
        Assert.Null(result.LineWins[1]);
        Assert.Equal(1, evaluator.SearchWinSymbols(window, 1).GetWinLinesCount());
        result.StartLineEvents();
        // Both wins come from the same entry, so its one listener is called twice. A total of two
        // also shows that the searches themselves raise no event.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Win_text_names_the_symbols_and_the_figures()
    {
        var icons = new[] { new SlotIcon(new SymbolSprite("Axe", "sym/viking/axe"), null, true), new SlotIcon() };
        // The free spins, 2, come before the pay, 30, though the text prints the pay first. The
        // second icon has no sprite, so its symbol appears as "?".
        var win = new WinData(new[] { new WindowCell(0, 1, 0), new WindowCell(1, 1, 1) }, 2, 30, 1, 1, null, icons);
        Assert.Equal("Axe?\nPay: 30 ; FreeSpin: 2 ; PayMult: 1 ; FreeSpinsMult: 1", win.ToString());
        Assert.Equal(win, new WinData(win));
    }
}
