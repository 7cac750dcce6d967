using RealmReels.Engine.UI;
using RealmReels.Game.Services;
using SkiaSharp;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// Decodes a downloaded picture (PNG, JPEG, GIF, WebP) with the picture library, off the frame
/// thread: pictures larger than <see cref="MaxSourceSide"/> a side are refused before their pixels are
/// made, and the rest are scaled to at most the asked side, as unpremultiplied RGBA.
/// </summary>
internal sealed class SkiaPictureDecoder : IPictureDecoder
{
    public const int MaxSourceSide = 4096;

    public PicturePixels? Decode(ReadOnlySpan<byte> bytes, int maxSide)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0 || codec.Info.Width > MaxSourceSide || codec.Info.Height > MaxSourceSide)
        {
            return null;
        }
        using var decoded = SKBitmap.Decode(codec, new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (decoded is null)
        {
            return null;
        }
        var scale = Math.Min(1f, (float)maxSide / Math.Max(decoded.Width, decoded.Height));
        var w = Math.Max(1, (int)MathF.Round(decoded.Width * scale));
        var h = Math.Max(1, (int)MathF.Round(decoded.Height * scale));
        using var sized = w == decoded.Width && h == decoded.Height
            ? decoded.Copy()
            : decoded.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        if (sized is null)
        {
            return null;
        }
        return new PicturePixels(w, h, sized.Bytes);
    }

    /// <summary>The picture's pixels at exactly the size, for a texture (the renderer asks for the size it draws at).</summary>
    public static byte[] Scale(PicturePixels pixels, int width, int height)
    {
        var info = new SKImageInfo(pixels.Width, pixels.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var source = new SKBitmap();
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            source.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var sized = source.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            return sized?.Bytes ?? new byte[width * height * 4];
        }
        finally
        {
            handle.Free();
        }
    }
}
