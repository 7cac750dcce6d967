using SkiaSharp;

namespace RealmReels.Desktop.Art;

/// <summary>Whole-picture effects: the spinning-reel motion blur and the placeholder for unknown keys.</summary>
internal static class Effects
{
    /// <summary>
    /// A vertically smeared copy of a picture, as a symbol looks while its reel spins: a strong blur along
    /// the reel with a faint stretched echo, and no sideways blur so the reel edges stay crisp.
    /// </summary>
    public static ArtImage MotionBlur(ArtImage sharp)
    {
        var w = sharp.Width;
        var h = sharp.Height;
        using var source = sharp.ToSkImage();
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var sigma = Math.Max(1f, h * 0.05f);
            using (var echo = new SKPaint())
            {
                echo.ImageFilter = SKImageFilter.CreateBlur(0, sigma * 2.2f, SKShaderTileMode.Decal);
                echo.Color = SKColors.White.WithAlpha(110);
                canvas.Save();
                canvas.Scale(1f, 1.18f, w / 2f, h / 2f);
                canvas.DrawImage(source, 0, 0, echo);
                canvas.Restore();
            }
            using (var main = new SKPaint())
            {
                main.ImageFilter = SKImageFilter.CreateBlur(0, sigma, SKShaderTileMode.Decal);
                canvas.DrawImage(source, 0, 0, main);
            }
            canvas.Flush();
        }
        return ArtImage.FromBitmap(bitmap);
    }

    /// <summary>Magenta and black checkerboard: impossible to mistake for real art.</summary>
    public static void Placeholder(SKCanvas canvas, float w, float h)
    {
        var cell = Math.Max(4f, MathF.Floor(Math.Min(w, h) / 8f));
        canvas.Clear(new SKColor(255, 0, 255));
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false };
        for (var y = 0; y * cell < h; y++)
        {
            for (var x = y % 2; x * cell < w; x += 2)
            {
                canvas.DrawRect(x * cell, y * cell, cell, cell, black);
            }
        }
    }
}
