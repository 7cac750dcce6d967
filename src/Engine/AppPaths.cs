namespace RealmReels.Engine;

/// <summary>Folders of the running application.</summary>
public static class AppPaths
{
    /// <summary>Name of the game's folder under the user's data folder.</summary>
    public const string GameFolderName = "realm-reels";

    /// <summary>Environment variable that moves the data folder (tests and CI use a temporary one).</summary>
    public const string DataDirVariable = "REALM_REELS_DATA_DIR";

    /// <summary>
    /// The persistent data folder: the store's database and the game's files live here. The host sets
    /// it at start-up; until then it is the default of <see cref="ResolveDataFolder"/>.
    /// </summary>
    public static string PersistentDataPath { get; set; } = ResolveDataFolder(null);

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
