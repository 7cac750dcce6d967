using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

public sealed class LinesTests
{
    private static LinesController Lines(MachineHarness h) => h.Scene.WinController.linesController!;

    /// <summary>
    /// Returns numbers in list order, so comparing with a range checks the order of the lines as
    /// well as the selection.
    /// </summary>
    private static int[] Selected(MachineHarness h) => Lines(h).Lines.Where(l => l.IsSelected).Select(l => l.number).ToArray();

    /// <summary>
    /// Both ends are included: Range(4, 10) gives seven numbers.
    /// </summary>
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    /// <summary>The machine scene as built: every line carries its numbered button.</summary>
    private static MachineHarness WithButtons() => MachineHarness.Create();

    /// <summary>
    /// The second condition rejects a button whose two colours are equal, which would otherwise
    /// pass as played in either state.
    /// </summary>
    private static bool ShownPlayed(LineBehavior line) =>
        line.LineButton!.spriteRenderer!.color == line.LineButton.pressedColor && line.LineButton.pressedColor != line.LineButton.normalColor;

    [Fact]
    public void The_played_lines_are_always_the_first_n_and_lines_in_the_right_state_are_left_alone()
    {
        using var h = MachineHarness.Create();
        var lines = Lines(h);
        Assert.Equal(20, lines.LinesCount);
        Assert.Equal(Range(1, 20), Selected(h));
        // The win controller must share this very list, not a copy, or wins could be looked up on
        // other lines than those shown.
        Assert.Same(lines.Lines, h.Scene.WinController.Lines);
        var changes = new List<(int, bool)>();
        foreach (var line in lines.Lines)
        {
            // Hooked after the scene has made its first selection, so only later changes are
            // recorded.
            line.ChangeSelectionEvent += selected => changes.Add((line.number, selected));
        }

        h.Controls.SetSelectedLinesCount(5, false);
        Assert.Equal(Range(1, 5), Selected(h));
        Assert.Equal(Range(6, 20).Select(n => (n, false)), changes);

        changes.Clear();
        h.Controls.SetSelectedLinesCount(10, false);
        Assert.Equal(Range(1, 10), Selected(h));
        // Going up from 5 to 10 reports only the five added lines.
        Assert.Equal(Range(6, 10).Select(n => (n, true)), changes);

        changes.Clear();
        h.Controls.SetSelectedLinesCount(3, false);
        Assert.Equal(Range(1, 3), Selected(h));
        Assert.Equal(Range(4, 10).Select(n => (n, false)), changes);

        // The lines buttons of the panel go through the same count.
        h.Controls.LinesPlus_Click();
        Assert.Equal(Range(1, 4), Selected(h));
    }

    [Fact]
    public void Tapping_a_line_button_selects_up_to_that_line_or_one_less_when_it_was_played_and_only_while_active()
    {
        using var h = WithButtons();
        var lines = Lines(h);
        var line7 = lines.Lines[6];
        Assert.NotNull(line7.LineButton);
        h.Controls.SetSelectedLinesCount(5, false);

        // With control off a press is ignored, so the count stays at 5.
        lines.SetControlActivity(false);
        line7.LineButton!.Press();
        Assert.Equal(Range(1, 5), Selected(h));

        lines.SetControlActivity(true);
        Assert.True(lines.ControlActivity);
        line7.LineButton.Press();
        Assert.Equal(Range(1, 7), Selected(h));
        line7.LineButton.Press();
        Assert.Equal(Range(1, 6), Selected(h));

        // Every button shows its line's selection.
        Assert.All(lines.Lines, line => Assert.Equal(line.IsSelected, ShownPlayed(line)));

        // A real tap through the input system reaches the button too.
        var at = h.World.Screen.WorldToScreen(new Vector2(lines.Lines[1].LineButton!.transform.position.X, lines.Lines[1].LineButton!.transform.position.Y));
        h.World.Input.QueueClick(at);
        h.Step(2);
        Assert.Equal(Range(1, 1), Selected(h));
    }

    [Theory]
    [InlineData("viking")]
    [InlineData("china")]
    public void The_built_machine_numbers_its_lines_in_two_columns_beside_the_frame_and_locks_them_while_the_reels_turn(string machine)
    {
        using var h = MachineHarness.Create(machine);
        var lines = Lines(h);
        // Half the reels' width plus the border gives the frame's edge, measured from the centre
        // at x = 0.
        var frameHalf = (h.Definition.Reels * MachineSceneBuilder.CellWidth * 0.5f) + MachineSceneBuilder.FrameBorder;
        // Integer division rounds up here: 20 lines split into 10 and 10, while 21 would put 11 on
        // the left.
        var half = (lines.LinesCount + 1) / 2;
        foreach (var line in lines.Lines)
        {
            var button = line.LineButton!;
            var at = button.transform.position;
            var left = line.number <= half;
            Assert.Equal(line.number.ToString(System.Globalization.CultureInfo.InvariantCulture), button.GetComponentInChildren<Text>()!.text);
            Assert.True(left ? at.X < -frameHalf : at.X > frameHalf, "line " + line.number + " at x " + at.X);
            // Adding half a button's width tests its outer edge, not its centre, against the limit
            // of 640.
            Assert.InRange(MathF.Abs(at.X) + (MachinePresentation.LineButtonWidth / 2f), 0f, 640f);
            Assert.True(ShownPlayed(line));
            // The pointer reaches the button: nothing lies over it.
            Assert.Same(button, h.World.Input.HitTest(new Vector2(at.X, at.Y), out _));
        }
        // Within a column the numbers run from the top down without overlapping.
        for (var i = 1; i < lines.LinesCount; i++)
        {
            // At i = half the pair spans both columns, for 20 lines the numbers 10 and 11, so
            // their heights say nothing about overlap.
            if (i != half)
            {
                var above = lines.Lines[i - 1].LineButton!.transform;
                var below = lines.Lines[i].LineButton!.transform;
                // Positions are centres, so their distance must be at least the height of the
                // lower button.
                Assert.True(above.position.Y - below.position.Y >= below.size.Y, "lines " + i + " and " + (i + 1) + " overlap");
            }
        }

        // Losing stops make the spin end in the Lose state, which the wait below looks for.
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.Step();
        Assert.True(h.Slot.ReelsSpin);
        Assert.False(lines.ControlActivity);
        lines.Lines[2].LineButton!.Press();
        Assert.Equal(lines.LinesCount, Selected(h).Length);
        h.RunUntil(() => !h.Slot.ReelsSpin && h.State == SpinStateId.Lose);
        Assert.True(lines.ControlActivity);
        lines.Lines[2].LineButton!.Press();
        Assert.Equal(Range(1, 2), Selected(h));
        lines.Lines[6].LineButton!.Press();
        Assert.Equal(Range(1, 7), Selected(h));
        Assert.Equal("7", h.Controls.LinesCountText!.text);
        Assert.All(lines.Lines, line => Assert.Equal(line.IsSelected, ShownPlayed(line)));
    }

    [Theory]
    [InlineData(new[] { 3, 3, 3 }, 27, new[] { 1, 1, 1 }, new[] { 1, 1, 2 }, new[] { 3, 3, 3 })]
    [InlineData(new[] { 2, 0, 3 }, 6, new[] { 1, 0, 1 }, new[] { 1, 0, 2 }, new[] { 2, 0, 3 })]
    [InlineData(new[] { 3, 3, 3, 3, 3 }, 243, new[] { 1, 1, 1, 1, 1 }, new[] { 1, 1, 1, 1, 2 }, new[] { 3, 3, 3, 3, 3 })]
    public void Every_path_is_generated_with_the_last_reel_changing_fastest(int[] counts, int total, int[] first, int[] second, int[] last)
    {
        // Windows are counted from 1 here. A reel with a count of 0 keeps the entry 0 and does not
        // multiply the total: 2, 0, 3 gives 2 * 3 = 6 paths.
        var combos = LinesController.CreateRCCombos(counts);
        Assert.Equal(total, combos.Count);
        Assert.Equal(first, combos[0]);
        Assert.Equal(second, combos[1]);
        Assert.Equal(last, combos[^1]);
        // Arrays compare by reference, so the paths are joined into strings to find real
        // duplicates.
        Assert.Equal(total, combos.Select(c => string.Join(",", c)).Distinct().Count());
    }

    [Fact]
    public void Generated_lines_replace_the_placed_ones_and_are_what_the_machine_plays()
    {
        // The flag is set through the configure callback, and one step follows before the lines
        // are read.
        using var h = MachineHarness.Create(configure: s => s.WinController.linesController!.createAllPossibleLines = true);
        h.Step();
        var lines = Lines(h);
        // Five reels with three windows each give 3 * 3 * 3 * 3 * 3 = 243 lines.
        Assert.Equal(243, lines.LinesCount);
        Assert.Equal(Range(1, 243), lines.Lines.Select(l => l.number));
        Assert.Equal(243, h.Controls.LinesCount);
        Assert.Equal(243, h.Controls.SelectedLinesCount);
        Assert.All(lines.Lines, l => Assert.True(l.IsSelected));
        // Counts line objects in the whole world, which shows that the placed lines are gone and
        // not merely left out of the list.
        Assert.Equal(243, h.World.FindObjectsOfType<LineBehavior>().Count);
        var reels = h.Slot.slotGroupsBeh;
        // Line 2 is the top window everywhere but the middle window of the last reel.
        var line2 = lines.Lines[1];
        Assert.Equal("Line 2", line2.name);
        // The generator's path 1, 1, 1, 1, 2 turns into window indexes counted from 0.
        Assert.Equal(new[] { 0, 0, 0, 0, 1 }, Enumerable.Range(0, reels.Length).Select(r => reels[r].GetRaycasterIndex(line2.rayCasters[r])));
        Assert.Equal("0;0;0;0;1;", line2.RaycastersIndexesToString());
    }

    [Fact]
    public void Window_indexes_are_read_from_text_and_bad_indexes_leave_the_window_missing()
    {
        using var h = MachineHarness.Create();
        var line = Lines(h).Lines[0];
        line.setRaycastersString = "2;1;x;0;9;1;";
        line.SetRaycastersFromString();
        // The "x" is dropped without using up a reel, so the values are 2, 1, 0, 9, 1. The 9 has
        // no window on the fourth reel: its place stays null, is written as -1 and leaves a log
        // entry.
        Assert.Equal("2;1;0;-1;1;", line.RaycastersIndexesToString());
        Assert.Null(line.rayCasters[3]);
        Assert.Contains(h.World.Log.Lines, e => e.Text == "not falid index : 9");
    }

    [Theory]
    [InlineData(true, "100")]
    [InlineData(false, null)]
    public void A_flashing_winning_line_shows_its_pay_times_the_line_bet_when_labels_are_on(bool showWinText, string? label)
    {
        using var h = MachineHarness.Create();
        var lines = Lines(h);
        lines.showWinText = showWinText;
        h.Controls.SetLineBet(20);
        var line = lines.Lines[3];
        // The win's pay of 5 at a line bet of 20 gives the label 100.
        line.win = new WinData(new[] { new WindowCell(0, 1, 0) }, 0, 5, 1, 1, null);
        line.LineFlashing(true);
        Assert.True(line.sLR!.IsFlashing);
        // The pattern yields null both for a label that was never made and for a hidden one, so
        // the test does not depend on which of them happens.
        Assert.Equal(label, line.winText is { gameObject.activeSelf: true } text ? text.text : null);
        if (label is not null)
        {
            // The label sits at the middle window of the line.
            var middle = line.rayCasters[2]!.transform.position;
            Assert.Equal(middle.X, line.winText!.transform.position.X, 2);
            Assert.Equal(middle.Y, line.winText.transform.position.Y, 2);
        }
        line.LineFlashing(false);
        Assert.False(line.winText is { gameObject.activeSelf: true });
    }

    [Fact]
    public void A_burn_reveals_the_line_from_the_first_reel_holds_it_then_hides_it_and_hide_all_keeps_the_selection()
    {
        using var h = MachineHarness.Create();
        var lines = Lines(h);
        var line = lines.Lines[0];
        var drawing = line.sLR!;
        Assert.False(drawing.IsVisible);
        var windows = line.rayCasters.Select(w => new Vector2(w!.transform.position.X, w.transform.position.Y)).ToArray();

        var burned = 0;
        line.LineBurn(true, 0.2f, () => burned++);
        // Only 0.1 of the 0.2 seconds of delay has passed, so nothing may be drawn yet.
        h.World.StepFrames(1, 0.1f);
        Assert.False(drawing.IsVisible);
        var reveals = new List<float>();
        // The cap of 200 recorded frames ends the loop if a visible burn never calls back; the
        // count check after it then fails.
        while (burned == 0 && reveals.Count < 200)
        {
            h.World.Step(1f / 60f);
            if (drawing.IsVisible)
            {
                reveals.Add(drawing.Revealed);
                // The line grows from the first reel, so its first point stays fixed while the
                // rest is revealed.
                Assert.Equal(windows[0], drawing.Line!.positions[0]);
            }
        }
        Assert.Equal(1, burned);
        Assert.False(drawing.IsVisible);
        Assert.True(reveals.First() < 0.2f && reveals.Last() == 1f);
        // Equality with the sorted list means the revealed part never shrinks from one frame to
        // the next.
        Assert.Equal(reveals.OrderBy(v => v), reveals);
        Assert.Equal(windows, drawing.Line!.positions);

        // A new burn breaks the running one: its callback never comes.
        var first = 0;
        var second = 0;
        line.LineBurn(true, 0f, () => first++);
        h.World.StepFrames(10, 1f / 60f);
        line.LineBurn(true, 0f, () => second++);
        // Five seconds at 60 frames each leave ample time for the second burn to finish, and for
        // the first to call back if it were still running.
        h.World.StepFrames(300, 1f / 60f);
        Assert.Equal((0, 1), (first, second));

        foreach (var l in lines.Lines.Take(3))
        {
            // Flashing and visibility are switched on separately, so hiding has both to clear.
            l.LineFlashing(true);
            l.SetLineVisible(true);
        }
        h.Controls.SetSelectedLinesCount(12, false);
        lines.HideAllLines();
        Assert.All(lines.Lines, l => Assert.False(l.sLR!.IsVisible || l.sLR.IsFlashing));
        // Hiding affects the drawings only; the 12 chosen lines stay selected.
        Assert.Equal(Range(1, 12), Selected(h));
    }

    [Theory]
    [InlineData(typeof(DotLineRenderer))]
    [InlineData(typeof(SolidLineRenderer))]
    [InlineData(typeof(GradientLineRenderer))]
    public void Each_drawing_goes_through_the_windows_and_a_flash_pulses_then_restores_its_colour(Type kind)
    {
        using var h = MachineHarness.Create(configure: s =>
        {
            s.Controller.World.Templates.Register("test/line", parent =>
            {
                var o = new GameObject("drawing", parent);
                if (kind == typeof(DotLineRenderer)) { o.AddComponent<DotLineRenderer>(); }
                else if (kind == typeof(SolidLineRenderer)) { o.AddComponent<SolidLineRenderer>(); }
                else { o.AddComponent<GradientLineRenderer>(); }
                return o;
            });
            // Both the template and its name are set during configuration, so the lines are built
            // with this drawing rather than the usual one.
            s.WinController.linesController!.slotLineRendererPrefab = "test/line";
        });
        var line = Lines(h).Lines[5];
        Assert.IsType(kind, line.sLR);
        var engineLine = line.sLR!.Line!;
        Assert.Equal(line.rayCasters.Select(w => new Vector2(w!.transform.position.X, w.transform.position.Y)), engineLine.positions);
        // Saved before the flash begins, because the flash changes the alpha of this very colour.
        var start = engineLine.startColor;
        line.SetLineVisible(true);
        line.LineFlashing(true);
        var alphas = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            h.World.Step(1f / 60f);
            alphas.Add(engineLine.startColor.a);
        }
        // One second of frames must include a dip below half of the starting alpha and a return to
        // above nine tenths of it.
        Assert.True(alphas.Min() < 0.5f * start.a && alphas.Max() > 0.9f * start.a);
        line.LineFlashing(false);
        Assert.Equal(start, engineLine.startColor);
        // Ending the flash restores the colour but does not hide a line that was made visible.
        Assert.True(engineLine.enabled);
    }
}
