/*
 * Adds Google sign-in, Google linking and the welcome grant to the Api class. A client first asks
 * for a nonce, whose hash is stored, then sends an ID token to sign in or to link; VerifyAsync
 * turns that token into an identity or a ready refusal. Sign-in and nonce requests are limited per
 * address, while linking and grants run under a session. Grants are tied to a device: claiming
 * tells the device whether to credit the coins, and acknowledging records that it did.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using RealmReels.Server.Google;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Http;

// The Google sign-in (nonce, session, link) and the welcome grant.
public sealed partial class Api
{
    /// <summary>
    /// Length of a device id in hex digits, as DeviceOf requires it.
    /// </summary>
    private const int DeviceLength = 32;

    private async Task<Results<Created<NonceAnswer>, ProblemHttpResult>> NewNonceAsync(HttpContext http)
    {
        // Tested before the limiter, so an unconfigured server does not use up the address's
        // attempts.
        if (!googleSettings.Configured)
        {
            return ApiErrors.GoogleNotConfigured.ToResult();
        }
        // Every nonce is a row: an address may ask for only so many.
        if (await limiter.TakeAddressAttemptAsync(Address(http), http.RequestAborted) is { } wait)
        {
            return RateLimited(http, wait);
        }
        var nonce = GoogleNonces.NewNonce();
        var now = time.GetUtcNow();
        // A lifetime of zero or less in the settings becomes one second, so a nonce does not
        // expire at the moment it is made.
        var expires = now.AddSeconds(Math.Max(1, googleSettings.NonceLifetimeSeconds));
        // Only the hash is stored; the raw nonce goes to the client in the answer below.
        await store.AddNonceAsync(GoogleNonces.HashOf(nonce), expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), http.RequestAborted);
        return TypedResults.Created((string?)null, new NonceAnswer(nonce, TimeText(expires)));
    }

    private async Task<Results<Ok<SessionAnswer>, ProblemHttpResult>> GoogleSignInAsync(HttpContext http)
    {
        var ct = http.RequestAborted;
        if (!googleSettings.Configured)
        {
            return ApiErrors.GoogleNotConfigured.ToResult();
        }
        // Comes before the body is read, so malformed requests count against the address here,
        // unlike in RegisterAsync.
        if (await limiter.TakeAddressAttemptAsync(Address(http), ct) is { } wait)
        {
            return RateLimited(http, wait);
        }
        // BadText is not looked at: unstorable text gives no value either, and both cases answer
        // invalid_request.
        if ((await ReadAsync<IdTokenRequest>(http.Request, ct)).Value is not { } body)
        {
            return ApiErrors.InvalidRecord.ToResult();
        }
        var verified = await VerifyAsync(body.IdToken, ct);
        if (verified.Refusal is { } refusal)
        {
            return refusal;
        }
        // VerifyAsync sets the token whenever it gives no refusal, which makes the null-forgiving
        // operator hold.
        var token = verified.Token!;
        var now = time.GetUtcNow();
        // A candidate account, built before it is known whether the identity already has one. The
        // store receives it with the session and returns the account that applies.
        var fresh = new Account(Guid.NewGuid().ToString("N"), token.Email, null, token.Name, "", now.ToUnixTimeMilliseconds(),
            Account.GoogleProvider, token.Picture);
        var (sessionToken, session) = NewSession(fresh.Id, now);
        var account = await store.SignInWithGoogleAsync(token.Identity, fresh, session, ct);
        // Equal ids mean that the store took the candidate, so the account is new.
        LogGoogleSignedIn(account.Id, account.Id == fresh.Id);
        // The session was made for the candidate's id, so the answer replaces it with the id of
        // the account that the store returned.
        return TypedResults.Ok(SessionAnswerOf(sessionToken, session with { AccountId = account.Id }, account));
    }

    private async Task<Results<NoContent, ProblemHttpResult>> LinkGoogleAsync(SessionAccount account, HttpRequest request, CancellationToken ct)
    {
        if (!googleSettings.Configured)
        {
            return ApiErrors.GoogleNotConfigured.ToResult();
        }
        // Tested before the body is read and the token verified, so an account that cannot link
        // does not spend a nonce.
        if (account.Provider != Account.EmailProvider)
        {
            return ApiErrors.EmailAccountRequired.ToResult();
        }
        if ((await ReadAsync<IdTokenRequest>(request, ct)).Value is not { } body)
        {
            return ApiErrors.InvalidRecord.ToResult();
        }
        var verified = await VerifyAsync(body.IdToken, ct);
        if (verified.Refusal is { } refusal)
        {
            return refusal;
        }
        // Only AlreadyLinked is a refusal; any other outcome answers 204.
        var outcome = await store.LinkGoogleAsync(verified.Token!.Identity, account.Id, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        if (outcome == LinkOutcome.AlreadyLinked)
        {
            return ApiErrors.AlreadyLinked.ToResult();
        }
        LogLinked(account.Id);
        return TypedResults.NoContent();
    }

    private async Task<Results<Ok<GrantAnswer>, ProblemHttpResult>> ClaimWelcomeAsync(SessionAccount account, HttpRequest request, CancellationToken ct)
    {
        // An unreadable body gives null, which DeviceOf passes on, so it ends in the same refusal
        // as a malformed id.
        var device = DeviceOf((await ReadAsync<DeviceRequest>(request, ct)).Value);
        if (device is null)
        {
            return ApiErrors.InvalidRecord.ToResult();
        }
        // The new id and the coin setting are offers to the store. The returned grant may come
        // from an earlier claim, so the answer uses its id and coins, not the values passed in.
        var grant = await store.ClaimWelcomeGrantAsync(account.Id, Guid.NewGuid().ToString("N"), device,
            grantSettings.WelcomeCoins, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        // Asking again from the same device before acknowledging still gives "pay", so a lost
        // answer can be repeated. After the acknowledgement, or from a second device, it is
        // "paid".
        var pay = grant.Device == device && !grant.Acknowledged;
        return TypedResults.Ok(new GrantAnswer(grant.GrantId, grant.Coins, pay ? "pay" : "paid"));
    }

    private async Task<Results<NoContent, ProblemHttpResult>> AcknowledgeGrantAsync(SessionAccount account, HttpRequest request, string grantId, CancellationToken ct)
    {
        var device = DeviceOf((await ReadAsync<DeviceRequest>(request, ct)).Value);
        // Grant ids made by ClaimWelcomeAsync have 32 characters; the cap keeps overlong route
        // values away from the store.
        if (device is null || grantId.Length > 64)
        {
            return ApiErrors.InvalidRecord.ToResult();
        }
        if (!await store.AcknowledgeGrantAsync(account.Id, grantId, device, time.GetUtcNow().ToUnixTimeMilliseconds(), ct))
        {
            return ApiErrors.GrantNotFound.ToResult();
        }
        return TypedResults.NoContent();
    }

    // The token verified (nonce used up), or the answer that refuses it.
    private async Task<(VerifiedToken? Token, ProblemHttpResult? Refusal)> VerifyAsync(string? idToken, CancellationToken ct)
    {
        // Exactly one half of the result is set. An unreachable issuer becomes a 503 instead of an
        // unhandled exception, and a null token becomes a 401.
        try
        {
            var token = await google.VerifyAsync(idToken, ct);
            return token is null ? (null, ApiErrors.InvalidToken.ToResult()) : (token, null);
        }
        catch (IssuerUnavailableException)
        {
            return (null, ApiErrors.IssuerUnavailable.ToResult());
        }
    }

    /// <summary>The installation's device id, lower-case: exactly 32 hex digits, else null.</summary>
    private static string? DeviceOf(DeviceRequest? body)
    {
        var device = body?.Device;
        // The length pattern also fails on null, so the digit test runs only on a text of 32
        // characters.
        if (device is not { Length: DeviceLength } || !device.All(char.IsAsciiHexDigit))
        {
            return null;
        }
        // Claiming compares device ids case-sensitively, so "AB…" and "ab…" have to become the
        // same text first.
        return device.ToLowerInvariant();
    }

    /// <summary>
    /// Uses the same format as SessionAnswerOf, so clients can parse both expiry times alike.
    /// </summary>
    private static string TimeText(DateTimeOffset at) =>
        at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Opened is true when this sign-in created the account.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} signed in with Google (new: {Opened})")]
    private partial void LogGoogleSignedIn(string accountId, bool opened);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} linked a Google identity")]
    private partial void LogLinked(string accountId);
}
