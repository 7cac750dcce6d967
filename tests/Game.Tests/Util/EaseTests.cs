/*
 * Checks the easing functions both on their own and through the tween engine. Easing.Get turns a
 * kind into a function of time, change and duration that returns the offset from the start value,
 * so a tween adds its start to the result. The world supplies the frames that drive the tween.
 */
using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Util;

public sealed class EaseTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<EaseAnim> AllEases()
    {
        var data = new TheoryData<EaseAnim>();
        foreach (var e in Enum.GetValues<EaseAnim>())
        {
            data.Add(e);
        }
        return data;
    }

    /// <summary>
    /// Numbers must run from 0 to 30 without gaps. A new kind needs both counts raised and a curve
    /// that differs from the others at four decimals in at least one sample.
    /// </summary>
    [Fact]
    public void There_are_thirty_one_distinct_eases()
    {
        var values = Enum.GetValues<EaseAnim>();
        Assert.Equal(31, values.Length);
        Assert.Equal(Enumerable.Range(0, 31), values.Select(v => (int)v));
        // Every kind has its own curve: sample each at a few points and compare.
        var curves = values.Select(e => string.Join(",", new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f }
            .Select(t => Easing.Get(e)(t, 1f, 1f).ToString("F4", System.Globalization.CultureInfo.InvariantCulture)))).ToList();
        Assert.Equal(31, curves.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_the_start_and_ends_at_the_end(EaseAnim ease)
    {
        var f = Easing.Get(ease);
        foreach (var (c, d) in new[] { (10f, 2f), (-3f, 0.5f), (250f, 1f) })
        {
            Assert.Equal(0f, f(0f, c, d), 3);
            // The tolerance grows with the change: 0.001 for 10, but 0.025 for 250.
            Assert.Equal(c, f(d, c, d), Math.Abs(c) * 1e-4f);
        }
        Assert.Equal(0f, f(0.3f, 0f, 1f), 5); // no change, no movement (elastic included)

        // Through the engine: the first step moves from the start, the last one lands on the end exactly.
        var values = new List<float>();
        var completed = 0;
        SimpleTween.Value(null, 5f, 15f, 0.5f).SetEase(ease).SetOnUpdate((float v) => values.Add(v)).AddCompleteCallBack(() => completed++);
        // The tween lasts 30 frames; the ten extra would expose a second completion or a late
        // update.
        world.StepFrames(40, 1f / 60f);
        Assert.Equal(1, completed);
        Assert.Equal(15f, values[^1]);
        Assert.Equal(5f + f(1f / 60f, 10f, 0.5f), values[0], 4);
        Assert.All(values, v => Assert.True(float.IsFinite(v)));
    }

    /// <summary>
    /// With change 1 and duration 1 the results are plain fractions: EaseInOutQuint at 0.25 is 16 ×
    /// 0.25^5 = 0.015625, and EaseInBounce at 0.5 is 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(EaseAnim.EaseLinear, 0.5f, 0.5f)]
    [InlineData(EaseAnim.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseAnim.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseAnim.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(EaseAnim.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseAnim.EaseInOutQuint, 0.25f, 0.015625f)]
    [InlineData(EaseAnim.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseAnim.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(EaseAnim.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(EaseAnim.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseAnim.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(EaseAnim.EaseOutElastic, 0.1f, 1.25f)]
    public void Eases_follow_the_published_curves(EaseAnim ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Get(ease)(t, 1f, 1f), 4);
    }

    [Fact]
    public void Back_overshoots_and_unknown_kinds_are_linear()
    {
        // At 0.7 the curve is already beyond its end value of 1.
        Assert.True(Easing.Get(EaseAnim.EaseOutBack)(0.7f, 1f, 1f) > 1f);
        Assert.Equal(0.3f, Easing.Get((EaseAnim)99)(0.3f, 1f, 1f), 5);
        Assert.Equal(0.3f, Easing.Get((EaseAnim)(-1))(0.3f, 1f, 1f), 5);
        Assert.Equal(1f, Easing.Get(EaseAnim.EaseInQuad)(0f, 5f, 0f));
    }
}
