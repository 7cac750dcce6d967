/*
 * Runs the slot commands inside the test process and checks their exit code, output and error
 * text. Expected figures come from the committed report, from the reference evaluator or from sums
 * over the printed numbers themselves. Run reads the default machine folder; tests that need a
 * defective machine write an altered copy into a temporary folder, pass it to RunIn and delete it
 * afterwards. Success means code 0 with nothing on the error writer, a refusal means code 2 with
 * the reason there. Simulations use fixed seeds, so their figures can be compared exactly or held
 * to narrow ranges.
 */
using System.Text.Json;
using RealmReels.Desktop.Commands;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Commands;

/// <summary>
/// Many expectations follow the machine files: the ranges of the figures, the machine names, the
/// highest stop of a reel and the largest line bet. Editing a machine can call for new numbers
/// here.
/// </summary>
public class SlotCommandsTests
{
    /// <summary>
    /// The tests only read from this folder; altered machines go to a temporary one.
    /// </summary>
    private static readonly string machines = MachineLoader.DefaultDirectory;

    private static (int Code, string Output, string Error) Run(Func<string[], TextWriter, TextWriter, string, int> command, params string[] args) =>
        RunIn(machines, command, args);

    /// <summary>
    /// Report, Simulate and Spin share this signature, which lets one helper run all three and lets
    /// a test loop over commands.
    /// </summary>
    private static (int Code, string Output, string Error) RunIn(string folder, Func<string[], TextWriter, TextWriter, string, int> command, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = command(args, output, error, folder);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Report_prints_the_committed_figures_by_short_or_scene_name()
    {
        var (code, output, error) = Run(SlotCommands.Report, "--machine", "china", "--json");
        Assert.Equal((0, ""), (code, error));
        // Compares the full text, so layout and line ends count as well as figures. After a change
        // to the machine or to the report's format the committed file has to be written again.
        Assert.Equal(File.ReadAllText(Path.Combine(machines, "china.report.json")), output);
        var json = JsonDocument.Parse(output).RootElement;
        // The total with every feature and the best hold play inside the bounds, the pays alone below it.
        double total = json.GetProperty("features").GetProperty("totalWithBestHolds").GetDouble();
        // The figures are percentages. The total is also the upper bound of the next check,
        // because the pays alone are a part of it.
        Assert.InRange(total, 94, 97);
        Assert.InRange(json.GetProperty("returnToPlayer").GetDouble(), 88, total);
        Assert.InRange(json.GetProperty("hitFrequency").GetDouble(), 20, 45);

        // The long scene name must find the same machine as the short one; the heading of the text
        // form shows both its title and its short name.
        var text = Run(SlotCommands.Report, "--machine", "03_China_3X3Hor_Hold_20ways");
        Assert.StartsWith("Payout report: Crimson Lantern Court (china", text.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Report_and_simulate_refuse_at_once_a_machine_whose_free_spins_never_end()
    {
        string folder = Directory.CreateTempSubdirectory("endless-").FullName;
        try
        {
            var text = File.ReadAllText(Path.Combine(machines, "china.json"));
            // Must match the file's text to the letter, spaces included. If it is not found,
            // IndexOf gives -1 and the slice below throws, so the test cannot go on with an
            // unchanged machine.
            const string from = "\"pay\": 990, \"freeSpins\": 0";
            int at = text.IndexOf(from, StringComparison.Ordinal);
            // Only the first match is replaced, the entry that the message calls list[1]. With
            // 1000 free spins for that win, a free spin brings in so many further ones that a
            // round is not expected to end.
            File.WriteAllText(Path.Combine(folder, "china.json"), text[..at] + "\"pay\": 990, \"freeSpins\": 1000" + text[(at + from.Length)..]);
            // Both commands must refuse while loading: a simulation that started on this machine
            // could run on without end.
            foreach (var (command, args) in new (Func<string[], TextWriter, TextWriter, string, int>, string[])[]
            {
                (SlotCommands.Report, new[] { "--machine", "china" }),
                (SlotCommands.Simulate, new[] { "--machine", "china", "--spins", "1000" }),
            })
            {
                var (code, output, error) = RunIn(folder, command, args);
                Assert.Equal((2, ""), (code, output));
                // The message is checked in two pieces so that the computed rate between them
                // stays out of the test.
                Assert.Contains("machine \"china\" is unavailable: china.json: payTable.list[1].freeSpins: free spins re-trigger ", error, StringComparison.Ordinal);
                Assert.Contains("per free spin; the rounds would not end", error, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Simulate_reports_return_hit_frequency_largest_win_and_free_spins()
    {
        // The return and hit frequency below hold for this seed and number of spins; changing
        // either can move them.
        string[] args = { "--machine", "viking", "--spins", "20000", "--seed", "7", "--line-bet", "5", "--json" };
        var (code, output, error) = Run(SlotCommands.Simulate, args);
        Assert.Equal((0, ""), (code, error));
        // A second run must print the same text, so the JSON may hold nothing that varies between
        // runs, such as a time taken.
        Assert.Equal(output, Run(SlotCommands.Simulate, args).Output);
        var json = JsonDocument.Parse(output).RootElement;
        // A line bet of 5 makes a total bet of 500 on this machine, so 20,000 spins stake
        // 10,000,000 coins. The L makes the last item a long, like the value read beside it.
        Assert.Equal((20000, 5, 500, 20000L * 500), (json.GetProperty("spins").GetInt32(), json.GetProperty("lineBet").GetInt32(), json.GetProperty("totalBet").GetInt32(), json.GetProperty("coinsBet").GetInt64()));
        double rtp = json.GetProperty("returnToPlayer").GetDouble();
        // Recomputes the percentage from the coin counts; comparing to three decimals leaves room
        // for rounding in the printed figure.
        Assert.Equal(100.0 * json.GetProperty("coinsWon").GetInt64() / json.GetProperty("coinsBet").GetInt64(), rtp, 3);
        Assert.InRange(json.GetProperty("hitFrequency").GetDouble(), 35, 42);
        Assert.True(json.GetProperty("largestWin").GetInt64() > 0);
        // Equal counts mean that free spins won in the last round, or during other free spins, are
        // still played out before the run ends.
        Assert.Equal(json.GetProperty("freeSpinsAwarded").GetInt64(), json.GetProperty("freeSpinsPlayed").GetInt64());
    }

    [Fact]
    public void Spin_shows_window_lines_tables_wins_and_totals_of_the_given_stops()
    {
        var machine = MachineLoader.Find(MachineLoader.LoadAll(machines), "viking")!.Definition!;
        var reference = machine.CreateReferenceEvaluator();
        // The stops are searched for and not written down, so the test still finds a fitting
        // window after the strips change.
        int[] stops = FindStops(machine, reference);
        var expected = reference.SearchWinSymbols(machine.GetWindow(stops), machine.Lines.Count);

        var (code, output, error) = Run(SlotCommands.Spin, "--machine", "viking", "--stops", string.Join(",", stops), "--line-bet", "3", "--json");

        Assert.Equal((0, ""), (code, error));
        var json = JsonDocument.Parse(output).RootElement;
        var window = json.GetProperty("window");
        for (int r = 0; r < machine.Reels; r++)
        {
            var strip = machine.Strips[r];
            int p = stops[r];
            // The stop is the last entry of the column and the two before it lie further along the
            // strip, wrapping at its end. On a strip of 33, stop 32 gives the symbols at 1, 0 and
            // 32.
            int[] column = { strip[(p + 2) % strip.Count], strip[(p + 1) % strip.Count], strip[p] };
            Assert.Equal(column, window[r].EnumerateArray().Select(e => e.GetInt32()).ToArray());
        }
        Assert.Equal(20, json.GetProperty("lines").GetArrayLength());
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, json.GetProperty("lines")[0].EnumerateArray().Select(e => e.GetInt32()).ToArray());
        Assert.Equal(machine.FullPayTable.Count, json.GetProperty("payTable").GetProperty("list").GetArrayLength());
        Assert.Equal(3, json.GetProperty("scatterPayTable").GetProperty("list").GetArrayLength());
        Assert.Equal((0, 1, true, true, false), (json.GetProperty("wildId").GetInt32(), json.GetProperty("scatterId").GetInt32(), json.GetProperty("useWild").GetBoolean(), json.GetProperty("useScatter").GetBoolean(), json.GetProperty("useWildInFirstPosition").GetBoolean()));
        var lines = json.GetProperty("winningLines").EnumerateArray().ToList();
        // The evaluator counts lines from 0, the command prints them from 1.
        Assert.Equal(expected.GetWinLines().Select(l => l + 1), lines.Select(l => l.GetProperty("line").GetInt32()));
        // Each winning line carries the pay table entry that paid it, and the two amounts must
        // agree.
        Assert.All(lines, l => Assert.Equal(l.GetProperty("pay").GetInt32(), l.GetProperty("entry").GetProperty("pay").GetInt32()));
        var totals = json.GetProperty("totals");
        Assert.Equal(expected.GetWinCoins(), totals.GetProperty("winCoins").GetInt32());
        // Coins are the line wins times the multiplier times the line bet: 10 with a multiplier of
        // 2 at a bet of 3 would be 60. The cast comes first so that the product is computed as a
        // long.
        Assert.Equal((long)expected.GetWinCoins() * expected.GetPayMultiplier() * 3, totals.GetProperty("coins").GetInt64());
        // FindStops only accepts stops without a scatter win, so the field must be present and
        // null.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("scatterWin").ValueKind);
    }

    /// <summary>
    /// A message may stop early, where the rest is of no interest to the row. Reels are counted
    /// from 1 in the messages but stops from 0, so "33" on reel 5 is one past the last stop, 32.
    /// The largest line bet belongs to the machine: 200 for viking, 400 for china.
    /// </summary>
    [Theory]
    [InlineData("report", new[] { "--machine", "atlantis" }, "report: unknown machine \"atlantis\" (known: china, egypt, greek, indian, viking)")]
    [InlineData("report", new string[0], "report: --machine is required")]
    [InlineData("report", new[] { "--machine", "viking", "--fast" }, "report: unknown option \"--fast\"")]
    [InlineData("report", new[] { "--machine" }, "report: --machine needs a value")]
    [InlineData("simulate", new[] { "--machine", "viking" }, "simulate: --spins is required")]
    [InlineData("simulate", new[] { "--machine", "viking", "--spins", "0" }, "simulate: --spins must be a whole number from 1 to")]
    [InlineData("simulate", new[] { "--machine", "viking", "--spins", "ten" }, "simulate: --spins must be a whole number")]
    [InlineData("simulate", new[] { "--machine", "viking", "--spins", "10", "--line-bet", "201" }, "simulate: --line-bet must be a whole number from 1 to 200, got \"201\"")]
    [InlineData("simulate", new[] { "--machine", "viking", "--spins", "10", "--seed", "-1" }, "simulate: --seed must be a whole number")]
    [InlineData("spin", new[] { "--machine", "viking", "--stops", "1,2" }, "spin: --stops needs 5 stop positions separated by commas, got \"1,2\"")]
    [InlineData("spin", new[] { "--machine", "viking", "--stops", "1,2,x,4,5" }, "spin: --stops: stop \"x\" of reel 3 must be a whole number from 0 to 32")]
    [InlineData("spin", new[] { "--machine", "viking", "--stops", "0,0,0,0,33" }, "spin: --stops: stop \"33\" of reel 5")]
    [InlineData("spin", new[] { "--machine", "china", "--stops", "0,0,0", "--line-bet", "0" }, "spin: --line-bet must be a whole number from 1 to 400")]
    [InlineData("spin", new[] { "--machine", "china", "--stops", "0,0,0", "--stops", "1,1,1" }, "spin: --stops is given twice")]
    public void Bad_input_gets_one_error_line_and_exit_code_2(string command, string[] args, string message)
    {
        // The names not listed run Spin, so a row for another command needs its own case here.
        Func<string[], TextWriter, TextWriter, string, int> run = command switch
        {
            "report" => SlotCommands.Report,
            "simulate" => SlotCommands.Simulate,
            _ => SlotCommands.Spin,
        };
        var (code, output, error) = Run(run, args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith(message, error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_defective_machine_file_is_named_with_its_problems()
    {
        string folder = Directory.CreateTempSubdirectory("machines").FullName;
        try
        {
            // The stops below are valid for the real machine, so if Replace found nothing to
            // change the spin would succeed and the exit code check would fail.
            File.WriteAllText(Path.Combine(folder, "viking.json"), File.ReadAllText(Path.Combine(machines, "viking.json")).Replace("\"rows\": 3", "\"rows\": 0", StringComparison.Ordinal));
            var (code, _, error) = RunIn(folder, SlotCommands.Spin, "--machine", "viking", "--stops", "0,0,0,0,0");
            Assert.Equal(2, code);
            Assert.StartsWith("spin: machine \"viking\" is unavailable: viking.json: rows: 0 is outside 1-8", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Simulate_prints_the_same_figures_on_any_thread_count_and_its_own_for_each_seed()
    {
        // Everything but seed and thread count stays the same, so a difference in output can only
        // come from those two.
        string Simulate(string seed, string threads) =>
            Run(SlotCommands.Simulate, ["--machine", "egypt", "--spins", "150000", "--seed", seed, "--threads", threads, "--json"]).Output;
        string one = Simulate("2", "1");
        // 3 and 15 threads divide the spins differently from one. Equal output shows that the
        // random numbers drawn for a spin depend on the seed and not on which thread plays it.
        Assert.Equal(one, Simulate("2", "3"));
        Assert.Equal(one, Simulate("2", "15"));
        var first = JsonDocument.Parse(one).RootElement;
        var other = JsonDocument.Parse(Simulate("3", "15")).RootElement;
        // A seed that was ignored would pass the comparisons above, so another seed must change
        // the coins won.
        Assert.NotEqual(first.GetProperty("coinsWon").GetInt64(), other.GetProperty("coinsWon").GetInt64());
        // The coin features are played: the bonus wheel and the chest pay whole multiples of the bet.
        Assert.True(first.GetProperty("wheels").GetInt64() > 0 && first.GetProperty("chests").GetInt64() > 0);
        // If each wheel pays whole bets, their sum leaves no remainder when divided by the bet.
        Assert.Equal(0, first.GetProperty("wheelCoins").GetInt64() % first.GetProperty("totalBet").GetInt64());
        // The total return adds the feature coins to the pays of the spins, so it must be strictly
        // larger once features have paid.
        Assert.True(first.GetProperty("totalReturn").GetDouble() > first.GetProperty("returnToPlayer").GetDouble());
    }

    [Fact]
    public void Bench_prints_one_row_of_figures_per_machine_and_says_how_to_measure_frames()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Speeds differ from run to run, so the test looks only at the form of the table and that
        // each figure is above zero.
        int code = BenchCommand.Run(["--machine", "china", "--millis", "50", "--no-report"], output, error, machines);
        Assert.Equal((0, ""), (code, error.ToString()));
        var lines = output.ToString().Split('\n');
        Assert.StartsWith("Bench: ", lines[0], StringComparison.Ordinal);
        // The trailing space picks the row that starts with the machine's name, and Single fails
        // on a missing or repeated row. Cell 0 is the name, so row[1..6] takes the five figures in
        // cells 1 to 5; unit letters are cut off before parsing, so "12.5M" is read as 12.5.
        var row = Assert.Single(lines, l => l.StartsWith("china ", StringComparison.Ordinal)).Split('|').Select(c => c.Trim()).ToArray();
        // Kernel, reference, ratio, simulate on one and on all cores: every figure measured, none zero.
        Assert.All(row[1..6], cell => Assert.True(
            double.TryParse(cell.TrimEnd('M', 'k', 'x', ' '), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double value) && value > 0,
            $"\"{cell}\" is not a measured figure"));
        Assert.Contains(lines, l => l.Contains("--bench-frames", StringComparison.Ordinal));
    }

    /// <summary>
    /// The other tests call the command methods directly and would still pass if one were missing
    /// from the table.
    /// </summary>
    [Fact]
    public void Commands_are_registered_in_the_command_table()
    {
        Assert.True(CommandTable.Commands.ContainsKey("report") && CommandTable.Commands.ContainsKey("simulate") && CommandTable.Commands.ContainsKey("spin") && CommandTable.Commands.ContainsKey("bench"));
    }

    /// <summary>The first stops (in odometer order) where some line wins and no scatter pays.</summary>
    private static int[] FindStops(MachineDefinition machine, SpinEvaluator reference)
    {
        // One array is refilled on each pass; it can be handed out because the search ends there.
        var stops = new int[machine.Reels];
        // Splits i into one digit per reel, the last reel turning fastest. With 33 stops on each
        // reel, i = 34 gives 0,0,0,1,1. The bound keeps the search short: at that size it does not
        // move the first reel from 0.
        for (int i = 0; i < 100_000; i++)
        {
            int rest = i;
            for (int r = machine.Reels - 1; r >= 0; r--)
            {
                stops[r] = rest % machine.Strips[r].Count;
                rest /= machine.Strips[r].Count;
            }
            var spin = reference.SearchWinSymbols(machine.GetWindow(stops), machine.Lines.Count);
            // Asks for at least two winning lines, so that the caller compares a list and not a
            // single entry.
            if (spin.GetWinLinesCount() >= 2 && spin.ScatterWin is null)
            {
                return stops;
            }
        }
        // Reached only when no tried window fits; failing here names the cause, where unsuitable
        // stops would give a puzzling failure in the caller.
        throw new InvalidOperationException("no winning stops found");
    }
}
