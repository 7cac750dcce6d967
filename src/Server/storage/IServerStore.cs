namespace RealmReels.Server.Storage;

/// <summary>
/// An account row. <see cref="Email"/> is the normalised (trimmed, lower-case) address;
/// <see cref="Provider"/> is "email" (password accounts, one per address) or "google" (keyed by the
/// Google identity; no password, so <see cref="PasswordHash"/> is empty and matches nothing).
/// </summary>
public sealed record Account(string Id, string Email, string? UserName, string? DisplayName, string PasswordHash, long CreatedAt,
    string Provider = Account.EmailProvider, string? PictureAddress = null)
{
    public const string EmailProvider = "email";
    public const string GoogleProvider = "google";
}

/// <summary>A session row: only the SHA-256 of the token is ever stored.</summary>
public sealed record SessionRow(string TokenHash, string AccountId, long CreatedAt, long ExpiresAt);

/// <summary>A Google identity: the issuer the server trusts and the token's subject.</summary>
public sealed record GoogleIdentity(string Issuer, string Subject);

/// <summary>An account's welcome grant as claimed.</summary>
public sealed record WelcomeGrant(string GrantId, string Device, long Coins, bool Acknowledged);

/// <summary>The limits of the per-account guess check (times in milliseconds).</summary>
public sealed record AccountLimits(int Attempts, long WindowMs, long GraceMs, long MaxLockMs);

/// <summary>
/// Whether a password may be checked now. <see cref="Grace"/>: allowed only as the small allowance of
/// a capped account, so a success does not lift the cap. Otherwise <see cref="WaitMs"/> says how long.
/// </summary>
public readonly record struct GuessCheck(bool Allowed, bool Grace, long WaitMs);

/// <summary>What adding a document came to: its id, or the wait of the rate, or the quota reached.</summary>
public readonly record struct DocumentOutcome(string? Id, long WaitMs, bool OverQuota);

/// <summary>The per-account document limits (times in milliseconds).</summary>
public sealed record DocumentLimits(int Quota, int Rate, long RateWindowMs);

public enum LinkOutcome
{
    Linked,
    AlreadyLinked,
}

/// <summary>
/// Everything the server keeps. Two engines implement it over the same schema and migrations:
/// SQLite (one file) and PostgreSQL. Times are Unix milliseconds (UTC). Every piece of state that
/// servers must agree on (sessions, nonces, grants, sign-in limits) lives here, never in a process.
/// </summary>
public partial interface IServerStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql", as the health endpoint reports it.</summary>
    string Engine { get; }

    /// <summary>Applies every numbered migration not yet applied; safe when several servers start at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>True when the database answers a trivial query.</summary>
    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>
    /// False when the storage is so nearly full that only what keeps players signed in may still be
    /// written (new accounts and documents are refused before the disk fills).
    /// </summary>
    bool HasRoomToGrow();

    /// <summary>What kind of storage failure the exception is; <see cref="StoreFault.None"/> for anything else.</summary>
    StoreFault Classify(Exception exception);

    /// <summary>Adds the account and its first session in one transaction; false when the e-mail is taken.</summary>
    Task<bool> CreateAccountAsync(Account account, SessionRow session, CancellationToken ct);

    /// <summary>The e-mail account of the address (Google accounts are not found by e-mail).</summary>
    Task<Account?> FindAccountByEmailAsync(string email, CancellationToken ct);

    /// <summary>Adds a session and drops the account's expired ones.</summary>
    Task CreateSessionAsync(SessionRow session, long now, CancellationToken ct);

    /// <summary>The account of a session that exists and has not expired at <paramref name="now"/>.</summary>
    Task<Account?> FindSessionAccountAsync(string tokenHash, long now, CancellationToken ct);

    /// <summary>Removes a session; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(string tokenHash, CancellationToken ct);

    Task<bool> SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct);

    /// <summary>
    /// Stores a JSON object (already validated) within the account's rate and quota, checked and
    /// counted in one transaction.
    /// </summary>
    Task<DocumentOutcome> AddDocumentAsync(string collection, string accountId, string json, long createdAt, DocumentLimits limits, CancellationToken ct);

    /// <summary>Counts one request against a fixed window; the wait in milliseconds when the key is over its limit.</summary>
    Task<long?> TakeAttemptAsync(string scope, string key, int limit, long windowMs, long now, CancellationToken ct);

    /// <summary>
    /// Reserves one password check for the account key from the address key, atomically across
    /// servers: within the cap, or as the capped account's allowance for an address without failures.
    /// </summary>
    Task<GuessCheck> ReserveGuessAsync(string accountKey, string addressKey, AccountLimits limits, long now, CancellationToken ct);

    /// <summary>A right password forgets the account key's guesses.</summary>
    Task ClearGuessesAsync(string accountKey, CancellationToken ct);

    /// <summary>Drops limit rows and address marks that no longer matter at <paramref name="now"/>.</summary>
    Task SweepLimitsAsync(long now, long addressMarkLifetimeMs, CancellationToken ct);

    /// <summary>Keeps a new nonce (by its hash) until it expires; drops expired ones.</summary>
    Task AddNonceAsync(string nonceHash, long expiresAt, long now, CancellationToken ct);

    /// <summary>Uses up a nonce: true only for the first caller, and only before it expires.</summary>
    Task<bool> ConsumeNonceAsync(string nonceHash, long now, CancellationToken ct);

    /// <summary>
    /// The account of the Google identity with a new session, opening a Google account with
    /// <paramref name="newAccount"/> (and linking the identity to it) when there is none.
    /// </summary>
    Task<Account> SignInWithGoogleAsync(GoogleIdentity identity, Account newAccount, SessionRow session, CancellationToken ct);

    /// <summary>Links the identity to the account; already linked when it belongs to another account.</summary>
    Task<LinkOutcome> LinkGoogleAsync(GoogleIdentity identity, string accountId, long now, CancellationToken ct);

    /// <summary>The account's welcome grant, claimed now for the device when the account has none yet.</summary>
    Task<WelcomeGrant> ClaimWelcomeGrantAsync(string accountId, string newGrantId, string device, long coins, long now, CancellationToken ct);

    /// <summary>Marks the account's grant acknowledged by the device that claimed it; false when there is no such grant.</summary>
    Task<bool> AcknowledgeGrantAsync(string accountId, string grantId, string device, long now, CancellationToken ct);
}

/// <summary>Storage failures the API answers on their own.</summary>
public enum StoreFault
{
    None,

    /// <summary>The disk is full: 507.</summary>
    Full,

    /// <summary>The database is gone or unreachable: 503.</summary>
    Unavailable,
}

/// <summary>The database cannot be used (its file vanished, the server is unreachable).</summary>
public sealed class StoreUnavailableException(string message) : Exception(message);
