using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// Pictures of the win presentation, drawn white so that the game tints them: the glowing frame round a
/// winning symbol and the light rays behind a celebration.
/// </summary>
internal static class WinPainter
{
    /// <summary>A rounded frame the size of the picture: a soft outer glow, a bright band and a thin inner line.</summary>
    public static void Frame(SKCanvas c, float w, float h)
    {
        var inset = MathF.Max(4f, MathF.Min(w, h) * 0.06f);
        var radius = MathF.Min(w, h) * 0.14f;
        using var ring = RoundRect(inset, inset, w - (2 * inset), h - (2 * inset), radius);
        GlowStroke(c, ring, SKColors.White.WithAlpha(150), inset * 1.3f, inset * 0.6f);
        using (var band = Stroke(SKColors.White, inset * 0.75f))
        {
            c.DrawPath(ring, band);
        }
        using var inner = RoundRect(inset * 1.9f, inset * 1.9f, w - (3.8f * inset), h - (3.8f * inset), radius * 0.8f);
        using (var line = Stroke(SKColors.White.WithAlpha(170), MathF.Max(1f, inset * 0.22f)))
        {
            c.DrawPath(inner, line);
        }
    }

    /// <summary>Sixteen rays round the centre, bright at the middle and fading out towards the edge.</summary>
    public static void Rays(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h) / 100f;
        c.Save();
        c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
        c.Scale(s);
        using (var rays = Ink.Rays(50, 50, 50, 16, 0.42f))
        using (var shader = Radial(50, 50, 50, [SKColors.White, SKColors.White.WithAlpha(215), SKColors.White.WithAlpha(0)], [0f, 0.5f, 1f]))
        using (var paint = Fill(shader))
        {
            c.DrawPath(rays, paint);
        }
        Spot(c, 50, 50, 30, SKColors.White.WithAlpha(150));
        c.Restore();
    }
}
