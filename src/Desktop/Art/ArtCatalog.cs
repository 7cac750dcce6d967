using RealmReels.Desktop.Rendering;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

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
    /// Pixels per virtual unit at which a picture is painted for a window drawn at <paramref name="scale"/>.
    /// A pop-up window's frame is painted at no less than the native size and drawn smaller in a smaller
    /// window, so its border shrinks with the window instead of staying its full pixel width and covering
    /// the window's contents.
    /// </summary>
    public static float PaintScale(string? key, float scale) =>
        key is not null && key.StartsWith(ArtKeys.WindowPrefix, StringComparison.Ordinal) ? Math.Max(scale, 1f) : scale;

    /// <summary>
    /// Gap in pixels between the edge of "bar/frame" and its inner track, for a bar of this height:
    /// draw "bar/fill" inside the frame shrunk by this much on every side, cut to the progress.
    /// </summary>
    public static float BarInset(float height) => MathF.Round(height * 0.2f);

    /// <summary>
    /// Radius of the coloured face of a round glossy button, as a share of its shorter side; the metal
    /// ring lies outside it. A caption or a count on such a button belongs inside this circle.
    /// </summary>
    public const float DomeFace = 0.38f;

    /// <summary>The round glossy buttons (a face inside a metal ring).</summary>
    public static readonly IReadOnlySet<string> Domes = new HashSet<string>(StringComparer.Ordinal)
    {
        ArtKeys.SpinButton, ArtKeys.SpinPressedButton, ArtKeys.StopButton, ArtKeys.MenuButton, ArtKeys.BackButton,
        ArtKeys.InfoButton, ArtKeys.AutoButton, ArtKeys.RoundButton, ArtKeys.PlusButton, ArtKeys.MinusButton,
    };
}

/// <summary>
/// The list of art keys and which painter draws each one. The keys are the game's <see cref="ArtKeys"/>,
/// so a scene names only pictures drawn here.
/// </summary>
internal static class ArtCatalog
{
    public const int SymbolSize = 130;

    /// <summary>The rounded button colours of "btn/rect/&lt;color&gt;".</summary>
    public static readonly IReadOnlyList<string> ButtonColors = ["green", "blue", "red", "gold", "grey"];

    // Pictures of a key of their own (no theme in the key).
    private static readonly Dictionary<string, Painter> FixedPainters = BuildFixedPainters();

    // Pictures of one machine: the key is the prefix and the theme's name.
    private static readonly (string Prefix, Func<Theme, Painter> Painter)[] ThemePainters =
    [
        (ArtKeys.BackgroundPrefix, t => (c, w, h, _) => BackgroundPainter.Draw(c, w, h, t)),
        (ArtKeys.FramePrefix, t => (c, w, h, _) => FramePainter.Frame(c, w, h, t)),
        (ArtKeys.PanelPrefix, t => (c, w, h, _) => FramePainter.Panel(c, w, h, t)),
        (ArtKeys.TitlePrefix, t => (c, w, h, f) => FramePainter.Title(c, w, h, f, t)),
        (ArtKeys.TilePrefix, t => (c, w, h, f) => LobbyPainter.Tile(c, w, h, f, t)),
        (ArtKeys.ReelBackgroundPrefix, t => (c, w, h, _) => FramePainter.ReelBackground(c, w, h, t)),
        (ArtKeys.WindowPrefix, t => (c, w, h, _) => UiPainter.Window(c, w, h, UiPainter.ThemeWindow(t))),

        // ----- expanding wild -----
        (ArtKeys.ExpandingWildPrefix, t => (c, w, h, f) => ExpandingWildPainter.Draw(c, w, h, f, t)),
    ];

    /// <summary>Every key (without the blur variants) at its usual size.</summary>
    public static IReadOnlyList<ArtEntry> Entries { get; } = BuildEntries();

    /// <summary>
    /// Art of the windows and effects built from templates when they open (messages, loading, win
    /// celebrations, flying coins, the stars around winning symbols), at their usual sizes; they are not in a scene until then, so the preloader takes them from here.
    /// </summary>
    public static IReadOnlyList<ArtEntry> PopUpEntries { get; } =
    [
        new(ArtKeys.PlainWindow, 620, 320),
        new(ArtKeys.PlainWindow, 640, 380),
        new(ArtKeys.PlainWindow, 700, 200),
        new(ArtKeys.GreenButton, 176, 60),
        new(ArtKeys.RedButton, 176, 60),
        new(ArtKeys.BlueButton, 176, 60),
        new(ArtKeys.Coin, 48, 48),
        new(ArtKeys.Star, 10, 10),

        // ----- daily reward window -----
        new(ArtKeys.PlainWindow, 980, 520),
        new(ArtKeys.DailyDayCell, 118, 176),
        new(ArtKeys.DailyTodayCell, 118, 176),
        new(ArtKeys.DailyCheck, 78, 78),
        new(ArtKeys.Coin, 56, 56),
        new(ArtKeys.Star, 44, 44),
        new(ArtKeys.GreenButton, 260, 72),
        new(ArtKeys.RoundButton, 64, 64),

        .. BuildWheelEntries(only: 12),

        // ----- win celebrations: each tier's two ray wheels -----
        new(ArtKeys.LightRays, 640, 640),
        new(ArtKeys.LightRays, 780, 780),
        new(ArtKeys.LightRays, 546, 546),
        new(ArtKeys.LightRays, 920, 920),
        new(ArtKeys.LightRays, 644, 644),

        // ----- chest game -----
        new(ArtKeys.ChestClosed, 230, 200),
        new(ArtKeys.ChestOpen, 230, 200),
        new(ArtKeys.ChestLight, 300, 300),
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

        // ----- win celebrations: the skip hint, the amount and the three titles -----
        (FontFace.SansBold, 20f),
        (FontFace.SansBold, 84f),
        (FontFace.SansBold, 104f),
        (FontFace.SansBold, 124f),
    ];

    /// <summary>Every symbol key of a machine, wild first, letters last.</summary>
    public static IEnumerable<string> SymbolKeys(Theme theme) =>
        theme.Symbols.Select(s => SymbolKey(theme, s));

    public static string SymbolKey(Theme theme, SymbolArt symbol) => ArtKeys.Symbol(theme.Name, symbol.Slug);

    /// <summary>The keys of one machine's own art (symbols, background, frame, panel, title, tile).</summary>
    public static IEnumerable<ArtEntry> MachineEntries(Theme theme) =>
        Entries.Where(e => e.Key.EndsWith("/" + theme.Name, StringComparison.Ordinal)
            || e.Key.StartsWith(ArtKeys.SymbolPrefix + theme.Name + "/", StringComparison.Ordinal));

    /// <summary>What the lobby screen shows: its background, the five tiles and titles, the lock and the top bar.</summary>
    public static IEnumerable<ArtEntry> LobbyEntries()
    {
        yield return new ArtEntry(ArtKeys.LobbyBackground, 1280, 720);
        foreach (var theme in Theme.All)
        {
            yield return new ArtEntry(ArtKeys.Tile(theme.Name), 220, 300);
            yield return new ArtEntry(ArtKeys.Title(theme.Name), 200, 44);
        }
        yield return new ArtEntry(ArtKeys.Lock, 220, 300);
        yield return new ArtEntry(ArtKeys.Coin, 56, 56);
        yield return new ArtEntry(ArtKeys.LevelBadge, 80, 80);
        yield return new ArtEntry(ArtKeys.BarFrame, 300, 34);
        yield return new ArtEntry(ArtKeys.BarFill, 300, 34);
        yield return new ArtEntry(ArtKeys.GreenButton, 220, 70);
        yield return new ArtEntry(ArtKeys.PlainWindow, 640, 420);

        // ----- daily reward -----
        yield return new ArtEntry(ArtKeys.DailyButton, 220, 56);

        // ----- time gift -----
        yield return new ArtEntry(ArtKeys.GiftBox, 54, 54);
        yield return new ArtEntry(ArtKeys.GiftButton, 130, 48);

        yield return new ArtEntry(ArtKeys.GoldButton, 220, 56);
        yield return new ArtEntry(ArtKeys.AchievementsTrophy, 42, 42);
        yield return new ArtEntry(ArtKeys.AchievementsBadge, 36, 36);

        yield return new ArtEntry(ArtKeys.WheelIcon, 46, 46);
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
            if (entry.Key.StartsWith(ArtKeys.SymbolPrefix, StringComparison.Ordinal))
            {
                yield return Quantized(entry with { Key = entry.Key + ArtLibrary.BlurSuffix });
            }
        }
        foreach (var key in new[] { ArtKeys.SpinButton, ArtKeys.SpinPressedButton, ArtKeys.StopButton })
        {
            yield return Quantized(new ArtEntry(key, 150, 150));
        }
        yield return Quantized(new ArtEntry(ArtKeys.AutoButton, 96, 96));
        yield return Quantized(new ArtEntry(ArtKeys.PlusButton, 64, 64));
        yield return Quantized(new ArtEntry(ArtKeys.MinusButton, 64, 64));
        yield return Quantized(new ArtEntry(ArtKeys.MaxBetButton, 200, 64));
        foreach (var key in new[] { ArtKeys.MenuButton, ArtKeys.BackButton, ArtKeys.InfoButton })
        {
            yield return Quantized(new ArtEntry(key, 72, 72));
        }
        yield return Quantized(new ArtEntry(ArtKeys.Star, 64, 64));
        yield return Quantized(new ArtEntry(ArtKeys.Dot, 32, 32));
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
            list.Add(new ArtEntry(ArtKeys.Background(theme.Name), 1280, 720));
            list.Add(new ArtEntry(ArtKeys.Frame(theme.Name), 790 + (2 * ArtMetrics.FrameBorder), 420 + (2 * ArtMetrics.FrameBorder)));
            list.Add(new ArtEntry(ArtKeys.Panel(theme.Name), 1280, 120));
            list.Add(new ArtEntry(ArtKeys.Title(theme.Name), 520, 110));
            list.Add(new ArtEntry(ArtKeys.Tile(theme.Name), 220, 300));
            list.Add(new ArtEntry(ArtKeys.ReelBackground(theme.Name), 790, 420));
            list.Add(new ArtEntry(ArtKeys.Window(theme.Name), 640, 420));
        }
        list.Add(new ArtEntry(ArtKeys.Lock, 220, 300));
        list.Add(new ArtEntry(ArtKeys.LobbyBackground, 1280, 720));
        list.Add(new ArtEntry(ArtKeys.SpinButton, 150, 150));
        list.Add(new ArtEntry(ArtKeys.SpinPressedButton, 150, 150));
        list.Add(new ArtEntry(ArtKeys.StopButton, 150, 150));
        list.Add(new ArtEntry(ArtKeys.AutoButton, 96, 96));
        list.Add(new ArtEntry(ArtKeys.MaxBetButton, 200, 64));
        list.Add(new ArtEntry(ArtKeys.MenuButton, 72, 72));
        list.Add(new ArtEntry(ArtKeys.BackButton, 72, 72));
        list.Add(new ArtEntry(ArtKeys.InfoButton, 72, 72));
        list.Add(new ArtEntry(ArtKeys.RoundButton, 80, 80));
        list.Add(new ArtEntry(ArtKeys.PlusButton, 64, 64));
        list.Add(new ArtEntry(ArtKeys.MinusButton, 64, 64));
        list.AddRange(ButtonColors.Select(c => new ArtEntry(ArtKeys.RectButtonPrefix + c, 220, 70)));
        list.Add(new ArtEntry(ArtKeys.PlainWindow, 640, 420));
        list.Add(new ArtEntry(ArtKeys.Coin, 64, 64));
        list.Add(new ArtEntry(ArtKeys.Star, 64, 64));
        list.Add(new ArtEntry(ArtKeys.BarFrame, 360, 36));
        list.Add(new ArtEntry(ArtKeys.BarFill, 360, 36));
        list.Add(new ArtEntry(ArtKeys.LevelBadge, 96, 96));
        list.Add(new ArtEntry(ArtKeys.Dot, 32, 32));

        // ----- daily reward -----
        list.Add(new ArtEntry(ArtKeys.DailyDayCell, 118, 176));
        list.Add(new ArtEntry(ArtKeys.DailyTodayCell, 118, 176));
        list.Add(new ArtEntry(ArtKeys.DailyCheck, 78, 78));
        list.Add(new ArtEntry(ArtKeys.DailyButton, 220, 56));

        // ----- time gift -----
        list.Add(new ArtEntry(ArtKeys.GiftBox, 64, 64));
        list.Add(new ArtEntry(ArtKeys.GiftButton, 150, 48));

        // Achievements: the trophy, the badge and the kinds' icons.
        list.Add(new ArtEntry(ArtKeys.AchievementsTrophy, 64, 64));
        list.Add(new ArtEntry(ArtKeys.AchievementsBadge, 40, 40));
        list.AddRange(ArtKeys.AchievementIcons.Select(k => new ArtEntry(k, 64, 64)));

        list.AddRange(BuildWheelEntries());

        // ----- win presentation and celebrations -----
        list.Add(new ArtEntry(ArtKeys.WinFrame, 154, 138));
        list.Add(new ArtEntry(ArtKeys.LightRays, 900, 900));

        // ----- expanding wild: the tall picture over a fully wild reel (one reel wide, three windows high) -----
        foreach (var theme in Theme.All)
        {
            list.Add(new ArtEntry(ArtKeys.ExpandingWild(theme.Name), 148, 412));
        }
        // ----- theme ornaments placed between a machine's controls -----
        list.Add(new ArtEntry(ArtKeys.LanternOrnament, 100, 130));
        list.Add(new ArtEntry(ArtKeys.GarlandOrnament, 140, 90));
        list.Add(new ArtEntry(ArtKeys.FriezeOrnament, 460, 30));
        return list;
    }

    private static Dictionary<string, Painter> BuildFixedPainters()
    {
        var painters = new Dictionary<string, Painter>(StringComparer.Ordinal)
        {
            [ArtKeys.Lock] = (c, w, h, _) => LobbyPainter.Lock(c, w, h),
            [ArtKeys.LobbyBackground] = (c, w, h, _) => LobbyPainter.Background(c, w, h),
            [ArtKeys.SpinButton] = (c, w, h, f) => UiPainter.Spin(c, w, h, f, false),
            [ArtKeys.SpinPressedButton] = (c, w, h, f) => UiPainter.Spin(c, w, h, f, true),
            [ArtKeys.StopButton] = (c, w, h, f) => UiPainter.Stop(c, w, h, f),
            [ArtKeys.MaxBetButton] = (c, w, h, f) => UiPainter.MaxBet(c, w, h, f),
            [ArtKeys.MenuButton] = (c, w, h, _) => UiPainter.Glyph(c, w, h, "menu"),
            [ArtKeys.BackButton] = (c, w, h, _) => UiPainter.Glyph(c, w, h, "back"),
            [ArtKeys.InfoButton] = (c, w, h, _) => UiPainter.Glyph(c, w, h, "info"),
            [ArtKeys.AutoButton] = (c, w, h, f) => UiPainter.Auto(c, w, h, f),
            [ArtKeys.RoundButton] = (c, w, h, _) => UiPainter.Round(c, w, h),
            [ArtKeys.PlusButton] = (c, w, h, _) => UiPainter.PlusMinus(c, w, h, true),
            [ArtKeys.MinusButton] = (c, w, h, _) => UiPainter.PlusMinus(c, w, h, false),
            [ArtKeys.PlainWindow] = (c, w, h, _) => UiPainter.Window(c, w, h, UiPainter.PlainWindow),
            [ArtKeys.Coin] = (c, w, h, _) => UiPainter.Coin(c, w, h),
            [ArtKeys.Star] = (c, w, h, _) => UiPainter.Star(c, w, h),
            [ArtKeys.BarFrame] = (c, w, h, _) => UiPainter.BarFrame(c, w, h),
            [ArtKeys.BarFill] = (c, w, h, _) => UiPainter.BarFill(c, w, h),
            [ArtKeys.LevelBadge] = (c, w, h, _) => UiPainter.LevelBadge(c, w, h),
            [ArtKeys.Dot] = (c, w, h, _) => UiPainter.Dot(c, w, h),

            // ----- daily reward -----
            [ArtKeys.DailyDayCell] = (c, w, h, _) => DailyPainter.DayCell(c, w, h, false),
            [ArtKeys.DailyTodayCell] = (c, w, h, _) => DailyPainter.DayCell(c, w, h, true),
            [ArtKeys.DailyCheck] = (c, w, h, _) => DailyPainter.Check(c, w, h),
            [ArtKeys.DailyButton] = (c, w, h, _) => DailyPainter.Button(c, w, h),

            // ----- time gift -----
            [ArtKeys.GiftBox] = (c, w, h, _) => GiftPainter.Box(c, w, h),
            [ArtKeys.GiftButton] = (c, w, h, _) => GiftPainter.Button(c, w, h),
        };
        // Win presentation and celebrations.
        painters[ArtKeys.WinFrame] = (c, w, h, _) => WinPainter.Frame(c, w, h);
        painters[ArtKeys.LightRays] = (c, w, h, _) => WinPainter.Rays(c, w, h);

        // Chest game.
        painters[ArtKeys.ChestClosed] = (c, w, h, _) => ChestPainter.Closed(c, w, h);
        painters[ArtKeys.ChestOpen] = (c, w, h, _) => ChestPainter.Open(c, w, h);
        painters[ArtKeys.ChestLight] = (c, w, h, _) => ChestPainter.Light(c, w, h);

        foreach (var color in ButtonColors)
        {
            painters[ArtKeys.RectButtonPrefix + color] = (c, w, h, _) => UiPainter.RectButton(c, w, h, color);
        }

        // Achievements.
        painters[ArtKeys.AchievementsTrophy] = (c, w, h, _) => AchievementsPainter.Trophy(c, w, h);
        painters[ArtKeys.AchievementsBadge] = (c, w, h, _) => AchievementsPainter.Badge(c, w, h);

        // Theme ornaments.
        painters[ArtKeys.LanternOrnament] = (c, w, h, _) => OrnamentPainter.Lantern(c, w, h);
        painters[ArtKeys.GarlandOrnament] = (c, w, h, _) => OrnamentPainter.Garland(c, w, h);
        painters[ArtKeys.FriezeOrnament] = (c, w, h, _) => OrnamentPainter.Frieze(c, w, h);
        foreach (var key in ArtKeys.AchievementIcons)
        {
            var kind = key[ArtKeys.AchievementIconPrefix.Length..];
            painters[key] = (c, w, h, _) => AchievementsPainter.Icon(c, w, h, kind);
        }
        return painters;
    }

    /// <summary>The painter of a key, or null for a key that names nothing.</summary>
    public static Painter? Resolve(string key)
    {
        if (FixedPainters.TryGetValue(key, out var painter))
        {
            return painter;
        }
        if (key.StartsWith(ArtKeys.SymbolPrefix, StringComparison.Ordinal))
        {
            var rest = key[ArtKeys.SymbolPrefix.Length..];
            var slash = rest.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0 || rest.IndexOf('/', slash + 1) >= 0)
            {
                return null;
            }
            return Theme.Find(rest[..slash]) is { } t && t.FindSymbol(rest[(slash + 1)..]) is { } s
                ? (c, w, h, f) => SymbolPainter.Draw(c, w, h, f, t, s)
                : null;
        }
        if (WheelPainterFor(key) is { } wheel)
        {
            return wheel;
        }
        foreach (var (prefix, themed) in ThemePainters)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal))
            {
                return Theme.Find(key[prefix.Length..]) is { } theme ? themed(theme) : null;
            }
        }
        return null;
    }

    // ----- fortune wheel -----

    /// <summary>The sector counts whose boards are in the catalogue (any count from 2 to 48 is drawn).</summary>
    public static IReadOnlyList<int> WheelSectorCounts => [8, 10, 12, 16];

    /// <summary>The wheel's pictures at the sizes its window shows them.</summary>
    public static IReadOnlyList<ArtEntry> WheelEntries => BuildWheelEntries();

    // Every catalogued board, or only the one of <paramref name="only"/> sectors (what the daily spin's window shows).
    private static List<ArtEntry> BuildWheelEntries(int? only = null)
    {
        var list = new List<ArtEntry>();
        foreach (var n in only is { } single ? [single] : WheelSectorCounts)
        {
            list.Add(new ArtEntry(ArtKeys.WheelBoard(n), 520, 520));
            list.Add(new ArtEntry(ArtKeys.WheelWedge(n), 520, 520));
        }
        list.Add(new ArtEntry(ArtKeys.WheelRim, 580, 580));
        list.Add(new ArtEntry(ArtKeys.WheelHub, 118, 118));
        list.Add(new ArtEntry(ArtKeys.WheelHub, 590, 590));
        list.Add(new ArtEntry(ArtKeys.WheelPointer, 62, 92));
        list.Add(new ArtEntry(ArtKeys.WheelLampOn, 24, 24));
        list.Add(new ArtEntry(ArtKeys.WheelLampOff, 24, 24));
        list.Add(new ArtEntry(ArtKeys.WheelArrow, 90, 60));
        list.Add(new ArtEntry(ArtKeys.WheelIcon, 46, 46));
        list.Add(new ArtEntry(ArtKeys.GoldButton, 250, 80));
        list.Add(new ArtEntry(ArtKeys.GreenButton, 250, 80));
        list.Add(new ArtEntry(ArtKeys.PlainWindow, 1140, 660));
        return list;
    }

    private static Painter? WheelPainterFor(string key)
    {
        if (!key.StartsWith(ArtKeys.WheelPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        switch (key)
        {
            case ArtKeys.WheelRim: return (c, w, h, _) => WheelPainter.Rim(c, w, h);
            case ArtKeys.WheelHub: return (c, w, h, _) => WheelPainter.Hub(c, w, h);
            case ArtKeys.WheelPointer: return (c, w, h, _) => WheelPainter.Pointer(c, w, h);
            case ArtKeys.WheelLampOn: return (c, w, h, _) => WheelPainter.Lamp(c, w, h, true);
            case ArtKeys.WheelLampOff: return (c, w, h, _) => WheelPainter.Lamp(c, w, h, false);
            case ArtKeys.WheelArrow: return (c, w, h, _) => WheelPainter.Arrow(c, w, h);
            case ArtKeys.WheelIcon: return (c, w, h, _) => WheelPainter.Icon(c, w, h);
        }
        if (SectorCount(key, ArtKeys.WheelBoardPrefix) is { } board)
        {
            return (c, w, h, _) => WheelPainter.Board(c, w, h, board);
        }
        if (SectorCount(key, ArtKeys.WheelWedgePrefix) is { } wedge)
        {
            return (c, w, h, _) => WheelPainter.WinWedge(c, w, h, wedge);
        }
        return null;
    }

    private static int? SectorCount(string key, string prefix) =>
        key.StartsWith(prefix, StringComparison.Ordinal)
        && int.TryParse(key.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n >= WheelPainter.MinSectors && n <= WheelPainter.MaxSectors
        && key.Length == prefix.Length + n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length
            ? n
            : null;
}
