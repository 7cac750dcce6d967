using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Services.Ads;

/// <summary>
/// The advert manager on the object "AdsControl": it gathers the player's consent, keeps the house
/// banner on screen, loads and shows the rewarded house advert and pays what a watched one earns (a
/// doubled or tripled big win, the no-coins top-up, the coin offer, a free-spin doubler left pending,
/// a lobby wheel spin), offers interstitials, and watches the balance once a second to keep this
/// installation on the server's "lowbalance" topic while it is low. One instance lives for the run.
/// </summary>
/// <remarks>
/// <para>A reward is "pending" (<see cref="rewardVidsWatched"/>) from the moment an advert pays until a
/// feature consumes it; while it is pending a further advert pays nothing.</para>
/// <para>Each topic has its own stored flag: a "rewarded" subscription does not mark the installation
/// as subscribed to "lowbalance" (see <see cref="TopicFlagKey"/>).</para>
/// </remarks>
public sealed partial class AdManager : Component, Progression.IInterstitialAdvert
{
    public const string ObjectName = "AdsControl";

    /// <summary>Description of the no-coins window that an advert tops up (the window sets it).</summary>
    public const string NoMoneyWindow = "nomoney";

    /// <summary>The message shown when no advert can be shown.</summary>
    public const string NotReadyMessage = "Ad not ready \ntry again later.";

    /// <summary>What the no-coins window's advert pays.</summary>
    public const long NoMoneyReward = 1_000_000;

    /// <summary>What the armed coin offer pays.</summary>
    public const long OfferReward = 500_000;

    public const string RewardedTopic = "rewarded";

    /// <summary>Stored flag of the low-balance topic: 1 while subscribed.</summary>
    public const string LowBalanceKey = "IsSubscribedToLowBalance";

    /// <summary>Stored flag of the "rewarded" topic: 1 once subscribed.</summary>
    public const string RewardedKey = "IsSubscribedToRewarded";

    public string BannerID = "house-banner";
    public string InterstatialID = "house-interstitial";
    public string RewardedID = "house-rewarded";

    /// <summary>Status text that receives the rewarded advert's load error (none here).</summary>
    public Text? text;

    /// <summary>A reward is pending: set when an advert pays out, cleared when a feature has used it.</summary>
    public bool rewardVidsWatched;

    /// <summary>The coin offer is armed: the next paid-out advert adds <see cref="OfferReward"/> coins.</summary>
    public bool rewardOffer;

    public long lastCheckedBalance = -1;
    public bool isGameInitialized;
    public string lowBalanceTopic = "lowbalance";
    public int balanceThreshold = 800_000;

    /// <summary>The machine of the current scene.</summary>
    public SlotController? slot;

    /// <summary>The reward window found while paying out a reward.</summary>
    public GameObject? wheelWinningsObj;

    private AdsConsentController? consent;
    private HouseAdverts? adverts;
    private HouseAdverts.Rewarded? rewardedAd;
    private HouseAdverts.Interstitial? interstitialAd;
    private HouseBanner? bannerView;
    private bool gathering;

    public static AdManager? instance => Singleton<AdManager>.Instance;

    /// <summary>Rewards paid out in this run (an advert watched to its end while no reward was pending).</summary>
    public int RewardsPaid { get; private set; }

    /// <summary>Adverts watched to their end in this run, paid or not.</summary>
    public int AdvertsWatched { get; private set; }

    /// <summary>The consent controller on the same object.</summary>
    public AdsConsentController? Consent => consent;

    /// <summary>The banner shown now, or null.</summary>
    public HouseBanner? Banner => bannerView is { IsDestroyed: false } b ? b : null;

    /// <summary>True while a house advert covers the screen.</summary>
    public bool IsShowingAdvert => adverts?.IsShowing ?? false;

    /// <summary>Makes the run's advert manager when there is none, on an object that outlives scenes.</summary>
    public static AdManager Ensure()
    {
        if (instance is { } existing)
        {
            return existing;
        }
        var host = new GameObject(ObjectName);
        host.SetActive(false);
        host.AddComponent<AdsConsentController>();
        var manager = host.AddComponent<AdManager>();
        host.SetActive(true);
        return manager;
    }

    /// <summary>Replaces every character outside A-Z, a-z, 0-9 and "_" by "_" and lower-cases the result.</summary>
    public static string SanitizeTopicName(string topic) => TopicChars().Replace(topic ?? "", "_").ToLowerInvariant();

    /// <summary>The stored flag of a topic: "IsSubscribedToLowBalance" for the low-balance topic, one of its own for the others.</summary>
    public string TopicFlagKey(string topic) =>
        string.Equals(SanitizeTopicName(topic), SanitizeTopicName(lowBalanceTopic), StringComparison.Ordinal) ? LowBalanceKey : RewardedKey;

    public bool IsSubscribedToLowBalance
    {
        get => PlayerPrefs.GetInt(LowBalanceKey, 0) == 1;
        set => WriteFlag(LowBalanceKey, value);
    }

    public bool IsSubscribedToRewarded => PlayerPrefs.GetInt(RewardedKey, 0) == 1;

    // ----- start-up -----

    protected override void Awake()
    {
        // A second manager removes its own component.
        if (!Singleton<AdManager>.Register(this, destroyDuplicateObject: false))
        {
            return;
        }
        World.DontDestroyOnLoad(gameObject);
        consent = gameObject.GetComponent<AdsConsentController>() ?? gameObject.AddComponent<AdsConsentController>();
        adverts = new HouseAdverts(this);
    }

    protected override void Start()
    {
        if (instance != this)
        {
            return;
        }
        Debug.Log("Adapter: house, Status: Ready");
        // The form is asked for with the first advert; a stored answer completes at once.
        if (consent!.HasAnswer)
        {
            consent.GatherConsent(OnConsentGathered, showForm: false);
        }
        isGameInitialized = true;
        StartCoroutine(BalanceMonitorC());
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            adverts?.Dispose();
        }
        Singleton<AdManager>.Unregister(this);
    }

    protected override void Update()
    {
        if (instance != this)
        {
            return;
        }
        slot = World.Find("SlotController")?.GetComponent<SlotController>() ?? SlotController.CurrentSlot;
        adverts?.Update(World.Time.unscaledDeltaTime);
        // The banner view belongs to the scene it was placed in: a new scene gets a new one.
        if (consent?.CanRequestAds == true && bannerView is null or { IsDestroyed: true })
        {
            ShowBannerAds();
        }
    }

    private void OnConsentGathered(string? error)
    {
        if (error is not null)
        {
            Debug.LogWarning("Failed to get consent " + error);
        }
        if (consent?.CanRequestAds != true)
        {
            return;
        }
        Debug.Log("Ads Initialised");
        LoadAd();
        LoadRewardedAd();
    }

    /// <summary>The consent was withdrawn in the settings: nothing stays loaded.</summary>
    public void ConsentWithdrawn()
    {
        DestroyBannerAd();
        rewardedAd = null;
        interstitialAd = null;
    }

    /// <summary>The consent was given in the settings: the banner and the rewarded advert load.</summary>
    public void ConsentGiven() => OnConsentGathered(null);

    // ----- rewarded -----

    /// <summary>Replaces the rewarded advert by a freshly loaded one (none without consent).</summary>
    public void LoadRewardedAd()
    {
        rewardedAd = null;
        if (consent?.CanRequestAds != true || adverts is null)
        {
            return;
        }
        if (adverts.LoadRewarded(RewardedID) is { } ad)
        {
            rewardedAd = ad;
            return;
        }
        Debug.LogWarning("Rewarded ad failed to load an ad with error : no house advert");
    }

    /// <summary>True when a rewarded advert is loaded and can be shown now.</summary>
    public bool RewardedReady => rewardedAd is { } ad && adverts is not null && adverts.CanShow(ad);

    /// <summary>
    /// Shows the loaded rewarded advert; without one (no consent, none loaded, one already showing) a
    /// waiting big-win offer goes on and "Ad not ready" shows for 2 s. The first request asks for consent.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (consent is { HasAnswer: false } && !gathering)
        {
            gathering = true;
            consent.GatherConsent(error =>
            {
                gathering = false;
                OnConsentGathered(error);
                ShowRewardedAd();
            }, showForm: true);
            return;
        }
        if (gathering)
        {
            return;
        }
        if (rewardedAd is { } ad && adverts is not null && adverts.CanShow(ad))
        {
            adverts.Show(ad, OnRewarded, OnRewardedClosedEarly);
            return;
        }
        NotReady();
    }

    /// <summary>
    /// The big-win offer's WATCH AD: asks the run's manager for the advert, which pays the offer through
    /// the machine; false when there is no manager.
    /// </summary>
    public static bool ShowForOffer(Action paid)
    {
        if (instance is not { } manager)
        {
            return false;
        }
        manager.ShowRewardedAd();
        return true;
    }

    /// <summary>Arms the coin offer: the next paid-out advert adds <see cref="OfferReward"/> coins.</summary>
    public void RewardOffer() => rewardOffer = true;

    private void NotReady()
    {
        if (slot is { } machine)
        {
            machine.Continue = true;
            HideOfferPanels(machine);
        }
        PopUps.ShowMessage(" ", NotReadyMessage, 2f, null);
    }

    // Closed before its end: nothing is paid; a waiting offer goes on without a bonus.
    private void OnRewardedClosedEarly()
    {
        Debug.Log("Rewarded ad closed before its end: no reward");
        LoadRewardedAd();
        if (slot is { Continue: false } machine)
        {
            HideOfferPanels(machine);
            machine.Continue = true;
        }
    }

    /// <summary>The reward of an advert watched to its end, as the reward callback pays it.</summary>
    public void OnRewarded(string type, double amount)
    {
        AdvertsWatched++;
        LoadRewardedAd();
        SubscribeToTopic(RewardedTopic);
        if (!rewardVidsWatched)
        {
            rewardVidsWatched = true;
            RewardsPaid++;
            if (slot is { Continue: false } machine)
            {
                machine.OfferAdWatched();
                rewardVidsWatched = false;
            }
            var gui = GuiController.Instance;
            var window = gui?.GetPopUpWindowByDescription(NoMoneyWindow) ?? gui?.GetPopUpWindowByDescription(ShellTemplates.FreeSpinsWin);
            wheelWinningsObj = window?.gameObject;
            if (window is not null)
            {
                if (window.description == NoMoneyWindow)
                {
                    SlotPlayer.Instance?.AddCoins(NoMoneyReward);
                    rewardVidsWatched = false;
                }
                // The free-spins window leaves the reward pending: the next free spin is doubled.
                window.CloseWindow();
                wheelWinningsObj = null;
            }
            if (rewardOffer)
            {
                SlotPlayer.Instance?.AddCoins(OfferReward);
                rewardVidsWatched = false;
                rewardOffer = false;
            }
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", type, amount));
        RewardedEvent?.Invoke();
    }

    /// <summary>Raised after every rewarded advert watched to its end (after its reward was handled).</summary>
    public event Action? RewardedEvent;

    /// <summary>A pending reward is used by a feature (the next free spin, the lobby wheel): true when there was one.</summary>
    public bool ConsumePending()
    {
        if (!rewardVidsWatched)
        {
            return false;
        }
        rewardVidsWatched = false;
        return true;
    }

    private static void HideOfferPanels(SlotController machine)
    {
        machine.doubleWinPU?.SetActive(false);
        machine.tripleWinPU?.SetActive(false);
    }

    // ----- interstitial -----

    /// <summary>Shows the loaded interstitial and loads the next one; without one it logs and does nothing.</summary>
    public void ShowInterstitialAd() => ShowInterstitialAd(null, null);

    /// <summary>As <see cref="ShowInterstitialAd()"/>, telling when it opened and when it closed.</summary>
    public bool ShowInterstitialAd(Action? opened, Action? closed)
    {
        if (interstitialAd is { } ad && adverts is not null && adverts.CanShow(ad))
        {
            Debug.Log("Showing interstitial ad.");
            adverts.Show(ad, opened, closed);
            LoadInterstitialAd();
            return true;
        }
        Debug.LogError("Interstitial ad is not ready yet.");
        return false;
    }

    /// <summary>
    /// The lobby's interstitial request: a house interstitial when the player allowed adverts. It never
    /// asks for the consent itself (nobody asked for this advert); without consent nothing shows and
    /// neither callback runs.
    /// </summary>
    public void ShowInterstitial(Action? interstitialOpenedCallBack, Action? interstitialClosedCallBack)
    {
        if (interstitialAd is null)
        {
            LoadInterstitialAd();
        }
        ShowInterstitialAd(interstitialOpenedCallBack, interstitialClosedCallBack);
    }

    /// <summary>Replaces the interstitial by a freshly loaded one (none without consent).</summary>
    public void LoadInterstitialAd()
    {
        interstitialAd = null;
        Debug.Log("Loading the interstitial ad.");
        if (consent?.CanRequestAds != true || adverts is null)
        {
            Debug.Log("interstitial ad failed to load an ad with error : no consent");
            return;
        }
        interstitialAd = adverts.LoadInterstitial(InterstatialID);
        Debug.Log("Interstitial ad loaded with response : house");
    }

    // ----- banner -----

    public void LoadAd()
    {
        if (bannerView is null or { IsDestroyed: true })
        {
            CreateBannerView();
        }
        ShowBannerAds();
    }

    public void ShowBannerAds()
    {
        if (consent?.CanRequestAds != true)
        {
            return;
        }
        if (bannerView is null or { IsDestroyed: true })
        {
            CreateBannerView();
        }
    }

    /// <summary>Makes the banner view of this scene: 180 x 50 in the scene's banner place, top right.</summary>
    public void CreateBannerView()
    {
        DestroyBannerAd();
        bannerView = HouseBanner.Create(World, BannerID);
    }

    public void DestroyBannerAd()
    {
        if (bannerView is { IsDestroyed: false } b)
        {
            Destroy(b.gameObject);
        }
        bannerView = null;
    }

    // ----- topics and the low-balance monitor -----

    private IEnumerator BalanceMonitorC()
    {
        yield return new WaitUntil(() => isGameInitialized);
        var second = new WaitForSecondsRealtime(1f);
        while (true)
        {
            CheckBalance();
            yield return second;
        }
    }

    /// <summary>One low-balance check (the monitor runs it every second).</summary>
    public void CheckBalance()
    {
        try
        {
            if (SlotPlayer.Instance is not { } wallet)
            {
                return;
            }
            var balance = wallet.Coins;
            if (balance == lastCheckedBalance)
            {
                return;
            }
            lastCheckedBalance = balance;
            if (balance < balanceThreshold && !IsSubscribedToLowBalance)
            {
                SubscribeToTopic(lowBalanceTopic);
            }
            else if (balance >= balanceThreshold && IsSubscribedToLowBalance)
            {
                UnsubscribeFromTopic(lowBalanceTopic);
            }
        }
        catch (Exception e) when (e is StoreWriteException or InvalidOperationException)
        {
            Debug.LogWarning("Error checking player balance: " + e.Message);
        }
    }

    public void SubscribeToTopic(string topicName)
    {
        var topic = SanitizeTopicName(topicName);
        var key = TopicFlagKey(topic);
        if (Push.PushClient.Of(World) is not { } topics)
        {
            Debug.LogWarning("Failed to subscribe to topic: " + topic + " (no server)");
            return;
        }
        topics.Subscribe(topic, error =>
        {
            if (error is null)
            {
                WriteFlag(key, true);
                Debug.Log("Successfully subscribed to topic: " + topic);
            }
            else
            {
                Debug.LogWarning("Failed to subscribe to topic: " + topic + " " + error);
            }
        });
    }

    public void UnsubscribeFromTopic(string topicName)
    {
        var topic = SanitizeTopicName(topicName);
        var key = TopicFlagKey(topic);
        if (Push.PushClient.Of(World) is not { } topics)
        {
            Debug.LogWarning("Failed to unsubscribe from topic: " + topic + " (no server)");
            return;
        }
        topics.Unsubscribe(topic, error =>
        {
            if (error is null)
            {
                WriteFlag(key, false);
                Debug.Log("Successfully unsubscribed from topic: " + topic);
            }
            else
            {
                Debug.LogWarning("Failed to unsubscribe from topic: " + topic + " " + error);
            }
        });
    }

    private static void WriteFlag(string key, bool on)
    {
        try
        {
            PlayerPrefs.SetInt(key, on ? 1 : 0);
            PlayerPrefs.Save();
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("The topic flag " + key + " could not be stored: " + e.Message);
        }
    }

    [GeneratedRegex("[^a-zA-Z0-9_]")]
    private static partial Regex TopicChars();
}
