/*
 * Checks the coin shop from the outside, over HTTP against a running server, and looks into the
 * database where an answer alone would not prove what was stored. The tests sit in an abstract
 * class and run once per nested class, each of which names a storage engine. xUnit makes a new
 * instance for each test, so the database, manual clock and log of the base class belong to one
 * test. Within a test StartAsync may be called again: it stops the old server and starts a new one
 * on the same database and clock, which is how restarts and changed settings are tried. The
 * returned client must then replace the old one.
 */
using System.Net;
using RealmReels.Server.Accounts;

namespace RealmReels.Server.Tests;

/// <summary>The coin shop: installations, orders, the sandbox checkout, purchase tokens and their acknowledgement.</summary>
public abstract class ShopTests : ServerTest
{
    /// <summary>
    /// xUnit runs only concrete classes, so the inherited tests run here and in the sibling class
    /// but not in the abstract class itself.
    /// </summary>
    public sealed class OnSqlite : ShopTests
    {
        protected override string Engine => "sqlite";
    }

    /// <summary>
    /// The engine name is handed to TestStorage when the first server of the test starts.
    /// </summary>
    public sealed class OnPostgres : ShopTests
    {
        protected override string Engine => "postgresql";
    }

    /// <summary>
    /// Paired by index with PackCoins, in the order the shop must list them: index 2 is coin_8m and
    /// 8,000,000. A new pack needs an entry at the same place in both.
    /// </summary>
    private static readonly string[] PackIds = ["coin_1m", "coin_3m", "coin_8m", "coin_20m", "coin_50m", "coin_200m", "coin_500m"];
    private static readonly long[] PackCoins = [1_000_000, 3_000_000, 8_000_000, 20_000_000, 50_000_000, 200_000_000, 500_000_000];

    /// <summary>
    /// Overrides one pack in full and renames the deal, then checks that the other packs keep their
    /// defaults. SkippableFact allows a test to be reported as skipped instead of failed.
    /// </summary>
    [SkippableFact]
    public async Task The_shop_lists_the_seven_packs_in_table_order_then_the_deal_priced_by_the_settings()
    {
        var client = await StartAsync(ShopCalls.Sandbox, "--Shop:Products:coin_8m:Price=7.49", "--Shop:Products:coin_8m:Currency=eur",
            "--Shop:Products:coin_8m:Name=Big sack", "--Deal:ProductId=weekend_deal", "--Deal:Coins=2500000", "--Shop:Products:weekend_deal:Price=3.00");
        var shop = await (await client.GetAsync("/v1/shop")).Json();
        Assert.True(shop.GetProperty("sandbox").GetBoolean());
        var products = shop.GetProperty("products").EnumerateArray().ToList();
        // Compares whole sequences, so a missing, extra or misplaced product fails: seven packs,
        // then the deal at index 7.
        Assert.Equal([.. PackIds, "weekend_deal"], products.Select(p => p.GetProperty("id").GetString()));
        Assert.Equal([.. PackCoins, 2_500_000], products.Select(p => p.GetProperty("coins").GetInt64()));
        // Index 2 is the overridden pack. Its currency was configured as "eur" and must come out
        // in upper case.
        Assert.Equal(("7.49", "EUR", "Big sack"), (products[2].GetProperty("price").GetString(), products[2].GetProperty("currency").GetString(), products[2].GetProperty("name").GetString()));
        // Index 0 was not configured, so it shows the built-in price, currency and name.
        Assert.Equal(("0.99", "USD", "Pile of coins"), (products[0].GetProperty("price").GetString(), products[0].GetProperty("currency").GetString(), products[0].GetProperty("name").GetString()));
        Assert.Equal("3.00", products[7].GetProperty("price").GetString());
        // On ordinary packs the deal property must be absent altogether, not merely false.
        Assert.All(products[..7], p => Assert.False(p.TryGetProperty("deal", out _)));
        Assert.True(products[7].GetProperty("deal").GetBoolean());

        // The restart passes no settings, which shows that the sandbox is off unless it is asked
        // for.
        client = await StartAsync();
        Assert.False((await (await client.GetAsync("/v1/shop")).Json()).GetProperty("sandbox").GetBoolean());
    }

    /// <summary>
    /// Sends each route every wrong header and then checks that none of the refused requests left
    /// an order behind.
    /// </summary>
    [SkippableFact]
    public async Task An_installation_is_stored_by_its_secret_hash_and_every_shop_route_refuses_a_wrong_header()
    {
        var client = await StartAsync(ShopCalls.Sandbox);
        var installed = await client.Install();
        Assert.True(Guid.TryParseExact(installed.Id, "D", out _), installed.Id);
        // The secret decodes to 32 bytes, that is 256 bits.
        Assert.Equal(32, ShopCalls.FromBase64Url(installed.Secret).Length);
        // The row holds the hash where the client holds the secret, so reading the table does not
        // give a usable header.
        var row = Assert.Single(await Storage.RowsAsync("SELECT id, secret_hash FROM installations"));
        Assert.Equal(new[] { installed.Id, SessionTokens.HashOf(installed.Secret) }, row);
        // A second valid installation makes it possible to pair a real id with a real secret of
        // someone else.
        var other = await client.Install();
        var orderId = await client.Ordered(installed, "coin_1m");

        // The order id in these paths exists and belongs to the installation, so a 401 can only
        // come from the header and not from a missing order.
        var routes = new (HttpMethod Method, string Path, string? Body)[]
        {
            (HttpMethod.Post, "/v1/orders", """{"productId":"coin_1m"}"""),
            (HttpMethod.Get, $"/v1/orders/{orderId}", null),
            (HttpMethod.Get, "/v1/purchases/pending", null),
            (HttpMethod.Post, $"/v1/purchases/{orderId}/ack", null),
            (HttpMethod.Get, "/v1/deal", null),
        };
        // Replaces the last character with 'A', or with 'B' if it already is 'A', so the result is
        // sure to differ from the real secret in just one place.
        var flipped = installed.Secret[..^1] + (installed.Secret[^1] == 'A' ? 'B' : 'A');
        // Covers no header, a wrong secret, swapped pairs, a missing colon, an empty half, a
        // doubled secret, an altered id, the stored hash used as the secret, and other scheme
        // names. The hash case matters because a copy of the table must not be enough to sign in.
        var headers = new[]
        {
            null, $"Installation {installed.Id}:{flipped}", $"Installation {installed.Id}:{other.Secret}", $"Installation {other.Id}:{installed.Secret}",
            $"Installation {installed.Id}", $"Installation {installed.Id}:", $"Installation :{installed.Secret}", $"Installation {installed.Id}:{installed.Secret}{installed.Secret}",
            $"Installation {installed.Id.ToUpperInvariant()}x:{installed.Secret}", $"Installation {installed.Id}:{SessionTokens.HashOf(installed.Secret)}",
            $"Bearer {installed.Secret}", $"Basic {installed.Id}:{installed.Secret}",
        };
        // Five routes with twelve headers make 60 requests. A new request object is built each
        // time because HttpClient refuses to send the same one twice.
        foreach (var (method, path, body) in routes)
        {
            foreach (var header in headers)
            {
                var request = new HttpRequestMessage(method, path);
                if (header is not null)
                {
                    request.Headers.TryAddWithoutValidation("Authorization", header);
                }
                if (body is not null)
                {
                    request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                }
                // Assert.True is used for its message, which names the route and header that
                // failed; Assert.Equal would show only the two outcomes.
                Assert.True((401, "unauthorized") == await (await client.SendAsync(request)).Outcome(), $"{method} {path} with [{header}]");
            }
        }
        // The one order is the one made above with the right header; the twelve refused order
        // requests stored none.
        Assert.Equal(1, await Storage.CountAsync("orders"));
        // The header's scheme name is case-blind like Bearer's; the secret is not.
        var lower = new HttpRequestMessage(HttpMethod.Get, "/v1/deal");
        lower.Headers.TryAddWithoutValidation("Authorization", $"installation {installed.Id}:{installed.Secret}");
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(lower)).StatusCode);
    }

    /// <summary>
    /// Allows three registrations per ten minutes and moves the manual clock through the window:
    /// two at minute 0, one at minute 5, then the rest at minute 10.
    /// </summary>
    [SkippableFact]
    public async Task Registrations_are_limited_per_address_across_restarts_until_the_window_passes()
    {
        var client = await StartAsync("--Shop:InstallationsPerAddress=3", "--Shop:InstallationWindow=00:10:00");
        for (var i = 0; i < 2; i++)
        {
            await client.Install();
        }
        Time.Advance(TimeSpan.FromMinutes(5));
        // The third registration fills the limit at minute 5, so the three do not leave the window
        // together.
        await client.Install();
        // The count is kept in the database: a restarted (or another) server goes on counting.
        client = await StartAsync("--Shop:InstallationsPerAddress=3", "--Shop:InstallationWindow=00:10:00");
        var refused = await client.PostAsync("/v1/installations", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal((429, "rate-limited"), await refused.Outcome());
        // The two oldest registrations leave the window at minute 10 and it is minute 5 now, so
        // the wait is 5 * 60 = 300 seconds.
        Assert.Equal("300", refused.Headers.GetValues("Retry-After").Single());
        // The refused request added no installation.
        Assert.Equal(3, await Storage.CountAsync("installations"));
        // Plants an attempt of another address at time 0, long outside the window, to see whether
        // a later registration clears it.
        await Storage.ScalarAsync("INSERT INTO installation_attempts (address_hash, at) VALUES ('another address', 0)");
        // At minute 10 the two attempts from minute 0 expire while the one from minute 5 still
        // counts, leaving room for exactly two more.
        Time.Advance(TimeSpan.FromMinutes(5));
        await client.Install();
        // Counts out of the window go for every address, not only the one registering.
        Assert.Equal(0, await Storage.CountAsync("installation_attempts", "address_hash = 'another address'"));
        // The second of those two fills the window again, so the next request must be refused.
        await client.Install();
        Assert.Equal((429, "rate-limited"), await (await client.PostAsync("/v1/installations", null)).Outcome());
        // Three from the first round and two from the second; neither refusal is counted.
        Assert.Equal(5, await Storage.CountAsync("installations"));
    }

    /// <summary>
    /// Follows one purchase through its states, pending, paid and acknowledged, and checks at each
    /// step what the order, the pending list and the checkout page show.
    /// </summary>
    [SkippableFact]
    public async Task A_sandbox_purchase_goes_from_order_to_a_signed_token_to_acknowledgement()
    {
        var client = await StartAsync(ShopCalls.Sandbox);
        var installed = await client.Install();
        var answer = await client.Order(installed, "coin_500m");
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        var created = await answer.Json();
        var orderId = created.GetProperty("orderId").GetString()!;
        Assert.Equal("pending", created.GetProperty("status").GetString());
        // The checkout address is absolute and built on the address the client used, so a browser
        // can open it as it stands.
        Assert.Equal(new Uri(client.BaseAddress!, $"/checkout/{orderId}").AbsoluteUri, created.GetProperty("checkoutAddress").GetString());
        var order = await (await client.As(installed, HttpMethod.Get, $"/v1/orders/{orderId}")).Json();
        // Before payment the token property is present with a JSON null, which GetProperty relies
        // on; a missing property would throw.
        Assert.Equal(("coin_500m", "pending", System.Text.Json.JsonValueKind.Null),
            (order.GetProperty("productId").GetString(), order.GetProperty("status").GetString(), order.GetProperty("token").ValueKind));
        // An unpaid order is not a pending purchase: here "pending" lists what was paid for but
        // not yet acknowledged.
        Assert.Empty(await client.Pending(installed));

        var page = await client.GetAsync($"/checkout/{orderId}");
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("Sandbox: no money moves", html, StringComparison.Ordinal);
        Assert.Contains("500,000,000 coins", html, StringComparison.Ordinal);
        Assert.Contains("199.99 USD", html, StringComparison.Ordinal);
        Assert.Contains(">PAY</button>", html, StringComparison.Ordinal);
        // The page carries a form token, so it must not be kept in a cache.
        Assert.Equal("no-store", page.Headers.CacheControl?.ToString());
        // Opens the page once more and pays with that newer token, not with the one on the page
        // read above.
        await client.PaySandbox(orderId);

        var pending = Assert.Single(await client.Pending(installed));
        Assert.Equal(orderId, pending.OrderId);
        var payload = await client.VerifiedPayload(pending.Token);
        // The manual clock has not been advanced, so the issue time can be compared as an exact
        // text, milliseconds included. The payload names the installation, which ties the token to
        // one buyer.
        Assert.Equal((orderId, installed.Id, "coin_500m", 500_000_000L, "2026-03-01T12:00:00.000Z"),
            (payload.GetProperty("orderId").GetString(), payload.GetProperty("installationId").GetString(), payload.GetProperty("productId").GetString(),
             payload.GetProperty("coins").GetInt64(), payload.GetProperty("issuedAt").GetString()));
        order = await (await client.As(installed, HttpMethod.Get, $"/v1/orders/{orderId}")).Json();
        // The order and the pending list must give the same token, not one newly signed for each
        // request.
        Assert.Equal(("paid", pending.Token), (order.GetProperty("status").GetString(), order.GetProperty("token").GetString()));
        // Redelivered until acknowledged.
        Assert.Equal([pending], await client.Pending(installed));

        var acked = await client.As(installed, HttpMethod.Post, $"/v1/purchases/{orderId}/ack");
        Assert.Equal("acknowledged", (await acked.Json()).GetProperty("status").GetString());
        // A client that lost the first answer may repeat the acknowledgement: it gets 200 again,
        // and only the status text tells the two apart.
        var again = await client.As(installed, HttpMethod.Post, $"/v1/purchases/{orderId}/ack");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal("already_acknowledged", (await again.Json()).GetProperty("status").GetString());
        Assert.Empty(await client.Pending(installed));
        order = await (await client.As(installed, HttpMethod.Get, $"/v1/orders/{orderId}")).Json();
        // Acknowledgement removes the purchase from the pending list but leaves the token readable
        // on the order.
        Assert.Equal(("acknowledged", pending.Token), (order.GetProperty("status").GetString(), order.GetProperty("token").GetString()));
        // A paid order's page says so and offers no second payment.
        var paidPage = await client.GetAsync($"/checkout/{orderId}");
        Assert.Equal(HttpStatusCode.Conflict, paidPage.StatusCode);
        Assert.DoesNotContain("formToken", await paidPage.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Tries to get an order paid by every way but the form, and then by the form with wrong
    /// tokens, before one right payment goes through.
    /// </summary>
    [SkippableFact]
    public async Task No_v1_route_completes_an_order_and_the_pay_form_takes_only_the_latest_page_token_once()
    {
        var client = await StartAsync(ShopCalls.Sandbox);
        var installed = await client.Install();
        var orderId = await client.Ordered(installed, "coin_1m");

        // Most of these aim at routes or methods that might complete an order; the last asks for a
        // new order while passing an existing id and the status "paid".
        var attempts = new (HttpMethod Method, string Path, object? Body)[]
        {
            (HttpMethod.Post, $"/v1/orders/{orderId}", new { status = "paid" }),
            (HttpMethod.Put, $"/v1/orders/{orderId}", new { status = "paid" }),
            (HttpMethod.Patch, $"/v1/orders/{orderId}", new { status = "paid" }),
            (HttpMethod.Post, $"/v1/orders/{orderId}/pay", null),
            (HttpMethod.Post, $"/v1/checkout/{orderId}/pay", null),
            (HttpMethod.Post, $"/v1/purchases/{orderId}", null),
            (HttpMethod.Post, $"/v1/purchases/{orderId}/ack", null),
            (HttpMethod.Post, "/v1/payments/sandbox/webhook", new { id = "e1", orderId, type = "payment.succeeded", amount = "0.99", currency = "USD" }),
            (HttpMethod.Post, "/v1/orders", new { productId = "coin_1m", orderId, status = "paid" }),
        };
        foreach (var (method, path, body) in attempts)
        {
            var answer = await client.As(installed, method, path, body);
            // Created is allowed because the last attempt does make an order of its own. What
            // counts is the next check, that the first order is still pending.
            Assert.True(answer.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed or HttpStatusCode.Conflict or HttpStatusCode.Created,
                $"{method} {path}: {answer.StatusCode}");
            Assert.Equal("pending", await Storage.ScalarAsync($"SELECT status FROM orders WHERE id = '{orderId}'"));
        }
        Assert.Equal((409, "order_not_paid"), await (await client.As(installed, HttpMethod.Post, $"/v1/purchases/{orderId}/ack")).Outcome());

        // Two page views give two tokens, and the second makes the first invalid.
        var first = await client.FormToken(orderId);
        var latest = await client.FormToken(orderId);
        Assert.NotEqual(first, latest);
        // Covers a missing field, an empty one, the outdated token, one cut short, the hash of the
        // right one and an overlong text. None of them may use up the valid token, which still has
        // to pay further down.
        foreach (var refused in new[] { null, "", first, latest[..^1], SessionTokens.HashOf(latest), new string('a', 10_000) })
        {
            Assert.True(HttpStatusCode.Forbidden == (await client.PayForm(orderId, refused)).StatusCode, $"form token [{refused}]");
        }
        // The token is right but the body is JSON. Only a form post is accepted, so the answer is
        // 403 as for a wrong token.
        var json = await client.PostAsync($"/checkout/{orderId}/pay", new StringContent($$"""{"formToken":"{{latest}}"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Forbidden, json.StatusCode);
        Assert.Empty(await client.Pending(installed));
        // Checks the column itself, since a token could have been stored without being shown in
        // the pending list.
        Assert.Null(await Storage.ScalarAsync($"SELECT token FROM orders WHERE id = '{orderId}'"));

        // The first accepted payment, made with the same token that came through all the refusals
        // above.
        Assert.Equal(HttpStatusCode.OK, (await client.PayForm(orderId, latest)).StatusCode);
        var token = Assert.Single(await client.Pending(installed)).Token;
        // The used form token pays nothing more, nor does a new page view of a paid order.
        Assert.Equal(HttpStatusCode.Conflict, (await client.PayForm(orderId, latest)).StatusCode);
        // A paid order answers 409 on its page, whereas an unknown id below answers 404.
        Assert.Equal(HttpStatusCode.Conflict, (await client.GetAsync($"/checkout/{orderId}")).StatusCode);
        // The stored token is unchanged, so the repeated payment did not sign a second one.
        Assert.Equal(token, await Storage.ScalarAsync($"SELECT token FROM orders WHERE id = '{orderId}'"));
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/checkout/{Guid.NewGuid():D}")).StatusCode);
    }

    /// <summary>
    /// Creates an order and a form token while the sandbox is on, then restarts without it to see
    /// that neither can still be used.
    /// </summary>
    [SkippableFact]
    public async Task The_sandbox_is_refused_when_disabled_even_for_its_own_orders()
    {
        var client = await StartAsync(ShopCalls.Sandbox);
        var installed = await client.Install();
        var orderId = await client.Ordered(installed, "coin_3m");
        var formToken = await client.FormToken(orderId);

        // Same database, no sandbox setting: the order and its form token are still stored, yet
        // the checkout routes now answer 404.
        client = await StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/checkout/{orderId}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.PayForm(orderId, formToken)).StatusCode);
        // With no provider to take the payment the order is refused with 503 and, as the count
        // below shows, not recorded.
        Assert.Equal((503, "shop_unavailable"), await (await client.Order(installed, "coin_3m")).Outcome());
        Assert.Equal("pending", await Storage.ScalarAsync($"SELECT status FROM orders WHERE id = '{orderId}'"));
        Assert.Equal(1, await Storage.CountAsync("orders"));
        Assert.Empty(await client.Pending(installed));
        // Naming the sandbox as the provider does not switch it on either.
        client = await StartAsync("--Shop:Provider=sandbox");
        Assert.Equal((503, "shop_unavailable"), await (await client.Order(installed, "coin_3m")).Outcome());
        Assert.Equal(HttpStatusCode.NotFound, (await client.PayForm(orderId, formToken)).StatusCode);

        client = await StartAsync(ShopCalls.Sandbox);
        // The old form token pays once the sandbox is back, which shows that it outlived the
        // restarts and that the refusals did not spend it.
        Assert.Equal(HttpStatusCode.OK, (await client.PayForm(orderId, formToken)).StatusCode);
    }

    /// <summary>
    /// Starts the server three times on one database, with one order paid before the first restart
    /// and another after it.
    /// </summary>
    [SkippableFact]
    public async Task Orders_tokens_and_the_signing_key_survive_a_restart()
    {
        var client = await StartAsync(ShopCalls.Sandbox);
        var key = await client.GetStringAsync("/v1/shop/key");
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", key, StringComparison.Ordinal);
        var installed = await client.Install();
        var paid = await client.Ordered(installed, "coin_20m");
        // Left unpaid on purpose, so that an order still waiting also has to live through the
        // restart.
        var waiting = await client.Ordered(installed, "coin_50m");
        await client.PaySandbox(paid);
        var token = Assert.Single(await client.Pending(installed)).Token;

        client = await StartAsync(ShopCalls.Sandbox);
        // If the key changed on a restart, tokens already handed out would no longer verify.
        Assert.Equal(key, await client.GetStringAsync("/v1/shop/key"));
        Assert.Equal([(paid, token)], await client.Pending(installed));
        await client.VerifiedPayload(token);
        // Gives the second payment a later time than the first, so the order expected below does
        // not hang on equal timestamps.
        Time.Advance(TimeSpan.FromSeconds(1));
        await client.PaySandbox(waiting);
        Assert.Equal([paid, waiting], (await client.Pending(installed)).Select(p => p.OrderId));
        Assert.Equal("acknowledged", (await (await client.As(installed, HttpMethod.Post, $"/v1/purchases/{paid}/ack")).Json()).GetProperty("status").GetString());

        client = await StartAsync(ShopCalls.Sandbox);
        // After the next restart only the unacknowledged purchase is still delivered, so the
        // acknowledgement was stored and not just remembered.
        Assert.Equal([waiting], (await client.Pending(installed)).Select(p => p.OrderId));
        Assert.Equal("already_acknowledged", (await (await client.As(installed, HttpMethod.Post, $"/v1/purchases/{paid}/ack")).Json()).GetProperty("status").GetString());
        // Three starts left a single row: the key is made once and then reused.
        Assert.Equal(1, await Storage.CountAsync("server_secrets"));
    }

    /// <summary>
    /// A key given in the settings takes the place of the generated one, and a key that does not
    /// fit stops the server from starting.
    /// </summary>
    [SkippableFact]
    public async Task A_configured_signing_key_signs_and_is_published_and_the_database_key_is_left_alone()
    {
        using var own = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var client = await StartAsync(ShopCalls.Sandbox, "--Shop:SigningKey=" + own.ExportPkcs8PrivateKeyPem());
        Assert.Equal(own.ExportSubjectPublicKeyInfoPem(), await client.GetStringAsync("/v1/shop/key"));
        // No key was generated and stored beside the configured one.
        Assert.Equal(0, await Storage.CountAsync("server_secrets"));
        var installed = await client.Install();
        var orderId = await client.Ordered(installed, "coin_1m");
        await client.PaySandbox(orderId);
        var token = Assert.Single(await client.Pending(installed)).Token;
        var parts = token.Split('.');
        // Verified with the test's own key instead of the published one, which proves that the
        // configured private key did the signing.
        Assert.True(own.VerifyData(ShopCalls.FromBase64Url(parts[0]), ShopCalls.FromBase64Url(parts[1]),
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        // P-384 is a valid elliptic curve but not the one the shop signs with, so it is refused at
        // start, as is text that is no key at all. StartAsync has already let go of the previous
        // server when it throws, so the cleanup finds none to dispose.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync("--Shop:SigningKey=" + other.ExportPkcs8PrivateKeyPem()));
        await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync("--Shop:SigningKey=not a key"));
    }

    /// <summary>
    /// The ids come close to real ones by number, letter case, trailing space or trailing
    /// character, or hold text that is awkward for a database. PostgreSQL text cannot hold a NUL
    /// character, so that case would fail if the id were stored as it came.
    /// </summary>
    [SkippableTheory]
    [InlineData("coin_2m")]
    [InlineData("COIN_1M")]
    [InlineData("coin_1m ")]
    [InlineData("deal_offer_")]
    [InlineData("nul\u0000id")]
    [InlineData("lone\ud800surrogate")]
    [InlineData("'; UPDATE orders SET status = 'paid'; --")]
    public async Task An_unknown_product_id_is_recorded_cancelled_and_never_gets_a_token(string productId)
    {
        // Must be set before StartAsync, which passes the services to the server it starts.
        Services = SignedTestProvider.Register;
        var client = await StartAsync(ShopCalls.Sandbox, SignedTestProvider.SecretSetting);
        var installed = await client.Install();
        // The client gets 400, yet the attempt is kept as a cancelled order, unlike a malformed
        // body, which stores nothing.
        Assert.Equal((400, "unknown_product"), await (await client.Order(installed, productId)).Outcome());
        var row = Assert.Single(await Storage.RowsAsync("SELECT id, status, coins, token, provider FROM orders"));
        // Zero coins, no token and no provider: the row has nothing that could be paid out.
        // RowsAsync gives values as text, hence "0".
        Assert.Equal(("cancelled", "0", null, null), (row[1], row[2], row[3], row[4]));
        var orderId = row[0]!;

        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/checkout/{orderId}")).StatusCode);
        // A correctly signed success event is answered with 200 but does not revive the order; the
        // checks below show it still cancelled and without a token.
        Assert.Equal(HttpStatusCode.OK, (await SignedTestProvider.Send(client, "evt-1", orderId, "0.99", "USD")).StatusCode);
        var order = await (await client.As(installed, HttpMethod.Get, $"/v1/orders/{orderId}")).Json();
        Assert.Equal(("cancelled", System.Text.Json.JsonValueKind.Null), (order.GetProperty("status").GetString(), order.GetProperty("token").ValueKind));
        Assert.Empty(await client.Pending(installed));
        Assert.Equal((409, "order_not_paid"), await (await client.As(installed, HttpMethod.Post, $"/v1/purchases/{orderId}/ack")).Outcome());
    }

    /// <summary>
    /// Contrasts with an unknown product id: here there is no usable id at all, so there is nothing
    /// to record.
    /// </summary>
    [SkippableFact]
    public async Task An_order_body_without_a_product_is_refused_and_stores_nothing()
    {
        var client = await StartAsync(ShopCalls.Sandbox);
        var installed = await client.Install();
        // An empty body, a non-object, a missing, empty or numeric id, and JSON that is cut off.
        // As sends strings unchanged, so the broken ones reach the server as written.
        foreach (var body in new[] { "", "[]", "{}", """{"productId":""}""", """{"productId":7}""", "{\"productId\":" })
        {
            Assert.True((400, "invalid-request") == await (await client.As(installed, HttpMethod.Post, "/v1/orders", body)).Outcome(), body);
        }
        Assert.Equal(0, await Storage.CountAsync("orders"));
    }

    /// <summary>
    /// Two installations each buy a pack, then one tries to read and acknowledge the other's order.
    /// </summary>
    [SkippableFact]
    public async Task Orders_and_tokens_belong_to_their_own_installation_only()
    {
        var client = await StartAsync(ShopCalls.Sandbox);
        var ann = await client.Install();
        var bob = await client.Install();
        var annOrder = await client.Ordered(ann, "coin_8m");
        var bobOrder = await client.Ordered(bob, "coin_1m");
        await client.PaySandbox(annOrder);
        await client.PaySandbox(bobOrder);

        Assert.Equal([annOrder], (await client.Pending(ann)).Select(p => p.OrderId));
        Assert.Equal([bobOrder], (await client.Pending(bob)).Select(p => p.OrderId));
        // An order of someone else gets the same answer as an id that does not exist, so the
        // answer does not reveal which ids are in use.
        Assert.Equal((404, "order_not_found"), await (await client.As(bob, HttpMethod.Get, $"/v1/orders/{annOrder}")).Outcome());
        Assert.Equal((404, "order_not_found"), await (await client.As(bob, HttpMethod.Post, $"/v1/purchases/{annOrder}/ack")).Outcome());
        Assert.Equal((404, "order_not_found"), await (await client.As(bob, HttpMethod.Post, $"/v1/purchases/{Guid.NewGuid():D}/ack")).Outcome());
        // An overlong id is simply not found; it must not cause a server error.
        Assert.Equal((404, "order_not_found"), await (await client.As(bob, HttpMethod.Get, $"/v1/orders/{new string('x', 5000)}")).Outcome());
        // The refused acknowledgement did not touch the order, so its owner can still collect it.
        Assert.Equal("paid", await Storage.ScalarAsync($"SELECT status FROM orders WHERE id = '{annOrder}'"));
        Assert.Equal(ann.Id, (await client.VerifiedPayload(Assert.Single(await client.Pending(ann)).Token)).GetProperty("installationId").GetString());
        Assert.Equal("acknowledged", (await (await client.As(ann, HttpMethod.Post, $"/v1/purchases/{annOrder}/ack")).Json()).GetProperty("status").GetString());
        Assert.Equal([bobOrder], (await client.Pending(bob)).Select(p => p.OrderId));
    }

    /// <summary>
    /// The account link is optional: a bad session header does not stop the order, it only leaves
    /// the account empty.
    /// </summary>
    [SkippableFact]
    public async Task An_order_hangs_on_the_account_of_a_valid_session_header_only()
    {
        var client = await StartAsync(ShopCalls.Sandbox);
        var session = await client.RegisteredToken("ada@example.com", "password1");
        var accountId = await Storage.ScalarAsync("SELECT id FROM accounts");
        var installed = await client.Install();

        // Only the first header is a real session. The others are none, free text, the real one
        // with a character added, and an overlong text; each must still give 201 with no account.
        var cases = new (string? Header, object? Account)[] { (session, accountId), (null, null), ("not-a-session", null), (session + "x", null), (new string('s', 5000), null) };
        foreach (var (header, account) in cases)
        {
            var answer = await client.Order(installed, "coin_1m", header);
            Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
            var orderId = (await answer.Json()).GetProperty("orderId").GetString();
            Assert.Equal(account, await Storage.ScalarAsync($"SELECT account_id FROM orders WHERE id = '{orderId}'"));
        }
        // A session alone is no installation.
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Post, "/v1/orders", session, new { productId = "coin_1m" })).Outcome());
    }

    /// <summary>
    /// The offer runs 100 seconds and pauses 50, counted from registration at second 0: open until
    /// 100, closed until 150, open until 250. The test steps the manual clock across each of these
    /// edges.
    /// </summary>
    [SkippableFact]
    public async Task The_deal_sells_only_in_the_offer_period_by_the_servers_clock()
    {
        string[] settings = [ShopCalls.Sandbox, "--Deal:WorkingSeconds=100", "--Deal:PausedSeconds=50"];
        var client = await StartAsync(settings);
        var start = Time.GetUtcNow();
        var installed = await client.Install();

        // Reads the deal and checks its fixed parts each time, so the calls below compare only
        // whether it is open and when that changes.
        async Task<(bool Working, DateTimeOffset EndsAt)> Deal()
        {
            var deal = await (await client.As(installed, HttpMethod.Get, "/v1/deal")).Json();
            Assert.Equal(("deal_offer", 2_000_000L), (deal.GetProperty("productId").GetString(), deal.GetProperty("coins").GetInt64()));
            return (deal.GetProperty("working").GetBoolean(),
                DateTimeOffset.Parse(deal.GetProperty("endsAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal((true, start.AddSeconds(100)), await Deal());
        await client.Ordered(installed, "deal_offer");
        // Second 99 is the last whole second of the offer and still sells.
        Time.Advance(TimeSpan.FromSeconds(99));
        await client.Ordered(installed, "deal_offer");
        // Second 100 is already outside, so the end of the period is exclusive.
        Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((409, "deal_ended"), await (await client.Order(installed, "deal_offer")).Outcome());
        // While paused, endsAt gives the end of the pause: 100 + 50 = 150.
        Assert.Equal((false, start.AddSeconds(150)), await Deal());
        // What the game's computer says the time is does not count: only the server's clock does.
        var dated = new HttpRequestMessage(HttpMethod.Post, "/v1/orders") { Content = System.Net.Http.Json.JsonContent.Create(new { productId = "deal_offer" }) };
        dated.Headers.TryAddWithoutValidation("Authorization", installed.Header);
        // Claims second 0, when the offer was open, although the server's clock stands at 100.
        dated.Headers.Date = start;
        Assert.Equal((409, "deal_ended"), await (await client.SendAsync(dated)).Outcome());
        // The pause closes only the deal; ordinary packs go on selling.
        Assert.Equal(HttpStatusCode.Created, (await client.Order(installed, "coin_1m")).StatusCode);

        // The period is kept in the database: a restart does not open the deal.
        client = await StartAsync(settings);
        // Second 149 is one second before the pause ends. A cycle begun anew by the restart would
        // be open here.
        Time.Advance(TimeSpan.FromSeconds(49));
        Assert.Equal((409, "deal_ended"), await (await client.Order(installed, "deal_offer")).Outcome());
        Time.Advance(TimeSpan.FromSeconds(1));
        // At second 150 the next offer begins and runs to 150 + 100 = 250.
        Assert.Equal((true, start.AddSeconds(250)), await Deal());
        await client.Ordered(installed, "deal_offer");
        // Away for long: the offer that ran out while away is followed by a pause from the next contact.
        Time.Advance(TimeSpan.FromSeconds(1000));
        // It is second 1150 now. The offer ended at 250, and this request starts a pause of 50
        // seconds, so the end expected below is 1200.
        Assert.Equal((409, "deal_ended"), await (await client.Order(installed, "deal_offer")).Outcome());
        Assert.Equal((false, start.AddSeconds(1200)), await Deal());

        // Each installation has its own cycle, started when it registered.
        var later = await client.Install();
        // Registered at second 1150, this installation is in its first offer while the other one
        // is paused.
        Assert.Equal(HttpStatusCode.Created, (await client.Order(later, "deal_offer")).StatusCode);
        // Three from the first installation, at seconds 0, 99 and 150, and one from the later one.
        // Orders refused with deal_ended are not recorded.
        Assert.Equal(4, await Storage.CountAsync("orders", "product_id = 'deal_offer'"));
    }

    /// <summary>
    /// Runs a purchase together with failed steps, since refusals write to the log as readily as
    /// successes, and then searches the whole log text.
    /// </summary>
    [SkippableFact]
    public async Task The_log_of_a_purchase_holds_no_secret_token_or_form_token()
    {
        Services = SignedTestProvider.Register;
        var client = await StartAsync(ShopCalls.Sandbox, SignedTestProvider.SecretSetting);
        var session = await client.RegisteredToken("kai@example.com", "password1");
        var installed = await client.Install();
        var orderId = await client.Ordered(installed, "coin_1m");
        var formToken = await client.FormToken(orderId);
        // A form token cut by one character makes the refused path run before the right one pays.
        await client.PayForm(orderId, formToken[..^1]);
        await client.PayForm(orderId, formToken);
        var token = Assert.Single(await client.Pending(installed)).Token;
        // Brings the account session into a request, so that it too could turn up in the log.
        await client.Order(installed, "coin_1m", session);
        // A webhook signed with the wrong secret takes the path where the signature does not
        // match.
        await SignedTestProvider.Send(client, "evt-9", orderId, "0.99", "USD", secret: "wrong-secret");
        await client.As(installed, HttpMethod.Post, $"/v1/purchases/{orderId}/ack");

        var log = Log.Text;
        // These two checks show that the log did record the purchase; without them the search
        // below would also pass on an empty log.
        Assert.Contains($"Order {orderId} paid at the sandbox checkout", log, StringComparison.Ordinal);
        Assert.Contains($"Order {orderId} acknowledged by installation {installed.Id}", log, StringComparison.Ordinal);
        // The signature part is searched for by itself as well, because a log line holding only
        // half of the token would escape a search for the whole.
        foreach (var secret in new[] { installed.Secret, token, token.Split('.')[1], formToken, session, SignedTestProvider.Secret })
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
        }
    }
}
