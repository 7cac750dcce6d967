/*
 * Checks the command line at three depths: the parser alone, the entry points inside the test
 * process, and the built program as a child process. Rows of good lines go through Syntax and
 * Summary, rows of bad lines and help through Run, and the choice between command and window
 * through Program. Syntax and Run each switch on the command name, so a command needs an entry in
 * both before every theory can name it. The theories write a line as one string and split it at
 * spaces, so no value in a row can contain a space.
 */
using System.Diagnostics;
using RealmReels.Desktop.Commands;
using RealmReels.Desktop.Platform;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Commands;

/// <summary>The one command-line parser, as the window and each command use it.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Key for a line without a command. It only selects a case in the switches and tests below and
    /// is not passed on as an argument.
    /// </summary>
    private const string Window = "realm-reels";

    /// <summary>
    /// Gives the tests the parser and the declared option names of a command. An unlisted name
    /// throws, so a mistyped row fails instead of testing some other command.
    /// </summary>
    private static CommandSyntax Syntax(string command) => command switch
    {
        Window => CommandTable.Window,
        "report" => CommandTable.Report,
        "simulate" => CommandTable.Simulate,
        "spin" => CommandTable.Spin,
        "play" => CommandTable.Play,
        "art-sheet" => CommandTable.ArtSheet,
        "sound-sheet" => CommandTable.SoundSheet,
        "economy" => CommandTable.Economy,
        _ => throw new ArgumentException(command),
    };

    /// <summary>Runs a command's entry point (the window's: its options only) and captures what it printed.</summary>
    private static (int Code, string Output, string Error) Run(string command, string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var machines = MachineLoader.DefaultDirectory;
        // The window's callback only builds the options and returns -1 or -2, so no window opens.
        // Neither number is an exit code the tests expect, so a bad line that got as far as the
        // callback could not pass for a refusal (2) or for help (0).
        var code = command switch
        {
            Window => CommandTable.Window.Run(args, output, error, parsed => Options.From(parsed) is null ? -1 : -2),
            "report" => SlotCommands.Report(args, output, error, machines),
            "simulate" => SlotCommands.Simulate(args, output, error, machines),
            "spin" => SlotCommands.Spin(args, output, error, machines),
            "play" => PlayCommand.Play(args, output, error, machines),
            "art-sheet" => ArtCommands.ArtSheet(args, output, error),
            "sound-sheet" => SoundCommands.Sheet(args, output, error),
            "economy" => EconomyCommand.Run(args, output, error, machines),
            _ => throw new ArgumentException(command),
        };
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The parsed line as "--name=value" and "--flag" in the order the command declares them.</summary>
    private static string Summary(string command, string[] args)
    {
        var syntax = Syntax(command);
        var parsed = syntax.Parse(args);
        var parts = new List<string>();
        // Walks the declared names and not the typed line, so "--seed 7 --spins 10" comes out as
        // "--spins=10 --seed=7". An option that was not typed adds nothing; a default slipped in
        // by the parser would show up as an extra part.
        foreach (var name in syntax.OptionNames)
        {
            // A flag has no value to look up, so only its presence is asked for. For the others a
            // null from Find means the option was not given.
            if (syntax.IsFlag(name))
            {
                if (parsed.Has(name))
                {
                    parts.Add(name);
                }
            }
            else if (parsed.Find(name) is { } value)
            {
                parts.Add(name + "=" + value);
            }
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Besides the order of options, the rows pin two rules. A negative number after an option is
    /// its value: "--seed -5" gives --seed=-5. The window lets the last of a repeated option count,
    /// so "--seed 1 --data-dir a --seed 2" gives --seed=2, while the bad lines below show commands
    /// refusing a repeat.
    /// </summary>
    [Theory]
    [InlineData("report", "--machine viking --json", "--machine=viking --json")]
    [InlineData("report", "--json --machine 03_China_3X3Hor_Hold_20ways", "--machine=03_China_3X3Hor_Hold_20ways --json")]
    [InlineData("simulate", "--line-bet 5 --seed 7 --spins 10 --machine viking", "--machine=viking --spins=10 --seed=7 --line-bet=5")]
    [InlineData("spin", "--machine china --stops 0,1,2", "--machine=china --stops=0,1,2")]
    [InlineData("play", "--machine viking --auto 5 --seed -5 --no-save", "--machine=viking --auto=5 --seed=-5 --no-save")]
    [InlineData("play", "--data-dir /tmp/rr --time-scale 2.5 --machine egypt --auto 1", "--machine=egypt --auto=1 --time-scale=2.5 --data-dir=/tmp/rr")]
    [InlineData("art-sheet", "--prepare --out pictures", "--out=pictures --prepare")]
    [InlineData("sound-sheet", "--out clips --play 0.5", "--out=clips --play=0.5")]
    [InlineData("economy", "--json --minutes 5 --seed 3 --days 7", "--days=7 --seed=3 --minutes=5 --json")]
    [InlineData(Window, "", "")]
    [InlineData(Window, "--seed -3 --size 800x600 --demo --msaa --scene viking", "--scene=viking --seed=-3 --size=800x600 --demo --msaa")]
    [InlineData(Window, "--seed 1 --data-dir a --seed 2", "--data-dir=a --seed=2")]
    public void Good_lines_give_each_value_as_typed(string command, string line, string expected)
    {
        // Dropping empty entries turns the empty row into no arguments at all; a plain split would
        // hand the parser one empty argument.
        Assert.Equal(expected, Summary(command, line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Where a line has several problems, the row fixes which one is reported: "--fast --machine"
    /// names the unknown option, "--machine --fast" the missing value, because --fast is not
    /// accepted as the value of --machine. Several numbers lie just past a limit, such as 3651 days
    /// against 3650. The window's and sound-sheet's messages begin with "error: ", the other
    /// commands' with their own name, and the rows must keep that difference.
    /// </summary>
    [Theory]
    [InlineData("report", "--fast --machine", "report: unknown option \"--fast\" (options: --machine --json)")]
    [InlineData("report", "--machine --fast", "report: --machine needs a value")]
    [InlineData("report", "--machine --json", "report: --machine needs a value")]
    [InlineData("report", "--json true --machine viking", "report: unknown option \"true\"")]
    [InlineData("simulate", "--machine viking --spins 10 --json --json", "simulate: --json is given twice")]
    [InlineData("simulate", "--machine viking --spins 10 --line-bet +5", "simulate: --line-bet must be a whole number from 1 to 200, got \"+5\"")]
    [InlineData("spin", "--machine viking --stops", "spin: --stops needs a value")]
    [InlineData("spin", "--machine viking --stops 0,0,0,0,0 extra", "spin: unknown option \"extra\" (options: --machine --stops --line-bet --json)")]
    [InlineData("play", "--machine viking --auto 5 --seed 1.5", "play: --seed must be a whole number from -2147483648 to 2147483647, got \"1.5\"")]
    [InlineData("play", "--machine viking --auto 10000001", "play: --auto must be a whole number from 1 to 10000000, got \"10000001\"")]
    [InlineData("play", "--machine viking --auto 5 --time-scale 10001", "play: --time-scale must be a number above 0 and at most 10000, got \"10001\"")]
    [InlineData("play", "--machine viking --auto 5 --no-save --no-save", "play: --no-save is given twice")]
    [InlineData("play", "report --machine viking", "play: unknown option \"report\"")]
    [InlineData("art-sheet", "", "art-sheet: --out is required")]
    [InlineData("art-sheet", "--out", "art-sheet: --out needs a value")]
    [InlineData("art-sheet", "--out pictures --prepare --prepare", "art-sheet: --prepare is given twice")]
    [InlineData("art-sheet", "--out pictures x", "art-sheet: unknown option \"x\" (options: --out --prepare)")]
    [InlineData("sound-sheet", "--play 1", "error: sound-sheet: --out DIR is required")]
    [InlineData("sound-sheet", "--out clips --play", "error: sound-sheet: --play needs a value")]
    [InlineData("sound-sheet", "--out clips --play 61", "error: sound-sheet: --play must be a number of seconds from 0.05 to 60, got \"61\"")]
    [InlineData("sound-sheet", "--out clips --play 0.01", "error: sound-sheet: --play must be a number of seconds from 0.05 to 60, got \"0.01\"")]
    [InlineData("sound-sheet", "--out clips --out more", "error: sound-sheet: --out is given twice")]
    [InlineData("economy", "--days 3651", "economy: --days must be a whole number from 1 to 3650, got \"3651\"")]
    [InlineData("economy", "--days 3 --machine viking", "economy: unknown option \"--machine\" (options: --days --seed --minutes --json)")]
    [InlineData(Window, "--frames", "error: --frames needs a value")]
    [InlineData(Window, "--frames 0", "error: --frames needs a whole number of at least 1")]
    [InlineData(Window, "--bench-frames many", "error: --bench-frames needs a whole number of at least 1")]
    [InlineData(Window, "--auto 0", "error: --auto needs a whole number of at least 1")]
    [InlineData(Window, "--seed 1.5", "error: --seed needs a whole number")]
    [InlineData(Window, "--size 300x200", "error: --size needs WIDTHxHEIGHT of at least 320x180")]
    [InlineData(Window, "--size 1280", "error: --size needs WIDTHxHEIGHT of at least 320x180")]
    [InlineData(Window, "--fast", "error: unknown option \"--fast\" (options: --data-dir --scene --seed --auto --screenshot --frames --bench-frames --state-out --size --demo --msaa; commands: art-sheet bench economy play report simulate sound-sheet spin)")]
    [InlineData(Window, "--demo report", "error: the command \"report\" must be the first argument")]
    public void Bad_lines_get_one_error_line_and_exit_code_2_before_any_work(string command, string line, string message)
    {
        var (code, output, error) = Run(command, line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((2, ""), (code, output));
        // Only the start is compared, so a row may leave out the list of options that follows an
        // unknown one.
        Assert.StartsWith(message, error, StringComparison.Ordinal);
        // Without the final line break, a one-line message splits into exactly one piece. Empty
        // text would too, but the check above has already ruled that out.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// The play row puts an unknown machine and an unknown option before --help: asking for help
    /// must win over both errors.
    /// </summary>
    [Theory]
    [InlineData(Window, "--help")]
    [InlineData("report", "--help")]
    [InlineData("simulate", "-h")]
    [InlineData("spin", "--help")]
    [InlineData("play", "--machine atlantis --fast --help")]
    [InlineData("art-sheet", "--help")]
    [InlineData("sound-sheet", "--help")]
    public void Help_exits_0_and_names_every_option(string command, string line)
    {
        var (code, output, error) = Run(command, line.Split(' '));
        Assert.Equal((0, ""), (code, error));
        Assert.Contains("Usage:\n  realm-reels" + (command == Window ? " [command]" : " " + command) + " [options]", output, StringComparison.Ordinal);
        // The spaces around the name demand the whole option, so a longer name with the same
        // beginning does not count.
        Assert.All(Syntax(command).OptionNames, name => Assert.Contains("  " + name + " ", output, StringComparison.Ordinal));
        if (command == Window)
        {
            // Command names are ordinary words that could turn up inside a sentence, so each must
            // also start its own line.
            Assert.All(CommandTable.Commands.Keys, name => Assert.Contains("\n  " + name + " ", output, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_window_reads_its_options_into_their_fields()
    {
        var options = Options.Parse(
            ["--data-dir", "data", "--screenshot", "shot.png", "--frames", "30", "--bench-frames", "600", "--state-out", "state.json",
             "--seed", "-3", "--scene", "viking", "--auto", "200", "--size", "800x600", "--demo", "--msaa"],
            out var error);
        Assert.Null(error);
        // Compares the whole object, so a value that lands in the wrong field fails just like one
        // that is lost. The numbers differ from each other for that reason, and --size alone fills
        // two fields: 800x600 becomes Width 800 and Height 600.
        Assert.Equal(
            new Options { DataDir = "data", Screenshot = "shot.png", Frames = 30, BenchFrames = 600, StateOut = "state.json", Seed = -3, Scene = "viking", Auto = 200, Width = 800, Height = 600, Demo = true, Msaa = true },
            options);
        // No arguments must leave each field at its default.
        Assert.Equal(new Options(), Options.Parse([], out _));
    }

    [Fact]
    public void The_program_sends_its_first_argument_to_the_command_or_else_to_the_window()
    {
        // --help is not a command name, so the window's syntax answers it, and that help is the
        // one listing the commands.
        var root = Program("--help");
        Assert.Equal((0, ""), (root.Code, root.Error));
        Assert.Contains("Commands:", root.Output, StringComparison.Ordinal);

        var play = Program("play", "--help");
        Assert.Equal((0, ""), (play.Code, play.Error));
        Assert.Contains("realm-reels play [options]", play.Output, StringComparison.Ordinal);
        Assert.Contains("--no-save", play.Output, StringComparison.Ordinal);

        // A mistyped command also falls through to the window, which sees it as an unknown option.
        // The message therefore has to list the commands, or the user would get no hint of the
        // right spelling.
        var typo = Program("reprot", "--machine", "viking");
        Assert.Equal((2, ""), (typo.Code, typo.Output));
        Assert.StartsWith("error: unknown option \"reprot\"", typo.Error, StringComparison.Ordinal);
        Assert.Contains("commands: art-sheet bench economy play report simulate sound-sheet spin", typo.Error, StringComparison.Ordinal);
        Assert.Single(typo.Error.TrimEnd('\n').Split('\n'));

        var bad = Program("report", "--machine");
        // Compared as a whole, since no list of options follows a missing value.
        Assert.Equal((2, "report: --machine needs a value\n"), (bad.Code, bad.Error));
    }

    /// <summary>Runs the real program (no window is opened for these lines).</summary>
    private static (int Code, string Output, string Error) Program(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "realm-reels.dll"));
        foreach (var a in args)
        {
            // ArgumentList passes each entry as one argument, so paths and values need no quoting.
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        // Both pipes are drained at the same time. Reading one to its end first could hang: the
        // child would block on the other pipe once its buffer was full.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        // ExitCode throws while the process is still running, so its end has to be confirmed
        // first.
        Assert.True(process.WaitForExit(60_000), "the program did not exit");
        return (process.ExitCode, output, error.Result);
    }
}
