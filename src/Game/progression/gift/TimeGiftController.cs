using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Progression;

/// <summary>
/// The time gift: a countdown on the wall clock; when it ends a gift of a random number of coins waits
/// until the player takes it, and taking it pays the coins and starts the next countdown. One instance
/// lives for the whole run (it survives scene changes, so the lobby and every machine show the same
/// countdown); a later duplicate destroys its own object.
/// </summary>
/// <remarks>
/// A waiting gift is kept in the store under <see cref="GiftWaitingKey"/>, written before the countdown's
/// own keys go, so closing the game with a gift on offer does not lose it. Taking the gift stores the new
/// balance, the removal of that mark and the next countdown in one transaction: a game killed at any
/// moment has either paid the gift and started counting again, or still offers it, and never pays twice.
/// </remarks>
public sealed class TimeGiftController : CountdownOwner
{
    public string giftTimerName = "gift_timer";
    public int giftTime = 20;
    public bool countGlobalTime;
    public int minCoins = 10;
    public int maxCoins = 20;
    public bool debug = true;

    /// <summary>
    /// Where the gift's amount is drawn from; by default a stream of the world kept for the gift alone,
    /// so taking a gift never moves the spin outcomes of a seeded run.
    /// </summary>
    public IRandomSource? random;

    private bool markUnsaved;

    public static TimeGiftController? Instance => Singleton<TimeGiftController>.Instance;

    /// <summary>Re-raised remaining-time ticks of the countdown: days, hours, minutes, seconds.</summary>
    public event Action<int, int, int, float>? TickRestDaysHourMinSecEvent;

    /// <summary>Raised with the new <see cref="HaveGift"/> when a gift appears (true) or is taken (false).</summary>
    public event Action<bool>? RaiseGiftEvent;

    /// <summary>True while a gift waits to be taken.</summary>
    public bool HaveGift { get; private set; }

    /// <summary>Store key of the mark of a gift that waits (the countdown's name followed by "_ready").</summary>
    public string GiftWaitingKey => giftTimerName + "_ready";

    /// <summary>Takes the settings (before the controller starts).</summary>
    public void Apply(TimeGiftSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        giftTimerName = settings.giftTimerName;
        giftTime = settings.giftTime;
        countGlobalTime = settings.countGlobalTime;
        minCoins = settings.minCoins;
        maxCoins = settings.maxCoins;
        debug = settings.debug;
    }

    /// <summary>Time left until the next gift: zero while one waits or when no countdown runs.</summary>
    public TimeSpan RestTime()
    {
        if (HaveGift || !IsWork || gTimer is null)
        {
            return TimeSpan.Zero;
        }
        var rest = gTimer.endDT - World.Clock.Now;
        return rest > TimeSpan.Zero ? rest : TimeSpan.Zero;
    }

    /// <summary>
    /// Takes the waiting gift: draws its amount (from <see cref="minCoins"/> up to but not including
    /// <see cref="maxCoins"/>), pays it through the wallet and starts the next countdown, all in one
    /// store transaction.
    /// </summary>
    /// <param name="coins">The coins credited; 0 when nothing was paid.</param>
    /// <returns>
    /// False, paying nothing, when no gift waits, when there is no wallet, or when the store could not
    /// keep the payment (the gift then still waits).
    /// </returns>
    public bool ApplyReward(out long coins)
    {
        coins = 0;
        if (!HaveGift || SlotPlayer.Instance is not { } wallet)
        {
            return false;
        }
        var amount = DrawAmount();
        var before = wallet.Coins;
        if (!wallet.AddCoins(amount, tx =>
        {
            tx.DeleteKey(GiftWaitingKey);
            // The next countdown's keys go into this transaction.
            StartNewTimer(tx);
        }))
        {
            // Nothing was kept: the gift still waits.
            KeepStoredCountdown();
            return false;
        }
        coins = wallet.Coins - before;
        SetHaveGift(false);
        RaiseRestTick();
        return true;
    }

    /// <summary>Takes away a waiting gift without paying it and starts a new countdown.</summary>
    /// <exception cref="StoreWriteException">The store could not keep the change; the gift and countdown stay as they were.</exception>
    public void Restart()
    {
        try
        {
            PlayerPrefs.Store.Write(tx =>
            {
                tx.DeleteKey(GiftWaitingKey);
                StartNewTimer(tx);
            });
        }
        catch (StoreWriteException)
        {
            KeepStoredCountdown();
            throw;
        }
        SetHaveGift(false);
        RaiseRestTick();
    }

    protected override string TimerName => giftTimerName;

    protected override TimeSpan TimerLength => TimeSpan.FromMinutes(Math.Max(giftTime, 0));

    protected override void Awake()
    {
        if (!Singleton<TimeGiftController>.Register(this))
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
        Countdown.RestChangedEvent += RaiseRestTick;
        HaveGift = PlayerPrefs.HasKey(GiftWaitingKey);
        if (HaveGift)
        {
            // A gift from an earlier run waits; the next countdown starts when it is taken.
            if (GlobalTimer.Exist(giftTimerName))
            {
                GlobalTimer.RemoveTimerPrefs(giftTimerName);
            }
            RaiseGiftEvent?.Invoke(true);
            return;
        }
        if (IsWork)
        {
            return;
        }
        if (!countGlobalTime || !StartExistingTimer())
        {
            if (debug)
            {
                Debug.Log("start new");
            }
            StartNewTimer();
        }
        RaiseRestTick();
    }

    protected override void Update()
    {
        if (IsWork && !HaveGift && gTimer is { } timer && World.Clock.Now >= timer.endDT)
        {
            // The countdown deletes its keys as it passes: mark the gift first, so that at no moment
            // the store holds neither.
            MarkGiftWaiting();
        }
        base.Update();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Singleton<TimeGiftController>.Unregister(this);
    }

    protected override void OnTimePassed(double initTime, double realyTime)
    {
        MarkGiftWaiting();
        Debug.Log("Time Passed event : " + initTime.ToString(CultureInfo.InvariantCulture) + " : " + realyTime.ToString(CultureInfo.InvariantCulture));
        RaiseRestTick();
        SetHaveGift(true);
    }

    // A new countdown whose keys the store did not keep: go back to what the store holds (the countdown
    // that ran before, or none while a gift waits).
    private void KeepStoredCountdown()
    {
        if (HaveGift || !StartExistingTimer())
        {
            Countdown.Detach();
        }
        RaiseRestTick();
    }

    // Passes the countdown's remaining time on to the displays.
    private void RaiseRestTick() =>
        TickRestDaysHourMinSecEvent?.Invoke((int)RestDays, (int)RestHours, (int)RestMinutes, RestSeconds);

    private void MarkGiftWaiting()
    {
        if (PlayerPrefs.HasKey(GiftWaitingKey))
        {
            return;
        }
        try
        {
            PlayerPrefs.SetInt(GiftWaitingKey, 1);
            markUnsaved = false;
        }
        catch (StoreWriteException e)
        {
            // The gift is still offered for this run; only a restart before it is taken or TRY AGAIN
            // would lose it. Reported once while it fails.
            if (!markUnsaved)
            {
                SaveProblems.For(World).Add("The waiting time gift could not be stored", e, GiftWaitingKey, RetryGiftMark);
            }
            markUnsaved = true;
        }
    }

    // TRY AGAIN of the waiting gift's mark: only while the gift still waits.
    private bool RetryGiftMark()
    {
        if (markUnsaved && HaveGift && !PlayerPrefs.HasKey(GiftWaitingKey))
        {
            PlayerPrefs.SetInt(GiftWaitingKey, 1);
        }
        markUnsaved = false;
        return true;
    }

    private void SetHaveGift(bool value)
    {
        if (HaveGift == value)
        {
            return;
        }
        HaveGift = value;
        RaiseGiftEvent?.Invoke(value);
    }

    private int DrawAmount()
    {
        var source = random ?? GiftStream.Of(World);
        return TimeGiftSettings.DrawAmount(source, minCoins, maxCoins);
    }

    /// <summary>
    /// The gift's own random stream in a world, seeded once from the world's decoration stream (which
    /// is itself seeded from the world seed): a seeded run draws the same gifts, and the outcome
    /// stream the reels draw from is never touched.
    /// </summary>
    private sealed class GiftStream
    {
        private IRandomSource? source;

        public static IRandomSource Of(World world)
        {
            var stream = world.Services.GetOrCreate<GiftStream>();
            return stream.source ??= new SeededRandom(world.DecorationRandom.Range(int.MinValue, int.MaxValue));
        }
    }
}
