namespace RealmReels.Game.Slot;

/// <summary>One symbol of a machine's data file.</summary>
public sealed record MachineSymbol(string Name, string ArtKey, bool UseWildSubstitute, IReadOnlyList<string> WinTags);

/// <summary>
/// One machine as its data file describes it: identity and theme, features, symbol table, reel
/// strips, pay tables, paylines (a window row per reel, row 0 = top), bet and payout settings.
/// Created only by <see cref="MachineLoader"/>, which has checked every field. The tables handed out
/// by the Create/Clone methods are fresh copies that a scene may change.
/// </summary>
public sealed class MachineDefinition
{
    private readonly List<PayLine> payTable;
    private readonly List<ScatterPay> scatterPayTable;
    private List<PayLine>? fullPayTable;
    private SlotIcon[]? icons;

    internal MachineDefinition(MachineDefinitionData data)
    {
        FileName = data.FileName;
        SceneName = data.SceneName;
        ShortName = data.ShortName;
        Title = data.Title;
        MachineID = data.MachineID;
        SceneIndex = data.SceneIndex;
        Reels = data.Reels;
        Rows = data.Rows;
        ThemeColors = data.ThemeColors;
        Hold = data.Hold;
        HoldBonusMaxHolds = data.HoldBonusMaxHolds;
        HoldBonusMaxSpins = data.HoldBonusMaxSpins;
        ExpandingWild = data.ExpandingWild;
        Symbols = data.Symbols;
        WildId = data.WildId;
        ScatterId = data.ScatterId;
        UseWild = data.UseWild;
        UseScatter = data.UseScatter;
        UseWildInFirstPosition = data.UseWildInFirstPosition;
        Strips = data.Strips;
        payTable = data.PayTable;
        scatterPayTable = data.ScatterPayTable;
        Lines = data.Lines;
        BetMinimum = data.BetMinimum;
        MaxSceneBet = data.MaxSceneBet;
        DefLineBet = Math.Min(Math.Max(1, data.DefLineBet), MaxLineBet);
        UseLineBetMultiplier = data.UseLineBetMultiplier;
        UseLineBetFreeSpinMultiplier = data.UseLineBetFreeSpinMultiplier;
        UseLineBetProgressMultiplier = data.UseLineBetProgressMultiplier;
        LoseSpinLevelProgress = data.LoseSpinLevelProgress;
        WinSpinLevelProgress = data.WinSpinLevelProgress;
        Jackpots = data.Jackpots;

        SlotEvents = data.SlotEvents;
        Bonus = data.Bonus;
    }

    public string FileName { get; }

    public string SceneName { get; }

    /// <summary>Short name used on the command line and in art keys, e.g. "viking".</summary>
    public string ShortName { get; }

    /// <summary>Title a player reads.</summary>
    public string Title { get; }

    public string MachineID { get; }

    /// <summary>Build index of the machine's scene.</summary>
    public int SceneIndex { get; }

    public int Reels { get; }

    /// <summary>Windows per reel.</summary>
    public int Rows { get; }

    /// <summary>Theme colours by role ("primary", "accent", ...), as "#RRGGBB".</summary>
    public IReadOnlyDictionary<string, string> ThemeColors { get; }

    public bool Hold { get; }

    /// <summary>Largest holds one option of the hold bonus grants (the file's <c>features.holdBonusMaxHolds</c>).</summary>
    public int HoldBonusMaxHolds { get; }

    /// <summary>Largest hold spins one option of the hold bonus grants (the file's <c>features.holdBonusMaxSpins</c>).</summary>
    public int HoldBonusMaxSpins { get; }

    public bool ExpandingWild { get; }

    public IReadOnlyList<MachineSymbol> Symbols { get; }

    public int WildId { get; }

    public int ScatterId { get; }

    public bool UseWild { get; }

    public bool UseScatter { get; }

    public bool UseWildInFirstPosition { get; }

    /// <summary>Reel strips (symbol ids), reels in order.</summary>
    public IReadOnlyList<IReadOnlyList<int>> Strips { get; }

    /// <summary>The configured pay table, lines normalised to 5 entries (-1 beyond the last reel).</summary>
    public IReadOnlyList<PayLine> PayTable => payTable;

    public IReadOnlyList<ScatterPay> ScatterPayTable => scatterPayTable;

    /// <summary>Paylines: the window row (0 = top) on each reel; line number = index + 1.</summary>
    public IReadOnlyList<int[]> Lines { get; }

    public int BetMinimum { get; }

    public int MaxSceneBet { get; }

    /// <summary>Highest line bet: max(1, maxSceneBet).</summary>
    public int MaxLineBet => Math.Max(1, MaxSceneBet);

    public int DefLineBet { get; }

    public bool UseLineBetMultiplier { get; }

    public bool UseLineBetFreeSpinMultiplier { get; }

    /// <summary>The line-bet rules the resolver applies to this machine's wins.</summary>
    public PayRules PayRules => new(UseLineBetMultiplier, UseLineBetFreeSpinMultiplier);

    public bool UseLineBetProgressMultiplier { get; }

    public float LoseSpinLevelProgress { get; }

    public float WinSpinLevelProgress { get; }

    /// <summary>The machine's progressive jackpots, in file order (names unique).</summary>
    public IReadOnlyList<JackpotDefinition> Jackpots { get; }

    /// <summary>The symbol table as the slot logic uses it (shared, built once).</summary>
    public IReadOnlyList<SlotIcon> SlotIcons => icons ?? Interlocked.CompareExchange(ref icons, CreateSlotIcons(), null) ?? icons!;

    /// <summary>
    /// The full pay table with the wild variants (shared, built once; do not change it). Threads that ask
    /// at the same time all get the table stored first, so its entries and their line events are the
    /// same objects for every reader.
    /// </summary>
    public IReadOnlyList<PayLine> FullPayTable =>
        fullPayTable ?? Interlocked.CompareExchange(ref fullPayTable, PayTableBuilder.CreateFullPaytable(ClonePayTable(), CreateWildRules(SlotIcons)), null) ?? fullPayTable!;

    /// <summary>A fresh symbol table: display name and art key as the sprite, blurred variant, win tags.</summary>
    public SlotIcon[] CreateSlotIcons() => Symbols
        .Select(symbol => new SlotIcon(
            new SymbolSprite(symbol.Name, symbol.ArtKey),
            symbol.WinTags.Select(tag => (IWinTagged)new WinTag(tag)).ToList(),
            symbol.UseWildSubstitute)
        {
            iconBlur = new SymbolSprite(symbol.Name, symbol.ArtKey, Blurred: true),
        })
        .ToArray();

    /// <summary>A fresh copy of the configured pay table (every field, events new).</summary>
    public List<PayLine> ClonePayTable() => payTable.Select(ClonePayLine).ToList();

    /// <summary>A fresh copy of the scatter table.</summary>
    public List<ScatterPay> CloneScatterPayTable() => scatterPayTable
        .Select(entry => new ScatterPay
        {
            scattersCount = entry.scattersCount,
            pay = entry.pay,
            freeSpins = entry.freeSpins,
            payMult = entry.payMult,
            freeSpinsMult = entry.freeSpinsMult,
        })
        .ToList();

    /// <summary>A fresh, changeable copy of one reel's strip.</summary>
    public List<int> CloneStrip(int reel) => Strips[reel].ToList();

    /// <summary>Read-only views of the strips, reels in order.</summary>
    public ReelData[] CreateReelData() => Strips.Select(strip => new ReelData(strip)).ToArray();

    public WildRules CreateWildRules(IReadOnlyList<SlotIcon?> slotIcons) =>
        new(slotIcons, WildId, UseWild, UseWildInFirstPosition, Reels);

    /// <summary>The reference evaluation over this machine's full pay table, scatter table and lines.</summary>
    public SpinEvaluator CreateReferenceEvaluator() =>
        new(FullPayTable, scatterPayTable, ScatterId, UseScatter, Lines, SlotIcons);

    /// <summary>The precomputed evaluation of this machine (expanding wild applied when the machine has it).</summary>
    public FastSpinEvaluator CreateFastEvaluator() =>
        new(FullPayTable, scatterPayTable, ScatterId, UseScatter, Lines, CreateReelData(), Rows, Symbols.Count, ExpandingWild, WildId, SlotIcons);

    /// <summary>The window at the given stop positions, with the expanding wild applied when the machine has it.</summary>
    public SlotWindow GetWindow(ReadOnlySpan<int> stops, bool applyExpandingWild = true)
    {
        var window = SlotWindow.FromStops(CreateReelData(), stops, Rows);
        if (applyExpandingWild && ExpandingWild)
        {
            window.ExpandWilds(WildId);
        }
        return window;
    }

    /// <summary>The feature actions bound to pay-table and scatter entries (the file's <c>events</c> list).</summary>
    public IReadOnlyList<SlotEventBinding> SlotEvents { get; }

    /// <summary>The action bound to the configured pay-table entry at <paramref name="index"/>, or null.</summary>
    public SlotEventBinding? EventOfPayLine(int index) => SlotEvents.FirstOrDefault(b => !b.IsScatter && b.PayTableIndex == index);

    /// <summary>The action bound to the scatter entry for <paramref name="count"/> scatters, or null.</summary>
    public SlotEventBinding? EventOfScatters(int count) => SlotEvents.FirstOrDefault(b => b.IsScatter && b.ScattersCount == count);

    /// <summary>
    /// What the machine's bonus wheel and chest game pay, in total bets (the file's optional <c>bonus</c>
    /// object; the values shared by the machines when the file has none).
    /// </summary>
    public BonusValues Bonus { get; }

    public override string ToString() => $"{ShortName} ({SceneName})";

    internal static PayLine ClonePayLine(PayLine source) => new()
    {
        line = (int[])source.line.Clone(),
        pay = source.pay,
        freeSpins = source.freeSpins,
        showEvent = source.showEvent,
        payMult = source.payMult,
        freeSpinsMult = source.freeSpinsMult,
    };
}

/// <summary>The checked fields of a machine file, gathered by the loader before the definition is made.</summary>
internal sealed class MachineDefinitionData
{
    public string FileName = "";
    public string SceneName = "";
    public string ShortName = "";
    public string Title = "";
    public string MachineID = "";
    public int SceneIndex;
    public int Reels;
    public int Rows;
    public IReadOnlyDictionary<string, string> ThemeColors = new Dictionary<string, string>();
    public bool Hold;
    public int HoldBonusMaxHolds = HoldRules.MaxHolds;
    public int HoldBonusMaxSpins = HoldRules.MaxSpins;
    public bool ExpandingWild;
    public IReadOnlyList<MachineSymbol> Symbols = Array.Empty<MachineSymbol>();
    public int WildId;
    public int ScatterId;
    public bool UseWild;
    public bool UseScatter;
    public bool UseWildInFirstPosition;
    public IReadOnlyList<IReadOnlyList<int>> Strips = Array.Empty<IReadOnlyList<int>>();
    public List<PayLine> PayTable = new();
    public List<ScatterPay> ScatterPayTable = new();
    public IReadOnlyList<int[]> Lines = Array.Empty<int[]>();
    public int BetMinimum = 100;
    public int MaxSceneBet;
    public int DefLineBet = 1;
    public bool UseLineBetMultiplier = true;
    public bool UseLineBetFreeSpinMultiplier = true;
    public bool UseLineBetProgressMultiplier = true;
    public float LoseSpinLevelProgress = 0.5f;
    public float WinSpinLevelProgress = 2f;
    public IReadOnlyList<JackpotDefinition> Jackpots = Array.Empty<JackpotDefinition>();

    public IReadOnlyList<SlotEventBinding> SlotEvents = Array.Empty<SlotEventBinding>();

    public BonusValues Bonus = BonusValues.Machines;
}
