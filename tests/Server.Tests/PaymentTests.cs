/*
 * Drives the payment webhook over HTTP and checks each result in up to three places: the answer's
 * status, the rows of orders and payment_events, and the installation's pending purchases. Tests
 * that need a provider's order begin with SignedOrderAsync, which registers the signed test
 * provider, starts a server and places one order; events then go out through
 * SignedTestProvider.Send. The last test creates its storage itself and starts two servers on it,
 * so that they race on the same rows. The tests sit in an abstract class, and its two nested
 * classes run them once per database engine.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;

namespace RealmReels.Server.Tests;

/// <summary>
/// A provider's webhook and servers racing on one order: an order is paid once, by a signed event
/// for its own amount and currency, however many servers or retries take part.
/// </summary>
public abstract class PaymentTests : ServerTest
{
    public sealed class OnSqlite : PaymentTests
    {
        protected override string Engine => "sqlite";
    }

    /// <summary>
    /// The same tests run here as on SQLite, so the SQL written in them has to be valid on both
    /// engines.
    /// </summary>
    public sealed class OnPostgres : PaymentTests
    {
        protected override string Engine => "postgresql";
    }

    /// <summary>
    /// Services is assigned before StartAsync so that the provider is already registered when the
    /// server starts. The default product matters to the callers: coin_3m costs 2.99 USD and grants
    /// 3,000,000 coins, and the amounts they send are chosen around that price.
    /// </summary>
    private async Task<(HttpClient Client, Installed Installed, string OrderId)> SignedOrderAsync(string productId = "coin_3m")
    {
        Services = SignedTestProvider.Register;
        var client = await StartAsync(SignedTestProvider.Select, SignedTestProvider.SecretSetting);
        var installed = await client.Install();
        var answer = await client.Order(installed, productId);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        var json = await answer.Json();
        var orderId = json.GetProperty("orderId").GetString()!;
        Assert.Equal("https://pay.invalid/checkout/" + orderId, json.GetProperty("checkoutAddress").GetString());
        return (client, installed, orderId);
    }

    /// <summary>
    /// Reads the row itself rather than asking the server, so a wrong answer from the server cannot
    /// hide a wrong state.
    /// </summary>
    private async Task<string?> StatusAsync(string orderId) => (string?)await Storage.ScalarAsync($"SELECT status FROM orders WHERE id = '{orderId}'");

    [SkippableFact]
    public async Task A_provider_order_keeps_the_checkout_reference_and_the_shop_is_no_sandbox()
    {
        var (client, _, orderId) = await SignedOrderAsync();
        // The reference comes from the test provider, which derives it from the order id; finding
        // it in the row shows that it was stored along with the order.
        Assert.Equal("ref-" + orderId, await Storage.ScalarAsync($"SELECT provider_ref FROM orders WHERE id = '{orderId}'"));
        Assert.False((await (await client.GetAsync("/v1/shop")).Json()).GetProperty("sandbox").GetBoolean());
        // The order exists, yet its local checkout page is not found: that page is only served for
        // sandbox payments.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/checkout/{orderId}")).StatusCode);
    }

    [SkippableFact]
    public async Task Webhook_calls_that_are_not_signed_right_change_nothing()
    {
        var (client, installed, orderId) = await SignedOrderAsync();
        // Each case is a delegate, so its request is sent only when the loop reaches it. The event
        // ids differ, so that no refusal can come from an id already used. In the changed body the
        // amount is signed as 0.01 and then replaced by the order's real price of 2.99, which
        // leaves the signature as the only thing wrong with it.
        var refusals = new (string What, Func<Task<HttpResponseMessage>> Send)[]
        {
            ("no signature", () => SignedTestProvider.Send(client, "evt-1", orderId, "2.99", "USD", secret: null)),
            ("another secret", () => SignedTestProvider.Send(client, "evt-2", orderId, "2.99", "USD", secret: "whsec-guess")),
            ("body changed after signing", () => SignedTestProvider.Send(client, "evt-3", orderId, "0.01", "USD", tamper: b => b.Replace("0.01", "2.99", StringComparison.Ordinal))),
            ("an empty body", () => client.PostAsync("/v1/payments/signed/webhook", null)),
            ("a body over the limit", () => SignedTestProvider.Send(client, "evt-4", orderId, "2.99", "USD", tamper: b => b + new string(' ', 70_000))),
        };
        foreach (var (what, send) in refusals)
        {
            Assert.True((400, "bad_signature") == await (await send()).Outcome(), what);
        }
        // The provider's name is looked up before any signature is checked: an empty body sent to
        // the known provider gave 400 above, while here it gives 404. The sandbox has no webhook,
        // so its name counts as unknown too.
        Assert.Equal((404, "provider_unknown"), await (await client.PostAsync("/v1/payments/other/webhook", null)).Outcome());
        Assert.Equal((404, "provider_unknown"), await (await client.PostAsync("/v1/payments/sandbox/webhook", null)).Outcome());
        Assert.Equal("pending", await StatusAsync(orderId));
        // A refused call leaves no event row, so it does not use up its event id. A signed event
        // with a wrong amount is different: it is recorded, and its id is spent.
        Assert.Equal(0, await Storage.CountAsync("payment_events"));
        Assert.Empty(await client.Pending(installed));
        Assert.Contains("Webhook call refused: not signed by signed", Log.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The amount is compared by value and the currency without regard to case, so 2.990 and usd
    /// pay an order of 2.99 USD. Of the refused cases, 2.98 is one cent short, 29.9 has the right
    /// digits with the point moved, and -2.99 has the right size with the wrong sign.
    /// </summary>
    [SkippableTheory]
    [InlineData("2.98", "USD", "mismatch")]
    [InlineData("29.9", "USD", "mismatch")]
    [InlineData("2.99", "EUR", "mismatch")]
    [InlineData("-2.99", "USD", "mismatch")]
    [InlineData("2.99", "", "mismatch")]
    [InlineData("2.99", "USD", "paid")]
    [InlineData("2.990", "usd", "paid")]
    public async Task A_signed_payment_pays_the_order_only_for_its_own_amount_and_currency(string amount, string currency, string status)
    {
        var (client, installed, orderId) = await SignedOrderAsync();
        var answer = await SignedTestProvider.Send(client, "evt-1", orderId, amount, currency);
        // A mismatch is answered with 200 as well, because the call was properly signed and has
        // been handled; only the status in the body tells the two results apart.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(status, (await answer.Json()).GetProperty("status").GetString());
        var pending = await client.Pending(installed);
        if (status == "paid")
        {
            Assert.Equal("paid", await StatusAsync(orderId));
            // Payment is what creates the signed token. Its payload must name this order and the
            // 3,000,000 coins of coin_3m, so that the game can grant them from the token.
            var payload = await client.VerifiedPayload(Assert.Single(pending).Token);
            Assert.Equal((orderId, 3_000_000L), (payload.GetProperty("orderId").GetString(), payload.GetProperty("coins").GetInt64()));
        }
        else
        {
            Assert.Equal("pending", await StatusAsync(orderId));
            Assert.Empty(pending);
            Assert.Contains($"for order {orderId}: the amount or currency paid is not the order's", Log.Text, StringComparison.Ordinal);
        }
        // The stored outcome is the same word that was answered, and it is kept for mismatches as
        // well as for payments.
        Assert.Equal(status, await Storage.ScalarAsync("SELECT outcome FROM payment_events WHERE event_id = 'evt-1'"));
    }

    [SkippableFact]
    public async Task A_retried_event_is_applied_once_and_other_events_do_not_pay_twice()
    {
        var (client, installed, orderId) = await SignedOrderAsync();
        // The order of the calls matters, since each one meets the rows left by those before it. A
        // failed or mismatched event leaves the order pending, so evt-paid can still pay it. The
        // second evt-stray names another random order and is still a duplicate, which shows that
        // an event is recognised by its id alone.
        var calls = new (string EventId, string Type, string Amount, string Order, string Status)[]
        {
            ("evt-failed", "payment.failed", "2.99", orderId, "not_paid"),
            ("evt-low", "payment.succeeded", "1.00", orderId, "mismatch"),
            // A retry of a refused event stays refused, even with the right amount now.
            ("evt-low", "payment.succeeded", "2.99", orderId, "duplicate"),
            ("evt-paid", "payment.succeeded", "2.99", orderId, "paid"),
            ("evt-paid", "payment.succeeded", "2.99", orderId, "duplicate"),
            ("evt-again", "payment.succeeded", "2.99", orderId, "not_pending"),
            ("evt-stray", "payment.succeeded", "2.99", Guid.NewGuid().ToString("D"), "unknown_order"),
            ("evt-stray", "payment.succeeded", "2.99", Guid.NewGuid().ToString("D"), "duplicate"),
        };
        string? token = null;
        foreach (var (eventId, type, amount, order, status) in calls)
        {
            var answer = await SignedTestProvider.Send(client, eventId, order, amount, "USD", type);
            Assert.True(status == (await answer.Json()).GetProperty("status").GetString(), $"{eventId} {type} {amount}");
            // Until evt-paid arrives the column is null, so ??= reads it again on each round.
            // After that the variable keeps the first token, and the next line fails if a later
            // event replaces it.
            token ??= (string?)await Storage.ScalarAsync($"SELECT token FROM orders WHERE id = '{orderId}'");
            Assert.Equal(token, await Storage.ScalarAsync($"SELECT token FROM orders WHERE id = '{orderId}'"));
        }
        Assert.NotNull(token);
        Assert.Equal([(orderId, token)], await client.Pending(installed));
        // Eight calls carried five different event ids, and each id has one row, including those
        // that paid nothing.
        Assert.Equal(5, await Storage.CountAsync("payment_events"));

        // After the acknowledgement a late retry still changes nothing.
        await client.As(installed, HttpMethod.Post, $"/v1/purchases/{orderId}/ack");
        // The event id is recognised before the order's state counts: the answer is still
        // duplicate, and the order does not fall back from acknowledged to paid.
        Assert.Equal("duplicate", (await (await SignedTestProvider.Send(client, "evt-paid", orderId, "2.99", "USD")).Json()).GetProperty("status").GetString());
        Assert.Equal("acknowledged", await StatusAsync(orderId));
    }

    [SkippableFact]
    public async Task A_webhook_pays_only_its_own_providers_orders()
    {
        Services = SignedTestProvider.Register;
        // New orders go to the sandbox here while the signed provider stays registered with its
        // secret, so its webhook still accepts signed events. Only then can a valid event meet an
        // order of another provider.
        var client = await StartAsync(ShopCalls.Sandbox, SignedTestProvider.SecretSetting);
        var installed = await client.Install();
        var sandboxOrder = await client.Ordered(installed, "coin_1m");
        // Amount and currency are right for coin_1m, so the order's provider is the only reason
        // left to refuse. The answer is the same as for an order that does not exist.
        var answer = await SignedTestProvider.Send(client, "evt-1", sandboxOrder, "0.99", "USD");
        Assert.Equal("unknown_order", (await answer.Json()).GetProperty("status").GetString());
        Assert.Equal("pending", await StatusAsync(sandboxOrder));
        Assert.Empty(await client.Pending(installed));
    }

    [SkippableFact]
    public async Task Two_servers_on_one_database_racing_on_one_order_pay_it_once()
    {
        Storage = await TestStorage.CreateAsync(Engine);
        string[] settings = [ShopCalls.Sandbox, SignedTestProvider.SecretSetting];
        // WhenAll starts both servers together rather than in turn, so that their first work on
        // the empty database overlaps as well.
        var servers = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => RunningServer.StartAsync(Storage, Time, Log, SignedTestProvider.Register, settings)));
        try
        {
            var (a, b) = (servers[0].Client, servers[1].Client);
            // Both started on an empty database: one key was kept and both sign with it.
            Assert.Equal(await a.GetStringAsync("/v1/shop/key"), await b.GetStringAsync("/v1/shop/key"));
            Assert.Equal(1, await Storage.CountAsync("server_secrets"));
            var installed = await a.Install();

            // The sandbox's pay form sent many times to both servers at once.
            var sandboxOrder = await a.Ordered(installed, "coin_200m");
            // The form token is fetched from one server for an order placed through the other, and
            // then posted to both, so it must be accepted by a server that did not issue it.
            var formToken = await b.FormToken(sandboxOrder);
            // Even numbers go to the first server and odd ones to the second, eight each. One post
            // gets 200 and the other fifteen get 409.
            var pays = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => (i % 2 == 0 ? a : b).PayForm(sandboxOrder, formToken)));
            Assert.Equal(1, pays.Count(p => p.StatusCode == HttpStatusCode.OK));
            Assert.All(pays.Where(p => p.StatusCode != HttpStatusCode.OK), p => Assert.Equal(HttpStatusCode.Conflict, p.StatusCode));

            // A provider's order: distinct events and retries of one event, to both servers at once.
            Time.Advance(TimeSpan.FromSeconds(1));
            // The clock was moved on by a second so that the two orders do not share a creation
            // time; the pending list is later compared in order, sandbox order first.
            var providerOrder = await b.Ordered(installed, "coin_1m");
            // As if ordered while the provider took the new orders (both run side by side here).
            await Storage.ScalarAsync($"UPDATE orders SET provider = 'signed' WHERE id = '{providerOrder}'");
            // Numbers 0 to 7 all send evt-retried and 8 to 15 send evt-8 to evt-15, which makes
            // nine different ids and so nine rows in payment_events.
            var events = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
                SignedTestProvider.Send(i % 2 == 0 ? a : b, i < 8 ? "evt-retried" : $"evt-{i}", providerOrder, "0.99", "USD")));
            var statuses = await Task.WhenAll(events.Select(async e => (await e.Json()).GetProperty("status").GetString()));
            Assert.Equal(1, statuses.Count(s => s == "paid"));
            // Which event wins is left to the race. A loser is a duplicate when its id is already
            // recorded, or not_pending when its id is new but the order is paid.
            Assert.All(statuses, s => Assert.Contains(s, new[] { "paid", "duplicate", "not_pending" }));
            Assert.Equal(9, await Storage.CountAsync("payment_events"));

            var pending = await a.Pending(installed);
            Assert.Equal([sandboxOrder, providerOrder], pending.Select(p => p.OrderId));
            foreach (var (orderId, token) in pending)
            {
                Assert.Equal(token, await Storage.ScalarAsync($"SELECT token FROM orders WHERE id = '{orderId}'"));
                // The token was listed by one server and is verified through the other, which
                // works because both publish the same key.
                Assert.Equal(orderId, (await b.VerifiedPayload(token)).GetProperty("orderId").GetString());
            }

            // Acknowledgements racing: one is first, the others are told it already was.
            var acks = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? a : b).As(installed, HttpMethod.Post, $"/v1/purchases/{sandboxOrder}/ack")));
            var ackStatuses = await Task.WhenAll(acks.Select(async r => (await r.Json()).GetProperty("status").GetString()));
            Assert.Equal(1, ackStatuses.Count(s => s == "acknowledged"));
            Assert.Equal(9, ackStatuses.Count(s => s == "already_acknowledged"));
            Assert.Equal([providerOrder], (await b.Pending(installed)).Select(p => p.OrderId));
        }
        finally
        {
            // These servers were started directly and not through StartAsync, so the test disposes
            // them itself, even when an assertion fails.
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }
}
