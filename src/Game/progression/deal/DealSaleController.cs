using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Progression;

/// <summary>
/// The timed deal: an offer period and a pause follow each other for ever, each a countdown on the wall
/// clock kept in the store ("dealWorking_Timer", "dealPaused_Timer"), so the cycle goes on while the game
/// is closed. During the offer its buy button is shown with the time left; during the pause it is hidden.
/// One instance lives for the whole run (the lobby and the machines share it); a later duplicate destroys
/// its own object.
/// </summary>
/// <remarks>
/// A period that ended while the game was closed ends in the first frame of the next run, and the next
/// period starts from that moment. The period that ends deletes its keys before the next one writes its
/// own, so the store never holds both; a store that does (damaged) starts again with a new offer.
/// </remarks>
public sealed class DealSaleController : Component
{
    public TimeSpanHolder workingTimeSpan = new(0, 3, 0, 0);
    public TimeSpanHolder pausedTimeSpan = new(0, 3, 0, 0);
    public string dealWorkingTimerName = "dealWorking_Timer";
    public string dealPausedTimerName = "dealPaused_Timer";
    public string dealIAPsaveKey = "dealiapkey";
    public bool debug = true;

    private Countdown? working;
    private Countdown? paused;
    private Countdown? current;

    public static DealSaleController? Instance => Singleton<DealSaleController>.Instance;

    /// <summary>Remaining time of the offer period, per tick: days, hours, minutes, seconds.</summary>
    public event Action<int, int, int, float>? WorkingDealTickRestDaysHourMinSecEvent;

    /// <summary>Remaining time of the pause, per tick.</summary>
    public event Action<int, int, int, float>? PausedDealTickRestDaysHourMinSecEvent;

    /// <summary>The offer period ended: planned and real seconds.</summary>
    public event Action<double, double>? WorkingDealTimePassedEvent;

    /// <summary>The pause ended: planned and real seconds.</summary>
    public event Action<double, double>? PausedDealTimePassedEvent;

    public event Action? WorkingDealStartEvent;

    public event Action? PausedDealStartEvent;

    /// <summary>The countdown that runs now.</summary>
    public GlobalTimer? gTimer => current?.gTimer;

    /// <summary>True while a countdown runs.</summary>
    public bool IsWork { get; private set; }

    /// <summary>True during the offer period, false during the pause.</summary>
    public bool IsDealTime { get; private set; }

    public float RestDays { get; private set; }

    public float RestHours { get; private set; }

    public float RestMinutes { get; private set; }

    public float RestSeconds { get; private set; }

    /// <summary>The time left of the period that runs now (zero when none runs).</summary>
    public TimeSpan RestTime
    {
        get
        {
            if (!IsWork || gTimer is not { } timer)
            {
                return TimeSpan.Zero;
            }
            var rest = timer.endDT - World.Clock.Now;
            return rest > TimeSpan.Zero ? rest : TimeSpan.Zero;
        }
    }

    /// <summary>Makes the run's deal controller when there is none yet.</summary>
    public static DealSaleController Ensure() =>
        Instance ?? new GameObject("DealSaleController").AddComponent<DealSaleController>();

    /// <summary>Forgets the deal: its store key and both countdowns' keys.</summary>
    /// <exception cref="StoreWriteException">The store could not keep the change.</exception>
    public void ResetData()
    {
        PlayerPrefs.Store.Write(tx =>
        {
            tx.DeleteKey(dealIAPsaveKey);
            foreach (var name in new[] { dealWorkingTimerName, dealPausedTimerName })
            {
                tx.DeleteKey(name + GlobalTimer.startTickSavePrefix);
                tx.DeleteKey(name + GlobalTimer.endTickSavePrefix);
                tx.DeleteKey(name + GlobalTimer.lastTickSavePrefix);
            }
        });
    }

    /// <summary>A time as the deal shows it, "02:59:59" (days count as 24 hours).</summary>
    public static string FormatTime(int days, int hours, int minutes, float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (Math.Max(days, 0) * 24) + Math.Max(hours, 0), Math.Max(minutes, 0), Math.Max((int)seconds, 0));

    protected override void Awake()
    {
        if (!Singleton<DealSaleController>.Register(this))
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
        working = new Countdown(dealWorkingTimerName, workingTimeSpan.GetTimeSpan);
        paused = new Countdown(dealPausedTimerName, pausedTimeSpan.GetTimeSpan);
        working.RestChangedEvent += WorkingTick;
        paused.RestChangedEvent += PausedTick;
        working.TimePassedEvent += WorkingPassed;
        paused.TimePassedEvent += PausedPassed;
        var offerStored = working.Exists;
        var pauseStored = paused.Exists;
        if (offerStored && pauseStored)
        {
            // Never both in a sound store: start the cycle again.
            GlobalTimer.RemoveTimerPrefs(dealWorkingTimerName);
            GlobalTimer.RemoveTimerPrefs(dealPausedTimerName);
            offerStored = pauseStored = false;
        }
        if (offerStored)
        {
            Begin(working, true, resume: true);
        }
        else if (pauseStored)
        {
            Begin(paused, false, resume: true);
        }
        else
        {
            Begin(working, true, resume: false);
        }
    }

    protected override void Update()
    {
        if (Instance == this && IsWork)
        {
            current?.Update();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            working?.Detach();
            paused?.Detach();
        }
        Singleton<DealSaleController>.Unregister(this);
    }

    private void Begin(Countdown countdown, bool offer, bool resume)
    {
        IsDealTime = offer;
        if (debug)
        {
            Debug.Log((resume ? "start existing timer: " : "start new timer: ") + countdown.timerName);
        }
        if (!resume || !countdown.StartExistingTimer())
        {
            countdown.StartNewTimer();
        }
        current = countdown;
        CopyRest(countdown);
        IsWork = true;
        if (offer)
        {
            WorkingDealStartEvent?.Invoke();
        }
        else
        {
            PausedDealStartEvent?.Invoke();
        }
    }

    private void CopyRest(Countdown countdown)
    {
        if (countdown != working)
        {
            return;
        }
        RestDays = countdown.RestDays;
        RestHours = countdown.RestHours;
        RestMinutes = countdown.RestMinutes;
        RestSeconds = countdown.RestSeconds;
    }

    private void WorkingTick()
    {
        var c = working!;
        CopyRest(c);
        WorkingDealTickRestDaysHourMinSecEvent?.Invoke((int)c.RestDays, (int)c.RestHours, (int)c.RestMinutes, c.RestSeconds);
    }

    private void PausedTick()
    {
        var c = paused!;
        PausedDealTickRestDaysHourMinSecEvent?.Invoke((int)c.RestDays, (int)c.RestHours, (int)c.RestMinutes, c.RestSeconds);
    }

    private void WorkingPassed(double initTime, double realyTime)
    {
        if (debug)
        {
            Debug.Log("working deal time passed");
        }
        RestDays = RestHours = RestMinutes = RestSeconds = 0f;
        WorkingDealTimePassedEvent?.Invoke(initTime, realyTime);
        IsWork = false;
        Begin(paused!, false, resume: false);
    }

    private void PausedPassed(double initTime, double realyTime)
    {
        if (debug)
        {
            Debug.Log("stop deal time passed");
        }
        PausedDealTimePassedEvent?.Invoke(initTime, realyTime);
        IsWork = false;
        Begin(working!, true, resume: false);
    }
}
