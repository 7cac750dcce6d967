using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;
using static RealmReels.Desktop.Art.Scenery;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The themes' ornaments that the machine scenes place as pictures of their own (so they scale with the
/// screen and keep to the free places between the controls): China's hanging lantern, India's marigold
/// garland and the Greek meander frieze.
/// </summary>
internal static class OrnamentPainter
{
    /// <summary>A red lantern on a cord from the top edge, with a warm glow; drawn 100 units wide, 130 high.</summary>
    public static void Lantern(SKCanvas c, float w, float h)
    {
        c.Save();
        c.Scale(w / 100f, h / 130f);
        using (var cord = Stroke(Hex("#1B120C"), 2))
        {
            c.DrawLine(50, 0, 50, 34, cord);
        }
        Spot(c, 50, 82, 50, Hex("#FF8A3A").WithAlpha(70));
        c.Translate(0, 28);
        Shadowed(c, 0, 3, 3, SKColors.Black.WithAlpha(120), r => ChinaIcons.Draw(r, "lantern"));
        c.Restore();
    }

    /// <summary>A swag of marigold beads hanging from both top corners, sagging to the bottom edge.</summary>
    public static void Garland(SKCanvas c, float w, float h)
    {
        var bead = Math.Clamp(Math.Min(w / 16f, h / 2.5f), 2f, 12f);
        var x0 = bead;
        var span = w - (2 * bead);
        var top = bead + 1;
        var sag = Math.Max(0f, h - (2 * bead) - 2);
        // Beads follow the curve at an even spacing along it, so a deep swag is as dense as a flat one.
        var step = bead * 1.5f;
        var i = 0;
        var travelled = 0f;
        var last = new SKPoint(x0, top);
        for (var k = 0; k <= 400; k++)
        {
            var t = k / 400f;
            var p = new SKPoint(x0 + (span * t), top + (sag * 4 * t * (1 - t)));
            travelled += SKPoint.Distance(p, last);
            last = p;
            if (k > 0 && k < 400 && travelled < step)
            {
                continue;
            }
            travelled = 0f;
            var color = i++ % 3 == 0 ? Hex("#FFD23A") : Hex("#FF8A1A");
            using var shader = Radial(p.X - (bead * 0.3f), p.Y - (bead * 0.3f), bead * 1.2f, [Lighten(color, 0.4f), color, Darken(color, 0.4f)]);
            using var b = Circle(p.X, p.Y, bead);
            Shape(c, b, shader, Darken(color, 0.6f), 1);
        }
    }

    /// <summary>A stone band carved with a blue meander, the size of the picture.</summary>
    public static void Frieze(SKCanvas c, float w, float h)
    {
        using var band = RoundRect(1, 1, w - 2, h - 2, Math.Min(6, h * 0.2f));
        ShapeV(c, band, [Hex("#FFFFFF"), Hex("#DDE4EE"), Hex("#9AA6B8")], Hex("#4A5668"), 1.5f);
        c.Save();
        using var clip = RoundRect(4, 4, w - 8, h - 8, 2);
        c.ClipPath(clip);
        Meander(c, 4, w - 4, h * 0.18f, h * 0.64f, Hex("#2E6FC8"));
        c.Restore();
    }
}
