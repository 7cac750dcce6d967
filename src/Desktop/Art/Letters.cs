/*
 * Paints a card letter in two stages: Ornament lays down an emblem, then Draw fits the letter's
 * outline into a fixed box and builds it up from stacked strokes and fills. The letter picks the
 * face colours through FaceOf, while the theme name picks the emblem and the rim metal, so the two
 * vary independently. Both lookups have a fallback, so an unexpected string still gets colours and
 * an emblem. Coordinates assume a 100-unit box, and nothing is kept between calls. Sparkle also
 * serves the lotus in IndianIcons.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The card letters A, K, Q and J: a jewel-coloured serif letter with a metal rim, set on a small
/// ornament of the machine's theme. Each letter has its own colour so they tell apart at a glance.
/// </summary>
internal static class Letters
{
    /// <summary>
    /// Colours run from light to dark because Draw spreads them from top to bottom and takes the
    /// last, darkest one for the inner line. J has no case of its own: it gets the purple set
    /// through the fallback, as other text would.
    /// </summary>
    private static SKColor[] FaceOf(string letter) => letter switch
    {
        "A" => [Hex("#FFE0D8"), Hex("#FF5A46"), Hex("#C8140E"), Hex("#6E0404")],
        "K" => [Hex("#DDF0FF"), Hex("#45A6FF"), Hex("#1050C8"), Hex("#06205E")],
        "Q" => [Hex("#E0FFD8"), Hex("#52E062"), Hex("#10922E"), Hex("#04441A")],
        _ => [Hex("#F4E0FF"), Hex("#BC66FF"), Hex("#7014C0"), Hex("#32065E")],
    };

    /// <summary>
    /// Strokes are centred on the letter's outline, so half of each falls outside it: the ink
    /// reaches 4.5 units out and the rim 2.6, which leaves 1.9 of ink showing. The widest must go
    /// first, and the face is filled after both to cover their inner halves.
    /// </summary>
    public static void Draw(SKCanvas c, ArtFonts fonts, Theme theme, string letter)
    {
        Ornament(c, theme);
        // The glyph is scaled to the tighter side of a 56 by 64 box and centred in it; the margin
        // around the box leaves room for the ink stroke.
        using var text = FittedText(letter, fonts.Serif, new SKRect(22, 16, 78, 80));
        var rim = theme.Name is "viking" or "greek" ? Mat.Steel : Mat.Gold;
        var face = FaceOf(letter);
        using (var outer = Stroke(Mat.Ink, 9f))
        {
            c.DrawPath(text, outer);
        }
        var b = text.Bounds;
        using (var rimShader = Vertical(b.Top, b.Bottom, rim))
        using (var rimPaint = Stroke(SKColors.White, 5.2f))
        {
            // The shader supplies the colour; the white of the paint only contributes its full
            // alpha.
            rimPaint.Shader = rimShader;
            c.DrawPath(text, rimPaint);
        }
        using (var inner = Stroke(Darken(face[^1], 0.3f), 1.6f))
        using (var faceShader = Vertical(b.Top, b.Bottom, face))
        using (var facePaint = Fill(faceShader))
        {
            c.DrawPath(text, facePaint);
            c.DrawPath(text, inner);
        }
        // A bright bevel on the upper half of the face.
        Clipped(c, text, () =>
        {
            // The lower edge bows from y = 44 at the sides to 49 in the middle, while the gradient
            // runs on to 50, so the shine stops at a faint curved edge instead of fading away.
            using var shine = Path("M0 0 L100 0 L100 44 Q50 54 0 44 Z");
            using var shader = Vertical(b.Top, 50, [SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(20)]);
            using var paint = Fill(shader);
            c.DrawPath(shine, paint);
        });
        Sparkle(c, b.Right - 4, b.Top + 6, 5.5f);
    }

    /// <summary>A four-pointed white glint.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        // Here r is the length of a tip, and the inner radius of 0.18 r pulls the star into thin
        // spikes. The halo is smaller, 0.9 r, so at r = 5.5 the tips reach 0.55 past it.
        using var star = Star(x, y, r, r * 0.18f, 4);
        Spot(c, x, y, r * 0.9f, SKColors.White.WithAlpha(160));
        using var paint = Fill(SKColors.White);
        c.DrawPath(star, paint);
    }

    /// <summary>
    /// Theme names are matched exactly, and one without its own case gets the petals. Most colours
    /// here are translucent so that the letter painted afterwards stands out.
    /// </summary>
    private static void Ornament(SKCanvas c, Theme theme)
    {
        switch (theme.Name)
        {
            case "viking":
                {
                    // An iron ring with four studs, like a shield boss seen from the front.
                    using var ring = Stroke(Hex("#9FB4C8").WithAlpha(150), 4f);
                    c.DrawCircle(50, 50, 38, ring);
                    using var thin = Stroke(Hex("#9FB4C8").WithAlpha(90), 1.2f);
                    c.DrawCircle(50, 50, 32, thin);
                    // The studs are centred on the thick ring: 50 - 38 = 12 and 50 + 38 = 88.
                    foreach (var (x, y) in new[] { (50f, 12f), (88f, 50f), (50f, 88f), (12f, 50f) })
                    {
                        using var stud = Polygon(x, y - 5, x + 5, y, x, y + 5, x - 5, y);
                        Shape(c, stud, Hex("#C8D6E4"), Mat.SteelDark, 1f);
                    }
                    break;
                }
            case "china":
                {
                    // A gold coin with a square hole.
                    using var coin = Minus(Circle(50, 50, 40), Rect(38, 38, 24, 24));
                    using var shader = Radial(50, 40, 46, [Hex("#FFD95A").WithAlpha(120), Hex("#B87812").WithAlpha(90)]);
                    // The hole is cut out of the path itself, so the outline runs around its edge
                    // too.
                    Shape(c, coin, shader, Hex("#FFE58A").WithAlpha(150), 1.6f);
                    using var inner = Stroke(Hex("#FFE58A").WithAlpha(100), 1.2f);
                    c.DrawCircle(50, 50, 34, inner);
                    break;
                }
            case "egypt":
                {
                    // A winged sun disk.
                    using var wings = Path("M50 50 Q30 36 6 40 Q12 46 10 50 Q18 52 16 56 Q30 58 50 56 Q70 58 84 56 Q82 52 90 50 Q88 46 94 40 Q70 36 50 50 Z");
                    Shape(c, wings, Hex("#3C7BE8").WithAlpha(120), Hex("#FFD95A").WithAlpha(160), 1.2f);
                    using var feathers = Stroke(Hex("#FFD95A").WithAlpha(110), 0.9f);
                    for (var i = 0; i < 5; i++)
                    {
                        var x = 14 + (i * 6);
                        c.DrawLine(x, 43 + (i * 0.8f), x + 4, 55, feathers);
                        // The right wing mirrors the left by using 100 - x: the feather from x =
                        // 14 to 18 is repeated from 86 to 82.
                        c.DrawLine(100 - x, 43 + (i * 0.8f), 96 - x, 55, feathers);
                    }
                    using var sun = Circle(50, 22, 9);
                    Shape(c, sun, Hex("#FF8A2A").WithAlpha(170), Hex("#FFD95A").WithAlpha(180), 1.4f);
                    break;
                }
            case "greek":
                {
                    // A marble ring carrying a running key pattern.
                    var marble = Hex("#E8F2FF");
                    using var band = Stroke(marble.WithAlpha(60), 9f);
                    // A stroke 9 wide at radius 36 covers 31.5 to 40.5, which is where the two
                    // edge circles lie.
                    c.DrawCircle(50, 50, 36, band);
                    using var edge = Stroke(marble.WithAlpha(150), 1.2f);
                    c.DrawCircle(50, 50, 40.5f, edge);
                    c.DrawCircle(50, 50, 31.5f, edge);
                    using var key = Stroke(marble.WithAlpha(170), 1.3f);
                    // Stroke sets round caps and joins; these two settings give the key pattern
                    // square corners.
                    key.StrokeCap = SKStrokeCap.Butt;
                    key.StrokeJoin = SKStrokeJoin.Miter;
                    for (var i = 0; i < 16; i++)
                    {
                        using var glyph = Path("M-3.5 3 L-3.5 -3 L3 -3 L3 1.5 L-0.5 1.5 L-0.5 -0.5 M3 3 L3.5 3");
                        // The glyph is drawn around the origin, turned on its side, moved to (50,
                        // 14) on the centre line of the band, and only then swung around the
                        // middle of the box. Sixteen steps of 22.5 degrees close the circle;
                        // another order would scatter the glyphs.
                        glyph.Transform(SKMatrix.CreateRotationDegrees(90).PostConcat(
                            SKMatrix.CreateTranslation(50, 14)).PostConcat(SKMatrix.CreateRotationDegrees(i * 22.5f, 50, 50)));
                        c.DrawPath(glyph, key);
                    }
                    break;
                }
            default:
                {
                    // A ring of lotus petals.
                    using var petals = new SKPath();
                    for (var i = 0; i < 8; i++)
                    {
                        using var petal = Path("M50 50 Q60 30 50 10 Q40 30 50 50 Z");
                        petal.Transform(SKMatrix.CreateRotationDegrees(i * 45, 50, 50));
                        petals.AddPath(petal);
                    }
                    // The eight petals overlap near the centre. Filling them as one path paints
                    // that area once, where separate translucent fills would build up a darker
                    // patch.
                    Shape(c, petals, Hex("#FFB347").WithAlpha(90), Hex("#FFD27A").WithAlpha(150), 1.2f);
                    using var ring = Stroke(Hex("#18C2B0").WithAlpha(140), 2f);
                    c.DrawCircle(50, 50, 20, ring);
                    break;
                }
        }
    }
}
