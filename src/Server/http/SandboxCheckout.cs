/*
 * Walks a browser through paying one sandbox order, in which no money moves. A page view has to
 * come first: it stores the hash that the later payment is matched against. Both handlers stop
 * with a bare 404 when there is no sandbox provider, then read the order from the store, which
 * holds all the state between the two requests. When the store refuses a change, the order is read
 * again and its present status picks the page. The page helpers build the HTML from the order row,
 * and HtmlPage writes it with its headers.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using RealmReels.Server.Accounts;
using RealmReels.Server.Shop;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Http;

/// <summary>
/// The sandbox's checkout, served by this server only while Shop:Sandbox is on (404 otherwise):
/// GET /checkout/{orderId} shows the order and a PAY button whose form carries a one-time form token
/// made for that page view (only its hash is kept with the order; a new view replaces it), and
/// POST /checkout/{orderId}/pay with that token marks the order paid and issues its purchase token.
/// The pages are plain HTML for the player's browser.
/// </summary>
internal sealed partial class SandboxCheckout(
    IServerStore store, PaymentProviders providers, PurchaseTokens tokens, ShopCatalog catalog, TimeProvider time, ILogger<SandboxCheckout> log)
{
    /// <summary>
    /// The hidden input and the form lookup in PayAsync share this name, so a posted token is found
    /// under the name it was rendered with.
    /// </summary>
    private const string FormTokenField = "formToken";

    public static void Map(WebApplication app)
    {
        app.MapGet("/checkout/{orderId}", (SandboxCheckout checkout, string orderId, CancellationToken ct) => checkout.PageAsync(orderId, ct));
        // The form is not bound as a parameter: PayAsync reads the body itself, so a malformed one
        // still gets a checkout page.
        app.MapPost("/checkout/{orderId}/pay", (SandboxCheckout checkout, HttpRequest request, string orderId) => checkout.PayAsync(request, orderId));
    }

    private async Task<IResult> PageAsync(string orderId, CancellationToken ct)
    {
        if (providers.Sandbox is null)
        {
            return Results.NotFound();
        }
        var order = await SandboxOrderAsync(orderId, ct);
        if (order is null)
        {
            return Page(StatusCodes.Status404NotFound, "No such order", "<p>This checkout has no order with this number.</p>");
        }
        if (order.Status == OrderStatus.Pending)
        {
            var formToken = SessionTokens.NewToken();
            if (await store.SetFormTokenAsync(order.Id, SandboxProvider.ProviderName, SessionTokens.HashOf(formToken), ct))
            {
                // The form's action is relative: from /checkout/A1, "A1/pay" resolves to
                // /checkout/A1/pay. The page gets the token itself, since the stored hash cannot
                // be turned back into it.
                return Page(StatusCodes.Status200OK, "Pay for your order", $"""
                    {OrderLines(order)}
                    <form method="post" action="{Html(order.Id)}/pay">
                    <input type="hidden" name="{FormTokenField}" value="{Html(formToken)}">
                    <button type="submit">PAY</button>
                    </form>
                    """);
            }
            // Paid or cancelled between the two reads: show what it is now.
            order = await SandboxOrderAsync(orderId, ct) ?? order;
        }
        return Settled(order);
    }

    private async Task<IResult> PayAsync(HttpRequest request, string orderId)
    {
        var ct = request.HttpContext.RequestAborted;
        if (providers.Sandbox is null)
        {
            return Results.NotFound();
        }
        // Stays null when the body is not a form or cannot be read; a form without the field gives
        // an empty string. Both are refused below as a missing token.
        string? formToken = null;
        if (request.HasFormContentType)
        {
            try
            {
                var form = await request.ReadFormAsync(ct);
                formToken = form[FormTokenField].ToString();
            }
            catch (InvalidDataException)
            {
                formToken = null;
            }
            catch (BadHttpRequestException)
            {
                formToken = null;
            }
        }
        var order = await SandboxOrderAsync(orderId, ct);
        if (order is null)
        {
            return Page(StatusCodes.Status404NotFound, "No such order", "<p>This checkout has no order with this number.</p>");
        }
        // An overlong token is refused before it is hashed. The order's status still picks the
        // answer: 403 while it is pending, 409 once it is settled.
        if (string.IsNullOrEmpty(formToken) || formToken.Length > SessionTokens.MaxTokenLength)
        {
            return order.Status == OrderStatus.Pending ? Expired(order) : Settled(order);
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Issued before the payment because the store takes it in the same call that marks the
        // order paid. If that call returns false, this token is dropped.
        var token = ShopApi.IssueToken(tokens, order, now);
        if (await store.PayWithFormTokenAsync(order.Id, SandboxProvider.ProviderName, SessionTokens.HashOf(formToken), token, now, ct))
        {
            LogPaid(order.Id);
            return Page(StatusCodes.Status200OK, "Paid", $"""
                {OrderLines(order)}
                <p class="done">Paid. Go back to the game: the coins arrive there.</p>
                """);
        }
        order = await SandboxOrderAsync(orderId, ct) ?? order;
        return order.Status == OrderStatus.Pending ? Expired(order) : Settled(order);
    }

    private async Task<OrderRow?> SandboxOrderAsync(string orderId, CancellationToken ct)
    {
        // An id of 65 characters or more never reaches the store. An order of another provider is
        // treated as absent, so its id gets the same 404 page as an unknown one.
        var order = orderId.Length > 64 ? null : await store.FindOrderAsync(orderId, ct);
        return order?.Provider == SandboxProvider.ProviderName ? order : null;
    }

    // A form whose token is missing, wrong or used: the order is still pending, a new page view pays it.
    private IResult Expired(OrderRow order) => Page(StatusCodes.Status403Forbidden, "This payment form has expired", $"""
        {OrderLines(order)}
        <p>Open <a href="../{Html(order.Id)}">the checkout page</a> again to pay.</p>
        """);

    /// <summary>
    /// Any status except Cancelled gets the paid page, so a new status would need its own case
    /// here.
    /// </summary>
    private IResult Settled(OrderRow order) => order.Status == OrderStatus.Cancelled
        ? Page(StatusCodes.Status409Conflict, "Order cancelled", $"{OrderLines(order)}<p>This order is cancelled and cannot be paid.</p>")
        : Page(StatusCodes.Status409Conflict, "Already paid", $"{OrderLines(order)}<p class=\"done\">This order is paid. Go back to the game.</p>");

    private string OrderLines(OrderRow order)
    {
        // A product that has left the catalog is shown by its id. Coins and price come from the
        // order row, not from the catalog; 12500 coins read as "12,500".
        var name = catalog.Find(order.ProductId)?.Name ?? order.ProductId;
        return $"""
            <p class="product">{Html(name)}: {order.Coins.ToString("N0", CultureInfo.InvariantCulture)} coins</p>
            <p class="price">{Html(order.Price ?? "")} {Html(order.Currency ?? "")}</p>
            <p class="order">Order {Html(order.Id)}</p>
            """;
    }

    /// <summary>
    /// The heading is encoded here but the content goes in as markup, so callers must encode every
    /// value they put into it. The doubled dollar sign keeps the single braces of the CSS literal.
    /// </summary>
    private static IResult Page(int status, string heading, string content) => new HtmlPage(status, $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Sandbox: no money moves</title>
        <style>
        body { font-family: sans-serif; max-width: 32em; margin: 3em auto; padding: 0 1em; }
        .banner { background: #fde68a; padding: .5em 1em; font-weight: bold; }
        button { font-size: 1.4em; padding: .4em 2em; }
        .done { color: #166534; font-weight: bold; }
        </style>
        </head>
        <body>
        <p class="banner">Sandbox: no money moves</p>
        <h1>{{Html(heading)}}</h1>
        {{content}}
        </body>
        </html>
        """);

    private static string Html(string text) => HtmlEncoder.Default.Encode(text);

    [LoggerMessage(Level = LogLevel.Information, Message = "Order {OrderId} paid at the sandbox checkout")]
    private partial void LogPaid(string orderId);

    /// <summary>An HTML answer that no cache keeps, no frame shows and that posts only back to this server.</summary>
    private sealed class HtmlPage(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            response.Headers.CacheControl = "no-store";
            // The policy permits the inline style block and the form's post to this server; a
            // script or image added to the page would be blocked until it is listed here.
            response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            response.Headers.XContentTypeOptions = "nosniff";
            response.Headers["Referrer-Policy"] = "no-referrer";
            // Writing the body starts the response, so the status and headers have to be set
            // before this.
            return response.WriteAsync(html, httpContext.RequestAborted);
        }
    }
}
