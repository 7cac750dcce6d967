/*
 * Opens windows of different kinds through the GUI controller, presses Escape or Enter, and checks
 * which window reacts and which answer it gives. Each window's callbacks append a word to one
 * shared list, so a test reads from it both which answer was given and that no second one
 * followed. The Escape helper asks the controller itself to take the key and reports whether it
 * did, which separates a window that holds the key from one that lets it through. Every test lets
 * half a second run after opening its windows, before the first key.
 */
using RealmReels.Engine.Input;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Shell;

/// <summary>Which window Escape answers, and how: the rule every window follows without code of its own.</summary>
public sealed class EscapeWindowTests : ShellFixture
{
    /// <summary>
    /// Filled in the order the callbacks run. The plain window, the timed note, the free spins
    /// window and the loading window are given no callback that writes here, so they leave it empty
    /// even when they close.
    /// </summary>
    private readonly List<string> answers = new();

    /// <summary>
    /// Attribute arguments must be constants, so the test cases name a window by text and this
    /// switch builds it. An unknown name throws, so a misspelt case fails at once.
    /// </summary>
    private PopUpsController Open(string kind) => kind switch
    {
        "close message" => Gui.ShowMessageWithCloseButton("Note", "text", () => answers.Add("cancel"))!,
        "yes-no-close message" => Gui.ShowMessageWithYesNoCloseButton("Reward", "100", () => answers.Add("yes"), () => answers.Add("cancel"), () => answers.Add("no"))!,
        "yes-no question" => Gui.ShowMessageWithYesNoButton("Buy", "sure?", () => answers.Add("yes"), () => answers.Add("no"))!,
        "timed note" => Gui.ShowMessage("Note", "text", 5f, null)!,
        "free spins" => Gui.ShowMessageFromTemplate(ShellTemplates.FreeSpinsWin, "", "10", 1000f, null)!,
        "level-up reward" => Gui.ShowMessageWithYesNoCloseButton(Prefabs.Get<PopUpsController>(ShellTemplates.LevelUpWindow), "3,000", "4", () => answers.Add("yes"), () => answers.Add("cancel"), () => answers.Add("no"))!,
        "plain window" => Gui.ShowPopUp(TestTemplate)!,
        "window that must be answered" => MustAnswer(Gui.ShowPopUp(TestTemplate)!),
        "loading window" => Gui.ShowPopUp(Prefabs.Get<PopUpsController>(ShellTemplates.LoadingWindow))!,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The flag is set on a window that is already shown. It is the same template as the plain
    /// window, so the different outcome of the two cases comes from this flag alone.
    /// </summary>
    private static PopUpsController MustAnswer(PopUpsController w)
    {
        w.mustAnswer = true;
        return w;
    }

    private bool PressEscape()
    {
        World.Input.QueueKeyDown(KeyCode.Escape);
        World.Step(Frame);
        // The key has to be taken after the step that delivers the key down and before the key up
        // is queued. The half second that follows lets a closing window finish, so callers may
        // check for its destruction straight away.
        var taken = Gui.TakeEscape();
        World.Input.QueueKeyUp(KeyCode.Escape);
        Run(0.5f);
        return taken;
    }

    [Theory]
    [InlineData("close message", "closes", "cancel")]
    [InlineData("yes-no-close message", "closes", "cancel")]
    [InlineData("plain window", "closes", "")]
    [InlineData("yes-no question", "keeps", "")]
    [InlineData("free spins", "keeps", "")]
    [InlineData("level-up reward", "keeps", "")]
    [InlineData("window that must be answered", "keeps", "")]
    [InlineData("timed note", "passes", "")]
    [InlineData("loading window", "passes", "")]
    public void Escape_closes_a_window_with_a_close_answer_keeps_one_that_must_be_answered_and_passes_over_one_that_asks_nothing(string kind, string outcome, string answer)
    {
        var window = Open(kind);
        Run(0.5f);

        var taken = PressEscape();

        // The outcome splits into two checks. "closes" means taken and destroyed, "keeps" means
        // taken but still there, and "passes" means neither taken nor destroyed.
        Assert.Equal(outcome != "passes", taken);
        Assert.Equal(outcome == "closes", window.gameObject.IsDestroyed);
        // An empty expected answer means that no callback ran at all, which also holds for the
        // plain window although it closes.
        Assert.Equal(answer.Length == 0 ? [] : [answer], answers);
        // A second press answers the same way: it is not a toggle.
        if (outcome != "closes")
        {
            Assert.Equal(taken, PressEscape());
            Assert.False(window.gameObject.IsDestroyed);
        }
    }

    private bool PressEnter()
    {
        World.Input.QueueKeyDown(KeyCode.Return);
        World.Step(Frame);
        // The release is only queued here and is delivered by the run below, so the press and the
        // release fall in different frames.
        World.Input.QueueKeyUp(KeyCode.Return);
        var closedAtOnce = answers.Count > 0;
        Run(0.5f);
        return closedAtOnce;
    }

    // Enter presses the focused button, and a window opens with its default answer focused: the yes of
    // a reward that must be answered, the safe answer (no, else cancel) of a question, so that Enter
    // alone never says yes to a question (a purchase takes a deliberate move to its yes).
    [Theory]
    [InlineData("level-up reward", "yes")]
    [InlineData("yes-no-close message", "no")]
    [InlineData("yes-no question", "no")]
    [InlineData("close message", "cancel")]
    public void Enter_presses_the_default_answer_collect_on_a_reward_and_the_safe_answer_of_a_question(string kind, string answer)
    {
        var window = Open(kind);
        Run(0.5f);

        PressEnter();

        Assert.Equal([answer], answers);
        Assert.True(window.gameObject.IsDestroyed);
    }

    [Fact]
    public void Enter_answers_only_the_topmost_window()
    {
        // The reward opens first and so lies under the note. Only the note's "cancel" may arrive;
        // a "yes" in the list would mean that Enter had also reached the reward.
        var reward = Open("level-up reward");
        var note = Open("close message");
        Run(0.5f);

        PressEnter();

        Assert.Equal(["cancel"], answers);
        Assert.True(note.gameObject.IsDestroyed);
        Assert.False(reward.gameObject.IsDestroyed);
    }

    [Fact]
    public void Escape_answers_the_topmost_window_first_and_a_window_to_be_answered_shields_the_ones_below()
    {
        // Opened from the bottom up: the close message, the timed note, then the plain window. The
        // first Escape closes the plain window, which records nothing, so the single "cancel"
        // checked later comes from the close message.
        var below = Open("close message");
        var note = Open("timed note");
        var top = Open("plain window");
        Run(0.5f);

        Assert.True(PressEscape());
        Assert.True(top.gameObject.IsDestroyed);
        Assert.False(below.gameObject.IsDestroyed);

        // The note on top asks nothing, so the key goes on to the window below it.
        Assert.True(PressEscape());
        Assert.True(below.gameObject.IsDestroyed);
        Assert.False(note.gameObject.IsDestroyed);
        Assert.Equal(["cancel"], answers);

        var shielded = Open("close message");
        var bonus = Open("free spins");
        Run(0.5f);
        // The key counts as taken although nothing closes: the free spins window holds it, so it
        // does not reach the close message below. The list still has its one "cancel" from before;
        // an answer from the shielded window would make it two.
        Assert.True(PressEscape());
        Assert.False(shielded.gameObject.IsDestroyed);
        Assert.False(bonus.gameObject.IsDestroyed);
        Assert.Equal(["cancel"], answers);
    }
}
