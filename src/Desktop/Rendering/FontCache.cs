using Raylib_cs;
using RealmReels.Engine.UI;

namespace RealmReels.Desktop.Rendering;

/// <summary>
/// Fonts of the shipped TTF files, rasterised at the exact pixel size they are drawn at (so text stays
/// sharp at every window size). Sizes are rounded to whole pixels and kept until the window closes.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(FontFace face, int size), Font> fonts = new();
    private readonly string fontFolder;

    public FontCache(string fontFolder)
    {
        this.fontFolder = fontFolder;
    }

    public static string FileOf(FontFace face) => face switch
    {
        FontFace.Sans => "DejaVuSans.ttf",
        FontFace.SerifBold => "DejaVuSerif-Bold.ttf",
        _ => "DejaVuSans-Bold.ttf",
    };

    public Font Get(FontFace face, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        if (fonts.TryGetValue((face, pixelSize), out var font))
        {
            return font;
        }
        var path = Path.Combine(fontFolder, FileOf(face));
        font = File.Exists(path) ? Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
        if (font.Texture.Id != 0)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            DropGlyphImages(font);
        }
        fonts[(face, pixelSize)] = font;
        return font;
    }

    /// <summary>
    /// The loader keeps each glyph's bitmap beside the atlas texture; drawing and measuring only read the
    /// atlas and the glyph metrics, so the bitmaps (megabytes over all sizes) are freed at once.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.Image.Data != null)
            {
                Raylib.UnloadImage(glyph.Image);
                glyph.Image.Data = null;
            }
        }
    }

    public void Dispose()
    {
        // Raylib owns its default font, so entries that fell back to it are recognised by texture
        // id and not unloaded.
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in fonts.Values)
        {
            if (font.Texture.Id != defaultId)
            {
                Raylib.UnloadFont(font);
            }
        }
        fonts.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        // Skips the control characters 127 to 159: 95 + 96 characters plus 15 symbols make 206
        // glyphs; others are not rasterised.
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2022, 0x2013, 0x2014, 0x2026, 0x2605, 0x2606, 0x2190, 0x2192, 0x2191, 0x2193, 0x25B6, 0x25C0, 0x2713, 0x2715, 0x221E });
        return list.ToArray();
    }
}
