namespace RealmReels.Game.Slot;

/// <summary>How a jackpot grows after each spin.</summary>
public enum JackPotIncType
{
    /// <summary>Adds the increase value in coins.</summary>
    Const = 0,

    /// <summary>Adds the increase value in percent of the start amount.</summary>
    Percent = 1,
}

/// <summary>
/// One progressive jackpot of a machine as its data file gives it: its name (part of the store key),
/// the symbol whose count wins it (-1 = any symbol), the exact count, the start amount and the growth
/// per spin.
/// </summary>
public sealed record JackpotDefinition(
    string Name,
    int SymbolId,
    int SymbolsCount,
    long StartAmount,
    JackPotIncType IncType,
    long IncValue)
{
    /// <summary>The growth of one spin (see <see cref="JackpotRules.Step"/>).</summary>
    public long Step => JackpotRules.Step(IncType, StartAmount, IncValue);
}

/// <summary>A jackpot won by a window: its index in the machine's list, the symbol that won it and the amount credited.</summary>
public readonly record struct JackpotWin(int Index, int SymbolId, long Amount);

/// <summary>
/// The pure rules of the progressive jackpots: the growth of a spin, the amount floor and the win
/// search over a window. The scene's jackpots, the resolver and the odds all use these.
/// </summary>
public static class JackpotRules
{
    /// <summary>The store key of a machine's jackpot: machine id + "_qz_slot_jackpot_" + name.</summary>
    public static string StoreKey(string? machineID, string jackpotName) => (machineID ?? "") + "_qz_slot_jackpot_" + jackpotName;

    /// <summary>
    /// The growth of one spin: the increase value for <see cref="JackPotIncType.Const"/>; for
    /// <see cref="JackPotIncType.Percent"/> start × value / 100 in double precision, truncated. A negative
    /// value grows nothing.
    /// </summary>
    public static long Step(JackPotIncType type, long startAmount, long incValue)
    {
        var value = Math.Max(0, incValue);
        if (type == JackPotIncType.Percent)
        {
            var step = (double)startAmount * value / 100.0;
            return step >= long.MaxValue ? long.MaxValue : (long)step;
        }
        return value;
    }

    /// <summary>The amount a jackpot holds when set to <paramref name="count"/>: never below its start amount.</summary>
    public static long Floor(long count, long startAmount) => Math.Max(startAmount, count);

    /// <summary>The amount after one spin's growth from <paramref name="amount"/>.</summary>
    public static long Grow(long amount, JackpotDefinition jackpot)
    {
        ArgumentNullException.ThrowIfNull(jackpot);
        return Floor(WinResolver.SaturatingAdd(amount, jackpot.Step), jackpot.StartAmount);
    }

    /// <summary>
    /// The symbol that wins a jackpot of <paramref name="symbolsCount"/> identical symbols in the window,
    /// or -1. The windows are read reel by reel, top to bottom; symbols are grouped by id in the order an
    /// id first appears. With <paramref name="symbolId"/> -1 the first group of exactly the count wins;
    /// otherwise only that symbol's group, when it has exactly the count. More than the count never wins.
    /// </summary>
    public static int SearchWin(SlotWindow window, int symbolId, int symbolsCount)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (symbolId >= 0)
        {
            return Count(window, symbolId) == symbolsCount ? symbolId : -1;
        }
        for (int r = 0; r < window.Reels; r++)
        {
            for (int k = 0; k < window.Rows; k++)
            {
                int id = window[r, k];
                if (id >= 0 && IsFirstOccurrence(window, r, k) && Count(window, id) == symbolsCount)
                {
                    return id;
                }
            }
        }
        return -1;
    }

    /// <summary>The windows showing <paramref name="symbolId"/>, as (reel, row), reels in order, top to bottom.</summary>
    public static void CellsOf(SlotWindow window, int symbolId, List<(int Reel, int Row)> into)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int r = 0; r < window.Reels; r++)
        {
            for (int k = 0; k < window.Rows; k++)
            {
                if (window[r, k] == symbolId)
                {
                    into.Add((r, k));
                }
            }
        }
    }

    /// <summary>What wins a jackpot, as the meters and the pay table say it: "exactly 8 x J" (more do not win).</summary>
    public static string WinText(int symbolsCount, string symbolName, bool twoLines = false) =>
        "exactly " + symbolsCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + (twoLines ? " x\n" : " x ") + symbolName;

    /// <summary>How many windows show <paramref name="symbolId"/>.</summary>
    public static int Count(SlotWindow window, int symbolId)
    {
        ArgumentNullException.ThrowIfNull(window);
        int count = 0;
        for (int r = 0; r < window.Reels; r++)
        {
            for (int k = 0; k < window.Rows; k++)
            {
                if (window[r, k] == symbolId)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static bool IsFirstOccurrence(SlotWindow window, int reel, int row)
    {
        int id = window[reel, row];
        for (int r = 0; r <= reel; r++)
        {
            int rows = r == reel ? row : window.Rows;
            for (int k = 0; k < rows; k++)
            {
                if (window[r, k] == id)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
