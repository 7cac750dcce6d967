/*
 * Runs a machine whose pop-ups are shown by the GUI controller and follows them through play: the
 * big win, the missing coins, the free spins and the level-up. Most tests build the machine
 * through the harness and swap its headless pop-up host for real windows before playing. They
 * force the needed spin result, step until the window is found by its description, and then press
 * its buttons through their components. The level-up test builds the game's own machine scene and
 * needs no swap.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Shell;

/// <summary>A machine scene whose pop-ups are real windows of the GUI controller.</summary>
public sealed class MachineWindowsTests
{
    /// <summary>
    /// The overlay object has to be fetched through the headless host before that host is
    /// destroyed. The GUI controller then goes onto the same object, so the pop-ups keep their
    /// place in the scene.
    /// </summary>
    private static MachineHarness Create(long coins) => MachineHarness.Create(coins: coins, configure: scene =>
    {
        var overlay = scene.PopUps!.gameObject;
        World.Current!.Destroy(scene.PopUps);
        ShellTemplates.AddGuiController(overlay);
    });

    [Fact]
    public void Big_win_celebration_opens_as_a_window_closes_by_itself_and_the_machine_goes_on()
    {
        using var h = Create(10_000);
        var gui = GuiController.Instance!;
        Assert.Same(gui, PopUps.Host);
        // The search accepts a plain line win that credits 300 to 599 coins, a range that brings
        // up the big-win window.
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300 && e.GetCreditedCoins(1, true) < 600, seed: 11));
        h.PressSpin();
        h.RunUntil(() => gui.HasPopUp(ShellTemplates.BigWin), 5000);
        var window = (WarningMessController)gui.GetPopUpWindowByDescription(ShellTemplates.BigWin)!;
        Assert.Equal(h.Slot.LastCreditedCoins.ToString(CultureInfo.InvariantCulture), window.Message);
        // Nothing is clicked here. The machine has to reach its win input state with no window
        // left, which shows that the celebration ended without the player.
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin && gui.HasNoPopUp, 5000);
        Assert.True(window.gameObject.IsDestroyed);
    }

    [Fact]
    public void No_coins_question_shows_its_text_and_can_be_closed()
    {
        // With 99 coins the spin is refused and the question opens instead. The balance is still
        // 99 at the end, so the refused spin has cost nothing.
        using var h = Create(99);
        var gui = GuiController.Instance!;
        h.PressSpin();
        h.Step(5);
        var window = (WarningMessController)Assert.Single(gui.GetAllPopUps());
        Assert.Equal(PreSpinState.NoCoinsShopMessage, window.Message);
        Assert.True(window.cancelButton!.gameObject.activeSelf);
        window.cancelButton.Click();
        h.Step(5);
        Assert.True(gui.HasNoPopUp);
        Assert.Equal(99, h.Player.Coins);
    }

    [Fact]
    public void The_no_coins_question_offers_the_shop_and_its_button_opens_it()
    {
        using var h = Create(99);
        var gui = GuiController.Instance!;
        h.PressSpin();
        h.Step(5);
        var window = (WarningMessController)Assert.Single(gui.GetAllPopUps());
        var buy = window.yesButton!;
        Assert.True(buy.gameObject.activeSelf);
        Assert.Equal(RealmReels.Game.Services.Shop.ShopTemplates.NoCoinsShopCaption, buy.GetComponentInChildren<Text>()!.text);
        buy.Click();
        // The 40 steps leave time for the question to close and the shop to open. Asking for a
        // single pop-up proves both: the shop is there and the question is gone.
        h.Step(40);
        Assert.IsType<RealmReels.Game.Services.Shop.ShopWindow>(Assert.Single(gui.GetAllPopUps()));
        Assert.Equal(99, h.Player.Coins);
    }

    [Fact]
    public void The_free_spins_window_waits_for_its_start_button_and_then_the_free_spins_run()
    {
        using var h = Create(10_000);
        var gui = GuiController.Instance!;
        // The credited win stays under 300 coins, the amount from which the other test expects a
        // big-win window, so the free spins window is not mixed up with that celebration.
        h.ForceStops(h.FindStops(e => e.GetWinSpins() > 0 && e.GetCreditedCoins(1, true) < 300, seed: 3));
        h.PressSpin();
        h.RunUntil(() => gui.HasPopUp(ShellTemplates.FreeSpinsWin), 5000);
        var window = (WarningMessController)gui.GetPopUpWindowByDescription(ShellTemplates.FreeSpinsWin)!;
        var freeSpins = h.Controls.FreeSpins;
        Assert.True(freeSpins > 0);
        // For 600 frames no input is given. The window must still be open and the number of free
        // spins unchanged, so none has been played behind it.
        h.World.StepFrames(600, MachineHarness.FrameTime);
        Assert.True(gui.HasPopUp(ShellTemplates.FreeSpinsWin), "the window stays until the player starts");
        Assert.Equal(freeSpins, h.Controls.FreeSpins);

        var start = window.transform.Find("Panel/StartButton")!.gameObject.GetComponent<Button>()!;
        Assert.Equal("START", start.GetComponentInChildren<Text>()!.text);
        start.Click();
        // A falling count is the sign that a free spin has started.
        h.RunUntil(() => h.Controls.FreeSpins < freeSpins, 5000);
        Assert.False(gui.HasPopUp(ShellTemplates.FreeSpinsWin));
    }

    [Fact]
    public void The_game_scene_level_up_window_says_what_its_numbers_are_and_pays_on_collect()
    {
        using var world = new World();
        var scene = GameScenes.BuildMachine(world, MachineHarness.Load("viking"));
        world.StepFrames(3, MachineHarness.FrameTime);
        var gui = GuiController.Instance!;
        var before = scene.Player.Coins;
        var level = scene.Player.Level;
        // A progress of 100 fills one whole level, so the window must show the old level plus one.
        scene.Player.AddLevelProgress(100f);
        world.StepFrames(30, MachineHarness.FrameTime);

        var window = (WarningMessController)gui.GetPopUpWindowByDescription(ShellTemplates.LevelUpWindow)!;
        // The caption carries the reward with thousands separators and the message carries the new
        // level, so the two numbers cannot be swapped unnoticed.
        Assert.Equal(scene.Player.LevelUpReward.ToString("#,0", CultureInfo.InvariantCulture), window.Caption);
        Assert.Equal((level + 1).ToString(CultureInfo.InvariantCulture), window.Message);
        Assert.Equal("LEVEL UP!", window.transform.Find("Panel/Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.True(window.yesButton!.gameObject.activeSelf && window.cancelButton!.gameObject.activeSelf && window.noButton!.gameObject.activeSelf);
        // The reward is only announced so far. The balance stays at its old value until the yes
        // button is clicked, and then rises by exactly the reward.
        Assert.Equal(before, scene.Player.Coins);

        window.yesButton.Click();
        world.StepFrames(10, MachineHarness.FrameTime);
        Assert.Equal(before + scene.Player.LevelUpReward, scene.Player.Coins);
        Assert.True(gui.HasNoPopUp);
    }
}
