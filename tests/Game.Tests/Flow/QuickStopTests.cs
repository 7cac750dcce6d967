using RealmReels.Engine.Input;
using RealmReels.Game.Flow;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// The quick stop: a second press of SPIN (or Space) while the reels turn puts them at rest at once on
/// the stops drawn when the spin began. Each case plays the same seeded spin twice, once left to run and
/// once stopped early, and compares where the reels rest and what the spin paid.
/// </summary>
public sealed class QuickStopTests
{
    private static int[] Rest(MachineHarness h) => h.Slot.slotGroupsBeh.Select(r => r.CurrOrderPosition).ToArray();

    private static int PlayOut(MachineHarness h)
    {
        var frames = 0;
        while (h.Slot.SpinOwed && frames < 5000)
        {
            h.Step();
            frames++;
        }
        Assert.False(h.Slot.SpinOwed, "the spin was not settled");
        return frames;
    }

    [Theory]
    [InlineData("viking", 3, "spin")]
    [InlineData("viking", 8, "space")]
    [InlineData("china", 5, "spin")]
    [InlineData("egypt", 21, "space")]
    [InlineData("greek", 13, "spin")]
    [InlineData("indian", 2, "spin")]
    public void A_second_press_rests_the_reels_at_once_on_the_stops_and_the_credit_of_the_full_spin(string machine, int seed, string press)
    {
        // One world at a time: the wallet and the pop-ups are those of the current world.
        int[] fullStops;
        long fullCoins, fullWin;
        int fullFrames;
        using (var full = MachineHarness.Create(machine, seed: seed, windowLayer: true))
        {
            full.PressSpin();
            full.Step(3);
            fullFrames = PlayOut(full);
            (fullStops, fullCoins, fullWin) = (Rest(full), full.Player.Coins, full.Slot.LastOutcome.Coins);
        }

        using var quick = MachineHarness.Create(machine, seed: seed, windowLayer: true);
        quick.PressSpin();
        quick.Step(3);
        Assert.True(quick.Slot.ReelsTurning);
        Assert.True(quick.Scene.SpinButton.IsInteractable(), "SPIN takes the second press");
        if (press == "space")
        {
            quick.World.Input.QueueKeyDown(KeyCode.Space);
            quick.World.Input.QueueKeyUp(KeyCode.Space);
        }
        else
        {
            quick.PressSpin();
        }
        quick.Step();
        Assert.All(quick.Slot.slotGroupsBeh, r => Assert.False(r.IsRotating));
        var quickFrames = PlayOut(quick);

        Assert.Equal(fullStops, Rest(quick));
        Assert.Equal(fullCoins, quick.Player.Coins);
        Assert.Equal(fullWin, quick.Slot.LastOutcome.Coins);
        Assert.True(quickFrames + 10 < fullFrames, $"stopped after {quickFrames} frames, the full spin took {fullFrames}");
    }

    [Fact]
    public void In_auto_play_a_press_while_the_reels_turn_stops_that_spin_only_and_auto_play_goes_on()
    {
        using var h = MachineHarness.Create("viking", seed: 4, windowLayer: true);
        h.Controls.SetAutoSpinsCount(3);
        h.ClickAuto();
        h.RunUntil(() => h.Slot.ReelsTurning);
        h.PressSpin();
        h.Step();
        Assert.All(h.Slot.slotGroupsBeh, r => Assert.False(r.IsRotating));
        Assert.True(h.Controls.Auto, "auto play goes on after a quick stop");
        // The next spin of the auto play starts by itself and turns its full course again.
        h.RunUntil(() => h.Controls.AutoSpinsCounter == 2 && h.Slot.ReelsTurning, 3000);
        h.Step(3);
        Assert.Contains(h.Slot.slotGroupsBeh, r => r.IsRotating);
    }

    [Fact]
    public void A_press_with_the_reels_at_rest_is_no_quick_stop()
    {
        using var h = MachineHarness.Create("viking", seed: 4, windowLayer: true);
        Assert.False(h.Slot.QuickStop());
        var before = h.Player.Coins;
        h.PressSpin();
        PlayOut(h);
        Assert.False(h.Slot.QuickStop());
        Assert.NotEqual(before, h.Player.Coins);
    }
}
