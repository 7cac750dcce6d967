using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child that claims a Google sign-in's welcome grant (tests/StoreWriter in its welcome mode)
/// with SIGKILL before each write the claim makes, then signs in again in the same folder against the
/// same server state: whatever the kill interrupted, the wallet ends with the bonus exactly once and
/// the server's grant acknowledged; right after the kill, the coins and the grant's id are either
/// both kept or both absent.
/// </summary>
public sealed class WelcomeCrashTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string GrantKey = "welcome_grant_id";
    private const long Seeded = 1_000;
    private const long Bonus = 5_000_000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_kill_at_any_write_of_the_claim_neither_loses_nor_doubles_the_bonus()
    {
        using var whole = new TempFolder();
        Seed(whole.Path);
        var lines = await ChildWriter.RunUntil("welcome", whole.Path, -1, "claimed Credited", Patience);
        var writes = ChildWriter.Writes(lines);
        Assert.True(writes >= 3, "the claim wrote too little to test: " + string.Join(" | ", lines));
        Assert.Equal(Seeded + Bonus, Read(whole.Path).Coins);

        for (var stop = 0; stop < writes; stop++)
        {
            using var folder = new TempFolder();
            Seed(folder.Path);
            var seen = await ChildWriter.RunUntil("welcome", folder.Path, stop, "stopped " + stop.ToString(CultureInfo.InvariantCulture), Patience);
            var killed = Read(folder.Path);
            var at = ChildWriter.LastWrite(seen);
            Assert.True((killed.Coins == Seeded && killed.Grant == "") || (killed.Coins == Seeded + Bonus && killed.Grant.Length > 0), $"killed before {at}: the store holds {killed}");

            var again = await ChildWriter.RunUntil("welcome", folder.Path, -1, "claimed ", Patience, prefix: true);
            Assert.Equal(Seeded + Bonus, Read(folder.Path).Coins);
            Assert.Contains("\"Acked\":true", File.ReadAllText(folder.Path.TrimEnd('/') + ".server.json"), StringComparison.Ordinal);
            Assert.StartsWith("claimed ", again[^1], StringComparison.Ordinal);
            File.Delete(folder.Path.TrimEnd('/') + ".server.json");
        }
        File.Delete(whole.Path.TrimEnd('/') + ".server.json");
    }

    private static void Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
        store.SetInt("nextrewarddaymodern", 1);
        store.Save();
    }

    private static (long Coins, string Grant) Read(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        Assert.Null(store.MovedAsidePath);
        return (long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture), store.GetString(GrantKey));
    }
}
