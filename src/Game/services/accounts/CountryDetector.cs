using System.Collections;
using System.Globalization;
using System.Text.Json;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Services;

/// <summary>
/// Finds the player's country from the public address by asking the configured IP-geolocation
/// endpoint once when it starts, off the frame thread. A 429 answer is retried after a wait that
/// doubles from <see cref="baseDelay"/> up to <see cref="maxDelay"/> (a doubling without a cap would
/// reach hours), at most <see cref="maxRetries"/> attempts in all; any other failure ends at once
/// with "Unknown". A success is kept in the store for an hour, so that a second detector (this run or
/// the next start) within the hour asks nobody. No endpoint configured means the country is unknown.
/// The reply is read up to <see cref="MaxReplyBytes"/> as a JSON object whose "country_name" and
/// "country_code" are strings.
/// </summary>
public sealed class CountryDetector : Component
{
    public const string Unknown = "Unknown";
    public const string CacheNameKey = "country_cache_name";
    public const string CacheCodeKey = "country_cache_code";
    public const string CacheTimeKey = "country_cache_utc";
    public static readonly TimeSpan CacheDuration = TimeSpan.FromSeconds(3600);

    /// <summary>Largest reply read; a geolocation answer is a few hundred bytes.</summary>
    public const int MaxReplyBytes = 16 * 1024;

    /// <summary>Longest country name or code kept.</summary>
    private const int MaxValueLength = 100;

    private const string UserAgent = "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/91.0.4472.124 Safari/537.36";

    /// <summary>The endpoint; taken from the settings when the component wakes and none is set.</summary>
    public Uri? apiUrl;

    public int maxRetries = 50;
    public TimeSpan baseDelay = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between two attempts after a 429.</summary>
    public TimeSpan maxDelay = TimeSpan.FromSeconds(60);

    /// <summary>How long one request may take.</summary>
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The wait between attempts (a test gives one that records and returns at once).</summary>
    public Func<TimeSpan, CancellationToken, Task> wait = Task.Delay;

    /// <summary>Ends when one request has taken too long (a test gives its own).</summary>
    public Func<CancellationToken, Task>? requestTimer;

    /// <summary>The message handler of the requests (tests give their own); null for a direct connection.</summary>
    public HttpMessageHandler? handler;

    private readonly CancellationTokenSource cancel = new();
    private bool running;

    public string PlayerCountry { get; private set; } = "";

    public string PlayerCountryCode { get; private set; } = "";

    public bool IsDetectionComplete { get; private set; }

    /// <summary>How many requests this detector sent.</summary>
    public int RequestsSent { get; private set; }

    /// <summary>Clears the cache and detects again, unless a detection runs.</summary>
    public void RefreshCountryData()
    {
        if (running)
        {
            Debug.LogWarning("Country detection already in progress");
            return;
        }
        PlayerPrefs.Store.Write(tx =>
        {
            tx.DeleteKey(CacheNameKey);
            tx.DeleteKey(CacheCodeKey);
            tx.DeleteKey(CacheTimeKey);
        });
        StartCoroutine(GetPlayerCountry());
    }

    /// <summary>The detection: the cache when it is younger than an hour, else the endpoint.</summary>
    public IEnumerator GetPlayerCountry()
    {
        running = true;
        IsDetectionComplete = false;
        try
        {
            if (Cached() is { } cached)
            {
                (PlayerCountry, PlayerCountryCode) = cached;
                Debug.Log("Using cached country data: " + PlayerCountry + " (" + PlayerCountryCode + ")");
                yield break;
            }
            if (apiUrl is null)
            {
                Debug.Log("Country detection: no geolocation endpoint configured");
                (PlayerCountry, PlayerCountryCode) = (Unknown, Unknown);
                yield break;
            }
            var fetch = FetchCountryDataWithRetry();
            while (fetch.MoveNext())
            {
                yield return fetch.Current;
            }
        }
        finally
        {
            running = false;
            IsDetectionComplete = true;
        }
    }

    /// <summary>The requests, on a worker thread; the answer comes back through the world's queue.</summary>
    public IEnumerator FetchCountryDataWithRetry()
    {
        var lookup = new Lookup(apiUrl!, maxRetries, baseDelay, maxDelay, requestTimeout, wait, requestTimer, handler, World.MainThread);
        var pending = OffThread.Run(World, lookup.RunAsync, e => Lookup.Failed("the lookup failed: " + e?.GetType().Name), cancel.Token);
        while (!pending.IsDone)
        {
            yield return null;
        }
        var result = pending.Result!;
        RequestsSent += result.Requests;
        if (result.Name is null)
        {
            Debug.Log("Failed to get country data after " + maxRetries.ToString(CultureInfo.InvariantCulture) + " attempts");
            (PlayerCountry, PlayerCountryCode) = (Unknown, Unknown);
            yield break;
        }
        (PlayerCountry, PlayerCountryCode) = (result.Name, result.Code!);
        try
        {
            var at = World.Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            PlayerPrefs.Store.Write(tx =>
            {
                tx.SetString(CacheNameKey, PlayerCountry);
                tx.SetString(CacheCodeKey, PlayerCountryCode);
                tx.SetString(CacheTimeKey, at);
            });
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("Country detection: the answer could not be kept (" + e.GetType().Name + ")");
        }
        Debug.Log("Player country detected: " + PlayerCountry + " (" + PlayerCountryCode + ")");
    }

    /// <summary>
    /// The name and code of a geolocation reply (each "Unknown" when absent or not a text); null when
    /// the reply is not a JSON object.
    /// </summary>
    public static (string Name, string Code)? GetValuesFromJson(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            return (Value(doc.RootElement, "country_name"), Value(doc.RootElement, "country_code"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    protected override void Awake()
    {
        apiUrl ??= World.Services.Get<GameSettings>()?.GeolocationEndpoint;
    }

    protected override void Start() => StartCoroutine(GetPlayerCountry());

    protected override void OnDestroy() => cancel.Cancel();

    private static string Value(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 and <= MaxValueLength } text
            ? text
            : Unknown;

    private (string, string)? Cached()
    {
        var store = PlayerPrefs.Store;
        var name = store.GetString(CacheNameKey);
        if (name.Length == 0
            || !DateTime.TryParse(store.GetString(CacheTimeKey), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
        {
            return null;
        }
        var age = World.Clock.UtcNow - at.ToUniversalTime();
        // A cache time ahead of the clock (the clock was set back) does not count.
        return age >= TimeSpan.Zero && age < CacheDuration ? (name, store.GetString(CacheCodeKey, Unknown)) : null;
    }

    /// <summary>The requests of one detection, run off the frame thread; log lines go to the frame thread's queue.</summary>
    private sealed class Lookup(Uri address, int maxRetries, TimeSpan baseDelay, TimeSpan maxDelay, TimeSpan timeout,
        Func<TimeSpan, CancellationToken, Task> wait, Func<CancellationToken, Task>? timer, HttpMessageHandler? handler, MainThreadQueue queue)
    {
        public static Result Failed(string note) => new(null, null, 0, note);

        public async Task<Result> RunAsync(CancellationToken cancellation)
        {
            using var client = handler is null
                ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
                : new HttpClient(handler, disposeHandler: false);
            client.Timeout = Timeout.InfiniteTimeSpan;
            var delay = baseDelay;
            var requests = 0;
            for (var attempt = 0; attempt < maxRetries; attempt++)
            {
                requests++;
                var (status, body, error) = await RequestAsync(client, cancellation).ConfigureAwait(false);
                if (status == 200 && body is not null && GetValuesFromJson(body) is { } values)
                {
                    return new Result(values.Name, values.Code, requests, null);
                }
                if (status == 429)
                {
                    var shown = delay.TotalSeconds.ToString(CultureInfo.InvariantCulture);
                    Log(true, string.Format(CultureInfo.InvariantCulture, "Rate limited (429). Attempt {0}/{1}. ", attempt + 1, maxRetries) + "Waiting " + shown + " seconds before retry...");
                    if (attempt < maxRetries - 1)
                    {
                        await wait(delay, cancellation).ConfigureAwait(false);
                        delay = delay + delay > maxDelay ? maxDelay : delay + delay;
                    }
                    continue;
                }
                var reason = status == 200 ? "the reply is not a JSON object within " + MaxReplyBytes.ToString(CultureInfo.InvariantCulture) + " bytes" : error;
                Log(false, "Error getting country data: " + reason + " " + string.Format(CultureInfo.InvariantCulture, "(Response Code: {0})", status));
                return new Result(null, null, requests, reason);
            }
            return new Result(null, null, requests, "rate limited");
        }

        /// <summary>One GET: its status (0 when there was no answer), the body when it fits the limit, else what went wrong.</summary>
        private async Task<(int Status, byte[]? Body, string Error)> RequestAsync(HttpClient client, CancellationToken cancellation)
        {
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            var timedOut = false;
            var timing = timer is null ? Task.Delay(timeout, attempt.Token) : timer(attempt.Token);
            _ = timing.ContinueWith(
                t =>
                {
                    if (t.Status == TaskStatus.RanToCompletion)
                    {
                        timedOut = true;
                        attempt.Cancel();
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
            request.Headers.TryAddWithoutValidation("Accept", "application/json");
            request.Headers.TryAddWithoutValidation("Accept-Language", "en-US,en;q=0.9");
            request.Headers.TryAddWithoutValidation("Cache-Control", "no-cache");
            try
            {
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, attempt.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status != 200)
                {
                    return (status, null, response.ReasonPhrase ?? "HTTP error");
                }
                if (response.Content.Headers.ContentLength > MaxReplyBytes)
                {
                    return (status, null, "reply too large");
                }
                await using var stream = await response.Content.ReadAsStreamAsync(attempt.Token).ConfigureAwait(false);
                var buffer = new byte[MaxReplyBytes + 1];
                var length = 0;
                int read;
                while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), attempt.Token).ConfigureAwait(false)) > 0)
                {
                    length += read;
                }
                return length > MaxReplyBytes ? (status, null, "reply too large") : (status, buffer[..length], "");
            }
            catch (OperationCanceledException) when (timedOut && !cancellation.IsCancellationRequested)
            {
                return (0, null, "no answer in time");
            }
            catch (HttpRequestException e)
            {
                return (0, null, e.HttpRequestError.ToString());
            }
            catch (IOException e)
            {
                return (0, null, e.GetType().Name);
            }
            finally
            {
                await attempt.CancelAsync().ConfigureAwait(false);
            }
        }

        private void Log(bool warning, string line) => queue.Post(() =>
        {
            if (warning)
            {
                Debug.LogWarning(line);
            }
            else
            {
                Debug.LogError(line);
            }
        });
    }

    private sealed record Result(string? Name, string? Code, int Requests, string? Note);
}
