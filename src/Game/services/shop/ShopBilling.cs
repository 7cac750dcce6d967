using System.Globalization;
using System.Security.Cryptography;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Services.Shop;

/// <summary>Why the billing layer could not start.</summary>
public enum InitializationFailureReason
{
    /// <summary>No server is configured, or its address is refused: the shop is offline.</summary>
    PurchasingUnavailable = 0,

    /// <summary>The server did not answer, or answered nothing usable; the billing layer tries again.</summary>
    NoProductsAvailable,

    /// <summary>The server refused this installation.</summary>
    AppNotKnown,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ProductUnavailable,

    /// <summary>The deal was bought after its offer had ended by the server's clock.</summary>
    DealEnded,

    /// <summary>The order was cancelled before it was paid.</summary>
    UserCancelled,

    /// <summary>The checkout could not be opened in a browser.</summary>
    BrowserUnavailable,

    Unknown,
}

/// <summary>The answer to a delivered purchase: only a purchase that is credited (now or earlier) is complete.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Credited: the billing layer acknowledges it to the server.</summary>
    Complete = 0,

    /// <summary>Not credited: nothing is acknowledged, and the server delivers it again at the next start.</summary>
    Pending,
}

/// <summary>A verified purchase of one of this installation's orders.</summary>
public sealed record PurchaseEventArgs(string OrderId, string ProductId, long Coins);

/// <summary>What the billing layer tells its listener (the shop manager), always on the frame thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(InitializationFailureReason error, string? message);

    /// <summary>A paid order whose token checked out; the listener credits it once.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);

    void OnPurchaseFailed(string productId, PurchaseFailureReason failureReason, string? message);
}

/// <summary>The billing layer once it is ready: the listing and the way to start a purchase.</summary>
public interface IStoreController
{
    ShopListing Listing { get; }

    /// <summary>Starts the purchase of the product: an order on the server, its checkout in the browser.</summary>
    /// <returns>False when nothing was started (the layer is not ready).</returns>
    bool InitiatePurchase(string productId);
}

/// <summary>
/// The billing layer of a world: it registers the installation once (id and secret kept in the store),
/// reads the server's listing and signing key, creates orders and opens their checkout in the browser,
/// polls the orders it made and, at every start, asks for the paid purchases not yet acknowledged. A
/// purchase token is believed only when its signature checks against the server's key (the one pinned
/// in the settings, else the one read over the authenticated connection to the configured server) and
/// when it describes one of this installation's own orders exactly: order id, installation, product and
/// coins. The listener credits it; then it is acknowledged, again and again until the server answers.
/// </summary>
/// <remarks>
/// Requests run off the frame thread and their answers come back through the world's main-thread
/// queue; the owner calls <see cref="Update"/> once per frame, which drives the polls and the retries
/// on the frame clock.
/// </remarks>
public sealed class ShopBilling : IStoreController, IDisposable
{
    /// <summary>Store key of the installation: "id:secret".</summary>
    public const string InstallationKey = "shop_installation";

    /// <summary>Prefix of the store key of an order this installation made ("productId coins").</summary>
    public const string OrderKeyPrefix = "shop_order_";

    /// <summary>Prefix of the store key that marks an order as credited; written with the coins.</summary>
    public const string CreditedKeyPrefix = "shop_credited_";

    /// <summary>Store key of the orders credited and not yet acknowledged (space separated).</summary>
    public const string UnackedKey = "shop_unacked";

    /// <summary>Seconds between two polls of an order waiting for its payment.</summary>
    public const float PollInterval = 2f;

    /// <summary>How long an order is polled before the game waits for the next start to hear of it.</summary>
    public const float PollFor = 30f * 60f;

    /// <summary>Seconds before the layer tries again to reach a server that did not answer.</summary>
    public const float RetryInterval = 15f;

    /// <summary>The longest wait between two tries of an acknowledgement.</summary>
    public const float MaxAckRetry = 60f;

    private readonly World world;
    private readonly IShopServer? server;
    private readonly IBrowserOpener browser;
    private readonly ECDsa? pinnedKey;
    private readonly CancellationTokenSource cancel = new();
    private readonly Dictionary<string, Watched> watched = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AckState> acks = new(StringComparer.Ordinal);
    private readonly List<string> scratch = new();
    private ECDsa? serverKey;
    private IStoreListener? listener;
    private InstallationCredentials? credentials;
    private float now;
    private float retryAt = -1f;
    private bool starting;

    private ShopBilling(World world, IShopServer? server, IBrowserOpener browser, ECDsa? pinnedKey, string offlineReason)
    {
        this.world = world;
        this.server = server;
        this.browser = browser;
        this.pinnedKey = pinnedKey;
        OfflineReason = offlineReason;
    }

    /// <summary>The billing layer of the world; null when the host made none (the shop is then offline).</summary>
    public static ShopBilling? Of(World? world) => world?.Services.Get<ShopBilling>();

    /// <summary>
    /// Makes the world's billing layer from the settings: no server (or a refused address) leaves the shop
    /// offline; a pinned key that does not read is refused by the settings already.
    /// </summary>
    public static ShopBilling Start(World world, GameSettings settings, IBrowserOpener browser, DebugLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        IShopServer? server = null;
        var reason = "";
        if (settings.ServerAddress is not { } address)
        {
            reason = "no server is set up";
        }
        else if (HttpAuthService.RefusalOf(address) is { } refusal)
        {
            log?.LogWarning("Shop: " + refusal + " The shop is offline.");
            reason = "the server's address is refused";
        }
        else
        {
            server = new HttpShopServer(address);
        }
        return Use(world, server, browser, PurchaseToken.KeyFromPem(settings.PurchaseKey), reason);
    }

    /// <summary>Makes the world's billing layer with the given server (a test's fake) and browser.</summary>
    public static ShopBilling Use(World world, IShopServer? server, IBrowserOpener browser, ECDsa? pinnedKey = null, string offlineReason = "no server is set up")
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(browser);
        var billing = new ShopBilling(world, server, browser, pinnedKey, server is null ? offlineReason : "");
        world.Services.Get<ShopBilling>()?.Dispose();
        world.Services.Set(billing);
        return billing;
    }

    /// <summary>True once the installation is known, the listing read and the key at hand.</summary>
    public bool IsReady { get; private set; }

    /// <summary>True when no server can ever be asked in this run (none configured).</summary>
    public bool IsOffline => server is null;

    /// <summary>Why the shop is offline ("no server is set up"); empty when a server is configured.</summary>
    public string OfflineReason { get; }

    /// <summary>True while the configured server has not answered; the layer keeps trying.</summary>
    public bool IsUnreachable { get; private set; }

    /// <summary>The server's listing once read; the defaults before.</summary>
    public ShopListing Listing { get; private set; } = ShopCatalog.Offline;

    /// <summary>Requests sent and not yet answered on the frame thread.</summary>
    public int InFlight { get; private set; }

    /// <summary>Orders being polled for their payment.</summary>
    public int Watching => watched.Count;

    /// <summary>Orders made in this run.</summary>
    public int OrdersMade { get; private set; }

    /// <summary>Tokens refused in this run (bad signature, or not describing an own order).</summary>
    public int TokensRefused { get; private set; }

    /// <summary>Acknowledgements the server answered in this run.</summary>
    public int Acknowledged { get; private set; }

    /// <summary>Raised on the frame thread whenever the state shown by the shop changes (ready, listing, unreachable).</summary>
    public event Action? Changed;

    /// <summary>The installation id kept in the store; null before the first registration.</summary>
    public string? InstallationId => credentials?.InstallationId ?? Stored()?.InstallationId;

    /// <summary>
    /// This installation's credentials once the layer is ready (registered and the key at hand); null
    /// before. The push inbox talks to the server as the same installation.
    /// </summary>
    public InstallationCredentials? Installation => IsReady ? credentials : null;

    /// <summary>The key the server's signatures are checked with: the pinned one, else the one read from the server.</summary>
    public ECDsa? VerificationKey => pinnedKey ?? serverKey;

    /// <summary>The connection to the configured server, shared with the push inbox; null offline or with a test's fake server.</summary>
    public ServerConnection? Connection => (server as HttpShopServer)?.Connection;

    /// <summary>The store key that marks an order as credited.</summary>
    public static string CreditedKey(string orderId) => CreditedKeyPrefix + orderId;

    /// <summary>Begins: registers the installation once, reads the listing and key, then fetches pending purchases.</summary>
    public void Initialize(IStoreListener storeListener)
    {
        listener = storeListener ?? throw new ArgumentNullException(nameof(storeListener));
        if (server is null)
        {
            storeListener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, OfflineReason);
            return;
        }
        Begin();
    }

    /// <summary>One frame: polls the watched orders, tries again what failed.</summary>
    public void Update(float deltaTime)
    {
        now += Math.Max(0f, deltaTime);
        if (server is null || listener is null)
        {
            return;
        }
        if (!IsReady && !starting && retryAt >= 0f && now >= retryAt)
        {
            Begin();
        }
        if (!IsReady || credentials is not { } installation)
        {
            return;
        }
        scratch.Clear();
        foreach (var (orderId, watch) in watched)
        {
            if (!watch.Asking && now >= watch.NextPoll)
            {
                scratch.Add(orderId);
            }
        }
        foreach (var orderId in scratch)
        {
            Poll(installation, orderId);
        }
        scratch.Clear();
        foreach (var (orderId, ack) in acks)
        {
            if (!ack.Done && !ack.Asking && now >= ack.NextTry)
            {
                scratch.Add(orderId);
            }
        }
        foreach (var orderId in scratch)
        {
            SendAck(installation, orderId);
        }
    }

    /// <summary>Asks the server again for the paid purchases not yet acknowledged (the shop window does on opening).</summary>
    public void FetchPending()
    {
        if (IsReady && credentials is { } installation)
        {
            Call(t => server!.PendingAsync(installation, t), reply =>
            {
                if (reply.Succeeded)
                {
                    foreach (var purchase in reply.Value!.Purchases)
                    {
                        Deliver(purchase.OrderId, purchase.Token);
                    }
                }
            });
        }
    }

    public bool InitiatePurchase(string productId)
    {
        if (!IsReady || credentials is not { } installation || listener is null)
        {
            Debug.Log("Purchase of " + productId + " not started: billing is not ready");
            return false;
        }
        var session = AccountConnection.Of(world)?.Session?.Token;
        Call(t => server!.CreateOrderAsync(installation, productId ?? "", session, t), reply => OrderAnswered(productId ?? "", reply));
        return true;
    }

    /// <summary>
    /// Checks a delivered token and hands a good one to the listener; a credited purchase is then
    /// acknowledged. A token that does not check out is logged and dropped: it credits nothing.
    /// </summary>
    public void Deliver(string orderId, string token)
    {
        if (listener is null || credentials is not { } installation)
        {
            return;
        }
        if (acks.ContainsKey(orderId))
        {
            // Credited in this run already; its acknowledgement is on its way.
            return;
        }
        if (Check(orderId, token, installation) is not { } purchase)
        {
            TokensRefused++;
            return;
        }
        watched.Remove(orderId);
        if (listener.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete)
        {
            acks[orderId] = new AckState();
            SendAck(installation, orderId);
        }
    }

    /// <summary>Adds the order to the list of credited, unacknowledged orders, inside the credit's transaction.</summary>
    public static void MarkCredited(IKeyValueWriter tx, string orderId)
    {
        ArgumentNullException.ThrowIfNull(tx);
        tx.SetInt(CreditedKey(orderId), 1);
        var list = Unacked();
        if (!list.Contains(orderId))
        {
            list.Add(orderId);
        }
        tx.SetString(UnackedKey, string.Join(' ', list));
    }

    /// <summary>The orders credited and not yet acknowledged, as the store holds them.</summary>
    public static List<string> Unacked() =>
        PlayerPrefs.GetString(UnackedKey, "").Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
        serverKey?.Dispose();
    }

    // ----- start -----

    private void Begin()
    {
        starting = true;
        retryAt = -1f;
        credentials = Stored();
        if (credentials is null)
        {
            Call(t => server!.RegisterAsync(t), reply =>
            {
                if (!reply.Succeeded)
                {
                    Failed(reply.Failure, "registration: " + reply);
                    return;
                }
                try
                {
                    PlayerPrefs.SetString(InstallationKey, reply.Value!.InstallationId + ":" + reply.Value.Secret);
                }
                catch (StoreWriteException e)
                {
                    // Without the secret kept, its orders could not be claimed after a restart.
                    Failed(ShopFailure.Other, "the installation could not be stored: " + e.Message);
                    return;
                }
                credentials = reply.Value;
                ReadListing();
            });
            return;
        }
        ReadListing();
    }

    private void ReadListing() => Call(t => server!.ListingAsync(t), reply =>
    {
        if (!reply.Succeeded)
        {
            Failed(reply.Failure, "listing: " + reply);
            return;
        }
        Listing = reply.Value!;
        if (pinnedKey is not null)
        {
            Ready();
            return;
        }
        // No key pinned: the one served over this authenticated connection, which is https or this computer.
        if (!server!.IsTrustedChannel)
        {
            Failed(ShopFailure.Other, "no purchase key is pinned and the connection is not trusted");
            return;
        }
        Call(t => server.SigningKeyAsync(t), key =>
        {
            if (!key.Succeeded || PurchaseToken.KeyFromPem(key.Value!.Pem) is not { } read)
            {
                Failed(key.Failure == ShopFailure.None ? ShopFailure.Other : key.Failure, "signing key: " + key);
                return;
            }
            serverKey?.Dispose();
            serverKey = read;
            Ready();
        });
    });

    private void Ready()
    {
        starting = false;
        IsReady = true;
        IsUnreachable = false;
        Debug.Log("Shop: billing ready (" + Listing.Products.Count.ToString(CultureInfo.InvariantCulture) + " products" + (Listing.Sandbox ? ", sandbox" : "") + ")");
        listener!.OnInitialized(this);
        Changed?.Invoke();
        // What was credited and not acknowledged when the game last stopped.
        foreach (var orderId in Unacked())
        {
            if (!acks.ContainsKey(orderId))
            {
                acks[orderId] = new AckState();
            }
        }
        FetchPending();
    }

    private void Failed(ShopFailure failure, string detail)
    {
        starting = false;
        retryAt = now + RetryInterval;
        Debug.LogWarning("Shop: billing not ready, " + detail);
        var wasUnreachable = IsUnreachable;
        IsUnreachable = true;
        var reason = failure switch
        {
            ShopFailure.Unauthorized => InitializationFailureReason.AppNotKnown,
            _ => InitializationFailureReason.NoProductsAvailable,
        };
        if (failure == ShopFailure.Unauthorized)
        {
            // The server no longer knows this installation: register again at the next try.
            credentials = null;
            try
            {
                PlayerPrefs.DeleteKey(InstallationKey);
            }
            catch (StoreWriteException)
            {
            }
        }
        if (!wasUnreachable)
        {
            listener?.OnInitializeFailed(reason, detail);
            Changed?.Invoke();
        }
    }

    private static InstallationCredentials? Stored()
    {
        var text = PlayerPrefs.GetString(InstallationKey, "");
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 && colon < text.Length - 1 ? new InstallationCredentials(text[..colon], text[(colon + 1)..]) : null;
    }

    // ----- orders -----

    private void OrderAnswered(string productId, ShopReply<OrderCreated> reply)
    {
        if (!reply.Succeeded)
        {
            var (reason, message) = reply.Failure switch
            {
                ShopFailure.UnknownProduct => (PurchaseFailureReason.ProductUnavailable, "This product is not sold."),
                ShopFailure.DealEnded => (PurchaseFailureReason.DealEnded, "This offer has ended."),
                ShopFailure.ShopUnavailable => (PurchaseFailureReason.PurchasingUnavailable, "The shop cannot take payments right now."),
                ShopFailure.Unreachable => (PurchaseFailureReason.PurchasingUnavailable, "The shop's server cannot be reached."),
                _ => (PurchaseFailureReason.Unknown, "The purchase could not be started."),
            };
            Debug.LogWarning("Shop: order for " + productId + " refused: " + reply);
            listener?.OnPurchaseFailed(productId, reason, message);
            return;
        }
        var order = reply.Value!;
        var coins = CoinsOf(productId);
        if (coins <= 0)
        {
            listener?.OnPurchaseFailed(productId, PurchaseFailureReason.ProductUnavailable, "This product is not sold.");
            return;
        }
        try
        {
            // Kept before the browser opens: a token is only ever taken for an order the store knows.
            PlayerPrefs.SetString(OrderKeyPrefix + order.OrderId, productId + " " + coins.ToString(CultureInfo.InvariantCulture));
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("Shop: the order could not be stored, not opening its checkout: " + e.Message);
            listener?.OnPurchaseFailed(productId, PurchaseFailureReason.PurchasingUnavailable, "Your progress could not be saved, so the purchase was not started.");
            return;
        }
        OrdersMade++;
        if (!Uri.TryCreate(order.CheckoutAddress, UriKind.Absolute, out var checkout) || !browser.Open(checkout))
        {
            listener?.OnPurchaseFailed(productId, PurchaseFailureReason.BrowserUnavailable, "No browser could be opened for the checkout.");
            return;
        }
        watched[order.OrderId] = new Watched { NextPoll = now + PollInterval, Until = now + PollFor };
    }

    // The coins the game expects for a product: the table's for a pack, the listing's for the deal.
    private long CoinsOf(string productId)
    {
        if (ShopCatalog.PackOf(productId) is { } pack)
        {
            return pack.Coins;
        }
        return Listing.Deal is { } deal && string.Equals(deal.Id, productId, StringComparison.Ordinal) ? deal.Coins : 0;
    }

    private void Poll(InstallationCredentials installation, string orderId)
    {
        var watch = watched[orderId];
        if (now > watch.Until)
        {
            watched.Remove(orderId);
            return;
        }
        watch.Asking = true;
        Call(t => server!.OrderAsync(installation, orderId, t), reply =>
        {
            watch.Asking = false;
            watch.NextPoll = now + PollInterval;
            if (!reply.Succeeded)
            {
                if (reply.Failure == ShopFailure.NotFound)
                {
                    watched.Remove(orderId);
                }
                return;
            }
            var state = reply.Value!;
            switch (state.Status)
            {
                case "paid" when state.Token is { } token:
                    Deliver(orderId, token);
                    break;
                case "acknowledged":
                    watched.Remove(orderId);
                    break;
                case "cancelled":
                    watched.Remove(orderId);
                    listener?.OnPurchaseFailed(state.ProductId, PurchaseFailureReason.UserCancelled, "The purchase was cancelled.");
                    break;
            }
        });
    }

    // ----- tokens -----

    private PurchaseEventArgs? Check(string orderId, string token, InstallationCredentials installation)
    {
        var key = pinnedKey ?? serverKey;
        if (key is null)
        {
            Debug.LogWarning("Shop: a purchase token came before the key to check it; ignored");
            return null;
        }
        if (PurchaseToken.Verify(token, key) is not { } payload)
        {
            Debug.LogWarning("Shop: a purchase token for order " + orderId + " does not carry the server's signature; ignored");
            return null;
        }
        var order = PlayerPrefs.GetString(OrderKeyPrefix + payload.OrderId, "");
        var space = order.IndexOf(' ', StringComparison.Ordinal);
        var product = space > 0 ? order[..space] : "";
        var coins = space > 0 && long.TryParse(order.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : -1;
        if (!string.Equals(payload.OrderId, orderId, StringComparison.Ordinal)
            || !string.Equals(payload.InstallationId, installation.InstallationId, StringComparison.Ordinal)
            || !string.Equals(payload.ProductId, product, StringComparison.Ordinal)
            || payload.Coins != coins)
        {
            Debug.LogWarning("Shop: a purchase token for order " + orderId + " does not match an order of this installation; ignored");
            return null;
        }
        return new PurchaseEventArgs(payload.OrderId, payload.ProductId, payload.Coins);
    }

    // ----- acknowledgements -----

    private void SendAck(InstallationCredentials installation, string orderId)
    {
        var ack = acks[orderId];
        ack.Asking = true;
        Call(t => server!.AcknowledgeAsync(installation, orderId, t), reply =>
        {
            ack.Asking = false;
            // A server that knows nothing of the order (any more) has nothing to hear: stop asking.
            if (reply.Succeeded || reply.Failure == ShopFailure.NotFound)
            {
                ack.Done = true;
                Acknowledged++;
                RemoveUnacked(orderId);
                return;
            }
            ack.Wait = Math.Min(MaxAckRetry, Math.Max(1f, ack.Wait * 2f));
            ack.NextTry = now + ack.Wait;
        });
    }

    private static void RemoveUnacked(string orderId)
    {
        var list = Unacked();
        if (!list.Remove(orderId))
        {
            return;
        }
        try
        {
            PlayerPrefs.SetString(UnackedKey, string.Join(' ', list));
        }
        catch (StoreWriteException)
        {
            // Kept in the list: the next start acknowledges it again, which the server answers as already done.
        }
    }

    // ----- requests -----

    private void Call<T>(Func<CancellationToken, Task<ShopReply<T>>> call, Action<ShopReply<T>> done)
        where T : class
    {
        InFlight++;
        var queue = world.MainThread;
        var token = cancel.Token;
        Task.Run(() => call(token), token).ContinueWith(
            task =>
            {
                var reply = task.Status switch
                {
                    TaskStatus.RanToCompletion => task.Result ?? ShopReply<T>.Failed(ShopFailure.Other, "no reply"),
                    TaskStatus.Canceled => ShopReply<T>.Failed(ShopFailure.Cancelled),
                    _ => ShopReply<T>.Failed(ShopFailure.Other, task.Exception?.InnerException?.GetType().Name ?? ""),
                };
                queue.Post(() =>
                {
                    InFlight--;
                    if (!cancel.IsCancellationRequested)
                    {
                        done(reply);
                    }
                });
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private sealed class Watched
    {
        public float NextPoll;
        public float Until;
        public bool Asking;
    }

    private sealed class AckState
    {
        public float NextTry;
        public float Wait = 1f;
        public bool Asking;
        public bool Done;
    }
}
