using RealmReels.Engine.Core;

namespace RealmReels.Engine;

/// <summary>The data folder of one world, as its services hold it.</summary>
internal sealed record DataFolderSetting(string Path);

/// <summary>Folders of the running application.</summary>
public static class AppPaths
{
    /// <summary>Name of the game's folder under the user's data folder.</summary>
    public const string GameFolderName = "realm-reels";

    /// <summary>Environment variable that moves the data folder (tests and CI use a temporary one).</summary>
    public const string DataDirVariable = "REALM_REELS_DATA_DIR";

    /// <summary>
    /// The persistent data folder of the world running on this thread: the store's database and the
    /// game's files live here. The host gives it to its world (<see cref="WorldOptions.DataFolder"/>);
    /// until then it is the default of <see cref="ResolveDataFolder"/>. Setting it needs a running world.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var world = World.Current;
            if (world?.Services.Get<DataFolderSetting>() is { } set)
            {
                return set.Path;
            }
            var resolved = ResolveDataFolder(null);
            world?.Services.Set(new DataFolderSetting(resolved));
            return resolved;
        }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            var world = World.Current ?? throw new InvalidOperationException("The data folder belongs to a world; none runs on this thread.");
            world.Services.Set(new DataFolderSetting(Path.GetFullPath(value)));
        }
    }

    /// <summary>
    /// The data folder: an explicit folder when given, else the environment variable, else
    /// $XDG_DATA_HOME/realm-reels, else ~/.local/share/realm-reels.
    /// </summary>
    public static string ResolveDataFolder(string? explicitFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder))
        {
            return Path.GetFullPath(explicitFolder);
        }
        var fromEnv = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, GameFolderName);
    }
}
