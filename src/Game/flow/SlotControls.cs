using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// The panel of one machine: shows the machine's <see cref="MachineSession"/> (line bet and total bet,
/// selected lines, auto mode with its limit and counter, free spins), forwards its buttons to it,
/// switches the machine's controls on and off for the spin states and keeps the panel's texts up to
/// date. The bets and counters and their rules live in the session; the members of the same names here
/// forward to it. Lives on the scene object "Controls".
/// </summary>
public sealed class SlotControls : Component
{
    public const string InfoSpinText = "Click SPIN to start!";
    public const string InfoSelectLineText = "Select any slot line!";

    public bool manualStop;
    public bool holdToAutoSpin = true;
    public bool autoPlayFreeSpins = true;

    /// <summary>Number format of total bet, win and info texts: thousands grouped, at least two digits.</summary>
    public string coinsFormat = "#,0";

    public SlotController? slot;
    public SlotMenuController? menuController;

    /// <summary>The machine's lines controller; its line buttons are enabled with the other controls.</summary>
    public LinesController? linesController;
    public SpinButtonBehavior? spinButton;
    public AutoSpinButtonBehavior? autoSpinButton;

    /// <summary>The machine's hold feature (machines without holds have none).</summary>
    public Slot.Features.Hold.HoldFeature? hold;

    public Text? LineBetSumText;
    public Text? TotalBetSumText;
    public Text? LinesCountText;
    public Text? FreeSpinText;
    public Text? FreeSpinCountText;
    public Text? AutoSpinsCountText;
    /// <summary>"LEFT 7" under the auto-spin limit while auto play runs (the limit text keeps the limit); empty otherwise.</summary>
    public Text? AutoSpinsLeftText;
    public Text? SpinText;
    public Text? InfoText;
    public Text? WinAmountText;

    /// <summary>Speed of the win count-up in coins per second, and its shortest and longest run.</summary>
    public float winCountRate = 100f;
    public float winCountMinTime = 0.5f;
    public float winCountMaxTime = 2f;

    private SlotPlayer? subscribedPlayer;
    private Coroutine? countUp;
    private long shownWin;
    private bool started;
    private MachineSession? session;

    /// <summary>The bets and counters this panel shows.</summary>
    public MachineSession Session => session ??= new MachineSession(this, () => LinesCount);

    // ----- the session's settings, events and counters, by their panel names -----

    /// <summary>Coins per line-bet step: total bet = line bet × this.</summary>
    public int betMinimum { get => Session.betMinimum; set => Session.betMinimum = value; }

    public int maxSceneBet { get => Session.maxSceneBet; set => Session.maxSceneBet = value; }

    public int maxLineBet { get => Session.maxLineBet; set => Session.maxLineBet = value; }

    public int defLineBet { get => Session.defLineBet; set => Session.defLineBet = value; }

    public int defAutoSpins { get => Session.defAutoSpins; set => Session.defAutoSpins = value; }

    public int maxAutoSpins { get => Session.maxAutoSpins; set => Session.maxAutoSpins = value; }

    public bool saveData { get => Session.saveData; set => Session.saveData = value; }

    /// <summary>While on, every coin credit and the shown win are doubled.</summary>
    public bool freeSpinsDoubler { get => Session.freeSpinsDoubler; set => Session.freeSpinsDoubler = value; }

    public event Action<long>? ChangeLineBetEvent { add => Session.ChangeLineBetEvent += value; remove => Session.ChangeLineBetEvent -= value; }

    public event Action<long>? ChangeTotalBetEvent { add => Session.ChangeTotalBetEvent += value; remove => Session.ChangeTotalBetEvent -= value; }

    public event Action<int, bool>? ChangeSelectedLinesEvent { add => Session.ChangeSelectedLinesEvent += value; remove => Session.ChangeSelectedLinesEvent -= value; }

    public event Action<int>? ChangeFreeSpinsEvent { add => Session.ChangeFreeSpinsEvent += value; remove => Session.ChangeFreeSpinsEvent -= value; }

    public event Action<int>? ChangeAutoSpinsEvent { add => Session.ChangeAutoSpinsEvent += value; remove => Session.ChangeAutoSpinsEvent -= value; }

    public event Action<int, int>? ChangeAutoSpinsCounterEvent { add => Session.ChangeAutoSpinsCounterEvent += value; remove => Session.ChangeAutoSpinsCounterEvent -= value; }

    public event Action<bool>? ChangeAutoSpinModeEvent { add => Session.ChangeAutoSpinModeEvent += value; remove => Session.ChangeAutoSpinModeEvent -= value; }

    public int LineBet => Session.LineBet;

    public int SelectedLinesCount => Session.SelectedLinesCount;

    public int FreeSpins => Session.FreeSpins;

    public bool Auto => Session.Auto;

    public int AutoSpinCount => Session.AutoSpinCount;

    public int AutoSpinsCounter => Session.AutoSpinsCounter;

    /// <summary>Line bet × bet unit; saturates instead of wrapping for absurd settings.</summary>
    public int TotalBet => Session.TotalBet;

    public bool HasFreeSpin => Session.HasFreeSpin;

    public bool AnyLineSelected => Session.AnyLineSelected;

    public bool UseManualStop => manualStop && !Auto;

    /// <summary>Whether the machine's hold feature exists, is enabled and its object is active.</summary>
    public bool UseHold => hold is { enabled: true, gameObject.activeInHierarchy: true };

    public bool ReelsSpin => slot is not null && slot.ReelsSpin;

    public bool AutoPlayFreeSpins => autoPlayFreeSpins;

    public bool HoldToAutoSpin => holdToAutoSpin;

    public bool SaveData => saveData;

    public SpinButtonBehavior? SpinButton => spinButton;

    public AutoSpinButtonBehavior? AutoSpinButton => autoSpinButton;

    /// <summary>True once the start-up sequence has run (after the wallet appeared).</summary>
    public bool IsReady => started;

    /// <summary>Number of paylines of the machine.</summary>
    public int LinesCount => slot?.winController?.Lines.Count ?? 0;

    /// <summary>
    /// Settings validation: derives the highest line bet and keeps the defaults within their limits.
    /// Run by whoever configures the machine, before the scene starts.
    /// </summary>
    public void ValidateSettings() => Session.ValidateSettings();

    protected override void Start() => StartCoroutine(StartC());

    /// <summary>
    /// The controls of the machine scene in the running world (the latest created that still lives, kept
    /// in the world's services); the wallet reads its bet and doubler from here without searching the
    /// scene every frame.
    /// </summary>
    public static SlotControls? Live => World.Current?.Services.Get<SlotControls>();

    protected override void Awake()
    {
        World.Services.Set(this);
        Session.Open();
    }

    /// <summary>
    /// Every frame: with no free spin left the machine's free-spins banner is hidden, so it never outlasts
    /// the free games (the win show only ever switches it on).
    /// </summary>
    protected override void Update()
    {
        if (FreeSpins <= 0 && slot?.freeSpinUI is { activeSelf: true } banner)
        {
            banner.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        Session.Close();
        if (subscribedPlayer is { IsDestroyed: false } player)
        {
            player.ChangeWinCoinsEvent -= OnChangeWinCoins;
        }
        subscribedPlayer = null;
    }

    private IEnumerator StartC()
    {
        while (SlotPlayer.Instance is null)
        {
            yield return null;
        }
        ChangeFreeSpinsEvent += _ => RefreshSpins();
        ChangeAutoSpinsEvent += _ => RefreshSpins();
        ChangeTotalBetEvent += _ => RefreshTotalBetText();
        ChangeLineBetEvent += bet => SetText(LineBetSumText, bet.ToString(CultureInfo.InvariantCulture));
        ChangeSelectedLinesEvent += (count, _) => SetText(LinesCountText, count.ToString(CultureInfo.InvariantCulture));
        subscribedPlayer = SlotPlayer.Instance;
        subscribedPlayer.ChangeWinCoinsEvent += OnChangeWinCoins;
        SetLineBet(defLineBet);
        shownWin = 0;
        Session.ClearAutoSpinsCounter();
        ChangeAutoSpinsCounterEvent += (_, limit) =>
        {
            SetText(AutoSpinsCountText, limit.ToString(CultureInfo.InvariantCulture));
            RefreshAutoSpinsLeft();
        };
        ChangeAutoSpinModeEvent += _ => RefreshAutoSpinsLeft();
        LoadFreeSpins();
        SetAutoSpinsCount(defAutoSpins);
        // The paylines start all selected; the lines controller keeps the selection from then on.
        SetSelectedLinesCount(LinesCount, false);
        SetText(InfoText, SelectedLinesCount > 0 ? InfoSpinText : InfoSelectLineText);
        ChangeSelectedLinesEvent += (count, _) => SetText(InfoText, count > 0 ? InfoSpinText : InfoSelectLineText);
        started = true;
        SetControlActivity(true);
        Refresh();
    }

    // ----- line bet -----

    public void SetLineBet(int count) => Session.SetLineBet(count);

    public void AddLineBet(int count) => Session.AddLineBet(count);

    public void LineBetPlus_Click() => AddLineBet(1);

    public void LineBetMinus_Click() => AddLineBet(-1);

    public void MaxBet_Click()
    {
        slot?.winController?.SelectAllLines(true);
        SetSelectedLinesCount(LinesCount, true);
        SetLineBet(maxLineBet);
    }

    public void SetMaxLineBet() => Session.SetMaxLineBet();

    public void MinBet_Click() => SetLineBet(1);

    public void SetMinLineBet() => Session.SetMinLineBet();

    public void LoadLineBet() => Session.LoadLineBet();

    // ----- lines -----

    public void SetSelectedLinesCount(int count, bool burn) => Session.SetSelectedLinesCount(count, burn);

    public void AddSelectedLinesCount(int count, bool burn) => Session.AddSelectedLinesCount(count, burn);

    public void LinesPlus_Click() => AddSelectedLinesCount(1, true);

    public void LinesMinus_Click() => AddSelectedLinesCount(-1, false);

    // ----- auto spins -----

    public void SetAutoSpinsCount(int count) => Session.SetAutoSpinsCount(count);

    /// <summary>Store key of the auto-spin limit: scene name, build index, "_qz_slot_autospins".</summary>
    public string AutoSpinsKey => Session.AutoSpinsKey;

    public void AddAutoSpins(int count) => Session.AddAutoSpins(count);

    public void AutoSpinPlus_Click() => AddAutoSpins(1);

    public void AutoSpinMinus_Click() => AddAutoSpins(-1);

    public void LoadAutoSpins() => Session.LoadAutoSpins();

    /// <summary>Switches auto mode on and restarts its counter (announced even when it was on).</summary>
    public void SetAutoSpinsMode() => Session.SetAutoSpinsMode();

    /// <summary>Switches auto mode off (announced even when it was off).</summary>
    public void ResetAutoSpinsMode() => Session.ResetAutoSpinsMode();

    public void IncAutoSpinsCounter() => Session.IncAutoSpinsCounter();

    public void SetAutoSpinsCounter(int count) => Session.SetAutoSpinsCounter(count);

    /// <summary>Ends auto mode when the limit of paid spins is reached (end of a win or lose show).</summary>
    internal void EndAutoWhenLimitReached() => Session.EndAutoWhenLimitReached();

    // ----- free spins -----

    public void SetFreeSpinsCount(int count) => Session.SetFreeSpinsCount(count);

    public void AddFreeSpins(int count) => Session.AddFreeSpins(count);

    public void LoadFreeSpins() => Session.LoadFreeSpins();

    // ----- charging -----

    /// <summary>
    /// Charges one paid spin; false (and nothing charged) when the balance does not cover it or the store
    /// could not keep the charge.
    /// </summary>
    public bool ApplyBet() => Session.ApplyBet();

    /// <summary>Charges the total bet with <paramref name="alsoWrite"/> in the same transaction.</summary>
    public bool ApplyBet(Action<Engine.Storage.IKeyValueWriter>? alsoWrite) => Session.ApplyBet(alsoWrite);

    /// <summary>Consumes one free spin; false when none is left.</summary>
    public bool ApplyFreeSpin()
    {
        if (Session.FreeSpins <= 0)
        {
            return false;
        }
        // A reward left pending by the free-spins window's advert doubles the coins of the free spins.
        if (Services.Ads.AdManager.instance is { } ads && ads.ConsumePending())
        {
            Debug.Log("rewarded video watched: the free spins are doubled");
            freeSpinsDoubler = true;
        }
        return Session.ApplyFreeSpin();
    }

    /// <summary>The machine's jackpots in the order they joined, unique by name.</summary>
    public List<JackPot> jackPots { get; } = new();

    /// <summary>The same jackpots by name.</summary>
    public Dictionary<string, JackPot> jackPotsDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a jackpot of the machine; one without a name or with a name already taken is left out.</summary>
    public bool AddJackPot(JackPot jackPot)
    {
        ArgumentNullException.ThrowIfNull(jackPot);
        if (string.IsNullOrEmpty(jackPot.jpName) || !jackPot.enabled || !jackPotsDict.TryAdd(jackPot.jpName, jackPot))
        {
            return false;
        }
        jackPots.Add(jackPot);
        return true;
    }

    /// <summary>Cancels the celebrations of the machine's jackpots.</summary>
    public void JPWinCancel()
    {
        foreach (var jackPot in jackPots)
        {
            jackPot.WinCancel();
        }
    }

    public void SetDefaultData()
    {
        foreach (var jackPot in jackPotsDict.Values)
        {
            jackPot.ResetAmount();
        }
        SetLineBet(defLineBet);
        SetAutoSpinsCount(defAutoSpins);
    }

    // ----- control activity and texts -----

    public void SetControlActivity(bool activity)
    {
        menuController?.SetControlActivity(activity);
        linesController?.SetControlActivity(activity);
        spinButton?.SetInteractable(activity);
        autoSpinButton?.SetInteractable(activity);
    }

    public void SetControlActivity(bool activity, bool spinButtonAcivity)
    {
        SetControlActivity(activity);
        spinButton?.SetInteractable(spinButtonAcivity);
    }

    public void SetControlActivity(bool activity, bool spinButtonAcivity, bool autoSpinButtonAcivity)
    {
        SetControlActivity(activity, spinButtonAcivity);
        autoSpinButton?.SetInteractable(autoSpinButtonAcivity);
    }

    public void SetSpinButtonText(string text) => SetText(SpinText, text);

    public void Refresh()
    {
        RefreshBetLines();
        RefreshSpins();
        SetText(WinAmountText, "0");
    }

    public void RefreshBetLines()
    {
        if (SlotPlayer.Instance is null)
        {
            return;
        }
        SetText(LineBetSumText, LineBet.ToString(CultureInfo.InvariantCulture));
        RefreshTotalBetText();
        SetText(LinesCountText, SelectedLinesCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The paid auto spins still to come after the one under way, while auto play runs.</summary>
    public int AutoSpinsLeft => Auto ? Math.Max(0, AutoSpinCount - AutoSpinsCounter) : 0;

    /// <summary>Shows <see cref="AutoSpinsLeft"/> as "LEFT 7" while auto play runs, nothing otherwise.</summary>
    public void RefreshAutoSpinsLeft() =>
        SetText(AutoSpinsLeftText, Auto ? AutoSpinsLeftLabel + AutoSpinsLeft.ToString(CultureInfo.InvariantCulture) : "");

    public const string AutoSpinsLeftLabel = "LEFT ";

    public void RefreshSpins()
    {
        SetText(AutoSpinsCountText, AutoSpinCount.ToString(CultureInfo.InvariantCulture));
        RefreshAutoSpinsLeft();
        SetText(FreeSpinText, FreeSpins > 0 ? "Free" : "");
        SetText(FreeSpinCountText, FreeSpins > 0 ? FreeSpins.ToString(CultureInfo.InvariantCulture) : "");
    }

    public static string GetMoneyName(int count) => count < 2 ? "coin" : "coins";

    /// <summary>A bet text: plain below 10, otherwise in <see cref="coinsFormat"/>.</summary>
    public string FormatTotalBet(long totalBet) =>
        totalBet < 10 ? totalBet.ToString(CultureInfo.InvariantCulture) : FormatCoins(totalBet);

    /// <summary>A win text: "0" for nothing, otherwise in <see cref="coinsFormat"/>.</summary>
    public string FormatCoins(long value)
    {
        if (value <= 0)
        {
            return "0";
        }
        try
        {
            return value.ToString(coinsFormat, CultureInfo.CurrentCulture);
        }
        catch (FormatException)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void RefreshTotalBetText() => SetText(TotalBetSumText, FormatTotalBet(TotalBet));

    private void OnChangeWinCoins(long value)
    {
        StopCoroutine(countUp);
        countUp = null;
        if (value <= shownWin || !isActiveAndEnabled)
        {
            ShowWin(value);
            return;
        }
        countUp = StartCoroutine(CountUpC(shownWin, value));
    }

    private IEnumerator CountUpC(long from, long to)
    {
        var duration = Math.Clamp((to - from) / Math.Max(1f, winCountRate), winCountMinTime, winCountMaxTime);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += World.Time.deltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            ShowWin(from + (long)((to - from) * (double)t));
        }
        ShowWin(to);
        countUp = null;
    }

    private void ShowWin(long value)
    {
        shownWin = value;
        // The win under the reels is the win banner's (Slot.WinBanner); the info line keeps its hints.
        ShowAmount(WinAmountText, value);
    }

    /// <summary>A win amount written into the text's own buffer, so a counting win allocates nothing.</summary>
    private void ShowAmount(Text? target, long value)
    {
        if (target is null)
        {
            return;
        }
        try
        {
            target.SetAmount(Math.Max(0, value), value < 1 ? "0" : coinsFormat, CultureInfo.CurrentCulture);
        }
        catch (FormatException)
        {
            target.text = FormatCoins(value);
        }
    }

    private static void SetText(Text? target, string value)
    {
        if (target is not null)
        {
            target.text = value;
        }
    }
}
