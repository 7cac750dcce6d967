/*
 * Checks how a slot machine presents its wins: winning lines flash, win objects appear on symbols,
 * and scatters, particles and the jump copy play. Most tests force a known result through the
 * harness, spin until the machine rests in its win state, start a show on the WinController and
 * step the world by a fixed frame. Between steps they read the state of lines and symbols and
 * count the callbacks. Tests that run a show of their own first cancel the one the machine began,
 * because both act on the same lines and symbols.
 */
using RealmReels.Engine.Core;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

public sealed class WinPresentationTests
{
    /// <summary>
    /// A step is 0.05 s, so a three second show takes 60 steps. The time checks below allow a frame
    /// or two either way.
    /// </summary>
    private const float Frame = 1f / 20f;

    /// <summary>
    /// A machine stopped on a spin with at least three winning lines and no scatter, its own show
    /// cancelled, ready for a show the test runs.
    /// </summary>
    private static MachineHarness StoppedOnThreeLines(Action<MachineScene>? configure = null)
    {
        var h = MachineHarness.Create(coins: 1_000_000, configure: s =>
        {
            s.Player.useBigWinCongratulation = false;
            configure?.Invoke(s);
        });
        // Without scatter or free spins in the result, the show consists of lines alone. The stops
        // must be forced before the spin is pressed.
        h.ForceStops(h.FindStops(e => e.GetWinLinesCount() >= 3 && e.ScatterWin is null && e.GetWinSpins() == 0));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        // The machine starts its own show on a win. Left running, it would mix its win objects
        // with those of the show under test.
        h.Scene.WinController.WinShowCancel();
        return h;
    }

    /// <summary>
    /// The list is a snapshot in the order of the controller's lines, which is also the order in
    /// which a sequenced show is expected to visit them.
    /// </summary>
    private static List<LineBehavior> WinningLines(MachineHarness h) => h.Scene.WinController.Lines.Where(l => l.IsWinningLine).ToList();

    /// <summary>
    /// Covers the symbols of all reels, winning or not, so a check on it also finds effects left on
    /// a symbol outside the lines.
    /// </summary>
    private static IEnumerable<SlotSymbol> Tiles(MachineHarness h) => h.Slot.slotGroupsBeh.SelectMany(r => r.SlotSymbols);

    [Fact]
    public void Sequenced_lines_are_shown_one_at_a_time_in_line_order_each_for_at_least_three_seconds()
    {
        using var h = StoppedOnThreeLines();
        var win = h.Scene.WinController;
        // One second is below the minimum. Starting the show raises the field itself to 3, which
        // is read back right after the call.
        win.lineWinShowTime = 1f;
        var winning = WinningLines(h);
        var reported = new List<WinData?>();
        var completed = 0;
        win.WinSymbolShowOnce(reported.Add, null, null, () => completed++);
        Assert.Equal(3f, win.lineWinShowTime);

        var order = new List<int>();
        var shownFrames = new Dictionary<int, int>();
        var steps = 0;
        // The cap of 2000 steps is 100 s of play. If the show never completes, the loop still ends
        // and the count of completions fails the test.
        while (completed == 0 && steps++ < 2000)
        {
            var visible = winning.Where(l => l.sLR!.IsVisible).ToList();
            Assert.True(visible.Count <= 1, "two lines shown at once");
            foreach (var line in visible)
            {
                Assert.True(line.sLR!.IsFlashing);
                Assert.All(line.WinSymbols(), s => Assert.NotNull(s.WinObject));
                // A number is added only when it differs from the last one. A line that came back
                // later would therefore be listed twice and break the comparison of the order.
                if (order.Count == 0 || order[^1] != line.number)
                {
                    order.Add(line.number);
                }
                shownFrames[line.number] = shownFrames.GetValueOrDefault(line.number) + 1;
            }
            h.World.Step(Frame);
        }
        Assert.Equal(1, completed);
        Assert.Equal(winning.Select(l => l.number), order);
        // Allows 2.95 to 3.1 s per line, about 59 to 62 visible frames.
        Assert.All(shownFrames.Values, frames => Assert.InRange(frames * Frame, 3f - Frame, 3f + (2 * Frame)));
        Assert.Equal(winning.Select(l => l.win), reported);
        Assert.All(winning, l => Assert.True(l.IsWinTweenComplete));
        Assert.All(Tiles(h), t => Assert.Null(t.WinObject));
        Assert.All(winning, l => Assert.False(l.sLR!.IsVisible || l.sLR.IsFlashing));
    }

    [Theory]
    [InlineData(WinLineFlashing.All, true)]
    [InlineData(WinLineFlashing.None, false)]
    public void Lines_shown_together_take_one_show_time_and_only_the_all_mode_flashes_them(WinLineFlashing mode, bool flashes)
    {
        // The single show reads its mode from the winLineFlashing field, while the continuous show
        // takes it as an argument.
        using var h = StoppedOnThreeLines();
        var win = h.Scene.WinController;
        win.winLineFlashing = mode;
        win.lineWinShowTime = 4f;
        var winning = WinningLines(h);
        var reported = 0;
        var completed = false;
        win.WinSymbolShowOnce(_ => reported++, null, null, () => completed = true);
        h.World.Step(Frame);
        Assert.All(winning, l => Assert.Equal(flashes, l.sLR!.IsVisible && l.sLR.IsFlashing));
        Assert.All(winning.SelectMany(l => l.WinSymbols()), s => Assert.NotNull(s.WinObject));
        // Starts at one frame because a step has already run since the show began.
        var time = Frame;
        while (!completed && time < 30f)
        {
            h.World.Step(Frame);
            time += Frame;
            if (!flashes)
            {
                // Stricter than the check after the first step: without flashing, a line may be
                // neither visible nor flashing at any moment of the show.
                Assert.All(winning, l => Assert.False(l.sLR!.IsVisible || l.sLR.IsFlashing));
            }
        }
        // The limits are 3.95 and 4.1 s however many lines won. Shown one after another, three
        // lines would need 12 s.
        Assert.InRange(time, 4f - Frame, 4f + (2 * Frame));
        Assert.Equal(winning.Count, reported);
    }

    [Fact]
    public void A_continuous_show_calls_back_once_after_the_first_pass_and_then_repeats_until_a_new_spin_cancels_it()
    {
        using var h = StoppedOnThreeLines();
        var win = h.Scene.WinController;
        win.lineWinShowTime = 3f;
        var winning = WinningLines(h);
        var lineCalls = 0;
        var completes = 0;
        win.WinSymbolShow(WinLineFlashing.Sequenced, _ => lineCalls++, null, null, () => completes++);
        var pass = 3f * winning.Count;
        // Runs three and a half passes. With three winning lines a pass is 9 s, so this is about
        // 31.5 s and ends within the fourth pass, while both counters must still hold the values
        // of the first.
        h.World.StepFrames((int)((pass * 3.5f) / Frame), Frame);
        Assert.Equal(1, completes);
        Assert.Equal(winning.Count, lineCalls);
        Assert.True(win.IsShowing);
        // The repeat is still running: some line is shown now.
        Assert.Contains(winning, l => l.sLR!.IsVisible);

        // A new spin cancels the show at once: nothing shown, no win object left, no callback later.
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        // No step runs between the press and these checks, so the cancelling has to happen inside
        // the press itself.
        Assert.False(win.IsShowing);
        Assert.All(h.Scene.WinController.Lines, l => Assert.False(l.sLR!.IsVisible || l.sLR.IsFlashing));
        Assert.All(Tiles(h), t => Assert.Null(t.WinObject));
        Assert.All(Tiles(h), t => Assert.False(t.IsHidden));
        h.RunUntil(() => h.State == SpinStateId.Lose);
        // Two more passes' worth of time would bring out a late callback of the cancelled show.
        // The spin was forced to lose, so no new show can add to the counts.
        h.World.StepFrames((int)(pass * 2 / Frame), Frame);
        Assert.Equal((1, winning.Count), (completes, lineCalls));
        Assert.All(Tiles(h), t => Assert.Null(t.WinObject));
    }

    [Fact]
    public void The_machine_shows_its_own_wins_with_the_scale_animation_and_restores_the_symbols()
    {
        using var h = MachineHarness.Create(coins: 1_000_000, configure: s => s.Player.useBigWinCongratulation = false);
        h.ForceStops(h.FindStops(e => e.GetWinLinesCount() >= 1 && e.ScatterWin is null && e.GetWinSpins() == 0));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        var line = WinningLines(h)[0];
        var symbols = line.WinSymbols();
        // Taken before the win objects appear, so these are the resting scales that the symbols
        // must return to.
        var scales = symbols.Select(s => s.transform.localScale).ToArray();
        h.RunUntil(() => symbols.All(s => s.WinObject is not null), 200);
        Assert.All(symbols, s => Assert.NotNull(s.WinObject!.GetComponent<WinSpriteScaleBehavior>()));
        // Three pulses of 0.3 s to 1.1 times the width, then the symbol is back at its scale while the animation stays.
        var largest = 0f;
        for (var t = 0f; t < 1.5f; t += Frame)
        {
            // Sampling goes on for 1.5 s, longer than the 0.9 s of the three pulses, so the later
            // checks see the symbols at rest.
            largest = MathF.Max(largest, symbols[0].transform.localScale.X);
            h.World.Step(Frame);
        }
        // A sample every 0.05 s can miss the exact peak, hence the low bound of 1.05. The upper
        // bound leaves room for rounding. Both fit a symbol whose resting width scale is 1.
        Assert.InRange(largest, 1.05f, 1.1001f);
        Assert.All(symbols, s => Assert.NotNull(s.WinObject));
        Assert.Equal(scales, symbols.Select(s => s.transform.localScale));
        // Starts the animation again and cancels it after 0.15 s, about half way through a pulse,
        // so the cancel has to restore a scale that is still changing.
        symbols[0].ShowWinPrefab("spritescale");
        h.World.StepFrames(3, Frame);
        h.Scene.WinController.WinShowCancel();
        h.World.Step(Frame);
        Assert.All(symbols, s => Assert.Null(s.WinObject));
        Assert.Equal(scales, symbols.Select(s => s.transform.localScale));
        Assert.Equal(scales, symbols.Select(s => s.transform.localScale));
    }

    [Fact]
    public void A_symbols_own_animation_wins_over_the_machines_and_a_missing_one_shows_nothing()
    {
        using var h = StoppedOnThreeLines(s =>
        {
            s.Controller.World.Templates.Register("test/own", parent =>
            {
                var o = new GameObject("own", parent);
                o.AddComponent<WinSpriteSeqAnimBehavior>().winTag = "spritescale";
                return o;
            });
        });
        var symbol = WinningLines(h)[0].WinSymbols()[0];
        // The entry uses the same tag as the machine's animation, so the lookup has to choose
        // between the two, and the symbol's own one must win.
        symbol.Icon!.privateWinBehaviors!.Add(new WinSymbolTemplate("spritescale", "test/own"));
        var shown = 0;
        symbol.WinShowEvent += _ => shown++;
        symbol.ShowWinPrefab("spritescale");
        h.World.Step(Frame);
        Assert.NotNull(symbol.WinObject!.GetComponent<WinSpriteSeqAnimBehavior>());
        Assert.True(symbol.IsHidden);
        Assert.Equal(1, shown);
        symbol.DestroyWinObject();
        Assert.False(symbol.IsHidden);

        // Another symbol without its own animation takes the machine's.
        var other = WinningLines(h)[0].WinSymbols().First(s => s.Icon != symbol.Icon);
        other.ShowWinPrefab("spritescale");
        Assert.NotNull(other.WinObject!.GetComponent<WinSpriteScaleBehavior>());
        // An unknown tag does not keep the earlier object: the scale animation shown a moment ago
        // is gone and WinObject is null.
        other.ShowWinPrefab("no such tag");
        Assert.Null(other.WinObject);
        // Takes the test's entry off the icon's list again. It was appended, so it is the last
        // one.
        symbol.Icon.privateWinBehaviors.RemoveAt(symbol.Icon.privateWinBehaviors.Count - 1);
    }

    [Fact]
    public void The_jump_copy_flies_to_the_targets_and_goes_away_when_cancelled()
    {
        using var h = StoppedOnThreeLines();
        var symbol = WinningLines(h)[0].WinSymbols()[0];
        symbol.ShowWinPrefab("jump");
        h.World.Step(Frame);
        var jump = symbol.WinObject!.GetComponent<WinJumpBehavior>()!;
        // The reference is kept because jump.Clone becomes null after the cancel, and the test
        // must still ask whether the copy was destroyed.
        var clone = jump.Clone!;
        var top = h.Slot.topJumpTarget!.position;
        var highest = float.MinValue;
        for (var i = 0; i < (0.7f / Frame); i++)
        {
            h.World.Step(Frame);
            // The maximum is kept rather than the last position, since the copy need not be at the
            // top target when the 0.7 s are over.
            highest = MathF.Max(highest, clone.transform.position.Y);
        }
        // Compared to one decimal only, because the height is sampled once per frame.
        Assert.Equal(top.Y, highest, 1);
        symbol.DestroyWinObject();
        h.World.Step(Frame);
        Assert.True(clone.IsDestroyed);
        Assert.Null(jump.Clone);
    }

    [Fact]
    public void Winning_symbols_and_scatters_switch_their_particles_with_the_win_effects()
    {
        using var h = MachineHarness.Create(coins: 1_000_000, configure: s =>
        {
            s.Player.useBigWinCongratulation = false;
            s.Controller.particlesStars = MachinePresentation.ParticlesTemplate;
            s.Controller.freeGamesPopUpTime = 1f;
        });
        // The result needs a scatter win and a line win together, so that both sources of symbols
        // are covered.
        h.ForceStops(h.FindStops(e => e.ScatterWin is not null && e.GetWinLinesCount() >= 1, seed: 5));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin || h.Slot.LastCreditedCoins > 0);
        var win = h.Scene.WinController;
        // A symbol can lie on more than one winning line, so duplicates are removed.
        var expected = WinningLines(h).SelectMany(l => l.WinSymbols()).Concat(win.ScatterSymbols()).Distinct().ToList();
        Assert.NotEmpty(win.ScatterSymbols());
        win.WinEffectsShow(false, true);
        Assert.All(expected, s => Assert.True(s.ParticlesShown));
        win.WinEffectsShow(false, false);
        // Checks all symbols, not just the expected ones, so nothing may be left switched on.
        Assert.All(Tiles(h), s => Assert.False(s.ParticlesShown));
    }

    [Fact]
    public void Scatter_symbols_play_together_for_one_show_time_after_the_lines_then_the_pass_completes()
    {
        using var h = MachineHarness.Create(coins: 1_000_000, configure: s =>
        {
            s.Player.useBigWinCongratulation = false;
            // Scatters pay coins only here, so that no free spins follow the show.
            s.Controller.scatterPayTable.ForEach(entry => entry.freeSpins = 0);
        });
        // With no winning line in the result, the "line" callback must stay out of the list and
        // the scatters fill the whole show.
        h.ForceStops(h.FindStops(e => e.ScatterWin is { Pay: > 0 } && e.GetWinLinesCount() == 0, seed: 9));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        var win = h.Scene.WinController;
        win.WinShowCancel();
        var scatters = win.ScatterSymbols();
        Assert.NotEmpty(scatters);
        var calls = new List<string>();
        win.WinSymbolShowOnce(_ => calls.Add("line"), () => calls.Add("scatter"), () => calls.Add("jackpot"), () => calls.Add("complete"));
        // The jackpot callback runs inside the call, before the first step.
        Assert.Equal(new[] { "jackpot" }, calls);
        h.World.Step(Frame);
        Assert.All(scatters, s => Assert.NotNull(s.WinObject));
        // Stops just short of the end. For a show time of 3 s this is 50 steps, about 2.55 s with
        // the step above, and the scatters must still be playing.
        h.World.StepFrames((int)((win.lineWinShowTime - 0.5f) / Frame), Frame);
        Assert.Equal(new[] { "jackpot" }, calls);
        // Twenty more steps pass the end of the show time. The scatter callback must come before
        // the completion.
        h.World.StepFrames((int)(1f / Frame), Frame);
        Assert.Equal(new[] { "jackpot", "scatter", "complete" }, calls);
        win.WinShowCancel();
        Assert.All(scatters, s => Assert.Null(s.WinObject));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(57, 58)]
    [InlineData(99, 100)]
    [InlineData(100, 0)]
    public void The_drawing_order_counter_counts_to_a_hundred_and_starts_again(int current, int next)
    {
        // The counter runs from 0 to 100 inclusive: 99 still gives 100, and only 100 goes back to
        // 0.
        Assert.Equal(next, WinSymbolBehavior.NextSortingOrder(current));
    }
}
