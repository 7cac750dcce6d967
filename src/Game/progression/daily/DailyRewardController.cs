using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Progression;

/// <summary>
/// The daily reward calendar: a persisted countdown of one period (24 hours by default); when it ends,
/// the calendar's current day can be taken and the calendar moves on a day. Coming back more than a
/// period after a reward came due sends the calendar back to its first day.
/// </summary>
/// <remarks>
/// <para>The day that can be taken is stored ("rewarddaymodern", -1 for none) until it is taken, so a
/// day earned is kept across restarts. While a day waits no countdown runs: taking it starts the next
/// one, so two days never pile up and none is skipped.</para>
/// <para>Taking a day pays its coins and clears the stored day in one store transaction
/// (<see cref="SlotPlayer.AddCoins(long, Action{IKeyValueWriter})"/>): coins are never paid without the
/// day marked taken, nor the day marked without the coins. A day comes due only when a countdown ends,
/// and a countdown's end is an absolute moment, so setting the clock back never makes a day due twice.</para>
/// <para>A return counts as late when more than one period has passed since the later of the
/// countdown's end and the last moment it was seen running. Measured from the last tick alone, a player
/// who closed the game right after taking a reward would lose the calendar by coming back a minute after
/// the next one came due. A clock set back gives a negative gap and never resets the calendar.</para>
/// </remarks>
public sealed class DailyRewardController : Component
{
    public int hours = 24;
    public int minutes;
    public List<GameReward>? rewards;
    public bool startFromZeroDayReward;
    public bool repeatingRewards = true;
    public string timerName = "dailyrewardmodern";
    public string nextRewardDayKey = "nextrewarddaymodern";

    /// <summary>Store key of the day that waits to be taken (-1 or absent: none).</summary>
    public string rewardDayKey = "rewarddaymodern";

    public bool debug;

    private Countdown? countdown;
    private bool writeFailed;

    public static DailyRewardController? Instance => Singleton<DailyRewardController>.Instance;

    /// <summary>Listeners a scene may attach; the reward logic does not raise it.</summary>
    public event Action? TimePassEvent;

    /// <summary>A day came due while the controller runs (the day's number).</summary>
    public event Action<int>? RewardReadyEvent;

    /// <summary>A day was taken and paid (the day's number and the coins paid).</summary>
    public event Action<int, int>? RewardAppliedEvent;

    public IReadOnlyList<GameReward> Rewards => rewards ?? (IReadOnlyList<GameReward>)Array.Empty<GameReward>();

    public bool RepeatingReward => repeatingRewards;

    /// <summary>The countdown to the next day (made on first use with the timer name and the period).</summary>
    public Countdown Countdown
    {
        get
        {
            if (countdown is null)
            {
                countdown = new Countdown(timerName, () => Period);
                countdown.TimePassedEvent += TimePassed;
            }
            return countdown;
        }
    }

    public GlobalTimer? gTimer => countdown?.gTimer;

    public float RestDays => countdown?.RestDays ?? 0f;

    public float RestHours => countdown?.RestHours ?? 0f;

    public float RestMinutes => countdown?.RestMinutes ?? 0f;

    public float RestSeconds => countdown?.RestSeconds ?? 0f;

    public bool IsWork => countdown?.IsWork ?? false;

    /// <summary>Day the next completed period makes due; stored.</summary>
    public int NextRewardDay { get; private set; }

    /// <summary>Day that can be taken now; -1 for none. Stored until taken.</summary>
    public int RewardDay { get; private set; } = -1;

    /// <summary>True while a day waits to be taken.</summary>
    public bool HasReward => RewardDay >= 0;

    /// <summary>Whole seconds left of the countdown (0 when none runs).</summary>
    public long RestTotalSeconds => IsWork ? countdown!.RestTotalSeconds : 0;

    /// <summary>Length of one period.</summary>
    public TimeSpan Period => new(Math.Max(0, hours), Math.Max(0, minutes), 0);

    /// <summary>Takes a scene's settings (before the controller starts).</summary>
    public void Apply(DailyRewardSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        hours = settings.hours;
        minutes = settings.minutes;
        rewards = settings.rewards;
        startFromZeroDayReward = settings.startFromZeroDayReward;
        repeatingRewards = settings.repeatingRewards;
        debug = settings.debug;
    }

    /// <summary>Index into the calendar of a day: wrapped, or held on the last day; -1 without a calendar.</summary>
    public int RewardIndex(int day)
    {
        return DailyRewardSettings.CalendarIndex(day, Rewards.Count, repeatingRewards);
    }

    /// <summary>The calendar entry of a day; none without a calendar.</summary>
    public GameReward? RewardOf(int day) => RewardIndex(day) is var i and >= 0 ? Rewards[i] : null;

    /// <summary>The reward that waits now; none when nothing waits.</summary>
    public GameReward? WaitingReward => HasReward ? RewardOf(RewardDay) : null;

    protected override void Awake()
    {
        Singleton<DailyRewardController>.Register(this);
    }

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }
        Log("Start: " + name);
        try
        {
            Begin();
        }
        catch (StoreWriteException e)
        {
            // A full disk: the calendar is left as stored and tried again at the next start.
            Debug.LogWarning("Daily reward not started: " + e.Message);
            countdown?.Detach();
        }
    }

    private void Begin()
    {
        var firstRun = !PlayerPrefs.HasKey(nextRewardDayKey) && !PlayerPrefs.HasKey(rewardDayKey) && !GlobalTimer.Exist(timerName);
        LoadNextRewardDay();
        RewardDay = Math.Max(-1, PlayerPrefs.GetInt(rewardDayKey, -1));
        if (HasReward)
        {
            // A day earned earlier waits; its countdown starts when it is taken.
            Log("reward waits: " + RewardDay.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (!GlobalTimer.Exist(timerName))
        {
            Log("timer not exist: " + timerName);
            if (firstRun && startFromZeroDayReward)
            {
                MakeDue(0);
                return;
            }
            Countdown.StartNewTimer();
            return;
        }
        Log("timer exist: " + timerName);
        var gap = World.Clock.Now - SeenUntil();
        if (DailyRewardSettings.IsMissed(gap, Period))
        {
            Log("daily reward interrupted, timespan: " + gap);
            ResetNextRewardDay();
            Countdown.StartNewTimer();
        }
        else
        {
            Log("daily reward not interrupted, timespan: " + gap);
            Countdown.StartExistingTimer();
        }
    }

    protected override void Update()
    {
        if (!IsWork)
        {
            return;
        }
        try
        {
            countdown!.Update();
        }
        catch (StoreWriteException e)
        {
            // The tick is tried again next frame; the countdown's end does not move.
            if (!writeFailed)
            {
                Debug.LogWarning("Daily reward countdown not saved: " + e.Message);
            }
            writeFailed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (countdown is not null)
        {
            countdown.TimePassedEvent -= TimePassed;
            countdown.Detach();
        }
        Singleton<DailyRewardController>.Unregister(this);
    }

    /// <summary>
    /// Takes the waiting day: pays its coins through the wallet with the day marked taken in the same
    /// transaction, then starts the next countdown.
    /// </summary>
    /// <returns>The coins paid; 0 when nothing waits, there is no wallet, or the store could not keep it (the day still waits).</returns>
    public int TakeReward() => HasReward ? ApplyReward(WaitingReward) : 0;

    /// <summary>Pays a taken day (see <see cref="TakeReward"/>).</summary>
    /// <returns>The coins paid; 0 when none were.</returns>
    public int ApplyReward(GameReward? reward)
    {
        if (!HasReward || reward is null || SlotPlayer.Instance is not { } wallet)
        {
            return 0;
        }
        var day = RewardDay;
        Log("add coins: " + reward.coins.ToString(CultureInfo.InvariantCulture));
        var key = rewardDayKey;
        var next = Countdown;
        // The coins, the day marked taken and the next countdown are kept together or not at all.
        if (!wallet.AddCoins(reward.coins, tx =>
        {
            tx.SetInt(key, -1);
            next.StartNewTimer(tx);
        }))
        {
            next.Detach();
            return 0;
        }
        RewardDay = -1;
        reward.RaiseApplyReward();
        RewardAppliedEvent?.Invoke(day, reward.coins);
        return reward.coins;
    }

    /// <summary>Calendar back to its first day, countdown and waiting day removed.</summary>
    public void ResetData()
    {
        ResetNextRewardDay();
        GlobalTimer.RemoveTimerPrefs(timerName);
        PlayerPrefs.DeleteKey(rewardDayKey);
        RewardDay = -1;
    }

    public void LoadNextRewardDay() => NextRewardDay = Math.Max(0, PlayerPrefs.GetInt(nextRewardDayKey, 0));

    public void ResetNextRewardDay()
    {
        Log("reset reward day");
        SetNextRewardDay(0);
    }

    public void IncNextRewardDay() => SetNextRewardDay(NextRewardDay + 1);

    public void SetNextRewardDay(int order)
    {
        NextRewardDay = rewards is null ? 0 : Math.Max(0, order);
        PlayerPrefs.SetInt(nextRewardDayKey, NextRewardDay);
    }

    // The later of the countdown's end and its last tick: the moment the player was last owed nothing late.
    private DateTime SeenUntil()
    {
        var last = GlobalTimer.GetLastTick(timerName);
        var end = GlobalTimer.GetEndTick(timerName);
        return end > last ? end : last;
    }

    private void TimePassed(double initTime, double realyTime)
    {
        Log("time passed");
        MakeDue(NextRewardDay);
        TimePassEvent?.Invoke();
    }

    // The day becomes due and the calendar moves on, both stored in one transaction.
    private void MakeDue(int day)
    {
        var next = rewards is null ? 0 : day + 1;
        var dueKey = rewardDayKey;
        var nextKey = nextRewardDayKey;
        PlayerPrefs.Store.Write(tx =>
        {
            tx.SetInt(dueKey, day);
            tx.SetInt(nextKey, next);
        });
        RewardDay = day;
        NextRewardDay = next;
        RewardReadyEvent?.Invoke(day);
    }

    private void Log(string line)
    {
        if (debug)
        {
            Debug.Log(line);
        }
    }
}
