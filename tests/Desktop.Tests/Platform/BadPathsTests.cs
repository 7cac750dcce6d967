/*
 * Starts the built realm-reels.dll as a separate process once per named case and checks its exit
 * code and what it prints. A case's Setup first spoils something under a fresh temporary folder,
 * then the arguments get that folder in place of {root}, and RunProgram collects both output
 * streams until the process ends. A case may also supply a step that runs while the process is
 * alive. Mounts and open stores are remembered in lists so that Dispose can undo them after the
 * run, whether it passed or failed.
 */
using System.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;

namespace RealmReels.Desktop.Tests.Platform;

/// <summary>
/// Bad data folders, lock files, output files and option values, given to the real program: each one ends
/// the run with one clear line on stderr and its exit code, never a stack trace.
/// </summary>
public sealed class BadPathsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so this folder and the two lists
    /// below belong to one case alone, and a file made for one case cannot disturb another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "rr-bad-paths-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<string> mounts = new();
    private readonly List<IDisposable> held = new();

    public BadPathsTests() => Directory.CreateDirectory(root);

    /// <summary>
    /// The order matters: an open store still holds files under root, and a mounted folder cannot
    /// be removed while it is mounted. So the stores are released first, then the mounts are taken
    /// down, and only then is the tree deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in held)
        {
            h.Dispose();
        }
        foreach (var m in mounts)
        {
            Run("umount", m);
        }
        Directory.Delete(root, recursive: true);
    }

    /// <summary>What a case prepares: the arguments (with {root} for the case's folder), and an optional step while the program runs.</summary>
    private sealed record Case(string[] Args, int Code, string Line, Action<BadPathsTests>? Setup = null, Action<BadPathsTests>? WhileRunning = null);

    private const string Play = "play";
    /// <summary>
    /// Must stay above Cases: static fields are initialised in the order they are written, and
    /// Cases spreads this array into its own arguments, so below it the array would still be null
    /// at that point.
    /// </summary>
    private static readonly string[] PlayArgs = [Play, "--machine", "viking", "--auto", "1"];

    /// <summary>
    /// The key is both the test's display name and the way back to the case. In this table code 2
    /// stands for a path or value that cannot be used and code 3 for a folder another holder has
    /// open. For example "window: the folder is held" runs Hold("data") first, then starts the
    /// program with --data-dir set to data under root, and expects 3.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["window: --data-dir is a file"] = new(["--data-dir", "{root}/file"], 2, "error: cannot use the data folder", t => t.MakeFile("file")),
        ["play: --data-dir is a file"] = new([.. PlayArgs, "--data-dir", "{root}/file"], 2, "play: cannot use the data folder", t => t.MakeFile("file")),
        ["window: --data-dir /proc/1"] = new(["--data-dir", "/proc/1"], 2, "error: cannot use the data folder"),
        ["play: --data-dir /proc/1"] = new([.. PlayArgs, "--data-dir", "/proc/1"], 2, "play: cannot use the data folder"),
        ["window: --data-dir /dev/null"] = new(["--data-dir", "/dev/null"], 2, "error: cannot use the data folder"),
        ["play: --data-dir /dev/null"] = new([.. PlayArgs, "--data-dir", "/dev/null"], 2, "play: cannot use the data folder"),
        ["window: read-only data folder"] = new(["--data-dir", "{root}/ro"], 2, "error: cannot use the data folder", t => t.MakeReadOnly("ro")),
        ["play: read-only data folder"] = new([.. PlayArgs, "--data-dir", "{root}/ro"], 2, "play: cannot use the data folder", t => t.MakeReadOnly("ro")),
        ["window: store.lock is a folder"] = new(["--data-dir", "{root}/data"], 2, "error: cannot use the data folder", t => t.MakeFolder("data/store.lock")),
        ["play: store.lock is a folder"] = new([.. PlayArgs, "--data-dir", "{root}/data"], 2, "play: cannot use the data folder", t => t.MakeFolder("data/store.lock")),
        ["window: store.db-wal is a folder"] = new(["--data-dir", "{root}/data"], 2, "error: cannot use the data folder", t => t.MakeFolder("data/store.db-wal")),
        ["play: store.db-wal is a folder"] = new([.. PlayArgs, "--data-dir", "{root}/data"], 2, "play: cannot use the data folder", t => t.MakeFolder("data/store.db-wal")),
        ["window: empty --data-dir"] = new(["--data-dir", "", "--frames", "60"], 2, "error: --data-dir needs a folder name"),
        ["play: empty --data-dir"] = new([.. PlayArgs, "--data-dir", " "], 2, "play: --data-dir needs a folder name"),
        ["window: --state-out is a folder"] = new(["--data-dir", "{root}/data", "--state-out", "{root}/out", "--frames", "60"], 2, "error: cannot write the status file", t => t.MakeFolder("out")),
        ["window: --state-out cannot be made"] = new(["--data-dir", "{root}/data", "--state-out", "/proc/1/state.json", "--frames", "60"], 2, "error: cannot write the status file"),
        ["window: --state-out fails mid-run"] = new(["--data-dir", "{root}/data", "--state-out", "{root}/status/state.json", "--frames", "900"], 2, "error: cannot write the status file", WhileRunning: t => t.ReplaceFolderWithFile("status")),
        ["window: --screenshot cannot be made"] = new(["--data-dir", "{root}/data", "--screenshot", "{root}/file/shot.png", "--frames", "2"], 2, "error: cannot write the screenshot", t => t.MakeFile("file")),
        ["window: --screenshot in /proc"] = new(["--data-dir", "{root}/data", "--screenshot", "/proc/1/shot.png", "--frames", "2"], 2, "error: cannot write the screenshot"),
        ["window: --size beyond the screen"] = new(["--data-dir", "{root}/data", "--size", "100000x100000", "--frames", "2"], 2, "error: --size needs WIDTHxHEIGHT of at least 320x180 and at most 8192x8192"),
        ["window: --size at the 32-bit limit"] = new(["--data-dir", "{root}/data", "--size", "2147483647x2147483647", "--frames", "2"], 2, "error: --size needs WIDTHxHEIGHT of at least 320x180 and at most 8192x8192"),
        ["art-sheet: --out without a value"] = new(["art-sheet", "--out"], 2, "art-sheet: --out needs a value"),
        ["art-sheet: --out cannot be made"] = new(["art-sheet", "--out", "{root}/file/pictures"], 2, "art-sheet: cannot write to", t => t.MakeFile("file")),
        ["window: the folder is held"] = new(["--data-dir", "{root}/data", "--frames", "60"], 3, "error: Another copy of the game is using", t => t.Hold("data")),
        ["window: the folder is held and its lock file deleted"] = new(["--data-dir", "{root}/data", "--frames", "60"], 3, "error: Another copy of the game is using", t => t.Hold("data", deleteLockFile: true)),
    };

    /// <summary>
    /// Hands xUnit only the names, because plain strings can be serialised and listed one by one,
    /// while the delegates inside a Case cannot. The test looks the case up again by name.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_bad_folder_file_or_option_gives_one_line_and_its_exit_code(string name)
    {
        var c = Cases[name];
        c.Setup?.Invoke(this);
        // Setup has already run on the real folder; here the same folder is put into the
        // arguments, since root is not known when the static table is built.
        var args = c.Args.Select(a => a.Replace("{root}", root, StringComparison.Ordinal)).ToArray();
        var (code, output, error) = RunProgram(args, c.WhileRunning is null ? null : () => c.WhileRunning(this));

        var everything = output + error;
        Assert.DoesNotContain("Unhandled exception", everything, StringComparison.Ordinal);
        // Three spaces and "at" begin each frame of a printed .NET stack trace, so this catches a
        // trace even when the program handled the exception and printed it itself.
        Assert.DoesNotContain("   at ", everything, StringComparison.Ordinal);
        // The sound library reports a machine without a sound card on stderr by itself; those lines are not the program's.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, $"{name}: expected one line on stderr, got:\n{error}\nstdout:\n{output}");
        // Compares only the beginning, so the rest of the line may hold text that varies by
        // machine, such as the path or the system's own message.
        Assert.StartsWith(c.Line, lines[0], StringComparison.Ordinal);
        Assert.Equal(c.Code, code);
    }

    private void MakeFile(string name) => File.WriteAllText(Path.Combine(root, name), "not a folder");

    /// <summary>
    /// Also creates missing parents, so "data/store.lock" makes the data folder and, inside it, a
    /// folder where the program expects a file.
    /// </summary>
    private void MakeFolder(string name) => Directory.CreateDirectory(Path.Combine(root, name));

    /// <summary>A folder nothing can be written to: a read-only mount for root (who ignores permissions), else one without write permission.</summary>
    private void MakeReadOnly(string name)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(path);
        if (Environment.UserName == "root")
        {
            // Asserted before the path is remembered, so Dispose unmounts only what was really
            // mounted.
            Assert.True(Run("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", path) == 0, "root could not mount a read-only folder for the test");
            mounts.Add(path);
        }
        else if (!OperatingSystem.IsWindows())
        {
            // Read and execute let the folder be listed and entered, but without write nothing can
            // be created in it. Dispose can still remove it while it is empty, since that needs
            // write permission on root, not on the folder itself.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Holds the folder's store as a running game does; optionally deletes the lock file behind its back.</summary>
    private void Hold(string name, bool deleteLockFile = false)
    {
        var folder = Path.Combine(root, name);
        // Kept open until Dispose, so the store is still held by the test process for the whole
        // run of the program.
        held.Add(new SqliteKeyValueStore(folder, SystemClock.Instance));
        if (deleteLockFile)
        {
            File.Delete(Path.Combine(folder, SqliteKeyValueStore.LockFileName));
        }
    }

    /// <summary>Once the status file has been written, takes its folder away and puts a file in its place.</summary>
    private void ReplaceFolderWithFile(string name)
    {
        var folder = Path.Combine(root, name);
        var watch = Stopwatch.StartNew();
        // Polls every 50 ms for at most 60 seconds. The assertion after the loop tells a file that
        // appeared from a wait that ran out.
        while (!File.Exists(Path.Combine(folder, "state.json")) && watch.Elapsed.TotalSeconds < 60)
        {
            Thread.Sleep(50);
        }
        Assert.True(File.Exists(Path.Combine(folder, "state.json")), "the status file was never written");
        Directory.Delete(folder, recursive: true);
        // With a plain file at the folder's path, later writes to state.json below it have no
        // folder to go to.
        File.WriteAllText(folder, "in the way");
    }

    /// <summary>
    /// Returns the exit code with all of stdout and stderr, or fails the test if the process has
    /// not ended 90 seconds after the optional step finished.
    /// </summary>
    private (int Code, string Output, string Error) RunProgram(string[] args, Action? whileRunning)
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
            // Each argument is passed as a unit without manual quoting, so the empty and the blank
            // --data-dir values reach the program as they are.
            info.ArgumentList.Add(a);
        }
        // Never the real default folder, whatever a case leaves out.
        info.Environment["REALM_REELS_DATA_DIR"] = Path.Combine(root, "default");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg");
        // Asks Mesa to render on the processor, so the window cases do not depend on a graphics
        // card.
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(info)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // Runs on the test's own thread while the program is alive, and the exit wait begins only
        // after it returns.
        whileRunning?.Invoke();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit: " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Runs a system tool to its end and returns its exit code. MakeReadOnly requires 0 from it,
    /// while Dispose ignores the result so that the cleanup goes on.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
