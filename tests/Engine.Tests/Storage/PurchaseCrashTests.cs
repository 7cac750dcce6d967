using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child that buys a machine in the lobby (tests/StoreWriter in its purchase mode) with SIGKILL
/// before each write the purchase makes, one kill per write, and checks that the store it leaves holds
/// the coins and the machine's flag together: both as before the purchase, or both as after it.
/// </summary>
public sealed class PurchaseCrashTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string FlagKey = "chinaUnlocked";
    private const long Seeded = 1_500_000;
    private const long Price = 1_000_000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_kill_at_any_write_of_a_purchase_leaves_coins_and_flag_together()
    {
        // A first run goes through and counts the writes of the purchase.
        using var whole = new TempFolder();
        Seed(whole.Path);
        var lines = await ChildWriter.RunUntil("purchase", whole.Path, -1, "bought", Patience);
        var writes = ChildWriter.Writes(lines);
        // The balance and the flag at least, so there is a kill between them.
        Assert.True(writes >= 2, "the purchase wrote too little to test: " + string.Join(" | ", lines));
        Assert.Equal((Seeded - Price, 1), Read(whole.Path));

        var outcomes = new List<string>();
        for (var stop = 0; stop < writes; stop++)
        {
            using var folder = new TempFolder();
            Seed(folder.Path);
            var seen = await ChildWriter.RunUntil("purchase", folder.Path, stop, "stopped " + stop.ToString(CultureInfo.InvariantCulture), Patience);
            var (coins, flag) = Read(folder.Path);
            var at = ChildWriter.LastWrite(seen);
            Assert.True((coins, flag) == (Seeded, 0) || (coins, flag) == (Seeded - Price, 1),
                $"killed before {at}: the store holds {coins} coins and flag {flag}");
            outcomes.Add(flag == 1 ? "after" : "before");
        }
        // A kill before the first write leaves everything as it was.
        Assert.Equal("before", outcomes[0]);
    }

    private static void Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    private static (long Coins, int Flag) Read(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        Assert.Null(store.MovedAsidePath);
        return (long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture), store.GetInt(FlagKey, 0));
    }
}
