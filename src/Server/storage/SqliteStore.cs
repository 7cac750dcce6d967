using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace RealmReels.Server.Storage;

/// <summary>
/// The default engine: one SQLite file in the server's data folder, created on first start. After
/// that the file must stay: connections never create it again, and every use first checks that it
/// is still there, so a deleted file makes the server refuse (503) instead of writing into the
/// deleted file's pages (gone at the next start) or into a fresh empty one.
/// </summary>
public sealed class SqliteStore : DbStore
{
    public const string FileName = "realm-reels-server.db";

    // SQLite's result codes for a full disk and for a file that cannot be opened, read or trusted.
    private const int Full = 13;
    private static readonly int[] Unusable = [8, 10, 11, 14, 26];

    private readonly string createString;
    private readonly string openString;
    private readonly string folder;
    private readonly long minFreeBytes;
    private volatile bool created;

    public SqliteStore(string dataFolder, TimeProvider time, long minFreeBytes = 0) : base(time)
    {
        Directory.CreateDirectory(dataFolder);
        folder = dataFolder;
        this.minFreeBytes = minFreeBytes;
        Path = System.IO.Path.Combine(dataFolder, FileName);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            // Writers queue on the file lock; a command waits this long (seconds) before it fails.
            DefaultTimeout = 60,
        };
        createString = builder.ToString();
        builder.Mode = SqliteOpenMode.ReadWrite;
        openString = builder.ToString();
    }

    public string Path { get; }

    public override string Engine => "sqlite";

    protected override string JsonColumn => "TEXT NOT NULL CHECK (json_valid(body) AND json_type(body) = 'object')";

    protected override string JsonValue => "@body";

    protected override string SerialColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    // A write transaction (BEGIN IMMEDIATE) holds the whole file: rows need no lock of their own.
    protected override string ForUpdate => "";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (created && !File.Exists(Path))
        {
            // Pooled connections still hold the deleted file: none of them may write again.
            SqliteConnection.ClearAllPools();
            throw new StoreUnavailableException("The database file " + Path + " is gone.");
        }
        var connection = new SqliteConnection(created ? openString : createString);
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
        created = true;
        // BEGIN IMMEDIATE: a second server starting on the same file waits for this one.
        return await connection.BeginTransactionAsync(ct);
    }

    // Transactions begin IMMEDIATE: the writer already holds the file's write lock, so ids commit in order.
    protected override Task LockInboxAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    // One process per file: the in-process InboxChanged event is the whole wake-up.
    protected override Task NotifyInboxAsync(DbConnection connection, DbTransaction tx, string wake, CancellationToken ct) => Task.CompletedTask;

    public override bool HasRoomToGrow()
    {
        if (minFreeBytes <= 0)
        {
            return true;
        }
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace >= minFreeBytes;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public override StoreFault Classify(Exception exception) => exception switch
    {
        SqliteException { SqliteErrorCode: Full } => StoreFault.Full,
        SqliteException e when Unusable.Contains(e.SqliteErrorCode) => StoreFault.Unavailable,
        StoreUnavailableException => StoreFault.Unavailable,
        _ => StoreFault.None,
    };

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
