using System.Globalization;
using System.Text;

namespace RealmReels.Game.Slot;

/// <summary>
/// A machine's payout figures as the game really pays them, from the exact full cycle: total bet =
/// line bet × betMinimum, pays × multiplier product × line bet, scatter pays, free spins played out
/// (each free spin is another spin of the same machine, so a paid spin yields 1 / (1 - F) spins in all,
/// F being the free spins awarded per spin). Also the designer's calculator figures and grids.
/// </summary>
public sealed class PayoutReport
{
    private PayoutReport(MachineDefinition machine, FullCycleResult cycle, string[][] probabilityTable, string[][] payTableGrid, double sumPayOut, double sumPayoutFreeSpins)
    {
        Machine = machine;
        Cycle = cycle;
        ProbabilityTable = probabilityTable;
        PayTableGrid = payTableGrid;
        SumPayOut = sumPayOut;
        SumPayoutFreeSpins = sumPayoutFreeSpins;
    }

    public MachineDefinition Machine { get; }

    public FullCycleResult Cycle { get; }

    public string[][] ProbabilityTable { get; }

    public string[][] PayTableGrid { get; }

    /// <summary>The pay-table grid's sum of payout shares (without free spins), in percent.</summary>
    public double SumPayOut { get; }

    /// <summary>The pay-table grid's sum with free spins, in percent.</summary>
    public double SumPayoutFreeSpins { get; }

    /// <summary>What the machine's features add (expanding wild, jackpots, slot events, holds).</summary>
    public FeatureFigures Features { get; private set; } = null!;

    /// <summary>The machine's report, its bonus wheel and chest paying <paramref name="bonus"/> (the machine's own values when null).</summary>
    public static PayoutReport Create(MachineDefinition machine, BonusValues? bonus = null)
    {
        ArgumentNullException.ThrowIfNull(machine);
        long combinations = PayoutCalculator.Combinations(machine.Strips.Select(strip => strip.Count));
        if (combinations > MachineLimits.Default.MaxExactCycle)
        {
            throw new CycleTooLargeException(string.Create(CultureInfo.InvariantCulture,
                $"{machine.FileName}: strips: {combinations:N0} stop combinations, more than the {MachineLimits.Default.MaxExactCycle:N0} the exact report walks; `simulate` gives seeded figures"));
        }
        var cycle = PayoutCalculator.FullCycle(machine.CreateFastEvaluator(), machine.BetMinimum);
        var probabilities = PayoutCalculator.CreatePropabilityTable(machine);
        var grid = PayoutCalculator.CreatePayTable(machine, out double sum, out double sumFree);
        var report = new PayoutReport(machine, cycle, probabilities, grid, sum, sumFree);
        report.Features = FeatureFigures.Create(report, bonus ?? machine.Bonus);
        return report;
    }

    /// <summary>Free spins awarded per spin at a line bet.</summary>
    public double FreeSpinsPerSpin(int lineBet) =>
        Cycle.FreeSpins / (double)Cycle.Combinations * (Machine.UseLineBetFreeSpinMultiplier ? lineBet : 1);

    /// <summary>Coins won per spin (free spins not played out) at a line bet.</summary>
    public double CoinsPerSpin(int lineBet) =>
        Cycle.WinUnits / (double)Cycle.Combinations * (Machine.UseLineBetMultiplier ? lineBet : 1);

    /// <summary>
    /// Return to player in percent at a line bet, free spins played out; positive infinity when a
    /// spin awards one free spin or more on average (the free games would never end).
    /// </summary>
    public double ReturnToPlayer(int lineBet)
    {
        double free = FreeSpinsPerSpin(lineBet);
        if (free >= 1)
        {
            return double.PositiveInfinity;
        }
        return 100.0 * CoinsPerSpin(lineBet) / (1 - free) / ((double)lineBet * Machine.BetMinimum);
    }

    /// <summary>Return to player in percent at a line bet counting only the paid spin itself.</summary>
    public double BaseReturn(int lineBet) => 100.0 * CoinsPerSpin(lineBet) / ((double)lineBet * Machine.BetMinimum);

    /// <summary>Share of the base return paid by lines, in percent of the bet.</summary>
    public double LineReturn(int lineBet) => BaseReturn(lineBet) * Cycle.LineWinUnits / Math.Max(1.0, Cycle.WinUnits);

    /// <summary>Lowest and highest return to player over every line bet of the machine.</summary>
    public (double Min, double Max) ReturnToPlayerRange()
    {
        double min = double.PositiveInfinity, max = double.NegativeInfinity;
        for (int lineBet = 1; lineBet <= Machine.MaxLineBet; lineBet++)
        {
            double rtp = ReturnToPlayer(lineBet);
            min = Math.Min(min, rtp);
            max = Math.Max(max, rtp);
        }
        return (min, max);
    }

    /// <summary>Share of spins that win anything (a line or the scatters), in percent.</summary>
    public double HitFrequency => 100.0 * Cycle.WinningSpins / Cycle.Combinations;

    /// <summary>Share of spins that award free spins, in percent.</summary>
    public double FreeSpinFrequency => 100.0 * Cycle.FreeSpinAwards / Cycle.Combinations;

    /// <summary>Average number of spins between two free-spin awards; infinity when none can happen.</summary>
    public double SpinsPerFreeSpinAward => Cycle.FreeSpinAwards == 0 ? double.PositiveInfinity : Cycle.Combinations / (double)Cycle.FreeSpinAwards;

    /// <summary>Largest win of one spin in total bets.</summary>
    public double LargestWinTotalBets => Cycle.LargestWinUnits / (double)Machine.BetMinimum;

    private static string Percent(double value) => double.IsFinite(value) ? value.ToString("F4", CultureInfo.InvariantCulture) : "infinite";

    private static double Round(double value, int decimals) => double.IsFinite(value) ? Math.Round(value, decimals) : -1;

    private static string OnOff(bool value) => value ? "on" : "off";

    public string ToText()
    {
        var m = Machine;
        var (min, max) = ReturnToPlayerRange();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Payout report: {m.Title} ({m.ShortName}, scene \"{m.SceneName}\")\n");
        text.Append(CultureInfo.InvariantCulture, $"Reels {m.Reels} x {m.Rows}, {m.Lines.Count} lines played, strips {string.Join("/", m.Strips.Select(s => s.Count))}, {Cycle.Combinations} stop combinations\n");
        text.Append(CultureInfo.InvariantCulture, $"Bet: total bet = line bet x {m.BetMinimum}, line bets 1-{m.MaxLineBet}\n");
        text.Append(CultureInfo.InvariantCulture, $"Settings: wild {OnOff(m.UseWild)}, wild in first position {OnOff(m.UseWildInFirstPosition)}, expanding wild {OnOff(m.ExpandingWild)}, scatter {OnOff(m.UseScatter)}, useLineBetMultiplier {OnOff(m.UseLineBetMultiplier)}, useLineBetFreeSpinMultiplier {OnOff(m.UseLineBetFreeSpinMultiplier)}\n");
        text.Append(CultureInfo.InvariantCulture, $"Full pay table: {m.FullPayTable.Count} entries ({m.PayTable.Count} configured)\n\n");
        text.Append(CultureInfo.InvariantCulture, $"Return to player:          {Percent(ReturnToPlayer(1))} % (line bets 1-{m.MaxLineBet}: {Percent(min)} - {Percent(max)} %)\n");
        text.Append(CultureInfo.InvariantCulture, $"  paid spin alone:         {Percent(BaseReturn(1))} % (lines {Percent(LineReturn(1))} %, scatters {Percent(BaseReturn(1) - LineReturn(1))} %)\n");
        text.Append(CultureInfo.InvariantCulture, $"  free spins played out:   {Percent(ReturnToPlayer(1) - BaseReturn(1))} %\n");
        text.Append(CultureInfo.InvariantCulture, $"Hit frequency:             {Percent(HitFrequency)} %\n");
        text.Append(CultureInfo.InvariantCulture, $"Free spins:                awarded in {Percent(FreeSpinFrequency)} % of spins (once in {SpinsPerFreeSpinAward.ToString("F1", CultureInfo.InvariantCulture)}), {FreeSpinsPerSpin(1).ToString("F6", CultureInfo.InvariantCulture)} per spin\n");
        text.Append(CultureInfo.InvariantCulture, $"Largest win:               {LargestWinTotalBets.ToString("F2", CultureInfo.InvariantCulture)} x total bet\n");
        text.Append(CultureInfo.InvariantCulture, $"Big / huge / mega wins:    {Percent(100.0 * Cycle.BigWins / Cycle.Combinations)} / {Percent(100.0 * Cycle.HugeWins / Cycle.Combinations)} / {Percent(100.0 * Cycle.MegaWins / Cycle.Combinations)} % of spins (3x / 6x / 9x total bet)\n");
        Features.AppendText(text);
        text.Append('\n');
        text.Append("Calculator figures (per line at a unit line bet, scatter at a unit bet, free spins not played)\n");
        text.Append(CultureInfo.InvariantCulture, $"lines count: {Cycle.LinesCount}\n");
        text.Append(CultureInfo.InvariantCulture, $"calcs: {Cycle.Combinations} ; wins: {Cycle.CalcWins} ;payout %: {Percent(Cycle.CalcPayoutPercent)}\n");
        text.Append(CultureInfo.InvariantCulture, $"sum (without free spins) % = {SumPayOut.ToString("F6", CultureInfo.InvariantCulture)}\n");
        text.Append(CultureInfo.InvariantCulture, $"sum (with free spins) % = {SumPayoutFreeSpins.ToString("F6", CultureInfo.InvariantCulture)}\n\n");
        text.Append("Symbol shares\n");
        text.Append(PayoutCalculator.GridToText(ProbabilityTable));
        text.Append("\nPay table\n");
        text.Append(PayoutCalculator.GridToText(PayTableGrid));
        return text.ToString();
    }

    /// <summary>The figures as JSON: camelCase keys, percentages from 0 to 100 (rounded to 4 decimals), exact sums as integers.</summary>
    public string ToJson()
    {
        var m = Machine;
        var (min, max) = ReturnToPlayerRange();
        return JsonText.WriteLine(w =>
        {
            w.WriteStartObject();
            w.WriteString("machine", m.ShortName);
            w.WriteString("sceneName", m.SceneName);
            w.WriteString("title", m.Title);
            w.WriteNumber("reels", m.Reels);
            w.WriteNumber("rows", m.Rows);
            w.WriteNumber("lines", m.Lines.Count);
            w.WriteStartArray("stripLengths");
            foreach (var strip in m.Strips)
            {
                w.WriteNumberValue(strip.Count);
            }
            w.WriteEndArray();
            w.WriteNumber("combinations", Cycle.Combinations);
            w.WriteNumber("betMinimum", m.BetMinimum);
            w.WriteNumber("maxLineBet", m.MaxLineBet);
            w.WriteBoolean("useLineBetMultiplier", m.UseLineBetMultiplier);
            w.WriteBoolean("useLineBetFreeSpinMultiplier", m.UseLineBetFreeSpinMultiplier);
            w.WriteBoolean("expandingWild", m.ExpandingWild);
            w.WriteNumber("returnToPlayer", Round(ReturnToPlayer(1), 4));
            w.WriteNumber("returnToPlayerMin", Round(min, 4));
            w.WriteNumber("returnToPlayerMax", Round(max, 4));
            w.WriteNumber("baseReturn", Round(BaseReturn(1), 4));
            w.WriteNumber("lineReturn", Round(LineReturn(1), 4));
            w.WriteNumber("scatterReturn", Round(BaseReturn(1) - LineReturn(1), 4));
            w.WriteNumber("freeSpinsReturn", Round(ReturnToPlayer(1) - BaseReturn(1), 4));
            w.WriteNumber("hitFrequency", Round(HitFrequency, 4));
            w.WriteNumber("freeSpinFrequency", Round(FreeSpinFrequency, 4));
            w.WriteNumber("spinsPerFreeSpinAward", Round(SpinsPerFreeSpinAward, 2));
            w.WriteNumber("freeSpinsPerSpin", Round(FreeSpinsPerSpin(1), 6));
            w.WriteNumber("largestWinTotalBets", Round(LargestWinTotalBets, 2));
            w.WriteNumber("bigWinFrequency", Round(100.0 * Cycle.BigWins / Cycle.Combinations, 4));
            w.WriteNumber("hugeWinFrequency", Round(100.0 * Cycle.HugeWins / Cycle.Combinations, 4));
            w.WriteNumber("megaWinFrequency", Round(100.0 * Cycle.MegaWins / Cycle.Combinations, 4));
            w.WriteStartObject("calculator");
            w.WriteNumber("payoutPercent", Round(Cycle.CalcPayoutPercent, 4));
            w.WriteNumber("wins", Cycle.CalcWins);
            w.WriteNumber("sumPayOut", Round(SumPayOut, 4));
            w.WriteNumber("sumPayoutFreeSpins", Round(SumPayoutFreeSpins, 4));
            w.WriteEndObject();
            w.WriteStartObject("totals");
            w.WriteNumber("winUnits", Cycle.WinUnits);
            w.WriteNumber("lineWinUnits", Cycle.LineWinUnits);
            w.WriteNumber("freeSpins", Cycle.FreeSpins);
            w.WriteNumber("winningSpins", Cycle.WinningSpins);
            w.WriteNumber("freeSpinAwards", Cycle.FreeSpinAwards);
            w.WriteNumber("largestWinUnits", Cycle.LargestWinUnits);
            w.WriteEndObject();
            Features.WriteJson(w);
            w.WriteEndObject();
        });
    }
}

/// <summary>The outcome of playing a number of paid spins with every free spin they award.</summary>
public sealed record SimulationResult(
    string Machine,
    ulong Seed,
    int LineBet,
    long TotalBet,
    long PaidSpins,
    long FreeSpinsPlayed,
    long CoinsBet,
    long CoinsWon,
    long WinningSpins,
    long LargestWin,
    long FreeSpinsAwarded,
    long FreeSpinAwards,
    bool FreeSpinsCut)
{
    public long SpinsPlayed => PaidSpins + FreeSpinsPlayed;

    /// <summary>Coins won per coin bet, in percent.</summary>
    public double ReturnToPlayer => CoinsBet == 0 ? 0 : 100.0 * CoinsWon / CoinsBet;

    /// <summary>Share of all spins played (paid and free) that won anything, in percent.</summary>
    public double HitFrequency => SpinsPlayed == 0 ? 0 : 100.0 * WinningSpins / SpinsPlayed;
}

/// <summary>Plays spins headless through the precomputed evaluation, with a seeded Mersenne Twister drawing the stops.</summary>
public static class SpinSimulator
{
    /// <summary>
    /// Plays <paramref name="paidSpins"/> paid spins on every line at <paramref name="lineBet"/>, each
    /// followed by the free spins it awarded (free spins charge nothing and can award more). Free spins
    /// stop after a hundred times the paid spins, so that a machine that awards too many still ends.
    /// </summary>
    public static SimulationResult Simulate(MachineDefinition machine, long paidSpins, ulong seed, int lineBet)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentOutOfRangeException.ThrowIfNegative(paidSpins);
        ArgumentOutOfRangeException.ThrowIfLessThan(lineBet, 1);
        var fast = machine.CreateFastEvaluator();
        var rng = new RNG(machine.CreateReelData(), new RandomMT(seed));
        var result = fast.CreateResult();
        int lines = machine.Lines.Count;
        var bet = SpinBet.ForLineBet(lineBet, machine.BetMinimum);
        var rules = machine.PayRules;
        long totalBet = bet.TotalBet;
        long freeLimit = Math.Max(1_000_000, paidSpins * 100);
        long freePlayed = 0, pending = 0, won = 0, winning = 0, largest = 0, awardedTotal = 0, awards = 0;
        bool cut = false;
        for (long spin = 0; spin < paidSpins; spin++)
        {
            bool free = false;
            do
            {
                if (free)
                {
                    pending--;
                    freePlayed++;
                }
                rng.Update();
                fast.Evaluate(rng.GetRandSymbols(), lines, result);
                if (result.AnyWin)
                {
                    winning++;
                    var outcome = WinResolver.Resolve(result, bet, rules);
                    long coins = outcome.Coins;
                    won = WinResolver.SaturatingAdd(won, coins);
                    largest = Math.Max(largest, coins);
                    long awarded = outcome.FreeSpins;
                    if (awarded > 0)
                    {
                        awards++;
                        awardedTotal += awarded;
                        pending += awarded;
                    }
                }
                if (freePlayed >= freeLimit && pending > 0)
                {
                    cut = true;
                    pending = 0;
                }
                free = true;
            }
            while (pending > 0);
        }
        return new SimulationResult(machine.ShortName, seed, lineBet, totalBet, paidSpins, freePlayed, paidSpins * totalBet, won, winning, largest, awardedTotal, awards, cut);
    }
}
