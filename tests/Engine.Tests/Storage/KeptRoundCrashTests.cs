using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child that wins free spins or a hold bonus on Viking (tests/StoreWriter in its "freespins"
/// and "holdbonus" modes) with SIGKILL before each write it makes, one kill per write, and checks what
/// the store keeps after the restart: the round is either wholly there with the coins of the spin that
/// won it, or wholly not yet won (the bet charged or not); never the coins without the round, nor the
/// round without the coins, nor the holds with the bonus still waiting to be picked. The hold mode then
/// plays a paid spin with a reel held: its bet is charged with the holds it spends, or neither is.
/// </summary>
public sealed class KeptRoundCrashTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string RoundKey = "kept_round_viking";
    private const long Seeded = 1_000_000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("freespins")]
    [InlineData("holdbonus")]
    public async Task A_kill_at_any_write_of_the_award_leaves_the_round_whole_or_not_yet_won(string mode)
    {
        using var whole = new TempFolder();
        Seed(whole.Path);
        var lines = await ChildWriter.RunUntil(mode, whole.Path, -1, "done", Patience);
        var writes = ChildWriter.Writes(lines);
        var bet = long.Parse(lines.Single(l => l.StartsWith("bet ", StringComparison.Ordinal))[4..], CultureInfo.InvariantCulture);
        var won = lines.Single(l => l.StartsWith("won ", StringComparison.Ordinal))[4..].Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var (coins, free, holds, spins) = (won[0], won[1], won[2], won[3]);
        Assert.True(mode == "freespins" ? free > 0 : holds > 0 && spins > 0, string.Join(" | ", lines));

        var charged = Seeded - bet;
        var paid = charged + coins;
        var awarded = mode == "freespins"
            ? new[] { Round(paid, "free=" + free.ToString(CultureInfo.InvariantCulture), "bonus=") }
            : [Round(paid, "holds=0,0", "bonus=hold"), Round(paid, "holds=" + holds.ToString(CultureInfo.InvariantCulture) + "," + spins.ToString(CultureInfo.InvariantCulture), "bonus="), HeldSpin(paid - bet, lines)];
        var done = Read(whole.Path);
        Assert.True(awarded[^1](done), "after the whole run the store holds " + done);

        var outcomes = new List<string>();
        for (var stop = 0; stop < writes; stop++)
        {
            using var folder = new TempFolder();
            Seed(folder.Path);
            var seen = await ChildWriter.RunUntil(mode, folder.Path, stop, "stopped " + stop.ToString(CultureInfo.InvariantCulture), Patience);
            var state = Read(folder.Path);
            var at = ChildWriter.LastWrite(seen);
            string? outcome = state == (Seeded, "") ? "not charged"
                : state == (charged, "") ? "not yet won"
                : awarded.Select((check, i) => check(state) ? "kept " + i.ToString(CultureInfo.InvariantCulture) : null).FirstOrDefault(o => o is not null);
            Assert.True(outcome is not null, $"killed before {at}: the store holds {state}");
            outcomes.Add(outcome!);
        }
        Assert.Equal("not charged", outcomes[0]);
        Assert.Contains("not yet won", outcomes);
    }

    // The held losing spin charged, with the holds it spends stored with the charge (all of them spent: no round).
    private static Func<(long Coins, string Round), bool> HeldSpin(long coins, List<string> lines)
    {
        var spent = lines.Single(l => l.StartsWith("spent ", StringComparison.Ordinal))[6..].Split(' ');
        return spent[0] == "0" || spent[1] == "0"
            ? state => state.Coins == coins && (state.Round == "" || state.Round.Split(' ').Contains("holds=0,0"))
            : Round(coins, "holds=" + spent[0] + "," + spent[1], "bonus=");
    }

    private static Func<(long Coins, string Round), bool> Round(long coins, params string[] parts) =>
        state => state.Coins == coins && state.Round.StartsWith("round1 ", StringComparison.Ordinal) && parts.All(p => state.Round.Split(' ').Contains(p));

    private static void Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    private static (long Coins, string Round) Read(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        Assert.Null(store.MovedAsidePath);
        return (long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture), store.GetString(RoundKey, ""));
    }
}
