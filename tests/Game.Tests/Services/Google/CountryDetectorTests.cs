/*
 * Runs the detector inside a stepped world, with real HTTP to a scripted endpoint but with the
 * clock and the retry waits replaced. A test queues its replies first, then calls Detect, which
 * builds a world, steps it until the detection ends and returns the detector for checking. The
 * order matters: a request that finds no queued reply is answered 503. Store, clock, log and
 * recorded waits are shared by the Detect calls of one test, which is how a second detector finds
 * the first one's cache.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Services;

namespace RealmReels.Game.Tests.Services.Google;

/// <summary>
/// The country detector against a geolocation endpoint on loopback that answers what the test
/// queued: a normal reply, 429s with the waits they cause (recorded, never slept), malformed and
/// oversized replies, a request that never gets an answer, and the hour's cache in the store.
/// </summary>
public sealed class CountryDetectorTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ScriptedEndpoint endpoint = new();
    private readonly MemoryKeyValueStore store = new();
    /// <summary>
    /// Time moves only through Advance, so the age of the cache is exact whatever the test's real
    /// running time.
    /// </summary>
    private readonly ManualClock clock = new(new DateTime(2026, 3, 1, 10, 0, 0));
    private readonly DebugLog log = new();
    private readonly List<TimeSpan> waits = new();

    public void Dispose() => endpoint.Dispose();

    [Fact]
    public void A_normal_reply_gives_the_name_and_code_and_a_missing_code_is_unknown()
    {
        endpoint.Replies.Enqueue((200, "{\"ip\":\"203.0.113.5\",\"country_name\":\"Germany\",\"country_code\":\"DE\",\"in_eu\":true}"));
        var detector = Detect();
        Assert.Equal(("Germany", "DE", true), (detector.PlayerCountry, detector.PlayerCountryCode, detector.IsDetectionComplete));
        Assert.Contains(log.Lines, l => l.Text.Contains("Player country detected: Germany (DE)", StringComparison.Ordinal));
        Assert.Contains("Accept: application/json", endpoint.Requests.Single(), StringComparison.Ordinal);

        // Without this the second detector would take Germany from the cache and never ask.
        store.DeleteAll();
        // The code is a number here, not a string: it counts as unknown, while the name is still
        // used and cached.
        endpoint.Replies.Enqueue((200, "{\"country_name\":\"Norway\",\"country_code\":47}"));
        var second = Detect();
        Assert.Equal(("Norway", CountryDetector.Unknown), (second.PlayerCountry, second.PlayerCountryCode));
        Assert.Equal("Norway", store.GetString(CountryDetector.CacheNameKey));
    }

    [Fact]
    public void Three_429s_then_a_success_wait_doubling_times_capped_at_the_maximum()
    {
        for (var i = 0; i < 3; i++)
        {
            endpoint.Replies.Enqueue((429, "{}"));
        }
        endpoint.Replies.Enqueue((200, "{\"country_name\":\"Japan\",\"country_code\":\"JP\"}"));
        var detector = Detect(d => d.maxDelay = TimeSpan.FromSeconds(5));

        Assert.Equal(("Japan", 4), (detector.PlayerCountry, detector.RequestsSent));
        // The waits double from 2 to 4 seconds; the next would be 8 and is cut to the maximum of
        // 5.
        Assert.Equal(new[] { 2.0, 4.0, 5.0 }, waits.Select(w => w.TotalSeconds));
        Assert.Equal(3, log.Lines.Count(l => l.Text.Contains("Rate limited (429). Attempt", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_429s_end_after_the_last_attempt_with_unknown_and_no_wait_after_it()
    {
        for (var i = 0; i < 4; i++)
        {
            endpoint.Replies.Enqueue((429, "{}"));
        }
        // The setting counts requests in total, not repeats after the first: 4 gives four requests
        // with three waits between them.
        var detector = Detect(d => d.maxRetries = 4);
        Assert.Equal((CountryDetector.Unknown, 4, 3), (detector.PlayerCountry, detector.RequestsSent, waits.Count));
        Assert.Equal("", store.GetString(CountryDetector.CacheNameKey));
    }

    /// <summary>
    /// Only a 429 is tried again. These cases end after one request: a failure status despite a
    /// readable body, a truncated object, an array in place of an object, plain text, and a body
    /// over the size limit.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"country_name\":\"Germany\"}")]
    [InlineData(200, "{\"country_name\":\"Germany\",")]
    [InlineData(200, "[\"country_name\",\"Germany\"]")]
    [InlineData(200, "not json at all")]
    [InlineData(200, null)]
    public void A_failed_malformed_or_oversized_reply_ends_at_once_with_unknown(int status, string? body)
    {
        // null: a reply one byte over the limit, a valid object padded with spaces.
        var text = body ?? "{\"country_name\":\"Germany\"" + new string(' ', CountryDetector.MaxReplyBytes) + "}";
        endpoint.Replies.Enqueue((status, text));
        var detector = Detect();
        Assert.Equal((CountryDetector.Unknown, CountryDetector.Unknown, 1), (detector.PlayerCountry, detector.PlayerCountryCode, detector.RequestsSent));
        Assert.Empty(waits);
        Assert.Equal("", store.GetString(CountryDetector.CacheNameKey));
    }

    [Fact]
    public void A_request_without_an_answer_in_time_ends_with_unknown()
    {
        endpoint.Replies.Enqueue((-1, ""));
        // The request's time limit is an already completed task, so it runs out at once and the
        // test spends no real time on it.
        var detector = Detect(d => d.requestTimer = _ => Task.CompletedTask);
        Assert.Equal(CountryDetector.Unknown, detector.PlayerCountry);
        Assert.Contains(log.Lines, l => l.Text.Contains("no answer in time", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_detector_within_the_hour_uses_the_cache_and_after_it_asks_again()
    {
        endpoint.Replies.Enqueue((200, "{\"country_name\":\"Germany\",\"country_code\":\"DE\"}"));
        Detect();
        clock.Advance(TimeSpan.FromMinutes(10));
        var cached = Detect();
        Assert.Equal(("Germany", 0, 1), (cached.PlayerCountry, cached.RequestsSent, endpoint.Requests.Count));
        Assert.Contains(log.Lines, l => l.Text.Contains("Using cached country data: Germany (DE)", StringComparison.Ordinal));

        // Now 61 minutes after the first reply. The cached read at 10 minutes did not renew the
        // entry, or it would be only 51 minutes old and still be used.
        clock.Advance(TimeSpan.FromMinutes(51));
        endpoint.Replies.Enqueue((200, "{\"country_name\":\"France\",\"country_code\":\"FR\"}"));
        var fresh = Detect();
        Assert.Equal(("France", 1, 2), (fresh.PlayerCountry, fresh.RequestsSent, endpoint.Requests.Count));
    }

    [Fact]
    public void No_endpoint_means_unknown_without_a_request()
    {
        var detector = Detect(d => d.apiUrl = null);
        Assert.Equal((CountryDetector.Unknown, true), (detector.PlayerCountry, detector.IsDetectionComplete));
        Assert.Empty(endpoint.Requests);
    }

    /// <summary>A world with one detector on the endpoint; frames run until its detection ended.</summary>
    private CountryDetector Detect(Action<CountryDetector>? configure = null)
    {
        using var world = new World(new WorldOptions { Clock = clock, Store = store, Log = log });
        var holder = new GameObject("Auth");
        // Kept inactive while the component is added, so the detection starts only once the
        // address, the wait and the test's own settings are in place.
        holder.SetActive(false);
        var detector = holder.AddComponent<CountryDetector>();
        detector.apiUrl = endpoint.Address;
        // Records the wait and returns a finished task, so retries follow at once. The lock lets
        // it be called from any thread.
        detector.wait = (span, _) =>
        {
            lock (waits)
            {
                waits.Add(span);
            }
            return Task.CompletedTask;
        };
        // Runs after the defaults above, so a test can override them, as the one that sets the
        // address to null does.
        configure?.Invoke(detector);
        holder.SetActive(true);
        var deadline = Environment.TickCount64 + 20_000;
        world.Step(Frame);
        while (!detector.IsDetectionComplete)
        {
            Assert.True(Environment.TickCount64 < deadline, "the detection did not end");
            // The reply arrives on another thread and is handed to the main thread, so this pauses
            // until work is pending, or 50 ms at most, before the next frame.
            SpinWait.SpinUntil(() => world.MainThread.Pending > 0, 50);
            world.Step(Frame);
        }
        world.Step(Frame);
        return detector;
    }

    /// <summary>An HTTP endpoint on loopback answering the queued replies in turn (status -1: never answers).</summary>
    private sealed class ScriptedEndpoint : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public ScriptedEndpoint()
        {
            // Port 0 lets the system choose a free port, which is known only after Start; the
            // address is therefore built afterwards.
            listener.Start();
            Address = new Uri("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/json/");
            _ = Task.Run(ServeAsync);
        }

        public Uri Address { get; }

        public ConcurrentQueue<(int Status, string Body)> Replies { get; } = new();

        public ConcurrentQueue<string> Requests { get; } = new();

        public void Dispose()
        {
            // Cancelling ends the accept loop and also releases any request being held without an
            // answer.
            stop.Cancel();
            listener.Stop();
        }

        private async Task ServeAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                // Each connection is answered on its own task, so one held open does not keep the
                // next from being accepted.
                _ = Task.Run(() => AnswerAsync(client));
            }
        }

        private async Task AnswerAsync(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var length = 0;
                // The header may arrive in pieces, so reading goes on until its closing blank line
                // or a full buffer. A client that hangs up earlier is not recorded and uses up no
                // reply.
                while (length < buffer.Length)
                {
                    var read = await stream.ReadAsync(buffer.AsMemory(length));
                    if (read == 0)
                    {
                        return;
                    }
                    length += read;
                    if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        break;
                    }
                }
                // Recorded before the answer is sent, so a test that has seen the reply also finds
                // the request.
                Requests.Enqueue(Encoding.ASCII.GetString(buffer, 0, length));
                if (!Replies.TryDequeue(out var reply))
                {
                    reply = (503, "{}");
                }
                if (reply.Status < 0)
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    return;
                }
                var body = Encoding.UTF8.GetBytes(reply.Body);
                // The length is counted in UTF-8 bytes, not characters. The connection is closed
                // after each reply because this method reads only one request from it.
                var head = "HTTP/1.1 " + reply.Status.ToString(CultureInfo.InvariantCulture) + " X\r\nContent-Type: application/json\r\nContent-Length: "
                    + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
                try
                {
                    // The client may hang up before the whole body is sent; the failed write is
                    // ignored, as the test judges the detector's result.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(body);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
