/*
 * Draws the symbols of one machine as vector pictures, each chosen by its slug and painted by its
 * own routine. Coordinates are fixed numbers in the 100-unit box, so the caller has to set the
 * canvas scale and position first. Each routine paints from back to front, and later shapes often
 * hide the loose ends of earlier ones, so reordering steps changes the picture. No state is shared
 * between the routines; they have only the canvas and the common drawing helpers in common.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>Symbol pictures of the marble islands machine, in 100 x 100 units.</summary>
internal static class GreekIcons
{
    public static void Draw(SKCanvas c, string slug)
    {
        // The match is exact and there is no default case, so an unknown slug draws nothing and
        // raises no error.
        switch (slug)
        {
            case "lightning": Lightning(c); break;
            case "temple": Temple(c); break;
            case "helmet": Helmet(c); break;
            case "lyre": Lyre(c); break;
            case "amphora": Amphora(c); break;
            case "laurel": Laurel(c); break;
        }
    }

    private static void Lightning(SKCanvas c)
    {
        using var bolt = Path("M56 14 L28 50 L45 50 L32 80 L74 38 L55 38 L68 14 Z");
        var electric = Hex("#9FE8FF");
        // The side sparks start at the bolt's edge and are drawn before it, so the bolt covers
        // their roots. The glow goes under the thin line to keep that line sharp.
        using (var forks = Stroke(electric, 1.6f))
        using (var f = Path("M30 50 L20 58 L22 64 L14 72 M72 40 L82 46 L80 54 L88 60"))
        {
            GlowStroke(c, f, electric, 3, 2);
            c.DrawPath(f, forks);
        }
        Glow(c, bolt, electric.WithAlpha(230), 6);
        ShapeV(c, bolt, [Hex("#FFFFF0"), Hex("#FFE84A"), Hex("#FFB01A"), Hex("#E07A0A")], Hex("#5A2A00"), 2f);
        using (var core = Stroke(SKColors.White.WithAlpha(230), 1.6f))
        using (var line = Path("M60 18 L38 46 M48 52 L40 70"))
        {
            c.DrawPath(line, core);
        }
        // The cloud comes last because it hides the blunt top of the bolt. The bolt starts at y =
        // 14 and the cloud's lower edge is at y = 30, so the bolt seems to come out of it.
        using var cloud = Path("M14 26 Q8 16 19 13 Q22 3 35 7 Q43 -1 55 6 Q67 1 72 11 Q86 10 86 20 Q92 26 84 30 L18 30 Q10 30 14 26 Z");
        ShapeV(c, cloud, [Hex("#F4F8FF"), Hex("#A8B6CC"), Hex("#5A6A86")], Hex("#1E2A40"), 1.8f);
        Gloss(c, cloud, 0.5f, 0.5f);
    }

    private static void Temple(SKCanvas c)
    {
        // This dark block fills the space behind the columns, and their gaps read as a shaded
        // interior.
        using var cella = Rect(16, 40, 68, 34);
        Shape(c, cella, Hex("#3A4A6A"), Mat.Ink, 0);
        using var steps1 = Rect(10, 74, 80, 5);
        using var steps2 = Rect(6, 79, 88, 6);
        ShapeV(c, steps2, Mat.Marble, Mat.Ink, 1.6f);
        ShapeV(c, steps1, Mat.Marble, Mat.Ink, 1.6f);
        // Columns start at x = 16, 31, 46, 61 and 76 and are 8 wide, so the last ends at 84, level
        // with the dark block behind them.
        for (var i = 0; i < 5; i++)
        {
            var x = 16 + (i * 15f);
            using var shaft = Path("M" + (x + 1) + " 43 L" + (x + 7) + " 43 L" + (x + 7.6f) + " 72 L" + (x + 0.4f) + " 72 Z");
            // The gradient is tied to each column's own x, so all five are lit alike. One gradient
            // across the temple would shade them differently.
            using (var shader = Linear(x, 0, x + 8, 0, [Hex("#C8D0DA"), Hex("#FFFFFF"), Hex("#D8DEE6"), Hex("#9AA4B4")], [0, 0.35f, 0.7f, 1]))
            {
                Shape(c, shaft, shader, Mat.Ink, 1.2f);
            }
            using (var flute = Stroke(Hex("#8A94A4").WithAlpha(150), 0.6f))
            {
                // The grooves spread by 0.2 towards the bottom, following the shaft, which is
                // wider at its foot than at its top.
                c.DrawLine(x + 2.8f, 44, x + 2.6f, 71, flute);
                c.DrawLine(x + 5.2f, 44, x + 5.4f, 71, flute);
            }
            // The capital and the foot are drawn after the shaft because they overlap its ends at
            // y = 43 and y = 72 and hide the joins.
            using var capital = Rect(x - 1, 40, 10, 3.4f);
            ShapeV(c, capital, Mat.Marble, Mat.Ink, 1f);
            using var foot = Rect(x - 0.5f, 71.5f, 9, 2.6f);
            ShapeV(c, foot, Mat.Marble, Mat.Ink, 1f);
        }
        using var beam = Rect(11, 32, 78, 8);
        ShapeV(c, beam, Mat.Marble, Mat.Ink, 1.6f);
        using (var frieze = Fill(Hex("#2E7BD8")))
        {
            // Blocks 3 wide every 6 units from 14 to 80 give twelve of them, the last ending at
            // 83, inside the beam.
            for (var x = 14f; x < 86; x += 6)
            {
                c.DrawRect(x, 34.5f, 3, 3, frieze);
            }
        }
        using var roof = Path("M8 33 L50 10 L92 33 Z");
        ShapeV(c, roof, Mat.Marble, Mat.Ink, 1.8f);
        using var tympanum = Path("M20 30 L50 14.5 L80 30 Z");
        ShapeV(c, tympanum, [Hex("#E8EEF6"), Hex("#B8C4D4")], Hex("#8A94A4"), 0.8f);
        using var medal = Circle(50, 24.5f, 4);
        ShapeV(c, medal, Mat.Gold, Mat.Ink, 1f);
        // One ornament for the peak and one for each eave. The curve only rises halfway to its
        // control point: at the peak, y = 9 gives a base at 10, on the roof's tip, and a top at
        // 6.5.
        foreach (var (x, y) in new[] { (50f, 9f), (9f, 31f), (91f, 31f) })
        {
            using var finial = Path("M" + (x - 3) + " " + (y + 1) + " Q" + x + " " + (y - 6) + " " + (x + 3) + " " + (y + 1) + " Z");
            ShapeV(c, finial, Mat.Gold, Mat.Ink, 1f);
        }
        Gloss(c, roof, 0.4f, 0.6f);
    }

    private static void Helmet(SKCanvas c)
    {
        // The crest is painted first, so the gold holder and then the shell overlap its lower edge
        // and it appears fixed to the helmet.
        using var crest = Path("M18 26 Q40 -4 84 14 Q95 26 90 52 Q84 34 72 27 Q52 18 30 30 Z");
        ShapeD(c, crest, [Hex("#FF7A5A"), Hex("#D81E22"), Hex("#6A0608")], Mat.Ink, 1.8f);
        Clipped(c, crest, () =>
        {
            using var hair = Stroke(Hex("#4A0204").WithAlpha(150), 0.9f);
            for (var i = 0; i < 14; i++)
            {
                // Dividing by 13 makes the 14 strokes run from t = 0 to exactly 1. The sine lifts
                // the middle and the last term lowers the right end: the arc starts at (22, 22),
                // passes (55, 13) halfway and ends at (88, 36). The clip trims strokes that leave
                // the crest.
                var t = i / 13f;
                var x = 22 + (t * 66);
                var y = 22 - (MathF.Sin(t * MathF.PI) * 16) + (t * 14);
                c.DrawLine(x, y, x + 4, y + 10, hair);
            }
        });
        using var holder = Path("M28 30 Q50 16 74 28 L72 33 Q50 22 30 35 Z");
        ShapeV(c, holder, Mat.Gold, Mat.Ink, 1.2f);
        using var shell = Path("M26 44 Q26 22 52 22 Q76 22 80 42 L82 62 Q81 76 70 82 L62 82 L60 66 L52 63 L50 78 Q44 84 36 82 Q26 76 26 60 Z");
        ShapeD(c, shell, Mat.Bronze, Mat.Ink, 2f);
        // The dark face opening goes over the finished shell, and the gold trim after it, so the
        // trim's line lies on top of both.
        using var opening = Path("M28 44 Q38 40 48 45 L46 52 L51 62 L49 78 Q44 80 40 79 L41 58 Q34 52 28 52 Z");
        Shape(c, opening, Hex("#1E120A"), Mat.Ink, 1.4f);
        using (var trim = Stroke(Mat.Gold[1], 1.3f))
        using (var edge = Path("M27 42 Q38 37 50 43 L48 52 M62 80 L60 66 L52 63"))
        {
            c.DrawPath(edge, trim);
        }
        using (var brow = Stroke(Hex("#6A3A12"), 1.2f))
        using (var line = Path("M46 28 Q64 26 78 40 M66 50 Q72 62 70 78"))
        {
            c.DrawPath(line, brow);
        }
        Gloss(c, shell, 0.5f, 0.45f);
    }

    private static void Lyre(SKCanvas c)
    {
        using var box = Path("M28 70 Q50 64 72 70 L69 86 Q50 93 31 86 Z");
        ShapeV(c, box, [Hex("#B87A3E"), Hex("#6A3A14"), Hex("#3A1E08")], Mat.Ink, 1.8f);
        using (var spots = Fill(Hex("#D8A060").WithAlpha(130)))
        {
            c.DrawOval(40, 78, 4, 2.5f, spots);
            c.DrawOval(52, 80, 4, 2.5f, spots);
            c.DrawOval(62, 76, 3.5f, 2.2f, spots);
        }
        using (var strings = Stroke(Hex("#FFF8E0"), 0.9f))
        {
            for (var i = 0; i < 7; i++)
            {
                // Seven strings stand 4 apart around x = 50 and spread slightly downwards: the
                // first goes from 38 to 37.4, the middle one stays upright and the last goes from
                // 62 to 62.6.
                var x = 38 + (i * 4f);
                c.DrawLine(x, 24, x + ((x - 50) * 0.05f), 72, strings);
            }
        }
        using var leftArm = Path("M34 74 Q16 62 20 38 Q24 24 16 12 Q28 10 32 22 Q36 36 32 50 Q32 62 42 72 Z");
        using var rightArm = Mirror(leftArm);
        ShapeD(c, leftArm, Mat.Gold, Mat.Ink, 1.8f);
        ShapeD(c, rightArm, Mat.Gold, Mat.Ink, 1.8f);
        Gloss(c, leftArm, 0.4f, 0.5f);
        Gloss(c, rightArm, 0.4f, 0.5f);
        // The bar covers the strings' upper ends at y = 24 and the bridge covers their lower ends
        // at y = 72, so both must be drawn after the strings.
        using var bar = RoundRect(14, 19, 72, 6, 3);
        ShapeV(c, bar, Mat.Gold, Mat.Ink, 1.6f);
        using var bridge = RoundRect(36, 69, 28, 4, 2);
        ShapeV(c, bridge, Mat.Gold, Mat.Ink, 1.2f);
        foreach (var x in new[] { 15f, 85f })
        {
            using var knob = Circle(x, 22, 4);
            ShapeV(c, knob, Mat.Gold, Mat.Ink, 1.2f);
        }
    }

    private static void Amphora(SKCanvas c)
    {
        var clay = new[] { Hex("#FFB27A"), Hex("#E0702E"), Hex("#9A3A10") };
        // The handles are drawn before the body, which covers their lower ends so they look
        // attached.
        using var leftHandle = Path("M40 24 Q22 22 22 34 Q22 42 30 44");
        using var rightHandle = Mirror(leftHandle);
        Tube(c, leftHandle, 3.6f, clay, Mat.Ink, 1.4f);
        Tube(c, rightHandle, 3.6f, clay, Mat.Ink, 1.4f);
        using var body = Path("M40 18 L60 18 L59 28 Q79 38 78 58 Q77 75 59 83 L56 87 L63 92 L37 92 L44 87 L41 83 Q23 75 22 58 Q21 38 41 28 Z");
        using (var shader = Linear(22, 0, 78, 0, [Hex("#B84A18"), Hex("#FFB27A"), Hex("#E0702E"), Hex("#8A3210")], [0, 0.35f, 0.7f, 1]))
        {
            // The outline is left out here, with a width of 0, and stroked after the bands;
            // otherwise the black bands would paint over its inner half.
            Shape(c, body, shader, Mat.Ink, 0);
        }
        // The bands are plain rectangles across the full 100 units. The clip to the body gives
        // them their curved ends.
        Clipped(c, body, () =>
        {
            using var black = Fill(Hex("#1E120C"));
            c.DrawRect(0, 44, 100, 22, black);
            c.DrawRect(0, 30, 100, 2.2f, black);
            c.DrawRect(0, 72, 100, 2.2f, black);
            c.DrawRect(0, 86, 100, 6, black);
            using var key = Stroke(Hex("#F08A48"), 1.4f);
            using var meander = new SKPath();
            meander.MoveTo(18, 62);
            // Each pass draws one hook, up, across, down and back in, on a step of 10. MoveTo then
            // starts the next without a joining line. Hooks run from x = 18 to 85 while the body
            // spans 22 to 78, so the pattern reaches both sides and the clip trims it.
            for (var x = 18f; x < 82; x += 10)
            {
                meander.LineTo(x, 49);
                meander.LineTo(x + 7, 49);
                meander.LineTo(x + 7, 57);
                meander.LineTo(x + 3, 57);
                meander.LineTo(x + 3, 53);
                meander.LineTo(x + 5, 53);
                meander.MoveTo(x + 10, 62);
                meander.LineTo(x + 10, 62);
            }
            c.DrawPath(meander, key);
            c.DrawLine(0, 46.5f, 100, 46.5f, key);
            c.DrawLine(0, 63.5f, 100, 63.5f, key);
            using var leaves = Fill(Hex("#1E120C"));
            for (var x = 30f; x < 72; x += 6)
            {
                c.DrawOval(x, 37, 1.6f, 3.2f, leaves);
            }
        });
        using (var o = Stroke(Mat.Ink, 2f))
        {
            c.DrawPath(body, o);
        }
        Gloss(c, body, 0.35f, 0.5f);
        // The rim goes on last because it covers the top of the neck, which starts at y = 18.
        using var rim = RoundRect(34, 13, 32, 6, 2);
        ShapeV(c, rim, clay, Mat.Ink, 1.6f);
    }

    private static void Laurel(SKCanvas c)
    {
        // The victor's gold medal in the ring of the wreath.
        using (var medal = Circle(50, 48, 19))
        using (var shader = Radial(44, 41, 26, [Hex("#FFF6C8"), Hex("#FFD24A"), Hex("#C07A10")]))
        {
            Shadowed(c, 0, 1.5f, 1.5f, SKColors.Black.WithAlpha(140), r => Shape(r, medal, shader, Hex("#5A3400"), 1.6f));
        }
        using (var ring = Stroke(Hex("#A8680A"), 1.2f))
        {
            c.DrawCircle(50, 48, 15.5f, ring);
        }
        using (var star = Star(50, 49, 11, 4.6f, 5))
        using (var shader = Vertical(38, 60, Hex("#FFF8D8"), Hex("#E8A828")))
        {
            Shape(c, star, shader, Hex("#7A4A04"), 1f);
        }

        using var leftStem = Path("M46 84 Q16 78 13 50 Q12 30 26 14");
        using var rightStem = Mirror(leftStem);
        var leaf = new[] { Hex("#D8FF9A"), Hex("#5CC23E"), Hex("#1E6A1E") };
        foreach (var stem in new[] { leftStem, rightStem })
        {
            Tube(c, stem, 2.2f, [Hex("#8AC850"), Hex("#3A7A1E")], Mat.Ink, 0.8f);
            using var measure = new SKPathMeasure(stem);
            var length = measure.Length;
            // Both leaves of a pair are drawn on either stem, so the sign changes only which comes
            // first. That makes the overlaps on the right stem mirror those on the left.
            var sign = stem == leftStem ? 1f : -1f;
            for (var i = 0; i < 10; i++)
            {
                // Ten pairs are placed from 8% to 93.5% of the stem's length, clear of both ends.
                // A point the measure cannot supply is skipped.
                if (!measure.GetPositionAndTangent(length * (0.08f + (i * 0.095f)), out var pos, out var tan))
                {
                    continue;
                }
                var angle = MathF.Atan2(tan.Y, tan.X) * 180 / MathF.PI;
                foreach (var side in new[] { -1f, 1f })
                {
                    using var l = Path("M0 0 Q5.5 -6 0 -16 Q-5.5 -6 0 0 Z");
                    // The leaf is built with its foot at the origin and its tip upwards. The turn
                    // points it back along the stem towards the bow, 40 degrees to one side or the
                    // other. Rotating before moving keeps the foot on the stem.
                    l.Transform(SKMatrix.CreateRotationDegrees(angle + 90 + (side * 40 * sign) + 180)
                        .PostConcat(SKMatrix.CreateTranslation(pos.X, pos.Y)));
                    ShapeD(c, l, leaf, Mat.Ink, 1.1f);
                    using var vein = Stroke(Hex("#1E5A1A").WithAlpha(140), 0.6f);
                    using var v = Path("M0 -1 L0 -13");
                    // The vein needs exactly the same turn and move as its leaf, or it would slip
                    // off the leaf's middle. Change both together.
                    v.Transform(SKMatrix.CreateRotationDegrees(angle + 90 + (side * 40 * sign) + 180)
                        .PostConcat(SKMatrix.CreateTranslation(pos.X, pos.Y)));
                    c.DrawPath(v, vein);
                }
            }
        }
        using (var berries = Fill(Mat.Gold[1]))
        using (var berryEdge = Stroke(Mat.Ink, 0.8f))
        {
            foreach (var (x, y) in new[] { (20f, 36f), (80f, 36f), (16f, 62f), (84f, 62f) })
            {
                c.DrawCircle(x, y, 2.2f, berries);
                c.DrawCircle(x, y, 2.2f, berryEdge);
            }
        }
        // The ribbon is layered as tails, bow and knot. The bow covers the tails' upper ends and
        // the knot hides the point near (50, 84) where its two loops meet.
        using var tails = Path("M46 84 L36 96 L41 96 L50 88 L59 96 L64 96 L54 84 Z");
        ShapeV(c, tails, [Hex("#FF5A4A"), Hex("#A8100E")], Mat.Ink, 1.4f);
        using var bow = Path("M50 84 Q40 74 34 80 Q36 88 50 86 Q64 88 66 80 Q60 74 50 84 Z");
        ShapeV(c, bow, [Hex("#FF7A6A"), Hex("#D8201E"), Hex("#8A0A0A")], Mat.Ink, 1.4f);
        using var knot = Circle(50, 84.5f, 3);
        ShapeV(c, knot, [Hex("#FF7A6A"), Hex("#A8100E")], Mat.Ink, 1f);
    }
}
