/*
 * Checks the JSON lines file that play writes for --spin-log, and the refusal when that file
 * cannot be written. The first test plays a seeded run, reads the log line by line, adds up its
 * credits by source and compares the sums with the figures Figure takes from the printed output.
 * The second feeds in unusable options and expects an error before a data folder appears. Each
 * test case works in its own temporary folder, made by the constructor and removed by Dispose.
 */
using System.Globalization;
using System.Text.Json;
using RealmReels.Desktop.Commands;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Commands;

/// <summary>The <c>--spin-log</c> option of <c>play</c>: the file it writes and the input it refuses.</summary>
public sealed class SpinLogCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rr-spinlog-" + Guid.NewGuid().ToString("N"));

    public SpinLogCommandTests()
    {
        // The folder must exist before the tests write into it, and Dispose would throw if it were
        // missing.
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Code, string Output, string Error) Play(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PlayCommand.Play(args, output, error, MachineLoader.DefaultDirectory);
        return (code, output.ToString(), error.ToString());
    }

    private static long Figure(string output, string label)
    {
        var line = output.Split('\n').Single(l => l.StartsWith(label + ": ", StringComparison.Ordinal));
        // Takes the text between the label and the next space, so "Auto play on china: 1500 of
        // 1500 paid spins" gives 1500.
        return long.Parse(line[(label.Length + 2)..].Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// One JSON line per spin played (paid and free), each with every field, the window as reels of
    /// rows, and credits whose sums by source are the run's printed figures: the spins' wins (lines,
    /// scatters, jackpots) and the other credits (the bonus wheel, the chest game, level rewards).
    /// </summary>
    [Fact]
    public void The_log_has_one_complete_line_per_spin_and_its_credits_add_up_to_the_printed_figures()
    {
        var path = Path.Combine(folder, "spins.jsonl");
        var run = Play("--machine", "china", "--auto", "1500", "--seed", "2", "--time-scale", "100", "--no-save", "--spin-log", path);
        Assert.Equal((0, ""), (run.Code, run.Error));
        var definition = MachineLoader.Find(MachineLoader.LoadAll(MachineLoader.DefaultDirectory), "china")!.Definition!;

        var lines = File.ReadAllLines(path);
        Assert.Equal(Figure(run.Output, "Auto play on china") + Figure(run.Output, "Free spins played"), lines.Length);
        // The comparison below is of sequences, so the fields must appear in this order, with none
        // missing or added. A new log field has to be added here at its place.
        string[] fields = ["spin", "machine", "free", "lineBet", "lines", "totalBet", "stops", "held", "window", "credits", "freeSpinsWon", "jackpots", "balance"];
        var bySource = new Dictionary<string, long>(StringComparer.Ordinal);
        long freeSpinsWon = 0;
        var number = 0L;
        JsonElement last = default;
        foreach (var line in lines)
        {
            var spin = JsonDocument.Parse(line).RootElement;
            Assert.Equal(fields, spin.EnumerateObject().Select(p => p.Name));
            // Raises the counter before comparing, so numbering must start at 1 and go up by 1 per
            // line, with paid and free spins sharing one count.
            Assert.Equal(++number, spin.GetProperty("spin").GetInt64());
            Assert.Equal("china", spin.GetProperty("machine").GetString());
            Assert.Equal(definition.Reels, spin.GetProperty("stops").GetArrayLength());
            var window = spin.GetProperty("window");
            Assert.Equal(definition.Reels, window.GetArrayLength());
            Assert.All(window.EnumerateArray(), reel => Assert.Equal(definition.Rows, reel.GetArrayLength()));
            Assert.Equal(definition.Jackpots.Select(j => j.Name), spin.GetProperty("jackpots").EnumerateObject().Select(p => p.Name));
            foreach (var credit in spin.GetProperty("credits").EnumerateArray())
            {
                var source = credit.GetProperty("source").GetString()!;
                // Compares two booleans, so it works both ways: a line credit must have a line
                // number, and another credit must not have one.
                Assert.Equal(source == SpinLog.LineSource, credit.TryGetProperty("line", out var lineNumber));
                // The test on the source must come first: without a "line" property lineNumber is
                // a default element, and GetInt32 on it would throw.
                Assert.True(source != SpinLog.LineSource || lineNumber.GetInt32() is >= 1 and <= 30);
                Assert.Equal(source == SpinLog.JackpotSource, credit.TryGetProperty("name", out _));
                Assert.True(credit.GetProperty("coins").GetInt64() > 0);
                // A source seen for the first time starts from 0.
                bySource[source] = bySource.GetValueOrDefault(source) + credit.GetProperty("coins").GetInt64();
            }
            freeSpinsWon += spin.GetProperty("freeSpinsWon").GetInt64();
            last = spin;
        }

        // The last line's balance must already include everything credited during the run, since
        // it has to equal the printed final balance.
        Assert.Equal(Figure(run.Output, "Balance after"), last.GetProperty("balance").GetInt64());
        Assert.Equal(Figure(run.Output, "Free spins played"), freeSpinsWon);
        // A source that never paid is absent from the dictionary and counts as 0.
        long Sum(params string[] sources) => sources.Sum(bySource.GetValueOrDefault);
        // Offer credits belong to the coins won, next to lines, scatters and jackpots. A new
        // source must be added to one of these two sums, or its coins would be missing from the
        // comparison.
        Assert.Equal(Figure(run.Output, "Coins won"), Sum(SpinLog.LineSource, SpinLog.ScatterSource, SpinLog.OfferSource, SpinLog.JackpotSource));
        Assert.Equal(Figure(run.Output, "Other credits"), Sum(SpinLog.WheelSource, SpinLog.ChestSource, SpinLog.OtherSource));
        // This run (seed 2 plays all 1500 spins) reaches the line wins, the scatters and both coin bonuses of the machine.
        Assert.All(new[] { SpinLog.LineSource, SpinLog.ScatterSource, SpinLog.WheelSource, SpinLog.ChestSource }, source => Assert.True(bySource.ContainsKey(source), "no " + source + " credit"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {folder} and {file} stand for paths known only at
    /// run time. The last three rows name an existing folder, a file in a folder that does not
    /// exist, and a file below a regular file.
    /// </summary>
    [Theory]
    [InlineData("--spin-log needs a value", "--spin-log")]
    [InlineData("--spin-log needs a file name", "--spin-log", "")]
    [InlineData("--spin-log is given twice", "--spin-log", "a.jsonl", "--spin-log", "b.jsonl")]
    [InlineData("cannot write the spin log", "--spin-log", "{folder}")]
    [InlineData("cannot write the spin log", "--spin-log", "{folder}/missing/spins.jsonl")]
    [InlineData("cannot write the spin log", "--spin-log", "{file}/spins.jsonl")]
    public void A_spin_log_that_cannot_be_written_gets_one_error_line_and_exit_code_2(string message, params string[] option)
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "not a folder");
        var data = Path.Combine(folder, "data");
        var args = option.Select(a => a.Replace("{folder}", folder, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal));
        // The option under test goes last, so that a lone --spin-log really has nothing after it
        // to take as its value.
        var (code, output, error) = Play(["--machine", "viking", "--auto", "5", "--data-dir", data, .. args]);
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("play: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Refused before anything was played: no data folder was made.
        Assert.False(Directory.Exists(data));
    }
}
