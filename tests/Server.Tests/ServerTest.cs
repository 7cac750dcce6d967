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

    /// <summary>Starts (or restarts, on the same database) the server with extra "Name=value" settings.</summary>
    internal async Task<HttpClient> StartAsync(params string[] settings)
    {
        if (server is not null)
        {
            await server.DisposeAsync();
            server = null;
        }
        Storage ??= await TestStorage.CreateAsync(Engine);
        server = await RunningServer.StartAsync(Storage, Time, Log, settings);
        return server.Client;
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
