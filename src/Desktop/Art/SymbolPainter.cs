/*
 * Draws one reel symbol in layers: Draw paints the plate in canvas units, then clips to it and
 * scales a centred 100 x 100 box for the glow and the picture, and a wild gets its banner last,
 * outside the clip. Letters come from Letters.Draw and all other symbols from Icon, which picks
 * the icon set by theme name. Icon also serves the lobby's tiles and expects its caller to have
 * set up the box.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// Draws a reel symbol: a soft themed tile, the symbol's picture with a drop shadow, a glow behind the
/// scatter and a "WILD" banner over the wild. Pictures are drawn in a 100 x 100 unit box that is scaled
/// to the requested pixel size (centred when the size is not square).
/// </summary>
internal static class SymbolPainter
{
    public static void Draw(SKCanvas c, float w, float h, ArtFonts fonts, Theme theme, SymbolArt symbol)
    {
        // A 120 x 80 symbol gives s = 0.8 and an offset of (20, 0), which centres the box along
        // the longer side.
        var s = Math.Min(w, h) / 100f;
        using var tile = TilePath(w, h);
        Backdrop(c, tile, w, h, theme, symbol.Role);
        c.Save();
        c.ClipPath(tile, SKClipOperation.Intersect, true);
        c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
        c.Scale(s);
        if (symbol.Role == SymbolRole.Scatter)
        {
            ScatterGlow(c, theme);
        }
        if (symbol.Role == SymbolRole.Wild)
        {
            Spot(c, 50, 42, 46, theme.Glow.WithAlpha(110));
        }
        Shadowed(c, 0, 2.4f, 1.8f, SKColors.Black.WithAlpha(160), r =>
        {
            if (symbol.Role == SymbolRole.Letter)
            {
                Letters.Draw(r, fonts, theme, symbol.Name);
            }
            else
            {
                Icon(r, theme, symbol.Slug);
            }
        });
        c.Restore();
        // The clip has to be gone here: on a square symbol the banner's lower tips, at (3, 94) and
        // (97, 94), lie outside the plate's rounded corners and would be cut. Restore dropped the
        // box as well, so it is set up again.
        if (symbol.Role == SymbolRole.Wild)
        {
            c.Save();
            c.Translate((w - (100 * s)) / 2, (h - (100 * s)) / 2);
            c.Scale(s);
            WildBanner(c, fonts, theme);
            c.Restore();
        }
    }

    /// <summary>
    /// Draws nothing for a theme name that isn't listed.
    /// </summary>
    public static void Icon(SKCanvas c, Theme theme, string slug)
    {
        switch (theme.Name)
        {
            case "viking":
                VikingIcons.Draw(c, slug);
                break;
            case "china" when slug == "dragon":
                // The dragon's mane and jaw reach past the 100 unit box; drawn smaller it stays whole.
                c.Save();
                // The point (50, 46) stays in place: x = -5 becomes 50 - 55 * 0.86 = 2.7, back
                // inside the box.
                c.Scale(0.86f, 0.86f, 50, 46);
                ChinaIcons.Draw(c, slug);
                c.Restore();
                break;
            case "china":
                ChinaIcons.Draw(c, slug);
                break;
            case "egypt":
                EgyptIcons.Draw(c, slug);
                break;
            case "greek":
                GreekIcons.Draw(c, slug);
                break;
            case "indian":
                IndianIcons.Draw(c, slug);
                break;
        }
    }

    /// <summary>The tile behind every symbol: a rounded, softly lit plate with a thin rim.</summary>
    private static SKPath TilePath(float w, float h)
    {
        // The margin of 2.5% of the shorter side leaves room for the outer half of the rim stroke.
        // The caller disposes the path.
        var m = Math.Min(w, h) * 0.025f;
        var r = Math.Min(w, h) * 0.13f;
        var path = new SKPath();
        path.AddRoundRect(new SKRect(m, m, w - m, h - m), r, r);
        return path;
    }

    private static void Backdrop(SKCanvas c, SKPath path, float w, float h, Theme theme, SymbolRole role)
    {
        var inner = role == SymbolRole.Wild ? Lighten(theme.TileInner, 0.12f) : theme.TileInner;
        using (var shader = Radial(w / 2, h * 0.4f, Math.Max(w, h) * 0.62f, [inner, theme.TileOuter]))
        using (var paint = Fill(shader))
        {
            c.DrawPath(path, paint);
        }
        Gloss(c, path, 0.12f, 0.45f);
        using var rim = Stroke(theme.TileEdge.WithAlpha(110), Math.Max(1f, Math.Min(w, h) * 0.012f));
        c.DrawPath(path, rim);
    }

    private static void ScatterGlow(SKCanvas c, Theme theme)
    {
        using (var rays = Rays(50, 48, 58, 16, 0.45f, 0.1f))
        using (var shader = Radial(50, 48, 54, [theme.Glow.WithAlpha(170), theme.Glow.WithAlpha(0)]))
        using (var paint = Fill(shader))
        {
            c.DrawPath(rays, paint);
        }
        Spot(c, 50, 48, 40, theme.Glow.WithAlpha(200));
    }

    private static void WildBanner(SKCanvas c, ArtFonts fonts, Theme theme)
    {
        // The tails run from the last banner colour to a darker one, so they look folded behind
        // the band. Banner must hold at least one colour, or the index throws.
        var dark = Darken(theme.Banner[^1], 0.35f);
        using var left = Path("M3 77 L17 75 L17 93 L3 94 L8 85 Z");
        using var right = Path("M97 77 L83 75 L83 93 L97 94 L92 85 Z");
        using var band = Path("M11 73 Q50 66 89 73 L89 91 Q50 84 11 91 Z");
        Shadowed(c, 0, 1.5f, 1.2f, SKColors.Black.WithAlpha(150), r =>
        {
            ShapeV(r, left, [theme.Banner[^1], dark], Mat.Ink, 1.2f);
            ShapeV(r, right, [theme.Banner[^1], dark], Mat.Ink, 1.2f);
            ShapeV(r, band, [Lighten(theme.Banner[0], 0.25f), theme.Banner[0], theme.Banner[^1]], Mat.Ink, 1.4f);
        });
        // These curves are the band's own edges moved 2.5 units inwards; reshape them along with
        // the band.
        using (var edge = Stroke(Mat.Gold[1], 1.1f))
        using (var top = Path("M13 75.5 Q50 68.5 87 75.5"))
        using (var bottom = Path("M13 88.5 Q50 81.5 87 88.5"))
        {
            c.DrawPath(top, edge);
            c.DrawPath(bottom, edge);
        }
        Gloss(c, band, 0.35f, 0.5f);
        // The text box is 50 x 13, and the word is drawn after the gloss, which would otherwise
        // wash over the letters.
        using var text = FittedText("WILD", fonts.Sans, new SKRect(25, 72.5f, 75, 85.5f));
        var face = theme.BannerText;
        FancyText(c, text, [Lighten(face, 0.6f), face, Darken(face, 0.3f)], Mat.Ink, 1.1f);
    }
}
