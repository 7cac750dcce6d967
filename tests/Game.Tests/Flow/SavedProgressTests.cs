using Microsoft.Data.Sqlite;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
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
        Directory.Delete(folder, recursive: true);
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

    /// <summary>Each damage, and what the player has after it: coins, level, China's flag, the ledger's count.</summary>
    public static TheoryData<string, long, int, int, int> Damages => new()
    {
        { "coins that do not parse", StartBalance, 7, 1, 40 },
        { "coins beyond 64 bits", StartBalance, 7, 1, 40 },
        { "coins stored as an integer", 4321, 7, 1, 40 },
        { "level stored as text", 1234, 9, 1, 40 },
        { "level stored as a fraction", 1234, 0, 1, 40 },
        { "unlock flag out of range", 1234, 7, 0, 40 },
        { "unlock flag stored as text", 1234, 7, 0, 40 },
        { "level progress that is no number", 1234, 7, 1, 40 },
        { "ledger count stored as text", 1234, 7, 1, 0 },
        { "a value of the wrong kind in the database", 1234, 7, 1, 40 },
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
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_value_moves_the_store_aside_and_the_rest_is_salvaged_into_a_fresh_one(string damage, long coins, int level, int china, int ledger)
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
            var aside = Assert.Single(Directory.GetFiles(folder, "store.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
            using (var copy = File.OpenRead(aside))
            {
                Assert.True(copy.Length > 0);
            }
            Assert.True(lobby.World.Log.Contains("Saved progress was damaged", LogLevel.Error), string.Join("\n", lobby.World.Log.Lines));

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
        Assert.Single(Directory.GetFiles(folder, "store.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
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
