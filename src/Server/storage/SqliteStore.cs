using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace RealmReels.Server.Storage;

/// <summary>The default engine: one SQLite file in the server's data folder, created on first start.</summary>
public sealed class SqliteStore : DbStore
{
    public const string FileName = "realm-reels-server.db";

    private readonly string connectionString;

    public SqliteStore(string dataFolder, TimeProvider time) : base(time)
    {
        Directory.CreateDirectory(dataFolder);
        Path = System.IO.Path.Combine(dataFolder, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            // Writers queue on the file lock; a command waits this long (seconds) before it fails.
            DefaultTimeout = 60,
        }.ToString();
    }

    public string Path { get; }

    public override string Engine => "sqlite";

    protected override string JsonColumn => "TEXT NOT NULL CHECK (json_valid(body) AND json_type(body) = 'object')";

    protected override string JsonValue => "@body";

    protected override string SerialColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        // Write-ahead logging lets readers go on while one writer commits; it stays set in the file.
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteNonQueryAsync(ct);
        }
        // BEGIN IMMEDIATE: a second server starting on the same file waits for this one.
        return await connection.BeginTransactionAsync(ct);
    }

    // Transactions begin IMMEDIATE: the writer already holds the file's write lock, so ids commit in order.
    protected override Task LockInboxAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    // One process per file: the in-process InboxChanged event is the whole wake-up.
    protected override Task NotifyInboxAsync(DbConnection connection, DbTransaction tx, string wake, CancellationToken ct) => Task.CompletedTask;

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
