namespace RealmReels.Engine.UI;

/// <summary>RGBA pixels of a picture made at run time (rows top to bottom, 4 bytes a pixel, not premultiplied).</summary>
public sealed record PicturePixels(int Width, int Height, byte[] Rgba)
{
    /// <summary>True when the buffer holds every pixel of the size.</summary>
    public bool IsWhole => Width > 0 && Height > 0 && Rgba is not null && Rgba.LongLength >= (long)Width * Height * 4;
}

/// <summary>
/// Pictures that are not part of the game's art but arrive while it runs (a downloaded profile
/// picture): each is put under a new art key starting with <see cref="Prefix"/>, which an
/// <see cref="Image"/> shows like any other key. A key is never reused, so a renderer that keeps
/// textures by key never shows an older picture under it. Frame thread only.
/// </summary>
public sealed class PictureTable
{
    /// <summary>The start of every key of this table; no key of the game's own art starts so.</summary>
    public const string Prefix = "picture/";

    private readonly Dictionary<string, PicturePixels> pictures = new(StringComparer.Ordinal);
    private int serial;

    /// <summary>How many pictures are kept.</summary>
    public int Count => pictures.Count;

    /// <summary>Keeps the picture under a new key made of <paramref name="name"/> and a serial number.</summary>
    public string Put(string name, PicturePixels pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (!pixels.IsWhole)
        {
            throw new ArgumentException("The picture's buffer is smaller than its size.", nameof(pixels));
        }
        serial++;
        var key = Prefix + name + "/" + serial.ToString(System.Globalization.CultureInfo.InvariantCulture);
        pictures[key] = pixels;
        return key;
    }

    /// <summary>The picture of the key; null when the table has none under it.</summary>
    public PicturePixels? Get(string? key) => key is not null && pictures.TryGetValue(key, out var p) ? p : null;

    /// <summary>Drops the picture of the key (an image that showed it should show another key first).</summary>
    public void Remove(string key) => pictures.Remove(key);

    /// <summary>True when the key belongs to a table of pictures made at run time.</summary>
    public static bool IsPictureKey(string? key) => key is not null && key.StartsWith(Prefix, StringComparison.Ordinal);
}
