/*
 * Plays the settings window with pointer clicks and the Escape key, in the lobby and in a machine.
 * A click is queued at the screen position of a button found by name, and the effect is then read
 * in several places: the sound master, the key-value store, the play options and the window's own
 * texts. The long test changes the settings one after another, so later checks build on earlier
 * clicks. The other tests follow Escape through the window, the menu and the scene, and check that
 * leaving the lobby takes a Yes.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Services;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Sound;
using RealmReels.Game.Tests.Progression;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Shell;

/// <summary>
/// The settings window played through the lobby and a machine with pointer clicks: each control
/// reaches the sound master, the store and the play options at once; the lobby asks before quitting.
/// </summary>
public sealed class SettingsWindowTests
{
    private const float Frame = LobbyWorld.Frame;

    /// <summary>
    /// The sound master is made before the lobby, with music volume control switched on; the first
    /// test works with a music volume separate from the sound volume.
    /// </summary>
    private static LobbyWorld Lobby() => new(coins: 1_000, beforeLobby: _ =>
        new GameObject("SoundMaster").AddComponent<SoundMaster>().useMusicVolumeControl = true);

    /// <summary>The shown button of that name (the first found).</summary>
    private static GameObject Shown(World world, string name) =>
        world.FindObjectsOfType<Button>().Find(b => b.gameObject.name == name && b.gameObject.activeInHierarchy)?.gameObject
        ?? throw new InvalidOperationException("no button " + name + " on screen");

    /// <summary>
    /// The frame count is cut to a whole number. It must be at least 1, as the queued click needs a
    /// frame to act.
    /// </summary>
    private static void Click(World world, GameObject target, float frames = 1)
    {
        var p = target.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
        world.StepFrames((int)frames, Frame);
    }

    private static void PressEscape(World world)
    {
        world.Input.QueueKeyDown(KeyCode.Escape);
        world.Step(Frame);
        world.Input.QueueKeyUp(KeyCode.Escape);
        world.Step(Frame);
    }

    /// <summary>
    /// Gives null when there is no GUI controller or no settings window among its pop-ups, so one
    /// call serves to check both that the window is open and that it is closed.
    /// </summary>
    private static SettingsWindow? OpenSettings(World world) =>
        GuiController.Instance?.PopupsList.Find(w => w is SettingsWindow) as SettingsWindow;

    private static string Label(World world, string button) => Shown(world, button).transform.Find("Label")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Goes the player's way: the menu button, then the settings item. Choosing the item must also
    /// hide the menu panel, so that the next call can open the menu with the same first click.
    /// </summary>
    private static SettingsWindow OpenFromLobbyMenu(LobbyWorld run)
    {
        Click(run.World, Shown(run.World, LobbySceneBuilder.MenuButtonName));
        Click(run.World, Shown(run.World, SettingsWindow.MenuItemName), 30);
        Assert.False(run.Find(LobbySceneBuilder.LobbyRootName).transform.Find(LobbySceneBuilder.MenuPanelName)!.gameObject.activeSelf);
        var window = OpenSettings(run.World);
        Assert.NotNull(window);
        Assert.True(window!.IsVisible);
        return window;
    }

    [Fact]
    public void Every_control_of_the_settings_window_reaches_the_sound_master_the_store_and_the_play_options_at_once()
    {
        using var run = Lobby();
        var w = run.World;
        var master = SoundMaster.Instance!;
        var options = PlayOptionRules.Of(w);
        var window = OpenFromLobbyMenu(run);
        // The music has faded in by now.
        w.StepFrames(60, Frame);
        Assert.Equal("100%", window.volumeText!.text);
        Assert.Equal(1f, window.musicVolumeSlider!.value);
        // The labels are read in the order sound, music, fast spin, reduced motion, flashing.
        // These starting values are what the later clicks turn over.
        Assert.Equal(["ON", "ON", "OFF", "OFF", "ON"], new[] { SettingsWindow.SoundButtonName, SettingsWindow.MusicButtonName, SettingsWindow.FastSpinButtonName, SettingsWindow.ReducedMotionButtonName, SettingsWindow.FlashingButtonName }.Select(n => Label(w, n)));

        // One click on minus takes a tenth off: 100% becomes 90%.
        Click(w, Shown(w, SettingsWindow.VolumeMinusName));
        Assert.Equal(0.9f, master.Volume);
        // The fallback of -1 is no valid volume, so a key that was never written fails the check
        // instead of passing by luck. The other store reads use -1 in the same way.
        Assert.Equal(0.9f, run.Store.GetFloat("qz_volume", -1f));
        Assert.Equal(0.9f, window.volumeSlider!.value);
        Assert.Equal("90%", window.volumeText.text);
        // The effects follow at once; the music keeps its own volume.
        Assert.Equal(1f, master.VolumeMusic);

        // Three steps of a tenth take the music from 1.0 through 0.9 and 0.8 to 0.7.
        for (var i = 0; i < 3; i++)
        {
            Click(w, Shown(w, SettingsWindow.MusicVolumeMinusName));
        }
        Assert.Equal(0.7f, master.VolumeMusic);
        Assert.Equal(0.7f, run.Store.GetFloat("qz_volume_music", -1f));
        Assert.Equal("70%", window.musicVolumeText!.text);
        // The source plays at a tenth of the chosen music volume, 0.7 giving 0.07. If the sound
        // volume of 0.9 also counted, it would be 0.063, so this shows that the two are
        // independent.
        Assert.Equal(0.07f, master.MusicSource!.volume, 4);

        Click(w, Shown(w, SettingsWindow.MusicButtonName));
        Assert.False(master.MusicOn);
        Assert.Equal(0, run.Store.GetInt("qz_musicon", -1));
        Assert.Equal("OFF", Label(w, SettingsWindow.MusicButtonName));
        // With the music off, its percentage is drawn in another colour than the sound percentage,
        // while the number itself is kept.
        Assert.NotEqual(window.volumeText.color, window.musicVolumeText.color);

        Click(w, Shown(w, SettingsWindow.FastSpinButtonName));
        Click(w, Shown(w, SettingsWindow.ReducedMotionButtonName));
        Click(w, Shown(w, SettingsWindow.FlashingButtonName));
        // Fast spin and reduced motion started off and flashing started on, so one click each
        // gives on, on, off. The store keeps them as 1, 1 and 0.
        Assert.Equal((true, true, false), (options.FastSpin, options.ReducedMotion, options.Flashing));
        Assert.Equal((1, 1, 0), (run.Store.GetInt(PlayOptions.FastSpinKey, -1), run.Store.GetInt(PlayOptions.ReducedMotionKey, -1), run.Store.GetInt(PlayOptions.FlashingKey, -1)));
        Assert.Equal(["ON", "ON", "OFF"], new[] { SettingsWindow.FastSpinButtonName, SettingsWindow.ReducedMotionButtonName, SettingsWindow.FlashingButtonName }.Select(n => Label(w, n)));

        // A click a quarter along the sound slider sets a quarter volume.
        var track = window.volumeSlider.transform;
        // The point lies at the left edge plus a quarter of the width. On a track from -100 to 100
        // that would be -50. The volume is compared to two decimals only, because the way through
        // screen coordinates need not be exact.
        var (min, max) = track.LocalRect;
        var quarter = track.TransformPoint(new Vector2(min.X + ((max.X - min.X) * 0.25f), 0f));
        w.Input.QueueClick(w.Screen.WorldToScreen(quarter));
        w.Step(Frame);
        Assert.Equal(0.25f, master.Volume, 2);
        Assert.Equal("25%", window.volumeText.text);

        // Escape closes the window like its close button; the game goes on.
        PressEscape(w);
        w.StepFrames(30, Frame);
        Assert.Null(OpenSettings(w));
        Assert.False(w.QuitRequested);

        // Opened again, it shows what was chosen.
        var again = OpenFromLobbyMenu(run);
        Assert.Equal("25%", again.volumeText!.text);
        // The music was switched off, yet its volume of 0.7 is still shown: the switch and the
        // volume are kept apart.
        Assert.Equal(0.7f, again.musicVolumeSlider!.value);
        Assert.Equal(["ON", "OFF", "ON", "ON", "OFF"], new[] { SettingsWindow.SoundButtonName, SettingsWindow.MusicButtonName, SettingsWindow.FastSpinButtonName, SettingsWindow.ReducedMotionButtonName, SettingsWindow.FlashingButtonName }.Select(n => Label(w, n)));
        Click(w, Shown(w, SettingsWindow.CloseButtonName), 30);
        Assert.True(GuiController.Instance!.HasNoPopUp);
    }

    [Fact]
    public void A_machine_menu_opens_the_settings_window_and_Escape_closes_the_window_then_the_menu_before_leaving()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = new MemoryKeyValueStore() });
        PlayerPrefsExtension.SetLong("qz_slot_coins", 1_000);
        world.MakeCurrent();
        new GameObject("SoundMaster").AddComponent<SoundMaster>();
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(LobbyMachines.Viking.SceneIndex);
        Assert.True(world.StepUntil(() => SlotController.CurrentSlot is not null && !world.Scenes.IsLoading, 600, Frame));
        world.StepFrames(30, Frame);
        var slide = Shown(world, "MenuButton").GetComponent<GameMenuButtonBeh>()!;

        // The menu slides, so it gets half a second. It counts as open when it is no longer at its
        // start position.
        Click(world, slide.gameObject, 30);
        Assert.False(slide.IsAtStart);
        Click(world, Shown(world, SettingsWindow.MenuItemName), 30);
        Assert.NotNull(OpenSettings(world));
        // Choosing the settings item also slides the menu back. The first Escape below therefore
        // has only the window to close.
        Assert.True(slide.IsAtStart);
        Click(world, Shown(world, SettingsWindow.VolumeMinusName));
        Assert.Equal(0.9f, SoundMaster.Instance!.Volume);

        PressEscape(world);
        world.StepFrames(30, Frame);
        Assert.Null(OpenSettings(world));
        // The menu is opened again with no window over it. This Escape must send it back to its
        // start and leave the machine scene active.
        Click(world, slide.gameObject, 30);
        Assert.False(slide.IsAtStart);
        PressEscape(world);
        world.StepFrames(30, Frame);
        Assert.True(slide.IsAtStart);
        Assert.Equal(LobbyMachines.Viking.SceneIndex, world.Scenes.activeScene.buildIndex);

        // With neither window nor menu open, the third Escape is the back key and leads to the
        // lobby. Loading takes a while, so up to 600 frames are allowed for it.
        PressEscape(world);
        Assert.True(world.StepUntil(() => world.Scenes.activeScene.buildIndex == LobbyMachines.LobbySceneIndex && !world.Scenes.IsLoading, 600, Frame));
    }

    /// <summary>
    /// The two ways to raise the quit question: Escape in the lobby with nothing open, or the quit
    /// item of the lobby menu.
    /// </summary>
    public enum Asked
    {
        BackKey,
        MenuQuit,
    }

    public enum Answer
    {
        Yes,
        No,
        Escape,
    }

    [Theory]
    [InlineData(Asked.BackKey, Answer.Yes, true)]
    [InlineData(Asked.BackKey, Answer.No, false)]
    [InlineData(Asked.BackKey, Answer.Escape, false)]
    [InlineData(Asked.MenuQuit, Answer.Yes, true)]
    [InlineData(Asked.MenuQuit, Answer.No, false)]
    public void The_lobby_asks_before_quitting_and_only_Yes_ends_the_game(Asked asked, Answer answer, bool quits)
    {
        using var run = Lobby();
        var w = run.World;
        if (asked == Asked.BackKey)
        {
            PressEscape(w);
        }
        else
        {
            Click(w, Shown(w, LobbySceneBuilder.MenuButtonName));
            Click(w, Shown(w, "QuitButton"));
        }
        w.StepFrames(30, Frame);
        var question = Assert.IsType<QuitQuestionWindow>(Assert.Single(GuiController.Instance!.PopupsList));
        Assert.Equal(QuitQuestion.Caption, question.Caption);
        // The question alone must not raise the quit request, whichever way it was asked.
        Assert.False(w.QuitRequested);
        // A second press of the back key while the question is open never quits by itself.
        switch (answer)
        {
            case Answer.Yes:
                Click(w, Shown(w, "YesButton"));
                break;
            case Answer.No:
                Click(w, Shown(w, "NoButton"));
                break;
            default:
                // When the back key opened the question, this is its second press. It closes the
                // question as a No does, so pressing it repeatedly cannot end the game.
                PressEscape(w);
                break;
        }
        w.StepFrames(30, Frame);
        Assert.Equal(quits, w.QuitRequested);
        Assert.True(GuiController.Instance!.HasNoPopUp);
        if (!quits)
        {
            // The game goes on: the lobby answers, and the back key asks again.
            Assert.Equal(LobbyMachines.LobbySceneIndex, run.ActiveScene);
            // The question must be able to open again after it was refused, so a closed one may
            // not block the back key.
            PressEscape(w);
            w.StepFrames(30, Frame);
            Assert.IsType<QuitQuestionWindow>(Assert.Single(GuiController.Instance!.PopupsList));
        }
    }
}
