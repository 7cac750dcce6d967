using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Tests.Google;
using SkiaSharp;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The Google sign-in in the real program with real input against the real server (its own process):
/// one test issuer on loopback plays Google for the game's browser step (the test plays the browser
/// from the address the game writes to a file) and for the server's key fetch, and answers the game's
/// geolocation request. The bonus reaches the wallet once and the server's ledger records it as
/// acknowledged, the user record is stored on the server, the first name and e-mail show in the lobby
/// and again in a machine, and after the sign-out a second sign-in pays nothing.
/// </summary>
public sealed class GoogleSignInWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";
    private const string Viking = "01_Viking_3X5Hor_Hold_20ways";
    private const long Bonus = 5_000_000;

    [Fact]
    public async Task A_google_sign_in_pays_the_bonus_once_and_shows_the_player_in_the_lobby_and_a_machine()
    {
        using var issuer = new TestIssuer();
        issuer.Files["/photo.png"] = ("image/png", Photo());
        issuer.Files["/geo"] = ("application/json", Encoding.UTF8.GetBytes("""{"country_name":"Norway","country_code":"NO"}"""));
        using var server = ServerProcess.Start("--Google:Issuer=" + issuer.IssuerText, "--Google:ClientId=" + TestIssuer.ClientId);
        var data = DataFolder(server, issuer);
        var browserFile = Path.Combine(data, "browser.txt");
        using var game = GameProcess.StartWith(new Dictionary<string, string> { ["REALM_REELS_BROWSER_FILE"] = browserFile }, data);

        var lobby = game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "AccountButton"), "the lobby", 60);
        var before = long.Parse(Str(lobby, "balance"), CultureInfo.InvariantCulture);
        ClickUntil(game, "AccountButton", s => Str(s, "loginForm") == "login", "the login window");
        Keep(game, "login-google");
        await SignIn(game, browserFile, 1);

        var signedIn = game.WaitForState(s => Str(s, "welcomeGrant") == "Credited" && Str(s, "profilePicture").StartsWith("picture/", StringComparison.Ordinal), "the sign-in and its bonus", 60);
        Assert.Equal(before + Bonus, long.Parse(Str(signedIn, "balance"), CultureInfo.InvariantCulture));
        Assert.Equal(("Freya", issuer.Email, "true"), (Str(signedIn, "profileName"), Str(signedIn, "profileEmail"), Str(signedIn, "signedIn")));
        // The ledger: one grant for the account, to this installation's device, acknowledged.
        var grant = Until(() => Grants(server).SingleOrDefault(g => g.Acknowledged), "the acknowledged grant");
        Assert.Equal(Bonus, grant.Coins);
        var record = Until(() => Records(server).SingleOrDefault(), "the user record");
        Assert.Equal(grant.Account, record.Account);
        Assert.Equal(["Date", "Norway"], record.Fields.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(issuer.Email, record.Fields["Norway"]);
        Assert.True(DateTime.TryParseExact(record.Fields["Date"], "yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), record.Fields["Date"]);

        game.PressKey("Escape");
        lobby = game.WaitForState(s => Str(s, "loginForm") == "" && HasButton(s, "Tile_Viking"), "the window to close", 60);
        Assert.Equal(("Freya", issuer.Email), (Str(lobby, "profileName"), Str(lobby, "profileEmail")));
        Keep(game, "lobby-signed-in", 180);
        ClickUntil(game, "Tile_Viking", s => Str(s, "scene") == Viking, "Viking");
        var machine = game.WaitForState(s => Str(s, "scene") == Viking && Str(s, "profileName") == "Freya", "Viking with the player's name", 60);
        Assert.Equal(issuer.Email, Str(machine, "profileEmail"));

        game.PressKey("Escape");
        game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "AccountButton"), "the lobby again", 60);
        ClickUntil(game, "AccountButton", s => Str(s, "loginForm") == "login", "the login window");
        ClickUntil(game, "SignOutButton", s => Str(s, "signedIn") == "false", "the sign-out");
        var signedOut = game.WaitForState(s => HasButton(s, "GoogleButton"), "the Google button after the sign-out", 60);
        Assert.Equal("", Str(signedOut, "profileName"));
        Assert.Equal(before + Bonus, long.Parse(Str(signedOut, "balance"), CultureInfo.InvariantCulture));
        Until(() => server.Answered("DELETE", "/v1/sessions/current") == 1 ? "" : null, "the server told of the sign-out");

        // The second sign-in of this installation pays nothing and asks for no grant.
        await SignIn(game, browserFile, 2);
        var again = game.WaitForState(s => Str(s, "signedIn") == "true" && Str(s, "welcomeGrant") == "DeviceDone", "the second sign-in", 60);
        Assert.Equal(before + Bonus, long.Parse(Str(again, "balance"), CultureInfo.InvariantCulture));
        Assert.Single(Grants(server));
        Assert.Single(Records(server));
        Assert.Equal((1, 1), (server.Answered("POST", "/v1/grants/welcome"), server.Answered("POST", "/v1/grants/" + grant.Id + "/ack")));

        // The grant went to this installation's device id, which the game's store keeps (readable once the game has ended).
        game.Dispose();
        using var store = new SqliteKeyValueStore(data, SystemClock.Instance);
        Assert.Equal((grant.Device, grant.Id), (store.GetString("deviceId"), store.GetString("welcome_grant_id")));
    }

    /// <summary>
    /// Clicks SIGN IN WITH GOOGLE (again while a click had no effect), plays the browser for the
    /// <paramref name="visit"/>-th address the game opened, and checks that the game's listener took the redirect.
    /// </summary>
    private static async Task SignIn(GameProcess game, string browserFile, int visit)
    {
        ClickUntil(game, "GoogleButton", s => Str(s, "googlePhase") is "AskingServer" or "Browser" or "SignedIn" or "Failed", "the sign-in to start");
        game.WaitForState(s => Str(s, "googlePhase") == "Browser" && Lines(browserFile) >= visit, "the browser step", 60);
        var address = new Uri(File.ReadAllLines(browserFile)[visit - 1]);
        Assert.Equal(200, await TestIssuer.PlayBrowser(address));
    }

    private static int Lines(string file) => File.Exists(file) ? File.ReadAllLines(file).Length : 0;

    /// <summary>
    /// Clicks the button where it rests (the same place in two status files of different frames) until
    /// the status shows the click's effect: a click sent while the window still opened, or lost on a
    /// loaded machine, is sent again.
    /// </summary>
    private static void ClickUntil(GameProcess game, string button, Func<JsonElement, bool> effect, string what)
    {
        for (var attempt = 0; attempt < 6; attempt++)
        {
            var point = RestingPoint(game, button, effect, out var done);
            if (done)
            {
                return;
            }
            game.Click(point);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var clickedAt = Frame(game.WaitForState(_ => true, "a status"));
            while (watch.Elapsed.TotalSeconds < 30)
            {
                var state = game.WaitForState(_ => true, "a status");
                if (effect(state))
                {
                    return;
                }
                // Sixty frames after the click without its effect: the click was not taken.
                if (Frame(state) > clickedAt + 60)
                {
                    break;
                }
                Thread.Sleep(50);
            }
        }
        Assert.Fail("Clicking " + button + " did not lead to " + what + "; output: " + game.Output);
    }

    /// <summary>Where the button stands once two status files of different frames list it at the same place; <paramref name="done"/> when the effect shows (an earlier click was taken late).</summary>
    private static Vector2 RestingPoint(GameProcess game, string button, Func<JsonElement, bool> effect, out bool done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        (long Frame, Vector2 Point)? last = null;
        while (watch.Elapsed.TotalSeconds < 60)
        {
            var state = game.WaitForState(_ => true, "a status");
            if (effect(state))
            {
                done = true;
                return default;
            }
            if (HasButton(state, button))
            {
                var point = ButtonPoint(state, button);
                if (last is { } seen && seen.Frame != Frame(state) && seen.Point == point)
                {
                    done = false;
                    return point;
                }
                if (last is not { } kept || kept.Frame != Frame(state))
                {
                    last = (Frame(state), point);
                }
            }
            else
            {
                last = null;
            }
            Thread.Sleep(50);
        }
        Assert.Fail("The button " + button + " did not come to rest; output: " + game.Output);
        done = false;
        return default;
    }

    private static long Frame(JsonElement s) => s.GetProperty("frame").GetInt64();

    /// <summary>Waits (up to a minute) for a value the server's database shows.</summary>
    private static T Until<T>(Func<T?> read, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 60)
        {
            if (read() is { } value && !Equals(value, default(T)))
            {
                return value;
            }
            Thread.Sleep(100);
        }
        Assert.Fail("Timed out waiting for " + what);
        return default!;
    }

    private static List<(string Id, string Account, string Device, long Coins, bool Acknowledged)> Grants(ServerProcess server) =>
        Query(ServerDatabase(server), "SELECT grant_id, account_id, device, coins, acknowledged_at IS NOT NULL FROM welcome_grants", r => (r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetBoolean(4)));

    private static List<(string Account, Dictionary<string, string> Fields)> Records(ServerProcess server) =>
        Query(ServerDatabase(server), "SELECT account_id, body FROM documents WHERE collection = 'userData'", r => (r.GetString(0), JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(1))!));

    private static string ServerDatabase(ServerProcess server) => Path.Combine(server.Folder, "realm-reels-server.db");

    private static List<T> Query<T>(string file, string sql, Func<SqliteDataReader, T> row)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(row(reader));
        }
        return rows;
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

    private static string DataFolder(ServerProcess server, TestIssuer issuer)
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
            geolocationEndpoint = new Uri(issuer.Address, "/geo").ToString(),
            // The server keeps only https picture addresses, so the test issuer's plain-http one never
            // reaches the game: the photo is shown as the picture for accounts without one.
            profilePictureAddress = new Uri(issuer.Address, "/photo.png").ToString(),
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
}
