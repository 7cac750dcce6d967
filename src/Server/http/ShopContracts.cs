using System.Text.Json.Serialization;

namespace RealmReels.Server.Http;

// Request and answer bodies of the coin shop (camelCase JSON).

public sealed record InstallationAnswer(string InstallationId, string Secret);

public sealed record ShopAnswer(bool Sandbox, IReadOnlyList<ProductAnswer> Products);

/// <summary>A product on sale; <see cref="Deal"/> is written only for the deal product.</summary>
public sealed record ProductAnswer(
    string Id, long Coins, string Price, string Currency, string Name,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Deal);

public sealed record OrderRequest(string? ProductId);

public sealed record OrderCreatedAnswer(string OrderId, string Status, string CheckoutAddress);

public sealed record OrderAnswer(string OrderId, string ProductId, string Status, string? Token);

public sealed record PendingAnswer(IReadOnlyList<PendingPurchase> Purchases);

public sealed record PendingPurchase(string OrderId, string ProductId, long Coins, string Token);

public sealed record StatusAnswer(string Status);

public sealed record DealAnswer(string ProductId, long Coins, bool Working, string EndsAt);
