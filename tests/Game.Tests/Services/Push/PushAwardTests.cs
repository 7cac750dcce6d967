/*
 * Checks how push messages turn into coins, first as pure rules and then through the running
 * receiver. The rule tests pass key-value pairs straight to PushAwards. The receiver tests use
 * Receiver, which sets up a world with a wallet of 100 coins, a signing key and a fake server; its
 * Entry signs a message and its Deliver hands it to PushNotification and waits for the
 * acknowledgement. A test then reads the wallet and the paid or refused counters. The last theory
 * covers the waiting time between failed attempts.
 */
using System.Security.Cryptography;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Services.Push;
using RealmReels.Game.Services.Shop;
using RealmReels.Game.Session;

namespace RealmReels.Game.Tests.Services.Push;

/// <summary>
/// What a push message pays: the award rules over the message's data, and the receiver's checks of
/// an inbox entry (the server's signature for this installation, our topic path, one payment per
/// message id stored with the coins, acknowledged after the credit).
/// </summary>
public sealed class PushAwardTests
{
    /// <summary>
    /// Passed to the award rules as the default, and also the amount the receiver must pay by
    /// itself for the reward topic in the repeated-message test.
    /// </summary>
    private const long Default = 1_000_000;

    /// <summary>
    /// Takes keys and values in turn, so the count must be even. A list keeps the order and allows
    /// a key twice, and the award rules depend on both.
    /// </summary>
    private static List<KeyValuePair<string, string>> Data(params string[] pairs)
    {
        var list = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < pairs.Length; i += 2)
        {
            list.Add(new KeyValuePair<string, string>(pairs[i], pairs[i + 1]));
        }
        return list;
    }

    /// <summary>
    /// Amounts are paid in the order of the data. Zero, negative and empty amounts become the
    /// default, but one that is no 32-bit number ends the message: with 7, "12x", 9 only the 7 is
    /// paid, and 3000000000 exceeds 2147483647. The reward topic adds the default ahead of any
    /// amount. The sender must match a topic path exactly, so "/topics/rewarded-fake" pays nothing.
    /// </summary>
    public static TheoryData<string, string[], long[]> Messages() => new()
    {
        { "a rewarded amount", ["from", "/topics/lowbalance", "rewarded", "250000"], [250_000] },
        { "a low-balance amount of 0", ["from", "/topics/lowbalance", "lowbalance", "0"], [Default] },
        { "a negative amount", ["from", "/topics/lowbalance", "lowbalance", "-5"], [Default] },
        { "an empty amount", ["from", "/topics/lowbalance", "rewarded", ""], [Default] },
        { "the reward topic alone", ["from", "/topics/rewarded"], [Default] },
        { "the reward topic with an amount pays twice", ["from", "/topics/rewarded", "rewarded", "250000"], [Default, 250_000] },
        { "both amounts", ["from", "/topics/lowbalance", "lowbalance", "7", "rewarded", "9"], [7, 9] },
        { "a bad amount ends the message", ["from", "/topics/lowbalance", "lowbalance", "7", "rewarded", "12x", "lowbalance", "9"], [7] },
        { "an amount past 32 bits ends it", ["from", "/topics/rewarded", "rewarded", "3000000000"], [Default] },
        { "the low-balance topic alone", ["from", "/topics/lowbalance"], [] },
        { "a sender that merely contains rewarded", ["from", "/topics/rewarded-fake", "rewarded", "250000"], [] },
        { "a foreign topic", ["from", "/topics/news", "rewarded", "250000"], [] },
        { "a sender that is not a topic", ["from", "rewarded", "rewarded", "250000"], [] },
        { "no sender", ["rewarded", "250000"], [] },
    };

    /// <summary>
    /// The first value of a row only names the case in the failure message, next to the amounts
    /// really returned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void The_awards_of_a_message(string what, string[] data, long[] awards) =>
        Assert.True(awards.SequenceEqual(PushAwards.Amounts(Data(data), Default, "rewarded")), what + ": " + string.Join(",", PushAwards.Amounts(Data(data), Default, "rewarded")));

    /// <summary>
    /// The pairs go in with "rewarded" first and come out with "from" first, so the output order
    /// cannot come from the input.
    /// </summary>
    [Fact]
    public void The_canonical_data_sorts_the_keys_and_writes_no_whitespace() =>
        Assert.Equal("{\"from\":\"/topics/rewarded\",\"rewarded\":\"5\"}", PushAwards.Canonical(Data("rewarded", "5", "from", "/topics/rewarded")));

    private sealed class Receiver : IDisposable
    {
        public readonly World World;
        public readonly SlotPlayer Wallet;
        public readonly PushNotification Push;
        public readonly FakePush Server = new();
        /// <summary>
        /// Signs the entries and is also the key the client is given for checking, so an entry
        /// signed with any other key must fail.
        /// </summary>
        public readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        public readonly InstallationCredentials Installation = new("inst-1", "secret");

        public Receiver()
        {
            World = new World(new WorldOptions { Store = new MemoryKeyValueStore() });
            World.MakeCurrent();
            // The wallet is set up before any frame runs, so it starts with 100 coins in the empty
            // store and the tests can expect 100 plus the award.
            Wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
            Wallet.saveData = true;
            Wallet.defCoinsCount = 100;
            // The client is registered before PushNotification.Ensure, so the receiver finds this
            // server, installation and key when it starts.
            PushClient.Use(World, Server, () => Installation, () => Key);
            Push = PushNotification.Ensure();
            World.StepFrames(2, 0.1f);
        }

        /// <summary>
        /// The installation id is part of what is signed but not of the entry. Passing another id
        /// therefore gives an entry that looks the same and has a signature made for someone else.
        /// </summary>
        public InboxEntry Entry(long id, string messageId, List<KeyValuePair<string, string>> data, ECDsa? signer = null, string? installationId = null) =>
            new(id, messageId, data, PushAwards.Sign(messageId, installationId ?? Installation.InstallationId, data, signer ?? Key));

        /// <summary>
        /// Works for refused entries too, because they are acknowledged like paid ones; otherwise
        /// this would fail after ten seconds. Use a new entry id for each delivery, since the wait
        /// is already satisfied by an id acknowledged earlier.
        /// </summary>
        public void Deliver(InboxEntry entry)
        {
            Push.OnEntryReceived(entry);
            // The acknowledgement is sent off the frame thread; its answer comes back through the main-thread queue.
            Assert.True(SpinWait.SpinUntil(() => Server.Acked.Contains(entry.Id), TimeSpan.FromSeconds(10)), "entry " + entry.Id + " acknowledged");
            World.StepFrames(2, 0.1f);
        }

        public void Dispose()
        {
            // The world goes first because its push client can still ask for the key through the
            // callback.
            World.Dispose();
            Key.Dispose();
        }
    }

    private sealed class FakePush : IPushServer
    {
        /// <summary>
        /// Written from worker threads while the test thread polls it, hence a concurrent
        /// collection.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentBag<long> Acked = new();

        public Task<PushReply<string>> SubscribeAsync(InstallationCredentials installation, string topic, CancellationToken cancellation) => Task.FromResult(PushReply<string>.Of("subscribed"));

        public Task<PushReply<string>> UnsubscribeAsync(InstallationCredentials installation, string topic, CancellationToken cancellation) => Task.FromResult(PushReply<string>.Of("unsubscribed"));

        // The inbox never answers: the test hands the entries over itself.
        public Task<PushReply<IReadOnlyList<InboxEntry>>> InboxAsync(InstallationCredentials installation, long after, int waitSeconds, CancellationToken cancellation) =>
            Task.Delay(Timeout.Infinite, cancellation).ContinueWith(_ => PushReply<IReadOnlyList<InboxEntry>>.Failed("cancelled"), TaskScheduler.Default);

        public Task<PushReply<string>> AcknowledgeAsync(InstallationCredentials installation, long entryId, CancellationToken cancellation)
        {
            Acked.Add(entryId);
            return Task.FromResult(PushReply<string>.Of("acknowledged"));
        }
    }

    [Fact]
    public void A_signed_rewarded_entry_of_250000_awards_250000_once_and_is_acknowledged()
    {
        using var r = new Receiver();
        r.Deliver(r.Entry(1, "m-1", Data("from", "/topics/lowbalance", "rewarded", "250000")));
        // The low-balance topic adds no default of its own, so the stated amount is the whole
        // award.
        Assert.Equal(100 + 250_000, r.Wallet.Coins);
        Assert.Contains(1L, r.Server.Acked);
        Assert.Equal(1, PlayerPrefs.GetInt(PushNotification.PaidKey("m-1"), 0));
    }

    [Fact]
    public void A_repeated_message_id_awards_once_and_is_acknowledged_again()
    {
        using var r = new Receiver();
        var data = Data("from", "/topics/rewarded");
        r.Deliver(r.Entry(1, "m-1", data));
        // A new entry id with the same message id: payment goes by message and acknowledgement by
        // entry, so entry 2 is acknowledged without a second award.
        r.Deliver(r.Entry(2, "m-1", data));
        Assert.Equal(100 + Default, r.Wallet.Coins);
        Assert.Equal(1, r.Push.MessagesPaid);
        Assert.Contains(2L, r.Server.Acked);
    }

    public static TheoryData<string> Forgeries() => new() { "other key", "other installation", "changed data", "not base64" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void An_entry_without_the_servers_signature_for_us_awards_nothing(string forgery)
    {
        using var r = new Receiver();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var data = Data("from", "/topics/rewarded", "rewarded", "250000");
        // Each case breaks one thing only. "changed data" signs an amount of 25 and then swaps in
        // 250000 under the old signature; "not base64" takes the last arm, with a text that cannot
        // be decoded at all.
        var entry = forgery switch
        {
            "other key" => r.Entry(1, "m-1", data, signer: other),
            "other installation" => r.Entry(1, "m-1", data, installationId: "inst-2"),
            "changed data" => r.Entry(1, "m-1", Data("from", "/topics/rewarded", "rewarded", "25")) with { Data = data },
            _ => r.Entry(1, "m-1", data) with { Signature = "%%%" },
        };
        r.Deliver(entry);
        Assert.Equal(100, r.Wallet.Coins);
        Assert.Equal(1, r.Push.Refused);
    }

    [Fact]
    public void A_signed_entry_from_a_foreign_topic_awards_nothing()
    {
        using var r = new Receiver();
        // The signature is valid, so only the topic check can refuse this entry. "notrewarded"
        // ends in the right word, which a comparison of the ending alone would let through.
        r.Deliver(r.Entry(1, "m-1", Data("from", "/topics/notrewarded", "rewarded", "250000")));
        Assert.Equal(100, r.Wallet.Coins);
        Assert.Equal(1, r.Push.Refused);
    }

    /// <summary>
    /// The wait doubles from one second: 3 failures give 4 s. Seven would give 64 s and are capped
    /// at 60, and 30 failures stay at the cap instead of growing out of range. Without a failure
    /// there is no wait.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(7, 60)]
    [InlineData(30, 60)]
    public void The_receiver_waits_longer_after_each_failure(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), PushClient.RetryAfter(failures));
}
