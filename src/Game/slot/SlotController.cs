using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Sound;
using RealmReels.Game.Util;

namespace RealmReels.Game.Slot;

/// <summary>
/// The machine: owns the symbol table, the reels, the pay tables and the random generator, and
/// sequences every spin from the request to the resolved outcome. The spin states decide when to spin;
/// this component turns the reels, evaluates the window, resolves it with <see cref="WinResolver"/> and
/// reports the outcome through its events. The shows that credit the win are in <see cref="SpinShows"/>,
/// the double/triple offer in <see cref="WinOffer"/>, the running figures in <see cref="MachineStatistics"/>.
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

    /// <summary>The machine's wild feature (the expanding wild), started at set-up when the machine uses wilds.</summary>
    public WildFeature? wildFeature;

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
    private readonly SpinShows shows;

    public SlotController()
    {
        shows = new SpinShows(this);
        Offer = new WinOffer(this);
        Statistics = new MachineStatistics(this);
    }

    public event Action? StartSpinEvent;

    public event Action? EndSpinEvent;

    public event Action? BeginWinCalcEvent;

    public event Action<bool>? EndWinCalcEvent;

    public event Action? AnyWinEvent;

    public event Action<double>? WinCoinsEvent;

    public event Action<int>? FreeSpinWinEvent;

    /// <summary>The win show credited the spin's coins: the balance change it made (doubler included).</summary>
    public event Action<long>? WinCreditedEvent;

    /// <summary>The win show credited the lines and scatters of the spin: the balance change it made (doubler included).</summary>
    public event Action<long>? LinesCreditedEvent;

    /// <summary>The jackpot step credited the named jackpot: the balance change it made.</summary>
    public event Action<string, long>? JackpotCreditedEvent;

    /// <summary>Scene-bound events without arguments.</summary>
    public readonly EventBinding StartFreeGamesEvent = new();
    public readonly EventBinding EndFreeGamesEvent = new();
    public readonly EventBinding AnyWinShowEvent = new();

    /// <summary>The controller that started last in the running world (kept in the world's services).</summary>
    public static SlotController? CurrentSlot => World.Current?.Services.Get<SlotController>();

    public string MachineID => machineID;

    public bool ReelsSpin { get; internal set; }

    public bool IsFreeSpin { get; set; }

    public uint spinCount { get; private set; }

    /// <summary>Stop positions of the current spin.</summary>
    public List<int> randsCache { get; } = new();

    public long jackPotsWinCoins { get; private set; }

    public bool bigWin { get; private set; }

    public bool hugeWin { get; private set; }

    public bool megaWin { get; private set; }

    public bool playFreeSpins { get; internal set; }

    public bool startFreeGames { get; private set; }

    public bool endFreeGames { get; private set; }

    /// <summary>False while the double/triple offer waits for the player.</summary>
    public bool Continue { get => Offer.Continue; set => Offer.Continue = value; }

    public bool doubleWinnings { get => Offer.DoubleWinnings; set => Offer.DoubleWinnings = value; }

    public bool tripleWinnings { get => Offer.TripleWinnings; set => Offer.TripleWinnings = value; }

    /// <summary>Countdown that decides between the double and the triple offer.</summary>
    public int tripleCounter { get => Offer.TripleCounter; set => Offer.TripleCounter = value; }

    /// <summary>The double/triple offer of celebrated wins.</summary>
    public WinOffer Offer { get; }

    /// <summary>The running payout statistics of the machines played in this world.</summary>
    public MachineStatistics Statistics { get; }

    /// <summary>The statistics of this world (see <see cref="Statistics"/>).</summary>
    public SlotStatistic Statistic => Statistics.Statistic;

    /// <summary>The pay rules the resolver applies to this machine's wins.</summary>
    public PayRules PayRules => new(useLineBetMultiplier, useLineBetFreeSpinMultiplier);

    /// <summary>The resolved outcome of the last evaluated spin (before the offer's factor).</summary>
    public SpinOutcome LastOutcome { get; private set; }

    /// <summary>The full pay table with the wild variants, built at start.</summary>
    public IReadOnlyList<PayLine> payTableFull => fullPayTable;

    public RNG? Rng => rng;

    public StateMachine<SlotController>? StateMachine => stateMachine;

    /// <summary>The machine's states (built at start).</summary>
    public SlotStates States => states ?? throw new InvalidOperationException("The slot controller has not started yet.");

    /// <summary>Coins credited by the win show of the last spin (after any doubling of the offer).</summary>
    public long LastCreditedCoins { get; private set; }

    /// <summary>Free spins awarded by the win show of the last spin.</summary>
    public int LastAwardedFreeSpins { get; internal set; }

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
        if (useWild)
        {
            wildFeature?.InitStart();
        }
        stateMachine = new StateMachine<SlotController>();
        states = new SlotStates(this, stateMachine);
        foreach (var state in states.All)
        {
            state.dLog = dLogStates;
        }
        stateMachine.Initialize(states.iddleState);
        BridgeGameEvents(true);
    }

    protected override void Update()
    {
        rng?.Update();
        stateMachine?.CurrentState?.LogicUpdate();
    }

    protected override void OnDestroy()
    {
        BridgeGameEvents(false);
        World.Services.Remove(this);
    }

    /// <summary>
    /// Passes the spin start, any win and the coins won on to the game-wide notifications of this
    /// controller's world, with the machine id.
    /// </summary>
    private void BridgeGameEvents(bool subscribe)
    {
        if (subscribe)
        {
            StartSpinEvent += GameSpinBridge;
            AnyWinEvent += GameWinBridge;
            WinCoinsEvent += GameWinCoinsBridge;
        }
        else
        {
            StartSpinEvent -= GameSpinBridge;
            AnyWinEvent -= GameWinBridge;
            WinCoinsEvent -= GameWinCoinsBridge;
        }
    }

    private void GameSpinBridge() => GameEvents.For(World).RaiseSpinEvent(machineID);

    private void GameWinBridge() => GameEvents.For(World).RaiseWinEvent(machineID);

    private void GameWinCoinsBridge(double coins) => GameEvents.For(World).RaiseWinCoinsEvent(machineID, coins);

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

    /// <summary>
    /// Quick stop: the reels still turning come to rest at once on the stops drawn when the spin began
    /// (so the outcome is the one the full motion would have shown), with one landing sound; the spin then
    /// goes on as if they had stopped by themselves. False when no reel was turning.
    /// </summary>
    public bool QuickStop()
    {
        if (!ReelsTurning)
        {
            return false;
        }
        StopSlot();
        var stopped = false;
        for (var i = 0; i < slotGroupsBeh.Length; i++)
        {
            stopped |= slotGroupsBeh[i].StopNow();
        }
        if (stopped)
        {
            QuickStops++;
            SoundMaster.Instance?.PlayClip(0f, SoundClips.ReelStop);
        }
        return stopped;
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
        phase = SpinPhase.Turning;
        JackpotsPaid = 0;
        wonBonuses.Clear();
        jackPotsWinCoins = 0;
        LastOutcome = default;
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
        EndWinCalcEvent?.Invoke(Evaluate());
    }

    /// <summary>
    /// Evaluates the window the reels rest on, resolves the outcome, records it in the statistics and
    /// raises the win events; true when the spin won. The win calculation's end is the caller's to announce.
    /// </summary>
    private bool Evaluate()
    {
        BeginWinCalcEvent?.Invoke();
        winController?.SearchWinSymbols();
        bigWin = hugeWin = megaWin = false;
        var totalBet = controls?.TotalBet ?? 0;
        var bet = new SpinBet(controls?.LineBet ?? 1, totalBet);
        LastOutcome = winController is null ? default : WinResolver.Resolve(winController.Evaluation, bet, PayRules);
        LastOutcome = WinResolver.WithJackpots(LastOutcome, JackpotShow.Search(this));
        phase = SpinPhase.Evaluated;
        if (!LastOutcome.AnyWin)
        {
            Statistics.RecordLoss(totalBet, IsFreeSpin, SlotPlayer.Instance?.Coins ?? 0);
            return false;
        }
        AnyWinEvent?.Invoke();
        if (LastOutcome.TotalCoins > 0)
        {
            WinCoinsEvent?.Invoke(LastOutcome.TotalCoins);
        }
        if (LastOutcome.FreeSpins > 0)
        {
            FreeSpinWinEvent?.Invoke(LastOutcome.FreeSpinsCount);
        }
        Statistics.RecordWin(totalBet, LastOutcome, IsFreeSpin, winController!.Evaluation, SlotPlayer.Instance?.Coins ?? 0);
        return true;
    }

    // ----- settling -----

    private enum SpinPhase
    {
        /// <summary>No spin has started, or the last one is settled.</summary>
        None,

        /// <summary>The reels turn towards the stops drawn at the start.</summary>
        Turning,

        /// <summary>The outcome is known and not yet paid.</summary>
        Evaluated,

        /// <summary>Coins, free spins, level progress and bonuses of the spin are stored.</summary>
        Settled,
    }

    private SpinPhase phase;
    private readonly List<KeptBonus> wonBonuses = new();
    private readonly List<KeptBonus> deferred = new();

    /// <summary>Spins brought to rest by a quick stop since the machine opened.</summary>
    public int QuickStops { get; private set; }

    /// <summary>True while the reels of a spin turn towards their stops (until the window is evaluated).</summary>
    public bool ReelsTurning => ReelsSpin && phase == SpinPhase.Turning;

    /// <summary>True while a spin has started and not everything it won is stored yet.</summary>
    public bool SpinOwed => phase is SpinPhase.Turning or SpinPhase.Evaluated;

    /// <summary>The bonuses the last settled spin has won (kept in the machine's round until finished).</summary>
    public IReadOnlyList<KeptBonus> WonBonuses => wonBonuses;

    /// <summary>Jackpots of the current spin the win show has paid already.</summary>
    internal int JackpotsPaid { get; set; }

    /// <summary>
    /// Settles the spin in flight at once, as the machine is left: reels still turning are put at rest on
    /// the stops drawn when the spin began and the window is evaluated; then everything the spin still
    /// owes (jackpots not yet paid with their meters' reset, line and scatter coins, free spins, level
    /// progress, the bonuses its entries start) is stored in one transaction. True when something was owed.
    /// </summary>
    public bool SettleInFlight()
    {
        if (!SpinOwed)
        {
            return false;
        }
        StopAllCoroutines();
        SoundMaster.Instance?.StopClips(spinSound);
        if (phase == SpinPhase.Turning)
        {
            for (var i = 0; i < slotGroupsBeh.Length && i < randsCache.Count; i++)
            {
                var reel = slotGroupsBeh[i];
                if (!IsReelHeld(i))
                {
                    reel.RestAt(reel.simulate ? reel.simPos : randsCache[i]);
                }
            }
            EndSpinEvent?.Invoke();
            Evaluate();
        }
        if (!LastOutcome.AnyWin)
        {
            SettleLoss();
        }
        else
        {
            var coins = LastOutcome.Coins;
            if (coins >= 1 && (SlotPlayer.Instance?.UseBigWinCongratulation ?? false) && LastOutcome.Tier != CelebrationTier.None)
            {
                coins = Offer.Apply(coins);
            }
            SettleSpin(coins);
        }
        ReelsSpin = false;
        return true;
    }

    /// <summary>A spin that won nothing: its level progress (once).</summary>
    internal void SettleLoss()
    {
        if (!SpinOwed)
        {
            return;
        }
        phase = SpinPhase.Settled;
        SlotPlayer.Instance?.AddLevelProgress(loseSpinLevelProgress);
    }

    /// <summary>
    /// Settles a won spin once: <paramref name="coins"/> of the lines and scatters (after the offer), the
    /// jackpots the show has not paid yet with their meters' reset, the free spins, the level progress of
    /// the win and of its entries' actions, and the bonuses those start, all in one transaction with the
    /// machine's kept round. The bonuses are not started here (see <see cref="WonBonuses"/>).
    /// </summary>
    internal bool SettleSpin(long coins)
    {
        if (!SpinOwed)
        {
            return phase == SpinPhase.Settled;
        }
        var player = SlotPlayer.Instance;
        var outcome = LastOutcome;
        deferred.Clear();
        var eventProgress = 0f;
        if (SlotEvents.Instance is { } events && winController is { } win)
        {
            events.deferInto = deferred;
            events.deferredProgress = 0f;
            try
            {
                win.scatterWin?.WinEvent?.Invoke();
                win.StartLineEvents();
            }
            finally
            {
                eventProgress = events.deferredProgress;
                events.deferInto = null;
            }
        }
        var lineBet = controls?.LineBet ?? 1;
        var progress = Progression.LevelProgressRules.WinProgress(winSpinLevelProgress, outcome.WinLines, useLineBetProgressMultiplier, lineBet) + eventProgress;
        var jackpotCoins = 0L;
        var resets = new List<(string Key, string Value)>();
        for (var i = JackpotsPaid; i < JackpotWins.Count && i < jackPotWin.Count; i++)
        {
            jackpotCoins = WinResolver.SaturatingAdd(jackpotCoins, JackpotWins[i].Amount);
            if (jackPotWin[i].SaveData)
            {
                resets.Add((jackPotWin[i].SaveKey, jackPotWin[i].startAmount.ToString(CultureInfo.InvariantCulture)));
            }
        }
        var credit = Math.Max(0, coins);
        var total = WinResolver.SaturatingAdd(credit, jackpotCoins);
        // The doubler pays every credit twice; it may end with this one, so it is read before.
        var doubled = controls is { freeSpinsDoubler: true };
        long Change(long c) => doubled && c > 0 ? WinResolver.SaturatingAdd(c, c) : c;
        var change = Change(total);
        var spins = outcome.FreeSpinsCount;
        var bonuses = new List<KeptBonus>();
        foreach (var bonus in deferred)
        {
            if (!bonuses.Contains(bonus))
            {
                bonuses.Add(bonus);
            }
        }
        var keeper = World.Services.Get<IRoundKeeper>();
        var keep = keeper?.Settling(change, spins, bonuses);
        var kept = player is null || player.Settle(total, progress, tx =>
        {
            foreach (var (key, value) in resets)
            {
                tx.SetString(key, value);
            }
            keep?.Invoke(tx);
        });
        if (!kept)
        {
            return false;
        }
        phase = SpinPhase.Settled;
        wonBonuses.Clear();
        wonBonuses.AddRange(bonuses);
        LastCreditedCoins = credit;
        for (var i = JackpotsPaid; i < JackpotWins.Count && i < jackPotWin.Count; i++)
        {
            AddJackpotWinCoins(jackPotWin[i].JpName, JackpotWins[i].Amount, Change(JackpotWins[i].Amount));
        }
        JackpotsPaid = JackpotWins.Count;
        if (credit > 0 && player is not null)
        {
            var lines = Change(credit);
            LinesCreditedEvent?.Invoke(lines);
            WinCreditedEvent?.Invoke(lines);
        }
        if (spins > 0)
        {
            LastAwardedFreeSpins = spins;
            controls?.AddFreeSpins(spins);
        }
        keeper?.Settled(bonuses);
        return true;
    }

    /// <summary>Copies the frame's draw and starts every reel towards it.</summary>
    private void RotateSlots(Action done)
    {
        CopyDraw();
        KeepHeldReels();
        LogPrediction();
        StartReels(i => randsCache[i], done);
    }

    /// <summary>Copies the frame's draw and starts every reel without a target.</summary>
    private void RotateSlotsEndless(Action done)
    {
        CopyDraw();
        KeepHeldReels();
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
            if (IsReelHeld(i))
            {
                // A held reel stays at rest on its stop; it counts as come to rest at once.
                waiting--;
                if (waiting == 0)
                {
                    done();
                }
                continue;
            }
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

    private bool[] heldThisSpin = [];

    /// <summary>Whether reel <paramref name="reel"/> is held still in the current spin.</summary>
    public bool IsReelHeld(int reel) => reel >= 0 && reel < heldThisSpin.Length && heldThisSpin[reel];

    /// <summary>How many reels are held still in the current spin.</summary>
    public int HeldReelsThisSpin
    {
        get
        {
            var count = 0;
            foreach (var held in heldThisSpin)
            {
                count += held ? 1 : 0;
            }
            return count;
        }
    }

    private bool holdsStoredWithCharge;

    /// <summary>
    /// The holds and hold spins left once the paid spin about to start has spent its share (one hold spin,
    /// one hold per held reel); false when it spends none (no holds, or too few for the reels held).
    /// </summary>
    internal bool HoldsAfterPaidSpin(out int holds, out int holdSpins)
    {
        holds = holdSpins = 0;
        if (controls is not { UseHold: true, hold: { } hold } || hold.Length != slotGroupsBeh.Length
            || hold.holdAmount < hold.holdsSelected || hold.spinsToHoldClear < 1)
        {
            return false;
        }
        holds = hold.holdAmount;
        holdSpins = hold.spinsToHoldClear;
        HoldRules.Spend(ref holds, ref holdSpins, hold.holdsSelected, false);
        return true;
    }

    /// <summary>The charge of the paid spin about to start stored the holds it spends (<see cref="HoldsAfterPaidSpin"/>).</summary>
    internal void HoldsStoredWithCharge() => holdsStoredWithCharge = true;

    /// <summary>
    /// Held reels keep the stop they rest on: their drawn position is replaced by the current one. The
    /// spin then spends its holds (a free spin spends none); a paid spin's charge has stored them spent.
    /// </summary>
    private void KeepHeldReels()
    {
        var stored = holdsStoredWithCharge;
        holdsStoredWithCharge = false;
        if (heldThisSpin.Length != slotGroupsBeh.Length)
        {
            heldThisSpin = new bool[slotGroupsBeh.Length];
        }
        Array.Clear(heldThisSpin);
        if (controls is not { UseHold: true, hold: { } hold } || hold.Length != slotGroupsBeh.Length)
        {
            return;
        }
        if (hold.holdAmount < hold.holdsSelected)
        {
            // Too few holds for the reels held (a spin the button would have refused): nothing is kept.
            return;
        }
        var held = hold.GetHoldReels();
        for (var i = 0; i < slotGroupsBeh.Length && i < held.Length; i++)
        {
            if (held[i])
            {
                heldThisSpin[i] = true;
                randsCache[i] = slotGroupsBeh[i].CurrOrderPosition;
            }
        }
        if (!IsFreeSpin && !stored && HoldsAfterPaidSpin(out var holds, out var holdSpins))
        {
            // A spin started without a charge through the states stores the spent holds before the reels go.
            World.Services.Get<IRoundKeeper>()?.KeepHolds(holds, holdSpins, false);
        }
        hold.SpendOnSpin(IsFreeSpin);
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
    public void WinShow(Action? completeCallBack) => StartCoroutine(shows.Win(completeCallBack));

    /// <summary>Starts the lose show; the callback tells whether another spin follows by itself.</summary>
    public void LooseShow(Action<bool>? completeCallBack) => StartCoroutine(shows.Lose(completeCallBack));

    /// <summary>Starts the repeated win-symbol show; the callback tells whether another spin follows by itself.</summary>
    public void FreeInputWinShow(Action<bool>? completeCallBack) => StartCoroutine(shows.FreeInputWin(completeCallBack));

    /// <summary>Sets the celebration flags of the spin: each flag holds from its tier up.</summary>
    internal void SetCelebration(CelebrationTier tier)
    {
        bigWin = tier >= CelebrationTier.Big;
        hugeWin = tier >= CelebrationTier.Huge;
        megaWin = tier >= CelebrationTier.Mega;
    }

    /// <summary>After the coins and free spins of a win: whether free games go on, start or end.</summary>
    internal void UpdateFreeGames()
    {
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
    }

    /// <summary>The end of the win show: the spin is over.</summary>
    internal void EndShow()
    {
        phase = SpinPhase.None;
        ReelsSpin = false;
        controls?.EndAutoWhenLimitReached();
        Statistics.Log(SlotPlayer.Instance?.Coins ?? 0);
    }

    // ----- double and triple offer -----

    /// <summary>A rewarded ad was watched while the offer waits: the next celebration doubles (or triples) the win.</summary>
    public void OfferAdWatched() => Offer.AdWatched();

    /// <summary>
    /// The player declined the double offer (or it ran out, <paramref name="closedItself"/>): the show goes
    /// on; after three declines the triple offer opens instead.
    /// </summary>
    public void CloseDoubleOffer(bool closedItself) => Offer.CloseDouble(closedItself);

    /// <summary>The player closed the triple offer.</summary>
    public void CloseTripleOffer() => Offer.CloseTriple();

    // ----- jackpots -----

    /// <summary>Jackpots won in the current spin, in the machine's order.</summary>
    public List<JackPot> jackPotWin { get; } = new();

    /// <summary>The resolver's jackpot credits of the current spin, one per entry of <see cref="jackPotWin"/>.</summary>
    public List<JackpotWin> JackpotWins { get; } = new();

    /// <summary>Adds a credited jackpot to the spin's jackpot coins and reports the balance change its credit made.</summary>
    internal void AddJackpotWinCoins(string name, long amount, long balanceChange)
    {
        jackPotsWinCoins = WinResolver.SaturatingAdd(jackPotsWinCoins, amount);
        JackpotCreditedEvent?.Invoke(name, balanceChange);
        WinCreditedEvent?.Invoke(balanceChange);
    }

    /// <summary>The symbols under the windows now, reels in order, rows top to bottom.</summary>
    public SlotWindow ReadWindow()
    {
        var rows = 0;
        foreach (var reel in slotGroupsBeh)
        {
            rows = Math.Max(rows, reel.rayCasters.Length);
        }
        var window = new SlotWindow(slotGroupsBeh.Length, rows);
        for (var r = 0; r < slotGroupsBeh.Length; r++)
        {
            var windows = slotGroupsBeh[r].rayCasters;
            for (var k = 0; k < windows.Length; k++)
            {
                window[r, k] = windows[k].IconID;
            }
        }
        return window;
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
