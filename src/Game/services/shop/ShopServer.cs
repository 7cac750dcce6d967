namespace RealmReels.Game.Services.Shop;

/// <summary>Why a request to the shop's server did not give what was asked.</summary>
public enum ShopFailure
{
    None = 0,

    /// <summary>Nobody answered (no connection, no answer in time).</summary>
    Unreachable,

    /// <summary>The installation's credentials were refused.</summary>
    Unauthorized,

    /// <summary>The server does not sell the product.</summary>
    UnknownProduct,

    /// <summary>The deal product was asked for outside the offer's period.</summary>
    DealEnded,

    /// <summary>The server has no way to take payments now.</summary>
    ShopUnavailable,

    /// <summary>The order is not one of this installation's.</summary>
    NotFound,

    /// <summary>Too many requests from this address.</summary>
    RateLimited,

    /// <summary>Anything else (an unreadable reply, another status).</summary>
    Other,

    /// <summary>The request was called off (the game is closing).</summary>
    Cancelled,
}

/// <summary>A reply of the shop's server: the value, or why there is none.</summary>
public sealed record ShopReply<T>(T? Value, ShopFailure Failure, string Detail = "")
    where T : class
{
    public bool Succeeded => Failure == ShopFailure.None && Value is not null;

    public static ShopReply<T> Of(T value) => new(value, ShopFailure.None);

    public static ShopReply<T> Failed(ShopFailure failure, string detail = "") => new(null, failure, detail);

    public override string ToString() => Succeeded ? "ok" : Failure + (Detail.Length > 0 ? " (" + Detail + ")" : "");
}

/// <summary>The installation's identity on the server: kept in the game's store, sent with every shop request.</summary>
public sealed record InstallationCredentials(string InstallationId, string Secret);

/// <summary>An order the server made: its id, status and where the player pays for it.</summary>
public sealed record OrderCreated(string OrderId, string Status, string CheckoutAddress);

/// <summary>An order as the server knows it; <see cref="Token"/> is set once it is paid.</summary>
public sealed record OrderState(string OrderId, string ProductId, string Status, string? Token);

/// <summary>A paid order the server still waits to have acknowledged.</summary>
public sealed record PendingPurchase(string OrderId, string ProductId, long Coins, string Token);

/// <summary>The list of paid, unacknowledged orders.</summary>
public sealed record PendingPurchases(IReadOnlyList<PendingPurchase> Purchases);

/// <summary>The answer to an acknowledgement: "acknowledged" or "already_acknowledged".</summary>
public sealed record AckState(string Status);

/// <summary>The server's copy of the deal's period for this installation.</summary>
public sealed record DealState(string ProductId, long Coins, bool Working, DateTimeOffset EndsAt);

/// <summary>The public key the server signs purchase tokens with (SubjectPublicKeyInfo PEM).</summary>
public sealed record SigningKey(string Pem);

/// <summary>
/// The shop's side of the game's server: installations, the listing, orders, paid purchases and their
/// acknowledgement, and the deal's period. Calls run off the frame thread.
/// </summary>
public interface IShopServer
{
    /// <summary>True when the connection is one tokens may be taken from: https, or http to this computer.</summary>
    bool IsTrustedChannel { get; }

    Task<ShopReply<InstallationCredentials>> RegisterAsync(CancellationToken cancellation);

    Task<ShopReply<ShopListing>> ListingAsync(CancellationToken cancellation);

    Task<ShopReply<SigningKey>> SigningKeyAsync(CancellationToken cancellation);

    /// <param name="accountSession">The signed-in player's session token, or null; when valid the order also hangs on the account.</param>
    Task<ShopReply<OrderCreated>> CreateOrderAsync(InstallationCredentials installation, string productId, string? accountSession, CancellationToken cancellation);

    Task<ShopReply<OrderState>> OrderAsync(InstallationCredentials installation, string orderId, CancellationToken cancellation);

    Task<ShopReply<PendingPurchases>> PendingAsync(InstallationCredentials installation, CancellationToken cancellation);

    Task<ShopReply<AckState>> AcknowledgeAsync(InstallationCredentials installation, string orderId, CancellationToken cancellation);

    Task<ShopReply<DealState>> DealAsync(InstallationCredentials installation, CancellationToken cancellation);
}
