using System.Globalization;
using System.Text.Json;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// A round of free spins in the real program, every spin on stops the force-stops aid gives: the paid
/// spin stops on a free-spin award, the first free spin on a small win and the others on stops that win
/// nothing, so the round plays the spins of its award and no more. The summary window that ends it is
/// answered with the real Escape key.
/// </summary>
public sealed class FreeSpinWindowTests
{
    /// <summary>Forced free spins: more than the award gives (the lists left over go to the next paid spins).</summary>
    private const int ForcedFreeSpins = 50;

    [Fact]
    public void A_forced_free_spin_round_ends_in_a_summary_of_its_spins_and_coins_that_Escape_closes()
    {
        var definition = ForcedSpins.Machine("viking");
        var (award, _) = ForcedSpins.FreeSpinAward(definition);
        var losing = ForcedSpins.Losing(definition);
        var spins = new List<int[]> { award, ForcedSpins.SmallWin(definition) };
        spins.AddRange(Enumerable.Repeat(losing, ForcedFreeSpins - 1));
        using var game = ForcedSpins.Start(MachineFeatureWindowTests.SeededData(), spins, "--scene", "viking");
        game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking ready", 30);

        game.ClickButton("SpinButton");
        var shownAward = game.WaitForState(s => Str(s, "popups").StartsWith(ShellTemplates.FreeSpinsWin, StringComparison.Ordinal) && HasButton(s, "StartButton"), "the free spins window", 30);
        var awarded = int.Parse(Str(shownAward, "popups").Split(" / ")[1], CultureInfo.InvariantCulture);
        Assert.InRange(awarded, 2, ForcedFreeSpins);
        var atStart = Balance(shownAward);
        game.ClickButton("StartButton");
        // The first free spin wins; the second turns with its coins in the balance.
        var running = game.WaitForState(s => Str(s, "slotState") == SpinStateId.FreeSpin.StatusText() && Balance(s) > atStart, "a free spin turning after a win", 120);
        game.Screenshot("free-spins-running").Dispose();
        // Free spins play by themselves; the spin button takes a press only to stop the turning reels at once.
        Assert.Equal("0", Str(running, "quickStops"));

        var (summary, collected) = PlayUntilSummary(game);
        var won = Balance(summary) - atStart - collected;
        Assert.True(won > 0, "the first free spin's win was paid");
        Assert.Equal(FreeSpinSummary.Description + ": " + FreeSpinSummary.SpinsLine(awarded) + " / " + FreeSpinSummary.Amount(won), Str(summary, "popups"));
        game.WaitForState(s => Frame(s) > Frame(summary) + 30, "the summary opened fully");
        game.Screenshot("free-spins-summary").Dispose();

        game.PressKey("Escape");
        // The last free spin lost: nothing more opens after the summary.
        var after = game.WaitForState(s => Str(s, "popups").Length == 0 && HasButton(s, "SpinButton"), "the summary closed and the spin button back", 60);
        Assert.Equal(SpinStateId.Lose.StatusText(), Str(after, "slotState"));
        Assert.Equal(Balance(summary), Balance(after));
        Assert.False(game.HasExited, "Escape closed the summary, not the game");

        // Play goes on: the next press is a paid spin.
        var before = Balance(after);
        game.ClickButton("SpinButton");
        game.WaitForState(s => Balance(s) < before, "the next spin charged", 60);
    }

    /// <summary>
    /// Waits for the summary while the round plays, collecting the level-up reward the round's spins may
    /// reach on the way (its coins counted apart).
    /// </summary>
    private static (JsonElement summary, long collected) PlayUntilSummary(GameProcess game)
    {
        long collected = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 240)
        {
            var s = game.WaitForState(s => IsSummary(s) || IsLevelUp(s), "the summary or the level-up window", 240 - watch.Elapsed.TotalSeconds);
            if (IsSummary(s))
            {
                return (s, collected);
            }
            var popups = Str(s, "popups");
            collected += long.Parse(popups[(popups.IndexOf(": ", StringComparison.Ordinal) + 2)..popups.IndexOf(" / ", StringComparison.Ordinal)], NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
            game.ClickButton("YesButton");
            game.WaitForState(n => !Str(n, "popups").Contains(ShellTemplates.LevelUpWindow, StringComparison.Ordinal), "the level-up window closed", 60);
        }
        Assert.Fail("no summary within four minutes");
        return default;
    }

    private static bool IsSummary(JsonElement s) => Str(s, "popups").StartsWith(FreeSpinSummary.Description, StringComparison.Ordinal);

    private static bool IsLevelUp(JsonElement s) => Str(s, "popups").StartsWith(ShellTemplates.LevelUpWindow, StringComparison.Ordinal) && HasButton(s, "YesButton");

    private static long Frame(JsonElement s) => GameProcess.Frame(s);

    private static long Balance(JsonElement s) => long.Parse(s.GetProperty("balance").GetString()!, CultureInfo.InvariantCulture);
}
