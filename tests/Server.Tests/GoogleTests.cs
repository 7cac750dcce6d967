/*
 * Drives a running server over HTTP with ID tokens signed by a local issuer, then checks the
 * answers, the stored rows and the log. A test starts the server with that issuer configured, asks
 * it for a nonce, has the issuer sign claims holding the nonce, and posts the token to sign in or
 * to link an account. Server and issuer share one hand-moved clock, so expiry and the key-fetch
 * limit are reached by advancing it. A token works once, so each further success needs a new
 * nonce. The two nested classes run the same tests on different storage engines.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using RealmReels.Tests.Shared;

namespace RealmReels.Server.Tests;

/// <summary>Google sign-in against the tests' own loopback issuer (tests/Shared/SigningIssuer.cs).</summary>
public abstract class GoogleTests : ServerTest, IDisposable
{
    /// <summary>
    /// xUnit runs only concrete classes, so the inherited tests run through this class and its
    /// sibling; a test added to the abstract class runs on both engines.
    /// </summary>
    public sealed class OnSqlite : GoogleTests
    {
        protected override string Engine => "sqlite";
    }

    public sealed class OnPostgres : GoogleTests
    {
        protected override string Engine => "postgresql";
    }

    private const string ClientId = "realm-reels-test-client";

    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own issuer, with its own
    /// keys and a fetch count that starts at zero.
    /// </summary>
    private readonly SigningIssuer issuer;

    /// <summary>
    /// The issuer gets the test's clock, so the times it puts in tokens agree with the time the
    /// server checks them against.
    /// </summary>
    protected GoogleTests() => issuer = SigningIssuer.Start(Time);

    public void Dispose()
    {
        issuer.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Values in "more" come last and win over the earlier ones: Settings("AddressAttempts=3")
    /// lowers the 1000 to 3. The high default keeps the per-address limit out of tests that ask for
    /// many nonces from one address.
    /// </summary>
    private string[] Settings(params string[] more) =>
        ["AddressAttempts=1000", $"--Google:Issuer={issuer.Issuer}", $"--Google:ClientId={ClientId}", .. more];

    /// <summary>
    /// Checks for 201 here, so that a refused nonce fails at its source and not later as a puzzling
    /// token error. Each call uses up one of the address's attempts.
    /// </summary>
    private static async Task<string> NonceAsync(HttpClient client)
    {
        var answer = await client.PostAsync("/v1/google/nonce", null);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Json()).GetProperty("nonce").GetString()!;
    }

    /// <summary>
    /// Sends no session token, and returns the raw answer so that callers can check refusals as
    /// well as successes.
    /// </summary>
    private static Task<HttpResponseMessage> GoogleSignIn(HttpClient client, string idToken) =>
        client.Send(HttpMethod.Post, "/v1/google/sessions", null, new { idToken });

    /// <summary>
    /// Every call fetches a new nonce, so two tokens for the same account are both usable. To test
    /// a replay, keep the string and send it twice.
    /// </summary>
    private async Task<string> GoodTokenAsync(HttpClient client, TestAccount? account = null) =>
        issuer.Sign(issuer.Claims(ClientId, await NonceAsync(client), account));

    [SkippableFact]
    public async Task A_good_token_gives_a_session_once_and_its_replay_is_refused()
    {
        var client = await StartAsync(Settings());
        var account = new TestAccount("sub-1", "Ann.Lee@Example.com", true, "Ann Lee", "https://pictures.example.com/ann.png");
        var token = await GoodTokenAsync(client, account);

        var signedIn = await GoogleSignIn(client, token);
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        var session = await signedIn.Json();
        var user = session.GetProperty("user");
        Assert.Equal("ann.lee@example.com", user.GetProperty("email").GetString());
        Assert.Equal("Ann Lee", user.GetProperty("displayName").GetString());
        Assert.Equal("https://pictures.example.com/ann.png", user.GetProperty("pictureAddress").GetString());
        Assert.Equal("google", user.GetProperty("provider").GetString());
        // The session lasts seven days by the test clock. The text must match to the character:
        // UTC, three decimals and a closing Z.
        Assert.Equal(Time.GetUtcNow().AddDays(7).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            session.GetProperty("expiresAt").GetString());
        // The returned session token must open the profile of the same user, which shows that the
        // session was really stored.
        var profile = await (await client.Send(HttpMethod.Get, "/v1/profile", session.GetProperty("token").GetString())).Json();
        Assert.Equal(user.GetProperty("userId").GetString(), profile.GetProperty("userId").GetString());
        Assert.Equal("google", profile.GetProperty("provider").GetString());

        // The token is still unexpired and correctly signed; only its spent nonce makes the server
        // refuse it.
        Assert.Equal((401, "invalid_token"), await (await GoogleSignIn(client, token)).Outcome());
        // A second sign-in with a new nonce reaches the same account.
        var again = await (await GoogleSignIn(client, await GoodTokenAsync(client, account))).Json();
        Assert.Equal(user.GetProperty("userId").GetString(), again.GetProperty("user").GetProperty("userId").GetString());
        Assert.Equal(1, await Storage.CountAsync("accounts"));
        // Two nonces were issued and both were used, so zero rows shows that a successful sign-in
        // removes its nonce.
        Assert.Equal(0, await Storage.CountAsync("google_nonces"));
        // An ID token is a credential, so its text must not reach any log entry.
        Assert.DoesNotContain(token, Log.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Tokens_failing_any_check_are_refused_and_open_no_account()
    {
        var client = await StartAsync(Settings());
        var now = Time.GetUtcNow();
        // Each case spoils one thing in a token that would otherwise pass, so a refusal points to
        // that one check. The function receives a nonce just issued by the server; the cases about
        // the nonce itself, and the one that is no token, ignore it. The expiry case goes back
        // 3600 seconds of token life plus 61, one second beyond a 60-second skew.
        var cases = new (string What, Func<string, string> Token)[]
        {
            ("wrong audience", n => issuer.Sign(issuer.Claims("someone-else", n))),
            ("wrong issuer", n => issuer.Sign(With(issuer.Claims(ClientId, n), "iss", "https://accounts.example.com"))),
            ("expired beyond the skew", n => issuer.Sign(issuer.Claims(ClientId, n, issuedAt: now.AddSeconds(-3600 - 61)))),
            ("issued in the future", n => issuer.Sign(issuer.Claims(ClientId, n, issuedAt: now.AddMinutes(5)))),
            ("no expiry", n => issuer.Sign(Without(issuer.Claims(ClientId, n), "exp"))),
            ("no issue time", n => issuer.Sign(Without(issuer.Claims(ClientId, n), "iat"))),
            ("nonce never issued", _ => issuer.Sign(issuer.Claims(ClientId, "bm90LWlzc3VlZC1ieS10aGUtc2VydmVyLWF0LWFsbC14eHg"))),
            ("no nonce", _ => issuer.Sign(issuer.Claims(ClientId, null))),
            ("e-mail not verified", n => issuer.Sign(With(issuer.Claims(ClientId, n), "email_verified", false))),
            ("no e-mail verification claim", n => issuer.Sign(Without(issuer.Claims(ClientId, n), "email_verified"))),
            ("no subject", n => issuer.Sign(Without(issuer.Claims(ClientId, n), "sub"))),
            ("no e-mail", n => issuer.Sign(Without(issuer.Claims(ClientId, n), "email"))),
            ("unknown key", n => issuer.Sign(issuer.Claims(ClientId, n), SignAs.UnpublishedKey)),
            ("unpublished key under a published key id", n => issuer.Sign(issuer.Claims(ClientId, n), SignAs.UnpublishedKey, issuer.CurrentKeyId)),
            ("HMAC with the public key as secret", n => issuer.Sign(issuer.Claims(ClientId, n), SignAs.HmacWithPublicKey)),
            ("alg none", n => issuer.Sign(issuer.Claims(ClientId, n), SignAs.AlgNone)),
            ("signature cut off", n => issuer.Sign(issuer.Claims(ClientId, n))[..^10]),
            ("payload changed after signing", n => Tampered(issuer.Sign(issuer.Claims(ClientId, n)))),
            ("not a token", _ => "not.a.token"),
        };
        foreach (var (what, token) in cases)
        {
            // A new nonce for each case keeps a spent or missing nonce from causing the refusal
            // and hiding a check that no longer works.
            var nonce = await NonceAsync(client);
            var outcome = await (await GoogleSignIn(client, token(nonce))).Outcome();
            // The message names the case, since one loop covers them all and a bare comparison
            // would not tell which token got through.
            Assert.True((401, "invalid_token") == outcome, $"{what}: {outcome}");
        }
        // A body without an ID token gets the same 401 as a bad token, not a 400.
        Assert.Equal((401, "invalid_token"), await (await client.Send(HttpMethod.Post, "/v1/google/sessions", null, "{}")).Outcome());
        // Counted after all the refusals, so a single case that wrote a row before failing would
        // show up here.
        Assert.Equal(0, await Storage.CountAsync("accounts"));
        Assert.Equal(0, await Storage.CountAsync("sessions"));
        Assert.Contains("Google ID token refused", Log.Text, StringComparison.Ordinal);

        // A nonce expires: a token made for it after its lifetime is refused.
        var late = await NonceAsync(client);
        // A nonce lives 300 seconds, so 301 is just past its end. The token is signed after the
        // clock moves, which leaves the old nonce as the reason for refusal.
        Time.Advance(TimeSpan.FromSeconds(301));
        Assert.Equal((401, "invalid_token"), await (await GoogleSignIn(client, issuer.Sign(issuer.Claims(ClientId, late)))).Outcome());
        // Within the skew an expired token still passes.
        var skewed = issuer.Sign(issuer.Claims(ClientId, await NonceAsync(client), issuedAt: Time.GetUtcNow().AddSeconds(-3600 - 30)));
        Assert.Equal(HttpStatusCode.OK, (await GoogleSignIn(client, skewed)).StatusCode);
    }

    [SkippableFact]
    public async Task A_rotated_key_is_picked_up_and_unknown_key_ids_fetch_the_keys_at_most_once_a_minute()
    {
        var client = await StartAsync(Settings());
        Assert.Equal(HttpStatusCode.OK, (await GoogleSignIn(client, await GoodTokenAsync(client))).StatusCode);
        // The first sign-in had to fetch the keys; this count is the baseline for the checks
        // below.
        Assert.Equal(1, issuer.KeyFetches);

        // From here the issuer signs with a key that the server has not seen, so good tokens fail
        // until the server fetches the keys again.
        issuer.RotateKey(dropOld: true);
        // The keys were fetched less than a minute ago: not again, however many unknown ids come.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal((401, "invalid_token"), await (await GoogleSignIn(client, await GoodTokenAsync(client))).Outcome());
        }
        Assert.Equal(1, issuer.KeyFetches);

        // Moves just past the one-minute limit on fetches. The next unknown key id may then
        // trigger a fetch, which brings the new key and raises the count to 2.
        Time.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, (await GoogleSignIn(client, await GoodTokenAsync(client))).StatusCode);
        Assert.Equal(2, issuer.KeyFetches);
        // This key id is unknown too, but the last fetch is seconds old, so the token is refused
        // without another one. The sign-in after it shows that the cached keys still work.
        Assert.Equal((401, "invalid_token"), await (await GoogleSignIn(client, issuer.Sign(issuer.Claims(ClientId, await NonceAsync(client)), SignAs.UnpublishedKey))).Outcome());
        Assert.Equal(HttpStatusCode.OK, (await GoogleSignIn(client, await GoodTokenAsync(client))).StatusCode);
        Assert.Equal(2, issuer.KeyFetches);
    }

    [SkippableFact]
    public async Task Identities_are_accounts_of_their_own_and_never_take_over_an_email_account()
    {
        var client = await StartAsync(Settings());
        var owner = await client.Register("shared@example.com", "password1");
        var ownerId = (await owner.Json()).GetProperty("user").GetProperty("userId").GetString();

        // Both identities carry the owner's e-mail address, one in other letter case. The subject
        // decides the account, so neither reaches the owner's account nor the other's.
        var first = await (await GoogleSignIn(client, await GoodTokenAsync(client, new TestAccount("sub-a", "shared@example.com", true, "A", null)))).Json();
        var second = await (await GoogleSignIn(client, await GoodTokenAsync(client, new TestAccount("sub-b", "SHARED@example.com", true, "B", null)))).Json();
        string?[] ids = [ownerId, first.GetProperty("user").GetProperty("userId").GetString(), second.GetProperty("user").GetProperty("userId").GetString()];
        Assert.Equal(3, ids.Distinct().Count());
        Assert.Equal("google", second.GetProperty("user").GetProperty("provider").GetString());

        // The password account must come through unchanged: same user, provider "email", and no
        // picture taken from a Google identity.
        var byPassword = await (await client.SignIn("shared@example.com", "password1")).Json();
        Assert.Equal(ownerId, byPassword.GetProperty("user").GetProperty("userId").GetString());
        Assert.Equal("email", byPassword.GetProperty("user").GetProperty("provider").GetString());
        Assert.Equal(JsonValueKind.Null, byPassword.GetProperty("user").GetProperty("pictureAddress").ValueKind);
        // The address is still taken for password accounts, and the refused registration adds no
        // row to the count of three below.
        Assert.Equal((409, "email-in-use"), await (await client.Register("shared@example.com", "password2")).Outcome());
        Assert.Equal(3, await Storage.CountAsync("accounts"));
    }

    [SkippableFact]
    public async Task Only_the_signed_in_owner_of_an_email_account_links_a_google_identity()
    {
        var client = await StartAsync(Settings());
        var ownerToken = await client.RegisteredToken("linker@example.com", "password1");
        var otherToken = await client.RegisteredToken("other@example.com", "password1");
        var ownerId = (await (await client.Send(HttpMethod.Get, "/v1/profile", ownerToken)).Json()).GetProperty("userId").GetString();
        var identity = new TestAccount("sub-link", "someone@gmail.example", true, "Link", null);

        // Without a session the answer is "unauthorized" although the ID token is good; with a
        // session and an unsigned token it is "invalid_token". The two codes tell callers which
        // credential failed.
        Assert.Equal((401, "unauthorized"), await (await client.Send(HttpMethod.Post, "/v1/accounts/google-link", null, new { idToken = await GoodTokenAsync(client, identity) })).Outcome());
        Assert.Equal((401, "invalid_token"), await (await client.Send(HttpMethod.Post, "/v1/accounts/google-link", ownerToken,
            new { idToken = issuer.Sign(issuer.Claims(ClientId, await NonceAsync(client), identity), SignAs.AlgNone) })).Outcome());
        // Linking the same identity twice to the same account succeeds both times, so a client may
        // repeat the request. Each try needs its own token because the nonce is spent.
        Assert.Equal(HttpStatusCode.NoContent, (await client.Send(HttpMethod.Post, "/v1/accounts/google-link", ownerToken, new { idToken = await GoodTokenAsync(client, identity) })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await client.Send(HttpMethod.Post, "/v1/accounts/google-link", ownerToken, new { idToken = await GoodTokenAsync(client, identity) })).StatusCode);
        // The identity already belongs to the first account, so another account gets a conflict
        // and the link does not move.
        Assert.Equal((409, "already_linked"), await (await client.Send(HttpMethod.Post, "/v1/accounts/google-link", otherToken, new { idToken = await GoodTokenAsync(client, identity) })).Outcome());

        // The linked identity signs in to the e-mail account; a Google account cannot link.
        var linked = await (await GoogleSignIn(client, await GoodTokenAsync(client, identity))).Json();
        Assert.Equal(ownerId, linked.GetProperty("user").GetProperty("userId").GetString());
        // The account keeps its own address and does not take on the one in the Google identity.
        Assert.Equal("linker@example.com", linked.GetProperty("user").GetProperty("email").GetString());
        var googleOnly = await (await GoogleSignIn(client, await GoodTokenAsync(client, new TestAccount("sub-g", "g@example.com", true, null, null)))).Json();
        Assert.Equal((403, "email_account_required"), await (await client.Send(HttpMethod.Post, "/v1/accounts/google-link",
            googleOnly.GetProperty("token").GetString(), new { idToken = await GoodTokenAsync(client, new TestAccount("sub-h", "h@example.com", true, null, null)) })).Outcome());
        // The three are the two registered accounts and the one opened by "sub-g". Signing in with
        // the linked identity opened none, nor did the refused link of "sub-h".
        Assert.Equal(3, await Storage.CountAsync("accounts"));
    }

    [SkippableFact]
    public async Task One_token_sent_to_two_servers_at_once_gives_one_session()
    {
        var client = await StartAsync(Settings());
        // The second server must work on the same storage, since it has to know a nonce that the
        // first one issued.
        await using var other = await StartAnotherAsync(Settings());
        var token = await GoodTokenAsync(client);
        // Even numbers go to one server and odd to the other, six requests each, all started
        // before any is awaited. Spending the nonce must therefore be atomic in storage; a lock
        // inside one server would let both accept it.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => GoogleSignIn(i % 2 == 0 ? client : other.Client, token)));
        var outcomes = await Task.WhenAll(answers.Select(a => a.Outcome()));
        Assert.Equal(1, outcomes.Count(o => o == (200, null)));
        Assert.Equal(11, outcomes.Count(o => o == (401, "invalid_token")));
        Assert.Equal(1, await Storage.CountAsync("accounts"));
    }

    [SkippableFact]
    public async Task Nonces_are_random_kept_hashed_expire_and_are_limited_per_address()
    {
        // Allows three nonces per address. The requests below are counted against it: this first
        // one, two through NonceAsync, and a fourth that is refused with 429, so an extra call in
        // between would break the test.
        var client = await StartAsync(Settings("AddressAttempts=3"));
        var answer = await client.PostAsync("/v1/google/nonce", null);
        var body = await answer.Json();
        var nonce = body.GetProperty("nonce").GetString()!;
        // 43 characters of unpadded base64url carry 32 bytes: 256 bits at 6 per character round up
        // to 43.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", nonce);
        // A nonce lasts 300 seconds: a clock at 12:00:00 gives a time ending in 12:05:00.000Z.
        Assert.Equal(Time.GetUtcNow().AddSeconds(300).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            body.GetProperty("expiresAt").GetString());
        Assert.NotEqual(nonce, await NonceAsync(client));
        Assert.Equal(2, await Storage.CountAsync("google_nonces"));
        // No row may hold the nonce as it was sent out. The pattern checked above rules out
        // quotes, so the value can stand directly in the condition.
        Assert.Equal(0, await Storage.CountAsync("google_nonces", $"nonce_hash = '{nonce}'"));
        await NonceAsync(client);
        Assert.Equal((429, "rate-limited"), await (await client.PostAsync("/v1/google/nonce", null)).Outcome());
    }

    [SkippableFact]
    public async Task Without_a_client_id_or_the_issuer_keys_the_google_routes_say_so()
    {
        // Leaves out only the client id, so that setting alone must turn the routes off.
        var client = await StartAsync("AddressAttempts=1000", $"--Google:Issuer={issuer.Issuer}");
        Assert.Equal((503, "google_not_configured"), await (await client.PostAsync("/v1/google/nonce", null)).Outcome());
        // The text is no valid token, yet the answer is 503 and not 401: the configuration is
        // checked before the token.
        Assert.Equal((503, "google_not_configured"), await (await GoogleSignIn(client, "a.b.c")).Outcome());

        client = await StartAsync(Settings());
        // Set before the first sign-in, while the server holds no keys and has to fetch them.
        // Nonces need no keys, so the next line still works.
        issuer.Available = false;
        var token = await GoodTokenAsync(client);
        Assert.Equal((503, "issuer_unavailable"), await (await GoogleSignIn(client, token)).Outcome());
        issuer.Available = true;
        // The nonce was not used up by the refusal; a minute later the keys are fetched again.
        Time.Advance(TimeSpan.FromSeconds(61));
        // The same token is sent again on purpose: it passes only if the failed try left its nonce
        // in place. The 61 seconds are well inside the nonce's 300.
        Assert.Equal(HttpStatusCode.OK, (await GoogleSignIn(client, token)).StatusCode);
    }

    /// <summary>
    /// Changes the object it is given and returns it for chaining, so pass claims made for that one
    /// case. A null value writes a JSON null; use Without to leave the claim out.
    /// </summary>
    private static JsonObject With(JsonObject claims, string name, JsonNode? value)
    {
        claims[name] = value;
        return claims;
    }

    /// <summary>
    /// Drops the claim altogether, in the same object. A name that is not there changes nothing, so
    /// a misspelt one would leave the token good.
    /// </summary>
    private static JsonObject Without(JsonObject claims, string name)
    {
        claims.Remove(name);
        return claims;
    }

    // The same header and signature over a payload naming another subject.
    private static string Tampered(string token)
    {
        var parts = token.Split('.');
        // Tokens use base64url without padding, while Convert expects the standard alphabet and a
        // length divisible by four, so both are restored first.
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1].Replace('-', '+').Replace('_', '/'))));
        var payload = JsonNode.Parse(json)!.AsObject();
        payload["sub"] = "someone-else";
        // Goes back to unpadded base64url, so the token stays well formed and only the signature
        // no longer fits.
        var encoded = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(payload.ToJsonString())).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return parts[0] + "." + encoded + "." + parts[2];
    }

    /// <summary>
    /// Fills up to a multiple of four: length 43 gets one "=", 42 gets two. The outer % 4 turns the
    /// 4 that a length of 44 would give into 0.
    /// </summary>
    private static string Pad(string text) => text + new string('=', (4 - text.Length % 4) % 4);
}
