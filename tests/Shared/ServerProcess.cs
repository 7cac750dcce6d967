using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RealmReels.Tests.Shared;

/// <summary>
/// The game's real server as its own process, started from its built output (src/Server/bin/CONFIG/TFM)
/// on a free loopback port with the given settings ("--Server:Engine=postgresql", ...). Its console
/// output is kept, so that a test can wait for a log line; <see cref="Kill"/> ends it at once, as a
/// crash would. Also runs the server's commands (<see cref="RunCommandAsync"/>).
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    /// <summary>The server's base address, ending in "/".</summary>
    public Uri Address { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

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

    /// <summary>Starts the server and returns once its health check answers (throws when it does not within 60 s).</summary>
    public static async Task<ServerProcess> StartAsync(params string[] settings)
    {
        var address = new Uri("http://127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture) + "/");
        var info = Info([ServerDll(), "--urls", address.ToString().TrimEnd('/'), "--Server:JsonLogs=false", .. settings]);
        var server = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"), address);
        server.process.OutputDataReceived += (_, e) => server.Append(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        try
        {
            await server.WaitUntilHealthyAsync();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>Runs the server program with these arguments to its end: its exit code and outputs.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunCommandAsync(params string[] args)
    {
        using var run = Process.Start(Info([ServerDll(), .. args])) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await run.WaitForExitAsync(timeout.Token);
        return (run.ExitCode, await stdout, await stderr);
    }

    /// <summary>Waits until the output holds a line that <paramref name="seen"/> accepts; throws after <paramref name="limit"/>.</summary>
    public async Task WaitForLineAsync(Func<string, bool> seen, TimeSpan limit, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Split('\n').Any(seen))
        {
            if (watch.Elapsed > limit || process.HasExited)
            {
                throw new TimeoutException($"The server did not log {what}: {Output}");
            }
            await Task.Delay(20);
        }
    }

    /// <summary>How many lines of the output <paramref name="seen"/> accepts.</summary>
    public int Lines(Func<string, bool> seen) => Output.Split('\n').Count(seen);

    /// <summary>Ends the process at once (SIGKILL): no request is finished, nothing is shut down.</summary>
    public void Kill()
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
            Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private static ProcessStartInfo Info(string[] args)
    {
        var dll = args[0];
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("The server is not built (build the solution first)", dll);
        }
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    private async Task WaitUntilHealthyAsync()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 60)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("The server exited at start: " + Output);
            }
            try
            {
                using var answer = await client.GetAsync(new Uri(Address, "health"));
                if (answer.IsSuccessStatusCode)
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
            await Task.Delay(100);
        }
        throw new TimeoutException("The server did not answer its health check: " + Output);
    }

    /// <summary>The server's built program beside this test's build: src/Server/bin/CONFIG/TFM.</summary>
    private static string ServerDll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = bin.Name;
        var configuration = bin.Parent!.Name;
        var root = bin;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "RealmReels.slnx")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            throw new InvalidOperationException("No RealmReels.slnx above " + AppContext.BaseDirectory);
        }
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
