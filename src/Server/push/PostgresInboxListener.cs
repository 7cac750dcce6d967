using Microsoft.Extensions.Options;
using Npgsql;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Push;

/// <summary>
/// On PostgreSQL, one dedicated connection per server process LISTENs on the inbox channel and wakes
/// this process's polls for each notification another server (or the operator's command) sends at
/// commit. When the connection drops, it reconnects and wakes every poll, since notifications sent
/// meanwhile are gone; the polls then read the inbox, which holds every entry anyway.
/// </summary>
internal sealed partial class PostgresInboxListener(
    IOptions<ServerSettings> options, InboxSignal signal, TimeProvider time, ILogger<PostgresInboxListener> log) : IHostedService, IAsyncDisposable
{
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    private readonly CancellationTokenSource stopping = new();
    private NpgsqlConnection? connection;
    private Task? loop;

    /// <summary>Listens before the server takes its first request; when the database is not there yet, keeps trying in the background.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            connection = await ListenAsync(cancellationToken);
        }
        catch (NpgsqlException e)
        {
            LogLost(e.GetType().Name);
        }
        loop = Task.Run(() => RunAsync(stopping.Token), CancellationToken.None);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync();
        if (loop is not null)
        {
            await loop.WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    private async Task<NpgsqlConnection> ListenAsync(CancellationToken ct)
    {
        var builder = new NpgsqlConnectionStringBuilder(options.Value.PostgresConnection)
        {
            // Its own physical connection, kept alive so that a dead peer is noticed while it idles.
            Pooling = false,
            KeepAlive = 30,
        };
        var listening = new NpgsqlConnection(builder.ConnectionString);
        try
        {
            await listening.OpenAsync(ct);
            listening.Notification += (_, e) => signal.Wake(e.Payload);
            await using var cmd = new NpgsqlCommand($"LISTEN {PostgresStore.InboxChannel}", listening);
            await cmd.ExecuteNonQueryAsync(ct);
            LogListening();
            return listening;
        }
        catch
        {
            await listening.DisposeAsync();
            throw;
        }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (connection is null)
                {
                    connection = await ListenAsync(ct);
                    signal.Wake(DbStore.WakeEveryone);
                }
                await connection.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
            {
                LogLost(e.GetType().Name);
                if (connection is not null)
                {
                    await connection.DisposeAsync();
                    connection = null;
                }
                try
                {
                    await Task.Delay(Retry, time, ct);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        if (connection is not null)
        {
            await connection.DisposeAsync();
        }
        stopping.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Listening for inbox notifications")]
    private partial void LogListening();

    [LoggerMessage(Level = LogLevel.Warning, Message = "Inbox notifications lost ({Error}); reconnecting, polls read the inbox meanwhile")]
    private partial void LogLost(string error);
}
