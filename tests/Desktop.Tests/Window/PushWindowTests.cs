/*
 * Runs a server, the game and a one-off push command as separate processes and follows one payment
 * between them. The game's data folder is prepared first, with the server's address and a balance
 * of 40, and the command is sent only after the game reports its subscription. A second run on the
 * same folder then checks that the stored balance is kept and nothing is paid again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Services.Push;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// A push message sent by the operator's command reaches the real game through the real server: the
/// game, low on coins, is on the "lowbalance" topic; the message's amount is paid once, shown, and
/// stays paid once across the game's later polls and a restart.
/// </summary>
public sealed class PushWindowTests
{
    /// <summary>
    /// Given to both the server and the push command, which have to agree on it.
    /// </summary>
    private const string AdminKey = "window-test-admin-key";

    [Fact]
    public void A_push_sent_by_the_operator_command_is_paid_once_and_shown()
    {
        using var server = ServerProcess.Start("--Admin:Key=" + AdminKey);
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-push-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        // Has to be written before the game starts on this folder. The address loses its trailing
        // slash here and again in Push.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"serverAddress\": \"" + server.Address.AbsoluteUri.TrimEnd('/') + "\" }");
        // The block closes the store before the game opens the same folder.
        using (var store = new SqliteKeyValueStore(data, SystemClock.Instance))
        {
            store.SetInt("nextrewarddaymodern", 1);
            store.SetString("qz_slot_coins", "40");
            store.Save();
        }
        using (var game = GameProcess.Start(data))
        {
            game.WaitForState(s => Str(s, "lowBalanceTopic") == "subscribed" && Str(s, "shopReady") == "true", "the game on the low-balance topic", 40);
            var (code, output) = Push(server, "--topic", "lowbalance", "--lowbalance", "250000");
            Assert.True(code == 0, output);
            // Waits for any change from 40 rather than for the right sum, so a wrong amount fails
            // at the next line with its actual value instead of as a timeout.
            var paid = game.WaitForState(s => Balance(s) != 40, "the pushed coins", 40);
            Assert.Equal(40 + 250_000, Balance(paid));
            var shown = game.WaitForState(s => Str(s, "popups").Contains(NotificationPermissionManager.ArrivedText(250_000), StringComparison.Ordinal), "the coins shown", 10);
            Assert.Equal("1", Str(shown, "pushPaid"));
            // Leaves 240 more frames for a repeated payment to show: a second one would bring the
            // balance to 500,040.
            var later = game.WaitForState(s => FrameOf(s) > FrameOf(paid) + 240, "later polls", 30);
            Assert.Equal(40 + 250_000, Balance(later));
        }
        using (var again = GameProcess.Start(data))
        {
            var started = again.WaitForState(s => Str(s, "shopReady") == "true", "the second start", 40);
            var later = again.WaitForState(s => FrameOf(s) > FrameOf(started) + 240, "polls of the second run", 30);
            Assert.Equal(40 + 250_000, Balance(later));
            // The payment count starts again with each run, so 0 here means that this run paid
            // nothing, while the balance still holds the first run's coins.
            Assert.Equal("0", Str(later, "pushPaid"));
        }
    }

    // The operator's command, sent through the running server's admin endpoint.
    private static (int Code, string Output) Push(ServerProcess server, params string[] args)
    {
        var dll = ServerProcess.ServerDll();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(dll)! };
        // The caller's arguments go between the "push" verb and the connection options, as in:
        // push --topic lowbalance --lowbalance 250000 --server and so on.
        foreach (var a in new[] { dll, "push" }.Concat(args).Concat(["--server", server.Address.AbsoluteUri.TrimEnd('/'), "--Admin:Key=" + AdminKey, "--Server:DataFolder=" + server.Folder]))
        {
            info.ArgumentList.Add(a);
        }
        using var run = Process.Start(info)!;
        // Both streams are read from before the wait; otherwise a full pipe could block the
        // command and it would never exit.
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(120_000), "the push command ended");
        return (run.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// A status without a numeric frame counts as frame 0, so it cannot satisfy a wait for later
    /// frames.
    /// </summary>
    private static long FrameOf(JsonElement s) => s.TryGetProperty("frame", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetInt64() : 0;

    private static long Balance(JsonElement s) =>
        s.TryGetProperty("balance", out var v) && v.ValueKind == JsonValueKind.String ? long.Parse(v.GetString()!, CultureInfo.InvariantCulture) : -1;
}
