using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child that plays one spin of a machine (tests/StoreWriter in its spin mode), or one spin that
/// goes up a level and then takes the level-up reward (levelup mode), with SIGKILL before each of its
/// writes, one kill per write. Before every write the child prints what the game holds of the values
/// that change with coins; the store the kill leaves must hold exactly that: a state the game really
/// was in, and the one it was in when it died.
/// </summary>
public sealed class SpinCrashTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string LevelKey = "qz_slot_level";
    private const string ProgressKey = "qz_slot_level_progress";
    private const long Seeded = 100_000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("spin", 10f)]
    [InlineData("levelup", 99.5f)]
    public async Task A_kill_at_any_write_leaves_the_state_the_game_was_in(string mode, float progress)
    {
        using var whole = new TempFolder();
        Seed(whole.Path, progress);
        var lines = await ChildWriter.RunUntil(mode, whole.Path, -1, "done", Patience);
        var keys = Keys(lines);
        var states = States(lines);
        var writes = ChildWriter.Writes(lines);
        Assert.True(writes >= 3, "the run wrote too little to test: " + string.Join(" | ", lines));
        var first = states[0];
        var last = states[^1];
        Assert.Equal(last, Read(whole.Path, keys));
        var (coins, level) = (Field(first, keys, CoinsKey), Field(first, keys, LevelKey));
        if (mode == "levelup")
        {
            // One level up, and its reward is in the balance with the lost bet taken.
            Assert.Equal(int.Parse(level, CultureInfo.InvariantCulture) + 1, int.Parse(Field(last, keys, LevelKey), CultureInfo.InvariantCulture));
            Assert.True(long.Parse(Field(last, keys, CoinsKey), CultureInfo.InvariantCulture) > long.Parse(coins, CultureInfo.InvariantCulture));
        }
        else
        {
            Assert.NotEqual(coins, Field(last, keys, CoinsKey));
        }

        for (var stop = 0; stop < writes; stop++)
        {
            using var folder = new TempFolder();
            Seed(folder.Path, progress);
            var seen = await ChildWriter.RunUntil(mode, folder.Path, stop, "stopped " + stop.ToString(CultureInfo.InvariantCulture), Patience);
            var held = Read(folder.Path, keys);
            var at = ChildWriter.LastWrite(seen);
            Assert.True(states.Contains(held), $"killed before {at}: the store holds {held}, not a state the game held at any of its writes");
            Assert.Equal(States(seen)[^1], held);
        }
    }

    private static void Seed(string folder, float progress)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
        store.SetInt(LevelKey, 3);
        store.SetFloat(ProgressKey, progress);
        store.Save();
    }

    private static List<(string Kind, string Key)> Keys(List<string> lines)
    {
        var line = lines.Single(l => l.StartsWith("keys ", StringComparison.Ordinal));
        return line["keys ".Length..].Split(' ').Select(k => (k[..k.IndexOf(':')], k[(k.IndexOf(':') + 1)..])).ToList();
    }

    private static List<string> States(List<string> lines) =>
        lines.Where(l => l.StartsWith("game ", StringComparison.Ordinal)).Select(l => l["game ".Length..]).ToList();

    private static string Field(string state, List<(string Kind, string Key)> keys, string key) =>
        state.Split(';')[keys.FindIndex(k => k.Key == key)];

    /// <summary>The tracked values as the store holds them, in the child's form.</summary>
    private static string Read(string folder, List<(string Kind, string Key)> keys)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2024, 1, 2, 3, 4, 5));
        Assert.Null(store.MovedAsidePath);
        return string.Join(';', keys.Select(k =>
        {
            Assert.True(store.HasKey(k.Key), "the store lost " + k.Key);
            return k.Kind switch
            {
                "text" => store.GetString(k.Key),
                "int" => store.GetInt(k.Key).ToString(CultureInfo.InvariantCulture),
                _ => BitConverter.SingleToInt32Bits(store.GetFloat(k.Key)).ToString("X8", CultureInfo.InvariantCulture),
            };
        }));
    }
}
