using RealmReels.Engine.Diagnostics;
using SkiaSharp;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The two typefaces drawn into art, loaded from the font files shipped next to the executable
/// (assets/fonts). A missing file falls back to the system default typeface with one warning.
/// </summary>
internal sealed class ArtFonts : IDisposable
{
    public ArtFonts(string directory, DebugLog log)
    {
        Sans = Load(directory, "DejaVuSans-Bold.ttf", log);
        Serif = Load(directory, "DejaVuSerif-Bold.ttf", log);
    }

    /// <summary>Bold sans serif for buttons, banners and numbers.</summary>
    public SKTypeface Sans { get; }

    /// <summary>Bold serif for titles and the card letters.</summary>
    public SKTypeface Serif { get; }

    public static string DefaultDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private static SKTypeface Load(string directory, string file, DebugLog log)
    {
        var path = System.IO.Path.Combine(directory, file);
        var typeface = File.Exists(path) ? SKTypeface.FromFile(path) : null;
        if (typeface is null)
        {
            log.LogWarning("art: font " + path + " not found, using the default typeface");
            return SKTypeface.Default;
        }
        return typeface;
    }

    public void Dispose()
    {
        if (Sans != SKTypeface.Default)
        {
            Sans.Dispose();
        }
        if (Serif != SKTypeface.Default)
        {
            Serif.Dispose();
        }
    }
}
