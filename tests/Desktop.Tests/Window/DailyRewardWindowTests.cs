/*
 * Follows a new player from an empty data folder through the first daily reward to a normal quit.
 * The program's status shows the window, its refusal to close on Escape and the new balance; the
 * store is opened only after the program has quit, to check that the payment and the reward
 * calendar were saved. Expected sums come from the game's own settings, so a change to the economy
 * needs no change here.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>A new player's first lobby in the real program: the daily reward waits, must be taken, and pays.</summary>
public sealed class DailyRewardWindowTests
{
    private static readonly long StartCoins = RealmReels.Game.Progression.EconomySettings.Game.startCoins;
    private static readonly string StartText = StartCoins.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Days count from zero in the settings, so CoinsOfDay(0) is the reward the player sees as day
    /// 1.
    /// </summary>
    private static readonly string DayOneText = (StartCoins + RealmReels.Game.Progression.DailyRewardSettings.Lobby.CoinsOfDay(0)).ToString(CultureInfo.InvariantCulture);

    private const string Lobby = "00_Antique_LobbyHor";
    private const string CoinsKey = "qz_slot_coins";

    [Fact]
    public void A_fresh_data_folder_opens_the_lobby_with_the_daily_reward_and_a_click_on_take_pays_it()
    {
        // Nothing is seeded, unlike in the tests that write nextrewarddaymodern to keep this
        // window away.
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-daily-" + Guid.NewGuid().ToString("N")[..8]);
        using var game = GameProcess.Start(data);
        var shown = game.WaitForState(s => Str(s, "scene") == Lobby && Str(s, "popups") == "dailyreward" && HasButton(s, "TakeButton"), "the daily reward window");
        Assert.Equal(StartText, Str(shown, "balance"));
        Assert.False(HasButton(shown, "CloseButton"), "a reward to take has no close button");

        // The reward must be taken: Escape leaves the window open and the game running.
        var escaped = game.PressKey("Escape");
        // PressKey gives a frame number to count from; the extra 30 frames let a wrongly closing
        // window show itself.
        var kept = game.WaitForState(s => GameProcess.Frame(s) > escaped + GameProcess.FramesToSee + 30, "frames after Escape");
        Assert.False(game.HasExited, "Escape over the daily reward ended the game");
        Assert.Equal("dailyreward", Str(kept, "popups"));

        game.ClickButton("TakeButton");
        var paid = game.WaitForState(s => Str(s, "balance") == DayOneText, "the balance after taking day 1");
        game.WaitForState(s => Str(s, "popups") == "" && HasButton(s, "Tile_Viking"), "the window to close");
        Assert.Equal(Lobby, Str(paid, "scene"));

        Assert.Equal(0, game.QuitFromLobby());
        using var store = new SqliteKeyValueStore(data, SystemClock.Instance);
        Assert.Equal(DayOneText, store.GetString(CoinsKey, ""));
        // The defaults of 0 differ from both expected values, so a key that was never written
        // fails the check.
        Assert.Equal(-1, store.GetInt("rewarddaymodern", 0));
        Assert.Equal(1, store.GetInt("nextrewarddaymodern", 0));
    }

    /// <summary>
    /// A missing property reads as empty text and a number as its digits, so conditions can compare
    /// text without first checking what the status holds.
    /// </summary>
    private static string Str(JsonElement s, string name) =>
        s.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.ToString() : "";
}
