using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The chest game's pictures, drawn in a 100 x 100 unit box centred in the requested size: a wooden
/// treasure chest banded in gold with a lock plate, shut or open with its lid raised over a heap of
/// coins, and the rayed glow behind an opened chest.
/// </summary>
internal static class ChestPainter
{
    private static readonly SKColor[] Band = Mat.Gold;

    public static void Closed(SKCanvas c, float w, float h) => Draw(c, w, h, open: false);

    public static void Open(SKCanvas c, float w, float h) => Draw(c, w, h, open: true);

    /// <summary>Soft golden rays round the centre, fading out.</summary>
    public static void Light(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h) / 100f;
        c.Save();
        c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
        c.Scale(s);
        using (var rays = Rays(50, 50, 50, 14, 0.45f))
        using (var shader = Radial(50, 50, 50, [Hex("#FFF4B0").WithAlpha(230), Hex("#FFC840").WithAlpha(120), Hex("#FF9A00").WithAlpha(0)]))
        using (var paint = Fill(shader))
        {
            c.DrawPath(rays, paint);
        }
        Spot(c, 50, 50, 26, Hex("#FFF8D0").WithAlpha(160));
        c.Restore();
    }

    private static void Draw(SKCanvas c, float w, float h, bool open)
    {
        var s = Math.Min(w, h) / 100f;
        c.Save();
        c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
        c.Scale(s);
        Shadowed(c, 0, 2.5f, 2.5f, SKColors.Black.WithAlpha(150), r =>
        {
            if (open)
            {
                // The raised lid behind the box, its inside dark.
                using var lid = Path("M14 46 L20 12 Q50 2 80 12 L86 46 Z");
                ShapeV(r, lid, Mat.Wood, Mat.WoodDark, 2.4f);
                using var inside = Path("M20 44 L25 17 Q50 9 75 17 L80 44 Z");
                Shape(r, inside, Hex("#3A1A06"), Mat.WoodDark, 1.2f);
                using var rim = RoundRect(12, 10, 76, 6, 3);
                ShapeV(r, rim, Band, Mat.GoldDark, 1.4f);
                // A heap of coins over the box's edge.
                using var heap = Path("M16 52 Q24 34 36 40 Q44 28 54 36 Q64 28 72 38 Q82 36 84 52 Z");
                ShapeV(r, heap, Mat.Gold, Mat.GoldDark, 1.6f);
                foreach (var (x, y) in new[] { (30f, 44f), (46f, 38f), (60f, 41f), (72f, 46f), (40f, 48f) })
                {
                    using var coin = Oval(x, y, 6, 3.6f);
                    ShapeV(r, coin, Mat.Gold, Mat.GoldDark, 1.1f);
                }
            }
            else
            {
                using var lid = Path("M12 50 L12 34 Q12 16 50 14 Q88 16 88 34 L88 50 Z");
                ShapeV(r, lid, Mat.Wood, Mat.WoodDark, 2.4f);
                using var lidBand = Path("M12 38 Q12 22 50 20 Q88 22 88 38 L88 44 Q88 28 50 26 Q12 28 12 44 Z");
                ShapeV(r, lidBand, Band, Mat.GoldDark, 1.2f);
            }
            using var box = RoundRect(12, 50, 76, 40, 4);
            ShapeV(r, box, Mat.Wood, Mat.WoodDark, 2.4f);
            foreach (var x in new[] { 22f, 72f })
            {
                using var strap = Rect(x, 50, 7, 40);
                ShapeV(r, strap, Band, Mat.GoldDark, 1.2f);
            }
            using var top = Rect(12, 49, 76, 6);
            ShapeV(r, top, Band, Mat.GoldDark, 1.2f);
            using var plate = RoundRect(42, 50, 16, 20, 3);
            ShapeV(r, plate, Band, Mat.GoldDark, 1.4f);
            using var hole = Path("M50 57 m-2.5 0 a2.5 2.5 0 1 0 5 0 a2.5 2.5 0 1 0 -5 0 M48.8 58.5 L51.2 58.5 L52 65 L48 65 Z");
            Shape(r, hole, Mat.WoodDark, Mat.WoodDark, 0.6f);
        });
        if (open)
        {
            Spot(c, 46, 36, 8, SKColors.White.WithAlpha(170));
            Spot(c, 66, 34, 5, SKColors.White.WithAlpha(140));
        }
        c.Restore();
    }
}
