namespace RealmReels.Server;

/// <summary>
/// The server's settings, bound from the "Server" section of appsettings.json, environment variables
/// (<c>Server__Engine=postgresql</c>) and the command line (<c>--Server:Engine=postgresql</c>).
/// </summary>
public sealed class ServerSettings
{
    public const string SectionName = "Server";

    /// <summary>"sqlite" (default) or "postgresql".</summary>
    public string Engine { get; set; } = "sqlite";

    /// <summary>Folder of the SQLite file; default $XDG_DATA_HOME/realm-reels-server, else ~/.local/share/realm-reels-server.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Npgsql connection string, used when <see cref="Engine"/> is "postgresql".</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>How long a session token stays valid after sign-in.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Collections a client may add documents to; null means only "userData".</summary>
    public string[]? AllowedCollections { get; set; }

    /// <summary>Largest document body accepted, in bytes of UTF-8 JSON.</summary>
    public int MaxDocumentBytes { get; set; } = 16 * 1024;

    /// <summary>Failed sign-ins allowed per account within <see cref="AccountWindow"/> before 429.</summary>
    public int AccountAttempts { get; set; } = 5;

    public TimeSpan AccountWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Sign-in and registration requests allowed per client address within <see cref="AddressWindow"/>.</summary>
    public int AddressAttempts { get; set; } = 60;

    public TimeSpan AddressWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>One JSON object per log line on the console (false: plain single lines).</summary>
    public bool JsonLogs { get; set; } = true;

    internal IReadOnlyList<string> Collections => AllowedCollections is { Length: > 0 } list ? list : ["userData"];

    internal string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder))
        {
            return Path.GetFullPath(DataFolder);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "realm-reels-server");
    }
}
