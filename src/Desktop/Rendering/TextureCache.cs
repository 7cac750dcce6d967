using Raylib_cs;

namespace RealmReels.Desktop.Rendering;

/// <summary>RGBA pixels of one generated picture (rows top to bottom, 4 bytes a pixel, not premultiplied).</summary>
internal sealed record ArtPixels(int Width, int Height, byte[] Rgba);

/// <summary>
/// GPU textures of generated art by key and pixel size. Sizes are rounded up to steps of 8 pixels so a
/// picture is generated once per size it is shown at, not every frame.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<(string key, int w, int h), Texture2D> textures = new();
    private readonly Func<string, int, int, ArtPixels?> source;

    public TextureCache(Func<string, int, int, ArtPixels?> source)
    {
        this.source = source;
    }

    public int Count => textures.Count;

    public static int Quantize(float pixels) => Math.Clamp(((int)MathF.Ceiling(pixels / 8f)) * 8, 8, 2048);

    /// <summary>The texture of the key at (about) the size; a zero texture when the art has none.</summary>
    public Texture2D Get(string key, float widthPixels, float heightPixels)
    {
        var w = Quantize(widthPixels);
        var h = Quantize(heightPixels);
        if (textures.TryGetValue((key, w, h), out var tex))
        {
            return tex;
        }
        tex = Upload(source(key, w, h));
        textures[(key, w, h)] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t.Id != 0)
            {
                Raylib.UnloadTexture(t);
            }
        }
        textures.Clear();
    }

    private static unsafe Texture2D Upload(ArtPixels? pixels)
    {
        if (pixels is null || pixels.Width <= 0 || pixels.Height <= 0 || pixels.Rgba.Length < pixels.Width * pixels.Height * 4)
        {
            return default;
        }
        fixed (byte* data = pixels.Rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // Pictures are drawn at the size they are shown, so plain bilinear filtering is sharp; mipmaps
            // and trilinear sampling would only cost fill time (and memory) on every frame.
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }
}
