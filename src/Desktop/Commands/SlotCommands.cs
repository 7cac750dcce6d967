/*
 * Runs three console commands on a slot machine definition: a payout report, a simulation of many
 * spins and the evaluation of one spin at chosen stops. Each command parses its options through
 * its CommandTable syntax, loads the machine by name, hands the calculation to PayoutReport,
 * SpinSimulator or WinResolver, and writes the result as text or, with --json, as JSON. Input is
 * refused by throwing CommandLineException from inside the command body, so nothing has been
 * written to the output at that point. The class holds no state between calls; the private writers
 * share one Utf8JsonWriter and depend on being called in document order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Commands;

/// <summary>
/// Headless commands on the slot machines: the payout report, a simulation of many spins, and the
/// evaluation of one spin at given stop positions. Bad input gets one error line and exit code 2.
/// </summary>
internal static class SlotCommands
{
    public const int Ok = 0;
    /// <summary>
    /// The command bodies here never return this code themselves, since they refuse input by
    /// throwing; SoundCommands returns both constants, so changing a value changes its exit codes
    /// too.
    /// </summary>
    public const int BadInput = 2;

    /// <summary>
    /// The one-argument overloads bind the console and the default machine folder; the longer ones
    /// take writers and a folder, so a caller can capture the output or use other machine files.
    /// </summary>
    public static int Report(string[] args) => Report(args, Console.Out, Console.Error, MachineLoader.DefaultDirectory);

    public static int Simulate(string[] args) => Simulate(args, Console.Out, Console.Error, MachineLoader.DefaultDirectory);

    public static int Spin(string[] args) => Spin(args, Console.Out, Console.Error, MachineLoader.DefaultDirectory);

    /// <summary><c>report --machine NAME [--json]</c>: the machine's payout report.</summary>
    public static int Report(string[] args, TextWriter output, TextWriter error, string machinesDirectory) =>
        Run(CommandTable.Report, args, output, error, options =>
        {
            var machine = LoadMachine(options, machinesDirectory);
            // The bonus wheel and the chest are priced with the machine's values, the ones its scene pays.
            PayoutReport report;
            // A machine whose cycle is too large for the report is turned into a command-line
            // error, so it is reported like any other refused input. Only the creation sits inside
            // the try, so a failure while writing is not caught here.
            try
            {
                report = PayoutReport.Create(machine, machine.Bonus);
            }
            catch (CycleTooLargeException e)
            {
                throw new CommandLineException(e.Message);
            }
            output.Write(options.Has("--json") ? report.ToJson() : report.ToText());
        });

    /// <summary><c>simulate --machine NAME --spins N [--seed S] [--line-bet B] [--threads T] [--json]</c>: plays N paid spins with their free spins and coin features.</summary>
    public static int Simulate(string[] args, TextWriter output, TextWriter error, string machinesDirectory) =>
        Run(CommandTable.Simulate, args, output, error, options =>
        {
            // The machine has to be loaded before the other options are read, because the limit
            // and the default of --line-bet come from it.
            var machine = LoadMachine(options, machinesDirectory);
            // The upper limit of 1,000,000,000,000 does not fit an int, so the count stays a long,
            // unlike the line bet and the thread count, which are narrowed after their range
            // check.
            long spins = options.Long("--spins", 1, 1_000_000_000_000, required: true);
            // Without --seed the same default seed is taken on each run, whereas the play command
            // falls back to the tick count and so varies.
            ulong seed = options.Seed("--seed", RandomMT.DEFAULT_SEED);
            int lineBet = (int)options.Long("--line-bet", 1, machine.MaxLineBet, required: false, fallback: machine.DefLineBet);
            int threads = (int)options.Long("--threads", 1, 4096, required: false, fallback: Environment.ProcessorCount);
            var result = SpinSimulator.Simulate(machine, spins, seed, lineBet, threads);
            if (options.Has("--json"))
            {
                output.Write(JsonText.WriteLine(w => WriteSimulation(w, result)));
                return;
            }
            // The invariant culture keeps a point as the decimal separator whatever the system's
            // language. The empty line before the closing quotes is part of the text: it ends the
            // last figure's line with a line break.
            output.Write(string.Create(CultureInfo.InvariantCulture, $"""
                Simulation of {machine.Title} ({machine.ShortName}): {result.PaidSpins} paid spins at line bet {result.LineBet} (total bet {result.TotalBet}), seed {result.Seed}
                Free spins played: {result.FreeSpinsPlayed} ({result.FreeSpinsAwarded} awarded in {result.FreeSpinAwards} spins){(result.FreeSpinsCut ? ", cut short" : "")}
                Coins bet: {result.CoinsBet}, coins won: {result.CoinsWon}
                Return to player: {result.ReturnToPlayer:F4} % (lines and scatters, free spins played)
                Hit frequency: {result.HitFrequency:F4} %
                Largest win: {result.LargestWin}
                Jackpots: {result.JackpotCoins} coins in {result.JackpotWins} wins ({result.JackpotReturn:F4} %)
                Bonus wheel: {result.WheelCoins} coins in {result.Wheels} turns ({result.WheelReturn:F4} %)
                Chest: {result.ChestCoins} coins in {result.Chests} games ({result.ChestReturn:F4} %)
                Total return: {result.TotalReturn:F4} % (every coin feature; holds not played)

                """));
        });

    /// <summary><c>spin --machine NAME --stops a,b,c,... [--line-bet B] [--json]</c>: evaluates one spin at the given stops.</summary>
    public static int Spin(string[] args, TextWriter output, TextWriter error, string machinesDirectory) =>
        Run(CommandTable.Spin, args, output, error, options =>
        {
            var machine = LoadMachine(options, machinesDirectory);
            int[] stops = options.Stops("--stops", machine);
            int lineBet = (int)options.Long("--line-bet", 1, machine.MaxLineBet, required: false, fallback: machine.DefLineBet);
            // The window as the stops show it, before any wild expands. Only the JSON output uses
            // it, next to the window the wins were evaluated on.
            var drawn = machine.GetWindow(stops, applyExpandingWild: false);
            // Evaluates with the wild expansion switched on and with the machine's full number of
            // lines. The bet is built from the line bet and the machine's minimum, the same two
            // values WriteSpin multiplies for totalBet.
            var spin = WinResolver.Resolve(machine, stops, SpinBet.ForLineBet(lineBet, machine.BetMinimum), expandWild: true, machine.Lines.Count);
            var window = spin.Window;
            var evaluation = spin.Evaluation;
            if (options.Has("--json"))
            {
                output.Write(JsonText.WriteLine(w => WriteSpin(w, machine, stops, lineBet, drawn, spin)));
                return;
            }
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"{machine.Title} ({machine.ShortName}) at stops {string.Join(",", stops)}, line bet {lineBet}\n");
            // Rows form the outer loop so the text reads like the screen, one printed line per
            // row, although the window is indexed by reel first. Each cell holds an index into
            // machine.Symbols. Names are padded to 12 characters to line up: "Wild" gets 8 spaces,
            // and a longer name is kept whole and shifts its row.
            for (int row = 0; row < machine.Rows; row++)
            {
                text.AppendJoin(" ", Enumerable.Range(0, machine.Reels).Select(r => machine.Symbols[window[r, row]].Name.PadRight(12))).Append('\n');
            }
            foreach (int line in evaluation.GetWinLines())
            {
                var win = evaluation.LineWins[line]!;
                text.Append(CultureInfo.InvariantCulture, $"line {line + 1}: {win.SymbolsToString()} pays {win.Pay}, free spins {win.FreeSpins}\n");
            }
            if (evaluation.ScatterWin is { } scatter)
            {
                text.Append(CultureInfo.InvariantCulture, $"scatters: {scatter.Symbols.Count} pay {scatter.Pay}, free spins {scatter.FreeSpins}\n");
            }
            // The closing figures are read from the resolved outcome, not added up from the lines
            // printed above.
            text.Append(CultureInfo.InvariantCulture, $"coins {spin.Outcome.Coins}, free spins {spin.Outcome.FreeSpins}\n");
            output.Write(text.ToString());
        });

    /// <summary>
    /// Adapts a body without a return value to the exit code that the syntax expects. Any normal
    /// return, including the early one after JSON output, gives Ok; an exception passes by that
    /// return and goes to syntax.Run.
    /// </summary>
    private static int Run(CommandSyntax syntax, string[] args, TextWriter output, TextWriter error, Action<ParsedArgs> body) =>
        syntax.Run(args, output, error, options =>
        {
            body(options);
            return Ok;
        });

    /// <summary>
    /// Loads every machine in the folder and then picks one by name. An unknown name and a machine
    /// that was found but has errors get different messages, and only an available result reaches
    /// the return, which relies on such a result having a definition.
    /// </summary>
    private static MachineDefinition LoadMachine(ParsedArgs options, string machinesDirectory)
    {
        string name = options.Text("--machine");
        var results = MachineLoader.LoadAll(machinesDirectory);
        var found = MachineLoader.Find(results, name);
        if (found is null)
        {
            // A load result can lack a definition, so those are dropped before ShortName is read.
            // The list is not filtered by availability.
            var known = results.Where(r => r.Definition is not null).Select(r => r.Definition!.ShortName);
            throw new CommandLineException($"unknown machine \"{name}\" (known: {string.Join(", ", known)})");
        }
        if (!found.IsAvailable)
        {
            throw new CommandLineException($"machine \"{name}\" is unavailable: {string.Join("; ", found.Errors)}");
        }
        return found.Definition!;
    }

    /// <summary>
    /// Percentages are rounded to four places as numbers, so 95.5 stays 95.5 here while the text
    /// output shows 95.5000. The separate returns of jackpots, wheel and chest appear only in the
    /// text; here they are given as coins and counts.
    /// </summary>
    private static void WriteSimulation(Utf8JsonWriter w, SimulationResult result)
    {
        w.WriteStartObject();
        w.WriteString("machine", result.Machine);
        w.WriteNumber("seed", result.Seed);
        w.WriteNumber("lineBet", result.LineBet);
        w.WriteNumber("totalBet", result.TotalBet);
        w.WriteNumber("spins", result.PaidSpins);
        w.WriteNumber("freeSpinsPlayed", result.FreeSpinsPlayed);
        w.WriteNumber("coinsBet", result.CoinsBet);
        w.WriteNumber("coinsWon", result.CoinsWon);
        w.WriteNumber("returnToPlayer", Math.Round(result.ReturnToPlayer, 4));
        w.WriteNumber("hitFrequency", Math.Round(result.HitFrequency, 4));
        w.WriteNumber("largestWin", result.LargestWin);
        w.WriteNumber("freeSpinsAwarded", result.FreeSpinsAwarded);
        w.WriteNumber("freeSpinAwards", result.FreeSpinAwards);
        w.WriteBoolean("freeSpinsCut", result.FreeSpinsCut);
        w.WriteNumber("jackpotCoins", result.JackpotCoins);
        w.WriteNumber("jackpotWins", result.JackpotWins);
        w.WriteNumber("wheelCoins", result.WheelCoins);
        w.WriteNumber("wheels", result.Wheels);
        w.WriteNumber("chestCoins", result.ChestCoins);
        w.WriteNumber("chests", result.Chests);
        w.WriteNumber("totalReturn", Math.Round(result.TotalReturn, 4));
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the inputs, the machine's lines and pay tables, and then the wins, so the result can
    /// be checked against the rules in the same document. Each WritePropertyName must be followed
    /// by exactly one value, or the writer throws, so such pairs have to be moved together.
    /// </summary>
    private static void WriteSpin(Utf8JsonWriter w, MachineDefinition machine, int[] stops, int lineBet, SlotWindow drawn, ResolvedSpin spin)
    {
        var window = spin.Window;
        var evaluation = spin.Evaluation;
        w.WriteStartObject();
        w.WriteString("machine", machine.ShortName);
        w.WriteString("sceneName", machine.SceneName);
        w.WriteNumber("lineBet", lineBet);
        // Widening before the multiplication keeps the product in 64 bits: a line bet of 200,000
        // times a minimum of 20,000 is 4,000,000,000, beyond an int.
        w.WriteNumber("totalBet", (long)lineBet * machine.BetMinimum);
        WriteInts(w, "stops", stops);
        w.WritePropertyName("window");
        WriteWindow(w, drawn);
        w.WriteBoolean("expandingWild", machine.ExpandingWild);
        w.WritePropertyName("evaluatedWindow");
        WriteWindow(w, window);
        w.WriteStartArray("lines");
        foreach (var line in machine.Lines)
        {
            WriteInts(w, null, line);
        }
        w.WriteEndArray();
        w.WriteNumber("wildId", machine.WildId);
        w.WriteNumber("scatterId", machine.ScatterId);
        w.WriteBoolean("useWild", machine.UseWild);
        w.WriteBoolean("useScatter", machine.UseScatter);
        w.WriteBoolean("useWildInFirstPosition", machine.UseWildInFirstPosition);
        w.WritePropertyName("payTable");
        SlotJson.WritePayTable(w, machine.FullPayTable);
        w.WritePropertyName("scatterPayTable");
        SlotJson.WriteScatterTable(w, machine.ScatterPayTable);
        w.WriteStartArray("winningLines");
        foreach (int line in evaluation.GetWinLines())
        {
            var win = evaluation.LineWins[line]!;
            w.WriteStartObject();
            // The line number counts from 1, as in the text output, while entryIndex stays the
            // zero-based index into the pay table.
            w.WriteNumber("line", line + 1);
            WriteInts(w, "windows", machine.Lines[line]);
            w.WriteNumber("entryIndex", evaluation.LineEntries[line]);
            w.WritePropertyName("entry");
            SlotJson.WritePayLine(w, machine.FullPayTable[evaluation.LineEntries[line]]);
            WriteWin(w, win);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WritePropertyName("scatterWin");
        if (evaluation.ScatterWin is { } scatter)
        {
            w.WriteStartObject();
            w.WriteNumber("scatterCount", evaluation.ScatterCount);
            w.WriteNumber("entryIndex", evaluation.ScatterEntry);
            w.WritePropertyName("entry");
            SlotJson.WriteScatterPay(w, machine.ScatterPayTable[evaluation.ScatterEntry]);
            WriteWin(w, scatter);
            w.WriteEndObject();
        }
        else
        {
            // Without a scatter win the property is still present, with the value null.
            w.WriteNullValue();
        }
        w.WriteStartObject("totals");
        w.WriteNumber("lineWinCoins", evaluation.GetLineWinCoins());
        w.WriteNumber("scatterWinCoins", evaluation.GetScatterWinCoins());
        w.WriteNumber("winCoins", evaluation.GetWinCoins());
        w.WriteNumber("winSpins", evaluation.GetWinSpins());
        w.WriteNumber("payMultiplier", evaluation.GetPayMultiplier());
        w.WriteNumber("freeSpinsMultiplier", evaluation.GetFreeSpinsMultiplier());
        w.WriteNumber("winLinesCount", evaluation.GetWinLinesCount());
        // These two come from the resolved outcome and are the pair the text output prints; the
        // totals above them come from the evaluation.
        w.WriteNumber("coins", spin.Outcome.Coins);
        w.WriteNumber("freeSpins", spin.Outcome.FreeSpins);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Adds its properties to the object the caller has open and neither starts nor ends one, which
    /// lets line wins and the scatter win put their own fields first.
    /// </summary>
    private static void WriteWin(Utf8JsonWriter w, WinData win)
    {
        w.WriteStartArray("symbols");
        foreach (var cell in win.Symbols)
        {
            w.WriteStartObject();
            w.WriteNumber("reel", cell.Reel);
            w.WriteNumber("row", cell.Row);
            w.WriteNumber("id", cell.IconID);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("pay", win.Pay);
        w.WriteNumber("freeSpins", win.FreeSpins);
        w.WriteNumber("payMult", win.PayMult);
        w.WriteNumber("freeSpinsMult", win.FreeSpinsMult);
    }

    /// <summary>
    /// Writes one inner array per reel, so five reels of three rows give five arrays of three ids;
    /// the text output goes row by row instead.
    /// </summary>
    private static void WriteWindow(Utf8JsonWriter w, SlotWindow window)
    {
        w.WriteStartArray();
        for (int r = 0; r < window.Reels; r++)
        {
            WriteInts(w, null, window.Column(r));
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// A null name writes a bare array, for use inside another array or after WritePropertyName; a
    /// given name writes a property and needs an open object.
    /// </summary>
    private static void WriteInts(Utf8JsonWriter w, string? name, IEnumerable<int> values)
    {
        if (name is null)
        {
            w.WriteStartArray();
        }
        else
        {
            w.WriteStartArray(name);
        }
        foreach (int value in values)
        {
            w.WriteNumberValue(value);
        }
        w.WriteEndArray();
    }

    /// <summary>The stop position of each reel, checked against the machine's strips.</summary>
    private static int[] Stops(this ParsedArgs options, string name, MachineDefinition machine)
    {
        string text = options.Text(name);
        // Empty parts are kept, so "1,,3" counts as three stops and is then refused at its empty
        // middle part.
        string[] parts = text.Split(',');
        if (parts.Length != machine.Reels)
        {
            throw new CommandLineException($"{name} needs {machine.Reels} stop positions separated by commas, got \"{text}\"");
        }
        var stops = new int[parts.Length];
        for (int r = 0; r < parts.Length; r++)
        {
            int length = machine.Strips[r].Count;
            // No sign is allowed, so "-1" fails to parse and only the upper bound needs a test.
            // With a strip of 32 symbols, 31 is accepted and 32 refused; a number too large for an
            // int fails to parse as well.
            if (!int.TryParse(parts[r].Trim(), NumberStyles.None | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out stops[r]) || stops[r] >= length)
            {
                throw new CommandLineException($"{name}: stop \"{parts[r]}\" of reel {r + 1} must be a whole number from 0 to {length - 1}");
            }
        }
        return stops;
    }
}
