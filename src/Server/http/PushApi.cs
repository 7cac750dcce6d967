using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using RealmReels.Server.Push;
using RealmReels.Server.Shop;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Http;

/// <summary>
/// Topic subscriptions, the inbox long poll and its acknowledgements, and the operator's send
/// endpoint. Logs name installations and messages by id and never carry a secret or the admin key.
/// </summary>
public sealed partial class PushApi(
    IServerStore store, InboxSignal signal, PurchaseTokens tokens, PushSender sender, IOptions<AdminSettings> admin,
    IHostApplicationLifetime lifetime, TimeProvider time, ILogger<PushApi> log)
{
    public const int MaxWaitSeconds = 30;

    /// <summary>Most entries one answer carries; the game polls again for more.</summary>
    public const int MaxEntries = 100;

    public const string AdminKeyHeader = "X-Admin-Key";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        var installed = v1.MapGroup("").RequireAuthorization(InstallationAuthentication.PolicyName);
        installed.MapGet("/topics", (PushApi api, InstallationCaller caller, CancellationToken ct) => api.TopicsAsync(caller, ct));
        installed.MapPut("/topics/{topic}", (PushApi api, InstallationCaller caller, string topic, CancellationToken ct) => api.SubscribeAsync(caller, topic, ct));
        installed.MapDelete("/topics/{topic}", (PushApi api, InstallationCaller caller, string topic, CancellationToken ct) => api.UnsubscribeAsync(caller, topic, ct));
        installed.MapGet("/inbox", (PushApi api, InstallationCaller caller, HttpRequest request) => api.InboxAsync(caller, request));
        installed.MapPost("/inbox/{id}/ack", (PushApi api, InstallationCaller caller, string id, CancellationToken ct) => api.AcknowledgeAsync(caller, id, ct));
        v1.MapPost("/admin/push", (PushApi api, HttpContext http) => api.AdminPushAsync(http));
    }

    private async Task<Ok<TopicsAnswer>> TopicsAsync(InstallationCaller caller, CancellationToken ct) =>
        TypedResults.Ok(new TopicsAnswer(await store.SubscriptionsAsync(caller.Id, ct)));

    private async Task<Results<NoContent, ProblemHttpResult>> SubscribeAsync(InstallationCaller caller, string topic, CancellationToken ct)
    {
        if (!PushData.IsTopic(topic))
        {
            return ApiErrors.UnknownTopic.ToResult();
        }
        await store.SubscribeAsync(caller.Id, topic, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        LogSubscribed(caller.Id, topic);
        return TypedResults.NoContent();
    }

    private async Task<Results<NoContent, ProblemHttpResult>> UnsubscribeAsync(InstallationCaller caller, string topic, CancellationToken ct)
    {
        if (!PushData.IsTopic(topic))
        {
            return ApiErrors.UnknownTopic.ToResult();
        }
        await store.UnsubscribeAsync(caller.Id, topic, ct);
        LogUnsubscribed(caller.Id, topic);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// The long poll. Each round registers its wait before it reads the inbox, so an entry committed
    /// between the read and the wait still wakes it; a wake-up that never comes (a lost notification)
    /// only makes it answer at the end of its wait, and the next poll reads the entry.
    /// </summary>
    private async Task<Results<Ok<InboxAnswer>, ProblemHttpResult>> InboxAsync(InstallationCaller caller, HttpRequest request)
    {
        if (!Whole(request.Query["after"], 0, long.MaxValue, out var after) || !Whole(request.Query["wait"], 0, MaxWaitSeconds, out var wait))
        {
            return ApiErrors.InvalidRequest.ToResult();
        }
        using var ends = CancellationTokenSource.CreateLinkedTokenSource(request.HttpContext.RequestAborted, lifetime.ApplicationStopping);
        var ct = ends.Token;
        var started = time.GetTimestamp();
        var limit = TimeSpan.FromSeconds(wait);
        IReadOnlyList<InboxEntryRow> entries;
        while (true)
        {
            using var waiter = signal.Register(caller.Id);
            entries = await store.InboxAsync(caller.Id, after, MaxEntries, request.HttpContext.RequestAborted);
            var left = limit - time.GetElapsedTime(started);
            if (entries.Count > 0 || left <= TimeSpan.Zero || ct.IsCancellationRequested)
            {
                break;
            }
            LogWaiting(caller.Id, after);
            try
            {
                await waiter.Woken.WaitAsync(left, time, ct);
            }
            catch (TimeoutException)
            {
                // The next round reads once more and answers: the inbox as it is at the end of the wait.
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                if (request.HttpContext.RequestAborted.IsCancellationRequested)
                {
                    // The game went away; nobody reads this answer.
                    return TypedResults.Ok(new InboxAnswer([]));
                }
                // The server is stopping: the next round answers at once and the game polls again (elsewhere).
            }
        }
        return TypedResults.Ok(new InboxAnswer([.. entries.Select(e => EntryOf(caller.Id, e))]));
    }

    private InboxEntryAnswer EntryOf(string installationId, InboxEntryRow entry) =>
        new(entry.Id, entry.MessageId, PushData.Parse(entry.Data),
            tokens.Sign(PushData.SignedBytes(entry.MessageId, installationId, entry.Data)));

    private async Task<Results<Ok<StatusAnswer>, ProblemHttpResult>> AcknowledgeAsync(InstallationCaller caller, string id, CancellationToken ct)
    {
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var entryId))
        {
            return ApiErrors.EntryNotFound.ToResult();
        }
        var result = await store.AcknowledgeEntryAsync(entryId, caller.Id, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        switch (result)
        {
            case EntryAcknowledgement.Acknowledged:
                LogAcknowledged(entryId, caller.Id);
                return TypedResults.Ok(new StatusAnswer("acknowledged"));
            case EntryAcknowledgement.AlreadyAcknowledged:
                return TypedResults.Ok(new StatusAnswer("already_acknowledged"));
            default:
                return ApiErrors.EntryNotFound.ToResult();
        }
    }

    /// <summary>
    /// The operator's send, for a server that should wake its own polls at once (SQLite). Answers only
    /// a connection from this machine to this machine that no proxy forwarded, and only with the
    /// configured key, compared in constant time.
    /// </summary>
    private async Task<Results<Ok<AdminPushAnswer>, ProblemHttpResult>> AdminPushAsync(HttpContext http)
    {
        var configured = admin.Value.Key;
        if (string.IsNullOrEmpty(configured) || !FromThisMachine(http))
        {
            return ApiErrors.NotFound.ToResult();
        }
        var given = http.Request.Headers[AdminKeyHeader].ToString();
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(configured))))
        {
            LogAdminRefused();
            return ApiErrors.AdminUnauthorized.ToResult();
        }
        AdminPushRequest? body;
        try
        {
            body = await JsonSerializer.DeserializeAsync<AdminPushRequest>(http.Request.Body, Json, http.RequestAborted);
        }
        catch (JsonException)
        {
            body = null;
        }
        if (body is null)
        {
            return ApiErrors.InvalidRequest.ToResult();
        }
        var outcome = await sender.SendAsync(new PushOrder(body.Topic, body.InstallationId, body.Coins, body.LowBalance, body.NoAmount), http.RequestAborted);
        if (outcome.Error is not null)
        {
            return ApiErrors.InvalidPush.ToResult(outcome.Error);
        }
        return TypedResults.Ok(new AdminPushAnswer(outcome.MessageId!, PushData.Parse(outcome.Data!), outcome.Entries));
    }

    private static bool FromThisMachine(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote)
        && http.Connection.LocalIpAddress is { } local && IPAddress.IsLoopback(local)
        && !http.Request.Headers.ContainsKey("X-Forwarded-For") && !http.Request.Headers.ContainsKey("X-Original-For");

    /// <summary>An optional whole number within bounds (absent: 0).</summary>
    private static bool Whole(string? text, long min, long max, out long value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = 0;
            return true;
        }
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Installation {InstallationId} subscribed to {Topic}")]
    private partial void LogSubscribed(string installationId, string topic);

    [LoggerMessage(Level = LogLevel.Information, Message = "Installation {InstallationId} unsubscribed from {Topic}")]
    private partial void LogUnsubscribed(string installationId, string topic);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Inbox poll of installation {InstallationId} waits for entries after {After}")]
    private partial void LogWaiting(string installationId, long after);

    [LoggerMessage(Level = LogLevel.Information, Message = "Inbox entry {EntryId} acknowledged by installation {InstallationId}")]
    private partial void LogAcknowledged(long entryId, string installationId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Admin push refused: wrong key")]
    private partial void LogAdminRefused();
}
