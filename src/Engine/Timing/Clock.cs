namespace RealmReels.Engine.Timing;

/// <summary>The device's wall clock, as the game's countdowns and daily features read it.</summary>
public interface IClock
{
    /// <summary>Local date and time of the device.</summary>
    DateTime Now { get; }

    /// <summary>Universal time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The real wall clock of the machine.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

#pragma warning disable RS0030 // the one place that reads the machine's real clock
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

/// <summary>A wall clock that tests set and move, forward and back.</summary>
public sealed class ManualClock : IClock
{
    private DateTime now;

    public ManualClock(DateTime start)
    {
        now = DateTime.SpecifyKind(start, DateTimeKind.Local);
    }

    public DateTime Now => now;

    public DateTime UtcNow => now.ToUniversalTime();

    public void Set(DateTime value) => now = DateTime.SpecifyKind(value, DateTimeKind.Local);

    public void Advance(TimeSpan span) => now = now.Add(span);
}
