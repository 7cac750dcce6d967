namespace RealmReels.Server.Storage;

/// <summary>
/// The numbered schema changes, shared by both engines. <c>{json}</c> stands for the column type of a
/// JSON body: checked JSON text on SQLite, jsonb on PostgreSQL; <c>{serial}</c> for an increasing 64-bit
/// key the database gives (never reused). Append new steps; never edit old ones.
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
        // The coin shop: installations with their deal periods, orders, providers' payment events and
        // the key the server made itself to sign purchase tokens.
        (3, """
            CREATE TABLE installations (
                id TEXT PRIMARY KEY,
                secret_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                deal_working INTEGER NOT NULL,
                deal_ends_at BIGINT NOT NULL
            );
            CREATE TABLE installation_attempts (
                address_hash TEXT NOT NULL,
                at BIGINT NOT NULL
            );
            CREATE INDEX installation_attempts_address ON installation_attempts (address_hash, at);
            CREATE INDEX installation_attempts_at ON installation_attempts (at);
            CREATE TABLE orders (
                id TEXT PRIMARY KEY,
                installation_id TEXT NOT NULL REFERENCES installations (id),
                account_id TEXT NULL REFERENCES accounts (id),
                product_id TEXT NOT NULL,
                coins BIGINT NOT NULL,
                price TEXT NULL,
                currency TEXT NULL,
                status TEXT NOT NULL,
                provider TEXT NULL,
                provider_ref TEXT NULL,
                form_token_hash TEXT NULL,
                token TEXT NULL,
                created_at BIGINT NOT NULL,
                paid_at BIGINT NULL,
                acknowledged_at BIGINT NULL
            );
            CREATE INDEX orders_installation ON orders (installation_id, status);
            CREATE TABLE payment_events (
                provider TEXT NOT NULL,
                event_id TEXT NOT NULL,
                order_id TEXT NULL,
                outcome TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                PRIMARY KEY (provider, event_id)
            );
            CREATE TABLE server_secrets (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            """),
        // Google accounts: keyed by issuer and subject, so their e-mail addresses need not be unique
        // and never clash with the e-mail accounts' own. Nonces, welcome grants and the sign-in limits
        // live here so that every server on one database sees the same ones.
        (4, """
            ALTER TABLE accounts ADD COLUMN provider TEXT NOT NULL DEFAULT 'email';
            ALTER TABLE accounts ADD COLUMN picture_address TEXT NULL;
            DROP INDEX accounts_email;
            CREATE UNIQUE INDEX accounts_email ON accounts (email) WHERE provider = 'email';
            CREATE TABLE google_identities (
                issuer TEXT NOT NULL,
                subject TEXT NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts (id),
                created_at BIGINT NOT NULL,
                PRIMARY KEY (issuer, subject)
            );
            CREATE INDEX google_identities_account ON google_identities (account_id);
            CREATE TABLE google_nonces (
                nonce_hash TEXT PRIMARY KEY,
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX google_nonces_expiry ON google_nonces (expires_at);
            CREATE TABLE welcome_grants (
                grant_id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts (id),
                device TEXT NOT NULL,
                coins BIGINT NOT NULL,
                claimed_at BIGINT NOT NULL,
                acknowledged_at BIGINT NULL,
                CONSTRAINT welcome_grants_one_per_account UNIQUE (account_id)
            );
            CREATE TABLE rate_limits (
                scope TEXT NOT NULL,
                limit_key TEXT NOT NULL,
                window_start BIGINT NOT NULL,
                attempts INTEGER NOT NULL,
                strikes INTEGER NOT NULL,
                locked_until BIGINT NOT NULL,
                grace_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                PRIMARY KEY (scope, limit_key)
            );
            CREATE INDEX rate_limits_expiry ON rate_limits (expires_at);
            CREATE TABLE login_addresses (
                account_key TEXT NOT NULL,
                address_key TEXT NOT NULL,
                at BIGINT NOT NULL,
                PRIMARY KEY (account_key, address_key)
            );
            CREATE INDEX login_addresses_at ON login_addresses (at);
            CREATE INDEX documents_account ON documents (account_id, created_at);
            """),
        // Push messages: topic subscriptions of installations, the messages sent and one inbox entry per
        // receiving installation, acknowledged by the game once it has applied the message.
        (5, """
            CREATE TABLE push_subscriptions (
                installation_id TEXT NOT NULL REFERENCES installations (id),
                topic TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (installation_id, topic)
            );
            CREATE INDEX push_subscriptions_topic ON push_subscriptions (topic, installation_id);
            CREATE TABLE push_messages (
                id TEXT PRIMARY KEY,
                topic TEXT NOT NULL,
                installation_id TEXT NULL,
                data TEXT NOT NULL,
                entries BIGINT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE inbox_entries (
                id {serial},
                installation_id TEXT NOT NULL REFERENCES installations (id),
                message_id TEXT NOT NULL REFERENCES push_messages (id),
                created_at BIGINT NOT NULL,
                acknowledged_at BIGINT NULL
            );
            CREATE INDEX inbox_entries_waiting ON inbox_entries (installation_id, id) WHERE acknowledged_at IS NULL;
            """),
    ];
}
