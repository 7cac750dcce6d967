/*
 * Each test opens real stores on a temporary folder of its own and judges them by the moved-aside
 * path, the lines logged and the values read back. The constructor swaps the global debug log for
 * a private one and disposal puts the old one back, so a test sees just the lines logged during
 * its own run. A fixed clock makes the names of moved-aside files predictable. Damage is done to
 * the files while no store is open, because an open store locks its folder; most tests then reopen
 * the folder to see what really reached the disk.
 */
using Microsoft.Data.Sqlite;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>The SQLite store's own behaviour: damaged databases, the folder lock, full storage and saving.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SqliteStoreTests : IDisposable
{
    /// <summary>
    /// Shows up in moved-aside names: 2024-01-02 03:04:05 becomes the suffix 20240102-030405 that
    /// the tests spell out.
    /// </summary>
    private static readonly DateTime Moment = new(2024, 1, 2, 3, 4, 5);
    private static readonly Func<DateTime> Clock = () => Moment;
    private readonly TempFolder folder = new();
    private readonly DebugLog log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the log that was
    /// current before the constructor replaces it.
    /// </summary>
    private readonly DebugLog previousLog = Debug.Current;

    public SqliteStoreTests()
    {
        Debug.Current = log;
    }

    public void Dispose()
    {
        Debug.Current = previousLog;
        folder.Dispose();
    }

    private string DatabasePath => folder.File(SqliteKeyValueStore.DatabaseFileName);

    private SqliteKeyValueStore Open() => new(folder.Path, Clock);

    /// <summary>Writes a store of many keys and closes it, so the database file holds several pages.</summary>
    private void WriteSoundStore()
    {
        using var store = Open();
        // 300 values of 100 characters make at least 30,000 bytes, well over one 4096-byte page.
        // The letter cycles through the alphabet, so key1 holds 100 times 'b', which the
        // sound-database test checks.
        for (var i = 0; i < 300; i++)
        {
            store.SetString("key" + i, new string((char)('a' + (i % 26)), 100));
        }
    }

    /// <summary>
    /// Each name must match a case in Damage exactly; an unmatched name damages nothing, and the
    /// theory then fails because no file was moved aside.
    /// </summary>
    public static TheoryData<string> Damages() => new()
    {
        "garbage bytes",
        "truncated",
        "foreign database",
        "unknown schema version",
        "value of the wrong kind",
        "a folder in its place",
        "an empty file",
    };

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "garbage bytes":
                var garbage = new byte[8192];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(DatabasePath, garbage);
                break;
            case "truncated":
                WriteSoundStore();
                using (var file = new FileStream(DatabasePath, FileMode.Open))
                {
                    // Keeps the start of the file but cuts inside a page: 40,960 bytes would
                    // become 20,580, which is five whole 4096-byte pages and 100 bytes.
                    file.SetLength(file.Length / 2 + 100);
                }
                break;
            case "foreign database":
                // Creates a valid SQLite database, so the store has to reject it for its contents
                // and not for its format.
                RunSql("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;
            case "unknown schema version":
                WriteSoundStore();
                RunSql("PRAGMA user_version = 7;");
                break;
            case "value of the wrong kind":
                WriteSoundStore();
                RunSql("PRAGMA ignore_check_constraints = ON; UPDATE prefs SET kind = 1 WHERE key = 'key1';");
                break;
            case "an empty file":
                WriteSoundStore();
                File.WriteAllBytes(DatabasePath, []);
                break;
            case "a folder in its place":
                // The file inside keeps the folder from being empty, so moving it aside has to
                // cope with a folder that has contents.
                Directory.CreateDirectory(DatabasePath);
                File.WriteAllText(Path.Combine(DatabasePath, "inside.txt"), "x");
                break;
        }
    }

    private void RunSql(string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open while the store tries to move it.
        using var connection = new SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_is_moved_aside_logged_and_replaced_by_a_fresh_store(string damage)
    {
        Damage(damage);
        // Taken before opening, since opening moves the file. It is null for the folder case,
        // which skips the byte comparison below.
        var damagedBytes = File.Exists(DatabasePath) ? File.ReadAllBytes(DatabasePath) : null;

        using (var store = Open())
        {
            var aside = folder.File("store.db.damaged-20240102-030405");
            Assert.Equal(aside, store.MovedAsidePath);
            Assert.True(File.Exists(aside) || Directory.Exists(aside));
            if (damagedBytes is not null)
            {
                Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
            }
            Assert.True(log.Contains("moved aside as " + aside, LogLevel.Error), string.Join("\n", log.Lines));
            Assert.Equal(0, store.Count);
            // Written to the replacement store and read after reopening, which proves that the
            // fresh database persists and is not itself taken for damaged.
            store.SetInt("fresh", 5);
        }

        // Drops the expected error, so the empty-log check below covers the reopening alone.
        log.Clear();
        using var reopened = Open();
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(5, reopened.GetInt("fresh"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_second_damage_in_the_same_second_gets_its_own_name_and_companion_files_move_too()
    {
        File.WriteAllText(DatabasePath, "not a database, first");
        // Opening and closing at once is enough to move the first file aside; the fresh database
        // left behind is then overwritten with the second damage.
        using (Open())
        {
        }
        File.WriteAllText(DatabasePath, "not a database, second");
        File.WriteAllText(DatabasePath + "-wal", "log of the second");

        using var store = Open();

        // The clock has not moved, so the plain name is already taken and the second file gets
        // "-2". Its log follows the new name, with "-wal" after the number.
        var second = folder.File("store.db.damaged-20240102-030405-2");
        Assert.Equal(second, store.MovedAsidePath);
        Assert.Equal("not a database, first", File.ReadAllText(folder.File("store.db.damaged-20240102-030405")));
        Assert.Equal("not a database, second", File.ReadAllText(second));
        Assert.Equal("log of the second", File.ReadAllText(second + "-wal"));
    }

    [Fact]
    public void A_sound_database_opens_without_moving_or_logging()
    {
        WriteSoundStore();
        using var store = Open();
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(300, store.Count);
        Assert.Equal(new string('b', 100), store.GetString("key1"));
        Assert.Empty(log.Lines);
        Assert.Single(Directory.GetFiles(folder.Path, "store.db*"), f => f.EndsWith("store.db", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_store_on_the_same_folder_is_refused_until_the_first_closes()
    {
        var first = Open();
        first.SetInt("owner", 1);

        var refused = Assert.Throws<StoreLockedException>(Open);
        Assert.Equal("Another copy of the game is using " + Path.GetFullPath(folder.Path), refused.Message);
        // The refused attempt must not disturb the owner, whose store still answers.
        Assert.Equal(1, first.GetInt("owner"));

        // Disposed by hand, not by a using declaration, because the lock has to be released in the
        // middle of the test.
        first.Dispose();
        using var second = Open();
        Assert.Equal(1, second.GetInt("owner"));
    }

    [Fact]
    public void Deleting_the_lock_file_does_not_let_a_second_store_in()
    {
        using var first = Open();
        first.SetInt("owner", 1);
        // A second store now finds no lock file at the path and must still be refused, so the
        // exclusion cannot rest on that file being there.
        File.Delete(folder.File(SqliteKeyValueStore.LockFileName));

        Assert.Throws<StoreLockedException>(Open);
        Assert.Equal(1, first.GetInt("owner"));
    }

    [Fact]
    public void A_new_store_whose_values_are_still_only_in_its_log_is_not_taken_for_damaged()
    {
        // What a copy killed right after its first writes leaves: the database file may still be empty.
        using var copy = new TempFolder();
        using (var store = Open())
        {
            store.SetInt("coins", 77);
            // Copied while the store is still open and unsaved, so the wildcard picks up the log
            // beside the database; after closing, the values could already be in the main file.
            foreach (var file in Directory.GetFiles(folder.Path, "store.db*"))
            {
                File.Copy(file, copy.File(Path.GetFileName(file)));
            }
        }
        using var fromCopy = new SqliteKeyValueStore(copy.Path, Clock);
        Assert.Null(fromCopy.MovedAsidePath);
        Assert.Equal(77, fromCopy.GetInt("coins"));
    }

    [Fact]
    public void A_set_that_storage_cannot_keep_throws_and_leaves_the_last_kept_value()
    {
        using (var store = Open())
        {
            store.SetString("big", "small");
            store.Save();
            // Save comes first so that the file length covers everything written. The limit then
            // equals the current page count: 12,288 bytes would give 3 pages, while a million
            // characters need over 240.
            store.LimitPages(new FileInfo(DatabasePath).Length / 4096);

            var failure = Assert.Throws<StoreWriteException>(() => store.SetString("big", new string('z', 1_000_000)));

            Assert.Equal("Could not store preference value", failure.Message);
            Assert.IsType<SqliteException>(failure.InnerException);
            Assert.Equal("small", store.GetString("big"));
            // The same failure for a key that never existed: it must stay absent, not appear with
            // an empty or partial value.
            Assert.Throws<StoreWriteException>(() => store.SetString("other", new string('y', 1_000_000)));
            Assert.False(store.HasKey("other"));
            // A small value still fits in the existing pages, which shows that the failed writes
            // left the store usable.
            store.SetInt("still works", 1);
        }
        using var reopened = Open();
        Assert.Equal("small", reopened.GetString("big"));
        Assert.Equal(1, reopened.GetInt("still works"));
    }

    [Fact]
    public void Save_puts_every_value_into_the_database_file_itself()
    {
        using var store = Open();
        store.SetInt("coins", 1234);
        store.SetString("name", "viking");
        store.Save();

        // A copy of the database file alone, without the log, already holds the values.
        using var copy = new TempFolder();
        // The store is still open here, so closing it cannot be what moved the values into the
        // file; only Save can.
        File.Copy(DatabasePath, copy.File(SqliteKeyValueStore.DatabaseFileName));
        using var fromCopy = new SqliteKeyValueStore(copy.Path, Clock);
        Assert.Null(fromCopy.MovedAsidePath);
        Assert.Equal(1234, fromCopy.GetInt("coins"));
        Assert.Equal("viking", fromCopy.GetString("name"));
    }

    [Fact]
    public void A_closed_store_refuses_every_call()
    {
        var store = Open();
        store.Dispose();
        // A second Dispose must do nothing rather than throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(store.Save);
    }
}
