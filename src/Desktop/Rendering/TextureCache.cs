using Raylib_cs;

namespace RealmReels.Desktop.Rendering;

/// <summary>RGBA pixels of one generated picture (rows top to bottom, 4 bytes a pixel, not premultiplied).</summary>
internal sealed record ArtPixels(int Width, int Height, byte[] Rgba);

/// <summary>
/// What the renderer may skip of a texture: whether every texel is opaque (it hides what lies under
/// it), and a rectangle of texels that are all fully transparent (drawing there changes nothing), such
/// as the opening of a frame.
/// </summary>
internal readonly record struct TextureShape(bool Opaque, int HoleX, int HoleY, int HoleW, int HoleH)
{
    public bool HasHole => HoleW > 0 && HoleH > 0;

    /// <summary>Side under which a picture is not searched for a hole: the pieces around it would cost more than they save.</summary>
    public const int MinHoleSearch = 96;

    /// <summary>Texels kept between the hole and the first visible texel, for the reach of bilinear sampling.</summary>
    public const int HoleMargin = 2;

    /// <summary>Reads the shape of RGBA pixels (4 bytes a pixel, rows from the top).</summary>
    public static TextureShape Of(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var opaque = true;
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                opaque = false;
                break;
            }
        }
        if (opaque || width < MinHoleSearch || height < MinHoleSearch)
        {
            return new TextureShape(opaque, 0, 0, 0, 0);
        }
        // The hole is searched from the centre: the clear run along the middle row and column, then
        // shrunk until every texel in it is clear (inner ornaments of a frame cut into its corners).
        int cx = width / 2, cy = height / 2;
        if (Alpha(rgba, width, cx, cy) != 0)
        {
            return new TextureShape(false, 0, 0, 0, 0);
        }
        int left = cx, right = cx, top = cy, bottom = cy;
        while (left > 0 && Alpha(rgba, width, left - 1, cy) == 0)
        {
            left--;
        }
        while (right < width - 1 && Alpha(rgba, width, right + 1, cy) == 0)
        {
            right++;
        }
        while (top > 0 && Alpha(rgba, width, cx, top - 1) == 0)
        {
            top--;
        }
        while (bottom < height - 1 && Alpha(rgba, width, cx, bottom + 1) == 0)
        {
            bottom++;
        }
        for (var attempt = 0; attempt < 12; attempt++)
        {
            if (right - left < 8 || bottom - top < 8)
            {
                break;
            }
            if (AllClear(rgba, width, left, top, right, bottom))
            {
                left += HoleMargin;
                top += HoleMargin;
                right -= HoleMargin;
                bottom -= HoleMargin;
                var w = right - left + 1;
                var h = bottom - top + 1;
                // A small hole is not worth four pieces.
                return (long)w * h * 4 >= (long)width * height ? new TextureShape(false, left, top, w, h) : new TextureShape(false, 0, 0, 0, 0);
            }
            var dx = Math.Max(2, (right - left) / 16);
            var dy = Math.Max(2, (bottom - top) / 16);
            left += dx;
            right -= dx;
            top += dy;
            bottom -= dy;
        }
        return new TextureShape(false, 0, 0, 0, 0);
    }

    private static byte Alpha(ReadOnlySpan<byte> rgba, int width, int x, int y) => rgba[(((y * width) + x) * 4) + 3];

    private static bool AllClear(ReadOnlySpan<byte> rgba, int width, int left, int top, int right, int bottom)
    {
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                if (Alpha(rgba, width, x, y) != 0)
                {
                    return false;
                }
            }
        }
        return true;
    }
}

/// <summary>
/// GPU textures of generated art by key and pixel size. Sizes are rounded up to steps of 8 pixels so a
/// picture is generated once per size it is shown at, not every frame.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<(string key, int w, int h), Texture2D> textures = new();
    private readonly Dictionary<uint, TextureShape> shapes = new();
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
        var pixels = source(key, w, h);
        tex = Upload(pixels);
        textures[(key, w, h)] = tex;
        if (tex.Id != 0)
        {
            shapes[tex.Id] = TextureShape.Of(pixels!.Width, pixels.Height, pixels.Rgba.AsSpan(0, pixels.Width * pixels.Height * 4));
        }
        return tex;
    }

    /// <summary>True when the texture of the key at these (quantized) pixels is made already.</summary>
    public bool Has(string key, int width, int height) => textures.ContainsKey((key, width, height));

    /// <summary>The shape of a texture this cache made (nothing to skip for any other).</summary>
    public TextureShape ShapeOf(Texture2D texture) => shapes.TryGetValue(texture.Id, out var shape) ? shape : default;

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
        shapes.Clear();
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
