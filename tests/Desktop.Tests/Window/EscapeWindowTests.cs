using System.Text.Json;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>The real program's Escape key over an open unlock panel: the panel closes, the game goes on; with nothing open it asks to quit.</summary>
public sealed class EscapeWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";

    [Fact]
    public void Escape_closes_the_unlock_panel_and_only_with_nothing_open_is_it_the_back_key()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-escape-" + Guid.NewGuid().ToString("N")[..8]);
        // Today's daily reward was taken already, so its window does not open over the lobby.
        Directory.CreateDirectory(data);
        using (var store = new RealmReels.Engine.Storage.SqliteKeyValueStore(data, RealmReels.Engine.Timing.SystemClock.Instance))
        {
            store.SetInt("nextrewarddaymodern", 1);
            store.Save();
        }
        using var game = GameProcess.Start(data);
        var lobby = game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_China"), "the lobby");
        game.ClickButton("Tile_China");
        game.WaitForState(s => HasButton(s, "BuyButton"), "China's unlock panel");

        game.PressKey("Escape");

        var closed = game.WaitForState(s => !HasButton(s, "BuyButton") && HasButton(s, "Tile_China"), "the panel to close");
        Assert.Equal(Lobby, Str(closed, "scene"));
        Assert.False(game.HasExited, "Escape over the panel ended the game");
        // The lobby still answers: the panel opens again.
        game.ClickButton("Tile_China");
        game.WaitForState(s => HasButton(s, "BuyButton"), "the panel to open again");
        game.PressKey("Escape");
        game.WaitForState(s => !HasButton(s, "BuyButton"), "the panel to close again");

        Assert.Equal(0, game.QuitFromLobby());
    }

    private static System.Numerics.Vector2 ButtonPoint(JsonElement s, string name)
    {
        var p = s.GetProperty("buttons").GetProperty(name);
        return new System.Numerics.Vector2(p[0].GetSingle(), p[1].GetSingle());
    }
}
