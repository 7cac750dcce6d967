using System.Security.Cryptography;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Services;
using RealmReels.Game.Services.Shop;
using RealmReels.Game.Tests.Progression;
using RealmReels.Tests.Shared;

namespace RealmReels.Game.Tests.Services.Shop;

/// <summary>
/// A headless run of the lobby with the billing layer talking HTTP to a <see cref="FakeShopServer"/>,
/// and a browser the test plays: it fetches each checkout page and posts its PAY form. A second run on
/// the same store is the game started again.
/// </summary>
internal sealed class ShopRun : IDisposable
{
    public const float Frame = LobbyWorld.Frame;

    public ShopRun(FakeShopServer? server, IKeyValueStore? store = null, ECDsa? pinnedKey = null, long? coins = null, Action<World>? beforeLobby = null, bool settle = true)
    {
        Server = server;
        Browser = new TestBrowser(server);
        var fresh = store is null;
        Lobby = new LobbyWorld(coins: coins, store: store, seed: s =>
        {
            if (fresh)
            {
                // Today's daily reward was taken, so its calendar does not open over the lobby.
                s.SetInt("nextrewarddaymodern", 1);
            }
        }, beforeLobby: world =>
        {
            IShopServer? http = server is null ? null : new HttpShopServer(server.Address, server.Client());
            ShopBilling.Use(world, http, Browser, pinnedKey);
            beforeLobby?.Invoke(world);
        });
        if (settle)
        {
            Settle();
        }
    }

    public FakeShopServer? Server { get; }

    public TestBrowser Browser { get; }

    public LobbyWorld Lobby { get; }

    public World World => Lobby.World;

    public IKeyValueStore Store => Lobby.Store;

    public ShopManager Manager => ShopManager.Instance ?? throw new InvalidOperationException("no shop manager");

    public ShopBilling Billing => ShopBilling.Of(World) ?? throw new InvalidOperationException("no billing layer");

    public long Coins => Lobby.Wallet.Coins;

    /// <summary>Runs frames until no request is out and no answer waits for the frame thread.</summary>
    public void Settle()
    {
        for (var i = 0; i < 500; i++)
        {
            if (Billing.InFlight == 0 && World.MainThread.Pending == 0)
            {
                return;
            }
            WaitForAnswer();
            World.Step(Frame);
        }
        Assert.Fail("the billing layer's requests did not settle");
    }

    /// <summary>Runs the frames of <paramref name="seconds"/> of game time, each answer taken in the frame after it came.</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            WaitForAnswer();
            World.Step(Frame);
        }
        Settle();
    }

    /// <summary>Pays every checkout the game opened and runs until the game has heard of it.</summary>
    public void PayAndWait()
    {
        Browser.PayAll();
        Run(ShopBilling.PollInterval + 0.5f);
    }

    public void Dispose() => Lobby.Dispose();

    // The fake answers at once on a worker thread; its answer is posted to the frame thread shortly after.
    private void WaitForAnswer()
    {
        if (Billing.InFlight > 0 && World.MainThread.Pending == 0)
        {
            Assert.True(SpinWait.SpinUntil(() => World.MainThread.Pending > 0 || Billing.InFlight == 0, TimeSpan.FromSeconds(10)), "no answer came back");
        }
    }
}

/// <summary>The player's browser: keeps the checkout addresses the game opened and pays them when asked.</summary>
internal sealed class TestBrowser(FakeShopServer? server) : IBrowserOpener
{
    private readonly List<Uri> opened = new();
    private int paid;

    public IReadOnlyList<Uri> Opened => opened;

    public bool Open(Uri address)
    {
        lock (opened)
        {
            opened.Add(address);
        }
        return true;
    }

    /// <summary>Fetches each checkout page not paid yet and posts its PAY form.</summary>
    public void PayAll()
    {
        using var http = new HttpMessageInvoker(server!.Client());
        while (paid < opened.Count)
        {
            FakeShopServer.PlayBrowser(http, opened[paid++]);
        }
    }
}
