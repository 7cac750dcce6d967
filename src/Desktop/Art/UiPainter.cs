/*
 * Draws the interface pieces as vector art straight onto the canvas it is given, keeping no state
 * beyond fixed colour tables. Round pieces go through InBox, which maps a 100-unit square onto the
 * requested size, and the round buttons start with Dome and lay any glyph or caption over it.
 * Bars, rectangular buttons, windows and the dot work in target pixels instead, with insets and
 * radii taken mostly from the height or the border. Layers are painted back to front, so the order
 * of the calls decides what stays visible.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// Interface pieces shared by every screen: round and rectangular buttons, the pop-up window panel,
/// coin, star, progress bar, level badge and the soft dot for lines and particles.
/// Round pieces are drawn in a 100 x 100 unit box centred in the requested size.
/// </summary>
internal static class UiPainter
{
    /// <summary>
    /// Scales by the smaller side, so the piece stays round and is centred along the longer side.
    /// For 200 x 120 the scale is 1.2 and the box starts at x = (200 - 120) / 2 = 40, y = 0. The
    /// offset is in target pixels, so the translation has to come before the scale.
    /// </summary>
    private static void InBox(SKCanvas c, float w, float h, Action draw)
    {
        var s = Math.Min(w, h) / 100f;
        c.Save();
        c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
        c.Scale(s);
        draw();
        c.Restore();
    }

    /// <summary>A round glossy button: metal ring, coloured dome, highlight.</summary>
    private static void Dome(SKCanvas c, SKColor[] face, SKColor[] ring, bool pressed)
    {
        // Pressing moves the rim and disc down 1.5 units, passes smaller shadow values, darkens
        // the face by a quarter and drops the sheen. Callers that draw on a pressed dome have to
        // add the same shift themselves, as Spin does.
        var dy = pressed ? 1.5f : 0f;
        using var rim = Circle(50, 50 + dy, 46);
        Shadowed(c, 0, pressed ? 1 : 3, pressed ? 1.5f : 3, SKColors.Black.WithAlpha(160), r =>
        {
            using var metal = Vertical(4, 96, ring);
            Shape(r, rim, metal, Mat.Ink, 2);
        });
        using var disc = Circle(50, 50 + dy, 38);
        using (var shader = Radial(50, 36 + dy, 48, pressed ? face.Select(f => Darken(f, 0.25f)).ToArray() : face))
        {
            Shape(c, disc, shader, Mat.Ink, 1.6f);
        }
        using (var inner = Stroke(SKColors.Black.WithAlpha(70), 3))
        {
            c.DrawCircle(50, 51 + dy, 36, inner);
        }
        if (!pressed)
        {
            using var sheen = Oval(50, 30, 26, 14);
            using var shader = Vertical(16, 44, SKColors.White.WithAlpha(170), SKColors.White.WithAlpha(0));
            using var paint = Fill(shader);
            c.DrawPath(sheen, paint);
        }
    }

    private static readonly SKColor[] GreenFace = [Hex("#C8FF8A"), Hex("#46D23A"), Hex("#1A8A1E"), Hex("#0C4A10")];
    private static readonly SKColor[] BlueFace = [Hex("#B8E4FF"), Hex("#3A9AF0"), Hex("#1456B8"), Hex("#082A66")];
    private static readonly SKColor[] PurpleFace = [Hex("#E8C8FF"), Hex("#9A4AE8"), Hex("#5A1AA8"), Hex("#2A0A5A")];

    public static void Spin(SKCanvas c, float w, float h, ArtFonts fonts, bool pressed)
    {
        InBox(c, w, h, () =>
        {
            Dome(c, GreenFace, Mat.GoldBar, pressed);
            var dy = pressed ? 1.5f : 0f;
            using (var arrows = Stroke(SKColors.White.WithAlpha(pressed ? (byte)90 : (byte)130), 2.4f))
            using (var arcs = new SKPath())
            {
                // Angles run clockwise from the right, so the arcs cover 200 to 320 and 20 to 140
                // degrees: one over the top, one under the bottom, with 60-degree gaps at the
                // sides. AddArc starts a new contour, so no line joins them.
                arcs.AddArc(new SKRect(20, 20 + dy, 80, 80 + dy), 200, 120);
                arcs.AddArc(new SKRect(20, 20 + dy, 80, 80 + dy), 20, 120);
                c.DrawPath(arcs, arrows);
            }
            // The caption (SPIN, or STOP while the reels can be stopped) is the game's text over the dome.
        });
    }

    public static void Auto(SKCanvas c, float w, float h, ArtFonts fonts)
    {
        InBox(c, w, h, () =>
        {
            Dome(c, BlueFace, Mat.Steel, false);
            using var loop = new SKPath();
            // Starts at -60 degrees and sweeps 290, leaving a 70-degree gap at the top. The start
            // lies at about (60, 28.7), where the arrow head below is placed, so changing the
            // angle means moving the head too.
            loop.AddArc(new SKRect(30, 26, 70, 66), -60, 290);
            using (var o = Stroke(Mat.Ink, 7))
            {
                c.DrawPath(loop, o);
            }
            using (var s = Stroke(SKColors.White, 4))
            {
                c.DrawPath(loop, s);
            }
            using var head = Polygon(64, 20, 74, 34, 58, 36);
            Shape(c, head, SKColors.White, Mat.Ink, 1.5f);
            using var text = FittedText("AUTO", fonts.Sans, new SKRect(30, 68, 70, 80));
            FancyText(c, text, [SKColors.White, Hex("#E8F4FF")], Hex("#082A66"), 1.2f);
        });
    }

    public static void Round(SKCanvas c, float w, float h) =>
        InBox(c, w, h, () => Dome(c, PurpleFace, Mat.GoldBar, false));

    private static readonly SKColor[] RedFace = [Hex("#FFC8B8"), Hex("#FF5A3A"), Hex("#C01818"), Hex("#5A0608")];
    private static readonly SKColor[] SteelFace = [Hex("#F4F8FC"), Hex("#9AA8B8"), Hex("#4A5868"), Hex("#1E2632")];

    /// <summary>The red button that stops the reels early, the size and ring of the spin button.</summary>
    public static void Stop(SKCanvas c, float w, float h, ArtFonts fonts)
    {
        InBox(c, w, h, () =>
        {
            Dome(c, RedFace, Mat.GoldBar, false);
            using (var square = RoundRect(41, 26, 18, 14, 2.5f))
            {
                Shadowed(c, 0, 1, 1, SKColors.Black.WithAlpha(140), r => Shape(r, square, SKColors.White, Mat.Ink, 1.4f));
            }
            using var text = FittedText("STOP", fonts.Sans, new SKRect(22, 45, 78, 63));
            FancyText(c, text, [SKColors.White, Hex("#FFF0EC"), Hex("#FFC8B8")], Hex("#4A0406"), 1.6f);
        });
    }

    /// <summary>A gold bar button reading MAX BET.</summary>
    public static void MaxBet(SKCanvas c, float w, float h, ArtFonts fonts)
    {
        RectButton(c, w, h, "gold");
        var lip = Math.Max(2, h * 0.08f);
        // The box leaves out the lip so the words centre on the raised face. At h = 100 it runs
        // from y = 20 to 72, whose middle, 46, is also the middle of the face at 4 to 88. This
        // holds only while the lip formula matches the one in RectButton. The side insets need w
        // to be more than 0.7 h.
        var box = new SKRect(h * 0.35f, h * 0.2f, w - (h * 0.35f), h - lip - (h * 0.2f));
        using var text = FittedText("MAX BET", fonts.Sans, box);
        FancyText(c, text, [SKColors.White, Hex("#FFF8E0")], Hex("#6A3A00"), Math.Max(1, h * 0.03f));
    }

    /// <summary>Small round steel buttons with a white glyph: menu (three bars), back (arrow) and info (i).</summary>
    public static void Glyph(SKCanvas c, float w, float h, string glyph)
    {
        InBox(c, w, h, () =>
        {
            // Blue is chosen for info alone. The switch below sends info and unknown names to the
            // same default, so an unrecognised name shows the i on a steel dome.
            Dome(c, glyph == "info" ? BlueFace : SteelFace, Mat.GoldBar, false);
            SKPath path;
            switch (glyph)
            {
                case "menu":
                    path = Union(Union(RoundRect(30, 33, 40, 8, 4), RoundRect(30, 46, 40, 8, 4)), RoundRect(30, 59, 40, 8, 4));
                    break;
                case "back":
                    path = Polygon(26, 50, 48, 29, 48, 42, 72, 42, 72, 58, 48, 58, 48, 71);
                    break;
                default:
                    using (var dot = Circle(50, 30, 6.5f))
                    using (var stem = RoundRect(44, 42, 12, 32, 3))
                    {
                        path = Union(dot, stem);
                        path = Union(path, RoundRect(39, 68, 22, 7, 2));
                        path = Union(path, RoundRect(39, 42, 14, 6, 2));
                    }
                    break;
            }
            using (path)
            {
                Shadowed(c, 0, 1.5f, 1, SKColors.Black.WithAlpha(150), r => Shape(r, path, SKColors.White, Mat.Ink, 2));
            }
        });
    }

    public static void PlusMinus(SKCanvas c, float w, float h, bool plus)
    {
        InBox(c, w, h, () =>
        {
            Dome(c, plus ? GreenFace : Mat.Red.Prepend(Hex("#FFC8B8")).ToArray(), Mat.GoldBar, false);
            // Both signs use the same horizontal bar, centred on (50, 50). Plus merges it with an
            // upright one into a single path, so no outline crosses the middle.
            using var glyph = plus
                ? Union(RoundRect(27, 44, 46, 12, 3), RoundRect(44, 27, 12, 46, 3))
                : RoundRect(27, 44, 46, 12, 3);
            Shadowed(c, 0, 1.5f, 1, SKColors.Black.WithAlpha(150), r => Shape(r, glyph, SKColors.White, Mat.Ink, 2));
        });
    }

    /// <summary>
    /// Returns four colours: RectButton blends the first three down the face and uses the fourth
    /// for the lip, so each row needs all four. An unknown name gives the grey set rather than an
    /// error.
    /// </summary>
    private static SKColor[] RectColors(string color) => color switch
    {
        "green" => [Hex("#B8F58A"), Hex("#4CC83A"), Hex("#22902A"), Hex("#0E5A14")],
        "blue" => [Hex("#A8DCFF"), Hex("#3A94EE"), Hex("#1A5AC0"), Hex("#0A2E70")],
        "red" => [Hex("#FFB0A0"), Hex("#F0443A"), Hex("#B8141A"), Hex("#6A060A")],
        "gold" => [Hex("#FFF4B8"), Hex("#FFCC3A"), Hex("#D08A12"), Hex("#7A4A04")],
        _ => [Hex("#F0F2F6"), Hex("#B4BCC8"), Hex("#7A8494"), Hex("#3E4654")],
    };

    /// <summary>A rounded rectangular button with a 3D lip; the caption is drawn over it by the renderer.</summary>
    public static void RectButton(SKCanvas c, float w, float h, string color)
    {
        var colors = RectColors(color);
        // Sizes follow the height, so buttons of different widths share corners and lip. At h =
        // 100 the radius is 32, the lip 8 and the margin 4. Below h = 25 the floors of 2 and 1
        // pixels take over for lip and margin.
        var r = h * 0.32f;
        var lip = Math.Max(2, h * 0.08f);
        var m = Math.Max(1, h * 0.04f);
        // Base and face are the same size, with the base shifted down by the lip. At h = 100 the
        // face spans 4 to 88 and the base 12 to 96, so drawing the face second leaves the bottom 8
        // pixels of the base showing as the lip.
        using var baseShape = RoundRect(m, m + lip, w - (2 * m), h - (2 * m) - lip, r);
        using var face = RoundRect(m, m, w - (2 * m), h - (2 * m) - lip, r);
        Shape(c, baseShape, colors[3], Mat.Ink, 1.5f);
        using (var shader = Vertical(m, h - m - lip, colors[0], colors[1], colors[2]))
        {
            Shape(c, face, shader, Mat.Ink, 1.5f);
        }
        using var sheen = RoundRect(m + (h * 0.08f), m + (h * 0.06f), w - (2 * m) - (h * 0.16f), (h - lip) * 0.38f, r * 0.8f);
        using (var shader = Vertical(m, m + ((h - lip) * 0.45f), SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(20)))
        using (var paint = Fill(shader))
        {
            c.DrawPath(sheen, paint);
        }
        using var rim = Stroke(SKColors.White.WithAlpha(90), 1);
        using var inner = RoundRect(m + 2, m + 2, w - (2 * m) - 4, h - (2 * m) - lip - 4, r - 2);
        c.DrawPath(inner, rim);
    }

    /// <summary>Colours of a pop-up window: its metal frame, the frame's dark edge, the panel and the corner gems.</summary>
    internal readonly record struct WindowColors(SKColor Metal, SKColor MetalLight, SKColor MetalDark, SKColor Panel, SKColor Gem);

    /// <summary>The gold and violet of "window/plain".</summary>
    public static readonly WindowColors PlainWindow = new(Hex("#D9A030"), Hex("#FFF0A8"), Hex("#8A5A08"), Hex("#2E0C56"), Hex("#E8304A"));

    /// <summary>A machine's window: its own metal around a deep panel of its tile colour.</summary>
    public static WindowColors ThemeWindow(Theme theme) => new(
        theme.Metal[2], theme.Metal[0], theme.MetalDark, Darken(Mix(theme.TileInner, theme.TileOuter, 0.5f), 0.15f), theme.Gem);

    /// <summary>
    /// A pop-up window panel: a metal frame <see cref="ArtMetrics.WindowBorder"/> pixels wide around a
    /// flat panel. Nothing but the corners varies along an edge, so it nine-slices cleanly.
    /// </summary>
    public static void Window(SKCanvas c, float w, float h, WindowColors colors)
    {
        // The insets below are fractions of this border. From the frame inwards, each layer also
        // gives up 0.05 b of height at the bottom, so the lower margin is thicker: with b = 40 the
        // frame starts 6 from the top and sides and ends 8 from the bottom.
        var b = ArtMetrics.WindowBorderFor(w, h);
        // With the frame's inset of 0.15 b, this radius ends the top corners at 0.95 b, still
        // inside the border. Raising either number can push the curve into the part that a
        // nine-slice stretches.
        var r = b * 0.8f;
        using var outer = RoundRect(b * 0.1f, b * 0.1f, w - (b * 0.2f), h - (b * 0.2f), r);
        using (var shadow = Fill(SKColors.Black.WithAlpha(90)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, b * 0.08f);
            c.DrawPath(outer, shadow);
        }
        using var frame = RoundRect(b * 0.15f, b * 0.15f, w - (b * 0.3f), h - (b * 0.35f), r);
        Shape(c, frame, colors.Metal, Mat.Ink, 2);
        // Bevelled metal: light on the outer edge, dark towards the inside.
        using (var light = Stroke(colors.MetalLight, b * 0.12f))
        using (var lightPath = RoundRect(b * 0.24f, b * 0.24f, w - (b * 0.48f), h - (b * 0.53f), r * 0.9f))
        {
            c.DrawPath(lightPath, light);
        }
        using (var dark = Stroke(colors.MetalDark, b * 0.1f))
        using (var darkPath = RoundRect(b * 0.62f, b * 0.62f, w - (b * 1.24f), h - (b * 1.29f), r * 0.6f))
        {
            c.DrawPath(darkPath, dark);
        }
        using var panel = RoundRect(b * 0.7f, b * 0.7f, w - (b * 1.4f), h - (b * 1.45f), r * 0.5f);
        Shape(c, panel, colors.Panel, Mat.Ink, 2);
        Clipped(c, panel, () =>
        {
            // Kept inside the border width (edge at 0.7 b, reach 0.1 b + 3 sigma) so the stretched
            // middle of a nine-sliced window has no shading left in it.
            using var shade = Stroke(SKColors.Black.WithAlpha(150), b * 0.2f);
            // Half the stroke lies inside the panel, so the shading reaches 0.7 + 0.1 + 3 * 0.05 =
            // 0.95 b at the top and sides. At the bottom the panel's edge is 0.75 b in, so it
            // reaches 1.0 b and there is no room for a wider stroke or blur.
            shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, b * 0.05f);
            c.DrawPath(panel, shade);
        });
        // The lower gems sit 0.47 b from the edge against 0.42 b at the top, following the frame's
        // thicker bottom margin. They come last so the bevel lines run beneath them.
        foreach (var (x, y) in new[] { (b * 0.42f, b * 0.42f), (w - (b * 0.42f), b * 0.42f), (b * 0.42f, h - (b * 0.47f)), (w - (b * 0.42f), h - (b * 0.47f)) })
        {
            FramePainter.Jewel(c, x, y, b * 0.2f, colors.Gem);
        }
    }

    public static void Coin(SKCanvas c, float w, float h)
    {
        InBox(c, w, h, () =>
        {
            using var rim = Circle(50, 50, 46);
            using (var shader = Linear(10, 10, 90, 90, [Hex("#FFF2A0"), Hex("#F0B42A"), Hex("#A86A08")]))
            {
                Shape(c, rim, shader, Hex("#5A3400"), 2.4f);
            }
            using (var notch = Stroke(Hex("#8A5A08").WithAlpha(160), 1.6f))
            {
                for (var i = 0; i < 36; i++)
                {
                    // 36 steps of pi / 18 place a notch every 10 degrees, from radius 41 to 45,
                    // between the face at 36 and the rim's edge at 46.
                    var a = i * MathF.PI / 18;
                    c.DrawLine(50 + (41 * MathF.Cos(a)), 50 + (41 * MathF.Sin(a)), 50 + (45 * MathF.Cos(a)), 50 + (45 * MathF.Sin(a)), notch);
                }
            }
            using var face = Circle(50, 50, 36);
            using (var shader = Radial(40, 36, 50, [Hex("#FFF8C8"), Hex("#FFD24A"), Hex("#D08A12")]))
            {
                Shape(c, face, shader, Hex("#8A5A08"), 1.6f);
            }
            using var star = Ink.Star(50, 52, 24, 10, 5);
            using (var shader = Vertical(28, 76, Hex("#E8A020"), Hex("#A86A08")))
            {
                Shape(c, star, shader, Hex("#7A4A04"), 1.4f);
            }
            using (var bevel = Stroke(Hex("#FFF4C0").WithAlpha(200), 1.2f))
            using (var up = Ink.Star(50, 51, 23, 9.5f, 5))
            {
                c.Save();
                c.ClipRect(new SKRect(0, 0, 100, 50));
                c.DrawPath(up, bevel);
                c.Restore();
            }
            Gloss(c, rim, 0.45f, 0.45f);
            Letters.Sparkle(c, 30, 26, 8);
        });
    }

    public static void Star(SKCanvas c, float w, float h)
    {
        // The centre is at 53 because a five-pointed star reaches its full radius upwards but only
        // about 0.81 of it downwards, so this one spans y = 7 to about 90.
        InBox(c, w, h, () => FacetedStar(c, 50, 53, 46, Hex("#FFE24A"), Hex("#F09A10")));
    }

    /// <summary>A five-pointed star with lit and shaded facets.</summary>
    private static void FacetedStar(SKCanvas c, float cx, float cy, float r, SKColor light, SKColor dark)
    {
        using var star = Ink.Star(cx, cy, r, r * 0.45f, 5);
        Shadowed(c, 0, 2, 2, SKColors.Black.WithAlpha(150), rec => Shape(rec, star, dark, Mat.Ink, 0));
        for (var i = 0; i < 10; i++)
        {
            // Ten triangles of 36 degrees fan out from the centre, starting straight up. Even ones
            // run from a tip to an inner corner, odd ones from an inner corner to the next tip.
            // The 0.45 ratio has to match the one given to Ink.Star, or the facets will not meet
            // the outline, which is stroked afterwards so they cannot hide it.
            var a0 = (-MathF.PI / 2) + (i * MathF.PI / 5);
            var a1 = (-MathF.PI / 2) + ((i + 1) * MathF.PI / 5);
            var r0 = i % 2 == 0 ? r : r * 0.45f;
            var r1 = i % 2 == 0 ? r * 0.45f : r;
            using var facet = Polygon(cx, cy, cx + (r0 * MathF.Cos(a0)), cy + (r0 * MathF.Sin(a0)), cx + (r1 * MathF.Cos(a1)), cy + (r1 * MathF.Sin(a1)));
            var lit = i % 2 == 0 ? Lighten(light, 0.35f) : light;
            // y grows downwards, so a sine above 0.3 means the facet points down. Facet 0 has its
            // middle at -72 degrees, sine -0.95, and is lightened; facet 3 is at 36 degrees, sine
            // 0.59, and is darkened. In all, 3 to 6 are darkened, 0, 2 and 8 lightened, and 1, 7
            // and 9 plain dark.
            var shade = MathF.Sin((a0 + a1) / 2) > 0.3f ? Darken(dark, 0.1f) : (i % 2 == 0 ? lit : dark);
            using var paint = Fill(shade);
            c.DrawPath(facet, paint);
        }
        using (var o = Stroke(Hex("#6A3A00"), 2.2f))
        {
            c.DrawPath(star, o);
        }
        Gloss(c, star, 0.3f, 0.4f);
    }

    public static void BarFrame(SKCanvas c, float w, float h)
    {
        var r = h / 2;
        using var outer = RoundRect(1, 1, w - 2, h - 2, r - 1);
        using (var metal = Vertical(0, h, Mat.GoldBar))
        {
            Shape(c, outer, metal, Mat.Ink, 1.5f);
        }
        var inset = ArtMetrics.BarInset(h);
        // Reducing the radius by the inset keeps the track's round ends concentric with the
        // frame's. The floor of 1 applies when the inset uses up the radius.
        using var track = RoundRect(inset, inset, w - (2 * inset), h - (2 * inset), Math.Max(1, r - inset));
        using (var shader = Vertical(inset, h - inset, Hex("#0A0414"), Hex("#2A1440")))
        {
            Shape(c, track, shader, Mat.Ink, 1.2f);
        }
        Clipped(c, track, () =>
        {
            // The stroke is centred on the track's top edge and the clip removes its upper half,
            // leaving a shadow 0.075 h deep.
            using var shade = Stroke(SKColors.Black.WithAlpha(160), h * 0.15f);
            using var top = Line(0, inset, w, inset);
            c.DrawPath(top, shade);
        });
    }

    public static void BarFill(SKCanvas c, float w, float h)
    {
        var r = h / 2;
        using var pill = RoundRect(0, 0, w, h, r);
        using (var shader = Vertical(0, h, Hex("#D8FF7A"), Hex("#5AD82A"), Hex("#1E8A14")))
        {
            Shape(c, pill, shader, Mat.Ink, 0);
        }
        Clipped(c, pill, () =>
        {
            // The doubled stop at 0.5 makes a hard edge between white and clear, and Repeat tiles
            // the pair along the diagonal. Along x the pattern repeats every 1.4 h: at h = 20 that
            // is 28 pixels, 14 striped and 14 clear. A longer bar therefore gets more stripes, not
            // wider ones.
            using var stripes = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(h * 0.7f, h * 0.7f),
                [SKColors.White.WithAlpha(50), SKColors.White.WithAlpha(50), SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0)],
                [0, 0.5f, 0.5f, 1], SKShaderTileMode.Repeat);
            using var paint = Fill(stripes);
            c.DrawRect(0, 0, w, h, paint);
        });
        // Inset by 0.2 h at both ends. For a fill narrower than 0.4 h the width is held at 0
        // rather than going negative.
        using var sheen = RoundRect(h * 0.2f, h * 0.1f, Math.Max(0, w - (h * 0.4f)), h * 0.35f, h * 0.17f);
        using (var paint = Fill(SKColors.White.WithAlpha(110)))
        {
            c.DrawPath(sheen, paint);
        }
    }

    /// <summary>A gold star with a round blue plate in the middle for the level number.</summary>
    public static void LevelBadge(SKCanvas c, float w, float h)
    {
        InBox(c, w, h, () =>
        {
            FacetedStar(c, 50, 53, 47, Hex("#FFE24A"), Hex("#F09A10"));
            // The star's inner corners lie at 0.45 * 47 = 21.15 from its centre, so a plate of
            // radius 21 fills the middle and leaves the tips free.
            using var plate = Circle(50, 55, 21);
            using (var shader = Radial(46, 48, 26, [Hex("#7AC8FF"), Hex("#1E6AD8"), Hex("#0A2A7A")]))
            {
                Shape(c, plate, shader, Hex("#5A3400"), 2.2f);
            }
            using (var ring = Stroke(Hex("#FFF4C0"), 1.4f))
            {
                c.DrawCircle(50, 55, 18, ring);
            }
            Gloss(c, plate, 0.4f, 0.45f);
        });
    }

    /// <summary>White in the middle fading to nothing at the edge: tinted and scaled for lines and particles.</summary>
    public static void Dot(SKCanvas c, float w, float h)
    {
        var r = Math.Min(w, h) / 2;
        // Each stop is white and only the alpha falls: 255 at the centre, 200 at 35% of the
        // radius, 0 at the edge. A tint therefore colours the dot without a dark fringe.
        using var shader = Radial(w / 2, h / 2, r, [SKColors.White, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0)], [0, 0.35f, 1]);
        using var paint = Fill(shader);
        c.DrawCircle(w / 2, h / 2, r, paint);
    }
}
