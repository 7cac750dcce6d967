/*
 * Puts the account server under malformed text, parallel guessing, a vanished database and a full
 * disk, and checks that it answers with a defined refusal and leaves the expected rows. Tests of
 * shared limits run a second server through StartAnotherAsync, so a count kept per server would
 * show up as too many passes. Time moves only through Time.Advance, which makes the Retry-After
 * seconds exact. SignInFrom, Answer and RetryAfter send sign-ins under a chosen client address and
 * read the result. PostgresLogTests is separate because it reads the database's own log and so has
 * one engine.
 */
using System.Net;
using System.Text;

namespace RealmReels.Server.Tests;

/// <summary>
/// Attacks on the account server and failures under it: text PostgreSQL cannot hold, guessing in
/// parallel across servers, locking an owner out, the database vanishing, a full disk.
/// </summary>
public abstract class FaultTests : ServerTest
{
    public sealed class OnSqlite : FaultTests
    {
        protected override string Engine => "sqlite";
    }

    public sealed class OnPostgres : FaultTests
    {
        protected override string Engine => "postgresql";
    }

    /// <summary>
    /// Verbatim strings, so the backslashes travel as JSON escapes and become characters only when
    /// the server parses the body. They stand for NUL, a high surrogate alone, a low surrogate
    /// alone, and both halves in the wrong order, which do not form a pair.
    /// </summary>
    private static readonly string[] BadTexts = [@"\u0000", @"\ud800", @"\udc00", @"a\udc00\ud800b"];

    [SkippableFact]
    public async Task Nul_and_unpaired_surrogates_are_refused_in_every_field_and_nothing_is_stored()
    {
        // Four texts times six cases make 24 requests from one address; the high limit keeps a 429
        // from hiding the expected 400.
        var client = await StartAsync("AddressAttempts=1000");
        var token = await client.RegisteredToken("nul@example.com", "password1");
        foreach (var bad in BadTexts)
        {
            // The double dollar sign makes {{bad}} the inserted value and leaves single braces as
            // JSON. Apart from that value each body is valid, so the text alone can cause the
            // refusal.
            var cases = new (string What, HttpMethod Method, string Path, string Body)[]
            {
                ("register e-mail", HttpMethod.Post, "/v1/accounts", $$"""{"email":"a{{bad}}b@example.com","password":"password1","userName":"u"}"""),
                ("register password", HttpMethod.Post, "/v1/accounts", $$"""{"email":"new@example.com","password":"password1{{bad}}","userName":"u"}"""),
                ("register user name", HttpMethod.Post, "/v1/accounts", $$"""{"email":"new@example.com","password":"password1","userName":"u{{bad}}"}"""),
                ("sign-in e-mail", HttpMethod.Post, "/v1/sessions", $$"""{"email":"nul@example.com{{bad}}","password":"password1"}"""),
                ("sign-in password", HttpMethod.Post, "/v1/sessions", $$"""{"email":"nul@example.com","password":"password1{{bad}}"}"""),
                ("display name", HttpMethod.Put, "/v1/profile", $$"""{"displayName":"Nu{{bad}}l"}"""),
            };
            foreach (var (what, method, path, body) in cases)
            {
                // The profile route needs a session and would answer 401 without one; the other
                // routes are open.
                var sent = path == "/v1/profile" ? token : null;
                var outcome = await (await client.Send(method, path, sent, body)).Outcome();
                Assert.True((400, "invalid-text") == outcome, $"{what} with {bad}: {outcome}");
            }
        }
        // The one account and the one session come from the registration at the top of the test.
        Assert.Equal(1, await Storage.CountAsync("accounts"));
        Assert.Equal(1, await Storage.CountAsync("sessions"));
        Assert.Null(await Storage.ScalarAsync("SELECT display_name FROM accounts"));
        // The same fields with plain text still work.
        Assert.Equal(HttpStatusCode.OK, (await client.Send(HttpMethod.Put, "/v1/profile", token, new { displayName = "Nul" })).StatusCode);
    }

    [SkippableFact]
    public async Task Thirty_parallel_wrong_passwords_over_two_servers_check_at_most_the_account_cap()
    {
        // All guesses come from the same address, so its limit is raised out of the way and only
        // the account's cap of 5 can refuse.
        var client = await StartAsync("AddressAttempts=1000", "AccountAttempts=5");
        await using var other = await StartAnotherAsync("AddressAttempts=1000", "AccountAttempts=5");
        await client.RegisteredToken("owner@example.com", "right password");

        // Even numbers go to one server and odd ones to the other, 15 each, all started before any
        // answer is awaited.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            (i % 2 == 0 ? client : other.Client).SignIn("owner@example.com", "guess number " + i)));
        var outcomes = await Task.WhenAll(answers.Select(a => a.Outcome()));
        // Exactly 5 of 30 are checked and 25 refused. Servers that each kept their own count would
        // let up to 10 through, and a count read before it is raised could let through more.
        Assert.Equal(5, outcomes.Count(o => o == (401, "wrong-password")));
        Assert.Equal(25, outcomes.Count(o => o == (429, "rate-limited")));

        // The owner, from an address that guessed nothing, is not locked out.
        Assert.Equal(HttpStatusCode.OK, (await other.Client.SendAsync(SignInFrom("198.51.100.20", "owner@example.com", "right password"))).StatusCode);
    }

    [SkippableFact]
    public async Task Forty_parallel_sign_ins_from_one_address_over_two_servers_take_at_most_the_address_limit()
    {
        var client = await StartAsync("AddressAttempts=10");
        await using var other = await StartAnotherAsync("AddressAttempts=10");
        // Each request names another unknown account, so no account collects several failures and
        // the address limit alone decides.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            (i % 2 == 0 ? client : other.Client).SignIn($"nobody{i}@example.com", "password1")));
        var outcomes = await Task.WhenAll(answers.Select(a => a.Outcome()));
        // A 404 means the attempt got past the limit to the account lookup. With 10 allowed across
        // both servers, the remaining 30 of the 40 must be refused.
        Assert.Equal(10, outcomes.Count(o => o == (404, "user-not-found")));
        Assert.Equal(30, outcomes.Count(o => o == (429, "rate-limited")));
    }

    [SkippableFact]
    public async Task A_capped_account_lets_a_clean_address_try_once_a_minute_and_the_lock_grows()
    {
        // The steps below follow one clock: the lock begins at minute 0 and lasts 15, and an
        // address without failures may use one check per minute in the meantime.
        var client = await StartAsync("AddressAttempts=1000", "AccountAttempts=5", "AccountWindow=00:15:00", "AccountGraceInterval=00:01:00");
        await client.RegisteredToken("pat@example.com", "right password");
        const string attacker = "203.0.113.5";
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal((401, "wrong-password"), await Answer(client, attacker, "pat@example.com", "wrong " + i));
        }
        // The sixth attempt has the right password and is still refused, so a locked-out address
        // learns nothing about its guess.
        var capped = await client.SendAsync(SignInFrom(attacker, "pat@example.com", "right password"));
        Assert.Equal((429, "rate-limited"), await capped.Outcome());
        Assert.Equal("900", RetryAfter(capped));

        // The owner's address has no failures: one check a minute is left for such addresses.
        Assert.Equal((200, null), await Answer(client, "198.51.100.7", "pat@example.com", "right password"));
        // This address has no failures either, but the successful sign-in just before used up the
        // check for this minute. The allowance belongs to the account, not to each address.
        var waiting = await client.SendAsync(SignInFrom("2001:db8:5:6::1", "pat@example.com", "wrong 5"));
        Assert.Equal((429, "rate-limited"), await waiting.Outcome());
        Assert.Equal("60", RetryAfter(waiting));
        Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal((401, "wrong-password"), await Answer(client, "2001:db8:5:6::1", "pat@example.com", "wrong 6"));
        // That address (and its whole /64) has failed now: it waits for the lock like the first one.
        var sameNet = await client.SendAsync(SignInFrom("2001:db8:5:6:ffff::2", "pat@example.com", "wrong 7"));
        Assert.Equal((429, "rate-limited"), await sameNet.Outcome());
        // One minute of the lock has passed: 900 - 60 = 840 seconds. An address with a failure
        // waits for the whole lock, not for the next one-minute check.
        Assert.Equal("840", RetryAfter(sameNet));
        // The owner, a little later, from a fresh address, gets in within the minute.
        var owner = await client.SendAsync(SignInFrom("198.51.100.8", "pat@example.com", "right password"));
        Assert.Equal((429, "rate-limited"), await owner.Outcome());
        // The failed check at minute 1 took the slot, so even the right password from a fresh
        // address waits 60 seconds more.
        Assert.Equal("60", RetryAfter(owner));
        Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal((200, null), await Answer(client, "198.51.100.8", "pat@example.com", "right password"));

        // The owner's sign-ins did not lift the lock; once it ends, the next cap holds twice as long.
        Time.Advance(TimeSpan.FromMinutes(13));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal((401, "wrong-password"), await Answer(client, attacker, "pat@example.com", "again " + i));
        }
        var longer = await client.SendAsync(SignInFrom(attacker, "pat@example.com", "again 5"));
        Assert.Equal((429, "rate-limited"), await longer.Outcome());
        // Twice the first lock: 2 × 900 seconds.
        Assert.Equal("1800", RetryAfter(longer));
    }

    [SkippableFact]
    public async Task A_database_taken_away_under_the_server_refuses_writes_with_503_and_reports_unhealthy()
    {
        var client = await StartAsync("AllowedCollections:0=scores");
        var token = await client.RegisteredToken("gone@example.com", "password1");
        // Done after the registration, so the token and the account were good and only the missing
        // storage can explain the refusals.
        await Storage.DestroyAsync();

        // Held as delegates, not started tasks, so each request goes out in the loop after the one
        // before has been answered. The last two need a session, and failing to look it up must
        // give 503, not 401.
        var refusals = new (string What, Func<Task<HttpResponseMessage>> Send)[]
        {
            ("register", () => client.Register("new@example.com", "password1")),
            ("sign in", () => client.SignIn("gone@example.com", "password1")),
            ("display name", () => client.Send(HttpMethod.Put, "/v1/profile", token, new { displayName = "Gone" })),
            ("document", () => client.Send(HttpMethod.Post, "/v1/documents/scores", token, "{}")),
        };
        foreach (var (what, send) in refusals)
        {
            var outcome = await (await send()).Outcome();
            Assert.True((503, "storage-unavailable") == outcome, $"{what}: {outcome}");
        }
        var health = await client.GetAsync("/health");
        // The health route must still answer, with a body, when the database is gone.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Equal("unavailable", (await health.Json()).GetProperty("status").GetString());
    }

    [SkippableFact]
    public async Task One_account_adds_documents_within_its_rate_and_quota()
    {
        // The numbers keep the two limits apart: 5 documents fill the rate of one minute, and 3
        // more in the next minute reach the quota of 8 while the rate still has room.
        string[] settings = ["AllowedCollections:0=scores", "DocumentQuota=8", "DocumentRate=5", "DocumentRateWindow=00:01:00"];
        var client = await StartAsync(settings);
        var token = await client.RegisteredToken("doc@example.com", "password1");
        var otherToken = await client.RegisteredToken("doc2@example.com", "password1");
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.Created, (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, "{}")).StatusCode);
        }
        var fast = await client.Send(HttpMethod.Post, "/v1/documents/scores", token, "{}");
        Assert.Equal((429, "rate-limited"), await fast.Outcome());
        // The clock stood still during the five adds, so the whole one-minute window is left.
        Assert.Equal("60", RetryAfter(fast));
        // Another account can still add at the same moment, so the rate is counted per account.
        Assert.Equal(HttpStatusCode.Created, (await client.Send(HttpMethod.Post, "/v1/documents/scores", otherToken, "{}")).StatusCode);

        Time.Advance(TimeSpan.FromMinutes(1));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.Created, (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, "{}")).StatusCode);
        }
        // This is only the fourth document of the new window, so the rate allows it and the
        // refusal comes from the quota: 5 + 3 = 8.
        Assert.Equal((403, "document-quota"), await (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, "{}")).Outcome());
        // A day later the answer is the same: unlike the rate, the quota does not refill with
        // time.
        Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal((403, "document-quota"), await (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, "{}")).Outcome());
        // 8 from the first account and 1 from the second; the refused requests stored nothing.
        Assert.Equal(9, await Storage.CountAsync("documents"));
    }

    [SkippableFact]
    public async Task Documents_filling_a_small_disk_get_507_and_sign_in_goes_on()
    {
        // SQLite keeps room for sign-ins (the reserve must hold a full write-ahead log, some 4 MiB);
        // a PostgreSQL database's catalogs alone take some 8 MiB of its tablespace.
        Storage = await TestStorage.CreateOnSmallDiskAsync(Engine, Engine == "sqlite" ? 16 << 20 : 24 << 20);
        // Quota and rate lie far above the 3000 documents tried below, so free space is the limit
        // that is met first. 8 << 20 is 8 MiB.
        string[] settings = ["AllowedCollections:0=scores", "DocumentQuota=100000", "DocumentRate=100000", "MinFreeBytes=" + (8 << 20)];
        var client = await StartAsync(settings);
        var token = await client.RegisteredToken("full@example.com", "password1");
        // Random text: PostgreSQL compresses long values, so repeated text would never fill the disk.
        string Filler() => "{\"a\":\"" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(7_000)) + "\"}";
        (int, string?) refused = (0, null);
        // Stops at the first answer other than 201; (0, null) means none has come yet and would
        // fail the assertion after the loop. 7,000 random bytes give 14,000 hex digits, so 3000
        // documents carry about 42 MB, more than either disk holds.
        for (var i = 0; i < 3000 && refused == (0, null); i++)
        {
            var outcome = await (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, Filler())).Outcome();
            if (outcome.Status != 201)
            {
                refused = outcome;
            }
        }
        Assert.True((507, "storage-full") == refused, $"{refused}: {Faults()}");
        // Later writes fit again or not as the room changes (SQLite folds its write-ahead log back into
        // the file when its last connection closes), but never fail with a 500.
        var again = await (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, Filler())).Outcome();
        // Both outcomes are accepted because the free space may have changed since the refusal;
        // another status or kind fails the test.
        Assert.True(again == (201, null) || again == (507, "storage-full"), $"{again}: {Faults()}");
        var registered = await (await client.Register("late@example.com", "password1")).Outcome();
        Assert.True(registered == (201, null) || registered == (507, "storage-full"), $"{registered}: {Faults()}");

        if (Engine == "sqlite")
        {
            // The reserve keeps sign-ins going, also after a restart.
            Assert.Equal((200, null), await (await client.SignIn("full@example.com", "password1")).Outcome());
            // The restart uses the same settings and the same full disk, so starting up must also
            // manage within the space that is left.
            client = await StartAsync(settings);
            Assert.Equal((200, null), await (await client.SignIn("full@example.com", "password1")).Outcome());
        }
        else
        {
            // The database server's disk is its own: a sign-in that needs a new page is refused with
            // 507, not a 500, and works again once the operator adds space, without a restart.
            var signIn = await (await client.SignIn("full@example.com", "password1")).Outcome();
            Assert.True(signIn == (200, null) || signIn == (507, "storage-full"), $"{signIn}: {Faults()}");
            Storage.GrowDisk(64 << 20);
            Assert.Equal((200, null), await (await client.SignIn("full@example.com", "password1")).Outcome());
        }
        // A disk too full for documents does not make the server unhealthy, unlike the lost
        // database in the test above.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
    }

    // The exceptions the server logged, for a failure's message.
    private string Faults() => string.Join('\n', Log.Text.Split('\n').Where(l => l.Contains("Exception", StringComparison.Ordinal)).Take(6));

    /// <summary>
    /// The JSON property names come from the parameter names email and password, so renaming a
    /// parameter changes the request.
    /// </summary>
    private static HttpRequestMessage SignInFrom(string address, string email, string password)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new { email, password }),
        };
        // The test client connects from one place; this header is what gives each sign-in its own
        // address for the limits.
        request.Headers.Add("X-Forwarded-For", address);
        return request;
    }

    private static async Task<(int, string?)> Answer(HttpClient client, string address, string email, string password) =>
        await (await client.SendAsync(SignInFrom(address, email, password))).Outcome();

    /// <summary>
    /// Throws when the header is missing or has several values, so a 429 without a single waiting
    /// time fails the test.
    /// </summary>
    private static string RetryAfter(HttpResponseMessage response) => response.Headers.GetValues("Retry-After").Single();
}

/// <summary>What PostgreSQL writes into its own log while the server runs.</summary>
public sealed class PostgresLogTests : ServerTest
{
    protected override string Engine => "postgresql";

    [SkippableFact]
    public async Task A_registration_race_writes_no_email_into_the_database_log()
    {
        var log = TestStorage.PostgresLog();
        // Raised so that all 24 registrations can go on to compete for the address instead of
        // being stopped by the limit.
        var client = await StartAsync("AddressAttempts=1000");
        // Unique to this run, so a match in the log cannot come from an earlier one.
        var email = "race-" + Guid.NewGuid().ToString("N") + "@example.com";
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => client.Register(email, "password" + i)));
        var outcomes = await Task.WhenAll(answers.Select(a => a.Outcome()));
        // One registration wins and the others collide on the same address. PostgreSQL's message
        // for a broken unique constraint normally quotes the key, which is how the e-mail could
        // reach the log.
        Assert.Equal(1, outcomes.Count(o => o.Status == 201));

        string text;
        // The database server still has its log open for writing, so the reader must share write
        // access; FileShare.Read could fail to open it.
        await using (var file = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(file, Encoding.UTF8))
        {
            text = await reader.ReadToEndAsync();
        }
        Assert.DoesNotContain(email, text, StringComparison.Ordinal);
    }
}
