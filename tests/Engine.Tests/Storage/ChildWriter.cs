using System.Diagnostics;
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
