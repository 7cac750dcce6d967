using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The chest game in the real program with real keys and clicks. The player left Viking with a chest
/// game owed (its coins drawn, none paid), so the machine's slot events open it again on entry.
/// Escape before the pick leaves it open and pays nothing; one click pays the chest; Escape then closes
/// the window at once without paying again.
/// </summary>
public sealed class ChestWindowTests
{
    private const long Seeded = 200_000;

    /// <summary>
    /// Frames within which Escape after the pick closes the window once the program has seen the key: a
    /// second and a half at the window's 60 frames a second (slow frames cover more time, not less).
    /// </summary>
    internal const int CloseFrames = 90;

    [Fact]
    public void Escape_before_the_pick_does_nothing_and_after_it_closes_the_window_without_paying_again()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-chest-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        using (var store = new SqliteKeyValueStore(data, SystemClock.Instance))
        {
            store.SetInt("nextrewarddaymodern", 1);
            store.SetString("qz_slot_coins", Seeded.ToString(CultureInfo.InvariantCulture));
            store.SetString("chest_game_viking", "open:1200,3400,560");
            store.Save();
        }
        using var game = GameProcess.Start(data, "--scene", "viking");
        var open = game.WaitForState(s => Chest(s).GetValueOrDefault("ready") == "1" && HasButton(s, "ChestButton1"), "the chest game, ready");
        Assert.Equal("1200,3400,560", Chest(open)["coins"]);
        Assert.Equal(Seeded, Balance(open));

        var escaped = game.PressKey("Escape");
        // Give the program time to act on the key; the window must still be there, unpaid.
        var after = game.WaitForState(s => Frame(s) > escaped + GameProcess.FramesToSee + 30, "frames after Escape");
        Assert.Equal("-1", Chest(after).GetValueOrDefault("picked"));
        Assert.Equal("1", Chest(after).GetValueOrDefault("ready"));
        Assert.Equal(Seeded, Balance(after));
        Assert.False(game.HasExited);

        game.ClickButton("ChestButton1");
        game.WaitForState(s => Chest(s).GetValueOrDefault("picked") == "1", "the pick");
        game.WaitForState(s => Balance(s) == Seeded + 3400, "the chest's coins");
        var closing = game.PressKey("Escape");
        var closed = game.WaitForState(s => Chest(s).Count == 0, "the window to close", 60);
        Assert.True(Frame(closed) <= closing + GameProcess.FramesToSee + CloseFrames, $"the window closed at frame {Frame(closed)}, Escape went down after frame {closing}");
        Assert.Equal(Seeded + 3400, Balance(closed));
        var later = game.WaitForState(s => Frame(s) > Frame(closed) + 120, "frames after the close");
        Assert.Equal(Seeded + 3400, Balance(later));
        Assert.False(game.HasExited, "Escape over the chest ended the game");
    }

    private static long Frame(JsonElement s) => GameProcess.Frame(s);

    private static long Balance(JsonElement s) => long.Parse(s.GetProperty("balance").GetString()!, CultureInfo.InvariantCulture);

    private static Dictionary<string, string> Chest(JsonElement s)
    {
        var line = s.TryGetProperty("chest", out var v) ? v.GetString() ?? "" : "";
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            fields[part[..eq]] = part[(eq + 1)..];
        }
        return fields;
    }
}
