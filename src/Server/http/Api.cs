/*
 * Each route passes to a handler that checks the request, calls the store and answers with JSON or
 * an entry of ApiErrors. Registration and sign-in share the RefusedAtOnce checks and end in
 * NewSession, which gives the client a token and the store only its hash. Later requests send that
 * token back; BearerToken extracts it and CurrentAccountAsync hashes it again to find the account.
 * One instance serves concurrent requests, so request data stays in locals and parameters, and the
 * sign-in counts live in the shared limiter.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using RealmReels.Server.Accounts;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Http;

/// <summary>
/// The HTTP API: accounts, sessions, the profile and adding documents. Logs name accounts by id and
/// never carry an e-mail address, a password, a token or a request body.
/// </summary>
public sealed partial class Api(IServerStore store, LoginLimiter limiter, IOptions<ServerSettings> options, TimeProvider time, ILogger<Api> log)
{
    public const int MaxUserName = 64;
    /// <summary>
    /// Registration answers TooLong above this, while sign-in treats the password as wrong.
    /// Lowering it would lock out accounts whose existing password is longer.
    /// </summary>
    public const int MaxPassword = 1024;
    /// <summary>
    /// Checked at registration only, so raising it does not stop existing accounts from signing in.
    /// </summary>
    public const int MinPassword = 8;

    /// <summary>
    /// Web defaults match property names in any letter case. These options serve reading only;
    /// Results.Json is called without them.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly ServerSettings settings = options.Value;

    /// <summary>
    /// The Api parameter comes from the service container, so it must be registered before the app
    /// is built. Handlers take the HttpContext rather than a bound body, which lets them choose
    /// when to read it and which error a bad one gets.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/health", (Api api, CancellationToken ct) => api.HealthAsync(ct));
        app.MapPost("/v1/accounts", (Api api, HttpContext http) => api.RegisterAsync(http));
        app.MapPost("/v1/sessions", (Api api, HttpContext http) => api.SignInAsync(http));
        app.MapDelete("/v1/sessions/current", (Api api, HttpContext http) => api.SignOutAsync(http));
        app.MapGet("/v1/profile", (Api api, HttpContext http) => api.GetProfileAsync(http));
        app.MapPut("/v1/profile", (Api api, HttpContext http) => api.SetProfileAsync(http));
        app.MapPost("/v1/documents/{collection}", (Api api, HttpContext http, string collection) => api.AddDocumentAsync(http, collection));
    }

    private async Task<IResult> HealthAsync(CancellationToken ct)
    {
        var up = await store.PingAsync(ct);
        return Results.Json(new HealthAnswer(up ? "ok" : "unavailable", store.Engine),
            statusCode: up ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    private async Task<IResult> RegisterAsync(HttpContext http)
    {
        var ct = http.RequestAborted;
        var body = await ReadAsync<RegisterRequest>(http.Request, ct);
        if (body is null)
            return ApiErrors.InvalidRequest.ToResult();
        if (RefusedAtOnce(http, body.Email, body.Password, out var refusal))
            return refusal;
        // Lengths are measured on the raw input, so spaces around the e-mail count. A missing user
        // name passes, because comparing null with a number is false.
        if (body.Email.Length > EmailAddress.MaxLength || body.Password.Length > MaxPassword
            || body.UserName?.Length > MaxUserName)
            return ApiErrors.TooLong.ToResult();
        var email = EmailAddress.Normalise(body.Email);
        if (!EmailAddress.IsValid(email))
            return ApiErrors.InvalidEmail.ToResult();
        if (body.Password.Length < MinPassword)
            return ApiErrors.WeakPassword.ToResult();
        // Saves the slow hash for a taken address; the unique index still decides a race.
        if (await store.FindAccountByEmailAsync(email, ct) is not null)
            return ApiErrors.EmailInUse.ToResult();

        var now = time.GetUtcNow();
        var account = new Account(Guid.NewGuid().ToString("N"), email, body.UserName, null,
            PasswordHasher.Hash(body.Password), now.ToUnixTimeMilliseconds());
        var (token, session) = NewSession(account.Id, now);
        // Two requests for one address can both pass the lookup above. The one that gets false
        // here answers EmailInUse, and its new token is never sent.
        if (!await store.CreateAccountAsync(account, session, ct))
            return ApiErrors.EmailInUse.ToResult();
        LogRegistered(account.Id);
        return Results.Json(SessionAnswerOf(token, session, account), statusCode: StatusCodes.Status201Created);
    }

    private async Task<IResult> SignInAsync(HttpContext http)
    {
        var ct = http.RequestAborted;
        var body = await ReadAsync<SignInRequest>(http.Request, ct);
        if (body is null)
            return ApiErrors.InvalidRequest.ToResult();
        if (RefusedAtOnce(http, body.Email, body.Password, out var refusal))
            return refusal;
        var email = EmailAddress.Normalise(body.Email);
        if (!EmailAddress.IsValid(email))
            return ApiErrors.InvalidEmail.ToResult();
        // Only looks, counts nothing. It comes before the password check, so a correct password is
        // refused too while the wait lasts. With 5 failures allowed in 15 minutes and all 5 made
        // at minute 0, a try at minute 10 is told to wait 300 seconds.
        if (limiter.AccountWait(email) is { } accountWait)
            return RateLimited(http, accountWait);

        var account = await store.FindAccountByEmailAsync(email, ct);
        if (account is null)
        {
            // Unknown addresses collect failures like real accounts do. The log line gets a null
            // id, since the e-mail must stay out of the logs.
            limiter.RecordFailure(email);
            LogRefused("user-not-found", null);
            return ApiErrors.UserNotFound.ToResult();
        }
        // No stored password is longer than the limit, so a longer one is wrong without hashing it.
        if (body.Password.Length > MaxPassword || !PasswordHasher.Verify(body.Password, account.PasswordHash))
        {
            limiter.RecordFailure(email);
            LogRefused("wrong-password", account.Id);
            return ApiErrors.WrongPassword.ToResult();
        }
        // Only a verified password may clear the count: after four failures and a success, five
        // more failures are allowed again.
        limiter.Reset(email);
        var now = time.GetUtcNow();
        var (token, session) = NewSession(account.Id, now);
        await store.CreateSessionAsync(session, now.ToUnixTimeMilliseconds(), ct);
        LogSignedIn(account.Id);
        return Results.Json(SessionAnswerOf(token, session, account));
    }

    // What a registration and a sign-in refuse before anything else, in this order: the per-address
    // limit (every attempt counts), then a missing e-mail or password.
    private bool RefusedAtOnce(HttpContext http, [NotNullWhen(false)] string? email, [NotNullWhen(false)] string? password, [NotNullWhen(true)] out IResult? refusal)
    {
        // The limiter call must stay first, because it also records the attempt. A request already
        // over the limit is not recorded, so retrying does not lengthen the wait. A password made
        // only of spaces passes here, unlike such an e-mail.
        refusal = limiter.TakeAddressAttempt(Address(http)) is { } wait ? RateLimited(http, wait)
            : string.IsNullOrWhiteSpace(email) ? ApiErrors.MissingEmail.ToResult()
            : string.IsNullOrEmpty(password) ? ApiErrors.MissingPassword.ToResult()
            : null;
        // False guarantees a non-null e-mail and password; the NotNullWhen attributes tell the
        // compiler, so callers use both without a further check.
        return refusal is not null;
    }

    private async Task<IResult> SignOutAsync(HttpContext http)
    {
        var token = BearerToken(http.Request);
        var ct = http.RequestAborted;
        // A token without a session gets Unauthorized rather than NoContent, and the account found
        // here supplies the id for the log.
        if (token is null || await CurrentAccountAsync(token, ct) is not { } account)
            return ApiErrors.Unauthorized.ToResult();
        await store.DeleteSessionAsync(SessionTokens.HashOf(token), ct);
        LogSignedOut(account.Id);
        return Results.NoContent();
    }

    private async Task<IResult> GetProfileAsync(HttpContext http)
    {
        var token = BearerToken(http.Request);
        if (token is null || await CurrentAccountAsync(token, http.RequestAborted) is not { } account)
            return ApiErrors.Unauthorized.ToResult();
        return Results.Json(ProfileOf(account));
    }

    private async Task<IResult> SetProfileAsync(HttpContext http)
    {
        var ct = http.RequestAborted;
        var token = BearerToken(http.Request);
        if (token is null || await CurrentAccountAsync(token, ct) is not { } account)
            return ApiErrors.Unauthorized.ToResult();
        var body = await ReadAsync<ProfileRequest>(http.Request, ct);
        if (body is null)
            return ApiErrors.InvalidRequest.ToResult();
        if (string.IsNullOrWhiteSpace(body.DisplayName))
            return ApiErrors.MissingName.ToResult();
        if (body.DisplayName.Length > MaxUserName)
            return ApiErrors.TooLong.ToResult();
        await store.SetDisplayNameAsync(account.Id, body.DisplayName, ct);
        // The account was loaded before the write and still holds the old name, so the answer uses
        // a copy with the new one instead of a second read.
        return Results.Json(ProfileOf(account with { DisplayName = body.DisplayName }));
    }

    private async Task<IResult> AddDocumentAsync(HttpContext http, string collection)
    {
        var ct = http.RequestAborted;
        var token = BearerToken(http.Request);
        if (token is null || await CurrentAccountAsync(token, ct) is not { } account)
            return ApiErrors.Unauthorized.ToResult();
        // The match is case-sensitive: with the default list "userData" passes and "userdata" does
        // not. It runs before the body is read.
        if (!settings.Collections.Contains(collection, StringComparer.Ordinal))
            return ApiErrors.CollectionNotAllowed.ToResult();
        var json = await DocumentBody.ReadAsync(http.Request, settings.MaxDocumentBytes, ct);
        if (json is null)
            return ApiErrors.InvalidDocument.ToResult();
        var id = await store.AddDocumentAsync(collection, account.Id, json, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        LogDocumentAdded(id, account.Id);
        return Results.Json(new DocumentAnswer(id), statusCode: StatusCodes.Status201Created);
    }

    private Task<Account?> CurrentAccountAsync(string token, CancellationToken ct) =>
        store.FindSessionAccountAsync(SessionTokens.HashOf(token), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);

    /// <summary>
    /// Returns the token beside the row because the row holds only the hash, from which the token
    /// cannot be recovered. A 7-day lifetime puts the expiry 604,800,000 ms after the start.
    /// </summary>
    private (string Token, SessionRow Session) NewSession(string accountId, DateTimeOffset now)
    {
        var token = SessionTokens.NewToken();
        var at = now.ToUnixTimeMilliseconds();
        return (token, new SessionRow(SessionTokens.HashOf(token), accountId, at, at + (long)settings.SessionLifetime.TotalMilliseconds));
    }

    private static SessionAnswer SessionAnswerOf(string token, SessionRow session, Account account) =>
        new(token, DateTimeOffset.FromUnixTimeMilliseconds(session.ExpiresAt).UtcDateTime
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), ProfileOf(account));

    /// <summary>
    /// Answers go through this shape so that the password hash in Account never reaches a client.
    /// </summary>
    private static ProfileAnswer ProfileOf(Account account) => new(account.Id, account.Email, account.DisplayName);

    private static IResult RateLimited(HttpContext http, TimeSpan wait)
    {
        // Rounded up so that a client does not return too early: the limiter's shortest wait, 1
        // ms, becomes 1 second rather than 0.
        http.Response.Headers.RetryAfter = ((long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ApiErrors.RateLimited.ToResult();
    }

    /// <summary>
    /// Forwarded headers are applied earlier in the pipeline, so this can be the address a local
    /// proxy reported. Connections without an address share the one "unknown" count.
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    private static string? BearerToken(HttpRequest request)
    {
        // A missing header becomes an empty string, which fails the scheme test and gives null.
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[scheme.Length..].Trim();
        // A genuine token has 43 characters; anything above 64 is dropped before it is hashed or
        // looked up.
        return token.Length is 0 or > SessionTokens.MaxTokenLength ? null : token;
    }

    /// <summary>The body as <typeparamref name="T"/>, or null when it is not such a JSON object.</summary>
    private static async Task<T?> ReadAsync<T>(HttpRequest request, CancellationToken ct) where T : class
    {
        try
        {
            // A body holding just the JSON word null gives null without an exception, so callers
            // treat it like malformed JSON. Cancellation is not caught and passes through.
            return await JsonSerializer.DeserializeAsync<T>(request.Body, Json, ct);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// The logging source generator writes the bodies of these partial methods and matches
    /// placeholders to parameters by name, so rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} registered")]
    private partial void LogRegistered(string accountId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} signed in")]
    private partial void LogSignedIn(string accountId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} signed out")]
    private partial void LogSignedOut(string accountId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Sign-in refused ({Kind}) for account {AccountId}")]
    private partial void LogRefused(string kind, string? accountId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Document {DocumentId} added by account {AccountId}")]
    private partial void LogDocumentAdded(string documentId, string accountId);
}
