using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace RealmReels.Server.Accounts;

/// <summary>
/// Sliding-window limits on sign-in: every sign-in or registration request counts against the client's
/// address; failed sign-ins count against the account's e-mail. Over a limit the caller answers 429
/// with the wait returned here. Counts live in this process.
/// </summary>
public sealed class LoginLimiter(IOptions<ServerSettings> options, TimeProvider time)
{
    // Above this many tracked keys, keys with no attempt inside their window are dropped.
    private const int SweepThreshold = 50_000;

    private readonly ServerSettings settings = options.Value;
    private readonly ConcurrentDictionary<string, Queue<long>> addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Queue<long>> accounts = new(StringComparer.Ordinal);

    /// <summary>Counts one request from <paramref name="address"/>; the wait when the address is over its limit.</summary>
    public TimeSpan? TakeAddressAttempt(string address) =>
        Take(addresses, address, settings.AddressAttempts, settings.AddressWindow, record: true);

    /// <summary>The wait when the account has used up its failed sign-ins; counts nothing.</summary>
    public TimeSpan? AccountWait(string email) =>
        Take(accounts, email, settings.AccountAttempts, settings.AccountWindow, record: false);

    public void RecordFailure(string email) =>
        Take(accounts, email, int.MaxValue, settings.AccountWindow, record: true);

    /// <summary>A successful sign-in forgets the account's failures.</summary>
    public void Reset(string email) => accounts.TryRemove(email, out _);

    private TimeSpan? Take(ConcurrentDictionary<string, Queue<long>> table, string key, int limit, TimeSpan window, bool record)
    {
        if (table.Count > SweepThreshold)
        {
            Sweep(table, window);
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var span = (long)window.TotalMilliseconds;
        var log = table.GetOrAdd(key, _ => new Queue<long>());
        lock (log)
        {
            while (log.Count > 0 && log.Peek() <= now - span)
            {
                log.Dequeue();
            }
            if (log.Count >= limit)
            {
                var wait = log.Peek() + span - now;
                return TimeSpan.FromMilliseconds(Math.Max(wait, 1));
            }
            if (record)
            {
                log.Enqueue(now);
            }
            return null;
        }
    }

    private void Sweep(ConcurrentDictionary<string, Queue<long>> table, TimeSpan window)
    {
        var cutoff = time.GetUtcNow().ToUnixTimeMilliseconds() - (long)window.TotalMilliseconds;
        foreach (var (key, log) in table)
        {
            lock (log)
            {
                if (log.Count == 0 || log.ToArray()[^1] <= cutoff)
                {
                    table.TryRemove(key, out _);
                }
            }
        }
    }
}
