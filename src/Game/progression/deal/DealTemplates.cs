using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Services.Shop;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The deal in the lobby: its button in the bottom row, shown only while the offer runs and counting
/// its time down, and the offer window it opens, whose buy button is bound to the shop's deal product.
/// </summary>
public static class DealTemplates
{
    public const string WindowTemplate = "DealWindow";
    public const string IndicatorName = "DealSale";
    public const string ButtonName = "DealButton";
    public const string TimeTextName = "DealTimeText";
    public const string BuyButtonName = "DealBuyButton";
    public const string CloseButtonName = "DealCloseButton";

    /// <summary>Centre of the lobby's deal button (virtual screen pixels, origin top left): between the daily bonus and the daily spin.</summary>
    public static readonly Vector2 LobbyCentre = new(420f, 625f);

    public static readonly Vector2 ButtonSize = new(196f, 56f);

    public static readonly Vector2 PanelSize = new(620f, 460f);

    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);

    /// <summary>Registers the offer window's template with the world when it is not registered yet.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Has(WindowTemplate))
        {
            world.Templates.Register(WindowTemplate, BuildWindow);
        }
    }

    /// <summary>Opens the offer window; none without a GUI controller, or while one is open already.</summary>
    public static DealSalePU? Open(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (GuiController.Instance is not { } gui)
        {
            return null;
        }
        if (DealSalePU.Find() is { } open)
        {
            return open;
        }
        Register(world);
        world.MakeCurrent();
        return gui.ShowPopUp(Prefabs.Get<PopUpsController>(WindowTemplate)) as DealSalePU;
    }

    /// <summary>Builds the lobby's deal button under <paramref name="screen"/> and makes sure the run has its deal controller.</summary>
    public static DealSaleGUIController AddToLobby(Transform screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var world = screen.gameObject.world;
        world.MakeCurrent();
        DealSaleController.Ensure();
        Register(world);
        var centre = world.Screen.ScreenToWorld(LobbyCentre) - new Vector2(screen.position.X, screen.position.Y);
        var root = UiFactory.Node(screen, IndicatorName, centre, ButtonSize);
        var button = UiFactory.Button(root.transform, ButtonName, ArtKeys.RedButton, Vector2.Zero, ButtonSize, 3);
        UiFactory.Image(button.transform, "Coin", ArtKeys.Coin, new Vector2((-ButtonSize.X / 2f) + 30f, 0f), new Vector2(40f, 40f), 4, catchesPointer: false);
        UiFactory.Text(button.transform, "Label", "DEAL", new Vector2(22f, 12f), new Vector2(130f, 24f), ShellTemplates.WindowText(20f, Gold, 5));
        var time = UiFactory.Text(button.transform, TimeTextName, "", new Vector2(22f, -11f), new Vector2(130f, 24f), ShellTemplates.WindowText(20f, Color.white, 5) with { Font = FontFace.Sans });
        button.onClick += () => Open(world);
        var indicator = root.AddComponent<DealSaleGUIController>();
        var shown = button.gameObject;
        indicator.SaleEvent += working =>
        {
            if (!shown.IsDestroyed)
            {
                shown.SetActive(working);
            }
        };
        indicator.TimeUpdateEvent += text =>
        {
            if (!time.IsDestroyed)
            {
                time.text = text;
            }
        };
        // Hidden until the controller says the offer runs.
        shown.SetActive(false);
        return indicator;
    }

    private static GameObject BuildWindow(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(WindowTemplate, parent, PanelSize);
        var window = root.AddComponent<DealOfferWindow>();
        window.description = WindowTemplate;
        var p = panel.transform;
        var half = PanelSize / 2f;
        var caption = UiFactory.Text(p, "Caption", "SPECIAL OFFER", new Vector2(0f, half.Y - 56f), new Vector2(500f, 60f), ShellTemplates.WindowText(44f, Gold));
        caption.font = FontFace.SerifBold;
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        UiFactory.Image(p, "Coin", ArtKeys.Coin, new Vector2(-200f, 70f), new Vector2(84f, 84f), 3, catchesPointer: false);
        window.coinsText = UiFactory.Text(p, "Coins", "", new Vector2(40f, 84f), new Vector2(420f, 50f), ShellTemplates.WindowText(40f, Gold));
        window.nameText = UiFactory.Text(p, "Name", "", new Vector2(40f, 44f), new Vector2(420f, 30f), ShellTemplates.WindowText(22f, Cream) with { Font = FontFace.Sans });
        UiFactory.Text(p, "EndsLabel", "Offer ends in", new Vector2(0f, -10f), new Vector2(400f, 28f), ShellTemplates.WindowText(22f, Cream) with { Font = FontFace.Sans });
        window.dealTimeText = UiFactory.Text(p, TimeTextName, DealSalePU.ZeroTime, new Vector2(0f, -48f), new Vector2(300f, 44f), ShellTemplates.WindowText(38f, Color.white));
        window.thingBuyButton = ShellTemplates.WindowButton(p, BuyButtonName, ArtKeys.GreenButton, new Vector2(0f, -116f), new Vector2(260f, 64f), "BUY");
        window.buyLabel = window.thingBuyButton.GetComponentInChildren<Text>();
        // Bound by configuration to the shop's deal product.
        window.thingBuyButton.onClick += window.Buy;
        window.newsText = UiFactory.Text(p, "News", "", new Vector2(0f, -half.Y + 36f), new Vector2(PanelSize.X - 60f, 28f), ShellTemplates.WindowText(20f, Cream) with { Font = FontFace.Sans });
        var close = ShellTemplates.WindowButton(p, CloseButtonName, ArtKeys.RoundButton, new Vector2(half.X - 42f, half.Y - 42f), new Vector2(56f, 56f), "X");
        close.onClick += window.CloseWindow;
        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.2f };
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.15f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }
}

/// <summary>
/// The offer window of the lobby: the deal's coins, name and price from the shop's listing, its buy
/// button bound to the shop manager's deal product, and the news of that purchase (the server's refusal
/// after the offer has ended by its own clock among them).
/// </summary>
public sealed class DealOfferWindow : DealSalePU
{
    public Text? coinsText;
    public Text? nameText;
    public Text? buyLabel;
    public Text? newsText;

    private ShopManager? manager;

    public string News => newsText?.text ?? "";

    public override void RefreshWindow()
    {
        base.RefreshWindow();
        manager = ShopManager.Instance;
        if (manager is not null)
        {
            manager.PurchaseCreditedEvent += Credited;
            manager.PurchaseFailedEvent += Failed;
        }
        var listing = manager?.Billing?.Listing ?? ShopCatalog.Offline;
        var deal = listing.Deal ?? ShopCatalog.Offline.Deal!;
        SetTextString(coinsText, ShopCatalog.FormatCoins(deal.Coins) + " COINS");
        SetTextString(nameText, deal.Name);
        var ready = manager?.storeController is not null;
        SetTextString(buyLabel, ready ? "BUY " + deal.PriceText : ShopWindow.OfflineButtonText);
        if (!ready)
        {
            SetTextString(newsText, ShopWindow.StatusOf(manager?.Billing));
        }
        else if (listing.Sandbox)
        {
            SetTextString(newsText, ShopWindow.SandboxText);
        }
    }

    /// <summary>The buy button: the shop manager's deal purchase.</summary>
    public void Buy()
    {
        if (manager?.storeController is null)
        {
            return;
        }
        manager.ConsumableDealClicked();
        SetTextString(newsText, ShopWindow.WaitingText);
    }

    protected override void Update()
    {
        // A BUY while the shop cannot sell starts nothing, and says so.
        if (thingBuyButton is { } buy && IsVisible && buy.interactable != (manager?.storeController is not null))
        {
            buy.interactable = manager?.storeController is not null;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (manager is not null)
        {
            manager.PurchaseCreditedEvent -= Credited;
            manager.PurchaseFailedEvent -= Failed;
        }
    }

    private bool IsDeal(string productId) => manager is not null && string.Equals(productId, manager.dealItem.Id, StringComparison.Ordinal);

    private void Credited(string productId, string name, long coins)
    {
        if (IsDeal(productId))
        {
            SetTextString(newsText, "+" + ShopCatalog.FormatCoins(coins) + " coins. Thank you!");
        }
    }

    private void Failed(string productId, PurchaseFailureReason reason, string message)
    {
        if (IsDeal(productId))
        {
            SetTextString(newsText, message);
        }
    }
}
