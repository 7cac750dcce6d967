namespace RealmReels.Tests.Shared;

/// <summary>
/// Bytes that a piece of work allocates on the calling thread. The thread's counter can move by the
/// unused rest of its allocation context (a few kilobytes) when a collection runs meanwhile, and the
/// other tests running in parallel cause collections at any moment; so a measurement that a collection
/// crossed and that saw bytes is taken again, a few times. A real allocation shows in every try.
/// </summary>
internal static class Allocations
{
    public static long Measure(Action work, int attempts = 4)
    {
        var bytes = 0L;
        for (var i = 0; i < attempts; i++)
        {
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0 || GC.CollectionCount(0) == collections)
            {
                return bytes;
            }
        }
        return bytes;
    }
}
