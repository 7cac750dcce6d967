/*
 * Runs the browser sign-in step whole, with real HTTP on loopback, and checks it from three sides:
 * the result the step returns, the requests the issuer recorded and the status codes the step's
 * own listener gave the browser. Each test builds a step from Client and a scripted browser,
 * starts RunAsync, and lets that browser follow the issuer's redirect back to the listener on a
 * separate task. The issuer belongs to one test instance, so its counters start at zero in each
 * test.
 */
using System.Collections.Concurrent;
using RealmReels.Game.Services;
using RealmReels.Tests.Google;

namespace RealmReels.Game.Tests.Services.Google;

/// <summary>
/// The browser step against a test issuer on loopback, with the test playing the browser: the
/// authorization request the game makes, the code exchanged with the PKCE verifier, a redirect of
/// another state refused, a denied sign-in and a cancelled one.
/// </summary>
public sealed class BrowserSignInTests : IDisposable
{
    private readonly TestIssuer issuer = new();

    public void Dispose() => issuer.Dispose();

    private SignInClient Client => new(issuer.Address, TestIssuer.ClientId, null, "/signin/callback");

    [Fact]
    public async Task The_step_sends_a_pkce_authorization_listens_on_loopback_and_exchanges_the_code_for_the_id_token()
    {
        var browser = new PlayingBrowser();
        using var step = new BrowserSignIn(Client, browser);

        var result = await step.RunAsync("nonce-from-server", CancellationToken.None);

        Assert.True(result.Succeeded, result.ToString());
        Assert.Equal("nonce-from-server", Nonce(result.IdToken!));
        // Takes the first authorization request the issuer received; its query values are compared
        // below.
        Assert.True(issuer.Authorizations.TryDequeue(out var asked));
        Assert.Equal(("code", TestIssuer.ClientId, "openid email profile", "S256", "nonce-from-server"),
            (asked["response_type"], asked["client_id"], asked["scope"], asked["code_challenge_method"], asked["nonce"]));
        Assert.Equal(43, asked["state"].Length);
        var redirect = new Uri(asked["redirect_uri"]);
        Assert.Equal(("127.0.0.1", "/signin/callback"), (redirect.Host, redirect.AbsolutePath));
        // The port is left out of the check above and covered here, by comparing the whole address
        // with the one the step reports.
        Assert.Equal(step.RedirectAddress, redirect);
        Assert.Equal((1, 0), (issuer.TokenRequests, issuer.TokensRefused));
        Assert.Equal(new[] { 200 }, await browser.Answers());
    }

    [Fact]
    public async Task A_redirect_with_another_state_is_refused_and_its_code_never_exchanged()
    {
        // The forged answer arrives first; the listener refuses it and goes on waiting for the real one.
        var opener = new ForgingBrowser();
        using var step = new BrowserSignIn(Client, opener);

        var result = await step.RunAsync("n1", CancellationToken.None);

        Assert.True(result.Succeeded, result.ToString());
        Assert.Equal(new[] { 400, 200 }, await opener.Answers.Task);
        Assert.Equal(1, step.RefusedRedirects);
        // Two redirects arrived but only one token request, so the refused redirect led to no
        // exchange.
        Assert.Equal((1, 0), (issuer.TokenRequests, issuer.TokensRefused));
    }

    [Fact]
    public async Task Only_a_wrong_state_leaves_the_step_waiting_until_it_is_called_off()
    {
        using var cancel = new CancellationTokenSource();
        var browser = new PlayingBrowser(back => TestIssuer.WithState(back, "forged"));
        using var step = new BrowserSignIn(Client, browser);

        // Not awaited yet: with every redirect forged, the step can end only by the cancellation
        // below.
        var running = step.RunAsync("n1", cancel.Token);
        // Answers looks only at visits already queued, so the test first waits until the browser
        // has been opened.
        Assert.True(SpinWait.SpinUntil(() => !browser.Opened.IsEmpty, TimeSpan.FromSeconds(10)), "no browser was opened");
        Assert.Equal(new[] { 400 }, await browser.Answers());
        // Checked after the 400 has come back, so the step has already handled the wrong state and
        // is still waiting.
        Assert.False(running.IsCompleted);
        await cancel.CancelAsync();
        var result = await running;

        Assert.Equal(BrowserStepFailure.Cancelled, result.Failure);
        Assert.Equal(0, issuer.TokenRequests);
    }

    [Fact]
    public async Task A_sign_in_turned_down_on_the_issuers_page_gives_no_token()
    {
        issuer.DenyWith = "access_denied";
        using var step = new BrowserSignIn(Client, new PlayingBrowser());

        var result = await step.RunAsync("n1", CancellationToken.None);

        Assert.Equal((BrowserStepFailure.Denied, "access_denied"), (result.Failure, result.Detail));
        Assert.Equal(0, issuer.TokenRequests);
    }

    [Fact]
    public async Task An_issuer_that_cannot_be_read_fails_before_a_browser_opens()
    {
        var browser = new PlayingBrowser();
        // Nothing is expected to listen on port 1, so reading the issuer fails on connecting.
        using var step = new BrowserSignIn(new SignInClient(new Uri("http://127.0.0.1:1"), TestIssuer.ClientId, null, "/cb"), browser);

        var result = await step.RunAsync("n1", CancellationToken.None);

        Assert.Equal(BrowserStepFailure.IssuerUnavailable, result.Failure);
        Assert.Empty(browser.Opened);
    }

    /// <summary>
    /// Reads the claim from the token's middle segment, turning base64url into plain base64 first;
    /// the signature is not checked.
    /// </summary>
    private static string Nonce(string idToken)
    {
        var part = idToken.Split('.')[1].Replace('-', '+').Replace('_', '/');
        // Restores the padding: a length of 42 gets two signs, while 40 gets none because the
        // outer remainder turns 4 into 0.
        part += new string('=', (4 - (part.Length % 4)) % 4);
        using var doc = System.Text.Json.JsonDocument.Parse(Convert.FromBase64String(part));
        return doc.RootElement.GetProperty("nonce").GetString()!;
    }

    /// <summary>Follows the issuer's redirect twice: first with a forged state, then as it came.</summary>
    private sealed class ForgingBrowser : IBrowserOpener
    {
        public TaskCompletionSource<int[]> Answers { get; } = new();

        public bool Open(Uri address)
        {
            // The requests run on their own task so that Open returns at once and the step can go
            // on to answer them.
            _ = Task.Run(async () =>
            {
                // Redirects are not followed automatically, because the Location must be read and
                // its state changed before the first visit.
                using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
                using var page = await client.GetAsync(address);
                var back = page.Headers.Location!;
                var codes = new ConcurrentQueue<int>();
                using (var forged = await client.GetAsync(TestIssuer.WithState(back, "forged-state")))
                {
                    codes.Enqueue((int)forged.StatusCode);
                }
                using (var real = await client.GetAsync(back))
                {
                    codes.Enqueue((int)real.StatusCode);
                }
                Answers.SetResult(codes.ToArray());
            });
            return true;
        }
    }
}
