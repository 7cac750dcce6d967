/*
 * Defines the five machine themes as fixed palettes with symbol lists, and looks them up by text
 * key. MakeSymbols builds each theme's list and derives the slugs from the display names, and
 * FindSymbol later matches those slugs, so renaming a symbol also changes its key. The themes are
 * static fields set up in the order they are written: Gold comes before the themes that use it,
 * and All comes after the themes it lists. Moving one of these past its users would leave nulls in
 * a palette or in All.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>Whether a symbol is the machine's wild, its scatter, or a plain paying symbol.</summary>
internal enum SymbolRole
{
    Plain,
    Wild,
    Scatter,
    Letter,
}

/// <summary>One symbol of a machine as the art knows it: display name, key slug and role.</summary>
internal sealed record SymbolArt(string Name, string Slug, SymbolRole Role);

/// <summary>
/// The colours and symbols of one machine's theme. Every piece of a machine's art (symbols, background,
/// frame, panel, title, lobby tile) is drawn from these so the pieces belong together.
/// </summary>
internal sealed record Theme(
    string Name,
    string Title,
    SKColor[] Sky,
    SKColor TileInner,
    SKColor TileOuter,
    SKColor TileEdge,
    SKColor[] Metal,
    SKColor MetalDark,
    SKColor Gem,
    SKColor Glow,
    SKColor[] Banner,
    SKColor BannerText,
    SKColor Pattern,
    IReadOnlyList<SymbolArt> Symbols)
{
    /// <summary>Display name to key slug: lower case, spaces to '-'.</summary>
    public static string Slug(string name) => name.ToLowerInvariant().Replace(' ', '-');

    /// <summary>
    /// The order is fixed: wild, scatter, the plain symbols as passed, then A, K, Q and J. With
    /// four plain names this gives 10 symbols; Viking starts with hammer and rune-stone and ends
    /// with j. Names are not checked for duplicates, and FindSymbol would return only the first of
    /// two equal slugs.
    /// </summary>
    private static List<SymbolArt> MakeSymbols(string wild, string scatter, params string[] plain)
    {
        var list = new List<SymbolArt>
        {
            new(wild, Slug(wild), SymbolRole.Wild),
            new(scatter, Slug(scatter), SymbolRole.Scatter),
        };
        foreach (var name in plain)
        {
            list.Add(new SymbolArt(name, Slug(name), SymbolRole.Plain));
        }
        foreach (var letter in new[] { "A", "K", "Q", "J" })
        {
            list.Add(new SymbolArt(letter, Slug(letter), SymbolRole.Letter));
        }
        return list;
    }

    /// <summary>
    /// One array instance is shared by China, Egypt and Indian as their Metal, so writing to an
    /// element would recolour all three.
    /// </summary>
    private static readonly SKColor[] Gold =
        [Hex("#FFF6C8"), Hex("#FFD966"), Hex("#D9A030"), Hex("#FFE58A"), Hex("#9A6410")];

    public static readonly Theme Viking = new(
        "viking", "VIKING VOYAGE",
        [Hex("#050B1A"), Hex("#0E2744"), Hex("#17506A")],
        Hex("#2A4A6B"), Hex("#0B1828"), Hex("#8FB4D6"),
        [Hex("#EEF3F8"), Hex("#A9B8C7"), Hex("#5D6B7A"), Hex("#C9D4DE"), Hex("#38424D")],
        Hex("#1C232B"), Hex("#39C6FF"), Hex("#7FE8FF"),
        [Hex("#D8362E"), Hex("#8E1410")], Hex("#FFE9A8"), Hex("#7FB7E0"),
        MakeSymbols("Hammer", "Rune Stone", "Longship", "Helmet", "Axe", "Shield"));

    public static readonly Theme China = new(
        "china", "CRIMSON LANTERN COURT",
        [Hex("#2A0204"), Hex("#7A0A10"), Hex("#C0201F")],
        Hex("#8C1A17"), Hex("#3A0506"), Hex("#FFCF5A"),
        Gold, Hex("#5A2E00"), Hex("#2FD47A"), Hex("#FFD45C"),
        [Hex("#FFE37A"), Hex("#D99A1E")], Hex("#9A0F0F"), Hex("#FFC43D"),
        MakeSymbols("Dragon", "Lantern", "Koi", "Gold Ingot", "Fan", "Teapot"));

    public static readonly Theme Egypt = new(
        "egypt", "DESERT KINGS",
        [Hex("#140C38"), Hex("#7A2E4A"), Hex("#E0782F"), Hex("#F7C15A")],
        Hex("#6E4A22"), Hex("#2A1808"), Hex("#F2C66A"),
        Gold, Hex("#4A2A00"), Hex("#2F6FE0"), Hex("#FFE7A0"),
        [Hex("#3C7BE8"), Hex("#16307A")], Hex("#FFE08A"), Hex("#F0B860"),
        MakeSymbols("Pharaoh", "Pyramid", "Scarab", "Ankh", "Eye", "Cat"));

    /// <summary>
    /// Helmet is also a Viking symbol and both get the slug helmet, so a slug identifies a symbol
    /// only within its theme.
    /// </summary>
    public static readonly Theme Greek = new(
        "greek", "OLYMPUS HEIGHTS",
        [Hex("#061634"), Hex("#12407E"), Hex("#3C86CF"), Hex("#A8D8F5")],
        Hex("#2A5A96"), Hex("#0A1D40"), Hex("#E8F2FF"),
        [Hex("#FFFFFF"), Hex("#E6E9EE"), Hex("#B9C0CA"), Hex("#F4F6F8"), Hex("#8A93A0")],
        Hex("#3A4452"), Hex("#E8C35A"), Hex("#C8F0FF"),
        [Hex("#2E7BD8"), Hex("#123C86")], Hex("#FFFFFF"), Hex("#DDEBFF"),
        MakeSymbols("Lightning", "Temple", "Helmet", "Lyre", "Amphora", "Laurel"));

    public static readonly Theme Indian = new(
        "indian", "TIGER PALACE",
        [Hex("#1E0330"), Hex("#5E0C5C"), Hex("#B8166E"), Hex("#F27A2A")],
        Hex("#6A1A6E"), Hex("#26052E"), Hex("#FFC35A"),
        Gold, Hex("#5A2600"), Hex("#18C2B0"), Hex("#FFD27A"),
        [Hex("#E0267A"), Hex("#7A0A44")], Hex("#FFE08A"), Hex("#FFB347"),
        MakeSymbols("Tiger", "Palace", "Elephant", "Lotus", "Peacock", "Lamp"));

    /// <summary>The five machines, in lobby order.</summary>
    public static readonly IReadOnlyList<Theme> All = [Viking, China, Egypt, Greek, Indian];

    /// <summary>
    /// Compares the lower-case key, such as viking, and not the Title. The match is case-sensitive,
    /// so Viking gives null, as does an unknown name, and callers have to handle that.
    /// </summary>
    public static Theme? Find(string name)
    {
        foreach (var theme in All)
        {
            if (theme.Name == name)
            {
                return theme;
            }
        }
        return null;
    }

    /// <summary>
    /// Takes a slug rather than a display name: on Viking, rune-stone finds the scatter while Rune
    /// Stone gives null.
    /// </summary>
    public SymbolArt? FindSymbol(string slug)
    {
        foreach (var symbol in Symbols)
        {
            if (symbol.Slug == slug)
            {
                return symbol;
            }
        }
        return null;
    }
}
