/*
 * Plays pointer and key input into a running machine and checks the events, control states and
 * texts that follow. Each test creates and disposes its own MachineHarness, so tests share no
 * machine state. Queued input takes effect as the world is stepped, so the order of press, wait
 * and release, and the number of frames between them, decide what a test measures. Tests on the
 * spin button record its events in a list, which has to be attached before the first press.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;

namespace RealmReels.Game.Tests.Flow;

/// <summary>The panel's buttons driven with real pointer input through the engine's hit test.</summary>
public sealed class ButtonTests
{
    /// <summary>
    /// Has to lie off the spin button, because a release here must count as having slid away from
    /// it.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(640f, 300f);

    /// <summary>
    /// Returns a live list that keeps growing as the button raises events, so call it before any
    /// input. The caption is read inside the long-press handler, which proves that it has already
    /// changed when the event is raised, not merely by the time of the release.
    /// </summary>
    private static List<string> RecordSpinButton(MachineHarness h)
    {
        var events = new List<string>();
        var spin = h.Scene.SpinButton;
        spin.PointerDownEvent += () => events.Add("down");
        spin.LongPointerDownEvent += () => events.Add("long down, caption " + spin.autoText!.text);
        spin.ClickEvent += () => events.Add("click");
        spin.LongPressClickEvent += () => events.Add("long click");
        return events;
    }

    /// <summary>
    /// The held times sit on both sides of the long-press limit: 1.9 s is still a click, 2.5 s is a
    /// long press. A long press ends in "long click" instead of "click", never both.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { "down", "click" }, false)]
    [InlineData(1.9f, new[] { "down", "click" }, false)]
    [InlineData(2.5f, new[] { "down", "long down, caption AUTO", "long click" }, true)]
    public void The_spin_button_tells_a_short_press_from_a_long_one_and_a_long_one_switches_auto_on(float held, string[] expected, bool auto)
    {
        using var h = MachineHarness.Create();
        Assert.Equal("Hold for auto spins", h.Scene.SpinButton.autoText!.text);
        var events = RecordSpinButton(h);
        h.PointerDown(h.Scene.SpinButton);
        // Time passes in whole frames. Rounding matters because a plain cast would lose a frame
        // whenever the float division lands just below a whole number.
        h.World.StepFrames((int)MathF.Round(held / MachineHarness.FrameTime), MachineHarness.FrameTime);
        h.PointerUp(h.ScreenOf(h.Scene.SpinButton));
        Assert.Equal(expected, events);
        Assert.Equal(auto, h.Controls.Auto);
        Assert.Equal(auto ? "AUTO" : "Hold for auto spins", h.Scene.SpinButton.autoText!.text);
        // Both kinds of press start a spin; the long one differs by switching auto on as well.
        Assert.NotEqual(SpinStateId.Idle, h.State);
    }

    [Theory]
    [InlineData(0f, new[] { "down", "click" }, false)]
    [InlineData(0.5f, new[] { "down", "click" }, false)]
    [InlineData(2.5f, new[] { "down", "long down, caption AUTO", "long click" }, true)]
    public void Space_presses_the_spin_button_as_the_pointer_does(float held, string[] expected, bool auto)
    {
        using var h = MachineHarness.Create();
        var events = RecordSpinButton(h);
        h.World.Input.QueueKeyDown(KeyCode.Space);
        // With a held time of zero, key down and key up are queued for the same frame and must
        // still give a full click. Otherwise the first step delivers the key down before the held
        // frames are counted.
        if (held > 0f)
        {
            h.Step();
            h.World.StepFrames((int)MathF.Round(held / MachineHarness.FrameTime), MachineHarness.FrameTime);
        }
        h.World.Input.QueueKeyUp(KeyCode.Space);
        h.Step();
        Assert.Equal(expected, events);
        Assert.Equal(auto, h.Controls.Auto);
        Assert.NotEqual(SpinStateId.Idle, h.State);
    }

    /// <summary>
    /// The two obstacles are tried one at a time: first a window across the screen with the
    /// controls active, then no window but disabled controls. The last tap, with neither in the
    /// way, must click, which shows that the earlier silence came from the obstacles.
    /// </summary>
    [Fact]
    public void Space_does_not_reach_a_spin_button_under_a_window_nor_one_that_is_not_interactable()
    {
        using var h = MachineHarness.Create();
        var events = RecordSpinButton(h);
        var window = new GameObject("Window");
        window.AddComponent<Canvas>().sortingOrder = 5000;
        window.transform.size = new Vector2(1280f, 720f);
        window.AddComponent<Image>().color = Color.white;
        h.Step();
        Tap(h);
        window.SetActive(false);
        h.Controls.SetControlActivity(false, false, false);
        Tap(h);
        Assert.Empty(events);
        Assert.Equal(SpinStateId.Idle, h.State);

        h.Controls.SetControlActivity(true, true, true);
        Tap(h);
        Assert.Equal(new[] { "down", "click" }, events);

        // Down and up go into separate frames here, as in an ordinary key press.
        static void Tap(MachineHarness h)
        {
            h.World.Input.QueueKeyDown(KeyCode.Space);
            h.Step();
            h.World.Input.QueueKeyUp(KeyCode.Space);
            h.Step();
        }
    }

    [Fact]
    public void Sliding_off_the_spin_button_before_the_release_fires_no_click_and_spins_nothing()
    {
        using var h = MachineHarness.Create();
        var events = RecordSpinButton(h);
        h.PointerDown(h.Scene.SpinButton);
        h.PointerUp(Elsewhere);
        // The extra frames give a late click or spin the chance to show up before the checks.
        h.Step(5);
        Assert.Equal(new[] { "down" }, events);
        Assert.Equal(SpinStateId.Idle, h.State);
    }

    /// <summary>
    /// Tries the pointer on both buttons and then a direct call of Press, which bypasses the
    /// pointer. Not even the "down" event may be raised.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_raises_nothing()
    {
        using var h = MachineHarness.Create();
        var events = RecordSpinButton(h);
        var autoClicks = 0;
        h.Scene.AutoSpinButton.ClickEvent += () => autoClicks++;
        h.Controls.SetControlActivity(false, false, false);
        h.PointerDown(h.Scene.SpinButton);
        h.PointerUp(h.ScreenOf(h.Scene.SpinButton));
        h.PointerDown(h.Scene.AutoSpinButton);
        h.PointerUp(h.ScreenOf(h.Scene.AutoSpinButton));
        h.Scene.SpinButton.Press();
        Assert.Empty(events);
        Assert.Equal(0, autoClicks);
        Assert.Equal(SpinStateId.Idle, h.State);
    }

    [Fact]
    public void The_auto_spin_button_shows_the_auto_mode_and_its_click_starts_auto_spins()
    {
        using var h = MachineHarness.Create();
        var auto = h.Scene.AutoSpinButton;
        Assert.False(auto.IsShownPressed);
        // Forced losing stops keep wins, and whatever they would show, out of the auto run.
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.Controls.SetAutoSpinsCount(2);
        h.PointerDown(auto);
        h.PointerUp(h.ScreenOf(auto));
        Assert.True(h.Controls.Auto);
        Assert.True(auto.IsShownPressed);
        // Both conditions are needed: auto play has ended and the reels of the last spin have come
        // to rest.
        h.RunUntil(() => !h.Controls.Auto && !h.Slot.ReelsSpin);
        Assert.False(auto.IsShownPressed);
    }

    [Fact]
    public void While_auto_play_runs_a_small_line_counts_the_spins_left_and_the_limit_stays_shown()
    {
        using var h = MachineHarness.Create();
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.Controls.SetAutoSpinsCount(3);
        var left = h.Controls.AutoSpinsLeftText!;
        Assert.Equal("", left.text);
        var seen = new List<string>();
        // The controls' own handler (subscribed when they started) has shown the count by now.
        h.Controls.ChangeAutoSpinsCounterEvent += (_, _) => seen.Add(left.text + "|" + h.Controls.AutoSpinsCountText!.text);
        h.PointerDown(h.Scene.AutoSpinButton);
        h.PointerUp(h.ScreenOf(h.Scene.AutoSpinButton));
        // The first spin is under way: two more to come.
        Assert.Equal("LEFT 2", left.text);
        h.RunUntil(() => !h.Controls.Auto && !h.Slot.ReelsSpin);
        // Each entry is the count left and the limit. The count drops when a spin starts, so a
        // limit of 3 gives 2, 1, 0 while the limit itself stays at 3.
        Assert.Equal(["LEFT 2|3", "LEFT 1|3", "LEFT 0|3"], seen);
        Assert.Equal("", left.text);
        Assert.Equal("3", h.Controls.AutoSpinsCountText!.text);
    }

    /// <summary>
    /// A hold of 0.05 s is five frames, far shorter than the repeat pause, so it moves one step.
    /// The rows starting at 1 and 200 push against the limits for two seconds and must not move.
    /// </summary>
    [Theory]
    [InlineData(BetPress.PlusName, 10, 0.05f, 11)]
    [InlineData(BetPress.MinusName, 10, 0.05f, 9)]
    [InlineData(BetPress.MinusName, 1, 2f, 1)]
    [InlineData(BetPress.PlusName, 200, 2f, 200)]
    public void A_tap_on_a_bet_button_moves_one_step_and_the_limits_hold_while_it_is_held(string name, int start, float held, int expected)
    {
        using var h = MachineHarness.Create();
        h.Controls.SetLineBet(start);
        var changes = 0;
        h.Controls.ChangeLineBetEvent += _ => changes++;
        var button = h.World.Find(name)!.GetComponent<Button>()!;
        h.PointerDown(button, 0.01f);
        h.World.StepFrames((int)MathF.Round(held / 0.01f), 0.01f);
        h.PointerUp(h.ScreenOf(button), 0.01f);
        // One more second after the release, to catch a repeat that would go on running.
        h.World.StepFrames(100, 0.01f);
        Assert.Equal(expected, h.Controls.LineBet);
        // The change event fires once per real step: once for 10 to 11, and not at all for a press
        // against a limit.
        Assert.Equal(Math.Abs(expected - start), changes);
        Assert.False(h.Scene.BetPress.IsHolding);
    }

    [Fact]
    public void Holding_plus_repeats_after_half_a_second_at_up_to_fifty_steps_a_second()
    {
        using var h = MachineHarness.Create();
        var button = h.World.Find(BetPress.PlusName)!.GetComponent<Button>()!;
        h.PointerDown(button, 0.01f);
        // About 0.45 s of holding is still inside the pause, so only the immediate step has
        // counted: 1 to 2.
        h.World.StepFrames(45, 0.01f);
        Assert.Equal(2, h.Controls.LineBet);
        // The hold now totals about 1.5 s, which leaves about one second of repeating. The range
        // asserted below leaves room for the repeat to build up its speed.
        h.World.StepFrames(105, 0.01f);
        h.PointerUp(h.ScreenOf(button), 0.01f);
        // One step at once, then about fifty a second for the last second: never more than one a frame.
        Assert.InRange(h.Controls.LineBet, 40, 55);
        var after = h.Controls.LineBet;

        // The next press starts with the half-second pause again.
        h.PointerDown(button, 0.01f);
        // 0.4 s is again shorter than the pause, so this press adds a single step.
        h.World.StepFrames(40, 0.01f);
        h.PointerUp(h.ScreenOf(button), 0.01f);
        Assert.Equal(after + 1, h.Controls.LineBet);
    }

    [Fact]
    public void The_menu_button_slides_the_panel_and_ignores_a_second_click_during_the_slide()
    {
        using var h = MachineHarness.Create();
        var menuButton = h.World.Find("MenuButton")!;
        var slide = menuButton.GetComponent<GameMenuButtonBeh>()!;
        var start = slide.menuPanel!.localPosition;
        var target = slide.endT!.localPosition;
        // Taken once, before anything slides; all three clicks use this same point.
        var screen = h.ScreenOf(slide);
        h.World.Input.QueueClick(screen);
        h.World.Step(0.02f);
        // Arrives one frame into the slide. The panel still comes to rest at its target, so this
        // click is dropped and not kept for later. The third click, made at rest, brings the panel
        // back.
        h.World.Input.QueueClick(screen);
        h.World.StepFrames(20, 0.02f);
        Assert.False(slide.IsAtStart);
        Assert.Equal(target, slide.menuPanel.localPosition);
        h.World.Input.QueueClick(screen);
        h.World.StepFrames(20, 0.02f);
        Assert.True(slide.IsAtStart);
        Assert.Equal(start, slide.menuPanel.localPosition);
    }

    [Fact]
    public void The_auto_spin_limit_buttons_change_the_limit_by_one_and_never_below_one()
    {
        using var h = MachineHarness.Create();
        var plus = h.World.Find("AutoSpinPlusButton")!.GetComponent<Button>()!;
        var minus = h.World.Find("AutoSpinMinusButton")!.GetComponent<Button>()!;
        // Steps after each click so that every click is handled in a frame of its own.
        void Click(Button b)
        {
            h.World.Input.QueueClick(h.ScreenOf(b));
            h.Step();
        }

        Click(plus);
        Click(plus);
        Assert.Equal(3, h.Controls.AutoSpinCount);
        Assert.Equal("3", h.Controls.AutoSpinsCountText!.text);
        // Three clicks down from 3 give 2, 1 and 1 again: the last one meets the lower limit.
        Click(minus);
        Click(minus);
        Click(minus);
        Assert.Equal(1, h.Controls.AutoSpinCount);
    }

    /// <summary>
    /// One call must reach both the menu controller and a button of the panel. Both directions are
    /// checked, so a switch that only disables would fail.
    /// </summary>
    [Fact]
    public void The_menu_buttons_are_enabled_and_disabled_together_with_the_controls()
    {
        using var h = MachineHarness.Create();
        var menu = h.Controls.menuController!;
        var lines = h.World.Find("LinesPlusButton")!.GetComponent<Button>()!;
        h.Controls.SetControlActivity(false);
        Assert.False(menu.ControlActivity);
        Assert.False(lines.interactable);
        h.Controls.SetControlActivity(true);
        Assert.True(menu.ControlActivity);
        Assert.True(lines.interactable);
    }
}
