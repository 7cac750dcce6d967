namespace RealmReels.Engine.Storage;

/// <summary>
/// A store whose values can be listed and which can be started again, so that the game can salvage a
/// player's progress from a store it finds damaged: values that do not read as what they stand for, or
/// a database that was damaged as a whole and moved aside when it opened.
/// </summary>
/// <remarks>Every value is listed as an <see cref="int"/>, a <see cref="float"/> or a <see cref="string"/>, by its kind.</remarks>
public interface IRecoverableStore
{
    /// <summary>Where a database damaged as a whole was moved when the store opened, or null.</summary>
    string? MovedAsidePath { get; }

    /// <summary>Why the store was found damaged as a whole when it opened (and started again), or null.</summary>
    string? DamageFound { get; }

    /// <summary>Every value the store holds, in no particular order.</summary>
    IReadOnlyList<KeyValuePair<string, object>> Entries();

    /// <summary>The values that can still be read from the database moved aside at open (none when nothing is readable).</summary>
    IReadOnlyList<KeyValuePair<string, object>> ReadMovedAside();

    /// <summary>
    /// Keeps what the store holds aside as a damaged store (a database is renamed as at open) and starts
    /// it again empty; logs the reason. Returns where the old store was kept, or null when it had no file.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called while a transaction runs.</exception>
    /// <exception cref="StoreDamagedException">The store could not be moved aside (it then keeps what it held).</exception>
    string? StartAgain(string reason);
}

/// <summary>Writes listed values back into a store.</summary>
public static class StoreEntries
{
    /// <summary>Sets one listed value by its kind.</summary>
    public static void Set(IKeyValueWriter store, string key, object value)
    {
        ArgumentNullException.ThrowIfNull(store);
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            case string s:
                store.SetString(key, s);
                break;
            default:
                throw new ArgumentException("A stored value is an int, a float or a string, not " + value?.GetType().Name, nameof(value));
        }
    }
}
