using System.Text;

namespace RealmReels.Game.Slot;

/// <summary>
/// One pay-table entry: the symbol id required on each reel (-1 = any symbol) and what the combination
/// pays when it stands on a played line.
/// </summary>
public sealed class PayLine
{
    /// <summary>The longest line: one entry per reel of the widest machine.</summary>
    public const int maxLength = 5;

    /// <summary>Symbol id required on reel 0, 1, 2, ...; -1 = any symbol.</summary>
    public int[] line;

    /// <summary>Coins paid per unit of line bet.</summary>
    public int pay;

    public int freeSpins;

    /// <summary>Editor flag: whether the event binding is shown for editing.</summary>
    public bool showEvent;

    /// <summary>Fired near the end of the win show for each winning line whose best match is this entry.</summary>
    public EventBinding? LineEvent = new();

    /// <summary>Payouts multiplier, default value = 1.</summary>
    public int payMult = 1;

    /// <summary>Free spins multiplier, default value = 1.</summary>
    public int freeSpinsMult = 1;

    /// <summary>Working copy of the machine's setting, set when the wild variants are generated; never stored.</summary>
    public bool useWildInFirstPosition;

    public PayLine()
    {
        line = NewAnyLine();
    }

    /// <summary>Copy: a new normalised line array, pay, free spins, event and pay multiplier; the free-spins multiplier stays 1.</summary>
    public PayLine(PayLine other)
    {
        ArgumentNullException.ThrowIfNull(other);
        line = Normalised(other.line);
        pay = other.pay;
        freeSpins = other.freeSpins;
        LineEvent = other.LineEvent;
        payMult = other.payMult;
    }

    public PayLine(int[]? newLine, int pay, int freeSpins)
    {
        line = NewAnyLine();
        if (newLine is not null)
        {
            line = newLine;
            this.pay = pay;
            this.freeSpins = freeSpins;
        }
        RebuildLine();
    }

    /// <summary>Replaces <see cref="line"/> by a 5-entry array: the old entries in order, -1 where it was shorter or missing.</summary>
    public void RebuildLine() => line = Normalised(line);

    /// <summary><see cref="RebuildLine"/>, then every entry at index <paramref name="workLength"/> or above becomes -1.</summary>
    public void ClampLine(int workLength)
    {
        RebuildLine();
        for (int i = Math.Max(0, workLength); i < line.Length; i++)
        {
            line[i] = -1;
        }
    }

    /// <summary>True when both lines exist, have the same length and agree on every entry (all entries, whatever the work length).</summary>
    public bool IsEqual(PayLine? other, int workLength)
    {
        _ = workLength;
        if (other?.line is null || line is null || other.line.Length != line.Length)
        {
            return false;
        }
        return line.AsSpan().SequenceEqual(other.line);
    }

    /// <summary>True when <paramref name="list"/> holds an entry equal to <paramref name="payLine"/>.</summary>
    public static bool ContainEqualLine(IReadOnlyList<PayLine>? list, PayLine? payLine, int workLength)
    {
        if (list is null || payLine?.line is null)
        {
            return false;
        }
        foreach (var entry in list)
        {
            if (entry is not null && entry.IsEqual(payLine, workLength))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One name per entry of the first <paramref name="length"/> entries: "any", the symbol's name, or "failed".</summary>
    public string[]? Names(IReadOnlyList<SlotIcon?>? sprites, int length)
    {
        if (line is null)
        {
            return null;
        }
        int count = Math.Clamp(length, 0, line.Length);
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = line[i] == -1 ? "any" : SymbolTable.NameOf(sprites, line[i]) ?? "failed";
        }
        return names;
    }

    /// <summary>The names of <see cref="Names"/>, each followed by ";" except after the array's last entry.</summary>
    public string ToString(IReadOnlyList<SlotIcon?>? sprites, int length)
    {
        var names = Names(sprites, length);
        if (names is null)
        {
            return string.Empty;
        }
        var text = new StringBuilder();
        for (int i = 0; i < names.Length; i++)
        {
            text.Append(names[i]);
            if (i < line.Length - 1)
            {
                text.Append(';');
            }
        }
        return text.ToString();
    }

    public override string ToString() => string.Join(";", line ?? Array.Empty<int>());

    /// <summary>
    /// Share of spins in which this combination stands on one line: the product over the reels of the
    /// symbol's share of that reel's strip (1 for "any"). 0 without shares or when the line is too short.
    /// </summary>
    public float GetProbability(IReadOnlyList<float[]?>? reelShares)
    {
        if (reelShares is null || line is null || line.Length < reelShares.Count)
        {
            return 0f;
        }
        float probability = 1f;
        for (int r = 0; r < reelShares.Count; r++)
        {
            if (line[r] == -1)
            {
                continue;
            }
            var shares = reelShares[r];
            probability *= shares is not null && line[r] >= 0 && line[r] < shares.Length ? shares[line[r]] : 0f;
        }
        return probability;
    }

    /// <summary>Payout share of this entry in percent of a unit bet: probability × 100 × pay.</summary>
    public float GetPayOutProb(IReadOnlyList<float[]?>? reelShares) => GetProbability(reelShares) * 100f * pay;

    /// <summary>
    /// Reels at which the wild may stand in for this entry: fixed entries (not any, not the wild itself)
    /// whose symbol allows substitution, leaving out the first fixed entry unless the wild may stand first.
    /// </summary>
    public List<int> GetPositionsForWild(int wild_id, WildRules? rules)
    {
        var positions = new List<int>();
        if (rules is null || line is null)
        {
            return positions;
        }
        bool firstFixed = true;
        int reels = Math.Min(rules.ReelsCount, line.Length);
        for (int r = 0; r < reels; r++)
        {
            int id = line[r];
            if (id == -1 || id == wild_id)
            {
                continue;
            }
            if (firstFixed)
            {
                firstFixed = false;
                if (!useWildInFirstPosition)
                {
                    continue;
                }
            }
            var icons = rules.SlotIcons;
            if (id >= 0 && id < icons.Count && icons[id] is { useWildSubstitute: true })
            {
                positions.Add(r);
            }
        }
        return positions;
    }

    /// <summary>
    /// The wild variants of this entry: a copy with the wild at every non-empty subset of the substitutable
    /// positions, in odometer order (last position the fastest digit), duplicates dropped. Empty unless
    /// wild substitution is on.
    /// </summary>
    public List<PayLine> GetWildLines(WildRules? rules)
    {
        var variants = new List<PayLine>();
        if (rules is null || !rules.UseWild)
        {
            return variants;
        }
        useWildInFirstPosition = rules.UseWildInFirstPosition;
        var positions = GetPositionsForWild(rules.WildId, rules);
        int count = positions.Count;
        if (count == 0 || count > 30)
        {
            return variants;
        }
        int maxSubset = useWildInFirstPosition ? count - 1 : count;
        var counter = new ComboCounter(count);
        while (counter.Next())
        {
            if (counter.OnesCount > maxSubset)
            {
                continue;
            }
            var variant = new PayLine(this);
            for (int digit = 0; digit < count; digit++)
            {
                if (counter[digit])
                {
                    variant.line[positions[digit]] = rules.WildId;
                }
            }
            if (!variant.IsEqual(this, rules.ReelsCount) && !ContainEqualLine(variants, variant, rules.ReelsCount))
            {
                variants.Add(variant);
            }
        }
        return variants;
    }

    private static int[] NewAnyLine()
    {
        var any = new int[maxLength];
        Array.Fill(any, -1);
        return any;
    }

    private static int[] Normalised(int[]? source)
    {
        var result = NewAnyLine();
        if (source is not null)
        {
            Array.Copy(source, result, Math.Min(source.Length, maxLength));
        }
        return result;
    }
}

/// <summary>
/// An odometer over binary digits: digit 0 is the slowest, the last digit the fastest. Starts at all
/// zeros; each <see cref="Next"/> counts one up and is false once every state has been visited.
/// </summary>
internal sealed class ComboCounter
{
    private readonly bool[] digits;

    public ComboCounter(int digitCount)
    {
        digits = new bool[digitCount];
    }

    public bool this[int digit] => digits[digit];

    public int OnesCount { get; private set; }

    public bool Next()
    {
        for (int i = digits.Length - 1; i >= 0; i--)
        {
            if (!digits[i])
            {
                digits[i] = true;
                OnesCount++;
                return true;
            }
            digits[i] = false;
            OnesCount--;
        }
        return false;
    }
}
