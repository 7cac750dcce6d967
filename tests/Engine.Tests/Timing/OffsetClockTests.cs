/*
 * Checks OffsetClock in two parts: reading an offset from text, with the refusals, and shifting
 * the time of the clock it wraps.
 */
using RealmReels.Engine.Timing;

namespace RealmReels.Engine.Tests.Timing;

public sealed class OffsetClockTests
{
    /// <summary>
    /// A bare number counts seconds and two fields are hours and minutes, so "+1:30" is 5400. Hours
    /// may pass 24: "26:00:00" equals "1.02:00:00", one day and two hours.
    /// </summary>
    public static TheoryData<string, double> Offsets => new()
    {
        { "26:00:00", 26 * 3600 },
        { "-26:00:00", -26 * 3600 },
        { "+1:30", 5400 },
        { "1.02:00:00", 26 * 3600 },
        { "93600", 93600 },
        { " -3600.5 ", -3600.5 },
        { "0", 0 },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Offsets_read_as_hours_the_general_form_or_seconds(string text, double seconds)
    {
        Assert.True(OffsetClock.TryParseOffset(text, out var offset));
        Assert.Equal(TimeSpan.FromSeconds(seconds), offset);
    }

    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("1:75")]
    [InlineData("--5")]
    [InlineData("1e400")]
    public void Text_that_is_no_span_is_refused(string text)
    {
        // A refusal returns false without throwing, even for "1e400", which is beyond a double's
        // range, and sets the offset to zero.
        Assert.False(OffsetClock.TryParseOffset(text, out var offset));
        Assert.Equal(TimeSpan.Zero, offset);
    }

    [Fact]
    public void The_clock_follows_the_one_it_wraps_at_the_offset()
    {
        var inner = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0));
        var clock = new OffsetClock(inner, TimeSpan.FromHours(-26));
        // 10:00 on 1 March less 26 hours is 08:00 on 28 February, as 2026 is no leap year.
        Assert.Equal(new DateTime(2026, 2, 28, 8, 0, 0), clock.Now);
        inner.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(new DateTime(2026, 2, 28, 8, 5, 0), clock.Now);
        Assert.Equal(inner.UtcNow - TimeSpan.FromHours(26), clock.UtcNow);
    }
}
