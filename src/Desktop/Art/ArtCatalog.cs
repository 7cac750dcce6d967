using RealmReels.Desktop.Rendering;
using RealmReels.Engine.UI;

namespace RealmReels.Desktop.Art;

/// <summary>
/// Sizes the renderer needs to place pictures that have a hollow or a stretchable border.
/// </summary>
internal static class ArtMetrics
{
    /// <summary>
    /// Width in pixels of the ornamental border of "frame/&lt;theme&gt;" on every side; the rest is the
    /// transparent opening. Draw the frame at the reel area grown by this much on each side.
    /// Very small frames (under 4x this on a side) use a quarter of their shorter side instead.
    /// </summary>
    public const int FrameBorder = 34;

    /// <summary>
    /// Width in pixels of the border of "window/plain" on every side: corners of this size stay
    /// unscaled when the window is nine-sliced, edges stretch along one axis, the centre both ways.
    /// </summary>
    public const int WindowBorder = 40;

    /// <summary>The frame border actually drawn for a frame of this size.</summary>
    public static float FrameBorderFor(float width, float height) =>
        Math.Min(FrameBorder, Math.Min(width, height) / 4f);

    /// <summary>The window border actually drawn for a window of this size.</summary>
    public static float WindowBorderFor(float width, float height) =>
        Math.Min(WindowBorder, Math.Min(width, height) / 3f);

    /// <summary>
    /// Gap in pixels between the edge of "bar/frame" and its inner track, for a bar of this height:
    /// draw "bar/fill" inside the frame shrunk by this much on every side, cut to the progress.
    /// </summary>
    public static float BarInset(float height) => MathF.Round(height * 0.2f);
}

/// <summary>
/// The list of art keys and which painter draws each one.
/// </summary>
internal static class ArtCatalog
{
    public const int SymbolSize = 130;

    /// <summary>The rounded button colours of "btn/rect/&lt;color&gt;".</summary>
    public static readonly IReadOnlyList<string> ButtonColors = ["green", "blue", "red", "gold", "grey"];

    /// <summary>Every key (without the blur variants) at its usual size.</summary>
    public static IReadOnlyList<ArtEntry> Entries { get; } = BuildEntries();

    /// <summary>
    /// Art of the windows and effects built from templates when they open (messages, loading, win
    /// celebrations, flying coins, the stars around winning symbols), at their usual sizes; they are not in a scene until then, so the preloader takes them from here.
    /// </summary>
    public static IReadOnlyList<ArtEntry> PopUpEntries { get; } =
    [
        new("window/plain", 620, 320),
        new("window/plain", 640, 380),
        new("window/plain", 700, 200),
        new("btn/rect/green", 176, 60),
        new("btn/rect/red", 176, 60),
        new("btn/rect/blue", 176, 60),
        new("coin", 48, 48),
        new("star", 10, 10),
    ];

    /// <summary>Font faces and sizes of the texts of those template windows.</summary>
    public static IReadOnlyList<(FontFace Face, float Size)> PopUpFonts { get; } =
    [
        (FontFace.SansBold, 22f),
        (FontFace.SansBold, 28f),
        (FontFace.SansBold, 30f),
        (FontFace.SansBold, 40f),
        (FontFace.SansBold, 72f),
        (FontFace.SansBold, 80f),
    ];

    /// <summary>Every symbol key of a machine, wild first, letters last.</summary>
    public static IEnumerable<string> SymbolKeys(Theme theme) =>
        theme.Symbols.Select(s => SymbolKey(theme, s));

    public static string SymbolKey(Theme theme, SymbolArt symbol) => "sym/" + theme.Name + "/" + symbol.Slug;

    /// <summary>The keys of one machine's own art (symbols, background, frame, panel, title, tile).</summary>
    public static IEnumerable<ArtEntry> MachineEntries(Theme theme) =>
        Entries.Where(e => e.Key.EndsWith("/" + theme.Name, StringComparison.Ordinal)
            || e.Key.StartsWith("sym/" + theme.Name + "/", StringComparison.Ordinal));

    /// <summary>What the lobby screen shows: its background, the five tiles and titles, the lock and the top bar.</summary>
    public static IEnumerable<ArtEntry> LobbyEntries()
    {
        yield return new ArtEntry("lobby/bg", 1280, 720);
        foreach (var theme in Theme.All)
        {
            yield return new ArtEntry("tile/" + theme.Name, 220, 300);
            yield return new ArtEntry("title/" + theme.Name, 200, 44);
        }
        yield return new ArtEntry("lock", 220, 300);
        yield return new ArtEntry("coin", 56, 56);
        yield return new ArtEntry("badge/level", 80, 80);
        yield return new ArtEntry("bar/frame", 300, 34);
        yield return new ArtEntry("bar/fill", 300, 34);
        yield return new ArtEntry("btn/rect/green", 220, 70);
        yield return new ArtEntry("window/plain", 640, 420);
    }

    /// <summary>
    /// Everything drawn from starting the game to the first frame of a machine: the lobby, then the
    /// machine's own art with every symbol sharp and blurred, and the machine screen's buttons, at the
    /// sizes the texture cache asks for (multiples of 8).
    /// </summary>
    public static IEnumerable<ArtEntry> StartUpEntries(Theme theme)
    {
        foreach (var entry in LobbyEntries())
        {
            yield return Quantized(entry);
        }
        foreach (var entry in MachineEntries(theme))
        {
            yield return Quantized(entry);
            if (entry.Key.StartsWith("sym/", StringComparison.Ordinal))
            {
                yield return Quantized(entry with { Key = entry.Key + ArtLibrary.BlurSuffix });
            }
        }
        foreach (var key in new[] { "btn/spin", "btn/spin-pressed", "btn/stop" })
        {
            yield return Quantized(new ArtEntry(key, 150, 150));
        }
        yield return Quantized(new ArtEntry("btn/auto", 96, 96));
        yield return Quantized(new ArtEntry("btn/plus", 64, 64));
        yield return Quantized(new ArtEntry("btn/minus", 64, 64));
        yield return Quantized(new ArtEntry("btn/maxbet", 200, 64));
        foreach (var key in new[] { "btn/menu", "btn/back", "btn/info" })
        {
            yield return Quantized(new ArtEntry(key, 72, 72));
        }
        yield return Quantized(new ArtEntry("star", 64, 64));
        yield return Quantized(new ArtEntry("dot", 32, 32));
    }

    private static ArtEntry Quantized(ArtEntry entry) =>
        entry with { Width = TextureCache.Quantize(entry.Width), Height = TextureCache.Quantize(entry.Height) };

    private static List<ArtEntry> BuildEntries()
    {
        var list = new List<ArtEntry>();
        foreach (var theme in Theme.All)
        {
            list.AddRange(SymbolKeys(theme).Select(k => new ArtEntry(k, SymbolSize, SymbolSize)));
        }
        foreach (var theme in Theme.All)
        {
            list.Add(new ArtEntry("bg/" + theme.Name, 1280, 720));
            list.Add(new ArtEntry("frame/" + theme.Name, 790 + (2 * ArtMetrics.FrameBorder), 420 + (2 * ArtMetrics.FrameBorder)));
            list.Add(new ArtEntry("panel/" + theme.Name, 1280, 120));
            list.Add(new ArtEntry("title/" + theme.Name, 520, 110));
            list.Add(new ArtEntry("tile/" + theme.Name, 220, 300));
            list.Add(new ArtEntry("reelbg/" + theme.Name, 790, 420));
            list.Add(new ArtEntry("window/" + theme.Name, 640, 420));
        }
        list.Add(new ArtEntry("lock", 220, 300));
        list.Add(new ArtEntry("lobby/bg", 1280, 720));
        list.Add(new ArtEntry("btn/spin", 150, 150));
        list.Add(new ArtEntry("btn/spin-pressed", 150, 150));
        list.Add(new ArtEntry("btn/stop", 150, 150));
        list.Add(new ArtEntry("btn/auto", 96, 96));
        list.Add(new ArtEntry("btn/maxbet", 200, 64));
        list.Add(new ArtEntry("btn/menu", 72, 72));
        list.Add(new ArtEntry("btn/back", 72, 72));
        list.Add(new ArtEntry("btn/info", 72, 72));
        list.Add(new ArtEntry("btn/round", 80, 80));
        list.Add(new ArtEntry("btn/plus", 64, 64));
        list.Add(new ArtEntry("btn/minus", 64, 64));
        list.AddRange(ButtonColors.Select(c => new ArtEntry("btn/rect/" + c, 220, 70)));
        list.Add(new ArtEntry("window/plain", 640, 420));
        list.Add(new ArtEntry("coin", 64, 64));
        list.Add(new ArtEntry("star", 64, 64));
        list.Add(new ArtEntry("bar/frame", 360, 36));
        list.Add(new ArtEntry("bar/fill", 360, 36));
        list.Add(new ArtEntry("badge/level", 96, 96));
        list.Add(new ArtEntry("dot", 32, 32));
        return list;
    }

    /// <summary>The painter of a key, or null for a key that names nothing.</summary>
    public static Painter? Resolve(string key)
    {
        var parts = key.Split('/');
        switch (parts)
        {
            case ["sym", var machine, var slug]:
                return Theme.Find(machine) is { } t && t.FindSymbol(slug) is { } s
                    ? (c, w, h, f) => SymbolPainter.Draw(c, w, h, f, t, s)
                    : null;
            case ["bg", var name]:
                return Theme.Find(name) is { } bg ? (c, w, h, _) => BackgroundPainter.Draw(c, w, h, bg) : null;
            case ["frame", var name]:
                return Theme.Find(name) is { } fr ? (c, w, h, _) => FramePainter.Frame(c, w, h, fr) : null;
            case ["panel", var name]:
                return Theme.Find(name) is { } pa ? (c, w, h, _) => FramePainter.Panel(c, w, h, pa) : null;
            case ["title", var name]:
                return Theme.Find(name) is { } ti ? (c, w, h, f) => FramePainter.Title(c, w, h, f, ti) : null;
            case ["tile", var name]:
                return Theme.Find(name) is { } tl ? (c, w, h, f) => LobbyPainter.Tile(c, w, h, f, tl) : null;
            case ["reelbg", var name]:
                return Theme.Find(name) is { } rb ? (c, w, h, _) => FramePainter.ReelBackground(c, w, h, rb) : null;
            case ["window", var name] when name != "plain":
                return Theme.Find(name) is { } wi ? (c, w, h, _) => UiPainter.Window(c, w, h, UiPainter.ThemeWindow(wi)) : null;
            case ["lock"]:
                return (c, w, h, _) => LobbyPainter.Lock(c, w, h);
            case ["lobby", "bg"]:
                return (c, w, h, _) => LobbyPainter.Background(c, w, h);
            case ["btn", "spin"]:
                return (c, w, h, f) => UiPainter.Spin(c, w, h, f, false);
            case ["btn", "spin-pressed"]:
                return (c, w, h, f) => UiPainter.Spin(c, w, h, f, true);
            case ["btn", "stop"]:
                return (c, w, h, f) => UiPainter.Stop(c, w, h, f);
            case ["btn", "maxbet"]:
                return (c, w, h, f) => UiPainter.MaxBet(c, w, h, f);
            case ["btn", "menu" or "back" or "info"]:
                var glyph = parts[1];
                return (c, w, h, _) => UiPainter.Glyph(c, w, h, glyph);
            case ["btn", "auto"]:
                return (c, w, h, f) => UiPainter.Auto(c, w, h, f);
            case ["btn", "round"]:
                return (c, w, h, _) => UiPainter.Round(c, w, h);
            case ["btn", "plus"]:
                return (c, w, h, _) => UiPainter.PlusMinus(c, w, h, true);
            case ["btn", "minus"]:
                return (c, w, h, _) => UiPainter.PlusMinus(c, w, h, false);
            case ["btn", "rect", var color] when ButtonColors.Contains(color):
                return (c, w, h, _) => UiPainter.RectButton(c, w, h, color);
            case ["window", "plain"]:
                return (c, w, h, _) => UiPainter.Window(c, w, h, UiPainter.PlainWindow);
            case ["coin"]:
                return (c, w, h, _) => UiPainter.Coin(c, w, h);
            case ["star"]:
                return (c, w, h, _) => UiPainter.Star(c, w, h);
            case ["bar", "frame"]:
                return (c, w, h, _) => UiPainter.BarFrame(c, w, h);
            case ["bar", "fill"]:
                return (c, w, h, _) => UiPainter.BarFill(c, w, h);
            case ["badge", "level"]:
                return (c, w, h, _) => UiPainter.LevelBadge(c, w, h);
            case ["dot"]:
                return (c, w, h, _) => UiPainter.Dot(c, w, h);
            default:
                return null;
        }
    }
}
