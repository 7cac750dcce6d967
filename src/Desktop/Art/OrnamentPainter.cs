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
        Scenery.Garland(c, bead, w - bead, bead + 1, Math.Max(0f, h - (2 * bead) - 2), bead);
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
