/*
 * Plays a free-spin round down to its last spin and then one paid spin on forced stops, checking
 * that the free-spin banner is gone after the first and stays hidden through the second.
 */
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

public sealed class FreeSpinBannerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_free_spins_banner_goes_once_no_free_spin_is_left_and_stays_off_through_the_next_paid_spin(bool lastFreeSpinWins)
    {
        using var h = MachineHarness.Create(coins: 10_000);
        // Credits below 300 keep the triggering spin under three times the 100-coin bet, so no big
        // win joins the free-games start.
        var scatter = h.FindStops(e => e.ScatterWin is { FreeSpins: > 0 } && e.GetCreditedCoins(1, true) < 300, seed: 5);
        var last = lastFreeSpinWins
            ? h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300)
            : h.FindStops(MachineHarness.Loses);
        h.ForceStops(scatter);
        var started = 0;
        h.Slot.StartFreeGamesEvent.AddListener(() => started++);
        h.PressSpin();
        h.RunUntil(() => started == 1);
        Assert.True(h.Slot.freeSpinUI!.activeSelf);

        // One free spin left; it plays by itself once the free-games window is closed.
        h.Controls.SetFreeSpinsCount(1);
        h.ForceStops(last);
        h.PopUps.CloseAll();
        // The "or" belongs to the state pattern, so the free-spin count must be zero whichever of
        // the three states is reached.
        h.RunUntil(() => h.Controls.FreeSpins == 0 && h.State is SpinStateId.FreeInputWin or SpinStateId.Lose or SpinStateId.Idle, 5000);
        h.Step(30);
        Assert.False(h.Slot.freeSpinUI.activeSelf, "banner still shown after the free games, state " + h.State);

        var paidSpins = h.Slot.spinCount;
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.RunUntil(() => h.State is SpinStateId.Idle or SpinStateId.Lose or SpinStateId.FreeInputWin, 5000);
        h.PressSpin();
        var shownWhilePaid = false;
        // The state may still be Lose from the last free spin, so the loop ends early only once
        // the spin count has risen too.
        for (var i = 0; i < 400 && !(h.Slot.spinCount > paidSpins && h.State is SpinStateId.Lose); i++)
        {
            h.Step();
            shownWhilePaid |= h.Slot.freeSpinUI.activeSelf;
        }
        Assert.True(h.Slot.spinCount > paidSpins);
        Assert.False(shownWhilePaid, "banner shown during the next paid spin");
    }
}
