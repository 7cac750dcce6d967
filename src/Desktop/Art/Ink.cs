using SkiaSharp;

namespace RealmReels.Desktop.Art;

/// <summary>
/// Small drawing helpers shared by the painters: paints, gradients, outlined shapes, gloss, glow,
/// shadows and outlined text. Shapes are usually given as SVG path data in the painter's own units.
/// </summary>
internal static class Ink
{
    public static SKPath Path(string svg) => SKPath.ParseSvgPathData(svg) ?? new SKPath();

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKColor Alpha(this SKColor color, byte alpha) => color.WithAlpha(alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + ((b.Red - a.Red) * t)),
            (byte)(a.Green + ((b.Green - a.Green) * t)),
            (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
            (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));
    }

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static SKPaint Fill(SKColor color) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Fill(SKShader shader) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>Top-to-bottom gradient between two heights.</summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        Linear(0, top, 0, bottom, colors);

    public static SKShader Radial(float cx, float cy, float radius, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(radius, 0.01f), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>
    /// Fills a rectangle with a top-to-bottom gradient made of one solid strip per device pixel row.
    /// Looks the same as a gradient shader and is many times cheaper for full-screen areas.
    /// </summary>
    public static void Bands(SKCanvas canvas, SKRect rect, float top, float bottom, SKColor[] colors)
    {
        var scaleY = Math.Abs(canvas.TotalMatrix.ScaleY);
        var step = scaleY > 0 ? 1f / scaleY : 1f;
        using var paint = new SKPaint { IsAntialias = false, Style = SKPaintStyle.Fill };
        for (var y = rect.Top; y < rect.Bottom; y += step)
        {
            var t = bottom > top ? Math.Clamp((y + (step / 2) - top) / (bottom - top), 0f, 1f) : 0f;
            var f = t * (colors.Length - 1);
            var i = Math.Min((int)f, colors.Length - 2);
            paint.Color = Mix(colors[i], colors[i + 1], f - i);
            canvas.DrawRect(rect.Left, y, rect.Width, step + 0.01f, paint);
        }
    }

    /// <summary>Fills a shape with a shader and draws its outline on top.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKShader fill, SKColor outline, float outlineWidth)
    {
        using (var paint = Fill(fill))
        {
            canvas.DrawPath(path, paint);
        }
        if (outlineWidth > 0)
        {
            using var stroke = Stroke(outline, outlineWidth);
            canvas.DrawPath(path, stroke);
        }
    }

    public static void Shape(SKCanvas canvas, SKPath path, SKColor fill, SKColor outline, float outlineWidth)
    {
        using var shader = SKShader.CreateColor(fill);
        Shape(canvas, path, shader, outline, outlineWidth);
    }

    /// <summary>Fills a shape with a vertical gradient over its own bounds.</summary>
    public static void ShapeV(SKCanvas canvas, SKPath path, SKColor[] colors, SKColor outline, float outlineWidth)
    {
        var b = path.Bounds;
        using var shader = Linear(0, b.Top, 0, b.Bottom, colors);
        Shape(canvas, path, shader, outline, outlineWidth);
    }

    /// <summary>Fills a shape with a diagonal gradient (top left to bottom right) over its own bounds.</summary>
    public static void ShapeD(SKCanvas canvas, SKPath path, SKColor[] colors, SKColor outline, float outlineWidth)
    {
        var b = path.Bounds;
        using var shader = Linear(b.Left, b.Top, b.Right, b.Bottom, colors);
        Shape(canvas, path, shader, outline, outlineWidth);
    }

    /// <summary>A stroked line with an outline, for handles, trunks, strings and cords.</summary>
    public static void Tube(SKCanvas canvas, SKPath path, float width, SKColor[] colors, SKColor outline, float outlineWidth)
    {
        if (outlineWidth > 0)
        {
            using var o = Stroke(outline, width + (2 * outlineWidth));
            canvas.DrawPath(path, o);
        }
        var b = path.Bounds;
        using var shader = Linear(b.Left, b.Top, b.Right + 0.01f, b.Bottom + 0.01f, colors);
        using var paint = Stroke(SKColors.White, width);
        paint.Shader = shader;
        canvas.DrawPath(path, paint);
    }

    /// <summary>The path mirrored left to right about the middle of the 100-unit box.</summary>
    public static SKPath Mirror(SKPath path) => Transformed(path, SKMatrix.CreateScale(-1, 1, 50, 0));

    /// <summary>A soft white sheen over the upper part of a shape, as light falling from above.</summary>
    public static void Gloss(SKCanvas canvas, SKPath path, float strength = 0.5f, float reach = 0.55f)
    {
        var b = path.Bounds;
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using var shader = Vertical(b.Top, b.Top + (b.Height * reach),
            SKColors.White.WithAlpha((byte)(255 * strength)), SKColors.White.WithAlpha(0));
        using var paint = Fill(shader);
        canvas.DrawRect(b, paint);
        canvas.Restore();
    }

    /// <summary>Darkens the lower part of a shape, giving it volume.</summary>
    public static void Shade(SKCanvas canvas, SKPath path, float strength = 0.35f, float from = 0.5f)
    {
        var b = path.Bounds;
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using var shader = Vertical(b.Top + (b.Height * from), b.Bottom,
            SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha((byte)(255 * strength)));
        using var paint = Fill(shader);
        canvas.DrawRect(b, paint);
        canvas.Restore();
    }

    /// <summary>A blurred fill of the shape in the colour: a halo when drawn behind it.</summary>
    public static void Glow(SKCanvas canvas, SKPath path, SKColor color, float sigma)
    {
        using var paint = Fill(color);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(sigma, 0.1f));
        canvas.DrawPath(path, paint);
    }

    public static void GlowStroke(SKCanvas canvas, SKPath path, SKColor color, float width, float sigma)
    {
        using var paint = Stroke(color, width);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(sigma, 0.1f));
        canvas.DrawPath(path, paint);
    }

    /// <summary>Soft round spot of light: the colour at the centre fading to nothing at the radius.</summary>
    public static void Spot(SKCanvas canvas, float cx, float cy, float radius, SKColor color)
    {
        using var shader = Radial(cx, cy, radius, [color, color.WithAlpha(0)]);
        using var paint = Fill(shader);
        canvas.DrawCircle(cx, cy, radius, paint);
    }

    /// <summary>
    /// Draws everything <paramref name="draw"/> paints with one drop shadow under the whole group.
    /// The group is recorded once and played twice: flattened to the shadow colour, blurred and offset,
    /// then as it is. The shadow layer is bounded by what the group covers, which keeps it cheap.
    /// </summary>
    public static void Shadowed(SKCanvas canvas, float dx, float dy, float sigma, SKColor color, Action<SKCanvas> draw)
    {
        using var recorder = new SKPictureRecorder();
        var recording = recorder.BeginRecording(new SKRect(-1e5f, -1e5f, 1e5f, 1e5f), true);
        draw(recording);
        using var picture = recorder.EndRecording();
        var bounds = picture.CullRect;
        bounds.Offset(dx, dy);
        bounds.Inflate(sigma * 3, sigma * 3);
        using (var paint = new SKPaint())
        {
            using var tint = SKColorFilter.CreateBlendMode(color, SKBlendMode.SrcIn);
            using var blur = SKImageFilter.CreateBlur(sigma, sigma);
            paint.ColorFilter = tint;
            paint.ImageFilter = blur;
            canvas.SaveLayer(bounds, paint);
            canvas.Translate(dx, dy);
            canvas.DrawPicture(picture);
            canvas.Restore();
        }
        canvas.DrawPicture(picture);
    }

    /// <summary>Draws <paramref name="draw"/> clipped to a shape.</summary>
    public static void Clipped(SKCanvas canvas, SKPath clip, Action draw)
    {
        canvas.Save();
        canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        draw();
        canvas.Restore();
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Rect(float x, float y, float w, float h)
    {
        var p = new SKPath();
        p.AddRect(new SKRect(x, y, x + w, y + h));
        return p;
    }

    /// <summary>A star with <paramref name="points"/> tips, first tip pointing up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (-MathF.PI / 2) + (i * MathF.PI / points);
            var x = cx + (r * MathF.Cos(a));
            var y = cy + (r * MathF.Sin(a));
            if (i == 0)
            {
                p.MoveTo(x, y);
            }
            else
            {
                p.LineTo(x, y);
            }
        }
        p.Close();
        return p;
    }

    /// <summary>Rays from a centre, alternate wedges of a circle, for bursts of light.</summary>
    public static SKPath Rays(float cx, float cy, float radius, int count, float widthFraction = 0.5f, float turn = 0f)
    {
        var p = new SKPath();
        var step = MathF.PI * 2 / count;
        for (var i = 0; i < count; i++)
        {
            var a0 = turn + (i * step);
            var a1 = a0 + (step * widthFraction);
            p.MoveTo(cx, cy);
            p.LineTo(cx + (radius * MathF.Cos(a0)), cy + (radius * MathF.Sin(a0)));
            p.LineTo(cx + (radius * MathF.Cos(a1)), cy + (radius * MathF.Sin(a1)));
            p.Close();
        }
        return p;
    }

    public static SKPath Polygon(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i + 1 < xy.Length; i += 2)
        {
            p.LineTo(xy[i], xy[i + 1]);
        }
        p.Close();
        return p;
    }

    public static SKPath Line(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        return p;
    }

    public static SKPath Union(SKPath a, SKPath b) => a.Op(b, SKPathOp.Union) ?? a;

    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? a;

    public static SKPath Transformed(SKPath path, SKMatrix matrix)
    {
        var copy = new SKPath(path);
        copy.Transform(matrix);
        return copy;
    }

    /// <summary>The outline of a text as a path, centred on <paramref name="cx"/>, baseline at <paramref name="baseline"/>.</summary>
    public static SKPath TextPath(string text, SKTypeface typeface, float size, float cx, float baseline)
    {
        using var font = new SKFont(typeface, size) { Subpixel = true };
        var width = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(cx - (width / 2), baseline));
    }

    /// <summary>A text path scaled to fit (and centred in) a box, keeping its proportions.</summary>
    public static SKPath FittedText(string text, SKTypeface typeface, SKRect box)
    {
        var path = TextPath(text, typeface, 100, 0, 0);
        var b = path.TightBounds;
        if (b.Width <= 0 || b.Height <= 0)
        {
            return path;
        }
        var scale = Math.Min(box.Width / b.Width, box.Height / b.Height);
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        path.Transform(m);
        return path;
    }

    /// <summary>
    /// Casino-style lettering: a dark outline, a gradient face and a thin highlight rim, with a soft shadow.
    /// </summary>
    public static void FancyText(SKCanvas canvas, SKPath text, SKColor[] face, SKColor outline, float outlineWidth,
        SKColor? glow = null)
    {
        var b = text.Bounds;
        if (glow is { } g)
        {
            GlowStroke(canvas, text, g, outlineWidth * 2.5f, outlineWidth * 1.6f);
        }
        Shadowed(canvas, 0, outlineWidth * 0.6f, outlineWidth * 0.5f, SKColors.Black.WithAlpha(150), c =>
        {
            using (var stroke = Stroke(outline, outlineWidth * 2))
            {
                c.DrawPath(text, stroke);
            }
            using var shader = Vertical(b.Top, b.Bottom, face);
            using var fill = Fill(shader);
            c.DrawPath(text, fill);
        });
        Gloss(canvas, text, 0.35f, 0.45f);
    }
}
