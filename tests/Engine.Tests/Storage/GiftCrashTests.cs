using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child that takes the lobby's time gift (tests/StoreWriter in its gift mode) with SIGKILL
/// before each write the claim makes, one kill per write, and checks what the store keeps: the old
/// balance with the gift still waiting, or the balance with the gift and the next countdown; never the
/// coins with the gift still on offer, nor the gift gone without its coins.
/// </summary>
public sealed class GiftCrashTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string WaitingKey = "gift_timer_ready";
    private const string EndKey = "gift_timer_endTick";
    private const long Seeded = 1_000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_kill_at_any_write_of_the_claim_pays_the_gift_once_or_leaves_it_waiting()
    {
        using var whole = new TempFolder();
        Seed(whole.Path);
        var lines = await ChildWriter.RunUntil("gift", whole.Path, -1, "taken", Patience);
        var writes = ChildWriter.Writes(lines);
        Assert.True(writes >= 2, "the claim wrote too little to test: " + string.Join(" | ", lines));
        var done = Read(whole.Path);
        Assert.True(done.Coins > Seeded && !done.Waiting && done.Counting, "the claim run through: " + done);

        var outcomes = new List<string>();
        for (var stop = 0; stop < writes; stop++)
        {
            using var folder = new TempFolder();
            Seed(folder.Path);
            var seen = await ChildWriter.RunUntil("gift", folder.Path, stop, "stopped " + stop.ToString(CultureInfo.InvariantCulture), Patience);
            var state = Read(folder.Path);
            var at = ChildWriter.LastWrite(seen);
            var before = state.Coins == Seeded && state.Waiting;
            var after = state.Coins > Seeded && !state.Waiting && state.Counting;
            Assert.True(before || after, $"killed before {at}: the store holds {state}");
            outcomes.Add(after ? "after" : "before");
        }
        Assert.Equal("before", outcomes[0]);
    }

    private static void Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    private static (long Coins, bool Waiting, bool Counting) Read(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        Assert.Null(store.MovedAsidePath);
        return (long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture), store.HasKey(WaitingKey), store.HasKey(EndKey));
    }
}
