using System.Data;
using System.Data.Common;

namespace RealmReels.Server.Storage;

/// <summary>
/// The store's SQL, written once for both engines. Every value travels as a parameter; the only text
/// put into SQL is the engine's own fixed fragments (<see cref="JsonColumn"/>, <see cref="JsonValue"/>).
/// </summary>
public abstract class DbStore(TimeProvider time) : IServerStore
{
    public abstract string Engine { get; }

    /// <summary>Column type of a JSON body in the documents table.</summary>
    protected abstract string JsonColumn { get; }

    /// <summary>How the @body parameter is written into the documents table.</summary>
    protected abstract string JsonValue { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Begins the migration transaction and makes concurrent migrators wait for it.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    /// <summary>True when the exception is a unique-index violation.</summary>
    protected abstract bool IsUniqueViolation(DbException exception);

    public abstract ValueTask DisposeAsync();

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginMigrationAsync(connection, ct);
        await ExecuteAsync(connection, tx, Migrations.Ledger, ct);
        var applied = new HashSet<int>();
        await using (var cmd = Command(connection, tx, "SELECT version FROM schema_migrations"))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                applied.Add(Convert.ToInt32(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        foreach (var (version, sql) in Migrations.Steps)
        {
            if (applied.Contains(version))
            {
                continue;
            }
            await ExecuteAsync(connection, tx, sql.Replace("{json}", JsonColumn, StringComparison.Ordinal), ct);
            await using var mark = Command(connection, tx,
                "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)",
                ("v", version), ("at", time.GetUtcNow().ToUnixTimeMilliseconds()));
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var cmd = Command(connection, null, "SELECT 1");
            return await cmd.ExecuteScalarAsync(ct) is not null;
        }
        catch (DbException)
        {
            return false;
        }
    }

    public async Task<bool> CreateAccountAsync(Account account, SessionRow session, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        try
        {
            await using (var insert = Command(connection, tx,
                "INSERT INTO accounts (id, email, user_name, display_name, password_hash, created_at) " +
                "VALUES (@id, @email, @userName, @displayName, @hash, @at)",
                ("id", account.Id), ("email", account.Email), ("userName", account.UserName),
                ("displayName", account.DisplayName), ("hash", account.PasswordHash), ("at", account.CreatedAt)))
            {
                await insert.ExecuteNonQueryAsync(ct);
            }
            await InsertSessionAsync(connection, tx, session, ct);
            await tx.CommitAsync(ct);
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            await tx.RollbackAsync(CancellationToken.None);
            return false;
        }
    }

    public async Task<Account?> FindAccountByEmailAsync(string email, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT id, email, user_name, display_name, password_hash, created_at FROM accounts WHERE email = @email",
            ("email", email));
        return await ReadAccountAsync(cmd, ct);
    }

    public async Task CreateSessionAsync(SessionRow session, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await using (var sweep = Command(connection, tx,
            "DELETE FROM sessions WHERE account_id = @account AND expires_at <= @now",
            ("account", session.AccountId), ("now", now)))
        {
            await sweep.ExecuteNonQueryAsync(ct);
        }
        await InsertSessionAsync(connection, tx, session, ct);
        await tx.CommitAsync(ct);
    }

    public async Task<Account?> FindSessionAccountAsync(string tokenHash, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT a.id, a.email, a.user_name, a.display_name, a.password_hash, a.created_at " +
            "FROM sessions s JOIN accounts a ON a.id = s.account_id " +
            "WHERE s.token_hash = @hash AND s.expires_at > @now",
            ("hash", tokenHash), ("now", now));
        return await ReadAccountAsync(cmd, ct);
    }

    public async Task<bool> DeleteSessionAsync(string tokenHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "DELETE FROM sessions WHERE token_hash = @hash", ("hash", tokenHash));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<bool> SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE accounts SET display_name = @name WHERE id = @id", ("name", displayName), ("id", accountId));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<string> AddDocumentAsync(string collection, string accountId, string json, long createdAt, CancellationToken ct)
    {
        var id = Guid.NewGuid().ToString("N");
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            $"INSERT INTO documents (id, collection, account_id, body, created_at) VALUES (@id, @collection, @account, {JsonValue}, @at)",
            ("id", id), ("collection", collection), ("account", accountId), ("body", json), ("at", createdAt));
        await cmd.ExecuteNonQueryAsync(ct);
        return id;
    }

    private static async Task InsertSessionAsync(DbConnection connection, DbTransaction tx, SessionRow session, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx,
            "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES (@hash, @account, @at, @expires)",
            ("hash", session.TokenHash), ("account", session.AccountId), ("at", session.CreatedAt), ("expires", session.ExpiresAt));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<Account?> ReadAccountAsync(DbCommand cmd, CancellationToken ct)
    {
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        return new Account(
            reader.GetString(0),
            reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3),
            reader.GetString(4),
            reader.GetInt64(5));
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            if (value is null)
            {
                p.DbType = DbType.String;
            }
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
