/*
 * Draws the six pictures of the Viking machine as fixed vector shapes in a 100-unit box. Draw
 * picks a private method by slug, and that method paints its picture back to front, so later
 * shapes hide the ends and seams of earlier ones and reordering the calls changes what is visible.
 * The methods share no state, and fitting the box to the target size is left to the caller.
 * Details such as rivets, wraps and edge lines repeat coordinates of the shape beneath them, so
 * reshaping one means adjusting the other.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>Symbol pictures of the northern seafarers' machine, in 100 x 100 units.</summary>
internal static class VikingIcons
{
    /// <summary>
    /// The cases must match what Theme.Slug makes of the names in Theme.Viking: Rune Stone becomes
    /// rune-stone. A slug with no case, including the letters a, k, q and j, draws nothing and
    /// raises no error.
    /// </summary>
    public static void Draw(SKCanvas c, string slug)
    {
        switch (slug)
        {
            case "hammer": Hammer(c); break;
            case "rune-stone": RuneStone(c); break;
            case "longship": Longship(c); break;
            case "helmet": Helmet(c); break;
            case "axe": Axe(c); break;
            case "shield": Shield(c); break;
        }
    }

    private static void Hammer(SKCanvas c)
    {
        var bolt = Hex("#7FE8FF");
        // The bolts come in pairs mirrored about x = 50, such as 8 with 92, so a change to one
        // needs the same change at 100 - x in its partner. The glow goes under the thin line to
        // keep the line crisp.
        using (var sparks = Stroke(bolt, 1.8f))
        using (var s1 = Path("M8 6 L14 14 L10 16 L16 26"))
        using (var s2 = Path("M92 6 L86 14 L90 16 L84 26"))
        using (var s3 = Path("M6 40 L13 36 L12 42 L18 40"))
        using (var s4 = Path("M94 40 L87 36 L88 42 L82 40"))
        {
            foreach (var s in new[] { s1, s2, s3, s4 })
            {
                GlowStroke(c, s, bolt.WithAlpha(200), 3f, 2f);
                c.DrawPath(s, sparks);
            }
        }
        using var handle = Path("M45 40 L55 40 L54 66 L46 66 Z");
        ShapeV(c, handle, Mat.Wood, Mat.Ink, 1.8f);
        using (var wrap = Stroke(Mat.WoodDark, 1.6f))
        {
            // Five bands, at y = 44 to 60 in steps of 4, each two units lower at the left end so
            // they look wound. The last ends at 62, just above the pommel's top at 62.5.
            for (var y = 44f; y < 64; y += 4)
            {
                c.DrawLine(45.5f, y + 2, 54.5f, y, wrap);
            }
        }
        using var pommel = Circle(50, 68, 5.5f);
        ShapeV(c, pommel, Mat.Gold, Mat.Ink, 1.6f);
        // The handle begins at y = 40 and the head reaches down to 42, so drawing the head second
        // hides the joint.
        using var head = Path("M14 14 L25 8 L75 8 L86 14 L86 36 L75 42 L25 42 L14 36 Z");
        // The halo goes down before the fill, so the steel covers its inner part and the glow
        // shows around the outline.
        Glow(c, head, bolt.WithAlpha(120), 4);
        ShapeV(c, head, Mat.Steel, Mat.Ink, 2f);
        using (var caps = Fill(Mat.SteelDark.WithAlpha(70)))
        using (var leftCap = Path("M14 14 L25 8 L25 42 L14 36 Z"))
        using (var rightCap = Path("M86 14 L75 8 L75 42 L86 36 Z"))
        {
            c.DrawPath(leftCap, caps);
            c.DrawPath(rightCap, caps);
        }
        using (var edge = Stroke(Mat.SteelDark.WithAlpha(160), 1.1f))
        {
            c.DrawLine(25, 8, 25, 42, edge);
            c.DrawLine(75, 8, 75, 42, edge);
        }
        using var band = Path("M42 8 L58 8 L58 42 L42 42 Z");
        ShapeV(c, band, Mat.Gold, Mat.Ink, 1.4f);
        using (var knot = Stroke(Mat.GoldDark, 1.3f))
        {
            c.DrawCircle(50, 25, 5, knot);
            c.DrawLine(50, 12, 50, 38, knot);
        }
        using (var runes = Stroke(Hex("#2E3A46"), 1.4f))
        using (var r1 = Path("M30 16 L30 34 M30 20 L36 16 M30 26 L36 22"))
        using (var r2 = Path("M70 16 L70 34 M70 22 L64 16 M70 22 L76 16"))
        {
            c.DrawPath(r1, runes);
            c.DrawPath(r2, runes);
        }
        Gloss(c, head, 0.55f, 0.45f);
    }

    private static void RuneStone(SKCanvas c)
    {
        // Built first but drawn last, so the moss covers the foot of the stone, which ends at y =
        // 88.
        using var moss = Path("M14 90 Q20 80 30 84 Q40 78 50 84 Q62 78 72 84 Q82 80 88 90 Z");
        using var stone = Path("M26 88 L21 44 Q21 13 50 10 Q79 13 79 44 L74 88 Z");
        ShapeD(c, stone, [Hex("#BAC3CC"), Hex("#7C868F"), Hex("#454C54")], Mat.Ink, 2.2f);
        Clipped(c, stone, () =>
        {
            // The facet runs past the stone to x = 80 and y = 90. The clip cuts it to the outline,
            // so its outer edge need not match exactly.
            using var facet = Path("M60 10 Q80 16 80 44 L76 90 L60 90 Q66 50 60 10 Z");
            using var dark = Fill(SKColors.Black.WithAlpha(55));
            c.DrawPath(facet, dark);
            using var crack = Stroke(Hex("#2E343A"), 1f);
            using var cracks = Path("M28 30 L34 38 L31 46 M70 62 L64 70 L67 80 M36 78 L42 74");
            c.DrawPath(cracks, crack);
            using var lichen = Fill(Hex("#9AB86A").WithAlpha(120));
            c.DrawCircle(30, 68, 3, lichen);
            c.DrawCircle(34, 72, 2, lichen);
            c.DrawCircle(68, 24, 2.5f, lichen);
        });
        Gloss(c, stone, 0.3f, 0.35f);
        var glow = Hex("#6FF0FF");
        // One path is drawn three times: a soft glow, a dark stroke of 4.2 and a bright one of
        // 2.2, which leaves a dark edge of 1 unit on both sides. The runes come after the gloss so
        // the highlight does not dull them.
        using var runes = Path("M37 24 L37 46 M37 29 L46 23 M37 37 L46 31 M63 24 L63 46 M63 32 L56 24 M63 32 L70 24 M50 52 L58 61 L44 76 M50 52 L42 61 L56 76");
        GlowStroke(c, runes, glow.WithAlpha(230), 6f, 3f);
        using (var deep = Stroke(Hex("#0B3A50"), 4.2f))
        {
            c.DrawPath(runes, deep);
        }
        using (var lit = Stroke(Hex("#E6FFFF"), 2.2f))
        {
            c.DrawPath(runes, lit);
        }
        ShapeV(c, moss, [Hex("#8ED25A"), Hex("#3E8A2A")], Mat.Ink, 1.6f);
    }

    private static void Longship(SKCanvas c)
    {
        // The mast goes first so the sail covers its middle and the hull later covers its foot at
        // y = 62.
        using var mast = Path("M50 8 L50 62");
        Tube(c, mast, 3.2f, Mat.Wood, Mat.Ink, 1f);
        using var sail = Path("M26 14 Q50 10 74 14 Q76 34 72 52 Q50 47 28 52 Q24 34 26 14 Z");
        Clipped(c, sail, () =>
        {
            using var red = Fill(Hex("#D8362E"));
            using var cream = Fill(Hex("#F6EEDD"));
            for (var i = 0; i < 8; i++)
            {
                // Eight stripes 7 units wide cover x = 24 to 80, beyond the sail's right side, and
                // the clip trims them to its curves. The outline is stroked after the clip ends,
                // so its outer half is kept.
                c.DrawRect(24 + (i * 7), 8, 7, 50, i % 2 == 0 ? red : cream);
            }
            using var belly = Radial(50, 30, 30, [SKColors.White.WithAlpha(60), SKColors.Black.WithAlpha(70)]);
            using var shade = Fill(belly);
            c.DrawRect(20, 8, 60, 50, shade);
        });
        using (var sailEdge = Stroke(Mat.Ink, 1.8f))
        {
            c.DrawPath(sail, sailEdge);
        }
        using var yard = Path("M22 13 Q50 8 78 13");
        Tube(c, yard, 3f, Mat.Wood, Mat.Ink, 1f);
        using var stern = Path("M14 60 Q4 50 7 36 Q9 30 15 32 Q18 34 15 38 Q12 44 16 50 Q19 55 23 58 Z");
        using var prow = Path("M86 60 Q96 48 92 34 Q90 26 83 27 Q78 28 79 33 Q80 36 84 35 Q88 38 87 44 Q85 52 78 58 Z");
        ShapeV(c, stern, Mat.Wood, Mat.Ink, 1.8f);
        ShapeV(c, prow, Mat.Wood, Mat.Ink, 1.8f);
        using (var eye = Fill(Hex("#FFD95A")))
        {
            c.DrawCircle(85.5f, 31, 1.3f, eye);
        }
        using var hull = Path("M8 56 Q16 61 26 61 L74 61 Q84 61 92 56 Q88 76 66 79 L34 79 Q12 76 8 56 Z");
        ShapeV(c, hull, [Hex("#C98A4B"), Hex("#8B5426"), Hex("#4E2A0E")], Mat.Ink, 2f);
        using (var plank = Stroke(Mat.WoodDark.WithAlpha(170), 1f))
        using (var p1 = Path("M12 64 Q50 70 88 64"))
        using (var p2 = Path("M16 70 Q50 76 84 70"))
        {
            c.DrawPath(p1, plank);
            c.DrawPath(p2, plank);
        }
        var shieldColors = new[] { Hex("#D8362E"), Hex("#F2C14E"), Hex("#2E6FB8") };
        for (var i = 0; i < 6; i++)
        {
            // Centres run from x = 25 to 75 along the hull's top line at y = 61. The index modulo
            // 3 repeats red, yellow and blue, so shield 4 is yellow again. A radius of 4.6 at a
            // spacing of 10 keeps neighbours from overlapping.
            var x = 25 + (i * 10);
            using var shield = Circle(x, 61, 4.6f);
            Shape(c, shield, shieldColors[i % 3], Mat.Ink, 1.2f);
            using var boss = Fill(Hex("#D8DEE4"));
            c.DrawCircle(x, 61, 1.4f, boss);
        }
        // Each T mirrors the previous control point, so crests and troughs alternate every 12
        // units from the single Q. Crests fall at x = 8, 32, 56 and 80, reaching y = 79, and the
        // four foam strokes are placed to match.
        using var waves = Path("M2 82 Q8 76 14 82 T26 82 T38 82 T50 82 T62 82 T74 82 T86 82 T98 82 L98 92 L2 92 Z");
        ShapeV(c, waves, [Hex("#6FD0FF"), Hex("#1E6FB8"), Hex("#0E3A6A")], Mat.Ink, 1.4f);
        using (var foam = Stroke(SKColors.White.WithAlpha(220), 1.4f))
        using (var crest = Path("M4 81 Q8 77 13 81 M28 81 Q32 77 37 81 M52 81 Q56 77 61 81 M76 81 Q80 77 85 81"))
        {
            c.DrawPath(crest, foam);
        }
    }

    private static void Helmet(SKCanvas c)
    {
        using var leftHorn = Path("M28 48 Q10 46 7 28 Q5 16 11 8 Q14 24 22 31 Q28 36 35 38 Z");
        // One outline serves both horns, but the rings below are written out for each side and
        // must be kept symmetric by hand, such as x = 24 with 76. The dome is drawn later and
        // hides the horns' roots.
        using var rightHorn = Mirror(leftHorn);
        foreach (var horn in new[] { leftHorn, rightHorn })
        {
            ShapeD(c, horn, Mat.Ivory, Mat.Ink, 1.8f);
        }
        using (var rings = Stroke(Hex("#8A6A3A"), 1.2f))
        {
            c.DrawLine(24, 33, 28, 45, rings);
            c.DrawLine(18, 28, 21, 41, rings);
            c.DrawLine(76, 33, 72, 45, rings);
            c.DrawLine(82, 28, 79, 41, rings);
        }
        using var dome = Path("M23 64 Q21 22 50 18 Q79 22 77 64 Z");
        ShapeD(c, dome, Mat.Steel, Mat.Ink, 2f);
        using var ridge = Path("M47 19 L53 19 L54 62 L46 62 Z");
        ShapeV(c, ridge, Mat.Bronze, Mat.Ink, 1.2f);
        Gloss(c, dome, 0.5f, 0.5f);
        using var band = Path("M20 56 Q50 50 80 56 L80 67 Q50 61 20 67 Z");
        ShapeV(c, band, Mat.Gold, Mat.Ink, 1.6f);
        using (var rivet = Fill(Mat.GoldDark))
        {
            for (var i = 0; i < 7; i++)
            {
                var x = 25 + (i * 8.3f);
                // Half a sine wave lifts the rivets along the band's arch: y is 61.5 at both ends
                // and 58.3 at the fourth rivet, where x = 49.9, close to the band's middle height
                // of 58.5 there.
                var y = 61.5f - (3.2f * MathF.Sin(MathF.PI * i / 6));
                c.DrawCircle(x, y, 1.3f, rivet);
            }
        }
        // Both eye rims are contours of one path. The dark holes go on top of them, and the nose
        // guard then covers their inner ends at x = 46 and 54.
        using var eyes = Path("M27 66 Q37 62 46 66 L46 74 Q37 78 29 74 Z M73 66 Q63 62 54 66 L54 74 Q63 78 71 74 Z");
        ShapeV(c, eyes, Mat.Steel, Mat.Ink, 1.6f);
        using (var holes = Fill(Hex("#10151B")))
        using (var hole = Path("M31 68 Q37 66 43 68 L43 72 Q37 74 32 72 Z M69 68 Q63 66 57 68 L57 72 Q63 74 68 72 Z"))
        {
            c.DrawPath(hole, holes);
        }
        using var nose = Path("M46 62 L54 62 L53 86 Q50 89 47 86 Z");
        ShapeV(c, nose, Mat.Steel, Mat.Ink, 1.6f);
    }

    private static void Axe(SKCanvas c)
    {
        c.Save();
        // Everything up to Restore is laid out upright and tilted 16 degrees anticlockwise about
        // the centre of the box. Restore has to stay paired with Save, or the tilt would carry
        // over to what the caller draws next.
        c.RotateDegrees(-16, 50, 50);
        using var shaft = Path("M45 10 L52 10 L53 92 L46 92 Z");
        ShapeV(c, shaft, [Hex("#B87A3E"), Hex("#7A4A1E")], Mat.Ink, 1.8f);
        using var grip = Path("M45.4 62 L52.6 62 L52.9 86 L45.9 86 Z");
        ShapeV(c, grip, [Hex("#5A3418"), Hex("#2E1808")], Mat.Ink, 1f);
        using (var wrap = Stroke(Hex("#8A5A30"), 1.2f))
        {
            for (var y = 64f; y < 86; y += 3.5f)
            {
                c.DrawLine(45.6f, y + 1.8f, 52.8f, y, wrap);
            }
        }
        using var cap = Path("M44 88 L54 88 L55 94 L45 94 Z");
        ShapeV(c, cap, Mat.Gold, Mat.Ink, 1.3f);
        using var spike = Path("M46 20 L32 26 L46 32 Z");
        ShapeV(c, spike, Mat.Steel, Mat.Ink, 1.6f);
        using var blade = Path("M46 14 L58 15 Q72 12 86 4 Q100 34 82 68 Q72 52 58 42 L46 41 Z");
        ShapeD(c, blade, Mat.Steel, Mat.Ink, 2f);
        // The white line runs just inside the cutting edge, with its control point at x = 97
        // against the blade's 100, so it has to move with the blade.
        using (var edge = Stroke(SKColors.White.WithAlpha(230), 2f))
        using (var cut = Path("M86.5 8 Q97 34 83 63"))
        {
            c.DrawPath(cut, edge);
        }
        using (var inlay = Stroke(Mat.Gold[2], 1.4f))
        using (var knot = Path("M62 24 Q70 20 72 28 Q74 36 66 36 Q58 34 62 24 Z M60 30 L76 30"))
        {
            c.DrawPath(knot, inlay);
        }
        Gloss(c, blade, 0.45f, 0.4f);
        c.Restore();
    }

    private static void Shield(SKCanvas c)
    {
        using var disc = Circle(50, 50, 40);
        Clipped(c, disc, () =>
        {
            using var red = Fill(Hex("#C62A22"));
            using var cream = Fill(Hex("#F1E3C4"));
            // Wedge i starts at 45 i - 78 degrees: the first covers -78 to -33 and the last ends
            // at 282, which is -78 again. The count is even, so red and cream alternate all the
            // way round.
            for (var i = 0; i < 8; i++)
            {
                using var wedge = new SKPath();
                wedge.MoveTo(50, 50);
                // Passing false joins the arc to the centre with a line, so Close completes a
                // wedge. The arc's radius of 42 overshoots the disc's 40 and the clip trims it,
                // leaving no gap at the edge.
                wedge.ArcTo(new SKRect(8, 8, 92, 92), (i * 45) - 90 + 12, 45, false);
                wedge.Close();
                c.DrawPath(wedge, i % 2 == 0 ? red : cream);
            }
            using var grain = Stroke(Hex("#5A3A1A").WithAlpha(60), 0.8f);
            for (var x = 14f; x < 90; x += 9)
            {
                c.DrawLine(x, 8, x, 92, grain);
            }
            using var light = Radial(38, 34, 60, [SKColors.White.WithAlpha(70), SKColors.Black.WithAlpha(90)]);
            using var lit = Fill(light);
            c.DrawRect(8, 8, 84, 84, lit);
        });
        // A stroke of 7 centred on radius 37 covers 33.5 to 40.5, hiding the clipped edge at 40.
        // The two ink outlines below sit exactly on those limits, and the lighter stroke covers
        // 35.2 to 38.8.
        using (var rim = Stroke(Hex("#4A5561"), 7f))
        {
            c.DrawCircle(50, 50, 37, rim);
        }
        using (var rimLight = Stroke(Hex("#B4C0CC"), 3.6f))
        {
            c.DrawCircle(50, 50, 37, rimLight);
        }
        using (var outline = Stroke(Mat.Ink, 2f))
        {
            c.DrawCircle(50, 50, 40.5f, outline);
            c.DrawCircle(50, 50, 33.5f, outline);
        }
        for (var i = 0; i < 12; i++)
        {
            // Twelve rivets, one every 30 degrees, sit on the rim's centre line. Their radius of
            // 1.7 fits the lighter band's half-width of 1.8.
            var a = i * MathF.PI / 6;
            using var rivet = Circle(50 + (37 * MathF.Cos(a)), 50 + (37 * MathF.Sin(a)), 1.7f);
            Shape(c, rivet, Hex("#F2F6FA"), Mat.SteelDark, 0.8f);
        }
        // Drawn last to cover the point where the wedges meet.
        using var boss = Circle(50, 50, 12);
        using (var shader = Radial(46, 45, 14, [Hex("#FFFFFF"), Hex("#A9B8C7"), Hex("#4A5561")]))
        {
            Shape(c, boss, shader, Mat.Ink, 2f);
        }
    }
}
