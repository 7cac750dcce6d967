using RealmReels.Server.Storage;

namespace RealmReels.Server.Shop;

/// <summary>An order on its way to a provider's checkout, and the address of this server as the player reaches it.</summary>
public sealed record CheckoutRequest(OrderRow Order, Product Product, Uri ServerAddress);

/// <summary>
/// Where the game sends the player to pay (opened in the system browser), and the provider's own
/// reference for the checkout, kept with the order.
/// </summary>
public sealed record Checkout(string Address, string? Reference);

/// <summary>
/// A provider's webhook call, verified: its event id (a retried call carries the same one), the
/// order it is about, whether it reports the order paid, and the amount and currency paid.
/// </summary>
public sealed record PaymentEvent(string EventId, string OrderId, bool Paid, string Amount, string Currency);

/// <summary>
/// A payment provider: makes a hosted checkout for an order and verifies the provider's webhook
/// calls. The server does the rest for every provider alike: an event id is applied once, and an
/// order is paid (its purchase token issued) only when the amount and currency paid are the
/// order's and the order is still pending, by one conditional update shared by all its servers.
/// </summary>
public interface IPaymentProvider
{
    /// <summary>The provider's name: its settings are Shop:Providers:&lt;name&gt;, its webhook /v1/payments/&lt;name&gt;/webhook.</summary>
    string Name { get; }

    /// <summary>False when the provider's settings are missing: it takes no orders and no webhook calls.</summary>
    bool Enabled { get; }

    Task<Checkout> CreateCheckoutAsync(CheckoutRequest request, CancellationToken ct);

    /// <summary>
    /// The event of a webhook call whose signature holds; null when the signature is missing or wrong,
    /// or the body is not one of the provider's events. Must not log the secret or the signature.
    /// </summary>
    PaymentEvent? VerifyWebhook(IHeaderDictionary headers, ReadOnlySpan<byte> body);
}
