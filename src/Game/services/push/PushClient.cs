using System.Security.Cryptography;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Services.Shop;

namespace RealmReels.Game.Services.Push;

/// <summary>
/// This installation's push connection to the game server: topic subscriptions and the inbox receiver.
/// It talks as the installation the shop registered (the same id, secret and connection). The receiver
/// long-polls the inbox off the frame thread, waits longer after each failure (1 s doubling to 60 s) and
/// posts what it received to the world's main-thread queue; the frame thread handles each entry and
/// acknowledges it by id (<see cref="Acknowledge"/>).
/// </summary>
public sealed class PushClient : IDisposable
{
    /// <summary>Seconds the server may hold one inbox request.</summary>
    public const int PollWait = 25;

    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(60);

    private readonly World world;
    private readonly IPushServer server;
    private readonly Func<InstallationCredentials?> installation;
    private readonly Func<ECDsa?> key;
    private readonly CancellationTokenSource cancel = new();
    private readonly List<(string Topic, bool Join, Action<string?> Done)> waiting = new();
    private InstallationCredentials? current;
    private Task? receiver;
    private long after;
    private int handling;

    public PushClient(World world, IPushServer server, Func<InstallationCredentials?> installation, Func<ECDsa?> key)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.server = server ?? throw new ArgumentNullException(nameof(server));
        this.installation = installation ?? throw new ArgumentNullException(nameof(installation));
        this.key = key ?? throw new ArgumentNullException(nameof(key));
    }

    /// <summary>The world's push client; null offline.</summary>
    public static PushClient? Of(World? world) => world?.Services.Get<PushClient>();

    /// <summary>
    /// Makes the world's push client over the shop's installation and connection; none when the shop has
    /// no server connection (offline).
    /// </summary>
    public static PushClient? Start(World world, ShopBilling? billing)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (billing?.Connection is not { } connection)
        {
            return null;
        }
        return Use(world, new HttpPushServer(connection), () => billing.Installation, () => billing.VerificationKey);
    }

    /// <summary>Makes the world's push client with the given server (a test's fake).</summary>
    public static PushClient Use(World world, IPushServer server, Func<InstallationCredentials?> installation, Func<ECDsa?> key)
    {
        var client = new PushClient(world, server, installation, key);
        world.Services.Get<PushClient>()?.Dispose();
        world.Services.Set(client);
        return client;
    }

    /// <summary>Entries received, handed to the frame thread in arrival order.</summary>
    public event Action<InboxEntry>? EntryReceived;

    /// <summary>The installation the client talks as, once the shop registered it.</summary>
    public InstallationCredentials? Installation => current;

    /// <summary>The key entries are checked with.</summary>
    public ECDsa? VerificationKey => key();

    /// <summary>Inbox requests that failed in a row (the receiver waits longer after each).</summary>
    public int Failures { get; private set; }

    /// <summary>The wait before the next try after <paramref name="failures"/> failures in a row: 1 s, 2 s, 4 s ... at most 60 s.</summary>
    public static TimeSpan RetryAfter(int failures)
    {
        if (failures <= 0)
        {
            return TimeSpan.Zero;
        }
        var seconds = FirstRetry.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 16));
        return TimeSpan.FromSeconds(Math.Min(seconds, LongestRetry.TotalSeconds));
    }

    /// <summary>Joins a topic; <paramref name="done"/> runs on the frame thread with null or the error.</summary>
    public void Subscribe(string topic, Action<string?> done) => Queue(topic, true, done);

    public void Unsubscribe(string topic, Action<string?> done) => Queue(topic, false, done);

    /// <summary>One frame: takes up the installation once registered, starts the receiver, sends waiting topic calls.</summary>
    public void Update()
    {
        current ??= installation();
        if (current is not { } creds)
        {
            return;
        }
        receiver ??= Task.Run(() => ReceiveLoop(creds, cancel.Token));
        if (waiting.Count == 0)
        {
            return;
        }
        foreach (var (topic, join, done) in waiting)
        {
            Call(t => join ? server.SubscribeAsync(creds, topic, t) : server.UnsubscribeAsync(creds, topic, t), reply => done(reply.Error));
        }
        waiting.Clear();
    }

    /// <summary>Acknowledges a handled entry; the receiver then asks only for later ones.</summary>
    public void Acknowledge(long entryId, Action<bool>? done = null)
    {
        if (current is not { } creds)
        {
            done?.Invoke(false);
            return;
        }
        Call(t => server.AcknowledgeAsync(creds, entryId, t), reply =>
        {
            if (reply.Succeeded && entryId > Interlocked.Read(ref after))
            {
                Interlocked.Exchange(ref after, entryId);
            }
            if (!reply.Succeeded)
            {
                Debug.LogWarning("Push: entry " + entryId + " not acknowledged: " + reply.Error);
            }
            done?.Invoke(reply.Succeeded);
        });
    }

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }

    private void Queue(string topic, bool join, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        waiting.Add((topic, join, done));
        Update();
    }

    private async Task ReceiveLoop(InstallationCredentials creds, CancellationToken token)
    {
        var failures = 0;
        var queue = world.MainThread;
        while (!token.IsCancellationRequested)
        {
            // The frame thread is still handling the last batch: its acknowledgements move "after" on.
            if (Volatile.Read(ref handling) > 0)
            {
                await Task.Delay(50, token).ConfigureAwait(false);
                continue;
            }
            var reply = await server.InboxAsync(creds, Interlocked.Read(ref after), PollWait, token).ConfigureAwait(false);
            if (token.IsCancellationRequested)
            {
                return;
            }
            if (!reply.Succeeded)
            {
                failures++;
                var f = failures;
                queue.Post(() =>
                {
                    Failures = f;
                    Debug.LogWarning("Push: inbox not reached (" + reply.Error + "); trying again in " + RetryAfter(f).TotalSeconds + " s");
                });
                await Task.Delay(RetryAfter(failures), token).ConfigureAwait(false);
                continue;
            }
            failures = 0;
            var entries = reply.Value!;
            if (entries.Count == 0)
            {
                continue;
            }
            Interlocked.Increment(ref handling);
            queue.Post(() =>
            {
                try
                {
                    Failures = 0;
                    foreach (var entry in entries)
                    {
                        EntryReceived?.Invoke(entry);
                    }
                }
                finally
                {
                    Interlocked.Decrement(ref handling);
                }
            });
            // Entries that are not acknowledged come again; give their acknowledgements a moment.
            await Task.Delay(250, token).ConfigureAwait(false);
        }
    }

    private void Call<T>(Func<CancellationToken, Task<PushReply<T>>> call, Action<PushReply<T>> done)
        where T : class
    {
        var queue = world.MainThread;
        var token = cancel.Token;
        Task.Run(() => call(token), token).ContinueWith(
            task =>
            {
                var reply = task.Status == TaskStatus.RanToCompletion ? task.Result : PushReply<T>.Failed(task.Exception?.InnerException?.GetType().Name ?? "cancelled");
                queue.Post(() =>
                {
                    if (!cancel.IsCancellationRequested)
                    {
                        done(reply);
                    }
                });
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
