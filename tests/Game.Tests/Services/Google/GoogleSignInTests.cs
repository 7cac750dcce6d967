/*
 * Drives the Google sign-in from the login button to the wallet, the stored marks and the lobby
 * display, and checks each result from outside. A test builds a GoogleWorld around the shared
 * issuer and fake server, calls SignIn, then compares the wallet, the key-value store, the
 * server's counters and the shown texts. Replies arrive from worker threads, so whatever may land
 * after SignIn returns is awaited with Pump before it is asserted. Issuer and server outlive a
 * single world inside a test, which lets one account appear on two devices. The last two theories
 * call the country and display-name rules directly, without a world.
 */
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;
using RealmReels.Game.Services;
using RealmReels.Tests.Google;

namespace RealmReels.Game.Tests.Services.Google;

/// <summary>
/// The Google sign-in of a headless run against a test issuer and a fake server: the welcome bonus
/// once per device and once per account, the user record, the acknowledgement sent again, the profile
/// display in the lobby and after a scene change, the picture with its fallback and its refusals,
/// the settings without a client id, the CANCEL button and the timeout.
/// </summary>
public sealed class GoogleSignInTests : IDisposable
{
    /// <summary>
    /// The welcome amount the wallet must gain. It is written out here instead of being read from
    /// the game, so changing the grant's amount makes these tests fail.
    /// </summary>
    private const long Bonus = 5_000_000;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so counters, documents and the
    /// issuer's account start fresh every time.
    /// </summary>
    private readonly TestIssuer issuer = new();
    private readonly FakeGoogleServer server = new();
    private readonly List<string> folders = new();

    public GoogleSignInTests()
    {
        // The two pictures differ in length (64 and 128 bytes), so the byte count seen by the
        // decoder tells which one was used.
        issuer.Files["/fallback.png"] = ("image/png", Png(64));
        issuer.Files["/photo.png"] = ("image/png", Png(128));
    }

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the worlds that worked in these folders.
    /// </summary>
    public void Dispose()
    {
        issuer.Dispose();
        foreach (var folder in folders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_first_sign_in_pays_the_bonus_writes_the_record_and_shows_the_first_name_and_a_second_pays_nothing()
    {
        using var run = new GoogleWorld(issuer, server, country: "Norway");
        var before = run.Wallet.Coins;

        run.SignIn();
        // The user record is sent off the frame thread and SignIn adds only a few rounds for it,
        // so wait until the server holds it.
        run.Pump(() => server.Documents.Count == 1);

        Assert.Equal((GoogleSignInPhase.SignedIn, WelcomeGrant.Outcome.Credited), (run.Google.Phase, run.Google.LastGrant));
        Assert.Equal(before + Bonus, run.Wallet.Coins);
        Assert.Equal(1, run.Store.GetInt(WelcomeGrant.InitLoginKey));
        Assert.Equal(1, run.Store.GetInt(WelcomeGrant.AckedKey));
        var (collection, fields) = Assert.Single(server.Documents);
        Assert.Equal("userData", collection);
        // The country itself is the field name and the email its value. The date is the time at
        // which GoogleWorld starts its manual clock.
        Assert.Equal(new Dictionary<string, string> { ["Norway"] = issuer.Email, ["Date"] = "2026/03/01 10:00:00" }, fields);
        Assert.Equal(("Freya", issuer.Email), (run.ShownName, run.ShownEmail));
        Assert.Null(run.World.Find(LoginWithGoogle.TitleName));

        run.Google.SignOut();
        Assert.Equal(("", ""), (run.ShownName, run.ShownEmail));
        run.SignIn();

        // The device mark decides before the server is asked: the claim count below stays at 1
        // although this is the second sign-in.
        Assert.Equal(WelcomeGrant.Outcome.DeviceDone, run.Google.LastGrant);
        Assert.Equal(before + Bonus, run.Wallet.Coins);
        Assert.Single(server.Documents);
        Assert.Equal(1, server.Claims);
        Assert.Equal(1, server.SignOuts);
        Assert.Equal("Freya", run.ShownName);
    }

    [Fact]
    public void An_account_paid_in_one_data_folder_gets_no_bonus_in_another_but_the_device_is_marked()
    {
        // The gain is taken inside the block because Wallet reads SlotPlayer.Instance, which
        // belongs to the running world and not to the variable a.
        long first;
        using (var a = new GoogleWorld(issuer, server, Sqlite(), country: "Norway"))
        {
            var start = a.Wallet.Coins;
            a.SignIn();
            first = a.Wallet.Coins - start;
        }
        // The new folder holds no device mark while the server still knows the account, so only
        // the server's answer can withhold the coins here.
        using var b = new GoogleWorld(issuer, server, Sqlite(), country: "Norway");
        var before = b.Wallet.Coins;
        b.SignIn();

        Assert.Equal(Bonus, first);
        Assert.Equal((WelcomeGrant.Outcome.PaidElsewhere, before), (b.Google.LastGrant, b.Wallet.Coins));
        Assert.Equal(1, b.Store.GetInt(WelcomeGrant.InitLoginKey));
        Assert.Equal("", b.Store.GetString(WelcomeGrant.GrantKey));

        // Another account on that second computer: the device had its first sign-in, so nothing either.
        issuer.Subject = "2002";
        issuer.Email = "leif@example.org";
        b.Google.SignOut();
        b.SignIn();
        Assert.Equal((WelcomeGrant.Outcome.DeviceDone, before), (b.Google.LastGrant, b.Wallet.Coins));
        // Two claims in all, one from the first sign-in in each folder. The third sign-in, with
        // the other account, stopped at the device mark and made none.
        Assert.Equal(1, server.Claims - 1);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Unknown")]
    [InlineData("Nor<way>")]
    public void Without_a_known_valid_country_the_bonus_is_paid_and_no_record_written(string? country)
    {
        // With null, GoogleWorld caches no country and has no geolocation endpoint to ask. The
        // other two values are in the cache but are refused as field names for the record.
        using var run = new GoogleWorld(issuer, server, country: country);
        var before = run.Wallet.Coins;

        run.SignIn();

        Assert.Equal(before + Bonus, run.Wallet.Coins);
        Assert.Empty(server.Documents);
    }

    [Fact]
    public void An_acknowledgement_that_failed_is_sent_at_the_next_sign_in_and_the_coins_come_once()
    {
        server.AckUnreachable = true;
        using var run = new GoogleWorld(issuer, server);
        var before = run.Wallet.Coins;
        run.SignIn();
        // The coins do not wait for the acknowledgement: they are credited while the acked mark is
        // still 0, and that mark is what makes the next sign-in send it again.
        Assert.Equal((before + Bonus, 0), (run.Wallet.Coins, run.Store.GetInt(WelcomeGrant.AckedKey)));
        Assert.Empty(server.Acks);

        server.AckUnreachable = false;
        run.Google.SignOut();
        run.SignIn();

        // The late acknowledgement carries the grant stored at the first sign-in, so the server
        // can match it to the claim already paid.
        Assert.Equal(run.Store.GetString(WelcomeGrant.GrantKey), Assert.Single(server.Acks));
        Assert.Equal((before + Bonus, 1), (run.Wallet.Coins, run.Store.GetInt(WelcomeGrant.AckedKey)));
    }

    [Fact]
    public void The_profile_shows_again_in_a_machine_after_the_scene_changes()
    {
        issuer.Picture = new Uri(issuer.Address, "/photo.png").ToString();
        using var run = new GoogleWorld(issuer, server);
        run.SignIn();
        // The picture is fetched separately from the sign-in and may come after SignIn has
        // returned.
        run.Pump(() => run.Google.PictureKey is not null);
        var key = run.Google.PictureKey;
        Assert.Equal(key, run.ShownPicture);

        run.World.Scenes.LoadScene(LobbyMachines.Viking.SceneIndex);
        // Both conditions are needed, the new scene being active and the load being over. The two
        // frames after it let the profile display fill the new scene's objects.
        run.Pump(() => run.World.Scenes.activeScene.buildIndex == LobbyMachines.Viking.SceneIndex && !run.World.Scenes.IsLoading);
        run.World.StepFrames(2, GoogleWorld.Frame);

        Assert.Equal(("Freya", issuer.Email, key), (run.ShownName, run.ShownEmail, run.ShownPicture));
        // Still one decode: the new scene shows the picture already held under its key.
        Assert.Equal(1, run.Decoder.Calls);
    }

    [Theory]
    [InlineData("", 64)]
    [InlineData("/photo.png", 128)]
    [InlineData("/huge.png", 0)]
    [InlineData("/page.html", 0)]
    [InlineData("/fake.png", 0)]
    public void The_picture_is_the_accounts_or_the_fallback_and_an_oversized_or_non_picture_is_refused(string picture, int decodedBytes)
    {
        // Three refusals: one byte over the size limit, a content type that is no image, and an
        // image type whose bytes begin with a GIF signature instead of a PNG one.
        issuer.Files["/huge.png"] = ("image/png", Png(ProfilePicture.MaxBytes + 1));
        issuer.Files["/page.html"] = ("text/html", "<html></html>"u8.ToArray());
        issuer.Files["/fake.png"] = ("image/png", "GIF89a-not-a-png"u8.ToArray());
        issuer.Picture = picture.Length == 0 ? "" : new Uri(issuer.Address, picture).ToString();
        using var run = new GoogleWorld(issuer, server);

        run.SignIn();
        // Ends on either outcome. Waiting for the key alone would run into Pump's time limit in
        // the refused cases.
        run.Pump(() => run.Google.PictureKey is not null || run.Google.PictureError is not null);

        var shown = decodedBytes > 0;
        Assert.Equal(shown, run.ShownPicture is not null);
        // A refusal comes before decoding, so calls and length are both 0. It also shows that a
        // refused account picture is not replaced by the fallback, which would have given 1 call
        // and 64 bytes.
        Assert.Equal((shown ? 1 : 0, decodedBytes), (run.Decoder.Calls, run.Decoder.LastLength));
        Assert.Equal(("Freya", issuer.Email), (run.ShownName, run.ShownEmail));
        Assert.Equal(!shown, run.Google.PictureError is not null);
    }

    [Fact]
    public void Without_a_client_id_the_button_says_not_configured_and_nothing_else_happens()
    {
        var browser = new PlayingBrowser();
        using var run = new GoogleWorld(issuer, server, browser: browser, clientId: null);
        var before = run.Wallet.Coins;

        run.SignIn();

        // The missing client id ends the login before the browser step, so no address is opened,
        // the issuer sees no request and the server no claim.
        Assert.Equal(LoginWithGoogle.NotConfigured, run.Google.Message);
        Assert.Empty(browser.Opened);
        Assert.Empty(issuer.Authorizations);
        Assert.Equal((before, 0), (run.Wallet.Coins, server.Claims));
    }

    [Theory]
    [InlineData(true, LoginWithGoogle.Cancelled)]
    [InlineData(false, LoginWithGoogle.TookTooLong)]
    public void Cancel_or_the_timeout_ends_the_browser_step_without_a_session(bool cancel, string message)
    {
        var browser = new PlayingBrowser { Idle = true };
        using var run = new GoogleWorld(issuer, server, browser: browser);
        // Short enough for the timeout case to end well within the twenty seconds Pump allows.
        run.Google.browserTimeout = 0.5f;

        run.Google.Login();
        // Waits for the phase and the opened address together, so that Cancel falls in the middle
        // of the browser step and not before it.
        run.Pump(() => run.Google.Phase == GoogleSignInPhase.Browser && !browser.Opened.IsEmpty);
        if (cancel)
        {
            run.Google.Cancel();
        }
        run.Pump(() => !run.Google.IsRunning);

        Assert.Equal((GoogleSignInPhase.Failed, message), (run.Google.Phase, run.Google.Message));
        Assert.Null(AccountConnection.Of(run.World)!.Session);
        Assert.Single(browser.Opened);
        // No token was requested, because the browser step ended without an authorization code to
        // exchange.
        Assert.Equal(0, issuer.TokenRequests);
    }

    [Theory]
    [InlineData("Norway", true)]
    [InlineData("Côte d'Ivoire", true)]
    [InlineData("St. Kitts-Nevis", true)]
    [InlineData("भारत", true)]
    [InlineData("", false)]
    [InlineData("Unknown", false)]
    [InlineData("Date", false)]
    [InlineData("Norway1", false)]
    [InlineData("a\"b", false)]
    public void The_record_takes_only_country_names_of_letters_spaces_hyphens_apostrophes_and_periods(string country, bool written)
    {
        // "Date" is refused because the country becomes a field name beside the record's own
        // "Date" field, and the two would collide. "भारत" contains a vowel sign, which Unicode
        // classes as a mark, so a test for letters alone would wrongly refuse it.
        var fields = UserRecord.Fields(country, "x@example.org", "2026/03/01 10:00:00");
        Assert.Equal(written, fields is not null);
    }

    /// <summary>
    /// Leading spaces are skipped before the cut, so "  Leif  Erikson " gives "Leif" and not an
    /// empty name; null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("Freya Sigurd", "Freya")]
    [InlineData("Freya", "Freya")]
    [InlineData("  Leif  Erikson ", "Leif")]
    [InlineData(null, "")]
    public void The_display_name_shows_up_to_its_first_space(string? name, string shown) => Assert.Equal(shown, LoginWithGoogle.FirstWord(name));

    /// <summary>
    /// Each call makes a new folder, which stands for another computer, and notes it for Dispose to
    /// delete.
    /// </summary>
    private SqliteKeyValueStore Sqlite()
    {
        var folder = Directory.CreateTempSubdirectory("rr-google").FullName;
        folders.Add(folder);
        return new SqliteKeyValueStore(folder, SystemClock.Instance);
    }

    /// <summary>A PNG signature followed by zeros, <paramref name="length"/> bytes in all (the test decoder reads no further).</summary>
    private static byte[] Png(int length)
    {
        var bytes = new byte[length];
        // The length must be at least 8, the size of the signature; CopyTo throws for a shorter
        // array.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        return bytes;
    }
}
