/*
 * Turns a payout report and a set of bonus values into the percentage of the bet each feature of a
 * slot machine gives back, written as text or JSON. Create does the costly work once: it counts
 * trigger combinations, repeats the full cycle with a non-expanding wild where the machine has an
 * expanding one, and simulates holds where the machine has them. The instance keeps those results,
 * and the return methods derive percentages from them on demand for a given line bet. AppendText
 * and WriteJson both read through these methods, so the two outputs rest on the same figures.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RealmReels.Game.Slot;

/// <summary>
/// What a machine's features add to its return: the expanding wild (the full cycle with and without
/// it), each jackpot's exact odds and mean amount, each slot event's exact trigger frequency with the
/// expected value of the bonus wheel and the chest, the total return at the minimum, default and
/// maximum line bet, and for a machine with holds a seeded simulation of play with and without them.
/// Every spin, paid or free, can win every feature; the free spins a spin awards are played out, a paid
/// spin giving 1 / (1 - F) spins in all (F the free spins awarded per spin).
/// </summary>
public sealed class FeatureFigures
{
    /// <summary>Paid spins and seed of the hold simulation.</summary>
    public const long HoldSimulationSpins = 300_000;
    /// <summary>
    /// The seed is fixed so that repeated runs give the same hold figures; both outputs print it
    /// beside the results.
    /// </summary>
    public const ulong HoldSimulationSeed = 1;

    /// <summary>
    /// Private, so that instances come from Create, which pairs each optional result with the
    /// machine flag that calls for it.
    /// </summary>
    private FeatureFigures(PayoutReport report, BonusValues bonus, FullCycleResult? withoutExpansion, long[] triggers, (FeatureSimulationResult Without, FeatureSimulationResult With)? holds)
    {
        Report = report;
        Bonus = bonus;
        WithoutExpansion = withoutExpansion;
        Triggers = triggers;
        Holds = holds;
    }

    public PayoutReport Report { get; }

    public BonusValues Bonus { get; }

    /// <summary>The full cycle with the wild not expanding (only for a machine whose wild expands).</summary>
    public FullCycleResult? WithoutExpansion { get; }

    /// <summary>Combinations on which each action fires, indexed by <see cref="SlotEventAction"/>.</summary>
    public IReadOnlyList<long> Triggers { get; }

    /// <summary>The seeded play at the default line bet without and with holds (only for a machine with holds).</summary>
    public (FeatureSimulationResult Without, FeatureSimulationResult With)? Holds { get; }

    /// <summary>
    /// Read from the report rather than stored, so the figures cannot be mixed with those of
    /// another machine.
    /// </summary>
    private MachineDefinition Machine => Report.Machine;

    /// <summary>
    /// Runs the full-cycle counts and, for a machine with holds, two simulations before returning,
    /// so call it once per report and keep the result.
    /// </summary>
    internal static FeatureFigures Create(PayoutReport report, BonusValues bonus)
    {
        var machine = report.Machine;
        FullCycleResult? without = null;
        if (machine.ExpandingWild)
        {
            // The configured indexes are dropped here because only the pay table matters for this
            // cycle; the trigger counts build their own mapping.
            var (full, _) = EventCycle.FullTableWithOrigins(machine);
            // Only the expansion is switched off; pay table, reels and lines stay the same, so the
            // difference from the report's base return is what the expansion alone adds.
            without = PayoutCalculator.FullCycle(EventCycle.Evaluator(machine, full, expandingWild: false), machine.BetMinimum);
        }
        // Counted with the wild expanding if the machine's does, so an event that fires only
        // thanks to the expansion is included.
        var triggers = EventCycle.TriggerCounts(machine);
        (FeatureSimulationResult, FeatureSimulationResult)? holds = null;
        if (machine.Hold)
        {
            // Both runs share bonus values, spin count, seed and line bet and differ only in
            // useHolds, so their returns can be subtracted to show the effect of holds.
            holds = (FeatureSimulator.Simulate(machine, bonus, HoldSimulationSpins, HoldSimulationSeed, machine.DefLineBet, useHolds: false),
                FeatureSimulator.Simulate(machine, bonus, HoldSimulationSpins, HoldSimulationSeed, machine.DefLineBet, useHolds: true));
        }
        return new FeatureFigures(report, bonus, without, triggers, holds);
    }

    /// <summary>The share of spins on which an action fires, from 0 to 1.</summary>
    public double TriggerProbability(SlotEventAction action) => Triggers[(int)action] / (double)Report.Cycle.Combinations;

    /// <summary>The jackpots' figures at a line bet (the odds and mean amounts do not depend on it).</summary>
    public IReadOnlyList<JackpotFigures> Jackpots(int lineBet) =>
        Machine.Jackpots.Where(j => j.SymbolId >= 0).Select(j => JackpotOdds.Figures(Machine, j, TotalBet(lineBet))).ToArray();

    /// <summary>
    /// Coins staked per spin, the divisor of the feature returns. The cast comes before the
    /// multiplication so that the product is formed in 64 bits and does not overflow an int.
    /// </summary>
    public long TotalBet(int lineBet) => (long)lineBet * Machine.BetMinimum;

    /// <summary>The paid spin's return without the expanding wild, in percent (the machine's own when its wild does not expand).</summary>
    public double BaseReturnWithoutExpansion(int lineBet) => WithoutExpansion is { } c
        ? 100.0 * c.WinUnits / (double)c.Combinations * (Machine.UseLineBetMultiplier ? lineBet : 1) / TotalBet(lineBet)
        : Report.BaseReturn(lineBet);

    /// <summary>What the expanding wild adds to the paid spin's return, in percent of the bet.</summary>
    public double ExpandingWildReturn(int lineBet) => Report.BaseReturn(lineBet) - BaseReturnWithoutExpansion(lineBet);

    /// <summary>Spins a paid spin gives in all, free spins played out.</summary>
    public double SpinsPerPaidSpin(int lineBet)
    {
        double free = Report.FreeSpinsPerSpin(lineBet);
        // The sum of 1 + F + F² + ..., since free spins can award more free spins: F = 0.2 gives
        // 1.25 spins. From F = 1 on the series has no finite sum and the formula would divide by
        // zero or turn negative, so infinity is returned and carries through to the returns built
        // on it.
        return free >= 1 ? double.PositiveInfinity : 1 / (1 - free);
    }

    /// <summary>A feature's return in percent of the bet from its coins per spin, free spins played out.</summary>
    private double Return(double coinsPerSpin, int lineBet) => 100.0 * coinsPerSpin * SpinsPerPaidSpin(lineBet) / TotalBet(lineBet);

    /// <summary>
    /// Sums the expected coins per spin of the jackpots. The amounts do not grow with the bet, so
    /// the percentage shrinks as the bet rises: 0.5 coins per spin is 2.5 % of a total bet of 20
    /// but 0.25 % of 200, before free spins. The figures are worked out anew on each call.
    /// </summary>
    public double JackpotReturn(int lineBet) => Return(Jackpots(lineBet).Sum(j => j.HitProbability * j.MeanAmount), lineBet);

    /// <summary>
    /// Takes figures already computed, which may come from another line bet because odds and mean
    /// amount do not depend on it; only the total bet and the free spins follow lineBet.
    /// </summary>
    public double JackpotReturn(int lineBet, JackpotFigures jackpot) => Return(jackpot.HitProbability * jackpot.MeanAmount, lineBet);

    /// <summary>
    /// Trigger probability times mean sector coins. The mean is taken at the actual total bet
    /// because the clamping of each sector's coins can make it differ from the plain multiple.
    /// </summary>
    public double WheelReturn(int lineBet) => Return(TriggerProbability(SlotEventAction.ShowFortuneWheel) * Bonus.WheelMeanCoins(TotalBet(lineBet)), lineBet);

    /// <summary>
    /// Trigger probability times mean chest coins, with the chest's bounds worked out at this total
    /// bet.
    /// </summary>
    public double ChestReturn(int lineBet) => Return(TriggerProbability(SlotEventAction.ShowChestMiniGame) * Bonus.ChestMeanCoins(TotalBet(lineBet)), lineBet);

    /// <summary>Everything counted: lines, scatters, free spins, jackpots, bonus wheel and chest (holds not used), in percent.</summary>
    public double TotalReturn(int lineBet) => Report.ReturnToPlayer(lineBet) + JackpotReturn(lineBet) + WheelReturn(lineBet) + ChestReturn(lineBet);

    /// <summary>
    /// Percentages for the text output: four decimals in any culture, and a word in place of a
    /// value that is not finite.
    /// </summary>
    private static string P(double value) => double.IsFinite(value) ? value.ToString("F4", CultureInfo.InvariantCulture) : "infinite";

    /// <summary>
    /// Turns a probability into mean spins between hits, so 0.004 gives "250.0"; zero is caught
    /// first because its inverse is infinite.
    /// </summary>
    private static string OneIn(double probability) => probability > 0 ? (1 / probability).ToString("F1", CultureInfo.InvariantCulture) : "never";

    /// <summary>
    /// For JSON numbers: Utf8JsonWriter throws on infinity and NaN, so -1 stands in for them.
    /// </summary>
    private static double Round(double value, int decimals) => double.IsFinite(value) ? Math.Round(value, decimals) : -1;

    /// <summary>
    /// The names also become JSON values and the start of property names such as
    /// "minimumBetReturn", so renaming one changes the output format.
    /// </summary>
    private (string Name, int LineBet)[] Bets() =>
        [("minimum", 1), ("default", Machine.DefLineBet), ("maximum", Machine.MaxLineBet)];

    /// <summary>
    /// Lists what triggers an action, such as "3 scatters", with pay lines in brackets. PayLine is
    /// taken to be set whenever the binding is not a scatter one.
    /// </summary>
    private string EntriesOf(SlotEventAction action) => string.Join(", ", Machine.SlotEvents.Where(b => b.Action == action)
        .Select(b => b.IsScatter ? $"{b.ScattersCount} scatters" : "[" + string.Join(", ", b.PayLine!) + "]"));

    /// <summary>
    /// Sets which actions are reported and in what order; an action missing here is still counted
    /// in Triggers but appears in neither output.
    /// </summary>
    private static readonly SlotEventAction[] Actions =
        [SlotEventAction.ShowFortuneWheel, SlotEventAction.ShowChestMiniGame, SlotEventAction.AddLevelProgress_50, SlotEventAction.AddLevelProgress_100, SlotEventAction.AddBonusHolds];

    /// <summary>
    /// Appends to the caller's builder. Single figures are at the default line bet; jackpot returns
    /// and totals are shown at all three bets.
    /// </summary>
    public void AppendText(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var m = Machine;
        int def = m.DefLineBet;
        var inv = CultureInfo.InvariantCulture;
        text.Append("\nFeatures (exact over the full cycle unless marked; every spin, paid or free, can win them, free spins played out)\n");
        text.Append(inv, $"Base game (paid spin):     {P(Report.BaseReturn(def))} %\n");
        // The free spins' share is what remains of the report's return once the paid spin's own
        // part is taken away.
        text.Append(inv, $"Free spins:                {P(Report.ReturnToPlayer(def) - Report.BaseReturn(def))} % (lines and scatters of the free spins)\n");
        if (m.ExpandingWild)
        {
            text.Append(inv, $"Expanding wild:            {P(ExpandingWildReturn(def))} % of the paid spin (paid spin {P(BaseReturnWithoutExpansion(def))} % without it, {P(Report.BaseReturn(def))} % with it)\n");
        }
        else
        {
            text.Append("Expanding wild:            none\n");
        }
        text.Append("Jackpots (amounts do not scale with the bet; each counted at its mean amount when won: start + growth x mean spins between wins)\n");
        foreach (var j in Jackpots(def))
        {
            // The figures carry only the name back to the configuration, so this lookup relies on
            // jackpot names being distinct within a machine.
            var definition = m.Jackpots.First(d => d.Name == j.Name);
            text.Append(inv, $"  {j.Name}: exactly {definition.SymbolsCount} x {m.Symbols[definition.SymbolId].Name}, hit {P(100 * j.HitProbability)} % of spins (once in {OneIn(j.HitProbability)}), mean amount {j.MeanAmount.ToString("F1", inv)} coins, return {string.Join(" / ", Bets().Select(b => P(JackpotReturn(b.LineBet, j)) + " %"))} at line bet {string.Join(" / ", Bets().Select(b => b.LineBet))}\n");
        }
        // The wheel mean is a plain average: the shared sectors sum to 66 over 12, or 5.5. The
        // chest mean is divided back from coins because the excluded upper bound makes it depend
        // slightly on the bet: coins 40 to 199 at a total bet of 20 average 119.5, or 5.975 bets.
        text.Append(inv, $"Bonus values: wheel sectors {string.Join(" ", Bonus.WheelSectors)} (mean {Bonus.WheelMeanMultiple.ToString("F4", inv)} x total bet); chest coins from {Bonus.ChestMinMultiple} up to {Bonus.ChestMaxMultiple} x total bet, the upper bound excluded (mean {(Bonus.ChestMeanCoins(TotalBet(def)) / TotalBet(def)).ToString("F4", inv)} x total bet at line bet {def})\n");
        text.Append("Slot events (trigger frequency per spin; a spin fires each action once)\n");
        foreach (var action in Actions)
        {
            // An action the machine binds to nothing is left out rather than shown as never
            // firing.
            if (!m.SlotEvents.Any(b => b.Action == action))
            {
                continue;
            }
            double p = TriggerProbability(action);
            string value = action switch
            {
                SlotEventAction.ShowFortuneWheel => $", expected {Bonus.WheelMeanMultiple.ToString("F4", inv)} x total bet = {Bonus.WheelMeanCoins(TotalBet(def)).ToString("F1", inv)} coins at line bet {def}, return {P(WheelReturn(def))} %",
                SlotEventAction.ShowChestMiniGame => $", expected {Bonus.ChestMeanCoins(TotalBet(def)).ToString("F1", inv)} coins at line bet {def}, return {P(ChestReturn(def))} %",
                SlotEventAction.AddBonusHolds => ", pays no coins itself (see holds)",
                _ => ", pays no coins",
            };
            text.Append(inv, $"  {action} on {EntriesOf(action)}: {P(100 * p)} % of spins (once in {OneIn(p)}){value}\n");
        }
        text.Append("Total return (base game, free spins, jackpots, bonus wheel and chest; holds not used)\n");
        foreach (var (name, lineBet) in Bets())
        {
            // The five parts in parentheses add up to the total, apart from rounding in the last
            // decimal.
            text.Append(inv, $"  {name} line bet {lineBet} (total bet {TotalBet(lineBet)}): {P(TotalReturn(lineBet))} % (base {P(Report.BaseReturn(lineBet))}, free spins {P(Report.ReturnToPlayer(lineBet) - Report.BaseReturn(lineBet))}, jackpots {P(JackpotReturn(lineBet))}, wheel {P(WheelReturn(lineBet))}, chest {P(ChestReturn(lineBet))})\n");
        }
        if (Holds is { } holds)
        {
            text.Append(inv, $"Holds (simulation, seed {HoldSimulationSeed}, {HoldSimulationSpins} paid spins at line bet {def}, every feature counted at its mean pay):\n");
            text.Append("  rule: after a paid spin that credited nothing, hold the leftmost reels (at most 2, no more than the holds left) showing the highest-paying symbol in the window\n");
            // The two-part format forces a plus sign on gains; the bonus and reel counts come from
            // the run with holds.
            text.Append(inv, $"  without holds {P(holds.Without.ReturnToPlayer)} %, with holds {P(holds.With.ReturnToPlayer)} %: holds change the return by {(holds.With.ReturnToPlayer - holds.Without.ReturnToPlayer).ToString("+0.0000;-0.0000", inv)} % ({holds.With.HoldBonuses} hold bonuses, {holds.With.HeldReelSpins} held reel-spins)\n");
        }
    }

    /// <summary>
    /// Writes a named "features" object, so the writer must already be inside an open JSON object;
    /// flushing is left to the caller.
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        var m = Machine;
        int def = m.DefLineBet;
        w.WriteStartObject("features");
        w.WriteNumber("baseGameReturn", Round(Report.BaseReturn(def), 4));
        w.WriteNumber("freeSpinsReturn", Round(Report.ReturnToPlayer(def) - Report.BaseReturn(def), 4));
        // Written for every machine: without an expanding wild both returns are the same number
        // and this is 0.
        w.WriteNumber("expandingWildReturn", Round(ExpandingWildReturn(def), 4));
        w.WriteStartArray("jackpots");
        foreach (var j in Jackpots(def))
        {
            w.WriteStartObject();
            w.WriteString("name", j.Name);
            // Six decimals here, against four for returns, because hit rates can be very small
            // percentages.
            w.WriteNumber("hitFrequency", Round(100 * j.HitProbability, 6));
            w.WriteNumber("meanSpinsBetweenWins", Round(j.MeanSpinsBetweenWins, 1));
            w.WriteNumber("meanAmount", Round(j.MeanAmount, 1));
            foreach (var (name, lineBet) in Bets())
            {
                w.WriteNumber(name + "BetReturn", Round(JackpotReturn(lineBet, j), 4));
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("bonusValues");
        w.WriteStartArray("wheelSectors");
        foreach (int s in Bonus.WheelSectors)
        {
            w.WriteNumberValue(s);
        }
        w.WriteEndArray();
        w.WriteNumber("wheelMeanTotalBets", Round(Bonus.WheelMeanMultiple, 4));
        w.WriteNumber("chestMinTotalBets", Bonus.ChestMinMultiple);
        w.WriteNumber("chestMaxTotalBetsExcluded", Bonus.ChestMaxMultiple);
        w.WriteEndObject();
        w.WriteStartArray("events");
        foreach (var action in Actions.Where(a => m.SlotEvents.Any(b => b.Action == a)))
        {
            w.WriteStartObject();
            w.WriteString("action", action.ToString());
            w.WriteString("entries", EntriesOf(action));
            // The raw number of combinations, which lets a reader recompute the frequency without
            // rounding.
            w.WriteNumber("triggers", Triggers[(int)action]);
            w.WriteNumber("triggerFrequency", Round(100 * TriggerProbability(action), 6));
            // Only the wheel and the chest pay coins, so readers must treat expectedCoins and
            // return as optional properties.
            if (action == SlotEventAction.ShowFortuneWheel)
            {
                w.WriteNumber("expectedCoins", Round(Bonus.WheelMeanCoins(TotalBet(def)), 4));
                w.WriteNumber("return", Round(WheelReturn(def), 4));
            }
            else if (action == SlotEventAction.ShowChestMiniGame)
            {
                w.WriteNumber("expectedCoins", Round(Bonus.ChestMeanCoins(TotalBet(def)), 4));
                w.WriteNumber("return", Round(ChestReturn(def), 4));
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("totalReturn");
        foreach (var (name, lineBet) in Bets())
        {
            w.WriteStartObject();
            w.WriteString("bet", name);
            w.WriteNumber("lineBet", lineBet);
            w.WriteNumber("total", Round(TotalReturn(lineBet), 4));
            w.WriteNumber("base", Round(Report.BaseReturn(lineBet), 4));
            w.WriteNumber("freeSpins", Round(Report.ReturnToPlayer(lineBet) - Report.BaseReturn(lineBet), 4));
            w.WriteNumber("jackpots", Round(JackpotReturn(lineBet), 4));
            w.WriteNumber("wheel", Round(WheelReturn(lineBet), 4));
            w.WriteNumber("chest", Round(ChestReturn(lineBet), 4));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // The whole object is absent for a machine without holds.
        if (Holds is { } holds)
        {
            w.WriteStartObject("holdSimulation");
            w.WriteNumber("seed", HoldSimulationSeed);
            w.WriteNumber("paidSpins", HoldSimulationSpins);
            // The same rule is spelled out in AppendText; both texts must change together if the
            // simulated strategy does.
            w.WriteString("rule", "after a paid spin that credited nothing, hold the leftmost reels (at most 2, no more than the holds left) showing the highest-paying symbol in the window");
            w.WriteNumber("withoutHolds", Round(holds.Without.ReturnToPlayer, 4));
            w.WriteNumber("withHolds", Round(holds.With.ReturnToPlayer, 4));
            // Subtracted before rounding, so it may differ by 0.0001 from the difference of the
            // two rounded values above.
            w.WriteNumber("change", Round(holds.With.ReturnToPlayer - holds.Without.ReturnToPlayer, 4));
            w.WriteNumber("holdBonuses", holds.With.HoldBonuses);
            w.WriteNumber("heldReelSpins", holds.With.HeldReelSpins);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}
