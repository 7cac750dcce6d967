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
/// feature; everything after it (the bonus, the holds, the chest, the next spins) is the game's own.
/// </summary>
public sealed class MachineFeatureWindowTests
{
    private const string ForceStopsVariable = "REALM_REELS_FORCE_STOPS";
    private const long Seeded = 500_000;

    [Fact]
    public void Holds_won_in_the_hold_bonus_keep_a_pressed_reel_still_on_the_next_spin()
    {
        var definition = Machine("viking");
        var stops = StopsFor(definition, SlotEventAction.AddBonusHolds);
        using var game = StartForced(SeededData(), stops, "--scene", "viking");
        var idle = WaitIdle(game, "Viking ready");
        Assert.False(HasButton(idle, HoldFeatureBuilder.HoldButtonPrefix + "0"), "a new player has no holds");

        game.Click(ButtonPoint(idle, "SpinButton"));
        var bonus = game.WaitForState(s => HasButton(s, HoldFeatureBuilder.OptionButtonPrefix + "2"), "the hold bonus panel", 30);
        var picked = ClickUntil(game, ButtonPoint(bonus, HoldFeatureBuilder.OptionButtonPrefix + "2"), s => HasButton(s, HoldFeatureBuilder.StartButtonName), "the START button after the pick");
        game.Click(ButtonPoint(picked, HoldFeatureBuilder.StartButtonName));
        var held = HoldFeatureBuilder.HoldButtonPrefix + "4";
        var holds = game.WaitForState(s => HasButton(s, held) && !HasButton(s, HoldFeatureBuilder.StartButtonName), "the hold buttons under the reels", 30);

        // The last reel is pressed: it lies outside the bonus entry's four symbols, so no win show plays on it.
        game.Click(ButtonPoint(holds, held));
        var ready = game.WaitForState(s => HasButton(s, "SpinButton") && Str(s, "reelsSpin") == "false", "the spin button back");
        // A frame or two for the pressed button to settle before the picture is taken.
        var settled = game.WaitForState(s => Frame(s) > Frame(ready) + 12, "frames after the press");
        using var before = game.Screenshot("before");

        game.Click(ButtonPoint(settled, "SpinButton"));
        game.WaitForState(s => Str(s, "reelsSpin") == "true", "the next spin to start", 10);
        using var turning = game.Screenshot("turning");
        var stopped = game.WaitForState(s => Str(s, "reelsSpin") == "false", "the next spin to stop", 20);
        game.WaitForState(s => Frame(s) > Frame(stopped) + 6, "frames after the stop");
        using var after = game.Screenshot("after");

        var reelX = ButtonPoint(holds, held).X;
        // The other reels turned: at least one shows other symbols after the spin (one reel alone may land where it was).
        var others = Enumerable.Range(0, 4).Select(r => ButtonPoint(holds, HoldFeatureBuilder.HoldButtonPrefix + r.ToString(CultureInfo.InvariantCulture)).X).ToArray();
        var changed = others.Max(x => ReelDifference(before, after, x));
        Assert.True(ReelDifference(before, turning, reelX) < SameReel, $"the held reel moved while the others turned ({ReelDifference(before, turning, reelX):F1}); pictures in {game.Folder}");
        Assert.True(changed > ChangedReel, $"no other reel turned ({changed:F1}); pictures in {game.Folder}");
        Assert.True(ReelDifference(before, after, reelX) < SameReel, $"the held reel rests elsewhere after the spin ({ReelDifference(before, after, reelX):F1}); pictures in {game.Folder}");
        Assert.False(game.HasExited);
    }

    [Fact]
    public void The_chest_from_a_real_spin_ignores_Escape_before_the_pick_and_pays_once()
    {
        var definition = Machine("viking");
        var stops = StopsFor(definition, SlotEventAction.ShowChestMiniGame);
        using var game = StartForced(SeededData(), stops, "--scene", "viking");
        var idle = WaitIdle(game, "Viking ready");

        game.Click(ButtonPoint(idle, "SpinButton"));
        var open = game.WaitForState(s => Chest(s).GetValueOrDefault("ready") == "1" && HasButton(s, "ChestButton1"), "the chest game from the spin", 30);
        var coins = Chest(open)["coins"].Split(',').Select(c => long.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(3, coins.Length);
        var start = Balance(open);

        game.PressKey("Escape");
        var after = game.WaitForState(s => Frame(s) > Frame(open) + 30, "frames after Escape");
        Assert.Equal("-1", Chest(after).GetValueOrDefault("picked"));
        Assert.Equal("1", Chest(after).GetValueOrDefault("ready"));
        Assert.Equal(start, Balance(after));

        game.Click(ButtonPoint(after, "ChestButton2"));
        game.WaitForState(s => Chest(s).GetValueOrDefault("picked") == "2", "the pick");
        var paid = game.WaitForState(s => Balance(s) == start + coins[2], "the chest's coins");
        game.PressKey("Escape");
        var closed = game.WaitForState(s => Chest(s).Count == 0, "the chest window to close", 1.5);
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

    internal static MachineDefinition Machine(string name)
    {
        var result = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, name + ".json"));
        return result.Definition ?? throw new InvalidOperationException(string.Join("\n", result.Errors));
    }

    /// <summary>
    /// Stops whose window, on all lines, wins exactly one line of the entry bound to
    /// <paramref name="action"/>, no other bound entry, no free spins and no jackpot.
    /// </summary>
    internal static int[] StopsFor(MachineDefinition definition, SlotEventAction action)
    {
        var evaluator = definition.CreateReferenceEvaluator();
        var random = new Random(1);
        var stops = new int[definition.Reels];
        for (var attempt = 0; attempt < 500_000; attempt++)
        {
            for (var r = 0; r < stops.Length; r++)
            {
                stops[r] = random.Next(definition.Strips[r].Count);
            }
            var window = definition.GetWindow(stops);
            var evaluation = evaluator.SearchWinSymbols(window, definition.Lines.Count);
            if (evaluation.GetWinSpins() != 0 || definition.Jackpots.Any(j => JackpotRules.SearchWin(window, j.SymbolId, j.SymbolsCount) >= 0))
            {
                continue;
            }
            var hits = definition.SlotEvents.Select(b => (b.Action, Lines: LinesOf(definition, evaluation, b))).Where(h => h.Lines > 0).ToList();
            if (hits is [var only] && only.Action == action && only.Lines == 1)
            {
                return (int[])stops.Clone();
            }
        }
        throw new InvalidOperationException("no stops for " + action);
    }

    internal static int LinesOf(MachineDefinition definition, SpinEvaluation evaluation, SlotEventBinding binding)
    {
        var entry = definition.FullPayTable.First(p => p.line.Take(binding.PayLine!.Length).SequenceEqual(binding.PayLine!) && p.line.Skip(binding.PayLine!.Length).All(id => id == -1)).LineEvent;
        return evaluation.LineWins.Count(w => w is not null && ReferenceEquals(w.WinEvent, entry));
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

    // The program reads the variable once at start; the window tests run one at a time, so setting it
    // around the start reaches only this program.
    internal static GameProcess StartForced(string data, int[] stops, params string[] args)
    {
        Environment.SetEnvironmentVariable(ForceStopsVariable, string.Join(",", stops));
        try
        {
            return GameProcess.Start(data, args);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ForceStopsVariable, null);
        }
    }

    /// <summary>
    /// Clicks until the status shows the click's effect: the bonus options take no click while they fade
    /// in, and the test cannot see the fade.
    /// </summary>
    private static JsonElement ClickUntil(GameProcess game, Vector2 point, Func<JsonElement, bool> effect, string what)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            game.Click(point);
            try
            {
                return game.WaitForState(effect, what, 1);
            }
            catch (Xunit.Sdk.FailException) when (attempt < 7)
            {
            }
        }
        throw new InvalidOperationException("unreachable");
    }

    private static JsonElement WaitIdle(GameProcess game, string what) =>
        game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), what, 30);

    private static string Str(JsonElement s, string name) => s.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";

    private static long Frame(JsonElement s) => long.Parse(s.GetProperty("frame").ToString(), CultureInfo.InvariantCulture);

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
