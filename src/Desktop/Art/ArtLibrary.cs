// Art keys drawn by ArtLibrary.Get(key, width, height). <machine>/<theme> is one of
// viking, china, egypt, greek, indian; sizes in brackets are the usual ones (any size works).
//
//   sym/<machine>/<slug>          a reel symbol [130x130]; slugs are the machine file's display names in
//                                 lower case with '-' for spaces (hammer, rune-stone, ..., a, k, q, j)
//   sym/<machine>/<slug>/blur     the same symbol smeared along the reel, shown while spinning
//   bg/<theme>                    machine screen background [1280x720]
//   reelbg/<theme>                opaque backing behind the reels, whole area or one reel [790x420]
//   frame/<theme>                 ornamental frame around the reels, transparent opening; border width
//                                 ArtMetrics.FrameBorder [858x488]
//   panel/<theme>                 bottom control panel strip [1280x120]
//   title/<theme>                 machine title plate [520x110]
//   tile/<theme>                  lobby tile of the machine [220x300]
//   window/<theme>                themed pop-up window, nine-slices with ArtMetrics.WindowBorder [640x420]
//   window/plain                  gold and violet pop-up window (lobby, shared dialogs) [640x420]
//   lock                          veil and padlock laid over a closed lobby tile [220x300]
//   lobby/bg                      lobby background [1280x720]
//   btn/spin, btn/spin-pressed    round green spin button [150x150]
//   btn/stop                      round red stop button [150x150]
//   btn/auto                      round blue auto-spin button [96x96]
//   btn/plus, btn/minus           bet up / down [64x64]
//   btn/maxbet                    gold bar reading MAX BET [200x64]
//   btn/menu, btn/back, btn/info  small round steel / blue buttons with a glyph [72x72]
//   btn/round                     plain round purple button, caption drawn over it [80x80]
//   btn/rect/<color>              rounded bar button, caption drawn over it; green, blue, red, gold,
//                                 grey [220x70]
//   coin, star                    [64x64]
//   badge/level                   star with a plate for the level number [96x96]
//   bar/frame, bar/fill           progress bar; draw the fill inside ArtMetrics.BarInset [360x36]
//   dot                           soft white dot for lines and particles, tint it [32x32]
//
// Any other key draws a magenta and black checkerboard and logs one warning.
// Source(key, w, h) is the texture cache's picture source; Prepare(ArtCatalog.StartUpEntries(theme))
// draws the lobby and a machine screen on all cores ahead of their first frame.

using RealmReels.Engine.Diagnostics;
using RealmReels.Desktop.Rendering;
using RealmReels.Game.Shell;
using SkiaSharp;

namespace RealmReels.Desktop.Art;

/// <summary>One art key with the size it is normally drawn at.</summary>
internal readonly record struct ArtEntry(string Key, int Width, int Height);

/// <summary>
/// Every picture of the game, drawn by code on first request and kept by key and pixel size.
/// <see cref="Get"/> never fails: an unknown key gives a magenta and black checkerboard and one warning
/// in the debug log. One thread only.
/// </summary>
internal sealed class ArtLibrary : IDisposable
{
    /// <summary>Largest side, in pixels, that is drawn; larger requests are clamped.</summary>
    public const int MaxSide = 4096;

    /// <summary>Suffix of a symbol key asking for its motion-blurred version (reels spinning).</summary>
    public const string BlurSuffix = "/blur";

    private readonly Dictionary<(string Key, int Width, int Height), ArtImage> cache = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly ArtFonts fonts;
    private readonly DebugLog log;

    /// <param name="fontDirectory">Folder of the font files; default assets/fonts next to the executable.</param>
    /// <param name="log">Where warnings go; default the running game's debug log.</param>
    public ArtLibrary(string? fontDirectory = null, DebugLog? log = null)
    {
        this.log = log ?? Debug.Current;
        fonts = new ArtFonts(fontDirectory ?? ArtFonts.DefaultDirectory, this.log);
    }

    /// <summary>Number of pictures kept.</summary>
    public int CachedCount => cache.Count;

    /// <summary>
    /// The picture for <paramref name="key"/> at exactly <paramref name="width"/> x <paramref name="height"/>
    /// pixels (sizes are clamped to 1..<see cref="MaxSide"/>). Repeated requests return the same object.
    /// </summary>
    public ArtImage Get(string key, int width, int height)
    {
        key ??= string.Empty;
        var w = Math.Clamp(width, 1, MaxSide);
        var h = Math.Clamp(height, 1, MaxSide);
        if (w != width || h != height)
        {
            WarnOnce("size:" + key, "art: size " + width + "x" + height + " of \"" + key + "\" clamped to " + w + "x" + h);
        }
        if (cache.TryGetValue((key, w, h), out var cached))
        {
            return cached;
        }
        var image = Make(key, w, h);
        cache[(key, w, h)] = image;
        return image;
    }

    /// <summary>
    /// Draws, on all cores at once, every picture of the list not yet kept, so a screen's first frame
    /// finds its art ready (for example <see cref="ArtCatalog.StartUpEntries"/> before the lobby shows).
    /// The pictures are the same as <see cref="Get"/> would draw one by one. Unknown keys and impossible
    /// sizes are left for <see cref="Get"/> to report. Call from the thread that uses the library.
    /// </summary>
    public void Prepare(IEnumerable<ArtEntry> entries)
    {
        var sharp = new List<(string Key, int W, int H, Painter Painter)>();
        var blurred = new List<(string Key, string SharpKey, int W, int H)>();
        var planned = new HashSet<(string, int, int)>();
        foreach (var (key, w, h) in entries)
        {
            if (key is null || w < 1 || h < 1 || w > MaxSide || h > MaxSide || cache.ContainsKey((key, w, h)) || !planned.Add((key, w, h)))
            {
                continue;
            }
            if (IsBlurKey(key) && ArtCatalog.Resolve(key[..^BlurSuffix.Length]) is { } sharpPainter)
            {
                var sharpKey = key[..^BlurSuffix.Length];
                blurred.Add((key, sharpKey, w, h));
                if (!cache.ContainsKey((sharpKey, w, h)) && planned.Add((sharpKey, w, h)))
                {
                    sharp.Add((sharpKey, w, h, sharpPainter));
                }
            }
            else if (ArtCatalog.Resolve(key) is { } painter)
            {
                sharp.Add((key, w, h, painter));
            }
        }
        var drawn = new ArtImage[sharp.Count];
        Parallel.For(0, sharp.Count, i => drawn[i] = Render(sharp[i].W, sharp[i].H, sharp[i].Painter));
        for (var i = 0; i < sharp.Count; i++)
        {
            cache[(sharp[i].Key, sharp[i].W, sharp[i].H)] = drawn[i];
        }
        var smeared = new ArtImage[blurred.Count];
        var sources = new ArtImage[blurred.Count];
        for (var i = 0; i < blurred.Count; i++)
        {
            sources[i] = cache[(blurred[i].SharpKey, blurred[i].W, blurred[i].H)];
        }
        Parallel.For(0, blurred.Count, i => smeared[i] = Effects.MotionBlur(sources[i]));
        for (var i = 0; i < blurred.Count; i++)
        {
            cache[(blurred[i].Key, blurred[i].W, blurred[i].H)] = smeared[i];
        }
    }

    /// <summary>
    /// <see cref="Get"/> in the shape the desktop texture cache asks for pictures, handing the picture
    /// over: the library forgets it, since the texture made from it holds the same pixels for as long as
    /// the window runs and a second copy would only double the memory of the art. The pixel buffer is the
    /// picture's own (not a copy): the cache only reads it to upload a texture.
    /// </summary>
    public ArtPixels? Source(string key, int width, int height)
    {
        var image = Get(key, width, height);
        cache.Remove((key ?? string.Empty, Math.Clamp(width, 1, MaxSide), Math.Clamp(height, 1, MaxSide)));
        return new ArtPixels(image.Width, image.Height, image.Pixels);
    }

    /// <summary>True when the key names a picture this library draws (not the placeholder).</summary>
    public static bool IsKnown(string key) =>
        ArtCatalog.Resolve(key) is not null || (IsBlurKey(key) && ArtCatalog.Resolve(key[..^BlurSuffix.Length]) is not null);

    private static bool IsBlurKey(string key) =>
        key.EndsWith(BlurSuffix, StringComparison.Ordinal) && key.StartsWith(ArtKeys.SymbolPrefix, StringComparison.Ordinal);

    /// <summary>Drops every kept picture (for example after the window size changed).</summary>
    public void Clear() => cache.Clear();

    public void Dispose()
    {
        cache.Clear();
        fonts.Dispose();
    }

    private ArtImage Make(string key, int w, int h)
    {
        if (IsBlurKey(key))
        {
            var sharpKey = key[..^BlurSuffix.Length];
            if (ArtCatalog.Resolve(sharpKey) is not null)
            {
                return Effects.MotionBlur(Get(sharpKey, w, h));
            }
        }
        var painter = ArtCatalog.Resolve(key);
        if (painter is null)
        {
            WarnOnce(key, "art: unknown key \"" + key + "\", drawing a placeholder");
            return Render(w, h, (c, width, height, _) => Effects.Placeholder(c, width, height));
        }
        return Render(w, h, painter);
    }

    private ArtImage Render(int w, int h, Painter painter)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            painter(canvas, w, h, fonts);
            canvas.Flush();
        }
        return ArtImage.FromBitmap(bitmap);
    }

    private void WarnOnce(string what, string message)
    {
        if (warned.Add(what))
        {
            log.LogWarning(message);
        }
    }
}

/// <summary>Draws one picture onto a cleared canvas of the given pixel size.</summary>
internal delegate void Painter(SKCanvas canvas, float width, float height, ArtFonts fonts);
