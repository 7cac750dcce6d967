using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Services;

/// <summary>Whether the account service can be asked.</summary>
public enum AccountStatus
{
    /// <summary>A server is configured; requests are sent (it may still turn out unreachable).</summary>
    Available = 0,

    /// <summary>No server address is set: the game plays offline.</summary>
    NoServer,

    /// <summary>The configured address is not one passwords may be sent to: the game plays offline.</summary>
    AddressRefused,
}

/// <summary>
/// The run's link to the account server, one per world: the service (none when offline), why it is
/// offline, and the signed-in session. The session lives in memory for the run only: it is never
/// written to the store or a log, and no sign-in is restored at the next start.
/// </summary>
public sealed class AccountConnection
{
    private AccountConnection(IAuthService? service, AccountStatus status, string serverName)
    {
        Service = service;
        Status = status;
        ServerName = serverName;
    }

    /// <summary>The account service; null when offline.</summary>
    public IAuthService? Service { get; }

    public AccountStatus Status { get; }

    /// <summary>The server's host and port as the window shows it; empty when offline.</summary>
    public string ServerName { get; }

    /// <summary>The signed-in session of this run; null before a sign-in.</summary>
    public AccountSession? Session { get; set; }

    /// <summary>The connection of the world; null when the host made none (the game is then offline).</summary>
    public static AccountConnection? Of(World? world) => world?.Services.Get<AccountConnection>();

    /// <summary>
    /// Makes the world's connection from the settings: no server address means offline; an address that
    /// passwords may not be sent to is refused with a logged warning and the game plays offline.
    /// </summary>
    public static AccountConnection Start(World world, GameSettings settings, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        AccountConnection connection;
        if (settings.ServerAddress is not { } address)
        {
            connection = new AccountConnection(null, AccountStatus.NoServer, "");
        }
        else if (HttpAuthService.RefusalOf(address) is { } refusal)
        {
            log.LogWarning("Accounts: " + refusal + " Playing offline.");
            connection = new AccountConnection(null, AccountStatus.AddressRefused, "");
        }
        else
        {
            connection = new AccountConnection(new HttpAuthService(address), AccountStatus.Available, NameOf(address));
        }
        world.Services.Set(connection);
        return connection;
    }

    /// <summary>Makes the world's connection with the given service (a test's fake, another host's client).</summary>
    public static AccountConnection Use(World world, IAuthService service, string serverName = "test server")
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(service);
        var connection = new AccountConnection(service, AccountStatus.Available, serverName);
        world.Services.Set(connection);
        return connection;
    }

    private static string NameOf(Uri address) =>
        address.IsDefaultPort ? address.Host : string.Create(CultureInfo.InvariantCulture, $"{address.Host}:{address.Port}");
}
