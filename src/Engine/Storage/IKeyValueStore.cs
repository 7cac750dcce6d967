namespace RealmReels.Engine.Storage;

/// <summary>The changes the key-value store takes: inside <see cref="IKeyValueStore.Write"/>, the changes of one transaction.</summary>
public interface IKeyValueWriter
{
    /// <summary>Replaces any previous value of the key.</summary>
    /// <exception cref="StoreWriteException">The value could not be kept.</exception>
    void SetInt(string key, int value);

    /// <summary>Replaces any previous value of the key.</summary>
    /// <exception cref="StoreWriteException">The value could not be kept.</exception>
    void SetFloat(string key, float value);

    /// <summary>Replaces any previous value of the key.</summary>
    /// <exception cref="StoreWriteException">The value could not be kept.</exception>
    void SetString(string key, string value);

    /// <summary>Removes the key; later reads return their defaults.</summary>
    void DeleteKey(string key);
}

/// <summary>
/// The persistent key-value store: a flat map from text keys to one value each, of one of three
/// kinds (32-bit integer, 32-bit float, text). Values written are visible to every later read at once.
/// </summary>
/// <remarks>
/// A read of a key that is absent, or that holds a value of another kind, returns the default.
/// Keys and texts must be well-formed UTF-16 (no unpaired surrogate), so that they read back exactly.
/// All members are called from the game's main thread only.
/// </remarks>
public interface IKeyValueStore : IKeyValueWriter
{
    /// <summary>The integer stored under the key, or the default.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float stored under the key, or the default.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The text stored under the key, or the default.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>True when a value of any kind is stored under the key.</summary>
    bool HasKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Forces everything written so far to durable storage.</summary>
    /// <exception cref="InvalidOperationException">Called while a <see cref="Write"/> runs.</exception>
    void Save();

    /// <summary>
    /// Runs <paramref name="changes"/> as one transaction: every change it makes is kept together when it
    /// returns, or, when it throws (a write that failed, or any other exception), none is and every key
    /// holds what it held before. The exception is passed on.
    /// </summary>
    /// <remarks>
    /// Reads inside the transaction see its own changes. Changes made on the store itself while the
    /// transaction runs (for example through <see cref="PlayerPrefs"/>) belong to it, and a
    /// <see cref="Write"/> inside another one joins the outer transaction.
    /// <code>store.Write(tx => { tx.SetString("coins", "400"); tx.SetInt("chinaUnlocked", 1); });</code>
    /// </remarks>
    /// <exception cref="StoreWriteException">The changes could not be kept; none of them was.</exception>
    void Write(Action<IKeyValueWriter> changes);
}
