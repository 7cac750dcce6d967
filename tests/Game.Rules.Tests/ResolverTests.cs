/*
 * Checks how WinResolver turns the totals of an evaluated spin into paid coins, free spins and a
 * celebration tier. Small hand-built windows pass through SpinEvaluator first, while the tests at
 * the limits of 64 bits build WinTotals directly. Resolve applies the multipliers and, where
 * PayRules says so, the line bet; the tier then compares the summed coins with the total bet. The
 * last test sends random stops of whole machines through a precomputed evaluator and through the
 * resolver's own path from stops, and both must give the same outcome.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class ResolverTests
{
    private const int A = 0, B = 1, S = 7;

    private static readonly int[][] ThreeLines = { new[] { 0, 0, 0 }, new[] { 1, 1, 1 }, new[] { 2, 2, 2 } };

    /// <summary>
    /// Two winning lines paying 10 and 5 (the second with pay multiplier 3, free-spins multiplier 2 and
    /// 1 free spin) and three scatters paying 4 with 8 free spins.
    /// </summary>
    private static SpinEvaluation Fixture()
    {
        // Only the B line carries multipliers, yet they apply to the whole spin: (10 + 5) × 3 = 45
        // line coins, 4 × 3 = 12 scatter coins and (1 + 8) × 2 = 18 free spins.
        var table = new[] { new PayLine(new[] { A, A, A }, 10, 0), new PayLine(new[] { B, B, B }, 5, 1) { payMult = 3, freeSpinsMult = 2 } };
        var scatter = new[] { new ScatterPay { scattersCount = 3, pay = 4, freeSpins = 8 } };
        var window = new SlotWindow(3, 3);
        // Each row holds a single symbol, so the three straight lines read A, B and S. S has no
        // pay line and wins only as a scatter, which keeps the winning lines at two.
        for (int r = 0; r < 3; r++)
        {
            window[r, 0] = A;
            window[r, 1] = B;
            window[r, 2] = S;
        }
        return new SpinEvaluator(table, scatter, S, true, ThreeLines).SearchWinSymbols(window, 3);
    }

    [Theory]
    // line bet, coins × line bet, free spins × line bet, line coins, scatter coins, free spins
    [InlineData(1, true, true, 45, 12, 18)]
    [InlineData(2, true, true, 90, 24, 36)]
    [InlineData(2, false, true, 45, 12, 36)]
    [InlineData(2, true, false, 90, 24, 18)]
    [InlineData(5, false, false, 45, 12, 18)]
    public void Coins_are_paid_by_source_and_free_spins_summed_under_the_line_bet_rules(int lineBet, bool coinsByBet, bool spinsByBet, long lineCoins, long scatterCoins, long freeSpins)
    {
        // At line bet 2 each flag doubles only its own part: coins go from 45 to 90 and 12 to 24,
        // free spins from 18 to 36. With both flags off, even line bet 5 leaves the base values.
        var outcome = WinResolver.Resolve(Fixture(), SpinBet.ForLineBet(lineBet, 100), new PayRules(coinsByBet, spinsByBet));
        Assert.Equal((lineCoins, scatterCoins, lineCoins + scatterCoins, freeSpins), (outcome.CoinsFrom(PaySource.Lines), outcome.CoinsFrom(PaySource.Scatter), outcome.Coins, outcome.FreeSpins));
        Assert.Equal((2, true), (outcome.WinLines, outcome.AnyWin));
    }

    [Fact]
    public void A_window_without_wins_resolves_to_nothing()
    {
        var table = new[] { new PayLine(new[] { A, A, A }, 10, 0) { payMult = 5 } };
        var window = new SlotWindow(3, 3);
        // Zero selected lines and an empty scatter table leave nothing to win, so the pay
        // multiplier of 5 must leave no trace in the outcome.
        var evaluation = new SpinEvaluator(table, Array.Empty<ScatterPay>(), S, true, ThreeLines).SearchWinSymbols(window, 0);
        var outcome = WinResolver.Resolve(evaluation, SpinBet.ForLineBet(3, 10), new PayRules(true, true));
        Assert.Equal(new SpinOutcome(0, 0, 0, CelebrationTier.None, 0, false), outcome);
    }

    [Theory]
    [InlineData(0L, CelebrationTier.None)]
    [InlineData(1L, CelebrationTier.None)]
    [InlineData(299L, CelebrationTier.None)]
    [InlineData(300L, CelebrationTier.Big)]
    [InlineData(599L, CelebrationTier.Big)]
    [InlineData(600L, CelebrationTier.Huge)]
    [InlineData(899L, CelebrationTier.Huge)]
    [InlineData(900L, CelebrationTier.Mega)]
    [InlineData(long.MaxValue, CelebrationTier.Mega)]
    public void The_tier_starts_at_exactly_3_6_and_9_times_the_total_bet(long coins, CelebrationTier tier)
    {
        Assert.Equal(tier, WinResolver.Tier(coins, 100));
        // The tier is of the whole win: a line win and a scatter win that reach the mark only together.
        var totals = new WinTotals(coins / 2, coins - (coins / 2), 0, 0, 1, 1, 1, true);
        // Subtracting the first half keeps odd amounts whole: 299 splits into 149 and 150. At 900
        // each half of 450 would only be Big, but the sum is Mega.
        Assert.Equal(tier, WinResolver.Resolve(totals, new SpinBet(1, 100), new PayRules(true, true)).Tier);
    }

    [Fact]
    public void A_total_bet_so_large_that_its_marks_saturate_still_celebrates_only_wins_that_reach_them()
    {
        // Three times this bet still fits in 64 bits, but six and nine times do not. If the
        // product wrapped, the nine-times mark would land just below the bet itself and a win of
        // one bet would count as Mega.
        long bet = long.MaxValue / 4;
        Assert.Equal(CelebrationTier.None, WinResolver.Tier(bet, bet));
        Assert.Equal(CelebrationTier.Big, WinResolver.Tier(3 * bet, bet));
        Assert.Equal(CelebrationTier.Mega, WinResolver.Tier(long.MaxValue, bet));
    }

    [Theory]
    // line pay, scatter pay, pay multiplier, line bet, expected line coins, expected total
    [InlineData(long.MaxValue - 10, 10L, 1, 1, long.MaxValue - 10, long.MaxValue)]
    [InlineData(long.MaxValue - 10, 11L, 1, 1, long.MaxValue - 10, long.MaxValue)]
    [InlineData(long.MaxValue / 2, long.MaxValue / 2, 1, 1, long.MaxValue / 2, long.MaxValue - 1)]
    [InlineData(long.MaxValue / 2, 0L, 2, 1, long.MaxValue - 1, long.MaxValue - 1)]
    [InlineData(long.MaxValue / 2, 0L, 3, 1, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue / 4, 1L, 2, 3, long.MaxValue, long.MaxValue)]
    [InlineData((long)int.MaxValue, (long)int.MaxValue, int.MaxValue, int.MaxValue, long.MaxValue, long.MaxValue)]
    public void Coins_saturate_at_the_top_of_64_bits_instead_of_wrapping(long linePay, long scatterPay, int multiplier, int lineBet, long lineCoins, long total)
    {
        // Adding 10 to long.MaxValue - 10 fits exactly, adding 11 is the first sum that must be
        // held. For long.MaxValue / 4 the multiplier 2 still fits and the line bet 3 then
        // overflows, so the products have to saturate as well as the sum.
        var totals = new WinTotals(linePay, scatterPay, 0, 0, multiplier, 1, 1, scatterPay > 0);
        var outcome = WinResolver.Resolve(totals, new SpinBet(lineBet, 1), new PayRules(true, true));
        Assert.Equal((lineCoins, total), (outcome.LineCoins, outcome.Coins));
        // With a total bet of 1 the Mega mark is 9 coins, so a win that wrapped to a negative
        // number would fail here too.
        Assert.Equal(CelebrationTier.Mega, outcome.Tier);
    }

    [Fact]
    public void Free_spins_saturate_too_and_the_controls_count_is_clamped_to_32_bits()
    {
        // The sum long.MaxValue - 1 + 5 is already too large before the free-spins multiplier and
        // the line bet are applied.
        var totals = new WinTotals(0, 0, long.MaxValue - 1, 5, 1, int.MaxValue, 1, true);
        var outcome = WinResolver.Resolve(totals, new SpinBet(2, 1), new PayRules(true, true));
        Assert.Equal((long.MaxValue, int.MaxValue), (outcome.FreeSpins, outcome.FreeSpinsCount));
        var small = WinResolver.Resolve(totals with { LineFreeSpins = 3, FreeSpinsMultiplier = 2 }, new SpinBet(2, 1), new PayRules(true, true));
        // Small values pass both limits unchanged: (3 + 5) × multiplier 2 × line bet 2 = 32.
        Assert.Equal((32L, 32), (small.FreeSpins, small.FreeSpinsCount));
    }

    [Theory]
    [InlineData(long.MaxValue, 1L, long.MaxValue)]
    [InlineData(long.MaxValue, 2L, long.MaxValue)]
    [InlineData(long.MinValue, -1L, long.MaxValue)]
    [InlineData(long.MinValue, 2L, long.MinValue)]
    [InlineData(-3037000500L, 3037000500L, long.MinValue)]
    [InlineData(3037000499L, 3037000499L, 9223372030926249001L)]
    public void Saturating_multiply_keeps_every_product_that_fits_and_holds_the_rest_at_the_ends(long a, long b, long product)
    {
        // 3037000499 is the largest integer whose square fits in a long; with 3037000500 and one
        // minus sign the product falls below the range and stays at long.MinValue. long.MinValue
        // times -1 is one above long.MaxValue, so it is held at the top.
        Assert.Equal(product, WinResolver.SaturatingMultiply(a, b));
        Assert.Equal(product, WinResolver.SaturatingMultiply(b, a));
    }

    public static TheoryData<string> Machines => new() { "viking", "china", "egypt", "greek", "indian" };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Stops_resolve_the_same_through_the_reference_window_and_the_precomputed_path(string name)
    {
        var machine = ShippedMachines.Get(name);
        var fast = machine.CreateFastEvaluator();
        // Each Evaluate call writes into this one result, so it must be resolved before the next
        // spin overwrites it.
        var result = fast.CreateResult();
        var mt = new RandomMT(17);
        var stops = new int[machine.Reels];
        int lineBet = Math.Min(3, machine.MaxLineBet);
        var bet = SpinBet.ForLineBet(lineBet, machine.BetMinimum);
        int expansionsThatPay = 0;
        for (int spin = 0; spin < 3000; spin++)
        {
            for (int r = 0; r < machine.Reels; r++)
            {
                // RandomRange includes its upper bound, hence the last index of the strip and not
                // its count.
                stops[r] = mt.RandomRange(0, machine.Strips[r].Count - 1);
            }
            fast.Evaluate(stops, machine.Lines.Count, result);
            var resolved = WinResolver.Resolve(machine, stops, bet, expandWild: true, machine.Lines.Count);
            Assert.Equal(WinResolver.Resolve(result, bet, machine.PayRules), resolved.Outcome);
            // On a machine without the expanding wild the first condition stops the check, so the
            // counter stays at zero as the final assertion expects.
            if (machine.ExpandingWild && WinResolver.Resolve(machine, stops, bet, expandWild: false, machine.Lines.Count).Outcome.Coins != resolved.Outcome.Coins)
            {
                expansionsThatPay++;
            }
        }
        // The expansion is an input of the resolver: on the machine that has it, it changes what some stops pay.
        Assert.Equal(machine.ExpandingWild, expansionsThatPay > 0);
    }
}
