using System.Net.Http.Json;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The login window in the real program, typed into with real keys, against the real server on
/// loopback: a registration (refused first for a mistyped verification, with nothing sent), a wrong
/// password, a sign-in; and a server that has gone away, which leaves the game playing.
/// </summary>
public sealed class LoginWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";
    private const string Viking = "01_Viking_3X5Hor_Hold_20ways";
    private const string Offline = "Offline: your coins stay on this computer";
    private const string Password = "longship9";

    [Fact]
    public void A_player_registers_is_told_a_wrong_password_and_logs_in_against_the_real_server()
    {
        using var server = ServerProcess.Start();
        var email = "freya-" + Guid.NewGuid().ToString("N")[..6] + "@example.org";
        using var game = GameProcess.Start(DataFolderFor(server));
        OpenLoginWindow(game);

        var lobby = game.WaitForState(s => HasButton(s, "ToRegisterButton"), "the login form");
        game.ClickButton("ToRegisterButton");
        game.WaitForState(s => Str(s, "loginForm") == "register", "the registration form");
        game.Type("Freya");
        game.PressKey("Tab");
        game.Type(email);
        game.PressKey("Tab");
        game.Type(Password);
        game.PressKey("Tab");
        game.Type("longship8");
        game.PressKey("Return");
        game.WaitForState(s => Str(s, "registerWarning") == "Password Does Not Match!", "the verification to be refused");

        // Back to the verification field (Tab goes round the form from where the keyboard was), mend its last letter, send.
        PressKeys(game, "Tab", 4);
        game.PressKey("BackSpace");
        game.Type("9");
        game.PressKey("Return");
        game.WaitForState(s => Str(s, "loginForm") == "login" && Str(s, "registerWarning") == "" && Str(s, "loginBusy") == "false", "the login form after the registration", 30);
        Assert.Equal((1, 1), (server.Answered("POST", "/v1/accounts"), server.Answered("PUT", "/v1/profile")));

        game.Type(email);
        game.PressKey("Tab");
        game.Type("wrongpass1");
        game.PressKey("Return");
        game.WaitForState(s => Str(s, "loginWarning") == "Wrong Password", "the wrong password to be refused", 30);

        PressKeys(game, "Tab", 2);
        PressKeys(game, "BackSpace", "wrongpass1".Length);
        game.Type(Password);
        game.PressKey("Return");
        var signedIn = game.WaitForState(s => Str(s, "loginConfirm") == "Logged In", "the sign-in", 30);
        Assert.Equal("", Str(signedIn, "loginWarning"));
        Assert.Equal(2, server.Answered("POST", "/v1/sessions"));
        using (var shot = game.Screenshot("signed-in"))
        {
            Assert.NotNull(shot);
        }

        // The registration set the name on the server; the password reached neither log.
        Assert.Equal("Freya", SignIn(server, email).GetProperty("user").GetProperty("displayName").GetString());
        Assert.DoesNotContain(Password, game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, server.Output, StringComparison.Ordinal);

        game.PressKey("Escape");
        game.WaitForState(s => Str(s, "loginForm") == "" && HasButton(s, "AccountButton"), "the window to close");
        Assert.Equal(0, game.QuitFromLobby());
    }

    [Fact]
    public void With_the_server_gone_the_window_says_offline_and_a_spin_still_plays()
    {
        using var server = ServerProcess.Start();
        // The spin wins nothing, so its bet stays taken once the reels stop.
        using var game = ForcedSpins.Start(DataFolderFor(server), [ForcedSpins.Losing(ForcedSpins.Machine("viking"))]);
        game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "AccountButton"), "the lobby");
        server.Stop();

        OpenLoginWindow(game);
        game.Type("freya@example.org");
        game.PressKey("Tab");
        game.Type(Password);
        game.PressKey("Return");
        game.WaitForState(s => Str(s, "loginWarning") == Offline && Str(s, "loginBusy") == "false", "the offline message", 30);

        game.PressKey("Escape");
        var lobby = game.WaitForState(s => Str(s, "loginForm") == "" && HasButton(s, "Tile_Viking"), "the window to close");
        var before = Str(lobby, "balance");
        game.ClickButton("Tile_Viking");
        game.WaitForState(s => Str(s, "scene") == Viking && Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking to be ready");
        game.ClickButton("SpinButton");
        game.WaitForState(s => Str(s, "reelsSpin") == "false" && Str(s, "balance") != before, "a spin to play with its bet taken", 60);
    }

    /// <summary>
    /// Presses the key the given number of times; each press returns once frames have seen its release,
    /// so a release and the next press never fall in one frame (they would look like one long press).
    /// </summary>
    private static void PressKeys(GameProcess game, string key, int times)
    {
        for (var i = 0; i < times; i++)
        {
            game.PressKey(key);
        }
    }

    private static void OpenLoginWindow(GameProcess game)
    {
        var lobby = game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "AccountButton"), "the lobby with the account button");
        game.ClickButton("AccountButton");
        game.WaitForState(s => Str(s, "loginForm") == "login" && HasButton(s, "LoginButton"), "the login window");
    }

    /// <summary>A fresh data folder whose settings point the game at the server; today's daily reward is taken so that its calendar stays closed.</summary>
    private static string DataFolderFor(ServerProcess server)
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-login-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        using (var store = new SqliteKeyValueStore(data, SystemClock.Instance))
        {
            store.SetInt("nextrewarddaymodern", 1);
            store.Save();
        }
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new { serverAddress = server.Address.ToString() }));
        return data;
    }

    private static JsonElement SignIn(ServerProcess server, string email)
    {
        using var client = new HttpClient { BaseAddress = server.Address };
        using var reply = client.PostAsJsonAsync("v1/sessions", new { email, password = Password }).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, "the account does not sign in: " + (int)reply.StatusCode);
        return JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }
}
