/*
 * Checks the wheel at three levels: the angle calculations alone, a wheel stepped frame by frame
 * in its own world, and the window that shows a wheel for a bonus. The nested WheelWorld builds
 * and unblocks a wheel, and its Spin runs frames until the wheel stops, so a test must subscribe
 * to SpinResultEvent before calling it. Expected coins come from the config or from the sector
 * under the pointer, which ties the reported amount to the place where the board visibly stops.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Progression;

/// <summary>The fortune wheel's rotation maths, its spins on a driven clock, and the fairness of its choice.</summary>
public class WheelTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<int, float, RotDir, int> EverySectorFromSeveralAngles()
    {
        var data = new TheoryData<int, float, RotDir, int>();
        // With 12 sectors the centres lie 30 degrees apart, so 0 and 30 start on a centre, 37.5
        // off one and 195 exactly between two. The others cover an angle just short of a full
        // turn, a negative one beyond a turn and one past two turns.
        float[] starts = [0f, 30f, 37.5f, 359.9f, -400f, 725.3f, 195f];
        foreach (var dir in new[] { RotDir.Counter, RotDir.ClockWise })
        {
            foreach (var start in starts)
            {
                for (var next = 0; next < 12; next++)
                {
                    data.Add(next, start, dir, 12);
                }
            }
        }
        // Another count, with sectors that do not divide the turn evenly.
        for (var next = 0; next < 7; next++)
        {
            // Seven sectors are about 51.43 degrees wide, so rounding errors that multiples of 30
            // would hide can show up.
            data.Add(next, 100f, RotDir.Counter, 7);
            data.Add(next, -13f, RotDir.ClockWise, 7);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EverySectorFromSeveralAngles))]
    public void The_three_phases_end_with_the_chosen_sector_centred_under_the_pointer(int next, float start, RotDir dir, int count)
    {
        foreach (var turns in new[] { 1, 3 })
        {
            var plan = WheelMath.Plan(start, next, count, dir, turns, inRotAngle: 5f, outRotAngle: 4f);

            // The board as the three tweens leave it: each at its end value.
            var end = start + plan.TurnAt(plan.WindUpTarget, plan.MainTarget, plan.SettleTarget);

            Assert.Equal(plan.NetTurn, end - start, 3);
            Assert.Equal(next, WheelMath.SectorUnderPointer(end, count));
            Assert.True(WheelMath.OffCentre(end, count) < 0.01f, $"off the sector's centre by {WheelMath.OffCentre(end, count)} degrees");
            // The wind-up turns against the spin, the main turn with it, by at least the extra turns.
            var sign = WheelMath.DirectionFactor(dir);
            Assert.True(plan.WindUpTarget * plan.WindUpFactor * sign < 0f);
            Assert.True(plan.MainTarget * plan.MainFactor * sign > 0f);
            // The bound is one turn less than asked because the step to the sector can count
            // against the spin: clockwise from sector 3 to 7 with one turn gives 360 - 120 = 240
            // degrees.
            Assert.True(MathF.Abs(plan.NetTurn) >= 360f * (turns - 1));
        }
    }

    /// <summary>
    /// The main turn must also make up for the wind-up and the settle, 5 degrees each. From sector
    /// 3 to 7 counter-clockwise, the step is 4 * 30 = 120, the net turn 360 + 120 = 480 and the
    /// main target 480 + 10 = 490 in size. Choosing the current sector again gives a step of 360,
    /// not 0, hence 720 in the last row.
    /// </summary>
    [Theory]
    [InlineData(3, 7, RotDir.Counter, 120f, -490f, 480f)]
    [InlineData(3, 2, RotDir.Counter, 330f, -700f, 690f)]
    [InlineData(3, 7, RotDir.ClockWise, -120f, -250f, -240f)]
    [InlineData(5, 5, RotDir.Counter, 360f, -730f, 720f)]
    public void The_angle_to_the_next_sector_follows_the_wheels_rule(int curr, int next, RotDir dir, float angle, float mainTarget, float netTurn)
    {
        Assert.Equal(angle, WheelMath.GetAngleToNextSector(curr, next, 12, WheelMath.DirectionFactor(dir)), 3);

        // Sector 3 is centred at 3 * 30 = 90 degrees, so the plan starts with the current sector
        // exactly under the pointer.
        var plan = WheelMath.Plan(curr * 30f, next, 12, dir, 1, 5f, 5f);

        Assert.Equal(mainTarget, plan.MainTarget, 3);
        Assert.Equal(netTurn, plan.NetTurn, 3);
    }

    [Fact]
    public void Spun_on_the_frame_clock_the_wheel_stops_on_each_sector_and_reports_its_coins()
    {
        using var run = new WheelWorld(seed: 3);
        var wheel = run.Wheel;
        wheel.simulate = true;
        var results = new List<(int amount, bool big)>();
        wheel.SpinResultEvent += (a, b) => results.Add((a, b));
        var config = new WheelConfig();

        // Every sector in turn, each spin starting where the last one stopped.
        for (var target = 0; target < wheel.sectorsCount; target++)
        {
            // Since 5 and 12 share no factor, the order 0, 5, 10, 3, 8, 1 and so on reaches each
            // of the 12 sectors once while varying the distance between stops.
            wheel.simPos = (target * 5) % wheel.sectorsCount;
            run.Spin();

            Assert.Equal(wheel.simPos, wheel.SectorAtPointer);
            Assert.True(WheelMath.OffCentre(wheel.BoardAngle, wheel.sectorsCount) < 0.01f);
            Assert.Equal(wheel.simPos, wheel.currSector);
            Assert.Same(wheel.Sectors[wheel.simPos], wheel.WinSector);
            Assert.Equal((config.sectors[wheel.simPos].coins, config.sectors[wheel.simPos].bigWin), results[^1]);
        }
        Assert.Equal(wheel.sectorsCount, results.Count);
        // For 12 sectors this asks for more than 432 hits over 12 spins, an average of over 36
        // edges, or three full turns, per spin.
        Assert.True(wheel.pointer!.Hits > wheel.sectorsCount * 3 * wheel.sectorsCount, "the pointer ticks on every passing edge");
    }

    [Fact]
    public void A_spin_cancelled_half_way_leaves_the_next_spin_exact()
    {
        using var run = new WheelWorld(seed: 11);
        var wheel = run.Wheel;
        wheel.StartSpin();
        // Forty frames are two thirds of a second, which leaves the board in mid-turn; the
        // off-centre check below confirms it, as a cancel on a centre would prove nothing about
        // the next spin.
        run.World.StepFrames(40, Frame);
        Assert.True(wheel.IsSpinning);
        wheel.CancelSpin();
        Assert.False(wheel.IsSpinning);
        Assert.True(WheelMath.OffCentre(wheel.BoardAngle, wheel.sectorsCount) > 0.01f, "the cancel should leave the board between centres");

        var amount = -1;
        wheel.SpinResultEvent += (a, _) => amount = a;
        run.Spin();

        Assert.True(WheelMath.OffCentre(wheel.BoardAngle, wheel.sectorsCount) < 0.01f);
        Assert.Equal(wheel.Sectors[wheel.SectorAtPointer].Coins, amount);
    }

    [Fact]
    public void A_second_start_while_turning_does_nothing()
    {
        using var run = new WheelWorld(seed: 5);
        var wheel = run.Wheel;
        var results = 0;
        wheel.SpinResultEvent += (_, _) => results++;
        wheel.StartSpin();
        run.World.StepFrames(10, Frame);
        var chosen = wheel.nextSector;
        wheel.StartSpin();
        Assert.Equal(chosen, wheel.nextSector);
        Assert.True(run.World.StepUntil(() => !wheel.IsSpinning, 2000, Frame));
        // The extra frames give a second, late result time to arrive before the count is checked.
        run.World.StepFrames(30, Frame);
        Assert.Equal(1, results);
        Assert.Equal(1, wheel.SpinCount);
    }

    [Fact]
    public void Every_sector_comes_up_as_often_as_the_others_whatever_its_coins()
    {
        // 12 sectors, 3 000 spins seen where the board stops: chi-square with 11 degrees of freedom;
        // the critical value at the 0.1 % level is 31.264.
        const double Critical = 31.264;
        using var run = new WheelWorld(seed: 20260301, quick: true);
        var wheel = run.Wheel;
        var n = wheel.sectorsCount;
        var counts = new int[n];
        const int Spins = 3000;
        for (var i = 0; i < Spins; i++)
        {
            // A step of six frames is 0.1 seconds, as long as the whole main turn of a quick
            // wheel, which keeps 3,000 spins cheap.
            run.Spin(Frame * 6);
            counts[wheel.SectorAtPointer]++;
        }
        var expected = Spins / (double)n;
        var chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < Critical, $"chi-square {chi:F2} over {string.Join(", ", counts)}");
        // Chi-square judges the total deviation; this also limits each single sector to between
        // 187.5 and 312.5 hits around the expected 250.
        Assert.All(counts, c => Assert.InRange(c, expected * 0.75, expected * 1.25));
    }

    [Fact]
    public void A_wheel_that_is_not_spun_draws_nothing_from_the_worlds_random_source()
    {
        using var shown = new WheelWorld(seed: 7);
        shown.World.StepFrames(120, Frame);
        // A generator with the same seed gives the sequence an untouched world would produce. Even
        // one draw while building or showing the wheel would shift the world's numbers and break
        // the comparison.
        var reference = new SeededRandom(7);

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(reference.Range(0, 1_000_000), shown.World.Random.Range(0, 1_000_000));
        }
    }

    [Fact]
    public void Inside_a_machine_the_result_is_the_sectors_coins_times_the_total_bet()
    {
        using var run = new WheelWorld(seed: 1);
        var controls = new GameObject(SlotPlayer.ControlsObjectName).AddComponent<SlotControls>();
        controls.betMinimum = 50;
        run.World.StepFrames(2, Frame);
        var wheel = run.Wheel;
        wheel.simulate = true;
        wheel.simPos = 1;
        var amount = 0;
        wheel.SpinResultEvent += (a, _) => amount = a;

        run.Spin();

        Assert.Equal(5_000 * controls.TotalBet, amount);
        // The literal 5,000 * 50 pins the total bet itself; the line above would also hold if the
        // bet and the amount were both zero.
        Assert.Equal(250_000, amount);
    }

    [Fact]
    public void A_bonus_opens_the_wheel_with_one_call_reports_the_result_and_closes_after_the_collect()
    {
        using var world = new World(new WorldOptions { Seed = 9, Store = new MemoryKeyValueStore() });
        world.MakeCurrent();
        ShellTemplates.CreateGuiController();
        world.StepFrames(2, Frame);
        var results = new List<(int amount, bool big)>();

        var fw = FortuneWheelInstantiator.Show(new WheelConfig(), (a, b) => results.Add((a, b)));

        Assert.NotNull(fw);
        Assert.Equal(0f, fw.Wheel!.transform.localScale.X);
        world.StepFrames(10, Frame);
        // Ten frames in, the window is still growing from scale 0; the upper limit leaves room for
        // an overshoot past 1.
        Assert.InRange(fw.Wheel!.transform.localScale.X, 0.05f, 1.2f);
        Assert.True(fw.createInProcess);
        var window = world.FindObjectOfType<FortuneWheelWindow>()!;
        Assert.True(world.StepUntil(() => window.IsVisible && fw.Wheel is { blocked: false }, 600, Frame));
        Assert.Equal(0f, fw.Wheel!.transform.localScale.X - 1f, 3);
        window.spinButton!.Click();
        // Escape is pressed while the wheel turns and held for one frame; the window must ignore
        // it and still be open when the prize waits.
        world.Input.QueueKeyDown(Engine.Input.KeyCode.Escape);
        world.Step(Frame);
        world.Input.QueueKeyUp(Engine.Input.KeyCode.Escape);
        Assert.True(world.StepUntil(() => window.PrizeWaiting, 1000, Frame));
        Assert.True(window.IsOpen);

        var wheel = fw.Wheel!;
        Assert.Equal([(wheel.Sectors[wheel.SectorAtPointer].Coins, wheel.Sectors[wheel.SectorAtPointer].BigWin)], results);
        window.collectButton!.Click();
        Assert.True(world.StepUntil(() => GuiController.Instance!.HasNoPopUp, 600, Frame));
        // Collecting must not report the result a second time.
        Assert.Single(results);
    }

    [Fact]
    public void Coins_are_written_in_groups_of_three_with_commas_as_everywhere_else()
    {
        Assert.Equal("2,500,000", Sector.FormatCoins(2_500_000));
        Assert.Equal("250", Sector.FormatCoins(250));
        Assert.Equal("10,000", Sector.FormatCoins(10_000));
    }

    /// <summary>A world with one wheel of the daily spin's sectors, unblocked.</summary>
    private sealed class WheelWorld : IDisposable
    {
        public WheelWorld(int seed, bool quick = false)
        {
            World = new World(new WorldOptions { Seed = seed, Store = new MemoryKeyValueStore() });
            // BuildWheel is not handed a world, so the new one has to be made current first.
            World.MakeCurrent();
            var config = new WheelConfig();
            if (quick)
            {
                // Only the durations shrink; the sectors and their coins stay those of the normal
                // config.
                config.inRotTime = 0f;
                config.mainRotTime = 0.1f;
                config.outRotTime = 0f;
            }
            Wheel = WheelTemplates.BuildWheel(null, config);
            World.StepFrames(2, Frame);
            Wheel.SetBlocked(false, true);
        }

        public World World { get; }

        public WheelController Wheel { get; }

        /// <summary>Spins and runs frames until the result is in.</summary>
        public void Spin(float frame = Frame)
        {
            var before = Wheel.SpinCount;
            Wheel.StartSpin();
            // Without this check a refused start would go unnoticed: IsSpinning would be false
            // already, the wait would end at once and the caller would read the previous stop as a
            // new result.
            Assert.Equal(before + 1, Wheel.SpinCount);
            Assert.True(World.StepUntil(() => !Wheel.IsSpinning, 5000, frame), "the spin did not end");
        }

        public void Dispose() => World.Dispose();
    }
}
