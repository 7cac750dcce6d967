/*
 * Drives pop-up windows through a GuiController in a headless world and checks their life cycle,
 * placement, animation, messages, sounds and per-frame allocations. A typical test opens a window,
 * steps game time with Run, closes it by call or button click, and asserts on both sides of each
 * time limit. Nothing moves between Run or Step calls, so an assert right after a call sees only
 * what that call did at once. Options for the test window go into NextOptions before it is shown,
 * because the builder reads them while it makes the window.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Tests.Shell;

/// <summary>
/// xUnit makes a new instance for each test case, so the world, controller, log and NextOptions
/// start fresh. Run rounds to whole 0.01 s frames, which is why the checks sit a few frames away
/// from a limit instead of exactly on it.
/// </summary>
public sealed class WindowTests : ShellFixture
{
    [Fact]
    public void Window_goes_created_opening_visible_closing_closed_and_is_listed_until_the_closing_fade_ends()
    {
        var steps = new List<string>();
        var w = Gui.ShowPopUp(TestTemplate, _ => steps.Add("open"), _ => steps.Add("close"))!;

        Assert.False(Gui.HasNoPopUp);
        Assert.True(w.open);
        Assert.False(w.IsVisible);
        Assert.False(ButtonOf(w).interactable);

        // Time since opening adds up over the runs: 0.10 s, then 0.22 s, then 0.28 s, which is the
        // first check past the 0.25 s guard.
        Run(0.1f);
        Assert.Empty(steps);
        // The fade has ended at 0.2 s, but the window opens only after the input guard of 0.25 s.
        Run(0.12f);
        Assert.Empty(steps);
        Assert.False(w.TakesInput);
        Run(0.06f);
        Assert.Equal(["open"], steps);
        Assert.True(w.IsVisible);
        Assert.True(w.TakesInput);
        Assert.True(ButtonOf(w).interactable);

        w.CloseWindow();
        // The repeated close must have no effect: the list of steps below holds a single "close".
        // Buttons go dead at once, while the window stays visible and listed until its fade ends.
        w.CloseWindow();
        Assert.False(ButtonOf(w).interactable);
        Run(0.1f);
        Assert.False(Gui.HasNoPopUp);
        Assert.True(w.IsVisible);
        Run(0.12f);
        Assert.Equal(["open", "close"], steps);
        Assert.False(w.IsVisible);
        Assert.True(Gui.HasNoPopUp);
        // Leaving the list comes before destruction, so one more frame is needed until the object
        // is gone.
        World.Step(Frame);
        Assert.True(w.gameObject.IsDestroyed);
    }

    [Fact]
    public void Default_options_fade_alpha_in_and_out_in_a_fifth_of_a_second()
    {
        // NextOptions is left null here, so the fader falls back to its defaults. Halfway through
        // the 0.2 s fade alpha should be near 0.5, and the 0.4 to 0.6 range leaves room for a
        // frame of drift.
        var w = Gui.ShowPopUp(TestTemplate)!;
        var fader = w.GetComponent<GuiFader_v2>()!;
        var panelGroup = fader.guiPanel!.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, panelGroup.alpha);
        Run(0.1f);
        Assert.InRange(panelGroup.alpha, 0.4f, 0.6f);
        Run(0.12f);
        Assert.Equal(1f, panelGroup.alpha);
        Assert.Equal(WinAnimType.AlphaFade, fader.Options.outAnim);
        w.CloseWindow();
        Run(0.1f);
        Assert.InRange(panelGroup.alpha, 0.4f, 0.6f);
        Run(0.12f);
        Assert.False(fader.guiPanel.activeSelf);
    }

    [Fact]
    public void Two_windows_keep_the_screen_busy_until_both_have_closed()
    {
        var a = Gui.ShowPopUp(TestTemplate)!;
        var b = Gui.ShowPopUp(TestTemplate)!;
        Assert.Equal([a, b], Gui.GetAllPopUps());
        // The window opened later must sort higher, or it would be drawn beneath the one already
        // open.
        Assert.True(b.GetComponent<Canvas>()!.sortingOrder > a.GetComponent<Canvas>()!.sortingOrder);
        Run(0.3f);
        a.CloseWindow();
        Run(0.3f);
        Assert.False(Gui.HasNoPopUp);
        Assert.Equal([b], Gui.GetAllPopUps());
        b.CloseWindow();
        // Only 0.1 s into the fade of b, the screen still counts as busy; it becomes free once the
        // second run brings the total to 0.25 s.
        Run(0.1f);
        Assert.False(Gui.HasNoPopUp);
        Run(0.15f);
        Assert.True(Gui.HasNoPopUp);
    }

    [Fact]
    public void Hidden_window_stays_listed_and_a_destroyed_one_skips_its_close_events()
    {
        var m = Gui.ShowMessageWithCloseButton("Prize", "100", () => { })!;
        Run(0.3f);
        // This call takes the window off neither list nor busy state: a full second later, far
        // beyond the 0.2 s of a normal close, it is still listed.
        m.Close_WheelWinnings();
        Run(1f);
        Assert.False(Gui.HasNoPopUp);

        var closed = 0;
        var w = Gui.ShowPopUp(TestTemplate, _ => closed++)!;
        Run(0.3f);
        w.CloseWindow();
        Run(0.1f);
        // Destroyed halfway through its closing fade, the window never reaches the end step. So
        // the close callback stays unrun and IsVisible keeps its true value, yet the controller no
        // longer lists it.
        World.Destroy(w.gameObject);
        Run(0.3f);
        Assert.Equal(0, closed);
        Assert.True(w.IsVisible);
        Assert.Equal([m], Gui.GetAllPopUps());
    }

    [Fact]
    public void Timed_message_has_no_buttons_runs_its_callback_after_the_time_then_fades_out()
    {
        // Zero serves as "not run yet". That works because the fixture has already stepped a
        // frame, so a real callback time is above zero.
        var done = 0.0;
        var m = Gui.ShowMessage("Note", "Hello", 2f, () => done = World.Time.time)!;
        var start = World.Time.time;
        Assert.Equal("Hello", m.Message);
        Assert.Equal("Note", m.Caption);
        Assert.False(m.yesButton!.gameObject.activeSelf);
        Assert.False(m.cancelButton!.gameObject.activeSelf);
        Assert.False(m.noButton!.gameObject.activeSelf);

        // The 2 s count from the opening call, not from the end of the fade in: nothing at 1.98 s,
        // done by 2.02 s. The callback runs before the fade out, so the window is still listed
        // then and leaves about 0.2 s later.
        Run(1.98f);
        Assert.Equal(0.0, done);
        Run(0.04f);
        Assert.InRange(done - start, 1.99, 2.02);
        Assert.False(Gui.HasNoPopUp);
        Run(0.1f);
        Assert.False(Gui.HasNoPopUp);
        Run(0.12f);
        Assert.True(Gui.HasNoPopUp);
        Assert.Equal(MessageAnswer.None, m.Answer);
        World.Step(Frame);
        Assert.True(m.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(MessageAnswer.Yes, "yes")]
    [InlineData(MessageAnswer.Cancel, "cancel")]
    [InlineData(MessageAnswer.No, "no")]
    public void Answer_picks_its_callback_only_after_the_window_has_closed(MessageAnswer answer, string expected)
    {
        var ran = new List<string>();
        // Declared ahead of Record so that the local function can capture it; it is assigned below
        // before any frame can run an answer.
        WarningMessController? m = null;
        void Record(string name)
        {
            // The window is already off the list (and going) when its answer runs.
            Assert.True(Gui.HasNoPopUp);
            Assert.Null(Gui.GetPopUpWindowByDescription(ShellTemplates.MessageWindow));
            Assert.False(m!.IsVisible);
            ran.Add(name);
        }
        m = Gui.ShowMessageWithYesNoCloseButton("Q", "Sure?", () => Record("yes"), () => Record("cancel"), () => Record("no"))!;
        Run(0.3f);
        var button = answer switch
        {
            MessageAnswer.Yes => m.yesButton!,
            MessageAnswer.Cancel => m.cancelButton!,
            _ => m.noButton!,
        };
        button.Click();
        // A second click during the fade must not replace the first answer. In the Cancel and No
        // cases a late Yes would otherwise change both Answer and the callback that runs.
        m.yesButton!.Click();
        Assert.Equal(answer, m.Answer);
        Assert.Empty(ran);
        Run(0.1f);
        Assert.Empty(ran);
        Run(0.15f);
        Assert.Equal([expected], ran);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void A_button_shows_exactly_when_its_callback_is_given(bool yes, bool cancel, bool no)
    {
        // The test for all three flags has to come first, since that case also meets "yes and no".
        // With only yes set, the cancel callback is passed as null and its button must stay
        // hidden.
        var m = yes && cancel && no ? Gui.ShowMessageWithYesNoCloseButton("c", "m", () => { }, () => { }, () => { })
            : yes && no ? Gui.ShowMessageWithYesNoButton("c", "m", () => { }, () => { })
            : yes ? Gui.ShowMessageWithYesCloseButton("c", "m", () => { }, null)
            : Gui.ShowMessageWithCloseButton("c", "m", () => { });
        Assert.Equal(yes, m!.yesButton!.gameObject.activeSelf);
        Assert.Equal(cancel, m.cancelButton!.gameObject.activeSelf);
        Assert.Equal(no, m.noButton!.gameObject.activeSelf);
    }

    [Fact]
    public void A_question_without_any_callback_still_gets_a_close_button()
    {
        // With both callbacks null neither answer button shows, so the cancel button is what lets
        // the player leave the window.
        var m = Gui.ShowMessageWithYesNoButton("", "No coins", null, null)!;
        Assert.False(m.yesButton!.gameObject.activeSelf);
        Assert.False(m.noButton!.gameObject.activeSelf);
        Assert.True(m.cancelButton!.gameObject.activeSelf);
        Run(0.3f);
        m.cancelButton.Click();
        Run(0.25f);
        Assert.True(Gui.HasNoPopUp);
    }

    [Fact]
    public void Lookups_by_description_log_misses_and_skip_empty_keys()
    {
        // The prefab lookup searches this list, so the template has to be added first. Matching is
        // case-sensitive: "testwindow" misses and is logged.
        Gui.popUpPrefabs.Add(TestTemplate);
        Assert.Same(TestTemplate, Gui.GetPopUpPrefabByDescription(TestWindow));
        Assert.Null(Gui.GetPopUpPrefabByDescription("testwindow"));
        Assert.True(Log.Contains("Prefab not found : testwindow"));
        Assert.Null(Gui.GetPopUpWindowByDescription(TestWindow));
        Assert.True(Log.Contains("Window not found : " + TestWindow));

        // The line count shows that empty and null keys return null without logging a miss.
        var lines = Log.Lines.Count;
        Assert.Null(Gui.GetPopUpPrefabByDescription(""));
        Assert.Null(Gui.GetPopUpWindowByDescription(null));
        Assert.Equal(lines, Log.Lines.Count);

        var w = Gui.ShowPopUpByDescription(TestWindow)!;
        Assert.Same(w, Gui.GetPopUpWindowByDescription(TestWindow));
        Assert.True(Gui.HasPopUp(TestWindow));
    }

    /// <summary>
    /// Out places the panel just beyond an edge and In just inside it, using half the panel size:
    /// 640 + 200 = 840 and 640 - 200 = 440 sideways, 360 + 100 = 460 and 360 - 100 = 260
    /// vertically. AsIs keeps the template's own offset of 30, 40.
    /// </summary>
    public static TheoryData<Position, float, float> Places => new()
    {
        // The window root covers the screen (-640..640, -360..360); the panel is 400 x 200.
        { Position.LeftMiddleOut, -840f, 0f },
        { Position.RightMiddleOut, 840f, 0f },
        { Position.MiddleBottomOut, 0f, -460f },
        { Position.MiddleTopOut, 0f, 460f },
        { Position.LeftMiddleIn, -440f, 0f },
        { Position.RightMiddleIn, 440f, 0f },
        { Position.MiddleBottomIn, 0f, -260f },
        { Position.MiddleTopIn, 0f, 260f },
        { Position.Center, 0f, 0f },
        { Position.AsIs, 30f, 40f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Panel_is_placed_by_the_position_rules(Position place, float x, float y)
    {
        // Wraps the test window with an off-centre panel, so that a rule which fails to move it
        // shows up. The depth of 5 must survive every placement in the table.
        World.Templates.Register("Offset", p =>
        {
            var root = World.Instantiate(TestWindow, p);
            root.GetComponent<GuiFader_v2>()!.guiPanel!.transform.localPosition = new Vector3(30f, 40f, 5f);
            root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions { instantiatePosition = place };
            return root;
        });
        var w = Gui.ShowPopUp(Prefabs.Get<PopUpsController>("Offset"))!;
        var panel = w.GetComponent<GuiFader_v2>()!.guiPanel!.transform.position;
        Assert.Equal(new Vector3(x, y, 5f), panel);
    }

    [Fact]
    public void Custom_position_puts_the_panel_at_the_given_point_with_z_zero()
    {
        // Unlike the other placements, this one does not keep a depth: the 9 passed in comes out
        // as 0.
        NextOptions = new WindowOpions { instantiatePosition = Position.CustomPosition };
        var w = Gui.ShowPopUp(TestTemplate, Gui.transform, new Vector3(120f, -80f, 9f), null, null)!;
        Assert.Equal(new Vector3(120f, -80f, 0f), w.GetComponent<GuiFader_v2>()!.guiPanel!.transform.position);
    }

    [Fact]
    public void Move_animation_brings_the_panel_in_from_outside_and_takes_it_out_again()
    {
        // The starting place comes from instantiatePosition, and each animation supplies only its
        // target. The panel travels from x = -840 to the centre, then down to y = -460, taking 0.3
        // s each way.
        NextOptions = new WindowOpions(
            new MoveAnim { toPosition = Position.Center, time = 0.3f },
            new MoveAnim { toPosition = Position.MiddleBottomOut, time = 0.3f })
        { instantiatePosition = Position.LeftMiddleOut };
        var w = Gui.ShowPopUp(TestTemplate)!;
        var panel = w.GetComponent<GuiFader_v2>()!.guiPanel!;
        Assert.Equal(-840f, panel.transform.position.X);
        Run(0.15f);
        // A linear move would be at -420 by half time; the wide range also accepts an eased one.
        Assert.InRange(panel.transform.position.X, -600f, -200f);
        Run(0.2f);
        Assert.True(w.IsVisible);
        Assert.Equal(Vector3.Zero, panel.transform.position);
        w.CloseWindow();
        Run(0.35f);
        Assert.True(Gui.HasNoPopUp);
        Assert.Equal(-460f, panel.transform.position.Y, 0.01f);
    }

    [Fact]
    public void Scale_animation_grows_the_panel_from_zero()
    {
        // Top scales height only and pins the upper edge. The panel is 200 high, so at zero height
        // its centre sits on that edge at y = 100, and it sinks back to 0 as the panel grows.
        NextOptions = new WindowOpions(new ScaleAnim { scaleType = ScaleType.Top, time = 0.2f }, new ScaleAnim());
        var w = Gui.ShowPopUp(TestTemplate)!;
        var panel = w.GetComponent<GuiFader_v2>()!.guiPanel!.transform;
        Assert.Equal(0f, panel.localScale.Y);
        Assert.Equal(1f, panel.localScale.X);
        Assert.Equal(100f, panel.position.Y); // the top edge stays where a whole panel has it
        Run(0.25f);
        Assert.Equal(Vector3.One, panel.localScale);
        Assert.Equal(0f, panel.position.Y);
    }

    [Fact]
    public void Window_closing_after_a_delay_runs_the_callback_first_even_while_hidden()
    {
        var order = new List<string>();
        var w = Gui.ShowPopUp(TestTemplate, _ => order.Add("closed"))!;
        Run(0.3f);
        // The delay has to count down although the window object is inactive. At 1.05 s the
        // callback has run but the close event has not; that follows after the object is active
        // again and the fade has had time to end.
        w.gameObject.SetActive(false);
        w.CloseWindow(1f, () => order.Add("callback"));
        Run(0.95f);
        Assert.Empty(order);
        Run(0.1f);
        Assert.Equal(["callback"], order);
        w.gameObject.SetActive(true);
        Run(0.25f);
        Assert.Equal(["callback", "closed"], order);
    }

    [Fact]
    public void Template_helpers_open_without_a_controller_only_when_there_is_one()
    {
        var w = TestTemplate.CreateWindowAndClose(0.5f)!;
        Assert.NotNull(w);
        Run(0.5f + 0.25f);
        Assert.True(Gui.HasNoPopUp);

        // Destruction needs a frame to take effect. After it the template helper finds no
        // controller and returns null instead of a window.
        World.Destroy(Gui.gameObject);
        World.Step(Frame);
        Assert.Null(TestTemplate.CreateWindow());
    }

    [Fact]
    public void Floating_text_rises_by_its_distance_then_destroys_itself()
    {
        var template = Prefabs.Get<GUIFlyer>(ShellTemplates.FloatingText)!;
        var flyer = template.CreateFlyer(Gui.transform, "+500")!;
        var ended = 0;
        flyer.EndEvent += () => ended++;
        Assert.Equal("+500", flyer.text!.text);
        // One frame lets the flyer start before its time is measured. The full flight lasts 1.5 s,
        // so the runs below look at half time and then just past the end, where EndEvent must have
        // fired exactly once.
        World.Step(Frame);
        Run(0.75f);
        Assert.InRange(flyer.transform.localPosition.Y, 200f, 299f); // ease-out: most of the way at half time
        Run(0.8f);
        Assert.Equal(1, ended);
        Assert.True(flyer.gameObject.IsDestroyed);
    }

    [Fact]
    public void Windows_play_the_open_and_close_sounds_a_fifth_of_a_second_after_they_start()
    {
        // The store is static and outlives this test's world, so it is swapped for one in memory
        // and put back in the finally block even when an assert fails.
        var previous = PlayerPrefs.Store;
        PlayerPrefs.Store = new MemoryKeyValueStore();
        try
        {
            var master = new GameObject("SoundMaster").AddComponent<SoundMaster>();
            master.saveSettings = false;
            master.initialMusic = false;
            World.Step(Frame);
            bool Playing(string? clip) => master.TempAudioSources.Any(a => a.clip == clip && a.isPlaying);

            var w = Gui.ShowPopUp(TestTemplate)!;
            // The sound is still silent at 0.15 s and playing at 0.22 s, on either side of the 0.2
            // s delay.
            Run(0.15f);
            Assert.False(Playing(master.openWindow));
            Run(0.07f);
            Assert.True(Playing(master.openWindow));

            // Passing false closes the window without its sound. The 0.3 s run goes past the
            // moment it would have started.
            w.CloseWindow(false);
            Run(0.3f);
            Assert.False(Playing(master.closeWindow));
            var m = Gui.ShowMessageWithCloseButton("c", "m", () => { })!;
            Run(0.3f);
            m.cancelButton!.Click();
            Run(0.22f);
            Assert.True(Playing(master.closeWindow));
        }
        finally
        {
            PlayerPrefs.Store = previous;
        }
    }

    [Fact]
    public void Open_windows_fading_and_visible_allocate_nothing_per_frame()
    {
        Gui.ShowMessageWithYesNoButton("c", "m", () => { }, () => { });
        Gui.ShowMessageFromTemplate(ShellTemplates.BigWin, " ", "1200", 5f, null);
        // Opening and first-frame work may allocate, so two frames pass before the count is read.
        // The counter covers the current thread only, which keeps tests on other threads out of
        // the result.
        World.Step(Frame);
        World.Step(Frame);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(0.1f); // mid fade
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The end of the opening runs outside the measured spans, and the count is read again
        // afterwards.
        Run(0.3f);
        before = GC.GetAllocatedBytesForCurrentThread();
        Run(0.5f); // both visible, the celebration counting down
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Spin_flow_finds_the_controller_as_its_pop_up_host()
    {
        // The static PopUps entry point must resolve to this fixture's controller, since the calls
        // below go through it and are then checked on Gui.
        Assert.Same(Gui, PopUps.Host);
        PopUps.ShowMessage(ShellTemplates.FreeSpinsWin, "", "10", 1f, null);
        Assert.True(PopUps.HasPopUp(ShellTemplates.FreeSpinsWin));
        var w = (WarningMessController)Gui.GetPopUpWindowByDescription(ShellTemplates.FreeSpinsWin)!;
        Assert.Equal("10", w.Message);
        World.Step(Frame);
        Assert.Equal(ShellTemplates.WinAmountTextName, w.winnings?.name);

        // An unknown template name falls back to the plain message window. The 1.3 s run covers
        // the 1 s display time and the 0.2 s fade of both messages.
        PopUps.ShowMessage("nosuchwindow", "", "text", 1f, null);
        Assert.True(PopUps.HasPopUp(ShellTemplates.MessageWindow));
        Run(1.3f);
        Assert.True(PopUps.HasNoPopUp);
    }
}
