namespace RealmReels.Server.Storage;

/// <summary>
/// A push message: its data as canonical JSON, the topic its "from" names, and the one installation
/// it goes to (null: every installation subscribed to the topic when it is sent).
/// </summary>
public sealed record PushMessageRow(string Id, string Topic, string? InstallationId, string Data, long CreatedAt);

/// <summary>An inbox entry not yet acknowledged, with its message's id and canonical data.</summary>
public sealed record InboxEntryRow(long Id, string MessageId, string Data);

/// <summary>What acknowledging an inbox entry found.</summary>
public enum EntryAcknowledgement
{
    /// <summary>The installation has no entry with this id.</summary>
    NotFound,

    Acknowledged,

    /// <summary>Acknowledged before: nothing changed.</summary>
    AlreadyAcknowledged,
}

public partial interface IServerStore
{
    /// <summary>
    /// Raised in this process after each committed send that wrote entries, with the installation to
    /// wake or <see cref="DbStore.WakeEveryone"/>.
    /// </summary>
    event Action<string>? InboxChanged;

    /// <summary>Subscribes the installation to the topic; subscribing again changes nothing.</summary>
    Task SubscribeAsync(string installationId, string topic, long now, CancellationToken ct);

    /// <summary>Ends the installation's subscription to the topic, if it has one.</summary>
    Task UnsubscribeAsync(string installationId, string topic, CancellationToken ct);

    /// <summary>The topics the installation is subscribed to, in ordinal order.</summary>
    Task<IReadOnlyList<string>> SubscriptionsAsync(string installationId, CancellationToken ct);

    /// <summary>
    /// Stores the message and one inbox entry per receiving installation in one transaction and wakes
    /// the servers holding those installations' polls; returns the number of entries written (0 for a
    /// message to an installation that does not exist: then nothing is stored). Entries are committed
    /// in the order of their ids, so a poll that has seen an id never later finds a smaller new one.
    /// </summary>
    Task<int> SendPushAsync(PushMessageRow message, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> unacknowledged entries of the installation with ids above <paramref name="after"/>, lowest id first.</summary>
    Task<IReadOnlyList<InboxEntryRow>> InboxAsync(string installationId, long after, int limit, CancellationToken ct);

    Task<EntryAcknowledgement> AcknowledgeEntryAsync(long entryId, string installationId, long now, CancellationToken ct);
}
