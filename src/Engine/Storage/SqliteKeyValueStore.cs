using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Timing;
using SQLitePCL;

namespace RealmReels.Engine.Storage;

/// <summary>
/// The key-value store on an SQLite database ("store.db") in the data folder.
/// </summary>
/// <remarks>
/// <para>Every set is written through as its own transaction before it returns, so a process killed at
/// any instant keeps every value whose set returned. The database runs in WAL mode with
/// synchronous=NORMAL: a commit is in the log file before the set returns (which is what survives a
/// killed process), the log is flushed to disk at each checkpoint, and <see cref="Save"/> and
/// <see cref="Dispose"/> checkpoint, which makes everything durable against a power cut as well
/// without paying for a disk flush on every set.</para>
/// <para>A <see cref="Write"/> runs its changes as one SQLite transaction that commits the same way when
/// they return, so a killed process keeps either all of them or none. When a change inside it fails, or
/// the commit does, the transaction is rolled back and every key keeps its earlier value.</para>
/// <para>Reads are answered from an in-memory copy loaded at open.</para>
/// <para>Every commit is numbered: each row holds the number of the commit that last wrote it (a delete
/// writes its number into a table of its own), so the database holds the number of its last commit, and
/// after each commit the same number is written over a 16-byte record in "store.db-commits" beside it
/// (one write of one record, no flush: a set still writes one page and costs one small write more). A log that lost commits (cut short
/// or damaged after a kill, or not yet on disk at a power cut) leaves the database at an earlier
/// count than the record: that store went back in time and is treated as damaged. The record may lag
/// behind the database (a kill between the commit and its write, a lost record), which is no damage;
/// a store made before the count existed starts counting at its next open.</para>
/// <para>A database that cannot be opened or is damaged (not a database, failed integrity check,
/// wrong schema, fewer commits than the record beside it) is moved aside as
/// "store.db.damaged-yyyyMMdd-HHmmss" (with its -wal, -shm and -commits files), the error is logged,
/// <see cref="DamageFound"/> says why and a fresh store starts. Each file is renamed, never copied: a
/// store that cannot be moved aside is left as it was, with no copy beside it, and the open fails with
/// a <see cref="StoreDamagedException"/>. An empty database file with no log beside it counts as
/// damaged too. The folder is guarded by an exclusive lock on the folder itself (where the system has
/// one) and on "store.lock"; a second copy gets a <see cref="StoreLockedException"/>, also when the
/// lock file was deleted while the first copy runs. Any other problem of the folder (a file in its
/// place, no write access, a folder where a file belongs) is a <see cref="StoreOpenException"/>.</para>
/// </remarks>
public sealed class SqliteKeyValueStore : IKeyValueStore, IRecoverableStore, IDisposable
{
    public const string DatabaseFileName = "store.db";
    public const string LockFileName = "store.lock";

    /// <summary>Marks a database as this store's ("RRKV").</summary>
    internal const int ApplicationId = 0x52524B56;
    internal const int SchemaVersion = 1;

    // Each row carries the number of the commit that last wrote it, so a set still writes one page.
    private const string CreateSchemaSql = """
        CREATE TABLE prefs (
            key TEXT NOT NULL PRIMARY KEY,
            kind INTEGER NOT NULL CHECK (kind IN (1, 2, 3)),
            value ANY NOT NULL CHECK (CASE kind
                WHEN 3 THEN typeof(value) = 'text'
                ELSE typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647 END),
            commit_no INTEGER NOT NULL DEFAULT 0 CHECK (commit_no >= 0)
        ) STRICT, WITHOUT ROWID;
        """;

    private static readonly string[] ExpectedColumns = ["key", "kind", "value", "commit_no"];
    // A store made before commits were counted.
    private static readonly string[] UncountedColumns = ["key", "kind", "value"];
    private static readonly string[] CommitsColumns = ["id", "count"];

    // One row: the number of the last commit that deleted keys (a delete leaves no row to carry it).
    // The number of the last commit is the highest of it and of the rows' numbers.
    private const string CreateCommitsSql = """
        CREATE TABLE commits (
            id INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
            count INTEGER NOT NULL CHECK (count >= 0)
        ) STRICT;
        INSERT INTO commits (id, count) VALUES (1, 0);
        """;

    private const string CountCommitsSql = """
        ALTER TABLE prefs ADD COLUMN commit_no INTEGER NOT NULL DEFAULT 0 CHECK (commit_no >= 0);
        """;
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal", CommitsSuffix];

    /// <summary>The suffix of the file beside the database that mirrors its commit count.</summary>
    public const string CommitsSuffix = "-commits";

    private const int CommitsRecordSize = 16;
    private const int NoCheckpointOnClose = 1006;

    private readonly Func<DateTime> clock;
    private readonly Action<string, string> moveFile;
    private readonly ValueTable table = new();
    private readonly FileStream lockFile;
    private readonly FolderLock? folderLock;
    private SqliteConnection? connection;
    // The statements of every set and delete are kept prepared and driven directly, so a set binds
    // its key and value straight from the strings and allocates nothing.
    private sqlite3_stmt? upsert;
    private sqlite3_stmt? delete;
    private sqlite3_stmt? deleteAll;
    private sqlite3_stmt? begin;
    private sqlite3_stmt? commit;
    private sqlite3_stmt? rollback;
    private sqlite3_stmt? countCommit;
    private SqliteCommand? checkpoint;
    private SafeFileHandle? commitsFile;
    // The commits the database holds; the record beside it is written with this number after each one.
    private long commits;
    // A change was made in the running transaction, so its commit counts; a set carries its number,
    // a transaction of deletes only writes it into the commits table.
    private bool changedInTransaction;
    private bool setInTransaction;
    private bool deletedInTransaction;
    private bool uncounted;
    private bool commitsWriteFailed;
    private bool disposed;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>.</summary>
    /// <param name="folder">The data folder; created when missing.</param>
    /// <param name="clock">The wall clock, used to name a damaged database that is moved aside.</param>
    /// <exception cref="StoreLockedException">Another copy of the game holds the folder.</exception>
    public SqliteKeyValueStore(string folder, Func<DateTime> clock)
        : this(folder, clock, RenameFile)
    {
    }

    /// <summary>As the public constructor, with the rename of one file given, so tests can make moving aside fail.</summary>
    internal SqliteKeyValueStore(string folder, Func<DateTime> clock, Action<string, string> moveFile)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(moveFile);
        this.clock = clock;
        this.moveFile = moveFile;
        Folder = Path.GetFullPath(folder);
        DatabasePath = Path.Combine(Folder, DatabaseFileName);
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreOpenException(Folder, e.Message, e);
        }
        CheckCompanionFiles();
        folderLock = FolderLock.Take(Folder);
        try
        {
            lockFile = TakeLock(Folder);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
        try
        {
            OpenWithRecovery();
        }
        catch (Exception e)
        {
            CloseDatabase();
            lockFile.Dispose();
            folderLock?.Dispose();
            // Busy, full, read-only or I/O errors of SQLite are the folder's problem, not the file's.
            if (e is SqliteException sqlite)
            {
                throw new StoreOpenException(Folder, "the database " + DatabasePath + " could not be opened: " + sqlite.Message, sqlite);
            }
            if (e is UnauthorizedAccessException)
            {
                throw new StoreOpenException(Folder, e.Message, e);
            }
            throw;
        }
    }

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>, naming damaged files by the wall clock.</summary>
    /// <exception cref="StoreLockedException">Another copy of the game holds the folder.</exception>
    public SqliteKeyValueStore(string folder, IClock clock)
        : this(folder, clock is null ? throw new ArgumentNullException(nameof(clock)) : () => clock.Now)
    {
    }

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Where a damaged database was moved at open, or null when the database opened cleanly.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Why the database was found damaged at open, or null when it opened cleanly.</summary>
    public string? DamageFound { get; private set; }

    /// <summary>The number of commits the store has made since it was created (or since it started counting).</summary>
    public long Commits => commits;

    /// <summary>The number of keys stored.</summary>
    public int Count => table.Count;

    public void SetInt(string key, int value) => Write(key, StoredValue.FromInt(value));

    public int GetInt(string key, int defaultValue = 0)
    {
        ThrowIfDisposed();
        return table.GetInt(key, defaultValue);
    }

    public void SetFloat(string key, float value) => Write(key, StoredValue.FromFloat(value));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ThrowIfDisposed();
        return table.GetFloat(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        ValueTable.CheckText(value);
        Write(key, StoredValue.FromText(value));
    }

    public string GetString(string key, string defaultValue = "")
    {
        ThrowIfDisposed();
        return table.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        return table.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        ValueTable.CheckKey(key);
        ThrowIfDisposed();
        BindText(delete!, 1, key);
        RunDelete(delete!, "Could not delete preference value");
        table.Remove(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        RunDelete(deleteAll!, "Could not delete preference values");
        table.Clear();
    }

    /// <summary>Checkpoints the log into the database file and flushes both to disk.</summary>
    /// <exception cref="InvalidOperationException">Called while a <see cref="Write"/> runs.</exception>
    public void Save()
    {
        ThrowIfDisposed();
        if (table.InTransaction)
        {
            throw new InvalidOperationException("The store cannot be saved while a transaction runs.");
        }
        try
        {
            checkpoint!.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new StoreWriteException("Could not save the preference store", e);
        }
    }

    public void Write(Action<IKeyValueWriter> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        ThrowIfDisposed();
        if (table.InTransaction)
        {
            changes(this);
            return;
        }
        if (Step(begin!) is { } failure)
        {
            throw new StoreWriteException(TransactionFailedMessage, failure);
        }
        table.Begin();
        changedInTransaction = setInTransaction = deletedInTransaction = false;
        try
        {
            changes(this);
        }
        catch
        {
            RollBack();
            throw;
        }
        if (deletedInTransaction && !setInTransaction)
        {
            raw.sqlite3_bind_int64(countCommit, 1, commits + 1);
        }
        if (((deletedInTransaction && !setInTransaction ? Step(countCommit!) : null) ?? Step(commit!)) is { } commitFailure)
        {
            RollBack();
            throw new StoreWriteException(TransactionFailedMessage, commitFailure);
        }
        // The commit is in the log now: what the reads saw during the changes stays.
        table.Commit();
        if (changedInTransaction)
        {
            Committed();
        }
    }

    public IReadOnlyList<KeyValuePair<string, object>> Entries()
    {
        ThrowIfDisposed();
        return table.Entries();
    }

    /// <summary>
    /// The rows that can still be read from the database moved aside at open, each of its declared kind;
    /// reading stops at the first damaged page. Nothing is written to the moved file.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object>> ReadMovedAside()
    {
        ThrowIfDisposed();
        var found = new List<KeyValuePair<string, object>>();
        if (MovedAsidePath is null || !File.Exists(MovedAsidePath))
        {
            return found;
        }
        var builder = new SqliteConnectionStringBuilder { DataSource = MovedAsidePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        try
        {
            using var damaged = new SqliteConnection(builder.ToString());
            damaged.Open();
            using var command = damaged.CreateCommand();
            command.CommandText = "SELECT key, kind, value, typeof(value) FROM prefs";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (ReadRow(reader) is { } row)
                {
                    found.Add(new(row.Key, row.Value.AsObject()));
                }
            }
        }
        catch (SqliteException e)
        {
            Debug.LogWarning("Reading what is left of " + MovedAsidePath + " stopped: " + e.Message);
        }
        catch (InvalidCastException e)
        {
            Debug.LogWarning("Reading what is left of " + MovedAsidePath + " stopped: " + e.Message);
        }
        return found;
    }

    public string? StartAgain(string reason)
    {
        ThrowIfDisposed();
        if (table.InTransaction)
        {
            throw new InvalidOperationException("The store cannot start again while a transaction runs.");
        }
        try
        {
            checkpoint!.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Debug.LogWarning("The key-value store could not be checkpointed before it was moved aside: " + e.Message);
        }
        CloseDatabase();
        string? aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store goes on with what it holds rather than with nothing.
            OpenAndLoad();
            throw new StoreDamagedException(Folder, reason, e);
        }
        Debug.LogError("The key-value store " + DatabasePath + " holds damaged values (" + reason + "); "
            + (aside is null ? "" : "it was moved aside as " + aside + " and ")
            + "a fresh store was started.");
        try
        {
            OpenAndLoad();
        }
        catch (SqliteException e)
        {
            throw new StoreOpenException(Folder, "the database " + DatabasePath + " could not be made again: " + e.Message, e);
        }
        return aside;
    }

    /// <summary>Saves, closes the database and releases the folder's lock.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            checkpoint?.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // Every committed set is already in the log; the next open replays it.
            Debug.LogWarning("The key-value store could not be checkpointed at close: " + e.Message);
        }
        CloseDatabase();
        lockFile.Dispose();
        folderLock?.Dispose();
    }

    /// <summary>Caps the database's size in pages, so tests can make the storage run full.</summary>
    internal void LimitPages(long maxPages)
    {
        ThrowIfDisposed();
        using var command = connection!.CreateCommand();
        command.CommandText = "PRAGMA max_page_count = " + maxPages.ToString(CultureInfo.InvariantCulture);
        command.ExecuteNonQuery();
    }

    private void Write(string key, StoredValue value)
    {
        ValueTable.CheckKey(key);
        ThrowIfDisposed();
        BindText(upsert!, 1, key);
        raw.sqlite3_bind_int(upsert, 2, (int)value.Kind);
        if (value.Kind == ValueKind.Text)
        {
            BindText(upsert!, 3, value.Text!);
        }
        else
        {
            raw.sqlite3_bind_int(upsert, 3, value.Bits);
        }
        raw.sqlite3_bind_int64(upsert, 4, commits + 1);
        // Outside a transaction the set is one statement that commits by itself.
        if (Step(upsert!) is { } failure)
        {
            throw new StoreWriteException(StoreWriteException.SetFailedMessage, failure);
        }
        Changed();
        // Only a committed value reaches the reads, so they never show what a crash would lose; inside a
        // transaction the reads see its own changes, and a rollback takes them back.
        table.Set(key, value);
    }

    private const string TransactionFailedMessage = "Could not store preference values";

    /// <summary>
    /// Runs a delete: inside a <see cref="Write"/> as part of it, outside one as its own transaction. The
    /// commit's number goes into the commits table, as no row is left to carry it (in a transaction only
    /// when no set in it carries the number, so a transaction still writes no page more).
    /// </summary>
    private void RunDelete(sqlite3_stmt statement, string failedMessage)
    {
        if (table.InTransaction)
        {
            if (Step(statement) is { } inner)
            {
                throw new StoreWriteException(failedMessage, inner);
            }
            changedInTransaction = deletedInTransaction = true;
            return;
        }
        raw.sqlite3_bind_int64(countCommit, 1, commits + 1);
        if ((Step(begin!) ?? Step(statement) ?? Step(countCommit!) ?? Step(commit!)) is { } failure)
        {
            RollBackDatabase();
            throw new StoreWriteException(failedMessage, failure);
        }
        Committed();
    }

    /// <summary>A change was stored: outside a transaction it was committed, inside one its commit counts.</summary>
    private void Changed()
    {
        if (table.InTransaction)
        {
            changedInTransaction = setInTransaction = true;
        }
        else
        {
            Committed();
        }
    }

    /// <summary>
    /// Counts a commit and writes the count beside the database. The write comes after the commit, so
    /// the record is never ahead of what the log holds; when it fails the record only lags behind.
    /// </summary>
    private void Committed()
    {
        commits++;
        WriteCommitsRecord();
    }

    private void WriteCommitsRecord()
    {
        Span<byte> record = stackalloc byte[CommitsRecordSize];
        BinaryPrimitives.WriteInt64LittleEndian(record, commits);
        BinaryPrimitives.WriteInt64LittleEndian(record[8..], ~commits);
        try
        {
            // One write of one small record over the last: a killed process leaves the old or the new one.
            RandomAccess.Write(commitsFile!, record, 0);
            commitsWriteFailed = false;
        }
        catch (IOException e)
        {
            if (!commitsWriteFailed)
            {
                Debug.LogWarning("The commit count beside " + DatabasePath + " could not be written: " + e.Message);
            }
            commitsWriteFailed = true;
        }
    }

    /// <summary>
    /// The count the record beside the database holds: 0 when there is none, null when it cannot be
    /// read (a torn or foreign record, which proves nothing).
    /// </summary>
    private long? ReadCommitsRecord()
    {
        var path = DatabasePath + CommitsSuffix;
        if (!File.Exists(path))
        {
            return 0;
        }
        Span<byte> record = stackalloc byte[CommitsRecordSize];
        int read;
        using (var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            read = RandomAccess.Read(file, record, 0);
        }
        if (read == 0)
        {
            return 0;
        }
        var count = BinaryPrimitives.ReadInt64LittleEndian(record);
        if (read < CommitsRecordSize || BinaryPrimitives.ReadInt64LittleEndian(record[8..]) != ~count || count < 0)
        {
            Debug.LogWarning("The commit count beside " + DatabasePath + " cannot be read; it is written again from the database's.");
            return null;
        }
        return count;
    }

    /// <summary>Undoes the running transaction in the database and in the reads.</summary>
    private void RollBack()
    {
        RollBackDatabase();
        table.RollBack();
    }

    private void RollBackDatabase()
    {
        // After a full disk or an I/O error SQLite may have rolled the transaction back by itself.
        if (raw.sqlite3_get_autocommit(connection!.Handle) == 0 && Step(rollback!) is { } failure)
        {
            // The changes were never committed, so a reopened store will not hold them either.
            Debug.LogWarning("The key-value store could not roll back a transaction: " + failure.Message);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static void BindText(sqlite3_stmt statement, int index, string text)
    {
        // An empty span has no address, which SQLite would bind as NULL instead of an empty text.
        var rc = text.Length == 0
            ? raw.sqlite3_bind_text(statement, index, "")
            : raw.sqlite3_bind_text16(statement, index, text.AsSpan());
        if (rc != raw.SQLITE_OK)
        {
            throw new StoreWriteException(StoreWriteException.SetFailedMessage, new SqliteException("Could not bind a value", rc));
        }
    }

    /// <summary>
    /// Runs the statement and resets it: outside a <see cref="Write"/> as its own transaction, inside one
    /// as part of it. The error, or null when it ran.
    /// </summary>
    private SqliteException? Step(sqlite3_stmt statement)
    {
        var rc = raw.sqlite3_step(statement);
        SqliteException? failure = null;
        if (rc != raw.SQLITE_DONE)
        {
            var db = connection!.Handle!;
            failure = new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(db));
        }
        raw.sqlite3_reset(statement);
        return failure;
    }

    private static FileStream TakeLock(string folder)
    {
        var path = Path.Combine(folder, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on the file (flock on Linux), which the
            // system drops when the holder exits in any way, so a crashed copy leaves no stale lock.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw StoreLockedException.ForFolder(folder, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreOpenException(folder, LockFileName + " cannot be opened: " + e.Message, e);
        }
    }

    /// <summary>
    /// Refuses a folder in the place of a file the store needs beside its database: SQLite would only
    /// report a disk I/O error for it.
    /// </summary>
    private void CheckCompanionFiles()
    {
        foreach (var name in (string[])[LockFileName, .. CompanionSuffixes.Select(s => DatabaseFileName + s)])
        {
            if (Directory.Exists(Path.Combine(Folder, name)))
            {
                throw new StoreOpenException(Folder, name + " is a folder, not a file");
            }
        }
    }

    // EWOULDBLOCK on Linux (11) and macOS (35); sharing and lock violations on Windows.
    private static bool IsLockConflict(IOException e) =>
        e.GetType() == typeof(IOException)
        && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private void OpenWithRecovery()
    {
        try
        {
            OpenAndLoad();
        }
        catch (Exception e) when (DamageReason(e) is { } reason)
        {
            CloseDatabase();
            string? aside;
            try
            {
                aside = MoveAside();
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                throw new StoreDamagedException(Folder, reason, move);
            }
            MovedAsidePath = aside;
            DamageFound = reason;
            Debug.LogError("The key-value store " + DatabasePath + " could not be opened (" + reason + "); "
                + (aside is null ? "" : "it was moved aside as " + aside + " and ")
                + "a fresh store was started.");
            OpenAndLoad();
        }
    }

    /// <summary>The reason to give up a database that failed to open, or null when the failure is not the file's fault.</summary>
    private static string? DamageReason(Exception e) => e switch
    {
        DamagedDatabaseException damaged => damaged.Message,
        // Busy, full, cannot-open, out of memory, read-only or I/O errors say nothing about the file's
        // content: those are passed on, so a sound database is never given up for them.
        SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase } sqlite => sqlite.Message,
        _ => null,
    };

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    /// <summary>
    /// Refuses what is plainly not a database before SQLite opens it: SQLite would delete the -wal file
    /// beside such a file when it closes it, and that file is moved aside with the rest.
    /// </summary>
    private void CheckFileHeader()
    {
        if (Directory.Exists(DatabasePath))
        {
            throw new DamagedDatabaseException("a folder is in the database file's place");
        }
        if (!File.Exists(DatabasePath))
        {
            return;
        }
        Span<byte> header = stackalloc byte[16];
        int read;
        using (var file = new FileStream(DatabasePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (read > 0 && (read < header.Length || !header.SequenceEqual(SqliteHeader)))
        {
            throw new DamagedDatabaseException("file is not a database");
        }
        // SQLite would take an empty file for a new database and the player would silently start again.
        // A store that was only just created keeps its first commits in the log, so an empty file
        // without a log is what was left of a database that lost its content.
        if (read == 0 && !HasLog())
        {
            throw new DamagedDatabaseException("the database file is empty");
        }
    }

    private bool HasLog()
    {
        var log = new FileInfo(DatabasePath + "-wal");
        return log.Exists && log.Length > 0;
    }

    private void OpenAndLoad()
    {
        table.Clear();
        CheckFileHeader();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        // Until the file is known to be sound, closing it must not checkpoint the log into it and delete
        // the log: a damaged store is kept as it was found.
        SetCheckpointOnClose(false);

        // Exclusive locking keeps the log index in private memory (no -shm file) and keeps other
        // programs out of the file for as long as the store is open.
        Execute("PRAGMA locking_mode = EXCLUSIVE");

        // Only read until the file is known to be a sound store: a damaged or foreign file is moved
        // aside exactly as it was found.
        CheckIntegrity();
        var fresh = CheckSchema();
        var counted = fresh ? 0 : uncounted ? (long?)null : ReadCommitCount();
        if (ReadCommitsRecord() is { } recorded && (counted ?? 0) < recorded)
        {
            throw new DamagedDatabaseException(LostCommits(recorded, counted ?? 0));
        }
        SetCheckpointOnClose(true);

        var journal = Convert.ToString(Scalar("PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
        if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new IOException("The key-value store " + DatabasePath + " could not be switched to WAL mode (" + journal + ").");
        }
        Execute("PRAGMA synchronous = NORMAL");
        if (fresh)
        {
            CreateSchema();
        }
        else if (counted is null)
        {
            // A store made before commits were counted starts counting now.
            using var transaction = connection!.BeginTransaction();
            Execute(CountCommitsSql);
            Execute(CreateCommitsSql);
            transaction.Commit();
        }
        commits = counted ?? 0;
        LoadValues();
        PrepareCommands();
        commitsFile = File.OpenHandle(DatabasePath + CommitsSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        commitsWriteFailed = false;
        WriteCommitsRecord();
    }

    private static string LostCommits(long recorded, long held)
    {
        var lost = recorded - held;
        return "the store went back in time: "
            + lost.ToString(CultureInfo.InvariantCulture) + (lost == 1 ? " commit was" : " commits were")
            + " lost (the database holds " + held.ToString(CultureInfo.InvariantCulture) + " of the "
            + recorded.ToString(CultureInfo.InvariantCulture) + " made; its log was cut short or damaged)";
    }

    private void SetCheckpointOnClose(bool on)
    {
        var rc = raw.sqlite3_db_config(connection!.Handle, NoCheckpointOnClose, on ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException("Could not set the checkpoint at close", rc);
        }
    }

    /// <summary>The number of the last commit the database holds: the highest of the rows' and of the deletes'.</summary>
    private long ReadCommitCount()
    {
        var columns = new List<string>();
        using (var command = connection!.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('commits') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }
        if (!columns.SequenceEqual(CommitsColumns, StringComparer.Ordinal))
        {
            throw new DamagedDatabaseException("wrong schema: table commits has columns (" + string.Join(", ", columns) + ")");
        }
        var rows = new List<object>();
        using (var command = connection!.CreateCommand())
        {
            command.CommandText = "SELECT count FROM commits";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add(reader.GetValue(0));
            }
        }
        if (rows is not [long deleted] || deleted < 0)
        {
            throw new DamagedDatabaseException("the commit count is damaged (" + string.Join(", ", rows) + ")");
        }
        var written = Scalar("SELECT max(commit_no) FROM prefs") is long highest ? highest : 0;
        return Math.Max(deleted, written);
    }

    private void CheckIntegrity()
    {
        using var command = connection!.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(5)";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            problems.Add(reader.GetString(0));
        }
        if (problems.Count != 1 || problems[0] != "ok")
        {
            throw new DamagedDatabaseException("integrity check failed: " + string.Join("; ", problems));
        }
    }

    /// <summary>Checks that the database is this store's; true when it is empty and needs the schema.</summary>
    private bool CheckSchema()
    {
        uncounted = false;
        var applicationId = Convert.ToInt64(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
        var version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        var objects = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        if (applicationId == 0 && version == 0 && objects == 0)
        {
            return true;
        }
        if (applicationId != ApplicationId)
        {
            throw new DamagedDatabaseException("not a key-value store database (application id " + applicationId.ToString(CultureInfo.InvariantCulture) + ")");
        }
        if (version != SchemaVersion)
        {
            throw new DamagedDatabaseException("unknown schema version " + version.ToString(CultureInfo.InvariantCulture));
        }
        var columns = new List<string>();
        using (var command = connection!.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }
        uncounted = columns.SequenceEqual(UncountedColumns, StringComparer.Ordinal);
        if (!uncounted && !columns.SequenceEqual(ExpectedColumns, StringComparer.Ordinal))
        {
            throw new DamagedDatabaseException("wrong schema: table prefs has columns (" + string.Join(", ", columns) + ")");
        }
        return false;
    }

    private void CreateSchema()
    {
        using var transaction = connection!.BeginTransaction();
        Execute(CreateSchemaSql);
        Execute(CreateCommitsSql);
        Execute("PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture));
        Execute("PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
        transaction.Commit();
    }

    private void LoadValues()
    {
        using var command = connection!.CreateCommand();
        command.CommandText = "SELECT key, kind, value, typeof(value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (ReadRow(reader) is not { } row)
            {
                throw new DamagedDatabaseException("the value of key \"" + reader.GetString(0) + "\" is not of its kind " + reader.GetInt64(1).ToString(CultureInfo.InvariantCulture));
            }
            table.Set(row.Key, row.Value);
        }
    }

    /// <summary>One row of the prefs table as a value of its kind, or null when the value is not of its kind.</summary>
    private static (string Key, StoredValue Value)? ReadRow(SqliteDataReader reader)
    {
        var key = reader.GetString(0);
        var kind = reader.GetInt64(1);
        var type = reader.GetString(3);
        if (kind == (long)ValueKind.Text && type == "text")
        {
            return (key, StoredValue.FromText(reader.GetString(2)));
        }
        if (kind is (long)ValueKind.Int or (long)ValueKind.Float && type == "integer"
            && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
        {
            return (key, new StoredValue((ValueKind)kind, (int)reader.GetInt64(2), null));
        }
        return null;
    }

    private void PrepareCommands()
    {
        upsert = PrepareStatement("INSERT INTO prefs (key, kind, value, commit_no) VALUES (?1, ?2, ?3, ?4) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value, commit_no = excluded.commit_no");
        delete = PrepareStatement("DELETE FROM prefs WHERE key = ?1");
        deleteAll = PrepareStatement("DELETE FROM prefs");
        begin = PrepareStatement("BEGIN IMMEDIATE");
        commit = PrepareStatement("COMMIT");
        rollback = PrepareStatement("ROLLBACK");
        countCommit = PrepareStatement("UPDATE commits SET count = ?1 WHERE id = 1");

        checkpoint = connection!.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        checkpoint.Prepare();
    }

    private sqlite3_stmt PrepareStatement(string sql)
    {
        var db = connection!.Handle!;
        var rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            var failure = new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(db));
            statement?.Dispose();
            throw failure;
        }
        return statement;
    }

    private void CloseDatabase()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        begin?.Dispose();
        commit?.Dispose();
        rollback?.Dispose();
        countCommit?.Dispose();
        checkpoint?.Dispose();
        upsert = delete = deleteAll = begin = commit = rollback = countCommit = null;
        checkpoint = null;
        connection?.Dispose();
        connection = null;
        commitsFile?.Dispose();
        commitsFile = null;
    }

    /// <summary>Moves the database and its companion files aside; returns the new name, or null when there was no file.</summary>
    private string? MoveAside()
    {
        if (!File.Exists(DatabasePath) && !Directory.Exists(DatabasePath))
        {
            return null;
        }
        var stem = DatabasePath + ".damaged-" + clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stem;
        for (var n = 2; Taken(target); n++)
        {
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        var moved = new List<(string From, string To)>();
        try
        {
            Move(DatabasePath, target);
            foreach (var suffix in CompanionSuffixes)
            {
                if (File.Exists(DatabasePath + suffix))
                {
                    Move(DatabasePath + suffix, target + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A database without its log (or a log without its database) is worse than both left as
            // they were: whatever was moved goes back.
            for (var i = moved.Count - 1; i >= 0; i--)
            {
                try
                {
                    moveFile(moved[i].To, moved[i].From);
                }
                catch (Exception back) when (back is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("The key-value store could not put " + moved[i].To + " back as " + moved[i].From + ": " + back.Message);
                }
            }
            throw;
        }
        return target;

        static bool Taken(string path) =>
            File.Exists(path) || Directory.Exists(path) || CompanionSuffixes.Any(s => File.Exists(path + s));

        void Move(string from, string to)
        {
            if (Directory.Exists(from))
            {
                Directory.Move(from, to);
            }
            else
            {
                moveFile(from, to);
            }
            moved.Add((from, to));
        }
    }

    /// <summary>
    /// Renames a file in one step. The target is known to be free, and a rename that may replace it is
    /// one system call that happens or not; the plain move makes a second name first and removes the
    /// first one after, which leaves a copy behind when only the removal is refused.
    /// </summary>
    private static void RenameFile(string from, string to) => File.Move(from, to, overwrite: true);

    private void Execute(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>The database opened but is not a sound store.</summary>
    private sealed class DamagedDatabaseException(string message) : Exception(message);
}
