/*
 * Drives achievements from three sides: spins of a machine with forced stops, a clock moved by
 * hand for the days-in-a-row streak, and the lobby's badge and window.
 * AchievementsController.Ensure sets up the achievements from a config, and the tests reach them
 * through the controller's static Instance, so the world or machine under test must be the current
 * one. A restart is played by disposing one run and building another on the same store, which
 * carries counts, taken rewards and countdowns across. Expected counts come from the spin outcomes
 * or the clock, not from the achievements themselves.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Progression;

/// <summary>
/// Achievements counted from real spins of a machine (through the game-wide events the slot
/// controller raises), their store keys, their one-time rewards, and the days-in-a-row streak on a
/// driven wall clock.
/// </summary>
public sealed class AchievementsTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 10, 0, 0);

    private static AchievementsConfig Only(params AchievementSettings[] settings) => new() { achievements = settings };

    /// <summary>
    /// Single throws when two tiers of one kind are set up, so this suits tests with one setting
    /// per kind; the others go by index.
    /// </summary>
    private static Achievement The(AchievementKind kind) =>
        AchievementsController.Instance!.achievements.Single(a => a.GetUniqueName() == UniqueName(kind));

    /// <summary>
    /// The names are spelled out because they are part of the store keys, as in
    /// "achievement_count_spinscount". The last arm takes in DaysRow and would also take in a kind
    /// added later, so a new kind needs an arm of its own.
    /// </summary>
    private static string UniqueName(AchievementKind kind) => kind switch
    {
        AchievementKind.Spins => "spinscount",
        AchievementKind.Wins => "wincount",
        AchievementKind.WinCoins => "wincoinsamount",
        _ => "daysrow",
    };

    /// <summary>One paid spin, run until the machine takes the next press.</summary>
    private static void Spin(MachineHarness h)
    {
        h.PressSpin();
        // A spin is over on either a win or a loss state; the few steps after it let the machine
        // get ready for the next press.
        h.RunUntil(() => h.State is SpinStateId.FreeInputWin or SpinStateId.Lose, 5000);
        h.Step(5);
    }

    // ----- counting from spins, paying once -----

    [Theory]
    [InlineData(AchievementKind.Spins, 4)]
    [InlineData(AchievementKind.Wins, 3)]
    [InlineData(AchievementKind.WinCoins, 150)]
    public void Each_kind_counts_the_real_spins_of_a_machine_up_to_its_target_and_pays_its_reward_once(AchievementKind kind, int target)
    {
        var store = new MemoryKeyValueStore();
        var settings = new AchievementSettings { kind = kind, targetCount = target, achReward = 777 };
        // The controller is set up while the machine is being built, so the first spin is already
        // counted.
        using var h = MachineHarness.Create(coins: 50_000, store: store, saveData: true, configure: _ => AchievementsController.Ensure(Only(settings)));
        var achievement = The(kind);
        // Stops are searched for by their result, so the test holds no reel positions that a
        // change of the reels would make wrong.
        var lose = h.FindStops(MachineHarness.Loses);
        var win = h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300);

        long spins = 0, wins = 0, coins = 0;
        // Spins 0, 3, 6 and so on lose and the others win. Four spins are thus reached at i = 3,
        // while three wins come from i = 1, 2 and 4. The bound of 20 ends the loop if a count
        // stands still.
        for (var i = 0; i < 20 && !achievement.TargetAchieved; i++)
        {
            h.ForceStops(i % 3 == 0 ? lose : win);
            Spin(h);
            spins++;
            wins += h.Slot.LastOutcome.AnyWin ? 1 : 0;
            coins += h.Slot.LastOutcome.Coins;
            var tally = kind switch { AchievementKind.Spins => spins, AchievementKind.Wins => wins, _ => coins };
            // The count stops at the target even when one win overshoots it: with a target of 150
            // coins, a tally of 200 is expected as 150.
            var expected = (int)Math.Min(tally, target);
            Assert.Equal(expected, achievement.CurrentCount);
            Assert.Equal(expected, store.GetInt(achievement.SaveCountName));
            Assert.Equal(expected >= target, AchievementsController.Instance!.HaveTargetAchieved);
            if (!achievement.TargetAchieved)
            {
                var before = h.Player.Coins;
                // A claim before the target is refused and leaves the balance alone.
                Assert.False(achievement.OnGetRewardEvent());
                Assert.Equal(before, h.Player.Coins);
            }
        }
        Assert.True(achievement.TargetAchieved, "target not reached in 20 spins");
        // Without a win and some coins, the expected counts for those kinds would have been zero
        // throughout and the comparisons would prove nothing.
        Assert.True(wins > 0 && coins > 0);

        // More spins change nothing once the target is reached.
        h.ForceStops(win);
        Spin(h);
        Assert.Equal(target, achievement.CurrentCount);

        // Read after the extra spin, so that the reward is the only thing between this balance and
        // the next.
        var balance = h.Player.Coins;
        Assert.True(achievement.OnGetRewardEvent());
        Assert.False(achievement.OnGetRewardEvent());
        Assert.Equal(balance + 777, h.Player.Coins);
        Assert.Equal(1, store.GetInt(achievement.SaveRewardReceivedName));
        Assert.Equal((balance + 777).ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("qz_slot_coins"));
        // HaveTargetAchieved means a reward is waiting, not that a target was once reached: it
        // drops back once the reward is taken.
        Assert.False(AchievementsController.Instance!.HaveTargetAchieved);
    }

    [Fact]
    public void A_taken_reward_stays_taken_after_a_restart_and_the_claim_button_then_pays_nothing()
    {
        // The store is made outside both runs, as it is what survives the restart.
        var store = new MemoryKeyValueStore();
        var settings = new AchievementSettings { kind = AchievementKind.Spins, targetCount = 1, achReward = 500 };
        using (var h = MachineHarness.Create(coins: 10_000, store: store, saveData: true, configure: _ => AchievementsController.Ensure(Only(settings))))
        {
            Spin(h);
            Assert.True(The(AchievementKind.Spins).OnGetRewardEvent());
        }
        using var again = MachineHarness.Create(coins: 10_000, store: store, saveData: true, configure: _ => AchievementsController.Ensure(Only(settings)));
        var achievement = The(AchievementKind.Spins);
        Assert.True(achievement.RewardReceived);
        Assert.Equal(1, achievement.CurrentCount);
        // The line is built from a template, which has to be registered in the second run's world
        // before CreateGuiLine is called.
        AchievementsTemplates.Register(again.World);
        var line = achievement.CreateGuiLine(UiFactory.Node(null, "Lines", default, default).transform)!;
        var coins = again.Player.Coins;
        line.getButton!.interactable = true; // even a button wrongly left on must not pay twice
        line.GetButton_Click();
        Assert.Equal(coins, again.Player.Coins);
        // The log entry shows that the click reached the claim and was turned down there, and was
        // not simply lost.
        Assert.True(again.World.Log.Contains("reward received"));
    }

    [Fact]
    public void Events_of_machines_outside_the_list_are_ignored_and_an_empty_list_counts_every_machine()
    {
        // The second and third settings have prefixes because all three are of one kind and would
        // otherwise share store keys. The first lists this machine's own id, the second an id that
        // does not match, the third none, so two spins give 2, 0 and 2.
        using var h = MachineHarness.Create(configure: s => AchievementsController.Ensure(Only(
            new AchievementSettings { kind = AchievementKind.Spins, targetCount = 10, machineIDs = [s.Controller.machineID] },
            new AchievementSettings { kind = AchievementKind.Spins, prefix = "achievement_other_", targetCount = 10, machineIDs = ["no-such-machine"] },
            new AchievementSettings { kind = AchievementKind.Spins, prefix = "achievement_any_", targetCount = 10 })));
        Spin(h);
        Spin(h);
        Assert.Equal([2, 0, 2], AchievementsController.Instance!.achievements.Select(a => a.CurrentCount));
    }

    [Fact]
    public void A_failed_count_write_leaves_the_count_as_stored_and_the_spin_goes_on()
    {
        var store = new FailingStore();
        using var h = MachineHarness.Create(store: store, configure: _ => AchievementsController.Ensure(Only(new AchievementSettings { kind = AchievementKind.Spins, targetCount = 10 })));
        store.Fail = true;
        Spin(h);
        // Cleared only after the first spin is over, so that spin's count write is refused. It is
        // not made up for later: two spins leave a count of 1, held and stored.
        store.Fail = false;
        Spin(h);
        Assert.Equal(1, The(AchievementKind.Spins).CurrentCount);
        Assert.Equal(1, store.GetInt(The(AchievementKind.Spins).SaveCountName));
    }

    [Fact]
    public void The_game_s_achievements_allocate_nothing_per_frame_while_a_machine_waits_for_the_player()
    {
        using var h = MachineHarness.Create(configure: _ => AchievementsController.Ensure());
        // These steps get start-up work and its allocations out of the way before measuring.
        h.Step(50);
        // The countdowns must be running, or the zero below would say nothing about their cost per
        // frame.
        Assert.True(AchievementsController.Instance!.achievements.OfType<DaysRowAchievement>().All(d => d.IsWork));
        // The counter covers the current thread only, so allocations elsewhere do not disturb it,
        // and the steps have to run on this same thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ----- tiers and keys -----

    [Fact]
    public void The_game_s_tiers_have_keys_and_timers_of_their_own_and_the_first_tier_uses_the_plain_keys()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(Start), Store = new MemoryKeyValueStore() });
        world.MakeCurrent();
        var controller = AchievementsController.Ensure();
        world.StepFrames(1);
        var all = controller.achievements;
        Assert.Equal(AchievementsConfig.Default.achievements.Count, all.Count);
        // Count keys and reward keys go into one list, so a clash between the two sorts is found
        // as well as one between tiers.
        var keys = all.SelectMany(a => new[] { a.SaveCountName, a.SaveRewardReceivedName }).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        var timers = all.OfType<DaysRowAchievement>().Select(a => a.timerName).ToList();
        // With fewer than two timers the check for different names would pass without testing
        // anything.
        Assert.True(timers.Count >= 2);
        Assert.Equal(timers.Count, timers.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains(DaysRowAchievement.DefaultTimerName, timers);
        // Goes over the enum's values, so a kind that is added without at least two tiers in the
        // default config fails here.
        foreach (var kind in Enum.GetValues<AchievementKind>())
        {
            var ofKind = all.Where(a => a.GetUniqueName() == UniqueName(kind)).ToList();
            Assert.True(ofKind.Count >= 2, kind + " has one tier");
            // One tier of each kind has to keep these exact unprefixed keys, because counts stored
            // under them would no longer be found after a rename.
            Assert.Contains(ofKind, a => a.SaveCountName == "achievement_count_" + UniqueName(kind) && a.SaveRewardReceivedName == "achievement_received_" + UniqueName(kind));
        }
    }

    [Fact]
    public void Tiers_of_one_kind_count_and_are_claimed_apart_across_a_restart()
    {
        var store = new MemoryKeyValueStore();
        // The prefix on the second tier gives it keys of its own; both tiers count the same spins
        // but stop at different targets.
        var config = Only(
            new AchievementSettings { kind = AchievementKind.Spins, targetCount = 1, achReward = 100 },
            new AchievementSettings { kind = AchievementKind.Spins, prefix = AchievementsConfig.TierPrefix(2), targetCount = 3, achReward = 1000 });
        using (var h = MachineHarness.Create(coins: 10_000, store: store, saveData: true, configure: _ => AchievementsController.Ensure(config)))
        {
            Spin(h);
            Spin(h);
            Assert.True(AchievementsController.Instance!.achievements[0].OnGetRewardEvent());
        }
        using var again = MachineHarness.Create(coins: 10_000, store: store, saveData: true, configure: _ => AchievementsController.Ensure(config));
        var (first, second) = (AchievementsController.Instance!.achievements[0], AchievementsController.Instance.achievements[1]);
        Assert.Equal((1, true), (first.CurrentCount, first.RewardReceived));
        // Two spins stopped the first tier at its target of 1 and left the second at 2 of 3,
        // unclaimed.
        Assert.Equal((2, false), (second.CurrentCount, second.RewardReceived));
        // The third spin completes the second tier only if its count went on from the stored 2.
        Spin(again);
        var coins = again.Player.Coins;
        Assert.True(second.OnGetRewardEvent());
        Assert.Equal(coins + 1000, again.Player.Coins);
    }

    // ----- days in a row -----

    /// <summary>A game run on a shared store and a driven clock with only a days-in-a-row achievement.</summary>
    private sealed class DaysRun : IDisposable
    {
        /// <summary>
        /// The world is made current before Ensure, which works on the current world. The closing
        /// Step lets the loaded countdown catch up with the clock, so a test can read the count
        /// straight after construction. The default target of 5 lies above the counts that the
        /// streak tests reach.
        /// </summary>
        public DaysRun(IKeyValueStore store, ManualClock clock, int target = 5)
        {
            World = new World(new WorldOptions { Clock = clock, Store = store });
            World.MakeCurrent();
            AchievementsController.Ensure(Only(new AchievementSettings { kind = AchievementKind.DaysRow, targetCount = target, achReward = 250 }));
            Step();
        }

        public World World { get; }

        /// <summary>
        /// Index 0 is right because the config holds this one achievement. The lookup goes through
        /// the current world, so it is read only while this run is open.
        /// </summary>
        public DaysRowAchievement Days => (DaysRowAchievement)AchievementsController.Instance!.achievements[0];

        /// <summary>A few frames (the countdown ticks at most once a second of wall clock).</summary>
        public void Step() => World.StepFrames(3, 0.1f);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Days_in_a_row_climbs_a_day_at_a_time_while_playing_and_across_restarts_and_falls_to_zero_after_a_missed_day()
    {
        var store = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);

        // Two hours of play on the first day, back 23 hours after leaving: the day ended meanwhile and counts at once.
        using (var run = new DaysRun(store, clock))
        {
            Assert.Equal(0, run.Days.CurrentCount);
            Assert.True(run.Days.IsWork);
            clock.Advance(TimeSpan.FromHours(1));
            run.Step();
            clock.Advance(TimeSpan.FromHours(1));
            run.Step();
        }
        // Leaving 2 hours after the start and returning 23 hours later is 25 hours after the day
        // began, so its 24 hours are over.
        clock.Advance(TimeSpan.FromHours(23));
        using (var run = new DaysRun(store, clock))
        {
            Assert.Equal(1, run.Days.CurrentCount);
            Assert.True(run.Days.IsWork);

            // Playing on: the next day starts from that count and ends a full day later.
            clock.Advance(TimeSpan.FromHours(23));
            run.Step();
            Assert.Equal(1, run.Days.CurrentCount);
            // The second day began on the return at hour 25, not when the first ran out at hour
            // 24, so it ends at hour 49.
            clock.Advance(TimeSpan.FromHours(1));
            run.Step();
            Assert.Equal(2, run.Days.CurrentCount);
        }

        // Back within a day of the last tick: the streak holds and the running day counts when it ends.
        clock.Advance(TimeSpan.FromHours(23.5));
        using (var run = new DaysRun(store, clock))
        {
            // Hour 72.5, with the running day due at hour 73, so the count must not have moved
            // yet.
            Assert.Equal(2, run.Days.CurrentCount);
            clock.Advance(TimeSpan.FromHours(0.5));
            run.Step();
            Assert.Equal(3, run.Days.CurrentCount);
            Assert.Equal(3, store.GetInt(run.Days.SaveCountName));
        }

        // Back after the day came due and the whole of the next one went by: the streak starts over with a new day.
        clock.Advance(TimeSpan.FromHours(49));
        using (var run = new DaysRun(store, clock))
        {
            // The day begun at hour 73 came due at hour 97 and the next whole day was gone by hour
            // 121. The return is at hour 122, one hour too late.
            Assert.Equal(0, run.Days.CurrentCount);
            // The reset is written out as well, so a further restart would not bring the old
            // streak back.
            Assert.Equal(0, store.GetInt(run.Days.SaveCountName));
            Assert.True(run.Days.IsWork);
            clock.Advance(TimeSpan.FromHours(24));
            run.Step();
            Assert.Equal(1, run.Days.CurrentCount);
        }
    }

    [Theory]
    [InlineData(23, 1)] // the day has not come due yet: the count holds and the day still runs
    [InlineData(26, 2)] // the next day, a little later in the day than the last visit: it counts
    [InlineData(47, 2)] // late on the next day: it still counts
    [InlineData(49, 0)] // a whole day missed after the day came due: the streak starts over
    public void Days_in_a_row_counts_a_return_on_the_next_day_at_any_hour_and_resets_only_after_a_whole_day_missed(int hoursAway, int expected)
    {
        // Before leaving, one full day is played, so the streak stands at 1 and a new day starts
        // at that moment.
        var store = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        using (var run = new DaysRun(store, clock))
        {
            clock.Advance(TimeSpan.FromHours(24));
            run.Step();
            Assert.Equal(1, run.Days.CurrentCount);
        }
        // The absence is measured from the start of the new day, which is due at 24 hours and lost
        // after 48. So 23 still holds, 26 and 47 count, and 49 starts over.
        clock.Advance(TimeSpan.FromHours(hoursAway));
        using var back = new DaysRun(store, clock);
        Assert.Equal(expected, back.Days.CurrentCount);
        Assert.Equal(expected, store.GetInt(back.Days.SaveCountName));
        // The countdown runs in all four cases, after a reset too, so the player can begin a new
        // streak at once.
        Assert.True(back.Days.IsWork);
    }

    [Fact]
    public void Days_in_a_row_reaching_its_target_stops_its_countdown_and_pays_once()
    {
        var store = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        using var run = new DaysRun(store, clock, target: 2);
        // DaysRun builds no wallet, and the reward needs one to be paid into.
        new GameObject("SlotPlayer").AddComponent<SlotPlayer>().saveData = true;
        run.Step();
        for (var day = 0; day < 2; day++)
        {
            clock.Advance(TimeSpan.FromHours(24));
            run.Step();
        }
        Assert.True(run.Days.RewardWaiting);
        Assert.False(run.Days.IsWork);
        // Reaching the target also removes the stored countdown, so a restart would find none to
        // resume.
        Assert.False(GlobalTimer.Exist(run.Days.timerName));
        var coins = SlotPlayer.Instance!.Coins;
        Assert.True(run.Days.OnGetRewardEvent());
        Assert.False(run.Days.OnGetRewardEvent());
        Assert.Equal(coins + 250, SlotPlayer.Instance.Coins);
        // Three days without a count would break an unfinished streak; a finished one stays at its
        // target and neither resets nor grows.
        clock.Advance(TimeSpan.FromDays(3));
        run.Step();
        Assert.Equal(2, run.Days.CurrentCount);
    }

    [Fact]
    public void A_clock_moved_back_neither_wipes_an_honest_streak_nor_counts_a_day_twice()
    {
        var store = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        using (var run = new DaysRun(store, clock))
        {
            clock.Advance(TimeSpan.FromHours(24));
            run.Step();
            clock.Advance(TimeSpan.FromHours(24));
            run.Step();
            Assert.Equal(2, run.Days.CurrentCount);

            // Moved back and forward again within the session: the day that counted does not count again.
            clock.Advance(TimeSpan.FromHours(-30));
            // The clock goes from hour 48, where the second day counted, back to hour 18 and then
            // to 48.5. It passes hour 48 a second time, and that must not count.
            run.Step();
            clock.Advance(TimeSpan.FromHours(30.5));
            run.Step();
            Assert.Equal(2, run.Days.CurrentCount);
        }
        var honest = clock.Now;

        // A session on a clock set three days back: the streak stays, no day is counted on the way.
        clock.Set(honest.AddDays(-3));
        using (var run = new DaysRun(store, clock))
        {
            Assert.Equal(2, run.Days.CurrentCount);
            // Thirty steps of an hour add up to more than a day, so a countdown that trusted the
            // altered clock would count one here.
            for (var hour = 0; hour < 30; hour++)
            {
                clock.Advance(TimeSpan.FromHours(1));
                run.Step();
            }
            Assert.Equal(2, run.Days.CurrentCount);
        }

        // The clock is right again, 20 hours after the last honest session: the streak is still there.
        clock.Set(honest.AddHours(20));
        // Hour 68.5 on the honest clock: the running day, begun at hour 48, is due at hour 72.
        using (var run = new DaysRun(store, clock))
        {
            Assert.Equal(2, run.Days.CurrentCount);
            Assert.True(run.Days.IsWork);
            // The day that began at the last count ends at its own moment (23.5 hours on), and counts once.
            clock.Set(honest.AddHours(23.4));
            // Hour 71.9, just short of the end. The altered session has neither shortened the day
            // nor pushed its end away.
            run.Step();
            Assert.Equal(2, run.Days.CurrentCount);
            clock.Set(honest.AddHours(23.6));
            run.Step();
            Assert.Equal(3, run.Days.CurrentCount);
            // Twelve more hours fall within the next day, so the count stays at 3.
            clock.Advance(TimeSpan.FromHours(12));
            run.Step();
            Assert.Equal(3, run.Days.CurrentCount);
        }
    }

    // ----- lobby: badge, window, claim -----

    [Fact]
    public void The_lobby_badge_counts_waiting_rewards_and_the_window_lists_every_achievement_with_its_progress_and_a_claim_button()
    {
        // The seed sets up a first spins tier that is reached, a second at 120 and a wins tier
        // whose reward is already marked as taken. The lobby starts from these stored values
        // without a spin.
        using var lobby = new LobbyWorld(coins: 1_000, seed: s =>
        {
            s.SetInt("achievement_count_spinscount", 50);
            s.SetInt("achievement_t2_count_spinscount", 120);
            s.SetInt("achievement_count_wincount", 20);
            s.SetInt("achievement_received_wincount", 1);
        });
        var button = lobby.Find("Lobby/" + AchievementsLobby.ButtonName);
        var badge = button.transform.Find(AchievementsLobby.BadgeName)!.gameObject;
        Assert.True(badge.activeSelf);
        // One and not two: the wins tier has been reached but its reward is taken, so it is no
        // longer waiting.
        Assert.Equal("1", badge.GetComponentInChildren<Text>()!.text);

        lobby.Click(button);
        lobby.World.StepFrames(30, LobbyWorld.Frame);
        var window = lobby.World.FindObjectOfType<AchievementsPU>()!;
        Assert.True(window.IsVisible);
        var lines = window.achievementsLines;
        Assert.Equal(AchievementsConfig.Default.achievements.Select(s => s.title), lines.Select(l => l.titleText!.text));
        Assert.Equal("50 / 50", lines[0].countText!.text);
        Assert.Equal("120 / 500", lines[1].countText!.text);
        Assert.Equal(120f / 500f, lines[1].progressFill!.fillAmount, 3);
        Assert.Equal("20,000", lines[0].rewardCountText!.text);
        // Enabled only when reached and not yet taken (the wins line was taken earlier).
        Assert.Equal([true, false, false, false], lines.Take(4).Select(l => l.getButton!.interactable));
        // A line whose reward was taken says so on its button, which sets it apart from lines that
        // are disabled because their target is still ahead.
        Assert.Equal("DONE", lines[3].getButtonText!.text);

        // Clicked twice, as an impatient player might; the balance below allows for one payment
        // only.
        lobby.Click(lines[0].getButton!.gameObject);
        lobby.Click(lines[0].getButton!.gameObject);
        Assert.Equal(1_000 + AchievementsConfig.Default.achievements[0].achReward, lobby.Wallet.Coins);
        Assert.Equal(1, lobby.Store.GetInt("achievement_received_spinscount"));
        Assert.False(lines[0].getButton!.interactable);
        // The claimed reward was the only one waiting, so the badge goes away instead of showing
        // zero.
        Assert.False(badge.activeSelf);

        lobby.World.Input.QueueKeyDown(Engine.Input.KeyCode.Escape);
        lobby.World.StepFrames(30, LobbyWorld.Frame);
        // Escape removes the window from the world, beyond merely hiding it, once the frames have
        // passed.
        Assert.Null(lobby.World.FindObjectOfType<AchievementsPU>());
    }

    [Fact]
    public void The_achievements_go_on_counting_in_a_machine_scene_loaded_from_the_lobby()
    {
        var store = new MemoryKeyValueStore();
        // A fixed seed makes the spin in the machine scene the same on each run.
        using var world = new World(new WorldOptions { Clock = new ManualClock(Start), Store = store, Seed = 3 });
        world.MakeCurrent();
        var machines = GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(0);
        world.StepFrames(3, 0.1f);
        var controller = AchievementsController.Instance!;
        // The scene index is looked up by the machine's short name, so the test holds when scenes
        // are reordered.
        var viking = machines.Values.Single(m => m.ShortName == "viking").SceneIndex;
        world.Scenes.LoadScene(viking);
        // Both conditions are needed: the controller may be found while the scene is still
        // loading, and a press has to wait until both are settled.
        Assert.True(world.StepUntil(() => world.FindObjectOfType<SlotController>() is not null && !world.Scenes.IsLoading, 600, 0.1f));
        world.StepFrames(5, 0.1f);
        // The controller must be the very object from the lobby; it has to outlive the scene
        // change to go on counting.
        Assert.Same(controller, AchievementsController.Instance);
        world.FindObjectOfType<SpinButtonBehavior>()!.Press();
        // A hundred frames of 0.1 give the spin ten seconds of game time, by the end of which its
        // count must be stored.
        world.StepFrames(100, 0.1f);
        Assert.Equal(1, store.GetInt("achievement_count_spinscount"));
    }
}
