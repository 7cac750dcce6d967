namespace RealmReels.Game.Slot;

/// <summary>
/// Read-only view of one reel's circular strip (<c>symbOrder</c>). It keeps a reference to the reel's
/// own list, so later changes of the strip show through.
/// </summary>
public sealed class ReelData
{
    private readonly IReadOnlyList<int>? symbOrder;

    public ReelData(IReadOnlyList<int>? symbOrder)
    {
        this.symbOrder = symbOrder;
    }

    /// <summary>Strip length; 0 when the reel has no strip.</summary>
    public int Length => symbOrder?.Count ?? 0;

    public IReadOnlyList<int> SymbOrder => symbOrder ?? Array.Empty<int>();

    /// <summary>Strip entry at <paramref name="position"/>, taken modulo the strip length.</summary>
    public int this[int position] => symbOrder![Wrap(position, Length)];

    /// <summary>
    /// Symbol id in the window at list index <paramref name="windowIndex"/> (0 = top) of a reel with
    /// <paramref name="windowSize"/> windows resting at <paramref name="stop"/>: the bottom window shows
    /// entry <c>stop</c>, each window above the next entry, so index k shows <c>(stop + W - 1 - k) mod L</c>.
    /// -1 when the reel has no strip.
    /// </summary>
    public int GetWindowSymbol(int stop, int windowSize, int windowIndex) =>
        Length == 0 ? -1 : symbOrder![Wrap(stop + windowSize - 1 - windowIndex, Length)];

    /// <summary>
    /// Share of each symbol id in the strip (count / length), one entry per symbol of a table of
    /// <paramref name="symbolsCount"/>; null for an empty table. Ids outside the table are not counted.
    /// </summary>
    public float[]? GetReelSymbHitPropabilities(int symbolsCount)
    {
        if (symbolsCount <= 0)
        {
            return null;
        }
        var shares = new float[symbolsCount];
        int length = Length;
        if (length == 0)
        {
            return shares;
        }
        var counts = GetSymbolCounts(symbolsCount);
        for (int id = 0; id < symbolsCount; id++)
        {
            shares[id] = counts[id] / (float)length;
        }
        return shares;
    }

    /// <summary>How many times each symbol id of a table of <paramref name="symbolsCount"/> stands on the strip.</summary>
    public int[] GetSymbolCounts(int symbolsCount)
    {
        var counts = new int[Math.Max(0, symbolsCount)];
        foreach (int id in SymbOrder)
        {
            if (id >= 0 && id < counts.Length)
            {
                counts[id]++;
            }
        }
        return counts;
    }

    /// <summary>A position taken round a strip of <paramref name="length"/> entries (negative positions count back from the end).</summary>
    public static int Wrap(int value, int length)
    {
        int r = value % length;
        return r < 0 ? r + length : r;
    }
}
