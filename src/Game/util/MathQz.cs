using System.Numerics;

namespace RealmReels.Game.Util;

/// <summary>Interpolation and angle helpers.</summary>
public static class MathQz
{
    /// <summary>a + (b - a) x t with t clamped to 0..1, the product rounded to the nearest whole number (halves to even).</summary>
    public static int Lerp(int a, int b, float t)
    {
        t = Clamp01(t);
        if (t >= 1f)
        {
            return b;
        }
        var product = MathF.Round((float)((long)b - a) * t, MidpointRounding.ToEven);
        return (int)Math.Clamp(a + (long)product, int.MinValue, int.MaxValue);
    }

    /// <summary>a + (b - a) x t with t clamped to 0..1, the product (in single precision) rounded to the nearest whole number (halves to even).</summary>
    public static long Lerp(long a, long b, float t)
    {
        t = Clamp01(t);
        if (t >= 1f)
        {
            return b;
        }
        // The difference of two longs may not fit a long; decimal holds the exact sum.
        var product = MathF.Round((float)((double)b - a) * t, MidpointRounding.ToEven);
        var result = a + (decimal)product;
        return result >= long.MaxValue ? long.MaxValue : result <= long.MinValue ? long.MinValue : (long)result;
    }

    public static double Lerp(double a, double b, double t)
    {
        t = double.IsNaN(t) ? 0d : Math.Clamp(t, 0d, 1d);
        return a + ((b - a) * t);
    }

    public static decimal Lerp(decimal a, decimal b, float t)
    {
        return a + ((b - a) * (decimal)Clamp01(t));
    }

    /// <summary>Angle of the vector from the positive X axis in degrees, 0..360; 0 for a vector shorter than 1e-15.</summary>
    public static float GetFullAngleOX(Vector2 v)
    {
        var length = Math.Sqrt(((double)v.X * v.X) + ((double)v.Y * v.Y));
        if (length < 1e-15)
        {
            return 0f;
        }
        var angle = Math.Acos(Math.Clamp(v.X / length, -1d, 1d)) * (180d / Math.PI);
        return (float)(v.Y < 0f ? 360d - angle : angle);
    }

    private static float Clamp01(float t) => float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
}
