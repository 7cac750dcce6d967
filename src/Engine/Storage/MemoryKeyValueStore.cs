namespace RealmReels.Engine.Storage;

/// <summary>A key-value store that lives in memory only (tests, and the default before the host sets a store).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore, IRecoverableStore
{
    private readonly ValueTable table = new();

    /// <summary>The number of keys stored.</summary>
    public int Count => table.Count;

    public void SetInt(string key, int value)
    {
        ValueTable.CheckKey(key);
        table.Set(key, StoredValue.FromInt(value));
    }

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);

    public void SetFloat(string key, float value)
    {
        ValueTable.CheckKey(key);
        table.Set(key, StoredValue.FromFloat(value));
    }

    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);

    public void SetString(string key, string value)
    {
        ValueTable.CheckKey(key);
        ValueTable.CheckText(value);
        table.Set(key, StoredValue.FromText(value));
    }

    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);

    public bool HasKey(string key) => table.HasKey(key);

    public void DeleteKey(string key)
    {
        ValueTable.CheckKey(key);
        table.Remove(key);
    }

    public void DeleteAll() => table.Clear();

    /// <summary>Always null: a store in memory is never damaged at open.</summary>
    public string? MovedAsidePath => null;

    /// <summary>Always null: a store in memory is never damaged at open.</summary>
    public string? DamageFound => null;

    public IReadOnlyList<KeyValuePair<string, object>> Entries() => table.Entries();

    public IReadOnlyList<KeyValuePair<string, object>> ReadMovedAside() => [];

    /// <summary>Empties the store; there is no file to keep.</summary>
    public string? StartAgain(string reason)
    {
        if (table.InTransaction)
        {
            throw new InvalidOperationException("The store cannot start again while a transaction runs.");
        }
        Diagnostics.Debug.LogError("The key-value store in memory was found damaged (" + reason + "); it starts again.");
        table.Clear();
        return null;
    }

    /// <summary>Has nothing to flush.</summary>
    /// <exception cref="InvalidOperationException">Called while a <see cref="Write"/> runs.</exception>
    public void Save()
    {
        if (table.InTransaction)
        {
            throw new InvalidOperationException("The store cannot be saved while a transaction runs.");
        }
    }

    public void Write(Action<IKeyValueWriter> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (table.InTransaction)
        {
            changes(this);
            return;
        }
        table.Begin();
        try
        {
            changes(this);
        }
        catch
        {
            table.RollBack();
            throw;
        }
        table.Commit();
    }
}
