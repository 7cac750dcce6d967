using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The game's real server, started from its built output on a free loopback port with a temporary
/// data folder (its SQLite file), for the window tests of the login. Its console log is kept so that
/// a test can count the requests it answered and look for secrets in it.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(Process process, Uri address, string folder)
    {
        this.process = process;
        Address = address;
        Folder = folder;
    }

    /// <summary>The server's base address, as the game's settings name it.</summary>
    public Uri Address { get; }

    /// <summary>The server's data folder.</summary>
    public string Folder { get; }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <param name="settings">More server settings as arguments ("--Shop:Sandbox=true").</param>
    public static ServerProcess Start(params string[] settings)
    {
        var dll = ServerDll();
        Assert.True(File.Exists(dll), "The server is not built (build the solution first): " + dll);
        var folder = Path.Combine(Path.GetTempPath(), "realm-reels-server-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var address = new Uri("http://127.0.0.1:" + FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var a in new[] { dll, "--urls", address.ToString().TrimEnd('/'), "--Server:DataFolder=" + folder, "--Server:JsonLogs=false" }.Concat(settings))
        {
            info.ArgumentList.Add(a);
        }
        var server = new ServerProcess(Process.Start(info)!, address, folder);
        server.process.OutputDataReceived += (_, e) => server.Append(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        server.WaitUntilHealthy();
        return server;
    }

    /// <summary>How many requests of the method and path the server has answered.</summary>
    public int Answered(string method, string path) =>
        Output.Split('\n').Count(l => l.Contains(method + " " + path + " answered", StringComparison.Ordinal));

    /// <summary>Ends the server (the game then finds nobody at its address).</summary>
    public void Stop()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void WaitUntilHealthy()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 30)
        {
            Assert.False(process.HasExited, "The server exited at start: " + Output);
            try
            {
                if (client.GetAsync(new Uri(Address, "health")).GetAwaiter().GetResult().IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            Thread.Sleep(100);
        }
        Assert.Fail("The server did not answer its health check: " + Output);
    }

    /// <summary>The server's built program next to this test's build: src/Server/bin/CONFIG/TFM.</summary>
    internal static string ServerDll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = bin.Name;
        var configuration = bin.Parent!.Name;
        var root = bin;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "RealmReels.slnx")))
        {
            root = root.Parent;
        }
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "src", "Server", "bin", configuration, framework, "RealmReels.Server.dll");
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
