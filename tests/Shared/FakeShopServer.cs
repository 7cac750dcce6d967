/*
 * Plays the shop backend for tests by routing each request through one method, Answer, whichever
 * way it came in: SendAsync for in-process clients or Serve for the loopback listener. Both first
 * call Arrive, which logs the request and blocks while a test holds it, and only then take the
 * lock under which orders and installations are read and changed. An order starts pending, becomes
 * paid through the checkout form or PayDirectly, which also give it a signed token, and becomes
 * acknowledged through the ack request. Test helpers such as CreateOrder and TokenOf work on the
 * same dictionaries under the same lock, so they can be mixed with real requests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace RealmReels.Tests.Shared;

/// <summary>
/// The shop's side of the game server as far as the game sees it, in memory: installations, the
/// listing, orders with the sandbox checkout page and its PAY form, signed purchase tokens, pending
/// purchases, acknowledgements and the deal's period. It answers as an <see cref="HttpMessageHandler"/>
/// (headless tests) and behind a loopback listener (<see cref="Listen"/>, tests of the real program).
/// Tests can make it misbehave: redeliver acknowledged purchases, hand out injected tokens, refuse
/// acknowledgements for a while, or hold every request until released.
/// </summary>
public sealed partial class FakeShopServer : HttpMessageHandler
{
    /// <summary>
    /// Prices are text because the listing sends them as they stand. The deal is not among the
    /// packs, so code that looks a product up here must handle DealId separately.
    /// </summary>
    public static readonly (string Id, long Coins, string Price, string Name)[] Packs =
    [
        ("coin_1m", 1_000_000, "0.99", "Pile of coins"),
        ("coin_3m", 3_000_000, "2.99", "Bag of coins"),
        ("coin_8m", 8_000_000, "6.99", "Sack of coins"),
        ("coin_20m", 20_000_000, "14.99", "Chest of coins"),
        ("coin_50m", 50_000_000, "34.99", "Vault of coins"),
        ("coin_200m", 200_000_000, "99.99", "Mountain of coins"),
        ("coin_500m", 500_000_000, "199.99", "Treasury of coins"),
    ];

    public const string DealId = "deal_offer";
    public const long DealCoins = 2_000_000;

    /// <summary>
    /// The web defaults write camelCase names, so PendingEntry.OrderId goes out as orderId,
    /// matching the anonymous objects used for the other replies.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// Guards installations, orders, the fields of every order and the writes to Acknowledgements.
    /// The log and the hold events stay outside it, because a held request must wait without owning
    /// this lock.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, string> installations = new();
    private readonly Dictionary<string, Order> orders = new();
    private readonly ConcurrentQueue<string> log = new();
    /// <summary>
    /// Set means requests pass. It starts set, so nothing waits until Hold resets it.
    /// </summary>
    private readonly ManualResetEventSlim open = new(true);
    /// <summary>
    /// One event per held prefix. Releasing a prefix sets its event but keeps the entry, so holding
    /// the same prefix again resets the existing one.
    /// </summary>
    private readonly ConcurrentDictionary<string, ManualResetEventSlim> gates = new();
    private int failAcks;

    public FakeShopServer(Uri? address = null)
    {
        // The default address only serves to build checkout links for in-process clients; nothing
        // listens there. It ends in a slash, which the relative "checkout/..." links need to
        // resolve below the root.
        Address = address ?? new Uri("http://127.0.0.1:5999/");
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    }

    /// <summary>
    /// Listen replaces it with the address it really bound, so checkout links made before that call
    /// still carry the earlier address.
    /// </summary>
    public Uri Address { get; private set; }

    /// <summary>The signing key of the tokens.</summary>
    public ECDsa Key { get; }

    public string PublicKeyPem => Key.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// Sent to the game in the listing. When false, every checkout page and PAY post answers 404 as
    /// well.
    /// </summary>
    public bool Sandbox { get; set; } = true;

    /// <summary>Whether the deal may be ordered (the server's copy of the period).</summary>
    public bool DealWorking { get; set; } = true;

    /// <summary>Pending purchases also list acknowledged orders: a purchase delivered again and again.</summary>
    public bool Redeliver { get; set; }

    /// <summary>Tokens handed out by every pending list, whoever asks.</summary>
    public List<PendingEntry> Injected { get; } = new();

    /// <summary>Every request answered, "METHOD /path".</summary>
    public IReadOnlyList<string> Requests => log.ToArray();

    /// <summary>Requests that arrived whose "METHOD /path" starts with the text.</summary>
    public int Count(string prefix) => log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Counts refused orders too, since POST /v1/orders stores the order before checking its
    /// product, and those made by CreateOrder.
    /// </summary>
    public int OrdersMade
    {
        get
        {
            lock (gate)
            {
                return orders.Count;
            }
        }
    }

    /// <summary>
    /// Goes up for each acknowledgement answered with 200, repeated ones included. Those refused
    /// through FailAcks or sent for an unknown order do not count.
    /// </summary>
    public int Acknowledgements { get; private set; }

    public sealed record PendingEntry(string OrderId, string ProductId, long Coins, string Token);

    /// <summary>
    /// Status runs pending, paid, acknowledged, or ends as cancelled when the order is refused.
    /// Token stays null until payment; FormToken is set only between serving a checkout page and
    /// its accepted PAY post. Read and change the fields with the lock held.
    /// </summary>
    private sealed class Order
    {
        public string Id = "";
        public string Installation = "";
        public string Product = "";
        public long Coins;
        public string Status = "pending";
        public string? Token;
        public string? FormToken;
    }

    /// <summary>A handler that forwards to this server and leaves it alone when its client is disposed.</summary>
    public HttpMessageHandler Client() => new Forwarder(this);

    /// <summary>
    /// Disposing an HttpClient disposes its handler. This wrapper takes that call without passing
    /// it on, so one client can go while the server and its state serve the next.
    /// </summary>
    private sealed class Forwarder(FakeShopServer server) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            server.SendAsync(request, cancellationToken);
    }

    /// <summary>The next <paramref name="count"/> acknowledgements answer 503.</summary>
    public void FailAcks(int count) => Interlocked.Exchange(ref failAcks, count);

    /// <summary>Holds every request until <see cref="Release"/>.</summary>
    public void Hold() => open.Reset();

    public void Release() => open.Set();

    /// <summary>Holds the requests "METHOD /path..." that start so, until <see cref="ReleaseRequests"/>.</summary>
    public void HoldRequests(string prefix) => gates.GetOrAdd(prefix, _ => new ManualResetEventSlim(true)).Reset();

    public void ReleaseRequests(string prefix)
    {
        // Needs the exact text given to HoldRequests; any other text finds no event and does
        // nothing. The local gate is that event, not the lock field of the same name.
        if (gates.TryGetValue(prefix, out var gate))
        {
            gate.Set();
        }
    }

    // Logs the request as it arrives, then waits while it is held.
    private void Arrive(string method, string path, CancellationToken cancellation)
    {
        var line = method + " " + path;
        // Logged before any waiting, so a test can see through Count that a request has arrived
        // while it is still held.
        log.Enqueue(line);
        open.Wait(cancellation);
        // A request waits on every prefix it matches: "POST /v1/orders" is held by both "POST
        // /v1/" and "POST /v1/orders", and passes once both are released.
        foreach (var (prefix, gate) in gates)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                gate.Wait(cancellation);
            }
        }
    }

    /// <summary>A token over the payload, signed with <paramref name="key"/> (the server's when null).</summary>
    public string Sign(string orderId, string installationId, string productId, long coins, ECDsa? key = null)
    {
        // The issue time is fixed, so the same order always gives the same payload; the signature
        // still differs between calls because ECDSA signing is normally randomised.
        var payload = JsonSerializer.SerializeToUtf8Bytes(new { orderId, installationId, productId, coins, issuedAt = "2026-03-01T10:00:00Z" }, Json);
        // Signs the raw JSON bytes, not their base64 text. The fixed-field format is r followed by
        // s, 32 bytes each on P-256, so the signature is 64 bytes and 86 characters once encoded.
        var signature = (key ?? Key).SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return B64(payload) + "." + B64(signature);
    }

    /// <summary>The order's token once paid.</summary>
    public string? TokenOf(string orderId)
    {
        lock (gate)
        {
            return orders.TryGetValue(orderId, out var o) ? o.Token : null;
        }
    }

    /// <summary>
    /// Null when no order has this id.
    /// </summary>
    public string? StatusOf(string orderId)
    {
        lock (gate)
        {
            return orders.TryGetValue(orderId, out var o) ? o.Status : null;
        }
    }

    /// <summary>Registers an installation as POST /v1/installations does; returns its id and secret.</summary>
    public (string Id, string Secret) RegisterInstallation()
    {
        lock (gate)
        {
            var id = Guid.NewGuid().ToString();
            var secret = B64(RandomNumberGenerator.GetBytes(32));
            installations[id] = secret;
            return (id, secret);
        }
    }

    /// <summary>Makes a pending order of a pack for the installation, as POST /v1/orders does; returns its id.</summary>
    public string CreateOrder(string installationId, string productId)
    {
        lock (gate)
        {
            // First throws for a product that is not a pack, and that includes DealId; a deal
            // order has to go through POST /v1/orders.
            var order = new Order { Id = Guid.NewGuid().ToString(), Installation = installationId, Product = productId, Coins = Packs.First(p => p.Id == productId).Coins };
            orders[order.Id] = order;
            return order.Id;
        }
    }

    /// <summary>Marks the order paid and issues its token, as the checkout's PAY does.</summary>
    public string PayDirectly(string orderId)
    {
        lock (gate)
        {
            // An unknown id throws. The status becomes paid whatever it was, so an acknowledged
            // order shows up in the pending list again, with the token it already had, because a
            // token is only signed when there is none.
            var o = orders[orderId];
            o.Status = "paid";
            o.Token ??= Sign(o.Id, o.Installation, o.Product, o.Coins);
            return o.Token;
        }
    }

    /// <summary>The browser's part: fetches the checkout page, reads its PAY form and posts it. Returns the page's text.</summary>
    public static string PlayBrowser(HttpMessageInvoker http, Uri checkout)
    {
        using var get = new HttpRequestMessage(HttpMethod.Get, checkout);
        using var page = http.SendAsync(get, CancellationToken.None).GetAwaiter().GetResult();
        var html = page.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(page.IsSuccessStatusCode, "the checkout page: " + page.StatusCode);
        var form = FormPattern().Match(html);
        Assert.True(form.Success, "no PAY form on the checkout page: " + html);
        // The form's action is a path such as /checkout/ID/pay, so it is resolved against the
        // checkout address to get the host and port.
        var action = new Uri(checkout, WebUtility.HtmlDecode(form.Groups["action"].Value));
        // The names and values were HTML-encoded in the page and must be decoded before
        // FormUrlEncodedContent encodes them for the post. Two fields of the same name would throw
        // here.
        var fields = FieldPattern().Matches(html).ToDictionary(m => WebUtility.HtmlDecode(m.Groups["name"].Value), m => WebUtility.HtmlDecode(m.Groups["value"].Value));
        using var post = new HttpRequestMessage(HttpMethod.Post, action) { Content = new FormUrlEncodedContent(fields) };
        using var paid = http.SendAsync(post, CancellationToken.None).GetAwaiter().GetResult();
        Assert.True(paid.IsSuccessStatusCode, "PAY: " + paid.StatusCode);
        // This is the page as shown before paying, not the answer to the post.
        return html;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Arrive blocks its thread while a request is held, so it runs on the pool; otherwise the
        // caller of SendAsync would be stuck before it even got its task. Cancelling ends the
        // wait, leaving the request logged but not answered.
        await Task.Run(() => Arrive(request.Method.Method, request.RequestUri!.AbsolutePath, cancellationToken), cancellationToken).ConfigureAwait(false);
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        var (status, type, text) = Answer(request.Method.Method, request.RequestUri!.AbsolutePath, request.Headers.Authorization?.ToString(), body);
        return new HttpResponseMessage(status) { Content = new StringContent(text, Encoding.UTF8, type) };
    }

    /// <summary>Answers on a loopback port through an HTTP listener until disposed; returns the address.</summary>
    public Uri Listen()
    {
        // Picks random ports from 20000 to 39999 until one is free. Attempts 0 to 19 swallow a
        // failed start and try again; a failure on attempt 20, the 21st, reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            var port = 20000 + Random.Shared.Next(20000);
            var listener = new HttpListener();
            var prefix = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                continue;
            }
            // Set before requests are served, because the checkout addresses in order replies are
            // built from it.
            Address = new Uri(prefix);
            this.listener = listener;
            _ = Task.Run(() => Serve(listener));
            return Address;
        }
    }

    /// <summary>
    /// Null unless Listen has been called; kept so that Dispose can close it.
    /// </summary>
    private HttpListener? listener;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Opens every hold first, so that requests still waiting can finish instead of
            // blocking their pool threads for good.
            open.Set();
            foreach (var g in gates.Values)
            {
                g.Set();
            }
            // Closing makes the pending GetContextAsync throw, which is how the Serve loop ends.
            listener?.Close();
        }
        base.Dispose(disposing);
    }

    private async Task Serve(HttpListener http)
    {
        while (http.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await http.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Each request runs on its own task, so a held one does not stop the loop from
            // accepting the next.
            _ = Task.Run(() =>
            {
                // A client that hung up or a listener closed meanwhile ends only this request; the
                // test that caused it has nothing to learn from the exception.
                try
                {
                    Arrive(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, CancellationToken.None);
                    using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                    var body = reader.ReadToEnd();
                    var (status, type, text) = Answer(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.Headers["Authorization"], body);
                    var bytes = Encoding.UTF8.GetBytes(text);
                    context.Response.StatusCode = (int)status;
                    context.Response.ContentType = type + "; charset=utf-8";
                    context.Response.OutputStream.Write(bytes);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
                {
                }
            });
        }
    }

    /// <summary>
    /// Returns status, media type and body text. The whole answer is made under the lock, so
    /// requests take effect one at a time. The order of the checks matters: registration, listing,
    /// key and checkout come before the authorization check, and everything after it needs an
    /// installation, so an unknown path without one gives 401 rather than 404.
    /// </summary>
    private (HttpStatusCode, string, string) Answer(string method, string path, string? authorization, string body)
    {
        lock (gate)
        {
            if (method == "POST" && path == "/v1/installations")
            {
                var id = Guid.NewGuid().ToString();
                var secret = B64(RandomNumberGenerator.GetBytes(32));
                installations[id] = secret;
                return Reply(HttpStatusCode.Created, new { installationId = id, secret });
            }
            if (method == "GET" && path == "/v1/shop")
            {
                // The cast to object lets the deal, whose anonymous type has an extra deal
                // property, join the same sequence; the serializer then writes each element by its
                // runtime type.
                var products = Packs.Select(p => (object)new { id = p.Id, coins = p.Coins, price = p.Price, currency = "USD", name = p.Name })
                    .Append(new { id = DealId, coins = DealCoins, price = "1.99", currency = "USD", name = "Special offer", deal = true });
                return Reply(HttpStatusCode.OK, new { sandbox = Sandbox, products });
            }
            if (method == "GET" && path == "/v1/shop/key")
            {
                return (HttpStatusCode.OK, "text/plain", PublicKeyPem);
            }
            if (path.StartsWith("/checkout/", StringComparison.Ordinal))
            {
                return Checkout(method, path, body);
            }
            if (Installation(authorization) is not { } installation)
            {
                return Problem(HttpStatusCode.Unauthorized, "unauthorized");
            }
            if (method == "POST" && path == "/v1/orders")
            {
                var productId = JsonDocument.Parse(body).RootElement.GetProperty("productId").GetString() ?? "";
                var order = new Order { Id = Guid.NewGuid().ToString(), Installation = installation, Product = productId };
                // Stored before the checks, so a refused order stays behind as cancelled and is
                // counted by OrdersMade.
                orders[order.Id] = order;
                // With no match this is the default tuple, whose Id is null. That is the case for
                // an unknown product and also for the deal, hence the extra DealId tests below.
                var pack = Packs.FirstOrDefault(p => p.Id == productId);
                if (pack.Id is null && productId != DealId)
                {
                    order.Status = "cancelled";
                    return Problem(HttpStatusCode.BadRequest, "unknown_product");
                }
                if (productId == DealId && !DealWorking)
                {
                    order.Status = "cancelled";
                    return Problem(HttpStatusCode.Conflict, "deal_ended");
                }
                order.Coins = pack.Id is null ? DealCoins : pack.Coins;
                return Reply(HttpStatusCode.Created, new { orderId = order.Id, status = "pending", checkoutAddress = new Uri(Address, "checkout/" + order.Id).AbsoluteUri });
            }
            if (method == "GET" && path.StartsWith("/v1/orders/", StringComparison.Ordinal))
            {
                // Another installation's order answers just like a missing one.
                if (!orders.TryGetValue(path["/v1/orders/".Length..], out var o) || o.Installation != installation)
                {
                    return Problem(HttpStatusCode.NotFound, "not_found");
                }
                return Reply(HttpStatusCode.OK, new { orderId = o.Id, productId = o.Product, status = o.Status, token = o.Token });
            }
            if (method == "GET" && path == "/v1/purchases/pending")
            {
                // Paid and acknowledged orders have a token, so the null-forgiving mark holds.
                // Injected entries are added without looking at the installation.
                var list = orders.Values.Where(o => o.Installation == installation && (o.Status == "paid" || (Redeliver && o.Status == "acknowledged")))
                    .Select(o => new PendingEntry(o.Id, o.Product, o.Coins, o.Token!)).Concat(Injected).ToList();
                return Reply(HttpStatusCode.OK, new { purchases = list });
            }
            var ack = AckPattern().Match(path);
            if (method == "POST" && ack.Success)
            {
                // Counts down before the order is looked up, so a refused acknowledgement leaves
                // the order as it was. After FailAcks(2) the counter goes to 1 and 0, both
                // refused, then to -1, which passes, as do all later ones.
                if (Interlocked.Decrement(ref failAcks) >= 0)
                {
                    return Problem(HttpStatusCode.ServiceUnavailable, "shop_unavailable");
                }
                // An order without a token has not been paid, so it cannot be acknowledged.
                if (!orders.TryGetValue(ack.Groups["id"].Value, out var o) || o.Installation != installation || o.Token is null)
                {
                    return Problem(HttpStatusCode.NotFound, "not_found");
                }
                Acknowledgements++;
                // Must be read before the status changes; it tells a first acknowledgement from a
                // repeated one, which also succeeds.
                var first = o.Status != "acknowledged";
                o.Status = "acknowledged";
                return Reply(HttpStatusCode.OK, new { status = first ? "acknowledged" : "already_acknowledged" });
            }
            if (method == "GET" && path == "/v1/deal")
            {
                // The working flag alone decides whether the deal can be ordered; the end time is
                // fixed and compared with nothing here.
                return Reply(HttpStatusCode.OK, new { productId = DealId, coins = DealCoins, working = DealWorking, endsAt = "2026-03-01T13:00:00Z" });
            }
            return Problem(HttpStatusCode.NotFound, "not_found");
        }
    }

    /// <summary>
    /// Serves the page and takes its PAY form without an installation: the order id in the path is
    /// enough. Answer calls it with the lock held.
    /// </summary>
    private (HttpStatusCode, string, string) Checkout(string method, string path, string body)
    {
        if (!Sandbox)
        {
            return Problem(HttpStatusCode.NotFound, "not_found");
        }
        // "/checkout/ID" gives one part and "/checkout/ID/pay" gives two, which tells the page
        // from the post.
        var parts = path["/checkout/".Length..].Split('/');
        if (!orders.TryGetValue(parts[0], out var order))
        {
            return Problem(HttpStatusCode.NotFound, "not_found");
        }
        if (method == "GET" && parts.Length == 1)
        {
            // Each view of the page issues a new form token, so a form from an earlier view is
            // refused.
            order.FormToken = B64(RandomNumberGenerator.GetBytes(16));
            var html = "<html><body><h1>Sandbox: no money moves</h1><p>" + WebUtility.HtmlEncode(order.Product) + "</p>"
                + "<form method=\"post\" action=\"/checkout/" + order.Id + "/pay\"><input type=\"hidden\" name=\"formToken\" value=\"" + order.FormToken + "\">"
                + "<button type=\"submit\">PAY</button></form></body></html>";
            return (HttpStatusCode.OK, "text/html", html);
        }
        if (method == "POST" && parts.Length == 2 && parts[1] == "pay")
        {
            // Splitting on "=" must give exactly two parts. That works for form tokens because B64
            // strips the padding, leaving no "=" in the value.
            var sent = body.Split('&').Select(f => f.Split('=')).Where(f => f.Length == 2 && f[0] == "formToken").Select(f => WebUtility.UrlDecode(f[1])).FirstOrDefault();
            if (order.FormToken is null || sent != order.FormToken)
            {
                return Problem(HttpStatusCode.BadRequest, "bad_form");
            }
            // A form token works once; posting the same form again answers 400.
            order.FormToken = null;
            // An order that is already paid or acknowledged keeps its status and token, though the
            // page still says it is paid.
            if (order.Status == "pending")
            {
                order.Status = "paid";
                order.Token = Sign(order.Id, order.Installation, order.Product, order.Coins);
            }
            return (HttpStatusCode.OK, "text/html", "<html><body>Paid.</body></html>");
        }
        return Problem(HttpStatusCode.NotFound, "not_found");
    }

    /// <summary>
    /// Returns the installation id from a header of the form "Installation ID:SECRET", or null when
    /// the header, the id or the secret does not match. Call it with the lock held.
    /// </summary>
    private string? Installation(string? authorization)
    {
        const string scheme = "Installation ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.Ordinal))
        {
            return null;
        }
        var value = authorization[scheme.Length..];
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        // IndexOf gives -1 without a colon and 0 for an empty id; both are turned down before the
        // lookup.
        return colon > 0 && installations.TryGetValue(value[..colon], out var secret) && secret == value[(colon + 1)..] ? value[..colon] : null;
    }

    private static (HttpStatusCode, string, string) Reply(HttpStatusCode status, object value) =>
        (status, "application/json", JsonSerializer.Serialize(value, Json));

    /// <summary>
    /// The kind doubles as the title, and the status is repeated in the body as a number, for
    /// example 409 for deal_ended.
    /// </summary>
    private static (HttpStatusCode, string, string) Problem(HttpStatusCode status, string kind) =>
        (status, "application/problem+json", JsonSerializer.Serialize(new { title = kind, status = (int)status, kind }, Json));

    /// <summary>
    /// Base64url without padding: the bytes FB FF encode to "+/8=" and come out as "-_8". The
    /// result has no ".", which lets Sign use one as separator, and needs no escaping in a form.
    /// </summary>
    public static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [GeneratedRegex("<form[^>]*action=\"(?<action>[^\"]+)\"", RegexOptions.IgnoreCase)]
    private static partial Regex FormPattern();

    /// <summary>
    /// Expects name before value within the tag, as Checkout writes them. The value may be empty,
    /// the name may not.
    /// </summary>
    [GeneratedRegex("<input[^>]*name=\"(?<name>[^\"]+)\"[^>]*value=\"(?<value>[^\"]*)\"", RegexOptions.IgnoreCase)]
    private static partial Regex FieldPattern();

    /// <summary>
    /// The id is exactly one path segment: "/v1/purchases/abc/ack" gives "abc", and a further slash
    /// means no match.
    /// </summary>
    [GeneratedRegex("^/v1/purchases/(?<id>[^/]+)/ack$")]
    private static partial Regex AckPattern();
}
