using RealmReels.Server.Shop;

namespace RealmReels.Server.Storage;

/// <summary>
/// An installation of the game: only the SHA-256 of its secret is stored, beside the server's own
/// copy of its deal period.
/// </summary>
public sealed record InstallationRow(string Id, string SecretHash, long CreatedAt, DealPeriod Deal);

/// <summary>Order states: pending until paid; paid until the game acknowledges the purchase; cancelled never pays.</summary>
public static class OrderStatus
{
    public const string Pending = "pending";
    public const string Paid = "paid";
    public const string Acknowledged = "acknowledged";
    public const string Cancelled = "cancelled";
}

/// <summary>
/// An order row. <see cref="Price"/> and <see cref="Currency"/> are the product's at the time of
/// ordering (what the provider must report paid); <see cref="Token"/> is set once, with the payment.
/// </summary>
public sealed record OrderRow(
    string Id, string InstallationId, string? AccountId, string ProductId, long Coins, string? Price, string? Currency,
    string Status, string? Provider, string? ProviderReference, string? Token, long CreatedAt, long? PaidAt, long? AcknowledgedAt);

/// <summary>What applying a provider's event did.</summary>
public enum PaymentEventResult
{
    /// <summary>The event id was applied before (a retried call): nothing changed.</summary>
    Duplicate,

    /// <summary>Recorded; the event pays nothing (not a payment, an unknown order, or an amount or currency that differs).</summary>
    Recorded,

    /// <summary>Recorded and the order marked paid with its token.</summary>
    Paid,

    /// <summary>Recorded; the order was no longer pending (paid by another event or cancelled).</summary>
    NotPending,
}

public partial interface IServerStore
{
    /// <summary>
    /// Counts one installation registration from an address; null when within the limit, else the
    /// milliseconds until the oldest counted one leaves the window (nothing is counted then).
    /// </summary>
    Task<long?> TakeInstallationSlotAsync(string addressHash, long now, long windowMs, int limit, CancellationToken ct);

    Task CreateInstallationAsync(InstallationRow installation, CancellationToken ct);

    Task<InstallationRow?> FindInstallationAsync(string id, CancellationToken ct);

    /// <summary>Moves the deal to <paramref name="to"/> only if it is still <paramref name="from"/>; false when another request moved it first.</summary>
    Task<bool> MoveDealAsync(string installationId, DealPeriod from, DealPeriod to, CancellationToken ct);

    Task CreateOrderAsync(OrderRow order, CancellationToken ct);

    Task<OrderRow?> FindOrderAsync(string orderId, CancellationToken ct);

    /// <summary>Keeps the provider's checkout reference of a pending order.</summary>
    Task SetProviderReferenceAsync(string orderId, string reference, CancellationToken ct);

    /// <summary>Cancels an order that is still pending; false when it was not.</summary>
    Task<bool> CancelOrderAsync(string orderId, CancellationToken ct);

    /// <summary>
    /// Keeps the hash of a new one-time form token on a pending order of the provider, replacing any
    /// earlier one; false when the order is not such an order.
    /// </summary>
    Task<bool> SetFormTokenAsync(string orderId, string provider, string formTokenHash, CancellationToken ct);

    /// <summary>
    /// Marks a pending order of the provider paid with its purchase token when the form token's hash
    /// is the one kept, using up the form token; false when any of that does not hold. One conditional
    /// update: of servers racing on one order exactly one succeeds.
    /// </summary>
    Task<bool> PayWithFormTokenAsync(string orderId, string provider, string formTokenHash, string token, long now, CancellationToken ct);

    /// <summary>
    /// Applies a provider's event once per (provider, event id), in one transaction: records it and,
    /// when <paramref name="token"/> is given, marks the order paid with it if the order is pending.
    /// </summary>
    Task<PaymentEventResult> ApplyPaymentEventAsync(string provider, string eventId, string orderId, string outcome, string? token, long now, CancellationToken ct);

    /// <summary>Paid, not yet acknowledged orders of one installation, oldest payment first.</summary>
    Task<IReadOnlyList<OrderRow>> PaidOrdersAsync(string installationId, CancellationToken ct);

    /// <summary>Marks a paid order of the installation acknowledged; false when it is not such an order.</summary>
    Task<bool> AcknowledgeAsync(string orderId, string installationId, long now, CancellationToken ct);

    /// <summary>The secret stored under <paramref name="name"/>, storing <paramref name="candidate"/> first when there is none.</summary>
    Task<string> GetOrAddSecretAsync(string name, string candidate, CancellationToken ct);
}
