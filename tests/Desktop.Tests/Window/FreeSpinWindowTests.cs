using System.Globalization;
using System.Text.Json;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Slot.Features.Hold;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// A round of free spins in the real program: the first paid spin stops where the force-stops aid says,
/// on a free-spin award; the free spins themselves are the game's own draws, and the summary window
/// that ends them is answered with the real Escape key.
/// </summary>
public sealed class FreeSpinWindowTests
{
    [Fact]
    public void A_seeded_free_spin_round_ends_in_a_summary_of_its_spins_and_coins_that_Escape_closes()
    {
        var definition = MachineFeatureWindowTests.Machine("viking");
        var stops = AwardStops(definition);
        using var game = StartForced(SeededData(), stops, "--scene", "viking", "--seed", "3");
        var idle = game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking ready", 30);

        game.Click(ButtonPoint(idle, "SpinButton"));
        var award = game.WaitForState(s => Str(s, "popups").StartsWith(ShellTemplates.FreeSpinsWin, StringComparison.Ordinal) && HasButton(s, "StartButton"), "the free spins window", 30);
        var awarded = int.Parse(Str(award, "popups").Split(" / ")[1], CultureInfo.InvariantCulture);
        Assert.True(awarded > 0);
        var atStart = Balance(award);
        game.Click(ButtonPoint(award, "StartButton"));
        var running = game.WaitForState(s => Str(s, "slotState") == SpinStateId.FreeSpin.StatusText() && Balance(s) > atStart, "a free spin turning after a win", 120);
        game.Screenshot("free-spins-running").Dispose();
        // Free spins play by themselves; the spin button takes a press only to stop the turning reels at once.
        Assert.Equal("0", Str(running, "quickStops"));

        var (summary, collected) = PlayUntilSummary(game);
        var shown = Str(summary, "popups");
        var won = Balance(summary) - atStart - collected;
        // The round's own draws may award more free spins on the way (the frame decides the stops), so
        // the round plays at least the spins of the first award; the summary names what it played.
        var played = Enumerable.Range(awarded, 1000).First(n => shown.Contains(": " + FreeSpinSummary.SpinsLine(n) + " / ", StringComparison.Ordinal));
        Assert.Equal(FreeSpinSummary.Description + ": " + FreeSpinSummary.SpinsLine(played) + " / " + FreeSpinSummary.Amount(won), shown);
        game.WaitForState(s => Frame(s) > Frame(summary) + 30, "the summary opened fully");
        game.Screenshot("free-spins-summary").Dispose();

        game.PressKey("Escape");
        // The last free spin's show goes on after the summary and may still open its bonus (a hold pick).
        var after = AnswerUntil(game, s => Str(s, "popups").Length == 0 && HasButton(s, "SpinButton"), "the summary closed and the spin button back");
        Assert.Contains(Str(after, "slotState"), new[] { SpinStateId.FreeInputWin.StatusText(), SpinStateId.Lose.StatusText() });
        Assert.False(game.HasExited, "Escape closed the summary, not the game");

        // Play goes on: the next press is a paid spin.
        var before = Balance(after);
        game.Click(ButtonPoint(after, "SpinButton"));
        game.WaitForState(s => Balance(s) < before, "the next spin charged", 20);
    }

    /// <summary>
    /// Waits for the summary while the round plays, answering what the round's own draws may open on the
    /// way: the level-up reward (collected, its coins counted apart), the double-win offer (declined),
    /// the chest (first chest) and the hold bonus (second option, then start).
    /// </summary>
    private static (JsonElement summary, long collected) PlayUntilSummary(GameProcess game)
    {
        long collected = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 240)
        {
            var s = game.WaitForState(s => Blocked(s) is not null, "the summary or a window of the round", 240 - watch.Elapsed.TotalSeconds);
            var popups = Str(s, "popups");
            switch (Blocked(s))
            {
                case "summary":
                    return (s, collected);
                case "level":
                    collected += long.Parse(popups[(popups.IndexOf(": ", StringComparison.Ordinal) + 2)..popups.IndexOf(" / ", StringComparison.Ordinal)], NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
                    game.Click(ButtonPoint(s, "YesButton"));
                    game.WaitForState(n => !Str(n, "popups").Contains(ShellTemplates.LevelUpWindow, StringComparison.Ordinal), "the level-up window closed", 10);
                    break;
                default:
                    game.Click(ButtonPoint(s, Blocked(s)!));
                    game.WaitForState(n => Frame(n) > Frame(s) + 30, "frames after the answer", 10);
                    break;
            }
        }
        Assert.Fail("no summary within four minutes");
        return default;
    }

    private static JsonElement AnswerUntil(GameProcess game, Func<JsonElement, bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 60)
        {
            var s = game.WaitForState(n => done(n) || Blocked(n) is not null and not "summary", what, 60 - watch.Elapsed.TotalSeconds);
            if (done(s))
            {
                return s;
            }
            game.Click(ButtonPoint(s, Blocked(s) == "level" ? "YesButton" : Blocked(s)!));
            game.WaitForState(n => Frame(n) > Frame(s) + 30, "frames after the answer", 10);
        }
        Assert.Fail("timed out waiting for " + what);
        return default;
    }

    private static string? Blocked(JsonElement s)
    {
        var popups = Str(s, "popups");
        if (popups.StartsWith(FreeSpinSummary.Description, StringComparison.Ordinal))
        {
            return "summary";
        }
        if (popups.StartsWith(ShellTemplates.LevelUpWindow, StringComparison.Ordinal) && HasButton(s, "YesButton"))
        {
            return "level";
        }
        foreach (var button in new[] { "CloseButton", "ChestButton1", HoldFeatureBuilder.OptionButtonPrefix + "2", HoldFeatureBuilder.StartButtonName })
        {
            if (HasButton(s, button))
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>Stops of a free-spin award with a small line win and nothing else that waits for the player.</summary>
    internal static int[] AwardStops(MachineDefinition definition)
    {
        var evaluator = definition.CreateReferenceEvaluator();
        var random = new Random(3);
        var stops = new int[definition.Reels];
        for (var attempt = 0; attempt < 500_000; attempt++)
        {
            for (var r = 0; r < stops.Length; r++)
            {
                stops[r] = random.Next(definition.Strips[r].Count);
            }
            var window = definition.GetWindow(stops);
            var evaluation = evaluator.SearchWinSymbols(window, definition.Lines.Count);
            if (evaluation.GetWinSpins() > 0 && evaluation.GetCreditedCoins(1, true) < 3 * definition.BetMinimum
                && !definition.Jackpots.Any(j => JackpotRules.SearchWin(window, j.SymbolId, j.SymbolsCount) >= 0)
                && definition.SlotEvents.All(b => MachineFeatureWindowTests.LinesOf(definition, evaluation, b) == 0))
            {
                return (int[])stops.Clone();
            }
        }
        throw new InvalidOperationException("no free-spin award");
    }

    // The same seeded player and forced start as the other machine-feature window tests.
    private static string SeededData() => MachineFeatureWindowTests.SeededData();

    private static GameProcess StartForced(string data, int[] stops, params string[] args) => MachineFeatureWindowTests.StartForced(data, stops, args);

    private static long Frame(JsonElement s) => long.Parse(s.GetProperty("frame").ToString(), CultureInfo.InvariantCulture);

    private static long Balance(JsonElement s) => long.Parse(s.GetProperty("balance").GetString()!, CultureInfo.InvariantCulture);
}
