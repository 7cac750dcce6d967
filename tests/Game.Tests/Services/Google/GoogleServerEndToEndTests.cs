using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Services;
using RealmReels.Tests.Google;
using RealmReels.Tests.Shared;

namespace RealmReels.Game.Tests.Services.Google;

/// <summary>
/// The game's Google sign-in, welcome grant and user record (its real HTTP client) against the real
/// server started as its own process, with one loopback test issuer serving the game's browser step
/// (authorization and token) and the server's key fetch, and a geolocation answer on that same
/// loopback listener. What the server keeps is read from its own database: the grant ledger and the
/// stored record.
/// </summary>
public sealed class GoogleServerEndToEndTests : IAsyncLifetime
{
    private const long Bonus = 5_000_000;
    private const string Country = "Norway";
    private readonly TestIssuer issuer = new();
    private readonly List<string> folders = new();
    private readonly List<IDisposable> owned = new();
    private ServerProcess? server;
    private string serverFolder = "";

    /// <summary>The acknowledgements fail as if the server were away while this is set.</summary>
    private volatile bool acksFail;

    public Task InitializeAsync()
    {
        issuer.Files["/fallback.png"] = ("image/png", Png(64));
        issuer.Files["/photo.png"] = ("image/png", Png(128));
        issuer.Files["/geo"] = ("application/json", Encoding.UTF8.GetBytes("""{"country_name":"Norway","country_code":"NO"}"""));
        issuer.Picture = new Uri(issuer.Address, "/photo.png").ToString();
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        server?.Dispose();
        foreach (var item in owned)
        {
            item.Dispose();
        }
        issuer.Dispose();
        SqliteConnection.ClearAllPools();
        foreach (var folder in folders)
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_first_sign_in_is_paid_once_and_acknowledged_the_record_is_stored_and_another_device_gets_nothing()
    {
        await StartServerAsync();
        var storeA = Store();
        using (var a = Run(storeA))
        {
            var before = a.Wallet.Coins;
            a.SignIn();

            Assert.Equal((GoogleSignInPhase.SignedIn, WelcomeGrant.Outcome.Credited), (a.Google.Phase, a.Google.LastGrant));
            Assert.Equal(before + Bonus, a.Wallet.Coins);
            Assert.Equal(1, a.Store.GetInt(WelcomeGrant.AckedKey));
            Assert.Equal(("Freya", issuer.Email), (a.ShownName, a.ShownEmail));
            // The server keeps only https picture addresses: the test issuer's plain-http one is dropped, and the game shows its fallback picture.
            Assert.StartsWith("picture/", a.ShownPicture, StringComparison.Ordinal);
            Assert.Equal(64, a.Decoder.LastLength);
            var grant = Assert.Single(Grants());
            Assert.Equal((a.Store.GetString(WelcomeGrant.GrantKey), a.Store.GetString(WelcomeGrant.DeviceKey), Bonus, true), (grant.Id, grant.Device, grant.Coins, grant.Acknowledged));
            var account = AccountOf(grant.Account);
            Assert.Equal(("google", issuer.Email, issuer.Name, (string?)null), account);

            // The record is written beside the ack, its answer not awaited.
            a.Pump(() => Records().Count == 1);
            var record = Assert.Single(Records());
            Assert.Equal(grant.Account, record.Account);
            Assert.Equal(new Dictionary<string, string> { [Country] = issuer.Email, ["Date"] = "2026/03/01 10:00:00" }, record.Fields);

            a.Google.SignOut();
            a.SignIn();
            Assert.Equal((WelcomeGrant.Outcome.DeviceDone, before + Bonus), (a.Google.LastGrant, a.Wallet.Coins));
            Assert.Equal(GoogleSignInPhase.SignedIn, a.Google.Phase);
        }

        // Another data folder signs in to the same Google account: its own device id, no bonus.
        using (var b = Run(Store()))
        {
            var before = b.Wallet.Coins;
            b.SignIn();

            Assert.Equal((GoogleSignInPhase.SignedIn, WelcomeGrant.Outcome.PaidElsewhere, before), (b.Google.Phase, b.Google.LastGrant, b.Wallet.Coins));
            Assert.NotEqual(storeA.GetString(WelcomeGrant.DeviceKey), b.Store.GetString(WelcomeGrant.DeviceKey));
            Assert.Equal(1, b.Store.GetInt(WelcomeGrant.InitLoginKey));
        }
        var only = Assert.Single(Grants());
        Assert.Equal(storeA.GetString(WelcomeGrant.DeviceKey), only.Device);
        Assert.Single(Records());
        // Claims: the first device's first sign-in and the second device's; the first device's second sign-in asked nothing.
        Assert.Equal(2, await Answered("POST /v1/grants/welcome", 200, 2));
    }

    [Fact]
    public async Task An_acknowledgement_lost_on_the_way_is_sent_again_at_the_next_sign_in_and_the_ledger_takes_it()
    {
        await StartServerAsync();
        issuer.Subject = "3003";
        issuer.Email = "sigrid@example.org";
        acksFail = true;
        using var run = Run(Store());
        var before = run.Wallet.Coins;
        run.SignIn();
        Assert.Equal((WelcomeGrant.Outcome.Credited, before + Bonus, 0), (run.Google.LastGrant, run.Wallet.Coins, run.Store.GetInt(WelcomeGrant.AckedKey)));
        Assert.False(Assert.Single(Grants()).Acknowledged);

        acksFail = false;
        run.Google.SignOut();
        run.SignIn();

        Assert.Equal((before + Bonus, 1), (run.Wallet.Coins, run.Store.GetInt(WelcomeGrant.AckedKey)));
        var grant = Assert.Single(Grants());
        Assert.True(grant.Acknowledged);
        Assert.Equal(run.Store.GetString(WelcomeGrant.GrantKey), grant.Id);
        Assert.Equal(1, await Answered("POST /v1/grants/" + grant.Id + "/ack", 204, 1));
    }

    /// <summary>
    /// The server's refusals as the game meets them: the failure its client reads from the problem
    /// answer, the line the login window shows, and no session, coins or grant.
    /// </summary>
    [Theory]
    [InlineData("", null, "nonce", AuthFailure.GoogleNotConfigured, "Google sign-in is not set up on the server")]
    [InlineData("another-client.apps.example.org", null, "session", AuthFailure.InvalidToken, LoginWithGoogle.Failed)]
    [InlineData(TestIssuer.ClientId, "http://127.0.0.1:9", "session", AuthFailure.IssuerUnavailable, LoginWithGoogle.Failed)]
    public async Task A_refused_sign_in_reaches_the_game_as_its_failure_and_pays_nothing(string clientId, string? keysFrom, string refusedAt, AuthFailure failure, string message)
    {
        await StartServerAsync(clientId, keysFrom);
        using var service = new HttpAuthService(server!.Address);
        var nonce = await service.GetGoogleNonceAsync(CancellationToken.None);
        if (refusedAt == "nonce")
        {
            Assert.Equal(failure, nonce.Failure);
        }
        else
        {
            Assert.True(nonce.Succeeded, nonce.Failure.ToString());
            var reply = await service.SignInWithGoogleAsync(issuer.IdToken(nonce.Nonce!), CancellationToken.None);
            Assert.Equal((failure, false), (reply.Failure, reply.Succeeded));
        }

        using var run = Run(Store());
        var before = run.Wallet.Coins;
        run.SignIn();
        Assert.Equal((GoogleSignInPhase.Failed, message, before), (run.Google.Phase, run.Google.Message, run.Wallet.Coins));
        Assert.Null(run.Google.LastGrant);
        Assert.Empty(Grants());
    }

    private async Task StartServerAsync(string clientId = TestIssuer.ClientId, string? keysFrom = null)
    {
        serverFolder = Folder();
        server = await ServerProcess.StartAsync(
            "--Server:DataFolder=" + serverFolder,
            "--Google:Issuer=" + (keysFrom ?? issuer.IssuerText),
            "--Google:ClientId=" + clientId);
    }

    private GoogleWorld Run(IKeyValueStore store)
    {
        var service = new HttpAuthService(server!.Address, new AckGate(this));
        owned.Add(service);
        return new GoogleWorld(issuer, service, store, geolocation: new Uri(issuer.Address, "/geo"));
    }

    private SqliteKeyValueStore Store()
    {
        var store = new SqliteKeyValueStore(Folder(), SystemClock.Instance);
        owned.Add(store);
        return store;
    }

    private string Folder()
    {
        var folder = Directory.CreateTempSubdirectory("rr-google-e2e").FullName;
        folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Requests of that method and path the server logged as answered with that status, once it has
    /// logged <paramref name="expected"/> of them (its log line comes after the answer the game read).
    /// </summary>
    private async Task<int> Answered(string request, int status, int expected)
    {
        var line = request + " answered " + status.ToString(CultureInfo.InvariantCulture) + " ";
        bool Seen(string l) => l.Contains(line, StringComparison.Ordinal);
        try
        {
            await server!.WaitForLineAsync(_ => server.Lines(Seen) >= expected, TimeSpan.FromSeconds(30), line);
        }
        catch (TimeoutException)
        {
        }
        return server!.Lines(Seen);
    }

    private List<(string Id, string Account, string Device, long Coins, bool Acknowledged)> Grants() =>
        Query("SELECT grant_id, account_id, device, coins, acknowledged_at IS NOT NULL FROM welcome_grants", r => (r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetBoolean(4)));

    private (string Provider, string Email, string Name, string? Picture) AccountOf(string id) =>
        Assert.Single(Query("SELECT provider, email, display_name, picture_address FROM accounts WHERE id = '" + id + "'", r => (r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3))));

    private List<(string Account, Dictionary<string, string> Fields)> Records() =>
        Query("SELECT account_id, body FROM documents WHERE collection = 'userData'", r => (r.GetString(0), JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(1))!));

    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> row)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(serverFolder, "realm-reels-server.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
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

    /// <summary>A PNG signature followed by zeros (the test decoder reads no further).</summary>
    private static byte[] Png(int length)
    {
        var bytes = new byte[length];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>The game's own connection, with the acknowledgements lost on the way while the test says so.</summary>
    private sealed class AckGate(GoogleServerEndToEndTests test) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            test.acksFail && request.RequestUri!.AbsolutePath.EndsWith("/ack", StringComparison.Ordinal)
                ? throw new HttpRequestException("the connection was lost")
                : base.SendAsync(request, cancellationToken);
    }
}
