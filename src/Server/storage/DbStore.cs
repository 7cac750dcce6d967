/*
 * Creates the schema and stores accounts, sessions, documents, rate limits, nonces, Google
 * identities and welcome grants. An engine's subclass supplies connections, SQL fragments and
 * fault classification, while the methods here build their statements through Command. Work of
 * several dependent steps shares one transaction, which is undone if it is disposed without a
 * commit. Races between servers are settled in the database by skipped conflicts, conditional
 * statements and locked rows, and the affected row count tells a method whether it won.
 * MigrateAsync has to run before the methods that use tables; times are Unix milliseconds, usually
 * passed in by the caller.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;

namespace RealmReels.Server.Storage;

/// <summary>
/// The store's SQL, written once for both engines. Every value travels as a parameter; the only text
/// put into SQL is the engine's own fixed fragments (<see cref="JsonColumn"/>, <see cref="JsonValue"/>).
/// </summary>
public abstract partial class DbStore(TimeProvider time) : IServerStore
{
    public abstract string Engine { get; }

    /// <summary>Column type of a JSON body in the documents table.</summary>
    protected abstract string JsonColumn { get; }

    /// <summary>How the @body parameter is written into the documents table.</summary>
    protected abstract string JsonValue { get; }

    /// <summary>Column definition of a primary key the database numbers upwards and never reuses.</summary>
    protected abstract string SerialColumn { get; }

    /// <summary>" FOR UPDATE" where the engine locks selected rows; empty where a write transaction locks the whole database.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// The caller owns the connection and disposes it; the methods here open one per call and do
    /// not share it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    public abstract bool HasRoomToGrow();

    /// <summary>
    /// PingAsync depends on the answer None to mean that an exception is not a fault of the store.
    /// </summary>
    public abstract StoreFault Classify(Exception exception);

    /// <summary>Begins the migration transaction and makes concurrent migrators wait for it.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Runs the missing steps in the sequence of Migrations.Steps, all in one transaction: if step
    /// 4 fails, step 3 of the same run is undone too. With versions 1 and 2 in the ledger and four
    /// steps known, only 3 and 4 run; a further call changes nothing.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginMigrationAsync(connection, ct);
        // Runs on each start, before the ledger is read, so this statement has to accept a table
        // that already exists.
        await ExecuteAsync(connection, tx, Migrations.Ledger, ct, []);
        var applied = new HashSet<int>();
        // The versions are collected first and the reader closed at the end of this block, because
        // a provider may refuse further commands on a connection whose reader is still open.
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
            // The two placeholders are the only difference between the engines in a step's text.
            // The version is marked in the same transaction, so a step and its mark are kept or
            // lost together.
            await ExecuteAsync(connection, tx, sql.Replace("{json}", JsonColumn, StringComparison.Ordinal).Replace("{serial}", SerialColumn, StringComparison.Ordinal), ct, []);
            await using var mark = Command(connection, tx,
                "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)",
                ("v", version), ("at", time.GetUtcNow().ToUnixTimeMilliseconds()));
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Needs no table, so it also answers before the migration. A database error or a classified
    /// store fault becomes false; any other exception reaches the caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var cmd = Command(connection, null, "SELECT 1");
            return await cmd.ExecuteScalarAsync(ct) is not null;
        }
        catch (Exception e) when (e is DbException || Classify(e) != StoreFault.None)
        {
            return false;
        }
    }

    /// <summary>
    /// Account and first session commit together, so neither exists without the other. False means
    /// that the account row was skipped on a unique conflict, and then nothing is stored.
    /// </summary>
    public async Task<bool> CreateAccountAsync(Account account, SessionRow session, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // A taken address is the expected outcome of a race, not an error: the database skips the
        // row instead of raising a unique violation (whose report would carry the address into the
        // database's own log).
        if (!await InsertAccountAsync(connection, tx, account, ct))
        {
            await tx.RollbackAsync(CancellationToken.None);
            return false;
        }
        await InsertSessionAsync(connection, tx, session, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// The address is compared as given, without normalising it here. Accounts of another provider
    /// are passed over, so a Google account with the same address is not returned.
    /// </summary>
    public async Task<Account?> FindAccountByEmailAsync(string email, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            $"SELECT {AccountColumns} FROM accounts a WHERE a.email = @email AND a.provider = 'email'",
            ("email", email));
        return await ReadAccountAsync(cmd, ct);
    }

    /// <summary>
    /// Expired sessions of the same account are removed on the way, which keeps its rows from
    /// piling up. Live ones stay, so an account can be signed in several times at once.
    /// </summary>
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

    /// <summary>
    /// A session ending exactly at now is already invalid, which matches the sweep in
    /// CreateSessionAsync: expires_at &lt;= now is expired there and not found here.
    /// </summary>
    public async Task<Account?> FindSessionAccountAsync(string tokenHash, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            $"SELECT {AccountColumns} " +
            "FROM sessions s JOIN accounts a ON a.id = s.account_id " +
            "WHERE s.token_hash = @hash AND s.expires_at > @now",
            ("hash", tokenHash), ("now", now));
        return await ReadAccountAsync(cmd, ct);
    }

    /// <summary>
    /// Expiry is not checked, so deleting an expired session that is still stored also returns
    /// true; false means that no row had this hash.
    /// </summary>
    public async Task<bool> DeleteSessionAsync(string tokenHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "DELETE FROM sessions WHERE token_hash = @hash", ("hash", tokenHash));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>
    /// False means that there is no such account. Setting the name it already has still returns
    /// true, because matched rows are counted.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE accounts SET display_name = @name WHERE id = @id", ("name", displayName), ("id", accountId));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>
    /// Checks the quota, then the rate, then inserts. A full quota is reported without a wait,
    /// since time alone does not free it; a reached rate gives the wait in milliseconds. Both
    /// limits count the account's documents across all collections.
    /// </summary>
    public async Task<DocumentOutcome> AddDocumentAsync(string collection, string accountId, string json, long createdAt, DocumentLimits limits, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // The account's row is the lock that orders its writers (on SQLite the write transaction is).
        await ScalarAsync(connection, tx, $"SELECT id FROM accounts WHERE id = @account{ForUpdate}", ct, ("account", accountId));
        // Counted after the lock, so no other writer of this account can insert between the count
        // and the insert below.
        var total = Convert.ToInt64(await ScalarAsync(connection, tx,
            "SELECT COUNT(*) FROM documents WHERE account_id = @account", ct, ("account", accountId)), CultureInfo.InvariantCulture);
        if (total >= limits.Quota)
        {
            // Returning without a commit is enough here: nothing was written, and disposing the
            // transaction releases the lock.
            return new DocumentOutcome(null, 0, OverQuota: true);
        }
        var since = createdAt - limits.RateWindowMs;
        var recent = Convert.ToInt64(await ScalarAsync(connection, tx,
            "SELECT COUNT(*) FROM documents WHERE account_id = @account AND created_at > @since", ct,
            ("account", accountId), ("since", since)), CultureInfo.InvariantCulture);
        if (recent >= limits.Rate)
        {
            // A place becomes free when the oldest recent document leaves the window. With Rate 3,
            // a window of 60000 and documents at 50000, 70000 and 90000, a call at 100000 waits
            // 50000 + 60000 - 100000 = 10000.
            var oldest = Convert.ToInt64(await ScalarAsync(connection, tx,
                "SELECT MIN(created_at) FROM documents WHERE account_id = @account AND created_at > @since", ct,
                ("account", accountId), ("since", since)), CultureInfo.InvariantCulture);
            return new DocumentOutcome(null, Math.Max(1, oldest + limits.RateWindowMs - createdAt), OverQuota: false);
        }
        var id = Guid.NewGuid().ToString("N");
        await using (var cmd = Command(connection, tx,
            $"INSERT INTO documents (id, collection, account_id, body, created_at) VALUES (@id, @collection, @account, {JsonValue}, @at)",
            ("id", id), ("collection", collection), ("account", accountId), ("body", json), ("at", createdAt)))
        {
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return new DocumentOutcome(id, 0, OverQuota: false);
    }

    /// <summary>
    /// Counts attempts in a window that opens with the first attempt and does not slide. Null means
    /// allowed, a number is the wait in milliseconds. With limit 3, a window of 60000 and a first
    /// attempt at 10000, a fourth at 40000 waits 30000, and one at 70000 opens a new window.
    /// </summary>
    public async Task<long?> TakeAttemptAsync(string scope, string key, int limit, long windowMs, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var row = await LockLimitAsync(connection, tx, scope, key, now, ct);
        if (now >= row.WindowStart + windowMs)
        {
            row = row with { WindowStart = now, Attempts = 0 };
        }
        if (row.Attempts >= limit)
        {
            // A refused attempt leaves the row untouched, so hammering does not lengthen the wait.
            await tx.RollbackAsync(CancellationToken.None);
            return Math.Max(1, row.WindowStart + windowMs - now);
        }
        // The row expires when its window ends. From then on a missing row and an old one mean the
        // same, so SweepLimitsAsync can delete it without giving away attempts.
        row = row with { Attempts = row.Attempts + 1, ExpiresAt = row.WindowStart + windowMs };
        await SaveLimitAsync(connection, tx, scope, key, row, ct);
        await tx.CommitAsync(ct);
        return null;
    }

    /// <summary>
    /// Counts a login guess before its result is known, so parallel guesses cannot slip past the
    /// cap. The result holds whether the guess may go ahead, whether it does so under the grace
    /// rule, and otherwise the wait in milliseconds. Outside a lock, guesses are counted up to the
    /// cap. During a lock, an address that has not guessed since the window began may still try,
    /// one guess per grace interval for the whole account, so that a stranger's guesses do not shut
    /// the owner out completely.
    /// </summary>
    public async Task<GuessCheck> ReserveGuessAsync(string accountKey, string addressKey, AccountLimits limits, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var row = await LockLimitAsync(connection, tx, GuessScope, accountKey, now, ct);
        // Strikes (how often the cap was reached) are forgotten a whole maximum lock after the last lock ended.
        if (row.Strikes > 0 && now >= row.LockedUntil + limits.MaxLockMs)
        {
            row = row with { Strikes = 0 };
        }
        GuessCheck check;
        if (now < row.LockedUntil)
        {
            // An address marked since the window began took part in the guessing or has used its
            // grace guess, so it waits for the end of the lock.
            var marked = await ScalarAsync(connection, tx,
                "SELECT at FROM login_addresses WHERE account_key = @account AND address_key = @address AND at >= @since", ct,
                ("account", accountKey), ("address", addressKey), ("since", row.WindowStart)) is not null;
            if (marked)
            {
                await tx.RollbackAsync(CancellationToken.None);
                return new GuessCheck(false, false, row.LockedUntil - now);
            }
            // The grace interval is shared by all new addresses. The wait ends with the interval
            // or with the lock, whichever comes first: GraceAt 50000, GraceMs 10000, LockedUntil
            // 56000 and now 53000 give 3000.
            if (now < row.GraceAt + limits.GraceMs)
            {
                await tx.RollbackAsync(CancellationToken.None);
                return new GuessCheck(false, false, Math.Min(row.GraceAt + limits.GraceMs, row.LockedUntil) - now);
            }
            // A grace guess neither raises Attempts nor extends the lock. It uses up the interval,
            // and the mark written below bars this address for the rest of the lock.
            row = row with { GraceAt = now };
            check = new GuessCheck(true, true, 0);
        }
        else
        {
            // The second condition matters when MaxLockMs is shorter than WindowMs: the lock then
            // ends inside the old window, whose count is still at the cap.
            if (now >= row.WindowStart + limits.WindowMs || row.Attempts >= limits.Attempts)
            {
                row = row with { WindowStart = now, Attempts = 0 };
            }
            row = row with { Attempts = row.Attempts + 1 };
            // The guess that reaches the cap is still allowed and starts the lock. With Attempts =
            // 5, guesses one to five pass and the sixth meets the lock.
            if (row.Attempts >= limits.Attempts)
            {
                var strikes = row.Strikes + 1;
                // The lock doubles with each strike up to the maximum: a window of 60000 gives
                // 60000, then 120000, then 240000. Limiting the shift to 30 keeps windows of
                // ordinary length from overflowing a long after many strikes.
                var lockMs = Math.Min(limits.MaxLockMs, limits.WindowMs << Math.Min(strikes - 1, 30));
                row = row with { Strikes = strikes, LockedUntil = now + lockMs };
            }
            check = new GuessCheck(true, false, 0);
        }
        // The row must outlive both the window and the memory of its strikes. LockedUntil +
        // MaxLockMs is the moment at which the strikes are dropped above, so a sweep cannot forget
        // them early.
        row = row with { ExpiresAt = Math.Max(row.WindowStart + limits.WindowMs, row.LockedUntil + limits.MaxLockMs) };
        await SaveLimitAsync(connection, tx, GuessScope, accountKey, row, ct);
        // Each address keeps one mark per account, moved to its latest allowed guess. Refused
        // guesses have returned before this point and do not refresh it.
        await using (var mark = Command(connection, tx,
            "INSERT INTO login_addresses (account_key, address_key, at) VALUES (@account, @address, @at) " +
            "ON CONFLICT (account_key, address_key) DO UPDATE SET at = excluded.at",
            ("account", accountKey), ("address", addressKey), ("at", now)))
        {
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return check;
    }

    /// <summary>
    /// Wipes count, strikes, lock and address marks together, so the next guess starts from a new
    /// row. The limit row goes first, as in ReserveGuessAsync, so the two methods wait for each
    /// other instead of deadlocking.
    /// </summary>
    public async Task ClearGuessesAsync(string accountKey, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await ExecuteAsync(connection, tx, "DELETE FROM rate_limits WHERE scope = @scope AND limit_key = @key", ct, ("scope", GuessScope), ("key", accountKey));
        await ExecuteAsync(connection, tx, "DELETE FROM login_addresses WHERE account_key = @key", ct, ("key", accountKey));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// The three deletions commit separately, so a failure keeps the earlier ones and the next
    /// sweep does the rest. The lifetime of address marks must cover a window and the lock after
    /// it; if it were shorter, a barred address would count as new and get a grace guess.
    /// </summary>
    public async Task SweepLimitsAsync(long now, long addressMarkLifetimeMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await ExecuteAsync(connection, null, "DELETE FROM rate_limits WHERE expires_at <= @now", ct, ("now", now));
        await ExecuteAsync(connection, null, "DELETE FROM login_addresses WHERE at <= @before", ct, ("before", now - addressMarkLifetimeMs));
        await ExecuteAsync(connection, null, "DELETE FROM google_nonces WHERE expires_at <= @now", ct, ("now", now));
    }

    /// <summary>
    /// Expired nonces are cleared with each new one, so the table stays small even between sweeps.
    /// </summary>
    public async Task AddNonceAsync(string nonceHash, long expiresAt, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await ExecuteAsync(connection, null, "DELETE FROM google_nonces WHERE expires_at <= @now", ct, ("now", now));
        await ExecuteAsync(connection, null, "INSERT INTO google_nonces (nonce_hash, expires_at) VALUES (@hash, @expires)", ct,
            ("hash", nonceHash), ("expires", expiresAt));
    }

    /// <summary>
    /// Returns true once per nonce. Unknown, used and expired ones all give false, and an expired
    /// row is left for the next cleanup.
    /// </summary>
    public async Task<bool> ConsumeNonceAsync(string nonceHash, long now, CancellationToken ct)
    {
        // One statement: of two servers consuming the same nonce at once, exactly one deletes it.
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "DELETE FROM google_nonces WHERE nonce_hash = @hash AND expires_at > @now", ("hash", nonceHash), ("now", now));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Returns the account that owns the identity, creating it from newAccount when there is none.
    /// The session's own account id is ignored and replaced by that of the account actually used.
    /// An email account that was linked to Google is signed in as it is and keeps its address and
    /// picture.
    /// </summary>
    public async Task<Account> SignInWithGoogleAsync(GoogleIdentity identity, Account newAccount, SessionRow session, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // Two first sign-ins of one identity at once: the second's identity row is skipped, it rolls
        // back its account and finds the first one's on the next round.
        for (var round = 0; ; round++)
        {
            await using var tx = await connection.BeginTransactionAsync(ct);
            await using (var find = Command(connection, tx,
                $"SELECT {AccountColumns} FROM google_identities g JOIN accounts a ON a.id = g.account_id " +
                "WHERE g.issuer = @issuer AND g.subject = @subject",
                ("issuer", identity.Issuer), ("subject", identity.Subject)))
            {
                // ReadAccountAsync has closed its reader when it returns, so further commands can
                // run on this connection although find is not disposed yet.
                if (await ReadAccountAsync(find, ct) is { } found)
                {
                    if (found.Provider == Account.GoogleProvider)
                    {
                        // The Google account follows its identity's current address and picture.
                        await ExecuteAsync(connection, tx, "UPDATE accounts SET email = @email, picture_address = @picture WHERE id = @id", ct,
                            ("email", newAccount.Email), ("picture", newAccount.PictureAddress), ("id", found.Id));
                        found = found with { Email = newAccount.Email, PictureAddress = newAccount.PictureAddress };
                    }
                    await InsertSessionAsync(connection, tx, session with { AccountId = found.Id }, ct);
                    await tx.CommitAsync(ct);
                    return found;
                }
            }
            await InsertAccountAsync(connection, tx, newAccount, ct);
            if (!await InsertIdentityAsync(connection, tx, identity, newAccount.Id, newAccount.CreatedAt, ct))
            {
                await tx.RollbackAsync(CancellationToken.None);
                // Losing one race is explained by another sign-in, which the next round then
                // finds. A second failure is not, so the method throws instead of looping without
                // end.
                if (round > 0)
                {
                    throw new InvalidOperationException("The Google identity is neither found nor insertable.");
                }
                continue;
            }
            await InsertSessionAsync(connection, tx, session with { AccountId = newAccount.Id }, ct);
            await tx.CommitAsync(ct);
            return newAccount;
        }
    }

    /// <summary>
    /// Linking the same identity to the same account again gives Linked. Only the identity row is
    /// written: the account keeps its provider and address, and so its email login.
    /// </summary>
    public async Task<LinkOutcome> LinkGoogleAsync(GoogleIdentity identity, string accountId, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        if (await InsertIdentityAsync(connection, tx, identity, accountId, now, ct))
        {
            await tx.CommitAsync(ct);
            return LinkOutcome.Linked;
        }
        // Reached when the insert was skipped. Any owner other than this account, or none found,
        // ends as AlreadyLinked.
        var owner = await ScalarAsync(connection, tx, "SELECT account_id FROM google_identities WHERE issuer = @issuer AND subject = @subject", ct,
            ("issuer", identity.Issuer), ("subject", identity.Subject)) as string;
        await tx.CommitAsync(ct);
        return owner == accountId ? LinkOutcome.Linked : LinkOutcome.AlreadyLinked;
    }

    /// <summary>
    /// Returns the stored grant, which may differ from the arguments. If device A claimed 500 coins
    /// first, a claim from device B for 800 gets back the first grant id, device A and 500, so the
    /// caller has to compare the device and use the returned coins.
    /// </summary>
    public async Task<WelcomeGrant> ClaimWelcomeGrantAsync(string accountId, string newGrantId, string device, long coins, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // The unique account column decides: of any number of claims, on any server, one row is made.
        await ExecuteAsync(connection, tx,
            "INSERT INTO welcome_grants (grant_id, account_id, device, coins, claimed_at, acknowledged_at) " +
            "VALUES (@grant, @account, @device, @coins, @at, NULL) ON CONFLICT DO NOTHING", ct,
            ("grant", newGrantId), ("account", accountId), ("device", device), ("coins", coins), ("at", now));
        await using var cmd = Command(connection, tx,
            "SELECT grant_id, device, coins, acknowledged_at FROM welcome_grants WHERE account_id = @account", ("account", accountId));
        WelcomeGrant grant;
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                throw new InvalidOperationException("The welcome grant was neither inserted nor found.");
            }
            grant = new WelcomeGrant(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), !reader.IsDBNull(3));
        }
        await tx.CommitAsync(ct);
        return grant;
    }

    /// <summary>
    /// A repeated call returns true again and COALESCE keeps the first time, so a client may retry
    /// after a lost answer. False means that grant, account and device do not belong together.
    /// </summary>
    public async Task<bool> AcknowledgeGrantAsync(string accountId, string grantId, string device, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE welcome_grants SET acknowledged_at = COALESCE(acknowledged_at, @now) " +
            "WHERE grant_id = @grant AND account_id = @account AND device = @device",
            ("now", now), ("grant", grantId), ("account", accountId), ("device", device));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Keeps the login guesses apart from the counters of TakeAttemptAsync in the same table; a
    /// call there with this scope and the same key would share the row.
    /// </summary>
    private const string GuessScope = "account";

    /// <summary>
    /// ReadAccountAsync reads these by position, and the prefix requires a query to name the
    /// accounts table "a".
    /// </summary>
    private const string AccountColumns = "a.id, a.email, a.user_name, a.display_name, a.password_hash, a.created_at, a.provider, a.picture_address";

    /// <summary>
    /// A copy of one rate_limits row. Changes made through "with" reach the database only through
    /// SaveLimitAsync. TakeAttemptAsync uses just the window, the count and the expiry; the lock,
    /// strike and grace values belong to ReserveGuessAsync.
    /// </summary>
    private readonly record struct LimitRow(long WindowStart, int Attempts, int Strikes, long LockedUntil, long GraceAt, long ExpiresAt);

    // The limit row of the key, made when missing, locked until the transaction ends.
    private async Task<LimitRow> LockLimitAsync(DbConnection connection, DbTransaction tx, string scope, string key, long now, CancellationToken ct)
    {
        // The row is inserted before it is selected because a missing row cannot be locked: two
        // first attempts would otherwise both start from zero. The zeros mean no strikes, no lock
        // and no grace guess so far.
        await ExecuteAsync(connection, tx,
            "INSERT INTO rate_limits (scope, limit_key, window_start, attempts, strikes, locked_until, grace_at, expires_at) " +
            "VALUES (@scope, @key, @now, 0, 0, 0, 0, @now) ON CONFLICT (scope, limit_key) DO NOTHING", ct,
            ("scope", scope), ("key", key), ("now", now));
        await using var cmd = Command(connection, tx,
            $"SELECT window_start, attempts, strikes, locked_until, grace_at, expires_at FROM rate_limits WHERE scope = @scope AND limit_key = @key{ForUpdate}",
            ("scope", scope), ("key", key));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            throw new InvalidOperationException("The limit row was neither inserted nor found.");
        }
        return new LimitRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5));
    }

    /// <summary>
    /// Overwrites the whole row, so it must run in the transaction in which LockLimitAsync read it;
    /// otherwise a concurrent count would be lost.
    /// </summary>
    private static Task SaveLimitAsync(DbConnection connection, DbTransaction tx, string scope, string key, LimitRow row, CancellationToken ct) =>
        ExecuteAsync(connection, tx,
            "UPDATE rate_limits SET window_start = @start, attempts = @attempts, strikes = @strikes, locked_until = @locked, " +
            "grace_at = @grace, expires_at = @expires WHERE scope = @scope AND limit_key = @key", ct,
            ("start", row.WindowStart), ("attempts", row.Attempts), ("strikes", row.Strikes), ("locked", row.LockedUntil),
            ("grace", row.GraceAt), ("expires", row.ExpiresAt), ("scope", scope), ("key", key));

    /// <summary>
    /// The conflict clause names no column, so a clash on any unique column skips the row and gives
    /// false instead of an exception.
    /// </summary>
    private static async Task<bool> InsertAccountAsync(DbConnection connection, DbTransaction tx, Account account, CancellationToken ct)
    {
        await using var insert = Command(connection, tx,
            "INSERT INTO accounts (id, email, user_name, display_name, password_hash, created_at, provider, picture_address) " +
            "VALUES (@id, @email, @userName, @displayName, @hash, @at, @provider, @picture) ON CONFLICT DO NOTHING",
            ("id", account.Id), ("email", account.Email), ("userName", account.UserName), ("displayName", account.DisplayName),
            ("hash", account.PasswordHash), ("at", account.CreatedAt), ("provider", account.Provider), ("picture", account.PictureAddress));
        return await insert.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// On PostgreSQL the insert waits for a concurrent transaction holding the same identity, so
    /// false means that the other row has been committed.
    /// </summary>
    private static async Task<bool> InsertIdentityAsync(DbConnection connection, DbTransaction tx, GoogleIdentity identity, string accountId, long now, CancellationToken ct)
    {
        await using var insert = Command(connection, tx,
            "INSERT INTO google_identities (issuer, subject, account_id, created_at) VALUES (@issuer, @subject, @account, @at) ON CONFLICT DO NOTHING",
            ("issuer", identity.Issuer), ("subject", identity.Subject), ("account", accountId), ("at", now));
        return await insert.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Runs in the caller's transaction, so the session becomes visible only together with the
    /// account work done before it.
    /// </summary>
    private static async Task InsertSessionAsync(DbConnection connection, DbTransaction tx, SessionRow session, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx,
            "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES (@hash, @account, @at, @expires)",
            ("hash", session.TokenHash), ("account", session.AccountId), ("at", session.CreatedAt), ("expires", session.ExpiresAt));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives the first row or null. The password hash is read without a NULL check, so accounts
    /// without a password, such as Google ones, need a text in that column too.
    /// </summary>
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
            reader.GetInt64(5),
            reader.GetString(6),
            reader.IsDBNull(7) ? null : reader.GetString(7));
    }

    /// <summary>
    /// Drops the row count; use Command directly where the count decides the result.
    /// </summary>
    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// No row and a NULL value both become null, so callers test for one case only. Convert.ToInt64
    /// turns such a null into 0.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The caller disposes the command. A null transaction lets the statement commit by itself.
    /// Names are passed without the "@" that the SQL text uses.
    /// </summary>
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
            // A null carries no type from which the provider could infer one, so it is declared as
            // text, which fits nullable values such as the display name. A NULL for a number is
            // better written into the SQL itself, as ClaimWelcomeGrantAsync does.
            if (value is null)
            {
                p.DbType = DbType.String;
            }
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
