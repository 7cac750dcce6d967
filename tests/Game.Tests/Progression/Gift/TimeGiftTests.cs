/*
 * Drives the timed coin gift through lobby and machine scenes while the wall clock stands wherever
 * the test puts it. GiftWorld opens a run on a given store and time, and its properties look up
 * the live controller, display and wallet. A test moves the clock, steps a frame so that the game
 * notices, then reads the button, the text and the balance. A second GiftWorld on the same store,
 * opened after the first is disposed, stands for a restart. The controller and the wallet are
 * reached through static instances, so the tests dispose one run before they open the next.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Flow;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Progression.Gift;

/// <summary>
/// The time gift on a driven wall clock: the lobby's countdown, the gift button it turns into, what
/// taking the gift pays and stores, and how it behaves across restarts and clock changes.
/// </summary>
public sealed class TimeGiftTests
{
    /// <summary>
    /// Start time of the runs; with a 20 minute wait the first gift is due at 10:20 and, if taken
    /// at once, the next at 10:40.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 3, 1, 10, 0, 0);
    /// <summary>
    /// Taken from the game's own settings, so clock moves follow a changed wait. The texts such as
    /// "00:20:00" are literals and hold only while giftTime is 20.
    /// </summary>
    private static readonly TimeSpan GiftWait = TimeSpan.FromMinutes(TimeGiftSettings.Game.giftTime);
    private const string CoinsKey = "qz_slot_coins";

    [Fact]
    public void The_countdown_shows_the_time_left_and_turns_into_the_gift_button_only_when_it_has_run_out()
    {
        // A store with no keys starts a full wait as soon as the lobby is up.
        using var game = new GiftWorld(new MemoryKeyValueStore(), Morning);
        Assert.False(game.ButtonShown);
        Assert.Equal("00:20:00", game.TimerText);

        game.Clock.Advance(GiftWait - TimeSpan.FromSeconds(2));
        // Moving the clock alone changes nothing on screen; the display is refreshed by the frames
        // that follow.
        game.Frames(3);
        Assert.False(game.ButtonShown);
        Assert.Equal("00:00:02", game.TimerText);
        Assert.False(game.Controller.HaveGift);

        game.Clock.Advance(TimeSpan.FromSeconds(2));
        game.Frames(1);
        Assert.True(game.ButtonShown);
        Assert.False(game.Display.timerGroup!.activeSelf);
        Assert.True(game.Controller.HaveGift);
    }

    [Fact]
    public void The_waiting_gift_keeps_its_box_inside_the_button_and_off_the_balance_plate()
    {
        using var game = new GiftWorld(new MemoryKeyValueStore(), Morning);
        game.Clock.Advance(GiftWait);
        game.Frames(1);
        Assert.True(game.ButtonShown);

        var button = WorldRect(game.Display.giftButton!.transform);
        var box = WorldRect(game.Display.giftButton.transform.Find("GiftIcon")!);
        var plate = WorldRect(game.World.FindObjectsOfType<Image>().Single(i => i.gameObject.name == "BalancePlate").transform);

        // Compared in world space, since the box, the button and the plate have different parents
        // and their local rectangles cannot be set against each other.
        Assert.True(box.min.X >= button.min.X && box.max.X <= button.max.X && box.min.Y >= button.min.Y && box.max.Y <= button.max.Y,
            $"the gift box {box} reaches out of its button {button}");
        Assert.True(box.min.X >= plate.max.X, $"the gift box starts at x={box.min.X}, over the balance plate that ends at x={plate.max.X}");
    }

    [Fact]
    public void Taking_the_gift_pays_once_in_its_range_and_starts_the_next_countdown_even_when_tapped_twice()
    {
        var store = new MemoryKeyValueStore();
        using var game = new GiftWorld(store, Morning);
        game.Clock.Advance(GiftWait);
        game.Frames(1);
        var before = game.Wallet.Coins;

        // Four attempts at one gift: two taps with no frame between them, then two direct calls,
        // the last after frames have run. The first takes the gift and starts the next wait; the
        // others find nothing on offer.
        game.Button.Click();
        game.Button.Click();
        game.Display.ApplyReward();
        game.Frames(2);
        game.Display.ApplyReward();

        var paid = game.Wallet.Coins - before;
        // InRange includes both ends while the upper bound of the settings is excluded from the
        // draw, hence maxCoins - 1.
        Assert.InRange(paid, TimeGiftSettings.Game.minCoins, TimeGiftSettings.Game.maxCoins - 1);
        // The fallback of -1 makes a missing key fail here, so this proves that the payment
        // reached the store and not just memory.
        Assert.Equal(game.Wallet.Coins, PlayerPrefsExtension.GetLong(CoinsKey, -1));
        Assert.False(game.ButtonShown);
        Assert.Equal("00:20:00", game.TimerText);
        // Single also fails on a second label, so the repeated attempts must not have launched
        // another "+" text.
        Assert.Equal("+" + paid, game.FlyingLabels().Single());
        // Taken at 10:20, the next wait ends at 10:40: it runs from the moment of taking.
        Assert.Equal(Morning + GiftWait + GiftWait, GlobalTimer.GetEndTick(TimeGiftSettings.Game.giftTimerName));
    }

    [Theory]
    [InlineData(10, 20)]
    [InlineData(100, 251)]
    [InlineData(7, 9)]
    [InlineData(5, 5)]
    public void Every_gift_lies_from_the_lower_bound_up_to_but_not_including_the_upper(int min, int max)
    {
        // The fixed seed makes the 2000 draws repeat exactly from run to run, so the check for
        // complete coverage below cannot fail by chance on some days only.
        using var world = new World(new WorldOptions { Clock = new ManualClock(Morning), Seed = 7 });
        var clock = (ManualClock)world.Clock;
        var wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
        var controller = new GameObject("Gift").AddComponent<TimeGiftController>();
        // Shortens the wait to one minute and sets the bounds before the first step, so the loop
        // earns a gift with each one minute advance.
        controller.Apply(new TimeGiftSettings { giftTime = 1, minCoins = min, maxCoins = max });
        world.Step(1f / 60f);

        var seen = new SortedSet<long>();
        for (var i = 0; i < 2000; i++)
        {
            clock.Advance(TimeSpan.FromMinutes(1));
            world.Step(1f / 60f);
            var before = wallet.Coins;
            Assert.True(controller.ApplyReward(out var coins));
            // The amount reported through the out parameter has to be the amount the wallet
            // gained.
            Assert.Equal(coins, wallet.Coins - before);
            seen.Add(coins);
        }

        // For 7 and 9 this gives 7 and 8. Equal bounds give a count of Math.Max(0, 1) = 1, so 5
        // and 5 expect the single value 5. The sorted set must match the whole range: a value
        // outside it fails, and so does one that was never drawn.
        var expected = Enumerable.Range(min, Math.Max(max - min, 1)).Select(v => (long)v);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_gift_draws_from_a_stream_of_its_own_and_leaves_the_spin_outcomes_of_the_seed_where_they_were()
    {
        // Runs the same seeded game up to a waiting gift, takes it or not, and returns what the
        // shared random source yields next. The two runs differ only in the click, so a gift drawn
        // from the shared source would shift the numbers.
        long NextOutcomes(bool takeGift)
        {
            using var game = new GiftWorld(new MemoryKeyValueStore(), Morning);
            game.Clock.Advance(GiftWait);
            game.Frames(1);
            if (takeGift)
            {
                game.Button.Click();
            }
            // Packs two draws below 2^30 into one number, the first in the upper 30 bits and the
            // second in the lower 30, so that a single comparison covers both.
            return ((long)game.World.Random.Range(0, 1 << 30) << 30) | (uint)game.World.Random.Range(0, 1 << 30);
        }

        Assert.Equal(NextOutcomes(takeGift: false), NextOutcomes(takeGift: true));
    }

    [Fact]
    public void The_countdown_and_a_waiting_gift_survive_a_restart()
    {
        var store = new MemoryKeyValueStore();
        using (var first = new GiftWorld(store, Morning))
        {
            // Closed at 10:12 and reopened at 10:15, the run has to count against the stored end
            // of 10:20.
            first.Clock.Advance(TimeSpan.FromMinutes(12));
            first.Frames(2);
        }

        // Three minutes closed count too: five minutes are left.
        using (var second = new GiftWorld(store, Morning.AddMinutes(15)))
        {
            Assert.Equal("00:05:00", second.TimerText);
            second.Clock.Advance(TimeSpan.FromMinutes(5));
            second.Frames(1);
            Assert.True(second.ButtonShown);
        }

        // Closed with the gift on offer: it is still offered, once.
        using var third = new GiftWorld(store, Morning.AddHours(2));
        // Opened at 12:00, long after the end. The missed time does not pile up into more gifts:
        // after one is taken, a full 20 minutes show again.
        Assert.True(third.ButtonShown);
        var before = third.Wallet.Coins;
        third.Button.Click();
        Assert.InRange(third.Wallet.Coins - before, TimeGiftSettings.Game.minCoins, TimeGiftSettings.Game.maxCoins - 1);
        Assert.Equal("00:20:00", third.TimerText);
    }

    [Fact]
    public void A_clock_moved_back_grants_nothing_twice()
    {
        var store = new MemoryKeyValueStore();
        long taken;
        using (var game = new GiftWorld(store, Morning))
        {
            game.Clock.Advance(GiftWait);
            game.Frames(1);
            game.Button.Click();
            taken = game.Wallet.Coins;

            // Back to the morning and on again: the next gift is a full wait after the one taken.
            game.Clock.Set(Morning);
            game.Frames(3);
            Assert.False(game.ButtonShown);
            // One second before 10:40, the end set when the gift was taken at 10:20. Going back to
            // 10:00 in between must not have moved that end.
            game.Clock.Set(Morning + GiftWait + GiftWait - TimeSpan.FromSeconds(1));
            game.Frames(3);
            Assert.False(game.ButtonShown);
            // Clicks the button while it is hidden; the balance must not move.
            game.Button.Click();
            Assert.Equal(taken, game.Wallet.Coins);
        }

        // A restart on the clock set back offers nothing either.
        using var restarted = new GiftWorld(store, Morning);
        Assert.False(restarted.ButtonShown);
        restarted.Frames(30);
        Assert.False(restarted.Controller.HaveGift);
        Assert.Equal(taken, restarted.Wallet.Coins);
        // The stored end is still 10:40 and the clock reads 10:00, so the wait shows longer than a
        // full one instead of being cut to 20 minutes.
        Assert.Equal("00:40:00", restarted.TimerText);
    }

    [Fact]
    public void A_machine_shows_the_same_countdown_in_its_top_bar_and_a_tap_there_takes_the_gift()
    {
        // Built without GiftWorld because the real machine scene is needed, which GameScenes
        // registers along with the lobby.
        using var world = new World(new WorldOptions { Clock = new ManualClock(Morning), Store = new MemoryKeyValueStore(), Seed = 7 });
        var clock = (ManualClock)world.Clock;
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        world.StepFrames(5, 1f / 60f);
        clock.Advance(TimeSpan.FromMinutes(8));
        world.Scenes.LoadScene(LobbyMachines.Viking.SceneIndex);
        // A scene change takes a number of frames, so the test steps until the machine is active
        // and gives up after 600.
        Assert.True(world.StepUntil(() => world.Scenes.activeScene.buildIndex == LobbyMachines.Viking.SceneIndex, 600));
        world.StepFrames(5, 1f / 60f);

        var display = world.FindObjectOfType<TimeGiftGUIController>()!;
        // The wait began in the lobby: 8 of its 20 minutes have gone, and changing scenes must not
        // restart it.
        Assert.Equal("00:12:00", display.timerText!.text);
        clock.Advance(TimeSpan.FromMinutes(12));
        world.StepFrames(2, 1f / 60f);
        Assert.True(display.giftButton!.activeInHierarchy);

        var before = SlotPlayer.Instance!.Coins;
        // Goes in as a click at a screen position, so the top bar's layout and hit testing are
        // covered too, unlike the direct Button.Click used in the lobby tests.
        world.Input.QueueClick(TimeGiftBuilder.MachineCentre);
        world.StepFrames(2, 1f / 60f);
        Assert.InRange(SlotPlayer.Instance.Coins - before, TimeGiftSettings.Game.minCoins, TimeGiftSettings.Game.maxCoins - 1);
        Assert.False(display.giftButton.activeInHierarchy);
    }

    [Fact]
    public void A_claim_the_store_refuses_pays_nothing_and_the_gift_stays_on_offer()
    {
        var store = new FailingStore();
        using var game = new GiftWorld(store, Morning);
        game.Clock.Advance(GiftWait);
        game.Frames(1);
        var before = game.Wallet.Coins;

        // Switched on only after the gift is waiting, so the refused write belongs to the claim
        // and not to the end of the countdown.
        store.Fail = true;
        game.Button.Click();
        Assert.Equal(before, game.Wallet.Coins);
        Assert.True(game.ButtonShown);
        // A refused claim must leave no half of itself behind: no coins, no running countdown, no
        // timer keys, and the waiting mark still stored. Paying or starting the timer alone would
        // give a free or a lost gift.
        Assert.False(game.Controller.IsWork);
        Assert.False(GlobalTimer.Exist(TimeGiftSettings.Game.giftTimerName));
        Assert.True(store.HasKey(game.Controller.GiftWaitingKey));

        store.Fail = false;
        // The same gift can be taken once the store accepts writes again, without a restart or
        // another wait.
        game.Button.Click();
        Assert.True(game.Wallet.Coins > before);
        Assert.False(game.ButtonShown);
        Assert.True(GlobalTimer.Exist(TimeGiftSettings.Game.giftTimerName));
    }

    [Fact]
    public void The_countdown_and_the_waiting_gift_allocate_nothing_per_frame()
    {
        using var game = new GiftWorld(new MemoryKeyValueStore(), Morning);
        // Lets the work of the first frames finish, so that one-time allocations do not count. The
        // counter covers the current thread only, so tests running on other threads do not disturb
        // it.
        game.Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        game.Clock.Advance(GiftWait);
        // Covers the frame in which the button replaces the countdown, which is allowed to
        // allocate; the measurement starts after it.
        game.Frames(10);
        Assert.True(game.ButtonShown);
        before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Days are folded into the hours, so 1 day and 2 hours read as 26. A seconds value of 60 is
    /// held at 59 and not carried into the minutes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 19, 59f, "00:19:59")]
    [InlineData(0, 1, 5, 0f, "01:05:00")]
    [InlineData(1, 2, 3, 4f, "26:03:04")]
    [InlineData(0, 0, 0, 60f, "00:00:59")]
    public void The_countdown_reads_hours_minutes_and_seconds(int days, int hours, int minutes, float seconds, string shown)
    {
        using var game = new GiftWorld(new MemoryKeyValueStore(), Morning);
        game.Display.RefreshTimerText(days, hours, minutes, seconds);
        Assert.Equal(shown, game.TimerText);
    }

    /// <summary>
    /// Transforms two opposite corners and sorts them per axis, so min stays below max even where a
    /// negative scale swaps the corners. Two corners describe the area only for transforms that are
    /// not turned at an angle.
    /// </summary>
    private static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) WorldRect(Transform t)
    {
        var (min, max) = t.LocalRect;
        var a = t.TransformPoint(min);
        var b = t.TransformPoint(max);
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    /// <summary>A run that starts in the lobby on a driven clock and a given store.</summary>
    private sealed class GiftWorld : IDisposable
    {
        /// <summary>
        /// The order matters: the world has to exist with its store and clock before the lobby is
        /// registered and loaded, and the frames let the new components start before a test reads
        /// them.
        /// </summary>
        public GiftWorld(IKeyValueStore store, DateTime now)
        {
            Clock = new ManualClock(now);
            World = new World(new WorldOptions { Clock = Clock, Store = store, Seed = 7 });
            LobbySceneBuilder.Register(World);
            World.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
            Frames(3);
        }

        public World World { get; }

        public ManualClock Clock { get; }

        public TimeGiftController Controller => TimeGiftController.Instance!;

        /// <summary>
        /// Looked up again on each access, so it does not hold on to a display from a scene that
        /// has been replaced.
        /// </summary>
        public TimeGiftGUIController Display => World.FindObjectOfType<TimeGiftGUIController>()!;

        public SlotPlayer Wallet => SlotPlayer.Instance!;

        public Button Button => Display.giftButton!.GetComponent<Button>()!;

        /// <summary>
        /// Asks for activeInHierarchy, which is also false when a parent is hidden, so it tells
        /// what the player can see.
        /// </summary>
        public bool ButtonShown => Display.giftButton!.activeInHierarchy;

        public string TimerText => Display.timerText!.text;

        public IEnumerable<string> FlyingLabels() =>
            World.FindObjectsOfType<GUIFlyer>().Select(f => f.text!.text);

        public void Frames(int count) => World.StepFrames(count, 1f / 60f);

        public void Dispose() => World.Dispose();
    }
}
