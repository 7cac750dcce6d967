using Microsoft.Extensions.DependencyInjection;

namespace RealmReels.Server.Tests;

/// <summary>
/// Base of the tests that run on both storage engines: each test class has a nested class per
/// engine, so the same tests run on SQLite and on a real PostgreSQL.
/// </summary>
public abstract class ServerTest : IAsyncLifetime
{
    private RunningServer? server;

    protected abstract string Engine { get; }

    internal TestStorage Storage { get; set; } = null!;

    internal ManualTime Time { get; } = new();

    internal LogSink Log { get; } = new();

    /// <summary>Services added to every server this test starts (a test payment provider).</summary>
    internal Action<IServiceCollection>? Services { get; set; }

    /// <summary>The server the last <see cref="StartAsync"/> started.</summary>
    internal RunningServer Server => server ?? throw new InvalidOperationException("no server started");

    /// <summary>Starts (or restarts, on the same database) the server with extra "Name=value" settings.</summary>
    internal async Task<HttpClient> StartAsync(params string[] settings)
    {
        if (server is not null)
        {
            await server.DisposeAsync();
            server = null;
        }
        Storage ??= await TestStorage.CreateAsync(Engine);
        server = await RunningServer.StartAsync(Storage, Time, Log, Services, settings);
        return server.Client;
    }

    /// <summary>
    /// Another server on this test's database, beside the one <see cref="StartAsync"/> runs: its own
    /// process state (memory, caches), shared only through the database. The test disposes it.
    /// </summary>
    internal async Task<RunningServer> StartAnotherAsync(params string[] settings)
    {
        Storage ??= await TestStorage.CreateAsync(Engine);
        return await RunningServer.StartAsync(Storage, Time, Log, settings);
    }

    /// <summary>Stops the server; requests in progress (and what they log) finish first.</summary>
    internal async Task StopAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
            server = null;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
        if (Storage is not null)
        {
            await Storage.DisposeAsync();
        }
    }
}
