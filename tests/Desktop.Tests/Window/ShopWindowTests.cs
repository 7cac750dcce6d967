using System.Globalization;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Tests.Shared;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The coin shop and the deal in the real program with real input: a player out of coins goes from the
/// no-coins window into the shop, buys a pack from the game's real server in its sandbox (the test plays
/// the browser: it fetches the checkout page and posts its PAY form) and sees the balance rise once; the
/// lobby's deal button comes and goes with its countdowns, and the offer window's buy button hides at
/// the offer's end.
/// </summary>
public sealed class ShopWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";
    private const string ClockOffsetVariable = "REALM_REELS_CLOCK_OFFSET";
    private const string BrowserVariable = "REALM_REELS_BROWSER_FILE";

    [Fact]
    public void Out_of_coins_the_no_coins_window_leads_to_the_shop_and_a_sandbox_purchase_raises_the_balance_once()
    {
        using var server = ServerProcess.Start("--Shop:Sandbox=true");
        var data = Folder("shop");
        var opened = Path.Combine(data, "opened.txt");
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"serverAddress\": \"" + server.Address.AbsoluteUri.TrimEnd('/') + "\" }");
        Seed(data, coins: 40);

        using var game = StartWith(data, BrowserVariable, opened, "--scene", "viking");
        game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() && Str(s, "shopReady") == "true", "the machine idle and the shop ready", 40);
        game.PressKey("space");
        game.WaitForState(s => Str(s, "popups").Contains("Get more coins in the shop", StringComparison.Ordinal) && HasButton(s, "YesButton"), "the no-coins window");
        game.ClickButton("YesButton");
        var shop = game.WaitForState(s => Str(s, "popups").StartsWith("ShopWindow", StringComparison.Ordinal) && HasButton(s, "Buy_coin_1m"), "the shop window with its buttons");
        Assert.Equal("Sandbox: no money moves", Str(shop, "shopStatus"));
        Assert.Equal(40, Balance(shop));

        game.ClickButton("Buy_coin_1m");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(opened) && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(50);
        }
        var checkout = new Uri(Assert.Single(File.ReadAllLines(opened)));
        Assert.StartsWith(server.Address.AbsoluteUri, checkout.AbsoluteUri, StringComparison.Ordinal);
        using (var http = new HttpMessageInvoker(new SocketsHttpHandler()))
        {
            var page = FakeShopServer.PlayBrowser(http, checkout);
            Assert.Contains("Sandbox: no money moves", page, StringComparison.Ordinal);
        }

        var paid = game.WaitForState(s => Balance(s) != 40, "the coins to arrive", 30);
        Assert.Equal(40 + 1_000_000, Balance(paid));
        game.WaitForState(s => Str(s, "shopAcks") == "1", "the purchase to be acknowledged", 30);
        // Polls and pending lists later in the run add nothing.
        var later = game.WaitForState(s => FrameOf(s) > FrameOf(paid) + 200, "more frames");
        Assert.Equal(40 + 1_000_000, Balance(later));
        Assert.Equal("1", Str(later, "shopCredits"));
        Assert.Contains("1,000,000 coins", Str(later, "shopNews"), StringComparison.Ordinal);
        game.Screenshot("shop");
    }

    [Fact]
    public void The_deal_button_comes_and_goes_with_its_countdowns_and_the_windows_buy_hides_at_the_offers_end()
    {
        var data = Folder("deal");
        Seed(data, coins: 5_000);
        using (var first = GameProcess.Start(data))
        {
            first.WaitForState(s => Str(s, "deal") == "offer" && HasButton(s, "DealButton"), "the deal button of a new player");
        }
        using (var paused = StartWith(data, ClockOffsetVariable, "03:00:05"))
        {
            var lobby = paused.WaitForState(s => Str(s, "scene") == Lobby && Str(s, "deal") == "pause" && HasButton(s, "Tile_Viking"), "the pause");
            Assert.False(HasButton(lobby, "DealButton"));
        }
        using (var again = StartWith(data, ClockOffsetVariable, "06:00:10"))
        {
            again.WaitForState(s => Str(s, "deal") == "offer" && HasButton(s, "DealButton"), "the next offer");
        }

        // A start a few seconds before this offer ends: the window's buy button shows, then hides.
        DateTime end;
        using (var store = new SqliteKeyValueStore(data, SystemClock.Instance))
        {
            end = DateTime.ParseExact(store.GetString("dealWorking_Timer_endTick"), "MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        }
        var offset = end - SystemClock.Instance.Now - TimeSpan.FromSeconds(40);
        using var last = StartWith(data, ClockOffsetVariable, offset.ToString("c", CultureInfo.InvariantCulture));
        last.WaitForState(s => HasButton(s, "DealButton"), "the deal button");
        last.ClickButton("DealButton");
        last.WaitForState(s => Str(s, "dealWindowBuy") == "shown", "the offer window with its buy button");
        var ended = last.WaitForState(s => Str(s, "dealWindowBuy") == "hidden", "the offer's end", 70);
        Assert.Equal("00:00:00", Str(ended, "dealWindowTime"));
        Assert.False(HasButton(ended, "DealBuyButton"));
        Assert.Equal("pause", Str(ended, "deal"));
        last.PressKey("Escape");
        var closed = last.WaitForState(s => Str(s, "popups") == "", "the window to close");
        Assert.False(HasButton(closed, "DealButton"));
    }

    private static string Folder(string what)
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-" + what + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        return data;
    }

    // A player who took today's daily reward, so that its calendar does not open over the scene.
    private static void Seed(string data, long coins)
    {
        using var store = new SqliteKeyValueStore(data, SystemClock.Instance);
        store.SetInt("nextrewarddaymodern", 1);
        store.SetString("qz_slot_coins", coins.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    // The variable is read by the program at start: the tests run one at a time, so setting it around
    // the start reaches only this program.
    private static GameProcess StartWith(string data, string variable, string value, params string[] args)
    {
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            return GameProcess.Start(data, args);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    private static long FrameOf(JsonElement s) => s.TryGetProperty("frame", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetInt64() : 0;

    private static long Balance(JsonElement s) =>
        s.TryGetProperty("balance", out var v) && v.ValueKind == JsonValueKind.String ? long.Parse(v.GetString()!, CultureInfo.InvariantCulture) : -1;
}
