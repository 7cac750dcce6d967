using Microsoft.Extensions.Options;

namespace RealmReels.Server.Shop;

/// <summary>
/// The registered payment providers and which one takes new orders: the sandbox when Shop:Sandbox
/// is on, else the provider named by Shop:Provider when it is enabled, else none (the shop is closed).
/// </summary>
public sealed class PaymentProviders(IEnumerable<IPaymentProvider> providers, IOptions<ShopSettings> options)
{
    private readonly IPaymentProvider[] all = [.. providers];

    /// <summary>The provider new orders go to; null when no provider is enabled.</summary>
    public IPaymentProvider? ForNewOrders
    {
        get
        {
            var settings = options.Value;
            if (settings.Sandbox)
            {
                return Sandbox;
            }
            return string.IsNullOrWhiteSpace(settings.Provider) ? null : Enabled(settings.Provider.Trim());
        }
    }

    /// <summary>The sandbox, when it is on.</summary>
    public IPaymentProvider? Sandbox => Enabled(SandboxProvider.ProviderName);

    /// <summary>An enabled provider by name (orders made earlier with it are still paid through it).</summary>
    public IPaymentProvider? Enabled(string name) =>
        Array.Find(all, p => string.Equals(p.Name, name, StringComparison.Ordinal) && p.Enabled);
}
