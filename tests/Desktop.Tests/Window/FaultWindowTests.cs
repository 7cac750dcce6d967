using System.Text.Json;
using RealmReels.Desktop.Demo;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// A fault of the game in the real program: the demo scene with a planted button whose click handler
/// throws, clicked with real input. The program logs the fault, puts up its notice once and plays on.
/// </summary>
public sealed class FaultWindowTests
{
    private static int Frame(JsonElement s) => s.GetProperty("frame").GetInt32();

    private static GameProcess StartPlanted(string data)
    {
        // The window tests run one at a time, so the variable reaches this program only.
        Environment.SetEnvironmentVariable(DemoScene.PlantFaultVariable, "click");
        try
        {
            return GameProcess.Start(data, "--demo");
        }
        finally
        {
            Environment.SetEnvironmentVariable(DemoScene.PlantFaultVariable, null);
        }
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_noticed_once_and_the_program_plays_on()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-fault-" + Guid.NewGuid().ToString("N")[..8]);
        using var game = StartPlanted(data);
        var ready = game.WaitForState(s => HasButton(s, DemoScene.FaultButtonName) && HasButton(s, "DemoButton"), "the planted button");
        Assert.Equal(DemoScene.PlantedFaultName, Str(ready, "scene"));
        Assert.Equal("0", Str(ready, "faults"));
        Assert.Equal("0", Str(ready, "faultNotices"));

        game.Click(ButtonPoint(ready, DemoScene.FaultButtonName));
        var faulted = game.WaitForState(s => Str(s, "faults") != "0", "the fault to be reported");
        Assert.Equal("1", Str(faulted, "faults"));
        Assert.Equal("1", Str(faulted, "faultNotices"));
        // The faulting button was disabled: it is no longer offered.
        Assert.False(HasButton(faulted, DemoScene.FaultButtonName));
        Assert.Contains("DemoButton", faulted.GetProperty("buttons").EnumerateObject().Select(p => p.Name));

        // The program keeps answering: frames go on and the other button still takes a real click.
        game.Click(ButtonPoint(faulted, "DemoButton"));
        var pressed = game.WaitForState(s => Str(s, "demoPresses") == "1" && Frame(s) > Frame(faulted), "the other button's press");
        Assert.Equal("1", Str(pressed, "faults"));
        Assert.Equal("1", Str(pressed, "faultNotices"));
        Assert.False(game.HasExited);
        var output = game.Output;
        var logged = output.Split('\n').Where(l => l.Contains("planted fault: this click handler throws", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(logged);
        Assert.Contains("on 'FaultButton' failed in Input and was disabled", line, StringComparison.Ordinal);
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
    }
}
