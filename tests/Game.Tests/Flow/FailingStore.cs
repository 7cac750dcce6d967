using RealmReels.Engine.Storage;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// An in-memory store whose writes can be made to fail as a full disk would (reads keep working). A
/// transaction hands out a writer of its own, so that a change made on the store itself while a
/// transaction runs (past the writer it was given) is seen in <see cref="WrittenBesideTransaction"/>.
/// </summary>
internal sealed class FailingStore : IKeyValueStore
{
    private int transactions;

    public MemoryKeyValueStore Inner { get; } = new();

    /// <summary>While set, every write throws <see cref="StoreWriteException"/> and keeps nothing.</summary>
    public bool Fail { get; set; }

    public int FailedWrites { get; private set; }

    /// <summary>The keys changed on the store itself (and "Write" for a nested transaction) while a transaction ran.</summary>
    public List<string> WrittenBesideTransaction { get; } = new();

    public void SetInt(string key, int value)
    {
        Beside(key);
        Check();
        Inner.SetInt(key, value);
    }

    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);

    public void SetFloat(string key, float value)
    {
        Beside(key);
        Check();
        Inner.SetFloat(key, value);
    }

    public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);

    public void SetString(string key, string value)
    {
        Beside(key);
        Check();
        Inner.SetString(key, value);
    }

    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);

    public bool HasKey(string key) => Inner.HasKey(key);

    public void DeleteKey(string key)
    {
        Beside(key);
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
    public void Write(Action<IKeyValueWriter> changes)
    {
        Beside("Write");
        transactions++;
        try
        {
            Inner.Write(_ => changes(new Writer(this)));
        }
        finally
        {
            transactions--;
        }
    }

    private void Beside(string key)
    {
        if (transactions > 0)
        {
            WrittenBesideTransaction.Add(key);
        }
    }

    private void Check()
    {
        if (Fail)
        {
            FailedWrites++;
            throw new StoreWriteException(StoreWriteException.SetFailedMessage, new IOException("No space left on device"));
        }
    }

    private sealed class Writer(FailingStore store) : IKeyValueWriter
    {
        public void SetInt(string key, int value)
        {
            store.Check();
            store.Inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            store.Check();
            store.Inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            store.Check();
            store.Inner.SetString(key, value);
        }

        public void DeleteKey(string key)
        {
            store.Check();
            store.Inner.DeleteKey(key);
        }
    }
}
