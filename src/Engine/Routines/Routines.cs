using System.Collections;
using RealmReels.Engine.Core;

namespace RealmReels.Engine.Routines;

/// <summary>Yield instruction: resume after this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}

/// <summary>Yield instruction: resume after this many real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}

/// <summary>Yield instruction: resume late in this frame, after the tweens have run.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield instruction: resume on the first frame the condition holds (checked each frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    internal Func<bool> condition { get; }
}

/// <summary>Yield instruction: resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition)
    {
        this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    internal Func<bool> condition { get; }
}

/// <summary>A running routine; yield it from another routine to wait until it has finished.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Nested enumerators, innermost on top; only the top one is moved, and its parent goes on once
    /// it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Null stands for a plain one-frame wait, not for "nothing to do".
    /// </summary>
    internal object? waitingOn;
    /// <summary>
    /// Measured on the scaled or the unscaled clock, depending on which wait object waitingOn
    /// holds.
    /// </summary>
    internal double resumeAt;
    /// <summary>
    /// Frame of the start or of the latest frame or time wait; it keeps such a wait from ending in
    /// the frame it began.
    /// </summary>
    internal int startedFrame;

    internal Coroutine(Component owner)
    {
        this.owner = owner;
    }

    public Component owner { get; }

    /// <summary>True when the routine ran to its end or was stopped.</summary>
    public bool isDone { get; internal set; }
}

/// <summary>Steps every running routine once per frame, on the world's clock.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Coroutine> running = new();
    private bool stepping;

    internal RoutineRunner(World world)
    {
        this.world = world;
    }

    /// <summary>Number of routines still running.</summary>
    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner) { startedFrame = world.Time.frameCount };
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            world.Log.LogWarning($"Routine not started: '{owner.gameObject.name}' is inactive or destroyed.");
            // The caller gets a finished Coroutine instead of null, so a routine that yields it
            // carries on at once.
            co.isDone = true;
            return co;
        }
        co.stack.Push(routine);
        running.Add(co);
        // A routine runs at once up to its first yield.
        Advance(co, endOfFrame: false, fresh: true);
        return co;
    }

    /// <summary>
    /// Leaves the entry in the running list, because a pass or StopAll may be walking it by index;
    /// the sweep in StepAll drops it later.
    /// </summary>
    internal void Stop(Coroutine co)
    {
        co.isDone = true;
        co.stack.Clear();
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].owner == owner)
            {
                Stop(running[i]);
            }
        }
    }

    internal void StepFrame() => StepAll(endOfFrame: false);

    internal void StepEndOfFrame() => StepAll(endOfFrame: true);

    private void StepAll(bool endOfFrame)
    {
        stepping = true;
        try
        {
            // Routines started while stepping are appended and have run their first part already.
            var count = running.Count;
            for (var i = 0; i < count; i++)
            {
                var co = running[i];
                if (!co.isDone)
                {
                    Advance(co, endOfFrame, fresh: false);
                }
            }
        }
        finally
        {
            stepping = false;
            running.RemoveAll(static c => c.isDone);
        }
    }

    /// <summary>Runs the routine's next part when it is due; a part or wait condition that throws stops it (reported).</summary>
    private void Advance(Coroutine co, bool endOfFrame, bool fresh)
    {
        try
        {
            if (fresh || Ready(co, endOfFrame))
            {
                Resume(co);
            }
        }
        catch (Exception ex) when (world.CanIsolate(ex))
        {
            Stop(co);
            var owner = co.owner;
            world.ReportFault(endOfFrame ? FramePhase.EndOfFrame : FramePhase.Routine, owner, owner.gameObject,
                "A routine of " + (owner.GetType().FullName ?? owner.GetType().Name), "was stopped", ex);
        }
    }

    private void Resume(Coroutine co)
    {
        co.waitingOn = null;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            var moved = top.MoveNext();
            if (co.isDone)
            {
                return; // stopped from inside its own step
            }
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    co.waitingOn = null;
                    co.startedFrame = world.Time.frameCount;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.isDone)
                    {
                        continue;
                    }
                    co.waitingOn = other;
                    return;
                case WaitForSeconds w:
                    co.waitingOn = w;
                    co.resumeAt = world.Time.time + w.seconds;
                    co.startedFrame = world.Time.frameCount;
                    return;
                case WaitForSecondsRealtime r:
                    co.waitingOn = r;
                    co.resumeAt = world.Time.unscaledTime + r.seconds;
                    co.startedFrame = world.Time.frameCount;
                    return;
                case WaitUntil u:
                    if (u.condition())
                    {
                        continue;
                    }
                    co.waitingOn = u;
                    return;
                case WaitWhile ww:
                    if (!ww.condition())
                    {
                        continue;
                    }
                    co.waitingOn = ww;
                    return;
                case WaitForEndOfFrame:
                    co.waitingOn = WaitForEndOfFrame.Instance;
                    co.startedFrame = world.Time.frameCount;
                    return;
                default:
                    // Anything else waits one frame.
                    co.waitingOn = null;
                    co.startedFrame = world.Time.frameCount;
                    return;
            }
        }
        co.isDone = true;
    }

    /// <summary>
    /// The two passes never resume the same wait: the end-of-frame pass takes only
    /// WaitForEndOfFrame, which the normal pass refuses. A null yield in frame 10 is refused while
    /// frameCount is 10 and accepted at 11. Time waits need a later frame too, so zero seconds
    /// still waits one frame; the 1e-9 margin lets a clock that rounding left just short of
    /// resumeAt pass.
    /// </summary>
    private bool Ready(Coroutine co, bool endOfFrame)
    {
        var waiting = co.waitingOn;
        if (endOfFrame)
        {
            return waiting is WaitForEndOfFrame;
        }
        return waiting switch
        {
            null => co.startedFrame < world.Time.frameCount,
            WaitForEndOfFrame => false,
            Coroutine other => other.isDone,
            WaitForSeconds => co.startedFrame < world.Time.frameCount && world.Time.time >= co.resumeAt - 1e-9,
            WaitForSecondsRealtime => co.startedFrame < world.Time.frameCount && world.Time.unscaledTime >= co.resumeAt - 1e-9,
            WaitUntil u => u.condition(),
            WaitWhile w => !w.condition(),
            _ => true,
        };
    }

    /// <summary>
    /// Set for the length of a StepAll pass; the first step that Start runs does not set it.
    /// </summary>
    internal bool IsStepping => stepping;
}
