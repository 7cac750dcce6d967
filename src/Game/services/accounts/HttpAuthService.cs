/*
 * Turns account operations (sign-in, sign-up, profile change, welcome grant, documents, sign-out)
 * into HTTP requests and their replies into typed results. The public methods pick a verb, path
 * and body and end in ExchangeAsync, which sends the request and maps a refusal, cancellation,
 * timeout or network error to an Answer. Methods that return an AuthReply go through SendAsync,
 * which hands a successful text to a reader; the others inspect the Answer themselves. Replies are
 * untrusted until checked: JSON that does not parse or lacks a required field becomes a failure,
 * not an exception. The one HttpClient is the shared state, set up wholly in the constructor, and
 * sessions stay with the caller, who passes one in per call.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace RealmReels.Game.Services;

/// <summary>
/// The account service over the game server's HTTP API: JSON bodies, problem replies whose "kind"
/// names the error. Passwords and tokens travel only over https, or over plain http to this machine:
/// any other address is refused when the service is made. Requests give up after
/// <see cref="DefaultTimeout"/>; a server that cannot be reached answers <see cref="AuthFailure.Unreachable"/>.
/// Redirects are not followed, so a body with a password never goes anywhere but the configured server.
/// </summary>
public sealed class HttpAuthService : IAuthService, IGoogleAccountService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Largest reply read; the server's replies are a few hundred bytes.</summary>
    private const int MaxReplyBytes = 64 * 1024;

    /// <summary>
    /// Used for both directions. The web defaults write property names in camel case (IdToken
    /// becomes "idToken") and match them without regard to case when reading; dictionary keys are
    /// written unchanged.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient client;

    /// <param name="serverAddress">The server's base address (its API paths are taken below it).</param>
    /// <param name="handler">The message handler (tests give their own); null for a direct connection.</param>
    /// <param name="timeout">How long one request may take; null for <see cref="DefaultTimeout"/>.</param>
    /// <exception cref="ArgumentException">The address is not one passwords may be sent to (<see cref="RefusalOf"/>).</exception>
    public HttpAuthService(Uri serverAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        // The address is checked before any client exists, so a refusal leaves nothing to dispose
        // and does not take over the caller's handler.
        if (RefusalOf(serverAddress) is { } refusal)
        {
            throw new ArgumentException(refusal, nameof(serverAddress));
        }
        // The redirect and connect settings belong to the handler made here; a handler passed in
        // keeps its own settings and is disposed together with the client.
        client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout ?? DefaultTimeout })
            : new HttpClient(handler, disposeHandler: true);
        // Query and fragment are dropped, and the path must end in a slash because relative paths
        // replace whatever follows the last one: "v1/profile" against base path "/api" would give
        // "/v1/profile", but against "/api/" it gives "/api/v1/profile".
        var text = serverAddress.GetLeftPart(UriPartial.Path);
        client.BaseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        client.Timeout = timeout ?? DefaultTimeout;
        // A longer reply makes the client throw HttpRequestException while buffering, which
        // ExchangeAsync reports as Unreachable.
        client.MaxResponseContentBufferSize = MaxReplyBytes;
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    /// <summary>
    /// Why passwords and tokens may not be sent to the address, or null when they may: it must be an
    /// absolute https address, or http to a loopback address (localhost, 127.x.x.x, [::1]), without a
    /// user name or password in it. The text names no part of the address.
    /// </summary>
    public static string? RefusalOf(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        // IsAbsoluteUri must be tested first, since Scheme and Host throw on a relative address.
        // Plain http passes this step and is judged by the loopback test below.
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp) || address.Host.Length == 0)
        {
            return "The account server's address must be an absolute https address.";
        }
        // GetLeftPart in the constructor would keep this part, so it has to be refused before the
        // base address is built.
        if (address.UserInfo.Length > 0)
        {
            return "The account server's address must not carry a user name or password.";
        }
        if (address.Scheme == Uri.UriSchemeHttp && !address.IsLoopback)
        {
            return "The account server's address is refused: plain http would send passwords and tokens unencrypted. Use https, or http only to this computer (localhost, 127.x.x.x or [::1]).";
        }
        return null;
    }

    public Task<AuthReply> SignInAsync(string email, string password, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/sessions", new SignInBody(email ?? "", password ?? ""), null, ReadSession, cancellation);

    public Task<AuthReply> CreateUserAsync(string email, string password, string userName, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/accounts", new CreateBody(email ?? "", password ?? "", userName ?? ""), null, ReadSession, cancellation);

    /// <summary>
    /// Read with ReadProfile, so success carries the updated profile and no new session; the
    /// caller's session object is not changed here.
    /// </summary>
    public Task<AuthReply> UpdateDisplayNameAsync(AccountSession session, string displayName, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(session);
        return SendAsync(HttpMethod.Put, "v1/profile", new ProfileBody(displayName ?? ""), session, ReadProfile, cancellation);
    }

    public async Task<NonceReply> GetGoogleNonceAsync(CancellationToken cancellation)
    {
        var answer = await ExchangeAsync(HttpMethod.Post, "v1/google/nonce", new { }, null, cancellation).ConfigureAwait(false);
        if (!answer.Ok)
        {
            return new NonceReply(answer.Failure, null, answer.Detail);
        }
        var reply = Parse<NonceBody>(answer.Text);
        // One pattern rejects a null reply, a missing nonce, an empty one and one over 512
        // characters: 512 is accepted, 513 is "unreadable reply".
        return reply is { Nonce: { Length: > 0 and <= 512 } nonce }
            ? new NonceReply(AuthFailure.None, nonce)
            : new NonceReply(AuthFailure.Other, null, "unreadable reply");
    }

    public Task<AuthReply> SignInWithGoogleAsync(string idToken, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/google/sessions", new TokenBody(idToken ?? ""), null, ReadSession, cancellation);

    public async Task<GrantReply> ClaimWelcomeGrantAsync(AccountSession session, string device, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(session);
        var answer = await ExchangeAsync(HttpMethod.Post, "v1/grants/welcome", new DeviceBody(device ?? ""), session, cancellation).ConfigureAwait(false);
        if (!answer.Ok)
        {
            return GrantReply.Failed(answer.Failure, answer.Detail);
        }
        var reply = Parse<GrantBody>(answer.Text);
        // Coins must be present and above zero, and the status must match exactly, case included:
        // 0 coins or "Paid" fails. Since only two statuses get past this test, the choice below
        // can treat anything but "pay" as paid.
        if (reply is not { GrantId: { Length: > 0 and <= 128 } id, Coins: long coins and > 0 } || reply.Status is not ("pay" or "paid"))
        {
            return GrantReply.Failed(AuthFailure.Other, "unreadable reply");
        }
        return new GrantReply(AuthFailure.None, id, coins, reply.Status == "pay" ? GrantStatus.Pay : GrantStatus.Paid);
    }

    public async Task<AuthFailure> AcknowledgeGrantAsync(AccountSession session, string grantId, string device, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentException.ThrowIfNullOrEmpty(grantId);
        // Escaping keeps the id within one path segment: "a/b" is sent as "a%2Fb" and cannot
        // select another route.
        var path = "v1/grants/" + Uri.EscapeDataString(grantId) + "/ack";
        // Only the failure code is returned; the reply's text and detail are dropped.
        return (await ExchangeAsync(HttpMethod.Post, path, new DeviceBody(device ?? ""), session, cancellation).ConfigureAwait(false)).Failure;
    }

    public async Task<AuthFailure> AddDocumentAsync(AccountSession session, string collection, IReadOnlyDictionary<string, string> fields, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentException.ThrowIfNullOrEmpty(collection);
        ArgumentNullException.ThrowIfNull(fields);
        var path = "v1/documents/" + Uri.EscapeDataString(collection);
        // The dictionary itself is the JSON body, so its keys become the field names as given.
        return (await ExchangeAsync(HttpMethod.Post, path, fields, session, cancellation).ConfigureAwait(false)).Failure;
    }

    public async Task<AuthFailure> SignOutAsync(AccountSession session, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(session);
        return (await ExchangeAsync(HttpMethod.Delete, "v1/sessions/current", null, session, cancellation).ConfigureAwait(false)).Failure;
    }

    /// <summary>
    /// Also disposes the handler, including one the caller supplied.
    /// </summary>
    public void Dispose() => client.Dispose();

    private async Task<AuthReply> SendAsync(HttpMethod method, string path, object body, AccountSession? session, Func<string, AuthReply?> read, CancellationToken cancellation)
    {
        var answer = await ExchangeAsync(method, path, body, session, cancellation).ConfigureAwait(false);
        if (!answer.Ok)
        {
            return AuthReply.Failed(answer.Failure, answer.Detail);
        }
        // A reader returns null when a successful reply lacks what it needs, and that becomes a
        // failure here, so callers never receive null.
        return read(answer.Text) ?? AuthReply.Failed(AuthFailure.Other, "unreadable reply");
    }

    /// <summary>One request: its body as JSON (none when null), the session's bearer token when given; success or the failure its answer names.</summary>
    private async Task<Answer> ExchangeAsync(HttpMethod method, string path, object? body, AccountSession? session, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            // The body is serialised by its runtime type, as the parameter is only an object. This
            // runs outside the try, so a serialisation error reaches the caller as an exception.
            request.Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), Json), Encoding.UTF8, "application/json");
        }
        if (session is not null)
        {
            // Set on this request and not on the client's default headers, so the token does not
            // leak into later calls made without a session.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
        }
        try
        {
            // The whole body is buffered inside this call, which puts it under the client's
            // timeout and size limit.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellation).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return new Answer(AuthFailure.None, null, text);
            }
            var kind = KindOf(text);
            var failure = AuthFailures.FromKind(kind);
            // The status code decides only when the kind gave nothing more specific: a 401 without
            // a recognised kind becomes Unauthorized, while a 401 whose kind maps to another
            // failure keeps that one.
            if (failure == AuthFailure.Other && response.StatusCode == System.Net.HttpStatusCode.Unauthorized)
            {
                failure = AuthFailure.Unauthorized;
            }
            // Detail is the server's kind when there is one, otherwise text such as "status 503".
            return new Answer(failure, kind is null ? "status " + (int)response.StatusCode : kind, "");
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Cancellation by the caller and the client's timeout throw the same exception type,
            // so the filter on the caller's token tells them apart; this clause must stay before
            // the unfiltered one.
            return new Answer(AuthFailure.Cancelled, null, "");
        }
        catch (OperationCanceledException)
        {
            // HttpClient's own timeout.
            return new Answer(AuthFailure.Unreachable, "no answer in time", "");
        }
        catch (HttpRequestException e)
        {
            // Detail gets the name of the error category, not the exception's message.
            return new Answer(AuthFailure.Unreachable, e.HttpRequestError.ToString(), "");
        }
    }

    /// <summary>The "kind" of a problem reply; null when the reply is not one.</summary>
    private static string? KindOf(string text)
    {
        try
        {
            // An empty body or an HTML error page throws JsonException here and yields null, as
            // does JSON whose "kind" is not a string, such as {"kind":5}.
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("kind", out var kind)
                && kind.ValueKind == JsonValueKind.String
                ? kind.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static AuthReply? ReadSession(string text)
    {
        var reply = Parse<SessionReply>(text);
        // Token, expiry and a valid user are all required; the patterns also unwrap the nullable
        // values for the session built below.
        if (reply is null || string.IsNullOrEmpty(reply.Token) || reply.ExpiresAt is not { } expires || Profile(reply.User) is not { } user)
        {
            return null;
        }
        return AuthReply.SignedIn(new AccountSession(reply.Token, expires, user));
    }

    private static AuthReply? ReadProfile(string text) =>
        Profile(Parse<ProfileReply>(text)) is { } profile ? AuthReply.Updated(profile) : null;

    /// <summary>
    /// The id must be non-empty, while the email need only be present and may be empty. The other
    /// three fields are optional and pass through as null.
    /// </summary>
    private static AccountProfile? Profile(ProfileReply? reply) =>
        reply is { UserId: { Length: > 0 } id, Email: { } email } ? new AccountProfile(id, email, reply.DisplayName, reply.PictureAddress, reply.Provider) : null;

    private static T? Parse<T>(string text) where T : class
    {
        try
        {
            // The JSON literal null also deserialises to null, so callers handle it like malformed
            // text.
            return JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The property names of these records are the wire format, so renaming one changes the JSON
    /// sent or expected.
    /// </summary>
    private sealed record SignInBody(string Email, string Password);

    private sealed record CreateBody(string Email, string Password, string UserName);

    private sealed record ProfileBody(string DisplayName);

    /// <summary>
    /// Reply members are nullable because a field missing from the JSON arrives as null; the reader
    /// methods do the checking.
    /// </summary>
    private sealed record SessionReply(string? Token, DateTimeOffset? ExpiresAt, ProfileReply? User);

    private sealed record ProfileReply(string? UserId, string? Email, string? DisplayName, string? PictureAddress, string? Provider);

    private sealed record TokenBody(string IdToken);

    private sealed record DeviceBody(string Device);

    private sealed record NonceBody(string? Nonce);

    private sealed record GrantBody(string? GrantId, long? Coins, string? Status);

    /// <summary>
    /// Text holds the reply only on success and is empty on failure; Detail is null on success.
    /// </summary>
    private readonly record struct Answer(AuthFailure Failure, string? Detail, string Text)
    {
        public bool Ok => Failure == AuthFailure.None;
    }
}
