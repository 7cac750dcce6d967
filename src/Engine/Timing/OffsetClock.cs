using System.Globalization;

namespace RealmReels.Engine.Timing;

/// <summary>
/// A wall clock a fixed span ahead of (or behind) another one. A testing aid: the window program wraps
/// the system clock in one when asked to, so that a test can start the game with the countdowns of its
/// timed rewards already run out, without waiting for real hours.
/// </summary>
public sealed class OffsetClock : IClock
{
    public OffsetClock(IClock inner, TimeSpan offset)
    {
        Inner = inner ?? throw new ArgumentNullException(nameof(inner));
        Offset = offset;
    }

    public IClock Inner { get; }

    public TimeSpan Offset { get; }

    public DateTime Now => Inner.Now + Offset;

    public DateTime UtcNow => Inner.UtcNow + Offset;

    /// <summary>
    /// Reads a signed span: hours, minutes and optional seconds ("26:00:00", "-1:30"; the hours may exceed
    /// 23), the general form with days ("1.02:00:00"), or a number of seconds ("93600", "-3600.5").
    /// </summary>
    public static bool TryParseOffset(string? text, out TimeSpan offset)
    {
        offset = TimeSpan.Zero;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var s = text.Trim();
        var negative = false;
        if (s[0] is '-' or '+')
        {
            negative = s[0] == '-';
            s = s[1..].Trim();
        }
        TimeSpan magnitude;
        if (double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var secondsValue))
        {
            if (!double.IsFinite(secondsValue) || secondsValue > TimeSpan.MaxValue.TotalSeconds / 2)
            {
                return false;
            }
            magnitude = TimeSpan.FromSeconds(secondsValue);
        }
        else if (!s.Contains('.', StringComparison.Ordinal) && TryParseHours(s, out var hoursForm))
        {
            magnitude = hoursForm;
        }
        else if (!TimeSpan.TryParse(s, CultureInfo.InvariantCulture, out magnitude) || magnitude < TimeSpan.Zero)
        {
            return false;
        }
        offset = negative ? -magnitude : magnitude;
        return true;
    }

    private static bool TryParseHours(string s, out TimeSpan span)
    {
        span = TimeSpan.Zero;
        var parts = s.Split(':');
        if (parts.Length is < 2 or > 3)
        {
            return false;
        }
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var hours) || hours > 1_000_000
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) || minutes > 59)
        {
            return false;
        }
        var seconds = 0;
        if (parts.Length == 3 && (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out seconds) || seconds > 59))
        {
            return false;
        }
        span = new TimeSpan(hours, minutes, seconds);
        return true;
    }
}
