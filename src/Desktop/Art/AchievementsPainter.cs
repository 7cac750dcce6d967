/*
 * Draws the achievement pictures as vector shapes on a Skia canvas. Trophy, Badge and Icon each
 * pass their drawing to InBox, which maps fixed 100-unit coordinates to the requested size. Icon
 * paints a round plate, hands over to Spins, Wins, Coins or Days for the motif, and lays a gloss
 * on top. Nothing is kept between calls, and order matters throughout, since later shapes cover
 * earlier ones.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>
/// The achievements' pictures: the trophy of the lobby button and the window, the red badge of waiting
/// rewards, and an icon for each kind (spins, wins, coins won, days in a row). Each is drawn in a
/// 100 x 100 unit box centred in the requested size.
/// </summary>
internal static class AchievementsPainter
{
    /// <summary>
    /// Scales by the shorter side and centres the rest: for 64 x 48 the scale is 0.48 and the box
    /// starts 8 pixels from the left. Translate comes before Scale so that the offset stays in
    /// pixels, and Save and Restore give the caller back its own transform.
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

    /// <summary>A gold cup on a dark plinth, a star on its bowl.</summary>
    public static void Trophy(SKCanvas c, float w, float h) => InBox(c, w, h, () =>
    {
        Shadowed(c, 0, 2.5f, 2.5f, SKColors.Black.WithAlpha(150), r =>
        {
            // The two handles mirror each other about x = 50, so a change to one needs 100 - x in
            // the other.
            using var handles = Path("M28 22 C8 22 8 50 34 54 L35 47 C20 44 18 30 29 30 Z M72 22 C92 22 92 50 66 54 L65 47 C80 44 82 30 71 30 Z");
            ShapeV(r, handles, Mat.Gold, Mat.GoldDark, 1.8f);
            using var plinth = RoundRect(26, 80, 48, 14, 3);
            ShapeV(r, plinth, [Hex("#6A3A1A"), Hex("#3A1A08")], Mat.Ink, 1.8f);
            // The stem overlaps its neighbours to leave no gap: it reaches 2 units into the
            // plinth, and the bowl, drawn next, covers its top and the inner ends of the handles.
            using var stem = Path("M44 60 L56 60 L58 74 L66 76 L66 82 L34 82 L34 76 L42 74 Z");
            ShapeV(r, stem, Mat.Gold, Mat.GoldDark, 1.8f);
            using var bowl = Path("M24 12 L76 12 L74 30 C72 50 62 62 50 62 C38 62 28 50 26 30 Z");
            ShapeD(r, bowl, Mat.Gold, Mat.GoldDark, 2.2f);
        });
        // Covers the flat top edge of the bowl at y = 12, so it has to come after it.
        using var rim = RoundRect(22, 9, 56, 7, 3);
        ShapeV(c, rim, [Hex("#FFF7CC"), Hex("#E0A12A")], Mat.GoldDark, 1.4f);
        using var star = Star(50, 33, 13, 5.5f, 5);
        ShapeV(c, star, [Hex("#FFFFFF"), Hex("#FFE58A"), Hex("#E09A20")], Hex("#8A5208"), 1.2f);
        using var bowlGloss = Path("M30 16 L42 16 C40 34 42 46 46 56 C36 50 31 36 30 16 Z");
        using var sheen = Fill(SKColors.White.WithAlpha(90));
        c.DrawPath(bowlGloss, sheen);
        Letters.Sparkle(c, 72, 16, 7);
    });

    /// <summary>A red disc with a white ring: the game writes the number on it.</summary>
    public static void Badge(SKCanvas c, float w, float h) => InBox(c, w, h, () =>
    {
        using var disc = Circle(50, 50, 44);
        Shadowed(c, 0, 2, 2, SKColors.Black.WithAlpha(140), r =>
        {
            using var ring = Fill(SKColors.White);
            // Radius 46 under a disc of radius 44 leaves a white band about 2 units wide, so the
            // ring must be drawn first.
            r.DrawCircle(50, 50, 46, ring);
        });
        // The gradient's centre lies up and left of the disc's centre at 50, 50, which makes the
        // disc look domed.
        using (var shader = Radial(44, 36, 56, [Hex("#FF8A7A"), Hex("#E8202A"), Hex("#8A0A12")]))
        {
            Shape(c, disc, shader, Hex("#5A0008"), 1.5f);
        }
        Gloss(c, disc, 0.5f, 0.5f);
    });

    /// <summary>The icon of an achievement kind: "spins", "wins", "coins" or "days".</summary>
    public static void Icon(SKCanvas c, float w, float h, string kind) => InBox(c, w, h, () =>
    {
        using var plate = Circle(50, 50, 46);
        // Any other kind gets the teal plate, and the second switch gives it the calendar, just
        // like "days". A new kind needs a case in both.
        var face = kind switch
        {
            "spins" => Mat.Lapis,
            "wins" => Mat.Red,
            "coins" => Mat.Jade,
            _ => Mat.Teal,
        };
        Shadowed(c, 0, 2, 2, SKColors.Black.WithAlpha(150), r =>
        {
            using var shader = Radial(44, 34, 62, face);
            Shape(r, plate, shader, Mat.GoldDark, 3f);
        });
        using (var ring = Stroke(Hex("#FFD95A"), 2.5f))
        {
            c.DrawCircle(50, 50, 43, ring);
        }
        switch (kind)
        {
            case "spins":
                Spins(c);
                break;
            case "wins":
                Wins(c);
                break;
            case "coins":
                Coins(c);
                break;
            default:
                Days(c);
                break;
        }
        // Drawn last so that the shine lies over the motif as well as the plate.
        Gloss(c, plate, 0.3f, 0.45f);
    });

    // Two arrows chasing each other round a seven.
    private static void Spins(SKCanvas c)
    {
        // The second arrow is the first turned by half a circle about 50, 50: each point x, y
        // becomes 100 - x, 100 - y. Arcs of radius 28 and 19 make the band 9 units thick.
        using var arcs = Path("M50 22 A28 28 0 0 1 77 44 L84 44 L72 58 L62 44 L68 44 A19 19 0 0 0 50 31 Z M50 78 A28 28 0 0 1 23 56 L16 56 L28 42 L38 56 L32 56 A19 19 0 0 0 50 69 Z");
        ShapeV(c, arcs, [Hex("#FFFFFF"), Hex("#D8E8FF")], Hex("#0E2A78"), 1.6f);
        using var seven = Path("M40 38 L60 38 L60 43 L51 62 L45 62 L53 44 L40 44 Z");
        ShapeV(c, seven, [Hex("#FFF7CC"), Hex("#FFD95A"), Hex("#E0A12A")], Mat.GoldDark, 1.4f);
    }

    // A gold star between two laurel sprigs.
    private static void Wins(SKCanvas c)
    {
        using var leaf = Stroke(Hex("#FFE58A"), 3.5f);
        leaf.StrokeCap = SKStrokeCap.Round;
        for (var i = 0; i < 4; i++)
        {
            // Each pair of leaves sits 9 units higher and 1.5 further in than the last, with the
            // right side mirrored. For i = 3 the left leaf starts at 28.5, 39 and the right one at
            // 71.5, 39.
            var y = 66 - (i * 9);
            c.DrawLine(24 + (i * 1.5f), y, 19 + (i * 1.5f), y - 6, leaf);
            c.DrawLine(76 - (i * 1.5f), y, 81 - (i * 1.5f), y - 6, leaf);
        }
        using var star = Star(50, 49, 24, 10.5f, 5);
        ShapeV(c, star, [Hex("#FFFFFF"), Hex("#FFE24A"), Hex("#F09A10")], Hex("#6A3A00"), 1.8f);
        Letters.Sparkle(c, 68, 28, 6);
    }

    // A stack of coins with one standing in front.
    private static void Coins(SKCanvas c)
    {
        for (var i = 0; i < 4; i++)
        {
            // The coins go from the bottom up, at y = 66, 58, 50 and 42. The step of 8 is less
            // than a coin's height of 13, so each one overlaps the coin below and only its front
            // edge shows.
            var y = 66 - (i * 8);
            using var coin = Oval(40, y, 17, 6.5f);
            ShapeV(c, coin, [Hex("#FFF2A0"), Hex("#F0B42A"), Hex("#A86A08")], Mat.GoldDark, 1.4f);
        }
        using var front = Circle(62, 58, 15);
        using (var shader = Radial(58, 52, 18, [Hex("#FFF8C8"), Hex("#FFD24A"), Hex("#D08A12")]))
        {
            Shape(c, front, shader, Mat.GoldDark, 1.6f);
        }
        // A five-pointed star reaches 8 units up but only about 6.5 down from its centre, so
        // sitting half a unit below the coin's centre makes it look centred.
        using var mark = Star(62, 58.5f, 8, 3.5f, 5);
        ShapeV(c, mark, [Hex("#E8A020"), Hex("#A86A08")], Hex("#7A4A04"), 0.8f);
    }

    // A calendar page with a tick.
    private static void Days(SKCanvas c)
    {
        using var page = RoundRect(26, 28, 48, 46, 5);
        ShapeV(c, page, Mat.Ivory, Mat.Ink, 1.6f);
        // Only the upper corners are rounded, by the same 5 units as the page, so the red band
        // fits its outline and ends straight at y = 40.
        using var top = Path("M26 40 L26 33 Q26 28 31 28 L69 28 Q74 28 74 33 L74 40 Z");
        ShapeV(c, top, Mat.Red, Mat.Ink, 1.4f);
        using (var rings = Stroke(Hex("#3A3A44"), 3f))
        {
            // Round caps add half the stroke width at each end, so the rings reach from 21.5 to
            // 33.5, from above the page into the red band.
            rings.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(37, 23, 37, 32, rings);
            c.DrawLine(63, 23, 63, 32, rings);
        }
        using var tick = Stroke(Hex("#1A8A1E"), 6f);
        tick.StrokeCap = SKStrokeCap.Round;
        tick.StrokeJoin = SKStrokeJoin.Round;
        // An open path, so it is stroked with the round-jointed pen; a fill would turn the tick
        // into a triangle.
        using var check = Path("M37 56 L46 64 L63 46");
        c.DrawPath(check, tick);
    }
}
