using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services.Shop;

/// <summary>
/// The coin shop window: the seven packs with their coins, names and prices, a BUY button each, a line
/// about the shop (sandbox, offline, waiting for the server) and a line with the last purchase's news.
/// Prices and names are the server's listing once it is read, the defaults before. While the billing
/// layer is not ready the buttons say so and take no press.
/// </summary>
public sealed class ShopWindow : PopUpsController
{
    public const string SandboxText = "Sandbox: no money moves";
    public const string OfflineButtonText = "OFFLINE";
    public const string ConnectingButtonText = "WAIT...";
    public const string WaitingText = "Pay in your browser; the coins arrive here once the payment is through.";

    /// <summary>One pack's view: its texts and its buy button, in table order.</summary>
    public sealed class PackView
    {
        public string Id = "";
        public Text? coins;
        public Text? name;
        public Button? buy;
        public Text? buyLabel;
    }

    public List<PackView> packs = new();
    public Text? statusText;
    public Text? newsText;
    public GetShop? shop;

    private ShopManager? manager;
    private int shownState = -1;

    /// <summary>The open shop window of the world; null when none is open.</summary>
    public static ShopWindow? Find()
    {
        if (GuiController.Instance is not { } gui)
        {
            return null;
        }
        foreach (var popup in gui.PopupsList)
        {
            if (popup is ShopWindow window && !window.close)
            {
                return window;
            }
        }
        return null;
    }

    public string Status => statusText?.text ?? "";

    public string News => newsText?.text ?? "";

    /// <summary>What the shop says about itself: why it is offline, that it is the sandbox, or nothing.</summary>
    public static string StatusOf(ShopBilling? billing)
    {
        if (billing is null || billing.IsOffline)
        {
            return "The shop is offline: " + (billing?.OfflineReason is { Length: > 0 } reason ? reason : "no server is set up") + ".";
        }
        if (!billing.IsReady)
        {
            return billing.IsUnreachable ? "The shop is offline: its server cannot be reached. Trying again..." : "Connecting to the shop...";
        }
        return billing.Listing.Sandbox ? SandboxText : "";
    }

    public override void RefreshWindow()
    {
        Bind();
        Show();
        manager?.Billing?.FetchPending();
        base.RefreshWindow();
    }

    protected override void Update()
    {
        var state = StateOf(manager?.Billing);
        if (state != shownState)
        {
            Show();
        }
        // The window wakes its controls when it has opened; a BUY takes presses only while the shop can sell.
        var ready = IsVisible && !close && manager?.Billing is { IsReady: true } && manager.storeController is not null;
        foreach (var view in packs)
        {
            if (view.buy is { } buy && buy.interactable != ready)
            {
                buy.interactable = ready;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (manager is not null)
        {
            manager.PurchaseCreditedEvent -= Credited;
            manager.PurchaseFailedEvent -= Failed;
        }
    }

    private void Bind()
    {
        if (manager is not null)
        {
            return;
        }
        manager = shop?.shopManager ?? ShopManager.Instance;
        if (manager is null)
        {
            return;
        }
        manager.PurchaseCreditedEvent += Credited;
        manager.PurchaseFailedEvent += Failed;
    }

    private static int StateOf(ShopBilling? billing) =>
        billing is null || billing.IsOffline ? 0 : !billing.IsReady ? (billing.IsUnreachable ? 1 : 2) : (billing.Listing.Sandbox ? 3 : 4);

    private void Show()
    {
        var billing = manager?.Billing;
        shownState = StateOf(billing);
        SetTextString(statusText, StatusOf(billing));
        var listing = billing?.Listing ?? ShopCatalog.Offline;
        var ready = billing is { IsReady: true } && manager?.storeController is not null;
        foreach (var view in packs)
        {
            var product = listing.Find(view.Id) ?? ShopCatalog.Offline.Find(view.Id);
            SetTextString(view.coins, ShopCatalog.FormatCoins(ShopCatalog.PackOf(view.Id)?.Coins ?? 0));
            SetTextString(view.name, product?.Name ?? "");
            SetTextString(view.buyLabel, ready ? product?.PriceText ?? "" : billing is { IsOffline: false, IsUnreachable: false } ? ConnectingButtonText : OfflineButtonText);
        }
    }

    /// <summary>A pack's BUY: the purchase starts and the window says where to pay.</summary>
    public void Buy(string packId)
    {
        if (shop?.OperationFor(packId) is { } operation && manager?.storeController is not null)
        {
            operation();
            SetTextString(newsText, WaitingText);
        }
    }

    private void Credited(string productId, string name, long coins) =>
        SetTextString(newsText, "+" + ShopCatalog.FormatCoins(coins) + " coins: " + name + " is yours. Thank you!");

    private void Failed(string productId, PurchaseFailureReason reason, string message) => SetTextString(newsText, message);
}
