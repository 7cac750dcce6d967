/*
 * Checks the Mersenne Twister generator and the RNG that turns random numbers into reel stops. The
 * generator tests compare raw output and state words with known values, so a changed step in
 * seeding or reloading shows up as a different number. The RNG tests call Update to draw and then
 * GetRandSymbols to read one stop per reel. The two sides differ in their upper bound, which is
 * inclusive in RandomRange and exclusive in IUniformSource.Range.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class RandomMTTests
{
    [Fact]
    public void Standard_initialisation_gives_the_published_MT19937_sequence()
    {
        var mt = new RandomMT();
        mt.SeedStandard(5489);
        Assert.Equal(new ulong[] { 3499211612, 581869302, 3890346734, 3586334585, 545404204 },
            Enumerable.Range(0, 5).Select(_ => mt.RandomInt()).ToArray());
        // Five values are already taken, so the 9994 discarded here make 9999 and the next call
        // gives the 10000th.
        for (int i = 5; i < 9999; i++)
        {
            mt.RandomInt();
        }
        // The 10000th value of the reference generator seeded with 5489.
        Assert.Equal(4123659995UL, mt.RandomInt());
    }

    [Theory]
    [InlineData(4357UL)]
    [InlineData(0UL)]
    [InlineData(123456789012UL)]
    public void Seeding_fills_the_state_downwards_with_powers_of_69069(ulong seed)
    {
        var mt = new RandomMT(seed);
        // The low bit is forced on and the upper 32 bits are dropped: seed 0 becomes 1 and 4357
        // stays as it is, while SeedValue keeps the full 64-bit seed.
        uint x = (uint)(seed | 1);
        Assert.Equal(unchecked(x * 69069U), mt.StateWord(RandomMT.N));
        uint power = 1;
        // StateWord(N) holds the first power, so 625 multiplications, one for each word from N
        // down to 0, reach the power in StateWord(0).
        for (int i = 0; i < 625; i++)
        {
            power = unchecked(power * 69069U);
        }
        Assert.Equal(unchecked(x * power), mt.StateWord(0));
        Assert.Equal(seed, mt.SeedValue);
    }

    [Fact]
    public void First_value_comes_from_a_reload_and_equal_seeds_give_equal_sequences()
    {
        var a = new RandomMT();
        var b = new RandomMT(RandomMT.DEFAULT_SEED);
        Assert.Equal(0UL, a.SeedValue);
        var fresh = new RandomMT();
        Assert.Equal(fresh.ReloadMT(), a.RandomInt());
        // The generator a is one value ahead after the assertion above; this draw brings b level
        // before the sequences are compared.
        b.RandomInt();
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(a.RandomInt(), b.RandomInt());
        }
    }

    [Fact]
    public void Ranges_include_both_bounds_and_never_leave_them()
    {
        var mt = new RandomMT(42);
        Assert.Equal(0, mt.RandomRange(0, 0));
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int value = mt.RandomRange(1, 6);
            Assert.InRange(value, 1, 6);
            seen.Add(value);
        }
        Assert.Equal(6, seen.Count);
        int dice = mt.D6(3);
        Assert.InRange(dice, 3, 18);
    }
}

public class RngTests
{
    private sealed class CountingSource : IUniformSource
    {
        public List<(int Min, int Max)> Calls { get; } = new();

        public int Range(int minInclusive, int maxExclusive)
        {
            Calls.Add((minInclusive, maxExclusive));
            // Returning the highest allowed value makes each expected stop the strip length minus
            // one.
            return maxExclusive - 1;
        }
    }

    private static ReelData[] Reels(params int[] lengths) =>
        lengths.Select(length => new ReelData(Enumerable.Range(0, length).ToList())).ToArray();

    [Theory]
    [InlineData(RNGType.MersenneTwister)]
    [InlineData(RNGType.Builtin)]
    public void Every_draw_lies_within_each_reels_strip(RNGType type)
    {
        var source = new MtSource(new RandomMT(7));
        var rng = new RNG(type, Reels(5, 7), source);
        var seen0 = new HashSet<int>();
        var seen1 = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            rng.Update();
            var draw = rng.GetRandSymbols();
            Assert.InRange(draw[0], 0, 4);
            Assert.InRange(draw[1], 0, 6);
            seen0.Add(draw[0]);
            seen1.Add(draw[1]);
        }
        Assert.Equal(5, seen0.Count);
        Assert.Equal(7, seen1.Count);
        Assert.Same(rng.GetRandSymbols(), rng.GetRandSymbols());
    }

    [Fact]
    public void Builtin_draws_from_the_plugged_source_with_an_exclusive_upper_bound()
    {
        var source = new CountingSource();
        var rng = new RNG(RNGType.Builtin, Reels(5, 7, 0), source);
        rng.Update();
        // The reel of length 0 must not reach the source, as an exclusive range from 0 to 0 holds
        // no value; its stop is simply 0.
        Assert.Equal(new[] { (0, 5), (0, 7) }, source.Calls);
        Assert.Equal(new[] { 4, 6, 0 }, rng.GetRandSymbols());
        Assert.Throws<ArgumentNullException>(() => new RNG(RNGType.Builtin, Reels(5)));
    }

    [Fact]
    public void A_reel_without_strip_stops_at_zero_instead_of_failing()
    {
        var rng = new RNG(Reels(0, 3), new RandomMT(1));
        rng.Update();
        Assert.Equal(0, rng.GetRandSymbols()[0]);
    }

    private sealed class MtSource(RandomMT mt) : IUniformSource
    {
        /// <summary>
        /// Range(0, 5) becomes RandomRange(0, 4); without the subtraction a stop could equal the
        /// strip length.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => mt.RandomRange(minInclusive, maxExclusive - 1);
    }
}
