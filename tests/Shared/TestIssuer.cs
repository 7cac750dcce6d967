using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace RealmReels.Tests.Google;

/// <summary>
/// A sign-in issuer on loopback for tests: its discovery document, an authorization page that sends
/// the browser straight back with a code (or an error), a token endpoint that checks the code, the
/// redirect address and the PKCE verifier and answers an RS256-signed ID token with the nonce it was
/// given, its key set, and a few pictures. <see cref="PlayBrowser"/> does what a browser would.
/// </summary>
public sealed class TestIssuer : IDisposable
{
    public const string ClientId = "test-client.apps.example.org";

    private readonly HttpListener listener = new();
    private readonly RSA key = RSA.Create(2048);
    private readonly ConcurrentDictionary<string, Authorization> codes = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;
    private int tokenRequests;

    public TestIssuer()
    {
        var port = FreePort();
        Address = new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        listener.Prefixes.Add(Address + "/".TrimStart('/'));
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    /// <summary>The issuer's address (no trailing slash in its text form's meaning).</summary>
    public Uri Address { get; }

    public string IssuerText => Address.ToString().TrimEnd('/');

    /// <summary>The account the next sign-in is for.</summary>
    public string Subject { get; set; } = "1001";

    public string Email { get; set; } = "freya.sigurd@example.org";

    public string Name { get; set; } = "Freya Sigurd";

    /// <summary>The account's picture address; empty for an account without a photo.</summary>
    public string Picture { get; set; } = "";

    /// <summary>The error the authorization page answers with (the player said no); null for a code.</summary>
    public string? DenyWith { get; set; }

    /// <summary>The authorization requests seen, as their query values.</summary>
    public ConcurrentQueue<IReadOnlyDictionary<string, string>> Authorizations { get; } = new();

    public int TokenRequests => Volatile.Read(ref tokenRequests);

    /// <summary>Token requests refused (wrong code, verifier or redirect).</summary>
    public int TokensRefused { get; private set; }

    /// <summary>Answers of the picture paths: content type and bytes.</summary>
    public ConcurrentDictionary<string, (string Type, byte[] Bytes)> Files { get; } = new();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        listener.Close();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        key.Dispose();
    }

    /// <summary>
    /// Plays the browser for an authorization address the game opened: asks the issuer's page, then
    /// follows its redirect to the game's loopback listener. The listener's status code, or 0 when
    /// nothing answered. <paramref name="mangleState"/> changes the state before the redirect is followed.
    /// </summary>
    public static async Task<int> PlayBrowser(Uri authorization, Func<Uri, Uri>? mangle = null)
    {
        using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };
        using var page = await client.GetAsync(authorization);
        if (page.StatusCode != HttpStatusCode.Redirect || page.Headers.Location is not { } back)
        {
            return 0;
        }
        var target = mangle is null ? back : mangle(back);
        using var answer = await client.GetAsync(target);
        return (int)answer.StatusCode;
    }

    /// <summary>The redirect with another state in place of the one the game sent.</summary>
    public static Uri WithState(Uri redirect, string state)
    {
        var query = string.Join("&", redirect.Query.TrimStart('?').Split('&').Select(p => p.StartsWith("state=", StringComparison.Ordinal) ? "state=" + Uri.EscapeDataString(state) : p));
        return new UriBuilder(redirect) { Query = query }.Uri;
    }

    /// <summary>A signed ID token as the token endpoint makes it.</summary>
    public string IdToken(string nonce, string? audience = null)
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var header = new Dictionary<string, object> { ["alg"] = "RS256", ["kid"] = "test-key", ["typ"] = "JWT" };
        var payload = new Dictionary<string, object>
        {
            ["iss"] = IssuerText,
            ["aud"] = audience ?? ClientId,
            ["sub"] = Subject,
            ["email"] = Email,
            ["email_verified"] = true,
            ["name"] = Name,
            ["nonce"] = nonce,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = now.AddMinutes(10).ToUnixTimeSeconds(),
        };
        if (Picture.Length > 0)
        {
            payload["picture"] = Picture;
        }
        var signed = B64(JsonSerializer.SerializeToUtf8Bytes(header)) + "." + B64(JsonSerializer.SerializeToUtf8Bytes(payload));
        var signature = key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return signed + "." + B64(signature);
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            var path = request.Url!.AbsolutePath;
            switch (path)
            {
                case "/.well-known/openid-configuration":
                    Json(response, new Dictionary<string, object>
                    {
                        ["issuer"] = IssuerText,
                        ["authorization_endpoint"] = IssuerText + "/authorize",
                        ["token_endpoint"] = IssuerText + "/token",
                        ["jwks_uri"] = IssuerText + "/jwks",
                        ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
                    });
                    break;
                case "/authorize":
                    Authorize(request, response);
                    break;
                case "/token":
                    Token(request, response);
                    break;
                case "/jwks":
                    var p = key.ExportParameters(false);
                    Json(response, new { keys = new[] { new Dictionary<string, string> { ["kty"] = "RSA", ["kid"] = "test-key", ["use"] = "sig", ["alg"] = "RS256", ["n"] = B64(p.Modulus!), ["e"] = B64(p.Exponent!) } } });
                    break;
                default:
                    if (Files.TryGetValue(path, out var file))
                    {
                        response.ContentType = file.Type;
                        response.ContentLength64 = file.Bytes.Length;
                        response.OutputStream.Write(file.Bytes);
                    }
                    else
                    {
                        response.StatusCode = 404;
                    }
                    break;
            }
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (HttpListenerException)
            {
            }
        }
    }

    private void Authorize(HttpListenerRequest request, HttpListenerResponse response)
    {
        var query = request.QueryString;
        var values = query.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => query[k] ?? "");
        Authorizations.Enqueue(values);
        var redirect = values.GetValueOrDefault("redirect_uri", "");
        var state = values.GetValueOrDefault("state", "");
        string location;
        if (DenyWith is { } error)
        {
            location = redirect + "?error=" + Uri.EscapeDataString(error) + "&state=" + Uri.EscapeDataString(state);
        }
        else
        {
            var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
            codes[code] = new Authorization(redirect, values.GetValueOrDefault("code_challenge", ""), values.GetValueOrDefault("nonce", ""), values.GetValueOrDefault("client_id", ""));
            location = redirect + "?code=" + code + "&state=" + Uri.EscapeDataString(state);
        }
        response.StatusCode = 302;
        response.RedirectLocation = location;
    }

    private void Token(HttpListenerRequest request, HttpListenerResponse response)
    {
        Interlocked.Increment(ref tokenRequests);
        using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
        var form = reader.ReadToEnd().Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p.Length > 1 ? p[1].Replace('+', ' ') : ""));
        var ok = request.HttpMethod == "POST"
            && form.GetValueOrDefault("grant_type") == "authorization_code"
            && codes.TryRemove(form.GetValueOrDefault("code", ""), out var grant)
            && grant.Redirect == form.GetValueOrDefault("redirect_uri")
            && grant.ClientId == form.GetValueOrDefault("client_id")
            && B64(SHA256.HashData(Encoding.ASCII.GetBytes(form.GetValueOrDefault("code_verifier", "")))) == grant.Challenge;
        if (!ok)
        {
            TokensRefused++;
            response.StatusCode = 400;
            Json(response, new { error = "invalid_grant" });
            return;
        }
        codes.TryGetValue("", out _);
        Json(response, new Dictionary<string, object> { ["access_token"] = "at", ["token_type"] = "Bearer", ["expires_in"] = 3600, ["id_token"] = IdToken(NonceOf(form)) });
    }

    // The nonce of the code's authorization, found again by its redirect (one sign-in at a time in a test).
    private string NonceOf(Dictionary<string, string> form) =>
        Authorizations.Reverse().FirstOrDefault(a => a.GetValueOrDefault("redirect_uri") == form.GetValueOrDefault("redirect_uri"))?.GetValueOrDefault("nonce", "") ?? "";

    private static void Json(HttpListenerResponse response, object body)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body);
        response.ContentType = "application/json";
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
    }

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private sealed record Authorization(string Redirect, string Challenge, string Nonce, string ClientId);
}
