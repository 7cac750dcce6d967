namespace RealmReels.Game.Slot;

/// <summary>Where the coins of a spin come from. Every source is worked out by its own pure rule in <see cref="WinResolver"/>.</summary>
public enum PaySource
{
    Lines = 0,
    Scatter = 1,
    Jackpot = 2,
}

/// <summary>The celebration a credited win earns, by its size against the total bet (3, 6 and 9 times).</summary>
public enum CelebrationTier
{
    None = 0,
    Big = 1,
    Huge = 2,
    Mega = 3,
}

/// <summary>The bet of one spin: the line bet and the total bet (line bet × the machine's bet minimum, as the controls charge it).</summary>
public readonly record struct SpinBet(int LineBet, long TotalBet)
{
    /// <summary>The bet at <paramref name="lineBet"/> on a machine whose total bet is the line bet × <paramref name="betMinimum"/>.</summary>
    public static SpinBet ForLineBet(int lineBet, int betMinimum) => new(lineBet, (long)lineBet * betMinimum);
}

/// <summary>Whether a machine multiplies its coins and its free spins by the line bet.</summary>
public readonly record struct PayRules(bool UseLineBetMultiplier, bool UseLineBetFreeSpinMultiplier);

/// <summary>
/// What an evaluated window won, before the bet: the pays and free spins of the winning lines and of
/// the scatters, and the multiplier products over all of them.
/// </summary>
public readonly record struct WinTotals(
    long LinePay,
    long ScatterPay,
    long LineFreeSpins,
    long ScatterFreeSpins,
    int PayMultiplier,
    int FreeSpinsMultiplier,
    int WinLines,
    bool ScatterWon)
{
    /// <summary>A line or the scatters won (the game's notion of a winning spin).</summary>
    public bool AnyWin => WinLines > 0 || ScatterWon;
}

/// <summary>
/// The credited outcome of one spin: coins by source (64 bits, each saturating), the free spins
/// awarded and the celebration tier of the whole win.
/// </summary>
public readonly record struct SpinOutcome(
    long LineCoins,
    long ScatterCoins,
    long FreeSpins,
    CelebrationTier Tier,
    int WinLines,
    bool AnyWin,
    long JackpotCoins = 0)
{
    /// <summary>Coins of the lines and the scatters (what the bet multiplies and the celebration tier measures).</summary>
    public long Coins => WinResolver.SaturatingAdd(LineCoins, ScatterCoins);

    /// <summary>Every coin of the spin: lines, scatters and the jackpots won.</summary>
    public long TotalCoins => WinResolver.SaturatingAdd(Coins, JackpotCoins);

    public long CoinsFrom(PaySource source) => source switch
    {
        PaySource.Lines => LineCoins,
        PaySource.Scatter => ScatterCoins,
        PaySource.Jackpot => JackpotCoins,
        _ => 0,
    };

    /// <summary>Free spins as the controls count them (clamped to 32 bits).</summary>
    public int FreeSpinsCount => (int)Math.Clamp(FreeSpins, 0, int.MaxValue);
}

/// <summary>
/// The one place where an evaluated window, the bet and the machine's pay rules become the credited
/// outcome. The scene's win show, the commands, the payout report and the simulator all go through
/// it, so a pay source added here is paid the same everywhere.
/// </summary>
public static class WinResolver
{
    /// <summary>Multiples of the total bet from which a win is big, huge and mega.</summary>
    public const int BigWinTimesBet = 3;
    public const int HugeWinTimesBet = 6;
    public const int MegaWinTimesBet = 9;

    /// <summary>
    /// Coins of each source = pay × the pay-multiplier product × the line bet when the machine multiplies
    /// by it; free spins = (line + scatter free spins) × the free-spins multiplier product × the line
    /// bet when the machine multiplies by it; the tier from the summed coins against the total bet.
    /// </summary>
    public static SpinOutcome Resolve(in WinTotals totals, SpinBet bet, PayRules rules)
    {
        long coinFactor = SaturatingMultiply(totals.PayMultiplier, rules.UseLineBetMultiplier ? bet.LineBet : 1);
        long lineCoins = SaturatingMultiply(totals.LinePay, coinFactor);
        long scatterCoins = SaturatingMultiply(totals.ScatterPay, coinFactor);
        long spinFactor = SaturatingMultiply(totals.FreeSpinsMultiplier, rules.UseLineBetFreeSpinMultiplier ? bet.LineBet : 1);
        long freeSpins = SaturatingMultiply(SaturatingAdd(totals.LineFreeSpins, totals.ScatterFreeSpins), spinFactor);
        var tier = Tier(SaturatingAdd(lineCoins, scatterCoins), bet.TotalBet);
        return new SpinOutcome(lineCoins, scatterCoins, freeSpins, tier, totals.WinLines, totals.AnyWin);
    }

    /// <summary>Resolves a reference evaluation of a window.</summary>
    public static SpinOutcome Resolve(SpinEvaluation evaluation, SpinBet bet, PayRules rules)
    {
        ArgumentNullException.ThrowIfNull(evaluation);
        return Resolve(evaluation.Totals, bet, rules);
    }

    /// <summary>Resolves a precomputed evaluation of a window (no allocation).</summary>
    public static SpinOutcome Resolve(FastSpinResult result, SpinBet bet, PayRules rules)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Resolve(result.Totals, bet, rules);
    }

    /// <summary>
    /// Evaluates the machine's window at <paramref name="stops"/> on its first <paramref name="playedLines"/>
    /// lines and resolves it. <paramref name="expandWild"/> applies the expanding wild to the window
    /// first (only on a machine that has one).
    /// </summary>
    public static ResolvedSpin Resolve(MachineDefinition machine, ReadOnlySpan<int> stops, SpinBet bet, bool expandWild, int playedLines)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var window = machine.GetWindow(stops, expandWild);
        var evaluation = machine.CreateReferenceEvaluator().SearchWinSymbols(window, playedLines);
        return new ResolvedSpin(window, evaluation, Resolve(evaluation, bet, machine.PayRules));
    }

    /// <summary>
    /// The jackpots a window wins, in the machine's order, each with the amount it holds now
    /// (<paramref name="amounts"/>, one per jackpot); an amount below 1 pays nothing and is left out.
    /// Returns the jackpot coins of the spin. Jackpot amounts do not scale with the bet.
    /// </summary>
    public static long ResolveJackpots(SlotWindow window, IReadOnlyList<JackpotDefinition> jackpots, ReadOnlySpan<long> amounts, List<JackpotWin> into)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(jackpots);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        long coins = 0;
        for (int i = 0; i < jackpots.Count && i < amounts.Length; i++)
        {
            var jackpot = jackpots[i];
            int symbol = JackpotRules.SearchWin(window, jackpot.SymbolId, jackpot.SymbolsCount);
            if (symbol < 0 || amounts[i] < 1)
            {
                continue;
            }
            into.Add(new JackpotWin(i, symbol, amounts[i]));
            coins = SaturatingAdd(coins, amounts[i]);
        }
        return coins;
    }

    /// <summary>The outcome with the spin's jackpot coins added as their own source (a jackpot alone is a win).</summary>
    public static SpinOutcome WithJackpots(in SpinOutcome outcome, long jackpotCoins) =>
        jackpotCoins <= 0 ? outcome : outcome with { JackpotCoins = jackpotCoins, AnyWin = true };

    /// <summary>The celebration of a win of <paramref name="coins"/> at <paramref name="totalBet"/>; none for no coins.</summary>
    public static CelebrationTier Tier(long coins, long totalBet)
    {
        if (coins <= 0)
        {
            return CelebrationTier.None;
        }
        if (coins >= SaturatingMultiply(totalBet, MegaWinTimesBet))
        {
            return CelebrationTier.Mega;
        }
        if (coins >= SaturatingMultiply(totalBet, HugeWinTimesBet))
        {
            return CelebrationTier.Huge;
        }
        return coins >= SaturatingMultiply(totalBet, BigWinTimesBet) ? CelebrationTier.Big : CelebrationTier.None;
    }

    /// <summary>a + b, held at the ends of the 64-bit range instead of wrapping.</summary>
    public static long SaturatingAdd(long a, long b)
    {
        long sum = unchecked(a + b);
        // Overflow happened when both operands share a sign that the sum does not.
        if (((a ^ sum) & (b ^ sum)) < 0)
        {
            return a < 0 ? long.MinValue : long.MaxValue;
        }
        return sum;
    }

    /// <summary>a × b, held at the ends of the 64-bit range instead of wrapping.</summary>
    public static long SaturatingMultiply(long a, long b)
    {
        long high = Math.BigMul(a, b, out long low);
        // The product fits when the high half is only the sign extension of the low half.
        if ((high == 0 && low >= 0) || (high == -1 && low < 0))
        {
            return low;
        }
        return (a < 0) == (b < 0) ? long.MaxValue : long.MinValue;
    }

    /// <summary>
    /// What a machine's bonus wheel pays: the stopped sector's coins times the total bet, within 0 and
    /// the wallet's 32-bit credit.
    /// </summary>
    public static int WheelCoins(int sectorCoins, long totalBet) =>
        (int)Math.Clamp(SaturatingMultiply(Math.Max(sectorCoins, 0), Math.Max(totalBet, 0)), 0, int.MaxValue);

    /// <summary>
    /// The coins a chest of the chest game may hold at a total bet: from <paramref name="minMultiple"/>
    /// to <paramref name="maxMultiple"/> times the bet (the upper bound exclusive), the bounds ordered and
    /// not negative.
    /// </summary>
    public static (int Min, int Max) ChestCoinBounds(int minMultiple, int maxMultiple, long totalBet)
    {
        int min = WheelCoins(Math.Max(minMultiple, 0), totalBet);
        int max = WheelCoins(Math.Max(maxMultiple, 0), totalBet);
        return (min, Math.Max(min, max));
    }
}

/// <summary>A window evaluated and resolved: the window as evaluated, its evaluation and the credited outcome.</summary>
public sealed record ResolvedSpin(SlotWindow Window, SpinEvaluation Evaluation, SpinOutcome Outcome);
