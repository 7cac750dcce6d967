/*
 * Composes a tall reel-covering picture sized from the width and height passed in, so proportions
 * hold at other sizes. Draw fills the column, clips the light, symbol and stars to it, then adds
 * two banners and finally the metal rims over everything. The symbol comes from SymbolPainter,
 * using the slug that WildSlug finds in the theme. The theme needs at least one banner colour and
 * one symbol, since both lists are indexed without a check.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// Draws the tall wild picture that covers a fully wild reel: a gold-rimmed column in the theme's
/// banner colours with a burst of light behind a large copy of the machine's wild symbol, and the
/// word "WILD" in a banner at the top and at the bottom.
/// </summary>
internal static class ExpandingWildPainter
{
    public static void Draw(SKCanvas c, float w, float h, ArtFonts fonts, Theme theme)
    {
        var m = w * 0.03f;
        var r = w * 0.12f;
        using var column = RoundRect(m, m, w - (2 * m), h - (2 * m), r);
        var deep = Darken(theme.Banner[^1], 0.55f);
        // The same dark colour sits at both ends with the deeper one between, so the column is
        // darkest at mid-height, behind the glow.
        using (var shader = Vertical(m, h - m, Darken(theme.Banner[0], 0.35f), deep, Darken(theme.Banner[0], 0.35f)))
        using (var paint = Fill(shader))
        {
            c.DrawPath(column, paint);
        }
        Clipped(c, column, () =>
        {
            using (var rays = Rays(w / 2, h / 2, h * 0.6f, 18, 0.4f, 0.05f))
            using (var shader = Radial(w / 2, h / 2, h * 0.55f, [theme.Glow.WithAlpha(150), theme.Glow.WithAlpha(0)]))
            using (var paint = Fill(shader))
            {
                c.DrawPath(rays, paint);
            }
            Spot(c, w / 2, h / 2, w * 0.55f, theme.Glow.WithAlpha(190));
            // The wild symbol, as wide as the column, in the middle.
            var s = (w - (4 * m)) / 100f;
            c.Save();
            // Centres the 100-unit icon. For w 200 and h 600, m is 6 and s is 1.76, so the icon is
            // 176 wide and starts at x 12, y 212.
            c.Translate(2 * m, (h / 2) - (50 * s));
            c.Scale(s);
            Shadowed(c, 0, 2.4f, 1.8f, SKColors.Black.WithAlpha(170), rc => SymbolPainter.Icon(rc, theme, WildSlug(theme)));
            c.Restore();
            // Called after Restore because the stars are placed in column units, not icon units.
            Sparkles(c, w, h);
        });
        Gloss(c, column, 0.18f, 0.35f);
        Banner(c, fonts, theme, w, h * 0.05f, h * 0.14f);
        // Mirrors the top banner: that one spans 5% to 19% of the height, this one 81% to 95%.
        Banner(c, fonts, theme, w, h * 0.81f, h * 0.14f);
        using var rim = Stroke(Mat.Gold[1], Math.Max(2f, w * 0.035f));
        c.DrawPath(column, rim);
        using var inner = Stroke(Mat.Gold[3].WithAlpha(200), Math.Max(1f, w * 0.012f));
        using var innerPath = RoundRect(m * 2.6f, m * 2.6f, w - (5.2f * m), h - (5.2f * m), r * 0.8f);
        c.DrawPath(innerPath, inner);
    }

    /// <summary>
    /// Returns the first symbol with the wild role, or the first symbol of the theme when none has
    /// it.
    /// </summary>
    private static string WildSlug(Theme theme)
    {
        foreach (var symbol in theme.Symbols)
        {
            if (symbol.Role == SymbolRole.Wild)
            {
                return symbol.Slug;
            }
        }
        return theme.Symbols[0].Slug;
    }

    private static void Banner(SKCanvas c, ArtFonts fonts, Theme theme, float w, float top, float height)
    {
        using var band = RoundRect(w * 0.08f, top, w * 0.84f, height, height * 0.3f);
        Shadowed(c, 0, 2f, 2f, SKColors.Black.WithAlpha(150), rc =>
            ShapeV(rc, band, [Lighten(theme.Banner[0], 0.25f), theme.Banner[0], theme.Banner[^1]], Mat.Ink, Math.Max(1.5f, w * 0.012f)));
        Gloss(c, band, 0.35f, 0.5f);
        using var edge = Stroke(Mat.Gold[1], Math.Max(1.5f, w * 0.015f));
        c.DrawPath(band, edge);
        // The word must fit a box covering the middle 68% of both the picture's width and the
        // band's height.
        using var text = FittedText("WILD", fonts.Sans, new SKRect(w * 0.16f, top + (height * 0.16f), w * 0.84f, top + (height * 0.84f)));
        var face = theme.BannerText;
        FancyText(c, text, [Lighten(face, 0.6f), face, Darken(face, 0.3f)], Mat.Ink, Math.Max(1.2f, w * 0.012f));
    }

    private static void Sparkles(SKCanvas c, float w, float h)
    {
        // Holds x, y pairs as fractions of the column, giving six stars. Add numbers two at a
        // time, as the loop ignores an unpaired last one.
        ReadOnlySpan<float> spots = [0.22f, 0.24f, 0.78f, 0.3f, 0.18f, 0.7f, 0.8f, 0.74f, 0.5f, 0.22f, 0.5f, 0.78f];
        for (var i = 0; i + 1 < spots.Length; i += 2)
        {
            using var star = Star(spots[i] * w, spots[i + 1] * h, w * 0.06f, w * 0.018f, 4);
            using var paint = Fill(SKColors.White.WithAlpha(210));
            c.DrawPath(star, paint);
        }
    }
}
