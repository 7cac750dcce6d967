/*
 * Provides stateless drawing helpers that paint on the caller's canvas. Noise turns an index into
 * a repeatable number and drives Stars and Ridge, so the same seed gives the same picture. Ridge
 * can also collect its peaks in a list, which SnowCaps takes along with the ridge path. The path
 * from Ridge and the shader from Pattern belong to the caller, who has to dispose them.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>Pieces of landscape and decoration shared by the backgrounds, the tiles and the lobby.</summary>
internal static class Scenery
{
    /// <summary>A fixed pseudo-random number in 0..1 for an index, so generated art is the same every run.</summary>
    public static float Noise(int i)
    {
        // An integer hash that relies on uint multiplication wrapping around; a checked context
        // would throw instead.
        var x = (uint)i * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        // Both ends are reachable: the largest values round to 2^32 as floats and give exactly 1.
        return x / (float)uint.MaxValue;
    }

    /// <summary>Darkens the edges and corners of a w x h area.</summary>
    public static void Vignette(SKCanvas c, float w, float h, byte strength = 170)
    {
        // For 1280 x 720 the radius is 921.6 around (640, 324). The bottom corners lie about 753
        // away, 0.82 of the radius, so at strength 150 they get an alpha near 89 and not the full
        // 150.
        var radius = Math.Max(w, h) * 0.72f;
        var centre = new SKPoint(w / 2, h * 0.45f);
        // Two clear stops delay the fade until 0.55 of the radius. The clip circle below uses the
        // same 0.55; a larger one would leave a visible step.
        using var shader = SKShader.CreateRadialGradient(centre, radius,
            [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(strength)],
            [0, 0.55f, 1], SKShaderTileMode.Clamp);
        using var paint = Fill(shader);
        // The middle is untouched by the gradient: leave it out of the work.
        using var clear = Circle(centre.X, centre.Y, radius * 0.55f);
        c.Save();
        c.ClipPath(clear, SKClipOperation.Difference, true);
        c.DrawRect(0, 0, w, h, paint);
        c.Restore();
    }

    /// <summary>Small twinkling stars over an area.</summary>
    public static void Stars(SKCanvas c, SKRect area, int count, int seed, SKColor color)
    {
        using var paint = Fill(color);
        for (var i = 0; i < count; i++)
        {
            // Three indices per star give x, y and radius, so raising count adds stars without
            // moving the earlier ones.
            var x = area.Left + (Noise(seed + (i * 3)) * area.Width);
            var y = area.Top + (Noise(seed + (i * 3) + 1) * area.Height);
            var r = 0.6f + (Noise(seed + (i * 3) + 2) * 1.6f);
            paint.Color = color.WithAlpha((byte)(90 + (Noise(seed + i) * 165)));
            c.DrawCircle(x, y, r, paint);
            if (r > 1.9f)
            {
                Spot(c, x, y, r * 5, color.WithAlpha(70));
            }
        }
    }

    /// <summary>A jagged ridge of peaks along the width, filled down to <paramref name="bottom"/>.</summary>
    public static SKPath Ridge(float width, float baseY, float height, float step, int seed, float bottom, List<SKPoint>? peaks = null)
    {
        var p = new SKPath();
        p.MoveTo(0, bottom);
        var i = 0;
        var up = true;
        // Starts one step left of the picture so that the ridge is already under way at its edge.
        // Gaps vary from 0.6 to 1.6 steps; step must be above zero, or x never advances.
        for (var x = -step; x <= width + step; x += step * (0.6f + Noise(seed + i)))
        {
            var n = Noise(seed + (i * 7) + 3);
            // With baseY 500 and height 200, peaks fall between y = 300 and 410 and dips between
            // 450 and 500, so the two ranges never overlap and the line stays jagged.
            var y = up ? baseY - (height * (0.45f + (0.55f * n))) : baseY - (height * 0.25f * n);
            p.LineTo(x, y);
            if (up)
            {
                peaks?.Add(new SKPoint(x, y));
            }
            up = !up;
            i++;
        }
        p.LineTo(width, bottom);
        p.Close();
        return p;
    }

    /// <summary>White caps on the peaks of a ridge.</summary>
    public static void SnowCaps(SKCanvas c, SKPath ridge, List<SKPoint> peaks, float depth, SKColor color)
    {
        // Clipping to the ridge trims the caps to its slopes, so the peaks have to come from the
        // Ridge call that made this path.
        Clipped(c, ridge, () =>
        {
            using var paint = Fill(color);
            foreach (var pk in peaks)
            {
                using var cap = Polygon(pk.X, pk.Y - 2, pk.X + (depth * 1.1f), pk.Y + depth,
                    pk.X + (depth * 0.5f), pk.Y + (depth * 0.75f), pk.X, pk.Y + (depth * 1.05f),
                    pk.X - (depth * 0.45f), pk.Y + (depth * 0.7f), pk.X - (depth * 1.1f), pk.Y + depth);
                c.DrawPath(cap, paint);
            }
        });
    }

    /// <summary>A repeating pattern tile as a shader.</summary>
    public static SKShader Pattern(float tileWidth, float tileHeight, Action<SKCanvas> draw, SKMatrix? local = null)
    {
        using var recorder = new SKPictureRecorder();
        var tile = new SKRect(0, 0, tileWidth, tileHeight);
        var canvas = recorder.BeginRecording(tile);
        draw(canvas);
        using var picture = recorder.EndRecording();
        return SKShader.CreatePicture(picture, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat,
            SKFilterMode.Linear, local ?? SKMatrix.Identity, tile);
    }

    /// <summary>Fills an area with a repeating pattern.</summary>
    public static void PatternFill(SKCanvas c, SKRect area, float tileWidth, float tileHeight, Action<SKCanvas> draw)
    {
        // Tiles are counted from the canvas origin and not from the area's corner: with 20 wide
        // tiles, an area starting at x = 30 begins in mid tile.
        using var shader = Pattern(tileWidth, tileHeight, draw);
        using var paint = Fill(shader);
        c.DrawRect(area, paint);
    }

    /// <summary>A swirl of auspicious cloud: round puffs with a curled line in each.</summary>
    public static void Cloud(SKCanvas c, float x, float y, float size, SKColor[] fill, SKColor outline)
    {
        using var shape = new SKPath();
        shape.AddCircle(x, y, size * 0.5f);
        shape.AddCircle(x + (size * 0.55f), y + (size * 0.1f), size * 0.4f);
        shape.AddCircle(x - (size * 0.55f), y + (size * 0.12f), size * 0.38f);
        shape.AddCircle(x + (size * 1.0f), y + (size * 0.25f), size * 0.26f);
        shape.AddRoundRect(new SKRect(x - (size * 0.9f), y + (size * 0.1f), x + (size * 1.25f), y + (size * 0.5f)), size * 0.2f, size * 0.2f);
        // Merging the shapes removes the arcs inside the cloud, which the outline would otherwise
        // trace. If Simplify returns null, the unmerged shape is used.
        using var union = shape.Simplify() ?? shape;
        ShapeV(c, union, fill, outline, Math.Max(1.5f, size * 0.05f));
        using var curl = Stroke(outline.WithAlpha(200), Math.Max(1.2f, size * 0.045f));
        foreach (var (cx, cy, r) in new[] { (x, y, size * 0.28f), (x + (size * 0.55f), y + (size * 0.1f), size * 0.2f), (x - (size * 0.55f), y + (size * 0.12f), size * 0.18f) })
        {
            using var spiral = new SKPath();
            spiral.MoveTo(cx + r, cy);
            // An angle of 3.2 pi is 1.6 turns, during which the radius shrinks from r to about
            // 0.11 r.
            for (var t = 0f; t < MathF.PI * 3.2f; t += 0.2f)
            {
                var rr = r * (1 - (t / (MathF.PI * 3.6f)));
                spiral.LineTo(cx + (rr * MathF.Cos(t)), cy + (rr * MathF.Sin(t)));
            }
            c.DrawPath(spiral, curl);
        }
        Gloss(c, union, 0.35f, 0.5f);
    }

    /// <summary>A fluted column with a capital and a base, from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void Column(SKCanvas c, float x, float width, float top, float bottom, SKColor[] stone, SKColor line)
    {
        // Cap and foot together take 0.7 of the width in height, so bottom - top must exceed that
        // to leave a shaft. The stone array needs at least three colours.
        var capH = width * 0.35f;
        using var shaft = Rect(x + (width * 0.08f), top + capH, width * 0.84f, bottom - top - (2 * capH));
        using (var shader = Linear(x, 0, x + width, 0, [stone[2], stone[0], stone[1], stone[2]], [0, 0.35f, 0.7f, 1]))
        {
            Shape(c, shaft, shader, line, 2);
        }
        using (var flute = Stroke(line.WithAlpha(90), Math.Max(1, width * 0.02f)))
        {
            for (var i = 1; i < 6; i++)
            {
                var fx = x + (width * 0.08f) + (width * 0.84f * i / 6);
                c.DrawLine(fx, top + capH + 4, fx, bottom - capH - 4, flute);
            }
        }
        using var cap = Rect(x - (width * 0.06f), top, width * 1.12f, capH);
        ShapeV(c, cap, stone, line, 2);
        using var foot = Rect(x - (width * 0.04f), bottom - capH, width * 1.08f, capH);
        ShapeV(c, foot, stone, line, 2);
    }

    /// <summary>A Greek key band: a running meander drawn in a horizontal strip.</summary>
    public static void Meander(SKCanvas c, float left, float right, float top, float height, SKColor color)
    {
        // The key is laid out on a grid of five units: height 50 gives u = 10, a stroke of 8 and a
        // repeat every 50. Height must be above zero, or the loop never advances. The last key can
        // run past right, so a caller that needs a hard end has to clip, as OrnamentPainter.Frieze
        // does.
        var u = height / 5f;
        using var paint = Stroke(color, u * 0.8f);
        paint.StrokeCap = SKStrokeCap.Square;
        paint.StrokeJoin = SKStrokeJoin.Miter;
        using var p = new SKPath();
        for (var x = left; x < right; x += u * 5)
        {
            p.MoveTo(x, top + (u * 4.5f));
            p.LineTo(x, top + (u * 0.5f));
            p.LineTo(x + (u * 4), top + (u * 0.5f));
            p.LineTo(x + (u * 4), top + (u * 3.2f));
            p.LineTo(x + (u * 1.6f), top + (u * 3.2f));
            p.LineTo(x + (u * 1.6f), top + (u * 1.9f));
            p.MoveTo(x, top + (u * 4.5f));
            p.LineTo(x + (u * 5), top + (u * 4.5f));
        }
        c.DrawPath(p, paint);
    }

    /// <summary>A mandala: rings of petals and dots around a centre.</summary>
    public static void Mandala(SKCanvas c, float cx, float cy, float radius, SKColor color, float width)
    {
        using var stroke = Stroke(color, width);
        using var dots = Fill(color);
        // Each entry is ring radius, petal count and petal length, the first and last as fractions
        // of radius. The outer petals end at 0.86 + 0.14 = 1, with their dots just beyond.
        var rings = new[] { (0.22f, 8, 0.16f), (0.42f, 12, 0.2f), (0.64f, 16, 0.22f), (0.86f, 24, 0.14f) };
        foreach (var (r, count, len) in rings)
        {
            var rr = radius * r;
            c.DrawCircle(cx, cy, rr, stroke);
            for (var i = 0; i < count; i++)
            {
                var a = (i + 0.5f) * 360f / count;
                using var petal = Path("M0 0 Q" + (rr * 0.18f) + " " + (-radius * len * 0.55f) + " 0 " + (-radius * len) + " Q" + (-rr * 0.18f) + " " + (-radius * len * 0.55f) + " 0 0 Z");
                // The petal is moved up onto the ring, turned about the origin and only then
                // shifted to the centre; shifting first would swing it about the canvas origin.
                petal.Transform(SKMatrix.CreateTranslation(0, -rr).PostConcat(SKMatrix.CreateRotationDegrees(a)).PostConcat(SKMatrix.CreateTranslation(cx, cy)));
                c.DrawPath(petal, stroke);
                var da = a * MathF.PI / 180;
                c.DrawCircle(cx + ((rr + (radius * len) + (width * 3)) * MathF.Sin(da)), cy - ((rr + (radius * len) + (width * 3)) * MathF.Cos(da)), width * 1.2f, dots);
            }
        }
    }

    /// <summary>
    /// A string of marigold beads hanging between two points at height <paramref name="y"/>, sagging by
    /// <paramref name="sag"/>; the beads follow the curve at an even spacing along it, so a deep swag is as
    /// dense as a flat one.
    /// </summary>
    public static void Garland(SKCanvas c, float x0, float x1, float y, float sag, float bead)
    {
        const int Samples = 400;
        var step = bead * 1.5f;
        var travelled = 0f;
        var last = new SKPoint(x0, y);
        var i = 0;
        for (var k = 0; k <= Samples; k++)
        {
            var t = k / (float)Samples;
            // The factor 4t(1 - t) is 0 at both ends and 1 at the middle, where the string hangs
            // by the full sag.
            var p = new SKPoint(x0 + ((x1 - x0) * t), y + (sag * 4 * t * (1 - t)));
            travelled += SKPoint.Distance(p, last);
            last = p;
            // The first and last samples get a bead whatever the distance, so both ends are
            // closed; the others wait until a full step has been travelled.
            if (k > 0 && k < Samples && travelled < step)
            {
                continue;
            }
            travelled = 0f;
            var color = i++ % 3 == 0 ? Hex("#FFD23A") : Hex("#FF8A1A");
            using var shader = Radial(p.X - (bead * 0.3f), p.Y - (bead * 0.3f), bead * 1.2f, [Lighten(color, 0.4f), color, Darken(color, 0.4f)]);
            using var b = Circle(p.X, p.Y, bead);
            Shape(c, b, shader, Darken(color, 0.6f), 1);
        }
    }
}
