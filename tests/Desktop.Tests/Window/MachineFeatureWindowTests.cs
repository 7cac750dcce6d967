using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;
using RealmReels.Game.Slot.Features.Hold;
using SkiaSharp;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The machine features reached through real spins in the real program, with real clicks and keys.
/// The first paid spin stops where the force-stops testing aid says, on a pay-table entry bound to a
/// feature, and a spin after it on stops that win nothing; everything between (the bonus, the holds, the
/// chest) is the game's own.
/// </summary>
public sealed class MachineFeatureWindowTests
{
    private const long Seeded = 500_000;

    [Fact]
    public void Holds_won_in_the_hold_bonus_keep_a_pressed_reel_still_on_the_next_spin()
    {
        var definition = ForcedSpins.Machine("viking");
        var bonus = ForcedSpins.Feature(definition, SlotEventAction.AddBonusHolds);
        // The next spin, with the last reel held where the bonus spin left it, wins nothing (no win show
        // plays over it) and every other reel stops elsewhere than it stood. Its list sends the last reel
        // to other symbols too: only the hold keeps it still.
        var landing = ForcedSpins.Losing(definition, s => s[4] == bonus[4] && Enumerable.Range(0, 4).All(r => s[r] != bonus[r]));
        var next = (int[])landing.Clone();
        var heldColumn = definition.GetWindow(bonus).Column(4);
        next[4] = Enumerable.Range(0, definition.Strips[4].Count).First(p =>
        {
            var elsewhere = (int[])landing.Clone();
            elsewhere[4] = p;
            var column = definition.GetWindow(elsewhere).Column(4);
            return Enumerable.Range(0, column.Length).All(row => column[row] != heldColumn[row]);
        });
        using var game = ForcedSpins.Start(SeededData(), [bonus, next], "--scene", "viking");
        var idle = WaitIdle(game, "Viking ready");
        Assert.False(HasButton(idle, HoldFeatureBuilder.HoldButtonPrefix + "0"), "a new player has no holds");

        game.ClickButton("SpinButton");
        game.WaitForState(s => HasButton(s, HoldFeatureBuilder.OptionButtonPrefix + "2"), "the hold bonus panel", 30);
        ClickUntil(game, HoldFeatureBuilder.OptionButtonPrefix + "2", s => HasButton(s, HoldFeatureBuilder.StartButtonName), "the START button after the pick");
        game.ClickButton(HoldFeatureBuilder.StartButtonName);
        var held = HoldFeatureBuilder.HoldButtonPrefix + "4";
        var holds = game.WaitForState(s => HasButton(s, held) && !HasButton(s, HoldFeatureBuilder.StartButtonName), "the hold buttons under the reels", 30);

        // The last reel is pressed: it lies outside the bonus entry's four symbols, so no win show plays on it.
        game.ClickButton(held);
        game.WaitForState(s => HasButton(s, "SpinButton") && Str(s, "reelsSpin") == "false", "the spin button back");

        // The bonus spin's win show goes on until the next spin and dims the symbols off its line, so the
        // pictures compared are taken while the next spin turns and after it stopped (it wins nothing).
        game.ClickButton("SpinButton");
        game.WaitForState(s => Str(s, "reelsSpin") == "true", "the next spin to start", 60);
        using var turning = game.Screenshot("turning");
        var stopped = game.WaitForState(s => Str(s, "reelsSpin") == "false", "the next spin to stop", 60);
        game.WaitForState(s => Frame(s) > Frame(stopped) + 6, "frames after the stop");
        using var after = game.Screenshot("after");

        var reelX = ButtonPoint(holds, held).X;
        var still = ReelDifference(turning, after, reelX);
        Assert.True(still < SameReel, $"the held reel moved while the others turned, or rests elsewhere after the spin ({still:F1}); pictures in {game.Folder}");
        // The other reels were on their way in the picture taken while the spin turned.
        var others = Enumerable.Range(0, 4).Select(r => ButtonPoint(holds, HoldFeatureBuilder.HoldButtonPrefix + r.ToString(CultureInfo.InvariantCulture)).X).ToArray();
        var turned = others.Max(x => ReelDifference(turning, after, x));
        Assert.True(turned > ChangedReel, $"no other reel turned ({turned:F1}); pictures in {game.Folder}");
        Assert.False(game.HasExited);
    }

    [Fact]
    public void The_chest_from_a_real_spin_ignores_Escape_before_the_pick_and_pays_once()
    {
        var definition = ForcedSpins.Machine("viking");
        var stops = ForcedSpins.Feature(definition, SlotEventAction.ShowChestMiniGame);
        using var game = ForcedSpins.Start(SeededData(), [stops], "--scene", "viking");
        WaitIdle(game, "Viking ready");

        game.ClickButton("SpinButton");
        var open = game.WaitForState(s => Chest(s).GetValueOrDefault("ready") == "1" && HasButton(s, "ChestButton1"), "the chest game from the spin", 30);
        var coins = Chest(open)["coins"].Split(',').Select(c => long.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(3, coins.Length);
        var start = Balance(open);

        var escaped = game.PressKey("Escape");
        var after = game.WaitForState(s => Frame(s) > escaped + GameProcess.FramesToSee + 30, "frames after Escape");
        Assert.Equal("-1", Chest(after).GetValueOrDefault("picked"));
        Assert.Equal("1", Chest(after).GetValueOrDefault("ready"));
        Assert.Equal(start, Balance(after));

        game.ClickButton("ChestButton2");
        game.WaitForState(s => Chest(s).GetValueOrDefault("picked") == "2", "the pick");
        var paid = game.WaitForState(s => Balance(s) == start + coins[2], "the chest's coins");
        var closing = game.PressKey("Escape");
        var closed = game.WaitForState(s => Chest(s).Count == 0, "the chest window to close", 60);
        Assert.True(Frame(closed) <= closing + GameProcess.FramesToSee + ChestWindowTests.CloseFrames, $"the chest window closed at frame {Frame(closed)}, Escape went down after frame {closing}");
        Assert.Equal(start + coins[2], Balance(closed));
        var later = game.WaitForState(s => Frame(s) > Frame(closed) + 120, "frames after the close");
        Assert.Equal(start + coins[2], Balance(later));
        Assert.Equal(Balance(paid), Balance(later));
        Assert.False(game.HasExited, "Escape over the chest ended the game");
    }

    [Theory]
    [InlineData("5,12,18,21,16", "5,12,18,21,16")]
    [InlineData(" 0, 8,25 ,8,0 ; 24,30,11,0,1 ;", "0,8,25,8,0|24,30,11,0,1")]
    [InlineData("1,2,x,4,5", null)]
    [InlineData("1,-2,3,4,5", null)]
    [InlineData("1,,3,4,5", null)]
    [InlineData(" ; ", null)]
    public void The_force_stops_variable_reads_one_list_per_spin_and_refuses_what_is_not_a_stop(string text, string? expected)
    {
        var ok = RealmReels.Desktop.Platform.ForcedStops.TryParse(text, out var lists, out var problem);
        Assert.Equal(expected is not null, ok);
        if (expected is null)
        {
            Assert.NotEqual("", problem);
            return;
        }
        Assert.Equal(expected, string.Join("|", lists.Select(l => string.Join(",", l))));
    }

    /// <summary>Mean colour difference (0..255) below which a reel counts as unmoved, and above which as turned.</summary>
    private const double SameReel = 6;
    private const double ChangedReel = 15;

    /// <summary>
    /// Mean per-channel difference of one reel's column (its visible symbols) between two pictures,
    /// sampled on a grid of small squares so that a pixel of noise or a thin line weighs little.
    /// </summary>
    private static double ReelDifference(SKBitmap a, SKBitmap b, float reelX)
    {
        var top = 360f - MachineSceneBuilder.ReelsCentreY - (1.5f * MachineSceneBuilder.CellHeight);
        double sum = 0;
        var n = 0;
        for (var y = top + 20f; y < top + (3 * MachineSceneBuilder.CellHeight) - 20f; y += 10f)
        {
            for (var x = reelX - 60f; x <= reelX + 60f; x += 10f)
            {
                var p = new Vector2(x, y);
                var ca = GameProcess.Sample(a, p, 3);
                var cb = GameProcess.Sample(b, p, 3);
                sum += (Math.Abs(ca.Red - cb.Red) + Math.Abs(ca.Green - cb.Green) + Math.Abs(ca.Blue - cb.Blue)) / 3.0;
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>A player who took today's daily reward already (its calendar stays shut) with coins to bet.</summary>
    internal static string SeededData()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-feature-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        using var store = new SqliteKeyValueStore(data, SystemClock.Instance);
        store.SetInt("nextrewarddaymodern", 1);
        store.SetString("qz_slot_coins", Seeded.ToString(CultureInfo.InvariantCulture));
        store.Save();
        return data;
    }

    /// <summary>
    /// Clicks until the status shows the click's effect within 30 frames: the bonus options take no click
    /// while they fade in, and the test cannot see the fade.
    /// </summary>
    private static JsonElement ClickUntil(GameProcess game, string button, Func<JsonElement, bool> effect, string what)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            game.ClickButton(button);
            var clicked = Frame(game.AfterFrames(0));
            var s = game.WaitForState(n => effect(n) || Frame(n) >= clicked + 30, what);
            if (effect(s))
            {
                return s;
            }
        }
        Assert.Fail("eight clicks, 30 frames apart, did not bring " + what);
        return default;
    }

    private static JsonElement WaitIdle(GameProcess game, string what) =>
        game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), what, 30);

    private static string Str(JsonElement s, string name) => s.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";

    private static long Frame(JsonElement s) => GameProcess.Frame(s);

    private static long Balance(JsonElement s) => long.Parse(s.GetProperty("balance").GetString()!, CultureInfo.InvariantCulture);

    private static Dictionary<string, string> Chest(JsonElement s)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in Str(s, "chest").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            fields[part[..eq]] = part[(eq + 1)..];
        }
        return fields;
    }
}
