using System.Globalization;
using Microsoft.Extensions.Options;

namespace RealmReels.Server.Shop;

/// <summary>A product the shop sells: its fixed id and coins, and the operator's price, currency and name.</summary>
public sealed record Product(string Id, long Coins, string Price, string Currency, string Name, bool Deal);

/// <summary>
/// The products on sale: the seven coin packs (ids and coins fixed, the same table as the game's) in
/// table order, then the deal product. Built once from the settings; a bad price, currency or deal
/// setting stops the server at start with the setting's name.
/// </summary>
public sealed class ShopCatalog
{
    /// <summary>The coin packs: id, coins, and the price and name used when the operator sets none.</summary>
    internal static readonly IReadOnlyList<(string Id, long Coins, string Price, string Name)> Packs =
    [
        ("coin_1m", 1_000_000, "0.99", "Pile of coins"),
        ("coin_3m", 3_000_000, "2.99", "Bag of coins"),
        ("coin_8m", 8_000_000, "6.99", "Sack of coins"),
        ("coin_20m", 20_000_000, "14.99", "Chest of coins"),
        ("coin_50m", 50_000_000, "34.99", "Vault of coins"),
        ("coin_200m", 200_000_000, "99.99", "Mountain of coins"),
        ("coin_500m", 500_000_000, "199.99", "Treasury of coins"),
    ];

    private const string DefaultCurrency = "USD";
    private const string DefaultDealPrice = "1.99";
    private const string DefaultDealName = "Special offer";

    private readonly Dictionary<string, Product> byId = new(StringComparer.Ordinal);

    public ShopCatalog(IOptions<ShopSettings> shop, IOptions<DealSettings> deal)
    {
        var settings = shop.Value;
        var dealSettings = deal.Value;
        if (string.IsNullOrWhiteSpace(dealSettings.ProductId) || Packs.Any(p => p.Id == dealSettings.ProductId))
        {
            throw new InvalidOperationException("Deal:ProductId must be set and differ from every coin pack's id");
        }
        if (dealSettings.Coins <= 0 || dealSettings.WorkingSeconds <= 0 || dealSettings.PausedSeconds <= 0)
        {
            throw new InvalidOperationException("Deal:Coins, Deal:WorkingSeconds and Deal:PausedSeconds must be above 0");
        }
        var products = new List<Product>(Packs.Count + 1);
        foreach (var (id, coins, price, name) in Packs)
        {
            products.Add(Configured(settings, id, coins, price, name, deal: false));
        }
        DealProduct = Configured(settings, dealSettings.ProductId, dealSettings.Coins, DefaultDealPrice, DefaultDealName, deal: true);
        products.Add(DealProduct);
        Products = products;
        foreach (var product in products)
        {
            byId[product.Id] = product;
        }
        WorkingPeriod = TimeSpan.FromSeconds(dealSettings.WorkingSeconds);
        PausedPeriod = TimeSpan.FromSeconds(dealSettings.PausedSeconds);
    }

    /// <summary>Every product in the order the shop lists them.</summary>
    public IReadOnlyList<Product> Products { get; }

    public Product DealProduct { get; }

    public TimeSpan WorkingPeriod { get; }

    public TimeSpan PausedPeriod { get; }

    public Product? Find(string id) => byId.GetValueOrDefault(id);

    /// <summary>True when two prices are the same amount ("1.5" and "1.50").</summary>
    public static bool SameAmount(string a, string b) =>
        TryParsePrice(a, out var x) && TryParsePrice(b, out var y) && x == y;

    internal static bool TryParsePrice(string text, out decimal value) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);

    private static Product Configured(ShopSettings settings, string id, long coins, string price, string name, bool deal)
    {
        var own = settings.Products.GetValueOrDefault(id);
        var chosenPrice = string.IsNullOrWhiteSpace(own?.Price) ? price : own.Price.Trim();
        if (!TryParsePrice(chosenPrice, out _))
        {
            throw new InvalidOperationException($"Shop:Products:{id}:Price must be a decimal amount such as 0.99");
        }
        var currency = string.IsNullOrWhiteSpace(own?.Currency) ? DefaultCurrency : own.Currency.Trim().ToUpperInvariant();
        if (currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper))
        {
            throw new InvalidOperationException($"Shop:Products:{id}:Currency must be a three-letter code such as USD");
        }
        return new Product(id, coins, chosenPrice, currency, string.IsNullOrWhiteSpace(own?.Name) ? name : own.Name.Trim(), deal);
    }
}
