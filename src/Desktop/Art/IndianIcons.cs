/*
 * Turns a slug into a vector picture: Draw picks one painter, which builds shapes from SVG path
 * strings and fixed coordinates and has the Ink helpers fill, outline, clip and gloss them. Each
 * painter works from back to front, so the order of statements is the order of layers, and moving
 * one changes what covers what. Nothing is kept between calls; the painters dispose the paths,
 * paints and shaders they create. Coordinates are literal, so size and position come from the
 * transform already set on the caller's canvas. Symmetric parts are mirrored about x = 50.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>Symbol pictures of the jewelled palace machine, in 100 x 100 units.</summary>
internal static class IndianIcons
{
    /// <summary>
    /// The match is exact and case-sensitive and has no default branch, so an unknown or null slug
    /// leaves the canvas as it was, without an error. A new symbol needs its own case here.
    /// </summary>
    public static void Draw(SKCanvas c, string slug)
    {
        switch (slug)
        {
            case "tiger": Tiger(c); break;
            case "palace": Palace(c); break;
            case "elephant": Elephant(c); break;
            case "lotus": Lotus(c); break;
            case "peacock": Peacock(c); break;
            case "lamp": Lamp(c); break;
        }
    }

    /// <summary>
    /// Ears go down first so that the head covers their lower edges, then come the markings clipped
    /// to the head, then the sheen, and last the features that must stay crisp on top.
    /// </summary>
    private static void Tiger(SKCanvas c)
    {
        var fur = new[] { Hex("#FFC060"), Hex("#F07A1A"), Hex("#A8420A") };
        using var leftEar = Path("M15 28 Q11 8 27 9 Q35 12 34 22 Z");
        // Mirror maps x to 100 - x, so the ear corner at x = 15 reappears at x = 85, and a change
        // to the left ear carries over to the right.
        using var rightEar = Mirror(leftEar);
        ShapeV(c, leftEar, fur, Mat.Ink, 1.8f);
        ShapeV(c, rightEar, fur, Mat.Ink, 1.8f);
        using (var inner = Fill(Hex("#FFE8D0")))
        using (var ear = Path("M19 24 Q17 13 26 13 Q30 15 30 21 Z"))
        {
            c.DrawPath(ear, inner);
            using var r = Mirror(ear);
            c.DrawPath(r, inner);
        }
        using var head = Path("M50 12 Q72 12 82 26 Q92 40 88 54 Q84 70 66 76 Q58 79 50 79 Q42 79 34 76 Q16 70 12 54 Q8 40 18 26 Q28 12 50 12 Z");
        using (var shader = Radial(50, 40, 42, fur))
        {
            Shape(c, head, shader, Mat.Ink, 2f);
        }
        // The ruff and the side stripes reach out to x = 8, past the curved edge of the cheeks,
        // and rely on the clip to trim them to the head.
        Clipped(c, head, () =>
        {
            using var white = Fill(Hex("#FFF8EE"));
            using var ruffL = Path("M8 50 Q14 74 40 80 Q30 66 30 54 Z");
            using var ruffR = Mirror(ruffL);
            c.DrawPath(ruffL, white);
            c.DrawPath(ruffR, white);
            using var patches = Path("M28 32 Q38 26 46 34 Q38 32 28 36 Z M72 32 Q62 26 54 34 Q62 32 72 36 Z");
            c.DrawPath(patches, white);
            using var stripe = Fill(Hex("#1B120C"));
            // One path holds the centre mark and five mirrored pairs. The x values of a pair add
            // up to 100, as 38 and 62 do, so both halves must be moved by opposite amounts to keep
            // the face even.
            using var s = Path(
                "M50 14 L46.5 26 L50 33 L53.5 26 Z " +
                "M38 15 Q40 24 45 28 Q41 21 42 14 Z M62 15 Q60 24 55 28 Q59 21 58 14 Z " +
                "M8 36 L28 40 L8 44 Z M92 36 L72 40 L92 44 Z " +
                "M8 50 L26 50 L10 57 Z M92 50 L74 50 L90 57 Z " +
                "M14 64 L28 60 L20 70 Z M86 64 L72 60 L80 70 Z " +
                "M28 20 Q32 26 36 27 Q31 22 31 18 Z M72 20 Q68 26 64 27 Q69 22 69 18 Z");
            c.DrawPath(s, stripe);
        });
        // The sheen fades out at y = 12 + 67 * 0.4 = 38.8. It is laid before the muzzle and eyes,
        // so it whitens the fur and markings but not the features.
        Gloss(c, head, 0.3f, 0.4f);
        using var muzzle = Path("M50 50 Q40 50 36 58 Q36 66 44 67 Q48 67 50 64 Q52 67 56 67 Q64 66 64 58 Q60 50 50 50 Z");
        ShapeV(c, muzzle, [SKColors.White, Hex("#F2E6DA")], Hex("#8A6A50"), 0.9f);
        using var chin = Path("M43 68 Q50 76 57 68 Q50 71 43 68 Z");
        Shape(c, chin, Hex("#FFF8EE"), Hex("#8A6A50"), 0.8f);
        // The eye is written from its centre x: 37 gives M30 41 Q37 34 44 41 Q37 46 30 41, a lens
        // seven units to each side. The glint sits at x - 2 in both eyes instead of being
        // mirrored, so the light seems to come from one side.
        foreach (var x in new[] { 37f, 63f })
        {
            using var eye = Path("M" + (x - 7) + " 41 Q" + x + " 34 " + (x + 7) + " 41 Q" + x + " 46 " + (x - 7) + " 41 Z");
            using var shader = Radial(x, 41, 7, [Hex("#FFF08A"), Hex("#E8B020"), Hex("#8AA020")]);
            Shape(c, eye, shader, Mat.Ink, 1.6f);
            using var pupil = Fill(Mat.Ink);
            c.DrawOval(x, 41, 1.3f, 3.4f, pupil);
            using var glint = Fill(SKColors.White);
            c.DrawCircle(x - 2, 39.5f, 1f, glint);
        }
        using var nose = Path("M43 50 Q50 47 57 50 Q54 56 50 58 Q46 56 43 50 Z");
        ShapeV(c, nose, [Hex("#FF9AA8"), Hex("#D85A6A")], Mat.Ink, 1.3f);
        // The line starts at y = 58, where the nose ends, and splits at y = 62 into two curls. It
        // has to be stroked, since a fill would close each curl into a solid sliver.
        using (var mouth = Stroke(Mat.Ink, 1.3f))
        using (var line = Path("M50 58 L50 62 M50 62 Q46 66 41 63 M50 62 Q54 66 59 63"))
        {
            c.DrawPath(line, mouth);
        }
        using (var dots = Fill(Hex("#5A3A2A")))
        {
            foreach (var (x, y) in new[] { (42f, 59f), (45f, 61f), (40f, 62f), (58f, 59f), (55f, 61f), (60f, 62f) })
            {
                c.DrawCircle(x, y, 0.7f, dots);
            }
        }
    }

    /// <summary>
    /// Everything stands on a floor at y = 82: the top of the platform, the foot of the towers (32
    /// + 50) and the foot of the hall (48 + 34) meet there, so changing one height means adjusting
    /// the others.
    /// </summary>
    private static void Palace(SKCanvas c)
    {
        var ivory = new[] { Hex("#FFFDF6"), Hex("#F4E4D4"), Hex("#CDB0A0") };
        using var platform = Rect(5, 82, 90, 7);
        ShapeV(c, platform, [Hex("#F8D0C0"), Hex("#C88A80")], Mat.Ink, 1.6f);
        // Here x is the left edge of a tower 8 wide, which makes 10 and 82 a mirrored pair: 10 to
        // 18 against 82 to 90. The cap spans x - 1 to x + 9 and so overhangs the wall by one unit
        // on each side.
        foreach (var x in new[] { 10f, 82f })
        {
            using var tower = Rect(x, 32, 8, 50);
            ShapeV(c, tower, ivory, Mat.Ink, 1.4f);
            using var top = Path("M" + (x - 1) + " 32 Q" + (x + 4) + " 18 " + (x + 9) + " 32 Z");
            ShapeV(c, top, ivory, Mat.Ink, 1.3f);
            using var spire = Line(x + 4, 22, x + 4, 15);
            Tube(c, spire, 1.2f, Mat.Gold, Mat.Ink, 0.5f);
            using var ring = Fill(Hex("#D8508A"));
            c.DrawRect(x, 48, 8, 2, ring);
            c.DrawRect(x, 64, 8, 2, ring);
        }
        using var hall = Rect(20, 48, 60, 34);
        ShapeV(c, hall, ivory, Mat.Ink, 1.6f);
        // Here x is a centre, not a left edge as in the tower loop. The half-width of 7 puts the
        // small domes at 20 to 34 and 66 to 80, flush with the ends of the hall.
        foreach (var x in new[] { 27f, 73f })
        {
            using var small = Path("M" + (x - 7) + " 48 Q" + (x - 7) + " 38 " + x + " 34 Q" + (x + 7) + " 38 " + (x + 7) + " 48 Z");
            ShapeV(c, small, ivory, Mat.Ink, 1.3f);
            using var tip = Line(x, 34, x, 29);
            Tube(c, tip, 1.2f, Mat.Gold, Mat.Ink, 0.5f);
            using var arch = Path("M" + (x - 4) + " 80 L" + (x - 4) + " 64 Q" + x + " 57 " + (x + 4) + " 64 L" + (x + 4) + " 80 Z");
            ShapeV(c, arch, [Hex("#5A3A8A"), Hex("#1E0E3A")], Mat.Gold[2], 1.1f);
        }
        // The drum rests on the hall roof (40 + 8 = 48), and the base of the dome at y = 40 is two
        // units wider than the drum on each side. Both follow the small domes, so the large dome
        // lies in front wherever they touch.
        using var drum = Rect(35, 40, 30, 8);
        ShapeV(c, drum, ivory, Mat.Ink, 1.3f);
        using var dome = Path("M50 10 Q53 17 62 23 Q73 31 67 40 L33 40 Q27 31 38 23 Q47 17 50 10 Z");
        using (var shader = Radial(44, 24, 26, [SKColors.White, Hex("#F4E4D4"), Hex("#C8A898")]))
        {
            Shape(c, dome, shader, Mat.Ink, 1.8f);
        }
        Gloss(c, dome, 0.4f, 0.5f);
        using var finial = Path("M50 3 L51.5 10 L48.5 10 Z");
        ShapeV(c, finial, Mat.Gold, Mat.Ink, 0.8f);
        using var door = Path("M43 82 L43 62 Q50 52 57 62 L57 82 Z");
        ShapeV(c, door, [Hex("#6A4AA8"), Hex("#1E0E3A")], Mat.Gold[2], 1.6f);
        using (var gems = Fill(Hex("#18C2B0")))
        {
            foreach (var x in new[] { 24f, 37f, 63f, 76f })
            {
                c.DrawCircle(x, 52, 1.4f, gems);
            }
            c.DrawCircle(50, 44, 1.6f, gems);
        }
    }

    /// <summary>
    /// Parts are stacked from the far side to the near one: tail and far legs, body, blanket,
    /// trunk, head, ear, then tusk and crown. A new part has to be slotted in by depth.
    /// </summary>
    private static void Elephant(SKCanvas c)
    {
        var hide = new[] { Hex("#D8DCE8"), Hex("#9AA0B4"), Hex("#5E6478") };
        using var tail = Path("M88 46 Q94 56 90 66");
        Tube(c, tail, 1.6f, hide, Mat.Ink, 0.8f);
        using var farLegs = Path("M50 64 L50 86 L58 86 L58 64 Z M74 64 L74 86 L82 86 L82 64 Z");
        ShapeV(c, farLegs, [Hex("#7A8096"), Hex("#4A5064")], Mat.Ink, 1.4f);
        using var body = Path("M36 40 Q42 26 62 26 Q84 26 88 44 Q91 60 84 68 L84 88 L74 88 L72 72 L60 72 L58 88 L48 88 L46 68 Q38 62 36 52 Z");
        ShapeD(c, body, hide, Mat.Ink, 1.8f);
        using var blanket = Path("M50 27 Q66 23 80 29 L82 54 Q66 61 52 55 Z");
        ShapeV(c, blanket, [Hex("#FF4A7A"), Hex("#C0104A"), Hex("#7A0A30")], Mat.Ink, 1.4f);
        // The hem is a stroke 2.4 wide along the lower edge of the blanket; the clip cuts off
        // whatever would stick out past the cloth.
        Clipped(c, blanket, () =>
        {
            using var border = Stroke(Mat.Gold[1], 2.4f);
            using var edge = Path("M52 53 Q66 59 81 52");
            c.DrawPath(edge, border);
            using var motif = Fill(Mat.Gold[1]);
            c.DrawCircle(66, 40, 4, motif);
            using var teal = Fill(Hex("#18C2B0"));
            c.DrawCircle(66, 40, 2, teal);
        });
        using (var fringe = Fill(Mat.Gold[1]))
        {
            // Seven tassels from x = 54 to 78 follow the sag of the hem: y is 57.5 in the middle,
            // at x = 66, and 57.5 - 144 * 0.008 = 56.35 at both ends. They are drawn after the
            // clip has ended so that they can hang below the blanket.
            for (var x = 54f; x < 82; x += 4)
            {
                c.DrawCircle(x, 57.5f + ((x - 66) * (x - 66) * -0.008f), 1.3f, fringe);
            }
        }
        // This path is only the centre line of the trunk. Tube strokes it twice, 8.5 + 2 * 1.4 =
        // 11.3 wide for the outline and 8.5 wide for the hide, and the head painted next hides the
        // join.
        using var trunk = Path("M20 48 Q14 62 17 72 Q19 80 12 80 Q8 78 9 72");
        Tube(c, trunk, 8.5f, hide, Mat.Ink, 1.4f);
        using var head = Path("M16 42 Q14 22 32 20 Q46 20 48 36 Q48 52 36 58 Q24 62 18 54 Z");
        ShapeD(c, head, hide, Mat.Ink, 1.8f);
        using var ear = Path("M34 26 Q50 22 53 38 Q54 56 40 58 Q33 48 34 26 Z");
        ShapeD(c, ear, [Hex("#B8BECE"), Hex("#7A8096"), Hex("#4A5064")], Mat.Ink, 1.6f);
        using (var pink = Fill(Hex("#E8A0B0").WithAlpha(140)))
        using (var innerEar = Path("M37 30 Q48 28 50 39 Q50 51 41 53 Q37 46 37 30 Z"))
        {
            c.DrawPath(innerEar, pink);
        }
        using var tusk = Path("M22 52 Q20 60 10 61 Q18 56 19 50 Z");
        ShapeV(c, tusk, Mat.Ivory, Mat.Ink, 1.2f);
        using var crown = Path("M18 30 Q24 18 36 20 L34 30 Q26 32 18 30 Z");
        ShapeV(c, crown, Mat.Gold, Mat.Ink, 1.2f);
        using (var gem = Fill(Hex("#E8302A")))
        {
            c.DrawCircle(27, 26, 2, gem);
        }
        using (var drop = Fill(Mat.Gold[1]))
        using (var d = Path("M24 30 L27 38 L30 30 Z"))
        {
            c.DrawPath(d, drop);
        }
        using (var eye = Fill(Mat.Ink))
        {
            c.DrawCircle(24, 40, 1.8f, eye);
        }
        // Coming after the ear and crown, the sheen also runs over the parts of them that lie
        // within the head. It ends at y = 20 + 42 * 0.4 = 36.8, just above the eye.
        Gloss(c, head, 0.3f, 0.4f);
    }

    /// <summary>
    /// Builds a petal standing on the origin with its tip at (0, -length), turns it clockwise by
    /// angle degrees, then moves its base to (50, 72). The turn must come first, while the base is
    /// still at the origin. Petal(60, 15, 0) ends with its tip at (50, 12). The width is the offset
    /// of the curve's control points, so the petal reaches only half of it to each side, 7.5 here.
    /// The caller owns the path and must dispose it.
    /// </summary>
    private static SKPath Petal(float length, float width, float angle)
    {
        var p = Path("M0 0 Q" + width + " " + (-length * 0.45f) + " 0 " + (-length) + " Q" + (-width) + " " + (-length * 0.45f) + " 0 0 Z");
        p.Transform(SKMatrix.CreateRotationDegrees(angle).PostConcat(SKMatrix.CreateTranslation(50, 72)));
        return p;
    }

    private static void Lotus(SKCanvas c)
    {
        using var pad = Path("M6 80 Q50 62 94 80 Q50 96 6 80 Z");
        ShapeV(c, pad, [Hex("#7AE08A"), Hex("#1E8A4A"), Hex("#0C4A2A")], Mat.Ink, 1.6f);
        using (var vein = Stroke(Hex("#0C4A2A").WithAlpha(160), 0.9f))
        {
            c.DrawLine(50, 80, 20, 82, vein);
            c.DrawLine(50, 80, 80, 82, vein);
            c.DrawLine(50, 80, 50, 90, vein);
        }
        // The outer pair comes first, so the petals at 50 degrees lie over those at 72 and the
        // flower closes towards the middle.
        foreach (var a in new[] { -72f, 72f, -50f, 50f })
        {
            using var p = Petal(40, 13, a);
            ShapeD(c, p, [Hex("#FFB0D8"), Hex("#E0408A"), Hex("#8A0A4A")], Mat.Ink, 1.5f);
        }
        // The upright petal is last and largest, 60 by 15 against 52 by 14, so it stands in front
        // of its neighbours. Comparing a with 0 is exact because a comes straight from the
        // literals.
        foreach (var a in new[] { -26f, 26f, 0f })
        {
            using var p = Petal(a == 0 ? 60 : 52, a == 0 ? 15 : 14, a);
            ShapeV(c, p, [Hex("#FFF0F8"), Hex("#FF8CC0"), Hex("#D8307A")], Mat.Ink, 1.5f);
            Gloss(c, p, 0.35f, 0.5f);
            using var vein = Stroke(Hex("#D8307A").WithAlpha(130), 0.8f);
            // A petal only 0.01 wide folds its two sides onto one line, which gives a vein already
            // turned and placed like its petal. It is 12 units shorter, 48 against 60 or 40
            // against 52, and so stops before the tip.
            using var line = Petal(a == 0 ? 48 : 40, 0.01f, a);
            c.DrawPath(line, vein);
        }
        foreach (var a in new[] { -12f, 12f })
        {
            // The angle works out at 12 * 2.4 = 28.8 degrees to either side; at length 34 these
            // petals cover only the lower part of the larger ones.
            using var p = Petal(34, 10, a * 2.4f);
            ShapeV(c, p, [Hex("#FFFFFF"), Hex("#FFC0DC")], Mat.Ink, 1.2f);
        }
        using (var pollen = Fill(Mat.Gold[1]))
        {
            foreach (var (x, y) in new[] { (44f, 66f), (50f, 64f), (56f, 66f), (47f, 69f), (53f, 69f) })
            {
                c.DrawCircle(x, y, 1.6f, pollen);
            }
        }
        Letters.Sparkle(c, 72, 20, 5);
    }

    /// <summary>
    /// The fan, quills and feather eyes spread from the point (Cx, Cy). Angles run clockwise from
    /// the right because y points down, so 180 to 360 degrees is the upper half and 270 is straight
    /// up.
    /// </summary>
    private static void Peacock(SKCanvas c)
    {
        const float Cx = 50;
        const float Cy = 78;
        using var fan = new SKPath();
        fan.MoveTo(Cx, Cy);
        // The arc belongs to a circle of radius 46 around (50, 54), not around Cy. With false as
        // the last argument, ArcTo joins the current point to the start of the arc by a line, and
        // Close adds the other side, giving a wedge that meets at (50, 78).
        fan.ArcTo(new SKRect(Cx - 46, Cy - 70, Cx + 46, Cy + 22), 185, 170, false);
        fan.Close();
        using (var shader = Radial(Cx, Cy, 70, [Hex("#2A8A3A"), Hex("#1EB86A"), Hex("#0E6A4A"), Hex("#06402E")], [0, 0.4f, 0.8f, 1]))
        {
            Shape(c, fan, shader, Mat.Ink, 1.8f);
        }
        Clipped(c, fan, () =>
        {
            using var quill = Stroke(Hex("#B8F07A").WithAlpha(130), 0.8f);
            // Thirteen quills run from 190 to 349.6 degrees. They overshoot the fan, reaching
            // about y = 3 in the middle where the fan ends at 8, and the clip trims them to its
            // edge.
            for (var i = 0; i <= 12; i++)
            {
                var a = (190 + (i * 13.3f)) * MathF.PI / 180;
                c.DrawLine(Cx, Cy, Cx + (60 * MathF.Cos(a)), Cy + (75 * MathF.Sin(a)), quill);
            }
        });
        // Here r and ry are the horizontal and vertical radii of a row. Dividing by count - 1 puts
        // the first eye at 192 degrees and the last at 348, 19.5 apart in the outer row; a row
        // needs at least two eyes, as a single one would divide zero by zero. The outer row is
        // painted first, so the inner eyes lie over it.
        foreach (var (r, ry, count, size) in new[] { (38f, 58f, 9, 5.2f), (24f, 36f, 6, 4.2f) })
        {
            for (var i = 0; i < count; i++)
            {
                var a = (192 + (156f * i / (count - 1))) * MathF.PI / 180;
                var x = Cx + (r * MathF.Cos(a));
                var y = Cy + (ry * MathF.Sin(a));
                // Three nested ovals, each smaller and 0.4 lower than the one around it, which
                // leaves the yellow rim thicker at the top.
                using var outer = Oval(x, y, size, size * 1.25f);
                Shape(c, outer, Hex("#E8D040"), Hex("#5A4A00"), 0.7f);
                using var ring = Fill(Hex("#1E9A8A"));
                c.DrawOval(x, y + 0.4f, size * 0.72f, size * 0.92f, ring);
                using var centre = Fill(Hex("#0E2A8A"));
                c.DrawOval(x, y + 0.8f, size * 0.42f, size * 0.55f, centre);
            }
        }
        // The body has to follow the fan, since it covers the point where the quills meet.
        using var body = Path("M50 84 Q38 80 40 66 Q42 54 47 44 Q44 34 46 28 Q50 22 56 26 Q58 30 55 34 Q52 42 56 52 Q62 66 58 78 Q56 84 50 84 Z");
        ShapeD(c, body, [Hex("#6AC8FF"), Hex("#1A5AD8"), Hex("#0A2A7A")], Mat.Ink, 1.8f);
        Gloss(c, body, 0.4f, 0.4f);
        using var beak = Polygon(55, 27, 61, 29, 55, 31);
        Shape(c, beak, Hex("#F0A040"), Mat.Ink, 0.8f);
        using (var eyePatch = Fill(SKColors.White))
        {
            c.DrawOval(51.5f, 28.5f, 2.4f, 1.4f, eyePatch);
        }
        using (var eye = Fill(Mat.Ink))
        {
            c.DrawCircle(52, 28.5f, 0.9f, eye);
        }
        using (var stalk = Stroke(Mat.Ink, 0.8f))
        using (var crest = Fill(Hex("#1A5AD8")))
        {
            // Each stalk starts at y = 25, just inside the head, and its bead is painted
            // afterwards to cover the other end.
            foreach (var (x, y) in new[] { (44f, 16f), (49f, 14f), (54f, 16f) })
            {
                c.DrawLine(50, 25, x, y, stalk);
                c.DrawCircle(x, y, 1.8f, crest);
                c.DrawCircle(x, y, 1.8f, stalk);
            }
        }
    }

    /// <summary>
    /// The glow and the spot of light precede the flame, or they would wash over it. The bowl
    /// follows the foot and overlaps it from y = 78 to 82, and the oil comes last to fill the mouth
    /// of the bowl and cover the lower end of the wick.
    /// </summary>
    private static void Lamp(SKCanvas c)
    {
        using var flame = Path("M50 8 Q63 28 61 40 Q59 52 50 52 Q41 52 39 40 Q37 28 50 8 Z");
        Glow(c, flame, Hex("#FFB030").WithAlpha(220), 8);
        Spot(c, 50, 38, 30, Hex("#FFD27A").WithAlpha(120));
        using (var shader = Vertical(8, 52, Mat.Fire))
        {
            Shape(c, flame, shader, Hex("#A8300A"), 1.2f);
        }
        using var core = Path("M50 28 Q56 38 55 44 Q54 50 50 50 Q46 50 45 44 Q44 38 50 28 Z");
        // With an outline width of 0, Shape skips the stroke, so the transparent colour is not
        // used and the core gets no hard rim.
        ShapeV(c, core, [SKColors.White, Hex("#FFF4B0")], SKColors.Transparent, 0);
        using var wick = Rect(49, 50, 2, 5);
        Shape(c, wick, Hex("#3A2A1A"), Mat.Ink, 0);
        using var foot = Path("M38 78 L62 78 L67 88 Q50 92 33 88 Z");
        ShapeV(c, foot, Mat.Gold, Mat.Ink, 1.6f);
        using var bowl = Path("M12 56 Q16 80 50 82 Q84 80 88 56 Q70 62 50 60 Q30 62 12 56 Z");
        ShapeV(c, bowl, Mat.GoldBar, Mat.Ink, 2f);
        Clipped(c, bowl, () =>
        {
            using var band = Fill(Hex("#C0104A"));
            using var b = Path("M10 64 Q50 74 90 64 L90 70 Q50 80 10 70 Z");
            c.DrawPath(b, band);
            using var teal = Fill(Hex("#18C2B0"));
            using var gold = Fill(Mat.Gold[0]);
            // Nine beads follow the dip of the band: y is 71.5 at x = 50 and 67.5 + 4 * (1 - 0.64)
            // = 68.94 at x = 18. The colours alternate because each step of 8 raises x / 8 by one:
            // 18 gives 2, teal, and 26 gives 3, gold. A different step needs a matching divisor.
            for (var x = 18f; x < 84; x += 8)
            {
                var y = 67.5f + (4f * (1 - (((x - 50) / 40) * ((x - 50) / 40))));
                c.DrawCircle(x, y, 1.8f, (int)(x / 8) % 2 == 0 ? teal : gold);
            }
        });
        Gloss(c, bowl, 0.35f, 0.6f);
        using var oil = Path("M16 57 Q50 52 84 57 Q50 63 16 57 Z");
        ShapeV(c, oil, [Hex("#5A3A10"), Hex("#A87A2A")], Mat.Ink, 1.2f);
    }
}
