/*
 * Answers the shop's routes from the store, the catalog and the payment providers. An order is
 * stored as pending before the provider is asked for a checkout, and is cancelled again if that
 * call fails. The provider's webhook later finds the order by id, compares amount and currency
 * with the stored ones and gives the store an outcome, with a purchase token when they match. The
 * game picks the token up from the order or the pending list and then acknowledges it. Handlers
 * keep nothing between requests in this class; what they share lives in the store.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using RealmReels.Server.Accounts;
using RealmReels.Server.Shop;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Http;

/// <summary>
/// The coin shop over HTTP: installations, the product list, orders, the purchases waiting for the
/// game and their acknowledgement, the deal period and the providers' webhooks. No route of the
/// /v1 API marks an order paid: only a provider's verified webhook or the sandbox's own checkout
/// page (<see cref="SandboxCheckout"/>) does. Logs name installations and orders by id and never
/// carry a secret, a token or a body.
/// </summary>
public sealed partial class ShopApi(
    IServerStore store, ShopCatalog catalog, PaymentProviders providers, PurchaseTokens tokens,
    IOptions<ShopSettings> options, TimeProvider time, ILogger<ShopApi> log)
{
    /// <summary>Longest product id kept on a cancelled order; a longer unknown id is cut.</summary>
    public const int MaxProductId = 64;

    /// <summary>Largest webhook body read; providers' event bodies are far smaller.</summary>
    public const int MaxWebhookBytes = 64 * 1024;

    /// <summary>
    /// Limits both the event id and the order id of a webhook: 200 characters pass, 201 are refused
    /// like a bad signature.
    /// </summary>
    private const int MaxEventId = 200;

    /// <summary>
    /// Used for reading request bodies only. The web defaults match names without regard to case,
    /// so "productId" and "ProductId" both bind.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Read once when the instance is built; the handlers don't look at the options again.
    /// </summary>
    private readonly ShopSettings settings = options.Value;

    /// <summary>
    /// Handlers receive ShopApi as a route parameter, so it has to be registered as a service
    /// before the app is built.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/installations", (ShopApi api, HttpContext http) => api.RegisterAsync(http));
        v1.MapGet("/shop", (ShopApi api) => TypedResults.Ok(api.ShopList()));
        v1.MapGet("/shop/key", (PurchaseTokens tokens) => TypedResults.Text(tokens.PublicKeyPem, "application/x-pem-file", Encoding.UTF8));
        // Stays outside the installation policy because a provider has no installation secret; the
        // proof is what WebhookAsync verifies in the headers and body.
        v1.MapPost("/payments/{provider}/webhook", (ShopApi api, HttpRequest request, string provider) => api.WebhookAsync(request, provider));
        // The installation policy answers 401 "unauthorized" before these run.
        var installed = v1.MapGroup("").RequireAuthorization(InstallationAuthentication.PolicyName);
        installed.MapPost("/orders", (ShopApi api, InstallationCaller caller, HttpContext http) => api.CreateOrderAsync(caller, http));
        installed.MapGet("/orders/{orderId}", (ShopApi api, InstallationCaller caller, string orderId, CancellationToken ct) => api.OrderAsync(caller, orderId, ct));
        installed.MapGet("/purchases/pending", (ShopApi api, InstallationCaller caller, CancellationToken ct) => api.PendingAsync(caller, ct));
        installed.MapPost("/purchases/{orderId}/ack", (ShopApi api, InstallationCaller caller, string orderId, CancellationToken ct) => api.AcknowledgeAsync(caller, orderId, ct));
        installed.MapGet("/deal", (ShopApi api, InstallationCaller caller) => TypedResults.Ok(api.DealOf(caller)));
        // Mapped on the app itself, so its routes get neither the /v1 prefix nor the policy of the
        // group above.
        SandboxCheckout.Map(app);
    }

    /// <summary>
    /// Needs no credentials, so the slot for the caller's address is taken before anything is
    /// created. The plain secret leaves only in this answer; the row holds its hash, and a lost
    /// secret can't be read back from it.
    /// </summary>
    private async Task<Results<Created<InstallationAnswer>, ProblemHttpResult>> RegisterAsync(HttpContext http)
    {
        var ct = http.RequestAborted;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The limit is counted per hash of the address. Connections without a remote address share
        // the one bucket "unknown".
        var address = SessionTokens.HashOf(http.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        // Null means the slot was granted; a number is the wait in milliseconds.
        var wait = await store.TakeInstallationSlotAsync(address, now, (long)settings.InstallationWindow.TotalMilliseconds,
            settings.InstallationsPerAddress, ct);
        if (wait is { } ms)
        {
            // Whole seconds, rounded up: 1 ms gives 1, 1000 ms gives 1 and 1001 ms gives 2. Plain
            // division would turn a 400 ms wait into 0 and invite an immediate retry.
            http.Response.Headers.RetryAfter = ((ms + 999) / 1000).ToString(CultureInfo.InvariantCulture);
            return ApiErrors.RateLimited.ToResult();
        }
        var id = Guid.NewGuid().ToString("D");
        var secret = InstallationSecrets.NewSecret();
        // The first deal period is counted from the same instant as the registration.
        await store.CreateInstallationAsync(
            new InstallationRow(id, InstallationSecrets.HashOf(secret), now, DealCycle.First(now, catalog.WorkingPeriod)), ct);
        LogInstallationRegistered(id);
        // No Location header, as there is no route to read an installation. The cast picks the
        // string overload, since a bare null would also fit the Uri one.
        return TypedResults.Created((string?)null, new InstallationAnswer(id, secret));
    }

    /// <summary>
    /// Sandbox is also false when no provider takes new orders; the products are still listed then,
    /// and CreateOrderAsync refuses the order.
    /// </summary>
    private ShopAnswer ShopList() => new(
        providers.ForNewOrders is SandboxProvider,
        [.. catalog.Products.Select(p => new ProductAnswer(p.Id, p.Coins, p.Price, p.Currency, p.Name, p.Deal))]);

    /// <summary>
    /// Checks run from the body to the product, the deal and the provider. Of these refusals only
    /// the unknown product leaves a row behind.
    /// </summary>
    private async Task<Results<Created<OrderCreatedAnswer>, ProblemHttpResult>> CreateOrderAsync(InstallationCaller caller, HttpContext http)
    {
        var ct = http.RequestAborted;
        var body = await ReadAsync<OrderRequest>(http.Request, ct);
        if (body is null || string.IsNullOrWhiteSpace(body.ProductId))
        {
            return ApiErrors.InvalidRequest.ToResult();
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var product = catalog.Find(body.ProductId);
        if (product is null)
        {
            // Kept, cancelled, so that an operator sees what was asked for; it can never be paid.
            var cancelled = new OrderRow(Guid.NewGuid().ToString("D"), caller.Id, caller.AccountId, Storable(body.ProductId), 0,
                null, null, OrderStatus.Cancelled, null, null, null, now, null, null);
            await store.CreateOrderAsync(cancelled, ct);
            LogUnknownProduct(cancelled.Id, caller.Id);
            return ApiErrors.UnknownProduct.ToResult();
        }
        // The installation's deal period by the server's clock, as the authentication moved it for this request.
        if (product.Deal && !caller.Deal.Working)
        {
            return ApiErrors.DealEnded.ToResult();
        }
        // Checked before the insert, so that a shop without a provider leaves no pending order.
        var provider = providers.ForNewOrders;
        if (provider is null)
        {
            return ApiErrors.ShopUnavailable.ToResult();
        }

        // Coins, price and currency are copied from the catalog into the row. The webhook compares
        // against this copy, so a later price change doesn't affect an order already open.
        var order = new OrderRow(Guid.NewGuid().ToString("D"), caller.Id, caller.AccountId, product.Id, product.Coins,
            product.Price, product.Currency, OrderStatus.Pending, provider.Name, null, null, now, null, null);
        // Must come before the checkout call: the provider is given this order's id, and a webhook
        // that arrives at once has to find the row.
        await store.CreateOrderAsync(order, ct);
        Checkout checkout;
        // A provider's timeout shows up as TaskCanceledException while ct is not cancelled, and
        // counts as a failed checkout. The condition on ct covers all three exception types: once
        // the caller has gone, the exception passes on.
        try
        {
            checkout = await provider.CreateCheckoutAsync(new CheckoutRequest(order, product, ServerAddress(http.Request)), ct);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // Runs without the request's token, so that a caller leaving at this moment can't stop
            // the cancellation.
            await store.CancelOrderAsync(order.Id, CancellationToken.None);
            // Only the exception's type is logged; its message may quote what the provider sent.
            LogCheckoutFailed(order.Id, provider.Name, e.GetType().Name);
            return ApiErrors.CheckoutFailed.ToResult();
        }
        if (checkout.Reference is not null)
        {
            await store.SetProviderReferenceAsync(order.Id, checkout.Reference, ct);
        }
        LogOrderCreated(order.Id, caller.Id, product.Id, provider.Name);
        return TypedResults.Created((string?)null, new OrderCreatedAnswer(order.Id, OrderStatus.Pending, checkout.Address));
    }

    /// <summary>
    /// Token is null on a new order, because CreateOrderAsync stores none; it arrives with the
    /// payment.
    /// </summary>
    private async Task<Results<Ok<OrderAnswer>, ProblemHttpResult>> OrderAsync(InstallationCaller caller, string orderId, CancellationToken ct)
    {
        var order = await OwnOrderAsync(caller, orderId, ct);
        if (order is null)
        {
            return ApiErrors.OrderNotFound.ToResult();
        }
        return TypedResults.Ok(new OrderAnswer(order.Id, order.ProductId, order.Status, order.Token));
    }

    private async Task<Ok<PendingAnswer>> PendingAsync(InstallationCaller caller, CancellationToken ct)
    {
        var paid = await store.PaidOrdersAsync(caller.Id, ct);
        // Token is taken as present because a webhook hands the store the token together with the
        // "paid" outcome. Code that marks orders paid must keep that pairing. Nothing here marks a
        // purchase as delivered; that is left to AcknowledgeAsync.
        return TypedResults.Ok(new PendingAnswer([.. paid.Select(o => new PendingPurchase(o.Id, o.ProductId, o.Coins, o.Token!))]));
    }

    /// <summary>
    /// Tries the change first and reads the order only when the store reports that nothing changed.
    /// A game repeating a lost call therefore gets 200 with "already_acknowledged", while a pending
    /// or cancelled order is answered as not paid.
    /// </summary>
    private async Task<Results<Ok<StatusAnswer>, ProblemHttpResult>> AcknowledgeAsync(InstallationCaller caller, string orderId, CancellationToken ct)
    {
        if (await store.AcknowledgeAsync(orderId, caller.Id, time.GetUtcNow().ToUnixTimeMilliseconds(), ct))
        {
            LogAcknowledged(orderId, caller.Id);
            return TypedResults.Ok(new StatusAnswer("acknowledged"));
        }
        var order = await OwnOrderAsync(caller, orderId, ct);
        return order?.Status switch
        {
            null => ApiErrors.OrderNotFound.ToResult(),
            OrderStatus.Acknowledged => TypedResults.Ok(new StatusAnswer("already_acknowledged")),
            _ => ApiErrors.OrderNotPaid.ToResult(),
        };
    }

    /// <summary>
    /// The end time is written in UTC with exactly three decimals: 1500 ms after the epoch gives
    /// 1970-01-01T00:00:01.500Z. The invariant culture keeps ":" from becoming a local time
    /// separator.
    /// </summary>
    private DealAnswer DealOf(InstallationCaller caller) => new(catalog.DealProduct.Id, catalog.DealProduct.Coins, caller.Deal.Working,
        DateTimeOffset.FromUnixTimeMilliseconds(caller.Deal.EndsAt).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));

    /// <summary>
    /// Verifies first, then works out an outcome, then lets the store apply it. A verified event is
    /// answered with 200 even when it pays nothing, so the provider has no error to retry on.
    /// </summary>
    private async Task<Results<Ok<StatusAnswer>, ProblemHttpResult>> WebhookAsync(HttpRequest request, string name)
    {
        var ct = request.HttpContext.RequestAborted;
        var provider = providers.Enabled(name);
        // The sandbox has no webhook: its orders are paid through its own page, so its name is
        // answered like an unknown one.
        if (provider is null or SandboxProvider)
        {
            return ApiErrors.ProviderUnknown.ToResult();
        }
        // Verification needs the exact bytes received; parsing and writing the JSON again could
        // change them. A body over the limit gives null and ends in the same refusal as a failed
        // check.
        var body = await ReadBytesAsync(request, MaxWebhookBytes, ct);
        var verified = body is null ? null : provider.VerifyWebhook(request.Headers, body);
        if (verified is null || verified.EventId.Length is 0 or > MaxEventId || verified.OrderId.Length is 0 or > MaxEventId)
        {
            LogWebhookRefused(provider.Name);
            return ApiErrors.BadSignature.ToResult();
        }

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var order = await store.FindOrderAsync(verified.OrderId, ct);
        string outcome;
        string? token = null;
        // An order opened with another provider counts as unknown, so one provider's valid event
        // can't pay another's order.
        if (order is null || order.Provider != provider.Name)
        {
            outcome = "unknown_order";
        }
        else if (!verified.Paid)
        {
            outcome = "not_paid";
        }
        else if (order.Price is null || order.Currency is null || !ShopCatalog.SameAmount(verified.Amount, order.Price)
            || !string.Equals(verified.Currency, order.Currency, StringComparison.OrdinalIgnoreCase))
        {
            // Also reached by orders without a price or currency, such as the cancelled rows kept
            // for unknown products. Currency case doesn't matter: "eur" equals "EUR".
            outcome = "mismatch";
        }
        else
        {
            outcome = "paid";
            // Issued before the store has decided, so that outcome and token go to it in a single
            // call.
            token = IssueToken(tokens, order, now);
        }
        var result = await store.ApplyPaymentEventAsync(provider.Name, verified.EventId, verified.OrderId, outcome, token, now, ct);
        // The store's result wins over the outcome worked out above. A matching payment for an
        // order that is no longer pending has the outcome "paid" but answers "not_pending".
        var status = result switch
        {
            PaymentEventResult.Duplicate => "duplicate",
            PaymentEventResult.Paid => "paid",
            PaymentEventResult.NotPending => "not_pending",
            _ => outcome,
        };
        if (status == "mismatch")
        {
            // Money moved but not the order's amount: an operator settles it with the provider.
            LogWebhookMismatch(provider.Name, verified.OrderId);
        }
        else
        {
            LogWebhook(provider.Name, verified.OrderId, status);
        }
        return TypedResults.Ok(new StatusAnswer(status));
    }

    /// <summary>The purchase token of an order paid at <paramref name="now"/>.</summary>
    internal static string IssueToken(PurchaseTokens tokens, OrderRow order, long now) =>
        tokens.Issue(new PurchaseClaim(order.Id, order.InstallationId, order.ProductId, order.Coins, PurchaseTokens.IssuedAtText(now)));

    /// <summary>
    /// Another installation's order gives null just like a missing one, so the answer doesn't
    /// reveal that the id exists. Ids made here have 36 characters, and text over 64 is not looked
    /// up at all.
    /// </summary>
    private async Task<OrderRow?> OwnOrderAsync(InstallationCaller caller, string orderId, CancellationToken ct)
    {
        var order = orderId.Length > 64 ? null : await store.FindOrderAsync(orderId, ct);
        return order?.InstallationId == caller.Id ? order : null;
    }

    /// <summary>This server's address as players reach it, ending in "/".</summary>
    private Uri ServerAddress(HttpRequest request)
    {
        // A blank setting falls back to the scheme, host and path base of the current request.
        var configured = settings.PublicAddress;
        var text = string.IsNullOrWhiteSpace(configured)
            ? $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}"
            : configured.Trim();
        // The final slash keeps the last path segment when a relative address is resolved: "pay"
        // against "/shop/" gives "/shop/pay", against "/shop" only "/pay".
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }

    // An unknown product id as it can be stored on both engines: cut short, without control
    // characters or lone surrogates (PostgreSQL text holds neither NUL nor invalid UTF-16).
    private static string Storable(string productId)
    {
        // The cut can split a surrogate pair: 63 letters and an emoji leave half of it at index
        // 63, which the loop then replaces.
        var text = productId.Length > MaxProductId ? productId[..MaxProductId] : productId;
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            // Goes char by char, so both halves of a valid pair are replaced too: "a" and an emoji
            // become "a??".
            if (char.IsControl(chars[i]) || char.IsSurrogate(chars[i]))
            {
                chars[i] = '?';
            }
        }
        return new string(chars);
    }

    /// <summary>
    /// Null stands for an empty body, broken JSON, the JSON value null and a body the server
    /// refuses to read; callers answer all of them as one invalid request. Cancellation still
    /// throws.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpRequest request, CancellationToken ct) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(request.Body, Json, ct);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
    }

    private static async Task<byte[]?> ReadBytesAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        // A chunked request has no ContentLength; the comparison with null is false, and the loop
        // below does the counting.
        if (request.ContentLength > maxBytes)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                // Tested before writing, so the buffer never exceeds the limit: with 65,536
                // allowed, exactly that many bytes pass and one more gives null.
                if (buffer.Length + read > maxBytes)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return buffer.ToArray();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Installation {InstallationId} registered")]
    private partial void LogInstallationRegistered(string installationId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Order {OrderId} of installation {InstallationId} for {ProductId} sent to {Provider}")]
    private partial void LogOrderCreated(string orderId, string installationId, string productId, string provider);

    [LoggerMessage(Level = LogLevel.Information, Message = "Order {OrderId} of installation {InstallationId} cancelled: unknown product")]
    private partial void LogUnknownProduct(string orderId, string installationId);

    [LoggerMessage(Level = LogLevel.Error, Message = "Order {OrderId} cancelled: {Provider} could not open a checkout ({Error})")]
    private partial void LogCheckoutFailed(string orderId, string provider, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "Order {OrderId} acknowledged by installation {InstallationId}")]
    private partial void LogAcknowledged(string orderId, string installationId);

    /// <summary>
    /// Also written for an oversized body and for an empty or overlong id, not only for a failed
    /// verification. It names no order, because nothing in the call has been accepted.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Webhook call refused: not signed by {Provider}")]
    private partial void LogWebhookRefused(string provider);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Webhook of {Provider} for order {OrderId}: the amount or currency paid is not the order's; not credited")]
    private partial void LogWebhookMismatch(string provider, string orderId);

    /// <summary>
    /// Outcome is the status sent back to the provider; "mismatch" goes to the warning above
    /// instead.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Webhook of {Provider} for order {OrderId}: {Outcome}")]
    private partial void LogWebhook(string provider, string orderId, string outcome);
}
