using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child that takes the daily reward in the lobby (tests/StoreWriter in its claim mode) with
/// SIGKILL before each write the claim makes, one kill per write, and checks that the store it leaves
/// holds the coins, the claim mark and the next countdown together: all as before the claim (the day
/// still waiting) or all as after it.
/// </summary>
public sealed class ClaimCrashTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string WaitingDayKey = "rewarddaymodern";
    private const string CountdownEndKey = "dailyrewardmodern_endTick";
    private const long Seeded = 2_000;

    /// <summary>The lobby's first calendar day (the game's calendar, DailyRewardSettings.DefaultCoins[0]).</summary>
    private const long FirstDay = 30_000;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_kill_at_any_write_of_a_claim_leaves_coins_and_claim_mark_together()
    {
        using var whole = new TempFolder();
        Seed(whole.Path);
        var lines = await ChildWriter.RunUntil("claim", whole.Path, -1, "claimed", Patience);
        var writes = ChildWriter.Writes(lines);
        Assert.True(writes >= 3, "the claim wrote too little to test: " + string.Join(" | ", lines));
        Assert.Equal((Seeded + FirstDay, -1, true), Read(whole.Path));

        var outcomes = new List<string>();
        for (var stop = 0; stop < writes; stop++)
        {
            using var folder = new TempFolder();
            Seed(folder.Path);
            var seen = await ChildWriter.RunUntil("claim", folder.Path, stop, "stopped " + stop.ToString(CultureInfo.InvariantCulture), Patience);
            var state = Read(folder.Path);
            var at = ChildWriter.LastWrite(seen);
            Assert.True(state == (Seeded, 0, false) || state == (Seeded + FirstDay, -1, true),
                $"killed before {at}: the store holds {state.Coins} coins, waiting day {state.WaitingDay}, next countdown {state.Countdown}");
            outcomes.Add(state.WaitingDay == -1 ? "after" : "before");
        }
        Assert.Equal("before", outcomes[0]);
    }

    private static void Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    private static (long Coins, int WaitingDay, bool Countdown) Read(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        Assert.Null(store.MovedAsidePath);
        return (long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture), store.GetInt(WaitingDayKey, -5), store.HasKey(CountdownEndKey));
    }
}
