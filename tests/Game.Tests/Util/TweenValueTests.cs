/*
 * Covers the counting values TweenIntValue and TweenLongValue together with the MathQz helpers. A
 * counter is given a target and a speed, derives a duration from them and moves tValue as the
 * world is stepped, passing each shown number to its callback. The MathQz theories need no
 * stepping; they check rounding, clamping and overflow at the edges of the number types.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Util;

public sealed class TweenValueTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Counting_up_rises_steadily_and_ends_exactly_on_the_new_value()
    {
        var shown = new List<int>();
        var counter = new TweenIntValue(null, 100, 0.5f, 2f, true, shown.Add);
        counter.Tween(1100, 1000); // 1000 at 1000/s: 1 s
        // Half of the one second has passed, so the value is 100 + 0.5 * 1000 = 600.
        world.StepFrames(5, 0.1f);
        Assert.Equal(600, counter.tValue);
        world.StepFrames(10, 0.1f);
        Assert.Equal(1100, counter.tValue);
        Assert.Equal(1100, shown[^1]);
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.False(counter.IsTweening);
    }

    /// <summary>
    /// The limits are 0.5 s and 2 s. For example, 10 / 1000 = 0.01 s is raised to 0.5, 100000 / 10
    /// = 10000 s is cut to 2, and 30 / 20 = 1.5 s stays as it is.
    /// </summary>
    [Theory]
    [InlineData(10, 1000L, 0.5f)] // too fast: the minimum time
    [InlineData(100000, 10L, 2f)] // too slow: the maximum time
    [InlineData(30, 1L, 2f)] // below 2 per second counts as 1 per second
    [InlineData(30, 20L, 1.5f)]
    public void Count_duration_is_the_distance_over_the_speed_within_bounds(int distance, long perSecond, float expectedSeconds)
    {
        var counter = new TweenIntValue(null, 0, 0.5f, 2f, false, null);
        counter.Tween(distance, perSecond);
        var frames = 0;
        // The frame cap keeps a counter that never finishes from hanging the run. Steps of 0.0625
        // s divide the expected times exactly, so 1.5 s is 24 frames.
        while (counter.IsTweening && frames < 1000)
        {
            world.Step(0.0625f);
            frames++;
        }
        Assert.Equal(expectedSeconds, frames * 0.0625f, 2);
        Assert.Equal(distance, counter.tValue);
    }

    [Fact]
    public void Only_positive_jumps_down_at_once_and_a_new_target_replaces_the_running_count()
    {
        var shown = new List<long>();
        // The start value is beyond the range of int, so the long counter cannot get by with int
        // arithmetic.
        var counter = new TweenLongValue(null, 5_000_000_000L, 0f, 1f, true, shown.Add);
        counter.Tween(3L, 100);
        // No frame has been stepped, so the drop to 3 was reported inside Tween itself.
        Assert.Equal(new[] { 3L }, shown);

        counter.Tween(1_000_000_000_000L, 1_000_000_000_000L); // 1 s
        world.StepFrames(4, 0.125f);
        var mid = counter.tValue;
        Assert.InRange(mid, 400_000_000_000L, 600_000_000_000L);
        // Retargets at about half way. The count must go on from the value shown, without first
        // finishing the old run.
        counter.Tween(2_000_000_000_000L, 1_000_000_000_000L);
        Assert.DoesNotContain(1_000_000_000_000L, shown); // the old count never jumped to its target
        world.StepFrames(20, 0.125f);
        Assert.Equal(2_000_000_000_000L, counter.tValue);
        // Leaves out the leading 3s, then compares each shown number with the next to prove that
        // the change of target caused no step back.
        Assert.True(shown.SkipWhile(v => v == 3L).Zip(shown.SkipWhile(v => v == 3L).Skip(1)).All(p => p.First <= p.Second));

        // With the flag set to false, a lower target is counted down to: 40 at 40 per second takes
        // 1 s.
        var down = new TweenIntValue(null, 50, 0f, 1f, false, null);
        down.Tween(10, 40);
        world.StepFrames(20, 0.125f);
        Assert.Equal(10, down.tValue);
    }

    [Theory]
    [InlineData(0, 5, 0.5f, 2)] // 2.5 rounds to even
    [InlineData(0, 3, 0.5f, 2)] // 1.5 rounds to even
    [InlineData(10, 20, 0.26f, 13)]
    [InlineData(10, 20, -1f, 10)]
    [InlineData(10, 20, 7f, 20)]
    [InlineData(20, 10, 0.5f, 15)]
    [InlineData(int.MinValue, int.MaxValue, 1f, int.MaxValue)]
    [InlineData(16_777_217, 16_777_219, 1f, 16_777_219)]
    public void Integer_lerp_rounds_halves_to_even_and_clamps_t(int a, int b, float t, int expected)
    {
        Assert.Equal(expected, MathQz.Lerp(a, b, t));
        Assert.Equal((long)expected, MathQz.Lerp((long)a, b, t));
    }

    [Fact]
    public void Wide_long_lerp_does_not_overflow_and_other_forms_clamp()
    {
        // The distance between the ends does not fit in a long. The true middle is -0.5, and the
        // wide tolerance allows for floating-point rounding at this size.
        Assert.InRange(MathQz.Lerp(long.MinValue, long.MaxValue, 0.5f), -1_000_000_000_000L, 1_000_000_000_000L);
        Assert.Equal(long.MaxValue, MathQz.Lerp(long.MinValue, long.MaxValue, 1f));
        Assert.Equal(long.MinValue, MathQz.Lerp(long.MinValue, long.MaxValue, 0f));
        Assert.Equal(2.5, MathQz.Lerp(0d, 10d, 0.25));
        Assert.Equal(10d, MathQz.Lerp(0d, 10d, 3d));
        Assert.Equal(7.5m, MathQz.Lerp(5m, 10m, 0.5f));
    }

    /// <summary>
    /// The result runs from 0 up to 360, so directions below the axis are not negative: (1, -1)
    /// gives 315, not -45. The length does not matter, and the zero vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, 270f)]
    [InlineData(1f, -1f, 315f)]
    [InlineData(-2f, 2f, 135f)]
    [InlineData(0f, 0f, 0f)]
    public void Full_angle_from_the_x_axis(float x, float y, float expected)
    {
        Assert.Equal(expected, MathQz.GetFullAngleOX(new Vector2(x, y)), 3);
    }
}
