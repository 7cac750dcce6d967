/*
 * Tests the classes that chain callback steps: TweenSeq, ParallelTween and TweenSeqGruop. A step
 * is an action that receives a continuation and calls it when its work is over, so a step may end
 * at once or many frames later. TimedStep builds the delayed kind on TweenExt.DelayAction, which
 * only advances when the world is stepped. Steps write to the shared log, and the tests compare
 * its order.
 */
using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Util;

public sealed class TweenSeqTests : IDisposable
{
    private readonly World world = new();
    private readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    /// <summary>A step that logs its start, waits on a tween and logs its end before continuing.</summary>
    private Action<Action> TimedStep(string name, float seconds) => next =>
    {
        log.Add(name + " start");
        TweenExt.DelayAction(null, seconds, () =>
        {
            log.Add(name + " end");
            // Calling next is what lets the sequence go on; it comes after the log entry because
            // the following step may start, and log, inside this call.
            next();
        });
    };

    [Fact]
    public void Steps_run_strictly_in_order_and_the_sequence_completes_after_the_last()
    {
        var seq = new TweenSeq();
        seq.Add(TimedStep("a", 0.3f)).Add(TimedStep("b", 0.1f)).Add(TimedStep("c", 0.2f));
        seq.complCallBack = () => log.Add("done");
        seq.Start();
        // The first step runs inside Start, before the world is stepped.
        Assert.Equal(new[] { "a start" }, log);
        world.StepFrames(20, 0.1f);
        Assert.Equal(new[] { "a start", "a end", "b start", "b end", "c start", "c end", "done" }, log);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Break_during_step_two_prevents_step_three_and_the_completion()
    {
        var seq = new TweenSeq();
        seq.Add(TimedStep("a", 0.1f)).Add(next =>
        {
            log.Add("b start");
            TweenExt.DelayAction(null, 0.2f, next);
        }).Add(TimedStep("c", 0.1f));
        seq.Start(() => log.Add("done"));
        // The first frame ends a and starts b; the second uses half of b's 0.2 s delay. The break
        // therefore falls while b is still waiting.
        world.StepFrames(2, 0.1f);
        Assert.Equal("b start", log[^1]);
        seq.Break();
        world.StepFrames(20, 0.1f);
        Assert.Equal(new[] { "a start", "a end", "b start" }, log);
        Assert.False(seq.IsComplete);
    }

    [Fact]
    public void Empty_sequence_completes_at_once_and_a_step_continuing_twice_runs_the_next_once()
    {
        var empty = new TweenSeq();
        empty.Start(() => log.Add("empty done"));
        Assert.True(empty.IsComplete);

        var seq = new TweenSeq();
        // The first step continues twice in a row. The second call must be ignored, otherwise
        // "second" and "done" would be logged twice.
        seq.Add(next => { next(); next(); }).Add(next => { log.Add("second"); next(); });
        seq.Start(() => log.Add("done"));
        Assert.Equal(new[] { "empty done", "second", "done" }, log);
    }

    [Fact]
    public void A_cycled_sequence_runs_again_until_broken_even_when_its_steps_finish_at_once()
    {
        var slow = new TweenSeq();
        slow.Add(TimedStep("s", 0.1f));
        slow.StartCycle();
        world.StepFrames(5, 0.1f);
        Assert.Equal(5, log.Count(l => l == "s end"));
        // One start comes from StartCycle and one more follows each of the five ends, so the sixth
        // round is already under way when the cycle is broken.
        Assert.Equal(6, log.Count(l => l == "s start"));
        slow.Break();
        world.StepFrames(5, 0.1f);
        Assert.Equal(6, log.Count(l => l == "s start"));
        Assert.False(slow.IsComplete);

        // Synchronous steps: at most one round per frame instead of endless recursion.
        var rounds = 0;
        var fast = new TweenSeq();
        fast.Add(next => { rounds++; next(); });
        fast.StartCycle();
        world.StepFrames(10, 0.1f);
        // The range leaves open whether a round runs inside StartCycle as well as in each of the
        // ten frames.
        Assert.InRange(rounds, 10, 12);
        fast.Break();
        var stopped = rounds;
        world.StepFrames(10, 0.1f);
        Assert.Equal(stopped, rounds);
    }

    [Fact]
    public void Parallel_steps_run_together_and_report_once_when_all_have_ended()
    {
        var par = new ParallelTween();
        // The third step ends at once and continues twice. Counting both calls would bring ended
        // to 3 after y finishes and report completion while x is still running.
        par.Add(TimedStep("x", 0.3f)).Add(TimedStep("y", 0.1f)).Add(next => { next(); next(); });
        var done = 0;
        par.Start(() => done++);
        Assert.Equal(new[] { "x start", "y start" }, log);
        world.StepFrames(2, 0.1f);
        Assert.Equal(0, done);
        Assert.Equal(2, par.ended);
        world.StepFrames(5, 0.1f);
        Assert.Equal(1, done);
        Assert.Equal(3, par.ended);

        var none = 0;
        // With no steps there is no continuation to wait for, so Start itself must report.
        new ParallelTween().Start(() => none++);
        Assert.Equal(1, none);
    }

    [Fact]
    public void A_group_runs_its_sequences_one_after_another()
    {
        var first = new TweenSeq();
        first.Add(TimedStep("a", 0.1f)).Add(TimedStep("b", 0.1f));
        first.complCallBack = () => log.Add("first done");
        var second = new TweenSeq();
        second.Add(TimedStep("c", 0.1f));
        var group = new TweenSeqGruop();
        group.Add(first).Add(second);
        group.Start(() => log.Add("group done"));
        world.StepFrames(10, 0.1f);
        // The first sequence's own completion callback still runs, and does so before the second
        // sequence starts.
        Assert.Equal(new[] { "a start", "a end", "b start", "b end", "first done", "c start", "c end", "group done" }, log);
        Assert.True(group.isComplete);
    }
}
