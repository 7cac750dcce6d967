using System.Diagnostics;
using Xunit;

namespace RealmReels.Tests.Shared;

/// <summary>A test that needs a small memory file system mounted for it (root, and a mount the system allows).</summary>
internal sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A 64 KB tmpfs mounted on a fresh folder for one test, and a filler file that takes its free space.</summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(ProbeMount);
    private readonly string filler;

    public SmallDisk()
    {
        Path = Directory.CreateTempSubdirectory("rr-small-disk-").FullName;
        var mounted = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path);
        Assert.True(mounted.Code == 0, "mount failed: " + mounted.Output);
        filler = System.IO.Path.Combine(Path, "filler");
    }

    public string Path { get; }

    /// <summary>Why the test cannot run here, or null when it can.</summary>
    public static string? Unavailable => Probe.Value;

    /// <summary>
    /// Writes the filler until the file system refuses more, then gives back <paramref name="leaveBytes"/>
    /// so that a few more writes still fit.
    /// </summary>
    public void Fill(int leaveBytes = 0)
    {
        var reserve = System.IO.Path.Combine(Path, "reserve");
        if (leaveBytes > 0)
        {
            File.WriteAllBytes(reserve, new byte[leaveBytes]);
        }
        FillUp();
        File.Delete(reserve);
    }

    private void FillUp()
    {
        using var file = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[512];
        try
        {
            while (true)
            {
                file.Write(block);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free() => File.Delete(filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs can only be mounted on Linux";
        }
        if (!Environment.IsPrivilegedProcess)
        {
            return "mounting a small tmpfs needs root";
        }
        var folder = Directory.CreateTempSubdirectory("rr-mount-probe-").FullName;
        try
        {
            var mounted = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder);
            if (mounted.Code != 0)
            {
                return "the system refused to mount a tmpfs: " + mounted.Output.Trim();
            }
            Run("umount", folder);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "mount could not be run: " + e.Message;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
