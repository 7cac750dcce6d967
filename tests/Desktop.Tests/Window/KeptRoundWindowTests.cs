using System.Globalization;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// Leaving a machine in the real program with real keys and clicks loses nothing won: Escape right
/// after SPIN on a forced BIG win lands in the lobby with the win credited, closing the window (or
/// SIGTERM) right after SPIN ends the program with the win stored, and free spins left behind (after the
/// machine asked) are there again, with the same count, when the player comes back. Every spin stops
/// where the force-stops aid says: the free spins on stops that win nothing, so no window of theirs
/// comes between the keys and what they should do.
/// </summary>
public sealed class KeptRoundWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";
    private const string Viking = "01_Viking_3X5Hor_Hold_20ways";
    private const long Seeded = 500_000;

    /// <summary>Viking's BIG stops: <see cref="BigWinCoins"/> coins at the smallest bet of 100.</summary>
    private static readonly int[] BigWin = [28, 19, 32, 25, 10];

    private const long BigWinCoins = 384;

    [Fact]
    public void Escape_during_a_winning_spin_leaves_for_the_lobby_with_the_win_credited_in_the_store_and_on_screen()
    {
        var data = MachineFeatureWindowTests.SeededData();
        long shown;
        using (var game = ForcedSpins.Start(data, [BigWin]))
        {
            game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking"), "the lobby");
            game.ClickButton("Tile_Viking");
            game.WaitForState(s => Str(s, "scene") == Viking && Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking ready", 30);
            game.ClickButton("SpinButton");
            game.WaitForState(s => Str(s, "reelsSpin") == "true", "the reels to turn", 60);

            game.PressKey("Escape");

            var back = game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking"), "the lobby after Escape", 30);
            shown = Balance(back);
            Assert.Equal(Seeded - 100 + BigWinCoins, shown);
            Assert.Equal(0, game.QuitFromLobby());
        }
        Assert.Equal(shown, StoredCoins(data));
    }

    public static TheoryData<string> Endings => new() { "the window's close button", "SIGTERM" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_the_program_during_a_winning_spin_credits_it_in_the_store_and_after_the_restart(string ending)
    {
        var data = MachineFeatureWindowTests.SeededData();
        using (var game = ForcedSpins.Start(data, [BigWin]))
        {
            game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking"), "the lobby");
            game.ClickButton("Tile_Viking");
            game.WaitForState(s => Str(s, "scene") == Viking && Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking ready", 30);
            game.ClickButton("SpinButton");
            var turning = game.WaitForState(s => Str(s, "reelsSpin") == "true", "the reels to turn", 60);
            Assert.Equal(Seeded - 100, Balance(turning));

            if (ending == "SIGTERM")
            {
                game.Terminate();
            }
            else
            {
                game.CloseWindow();
            }

            Assert.Equal(0, game.WaitForExit());
        }
        Assert.Equal(Seeded - 100 + BigWinCoins, StoredCoins(data));

        using var again = GameProcess.Start(data);
        var back = again.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking"), "the lobby after the restart");
        Assert.Equal(Seeded - 100 + BigWinCoins, Balance(back));
    }

    [Fact]
    public void Free_spins_left_after_the_question_play_on_with_the_same_count_when_the_player_comes_back()
    {
        var definition = ForcedSpins.Machine("viking");
        var data = MachineFeatureWindowTests.SeededData();
        var (awardStops, _) = ForcedSpins.FreeSpinAward(definition);
        var losing = Enumerable.Repeat(ForcedSpins.Losing(definition), 60).ToList();
        using (var game = ForcedSpins.Start(data, [awardStops, .. losing]))
        {
            game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking"), "the lobby");
            game.ClickButton("Tile_Viking");
            game.WaitForState(s => Str(s, "scene") == Viking && Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking ready", 30);
            game.ClickButton("SpinButton");
            var award = game.WaitForState(s => Str(s, "popups").StartsWith(ShellTemplates.FreeSpinsWin, StringComparison.Ordinal) && HasButton(s, "StartButton"), "the free spins window", 30);
            Assert.True(FreeSpins(award) > 1);
            game.ClickButton("StartButton");
            game.WaitForState(s => Str(s, "popups").Length == 0 && Str(s, "slotState") == SpinStateId.FreeSpin.StatusText(), "a free spin turning", 60);

            game.PressKey("Escape");
            var question = game.WaitForState(s => Str(s, "popups").StartsWith(QuitQuestion.Template, StringComparison.Ordinal) && HasButton(s, "YesButton"), "the question before leaving", 60);
            Assert.Contains(RoundKeeper.LeaveCaption, Str(question, "popups"), StringComparison.Ordinal);
            Assert.Equal(Viking, Str(question, "scene"));
            game.ClickButton("YesButton");
            game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking"), "the lobby after YES", 30);
            Assert.Equal(0, game.QuitFromLobby());
        }

        // What the machine kept is what it had when it was left, the spin in flight settled.
        var kept = StoredFreeSpins(data);
        Assert.True(kept > 0, "no free spins were kept");

        using var again = ForcedSpins.Start(data, losing);
        again.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking"), "the lobby after the restart");
        again.ClickButton("Tile_Viking");
        var back = again.WaitForState(s => Str(s, "scene") == Viking && int.TryParse(Str(s, "freeSpins"), out var n) && n > 0, "Viking open again with its free spins", 30);
        var resumed = Str(back, "slotState") == SpinStateId.FreeSpin.StatusText();
        Assert.True(FreeSpins(back) == (resumed ? kept - 1 : kept), $"kept {kept}, the machine opened with {Str(back, "freeSpins")} in {Str(back, "slotState")}");
        again.WaitForState(s => Str(s, "slotState") == SpinStateId.FreeSpin.StatusText(), "the kept free spins to play on by themselves", 30);
    }

    // The kept round's free spins as the store holds them ("free=N" in its text).
    private static int StoredFreeSpins(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var round = store.GetString("kept_round_viking", "");
        var part = round.Split(' ').FirstOrDefault(p => p.StartsWith("free=", StringComparison.Ordinal));
        return part is null ? 0 : int.Parse(part[5..], CultureInfo.InvariantCulture);
    }

    private static int FreeSpins(JsonElement s) => int.Parse(Str(s, "freeSpins"), CultureInfo.InvariantCulture);

    private static long Balance(JsonElement s) => long.Parse(Str(s, "balance"), CultureInfo.InvariantCulture);

    private static long StoredCoins(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, SystemClock.Instance);
        return long.Parse(store.GetString("qz_slot_coins", "-1"), CultureInfo.InvariantCulture);
    }
}
