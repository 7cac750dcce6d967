namespace RealmReels.Game.Services;

/// <summary>An account as the server describes it.</summary>
/// <param name="UserId">The server's id of the account.</param>
/// <param name="Email">The account's e-mail address.</param>
/// <param name="DisplayName">The name shown for the player; null until one is set.</param>
public sealed record AccountProfile(string UserId, string Email, string? DisplayName);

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
    public static AuthFailure FromKind(string? kind) => kind switch
    {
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
