/*
 * Turns a command line into a printed forecast of a player's balance. Run reads the options, finds
 * the machine, measures the seconds per spin and passes them to Simulate, which adds the game's
 * reward settings and leaves the day-by-day work to EconomySimulation. ToText and ToJson then
 * format the finished EconomyResult and change nothing in it. The class writes its output only
 * after the simulation has ended, so a refused option or a missing machine leaves just the error
 * line.
 */
using System.Globalization;
using System.Text;
using RealmReels.Game;
using RealmReels.Game.Progression;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Commands;

/// <summary>
/// <c>economy [--days N] [--seed S] [--minutes M] [--json]</c>: a month (by default) of a player who
/// comes back daily and plays Viking at its smallest bet for a few minutes, with the game's reward
/// configuration; prints a table per day. The time one paid spin takes is measured first by auto-playing
/// the real machine scene, so the spins per visit follow the machine's real pace.
/// </summary>
internal static class EconomyCommand
{
    /// <summary>
    /// Returned by the body after the output is written, and passed on unchanged by
    /// CommandSyntax.Run; a bad value ends with CommandSyntax.BadInput, 2, instead.
    /// </summary>
    public const int Ok = 0;

    /// <summary>The machine the simulated player plays.</summary>
    public const string MachineName = "viking";

    /// <summary>
    /// The overload that fits the delegate type in CommandTable.Commands; it supplies the console
    /// and the default machine folder.
    /// </summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, MachineLoader.DefaultDirectory);

    /// <summary>
    /// Takes the writers and the machine folder from the caller, so the output can be captured.
    /// Only a CommandLineException becomes an error line; other exceptions go through to the
    /// caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, string machinesDirectory) =>
        CommandTable.Economy.Run(args, output, error, options =>
        {
            // The casts to int cannot overflow, because Long has already refused values outside
            // the limits: "--days 0" throws, prints "--days must be a whole number from 1 to 3650"
            // with the rejected text, and exits with 2.
            int days = (int)options.Long("--days", 1, 3_650, required: false, fallback: 30);
            int minutes = (int)options.Long("--minutes", 1, 1_440, required: false, fallback: 10);
            ulong seed = options.Seed("--seed", 1);
            // Both a machine that is not found and one without a definition end in the throw, and
            // so in one error line.
            var machine = MachineLoader.Find(MachineLoader.LoadAll(machinesDirectory), MachineName)?.Definition
                ?? throw new CommandLineException("machine \"" + MachineName + "\" is unavailable");
            // Comes after the options are read, so a bad value is refused before the measurement
            // starts, and before Simulate, whose plan needs the pace.
            double pace = EconomySimulation.MeasureSecondsPerSpin(machine);
            var result = Simulate(machine, days, minutes, seed, pace);
            output.Write(options.Has("--json") ? ToJson(result) : ToText(result));
            return Ok;
        });

    /// <summary>The month with the game's configuration objects.</summary>
    public static EconomyResult Simulate(MachineDefinition machine, int days, int minutes, ulong seed, double secondsPerSpin) =>
        EconomySimulation.Run(
            machine,
            new EconomyPlan(days, minutes, seed, secondsPerSpin),
            EconomySettings.Game,
            DailyRewardSettings.Lobby,
            TimeGiftSettings.Game,
            new DailySpinConfig(),
            AchievementsConfig.Default,
            SecondRealm);

    /// <summary>The machine a daily player saves for first: the cheapest one that is bought.</summary>
    public static LobbyMachine SecondRealm => LobbyMachines.Locked.MinBy(m => m.Price)!;

    /// <summary>
    /// Lines end in an explicit "\n" and numbers use the invariant culture, so the text does not
    /// vary with the platform or its language.
    /// </summary>
    public static string ToText(EconomyResult result)
    {
        var plan = result.Plan;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Economy of a daily player: {plan.Days} days, {plan.Minutes} minutes a day on {result.Machine} at bet {result.TotalBet}, seed {plan.Seed}\n");
        text.Append(CultureInfo.InvariantCulture, $"One paid spin takes {plan.SecondsPerSpin:F2} game seconds (measured on the machine scene's auto-play): {plan.SpinsPerVisit} paid spins a visit\n\n");
        // Header, alignment row and the row written per day must keep the same 13 columns in the
        // same order, or the Markdown table breaks.
        text.Append("| Day | Start | Daily | Gift | Wheel | Achievements | Level-ups | Spins | Bet | Won | Bought | End | Lowest |\n");
        text.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var d in result.Days)
        {
            text.Append(CultureInfo.InvariantCulture, $"| {d.Day} | {d.StartBalance} | {d.Daily} | {d.Gift} | {d.Wheel} | {d.Achievements} | {d.LevelUps} | {d.PaidSpins} | {d.CoinsBet} | {d.CoinsWon} | {d.Purchase} | {d.EndBalance} | {d.LowestBalance} |\n");
        }
        long bet = result.Days.Sum(d => d.CoinsBet), won = result.Days.Sum(d => d.CoinsWon);
        // The factor 100.0 forces a floating-point division: 1900 won on 2000 bet gives 95.00.
        // With nothing bet the share is 0.00 instead of a division by zero. Min throws on an empty
        // list, so the result must hold at least one day.
        text.Append(CultureInfo.InvariantCulture, $"\nTotal: rewards {result.Days.Sum(d => d.Rewards)}, bet {bet}, won {won} ({(bet == 0 ? 0 : 100.0 * won / bet):F2} % returned), lowest balance {result.Days.Min(d => d.LowestBalance)}\n");
        // Counts days and spins separately: missed spins of 0, 3 and 2 over three days read as 2
        // days and 5 spins.
        text.Append(result.EverShort
            ? string.Create(CultureInfo.InvariantCulture, $"The player could not cover the bet on {result.Days.Count(d => d.SpinsMissed > 0)} of the days ({result.Days.Sum(d => d.SpinsMissed)} spins missed).\n")
            : "The player could always cover the bet.\n");
        // Without a goal no line is written; with one, a null GoalDay means that it was not bought
        // within the plan.
        if (result.Goal is { } goal)
        {
            text.Append(result.GoalDay is { } day
                ? string.Create(CultureInfo.InvariantCulture, $"{goal.Name} ({goal.Price} coins) bought at the end of day {day}.\n")
                : string.Create(CultureInfo.InvariantCulture, $"{goal.Name} ({goal.Price} coins) not bought within {result.Plan.Days} days.\n"));
        }
        return text.ToString();
    }

    public static string ToJson(EconomyResult result) =>
        JsonText.WriteLine(w =>
        {
            w.WriteStartObject();
            w.WriteString("machine", result.Machine);
            w.WriteNumber("totalBet", result.TotalBet);
            w.WriteNumber("days", result.Plan.Days);
            w.WriteNumber("minutes", result.Plan.Minutes);
            w.WriteNumber("seed", result.Plan.Seed);
            // Written unrounded, while ToText shows two decimals.
            w.WriteNumber("secondsPerSpin", result.Plan.SecondsPerSpin);
            w.WriteNumber("spinsPerVisit", result.Plan.SpinsPerVisit);
            w.WriteBoolean("everShort", result.EverShort);
            // Without a goal, all three goal properties are left out; a goal that was not reached
            // has "goalDay" set to null, so a reader can tell the two apart.
            if (result.Goal is { } goal)
            {
                w.WriteString("goal", goal.Name);
                w.WriteNumber("goalPrice", goal.Price);
                if (result.GoalDay is { } day)
                {
                    w.WriteNumber("goalDay", day);
                }
                else
                {
                    w.WriteNull("goalDay");
                }
            }
            // One object per day, in the order of the result. It carries spinsMissed, which the
            // text table lacks, but no totals: a reader adds up coinsBet and coinsWon.
            w.WriteStartArray("table");
            foreach (var d in result.Days)
            {
                w.WriteStartObject();
                w.WriteNumber("day", d.Day);
                w.WriteNumber("startBalance", d.StartBalance);
                w.WriteStartObject("rewards");
                w.WriteNumber("daily", d.Daily);
                w.WriteNumber("gift", d.Gift);
                w.WriteNumber("wheel", d.Wheel);
                w.WriteNumber("achievements", d.Achievements);
                w.WriteNumber("levelUps", d.LevelUps);
                w.WriteEndObject();
                w.WriteNumber("paidSpins", d.PaidSpins);
                w.WriteNumber("coinsBet", d.CoinsBet);
                w.WriteNumber("coinsWon", d.CoinsWon);
                w.WriteNumber("endBalance", d.EndBalance);
                w.WriteNumber("lowestBalance", d.LowestBalance);
                w.WriteNumber("spinsMissed", d.SpinsMissed);
                w.WriteNumber("purchase", d.Purchase);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
}
