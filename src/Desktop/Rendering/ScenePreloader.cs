using RealmReels.Desktop.Art;
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using EImage = RealmReels.Engine.UI.Image;

namespace RealmReels.Desktop.Rendering;

/// <summary>
/// Gets a freshly loaded scene's pictures and fonts ready before it is drawn: it walks every object of
/// the loaded scenes (hidden windows too), draws the art at the sizes the renderer will ask for on all
/// cores, uploads the textures and rasterises the fonts. A reel symbol brings its whole machine set,
/// sharp and blurred, so the first spin and the first win find their art in place instead of drawing
/// it in the middle of an animation.
/// </summary>
internal sealed class ScenePreloader
{
    private readonly ArtLibrary art;
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly List<ArtEntry> entries = new();
    private readonly HashSet<ArtEntry> seen = new();
    private readonly HashSet<(FontFace, int)> fontSizes = new();

    public ScenePreloader(ArtLibrary art, TextureCache textures, FontCache fonts)
    {
        this.art = art;
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>Textures uploaded by the last <see cref="Preload"/>.</summary>
    public int LastUploaded { get; private set; }

    /// <summary>Prepares everything the loaded scenes of the world can show at the letterbox scale.</summary>
    public void Preload(World world, float scale)
    {
        entries.Clear();
        seen.Clear();
        fontSizes.Clear();
        foreach (var image in world.FindObjectsOfType<EImage>(includeInactive: true))
        {
            var paint = ArtMetrics.PaintScale(image.sprite, scale);
            AddSprite(image.sprite, image.transform.size.X * paint, image.transform.size.Y * paint);
        }
        foreach (var sprite in world.FindObjectsOfType<SpriteRenderer>(includeInactive: true))
        {
            AddSprite(sprite.sprite, sprite.transform.size.X * scale, sprite.transform.size.Y * scale);
        }
        foreach (var particles in world.FindObjectsOfType<ParticleSystem>(includeInactive: true))
        {
            AddSprite(particles.sprite, particles.startSize * scale, particles.startSize * scale);
        }
        foreach (var line in world.FindObjectsOfType<LineRenderer>(includeInactive: true))
        {
            if (line.style == LineStyle.Dots)
            {
                AddSprite(line.dotSprite, line.startWidth * 2f * scale, line.startWidth * 2f * scale);
                AddSprite(line.dotSprite, line.endWidth * 2f * scale, line.endWidth * 2f * scale);
            }
        }
        foreach (var (key, w, h) in ArtCatalog.PopUpEntries)
        {
            AddSprite(key, w * ArtMetrics.PaintScale(key, scale), h * ArtMetrics.PaintScale(key, scale));
        }
        foreach (var text in world.FindObjectsOfType<Text>(includeInactive: true))
        {
            AddFont(text.font, text.fontSize, scale);
        }
        foreach (var (face, size) in ArtCatalog.PopUpFonts)
        {
            AddFont(face, size, scale);
        }
        art.Prepare(entries);
        var before = textures.Count;
        foreach (var (key, w, h) in entries)
        {
            textures.Get(key, w, h);
        }
        LastUploaded = textures.Count - before;
        foreach (var (face, size) in fontSizes)
        {
            fonts.Get(face, size);
        }
    }

    private void AddFont(FontFace face, float fontSize, float scale)
    {
        // The renderer rasterises a text at its rounded pixel size (never under the readable minimum).
        fontSizes.Add((face, TextSizing.Pixels(fontSize, scale)));
    }

    private void AddSprite(string? key, float widthPixels, float heightPixels)
    {
        if (string.IsNullOrEmpty(key) || widthPixels < 0.5f || heightPixels < 0.5f)
        {
            return;
        }
        var w = TextureCache.Quantize(widthPixels);
        var h = TextureCache.Quantize(heightPixels);
        if (key.StartsWith(ArtKeys.SymbolPrefix, StringComparison.Ordinal))
        {
            var parts = key.Split('/');
            if (parts.Length >= 3 && Theme.Find(parts[1]) is { } theme)
            {
                foreach (var symbol in ArtCatalog.SymbolKeys(theme))
                {
                    Add(new ArtEntry(symbol, w, h));
                    Add(new ArtEntry(symbol + ArtLibrary.BlurSuffix, w, h));
                }
                return;
            }
        }
        Add(new ArtEntry(key, w, h));
    }

    private void Add(ArtEntry entry)
    {
        // A texture made already is not drawn again: the library hands its pictures over to the textures.
        if (ArtLibrary.IsKnown(entry.Key) && !textures.Has(entry.Key, entry.Width, entry.Height) && seen.Add(entry))
        {
            entries.Add(entry);
        }
    }
}
