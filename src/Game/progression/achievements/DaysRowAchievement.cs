using System.Globalization;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Progression;

/// <summary>
/// Counts the days the player comes back in a row: a stored countdown of one day (<see cref="hours"/>
/// and <see cref="minutes"/>) runs while the game runs and resumes after a restart; each time it ends
/// the count grows by one and the next day starts. A day counts however late on the following day the
/// player returns: the streak holds while the gap from the last counted day is at most two days (the
/// day that came due, and the whole of the day after it), and only a whole day missed after the
/// countdown came due sends the count back to 0. A return 26 hours after the last visit therefore goes
/// on to the next day, as the daily calendar does.
/// </summary>
/// <remarks>
/// The countdown's end is an absolute moment, so a clock set back only puts the next day further
/// away: it never counts a day twice. The countdown's last tick only moves forward (it is the latest
/// moment the game was seen running), and a last tick ahead of the clock reads as no absence, so a
/// session on a clock that was set back does not wipe a streak earned honestly.
/// </remarks>
public sealed class DaysRowAchievement : Achievement
{
    /// <summary>The countdown of the first days-in-a-row achievement in the store.</summary>
    public const string DefaultTimerName = "slot_daysrowachievement_timer";

    /// <summary>The length of one day.</summary>
    public int hours = 24;

    public int minutes;

    /// <summary>The countdown in the store.</summary>
    public string timerName = DefaultTimerName;

    /// <summary>Log the countdown's start, resumption, interruption and end.</summary>
    public bool dLogTimer = true;

    private Countdown? countdown;

    /// <summary>Re-raised remaining-time ticks: days, hours, minutes, seconds.</summary>
    public event Action<int, int, int, float>? TickRestDaysHourMinSecEvent;

    /// <summary>Raised each time a day was counted.</summary>
    public event Action? TimePassEvent;

    public Countdown? Countdown => countdown;

    public bool IsWork => countdown?.IsWork ?? false;

    public float RestDays => countdown?.RestDays ?? 0f;

    public float RestHours => countdown?.RestHours ?? 0f;

    public float RestMinutes => countdown?.RestMinutes ?? 0f;

    public float RestSeconds => countdown?.RestSeconds ?? 0f;

    /// <summary>The length of one day as the settings give it.</summary>
    public TimeSpan Period => new(Math.Max(0, hours), Math.Max(0, minutes), 0);

    public override string GetUniqueName() => "daysrow";

    public override void Configure(AchievementSettings settings)
    {
        base.Configure(settings);
        hours = settings.hours;
        minutes = settings.minutes;
        timerName = settings.timerName;
    }

    public override void Load()
    {
        LoadRewardReceived();
        LoadCurrentCount();
        Release();
        if (TargetAchieved)
        {
            return;
        }
        countdown = new Countdown(timerName, () => Period);
        countdown.TimePassedEvent += OnTimePassed;
        countdown.RestChangedEvent += OnRestChanged;
        if (countdown.Exists)
        {
            var gap = GlobalTimer.GetTimeSinceLastTick(timerName) ?? TimeSpan.Zero;
            if (countdown.IsPeriodMissedAfterEnd(Period))
            {
                LogTimer(GetUniqueName() + " interrupted, timespan: " + Duration(gap));
                ResetCurrentCount();
                StartNew();
            }
            else
            {
                LogTimer(GetUniqueName() + " not interrupted, timespan: " + Duration(gap));
                countdown.StartExistingTimer();
            }
        }
        else
        {
            LogTimer(GetUniqueName() + "timer not exist: " + timerName);
            StartNew();
        }
    }

    protected override void Update() => countdown?.Update();

    protected override void OnDestroy() => Release();

    private void StartNew()
    {
        LogTimer(GetUniqueName() + " start new");
        countdown?.StartNewTimer();
    }

    private void OnTimePassed(double initTime, double realyTime)
    {
        LogTimer(GetUniqueName() + " time passed");
        IncCurrentCount();
        TimePassEvent?.Invoke();
        if (!TargetAchieved)
        {
            StartNew();
        }
    }

    private void OnRestChanged()
    {
        if (countdown is { } c)
        {
            TickRestDaysHourMinSecEvent?.Invoke((int)c.RestDays, (int)c.RestHours, (int)c.RestMinutes, c.RestSeconds);
        }
    }

    private void Release()
    {
        if (countdown is { } c)
        {
            c.TimePassedEvent -= OnTimePassed;
            c.RestChangedEvent -= OnRestChanged;
            c.Detach();
        }
        countdown = null;
    }

    private void LogTimer(string line)
    {
        if (dLogTimer)
        {
            Debug.Log(line);
        }
    }

    private static string Duration(TimeSpan span) => span.ToString("c", CultureInfo.InvariantCulture);
}
