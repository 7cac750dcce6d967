/*
 * Paints one of five machine scenes, chosen by theme name, straight onto the caller's canvas. Draw
 * maps a fixed 1280 x 720 coordinate space to the requested size, runs the scene method and lays
 * the vignette over it; Cover wraps Draw to fill a box of another shape without distortion. Each
 * scene paints from back to front, so the order of its calls is its depth order and later shapes
 * hide the unfinished lower edges of earlier ones. The class keeps no state between calls, and
 * wherever a scene moves or clips the canvas it restores it before going on.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;
using static RealmReels.Desktop.Art.Scenery;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The full-screen backgrounds of the machines, drawn in 1280 x 720 units and stretched to the requested
/// size. The middle is mostly covered by the reel frame, so the detail sits at the sides and the top.
/// </summary>
internal static class BackgroundPainter
{
    /// <summary>
    /// Design units, not pixels. The scenes hold many literals that assume these values, such as
    /// the pillar at 1150 that is 130 wide and ends at 1280, so changing W or H alone leaves the
    /// artwork out of place.
    /// </summary>
    public const float W = 1280;
    public const float H = 720;

    /// <summary>
    /// Width and height scale independently: 640 x 360 halves both, while 1280 x 1440 keeps x and
    /// doubles y, which turns circles into tall ovals. Callers that need true proportions go
    /// through Cover.
    /// </summary>
    public static void Draw(SKCanvas c, float w, float h, Theme theme)
    {
        c.Save();
        c.Scale(w / W, h / H);
        switch (theme.Name)
        {
            case "viking": Viking(c, theme); break;
            case "china": China(c, theme); break;
            case "egypt": Egypt(c, theme); break;
            case "greek": Greek(c, theme); break;
            // Any name not listed above, null included, ends up here, so a new theme without its
            // own case is painted as the Indian scene in its own sky and pattern colours.
            default: Indian(c, theme); break;
        }
        // Runs before Restore, so it takes the design size and not w and h.
        Vignette(c, W, H);
        c.Restore();
    }

    /// <summary>Draws a background cut to fill a box of another shape (centre crop), as the lobby tiles use it.</summary>
    public static void Cover(SKCanvas c, SKRect box, Theme theme)
    {
        // The larger ratio makes the picture cover the box on both axes. For a 220 x 300 box the
        // ratios are 0.172 and 0.417; 0.417 gives a picture of about 533 x 300, and some 157 units
        // are cut from each side.
        var s = Math.Max(box.Width / W, box.Height / H);
        c.Save();
        // The box is in the caller's coordinates, so the clip has to be set before the canvas is
        // moved.
        c.ClipRect(box);
        c.Translate(box.MidX - (W * s / 2), box.MidY - (H * s / 2));
        Draw(c, W * s, H * s, theme);
        c.Restore();
    }

    /// <summary>
    /// The rectangle spans the whole canvas, while bottom ends the colour range at the scene's
    /// horizon: 560 where the Viking water starts, 470 for Egypt and Greece, and H for the Indian
    /// scene, which has no ground.
    /// </summary>
    private static void Sky(SKCanvas c, Theme theme, float bottom)
    {
        Bands(c, new SKRect(0, 0, W, H), 0, bottom, theme.Sky);
    }

    private static void Viking(SKCanvas c, Theme theme)
    {
        Sky(c, theme, 560);
        Stars(c, new SKRect(0, 0, W, 380), 170, 11, SKColors.White);
        using (var aurora = new SKPath())
        {
            // Starts at -40 and ends at 1320, so the ends of the broad strokes stay outside the
            // picture.
            aurora.MoveTo(-40, 190);
            aurora.CubicTo(260, 60, 420, 260, 660, 140);
            aurora.CubicTo(880, 40, 1040, 210, 1320, 90);
            // The same curve is stroked three times: a wide, heavily blurred green glow, a thin
            // brighter core on top, and a violet haze shifted 70 units up to colour the upper
            // fringe.
            using var green = Stroke(Hex("#3DF5B0").WithAlpha(90), 90);
            green.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30);
            c.DrawPath(aurora, green);
            using var bright = Stroke(Hex("#9AFFD8").WithAlpha(120), 14);
            bright.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawPath(aurora, bright);
            using var violet = Stroke(Hex("#9A5AFF").WithAlpha(60), 60);
            violet.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 26);
            c.Save();
            c.Translate(0, -70);
            c.DrawPath(aurora, violet);
            c.Restore();
        }
        Spot(c, 1110, 110, 120, Hex("#DDEEFF").WithAlpha(70));
        using (var moon = Circle(1110, 110, 38))
        using (var shader = Radial(1098, 98, 44, [Hex("#FFFFFF"), Hex("#D8E6F4"), Hex("#9AB0C8")]))
        {
            Shape(c, moon, shader, Hex("#9AB0C8"), 0);
        }
        // The list goes into Ridge empty and is handed to SnowCaps afterwards, so the ridge must
        // be built before its snow is drawn. The near ridge carries no snow and passes no list.
        var far = new List<SKPoint>();
        using var ridge1 = Ridge(W, 470, 230, 90, 31, H, far);
        using (var shader = Vertical(240, 520, Hex("#3A6A94"), Hex("#16324E")))
        using (var paint = Fill(shader))
        {
            c.DrawPath(ridge1, paint);
        }
        SnowCaps(c, ridge1, far, 34, Hex("#E6F2FF").WithAlpha(230));
        var mid = new List<SKPoint>();
        using var ridge2 = Ridge(W, 540, 200, 120, 57, H, mid);
        using (var shader = Vertical(340, 580, Hex("#1E4266"), Hex("#0B1D30")))
        using (var paint = Fill(shader))
        {
            c.DrawPath(ridge2, paint);
        }
        SnowCaps(c, ridge2, mid, 26, Hex("#C8DCF0").WithAlpha(200));
        // Opaque, and drawn after both mountain ridges, so it hides whatever they painted below
        // 560 and forms the shoreline.
        using (var water = Fill(Hex("#06101C")))
        {
            c.DrawRect(0, 560, W, 160, water);
        }
        // Fades to zero alpha at the bottom edge, in the colour of the water beneath, so the sheen
        // ends without a visible border.
        using (var shader = Vertical(560, 720, Hex("#1A4A6A").WithAlpha(200), Hex("#06101C").WithAlpha(0)))
        using (var sheen = Fill(shader))
        {
            c.DrawRect(0, 560, W, 160, sheen);
        }
        using (var glint = Stroke(Hex("#9AFFD8").WithAlpha(90), 2))
        {
            for (var i = 0; i < 40; i++)
            {
                // The index ranges 900 to 939, 950 to 989 and 990 to 1029 do not overlap, so
                // position and length draw on separate noise entries. Keep them apart when raising
                // the count of 40.
                var x = Noise(900 + i) * W;
                var y = 575 + (Noise(950 + i) * 130);
                c.DrawLine(x, y, x + 20 + (Noise(990 + i) * 50), y, glint);
            }
        }
        using var near = Ridge(W, 650, 120, 150, 83, H);
        using (var paint = Fill(Hex("#03080F")))
        {
            // One ridge path serves both sides, shown only in the outer 250 units left and right.
            // Restore between the two passes is essential: clips intersect, and these two strips
            // have nothing in common.
            c.Save();
            c.ClipRect(new SKRect(0, 0, 250, H));
            c.DrawPath(near, paint);
            c.Restore();
            c.Save();
            c.ClipRect(new SKRect(1030, 0, W, H));
            c.DrawPath(near, paint);
            c.Restore();
        }
        KnotBand(c, 0, theme.Pattern.WithAlpha(60));
    }

    /// <summary>A band of interlaced rings along the top edge.</summary>
    private static void KnotBand(SKCanvas c, float y, SKColor color)
    {
        using var paint = Stroke(color, 3);
        // Ring centres end up 20 units apart with a radius of 16, so neighbours overlap by 12
        // units and read as a chain. The loop runs to x = 1280, which carries the chain past the
        // right edge.
        for (var x = 0f; x < W + 40; x += 40)
        {
            c.DrawCircle(x, y + 14, 16, paint);
            c.DrawCircle(x + 20, y + 14, 16, paint);
        }
    }

    private static void China(SKCanvas c, Theme theme)
    {
        // Uses the first three sky colours in reverse, so the theme needs at least three. The
        // farthest corner is about 766 units from the centre, inside the radius of 820, so the
        // gradient spans the whole picture.
        using (var shader = Radial(640, 300, 820, [theme.Sky[2], theme.Sky[1], theme.Sky[0]], [0, 0.5f, 1]))
        using (var paint = Fill(shader))
        {
            c.DrawRect(0, 0, W, H, paint);
        }
        // Circles on the tile corners show only a quarter in each tile and join up with the
        // neighbouring tiles. This works because the centres sit exactly at 0 and 72, the tile
        // size; change both together.
        PatternFill(c, new SKRect(0, 0, W, H), 72, 72, t =>
        {
            using var gold = Stroke(theme.Pattern.WithAlpha(34), 2);
            t.DrawCircle(0, 0, 36, gold);
            t.DrawCircle(72, 0, 36, gold);
            t.DrawCircle(0, 72, 36, gold);
            t.DrawCircle(72, 72, 36, gold);
            t.DrawCircle(36, 36, 36, gold);
            using var dot = Fill(theme.Pattern.WithAlpha(40));
            t.DrawCircle(36, 36, 3, dot);
        });
        // The rays spread from a point above the top edge. Their colour reaches zero alpha at 900
        // units, short of the 1100 given to the path, so no hard ray ends show.
        using (var rays = Rays(640, -60, 1100, 18, 0.5f))
        using (var shader = Radial(640, -60, 900, [Hex("#FFD45C").WithAlpha(50), Hex("#FFD45C").WithAlpha(0)]))
        using (var paint = Fill(shader))
        {
            c.DrawPath(rays, paint);
        }
        var cloudFill = new[] { Hex("#FFF0A8"), Hex("#FFC84A"), Hex("#C8841A") };
        var cloudLine = Hex("#6A2A00");
        Cloud(c, 90, 520, 110, cloudFill, cloudLine);
        Cloud(c, 1170, 500, 120, cloudFill, cloudLine);
        Cloud(c, 200, 610, 80, cloudFill, cloudLine);
        Cloud(c, 1060, 620, 90, cloudFill, cloudLine);
        Cloud(c, 110, 250, 60, cloudFill, cloudLine);
        Cloud(c, 1180, 280, 64, cloudFill, cloudLine);
        // The lanterns are pictures of their own, placed by the scene between the controls.
    }

    private static void Egypt(SKCanvas c, Theme theme)
    {
        Sky(c, theme, 470);
        Stars(c, new SKRect(0, 0, W, 200), 80, 23, Hex("#FFF4E0"));
        Spot(c, 640, 450, 520, Hex("#FFD27A").WithAlpha(150));
        using (var sun = Circle(640, 450, 120))
        using (var shader = Radial(640, 430, 130, [Hex("#FFFDE8"), Hex("#FFD25A"), Hex("#FF8A2A")]))
        using (var paint = Fill(shader))
        {
            // Reaches down to y = 570; the dunes painted later cover its lower part, which leaves
            // it sitting on the horizon.
            c.DrawCircle(640, 450, 120, paint);
        }
        // Each entry is centre x, base width and peak y, with the base at 480. The edge between
        // the faces meets the base 8% of the width right of centre, so the light seems to come
        // from the left: the first pyramid spans 20 to 440 with its edge at 263.6.
        foreach (var (cx, baseW, top) in new[] { (230f, 420f, 250f), (470f, 220f, 370f), (1040f, 440f, 240f), (820f, 200f, 380f) })
        {
            using var litFace = Polygon(cx, top, cx - (baseW / 2), 480, cx + (baseW * 0.08f), 480);
            using var darkFace = Polygon(cx, top, cx + (baseW * 0.08f), 480, cx + (baseW / 2), 480);
            using (var shader = Vertical(top, 480, Hex("#E8A860"), Hex("#A8602A")))
            using (var paint = Fill(shader))
            {
                c.DrawPath(litFace, paint);
            }
            using (var shader = Vertical(top, 480, Hex("#8A4A2A"), Hex("#4A2018")))
            using (var paint = Fill(shader))
            {
                c.DrawPath(darkFace, paint);
            }
            using var edge = Stroke(Hex("#FFE0A0").WithAlpha(150), 2);
            c.DrawLine(cx, top, cx + (baseW * 0.08f), 480, edge);
        }
        // The wavy crest is closed along the bottom of the picture, so the fill leaves no gap
        // below. The second dune is drawn over this one and hides its lower part.
        using var dune1 = Path("M0 470 Q200 430 420 468 Q700 520 900 470 Q1100 430 1280 460 L1280 720 L0 720 Z");
        using (var shader = Vertical(440, 720, Hex("#F2B866"), Hex("#B86A2A")))
        using (var paint = Fill(shader))
        {
            c.DrawPath(dune1, paint);
        }
        using var dune2 = Path("M0 560 Q260 500 520 560 Q800 620 1000 560 Q1160 520 1280 540 L1280 720 L0 720 Z");
        using (var shader = Vertical(510, 720, Hex("#D88A3A"), Hex("#7A3A14")))
        using (var paint = Fill(shader))
        {
            c.DrawPath(dune2, paint);
        }
        // Repeats the upper curve of the second dune without the closing lines, so the highlight
        // follows only the crest. Change both path texts together.
        using (var ridge = Stroke(Hex("#FFE0A0").WithAlpha(120), 3))
        using (var crest = Path("M0 560 Q260 500 520 560 Q800 620 1000 560 Q1160 520 1280 540"))
        {
            c.DrawPath(crest, ridge);
        }
        foreach (var x in new[] { 0f, 1150f })
        {
            Pillar(c, x, 130);
        }
    }

    /// <summary>A sandstone pillar carved with signs, with a lotus capital and painted bands.</summary>
    private static void Pillar(SKCanvas c, float x, float width)
    {
        // Starts at 60 although the capital reaches down to 70; the capital is drawn later and
        // hides the joint.
        using var shaft = Rect(x + 10, 60, width - 20, H - 60);
        using (var shader = Linear(x, 0, x + width, 0, [Hex("#8A5A2A"), Hex("#E8C080"), Hex("#C89858"), Hex("#6A4018")], [0, 0.35f, 0.7f, 1]))
        {
            Shape(c, shaft, shader, Hex("#3A2008"), 3);
        }
        // Numbers enter the path text by plain concatenation, which formats them for the current
        // culture. The positions and width passed in are whole, so no decimal separator appears;
        // the carved signs below rely on the same.
        using var capital = Path("M" + x + " 0 L" + (x + width) + " 0 L" + (x + width) + " 40 Q" + (x + width - 10) + " 70 " + (x + width - 10) + " 70 L" + (x + 10) + " 70 Q" + x + " 60 " + x + " 40 Z");
        ShapeV(c, capital, Mat.Gold, Hex("#3A2008"), 3);
        using (var blue = Fill(Hex("#1E4FB8")))
        {
            // Gives stripes at 8, 20 and 32, each 5 high, all within the straight upper 40 units
            // of the capital.
            for (var y = 8f; y < 40; y += 12)
            {
                c.DrawRect(x + 4, y, width - 8, 5, blue);
            }
            c.DrawRect(x + 10, 80, width - 20, 10, blue);
            c.DrawRect(x + 10, H - 150, width - 20, 10, blue);
        }
        using var carve = Stroke(Hex("#5A3410").WithAlpha(190), 3);
        var cx = x + (width / 2);
        for (var i = 0; i < 6; i++)
        {
            // Rows run from 120 to 520, and the remainder of i by 3 cycles through three signs, so
            // each appears twice. The lowest bird ends at 546, clear of the blue band at 570.
            var y = 120 + (i * 80f);
            switch (i % 3)
            {
                case 0:
                    using (var eye = Path("M" + (cx - 22) + " " + y + " Q" + cx + " " + (y - 14) + " " + (cx + 22) + " " + y + " Q" + cx + " " + (y + 12) + " " + (cx - 22) + " " + y + " Z"))
                    {
                        c.DrawPath(eye, carve);
                        c.DrawCircle(cx, y, 5, carve);
                    }
                    break;
                case 1:
                    c.DrawOval(cx, y - 12, 9, 12, carve);
                    c.DrawLine(cx - 20, y + 4, cx + 20, y + 4, carve);
                    c.DrawLine(cx, y, cx, y + 34, carve);
                    break;
                default:
                    // Three separate strokes in one path: the body, then a leg after each further
                    // M.
                    using (var bird = Path("M" + (cx - 18) + " " + (y + 16) + " Q" + (cx - 4) + " " + (y - 8) + " " + (cx + 12) + " " + (y - 2) + " L" + (cx + 22) + " " + (y - 8) + " M" + (cx - 4) + " " + (y + 10) + " L" + (cx - 8) + " " + (y + 26) + " M" + (cx + 6) + " " + (y + 8) + " L" + (cx + 8) + " " + (y + 26)))
                    {
                        c.DrawPath(bird, carve);
                    }
                    break;
            }
        }
    }

    private static void Greek(SKCanvas c, Theme theme)
    {
        Sky(c, theme, 470);
        Spot(c, 640, 470, 600, Hex("#FFF4D8").WithAlpha(90));
        // Each entry is a cloud's centre and scale. Its position also picks the noise entries, so
        // the clouds differ in shape, and moving one reshapes it. A noise value of 0.5 gives no
        // offset and a radius of 75 times the scale.
        foreach (var (x, y, s) in new[] { (220f, 150f, 1.2f), (520f, 90f, 0.9f), (930f, 140f, 1.3f), (1150f, 260f, 0.8f), (120f, 330f, 0.7f) })
        {
            for (var i = 0; i < 6; i++)
            {
                var ox = (Noise((int)x + i) - 0.5f) * 200 * s;
                var oy = (Noise((int)y + i + 40) - 0.5f) * 40 * s;
                var r = (50 + (Noise((int)x + i + 9) * 50)) * s;
                Spot(c, x + ox, y + oy, r, SKColors.White.WithAlpha(120));
            }
        }
        using var islands = Path("M0 470 Q60 430 140 450 Q220 410 320 462 L320 470 Z M900 470 Q980 420 1060 440 Q1150 400 1280 450 L1280 470 Z");
        using (var paint = Fill(Hex("#5A7AB0")))
        {
            c.DrawPath(islands, paint);
        }
        // Begins at 468, two units above the flat base of the islands, so the opaque sea covers
        // that edge and no seam shows.
        using (var sea = Vertical(468, 720, Hex("#2E7BD8"), Hex("#0A2A6A")))
        using (var paint = Fill(sea))
        {
            c.DrawRect(0, 468, W, 252, paint);
        }
        using (var glint = Stroke(SKColors.White.WithAlpha(120), 2))
        {
            for (var i = 0; i < 70; i++)
            {
                var x = 300 + (Noise(700 + i) * 680);
                // Multiplying two noise values crowds the glints towards the horizon, as if seen
                // at a distance: 0.5 and 0.5 give y = 526, where a single 0.5 would give 576.
                var y = 476 + (Noise(780 + i) * Noise(820 + i) * 200);
                c.DrawLine(x, y, x + 8 + (Noise(860 + i) * 28), y, glint);
            }
        }
        var stone = new[] { Hex("#FFFFFF"), Hex("#DDE4EE"), Hex("#9AA6B8") };
        var line = Hex("#4A5668");
        using var beam = Rect(0, 0, W, 64);
        ShapeV(c, beam, stone, line, 2);
        // The meander frieze is a picture of its own, laid on the beam where the top bar leaves room.
        using (var shadow = Vertical(64, 90, SKColors.Black.WithAlpha(90), SKColors.Black.WithAlpha(0)))
        using (var paint = Fill(shadow))
        {
            c.DrawRect(0, 64, W, 26, paint);
        }
        // Both columns stand 24 units from their side, as 1146 + 110 = 1256. They start at the
        // beam's lower edge and come after its shadow, so the shadow falls behind them.
        Column(c, 24, 110, 64, H, stone, line);
        Column(c, 1146, 110, 64, H, stone, line);
        using (var vines = Stroke(Hex("#3A8A3A"), 4))
        using (var v = Path("M40 64 Q70 140 50 220 Q30 300 60 380 M1240 64 Q1210 150 1230 240 Q1250 320 1220 400"))
        {
            c.DrawPath(v, vines);
        }
        // Placed by hand along the two vine curves above; if a vine moves, its leaves have to be
        // moved too.
        foreach (var (x, y) in new[] { (56f, 110f), (46f, 180f), (56f, 260f), (44f, 330f), (1226f, 120f), (1236f, 200f), (1226f, 280f), (1236f, 350f) })
        {
            using var leaf = Oval(x, y, 9, 16);
            ShapeD(c, leaf, [Hex("#A8E070"), Hex("#3A8A3A"), Hex("#1E5A1E")], Hex("#103A10"), 1.5f);
        }
    }

    private static void Indian(SKCanvas c, Theme theme)
    {
        Sky(c, theme, H);
        Spot(c, 640, 380, 600, Hex("#FFB347").WithAlpha(70));
        PatternFill(c, new SKRect(0, 0, W, H), 60, 60, t =>
        {
            using var gold = Fill(theme.Pattern.WithAlpha(40));
            using var drop = Path("M30 16 Q38 28 30 40 Q22 28 30 16 Z");
            t.DrawPath(drop, gold);
            t.DrawCircle(0, 0, 3, gold);
            t.DrawCircle(60, 0, 3, gold);
            t.DrawCircle(0, 60, 3, gold);
            t.DrawCircle(60, 60, 3, gold);
        });
        Mandala(c, 640, 360, 560, Hex("#FFD27A").WithAlpha(60), 3);
        Mandala(c, 640, 360, 300, Hex("#FFD27A").WithAlpha(45), 2);
        // The frame is the whole picture minus the arched opening, so the sky and mandalas painted
        // earlier remain visible through the arch.
        using var arch = new SKPath();
        arch.AddRect(new SKRect(0, 0, W, H));
        using var opening = Path("M150 720 L150 300 Q150 200 240 160 Q300 60 420 80 Q500 20 560 60 Q600 10 640 0 Q680 10 720 60 Q780 20 860 80 Q980 60 1040 160 Q1130 200 1130 300 L1130 720 Z");
        using var frame = Minus(arch, opening);
        using (var shader = Vertical(0, H, Hex("#4A0A4A"), Hex("#1E0324")))
        {
            Shape(c, frame, shader, Hex("#FFC35A"), 0);
        }
        PatternClip(c, frame);
        // Strokes the opening and not the frame, which keeps the gold line off the picture's left
        // and right edges. It follows the pattern fill so that the pattern does not cross it.
        using (var gold = Stroke(Hex("#FFC35A"), 6))
        {
            c.DrawPath(opening, gold);
        }
        using (var inner = Stroke(Hex("#18C2B0"), 2.5f))
        {
            c.Save();
            c.Translate(0, 0);
            // Scaling by 1.03 about the bottom centre makes the curve larger than the opening, so
            // the line lies on the frame: the left side moves from 150 to about 135, while the
            // foot stays at 720.
            using var inset = Transformed(opening, SKMatrix.CreateScale(1.03f, 1.03f, 640, 720));
            c.DrawPath(inset, inner);
            c.Restore();
        }
        // The garlands are pictures of their own, hung by the scene where no control is.
        foreach (var x in new[] { 75f, 1205f })
        {
            using var lampGlow = Circle(x, 560, 70);
            Spot(c, x, 560, 90, Hex("#FFB030").WithAlpha(90));
            c.Save();
            // The move comes before the scale, so 45 is in scene units. Point 50 of the icon's own
            // width lands on x, since 50 x 0.9 = 45.
            c.Translate(x - 45, 500);
            c.Scale(0.9f);
            IndianIcons.Draw(c, "lamp");
            c.Restore();
        }
    }

    /// <summary>
    /// Tiles diamonds over the whole picture but lets them show only inside the area. Call it after
    /// the area has been filled, or the fill covers the pattern. The diamonds run from 4 to 44 in a
    /// 48-unit tile, so neighbours stay 8 units apart and none crosses a tile edge.
    /// </summary>
    private static void PatternClip(SKCanvas c, SKPath area)
    {
        Clipped(c, area, () =>
        {
            PatternFill(c, new SKRect(0, 0, W, H), 48, 48, t =>
            {
                using var stroke = Stroke(Hex("#FFC35A").WithAlpha(60), 1.5f);
                using var p = Path("M24 4 L44 24 L24 44 L4 24 Z");
                t.DrawPath(p, stroke);
                t.DrawCircle(24, 24, 5, stroke);
            });
        });
    }
}
