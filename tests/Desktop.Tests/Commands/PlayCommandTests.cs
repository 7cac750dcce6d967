/*
 * Runs the play command in-process, with string writers in place of the console, and checks its
 * exit code, printed figures and error line. Each test calls Play, and the tests that compare
 * amounts read them back from the output by label with Figure. Tests that need a data folder take
 * a path from FreshFolder, which notes it in a list, and Dispose deletes the noted folders
 * afterwards. xUnit builds a new instance for each test case, so the list holds just that case's
 * folders.
 */
using RealmReels.Desktop.Commands;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Commands;

public sealed class PlayCommandTests : IDisposable
{
    private readonly List<string> folders = new();

    public void Dispose()
    {
        foreach (var folder in folders)
        {
            // Directory.Delete throws when the folder does not exist, so a path taken from
            // FreshFolder must have been created by the end of the test, either by play or by the
            // test itself.
            Directory.Delete(folder, recursive: true);
        }
    }

    private string FreshFolder()
    {
        // Builds a path without creating the folder, so play meets a data folder that does not
        // exist yet. The GUID keeps test cases apart.
        var folder = Path.Combine(Path.GetTempPath(), "rr-play-" + Guid.NewGuid().ToString("N"));
        folders.Add(folder);
        return folder;
    }

    private static (int Code, string Output, string Error) Play(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PlayCommand.Play(args, output, error, MachineLoader.DefaultDirectory);
        return (code, output.ToString(), error.ToString());
    }

    private static long Figure(string output, string label)
    {
        // Single throws unless exactly one line starts with the label, so a missing or repeated
        // figure fails the test. The ": " stops a label from matching a longer one that begins the
        // same way.
        var line = output.Split('\n').Single(l => l.StartsWith(label + ": ", StringComparison.Ordinal));
        // Skips the label and the two characters of ": ", then reads up to the next space. For
        // "Balance after: 1200 coins" that skips 13 + 2 characters and parses "1200".
        return long.Parse(line[(label.Length + 2)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_same_seed_in_a_fresh_data_folder_prints_the_same_figures_and_the_balance_carries_over()
    {
        string[] args = { "--machine", "viking", "--auto", "1000", "--time-scale", "100", "--seed", "5" };
        var first = FreshFolder();
        var run = Play([.. args, "--data-dir", first]);
        // The repeat needs its own folder, because the first run has already changed the balance
        // stored in its folder.
        var again = Play([.. args, "--data-dir", FreshFolder()]);
        Assert.Equal((0, ""), (run.Code, run.Error));
        Assert.Equal(run.Output, again.Output);

        // The real auto-spin button was pressed: spins were played and paid for, and the figures add up.
        Assert.StartsWith("Auto play on viking: ", run.Output, StringComparison.Ordinal);
        Assert.True(Figure(run.Output, "Coins bet") > 0);
        // Checks before - bet + won + other = after, for example 1000 - 500 + 300 + 20 = 820.
        Assert.Equal(Figure(run.Output, "Balance before") - Figure(run.Output, "Coins bet") + Figure(run.Output, "Coins won") + Figure(run.Output, "Other credits"), Figure(run.Output, "Balance after"));

        var next = Play([.. args, "--data-dir", first]);
        Assert.Equal(Figure(run.Output, "Balance after"), Figure(next.Output, "Balance before"));
    }

    [Fact]
    public void Without_saving_every_run_starts_from_the_default_balance_and_plays_the_asked_spins()
    {
        string[] args = { "--machine", "viking", "--auto", "3", "--seed", "9", "--no-save" };
        var run = Play(args);
        Assert.Equal((0, ""), (run.Code, run.Error));
        Assert.Contains(": 3 of 3 paid spins, seed 9", run.Output, StringComparison.Ordinal);
        Assert.Equal(Figure(run.Output, "Balance before"), Figure(Play(args).Output, "Balance before"));
    }

    /// <summary>
    /// The first string of a row is the expected part of the message and the rest become the
    /// command line. NaN needs its own row because every ordered comparison with it is false, so a
    /// plain "not above 0" test written as value &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData("unknown machine \"atlantis\"", "--machine", "atlantis", "--auto", "5")]
    [InlineData("--machine is required", "--auto", "5")]
    [InlineData("--auto is required", "--machine", "viking")]
    [InlineData("--auto must be a whole number from 1", "--machine", "viking", "--auto", "0")]
    [InlineData("--auto must be a whole number from 1", "--machine", "viking", "--auto", "lots")]
    [InlineData("--seed must be a whole number", "--machine", "viking", "--auto", "5", "--seed", "99999999999")]
    [InlineData("--time-scale must be a number above 0", "--machine", "viking", "--auto", "5", "--time-scale", "0")]
    [InlineData("--time-scale must be a number above 0", "--machine", "viking", "--auto", "5", "--time-scale", "NaN")]
    [InlineData("--data-dir needs a value", "--machine", "viking", "--auto", "5", "--data-dir")]
    [InlineData("--auto is given twice", "--machine", "viking", "--auto", "5", "--auto", "6")]
    [InlineData("unknown option \"--fast\"", "--machine", "viking", "--auto", "5", "--fast")]
    public void Bad_input_gets_one_error_line_and_exit_code_2(string message, params string[] args)
    {
        var (code, output, error) = Play(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("play: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_with_exit_code_2()
    {
        var file = Path.Combine(FreshFolder(), "file");
        // FreshFolder only names the parent, so it is created here before the file can be written
        // into it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a folder");
        var (code, output, error) = Play("--machine", "viking", "--auto", "1", "--data-dir", file);
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("play: cannot use the data folder", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_held_by_a_running_game_is_refused_with_exit_code_2_and_left_untouched()
    {
        var folder = FreshFolder();
        // The open store plays the part of the running game. It is disposed when the method ends,
        // before Dispose deletes the folder.
        using var game = new RealmReels.Engine.Storage.SqliteKeyValueStore(folder, RealmReels.Engine.Timing.SystemClock.Instance);
        game.SetString("qz_slot_coins", "1234");
        var (code, output, error) = Play("--machine", "viking", "--auto", "1", "--data-dir", folder);
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("play: cannot use the data folder", error, StringComparison.Ordinal);
        Assert.Equal("1234", game.GetString("qz_slot_coins"));
    }
}
