using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace RealmReels.Game.Services;

/// <summary>Opens an address in the player's browser (the desktop's opener; a test plays the browser itself).</summary>
public interface IBrowserOpener
{
    /// <summary>Hands the address to the browser; false when no browser could be started. Returns at once.</summary>
    bool Open(Uri address);
}

/// <summary>The game's registration with the sign-in issuer, from the settings.</summary>
/// <param name="Issuer">The issuer; its pages are read from its discovery document.</param>
/// <param name="ClientId">The client id the game presents.</param>
/// <param name="ClientSecret">The installed-app client's non-confidential secret, when the issuer wants one.</param>
/// <param name="RedirectPath">The path of the loopback address the browser is sent back to.</param>
public sealed record SignInClient(Uri Issuer, string ClientId, string? ClientSecret, string RedirectPath);

/// <summary>Why the browser step gave no ID token.</summary>
public enum BrowserStepFailure
{
    None = 0,

    /// <summary>The issuer's discovery document could not be read, or names pages the game does not trust.</summary>
    IssuerUnavailable,

    /// <summary>No browser could be started.</summary>
    BrowserNotOpened,

    /// <summary>The player (or the issuer) turned the sign-in down on the issuer's page.</summary>
    Denied,

    /// <summary>The step was called off: CANCEL, the time ran out, the window closed.</summary>
    Cancelled,

    /// <summary>The issuer refused to exchange the code, or answered without an ID token.</summary>
    TokenRefused,
}

/// <summary>The outcome of the browser step: the ID token, else why not (with a short note for the log).</summary>
public sealed record BrowserSignInResult(BrowserStepFailure Failure, string? IdToken, string? Detail = null)
{
    public bool Succeeded => Failure == BrowserStepFailure.None && IdToken is not null;

    public override string ToString() => Succeeded ? "ok" : Detail is null ? Failure.ToString() : $"{Failure} ({Detail})";
}

/// <summary>
/// The browser step of an OpenID Connect sign-in for an installed program (authorization code with
/// PKCE S256): it reads the issuer's discovery document, listens on 127.0.0.1 at a random port, opens
/// the issuer's authorization page in the browser (scopes openid, email and profile, a random state,
/// the server's nonce, the code challenge and exactly the redirect address it listens at), waits for
/// the browser to come back, refuses a redirect whose state is not this sign-in's (the browser gets
/// a refusal page and the listener waits on), and exchanges the code with the verifier at the token
/// endpoint. The token is for the game's server, which checks it; this step reads nothing in it.
/// Only the caller's token ends the wait (CANCEL, a timeout on the game's clock).
/// </summary>
public sealed class BrowserSignIn : IDisposable
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Largest discovery document or token answer read.</summary>
    private const int MaxReplyBytes = 64 * 1024;

    /// <summary>Largest request the loopback listener reads from the browser.</summary>
    private const int MaxRedirectBytes = 16 * 1024;

    private const int MaxCodeLength = 4096;

    private static readonly TimeSpan RedirectReadTimeout = TimeSpan.FromSeconds(10);

    private readonly SignInClient client;
    private readonly IBrowserOpener opener;
    private readonly HttpClient http;
    private int refused;

    /// <param name="handler">The message handler for the issuer's endpoints (tests give their own); null for a direct connection.</param>
    public BrowserSignIn(SignInClient client, IBrowserOpener opener, HttpMessageHandler? handler = null, TimeSpan? requestTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(opener);
        this.client = client;
        this.opener = opener;
        http = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = requestTimeout ?? DefaultRequestTimeout })
            : new HttpClient(handler, disposeHandler: true);
        http.Timeout = requestTimeout ?? DefaultRequestTimeout;
        http.MaxResponseContentBufferSize = MaxReplyBytes;
    }

    /// <summary>The redirect address of the running (or last) step; null before the listener started.</summary>
    public Uri? RedirectAddress { get; private set; }

    /// <summary>How many requests to the listener were refused (wrong state, wrong path, unreadable).</summary>
    public int RefusedRedirects => Volatile.Read(ref refused);

    public void Dispose() => http.Dispose();

    /// <summary>Runs the browser step with the server's nonce; never throws for a failure of the step.</summary>
    public async Task<BrowserSignInResult> RunAsync(string nonce, CancellationToken cancellation)
    {
        ArgumentException.ThrowIfNullOrEmpty(nonce);
        try
        {
            var pages = await DiscoverAsync(cancellation).ConfigureAwait(false);
            if (pages is null)
            {
                return new BrowserSignInResult(BrowserStepFailure.IssuerUnavailable, null, "discovery document unreadable or untrusted");
            }
            var verifier = RandomText(32);
            var state = RandomText(32);
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var redirect = new Uri("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + client.RedirectPath);
            RedirectAddress = redirect;
            var authorization = AuthorizationAddress(pages.Value.Authorization, redirect, state, nonce, Challenge(verifier));
            if (!opener.Open(authorization))
            {
                return new BrowserSignInResult(BrowserStepFailure.BrowserNotOpened, null);
            }
            var answer = await WaitForRedirectAsync(listener, redirect, state, cancellation).ConfigureAwait(false);
            if (answer.Code is null)
            {
                return new BrowserSignInResult(BrowserStepFailure.Denied, null, answer.Error);
            }
            return await ExchangeAsync(pages.Value.Token, answer.Code, redirect, verifier, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return new BrowserSignInResult(BrowserStepFailure.Cancelled, null);
        }
        catch (SocketException e)
        {
            return new BrowserSignInResult(BrowserStepFailure.BrowserNotOpened, null, "loopback listener: " + e.SocketErrorCode);
        }
    }

    /// <summary>The S256 code challenge of a verifier: base64url of its SHA-256.</summary>
    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>Base64url of <paramref name="bytes"/> random bytes (43 characters for 32).</summary>
    public static string RandomText(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>The value of a name in a query ("?a=1&amp;b=2"), decoded; null when absent.</summary>
    public static string? QueryValue(string query, string name)
    {
        foreach (var pair in query.TrimStart('?').Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = eq < 0 ? pair : pair[..eq];
            if (Decode(key) == name)
            {
                return eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            }
        }
        return null;
    }

    private static string Decode(string part) => Uri.UnescapeDataString(part.Replace('+', ' '));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private Uri AuthorizationAddress(Uri page, Uri redirect, string state, string nonce, string challenge)
    {
        var query = new StringBuilder(page.Query.Length > 1 ? page.Query[1..] + "&" : "");
        void Add(string name, string value) => query.Append(name).Append('=').Append(Uri.EscapeDataString(value)).Append('&');
        Add("response_type", "code");
        Add("client_id", client.ClientId);
        Add("redirect_uri", redirect.ToString());
        Add("scope", "openid email profile");
        Add("state", state);
        Add("nonce", nonce);
        Add("code_challenge", challenge);
        Add("code_challenge_method", "S256");
        query.Length--;
        return new UriBuilder(page) { Query = query.ToString() }.Uri;
    }

    /// <summary>The issuer's authorization and token endpoints, when its discovery document names itself and trusted pages.</summary>
    private async Task<(Uri Authorization, Uri Token)?> DiscoverAsync(CancellationToken cancellation)
    {
        var issuerText = client.Issuer.ToString().TrimEnd('/');
        string text;
        try
        {
            using var response = await http.GetAsync(new Uri(issuerText + "/.well-known/openid-configuration"), cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }
            text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            return null;
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || Field(root, "issuer")?.TrimEnd('/') != issuerText
                || Trusted(Field(root, "authorization_endpoint")) is not { } authorization
                || Trusted(Field(root, "token_endpoint")) is not { } token)
            {
                return null;
            }
            return (authorization, token);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Field(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>An endpoint the game sends the code and verifier to: https, or http to this machine when the issuer itself is there.</summary>
    private Uri? Trusted(string? text)
    {
        if (text is null || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0)
        {
            return null;
        }
        var local = client.Issuer.Scheme == Uri.UriSchemeHttp && client.Issuer.IsLoopback;
        return uri.Scheme == Uri.UriSchemeHttps || (local && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) ? uri : null;
    }

    /// <summary>Waits for the browser's request at the redirect path with this sign-in's state; other requests are refused.</summary>
    private async Task<(string? Code, string? Error)> WaitForRedirectAsync(TcpListener listener, Uri redirect, string state, CancellationToken cancellation)
    {
        while (true)
        {
            using var connection = await listener.AcceptTcpClientAsync(cancellation).ConfigureAwait(false);
            var stream = connection.GetStream();
            var target = await ReadTargetAsync(stream, cancellation).ConfigureAwait(false);
            if (target is null || !Uri.TryCreate(redirect, target, out var asked) || asked.AbsolutePath != redirect.AbsolutePath)
            {
                Interlocked.Increment(ref refused);
                await RespondAsync(stream, "404 Not Found", "Nothing here.", cancellation).ConfigureAwait(false);
                continue;
            }
            var query = asked.Query;
            if (!SameText(QueryValue(query, "state"), state))
            {
                // Not this sign-in's answer (a stale tab, another page posting here): refused, and the wait goes on.
                Interlocked.Increment(ref refused);
                await RespondAsync(stream, "400 Bad Request", "This sign-in answer does not belong to the game's sign-in and was refused.", cancellation).ConfigureAwait(false);
                continue;
            }
            if (QueryValue(query, "error") is { } error)
            {
                await RespondAsync(stream, "200 OK", "The sign-in was not completed. You can close this tab and return to the game.", cancellation).ConfigureAwait(false);
                return (null, Tidy(error));
            }
            if (QueryValue(query, "code") is not { Length: > 0 and <= MaxCodeLength } code)
            {
                await RespondAsync(stream, "400 Bad Request", "The sign-in answer had no code.", cancellation).ConfigureAwait(false);
                return (null, "no code");
            }
            await RespondAsync(stream, "200 OK", "You are signed in. You can close this tab and return to Realm Reels.", cancellation).ConfigureAwait(false);
            return (code, null);
        }
    }

    /// <summary>The request target of an HTTP GET ("/path?query"); null for anything else or a request too long.</summary>
    private static async Task<string?> ReadTargetAsync(NetworkStream stream, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(RedirectReadTimeout);
        var buffer = new byte[MaxRedirectBytes];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                length += read;
                if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        if (lineEnd < 0)
        {
            return null;
        }
        var parts = head[..lineEnd].Split(' ');
        return parts.Length == 3 && parts[0] == "GET" && parts[1].StartsWith('/') && parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) ? parts[1] : null;
    }

    private static async Task RespondAsync(NetworkStream stream, string status, string message, CancellationToken cancellation)
    {
        var body = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Realm Reels</title></head><body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><p>"
            + WebUtility.HtmlEncode(message) + "</p></body></html>";
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = "HTTP/1.1 " + status + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: "
            + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancellation).ConfigureAwait(false);
            await stream.WriteAsync(bytes, cancellation).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away before the page: the answer it carried still counts.
        }
    }

    private async Task<BrowserSignInResult> ExchangeAsync(Uri tokenEndpoint, string code, Uri redirect, string verifier, CancellationToken cancellation)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("grant_type", "authorization_code"),
            new("code", code),
            new("redirect_uri", redirect.ToString()),
            new("client_id", client.ClientId),
            new("code_verifier", verifier),
        };
        if (client.ClientSecret is { Length: > 0 } secret)
        {
            form.Add(new("client_secret", secret));
        }
        try
        {
            using var content = new FormUrlEncodedContent(form);
            using var response = await http.PostAsync(tokenEndpoint, content, cancellation).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return new BrowserSignInResult(BrowserStepFailure.TokenRefused, null, "status " + (int)response.StatusCode);
            }
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && Field(doc.RootElement, "id_token") is { Length: > 0 } idToken
                ? new BrowserSignInResult(BrowserStepFailure.None, idToken)
                : new BrowserSignInResult(BrowserStepFailure.TokenRefused, null, "no ID token in the answer");
        }
        catch (HttpRequestException e)
        {
            return new BrowserSignInResult(BrowserStepFailure.TokenRefused, null, e.HttpRequestError.ToString());
        }
        catch (JsonException)
        {
            return new BrowserSignInResult(BrowserStepFailure.TokenRefused, null, "unreadable answer");
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return new BrowserSignInResult(BrowserStepFailure.TokenRefused, null, "no answer in time");
        }
    }

    private static bool SameText(string? a, string b) =>
        a is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>An issuer's error code as the log may show it: letters, digits and '_' only, at most 64.</summary>
    private static string Tidy(string error)
    {
        var kept = new string(error.Where(c => char.IsAsciiLetterOrDigit(c) || c == '_').Take(64).ToArray());
        return kept.Length == 0 ? "error" : kept;
    }
}
