using Microsoft.Extensions.Options;

namespace RealmReels.Server.Shop;

/// <summary>
/// The shipped test provider: its checkout is a page of this server (/checkout/{orderId}) where a
/// PAY button marks the order paid; no money moves. On only with the Shop:Sandbox setting. It has
/// no webhook: the page itself completes the order.
/// </summary>
public sealed class SandboxProvider(IOptions<ShopSettings> options) : IPaymentProvider
{
    public const string ProviderName = "sandbox";

    public string Name => ProviderName;

    public bool Enabled => options.Value.Sandbox;

    public Task<Checkout> CreateCheckoutAsync(CheckoutRequest request, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(request);
        var address = new Uri(request.ServerAddress, "checkout/" + Uri.EscapeDataString(request.Order.Id));
        return Task.FromResult(new Checkout(address.AbsoluteUri, null));
    }

    public PaymentEvent? VerifyWebhook(IHeaderDictionary headers, ReadOnlySpan<byte> body) => null;
}
