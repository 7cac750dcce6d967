namespace RealmReels.Engine.Storage;

/// <summary>
/// The persistent key-value store: a flat map from text keys to one value each, of one of three
/// kinds (32-bit integer, 32-bit float, text). Values written are visible to every later read at once.
/// </summary>
/// <remarks>
/// A read of a key that is absent, or that holds a value of another kind, returns the default.
/// Keys and texts must be well-formed UTF-16 (no unpaired surrogate), so that they read back exactly.
/// All members are called from the game's main thread only.
/// </remarks>
public interface IKeyValueStore
{
    /// <summary>Replaces any previous value of the key.</summary>
    /// <exception cref="StoreWriteException">The value could not be kept.</exception>
    void SetInt(string key, int value);

    /// <summary>The integer stored under the key, or the default.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Replaces any previous value of the key.</summary>
    /// <exception cref="StoreWriteException">The value could not be kept.</exception>
    void SetFloat(string key, float value);

    /// <summary>The float stored under the key, or the default.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Replaces any previous value of the key.</summary>
    /// <exception cref="StoreWriteException">The value could not be kept.</exception>
    void SetString(string key, string value);

    /// <summary>The text stored under the key, or the default.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>True when a value of any kind is stored under the key.</summary>
    bool HasKey(string key);

    /// <summary>Removes the key; later reads return their defaults.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Forces everything written so far to durable storage.</summary>
    void Save();
}
