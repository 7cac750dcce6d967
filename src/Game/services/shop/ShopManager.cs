using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Session;

namespace RealmReels.Game.Services.Shop;

/// <summary>
/// The coin shop's manager on the scene object "ShopManager": it starts the billing layer with the seven
/// packs, starts a purchase when a pack's button is pressed and credits a purchase the billing layer
/// reports. One instance lives for the whole run (it survives scene changes); a later duplicate destroys
/// its own object.
/// </summary>
/// <remarks>
/// <para>A pack is credited only when the purchased product's identifier equals the pack's configured
/// <see cref="ConsumableItem.Id"/> and that id is the pack's identifier in the table; the deal is
/// credited when the product is the deal of the server's listing that <see cref="dealItem"/> is bound to.</para>
/// <para>Each order is credited once: its credited mark is stored in the same transaction as the coins,
/// so a purchase delivered again (a second completion, the next start, a second server) adds nothing,
/// while a second real purchase in one run is credited like the first. Only a credited purchase is
/// answered complete (and so acknowledged): one the store could not keep stays with the server and comes
/// again at the next start.</para>
/// </remarks>
public sealed class ShopManager : Component, IStoreListener
{
    /// <summary>Name of the scene object that carries the manager; the shop window finds it by this name.</summary>
    public const string ObjectName = "ShopManager";

    /// <summary>The billing layer once it has started; null before (a pack button then starts nothing).</summary>
    public IStoreController? storeController;

    public ConsumableItem oneM = new("Pile of coins", "coin_1m");
    public ConsumableItem threeM = new("Bag of coins", "coin_3m");
    public ConsumableItem eightM = new("Sack of coins", "coin_8m");
    public ConsumableItem twenM = new("Chest of coins", "coin_20m");
    public ConsumableItem fivM = new("Vault of coins", "coin_50m");
    public ConsumableItem twohunM = new("Mountain of coins", "coin_200m");
    public ConsumableItem fivHunM = new("Treasury of coins", "coin_500m");

    /// <summary>The timed deal's product: its id is taken from the server's listing when it names one.</summary>
    public ConsumableItem dealItem = new(ShopCatalog.DefaultDealName, ShopCatalog.DefaultDealId);

    /// <summary>
    /// True once the purchase last started has been credited; cleared by the next press. It only tells;
    /// what keeps a purchase from being credited twice is its order's credited mark.
    /// </summary>
    public bool paidOut;

    private ShopBilling? billing;

    public static ShopManager? Instance => Singleton<ShopManager>.Instance;

    /// <summary>A purchase was credited: product id, its name and the coins added.</summary>
    public event Action<string, string, long>? PurchaseCreditedEvent;

    /// <summary>A purchase did not go through: product id, the reason and the message the player sees.</summary>
    public event Action<string, PurchaseFailureReason, string>? PurchaseFailedEvent;

    /// <summary>Raised when the billing layer became ready or failed to start.</summary>
    public event Action? StatusChangedEvent;

    /// <summary>The billing layer this manager started (null when the world has none).</summary>
    public ShopBilling? Billing => billing;

    /// <summary>Purchases credited in this run.</summary>
    public int Credits { get; private set; }

    /// <summary>Makes the run's shop manager when there is none yet, on an object that outlives scenes.</summary>
    public static ShopManager Ensure()
    {
        if (Instance is { } existing)
        {
            return existing;
        }
        return new GameObject(ObjectName).AddComponent<ShopManager>();
    }

    /// <summary>The seven packs in table order, as configured.</summary>
    public ConsumableItem[] Packs => [oneM, threeM, eightM, twenM, fivM, twohunM, fivHunM];

    public void Consumable1MClicked() => Buy(oneM);

    public void Consumable3MClicked() => Buy(threeM);

    public void Consumable8MClicked() => Buy(eightM);

    public void Consumable20MClicked() => Buy(twenM);

    public void Consumable50MClicked() => Buy(fivM);

    public void Consumable200MClicked() => Buy(twohunM);

    public void Consumable500MClicked() => Buy(fivHunM);

    /// <summary>The deal's buy button.</summary>
    public void ConsumableDealClicked() => Buy(dealItem);

    public void OnInitialized(IStoreController controller)
    {
        storeController = controller;
        if (controller.Listing.Deal is { } deal)
        {
            dealItem.Id = deal.Id;
            dealItem.Name = deal.Name;
        }
        Debug.Log("Init Success");
        StatusChangedEvent?.Invoke();
    }

    public void OnInitializeFailed(InitializationFailureReason error, string? message)
    {
        Debug.Log("init failed " + error + (message is null ? "" : " " + message));
        StatusChangedEvent?.Invoke();
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason failureReason, string? message)
    {
        Debug.Log("purchase failed " + productId + " " + failureReason);
        PurchaseFailedEvent?.Invoke(productId, failureReason, message ?? "The purchase did not go through.");
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var creditedKey = ShopBilling.CreditedKey(args.OrderId);
        if (PlayerPrefs.HasKey(creditedKey))
        {
            // Credited when it came before: complete, so that it is acknowledged at last.
            return PurchaseProcessingResult.Complete;
        }
        if (CoinsFor(args) is not ({ } coins, { } name))
        {
            Debug.LogWarning("Shop: purchase of " + args.ProductId + " matches no pack; nothing credited");
            return PurchaseProcessingResult.Pending;
        }
        if (args.ProductId == "coin_3m")
        {
            Debug.Log("in 3m");
        }
        if (SlotPlayer.Instance is not { } wallet)
        {
            return PurchaseProcessingResult.Pending;
        }
        var orderId = args.OrderId;
        // The pack's coins exactly: a purchase is not a win, so the free-spins doubler does not apply.
        if (!wallet.SetCoinsCount(SlotPlayer.SaturatingAdd(wallet.Coins, coins), tx => ShopBilling.MarkCredited(tx, orderId)))
        {
            Debug.LogWarning("Shop: the credit of order " + orderId + " could not be stored; it comes again at the next start");
            return PurchaseProcessingResult.Pending;
        }
        paidOut = true;
        Credits++;
        Debug.Log("Shop: credited " + coins.ToString(CultureInfo.InvariantCulture) + " coins for order " + orderId);
        PurchaseCreditedEvent?.Invoke(args.ProductId, name, coins);
        return PurchaseProcessingResult.Complete;
    }

    protected override void Awake()
    {
        if (!Singleton<ShopManager>.Register(this))
        {
            return;
        }
        World.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }
        billing = ShopBilling.Of(World);
        if (billing is null)
        {
            OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "no billing layer");
            return;
        }
        billing.Initialize(this);
    }

    protected override void Update()
    {
        if (Instance == this)
        {
            billing?.Update(World.Time.unscaledDeltaTime);
        }
    }

    protected override void OnDestroy() => Singleton<ShopManager>.Unregister(this);

    private void Buy(ConsumableItem item)
    {
        if (storeController is null)
        {
            Debug.Log("Shop: not ready, " + item.Id + " not bought");
            return;
        }
        paidOut = false;
        storeController.InitiatePurchase(item.Id);
    }

    // The coins and name of what was bought: a pack whose configured id is its table id, or the deal it is bound to.
    private (long?, string?) CoinsFor(PurchaseEventArgs args)
    {
        var items = Packs;
        for (var i = 0; i < items.Length; i++)
        {
            var pack = ShopCatalog.Packs[i];
            if (string.Equals(items[i].Id, args.ProductId, StringComparison.Ordinal) && string.Equals(items[i].Id, pack.Id, StringComparison.Ordinal))
            {
                return pack.Coins == args.Coins ? (pack.Coins, items[i].Name) : (null, null);
            }
        }
        if (storeController?.Listing.Deal is { } deal
            && string.Equals(dealItem.Id, deal.Id, StringComparison.Ordinal)
            && string.Equals(args.ProductId, deal.Id, StringComparison.Ordinal)
            && args.Coins == deal.Coins)
        {
            return (deal.Coins, dealItem.Name);
        }
        return (null, null);
    }
}

/// <summary>The shop window's link to the manager: each pack button forwards to it.</summary>
public sealed class GetShop : Component
{
    public ShopManager? shopManager;

    public void Purchase1MCoins() => shopManager?.Consumable1MClicked();

    public void Purchase3MCoins() => shopManager?.Consumable3MClicked();

    public void Purchase8MCoins() => shopManager?.Consumable8MClicked();

    public void Purchase20MCoins() => shopManager?.Consumable20MClicked();

    public void Purchase50MCoins() => shopManager?.Consumable50MClicked();

    public void Purchase200MCoins() => shopManager?.Consumable200MClicked();

    public void Purchase500MCoins() => shopManager?.Consumable500MClicked();

    /// <summary>The button operation of the pack with the table identifier; null for another id.</summary>
    public Action? OperationFor(string packId) => packId switch
    {
        "coin_1m" => Purchase1MCoins,
        "coin_3m" => Purchase3MCoins,
        "coin_8m" => Purchase8MCoins,
        "coin_20m" => Purchase20MCoins,
        "coin_50m" => Purchase50MCoins,
        "coin_200m" => Purchase200MCoins,
        "coin_500m" => Purchase500MCoins,
        _ => null,
    };

    protected override void Awake() => Find();

    protected override void Start() => Find();

    private void Find()
    {
        if (shopManager is { IsDestroyed: false })
        {
            return;
        }
        var found = World.Find(ShopManager.ObjectName);
        if (found is null)
        {
            return;
        }
        shopManager = found.GetComponent<ShopManager>();
        if (shopManager is null)
        {
            Debug.LogError("ShopManager component not found");
        }
    }
}
