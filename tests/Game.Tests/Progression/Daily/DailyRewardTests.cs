/*
 * Follows the daily reward from countdown to paid coins, with DailyWorld moving a manual clock,
 * stepping frames and clicking in the lobby. Two stored numbers carry the state across restarts:
 * nextrewarddaymodern, the day to be earned next, and rewarddaymodern, the day earned and waiting,
 * or -1 after a claim. When a countdown ends, the waiting day takes the next day's number and the
 * next day moves on by one; a claim pays, writes -1 and starts a new countdown. After each clock
 * move the tests step frames or restart, so the controller can notice it.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Progression.Daily;

/// <summary>The daily reward calendar on a driven wall clock, played through the lobby's window and button.</summary>
public sealed class DailyRewardTests
{
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);
    private static readonly int[] Coins = [10, 20, 30];

    /// <summary>
    /// With fromZero a new player finds day 0 ready as the lobby opens; without it a full period
    /// passes first. Null coins fall back to the three-day calendar of 10, 20 and 30.
    /// </summary>
    private static DailyRewardSettings Settings(bool fromZero = false, bool repeating = true, int[]? coins = null) => new()
    {
        rewards = DailyRewardSettings.Calendar(coins ?? Coins),
        startFromZeroDayReward = fromZero,
        repeatingRewards = repeating,
    };

    [Fact]
    public void The_calendar_climbs_a_day_per_period_across_restarts_and_wraps_after_the_last_day()
    {
        using var run = new DailyWorld(Settings());
        // A new player on the code's default waits a full period for day 1.
        Assert.False(run.Daily.HasReward);
        Assert.True(run.Daily.IsWork);
        Assert.Equal(0, run.Daily.NextRewardDay);
        Assert.True(GlobalTimer.Exist("dailyrewardmodern"));

        var paid = new List<int>();
        for (var day = 0; day < 5; day++)
        {
            // Two seconds short of the period nothing is due; the next two complete it exactly, so
            // the boundary itself already counts as due.
            run.Wait(Day - TimeSpan.FromSeconds(2));
            Assert.False(run.Daily.HasReward);
            run.Wait(TimeSpan.FromSeconds(2));
            Assert.Equal(day, run.Daily.RewardDay);
            // The stored next day moves on when the reward comes due, before it is taken: on the
            // first pass day 0 waits while the store already holds 1.
            Assert.Equal(day + 1, run.Store.GetInt("nextrewarddaymodern", -1));
            var before = run.Wallet.Coins;
            run.TakeWithClick();
            paid.Add((int)(run.Wallet.Coins - before));
            Assert.False(run.Daily.HasReward);
            // The player leaves and comes back the next day.
            run.Restart();
        }
        // Day numbers keep growing past the calendar's end, and the amount wraps: day 3 pays entry
        // 3 % 3 = 0, which is 10, and day 4 pays entry 1, which is 20.
        Assert.Equal(new[] { 10, 20, 30, 10, 20 }, paid);
        Assert.Equal(100 + paid.Sum(), run.StoredCoins);
    }

    /// <summary>
    /// Lateness counts from the moment day 3 came due, 24 hours after the last claim. At 23 hours
    /// late the clock stands 47 hours past that claim and the day is kept; at 25 it stands 49 hours
    /// past, more than a whole period late, and the calendar starts over.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(23, false)]
    [InlineData(25, true)]
    [InlineData(24 * 6, true)]
    public void Coming_back_more_than_a_period_after_the_day_came_due_sends_the_calendar_to_day_0(int hoursLate, bool reset)
    {
        using var run = new DailyWorld(Settings(fromZero: true));
        // Day 0 is ready at once, so the loop takes days 0 and 1 and the claim after it takes day
        // 2, leaving day 3 next.
        for (var day = 0; day < 2; day++)
        {
            run.TakeWithClick();
            run.Wait(Day);
        }
        run.TakeWithClick();
        run.Restart();
        Assert.Equal(3, run.Daily.NextRewardDay);

        // Day 3 comes due a period after the last one was taken; the player returns some hours after that.
        run.World.Dispose();
        // The world is closed before the clock moves, so no frame sees day 3 come due; a day
        // noticed in a running game would be stored as earned and not be reset. Restart disposes
        // the same world again, so a second Dispose has to be accepted.
        run.Clock.Advance(Day + TimeSpan.FromHours(hoursLate));
        run.Restart();

        if (reset)
        {
            Assert.False(run.Daily.HasReward);
            Assert.Equal(0, run.Daily.NextRewardDay);
            Assert.Equal(0, run.Store.GetInt("nextrewarddaymodern", -1));
            // A reset starts a fresh countdown of about a full period; day 0 is not handed out at
            // once, even though these settings start from zero.
            Assert.True(run.Daily.RestTotalSeconds > 23 * 3600);
            run.Wait(Day);
            Assert.Equal(0, run.Daily.RewardDay);
        }
        else
        {
            Assert.Equal(3, run.Daily.RewardDay);
        }
    }

    [Fact]
    public void A_day_earned_and_not_taken_survives_a_restart_and_its_window_opens_by_itself()
    {
        using var run = new DailyWorld(Settings());
        run.Wait(Day);
        Assert.Equal(0, run.Daily.RewardDay);
        Assert.Equal(DailyRewardLobby.ReadyText, run.ButtonStatus);

        // The player closes the game without taking it, and comes back a week later.
        run.Clock.Advance(TimeSpan.FromDays(7));
        run.Restart();
        // A week's absence does not reset the calendar here, because the day was already earned
        // and stored before the game closed. No countdown runs while it waits.
        Assert.Equal(0, run.Daily.RewardDay);
        Assert.False(run.Daily.IsWork);
        Assert.Null(run.Window);
        // Restart steps three frames, too few for the window to come up; it opens by itself during
        // these.
        run.World.StepFrames(100, DailyWorld.Frame);
        var window = run.Window;
        Assert.NotNull(window);
        Assert.True(window!.mustAnswer);
        Assert.Equal(DayState.Today, window.dailyRewardLines[0].State);
        Assert.All(window.dailyRewardLines.Skip(1), l => Assert.Equal(DayState.Later, l.State));

        // It must be taken: Escape leaves it open and the game running.
        run.PressEscape();
        Assert.Same(window, run.Window);
        Assert.False(run.World.QuitRequested);

        run.Click(window.takeButton!.gameObject);
        Assert.Equal(110, run.Wallet.Coins);
        Assert.Equal(110, run.StoredCoins);
        // The fallback 0 differs from the expected -1, so a missing key fails the check instead of
        // passing it.
        Assert.Equal(-1, run.Store.GetInt("rewarddaymodern", 0));
        // The coins fly from the window to the balance.
        Assert.True(run.World.FindObjectOfType<DailyRewardLobby>()!.fountain!.ActiveCoins > 0);
        run.World.StepFrames(150, DailyWorld.Frame);
        Assert.Null(run.Window);
        // Stepping frames does not move the manual clock, so the countdown still shows the whole
        // period after 150 of them.
        Assert.Equal("24:00:00", run.ButtonStatus);
        run.Wait(TimeSpan.FromSeconds(1));
        Assert.Equal("23:59:59", run.ButtonStatus);

        // With nothing to take, the window from the button shows day 1 taken and day 2 next, and closes with Escape.
        run.Click(run.LobbyButton.gameObject);
        run.World.StepFrames(40, DailyWorld.Frame);
        window = run.Window!;
        Assert.False(window.mustAnswer);
        Assert.False(window.takeButton!.gameObject.activeSelf);
        Assert.Equal(new[] { DayState.Taken, DayState.Next, DayState.Later }, window.dailyRewardLines.Select(l => l.State));
        // The match stops before the last digit, so a reading from 23:59:50 to 23:59:59 passes.
        Assert.StartsWith("Next reward in 23:59:5", window.statusText!.text, StringComparison.Ordinal);
        run.PressEscape();
        Assert.Null(run.Window);
    }

    [Fact]
    public void A_clock_moved_back_grants_nothing_twice_and_keeps_the_calendar()
    {
        using var run = new DailyWorld(Settings(fromZero: true));
        run.TakeWithClick();
        run.Wait(Day);
        run.TakeWithClick();
        Assert.Equal(130, run.Wallet.Coins);
        var taken = run.Clock.Now;

        // Back a day and a half, into the period of the first day: nothing comes due, nothing resets.
        run.Clock.Set(taken - TimeSpan.FromHours(36));
        run.Restart();
        run.World.StepFrames(200, DailyWorld.Frame);
        Assert.False(run.Daily.HasReward);
        Assert.Equal(2, run.Daily.NextRewardDay);
        // This brings the clock to six hours before the second claim, still 30 hours short of the
        // third day.
        run.Wait(TimeSpan.FromHours(30));
        Assert.False(run.Daily.HasReward);

        // Back to the real time and on: the third day comes due once, is paid once.
        run.Clock.Set(taken + Day);
        run.Restart();
        Assert.Equal(2, run.Daily.RewardDay);
        run.TakeWithClick();
        // The third claim was made a day after taken, so the next day is due two days after it.
        // Going back and returning to one minute past that claim must not pay again: 100 + 10 + 20
        // + 30 stays 160.
        run.Clock.Set(taken);
        run.Restart();
        run.Clock.Set(taken + Day + TimeSpan.FromMinutes(1));
        run.Restart();
        run.World.StepFrames(200, DailyWorld.Frame);
        Assert.False(run.Daily.HasReward);
        Assert.Equal(160, run.Wallet.Coins);
        Assert.Equal(160, run.StoredCoins);
    }

    [Fact]
    public void Taking_pays_the_configured_amount_once_and_a_store_that_cannot_keep_it_pays_nothing()
    {
        var store = new FailingStore();
        using var run = new DailyWorld(Settings(fromZero: true, coins: [7, 11]), store);
        Assert.Equal(0, run.Daily.RewardDay);
        Assert.Equal(1, store.Inner.GetInt("nextrewarddaymodern", -1));

        store.Fail = true;
        // A failed write makes the claim return 0 and change nothing: the wallet stays at 100, day
        // 0 still waits and no countdown starts, so the same day can be taken once the store
        // works.
        Assert.Equal(0, run.Daily.TakeReward());
        Assert.Equal((100L, 0), (run.Wallet.Coins, store.Inner.GetInt("rewarddaymodern", -1)));
        Assert.Equal(0, run.Daily.RewardDay);
        Assert.False(run.Daily.IsWork);
        store.Fail = false;

        Assert.Equal(7, run.Daily.TakeReward());
        Assert.Equal(0, run.Daily.TakeReward());
        // Applying an entry directly pays nothing either when no day is waiting, so the total
        // stays at 100 + 7.
        Assert.Equal(0, run.Daily.ApplyReward(run.Daily.Rewards[1]));
        Assert.Equal(107, run.Wallet.Coins);
        Assert.Equal(107, run.StoredCoins);
        // The claim mark and the next countdown went in with the coins.
        Assert.Equal(-1, store.Inner.GetInt("rewarddaymodern", 0));
        Assert.True(GlobalTimer.Exist("dailyrewardmodern"));
        Assert.True(run.Daily.IsWork);
    }

    /// <summary>
    /// Day 9 on a seven-day calendar wraps to 9 % 7 = 2, worth 30, or without repeating holds on
    /// the last index, 6, worth 70.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 30)]
    [InlineData(false, 6, 70)]
    public void A_stored_day_past_the_calendar_wraps_or_holds_on_the_last_day(bool repeating, int index, int coins)
    {
        var store = new MemoryKeyValueStore();
        // Day 9 came due (the calendar moved on to day 10) and waits.
        store.SetInt("nextrewarddaymodern", 10);
        store.SetInt("rewarddaymodern", 9);
        // Both keys must be stored before this line, because the constructor opens the lobby and
        // the controller picks up its state then.
        using var run = new DailyWorld(Settings(repeating: repeating, coins: [10, 20, 30, 40, 50, 60, 70]), store);
        Assert.Equal(9, run.Daily.RewardDay);
        run.World.StepFrames(120, DailyWorld.Frame);
        var window = run.Window!;
        Assert.Equal(index, Array.FindIndex(window.dailyRewardLines, l => l.State == DayState.Today));
        Assert.All(window.dailyRewardLines.Take(index), l => Assert.Equal(DayState.Taken, l.State));
        run.Click(window.takeButton!.gameObject);
        Assert.Equal(100 + coins, run.Wallet.Coins);
        // Still 10, since the calendar had moved on when day 9 came due; a claim does not advance
        // it again.
        Assert.Equal(10, run.Daily.NextRewardDay);
        Assert.False(run.Daily.HasReward);
    }

    [Fact]
    public void The_calendar_waits_for_a_window_the_player_opened_before_it_came_up()
    {
        using var run = new DailyWorld(Settings(fromZero: true));
        Assert.Null(run.Window);
        var note = GuiController.Instance!.ShowMessageWithCloseButton("Note", "opened by the player", static () => { })!;

        // An unhindered window opens within 100 frames, so its absence after 300 shows that it is
        // held back by the note.
        run.World.StepFrames(300, DailyWorld.Frame);
        Assert.Null(run.Window);
        Assert.Same(note, Assert.Single(GuiController.Instance.PopupsList));

        note.cancelButton!.Click();
        run.World.StepFrames(60, DailyWorld.Frame);
        Assert.NotNull(run.Window);
    }

    [Fact]
    public void The_game_s_lobby_gives_a_new_player_day_1_at_once()
    {
        var store = new MemoryKeyValueStore();
        using var world = new World(new WorldOptions { Clock = new ManualClock(DailyWorld.Start), Store = store });
        // Registers the game's own scenes instead of going through DailyWorld, which passes in its
        // own reward settings, so the configured start is what gets tested.
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(0);
        world.StepFrames(120, DailyWorld.Frame);
        var window = Assert.IsType<DailyRewardPU>(Assert.Single(GuiController.Instance!.PopupsList));
        Assert.True(window.mustAnswer);
        Assert.Equal(DailyRewardSettings.DefaultCoins.Count, window.dailyRewardLines.Length);
        window.takeButton!.Click();
        // The store began empty, so the balance starts from the configured start coins and not
        // from the 100 that DailyWorld writes.
        Assert.Equal(EconomySettings.Game.startCoins + DailyRewardSettings.DefaultCoins[0], Game.Session.SlotPlayer.Instance!.Coins);
    }
}
