/*
 * Delivers messages to installations through subscriptions and inbox entries. SendPushAsync writes
 * one message row and then an entry for each subscriber of its topic, or for the one installation
 * it names, and after the commit raises InboxChanged. A reader fetches its entries with
 * InboxAsync, passing the highest id it has seen, and confirms each through AcknowledgeEntryAsync,
 * which hides the entry from later reads. Entry ids therefore serve as the reading position, and
 * LockInboxAsync keeps them in commit order.
 */
using System.Data.Common;

namespace RealmReels.Server.Storage;

// Topic subscriptions and the inbox. The inbox in the database is the only record of what a game
// has to receive: the wake-up after a send (in-process on SQLite, a notification on PostgreSQL)
// only shortens the wait of a poll, which always reads the table.
public abstract partial class DbStore
{
    /// <summary>The wake-up payload that wakes every waiting poll (an installation id never has this form).</summary>
    public const string WakeEveryone = "*";

    /// <summary>
    /// SendPushAsync raises this after its commit with an installation id or WakeEveryone. Handlers
    /// run on the sender's call, so a slow one delays the send, and an exception reaches the sender
    /// although the message is already stored.
    /// </summary>
    public event Action<string>? InboxChanged;

    /// <summary>Makes inbox writers of every server on the database take turns until their commit.</summary>
    protected abstract Task LockInboxAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

    /// <summary>Tells the other servers on the database, when the transaction commits, whom to wake.</summary>
    protected abstract Task NotifyInboxAsync(DbConnection connection, DbTransaction tx, string wake, CancellationToken ct);

    /// <summary>
    /// Repeating a subscription changes nothing: the conflict clause keeps the existing row with
    /// its first created_at.
    /// </summary>
    public async Task SubscribeAsync(string installationId, string topic, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "INSERT INTO push_subscriptions (installation_id, topic, created_at) VALUES (@installation, @topic, @now) " +
            "ON CONFLICT (installation_id, topic) DO NOTHING",
            ("installation", installationId), ("topic", topic), ("now", now));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Only the subscription goes. Entries already fanned out stay in the inbox, and removing a
    /// topic that was not subscribed is silently accepted.
    /// </summary>
    public async Task UnsubscribeAsync(string installationId, string topic, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "DELETE FROM push_subscriptions WHERE installation_id = @installation AND topic = @topic",
            ("installation", installationId), ("topic", topic));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// An installation without subscriptions, or an unknown one, yields an empty list.
    /// </summary>
    public async Task<IReadOnlyList<string>> SubscriptionsAsync(string installationId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT topic FROM push_subscriptions WHERE installation_id = @installation", ("installation", installationId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var topics = new List<string>();
        while (await reader.ReadAsync(ct))
        {
            topics.Add(reader.GetString(0));
        }
        // Sorted here: the engines' text collations differ.
        topics.Sort(StringComparer.Ordinal);
        return topics;
    }

    /// <summary>
    /// Returns the number of inboxes reached. An unknown installation gives 0 and stores nothing,
    /// while a topic without subscribers also gives 0 but leaves its message row behind.
    /// </summary>
    public async Task<int> SendPushAsync(PushMessageRow message, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // The lock comes before any insert because the database numbers the entries. Without it,
        // entry 8 could commit before entry 7; a poll would move its position to 8 and never see
        // 7.
        await LockInboxAsync(connection, tx, ct);
        if (message.InstallationId is not null)
        {
            await using var exists = Command(connection, tx, "SELECT COUNT(*) FROM installations WHERE id = @id", ("id", message.InstallationId));
            if (Convert.ToInt64(await exists.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                // The rollback ignores the caller's token, so a cancelled request cannot interrupt
                // it.
                await tx.RollbackAsync(CancellationToken.None);
                return 0;
            }
        }
        // The count starts at 0 because it is known only after the fan-out; the UPDATE below sets
        // it within the same transaction.
        await using (var add = Command(connection, tx,
            "INSERT INTO push_messages (id, topic, installation_id, data, entries, created_at) VALUES (@id, @topic, @installation, @data, 0, @at)",
            ("id", message.Id), ("topic", message.Topic), ("installation", message.InstallationId), ("data", message.Data), ("at", message.CreatedAt)))
        {
            await add.ExecuteNonQueryAsync(ct);
        }
        // One statement reads the subscribers and writes their entries: whoever is subscribed when it
        // runs gets the message, nobody else.
        var fan = message.InstallationId is null
            ? Command(connection, tx,
                "INSERT INTO inbox_entries (installation_id, message_id, created_at) " +
                "SELECT installation_id, @message, @at FROM push_subscriptions WHERE topic = @topic ORDER BY installation_id",
                ("message", message.Id), ("at", message.CreatedAt), ("topic", message.Topic))
            : Command(connection, tx,
                "INSERT INTO inbox_entries (installation_id, message_id, created_at) VALUES (@installation, @message, @at)",
                ("installation", message.InstallationId), ("message", message.Id), ("at", message.CreatedAt));
        int entries;
        await using (fan)
        {
            // The affected rows are the inboxes reached: a topic with three subscribers gives 3, a
            // direct message 1.
            entries = await fan.ExecuteNonQueryAsync(ct);
        }
        await using (var count = Command(connection, tx,
            "UPDATE push_messages SET entries = @entries WHERE id = @id", ("entries", (long)entries), ("id", message.Id)))
        {
            await count.ExecuteNonQueryAsync(ct);
        }
        // A topic message wakes every poll, including those of installations that are not
        // subscribed; they read the table and find nothing new.
        var wake = message.InstallationId ?? WakeEveryone;
        if (entries > 0)
        {
            // Queued inside the transaction, so other servers hear of it only if the entries
            // really commit.
            await NotifyInboxAsync(connection, tx, wake, ct);
        }
        await tx.CommitAsync(ct);
        if (entries > 0)
        {
            // Raised only after the commit: a poll woken earlier would read the table without the
            // new entries and go back to waiting.
            InboxChanged?.Invoke(wake);
        }
        return entries;
    }

    /// <summary>
    /// Reading marks nothing, so an unacknowledged entry comes back when asked for with a lower
    /// position. With entries 4, 5 and 7, of which 5 is acknowledged, after = 3 and limit = 2
    /// return 4 and 7.
    /// </summary>
    public async Task<IReadOnlyList<InboxEntryRow>> InboxAsync(string installationId, long after, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT e.id, e.message_id, m.data FROM inbox_entries e JOIN push_messages m ON m.id = e.message_id " +
            "WHERE e.installation_id = @installation AND e.id > @after AND e.acknowledged_at IS NULL ORDER BY e.id LIMIT @limit",
            ("installation", installationId), ("after", after), ("limit", (long)limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var entries = new List<InboxEntryRow>();
        while (await reader.ReadAsync(ct))
        {
            entries.Add(new InboxEntryRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }
        return entries;
    }

    /// <summary>
    /// The conditional UPDATE lets one call win; a retry learns AlreadyAcknowledged and the first
    /// time stays. An entry of another installation is reported as NotFound, just like one that
    /// does not exist.
    /// </summary>
    public async Task<EntryAcknowledgement> AcknowledgeEntryAsync(long entryId, string installationId, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using (var ack = Command(connection, null,
            "UPDATE inbox_entries SET acknowledged_at = @now WHERE id = @id AND installation_id = @installation AND acknowledged_at IS NULL",
            ("now", now), ("id", entryId), ("installation", installationId)))
        {
            if (await ack.ExecuteNonQueryAsync(ct) == 1)
            {
                return EntryAcknowledgement.Acknowledged;
            }
        }
        // Reached only when the UPDATE matched nothing; the count tells a missing entry from one
        // acknowledged before.
        await using var find = Command(connection, null,
            "SELECT COUNT(*) FROM inbox_entries WHERE id = @id AND installation_id = @installation",
            ("id", entryId), ("installation", installationId));
        return Convert.ToInt64(await find.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 0
            ? EntryAcknowledgement.NotFound
            : EntryAcknowledgement.AlreadyAcknowledged;
    }
}
