namespace RealmReels.Game.Slot;

/// <summary>
/// Matching of pay-table entries against the symbols on one pay line: the reference form, entry by
/// entry, exactly as the game defines it. The symbols are given as one id per reel (-1 = the line has no
/// window or the window no symbol there), with the row of each window when the caller knows it.
/// </summary>
public static class LineMatcher
{
    /// <summary>
    /// The match of one entry: none when the entry is missing or its line is shorter than the pay line;
    /// otherwise every reel whose entry is not "any" must show exactly that id. The win holds the matched
    /// symbols in reel order.
    /// </summary>
    public static WinData? GetPayLineWin(PayLine? payLine, ReadOnlySpan<int> lineSymbols, ReadOnlySpan<int> lineRows = default, IReadOnlyList<SlotIcon?>? icons = null, Action<string>? log = null)
    {
        if (payLine?.line is null || payLine.line.Length < lineSymbols.Length)
        {
            return null;
        }
        int fixedCount = 0;
        for (int r = 0; r < lineSymbols.Length; r++)
        {
            int required = payLine.line[r];
            if (required == -1)
            {
                continue;
            }
            int id = lineSymbols[r];
            if (id < 0 || id != required)
            {
                return null;
            }
            fixedCount++;
            log?.Invoke($"{id} icon id");
        }
        // Matched: gather the symbols at the fixed positions (kept apart so a failed match allocates nothing).
        var matched = new WindowCell[fixedCount];
        int n = 0;
        for (int r = 0; r < lineSymbols.Length; r++)
        {
            if (payLine.line[r] != -1)
            {
                matched[n++] = new WindowCell(r, lineRows.IsEmpty ? -1 : lineRows[r], lineSymbols[r]);
            }
        }
        return new WinData(matched, payLine.freeSpins, payLine.pay, payLine.payMult, payLine.freeSpinsMult, payLine.LineEvent, icons);
    }

    /// <summary>
    /// The best match over a table, in table order: a match replaces the current best when there is none
    /// yet, when it pays more, or when it gives more free spins. Among equal matches the earliest stays.
    /// </summary>
    public static WinData? FindWin(IReadOnlyList<PayLine?> payTable, ReadOnlySpan<int> lineSymbols, ReadOnlySpan<int> lineRows = default, IReadOnlyList<SlotIcon?>? icons = null) =>
        FindWin(payTable, lineSymbols, out _, lineRows, icons);

    /// <summary><see cref="FindWin(IReadOnlyList{PayLine?}, ReadOnlySpan{int}, ReadOnlySpan{int}, IReadOnlyList{SlotIcon?}?)"/> that also gives the index of the winning entry (-1 without a win).</summary>
    public static WinData? FindWin(IReadOnlyList<PayLine?> payTable, ReadOnlySpan<int> lineSymbols, out int entryIndex, ReadOnlySpan<int> lineRows = default, IReadOnlyList<SlotIcon?>? icons = null)
    {
        ArgumentNullException.ThrowIfNull(payTable);
        WinData? win = null;
        entryIndex = -1;
        for (int i = 0; i < payTable.Count; i++)
        {
            var match = GetPayLineWin(payTable[i], lineSymbols, lineRows, icons);
            if (match is null)
            {
                continue;
            }
            if (win is null || match.Pay > win.Pay || match.FreeSpins > win.FreeSpins)
            {
                win = match;
                entryIndex = i;
            }
        }
        return win;
    }

    /// <summary>
    /// The ids on one pay line: for each reel, the window at the line's row on that reel (-1 where the
    /// line has no window or the row lies outside the reel).
    /// </summary>
    public static void ReadLine(SlotWindow window, ReadOnlySpan<int> lineRows, Span<int> lineSymbols)
    {
        ArgumentNullException.ThrowIfNull(window);
        for (int r = 0; r < window.Reels; r++)
        {
            int row = r < lineRows.Length ? lineRows[r] : -1;
            lineSymbols[r] = row >= 0 && row < window.Rows ? window[r, row] : -1;
        }
    }
}

/// <summary>Counting and paying of scatter symbols anywhere in the window.</summary>
public static class ScatterEvaluator
{
    /// <summary>Every window showing the scatter, reels in order, windows top to bottom.</summary>
    public static List<WindowCell> FindScatters(SlotWindow window, int scatter_id)
    {
        ArgumentNullException.ThrowIfNull(window);
        var found = new List<WindowCell>();
        for (int r = 0; r < window.Reels; r++)
        {
            for (int k = 0; k < window.Rows; k++)
            {
                if (window[r, k] == scatter_id && scatter_id >= 0)
                {
                    found.Add(new WindowCell(r, k, scatter_id));
                }
            }
        }
        return found;
    }

    /// <summary>
    /// The scatter win: with scatters on, the last entry whose count is above 0 and equals the number of
    /// scatters exactly. A count without an entry pays nothing.
    /// </summary>
    public static WinData? Evaluate(IReadOnlyList<WindowCell> scatters, bool useScatter, IReadOnlyList<ScatterPay?> scatterPayTable, out int entryIndex, IReadOnlyList<SlotIcon?>? icons = null)
    {
        ArgumentNullException.ThrowIfNull(scatters);
        ArgumentNullException.ThrowIfNull(scatterPayTable);
        WinData? win = null;
        entryIndex = -1;
        if (!useScatter)
        {
            return null;
        }
        for (int i = 0; i < scatterPayTable.Count; i++)
        {
            var entry = scatterPayTable[i];
            if (entry is not null && entry.scattersCount > 0 && entry.scattersCount == scatters.Count)
            {
                win = new WinData(scatters, entry.freeSpins, entry.pay, entry.payMult, entry.freeSpinsMult, entry.WinEvent, icons);
                entryIndex = i;
            }
        }
        return win;
    }
}
