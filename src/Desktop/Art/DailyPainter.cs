using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The daily reward's pieces: a day card of the calendar (plain, or lit for the day that waits), the
/// check mark over a day taken, and the lobby button with a small calendar page at its left end.
/// </summary>
internal static class DailyPainter
{
    private static readonly SKColor[] DayFace = [Hex("#5A2A9A"), Hex("#3A1470"), Hex("#22084A")];
    private static readonly SKColor[] TodayFace = [Hex("#FFE27A"), Hex("#F0A020"), Hex("#B8560A")];

    /// <summary>A rounded card with a metal rim and a darker band at the top for the day's name.</summary>
    public static void DayCell(SKCanvas c, float w, float h, bool today)
    {
        var r = Math.Min(w, h) * 0.14f;
        var m = Math.Max(2f, w * 0.04f);
        using var card = RoundRect(m, m, w - (2 * m), h - (2 * m), r);
        if (today)
        {
            Glow(c, card, Hex("#FFE07A").WithAlpha(220), m * 0.9f);
        }
        Shadowed(c, 0, m * 0.5f, m * 0.6f, SKColors.Black.WithAlpha(150), rec =>
        {
            using var rim = Vertical(m, h - m, Mat.GoldBar);
            Shape(rec, card, rim, Mat.Ink, 1.5f);
        });
        var inset = m * 1.4f;
        using var face = RoundRect(m + inset, m + inset, w - (2 * (m + inset)), h - (2 * (m + inset)), r * 0.7f);
        using (var shader = Vertical(m + inset, h - m - inset, today ? TodayFace : DayFace))
        {
            Shape(c, face, shader, Mat.Ink, 1.2f);
        }
        Clipped(c, face, () =>
        {
            // The band behind the day's name.
            using var band = Fill(SKColors.Black.WithAlpha(today ? (byte)70 : (byte)90));
            c.DrawRect(0, 0, w, h * 0.26f, band);
            using var edge = Stroke(Hex("#FFF0A8").WithAlpha(110), 1.2f);
            c.DrawLine(0, h * 0.26f, w, h * 0.26f, edge);
            if (today)
            {
                using var rays = Rays(w / 2, h * 0.52f, h * 0.45f, 12, 0.4f);
                using var paint = Fill(SKColors.White.WithAlpha(55));
                c.DrawPath(rays, paint);
            }
            // A soft light from above.
            using var sheen = Vertical(h * 0.26f, h * 0.6f, SKColors.White.WithAlpha(today ? (byte)70 : (byte)40), SKColors.White.WithAlpha(0));
            using var light = Fill(sheen);
            c.DrawRect(0, h * 0.26f, w, h * 0.34f, light);
        });
    }

    /// <summary>A green round badge with a white check.</summary>
    public static void Check(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h) / 100f;
        c.Save();
        c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
        c.Scale(s);
        using var disc = Circle(50, 50, 42);
        Shadowed(c, 0, 2, 3, SKColors.Black.WithAlpha(170), rec =>
        {
            using var shader = Radial(42, 36, 54, [Hex("#B8FF9A"), Hex("#3CC83A"), Hex("#0E6A18")]);
            Shape(rec, disc, shader, Hex("#FFFFFF"), 4);
        });
        using var mark = Polygon(27, 50, 37, 40, 46, 50, 66, 28, 76, 38, 46, 68);
        Shadowed(c, 0, 2, 1.5f, SKColors.Black.WithAlpha(140), rec => Shape(rec, mark, SKColors.White, Hex("#0E4A14"), 2.4f));
        Gloss(c, disc, 0.35f, 0.45f);
        c.Restore();
    }

    /// <summary>A violet button with gold lip and a calendar page at its left end; the game writes the captions.</summary>
    public static void Button(SKCanvas c, float w, float h)
    {
        var r = h * 0.32f;
        var lip = Math.Max(2, h * 0.08f);
        var m = Math.Max(1, h * 0.04f);
        using var baseShape = RoundRect(m, m + lip, w - (2 * m), h - (2 * m) - lip, r);
        using var face = RoundRect(m, m, w - (2 * m), h - (2 * m) - lip, r);
        Shape(c, baseShape, Hex("#2A0A5A"), Mat.Ink, 1.5f);
        using (var shader = Vertical(m, h - m - lip, Hex("#D8A8FF"), Hex("#8A3AE0"), Hex("#4A148C")))
        {
            Shape(c, face, shader, Mat.Ink, 1.5f);
        }
        using (var rim = Stroke(Hex("#FFD966"), Math.Max(1.5f, h * 0.045f)))
        using (var inner = RoundRect(m + 2, m + 2, w - (2 * m) - 4, h - (2 * m) - lip - 4, r - 2))
        {
            c.DrawPath(inner, rim);
        }
        using var sheen = RoundRect(m + (h * 0.1f), m + (h * 0.07f), w - (2 * m) - (h * 0.2f), (h - lip) * 0.34f, r * 0.8f);
        using (var shader = Vertical(m, m + ((h - lip) * 0.42f), SKColors.White.WithAlpha(130), SKColors.White.WithAlpha(10)))
        using (var paint = Fill(shader))
        {
            c.DrawPath(sheen, paint);
        }
        Calendar(c, h * 0.22f, h * 0.16f, h * 0.62f, h * 0.58f);
    }

    // A small calendar page: red top with two rings, white sheet with a grid of days, one circled.
    private static void Calendar(SKCanvas c, float x, float y, float w, float h)
    {
        using var sheet = RoundRect(x, y, w, h, w * 0.12f);
        Shadowed(c, 0, h * 0.04f, h * 0.05f, SKColors.Black.WithAlpha(150), rec => Shape(rec, sheet, Hex("#FFFDF4"), Mat.Ink, 1.2f));
        Clipped(c, sheet, () =>
        {
            using var top = Vertical(y, y + (h * 0.3f), Hex("#FF6A5A"), Hex("#C8141A"));
            using var paint = Fill(top);
            c.DrawRect(x, y, w, h * 0.3f, paint);
            using var dots = Fill(Hex("#B4A68A"));
            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 4; col++)
                {
                    c.DrawCircle(x + (w * (0.2f + (col * 0.2f))), y + (h * (0.45f + (row * 0.19f))), Math.Max(0.8f, w * 0.045f), dots);
                }
            }
            using var ring = Stroke(Hex("#E0302A"), Math.Max(1f, w * 0.05f));
            c.DrawCircle(x + (w * 0.6f), y + (h * 0.64f), w * 0.11f, ring);
        });
        using var rings = Stroke(Hex("#4A5561"), Math.Max(1.2f, w * 0.06f));
        c.DrawLine(x + (w * 0.3f), y - (h * 0.06f), x + (w * 0.3f), y + (h * 0.12f), rings);
        c.DrawLine(x + (w * 0.7f), y - (h * 0.06f), x + (w * 0.7f), y + (h * 0.12f), rings);
    }
}
