/*
 * Measures the effect of the fast-spin, reduced-motion and flashing options by counting frames,
 * coins and lit lamps. The fast-spin test plays whole auto spins in a MachineHarness and compares
 * two runs; the others build a bare World with a single component under test. Those make their
 * world current before touching PlayOptions.Current, while the harness gets its option through the
 * store. Time moves only when a test steps it, so the counts do not depend on the speed of the
 * computer.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Services;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Services;

/// <summary>What the play options change in the game: reel runs and waits, coin showers, lamps.</summary>
public sealed class PlayOptionEffectsTests
{
    /// <summary>
    /// Frames of losing spins in auto mode: from the press until the first spin's reels rest, and from
    /// one spin's start to the next (reel run plus the wait after the loss); the balance after two spins.
    /// </summary>
    private static (int reels, int cycle, long coins) LosingAutoSpins(bool fastSpin)
    {
        var store = new MemoryKeyValueStore();
        // The option goes into the store before the harness is created, so the machine starts with
        // it.
        store.SetInt(PlayOptions.FastSpinKey, fastSpin ? 1 : 0);
        using var h = MachineHarness.Create(store: store);
        // Both runs stop on the same losing positions, so no win display lengthens a cycle and
        // only the option can make the timings differ.
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        var starts = new List<int>();
        // -1 means that no spin has ended yet; the handler below keeps the first end and ignores
        // later ones.
        var rested = -1;
        var frame = 0;
        // The handlers read frame at the moment of the event, so both numbers count the steps
        // completed since the click.
        h.Slot.StartSpinEvent += () => starts.Add(frame);
        h.Slot.EndSpinEvent += () => rested = rested < 0 ? frame : rested;
        h.Controls.SetAutoSpinsCount(5);
        h.ClickAuto();
        // Three starts are needed because the cycle runs from the second to the third, clear of
        // the button press. With starts at 2, 102 and 202 and a first rest at 62, reels is 60 and
        // cycle 100. The cap ends the loop if the machine stalls, and the count check then fails.
        while (starts.Count < 3 && frame < 2000)
        {
            h.Step();
            frame++;
        }
        h.Controls.ResetAutoSpinsMode();
        Assert.Equal(3, starts.Count);
        return (rested - starts[0], starts[2] - starts[1], h.Player.Coins);
    }

    [Fact]
    public void Fast_spin_runs_the_reels_and_the_auto_spin_cycle_in_at_most_six_tenths_of_the_time_with_the_same_result()
    {
        var normal = LosingAutoSpins(fastSpin: false);
        var fast = LosingAutoSpins(fastSpin: true);
        // The lower bound of 30 keeps the comparison meaningful. The limit is whole-number
        // arithmetic: 100 normal frames allow at most 60 fast ones.
        Assert.InRange(normal.reels, 30, 2000);
        Assert.InRange(fast.reels, 1, normal.reels * 6 / 10);
        Assert.InRange(fast.cycle, 1, normal.cycle * 6 / 10);
        Assert.Equal(normal.coins, fast.coins);
    }

    /// <summary>
    /// A third is not cut down to a whole number: 5 coins give 2, and 1 still gives 1. A shower of
    /// 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(12, false, 12)]
    [InlineData(12, true, 4)]
    [InlineData(5, true, 2)]
    [InlineData(1, true, 1)]
    [InlineData(0, true, 0)]
    public void Reduced_motion_throws_a_third_of_the_coins_of_a_shower_and_at_least_one(int count, bool reduced, int thrown)
    {
        using var world = new World(new WorldOptions { Store = new MemoryKeyValueStore() });
        world.MakeCurrent();
        PlayOptions.Current.ReducedMotion = reduced;
        // The fountain names its coin by template, so "coin" must be registered before the first
        // throw.
        world.Templates.Register("coin", p => new GameObject("coin", p));
        var fountain = new GameObject("Fountain").AddComponent<CoinProcAnim>();
        fountain.coinTemplates = ["coin"];
        fountain.coinsCount = count;
        fountain.target = new GameObject("Target").transform;
        world.Step(0.01f);

        fountain.Jump();
        Assert.Equal(thrown, fountain.ActiveCoins);
        fountain.MoveToTarget();
        // No frame is stepped between the two throws, so the coins of the first are still active
        // and the second adds as many: 12 reduced to 4 gives 8.
        Assert.Equal(2 * thrown, fountain.ActiveCoins);
    }

    [Theory]
    [InlineData(LampsFlash.Sequence)]
    [InlineData(LampsFlash.All)]
    [InlineData(LampsFlash.Random)]
    public void With_flashing_off_blinking_lamps_stay_lit_and_with_it_on_they_go_dark_at_times(LampsFlash mode)
    {
        using var world = new World(new WorldOptions { Store = new MemoryKeyValueStore(), Seed = 3 });
        world.MakeCurrent();
        var lamps = new GameObject("Lamps").AddComponent<LampsControllerGUI>();
        for (var i = 0; i < 9; i++)
        {
            lamps.lamps.Add(new GameObject("Lamp" + i, lamps.transform).AddComponent<Image>());
        }
        lamps.SetMode(mode);
        // One frame with a dark lamp among 60 steps of 0.05 s is enough, since the modes darken
        // their lamps in different patterns.
        var darkSeen = false;
        for (var frame = 0; frame < 60; frame++)
        {
            world.Step(0.05f);
            darkSeen |= lamps.LitCount < lamps.lamps.Count;
        }
        Assert.True(darkSeen);

        // The option changes while the mode is running and SetMode is not called again, so the
        // controller must follow it from the very next step.
        PlayOptions.Current.Flashing = false;
        for (var frame = 0; frame < 60; frame++)
        {
            world.Step(0.05f);
            Assert.Equal(lamps.lamps.Count, lamps.LitCount);
        }
        // Dark lamps stay dark: only blinking becomes steady.
        lamps.SetMode(LampsFlash.NoneDisabled);
        // Checked without a step in between: the mode change itself puts the lamps out.
        Assert.Equal(0, lamps.LitCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_wheel_arrow_blinks_before_it_stays_only_while_flashing_is_on(bool flashing)
    {
        using var world = new World(new WorldOptions { Store = new MemoryKeyValueStore() });
        world.MakeCurrent();
        PlayOptions.Current.Flashing = flashing;
        var arrow = new GameObject("Arrow").AddComponent<ArrowBeviour>();
        arrow.image = arrow.gameObject.AddComponent<Image>();
        world.Step(0.02f);

        arrow.Blink(3);
        var hidden = 0;
        // Fifty steps of 0.02 s make one second, enough for the three blinks to finish, so the
        // arrow must be visible at the end with either setting.
        for (var frame = 0; frame < 50; frame++)
        {
            world.Step(0.02f);
            hidden += arrow.image.enabled ? 0 : 1;
        }
        Assert.Equal(flashing, hidden > 0);
        Assert.True(arrow.image.enabled);
        Assert.True(arrow.Shown);
    }
}
