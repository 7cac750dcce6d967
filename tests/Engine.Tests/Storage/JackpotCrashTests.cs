using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child that wins Viking's grand jackpot in a machine scene (tests/StoreWriter in its jackpot
/// mode) with SIGKILL before each write of the jackpot's payout, one kill per write, and checks that the
/// store it leaves holds the balance and the jackpot together: the old balance with the jackpot still
/// unpaid, or the balance with the jackpot credited and the jackpot back at its start amount.
/// </summary>
public sealed class JackpotCrashTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string GrandKey = "viking_qz_slot_jackpot_grand";
    private const long Seeded = 100_000;
    private const long SeededGrand = 50_000;
    private const long TotalBet = 100;
    private const long GrandStart = 10_000;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task A_kill_at_any_write_of_a_jackpot_payout_leaves_balance_and_jackpot_together()
    {
        // The grand grows by one on the winning spin's stop, before it is searched.
        var won = SeededGrand + 1;
        var before = (Seeded - TotalBet, won);
        var after = (Seeded - TotalBet + won, GrandStart);

        using var whole = new TempFolder();
        Seed(whole.Path);
        var lines = await ChildWriter.RunUntil("jackpot", whole.Path, -1, "paid", Patience);
        var writes = ChildWriter.Writes(lines);
        Assert.True(writes >= 2, "the payout wrote too little to test: " + string.Join(" | ", lines));
        Assert.Equal(after, Read(whole.Path));

        var outcomes = new List<string>();
        for (var stop = 0; stop < writes; stop++)
        {
            using var folder = new TempFolder();
            Seed(folder.Path);
            var seen = await ChildWriter.RunUntil("jackpot", folder.Path, stop, "stopped " + stop.ToString(CultureInfo.InvariantCulture), Patience);
            var state = Read(folder.Path);
            var at = ChildWriter.LastWrite(seen);
            Assert.True(state == before || state == after, $"killed before {at}: the store holds {state.Coins} coins and a grand of {state.Grand}");
            outcomes.Add(state == after ? "after" : "before");
        }
        Assert.Equal("before", outcomes[0]);
    }

    private static void Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
        store.SetString(GrandKey, SeededGrand.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    private static (long Coins, long Grand) Read(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        Assert.Null(store.MovedAsidePath);
        return (long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture), long.Parse(store.GetString(GrandKey, "-1"), CultureInfo.InvariantCulture));
    }
}
