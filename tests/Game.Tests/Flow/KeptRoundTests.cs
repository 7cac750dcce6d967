/*
 * Plays a machine on a store, leaves it through LeaveGuard, and compares the wallet, the controls
 * and the store. Where a return is tested, the first machine is disposed and another is opened on
 * the same store or on a copy of its entries, so the store is the one thing that links the two
 * runs. The unfinished round is a single text under KeptRound.KeyOf, which some tests write
 * themselves to start from a given situation without spinning for it. Different seeds on return
 * show that a result comes from the store and not from the random sequence.
 */
using System.Globalization;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Slot.Features.Hold;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// Leaving a machine loses nothing won: a spin in flight is settled at once, and free spins, holds and
/// bonuses are stored and put back when the machine opens again (in a new world on the same store, as
/// after a restart).
/// </summary>
public sealed class KeptRoundTests
{
    /// <summary>
    /// The wallet's balance is stored under this key as plain decimal text, so the tests seed and
    /// compare it as a string.
    /// </summary>
    private const string CoinsKey = "qz_slot_coins";
    private const long Start = 100_000;

    /// <summary>Viking's BIG stops: 384 coins at the line bet of 1 (total bet 100).</summary>
    private static readonly int[] BigWin = [28, 19, 32, 25, 10];

    /// <summary>
    /// The coins must be in the store before a machine opens on it, since the wallet takes its
    /// balance from there.
    /// </summary>
    private static MemoryKeyValueStore Seeded()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(CoinsKey, Start.ToString(CultureInfo.InvariantCulture));
        return store;
    }

    /// <summary>
    /// saveData makes the wallet use the given store. Without a window layer there is no place for
    /// a question or a bonus window, so tests that need one ask for it.
    /// </summary>
    private static MachineHarness Open(IKeyValueStore store, bool windowLayer = false) =>
        MachineHarness.Create("viking", store: store, saveData: true, windowLayer: windowLayer);

    /// <summary>Leaves through the machine's guard, answering a question with yes; true when the scene was left.</summary>
    private static bool Leave(MachineHarness h, bool ask = true)
    {
        // The flag is read straight after the call, with no frame in between. If a question is
        // still waiting for its answer, the result is false.
        var left = false;
        LeaveGuard.Leave(h.World, () => left = true, ask);
        return left;
    }

    public static TheoryData<string> Moments => new() { "reels turning", "win show before the credit", "after the credit" };

    /// <summary>
    /// The three moments differ in what has been booked already, but end alike: 100,000 - 100 for
    /// the bet + 384 for the win = 100,284.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void Leaving_at_any_moment_of_a_winning_spin_credits_it_once_in_the_store_and_on_screen(string moment)
    {
        var store = Seeded();
        using var h = Open(store);
        h.ForceStops(BigWin);
        h.PressSpin();
        switch (moment)
        {
            // The stops are decided but nothing has been credited, so leaving has to settle the
            // whole spin.
            case "reels turning":
                h.Step(5);
                Assert.Equal(SpinStateId.NormalSpin, h.State);
                Assert.True(h.Slot.ReelsSpin);
                break;
            case "win show before the credit":
                h.RunUntil(() => h.State == SpinStateId.Win);
                // The bet is taken and the 384 coins are still to come: 99,900. Leaving now has to
                // add them.
                Assert.Equal(Start - 100, h.Player.Coins);
                break;
            default:
                // Here the win is in the balance already, so leaving must not add it a second
                // time.
                h.RunUntil(() => h.State == SpinStateId.FreeInputWin, 5000);
                break;
        }

        Assert.True(Leave(h));

        Assert.Equal(SpinStateId.Left, h.State);
        Assert.Equal(Start - 100 + 384, h.Player.Coins);
        Assert.Equal((Start - 100 + 384).ToString(CultureInfo.InvariantCulture), store.GetString(CoinsKey, ""));
        // The settled spin is no longer owed, which is what keeps the credit from being repeated.
        Assert.False(h.Slot.SpinOwed);
        // Nothing plays on while the next scene loads.
        h.Step(100);
        Assert.Equal(SpinStateId.Left, h.State);
        Assert.Equal(Start - 100 + 384, h.Player.Coins);
    }

    [Fact]
    public void A_losing_spin_left_while_its_reels_turn_adds_its_level_progress_once()
    {
        var store = Seeded();
        using var h = Open(store);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        var progress = h.Player.LevelProgress;
        h.PressSpin();
        h.Step(5);
        Assert.True(Leave(h));
        Assert.Equal(Start - 100, h.Player.Coins);
        // A loss pays no coins, but its level progress is still due when the reels are cut short.
        // The second check, 50 frames later, shows that it is not added again.
        Assert.Equal(progress + h.Slot.loseSpinLevelProgress, h.Player.LevelProgress, 3);
        h.Step(50);
        Assert.Equal(progress + h.Slot.loseSpinLevelProgress, h.Player.LevelProgress, 3);
    }

    [Fact]
    public void Free_spins_won_are_kept_with_their_bet_and_play_on_when_the_machine_opens_again()
    {
        var store = Seeded();
        int awarded;
        int lineBet;
        using (var h = Open(store))
        {
            // A line bet other than the one a machine opens with, so that the restored bet can be
            // told from the default.
            h.Controls.SetLineBet(2);
            lineBet = h.Controls.LineBet;
            h.ForceStops(h.FindStops(e => e.GetWinSpins() > 0 && e.GetCreditedCoins(1, true) < 300, seed: 3));
            h.PressSpin();
            h.RunUntil(() => h.Controls.FreeSpins > 0, 5000);
            awarded = h.Controls.FreeSpins;
            // The free spins are in the store with the coins of the spin that won them.
            var kept = KeptRound.Read(store, h.Slot.machineID);
            Assert.Equal((awarded, lineBet), (kept.FreeSpins, kept.LineBet));
            Assert.Equal(h.Player.Coins.ToString(CultureInfo.InvariantCulture), store.GetString(CoinsKey, ""));
            // With ask off the guard leaves without a question, although free spins are waiting.
            Assert.True(Leave(h, ask: false));
        }

        using var back = Open(store);
        back.Step(2);
        // Two frames after opening, the count is still the full award: restoring uses up no spin.
        Assert.Equal(awarded, back.Controls.FreeSpins);
        Assert.Equal(lineBet, back.Controls.LineBet);
        back.ForceStops(back.FindStops(MachineHarness.Loses));
        back.RunUntil(() => back.State == SpinStateId.FreeSpin, 200);
        // The stored count follows the play: one free spin brings it from awarded to awarded - 1,
        // so another restart would not give that spin back.
        back.RunUntil(() => KeptRound.Read(store, back.Slot.machineID).FreeSpins == awarded - 1, 200);
    }

    [Fact]
    public void Holds_and_the_held_reel_are_kept_with_the_stop_it_rests_on()
    {
        var store = Seeded();
        int stop;
        using (var h = Open(store))
        {
            var hold = h.Controls.hold!;
            // Five holds with four spins until they clear, and reel 1 held. The two numbers
            // differ, so swapping them on the way through the store would be noticed.
            hold.Grant(5, 4);
            hold.Toggle(1);
            h.Step(2);
            // Read before leaving, as the machine is disposed at the end of the block.
            stop = h.Slot.slotGroupsBeh[1].CurrOrderPosition;
            Assert.True(Leave(h));
        }

        using var back = Open(store);
        back.Step(2);
        var kept = back.Controls.hold!;
        Assert.Equal((5, 4), (kept.holdAmount, kept.spinsToHoldClear));
        Assert.True(kept.IsHeld(1));
        Assert.False(kept.IsHeld(0));
        // A held reel does not turn, so its position counts for the next spin and has to come back
        // with the hold.
        Assert.Equal(stop, back.Slot.slotGroupsBeh[1].CurrOrderPosition);
        Assert.Equal(0, back.Controls.FreeSpins);
    }

    [Fact]
    public void A_bonus_wheel_kept_opens_again_and_leaves_the_round_when_it_pays()
    {
        var store = Seeded();
        // Writing the round directly puts a wheel in wait without spinning for one.
        store.SetString(KeptRound.KeyOf("viking"), KeptRound.Empty.WithBonus(KeptBonus.Wheel).Format());
        using var h = Open(store, windowLayer: true);
        h.RunUntil(() => SlotEvents.Instance?.Instantiator?.Wheel is not null, 100);
        var coins = h.Player.Coins;
        h.RunUntil(() => h.Player.Coins > coins, 3000);
        // The key is gone as soon as the coins have risen. Were it still there, a restart at this
        // point would pay the wheel again.
        Assert.False(store.HasKey(KeptRound.KeyOf("viking")));
    }

    [Fact]
    public void A_bonus_wheel_left_while_it_turns_lands_on_the_same_sector_on_return_and_pays_it_once()
    {
        var store = Seeded();
        store.SetString(KeptRound.KeyOf("viking"), KeptRound.Empty.WithBonus(KeptBonus.Wheel).Format());
        int sector;
        using (var h = Open(store, windowLayer: true))
        {
            h.RunUntil(() => SlotEvents.Instance?.Instantiator?.Wheel is { IsSpinning: true }, 200);
            // The target sector is fixed while the wheel still turns, so the later runs have a
            // value to be compared with.
            sector = SlotEvents.Instance!.Instantiator!.Wheel!.nextSector;
            // Stored as it was drawn, before the wheel turns: a kill now keeps it too.
            Assert.Equal(sector, KeptRound.Read(store, "viking").WheelSector);
            Assert.True(Leave(h));
            // Leaving does not pay the wheel early; the prize waits for the return.
            Assert.Equal(Start, h.Player.Coins);
        }

        // Whatever the random sequence of the next run, the wheel comes back to the sector it was turning to.
        foreach (var seed in new[] { 11, 12, 13 })
        {
            // Each seed gets its own copy, because a run pays the coins and removes the round from
            // the store it plays on.
            var again = new MemoryKeyValueStore();
            foreach (var key in new[] { CoinsKey, KeptRound.KeyOf("viking") })
            {
                again.SetString(key, store.GetString(key, ""));
            }
            using var back = MachineHarness.Create("viking", seed: seed, store: again, saveData: true, windowLayer: true);
            back.RunUntil(() => SlotEvents.Instance?.Instantiator?.Wheel is not null, 200);
            var wheel = SlotEvents.Instance!.Instantiator!.Wheel!;
            back.RunUntil(() => back.Player.Coins > Start, 3000);
            Assert.Equal(sector, wheel.currSector);
            // A sector's coins are multiplied by the total bet: a sector of 5 at a bet of 100
            // would pay 500. The cast keeps the product in long.
            Assert.Equal(Start + ((long)wheel.Sectors[sector].Coins * back.Controls.TotalBet), back.Player.Coins);
            Assert.False(again.HasKey(KeptRound.KeyOf("viking")));
            // More frames after the payment show that it is not repeated.
            back.Step(300);
            Assert.Equal(Start + ((long)wheel.Sectors[sector].Coins * back.Controls.TotalBet), back.Player.Coins);
        }
    }

    [Fact]
    public void Hold_options_drawn_at_a_pick_the_store_refused_are_not_drawn_again_after_leaving()
    {
        var store = new FailingStore();
        // Seeded through Inner, past the checks of the failing store.
        store.Inner.SetString(CoinsKey, Start.ToString(CultureInfo.InvariantCulture));
        store.Inner.SetString(KeptRound.KeyOf("viking"), KeptRound.Empty.WithBonus(KeptBonus.HoldPick).Format());
        int[] holds;
        int[] spins;
        using (var h = Open(store, windowLayer: true))
        {
            // The panel takes a pick once it is open and its buttons have finished fading in.
            h.RunUntil(() => HoldFeatureRNG.Instance is { IsOpen: true, fadeInSelectBtn: false }, 600);
            var panel = HoldFeatureRNG.Instance!;
            // The store fails for this one pick and works again before leaving, so the options
            // already drawn can be stored on the way out.
            store.Fail = true;
            panel.HoldOption1();
            store.Fail = false;
            Assert.Equal(0, h.Controls.hold!.holdAmount);
            // Nothing was granted, so nothing of the draw is shown: the next pick is as blind as this one.
            Assert.False(panel.selectionMade);
            Assert.All(panel.optionTexts, t => Assert.False(t!.gameObject.activeSelf));
            // Copied so that the values outlive the panel, which goes with the machine at the end
            // of the block.
            holds = (int[])panel.grantedHolds.Clone();
            spins = (int[])panel.grantedSpins.Clone();
            Assert.True(Leave(h));
        }

        // The three runs together pick each option once, under different seeds. The draw must
        // match the first one whichever is picked.
        foreach (var (seed, option) in new[] { (21, 1), (22, 2), (23, 0) })
        {
            var again = new MemoryKeyValueStore();
            foreach (var key in new[] { CoinsKey, KeptRound.KeyOf("viking") })
            {
                again.SetString(key, store.Inner.GetString(key, ""));
            }
            using var back = MachineHarness.Create("viking", seed: seed, store: again, saveData: true, windowLayer: true);
            back.RunUntil(() => HoldFeatureRNG.Instance is { IsOpen: true, fadeInSelectBtn: false }, 600);
            var panel = HoldFeatureRNG.Instance!;
            (option switch { 0 => (Action)panel.HoldOption1, 1 => panel.HoldOption2, _ => panel.HoldOption3 })();
            Assert.Equal(holds, panel.grantedHolds);
            Assert.Equal(spins, panel.grantedSpins);
            Assert.Equal((holds[option], spins[option]), (back.Controls.hold!.holdAmount, back.Controls.hold.spinsToHoldClear));
            var kept = KeptRound.Read(again, "viking");
            // Granting the holds and taking the pick out of the round show together in the store:
            // the holds are there and no bonus is left.
            Assert.Equal((holds[option], spins[option], 0), (kept.Holds, kept.HoldSpins, kept.Bonuses.Count));
        }
    }

    /// <summary>
    /// No entry, an empty one, foreign text, another leading word, a value that is no number, an
    /// unknown field, a negative sector and malformed options. One bad part discards the whole
    /// text: "round1 free=3 mystery=1" gives no free spins, not 3.
    /// </summary>
    public static TheoryData<string?> OlderSaves => new() { null, "", "garbage", "round0 free=3", "round1 free=x", "round1 free=3 mystery=1", "round1 bonus=wheel wheel=-1", "round1 bonus=hold options=3" };

    [Theory]
    [MemberData(nameof(OlderSaves))]
    public void A_save_without_a_readable_round_opens_the_machine_as_before(string? stored)
    {
        var store = Seeded();
        // null leaves the key out of the store, which is a different case from an empty text.
        if (stored is not null)
        {
            store.SetString(KeptRound.KeyOf("viking"), stored);
        }
        using var h = Open(store);
        h.Step(20);
        Assert.Equal(SpinStateId.Idle, h.State);
        Assert.Equal(0, h.Controls.FreeSpins);
        Assert.Equal(h.Controls.defLineBet, h.Controls.LineBet);
        Assert.Equal(0, h.Controls.hold!.holdAmount);
        Assert.Equal(Start, h.Player.Coins);
    }

    [Fact]
    public void The_stored_text_reads_back_as_the_same_round()
    {
        var round = new KeptRound
        {
            FreeSpins = 18,
            LineBet = 2,
            Lines = 20,
            Doubler = true,
            OfferFactor = 3,
            RoundActive = true,
            RoundSpins = 2,
            RoundTotal = 1234,
            Holds = 3,
            HoldSpins = 5,
            HeldReels = [1, 3],
            Stops = [4, 9, 0, 7, 2],
            Bonuses = [KeptBonus.Wheel, KeptBonus.HoldPick, KeptBonus.Chest],
            WheelSector = 7,
            HoldOptions = [(3, 5), (12, 14), (1, 4)],
        };
        // Besides the text, the bonuses, the wheel sector and the hold options are compared on the
        // parsed round itself.
        Assert.True(KeptRound.TryParse(round.Format(), out var read));
        Assert.Equal(round.Format(), read.Format());
        Assert.Equal(round.Bonuses, read.Bonuses);
        Assert.Equal(7, read.WheelSector);
        Assert.Equal(round.HoldOptions, read.HoldOptions);
        // The remaining bonuses keep their order.
        Assert.Equal([KeptBonus.HoldPick, KeptBonus.Chest], read.WithoutBonus(KeptBonus.Wheel).Bonuses);
        // What was drawn for a bonus leaves with it, and only with it.
        Assert.Equal((-1, 3), (read.WithoutBonus(KeptBonus.Wheel).WheelSector, read.WithoutBonus(KeptBonus.Wheel).HoldOptions.Count));
        // Without the wheel the sector is -1, meaning none drawn, and the three options stay.
        // Without the hold pick the sector 7 stays and the options are empty.
        Assert.Equal((7, 0), (read.WithoutBonus(KeptBonus.HoldPick).WheelSector, read.WithoutBonus(KeptBonus.HoldPick).HoldOptions.Count));
        Assert.False(KeptRound.Empty.KeepsSomething);
    }

    [Fact]
    public void Leaving_while_free_spins_wait_asks_first_and_no_keeps_playing()
    {
        var store = Seeded();
        store.SetString(KeptRound.KeyOf("viking"), (KeptRound.Empty with { FreeSpins = 7 }).Format());
        using var h = Open(store, windowLayer: true);
        h.Step(2);
        Assert.Equal(7, h.Controls.FreeSpins);
        // False because the question is now open and the callback has not run.
        Assert.False(Leave(h));
        var gui = GuiController.Instance!;
        var question = (WarningMessController)gui.GetPopUpWindowByDescription(QuitQuestion.Template)!;
        Assert.Equal(RoundKeeper.LeaveCaption, question.Caption);
        Assert.Equal("Your 7 free spins wait for you here", question.Message);
        h.Step(10);
        question.noButton!.Click();
        h.Step(30);
        Assert.NotEqual(SpinStateId.Left, h.State);

        // The callback runs after the click on yes, later than the Leave helper reads its flag, so
        // this part keeps a flag of its own.
        var left = false;
        LeaveGuard.Leave(h.World, () => left = true, ask: true);
        h.Step(10);
        Assert.False(left);
        ((WarningMessController)gui.GetPopUpWindowByDescription(QuitQuestion.Template)!).yesButton!.Click();
        h.Step(10);
        Assert.True(left);
        Assert.Equal(SpinStateId.Left, h.State);
        // Play went on after the no, so one of the 7 free spins may have started before the second
        // question was answered. 6 is therefore accepted too.
        Assert.True(KeptRound.Read(store, "viking").FreeSpins >= 6);
    }
}
