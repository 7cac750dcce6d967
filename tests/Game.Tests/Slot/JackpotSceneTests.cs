/*
 * Checks jackpots from three sides: their growth and payout across restarts, the celebration's
 * end, and the lobby tile that mirrors an amount. The restart test creates one harness after
 * another over the same in-memory store, so whatever the next one shows must have come from that
 * store. Machine tests force the reel stops, press spin and run until a wanted state, then compare
 * meters, credits and stored text. The lobby test needs no machine; it fills the store first, lets
 * the tile load, and then raises the game-wide change event by hand.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

/// <summary>Viking's jackpots in its machine scene: growth per stop, the store across restarts, the payout with its reset, the celebration.</summary>
public sealed class JackpotSceneTests
{
    private const string GrandKey = "viking_qz_slot_jackpot_grand";
    private const string MajorKey = "viking_qz_slot_jackpot_major";

    /// <summary>Stops at which every reel shows its Rune Stone: five of them win the grand.</summary>
    private static int[] GrandStops(MachineDefinition machine) =>
        Enumerable.Range(0, machine.Reels).Select(r => machine.Strips[r].ToList().IndexOf(machine.ScatterId)).ToArray();

    /// <summary>
    /// The dictionary is keyed by the jackpot's lower-case name, and an unknown name throws.
    /// </summary>
    private static JackPot Jackpot(MachineHarness h, string name) => h.Controls.jackPotsDict[name];

    private static void Spin(MachineHarness h, int[] stops)
    {
        h.ForceStops(stops);
        // The count is taken before the press because the reels are also at rest then: waiting
        // only for ReelsSpin to be false could end before the spin has begun.
        var before = h.Slot.spinCount;
        h.PressSpin();
        h.RunUntil(() => h.Slot.spinCount > before && !h.Slot.ReelsSpin, 5000);
    }

    [Fact]
    public void Amounts_grow_on_every_stop_survive_a_restart_and_a_win_pays_once_and_resets_in_the_store()
    {
        var store = new MemoryKeyValueStore();
        // A stored amount below the start is raised to it on load and written back.
        store.SetString(MajorKey, "5");
        int[] losing = MachineHarness.FindStops(MachineHarness.Load("viking"), MachineHarness.Loses);
        using (var h = MachineHarness.Create(store: store, saveData: true))
        {
            Assert.Equal("2000", store.GetString(MajorKey));
            var changes = new List<(string, string, long)>();
            GameEvents.For(h.World).ChangeJackpotEvent += (m, n, a) => changes.Add((m, n, a));
            for (var i = 0; i < 3; i++)
            {
                Spin(h, losing);
            }
            // Three stops add one coin each to the grand, 10,000 to 10,003, while the major keeps
            // the 2,000 it was raised to on load.
            Assert.Equal((300L, 2000L, 10_003L), (Jackpot(h, "mini").Amount, Jackpot(h, "major").Amount, Jackpot(h, "grand").Amount));
            // Only the grand grows (the others are fixed), and each change is announced game-wide.
            Assert.Equal([("viking", "grand", 10_001L), ("viking", "grand", 10_002L), ("viking", "grand", 10_003L)], changes);
        }

        long balance;
        using (var h = MachineHarness.Create(store: store, saveData: true))
        {
            var grand = Jackpot(h, "grand");
            Assert.Equal(10_003L, grand.Amount);
            balance = h.Player.Coins;
            var machine = h.Definition;
            var stops = GrandStops(machine);
            // The line and scatter coins of the same stops are worked out separately with the
            // resolver, so the second credit can be checked without relying on the scene.
            var lineAndScatter = WinResolver.Resolve(machine, stops, SpinBet.ForLineBet(h.Controls.LineBet, machine.BetMinimum), expandWild: false, machine.Lines.Count).Outcome.Coins;
            var credits = new List<long>();
            h.Slot.WinCreditedEvent += credits.Add;
            h.ForceStops(stops);
            h.PressSpin();
            // This catches the moment between the two credits: the jackpot is already paid, the
            // line and scatter coins are not, and the meter has not yet dropped back.
            h.RunUntil(() => h.Slot.jackPotsWinCoins > 0, 5000);
            h.Step();

            // Credited in full (grown by the winning stop), the reset stored with the coins, the meter still on the won amount.
            Assert.Equal([10_004L], credits);
            Assert.Equal("10000", store.GetString(GrandKey));
            // The winning stop grows the grand from 10,003 to 10,004 before it is paid, so the
            // stored wallet is the old balance less the bet plus 10,004.
            Assert.Equal(balance - h.Controls.TotalBet + 10_004, long.Parse(store.GetString("qz_slot_coins"), System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(10_004L, grand.Amount);
            Assert.NotNull(grand.Celebration);
            Assert.Equal(LampsFlash.Sequence, grand.Lamps!.lampFlash);
            Assert.Contains(("jackpotwin_grand", "10,004"), h.PopUps.History);

            // LastCreditedCoins turns positive with the second credit. Only by then does the meter
            // fall to 10,000, although the store has held that amount since the jackpot was paid.
            h.RunUntil(() => h.Slot.LastCreditedCoins > 0, 5000);
            Assert.Equal([10_004L, lineAndScatter], credits);
            Assert.Equal(10_000L, grand.Amount);
            Assert.Equal(h.Slot.LastOutcome.TotalCoins, 10_004 + lineAndScatter);
            balance = h.Player.Coins;
        }

        // A third session shows that both the reset amount and the final balance were saved, so a
        // restart neither brings back the won jackpot nor loses the coins.
        using (var h = MachineHarness.Create(store: store, saveData: true))
        {
            Assert.Equal(10_000L, Jackpot(h, "grand").Amount);
            Assert.Equal(balance, h.Player.Coins);
        }
    }

    /// <summary>Seeded stops that win the named jackpot and no free spins.</summary>
    private static int[] StopsWinning(MachineDefinition machine, string name)
    {
        var jackpot = machine.Jackpots.Single(j => j.Name == name);
        // The fixed seed makes the search try the same stops on every run, so the test stays
        // repeatable.
        var random = new Random(5);
        // One array is refilled on each attempt and handed out on success, so the caller owns it
        // and no later attempt overwrites it.
        var stops = new int[machine.Reels];
        for (var attempt = 0; attempt < 200_000; attempt++)
        {
            for (var r = 0; r < stops.Length; r++)
            {
                stops[r] = random.Next(machine.Strips[r].Count);
            }
            // A result of zero or more counts as a jackpot hit. Stops that also win free spins are
            // passed over, since the celebration is expected to stay only when no free spins
            // follow.
            if (JackpotRules.SearchWin(machine.GetWindow(stops), jackpot.SymbolId, jackpot.SymbolsCount) >= 0
                && WinResolver.Resolve(machine, stops, SpinBet.ForLineBet(1, machine.BetMinimum), expandWild: false, machine.Lines.Count).Outcome.FreeSpins == 0)
            {
                return stops;
            }
        }
        throw new InvalidOperationException("no stops win " + name);
    }

    [Fact]
    public void The_next_spin_cancels_the_celebration_and_only_the_won_jackpot_resets()
    {
        using var h = MachineHarness.Create(coins: 1_000_000);
        var mini = Jackpot(h, "mini");
        var grand = Jackpot(h, "grand");
        h.ForceStops(StopsWinning(h.Definition, "mini"));
        h.PressSpin();
        h.RunUntil(() => mini.Celebration is not null, 5000);
        h.Step();
        var glow = mini.WinRenderers[0];
        Assert.True(glow.activeSelf);
        Assert.Null(grand.Celebration);
        // The grand still grows by one on the spin that wins the mini, from 10,000 to 10,001.
        Assert.Equal(10_001L, grand.Amount);
        h.RunUntil(() => h.State is SpinStateId.FreeInputWin, 5000);
        // Without auto mode or free spins the celebration stays until the next spin is prepared.
        Assert.NotNull(mini.Celebration);

        h.ForceStops(MachineHarness.FindStops(h.Definition, MachineHarness.Loses));
        h.PressSpin();
        h.Step();
        Assert.Null(mini.Celebration);
        Assert.False(glow.activeSelf);
        Assert.Equal(LampsFlash.NoneDisabled, mini.Lamps!.lampFlash);
        h.RunUntil(() => h.State is SpinStateId.Lose, 5000);
        Assert.Empty(h.Slot.jackPotWin);
        // The second stop brings the grand to 10,002, so winning the mini left its growth alone,
        // while the mini stands at its fixed 300.
        Assert.Equal((300L, 10_002L), (mini.Amount, grand.Amount));
    }

    [Fact]
    public void A_lobby_tile_shows_the_stored_amount_and_follows_only_its_own_machine_and_name()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(GrandKey, "12345");
        using var world = new World(new WorldOptions { Store = store });
        world.MakeCurrent();
        var node = new GameObject("Plate");
        var text = node.AddComponent<Engine.UI.Text>();
        var info = node.AddComponent<JackPotInfo>();
        (info.machineID, info.jpName, info.defaultValue, info.amountText) = ("viking", "grand", 10_000, text);
        // This tile has neither a stored amount nor a text to write to, so it must start from its
        // default of 6,000 and work without a display.
        var other = new GameObject("Other").AddComponent<JackPotInfo>();
        (other.machineID, other.jpName, other.defaultValue) = ("china", "grand", 6_000);
        world.Step(0.1f);
        Assert.Equal((12_345L, "12,345", 6_000L), (info.Amount, text.text, other.Amount));

        GameEvents.For(world).RaiseChangeJackpotEvent("viking", "Grand", 1);
        GameEvents.For(world).RaiseChangeJackpotEvent("china", "grand", 7_000);
        // The viking amount is raised last, so the other tile still standing at 7,000 shows that
        // it ignored a grand belonging to another machine.
        GameEvents.For(world).RaiseChangeJackpotEvent("viking", "grand", 20_000);
        Assert.Equal((20_000L, "20,000", 7_000L), (info.Amount, text.text, other.Amount));
    }
}
