/*
 * Paints six vector symbols, picked by a slug string, onto a canvas that the caller has already
 * moved and scaled. Draw chooses the painter, and each painter lays its shapes from back to front,
 * so statement order is depth order and moving a block changes what covers what. Coordinates are
 * fixed numbers on a square of 100 units. Outlines often come after the fill and its inner detail,
 * so that the detail cannot cover the edge. The only field is a read-only colour, so no state
 * passes from one call to the next.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>Symbol pictures of the desert kingdom machine, in 100 x 100 units.</summary>
internal static class EgyptIcons
{
    /// <summary>
    /// Shared by the headdress and beard stripes. The ankh inlay and the cat's collar spell out the
    /// same hex value themselves, so a change here does not reach them.
    /// </summary>
    private static readonly SKColor LapisStripe = Hex("#1E4FB8");

    /// <summary>
    /// The match is exact and case-sensitive with no default case, so an unknown slug draws nothing
    /// and raises no error. A new symbol needs a case here besides its own method.
    /// </summary>
    public static void Draw(SKCanvas c, string slug)
    {
        switch (slug)
        {
            case "pharaoh": Pharaoh(c); break;
            case "pyramid": Pyramid(c); break;
            case "scarab": Scarab(c); break;
            case "ankh": Ankh(c); break;
            case "eye": Eye(c); break;
            case "cat": Cat(c); break;
        }
    }

    /// <summary>
    /// Covers the bounds of clip with a gold gradient, then lays blue bands over it so that gold
    /// shows between them. It draws no outline; callers stroke the same path afterwards, which also
    /// covers the cut ends of the bands.
    /// </summary>
    private static void Stripes(SKCanvas c, SKPath clip, float top, float bottom, float step, SKColor[] gold, SKColor blue)
    {
        Clipped(c, clip, () =>
        {
            using var g = Vertical(top, bottom, gold);
            using var goldPaint = Fill(g);
            using var bluePaint = Fill(blue);
            var b = clip.Bounds;
            c.DrawRect(b, goldPaint);
            // Each pass advances two steps and paints the second one blue. With top 60, bottom 90
            // and step 4 the bands start at 64, 72, 80 and 88; the last reaches 92, past bottom,
            // and is cut by the clip. The step must be above zero or the loop would not end.
            for (var y = top; y < bottom; y += step * 2)
            {
                c.DrawRect(b.Left, y + step, b.Width, step, bluePaint);
            }
        });
    }

    /// <summary>
    /// Works from the collar up through the headdress, face and headband to the cobra and its gem.
    /// The headdress is drawn after the collar to overlap it, and the face after the gloss so that
    /// the shine stays on the cloth.
    /// </summary>
    private static void Pharaoh(SKCanvas c)
    {
        using var collar = Path("M18 70 Q50 92 82 70 L76 62 Q50 78 24 62 Z");
        using var nemes = Path("M50 6 Q73 6 79 27 L89 70 L70 73 L66 44 L34 44 L30 73 L11 70 L21 27 Q27 6 50 6 Z");
        Stripes(c, collar, 60, 90, 4, Mat.Gold, Hex("#1FA8A0"));
        using (var o = Stroke(Mat.Ink, 1.6f))
        {
            c.DrawPath(collar, o);
        }
        Stripes(c, nemes, 6, 74, 4.5f, Mat.Gold, LapisStripe);
        using (var o = Stroke(Mat.Ink, 2f))
        {
            c.DrawPath(nemes, o);
        }
        Gloss(c, nemes, 0.35f, 0.4f);
        using var face = Path("M36 26 Q36 17 50 17 Q64 17 64 26 L64 43 Q63 57 50 61 Q37 57 36 43 Z");
        ShapeV(c, face, [Hex("#FFE9A0"), Hex("#F2BE48"), Hex("#B8801E")], Mat.Ink, 1.8f);
        using var headband = Path("M35 21 Q50 15 65 21 L65 26 Q50 20 35 26 Z");
        ShapeV(c, headband, Mat.Lapis, Mat.Ink, 1.2f);
        using (var kohl = Stroke(Mat.Ink, 1.8f))
        {
            c.DrawLine(39, 29.5f, 47, 28.5f, kohl);
            c.DrawLine(53, 28.5f, 61, 29.5f, kohl);
        }
        // Draws both eyes from one formula: x is the eye's centre and flip sends the tail
        // outwards. The left tail runs from 39 to 36, the right one from 61 to 64.
        foreach (var (x, flip) in new[] { (44f, -1f), (56f, 1f) })
        {
            // The numbers are joined as text using the current culture. Both centres are whole,
            // giving 39, 44, 49 and 51, 56, 61, so no decimal separator appears; a fractional x
            // could produce a comma that path data reads as a separator.
            using var eye = Path("M" + (x - 5) + " 34 Q" + x + " 30 " + (x + 5) + " 34 Q" + x + " 37 " + (x - 5) + " 34 Z");
            Shape(c, eye, SKColors.White, Mat.Ink, 1.3f);
            using var pupil = Fill(Mat.Ink);
            c.DrawCircle(x, 33.8f, 1.7f, pupil);
            using var tail = Stroke(Mat.Ink, 1.3f);
            c.DrawLine(x + (5 * flip), 34, x + (8 * flip), 35.5f, tail);
        }
        using (var line = Stroke(Hex("#8A5A14"), 1.1f))
        using (var nose = Path("M50 36 L48 46 L52 46 M46 51 Q50 53 54 51"))
        {
            c.DrawPath(nose, line);
        }
        using var beard = Path("M46 58 L54 58 L53 72 Q50 75 47 72 Z");
        Stripes(c, beard, 58, 74, 2.5f, Mat.Gold, LapisStripe);
        using (var o = Stroke(Mat.Ink, 1.3f))
        {
            c.DrawPath(beard, o);
        }
        using var cobra = Path("M47 21 Q46 10 50 8 Q54 10 53 21 Z");
        ShapeV(c, cobra, Mat.Gold, Mat.Ink, 1.2f);
        using var gem = Circle(50, 14, 2);
        Shape(c, gem, Hex("#E8302A"), Mat.Ink, 0.8f);
    }

    private static void Pyramid(SKCanvas c)
    {
        using var sun = Circle(50, 30, 18);
        using (var shader = Radial(50, 30, 18, [Hex("#FFFBE0"), Hex("#FFC84A"), Hex("#FF8A2A")]))
        {
            // The outline is fully transparent with width 0, so the sun fades into its own
            // gradient without a visible rim.
            Shape(c, sun, shader, Hex("#FF8A2A").WithAlpha(0), 0);
        }
        using var dunes = Path("M2 84 Q28 72 54 80 Q78 86 98 76 L98 94 L2 94 Z");
        using var pyramid = Path("M50 12 L91 82 L9 82 Z");
        // The lit and dark faces share the edge from (50,12) to (58,82) and together fill exactly
        // the pyramid triangle, so moving that edge means changing both paths.
        using var lit = Path("M50 12 L9 82 L58 82 Z");
        using var dark = Path("M50 12 L58 82 L91 82 Z");
        ShapeD(c, lit, [Hex("#FFF0B8"), Hex("#F2C860"), Hex("#D09A38")], Mat.Ink, 0);
        ShapeD(c, dark, [Hex("#D8A040"), Hex("#A8701E"), Hex("#6A4010")], Mat.Ink, 0);
        Clipped(c, pyramid, () =>
        {
            using var mortar = Stroke(Hex("#6A4010").WithAlpha(120), 0.9f);
            for (var y = 22f; y < 82; y += 7)
            {
                c.DrawLine(0, y, 100, y, mortar);
                // Shifts every other course by half a brick. At y 22 the integer part of 22 / 7 is
                // 3, which is odd, so joints start at x 9; at y 29 it is 4, so they start at 4.
                var offset = (int)(y / 7) % 2 * 5;
                for (var x = 4f + offset; x < 100; x += 10)
                {
                    c.DrawLine(x, y, x, y + 7, mortar);
                }
            }
        });
        // Stroked after the mortar, whose lines run right up to the clip edge and would otherwise
        // cut into the outline.
        using (var o = Stroke(Mat.Ink, 2f))
        {
            c.DrawPath(pyramid, o);
        }
        // The lower corners lie on the pyramid's sides: 13 units below the tip the half-width is
        // 13 * 41 / 70, about 7.6, giving 42.4 and 57.6. Recompute them if the slope or cap height
        // changes.
        using var cap = Path("M50 12 L57.6 25 L42.4 25 Z");
        ShapeV(c, cap, [SKColors.White, Hex("#FFE58A"), Hex("#E0A12A")], Mat.Ink, 1.4f);
        Letters.Sparkle(c, 50, 12, 9);
        // Drawn last so that the sand overlaps the foot of the pyramid at y 82.
        ShapeV(c, dunes, [Hex("#F8D48A"), Hex("#D8A050"), Hex("#A87030")], Mat.Ink, 1.6f);
    }

    private static void Scarab(SKCanvas c)
    {
        // Only the left wing is written out; the right one is derived from it, so an edit to this
        // path changes both.
        using var leftWing = Path("M40 46 Q20 28 3 36 Q8 42 6 48 Q14 48 12 55 Q22 55 22 62 Q32 58 42 56 Z");
        using var rightWing = Mirror(leftWing);
        foreach (var wing in new[] { leftWing, rightWing })
        {
            ShapeV(c, wing, [Hex("#8CF7E6"), Hex("#1FA8A0"), Hex("#0A4A66")], Mat.Ink, 1.6f);
            Clipped(c, wing, () =>
            {
                using var band = Fill(Mat.Gold[1]);
                using var g = Path("M0 36 Q20 30 44 46 L44 50 Q20 36 0 42 Z");
                var w = wing == leftWing ? g : Mirror(g);
                c.DrawPath(w, band);
                using var feather = Stroke(Hex("#0A3A50").WithAlpha(170), 0.9f);
                for (var i = 0; i < 5; i++)
                {
                    var x = 10 + (i * 6f);
                    if (wing == leftWing)
                    {
                        c.DrawLine(x, 44, x + 6, 60, feather);
                    }
                    else
                    {
                        // Reflects the left feather about x 50 by hand: a line from 10 to 16
                        // becomes one from 90 to 84. Keep both branches in step.
                        c.DrawLine(100 - x, 44, 94 - x, 60, feather);
                    }
                }
            });
        }
        using var sun = Circle(50, 15, 9);
        using (var shader = Radial(48, 13, 10, [Hex("#FFD08A"), Hex("#FF4A1A"), Hex("#A8100E")]))
        {
            Shape(c, sun, shader, Mat.Gold[2], 2f);
        }
        // The legs start inside the body outline and are drawn before the shell, which hides their
        // inner ends.
        using (var legs = Stroke(Mat.Ink, 2.2f))
        using (var l = Path("M40 50 L30 56 L28 66 M40 62 L30 70 L32 80 M60 50 L70 56 L72 66 M60 62 L70 70 L68 80"))
        {
            c.DrawPath(l, legs);
        }
        using var head = Path("M43 30 Q50 22 57 30 L56 34 L44 34 Z");
        ShapeV(c, head, Mat.Teal, Mat.Ink, 1.4f);
        using var thorax = Path("M37 34 Q50 29 63 34 Q65 42 61 46 L39 46 Q35 42 37 34 Z");
        ShapeV(c, thorax, Mat.Teal, Mat.Ink, 1.6f);
        using var shell = Path("M39 46 L61 46 Q69 60 63 74 Q57 83 50 83 Q43 83 37 74 Q31 60 39 46 Z");
        using (var shader = Radial(44, 54, 30, [Hex("#BFFFF2"), Hex("#2EC2B8"), Hex("#0A5A78"), Hex("#06304A")]))
        {
            Shape(c, shell, shader, Mat.Ink, 1.8f);
        }
        using (var seam = Stroke(Mat.Ink, 1.4f))
        {
            c.DrawLine(50, 46, 50, 83, seam);
        }
        Gloss(c, shell, 0.45f, 0.45f);
        Gloss(c, thorax, 0.45f, 0.6f);
        // Laid over the joint at y 46, where the thorax and shell meet, after both have their
        // gloss.
        using (var trim = Stroke(Mat.Gold[1], 1.1f))
        {
            c.DrawLine(39.5f, 46, 60.5f, 46, trim);
        }
    }

    private static void Ankh(SKCanvas c)
    {
        // Cutting the smaller oval from the larger leaves a ring whose wall is 8.5 thick at the
        // sides (16 - 7.5) and at top and bottom (20 - 11.5).
        using var loop = Minus(Oval(50, 27, 16, 20), Oval(50, 27, 7.5f, 11.5f));
        using var bar = Path("M18 42 L44 44 L56 44 L82 42 L82 56 L56 53 L44 53 L18 56 Z");
        using var stem = Path("M44 50 L56 50 L63 92 L37 92 Z");
        // Merging the overlapping parts gives one outline and one gradient over the whole cross;
        // shaping them separately would put ink lines across the joints.
        using var ankh = Union(Union(loop, bar), stem);
        ShapeV(c, ankh, Mat.GoldBar, Mat.Ink, 2.2f);
        Clipped(c, ankh, () =>
        {
            using var inlay = Fill(Hex("#1E4FB8"));
            using var strip = Path("M47.5 56 L52.5 56 L56 88 L44 88 Z");
            c.DrawPath(strip, inlay);
            // The two side strips stop at x 42 and 58, leaving the middle free for the gem, which
            // spans 44.5 to 55.5.
            using var strip2 = Path("M24 46.5 L42 47.5 L42 50 L24 51.5 Z M76 46.5 L58 47.5 L58 50 L76 51.5 Z");
            c.DrawPath(strip2, inlay);
        });
        Gloss(c, ankh, 0.45f, 0.4f);
        using var gem = Circle(50, 48.5f, 5.5f);
        using (var shader = Radial(48.5f, 47, 6, [Hex("#FFB0A0"), Hex("#E8302A"), Hex("#7A0A0A")]))
        {
            Shape(c, gem, shader, Mat.Ink, 1.4f);
        }
        Letters.Sparkle(c, 40, 12, 5);
    }

    private static void Eye(SKCanvas c)
    {
        using var brow = Path("M14 30 Q50 12 88 26 L88 33 Q50 21 14 37 Z");
        using var almond = Path("M16 48 Q50 22 84 47 Q50 64 16 48 Z");
        using var drop = Path("M42 58 L36 84 L44 84 L49 60 Z");
        using var curl = Path("M58 60 Q60 80 76 80 Q86 78 84 68 Q80 62 74 67");
        // The curl is an open path, so its body is this 9 wide gold stroke. The 3.6 wide ink
        // stroke at the end of the method runs along its middle and leaves 2.7 of gold on either
        // side.
        using (var goldWide = Stroke(Mat.Gold[2], 9f))
        {
            c.DrawPath(curl, goldWide);
        }
        ShapeV(c, drop, Mat.Gold, Mat.Ink, 1.6f);
        ShapeV(c, brow, [Hex("#3C7BE8"), Hex("#16307A")], Mat.Ink, 1.6f);
        using (var trim = Stroke(Mat.Gold[1], 1.4f))
        using (var browTop = Path("M16 31 Q50 14 86 27"))
        {
            c.DrawPath(browTop, trim);
        }
        using (var white = Radial(50, 44, 34, [SKColors.White, Hex("#E6ECF4")]))
        {
            // Only the white is wanted here; the eye's outline follows once the iris is in place.
            Shape(c, almond, white, Mat.Ink, 0);
        }
        // The iris reaches from y 33.5 to 56.5, while the almond at its centre spans only about
        // 34.8 to 55.8, so the clip lets both lids cut it slightly.
        Clipped(c, almond, () =>
        {
            using var iris = Radial(50, 45, 12, [Hex("#7AB0FF"), Hex("#2A62D8"), Hex("#0E2A78")]);
            using var irisPaint = Fill(iris);
            c.DrawCircle(50, 45, 11.5f, irisPaint);
            using var pupil = Fill(Mat.Ink);
            c.DrawCircle(50, 45, 5.5f, pupil);
            using var glint = Fill(SKColors.White);
            c.DrawCircle(46, 41, 2.4f, glint);
        });
        using (var kohlGold = Stroke(Mat.Gold[2], 6.4f))
        using (var kohl = Stroke(Mat.Ink, 3.4f))
        using (var tail = Path("M84 47 L96 47"))
        {
            // Both gold strokes go down before both ink strokes. Finishing the almond first would
            // let the tail's gold cross its ink where they meet at (84,47).
            c.DrawPath(almond, kohlGold);
            c.DrawPath(tail, kohlGold);
            c.DrawPath(almond, kohl);
            c.DrawPath(tail, kohl);
        }
        using (var kohl = Stroke(Mat.Ink, 3.6f))
        {
            c.DrawPath(curl, kohl);
        }
    }

    private static void Cat(SKCanvas c)
    {
        // A sun disc behind the dark cat, so its outline reads against the dark tile.
        Spot(c, 50, 44, 44, Hex("#FFC84A").WithAlpha(120));
        using (var disc = Circle(50, 44, 30))
        using (var shader = Radial(44, 36, 36, [Hex("#FFF2B0"), Hex("#FFC23A"), Hex("#D0701A")]))
        {
            Shape(c, disc, shader, Hex("#6A3A08"), 1.6f);
        }
        using (var ring = Stroke(Hex("#FFF6D0").WithAlpha(150), 1.2f))
        {
            c.DrawCircle(50, 44, 26.5f, ring);
        }
        c.Save();
        // Enlarges the figure about (50,54), leaving the disc as it is. The body's y range of 13
        // to 89 becomes about 8.1 to 93.2, still inside the square; Restore keeps the scale from
        // reaching later drawing.
        c.Scale(1.12f, 1.12f, 50, 54);
        CatFigure(c);
        c.Restore();
    }

    /// <summary>
    /// Uses its own unscaled coordinates, which Cat enlarges. The tail comes first so that the body
    /// covers its root, and the collar follows the body so that it wraps over the neck.
    /// </summary>
    private static void CatFigure(SKCanvas c)
    {
        using var tail = Path("M64 86 Q84 88 88 76 Q91 66 84 60");
        Tube(c, tail, 5.4f, [Hex("#3A3A4E"), Hex("#14141C")], Mat.Ink, 1.2f);
        using var body = Path("M38 89 Q26 89 27 79 Q28 62 37 52 Q33 44 35 34 L33 14 L43 24 Q48 22 52 24 L58 13 L59 30 Q63 38 60 47 Q71 57 72 73 Q73 87 64 89 Z");
        using (var shader = Linear(30, 20, 72, 90, [Hex("#6A6A96"), Hex("#30304A"), Hex("#12121E")]))
        {
            Shape(c, body, shader, Mat.Ink, 2.2f);
        }
        // A thin gold line centred on the wider ink outline, so ink remains visible on both sides
        // of it.
        using (var rim = Stroke(Mat.Gold[2].WithAlpha(190), 0.9f))
        {
            c.DrawPath(body, rim);
        }
        Clipped(c, body, () =>
        {
            using var sheen = Stroke(Hex("#8A8AC8").WithAlpha(120), 2f);
            using var line = Path("M38 56 Q32 66 32 80 M42 26 Q38 32 38 40");
            c.DrawPath(line, sheen);
        });
        using (var ear = Fill(Hex("#6A4A5A")))
        using (var inner = Path("M35 18 L41 25 L36.5 27 Z M57 17 L56.5 27 L52 25 Z"))
        {
            c.DrawPath(inner, ear);
        }
        using var eye = Path("M38 33 Q42 30 46 33 Q42 35.5 38 33 Z");
        using (var shader = Radial(42, 33, 4, [Hex("#E0FF8A"), Hex("#3AD05A")]))
        {
            Shape(c, eye, shader, Mat.Ink, 0.8f);
        }
        using (var pupil = Fill(Mat.Ink))
        {
            c.DrawOval(42.2f, 33, 0.7f, 2f, pupil);
        }
        using var collar = Path("M36 47 Q48 53 61 46 L62 52 Q48 60 35 53 Z");
        Stripes(c, collar, 46, 58, 2.2f, Mat.Gold, Hex("#1E4FB8"));
        using (var o = Stroke(Mat.Ink, 1.2f))
        {
            c.DrawPath(collar, o);
        }
        using var pendant = Path("M46 56 L52 56 L49 64 Z");
        ShapeV(c, pendant, Mat.Gold, Mat.Ink, 1f);
        using var ring = Stroke(Mat.Gold[1], 1.5f);
        c.DrawCircle(56.5f, 28, 2.4f, ring);
    }
}
