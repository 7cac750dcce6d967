/*
 * Pins down how a session timer counts, pauses, runs out and restarts, first on the bare
 * SessionTimer and then on the SessionLocalTimer component. The bare tests pass absolute time
 * stamps to Update, so elapsed time is the difference between two stamps. The component test steps
 * a World instead, whose frames supply the time. Events are gathered in local counters and lists,
 * so their number and order are checked along with the timer's state.
 */
using RealmReels.Engine.Core;
using RealmReels.Game.Progression;

namespace RealmReels.Game.Tests.Progression.Timers;

public sealed class SessionTimerTests
{
    [Fact]
    public void It_starts_paused_counts_only_while_running_and_passes_once()
    {
        var timer = new SessionTimer(3f);
        var passed = 0;
        var restTicks = new List<float>();
        timer.TimePassedEvent += () => passed++;
        timer.TickRestFullSecondsEvent += restTicks.Add;
        // Updates while paused still raise the first rest tick (3) and move the reference stamp to
        // 1, so after Start the stamp 2.5 gives 2.5 - 1 = 1.5 passed.
        timer.Update(0f);
        timer.Update(1f);
        Assert.Equal(0f, timer.passedTime);
        Assert.Equal([3f], restTicks);

        timer.Start();
        timer.Update(2f);
        timer.Update(2.5f);
        Assert.Equal(1.5f, timer.passedTime);
        timer.Pause();
        timer.Update(10f);
        Assert.Equal(1.5f, timer.passedTime);
        timer.Start();
        // The paused update left the reference at 10, so stamp 11 makes 1.5 + 1 = 2.5. The rest of
        // 0.5 is ticked as 1, rounded up; tick 0 waits for 11.5, where the passed time reaches 3.
        timer.Update(11f);
        Assert.Equal([3f, 2f, 1f], restTicks);
        Assert.Equal(0, passed);
        timer.Update(11.4f);
        Assert.Equal(0, passed);
        timer.Update(11.5f);
        Assert.Equal([3f, 2f, 1f, 0f], restTicks);
        Assert.Equal(1, passed);
        Assert.True(timer.IsTimePassed);
        Assert.True(timer.pause);
        Assert.Equal(0f, timer.restTime);

        // Run out: neither a longer span nor a start brings it back.
        timer.AddTimeSpan(5f);
        timer.Start();
        timer.Update(20f);
        Assert.Equal(3f, timer.InitTime);
        Assert.Equal(1, passed);
    }

    [Fact]
    public void Restart_begins_again_from_zero_and_a_span_only_lengthens_it()
    {
        var timer = new SessionTimer(2f);
        var passed = 0;
        timer.TimePassedEvent += () => passed++;
        timer.Start();
        timer.Update(0f);
        timer.Update(2f);
        Assert.Equal(1, passed);

        timer.Restart();
        Assert.Equal((0f, false, true), (timer.passedTime, timer.pause, timer.firstUpdate));
        // A negative span is ignored, so the length becomes 2 + 1.5.
        timer.AddTimeSpan(-5f);
        timer.AddTimeSpan(1.5f);
        Assert.Equal(3.5f, timer.InitTime);
        // The first stamp after a restart only sets the reference: 50 counts as nothing, 53 gives
        // 3 of 3.5 seconds, and 53.5 runs out.
        timer.Update(50f);
        timer.Update(53f);
        Assert.Equal(1, passed);
        timer.Update(53.5f);
        Assert.Equal(2, passed);
    }

    [Fact]
    public void Components_split_days_hours_minutes_and_seconds_with_the_fraction()
    {
        var timer = new SessionTimer(200_000f);
        timer.Start();
        timer.Update(0f);
        // 90,061.5 is 86,400 + 3,600 + 60 + 1.5. The remaining 109,938.5 splits the same way, and
        // rest holds only its seconds part.
        timer.Update(90_061.5f);
        timer.GetPassedTime(out var d, out var h, out var m, out var s);
        Assert.Equal((1, 1, 1, 1.5f), (d, h, m, s));
        timer.GetRestTime(out d, out h, out m, out s);
        Assert.Equal((1, 6, 32, 18.5f), (d, h, m, s));
        Assert.Equal(18.5f, timer.rest);
    }

    [Fact]
    public void The_scene_timer_runs_on_game_time_restarts_itself_and_keeps_one_instance()
    {
        using var world = new World();
        var timer = new GameObject("Timer").AddComponent(new SessionLocalTimer { seconds = 1f, autoStart = true, autoRestart = true, singleTon = true });
        var passed = 0;
        timer.TimePassedEvent += () => passed++;
        Assert.Same(timer, SessionLocalTimer.Instance);
        var duplicate = new GameObject("Second").AddComponent(new SessionLocalTimer { seconds = 5f, singleTon = true });
        world.Step(0.25f);
        Assert.True(duplicate.gameObject.IsDestroyed);
        Assert.Same(timer, SessionLocalTimer.Instance);

        // A second of game time in frames of a quarter; the frame after a restart starts the count again.
        world.StepFrames(3, 0.25f);
        Assert.Equal(0, passed);
        world.Step(0.25f);
        Assert.Equal(1, passed);
        world.StepFrames(5, 0.25f);
        Assert.Equal(2, passed);

        timer.PauseTimer();
        world.StepFrames(20, 0.25f);
        Assert.Equal(2, passed);
        // The paused frames already set the reference after the second restart, so four frames are
        // enough here where the running timer needed five.
        timer.StartTimer();
        world.StepFrames(4, 0.25f);
        Assert.Equal(3, passed);
        Assert.Equal(0f, new SessionLocalTimer { seconds = -1f }.seconds);
    }
}
