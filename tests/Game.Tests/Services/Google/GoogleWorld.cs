using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Services;
using RealmReels.Game.Session;
using RealmReels.Tests.Google;

namespace RealmReels.Game.Tests.Services.Google;

/// <summary>
/// A headless run of the game with the Google sign-in set up against a test issuer and a game server
/// (a fake one, or the real one over HTTP): the real lobby and machine scenes, the "Auth" object, a browser the test plays and a picture
/// decoder that gives a small picture for any picture bytes.
/// </summary>
internal sealed class GoogleWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly DateTime Start = new(2026, 3, 1, 10, 0, 0);

    public GoogleWorld(TestIssuer issuer, IAuthService server, IKeyValueStore? store = null, IBrowserOpener? browser = null, string? clientId = TestIssuer.ClientId, string? country = null, Uri? geolocation = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        Clock = new ManualClock(Start);
        World = new World(new WorldOptions { Clock = Clock, Store = Store });
        // Today's daily reward is taken, so that its calendar stays closed.
        Store.SetInt("nextrewarddaymodern", 1);
        if (country is not null)
        {
            Store.SetString(CountryDetector.CacheNameKey, country);
            Store.SetString(CountryDetector.CacheCodeKey, "XX");
            Store.SetString(CountryDetector.CacheTimeKey, Clock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        }
        Browser = browser ?? new PlayingBrowser();
        World.Services.Set(new GameSettings
        {
            SignInClientId = clientId,
            SignInIssuer = issuer.Address,
            ProfilePictureAddress = new Uri(issuer.Address, "/fallback.png"),
            GeolocationEndpoint = geolocation,
        });
        World.Services.Set(Browser);
        World.Services.Set<IPictureDecoder>(Decoder);
        AccountConnection.Use(World, server);
        GameScenes.Register(World.Scenes);
        World.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        World.StepFrames(3, Frame);
        Google = GoogleServices.Install(World);
        World.StepFrames(3, Frame);
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public IKeyValueStore Store { get; }

    public IBrowserOpener Browser { get; }

    public CountingDecoder Decoder { get; } = new();

    public LoginWithGoogle Google { get; }

    public SlotPlayer Wallet => SlotPlayer.Instance ?? throw new InvalidOperationException("no wallet");

    public string ShownName => World.Find(LoginWithGoogle.UserNameName)?.GetComponent<Text>()?.text ?? "(none)";

    public string ShownEmail => World.Find(LoginWithGoogle.UserEmailName)?.GetComponent<Text>()?.text ?? "(none)";

    public string? ShownPicture => World.Find(LoginWithGoogle.ProfileImageName)?.GetComponent<Image>()?.sprite;

    /// <summary>Signs in and runs frames until the sign-in and its welcome grant have ended.</summary>
    public void SignIn()
    {
        Google.Login();
        Pump(() => !Google.IsRunning);
        // The record and the acknowledgement are answered off the frame thread: a few more rounds deliver them.
        Pump(() => World.MainThread.Pending == 0, rounds: 5);
    }

    /// <summary>Runs frames until the condition holds, waiting (bounded) for replies from worker threads between frames.</summary>
    public void Pump(Func<bool> done, int rounds = int.MaxValue)
    {
        var deadline = Environment.TickCount64 + 20_000;
        var round = 0;
        while (!done() && round++ < rounds)
        {
            Assert.True(Environment.TickCount64 < deadline, "the sign-in did not end: " + Google.Phase + " " + Google.Message);
            if (World.MainThread.Pending == 0)
            {
                SpinWait.SpinUntil(() => World.MainThread.Pending > 0, 50);
            }
            World.Step(Frame);
        }
    }

    public void Dispose() => World.Dispose();

    /// <summary>Gives a 2x2 picture for any bytes and counts the calls.</summary>
    internal sealed class CountingDecoder : IPictureDecoder
    {
        public int Calls;

        /// <summary>How many bytes the last picture had.</summary>
        public int LastLength;

        public PicturePixels? Decode(ReadOnlySpan<byte> bytes, int maxSide)
        {
            Interlocked.Increment(ref Calls);
            LastLength = bytes.Length;
            return new PicturePixels(2, 2, new byte[16]);
        }
    }
}
