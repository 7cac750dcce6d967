using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace RealmReels.Game.Slot;

/// <summary>The working memory of one caller of a <see cref="SpinKernel"/>: the drawn stops and each line's table key.</summary>
public sealed class SpinScratch
{
    internal SpinScratch(int reels, int paddedLines)
    {
        Stops = new int[reels];
        Keys = new int[paddedLines];
    }

    /// <summary>The stops of the last spin, one per reel.</summary>
    public int[] Stops { get; }

    internal int[] Keys { get; }
}

/// <summary>
/// The tight spin of the simulator and the benchmarks: for every reel and stop the vector of every
/// line's part of its table key (the expanding wild already applied), so that a spin adds one vector
/// per reel, looks up one table entry per line and sums packed entries. The tables come from a
/// <see cref="FastSpinEvaluator"/>, and a spin gives the same result (line entries, pays, free spins,
/// multipliers, scatters) as <see cref="FastSpinEvaluator.Evaluate"/> and the reference evaluation.
/// The kernel is read-only after construction, so threads share it, each with its own
/// <see cref="SpinScratch"/>, <see cref="FastSpinResult"/> and <see cref="MersenneStream"/>.
/// </summary>
public sealed class SpinKernel
{
    private readonly int reels;
    private readonly int lines;
    private readonly int padded;
    private readonly int[] laneKeys;
    private readonly int[] laneBase;
    private readonly byte[] scatters;
    private readonly int[] scatterBase;
    private readonly short[] table;
    private readonly byte[]? smallTable;
    private readonly EntryPack[] entries;
    private readonly EntryPack[] shiftedEntries;
    private readonly int[] scatterEntryByCount;
    private readonly int[] scatterMaskByCount;
    private readonly EntryPack[] scatterPacks;
    private readonly FastModulus[] moduli;

    /// <summary>
    /// A kernel on the tables of <paramref name="fast"/>. <paramref name="entryMasks"/> (one per full-table
    /// entry) and <paramref name="scatterMasks"/> (one per scatter count) give bits that a spin ORs into
    /// <see cref="FastSpinResult.EventMask"/> for every winning line and for its scatter count.
    /// </summary>
    public SpinKernel(FastSpinEvaluator fast, IReadOnlyList<int>? entryMasks = null, IReadOnlyList<int>? scatterMasks = null)
    {
        ArgumentNullException.ThrowIfNull(fast);
        Evaluator = fast;
        reels = fast.Reels;
        lines = fast.LinesCount;
        int rows = fast.Rows;
        int width = Vector256<int>.Count;
        padded = Math.Max(width, (lines + width - 1) / width * width);
        laneBase = new int[reels];
        scatterBase = new int[reels];
        moduli = new FastModulus[reels];
        int totalStops = 0;
        for (int r = 0; r < reels; r++)
        {
            laneBase[r] = totalStops * padded;
            scatterBase[r] = totalStops;
            moduli[r] = new FastModulus((uint)fast.StripLengths[r]);
            totalStops += fast.StripLengths[r];
        }
        laneKeys = new int[totalStops * padded];
        scatters = new byte[totalStops];
        for (int r = 0; r < reels; r++)
        {
            var keys = fast.ReelKeys[r];
            for (int stop = 0; stop < fast.StripLengths[r]; stop++)
            {
                for (int l = 0; l < lines; l++)
                {
                    laneKeys[laneBase[r] + (stop * padded) + l] = keys[(stop * rows) + fast.LineRowsFlat[(l * reels) + r]];
                }
                scatters[scatterBase[r] + stop] = fast.ReelScatters[r][stop];
            }
        }
        table = fast.LineTable;
        entries = new EntryPack[fast.EntryPay.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            int mask = entryMasks is not null && i < entryMasks.Count ? entryMasks[i] : 0;
            entries[i] = new EntryPack(fast.EntryPay[i], fast.EntryFreeSpins[i], fast.EntryPayMult[i], fast.EntryFreeSpinsMult[i], mask);
        }
        scatterMaskByCount = new int[fast.ScatterEntryByCount.Length];
        for (int n = 0; n < scatterMaskByCount.Length && scatterMasks is not null && n < scatterMasks.Count; n++)
        {
            scatterMaskByCount[n] = scatterMasks[n];
        }
        // With fewer than 255 entries the table holds entry + 1 in a byte (0 = no win): half the cache.
        shiftedEntries = new EntryPack[entries.Length + 1];
        shiftedEntries[0] = new EntryPack(0, 0, 1, 1, 0);
        Array.Copy(entries, 0, shiftedEntries, 1, entries.Length);
        if (entries.Length < byte.MaxValue)
        {
            smallTable = new byte[table.Length];
            for (int i = 0; i < table.Length; i++)
            {
                smallTable[i] = (byte)(table[i] + 1);
            }
        }
        scatterEntryByCount = fast.ScatterEntryByCount;
        scatterPacks = new EntryPack[fast.ScatterPayTable.Count];
        for (int i = 0; i < scatterPacks.Length; i++)
        {
            var scatter = fast.ScatterPayTable[i];
            scatterPacks[i] = scatter is null
                ? new EntryPack(0, 0, 1, 1, 0)
                : new EntryPack(scatter.pay, scatter.freeSpins, WinRules.MaxRule(scatter.payMult), WinRules.ScatterFreeSpinsMult(scatter.freeSpinsMult), 0);
        }
    }

    /// <summary>The evaluator whose tables the kernel uses.</summary>
    public FastSpinEvaluator Evaluator { get; }

    public int Reels => reels;

    public int LinesCount => lines;

    /// <summary>Each reel's strip length with its reciprocal, for <see cref="MersenneStream.DrawStops"/>.</summary>
    public ReadOnlySpan<FastModulus> StripModuli => moduli;

    public SpinScratch CreateScratch() => new(reels, padded);

    public FastSpinResult CreateResult() => new(lines);

    /// <summary>Draws the stops from <paramref name="stream"/> (as <see cref="RNG.Update"/> draws them) and evaluates them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Spin(MersenneStream stream, int playedLines, SpinScratch scratch, FastSpinResult result)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(scratch);
        stream.DrawStops(moduli, scratch.Stops);
        EvaluateDrawn(scratch, playedLines, result);
    }

    /// <summary>Evaluates the reels resting at <paramref name="stops"/> with the first <paramref name="playedLines"/> lines played.</summary>
    public void Evaluate(ReadOnlySpan<int> stops, int playedLines, SpinScratch scratch, FastSpinResult result)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        if (stops.Length != reels)
        {
            throw new ArgumentException($"expected {reels} stop positions", nameof(stops));
        }
        for (int r = 0; r < reels; r++)
        {
            if ((uint)stops[r] >= moduli[r].Divisor)
            {
                throw new ArgumentOutOfRangeException(nameof(stops), $"stop {stops[r]} outside reel {r}");
            }
            scratch.Stops[r] = stops[r];
        }
        EvaluateDrawn(scratch, playedLines, result);
    }

    /// <summary>Evaluates the stops in <paramref name="scratch"/>, which are known to lie on their strips.</summary>
    private void EvaluateDrawn(SpinScratch scratch, int playedLines, FastSpinResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.LineEntries.Length != lines || scratch.Keys.Length != padded || scratch.Stops.Length != reels)
        {
            throw new ArgumentException("the scratch and the result belong to another machine");
        }
        ref int stops = ref MemoryMarshal.GetArrayDataReference(scratch.Stops);
        ref int keys = ref MemoryMarshal.GetArrayDataReference(scratch.Keys);
        ref int lanes = ref MemoryMarshal.GetArrayDataReference(laneKeys);
        ref int bases = ref MemoryMarshal.GetArrayDataReference(laneBase);
        ref byte scatterCounts = ref MemoryMarshal.GetArrayDataReference(scatters);
        ref int scatterBases = ref MemoryMarshal.GetArrayDataReference(scatterBase);

        int scatterCount = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (int c = 0; c < padded; c += Vector256<int>.Count)
            {
                var sum = Vector256<int>.Zero;
                for (int r = 0; r < reels; r++)
                {
                    int offset = Unsafe.Add(ref bases, r) + (Unsafe.Add(ref stops, r) * padded) + c;
                    sum += Vector256.LoadUnsafe(ref lanes, (nuint)offset);
                }
                sum.StoreUnsafe(ref keys, (nuint)c);
            }
        }
        else
        {
            for (int l = 0; l < padded; l++)
            {
                Unsafe.Add(ref keys, l) = 0;
            }
            for (int r = 0; r < reels; r++)
            {
                int offset = Unsafe.Add(ref bases, r) + (Unsafe.Add(ref stops, r) * padded);
                for (int l = 0; l < padded; l++)
                {
                    Unsafe.Add(ref keys, l) += Unsafe.Add(ref lanes, offset + l);
                }
            }
        }
        for (int r = 0; r < reels; r++)
        {
            scatterCount += Unsafe.Add(ref scatterCounts, Unsafe.Add(ref scatterBases, r) + Unsafe.Add(ref stops, r));
        }

        int played = Math.Clamp(playedLines, 0, lines);
        ref int lineEntries = ref MemoryMarshal.GetArrayDataReference(result.LineEntries);
        long linePay = 0, lineSpins = 0;
        int wins = 0, payMult = 1, spinsMult = 1, mask = 0;
        if (smallTable is not null)
        {
            ref byte lookup = ref MemoryMarshal.GetArrayDataReference(smallTable);
            ref EntryPack packs = ref MemoryMarshal.GetArrayDataReference(shiftedEntries);
            result.LineEntries.AsSpan().Fill(-1);
            for (int l = 0; l < played; l++)
            {
                int shifted = Unsafe.Add(ref lookup, Unsafe.Add(ref keys, l));
                if (shifted != 0)
                {
                    Unsafe.Add(ref lineEntries, l) = shifted - 1;
                    ref readonly EntryPack pack = ref Unsafe.Add(ref packs, shifted);
                    wins++;
                    linePay += pack.Pay;
                    lineSpins += pack.FreeSpins;
                    mask |= pack.Mask;
                    if ((pack.PayMult | pack.FreeSpinsMult) != 1)
                    {
                        payMult = Saturate((long)payMult * pack.PayMult);
                        spinsMult = Saturate((long)spinsMult * pack.FreeSpinsMult);
                    }
                }
            }
        }
        else
        {
            ref short lookup = ref MemoryMarshal.GetArrayDataReference(table);
            ref EntryPack packs = ref MemoryMarshal.GetArrayDataReference(entries);
            for (int l = 0; l < played; l++)
            {
                int entry = Unsafe.Add(ref lookup, Unsafe.Add(ref keys, l));
                Unsafe.Add(ref lineEntries, l) = entry;
                if (entry >= 0)
                {
                    ref readonly EntryPack pack = ref Unsafe.Add(ref packs, entry);
                    wins++;
                    linePay += pack.Pay;
                    lineSpins += pack.FreeSpins;
                    mask |= pack.Mask;
                    if ((pack.PayMult | pack.FreeSpinsMult) != 1)
                    {
                        payMult = Saturate((long)payMult * pack.PayMult);
                        spinsMult = Saturate((long)spinsMult * pack.FreeSpinsMult);
                    }
                }
            }
        }
        for (int l = played; l < lines; l++)
        {
            Unsafe.Add(ref lineEntries, l) = -1;
        }

        int scatterEntry = scatterEntryByCount[scatterCount];
        long scatterPay = 0, scatterSpins = 0;
        if (scatterEntry >= 0)
        {
            ref readonly EntryPack pack = ref scatterPacks[scatterEntry];
            scatterPay = pack.Pay;
            scatterSpins = pack.FreeSpins;
            payMult = Saturate((long)payMult * pack.PayMult);
            spinsMult = Saturate((long)spinsMult * pack.FreeSpinsMult);
        }
        result.WinLinesCount = wins;
        result.LineWinCoins = linePay;
        result.LineWinSpins = lineSpins;
        result.PayMultiplier = payMult;
        result.FreeSpinsMultiplier = spinsMult;
        result.ScatterCount = scatterCount;
        result.ScatterEntry = scatterEntry;
        result.ScatterWinCoins = scatterPay;
        result.ScatterWinSpins = scatterSpins;
        result.EventMask = mask | scatterMaskByCount[scatterCount];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Saturate(long product) => (int)Math.Clamp(product, int.MinValue, int.MaxValue);

    /// <summary>A pay-table entry as a spin sums it: its pay and free spins and its multipliers with the rules of <see cref="WinRules"/> applied.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct EntryPack(int pay, int freeSpins, int payMult, int freeSpinsMult, int mask)
    {
        public readonly int Mask = mask;
        public readonly int Pay = pay;
        public readonly int FreeSpins = freeSpins;
        public readonly int PayMult = payMult;
        public readonly int FreeSpinsMult = freeSpinsMult;
    }
}
