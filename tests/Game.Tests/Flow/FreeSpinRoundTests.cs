using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Flow;

/// <summary>A forced round of free spins on the panel and in the windows: the spin button, the running total, the summary.</summary>
public sealed class FreeSpinRoundTests
{
    /// <summary>
    /// Works only while the window is open: the lookup result is cast and used without a null
    /// check.
    /// </summary>
    private static WarningMessController Window(GuiController gui, string description) =>
        (WarningMessController)gui.GetPopUpWindowByDescription(description)!;

    /// <summary>
    /// Runs one free-spin award with a window layer and starts the free spins; the free spins
    /// themselves stop where <paramref name="freeSpinOutcome"/> says.
    /// </summary>
    private static (MachineHarness h, GuiController gui, FreeSpinRound round, int awarded, long coinsAtStart) StartRound(Func<SpinEvaluation, bool> freeSpinOutcome)
    {
        // The harness is handed to the caller, who has to dispose it.
        var h = MachineHarness.Create(coins: 10_000, windowLayer: true);
        var gui = GuiController.Instance!;
        // The limit of 300 coins keeps the award spin below the big-win threshold, so no other
        // window gets in the way. The fixed seed makes the search repeatable.
        h.ForceStops(h.FindStops(e => e.GetWinSpins() > 0 && e.GetCreditedCoins(1, true) < 300, seed: 3));
        h.PressSpin();
        h.RunUntil(() => gui.HasPopUp(ShellTemplates.FreeSpinsWin), 5000);
        var awarded = h.Controls.FreeSpins;
        // The new stops are set while the award window still holds the game, so that the first
        // free spin already uses them instead of repeating the award.
        h.ForceStops(h.FindStops(freeSpinOutcome, seed: 5));
        h.Step(20);
        // Read after the award spin and before the first free spin, so differences from it contain
        // only what the free spins won.
        var coinsAtStart = h.Player.Coins;
        Window(gui, ShellTemplates.FreeSpinsWin).transform.Find("Panel/StartButton")!.gameObject.GetComponent<Button>()!.Click();
        return (h, gui, h.World.Find("Controls")!.GetComponent<FreeSpinRound>()!, awarded, coinsAtStart);
    }

    // A line win below the big-win threshold (three total bets), so no celebration or offer waits for the player.
    private static bool PlainWin(SpinEvaluation e) => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300;

    [Theory]
    [InlineData(true, "button")]
    [InlineData(false, "escape")]
    public void A_free_spin_round_reads_FREE_on_the_spin_button_counts_its_coins_and_closes_with_a_summary(bool freeSpinsWin, string close)
    {
        var (h, gui, round, awarded, coinsAtStart) = StartRound(freeSpinsWin ? PlainWin : MachineHarness.Loses);
        using var _ = h;
        Assert.True(awarded > 1);
        var spin = h.Scene.SpinButton;
        var spinImage = spin.GetComponent<Image>()!;

        h.RunUntil(() => h.State == SpinStateId.FreeSpin, 5000);
        // A free spin plays by itself; its button takes a press only to stop the reels at once.
        Assert.True(spin.IsInteractable());
        Assert.Equal("FREE " + (awarded - 1).ToString(CultureInfo.InvariantCulture), spin.Caption);
        Assert.Equal(Color.white, spinImage.stateTint);
        Assert.Equal("SPINS LEFT", spin.autoText!.text);

        // Halfway through, the panel's total is what the free spins have added to the balance so far.
        h.RunUntil(() => round.SpinsPlayed == 2 && h.State == SpinStateId.FreeSpin, 20_000);
        Assert.Equal("FREE " + (awarded - 2).ToString(CultureInfo.InvariantCulture), spin.Caption);
        var soFar = h.Player.Coins - coinsAtStart;
        Assert.Equal(freeSpinsWin, soFar > 0);
        Assert.Equal("FREE SPINS WIN " + soFar.ToString("#,0", CultureInfo.InvariantCulture), round.totalText!.text);
        Assert.True(round.totalDisplay!.activeInHierarchy);

        h.RunUntil(() => gui.HasPopUp(FreeSpinSummary.Description), 40_000);
        var summary = Window(gui, FreeSpinSummary.Description);
        var won = h.Player.Coins - coinsAtStart;
        Assert.Equal(awarded.ToString(CultureInfo.InvariantCulture) + " free spins played", summary.Caption);
        Assert.Equal(won.ToString("#,0", CultureInfo.InvariantCulture), summary.Message);
        Assert.Equal((awarded, won), (round.SpinsPlayed, round.TotalWon));
        Assert.False(round.totalDisplay.activeInHierarchy);

        // The last spin's show waits for the player to close the summary.
        h.Step(200);
        Assert.True(gui.HasPopUp(FreeSpinSummary.Description));
        Assert.True(h.Slot.ReelsSpin || h.State == SpinStateId.Lose);
        Assert.Equal(won, h.Player.Coins - coinsAtStart);

        if (close == "button")
        {
            summary.cancelButton!.Click();
        }
        else
        {
            h.World.Input.QueueKeyDown(KeyCode.Escape);
            h.Step();
            h.World.Input.QueueKeyUp(KeyCode.Escape);
        }
        h.RunUntil(() => gui.HasNoPopUp && spin.IsInteractable(), 20_000);
        Assert.Equal("SPIN", spin.Caption);
        Assert.False(spin.ShowsFreeSpins);
        Assert.Equal("Hold for auto spins", spin.autoText.text);
        Assert.Equal(Color.white, spinImage.stateTint);

        // Play goes on: the next press is a paid spin again.
        var before = h.Player.Coins;
        h.PressSpin();
        Assert.Equal(before - h.Controls.TotalBet, h.Player.Coins);
    }

    [Fact]
    public void While_the_award_window_waits_the_spin_button_reads_FREE_with_the_spins_won()
    {
        using var h = MachineHarness.Create(coins: 10_000, windowLayer: true);
        var gui = GuiController.Instance!;
        h.ForceStops(h.FindStops(e => e.GetWinSpins() > 0 && e.GetCreditedCoins(1, true) < 300, seed: 3));
        h.PressSpin();
        h.RunUntil(() => gui.HasPopUp(ShellTemplates.FreeSpinsWin), 5000);
        h.Step(3);

        var spin = h.Scene.SpinButton;
        Assert.True(spin.ShowsFreeSpins);
        // No free spin has started yet, so the caption shows the full count and not one less.
        Assert.Equal("FREE " + h.Controls.FreeSpins.ToString(CultureInfo.InvariantCulture), spin.Caption);
        Assert.Equal("SPINS LEFT", spin.autoText!.text);
    }

    [Fact]
    public void A_spin_button_switched_off_outside_free_spins_still_looks_off()
    {
        using var h = MachineHarness.Create();
        h.Scene.Controls.SetControlActivity(false, false);
        h.Step();
        // Contrast with a free-spin round, where the button cannot be pressed either but keeps its
        // white tint.
        Assert.Equal(Button.DisabledTint, h.Scene.SpinButton.GetComponent<Image>()!.stateTint);
        Assert.Equal("SPIN", h.Scene.SpinButton.Caption);
    }
}
