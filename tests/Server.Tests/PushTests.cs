/*
 * Checks push topics, the per-installation inbox, acknowledgement and entry signatures by calling
 * a running server over HTTP. The tests live in an abstract class and are inherited by two nested
 * sealed classes, so each one runs on both storage engines. A typical test starts the server,
 * installs clients, subscribes them, sends a message through the admin call and polls, then counts
 * rows in Storage to confirm what was written. Tests that send a message start the server with
 * PushCalls.AdminSetting. The two tests about waiting polls also watch the server's InboxSignal,
 * because the message has to be sent after the poll has begun to wait.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using RealmReels.Server.Http;
using RealmReels.Server.Push;

namespace RealmReels.Server.Tests;

/// <summary>Topics, the inbox, acknowledgements and signatures, on both engines.</summary>
public abstract class PushTests : ServerTest
{
    /// <summary>
    /// xUnit runs no tests on an abstract class, so the inherited tests execute through this class
    /// and its sibling. A test added to the outer class therefore runs on both engines without
    /// being registered anywhere.
    /// </summary>
    public sealed class OnSqlite : PushTests
    {
        protected override string Engine => "sqlite";
    }

    public sealed class OnPostgres : PushTests
    {
        protected override string Engine => "postgresql";
    }

    /// <summary>
    /// Names no installationId, so it goes to the topic's subscribers. The number 250_000 arrives
    /// in an entry as the string "250000".
    /// </summary>
    private static readonly object RewardedCoins = new { topic = "rewarded", coins = 250_000 };

    [SkippableFact]
    public async Task Subscribing_and_unsubscribing_topics()
    {
        var client = await StartAsync(PushCalls.AdminSetting);
        var game = await client.Install();
        Assert.Empty(await client.Topics(game));

        // (method, topic, expected status, expected kind, subscriptions afterwards)
        (HttpMethod Method, string Topic, int Status, string? Kind, string[] After)[] steps =
        [
            (HttpMethod.Put, "rewarded", 204, null, ["rewarded"]),
            (HttpMethod.Put, "rewarded", 204, null, ["rewarded"]),
            (HttpMethod.Put, "lowbalance", 204, null, ["lowbalance", "rewarded"]),
            (HttpMethod.Put, "Rewarded", 404, "unknown_topic", ["lowbalance", "rewarded"]),
            (HttpMethod.Put, "free-coins", 404, "unknown_topic", ["lowbalance", "rewarded"]),
            (HttpMethod.Delete, "rewarded", 204, null, ["lowbalance"]),
            (HttpMethod.Delete, "rewarded", 204, null, ["lowbalance"]),
            (HttpMethod.Delete, "nothing", 404, "unknown_topic", ["lowbalance"]),
            (HttpMethod.Delete, "lowbalance", 204, null, []),
        ];
        // The steps share one installation, so each expected list builds on the steps before it
        // and the order matters. Repeating a PUT or DELETE still answers 204 and changes nothing.
        // "Rewarded" is unknown because topic names are case-sensitive. The lists come back
        // sorted: "lowbalance" is added second but stands first.
        foreach (var (method, topic, status, kind, after) in steps)
        {
            var outcome = await (await client.As(game, method, "/v1/topics/" + topic)).Outcome();
            Assert.Equal((status, kind), outcome);
            Assert.Equal(after, await client.Topics(game));
        }

        // Without an installation the answer is 401 on all four routes. No message was sent, so
        // entry 1 does not exist, and the 401 instead of a 404 shows that the caller is checked
        // before the entry is looked up.
        foreach (var (method, path) in new[] { (HttpMethod.Put, "/v1/topics/rewarded"), (HttpMethod.Get, "/v1/topics"), (HttpMethod.Get, "/v1/inbox"), (HttpMethod.Post, "/v1/inbox/1/ack") })
        {
            Assert.Equal((401, "unauthorized"), await (await client.As(null, method, path)).Outcome());
        }
        // The last step removed the only remaining topic, so unsubscribing has to delete the row,
        // and the refused topic names must not have left one either.
        Assert.Equal(0, await Storage.CountAsync("push_subscriptions"));
    }

    [SkippableFact]
    public async Task A_topic_message_writes_one_entry_per_installation_subscribed_when_it_is_sent()
    {
        var client = await StartAsync(PushCalls.AdminSetting);
        var both = await client.Install();
        var rewardedOnly = await client.Install();
        var lowOnly = await client.Install();
        var unsubscribed = await client.Install();
        var none = await client.Install();
        await client.Subscribe(both, "rewarded");
        await client.Subscribe(both, "lowbalance");
        await client.Subscribe(rewardedOnly, "rewarded");
        await client.Subscribe(lowOnly, "lowbalance");
        await client.Subscribe(unsubscribed, "rewarded");
        // Leaves before the message is sent, while the late installation below joins after it.
        // Together they pin the recipients to those subscribed at the moment of sending.
        await client.As(unsubscribed, HttpMethod.Delete, "/v1/topics/rewarded");

        var (status, answer) = await client.AdminPush(RewardedCoins);
        Assert.Equal(200, status);
        // Of the five installations only two hold "rewarded" now, and the answer reports that
        // number of entries written.
        Assert.Equal(2, answer.GetProperty("entries").GetInt32());
        var late = await client.Install();
        await client.Subscribe(late, "rewarded");

        var expected = new Dictionary<string, string> { ["from"] = "/topics/rewarded", ["rewarded"] = "250000" };
        // Each recipient has its own entry, but both entries carry the one messageId that the
        // admin call returned.
        foreach (var game in new[] { both, rewardedOnly })
        {
            var entry = Assert.Single(await client.Poll(game));
            Assert.Equal(answer.GetProperty("messageId").GetString(), entry.MessageId);
            Assert.Equal(expected, entry.Data);
        }
        foreach (var game in new[] { lowOnly, unsubscribed, none, late })
        {
            Assert.Empty(await client.Poll(game));
        }
        Assert.Equal(2, await Storage.CountAsync("inbox_entries"));

        // A message to one installation reaches it, subscribed or not, and nobody else.
        var direct = await client.Pushed(new { topic = "lowbalance", installationId = none.Id, lowBalance = 5000 });
        var only = Assert.Single(await client.Poll(none));
        Assert.Equal(direct, only.MessageId);
        Assert.Equal(new Dictionary<string, string> { ["from"] = "/topics/lowbalance", ["lowbalance"] = "5000" }, only.Data);
        // This installation subscribes to "lowbalance" too, yet still has just its first entry,
        // because naming an installationId bypasses the subscriptions. The table grows from 2 rows
        // to 3.
        Assert.Single(await client.Poll(both));
        Assert.Equal(3, await Storage.CountAsync("inbox_entries"));
    }

    [SkippableFact]
    public async Task Unacknowledged_entries_come_again_and_acknowledged_ones_never()
    {
        var client = await StartAsync(PushCalls.AdminSetting);
        var game = await client.Install();
        await client.Subscribe(game, "rewarded");
        // The amounts 1000, 2000 and 3000 make the sending order visible in the polled data.
        for (var i = 1; i <= 3; i++)
        {
            await client.Pushed(new { topic = "rewarded", coins = i * 1000 });
        }
        var first = await client.Poll(game);
        Assert.Equal(["1000", "2000", "3000"], first.Select(e => e.Data["rewarded"]));
        Assert.True(first[0].Id < first[1].Id && first[1].Id < first[2].Id, "entry ids increase");
        // Polling does not consume entries: a second poll returns the same ids until they are
        // acknowledged.
        Assert.Equal(first.Select(e => e.Id), (await client.Poll(game)).Select(e => e.Id));

        // Acknowledges the middle entry first, so the next poll has to leave a gap and return the
        // first and third. The repeat also answers 200 and differs only in its result text, so a
        // client may retry.
        Assert.Equal((200, null, "acknowledged"), await client.Ack(game, first[1].Id));
        Assert.Equal((200, null, "already_acknowledged"), await client.Ack(game, first[1].Id));
        Assert.Equal([first[0].Id, first[2].Id], (await client.Poll(game)).Select(e => e.Id));
        // "after" skips what lies below it; the unacknowledged entry above it still comes.
        Assert.Equal([first[2].Id], (await client.Poll(game, after: first[1].Id)).Select(e => e.Id));
        // The bound is exclusive: an entry whose id equals "after" is not returned, even though
        // this one is still unacknowledged.
        Assert.Empty(await client.Poll(game, after: first[2].Id));

        await client.Ack(game, first[0].Id);
        await client.Ack(game, first[2].Id);
        Assert.Empty(await client.Poll(game));
        Assert.Equal(0, await Storage.CountAsync("inbox_entries", "acknowledged_at IS NULL"));

        // Ids that are not whole numbers get the same 404 as a number that was never issued,
        // unlike the poll's query values, which are refused with 400.
        foreach (var id in new[] { "999999", "-1", "abc", "1.5" })
        {
            Assert.Equal((404, "entry_not_found"), await (await client.As(game, HttpMethod.Post, $"/v1/inbox/{id}/ack")).Outcome());
        }
    }

    [SkippableFact]
    public async Task Another_installations_entries_are_invisible_and_cannot_be_acknowledged()
    {
        var client = await StartAsync(PushCalls.AdminSetting);
        var owner = await client.Install();
        var other = await client.Install();
        await client.Pushed(new { topic = "rewarded", installationId = owner.Id, coins = 777 });
        var entry = Assert.Single(await client.Poll(owner));

        Assert.Empty(await client.Poll(other));
        // The answer is the same as for an id that does not exist, so it does not tell the caller
        // that the entry belongs to someone else.
        Assert.Equal((404, "entry_not_found", null), await client.Ack(other, entry.Id));
        Assert.Equal(entry.Id, Assert.Single(await client.Poll(owner)).Id);
        Assert.Equal(1, await Storage.CountAsync("inbox_entries", "acknowledged_at IS NULL"));
    }

    [SkippableFact]
    public async Task Entries_are_signed_with_the_published_key_over_message_installation_and_canonical_data()
    {
        var client = await StartAsync(PushCalls.AdminSetting);
        var game = await client.Install();
        var other = await client.Install();
        await client.Subscribe(game, "lowbalance");
        // The topic only decides "from", and the amount's key follows the field that was sent:
        // coins on "lowbalance" still arrive as "rewarded". The second message carries no amount,
        // so its data holds "from" alone.
        await client.Pushed(new { topic = "lowbalance", coins = 123_456 });
        await client.Pushed(new { topic = "rewarded", installationId = game.Id, noAmount = true });
        using var key = await client.PublishedKey();

        var entries = await client.Poll(game);
        Assert.Equal(2, entries.Count);
        foreach (var entry in entries)
        {
            Assert.True(PushCalls.Verifies(key, entry, game.Id), $"entry {entry.Id} does not verify");
            // The signature binds the installation and every value: an entry copied to another
            // installation, or with another amount, does not verify.
            Assert.False(PushCalls.Verifies(key, entry, other.Id));
            // Works on a copy so the entry stays intact for the next check. In the first entry
            // this replaces the value "123456"; in the second, which has no "rewarded", it adds a
            // key. Both kinds of change must break the signature.
            var changed = entry.Data.ToDictionary(p => p.Key, p => p.Value);
            changed["rewarded"] = "9999999";
            Assert.False(PushCalls.Verifies(key, entry, game.Id, changed));
            Assert.False(PushCalls.Verifies(key, entry with { MessageId = Guid.NewGuid().ToString("D") }, game.Id));
        }
        Assert.Equal(new Dictionary<string, string> { ["from"] = "/topics/lowbalance", ["rewarded"] = "123456" }, entries[0].Data);
        Assert.Equal(new Dictionary<string, string> { ["from"] = "/topics/rewarded" }, entries[1].Data);
    }

    [SkippableFact]
    public async Task Poll_parameters_out_of_range_are_refused()
    {
        var client = await StartAsync();
        var game = await client.Install();
        // Covers a wait above and below its range, a negative cursor, text and a fraction. The 31
        // is a literal, so it has to move if PushApi.MaxWaitSeconds is raised.
        foreach (var query in new[] { "wait=31", "wait=-1", "after=-1", "after=x", "wait=1.5" })
        {
            Assert.Equal((400, "invalid-request"), await (await client.As(game, HttpMethod.Get, "/v1/inbox?" + query)).Outcome());
        }
        Assert.Equal(HttpStatusCode.OK, (await client.As(game, HttpMethod.Get, "/v1/inbox")).StatusCode);
    }

    [SkippableFact]
    public async Task A_poll_answers_at_once_when_entries_wait_and_wakes_when_one_arrives()
    {
        var client = await StartAsync(PushCalls.AdminSetting);
        var game = await client.Install();
        await client.Subscribe(game, "rewarded");
        await client.Pushed(RewardedCoins);
        // A 30 s wait that answers within 10 s did not wait for its end.
        var waiting = Assert.Single(await client.Poll(game, wait: PushApi30).WaitAsync(TimeSpan.FromSeconds(10)));
        await client.Ack(game, waiting.Id);

        var signal = Server.Services.GetRequiredService<InboxSignal>();
        // Not awaited here, so the request stays open while the test sends the message that should
        // end it.
        var poll = client.Poll(game, after: waiting.Id, wait: PushApi30);
        // If the message were sent before the poll was waiting, the poll would find the entry at
        // once and the wake-up would go untested.
        await Until(() => signal.Waiting == 1, "the poll to wait");
        Assert.False(poll.IsCompleted);
        var sent = await client.Pushed(new { topic = "rewarded", coins = 42 });
        var woken = Assert.Single(await poll.WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal(sent, woken.MessageId);
        // The answered poll must also have left the signal's count, or finished requests would
        // pile up there.
        Assert.Equal(0, signal.Waiting);
    }

    [SkippableFact]
    public async Task A_message_to_another_installation_does_not_answer_a_waiting_poll()
    {
        var client = await StartAsync(PushCalls.AdminSetting);
        var game = await client.Install();
        var other = await client.Install();
        var signal = Server.Services.GetRequiredService<InboxSignal>();
        // The wait is short because this poll gets no entry of its own and is expected to come
        // back empty.
        var poll = client.Poll(game, wait: 2);
        await Until(() => signal.Waiting == 1, "the poll to wait");
        await client.Pushed(new { topic = "rewarded", installationId = other.Id, coins = 5 });
        Assert.Empty(await poll);
    }

    private const int PushApi30 = PushApi.MaxWaitSeconds;

    /// <summary>
    /// Checks the condition every 10 ms of real time, independent of the server's driven clock.
    /// After 20 s it fails the test with the given text, so a condition that never holds cannot
    /// hang the run.
    /// </summary>
    internal static async Task Until(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what);
            await Task.Delay(10);
        }
    }
}
