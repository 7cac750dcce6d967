/*
 * Drives the account server over HTTP and checks status codes, problem kinds and the rows left in
 * storage. Most tests start a server with StartAsync, send requests through the helper methods and
 * compare Outcome, a pair of status and kind. Queries on Storage then confirm the answer, since a
 * refusal must also leave no row behind. The abstract class holds the tests, while its nested
 * classes only choose the engine they run on.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Tests;

/// <summary>The HTTP contract the game's client is built against, on each storage engine.</summary>
public abstract class ApiContractTests : ServerTest
{
    /// <summary>
    /// xUnit does not run tests on an abstract class but finds the inherited ones on its concrete
    /// subclasses, so a test added to the base runs here and in OnPostgres without further code.
    /// </summary>
    public sealed class OnSqlite : ApiContractTests
    {
        protected override string Engine => "sqlite";
    }

    public sealed class OnPostgres : ApiContractTests
    {
        protected override string Engine => "postgresql";
    }

    /// <summary>
    /// SkippableFact lets the code under a test skip it at run time, where a plain Fact would
    /// report a failure.
    /// </summary>
    [SkippableFact]
    public async Task Registration_signs_in_and_the_profile_takes_the_display_name()
    {
        // The lifetime is written as days.hours:minutes:seconds; these two days are what the
        // expiresAt check below adds to the clock.
        var client = await StartAsync("SessionLifetime=2.00:00:00");
        var health = await (await client.GetAsync("/health")).Json();
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal(Engine, health.GetProperty("engine").GetString());

        // The leading space and the capitals are deliberate: the answer must hold the address
        // trimmed and in lower case.
        var registered = await client.Register(" Ann.Lee@Example.COM", "correct horse", "ann");
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
        var session = await registered.Json();
        var token = session.GetProperty("token").GetString()!;
        Assert.True(token.Length >= 43, token);
        // Exact equality works because the server is given the same Time object and nothing
        // advances it between the registration and this line.
        Assert.Equal(Time.GetUtcNow().AddDays(2),
            DateTimeOffset.Parse(session.GetProperty("expiresAt").GetString()!, CultureInfo.InvariantCulture));
        var user = session.GetProperty("user");
        Assert.Equal("ann.lee@example.com", user.GetProperty("email").GetString());
        // The name "ann" passed at registration does not become the display name, which stays null
        // until the profile is written.
        Assert.Equal(JsonValueKind.Null, user.GetProperty("displayName").ValueKind);

        var named = await client.Send(HttpMethod.Put, "/v1/profile", token, new { displayName = "Ann Lee" });
        Assert.Equal(HttpStatusCode.OK, named.StatusCode);
        Assert.Equal("Ann Lee", (await named.Json()).GetProperty("displayName").GetString());
        var profile = await (await client.Send(HttpMethod.Get, "/v1/profile", token)).Json();
        Assert.Equal(user.GetProperty("userId").GetString(), profile.GetProperty("userId").GetString());
        Assert.Equal("Ann Lee", profile.GetProperty("displayName").GetString());

        // A name of blanks counts as missing, not as a value to store.
        Assert.Equal((400, "missing-name"), await (await client.Send(HttpMethod.Put, "/v1/profile", token, new { displayName = "  " })).Outcome());
        // 65 characters are already one refusal; the check is on length alone, as the letters are
        // plain.
        Assert.Equal((400, "too-long"), await (await client.Send(HttpMethod.Put, "/v1/profile", token, new { displayName = new string('n', 65) })).Outcome());
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Put, "/v1/profile", null, new { displayName = "Bob" })).Outcome());
        // The three refused writes above must not have touched the name. The query needs no WHERE
        // because this test has a single account.
        Assert.Equal("Ann Lee", await Storage.ScalarAsync("SELECT display_name FROM accounts"));
    }

    [SkippableFact]
    public async Task Sign_in_ignores_the_email_case_and_sign_out_ends_only_that_session()
    {
        var client = await StartAsync();
        var first = await client.RegisteredToken("bo@example.com", "password1");
        // The address differs only in case and the password is new, so the 409 shows that accounts
        // are unique by the normalised address.
        Assert.Equal((409, "email-in-use"), await (await client.Register("BO@Example.com", "password2")).Outcome());

        var signedIn = await client.SignIn(" BO@EXAMPLE.COM ", "password1");
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        var second = (await signedIn.Json()).GetProperty("token").GetString()!;
        Assert.NotEqual(first, second);

        Assert.Equal(HttpStatusCode.NoContent, (await client.Send(HttpMethod.Delete, "/v1/sessions/current", second)).StatusCode);
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Get, "/v1/profile", second)).Outcome());
        // Ending the same session twice gives 401, not a second 204, because the token no longer
        // names a session.
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Delete, "/v1/sessions/current", second)).Outcome());
        Assert.Equal(HttpStatusCode.OK, (await client.Send(HttpMethod.Get, "/v1/profile", first)).StatusCode);
        Assert.Equal(1, await Storage.CountAsync("accounts"));
        // Registration opened one session, the sign-in a second, and the sign-out removed one: 1 +
        // 1 - 1 = 1.
        Assert.Equal(1, await Storage.CountAsync("sessions"));
    }

    [SkippableFact]
    public async Task Every_session_route_refuses_the_same_way_and_the_open_routes_ignore_the_header()
    {
        var client = await StartAsync();
        // This token was issued by the server and then ended, so it has the right form and fails
        // only because its session is gone.
        var stale = await client.RegisteredToken("ida@example.com", "password1");
        Assert.Equal(HttpStatusCode.NoContent, (await client.Send(HttpMethod.Delete, "/v1/sessions/current", stale)).StatusCode);

        // The bodies are valid JSON objects, so a refusal cannot be blamed on the content. With
        // the six headers below, the five routes make 30 requests.
        var routes = new (HttpMethod Method, string Path, string? Body)[]
        {
            (HttpMethod.Delete, "/v1/sessions/current", null),
            (HttpMethod.Get, "/v1/profile", null),
            (HttpMethod.Put, "/v1/profile", """{"displayName":"Ida"}"""),
            (HttpMethod.Post, "/v1/documents/userData", """{"a":1}"""),
            // The session is checked before the collection.
            (HttpMethod.Post, "/v1/documents/admin", """{"a":1}"""),
        };
        // In order: no header, an ended session, a scheme without a token, a scheme followed by
        // blanks, another scheme, and two tokens in one value.
        var headers = new[] { null, "Bearer " + stale, "Bearer", "Bearer  ", "Basic " + stale, "Bearer " + stale + " " + stale };
        foreach (var (method, path, body) in routes)
        {
            foreach (var header in headers)
            {
                // Built inside the loop because HttpClient refuses to send the same request
                // message twice.
                var request = new HttpRequestMessage(method, path);
                if (header is not null)
                {
                    // Skips the client's own check of the header format, which is needed to send
                    // malformed values on purpose.
                    request.Headers.TryAddWithoutValidation("Authorization", header);
                }
                if (body is not null)
                {
                    request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                }
                var answer = await client.SendAsync(request);
                // Names the route and header in the failure message; a bare status mismatch would
                // not tell which of the combinations failed.
                var what = $"{method} {path} with [{header}]";
                Assert.True(HttpStatusCode.Unauthorized == answer.StatusCode, what);
                Assert.True(!answer.Headers.Contains("WWW-Authenticate"), what);
                Assert.True("application/problem+json" == answer.Content.Headers.ContentType?.MediaType, what);
                var problem = await answer.Json();
                // All four fields are compared at once, so the answer must be the same whatever
                // was wrong with the header, and a caller cannot tell an ended session from a
                // missing one.
                Assert.True(("https://tools.ietf.org/html/rfc9110#section-15.5.2", "A valid session is required.", 401, "unauthorized")
                    == (problem.GetProperty("type").GetString(), problem.GetProperty("title").GetString(), problem.GetProperty("status").GetInt32(), problem.GetProperty("kind").GetString()), what);
            }
        }

        // Routes without a session answer as if the header were not there.
        Assert.Equal(HttpStatusCode.OK, (await client.Send(HttpMethod.Get, "/health", stale)).StatusCode);
        // Sign-in must work with an ended token in the header, or a client that still sends its
        // old one could not get a new session.
        Assert.Equal(HttpStatusCode.OK, (await client.Send(HttpMethod.Post, "/v1/sessions", stale, new { email = "ida@example.com", password = "password1" })).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await client.Send(HttpMethod.Post, "/v1/accounts", "not-a-token", new { email = "jan@example.com", password = "password1" })).StatusCode);
        // The loop sent well-formed documents and a display name, so the empty table and the null
        // name below show that the refusals came before any write.
        Assert.Equal(0, await Storage.CountAsync("documents"));
        Assert.Null(await Storage.ScalarAsync("SELECT display_name FROM accounts WHERE email = 'ida@example.com'"));
    }

    /// <summary>
    /// Null and empty share one kind. The address cases break one thing each: no @, no dot in the
    /// domain, two @ signs, a blank inside. "seven77" has seven characters and is too short, while
    /// the nine of "password1" pass in other tests.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "password1", 400, "missing-email")]
    [InlineData("", "password1", 400, "missing-email")]
    [InlineData("cy@example.com", null, 400, "missing-password")]
    [InlineData("cy@example.com", "", 400, "missing-password")]
    [InlineData("cy.example.com", "password1", 400, "invalid-email")]
    [InlineData("cy@example", "password1", 400, "invalid-email")]
    [InlineData("cy@@example.com", "password1", 400, "invalid-email")]
    [InlineData("c y@example.com", "password1", 400, "invalid-email")]
    [InlineData("cy@example.com", "seven77", 400, "weak-password")]
    public async Task Registration_refusals_store_nothing(string? email, string? password, int status, string kind)
    {
        var client = await StartAsync();
        Assert.Equal((status, kind), await (await client.Register(email, password)).Outcome());
        Assert.Equal(0, await Storage.CountAsync("accounts"));
        // Registration also signs in, so a refused one must leave neither an account nor a
        // session.
        Assert.Equal(0, await Storage.CountAsync("sessions"));
    }

    /// <summary>
    /// An unknown address and a wrong password get different answers, 404 and 401. "Password1"
    /// differs from the stored password only in its first letter, so passwords are compared with
    /// their case.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "password1", 400, "missing-email")]
    [InlineData("dee@example.com", "", 400, "missing-password")]
    [InlineData("dee@", "password1", 400, "invalid-email")]
    [InlineData("nobody@example.com", "password1", 404, "user-not-found")]
    [InlineData("dee@example.com", "Password1", 401, "wrong-password")]
    public async Task Sign_in_refusals_open_no_session(string? email, string? password, int status, string kind)
    {
        var client = await StartAsync();
        // The account must exist first, or the wrong-password case would end as user-not-found.
        await client.RegisteredToken("dee@example.com", "password1");
        Assert.Equal((status, kind), await (await client.SignIn(email, password)).Outcome());
        // The one session is the one that registration opened; a refused sign-in that still made a
        // session would give 2.
        Assert.Equal(1, await Storage.CountAsync("sessions"));
    }

    [SkippableFact]
    public async Task Documents_are_added_for_the_session_account_and_cannot_be_read_back()
    {
        // Keys ending in :0 and :1 are how .NET configuration spells the items of a list.
        var client = await StartAsync("AllowedCollections:0=userData", "AllowedCollections:1=scores");
        var token = await client.RegisteredToken("eve@example.com", "password1");
        var userId = (await (await client.Send(HttpMethod.Get, "/v1/profile", token)).Json()).GetProperty("userId").GetString();

        var body = """{"Germany":"eve@example.com","Date":"2026/03/01 13:00:00","nested":{"n":[1,2.5,true,null]}}""";
        var added = await client.Send(HttpMethod.Post, "/v1/documents/scores", token, body);
        Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        var id = (await added.Json()).GetProperty("id").GetString();
        var again = await client.Send(HttpMethod.Post, "/v1/documents/scores", token, body);
        // The same body sent twice makes two documents with their own ids; adding neither merges
        // nor replaces.
        Assert.NotEqual(id, (await again.Json()).GetProperty("id").GetString());

        var row = Assert.Single(await Storage.RowsAsync($"SELECT collection, account_id, body FROM documents WHERE id = '{id}'"));
        Assert.Equal("scores", row[0]);
        Assert.Equal(userId, row[1]);
        // Compares the JSON by structure, so an engine may store it with other spacing or property
        // order without failing the test.
        Assert.True(JsonElement.DeepEquals(JsonDocument.Parse(body).RootElement, JsonDocument.Parse(row[2]!).RootElement), row[2]);

        // The two codes differ on purpose: the collection path exists but only for other methods,
        // hence 405, while a path with a document id matches no route, hence 404.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.Send(HttpMethod.Get, "/v1/documents/scores", token)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.Send(HttpMethod.Get, $"/v1/documents/scores/{id}", token)).StatusCode);
    }

    /// <summary>
    /// "userdata" differs from the allowed "userData" only in case, so collection names are
    /// case-sensitive. The body must be a complete JSON object: an array, a bare string and cut-off
    /// text are refused, as are escapes for NUL and for half a surrogate pair.
    /// </summary>
    [SkippableTheory]
    [InlineData("scores", "none", """{"a":1}""", 401, "unauthorized")]
    [InlineData("scores", "tampered", """{"a":1}""", 401, "unauthorized")]
    [InlineData("admin", "valid", """{"a":1}""", 403, "collection-not-allowed")]
    [InlineData("userdata", "valid", """{"a":1}""", 403, "collection-not-allowed")]
    [InlineData("scores", "valid", """[{"a":1}]""", 400, "invalid-document")]
    [InlineData("scores", "valid", "\"text\"", 400, "invalid-document")]
    [InlineData("scores", "valid", """{"a":""", 400, "invalid-document")]
    [InlineData("scores", "valid", """{"a":"\u0000"}""", 400, "invalid-document")]
    [InlineData("scores", "valid", """{"a":"\ud800"}""", 400, "invalid-document")]
    [InlineData("scores", "valid", "{\"a\":\"" + "0123456789012345678901234567890123456789" + "\"}", 400, "invalid-document")]
    public async Task Document_refusals_store_nothing(string collection, string session, string body, int status, string kind)
    {
        // The limit of 40 bytes is there for the last case: 6 characters of opening, 40 digits and
        // 2 of closing make 48. The usual body {"a":1} takes 7 and fits.
        var client = await StartAsync("MaxDocumentBytes=40", "AllowedCollections:0=userData", "AllowedCollections:1=scores");
        var token = await client.RegisteredToken("fay@example.com", "password1");
        // "tampered" keeps the length and swaps the last character: a final A becomes B, anything
        // else becomes A, so the result differs from the real token in one place. Any other word,
        // here "none", sends no token.
        var sent = session switch
        {
            "valid" => token,
            "tampered" => token[..^1] + (token[^1] == 'A' ? 'B' : 'A'),
            _ => null,
        };
        Assert.Equal((status, kind), await (await client.Send(HttpMethod.Post, $"/v1/documents/{collection}", sent, body)).Outcome());
        Assert.Equal(0, await Storage.CountAsync("documents"));
        // The same session may still add a document that fits.
        Assert.Equal(HttpStatusCode.Created, (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, """{"a":1}""")).StatusCode);
    }

    [SkippableFact]
    public async Task Migrations_apply_once_and_accounts_survive_a_restart()
    {
        var client = await StartAsync("AllowedCollections:0=userData", "AllowedCollections:1=scores");
        await client.RegisteredToken("gus@example.com", "password1");
        // The second start runs on the same storage with a shorter list of collections, which lets
        // the lines below tell stored state from settings.
        client = await StartAsync("AllowedCollections:0=scores");
        var signedIn = await client.SignIn("gus@example.com", "password1");
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        var token = (await signedIn.Json()).GetProperty("token").GetString();

        // Versions are read back as strings, hence the conversion of the expected numbers. A step
        // that was skipped or recorded twice would make the sequences differ.
        var versions = (await Storage.RowsAsync("SELECT version FROM schema_migrations ORDER BY version")).Select(r => r[0]);
        Assert.Equal(Migrations.Steps.Select(s => s.Version.ToString(CultureInfo.InvariantCulture)), versions);
        // The allowed collections are the server's setting of this run.
        Assert.Equal(HttpStatusCode.Created, (await client.Send(HttpMethod.Post, "/v1/documents/scores", token, "{}")).StatusCode);
        Assert.Equal((403, "collection-not-allowed"), await (await client.Send(HttpMethod.Post, "/v1/documents/userData", token, "{}")).Outcome());
    }

    [SkippableFact]
    public async Task Servers_starting_together_on_one_database_migrate_it_once()
    {
        // Set by hand because the servers below are started directly on it, without StartAsync.
        Storage = await TestStorage.CreateAsync(Engine);
        // WhenAll enumerates the sequence and starts the three servers before awaiting them, so
        // their migrations can overlap.
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => RunningServer.StartAsync(Storage, Time, new LogSink())));
        try
        {
            Assert.Equal(Migrations.Steps.Count, await Storage.CountAsync("schema_migrations"));
            await servers[0].Client.RegisteredToken("hu@example.com", "password1");
            // The account was made through the first server and is used through the third, which
            // shows that both work on one database.
            Assert.Equal(HttpStatusCode.OK, (await servers[2].Client.SignIn("hu@example.com", "password1")).StatusCode);
        }
        finally
        {
            // In a finally block so that the servers are stopped even when an assertion fails.
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }
}
