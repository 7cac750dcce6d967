using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The time gift's pictures: a red present with a gold ribbon and bow (drawn in a 100 x 100 unit box
/// centred in the requested size), and the glowing plate of the button that takes the gift.
/// </summary>
internal static class GiftPainter
{
    private static readonly SKColor[] BoxRed = [Hex("#FF8A8A"), Hex("#E8283A"), Hex("#8E0A1E")];
    private static readonly SKColor[] LidRed = [Hex("#FFA8A0"), Hex("#F03A44"), Hex("#A8101E")];
    private static readonly SKColor[] Ribbon = [Hex("#FFF6C0"), Hex("#FFD24A"), Hex("#C8860E")];
    private static readonly SKColor RibbonDark = Hex("#6A3E00");

    /// <summary>The present: box, lid, a ribbon crossing both, a bow of two loops and a knot, a small sparkle.</summary>
    public static void Box(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h) / 100f;
        c.Save();
        c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
        c.Scale(s);
        Shadowed(c, 0, 2.5f, 2.5f, SKColors.Black.WithAlpha(150), r =>
        {
            using var box = RoundRect(16, 46, 68, 46, 5);
            ShapeV(r, box, BoxRed, Mat.Ink, 2.4f);
            // The lid's shadow on the box.
            using (var band = Rect(17, 47, 66, 5))
            using (var shade = Fill(SKColors.Black.WithAlpha(60)))
            {
                r.DrawPath(band, shade);
            }
            using var lid = RoundRect(10, 34, 80, 16, 4);
            ShapeV(r, lid, LidRed, Mat.Ink, 2.4f);
            using (var down = Rect(43, 47, 14, 45))
            {
                ShapeV(r, down, Ribbon, RibbonDark, 1.6f);
            }
            using (var across = Rect(42, 34, 16, 16))
            {
                ShapeV(r, across, Ribbon, RibbonDark, 1.6f);
            }
            // Two loops of the bow and their tails.
            using var left = Path("M50 34 C 36 14, 16 18, 24 30 C 28 36, 40 36, 50 34 Z");
            using var right = Path("M50 34 C 64 14, 84 18, 76 30 C 72 36, 60 36, 50 34 Z");
            ShapeD(r, left, Ribbon, RibbonDark, 1.8f);
            ShapeD(r, right, Ribbon, RibbonDark, 1.8f);
            using (var inner = Stroke(RibbonDark.WithAlpha(140), 1.4f))
            using (var l = Path("M48 33 C 40 24, 30 23, 29 28"))
            using (var rr = Path("M52 33 C 60 24, 70 23, 71 28"))
            {
                r.DrawPath(l, inner);
                r.DrawPath(rr, inner);
            }
            using var knot = RoundRect(44, 28, 12, 10, 3);
            ShapeV(r, knot, Ribbon, RibbonDark, 1.6f);
        });
        using (var box = RoundRect(16, 46, 68, 46, 5))
        {
            Gloss(c, box, 0.35f, 0.4f);
        }
        using (var lid = RoundRect(10, 34, 80, 16, 4))
        {
            Gloss(c, lid, 0.45f, 0.6f);
        }
        using (var sparkle = Star(80, 18, 9, 2.2f, 4))
        {
            Glow(c, sparkle, SKColors.White.WithAlpha(200), 2f);
            Shape(c, sparkle, SKColors.White, SKColors.White, 0);
        }
        c.Restore();
    }

    /// <summary>The gift button's plate: a pill of warm red and gold under a gold rim, lit from above, with a soft glow.</summary>
    public static void Button(SKCanvas c, float w, float h)
    {
        var m = Math.Max(2f, h * 0.08f);
        var lip = Math.Max(2f, h * 0.07f);
        var r = (h - (2 * m)) / 2f;
        using var glow = RoundRect(m * 0.5f, m * 0.5f, w - m, h - m, r + (m * 0.5f));
        Glow(c, glow, Hex("#FFD24A").WithAlpha(150), m * 0.6f);
        using var rim = RoundRect(m, m, w - (2 * m), h - (2 * m), r);
        using (var metal = Vertical(m, h - m, Mat.GoldBar))
        {
            Shape(c, rim, metal, Mat.Ink, 1.5f);
        }
        var b = Math.Max(2f, h * 0.07f);
        using var face = RoundRect(m + b, m + b, w - (2 * (m + b)), h - (2 * (m + b)) - lip, r - b);
        using (var shader = Vertical(m + b, h - m - b - lip, Hex("#FF6A8A"), Hex("#D81E4A"), Hex("#7A0A2E")))
        {
            Shape(c, face, shader, Hex("#4A0418"), 1.2f);
        }
        using var sheen = RoundRect(m + b + (h * 0.1f), m + b + (h * 0.05f), w - (2 * (m + b)) - (h * 0.2f), (h - (2 * (m + b)) - lip) * 0.42f, (r - b) * 0.8f);
        using (var shader = Vertical(m + b, m + b + ((h - lip) * 0.4f), SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(15)))
        using (var paint = Fill(shader))
        {
            c.DrawPath(sheen, paint);
        }
    }
}
