using System.Collections;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;

namespace RealmReels.Game.Slot;

/// <summary>How winning lines are shown.</summary>
public enum WinLineFlashing
{
    All = 0,
    Sequenced = 1,
    None = 2,
}

/// <summary>
/// One pay line: the window it passes through on each reel, whether it is played, and its best match
/// after the last evaluation.
/// </summary>
public sealed partial class LineBehavior : Component
{
    /// <summary>Line number (1 = first).</summary>
    public int number;

    /// <summary>The window this line passes through on each reel; index = reel.</summary>
    public RayCaster?[] rayCasters = Array.Empty<RayCaster?>();

    /// <summary>Best match of the last evaluation; null = the line did not win.</summary>
    public WinData? win;

    /// <summary>Index in the full pay table of the best match; -1 without a win.</summary>
    public int winEntry = -1;

    public bool IsSelected { get; set; }

    public bool IsWinningLine => win is not null;

    public void ResetLineWinning()
    {
        win = null;
        winEntry = -1;
    }

    /// <summary>The match of one pay-table entry against the symbols this line shows now.</summary>
    public WinData? GetPayLineWin(PayLine? payLine, IReadOnlyList<SlotIcon?>? icons = null)
    {
        Span<int> symbols = stackalloc int[rayCasters.Length];
        Span<int> rows = stackalloc int[rayCasters.Length];
        ReadSymbols(symbols, rows);
        return LineMatcher.GetPayLineWin(payLine, symbols, rows, icons);
    }

    /// <summary>Sets <see cref="win"/> to the best match over the table, or null.</summary>
    public void FindWin(IReadOnlyList<PayLine?> payTable, IReadOnlyList<SlotIcon?>? icons = null)
    {
        Span<int> symbols = stackalloc int[rayCasters.Length];
        Span<int> rows = stackalloc int[rayCasters.Length];
        ReadSymbols(symbols, rows);
        win = LineMatcher.FindWin(payTable, symbols, out winEntry, rows, icons);
    }

    private void ReadSymbols(Span<int> symbols, Span<int> rows)
    {
        for (var r = 0; r < rayCasters.Length; r++)
        {
            var window = rayCasters[r];
            symbols[r] = window?.IconID ?? -1;
            rows[r] = window is null ? -1 : window.Reel?.GetRaycasterIndex(window) ?? -1;
        }
    }
}

/// <summary>
/// Evaluates the stopped window of a machine: every played line against the full pay table, and the
/// scatters anywhere in the window; answers the spin's totals. The win presentation is in its own file.
/// </summary>
public sealed partial class WinController : Component
{
    public SlotController? slot;

    /// <summary>All paylines of the machine, in line order.</summary>
    public List<LineBehavior> Lines = new();

    private IReadOnlyList<PayLine> payTable = Array.Empty<PayLine>();
    private IReadOnlyList<ScatterPay> scatterPayTable = Array.Empty<ScatterPay>();
    private IReadOnlyList<SlotIcon?>? icons;
    private int[] lineEntries = Array.Empty<int>();

    public int scatter_id;
    public bool useScatter;

    /// <summary>The "WIN" plate under the reels (made when the machine starts).</summary>
    public WinBanner? Banner { get; private set; }

    public WinData? scatterWin;

    /// <summary>Index in the scatter table of the scatter win; -1 without one.</summary>
    public int scatterEntry = -1;

    /// <summary>Scatter windows of the last evaluation (empty without a scatter win).</summary>
    public List<WindowCell> scatterWinSymbols = new();

    /// <summary>The totals of the last evaluation.</summary>
    public SpinEvaluation Evaluation { get; private set; } = Empty;

    private static SpinEvaluation Empty => new(Array.Empty<WinData?>(), Array.Empty<int>(), null, -1, Array.Empty<WindowCell>(), false);

    protected override void Start() => InitCalc();

    /// <summary>Takes the full pay table, the scatter table and the scatter settings from the controller.</summary>
    public void InitCalc()
    {
        slot ??= GetComponentInParent<SlotController>();
        if (slot is null)
        {
            return;
        }
        payTable = slot.payTableFull;
        scatterPayTable = slot.scatterPayTable;
        scatter_id = slot.scatter_id;
        useScatter = slot.useScatter;
        icons = slot.slotIcons;
        ValidatePresentation();
        if (Highlight is null)
        {
            Highlight = GetComponent<WinHighlight>() ?? gameObject.AddComponent<WinHighlight>();
            Highlight.slot = slot;
        }
        if (Banner is null && slot.transform.Find(WinBanner.ObjectName) is null)
        {
            Banner = WinBanner.Create(slot, new Color(1f, 0.78f, 0.25f));
            Banner.Attach();
        }
        if (linesController is null && slot.controls is { } controls)
        {
            controls.ChangeSelectedLinesEvent -= OnSelectedLines;
            controls.ChangeSelectedLinesEvent += OnSelectedLines;
            SelectFirstLines(controls.SelectedLinesCount);
        }
    }

    protected override void OnDestroy()
    {
        if (slot?.controls is { } controls)
        {
            controls.ChangeSelectedLinesEvent -= OnSelectedLines;
        }
    }

    /// <summary>Plays the first <paramref name="count"/> lines and no others.</summary>
    public void SelectFirstLines(int count)
    {
        for (var i = 0; i < Lines.Count; i++)
        {
            Lines[i].IsSelected = i < count;
        }
    }

    public void SelectAllLines(bool burn)
    {
        if (linesController is not null)
        {
            linesController.SelectAllLines(burn);
            return;
        }
        SelectFirstLines(Lines.Count);
    }

    /// <summary>Clears every line's win and the scatter win.</summary>
    public void ResetWin()
    {
        foreach (var line in Lines)
        {
            line.ResetLineWinning();
        }
        scatterWinSymbols = new List<WindowCell>();
        scatterWin = null;
        scatterEntry = -1;
        Evaluation = Empty;
    }

    /// <summary>Evaluates the played lines and the scatters of the window the reels show now.</summary>
    public void SearchWinSymbols()
    {
        if (lineEntries.Length != Lines.Count)
        {
            lineEntries = new int[Lines.Count];
        }
        var lineWins = new WinData?[Lines.Count];
        for (var i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            if (line.IsSelected)
            {
                line.FindWin(payTable, icons);
            }
            lineWins[i] = line.win;
            lineEntries[i] = line.winEntry;
        }
        var scatters = new List<WindowCell>();
        var reels = slot?.slotGroupsBeh ?? Array.Empty<SlotGroupBehavior>();
        for (var r = 0; r < reels.Length; r++)
        {
            var windows = reels[r].rayCasters;
            for (var k = 0; k < windows.Length; k++)
            {
                if (windows[k].IconID == scatter_id && scatter_id >= 0)
                {
                    scatters.Add(new WindowCell(r, k, scatter_id));
                }
            }
        }
        scatterWin = ScatterEvaluator.Evaluate(scatters, useScatter, scatterPayTable, out scatterEntry, icons);
        scatterWinSymbols = scatterWin is null ? new List<WindowCell>() : scatters;
        Evaluation = new SpinEvaluation(lineWins, (int[])lineEntries.Clone(), scatterWin, scatterEntry, scatters, useScatter);
    }

    public bool HasAnyWinn(out bool hasLineWin, out bool hasScatterWin) => Evaluation.HasAnyWinn(out hasLineWin, out hasScatterWin);

    public bool HasScatterWin() => scatterWin is not null;

    public long GetLineWinCoins() => Evaluation.GetLineWinCoins();

    public long GetScatterWinCoins() => Evaluation.GetScatterWinCoins();

    public long GetWinCoins() => Evaluation.GetWinCoins();

    public long GetWinSpins() => Evaluation.GetWinSpins();

    public int GetPayMultiplier() => Evaluation.GetPayMultiplier();

    public int GetFreeSpinsMultiplier() => Evaluation.GetFreeSpinsMultiplier();

    public int GetWinLinesCount() => Evaluation.GetWinLinesCount();

    public List<LineBehavior> GetWinLines() => Lines.Where(line => line.IsWinningLine).ToList();

    public void StartLineEvents() => Evaluation.StartLineEvents();

    private void OnSelectedLines(int count, bool burn) => SelectFirstLines(count);
}
