using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Progression;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Shell;

/// <summary>The Escape key of the desktop in the game's scenes: windows first, the back key only when none is open.</summary>
public sealed class EscapeKeyTests
{
    private const float Frame = LobbyWorld.Frame;

    /// <summary>
    /// Down and up each get a frame of their own, so the key is seen as pressed and then released
    /// before the next press begins.
    /// </summary>
    private static void PressEscape(World world)
    {
        world.Input.QueueKeyDown(KeyCode.Escape);
        world.Step(Frame);
        world.Input.QueueKeyUp(KeyCode.Escape);
        world.Step(Frame);
    }

    [Fact]
    public void Escape_with_the_unlock_panel_open_closes_it_and_the_game_keeps_running()
    {
        using var run = new LobbyWorld(coins: 10);
        run.Click(run.Tile(LobbyMachines.China));
        Assert.True(run.Panel(LobbyMachines.China).activeSelf);

        PressEscape(run.World);

        Assert.False(run.Panel(LobbyMachines.China).activeSelf);
        Assert.False(run.World.QuitRequested);
        // A quit or a change of scene need not happen in the frame of the key, so half a minute's
        // worth of nothing is not needed but thirty frames are run before checking again.
        run.World.StepFrames(30, Frame);
        Assert.False(run.World.QuitRequested);
        Assert.Equal(LobbyMachines.LobbySceneIndex, run.ActiveScene);
        // The balance still holds the ten coins it began with, so closing the panel did not count
        // as buying the machine.
        Assert.Equal(10, run.Wallet.Coins);
        // The lobby answers taps again: the panel opens anew.
        run.Click(run.Tile(LobbyMachines.China));
        Assert.True(run.Panel(LobbyMachines.China).activeSelf);
        PressEscape(run.World);

        // The menu closes the same way.
        var menu = run.Find(LobbySceneBuilder.LobbyRootName).transform.Find(LobbySceneBuilder.MenuPanelName)!.gameObject;
        menu.SetActive(true);
        PressEscape(run.World);
        Assert.False(menu.activeSelf);
        Assert.False(run.World.QuitRequested);

        // With nothing open the key is the back key again: in the lobby it ends the game once the
        // player confirms the quit question.
        PressEscape(run.World);
        run.World.StepFrames(30, Frame);
        Assert.False(run.World.QuitRequested);
        // The press alone leaves QuitRequested false. Only the Yes of the question window sets it,
        // some frames later.
        Assert.IsType<QuitQuestionWindow>(GuiController.Instance!.GetPopUpWindowByDescription(QuitQuestion.Template)).Yes_Click();
        run.World.StepFrames(30, Frame);
        Assert.True(run.World.QuitRequested);
    }

    [Fact]
    public void In_a_machine_Escape_closes_the_pay_table_first_and_then_returns_to_the_lobby()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = new MemoryKeyValueStore() });
        PlayerPrefsExtension.SetLong("qz_slot_coins", 1_000);
        world.MakeCurrent();
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(LobbyMachines.Viking.SceneIndex);
        // Both conditions matter: the slot can be there while the scene is still loading, and a
        // click sent then might not reach the finished scene. The wait gives up after 600 frames
        // and fails the test.
        Assert.True(world.StepUntil(() => SlotController.CurrentSlot is not null && !world.Scenes.IsLoading, 600, Frame));
        world.StepFrames(30, Frame);

        var info = world.Find("TopBar")!.transform.Find(GameScenes.InfoButtonName)!.position;
        // The button's place is turned from world to screen coordinates, so the pay table is
        // opened by a real click at that point rather than by calling its handler.
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(info.X, info.Y)));
        world.StepFrames(30, Frame);
        var window = Assert.IsType<PayTableController>(Assert.Single(GuiController.Instance!.PopupsList));

        PressEscape(world);
        world.StepFrames(30, Frame);

        Assert.True(window.gameObject.IsDestroyed);
        Assert.True(GuiController.Instance!.HasNoPopUp);
        // The first press was used up by the window, so the machine is still the active scene. If
        // the same press also reached the back key, the lobby would be loading here.
        Assert.Equal(LobbyMachines.Viking.SceneIndex, world.Scenes.activeScene.buildIndex);

        PressEscape(world);
        Assert.True(world.StepUntil(() => world.Scenes.activeScene.buildIndex == LobbyMachines.LobbySceneIndex && !world.Scenes.IsLoading, 600, Frame));
        // Going back from a machine ends in the lobby and must not ask the world to quit.
        Assert.False(world.QuitRequested);
    }
}
