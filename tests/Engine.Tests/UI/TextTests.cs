/*
 * Checks the two ways to fill a Text, SetAmount with a number and the text property with words,
 * and that Content and text agree whichever was used last.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Engine.Tests.UI;

public sealed class TextTests
{
    [Theory]
    [InlineData(0L, "0", "0")]
    [InlineData(5L, "#,0", "5")]
    [InlineData(1234567L, "#,0", "1,234,567")]
    [InlineData(long.MaxValue, "#,0", "9,223,372,036,854,775,807")]
    public void An_amount_shows_its_formatted_characters_and_reads_back_as_a_string(long amount, string format, string expected)
    {
        using var world = new World(new WorldOptions());
        var text = new GameObject("Amount").AddComponent<Text>();
        text.SetAmount(amount, format, CultureInfo.InvariantCulture);
        Assert.Equal(expected, text.Content.ToString());
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void Counting_amounts_allocate_nothing_and_words_set_afterwards_replace_them()
    {
        using var world = new World(new WorldOptions());
        var text = new GameObject("Amount").AddComponent<Text>();
        // One call is made before measuring, so that what the first use allocates is not counted
        // against the loop.
        text.SetAmount(1, "#,0", CultureInfo.InvariantCulture);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The loop ends at 1099, hence "1,099" below. Nothing between the two readings may
        // allocate on this thread, so keep string checks outside.
        for (long v = 1000; v < 1100; v++)
        {
            text.SetAmount(v, "#,0", CultureInfo.InvariantCulture);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1,099", text.Content.ToString());

        text.text = "WIN";
        Assert.Equal("WIN", text.Content.ToString());
        text.SetAmount(7, "#,0", CultureInfo.InvariantCulture);
        Assert.Equal("7", text.text);
        // "Z" is no numeric format, and SetAmount lets the FormatException through.
        Assert.Throws<FormatException>(() => text.SetAmount(7, "Z", CultureInfo.InvariantCulture));
    }
}
