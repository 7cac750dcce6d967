/*
 * Checks what the machine and callers announce through GameEvents: spins, wins, coins and named
 * common events. The events are subscribed to through static members, yet the listeners belong to
 * a world, namely the one created last when they are added. A test therefore creates its machine
 * or world first and subscribes right after. Recorded calls pile up in lists, so later checks
 * contain the earlier spins as well.
 */
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Flow;

public sealed class GameEventsTests
{
    /// <summary>
    /// Listen must run while the world to be heard is the latest one created. Nothing is
    /// unsubscribed, as the listeners are kept with that world.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<string> Spins = new();
        public readonly List<string> Wins = new();
        public readonly List<(string Id, int Coins)> Coins = new();

        public void Listen()
        {
            GameEvents.SpinEvent += Spins.Add;
            GameEvents.WinEvent += Wins.Add;
            GameEvents.WinCoinsEvent += (id, coins) => Coins.Add((id, coins));
        }
    }

    private static void SpinOnce(MachineHarness h, int[] stops)
    {
        // A finished spin leaves the machine in one of the two end states, so waiting for the
        // state alone would return before the new spin began. The higher count is required for
        // both states, since "or" belongs to the "is" pattern.
        var before = h.Slot.spinCount;
        h.ForceStops(stops);
        h.PressSpin();
        h.RunUntil(() => h.Slot.spinCount > before && h.State is SpinStateId.FreeInputWin or SpinStateId.Lose, 5000);
    }

    [Theory]
    [InlineData("viking")]
    [InlineData("china")]
    public void Real_spins_report_the_spin_the_win_and_the_coins_the_rules_give(string machine)
    {
        var definition = MachineHarness.Load(machine);
        var lose = MachineHarness.FindStops(definition, MachineHarness.Loses);
        var win = MachineHarness.FindStops(definition, MachineHarness.PlainLineWin);
        using var h = MachineHarness.Create(machine, coins: 1_000_000);
        // The expected coins come from the rules applied to the same stops and bet, not from the
        // machine, so the event is checked against an independent result.
        var expectedCoins = WinResolver.Resolve(definition, win, SpinBet.ForLineBet(h.Controls.LineBet, definition.BetMinimum), expandWild: true, definition.Lines.Count).Outcome.Coins;
        Assert.True(expectedCoins > 0);
        var heard = new Heard();
        heard.Listen();
        var id = h.Slot.machineID;
        Assert.False(string.IsNullOrEmpty(id));

        // A losing spin raises the spin event alone. The winning one after it brings the spin list
        // to two entries and the other lists to one.
        SpinOnce(h, lose);
        Assert.Equal([id], heard.Spins);
        Assert.Empty(heard.Wins);
        Assert.Empty(heard.Coins);

        SpinOnce(h, win);
        Assert.Equal([id, id], heard.Spins);
        Assert.Equal([id], heard.Wins);
        Assert.Equal([(id, (int)expectedCoins)], heard.Coins);
        Assert.Equal(expectedCoins, h.Slot.LastCreditedCoins);
    }

    [Fact]
    public void Two_worlds_keep_their_own_listeners()
    {
        var definition = MachineHarness.Load("viking");
        var lose = MachineHarness.FindStops(definition, MachineHarness.Loses);
        using var a = MachineHarness.Create("viking");
        var heardA = new Heard();
        heardA.Listen();
        using var b = MachineHarness.Create("viking");
        var heardB = new Heard();
        heardB.Listen();

        // World b is the current one here, and a spins after it. Events must follow the machine
        // that raises them, not the world created last.
        SpinOnce(b, lose);
        Assert.Empty(heardA.Spins);
        Assert.Single(heardB.Spins);

        SpinOnce(a, lose);
        SpinOnce(a, lose);
        Assert.Equal(2, heardA.Spins.Count);
        Assert.Single(heardB.Spins);
    }

    /// <summary>
    /// Fractions are cut towards zero, so -7.5 gives -7. 3e12 does not fit an int and becomes
    /// int.MaxValue, and NaN becomes 0. The event is raised in each case, also for 0.
    /// </summary>
    [Theory]
    [InlineData(1234.9, 1234)]
    [InlineData(0.99, 0)]
    [InlineData(-7.5, -7)]
    [InlineData(3e12, int.MaxValue)]
    [InlineData(double.NaN, 0)]
    public void Coins_are_reported_truncated_and_within_range(double coins, int reported)
    {
        using var world = new Engine.Core.World();
        var got = new List<int>();
        GameEvents.WinCoinsEvent += (_, c) => got.Add(c);
        GameEvents.For(world).RaiseWinCoinsEvent("m", coins);
        Assert.Equal([reported], got);
    }

    [Fact]
    public void Named_handlers_are_called_in_order_as_often_as_added_and_removed_one_at_a_time()
    {
        using var world = new Engine.Core.World();
        var calls = new List<string>();
        CommonEventHandler first = p => calls.Add("first:" + p);
        CommonEventHandler second = p => calls.Add("second:" + p);
        // Raising a name before any handler exists is harmless and does not create the dictionary.
        GameEvents.OnCommonEvent("none", "x");
        Assert.Null(GameEvents.CommonEventHandlersDict);

        // A null handler is ignored: the count below is 3, not 4.
        GameEvents.AddCommonEventHandler("bonus", null);
        GameEvents.AddCommonEventHandler("bonus", first);
        GameEvents.AddCommonEventHandler("bonus", second);
        GameEvents.AddCommonEventHandler("bonus", first);
        GameEvents.OnCommonEvent("bonus", "{}");
        Assert.Equal(["first:{}", "second:{}", "first:{}"], calls);
        Assert.Equal(3, GameEvents.CommonEventHandlersDict!["bonus"].Count);

        calls.Clear();
        // Removes the earliest of the two entries of first, so the order changes from first,
        // second, first to second, first. Removing null or from an unknown name changes nothing.
        GameEvents.RemoveCommonEventHandler("bonus", first);
        GameEvents.RemoveCommonEventHandler("bonus", null);
        GameEvents.RemoveCommonEventHandler("other", second);
        GameEvents.OnCommonEvent("bonus", "1");
        GameEvents.OnCommonEvent("other", "1");
        Assert.Equal(["second:1", "first:1"], calls);
    }
}
