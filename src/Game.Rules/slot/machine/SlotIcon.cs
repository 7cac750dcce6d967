namespace RealmReels.Game.Slot;

/// <summary>
/// A picture of a symbol as the logic sees it: the display name and the key under which the renderer
/// finds the drawn art. <see cref="Blurred"/> marks the motion-blurred variant shown while a reel spins.
/// </summary>
public sealed record SymbolSprite(string Name, string ArtKey, bool Blurred = false);

/// <summary>Anything that carries a win tag: the win-animation templates of a symbol or of a machine.</summary>
public interface IWinTagged
{
    string WinTag { get; }
}

/// <summary>A bare win tag, used where only the tag is known (machine data) and the template comes later.</summary>
public sealed record WinTag(string Tag) : IWinTagged
{
    string IWinTagged.WinTag => Tag;
}

/// <summary>One entry of a machine's symbol table; its index in the table is the symbol id.</summary>
public sealed class SlotIcon
{
    /// <summary>Picture at rest; its name is the symbol's display name in all listings.</summary>
    public SymbolSprite? iconSprite;

    /// <summary>Whether the wild may stand in for this symbol when the full pay table is built.</summary>
    public bool useWildSubstitute = true;

    /// <summary>Motion-blurred picture shown while the reel spins.</summary>
    public SymbolSprite? iconBlur;

    /// <summary>Symbol-specific win animations, each carrying a win tag.</summary>
    public List<IWinTagged>? privateWinBehaviors = new();

    public SlotIcon()
    {
    }

    public SlotIcon(SymbolSprite? iconSprite, List<IWinTagged>? privateWinBehaviors, bool useWildSubstitute)
    {
        this.iconSprite = iconSprite;
        this.privateWinBehaviors = privateWinBehaviors;
        this.useWildSubstitute = useWildSubstitute;
    }

    /// <summary>The first private win animation whose tag contains <paramref name="tag"/>, or null.</summary>
    public IWinTagged? GetWinPrefab(string tag) => SymbolTable.GetWinPrefab(privateWinBehaviors, tag);

    public override string ToString() => iconSprite?.Name ?? "no sprite";
}

/// <summary>Operations on a whole symbol table (the machine's <c>slotIcons</c>).</summary>
public static class SymbolTable
{
    /// <summary>The first template whose win tag contains <paramref name="tag"/> as a substring; null when none.</summary>
    public static IWinTagged? GetWinPrefab(IReadOnlyList<IWinTagged>? behaviors, string tag)
    {
        if (behaviors is null)
        {
            return null;
        }
        foreach (var behavior in behaviors)
        {
            if (behavior?.WinTag is { } winTag && winTag.Contains(tag, StringComparison.Ordinal))
            {
                return behavior;
            }
        }
        return null;
    }

    /// <summary>
    /// Display names of the symbols, or null for a missing or empty table. With <paramref name="addAny"/>
    /// the array starts with "any". A symbol without a picture contributes its id.
    /// </summary>
    public static string[]? GetIconNames(IReadOnlyList<SlotIcon?>? icons, bool addAny)
    {
        if (icons is null || icons.Count == 0)
        {
            return null;
        }
        int offset = addAny ? 1 : 0;
        var names = new string[icons.Count + offset];
        if (addAny)
        {
            names[0] = "any";
        }
        for (int i = 0; i < icons.Count; i++)
        {
            names[i + offset] = icons[i]?.iconSprite?.Name ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return names;
    }

    /// <summary>Display name of one symbol id: the sprite's name, or null when the entry or its sprite is missing.</summary>
    public static string? NameOf(IReadOnlyList<SlotIcon?>? icons, int id) =>
        icons is not null && id >= 0 && id < icons.Count ? icons[id]?.iconSprite?.Name : null;
}
