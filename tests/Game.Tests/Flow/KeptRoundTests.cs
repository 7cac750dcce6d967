using System.Globalization;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// Leaving a machine loses nothing won: a spin in flight is settled at once, and free spins, holds and
/// bonuses are stored and put back when the machine opens again (in a new world on the same store, as
/// after a restart).
/// </summary>
public sealed class KeptRoundTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const long Start = 100_000;

    /// <summary>Viking's BIG stops: 384 coins at the line bet of 1 (total bet 100).</summary>
    private static readonly int[] BigWin = [28, 19, 32, 25, 10];

    private static MemoryKeyValueStore Seeded()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(CoinsKey, Start.ToString(CultureInfo.InvariantCulture));
        return store;
    }

    private static MachineHarness Open(IKeyValueStore store, bool windowLayer = false) =>
        MachineHarness.Create("viking", store: store, saveData: true, windowLayer: windowLayer);

    /// <summary>Leaves through the machine's guard, answering a question with yes; true when the scene was left.</summary>
    private static bool Leave(MachineHarness h, bool ask = true)
    {
        var left = false;
        LeaveGuard.Leave(h.World, () => left = true, ask);
        return left;
    }

    public static TheoryData<string> Moments => new() { "reels turning", "win show before the credit", "after the credit" };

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
            case "reels turning":
                h.Step(5);
                Assert.Equal(SpinStateId.NormalSpin, h.State);
                Assert.True(h.Slot.ReelsSpin);
                break;
            case "win show before the credit":
                h.RunUntil(() => h.State == SpinStateId.Win);
                Assert.Equal(Start - 100, h.Player.Coins);
                break;
            default:
                h.RunUntil(() => h.State == SpinStateId.FreeInputWin, 5000);
                break;
        }

        Assert.True(Leave(h));

        Assert.Equal(SpinStateId.Left, h.State);
        Assert.Equal(Start - 100 + 384, h.Player.Coins);
        Assert.Equal((Start - 100 + 384).ToString(CultureInfo.InvariantCulture), store.GetString(CoinsKey, ""));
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
            Assert.True(Leave(h, ask: false));
        }

        using var back = Open(store);
        back.Step(2);
        Assert.Equal(awarded, back.Controls.FreeSpins);
        Assert.Equal(lineBet, back.Controls.LineBet);
        back.ForceStops(back.FindStops(MachineHarness.Loses));
        back.RunUntil(() => back.State == SpinStateId.FreeSpin, 200);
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
            hold.Grant(5, 4);
            hold.Toggle(1);
            h.Step(2);
            stop = h.Slot.slotGroupsBeh[1].CurrOrderPosition;
            Assert.True(Leave(h));
        }

        using var back = Open(store);
        back.Step(2);
        var kept = back.Controls.hold!;
        Assert.Equal((5, 4), (kept.holdAmount, kept.spinsToHoldClear));
        Assert.True(kept.IsHeld(1));
        Assert.False(kept.IsHeld(0));
        Assert.Equal(stop, back.Slot.slotGroupsBeh[1].CurrOrderPosition);
        Assert.Equal(0, back.Controls.FreeSpins);
    }

    [Fact]
    public void A_bonus_wheel_kept_opens_again_and_leaves_the_round_when_it_pays()
    {
        var store = Seeded();
        store.SetString(KeptRound.KeyOf("viking"), KeptRound.Empty.WithBonus(KeptBonus.Wheel).Format());
        using var h = Open(store, windowLayer: true);
        h.RunUntil(() => SlotEvents.Instance?.Instantiator?.Wheel is not null, 100);
        var coins = h.Player.Coins;
        h.RunUntil(() => h.Player.Coins > coins, 3000);
        Assert.False(store.HasKey(KeptRound.KeyOf("viking")));
    }

    public static TheoryData<string?> OlderSaves => new() { null, "", "garbage", "round0 free=3", "round1 free=x", "round1 free=3 mystery=1" };

    [Theory]
    [MemberData(nameof(OlderSaves))]
    public void A_save_without_a_readable_round_opens_the_machine_as_before(string? stored)
    {
        var store = Seeded();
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
        };
        Assert.True(KeptRound.TryParse(round.Format(), out var read));
        Assert.Equal(round.Format(), read.Format());
        Assert.Equal(round.Bonuses, read.Bonuses);
        Assert.Equal([KeptBonus.HoldPick, KeptBonus.Chest], read.WithoutBonus(KeptBonus.Wheel).Bonuses);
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
        Assert.False(Leave(h));
        var gui = GuiController.Instance!;
        var question = (WarningMessController)gui.GetPopUpWindowByDescription(QuitQuestion.Template)!;
        Assert.Equal(RoundKeeper.LeaveCaption, question.Caption);
        Assert.Equal("Your 7 free spins wait for you here", question.Message);
        h.Step(10);
        question.noButton!.Click();
        h.Step(30);
        Assert.NotEqual(SpinStateId.Left, h.State);

        var left = false;
        LeaveGuard.Leave(h.World, () => left = true, ask: true);
        h.Step(10);
        Assert.False(left);
        ((WarningMessController)gui.GetPopUpWindowByDescription(QuitQuestion.Template)!).yesButton!.Click();
        h.Step(10);
        Assert.True(left);
        Assert.Equal(SpinStateId.Left, h.State);
        Assert.True(KeptRound.Read(store, "viking").FreeSpins >= 6);
    }
}
