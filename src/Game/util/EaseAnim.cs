/*
 * Turns elapsed time into an offset from a tween's start value, along a curve picked by number.
 * Easing.Get uses the EaseAnim value as an index into a static table of functions, so the enum's
 * numbers and the table's order must change together. The functions keep no state and do not clamp
 * t: the caller supplies a time from 0 to d and adds the offset to its own start value. Most of
 * them first scale t by the duration, and the in-out ones join two half-curves that meet at c / 2.
 */
namespace RealmReels.Game.Util;

/// <summary>Easing curves of the tween engine; any value outside the list eases linearly.</summary>
public enum EaseAnim
{
    EaseLinear = 0,
    EaseInSine = 1,
    EaseOutSine = 2,
    EaseInOutSine = 3,
    EaseInQuad = 4,
    EaseOutQuad = 5,
    EaseInOutQuad = 6,
    EaseInCubic = 7,
    EaseOutCubic = 8,
    EaseInOutCubic = 9,
    EaseInQuart = 10,
    EaseOutQuart = 11,
    EaseInOutQuart = 12,
    EaseInQuint = 13,
    EaseOutQuint = 14,
    EaseInOutQuint = 15,
    EaseInExpo = 16,
    EaseOutExpo = 17,
    EaseInOutExpo = 18,
    EaseInCirc = 19,
    EaseOutCirc = 20,
    EaseInOutCirc = 21,
    EaseInBack = 22,
    EaseOutBack = 23,
    EaseInOutBack = 24,
    EaseInElastic = 25,
    EaseOutElastic = 26,
    EaseInOutElastic = 27,
    EaseInBounce = 28,
    EaseOutBounce = 29,
    EaseInOutBounce = 30,
}

/// <summary>What a cancelled tween leaves as its current value.</summary>
public enum CancelCondition
{
    SetStartValue = 0,
    SetEndValue = 1,
    AsIs = 2,
}

/// <summary>
/// An easing function: given the elapsed time t, the total change c and the duration d, the offset
/// from the start value (0 at t = 0, c at t = d).
/// </summary>
public delegate float EaseFunction(float t, float c, float d);

/// <summary>
/// Robert Penner's easing equations, written as offsets from the start value. Where an equation divides
/// by the duration, a duration of 0 gives 1.
/// </summary>
public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about a tenth of the change below the start before it climbs.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// The entry at position n is the curve whose EaseAnim value is n, for example InBack at 22. An
    /// entry inserted in the middle would silently give every later kind its neighbour's curve.
    /// </summary>
    private static readonly EaseFunction[] Functions =
    [
        Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
        InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo,
        InCirc, OutCirc, InOutCirc, InBack, OutBack, InOutBack, InElastic, OutElastic, InOutElastic,
        InBounce, OutBounce, InOutBounce,
    ];

    /// <summary>The function of an ease kind; unknown kinds give the linear one. Never allocates.</summary>
    public static EaseFunction Get(EaseAnim ease)
    {
        var i = (int)ease;
        // An enum variable can hold any int, so both ends are tested; -1 or 31 would otherwise
        // index outside the 31 entries.
        return i >= 0 && i < Functions.Length ? Functions[i] : Functions[0];
    }

    public static float Linear(float t, float c, float d) => d == 0f ? 1f : c * t / d;

    /// <summary>
    /// The cosine falls from 1 to 0 over a quarter turn, so the sum runs from -c + c = 0 up to c.
    /// </summary>
    public static float InSine(float t, float c, float d) => d == 0f ? 1f : (-c * MathF.Cos(t / d * HalfPi)) + c;

    public static float OutSine(float t, float c, float d) => d == 0f ? 1f : c * MathF.Sin(t / d * HalfPi);

    public static float InOutSine(float t, float c, float d) => d == 0f ? 1f : -c / 2f * (MathF.Cos(MathF.PI * t / d) - 1f);

    public static float InQuad(float t, float c, float d)
    {
        // Tested before the division, because 0 / 0 would give NaN and spread into the tweened
        // value.
        if (d == 0f)
        {
            return 1f;
        }
        t /= d;
        return c * t * t;
    }

    public static float OutQuad(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d;
        // The factor t - 2 is negative on 0..1, hence the leading minus; halfway, -c * 0.5 * -1.5
        // gives 0.75c.
        return -c * t * (t - 2f);
    }

    public static float InOutQuad(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        // Dividing by half the duration makes t run 0..2, so 1 marks the midpoint where the halves
        // join.
        t /= d / 2f;
        if (t < 1f)
        {
            return c / 2f * t * t;
        }
        t -= 1f;
        // Here t runs 0..1: at 0 the bracket is -1, giving c / 2, and at 1 it is -2, giving c.
        return -c / 2f * ((t * (t - 2f)) - 1f);
    }

    public static float InCubic(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d;
        return c * t * t * t;
    }

    public static float OutCubic(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        // Shifted to -1..0, so the cube rises from -1 to 0 and adding 1 gives 0..1; halfway,
        // -0.125 + 1 gives 0.875c.
        t = (t / d) - 1f;
        return c * ((t * t * t) + 1f);
    }

    public static float InOutCubic(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d / 2f;
        if (t < 1f)
        {
            return c / 2f * t * t * t;
        }
        // Subtracting 2, not 1 as InOutQuad does, puts the second half on -1..0; the bracket below
        // then goes from 1 to 2, that is from c / 2 to c.
        t -= 2f;
        return c / 2f * ((t * t * t) + 2f);
    }

    public static float InQuart(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d;
        return c * t * t * t * t;
    }

    public static float OutQuart(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t = (t / d) - 1f;
        // An even power loses the sign of t, so unlike the cubic this needs -c and - 1; halfway,
        // 0.0625 - 1 gives 0.9375c.
        return -c * ((t * t * t * t) - 1f);
    }

    public static float InOutQuart(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d / 2f;
        if (t < 1f)
        {
            return c / 2f * t * t * t * t;
        }
        t -= 2f;
        return -c / 2f * ((t * t * t * t) - 2f);
    }

    public static float InQuint(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d;
        return c * t * t * t * t * t;
    }

    public static float OutQuint(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t = (t / d) - 1f;
        return c * ((t * t * t * t * t) + 1f);
    }

    public static float InOutQuint(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d / 2f;
        if (t < 1f)
        {
            return c / 2f * t * t * t * t * t;
        }
        t -= 2f;
        return c / 2f * ((t * t * t * t * t) + 2f);
    }

    public static float InExpo(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        // The power is 1/1024 at t = 0, not 0, so the start is answered apart to keep the first
        // offset exact.
        return t == 0f ? 0f : c * MathF.Pow(2f, 10f * ((t / d) - 1f));
    }

    public static float OutExpo(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        // At t = d the formula would stop at 1023/1024 of c; the exact comparison makes the tween
        // land on c.
        return t == d ? c : c * (-MathF.Pow(2f, -10f * t / d) + 1f);
    }

    public static float InOutExpo(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        // Neither end is exact in the formula: it would start at c / 2048 and finish the same
        // amount short of c.
        if (t == 0f)
        {
            return 0f;
        }
        if (t == d)
        {
            return c;
        }
        t /= d / 2f;
        if (t < 1f)
        {
            return c / 2f * MathF.Pow(2f, 10f * (t - 1f));
        }
        t -= 1f;
        return c / 2f * (-MathF.Pow(2f, -10f * t) + 2f);
    }

    public static float InCirc(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d;
        // Math.Max keeps the root's argument from going negative when t passes 1, which would give
        // NaN; the result then stays at c.
        return -c * (MathF.Sqrt(Math.Max(0f, 1f - (t * t))) - 1f);
    }

    public static float OutCirc(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t = (t / d) - 1f;
        return c * MathF.Sqrt(Math.Max(0f, 1f - (t * t)));
    }

    public static float InOutCirc(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d / 2f;
        if (t < 1f)
        {
            return -c / 2f * (MathF.Sqrt(Math.Max(0f, 1f - (t * t))) - 1f);
        }
        t -= 2f;
        return c / 2f * (MathF.Sqrt(Math.Max(0f, 1f - (t * t))) + 1f);
    }

    public static float InBack(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        const float s = BackOvershoot;
        t /= d;
        // Negative while t is below s / (s + 1), about 0.63; halfway it is about -0.088c. Callers
        // must accept offsets outside 0..c.
        return c * t * t * (((s + 1f) * t) - s);
    }

    public static float OutBack(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        const float s = BackOvershoot;
        t = (t / d) - 1f;
        return c * ((t * t * (((s + 1f) * t) + s)) + 1f);
    }

    public static float InOutBack(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        // Each half is scaled by c / 2, so the larger overshoot keeps the dip at about a tenth of
        // the whole change.
        const float s = BackOvershoot * 1.525f;
        t /= d / 2f;
        if (t < 1f)
        {
            return c / 2f * (t * t * (((s + 1f) * t) - s));
        }
        t -= 2f;
        return c / 2f * ((t * t * (((s + 1f) * t) + s)) + 2f);
    }

    // The elastic equations take the amplitude equal to the change, so the phase shift is a quarter period
    // (the published form reaches the same value through asin(c / a), which is NaN for a change of 0).
    public static float InElastic(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        // At t = 0 the formula would leave about -c / 2048 instead of 0.
        if (t == 0f || c == 0f)
        {
            return 0f;
        }
        t /= d;
        if (t == 1f)
        {
            return c;
        }
        // One swing lasts 0.3 of the duration. The shift s is in the same time unit as p, which is
        // why t is multiplied by d again inside the sine.
        var p = d * 0.3f;
        var s = p / 4f;
        t -= 1f;
        // At the end t is 0 and the quarter-period shift makes the sine -1, so the leading minus
        // brings the curve to c.
        return -(c * MathF.Pow(2f, 10f * t) * MathF.Sin(((t * d) - s) * (2f * MathF.PI) / p));
    }

    public static float OutElastic(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        if (t == 0f || c == 0f)
        {
            return 0f;
        }
        t /= d;
        if (t == 1f)
        {
            return c;
        }
        var p = d * 0.3f;
        var s = p / 4f;
        // The swing starts at -c, cancelling the added c, then fades around the end value, so
        // offsets above c occur.
        return (c * MathF.Pow(2f, -10f * t) * MathF.Sin(((t * d) - s) * (2f * MathF.PI) / p)) + c;
    }

    public static float InOutElastic(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        if (t == 0f || c == 0f)
        {
            return 0f;
        }
        t /= d / 2f;
        // t was divided by half the duration, so the end is 2 here, not 1 as in the other two
        // elastic curves.
        if (t == 2f)
        {
            return c;
        }
        var p = d * (0.3f * 1.5f);
        var s = p / 4f;
        t -= 1f;
        if (t < 0f)
        {
            return -0.5f * (c * MathF.Pow(2f, 10f * t) * MathF.Sin(((t * d) - s) * (2f * MathF.PI) / p));
        }
        // Both branches give c / 2 at t = 0, where the sine is -1: the first as 0.5c, this one as
        // -0.5c + c.
        return (c * MathF.Pow(2f, -10f * t) * MathF.Sin(((t * d) - s) * (2f * MathF.PI) / p) * 0.5f) + c;
    }

    /// <summary>
    /// OutBounce played backwards and turned over: t = 0 gives c - c = 0, and t = d gives c - 0 =
    /// c.
    /// </summary>
    public static float InBounce(float t, float c, float d) => d == 0f ? 1f : c - OutBounce(d - t, c, d);

    public static float OutBounce(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        t /= d;
        // Four parabolas, tested in ascending order of time. 7.5625 is 2.75 squared, so the first
        // one reaches c exactly at t = 1 / 2.75.
        if (t < 1f / 2.75f)
        {
            return c * (7.5625f * t * t);
        }
        if (t < 2f / 2.75f)
        {
            // Centres t on this arc. At its edges t is 0.5 / 2.75 either way, giving 0.25 + 0.75 =
            // 1, so it meets its neighbours at c and dips to 0.75c between. The later arcs work
            // alike with smaller dips.
            t -= 1.5f / 2.75f;
            return c * ((7.5625f * t * t) + 0.75f);
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return c * ((7.5625f * t * t) + 0.9375f);
        }
        t -= 2.625f / 2.75f;
        return c * ((7.5625f * t * t) + 0.984375f);
    }

    public static float InOutBounce(float t, float c, float d)
    {
        if (d == 0f)
        {
            return 1f;
        }
        // Each half runs a whole bounce at double speed and half height; at t = d / 2 the second
        // starts from 0 + c / 2, where the first ends.
        return t < d / 2f
            ? InBounce(t * 2f, c, d) * 0.5f
            : (OutBounce((t * 2f) - d, c, d) * 0.5f) + (c * 0.5f);
    }
}
