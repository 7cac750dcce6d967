/*
 * Starts the built program as a child process on a store folder damaged beforehand, and checks its
 * exit code, its output and the files left behind. One test fills the database file with random
 * bytes and makes the folder append-only through chattr, so the damaged file cannot be renamed.
 * The other puts back the files of a store as they were while it was open, cuts the write-ahead
 * log and expects the saved values to be recovered. All data lies under one temporary root, which
 * Dispose removes once the append-only flags are cleared.
 */
using System.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Desktop.Tests.Platform;

/// <summary>
/// A damaged store given to the real program: one that the folder will not let be moved aside ends
/// every start with one line and leaves no copy; one whose log lost commits after a kill is kept aside
/// and said.
/// </summary>
public sealed class StoreDamageStartTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "rr-store-damage-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<string> appendOnly = new();

    public StoreDamageStartTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // The flag refuses removals, so it must be cleared on each folder before the recursive
        // delete can succeed.
        foreach (var folder in appendOnly)
        {
            Run("chattr", "-a", folder);
        }
        Directory.Delete(root, recursive: true);
    }

    public static TheoryData<string> Starts => new() { "window", "play" };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_damaged_store_that_cannot_be_moved_aside_gives_one_line_and_exit_2_at_every_start_and_no_copy(string start)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var garbage = new byte[8192];
        // A fixed seed gives the same 8,192 bytes at each run; the last assertion of the loop
        // checks that the program left them untouched.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(data, SqliteKeyValueStore.DatabaseFileName), garbage);
        // An append-only folder takes new names but refuses every rename and removal, for root too.
        var (code, said) = Run("chattr", "+a", data);
        Assert.True(code == 0, "the folder could not be made append-only: " + said);
        // Noted only after chattr succeeded, so Dispose clears just the flags that were set.
        appendOnly.Add(data);

        string[] args = start == "window" ? ["--data-dir", data, "--frames", "30"] : ["play", "--machine", "viking", "--auto", "1", "--data-dir", data];
        var prefix = (start == "window" ? "error: " : "play: ") + "the store in " + data + " is damaged and cannot be moved aside: ";
        List<string>? filesAfterFirst = null;
        // The second run starts on whatever the first left: it must fail the same way and leave
        // the same file names as those listed after the first.
        for (var run = 0; run < 2; run++)
        {
            var (exit, output, error) = RunProgram(args);
            Assert.Equal(2, exit);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith(prefix, line, StringComparison.Ordinal);
            Assert.Contains("file is not a database", line, StringComparison.Ordinal);
            // A stack trace would show as lines beginning with this text.
            Assert.DoesNotContain("   at ", output + error, StringComparison.Ordinal);

            var files = Directory.GetFiles(data).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
            Assert.DoesNotContain(files, f => f.Contains(".damaged-", StringComparison.Ordinal));
            filesAfterFirst ??= files;
            Assert.Equal(filesAfterFirst, files);
            Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(data, SqliteKeyValueStore.DatabaseFileName)));
        }
    }

    [Fact]
    public void A_log_cut_after_a_kill_is_kept_aside_and_play_says_what_was_recovered()
    {
        var data = Path.Combine(root, "data");
        var database = Path.Combine(data, SqliteKeyValueStore.DatabaseFileName);
        Dictionary<string, byte[]> killed;
        using (var store = new SqliteKeyValueStore(data, () => new DateTime(2026, 3, 1)))
        {
            store.SetString("qz_slot_coins", "1003135");
            store.SetInt("qz_slot_level", 7);
            store.Save();
            // These two are not followed by Save, so the recovery below must give 1003135 and
            // level 7, not 1002814 and 8.
            store.SetString("qz_slot_coins", "1002814");
            store.SetInt("qz_slot_level", 8);
            // The files as a kill at this moment leaves them.
            killed = Directory.GetFiles(data, "store.db*").ToDictionary(f => f, File.ReadAllBytes);
        }
        // Leaving the using block closes the store and may change its files, so the bytes captured
        // while it was open are written back.
        foreach (var (path, bytes) in killed)
        {
            File.WriteAllBytes(path, bytes);
        }
        using (var log = new FileStream(database + "-wal", FileMode.Open, FileAccess.Write))
        {
            // The log keeps its 32-byte header and 100 bytes of the first frame. A frame is a
            // 24-byte header plus a page of at least 512 bytes, so no whole frame, and no commit
            // in the log, remains.
            log.SetLength(32 + 100);
        }

        var (code, output, error) = RunProgram(["play", "--machine", "viking", "--auto", "1", "--seed", "1", "--data-dir", data]);
        Assert.True(code == 0, error);
        Assert.Contains("Balance before: 1003135", output, StringComparison.Ordinal);
        Assert.Contains("play: Your saved progress was damaged and has been repaired. Recovered: balance 1,003,135, level 7", error, StringComparison.Ordinal);
        // Counts database copies only: the log, shared-memory and commits files kept beside a copy
        // share its name and would otherwise be counted too.
        List<string> Copies() => Directory.GetFiles(data, "store.db.damaged-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith(SqliteKeyValueStore.CommitsSuffix, StringComparison.Ordinal))
            .ToList();
        var aside = Assert.Single(Copies());
        Assert.Contains(Path.GetFileName(aside), error, StringComparison.Ordinal);
        Assert.True(File.Exists(aside + "-wal"));

        // The repaired store is sound: the next start keeps nothing aside again. The notice waits for the
        // window to show it, so play repeats the same one, not a second repair.
        var (again, _, said) = RunProgram(["play", "--machine", "viking", "--auto", "1", "--data-dir", data]);
        Assert.Equal(0, again);
        Assert.Equal(error.Trim(), said.Trim());
        Assert.Equal([aside], Copies());
    }

    private (int Code, string Output, string Error) RunProgram(string[] args)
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
            info.ArgumentList.Add(a);
        }
        // Never the real default folder.
        info.Environment["REALM_REELS_DATA_DIR"] = Path.Combine(root, "default");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg");
        // Makes Mesa draw in software, so the window start does not depend on graphics hardware.
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(info)!;
        // Both streams are read while the program runs; a full pipe that nobody empties would
        // block it and turn into a false timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit: " + string.Join(' ', args));
        }
        // The results wait for both streams to end, so text written just before the exit is
        // included.
        return (p.ExitCode, output.Result, error.Result);
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }
}
