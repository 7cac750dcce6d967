using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Sound;
using RealmReels.Game.Util;

namespace RealmReels.Game.Slot;

/// <summary>
/// The machine: owns the symbol table, the reels, the pay tables, the random generator and the spin
/// state machine, and runs every spin from the request to the credited win. The spin states decide
/// when to spin; this component turns the reels, evaluates the window, reports the outcome through its
/// events and, in its show sequences, credits coins and free spins.
/// </summary>
public sealed class SlotController : Component
{
    public string machineID = "";
    public SlotControls? controls;
    public WinController? winController;

    public SlotIcon[] slotIcons = Array.Empty<SlotIcon>();
    public List<PayLine> payTable = new();
    public List<ScatterPay> scatterPayTable = new();
    public int scatter_id;
    public int wild_id;
    public bool useWild;
    public bool useScatter;
    public bool useWildInFirstPosition;

    /// <summary>The reels in reel order (left to right).</summary>
    public SlotGroupBehavior[] slotGroupsBeh = Array.Empty<SlotGroupBehavior>();

    /// <summary>Template of one symbol tile; a plain tile when empty.</summary>
    public string? tilePrefab;

    /// <summary>Tiles built per reel.</summary>
    public int slotTilesCount = 30;

    /// <summary>Start of the reel motion: easing, time (0-1 s) and angle (0-10 deg).</summary>
    public EaseAnim inRotType = EaseAnim.EaseOutSine;
    public float inRotTime = 0.3f;
    public float inRotAngle = 7f;

    /// <summary>End of the reel motion: easing, time (0-1 s) and angle (0-10 deg).</summary>
    public EaseAnim outRotType = EaseAnim.EaseOutSine;
    public float outRotTime = 0.3f;
    public float outRotAngle = 7f;

    /// <summary>Main part of the reel motion: easing and time in seconds.</summary>
    public EaseAnim mainRotateType = EaseAnim.EaseInOutSine;
    public float mainRotateTime = 4f;

    /// <summary>Percent spread of the main time per reel (0..20).</summary>
    public int mainRotateTimeRandomize = 10;

    /// <summary>The machine's win animations, each found by its win tag.</summary>
    public List<IWinTagged> winSymbolBehaviors = new();

    /// <summary>Particle template of the win presentation, and the targets of the jump animation.</summary>
    public string? particlesStars;
    public Transform? topJumpTarget;
    public Transform? bottomJumpTarget;

    public WinLineFlashing winLineFlashing = WinLineFlashing.Sequenced;
    public bool winSymbolParticles = true;

    /// <summary>Multiply win coins by bet multiplier.</summary>
    public bool useLineBetMultiplier = true;

    /// <summary>Multiply win spins by bet multiplier.</summary>
    public bool useLineBetFreeSpinMultiplier = true;

    /// <summary>Multiply level progress by bet multiplier.</summary>
    public bool useLineBetProgressMultiplier = true;

    /// <summary>Player level progress for loose spin.</summary>
    public float loseSpinLevelProgress = 0.5f;

    /// <summary>Player level progress for win spin per win line.</summary>
    public float winSpinLevelProgress = 2f;

    public bool debugPredictSymbols;

    /// <summary>Prints the running payout statistics after each spin.</summary>
    public bool logStatistic = true;

    /// <summary>Sound clips of the spin and its shows, played through the sound master.</summary>
    public string? spinSound = SoundClips.SpinStart;
    public string? looseSound = SoundClips.Lose;
    public string? winCoinsSound = SoundClips.LineWin;
    public string? winFreeSpinSound = SoundClips.FreeSpins;

    /// <summary>Whether the spin states log their entries and actions.</summary>
    public bool dLogStates = true;
    public RNGType RandomGenerator = RNGType.Builtin;

    /// <summary>Pop-up templates of the celebrations (by description).</summary>
    public string BigWinPrefab = "bigwin";
    public string HugeWinPrefab = "hugewin";
    public string MegaWinPrefab = "megawin";
    public string FreeGamesPUPrefab = "freespinswin";

    /// <summary>Offer panels for doubling or tripling a big win.</summary>
    public GameObject? doubleWinPU;
    public GameObject? tripleWinPU;
    public Text? currentWinText;
    public Text? currentWinTextT;
    public Text? doubledWinText;
    public Text? tripleWinText;

    /// <summary>Shown when free games start.</summary>
    public GameObject? freeSpinUI;

    /// <summary>Seconds the spin routine polls the reels, and waits after they stopped.</summary>
    public float reelsPollTime = 0.2f;

    /// <summary>Seconds a big, huge or mega win celebration stays open.</summary>
    public float celebrationTime = 4f;

    /// <summary>Seconds the free-games window stays open unless closed.</summary>
    public float freeGamesPopUpTime = 1_000_000f;

    /// <summary>Seconds the lose show waits before it reports.</summary>
    public float looseShowTime = 1f;

    private RNG? rng;
    private StateMachine<SlotController>? stateMachine;
    private SlotStates? states;
    private List<PayLine> fullPayTable = new();

    public event Action? StartSpinEvent;

    public event Action? EndSpinEvent;

    public event Action? BeginWinCalcEvent;

    public event Action<bool>? EndWinCalcEvent;

    public event Action? AnyWinEvent;

    public event Action<double>? WinCoinsEvent;

    public event Action<int>? FreeSpinWinEvent;

    /// <summary>The win show credited the spin's coins: the balance change it made (doubler included).</summary>
    public event Action<long>? WinCreditedEvent;

    /// <summary>Scene-bound events without arguments.</summary>
    public readonly EventBinding StartFreeGamesEvent = new();
    public readonly EventBinding EndFreeGamesEvent = new();
    public readonly EventBinding AnyWinShowEvent = new();

    /// <summary>The controller that started last in the running world (kept in the world's services).</summary>
    public static SlotController? CurrentSlot => World.Current?.Services.Get<SlotController>();

    public string MachineID => machineID;

    public bool ReelsSpin { get; private set; }

    public bool IsFreeSpin { get; set; }

    public uint spinCount { get; private set; }

    /// <summary>Stop positions of the current spin.</summary>
    public List<int> randsCache { get; } = new();

    public long jackPotsWinCoins { get; private set; }

    public bool bigWin { get; private set; }

    public bool hugeWin { get; private set; }

    public bool megaWin { get; private set; }

    public bool playFreeSpins { get; private set; }

    public bool startFreeGames { get; private set; }

    public bool endFreeGames { get; private set; }

    /// <summary>False while the double/triple offer waits for the player.</summary>
    public bool Continue { get; set; } = true;

    public bool doubleWinnings { get; set; }

    public bool tripleWinnings { get; set; }

    /// <summary>Countdown that decides between the double and the triple offer.</summary>
    public int tripleCounter { get; set; } = 3;

    /// <summary>The full pay table with the wild variants, built at start.</summary>
    public IReadOnlyList<PayLine> payTableFull => fullPayTable;

    public RNG? Rng => rng;

    public StateMachine<SlotController>? StateMachine => stateMachine;

    /// <summary>The machine's states (built at start).</summary>
    public SlotStates States => states ?? throw new InvalidOperationException("The slot controller has not started yet.");

    /// <summary>Coins credited by the win show of the last spin (after any doubling of the offer).</summary>
    public long LastCreditedCoins { get; private set; }

    /// <summary>Free spins awarded by the win show of the last spin.</summary>
    public int LastAwardedFreeSpins { get; private set; }

    protected override void Start()
    {
        ValidateRotation();
        foreach (var reel in slotGroupsBeh)
        {
            reel.CreateSlotCylinder(slotIcons, slotTilesCount, tilePrefab);
        }
        ScatterPay.Validate(scatterPayTable);
        fullPayTable = PayTableBuilder.CreateFullPaytable(payTable, new WildRules(slotIcons, wild_id, useWild, useWildInFirstPosition, slotGroupsBeh.Length));
        var reelsData = slotGroupsBeh.Select(reel => new ReelData(reel.symbOrder)).ToArray();
        rng = new RNG(RNGType.Builtin, reelsData, new WorldUniformSource(World));
        rng.Update();
        World.Services.Set(this);
        winController?.InitCalc();
        stateMachine = new StateMachine<SlotController>();
        states = new SlotStates(this, stateMachine);
        foreach (var state in states.All)
        {
            state.dLog = dLogStates;
        }
        stateMachine.Initialize(states.iddleState);
    }

    protected override void Update()
    {
        rng?.Update();
        stateMachine?.CurrentState?.LogicUpdate();
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    /// <summary>The first of the machine's win animations whose tag matches.</summary>
    public IWinTagged? GetWinPrefab(string tag) => SymbolTable.GetWinPrefab(winSymbolBehaviors, tag);

    // ----- spins -----

    /// <summary>Cancels whatever the controller runs (a show too) and starts a spin whose reels stop by themselves.</summary>
    public void RunSlot()
    {
        StopAllCoroutines();
        StartCoroutine(RunSlotsAsync(RotateSlots));
    }

    /// <summary>As <see cref="RunSlot"/>, with reels that turn until <see cref="StopSlot"/>.</summary>
    public void RunSlotEndLess()
    {
        Debug.Log("RunSlotEndLess");
        StopAllCoroutines();
        StartCoroutine(RunSlotsAsync(RotateSlotsEndless));
    }

    /// <summary>Gives every reel that waits for a target the position drawn when the spin began.</summary>
    public void StopSlot()
    {
        if (!ReelsSpin)
        {
            return;
        }
        for (var i = 0; i < slotGroupsBeh.Length && i < randsCache.Count; i++)
        {
            if (slotGroupsBeh[i].NextOrderPosition == -1)
            {
                slotGroupsBeh[i].SetNextOrder(randsCache[i]);
            }
        }
    }

    private WaitForSeconds? pollWait;

    /// <summary>The poll wait of the spin routine, made once (the wait is immutable) so that polling allocates nothing.</summary>
    private WaitForSeconds PollWait()
    {
        if (pollWait is null || pollWait.seconds != reelsPollTime)
        {
            pollWait = new WaitForSeconds(reelsPollTime);
        }
        return pollWait;
    }

    private IEnumerator RunSlotsAsync(Action<Action> rotAction)
    {
        StartSpinEvent?.Invoke();
        jackPotsWinCoins = 0;
        LastCreditedCoins = 0;
        LastAwardedFreeSpins = 0;
        ReelsSpin = true;
        if (controls is { Auto: true } && !IsFreeSpin)
        {
            controls.IncAutoSpinsCounter();
        }
        spinCount++;
        Debug.Log("Spins count from game start: " + spinCount.ToString(CultureInfo.InvariantCulture));
        SlotPlayer.Instance?.SetWinCoinsCount(0);
        winController?.HideAllLines();
        var sound = SoundMaster.Instance;
        sound?.StopAllClip(false);
        sound?.PlayClip(0f, true, spinSound);
        var rotated = false;
        rotAction(() =>
        {
            SoundMaster.Instance?.StopClips(spinSound);
            rotated = true;
        });
        while (!rotated)
        {
            yield return PollWait();
        }
        yield return PollWait();

        EndSpinEvent?.Invoke();
        BeginWinCalcEvent?.Invoke();
        winController?.SearchWinSymbols();
        bigWin = hugeWin = megaWin = false;
        var anyWin = winController is not null && winController.HasAnyWinn(out _, out _);
        var totalBet = controls?.TotalBet ?? 0;
        if (!anyWin)
        {
            Statistic.Add(new StatisticData(totalBet, 0, IsFreeSpin), SlotPlayer.Instance?.Coins ?? 0);
            EndWinCalcEvent?.Invoke(false);
            yield break;
        }
        AnyWinEvent?.Invoke();
        var lineBet = controls?.LineBet ?? 1;
        var coins = ((double)winController!.GetLineWinCoins() * winController.GetPayMultiplier() * (useLineBetMultiplier ? lineBet : 1))
            + ((double)winController.GetScatterWinCoins() * winController.GetPayMultiplier() * (useLineBetMultiplier ? lineBet : 1));
        if (coins > 0)
        {
            WinCoinsEvent?.Invoke(coins);
        }
        var spins = (long)winController.GetWinSpins() * winController.GetFreeSpinsMultiplier() * (useLineBetFreeSpinMultiplier ? lineBet : 1);
        if (spins > 0)
        {
            FreeSpinWinEvent?.Invoke(ToInt(spins));
        }
        Statistic.Add(new StatisticData(totalBet, coins, IsFreeSpin, LineWins(), winController.scatterWin), SlotPlayer.Instance?.Coins ?? 0);
        EndWinCalcEvent?.Invoke(true);
    }

    /// <summary>Copies the frame's draw and starts every reel towards it.</summary>
    private void RotateSlots(Action done)
    {
        CopyDraw();
        LogPrediction();
        StartReels(i => randsCache[i], done);
    }

    /// <summary>Copies the frame's draw and starts every reel without a target.</summary>
    private void RotateSlotsEndless(Action done)
    {
        CopyDraw();
        LogPrediction();
        StartReels(_ => -1, done);
    }

    private void CopyDraw()
    {
        randsCache.Clear();
        if (rng is not null)
        {
            randsCache.AddRange(rng.GetRandSymbols());
        }
        while (randsCache.Count < slotGroupsBeh.Length)
        {
            randsCache.Add(0);
        }
    }

    private void StartReels(Func<int, int> target, Action done)
    {
        var waiting = slotGroupsBeh.Length;
        if (waiting == 0)
        {
            done();
            return;
        }
        for (var i = 0; i < slotGroupsBeh.Length; i++)
        {
            slotGroupsBeh[i].NextRotateCylinderEase(mainRotateType, inRotType, outRotType, mainRotateTime, mainRotateTimeRandomize,
                inRotTime, outRotTime, inRotAngle, outRotAngle, target(i), () =>
            {
                waiting--;
                if (waiting == 0)
                {
                    done();
                }
            });
        }
    }

    /// <summary>Clamps the motion settings: in and out times to 0..1 s, angles to 0..10 degrees, the spread to 0..20 %.</summary>
    public void ValidateRotation()
    {
        inRotTime = Math.Clamp(inRotTime, 0f, 1f);
        outRotTime = Math.Clamp(outRotTime, 0f, 1f);
        inRotAngle = Math.Clamp(inRotAngle, 0f, 10f);
        outRotAngle = Math.Clamp(outRotAngle, 0f, 10f);
        mainRotateTimeRandomize = Math.Clamp(mainRotateTimeRandomize, 0, 20);
    }

    private void LogPrediction()
    {
        if (!debugPredictSymbols)
        {
            return;
        }
        for (var i = 0; i < slotGroupsBeh.Length; i++)
        {
            var reel = slotGroupsBeh[i];
            Debug.Log("------- Reel: " + i.ToString(CultureInfo.InvariantCulture) + " ------- (down up)");
            for (var k = 0; k < reel.WindowSize && reel.symbOrder.Count > 0; k++)
            {
                var id = reel.symbOrder[ReelData.Wrap(randsCache[i] + k, reel.symbOrder.Count)];
                Debug.Log("NextSymb ID: " + id.ToString(CultureInfo.InvariantCulture) + " ;name : " + SymbolTable.NameOf(slotIcons, id));
            }
        }
    }

    // ----- shows -----

    /// <summary>Starts the win show; <paramref name="completeCallBack"/> fires at its end.</summary>
    public void WinShow(Action? completeCallBack) => StartCoroutine(WinShowC(completeCallBack));

    /// <summary>Starts the lose show; the callback tells whether another spin follows by itself.</summary>
    public void LooseShow(Action<bool>? completeCallBack) => StartCoroutine(LooseShowC(completeCallBack));

    /// <summary>Starts the repeated win-symbol show; the callback tells whether another spin follows by itself.</summary>
    public void FreeInputWinShow(Action<bool>? completeCallBack) => StartCoroutine(FreeInputWinShowC(completeCallBack));

    private IEnumerator WinShowC(Action? completeCallBack)
    {
        var player = SlotPlayer.Instance;
        AnyWinShowEvent.Invoke();
        yield return BothWaits();
        winController?.WinEffectsShow(winLineFlashing == WinLineFlashing.All, winSymbolParticles);
        yield return BothWaits();

        var win = winController!;
        var lineBet = controls?.LineBet ?? 1;
        var winCoinsLong = (long)win.GetWinCoins() * win.GetPayMultiplier();
        Debug.Log("line bet is " + winCoinsLong.ToString(CultureInfo.InvariantCulture));
        if (useLineBetMultiplier)
        {
            winCoinsLong *= lineBet;
        }
        var winCoins = ToInt(winCoinsLong);
        player?.SetWinCoinsCount(jackPotsWinCoins + winCoins);
        yield return BothWaits();

        var winSpinsLong = (long)win.GetWinSpins() * win.GetFreeSpinsMultiplier();
        var winLinesCount = win.GetWinLinesCount();
        if (useLineBetFreeSpinMultiplier)
        {
            winSpinsLong *= lineBet;
        }
        var winSpins = ToInt(winSpinsLong);
        SetText(currentWinText, CoinsText(winCoins));
        SetText(currentWinTextT, CoinsText(winCoins));
        SetText(doubledWinText, CoinsText(2L * winCoins));
        SetText(tripleWinText, CoinsText(3L * winCoins));

        if (winCoins >= 1)
        {
            var allowed = player?.UseBigWinCongratulation ?? false;
            bigWin = allowed && winCoins >= player!.MinWin;
            hugeWin = allowed && winCoins >= player!.MidWin;
            megaWin = allowed && winCoins >= player!.MegaWin;
            var celebrated = bigWin || hugeWin || megaWin;
            if (controls is { freeSpinsDoubler: false } && celebrated && doubleWinPU is not null)
            {
                Continue = false;
                doubleWinPU.SetActive(true);
                yield return new WaitUntil(() => Continue);
            }
            if (!celebrated)
            {
                SoundMaster.Instance?.PlayClip(0f, winCoinsSound);
            }
            string? celebration = bigWin && winCoins < player!.MidWin ? BigWinPrefab
                : hugeWin && winCoins < player!.MegaWin ? HugeWinPrefab
                : megaWin ? MegaWinPrefab
                : null;
            if (celebration is not null)
            {
                yield return PopUpWait();
                if (doubleWinnings)
                {
                    winCoins = ToInt(2L * winCoins);
                    doubleWinnings = false;
                }
                else if (tripleWinnings)
                {
                    winCoins = ToInt(3L * winCoins);
                    tripleWinnings = false;
                }
                SoundMaster.Instance?.PlayClip(0f, SoundClips.BigWin);
                PopUps.ShowMessage(celebration, " ", winCoins.ToString(CultureInfo.InvariantCulture), celebrationTime, null);
            }
            LastCreditedCoins = winCoins;
            if (player is not null)
            {
                var balance = player.Coins;
                player.AddCoins(winCoins);
                WinCreditedEvent?.Invoke(player.Coins - balance);
            }
            yield return BothWaits();
        }

        if (winSpins > 0)
        {
            LastAwardedFreeSpins = winSpins;
            SoundMaster.Instance?.PlayClip(winCoins > 0 || jackPotsWinCoins > 0 ? 1.5f : 0f, winFreeSpinSound);
            controls?.AddFreeSpins(winSpins);
            yield return BothWaits();
        }

        playFreeSpins = controls?.HasFreeSpin ?? false;
        if (IsFreeSpin)
        {
            startFreeGames = false;
            endFreeGames = !playFreeSpins;
            if (endFreeGames)
            {
                EndFreeGamesEvent.Invoke();
            }
        }
        else
        {
            startFreeGames = playFreeSpins;
            endFreeGames = false;
        }
        yield return BothWaits();

        if (win.scatterWin?.WinEvent is { HasListeners: true } scatterEvent)
        {
            yield return new WaitForSeconds(1f);
            scatterEvent.Invoke();
            yield return BothWaits();
        }

        var progress = winSpinLevelProgress * winLinesCount;
        if (useLineBetProgressMultiplier)
        {
            progress *= lineBet;
        }
        player?.AddLevelProgress(progress);
        yield return BothWaits();

        win.StartLineEvents();
        yield return BothWaits();

        if (startFreeGames)
        {
            freeSpinUI?.SetActive(true);
            PopUps.ShowMessage(FreeGamesPUPrefab, "", winSpins.ToString(CultureInfo.InvariantCulture), freeGamesPopUpTime, static () => { });
            StartFreeGamesEvent.Invoke();
            yield return MiniGameWait();
            var description = string.IsNullOrEmpty(FreeGamesPUPrefab) ? "freespinswin" : FreeGamesPUPrefab;
            yield return new WaitWhile(() => PopUps.HasPopUp(description));
        }

        ReelsSpin = false;
        controls?.EndAutoWhenLimitReached();
        LogStatistic();
        completeCallBack?.Invoke();
    }

    private IEnumerator LooseShowC(Action<bool>? completeCallBack)
    {
        SoundMaster.Instance?.PlayClip(0f, looseSound);
        SlotPlayer.Instance?.AddLevelProgress(loseSpinLevelProgress);
        ReelsSpin = false;
        playFreeSpins = controls?.HasFreeSpin ?? false;
        yield return PopUpWait();
        controls?.EndAutoWhenLimitReached();
        yield return new WaitForSeconds(looseShowTime);
        LogStatistic();
        completeCallBack?.Invoke((controls?.Auto ?? false) || playFreeSpins);
    }

    /// <summary>The running payout statistics of every machine played since the game (the running world) started.</summary>
    public static SlotStatistic Statistic => RunState<SlotStatistic>.Current;

    private void LogStatistic()
    {
        if (logStatistic)
        {
            Debug.Log(Statistic.PrintStatistic(SlotPlayer.Instance?.Coins ?? 0));
        }
    }

    private List<WinData> LineWins()
    {
        var wins = new List<WinData>();
        foreach (var win in winController!.Evaluation.LineWins)
        {
            if (win is not null)
            {
                wins.Add(win);
            }
        }
        return wins;
    }

    private IEnumerator FreeInputWinShowC(Action<bool>? completeCallBack)
    {
        var ended = false;
        if (winController is null)
        {
            ended = true;
        }
        else
        {
            winController.WinSymbolShow(
                winLineFlashing,
                lineWin => Debug.Log("lineWin : " + lineWin),
                static () => { },
                static () => { },
                () => ended = true);
        }
        yield return new WaitUntil(() => ended);
        completeCallBack?.Invoke((controls?.Auto ?? false) || playFreeSpins);
    }

    // ----- double and triple offer -----

    /// <summary>A rewarded ad was watched while the offer waits: the next celebration doubles (or triples) the win.</summary>
    public void OfferAdWatched()
    {
        if (Continue)
        {
            return;
        }
        if (tripleCounter != 0)
        {
            doubleWinnings = true;
        }
        else
        {
            tripleWinnings = true;
            tripleCounter = 3;
        }
        CloseOffers();
        Continue = true;
    }

    /// <summary>
    /// The player declined the double offer (or it ran out, <paramref name="closedItself"/>): the show goes
    /// on; after three declines the triple offer opens instead.
    /// </summary>
    public void CloseDoubleOffer(bool closedItself)
    {
        doubleWinPU?.SetActive(false);
        if (closedItself)
        {
            Continue = true;
            return;
        }
        if (tripleCounter > 0)
        {
            tripleCounter--;
            Continue = true;
            return;
        }
        if (tripleWinPU is null)
        {
            tripleCounter = 3;
            Continue = true;
            return;
        }
        tripleWinPU.SetActive(true);
    }

    /// <summary>The player closed the triple offer.</summary>
    public void CloseTripleOffer()
    {
        tripleWinPU?.SetActive(false);
        tripleCounter = 3;
        Continue = true;
    }

    private void CloseOffers()
    {
        doubleWinPU?.SetActive(false);
        tripleWinPU?.SetActive(false);
    }

    // ----- waits -----

    private static IEnumerator PopUpWait()
    {
        while (!PopUps.HasNoPopUp)
        {
            yield return null;
        }
    }

    /// <summary>Waits while a mini-game runs; these machines start none yet.</summary>
    private static IEnumerator MiniGameWait()
    {
        yield break;
    }

    private static IEnumerator BothWaits()
    {
        yield return MiniGameWait();
        yield return PopUpWait();
    }

    private static int ToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static string CoinsText(long coins) => coins.ToString(CultureInfo.InvariantCulture) + " coins!";

    private static void SetText(Text? target, string value)
    {
        if (target is not null)
        {
            target.text = value;
        }
    }

    /// <summary>The engine's random source as the generator's uniform source.</summary>
    private sealed class WorldUniformSource : IUniformSource
    {
        private readonly World world;

        public WorldUniformSource(World world)
        {
            this.world = world;
        }

        public int Range(int minInclusive, int maxExclusive) => world.Random.Range(minInclusive, maxExclusive);
    }
}
