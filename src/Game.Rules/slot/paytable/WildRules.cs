namespace RealmReels.Game.Slot;

/// <summary>
/// What the wild variants of a pay table depend on: the machine's symbol table, its wild symbol and
/// switches, and its number of reels.
/// </summary>
public sealed record WildRules(
    IReadOnlyList<SlotIcon?> SlotIcons,
    int WildId,
    bool UseWild,
    bool UseWildInFirstPosition,
    int ReelsCount);

/// <summary>Builds the full pay table that evaluation uses: every configured entry followed by its own wild variants.</summary>
public static class PayTableBuilder
{
    /// <summary>
    /// Clamps each configured entry to the number of reels (in place), appends it, and when wild
    /// substitution is on appends its wild variants right after it.
    /// </summary>
    public static List<PayLine> CreateFullPaytable(IReadOnlyList<PayLine?> payTable, WildRules rules)
    {
        ArgumentNullException.ThrowIfNull(payTable);
        ArgumentNullException.ThrowIfNull(rules);
        var full = new List<PayLine>();
        foreach (var entry in payTable)
        {
            if (entry is null)
            {
                continue;
            }
            entry.ClampLine(rules.ReelsCount);
            full.Add(entry);
            if (rules.UseWild)
            {
                full.AddRange(entry.GetWildLines(rules));
            }
        }
        return full;
    }

    /// <summary>
    /// Editor tool: gives every configured entry a line of exactly as many entries as the machine has
    /// reels, keeping the existing entries and filling the rest with -1.
    /// </summary>
    public static void RebuildLines(IReadOnlyList<PayLine?> payTable, int reelsCount)
    {
        ArgumentNullException.ThrowIfNull(payTable);
        foreach (var entry in payTable)
        {
            if (entry is null)
            {
                continue;
            }
            var rebuilt = new int[Math.Max(0, reelsCount)];
            Array.Fill(rebuilt, -1);
            if (entry.line is not null)
            {
                Array.Copy(entry.line, rebuilt, Math.Min(entry.line.Length, rebuilt.Length));
            }
            entry.line = rebuilt;
        }
    }
}
