using System.Globalization;
using System.Text;
using System.Text.Json;
using RealmReels.Game.Progression;

namespace RealmReels.Game.Slot;

/// <summary>
/// What a machine's features add to its return: the expanding wild (the full cycle with and without
/// it), each jackpot's exact odds and mean amount, each slot event's exact trigger frequency with the
/// expected value of the bonus wheel and the chest, the total return at the minimum, default and
/// maximum line bet, the level-up rewards of a new player, and for a machine with holds what they add
/// by the game's hold rules, for a simple rule and for the best play the report computes.
/// Every spin, paid or free, can win every feature; the free spins a spin awards are played out, a paid
/// spin giving 1 / (1 - F) spins in all (F the free spins awarded per spin).
/// </summary>
public sealed class FeatureFigures
{
    /// <summary>Rounds of holds played per strategy, their seed and streams (see <see cref="HoldPlay.Value"/>).</summary>
    public const long HoldRounds = 1_000_000;
    public const ulong HoldSeed = 1;
    public const int HoldStreams = 16;

    /// <summary>The new player the level rewards are counted for: paid spins from level progress 0, and how many players.</summary>
    public const int LevelSpins = 1_000;
    public const int LevelPlayers = 2_000;

    private FeatureFigures(PayoutReport report, BonusValues bonus, FullCycleResult? withoutExpansion, long[] triggers, HoldFigures? holds, LevelRewardFigures levels)
    {
        Report = report;
        Bonus = bonus;
        WithoutExpansion = withoutExpansion;
        Triggers = triggers;
        Holds = holds;
        Levels = levels;
    }

    public PayoutReport Report { get; }

    public BonusValues Bonus { get; }

    /// <summary>The full cycle with the wild not expanding (only for a machine whose wild expands).</summary>
    public FullCycleResult? WithoutExpansion { get; }

    /// <summary>Combinations on which each action fires, indexed by <see cref="SlotEventAction"/>.</summary>
    public IReadOnlyList<long> Triggers { get; }

    /// <summary>What holds add at the default line bet, for each strategy (only for a machine with holds).</summary>
    public HoldFigures? Holds { get; }

    /// <summary>The level-up rewards of a new player at the default line bet.</summary>
    public LevelRewardFigures Levels { get; }

    /// <summary>
    /// Read from the report rather than stored, so the figures cannot be mixed with those of
    /// another machine.
    /// </summary>
    private MachineDefinition Machine => Report.Machine;

    /// <summary>The exact parts: the cycle without the expanding wild and the event trigger counts.</summary>
    internal static (FullCycleResult? WithoutExpansion, long[] Triggers) CreateExact(MachineDefinition machine, IReadOnlyList<PayLine> full, long[] triggers)
    {
        FullCycleResult? without = null;
        if (machine.ExpandingWild)
        {
            without = PayoutCalculator.FullCycle(EventCycle.Evaluator(machine, full, expandingWild: false), machine.BetMinimum);
        }
        return (without, triggers);
    }

    internal static FeatureFigures Create(PayoutReport report, BonusValues bonus, (FullCycleResult? WithoutExpansion, long[] Triggers) exact)
    {
        var machine = report.Machine;
        var (without, triggers) = exact;
        HoldFigures? holds = machine.Hold ? HoldFigures.Create(machine, bonus, machine.DefLineBet, HoldRounds, HoldSeed, HoldStreams) : null;
        var levels = LevelRewards.NewPlayer(machine, machine.DefLineBet, LevelSpins, LevelPlayers);
        return new FeatureFigures(report, bonus, without, triggers, holds, levels);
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

    /// <summary>Every coin the machine pays counted: lines, scatters, free spins, jackpots, bonus wheel and chest (holds not used), in percent.</summary>
    public double TotalReturn(int lineBet) => Report.ReturnToPlayer(lineBet) + JackpotReturn(lineBet) + WheelReturn(lineBet) + ChestReturn(lineBet);

    /// <summary>The total at the default line bet with the holds played at their best (the total itself on a machine without holds).</summary>
    public double TotalWithBestHolds => TotalReturn(Machine.DefLineBet) + (Holds?.Best.Change ?? 0);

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

    public void AppendText(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var m = Machine;
        int def = m.DefLineBet;
        var inv = CultureInfo.InvariantCulture;
        text.Append("\nFeatures (exact over the full cycle unless marked; every spin, paid or free, can win them, free spins played out)\n");
        text.Append(inv, $"Base game (paid spin):     {P(Report.BaseReturn(def))} %\n");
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
            var definition = m.Jackpots.First(d => d.Name == j.Name);
            text.Append(inv, $"  {j.Name}: exactly {definition.SymbolsCount} x {m.Symbols[definition.SymbolId].Name}, hit {P(100 * j.HitProbability)} % of spins (once in {OneIn(j.HitProbability)}), mean amount {j.MeanAmount.ToString("F1", inv)} coins, return {string.Join(" / ", Bets().Select(b => P(JackpotReturn(b.LineBet, j)) + " %"))} at line bet {string.Join(" / ", Bets().Select(b => b.LineBet))}\n");
        }
        text.Append(inv, $"Bonus values: wheel sectors {string.Join(" ", Bonus.WheelSectors)} (mean {Bonus.WheelMeanMultiple.ToString("F4", inv)} x total bet); chest coins from {Bonus.ChestMinMultiple} up to {Bonus.ChestMaxMultiple} x total bet, the upper bound excluded (mean {(Bonus.ChestMeanCoins(TotalBet(def)) / TotalBet(def)).ToString("F4", inv)} x total bet at line bet {def})\n");
        text.Append("Slot events (trigger frequency per spin; a spin fires each action once)\n");
        foreach (var action in Actions)
        {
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
        text.Append("Total return (every coin the machine pays: base game, free spins, jackpots, bonus wheel and chest; holds not used, see below)\n");
        foreach (var (name, lineBet) in Bets())
        {
            text.Append(inv, $"  {name} line bet {lineBet} (total bet {TotalBet(lineBet)}): {P(TotalReturn(lineBet))} % (base {P(Report.BaseReturn(lineBet))}, free spins {P(Report.ReturnToPlayer(lineBet) - Report.BaseReturn(lineBet))}, jackpots {P(JackpotReturn(lineBet))}, wheel {P(WheelReturn(lineBet))}, chest {P(ChestReturn(lineBet))})\n");
        }
        if (Holds is { } holds)
        {
            double total = TotalReturn(def);
            text.Append(inv, $"Holds (by the game's hold rules at line bet {def}: {HoldRounds:N0} rounds of holds per rule, each from a hold bonus on a combination that wins it, seed {HoldSeed}, {HoldStreams} streams; a spin counted at its exact expected coins for the reels held; +- one standard error)\n");
            text.Append(inv, $"  rules: a hold bonus offers {HoldRules.OptionCount} hidden options of 1-{Machine.HoldBonusMaxHolds} holds and up to {Machine.HoldBonusMaxSpins} hold spins; a spin with a reel held grants no hold bonus; a paid spin spends a hold spin and a hold per held reel; both clear when either runs out; at most {HoldRules.DefaultMaxHeld} reels held\n");
            foreach (var value in new[] { holds.AfterLoss, holds.Best })
            {
                var (low, high) = value.Interval;
                text.Append(inv, $"  {HoldFigures.Describe(value.Strategy)}: {Signed(value.Change)} +- {value.StandardError.ToString("F4", inv)} % (95 % interval {Signed(low)} to {Signed(high)}), total {P(total + value.Change)} %; a round: {(value.MeanGain / TotalBet(def)).ToString("F2", inv)} total bets gained over {value.MeanPaidSpins.ToString("F2", inv)} paid spins, {value.MeanHeldReelSpins.ToString("F2", inv)} held reel-spins, {value.MeanBonuses.ToString("F3", inv)} bonuses\n");
            }
            text.Append(inv, $"  without holds {P(total)} % (the exact total); a round of holds opens once in {(1 / holds.PaidSpinTriggerProbability).ToString("F1", inv)} paid spins\n");
        }
        text.Append(inv, $"Total with every coin feature counted, holds at their best play: {P(TotalWithBestHolds)} % at line bet {def}\n");
        text.Append(inv, $"Level rewards (not in the totals): about {Levels.ShareOfBet.ToString("F1", inv)} % of the bet (+- {Levels.ShareStandardError.ToString("F1", inv)}) for a new player in the first {Levels.PaidSpins:N0} spins at line bet {def}: {Levels.MeanLevels.ToString("F2", inv)} levels of {LevelProgressRules.GameLevelUpReward:N0} coins ({Levels.Players:N0} seeded players, free spins played)\n");
    }

    private static string Signed(double value) => value.ToString("+0.0000;-0.0000", CultureInfo.InvariantCulture);

    public void WriteJson(Utf8JsonWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        var m = Machine;
        int def = m.DefLineBet;
        w.WriteStartObject("features");
        w.WriteNumber("baseGameReturn", Round(Report.BaseReturn(def), 4));
        w.WriteNumber("freeSpinsReturn", Round(Report.ReturnToPlayer(def) - Report.BaseReturn(def), 4));
        w.WriteNumber("expandingWildReturn", Round(ExpandingWildReturn(def), 4));
        w.WriteStartArray("jackpots");
        foreach (var j in Jackpots(def))
        {
            w.WriteStartObject();
            w.WriteString("name", j.Name);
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
            w.WriteNumber("triggers", Triggers[(int)action]);
            w.WriteNumber("triggerFrequency", Round(100 * TriggerProbability(action), 6));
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
        if (Holds is { } holds)
        {
            w.WriteStartObject("holds");
            w.WriteNumber("seed", HoldSeed);
            w.WriteNumber("rounds", HoldRounds);
            w.WriteNumber("streams", HoldStreams);
            w.WriteNumber("bonusMaxHolds", Machine.HoldBonusMaxHolds);
            w.WriteNumber("bonusMaxSpins", Machine.HoldBonusMaxSpins);
            w.WriteNumber("withoutHolds", Round(TotalReturn(def), 4));
            w.WriteNumber("paidSpinsPerRound", Round(1 / holds.PaidSpinTriggerProbability, 1));
            foreach (var value in new[] { holds.AfterLoss, holds.Best })
            {
                w.WriteStartObject(value.Strategy == HoldStrategy.BestValue ? "bestPlay" : "afterLoss");
                w.WriteString("rule", HoldFigures.Describe(value.Strategy));
                w.WriteNumber("change", Round(value.Change, 4));
                w.WriteNumber("standardError", Round(value.StandardError, 4));
                w.WriteNumber("total", Round(TotalReturn(def) + value.Change, 4));
                w.WriteNumber("roundGainTotalBets", Round(value.MeanGain / TotalBet(def), 4));
                w.WriteNumber("roundPaidSpins", Round(value.MeanPaidSpins, 4));
                w.WriteNumber("roundHeldReelSpins", Round(value.MeanHeldReelSpins, 4));
                w.WriteNumber("roundBonuses", Round(value.MeanBonuses, 4));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteNumber("totalWithBestHolds", Round(TotalWithBestHolds, 4));
        w.WriteStartObject("levelRewards");
        w.WriteNumber("paidSpins", Levels.PaidSpins);
        w.WriteNumber("players", Levels.Players);
        w.WriteNumber("meanLevels", Round(Levels.MeanLevels, 4));
        w.WriteNumber("shareOfBet", Round(Levels.ShareOfBet, 4));
        w.WriteNumber("shareStandardError", Round(Levels.ShareStandardError, 4));
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
