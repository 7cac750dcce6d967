/*
 * Runs the economy command in this process and checks both of its output forms. The text form has
 * to equal the month stored in docs/economy.md, so a change to the simulated economy or its
 * wording also needs that section regenerated with the same days and seed. The JSON form is
 * checked for its row count and for a balance that adds up.
 */
using System.Text.Json;
using RealmReels.Desktop.Commands;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Commands;

/// <summary>The economy command, and the month it prints as docs/economy.md shows it.</summary>
public sealed class EconomyCommandTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = EconomyCommand.Run(args, output, error, MachineLoader.DefaultDirectory);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_month_in_docs_economy_md_is_what_the_command_prints()
    {
        var (code, output, error) = Run("--days", "30", "--seed", "1");
        Assert.Equal(0, code);
        Assert.Equal("", error);

        // Line endings are normalised because a checkout may hold the document with CRLF, while
        // the slice is compared exactly with the command's output.
        var doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "economy.md")).ReplaceLineEndings("\n");
        const string start = "<!-- economy --days 30 --seed 1 -->\n";
        const string end = "<!-- end of economy -->";
        var from = doc.IndexOf(start, StringComparison.Ordinal);
        Assert.True(from >= 0, "docs/economy.md lacks the generated month");
        // Skips the marker and its newline, so the slice starts at the first printed character and
        // runs up to the end marker.
        from += start.Length;
        var to = doc.IndexOf(end, from, StringComparison.Ordinal);
        Assert.Equal(output, doc[from..to]);
        Assert.Contains("The player could always cover the bet.", output);
    }

    [Fact]
    public void Json_gives_a_row_per_day_and_bad_input_one_error_line()
    {
        var (code, output, _) = Run("--days", "3", "--seed", "5", "--minutes", "4", "--json");
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("table").GetArrayLength());
        Assert.Equal(4, root.GetProperty("minutes").GetInt32());
        var first = root.GetProperty("table")[0];
        // The first day's books have to balance: start minus bets plus wins plus the sum of all
        // rewards equals the end balance.
        Assert.Equal(first.GetProperty("startBalance").GetInt64() - first.GetProperty("coinsBet").GetInt64() + first.GetProperty("coinsWon").GetInt64()
            + root.GetProperty("table")[0].GetProperty("rewards").EnumerateObject().Sum(p => p.Value.GetInt64()), first.GetProperty("endBalance").GetInt64());

        // Covers a number below the minimum, text that is no number, and a negative seed, which
        // this command refuses although the play command accepts one.
        foreach (var bad in new[] { new[] { "--days", "0" }, ["--minutes", "x"], ["--seed", "-1"] })
        {
            var (badCode, badOutput, badError) = Run(bad);
            Assert.Equal(2, badCode);
            Assert.Equal("", badOutput);
            Assert.Single(badError.TrimEnd('\n').Split('\n'));
        }
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder until a folder holds the solution file. Past the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "RealmReels.slnx")))
        {
            directory = directory.Parent;
        }
        return directory?.FullName ?? throw new InvalidOperationException("repository not found");
    }
}
