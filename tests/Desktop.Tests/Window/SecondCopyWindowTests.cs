/*
 * Brings one copy of the game to its lobby, deletes the lock file from its data folder and runs a
 * second copy on that folder to its end. RunSecondCopy starts the program directly and returns its
 * exit code and error text, which the test checks before making sure that the first copy is still
 * alive.
 */
using System.Diagnostics;
using RealmReels.Engine.Storage;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>Two copies of the game on one data folder: the second is kept out, whatever happens to the lock file.</summary>
public sealed class SecondCopyWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";

    [Fact]
    public void With_the_lock_file_deleted_under_a_running_game_a_second_copy_still_exits_3()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-second-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var first = GameProcess.Start(data);
            first.WaitForState(s => Str(s, "scene") == Lobby, "the lobby");
            // Deleted only once the lobby is showing, so the file disappears under a game that is
            // already running.
            File.Delete(Path.Combine(data, SqliteKeyValueStore.LockFileName));

            var (code, error) = RunSecondCopy(data);

            Assert.Equal(3, code);
            // Lines from the ALSA sound library may come before the game's own message on the
            // error stream, so they are skipped.
            Assert.StartsWith("error: Another copy of the game is using " + data, error.Split('\n').First(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)), StringComparison.Ordinal);
            Assert.False(first.HasExited, "the first copy stopped: " + first.Output);
        }
        finally
        {
            // The first copy is declared inside the try block, so it is disposed before its folder
            // is deleted here.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static (int Code, string Error) RunSecondCopy(string data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "realm-reels.dll"), "--data-dir", data, "--frames", "60" })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(info)!;
        // Both streams are drained while the process runs. If they were read only after the wait,
        // a full pipe could block the second copy and look like a hang.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the second copy did not exit");
        }
        _ = output.Result;
        return (p.ExitCode, error.Result);
    }
}
