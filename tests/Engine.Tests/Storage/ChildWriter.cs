using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>Starts the store writer (tests/StoreWriter, built beside the tests) as a child process on the same runtime.</summary>
internal static class ChildWriter
{
    public static Process Start(params string[] arguments)
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "store-writer", "RealmReels.StoreWriter.dll");
        Assert.True(File.Exists(writerDll), "the store writer is not built next to the tests: " + writerDll);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(writerDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start) ?? throw new InvalidOperationException("the store writer did not start");
    }

    /// <summary>
    /// Runs the writer in <paramref name="mode"/> on <paramref name="folder"/> until it prints
    /// <paramref name="until"/>; with <paramref name="stopAt"/> 0 or more the child waits there and is
    /// killed with SIGKILL, with -1 it runs to its end. The lines it printed, in order. With
    /// <paramref name="prefix"/> any line starting with <paramref name="until"/> ends the wait.
    /// </summary>
    public static async Task<List<string>> RunUntil(string mode, string folder, int stopAt, string until, TimeSpan patience, bool prefix = false)
    {
        using var cancel = new CancellationTokenSource(patience);
        using var child = Start(mode, folder, stopAt.ToString(CultureInfo.InvariantCulture));
        var lines = new List<string>();
        while (true)
        {
            var line = await child.StandardOutput.ReadLineAsync(cancel.Token);
            if (line is null)
            {
                Assert.Fail("the child ended before \"" + until + "\": " + string.Join(" | ", lines.TakeLast(20)) + " " + await child.StandardError.ReadToEndAsync(cancel.Token));
            }
            lines.Add(line);
            if (line == until || (prefix && line.StartsWith(until, StringComparison.Ordinal)))
            {
                break;
            }
        }
        if (stopAt >= 0)
        {
            child.Kill();
            await child.WaitForExitAsync(cancel.Token);
            Assert.Equal(128 + 9, child.ExitCode);
        }
        else
        {
            await child.WaitForExitAsync(cancel.Token);
            Assert.Equal(0, child.ExitCode);
        }
        return lines;
    }

    /// <summary>How many writes the child announced ("write ..." lines).</summary>
    public static int Writes(IEnumerable<string> lines) => lines.Count(l => l.StartsWith("write ", StringComparison.Ordinal));

    /// <summary>The write the child was about to make when it stopped.</summary>
    public static string LastWrite(IEnumerable<string> lines) => lines.LastOrDefault(l => l.StartsWith("write ", StringComparison.Ordinal)) ?? "?";

    /// <summary>The dotnet host running the tests, so the child runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
