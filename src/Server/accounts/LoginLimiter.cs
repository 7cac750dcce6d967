using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Accounts;

/// <summary>
/// The sign-in limits, kept in the database so that every server on it counts the same attempts,
/// across restarts:
/// - every sign-in, registration and nonce request counts against the client's address (IPv6: its
///   /64), <see cref="ServerSettings.AddressAttempts"/> per fixed window;
/// - every password check counts against the account's e-mail, reserved before the check, so that
///   parallel guesses on any number of servers get at most <see cref="ServerSettings.AccountAttempts"/>
///   checks; then the account is capped for a window that doubles with each cap;
/// - a capped account still lets an address that made none of its checks try once per
///   <see cref="ServerSettings.AccountGraceInterval"/> (shared), so guessing cannot lock the owner out,
///   while the guesses an account takes stay bounded.
/// Over a limit the caller answers 429 with the wait; nothing sleeps. Keys are stored as SHA-256,
/// so the tables hold no e-mail or address.
/// </summary>
public sealed class LoginLimiter(IServerStore store, IOptions<ServerSettings> options, TimeProvider time)
{
    private const string AddressScope = "address";
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(5);

    private readonly ServerSettings settings = options.Value;
    private long nextSweep;

    /// <summary>Counts one request from the address; the wait when the address is over its limit.</summary>
    public async Task<TimeSpan?> TakeAddressAttemptAsync(string address, CancellationToken ct)
    {
        var now = await SweptNowAsync(ct);
        var wait = await store.TakeAttemptAsync(AddressScope, KeyOf(address), settings.AddressAttempts,
            Milliseconds(settings.AddressWindow), now, ct);
        return wait is { } ms ? TimeSpan.FromMilliseconds(ms) : null;
    }

    /// <summary>Reserves one password check of the account (by normalised e-mail) from the address.</summary>
    public Task<GuessCheck> ReserveCheckAsync(string email, string address, CancellationToken ct) =>
        store.ReserveGuessAsync(KeyOf(email), KeyOf(address), Limits, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);

    /// <summary>
    /// After a right password: the account's guesses are forgotten, unless the check was a capped
    /// account's allowance (the cap stays for everyone else).
    /// </summary>
    public Task SignedInAsync(string email, GuessCheck check, CancellationToken ct) =>
        check.Grace ? Task.CompletedTask : store.ClearGuessesAsync(KeyOf(email), ct);

    /// <summary>The client's address as the limits count it: IPv4 as it is, IPv6 by its /64 network.</summary>
    public static string AddressOf(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private AccountLimits Limits => new(Math.Max(1, settings.AccountAttempts), Milliseconds(settings.AccountWindow),
        Milliseconds(settings.AccountGraceInterval), Math.Max(Milliseconds(settings.AccountMaxLock), Milliseconds(settings.AccountWindow)));

    private async Task<long> SweptNowAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var due = Interlocked.Read(ref nextSweep);
        if (now >= due && Interlocked.CompareExchange(ref nextSweep, now + Milliseconds(SweepEvery), due) == due)
        {
            await store.SweepLimitsAsync(now, Limits.MaxLockMs + Limits.WindowMs, ct);
        }
        return now;
    }

    private static long Milliseconds(TimeSpan span) => Math.Max(0, (long)span.TotalMilliseconds);

    private static string KeyOf(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
