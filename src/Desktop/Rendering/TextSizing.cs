namespace RealmReels.Desktop.Rendering;

/// <summary>
/// The pixel size a text is drawn at in the window: its size scaled by the letterbox, but never under
/// <see cref="MinPixels"/>, so that a small label stays readable in a small window (the pictures around
/// it scale on; the text keeps a readable size and its box must leave it room).
/// </summary>
internal static class TextSizing
{
    /// <summary>The smallest text drawn, in window pixels.</summary>
    public const int MinPixels = 12;

    /// <summary>Line height of a text block, as a share of its pixel size.</summary>
    public const float LineHeight = 1.15f;

    /// <summary>The pixel size of a text of <paramref name="fontSize"/> virtual units at the letterbox <paramref name="scale"/>.</summary>
    public static int Pixels(float fontSize, float scale) => Math.Max(MinPixels, (int)MathF.Round(fontSize * scale));

    /// <summary>The smallest pixel size a shrinking text may take: half its size, never under <see cref="MinPixels"/>.</summary>
    public static int ShrinkLimit(float fontSize, float scale) => Math.Max(MinPixels, (int)(fontSize * scale * 0.5f));
}
