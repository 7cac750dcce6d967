namespace RealmReels.Game.Slot;

/// <summary>
/// The symbol ids under the windows of all reels after a stop: <see cref="Reels"/> columns of
/// <see cref="Rows"/> windows, row 0 at the top. -1 marks a window without a symbol.
/// </summary>
public sealed class SlotWindow
{
    private readonly int[] ids;

    public SlotWindow(int reels, int rows)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(reels);
        ArgumentOutOfRangeException.ThrowIfNegative(rows);
        Reels = reels;
        Rows = rows;
        ids = new int[reels * rows];
        Array.Fill(ids, -1);
    }

    public int Reels { get; }

    public int Rows { get; }

    public int this[int reel, int row]
    {
        get => ids[(reel * Rows) + row];
        set => ids[(reel * Rows) + row] = value;
    }

    /// <summary>The window of reels resting at <paramref name="stops"/>: row k of reel r shows entry (stop + Rows - 1 - k) mod L.</summary>
    public static SlotWindow FromStops(IReadOnlyList<ReelData> reels, ReadOnlySpan<int> stops, int rows)
    {
        ArgumentNullException.ThrowIfNull(reels);
        var window = new SlotWindow(reels.Count, rows);
        window.SetStops(reels, stops);
        return window;
    }

    /// <summary>Reads every window from the strips at the given stop positions.</summary>
    public void SetStops(IReadOnlyList<ReelData> reels, ReadOnlySpan<int> stops)
    {
        ArgumentNullException.ThrowIfNull(reels);
        if (reels.Count != Reels || stops.Length != Reels)
        {
            throw new ArgumentException($"expected {Reels} reels and stop positions");
        }
        for (int r = 0; r < Reels; r++)
        {
            for (int k = 0; k < Rows; k++)
            {
                this[r, k] = reels[r].GetWindowSymbol(stops[r], Rows, k);
            }
        }
    }

    /// <summary>
    /// The expanding wild: every reel that shows the wild anywhere becomes wild in all its windows
    /// (a scatter on such a reel no longer counts). Returns whether each reel was turned wild.
    /// </summary>
    public bool[] ExpandWilds(int wildId)
    {
        var expanded = new bool[Reels];
        for (int r = 0; r < Reels; r++)
        {
            for (int k = 0; k < Rows; k++)
            {
                if (this[r, k] == wildId)
                {
                    expanded[r] = true;
                    break;
                }
            }
            if (expanded[r])
            {
                for (int k = 0; k < Rows; k++)
                {
                    this[r, k] = wildId;
                }
            }
        }
        return expanded;
    }

    public SlotWindow Clone()
    {
        var copy = new SlotWindow(Reels, Rows);
        ids.CopyTo(copy.ids, 0);
        return copy;
    }

    /// <summary>The ids of one reel, top to bottom.</summary>
    public int[] Column(int reel)
    {
        var column = new int[Rows];
        Array.Copy(ids, reel * Rows, column, 0, Rows);
        return column;
    }
}
