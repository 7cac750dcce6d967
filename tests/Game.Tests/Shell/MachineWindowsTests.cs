using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Shell;

/// <summary>A machine scene whose pop-ups are real windows of the GUI controller.</summary>
public sealed class MachineWindowsTests
{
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
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300 && e.GetCreditedCoins(1, true) < 600, seed: 11));
        h.PressSpin();
        h.RunUntil(() => gui.HasPopUp(ShellTemplates.BigWin), 5000);
        var window = (WarningMessController)gui.GetPopUpWindowByDescription(ShellTemplates.BigWin)!;
        Assert.Equal(h.Slot.LastCreditedCoins.ToString(CultureInfo.InvariantCulture), window.Message);
        h.RunUntil(() => h.State == "FreeInputWinState" && gui.HasNoPopUp, 5000);
        Assert.True(window.gameObject.IsDestroyed);
    }

    [Fact]
    public void No_coins_question_shows_its_text_and_can_be_closed()
    {
        using var h = Create(99);
        var gui = GuiController.Instance!;
        h.PressSpin();
        h.Step(5);
        var window = (WarningMessController)Assert.Single(gui.GetAllPopUps());
        Assert.Equal(PreSpinState.NoCoinsMessage, window.Message);
        Assert.True(window.cancelButton!.gameObject.activeSelf);
        window.cancelButton.Click();
        h.Step(5);
        Assert.True(gui.HasNoPopUp);
        Assert.Equal(99, h.Player.Coins);
    }
}
