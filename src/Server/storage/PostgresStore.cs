using System.Data.Common;
using Npgsql;

namespace RealmReels.Server.Storage;

/// <summary>PostgreSQL: for more than one server machine. Documents are jsonb.</summary>
public sealed class PostgresStore(string connectionString, TimeProvider time) : DbStore(time)
{
    // Any fixed number: every server migrating the same database takes this advisory lock first.
    private const long MigrationLock = 0x5265656C73;

    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    public override string Engine => "postgresql";

    protected override string JsonColumn => "jsonb NOT NULL CHECK (jsonb_typeof(body) = 'object')";

    protected override string JsonValue => "CAST(@body AS jsonb)";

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
