/*
 * Turns the shop's HTTP interface into short calls for tests and adds a payment provider whose
 * webhooks a test can sign itself. A test first registers an installation, then orders, pays and
 * reads its pending purchases; the request helpers that carry the installation's header go through
 * As, which builds the request. Helpers that return the raw response leave the verdict to the
 * test, while those that return a value assert the expected status first, so a broken step fails
 * where it happens. SignedTestProvider works only when it is both registered through Register
 * before the server starts and given its secret by SecretSetting.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using RealmReels.Server.Shop;

namespace RealmReels.Server.Tests;

/// <summary>An installation's id and secret, as the game keeps them.</summary>
internal sealed record Installed(string Id, string Secret)
{
    /// <summary>
    /// The id and secret are joined by a colon after the scheme name; tests of refused headers
    /// build broken variants of this same form by hand.
    /// </summary>
    public string Header => $"Installation {Id}:{Secret}";
}

/// <summary>The shop's requests as the game and the player's browser send them.</summary>
internal static partial class ShopCalls
{
    /// <summary>
    /// Passed to StartAsync on each start that needs the sandbox, since a restart does not carry
    /// over the settings of the start before.
    /// </summary>
    public const string Sandbox = "--Shop:Sandbox=true";

    /// <summary>
    /// The secret is read from the creation answer, so the caller must keep the returned record to
    /// make further shop requests.
    /// </summary>
    public static async Task<Installed> Install(this HttpClient client)
    {
        var answer = await client.PostAsJsonAsync("/v1/installations", new { });
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        var json = await answer.Json();
        return new Installed(json.GetProperty("installationId").GetString()!, json.GetProperty("secret").GetString()!);
    }

    /// <summary>
    /// A null installation or session leaves its header out altogether, which differs from sending
    /// an empty one. The response comes back unchecked, so refusals can be tested too.
    /// </summary>
    public static Task<HttpResponseMessage> As(this HttpClient client, Installed? installation, HttpMethod method, string path, object? body = null, string? accountSession = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (installation is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", installation.Header);
        }
        if (accountSession is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Account-Session", accountSession);
        }
        // A string goes out exactly as written, so a test can send malformed JSON; other objects
        // are serialized, and null sends no content.
        if (body is string text)
        {
            request.Content = new StringContent(text, Encoding.UTF8, "application/json");
        }
        else if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }
        return client.SendAsync(request);
    }

    /// <summary>
    /// Returns the raw answer for tests that expect a refusal; Ordered is the variant that insists
    /// on 201 and hands back the id.
    /// </summary>
    public static Task<HttpResponseMessage> Order(this HttpClient client, Installed installation, string productId, string? accountSession = null) =>
        client.As(installation, HttpMethod.Post, "/v1/orders", new { productId }, accountSession);

    /// <summary>Orders a product and returns the new order's id.</summary>
    public static async Task<string> Ordered(this HttpClient client, Installed installation, string productId)
    {
        var answer = await client.Order(installation, productId);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Json()).GetProperty("orderId").GetString()!;
    }

    /// <summary>Opens the sandbox checkout page and returns the form token of its PAY button.</summary>
    public static async Task<string> FormToken(this HttpClient client, string orderId)
    {
        var page = await client.GetAsync($"/checkout/{orderId}");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        // Group 1 is the text between the quotes of the value attribute. A page without the field
        // throws here instead of passing an empty token on to the pay request.
        return FormTokenPattern().Match(html) is { Success: true } match ? match.Groups[1].Value : throw new InvalidOperationException("no form token on the page");
    }

    public static Task<HttpResponseMessage> PayForm(this HttpClient client, string orderId, string? formToken)
    {
        // Null posts a form with no formToken field, while an empty string posts the field with an
        // empty value; these are two separate cases for the server.
        var fields = formToken is null ? [] : new Dictionary<string, string> { ["formToken"] = formToken };
        return client.PostAsync($"/checkout/{orderId}/pay", new FormUrlEncodedContent(fields));
    }

    /// <summary>Pays an order at the sandbox checkout as the player does: open the page, press PAY.</summary>
    public static async Task PaySandbox(this HttpClient client, string orderId)
    {
        // The inner call opens a fresh page first, because a newer page view replaces the form
        // token of an earlier one. A token the test took before this call is therefore no longer
        // good.
        var paid = await client.PayForm(orderId, await client.FormToken(orderId));
        Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
    }

    /// <summary>The pending purchases' (order id, token), in the answer's order.</summary>
    public static async Task<List<(string OrderId, string Token)>> Pending(this HttpClient client, Installed installation)
    {
        var answer = await client.As(installation, HttpMethod.Get, "/v1/purchases/pending");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return [.. (await answer.Json()).GetProperty("purchases").EnumerateArray()
            .Select(p => (p.GetProperty("orderId").GetString()!, p.GetProperty("token").GetString()!))];
    }

    /// <summary>The payload of a token whose signature holds under the server's published key; fails otherwise.</summary>
    public static async Task<JsonElement> VerifiedPayload(this HttpClient client, string token)
    {
        // The token is two base64url parts joined by a dot: the JSON payload and its signature.
        // The signature covers the decoded payload bytes, not their base64url text, and is the
        // fixed-size r and s pair rather than a DER structure; verifying with another format would
        // fail.
        using var key = ECDsa.Create();
        key.ImportFromPem(await client.GetStringAsync("/v1/shop/key"));
        var parts = token.Split('.');
        Assert.Equal(2, parts.Length);
        var payload = FromBase64Url(parts[0]);
        Assert.True(key.VerifyData(payload, FromBase64Url(parts[1]), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation),
            "the token's signature does not hold");
        return JsonDocument.Parse(payload).RootElement;
    }

    public static byte[] FromBase64Url(string text)
    {
        // Convert accepts only the standard alphabet with padding, so both are restored. A
        // 43-character text has remainder 3 and gets one '='; with 44 characters the outer modulo
        // turns 4 into 0 and nothing is added.
        var padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded.PadRight(padded.Length + ((4 - (padded.Length % 4)) % 4), '='));
    }

    /// <summary>
    /// Matches only when the value attribute directly follows the name attribute, so a change in
    /// the page's markup order breaks FormToken.
    /// </summary>
    [GeneratedRegex("name=\"formToken\" value=\"([^\"]+)\"")]
    private static partial Regex FormTokenPattern();
}

/// <summary>
/// A payment provider for tests only, named "signed": its checkout is an address nobody visits and
/// its webhook calls are JSON events signed with HMAC-SHA256 of the body under
/// Shop:Providers:signed:WebhookSecret, in the header "X-Signature: sha256=&lt;hex&gt;".
/// </summary>
internal sealed class SignedTestProvider(IOptions<ShopSettings> options) : IPaymentProvider
{
    /// <summary>
    /// The name is also part of the webhook route and of the settings key below, so the three stay
    /// in step through this constant.
    /// </summary>
    public const string ProviderName = "signed";
    public const string Secret = "whsec-test-0123456789";
    public const string Select = "--Shop:Provider=" + ProviderName;
    public const string SecretSetting = "--Shop:Providers:" + ProviderName + ":WebhookSecret=" + Secret;

    /// <summary>
    /// Assign this to the test's Services before StartAsync, which hands it to the server being
    /// started.
    /// </summary>
    public static readonly Action<IServiceCollection> Register = services => services.AddSingleton<IPaymentProvider, SignedTestProvider>();

    public string Name => ProviderName;

    /// <summary>
    /// Without SecretSetting the provider is registered yet disabled, because there would be no key
    /// to check a webhook with.
    /// </summary>
    public bool Enabled => !string.IsNullOrEmpty(SecretOf(options.Value));

    /// <summary>
    /// Address and reference are derived from the order id alone, so no network call is made; order
    /// "x" gets the reference "ref-x".
    /// </summary>
    public Task<Checkout> CreateCheckoutAsync(CheckoutRequest request, CancellationToken ct) =>
        Task.FromResult(new Checkout("https://pay.invalid/checkout/" + request.Order.Id, "ref-" + request.Order.Id));

    /// <summary>
    /// Gives null for a call that does not prove its origin, and an event only after the signature
    /// over the raw body has been checked.
    /// </summary>
    public PaymentEvent? VerifyWebhook(IHeaderDictionary headers, ReadOnlySpan<byte> body)
    {
        var secret = SecretOf(options.Value);
        var header = headers["X-Signature"].ToString();
        if (secret is null || !header.StartsWith("sha256=", StringComparison.Ordinal))
        {
            return null;
        }
        byte[] signature;
        try
        {
            // An odd number of digits or a character that is not hexadecimal throws
            // FormatException, which counts as a bad signature.
            signature = Convert.FromHexString(header["sha256=".Length..]);
        }
        catch (FormatException)
        {
            return null;
        }
        // The comparison takes no shortcut at the first differing byte, and a signature of another
        // length gives false. It runs before the JSON is parsed, so unsigned content is not
        // interpreted.
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body), signature))
        {
            return null;
        }
        var json = JsonDocument.Parse(body.ToArray()).RootElement;
        // Any type other than "payment.succeeded" still yields an event, but one marked as not
        // succeeded.
        return new PaymentEvent(json.GetProperty("id").GetString()!, json.GetProperty("orderId").GetString()!,
            json.GetProperty("type").GetString() == "payment.succeeded", json.GetProperty("amount").GetString()!, json.GetProperty("currency").GetString()!);
    }

    /// <summary>Sends an event as the provider does, signed with <paramref name="secret"/>.</summary>
    public static Task<HttpResponseMessage> Send(HttpClient client, string eventId, string orderId, string amount, string currency,
        string type = "payment.succeeded", string? secret = Secret, Func<string, string>? tamper = null)
    {
        // The signature below is computed over this text, while tamper changes only what is sent,
        // so a tampered call carries a signature that belongs to another body.
        var body = JsonSerializer.Serialize(new { id = eventId, type, orderId, amount, currency });
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/payments/{ProviderName}/webhook")
        {
            Content = new StringContent(tamper?.Invoke(body) ?? body, Encoding.UTF8, "application/json"),
        };
        // Null sends no signature header; a different secret sends a well-formed signature that
        // does not match.
        if (secret is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Signature",
                "sha256=" + Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(body))));
        }
        return client.SendAsync(request);
    }

    /// <summary>
    /// A missing provider section and an empty secret both become null, so callers have one case to
    /// test.
    /// </summary>
    private static string? SecretOf(ShopSettings settings) =>
        settings.Providers.GetValueOrDefault(ProviderName)?.WebhookSecret is { Length: > 0 } s ? s : null;
}
