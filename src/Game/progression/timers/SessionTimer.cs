namespace RealmReels.Game.Progression;

/// <summary>
/// A pausable countdown in game time that lives only for the session (not stored). It starts paused;
/// the owner calls <see cref="Update"/> once per frame with the game clock in seconds.
/// </summary>
public sealed class SessionTimer
{
    public float InitTime;
    public float lastTime;
    public float passedTime;
    public float passedTimeOld;
    public bool pause;
    public bool firstUpdate;
    public int days;
    public int hours;
    public int minutes;
    public float seconds;
    public int rest_days;
    public int rest_hours;
    public int rest_minutes;
    public float rest_seconds;

    public SessionTimer(float secondsSpan)
    {
        InitTime = secondsSpan;
        pause = true;
        firstUpdate = true;
    }

    /// <summary>Per tick: whole seconds passed.</summary>
    public event Action<float>? TickPassedFullSecondsEvent;

    /// <summary>Per tick: seconds left, counted from the whole seconds passed.</summary>
    public event Action<float>? TickRestFullSecondsEvent;

    public event Action<int, int, int, float>? TickPassedDaysHourMinSecEvent;

    public event Action<int, int, int, float>? TickRestDaysHourMinSecEvent;

    /// <summary>Once the countdown has run out (it pauses itself then).</summary>
    public event Action? TimePassedEvent;

    /// <summary>True once the whole length has passed.</summary>
    public bool IsTimePassed => InitTime <= passedTime;

    /// <summary>Seconds left, never below 0.</summary>
    public float restTime => Math.Max(InitTime - passedTime, 0f);

    /// <summary>The seconds component of the remaining time.</summary>
    public float rest => rest_seconds;

    /// <summary>Runs the countdown, unless it has already run out.</summary>
    public void Start()
    {
        if (passedTime < InitTime)
        {
            pause = false;
        }
    }

    public void Pause() => pause = true;

    /// <summary>Back to zero and running.</summary>
    public void Restart()
    {
        passedTime = 0f;
        passedTimeOld = 0f;
        pause = false;
        firstUpdate = true;
    }

    /// <summary>Lengthens the countdown by a non-negative span, only while it has not run out.</summary>
    public void AddTimeSpan(float secondsSpan)
    {
        if (!IsTimePassed)
        {
            InitTime += Math.Max(secondsSpan, 0f);
        }
    }

    /// <summary>One frame: <paramref name="gameTime"/> is the game clock in seconds.</summary>
    public void Update(float gameTime)
    {
        if (firstUpdate)
        {
            firstUpdate = false;
            lastTime = gameTime;
            CalcTime();
            RaiseTicks();
        }
        var delta = gameTime - lastTime;
        lastTime = gameTime;
        if (pause)
        {
            return;
        }
        passedTime += delta;
        if (passedTime - passedTimeOld >= 1f)
        {
            passedTimeOld = MathF.Floor(passedTime);
            CalcTime();
            RaiseTicks();
        }
        if (InitTime <= passedTime && !pause)
        {
            pause = true;
            TimePassedEvent?.Invoke();
        }
    }

    public void GetPassedTime(out int days, out int hours, out int minutes, out float seconds)
    {
        days = this.days;
        hours = this.hours;
        minutes = this.minutes;
        seconds = this.seconds;
    }

    public void GetRestTime(out int rest_days, out int rest_hours, out int rest_minutes, out float rest_seconds)
    {
        rest_days = this.rest_days;
        rest_hours = this.rest_hours;
        rest_minutes = this.rest_minutes;
        rest_seconds = this.rest_seconds;
    }

    private void RaiseTicks()
    {
        TickPassedFullSecondsEvent?.Invoke(passedTimeOld);
        TickRestFullSecondsEvent?.Invoke(InitTime - passedTimeOld);
        TickPassedDaysHourMinSecEvent?.Invoke(days, hours, minutes, seconds);
        TickRestDaysHourMinSecEvent?.Invoke(rest_days, rest_hours, rest_minutes, rest_seconds);
    }

    private void CalcTime()
    {
        Split(passedTime, out days, out hours, out minutes, out seconds);
        Split(restTime, out rest_days, out rest_hours, out rest_minutes, out rest_seconds);
    }

    private static void Split(float total, out int d, out int h, out int m, out float s)
    {
        d = (int)(total / 86400f);
        var left = total - (d * 86400f);
        h = (int)(left / 3600f);
        left -= h * 3600f;
        m = (int)(left / 60f);
        s = left - (m * 60f);
    }
}
