using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Progression;

/// <summary>
/// The common way a feature owns a <see cref="GlobalTimer"/> (daily reward, time gift, daily spin,
/// days in a row): the owner gives the name, the length and its reaction to the end; this keeps the
/// timer, the running flag and the remaining time. The owner calls <see cref="Update"/> once per frame
/// (<see cref="CountdownOwner"/> does that for a component).
/// </summary>
public sealed class Countdown
{
    /// <param name="timerName">Name of the stored countdown (the prefix of its three keys).</param>
    /// <param name="length">The countdown's length, read each time a new one starts (a feature's settings may change).</param>
    public Countdown(string timerName, Func<TimeSpan> length)
    {
        this.timerName = timerName;
        this.length = length ?? throw new ArgumentNullException(nameof(length));
    }

    public GlobalTimer? gTimer { get; private set; }

    public string timerName { get; }

    /// <summary>True while the countdown runs.</summary>
    public bool IsWork { get; private set; }

    public float RestDays { get; private set; }

    public float RestHours { get; private set; }

    public float RestMinutes { get; private set; }

    public float RestSeconds { get; private set; }

    /// <summary>Whole seconds left (0 when not running).</summary>
    public long RestTotalSeconds => (((((long)RestDays * 24) + (long)RestHours) * 60) + (long)RestMinutes) * 60 + (long)RestSeconds;

    private readonly Func<TimeSpan> length;

    /// <summary>Raised once when the countdown ends, after <see cref="IsWork"/> was cleared: planned and real seconds.</summary>
    public event Action<double, double>? TimePassedEvent;

    /// <summary>Raised after each rest tick, once the remaining components were copied.</summary>
    public event Action? RestChangedEvent;

    /// <summary>True when a countdown of this name is stored (running, or ended while the game was closed).</summary>
    public bool Exists => GlobalTimer.Exist(timerName);

    /// <summary>
    /// Starts a new countdown of the owner's length, its keys stored in a transaction of their own (a
    /// failure is reported and the countdown runs all the same). The length goes in as days, hours,
    /// minutes and seconds of the duration, so a wait of more than 24 hours escapes the timer's hour cap.
    /// </summary>
    public void StartNewTimer()
    {
        var span = Length();
        Attach(new GlobalTimer(timerName, span.Days, span.Hours, span.Minutes, span.Seconds));
    }

    /// <summary>
    /// As <see cref="StartNewTimer()"/> inside a store transaction (a claim): the countdown's keys go
    /// through <paramref name="tx"/> and are kept with the claim or not at all. When the claim is not
    /// kept, the owner goes back to what the store holds (<see cref="StartExistingTimer"/> or <see cref="Detach"/>).
    /// </summary>
    public void StartNewTimer(IKeyValueWriter tx)
    {
        ArgumentNullException.ThrowIfNull(tx);
        var span = Length();
        Attach(new GlobalTimer(tx, timerName, span.Days, span.Hours, span.Minutes, span.Seconds));
    }

    /// <summary>Resumes the stored countdown; false (and nothing runs) when none is stored.</summary>
    public bool StartExistingTimer()
    {
        if (!GlobalTimer.Exist(timerName))
        {
            return false;
        }
        Attach(new GlobalTimer(timerName));
        return true;
    }

    /// <summary>One frame: steps the timer while the countdown runs.</summary>
    public void Update()
    {
        if (IsWork && gTimer is { } timer)
        {
            timer.Update();
        }
    }

    /// <summary>
    /// Whether the player missed a period: the time since the stored countdown was last seen running is
    /// longer than <paramref name="period"/>. False when no countdown is stored. A last tick ahead of the
    /// clock (the clock was set back) counts as no gap, so it neither breaks a streak nor reads as negative.
    /// </summary>
    public bool IsPeriodMissed(TimeSpan period) => GlobalTimer.GetTimeSinceLastTick(timerName) is { } gap && gap > period;

    /// <summary>
    /// Whether a whole period went by after the stored countdown ended without the game running: the
    /// player came due and then let a full further <paramref name="period"/> pass. A return at any hour
    /// of the day after the countdown came due keeps this false. False when no countdown is stored or
    /// its end is still ahead.
    /// </summary>
    public bool IsPeriodMissedAfterEnd(TimeSpan period) => GlobalTimer.GetTimeSinceEnd(timerName) is { } gap && gap > period;

    /// <summary>
    /// Stops owning the timer (its stored keys stay, with the latest tick seen); call when the owner goes away.
    /// </summary>
    public void Detach()
    {
        gTimer?.FlushLastTick();
        Release();
    }

    // Lets go of the timer without writing: a new countdown under the name has just stored its own keys.
    private void Release()
    {
        if (gTimer is { } timer)
        {
            timer.TickRestDaysHourMinSecEvent -= TickRestDaysHourMinSecHandler;
            timer.TimePassedEvent -= TimePassedHandler;
        }
        gTimer = null;
        IsWork = false;
    }

    private TimeSpan Length()
    {
        var span = length();
        return span < TimeSpan.Zero ? TimeSpan.Zero : span;
    }

    private void Attach(GlobalTimer timer)
    {
        Release();
        gTimer = timer;
        timer.TickRestDaysHourMinSecEvent += TickRestDaysHourMinSecHandler;
        timer.TimePassedEvent += TimePassedHandler;
        IsWork = true;
        // Show the wait at once rather than zeros until the first tick a second later.
        var rest = timer.endDT - (World.Current?.Clock.Now ?? timer.lastDT);
        if (rest < TimeSpan.Zero)
        {
            rest = TimeSpan.Zero;
        }
        CopyRest(rest.Days, rest.Hours, rest.Minutes, rest.Seconds);
    }

    private void TickRestDaysHourMinSecHandler(int days, int hours, int minutes, float seconds)
    {
        CopyRest(days, hours, minutes, seconds);
        RestChangedEvent?.Invoke();
    }

    private void CopyRest(int days, int hours, int minutes, float seconds)
    {
        RestDays = days;
        RestHours = hours;
        RestMinutes = minutes;
        RestSeconds = seconds;
    }

    private void TimePassedHandler(double initTime, double realyTime)
    {
        IsWork = false;
        CopyRest(0, 0, 0, 0f);
        TimePassedEvent?.Invoke(initTime, realyTime);
    }
}

/// <summary>
/// Base of a scene component that owns a countdown: the subclass gives <see cref="TimerName"/>, its
/// <see cref="TimerLength"/> and its reaction in <see cref="OnTimePassed"/>; this steps the timer every
/// frame and lets go of it when destroyed. A subclass that overrides Update or OnDestroy calls the base.
/// </summary>
public abstract class CountdownOwner : Component
{
    private Countdown? countdown;

    /// <summary>The countdown (made on first use with the subclass's name and length).</summary>
    public Countdown Countdown
    {
        get
        {
            if (countdown is null)
            {
                countdown = new Countdown(TimerName, () => TimerLength);
                countdown.TimePassedEvent += OnTimePassed;
            }
            return countdown;
        }
    }

    public GlobalTimer? gTimer => countdown?.gTimer;

    public string timerName => Countdown.timerName;

    public bool IsWork => countdown?.IsWork ?? false;

    public float RestDays => countdown?.RestDays ?? 0f;

    public float RestHours => countdown?.RestHours ?? 0f;

    public float RestMinutes => countdown?.RestMinutes ?? 0f;

    public float RestSeconds => countdown?.RestSeconds ?? 0f;

    /// <summary>Name of the stored countdown.</summary>
    protected abstract string TimerName { get; }

    /// <summary>Length of a new countdown, from the owner's settings.</summary>
    protected abstract TimeSpan TimerLength { get; }

    public void StartNewTimer() => Countdown.StartNewTimer();

    /// <summary>See <see cref="Countdown.StartNewTimer(IKeyValueWriter)"/>.</summary>
    public void StartNewTimer(IKeyValueWriter tx) => Countdown.StartNewTimer(tx);

    public bool StartExistingTimer() => Countdown.StartExistingTimer();

    /// <summary>See <see cref="Countdown.IsPeriodMissed"/>.</summary>
    public bool IsPeriodMissed(TimeSpan period) => Countdown.IsPeriodMissed(period);

    /// <summary>The owner's reaction to the end of the countdown (after <see cref="IsWork"/> was cleared).</summary>
    protected abstract void OnTimePassed(double initTime, double realyTime);

    /// <summary>Steps the countdown; a subclass that adds to Update calls this first.</summary>
    protected override void Update() => countdown?.Update();

    protected override void OnDestroy()
    {
        if (countdown is not null)
        {
            countdown.TimePassedEvent -= OnTimePassed;
            countdown.Detach();
        }
    }
}
