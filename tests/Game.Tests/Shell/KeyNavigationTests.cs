/*
 * Drives the windows by keyboard and checks where the focus sits, how it moves and what a press
 * does. Tests read the focus from the world's input by name or by control, send keys through one
 * helper, and collect answers in a shared list filled by the window callbacks. One test sets up
 * buttons on a bare screen to check that a window borrows the focus and gives it back. The last
 * one sends clicks and keys too early and then late enough, to pin down when a window starts to
 * take input.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Shell;

/// <summary>Keyboard play over the GUI controller's windows: the default focus, moving it, the window owning it, and the input guard.</summary>
public sealed class KeyNavigationTests : ShellFixture
{
    private readonly List<string> answers = new();

    private Component? Focused => World.Input.keyFocus.Control;

    private string FocusedName => World.Input.keyFocus.Name;

    /// <summary>
    /// Shift goes down before the key and comes up after it, so the key is seen with Shift held.
    /// The press and the release each get a frame of their own, which lets the same key be pressed
    /// again by the next call.
    /// </summary>
    private void Key(KeyCode key, bool shift = false)
    {
        if (shift)
        {
            World.Input.QueueKeyDown(KeyCode.LeftShift);
        }
        World.Input.QueueKeyDown(key);
        World.Step(Frame);
        World.Input.QueueKeyUp(key);
        if (shift)
        {
            World.Input.QueueKeyUp(KeyCode.LeftShift);
        }
        World.Step(Frame);
    }

    private PopUpsController Open(string kind) => kind switch
    {
        "level-up reward" => Gui.ShowMessageWithYesNoCloseButton(Prefabs.Get<PopUpsController>(ShellTemplates.LevelUpWindow), "3,000", "4", () => answers.Add("yes"), () => answers.Add("cancel"), () => answers.Add("no"))!,
        "yes-no question" => Gui.ShowMessageWithYesNoButton("Quit?", "sure?", () => answers.Add("yes"), () => answers.Add("no"))!,
        "three answers" => Gui.ShowMessageWithYesNoCloseButton("Q", "m", () => answers.Add("yes"), () => answers.Add("cancel"), () => answers.Add("no"))!,
        "yes only" => Gui.ShowMessageWithYesCloseButton("Done", "m", () => answers.Add("yes"), null)!,
        "free spins" => Gui.ShowMessageFromTemplate(ShellTemplates.FreeSpinsWin, "", "10", 1000f, null)!,
        "summary" => ShowSummary(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The summary is opened by the game flow and not through a call that returns the window, so it
    /// is looked up by its description afterwards.
    /// </summary>
    private PopUpsController ShowSummary()
    {
        Game.Flow.FreeSpinSummary.Show(10, 1234);
        return Gui.GetPopUpWindowByDescription(Game.Flow.FreeSpinSummary.Description)!;
    }

    [Theory]
    [InlineData("level-up reward", "YesButton")]
    [InlineData("yes-no question", "NoButton")]
    [InlineData("three answers", "NoButton")]
    [InlineData("yes only", "YesButton")]
    [InlineData("free spins", "StartButton")]
    [InlineData("summary", "CancelButton")]
    public void A_window_focuses_its_default_answer_from_the_frame_it_opens(string kind, string focused)
    {
        var window = Open(kind);
        // One frame is enough for the focus to be set. The second look after 0.4 seconds shows
        // that the opening animation does not move it.
        World.Step(Frame);
        Assert.Equal(focused, FocusedName);
        // The name alone could belong to a button of another object, so the focused control must
        // also lie under the opened window.
        Assert.True(Focused!.transform.IsChildOf(window.transform));
        Run(0.4f);
        Assert.Equal(focused, FocusedName);
    }

    [Fact]
    public void Tab_and_the_arrows_move_along_the_answers_and_Enter_presses_the_focused_one()
    {
        Open("three answers");
        Run(0.4f);
        // The row reads YES, CLOSE, NO from left to right; the question opens on NO.
        Assert.Equal("NoButton", FocusedName);
        Key(KeyCode.Tab);
        Assert.Equal("YesButton", FocusedName); // wraps round
        Key(KeyCode.Tab, shift: true);
        Assert.Equal("NoButton", FocusedName);
        Key(KeyCode.LeftArrow);
        Assert.Equal("CancelButton", FocusedName);
        Key(KeyCode.LeftArrow);
        Assert.Equal("YesButton", FocusedName);
        Key(KeyCode.LeftArrow);
        Assert.Equal("YesButton", FocusedName); // nothing further left
        Key(KeyCode.RightArrow);
        Assert.Equal("CancelButton", FocusedName);
        // Six moves of the focus have given no answer; only the Enter that follows presses a
        // button. The middle button, CLOSE, reports "cancel".
        Assert.Empty(answers);
        Key(KeyCode.Return);
        Run(0.4f);
        Assert.Equal(["cancel"], answers);
    }

    [Fact]
    public void An_open_window_owns_the_focus_and_the_screen_gets_its_own_back_when_it_closes()
    {
        // Two buttons stand outside any window. The right one counts its presses, so that a key
        // leaking through the window to the screen behind it can be noticed.
        var screen = new GameObject("Screen");
        var left = UiFactory.Button(screen.transform, "LeftButton", ArtKeys.GreenButton, new Vector2(-300f, 0f), new Vector2(100f, 50f));
        var right = UiFactory.Button(screen.transform, "RightButton", ArtKeys.GreenButton, new Vector2(300f, 0f), new Vector2(100f, 50f));
        var pressed = 0;
        right.onClick += () => pressed++;
        World.Step(Frame);
        // After two presses the focus must be on the rightmost button, and a further move to the
        // right finds nothing there.
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Assert.Same(right, Focused);

        var window = Open("yes-no question");
        Run(0.4f);
        // The question has only two answers, so four Tabs go round them twice. A focus that could
        // escape to the screen buttons would do so within the loop.
        for (var i = 0; i < 4; i++)
        {
            Key(KeyCode.Tab);
            Assert.True(Focused!.transform.IsChildOf(window.transform), "Tab left the open window");
        }
        // Space presses the focused answer as Enter does. The screen's right button gets the focus
        // back after the close, yet its count is still 0, so the key that closed the window did
        // not press it as well.
        Key(KeyCode.Space);
        Run(0.4f);
        Assert.Single(answers);
        Assert.True(Gui.HasNoPopUp);
        World.Step(Frame);
        Assert.Same(right, Focused);
        Assert.Equal(0, pressed);
        Key(KeyCode.Return);
        Assert.Equal(1, pressed);
        Assert.NotNull(left);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("enter")]
    [InlineData("escape")]
    public void A_window_takes_no_click_or_key_until_it_has_opened_and_the_guard_time_has_passed(string input)
    {
        var window = (WarningMessController)Open("three answers");
        // The click aims at NO while Enter and Escape lead to CLOSE, which is why the expected
        // answer at the end is "no" for the click and "cancel" for the other two.
        var button = input == "click" ? window.noButton! : window.cancelButton!;
        void Send()
        {
            switch (input)
            {
                case "click":
                    var t = button.transform;
                    // The middle of the button's local rectangle is taken to world space and then
                    // to screen pixels, the space in which clicks are queued.
                    var (min, max) = t.LocalRect;
                    World.Input.QueueClick(World.Screen.WorldToScreen(t.TransformPoint((min + max) * 0.5f)));
                    break;
                case "enter":
                    // The question would focus NO by itself. Changing the default answer and the
                    // focus together points Enter at the CLOSE button.
                    window.defaultAnswer = MessageAnswer.Cancel;
                    World.Input.keyFocus.Set(button);
                    World.Input.QueueKeyDown(KeyCode.Return);
                    World.Input.QueueKeyUp(KeyCode.Return);
                    break;
                default:
                    World.Input.QueueKeyDown(KeyCode.Escape);
                    World.Input.QueueKeyUp(KeyCode.Escape);
                    break;
            }
        }

        // In the frame it opens, as its 0.2 s fade ends, and after the fade but within the 0.25 s guard.
        foreach (var wait in new[] { 0f, 0.19f, 0.01f })
        {
            Run(wait);
            Send();
            World.Step(Frame);
            Assert.Empty(answers);
            Assert.False(window.close);
        }
        // By now 0.25 seconds and three frames have passed since the opening, so the guard is over
        // and the same input that was ignored three times gives exactly one answer.
        Run(0.05f);
        Assert.True(window.TakesInput);
        Send();
        World.Step(Frame);
        Run(0.4f);
        Assert.Equal([input == "click" ? "no" : "cancel"], answers);
    }
}
