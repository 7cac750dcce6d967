/*
 * Puts wallet, achievement and countdown writes through a store that can be told to refuse them,
 * then drives the yes button of the NOT SAVED window. The constructor builds one world with its
 * GUI controller and a wallet holding a stored 1000, and the tests share these fields and switch
 * the store with its Fail flag. The main theory takes its cases from a static table whose
 * delegates are handed the running test instance, because the table has no instance of its own to
 * refer to. After a change or a click the tests step frames before they look for the window or
 * expect it gone.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Flow;

/// <summary>An achievement of no particular kind, counted by the test.</summary>
internal sealed class CountedAchievement : Achievement
{
    public override string GetUniqueName() => "counted";
}

/// <summary>
/// The NOT SAVED window's TRY AGAIN: a write the store refused is kept, written again exactly once when
/// the store takes writes again, and the window closes only then.
/// </summary>
public sealed class TryAgainTests : IDisposable
{
    private const string CoinsKey = "qz_slot_coins";
    private const float Frame = 1f / 60f;
    private static readonly DateTime T0 = new(2026, 3, 1, 10, 0, 0);

    private readonly FailingStore store = new();
    private readonly ManualClock clock = new(T0);
    private readonly World world;
    private readonly GuiController gui;
    private readonly SlotPlayer wallet;
    /// <summary>
    /// Texts of the wallet's change events in the order raised. They show whether a display was
    /// told of a new value, which the stored and held values alone cannot tell.
    /// </summary>
    private readonly List<string> shown = new();

    public TryAgainTests()
    {
        // The balance goes into the inner store before the wallet exists, so the wallet comes up
        // with 1000, the figure that the expected values below count from.
        store.Inner.SetString(CoinsKey, "1000");
        world = new World(new WorldOptions { Store = store, Clock = clock });
        ShellTemplates.Register(world);
        gui = ShellTemplates.CreateGuiController();
        wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
        wallet.saveData = true;
        wallet.ChangeCoinsEvent += c => shown.Add("coins " + c.ToString(CultureInfo.InvariantCulture));
        wallet.ChangeLevelProgressEvent += p => shown.Add("progress " + p.ToString(CultureInfo.InvariantCulture));
        world.Step(Frame);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// One write that fails: what to set up while the store works, the change made while it fails, and the
    /// state (stored and shown) that tells whether the change was kept.
    /// </summary>
    public sealed record FailedWrite(string Name, Action<TryAgainTests> Arrange, Action<TryAgainTests> Act, Func<TryAgainTests, string> State, string Before, string After)
    {
        /// <summary>
        /// The test runner names a case by its argument's text, so the short name stands in for the
        /// record's generated listing of delegates and strings.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The State texts read through store.Inner, which the Fail flag does not govern, so they can
    /// be taken while writes are refused. Defaults such as -1 and "none" tell a key that was not
    /// written from one that holds zero. A countdown runs even if its start was not stored: it
    /// reads "stored end none, running True" until the retry writes 12:00, two hours after the
    /// clock's 10:00.
    /// </summary>
    public static TheoryData<FailedWrite> FailedWrites() => new()
    {
        new("a credit of the wallet",
            _ => { }, t => t.wallet.AddCoins(250),
            t => "stored " + t.store.Inner.GetString(CoinsKey) + ", wallet " + t.wallet.Coins + ", shown " + string.Join(" ", t.shown),
            "stored 1000, wallet 1000, shown ", "stored 1250, wallet 1250, shown coins 1250"),
        new("a gain of level progress",
            _ => { }, t => t.wallet.AddLevelProgress(30f),
            t => "stored " + t.store.Inner.GetFloat("qz_slot_level_progress", -1f).ToString(CultureInfo.InvariantCulture) + ", wallet " + t.wallet.LevelProgress.ToString(CultureInfo.InvariantCulture) + ", shown " + string.Join(" ", t.shown),
            "stored -1, wallet 0, shown ", "stored 30, wallet 30, shown progress 30"),
        new("an achievement's count",
            t => t.AddAchievement(), t => t.Achievement.IncCurrentCount(3),
            t => "stored " + t.store.Inner.GetInt(t.Achievement.SaveCountName, -1) + ", shown " + t.Achievement.CurrentCount,
            "stored -1, shown 0", "stored 3, shown 3"),
        new("the start of a countdown",
            _ => { }, t => t.Timer.StartNewTimer(),
            t => "stored end " + t.store.Inner.GetString("gift" + GlobalTimer.endTickSavePrefix, "none") + ", running " + t.Timer.IsWork,
            "stored end none, running True", "stored end 03/01/2026 12:00:00, running True"),
        new("a countdown's last tick",
            t => t.Timer.StartNewTimer(), t => t.TimerFrame(TimeSpan.FromSeconds(10)),
            t => "stored last tick " + t.store.Inner.GetString("gift" + GlobalTimer.lastTickSavePrefix, "none"),
            "stored last tick 03/01/2026 10:00:00", "stored last tick 03/01/2026 10:00:10"),
        new("the removal of a passed countdown",
            t => t.Timer.StartNewTimer(), t => t.TimerFrame(TimeSpan.FromHours(3)),
            t => "stored " + GlobalTimer.Exist("gift") + ", running " + t.Timer.IsWork,
            "stored True, running False", "stored False, running False"),
    };

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void Try_again_writes_the_failed_change_once_when_the_store_takes_it_and_only_then_closes_the_window(FailedWrite write)
    {
        // Arrange must run while the store still works, and its events are cleared before the
        // switch, so that Before and After describe Act's change alone.
        write.Arrange(this);
        shown.Clear();
        store.Fail = true;
        write.Act(this);
        world.StepFrames(30, Frame);
        Assert.Equal(write.Before, write.State(this));
        var window = NotSavedWindow();
        Assert.Equal(GuiController.TryAgainCaption, window.yesButton!.GetComponentInChildren<Text>()!.text);
        Assert.True(window.cancelButton!.gameObject.activeSelf);

        // Still full: nothing is kept and the window stays with its message.
        window.yesButton.Click();
        world.StepFrames(30, Frame);
        Assert.Equal(write.Before, write.State(this));
        // The same instance has to be there: a retry that is refused neither closes the window nor
        // puts a second one in its place.
        Assert.Same(window, gui.NotSavedWindow);
        Assert.Equal(SaveProblems.Message("the disk is full"), window.Message);

        store.Fail = false;
        window.yesButton.Click();
        world.StepFrames(60, Frame);
        Assert.Equal(write.After, write.State(this));
        Assert.True(gui.HasNoPopUp);
        Assert.Equal(0, SaveProblems.For(world).PendingCount);

        // Kept once: trying again, or a later failure's TRY AGAIN, does not apply it a second time.
        Assert.True(SaveProblems.For(world).RetryPending());
        // RetryPending answers true when nothing is left to write. The state is compared again
        // because a second application would show, for instance as a balance of 1500 instead of
        // 1250.
        world.StepFrames(2, Frame);
        Assert.Equal(write.After, write.State(this));
    }

    /// <summary>
    /// The charge goes through first, giving 1000 - 40 = 960, and the retry then adds 250 and 100
    /// to reach 1310. Retrying the balances wanted at the time of failure, 1250 or 1100, would lose
    /// the charge, so the pending writes have to work as changes to the current balance.
    /// </summary>
    [Fact]
    public void Each_failed_credit_is_added_once_even_after_a_change_that_went_through_in_between()
    {
        store.Fail = true;
        wallet.AddCoins(250);
        wallet.AddCoins(100);
        store.Fail = false;
        Assert.True(wallet.AddCoins(-40));
        world.StepFrames(30, Frame);

        NotSavedWindow().yesButton!.Click();
        world.StepFrames(60, Frame);

        Assert.Equal((1310L, "1310"), (wallet.Coins, store.Inner.GetString(CoinsKey)));
        Assert.True(gui.HasNoPopUp);
    }

    public static TheoryData<string> RefusedChanges() => ["a charge", "a claim"];

    [Theory]
    [MemberData(nameof(RefusedChanges))]
    public void A_refused_charge_or_claim_is_not_made_by_try_again(string change)
    {
        store.Fail = true;
        // A negative change, or a credit that carries a further write in its transaction, reports
        // false and is not queued, unlike the plain credit above.
        var kept = change == "a charge" ? wallet.AddCoins(-100) : wallet.AddCoins(100, tx => tx.SetInt("claimed", 1));
        Assert.False(kept);
        world.StepFrames(30, Frame);
        store.Fail = false;

        NotSavedWindow().yesButton!.Click();
        world.StepFrames(60, Frame);

        // The purchase was refused and the claim is still on offer by its feature: nothing to write.
        Assert.True(gui.HasNoPopUp);
        // The "claimed" key must be missing too, since the coins and the extra write of a claim
        // belong to one transaction.
        Assert.Equal((1000L, "1000", false), (wallet.Coins, store.Inner.GetString(CoinsKey), store.Inner.HasKey("claimed")));
    }

    [Fact]
    public void A_countdown_replaced_before_try_again_is_not_written_over_the_new_one()
    {
        store.Fail = true;
        Timer.StartNewTimer();
        world.StepFrames(30, Frame);
        store.Fail = false;
        // Five minutes set the two countdowns apart: the refused one would end at 12:00, the new
        // one ends at 12:05. The retry must leave the later end in the store.
        clock.Advance(TimeSpan.FromMinutes(5));
        Timer.StartNewTimer();

        NotSavedWindow().yesButton!.Click();
        world.StepFrames(60, Frame);

        Assert.True(gui.HasNoPopUp);
        Assert.Equal("03/01/2026 12:05:00", store.Inner.GetString("gift" + GlobalTimer.endTickSavePrefix));
    }

    private CountedAchievement? achievement;
    private Countdown? timer;

    /// <summary>
    /// Throws instead of creating one, so a case that reads the achievement without arranging it
    /// fails with a clear message.
    /// </summary>
    private CountedAchievement Achievement => achievement ?? throw new InvalidOperationException("no achievement");

    /// <summary>
    /// Created on first use and then kept, so a case's Arrange, Act and State work on the same
    /// countdown.
    /// </summary>
    private Countdown Timer => timer ??= new Countdown("gift", () => TimeSpan.FromHours(2));

    private void AddAchievement()
    {
        achievement = new GameObject("Achievement").AddComponent<CountedAchievement>();
        // The target of 10 lies above the 3 that the case adds, so the cap at the target does not
        // affect the count.
        achievement.targetCount = 10;
        achievement.Load();
    }

    /// <summary>
    /// The clock has to move before Update, which compares against it. Ten seconds give a new last
    /// tick within the two hours; three hours pass the end, so the update removes the countdown.
    /// </summary>
    private void TimerFrame(TimeSpan advance)
    {
        clock.Advance(advance);
        Timer.Update();
    }

    /// <summary>
    /// Fails the test when no window is up or its caption is another one. Callers step frames after
    /// the refused write first.
    /// </summary>
    private WarningMessController NotSavedWindow()
    {
        var window = gui.NotSavedWindow;
        Assert.NotNull(window);
        Assert.Equal(GuiController.NotSavedCaption, window.Caption);
        return window;
    }
}
