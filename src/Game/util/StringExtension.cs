namespace RealmReels.Game.Util;

/// <summary>Splitting of texts into lines.</summary>
public static class StringExtension
{
    // "\r\n" first, so that at a position where it matches it is one separator, not two.
    private static readonly string[] LineBreaks = ["\r\n", "\r", "\n"];

    /// <summary>
    /// The pieces of <paramref name="str"/> between line ends ("\r\n", "\r" or "\n"); with
    /// <paramref name="removeEmptyLines"/> the empty pieces are dropped.
    /// </summary>
    public static string[] GetLines(this string str, bool removeEmptyLines)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Split(LineBreaks, removeEmptyLines ? StringSplitOptions.RemoveEmptyEntries : StringSplitOptions.None);
    }

    /// <summary>The lines of <paramref name="text"/> as a text reader reads them: a final line end makes no empty last line.</summary>
    public static string[] GetLines(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }
        return lines.ToArray();
    }
}
