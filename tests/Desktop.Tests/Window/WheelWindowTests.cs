/*
 * Plays one daily spin from the lobby's button to the closed window and checks the payout against
 * the amount the wheel itself reports. Wheel turns the status's wheel text into named fields, with
 * no fields meaning no wheel is shown, and Balance reads the coins. The balance taken before the
 * first click is the base for both later balance checks.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>The lobby's daily spin in the real program, with real clicks: the wheel turns and pays the sector it shows.</summary>
public sealed class WheelWindowTests
{
    [Fact]
    public void The_daily_spin_turns_and_pays_the_sector_under_the_pointer()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-wheel-" + Guid.NewGuid().ToString("N")[..8]);
        // A new player who took today's daily reward already, so that its calendar stays out of the way.
        Directory.CreateDirectory(data);
        using (var store = new SqliteKeyValueStore(data, SystemClock.Instance))
        {
            store.SetInt("nextrewarddaymodern", 1);
            store.Save();
        }
        using var game = GameProcess.Start(data);
        var lobby = game.WaitForState(s => HasButton(s, "DailySpinButton"), "the daily spin button in the lobby");
        var before = Balance(lobby);

        game.ClickButton("DailySpinButton");
        game.WaitForState(s => HasButton(s, "WheelSpinButton") && Wheel(s).Count > 0, "the wheel's window");
        game.ClickButton("WheelSpinButton");

        var turning = game.WaitForState(s => Wheel(s).GetValueOrDefault("spinning") == "1", "the wheel to turn");
        // The wheel must still be spinning when the angle differs, so the change is seen during
        // the turn and not after it stopped.
        var later = game.WaitForState(
            s => Wheel(s).GetValueOrDefault("spinning") == "1" && Wheel(s)["angle"] != Wheel(turning)["angle"],
            "the board to move");
        Assert.NotEqual(Wheel(turning)["angle"], Wheel(later)["angle"]);

        var result = game.WaitForState(s => HasButton(s, "WheelCollectButton"), "the prize", 30);
        var wheel = Wheel(result);
        var shown = long.Parse(wheel["coins"], CultureInfo.InvariantCulture);
        Assert.Equal(wheel["coins"], wheel["prize"]);
        // Ends at the first balance that differs, so the prize must arrive in one step: from 1,000
        // with 500 shown, only 1,500 passes.
        var paid = game.WaitForState(s => Balance(s) != before, "the balance to change");
        Assert.Equal(before + shown, Balance(paid));

        game.ClickButton("WheelCollectButton");
        var closed = game.WaitForState(s => Wheel(s).Count == 0 && HasButton(s, "Tile_Viking"), "the window to close");
        // The prize was already paid before this click, so collecting must close the window
        // without adding it again.
        Assert.Equal(before + shown, Balance(closed));
        // Spun for this countdown: the button no longer opens the wheel.
        Assert.False(HasButton(closed, "DailySpinButton"));
    }

    private static long Balance(JsonElement s) => long.Parse(s.GetProperty("balance").GetString()!, CultureInfo.InvariantCulture);

    private static Dictionary<string, string> Wheel(JsonElement s)
    {
        var line = s.TryGetProperty("wheel", out var v) ? v.GetString() ?? "" : "";
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first equals sign: "spinning=1 angle=90" gives spinning "1" and angle
            // "90". A part without the sign would make the slice throw, and a repeated name keeps
            // its last value.
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            fields[part[..eq]] = part[(eq + 1)..];
        }
        return fields;
    }
}
