namespace RealmReels.Engine.Core;

/// <summary>
/// The services of one world, at most one per type: the store, the data folder, the game's one-of-a-kind
/// components (the wallet, the sound master, ...) and state shared for one run. The static entry points
/// the game calls (<c>SlotPlayer.Instance</c>, <c>PlayerPrefs</c>, <c>Debug</c>) read the registry of
/// <see cref="World.Current"/>, so two worlds (two tests, two threads) never see each other's services.
/// A registry belongs to its world's thread and is not locked. Looking a service up indexes an array
/// by a number fixed per type, so it allocates nothing and costs no hashing.
/// </summary>
public sealed class ServiceRegistry
{
    private object?[] slots = new object?[16];

    /// <summary>The service registered for the type; null when none is. A destroyed component does not count.</summary>
    public T? Get<T>() where T : class
    {
        var index = Slot<T>.Index;
        if (index >= slots.Length)
        {
            return null;
        }
        var service = slots[index];
        if (service is Component { IsDestroyed: true })
        {
            return null;
        }
        return service as T;
    }

    /// <summary>Registers the service for its type (null removes it), replacing the one before.</summary>
    public void Set<T>(T? service) where T : class
    {
        var index = Slot<T>.Index;
        if (index >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        }
        slots[index] = service;
    }

    /// <summary>Removes the service of the type when it is the given one (a component leaving calls this).</summary>
    public bool Remove<T>(T service) where T : class
    {
        var index = Slot<T>.Index;
        if (index < slots.Length && ReferenceEquals(slots[index], service))
        {
            slots[index] = null;
            return true;
        }
        return false;
    }

    /// <summary>The service of the type, made with its parameterless constructor on first use.</summary>
    public T GetOrCreate<T>() where T : class, new()
    {
        if (Get<T>() is { } existing)
        {
            return existing;
        }
        var created = new T();
        Set(created);
        return created;
    }

    /// <summary>Hands out one array index per service type, process-wide and never reused (type facts, not game state).</summary>
    private static class Slots
    {
        private static int next = -1;

        public static int Next() => Interlocked.Increment(ref next);
    }

    private static class Slot<T>
    {
        public static readonly int Index = Slots.Next();
    }
}
