/*
 * Checks how the balance and level displays follow the wallet, in a bare World stepped by hand
 * rather than a whole machine. Typically a test seeds and creates the wallet, builds a display
 * around plain text and bar objects, and steps a few frames so that both have started. It then
 * changes the wallet, and the change reaches the display with no call from the test. The text, the
 * bar fill or the popup list is read back; where no step comes in between, the change has to show
 * at once.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Hud;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Flow;

public sealed class DisplaysTests : IDisposable
{
    // 20 frames a second keep the counted seconds exact.
    private const float Frame = 0.05f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the objects of
    /// another.
    /// </summary>
    private readonly World world;

    /// <summary>
    /// The world has to exist before the helpers run: they create game objects without naming a
    /// world, and those are the objects world.Step moves on.
    /// </summary>
    public DisplaysTests()
    {
        world = new World();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The stored values are written before the component is added, so they are there whenever it
    /// loads them, and saveData is set before the first frame. Progress is in percent: 40 fills the
    /// level bar to 0.4.
    /// </summary>
    private SlotPlayer Wallet(long coins = 500, int level = 0, float progress = 0f)
    {
        PlayerPrefsExtension.SetLong("qz_slot_coins", coins);
        PlayerPrefs.SetInt("qz_slot_level", level);
        PlayerPrefs.SetFloat("qz_slot_level_progress", progress);
        var wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
        wallet.saveData = true;
        return wallet;
    }

    /// <summary>
    /// The text is assigned before the first frame. A display that starts without one makes no
    /// count-up and writes new balances directly.
    /// </summary>
    private static (BalanceGUIController display, Text text) Balance()
    {
        var go = new GameObject("Balance");
        var text = go.AddComponent<Text>();
        var display = go.AddComponent<BalanceGUIController>();
        display.balanceAmountText = text;
        return (display, text);
    }

    /// <summary>
    /// The slider sits on the object that has the Image, and its FillAmount runs from 0 to 1 while
    /// the wallet's progress runs to 100.
    /// </summary>
    private static (LevelGUIController display, Text text, ProgressSlider bar) Level()
    {
        var go = new GameObject("Level");
        var text = new GameObject("Number", go.transform).AddComponent<Text>();
        var bar = new GameObject("Bar", go.transform);
        bar.AddComponent<Image>();
        var slider = bar.AddComponent<ProgressSlider>();
        var display = go.AddComponent<LevelGUIController>();
        display.LevelNumberText = text;
        display.levelNumberPrefix = "LVL ";
        display.progressSlider = slider;
        return (display, text, slider);
    }

    private static GuiController Gui() => ShellTemplates.CreateGuiController();

    /// <summary>
    /// Accepts digits and group commas, so "1,234,567" gives 1234567. An empty text, a sign or a
    /// space throws and fails the test.
    /// </summary>
    private static long Shown(Text text) => long.Parse(text.text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Seconds until the shown balance reaches the target.</summary>
    private float SecondsToReach(Text text, long target)
    {
        // Gives up after 400 frames, 20 seconds, so a count that never arrives fails the caller's
        // comparison instead of looping forever. A text already at the target gives 0.
        var frames = 0;
        while (Shown(text) != target && frames < 400)
        {
            world.Step(Frame);
            frames++;
        }
        return frames * Frame;
    }

    /// <summary>
    /// The duration is credit / 100 seconds, held between 1 and 3: 250 coins take 2.5 s, 50 would
    /// take 0.5 s and get 1 s, 1,000 would take 10 s and get 3 s.
    /// </summary>
    [Theory]
    [InlineData(250, 2.5f)]
    [InlineData(50, 1f)]
    [InlineData(1_000, 3f)]
    [InlineData(100_000, 3f)]
    public void Credits_count_up_at_a_hundred_coins_a_second_within_one_to_three_seconds(long credit, float seconds)
    {
        var wallet = Wallet(500);
        var (_, text) = Balance();
        world.StepFrames(2, Frame);
        Assert.Equal("500", text.text);

        wallet.AddCoins(credit);
        world.Step(Frame);
        var early = Shown(text);
        // After one frame the full amount must not be there yet, which tells a count from a direct
        // write.
        Assert.InRange(early, 500, 500 + credit - 1);

        // The frame stepped for the early reading belongs to the count too, so it is added back.
        Assert.Equal(seconds, SecondsToReach(text, 500 + credit) + Frame, 2);
        // One more second shows that the count stops on the target and does not run past it.
        world.StepFrames(20, Frame);
        Assert.Equal(500 + credit, Shown(text));
    }

    [Fact]
    public void A_charge_shows_the_lower_balance_at_once_even_during_a_count()
    {
        var wallet = Wallet(1_000);
        var (_, text) = Balance();
        world.StepFrames(2, Frame);
        wallet.AddCoins(2_000);
        world.StepFrames(10, Frame);
        Assert.InRange(Shown(text), 1_001, 2_999);

        // Ten frames are 0.5 s of a 3 s count, so the charge lands in the middle of it. The
        // balance is 1,000 + 2,000 - 2,900 = 100, read before any further step.
        wallet.AddCoins(-2_900);
        Assert.Equal("100", text.text);
        // Four seconds outlast the longest count, so an old count still running would have
        // overwritten the 100.
        world.StepFrames(80, Frame);
        Assert.Equal("100", text.text);
    }

    /// <summary>
    /// The handler is called directly, with no wallet. A negative balance is shown as 0.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-40L, "0")]
    [InlineData(7L, "7")]
    [InlineData(1_234_567L, "1,234,567")]
    public void The_balance_format_groups_digits_without_a_leading_zero(long balance, string shown)
    {
        var (display, text) = Balance();
        display.LoadBalanceHandler(balance);
        Assert.Equal(shown, text.text);
        Assert.Equal(shown, display.FormatCoins(balance));
    }

    [Fact]
    public void Without_a_count_up_the_new_balance_is_written_at_once()
    {
        var wallet = Wallet(10);
        var go = new GameObject("Balance");
        var display = go.AddComponent<BalanceGUIController>();
        world.StepFrames(2, Frame);
        // The display has started with no text to write to, so it has no tween. The text given
        // afterwards is therefore written within AddCoins itself.
        Assert.Null(display.balanceTween);
        var text = go.AddComponent<Text>();
        display.balanceAmountText = text;
        wallet.AddCoins(1_000);
        Assert.Equal("1,010", text.text);
    }

    [Fact]
    public void A_display_made_before_the_wallet_counts_from_the_loaded_balance()
    {
        var (_, text) = Balance();
        var wallet = Wallet(5_000);
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal("5,000", text.text);
        wallet.AddCoins(100);
        world.Step(Frame);
        // The lower bound matters here: a count starting from 0, the value before the wallet
        // existed, would show far less than 5,000.
        Assert.InRange(Shown(text), 5_000, 5_099);
    }

    [Fact]
    public void A_destroyed_display_no_longer_listens()
    {
        var wallet = Wallet(100);
        var (display, text) = Balance();
        world.StepFrames(2, Frame);
        // The step after Destroy lets the removal take effect before the wallet changes. The Text
        // reference stays readable, so a handler still attached would show up in it.
        Component.Destroy(display.gameObject);
        world.Step(Frame);
        wallet.AddCoins(5_000);
        world.StepFrames(80, Frame);
        Assert.Equal("100", text.text);
    }

    [Fact]
    public void Rising_progress_moves_the_bar_over_a_third_of_a_second_and_a_level_up_resets_it_at_once()
    {
        var wallet = Wallet(level: 4, progress: 40f);
        var (display, text, bar) = Level();
        world.StepFrames(10, Frame);
        Assert.Equal("LVL 4", text.text);
        Assert.Equal(0.4f, bar.FillAmount, 3);

        // 40 + 2 = 42 percent. One frame later the bar must lie strictly between 0.40 and 0.42,
        // and after six frames, 0.3 s, it is at 0.42 to three decimals.
        wallet.AddLevelProgress(2f);
        world.Step(Frame);
        Assert.InRange(bar.FillAmount, 0.4001f, 0.4199f);
        world.StepFrames(5, Frame);
        Assert.Equal(0.42f, bar.FillAmount, 3);
        Assert.Equal(42f, display.ShownProgress, 3);

        // 42 + 60 passes 100 and raises the level. The bar drops to 0 without a step, so a
        // level-up does not slide backwards.
        wallet.AddLevelProgress(60f);
        Assert.Equal("LVL 5", text.text);
        Assert.Equal(0f, bar.FillAmount);
    }

    [Fact]
    public void A_level_up_offers_the_reward_and_only_the_confirmation_pays()
    {
        var wallet = Wallet(coins: 1_000, level: 2, progress: 99f);
        var gui = Gui();
        Level();
        world.StepFrames(3, Frame);
        Assert.True(gui.HasNoPopUp);

        wallet.AddLevelProgress(2f);
        var window = Assert.IsType<WarningMessController>(Assert.Single(gui.PopupsList));
        // The offer is 3,000 coins for a level gained. One level shows just the new number;
        // several show the range, so 3 to 5 offers 6,000.
        Assert.Equal(("3,000", "3"), (window.caption?.text, window.message?.text));
        Assert.Equal(1_000, wallet.Coins);
        window.Yes_Click();
        // The frames let the first window leave the list, which the next Assert.Single relies on.
        world.StepFrames(20, Frame);
        Assert.Equal(4_000, wallet.Coins);

        wallet.AddLevel(2);
        var second = Assert.IsType<WarningMessController>(Assert.Single(gui.PopupsList));
        Assert.Equal(("6,000", "LEVEL 3 -> 5"), (second.caption?.text, second.message?.text));
        second.Cancel_Click();
        world.StepFrames(20, Frame);
        Assert.Equal(4_000, wallet.Coins);
    }

    [Fact]
    public void No_reward_is_offered_for_a_level_decrease_or_with_rewards_off()
    {
        var wallet = Wallet(level: 6);
        var gui = Gui();
        Level();
        world.StepFrames(3, Frame);
        // Resetting the wallet takes it down from level 6. This is a level change too, but not one
        // to reward.
        wallet.SetDefaultData();
        Assert.True(gui.HasNoPopUp);
        wallet.useLevelUpReward = false;
        wallet.AddLevel(1);
        Assert.True(gui.HasNoPopUp);
    }

    [Fact]
    public void A_level_display_start_offers_only_levels_gained_while_none_was_watching()
    {
        var wallet = Wallet(level: 3);
        var gui = Gui();
        var (first, _, _) = Level();
        world.StepFrames(3, Frame);
        Assert.True(gui.HasNoPopUp);

        // A level gained in view is offered by that display...
        wallet.AddLevel(1);
        Assert.Single(gui.PopupsList);
        var declined = (WarningMessController)gui.PopupsList[0];
        // Declining takes two answers: No opens a second question, and its Yes gives the reward
        // up.
        declined.No_Click();
        declined.GiveUpQuestion!.Yes_Click();
        Component.Destroy(first.gameObject);
        world.StepFrames(30, Frame);

        // ...and two more gained with no display on screen are offered when the next one starts.
        wallet.AddLevel(2);
        Assert.True(gui.HasNoPopUp);
        Level();
        world.StepFrames(3, Frame);
        var window = Assert.IsType<WarningMessController>(Assert.Single(gui.PopupsList));
        // The range starts at 4, the last level a display has seen, so the declined reward for
        // level 4 is not offered again.
        Assert.Equal(("6,000", "LEVEL 4 -> 6"), (window.caption?.text, window.message?.text));
    }

    [Fact]
    public void The_first_level_display_of_a_run_only_records_the_level()
    {
        Wallet(level: 9);
        var gui = Gui();
        Level();
        world.StepFrames(3, Frame);
        // With no earlier level to compare with, level 9 must not count as nine levels gained. It
        // becomes the base for later displays.
        Assert.True(LevelGUIController.gameStarted);
        Assert.Equal(9, LevelGUIController.level);
        Assert.True(gui.HasNoPopUp);
    }
}
