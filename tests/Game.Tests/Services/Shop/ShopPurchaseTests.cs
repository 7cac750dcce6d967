using System.Security.Cryptography;
using System.Text;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Services.Shop;
using RealmReels.Game.Shell;
using RealmReels.Tests.Shared;

namespace RealmReels.Game.Tests.Services.Shop;

/// <summary>
/// Purchases from the press of a pack's button to the acknowledgement, through the billing layer's real
/// HTTP client and a fake server that plays the contract (sandbox checkout, signed tokens, pending
/// purchases): each order credits its coins once, whatever is delivered again, and no token that is
/// not the server's proof of one of this installation's own orders credits anything.
/// </summary>
public sealed class ShopPurchaseTests
{
    private const long Start = 5_000;

    [Fact]
    public void Coin_500m_credits_500_million_once_and_a_second_completion_without_a_press_adds_nothing()
    {
        using var server = new FakeShopServer { Redeliver = true };
        var store = new MemoryKeyValueStore();
        string orderId;
        using (var run = new ShopRun(server, store, coins: Start))
        {
            run.Manager.Consumable500MClicked();
            run.Settle();
            var checkout = Assert.Single(run.Browser.Opened);
            orderId = checkout.Segments[^1];
            run.PayAndWait();
            Assert.Equal(Start + 500_000_000, run.Coins);
            Assert.Equal("acknowledged", server.StatusOf(orderId));

            // The server delivers it again (it ignores the acknowledgement), and so does a stray completion.
            run.Billing.FetchPending();
            run.Settle();
            run.Billing.Deliver(orderId, server.TokenOf(orderId)!);
            run.Run(3f);
            Assert.Equal(Start + 500_000_000, run.Coins);
            Assert.Equal(1, run.Manager.Credits);
        }
        // And again at the next start.
        using var again = new ShopRun(server, store);
        Assert.Equal(Start + 500_000_000, again.Coins);
        Assert.Equal(0, again.Manager.Credits);
        Assert.Equal(1, store.GetInt(ShopBilling.CreditedKey(orderId), 0));
    }

    [Fact]
    public void Two_different_purchases_in_one_run_both_credit()
    {
        using var server = new FakeShopServer();
        using var run = new ShopRun(server, coins: Start);
        run.Manager.Consumable1MClicked();
        run.Manager.Consumable3MClicked();
        run.Settle();
        Assert.Equal(2, run.Browser.Opened.Count);
        run.PayAndWait();
        Assert.Equal(Start + 4_000_000, run.Coins);
        Assert.Equal(2, server.Acknowledgements);
        Assert.Empty(ShopBillingUnacked(run));
    }

    [Theory]
    [InlineData("coin_1m_gold")]
    [InlineData("COIN_1M")]
    [InlineData("coin_1m ")]
    public void A_pack_configured_with_a_foreign_identifier_never_credits(string foreign)
    {
        using var server = new FakeShopServer();
        using var run = new ShopRun(server, coins: Start);
        run.Manager.oneM.Id = foreign;
        run.Manager.Consumable1MClicked();
        run.Settle();
        Assert.Empty(run.Browser.Opened);

        // A paid coin_1m order delivered to the manager whose 1M pack names another id: nothing, and
        // nothing acknowledged, so the order is not lost on the server.
        Assert.True(run.Billing.InitiatePurchase("coin_1m"));
        run.Settle();
        run.PayAndWait();
        Assert.Equal(Start, run.Coins);
        Assert.Equal(0, server.Acknowledgements);
        Assert.Equal("paid", server.StatusOf(run.Browser.Opened[0].Segments[^1]));
    }

    [Fact]
    public void A_button_pressed_before_the_billing_layer_is_ready_starts_nothing()
    {
        using var server = new FakeShopServer();
        server.Hold();
        using var run = new ShopRun(server, coins: Start, settle: false);
        var window = ShopTemplates.Open(run.World)!;
        run.World.StepFrames(30, ShopRun.Frame);
        Assert.Null(run.Manager.storeController);
        var buy = window.packs[0].buy!;
        Assert.False(buy.interactable);
        Assert.Equal(ShopWindow.ConnectingButtonText, window.packs[0].buyLabel!.text);

        run.Manager.Consumable1MClicked();
        window.Buy("coin_1m");
        server.Release();
        run.Settle();
        run.Run(3f);
        Assert.NotNull(run.Manager.storeController);
        Assert.Equal(0, server.OrdersMade);
        Assert.Empty(run.Browser.Opened);
        Assert.Equal(0, run.Billing.OrdersMade);
        // Ready now: the buttons take presses and show the listing's prices.
        Assert.True(buy.interactable);
        Assert.Equal("USD 0.99", window.packs[0].buyLabel!.text);
        Assert.Equal(ShopWindow.SandboxText, window.Status);
    }

    public static TheoryData<string, bool> BadTokens() => new()
    {
        { "signed by another key", false },
        { "signed by another key", true },
        { "coins altered", false },
        { "coins altered", true },
        { "signature altered", false },
        { "signature altered", true },
        { "another installation", false },
        { "another product", false },
        { "other coins, signed", false },
        { "an order the game never made", false },
        { "listed under another order", false },
        { "not a token", false },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public void A_forged_or_altered_token_credits_nothing_also_over_the_games_own_connection(string forgery, bool pinned)
    {
        using var server = new FakeShopServer();
        using var pinnedKey = pinned ? PurchaseToken.KeyFromPem(server.PublicKeyPem) : null;
        using var run = new ShopRun(server, coins: Start, pinnedKey: pinnedKey);
        run.Manager.Consumable1MClicked();
        run.Settle();
        var orderId = run.Browser.Opened[0].Segments[^1];
        var me = run.Billing.InstallationId!;
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var genuine = server.Sign(orderId, me, "coin_1m", 1_000_000);
        var listedAs = orderId;
        var token = forgery switch
        {
            "signed by another key" => server.Sign(orderId, me, "coin_1m", 1_000_000, other),
            "coins altered" => FakeShopServer.B64(Encoding.UTF8.GetBytes("{\"orderId\":\"" + orderId + "\",\"installationId\":\"" + me + "\",\"productId\":\"coin_1m\",\"coins\":500000000}")) + genuine[genuine.IndexOf('.')..],
            "signature altered" => genuine[..^2] + (genuine[^2] == 'A' ? "B" : "A") + genuine[^1],
            "another installation" => server.Sign(orderId, Guid.NewGuid().ToString(), "coin_1m", 1_000_000),
            "another product" => server.Sign(orderId, me, "coin_500m", 500_000_000),
            "other coins, signed" => server.Sign(orderId, me, "coin_1m", 2_000_000),
            "an order the game never made" => server.Sign(listedAs = Guid.NewGuid().ToString(), me, "coin_1m", 1_000_000),
            "listed under another order" => server.Sign(Guid.NewGuid().ToString(), me, "coin_1m", 1_000_000),
            _ => "not-a-token",
        };
        // Delivered by the game's own server connection, in the pending list.
        server.Injected.Add(new FakeShopServer.PendingEntry(listedAs, "coin_1m", 1_000_000, token));
        run.Billing.FetchPending();
        run.Settle();
        run.Run(3f);
        Assert.Equal(Start, run.Coins);
        Assert.True(run.Billing.TokensRefused > 0);
        Assert.Equal(0, server.Count("POST /v1/purchases"));
    }

    [Fact]
    public void A_pinned_key_that_is_not_the_servers_refuses_even_its_genuine_tokens()
    {
        using var server = new FakeShopServer();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var run = new ShopRun(server, coins: Start, pinnedKey: other);
        run.Manager.Consumable1MClicked();
        run.Settle();
        run.PayAndWait();
        Assert.Equal(Start, run.Coins);
        Assert.Equal(0, server.Acknowledgements);
    }

    [Fact]
    public void The_same_token_on_a_second_installation_credits_nothing()
    {
        using var server = new FakeShopServer();
        FakeShopServer.PendingEntry paid;
        using (var first = new ShopRun(server, coins: Start))
        {
            first.Manager.Consumable20MClicked();
            first.Settle();
            first.PayAndWait();
            Assert.Equal(Start + 20_000_000, first.Coins);
            var orderId = first.Browser.Opened[0].Segments[^1];
            paid = new FakeShopServer.PendingEntry(orderId, "coin_20m", 20_000_000, server.TokenOf(orderId)!);
        }
        server.Injected.Add(paid);
        using var second = new ShopRun(server, coins: Start);
        second.Run(3f);
        Assert.NotEqual(paid.OrderId, second.Billing.InstallationId);
        Assert.Equal(Start, second.Coins);
        Assert.True(second.Billing.TokensRefused > 0);
    }

    [Fact]
    public void A_purchase_paid_while_the_game_was_closed_is_credited_at_the_next_start_and_acknowledged()
    {
        using var server = new FakeShopServer();
        var store = new MemoryKeyValueStore();
        string orderId;
        using (var run = new ShopRun(server, store, coins: Start))
        {
            run.Manager.Consumable8MClicked();
            run.Settle();
            orderId = run.Browser.Opened[0].Segments[^1];
        }
        server.PayDirectly(orderId);
        using var again = new ShopRun(server, store);
        Assert.Equal(Start + 8_000_000, again.Coins);
        again.Run(1f);
        Assert.Equal("acknowledged", server.StatusOf(orderId));
    }

    [Fact]
    public void An_acknowledgement_is_tried_again_until_answered_also_after_a_restart()
    {
        using var server = new FakeShopServer();
        var store = new MemoryKeyValueStore();
        string orderId;
        using (var run = new ShopRun(server, store, coins: Start))
        {
            server.FailAcks(1000);
            run.Manager.Consumable1MClicked();
            run.Settle();
            orderId = run.Browser.Opened[0].Segments[^1];
            run.PayAndWait();
            run.Run(10f);
            Assert.Equal(Start + 1_000_000, run.Coins);
            Assert.Equal("paid", server.StatusOf(orderId));
            Assert.True(server.Count("POST /v1/purchases") >= 3, "tried again while refused");
            Assert.Contains(orderId, ShopBillingUnacked(run));
        }
        server.FailAcks(2);
        using var again = new ShopRun(server, store);
        again.Run(10f);
        Assert.Equal("acknowledged", server.StatusOf(orderId));
        Assert.Equal(Start + 1_000_000, again.Coins);
        Assert.Empty(ShopBillingUnacked(again));
    }

    [Fact]
    public void The_deal_credits_its_coins_while_the_server_offers_it_and_its_refusal_is_shown_after()
    {
        using var server = new FakeShopServer();
        using var run = new ShopRun(server, coins: Start);
        Assert.Equal(FakeShopServer.DealId, run.Manager.dealItem.Id);
        var window = (DealOfferWindow)DealTemplates.Open(run.World)!;
        run.World.StepFrames(30, ShopRun.Frame);
        Assert.True(window.IsBuyShown);
        window.thingBuyButton!.Click();
        run.Settle();
        run.PayAndWait();
        Assert.Equal(Start + FakeShopServer.DealCoins, run.Coins);

        server.DealWorking = false;
        window.thingBuyButton.Click();
        run.Settle();
        Assert.Equal("This offer has ended.", window.News);
        Assert.Equal(Start + FakeShopServer.DealCoins, run.Coins);
    }

    [Fact]
    public void Offline_the_shop_says_so_and_its_buttons_take_no_press()
    {
        using var run = new ShopRun(null, coins: Start);
        var window = ShopTemplates.Open(run.World)!;
        run.World.StepFrames(30, ShopRun.Frame);
        Assert.Equal("The shop is offline: no server is set up.", window.Status);
        Assert.All(window.packs, p =>
        {
            Assert.Equal(ShopWindow.OfflineButtonText, p.buyLabel!.text);
            Assert.False(p.buy!.interactable);
        });
        // The defaults: the table's coins, names in table order.
        Assert.Equal(ShopCatalog.Packs.Select(p => p.Id), window.packs.Select(p => p.Id));
        Assert.Equal("500,000,000", window.packs[^1].coins!.text);
        Assert.Equal("Treasury of coins", window.packs[^1].name!.text);
    }

    [Fact]
    public void The_balance_plate_and_its_plus_open_one_shop_window()
    {
        using var run = new ShopRun(null, coins: Start);
        var plus = run.Lobby.Find("Lobby/TopBar/" + ShopTemplates.PlusButtonName);
        var p = plus.transform.position;
        Assert.Equal(ShopTemplates.LobbyPlusCentre, run.World.Screen.WorldToScreen(new System.Numerics.Vector2(p.X, p.Y)));
        run.Lobby.Click(plus);
        run.World.StepFrames(20, ShopRun.Frame);
        Assert.IsType<ShopWindow>(Assert.Single(GuiController.Instance!.PopupsList));
        Assert.True(GuiController.Instance.AnswerEscape());
        run.World.StepFrames(30, ShopRun.Frame);
        Assert.True(GuiController.Instance.HasNoPopUp);

        run.Lobby.Click(run.Lobby.Find("Lobby/TopBar/BalancePlate"));
        run.World.StepFrames(20, ShopRun.Frame);
        Assert.IsType<ShopWindow>(Assert.Single(GuiController.Instance.PopupsList));
    }

    private static List<string> ShopBillingUnacked(ShopRun run)
    {
        run.World.MakeCurrent();
        return ShopBilling.Unacked();
    }
}
