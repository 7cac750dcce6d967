using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services.Shop;

/// <summary>A product of the store-less purchaser: its name and id, what buying it does, and the button that buys it.</summary>
public sealed class ShopThingData
{
    public string name = "";
    public string kProductID = "";

    /// <summary>What a purchase does (for example <see cref="PurchaseEvents.AddCoins"/> with an amount).</summary>
    public Action? PurchaseEvent;

    /// <summary>The click of the product's button; the purchaser binds it to the purchase.</summary>
    public ButtonClickedEvent clickEvent = new();

    public ShopThingData()
    {
    }

    public ShopThingData(ShopThingData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        clickEvent = other.clickEvent;
        name = other.name;
        kProductID = other.kProductID;
        PurchaseEvent = other.PurchaseEvent;
    }
}

/// <summary>A button's click as a list of listeners that can be replaced as a whole.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action) => listeners.Add(action ?? throw new ArgumentNullException(nameof(action)));

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }
}

/// <summary>
/// Products that need no store: a purchase completes at once, runs the product's purchase event and is
/// announced (<see cref="GoodPurchaseEvent"/>), or, for an id it does not sell, fails with "Unknown product".
/// One per run; a later duplicate destroys its own object.
/// </summary>
public sealed class Purchaser : Component
{
    public ShopThingData[] consumable = [];

    public static Purchaser? Instance => Singleton<Purchaser>.Instance;

    /// <summary>A product was bought: its id and name.</summary>
    public event Action<string, string>? GoodPurchaseEvent;

    /// <summary>A product could not be bought: its id and the reason.</summary>
    public event Action<string, string>? FailedPurchaseEvent;

    /// <summary>Buys the product with the id (ordinal comparison).</summary>
    public void BuyProductID(string productId)
    {
        foreach (var thing in consumable)
        {
            if (thing is not null && string.Equals(thing.kProductID, productId, StringComparison.Ordinal))
            {
                thing.PurchaseEvent?.Invoke();
                GoodPurchaseEvent?.Invoke(productId, thing.name);
                return;
            }
        }
        FailedPurchaseEvent?.Invoke(productId, "Unknown product");
    }

    protected override void Awake()
    {
        if (!Singleton<Purchaser>.Register(this))
        {
            return;
        }
    }

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }
        foreach (var thing in consumable)
        {
            if (thing is null || string.IsNullOrEmpty(thing.kProductID))
            {
                continue;
            }
            var id = thing.kProductID;
            thing.clickEvent.RemoveAllListeners();
            thing.clickEvent.AddListener(() => BuyProductID(id));
        }
    }

    protected override void OnDestroy() => Singleton<Purchaser>.Unregister(this);
}

/// <summary>Buys a product of the store-less purchaser by id (bound to a button in a scene).</summary>
public sealed class PurchaseProduct : Component
{
    public void PurchaseByID(string productID) => Purchaser.Instance?.BuyProductID(productID);
}

/// <summary>The view of a product of the store-less purchaser, made from a template.</summary>
public sealed class ShopThingHelper : Component
{
    /// <summary>The button that buys the product.</summary>
    public Button? thingBuyButton;

    // The click the button stands for; replacing it drops whatever the button did before.
    private ButtonClickedEvent? click;
    private bool wired;

    /// <summary>Makes the view under <paramref name="parent"/> from this template; its button buys <paramref name="shopThingData"/>.</summary>
    public ShopThingHelper? Create(Transform parent, ShopThingData shopThingData)
    {
        ArgumentNullException.ThrowIfNull(shopThingData);
        var made = Prefabs.Instantiate(this, parent);
        if (made?.GetComponent<ShopThingHelper>() is not { } helper)
        {
            return null;
        }
        made.transform.localScale = System.Numerics.Vector3.One;
        helper.Bind(shopThingData.clickEvent);
        return helper;
    }

    /// <summary>Makes the button stand for <paramref name="clickEvent"/> alone.</summary>
    public void Bind(ButtonClickedEvent clickEvent)
    {
        click = clickEvent ?? throw new ArgumentNullException(nameof(clickEvent));
        if (thingBuyButton is { } button && !wired)
        {
            button.onClick += Click_Buy;
            wired = true;
        }
    }

    /// <summary>The buy button's handler: the product's click.</summary>
    public void Click_Buy() => click?.Invoke();
}

/// <summary>
/// The messages of the store-less purchaser: one for a product bought and one for a purchase that
/// failed, and a way for a product to add coins.
/// </summary>
public sealed class PurchaseEvents : Component
{
    public const string GoodCaption = "Succesfull!!!";
    public const string FailedCaption = "Sorry.";
    public const string GoodSuffix = " purchased successfull.";
    public const string FailedSuffix = " - purchase failed.";

    public PopUpsController? goodMessagePrefab;
    public PopUpsController? failedMessagePrefab;
    public bool showGoodMessage = true;
    public bool showFailedMessage = true;

    private Purchaser? purchaser;

    /// <summary>Adds the coins to the wallet, when there is one.</summary>
    public void AddCoins(int count) => SlotPlayer.Instance?.AddCoins(count);

    /// <summary>The message as a 3-second message under "Succesfull!!!".</summary>
    public void GoodPurchaseMessage(string message) => GuiController.Instance?.ShowMessage(GoodCaption, message, 3f, null);

    /// <summary>The message as a 3-second message under "Sorry.".</summary>
    public void FailedPurchaseMessage(string message) => GuiController.Instance?.ShowMessage(FailedCaption, message, 3f, null);

    protected override void Start()
    {
        purchaser = Purchaser.Instance;
        if (purchaser is null)
        {
            return;
        }
        if (showGoodMessage)
        {
            purchaser.GoodPurchaseEvent += GoodMessage;
        }
        if (showFailedMessage)
        {
            purchaser.FailedPurchaseEvent += FailedMessage;
        }
    }

    protected override void OnDestroy()
    {
        if (purchaser is not null)
        {
            purchaser.GoodPurchaseEvent -= GoodMessage;
            purchaser.FailedPurchaseEvent -= FailedMessage;
        }
    }

    private void GoodMessage(string productId, string name) => Show(goodMessagePrefab, GoodCaption, name + GoodSuffix);

    private void FailedMessage(string productId, string name) => Show(failedMessagePrefab, FailedCaption, name + FailedSuffix);

    // With its template: no caption and only a yes button; without: the caption in the standard window.
    private static void Show(PopUpsController? template, string caption, string text)
    {
        if (GuiController.Instance is not { } gui)
        {
            return;
        }
        if (template is not null)
        {
            gui.ShowMessageWithYesNoCloseButton(template, "", text, static () => { }, null, null);
        }
        else
        {
            gui.ShowMessageWithYesNoCloseButton("", text, static () => { }, null, null);
            if (gui.PopupsList.Count > 0 && gui.PopupsList[^1] is WarningMessController shown)
            {
                shown.Caption = caption;
            }
        }
    }
}
