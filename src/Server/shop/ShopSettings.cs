namespace RealmReels.Server.Shop;

/// <summary>
/// The coin shop's settings, bound from the "Shop" section (<c>Shop__Sandbox=true</c> in the
/// environment, <c>--Shop:Sandbox=true</c> on the command line).
/// </summary>
public sealed class ShopSettings
{
    public const string SectionName = "Shop";

    /// <summary>
    /// True: new orders go to the built-in sandbox checkout, served by this server, where no money
    /// moves. Never on for real players.
    /// </summary>
    public bool Sandbox { get; set; }

    /// <summary>Name of the payment provider new orders go to when the sandbox is off; empty: none.</summary>
    public string? Provider { get; set; }

    /// <summary>
    /// PKCS#8 PEM private key (ECDSA P-256) that signs purchase tokens. Empty: the server makes one at
    /// its first start and keeps it in its database.
    /// </summary>
    public string? SigningKey { get; set; }

    /// <summary>
    /// The address players reach this server at (https://reels.example.com), used in checkout
    /// addresses. Empty: the address the request came to.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>Price, currency and display name per product id; any left out keeps its default.</summary>
    public Dictionary<string, ProductSettings> Products { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Each payment provider's own settings, by provider name.</summary>
    public Dictionary<string, PaymentProviderSettings> Providers { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Installations one client address may register within <see cref="InstallationWindow"/>.</summary>
    public int InstallationsPerAddress { get; set; } = 20;

    public TimeSpan InstallationWindow { get; set; } = TimeSpan.FromHours(1);
}

/// <summary>What an operator sets for one product; null keeps the built-in value.</summary>
public sealed class ProductSettings
{
    /// <summary>Decimal text with a point, "0.99".</summary>
    public string? Price { get; set; }

    /// <summary>Three-letter currency code, "USD".</summary>
    public string? Currency { get; set; }

    public string? Name { get; set; }
}

/// <summary>Settings a payment provider reads; which of them it needs is the provider's own business.</summary>
public sealed class PaymentProviderSettings
{
    /// <summary>The secret the provider signs its webhook calls with. Never logged.</summary>
    public string? WebhookSecret { get; set; }

    /// <summary>The provider's API key for creating hosted checkouts. Never logged.</summary>
    public string? ApiKey { get; set; }

    /// <summary>The provider's API or checkout address.</summary>
    public string? Address { get; set; }
}

/// <summary>
/// The deal product and its offer cycle, bound from the "Deal" section: an offer period of
/// <see cref="WorkingSeconds"/>, then a pause of <see cref="PausedSeconds"/>, forever.
/// </summary>
public sealed class DealSettings
{
    public const string SectionName = "Deal";

    public string ProductId { get; set; } = "deal_offer";

    public long Coins { get; set; } = 2_000_000;

    public long WorkingSeconds { get; set; } = 10_800;

    public long PausedSeconds { get; set; } = 10_800;
}
