using System.Buffers;
using System.Text;
using System.Text.Json;

namespace RealmReels.Game.Slot;

/// <summary>
/// Text written with a <see cref="Utf8JsonWriter"/>: the machine-file forms (compact) and the JSON the
/// commands print (indented, ending with a line feed).
/// </summary>
public static class JsonText
{
    /// <summary>One line, no spaces.</summary>
    public static readonly JsonWriterOptions Compact = new() { Indented = false };

    /// <summary>Two spaces a level, a member a line.</summary>
    public static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>What <paramref name="write"/> writes, as text.</summary>
    public static string Write(Action<Utf8JsonWriter> write, JsonWriterOptions options) => Write(write, options, lineFeed: false);

    /// <summary>What <paramref name="write"/> writes followed by a line feed: a command's output.</summary>
    public static string WriteLine(Action<Utf8JsonWriter> write) => Write(write, Indented, lineFeed: true);

    private static string Write(Action<Utf8JsonWriter> write, JsonWriterOptions options, bool lineFeed)
    {
        ArgumentNullException.ThrowIfNull(write);
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            write(writer);
        }
        if (lineFeed)
        {
            buffer.Write("\n"u8);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
