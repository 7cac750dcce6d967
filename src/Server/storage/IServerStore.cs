namespace RealmReels.Server.Storage;

/// <summary>An account row. <see cref="Email"/> is the normalised (trimmed, lower-case) address.</summary>
public sealed record Account(string Id, string Email, string? UserName, string? DisplayName, string PasswordHash, long CreatedAt);

/// <summary>A session row: only the SHA-256 of the token is ever stored.</summary>
public sealed record SessionRow(string TokenHash, string AccountId, long CreatedAt, long ExpiresAt);

/// <summary>
/// Everything the server keeps. Two engines implement it over the same schema and migrations:
/// SQLite (one file) and PostgreSQL. Times are Unix milliseconds (UTC).
/// </summary>
public partial interface IServerStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql", as the health endpoint reports it.</summary>
    string Engine { get; }

    /// <summary>Applies every numbered migration not yet applied; safe when several servers start at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>True when the database answers a trivial query.</summary>
    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>Adds the account and its first session in one transaction; false when the e-mail is taken.</summary>
    Task<bool> CreateAccountAsync(Account account, SessionRow session, CancellationToken ct);

    Task<Account?> FindAccountByEmailAsync(string email, CancellationToken ct);

    /// <summary>Adds a session and drops the account's expired ones.</summary>
    Task CreateSessionAsync(SessionRow session, long now, CancellationToken ct);

    /// <summary>The account of a session that exists and has not expired at <paramref name="now"/>.</summary>
    Task<Account?> FindSessionAccountAsync(string tokenHash, long now, CancellationToken ct);

    /// <summary>Removes a session; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(string tokenHash, CancellationToken ct);

    Task<bool> SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct);

    /// <summary>Stores a JSON object (already validated) and returns the id it was given.</summary>
    Task<string> AddDocumentAsync(string collection, string accountId, string json, long createdAt, CancellationToken ct);
}
