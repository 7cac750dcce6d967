/*
 * Checks what the reels show around a win: frames on winning symbols, dimming of the rest, drawn
 * lines with their badges, and the win banner. Most tests force stops, spin, and turn off the
 * big-win congratulation so that its window does not come between. Where the exact show matters,
 * the running one is cancelled and WinSymbolShowOnce is started by hand, then followed frame by
 * frame. The remaining tests cover what must vanish on a new or losing spin, and the flashing and
 * reduced-motion options. WorldRect and TextsUnderTheReels measure positions in world space.
 */
using System.Numerics;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot.Win;

public sealed class WinHighlightTests
{
    /// <summary>The texts with words in them between the reel frame's lower edge and the control panel.</summary>
    private static List<string> TextsUnderTheReels(MachineHarness h)
    {
        var frame = h.Slot.transform.Find("Reels/ReelFrame")!;
        var (frameMin, frameMax) = WorldRect(frame);
        var panelTop = WorldRect(h.Controls.transform).max.Y;
        return h.World.FindObjectsOfType<Text>()
            .Where(t => t.isActiveAndEnabled && !t.Content.IsWhiteSpace())
            .Where(t =>
            {
                var p = t.transform.position;
                // World Y grows upward, so below the frame means a smaller Y. A text is placed by
                // its transform position, not its full box: one centred in the strip counts even
                // if its edges reach over the frame.
                return p.Y < frameMin.Y && p.Y > panelTop && p.X > frameMin.X && p.X < frameMax.X;
            })
            .Select(t => t.gameObject.name + ": '" + t.text + "'")
            .ToList();
    }

    private static (Vector2 min, Vector2 max) WorldRect(Engine.Core.Transform t)
    {
        // Transforms two opposite corners and sorts them per axis, which keeps min below max under
        // a negative scale as well. The result is the true box for transforms that are not
        // rotated.
        var (min, max) = t.LocalRect;
        var a = t.TransformPoint(min);
        var b = t.TransformPoint(max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [InlineData("viking")]
    [InlineData("china")]
    public void After_a_losing_spin_nothing_is_written_under_the_reels_even_when_a_win_came_before(string machine)
    {
        using var h = MachineHarness.Create(machine, coins: 1_000_000, configure: s => s.Player.useBigWinCongratulation = false);
        h.ForceStops(h.FindStops(MachineHarness.PlainLineWin));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        // Lets the win show run for a while, so that its texts have had time to appear before the
        // losing spin has to clear them.
        h.Step(40);

        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        h.Step(40);

        Assert.Empty(TextsUnderTheReels(h));
    }

    [Fact]
    public void While_a_line_shows_only_its_winning_symbols_are_framed_the_rest_dimmed_its_badge_lit_and_its_drawing_ends_at_the_last_of_them_and_all_is_restored_after()
    {
        using var h = MachineHarness.Create(coins: 1_000_000, configure: s => s.Player.useBigWinCongratulation = false);
        // At least two winning lines are needed to see the show move from one line to the next and
        // undo the first.
        h.ForceStops(h.FindStops(e => e.GetWinLinesCount() >= 2 && e.ScatterWin is null && e.GetWinSpins() == 0));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        var win = h.Scene.WinController;
        // Stops the show that the spin started, so that the one below begins from a clean state
        // and reports its own completion.
        win.WinShowCancel();
        var highlight = win.Highlight!;
        var reels = h.Slot.slotGroupsBeh;
        var winning = win.Lines.Where(l => l.IsWinningLine).ToList();
        var completed = false;
        win.WinSymbolShowOnce(null, null, null, () => completed = true);
        var seen = new HashSet<int>();
        while (!completed && seen.Count <= winning.Count)
        {
            h.World.Step(0.1f);
            var shown = winning.Where(l => l.sLR!.IsVisible).ToList();
            // Between two lines there can be frames with nothing drawn; they are skipped.
            if (shown.Count == 0)
            {
                continue;
            }
            // Two lines visible at once would fail here, which the checks of frames and colours
            // below rely on.
            var line = Assert.Single(shown);
            seen.Add(line.number);
            var cells = line.win!.Symbols.Select(c => (c.Reel, c.Row)).ToHashSet();
            for (var r = 0; r < reels.Length; r++)
            {
                for (var k = 0; k < reels[r].rayCasters.Length; k++)
                {
                    // Compared for equality, so a missing frame on a winning window and a stray
                    // one elsewhere both fail. Colours follow the same split: white for the line's
                    // symbols, DimColor for the others.
                    var part = cells.Contains((r, k));
                    Assert.True(part == highlight.IsFramed(r, k), $"line {line.number}: window {r},{k} framed {!part}");
                    Assert.Equal(part ? Engine.Core.Color.white : WinHighlight.DimColor, reels[r].rayCasters[k].Symbol!.SymbolImage!.color);
                }
            }
            // The line is drawn through its winning symbols and stops at the last of them.
            Assert.Equal(line.win.Symbols.Max(c => c.Reel) + 1, line.sLR!.Line!.positions.Count);
            // The layers must follow the shortened path too, or a glow would run on past the end
            // of the line.
            Assert.All(Enumerable.Range(0, line.sLR.LayerCount), i => Assert.Equal(line.sLR.Line.positions, line.sLR.Layer(i).positions));
            Assert.Equal(line.lineInfoColor, line.LineButton!.spriteRenderer!.color);
            Assert.True(line.LineButton.transform.localScale.X > 1f);
            Assert.All(winning.Where(l => l != line), other => Assert.Equal(1f, other.LineButton!.transform.localScale.X));
        }
        Assert.True(completed);
        // Every winning line had its turn, and the completion callback did not come early.
        Assert.Equal(winning.Select(l => l.number).ToHashSet(), seen);

        Assert.False(highlight.IsShowing);
        // Looks at all symbols of the reels, not just those in the windows, since a dimmed one
        // left out of sight would roll into view on the next spin.
        Assert.All(reels.SelectMany(r => r.SlotSymbols), t => Assert.Equal(Engine.Core.Color.white, t.SymbolImage!.color));
        for (var r = 0; r < reels.Length; r++)
        {
            for (var k = 0; k < reels[r].rayCasters.Length; k++)
            {
                Assert.False(highlight.IsFramed(r, k));
            }
        }
        Assert.All(winning, l => Assert.Equal(1f, l.LineButton!.transform.localScale.X));
        Assert.All(winning, l => Assert.Equal(l.LineButton!.pressedColor, l.LineButton.spriteRenderer!.color));
        // The path is back to its full length of one point per reel, ready for a win of another
        // length.
        Assert.All(winning, l => Assert.Equal(reels.Length, l.sLR!.Line!.positions.Count));
    }

    [Fact]
    public void While_holds_wait_to_be_placed_the_winning_symbols_are_framed_but_no_reel_is_dimmed()
    {
        using var h = MachineHarness.Create(coins: 1_000_000, configure: s => s.Player.useBigWinCongratulation = false);
        h.ForceStops(h.FindStops(MachineHarness.PlainLineWin));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        var win = h.Scene.WinController;
        win.WinShowCancel();
        // The holds are granted before the show starts, because the dimming has to be held back
        // while the player still chooses reels.
        h.Controls.hold!.Grant(2, 3);
        win.WinSymbolShowOnce(null, null, null, null);
        h.Step();
        // The lines are shown in turn, so after one frame it is the first winning line whose
        // symbols are framed.
        var cell = win.Lines.First(l => l.IsWinningLine).win!.Symbols[0];
        Assert.True(win.Highlight!.IsFramed(cell.Reel, cell.Row));
        Assert.All(h.Slot.slotGroupsBeh.SelectMany(r => r.SlotSymbols), t => Assert.Equal(Engine.Core.Color.white, t.SymbolImage!.color));
    }

    [Fact]
    public void A_new_spin_during_a_line_show_takes_every_frame_and_dimming_away()
    {
        using var h = MachineHarness.Create(coins: 1_000_000, configure: s => s.Player.useBigWinCongratulation = false);
        h.ForceStops(h.FindStops(MachineHarness.PlainLineWin));
        h.PressSpin();
        h.RunUntil(() => h.Scene.WinController.Highlight!.IsShowing);
        // Makes sure there is dimming to remove; without it the checks after the second spin could
        // pass on untouched reels.
        Assert.Contains(h.Slot.slotGroupsBeh.SelectMany(r => r.SlotSymbols), t => t.SymbolImage!.color == WinHighlight.DimColor);

        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        // Checked right after the press, with no waiting for the reels, so the clearing has to
        // belong to the start of the spin and not to its result.
        Assert.False(h.Scene.WinController.Highlight!.IsShowing);
        Assert.All(h.Slot.slotGroupsBeh.SelectMany(r => r.SlotSymbols), t => Assert.Equal(Engine.Core.Color.white, t.SymbolImage!.color));
        Assert.False(h.Scene.WinController.Banner!.gameObject.activeSelf);
    }

    [Fact]
    public void The_win_banner_counts_up_to_the_win_grouped_and_shows_nothing_for_a_loss()
    {
        using var h = MachineHarness.Create(coins: 1_000_000, configure: s => s.Player.useBigWinCongratulation = false);
        var banner = h.Scene.WinController.Banner!;
        // Table wins are counted per unit of line bet, so the limit is 1,000 divided by that bet:
        // at a bet of 10, a win of 100 or more. This makes the amount long enough to need a
        // thousands separator.
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetWinCoins() >= 1000 / h.Definition.DefLineBet));
        h.PressSpin();
        h.RunUntil(() => banner.gameObject.activeSelf);
        h.Step();
        // One frame in, the count must still be below the win; the thirty frames after it give it
        // time to arrive.
        Assert.True(banner.Shown < h.Player.WinCoins);
        h.Step(30);
        Assert.Equal("WIN " + h.Player.WinCoins.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), banner.amountText!.text);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_flashing_off_the_line_and_frames_stay_lit_and_with_reduced_motion_nothing_grows(bool flashing, bool reducedMotion)
    {
        using var h = MachineHarness.Create(coins: 1_000_000, configure: s => s.Player.useBigWinCongratulation = false);
        // Set before the spin, so that the show reads the options from its first frame.
        Game.Services.PlayOptions.Current.Flashing = flashing;
        Game.Services.PlayOptions.Current.ReducedMotion = reducedMotion;
        h.ForceStops(h.FindStops(MachineHarness.PlainLineWin));
        h.PressSpin();
        var win = h.Scene.WinController;
        h.RunUntil(() => win.Highlight!.IsShowing);
        var line = win.Lines.First(l => l.IsWinningLine && l.sLR!.IsVisible);
        var cell = line.win!.Symbols[0];
        var window = h.Slot.slotGroupsBeh[cell.Reel].rayCasters[cell.Row];
        var frame = window.transform.Find("WinFrame")!.gameObject.GetComponent<Image>()!;
        var glows = new HashSet<float>();
        var frameAlphas = new HashSet<float>();
        var sizes = new HashSet<float>();
        for (var i = 0; i < 8; i++)
        {
            h.Step();
            glows.Add(line.sLR!.Layer(0).startColor.a);
            frameAlphas.Add(frame.color.a);
            sizes.Add(frame.transform.localScale.X);
            // Frame and symbol sizes share one set, so with reduced motion both must keep the same
            // single scale over the eight frames.
            sizes.Add(window.Symbol!.transform.localScale.X);
        }
        Assert.Equal(flashing, glows.Count > 1);
        Assert.Equal(flashing, frameAlphas.Count > 1);
        // The core of the line stays fully opaque with either setting; the flashing belongs to the
        // layer and the frame measured above.
        Assert.Equal(1f, line.sLR!.Line!.startColor.a);
        Assert.Equal(!reducedMotion, sizes.Count > 1);
    }
}
