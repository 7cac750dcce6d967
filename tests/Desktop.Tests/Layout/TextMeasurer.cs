using System.Collections.Concurrent;
using RealmReels.Desktop.Rendering;
using RealmReels.Engine.UI;
using SkiaSharp;

namespace RealmReels.Desktop.Tests.Layout;

/// <summary>
/// Measures text as the window's font rasteriser does, from the same font files: a pixel size is the
/// font's full height (ascent to descent), each glyph advances by its width cut to a whole pixel, no
/// kerning. Lines wrap at spaces the way the renderer wraps them.
/// </summary>
internal static class TextMeasurer
{
    private static readonly ConcurrentDictionary<FontFace, (SKTypeface face, float emPerPixel)> Faces = new();

    /// <summary>Width in pixels of one line at <paramref name="pixels"/>.</summary>
    public static float Width(FontFace face, string line, int pixels)
    {
        if (line.Length == 0)
        {
            return 0f;
        }
        var (typeface, emPerPixel) = Faces.GetOrAdd(face, Load);
        using var font = new SKFont(typeface, pixels * emPerPixel) { Subpixel = true, Hinting = SKFontHinting.None };
        var glyphs = font.GetGlyphs(line);
        var widths = font.GetGlyphWidths(glyphs);
        var total = 0f;
        foreach (var w in widths)
        {
            total += MathF.Floor(w);
        }
        return total;
    }

    /// <summary>The lines the renderer draws: paragraphs split at line ends, wrapped at spaces when <paramref name="maxWidth"/> is finite.</summary>
    public static List<string> Lines(FontFace face, string text, int pixels, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (float.IsPositiveInfinity(maxWidth))
            {
                lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = words[0];
            for (var i = 1; i < words.Length; i++)
            {
                var longer = current + " " + words[i];
                if (Width(face, longer, pixels) > maxWidth)
                {
                    lines.Add(current);
                    current = words[i];
                }
                else
                {
                    current = longer;
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>Height in pixels of a block of <paramref name="lines"/> lines: the last line's glyphs, the others' line spacing.</summary>
    public static float BlockHeight(int lines, int pixels) => (Math.Max(0, lines - 1) * pixels * TextSizing.LineHeight) + pixels;

    private static (SKTypeface, float) Load(FontFace face)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontCache.FileOf(face));
        var typeface = SKTypeface.FromFile(path) ?? throw new FileNotFoundException("font missing", path);
        using var probe = new SKFont(typeface, 100f);
        var metrics = probe.Metrics;
        return (typeface, 100f / (metrics.Descent - metrics.Ascent));
    }
}
