/*
 * Prepares a store one spin short of an achievement, then drives the real program through its
 * window: lobby, one losing spin in Viking, back to the lobby, claim, quit. Each click or key
 * press is followed by a wait on the status the program reports, so the next step acts on a scene
 * or window that is ready. After the program has quit, the store is opened again to check that the
 * count and the claim were saved.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The achievements in the real program: a spin in Viking completes the first spins achievement, and
/// back in the lobby its claim button in the achievements window pays once.
/// </summary>
public sealed class AchievementsWindowTests
{
    private static readonly long StartCoins = RealmReels.Game.Progression.EconomySettings.Game.startCoins;
    private static readonly string StartText = StartCoins.ToString(CultureInfo.InvariantCulture);

    private const string Lobby = "00_Antique_LobbyHor";
    private const string Viking = "01_Viking_3X5Hor_Hold_20ways";
    private const string CountKey = "achievement_count_spinscount";
    private const string ReceivedKey = "achievement_received_spinscount";

    [Fact]
    public void A_spin_in_Viking_completes_the_spins_achievement_and_its_claim_button_in_the_lobby_pays_once()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-achievements-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        using (var store = new SqliteKeyValueStore(data, SystemClock.Instance))
        {
            // The Viking spin raises this to 50, the value read back at the end; the test expects
            // that to complete the achievement and bring up the claim button.
            store.SetInt(CountKey, 49);
            // Today's daily reward was taken already, so that its calendar does not open over these steps.
            store.SetInt("nextrewarddaymodern", 1);
            store.Save();
        }

        // The spin wins nothing: no feature or win show stands between it and Escape.
        using (var game = ForcedSpins.Start(data, [ForcedSpins.Losing(ForcedSpins.Machine("viking"))]))
        {
            var lobby = game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "AchievementsButton"), "the lobby with the achievements button");
            game.ClickButton("Tile_Viking");
            game.WaitForState(s => Str(s, "scene") == Viking && Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking to be ready");
            game.ClickButton("SpinButton");
            // Still reels alone would also match the moment before the spin starts; the changed
            // balance shows the stake was taken, and a losing spin cannot pay it back.
            game.WaitForState(s => Str(s, "reelsSpin") == "false" && Str(s, "balance") != StartText, "the spin to end", 60);
            game.PressKey("Escape");
            lobby = game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "AchievementsButton"), "the lobby again");

            game.ClickButton("AchievementsButton");
            var window = game.WaitForState(s => HasButton(s, "GetButton") && HasButton(s, "CloseButton"), "the achievements window with a reward to claim");
            var before = long.Parse(Str(window, "balance"), CultureInfo.InvariantCulture);
            game.ClickButton("GetButton");
            // The same status that lacks the button supplies the balance, so the payment must be
            // visible as soon as the claim is.
            var paid = game.WaitForState(s => !HasButton(s, "GetButton"), "the claim to be taken");
            // The reward comes from the game's own configuration, so a changed amount there does
            // not break the test.
            var reward = AchievementsConfig.Default.achievements.First(a => a.kind == AchievementKind.Spins).achReward;
            Assert.Equal(before + reward, long.Parse(Str(paid, "balance"), CultureInfo.InvariantCulture));

            game.PressKey("Escape");
            game.WaitForState(s => !HasButton(s, "CloseButton") && HasButton(s, "AchievementsButton"), "the window to close");
            Assert.Equal(0, game.QuitFromLobby());
        }

        using var kept = new SqliteKeyValueStore(data, SystemClock.Instance);
        Assert.Equal(50, kept.GetInt(CountKey));
        Assert.Equal(1, kept.GetInt(ReceivedKey));
    }
}
