namespace RealmReels.Game.Slot;

/// <summary>
/// MT19937 Mersenne Twister. The game seeds it with <see cref="SeedMT"/> (a 69069 linear congruential
/// fill); <see cref="SeedStandard"/> gives the initialisation of the generator's reference code, under
/// which the published output sequences hold. The twist and the tempering are the same for both.
/// </summary>
public sealed class RandomMT
{
    public const int N = 624;
    public const int M = 397;
    public const uint K = 0x9908B0DF;
    public const uint DEFAULT_SEED = 4357;

    // One word more than N: seeding writes it, the twist never reads it.
    private readonly uint[] state = new uint[N + 1];
    private int next;

    public RandomMT()
    {
        SeedMT(DEFAULT_SEED);
    }

    public RandomMT(ulong seed)
    {
        SeedValue = seed;
        SeedMT(seed);
    }

    /// <summary>The seed given to the seeding constructor; 0 for the default constructor.</summary>
    public ulong SeedValue { get; }

    /// <summary>
    /// Fills the 625 state words from the top down with x = (seed OR 1) × 69069^k (mod 2^32), so
    /// word 624 = (seed OR 1) × 69069 and word 0 = (seed OR 1) × 69069^625; the first value is handed out
    /// only after a reload.
    /// </summary>
    public void SeedMT(ulong seed)
    {
        uint x = (uint)(seed | 1UL);
        for (int j = N; j >= 0; j--)
        {
            x *= 69069U;
            state[j] = x;
        }
        next = N;
    }

    /// <summary>The initialisation of the reference code: word 0 = seed, word i = 1812433253 × (w ^ (w >> 30)) + i.</summary>
    public void SeedStandard(uint seed)
    {
        state[0] = seed;
        for (int i = 1; i < N; i++)
        {
            uint previous = state[i - 1];
            state[i] = unchecked((1812433253U * (previous ^ (previous >> 30))) + (uint)i);
        }
        next = N;
    }

    /// <summary>The next 32-bit value (in a 64-bit word).</summary>
    public ulong RandomInt()
    {
        if (next >= N)
        {
            return ReloadMT();
        }
        return Temper(state[next++]);
    }

    /// <summary>The MT19937 twist over words 0..623; returns the new word 0 tempered and hands out word 1 next.</summary>
    public ulong ReloadMT()
    {
        int j = 0;
        for (; j < N - M; j++)
        {
            state[j] = Twist(state[j + M], state[j], state[j + 1]);
        }
        for (; j < N - 1; j++)
        {
            state[j] = Twist(state[j + M - N], state[j], state[j + 1]);
        }
        state[N - 1] = Twist(state[M - 1], state[N - 1], state[0]);
        next = 1;
        return Temper(state[0]);
    }

    /// <summary>
    /// An integer in [lo, hi]: lo + |r rem n| with n = hi - lo + 1 and r the drawn value as a signed
    /// 32-bit integer. An empty range (hi &lt; lo) gives lo.
    /// </summary>
    public int RandomRange(int lo, int hi)
    {
        long n = (long)hi - lo + 1;
        int r = unchecked((int)(uint)RandomInt());
        if (n <= 0)
        {
            return lo;
        }
        if (n <= int.MaxValue)
        {
            return lo + Math.Abs(r % (int)n);
        }
        return (int)(lo + Math.Abs(r % n));
    }

    /// <summary>Sum of <paramref name="number_of_dice"/> values in [1, <paramref name="face"/>].</summary>
    public int RollDice(int face, int number_of_dice)
    {
        int sum = 0;
        for (int i = 0; i < number_of_dice; i++)
        {
            sum += RandomRange(1, face);
        }
        return sum;
    }

    public int D6(int die_count) => RollDice(6, die_count);

    public int D8(int die_count) => RollDice(8, die_count);

    public int D10(int die_count) => RollDice(10, die_count);

    public int D12(int die_count) => RollDice(12, die_count);

    public int D20(int die_count) => RollDice(20, die_count);

    public int D25(int die_count) => RollDice(25, die_count);

    public static uint mixBits(uint u, uint v) => (u & 0x80000000U) | (v & 0x7FFFFFFFU);

    public static uint hiBit(uint u) => u & 0x80000000U;

    public static uint loBit(uint u) => u & 1U;

    public static uint loBits(uint u) => u & 0x7FFFFFFFU;

    /// <summary>One state word, for checks of the seeding.</summary>
    internal uint StateWord(int index) => state[index];

    private static uint Twist(uint far, uint s0, uint s1) =>
        far ^ (mixBits(s0, s1) >> 1) ^ (loBit(s1) != 0 ? K : 0U);

    private static uint Temper(uint y)
    {
        y ^= y >> 11;
        y ^= (y << 7) & 0x9D2C5680U;
        y ^= (y << 15) & 0xEFC60000U;
        return y ^ (y >> 18);
    }
}
