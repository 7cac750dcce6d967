using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child that plays a machine's chest game (tests/StoreWriter in its chest mode) with SIGKILL
/// before each write the payout makes, one kill per write, and checks what the store keeps: the old
/// balance with the chest game still owed (its drawn coins kept), or the balance with the chest's coins
/// and the game marked paid; never the coins without the paid mark, nor the mark without the coins.
/// </summary>
public sealed class ChestCrashTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string ChestKey = "chest_game_egypt";
    private const long Seeded = 1_000_000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_kill_at_any_write_of_the_payout_pays_the_chest_once_or_leaves_it_owed()
    {
        using var whole = new TempFolder();
        Seed(whole.Path);
        var lines = await ChildWriter.RunUntil("chest", whole.Path, -1, "taken", Patience);
        var writes = ChildWriter.Writes(lines);
        Assert.True(writes >= 1, "the payout wrote nothing: " + string.Join(" | ", lines));
        var coins = ChestCoins(lines);
        var done = Read(whole.Path);
        Assert.Equal((Seeded + coins, "paid:0:" + coins.ToString(CultureInfo.InvariantCulture)), done);

        var outcomes = new List<string>();
        for (var stop = 0; stop < writes; stop++)
        {
            using var folder = new TempFolder();
            Seed(folder.Path);
            var seen = await ChildWriter.RunUntil("chest", folder.Path, stop, "stopped " + stop.ToString(CultureInfo.InvariantCulture), Patience);
            var held = ChestCoins(seen);
            var state = Read(folder.Path);
            var at = ChildWriter.LastWrite(seen);
            var before = state.Coins == Seeded && state.Chest.StartsWith("open:", StringComparison.Ordinal)
                && state.Chest[5..].Split(',')[0] == held.ToString(CultureInfo.InvariantCulture);
            var after = state == (Seeded + held, "paid:0:" + held.ToString(CultureInfo.InvariantCulture));
            Assert.True(before || after, $"killed before {at}: the store holds {state}");
            outcomes.Add(after ? "after" : "before");
        }
        Assert.Equal("before", outcomes[0]);
    }

    private static long ChestCoins(List<string> lines) =>
        long.Parse(lines.Single(l => l.StartsWith("coins ", StringComparison.Ordinal))[6..], CultureInfo.InvariantCulture);

    private static void Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    private static (long Coins, string Chest) Read(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        Assert.Null(store.MovedAsidePath);
        return (long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture), store.GetString(ChestKey, ""));
    }
}
