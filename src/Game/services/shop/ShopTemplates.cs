using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Services.Shop;

/// <summary>
/// The coin shop's window as a template of the world, the ways into it (a click on the balance plate or
/// on the + beside it, in the lobby and in every machine, and the no-coins window), and the run's shop
/// manager on its object "ShopManager".
/// </summary>
public static class ShopTemplates
{
    public const string WindowTemplate = "ShopWindow";
    public const string CloseButtonName = "ShopCloseButton";
    public const string StatusTextName = "ShopStatus";
    public const string NewsTextName = "ShopNews";

    /// <summary>Name of the + button beside a balance.</summary>
    public const string PlusButtonName = "ShopPlusButton";

    /// <summary>Name of the no-coins window's button into the shop.</summary>
    public const string NoCoinsShopCaption = "BUY COINS";

    /// <summary>The no-coins window's advert button.</summary>
    public const string WatchAdCaption = "WATCH AD";

    /// <summary>Centre of the lobby's + (virtual screen pixels, origin top left): the right end of the balance plate.</summary>
    public static readonly Vector2 LobbyPlusCentre = new(318f, 38f);

    /// <summary>Centre of a machine's + (virtual screen pixels, origin top left): right of the balance in the panel.</summary>
    public static readonly Vector2 MachinePlusCentre = new(176f, 662f);

    public static readonly Vector2 PanelSize = new(1060f, 640f);

    private static readonly Vector2 CardSize = new(236f, 214f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color Card = new(0.05f, 0.02f, 0.1f, 0.78f);

    /// <summary>Name of a pack's card.</summary>
    public static string CardName(string packId) => "Pack_" + packId;

    /// <summary>Name of a pack's BUY button (a child of its card).</summary>
    public static string BuyButtonName(string packId) => "Buy_" + packId;

    /// <summary>Registers the window's template and the world's no-coins offer, when not registered yet.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Has(WindowTemplate))
        {
            world.Templates.Register(WindowTemplate, BuildWindow);
        }
        if (world.Services.Get<ICoinShop>() is null)
        {
            world.Services.Set<ICoinShop>(new NoCoinsOffer());
        }
    }

    /// <summary>The window's template reference (registered first when needed).</summary>
    public static PopUpsController? Template(World world)
    {
        Register(world);
        world.MakeCurrent();
        return Prefabs.Get<PopUpsController>(WindowTemplate);
    }

    /// <summary>Opens the shop window; none without a GUI controller, or while one is open already.</summary>
    public static ShopWindow? Open(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (GuiController.Instance is not { } gui)
        {
            return null;
        }
        if (ShopWindow.Find() is { } open)
        {
            return open;
        }
        ShopManager.Ensure();
        return gui.ShowPopUp(Template(world)) as ShopWindow;
    }

    /// <summary>The run's shop manager and the window's template; called by the scenes that show a balance.</summary>
    public static void Ensure(World world)
    {
        Register(world);
        ShopManager.Ensure();
    }

    /// <summary>Makes the lobby's balance plate open the shop, and puts the + at its right end.</summary>
    public static Button AddToLobby(Transform topBar, Image balancePlate) =>
        AddLinks(topBar, balancePlate, LobbyPlusCentre, 44f, 2);

    /// <summary>Makes a machine's balance open the shop, and puts the + beside it.</summary>
    public static Button AddToMachine(Transform panel, Text balance) =>
        AddLinks(panel, balance, MachinePlusCentre, 40f, 53);

    private static Button AddLinks(Transform parent, Component balance, Vector2 plusCentre, float plusSize, int order)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(balance);
        var world = parent.gameObject.world;
        world.MakeCurrent();
        Ensure(world);
        if (balance.GetComponent<Image>() is { } image)
        {
            image.catchesPointer = true;
        }
        else
        {
            // A text alone catches no pointer: a clear plate under it does.
            var plate = UiFactory.Image(balance.transform, "ShopPlate", null, Vector2.Zero, balance.transform.size, 0);
            plate.color = new Color(1f, 1f, 1f, 0f);
        }
        var plateButton = balance.GetComponent<Button>() ?? balance.gameObject.AddComponent<Button>();
        balance.gameObject.AddComponent<ButtonClickSound>();
        plateButton.onClick += () => Open(world);

        var centre = world.Screen.ScreenToWorld(plusCentre) - new Vector2(parent.position.X, parent.position.Y);
        var plus = UiFactory.Button(parent, PlusButtonName, ArtKeys.PlusButton, centre, new Vector2(plusSize, plusSize), order + 1);
        plus.onClick += () => Open(world);
        return plus;
    }

    private static GameObject BuildWindow(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(WindowTemplate, parent, PanelSize);
        var window = root.AddComponent<ShopWindow>();
        window.description = WindowTemplate;
        var shop = root.AddComponent<GetShop>();
        window.shop = shop;
        var p = panel.transform;
        var half = PanelSize / 2f;

        var caption = UiFactory.Text(p, "Caption", "COIN SHOP", new Vector2(0f, half.Y - 52f), new Vector2(500f, 60f), ShellTemplates.WindowText(46f, Gold));
        caption.font = FontFace.SerifBold;
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        window.statusText = UiFactory.Text(p, StatusTextName, "", new Vector2(0f, half.Y - 100f), new Vector2(PanelSize.X - 120f, 30f), ShellTemplates.WindowText(22f, Cream) with { Font = FontFace.Sans });

        // Four cards above, three below, in table order.
        for (var i = 0; i < ShopCatalog.Packs.Count; i++)
        {
            var pack = ShopCatalog.Packs[i];
            var row = i < 4 ? 0 : 1;
            var column = row == 0 ? i : i - 4;
            var count = row == 0 ? 4 : 3;
            var x = (column - ((count - 1) / 2f)) * (CardSize.X + 14f);
            var y = row == 0 ? 62f : -166f;
            window.packs.Add(BuildCard(p, pack, new Vector2(x, y), window));
        }

        window.newsText = UiFactory.Text(p, NewsTextName, "", new Vector2(0f, -half.Y + 34f), new Vector2(PanelSize.X - 100f, 30f), ShellTemplates.WindowText(20f, Cream) with { Font = FontFace.Sans });
        var close = ShellTemplates.WindowButton(p, CloseButtonName, ArtKeys.RoundButton, new Vector2(half.X - 42f, half.Y - 42f), new Vector2(56f, 56f), "X");
        close.onClick += window.CloseWindow;
        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.2f };
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.15f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }

    private static ShopWindow.PackView BuildCard(Transform panel, ShopCatalog.Pack pack, Vector2 position, ShopWindow window)
    {
        var card = UiFactory.Panel(panel, CardName(pack.Id), Card, position, CardSize, 2, radius: 18f).transform;
        // More coins, a bigger pile: one to three coins.
        var pile = pack.Coins >= 50_000_000 ? 3 : pack.Coins >= 8_000_000 ? 2 : 1;
        for (var c = 0; c < pile; c++)
        {
            var offset = (c - ((pile - 1) / 2f)) * 26f;
            UiFactory.Image(card, "Coin", ArtKeys.Coin, new Vector2(offset, 66f + (c % 2 * 6f)), new Vector2(54f, 54f), 3 + c, catchesPointer: false);
        }
        var view = new ShopWindow.PackView { Id = pack.Id };
        view.coins = UiFactory.Text(card, "Coins", ShopCatalog.FormatCoins(pack.Coins), new Vector2(0f, 16f), new Vector2(CardSize.X - 16f, 40f), ShellTemplates.WindowText(32f, Gold, 6));
        view.name = UiFactory.Text(card, "Name", pack.DefaultName, new Vector2(0f, -20f), new Vector2(CardSize.X - 16f, 28f), ShellTemplates.WindowText(20f, Cream, 6) with { Font = FontFace.Sans });
        var id = pack.Id;
        view.buy = UiFactory.Button(card, BuyButtonName(pack.Id), ArtKeys.GreenButton, new Vector2(0f, -70f), new Vector2(196f, 56f), 4, "", new Vector2(180f, 44f), ShellTemplates.WindowText(24f, Color.white, 5));
        view.buyLabel = view.buy.GetComponentInChildren<Text>();
        view.buy.onClick += () => window.Buy(id);
        return view;
    }

    /// <summary>The no-coins window with BUY COINS, which opens the shop, and Close.</summary>
    private sealed class NoCoinsOffer : ICoinShop
    {
        public void OfferCoins(string message)
        {
            var world = World.Current;
            if (world is null || GuiController.Instance is not { } gui)
            {
                PopUps.ShowMessageWithYesNoButton("", message, world is null ? null : () => Open(world), null);
                return;
            }
            var ads = Ads.AdManager.instance;
            var window = ads is null
                ? gui.ShowMessageWithYesCloseButton("", message, () => Open(world), static () => { })
                : gui.ShowMessageWithYesNoCloseButton("", message, () => Open(world), static () => { }, static () => { });
            if (window is null)
            {
                return;
            }
            if (window.yesButton?.GetComponentInChildren<Text>() is { } label)
            {
                label.text = NoCoinsShopCaption;
            }
            if (ads is not null && window.noButton is { } watch)
            {
                // The advert's button keeps the window open: the watched advert tops the wallet up and closes it.
                window.description = Ads.AdManager.NoMoneyWindow;
                watch.onClick -= window.No_Click;
                watch.onClick += ads.ShowRewardedAd;
                if (watch.GetComponentInChildren<Text>() is { } watchLabel)
                {
                    watchLabel.text = WatchAdCaption;
                }
                if (watch.GetComponent<Image>() is { } face)
                {
                    face.sprite = ShellTemplates.YesSprite;
                }
            }
        }
    }
}
