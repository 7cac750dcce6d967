/*
 * Sends hostile, oversized, guessed, altered and expired input to a running server and checks the
 * answers, the stored rows and the log. The tests are inherited by two nested classes, one for
 * each storage engine. Most start the server with settings that shrink a limit or lifetime, make
 * requests through the ApiCalls extensions and then read Storage with plain SQL to see what was
 * kept. Attempt windows and session lifetimes pass only when a test calls Time.Advance, so the
 * expected Retry-After values are exact.
 */
using System.Net;
using RealmReels.Server.Accounts;

namespace RealmReels.Server.Tests;

/// <summary>Hostile input, guessing, stolen or stale tokens, and what the server keeps and logs.</summary>
public abstract class SecurityTests : ServerTest
{
    /// <summary>
    /// Each inherited test runs against SQLite here and PostgreSQL in the sibling class, so the raw
    /// SQL in the tests has to be valid on both.
    /// </summary>
    public sealed class OnSqlite : SecurityTests
    {
        protected override string Engine => "sqlite";
    }

    public sealed class OnPostgres : SecurityTests
    {
        protected override string Engine => "postgresql";
    }

    [SkippableFact]
    public async Task Sql_metacharacters_in_every_field_are_kept_as_plain_text()
    {
        // The ":0" is .NET configuration's way of writing the first element of a list; the test
        // stores its document in this collection.
        var client = await StartAsync("AllowedCollections:0=scores");
        const string email = "x');drop/**/table/**/accounts;--\"@example.com";
        const string password = "' OR '1'='1'; --";
        const string userName = "Robert'); DROP TABLE sessions;--";
        const string displayName = "'; DELETE FROM accounts; --";
        const string document = """{"Country'; DROP TABLE documents;--":"a\"b'c\\","Date":"1 OR 1=1"}""";

        var registered = await client.Register(email, password, userName);
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
        var token = (await registered.Json()).GetProperty("token").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await client.Send(HttpMethod.Put, "/v1/profile", token, new { displayName })).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, document)).StatusCode);
        // Pasted into a query, this password would turn the comparison into a condition that is
        // true. The e-mail on the next line would likewise match the one existing account. Both
        // must fail as ordinary wrong values.
        Assert.Equal((401, "wrong-password"), await (await client.SignIn(email, "' OR ''='")).Outcome());
        Assert.Equal((404, "user-not-found"), await (await client.SignIn("'or'1'='1'--@example.com", password)).Outcome());
        Assert.Equal(HttpStatusCode.OK, (await client.SignIn(email, password)).StatusCode);

        var account = Assert.Single(await Storage.RowsAsync("SELECT email, user_name, display_name FROM accounts"));
        Assert.Equal(new string?[] { email, userName, displayName }, account);
        // One session comes from registering and one from the correct sign-in; the two failed
        // sign-ins add none.
        Assert.Equal(2, await Storage.CountAsync("sessions"));
        var body = Assert.Single(await Storage.RowsAsync("SELECT body FROM documents"))[0]!;
        Assert.Contains("DROP TABLE documents", body, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Ten_kilobyte_strings_are_refused_in_every_field_and_nothing_is_stored()
    {
        var client = await StartAsync();
        var big = new string('a', 10 * 1024);
        // Registered before the oversized requests to supply a valid token and a known baseline:
        // one account, one session, no documents and no display name. The checks at the end expect
        // exactly that state.
        var token = await client.RegisteredToken("hal@example.com", "password1");

        // Each request is wrapped in a function so that it is sent only when the loop reaches it.
        // The refusal depends on the route: a long password is "too-long" when registering but
        // simply a wrong password when signing in. The document holds the 10,240-character string
        // twice, which makes 20,488 characters with its JSON wrapper.
        var refusals = new (string What, Func<Task<HttpResponseMessage>> Send, int Status, string? Kind)[]
        {
            ("register e-mail", () => client.Register(big + "@example.com", "password1"), 400, "too-long"),
            ("register password", () => client.Register("ivy@example.com", big), 400, "too-long"),
            ("register user name", () => client.Register("ivy@example.com", "password1", big), 400, "too-long"),
            ("sign-in e-mail", () => client.SignIn(big + "@example.com", "password1"), 400, "invalid-email"),
            ("sign-in password", () => client.SignIn("hal@example.com", big), 401, "wrong-password"),
            ("display name", () => client.Send(HttpMethod.Put, "/v1/profile", token, new { displayName = big }), 400, "too-long"),
            ("bearer token", () => client.Send(HttpMethod.Get, "/v1/profile", big), 401, "unauthorized"),
            ("document", () => client.Send(HttpMethod.Post, "/v1/documents/userData", token, $$"""{"a":"{{big}}{{big}}"}"""), 400, "invalid-document"),
            // Kestrel refuses a request line this long before the server sees it.
            ("collection", () => client.Send(HttpMethod.Post, "/v1/documents/" + big, token, "{}"), 414, null),
        };
        foreach (var (what, send, status, kind) in refusals)
        {
            // Compares status and kind together; the label is the failure message and names the
            // field that was not refused as expected.
            Assert.True((status, kind) == await (await send()).Outcome(), what);
        }

        Assert.Equal(1, await Storage.CountAsync("accounts"));
        Assert.Equal(1, await Storage.CountAsync("sessions"));
        Assert.Equal(0, await Storage.CountAsync("documents"));
        // A null shows that the oversized display name was not stored in shortened form either.
        Assert.Null(await Storage.ScalarAsync("SELECT display_name FROM accounts"));
    }

    [SkippableFact]
    public async Task Wrong_passwords_until_the_account_limit_then_429_until_the_window_passes()
    {
        var client = await StartAsync("AccountAttempts=3", "AccountWindow=00:10:00");
        await client.RegisteredToken("jo@example.com", "password1");
        // The second account is the control: it must still be able to sign in while the first one
        // is limited.
        await client.RegisteredToken("kim@example.com", "password1");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((401, "wrong-password"), await (await client.SignIn("jo@example.com", "guess" + i + "xyz")).Outcome());
        }

        // Uses the correct password and a differently cased address. The 429 shows that the count
        // ignores case, and that three failures block even the right password. No time has passed,
        // so Retry-After is the full ten minutes, 600 seconds.
        var limited = await client.SignIn("JO@example.com", "password1");
        Assert.Equal((429, "rate-limited"), await limited.Outcome());
        Assert.Equal("600", limited.Headers.GetValues("Retry-After").Single());
        Assert.Equal(HttpStatusCode.OK, (await client.SignIn("kim@example.com", "password1")).StatusCode);
        // Two registrations and the second account's sign-in make three; the limited attempt
        // opened no session.
        Assert.Equal(3, await Storage.CountAsync("sessions"));

        // After 4 of 10 minutes, 600 - 240 = 360 seconds remain. Six more minutes reach the end of
        // the window exactly, and sign-in works again, so the attempts refused in between did not
        // extend it.
        Time.Advance(TimeSpan.FromMinutes(4));
        Assert.Equal("360", (await client.SignIn("jo@example.com", "password1")).Headers.GetValues("Retry-After").Single());
        Time.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.OK, (await client.SignIn("jo@example.com", "password1")).StatusCode);
    }

    [SkippableFact]
    public async Task The_address_limit_answers_429_across_accounts_and_registration()
    {
        var client = await StartAsync("AddressAttempts=3", "AddressWindow=00:01:00");
        // A different unknown address each time, so no single account collects the failures and
        // only the limit on the caller's network address can trigger.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((404, "user-not-found"), await (await client.SignIn($"u{i}@example.com", "password1")).Outcome());
        }

        // Registration draws on the same count as sign-in: three sign-ins use it up and the first
        // registration is refused.
        var limited = await client.Register("new@example.com", "password1");
        Assert.Equal((429, "rate-limited"), await limited.Outcome());
        Assert.Equal("60", limited.Headers.GetValues("Retry-After").Single());
        Assert.Equal((429, "rate-limited"), await (await client.SignIn("u0@example.com", "password1")).Outcome());
        Assert.Equal(0, await Storage.CountAsync("accounts"));
        // Behind a proxy on this machine each player's address counts on its own.
        var proxied = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new { email = "u0@example.com", password = "password1" }),
        };
        // The request still comes from loopback, but the forwarded address has a count of its own.
        // It therefore gets the normal 404 where the same sign-in without the header got 429.
        proxied.Headers.Add("X-Forwarded-For", "203.0.113.7");
        Assert.Equal((404, "user-not-found"), await (await client.SendAsync(proxied)).Outcome());

        // The one-minute window ends exactly here, and the registration refused earlier now
        // succeeds.
        Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Created, (await client.Register("new@example.com", "password1")).StatusCode);
    }

    [SkippableFact]
    public async Task Tampered_expired_and_signed_out_tokens_are_unauthorized()
    {
        var client = await StartAsync("SessionLifetime=01:00:00");
        var token = await client.RegisteredToken("lee@example.com", "password1");
        // Replaces the last character with 'A', or with 'B' if it already is 'A', so the result
        // always differs from the real token.
        var flipped = token[..^1] + (token[^1] == 'A' ? 'B' : 'A');
        // Tries a changed, a lengthened, a shortened and an upper-cased token, and finally the
        // token's hash. The hash is what the sessions table holds, so a value read from the
        // database must not work as a token.
        foreach (var bad in new[] { flipped, token + "A", token[..^1], token.ToUpperInvariant(), SessionTokens.HashOf(token) })
        {
            Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Get, "/v1/profile", bad)).Outcome());
        }
        // The token itself is valid here; only the scheme is wrong, and that alone must lead to a
        // 401.
        var basic = new HttpRequestMessage(HttpMethod.Get, "/v1/profile");
        basic.Headers.TryAddWithoutValidation("Authorization", "Basic " + token);
        Assert.Equal((401, "unauthorized"), await (await client.SendAsync(basic)).Outcome());

        // With a lifetime of one hour the token works at 59 minutes and is refused at exactly 60.
        // The successful request at 59 minutes therefore does not prolong the session.
        Time.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await client.Send(HttpMethod.Get, "/v1/profile", token)).StatusCode);
        Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Get, "/v1/profile", token)).Outcome());
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Post, "/v1/documents/userData", token, "{}")).Outcome());
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Put, "/v1/profile", token, new { displayName = "Lee" })).Outcome());
        // The expired token was also used for two writes, so storage is checked as well as the
        // status codes.
        Assert.Equal(0, await Storage.CountAsync("documents"));
        Assert.Null(await Storage.ScalarAsync("SELECT display_name FROM accounts"));
    }

    [SkippableFact]
    public async Task Only_salted_password_hashes_and_token_hashes_are_stored()
    {
        var client = await StartAsync();
        const string password = "same password";
        // Both accounts share one password on purpose: two different hashes below can then only
        // come from a salt for each account.
        var tokens = new[] { await client.RegisteredToken("max@example.com", password), await client.RegisteredToken("ned@example.com", password) };

        var hashes = (await Storage.RowsAsync("SELECT password_hash FROM accounts")).Select(r => r[0]!).ToList();
        Assert.Equal(2, hashes.Distinct().Count());
        Assert.All(hashes, h =>
        {
            // Pins the start of the stored format, so a change to the hashing scheme or its
            // parameter shows up here.
            Assert.StartsWith("pbkdf2-sha256$600000$", h, StringComparison.Ordinal);
            Assert.DoesNotContain(password, h, StringComparison.Ordinal);
            Assert.True(PasswordHasher.Verify(password, h));
        });
        // The query has no ORDER BY, so both sides are sorted before they are compared. Equality
        // means the table holds exactly the hashes of the two issued tokens.
        var stored = (await Storage.RowsAsync("SELECT token_hash FROM sessions")).Select(r => r[0]).Order();
        Assert.Equal(tokens.Select(SessionTokens.HashOf).Order(), stored);
    }

    [SkippableFact]
    public async Task The_log_of_a_full_run_holds_no_password_token_or_email()
    {
        // Allows two attempts, so after the two wrong guesses below even the correct password is
        // answered with 429, which puts a rate-limited request in the log too.
        var client = await StartAsync("AccountAttempts=2");
        string[] emails = ["oona@example.com", "pia@example.com"];
        string[] passwords = ["first-secret-pw", "second-secret-pw", "wrong-guess-pw"];
        var tokens = new List<string> { await client.RegisteredToken(emails[0], passwords[0]) };
        var second = await client.Register(emails[1], passwords[1], "pia");
        tokens.Add((await second.Json()).GetProperty("token").GetString()!);
        await client.SignIn(emails[0], passwords[2]);
        await client.SignIn(emails[0], passwords[2]);
        await client.SignIn(emails[0], passwords[0]);
        var signedIn = await client.SignIn(emails[1], passwords[1]);
        // The list now holds the first account's registration token at 0, the second account's
        // registration token at 1 and its sign-in token at 2. The requests below pick tokens by
        // these positions.
        tokens.Add((await signedIn.Json()).GetProperty("token").GetString()!);
        await client.Send(HttpMethod.Put, "/v1/profile", tokens[2], new { displayName = "Pia" });
        // The document contains an e-mail address, so a log that printed request bodies would fail
        // the final check.
        Assert.Equal(HttpStatusCode.Created, (await client.Send(HttpMethod.Post, "/v1/documents/userData", tokens[2],
            $$"""{"Norway":"{{emails[1]}}","Date":"2026/03/01 12:00:00"}""")).StatusCode);
        await client.Send(HttpMethod.Post, "/v1/documents/secret", tokens[1], "{}");
        await client.Send(HttpMethod.Get, "/v1/profile", tokens[0][..^1] + "x");
        await client.Send(HttpMethod.Delete, "/v1/sessions/current", tokens[2]);
        await client.Send(HttpMethod.Get, "/v1/profile", tokens[2]);

        var log = Log.Text;
        // These two checks prove that the run was captured; with an empty log the search for
        // secrets below would pass without testing anything.
        Assert.Contains("POST /v1/sessions answered 429", log, StringComparison.Ordinal);
        Assert.Contains("DELETE /v1/sessions/current answered 204", log, StringComparison.Ordinal);
        foreach (var secret in passwords.Concat(tokens).Concat(emails))
        {
            // Ignoring case also catches a secret that was upper- or lower-cased before it was
            // logged.
            Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
        }
    }
}
