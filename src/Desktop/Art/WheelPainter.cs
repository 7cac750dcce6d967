using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The fortune wheel's pieces: the board of n sectors in alternating colours with gold dividers and
/// pegs, the glow over one sector, the gold rim, the rim lamps, the pointer, the hub, the arrow that
/// points at the spin button and a small wheel for buttons. Round pieces are drawn in a 100 x 100 unit
/// box centred in the requested size. Sector 0 is at the top and the index grows clockwise, as the
/// wheel's maths places them.
/// </summary>
internal static class WheelPainter
{
    private static readonly SKColor[][] SectorColors =
    [
        [Hex("#E8354F"), Hex("#B0142E"), Hex("#6E0618")],
        [Hex("#3F5BD8"), Hex("#2434A0"), Hex("#141B5E")],
        [Hex("#2FB36A"), Hex("#18814A"), Hex("#0B4A2A")],
    ];

    /// <summary>Sector counts the board is drawn for.</summary>
    public const int MinSectors = 2;
    public const int MaxSectors = 48;

    private static void InBox(SKCanvas c, float w, float h, Action draw)
    {
        var s = Math.Min(w, h) / 100f;
        c.Save();
        c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
        c.Scale(s);
        draw();
        c.Restore();
    }

    /// <summary>Start angle (Skia degrees, clockwise from the right) of sector <paramref name="i"/> of <paramref name="n"/>.</summary>
    private static float SectorStart(int i, int n) => (i * 360f / n) - 90f - (180f / n);

    private static SKPath Wedge(float r, int i, int n)
    {
        var path = new SKPath();
        path.MoveTo(50, 50);
        path.ArcTo(new SKRect(50 - r, 50 - r, 50 + r, 50 + r), SectorStart(i, n), 360f / n, false);
        path.Close();
        return path;
    }

    public static void Board(SKCanvas c, float w, float h, int n)
    {
        InBox(c, w, h, () =>
        {
            const float r = 49.5f;
            using var disc = Circle(50, 50, r);
            using (var fill = Fill(Hex("#2A0E12")))
            {
                c.DrawPath(disc, fill);
            }
            // Odd counts take a third colour so that no two neighbours match.
            var palette = n % 2 == 0 ? 2 : 3;
            for (var i = 0; i < n; i++)
            {
                var colors = SectorColors[i % palette];
                if (palette == 3 && i == n - 1 && (n - 1) % 3 == 0)
                {
                    colors = SectorColors[1];
                }
                using var wedge = Wedge(r, i, n);
                using var shader = Radial(50, 50, r, [colors[2], colors[1], colors[0]], [0.15f, 0.62f, 1f]);
                using var paint = Fill(shader);
                c.DrawPath(wedge, paint);
            }
            // A soft sheen over the upper half, as if lit from above.
            using (var sheen = Linear(50, 0, 50, 100, [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(60)], [0f, 0.5f, 1f]))
            using (var paint = Fill(sheen))
            {
                c.DrawPath(disc, paint);
            }
            // Gold dividers from the hub to the edge, and a peg at the end of each.
            using (var divider = Stroke(Hex("#FFD95A"), 1.1f))
            using (var dark = Stroke(Hex("#5A3400").WithAlpha(180), 2.2f))
            {
                for (var i = 0; i < n; i++)
                {
                    var a = SectorStart(i, n) * MathF.PI / 180f;
                    var (x0, y0) = (50 + (10 * MathF.Cos(a)), 50 + (10 * MathF.Sin(a)));
                    var (x1, y1) = (50 + (r * MathF.Cos(a)), 50 + (r * MathF.Sin(a)));
                    c.DrawLine(x0, y0, x1, y1, dark);
                    c.DrawLine(x0, y0, x1, y1, divider);
                }
            }
            for (var i = 0; i < n; i++)
            {
                var a = SectorStart(i, n) * MathF.PI / 180f;
                var (px, py) = (50 + (45.5f * MathF.Cos(a)), 50 + (45.5f * MathF.Sin(a)));
                using var peg = Circle(px, py, 1.7f);
                using var shader = Radial(px - 0.5f, py - 0.6f, 2.2f, [Hex("#FFF7CC"), Hex("#E0A12A"), Hex("#7A4A06")]);
                Shape(c, peg, shader, Hex("#3A2000"), 0.4f);
            }
            using (var inner = Stroke(Hex("#FFD95A").WithAlpha(150), 0.8f))
            {
                c.DrawCircle(50, 50, 19, inner);
            }
            using (var edge = Stroke(Hex("#3A1A00"), 1.2f))
            {
                c.DrawPath(disc, edge);
            }
        });
    }

    /// <summary>The top sector of a board of <paramref name="n"/> lit up: a glow fading in from the hub and a bright gold edge.</summary>
    public static void WinWedge(SKCanvas c, float w, float h, int n)
    {
        InBox(c, w, h, () =>
        {
            using var wedge = Wedge(48.5f, 0, n);
            Glow(c, wedge, Hex("#FFE066").WithAlpha(150), 1.4f);
            using (var shader = Radial(50, 50, 48.5f, [Hex("#FFE066").WithAlpha(0), Hex("#FFE066").WithAlpha(100), Hex("#FFD040").WithAlpha(220), Hex("#FFF3A0").WithAlpha(240)], [0.2f, 0.45f, 0.66f, 1f]))
            using (var paint = Fill(shader))
            {
                c.DrawPath(wedge, paint);
            }
            using var edge = Stroke(Hex("#FFF7CC"), 2.6f);
            c.DrawPath(wedge, edge);
        });
    }

    /// <summary>The gold ring over the board's edge; the inside is left clear.</summary>
    public static void Rim(SKCanvas c, float w, float h)
    {
        InBox(c, w, h, () =>
        {
            using var outer = Circle(50, 50, 49.6f);
            using var hole = Circle(50, 50, 44.2f);
            using var ring = Minus(outer, hole);
            Shadowed(c, 0, 0.6f, 1.2f, SKColors.Black.WithAlpha(170), s =>
            {
                using var metal = Linear(8, 4, 92, 96, Mat.Gold);
                Shape(s, ring, metal, Hex("#3A2000"), 0.7f);
            });
            using (var groove = Stroke(Hex("#7A4A06").WithAlpha(200), 1.6f))
            {
                c.DrawCircle(50, 50, 46.9f, groove);
            }
            using (var shine = Stroke(Hex("#FFF7CC").WithAlpha(170), 0.5f))
            {
                c.DrawCircle(50, 50, 48.9f, shine);
            }
            using var inner = Stroke(Hex("#2A1400"), 1f);
            c.DrawCircle(50, 50, 44.4f, inner);
        });
    }

    public static void Lamp(SKCanvas c, float w, float h, bool lit)
    {
        InBox(c, w, h, () =>
        {
            using var socket = Circle(50, 50, 40);
            Shape(c, socket, Hex("#5A3400"), Hex("#2A1400"), 3f);
            using var bulb = Circle(50, 50, 31);
            if (lit)
            {
                Glow(c, bulb, Hex("#FFF3A0").WithAlpha(230), 8f);
                using var shader = Radial(44, 42, 34, [SKColors.White, Hex("#FFF3A0"), Hex("#FFB020")]);
                Shape(c, bulb, shader, Hex("#C07000"), 2f);
            }
            else
            {
                using var shader = Radial(44, 42, 34, [Hex("#B08A50"), Hex("#7A5420"), Hex("#4A3010")]);
                Shape(c, bulb, shader, Hex("#3A2000"), 2f);
            }
            Spot(c, 40, 38, 10, SKColors.White.WithAlpha(lit ? (byte)230 : (byte)90));
        });
    }

    /// <summary>The pointer: a gold pin with a ruby, its tip at the bottom of the picture.</summary>
    public static void Pointer(SKCanvas c, float w, float h)
    {
        var cx = w / 2f;
        var r = w * 0.42f;
        var cy = r + (h * 0.04f);
        using var body = new SKPath();
        body.AddCircle(cx, cy, r);
        using var tip = Polygon(cx - (r * 0.86f), cy + (r * 0.5f), cx + (r * 0.86f), cy + (r * 0.5f), cx, h * 0.97f);
        using var shape = Union(body, tip);
        Shadowed(c, w * 0.03f, h * 0.03f, w * 0.04f, SKColors.Black.WithAlpha(150), s =>
        {
            using var metal = Linear(0, 0, w, h, Mat.Gold);
            Shape(s, shape, metal, Hex("#3A2000"), w * 0.035f);
        });
        using var gem = Circle(cx, cy, r * 0.52f);
        using (var shader = Radial(cx - (r * 0.15f), cy - (r * 0.2f), r * 0.6f, [Hex("#FFB0B8"), Hex("#E0203A"), Hex("#6A0010")]))
        {
            Shape(c, gem, shader, Hex("#4A0008"), w * 0.025f);
        }
        Spot(c, cx - (r * 0.2f), cy - (r * 0.22f), r * 0.18f, SKColors.White.WithAlpha(220));
        Gloss(c, shape, 0.35f, 0.5f);
    }

    public static void Hub(SKCanvas c, float w, float h)
    {
        InBox(c, w, h, () =>
        {
            using var outer = Circle(50, 50, 47);
            Shadowed(c, 0, 2, 3, SKColors.Black.WithAlpha(170), s =>
            {
                using var metal = Linear(10, 6, 90, 94, Mat.Gold);
                Shape(s, outer, metal, Hex("#3A2000"), 2f);
            });
            using var inner = Circle(50, 50, 36);
            using (var shader = Radial(42, 38, 44, [Hex("#FF8090"), Hex("#C0102A"), Hex("#5A0010")]))
            {
                Shape(c, inner, shader, Hex("#5A3400"), 2f);
            }
            using var star = Ink.Star(50, 51, 26, 11, 5);
            using (var shader = Vertical(25, 77, Hex("#FFF7CC"), Hex("#FFD95A"), Hex("#B87812")))
            {
                Shape(c, star, shader, Hex("#5A3400"), 1.4f);
            }
            Gloss(c, outer, 0.4f, 0.45f);
            Letters.Sparkle(c, 34, 30, 6);
        });
    }

    /// <summary>A fat arrow pointing right.</summary>
    public static void Arrow(SKCanvas c, float w, float h)
    {
        using var arrow = Polygon(w * 0.04f, h * 0.32f, w * 0.56f, h * 0.32f, w * 0.56f, h * 0.08f, w * 0.96f, h * 0.5f, w * 0.56f, h * 0.92f, w * 0.56f, h * 0.68f, w * 0.04f, h * 0.68f);
        Glow(c, arrow, Hex("#FFF3A0").WithAlpha(160), h * 0.06f);
        using var shader = Linear(0, 0, 0, h, [Hex("#FFF7CC"), Hex("#FFD95A"), Hex("#E0A12A")]);
        Shape(c, arrow, shader, Hex("#5A3400"), h * 0.05f);
        Gloss(c, arrow, 0.4f, 0.5f);
    }

    /// <summary>A little wheel for buttons: a board of eight, its rim and the pointer.</summary>
    public static void Icon(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        c.Save();
        c.Translate((w - s) / 2f, (h - s) / 2f);
        c.Save();
        c.Translate(s * 0.08f, s * 0.12f);
        Board(c, s * 0.84f, s * 0.84f, 8);
        Rim(c, s * 0.84f, s * 0.84f);
        c.Restore();
        c.Save();
        c.Translate(s * 0.4f, 0);
        Pointer(c, s * 0.2f, s * 0.3f);
        c.Restore();
        c.Restore();
    }
}
