using RealmReels.Engine.Core;

namespace RealmReels.Game.Services;

/// <summary>A result on its way from a worker thread; completed on the frame thread only.</summary>
public sealed class Pending<T> where T : class
{
    public T? Result { get; private set; }

    public bool IsDone => Result is not null;

    internal void Complete(T result) => Result = result;
}

/// <summary>
/// Runs network work on a worker thread and hands its result to the frame thread through the world's
/// main-thread queue, where a routine checking once per frame picks it up. A call that throws or is
/// cancelled gives the result <paramref name="fault"/> makes of it, so the routine always ends.
/// </summary>
public static class OffThread
{
    public static Pending<T> Run<T>(World world, Func<CancellationToken, Task<T>> call, Func<Exception?, T> fault, CancellationToken cancellation) where T : class
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(fault);
        var pending = new Pending<T>();
        var queue = world.MainThread;
        Task.Run(() => call(cancellation), cancellation).ContinueWith(
            task =>
            {
                var result = task.Status == TaskStatus.RanToCompletion && task.Result is { } done
                    ? done
                    : fault(task.Exception?.InnerException);
                queue.Post(() => pending.Complete(result));
            },
            CancellationToken.None,
            // Posting is all it does: it may run on whichever thread finished the work.
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return pending;
    }
}
