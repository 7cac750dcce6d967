using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RealmReels.Tests.Shared;

/// <summary>
/// An OpenID issuer of the tests' own on a loopback port, with RSA keys made in the test. It serves
/// /.well-known/openid-configuration, its key set at /jwks, an authorization endpoint that consents
/// at once (it redirects to the redirect_uri with a code and the state) and a token endpoint that
/// trades the code for an ID token carrying the nonce of the authorization request. Tests also sign
/// tokens directly with <see cref="Sign"/>, including broken ones (unknown key, HMAC, alg "none").
/// Needs nothing beyond the base library, so any test project can compile it in.
/// </summary>
public sealed class SigningIssuer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Task loop;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, (string ClientId, string? Nonce)> codes = new(StringComparer.Ordinal);
    private readonly object keyLock = new();
    private readonly List<SigningKey> published = [];
    private readonly List<SigningKey> made = [];
    private SigningKey current;
    private int keyFetches;
    private int keyCounter;

    private SigningIssuer(HttpListener listener, string issuer, TimeProvider time)
    {
        this.listener = listener;
        this.time = time;
        Issuer = issuer;
        current = NewKey();
        published.Add(current);
        loop = Task.Run(ServeAsync);
    }

    /// <summary>The issuer's address, "http://127.0.0.1:PORT" (no trailing slash).</summary>
    public string Issuer { get; }

    /// <summary>The key set is served only while this is true (false: the issuer is down).</summary>
    public bool Available { get; set; } = true;

    /// <summary>How many times the key set was fetched.</summary>
    public int KeyFetches => Volatile.Read(ref keyFetches);

    /// <summary>The account the token endpoint signs in (subject, e-mail, verified, name, picture).</summary>
    public TestAccount NextAccount { get; set; } = new("100000000000000000001", "player@example.com", true, "Test Player", null);

    /// <summary>The key id tokens are signed with now.</summary>
    public string CurrentKeyId
    {
        get
        {
            lock (keyLock)
            {
                return current.Id;
            }
        }
    }

    /// <summary>The public key of the current signing key as PEM text (for the HMAC confusion attack).</summary>
    public string CurrentPublicKeyPem
    {
        get
        {
            lock (keyLock)
            {
                return current.Rsa.ExportSubjectPublicKeyInfoPem();
            }
        }
    }

    public static SigningIssuer Start(TimeProvider? time = null)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var issuer = $"http://127.0.0.1:{port}";
            var listener = new HttpListener();
            listener.Prefixes.Add(issuer + "/");
            try
            {
                listener.Start();
                return new SigningIssuer(listener, issuer, time ?? TimeProvider.System);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    /// <summary>
    /// A new signing key, published beside the old ones (as issuers rotate: the old key stays in the
    /// set until its tokens have expired). With <paramref name="dropOld"/> the set holds only the new key.
    /// </summary>
    public string RotateKey(bool dropOld = false)
    {
        lock (keyLock)
        {
            current = NewKey();
            if (dropOld)
            {
                published.Clear();
            }
            published.Add(current);
            return current.Id;
        }
    }

    /// <summary>The standard claims of an ID token for the account, issued now and valid an hour.</summary>
    public JsonObject Claims(string audience, string? nonce, TestAccount? account = null, DateTimeOffset? issuedAt = null)
    {
        var who = account ?? NextAccount;
        var iat = (issuedAt ?? time.GetUtcNow()).ToUnixTimeSeconds();
        var claims = new JsonObject
        {
            ["iss"] = Issuer,
            ["aud"] = audience,
            ["sub"] = who.Subject,
            ["email"] = who.Email,
            ["email_verified"] = who.EmailVerified,
            ["iat"] = iat,
            ["exp"] = iat + 3600,
        };
        if (nonce is not null)
        {
            claims["nonce"] = nonce;
        }
        if (who.Name is not null)
        {
            claims["name"] = who.Name;
        }
        if (who.Picture is not null)
        {
            claims["picture"] = who.Picture;
        }
        return claims;
    }

    /// <summary>A compact JWT of the claims, signed as <paramref name="how"/> says.</summary>
    public string Sign(JsonObject claims, SignAs how = SignAs.CurrentKey, string? keyId = null)
    {
        SigningKey key;
        lock (keyLock)
        {
            key = current;
        }
        var header = new JsonObject
        {
            ["typ"] = "JWT",
            ["alg"] = how switch { SignAs.HmacWithPublicKey => "HS256", SignAs.AlgNone => "none", _ => "RS256" },
            ["kid"] = keyId ?? (how == SignAs.UnpublishedKey ? "unpublished-" + Interlocked.Increment(ref keyCounter) : key.Id),
        };
        var input = Base64Url(Encoding.UTF8.GetBytes(header.ToJsonString())) + "." + Base64Url(Encoding.UTF8.GetBytes(claims.ToJsonString()));
        var bytes = Encoding.ASCII.GetBytes(input);
        byte[] signature;
        switch (how)
        {
            case SignAs.UnpublishedKey:
                using (var stranger = RSA.Create(2048))
                {
                    signature = stranger.SignData(bytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
                }
                break;
            case SignAs.HmacWithPublicKey:
                signature = HMACSHA256.HashData(Encoding.ASCII.GetBytes(key.Rsa.ExportSubjectPublicKeyInfoPem()), bytes);
                break;
            case SignAs.AlgNone:
                signature = [];
                break;
            default:
                signature = key.Rsa.SignData(bytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
                break;
        }
        return input + "." + Base64Url(signature);
    }

    public void Dispose()
    {
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        lock (keyLock)
        {
            foreach (var key in made)
            {
                key.Rsa.Dispose();
            }
        }
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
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
            try
            {
                await AnswerAsync(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went away.
            }
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = request.Url!.AbsolutePath;
        switch (path)
        {
            case "/.well-known/openid-configuration":
                await JsonAsync(response, new JsonObject
                {
                    ["issuer"] = Issuer,
                    ["authorization_endpoint"] = Issuer + "/authorize",
                    ["token_endpoint"] = Issuer + "/token",
                    ["jwks_uri"] = Issuer + "/jwks",
                    ["response_types_supported"] = new JsonArray("code"),
                    ["subject_types_supported"] = new JsonArray("public"),
                    ["id_token_signing_alg_values_supported"] = new JsonArray("RS256"),
                });
                return;
            case "/jwks":
                Interlocked.Increment(ref keyFetches);
                if (!Available)
                {
                    response.StatusCode = 503;
                    response.Close();
                    return;
                }
                await JsonAsync(response, KeySet());
                return;
            case "/authorize":
                {
                    var query = System.Web.HttpUtility.ParseQueryString(request.Url.Query);
                    var code = Base64Url(RandomNumberGenerator.GetBytes(16));
                    codes[code] = (query["client_id"] ?? "", query["nonce"]);
                    var target = new UriBuilder(query["redirect_uri"] ?? Issuer);
                    var state = query["state"];
                    target.Query = "code=" + Uri.EscapeDataString(code) + (state is null ? "" : "&state=" + Uri.EscapeDataString(state));
                    response.StatusCode = 302;
                    response.RedirectLocation = target.Uri.ToString();
                    response.Close();
                    return;
                }
            case "/token" when request.HttpMethod == "POST":
                {
                    using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
                    var form = System.Web.HttpUtility.ParseQueryString(await reader.ReadToEndAsync());
                    if (form["code"] is not { } code || !codes.TryRemove(code, out var grant))
                    {
                        response.StatusCode = 400;
                        await JsonAsync(response, new JsonObject { ["error"] = "invalid_grant" });
                        return;
                    }
                    var idToken = Sign(Claims(grant.ClientId, grant.Nonce));
                    await JsonAsync(response, new JsonObject
                    {
                        ["access_token"] = Base64Url(RandomNumberGenerator.GetBytes(16)),
                        ["token_type"] = "Bearer",
                        ["expires_in"] = 3600,
                        ["id_token"] = idToken,
                    });
                    return;
                }
            default:
                response.StatusCode = 404;
                response.Close();
                return;
        }
    }

    private JsonObject KeySet()
    {
        var keys = new JsonArray();
        lock (keyLock)
        {
            foreach (var key in published)
            {
                var p = key.Rsa.ExportParameters(false);
                keys.Add(new JsonObject
                {
                    ["kty"] = "RSA",
                    ["use"] = "sig",
                    ["alg"] = "RS256",
                    ["kid"] = key.Id,
                    ["n"] = Base64Url(p.Modulus!),
                    ["e"] = Base64Url(p.Exponent!),
                });
            }
        }
        return new JsonObject { ["keys"] = keys };
    }

    private static async Task JsonAsync(HttpListenerResponse response, JsonNode body)
    {
        var bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
        response.ContentType = "application/json";
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    private SigningKey NewKey()
    {
        var key = new SigningKey("test-key-" + Interlocked.Increment(ref keyCounter), RSA.Create(2048));
        lock (keyLock)
        {
            made.Add(key);
        }
        return key;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed record SigningKey(string Id, RSA Rsa);
}

/// <summary>A Google-like account of the test issuer.</summary>
public sealed record TestAccount(string Subject, string Email, bool EmailVerified, string? Name, string? Picture);

/// <summary>How <see cref="SigningIssuer.Sign"/> signs.</summary>
public enum SignAs
{
    /// <summary>RS256 with the published current key.</summary>
    CurrentKey,

    /// <summary>RS256 with a fresh key the issuer never published.</summary>
    UnpublishedKey,

    /// <summary>HS256 with the public key's PEM text as the shared secret (key confusion).</summary>
    HmacWithPublicKey,

    /// <summary>alg "none", no signature.</summary>
    AlgNone,
}
