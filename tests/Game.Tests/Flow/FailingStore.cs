using RealmReels.Engine.Storage;

namespace RealmReels.Game.Tests.Flow;

/// <summary>An in-memory store whose writes can be made to fail as a full disk would (reads keep working).</summary>
internal sealed class FailingStore : IKeyValueStore
{
    public MemoryKeyValueStore Inner { get; } = new();

    /// <summary>While set, every write throws <see cref="StoreWriteException"/> and keeps nothing.</summary>
    public bool Fail { get; set; }

    public int FailedWrites { get; private set; }

    public void SetInt(string key, int value)
    {
        Check();
        Inner.SetInt(key, value);
    }

    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);

    public void SetFloat(string key, float value)
    {
        Check();
        Inner.SetFloat(key, value);
    }

    public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);

    public void SetString(string key, string value)
    {
        Check();
        Inner.SetString(key, value);
    }

    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);

    public bool HasKey(string key) => Inner.HasKey(key);

    public void DeleteKey(string key)
    {
        Check();
        Inner.DeleteKey(key);
    }

    public void DeleteAll()
    {
        Check();
        Inner.DeleteAll();
    }

    public void Save() => Check();

    // The changes come back through this store's checks, so a failing write rolls the transaction back.
    public void Write(Action<IKeyValueWriter> changes) => Inner.Write(_ => changes(this));

    private void Check()
    {
        if (Fail)
        {
            FailedWrites++;
            throw new StoreWriteException(StoreWriteException.SetFailedMessage, new IOException("No space left on device"));
        }
    }
}
