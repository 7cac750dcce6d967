namespace RealmReels.Game.Slot;

/// <summary>One scatter pay-table entry: what an exact number of scatter symbols anywhere in the window pays.</summary>
public sealed class ScatterPay
{
    /// <summary>Exact number of scatter symbols in the whole window that this entry pays for.</summary>
    public int scattersCount = 3;

    /// <summary>Coins per unit of line bet.</summary>
    public int pay;

    public int freeSpins;

    /// <summary>Pay multiplier; settings validation raises any value below 2 to 1.</summary>
    public int payMult = 1;

    public int freeSpinsMult = 1;

    /// <summary>Fired during the win show of a spin whose scatter win is this entry.</summary>
    public EventBinding? WinEvent = new();

    /// <summary>Settings validation of a scatter table: every multiplier below 2 becomes 1.</summary>
    public static void Validate(IReadOnlyList<ScatterPay?>? table)
    {
        if (table is null)
        {
            return;
        }
        foreach (var entry in table)
        {
            if (entry is not null && entry.payMult < 2)
            {
                entry.payMult = 1;
            }
        }
    }
}

/// <summary>A pay table with its reel count; <see cref="Rebuild"/> normalises every line.</summary>
public sealed class PayTable
{
    public int reelsCount;

    public List<PayLine> payLines = new();

    /// <summary>Normalises every line of <see cref="payLines"/> to 5 entries (see <see cref="PayLine.RebuildLine"/>).</summary>
    public void Rebuild()
    {
        foreach (var payLine in payLines)
        {
            payLine?.RebuildLine();
        }
    }
}
