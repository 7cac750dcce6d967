using Microsoft.Data.Sqlite;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Tests.Progression;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// A store with a damaged value of the wallet, an unlock or the ledger, or a damaged database file, on a
/// real database in a folder: the lobby's start keeps the damaged store aside, carries everything that
/// still reads soundly into a fresh store, and tells the player once.
/// </summary>
public sealed class SavedProgressTests : IDisposable
{
    /// <summary>The game's balance for a new player.</summary>
    private const long StartBalance = 5000;

    private static readonly DateTime Moment = new(2026, 3, 1, 10, 0, 0);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rr-salvage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private string DatabasePath => Path.Combine(folder, SqliteKeyValueStore.DatabaseFileName);

    private SqliteKeyValueStore Open() => new(folder, () => Moment);

    /// <summary>A player with 1,234 coins, level 7, China bought, a ledger count and a value of another feature.</summary>
    private void WriteProgress(Action<SqliteKeyValueStore> damage)
    {
        using var store = Open();
        store.SetString("qz_slot_coins", "1234");
        store.SetInt("qz_slot_level", 7);
        store.SetFloat("qz_slot_level_progress", 12.5f);
        store.SetInt("chinaUnlocked", 1);
        store.SetInt(CurrencyManager.CURRENCY_KEY, 40);
        store.SetString("dailyRewardDay", "3");
        damage(store);
    }

    private void RunSql(string sql)
    {
        using var connection = new SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Each damage, what the player has after it (coins, level, China's flag, the ledger's count) and
    /// what the log names as damaged.
    /// </summary>
    public static TheoryData<string, long, int, int, int, string> Damages => new()
    {
        { "coins that do not parse", StartBalance, 7, 1, 40, "qz_slot_coins: \"12abc\" is not a whole number" },
        { "coins beyond 64 bits", StartBalance, 7, 1, 40, "qz_slot_coins: \"99999999999999999999\" is not a whole number" },
        { "coins stored as an integer", 4321, 7, 1, 40, "qz_slot_coins: stored as the integer 4321" },
        { "level stored as text", 1234, 9, 1, 40, "qz_slot_level: stored as the text \"9\"" },
        { "level stored as a fraction", 1234, 0, 1, 40, "qz_slot_level: the fraction 2.5 is not a whole number" },
        { "unlock flag out of range", 1234, 7, 0, 40, "chinaUnlocked: 7 is out of range" },
        { "unlock flag stored as text", 1234, 7, 0, 40, "chinaUnlocked: the text \"yes\" is not a whole number" },
        { "level progress that is no number", 1234, 7, 1, 40, "qz_slot_level_progress: NaN is out of range" },
        { "ledger count stored as text", 1234, 7, 1, 0, "player_coins: the text \"lots\" is not a whole number" },
        { "a value of the wrong kind in the database", 1234, 7, 1, 40, "integrity check failed: CHECK constraint failed in prefs" },
        // A kill, then the log lost its last commits: the earlier balance and level come back, and it is said.
        { "a log cut short after a kill", 1234, 7, 1, 40, "the store went back in time: 2 commits were lost" },
        { "a damaged log after a kill", 1234, 7, 1, 40, "the store went back in time: 2 commits were lost" },
        // One flipped byte renamed the balance's key: the database is sound, the balance is gone.
        { "a renamed balance key", StartBalance, 7, 1, 40, "qz_slot_coins: missing, while qz_slot_level is stored" },
        { "a negative balance", 0, 7, 1, 40, "qz_slot_coins: -5000 is below 0, kept as 0" },
    };

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "coins that do not parse":
                WriteProgress(s => s.SetString("qz_slot_coins", "12abc"));
                break;
            case "coins beyond 64 bits":
                WriteProgress(s => s.SetString("qz_slot_coins", "99999999999999999999"));
                break;
            case "coins stored as an integer":
                WriteProgress(s => s.SetInt("qz_slot_coins", 4321));
                break;
            case "level stored as text":
                WriteProgress(s => s.SetString("qz_slot_level", "9"));
                break;
            case "level stored as a fraction":
                WriteProgress(s => s.SetFloat("qz_slot_level", 2.5f));
                break;
            case "unlock flag out of range":
                WriteProgress(s => s.SetInt("chinaUnlocked", 7));
                break;
            case "unlock flag stored as text":
                WriteProgress(s => s.SetString("chinaUnlocked", "yes"));
                break;
            case "level progress that is no number":
                WriteProgress(s => s.SetFloat("qz_slot_level_progress", float.NaN));
                break;
            case "ledger count stored as text":
                WriteProgress(s => s.SetString(CurrencyManager.CURRENCY_KEY, "lots"));
                break;
            case "a value of the wrong kind in the database":
                // Damage the store itself sees at open: the whole file is moved aside, its sound rows are read back.
                WriteProgress(_ => { });
                RunSql("PRAGMA ignore_check_constraints = ON; UPDATE prefs SET kind = 1 WHERE key = 'dailyRewardDay';");
                break;
            case "a log cut short after a kill":
                KillAfterLaterSpins();
                using (var wal = new FileStream(DatabasePath + "-wal", FileMode.Open, FileAccess.Write))
                {
                    wal.SetLength(32 + 100);
                }
                break;
            case "a damaged log after a kill":
                KillAfterLaterSpins();
                using (var wal = new FileStream(DatabasePath + "-wal", FileMode.Open, FileAccess.ReadWrite))
                {
                    wal.Position = 32 + 24 + 1000;
                    var b = wal.ReadByte();
                    wal.Position = 32 + 24 + 1000;
                    wal.WriteByte((byte)(b ^ 1));
                }
                break;
            case "a renamed balance key":
                WriteProgress(_ => { });
                RunSql("UPDATE prefs SET key = 'qz_slot_coing' WHERE key = 'qz_slot_coins';");
                break;
            case "a negative balance":
                WriteProgress(s => s.SetString("qz_slot_coins", "-5000"));
                break;
        }
    }

    /// <summary>
    /// The progress saved, then two more changes in the log only (a later balance and level), and the
    /// folder left as a kill after them leaves it.
    /// </summary>
    private void KillAfterLaterSpins()
    {
        var files = new Dictionary<string, byte[]>();
        WriteProgress(s =>
        {
            s.Save();
            s.SetString("qz_slot_coins", "1134");
            s.SetInt("qz_slot_level", 8);
            foreach (var path in Directory.GetFiles(folder, "store.db*"))
            {
                files[path] = File.ReadAllBytes(path);
            }
        });
        foreach (var (path, bytes) in files)
        {
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>A copy of a damaged database beside the store (not one of its companion files).</summary>
    private static bool IsDatabaseCopy(string path) =>
        !path.EndsWith("-wal", StringComparison.Ordinal) && !path.EndsWith("-shm", StringComparison.Ordinal)
        && !path.EndsWith(SqliteKeyValueStore.CommitsSuffix, StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_value_moves_the_store_aside_and_the_rest_is_salvaged_into_a_fresh_one(string damage, long coins, int level, int china, int ledger, string named)
    {
        Damage(damage);
        var store = Open();
        using (var lobby = new LobbyWorld(store: store))
        {
            Assert.Equal((coins, level, china, ledger), (lobby.Wallet.Coins, lobby.Wallet.Level, store.GetInt("chinaUnlocked"), CurrencyManager.Instance!.GetCurrentCurrency()));
            Assert.Equal(damage == "level progress that is no number" ? 0f : 12.5f, lobby.Wallet.LevelProgress);
            if (damage != "a value of the wrong kind in the database")
            {
                Assert.Equal("3", store.GetString("dailyRewardDay"));
            }

            // The damaged store is kept as it was, beside the fresh one.
            var aside = Assert.Single(Directory.GetFiles(folder, "store.db.damaged-*"), IsDatabaseCopy);
            using (var copy = File.OpenRead(aside))
            {
                Assert.True(copy.Length > 0);
            }
            Assert.True(lobby.World.Log.Contains("Saved progress was damaged", LogLevel.Error), string.Join("\n", lobby.World.Log.Lines));
            Assert.True(lobby.World.Log.Contains(named, LogLevel.Error), "the log does not name " + named + ":\n" + string.Join("\n", lobby.World.Log.Lines));

            // The player is told once, in the lobby, with what was recovered.
            var shown = Messages(lobby);
            var notice = Assert.Single(shown);
            Assert.Contains(coins == StartBalance ? "the balance could not be read" : "balance " + coins.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), notice, StringComparison.Ordinal);
            Assert.Contains(china == 1 ? "1 realm unlocked" : "0 realms unlocked", notice, StringComparison.Ordinal);
            Assert.False(store.HasKey(SavedProgress.NoticeKey));
        }
        store.Dispose();

        // The fresh store is sound: the next start moves nothing and says nothing.
        using var again = Open();
        Assert.Null(again.MovedAsidePath);
        using var next = new LobbyWorld(store: again);
        Assert.Equal(coins, next.Wallet.Coins);
        Assert.Empty(Messages(next));
        Assert.Single(Directory.GetFiles(folder, "store.db.damaged-*"), IsDatabaseCopy);
    }

    [Fact]
    public void An_empty_database_file_is_damage_the_player_is_told_about_and_the_empty_file_is_kept()
    {
        WriteProgress(_ => { });
        File.WriteAllBytes(DatabasePath, []);
        using var store = Open();
        using var lobby = new LobbyWorld(store: store);

        Assert.NotNull(store.MovedAsidePath);
        Assert.Empty(File.ReadAllBytes(store.MovedAsidePath!));
        Assert.Equal(StartBalance, lobby.Wallet.Coins);
        var notice = Assert.Single(Messages(lobby));
        Assert.Contains("damaged", notice, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_store_is_left_as_it_is_and_nothing_is_shown()
    {
        WriteProgress(_ => { });
        using var store = Open();
        using var lobby = new LobbyWorld(store: store);
        Assert.Equal(1234, lobby.Wallet.Coins);
        Assert.Empty(Directory.GetFiles(folder, "store.db.damaged-*"));
        Assert.Empty(Messages(lobby));
    }

    /// <summary>A store in memory whose files the folder will not let be moved aside.</summary>
    private sealed class UnmovableStore : IKeyValueStore, IRecoverableStore
    {
        private readonly MemoryKeyValueStore inner = new();

        public int StartAgainCalls { get; private set; }

        public string? MovedAsidePath => null;

        public string? DamageFound => null;

        public IReadOnlyList<KeyValuePair<string, object>> Entries() => inner.Entries();

        public IReadOnlyList<KeyValuePair<string, object>> ReadMovedAside() => [];

        public string? StartAgain(string reason)
        {
            StartAgainCalls++;
            throw new StoreDamagedException("/data", reason, new UnauthorizedAccessException("Access to the path '/data/store.db' is denied."));
        }

        public void SetInt(string key, int value) => inner.SetInt(key, value);

        public void SetFloat(string key, float value) => inner.SetFloat(key, value);

        public void SetString(string key, string value) => inner.SetString(key, value);

        public void DeleteKey(string key) => inner.DeleteKey(key);

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteAll() => inner.DeleteAll();

        public void Save() => inner.Save();

        public void Write(Action<IKeyValueWriter> changes) => inner.Write(changes);
    }

    [Fact]
    public void A_damaged_store_that_cannot_be_moved_aside_is_left_as_it_is_and_the_player_is_told()
    {
        var store = new UnmovableStore();
        store.SetString("qz_slot_coins", "-5000");
        store.SetInt("qz_slot_level", 7);
        var log = new DebugLog();
        var previous = Debug.Current;
        Debug.Current = log;
        ProgressSalvage? salvage;
        try
        {
            salvage = SavedProgress.Check(store, ProgressKeys.Default);
        }
        finally
        {
            Debug.Current = previous;
        }

        Assert.Equal(1, store.StartAgainCalls);
        Assert.NotNull(salvage);
        // Nothing is changed: the damage stays for the next start to find, and the player learns of it.
        Assert.Equal("-5000", store.GetString("qz_slot_coins"));
        Assert.Equal(7, store.GetInt("qz_slot_level"));
        Assert.Equal(
            "Your saved progress is damaged and could not be repaired: the damaged file could not be set aside (Access to the path '/data/store.db' is denied.). Nothing was changed.",
            store.GetString(SavedProgress.NoticeKey));
        Assert.True(log.Contains("qz_slot_coins: -5000 is below 0", LogLevel.Error), string.Join("\n", log.Lines));
        Assert.True(log.Contains("the store could not be replaced: the store in /data is damaged and cannot be moved aside", LogLevel.Error), string.Join("\n", log.Lines));
    }

    /// <summary>The texts of the message windows on screen with the repaired-store caption.</summary>
    private static List<string> Messages(LobbyWorld lobby)
    {
        lobby.World.StepFrames(3, LobbyWorld.Frame);
        return lobby.World.FindObjectsOfType<RealmReels.Game.Shell.WarningMessController>()
            .Where(w => w.caption?.text == SavedProgress.NoticeCaption)
            .Select(w => w.message!.text)
            .ToList();
    }
}
