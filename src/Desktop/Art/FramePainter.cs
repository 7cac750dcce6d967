/*
 * Paints the large decorative parts of a slot machine straight onto a canvas the caller supplies,
 * at whatever width and height it asks for. Nothing is kept between calls: sizes are worked out
 * from the given width and height, and colours come from the theme passed in. Each painter works
 * from back to front, so the order of its steps decides what covers what. The frame is the most
 * involved: it cuts a ring, fills a band inside it by theme name, steps ornaments along that band,
 * then covers corners and side centres with bosses and gems. The paths, shaders and paints made
 * along the way are released by the method that made them.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The machine's furniture: the ornamental reel frame (a border of <see cref="ArtMetrics.FrameBorder"/>
/// pixels around a transparent opening), the control panel strip and the title plate.
/// </summary>
internal static class FramePainter
{
    /// <summary>
    /// Every size here is a share of the border width b, so the ornaments keep their proportions
    /// when the frame is drawn larger or smaller. Inside the opening little is painted beyond the
    /// soft shadow and the thin lines on its edge, which leaves the reels visible through it.
    /// </summary>
    public static void Frame(SKCanvas c, float w, float h, Theme theme)
    {
        var b = ArtMetrics.FrameBorderFor(w, h);
        using var outer = RoundRect(0.5f, 0.5f, w - 1, h - 1, b * 0.7f);
        using var opening = RoundRect(b, b, w - (2 * b), h - (2 * b), b * 0.3f);
        // Subtracting the opening from the outer shape gives a ring. Filling the ring rather than
        // the whole rounded rectangle is what keeps the centre transparent.
        using var ring = Minus(outer, opening);

        // Shadow the frame casts into the opening, so the reels sit behind it.
        Clipped(c, opening, () =>
        {
            // The stroke is centred on the opening's outline, so the clip cuts away its outer
            // half. About 0.35b of shade, softened by the blur, is left reaching inwards.
            using var shade = Stroke(SKColors.Black.WithAlpha(170), b * 0.7f);
            shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, b * 0.3f);
            c.DrawPath(opening, shade);
        });

        using (var metal = Vertical(0, h, theme.Metal))
        {
            Shape(c, ring, metal, Mat.Ink, 2);
        }
        // The band runs from 0.26b to 0.74b across the border, which makes it 0.48b wide. With b =
        // 50 it lies between 13 and 37 pixels from the edge, with plain metal on both sides.
        var bandInset = b * 0.26f;
        using var bandOuter = RoundRect(bandInset, bandInset, w - (2 * bandInset), h - (2 * bandInset), b * 0.5f);
        using var bandInner = RoundRect(b - bandInset, b - bandInset, w - (2 * (b - bandInset)), h - (2 * (b - bandInset)), b * 0.35f);
        using var band = Minus(bandOuter, bandInner);
        Band(c, band, w, h, b, theme);
        using (var edge = Stroke(theme.MetalDark, 1.5f))
        {
            c.DrawPath(band, edge);
        }
        using (var light = Stroke(SKColors.White.WithAlpha(140), 1.5f))
        using (var top = RoundRect(2, 2, w - 4, h - 4, b * 0.66f))
        {
            c.DrawPath(top, light);
        }
        // This path lies 1.5 pixels outside the opening, on the metal, so the gold lip reads as
        // the frame's inner edge. The ink line drawn next goes on the opening itself and must come
        // after it to stay crisp.
        using (var lip = Stroke(Mat.Gold[1], Math.Max(1.5f, b * 0.08f)))
        using (var lipPath = RoundRect(b - 1.5f, b - 1.5f, w - (2 * b) + 3, h - (2 * b) + 3, b * 0.32f))
        {
            c.DrawPath(lipPath, lip);
        }
        using (var inkLine = Stroke(Mat.Ink, 1.5f))
        {
            c.DrawPath(opening, inkLine);
        }
        // The discs are centred b/2 from both edges with a radius of 0.62b. The opening's corner
        // is about 0.71b from that centre, so they cover the corner of the band without reaching
        // the reels.
        foreach (var (x, y) in new[] { (b / 2, b / 2), (w - (b / 2), b / 2), (b / 2, h - (b / 2)), (w - (b / 2), h - (b / 2)) })
        {
            Medallion(c, x, y, b * 0.62f, theme);
        }
        // Drawn after the band, these gems hide whichever part of the pattern falls at the middle
        // of each side. A radius of 0.36b keeps them within the border's width.
        foreach (var (x, y) in new[] { (w / 2, b / 2), (w / 2, h - (b / 2)), (b / 2, h / 2), (w - (b / 2), h / 2) })
        {
            Jewel(c, x, y, b * 0.36f, theme.Gem);
        }
    }

    /// <summary>The decorated band running round the middle of the frame border.</summary>
    private static void Band(SKCanvas c, SKPath band, float w, float h, float b, Theme theme)
    {
        var mid = b / 2;
        // The clip lets each theme flood the whole w by h rectangle and still colour only the
        // band. Without it those fills would cover the opening.
        Clipped(c, band, () =>
        {
            // The theme's name picks the material and the ornament. A name with no case of its own
            // gets the silk band with small gems, so a new theme still draws something.
            switch (theme.Name)
            {
                case "viking":
                    {
                        using var iron = Vertical(0, h, Hex("#4A5663"), Hex("#232A33"));
                        using var p = Fill(iron);
                        c.DrawRect(0, 0, w, h, p);
                        AlongEdges(w, h, mid, b * 1.1f, (x, y, _) =>
                        {
                            using var rivet = Circle(x, y, b * 0.12f);
                            using var shader = Radial(x - (b * 0.04f), y - (b * 0.04f), b * 0.14f, [SKColors.White, Hex("#A9B8C7"), Hex("#3A444E")]);
                            Shape(c, rivet, shader, Mat.Ink, 0.8f);
                        });
                        break;
                    }
                case "china":
                    {
                        using var lacquer = Vertical(0, h, Hex("#D8241E"), Hex("#7A0A0A"));
                        using var p = Fill(lacquer);
                        c.DrawRect(0, 0, w, h, p);
                        using var gold = Stroke(Mat.Gold[1], Math.Max(1, b * 0.06f));
                        AlongEdges(w, h, mid, b * 0.8f, (x, y, horizontal) =>
                        {
                            var s = b * 0.16f;
                            using var key = Path("M" + (x - s) + " " + (y + s) + " L" + (x - s) + " " + (y - s) + " L" + (x + s) + " " + (y - s) + " L" + (x + s) + " " + (y + (s * 0.3f)) + " L" + x + " " + (y + (s * 0.3f)));
                            // The hook is built for a horizontal run. On the left and right sides
                            // it is turned a quarter about its own centre, so the pattern follows
                            // the border without moving off its step.
                            if (!horizontal)
                            {
                                key.Transform(SKMatrix.CreateRotationDegrees(90, x, y));
                            }
                            c.DrawPath(key, gold);
                        });
                        break;
                    }
                case "egypt":
                    {
                        using var lapis = Fill(Hex("#1E4FB8"));
                        using var gold = Vertical(0, h, Mat.Gold);
                        using var g = Fill(gold);
                        c.DrawRect(0, 0, w, h, g);
                        // The squares are 0.28b wide at steps of at least 0.5b, so the gold fill
                        // beneath shows between them as bars.
                        AlongEdges(w, h, mid, b * 0.5f, (x, y, horizontal) =>
                        {
                            var s = b * 0.14f;
                            c.DrawRect(x - s, y - s, s * 2, s * 2, lapis);
                        });
                        break;
                    }
                case "greek":
                    {
                        using var marble = Fill(Hex("#F2F5FA"));
                        c.DrawRect(0, 0, w, h, marble);
                        var blue = Hex("#2E6FC8");
                        // This equals the band's width, since 1 - 2 * 0.26 = 0.48. If the inset in
                        // Frame changes, this share has to change with it or the meander will be
                        // cut or leave a gap.
                        var strip = b * 0.48f;
                        Scenery.Meander(c, 0, w, mid - (strip / 2), strip, blue);
                        Scenery.Meander(c, 0, w, h - mid - (strip / 2), strip, blue);
                        c.Save();
                        // After a quarter turn, local x runs down the canvas and local y is minus
                        // the canvas x. A strip centred on canvas x = mid therefore starts at -mid
                        // - strip / 2, and the right side uses w - mid in the same way. Restore
                        // ends the rotation once both sides are drawn.
                        c.RotateDegrees(90);
                        Scenery.Meander(c, 0, h, -mid - (strip / 2), strip, blue);
                        Scenery.Meander(c, 0, h, -(w - mid) - (strip / 2), strip, blue);
                        c.Restore();
                        break;
                    }
                default:
                    {
                        using var silk = Vertical(0, h, Hex("#E0267A"), Hex("#7A0A44"));
                        using var p = Fill(silk);
                        c.DrawRect(0, 0, w, h, p);
                        var i = 0;
                        AlongEdges(w, h, mid, b * 0.9f, (x, y, _) =>
                        {
                            // AlongEdges calls back in pairs, top then bottom and later left then
                            // right. The counter therefore gives the theme's gem colour to the top
                            // and left sides and yellow to the bottom and right.
                            Jewel(c, x, y, b * 0.13f, i++ % 2 == 0 ? theme.Gem : Hex("#FFD23A"));
                        });
                        break;
                    }
            }
        });
        Gloss(c, band, 0.25f, 0.5f);
    }

    /// <summary>Calls <paramref name="at"/> at even steps along the centre line of the border, corners left out.</summary>
    private static void AlongEdges(float w, float h, float mid, float spacing, Action<float, float, bool> at)
    {
        // This is 1.3b from the edge, because mid is b/2. The corner medallions reach 1.12b, so
        // the first ornament starts just past them.
        var corner = mid * 2.6f;
        // Rounding down and then spreading the steps over the full run makes the real gap at least
        // the requested one. With w = 800, b = 40 and spacing 44, the run is 696, giving 15 gaps
        // of 46.4 and 16 marks. The minimum of 1 prevents a division by zero on a short side.
        var nx = Math.Max(1, (int)((w - (2 * corner)) / spacing));
        for (var i = 0; i <= nx; i++)
        {
            var x = corner + ((w - (2 * corner)) * i / nx);
            at(x, mid, true);
            at(x, h - mid, true);
        }
        var ny = Math.Max(1, (int)((h - (2 * corner)) / spacing));
        for (var i = 0; i <= ny; i++)
        {
            var y = corner + ((h - (2 * corner)) * i / ny);
            at(mid, y, false);
            at(w - mid, y, false);
        }
    }

    /// <summary>A round metal boss with a jewel in it.</summary>
    public static void Medallion(SKCanvas c, float x, float y, float r, Theme theme)
    {
        using var disc = Circle(x, y, r);
        // The gradient's centre is moved up and to the left, as it is in Jewel, so metal and gems
        // appear lit from the same side.
        using (var shader = Radial(x - (r * 0.3f), y - (r * 0.3f), r * 1.3f, [Mat.Gold[0], Mat.Gold[1], Mat.Gold[3]]))
        {
            Shade(c, disc, 0);
            Shape(c, disc, shader, Mat.Ink, 1.6f);
        }
        using (var ring = Stroke(Mat.GoldDark.WithAlpha(160), Math.Max(1, r * 0.08f)))
        {
            c.DrawCircle(x, y, r * 0.72f, ring);
        }
        Jewel(c, x, y, r * 0.5f, theme.Gem);
    }

    /// <summary>A faceted round gem with a highlight.</summary>
    public static void Jewel(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var gem = Circle(x, y, r);
        // One colour yields the light, middle and dark tones, so a caller chooses only the gem's
        // hue.
        using var shader = Radial(x - (r * 0.35f), y - (r * 0.35f), r * 1.4f, [Lighten(color, 0.75f), color, Darken(color, 0.55f)]);
        // The lower limit keeps the outline visible on small gems: below a radius of about 6.7, r
        // * 0.12 would drop under 0.8.
        Shape(c, gem, shader, Mat.Ink, Math.Max(0.8f, r * 0.12f));
        using var glint = Fill(SKColors.White.WithAlpha(230));
        c.DrawCircle(x - (r * 0.35f), y - (r * 0.35f), r * 0.22f, glint);
    }

    /// <summary>
    /// The panel is a metal rim along the top with a patterned body below it. The body is laid
    /// first and the rim over it, and the rim's shadow comes last so it darkens the finished body.
    /// </summary>
    public static void Panel(SKCanvas c, float w, float h, Theme theme)
    {
        var rim = Math.Max(4, h * 0.12f);
        Bands(c, new SKRect(0, rim, w, h), rim, h, [Lighten(theme.TileInner, 0.08f), theme.TileOuter, Darken(theme.TileOuter, 0.4f)]);
        Clipped(c, Rect(0, rim, w, h - rim), () =>
        {
            // The diamond stays 4 units inside its 40 by 40 tile, so its line is not cut at the
            // tile's edge and neighbouring diamonds stand 8 apart.
            Scenery.PatternFill(c, new SKRect(0, rim, w, h), 40, 40, t =>
            {
                using var p = Stroke(theme.Pattern.WithAlpha(28), 1.5f);
                using var d = Path("M20 4 L36 20 L20 36 L4 20 Z");
                t.DrawPath(d, p);
            });
        });
        // The gradient ends at the same height as the rectangle filled with it, at zero alpha, so
        // the shine fades out without a visible edge.
        using (var shine = Vertical(rim, rim + (h * 0.35f), SKColors.White.WithAlpha(40), SKColors.White.WithAlpha(0)))
        using (var p = Fill(shine))
        {
            c.DrawRect(0, rim, w, h * 0.35f, p);
        }
        using var top = Rect(0, 0, w, rim);
        using (var metal = Vertical(0, rim, theme.Metal))
        {
            Shape(c, top, metal, Mat.Ink, 0);
        }
        using (var line = Stroke(Mat.Ink, 1.5f))
        {
            c.DrawLine(0, rim, w, rim, line);
        }
        using (var light = Stroke(SKColors.White.WithAlpha(150), 1))
        {
            c.DrawLine(0, 1, w, 1, light);
        }
        // One jewel for each full 160 pixels, but at least two, each in the middle of an equal
        // share of the width. At w = 800 there are five, at 80, 240 and so on; at w = 200 there
        // are two, at 50 and 150.
        var n = Math.Max(2, (int)(w / 160));
        for (var i = 0; i < n; i++)
        {
            Jewel(c, (w / n) * (i + 0.5f), rim / 2, rim * 0.32f, theme.Gem);
        }
        using (var shadow = Vertical(rim, rim + (h * 0.12f), SKColors.Black.WithAlpha(110), SKColors.Black.WithAlpha(0)))
        using (var p = Fill(shadow))
        {
            c.DrawRect(0, rim, w, h * 0.12f, p);
        }
    }

    /// <summary>
    /// The backing behind the reels (opaque): a dark drum in the machine's colours, lit in the middle and
    /// falling into shadow at the top and bottom so the symbols seem to turn on a cylinder. Its shading
    /// does not change across the width, so it can be drawn once behind all reels or once per reel.
    /// </summary>
    public static void ReelBackground(SKCanvas c, float w, float h, Theme theme)
    {
        var mid = Lighten(theme.TileInner, 0.12f);
        var edge = Darken(theme.TileOuter, 0.35f);
        // The colours read the same in both directions, and mid appears twice so the brightest
        // tone holds steady between its two stops instead of peaking in a thin line.
        using (var drum = Vertical(0, h, edge, Darken(theme.TileInner, 0.1f), mid, mid, Darken(theme.TileInner, 0.1f), edge))
        using (var paint = Fill(drum))
        {
            c.DrawRect(0, 0, w, h, paint);
        }
        Scenery.PatternFill(c, new SKRect(0, 0, w, h), 48, 48, t =>
        {
            using var p = Stroke(theme.Pattern.WithAlpha(16), 1.5f);
            using var d = Path("M24 6 L42 24 L24 42 L6 24 Z");
            t.DrawPath(d, p);
        });
        using (var sheen = Vertical(h * 0.25f, h * 0.6f, SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(26), SKColors.White.WithAlpha(0)))
        using (var paint = Fill(sheen))
        {
            c.DrawRect(0, h * 0.25f, w, h * 0.35f, paint);
        }
        // The end shadows go over the pattern and the sheen so those darken too. Both reach zero
        // alpha at their inner edge, 0.14h from the end, and so blend into the drum.
        using (var top = Vertical(0, h * 0.14f, SKColors.Black.WithAlpha(130), SKColors.Black.WithAlpha(0)))
        using (var paint = Fill(top))
        {
            c.DrawRect(0, 0, w, h * 0.14f, paint);
        }
        using (var bottom = Vertical(h * 0.86f, h, SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(130)))
        using (var paint = Fill(bottom))
        {
            c.DrawRect(0, h * 0.86f, w, h * 0.14f, paint);
        }
    }

    /// <summary>
    /// Like <see cref="Ink.FittedText"/>, but a long title that the width would make small is squeezed
    /// sideways (down to 78%) first, so it stays tall enough to read on a small plate.
    /// </summary>
    private static SKPath CondensedText(string text, SKTypeface typeface, SKRect box)
    {
        // Size 100 is only a working size for measuring, since the scaling below replaces it. The
        // path is handed to the caller, who must dispose it.
        var path = TextPath(text, typeface, 100, 0, 0);
        var b = path.TightBounds;
        // A text with no visible outline has no width or height to divide by, so its path goes
        // back unscaled.
        if (b.Width <= 0 || b.Height <= 0)
        {
            return path;
        }
        // The height scale is the largest that fits the box when the text is squeezed to 78%. The
        // width scale then fills the box but is never above the height scale, so short titles are
        // not stretched. Text of 500 x 80 in a 300 x 60 box gets 0.75 high and 0.6 wide.
        var sy = Math.Min(box.Height / b.Height, box.Width / (b.Width * 0.78f));
        var sx = Math.Min(sy, box.Width / b.Width);
        // The text is centred on the origin before scaling and moved to the box afterwards. In
        // another order the scaling would also shift it.
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(sx, sy))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        path.Transform(m);
        return path;
    }

    /// <summary>Face colours of a machine's title lettering.</summary>
    public static SKColor[] TitleFace(Theme theme) => theme.Name switch
    {
        "viking" => [Hex("#FFFFFF"), Hex("#D8ECFF"), Hex("#7FA8D0"), Hex("#E8F4FF")],
        "greek" => [Hex("#FFFFFF"), Hex("#F4F6FA"), Hex("#B8C4D4"), Hex("#FFFFFF")],
        _ => [Hex("#FFFBE0"), Hex("#FFD95A"), Hex("#D08A1A"), Hex("#FFE58A")],
    };

    public static void Title(SKCanvas c, float w, float h, ArtFonts fonts, Theme theme)
    {
        // The depth of the pointed ends. The limit of 0.2w leaves at least 60% of the width for
        // the flat top and bottom of a short plate.
        var point = Math.Min(h * 0.5f, w * 0.2f);
        // One hexagon serves the rim, face and trim line: a larger inset moves each corner
        // inwards, keeping the outlines nested.
        SKPath Plate(float inset) => Polygon(point + inset, inset, w - point - inset, inset, w - inset, h / 2,
            w - point - inset, h - inset, point + inset, h - inset, inset, h / 2);
        using var outer = Plate(1.5f);
        var rimWidth = Math.Max(3, h * 0.09f);
        using var inner = Plate(rimWidth);
        // The rim is drawn on the canvas handed to the callback, not on c, so that the shadow is
        // made from it.
        Shadowed(c, 0, h * 0.04f, h * 0.04f, SKColors.Black.WithAlpha(140), r =>
        {
            using var metal = Vertical(0, h, theme.Metal);
            Shape(r, outer, metal, Mat.Ink, 1.8f);
        });
        using (var shader = Vertical(rimWidth, h - rimWidth, Lighten(theme.TileInner, 0.1f), theme.TileOuter))
        {
            Shape(c, inner, shader, Mat.Ink, 1.4f);
        }
        using (var line = Stroke(theme.TileEdge.WithAlpha(120), 1))
        using (var trim = Plate(rimWidth + (h * 0.06f)))
        {
            c.DrawPath(trim, line);
        }
        Jewel(c, point * 0.62f, h / 2, h * 0.12f, theme.Gem);
        Jewel(c, w - (point * 0.62f), h / 2, h * 0.12f, theme.Gem);
        // The text starts past the side jewels. With w = 400 and h = 80, point is 40, the left
        // jewel ends near 34 and the text begins at 44.
        var textBox = new SKRect(point * 1.1f, h * 0.2f, w - (point * 1.1f), h * 0.8f);
        using var text = CondensedText(theme.Title, fonts.Serif, textBox);
        FancyText(c, text, TitleFace(theme), Mat.Ink, Math.Max(1, h * 0.035f), theme.Glow.WithAlpha(150));
        Gloss(c, inner, 0.2f, 0.45f);
    }
}
