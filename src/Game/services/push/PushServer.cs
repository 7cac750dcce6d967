/*
 * Carries the topic, inbox and acknowledgement calls to the game server and turns their outcomes
 * into PushReply values. Each public call of HttpPushServer builds a path and hands Send a reader,
 * which makes the value from the reply text or returns null when it can't. PushClient polls the
 * inbox with the highest entry id acknowledged so far, so an entry that was not acknowledged can
 * be delivered again. The entries keep their data and signature as received, because
 * PushNotification checks the signature before it pays.
 */
using System.Globalization;
using System.Text.Json;
using RealmReels.Game.Services.Shop;

namespace RealmReels.Game.Services.Push;

/// <summary>One entry of this installation's inbox: its id, the message id, the data and the server's signature.</summary>
/// <param name="Data">The message's data in the order it came (string keys to string values).</param>
public sealed record InboxEntry(long Id, string MessageId, IReadOnlyList<KeyValuePair<string, string>> Data, string Signature);

/// <summary>An answer of the push side of the server: the value, or why there is none.</summary>
public sealed record PushReply<T>(T? Value, string? Error)
    where T : class
{
    /// <summary>
    /// Callers test this before they use Value: the receive loop reads Value without a null check
    /// once it is true.
    /// </summary>
    public bool Succeeded => Error is null && Value is not null;

    /// <summary>
    /// The value must not be null, or the reply would hold neither a value nor an error and count
    /// as not succeeded.
    /// </summary>
    public static PushReply<T> Of(T value) => new(value, null);

    public static PushReply<T> Failed(string error) => new(null, error);
}

/// <summary>The push side of the game server: topics, the inbox and its acknowledgements.</summary>
public interface IPushServer
{
    /// <summary>
    /// PushClient passes only the reply's Error to the subscriber's callback, where null means
    /// success.
    /// </summary>
    Task<PushReply<string>> SubscribeAsync(InstallationCredentials installation, string topic, CancellationToken cancellation);

    Task<PushReply<string>> UnsubscribeAsync(InstallationCredentials installation, string topic, CancellationToken cancellation);

    /// <summary>The entries after <paramref name="after"/>; waits up to <paramref name="waitSeconds"/> for one when there is none.</summary>
    Task<PushReply<IReadOnlyList<InboxEntry>>> InboxAsync(InstallationCredentials installation, long after, int waitSeconds, CancellationToken cancellation);

    Task<PushReply<string>> AcknowledgeAsync(InstallationCredentials installation, long entryId, CancellationToken cancellation);
}

/// <summary>The push calls over the installation's connection to the game server.</summary>
public sealed class HttpPushServer : IPushServer
{
    /// <summary>
    /// Shared with the shop when PushClient.Start makes this object, so it is not disposed here.
    /// </summary>
    private readonly ServerConnection connection;

    public HttpPushServer(ServerConnection connection)
    {
        this.connection = connection ?? throw new ArgumentNullException(nameof(connection));
    }

    /// <summary>
    /// Escaping keeps the topic in one path segment: "a/b" is sent as "a%2Fb". The reader ignores
    /// the reply text, so a success status is enough.
    /// </summary>
    public Task<PushReply<string>> SubscribeAsync(InstallationCredentials installation, string topic, CancellationToken cancellation) =>
        Send(HttpMethod.Put, "v1/topics/" + Uri.EscapeDataString(topic), installation, null, static _ => "subscribed", cancellation);

    public Task<PushReply<string>> UnsubscribeAsync(InstallationCredentials installation, string topic, CancellationToken cancellation) =>
        Send(HttpMethod.Delete, "v1/topics/" + Uri.EscapeDataString(topic), installation, null, static _ => "unsubscribed", cancellation);

    public Task<PushReply<IReadOnlyList<InboxEntry>>> InboxAsync(InstallationCredentials installation, long after, int waitSeconds, CancellationToken cancellation)
    {
        // PushClient's 25 s passes unchanged, while 45 would become 30. With after = 41 the path
        // ends in "after=41&wait=25".
        var wait = Math.Clamp(waitSeconds, 0, 30);
        var path = "v1/inbox?after=" + Math.Max(0, after).ToString(CultureInfo.InvariantCulture) + "&wait=" + wait.ToString(CultureInfo.InvariantCulture);
        // The server may hold the request for the whole wait: the answer is given that long and more.
        return Send<IReadOnlyList<InboxEntry>>(HttpMethod.Get, path, installation, connection.Timeout + TimeSpan.FromSeconds(wait), ReadInbox, cancellation);
    }

    public Task<PushReply<string>> AcknowledgeAsync(InstallationCredentials installation, long entryId, CancellationToken cancellation) =>
        Send(HttpMethod.Post, "v1/inbox/" + entryId.ToString(CultureInfo.InvariantCulture) + "/ack", installation, null, ReadAck, cancellation);

    private async Task<PushReply<T>> Send<T>(HttpMethod method, string path, InstallationCredentials installation, TimeSpan? timeout, Func<string, T?> read, CancellationToken cancellation)
        where T : class
    {
        // The receive loop has no catch around its inbox call, so these failures are returned as
        // replies, which make it wait and retry.
        try
        {
            var body = method == HttpMethod.Post ? new { } : null;
            var answer = await connection.SendAsync(method, path, body, installation, null, timeout, cancellation).ConfigureAwait(false);
            if (!answer.IsSuccess)
            {
                // The answer's Kind wins when there is one; otherwise the number is given, such as
                // "status 503".
                return PushReply<T>.Failed(answer.Kind ?? "status " + ((int)answer.Status).ToString(CultureInfo.InvariantCulture));
            }
            return read(answer.Text) is { } value ? PushReply<T>.Of(value) : PushReply<T>.Failed("unreadable reply");
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The filter limits this to the caller's own token, which PushClient cancels when it
            // is disposed.
            return PushReply<T>.Failed("cancelled");
        }
        catch (TimeoutException)
        {
            return PushReply<T>.Failed("no answer in time");
        }
        catch (HttpRequestException e)
        {
            // Adds the error category, as in "unreachable (ConnectionError)".
            return PushReply<T>.Failed("unreachable (" + e.HttpRequestError + ")");
        }
    }

    /// <summary>
    /// Needs a "status" string but does not compare its text. Null makes the acknowledgement fail,
    /// and PushNotification then lets the entry be handled again.
    /// </summary>
    private static string? ReadAck(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Reads an inbox reply; entries that are not whole are left out.</summary>
    public static IReadOnlyList<InboxEntry>? ReadInbox(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                // Null becomes a failed reply and delays the next poll; an empty array gives an
                // empty list, which is a success and is polled again without that delay.
                return null;
            }
            var list = new List<InboxEntry>();
            foreach (var e in entries.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("id", out var id) || !id.TryGetInt64(out var entryId)
                    || !e.TryGetProperty("messageId", out var mid) || mid.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("signature", out var sig) || sig.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                var pairs = new List<KeyValuePair<string, string>>();
                var whole = true;
                foreach (var p in data.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        // One value that is not a string drops the whole entry, since the
                        // signature covers all the data and a shortened copy would not match it.
                        whole = false;
                        break;
                    }
                    // Pairs stay in document order, repeated keys included, because
                    // PushAwards.Amounts pays in that order and stops at the first unreadable
                    // amount.
                    pairs.Add(new KeyValuePair<string, string>(p.Name, p.Value.GetString() ?? ""));
                }
                if (whole)
                {
                    list.Add(new InboxEntry(entryId, mid.GetString() ?? "", pairs, sig.GetString() ?? ""));
                }
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
