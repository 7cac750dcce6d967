using System.Data.Common;
using Npgsql;

namespace RealmReels.Server.Storage;

/// <summary>PostgreSQL: for more than one server machine. Documents are jsonb.</summary>
public sealed class PostgresStore(string connectionString, TimeProvider time) : DbStore(time)
{
    // Any fixed number: every server migrating the same database takes this advisory lock first.
    private const long MigrationLock = 0x5265656C73;

    /// <summary>The notification channel a send wakes other servers' polls on; the payload names whom.</summary>
    public const string InboxChannel = "realm_reels_inbox";

    // Another fixed number: held by an inbox writer until its commit.
    private const long InboxLock = 0x5265656C7349;

    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    public override string Engine => "postgresql";

    protected override string JsonColumn => "jsonb NOT NULL CHECK (jsonb_typeof(body) = 'object')";

    protected override string JsonValue => "CAST(@body AS jsonb)";

    protected override string SerialColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override string ForUpdate => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await source.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        await using var cmd = Command(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ("key", MigrationLock));
        await cmd.ExecuteNonQueryAsync(ct);
        return tx;
    }

    // A sequence hands out ids before commit, so two concurrent sends could commit out of id order and
    // a poll could see entry 11 before entry 10 exists. Writers hold this lock until they commit (it is
    // released after the commit is visible), so ids become visible in increasing order.
    protected override async Task LockInboxAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ("key", InboxLock));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // Delivered to the listeners when the transaction commits, never before its rows are visible.
    protected override async Task NotifyInboxAsync(DbConnection connection, DbTransaction tx, string wake, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, "SELECT pg_notify(@channel, @wake)", ("channel", InboxChannel), ("wake", wake));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The database server's disk is not ours to measure: its own "disk full" answers are.</summary>
    public override bool HasRoomToGrow() => true;

    public override StoreFault Classify(Exception exception) => exception switch
    {
        PostgresException { SqlState: PostgresErrorCodes.DiskFull } => StoreFault.Full,
        // A new backend on a full disk fails to write its cache file with an internal error.
        PostgresException { SqlState: PostgresErrorCodes.InternalError } e
            when e.MessageText.StartsWith("could not write", StringComparison.Ordinal) => StoreFault.Full,
        // The database dropped, the server shutting down or refusing connections, the link broken.
        PostgresException { SqlState: PostgresErrorCodes.InvalidCatalogName or PostgresErrorCodes.AdminShutdown
            or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow } => StoreFault.Unavailable,
        // Out of memory, connections or other resources.
        PostgresException { SqlState: var state } when state.StartsWith("53", StringComparison.Ordinal) => StoreFault.Unavailable,
        PostgresException { SqlState: var state } when state.StartsWith("08", StringComparison.Ordinal) => StoreFault.Unavailable,
        PostgresException => StoreFault.None,
        NpgsqlException => StoreFault.Unavailable,
        StoreUnavailableException => StoreFault.Unavailable,
        _ => StoreFault.None,
    };

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
