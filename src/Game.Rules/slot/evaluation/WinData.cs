using System.Text;

namespace RealmReels.Game.Slot;

/// <summary>
/// One window of the machine and the symbol id it showed: reel (0 = left), row (0 = top; -1 when the
/// caller did not give rows) and id.
/// </summary>
public readonly record struct WindowCell(int Reel, int Row, int IconID);

/// <summary>
/// The result of one line win or of the scatter win: the symbols that form it and the matched
/// entry's pay, free spins, multipliers and event.
/// </summary>
public sealed class WinData : IEquatable<WinData>
{
    private readonly WindowCell[] symbols;
    private readonly int[] symbIDs;
    private readonly IReadOnlyList<SlotIcon?>? icons;

    public WinData(IReadOnlyList<WindowCell> symbols, int freeSpins, int pay, int payMult, int freeSpinsMult, EventBinding? winEvent, IReadOnlyList<SlotIcon?>? icons = null)
    {
        ArgumentNullException.ThrowIfNull(symbols);
        this.symbols = symbols.ToArray();
        FreeSpins = freeSpins;
        Pay = pay;
        PayMult = payMult;
        FreeSpinsMult = freeSpinsMult;
        WinEvent = winEvent;
        this.icons = icons;
        symbIDs = BuildIds(this.symbols);
    }

    /// <summary>Copies every field and rebuilds the ids.</summary>
    public WinData(WinData other)
        : this(other?.symbols ?? throw new ArgumentNullException(nameof(other)), other.FreeSpins, other.Pay, other.PayMult, other.FreeSpinsMult, other.WinEvent, other.icons)
    {
    }

    public int Pay { get; }

    public int FreeSpins { get; }

    public int PayMult { get; }

    public int FreeSpinsMult { get; }

    /// <summary><c>LineEvent</c> of the matched pay line or <c>WinEvent</c> of the matched scatter entry.</summary>
    public EventBinding? WinEvent { get; }

    /// <summary>For a line, the windows at the entry's fixed positions in reel order; for a scatter win, every scatter window.</summary>
    public IReadOnlyList<WindowCell> Symbols => symbols;

    /// <summary>The ids of <see cref="Symbols"/> in the same order (missing symbols skipped).</summary>
    public IReadOnlyList<int> SymbolsIDs => symbIDs;

    /// <summary>The symbols' display names without separator, "?" for a symbol without a name.</summary>
    public string SymbolsToString()
    {
        var text = new StringBuilder();
        foreach (var cell in symbols)
        {
            text.Append(SymbolTable.NameOf(icons, cell.IconID) ?? "?");
        }
        return text.ToString();
    }

    public override string ToString() =>
        $"{SymbolsToString()}\nPay: {Pay} ; FreeSpin: {FreeSpins} ; PayMult: {PayMult} ; FreeSpinsMult: {FreeSpinsMult}";

    public bool Equals(WinData? other) =>
        other is not null && Pay == other.Pay && FreeSpins == other.FreeSpins && PayMult == other.PayMult
        && FreeSpinsMult == other.FreeSpinsMult && ReferenceEquals(WinEvent, other.WinEvent)
        && symbols.AsSpan().SequenceEqual(other.symbols);

    public override bool Equals(object? obj) => Equals(obj as WinData);

    public override int GetHashCode() => HashCode.Combine(Pay, FreeSpins, PayMult, FreeSpinsMult, symbols.Length);

    private static int[] BuildIds(WindowCell[] cells)
    {
        var ids = new List<int>(cells.Length);
        foreach (var cell in cells)
        {
            if (cell.IconID >= 0)
            {
                ids.Add(cell.IconID);
            }
        }
        return ids.ToArray();
    }
}
