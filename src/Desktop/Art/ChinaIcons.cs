/*
 * Paints one of six symbol pictures on a canvas that the caller has already set to 100 x 100 unit
 * coordinates, as nothing here looks at the target size. Draw picks a private method by slug, and
 * each of those methods builds its paths and paints, uses them and disposes them through using.
 * They share no state beyond the palettes in Mat and the helpers of Ink and Letters. Order is what
 * holds a picture together: later shapes cover the roots and loose ends of earlier ones, so moving
 * a statement changes what is visible.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>Symbol pictures of the eastern dynasty machine, in 100 x 100 units.</summary>
internal static class ChinaIcons
{
    /// <summary>
    /// The slug is matched exactly, including case. An unknown slug falls through the switch and
    /// leaves the canvas untouched without an exception, so a new symbol needs both its method and
    /// a case here.
    /// </summary>
    public static void Draw(SKCanvas c, string slug)
    {
        switch (slug)
        {
            case "dragon": Dragon(c); break;
            case "lantern": Lantern(c); break;
            case "koi": Koi(c); break;
            case "gold-ingot": Ingot(c); break;
            case "fan": Fan(c); break;
            case "teapot": Teapot(c); break;
        }
    }

    /// <summary>
    /// Works from back to front: mane, horns, open mouth, lower jaw and teeth come first so that
    /// the head laid over them hides their inner edges. The brow, eye, nostril, whiskers and beard
    /// must follow the head, or its fill would cover the parts that lie on it.
    /// </summary>
    private static void Dragon(SKCanvas c)
    {
        using var mane = Path("M32 22 L16 10 L22 26 L4 26 L18 38 L2 46 L18 52 L6 64 L24 60 L20 72 L34 62 L40 70 L44 58 Z");
        ShapeD(c, mane, [Hex("#FFB04A"), Hex("#E8341E"), Hex("#8A0A0A")], Mat.Ink, 1.8f);
        using var horn1 = Path("M38 24 Q28 8 10 4 Q24 12 31 27 Z");
        using var horn2 = Path("M47 21 Q45 6 34 0 Q40 10 40 23 Z");
        ShapeV(c, horn2, Mat.Gold, Mat.Ink, 1.6f);
        ShapeV(c, horn1, Mat.Gold, Mat.Ink, 1.6f);
        using var mouth = Polygon(58, 43, 92, 39, 88, 54, 58, 51);
        Shape(c, mouth, Hex("#7A0A12"), Mat.Ink, 1.2f);
        using var lower = Path("M54 50 L86 51 Q91 56 85 61 L64 62 Q56 60 54 50 Z");
        ShapeV(c, lower, [Hex("#7FE08A"), Hex("#1E8A44")], Mat.Ink, 1.8f);
        using (var teeth = Fill(SKColors.White))
        {
            // Gives five pairs of teeth, at x = 66, 71, 76, 81 and 86. The 0.12 factor lifts the
            // upper ones along the mouth's rising top edge, which climbs 4 units over 34: the
            // tooth at 86 sits 2.4 units higher than the one at 66. The lower teeth keep one
            // height because the jaw beneath them is nearly level.
            for (var x = 66f; x < 88; x += 5)
            {
                using var up = Polygon(x, 42.6f - ((x - 66) * 0.12f), x + 3, 42.3f - ((x - 66) * 0.12f), x + 1.5f, 46.5f - ((x - 66) * 0.12f));
                c.DrawPath(up, teeth);
                using var down = Polygon(x - 1, 51.5f, x + 2, 51.5f, x + 0.5f, 47.5f);
                c.DrawPath(down, teeth);
            }
        }
        using var head = Path("M24 46 Q24 28 38 22 Q54 16 65 25 L86 29 Q94 31 92 39 L78 41 Q68 42 62 44 Q56 52 46 62 Q30 64 24 46 Z");
        ShapeD(c, head, [Hex("#B8F5A8"), Hex("#3CC060"), Hex("#0E5A2C")], Mat.Ink, 2f);
        Clipped(c, head, () =>
        {
            using var scale = Stroke(Hex("#0E5A2C").WithAlpha(150), 1.1f);
            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // Each row moves right by 3, half of the 6-unit column pitch, so the arcs
                    // interlock like scales: row 0 has x = 30, 36, 42 and row 1 has 33, 39, 45.
                    var x = 30 + (col * 6) + (row * 3);
                    var y = 44 + (row * 5);
                    // The coordinates are integers, so the path text contains no decimal
                    // separator. Fractional values joined this way would be formatted by the
                    // current culture, and a decimal comma would change how the path is read.
                    using var arc = Path("M" + (x - 3) + " " + y + " Q" + x + " " + (y + 4) + " " + (x + 3) + " " + y);
                    c.DrawPath(arc, scale);
                }
            }
        });
        Gloss(c, head, 0.4f, 0.4f);
        using var brow = Path("M44 30 Q52 20 66 27");
        Tube(c, brow, 3f, [Hex("#FFD95A"), Hex("#D9A030")], Mat.Ink, 0.9f);
        using var eye = Oval(55, 33, 5.5f, 3.6f);
        Shape(c, eye, Hex("#FFE24A"), Mat.Ink, 1.2f);
        using (var pupil = Fill(Mat.Ink))
        {
            c.DrawOval(55.5f, 33, 1.1f, 3.2f, pupil);
        }
        using (var nostril = Fill(Mat.Ink))
        {
            c.DrawCircle(86, 33, 1.4f, nostril);
        }
        using var whisker1 = Path("M84 31 Q96 26 96 12");
        using var whisker2 = Path("M80 58 Q92 62 98 72");
        Tube(c, whisker1, 2f, Mat.Gold, Mat.Ink, 0.8f);
        Tube(c, whisker2, 2f, Mat.Gold, Mat.Ink, 0.8f);
        using var beard = Path("M40 62 L42 72 L48 64 L52 72 L56 62 Z");
        ShapeV(c, beard, [Hex("#FFB04A"), Hex("#E8341E")], Mat.Ink, 1.4f);
        using var pearl = Circle(14, 66, 5.5f);
        // The gradient's centre lies up and left of the pearl's own centre (14, 66), which puts
        // the white highlight off-centre and makes the disc look round.
        using (var shader = Radial(12.5f, 64, 7, [SKColors.White, Hex("#BFE6FF"), Hex("#5A8AC8")]))
        {
            Shape(c, pearl, shader, Mat.Ink, 1.2f);
        }
    }

    /// <summary>
    /// The cord and tassel are painted before the body and the two gold caps. The bottom cap spans
    /// y 73 to 81 and so hides the tassel's top edge at 79, while the top cap starts at 13 and
    /// covers the cord's end at 14.
    /// </summary>
    private static void Lantern(SKCanvas c)
    {
        using (var cord = Stroke(Mat.Ink, 1.6f))
        {
            c.DrawLine(50, 4, 50, 14, cord);
        }
        using var ring = Stroke(Mat.Gold[2], 1.6f);
        c.DrawCircle(50, 5, 2.5f, ring);
        using var tassel = Path("M46 79 L54 79 L57 95 L43 95 Z");
        ShapeV(c, tassel, [Hex("#FF5A3A"), Hex("#A8100E")], Mat.Ink, 1.4f);
        using (var threads = Stroke(Hex("#6A0606"), 0.8f))
        {
            for (var x = 46f; x <= 54; x += 2)
            {
                // The lower end spreads away from the middle in proportion to its distance from x
                // = 50: the thread at 46 ends at 44.6, the one at 50 stays upright and the one at
                // 54 ends at 55.4.
                c.DrawLine(x, 82, x + ((x - 50) * 0.35f), 94, threads);
            }
        }
        using var body = Path("M50 17 C80 17 87 33 87 47 C87 61 80 77 50 77 C20 77 13 61 13 47 C13 33 20 17 50 17 Z");
        using (var shader = Radial(50, 44, 40, [Hex("#FFD07A"), Hex("#FF4A2A"), Hex("#B8100E"), Hex("#6A0404")], [0, 0.3f, 0.75f, 1]))
        {
            Shape(c, body, shader, Mat.Ink, 2f);
        }
        Clipped(c, body, () =>
        {
            using var rib = Stroke(Hex("#6A0404").WithAlpha(170), 1.3f);
            // Ovals of one height and growing width read as ribs on a round body. They reach from
            // y 16 to 78, one unit past the body at both ends, and rely on the clip to trim them
            // there.
            foreach (var rx in new[] { 12f, 24f, 34f })
            {
                c.DrawOval(50, 47, rx, 31, rib);
            }
            c.DrawLine(50, 14, 50, 80, rib);
        });
        Gloss(c, body, 0.35f, 0.45f);
        using var emblem = Circle(50, 47, 11);
        ShapeV(c, emblem, Mat.Gold, Mat.Ink, 1.4f);
        using (var knot = Stroke(Hex("#B8100E"), 2f))
        using (var diamond = Path("M50 40 L57 47 L50 54 L43 47 Z M46.5 43.5 L53.5 50.5 M53.5 43.5 L46.5 50.5"))
        {
            c.DrawPath(diamond, knot);
        }
        using var top = Path("M35 13 L65 13 L62 21 L38 21 Z");
        using var bottom = Path("M38 73 L62 73 L65 81 L35 81 Z");
        ShapeV(c, top, Mat.Gold, Mat.Ink, 1.5f);
        ShapeV(c, bottom, Mat.Gold, Mat.Ink, 1.5f);
    }

    /// <summary>
    /// The bubbles are painted before the canvas is turned, so they keep their plain coordinates.
    /// Everything from Save to Restore is in the fish's own upright coordinates, and Restore is
    /// needed so that the tilt does not leak into whatever the caller paints next.
    /// </summary>
    private static void Koi(SKCanvas c)
    {
        using (var bubble = Stroke(SKColors.White.WithAlpha(170), 1.2f))
        {
            c.DrawCircle(16, 24, 3, bubble);
            c.DrawCircle(24, 14, 2, bubble);
            c.DrawCircle(12, 12, 1.5f, bubble);
        }
        c.Save();
        c.RotateDegrees(-14, 50, 50);
        // Skia applies the latest transform to the points first, so the fish is shrunk to 90
        // percent about (50, 52) and then turned. The negative angle is counter-clockwise on
        // screen, which dips the head at the left and raises the tail.
        c.Scale(0.9f, 0.9f, 50, 52);
        var orange = new[] { Hex("#FFB060"), Hex("#FF5A14"), Hex("#C8280A") };
        using var tail = Path("M72 50 Q84 32 98 26 Q91 42 93 50 Q91 58 98 76 Q84 70 72 54 Z");
        ShapeD(c, tail, orange, Mat.Ink, 1.6f);
        using (var ray = Stroke(Hex("#FFE0C0").WithAlpha(150), 0.9f))
        {
            c.DrawLine(76, 50, 94, 32, ray);
            c.DrawLine(78, 51, 92, 50, ray);
            c.DrawLine(76, 53, 94, 70, ray);
        }
        // The dorsal and rear fins go under the body, which hides their roots; the front fin is
        // painted after the body and its gloss, so it lies on top.
        using var dorsal = Path("M32 36 Q46 20 64 33 Q50 35 38 39 Z");
        ShapeD(c, dorsal, orange, Mat.Ink, 1.5f);
        using var finBack = Path("M40 62 Q38 76 50 78 Q50 68 48 62 Z");
        ShapeD(c, finBack, orange, Mat.Ink, 1.4f);
        using var body = Path("M8 50 Q16 34 40 34 Q62 35 76 50 Q62 65 40 66 Q16 66 8 50 Z");
        ShapeV(c, body, [Hex("#FFFFFF"), Hex("#FBF4EA"), Hex("#D8CCBE")], Mat.Ink, 2f);
        Clipped(c, body, () =>
        {
            using var patch = Fill(orange[1]);
            using var p1 = Path("M8 40 Q20 32 32 40 Q30 50 20 50 Q12 48 8 40 Z");
            using var p2 = Path("M38 32 Q52 30 56 42 Q50 52 42 48 Q36 42 38 32 Z");
            using var p3 = Path("M58 40 Q70 42 76 50 Q66 60 60 54 Q56 48 58 40 Z");
            c.DrawPath(p1, patch);
            c.DrawPath(p2, patch);
            c.DrawPath(p3, patch);
            using var dots = Fill(Hex("#1B120C").WithAlpha(200));
            c.DrawCircle(50, 56, 2, dots);
            c.DrawCircle(64, 46, 1.6f, dots);
            using var scale = Stroke(Hex("#8A6A50").WithAlpha(70), 0.8f);
            for (var x = 30f; x < 72; x += 6)
            {
                for (var y = 40f; y < 64; y += 6)
                {
                    // x and y are floats but hold whole numbers only (30 to 66 and 40 to 58 in
                    // steps of 6), so the text has no decimal separator. A fractional start or
                    // step would bring in the current culture's separator.
                    using var arc = Path("M" + (x - 3) + " " + y + " Q" + x + " " + (y + 3) + " " + (x + 3) + " " + y);
                    c.DrawPath(arc, scale);
                }
            }
        });
        Gloss(c, body, 0.45f, 0.45f);
        using var fin = Path("M24 58 Q16 72 26 76 Q30 68 30 60 Z");
        ShapeD(c, fin, orange, Mat.Ink, 1.4f);
        using (var eye = Fill(Mat.Ink))
        {
            c.DrawCircle(17, 46, 2.6f, eye);
        }
        using (var glint = Fill(SKColors.White))
        {
            c.DrawCircle(16.2f, 45.2f, 0.9f, glint);
        }
        using var barbel = Path("M10 53 Q6 58 8 64");
        Tube(c, barbel, 1.2f, [Hex("#FFB060"), Hex("#FF5A14")], Mat.Ink, 0.6f);
        c.Restore();
    }

    /// <summary>
    /// The hull, the darker hollow inside its rim and then the dome are stacked in that order, so
    /// the dome seems to rise out of the hollow. The gloss, belt and sparkles come afterwards
    /// because they lie over these fills.
    /// </summary>
    private static void Ingot(SKCanvas c)
    {
        using var hull = Path("M4 34 Q11 27 19 36 Q31 51 50 51 Q69 51 81 36 Q89 27 96 34 Q97 50 86 62 Q72 78 50 78 Q28 78 14 62 Q3 50 4 34 Z");
        ShapeV(c, hull, Mat.GoldBar, Mat.Ink, 2f);
        using var hollow = Path("M9 36 Q13 32 19 39 Q31 54 50 54 Q69 54 81 39 Q87 32 91 36 Q89 45 80 50 Q66 60 50 60 Q34 60 20 50 Q11 45 9 36 Z");
        ShapeV(c, hollow, [Hex("#7A4A06"), Hex("#C88A20"), Hex("#FFD95A")], Mat.GoldDark, 0.9f);
        using var dome = Path("M31 54 Q29 27 50 25 Q71 27 69 54 Q50 61 31 54 Z");
        using (var shader = Radial(43, 34, 32, [Hex("#FFFBE6"), Hex("#FFD95A"), Hex("#D9A030"), Hex("#8A5A08")]))
        {
            Shape(c, dome, shader, Mat.Ink, 2f);
        }
        Gloss(c, hull, 0.2f, 0.5f);
        using (var band = Stroke(Hex("#FFF6C8").WithAlpha(210), 1.8f))
        using (var shine = Path("M14 62 Q50 80 86 62"))
        {
            c.DrawPath(shine, band);
        }
        using (var belt = Stroke(Hex("#C8141A"), 2.4f))
        using (var ribbon = Path("M32 48 Q50 54 68 48"))
        {
            c.DrawPath(ribbon, belt);
        }
        Letters.Sparkle(c, 42, 32, 7);
        Letters.Sparkle(c, 86, 34, 5);
        Letters.Sparkle(c, 16, 60, 4);
        // Cuts a square hole out of the disc. The square's corner must be the circle's centre less
        // half its side, here 80 - 2.5 and 82 - 2.5, so moving a coin means changing both shapes.
        using var coin = Minus(Circle(80, 82, 8), Rect(77.5f, 79.5f, 5, 5));
        ShapeV(c, coin, Mat.Gold, Mat.Ink, 1.4f);
        using var coin2 = Minus(Circle(20, 84, 7), Rect(18, 82, 4, 4));
        ShapeV(c, coin2, Mat.Gold, Mat.Ink, 1.4f);
    }

    /// <summary>
    /// Leaf, pleats, sticks and guards are all computed from the same centre, radii and angles, so
    /// changing one constant keeps them aligned. The branch and blossoms have fixed coordinates and
    /// would not follow.
    /// </summary>
    private static void Fan(SKCanvas c)
    {
        const float Cx = 50;
        const float Cy = 80;
        const float Outer = 50;
        const float Inner = 17;
        // Skia measures angles in degrees clockwise from the right. The sweep runs from 203 to
        // 337, whose middle is 270, straight up, so a new sweep needs a start of 270 less half of
        // it to keep the fan upright.
        const float Start = 203;
        const float Sweep = 134;
        using var leaf = new SKPath();
        leaf.ArcTo(new SKRect(Cx - Outer, Cy - Outer, Cx + Outer, Cy + Outer), Start, Sweep, true);
        // The inner arc runs backwards from where the outer one ended, and passing false joins it
        // with a straight side instead of starting a new contour. Close then adds the other side,
        // giving one ring-shaped sector.
        leaf.ArcTo(new SKRect(Cx - Inner, Cy - Inner, Cx + Inner, Cy + Inner), Start + Sweep, -Sweep, false);
        leaf.Close();
        using (var shader = Radial(Cx, Cy, Outer, [Hex("#FFD0A0"), Hex("#E8403A"), Hex("#9A1014")], [0.3f, 0.6f, 1]))
        using (var paint = Fill(shader))
        {
            c.DrawPath(leaf, paint);
        }
        const int Pleats = 14;
        Clipped(c, leaf, () =>
        {
            using var shade = Fill(SKColors.Black.WithAlpha(45));
            // Stepping by 2 darkens every other pleat, 7 of the 14. Each is 134 / 14, about 9.57
            // degrees wide, so the first wedge covers 203 to 212.57 and the next starts at 222.14.
            // The wedges reach radius 60, past the leaf's 50, so that the clip and not their
            // straight outer side forms the edge.
            for (var i = 0; i < Pleats; i += 2)
            {
                var a0 = (Start + (Sweep * i / Pleats)) * MathF.PI / 180;
                var a1 = (Start + (Sweep * (i + 1) / Pleats)) * MathF.PI / 180;
                using var wedge = Polygon(Cx, Cy, Cx + (60 * MathF.Cos(a0)), Cy + (60 * MathF.Sin(a0)),
                    Cx + (60 * MathF.Cos(a1)), Cy + (60 * MathF.Sin(a1)));
                c.DrawPath(wedge, shade);
            }
            using var branch = Path("M14 60 Q30 44 46 42 Q60 40 70 30 M46 42 Q50 34 56 32");
            Tube(c, branch, 1.8f, [Hex("#5A3418"), Hex("#2E1808")], Mat.Ink, 0);
            foreach (var (x, y, r) in new[] { (30f, 50f, 4f), (46f, 42f, 4.5f), (62f, 36f, 3.6f), (70f, 30f, 3f), (56f, 31f, 3f) })
            {
                using var petals = new SKPath();
                for (var k = 0; k < 5; k++)
                {
                    // Spaces five petals 72 degrees apart, the first pointing up because of the
                    // -90. Petal centres sit at 0.6 r with a radius of 0.55 r, which leaves a tiny
                    // gap in the middle that the yellow heart of 0.25 r covers.
                    var a = (k * 72 - 90) * MathF.PI / 180;
                    petals.AddCircle(x + (r * 0.6f * MathF.Cos(a)), y + (r * 0.6f * MathF.Sin(a)), r * 0.55f);
                }
                Shape(c, petals, Hex("#FFF0F4"), Hex("#D8708A"), 0.6f);
                using var heart = Fill(Hex("#FFD95A"));
                c.DrawCircle(x, y, r * 0.25f, heart);
            }
        });
        // The outline waits until the pleats and blossoms are done; stroked earlier, its inner
        // half would be shaded over by them.
        using (var edge = Stroke(Mat.Ink, 2f))
        {
            c.DrawPath(leaf, edge);
        }
        using (var gold = Stroke(Mat.Gold[1], 1.6f))
        using (var arc = new SKPath())
        {
            // With a 2.2 inset the gold line runs at radius 47.8 and covers about 47 to 48.6, just
            // clear of the ink edge, which reaches in to 49.
            arc.AddArc(new SKRect(Cx - Outer + 2.2f, Cy - Outer + 2.2f, Cx + Outer - 2.2f, Cy + Outer - 2.2f), Start, Sweep);
            c.DrawPath(arc, gold);
        }
        using (var stick = Stroke(Hex("#4A2A10"), 1.6f))
        {
            // The loop includes Pleats itself because 14 pleats have 15 borders. The first and
            // last sticks fall under the guards drawn next.
            for (var i = 0; i <= Pleats; i++)
            {
                var a = (Start + (Sweep * i / Pleats)) * MathF.PI / 180;
                c.DrawLine(Cx, Cy, Cx + (Inner * MathF.Cos(a)), Cy + (Inner * MathF.Sin(a)), stick);
            }
        }
        foreach (var a in new[] { Start, Start + Sweep })
        {
            var r = a * MathF.PI / 180;
            using var guard = Line(Cx, Cy, Cx + ((Outer + 1) * MathF.Cos(r)), Cy + ((Outer + 1) * MathF.Sin(r)));
            Tube(c, guard, 3f, Mat.Wood, Mat.Ink, 0.9f);
        }
        using var cord = Path("M50 80 Q56 88 54 96");
        Tube(c, cord, 1.6f, [Hex("#FF5A3A"), Hex("#A8100E")], Mat.Ink, 0.5f);
        using var pivot = Circle(Cx, Cy, 4);
        ShapeV(c, pivot, Mat.Gold, Mat.Ink, 1.2f);
    }

    /// <summary>
    /// The handle, spout and foot come before the body, which covers the ends where they join it.
    /// The lid and then the knob are laid on top for the same reason.
    /// </summary>
    private static void Teapot(SKCanvas c)
    {
        var porcelain = new[] { Hex("#FFFFFF"), Hex("#EEF3FA"), Hex("#B8C8DE") };
        var cobalt = Hex("#1C4FA8");
        using var handle = Path("M28 46 Q8 42 9 58 Q10 72 30 70");
        // Three strokes of falling width on one path make an outlined tube: 5 over 9 leaves 2
        // units of ink on either side, and the cobalt line runs along the middle. Reordering them
        // would bury the narrower ones.
        using (var o = Stroke(Mat.Ink, 9))
        {
            c.DrawPath(handle, o);
        }
        using (var h = Stroke(Hex("#E8EEF8"), 5))
        {
            c.DrawPath(handle, h);
        }
        using (var band = Stroke(cobalt, 1.6f))
        {
            c.DrawPath(handle, band);
        }
        using var spout = Path("M70 54 Q82 52 86 38 L94 30 Q97 31 95 35 Q90 58 74 68 Z");
        ShapeD(c, spout, porcelain, Mat.Ink, 1.8f);
        using var foot = Path("M34 76 L66 76 L64 84 L36 84 Z");
        ShapeV(c, foot, porcelain, Mat.Ink, 1.6f);
        using var body = Path("M22 58 Q22 34 50 34 Q78 34 78 58 Q78 80 50 81 Q22 80 22 58 Z");
        using (var shader = Radial(42, 48, 40, porcelain))
        {
            Shape(c, body, shader, Mat.Ink, 2f);
        }
        Clipped(c, body, () =>
        {
            using var blue = Stroke(cobalt, 2.2f);
            using var thin = Stroke(cobalt, 1.1f);
            c.DrawLine(20, 42, 80, 42, blue);
            c.DrawLine(20, 74, 80, 74, blue);
            // Each T mirrors the previous control point, so the line alternates up and down from
            // the single Q. It runs from x = 20 to 84, beyond both sides of the body, and the clip
            // trims it.
            using var waves = Path("M20 77 Q24 74 28 77 T36 77 T44 77 T52 77 T60 77 T68 77 T76 77 T84 77");
            c.DrawPath(waves, thin);
            using var medallion = Circle(50, 58, 10);
            c.DrawPath(medallion, blue);
            for (var i = 0; i < 6; i++)
            {
                using var petal = Oval(50, 53, 2.2f, 4f);
                // Each pass makes a new oval 5 units above the medallion's centre and turns it
                // about that centre (50, 58), so the angles 0, 60 to 300 do not add up from one
                // petal to the next.
                petal.Transform(SKMatrix.CreateRotationDegrees(i * 60, 50, 58));
                using var fill = Fill(cobalt);
                c.DrawPath(petal, fill);
            }
            using var vine = Path("M26 60 Q30 52 36 56 Q40 60 38 66 M74 60 Q70 52 64 56 Q60 60 62 66");
            c.DrawPath(vine, thin);
        });
        Gloss(c, body, 0.6f, 0.4f);
        using var lid = Path("M32 36 Q34 25 50 25 Q66 25 68 36 Q50 40 32 36 Z");
        ShapeV(c, lid, porcelain, Mat.Ink, 1.8f);
        using (var rim = Stroke(cobalt, 1.5f))
        using (var line = Path("M36 33 Q50 30 64 33"))
        {
            c.DrawPath(line, rim);
        }
        using var knob = Circle(50, 22, 4.5f);
        using (var shader = Radial(48.5f, 20.5f, 6, [Hex("#5A8AE8"), cobalt]))
        {
            Shape(c, knob, shader, Mat.Ink, 1.4f);
        }
    }
}
