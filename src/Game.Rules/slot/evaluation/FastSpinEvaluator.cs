namespace RealmReels.Game.Slot;

/// <summary>
/// The totals of one spin from <see cref="FastSpinEvaluator"/>, kept in a reusable object so that a
/// spin allocates nothing. The figures follow the same rules as <see cref="SpinEvaluation"/>.
/// </summary>
public sealed class FastSpinResult
{
    /// <summary>
    /// The length must equal the evaluator's line count, since evaluation writes one slot per line;
    /// CreateResult sizes it that way.
    /// </summary>
    public FastSpinResult(int linesCount)
    {
        LineEntries = new int[linesCount];
    }

    /// <summary>Index in the full pay table of each line's best match; -1 = no win or not played.</summary>
    public int[] LineEntries { get; }

    /// <summary>
    /// Counts played lines that matched an entry, including an entry whose pay is 0.
    /// </summary>
    public int WinLinesCount { get; internal set; }

    /// <summary>
    /// Filled in even when scatter pays are switched off; only ScatterEntry then stays at -1.
    /// </summary>
    public int ScatterCount { get; internal set; }

    /// <summary>Index in the scatter table of the scatter win; -1 = none.</summary>
    public int ScatterEntry { get; internal set; }

    /// <summary>
    /// Plain sum of the matched entries' pays, before the line bet and the multipliers are applied.
    /// </summary>
    public long LineWinCoins { get; internal set; }

    public long ScatterWinCoins { get; internal set; }

    public long LineWinSpins { get; internal set; }

    public long ScatterWinSpins { get; internal set; }

    /// <summary>Product of the pay multipliers (below 2 taken as 1).</summary>
    public int PayMultiplier { get; internal set; }

    /// <summary>Product of the free-spins multipliers.</summary>
    public int FreeSpinsMultiplier { get; internal set; }

    /// <summary>The bits a <see cref="SpinKernel"/> gives the winning entries and the scatter count (0 from the other evaluations).</summary>
    public int EventMask { get; internal set; }

    /// <summary>
    /// Raw sum without bet or multipliers; GetCreditedCoins gives the amount after the resolver has
    /// applied them.
    /// </summary>
    public long WinCoins => LineWinCoins + ScatterWinCoins;

    public long WinSpins => LineWinSpins + ScatterWinSpins;

    public bool HasScatterWin => ScatterEntry >= 0;

    /// <summary>A line or the scatters won (the game's notion of a winning spin).</summary>
    public bool AnyWin => WinLinesCount > 0 || ScatterEntry >= 0;

    /// <summary>The spin's pays, free spins and multipliers, as the resolver takes them.</summary>
    public WinTotals Totals => new(LineWinCoins, ScatterWinCoins, LineWinSpins, ScatterWinSpins, PayMultiplier, FreeSpinsMultiplier, WinLinesCount, HasScatterWin);

    /// <summary>Coins the spin credits at the given line bet (see <see cref="WinResolver"/>).</summary>
    public long GetCreditedCoins(int lineBet, bool useLineBetMultiplier) =>
        WinResolver.Resolve(Totals, new SpinBet(lineBet, 0), new PayRules(useLineBetMultiplier, false)).Coins;

    /// <summary>Free spins the spin awards at the given line bet (see <see cref="WinResolver"/>).</summary>
    public long GetAwardedFreeSpins(int lineBet, bool useLineBetFreeSpinMultiplier) =>
        WinResolver.Resolve(Totals, new SpinBet(lineBet, 0), new PayRules(false, useLineBetFreeSpinMultiplier)).FreeSpins;
}

/// <summary>
/// Precomputed evaluation of one machine. For every possible run of symbol ids along a line (one id
/// per reel) the best entry of the full pay table is found once, with the reference match and
/// tie-break; a spin then reads each line's entry from that table. The per-reel windows (with the
/// expanding wild applied when the machine has it) and scatter counts are precomputed per stop position.
/// </summary>
public sealed class FastSpinEvaluator
{
    /// <summary>Largest line table built (symbols to the power of reels).</summary>
    public const int MaxLineTableSize = 1 << 24;

    /// <summary>
    /// The evaluator keeps these lists by reference but also copies pays, multipliers and line rows
    /// into arrays. Changing a list after construction would make the lookups disagree with
    /// ToEvaluation, which reads the entries again.
    /// </summary>
    private readonly IReadOnlyList<PayLine> payTableFull;
    private readonly IReadOnlyList<ScatterPay> scatterPayTable;
    private readonly IReadOnlyList<int[]> lines;
    private readonly IReadOnlyList<SlotIcon?>? icons;
    /// <summary>
    /// Row of line l on reel r, stored at l * Reels + r. The constructor guarantees that each value
    /// lies in 0..Rows-1.
    /// </summary>
    private readonly int[] lineRows;
    /// <summary>
    /// Same order as lineRows, but holding the index into the flat cell buffer that Evaluate fills,
    /// so the inner loop needs no row arithmetic.
    /// </summary>
    private readonly int[] lineCells;
    /// <summary>
    /// Index of the best pay-table entry for a run's key, or -1 for no win. The key reads the ids
    /// as digits in base SymbolsCount, reel 0 lowest: with 10 symbols, ids 3, 1, 4 on three reels
    /// give 3 + 10 + 400 = 413.
    /// </summary>
    private readonly short[] lineTable;
    private readonly int[] radixPower;
    private readonly int[] entryPay;
    private readonly int[] entryFreeSpins;
    private readonly int[] entryPayMult;
    private readonly int[] entryFreeSpinsMult;
    private readonly int[] entryCalcPayMult;
    /// <summary>
    /// Indexed by the number of scatters in the window; holds the index in the scatter table, or
    /// -1.
    /// </summary>
    private readonly int[] scatterEntryByCount;
    /// <summary>
    /// For each reel, Rows values per stop: the symbol id already multiplied by that reel's power,
    /// so a line's key is a plain sum.
    /// </summary>
    private readonly int[][] reelKeys;
    private readonly byte[][] reelScatters;
    private readonly int[] stripLengths;

    public FastSpinEvaluator(
        IReadOnlyList<PayLine> payTableFull,
        IReadOnlyList<ScatterPay> scatterPayTable,
        int scatter_id,
        bool useScatter,
        IReadOnlyList<int[]> lines,
        IReadOnlyList<ReelData> reels,
        int rows,
        int symbolsCount,
        bool expandingWild,
        int wild_id,
        IReadOnlyList<SlotIcon?>? icons = null)
    {
        this.payTableFull = payTableFull ?? throw new ArgumentNullException(nameof(payTableFull));
        this.scatterPayTable = scatterPayTable ?? throw new ArgumentNullException(nameof(scatterPayTable));
        this.lines = lines ?? throw new ArgumentNullException(nameof(lines));
        ArgumentNullException.ThrowIfNull(reels);
        this.icons = icons;
        // The line table stores entry indexes as short with -1 for no win, so the highest index
        // must fit in a short.
        if (payTableFull.Count > short.MaxValue)
        {
            throw new ArgumentException("the full pay table has too many entries for the line table", nameof(payTableFull));
        }
        Reels = reels.Count;
        Rows = rows;
        SymbolsCount = symbolsCount;
        ScatterId = scatter_id;
        UseScatter = useScatter;
        ExpandingWild = expandingWild;
        WildId = wild_id;
        if (Reels < 1 || rows < 1 || symbolsCount < 1)
        {
            throw new ArgumentException("a machine needs at least one reel, row and symbol");
        }

        // radixPower[r] is symbolsCount to the power r, the weight of reel r in a key. The extra
        // last element equals the table size.
        radixPower = new int[Reels + 1];
        long size = 1;
        for (int r = 0; r <= Reels; r++)
        {
            radixPower[r] = (int)size;
            if (r < Reels)
            {
                size *= symbolsCount;
                // Checked after each multiplication, while the product still fits in a long. With
                // 5 reels, 27 symbols give 14,348,907 and pass; 28 give 17,210,368 and exceed the
                // limit of 16,777,216.
                if (size > MaxLineTableSize)
                {
                    throw new ArgumentException($"{symbolsCount} symbols on {Reels} reels make a line table too large to precompute");
                }
            }
        }

        lineRows = new int[lines.Count * Reels];
        for (int l = 0; l < lines.Count; l++)
        {
            for (int r = 0; r < Reels; r++)
            {
                // A missing line, or one shorter than the reel count, yields -1 and is rejected
                // below. Later code can therefore index by these rows without checking them; rows
                // beyond the last reel are ignored.
                int row = lines[l] is { } line && r < line.Length ? line[r] : -1;
                if (row < 0 || row >= rows)
                {
                    throw new ArgumentException($"line {l + 1} has no window on reel {r}");
                }
                lineRows[(l * Reels) + r] = row;
            }
        }

        lineCells = new int[lineRows.Length];
        for (int i = 0; i < lineRows.Length; i++)
        {
            // Cells are laid out reel by reel. With 3 rows, row 1 on reel 2 is cell 2 * 3 + 1 = 7.
            lineCells[i] = ((i % Reels) * rows) + lineRows[i];
        }

        int entries = payTableFull.Count;
        entryPay = new int[entries];
        entryFreeSpins = new int[entries];
        entryPayMult = new int[entries];
        entryFreeSpinsMult = new int[entries];
        entryCalcPayMult = new int[entries];
        for (int i = 0; i < entries; i++)
        {
            var entry = payTableFull[i];
            entryPay[i] = entry.pay;
            entryFreeSpins[i] = entry.freeSpins;
            entryPayMult[i] = WinRules.MaxRule(entry.payMult);
            entryFreeSpinsMult[i] = WinRules.LineFreeSpinsMult(entry.freeSpinsMult);
            // For the full-cycle calculation only a multiplier of 0 becomes 1; other values stay
            // as they are, unlike entryPayMult, which goes through the win rule.
            entryCalcPayMult[i] = entry.payMult == 0 ? 1 : entry.payMult;
        }
        // Must run after radixPower, entryPay and entryFreeSpins are filled, because the builder
        // reads all three.
        lineTable = BuildLineTable((int)size);

        // One slot for each possible count from 0 to a full window, e.g. 16 slots for 5 reels of 3
        // rows.
        scatterEntryByCount = new int[(Reels * rows) + 1];
        for (int count = 0; count < scatterEntryByCount.Length; count++)
        {
            scatterEntryByCount[count] = -1;
            if (!useScatter)
            {
                continue;
            }
            for (int i = 0; i < scatterPayTable.Count; i++)
            {
                var entry = scatterPayTable[i];
                if (entry is not null && entry.scattersCount > 0 && entry.scattersCount == count)
                {
                    // No break here: when several entries name the same count, the last one wins,
                    // as in ScatterEvaluator.Evaluate.
                    scatterEntryByCount[count] = i;
                }
            }
        }

        reelKeys = new int[Reels][];
        reelScatters = new byte[Reels][];
        stripLengths = new int[Reels];
        var column = new int[rows];
        for (int r = 0; r < Reels; r++)
        {
            var reel = reels[r];
            int length = reel.Length;
            if (length == 0)
            {
                throw new ArgumentException($"reel {r} has an empty strip");
            }
            stripLengths[r] = length;
            reelKeys[r] = new int[length * rows];
            reelScatters[r] = new byte[length];
            for (int stop = 0; stop < length; stop++)
            {
                // The whole column must be read before any key is written, since a wild in the
                // bottom row also changes the rows above it.
                bool hasWild = false;
                for (int k = 0; k < rows; k++)
                {
                    column[k] = reel.GetWindowSymbol(stop, rows, k);
                    // An id outside the range would spill into the next reel's digit of the key
                    // and select the entry of a different run.
                    if (column[k] < 0 || column[k] >= symbolsCount)
                    {
                        throw new ArgumentException($"reel {r} holds symbol id {column[k]} outside the symbol table");
                    }
                    hasWild |= column[k] == wild_id;
                }
                int scatters = 0;
                for (int k = 0; k < rows; k++)
                {
                    // With expansion on, one wild turns the whole column wild. Scatters it covers
                    // are not counted, because the count below uses the replaced id. wild_id is a
                    // valid digit here, as it was found in the checked column.
                    int id = expandingWild && hasWild ? wild_id : column[k];
                    reelKeys[r][(stop * rows) + k] = id * radixPower[r];
                    if (id == scatter_id)
                    {
                        scatters++;
                    }
                }
                reelScatters[r][stop] = (byte)scatters;
            }
        }
    }

    public int Reels { get; }

    public int Rows { get; }

    public int SymbolsCount { get; }

    public int ScatterId { get; }

    public bool UseScatter { get; }

    public bool ExpandingWild { get; }

    public int WildId { get; }

    public int LinesCount => lines.Count;

    public IReadOnlyList<PayLine> PayTableFull => payTableFull;

    public IReadOnlyList<ScatterPay> ScatterPayTable => scatterPayTable;

    public IReadOnlyList<int[]> Lines => lines;

    /// <summary>Strip length of each reel.</summary>
    public IReadOnlyList<int> StripLengths => stripLengths;

    /// <summary>
    /// Create one result per concurrent user and reuse it across spins; evaluation changes nothing
    /// in the evaluator itself.
    /// </summary>
    public FastSpinResult CreateResult() => new(lines.Count);

    /// <summary>Evaluates the reels resting at <paramref name="stops"/> with the first <paramref name="selectedLines"/> lines played.</summary>
    public void Evaluate(ReadOnlySpan<int> stops, int selectedLines, FastSpinResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (stops.Length != Reels)
        {
            throw new ArgumentException($"expected {Reels} stop positions", nameof(stops));
        }
        // The key part of every window of this stop, then each line sums the parts of its windows.
        int reels = Reels;
        int rows = Rows;
        // Holds the key parts of the visible window, reel r starting at r * rows, which is the
        // layout lineCells points into.
        Span<int> cells = stackalloc int[reels * rows];
        int scatters = 0;
        for (int r = 0; r < reels; r++)
        {
            int stop = stops[r];
            // The unsigned comparison rejects negative stops too, as they turn into very large
            // numbers. It runs before the result is touched, so a bad stop leaves the previous
            // figures intact.
            if ((uint)stop >= (uint)stripLengths[r])
            {
                throw new ArgumentOutOfRangeException(nameof(stops), $"stop {stop} outside reel {r}");
            }
            reelKeys[r].AsSpan(stop * rows, rows).CopyTo(cells.Slice(r * rows, rows));
            scatters += reelScatters[r][stop];
        }
        // A negative selection plays no lines, and one above the line count plays them all.
        int played = Math.Clamp(selectedLines, 0, lines.Count);
        BeginLines(result);
        var entries = result.LineEntries;
        ReadOnlySpan<int> lineCells = this.lineCells;
        ReadOnlySpan<short> table = lineTable;
        // Written-out sum for five reels; it must give the same entries as the general loop below,
        // so change both together.
        if (reels == 5)
        {
            for (int l = 0; l < played; l++)
            {
                var at = lineCells.Slice(l * 5, 5);
                int entry = table[cells[at[0]] + cells[at[1]] + cells[at[2]] + cells[at[3]] + cells[at[4]]];
                entries[l] = entry;
                if (entry >= 0)
                {
                    AddLine(result, entry);
                }
            }
        }
        else
        {
            for (int l = 0; l < played; l++)
            {
                var at = lineCells.Slice(l * reels, reels);
                int key = 0;
                for (int r = 0; r < at.Length; r++)
                {
                    key += cells[at[r]];
                }
                int entry = table[key];
                entries[l] = entry;
                if (entry >= 0)
                {
                    AddLine(result, entry);
                }
            }
        }
        // Clears lines left over from an earlier spin: after 20 played lines, a spin with 5 must
        // reset the other 15.
        for (int l = played; l < entries.Length; l++)
        {
            entries[l] = -1;
        }
        // Has to follow the line loop's reset in BeginLines, because the scatter multipliers are
        // multiplied onto the running products.
        AddScatters(result, scatters);
    }

    /// <summary>
    /// Evaluates a window given directly (taken as final: no expanding wild is applied here). A line
    /// with a symbol outside the table is matched with the reference matcher.
    /// </summary>
    public void EvaluateWindow(SlotWindow window, int selectedLines, FastSpinResult result)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(result);
        if (window.Reels != Reels || window.Rows != Rows)
        {
            throw new ArgumentException("the window does not have the machine's shape", nameof(window));
        }
        int played = Math.Clamp(selectedLines, 0, lines.Count);
        BeginLines(result);
        Span<int> symbols = stackalloc int[Reels];
        for (int l = 0; l < lines.Count; l++)
        {
            int entry = -1;
            if (l < played)
            {
                int key = 0;
                bool inTable = true;
                for (int r = 0; r < Reels; r++)
                {
                    int id = window[r, lineRows[(l * Reels) + r]];
                    // The key is only used when every id on the line is a valid digit; a single id
                    // outside the range sends the line to the matcher.
                    inTable &= id >= 0 && id < SymbolsCount;
                    key += id * radixPower[r];
                }
                if (inTable)
                {
                    entry = lineTable[key];
                }
                else
                {
                    LineMatcher.ReadLine(window, lines[l], symbols);
                    // A foreign id can still be part of a win where the entry accepts any symbol:
                    // entry 2, 2, -1 matches ids 2, 2, -1. The table has no key for such a run.
                    LineMatcher.FindWin(payTableFull, symbols, out entry);
                }
            }
            // Lines that are not played also pass here and store -1, which overwrites an earlier
            // spin's entry.
            result.LineEntries[l] = entry;
            if (entry >= 0)
            {
                AddLine(result, entry);
            }
        }
        int scatters = 0;
        for (int r = 0; r < Reels; r++)
        {
            for (int k = 0; k < Rows; k++)
            {
                // The second test keeps a negative ScatterId from counting cells that hold the
                // same negative id.
                if (window[r, k] == ScatterId && ScatterId >= 0)
                {
                    scatters++;
                }
            }
        }
        AddScatters(result, scatters);
    }

    /// <summary>The window the reels show at <paramref name="stops"/>, with the expanding wild applied when the machine has it.</summary>
    public SlotWindow GetWindow(IReadOnlyList<ReelData> reels, ReadOnlySpan<int> stops)
    {
        // The evaluator does not keep the reels, only tables made from them, so pass the ones it
        // was built with or the window will not fit the results of Evaluate.
        var window = SlotWindow.FromStops(reels, stops, Rows);
        if (ExpandingWild)
        {
            window.ExpandWilds(WildId);
        }
        return window;
    }

    /// <summary>The full result as the reference evaluation gives it, built from a fast result and its window.</summary>
    public SpinEvaluation ToEvaluation(FastSpinResult result, SlotWindow window)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(window);
        // Lines without a win stay null here, with -1 in lineEntries.
        var lineWins = new WinData?[lines.Count];
        var lineEntries = new int[lines.Count];
        for (int l = 0; l < lines.Count; l++)
        {
            int entry = result.LineEntries[l];
            lineEntries[l] = entry;
            if (entry < 0)
            {
                continue;
            }
            var payLine = payTableFull[entry];
            var cells = new List<WindowCell>(Reels);
            for (int r = 0; r < Reels; r++)
            {
                // Only positions the entry fixes belong to the win: an entry 2, 2, 2, -1, -1 gives
                // three cells even if the fourth reel also shows 2. The ids come from the window,
                // so it must be the one the result was computed for.
                if (payLine.line[r] != -1)
                {
                    int row = lineRows[(l * Reels) + r];
                    cells.Add(new WindowCell(r, row, window[r, row]));
                }
            }
            lineWins[l] = new WinData(cells, payLine.freeSpins, payLine.pay, payLine.payMult, payLine.freeSpinsMult, payLine.LineEvent, icons);
        }
        // Searched again because the result keeps only the count. The cells are passed on even
        // when they pay nothing.
        var scatters = ScatterEvaluator.FindScatters(window, ScatterId);
        WinData? scatterWin = null;
        if (result.ScatterEntry >= 0)
        {
            var entry = scatterPayTable[result.ScatterEntry];
            scatterWin = new WinData(scatters, entry.freeSpins, entry.pay, entry.payMult, entry.freeSpinsMult, entry.WinEvent, icons);
        }
        return new SpinEvaluation(lineWins, lineEntries, scatterWin, result.ScatterEntry, scatters, UseScatter);
    }

    // Tables for the full-cycle calculation, which walks every stop combination with the same lookups.
    internal short[] LineTable => lineTable;

    internal int[] LineRowsFlat => lineRows;

    internal int[][] ReelKeys => reelKeys;

    internal byte[][] ReelScatters => reelScatters;

    internal int[] EntryPay => entryPay;

    internal int[] EntryFreeSpins => entryFreeSpins;

    internal int[] EntryPayMult => entryPayMult;

    internal int[] EntryFreeSpinsMult => entryFreeSpinsMult;

    internal int[] EntryCalcPayMult => entryCalcPayMult;

    internal int[] ScatterEntryByCount => scatterEntryByCount;

    /// <summary>
    /// Leaves the scatter fields alone, since AddScatters overwrites them on both of its paths. The
    /// multipliers start at 1 so that they can be multiplied.
    /// </summary>
    private static void BeginLines(FastSpinResult result)
    {
        result.WinLinesCount = 0;
        result.LineWinCoins = 0;
        result.LineWinSpins = 0;
        result.PayMultiplier = 1;
        result.FreeSpinsMultiplier = 1;
    }

    /// <summary>
    /// Pays and free spins add up while multipliers multiply: lines paying 10 and 20 with
    /// multipliers 2 and 3 give 30 coins and a multiplier of 6.
    /// </summary>
    private void AddLine(FastSpinResult result, int entry)
    {
        result.WinLinesCount++;
        result.LineWinCoins += entryPay[entry];
        result.LineWinSpins += entryFreeSpins[entry];
        result.PayMultiplier = WinRules.SaturatingMultiply(result.PayMultiplier, entryPayMult[entry]);
        result.FreeSpinsMultiplier = WinRules.SaturatingMultiply(result.FreeSpinsMultiplier, entryFreeSpinsMult[entry]);
    }

    private void AddScatters(FastSpinResult result, int scatters)
    {
        result.ScatterCount = scatters;
        // The count cannot exceed Reels * Rows, the last index of this array. With scatters off
        // each slot is -1, so the early return below is taken.
        int entry = scatterEntryByCount[scatters];
        result.ScatterEntry = entry;
        if (entry < 0)
        {
            result.ScatterWinCoins = 0;
            result.ScatterWinSpins = 0;
            return;
        }
        // Read from the pay table itself, as scatter entries have no copied arrays like the line
        // entries.
        var scatter = scatterPayTable[entry];
        result.ScatterWinCoins = scatter.pay;
        result.ScatterWinSpins = scatter.freeSpins;
        result.PayMultiplier = WinRules.SaturatingMultiply(result.PayMultiplier, WinRules.MaxRule(scatter.payMult));
        result.FreeSpinsMultiplier = WinRules.SaturatingMultiply(result.FreeSpinsMultiplier, WinRules.ScatterFreeSpinsMult(scatter.freeSpinsMult));
    }

    /// <summary>
    /// For every run of ids along a line, the entry the reference <see cref="LineMatcher.FindWin(IReadOnlyList{PayLine?}, ReadOnlySpan{int}, ReadOnlySpan{int}, IReadOnlyList{SlotIcon?}?)"/>
    /// would keep. Entries are applied in table order to every run they match, with the same
    /// replacement rule, which gives the same result as matching run by run.
    /// </summary>
    private short[] BuildLineTable(int size)
    {
        var table = new short[size];
        // -1 marks a run without a win; the array's default of 0 would mean the first entry.
        Array.Fill(table, (short)-1);
        Span<int> free = stackalloc int[Reels];
        for (int i = 0; i < payTableFull.Count; i++)
        {
            var line = payTableFull[i]?.line;
            // A line shorter than the reel count can never match, the same rule as in
            // LineMatcher.GetPayLineWin.
            if (line is null || line.Length < Reels)
            {
                continue;
            }
            int baseKey = 0;
            int freeCount = 0;
            bool possible = true;
            for (int r = 0; r < Reels; r++)
            {
                int id = line[r];
                if (id == -1)
                {
                    // A reel that accepts any symbol is remembered here and expanded below instead
                    // of adding to the base key.
                    free[freeCount++] = r;
                }
                else if (id < 0 || id >= SymbolsCount)
                {
                    // No key can contain this id, so the entry can match no run in the table.
                    possible = false;
                }
                else
                {
                    baseKey += id * radixPower[r];
                }
            }
            if (!possible)
            {
                continue;
            }
            // One combination per choice of symbols on the free reels. This cannot exceed the
            // table size, so the int does not overflow.
            int combos = 1;
            for (int f = 0; f < freeCount; f++)
            {
                combos *= SymbolsCount;
            }
            for (int c = 0; c < combos; c++)
            {
                int key = baseKey;
                int rest = c;
                for (int f = 0; f < freeCount; f++)
                {
                    // The digits of c in base SymbolsCount pick the free reels' symbols. With 10
                    // symbols and entry 4, 4, -1 the base key is 44 and the keys are 44, 144, up
                    // to 944.
                    key += (rest % SymbolsCount) * radixPower[free[f]];
                    rest /= SymbolsCount;
                }
                int current = table[key];
                // Must stay identical to the rule in LineMatcher.FindWin, and table order matters.
                // Take pay/spins of 100/0, 5/10 and 50/0: the second replaces the first on spins,
                // then the third replaces the second on pay, so the entry paying 50 is kept. Equal
                // entries leave the earlier one.
                if (current < 0 || entryPay[i] > entryPay[current] || entryFreeSpins[i] > entryFreeSpins[current])
                {
                    table[key] = (short)i;
                }
            }
        }
        return table;
    }
}
