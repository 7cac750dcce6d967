/*
 * Drives a countdown from the world's game clock and passes its ticks on to subscribers. Awake
 * builds the inner timer from the settings and hooks private handlers to it, Start may set it
 * running, and Update feeds it the clock each frame. The handlers optionally log, then raise this
 * component's own events, so listeners need not touch the inner timer. That timer stays null until
 * Awake, and for a rejected duplicate, so the code checks for null before using it.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Progression;

/// <summary>
/// A scene component that runs a <see cref="SessionTimer"/> on the world's game time and re-raises its
/// events. Settings are set when placed (<c>AddComponent(new SessionLocalTimer { seconds = 30 })</c>).
/// The last one created is <see cref="Instance"/>; with <see cref="singleTon"/> a later one destroys
/// its own object while another lives.
/// </summary>
public sealed class SessionLocalTimer : Component
{
    private float secondsValue;

    public bool autoRestart;
    public bool autoStart;
    public bool dontDestroy;
    public bool singleTon;
    public bool debugTime;
    public SessionTimer? sT;

    /// <summary>The live instance in the running world; null when none.</summary>
    public static SessionLocalTimer? Instance => Singleton<SessionLocalTimer>.Instance;

    /// <summary>Length of the countdown in seconds; never below 0.</summary>
    public float seconds
    {
        // Awake copies this length into the timer, so a later change does not alter a countdown
        // already built, even on restart.
        get => secondsValue;
        set => secondsValue = Math.Max(value, 0f);
    }

    /// <summary>
    /// Carries the passed time rounded down; a long frame can skip values, such as from 2 to 4.
    /// </summary>
    public event Action<float>? TickPassedFullSecondsEvent;

    public event Action<float>? TickRestFullSecondsEvent;

    public event Action<int, int, int, float>? TickPassedDaysHourMinSecEvent;

    /// <summary>
    /// Parts of the remaining time: 108000 seconds left gives 1, 6, 0, 0.
    /// </summary>
    public event Action<int, int, int, float>? TickRestDaysHourMinSecEvent;

    public event Action? TimePassedEvent;

    public void StartTimer()
    {
        // A zero length counts as passed from the outset, so starting it does nothing.
        if (sT is { IsTimePassed: false })
        {
            sT.Start();
        }
    }

    public void PauseTimer() => sT?.Pause();

    public void RestartTimer() => sT?.Restart();

    protected override void Awake()
    {
        // Must precede registration, or this component would replace the living instance before
        // finding it.
        if (singleTon && Instance is { } other && other != this)
        {
            World.Destroy(gameObject);
            return;
        }
        World.Services.Set(this);
        if (dontDestroy)
        {
            World.DontDestroyOnLoad(gameObject);
        }
        sT = new SessionTimer(seconds);
        sT.TickPassedFullSecondsEvent += PassedFullSecondsHandler;
        sT.TickRestFullSecondsEvent += RestFullSecondsHandler;
        sT.TickPassedDaysHourMinSecEvent += PassedDaysHandler;
        sT.TickRestDaysHourMinSecEvent += RestDaysHandler;
        sT.TimePassedEvent += TimePassedHandler;
    }

    protected override void Start()
    {
        if (autoStart)
        {
            StartTimer();
        }
    }

    /// <summary>
    /// Runs while paused too, which keeps the timer's last clock reading current, so paused time is
    /// not counted on resuming.
    /// </summary>
    protected override void Update() => sT?.Update((float)World.Time.time);

    protected override void OnDestroy()
    {
        Singleton<SessionLocalTimer>.Unregister(this);
        if (sT is null)
        {
            return;
        }
        sT.TickPassedFullSecondsEvent -= PassedFullSecondsHandler;
        sT.TickRestFullSecondsEvent -= RestFullSecondsHandler;
        sT.TickPassedDaysHourMinSecEvent -= PassedDaysHandler;
        sT.TickRestDaysHourMinSecEvent -= RestDaysHandler;
        sT.TimePassedEvent -= TimePassedHandler;
    }

    private void PassedFullSecondsHandler(float value)
    {
        if (debugTime)
        {
            Debug.Log("Passed full seconds: " + value.ToString(CultureInfo.InvariantCulture));
        }
        TickPassedFullSecondsEvent?.Invoke(value);
    }

    private void RestFullSecondsHandler(float value)
    {
        if (debugTime)
        {
            Debug.Log("Rest seconds: " + value.ToString(CultureInfo.InvariantCulture));
        }
        TickRestFullSecondsEvent?.Invoke(value);
    }

    private void PassedDaysHandler(int d, int h, int m, float s)
    {
        if (debugTime)
        {
            Debug.Log("Passed days: " + Pieces(d, h, m, s));
        }
        TickPassedDaysHourMinSecEvent?.Invoke(d, h, m, s);
    }

    private void RestDaysHandler(int d, int h, int m, float s)
    {
        if (debugTime)
        {
            Debug.Log("Rest days: " + Pieces(d, h, m, s));
        }
        TickRestDaysHourMinSecEvent?.Invoke(d, h, m, s);
    }

    private void TimePassedHandler()
    {
        if (debugTime)
        {
            Debug.Log("Time full passed");
        }
        // Restarts before subscribers hear of the end: they see a timer already running from zero,
        // and a PauseTimer call from them holds it there.
        if (autoRestart)
        {
            RestartTimer();
        }
        TimePassedEvent?.Invoke();
    }

    /// <summary>
    /// Begins with the bare day count because the callers' prefixes already end in "days: ".
    /// </summary>
    private static string Pieces(int d, int h, int m, float s) =>
        string.Create(CultureInfo.InvariantCulture, $"{d} ;hours: {h} ;minutes: {m} ;seconds: {s}");
}
