/*
 * Loads the Viking machine, opens its slide menu, clicks QUIT and answers the question that
 * appears with Yes, No or Escape. Buttons are found by name among those on screen and clicked at
 * their screen position, so the input travels the same way as a player's. The quit shows only as a
 * request flag on the world, which lets the test go on and check the windows and the scene after a
 * Yes as well.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Sound;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Shell;

/// <summary>A machine menu's QUIT asks the lobby's question before the game ends.</summary>
public sealed class MachineQuitTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Buttons that exist but are hidden do not count. A missing one throws with its name, which
    /// tells more than a null reference later in the test.
    /// </summary>
    private static GameObject Shown(World world, string name) =>
        world.FindObjectsOfType<Button>().Find(b => b.gameObject.name == name && b.gameObject.activeInHierarchy)?.gameObject
        ?? throw new InvalidOperationException("no button " + name + " on screen");

    /// <summary>
    /// The click is only queued, so at least one frame must be stepped for it to act. Callers pass
    /// 30 frames, half a second, where a menu or window has to move or close.
    /// </summary>
    private static void Click(World world, GameObject target, int frames = 1)
    {
        var p = target.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
        world.StepFrames(frames, Frame);
    }

    private static void PressEscape(World world)
    {
        world.Input.QueueKeyDown(KeyCode.Escape);
        world.Step(Frame);
        world.Input.QueueKeyUp(KeyCode.Escape);
        world.Step(Frame);
    }

    [Theory]
    [InlineData("YesButton", true)]
    [InlineData("NoButton", false)]
    [InlineData("", false)] // Escape
    public void Quit_in_a_machine_menu_asks_the_lobby_s_question_and_only_Yes_ends_the_game(string answer, bool quits)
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
        Click(world, slide.gameObject, 30);

        Click(world, Shown(world, "QuitButton"), 30);
        var question = Assert.IsType<QuitQuestionWindow>(Assert.Single(GuiController.Instance!.PopupsList));
        Assert.Equal(QuitQuestion.Caption, question.Caption);
        Assert.Equal(QuitQuestion.Message, question.Message);
        // Clicking QUIT must only ask; the request may not be raised before the question is
        // answered.
        Assert.False(world.QuitRequested);

        if (answer.Length > 0)
        {
            Click(world, Shown(world, answer), 30);
        }
        else
        {
            PressEscape(world);
            world.StepFrames(30, Frame);
        }
        // The three answers differ only in the quit request. Each closes the question and leaves
        // the machine scene active.
        Assert.Equal(quits, world.QuitRequested);
        Assert.True(GuiController.Instance!.HasNoPopUp);
        Assert.Equal(LobbyMachines.Viking.SceneIndex, world.Scenes.activeScene.buildIndex);
    }
}
