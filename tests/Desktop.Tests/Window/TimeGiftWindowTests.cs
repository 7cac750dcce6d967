using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The time gift in the real program: a first run starts the countdown; the next run, on a wall clock
/// moved past the countdown's end, shows the gift button in the lobby's top bar, and a real click on it
/// pays a gift in the game's range, stored at once.
/// </summary>
public sealed class TimeGiftWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";
    private const string ClockOffsetVariable = "REALM_REELS_CLOCK_OFFSET";
    private const string CoinsKey = "qz_slot_coins";

    [Fact]
    public void On_a_clock_moved_past_the_countdown_the_gift_button_appears_and_a_click_pays_the_gift()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-gift-" + Guid.NewGuid().ToString("N")[..8]);
        var settings = TimeGiftSettings.Game;
        // A player who took today's daily reward already, so that its calendar does not open over the lobby.
        Directory.CreateDirectory(data);
        using (var seeded = new SqliteKeyValueStore(data, SystemClock.Instance))
        {
            seeded.SetInt("nextrewarddaymodern", 1);
            seeded.Save();
        }
        using (var first = GameProcess.Start(data))
        {
            var lobby = first.WaitForState(s => Scene(s) == Lobby && HasButton(s, "Tile_Viking"), "the lobby");
            Assert.False(HasButton(lobby, TimeGiftBuilder.GiftButtonName), "a new player's gift is a countdown away");
            Assert.Equal(0, first.QuitFromLobby());
        }

        using var game = StartWithClockMoved(data, TimeSpan.FromMinutes(settings.giftTime + 5));
        var ready = game.WaitForState(s => Scene(s) == Lobby && HasButton(s, TimeGiftBuilder.GiftButtonName), "the gift button in the lobby");
        var point = ButtonPoint(ready, TimeGiftBuilder.GiftButtonName);
        Assert.Equal(TimeGiftBuilder.LobbyCentre.X, point.X, 1f);
        Assert.Equal(TimeGiftBuilder.LobbyCentre.Y, point.Y, 1f);
        var before = Balance(ready);

        game.Click(point);
        var paid = game.WaitForState(s => Balance(s) != before && !HasButton(s, TimeGiftBuilder.GiftButtonName), "the gift to be paid and the countdown to start again");
        var gift = Balance(paid) - before;
        Assert.InRange(gift, settings.minCoins, settings.maxCoins - 1);

        Assert.Equal(0, game.QuitFromLobby());
        using var store = new SqliteKeyValueStore(data, SystemClock.Instance);
        Assert.Equal(Balance(paid), long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture));
        Assert.False(store.HasKey(settings.giftTimerName + "_ready"));
        Assert.True(store.HasKey(settings.giftTimerName + "_endTick"));
    }

    // The offset is read by the program at start: the tests run one at a time, so setting it around
    // the start reaches only this program.
    private static GameProcess StartWithClockMoved(string data, TimeSpan offset)
    {
        Environment.SetEnvironmentVariable(ClockOffsetVariable, offset.ToString("c", CultureInfo.InvariantCulture));
        try
        {
            return GameProcess.Start(data);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ClockOffsetVariable, null);
        }
    }

    private static string Scene(JsonElement s) =>
        s.TryGetProperty("scene", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static long Balance(JsonElement s) =>
        s.TryGetProperty("balance", out var v) && v.ValueKind == JsonValueKind.String
            ? long.Parse(v.GetString()!, CultureInfo.InvariantCulture)
            : -1;
}
