/*
 * Drives the real program one step at a time: a click or key press, then a wait until the reported
 * status meets a predicate, and the status that wait returns feeds the next assertions. Both tests
 * start the game on a new data folder whose store already marks the daily reward as taken. The
 * settings test runs the program twice on one folder, and the first run must have quit before the
 * second starts, so the values seen after the restart come from storage. The quit test stays
 * within a single run.
 */
using System.Text.Json;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The settings window and the quit question in the real program, driven with real clicks and keys:
/// choices survive a restart on the same data folder and are in force after it.
/// </summary>
public sealed class SettingsWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";

    private static string NewDataFolder(string name)
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        // Today's daily reward was taken already, so its window does not open over the lobby.
        using var store = new RealmReels.Engine.Storage.SqliteKeyValueStore(data, RealmReels.Engine.Timing.SystemClock.Instance);
        store.SetInt("nextrewarddaymodern", 1);
        // The store is saved here and disposed on return, so it is closed before a caller can
        // start the game on the folder.
        store.Save();
        return data;
    }

    /// <summary>
    /// Throws when the status has no sound section, so a wait has to pass HasSound before anything
    /// reads through Num or Flag.
    /// </summary>
    private static JsonElement Sound(JsonElement s) => s.GetProperty("sound");

    private static bool HasSound(JsonElement s) => s.TryGetProperty("sound", out _);

    private static float Num(JsonElement s, string name) => Sound(s).GetProperty(name).GetSingle();

    private static bool Flag(JsonElement s, string name) => Sound(s).GetProperty(name).GetBoolean();

    /// <summary>Clicks a button and waits until the status shows the change it should make.</summary>
    private static JsonElement Press(GameProcess game, JsonElement s, string button, Func<JsonElement, bool> changed, string what)
    {
        game.ClickButton(button);
        // The predicate should be false before the click; one that already held would prove
        // nothing about the button.
        return game.WaitForState(changed, what);
    }

    [Fact]
    public void Settings_chosen_in_the_window_are_kept_across_a_restart_and_in_force_after_it()
    {
        var data = NewDataFolder("settings");
        using (var game = GameProcess.Start(data))
        {
            var lobby = game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "MenuButton") && HasSound(s), "the lobby");
            // These starting values are the baseline: the choices made below differ from them, so
            // a restart that fell back to defaults would fail.
            Assert.Equal((1f, 1f, true, true), (Num(lobby, "volume"), Num(lobby, "musicVolume"), Flag(lobby, "soundOn"), Flag(lobby, "musicOn")));
            Assert.Equal((false, false, true), (Flag(lobby, "fastSpin"), Flag(lobby, "reducedMotion"), Flag(lobby, "flashing")));

            var menu = Press(game, lobby, "MenuButton", s => HasButton(s, "SettingsButton"), "the lobby menu");
            var w = Press(game, menu, "SettingsButton", s => HasButton(s, "MusicVolumeMinusButton") && Str(s, "popups").StartsWith("settings", StringComparison.Ordinal), "the settings window");
            for (var step = 1; step <= 3; step++)
            {
                // Expects 0.9, 0.8, then 0.7, waiting after each click so that no two clicks run
                // together. The tolerance absorbs float rounding and is far smaller than the 0.1
                // step, so a neighbouring step cannot match.
                var expected = 1f - (0.1f * step);
                w = Press(game, w, "MusicVolumeMinusButton", s => Math.Abs(Num(s, "musicVolume") - expected) < 0.001f, "music volume " + expected);
            }
            // One step only, so the two volumes end at different values and a mix-up between them
            // would show after the restart.
            w = Press(game, w, "VolumeMinusButton", s => Math.Abs(Num(s, "volume") - 0.9f) < 0.001f, "volume 0.9");
            w = Press(game, w, "FastSpinButton", s => Flag(s, "fastSpin"), "fast spin on");
            w = Press(game, w, "FlashingButton", s => !Flag(s, "flashing"), "flashing off");
            // The clicks since then must have left the music volume alone, and lowering it must
            // not have switched the music off.
            Assert.Equal(0.7f, Num(w, "musicVolume"), 3);
            Assert.True(Flag(w, "musicOn"));

            Press(game, w, "SettingsCloseButton", s => Str(s, "popups") == "" && HasButton(s, "Tile_Viking"), "the window to close");
            Assert.Equal(0, game.QuitFromLobby());
        }

        using var again = GameProcess.Start(data);
        var restarted = again.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking") && HasSound(s), "the lobby after the restart");
        Assert.Equal(0.7f, Num(restarted, "musicVolume"), 3);
        Assert.Equal(0.9f, Num(restarted, "volume"), 3);
        // Fast spin and flashing were flipped in the first run; the other three were never touched
        // and must still have their first values.
        Assert.Equal((true, true, true, false, false), (Flag(restarted, "soundOn"), Flag(restarted, "musicOn"), Flag(restarted, "fastSpin"), Flag(restarted, "reducedMotion"), Flag(restarted, "flashing")));
        Assert.Equal(0, again.QuitFromLobby());
    }

    [Fact]
    public void The_back_key_in_the_lobby_asks_to_quit_No_keeps_the_game_running_and_Yes_ends_it()
    {
        using var game = GameProcess.Start(NewDataFolder("quit"));
        game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_China"), "the lobby");

        game.PressKey("Escape");
        game.WaitForState(s => Str(s, "popups").StartsWith("QuitQuestion: Quit the game?", StringComparison.Ordinal) && HasButton(s, "NoButton"), "the quit question");
        game.ClickButton("NoButton");

        // Str also gives an empty text for an absent field, so the tile button is required too, as
        // proof that the lobby is back.
        var kept = game.WaitForState(s => Str(s, "popups") == "" && HasButton(s, "Tile_China"), "the question to close");
        Assert.Equal(Lobby, Str(kept, "scene"));
        // Still running and answering: a tile opens its unlock panel.
        game.ClickButton("Tile_China");
        game.WaitForState(s => HasButton(s, "BuyButton"), "China's unlock panel");
        Assert.False(game.HasExited, "No ended the game");
        game.PressKey("Escape");
        // Escape closes the panel here, whereas in the bare lobby it raises the quit question, so
        // the panel must be gone before quitting.
        game.WaitForState(s => !HasButton(s, "BuyButton"), "the panel to close");

        Assert.Equal(0, game.QuitFromLobby());
    }
}
