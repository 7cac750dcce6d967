using RealmReels.Engine.Core;

namespace RealmReels.Game.Util;

/// <summary>
/// Steps run one after another. A step is an action that receives a "continue" callback and calls it
/// when it is done (at once or later, for example from a tween's completion).
/// </summary>
public sealed class TweenSeq
{
    public readonly List<Action<Action>> seqL = new();

    /// <summary>The chain built at start: entry 0 finishes the sequence, the last entry runs step 0.</summary>
    public readonly List<Action> callBackL = new();

    public Action? fullComplete;

    /// <summary>Runs when the sequence has finished (not after <see cref="Break"/>).</summary>
    public Action? complCallBack;

    public bool breakSeq;

    private bool cycled;
    private int passFrame = -1;
    private int run;
    private Action? groupContinue;

    public bool IsComplete { get; private set; }

    public TweenSeq Add(Action<Action> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        seqL.Add(step);
        return this;
    }

    /// <summary>Runs the steps in order; <see cref="complCallBack"/> runs after the last one.</summary>
    public void Start()
    {
        cycled = false;
        Begin();
    }

    /// <summary>As <see cref="Start()"/>, with the completion callback given here.</summary>
    public void Start(Action? completeCallBack)
    {
        complCallBack = completeCallBack;
        Start();
    }

    /// <summary>Runs the steps in order again and again until <see cref="Break"/>.</summary>
    public void StartCycle()
    {
        cycled = true;
        Begin();
    }

    /// <summary>No further step starts and the sequence does not finish.</summary>
    public void Break() => breakSeq = true;

    /// <summary>Starts the sequence as a member of a group: <paramref name="continueGroup"/> runs after the sequence's own completion.</summary>
    internal void StartInGroup(Action continueGroup)
    {
        cycled = false;
        groupContinue = continueGroup;
        Begin();
    }

    private void Begin()
    {
        breakSeq = false;
        IsComplete = false;
        fullComplete = () => IsComplete = true;
        var thisRun = ++run;
        if (seqL.Count == 0)
        {
            fullComplete();
            complCallBack?.Invoke();
            TakeGroupContinue()?.Invoke();
            return;
        }
        callBackL.Clear();
        callBackL.Add(() =>
        {
            if (breakSeq || thisRun != run)
            {
                return;
            }
            if (cycled)
            {
                Restart(thisRun);
                return;
            }
            IsComplete = true;
            complCallBack?.Invoke();
            TakeGroupContinue()?.Invoke();
        });
        var count = seqL.Count;
        for (var k = 0; k < count; k++)
        {
            var next = callBackL[k];
            var step = seqL[count - 1 - k];
            var called = false;
            callBackL.Add(() =>
            {
                // A step starts once per run, however often its predecessor calls "continue".
                if (breakSeq || thisRun != run || called)
                {
                    return;
                }
                called = true;
                step(next);
            });
        }
        passFrame = World.Current?.Time.frameCount ?? -1;
        callBackL[^1]();
    }

    private void Restart(int thisRun)
    {
        var frame = World.Current?.Time.frameCount ?? -1;
        if (frame != passFrame || frame < 0)
        {
            Begin();
            return;
        }
        // Every step finished at once: go round again next frame instead of recursing without end.
        TweenExt.DelayAction(null, 0f, () =>
        {
            if (!breakSeq && thisRun == run)
            {
                Begin();
            }
        });
    }

    private Action? TakeGroupContinue()
    {
        var g = groupContinue;
        groupContinue = null;
        return g;
    }
}

/// <summary>Steps run together; the completion callback runs once all of them have called "continue".</summary>
public sealed class ParallelTween
{
    public readonly List<Action<Action>> seqL = new();

    public int count;

    public int ended;

    private int run;

    public ParallelTween Add(Action<Action> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        seqL.Add(step);
        return this;
    }

    public void Start(Action? completeCallBack)
    {
        var thisRun = ++run;
        count = seqL.Count;
        ended = 0;
        if (count == 0)
        {
            completeCallBack?.Invoke();
            return;
        }
        // Copy: a step may add steps while it starts; those belong to the next run.
        var steps = seqL.ToArray();
        foreach (var step in steps)
        {
            var done = false;
            step(() =>
            {
                if (done || thisRun != run)
                {
                    return;
                }
                done = true;
                ended++;
                if (ended == count)
                {
                    completeCallBack?.Invoke();
                }
            });
        }
    }
}

/// <summary>Sequences run one after another; the group completes after the last one.</summary>
public sealed class TweenSeqGruop
{
    public readonly List<TweenSeq> tSqL = new();

    public readonly List<Action> callBackL = new();

    public Action? fullComplete;

    public Action? complCallBack;

    private int run;

    public bool isComplete { get; private set; }

    public TweenSeqGruop Add(TweenSeq seq)
    {
        ArgumentNullException.ThrowIfNull(seq);
        tSqL.Add(seq);
        return this;
    }

    public void Start()
    {
        var thisRun = ++run;
        isComplete = false;
        fullComplete = () => isComplete = true;
        callBackL.Clear();
        callBackL.Add(() =>
        {
            if (thisRun != run)
            {
                return;
            }
            isComplete = true;
            complCallBack?.Invoke();
        });
        var n = tSqL.Count;
        for (var k = 0; k < n; k++)
        {
            var next = callBackL[k];
            var seq = tSqL[n - 1 - k];
            callBackL.Add(() =>
            {
                if (thisRun == run)
                {
                    seq.StartInGroup(next);
                }
            });
        }
        callBackL[^1]();
    }

    public void Start(Action? completeCallBack)
    {
        complCallBack = completeCallBack;
        Start();
    }
}
