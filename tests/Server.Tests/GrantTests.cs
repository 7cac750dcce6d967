/*
 * Checks over HTTP that an account gets one welcome grant, paid on one device, and that "userData"
 * documents are accepted only in one strict shape. A claim fixes the paying device; that device
 * sees "pay" until it acknowledges the grant, and "paid" from then on, while other devices see
 * "paid" from the start. Claim and Ack wrap the two grant requests, and row counts in storage
 * confirm that repeats, races and refusals leave nothing extra behind. The nested classes run the
 * tests on each storage engine.
 */
using System.Net;

namespace RealmReels.Server.Tests;

/// <summary>The welcome grant ledger and the checked "userData" record.</summary>
public abstract class GrantTests : ServerTest
{
    public sealed class OnSqlite : GrantTests
    {
        protected override string Engine => "sqlite";
    }

    public sealed class OnPostgres : GrantTests
    {
        protected override string Engine => "postgresql";
    }

    private const string DeviceA = "0123456789abcdef0123456789abcdef";
    private const string DeviceB = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// For claims that must succeed: it asserts 200 before reading the body, so tests of refusals
    /// send the request themselves. The returned tuple compares by value, which lets a test compare
    /// whole claims.
    /// </summary>
    private static async Task<(string GrantId, long Coins, string Status)> Claim(HttpClient client, string token, string device)
    {
        var answer = await client.Send(HttpMethod.Post, "/v1/grants/welcome", token, new { device });
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var body = await answer.Json();
        return (body.GetProperty("grantId").GetString()!, body.GetProperty("coins").GetInt64(), body.GetProperty("status").GetString()!);
    }

    /// <summary>
    /// Returns the raw answer, because both accepted and refused acknowledgements are tested.
    /// </summary>
    private static Task<HttpResponseMessage> Ack(HttpClient client, string token, string grantId, string device) =>
        client.Send(HttpMethod.Post, $"/v1/grants/{grantId}/ack", token, new { device });

    [SkippableFact]
    public async Task The_welcome_grant_pays_one_device_once_and_its_retry_gets_the_same_grant()
    {
        // An amount unlike the default shows that the setting is really read.
        var client = await StartAsync("--Grants:WelcomeCoins=1234");
        var token = await client.RegisteredToken("grant@example.com", "password1");
        var otherToken = await client.RegisteredToken("other@example.com", "password1");

        var first = await Claim(client, token, DeviceA);
        Assert.Equal((1234L, "pay"), (first.Coins, first.Status));
        // Upper-case hex names the same device, so this is a retry. It still says "pay", since a
        // client that lost the first answer must be able to collect.
        Assert.Equal(first, await Claim(client, token, DeviceA.ToUpperInvariant()));
        Assert.Equal((first.GrantId, 1234L, "paid"), await Claim(client, token, DeviceB));

        // Wrong device, wrong account and unknown grant all get the same 404, so the answer does
        // not reveal whether a grant exists.
        Assert.Equal((404, "grant_not_found"), await (await Ack(client, token, first.GrantId, DeviceB)).Outcome());
        Assert.Equal((404, "grant_not_found"), await (await Ack(client, otherToken, first.GrantId, DeviceA)).Outcome());
        Assert.Equal((404, "grant_not_found"), await (await Ack(client, token, "no-such-grant", DeviceA)).Outcome());
        // Acknowledging twice succeeds both times, so a client may repeat it after a lost answer.
        Assert.Equal(HttpStatusCode.NoContent, (await Ack(client, token, first.GrantId, DeviceA)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await Ack(client, token, first.GrantId, DeviceA)).StatusCode);
        Assert.Equal((first.GrantId, 1234L, "paid"), await Claim(client, token, DeviceA));

        // Another account has a grant of its own.
        var other = await Claim(client, otherToken, DeviceA);
        Assert.NotEqual(first.GrantId, other.GrantId);
        Assert.Equal("pay", other.Status);
        Assert.Equal(2, await Storage.CountAsync("welcome_grants"));
    }

    [SkippableFact]
    public async Task Parallel_claims_on_two_servers_make_one_grant()
    {
        var client = await StartAsync();
        await using var other = await StartAnotherAsync();
        var token = await client.RegisteredToken("race@example.com", "password1");
        // Sixteen different valid ids: "x32" pads the number to 32 hex digits, so 10 becomes 31
        // zeros and an "a".
        var devices = Enumerable.Range(0, 16).Select(i => i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Claims alternate between two servers on one storage, so the single grant has to be
        // enforced there and not in a server's memory.
        var claims = await Task.WhenAll(devices.Select((device, i) => Claim(i % 2 == 0 ? client : other.Client, token, device)));

        Assert.Single(claims.Select(c => c.GrantId).Distinct());
        Assert.Equal(1, claims.Count(c => c.Status == "pay"));
        // No amount is configured in this test, so this is the server's default.
        Assert.Equal(5_000_000, claims[0].Coins);
        Assert.Equal(1, await Storage.CountAsync("welcome_grants"));
    }

    /// <summary>
    /// The cases are a missing id, an empty one, 31 digits, 33 digits, and two of the right length
    /// with a "g" or a space among the digits.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef 123456789abcdef")]
    public async Task A_device_id_other_than_32_hex_digits_is_refused(string? device)
    {
        var client = await StartAsync();
        var token = await client.RegisteredToken("dev@example.com", "password1");
        Assert.Equal((400, "invalid_request"), await (await client.Send(HttpMethod.Post, "/v1/grants/welcome", token, new { device })).Outcome());
        // A valid device without a session gets 401, and the count below shows that neither
        // request stored a grant.
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Post, "/v1/grants/welcome", null, new { device = DeviceA })).Outcome());
        Assert.Equal(0, await Storage.CountAsync("welcome_grants"));
    }

    [SkippableFact]
    public async Task The_user_record_holds_exactly_a_country_with_the_sessions_email_and_the_date()
    {
        var client = await StartAsync();
        var token = await client.RegisteredToken("rec@example.com", "password1");
        // A complete JSON property, placed into the bodies as it stands. In these $$ strings
        // double braces insert a value and single ones are literal, so three opening braces are a
        // literal one followed by an insertion.
        const string date = "\"Date\":\"2026/03/01 13:05:09\"";
        // These mark the outer edge of what is allowed: either property order, the e-mail in any
        // letter case, letters of other scripts, spaces, hyphens, full stops and both apostrophes,
        // and a name of exactly 64 characters.
        var accepted = new[]
        {
            $$"""{"Norway":"rec@example.com",{{date}}}""",
            $$"""{{{date}},"Norway":"REC@Example.com"}""",
            $$"""{"Côte d’Ivoire":"rec@example.com",{{date}}}""",
            $$"""{"Saint Kitts-Nevis. O'Hara":"rec@example.com",{{date}}}""",
            $$"""{"भारत":"rec@example.com",{{date}}}""",
            $$"""{"日本":"rec@example.com",{{date}}}""",
            $$"""{"{{new string('A', 64)}}":"rec@example.com",{{date}}}""",
        };
        // Most bodies break one rule: a property missing, added or repeated, a foreign or padded
        // e-mail, a value that is not a string, a date in another format or with month 13, or a
        // name that is blank, "Unknown" in either case, 65 characters long, or holds a digit,
        // comma or angle bracket.
        var refused = new[]
        {
            $$"""{"Norway":"rec@example.com"}""",
            $$"""{{{date}}}""",
            $$"""{"Norway":"rec@example.com",{{date}},"Extra":"x"}""",
            $$"""{"Norway":"rec@example.com","Sweden":"rec@example.com"}""",
            $$"""{{{date}},{{date}}}""",
            $$"""{"Norway":"other@example.com",{{date}}}""",
            $$"""{"Norway":" rec@example.com",{{date}}}""",
            $$"""{"Norway":5,{{date}}}""",
            $$"""{"Norway":"rec@example.com","Date":20260301}""",
            $$"""{"Norway":"rec@example.com","Date":"2026-03-01 13:05:09"}""",
            $$"""{"Norway":"rec@example.com","Date":"2026/3/1 13:05:09"}""",
            $$"""{"Norway":"rec@example.com","Date":"2026/13/01 13:05:09"}""",
            $$"""{"Norway":"rec@example.com","Date":"2026/03/01 13:05:09 "}""",
            $$"""{"Unknown":"rec@example.com",{{date}}}""",
            $$"""{"unknown":"rec@example.com",{{date}}}""",
            $$"""{"":"rec@example.com",{{date}}}""",
            $$"""{"  ":"rec@example.com",{{date}}}""",
            $$"""{"{{new string('A', 65)}}":"rec@example.com",{{date}}}""",
            $$"""{"Norway1":"rec@example.com",{{date}}}""",
            $$"""{"Korea, Republic of":"rec@example.com",{{date}}}""",
            $$"""{"<script>":"rec@example.com",{{date}}}""",
        };
        foreach (var body in accepted)
        {
            // The body serves as the failure message, since it is the only thing that tells the
            // cases apart.
            Assert.True(HttpStatusCode.Created == (await client.Send(HttpMethod.Post, "/v1/documents/userData", token, body)).StatusCode, body);
        }
        foreach (var body in refused)
        {
            var outcome = await (await client.Send(HttpMethod.Post, "/v1/documents/userData", token, body)).Outcome();
            Assert.True((400, "invalid_request") == outcome, $"{body}: {outcome}");
        }
        // Each accepted body adds a row of its own, and a refused one adds none.
        Assert.Equal(accepted.Length, await Storage.CountAsync("documents"));
    }
}
