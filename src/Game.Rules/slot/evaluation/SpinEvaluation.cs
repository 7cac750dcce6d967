namespace RealmReels.Game.Slot;

/// <summary>How the multipliers of single wins count; the credited outcome of a spin is worked out by <see cref="WinResolver"/>.</summary>
public static class WinRules
{
    /// <summary>A pay multiplier below 2 counts as 1.</summary>
    public static int MaxRule(int multiplier) => multiplier < 2 ? 1 : multiplier;

    /// <summary>A line's free-spins multiplier of 0 counts as 1.</summary>
    public static int LineFreeSpinsMult(int multiplier) => multiplier == 0 ? 1 : multiplier;

    /// <summary>The scatter's free-spins multiplier below 2 counts as 1.</summary>
    public static int ScatterFreeSpinsMult(int multiplier) => multiplier < 2 ? 1 : multiplier;

    internal static int SaturatingMultiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);
}

/// <summary>
/// The result of evaluating one stopped window: the best match of every line (none for lines that
/// did not win or were not played), the scatter win, and the totals of the spin.
/// </summary>
public sealed class SpinEvaluation
{
    private readonly WinData?[] lineWins;
    private readonly int[] lineEntries;

    public SpinEvaluation(WinData?[] lineWins, int[] lineEntries, WinData? scatterWin, int scatterEntry, IReadOnlyList<WindowCell> scatterSymbolsFound, bool useScatter)
    {
        ArgumentNullException.ThrowIfNull(lineWins);
        ArgumentNullException.ThrowIfNull(lineEntries);
        ArgumentNullException.ThrowIfNull(scatterSymbolsFound);
        this.lineWins = lineWins;
        this.lineEntries = lineEntries;
        ScatterWin = scatterWin;
        ScatterEntry = scatterEntry;
        ScatterCount = scatterSymbolsFound.Count;
        ScatterWinSymbols = scatterWin is null ? Array.Empty<WindowCell>() : scatterSymbolsFound;
        UseScatter = useScatter;
    }

    /// <summary>Best match of each line in line order; null = no win.</summary>
    public IReadOnlyList<WinData?> LineWins => lineWins;

    /// <summary>Index in the full pay table of each line's best match; -1 = no win.</summary>
    public IReadOnlyList<int> LineEntries => lineEntries;

    public WinData? ScatterWin { get; }

    /// <summary>Index in the scatter table of the scatter win; -1 = none.</summary>
    public int ScatterEntry { get; }

    /// <summary>Scatter symbols of the win (empty when there is no scatter win).</summary>
    public IReadOnlyList<WindowCell> ScatterWinSymbols { get; }

    /// <summary>Scatter symbols found in the window, whether or not they won.</summary>
    public int ScatterCount { get; }

    public bool UseScatter { get; }

    public bool HasScatterWin() => ScatterWin is not null;

    /// <summary>Whether any line won and whether the scatters won (jackpots are searched by their own components).</summary>
    public bool HasAnyWinn(out bool hasLineWin, out bool hasScatterWin)
    {
        hasLineWin = GetWinLinesCount() > 0;
        hasScatterWin = UseScatter && ScatterWin is not null;
        return hasLineWin || hasScatterWin;
    }

    /// <summary>Sum of the pay of every winning line.</summary>
    public long GetLineWinCoins()
    {
        long sum = 0;
        foreach (var win in lineWins)
        {
            sum += win?.Pay ?? 0;
        }
        return sum;
    }

    public long GetScatterWinCoins() => ScatterWin?.Pay ?? 0;

    public long GetWinCoins() => GetLineWinCoins() + GetScatterWinCoins();

    /// <summary>Free spins of every winning line plus those of the scatter win.</summary>
    public long GetWinSpins()
    {
        long sum = ScatterWin?.FreeSpins ?? 0;
        foreach (var win in lineWins)
        {
            sum += win?.FreeSpins ?? 0;
        }
        return sum;
    }

    /// <summary>Product of the winning lines' pay multipliers and the scatter's (each below 2 taken as 1); 1 without a win.</summary>
    public int GetPayMultiplier()
    {
        int product = 1;
        foreach (var win in lineWins)
        {
            if (win is not null)
            {
                product = WinRules.SaturatingMultiply(product, WinRules.MaxRule(win.PayMult));
            }
        }
        if (ScatterWin is not null)
        {
            product = WinRules.SaturatingMultiply(product, WinRules.MaxRule(ScatterWin.PayMult));
        }
        return product;
    }

    /// <summary>Product of the winning lines' free-spins multipliers (0 taken as 1) and the scatter's (below 2 taken as 1).</summary>
    public int GetFreeSpinsMultiplier()
    {
        int product = 1;
        foreach (var win in lineWins)
        {
            if (win is not null)
            {
                product = WinRules.SaturatingMultiply(product, WinRules.LineFreeSpinsMult(win.FreeSpinsMult));
            }
        }
        if (ScatterWin is not null)
        {
            product = WinRules.SaturatingMultiply(product, WinRules.ScatterFreeSpinsMult(ScatterWin.FreeSpinsMult));
        }
        return product;
    }

    public int GetWinLinesCount() => lineWins.Count(win => win is not null);

    /// <summary>Indexes of the winning lines, in line order.</summary>
    public List<int> GetWinLines()
    {
        var lines = new List<int>();
        for (int i = 0; i < lineWins.Length; i++)
        {
            if (lineWins[i] is not null)
            {
                lines.Add(i);
            }
        }
        return lines;
    }

    /// <summary>Fires the event of every winning line that has one, in line order.</summary>
    public void StartLineEvents()
    {
        foreach (var win in lineWins)
        {
            win?.WinEvent?.Invoke();
        }
    }

    /// <summary>The spin's pays, free spins and multipliers, as the resolver takes them.</summary>
    public WinTotals Totals
    {
        get
        {
            long linePay = 0, lineSpins = 0;
            foreach (var win in lineWins)
            {
                linePay += win?.Pay ?? 0;
                lineSpins += win?.FreeSpins ?? 0;
            }
            return new WinTotals(linePay, ScatterWin?.Pay ?? 0, lineSpins, ScatterWin?.FreeSpins ?? 0,
                GetPayMultiplier(), GetFreeSpinsMultiplier(), GetWinLinesCount(), UseScatter && ScatterWin is not null);
        }
    }

    /// <summary>Coins the spin credits from lines and scatter at the given line bet (see <see cref="WinResolver"/>).</summary>
    public long GetCreditedCoins(int lineBet, bool useLineBetMultiplier) =>
        WinResolver.Resolve(Totals, new SpinBet(lineBet, 0), new PayRules(useLineBetMultiplier, false)).Coins;

    /// <summary>Free spins the spin awards at the given line bet (see <see cref="WinResolver"/>).</summary>
    public long GetAwardedFreeSpins(int lineBet, bool useLineBetFreeSpinMultiplier) =>
        WinResolver.Resolve(Totals, new SpinBet(lineBet, 0), new PayRules(false, useLineBetFreeSpinMultiplier)).FreeSpins;
}

/// <summary>
/// The reference evaluation of a whole spin: every played line matched against the full pay table,
/// then the scatters. Lines are given as one window row per reel (row 0 = top, -1 = no window).
/// </summary>
public sealed class SpinEvaluator
{
    private readonly IReadOnlyList<PayLine> payTableFull;
    private readonly IReadOnlyList<ScatterPay> scatterPayTable;
    private readonly IReadOnlyList<int[]> lines;
    private readonly IReadOnlyList<SlotIcon?>? icons;

    public SpinEvaluator(IReadOnlyList<PayLine> payTableFull, IReadOnlyList<ScatterPay> scatterPayTable, int scatter_id, bool useScatter, IReadOnlyList<int[]> lines, IReadOnlyList<SlotIcon?>? icons = null)
    {
        this.payTableFull = payTableFull ?? throw new ArgumentNullException(nameof(payTableFull));
        this.scatterPayTable = scatterPayTable ?? throw new ArgumentNullException(nameof(scatterPayTable));
        this.lines = lines ?? throw new ArgumentNullException(nameof(lines));
        ScatterId = scatter_id;
        UseScatter = useScatter;
        this.icons = icons;
    }

    public int ScatterId { get; }

    public bool UseScatter { get; }

    public IReadOnlyList<int[]> Lines => lines;

    /// <summary>Evaluates the first <paramref name="selectedLinesCount"/> lines (the played ones) and the scatters.</summary>
    public SpinEvaluation SearchWinSymbols(SlotWindow window, int selectedLinesCount)
    {
        var selected = new bool[lines.Count];
        for (int i = 0; i < selected.Length && i < selectedLinesCount; i++)
        {
            selected[i] = true;
        }
        return SearchWinSymbols(window, selected);
    }

    /// <summary>Evaluates every line whose flag is set (null = all lines) and the scatters.</summary>
    public SpinEvaluation SearchWinSymbols(SlotWindow window, IReadOnlyList<bool>? selected)
    {
        ArgumentNullException.ThrowIfNull(window);
        var lineWins = new WinData?[lines.Count];
        var lineEntries = new int[lines.Count];
        Span<int> symbols = stackalloc int[window.Reels];
        for (int i = 0; i < lines.Count; i++)
        {
            lineEntries[i] = -1;
            if (selected is not null && (i >= selected.Count || !selected[i]))
            {
                continue;
            }
            LineMatcher.ReadLine(window, lines[i], symbols);
            lineWins[i] = LineMatcher.FindWin(payTableFull, symbols, out lineEntries[i], RowsOf(lines[i], window.Reels), icons);
        }
        var scatters = ScatterEvaluator.FindScatters(window, ScatterId);
        var scatterWin = ScatterEvaluator.Evaluate(scatters, UseScatter, scatterPayTable, out int scatterEntry, icons);
        return new SpinEvaluation(lineWins, lineEntries, scatterWin, scatterEntry, scatters, UseScatter);
    }

    private static int[] RowsOf(int[] line, int reels)
    {
        var rows = new int[reels];
        for (int r = 0; r < reels; r++)
        {
            rows[r] = r < line.Length ? line[r] : -1;
        }
        return rows;
    }
}
