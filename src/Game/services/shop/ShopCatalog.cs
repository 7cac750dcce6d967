using System.Globalization;

namespace RealmReels.Game.Services.Shop;

/// <summary>One pack as a scene configures it: only <see cref="Id"/> is used; the rest is for people reading the scene.</summary>
public sealed class ConsumableItem
{
    public string Name = "";
    public string Id = "";
    public string desc = "";
    public float price;

    public ConsumableItem()
    {
    }

    public ConsumableItem(string name, string id)
    {
        Name = name;
        Id = id;
    }
}

/// <summary>A product as the shop window shows it: its id, coins, price, currency and name, and whether it is the timed deal.</summary>
public sealed record ShopProduct(string Id, long Coins, string Price, string Currency, string Name, bool Deal = false)
{
    /// <summary>"USD 0.99", or the price alone when no currency is known.</summary>
    public string PriceText => Currency.Length == 0 ? Price : Currency + " " + Price;
}

/// <summary>What the server's listing says: whether checkouts are the sandbox's, and every product in order.</summary>
public sealed record ShopListing(bool Sandbox, IReadOnlyList<ShopProduct> Products)
{
    /// <summary>The product with the id, or null.</summary>
    public ShopProduct? Find(string id)
    {
        foreach (var product in Products)
        {
            if (string.Equals(product.Id, id, StringComparison.Ordinal))
            {
                return product;
            }
        }
        return null;
    }

    /// <summary>The deal product of the listing, or null when it names none.</summary>
    public ShopProduct? Deal
    {
        get
        {
            foreach (var product in Products)
            {
                if (product.Deal)
                {
                    return product;
                }
            }
            return null;
        }
    }
}

/// <summary>
/// The seven coin packs: identifiers and coins are fixed here and on the server, from one table each;
/// prices and names come from the server's listing, with these defaults while it cannot be asked.
/// </summary>
public static class ShopCatalog
{
    /// <summary>A pack: its field on the shop manager, its button operation, identifier, coins and default price and name.</summary>
    public sealed record Pack(string Field, string Operation, string Id, long Coins, string DefaultPrice, string DefaultName);

    public const string DefaultCurrency = "USD";

    /// <summary>The deal product's id and coins when the server's listing does not name them.</summary>
    public const string DefaultDealId = "deal_offer";

    public const long DefaultDealCoins = 2_000_000;

    public const string DefaultDealPrice = "1.99";

    public const string DefaultDealName = "Special offer";

    /// <summary>The packs in table order.</summary>
    public static readonly IReadOnlyList<Pack> Packs =
    [
        new("oneM", "Purchase1MCoins", "coin_1m", 1_000_000, "0.99", "Pile of coins"),
        new("threeM", "Purchase3MCoins", "coin_3m", 3_000_000, "2.99", "Bag of coins"),
        new("eightM", "Purchase8MCoins", "coin_8m", 8_000_000, "6.99", "Sack of coins"),
        new("twenM", "Purchase20MCoins", "coin_20m", 20_000_000, "14.99", "Chest of coins"),
        new("fivM", "Purchase50MCoins", "coin_50m", 50_000_000, "34.99", "Vault of coins"),
        new("twohunM", "Purchase200MCoins", "coin_200m", 200_000_000, "99.99", "Mountain of coins"),
        new("fivHunM", "Purchase500MCoins", "coin_500m", 500_000_000, "199.99", "Treasury of coins"),
    ];

    /// <summary>The listing shown while the server cannot be asked: the packs and the deal with their defaults.</summary>
    public static ShopListing Offline { get; } = new(false,
        Packs.Select(p => new ShopProduct(p.Id, p.Coins, p.DefaultPrice, DefaultCurrency, p.DefaultName))
            .Append(new ShopProduct(DefaultDealId, DefaultDealCoins, DefaultDealPrice, DefaultCurrency, DefaultDealName, Deal: true))
            .ToList());

    /// <summary>The pack with the table identifier, or null.</summary>
    public static Pack? PackOf(string? id)
    {
        foreach (var pack in Packs)
        {
            if (string.Equals(pack.Id, id, StringComparison.Ordinal))
            {
                return pack;
            }
        }
        return null;
    }

    /// <summary>Coins as the shop writes them: "1,000,000".</summary>
    public static string FormatCoins(long coins) => coins.ToString("#,0", CultureInfo.InvariantCulture);
}
