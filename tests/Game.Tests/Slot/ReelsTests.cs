/*
 * Checks that reels stop where they are told and show the matching strip entries, first on a
 * single reel and then on whole machines. ReelRig builds one reel in its own world with a manual
 * clock; Start begins a spin, SpinTo also steps frames until the rest callback has raised Rests,
 * and ReadWindows is compared with Expected, which works out the same ids from the strip alone.
 * The machine test repeats that comparison through the controller's start and end events. Frames
 * must be stepped for anything to move, and each world is disposed with its rig.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Slot;

/// <summary>One reel with three windows in a fresh world, spun by hand on a driven clock.</summary>
internal sealed class ReelRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Builds the reel in the order it needs: strip, windows and settings first, then the cylinder,
    /// then one frame. Strip entries index the icons, so they must be smaller than symbols.
    /// </summary>
    public ReelRig(IReadOnlyList<int> strip, int tiles = 30, int symbols = 10, int seed = 7, int windows = 3, Action<SlotGroupBehavior>? configure = null)
    {
        World = new World(new WorldOptions { Seed = seed, Clock = new ManualClock(new DateTime(2026, 1, 1)) });
        Icons = Enumerable.Range(0, symbols)
            .Select(i => new SlotIcon(new SymbolSprite("S" + i, "sym/test/s" + i), null, true) { iconBlur = new SymbolSprite("S" + i, "sym/test/s" + i, Blurred: true) })
            .ToArray();
        var reelObject = new GameObject("Reel 1");
        reelObject.transform.localPosition = new Vector3(-100f, 20f, 0f);
        Reel = reelObject.AddComponent<SlotGroupBehavior>();
        Reel.tileSizeY = 120f;
        Reel.gapY = 10f;
        Reel.symbOrder = strip.ToList();
        var casters = new RayCaster[windows];
        for (var k = 0; k < windows; k++)
        {
            var window = new GameObject("Window " + k, reelObject.transform);
            // Windows stand 130 apart, the tile height of 120 plus the gap of 10, centred on the
            // reel with the top one first. Three windows lie at 130, 0 and -130; four at 195, 65,
            // -65 and -195.
            window.transform.localPosition = new Vector3(0f, ((windows - 1) * 0.5f - k) * 130f, 0f);
            casters[k] = window.AddComponent<RayCaster>();
        }
        Reel.rayCasters = casters;
        // Runs before the cylinder is created, so a test's settings are in place when the reel is
        // built, including the start position and values that get clamped.
        configure?.Invoke(Reel);
        Reel.CreateSlotCylinder(Icons, tiles, null);
        World.Step(Frame);
    }

    public World World { get; }

    public SlotIcon[] Icons { get; }

    public SlotGroupBehavior Reel { get; }

    /// <summary>
    /// Number of completed spins, raised only by the callback that Start passes in. A cancelled
    /// spin leaves it unchanged, which the tests rely on.
    /// </summary>
    public int Rests { get; private set; }

    /// <summary>Starts a spin with the usual motion settings; the rest count rises when the reel has stopped.</summary>
    public void Start(int target, float inAngle = 7f, float outAngle = 7f, float mainTime = 1.5f, int mainRandomize = 10, EaseAnim mainEase = EaseAnim.EaseInOutSine)
    {
        Reel.NextRotateCylinderEase(mainEase, EaseAnim.EaseOutSine, EaseAnim.EaseOutBack, mainTime, mainRandomize, 0.3f, 0.3f, inAngle, outAngle, target, () => Rests++);
    }

    /// <summary>Spins to the target and runs frames until the reel rests; returns the windows' ids, top first.</summary>
    public int[] SpinTo(int target, float inAngle = 7f, float outAngle = 7f)
    {
        // Remembers the count from earlier spins, so that only the rest of this spin ends the
        // wait. The limit of 2000 frames is about 33 seconds of driven time.
        var before = Rests;
        Start(target, inAngle, outAngle);
        Assert.True(World.StepUntil(() => Rests > before, 2000, Frame), "the reel did not come to rest");
        return ReadWindows();
    }

    /// <summary>
    /// Has every window read the tile in front of it before its id is taken, so the result reflects
    /// the reel as it stands now. Order is that of rayCasters, top first.
    /// </summary>
    public int[] ReadWindows()
    {
        var ids = new int[Reel.rayCasters.Length];
        for (var k = 0; k < ids.Length; k++)
        {
            Reel.rayCasters[k].ReadSymbol();
            ids[k] = Reel.rayCasters[k].IconID;
        }
        return ids;
    }

    /// <summary>The ids the windows must show when the reel rests at <paramref name="position"/>: entry (p + W - 1 - k) mod L.</summary>
    public int[] Expected(int position)
    {
        var strip = Reel.symbOrder;
        var w = Reel.rayCasters.Length;
        // With three windows and a strip of 30, position 0 gives entries 2, 1, 0, and position 29
        // gives 1, 0, 29. The second modulo brings a negative remainder back into range, since C#
        // keeps the sign: -1 becomes 29.
        return Enumerable.Range(0, w).Select(k => strip[(((position + w - 1 - k) % strip.Count) + strip.Count) % strip.Count]).ToArray();
    }

    public void Dispose() => World.Dispose();
}

public class ReelsTests
{
    /// <summary>
    /// Repeats 0 to 9, which fits the rig's ten default icons. Neighbouring entries differ, so a
    /// reel that rests one tile off shows different ids.
    /// </summary>
    private static int[] Strip(int length) => Enumerable.Range(0, length).Select(i => i % 10).ToArray();

    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 30)]
    [InlineData(2, 40)]
    public void A_spin_to_the_resting_position_turns_a_full_strip_per_turn_and_ends_where_it_started(int multiplier, int length)
    {
        using var rig = new ReelRig(Strip(length), configure: r => r.spinSpeedMultiplier = multiplier);
        var reel = rig.Reel;
        var start = rig.ReadWindows();
        var lowest = 0d;
        // The target is the present position, so the reel must make a whole turn rather than none.
        // Zero in and out angles keep wind-up and overshoot out of the measured rotation.
        rig.Start(reel.CurrOrderPosition, inAngle: 0f, outAngle: 0f);
        while (rig.Rests == 0)
        {
            rig.World.Step(ReelRig.Frame);
            // The node's angle falls as the reel turns, so the smallest value seen is the furthest
            // turn. With multiplier 2 and 40 entries it must equal 120 tiles.
            lowest = Math.Min(lowest, reel.NodeAngle);
        }
        // The node's furthest turn is the main rotation: one strip plus the extra strips, tile by tile.
        Assert.Equal(reel.anglePerTileDeg * length * (1 + multiplier), -lowest, 2);
        Assert.Equal(0, reel.CurrOrderPosition);
        Assert.Equal(start, rig.ReadWindows());
        Assert.Equal(rig.Expected(0), start);
    }

    /// <summary>
    /// The cases cover strips longer than, shorter than and equal to the number of tiles, because
    /// tiles must be given new symbols or repeat them accordingly, as well as reels with one and
    /// four windows.
    /// </summary>
    [Theory]
    [InlineData(30, 40, 3, 11)]
    [InlineData(30, 10, 3, 12)]
    [InlineData(30, 30, 3, 13)]
    [InlineData(12, 7, 3, 14)]
    [InlineData(24, 100, 4, 15)]
    [InlineData(20, 9, 1, 16)]
    public void After_any_sequence_of_spins_the_windows_show_the_strip_entries_of_the_resting_position(int tiles, int length, int windows, int seed)
    {
        // One generator supplies the strip and then each spin's multiplier, target and angles.
        // Adding or moving a draw changes all the cases after it.
        var random = new Random(seed);
        var strip = Enumerable.Range(0, length).Select(_ => random.Next(10)).ToArray();
        using var rig = new ReelRig(strip, tiles, seed: seed, windows: windows, configure: r =>
        {
            r.spinStartDelay = 0.2f;
            r.spinStartRandomize = 15;
            r.addRotateTime = 0.1f;
        });
        // All 40 spins run on the same reel, so a small error in angle or tile feeding would carry
        // over and show in a later spin.
        for (var spin = 0; spin < 40; spin++)
        {
            rig.Reel.spinSpeedMultiplier = random.Next(3);
            var target = random.Next(length);
            var shown = rig.SpinTo(target, inAngle: random.Next(11), outAngle: random.Next(11));
            // The random strip may hold the same ids at two positions, so matching windows alone
            // would not prove that the reel stopped at the target.
            Assert.Equal(target, rig.Reel.CurrOrderPosition);
            Assert.Equal(rig.Expected(target), shown);
        }
    }

    [Fact]
    public void Reels_built_on_every_machine_show_their_strips_after_random_spins()
    {
        foreach (var result in MachineLoader.LoadAll(MachineLoader.DefaultDirectory))
        {
            var machine = result.Definition!;
            // A seed taken from the name's length keeps the draws the same in each run.
            var random = new Random(machine.ShortName.Length);
            for (var r = 0; r < machine.Reels; r++)
            {
                using var rig = new ReelRig(machine.Strips[r], symbols: machine.Symbols.Count, seed: r, windows: machine.Rows, configure: reel => reel.randomStartPosition = true);
                var stops = new int[] { rig.Reel.CurrOrderPosition };
                // The reel starts at a random position here, so the windows are checked once
                // before any spin, against whatever position was chosen.
                Assert.Equal(rig.Expected(rig.Reel.CurrOrderPosition), rig.ReadWindows());
                for (var spin = 0; spin < 12; spin++)
                {
                    var target = random.Next(machine.Strips[r].Count);
                    Assert.Equal(rig.Expected(target), rig.SpinTo(target));
                }
            }
        }
    }

    [Fact]
    public void An_endless_spin_turns_whole_strips_until_a_target_is_set_then_stops_after_the_turn_in_progress()
    {
        using var rig = new ReelRig(Strip(33));
        var reel = rig.Reel;
        // Main time 1 s = the time of one full turn; wind-up 0.3 s: ten turns are done after 10.3 s.
        rig.Start(-1, mainTime: 1f, mainRandomize: 0);
        // A target of -1 means none is known yet, and the reel keeps turning until SetNextOrder
        // supplies one.
        Assert.Equal(-1, reel.NextOrderPosition);
        // 618 frames are 10.3 seconds, so the reel stands exactly between its tenth and eleventh
        // turn. CurrOrderPosition still holds the old resting place, as it changes only when the
        // spin ends.
        rig.World.StepFrames((60 * 10) + 18, ReelRig.Frame);
        Assert.True(reel.IsTurningEndless);
        Assert.Equal(0, rig.Rests);
        Assert.Equal(0, reel.CurrOrderPosition);

        // Half way through a turn, the target arrives; the turn is completed before the final rotation.
        rig.World.StepFrames(30, ReelRig.Frame);
        reel.SetNextOrder(17);
        // The first target given during a spin counts; this second call must leave 17 in place.
        reel.SetNextOrder(5);
        Assert.Equal(17, reel.NextOrderPosition);
        var framesStillTurning = 0;
        while (reel.IsTurningEndless)
        {
            rig.World.Step(ReelRig.Frame);
            framesStillTurning++;
        }
        // A turn takes 60 frames and 30 of them had passed when the target came, so about 30
        // remain, with one frame of rounding either way.
        Assert.InRange(framesStillTurning, 29, 31);
        Assert.True(rig.World.StepUntil(() => rig.Rests == 1, 1000, ReelRig.Frame));
        Assert.Equal(17, reel.CurrOrderPosition);
        Assert.Equal(rig.Expected(17), rig.ReadWindows());
    }

    [Fact]
    public void While_turning_only_front_tiles_inside_the_window_band_are_drawn_and_fast_tiles_are_blurred()
    {
        // Every entry of the strip is a different symbol, so the drawn tiles show where the tape stands.
        const int length = 40;
        using var rig = new ReelRig(Enumerable.Range(0, length).ToArray(), symbols: length);
        var reel = rig.Reel;
        // The band is in the reel's own space. The reel stands away from the origin, so each
        // tile's world position is converted below before it is compared.
        var (bottom, top) = reel.VisibleBand;
        var sawBlur = false;
        var sawCut = false;
        for (var frame = 0; frame < 2000 && rig.Rests < 3; frame++)
        {
            if (!reel.IsRotating)
            {
                // Starts the next spin 17 entries further on as soon as the reel is idle, so the
                // checks in this loop cover three spins, their starts and stops included.
                rig.Start((reel.CurrOrderPosition + 17) % length);
            }
            rig.World.Step(ReelRig.Frame);
            var shown = reel.SlotSymbols.Where(tile => tile.SymbolImage!.enabled).OrderBy(tile => tile.transform.position.Y).Select(tile => tile.IconID).ToArray();
            for (var i = 1; i < shown.Length; i++)
            {
                // Tiles are sorted from bottom to top, and strip entries rise by one in that
                // direction. At the end of the strip 39 is followed by 0, hence the modulo.
                Assert.True((shown[i - 1] + 1) % length == shown[i], "drawn tiles out of strip order: " + string.Join(",", shown));
            }
            var drawn = 0;
            foreach (var tile in reel.SlotSymbols)
            {
                var image = tile.SymbolImage!;
                if (!image.enabled)
                {
                    continue;
                }
                drawn++;
                var t = tile.transform;
                var y = reel.transform.InverseTransformPoint(new Vector2(t.position.X, t.position.Y)).Y;
                var height = t.size.Y * t.localScale.Y;
                var fill = image.type == ImageType.Filled ? image.fillAmount : 1f;
                // Works out the part of the tile that is really drawn. A filled image keeps its
                // bottom part when fillOrigin is 0 and its top part otherwise: a tile 120 high at
                // y 0 with fill 0.5 spans -60 to 0, or 0 to 60.
                var (low, high) = image.type != ImageType.Filled ? (y - (height / 2), y + (height / 2))
                    : image.fillOrigin == 0 ? (y - (height / 2), y - (height / 2) + (height * fill))
                    : (y + (height / 2) - (height * fill), y + (height / 2));
                Assert.True(low >= bottom - 0.01f && high <= top + 0.01f, $"tile {t.name} drawn from {low} to {high} outside {bottom}..{top}");
                Assert.True(t.localScale.Y > 0f, "a tile on the far side is drawn");
                sawCut |= fill < 1f;
                if (tile.IsBlurred)
                {
                    sawBlur = true;
                    Assert.EndsWith("/blur", image.sprite);
                }
            }
            Assert.InRange(drawn, 3, 5);
        }
        // Makes sure the loop met at least one blurred and one cut tile; otherwise the checks on
        // them would have passed without testing anything.
        Assert.True(sawBlur && sawCut);
        rig.World.StepFrames(2, ReelRig.Frame);
        Assert.All(reel.SlotSymbols, tile => Assert.False(tile.IsBlurred));
        // While turning, three to five tiles may be partly in view, but at rest exactly one fills
        // each of the three windows.
        Assert.Equal(3, reel.SlotSymbols.Count(tile => tile.SymbolImage!.enabled));
        Assert.All(reel.SlotSymbols.Where(tile => tile.SymbolImage!.enabled), tile => Assert.StartsWith("sym/test/s", tile.SymbolImage!.sprite));
    }

    [Fact]
    public void Settings_are_clamped_and_the_start_delay_varies_by_at_most_twenty_percent()
    {
        using var rig = new ReelRig(Strip(30), configure: r =>
        {
            r.spinStartDelay = 1f;
            r.spinStartRandomize = 50;
            r.addRotateTime = -3f;
            r.spinSpeedMultiplier = -2;
        });
        var reel = rig.Reel;
        // The out-of-range settings from configure have been limited by now: 50 becomes 20, -3
        // becomes 0 and -2 becomes 0.
        Assert.Equal((20, 0f, 0), (reel.spinStartRandomize, reel.addRotateTime, reel.spinSpeedMultiplier));
        var delays = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            var start = rig.World.Time.time;
            var restingAngle = reel.NodeAngle;
            rig.Start((reel.CurrOrderPosition + 5) % 30);
            // The delay has no direct reading, so it is measured as the time until the node's
            // angle first changes. The limit of 200 frames is over three seconds, well past the
            // longest delay allowed.
            rig.World.StepUntil(() => reel.NodeAngle != restingAngle, 200, ReelRig.Frame);
            delays.Add((float)(rig.World.Time.time - start));
            rig.World.StepUntil(() => !reel.IsRotating, 2000, ReelRig.Frame);
        }
        // Twenty percent around one second gives 0.8 to 1.2. The extra frames allow for movement
        // being noticed only at frame steps.
        Assert.All(delays, d => Assert.InRange(d, 0.8f - ReelRig.Frame, 1.2f + (2 * ReelRig.Frame)));
        Assert.True(delays.Max() - delays.Min() > 0.15f, "the delay does not vary");
    }

    [Fact]
    public void A_cancelled_spin_leaves_the_reel_at_rest_on_its_position_without_calling_back()
    {
        using var rig = new ReelRig(Strip(37));
        var reel = rig.Reel;
        Assert.Equal(rig.Expected(9), rig.SpinTo(9));
        rig.Start(30);
        rig.World.StepFrames(50, ReelRig.Frame);
        // Switching the object off in mid-spin cancels the motion. The 400 frames that follow are
        // far longer than the spin's own times of 0.3, 1.5 and 0.3 seconds, so a late callback
        // would have come by then.
        reel.gameObject.SetActive(false);
        reel.gameObject.SetActive(true);
        rig.World.StepFrames(400, ReelRig.Frame);
        // The single rest belongs to the earlier spin to 9. The reel must go back to that position
        // rather than on to 30, and must still accept a new spin afterwards.
        Assert.Equal(1, rig.Rests);
        Assert.False(reel.IsRotating);
        Assert.Equal(9, reel.CurrOrderPosition);
        Assert.Equal(rig.Expected(9), rig.ReadWindows());
        Assert.Equal(rig.Expected(20), rig.SpinTo(20));
    }
}

/// <summary>
/// Guards the per-frame cost of a turning reel: any allocation in the measured frames, however
/// small, fails the test.
/// </summary>
public class ReelFrameTests
{
    [Fact]
    public void Frames_of_turning_reels_allocate_nothing_while_tiles_are_fed_and_blurred()
    {
        using var rig = new ReelRig(Enumerable.Range(0, 40).ToArray(), symbols: 40);
        // One spin first: every picture has been shown sharp and blurred once.
        rig.SpinTo(3);
        // Four seconds of main rotation are 240 frames, so the 40 frames of run-up and the 120
        // measured ones all fall while the reel is turning.
        rig.Start(17, mainTime: 4f);
        rig.World.StepFrames(40, ReelRig.Frame);
        var entries = rig.Reel.SlotSymbols.Select(t => t.IconID).ToArray();
        // The counter covers the current thread only and is read after the ids are copied, because
        // ToArray allocates. Nothing but the frames may stand between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.World.StepFrames(120, ReelRig.Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Together these checks show that the measured frames did real work: tiles received new
        // symbols, some were blurred and the reel was still turning.
        Assert.NotEqual(entries, rig.Reel.SlotSymbols.Select(t => t.IconID).ToArray());
        Assert.Contains(rig.Reel.SlotSymbols, tile => tile.IsBlurred);
        Assert.True(rig.Reel.IsRotating);
    }
}

/// <summary>The reels of whole machine scenes, spun through the controller and the spin button.</summary>
public class MachineReelsTests
{
    public static TheoryData<string> Machines => new() { "viking", "china", "egypt", "greek", "indian" };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Over_a_hundred_spins_the_windows_show_the_strip_entries_and_no_tile_or_line_object_comes_or_goes(string machine)
    {
        // The large stock of coins lets the player pay for a hundred spins, and the seed depends
        // only on the machine's name, so each machine repeats the same run.
        using var h = Flow.MachineHarness.Create(machine, coins: 100_000_000, seed: machine.Length, configure: s =>
        {
            // Nothing that waits for the player: no celebration offers, free-games window closes itself.
            s.Player.useBigWinCongratulation = false;
            s.Controller.freeGamesPopUpTime = 1f;
        });
        var reels = h.Slot.slotGroupsBeh;
        // Keeps the actual objects, inactive ones included, so that the end of the test can tell
        // the same tiles from an equal number of new ones.
        var tiles = h.World.FindObjectsOfType<SlotSymbol>(includeInactive: true).Select(t => t.gameObject).ToHashSet();
        var lines = h.World.FindObjectsOfType<LineBehavior>(includeInactive: true).Select(l => l.gameObject).ToHashSet();
        Assert.Equal(reels.Length * h.Slot.slotTilesCount, tiles.Count);
        Assert.NotEmpty(lines);

        var spins = 0;
        var faults = new List<string>();
        // Runs at the end of each spin and reads the ids the windows already hold, without asking
        // them to read again. Mismatches are gathered as text and asserted after the loop, so one
        // run reports them all.
        h.Slot.EndSpinEvent += () =>
        {
            spins++;
            for (var r = 0; r < reels.Length; r++)
            {
                var reel = reels[r];
                var strip = h.Definition.Strips[r];
                var w = reel.rayCasters.Length;
                if (reel.CurrOrderPosition != h.Slot.randsCache[r])
                {
                    faults.Add($"spin {spins} reel {r} rests at {reel.CurrOrderPosition}, drawn {h.Slot.randsCache[r]}");
                }
                // A machine with the expanding wild shows the wild in every window of a reel whose strip
                // brings a wild into view.
                var expands = false;
                // Goes through all the windows before any is judged, since one wild changes what
                // the whole reel must show. With three windows at position 4 the entries are 6, 5
                // and 4; if entry 5 is wild, all three windows must show the wild.
                for (var k = 0; k < w; k++)
                {
                    expands |= h.Definition.ExpandingWild && strip[(reel.CurrOrderPosition + w - 1 - k) % strip.Count] == h.Definition.WildId;
                }
                for (var k = 0; k < w; k++)
                {
                    var expected = expands ? h.Definition.WildId : strip[(reel.CurrOrderPosition + w - 1 - k) % strip.Count];
                    if (reel.rayCasters[k].IconID != expected)
                    {
                        faults.Add($"spin {spins} reel {r} window {k}: {reel.rayCasters[k].IconID}, strip says {expected}");
                    }
                }
            }
        };
        var spinning = false;
        h.Slot.StartSpinEvent += () => spinning = true;
        while (spins < 100)
        {
            spinning = false;
            var before = spins;
            // Waits until the controller is ready for input or a spin has begun by itself, as free
            // spins may. The button is pressed only in the first case.
            h.RunUntil(() => h.State is SpinStateId.Idle or SpinStateId.FreeInputWin or SpinStateId.Lose || spinning, 4000);
            if (!spinning)
            {
                h.PressSpin();
            }
            h.RunUntil(() => spins > before, 4000);
        }

        Assert.Empty(faults);
        // Compares the objects as sets, so a tile that was added, removed or swapped for another
        // during the hundred spins fails, whatever order they are found in.
        Assert.Equal(tiles, h.World.FindObjectsOfType<SlotSymbol>(includeInactive: true).Select(t => t.gameObject).ToHashSet());
        Assert.Equal(lines, h.World.FindObjectsOfType<LineBehavior>(includeInactive: true).Select(l => l.gameObject).ToHashSet());
        Assert.All(tiles, tile => Assert.False(tile.IsDestroyed));
        Assert.All(lines, line => Assert.False(line.IsDestroyed));
    }
}
