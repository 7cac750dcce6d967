using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace RealmReels.Game.Slot;

/// <summary>
/// The Mersenne Twister of <see cref="RandomMT"/> for bulk draws: the whole state is twisted and
/// tempered in one pass (eight words at a time where the processor has 256-bit vectors) into a buffer
/// of 624 outputs that the draws then read. A stream seeded like a <see cref="RandomMT"/> hands out
/// exactly its sequence, and <see cref="Range"/> maps a value exactly as <see cref="RandomMT.RandomRange"/>
/// does, with the remainder worked out from a precomputed reciprocal instead of a division.
/// </summary>
public sealed class MersenneStream
{
    private const int N = RandomMT.N;
    private const int M = RandomMT.M;
    private const uint K = RandomMT.K;

    private readonly uint[] state = new uint[N + 1];
    private readonly uint[] output = new uint[N];
    private int next = N;

    private MersenneStream()
    {
    }

    /// <summary>A stream with the state a <see cref="RandomMT"/> seeded with <paramref name="seed"/> has (the game's seeding).</summary>
    public static MersenneStream FromSeed(ulong seed)
    {
        var stream = new MersenneStream();
        uint x = (uint)(seed | 1UL);
        for (int j = N; j >= 0; j--)
        {
            x *= 69069U;
            stream.state[j] = x;
        }
        return stream;
    }

    /// <summary>
    /// A stream for chunk <paramref name="chunk"/> of a run seeded with <paramref name="seed"/>: every
    /// state word comes from a 64-bit mixing sequence keyed by both numbers, so every seed and every chunk
    /// starts from its own state (the game's seeding sets the lowest bit of the seed, so seeds 2 and 3
    /// would play alike).
    /// </summary>
    public static MersenneStream ForChunk(ulong seed, long chunk)
    {
        var stream = new MersenneStream();
        ulong key = Mix(Mix(seed) ^ (ulong)chunk);
        for (int j = 0; j < N; j++)
        {
            key += 0x9E3779B97F4A7C15UL;
            stream.state[j] = (uint)(Mix(key) >> 32);
        }
        // An all-zero state would repeat zero for ever; the chance is 2^-19968, but it costs nothing to exclude.
        stream.state[0] |= 0x80000000U;
        return stream;
    }

    /// <summary>The 64-bit finaliser of a split-mix generator: every input bit changes about half of the output bits.</summary>
    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 32-bit value, as <see cref="RandomMT.RandomInt"/> gives it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        int i = next;
        if (i >= N)
        {
            Refill();
            i = 0;
        }
        next = i + 1;
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(output), i);
    }

    /// <summary>An integer in [lo, hi], exactly as <see cref="RandomMT.RandomRange"/> maps the next value.</summary>
    public int Range(int lo, int hi)
    {
        long n = (long)hi - lo + 1;
        uint value = NextUInt();
        if (n <= 0)
        {
            return lo;
        }
        return (int)(lo + (long)FastModulus.AbsRem(value, new FastModulus((uint)Math.Min(n, uint.MaxValue))));
    }

    /// <summary>
    /// One stop per reel: <c>stops[r]</c> = the next value mapped to [0, L_r - 1] as <see cref="RNG"/>
    /// draws it, the values taken in reel order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void DrawStops(ReadOnlySpan<FastModulus> lengths, Span<int> stops)
    {
        int count = lengths.Length;
        if (stops.Length < count)
        {
            throw new ArgumentException("one stop per reel", nameof(stops));
        }
        int i = next;
        if (i + count > N)
        {
            for (int r = 0; r < count; r++)
            {
                stops[r] = (int)FastModulus.AbsRem(NextUInt(), lengths[r]);
            }
            return;
        }
        next = i + count;
        ref uint source = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(output), i);
        ref FastModulus modulus = ref MemoryMarshal.GetReference(lengths);
        ref int stop = ref MemoryMarshal.GetReference(stops);
        for (int r = 0; r < count; r++)
        {
            Unsafe.Add(ref stop, r) = (int)FastModulus.AbsRem(Unsafe.Add(ref source, r), Unsafe.Add(ref modulus, r));
        }
    }

    /// <summary>A double in [0, 1) from the next two values (53 random bits).</summary>
    public double NextDouble()
    {
        ulong high = NextUInt() >> 5;
        ulong low = NextUInt() >> 6;
        return ((high << 26) | low) * (1.0 / (1UL << 53));
    }

    /// <summary>Twists the whole state (the MT19937 reload) and tempers every word into the output buffer.</summary>
    private void Refill()
    {
        var s = state;
        int j = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref uint s0 = ref MemoryMarshal.GetArrayDataReference(s);
            var upper = Vector256.Create(0x80000000U);
            var lower = Vector256.Create(0x7FFFFFFFU);
            var matrix = Vector256.Create(K);
            var one = Vector256.Create(1U);
            // Words 0..226 mix with old words 397 ahead; eight at a time never read a word this pass has written.
            for (; j + 8 <= N - M; j += 8)
            {
                var a = Vector256.LoadUnsafe(ref s0, (nuint)j);
                var b = Vector256.LoadUnsafe(ref s0, (nuint)(j + 1));
                var far = Vector256.LoadUnsafe(ref s0, (nuint)(j + M));
                var y = (a & upper) | (b & lower);
                var odd = Vector256.Equals(b & one, one) & matrix;
                (far ^ Vector256.ShiftRightLogical(y, 1) ^ odd).StoreUnsafe(ref s0, (nuint)j);
            }
            for (; j < N - M; j++)
            {
                s[j] = Twist(s[j + M], s[j], s[j + 1]);
            }
            // Words 227..622 mix with new words 227 behind, all written at least 227 words earlier.
            for (; j + 8 <= N - 1; j += 8)
            {
                var a = Vector256.LoadUnsafe(ref s0, (nuint)j);
                var b = Vector256.LoadUnsafe(ref s0, (nuint)(j + 1));
                var far = Vector256.LoadUnsafe(ref s0, (nuint)(j + M - N));
                var y = (a & upper) | (b & lower);
                var odd = Vector256.Equals(b & one, one) & matrix;
                (far ^ Vector256.ShiftRightLogical(y, 1) ^ odd).StoreUnsafe(ref s0, (nuint)j);
            }
        }
        for (; j < N - M; j++)
        {
            s[j] = Twist(s[j + M], s[j], s[j + 1]);
        }
        for (; j < N - 1; j++)
        {
            s[j] = Twist(s[j + M - N], s[j], s[j + 1]);
        }
        s[N - 1] = Twist(s[M - 1], s[N - 1], s[0]);
        TemperAll();
    }

    private void TemperAll()
    {
        var s = state;
        var o = output;
        int j = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref uint from = ref MemoryMarshal.GetArrayDataReference(s);
            ref uint to = ref MemoryMarshal.GetArrayDataReference(o);
            var b = Vector256.Create(0x9D2C5680U);
            var c = Vector256.Create(0xEFC60000U);
            for (; j + 8 <= N; j += 8)
            {
                var y = Vector256.LoadUnsafe(ref from, (nuint)j);
                y ^= Vector256.ShiftRightLogical(y, 11);
                y ^= Vector256.ShiftLeft(y, 7) & b;
                y ^= Vector256.ShiftLeft(y, 15) & c;
                y ^= Vector256.ShiftRightLogical(y, 18);
                y.StoreUnsafe(ref to, (nuint)j);
            }
        }
        for (; j < N; j++)
        {
            o[j] = Temper(s[j]);
        }
    }

    private static uint Twist(uint far, uint s0, uint s1) =>
        far ^ (RandomMT.mixBits(s0, s1) >> 1) ^ ((s1 & 1U) != 0 ? K : 0U);

    private static uint Temper(uint y)
    {
        y ^= y >> 11;
        y ^= (y << 7) & 0x9D2C5680U;
        y ^= (y << 15) & 0xEFC60000U;
        return y ^ (y >> 18);
    }
}

/// <summary>
/// A divisor with its 64-bit reciprocal, so that the remainder of any 32-bit value comes from two
/// multiplications (exact for every 32-bit value and divisor: the reciprocal is rounded up and carries
/// 64 bits, twice the width of the operands).
/// </summary>
public readonly struct FastModulus
{
    private readonly ulong reciprocal;
    private readonly uint divisor;

    public FastModulus(uint divisor)
    {
        ArgumentOutOfRangeException.ThrowIfZero(divisor);
        this.divisor = divisor;
        // ceil(2^64 / d); 0 stands for d = 1, whose remainder is always 0 anyway.
        reciprocal = divisor == 1 ? 0 : (ulong.MaxValue / divisor) + 1;
    }

    public uint Divisor => divisor;

    /// <summary>value mod d.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Rem(uint value)
    {
        ulong low = reciprocal * value;
        return (uint)Math.BigMul(low, divisor, out _);
    }

    /// <summary>|r rem d| with r the value taken as a signed 32-bit integer, the range mapping of the game's generator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint AbsRem(uint value, in FastModulus modulus)
    {
        // |r| as an unsigned value: two's complement negation when the sign bit is set (2^31 for int.MinValue).
        uint sign = (uint)((int)value >> 31);
        return modulus.Rem((value ^ sign) - sign);
    }
}
