/*
 * Paints the lobby onto a canvas the caller supplies. Background composes its whole scene in a
 * fixed 1280 x 720 space and stretches it to fit, while Tile and Lock work in the caller's units
 * and scale only the emblem and the padlock from a 100 x 100 box. Lock repeats the outline and
 * centre used by Tile, so it has to be drawn after Tile, at the same size and origin. The class
 * keeps no state; the order of the drawing calls decides which layer lies on top.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;
using static RealmReels.Desktop.Art.Scenery;

namespace RealmReels.Desktop.Art;

/// <summary>The lobby's pictures: its background, a tile per machine and the lock laid over closed machines.</summary>
internal static class LobbyPainter
{
    /// <summary>Corner radius shared by the tiles and the lock veil, so the veil covers a tile exactly.</summary>
    public static float TileRadius(float w, float h) => Math.Min(w, h) * 0.08f;

    /// <summary>
    /// The slug must be one that SymbolPainter.Icon can draw for the same theme name, so a new
    /// theme needs an entry here and a case there. Names not listed, "indian" among them, get the
    /// tiger.
    /// </summary>
    private static string Emblem(Theme theme) => theme.Name switch
    {
        "viking" => "helmet",
        "china" => "dragon",
        "egypt" => "pharaoh",
        "greek" => "temple",
        _ => "tiger",
    };

    public static void Tile(SKCanvas c, float w, float h, ArtFonts fonts, Theme theme)
    {
        var r = TileRadius(w, h);
        // A 200 x 250 tile has r = 16 and rim = 8, which makes the inner corner radius 16 - 4.8 =
        // 11.2; the floors of 3 and 1 matter only on small tiles.
        var rim = Math.Max(3, Math.Min(w, h) * 0.04f);
        using var outer = RoundRect(0.5f, 0.5f, w - 1, h - 1, r);
        using var inside = RoundRect(rim, rim, w - (2 * rim), h - (2 * rim), Math.Max(1, r - (rim * 0.6f)));
        Clipped(c, inside, () =>
        {
            BackgroundPainter.Cover(c, new SKRect(0, 0, w, h), theme);
            // Canvas units per emblem unit: 200 x 250 gives min(200, 200) / 100 = 2. Icon shrinks
            // the dragon by 0.86 as well, so on a china tile it ends up at 0.92 * 0.86, about 0.79
            // of the common size.
            var s = Math.Min(w, h * 0.8f) / 100f * (theme.Name == "china" ? 0.92f : 1f);
            var cx = w / 2;
            var cy = h * 0.46f;
            using (var rays = Rays(cx, cy, Math.Max(w, h), 14, 0.45f))
            using (var shader = Radial(cx, cy, Math.Max(w, h) * 0.6f, [theme.Glow.WithAlpha(150), theme.Glow.WithAlpha(0)]))
            using (var paint = Fill(shader))
            {
                c.DrawPath(rays, paint);
            }
            Spot(c, cx, cy, 48 * s, theme.Glow.WithAlpha(170));
            c.Save();
            c.Translate(cx - (50 * s), cy - (50 * s));
            c.Scale(s);
            Shadowed(c, 0, 3, 3, SKColors.Black.WithAlpha(170), rec => SymbolPainter.Icon(rec, theme, Emblem(theme)));
            c.Restore();
            using var floor = Vertical(h * 0.72f, h, SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(190));
            using var p = Fill(floor);
            c.DrawRect(0, h * 0.72f, w, h * 0.28f, p);
        });
        using var ring = Minus(outer, inside);
        using (var metal = Vertical(0, h, theme.Metal))
        {
            Shape(c, ring, metal, Mat.Ink, 1.6f);
        }
        using (var lip = Stroke(Mat.Gold[1], Math.Max(1, rim * 0.25f)))
        {
            c.DrawPath(inside, lip);
        }
        using (var light = Stroke(SKColors.White.WithAlpha(120), 1))
        using (var top = RoundRect(1.5f, 1.5f, w - 3, h - 3, r))
        {
            c.DrawPath(top, light);
        }
        foreach (var (x, y) in new[] { (rim * 1.6f, rim * 1.6f), (w - (rim * 1.6f), rim * 1.6f) })
        {
            FramePainter.Jewel(c, x, y, rim * 0.7f, theme.Gem);
        }
    }

    /// <summary>A dark veil of the tile's shape with a gold padlock in the middle.</summary>
    public static void Lock(SKCanvas c, float w, float h)
    {
        // Same inset, size and radius as outer in Tile; change them together or the veil's edge no
        // longer matches.
        using var veil = RoundRect(0.5f, 0.5f, w - 1, h - 1, TileRadius(w, h));
        using (var paint = Fill(Hex("#0A0414").WithAlpha(150)))
        {
            c.DrawPath(veil, paint);
        }
        // The padlock's box takes 42% of the shorter side, 84 on a 200 x 250 tile, and is centred
        // at 46% of the height like the emblem.
        var s = Math.Min(w, h) * 0.42f / 100f;
        c.Save();
        c.Translate((w / 2) - (50 * s), (h * 0.46f) - (50 * s));
        c.Scale(s);
        Spot(c, 50, 55, 60, Hex("#FFD27A").WithAlpha(60));
        Shadowed(c, 0, 4, 4, SKColors.Black.WithAlpha(190), Padlock);
        c.Restore();
    }

    /// <summary>
    /// Works in the 100 x 100 box that Lock has set up. The shackle comes first, so that the body,
    /// whose top is at 44, hides the shackle's ends at 48.
    /// </summary>
    private static void Padlock(SKCanvas c)
    {
        using var shackle = Path("M30 48 L30 30 Q30 8 50 8 Q70 8 70 30 L70 48");
        using (var o = Stroke(Mat.Ink, 15))
        {
            c.DrawPath(shackle, o);
        }
        using (var steel = Vertical(8, 48, Mat.Steel))
        using (var s = Stroke(SKColors.White, 10))
        {
            s.Shader = steel;
            c.DrawPath(shackle, s);
        }
        using var body = RoundRect(16, 44, 68, 50, 10);
        ShapeV(c, body, Mat.GoldBar, Mat.Ink, 2.4f);
        using (var band = Stroke(Mat.GoldDark.WithAlpha(150), 1.6f))
        {
            c.DrawLine(20, 52, 80, 52, band);
            c.DrawLine(20, 86, 80, 86, band);
        }
        Gloss(c, body, 0.5f, 0.45f);
        using var hole = Path("M50 60 Q56 60 56 66 Q56 70 53 72 L55 82 L45 82 L47 72 Q44 70 44 66 Q44 60 50 60 Z");
        Shape(c, hole, Hex("#2A1600"), Mat.Ink, 1);
    }

    public static void Background(SKCanvas c, float w, float h)
    {
        const float W = 1280;
        const float H = 720;
        c.Save();
        // Each axis has its own factor: 1920 x 1080 gives 1.5 for both, but a size that isn't 16:9
        // turns the circles into ellipses. Everything up to Restore uses 1280 x 720 coordinates.
        c.Scale(w / W, h / H);
        Bands(c, new SKRect(0, 0, W, H), 0, H, [Hex("#2A0A4A"), Hex("#4A1270"), Hex("#220A3E"), Hex("#0E0418")]);
        using (var rays = Rays(640, -80, 1500, 28, 0.5f, 0.05f))
        using (var shader = Radial(640, -80, 1000, [Hex("#FFD27A").WithAlpha(70), Hex("#FFD27A").WithAlpha(0)]))
        using (var paint = Fill(shader))
        {
            c.DrawPath(rays, paint);
        }
        Spot(c, 640, 120, 520, Hex("#B85AFF").WithAlpha(70));
        using (var deco = Stroke(Hex("#FFC35A").WithAlpha(55), 3))
        {
            for (var i = 0; i < 6; i++)
            {
                // The centre is 40 below the picture and the tops of the rings run from y = 500 up
                // to y = 50; the floor painted next covers their lower parts.
                c.DrawCircle(640, 760, 260 + (i * 90), deco);
            }
        }
        using var floor = Path("M-100 720 L-100 600 Q640 520 1380 600 L1380 720 Z");
        using (var shader = Vertical(540, 720, Hex("#3A0A5A"), Hex("#12021E")))
        {
            Shape(c, floor, shader, Hex("#FFC35A"), 0);
        }
        using (var rimLine = Stroke(Hex("#FFC35A").WithAlpha(160), 3))
        using (var rimPath = Path("M-100 600 Q640 520 1380 600"))
        {
            c.DrawPath(rimPath, rimLine);
        }
        // The curtains go before the valance, which hangs over their top ends.
        Curtain(c, false);
        Curtain(c, true);
        Valance(c);
        Stars(c, new SKRect(160, 90, 1120, 520), 60, 71, Hex("#FFE8B0"));
        foreach (var (x, y, r) in new[] { (250f, 160f, 9f), (1030f, 140f, 11f), (420f, 110f, 6f), (880f, 180f, 7f), (200f, 470f, 6f), (1080f, 460f, 8f) })
        {
            Letters.Sparkle(c, x, y, r);
        }
        Vignette(c, W, H, 150);
        c.Restore();
    }

    /// <summary>A red velvet curtain drawn aside at one edge, with a gold tie.</summary>
    private static void Curtain(SKCanvas c, bool right)
    {
        c.Save();
        if (right)
        {
            // Mirrors about x = 640, so a point at x lands on 1280 - x and one set of left-hand
            // coordinates serves both sides.
            c.Scale(-1, 1, 640, 0);
        }
        using var cloth = Path("M0 0 L200 0 Q150 200 120 330 Q110 360 130 400 Q90 560 40 720 L0 720 Z");
        // The gradient spans 44 units and mirrors, so it repeats every 88 without a jump, which
        // gives the 200 wide cloth its pleats.
        using (var folds = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(44, 0),
            [Hex("#5A0614"), Hex("#C8142E"), Hex("#E8304A"), Hex("#8A0A1E")], null, SKShaderTileMode.Mirror))
        {
            Shape(c, cloth, folds, Hex("#2A0008"), 2);
        }
        Shade(c, cloth, 0.45f, 0.4f);
        using var tie = Path("M90 360 Q120 350 140 370 Q122 392 92 384 Z");
        ShapeV(c, tie, Mat.Gold, Mat.Ink, 2);
        using var tassel = Path("M128 376 L136 430 L120 430 Z");
        ShapeV(c, tassel, Mat.Gold, Mat.Ink, 1.5f);
        c.Restore();
    }

    /// <summary>The scalloped drape across the top with a gold fringe.</summary>
    private static void Valance(SKCanvas c)
    {
        using var drape = new SKPath();
        drape.MoveTo(0, 0);
        drape.LineTo(1280, 0);
        drape.LineTo(1280, 60);
        // Eight scallops of 160, from right to left. A control point at 130 between ends at 60
        // brings the curve down to 95. The hem below repeats this loop and has to change with it.
        for (var x = 1280f; x > 0; x -= 160)
        {
            drape.QuadTo(x - 80, 130, x - 160, 60);
        }
        drape.Close();
        using (var velvet = Vertical(0, 110, Hex("#E8304A"), Hex("#A80E24"), Hex("#5A0614")))
        {
            Shape(c, drape, velvet, Hex("#2A0008"), 2);
        }
        using (var fringe = Stroke(Mat.Gold[1], 6))
        using (var hem = new SKPath())
        {
            hem.MoveTo(1280, 60);
            for (var x = 1280f; x > 0; x -= 160)
            {
                hem.QuadTo(x - 80, 130, x - 160, 60);
            }
            c.DrawPath(hem, fringe);
        }
        for (var x = 80f; x < 1280; x += 160)
        {
            FramePainter.Jewel(c, x, 94, 9, Hex("#FFD23A"));
        }
    }
}
