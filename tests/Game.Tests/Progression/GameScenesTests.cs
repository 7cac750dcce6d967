/*
 * Plays the registered scenes without a display, by queuing clicks and keys into a World and
 * stepping its frames. Start seeds the balance, registers the scenes and loads the lobby; Find,
 * Click, PressKey and WaitForScene then act on the world kept in the field. The tests cover the
 * scene list, a full trip to a machine and back, a machine file that cannot be read, and the
 * buying of locked machines. Wallet, popups and slot are read through static members that belong
 * to the current world.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Hud;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Progression;

/// <summary>The whole scene list, played headless from the lobby with real taps and keys.</summary>
public sealed class GameScenesTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Kept apart from the world, so that a test can set values before the start and read what was
    /// saved afterwards.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    /// <summary>
    /// Set by Start or by the test itself; the helpers use it without a check, so it has to be set
    /// before they are called.
    /// </summary>
    private World? world;

    public void Dispose() => world?.Dispose();

    private World Start(long coins)
    {
        // The world has to exist before the balance is written, because PlayerPrefsExtension is
        // given no store and the value must land in this world's.
        world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = store });
        PlayerPrefsExtension.SetLong("qz_slot_coins", coins);
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        world.StepFrames(5, Frame);
        return world;
    }

    private int Active => world!.Scenes.activeScene.buildIndex;

    /// <summary>An object by its path from a scene root, shown or hidden.</summary>
    private GameObject Find(string path)
    {
        // Splits at the first slash: Lobby/Machines/X looks up the root Lobby and then the path
        // Machines/X below it. Going through the parent's transform is what reaches hidden
        // children.
        var slash = path.IndexOf('/');
        var root = world!.Find(slash < 0 ? path : path[..slash]);
        var found = slash < 0 ? root : root?.transform.Find(path[(slash + 1)..])?.gameObject;
        return found ?? throw new InvalidOperationException("nothing at " + path);
    }

    private GameObject Tile(LobbyMachine machine) => Find("Lobby/Machines/" + LobbySceneBuilder.TileName(machine));

    private void Click(GameObject target)
    {
        // Clicks at the object's place on the screen instead of calling its handler, so a window
        // lying on top can catch the click just as it would for a player.
        var p = target.transform.position;
        world!.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
        world.Step(Frame);
    }

    private void PressKey(KeyCode key)
    {
        // Press and release are stepped separately, so a second call is seen as a new press.
        world!.Input.QueueKeyDown(key);
        world.Step(Frame);
        world.Input.QueueKeyUp(key);
        world.Step(Frame);
    }

    /// <summary>Runs frames until the scene is active and has started; false when it did not come within 20 s.</summary>
    private bool WaitForScene(int index)
    {
        // Both conditions are needed, since the new scene may be active while loading is not over.
        // The frames after it run even when the wait failed, and the result is left to the caller
        // to check.
        var reached = world!.StepUntil(() => Active == index && !world.Scenes.IsLoading, 1200, Frame);
        world.StepFrames(3, Frame);
        return reached;
    }

    [Fact]
    public void The_scene_list_holds_the_lobby_and_the_five_machines_at_their_indexes()
    {
        var w = Start(1_000);
        var names = w.Scenes.Definitions.OrderBy(d => d.BuildIndex).Select(d => (d.BuildIndex, d.Name)).ToList();
        Assert.Equal(6, names.Count);
        Assert.Equal((0, "00_Antique_LobbyHor"), names[0]);
        using var other = new World();
        var machines = GameScenes.Register(other.Scenes);
        Assert.Equal(new[] { "egypt", "greek", "china", "viking", "indian" }, machines.Values.Select(d => d.ShortName));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, machines.Keys);
        // Creating the second world made it the current one, so the first has to be made current
        // again before its objects are used.
        w.MakeCurrent();

        // The tiles carry the titles of the machine files.
        var title = Tile(LobbyMachines.Viking).transform.Find("Title")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(machines[4].Title, title.text);
    }

    [Fact]
    public void A_tap_opens_Viking_the_info_button_shows_its_pay_table_and_the_back_key_returns()
    {
        var w = Start(1_000);
        Click(Tile(LobbyMachines.Viking));
        // The machine loads behind the loading window, whose bar fills while the lobby is still up.
        Assert.True(w.StepUntil(() => GuiController.Instance?.HasPopUp(ShellTemplates.LoadingWindow) == true, 60, Frame), "no loading window");
        // The lobby must still be active here; the loading window covers the wait and does not
        // follow the scene change.
        Assert.Equal(LobbyMachines.LobbySceneIndex, Active);
        Assert.True(WaitForScene(LobbyMachines.Viking.SceneIndex), "Viking did not open");
        var slot = SlotController.CurrentSlot;
        Assert.NotNull(slot);
        Assert.Equal("viking", slot!.machineID);
        Assert.NotNull(w.Find(SlotPlayer.ControlsObjectName));
        Assert.NotNull(GuiController.Instance);

        Click(Find("TopBar/" + GameScenes.InfoButtonName));
        w.StepFrames(30, Frame);
        var window = Assert.IsType<PayTableController>(Assert.Single(GuiController.Instance!.PopupsList));
        Assert.True(window.IsVisible);
        Assert.Equal(20, window.payLinesGridParent!.childCount);
        // The pay table has to be gone before the spin click below, or it could cover the button.
        window.CloseWindow();
        w.StepFrames(30, Frame);
        Assert.True(GuiController.Instance!.HasNoPopUp);

        // A click on the spin button charges the bet; the panel's balance follows the wallet.
        var balance = Find(SlotPlayer.ControlsObjectName + "/BalanceAmountText").GetComponent<Text>()!;
        Assert.Equal("1,000", balance.text);
        Assert.NotNull(balance.gameObject.GetComponent<BalanceGUIController>());
        // Only one component may write the balance text; a second one on the panel would compete
        // with it.
        Assert.Null(Find(SlotPlayer.ControlsObjectName).GetComponent<BalanceText>());
        Click(Find(SlotPlayer.ControlsObjectName + "/SpinButton"));
        // Waits for the balance to move at all, which marks the start of the spin; the wait after
        // it looks for the end.
        Assert.True(w.StepUntil(() => SlotPlayer.Instance!.Coins != 1_000, 600, Frame), "the spin charged nothing");
        var total = Find(SlotPlayer.ControlsObjectName).GetComponent<SlotControls>()!.TotalBet;
        Assert.True(w.StepUntil(() => !slot.ReelsSpin && slot.StateMachine?.CurrentState is LooseState or WinState or FreeInputWinState, 1200, Frame), "the spin did not end");
        // Ten seconds of frames let a win finish counting up before wallet and text are compared.
        w.StepFrames(600, Frame);
        var coins = SlotPlayer.Instance!.Coins;
        // A lower limit only, since the spin may win: with 1,000 coins and a bet of 100, any
        // balance from 900 up is accepted.
        Assert.True(coins >= 1_000 - total, "more than the bet was taken");
        Assert.Equal(coins.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), balance.text);

        PressKey(KeyCode.Escape);
        Assert.True(WaitForScene(LobbyMachines.LobbySceneIndex), "the back key did not return to the lobby");
        Assert.NotNull(w.Find(LobbySceneBuilder.LobbyRootName));
        // The wallet has to survive the scene change with the same coins.
        Assert.Equal(coins, SlotPlayer.Instance!.Coins);

        // In the lobby the back key ends the game once the player confirms the quit question.
        Assert.False(w.QuitRequested);
        PressKey(KeyCode.Escape);
        w.StepFrames(30, Frame);
        // The key alone must not quit; it takes the answer in the question window.
        Assert.False(w.QuitRequested);
        Assert.IsType<QuitQuestionWindow>(GuiController.Instance!.GetPopUpWindowByDescription(QuitQuestion.Template)).Yes_Click();
        w.StepFrames(30, Frame);
        Assert.True(w.QuitRequested);
    }

    [Fact]
    public void A_machine_file_that_does_not_load_is_left_out_and_its_tile_does_nothing()
    {
        // A folder with a unique name, so that runs at the same time do not share files; it is
        // deleted at the end even when a check fails.
        var folder = Path.Combine(Path.GetTempPath(), "machines-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var name in new[] { "viking", "china", "egypt", "indian" })
            {
                File.Copy(Path.Combine(MachineLoader.DefaultDirectory, name + ".json"), Path.Combine(folder, name + ".json"));
            }
            File.WriteAllText(Path.Combine(folder, "greek.json"), "{ not a machine");
            // The machine is unlocked beforehand, so the missing scene and not the lock is the
            // reason why its tile does nothing.
            store.SetInt("greekUnlocked", 1);
            // Built here instead of through Start because the scenes must be registered from the
            // test's folder; it goes into the field so that the helpers and Dispose work on it.
            world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = store });
            var machines = GameScenes.Register(world.Scenes, folder);
            // Index 2 stays empty and the others keep their numbers; if they moved up, the tiles
            // would open the wrong machines.
            Assert.Equal(new[] { 1, 3, 4, 5 }, machines.Keys);
            Assert.Contains(world.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Text.StartsWith("Machine file greek.json left out", StringComparison.Ordinal));

            world.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
            world.StepFrames(5, Frame);
            Click(Tile(LobbyMachines.Greek));
            // Two seconds of frames, enough for a load begun by mistake to show up in the checks
            // below.
            world.StepFrames(120, Frame);
            Assert.Equal(LobbyMachines.LobbySceneIndex, Active);
            Assert.False(world.Scenes.IsLoading);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_locked_machine_without_coins_is_refused_and_one_bought_with_enough_stays_open()
    {
        // Chosen to lie between the two prices: too little for Egypt, while China leaves
        // 2,000,000.
        var w = Start(3_000_000);
        var panelPath = "Lobby/" + LobbySceneBuilder.UnlockPanelName(LobbyMachines.Egypt);

        // Egypt costs 5,000,000: refused, nothing taken, still locked.
        Click(Tile(LobbyMachines.Egypt));
        Assert.True(Find(panelPath).activeSelf);
        Assert.Equal(LobbyMachines.LobbySceneIndex, Active);
        Click(Find(panelPath + "/Window/" + LobbySceneBuilder.BuyButtonName));
        Assert.Equal(LobbyMachines.NoMoneyMessage, Find(panelPath + "/Window/" + LobbySceneBuilder.MessageTextName).GetComponent<Text>()!.text);
        Assert.Equal(3_000_000, SlotPlayer.Instance!.Coins);
        Assert.Equal(0, store.GetInt("egyptUnlocked", 0));
        // The refused panel stays open with its message, so it is closed before the next tile is
        // tapped.
        Click(Find(panelPath + "/Window/" + LobbySceneBuilder.CloseButtonName));

        // China costs 1,000,000: bought, flag kept, then it opens with the next tap.
        var chinaPanel = "Lobby/" + LobbySceneBuilder.UnlockPanelName(LobbyMachines.China);
        // The first tap on a locked tile opens the panel; the purchase itself does not start the
        // machine.
        Click(Tile(LobbyMachines.China));
        Click(Find(chinaPanel + "/Window/" + LobbySceneBuilder.BuyButtonName));
        Assert.Equal(2_000_000, SlotPlayer.Instance!.Coins);
        Assert.Equal(1, store.GetInt("chinaUnlocked", 0));
        // Read from the store to show that the new balance was saved along with the unlock flag,
        // so a restart cannot bring the coins back.
        Assert.Equal(2_000_000L, long.Parse(store.GetString("qz_slot_coins", "0"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(Find(chinaPanel).activeSelf);
        Assert.False(Tile(LobbyMachines.China).transform.Find(LobbySceneBuilder.OverlayName)!.gameObject.activeSelf);

        Click(Tile(LobbyMachines.China));
        Assert.True(WaitForScene(LobbyMachines.China.SceneIndex), "China did not open after the purchase");
        Assert.Equal("china", SlotController.CurrentSlot!.machineID);
    }
}
