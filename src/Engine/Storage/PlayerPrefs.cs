using RealmReels.Engine.Core;

namespace RealmReels.Engine.Storage;

/// <summary>
/// Static entry to the key-value store of the running game, as the game's components call it
/// (<c>PlayerPrefs.SetInt("qz_slot_level", 3)</c>). The store belongs to the world running on this
/// thread (<see cref="WorldOptions.Store"/>, an in-memory one by default); without a running world
/// there is no store, and a call throws.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The running world's store; setting it replaces that world's store.</summary>
    public static IKeyValueStore Store
    {
        get => RunningWorld().Services.Get<IKeyValueStore>() ?? throw new InvalidOperationException("The running world has no key-value store.");
        set => RunningWorld().Services.Set(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    private static World RunningWorld() =>
        World.Current ?? throw new InvalidOperationException("PlayerPrefs needs a running world on this thread: the store belongs to the world.");
}
