/*
 * Runs a named countdown towards an absolute clock time, so time spent with the game closed counts
 * too. The constructor with spans discards the stored countdown of that name and starts another;
 * the one with only a name resumes what PlayerPrefs holds. The owner must then call Update
 * repeatedly, which raises ticks and finally the passed event.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Progression;

// Interim countdown with the persisted-countdown interface the daily reward uses; it is replaced by
// the shared timer when that lands. Keys: name + "_startTick", "_endTick", "_lastTick".
public sealed class GlobalTimer
{
    /// <summary>
    /// Whole seconds only: an end at 10:00:05.7 resumes as 10:00:05.
    /// </summary>
    private const string Format = "MM/dd/yyyy HH:mm:ss";
    private readonly string name;
    private readonly DateTime startDT;
    private readonly DateTime endDT;
    private DateTime lastDT;

    public GlobalTimer(string timerName, float daySpan, float hoursSpan, float minutesSpan, float secondsSpan)
    {
        name = timerName;
        RemoveTimerPrefs(name);
        // Only days are unbounded; excess in the other spans is cut, not carried, so 90 minutes
        // counts as 60 (3600 s).
        var length = (Math.Max(daySpan, 0) * 86400.0) + (Math.Clamp(hoursSpan, 0, 24) * 3600.0) + (Math.Clamp(minutesSpan, 0, 60) * 60.0) + Math.Clamp(secondsSpan, 0, 60);
        startDT = Now;
        lastDT = startDT;
        endDT = startDT.AddSeconds(length);
        PlayerPrefs.SetString(name + "_startTick", startDT.ToString(Format, CultureInfo.InvariantCulture));
        PlayerPrefs.SetString(name + "_endTick", endDT.ToString(Format, CultureInfo.InvariantCulture));
        PlayerPrefs.SetString(name + "_lastTick", lastDT.ToString(Format, CultureInfo.InvariantCulture));
    }

    public GlobalTimer(string timerName)
    {
        name = timerName;
        lastDT = Now;
        // Unless all three keys exist, start and end are both DateTime.MinValue and the next
        // Update ends the countdown, so check Exist first.
        startDT = GetStartTick(name);
        endDT = GetEndTick(name);
    }

    public event Action<int, int, int, float>? TickRestDaysHourMinSecEvent;

    public event Action<double, double>? TimePassedEvent;

    public bool IsTimePassed { get; set; }

    private static DateTime Now => World.Current?.Clock.Now ?? DateTime.MinValue;

    public static bool Exist(string timerName) =>
        PlayerPrefs.HasKey(timerName + "_startTick") && PlayerPrefs.HasKey(timerName + "_endTick") && PlayerPrefs.HasKey(timerName + "_lastTick");

    public static DateTime GetStartTick(string timerName) => Exist(timerName) ? Parse(PlayerPrefs.GetString(timerName + "_startTick")) : DateTime.MinValue;

    public static DateTime GetEndTick(string timerName) => Exist(timerName) ? Parse(PlayerPrefs.GetString(timerName + "_endTick")) : DateTime.MinValue;

    public static DateTime GetLastTick(string timerName) => Exist(timerName) ? Parse(PlayerPrefs.GetString(timerName + "_lastTick")) : DateTime.MinValue;

    public static void RemoveTimerPrefs(string timerName)
    {
        foreach (var suffix in new[] { "_startTick", "_endTick", "_lastTick" })
        {
            if (PlayerPrefs.HasKey(timerName + suffix))
            {
                PlayerPrefs.DeleteKey(timerName + suffix);
            }
        }
    }

    public void Update()
    {
        if (IsTimePassed)
        {
            return;
        }
        var now = Now;
        // Ticks come at least a second apart, so the countdown can pass without a final zero tick.
        if ((now - lastDT).TotalSeconds >= 1)
        {
            lastDT = now;
            PlayerPrefs.SetString(name + "_lastTick", lastDT.ToString(Format, CultureInfo.InvariantCulture));
            var rest = endDT - (now >= endDT ? endDT : lastDT);
            if (rest < TimeSpan.Zero)
            {
                rest = TimeSpan.Zero;
            }
            TickRestDaysHourMinSecEvent?.Invoke(rest.Days, rest.Hours, rest.Minutes, rest.Seconds);
        }
        if (now >= endDT)
        {
            // Keys go before the event is raised, so a handler can start a countdown of the same
            // name without losing its new keys.
            RemoveTimerPrefs(name);
            IsTimePassed = true;
            // Planned length, then real elapsed time: a 60 s countdown resumed 300 s after its
            // start reports 60 and 300.
            TimePassedEvent?.Invoke((endDT - startDT).TotalSeconds, (now - startDT).TotalSeconds);
        }
    }

    /// <summary>
    /// Unreadable text becomes the current time, so a damaged end is due at once.
    /// </summary>
    private static DateTime Parse(string text) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var dt) ? dt : Now;
}
