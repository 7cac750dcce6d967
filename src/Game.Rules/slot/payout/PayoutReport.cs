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
    /// <summary>The session lengths whose net results the report gives.</summary>
    public static readonly IReadOnlyList<int> SessionLengths = [100, 1000];

    private PayoutReport(MachineDefinition machine, FullCycleResult cycle, SpinDistribution distribution, string[][] probabilityTable, string[][] payTableGrid, double sumPayOut, double sumPayoutFreeSpins)
    {
        Machine = machine;
        Cycle = cycle;
        Distribution = distribution;
        ProbabilityTable = probabilityTable;
        PayTableGrid = payTableGrid;
        SumPayOut = sumPayOut;
        SumPayoutFreeSpins = sumPayoutFreeSpins;
    }

    public MachineDefinition Machine { get; }

    public FullCycleResult Cycle { get; }

    /// <summary>The exact distribution of one spin's outcome at a unit line bet.</summary>
    public SpinDistribution Distribution { get; }

    /// <summary>Net-result percentiles of sessions of <see cref="SessionLengths"/> paid spins at line bet 1 (none when the free spins never end).</summary>
    public IReadOnlyList<SessionFigures> Sessions { get; private set; } = [];

    /// <summary>Wall time of the exact part (full cycles, event counts, jackpot odds, variance, session convolution); the seeded parts come after.</summary>
    public TimeSpan ExactElapsed { get; private set; }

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
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // One walk gives the cycle, the outcome distribution and the slot events' trigger counts.
        var (full, origin) = EventCycle.FullTableWithOrigins(machine);
        var fast = EventCycle.Evaluator(machine, full, expandingWild: true);
        var (entryMasks, scatterMasks) = EventCycle.Masks(machine, full, origin, fast);
        var triggers = new long[Enum.GetValues<SlotEventAction>().Length];
        var cycle = PayoutCalculator.FullCycle(fast, machine.BetMinimum, out var distribution, entryMasks, scatterMasks, triggers);
        var probabilities = PayoutCalculator.CreatePropabilityTable(machine);
        var grid = PayoutCalculator.CreatePayTable(machine, out double sum, out double sumFree);
        var report = new PayoutReport(machine, cycle, distribution, probabilities, grid, sum, sumFree);
        var sessions = new SessionFigures?[SessionLengths.Count];
        Parallel.For(0, sessions.Length, i => sessions[i] = distribution.Session(SessionLengths[i], machine.BetMinimum));
        report.Sessions = sessions.OfType<SessionFigures>().ToArray();
        var exact = FeatureFigures.CreateExact(machine, full, triggers);
        report.ExactElapsed = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        report.Features = FeatureFigures.Create(report, bonus ?? machine.Bonus, exact);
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

    /// <summary>The variance of a paid spin and the session percentiles, at line bet 1.</summary>
    private void AppendSpread(StringBuilder text)
    {
        var inv = CultureInfo.InvariantCulture;
        double sd = Distribution.PaidSpinStandardDeviation;
        text.Append(inv, $"Variance per paid spin:    {Round(Distribution.PaidSpinVariance, 2).ToString("F2", inv)} coins^2 at line bet 1 (total bet {Machine.BetMinimum}), standard deviation {Round(sd, 2).ToString("F2", inv)} coins = {Round(sd / Machine.BetMinimum, 4).ToString("F4", inv)} x total bet (lines and scatters, free spins played out)\n");
        foreach (var session in Sessions)
        {
            string bucket = session.BucketCoins == 1 ? "1 coin" : $"{session.BucketCoins} coins";
            var values = Enumerable.Range(0, session.Quantiles.Count).Select(i => $"{session.NetTotalBets(i).ToString("F2", inv)} ({session.NetCoins[i]})");
            text.Append(inv, $"Net result of {session.PaidSpins} paid spins: {string.Join(" / ", session.Quantiles.Select(q => (100 * q).ToString("0.#", inv)))} % of sessions end at or below {string.Join(" / ", values)} x total bet (coins); exact distribution convolved, buckets of {bucket}\n");
        }
    }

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
        AppendSpread(text);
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
            w.WriteNumber("variance", Round(Distribution.PaidSpinVariance, 4));
            w.WriteNumber("standardDeviation", Round(Distribution.PaidSpinStandardDeviation, 4));
            w.WriteNumber("standardDeviationTotalBets", Round(Distribution.PaidSpinStandardDeviation / m.BetMinimum, 4));
            w.WriteStartArray("sessions");
            foreach (var session in Sessions)
            {
                w.WriteStartObject();
                w.WriteNumber("paidSpins", session.PaidSpins);
                w.WriteNumber("bucketCoins", session.BucketCoins);
                w.WriteStartArray("percentiles");
                for (int i = 0; i < session.Quantiles.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("percent", Math.Round(100 * session.Quantiles[i], 4));
                    w.WriteNumber("netCoins", session.NetCoins[i]);
                    w.WriteNumber("netTotalBets", Round(session.NetTotalBets(i), 4));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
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
