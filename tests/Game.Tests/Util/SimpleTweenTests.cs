/*
 * Drives the tween engine by stepping a World by hand, so each test knows how much game time has
 * passed and can compare exact values. A test starts tweens through the static SimpleTween or
 * TweenExt, attaches callbacks to the returned record, steps the world, then checks the reports,
 * the completions and whether the record is free. The static calls act on the current world, so
 * the world field must exist before the first tween starts. xUnit builds a new instance for each
 * test, which gives each one its own engine and pool.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Util;

public sealed class SimpleTweenTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Engine_object_is_made_on_first_use_per_world_and_survives_scene_changes()
    {
        // Looks before touching Instance, because reading Instance is what creates the engine
        // object.
        Assert.Null(world.Find("SimpleTween"));
        var engine = SimpleTween.Instance;
        Assert.Same(engine.gameObject, world.Find("SimpleTween"));
        world.Scenes.Register(0, "Lobby", _ => { });
        world.Scenes.LoadScene(0);
        world.Step(Frame);
        Assert.Same(engine, SimpleTween.Instance);

        // A ten-second tween stays busy through the rest of the test, so the count of 1 at the end
        // shows that this world kept its own tweens while another was current.
        SimpleTween.Value(null, 0f, 1f, 10f);
        using (var other = new World())
        {
            Assert.NotSame(engine, SimpleTween.Instance);
            Assert.Equal(0, SimpleTween.BusyCount);
        }
        // Disposing the inner world is not relied on to bring this one back; the static entry
        // points need it made current explicitly.
        world.MakeCurrent();
        Assert.Same(engine, SimpleTween.Instance);
        Assert.Equal(1, SimpleTween.BusyCount);
    }

    [Fact]
    public void A_linear_tween_reports_each_step_then_completes_once_and_frees_its_record()
    {
        var values = new List<float>();
        var completions = 0;
        // Each step adds 0.125 / 0.5 = a quarter of the range of 10, so the reports are 12.5, 15,
        // 17.5 and 20. The two completion callbacks add 1 and 10, so a total of 11 proves that
        // both ran exactly once.
        var t = SimpleTween.Value(null, 10f, 20f, 0.5f)
            .SetOnUpdate((float v) => values.Add(v))
            .AddCompleteCallBack(() => completions++)
            .AddCompleteCallBack(() => completions += 10);
        world.StepFrames(3, 0.125f);
        Assert.Equal(new[] { 12.5f, 15f, 17.5f }, values);
        Assert.Equal(0, completions);
        // Only the first of these three steps has anything left to report; the other two would
        // expose a record that goes on reporting after its end.
        world.StepFrames(3, 0.125f);
        Assert.Equal(4, values.Count);
        Assert.Equal(20f, values[^1]);
        Assert.Equal(11, completions);
        Assert.True(t.IsFree);
    }

    [Fact]
    public void A_tween_of_duration_zero_reports_the_end_and_completes_on_its_first_step()
    {
        var values = new List<float>();
        var done = 0;
        SimpleTween.Value(null, 3f, 7f, 0f).SetOnUpdate((float v) => values.Add(v)).AddCompleteCallBack(() => done++);
        // With no duration there is no fraction to compute, so the first step must go straight to
        // the end value 7 and not report the start value 3.
        world.Step(Frame);
        Assert.Equal(new[] { 7f }, values);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_delay_holds_the_tween_back_without_reporting()
    {
        var reports = 0;
        SimpleTween.Value(null, 0f, 1f, 1f).SetDelay(0.5f).SetOnUpdate((float _) => reports++);
        // Thirty frames of 1/60 s only just use up the 0.5 s delay. The two frames after them
        // leave room for float rounding, hence the loose check for at least one report.
        world.StepFrames(30, Frame);
        Assert.Equal(0, reports);
        world.StepFrames(2, Frame);
        Assert.True(reports >= 1);
    }

    [Fact]
    public void Tweens_follow_game_time()
    {
        var last = -1f;
        SimpleTween.Value(null, 0f, 1f, 1f).SetOnUpdate((float v) => last = v);
        // At scale 0 the tween is still stepped and reports its start value, which is why last
        // moves from -1 to 0. At scale 2 a step of 0.1 s counts as 0.2 s.
        world.Time.timeScale = 0f;
        world.StepFrames(10, 0.1f);
        Assert.Equal(0f, last);
        world.Time.timeScale = 2f;
        world.Step(0.1f);
        Assert.Equal(0.2f, last, 4);
    }

    [Fact]
    public void Cancel_with_end_value_and_completion_reports_the_end_once_and_completes_once()
    {
        var owner = new GameObject("owner");
        var values = new List<float>();
        var done = 0;
        var t = SimpleTween.Value(owner, 0f, 100f, 1f).SetOnUpdate((float v) => values.Add(v)).AddCompleteCallBack(() => done++);
        world.StepFrames(3, 0.1f);
        // Drops the three reports made while running, so that what remains comes from the cancel
        // alone.
        values.Clear();
        SimpleTween.Cancel(owner, true, CancelCondition.SetEndValue);
        Assert.Equal(new[] { 100f }, values);
        Assert.Equal(1, done);
        Assert.True(t.IsFree);
        // Two more seconds would carry the tween past its natural end, so a second report or
        // completion would show up here.
        world.StepFrames(20, 0.1f);
        Assert.Single(values);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The tween is cancelled at 0.3 s of 1 s, where its value is 30. The condition picks the last
    /// value reported (0, 30 or 100), while the flag alone decides whether the completion runs.
    /// </summary>
    [Theory]
    [InlineData(CancelCondition.SetStartValue, false, 0f, 0)]
    [InlineData(CancelCondition.AsIs, false, 30f, 0)]
    [InlineData(CancelCondition.SetEndValue, false, 100f, 0)]
    [InlineData(CancelCondition.AsIs, true, 30f, 1)]
    public void Cancel_conditions_pick_the_final_value_and_stop_callbacks(CancelCondition condition, bool onComplete, float expected, int expectedDone)
    {
        var values = new List<float>();
        var done = 0;
        var t = SimpleTween.Value(null, 0f, 100f, 1f).SetOnUpdate((float v) => values.Add(v)).AddCompleteCallBack(() => done++);
        world.StepFrames(3, 0.1f);
        SimpleTween.Cancel(t.ID, onComplete, condition);
        Assert.Equal(expected, values[^1], 3);
        var count = values.Count;
        world.StepFrames(20, 0.1f);
        Assert.Equal(count, values.Count);
        Assert.Equal(expectedDone, done);
    }

    [Fact]
    public void Cancel_by_owner_touches_only_that_owners_tweens_and_force_cancel_reports_nothing()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var aReports = 0;
        var bReports = 0;
        var bDone = 0;
        SimpleTween.Value(a, 0f, 1f, 1f).SetOnUpdate((float _) => aReports++);
        SimpleTween.Value(a, 0f, 1f, 1f).SetOnUpdate((float _) => aReports++);
        SimpleTween.Value(b, 0f, 1f, 1f).SetOnUpdate((float _) => bReports++).AddCompleteCallBack(() => bDone++);
        // The world has not been stepped yet, so both reports come from the cancel itself, one for
        // each of a's tweens. The tween of b is left alone until ForceCancel, which drops it
        // without a report or completion.
        SimpleTween.Cancel(a, false);
        Assert.Equal(2, aReports); // each reports its value once on cancel
        SimpleTween.ForceCancel(b);
        Assert.Equal(0, bReports);
        world.StepFrames(100, 0.1f);
        Assert.Equal(2, aReports);
        Assert.Equal(0, bReports);
        Assert.Equal(0, bDone);
        Assert.Equal(0, SimpleTween.BusyCount);
    }

    [Fact]
    public void A_cycled_tween_never_frees_itself_and_only_a_cancel_stops_it()
    {
        var completions = 0;
        var t = SimpleTween.Value(null, 0f, 1f, 0.25f).SetCycled().AddCompleteCallBack(() => completions++);
        var id = t.ID;
        // 100 steps of 0.0625 s make 6.25 s, which is 25 rounds of 0.25 s. Both numbers are exact
        // in binary, so no round is lost to rounding.
        world.StepFrames(100, 0.0625f);
        Assert.Equal(25, completions);
        Assert.False(t.IsFree);
        Assert.Equal(id, t.ID);
        SimpleTween.Cancel(id, false);
        Assert.True(t.IsFree);
        world.StepFrames(20, 0.0625f);
        Assert.Equal(25, completions);
    }

    [Fact]
    public void A_finished_record_is_reused_with_a_new_id_and_the_old_id_cancels_nothing()
    {
        var first = SimpleTween.Value(null, 0f, 1f, 0.1f);
        var oldId = first.ID;
        world.StepFrames(10, 0.05f);
        Assert.True(first.IsFree);

        var reports = 0;
        var second = SimpleTween.Value(null, 0f, 1f, 1f).SetOnUpdate((float _) => reports++);
        // The pool hands back the same object, so a caller that kept the first reference now holds
        // somebody else's tween. Only the ID tells the two uses apart, which is why cancelling by
        // the old ID must leave the second tween running.
        Assert.Same(first, second);
        Assert.NotEqual(oldId, second.ID);
        Assert.Single(SimpleTween.tweenObjects);
        SimpleTween.Cancel(oldId, true);
        SimpleTween.Remove(oldId);
        Assert.False(second.IsFree);
        world.Step(0.05f);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void A_new_record_has_linear_ease_no_delay_and_no_callbacks_from_its_previous_use()
    {
        // Changes the ease, delay, cycling and callbacks before the record is freed, so anything
        // the next use fails to reset shows up below.
        var old = SimpleTween.Value(null, 0f, 1f, 0.1f).SetEase(EaseAnim.EaseInQuad).SetDelay(2f).SetCycled().AddCompleteCallBack(() => { });
        SimpleTween.Cancel(old.ID, false);
        var t = SimpleTween.Value(null, 0f, 1f, 1f);
        Assert.Same(old, t);
        Assert.Equal(EaseAnim.EaseLinear, t.easeAnim);
        Assert.Equal(0f, t.delay);
        Assert.False(t.IsCycled);
        Assert.Equal(0, t.CompleteCallBackCount);
        Assert.Equal((0f, 1f), (t.minValue, t.maxValue));
        // For a falling tween minValue and maxValue are still sorted, and only dValue keeps the
        // direction: -5 - 5 = -10.
        var reversed = SimpleTween.Value(null, 5f, -5f, 1f);
        Assert.Equal((-5f, 5f, -10f), (reversed.minValue, reversed.maxValue, reversed.dValue));
    }

    [Fact]
    public void Move_sets_the_owners_world_position_and_vector_tweens_ease_each_component()
    {
        var parent = new GameObject("parent");
        parent.transform.localPosition = new Vector3(100f, 50f, 0f);
        var mover = new GameObject("mover", parent.transform);
        var seen = new List<Vector3>();
        SimpleTween.Move(mover, new Vector3(0f, 0f, 0f), new Vector3(40f, -20f, 0f), 0.2f).SetOnUpdate((Vector3 v) => seen.Add(v));
        world.Step(0.1f);
        Assert.Equal(new Vector3(20f, -10f, 0f), mover.transform.position);
        // The tween sets the world position, so the parent's offset is taken off the local one: 20
        // - 100 = -80 and -10 - 50 = -60.
        Assert.Equal(new Vector3(-80f, -60f, 0f), mover.transform.localPosition);
        world.StepFrames(3, 0.1f);
        Assert.Equal(new Vector3(40f, -20f, 0f), mover.transform.position);
        Assert.Equal(2, seen.Count);

        var v3 = Vector3.Zero;
        SimpleTween.Value(mover, Vector3.Zero, new Vector3(1f, 2f, 3f), 1f).SetEase(EaseAnim.EaseInQuad).SetOnUpdate((Vector3 v) => v3 = v);
        // Half of the second has passed and the quadratic ease turns 0.5 into 0.25, which then
        // scales each component of (1, 2, 3).
        world.StepFrames(4, 0.125f);
        Assert.Equal(new Vector3(40f, -20f, 0f), mover.transform.position); // a plain vector tween moves nothing
        Assert.Equal(0.25f, v3.X, 4);
        Assert.Equal(0.5f, v3.Y, 4);
        Assert.Equal(0.75f, v3.Z, 4);
    }

    [Fact]
    public void Tweens_of_a_destroyed_owner_are_dropped_without_callbacks()
    {
        var owner = new GameObject("owner");
        var reports = 0;
        var done = 0;
        SimpleTween.Value(owner, 0f, 1f, 0.5f).SetOnUpdate((float _) => reports++).AddCompleteCallBack(() => done++);
        world.Step(0.1f);
        Component.Destroy(owner);
        // The single report is from the step before the destroy. The tween would have ended within
        // these ten frames, so a completion would be seen.
        world.StepFrames(10, 0.1f);
        Assert.Equal(1, reports);
        Assert.Equal(0, done);
        Assert.Equal(0, SimpleTween.BusyCount);
    }

    [Fact]
    public void A_tween_started_by_a_completion_starts_in_the_next_frame_and_callbacks_may_cancel_and_restart()
    {
        var owner = new GameObject("owner");
        var log = new List<string>();
        SimpleTween.Value(owner, 0f, 1f, 0.1f).AddCompleteCallBack(() =>
        {
            log.Add("first done@" + world.Time.frameCount);
            SimpleTween.Value(owner, 0f, 1f, 0.1f)
                .SetOnUpdate((float v) => log.Add("second " + v.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + "@" + world.Time.frameCount));
        });
        world.StepFrames(4, 0.1f);
        // The second tween is as long as one frame. Had it been stepped in the frame that created
        // it, its entry would carry frame 1 instead of 2.
        Assert.Equal(new[] { "first done@1", "second 1.0@2" }, log);

        // Cancelling from inside a completion callback of the same owner, then starting anew, leaves one clean tween.
        var completions = 0;
        SimpleTween.Value(owner, 0f, 1f, 0.1f).AddCompleteCallBack(() =>
        {
            completions++;
            // Asks for completion while this tween is already completing, so the callback must not
            // be entered again. One run adds 1 and the restarted tween adds 100, giving 101.
            SimpleTween.Cancel(owner, true);
            SimpleTween.Value(owner, 0f, 1f, 0.1f).AddCompleteCallBack(() => completions += 100);
        });
        world.StepFrames(3, 0.1f);
        Assert.Equal(101, completions);
        Assert.Equal(0, SimpleTween.BusyCount);
    }

    [Fact]
    public void Delay_action_and_colour_tween()
    {
        var fired = -1;
        TweenExt.DelayAction(null, 0.3f, () => fired = world.Time.frameCount);
        world.StepFrames(10, 0.1f);
        Assert.Equal(3, fired);

        var colours = new List<Color>();
        var colourDone = false;
        TweenExt.TweenColor(null, Color.black, Color.white, 0.2f, 0.1f, c => colours.Add(c), () => colourDone = true);
        world.StepFrames(5, 0.1f);
        Assert.True(colourDone);
        // The 0.2 s run takes two frames of 0.1 s, so black to white passes through 0.5 and ends
        // on 1, with no report during the delay.
        Assert.Equal(new[] { 0.5f, 1f }, colours.Select(c => MathF.Round(c.r, 3)));
        Assert.Equal(Color.white, colours[^1]);
    }
}
