/*
 * Runs real server processes against one PostgreSQL database to test what a single process cannot
 * show: waking a poll across processes, and losing no entry when a process dies. The first test
 * holds a poll on one server, waits for the log line that proves it, and then sends from
 * elsewhere. The second runs fifty clients and four senders at once, kills one server partway, and
 * finally compares what the clients received with the rows in the database. StartServerAsync
 * records each process so that DisposeAsync can end them before the storage goes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using RealmReels.Tests.Shared;
using Xunit.Abstractions;

namespace RealmReels.Server.Tests;

/// <summary>
/// Several real server processes on one PostgreSQL database: a poll held by one process wakes when
/// another process (or the push command) writes an entry; and a load run of long-polling clients
/// across two processes, one of them killed mid-run, that must lose no entry.
/// </summary>
public sealed class PushProcessTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// The line saying that a poll waits is logged at debug level. The first test depends on it to
    /// know when the poll is really being held.
    /// </summary>
    private const string DebugPolls = "--Logging:LogLevel:RealmReels.Server.Http.PushApi=Debug";
    private readonly List<ServerProcess> servers = [];
    /// <summary>
    /// Stays null until a test has created its database, so DisposeAsync must allow for a test that
    /// ended before that.
    /// </summary>
    private TestStorage? storage;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The processes go first, because they still hold connections to the database that is
        // disposed after them.
        foreach (var server in servers)
        {
            server.Dispose();
        }
        if (storage is not null)
        {
            await storage.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_poll_held_by_one_process_wakes_on_an_entry_written_by_another_process_or_the_command()
    {
        storage = await TestStorage.CreateAsync("postgresql");
        var a = await StartServerAsync(DebugPolls);
        var b = await StartServerAsync(DebugPolls);
        using var toA = new HttpClient { BaseAddress = a.Address };
        // The timeout has to be longer than the 30 second wait of the poll, or the client would
        // give up before the server answers.
        using var toB = new HttpClient { BaseAddress = b.Address, Timeout = TimeSpan.FromMinutes(1) };
        // The installation and its subscription are made through one server and used on the other,
        // which knows of them only through the shared database.
        var game = await toA.Install();
        await toA.Subscribe(game, "rewarded");

        var waits = 0;
        bool Waits(string line) => line.Contains($"Inbox poll of installation {game.Id} waits", StringComparison.Ordinal);
        long after = 0;
        foreach (var (how, send) in new (string, Func<Task>)[]
        {
            ("the other server's admin endpoint", async () => await toA.Pushed(new { topic = "rewarded", coins = 11 })),
            ("the push command", async () =>
            {
                var run = await ServerProcess.RunCommandAsync(["push", "--topic", "rewarded", "--coins", "22", .. storage.Args]);
                Assert.True(run.ExitCode == 0, run.Error);
            }),
        })
        {
            // The poll is started but not awaited, so that it is pending while the entry is being
            // written.
            var poll = toB.Poll(game, after, wait: 30);
            // Sending before the poll waits would let its first read find the entry, and no
            // wake-up would be tested. The count is compared with the previous round's, because
            // the line logged in round one would otherwise satisfy round two at once.
            await b.WaitForLineAsync(l => Waits(l) && b.Lines(Waits) > waits, TimeSpan.FromSeconds(20), "the poll's wait");
            waits = b.Lines(Waits);
            Assert.False(poll.IsCompleted);
            await send();
            // Woken by the notification well before the 30 s wait ends.
            var entry = Assert.Single(await poll.WaitAsync(TimeSpan.FromSeconds(15)));
            Assert.Equal((200, null, "acknowledged"), await toB.Ack(game, entry.Id));
            // The next poll starts after this entry, so only the next round's message can end it.
            after = entry.Id;
            output.WriteLine($"woken through {how}: entry {entry.Id} {PushCalls.Canonical(entry.Data)}");
        }
    }

    [SkippableFact]
    public async Task Fifty_polling_clients_on_two_processes_one_killed_receive_every_entry_of_a_thousand_messages()
    {
        const int clients = 50;
        const int messages = 1000;
        const int killAfter = 400;
        storage = await TestStorage.CreateAsync("postgresql");
        var a = await StartServerAsync();
        var b = await StartServerAsync();
        using var toA = new HttpClient { BaseAddress = a.Address, Timeout = TimeSpan.FromSeconds(60) };
        using var toB = new HttpClient { BaseAddress = b.Address, Timeout = TimeSpan.FromSeconds(60) };
        HttpClient[] http = [toA, toB];
        using var key = await toA.PublishedKey();
        var games = new Installed[clients];
        for (var i = 0; i < clients; i++)
        {
            // Even clients start on server A with both topics and odd ones on server B with
            // rewarded only. A push to rewarded therefore writes 50 entries, one to lowbalance 25,
            // and one to a single installation just 1.
            games[i] = await toA.Install();
            await http[i % 2].Subscribe(games[i], "rewarded");
            if (i % 2 == 0)
            {
                await http[i % 2].Subscribe(games[i], "lowbalance");
            }
        }

        var sentAt = new ConcurrentDictionary<string, double>();
        var latencies = new ConcurrentBag<double>();
        // One dictionary per client, keyed by entry id, so a second delivery of an entry is
        // noticed and does not count twice in the final comparison.
        var received = games.Select(_ => new ConcurrentDictionary<long, Polled>()).ToArray();
        // Clients queue their faults instead of asserting, so one bad entry does not end a
        // client's run and the final check can show them together.
        var faults = new ConcurrentQueue<string>();
        long redelivered = 0, dropped = 0, disconnects = 0, switches = 0, polls = 0;
        var sending = true;
        using var stop = new CancellationTokenSource();
        var watch = Stopwatch.StartNew();

        // One client: polls its preferred server, moves to the other when it does not answer, now and
        // then drops its connection mid-poll or drops an answer unacknowledged (as a game killed before
        // it applied it), and acknowledges in id order, so that "after" is always its last acknowledged id.
        async Task ClientAsync(int i)
        {
            // Seeding with the client's number repeats the same sequence of choices in every run,
            // although the timing still varies.
            var random = new Random(i);
            var server = i % 2;
            long after = 0;
            var acknowledged = new HashSet<long>();
            while (!stop.IsCancellationRequested)
            {
                // The linked source ends the poll either when the whole run stops or when this
                // client plays a lost connection, which happens in about one poll in ten, within
                // 400 ms.
                using var cut = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                var disconnect = random.Next(10) == 0;
                if (disconnect)
                {
                    cut.CancelAfter(random.Next(0, 400));
                }
                List<Polled> entries;
                try
                {
                    Interlocked.Increment(ref polls);
                    entries = await http[server].Poll(games[i], after, wait: random.Next(1, 6), ct: cut.Token);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    // The client's own cut ends up here, and so does a timeout of HttpClient,
                    // which also throws OperationCanceledException. Since after has not moved, the
                    // next poll asks for the same entries again.
                    Interlocked.Increment(ref disconnects);
                    continue;
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (HttpRequestException)
                {
                    // Turns 0 into 1 and 1 into 0. The client keeps its after value, which the
                    // other server understands because both read the same inbox.
                    server = 1 - server;
                    Interlocked.Increment(ref switches);
                    continue;
                }
                var now = watch.Elapsed.TotalMilliseconds;
                foreach (var entry in entries)
                {
                    if (acknowledged.Contains(entry.Id))
                    {
                        faults.Enqueue($"client {i}: acknowledged entry {entry.Id} delivered again");
                    }
                    if (!PushCalls.Verifies(key, entry, games[i].Id))
                    {
                        faults.Enqueue($"client {i}: entry {entry.Id} does not verify");
                    }
                    // Receiving an entry twice is allowed as long as it was not acknowledged, for
                    // example after a dropped answer, so this is counted and not treated as a
                    // fault.
                    if (!received[i].TryAdd(entry.Id, entry))
                    {
                        Interlocked.Increment(ref redelivered);
                    }
                    else if (sentAt.TryGetValue(entry.MessageId, out var sent))
                    {
                        // The sender notes the time only once its push is answered, so an entry
                        // can arrive earlier than that. The difference would then be negative and
                        // is counted as 0.
                        latencies.Add(Math.Max(0, now - sent));
                    }
                }
                // About one answer in ten that has entries is thrown away before any
                // acknowledgement. The entries are already in received, but after stays put, so
                // the server has to deliver them again.
                if (entries.Count > 0 && random.Next(10) == 0)
                {
                    Interlocked.Increment(ref dropped);
                    continue;
                }
                // Acknowledging stops at the first failure. Going on would move after past an
                // entry that was never acknowledged, and the client would not ask for it again.
                foreach (var entry in entries)
                {
                    try
                    {
                        var ack = await http[server].Ack(games[i], entry.Id);
                        if (ack.Status != 200)
                        {
                            faults.Enqueue($"client {i}: acknowledging {entry.Id} answered {ack.Status} {ack.Kind}");
                            break;
                        }
                    }
                    catch (HttpRequestException)
                    {
                        server = 1 - server;
                        Interlocked.Increment(ref switches);
                        break;
                    }
                    acknowledged.Add(entry.Id);
                    after = entry.Id;
                }
                // An empty poll alone is not enough to leave, since a message may still be on its
                // way. The client ends only once the senders are done and the database holds
                // nothing unacknowledged for it.
                if (!Volatile.Read(ref sending) && entries.Count == 0 && await AllAcknowledgedAsync(games[i].Id))
                {
                    return;
                }
            }
        }

        var running = Enumerable.Range(0, clients).Select(i => Task.Run(() => ClientAsync(i))).ToArray();

        // The operator's side: four senders through the admin endpoints of the living servers.
        var next = -1;
        var bKilled = false;
        // One generator is shared by the four senders. Random instances are not thread-safe, so
        // each use is inside the lock.
        var sendRandom = new Random(7);
        async Task SenderAsync(int s)
        {
            // The counter starts at -1 and is raised atomically, so the senders share out the
            // numbers 0 to 999 and no number is taken twice.
            int n;
            while ((n = Interlocked.Increment(ref next)) < messages)
            {
                if (n == killAfter && !bKilled)
                {
                    // Only one sender gets number 400, so the kill happens once. The flag is set
                    // before the kill, so that senders choosing a target from then on go to server
                    // A.
                    bKilled = true;
                    b.Kill();
                    output.WriteLine($"killed server B after {n} messages at {watch.Elapsed.TotalSeconds:0.0} s");
                }
                object body;
                lock (sendRandom)
                {
                    var kind = sendRandom.Next(10);
                    var amount = sendRandom.Next(1, 1_000_000);
                    // Of ten equally likely kinds, 0 to 3 go to the rewarded topic, 4 to 6 to
                    // lowbalance and 7 to 9 to a single installation.
                    body = kind < 4 ? new { topic = "rewarded", coins = amount }
                        : kind < 7 ? new { topic = "lowbalance", lowBalance = amount }
                        : new { topic = "rewarded", installationId = games[sendRandom.Next(clients)].Id, coins = amount };
                }
                var target = Volatile.Read(ref bKilled) ? toA : http[(n + s) % 2];
                // Repeats the push until it is answered, moving to server A when the connection
                // fails. A push may have been stored before its connection broke, in which case
                // the repeat stores a second message.
                while (true)
                {
                    try
                    {
                        var (status, answer) = await target.AdminPush(body);
                        Assert.Equal(200, status);
                        sentAt[answer.GetProperty("messageId").GetString()!] = watch.Elapsed.TotalMilliseconds;
                        break;
                    }
                    catch (HttpRequestException)
                    {
                        target = toA;
                    }
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 4).Select(s => Task.Run(() => SenderAsync(s))));
        var sendSeconds = watch.Elapsed.TotalSeconds;
        // Set only after all senders have finished, because clients take it as the sign that no
        // further entry will be written.
        Volatile.Write(ref sending, false);
        var all = Task.WhenAll(running);
        // Clients get three minutes to empty their inboxes. After that they are cancelled, so that
        // the checks below can report what is missing instead of the test hanging.
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromMinutes(3))) != all)
        {
            await stop.CancelAsync();
        }
        await all;
        var totalSeconds = watch.Elapsed.TotalSeconds;

        Assert.Empty(faults);
        // There may be more than 1000 messages, because a push repeated after a broken connection
        // can be stored twice.
        Assert.True(await storage.CountAsync("push_messages") >= messages);
        // The columns are used by position below: 0 is the installation, 1 the entry id, 2 the
        // message id, 3 the data and 4 the time of acknowledgement.
        var rows = await storage.RowsAsync(
            "SELECT e.installation_id, e.id, e.message_id, m.data, e.acknowledged_at FROM inbox_entries e JOIN push_messages m ON m.id = e.message_id");
        var index = games.Select((g, i) => (g.Id, i)).ToDictionary(p => p.Id, p => p.i);
        // An entry counts as received only if the client has its id with the same message and the
        // same canonical data. The stored data is compared as text, so it must be in canonical
        // form too.
        var missing = rows.Where(r => !received[index[r[0]!]].TryGetValue(long.Parse(r[1]!, CultureInfo.InvariantCulture), out var got)
            || got.MessageId != r[2] || PushCalls.Canonical(got.Data) != r[3]).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} of {rows.Count} entries not received as stored, e.g. {string.Join(" ", missing.FirstOrDefault() ?? [])}");
        // Nothing is missing at this point, so equal totals also show that no client received an
        // entry that the database does not hold.
        Assert.Equal(rows.Count, received.Sum(r => r.Count));
        Assert.All(rows, r => Assert.NotNull(r[4]));

        var sorted = latencies.Order().ToArray();
        output.WriteLine($"{clients} clients, {sentAt.Count} messages, {rows.Count} entries in {totalSeconds:0.0} s (sending {sendSeconds:0.0} s); " +
            $"{polls} polls, {redelivered} redelivered, {dropped} answers dropped, {disconnects} disconnects, {switches} server switches");
        // Percentiles are read by position in the sorted array: with 200 samples, p50 is index 100
        // and p95 index 190. At least one latency must have been measured.
        output.WriteLine($"send to receipt: p50 {sorted[sorted.Length / 2]:0} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:0} ms, max {sorted[^1]:0} ms");
        // Without a kill, and without a client that had to change servers, the run would pass
        // while proving nothing about a lost process.
        Assert.True(bKilled);
        Assert.True(switches > 0, "no client lost its server");
    }

    /// <summary>
    /// Asks the database rather than a server, so the answer does not depend on which process is
    /// still alive.
    /// </summary>
    private async Task<bool> AllAcknowledgedAsync(string installationId) =>
        await storage!.CountAsync("inbox_entries", $"installation_id = '{installationId}' AND acknowledged_at IS NULL") == 0;

    /// <summary>
    /// All clients of a test connect from the same machine, so the limits on attempts and
    /// installations per address are raised far above what fifty clients need. The caller's
    /// settings come last, and storage must exist before the call.
    /// </summary>
    private async Task<ServerProcess> StartServerAsync(params string[] settings)
    {
        var server = await ServerProcess.StartAsync([.. storage!.Args, PushCalls.AdminSetting, "--Server:AddressAttempts=100000", "--Shop:InstallationsPerAddress=100000", .. settings]);
        servers.Add(server);
        return server;
    }
}
