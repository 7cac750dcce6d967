/*
 * Checks holding reels between spins: the buttons that hold them, what a spin costs in holds, and
 * the bonus panel that grants them. Most tests give holds directly with Grant and press buttons
 * with Toggle, while the bonus tests go through HoldFeatureRNG, whose picked option fills the same
 * two counters of HoldFeature. Each paid spin takes one hold per held reel and one hold spin.
 * After a grant or a change of free spins a frame has to be stepped before the buttons or held
 * reels are looked at.
 */
using RealmReels.Engine.Core;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;
using RealmReels.Game.Slot.Features.Hold;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot.Features;

public sealed class HoldFeatureTests
{
    /// <summary>
    /// Only for machines with the hold feature; on the others the field is null.
    /// </summary>
    private static HoldFeature Hold(MachineHarness h) => h.Controls.hold!;

    /// <summary>Runs one paid spin from the spin button until the machine takes input again.</summary>
    private static void SpinAndSettle(MachineHarness h)
    {
        h.PressSpin();
        // The start has to be awaited first. Right after the press the reels may still be at rest
        // with the button usable, and the second wait would then end before the spin has begun.
        h.RunUntil(() => h.Slot.ReelsSpin);
        h.RunUntil(() => !h.Slot.ReelsSpin && h.Scene.SpinButton.IsInteractable());
    }

    /// <summary>
    /// Makes a copy of the icon numbers, so that a picture taken before a spin can be compared with
    /// the one after it.
    /// </summary>
    private static int[] ShownIcons(SlotGroupBehavior reel) => reel.rayCasters.Select(w => w.IconID).ToArray();

    [Theory]
    [InlineData("viking", true)]
    [InlineData("china", true)]
    [InlineData("greek", true)]
    [InlineData("egypt", false)]
    [InlineData("indian", false)]
    public void Machines_whose_data_switch_holds_on_get_one_hold_button_per_reel_and_the_bonus_panel(string machine, bool hold)
    {
        using var h = MachineHarness.Create(machine);
        Assert.Equal(hold, h.Controls.UseHold);
        Assert.Equal(hold, h.Controls.hold is not null);
        Assert.Equal(hold, HoldFeatureRNG.Instance is not null);
        Assert.Equal(hold, !h.Scene.SpinButton.noHold);
        if (hold)
        {
            Assert.Equal(h.Definition.Reels, Hold(h).Length);
            // No holds yet: the buttons are not on screen.
            Assert.False(Hold(h).holdObject!.activeInHierarchy);
        }
        else
        {
            // Without the feature there is no panel to open, and Show reports that by returning
            // false.
            Assert.False(HoldFeatureRNG.Show());
        }
    }

    [Fact]
    public void A_third_hold_releases_the_first_and_releasing_a_held_reel_lets_it_turn_again()
    {
        using var h = MachineHarness.Create();
        var hold = Hold(h);
        // The buttons come on screen only while there are holds to spend, so some are granted
        // before any reel is toggled.
        hold.Grant(10, 5);
        h.Step();
        Assert.True(hold.holdObject!.activeInHierarchy);
        hold.Toggle(0);
        hold.Toggle(3);
        Assert.Equal(new[] { true, false, false, true, false }, hold.GetHoldReels());
        // At most two reels can be held. Reels 0 and 3 were held in that order, so holding reel 2
        // lets go of reel 0, the earliest, and the number selected stays at 2.
        hold.Toggle(2);
        Assert.Equal(new[] { false, false, true, true, false }, hold.GetHoldReels());
        Assert.Equal(2, hold.holdsSelected);
        Assert.Equal(hold.releasedArt, hold.holdButtons[0].GetComponent<Engine.UI.Image>()!.sprite);
        Assert.Equal(hold.heldArt, hold.holdButtons[2].GetComponent<Engine.UI.Image>()!.sprite);
        // The released first button presses again as a new hold: now reel 3 is the earliest and goes.
        hold.Toggle(0);
        Assert.Equal(new[] { true, false, true, false, false }, hold.GetHoldReels());
        // Reel 2 is held at this point, so the same call releases it and leaves just reel 0.
        hold.Toggle(2);
        Assert.Equal(new[] { true, false, false, false, false }, hold.GetHoldReels());
        Assert.Equal(1, hold.holdsSelected);
    }

    [Fact]
    public void Held_reels_keep_their_stop_and_picture_through_real_spins_while_the_others_stop_where_drawn()
    {
        using var h = MachineHarness.Create(coins: 1_000_000);
        var hold = Hold(h);
        hold.Grant(14, 4);
        h.Step();
        hold.Toggle(1);
        hold.Toggle(4);
        var reels = h.Slot.slotGroupsBeh;
        // Taken before the first spin and compared after each one, so that a slow drift over
        // several spins would be found too.
        var keptStops = new[] { reels[1].CurrOrderPosition, reels[4].CurrOrderPosition };
        var keptIcons = new[] { ShownIcons(reels[1]), ShownIcons(reels[4]) };
        var moved = 0;
        for (var spin = 0; spin < 3; spin++)
        {
            var before = reels.Select(r => r.CurrOrderPosition).ToArray();
            SpinAndSettle(h);
            Assert.Equal(keptStops, new[] { reels[1].CurrOrderPosition, reels[4].CurrOrderPosition });
            Assert.Equal(keptIcons[0], ShownIcons(reels[1]));
            Assert.Equal(keptIcons[1], ShownIcons(reels[4]));
            foreach (var r in new[] { 0, 2, 3 })
            {
                // The reels not held must stop on the positions drawn for this spin, which shows
                // that holding some reels does not shift the draws of the rest.
                Assert.Equal(h.Slot.randsCache[r], reels[r].CurrOrderPosition);
                // A free reel can be drawn onto the stop it already has, so movement is counted
                // over all nine chances and not demanded of each.
                moved += before[r] != reels[r].CurrOrderPosition ? 1 : 0;
            }
        }
        Assert.True(moved > 0, "the reels not held never moved");
        // Three spins of two held reels: 14 - 3 * 2 holds and 4 - 3 hold spins left.
        Assert.Equal(8, hold.holdAmount);
        Assert.Equal(1, hold.spinsToHoldClear);
        Assert.Equal("8 Holds", hold.holdUI!.text);
        Assert.Equal("1 Spins", hold.spinToClearUI!.text);
    }

    [Fact]
    public void With_three_holds_and_two_reels_held_the_second_spin_is_refused_with_its_reason_until_a_reel_is_released()
    {
        using var h = MachineHarness.Create(coins: 1_000_000);
        var hold = Hold(h);
        // Three holds cover one spin with two held reels, 3 - 2 = 1, but not a second, which would
        // need 2 with only 1 left.
        hold.Grant(3, 5);
        h.Step();
        hold.Toggle(0);
        hold.Toggle(1);
        SpinAndSettle(h);
        Assert.Equal(1, hold.holdAmount);
        Assert.Equal(4, hold.spinsToHoldClear);
        // The last win's count-up ends first, so that the info line is the refusal's alone.
        h.Step(40);
        var coins = h.Player.Coins;
        var started = 0;
        h.Slot.StartSpinEvent += () => started++;

        h.PressSpin();
        h.Step(5);
        Assert.False(h.Slot.ReelsSpin);
        // The refusal comes before anything is spent: coins, holds and the start event must all be
        // untouched.
        Assert.Equal(coins, h.Player.Coins);
        Assert.Equal(0, started);
        Assert.Equal(HoldFeature.NotEnoughHoldsText, h.Controls.InfoText!.text);
        Assert.Contains(h.PopUps.History, m => m.message == HoldFeature.NotEnoughHoldsText);
        Assert.Equal(1, hold.holdAmount);

        var keptStop = h.Slot.slotGroupsBeh[1].CurrOrderPosition;
        // With reel 0 released the next spin costs one hold, exactly what is left, so it is
        // allowed and reel 1 keeps its stop.
        hold.Toggle(0);
        h.Step();
        Assert.Equal(SlotControls.InfoSpinText, h.Controls.InfoText.text);
        SpinAndSettle(h);
        Assert.Equal(keptStop, h.Slot.slotGroupsBeh[1].CurrOrderPosition);
        // The spin is a random one, so its win may outweigh the bet. The balance has to be lower
        // only when nothing was won.
        Assert.True(h.Player.Coins < coins || h.Slot.LastOutcome.AnyWin);
        // The last hold is spent: every reel is let go and the buttons go away.
        h.Step();
        Assert.Equal(0, hold.holdAmount);
        // One hold spin of the four was used, yet the counter shows 0 and not 3: running out of
        // holds clears the remaining hold spins as well.
        Assert.Equal(0, hold.spinsToHoldClear);
        Assert.All(hold.GetHoldReels(), Assert.False);
        Assert.False(hold.holdObject!.activeInHierarchy);
    }

    [Fact]
    public void A_free_spin_spends_no_holds_and_free_spins_let_the_held_reels_go()
    {
        using var h = MachineHarness.Create(coins: 1_000_000);
        var hold = Hold(h);
        hold.Grant(6, 4);
        h.Step();
        hold.Toggle(2);
        // Spent on a free spin: nothing. The spin itself is one the machine counts as free.
        h.Slot.IsFreeSpin = true;
        // Calls the spending step directly with the free flag, since in real play free spins
        // release the held reels first and this case would not arise.
        hold.SpendOnSpin(h.Slot.IsFreeSpin);
        Assert.Equal((6, 4), (hold.holdAmount, hold.spinsToHoldClear));
        h.Slot.IsFreeSpin = false;

        // Adding free spins lets the held reels go by the next frame but leaves the granted holds
        // alone, so they can be used after the free spins.
        h.Controls.AddFreeSpins(2);
        h.Step();
        Assert.All(hold.GetHoldReels(), Assert.False);
        Assert.Equal(0, hold.holdsSelected);
        h.PressSpin();
        // Waits for both free spins to end and for the button to come back, and then checks that
        // neither counter went down.
        h.RunUntil(() => !h.Controls.HasFreeSpin && !h.Slot.ReelsSpin && h.Scene.SpinButton.IsInteractable(), 5000);
        Assert.Equal((6, 4), (hold.holdAmount, hold.spinsToHoldClear));
    }

    [Fact]
    public void The_bonus_refuses_spins_while_it_opens_then_the_picked_option_grants_what_it_shows()
    {
        using var h = MachineHarness.Create(coins: 1_000_000);
        var hold = Hold(h);
        var panel = HoldFeatureRNG.Instance!;
        Assert.True(HoldFeatureRNG.Show());
        // A second call while the bonus is running is turned down, so it cannot restart the panel.
        Assert.False(HoldFeatureRNG.Show());
        Assert.True(HoldFeatureRNG.IsBonusRunning);
        h.PressSpin();
        h.Step();
        Assert.False(h.Slot.ReelsSpin);
        Assert.Equal(HoldFeature.BonusRunningText, h.Controls.InfoText!.text);

        h.RunUntil(() => panel.IsOpen, 40);
        Assert.True(HoldFeatureRNG.IsBonusRunning);
        // The bonus still counts as running for a while after the panel is open. When that ends,
        // the spin buttons are hidden, so no spin can be started before a pick.
        h.RunUntil(() => !HoldFeatureRNG.IsBonusRunning, 40);
        Assert.False(h.Scene.SpinButton.gameObject.activeInHierarchy);
        Assert.False(h.Scene.AutoSpinButton.gameObject.activeInHierarchy);
        Assert.False(panel.startFeatureButton!.activeSelf);

        h.Step(12);
        panel.HoldOption2();
        Assert.True(panel.selectionMade);
        // Option 2 has index 1 in the panel's arrays. The same shift by one applies to the other
        // options.
        Assert.Equal((panel.grantedHolds[1], panel.grantedSpins[1]), (hold.holdAmount, hold.spinsToHoldClear));
        // A pick reveals the amounts of all the options, including those not chosen, and they must
        // be the ones drawn.
        for (var i = 0; i < HoldFeatureRNG.OptionCount; i++)
        {
            Assert.Equal(panel.grantedHolds[i] + HoldFeatureRNG.HoldsSuffix, panel.optionTexts[i]!.text);
            Assert.Equal(panel.grantedSpins[i] + HoldFeatureRNG.SpinsSuffix, panel.optionSpinTexts[i]!.text);
            Assert.True(panel.optionTexts[i]!.gameObject.activeInHierarchy);
        }
        // One pick per bonus.
        panel.HoldOption1();
        panel.HoldOption3();
        Assert.Equal((panel.grantedHolds[1], panel.grantedSpins[1]), (hold.holdAmount, hold.spinsToHoldClear));

        Assert.True(panel.startFeatureButton.activeSelf);
        panel.startFeatureButton.GetComponent<Engine.UI.Button>()!.Click();
        // The spin button is back as soon as START is clicked, before the panel has finished
        // closing.
        Assert.True(h.Scene.SpinButton.gameObject.activeInHierarchy);
        h.RunUntil(() => !panel.IsOpen, 40);
        Assert.True(hold.holdObject!.activeInHierarchy);
        hold.Toggle(0);
        SpinAndSettle(h);
        // One held reel costs one hold, so the first spin leaves the granted number less 1.
        Assert.Equal(panel.grantedHolds[1] - 1, hold.holdAmount);
    }

    [Fact]
    public void A_pick_and_START_made_before_the_spin_buttons_hide_leave_them_shown_and_spinning_works()
    {
        using var h = MachineHarness.Create(coins: 1_000_000);
        var panel = HoldFeatureRNG.Instance!;
        Assert.True(HoldFeatureRNG.Show());
        // Catches the moment when the options can already be picked but the opening has not
        // finished. The next check confirms that it was caught.
        h.RunUntil(() => panel.IsOpen && !panel.fadeInSelectBtn, 60);
        Assert.True(HoldFeatureRNG.IsBonusRunning);
        panel.HoldOption1();
        panel.StartFeature();
        // Lets the rest of the opening run out after START. If it still hid the spin buttons then,
        // no later step would bring them back and the player would be stuck.
        h.RunUntil(() => !HoldFeatureRNG.IsBonusRunning, 60);
        h.RunUntil(() => !panel.IsOpen, 40);
        Assert.True(h.Scene.SpinButton.gameObject.activeInHierarchy, "the quick player is left without a spin button");
        Assert.True(h.Scene.AutoSpinButton.gameObject.activeInHierarchy);
        h.PressSpin();
        h.Step();
        Assert.True(h.Slot.ReelsSpin);
    }

    /// <summary>A real pointer click (down and up over the object) as the player gives it.</summary>
    private static void Tap(MachineHarness h, Engine.Core.Component target)
    {
        // The position is read before the press, so that the release lands on the same point even
        // if the press moves or hides the target.
        var at = h.ScreenOf(target);
        h.PointerDown(target);
        h.PointerUp(at);
    }

    [Fact]
    public void Through_pointer_clicks_the_bonus_grants_holds_and_a_hold_pressed_under_a_reel_keeps_it_still()
    {
        using var h = MachineHarness.Create("greek", coins: 1_000_000);
        var hold = Hold(h);
        var panel = HoldFeatureRNG.Instance!;
        Assert.True(HoldFeatureRNG.Show());
        h.RunUntil(() => !HoldFeatureRNG.IsBonusRunning, 60);
        h.Step(12);
        // The buttons are taken in the order of the hierarchy, and the check on PickedOption
        // confirms that the third one stands for index 2.
        var options = panel.selectionButtons!.GetComponentsInChildren<Engine.UI.Button>();
        Tap(h, options[2]);
        Assert.Equal(2, panel.PickedOption);
        Assert.Equal((panel.grantedHolds[2], panel.grantedSpins[2]), (hold.holdAmount, hold.spinsToHoldClear));
        Tap(h, panel.startFeatureButton!.GetComponent<Engine.UI.Button>()!);
        h.RunUntil(() => !panel.IsOpen, 40);
        // Clicks the button under the third reel, which ties the button's place on screen to the
        // reel it holds.
        Tap(h, hold.holdButtons[2]);
        Assert.Equal(new[] { false, false, true, false, false }, hold.GetHoldReels());

        var reel = h.Slot.slotGroupsBeh[2];
        var stop = reel.CurrOrderPosition;
        var icons = ShownIcons(reel);
        SpinAndSettle(h);
        Assert.Equal(stop, reel.CurrOrderPosition);
        Assert.Equal(icons, ShownIcons(reel));
        Assert.Equal(panel.grantedHolds[2] - 1, hold.holdAmount);
    }

    [Fact]
    public void Each_option_draw_gives_holds_in_1_to_14_and_spins_from_the_larger_of_1_and_holds_minus_2_to_16()
    {
        // The fixed seed makes the 20,000 draws the same in every run, so the check that all pairs
        // turn up cannot fail by chance.
        var random = new SeededRandom(3);
        var seen = new HashSet<(int, int)>();
        for (var i = 0; i < 20_000; i++)
        {
            var (holds, spins) = HoldFeatureRNG.DrawOption(random);
            Assert.InRange(holds, 1, HoldFeatureRNG.MaxHolds);
            // The lower end rises with the holds: 2 holds allow 1 to 16 spins, while 14 holds
            // allow only 12 to 16.
            Assert.InRange(spins, Math.Max(1, holds - 2), HoldFeatureRNG.MaxSpins);
            seen.Add((holds, spins));
        }
        // Every allowed pair turns up: the ends of both ranges are reachable.
        var allowed = Enumerable.Range(1, 14).Sum(holds => 16 - Math.Max(1, holds - 2) + 1);
        // For 1 to 3 holds there are 16 spin counts each, 48 in all. From 4 to 14 holds they fall
        // from 15 to 5, which adds 110, so 158 different pairs are expected.
        Assert.Equal(allowed, seen.Count);
    }
}
