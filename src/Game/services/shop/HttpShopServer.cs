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
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private const int MaxReplyBytes = 256 * 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient client;

    /// <exception cref="ArgumentException">The address is not one tokens may travel to (see <see cref="HttpAuthService.RefusalOf"/>).</exception>
    public HttpShopServer(Uri serverAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        if (HttpAuthService.RefusalOf(serverAddress) is { } refusal)
        {
            throw new ArgumentException(refusal, nameof(serverAddress));
        }
        client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout ?? DefaultTimeout })
            : new HttpClient(handler, disposeHandler: true);
        var text = serverAddress.GetLeftPart(UriPartial.Path);
        client.BaseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        client.Timeout = timeout ?? DefaultTimeout;
        client.MaxResponseContentBufferSize = MaxReplyBytes;
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        // Refused above unless https or loopback http.
        IsTrustedChannel = true;
    }

    public bool IsTrustedChannel { get; }

    public Task<ShopReply<InstallationCredentials>> RegisterAsync(CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/installations", new { }, null, null, ReadInstallation, cancellation);

    public Task<ShopReply<ShopListing>> ListingAsync(CancellationToken cancellation) =>
        SendAsync<ShopListing>(HttpMethod.Get, "v1/shop", null, null, null, ReadListing, cancellation);

    public Task<ShopReply<SigningKey>> SigningKeyAsync(CancellationToken cancellation) =>
        SendAsync<SigningKey>(HttpMethod.Get, "v1/shop/key", null, null, null, ReadKey, cancellation);

    public Task<ShopReply<OrderCreated>> CreateOrderAsync(InstallationCredentials installation, string productId, string? accountSession, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/orders", new OrderBody(productId ?? ""), installation, accountSession, ReadOrderCreated, cancellation);

    public Task<ShopReply<OrderState>> OrderAsync(InstallationCredentials installation, string orderId, CancellationToken cancellation) =>
        SendAsync<OrderState>(HttpMethod.Get, "v1/orders/" + Uri.EscapeDataString(orderId ?? ""), null, installation, null, ReadOrder, cancellation);

    public Task<ShopReply<PendingPurchases>> PendingAsync(InstallationCredentials installation, CancellationToken cancellation) =>
        SendAsync<PendingPurchases>(HttpMethod.Get, "v1/purchases/pending", null, installation, null, ReadPending, cancellation);

    public Task<ShopReply<AckState>> AcknowledgeAsync(InstallationCredentials installation, string orderId, CancellationToken cancellation) =>
        SendAsync(HttpMethod.Post, "v1/purchases/" + Uri.EscapeDataString(orderId ?? "") + "/ack", new { }, installation, null, ReadAck, cancellation);

    public Task<ShopReply<DealState>> DealAsync(InstallationCredentials installation, CancellationToken cancellation) =>
        SendAsync<DealState>(HttpMethod.Get, "v1/deal", null, installation, null, ReadDeal, cancellation);

    public void Dispose() => client.Dispose();

    private async Task<ShopReply<T>> SendAsync<T>(HttpMethod method, string path, object? body, InstallationCredentials? installation, string? accountSession, Func<string, T?> read, CancellationToken cancellation)
        where T : class
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), Json), Encoding.UTF8, "application/json");
        }
        if (installation is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Installation", installation.InstallationId + ":" + installation.Secret);
        }
        if (!string.IsNullOrEmpty(accountSession))
        {
            request.Headers.TryAddWithoutValidation("X-Account-Session", accountSession);
        }
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellation).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return read(text) is { } value ? ShopReply<T>.Of(value) : ShopReply<T>.Failed(ShopFailure.Other, "unreadable reply");
            }
            var kind = KindOf(text);
            return ShopReply<T>.Failed(FailureOf(response.StatusCode, kind), kind ?? "status " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return ShopReply<T>.Failed(ShopFailure.Cancelled);
        }
        catch (OperationCanceledException)
        {
            return ShopReply<T>.Failed(ShopFailure.Unreachable, "no answer in time");
        }
        catch (HttpRequestException e)
        {
            return ShopReply<T>.Failed(ShopFailure.Unreachable, e.HttpRequestError.ToString());
        }
    }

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

    private static string? KindOf(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("kind", out var kind)
                && kind.ValueKind == JsonValueKind.String
                ? kind.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static InstallationCredentials? ReadInstallation(string text) =>
        Parse<InstallationReply>(text) is { InstallationId: { Length: > 0 } id, Secret: { Length: > 0 } secret } ? new InstallationCredentials(id, secret) : null;

    private static ShopListing? ReadListing(string text)
    {
        if (Parse<ListingReply>(text) is not { Products: { } products } reply)
        {
            return null;
        }
        var list = new List<ShopProduct>(products.Count);
        foreach (var p in products)
        {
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
        return null;
    }

    private static OrderCreated? ReadOrderCreated(string text) =>
        Parse<OrderCreatedReply>(text) is { OrderId: { Length: > 0 } id, CheckoutAddress: { Length: > 0 } address } reply
            ? new OrderCreated(id, reply.Status ?? "pending", address)
            : null;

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
            if (p is { OrderId: { Length: > 0 } id, Token: { Length: > 0 } token })
            {
                list.Add(new PendingPurchase(id, p.ProductId ?? "", p.Coins, token));
            }
        }
        return new PendingPurchases(list);
    }

    private static AckState? ReadAck(string text) =>
        Parse<AckReply>(text) is { Status: { Length: > 0 } status } ? new AckState(status) : null;

    private static DealState? ReadDeal(string text) =>
        Parse<DealReply>(text) is { ProductId: { Length: > 0 } id, EndsAt: { } ends } reply ? new DealState(id, reply.Coins, reply.Working, ends) : null;

    private static T? Parse<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed record OrderBody(string ProductId);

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
