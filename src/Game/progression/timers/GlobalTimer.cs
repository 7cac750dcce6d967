using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Session;

namespace RealmReels.Game.Progression;

/// <summary>
/// A countdown on the wall clock that survives the application being closed: its start, end and
/// last-observed moments live in the key-value store under keys made from its name, and a later run
/// resumes it by name. It does nothing until its owner calls <see cref="Update"/>, once per frame.
/// </summary>
/// <remarks>
/// "Now" is the running world's wall clock (<see cref="World.Clock"/>), so tests and the window's
/// testing offset can move it. The end is an absolute moment: time that passes while the game is closed
/// counts fully, and a clock set forward brings the end nearer.
/// <para>
/// A clock set back neither ticks nor passes the timer: the end stays where it was, so moving the clock
/// back can only put a reward further away, and a timer that has passed has no keys and never runs
/// again. Two things are kept sound when the clock goes back. The countdown goes on ticking one second
/// after the jump (showing the longer wait honestly) instead of freezing until the clock has caught up
/// with the moment last seen. And the stored last tick only ever moves forward: it is the latest moment
/// the game was seen running, so a session on a clock that is behind (a clock reset, a time zone change)
/// cannot leave an earlier mark that a later start would read as a long absence.
/// </para>
/// <para>
/// The last tick is not written at every tick: a countdown ticks every second and the store writes its
/// file on every change. It is written when it is <see cref="LastTickInterval"/> or more newer than the
/// stored one, and the latest moment seen is written by <see cref="FlushLastTick"/> when the owner lets
/// go of the timer (a scene closing, the game ending). A crash loses at most that interval of the mark,
/// which only makes an absence look that much longer; the start and the end, which decide rewards, are
/// written at once as before.
/// </para>
/// <para>
/// A write the store cannot keep (a full disk) does not stop the countdown: it is reported to
/// <see cref="SaveProblems"/> with the write kept, so that TRY AGAIN stores the keys this timer holds.
/// </para>
/// </remarks>
public sealed class GlobalTimer
{
    /// <summary>Appended to the name to form the key of the start moment.</summary>
    public const string startTickSavePrefix = "_startTick";

    /// <summary>Appended to the name to form the key of the end moment.</summary>
    public const string endTickSavePrefix = "_endTick";

    /// <summary>Appended to the name to form the key of the last tick.</summary>
    public const string lastTickSavePrefix = "_lastTick";

    /// <summary>Longest time the stored last tick lags behind a running countdown.</summary>
    public static readonly TimeSpan LastTickInterval = TimeSpan.FromSeconds(10);

    /// <summary>How moments are written in the store: culture-neutral, whole seconds.</summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    public string name = "timer_default";
    public DateTime startDT;
    public DateTime lastDT;
    public DateTime endDT;
    public DateTime currentDT;
    public string startTickSaveKey = string.Empty;
    public string endTickSaveKey = string.Empty;
    public string lastTickSaveKey = string.Empty;
    public int days;
    public int hours;
    public int minutes;
    public float seconds;
    public int rest_days;
    public int rest_hours;
    public int rest_minutes;
    public float rest_seconds;
    public double dTimeSec;

    // Latest moment written under the last-tick key (high-water mark; see the remarks).
    private DateTime lastTickMark;
    // Latest tick seen and not yet written (no later than LastTickInterval after the mark).
    private DateTime? unwrittenLastTick;
    private bool lastTickWriteFailed;
    private DateTime unsavedLastTick;

    /// <summary>Starts a new countdown under the name, discarding any stored one.</summary>
    /// <remarks>
    /// Hours are capped at 24, minutes and seconds at 60, negative spans count as 0; days have no cap, so
    /// a longer wait is passed as days (<see cref="TimeSpanHolder"/> carries 30 hours over to 1 day 6 hours).
    /// The three keys are written in a transaction of their own; when the store cannot keep them the
    /// countdown runs all the same and the failure is reported with the keys kept to be written again.
    /// </remarks>
    public GlobalTimer(string timerName, float daySpan, float hoursSpan, float minutesSpan, float secondsSpan)
        : this(timerName, daySpan, hoursSpan, minutesSpan, secondsSpan, null)
    {
    }

    /// <summary>
    /// Starts a new countdown under the name inside a transaction (a reward claim): the three keys go
    /// through <paramref name="tx"/>, so the claim and the next countdown are kept together or not at
    /// all, and a failure reaches the claim (it throws <see cref="StoreWriteException"/>).
    /// </summary>
    public GlobalTimer(IKeyValueWriter tx, string timerName, float daySpan, float hoursSpan, float minutesSpan, float secondsSpan)
        : this(timerName, daySpan, hoursSpan, minutesSpan, secondsSpan, tx ?? throw new ArgumentNullException(nameof(tx)))
    {
    }

    private GlobalTimer(string timerName, float daySpan, float hoursSpan, float minutesSpan, float secondsSpan, IKeyValueWriter? tx)
    {
        name = timerName;
        FormKeys();
        var previousLastTick = StoredLastTick(timerName);
        IsTimePassed = false;
        var length = (Math.Max(daySpan, 0f) * 24.0 * 3600.0)
            + (Math.Clamp(hoursSpan, 0f, 24f) * 3600.0)
            + (Math.Clamp(minutesSpan, 0f, 60f) * 60.0)
            + Math.Clamp(secondsSpan, 0f, 60f);
        startDT = Now();
        lastDT = Now();
        endDT = startDT.AddSeconds(length);
        lastTickMark = previousLastTick is { } previous && previous > lastDT ? previous : lastDT;
        var startText = ToText(startDT);
        var endText = ToText(endDT);
        var lastText = ToText(lastTickMark);
        // Whatever was kept to be written again for this name belongs to a countdown this one replaces.
        SaveProblems.Current?.Forget(PendingKey(timerName));
        if (tx is not null)
        {
            WriteKeys(tx);
        }
        else
        {
            try
            {
                PlayerPrefs.Store.Write(WriteKeys);
            }
            catch (StoreWriteException e)
            {
                SaveProblems.Current?.Add("the countdown " + name, e, PendingKey(timerName), RetryKeys);
            }
        }
        Debug.Log("-------------------- new timer: " + name + " ; initTime: " + length.ToString(CultureInfo.InvariantCulture)
            + " ;startTD: " + startText + " ;endTD: " + endText + " -----------------------");
    }

    /// <summary>
    /// Resumes the countdown stored under the name. Callers check <see cref="Exist"/> first: without the
    /// keys the object stays unusable (<see cref="IsUsable"/> is false and <see cref="Update"/> does nothing).
    /// </summary>
    public GlobalTimer(string timerName)
    {
        name = timerName;
        if (!Exist(timerName))
        {
            IsUsable = false;
            return;
        }
        FormKeys();
        lastDT = Now();
        startDT = DTFromSring(PlayerPrefs.GetString(startTickSaveKey));
        endDT = DTFromSring(PlayerPrefs.GetString(endTickSaveKey));
        var stored = DTFromSring(PlayerPrefs.GetString(lastTickSaveKey));
        lastTickMark = stored > lastDT ? stored : lastDT;
        Debug.Log("-------------------- continue timer: " + name + " ; end time: " + ToText(endDT) + " ------------------------");
    }

    /// <summary>Per tick: seconds elapsed since the start.</summary>
    public event Action<double>? TickPassedSecondsEvent;

    /// <summary>Per tick: seconds left until the end (0 once passed).</summary>
    public event Action<double>? TickRestSecondsEvent;

    /// <summary>Per tick: elapsed days, hours, minutes, seconds.</summary>
    public event Action<int, int, int, float>? TickPassedDaysHourMinSecEvent;

    /// <summary>Per tick: remaining days, hours, minutes, seconds (never below 0).</summary>
    public event Action<int, int, int, float>? TickRestDaysHourMinSecEvent;

    /// <summary>Once, at the end: the planned length in seconds and the seconds really elapsed since the start.</summary>
    public event Action<double, double>? TimePassedEvent;

    /// <summary>True once the end has been reached.</summary>
    public bool IsTimePassed { get; set; }

    /// <summary>False for a timer resumed under a name that had no stored countdown.</summary>
    public bool IsUsable { get; private set; } = true;

    /// <summary>One step: ticks when a second or more has passed since the last tick, and passes at the end.</summary>
    public void Update()
    {
        if (IsTimePassed || !IsUsable)
        {
            return;
        }
        currentDT = Now();
        dTimeSec = (currentDT - lastDT).TotalSeconds;
        if (dTimeSec >= 1.0)
        {
            lastDT = currentDT;
            if (currentDT - lastTickMark >= LastTickInterval)
            {
                StoreLastTick(currentDT);
            }
            else if (currentDT > lastTickMark)
            {
                unwrittenLastTick = currentDT;
            }
            CalcTime();
            TickPassedSecondsEvent?.Invoke((currentDT - startDT).TotalSeconds);
            // Never negative: the tick that crosses the end reports 0 left, as the components do.
            TickRestSecondsEvent?.Invoke(IsTimePassed ? 0.0 : Math.Max((endDT - currentDT).TotalSeconds, 0.0));
            TickPassedDaysHourMinSecEvent?.Invoke(days, hours, minutes, seconds);
            TickRestDaysHourMinSecEvent?.Invoke(rest_days, rest_hours, rest_minutes, rest_seconds);
        }
        else if (dTimeSec < 0.0)
        {
            // The clock was set back: no tick now, but count the next one from here rather than from a
            // moment that may be hours ahead, so the countdown does not freeze until the clock catches up.
            lastDT = currentDT;
        }
        if (currentDT >= endDT)
        {
            try
            {
                RemoveTimerPrefs();
            }
            catch (StoreWriteException e)
            {
                // The wait is over all the same. Until TRY AGAIN deletes them the keys stay, so a later run
                // resumes this timer and it passes again at once: that repeats the owner's reaction (a
                // reward becoming available), never a payment, which the owner makes with its own claim mark.
                SaveProblems.Current?.Add("Timer " + name + " passed but its keys could not be deleted", e, PendingKey(name), RetryRemoval);
            }
            IsTimePassed = true;
            TimePassedEvent?.Invoke((endDT - startDT).TotalSeconds, (currentDT - startDT).TotalSeconds);
        }
    }

    /// <summary>
    /// Writes the latest tick seen when the store's mark is older (see the remarks); nothing once the
    /// countdown has passed (its keys are gone).
    /// </summary>
    public void FlushLastTick()
    {
        if (unwrittenLastTick is { } moment && moment > lastTickMark && !IsTimePassed && IsUsable && Exist(name))
        {
            StoreLastTick(moment);
        }
        unwrittenLastTick = null;
    }

    /// <summary>The elapsed components computed at the last tick.</summary>
    public void PassedTime(out int days, out int hours, out int minutes, out float seconds)
    {
        days = this.days;
        hours = this.hours;
        minutes = this.minutes;
        seconds = this.seconds;
    }

    /// <summary>The remaining components computed at the last tick.</summary>
    public void RestTime(out int rest_days, out int rest_hours, out int rest_minutes, out float rest_seconds)
    {
        rest_days = this.rest_days;
        rest_hours = this.rest_hours;
        rest_minutes = this.rest_minutes;
        rest_seconds = this.rest_seconds;
    }

    /// <summary>Deletes this timer's three keys.</summary>
    public void RemoveTimerPrefs() => RemoveTimerPrefs(name);

    /// <summary>
    /// The key under which <see cref="SaveProblems"/> keeps a failed write of the named timer's keys (its
    /// start, its removal); the last tick has a key of its own.
    /// </summary>
    public static string PendingKey(string timerName) => "timer:" + timerName;

    /// <summary>True when all three keys of the name are stored.</summary>
    public static bool Exist(string timerName)
    {
        var store = PlayerPrefs.Store;
        return store.HasKey(timerName + startTickSavePrefix)
            && store.HasKey(timerName + endTickSavePrefix)
            && store.HasKey(timerName + lastTickSavePrefix);
    }

    /// <summary>Deletes the three keys of the name (each only when present), in one transaction.</summary>
    public static void RemoveTimerPrefs(string timerName)
    {
        var store = PlayerPrefs.Store;
        if (!store.HasKey(timerName + startTickSavePrefix) && !store.HasKey(timerName + endTickSavePrefix) && !store.HasKey(timerName + lastTickSavePrefix))
        {
            return;
        }
        store.Write(tx => DeleteKeys(tx, timerName));
        SaveProblems.Current?.Forget(PendingKey(timerName));
    }

    /// <summary>The stored start of the named timer; the smallest date-time when it does not exist.</summary>
    public static DateTime GetStartTick(string timerName) => StoredMoment(timerName, startTickSavePrefix);

    /// <summary>The stored end of the named timer; the smallest date-time when it does not exist.</summary>
    public static DateTime GetEndTick(string timerName) => StoredMoment(timerName, endTickSavePrefix);

    /// <summary>
    /// The stored last tick of the named timer (the latest moment it was seen running); the smallest
    /// date-time when it does not exist.
    /// </summary>
    public static DateTime GetLastTick(string timerName) => StoredMoment(timerName, lastTickSavePrefix);

    /// <summary>
    /// Time since the named timer was last seen running, for the test of a missed period; never negative
    /// (a last tick ahead of the clock, left by a clock that was set back, counts as no gap); null when
    /// the timer does not exist.
    /// </summary>
    public static TimeSpan? GetTimeSinceLastTick(string timerName)
    {
        if (!Exist(timerName))
        {
            return null;
        }
        var gap = Now() - GetLastTick(timerName);
        return gap < TimeSpan.Zero ? TimeSpan.Zero : gap;
    }

    /// <summary>
    /// Time since the named timer's stored end; zero while the end is still ahead (or the clock was set
    /// back before it); null when the timer does not exist.
    /// </summary>
    public static TimeSpan? GetTimeSinceEnd(string timerName)
    {
        if (!Exist(timerName))
        {
            return null;
        }
        var gap = Now() - GetEndTick(timerName);
        return gap < TimeSpan.Zero ? TimeSpan.Zero : gap;
    }

    /// <summary>
    /// A moment parsed from its stored text (culture-neutral). Empty text gives now; text that does not
    /// parse is logged and also gives now.
    /// </summary>
    public static DateTime DTFromSring(string? dtString)
    {
        if (string.IsNullOrEmpty(dtString))
        {
            return Now();
        }
        if (DateTime.TryParseExact(dtString, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact))
        {
            return exact;
        }
        try
        {
            return DateTime.Parse(dtString, CultureInfo.InvariantCulture, DateTimeStyles.None);
        }
        catch (FormatException)
        {
            Debug.Log(dtString + "--> Bad Format");
        }
        catch (Exception e) when (e is InvalidCastException or ArgumentOutOfRangeException or OverflowException)
        {
            Debug.Log(dtString + "--> Conversion Not Supported");
        }
        return Now();
    }

    /// <summary>Seconds from the start to the end moment.</summary>
    public static double GetTimeSpanSeconds(DateTime dtStart, DateTime dtEnd) => (dtEnd - dtStart).TotalSeconds;

    /// <summary>Seconds from the start to the end moment, both given as stored text.</summary>
    public static double GetTimeSpanSeconds(string dtStart, string dtEnd) => GetTimeSpanSeconds(DTFromSring(dtStart), DTFromSring(dtEnd));

    /// <summary>A moment as the store keeps it ("03/15/2024 14:05:09").</summary>
    public static string ToText(DateTime moment) => moment.ToString(DateFormat, CultureInfo.InvariantCulture);

    private static DateTime Now() =>
        (World.Current ?? throw new InvalidOperationException("A timer reads the wall clock of the running world; none runs on this thread.")).Clock.Now;

    /// <summary>
    /// Writes the last tick. It only serves the missed-period test, so a store that cannot take it (a
    /// full disk) is logged once and the countdown goes on: keeping the older mark only makes a gap look
    /// shorter, never longer.
    /// </summary>
    private void StoreLastTick(DateTime moment)
    {
        try
        {
            PlayerPrefs.SetString(lastTickSaveKey, ToText(moment));
            lastTickMark = moment;
            unwrittenLastTick = null;
            lastTickWriteFailed = false;
        }
        catch (StoreWriteException e)
        {
            // Reported once while the failures last; TRY AGAIN writes the latest moment seen.
            unsavedLastTick = moment;
            if (!lastTickWriteFailed)
            {
                SaveProblems.Current?.Add("Timer " + name + ": the last tick could not be stored", e, PendingKey(name) + lastTickSavePrefix, RetryLastTick);
            }
            lastTickWriteFailed = true;
        }
    }

    private void WriteKeys(IKeyValueWriter tx)
    {
        DeleteKeys(tx, name);
        tx.SetString(startTickSaveKey, ToText(startDT));
        tx.SetString(endTickSaveKey, ToText(endDT));
        tx.SetString(lastTickSaveKey, ToText(lastTickMark));
    }

    // TRY AGAIN of a start the store did not keep: this countdown's keys, unless it has passed meanwhile
    // (then it has nothing left to store).
    private bool RetryKeys()
    {
        if (!IsTimePassed)
        {
            PlayerPrefs.Store.Write(WriteKeys);
        }
        return true;
    }

    // TRY AGAIN of a removal the store did not keep: only while the keys stored are still this timer's.
    private bool RetryRemoval()
    {
        if (Exist(name) && GetEndTick(name) == DTFromSring(ToText(endDT)))
        {
            PlayerPrefs.Store.Write(tx => DeleteKeys(tx, name));
        }
        return true;
    }

    // TRY AGAIN of a last tick the store did not keep: the latest moment seen, when it still moves the stored mark forward.
    private bool RetryLastTick()
    {
        if (!lastTickWriteFailed || IsTimePassed || !Exist(name) || GetLastTick(name) >= DTFromSring(ToText(unsavedLastTick)))
        {
            lastTickWriteFailed = false;
            return true;
        }
        PlayerPrefs.SetString(lastTickSaveKey, ToText(unsavedLastTick));
        lastTickMark = unsavedLastTick;
        lastTickWriteFailed = false;
        return true;
    }

    private void FormKeys()
    {
        startTickSaveKey = name + startTickSavePrefix;
        endTickSaveKey = name + endTickSavePrefix;
        lastTickSaveKey = name + lastTickSavePrefix;
    }

    private void CalcTime()
    {
        var reference = IsTimePassed ? endDT : lastDT;
        Split(reference - startDT, out days, out hours, out minutes, out seconds);
        Split(endDT - reference, out rest_days, out rest_hours, out rest_minutes, out rest_seconds);
        rest_days = Math.Max(rest_days, 0);
        rest_hours = Math.Max(rest_hours, 0);
        rest_minutes = Math.Max(rest_minutes, 0);
        rest_seconds = Math.Max(rest_seconds, 0f);
    }

    private static void Split(TimeSpan span, out int d, out int h, out int m, out float s)
    {
        d = span.Days;
        h = span.Hours;
        m = span.Minutes;
        s = (float)(span.Seconds + Math.Round(span.Milliseconds / 1000.0, MidpointRounding.ToEven));
    }

    private static DateTime? StoredLastTick(string timerName) =>
        Exist(timerName) ? DTFromSring(PlayerPrefs.GetString(timerName + lastTickSavePrefix)) : null;

    private static DateTime StoredMoment(string timerName, string suffix) =>
        Exist(timerName) ? DTFromSring(PlayerPrefs.GetString(timerName + suffix)) : DateTime.MinValue;

    private static void DeleteKeys(IKeyValueWriter tx, string timerName)
    {
        tx.DeleteKey(timerName + startTickSavePrefix);
        tx.DeleteKey(timerName + endTickSavePrefix);
        tx.DeleteKey(timerName + lastTickSavePrefix);
    }
}
