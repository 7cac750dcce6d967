/*
 * Stores installations with their deal periods, orders with their payment events, and named server
 * secrets. An order starts through CreateOrderAsync, may receive a provider reference or form
 * token while pending, and is then cancelled or paid, either by PayWithFormTokenAsync or by
 * ApplyPaymentEventAsync. PaidOrdersAsync lists what an installation still has to collect, and
 * AcknowledgeAsync takes an order off that list. Methods that return a bool derive it from the
 * affected row count, so false means that the row was missing or no longer in the expected state.
 */
using System.Data.Common;
using RealmReels.Server.Shop;

namespace RealmReels.Server.Storage;

// Installations, orders and payments. Every change of an order's state is one conditional UPDATE
// ("... WHERE status = 'pending'"), so servers sharing the database never pay or acknowledge an
// order twice whatever the order of their requests.
public abstract partial class DbStore
{
    /// <summary>
    /// ReadOrder reads these by position, so a change of order or number here must be made there
    /// too. The form token hash is left out, so an OrderRow does not carry it.
    /// </summary>
    private const string OrderColumns =
        "id, installation_id, account_id, product_id, coins, price, currency, status, provider, provider_ref, token, created_at, paid_at, acknowledged_at";

    /// <summary>
    /// Returns null when a slot was taken, otherwise the milliseconds until the oldest attempt
    /// leaves the window. With a window of 60000, now = 100000 and the oldest attempt at 70000, the
    /// wait is 30000. A refused call adds no row, so repeated tries do not lengthen the wait.
    /// </summary>
    public async Task<long?> TakeInstallationSlotAsync(string addressHash, long now, long windowMs, int limit, CancellationToken ct)
    {
        // An attempt exactly one window old counts as expired. Since the sweep removes everything
        // up to this moment, the counting statement below needs no time condition of its own.
        var since = now - windowMs;
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // Counts that left the window are dropped for every address, so the table holds one window's worth.
        await using (var sweep = Command(connection, tx, "DELETE FROM installation_attempts WHERE at <= @since", ("since", since)))
        {
            await sweep.ExecuteNonQueryAsync(ct);
        }
        // One statement counts and adds, so a burst from one address cannot all pass one count.
        await using (var take = Command(connection, tx,
            "INSERT INTO installation_attempts (address_hash, at) SELECT @address, @now " +
            "WHERE (SELECT COUNT(*) FROM installation_attempts WHERE address_hash = @address) < @limit",
            ("address", addressHash), ("now", now), ("limit", (long)limit)))
        {
            if (await take.ExecuteNonQueryAsync(ct) == 1)
            {
                await tx.CommitAsync(ct);
                return null;
            }
        }
        await using var oldest = Command(connection, tx,
            "SELECT MIN(at) FROM installation_attempts WHERE address_hash = @address", ("address", addressHash));
        var first = await oldest.ExecuteScalarAsync(ct);
        // A refusal commits as well, so that the sweep is kept.
        await tx.CommitAsync(ct);
        // No row is left to measure from when the limit is zero and the address has no attempts;
        // the wait is then a whole window.
        return first is null or DBNull ? windowMs : Math.Max(1, Convert.ToInt64(first, System.Globalization.CultureInfo.InvariantCulture) + windowMs - now);
    }

    /// <summary>
    /// The working flag is written as 1 or 0, and MoveDealAsync compares it in the same form.
    /// </summary>
    public async Task CreateInstallationAsync(InstallationRow installation, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "INSERT INTO installations (id, secret_hash, created_at, deal_working, deal_ends_at) VALUES (@id, @hash, @at, @working, @ends)",
            ("id", installation.Id), ("hash", installation.SecretHash), ("at", installation.CreatedAt),
            ("working", installation.Deal.Working ? 1 : 0), ("ends", installation.Deal.EndsAt));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<InstallationRow?> FindInstallationAsync(string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT id, secret_hash, created_at, deal_working, deal_ends_at FROM installations WHERE id = @id", ("id", id));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        // The flag goes through GetValue and Convert because the integer type a provider returns
        // depends on the column; any non-zero value counts as working.
        return new InstallationRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
            new DealPeriod(Convert.ToInt64(reader.GetValue(3), System.Globalization.CultureInfo.InvariantCulture) != 0, reader.GetInt64(4)));
    }

    /// <summary>
    /// Compare and swap: the new period is written only while the row still holds the old one. When
    /// two servers move the same period on, one gets true and the other false, which also covers an
    /// unknown installation.
    /// </summary>
    public async Task<bool> MoveDealAsync(string installationId, DealPeriod from, DealPeriod to, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE installations SET deal_working = @working, deal_ends_at = @ends " +
            "WHERE id = @id AND deal_working = @wasWorking AND deal_ends_at = @wasEnds",
            ("working", to.Working ? 1 : 0), ("ends", to.EndsAt), ("id", installationId),
            ("wasWorking", from.Working ? 1 : 0), ("wasEnds", from.EndsAt));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>Adds a new order; it has no token, payment or acknowledgement yet.</summary>
    public async Task CreateOrderAsync(OrderRow order, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "INSERT INTO orders (id, installation_id, account_id, product_id, coins, price, currency, status, provider, provider_ref, created_at) " +
            "VALUES (@id, @installation, @account, @product, @coins, @price, @currency, @status, @provider, @ref, @at)",
            ("id", order.Id), ("installation", order.InstallationId), ("account", order.AccountId), ("product", order.ProductId),
            ("coins", order.Coins), ("price", order.Price), ("currency", order.Currency), ("status", order.Status),
            ("provider", order.Provider), ("ref", order.ProviderReference), ("at", order.CreatedAt));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// An unknown id gives null; the state of the order plays no part in the search.
    /// </summary>
    public async Task<OrderRow?> FindOrderAsync(string orderId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, $"SELECT {OrderColumns} FROM orders WHERE id = @id", ("id", orderId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadOrder(reader) : null;
    }

    /// <summary>
    /// Once the order has left the pending state the reference stays as it is, and the caller is
    /// not told, because the row count is dropped.
    /// </summary>
    public async Task SetProviderReferenceAsync(string orderId, string reference, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE orders SET provider_ref = @ref WHERE id = @id AND status = 'pending'", ("ref", reference), ("id", orderId));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Only a pending order can be cancelled, so a payment that commits first wins and this returns
    /// false. Clearing the hash also retires a form that is still open.
    /// </summary>
    public async Task<bool> CancelOrderAsync(string orderId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE orders SET status = 'cancelled', form_token_hash = NULL WHERE id = @id AND status = 'pending'", ("id", orderId));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// A new hash replaces the previous one, so only the latest form of an order can pay it. The
    /// provider must be the one stored with the order.
    /// </summary>
    public async Task<bool> SetFormTokenAsync(string orderId, string provider, string formTokenHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE orders SET form_token_hash = @hash WHERE id = @id AND provider = @provider AND status = 'pending'",
            ("hash", formTokenHash), ("id", orderId), ("provider", provider));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// The form token works once: the same UPDATE that accepts it clears the hash and leaves the
    /// pending state, so a second submission matches no row and gets false. An order without a form
    /// token cannot be paid here, because NULL equals nothing in SQL.
    /// </summary>
    public async Task<bool> PayWithFormTokenAsync(string orderId, string provider, string formTokenHash, string token, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE orders SET status = 'paid', token = @token, paid_at = @now, form_token_hash = NULL " +
            "WHERE id = @id AND provider = @provider AND status = 'pending' AND form_token_hash = @hash",
            ("token", token), ("now", now), ("id", orderId), ("provider", provider), ("hash", formTokenHash));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Records a provider's event and, when a token is given, pays the order in the same
    /// transaction. If anything fails before the commit, the event row disappears too, and a retry
    /// is handled as new instead of being taken for a duplicate. Event ids need to be unique only
    /// within one provider.
    /// </summary>
    public async Task<PaymentEventResult> ApplyPaymentEventAsync(string provider, string eventId, string orderId, string outcome, string? token, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // A retried call of the same event finds its row (on PostgreSQL it waits for a concurrent
        // first call to commit) and changes nothing.
        await using (var record = Command(connection, tx,
            "INSERT INTO payment_events (provider, event_id, order_id, outcome, received_at) VALUES (@provider, @event, @order, @outcome, @now) " +
            "ON CONFLICT (provider, event_id) DO NOTHING",
            ("provider", provider), ("event", eventId), ("order", orderId), ("outcome", outcome), ("now", now)))
        {
            if (await record.ExecuteNonQueryAsync(ct) == 0)
            {
                await tx.RollbackAsync(CancellationToken.None);
                return PaymentEventResult.Duplicate;
            }
        }
        // Without a token the event does not pay; it is recorded with the outcome passed in and
        // the order is left alone.
        var result = PaymentEventResult.Recorded;
        if (token is not null)
        {
            await using var pay = Command(connection, tx,
                "UPDATE orders SET status = 'paid', token = @token, paid_at = @now, form_token_hash = NULL " +
                "WHERE id = @id AND provider = @provider AND status = 'pending'",
                ("token", token), ("now", now), ("id", orderId), ("provider", provider));
            // No row matches when the order is missing, belongs to another provider or has already
            // left the pending state; all three give NotPending.
            result = await pay.ExecuteNonQueryAsync(ct) == 1 ? PaymentEventResult.Paid : PaymentEventResult.NotPending;
            if (result == PaymentEventResult.NotPending)
            {
                // The row was stored with the caller's outcome and is corrected here, so that the
                // event does not read as a payment. It stays in the table, so a retry of this
                // event returns Duplicate, not NotPending.
                await using var mark = Command(connection, tx,
                    "UPDATE payment_events SET outcome = 'not-pending' WHERE provider = @provider AND event_id = @event",
                    ("provider", provider), ("event", eventId));
                await mark.ExecuteNonQueryAsync(ct);
            }
        }
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// Acknowledged orders no longer appear. The id breaks ties between orders paid in the same
    /// millisecond, which keeps the sequence stable between calls.
    /// </summary>
    public async Task<IReadOnlyList<OrderRow>> PaidOrdersAsync(string installationId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            $"SELECT {OrderColumns} FROM orders WHERE installation_id = @installation AND status = 'paid' ORDER BY paid_at, id",
            ("installation", installationId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var orders = new List<OrderRow>();
        while (await reader.ReadAsync(ct))
        {
            orders.Add(ReadOrder(reader));
        }
        return orders;
    }

    /// <summary>
    /// Succeeds once, and only for the installation that owns the order. A repeated call returns
    /// false because the status is no longer 'paid'.
    /// </summary>
    public async Task<bool> AcknowledgeAsync(string orderId, string installationId, long now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE orders SET status = 'acknowledged', acknowledged_at = @now WHERE id = @id AND installation_id = @installation AND status = 'paid'",
            ("now", now), ("id", orderId), ("installation", installationId));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// The first candidate stored under a name wins, and every caller gets that value back, so
    /// servers starting together agree on one secret. Use the returned value, not the candidate.
    /// The read must follow the insert: only then is a row certain to exist.
    /// </summary>
    public async Task<string> GetOrAddSecretAsync(string name, string candidate, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using (var add = Command(connection, null,
            "INSERT INTO server_secrets (name, value, created_at) VALUES (@name, @value, @at) ON CONFLICT (name) DO NOTHING",
            ("name", name), ("value", candidate), ("at", time.GetUtcNow().ToUnixTimeMilliseconds())))
        {
            await add.ExecuteNonQueryAsync(ct);
        }
        await using var read = Command(connection, null, "SELECT value FROM server_secrets WHERE name = @name", ("name", name));
        return (string)(await read.ExecuteScalarAsync(ct))!;
    }

    /// <summary>
    /// Positions follow OrderColumns. Columns 12 and 13 are the times of payment and
    /// acknowledgement, which stay null until the order reaches that state.
    /// </summary>
    private static OrderRow ReadOrder(DbDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), NullableText(reader, 2), reader.GetString(3), reader.GetInt64(4),
        NullableText(reader, 5), NullableText(reader, 6), reader.GetString(7), NullableText(reader, 8), NullableText(reader, 9),
        NullableText(reader, 10), reader.GetInt64(11),
        reader.IsDBNull(12) ? null : reader.GetInt64(12), reader.IsDBNull(13) ? null : reader.GetInt64(13));

    /// <summary>
    /// The NULL check comes first because GetString does not turn a database NULL into a C# null.
    /// </summary>
    private static string? NullableText(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
