/*
 * Checks a countdown that is stored as three texts, its start, its end and its last tick, and
 * therefore runs on while the game is closed. TimerRun is one session with a clock the test moves;
 * disposing it and opening another on the same store is a restart. GiftOwner records each time its
 * wait ends, so a double payout shows as a second entry. The static GlobalTimer calls that read
 * keys take no store, so a run has to be open when they are made. Throughout, the end stays a
 * fixed moment and the last tick moves only forward, which is what makes a changed clock harmless.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;

namespace RealmReels.Game.Tests.Progression.Timers;

/// <summary>A feature that owns a countdown, as the timed rewards do: it counts how often its wait ended.</summary>
internal sealed class GiftOwner : CountdownOwner
{
    /// <summary>
    /// Used by StartNewTimer. A resumed countdown takes its end from the store, so this value does
    /// not alter it.
    /// </summary>
    public TimeSpan length = TimeSpan.FromHours(2);
    public readonly List<(double Planned, double Real)> Passed = new();

    /// <summary>
    /// Prefix of the stored keys: gift_startTick, gift_endTick and gift_lastTick.
    /// </summary>
    protected override string TimerName => "gift";

    protected override TimeSpan TimerLength => length;

    /// <summary>
    /// Both values are seconds since the start: the planned length, and the time that had really
    /// gone by when the end was noticed.
    /// </summary>
    protected override void OnTimePassed(double initTime, double realyTime) => Passed.Add((initTime, realyTime));
}

/// <summary>One run of the game on a store that outlives it, with a wall clock the test moves.</summary>
internal sealed class TimerRun : IDisposable
{
    public static readonly DateTime T0 = new(2026, 3, 1, 10, 0, 0);

    public TimerRun(IKeyValueStore store, DateTime now)
    {
        Store = store;
        Clock = new ManualClock(now);
        World = new World(new WorldOptions { Clock = Clock, Store = store });
    }

    public IKeyValueStore Store { get; }

    public ManualClock Clock { get; }

    public World World { get; }

    /// <summary>
    /// Creates the component by hand so that its length is in place before it is attached. Without
    /// an argument the owner keeps its two hours. The countdown is not started here; the caller
    /// picks StartNewTimer or StartExistingTimer.
    /// </summary>
    public GiftOwner AddOwner(TimeSpan? length = null)
    {
        var owner = new GiftOwner();
        if (length is { } l)
        {
            owner.length = l;
        }
        new GameObject("Gift").AddComponent(owner);
        return owner;
    }

    /// <summary>Moves the wall clock and runs one frame.</summary>
    public void Frame(TimeSpan advance)
    {
        // The clock moves first, so the frame already sees the new time. A negative span sets the
        // clock back.
        Clock.Advance(advance);
        World.Step(1f / 60f);
    }

    public void Dispose() => World.Dispose();
}

public sealed class GlobalTimerTests
{
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    [Fact]
    public void A_countdown_survives_a_restart_and_passes_at_its_end()
    {
        var store = new MemoryKeyValueStore();
        // Starts 700 ms past the full second on purpose, so the loss of the fraction in the stored
        // text becomes visible after the restart.
        using (var first = new TimerRun(store, TimerRun.T0.AddMilliseconds(700)))
        {
            var owner = first.AddOwner();
            owner.StartNewTimer();
            first.Frame(TimeSpan.FromMinutes(30));
            Assert.True(owner.IsWork);
            Assert.Equal((0f, 1f, 30f, 0f), (owner.RestDays, owner.RestHours, owner.RestMinutes, owner.RestSeconds));
        }

        // Reopened at T0 + 90 min with the end at T0 + 2 h, so 30 minutes remain.
        using var second = new TimerRun(store, TimerRun.T0.AddMinutes(90));
        Assert.True(GlobalTimer.Exist("gift"));
        var resumed = second.AddOwner();
        Assert.True(resumed.StartExistingTimer());
        // Resumed from the stored text: whole seconds.
        Assert.Equal(TimerRun.T0, resumed.gTimer!.startDT);
        Assert.Equal(TimerRun.T0.AddHours(2), resumed.gTimer.endDT);
        // Stops two seconds before the end and then goes second by second, to show that the
        // countdown passes at the end itself and not one tick early.
        second.Frame(TimeSpan.FromMinutes(30) - (2 * Second));
        Assert.Empty(resumed.Passed);
        Assert.Equal((0f, 0f, 0f, 2f), (resumed.RestDays, resumed.RestHours, resumed.RestMinutes, resumed.RestSeconds));
        second.Frame(Second);
        Assert.Empty(resumed.Passed);
        second.Frame(Second);

        Assert.Equal([(7200.0, 7200.0)], resumed.Passed);
        Assert.False(resumed.IsWork);
        Assert.False(GlobalTimer.Exist("gift"));
        // A passed countdown removes its keys, so a later session cannot resume it and pay again.
        Assert.False(store.HasKey("gift_startTick") || store.HasKey("gift_endTick") || store.HasKey("gift_lastTick"));
    }

    [Fact]
    public void A_countdown_that_ran_out_while_closed_passes_at_the_first_update_with_the_real_elapsed_time()
    {
        var store = new MemoryKeyValueStore();
        using (var first = new TimerRun(store, TimerRun.T0))
        {
            first.AddOwner().StartNewTimer();
            Assert.Equal("03/01/2026 10:00:00", store.GetString("gift_startTick"));
            Assert.Equal("03/01/2026 12:00:00", store.GetString("gift_endTick"));
        }
        using var second = new TimerRun(store, TimerRun.T0.AddHours(5));
        var timer = new GlobalTimer("gift");
        var passed = new List<(double, double)>();
        // Reading the stored countdown does not raise the event, even though the end lies three
        // hours back. That leaves room to subscribe before the first Update.
        timer.TimePassedEvent += (planned, real) => passed.Add((planned, real));
        timer.Update();
        // The second update must not raise the event again.
        timer.Update();
        // The planned length is still 2 h = 7200 s, while the real time since the start is 5 h =
        // 18000 s.
        Assert.Equal([(7200.0, 18000.0)], passed);
        Assert.True(timer.IsTimePassed);
        Assert.False(GlobalTimer.Exist("gift"));
    }

    /// <summary>
    /// Hours are capped at 24, minutes at 60 and seconds at 60, each on its own with no carrying.
    /// So 2 days, 30 h, 90 min and 75 s become 48 h + 24 h + 60 min + 60 s = 262,860 s. Negative
    /// parts become 0.
    /// </summary>
    public static TheoryData<float, float, float, float, double> Spans => new()
    {
        { 0, 25, 0, 0, 24 * 3600 },
        { 1, 0, 0, 0, 24 * 3600 },
        { 2, 30, 90, 75, (48 * 3600) + (24 * 3600) + 3600 + 60 },
        { -1, -2, -3, -4, 0 },
        { 0, 0, 1, 30, 90 },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Spans_are_capped_per_component_and_negative_ones_count_as_zero(float d, float h, float m, float s, double seconds)
    {
        using var run = new TimerRun(new MemoryKeyValueStore(), TimerRun.T0);
        var timer = new GlobalTimer("t", d, h, m, s);
        Assert.Equal(seconds, (timer.endDT - timer.startDT).TotalSeconds);
        var passed = 0;
        timer.TimePassedEvent += (_, _) => passed++;
        timer.Update();
        // A length of zero has already ended, so it passes at the first update; the others still
        // have time left on a clock that has not moved.
        Assert.Equal(seconds == 0 ? 1 : 0, passed);
    }

    [Fact]
    public void A_wait_of_more_than_a_day_goes_through_the_duration_and_escapes_the_hour_cap()
    {
        Assert.Equal(TimeSpan.FromHours(3), new TimeSpanHolder().GetTimeSpan());
        // The duration carries over: 30 hours become 1 day and 6 hours. Both parts lie within the
        // caps, so the timer keeps the full 30 hours, where 30 passed directly as hours would be
        // cut to 24.
        var thirtyHours = new TimeSpanHolder(0, 30, 0, 0).GetTimeSpan();
        Assert.Equal((1, 6), (thirtyHours.Days, thirtyHours.Hours));
        // 24 h make 1 day, 60 min make 1 h, and 65 s make 1 min 5 s.
        Assert.Equal(new TimeSpan(1, 1, 1, 5), new TimeSpanHolder(0, 24, 60, 65).GetTimeSpan());

        using var run = new TimerRun(new MemoryKeyValueStore(), TimerRun.T0);
        var owner = run.AddOwner(thirtyHours);
        owner.StartNewTimer();
        Assert.Equal(TimeSpan.FromHours(30), owner.gTimer!.endDT - owner.gTimer.startDT);
        Assert.Equal((1f, 6f, 0f, 0f), (owner.RestDays, owner.RestHours, owner.RestMinutes, owner.RestSeconds));
    }

    [Fact]
    public void Ticks_come_once_a_second_with_elapsed_and_remaining_parts_never_below_zero()
    {
        using var run = new TimerRun(new MemoryKeyValueStore(), TimerRun.T0);
        var timer = new GlobalTimer("t", 0, 0, 0, 10);
        var ticks = new List<string>();
        timer.TickPassedSecondsEvent += s => ticks.Add("passed " + s);
        timer.TickRestSecondsEvent += s => ticks.Add("rest " + s);
        timer.TickRestDaysHourMinSecEvent += (d, h, m, s) => ticks.Add($"rest {d}:{h}:{m}:{s}");
        // One millisecond short of a second, so no tick is due yet.
        run.Clock.Advance(TimeSpan.FromMilliseconds(999));
        timer.Update();
        Assert.Empty(ticks);
        run.Clock.Advance(TimeSpan.FromMilliseconds(1600));
        timer.Update();
        // 999 + 1600 ms = 2.599 s have passed and 7.401 s remain. More than two seconds went by,
        // yet one update gives one tick: skipped seconds are not made up.
        Assert.Equal(["passed 2.599", "rest 7.401", "rest 0:0:0:7"], ticks);
        timer.PassedTime(out _, out _, out _, out var passedSeconds);
        // 2 s and 599 ms: the milliseconds round to a whole second above a half.
        Assert.Equal(3f, passedSeconds);

        ticks.Clear();
        run.Clock.Advance(TimeSpan.FromSeconds(20));
        timer.Update();
        // 22.599 s is past the end at 10 s. The last tick still comes, with the rest held at 0
        // instead of -12.599.
        Assert.Equal(["passed 22.599", "rest 0", "rest 0:0:0:0"], ticks);
        Assert.True(timer.IsTimePassed);
    }

    [Fact]
    public void A_clock_set_back_gives_no_tick_and_cannot_make_a_passed_countdown_pay_again()
    {
        var store = new MemoryKeyValueStore();
        using var run = new TimerRun(store, TimerRun.T0);
        var owner = run.AddOwner(TimeSpan.FromHours(1));
        owner.StartNewTimer();
        var ticks = 0;
        owner.gTimer!.TickRestSecondsEvent += _ => ticks++;
        run.Frame(TimeSpan.FromMinutes(10));
        Assert.Equal(1, ticks);
        var lastTick = store.GetString("gift_lastTick");

        // From T0 + 10 min back to T0 - 1 h 50 min. The step back is not a passed second, so no
        // tick comes, and the stored last tick keeps the later moment.
        run.Frame(-TimeSpan.FromHours(2));
        Assert.Equal(1, ticks);
        Assert.Equal(lastTick, store.GetString("gift_lastTick"));
        Assert.True(owner.IsWork);
        // A second later the countdown goes on, showing the longer wait; the end has not moved.
        run.Frame(Second);
        Assert.Equal(2, ticks);
        // The end is still T0 + 1 h and the clock reads T0 - 1 h 50 min + 1 s, which leaves 2 h 49
        // min 59 s.
        Assert.Equal((0f, 2f, 49f, 59f), (owner.RestDays, owner.RestHours, owner.RestMinutes, owner.RestSeconds));
        Assert.Equal(lastTick, store.GetString("gift_lastTick"));

        // Now T0 + 1 h 10 min 1 s, past the end, so the countdown passes. Going back and forward
        // over the end once more must add nothing.
        run.Frame(TimeSpan.FromHours(3));
        Assert.Single(owner.Passed);
        run.Frame(-TimeSpan.FromHours(2));
        run.Frame(TimeSpan.FromHours(5));
        run.Frame(Second);
        Assert.Single(owner.Passed);
        Assert.False(GlobalTimer.Exist("gift"));
        Assert.False(owner.StartExistingTimer());
    }

    [Fact]
    public void A_clock_set_back_before_the_game_starts_only_puts_the_end_further_away()
    {
        var store = new MemoryKeyValueStore();
        using (var first = new TimerRun(store, TimerRun.T0))
        {
            first.AddOwner(TimeSpan.FromHours(1)).StartNewTimer();
        }
        using var second = new TimerRun(store, TimerRun.T0.AddDays(-3));
        // Keeps the default length of two hours, which has no effect, because the stored one hour
        // countdown is resumed.
        var owner = second.AddOwner();
        Assert.True(owner.StartExistingTimer());
        second.Frame(TimeSpan.FromHours(1));
        Assert.Empty(owner.Passed);
        // The end is T0 + 1 h and the clock reads T0 - 3 days + 1 h, so exactly three days remain.
        Assert.Equal((3f, 0f, 0f, 0f), (owner.RestDays, owner.RestHours, owner.RestMinutes, owner.RestSeconds));
    }

    /// <summary>
    /// With a period of 24 hours, 23 is inside and 25 outside. Negative gaps mean a clock behind
    /// the last tick, and even 400 days back does not count as a missed period.
    /// </summary>
    public static TheoryData<double, bool> Gaps => new()
    {
        { 23, false },
        { 25, true },
        { -5, false },
        { -24 * 400, false },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_missed_period_is_a_gap_since_the_last_tick_longer_than_the_period(double hoursAfterLastTick, bool missed)
    {
        var store = new MemoryKeyValueStore();
        using (var first = new TimerRun(store, TimerRun.T0))
        {
            // Three days long, so the countdown is still running at the largest gap and its keys
            // exist.
            first.AddOwner(TimeSpan.FromDays(3)).StartNewTimer();
            first.Frame(TimeSpan.FromHours(1));
        }
        using var second = new TimerRun(store, TimerRun.T0.AddHours(1 + hoursAfterLastTick));
        Assert.Equal(TimerRun.T0.AddHours(1), GlobalTimer.GetLastTick("gift"));
        var owner = second.AddOwner();
        // Asked before a frame runs, since a tick on the later clock would move the last tick up
        // and hide the gap.
        Assert.Equal(missed, owner.IsPeriodMissed(TimeSpan.FromHours(24)));
        var gap = GlobalTimer.GetTimeSinceLastTick("gift")!.Value;
        // A last tick that lies in the future gives a gap of zero, not a negative one.
        Assert.Equal(Math.Max(hoursAfterLastTick, 0), gap.TotalHours, 6);
    }

    [Fact]
    public void A_session_on_a_clock_that_is_behind_does_not_read_as_an_absence_later()
    {
        var store = new MemoryKeyValueStore();
        using (var honest = new TimerRun(store, TimerRun.T0))
        {
            honest.AddOwner(TimeSpan.FromDays(3)).StartNewTimer();
            honest.Frame(TimeSpan.FromHours(1));
        }
        // The device's clock had been reset a year back; the game ran a while on it, then was closed.
        using (var behind = new TimerRun(store, TimerRun.T0.AddYears(-1)))
        {
            var owner = behind.AddOwner();
            Assert.True(owner.StartExistingTimer());
            Assert.False(owner.IsPeriodMissed(TimeSpan.FromHours(24)));
            behind.Frame(TimeSpan.FromMinutes(5));
            behind.Frame(TimeSpan.FromMinutes(5));
        }
        // The clock is right again the next morning: 20 hours after the player last really played.
        using var fixedClock = new TimerRun(store, TimerRun.T0.AddHours(21));
        Assert.Equal(TimerRun.T0.AddHours(1), GlobalTimer.GetLastTick("gift"));
        // From T0 + 1 h to T0 + 21 h is 20 hours, below the period of 24.
        Assert.False(fixedClock.AddOwner().IsPeriodMissed(TimeSpan.FromHours(24)));
    }

    [Fact]
    public void A_new_countdown_keeps_the_latest_moment_seen_as_its_last_tick()
    {
        var store = new MemoryKeyValueStore();
        using var run = new TimerRun(store, TimerRun.T0);
        var owner = run.AddOwner(TimeSpan.FromDays(1));
        owner.StartNewTimer();
        run.Frame(TimeSpan.FromHours(5));
        // The clock now reads T0 - 5 h, while the last tick was stored at T0 + 5 h. The new start
        // follows the clock, but the last tick keeps the later moment, so restarting a countdown
        // on a clock set back does not erase what was seen.
        run.Clock.Advance(-TimeSpan.FromHours(10));
        owner.StartNewTimer();
        Assert.Equal(TimerRun.T0.AddHours(-5), GlobalTimer.GetStartTick("gift"));
        Assert.Equal(TimerRun.T0.AddHours(5), GlobalTimer.GetLastTick("gift"));
    }

    [Theory]
    [InlineData("gift_startTick")]
    [InlineData("gift_endTick")]
    [InlineData("gift_lastTick")]
    public void A_countdown_with_a_key_missing_does_not_exist(string missing)
    {
        var store = new MemoryKeyValueStore();
        using var run = new TimerRun(store, TimerRun.T0);
        // Made only for its effect: this constructor writes the three keys.
        _ = new GlobalTimer("gift", 0, 1, 0, 0);
        store.DeleteKey(missing);
        Assert.False(GlobalTimer.Exist("gift"));
        // MinValue stands for "no countdown", also when the key being read is present and another
        // one is missing.
        Assert.Equal(DateTime.MinValue, GlobalTimer.GetLastTick("gift"));
        Assert.Equal(DateTime.MinValue, GlobalTimer.GetStartTick("gift"));
        Assert.Null(GlobalTimer.GetTimeSinceLastTick("gift"));
        // Even a period of zero is not missed without a complete countdown, so damaged keys do not
        // read as an absence.
        Assert.False(run.AddOwner().IsPeriodMissed(TimeSpan.Zero));
        var unusable = new GlobalTimer("gift");
        Assert.False(unusable.IsUsable);
        // Updating an unusable timer does nothing, and in particular does not report an end that
        // would pay a reward.
        unusable.Update();
        Assert.False(unusable.IsTimePassed);
        // Has to clear the two keys that are left as well, although Exist already says false.
        GlobalTimer.RemoveTimerPrefs("gift");
        Assert.False(store.HasKey("gift_startTick") || store.HasKey("gift_endTick") || store.HasKey("gift_lastTick"));
    }

    [Fact]
    public void Bad_stored_date_text_reads_as_now_and_is_logged()
    {
        var store = new MemoryKeyValueStore();
        using var run = new TimerRun(store, TimerRun.T0);
        _ = new GlobalTimer("gift", 0, 1, 0, 0);
        store.SetString("gift_endTick", "13/45/2026 99:00:00");
        // Moves away from the start, so that "now" can be told from T0 in the next check.
        run.Clock.Advance(TimeSpan.FromMinutes(3));
        var timer = new GlobalTimer("gift");
        Assert.Equal(run.Clock.Now, timer.endDT);
        Assert.True(run.World.Log.Contains("13/45/2026 99:00:00--> Bad Format"));
        Assert.Equal(run.Clock.Now, GlobalTimer.DTFromSring(""));
        Assert.Equal(new DateTime(2024, 3, 15, 14, 5, 9), GlobalTimer.DTFromSring("03/15/2024 14:05:09"));
        // From 14:05:09 to 14:06:39 is 90 seconds.
        Assert.Equal(90.0, GlobalTimer.GetTimeSpanSeconds("03/15/2024 14:05:09", "03/15/2024 14:06:39"));
        // The end reads as now: the countdown passes at once rather than running on a broken moment.
        var passed = 0;
        timer.TimePassedEvent += (_, _) => passed++;
        timer.Update();
        Assert.Equal(1, passed);
    }

    [Fact]
    public void The_moment_text_does_not_follow_the_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            // The 900 ms are cut off and not rounded up: the text says 58 seconds, not 59.
            Assert.Equal("12/31/2026 23:59:58", GlobalTimer.ToText(new DateTime(2026, 12, 31, 23, 59, 58, 900)));
        }
        finally
        {
            // Put back even when the assertion fails, so that the changed culture does not leak
            // into code that runs later on this thread.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}

public sealed class GlobalTimerStoreFailureTests
{
    [Fact]
    public void A_store_that_cannot_take_the_last_tick_or_the_end_does_not_stop_the_countdown()
    {
        var store = new Flow.FailingStore();
        using var run = new TimerRun(store, TimerRun.T0);
        var owner = run.AddOwner(TimeSpan.FromMinutes(1));
        owner.StartNewTimer();
        run.Frame(TimeSpan.FromSeconds(10));
        // Read while the store still works: this is the mark at 10 seconds, and it has to stay
        // unchanged during the failure.
        var stored = store.GetString("gift_lastTick");

        store.Fail = true;
        run.Frame(TimeSpan.FromSeconds(10));
        run.Frame(TimeSpan.FromSeconds(10));
        // 30 of the 60 seconds have gone. The countdown runs from memory and needs no successful
        // write to go on.
        Assert.Equal((0f, 0f, 0f, 30f), (owner.RestDays, owner.RestHours, owner.RestMinutes, owner.RestSeconds));
        Assert.Equal(stored, store.GetString("gift_lastTick"));
        // Two frames ran on the failing store, but the problem is logged once, so a broken store
        // does not flood the log.
        Assert.Single(run.World.Log.Lines, l => l.Text.Contains("the last tick could not be stored", StringComparison.Ordinal));

        // At 70 seconds the end is passed. The owner is told although the keys could not be
        // deleted.
        run.Frame(TimeSpan.FromSeconds(40));
        Assert.Single(owner.Passed);
        Assert.False(owner.IsWork);
        Assert.True(run.World.Log.Contains("passed but its keys could not be deleted"));
        run.Frame(TimeSpan.FromSeconds(40));
        // Within this run the passed state is held in memory, so the keys that are left behind do
        // not make it pass again.
        Assert.Single(owner.Passed);

        store.Fail = false;
        // The keys outlived the refused delete, and nothing tries to remove them again in this
        // run.
        Assert.True(GlobalTimer.Exist("gift"));
    }

    /// <summary>A store that counts the writes of each key (reads and transactions pass through).</summary>
    private sealed class CountingStore : IKeyValueStore
    {
        public MemoryKeyValueStore Inner { get; } = new();

        public Dictionary<string, int> Writes { get; } = new();

        /// <summary>
        /// A key that has not been written gives 0, the default of int.
        /// </summary>
        public int WritesOf(string key) => Writes.GetValueOrDefault(key);

        /// <summary>
        /// Runs before the write is passed on, so it counts attempts, whether or not the inner
        /// store accepts them.
        /// </summary>
        private void Count(string key) => Writes[key] = WritesOf(key) + 1;

        public void SetInt(string key, int value)
        {
            Count(key);
            Inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Count(key);
            Inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            Count(key);
            Inner.SetString(key, value);
        }

        /// <summary>
        /// Deletes are passed on uncounted, here and in the transaction writer.
        /// </summary>
        public void DeleteKey(string key) => Inner.DeleteKey(key);

        public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);

        public bool HasKey(string key) => Inner.HasKey(key);

        public void DeleteAll() => Inner.DeleteAll();

        public void Save() => Inner.Save();

        /// <summary>
        /// Hands the caller a counting wrapper around the transaction's writer. Without it, writes
        /// made inside a transaction would reach the inner store uncounted.
        /// </summary>
        public void Write(Action<IKeyValueWriter> changes) => Inner.Write(tx => changes(new CountingWriter(this, tx)));

        private sealed class CountingWriter(CountingStore owner, IKeyValueWriter tx) : IKeyValueWriter
        {
            public void SetInt(string key, int value)
            {
                owner.Count(key);
                tx.SetInt(key, value);
            }

            public void SetFloat(string key, float value)
            {
                owner.Count(key);
                tx.SetFloat(key, value);
            }

            public void SetString(string key, string value)
            {
                owner.Count(key);
                tx.SetString(key, value);
            }

            public void DeleteKey(string key) => tx.DeleteKey(key);
        }
    }

    [Fact]
    public void A_running_countdown_writes_its_last_tick_every_ten_seconds_and_when_let_go_not_every_second()
    {
        var store = new CountingStore();
        // Has no using, because disposing the run is itself a step of the test.
        var run = new TimerRun(store, TimerRun.T0);
        var owner = run.AddOwner(TimeSpan.FromHours(1));
        owner.StartNewTimer();
        var ticks = 0;
        owner.gTimer!.TickRestSecondsEvent += _ => ticks++;
        // Starting a countdown writes its last tick too, so later counts are taken relative to
        // this one.
        var afterStart = store.WritesOf("gift_lastTick");
        // 35 seconds of frames, a tick each second: the mark is written at 10, 20 and 30 seconds only.
        for (var second = 1; second <= 35; second++)
        {
            run.Frame(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(35, ticks);
        Assert.Equal(3, store.WritesOf("gift_lastTick") - afterStart);
        // The stored mark may trail the clock between two writes: here it says 30 seconds while 35
        // have gone.
        Assert.Equal(TimerRun.T0.AddSeconds(30), GlobalTimer.GetLastTick("gift"));
        // Nothing but the last tick was written while it ran.
        Assert.Equal(1, store.WritesOf("gift_startTick"));
        Assert.Equal(1, store.WritesOf("gift_endTick"));

        // The game ends: the latest tick seen is stored as it goes.
        run.Dispose();
        // Read straight from the inner store, since the run that the static calls rely on is gone.
        // Closing stores second 35, the fourth write after the start, so a normal exit loses no
        // seconds.
        Assert.Equal(GlobalTimer.ToText(TimerRun.T0.AddSeconds(35)), store.Inner.GetString("gift_lastTick"));
        Assert.Equal(4, store.WritesOf("gift_lastTick") - afterStart);
    }
}
