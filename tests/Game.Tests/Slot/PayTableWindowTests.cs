/*
 * Opens the pay table over a real machine scene and reads back what its pages show. Machine builds
 * the scene with a window layer and Open waits until the window is visible; most tests go through
 * both and must keep that order. Entries and Cell then turn the payline grid into objects and
 * colours to compare with the machine definition. Other tests cover page switching, closing,
 * symbol pays and the list-building tool, and a second class checks that jackpot texts on the
 * meters and in the window state the exact winning count.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

/// <summary>The pay-table window of a real machine scene: its pages, payline grids and symbol pays.</summary>
public sealed class PayTableWindowTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A machine scene with a window layer, the machine's lines renamed as the lines controller names them.</summary>
    private static MachineHarness Machine(string machine = "viking", int keepLines = int.MaxValue)
    {
        // The caller owns the returned harness and has to dispose it, which the tests do with a
        // using declaration.
        var h = MachineHarness.Create(machine);
        ShellTemplates.CreateGuiController();
        foreach (var line in h.World.FindObjectsOfType<LineBehavior>())
        {
            if (line.number > keepLines)
            {
                Component.Destroy(line.gameObject);
            }
            line.gameObject.name = "Line " + line.number.ToString(CultureInfo.InvariantCulture);
        }
        // One step lets the removals and new names settle before a window reads the lines.
        h.Step();
        return h;
    }

    private static PayTableController Open(MachineHarness h)
    {
        var window = PayTableTemplates.Open(h.World, h.Definition);
        Assert.NotNull(window);
        // The window is not expected to be visible at once; thirty frames, half a second, give it
        // time to open.
        h.World.StepFrames(30, Frame);
        Assert.True(window!.IsVisible);
        return window;
    }

    private static List<PayLineHelper> Entries(PayTableController window)
    {
        var entries = new List<PayLineHelper>();
        var grid = window.payLinesGridParent!;
        for (var i = 0; i < grid.childCount; i++)
        {
            // Inactive children and children without a PayLineHelper are skipped. The rest keep
            // their child order, which the order tests rely on.
            if (grid.GetChild(i).gameObject is { activeSelf: true } child && child.GetComponent<PayLineHelper>() is { } entry)
            {
                entries.Add(entry);
            }
        }
        return entries;
    }

    /// <summary>
    /// Rows count from 0 at the top and reels from 0. A missing cell makes the lookup throw, so a
    /// wrong grid size fails here as well as a wrong colour.
    /// </summary>
    private static Color Cell(PayLineHelper entry, int row, int reel) =>
        entry.transform.Find("Row_" + row + "/Cell_" + reel)!.gameObject.GetComponent<Image>()!.color;

    [Theory]
    [InlineData(9, "1,2,3,4,5,6,7,8,9")]
    [InlineData(12, "1,10,11,12,2,3,4,5,6,7,8,9")]
    public void Payline_entries_follow_the_text_order_of_the_line_names(int lines, string expected)
    {
        using var h = Machine(keepLines: lines);
        var window = Open(h);

        var numbers = Entries(window).Select(e => e.numberText!.text);
        Assert.Equal(expected, string.Join(",", numbers));
        Assert.Same(h.Slot, window.slot);
    }

    [Fact]
    public void The_built_machine_names_its_lines_so_that_the_line_pages_list_them_in_number_order()
    {
        // The harness is created directly, without the Machine helper, so the names given by the
        // scene builder are tested and not the ones this class assigns. All twenty lines must come
        // out as 1 to 20.
        using var h = MachineHarness.Create();
        ShellTemplates.CreateGuiController();
        h.Step();
        var window = Open(h);
        Assert.Equal(string.Join(",", Enumerable.Range(1, 20)), string.Join(",", Entries(window).Select(e => e.numberText!.text)));
    }

    [Fact]
    public void A_straight_middle_line_lights_the_middle_row_and_a_v_line_one_cell_per_reel()
    {
        using var h = Machine();
        var window = Open(h);
        var entries = Entries(window);
        Assert.Equal(h.Definition.Lines.Count, entries.Count);

        // Line 1 of the machine runs through the middle window of every reel.
        var middle = entries.Single(e => e.numberText!.text == "1");
        Assert.Equal(3, middle.RowCount);
        for (var reel = 0; reel < 5; reel++)
        {
            Assert.Equal(middle.lineInfoBGColor, Cell(middle, 0, reel));
            Assert.Equal(middle.lineInfoColor, Cell(middle, 1, reel));
            Assert.Equal(middle.lineInfoBGColor, Cell(middle, 2, reel));
        }

        // Line 4 runs top, middle, bottom, middle, top.
        Assert.Equal(new[] { 0, 1, 2, 1, 0 }, h.Definition.Lines[3]);
        var v = entries.Single(e => e.numberText!.text == "4");
        // Each value is the lit row of one reel: reel 2 holds 2, so its bottom cell has the line
        // colour and the two above it the background colour.
        var rowsOfReel = new[] { 0, 1, 2, 1, 0 };
        for (var reel = 0; reel < 5; reel++)
        {
            for (var row = 0; row < 3; row++)
            {
                Assert.Equal(row == rowsOfReel[reel] ? v.lineInfoColor : v.lineInfoBGColor, Cell(v, row, reel));
            }
        }
    }

    [Fact]
    public void A_three_reel_machine_draws_three_cells_per_row()
    {
        using var h = Machine("china");
        var window = Open(h);
        var entry = Entries(window).First();
        Assert.Equal(3, entry.RowCount);
        Assert.NotNull(entry.transform.Find("Row_2/Cell_2"));
        // Indexes start at 0, so Cell_2 is the last of three and Cell_3 must not exist.
        Assert.Null(entry.transform.Find("Row_0/Cell_3"));
    }

    [Fact]
    public void A_missing_line_or_missing_reels_build_no_grid()
    {
        using var h = Machine();
        var line = h.World.FindObjectOfType<LineBehavior>()!;
        var helper = new GameObject("Entry").AddComponent<PayLineHelper>();

        // Four inputs that give nothing to draw: no line, no reel array, an empty reel array, and
        // a line component that was never set up. None may throw or leave a child behind.
        helper.Create(null, h.Slot.slotGroupsBeh);
        helper.Create(line, null);
        helper.Create(line, Array.Empty<SlotGroupBehavior>());
        helper.Create(new GameObject("Empty").AddComponent<LineBehavior>(), h.Slot.slotGroupsBeh);

        Assert.Equal(0, helper.transform.childCount);
        Assert.Equal(0, helper.RowCount);
    }

    [Fact]
    public void Refreshing_again_rebuilds_the_entries_instead_of_adding_a_second_set()
    {
        using var h = Machine();
        var window = Open(h);
        window.RefreshWindow();
        h.World.StepFrames(2, Frame);

        Assert.Equal(h.Definition.Lines.Count, Entries(window).Count);
        // Entries skips inactive children but childCount includes them, so this also catches old
        // entries that were merely hidden.
        Assert.Equal(h.Definition.Lines.Count, window.payLinesGridParent!.childCount);
    }

    [Fact]
    public void The_arrow_buttons_wrap_round_the_three_pages()
    {
        using var h = Machine();
        var window = Open(h);
        var panel = window.transform.Find("Panel")!;
        Button Arrow(string name) => panel.Find(name)!.gameObject.GetComponent<Button>()!;
        string Page() => panel.Find(PayTableTemplates.PageTextName)!.gameObject.GetComponent<Text>()!.text;
        // FindIndex gives the first active tab, or -1 when none is active, so a blank window would
        // fail the comparisons too.
        int Shown() => window.tabs.FindIndex(t => t.activeSelf);

        Assert.Equal(3, window.tabs.Count);
        Assert.Equal(0, Shown());
        Assert.Equal(1, window.tabs.Count(t => t.activeSelf));

        Arrow(PayTableTemplates.PrevButtonName).Click();
        h.World.Step(Frame);
        // The index counts from 0 and the page text from 1, so going back from page 0 wraps to
        // index 2 and reads "3 / 3".
        Assert.Equal((2, 2, "3 / 3"), (window.currTabIndex, Shown(), Page()));

        // Index and visible tab are both set back to the first page, so the Next clicks walk 0, 1,
        // 2 and then 0 again.
        window.currTabIndex = 0;
        window.SetActiveTab(0);
        Arrow(PayTableTemplates.NextButtonName).Click();
        Assert.Equal(1, Shown());
        Arrow(PayTableTemplates.NextButtonName).Click();
        h.World.Step(Frame);
        Assert.Equal((2, 2, "3 / 3"), (window.currTabIndex, Shown(), Page()));
        Arrow(PayTableTemplates.NextButtonName).Click();
        Assert.Equal(0, Shown());

        // An index beyond the pages shows the nearest one.
        window.SetActiveTab(7);
        Assert.Equal(2, Shown());
        window.SetActiveTab(-3);
        Assert.Equal(0, Shown());
    }

    [Fact]
    public void The_close_button_closes_the_window()
    {
        using var h = Machine();
        var window = Open(h);
        window.transform.Find("Panel/" + PayTableTemplates.CloseButtonName)!.gameObject.GetComponent<Button>()!.Click();
        // The window needs some frames to close. Afterwards it must be destroyed, not just hidden,
        // and the controller must count no open pop-up.
        h.World.StepFrames(30, Frame);
        Assert.True(GuiController.Instance!.HasNoPopUp);
        Assert.True(window.gameObject.IsDestroyed);
    }

    [Fact]
    public void The_symbol_page_lists_every_paying_symbol_with_its_pays_from_the_machine_file()
    {
        using var h = Machine();
        var window = Open(h);
        var grid = window.tabs[0].transform.Find("SymbolGrid")!;
        var entries = Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).gameObject.GetComponent<PaytableSymb>()!).ToList();

        // Every symbol but the scatter pays on lines.
        var def = h.Definition;
        // The count is one less than the machine's symbols because the scatter is left out, and
        // the next check confirms that the scatter is the one missing.
        Assert.Equal(def.Symbols.Count - 1, entries.Count);
        Assert.DoesNotContain(entries, e => e.symbolName!.text == def.Symbols[def.ScatterId].Name);

        var longship = entries.Single(e => e.symbolName!.text == "Longship");
        Assert.Equal("Symbol(Longship)", longship.name);
        Assert.Equal("sym/viking/longship", longship.image!.sprite);
        // Pays of a thousand or more are written with a comma between the groups, whatever count
        // they belong to.
        Assert.Equal(("3,841", "1,024", "256"), (longship.pay5x!.text, longship.pay4x!.text, longship.pay3x!.text));
    }

    [Theory]
    [InlineData("viking", new[] { "3", "4", "5" })]
    [InlineData("china", new[] { "3" })]
    public void A_symbol_entry_shows_only_the_counts_its_reels_can_make(string machine, string[] counts)
    {
        using var h = Machine(machine);
        var window = Open(h);
        var grid = window.tabs[0].transform.Find("SymbolGrid")!;

        for (var i = 0; i < grid.childCount; i++)
        {
            var entry = grid.GetChild(i);
            // A count is taken as shown only when its label and its pay are both active, so one
            // left visible without the other changes the list.
            var shown = new[] { "3", "4", "5" }.Where(n => entry.Find("Count" + n)!.gameObject.activeSelf && entry.Find("Pay" + n)!.gameObject.activeSelf);
            Assert.Equal(counts, shown.ToArray());
        }
    }

    /// <summary>
    /// Rows built to trip a loose match: symbol 4 comes back after a gap in the 99 row, symbol 7
    /// does so in its only row, and symbol 6 has two rows for the same run of four.
    /// </summary>
    private static readonly PayLine[] Fixture =
    [
        new(new[] { 4, 4, 4, -1, -1 }, 10, 0),
        new(new[] { 4, 4, 4, 1, 4 }, 99, 0),
        new(new[] { 4, 4, 4, 4, 4 }, 50, 0),
        new(new[] { 6, 6, 6, 6, -1 }, 30, 0),
        new(new[] { 6, 6, 6, 6, -1 }, 31, 0),
        new(new[] { 7, 7, 7, 2, 7 }, 70, 0),
    ];

    /// <summary>
    /// Symbol 4 four times gives "0", because the 99 row has four of them but not in the first four
    /// places. Symbol 6 three times gives "0", because its runs are four long, and four times gives
    /// 30, the first of its two rows. A symbol with no row at all also gives "0".
    /// </summary>
    [Theory]
    [InlineData(4, 5, "50")]
    [InlineData(4, 4, "0")]
    [InlineData(4, 3, "10")]
    [InlineData(6, 4, "30")]
    [InlineData(6, 3, "0")]
    [InlineData(7, 3, "0")]
    [InlineData(9, 5, "0")]
    public void An_n_of_a_kind_pay_needs_the_symbol_exactly_in_the_first_n_places(int symbol, int count, string pay)
    {
        Assert.Equal(pay, PaytableSymbols.PayText(Fixture, symbol, count));
    }

    [Fact]
    public void The_symbol_list_tool_finds_the_machine_and_rebuilds_its_list()
    {
        using var h = Machine();
        PayTableTemplates.Register(h.World, h.Definition);
        var toolObject = new GameObject("SymbolsTool");
        var parent = new GameObject("List").transform;
        var tool = toolObject.AddComponent<CreatePaytableSymbs>();

        // Create reports the first thing it lacks, in the order sprites, prefab, parent, so the
        // test supplies one at a time and calls it again to reach the next message.
        tool.Create();
        Assert.True(h.World.Log.Contains("sprite array is empty", LogLevel.Error));
        tool.sprites.Add(h.Slot.slotIcons[2].iconSprite!);
        tool.sprites.Add(h.Slot.slotIcons[6].iconSprite!);
        tool.Create();
        Assert.True(h.World.Log.Contains("prefab - failed", LogLevel.Error));
        tool.prefab = Prefabs.Get<PaytableSymb>(PayTableTemplates.SymbolTemplate);
        tool.Create();
        Assert.True(h.World.Log.Contains("parent - failed", LogLevel.Error));

        tool.parent = parent;
        tool.Create();
        // The second call must replace the list and not extend it: two sprites still leave two
        // entries below.
        tool.Create();
        h.World.Step(Frame);

        Assert.True(h.World.Log.Contains("slotController - failed, try to find in hierarchy"));
        // The tool was given no slot controller, so it has to find the scene's own.
        Assert.Same(h.Slot, tool.slotController);
        Assert.True(h.World.Log.Contains("payLine5x found: 2;2;2;2;2"));
        Assert.Equal(new[] { "Symbol(Longship)", "Symbol(A)" }, Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).name));
        // The second sprite came from icon 6, so its entry must show the pays of symbol 6 in the
        // scene's pay table.
        var a = parent.GetChild(1).gameObject.GetComponent<PaytableSymb>()!;
        Assert.Equal(PaytableSymbols.PayText(h.Slot.payTable, 6, 3), a.pay3x!.text);
        // Two "0" texts would also be equal, so this makes sure that a real pay was compared.
        Assert.NotEqual("0", a.pay3x.text);
    }
}

/// <summary>What the jackpot meters and the pay table say wins a jackpot.</summary>
public sealed class JackpotWinTextTests
{
    /// <summary>
    /// The two texts of a row belong to different jackpots of the machine, so each row checks one
    /// jackpot in the pay table and another on its meter.
    /// </summary>
    [Theory]
    [InlineData("viking", "MINI: exactly 8 x J", "exactly 6 x Longship")]
    [InlineData("greek", "MAJOR: exactly 8 x A", "exactly 5 x Temple")]
    public void Meters_and_pay_table_say_exactly_the_count_wins(string machine, string payTableLine, string meterText)
    {
        using var h = MachineHarness.Create(machine);
        ShellTemplates.CreateGuiController();
        h.Step();
        var meters = h.Controls.jackPots.Select(j => j.transform.Find(JackpotMeters.HintTextName)!.gameObject.GetComponent<Text>()!.text).ToList();
        Assert.Equal(h.Definition.Jackpots.Count, meters.Count);
        // The meter hint may break over two lines, so line breaks become spaces before the
        // comparison.
        Assert.Contains(meterText, meters.Select(text => text.Replace("\n", " ", StringComparison.Ordinal)));
        Assert.All(meters, text => Assert.StartsWith("exactly ", text, StringComparison.Ordinal));

        var window = PayTableTemplates.Open(h.World, h.Definition);
        Assert.NotNull(window);
        h.World.StepFrames(30, 1f / 60f);
        // Only one page is active at a time, so inactive texts are searched as well. Distinct
        // drops repeated texts, which makes the count below one of different rules.
        var rules = h.World.FindObjectsOfType<Text>(includeInactive: true).Where(t => t.gameObject.name.StartsWith(PayTableTemplates.JackpotRulePrefix, StringComparison.Ordinal)).Select(t => t.text).Distinct().ToList();
        Assert.Equal(h.Definition.Jackpots.Count, rules.Count);
        Assert.Contains(payTableLine, rules);
    }
}
