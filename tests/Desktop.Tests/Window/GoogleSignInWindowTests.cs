using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Tests.Google;
using SkiaSharp;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The Google sign-in in the real program with real input: the Google button, the browser step played
/// by the test against a test issuer on loopback (the game writes the address it would open to a file),
/// a game server on loopback that keeps the contract's nonces, sessions and welcome grant, the bonus
/// in the wallet once, the first name and e-mail in the lobby and again in a machine, and sign-out.
/// </summary>
public sealed class GoogleSignInWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";
    private const string Viking = "01_Viking_3X5Hor_Hold_20ways";

    [Fact]
    public async Task A_google_sign_in_pays_the_bonus_once_and_shows_the_player_in_the_lobby_and_a_machine()
    {
        using var issuer = new TestIssuer();
        issuer.Files["/photo.png"] = ("image/png", Photo());
        issuer.Picture = new Uri(issuer.Address, "/photo.png").ToString();
        using var server = new LoopbackGameServer();
        var data = DataFolder(server, issuer);
        var browserFile = Path.Combine(data, "browser.txt");
        using var game = GameProcess.StartWith(new Dictionary<string, string> { ["REALM_REELS_BROWSER_FILE"] = browserFile }, data);

        var lobby = game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "AccountButton"), "the lobby");
        var before = long.Parse(Str(lobby, "balance"), CultureInfo.InvariantCulture);
        game.ClickButton("AccountButton");
        game.WaitForState(s => Str(s, "loginForm") == "login" && HasButton(s, "GoogleButton"), "the login window with the Google button");
        Keep(game, "login-google");
        game.ClickButton("GoogleButton");

        game.WaitForState(s => Str(s, "googlePhase") == "Browser" && File.Exists(browserFile), "the browser step");
        var address = new Uri(File.ReadAllLines(browserFile).Single());
        Assert.Equal(200, await TestIssuer.PlayBrowser(address));

        var signedIn = game.WaitForState(s => Str(s, "welcomeGrant") == "Credited" && Str(s, "profilePicture").StartsWith("picture/", StringComparison.Ordinal), "the sign-in and its bonus", 30);
        Assert.Equal(before + 5_000_000, long.Parse(Str(signedIn, "balance"), CultureInfo.InvariantCulture));
        Assert.Equal(("Freya", issuer.Email, "true"), (Str(signedIn, "profileName"), Str(signedIn, "profileEmail"), Str(signedIn, "signedIn")));
        Assert.Equal(1, server.Claims);

        game.PressKey("Escape");
        lobby = game.WaitForState(s => Str(s, "loginForm") == "" && HasButton(s, "Tile_Viking"), "the window to close");
        Assert.Equal(("Freya", issuer.Email), (Str(lobby, "profileName"), Str(lobby, "profileEmail")));
        Keep(game, "lobby-signed-in", 180);
        game.ClickButton("Tile_Viking");
        var machine = game.WaitForState(s => Str(s, "scene") == Viking && Str(s, "profileName") == "Freya", "Viking with the player's name", 30);
        Assert.Equal(issuer.Email, Str(machine, "profileEmail"));

        game.PressKey("Escape");
        game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "AccountButton"), "the lobby again", 30);
        game.ClickButton("AccountButton");
        game.WaitForState(s => Str(s, "loginForm") == "login" && HasButton(s, "SignOutButton"), "the SIGN OUT button");
        game.ClickButton("SignOutButton");
        var signedOut = game.WaitForState(s => Str(s, "signedIn") == "false" && HasButton(s, "GoogleButton"), "the sign-out");
        Assert.Equal("", Str(signedOut, "profileName"));
        Assert.Equal(before + 5_000_000, long.Parse(Str(signedOut, "balance"), CultureInfo.InvariantCulture));
        Assert.True(SpinWait.SpinUntil(() => server.SignOuts == 1, TimeSpan.FromSeconds(60)), "the server was not told of the sign-out");
        Assert.Equal(1, server.Acks);
    }

    /// <summary>A copy of the window for the docs, when REALM_REELS_SHOTS names a folder.</summary>
    private static void Keep(GameProcess game, string name, int settleFrames = 24)
    {
        if (Environment.GetEnvironmentVariable("REALM_REELS_SHOTS") is { Length: > 0 } folder)
        {
            // The window settles (the balance counts up) before the picture is taken.
            game.AfterFrames(settleFrames);
            using var shot = game.Screenshot(name);
            using var image = SKImage.FromBitmap(shot);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), png.ToArray());
        }
    }

    private static string DataFolder(LoopbackGameServer server, TestIssuer issuer)
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-google-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        using (var store = new SqliteKeyValueStore(data, SystemClock.Instance))
        {
            store.SetInt("nextrewarddaymodern", 1);
            store.Save();
        }
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new
        {
            serverAddress = server.Address.ToString(),
            signInClientId = TestIssuer.ClientId,
            signInIssuer = issuer.Address.ToString(),
        }));
        return data;
    }

    /// <summary>A 96x96 picture: a gold disc on violet.</summary>
    private static byte[] Photo()
    {
        using var bitmap = new SKBitmap(96, 96);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(70, 30, 110));
            using var paint = new SKPaint { Color = new SKColor(240, 200, 80), IsAntialias = true };
            canvas.DrawCircle(48, 40, 22, paint);
            canvas.DrawOval(48, 92, 36, 28, paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// The game server's Google part on loopback, as the contract states it: single-use nonces, a
    /// session for an ID token that carries one (claims read, not verified: the server's own tests check
    /// signatures), one welcome grant per account paid to the device that claimed it, its ack, the
    /// user record and sign-out. Everything else answers 404.
    /// </summary>
    private sealed class LoopbackGameServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly ConcurrentDictionary<string, bool> nonces = new();
        private readonly object gate = new();
        private (string Id, string Device, bool Acked)? grant;
        private int claims;
        private int acks;
        private int signOuts;

        public LoopbackGameServer()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
            listener.Prefixes.Add(Address.ToString());
            listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public Uri Address { get; }

        public int Claims => Volatile.Read(ref claims);

        public int Acks => Volatile.Read(ref acks);

        public int SignOuts => Volatile.Read(ref signOuts);

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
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
                    Answer(context);
                }
                finally
                {
                    context.Response.Close();
                }
            }
        }

        private void Answer(HttpListenerContext context)
        {
            var request = context.Request;
            var path = request.Url!.AbsolutePath;
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            var body = reader.ReadToEnd();
            switch (request.HttpMethod, path)
            {
                case ("POST", "/v1/google/nonce"):
                    var nonce = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                    nonces[nonce] = true;
                    Json(context, 201, new { nonce, expiresAt = DateTimeOffset.UnixEpoch.AddYears(60) });
                    return;
                case ("POST", "/v1/google/sessions"):
                    var token = JsonDocument.Parse(body).RootElement.GetProperty("idToken").GetString()!;
                    var claimsOf = TokenClaims(token);
                    if (!nonces.TryRemove(claimsOf.GetProperty("nonce").GetString()!, out _))
                    {
                        Json(context, 401, new { kind = "invalid_token" });
                        return;
                    }
                    Json(context, 200, new
                    {
                        token = "session-token",
                        expiresAt = DateTimeOffset.UnixEpoch.AddYears(60),
                        user = new
                        {
                            userId = "g-" + claimsOf.GetProperty("sub").GetString(),
                            email = claimsOf.GetProperty("email").GetString(),
                            displayName = claimsOf.GetProperty("name").GetString(),
                            pictureAddress = claimsOf.TryGetProperty("picture", out var p) ? p.GetString() : null,
                            provider = "google",
                        },
                    });
                    return;
                case ("POST", "/v1/grants/welcome"):
                    Interlocked.Increment(ref claims);
                    var device = JsonDocument.Parse(body).RootElement.GetProperty("device").GetString()!;
                    lock (gate)
                    {
                        grant ??= ("grant-1", device, false);
                        Json(context, 200, new { grantId = grant.Value.Id, coins = 5_000_000, status = !grant.Value.Acked && grant.Value.Device == device ? "pay" : "paid" });
                    }
                    return;
                case ("POST", "/v1/grants/grant-1/ack"):
                    lock (gate)
                    {
                        grant = grant is { } g ? g with { Acked = true } : null;
                    }
                    Interlocked.Increment(ref acks);
                    context.Response.StatusCode = 204;
                    return;
                case ("POST", "/v1/documents/userData"):
                    Json(context, 201, new { id = "doc-1" });
                    return;
                case ("DELETE", "/v1/sessions/current"):
                    Interlocked.Increment(ref signOuts);
                    context.Response.StatusCode = 204;
                    return;
                default:
                    context.Response.StatusCode = 404;
                    return;
            }
        }

        private static JsonElement TokenClaims(string idToken)
        {
            var part = idToken.Split('.')[1].Replace('-', '+').Replace('_', '/');
            part += new string('=', (4 - (part.Length % 4)) % 4);
            return JsonDocument.Parse(Convert.FromBase64String(part)).RootElement.Clone();
        }

        private static void Json(HttpListenerContext context, int status, object body)
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(body, new JsonSerializerOptions(JsonSerializerDefaults.Web));
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
        }
    }
}
