/*
 * Pins down how GetLines splits text at CR, LF and CRLF, with one theory for the overload that
 * takes a removeEmpty flag and one for the overload without it.
 */
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Util;

public sealed class StringExtensionTests
{
    [Theory]
    [InlineData("a\r\nb\rc\nd", false, new[] { "a", "b", "c", "d" })]
    [InlineData("a\r\r\nb", false, new[] { "a", "", "b" })]
    [InlineData("a\n\r\nb", false, new[] { "a", "", "b" })]
    [InlineData("a\n\nb\n", false, new[] { "a", "", "b", "" })]
    [InlineData("a\n\nb\n", true, new[] { "a", "b" })]
    [InlineData("\r\n", false, new[] { "", "" })]
    [InlineData("\r\n", true, new string[0])]
    [InlineData("", false, new[] { "" })]
    [InlineData("single", true, new[] { "single" })]
    public void GetLines_splits_at_every_line_end_with_crlf_as_one(string text, bool removeEmpty, string[] expected)
    {
        Assert.Equal(expected, text.GetLines(removeEmpty));
    }

    [Theory]
    [InlineData("a\nb\n", new[] { "a", "b" })]
    [InlineData("a\r\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("a\rb\r\n", new[] { "a", "b" })]
    [InlineData("a\n\n", new[] { "a", "" })]
    [InlineData("", new string[0])]
    [InlineData("\n", new[] { "" })]
    public void GetLines_reads_like_a_text_reader_without_an_empty_last_line(string text, string[] expected)
    {
        Assert.Equal(expected, text.GetLines());
    }
}
