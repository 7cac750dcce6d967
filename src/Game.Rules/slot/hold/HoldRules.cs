namespace RealmReels.Game.Slot;

/// <summary>
/// The hold feature's rules, shared by the machine scene's hold buttons and by the payout report's play
/// of holds, so that both count holds the same way.
/// <list type="bullet">
/// <item>The hold bonus grants one of three blind options: holds uniform in 1..most holds and hold spins
/// uniform from holds - 2 to most spins, drawn again until the spins are at least 1; they add to what is
/// left. The most holds and spins are the machine's (14 and 16 unless its file says otherwise).</item>
/// <item>A spin with a reel held does not grant the hold bonus: its pay-table entry still pays, but no
/// holds come from it. Held reels lift the chance of the bonus entry (a held pair of its symbols wins it
/// on a large share of spins), so without this rule holds won while holding would pay for themselves and
/// a round of holds need never end. A spin with nothing held grants it as usual, also while holds remain.</item>
/// <item>At most <see cref="DefaultMaxHeld"/> reels are held at once, and never more than the holds left.</item>
/// <item>A paid spin with hold spins left spends one hold spin and one hold per held reel; a free spin
/// spends nothing and holds nothing. When either count reaches 0 both are cleared.</item>
/// </list>
/// </summary>
public static class HoldRules
{
    /// <summary>Options offered by one hold bonus.</summary>
    public const int OptionCount = 3;

    /// <summary>Largest holds and hold spins one option grants unless the machine's file says otherwise.</summary>
    public const int MaxHolds = 14;
    public const int MaxSpins = 16;

    /// <summary>
    /// Whether an option's bounds can be drawn: at least one hold, at least one spin, and spins that reach
    /// holds - 2 for the largest holds (so every draw of holds has a spin count in range).
    /// </summary>
    public static bool ValidBounds(int maxHolds, int maxSpins) => maxHolds >= 1 && maxSpins >= 1 && maxSpins >= maxHolds - 2;

    /// <summary>Reels a machine may hold at once unless its data say otherwise.</summary>
    public const int DefaultMaxHeld = 2;

    /// <summary>True while holds may be used: some holds and some hold spins are left.</summary>
    public static bool IsActive(int holds, int spins) => holds > 0 && spins > 0;

    /// <summary>Whether a spin holding <paramref name="held"/> reels must be refused: each held reel needs a hold.</summary>
    public static bool RefusesSpin(int held, int holds) => held > 0 && holds < held;

    /// <summary>Whether a spin that held <paramref name="heldReels"/> reels grants the hold bonus its entry wins.</summary>
    public static bool GrantsBonus(int heldReels) => heldReels == 0;

    /// <summary>
    /// A spin's share of the holds: a paid spin with hold spins left spends one of them and one hold per
    /// held reel (never below 0); a free spin spends nothing. Both counts are cleared once either runs out.
    /// </summary>
    public static void Spend(ref int holds, ref int spins, int held, bool freeSpin)
    {
        if (!freeSpin && spins >= 1)
        {
            spins--;
            holds = Math.Max(0, holds - Math.Max(0, held));
        }
        ClearWhenUsedUp(ref holds, ref spins);
    }

    /// <summary>Both counts become 0 as soon as one of them is 0 (nothing is kept for a later bonus).</summary>
    public static void ClearWhenUsedUp(ref int holds, ref int spins)
    {
        if (!IsActive(holds, spins))
        {
            holds = 0;
            spins = 0;
        }
    }

    /// <summary>Adds a picked option's holds and hold spins to what is left.</summary>
    public static void Grant(ref int holds, ref int spins, int grantedHolds, int grantedSpins)
    {
        holds = SaturatingAdd(holds, Math.Max(0, grantedHolds));
        spins = SaturatingAdd(spins, Math.Max(0, grantedSpins));
    }

    /// <summary>Most reels that may be held on the next spin with <paramref name="holds"/> holds left.</summary>
    public static int MaxHeldNow(int maxHeld, int holds) => Math.Max(0, Math.Min(maxHeld, holds));

    /// <summary>
    /// One option's draw: holds uniform in 1..<paramref name="maxHolds"/>, spins uniform from holds - 2 to
    /// <paramref name="maxSpins"/>, drawn again until the spins are at least 1.
    /// </summary>
    public static (int Holds, int Spins) DrawOption(IUniformSource random, int maxHolds = MaxHolds, int maxSpins = MaxSpins)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (!ValidBounds(maxHolds, maxSpins))
        {
            throw new ArgumentOutOfRangeException(nameof(maxSpins), $"bounds {maxHolds} holds, {maxSpins} spins cannot be drawn");
        }
        while (true)
        {
            int holds = random.Range(1, maxHolds + 1);
            int spins = random.Range(holds - 2, maxSpins + 1);
            if (spins >= 1)
            {
                return (holds, spins);
            }
        }
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);
}

/// <summary>A Mersenne Twister as a uniform source: [min, max) from its inclusive range.</summary>
public sealed class MersenneUniform(RandomMT random) : IUniformSource
{
    public RandomMT Random { get; } = random ?? throw new ArgumentNullException(nameof(random));

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : Random.RandomRange(minInclusive, maxExclusive - 1);
}
