namespace RealmReels.Engine.Core;

/// <summary>
/// Results that arrive off the frame thread (a server reply, an advert's outcome): any thread posts an
/// action, and the world runs the actions on its frame thread at the start of the next frame, before
/// input, in the order they were posted. An action posted while the queue is being run (also by one of
/// its actions) waits for the frame after. A failing action is reported as a fault of the frame
/// (<see cref="FramePhase.Posted"/>) and dropped, and the others still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private readonly World world;
    private List<Action> posted = new();
    private List<Action> running = new();

    internal MainThreadQueue(World world)
    {
        this.world = world;
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public int Pending
    {
        get
        {
            lock (gate)
            {
                return posted.Count;
            }
        }
    }

    /// <summary>Queues an action for the start of the next frame; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            posted.Add(action);
        }
    }

    /// <summary>Runs the actions posted before this call (the world calls it at the start of a frame).</summary>
    internal void Drain()
    {
        lock (gate)
        {
            if (posted.Count == 0)
            {
                return;
            }
            (posted, running) = (running, posted);
        }
        try
        {
            for (var i = 0; i < running.Count; i++)
            {
                var action = running[i];
                try
                {
                    action();
                }
                catch (Exception ex) when (world.CanIsolate(ex))
                {
                    var owner = action.Target as Component;
                    world.ReportFault(FramePhase.Posted, owner, owner?.gameObject, "A posted action", "was dropped", ex);
                }
            }
        }
        finally
        {
            running.Clear();
        }
    }
}
