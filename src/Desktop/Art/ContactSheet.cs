/*
 * Composes review pictures from finished art: each piece is requested from the ArtLibrary by key
 * and pixel size, then pasted at fixed coordinates. Machine, Lobby and Interface each hand a
 * callback to Draw, which owns the bitmap and turns it into an ArtImage. Within the callbacks Put
 * pastes a picture, PutBar layers a progress bar and Label writes a caption. Screen paints on a
 * canvas it is given, so Machine can place it inside a larger sheet. Later pictures cover earlier
 * ones, so the call order is the layer order.
 */
using RealmReels.Game.Shell;
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// Overview pictures for people checking the art: a machine screen put together the way the game
/// shows it with every symbol (sharp and blurred) beneath, the lobby, and the interface pieces.
/// </summary>
internal static class ContactSheet
{
    /// <summary>
    /// The pitch of the reel grid, not the size of a symbol: Screen centres each symbol picture in
    /// a cell of this size and derives the 790 x 420 window from it.
    /// </summary>
    private const int ReelCellWidth = 158;
    private const int ReelCellHeight = 140;

    public static ArtImage Machine(ArtLibrary art, Theme theme, ArtFonts fonts)
    {
        var symbols = ArtCatalog.SymbolKeys(theme).ToList();
        const int Cell = ArtCatalog.SymbolSize;
        const int Gap = 8;
        var w = 1440;
        // Adds up the bands from top to bottom: the 720 screen, two symbol rows, the 300 strip of
        // pieces and two rows of 272 for large symbols, with margins. It must be kept in step with
        // the y values in the callback, since anything below h is lost.
        var h = 720 + 24 + ((Cell + Gap) * 2) + 24 + 300 + 16 + (2 * 272) + 16;
        return Draw(w, h, c =>
        {
            c.Clear(Hex("#202020"));
            // An offset of 80 centres the 1280-wide screen on the 1440-wide sheet.
            Screen(c, art, theme, 80, 0);
            // A row is one gap shorter than Count * (Cell + Gap), as no gap follows the last
            // symbol; adding Gap back centres what is really drawn.
            var x0 = (w - ((Cell + Gap) * symbols.Count) + Gap) / 2f;
            var y = 720 + 24f;
            for (var i = 0; i < symbols.Count; i++)
            {
                Put(c, art.Get(symbols[i], Cell, Cell), x0 + (i * (Cell + Gap)), y);
                Put(c, art.Get(symbols[i] + ArtLibrary.BlurSuffix, Cell, Cell), x0 + (i * (Cell + Gap)), y + Cell + Gap);
            }
            y += ((Cell + Gap) * 2) + 24;
            Put(c, art.Get(ArtKeys.Tile(theme.Name), 220, 300), 16, y);
            Put(c, art.Get(ArtKeys.Tile(theme.Name), 220, 300), 252, y);
            // Goes over the second copy of the tile, so the tile can be compared plain and locked.
            Put(c, art.Get(ArtKeys.Lock, 220, 300), 252, y);
            Put(c, art.Get(ArtKeys.Title(theme.Name), 520, 110), 500, y);
            Put(c, art.Get(ArtKeys.Panel(theme.Name), 1280, 120), 488, y + 130, 1280 / 2f, 60);
            Label(c, fonts, "sym / frame / bg / panel / title / tile / lock - " + theme.Name, 500, y + 230);
            y += 316;
            for (var i = 0; i < symbols.Count; i++)
            {
                // Integer division and remainder fill rows of five: symbol 7 lands in column 2,
                // row 1. The sheet has height for two such rows, hence for ten symbols.
                Put(c, art.Get(symbols[i], 256, 256), 16 + (i % 5 * 272), y + (i / 5 * 272));
            }
        });
    }

    /// <summary>A machine's screen: background, title, frame around a 5 x 3 window of symbols, panel.</summary>
    public static void Screen(SKCanvas c, ArtLibrary art, Theme theme, float x, float y)
    {
        // The frame's size follows from the window plus a border on each side, and symbols are
        // placed from the frame's corner plus that border. Changing the border therefore keeps the
        // window centred across the 1280 width.
        const int InnerW = ReelCellWidth * 5;
        const int InnerH = ReelCellHeight * 3;
        var border = ArtMetrics.FrameBorder;
        var frameW = InnerW + (2 * border);
        var frameH = InnerH + (2 * border);
        var fx = x + ((1280 - frameW) / 2f);
        var fy = y + 108;
        Put(c, art.Get(ArtKeys.Background(theme.Name), 1280, 720), x, y);
        var symbols = ArtCatalog.SymbolKeys(theme).ToList();
        var cell = ArtCatalog.SymbolSize;
        Put(c, art.Get(ArtKeys.ReelBackground(theme.Name), InnerW, InnerH), fx + border, fy + border);
        for (var reel = 0; reel < 5; reel++)
        {
            for (var row = 0; row < 3; row++)
            {
                // A fixed formula spreads the symbols so that each run gives the same picture.
                // With ten symbols, reel 2, row 1 gives 6 + 7 + 2 = 15, so index 5. A theme
                // without symbols would fail here with a division by zero.
                var key = symbols[((reel * 3) + (row * 7) + reel) % symbols.Count];
                // The last reel uses the blurred pictures, so still and spinning symbols can be
                // judged side by side.
                if (reel == 4)
                {
                    key += ArtLibrary.BlurSuffix;
                }
                Put(c, art.Get(key, cell, cell),
                    fx + border + (reel * ReelCellWidth) + ((ReelCellWidth - cell) / 2f),
                    fy + border + (row * ReelCellHeight) + ((ReelCellHeight - cell) / 2f));
            }
        }
        // Comes after the symbols so that its border overlaps them; the title follows because its
        // lower 4 units reach over the frame's top.
        Put(c, art.Get(ArtKeys.Frame(theme.Name), frameW, frameH), fx, fy);
        Put(c, art.Get(ArtKeys.Title(theme.Name), 520, 110), x + 380, y + 2);
        Put(c, art.Get(ArtKeys.Panel(theme.Name), 1280, 120), x, y + 600);
        Put(c, art.Get(ArtKeys.SpinButton, 150, 150), x + 1100, y + 570);
        Put(c, art.Get(ArtKeys.AutoButton, 96, 96), x + 990, y + 612);
        Put(c, art.Get(ArtKeys.MinusButton, 64, 64), x + 330, y + 628);
        Put(c, art.Get(ArtKeys.PlusButton, 64, 64), x + 560, y + 628);
        Put(c, art.Get(ArtKeys.MaxBetButton, 200, 64), x + 700, y + 628);
        Put(c, art.Get(ArtKeys.MenuButton, 72, 72), x + 110, y + 14);
        Put(c, art.Get(ArtKeys.InfoButton, 72, 72), x + 190, y + 14);
        Put(c, art.Get(ArtKeys.Coin, 64, 64), x + 30, y + 20);
        Put(c, art.Get(ArtKeys.LevelBadge, 96, 96), x + 1160, y + 4);
        Put(c, art.Get(ArtKeys.BarFrame, 280, 36), x + 880, y + 34);
        PutBar(c, art, x + 880, y + 34, 280, 36, 0.6f);
    }

    public static ArtImage Lobby(ArtLibrary art, ArtFonts fonts)
    {
        return Draw(1280, 720, c =>
        {
            Put(c, art.Get(ArtKeys.LobbyBackground, 1280, 720), 0, 0);
            for (var i = 0; i < Theme.All.Count; i++)
            {
                var theme = Theme.All[i];
                // Tiles are 220 wide at a pitch of 240. The fifth ends at 1226, and a sixth would
                // begin at 1246 and be cut off by the 1280 edge.
                var x = 46 + (i * 240f);
                var y = 190f;
                Put(c, art.Get(ArtKeys.Tile(theme.Name), 220, 300), x, y);
                Put(c, art.Get(ArtKeys.Title(theme.Name), 200, 44), x + 10, y + 312);
                // Leaves the first theme open and puts the lock over the others, by position in
                // the list and not by any player state.
                if (i > 0)
                {
                    Put(c, art.Get(ArtKeys.Lock, 220, 300), x, y);
                }
            }
            Put(c, art.Get(ArtKeys.Coin, 56, 56), 24, 18);
            Put(c, art.Get(ArtKeys.LevelBadge, 80, 80), 1170, 8);
            Put(c, art.Get(ArtKeys.BarFrame, 300, 34), 860, 30);
            PutBar(c, art, 860, 30, 300, 34, 0.6f);
            Label(c, fonts, "lobby", 20, 700);
        });
    }

    public static ArtImage Interface(ArtLibrary art, ArtFonts fonts)
    {
        return Draw(1280, 720, c =>
        {
            Put(c, art.Get(ArtKeys.LobbyBackground, 1280, 720), 0, 0);
            Put(c, art.Get(ArtKeys.PlainWindow, 640, 420), 20, 20);
            for (var i = 0; i < Theme.All.Count; i++)
            {
                // Fills two columns, so index 3 goes to (840, 130). The plain window below takes
                // (840, 240), the place of index 5, which stays free only up to five themes.
                Put(c, art.Get(ArtKeys.Window(Theme.All[i].Name), 150, 100), 680 + (i % 2 * 160), 20 + (i / 2 * 110));
            }
            Put(c, art.Get(ArtKeys.PlainWindow, 150, 100), 840, 240);
            Put(c, art.Get(ArtKeys.SpinButton, 150, 150), 1000, 20);
            Put(c, art.Get(ArtKeys.StopButton, 150, 150), 1000, 180);
            Put(c, art.Get(ArtKeys.SpinPressedButton, 110, 110), 680, 350);
            Put(c, art.Get(ArtKeys.MenuButton, 72, 72), 800, 360);
            Put(c, art.Get(ArtKeys.BackButton, 72, 72), 880, 360);
            Put(c, art.Get(ArtKeys.InfoButton, 72, 72), 960, 360);
            Put(c, art.Get(ArtKeys.MaxBetButton, 200, 64), 1040, 370);
            Put(c, art.Get(ArtKeys.AutoButton, 96, 96), 1160, 40);
            Put(c, art.Get(ArtKeys.RoundButton, 80, 80), 1170, 150);
            Put(c, art.Get(ArtKeys.PlusButton, 64, 64), 1170, 250);
            Put(c, art.Get(ArtKeys.MinusButton, 64, 64), 1170, 330);
            var x = 20f;
            foreach (var color in ArtCatalog.ButtonColors)
            {
                Put(c, art.Get(ArtKeys.RectButtonPrefix + color, 220, 70), x, 460);
                x += 240;
            }
            Put(c, art.Get(ArtKeys.Coin, 64, 64), 20, 560);
            Put(c, art.Get(ArtKeys.Coin, 32, 32), 100, 576);
            Put(c, art.Get(ArtKeys.Star, 64, 64), 150, 560);
            Put(c, art.Get(ArtKeys.LevelBadge, 96, 96), 230, 545);
            Put(c, art.Get(ArtKeys.Dot, 32, 32), 350, 576);
            Put(c, art.Get(ArtKeys.Dot, 64, 64), 400, 560);
            Put(c, art.Get(ArtKeys.BarFrame, 360, 36), 500, 570);
            PutBar(c, art, 500, 570, 360, 36, 0.6f);
            Put(c, art.Get(ArtKeys.BarFrame, 360, 36), 880, 570);
            PutBar(c, art, 880, 570, 360, 36, 1f);
            Put(c, art.Get("no/such/key", 64, 64), 20, 640);
            Label(c, fonts, "interface pieces; the checkerboard is the placeholder of an unknown key", 100, 680);
        });
    }

    /// <summary>
    /// Draws a picture at a position; with <paramref name="cutWidth"/> only its left part of that width
    /// (measured in the picture's own pixels scaled to the target) is shown, as a progress fill is.
    /// </summary>
    private static void Put(SKCanvas c, ArtImage image, float x, float y, float? width = null, float? height = null,
        float? cutFraction = null)
    {
        using var sk = image.ToSkImage();
        var w = width ?? image.Width;
        var h = height ?? image.Height;
        using var paint = new SKPaint();
        if (cutFraction is { } f)
        {
            // The fraction is a share of the picture's width, expected between 0 and 1. Source and
            // target have the same size, so the picture is cut and not squeezed: 0.6 of a 300-wide
            // picture shows its left 180 pixels. The width and height arguments have no effect in
            // this branch.
            var src = new SKRect(0, 0, image.Width * f, image.Height);
            c.DrawImage(sk, src, new SKRect(x, y, x + (image.Width * f), y + image.Height), new SKSamplingOptions(SKFilterMode.Linear), paint);
            return;
        }
        // Mipmaps matter because this branch may shrink a picture, such as the 1280-wide panel
        // shown at half size.
        c.DrawImage(sk, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>A progress bar as the renderer is meant to draw it: the frame, then the fill in its inset, cut.</summary>
    private static void PutBar(SKCanvas c, ArtLibrary art, float x, float y, int w, int h, float progress)
    {
        Put(c, art.Get(ArtKeys.BarFrame, w, h), x, y);
        var inset = ArtMetrics.BarInset(h);
        // The fill is requested at the size left inside the frame, with fractions dropped, and
        // progress is applied to that width. With an inset of 5, a 280 x 36 bar has a 270 x 26
        // fill, and 0.6 shows 162 of it.
        var fw = (int)(w - (2 * inset));
        var fh = (int)(h - (2 * inset));
        Put(c, art.Get(ArtKeys.BarFill, fw, fh), x + inset, y + inset, null, null, progress);
    }

    /// <summary>
    /// The y value is the text's baseline, so the letters stand above it. Only the font object is
    /// disposed here; its typeface belongs to fonts.
    /// </summary>
    private static void Label(SKCanvas c, ArtFonts fonts, string text, float x, float y)
    {
        using var font = new SKFont(fonts.Sans, 16);
        using var paint = Fill(SKColors.White.WithAlpha(200));
        c.DrawText(text, x, y, font, paint);
    }

    /// <summary>
    /// Runs the callback once, before returning. The canvas is disposed before the bitmap is read,
    /// and the bitmap when the method ends, so a callback must not keep the canvas for later.
    /// </summary>
    private static ArtImage Draw(int w, int h, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        return ArtImage.FromBitmap(bitmap);
    }
}
