/*
 * Serves the account, session, profile and document routes over HTTP. Map binds each route to a
 * handler on an Api instance, and the routes in the signedIn group run only once the session
 * policy has passed. A handler that takes a JSON body parses it first or after cheap checks,
 * refuses bad input with an ApiErrors answer, and only then writes to the store. Registration and
 * both sign-ins get their token and session row from NewSession and answer through
 * SessionAnswerOf. The Google handlers belong to the same partial class and use the same settings,
 * limiter and helpers.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using RealmReels.Server.Accounts;
using RealmReels.Server.Google;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Http;

/// <summary>
/// The HTTP API: accounts, sessions, the profile and adding documents. Logs name accounts by id and
/// never carry an e-mail address, a password, a token or a request body.
/// </summary>
public sealed partial class Api(IServerStore store, LoginLimiter limiter, GoogleTokens google, IOptions<ServerSettings> options,
    IOptions<GoogleSettings> googleOptions, IOptions<GrantSettings> grantOptions, TimeProvider time, ILogger<Api> log)
{
    /// <summary>
    /// Counted in UTF-16 units. It bounds the user name at registration and the display name in
    /// SetProfileAsync, so changing it moves both limits.
    /// </summary>
    public const int MaxUserName = 64;
    /// <summary>
    /// Caps the text given to the slow hash. Sign-in treats a longer password as wrong without
    /// hashing it, so lowering this would lock out accounts registered with a longer one.
    /// </summary>
    public const int MaxPassword = 1024;
    /// <summary>
    /// Checked at registration only, so raising it does not affect existing accounts. The title of
    /// ApiErrors.WeakPassword repeats the number and has to change with it.
    /// </summary>
    public const int MinPassword = 8;

    /// <summary>
    /// Web defaults read camelCase names and ignore their case, so "email" and "Email" both fill
    /// Email.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The three option values are read once, when the instance is built; the handlers do not look
    /// at the options again.
    /// </summary>
    private readonly ServerSettings settings = options.Value;
    private readonly GoogleSettings googleSettings = googleOptions.Value;
    private readonly GrantSettings grantSettings = grantOptions.Value;

    /// <summary>
    /// The parameter types of each lambda decide what the framework injects, so Api has to be
    /// resolvable from the service container. Handlers that need the caller's address take the
    /// whole HttpContext; the others take just the account, the request and the cancellation token.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // Stands outside /v1 and the session group, so a probe needs no token.
        app.MapGet("/health", (Api api, CancellationToken ct) => api.HealthAsync(ct));
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/accounts", (Api api, HttpContext http) => api.RegisterAsync(http));
        v1.MapPost("/sessions", (Api api, HttpContext http) => api.SignInAsync(http));
        v1.MapPost("/google/nonce", (Api api, HttpContext http) => api.NewNonceAsync(http));
        v1.MapPost("/google/sessions", (Api api, HttpContext http) => api.GoogleSignInAsync(http));
        // Everything else needs a session: the session policy answers 401 "unauthorized" before these run.
        var signedIn = v1.MapGroup("").RequireAuthorization(SessionAuthentication.PolicyName);
        signedIn.MapDelete("/sessions/current", (Api api, SessionAccount account, CancellationToken ct) => api.SignOutAsync(account, ct));
        signedIn.MapGet("/profile", (SessionAccount account) => TypedResults.Ok(ProfileOf(account)));
        signedIn.MapPut("/profile", (Api api, SessionAccount account, HttpRequest request, CancellationToken ct) => api.SetProfileAsync(account, request, ct));
        // The route value is bound by name: "{collection}" here and the lambda's parameter have to
        // be renamed together.
        signedIn.MapPost("/documents/{collection}", (Api api, SessionAccount account, HttpRequest request, string collection, CancellationToken ct) =>
            api.AddDocumentAsync(account, request, collection, ct));
        signedIn.MapPost("/accounts/google-link", (Api api, SessionAccount account, HttpRequest request, CancellationToken ct) => api.LinkGoogleAsync(account, request, ct));
        signedIn.MapPost("/grants/welcome", (Api api, SessionAccount account, HttpRequest request, CancellationToken ct) => api.ClaimWelcomeAsync(account, request, ct));
        signedIn.MapPost("/grants/{grantId}/ack", (Api api, SessionAccount account, HttpRequest request, string grantId, CancellationToken ct) =>
            api.AcknowledgeGrantAsync(account, request, grantId, ct));
    }

    /// <summary>
    /// Both outcomes carry the same body shape, so a probe can go by the status alone: 200 when the
    /// ping succeeds, 503 when it does not.
    /// </summary>
    private async Task<Results<Ok<HealthAnswer>, JsonHttpResult<HealthAnswer>>> HealthAsync(CancellationToken ct)
    {
        var up = await store.PingAsync(ct);
        var answer = new HealthAnswer(up ? "ok" : "unavailable", store.Engine);
        if (up)
        {
            return TypedResults.Ok(answer);
        }
        return TypedResults.Json(answer, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>
    /// Checks run from cheap to costly: body, address limit, missing fields, lengths, e-mail form,
    /// password strength, then the store lookup and the room check. The password hash comes after
    /// them all, so a refused request does not pay for it.
    /// </summary>
    private async Task<Results<Created<SessionAnswer>, ProblemHttpResult>> RegisterAsync(HttpContext http)
    {
        var ct = http.RequestAborted;
        var read = await ReadAsync<RegisterRequest>(http.Request, ct);
        if (read.BadText)
        {
            return ApiErrors.InvalidText.ToResult();
        }
        if (read.Value is not { } body)
        {
            return ApiErrors.InvalidRequest.ToResult();
        }
        // A body that could not be parsed has already returned and takes nothing from the address
        // limit. A parsed one takes an attempt even if its fields are refused next.
        if (await AddressRefusalAsync(http) is { } limited)
        {
            return limited;
        }
        if (FieldRefusal(body.Email, body.Password, out var refusal))
        {
            return refusal;
        }
        // Lengths are tested on the raw input, before the address is normalised or the password
        // hashed. A missing user name passes, because comparing null with a number gives false;
        // one of 65 characters is refused.
        if (body.Email.Length > EmailAddress.MaxLength || body.Password.Length > MaxPassword
            || body.UserName?.Length > MaxUserName)
        {
            return ApiErrors.TooLong.ToResult();
        }
        var email = EmailAddress.Normalise(body.Email);
        if (!EmailAddress.IsValid(email))
        {
            return ApiErrors.InvalidEmail.ToResult();
        }
        if (body.Password.Length < MinPassword)
        {
            return ApiErrors.WeakPassword.ToResult();
        }
        // Saves the slow hash for a taken address; the unique index still decides a race.
        if (await store.FindAccountByEmailAsync(email, ct) is not null)
        {
            return ApiErrors.EmailInUse.ToResult();
        }
        // Asked before hashing as well, so a full store turns the request away cheaply.
        if (!store.HasRoomToGrow())
        {
            return ApiErrors.StorageFull.ToResult();
        }

        // One clock reading stamps both the account and its session, so their times agree.
        var now = time.GetUtcNow();
        var account = new Account(Guid.NewGuid().ToString("N"), email, body.UserName, null,
            PasswordHasher.Hash(body.Password), now.ToUnixTimeMilliseconds());
        var (token, session) = NewSession(account.Id, now);
        // Account and first session go to the store in one call. False means that another
        // registration took the address after the lookup above, so the answer is the same 409.
        if (!await store.CreateAccountAsync(account, session, ct))
        {
            return ApiErrors.EmailInUse.ToResult();
        }
        LogRegistered(account.Id);
        // The null location leaves out the Location header. The answer carries the raw token,
        // while the session row holds only its hash.
        return TypedResults.Created((string?)null, SessionAnswerOf(token, session, account));
    }

    /// <summary>
    /// Follows the same opening steps as RegisterAsync, then reserves a password check, looks up
    /// the account, verifies the password and stores a new session. Each sign-in makes its own
    /// session and does not touch the earlier ones here.
    /// </summary>
    private async Task<Results<Ok<SessionAnswer>, ProblemHttpResult>> SignInAsync(HttpContext http)
    {
        var ct = http.RequestAborted;
        var read = await ReadAsync<SignInRequest>(http.Request, ct);
        if (read.BadText)
        {
            return ApiErrors.InvalidText.ToResult();
        }
        if (read.Value is not { } body)
        {
            return ApiErrors.InvalidRequest.ToResult();
        }
        if (await AddressRefusalAsync(http) is { } limited)
        {
            return limited;
        }
        if (FieldRefusal(body.Email, body.Password, out var refusal))
        {
            return refusal;
        }
        var email = EmailAddress.Normalise(body.Email);
        if (!EmailAddress.IsValid(email))
        {
            return ApiErrors.InvalidEmail.ToResult();
        }
        // The check is reserved before it is made: parallel guesses cannot all pass a count taken
        // before any of them failed.
        var check = await limiter.ReserveCheckAsync(email, Address(http), ct);
        // Returns before the account lookup and the hash. A WaitMs of 1500 becomes "Retry-After:
        // 2" through RateLimited.
        if (!check.Allowed)
        {
            return RateLimited(http, TimeSpan.FromMilliseconds(check.WaitMs));
        }

        var account = await store.FindAccountByEmailAsync(email, ct);
        if (account is null)
        {
            LogRefused("user-not-found", null);
            return ApiErrors.UserNotFound.ToResult();
        }
        // No stored password is longer than the limit, so a longer one is wrong without hashing it.
        if (body.Password.Length > MaxPassword || !PasswordHasher.Verify(body.Password, account.PasswordHash))
        {
            LogRefused("wrong-password", account.Id);
            return ApiErrors.WrongPassword.ToResult();
        }
        // Reached only with a verified password; both refusals above return without telling the
        // limiter of a success. It needs the reservation from ReserveCheckAsync, so the two calls
        // stay paired.
        await limiter.SignedInAsync(email, check, ct);
        var now = time.GetUtcNow();
        var (token, session) = NewSession(account.Id, now);
        await store.CreateSessionAsync(session, now.ToUnixTimeMilliseconds(), ct);
        LogSignedIn(account.Id);
        return TypedResults.Ok(SessionAnswerOf(token, session, account));
    }

    // What a registration and a sign-in refuse before anything else, in this order: the per-address
    // limit (every attempt counts), then a missing e-mail or password.
    private async Task<ProblemHttpResult?> AddressRefusalAsync(HttpContext http) =>
        await limiter.TakeAddressAttemptAsync(Address(http), http.RequestAborted) is { } wait ? RateLimited(http, wait) : null;

    /// <summary>
    /// Returns true when there is a refusal. The attributes tell the compiler that both texts are
    /// non-null after a false result, which the callers rely on.
    /// </summary>
    private static bool FieldRefusal([NotNullWhen(false)] string? email, [NotNullWhen(false)] string? password,
        [NotNullWhen(true)] out ProblemHttpResult? refusal)
    {
        // The e-mail is tested first, so a request lacking both answers missing-email. An e-mail
        // of spaces counts as missing, but a password of spaces does not, since spaces are valid
        // password characters.
        refusal = string.IsNullOrWhiteSpace(email) ? ApiErrors.MissingEmail.ToResult()
            : string.IsNullOrEmpty(password) ? ApiErrors.MissingPassword.ToResult()
            : null;
        return refusal is not null;
    }

    /// <summary>
    /// Deletes by the hash of the session that made this request, so the account's other devices
    /// are not signed out by it.
    /// </summary>
    private async Task<NoContent> SignOutAsync(SessionAccount account, CancellationToken ct)
    {
        await store.DeleteSessionAsync(account.SessionHash, ct);
        LogSignedOut(account.Id);
        return TypedResults.NoContent();
    }

    private async Task<Results<Ok<ProfileAnswer>, ProblemHttpResult>> SetProfileAsync(SessionAccount account, HttpRequest request, CancellationToken ct)
    {
        var read = await ReadAsync<ProfileRequest>(request, ct);
        if (read.BadText)
        {
            return ApiErrors.InvalidText.ToResult();
        }
        if (read.Value is not { } body)
        {
            return ApiErrors.InvalidRequest.ToResult();
        }
        if (string.IsNullOrWhiteSpace(body.DisplayName))
        {
            return ApiErrors.MissingName.ToResult();
        }
        // Length is measured on the name as sent; it is stored untrimmed.
        if (body.DisplayName.Length > MaxUserName)
        {
            return ApiErrors.TooLong.ToResult();
        }
        await store.SetDisplayNameAsync(account.Id, body.DisplayName, ct);
        // The account was loaded before the update, so the answer is built from a copy with the
        // new name; using it directly would return the old one.
        return TypedResults.Ok(ProfileOf(account with { DisplayName = body.DisplayName }));
    }

    /// <summary>
    /// The collection is checked before the body is read, so a refused name costs no parsing. Size,
    /// form, record rules and storage room follow, and the store applies quota and rate last,
    /// together with the insert call.
    /// </summary>
    private async Task<Results<Created<DocumentAnswer>, ProblemHttpResult>> AddDocumentAsync(SessionAccount account, HttpRequest request, string collection, CancellationToken ct)
    {
        // Ordinal comparison makes case count: a collection configured as "notes" does not admit
        // "Notes".
        if (!settings.Collections.Contains(collection, StringComparer.Ordinal))
        {
            return ApiErrors.CollectionNotAllowed.ToResult();
        }
        var json = await DocumentBody.ReadAsync(request, settings.MaxDocumentBytes, ct);
        if (json is null)
        {
            return ApiErrors.InvalidDocument.ToResult();
        }
        // Only this collection has a checked shape, and the check also receives the account's own
        // e-mail. Other allowed collections take any storable JSON object.
        if (collection == UserDataRecord.Collection && !UserDataRecord.IsValid(json, account.Email))
        {
            return ApiErrors.InvalidRecord.ToResult();
        }
        if (!store.HasRoomToGrow())
        {
            return ApiErrors.StorageFull.ToResult();
        }
        // The window is converted to milliseconds to match the timestamps passed to the store; one
        // minute becomes 60000.
        var limits = new DocumentLimits(settings.DocumentQuota, settings.DocumentRate, (long)settings.DocumentRateWindow.TotalMilliseconds);
        var added = await store.AddDocumentAsync(collection, account.Id, json, time.GetUtcNow().ToUnixTimeMilliseconds(), limits, ct);
        // Quota is tested before the id, because a result without an id is read below as a rate
        // limit and would be answered 429 with a wait.
        if (added.OverQuota)
        {
            return ApiErrors.DocumentQuota.ToResult();
        }
        if (added.Id is not { } id)
        {
            return RateLimited(request.HttpContext, TimeSpan.FromMilliseconds(added.WaitMs));
        }
        LogDocumentAdded(id, account.Id);
        return TypedResults.Created((string?)null, new DocumentAnswer(id));
    }

    /// <summary>
    /// Makes the pair but stores nothing: the caller has to save the row, or the token opens no
    /// session. The row gets the token's hash, so the raw token exists only in the returned value.
    /// With a lifetime of one hour, a session made at 1000 ms expires at 3601000 ms.
    /// </summary>
    private (string Token, SessionRow Session) NewSession(string accountId, DateTimeOffset now)
    {
        var token = SessionTokens.NewToken();
        var at = now.ToUnixTimeMilliseconds();
        return (token, new SessionRow(SessionTokens.HashOf(token), accountId, at, at + (long)settings.SessionLifetime.TotalMilliseconds));
    }

    /// <summary>
    /// The expiry comes from the row's milliseconds, so client and store agree on it. The format is
    /// fixed to UTC with three decimals whatever the server's culture: 0 gives
    /// "1970-01-01T00:00:00.000Z".
    /// </summary>
    private static SessionAnswer SessionAnswerOf(string token, SessionRow session, Account account) =>
        new(token, DateTimeOffset.FromUnixTimeMilliseconds(session.ExpiresAt).UtcDateTime
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), ProfileOf(account));

    /// <summary>
    /// Takes a stored account, while the overload below takes the account of the current session.
    /// Both have to fill the same fields, or a profile would differ between sign-in and GET
    /// /profile.
    /// </summary>
    private static ProfileAnswer ProfileOf(Account account) =>
        new(account.Id, account.Email, account.DisplayName, account.PictureAddress, account.Provider);

    private static ProfileAnswer ProfileOf(SessionAccount account) =>
        new(account.Id, account.Email, account.DisplayName, account.PictureAddress, account.Provider);

    /// <summary>
    /// Sets the header on the response and returns the problem body. Seconds are rounded up, so
    /// 1200 ms gives 2; rounding down would invite a retry while the limit still holds.
    /// </summary>
    private static ProblemHttpResult RateLimited(HttpContext http, TimeSpan wait)
    {
        http.Response.Headers.RetryAfter = ((long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ApiErrors.RateLimited.ToResult();
    }

    /// <summary>
    /// Registration, both sign-ins and nonce requests pass the limiter this same key. It comes from
    /// the connection itself; no forwarding header is read here.
    /// </summary>
    private static string Address(HttpContext http) => LoginLimiter.AddressOf(http.Connection.RemoteIpAddress);

    /// <summary>
    /// The body as <typeparamref name="T"/>: no value when it is not such a JSON object, and
    /// <see cref="Body{T}.BadText"/> when any of its texts holds a NUL or an unpaired surrogate
    /// (checked on the parsed document: the serializer would refuse such escapes as bad JSON).
    /// </summary>
    private static async Task<Body<T>> ReadAsync<T>(HttpRequest request, CancellationToken ct) where T : class
    {
        try
        {
            // The document is disposed on return, so the value is deserialized inside this scope.
            using var doc = await JsonDocument.ParseAsync(request.Body, default, ct);
            if (!DocumentBody.Storable(doc.RootElement))
            {
                return new Body<T>(null, BadText: true);
            }
            // An array or a bare text gives no value instead of an exception. Missing members
            // become null and are left to the handlers, while a wrong type, such as a number for
            // the e-mail, throws JsonException and ends in the catch below.
            return new Body<T>(doc.RootElement.ValueKind == JsonValueKind.Object ? doc.Deserialize<T>(Json) : null, BadText: false);
        }
        catch (JsonException)
        {
            // The default has no value and BadText false, so malformed JSON and a non-object look
            // alike to the caller.
            return default;
        }
        catch (BadHttpRequestException)
        {
            // The web server throws this while the body is being read, for example when it exceeds
            // the server's size limit.
            return default;
        }
    }

    /// <summary>
    /// Value is null for bad text too, so a caller that wants to answer invalid-text has to test
    /// BadText first.
    /// </summary>
    private readonly record struct Body<T>(T? Value, bool BadText) where T : class;

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} registered")]
    private partial void LogRegistered(string accountId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} signed in")]
    private partial void LogSignedIn(string accountId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} signed out")]
    private partial void LogSignedOut(string accountId);

    /// <summary>
    /// The account id is null when no account matched; the e-mail tried is deliberately not passed
    /// in, in keeping with the class's logging rule.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Sign-in refused ({Kind}) for account {AccountId}")]
    private partial void LogRefused(string kind, string? accountId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Document {DocumentId} added by account {AccountId}")]
    private partial void LogDocumentAdded(string documentId, string accountId);
}
