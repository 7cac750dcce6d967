namespace RealmReels.Game.Services;

/// <summary>An account as the server describes it.</summary>
/// <param name="UserId">The server's id of the account.</param>
/// <param name="Email">The account's e-mail address.</param>
/// <param name="DisplayName">The name shown for the player; null until one is set.</param>
/// <param name="PictureAddress">The account's picture (a Google account's photo); null when it has none.</param>
/// <param name="Provider">How the account signs in: "email" or "google"; null when the server did not say.</param>
public sealed record AccountProfile(string UserId, string Email, string? DisplayName, string? PictureAddress = null, string? Provider = null);

/// <summary>
/// A signed-in session: the server's token, when it runs out and the account it belongs to. It is
/// kept in memory for the run only, never stored; its text form leaves the token out so that logging
/// a session by mistake does not leak it.
/// </summary>
public sealed class AccountSession
{
    public AccountSession(string token, DateTimeOffset expiresAt, AccountProfile user)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        ArgumentNullException.ThrowIfNull(user);
        Token = token;
        ExpiresAt = expiresAt;
        User = user;
    }

    /// <summary>The bearer token the server gave; sent only to that server.</summary>
    public string Token { get; }

    public DateTimeOffset ExpiresAt { get; }

    public AccountProfile User { get; }

    /// <summary>A copy for the same token with the account as it is now (after a profile change).</summary>
    public AccountSession WithUser(AccountProfile user) => new(Token, ExpiresAt, user);

    public override string ToString() => $"session of {User.UserId} until {ExpiresAt:O}";
}

/// <summary>Why an account request did not succeed.</summary>
public enum AuthFailure
{
    None = 0,
    InvalidEmail,
    WrongPassword,
    UserNotFound,
    MissingEmail,
    MissingPassword,
    EmailInUse,
    WeakPassword,
    MissingName,
    TooLong,
    RateLimited,
    Unauthorized,

    /// <summary>The server has no Google sign-in set up.</summary>
    GoogleNotConfigured,

    /// <summary>The server refused the Google ID token.</summary>
    InvalidToken,

    /// <summary>The server could not reach the Google issuer to check a token.</summary>
    IssuerUnavailable,

    /// <summary>The Google identity belongs to another account.</summary>
    AlreadyLinked,

    /// <summary>The server refused the request's body (a user record it does not take).</summary>
    InvalidRequest,

    /// <summary>The server could not be reached: connection refused, no answer in time, unknown host.</summary>
    Unreachable,

    /// <summary>The request was called off (the window closed, the game quit).</summary>
    Cancelled,

    /// <summary>Any other answer: an unknown error kind, a reply that could not be read.</summary>
    Other,
}

/// <summary>The answer to one account request: a session or a profile on success, else why not.</summary>
public sealed class AuthReply
{
    private AuthReply(AuthFailure failure, AccountSession? session, AccountProfile? profile, string? detail)
    {
        Failure = failure;
        Session = session;
        Profile = profile;
        Detail = detail;
    }

    public AuthFailure Failure { get; }

    /// <summary>The session of a sign-in or a registration.</summary>
    public AccountSession? Session { get; }

    /// <summary>The account after a profile change.</summary>
    public AccountProfile? Profile { get; }

    /// <summary>A short note for the log (an error kind or an exception's type); never a server's text, a password or a token.</summary>
    public string? Detail { get; }

    public bool Succeeded => Failure == AuthFailure.None;

    public static AuthReply SignedIn(AccountSession session) => new(AuthFailure.None, session ?? throw new ArgumentNullException(nameof(session)), session.User, null);

    public static AuthReply Updated(AccountProfile profile) => new(AuthFailure.None, null, profile ?? throw new ArgumentNullException(nameof(profile)), null);

    public static AuthReply Failed(AuthFailure failure, string? detail = null)
    {
        if (failure == AuthFailure.None)
        {
            throw new ArgumentException("A failed reply needs a failure.", nameof(failure));
        }
        return new AuthReply(failure, null, null, detail);
    }

    public override string ToString() => Succeeded ? "ok" : Detail is null ? Failure.ToString() : $"{Failure} ({Detail})";
}

/// <summary>The server's error kinds (the "kind" member of its problem replies) as failures.</summary>
public static class AuthFailures
{
    /// <summary>The failure of an error kind; "google_not_configured" and "google-not-configured" are the same kind.</summary>
    public static AuthFailure FromKind(string? kind) => kind?.Replace('_', '-') switch
    {
        "google-not-configured" => AuthFailure.GoogleNotConfigured,
        "invalid-token" => AuthFailure.InvalidToken,
        "issuer-unavailable" => AuthFailure.IssuerUnavailable,
        "already-linked" => AuthFailure.AlreadyLinked,
        "invalid-request" => AuthFailure.InvalidRequest,
        "invalid-email" => AuthFailure.InvalidEmail,
        "wrong-password" => AuthFailure.WrongPassword,
        "user-not-found" => AuthFailure.UserNotFound,
        "missing-email" => AuthFailure.MissingEmail,
        "missing-password" => AuthFailure.MissingPassword,
        "email-in-use" => AuthFailure.EmailInUse,
        "weak-password" => AuthFailure.WeakPassword,
        "missing-name" => AuthFailure.MissingName,
        "too-long" => AuthFailure.TooLong,
        "rate-limited" => AuthFailure.RateLimited,
        "unauthorized" => AuthFailure.Unauthorized,
        _ => AuthFailure.Other,
    };
}

/// <summary>
/// The account service the login window talks to: sign in, create an account, set the display name.
/// Every call runs asynchronously and never throws for a refused request or a missing server: the
/// reply says what happened.
/// </summary>
public interface IAuthService
{
    Task<AuthReply> SignInAsync(string email, string password, CancellationToken cancellation);

    /// <summary>Creates the account and signs it in.</summary>
    Task<AuthReply> CreateUserAsync(string email, string password, string userName, CancellationToken cancellation);

    Task<AuthReply> UpdateDisplayNameAsync(AccountSession session, string displayName, CancellationToken cancellation);
}

/// <summary>What the server answers for the welcome grant of a signed-in account.</summary>
public enum GrantStatus
{
    /// <summary>The grant is this device's to credit (first claim, or a claim of this device not yet acknowledged).</summary>
    Pay = 0,

    /// <summary>The account's grant was paid already (acknowledged, or claimed by another device).</summary>
    Paid,
}

/// <summary>The answer to a claim of the welcome grant: the grant, its coins and whether to pay them, else why not.</summary>
public sealed record GrantReply(AuthFailure Failure, string? GrantId, long Coins, GrantStatus Status, string? Detail = null)
{
    public bool Succeeded => Failure == AuthFailure.None;

    public static GrantReply Failed(AuthFailure failure, string? detail = null) => new(failure, null, 0, GrantStatus.Paid, detail);
}

/// <summary>The answer to a request for a sign-in nonce: the nonce, else why not.</summary>
public sealed record NonceReply(AuthFailure Failure, string? Nonce, string? Detail = null)
{
    public bool Succeeded => Failure == AuthFailure.None && !string.IsNullOrEmpty(Nonce);
}

/// <summary>
/// The server's side of the Google sign-in and what follows it: a single-use nonce for the issuer's
/// page, the exchange of the ID token for a session, the account's welcome grant and its
/// acknowledgement, a document of the player's record, and signing the session out. As with
/// <see cref="IAuthService"/>, no call throws for a refusal or a missing server: the reply says why.
/// </summary>
public interface IGoogleAccountService
{
    Task<NonceReply> GetGoogleNonceAsync(CancellationToken cancellation);

    Task<AuthReply> SignInWithGoogleAsync(string idToken, CancellationToken cancellation);

    /// <summary>Claims the account's welcome grant for this installation's device id.</summary>
    Task<GrantReply> ClaimWelcomeGrantAsync(AccountSession session, string device, CancellationToken cancellation);

    /// <summary>Tells the server the grant's coins are in this device's wallet (may be repeated).</summary>
    Task<AuthFailure> AcknowledgeGrantAsync(AccountSession session, string grantId, string device, CancellationToken cancellation);

    /// <summary>Adds one document of text fields to a collection of the server's document store.</summary>
    Task<AuthFailure> AddDocumentAsync(AccountSession session, string collection, IReadOnlyDictionary<string, string> fields, CancellationToken cancellation);

    /// <summary>Ends the session on the server.</summary>
    Task<AuthFailure> SignOutAsync(AccountSession session, CancellationToken cancellation);
}
