using SkiaSharp;

namespace RealmReels.Desktop.Art;

/// <summary>
/// A generated picture: <see cref="Width"/> x <see cref="Height"/> pixels, four bytes per pixel in the
/// order red, green, blue, alpha, rows from the top, alpha not premultiplied. This is the layout a GPU
/// texture upload of 8-bit RGBA takes as it is.
/// </summary>
internal sealed class ArtImage
{
    public ArtImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, straight alpha, <c>Width * 4</c> bytes per row.</summary>
    public byte[] Pixels { get; }

    public SKColor GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new SKColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    internal SKImageInfo Info => new(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>Reads a finished drawing surface into straight-alpha RGBA.</summary>
    internal static ArtImage FromBitmap(SKBitmap bitmap)
    {
        var image = new ArtImage(bitmap.Width, bitmap.Height, new byte[bitmap.Width * bitmap.Height * 4]);
        var premultiplied = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var pixmap = bitmap.PeekPixels();
        unsafe
        {
            fixed (byte* target = image.Pixels)
            {
                pixmap.ReadPixels(premultiplied, (IntPtr)target, image.Width * 4);
            }
        }
        Unpremultiply(image.Pixels);
        return image;
    }

    /// <summary>
    /// Divides colour by alpha in place. Only partly transparent pixels need it, and most pixels of the art
    /// are opaque or empty, so this is far cheaper than a general conversion.
    /// </summary>
    private static void Unpremultiply(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
        {
            int a = pixels[i];
            if (a is 0 or 255)
            {
                continue;
            }
            var half = a / 2;
            pixels[i - 3] = (byte)Math.Min(255, ((pixels[i - 3] * 255) + half) / a);
            pixels[i - 2] = (byte)Math.Min(255, ((pixels[i - 2] * 255) + half) / a);
            pixels[i - 1] = (byte)Math.Min(255, ((pixels[i - 1] * 255) + half) / a);
        }
    }

    /// <summary>A Skia image over a copy of the pixels, for drawing this picture into another one.</summary>
    internal SKImage ToSkImage() => SKImage.FromPixelCopy(Info, Pixels, Width * 4);

    /// <summary>The picture as PNG file bytes.</summary>
    public byte[] EncodePng()
    {
        using var image = ToSkImage();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
