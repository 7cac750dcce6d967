namespace RealmReels.Server.Storage;

/// <summary>
/// The numbered schema changes, shared by both engines. <c>{json}</c> stands for the column type of a
/// JSON body: checked JSON text on SQLite, jsonb on PostgreSQL. Append new steps; never edit old ones.
/// </summary>
internal static class Migrations
{
    internal const string Ledger =
        "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)";

    internal static readonly IReadOnlyList<(int Version, string Sql)> Steps =
    [
        (1, """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY,
                email TEXT NOT NULL,
                user_name TEXT NULL,
                display_name TEXT NULL,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE UNIQUE INDEX accounts_email ON accounts (email);
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts (id),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX sessions_account ON sessions (account_id);
            """),
        (2, """
            CREATE TABLE documents (
                id TEXT PRIMARY KEY,
                collection TEXT NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts (id),
                body {json},
                created_at BIGINT NOT NULL
            );
            CREATE INDEX documents_collection ON documents (collection);
            """),
    ];
}
