using System.Numerics;

namespace RealmReels.Game.Slot;

/// <summary>How many stop combinations give one outcome: its coins and the free spins it awards (per unit of line bet).</summary>
public readonly record struct SpinOutcomeCount(long Coins, long FreeSpins, long Count);

/// <summary>Percentiles of the net result (coins won minus coins bet) of a session of paid spins, free spins played out.</summary>
public sealed record SessionFigures(int PaidSpins, long TotalBet, long BucketCoins, IReadOnlyList<double> Quantiles, IReadOnlyList<long> NetCoins)
{
    /// <summary>The quantiles the report prints.</summary>
    public static readonly IReadOnlyList<double> ReportQuantiles = [0.90, 0.99, 0.999];

    /// <summary>Net result at each quantile, in total bets.</summary>
    public double NetTotalBets(int index) => NetCoins[index] / (double)TotalBet;
}

/// <summary>
/// The exact distribution of one spin's outcome over the full cycle, and what follows from it for a
/// paid spin whose free spins are played out: a paid spin's coins T are its own coins X plus the coins
/// of the F free spins it awards, each free spin being another spin of the same machine, so
/// T = X + T_1 + ... + T_F with the T_i independent and distributed as T.
/// </summary>
public sealed class SpinDistribution
{
    /// <summary>Grid of the session convolution (buckets of equal width).</summary>
    public const int SessionGrid = 1 << 17;

    public SpinDistribution(IReadOnlyList<SpinOutcomeCount> outcomes, long combinations)
    {
        ArgumentNullException.ThrowIfNull(outcomes);
        ArgumentOutOfRangeException.ThrowIfLessThan(combinations, 1);
        Outcomes = outcomes;
        Combinations = combinations;
        double n = combinations;
        foreach (var o in outcomes)
        {
            double p = o.Count / n;
            MeanCoins += p * o.Coins;
            MeanFreeSpins += p * o.FreeSpins;
            MeanCoinsSquared += p * o.Coins * (double)o.Coins;
            MeanFreeSpinsSquared += p * o.FreeSpins * (double)o.FreeSpins;
            MeanCoinsTimesFreeSpins += p * o.Coins * (double)o.FreeSpins;
            LargestCoins = Math.Max(LargestCoins, o.Coins);
        }
    }

    public IReadOnlyList<SpinOutcomeCount> Outcomes { get; }

    public long Combinations { get; }

    /// <summary>E[X], E[F], E[X²], E[F²], E[XF] of one spin.</summary>
    public double MeanCoins { get; }

    public double MeanFreeSpins { get; }

    public double MeanCoinsSquared { get; }

    public double MeanFreeSpinsSquared { get; }

    public double MeanCoinsTimesFreeSpins { get; }

    public long LargestCoins { get; }

    /// <summary>Whether the free spins end (fewer than one awarded per spin on average).</summary>
    public bool FreeSpinsEnd => MeanFreeSpins < 1;

    /// <summary>E[T] = E[X] / (1 - E[F]): coins per paid spin, free spins played out.</summary>
    public double PaidSpinMean => FreeSpinsEnd ? MeanCoins / (1 - MeanFreeSpins) : double.PositiveInfinity;

    /// <summary>
    /// Var[T] per paid spin, free spins played out: from E[T²] = E[X²] + 2 μ E[XF] + E[F] Var[T] + E[F²] μ²,
    /// Var[T] = (E[X²] + 2 μ E[XF] + E[F²] μ² - μ²) / (1 - E[F]).
    /// </summary>
    public double PaidSpinVariance
    {
        get
        {
            if (!FreeSpinsEnd)
            {
                return double.PositiveInfinity;
            }
            double mu = PaidSpinMean;
            return (MeanCoinsSquared + (2 * mu * MeanCoinsTimesFreeSpins) + (MeanFreeSpinsSquared * mu * mu) - (mu * mu)) / (1 - MeanFreeSpins);
        }
    }

    public double PaidSpinStandardDeviation => Math.Sqrt(PaidSpinVariance);

    /// <summary>
    /// Percentiles of the net result of <paramref name="paidSpins"/> paid spins at <paramref name="totalBet"/>
    /// coins each (coins as the distribution counts them). The distribution of a paid spin's coins is
    /// laid on a grid of <see cref="SessionGrid"/> buckets of a whole number of coins (a coin amount
    /// between two buckets is shared between them so that the mean stays exact); in the frequency domain
    /// a paid spin's transform solves z = Σ_f A_f z^f (A_f the transform of the outcomes with f free
    /// spins) and a session's is z^n. Null when the free spins never end.
    /// </summary>
    public SessionFigures? Session(int paidSpins, long totalBet, IReadOnlyList<double>? quantiles = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(paidSpins, 1);
        quantiles ??= SessionFigures.ReportQuantiles;
        if (!FreeSpinsEnd)
        {
            return null;
        }
        double mean = PaidSpinMean;
        double sd = PaidSpinStandardDeviation;
        // The grid reaches far beyond the session's spread, so the mass folded back by the circular
        // convolution is negligible; the bucket is the smallest whole number of coins that reaches it.
        double reach = (paidSpins * mean) + (40 * sd * Math.Sqrt(paidSpins)) + (4.0 * LargestCoins);
        long bucket = Math.Max(1, (long)Math.Ceiling(reach / SessionGrid));
        var slices = new SortedDictionary<long, Complex[]>();
        foreach (var o in Outcomes)
        {
            if (!slices.TryGetValue(o.FreeSpins, out var slice))
            {
                slice = new Complex[SessionGrid];
                slices.Add(o.FreeSpins, slice);
            }
            double p = o.Count / (double)Combinations;
            long index = o.Coins / bucket;
            double part = (o.Coins - (index * bucket)) / (double)bucket;
            slice[(int)(index % SessionGrid)] += p * (1 - part);
            if (part > 0)
            {
                slice[(int)((index + 1) % SessionGrid)] += p * part;
            }
        }
        var powers = slices.Keys.ToArray();
        var transforms = slices.Values.ToArray();
        Parallel.For(0, transforms.Length, i => Fourier.Transform(transforms[i], inverse: false));
        var session = new Complex[SessionGrid];
        Parallel.For(0, SessionGrid, k =>
        {
            // Fixed point of z = Σ A_f z^f: a contraction, its slope E[F] < 1 on the unit disc.
            Complex z = Complex.One;
            for (int iteration = 0; iteration < 1000; iteration++)
            {
                Complex next = Complex.Zero;
                Complex power = Complex.One;
                long exponent = 0;
                for (int f = 0; f < powers.Length; f++)
                {
                    power *= PowerOf(z, powers[f] - exponent);
                    exponent = powers[f];
                    next += transforms[f][k] * power;
                }
                bool done = (next - z).Magnitude < 1e-15;
                z = next;
                if (done)
                {
                    break;
                }
            }
            session[k] = PowerOf(z, paidSpins);
        });
        Fourier.Transform(session, inverse: true);
        var net = new long[quantiles.Count];
        double cumulative = 0;
        int q = 0;
        for (int i = 0; i < SessionGrid && q < quantiles.Count; i++)
        {
            cumulative += Math.Max(0, session[i].Real);
            while (q < quantiles.Count && cumulative >= quantiles[q])
            {
                net[q++] = (i * bucket) - (paidSpins * totalBet);
            }
        }
        for (; q < quantiles.Count; q++)
        {
            net[q] = ((SessionGrid - 1) * bucket) - (paidSpins * totalBet);
        }
        return new SessionFigures(paidSpins, totalBet, bucket, quantiles.ToArray(), net);
    }

    private static Complex PowerOf(Complex z, long exponent)
    {
        Complex result = Complex.One;
        while (exponent > 0)
        {
            if ((exponent & 1) != 0)
            {
                result *= z;
            }
            z *= z;
            exponent >>= 1;
        }
        return result;
    }
}

/// <summary>An in-place radix-2 discrete Fourier transform.</summary>
internal static class Fourier
{
    /// <summary>Transforms <paramref name="data"/> (length a power of two); the inverse also divides by the length.</summary>
    public static void Transform(Complex[] data, bool inverse)
    {
        int n = data.Length;
        if (n == 0 || (n & (n - 1)) != 0)
        {
            throw new ArgumentException("the length must be a power of two", nameof(data));
        }
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (data[i], data[j]) = (data[j], data[i]);
            }
        }
        var twiddles = new Complex[n / 2];
        double sign = inverse ? 1 : -1;
        for (int i = 0; i < n / 2; i++)
        {
            double angle = sign * 2 * Math.PI * i / n;
            twiddles[i] = new Complex(Math.Cos(angle), Math.Sin(angle));
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            int half = length >> 1;
            int step = n / length;
            for (int start = 0; start < n; start += length)
            {
                for (int k = 0; k < half; k++)
                {
                    Complex even = data[start + k];
                    Complex odd = data[start + k + half] * twiddles[k * step];
                    data[start + k] = even + odd;
                    data[start + k + half] = even - odd;
                }
            }
        }
        if (inverse)
        {
            for (int i = 0; i < n; i++)
            {
                data[i] /= n;
            }
        }
    }
}
