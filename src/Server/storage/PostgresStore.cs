/*
 * Supplies the PostgreSQL side of DbStore: pooled connections, jsonb fragments, the migration lock
 * and the unique-violation test.
 */
using System.Data.Common;
using Npgsql;

namespace RealmReels.Server.Storage;

/// <summary>PostgreSQL: for more than one server machine. Documents are jsonb.</summary>
public sealed class PostgresStore(string connectionString, TimeProvider time) : DbStore(time)
{
    // Any fixed number: every server migrating the same database takes this advisory lock first.
    private const long MigrationLock = 0x5265656C73;

    /// <summary>
    /// Holds the connection pool for the store's lifetime; disposing a connection returns it here.
    /// </summary>
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    public override string Engine => "postgresql";

    protected override string JsonColumn => "jsonb NOT NULL CHECK (jsonb_typeof(body) = 'object')";

    /// <summary>
    /// The body travels as text, which PostgreSQL does not turn into jsonb without a cast.
    /// </summary>
    protected override string JsonValue => "CAST(@body AS jsonb)";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await source.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        // Held until the transaction ends, so a second server waits here and then finds the first
        // one's steps in the ledger.
        await using var cmd = Command(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ("key", MigrationLock));
        await cmd.ExecuteNonQueryAsync(ct);
        return tx;
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
