using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using RealmReels.Desktop.Tests.Window;
using RealmReels.Game.Services.Push;

namespace RealmReels.Desktop.Tests.Commands;

/// <summary>
/// The server's push command tells the operator, form by form, the data it sends and what the game pays
/// for it. Each line of that table is checked against the game's own award rule, so the help can never
/// promise an amount the game does not pay (a message of the rewarded topic pays its default as well).
/// </summary>
public sealed partial class PushHelpAwardTests
{
    private const long Amount = 250_000;

    [Fact]
    public void Every_form_in_the_push_commands_help_pays_what_the_help_says()
    {
        var lines = Help().Split('\n').Select(l => TableLine().Match(l)).Where(m => m.Success).ToList();
        Assert.True(lines.Count >= 5, "the help lists too few forms:\n" + Help());
        foreach (var line in lines)
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(line.Groups["data"].Value.Replace("\"N\"", "\"" + Amount.ToString(CultureInfo.InvariantCulture) + "\"", StringComparison.Ordinal))!;
            var paid = PushAwards.Amounts(data.ToList(), PushNotification.DefaultCoinsReward, PushNotification.DefaultRewardTopic).Sum();
            Assert.True(Promised(line.Groups["pays"].Value) == paid, $"{line.Groups["form"].Value.Trim()}: the help says \"{line.Groups["pays"].Value.Trim()}\", the game pays {paid:N0}");
        }
    }

    /// <summary>The coins a help line promises: "N coins", "1,000,000 coins (...)" or "1,000,000 + N coins".</summary>
    private static long Promised(string text)
    {
        long total = 0;
        foreach (var term in text.Split(" coins", 2)[0].Split('+'))
        {
            var t = term.Trim();
            total += t == "N" ? Amount : long.Parse(t, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        }
        return total;
    }

    private static string Help()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerProcess.ServerDll(), "push", "--help" })
        {
            info.ArgumentList.Add(a);
        }
        using var run = Process.Start(info)!;
        var output = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(60_000), "push --help did not end");
        return output;
    }

    [GeneratedRegex(@"^\s+(?<form>--topic \S+ --\S+(?: N)?)\s+(?<data>\{.*\})\s+(?<pays>.+ coins.*)$")]
    private static partial Regex TableLine();
}
