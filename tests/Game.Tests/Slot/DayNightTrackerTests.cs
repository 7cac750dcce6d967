/*
 * Checks when a machine switches between its normal look and its feature look. DayNightTracker
 * sits on the scene's background and follows the remaining free spins and holds, so the tests
 * change those and step some frames before they look at isDay, the tint, the glow and the events.
 * The first test sets the amounts directly; the others reach them by playing spins and the hold
 * bonus.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;
using RealmReels.Game.Slot.Features.Hold;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

public sealed class DayNightTrackerTests
{
    private static DayNightTracker Tracker(MachineHarness h) => h.World.Find("Background")!.GetComponent<DayNightTracker>()!;

    [Fact]
    public void The_machine_takes_its_feature_look_while_free_spins_or_holds_remain_and_reports_each_change_once()
    {
        using var h = MachineHarness.Create("egypt");
        var tracker = Tracker(h);
        var background = tracker.GetComponent<Image>()!;
        var glow = h.Slot.transform.Find("Reels/FeatureGlow")!.gameObject;
        var heard = new List<string>();
        tracker.DayEvent.AddListener(() => heard.Add("day"));
        tracker.NightEvent.AddListener(() => heard.Add("night"));
        h.Step(3);
        Assert.True(tracker.isDay);
        Assert.Equal(Color.white, background.color);
        Assert.False(glow.activeSelf);

        h.Controls.SetFreeSpinsCount(3);
        h.Step(3);
        Assert.False(tracker.isDay);
        Assert.Equal(DayNightTracker.NightTint, background.color);
        Assert.True(glow.activeSelf);

        // Back to zero before holds come in, so the tracker passes through day; going straight
        // from spins to holds would give no change to report.
        h.Controls.SetFreeSpinsCount(0);
        h.Step();
        var holds = 2;
        // The lambda reads the local variable, so setting holds to 0 below is what the tracker
        // sees in its next frames.
        tracker.holdAmountSource = () => holds;
        h.Step(2);
        holds = 0;
        h.Step(2);
        // One entry for each change, although the tracker ran for several frames in each look.
        Assert.Equal(new[] { "night", "day", "night", "day" }, heard);
        Assert.Equal(Color.white, background.color);
        Assert.False(glow.activeSelf);
    }

    [Fact]
    public void The_last_free_spin_played_brings_the_normal_look_back()
    {
        using var h = MachineHarness.Create("viking", coins: 10_000);
        var tracker = Tracker(h);
        h.Controls.SetFreeSpinsCount(1);
        h.Step(2);
        Assert.False(tracker.isDay);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose, 5000);
        // One more frame lets the tracker notice that no free spin is left.
        h.Step();
        Assert.True(tracker.isDay);
    }

    [Fact]
    public void Holds_won_in_the_hold_bonus_give_the_feature_look_until_they_are_spent()
    {
        using var h = MachineHarness.Create("viking", coins: 1_000_000, windowLayer: true);
        var tracker = Tracker(h);
        var hold = HoldFeature.Instance!;
        var panel = HoldFeatureRNG.Instance!;
        h.ForceStops(SlotEventsTests.StopsFor(h.Definition, SlotEventAction.AddBonusHolds));
        h.PressSpin();
        // The panel is open and its bonus is not running: it waits for the player's choice.
        h.RunUntil(() => panel.IsOpen && !HoldFeatureRNG.IsBonusRunning);
        h.Step(2);
        // Opening the panel is not enough for the feature look, since no holds have been won yet.
        Assert.True(tracker.isDay);
        panel.HoldOption1();
        panel.StartFeature();
        h.RunUntil(() => h.State is SpinStateId.Idle or SpinStateId.FreeInputWin, 5000);
        h.Step(2);
        Assert.True(hold.HasHolds);
        Assert.False(tracker.isDay);

        // Losing paid spins, one reel held each, spend the holds; the normal look comes back with the last.
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        // The limit of MaxSpins + 1 ends the loop if holds are never spent; the check after it
        // then fails.
        for (var spin = 0; hold.HasHolds && spin < HoldFeatureRNG.MaxSpins + 1; spin++)
        {
            Assert.False(tracker.isDay);
            // A reel is selected only when none is, so that each spin has one held reel to spend a
            // hold on.
            if (hold.holdsSelected == 0)
            {
                hold.Toggle(0);
            }
            var spins = h.Slot.spinCount;
            h.PressSpin();
            // The state is still Lose from the spin before, so the higher spin count is needed to
            // wait for the new one.
            h.RunUntil(() => h.Slot.spinCount > spins && h.State == SpinStateId.Lose, 5000);
            h.Step(2);
        }
        Assert.False(hold.HasHolds);
        Assert.True(tracker.isDay);
    }
}
