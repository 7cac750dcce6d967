using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The lobby's daily spin: once per countdown ("dailySpinTimer") the player may spin the fortune wheel,
/// which pays the sector's coins into the wallet. The lobby button shows the countdown, or "SPIN!" when
/// a spin waits, and opens the wheel in its window. One per scene; a later duplicate destroys its object.
/// </summary>
/// <remarks>
/// <para>The coins, the next countdown and the mark that this player has spun are stored in one
/// transaction: a spin is paid once, and a game killed mid-claim keeps either nothing or all of it.
/// The result is paid as the wheel stops (the window then asks the player to collect it), so quitting
/// before collecting neither loses the prize nor allows a second spin for it.</para>
/// <para>A countdown deletes its keys when it ends, so after a restart "no countdown stored" can mean
/// "ended while the game was closed". The spun mark tells that apart from a new player: a player who
/// has spun before and has no countdown stored has a spin waiting, instead of starting a fresh wait and
/// losing the spin already earned. A new player gets the first spin at once when the configuration
/// says so.</para>
/// </remarks>
public sealed class DailySpinController : CountdownOwner
{
    /// <summary>Set with the first paid spin; tells a returning player from a new one.</summary>
    public const string SpunKey = "dailySpin_spun";

    public const string ButtonName = "DailySpinButton";

    public int hours = 1;
    public int minutes;
    public string timerNameSetting = "dailySpinTimer";
    public bool firstSpinAtOnce = true;
    public bool debug;

    /// <summary>The wheel's sectors and feel.</summary>
    public WheelConfig wheelConfig = new();

    /// <summary>The window the wheel is shown in, and the open one.</summary>
    public PopUpsController? windowTemplate;
    public FortuneWheelWindow? screen;

    /// <summary>The lobby button, its caption (the countdown or "SPIN!").</summary>
    public Button? button;
    public Text? timerTextMesh;

    /// <summary>The text last written to <see cref="timerTextMesh"/>.</summary>
    public string timerText = "";

    public FortuneWheelInstantiator? fwInstantiator;

    private long shownSeconds = -1;
    private bool shownReady;

    /// <summary>Raised when a spin becomes available.</summary>
    public event Action? TimePassEvent;

    /// <summary>Raised when a spin has been paid: the coins.</summary>
    public event Action<int>? PaidEvent;

    public static DailySpinController? Instance => Singleton<DailySpinController>.Instance;

    /// <summary>A daily spin is available now (for this run; after a restart the store decides again).</summary>
    public static bool HaveDailySpin
    {
        get => World.Current?.Services.Get<RunFlag>()?.have ?? false;
        set
        {
            if (World.Current is { } world)
            {
                world.Services.GetOrCreate<RunFlag>().have = value;
            }
        }
    }

    protected override string TimerName => timerNameSetting;

    protected override TimeSpan TimerLength => new(Math.Max(hours, 0), Math.Max(minutes, 0), 0);

    /// <summary>Opens the wheel when a spin is available; does nothing otherwise.</summary>
    public void OpenSpinGame()
    {
        if (screen is not null || fwInstantiator is null)
        {
            return;
        }
        if (!HaveDailySpin && !AdvertSpinWaiting)
        {
            return;
        }
        var gui = GuiController.Instance;
        if (gui?.ShowPopUp(windowTemplate, null, w => WindowClosed(w)) is not FortuneWheelWindow window)
        {
            return;
        }
        screen = window;
        window.CloseRequestEvent += _ => CloseSpinGame();
        window.CollectEvent += Collected;
        fwInstantiator.parent = window.wheelHolder;
        fwInstantiator.config = wheelConfig;
        fwInstantiator.Create();
    }

    /// <summary>Closes the wheel (and with it the window).</summary>
    public void CloseSpinGame()
    {
        if (fwInstantiator?.Wheel is null)
        {
            screen?.CloseWindow();
            return;
        }
        if (fwInstantiator.createInProcess)
        {
            // Still scaling in: gone at once rather than after the animation.
            fwInstantiator.ForceClose();
            return;
        }
        fwInstantiator.Close(0.15f, null);
    }

    /// <summary>Forgets the stored countdown and the spun mark (a progress reset).</summary>
    public void ResetData()
    {
        Countdown.Detach();
        GlobalTimer.RemoveTimerPrefs(timerName);
        PlayerPrefs.DeleteKey(SpunKey);
        HaveDailySpin = false;
        shownSeconds = -1;
    }

    protected override void Awake()
    {
        if (!Singleton<DailySpinController>.Register(this))
        {
            Destroy(gameObject);
            return;
        }
        Debug.Log("Awake: " + name);
    }

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }
        SetTimerText("");
        if (fwInstantiator is not null)
        {
            fwInstantiator.SpinResultEvent += SpinResultHandler;
            fwInstantiator.CreateEvent += CreateHandler;
            fwInstantiator.CloseEvent += CloseHandler;
        }
        if (HaveDailySpin)
        {
            return;
        }
        if (GlobalTimer.Exist(timerName))
        {
            Debug.Log("start existing daily spin timer");
            StartExistingTimer();
            return;
        }
        if (PlayerPrefs.HasKey(SpunKey) || firstSpinAtOnce)
        {
            // The last countdown ended while the game was closed (its keys go when it ends), or this is a
            // new player whose first spin is free.
            SpinAvailable();
            return;
        }
        Debug.Log("timer not exist: " + timerName);
        StartNewTimer();
        Debug.Log("start new daily spin timer");
    }

    protected override void Update()
    {
        base.Update();
        RefreshButton();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (fwInstantiator is not null)
        {
            fwInstantiator.SpinResultEvent -= SpinResultHandler;
            fwInstantiator.CreateEvent -= CreateHandler;
            fwInstantiator.CloseEvent -= CloseHandler;
        }
        Singleton<DailySpinController>.Unregister(this);
    }

    protected override void OnTimePassed(double initTime, double realyTime) => SpinAvailable();

    private void SpinAvailable()
    {
        SetTimerText("");
        HaveDailySpin = true;
        Debug.Log("time passed daily spin");
        if (fwInstantiator?.Wheel is { } wheel && screen is not null && !wheel.IsSpinning && !screen.PrizeWaiting)
        {
            Debug.Log("time passed daily spin - > start mini game");
            wheel.SetBlocked(false, true);
        }
        if (debug)
        {
            Debug.Log("daily spin timer time passed, have daily spin");
        }
        TimePassEvent?.Invoke();
    }

    private void CreateHandler(WheelController wheel)
    {
        screen?.Bind(wheel);
        wheel.SetBlocked(!HaveDailySpin && !AdvertSpinWaiting, true);
    }

    /// <summary>A watched advert's reward waits: the wheel turns once for it (and pays itself).</summary>
    public static bool AdvertSpinWaiting => Services.Ads.AdManager.instance is { rewardVidsWatched: true };

    private void SpinResultHandler(int coins, bool isBigWin)
    {
        fwInstantiator?.Wheel?.SetBlocked(true, true);
        var advertPaid = fwInstantiator?.Wheel?.AdvertCredit ?? 0;
        var wallet = SlotPlayer.Instance;
        if (wallet is null || !HaveDailySpin)
        {
            if (advertPaid > 0)
            {
                screen?.SetNote(PaidNote(advertPaid, 0));
            }
            return;
        }
        // The coins, the next countdown and the spun mark go into the store together or not at all.
        var paid = wallet.AddCoins(coins, tx =>
        {
            tx.SetInt(SpunKey, 1);
            StartNewTimer(tx);
        });
        if (!paid)
        {
            // Nothing was kept: no countdown runs and the spin is still the player's.
            Countdown.Detach();
            screen?.SetNote("Not saved: spin again later.");
            return;
        }
        HaveDailySpin = false;
        shownSeconds = -1;
        if (advertPaid > 0)
        {
            // A spin earned with an advert while the daily spin was due pays both: the wheel's and the daily spin's.
            screen?.SetNote(PaidNote(advertPaid, coins));
        }
        if (debug)
        {
            Debug.Log("daily spin paid: " + coins.ToString(CultureInfo.InvariantCulture));
        }
        PaidEvent?.Invoke(coins);
    }

    /// <summary>What a spin paid, each credit apart: "Advert spin: 5,000 coins + daily spin: 5,000 coins".</summary>
    public static string PaidNote(int advertCoins, int dailyCoins) =>
        "Advert spin: " + FortuneWheelWindow.FormatAmount(advertCoins) + " coins"
        + (dailyCoins > 0 ? " + daily spin: " + FortuneWheelWindow.FormatAmount(dailyCoins) + " coins" : "");

    private void Collected(FortuneWheelWindow window)
    {
        FlyCoins(window);
        CloseSpinGame();
    }

    private void CloseHandler()
    {
        screen?.CloseWindow();
        SetTimerText("");
        shownSeconds = -1;
    }

    private void WindowClosed(PopUpsController window)
    {
        if (ReferenceEquals(window, screen))
        {
            screen = null;
        }
        if (fwInstantiator?.Wheel is not null)
        {
            fwInstantiator.ForceClose();
        }
    }

    // The coins fly from the prize to the lobby's balance.
    private void FlyCoins(FortuneWheelWindow window)
    {
        var target = World.Find(LobbySceneBuilder.BalanceTextName);
        var gui = GuiController.Instance;
        if (target is null || gui is null || window.resultText is null)
        {
            return;
        }
        var fountain = new GameObject("WheelCoins", gui.transform);
        fountain.transform.position = window.resultText.transform.position;
        var coins = fountain.AddComponent<CoinProcAnim>();
        coins.coinTemplates.Add(ShellTemplates.Coin);
        coins.coinsCount = 12;
        coins.maxDelay = 0.1f;
        coins.maxOffset = new System.Numerics.Vector2(60f, 30f);
        coins.moveTime = 0.6f;
        coins.target = target.transform;
        coins.MoveToTarget();
        Destroy(fountain, 4f);
    }

    private void RefreshButton()
    {
        var ready = HaveDailySpin;
        // Before the countdown ends the button answers only for a watched advert's reward that waits for the wheel.
        var answers = ready || AdvertSpinWaiting;
        if (button is not null && button.interactable != answers)
        {
            button.interactable = answers;
        }
        if (ready)
        {
            if (!shownReady)
            {
                shownReady = true;
                SetTimerText("SPIN!");
            }
            return;
        }
        shownReady = false;
        if (!IsWork)
        {
            return;
        }
        var rest = Countdown.RestTotalSeconds;
        if (rest == shownSeconds)
        {
            return;
        }
        shownSeconds = rest;
        // Days are not shown: the countdown is counted in hours.
        SetTimerText(string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)RestHours, (int)RestMinutes, (int)RestSeconds));
    }

    private void SetTimerText(string value)
    {
        timerText = value;
        if (timerTextMesh is not null)
        {
            timerTextMesh.text = value;
        }
        if (value.Length == 0)
        {
            shownReady = false;
        }
    }

    private sealed class RunFlag
    {
        public bool have;
    }
}
