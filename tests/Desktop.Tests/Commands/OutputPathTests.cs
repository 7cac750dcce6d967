using System.Diagnostics;
using RealmReels.Desktop.Platform;
using RealmReels.Tests.Shared;

namespace RealmReels.Desktop.Tests.Commands;

/// <summary>
/// Every output path of the command line, given to the real program as a device, a folder, a link to
/// either, a new name and an existing file: an output file must be a regular file or a new name, an
/// output folder a folder or a new name; anything else is refused with one line and exit code 2 and is
/// left as it was, and a write that fails during the run ends it the same way.
/// </summary>
public sealed class OutputPathTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("rr-output-paths-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>An option that takes an output path: the arguments before it, its line when refused, whether it names a folder and the file ending it writes.</summary>
    private sealed record Output(string[] Before, string Refused, bool Folder, string Ending = "");

    private static readonly Dictionary<string, Output> Options = new()
    {
        ["--state-out"] = new(["--frames", "12"], "error: cannot write the status file", Folder: false, ".json"),
        ["--screenshot"] = new(["--frames", "2"], "error: cannot write the screenshot", Folder: false, ".png"),
        ["--spin-log"] = new(["play", "--machine", "viking", "--auto", "1", "--no-save", "--seed", "1"], "play: cannot write the spin log", Folder: false, ".jsonl"),
        ["sound-sheet --out"] = new(["sound-sheet"], "error: sound-sheet: cannot write to", Folder: true),
        ["art-sheet --out"] = new(["art-sheet"], "art-sheet: cannot write to", Folder: true),
    };

    /// <summary>The kinds of path, each made in the test's folder with the option's file ending (or a device of the system).</summary>
    private static readonly Dictionary<string, Func<OutputPathTests, string, string>> Kinds = new()
    {
        ["/dev/full"] = (_, _) => "/dev/full",
        ["/dev/null"] = (_, _) => "/dev/null",
        ["a folder"] = (t, e) => Directory.CreateDirectory(Path.Combine(t.root, "folder" + e)).FullName,
        ["a link to a device"] = (t, e) => File.CreateSymbolicLink(Path.Combine(t.root, "device-link" + e), "/dev/full").FullName,
        ["a link to a folder"] = (t, e) => Directory.CreateSymbolicLink(Path.Combine(t.root, "folder-link" + e), Directory.CreateDirectory(Path.Combine(t.root, "target")).FullName).FullName,
        ["a new name"] = (t, e) => Path.Combine(t.root, "new" + e),
        ["a regular file"] = (t, e) =>
        {
            var path = Path.Combine(t.root, "existing" + e);
            File.WriteAllText(path, "old");
            return path;
        },
    };

    // Where a folder is wanted, a folder (or a link to one) is the good kind and a regular file the bad one.
    private static bool Accepted(string kind, bool folder) => kind switch
    {
        "a new name" => true,
        "a regular file" => !folder,
        "a folder" or "a link to a folder" => folder,
        _ => false,
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var (option, output) in Options)
        {
            foreach (var kind in Kinds.Keys)
            {
                // Drawing every picture takes long: the art sheet is only run where it is refused.
                if (option != "art-sheet --out" || !Accepted(kind, output.Folder))
                {
                    data.Add(option, kind);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_output_path_is_written_when_it_is_a_new_name_or_of_its_kind_and_refused_in_one_line_otherwise(string option, string kind)
    {
        var output = Options[option];
        var path = Kinds[kind](this, output.Ending);
        var before = Describe(path);
        var name = option.Split(' ')[^1];
        var (code, stdout, stderr) = RunProgram([.. output.Before, name, path]);

        var lines = ProgramLines(stderr);
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        if (Accepted(kind, output.Folder))
        {
            Assert.True(code == 0, $"{option} {kind}: exit {code}\n{stderr}\n{stdout}");
            Assert.Empty(lines);
            Assert.Equal(output.Folder ? PathKind.Folder : PathKind.File, OutputFiles.KindOf(path));
            if (output.Folder)
            {
                Assert.NotEmpty(Directory.GetFiles(path, "*.wav"));
            }
            else
            {
                Assert.NotEqual("old", File.ReadAllText(path));
                Assert.True(new FileInfo(path).Length > 0);
            }
            return;
        }
        Assert.True(lines.Length == 1, $"{option} {kind}: expected one line on stderr, got:\n{stderr}\nstdout:\n{stdout}");
        Assert.StartsWith(output.Refused, lines[0], StringComparison.Ordinal);
        Assert.Equal(2, code);
        // Refused means untouched: the device is still a device, the link still a link to it.
        Assert.Equal(before, Describe(path));
    }

    [SmallDiskFact]
    public void A_spin_log_on_a_disk_that_runs_full_ends_play_with_one_line_and_exit_code_2()
    {
        using var disk = new SmallDisk();
        disk.Fill();
        var (code, stdout, stderr) = RunProgram(["play", "--machine", "viking", "--auto", "2000", "--no-save", "--seed", "1", "--time-scale", "100", "--spin-log", Path.Combine(disk.Path, "spins.jsonl")]);

        var lines = ProgramLines(stderr);
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        Assert.True(lines.Length == 1, "expected one line on stderr, got:\n" + stderr);
        Assert.StartsWith("play: cannot write the spin log", lines[0], StringComparison.Ordinal);
        Assert.Contains("No space left on device", lines[0], StringComparison.Ordinal);
        Assert.Equal(2, code);
    }

    // The kind of the path and, for a link, where it points: what a refused run must leave as it was.
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        return OutputFiles.KindOf(path) + (info.LinkTarget is { } target ? " -> " + target : "");
    }

    // The sound library reports a machine without a sound card on stderr by itself; those lines are not the program's.
    private static string[] ProgramLines(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)).ToArray();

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
        info.Environment["REALM_REELS_DATA_DIR"] = Path.Combine(root, "data");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg");
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit: " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result, error.Result);
    }
}
