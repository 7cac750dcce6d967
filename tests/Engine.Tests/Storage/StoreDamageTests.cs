using System.Globalization;
using Microsoft.Data.Sqlite;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Damage the SQLite store finds when it opens: a log that lost commits after a kill (cut short,
/// damaged, gone), a damaged store that cannot be moved aside, and the stores that must open without
/// an alarm (a fresh folder, a store made before commits were counted, a count beside it that lags).
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StoreDamageTests : IDisposable
{
    private static readonly DateTime Moment = new(2024, 1, 2, 3, 4, 5);
    private const int WalHeader = 32;
    private const int FrameHeader = 24;
    private const int PageSize = 4096;
    private readonly TempFolder folder = new();
    private readonly DebugLog log = new();
    private readonly DebugLog previousLog = Debug.Current;

    public StoreDamageTests() => Debug.Current = log;

    public void Dispose()
    {
        Debug.Current = previousLog;
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private string DatabasePath => folder.File(SqliteKeyValueStore.DatabaseFileName);

    private string LogPath => DatabasePath + "-wal";

    private string CountPath => DatabasePath + SqliteKeyValueStore.CommitsSuffix;

    private SqliteKeyValueStore Open() => new(folder.Path, () => Moment);

    /// <summary>The files of the folder as a killed process leaves them: taken while the store is open.</summary>
    private Dictionary<string, byte[]> TakeFiles() =>
        Directory.GetFiles(folder.Path, "store.db*").ToDictionary(f => f, File.ReadAllBytes);

    private static void PutBack(Dictionary<string, byte[]> files)
    {
        foreach (var (path, bytes) in files)
        {
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>
    /// A store whose saved state holds coins 1000 and level 3, and whose log then took the later
    /// changes <paramref name="later"/>; the folder is left as a kill after them leaves it.
    /// </summary>
    private void KilledAfter(Action<SqliteKeyValueStore> later)
    {
        Dictionary<string, byte[]> files;
        using (var store = Open())
        {
            store.SetString("coins", "1000");
            store.SetInt("level", 3);
            store.SetString("gone", "soon");
            store.Save();
            later(store);
            files = TakeFiles();
        }
        foreach (var path in Directory.GetFiles(folder.Path, "store.db*"))
        {
            File.Delete(path);
        }
        PutBack(files);
        Assert.True(new FileInfo(LogPath).Length > WalHeader, "the later changes are not in the log");
    }

    private static void Later(SqliteKeyValueStore store)
    {
        store.SetString("coins", "1321");
        store.SetInt("level", 4);
    }

    /// <summary>Each loss of commits, and the values the kept-aside store still reads.</summary>
    public static TheoryData<string, string, int> LostCommits => new()
    {
        { "a log cut inside its first frame", "1000", 3 },
        { "a log cut inside its last frame", "1321", 3 },
        { "a byte of a frame flipped", "1000", 3 },
        { "a damaged log header", "1000", 3 },
        { "the log deleted", "1000", 3 },
        { "a delete in a cut log", "1000", 3 },
        { "a transaction in a cut log", "1000", 3 },
        { "a transaction of deletes only in a cut log", "1000", 3 },
    };

    private void LoseCommits(string damage)
    {
        switch (damage)
        {
            case "a log cut inside its first frame":
                KilledAfter(Later);
                Cut(WalHeader + 100);
                break;
            case "a log cut inside its last frame":
                KilledAfter(Later);
                Cut(WalHeader + FrameHeader + PageSize + 100);
                break;
            case "a byte of a frame flipped":
                KilledAfter(Later);
                Flip(WalHeader + FrameHeader + 2000);
                break;
            case "a damaged log header":
                KilledAfter(Later);
                Flip(20);
                break;
            case "the log deleted":
                KilledAfter(Later);
                File.Delete(LogPath);
                break;
            case "a delete in a cut log":
                KilledAfter(s => s.DeleteKey("gone"));
                Cut(WalHeader + 100);
                break;
            case "a transaction of deletes only in a cut log":
                KilledAfter(s => s.Write(tx => { tx.DeleteKey("gone"); tx.DeleteKey("nothing"); }));
                Cut(WalHeader + 100);
                break;
            case "a transaction in a cut log":
                KilledAfter(s => s.Write(tx => { tx.SetString("coins", "1500"); tx.DeleteKey("gone"); }));
                Cut(WalHeader + 100);
                break;
        }
    }

    private void Cut(long length)
    {
        using var file = new FileStream(LogPath, FileMode.Open, FileAccess.Write);
        Assert.True(file.Length > length, "the log is shorter than the cut");
        file.SetLength(length);
    }

    private void Flip(long offset)
    {
        using var file = new FileStream(LogPath, FileMode.Open, FileAccess.ReadWrite);
        file.Position = offset;
        var b = file.ReadByte();
        file.Position = offset;
        file.WriteByte((byte)(b ^ 0x40));
    }

    [Theory]
    [MemberData(nameof(LostCommits))]
    public void A_log_that_lost_commits_is_noticed_kept_aside_with_its_companions_and_said(string damage, string coins, int level)
    {
        LoseCommits(damage);
        var logBefore = File.Exists(LogPath) ? File.ReadAllBytes(LogPath) : [];
        var databaseBefore = File.ReadAllBytes(DatabasePath);

        using (var store = Open())
        {
            Assert.NotNull(store.DamageFound);
            Assert.Contains("went back in time", store.DamageFound, StringComparison.Ordinal);
            Assert.True(log.Contains("could not be opened (the store went back in time", LogLevel.Error), string.Join("\n", log.Lines));

            // Kept exactly as found, with the log and the count beside it.
            var aside = store.MovedAsidePath!;
            Assert.Equal(databaseBefore, File.ReadAllBytes(aside));
            // (Opening a database whose log is gone leaves an empty log beside it.)
            Assert.Equal(logBefore, File.Exists(aside + "-wal") ? File.ReadAllBytes(aside + "-wal") : []);
            Assert.True(File.Exists(aside + SqliteKeyValueStore.CommitsSuffix));

            // What the kept store still holds is there to be carried over; the new store starts empty.
            var kept = store.ReadMovedAside().ToDictionary(e => e.Key, e => e.Value);
            Assert.Equal(coins, kept["coins"]);
            Assert.Equal(level, kept["level"]);
            Assert.Equal(0, store.Count);
            store.SetString("coins", coins);
        }

        // The fresh store is sound: no second alarm.
        using var again = Open();
        Assert.Null(again.DamageFound);
        Assert.Equal(coins, again.GetString("coins"));
    }

    /// <summary>Stores that are no damage, each opened twice with sets in between.</summary>
    public static TheoryData<string> SoundStores => new()
    {
        "a fresh folder",
        "a store made before commits were counted",
        "a count beside the store that lags behind",
        "a count beside the store that is gone",
        "a torn count beside the store",
        "a kill between a commit and its count",
        "a transaction that changes nothing",
    };

    [Theory]
    [MemberData(nameof(SoundStores))]
    public void A_store_that_lost_nothing_opens_without_an_alarm(string name)
    {
        switch (name)
        {
            case "a fresh folder":
                break;
            case "a store made before commits were counted":
                MakeUncountedStore();
                break;
            case "a count beside the store that lags behind":
                WriteSome(5);
                using (var store = Open())
                {
                    var files = TakeFiles();
                    store.SetInt("extra", 1);
                    store.Dispose();
                    File.WriteAllBytes(CountPath, files[CountPath]);
                }
                break;
            case "a count beside the store that is gone":
                WriteSome(5);
                File.Delete(CountPath);
                break;
            case "a torn count beside the store":
                WriteSome(5);
                var torn = File.ReadAllBytes(CountPath);
                torn[3] ^= 0x10;
                File.WriteAllBytes(CountPath, torn);
                break;
            case "a kill between a commit and its count":
                Dictionary<string, byte[]> before;
                using (var store = Open())
                {
                    store.SetInt("a", 1);
                    before = TakeFiles();
                    store.SetInt("a", 2);
                    var after = TakeFiles();
                    // The commit is in the log; the count beside it is still the one before.
                    after[CountPath] = before[CountPath];
                    before = after;
                }
                PutBack(before);
                break;
            case "a transaction that changes nothing":
                using (var store = Open())
                {
                    store.SetInt("a", 1);
                    store.Write(_ => { });
                    var files = TakeFiles();
                    store.Dispose();
                    PutBack(files);
                }
                break;
        }
        for (var round = 0; round < 2; round++)
        {
            using var store = Open();
            Assert.True(store.DamageFound is null, name + ", round " + round + ": " + store.DamageFound);
            Assert.Null(store.MovedAsidePath);
            store.SetInt("round", round);
            store.DeleteKey("nothing");
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
        Assert.False(log.Contains("could not be opened"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_store_made_before_commits_were_counted_keeps_its_values_and_is_guarded_from_then_on()
    {
        MakeUncountedStore();
        using (var store = Open())
        {
            Assert.Null(store.DamageFound);
            Assert.Equal("777", store.GetString("coins"));
        }
        LoseCommitsOfOpenStore();
        using var damaged = Open();
        Assert.Contains("went back in time", damaged.DamageFound, StringComparison.Ordinal);
        Assert.Equal("777", damaged.ReadMovedAside().Single(e => e.Key == "coins").Value);
    }

    /// <summary>Sets a value in the log of the store in the folder, kills it there and cuts the log.</summary>
    private void LoseCommitsOfOpenStore()
    {
        Dictionary<string, byte[]> files;
        using (var store = Open())
        {
            store.SetString("coins", "778");
            files = TakeFiles();
        }
        PutBack(files);
        Cut(WalHeader + 100);
    }

    private void WriteSome(int count)
    {
        using var store = Open();
        for (var i = 0; i < count; i++)
        {
            store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
        }
    }

    /// <summary>A database as stores were made before commits were counted: three columns, no commits table, no count beside it.</summary>
    private void MakeUncountedStore()
    {
        using var connection = new SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE prefs (
                key TEXT NOT NULL PRIMARY KEY,
                kind INTEGER NOT NULL CHECK (kind IN (1, 2, 3)),
                value ANY NOT NULL CHECK (CASE kind
                    WHEN 3 THEN typeof(value) = 'text'
                    ELSE typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647 END)
            ) STRICT, WITHOUT ROWID;
            PRAGMA application_id = 1381124950;
            PRAGMA user_version = 1;
            INSERT INTO prefs VALUES ('coins', 3, '777'), ('level', 1, 5);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Ways a rename can be refused: the database's, or only its log's after the database moved.</summary>
    public static TheoryData<string> RefusedMoves => new() { "the database", "the log" };

    [Theory]
    [MemberData(nameof(RefusedMoves))]
    public void A_damaged_store_that_cannot_be_moved_aside_fails_with_one_line_and_leaves_no_copy(string refused)
    {
        KilledAfter(Later);
        Cut(WalHeader + 100);
        var before = Snapshot();
        void Move(string from, string to)
        {
            if (refused == "the database" || from.EndsWith("-wal", StringComparison.Ordinal))
            {
                throw new UnauthorizedAccessException("Access to the path '" + to + "' is denied.");
            }
            File.Move(from, to, overwrite: true);
        }

        for (var start = 0; start < 3; start++)
        {
            var e = Assert.Throws<StoreDamagedException>(() => new SqliteKeyValueStore(folder.Path, () => Moment, Move));
            Assert.StartsWith("the store in " + Path.GetFullPath(folder.Path) + " is damaged and cannot be moved aside: Access to the path", e.Message, StringComparison.Ordinal);
            Assert.Contains("went back in time", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
            // Every file is where and as it was: nothing moved, nothing copied.
            Assert.Equal(before, Snapshot());
        }

        // Once the folder lets it, the same damage is moved aside as usual.
        using var store = Open();
        Assert.Contains("went back in time", store.DamageFound, StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_found_damaged_later_that_cannot_be_moved_aside_keeps_what_it_holds()
    {
        var refuse = false;
        using var store = new SqliteKeyValueStore(folder.Path, () => Moment, (from, to) =>
        {
            if (refuse)
            {
                throw new IOException("Operation not permitted");
            }
            File.Move(from, to, overwrite: true);
        });
        store.SetString("coins", "-5");
        refuse = true;
        var before = Directory.GetFiles(folder.Path).Order().ToList();
        var e = Assert.Throws<StoreDamagedException>(() => store.StartAgain("coins: -5 is below 0"));
        Assert.Equal("the store in " + Path.GetFullPath(folder.Path) + " is damaged and cannot be moved aside: Operation not permitted (the damage: coins: -5 is below 0)", e.Message);
        Assert.Equal("-5", store.GetString("coins"));
        Assert.Equal(before, Directory.GetFiles(folder.Path).Order().ToList());
        store.SetString("coins", "0");
    }

    /// <summary>Every file of the folder but the lock, with its bytes.</summary>
    private List<(string Name, string Bytes)> Snapshot() =>
        Directory.GetFiles(folder.Path)
            .Where(f => Path.GetFileName(f) != SqliteKeyValueStore.LockFileName)
            .Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), Convert.ToBase64String(File.ReadAllBytes(f))))
            .ToList();

    [Fact]
    public async Task A_log_cut_after_a_real_kill_is_noticed_at_the_next_open()
    {
        // The writer commits in a loop and is killed with SIGKILL after many acknowledged changes. The
        // log is then cut at the start of its second-to-last commit, found in the log itself: the last
        // acknowledged commit is lost whether or not the kill came before its count was mirrored. How
        // far the writer got before the kill depends on the machine's speed, and a checkpoint may just
        // have started the log afresh; a log that holds too few commits of its own is written further.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        long cut = -1;
        for (var attempt = 0; attempt < 5 && cut < 0; attempt++)
        {
            using (var child = ChildWriter.Start(folder.Path, "0"))
            {
                var acknowledged = 0;
                while (acknowledged < 200)
                {
                    var line = await child.StandardOutput.ReadLineAsync(cancel.Token) ?? throw new InvalidOperationException("the writer stopped early");
                    acknowledged += line == "ok" ? 1 : 0;
                }
                child.Kill();
                await child.WaitForExitAsync(cancel.Token);
                Assert.Equal(128 + 9, child.ExitCode);
            }
            var commits = CommitFrameStarts(File.ReadAllBytes(LogPath));
            cut = commits.Count >= 3 ? commits[^2] : -1;
        }
        Assert.True(cut > 0, "the writer's log never held three commits of its own");
        Cut(cut);

        using var store = Open();
        Assert.Contains("went back in time", store.DamageFound, StringComparison.Ordinal);
        Assert.True(File.Exists(store.MovedAsidePath! + "-wal"));
        Assert.NotEmpty(store.ReadMovedAside());
    }

    /// <summary>
    /// Where each commit of the log's current generation starts: the offset of the first frame after the
    /// previous commit frame. Frames of an earlier generation (other salts) are not the log's own and end the walk.
    /// </summary>
    private static List<long> CommitFrameStarts(byte[] log)
    {
        const int HeaderSize = 32, FrameHeaderSize = 24;
        var starts = new List<long>();
        if (log.Length < HeaderSize)
        {
            return starts;
        }
        var pageSize = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(8));
        var salts = log.AsSpan(16, 8).ToArray();
        long transactionStart = HeaderSize;
        for (long at = HeaderSize; at + FrameHeaderSize + pageSize <= log.Length; at += FrameHeaderSize + pageSize)
        {
            var frame = log.AsSpan((int)at, FrameHeaderSize);
            if (!frame.Slice(8, 8).SequenceEqual(salts))
            {
                break;
            }
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(4)) != 0)
            {
                starts.Add(transactionStart);
                transactionStart = at + FrameHeaderSize + pageSize;
            }
        }
        return starts;
    }
}
