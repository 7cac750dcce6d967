using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Session;

namespace RealmReels.Game.Services.Push;

/// <summary>
/// Receives the push messages of the game's server and pays them into the wallet: a message from the
/// reward topic pays <see cref="coinsReward"/>, and every "rewarded" or "lowbalance" amount it carries
/// pays that amount (see <see cref="PushAwards.Amounts"/>). Only entries of our own inbox whose
/// signature checks and whose sender is one of our topics count. Each message id is paid once: its
/// mark is stored in the same transaction as the coins, and the entry is acknowledged after the credit.
/// </summary>
public sealed class PushNotification : Component
{
    public const string ObjectName = "PushNotifications";

    /// <summary>Prefix of the store key that marks a message as paid.</summary>
    public const string PaidKeyPrefix = "push_paid_";

    /// <summary>What a message of the reward topic, or one naming no positive amount, pays unless the scene sets another.</summary>
    public const int DefaultCoinsReward = 1_000_000;

    /// <summary>The topic whose messages always pay <see cref="coinsReward"/>, unless the scene sets another.</summary>
    public const string DefaultRewardTopic = "rewarded";

    public int coinsReward = DefaultCoinsReward;
    public string rewardTopic = DefaultRewardTopic;

    private readonly HashSet<long> acknowledging = new();
    private PushClient? client;

    /// <summary>Messages paid in this run.</summary>
    public int MessagesPaid { get; private set; }

    /// <summary>Coins paid by push messages in this run.</summary>
    public long CoinsPaid { get; private set; }

    /// <summary>Entries refused in this run (not ours: bad signature or sender).</summary>
    public int Refused { get; private set; }

    /// <summary>Coins were paid for a message: the amount (shown to the player once).</summary>
    public event Action<long>? CoinsAwardedEvent;

    public static string PaidKey(string messageId) => PaidKeyPrefix + messageId;

    /// <summary>Makes the run's receiver on an object that outlives scenes, when there is none.</summary>
    public static PushNotification Ensure()
    {
        if (World.Current?.FindObjectOfType<PushNotification>() is { } existing)
        {
            return existing;
        }
        var host = new GameObject(ObjectName);
        host.SetActive(false);
        var push = host.AddComponent<PushNotification>();
        host.AddComponent<NotificationPermissionManager>();
        host.SetActive(true);
        return push;
    }

    protected override void Awake()
    {
        World.DontDestroyOnLoad(gameObject);
        client = PushClient.Of(World);
        if (client is not null)
        {
            client.EntryReceived += OnEntryReceived;
        }
    }

    protected override void OnDestroy()
    {
        if (client is not null)
        {
            client.EntryReceived -= OnEntryReceived;
        }
    }

    protected override void Update() => client?.Update();

    /// <summary>An entry of our inbox on the frame thread: checked, paid once, acknowledged.</summary>
    public void OnEntryReceived(InboxEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (acknowledging.Contains(entry.Id) || client is null)
        {
            return;
        }
        if (client.Installation is not { } installation || client.VerificationKey is not { } key)
        {
            // Not checkable yet: it comes again with the next poll.
            return;
        }
        if (!PushAwards.SignatureChecks(entry, installation.InstallationId, key))
        {
            Refused++;
            Debug.LogWarning("Push: entry " + entry.Id + " does not carry the server's signature; nothing paid");
            Acknowledge(entry.Id);
            return;
        }
        if (!PushAwards.IsOurs(entry.Data))
        {
            Refused++;
            Debug.LogWarning("Push: entry " + entry.Id + " is not from one of our topics; nothing paid");
            Acknowledge(entry.Id);
            return;
        }
        if (OnMessageReceived(entry.MessageId, entry.Data))
        {
            Acknowledge(entry.Id);
        }
    }

    /// <summary>
    /// Pays one message (the message's data in its order) once per message id. False when it could not
    /// be paid now (no wallet, the store refused): it is then left for the next delivery.
    /// </summary>
    public bool OnMessageReceived(string messageId, IReadOnlyList<KeyValuePair<string, string>> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var paidKey = PaidKey(messageId);
        if (PlayerPrefs.HasKey(paidKey))
        {
            return true;
        }
        foreach (var (k, v) in data)
        {
            Debug.Log("- " + k + ": " + v);
        }
        var awards = PushAwards.Amounts(data, coinsReward, rewardTopic);
        if (SlotPlayer.Instance is not { } wallet)
        {
            Debug.LogError("PlayerCoinsManager not found, can't award coins!");
            return false;
        }
        long total = 0;
        foreach (var amount in awards)
        {
            total = SlotPlayer.SaturatingAdd(total, amount);
        }
        if (!wallet.AddCoins(total, tx => tx.SetInt(paidKey, 1)))
        {
            Debug.LogWarning("Push: the coins of message " + messageId + " could not be stored; it comes again");
            return false;
        }
        foreach (var amount in awards)
        {
            Debug.Log("Awarded " + amount.ToString(CultureInfo.InvariantCulture) + " coins from notification!");
        }
        MessagesPaid++;
        CoinsPaid = SlotPlayer.SaturatingAdd(CoinsPaid, total);
        if (total > 0)
        {
            CoinsAwardedEvent?.Invoke(total);
        }
        return true;
    }

    private void Acknowledge(long id)
    {
        acknowledging.Add(id);
        client?.Acknowledge(id, ok =>
        {
            if (!ok)
            {
                acknowledging.Remove(id);
            }
        });
    }
}
