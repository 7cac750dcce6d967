namespace RealmReels.Server.Push;

/// <summary>
/// Wakes this process's waiting inbox polls: by installation after a message to one installation,
/// all of them after a topic message (each then reads its own inbox and waits again when it has
/// nothing). A wake-up is only a hint; losing one costs a poll its wait, never an entry.
/// </summary>
public sealed class InboxSignal
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, List<Waiter>> waiting = new(StringComparer.Ordinal);
    private int count;

    /// <summary>Polls waiting now (for the tests and the log).</summary>
    public int Waiting => Volatile.Read(ref count);

    /// <summary>Registers a wait for the installation; register before reading the inbox, so that no entry slips between.</summary>
    public Waiter Register(string installationId)
    {
        var waiter = new Waiter(this, installationId);
        lock (gate)
        {
            if (!waiting.TryGetValue(installationId, out var list))
            {
                waiting[installationId] = list = [];
            }
            list.Add(waiter);
            count++;
        }
        return waiter;
    }

    /// <summary>Wakes the installation's polls, or every poll for <see cref="Storage.DbStore.WakeEveryone"/>.</summary>
    public void Wake(string wake)
    {
        List<Waiter> woken;
        lock (gate)
        {
            if (wake == Storage.DbStore.WakeEveryone)
            {
                woken = [.. waiting.Values.SelectMany(l => l)];
            }
            else
            {
                woken = waiting.TryGetValue(wake, out var list) ? [.. list] : [];
            }
        }
        foreach (var waiter in woken)
        {
            waiter.Wake();
        }
    }

    private void Remove(Waiter waiter)
    {
        lock (gate)
        {
            if (waiting.TryGetValue(waiter.InstallationId, out var list) && list.Remove(waiter))
            {
                count--;
                if (list.Count == 0)
                {
                    waiting.Remove(waiter.InstallationId);
                }
            }
        }
    }

    /// <summary>One poll's wait; dispose it when the poll answers.</summary>
    public sealed class Waiter(InboxSignal signal, string installationId) : IDisposable
    {
        private readonly TaskCompletionSource woken = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal string InstallationId { get; } = installationId;

        /// <summary>Completes at the first wake-up after registration.</summary>
        public Task Woken => woken.Task;

        internal void Wake() => woken.TrySetResult();

        public void Dispose() => signal.Remove(this);
    }
}
