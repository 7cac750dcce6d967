/*
 * Turns each shop operation into one HTTP request and the answer into a typed value or a failure.
 * The public operations differ only in method, path, body, credentials and the Read function they
 * hand to the private SendAsync, which sends through the ServerConnection and gives a success text
 * to that function. A Read function returns null when a field it insists on is missing, and
 * SendAsync reports that as a failure too. The object keeps no state between calls beyond the
 * connection and whether it owns it, so callers hold the InstallationCredentials from
 * RegisterAsync and pass them to the order, purchase and deal calls.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace RealmReels.Game.Services.Shop;

/// <summary>
/// The shop's requests over the game server's HTTP API (JSON, problem replies whose "kind" names the
/// error). Like the account client it talks only to an https address or to plain http on this
/// computer, follows no redirect and gives up after <see cref="DefaultTimeout"/>.
/// </summary>
public sealed class HttpShopServer : IShopServer, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = ServerConnection.DefaultTimeout;

    /// <summary>
    /// True when the connection was made by the first constructor; a shared one stays open on
    /// Dispose because its other users still need it.
    /// </summary>
    private readonly bool ownsConnection;

    /// <exception cref="ArgumentException">The address is not one tokens may travel to (see <see cref="HttpAuthService.RefusalOf"/>).</exception>
    public HttpShopServer(Uri serverAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
        : this(new ServerConnection(serverAddress, handler, timeout), ownsConnection: true)
    {
    }

    /// <summary>The shop over an existing connection to the game server (shared with the push inbox).</summary>
    public HttpShopServer(ServerConnection connection, bool ownsConnection = false)
    {
        Connection = connection ?? throw new ArgumentNullException(nameof(connection));
        this.ownsConnection = ownsConnection;
    }

    /// <summary>The connection to the game server this shop talks over.</summary>
    public ServerConnection Connection { get; }

    public bool IsTrustedChannel => Connection.IsTrustedChannel;

    /// <summary>
    /// The empty object makes the POST carry the JSON body "{}"; a null body would send no content
    /// at all.
    /// </summary>
    public Task<ShopReply<InstallationCredentials>> RegisterAsync(CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/installations", new { }, null, null, ReadInstallation, cancellation);

    public Task<ShopReply<ShopListing>> ListingAsync(CancellationToken cancellation) =>
        SendAsync<ShopListing>(HttpMethod.Get, "v1/shop", null, null, null, ReadListing, cancellation);

    public Task<ShopReply<SigningKey>> SigningKeyAsync(CancellationToken cancellation) =>
        SendAsync<SigningKey>(HttpMethod.Get, "v1/shop/key", null, null, null, ReadKey, cancellation);

    /// <summary>
    /// The one operation that forwards an account session; the connection leaves its header out
    /// when the session is null or empty. A null product id is sent as an empty string.
    /// </summary>
    public Task<ShopReply<OrderCreated>> CreateOrderAsync(InstallationCredentials installation, string productId, string? accountSession, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/orders", new OrderBody(productId ?? ""), installation, accountSession, ReadOrderCreated, cancellation);

    /// <summary>
    /// Escaping keeps the id inside one path segment: "a/b" travels as "a%2Fb" and cannot address
    /// another route.
    /// </summary>
    public Task<ShopReply<OrderState>> OrderAsync(InstallationCredentials installation, string orderId, CancellationToken cancellation) =>
        SendAsync<OrderState>(HttpMethod.Get, "v1/orders/" + Uri.EscapeDataString(orderId ?? ""), null, installation, null, ReadOrder, cancellation);

    public Task<ShopReply<PendingPurchases>> PendingAsync(InstallationCredentials installation, CancellationToken cancellation) =>
        SendAsync<PendingPurchases>(HttpMethod.Get, "v1/purchases/pending", null, installation, null, ReadPending, cancellation);

    public Task<ShopReply<AckState>> AcknowledgeAsync(InstallationCredentials installation, string orderId, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/purchases/" + Uri.EscapeDataString(orderId ?? "") + "/ack", new { }, installation, null, ReadAck, cancellation);

    public Task<ShopReply<DealState>> DealAsync(InstallationCredentials installation, CancellationToken cancellation) =>
        SendAsync<DealState>(HttpMethod.Get, "v1/deal", null, installation, null, ReadDeal, cancellation);

    public void Dispose()
    {
        if (ownsConnection)
        {
            Connection.Dispose();
        }
    }

    /// <summary>
    /// Paths have no leading slash because the base address ends with one: under a base path
    /// "/game/", "v1/shop" becomes "/game/v1/shop", while "/v1/shop" would drop the prefix.
    /// Cancellation, timeout and HttpRequestException become failure replies; other exceptions
    /// reach the caller.
    /// </summary>
    private async Task<ShopReply<T>> SendAsync<T>(HttpMethod method, string path, object? body, InstallationCredentials? installation, string? accountSession, Func<string, T?> read, CancellationToken cancellation)
        where T : class
    {
        try
        {
            // The null timeout selects the connection's own Timeout.
            var answer = await Connection.SendAsync(method, path, body, installation, accountSession, null, cancellation).ConfigureAwait(false);
            if (answer.IsSuccess)
            {
                // A success status is not enough: a 200 with "{}" for a registration reads as null
                // and ends as Other, although the server may have carried the request out.
                return read(answer.Text) is { } value ? ShopReply<T>.Of(value) : ShopReply<T>.Failed(ShopFailure.Other, "unreadable reply");
            }
            return ShopReply<T>.Failed(FailureOf(answer.Status, answer.Kind), answer.Kind ?? "status " + ((int)answer.Status).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Only the caller's own cancellation arrives here, since the connection turns the
            // expiry of its timer into a TimeoutException.
            return ShopReply<T>.Failed(ShopFailure.Cancelled);
        }
        catch (TimeoutException)
        {
            return ShopReply<T>.Failed(ShopFailure.Unreachable, "no answer in time");
        }
        catch (HttpRequestException e)
        {
            // The detail is the name of the error category, not the exception's message. A reply
            // larger than the connection's buffer limit also ends here.
            return ShopReply<T>.Failed(ShopFailure.Unreachable, e.HttpRequestError.ToString());
        }
    }

    /// <summary>
    /// The problem kind wins over the status: a 404 with "unknown_product" is UnknownProduct, a 404
    /// with no kind or an unlisted one is NotFound. Kinds match case-sensitively.
    /// </summary>
    private static ShopFailure FailureOf(HttpStatusCode status, string? kind) => kind switch
    {
        "unknown_product" => ShopFailure.UnknownProduct,
        "deal_ended" => ShopFailure.DealEnded,
        "shop_unavailable" => ShopFailure.ShopUnavailable,
        "unauthorized" => ShopFailure.Unauthorized,
        _ => status switch
        {
            HttpStatusCode.Unauthorized => ShopFailure.Unauthorized,
            HttpStatusCode.NotFound => ShopFailure.NotFound,
            HttpStatusCode.ServiceUnavailable => ShopFailure.ShopUnavailable,
            HttpStatusCode.TooManyRequests => ShopFailure.RateLimited,
            _ => ShopFailure.Other,
        },
    };

    private static InstallationCredentials? ReadInstallation(string text) =>
        Parse<InstallationReply>(text) is { InstallationId: { Length: > 0 } id, Secret: { Length: > 0 } secret } ? new InstallationCredentials(id, secret) : null;

    private static ShopListing? ReadListing(string text)
    {
        // A missing product list makes the reply unreadable, whereas an empty one gives a valid
        // listing without products.
        if (Parse<ListingReply>(text) is not { Products: { } products } reply)
        {
            return null;
        }
        var list = new List<ShopProduct>(products.Count);
        foreach (var p in products)
        {
            // Drops a null entry, or one without an id or with no positive coin amount, and keeps
            // the rest: of three entries, one with 0 coins, two are listed.
            if (p is { Id: { Length: > 0 } id, Coins: > 0 })
            {
                list.Add(new ShopProduct(id, p.Coins, p.Price ?? "", p.Currency ?? "", p.Name ?? id, p.Deal));
            }
        }
        return new ShopListing(reply.Sandbox, list);
    }

    // The key as PEM text, or inside a JSON object ({"key": "-----BEGIN PUBLIC KEY-----..."}).
    private static SigningKey? ReadKey(string text)
    {
        // A JSON reply holds the marker as well, so the brace test keeps the whole object from
        // being taken for the key.
        if (text.Contains("BEGIN PUBLIC KEY", StringComparison.Ordinal) && !text.TrimStart().StartsWith('{'))
        {
            return new SigningKey(text);
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in doc.RootElement.EnumerateObject())
                {
                    // Property names do not matter: the first top-level string with the marker
                    // wins, and nested objects are not searched. GetString also turns escaped line
                    // breaks into real ones, which the PEM text needs.
                    if (property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { } pem && pem.Contains("BEGIN PUBLIC KEY", StringComparison.Ordinal))
                    {
                        return new SigningKey(pem);
                    }
                }
            }
        }
        catch (JsonException)
        {
        }
        // Reached for malformed JSON, for a root that is no object and for an object without a
        // key.
        return null;
    }

    /// <summary>
    /// Id and checkout address are required; a missing status alone counts as "pending".
    /// </summary>
    private static OrderCreated? ReadOrderCreated(string text) =>
        Parse<OrderCreatedReply>(text) is { OrderId: { Length: > 0 } id, CheckoutAddress: { Length: > 0 } address } reply
            ? new OrderCreated(id, reply.Status ?? "pending", address)
            : null;

    /// <summary>
    /// Unlike a new order, a missing status is not defaulted here. An empty token becomes null, so
    /// callers have one case for "no token yet".
    /// </summary>
    private static OrderState? ReadOrder(string text) =>
        Parse<OrderReply>(text) is { OrderId: { Length: > 0 } id, Status: { Length: > 0 } status } reply
            ? new OrderState(id, reply.ProductId ?? "", status, string.IsNullOrEmpty(reply.Token) ? null : reply.Token)
            : null;

    private static PendingPurchases? ReadPending(string text)
    {
        if (Parse<PendingReply>(text) is not { Purchases: { } purchases })
        {
            return null;
        }
        var list = new List<PendingPurchase>(purchases.Count);
        foreach (var p in purchases)
        {
            // An entry without its token is left out and the others are kept; coins are passed on
            // as sent, 0 when absent.
            if (p is { OrderId: { Length: > 0 } id, Token: { Length: > 0 } token })
            {
                list.Add(new PendingPurchase(id, p.ProductId ?? "", p.Coins, token));
            }
        }
        return new PendingPurchases(list);
    }

    private static AckState? ReadAck(string text) =>
        Parse<AckReply>(text) is { Status: { Length: > 0 } status } ? new AckState(status) : null;

    /// <summary>
    /// EndsAt is nullable in the reply so that a missing end rejects the deal instead of becoming
    /// the default date; missing Coins and Working read as 0 and false.
    /// </summary>
    private static DealState? ReadDeal(string text) =>
        Parse<DealReply>(text) is { ProductId: { Length: > 0 } id, EndsAt: { } ends } reply ? new DealState(id, reply.Coins, reply.Working, ends) : null;

    private static T? Parse<T>(string text) where T : class => ServerConnection.Parse<T>(text);

    private sealed record OrderBody(string ProductId);

    /// <summary>
    /// Reference fields in these reply records are nullable because an absent JSON field
    /// deserializes to null, which the Read functions test for.
    /// </summary>
    private sealed record InstallationReply(string? InstallationId, string? Secret);

    private sealed record ListingReply(bool Sandbox, List<ProductReply>? Products);

    private sealed record ProductReply(string? Id, long Coins, string? Price, string? Currency, string? Name, bool Deal);

    private sealed record OrderCreatedReply(string? OrderId, string? Status, string? CheckoutAddress);

    private sealed record OrderReply(string? OrderId, string? ProductId, string? Status, string? Token);

    private sealed record PendingReply(List<PendingItem>? Purchases);

    private sealed record PendingItem(string? OrderId, string? ProductId, long Coins, string? Token);

    private sealed record AckReply(string? Status);

    private sealed record DealReply(string? ProductId, long Coins, bool Working, DateTimeOffset? EndsAt);
}
