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

    /// <summary>
    /// Password checks allowed per account within <see cref="AccountWindow"/>; the one that reaches
    /// this many caps the account (429) for <see cref="AccountWindow"/>, twice that the next time, and
    /// so on up to <see cref="AccountMaxLock"/>. A right password lifts the cap.
    /// </summary>
    public int AccountAttempts { get; set; } = 5;

    public TimeSpan AccountWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// While an account is capped, an address that made none of its failed checks may still try once
    /// per this interval (shared by all such addresses), so guessing cannot lock the owner out.
    /// </summary>
    public TimeSpan AccountGraceInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The longest cap; a whole one after the last cap ended, the doubling starts again.</summary>
    public TimeSpan AccountMaxLock { get; set; } = TimeSpan.FromDays(1);

    /// <summary>
    /// Sign-in, registration and Google nonce requests allowed per client address (IPv6: per /64)
    /// within <see cref="AddressWindow"/>.
    /// </summary>
    public int AddressAttempts { get; set; } = 60;

    public TimeSpan AddressWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Documents one account may keep in all (403 "document-quota" beyond).</summary>
    public int DocumentQuota { get; set; } = 100;

    /// <summary>Documents one account may add within <see cref="DocumentRateWindow"/> (429 beyond).</summary>
    public int DocumentRate { get; set; } = 10;

    public TimeSpan DocumentRateWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// SQLite: free bytes the data folder's disk keeps for sessions; below this, new accounts and
    /// documents answer 507 "storage-full" while sign-ins go on. 0 turns the check off.
    /// </summary>
    public long MinFreeBytes { get; set; } = 16L << 20;

    /// <summary>One JSON object per log line on the console (false: plain single lines).</summary>
    public bool JsonLogs { get; set; } = true;

    /// <summary>Level of the one line logged per request; None logs no request (failures are still logged by what failed).</summary>
    public LogLevel RequestLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Log the requests of GET /health too (off: only a failing health check is logged).</summary>
    public bool LogHealthChecks { get; set; }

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
