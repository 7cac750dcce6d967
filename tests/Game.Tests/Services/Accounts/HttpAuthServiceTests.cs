using System.Net;
using System.Net.Sockets;
using System.Text;
using RealmReels.Game.Services;

namespace RealmReels.Game.Tests.Services.Accounts;

/// <summary>
/// The account service over HTTP against a recording message handler: the paths, bodies and token it
/// sends, how it reads sessions and problem replies, the transport rule for passwords, and what an
/// absent or silent server gives.
/// </summary>
public sealed class HttpAuthServiceTests
{
    private const string SessionJson = """
        {"token":"tok-a81","expiresAt":"2027-01-01T10:00:00.000Z","user":{"userId":"u7","email":"freya@example.org","displayName":null}}
        """;

    [Fact]
    public async Task Requests_go_below_the_base_address_with_camelCase_bodies_and_the_token_only_where_needed()
    {
        var handler = new RecordingHandler(_ => Reply(HttpStatusCode.Created, SessionJson));
        using var service = new HttpAuthService(new Uri("https://play.example.org/api"), handler);

        await service.SignInAsync("freya@example.org", "longship9", default);
        var session = (await service.CreateUserAsync("freya@example.org", "longship9", "Freya", default)).Session!;
        handler.Answer = _ => Reply(HttpStatusCode.OK, """{"userId":"u7","email":"freya@example.org","displayName":"Freya"}""");
        var named = await service.UpdateDisplayNameAsync(session, "Freya", default);

        Assert.Equal(
            [
                ("POST", "https://play.example.org/api/v1/sessions", """{"email":"freya@example.org","password":"longship9"}""", null),
                ("POST", "https://play.example.org/api/v1/accounts", """{"email":"freya@example.org","password":"longship9","userName":"Freya"}""", null),
                ("PUT", "https://play.example.org/api/v1/profile", """{"displayName":"Freya"}""", "Bearer tok-a81"),
            ],
            handler.Seen);
        Assert.Equal(new AccountProfile("u7", "freya@example.org", "Freya"), named.Profile);
    }

    [Fact]
    public async Task A_session_reply_gives_the_token_its_expiry_and_the_account()
    {
        using var service = new HttpAuthService(new Uri("http://127.0.0.1:5080"), new RecordingHandler(_ => Reply(HttpStatusCode.OK, SessionJson)));
        var reply = await service.SignInAsync("freya@example.org", "longship9", default);

        Assert.True(reply.Succeeded);
        var session = reply.Session!;
        Assert.Equal(("tok-a81", new DateTimeOffset(2027, 1, 1, 10, 0, 0, TimeSpan.Zero)), (session.Token, session.ExpiresAt));
        Assert.Equal(new AccountProfile("u7", "freya@example.org", null), session.User);
    }

    [Theory]
    [InlineData(401, """{"title":"x","status":401,"kind":"wrong-password"}""", AuthFailure.WrongPassword)]
    [InlineData(404, """{"kind":"user-not-found"}""", AuthFailure.UserNotFound)]
    [InlineData(400, """{"kind":"invalid-email"}""", AuthFailure.InvalidEmail)]
    [InlineData(409, """{"kind":"email-in-use"}""", AuthFailure.EmailInUse)]
    [InlineData(400, """{"kind":"weak-password"}""", AuthFailure.WeakPassword)]
    [InlineData(400, """{"kind":"missing-email"}""", AuthFailure.MissingEmail)]
    [InlineData(400, """{"kind":"missing-password"}""", AuthFailure.MissingPassword)]
    [InlineData(429, """{"kind":"rate-limited"}""", AuthFailure.RateLimited)]
    [InlineData(400, """{"kind":"something-new"}""", AuthFailure.Other)]
    [InlineData(502, "<html>bad gateway</html>", AuthFailure.Other)]
    [InlineData(200, """{"token":"","user":null}""", AuthFailure.Other)]
    [InlineData(200, "not json", AuthFailure.Other)]
    [InlineData(307, "", AuthFailure.Other)]
    public async Task A_refused_or_unreadable_reply_is_a_failure_of_its_kind(int status, string body, AuthFailure failure)
    {
        using var service = new HttpAuthService(new Uri("https://play.example.org"), new RecordingHandler(_ => Reply((HttpStatusCode)status, body)));
        var reply = await service.SignInAsync("freya@example.org", "longship9", default);
        Assert.Equal(failure, reply.Failure);
        Assert.Null(reply.Session);
    }

    [Fact]
    public async Task A_server_that_is_not_listening_or_does_not_answer_in_time_is_unreachable()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using (var absent = new HttpAuthService(new Uri($"http://127.0.0.1:{port}")))
        {
            Assert.Equal(AuthFailure.Unreachable, (await absent.SignInAsync("a@example.org", "longship9", default)).Failure);
        }

        var silent = new RecordingHandler(async (_, token) =>
        {
            await Task.Delay(Timeout.Infinite, token);
            return Reply(HttpStatusCode.OK, SessionJson);
        });
        using var slow = new HttpAuthService(new Uri("https://play.example.org"), silent, TimeSpan.FromMilliseconds(50));
        Assert.Equal(AuthFailure.Unreachable, (await slow.SignInAsync("a@example.org", "longship9", default)).Failure);
        Assert.Equal(AuthFailure.Cancelled, (await slow.SignInAsync("a@example.org", "longship9", new CancellationToken(true))).Failure);
    }

    [Theory]
    [InlineData("https://play.example.org/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.8.9.10", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://play.example.org", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("https://player:secret@play.example.org", false)]
    [InlineData("ftp://127.0.0.1", false)]
    public void Passwords_go_only_over_https_or_over_http_to_this_computer(string address, bool allowed)
    {
        var uri = new Uri(address);
        var refusal = HttpAuthService.RefusalOf(uri);
        Assert.Equal(allowed, refusal is null);
        if (allowed)
        {
            new HttpAuthService(uri, new RecordingHandler(_ => Reply(HttpStatusCode.OK, SessionJson))).Dispose();
            return;
        }
        var thrown = Assert.Throws<ArgumentException>(() => new HttpAuthService(uri));
        Assert.StartsWith(refusal!, thrown.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(uri.Host, refusal, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", refusal, StringComparison.Ordinal);
    }

    private static HttpResponseMessage Reply(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    /// <summary>Answers every request with <see cref="Answer"/> and records what was sent.</summary>
    private sealed class RecordingHandler : HttpMessageHandler
    {
        private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer;

        public RecordingHandler(Func<HttpRequestMessage, HttpResponseMessage> answer)
        {
            Answer = answer;
            this.answer = (r, _) => Task.FromResult(Answer(r));
        }

        public RecordingHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer)
        {
            Answer = _ => throw new InvalidOperationException();
            this.answer = answer;
        }

        public Func<HttpRequestMessage, HttpResponseMessage> Answer { get; set; }

        public List<(string, string, string, string?)> Seen { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            Seen.Add((request.Method.Method, request.RequestUri!.ToString(), body, request.Headers.Authorization?.ToString()));
            return await answer(request, cancellationToken);
        }
    }
}
