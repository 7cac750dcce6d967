namespace RealmReels.Game.Progression;

/// <summary>
/// A configurable duration (a feature's countdown length). Components beyond their usual range carry
/// over: 30 hours is 1 day 6 hours.
/// </summary>
public sealed class TimeSpanHolder
{
    public int days;
    public int hours = 3;
    public int minutes;
    public int seconds;

    public TimeSpanHolder()
    {
    }

    public TimeSpanHolder(int days, int hours, int minutes, int seconds)
    {
        this.days = days;
        this.hours = hours;
        this.minutes = minutes;
        this.seconds = seconds;
    }

    /// <summary>The duration, with hours, minutes and seconds carried over into the larger units.</summary>
    public TimeSpan GetTimeSpan() => new(days, hours, minutes, seconds);
}
