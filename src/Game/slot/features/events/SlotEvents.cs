using System.Collections;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Slot;

/// <summary>
/// A machine's feature actions: the bonus wheel, the chest game, level progress and the hold bonus.
/// Nothing calls them directly; the machine's pay-table and scatter entries start them through their
/// win events (see <see cref="SlotEventsInstaller"/>). While one of the mini-games runs,
/// <see cref="MiniGameStarted"/> is true: the win show waits and the spin button refuses.
/// </summary>
public sealed class SlotEvents : Component
{
    /// <summary>What the spin button says when it refuses a spin while a bonus runs.</summary>
    public const string BonusRunningText = "BONUS IN PLAY";

    /// <summary>The line under the bonus wheel saying what its values mean.</summary>
    public const string WheelNote = "SECTOR VALUES ARE TIMES YOUR TOTAL BET";

    /// <summary>The chest game's window template.</summary>
    public string chestsWindow = ChestTemplates.WindowName;

    /// <summary>The wheel the machine's bonus opens (its sectors are multiples of the total bet).</summary>
    public WheelConfig wheel = MachineWheel.Config;

    /// <summary>The chests and their coins (multiples of the total bet).</summary>
    public ChestConfig chests = new();

    /// <summary>The wheel starts spinning by itself and the player cannot operate it.</summary>
    public bool autoStartMiniGame = true;

    public string? winCoinsSound = SoundClips.CoinTick;
    public string? bonusSound = SoundClips.WheelWin;

    /// <summary>Set by every credit to the wallet; allows one <see cref="AddMoney"/> grant.</summary>
    public bool addCoins = true;

    /// <summary>True while the hold bonus runs; the spin button ignores releases meanwhile.</summary>
    public bool holdFeatureActive;

    /// <summary>The machine's id, which keys the chest game's state in the store.</summary>
    public string machineID = "";

    /// <summary>
    /// Seconds after which, while auto-spin plays, the chest game picks the first chest by itself and
    /// the bonus wheel collects its prize (every chest is drawn alike, so the pick changes no odds).
    /// </summary>
    public float autoAnswerDelay = 1.5f;

    /// <summary>
    /// While set (a spin being settled), the actions do not start: the bonuses they would open are added
    /// here and the level progress they would add is summed in <see cref="deferredProgress"/>.
    /// </summary>
    public List<KeptBonus>? deferInto;

    /// <summary>Level progress of the actions run while <see cref="deferInto"/> was set.</summary>
    public float deferredProgress;

    private long lastCoins = -1;
    private float autoWait;
    private float holdWait;
    private bool refusedShown;

    /// <summary>A bonus credited the wallet: the bonus (the wheel or the chest game) and the balance change it made.</summary>
    public event Action<SlotEventAction, long>? BonusCreditedEvent;

    /// <summary>The live instance of the running world.</summary>
    public static SlotEvents? Instance => Singleton<SlotEvents>.Instance;

    /// <summary>The bonus wheel shown now, or null.</summary>
    public FortuneWheelInstantiator? Instantiator { get; private set; }

    /// <summary>The chest window shown now, or null.</summary>
    public ChestMiniGamePU? Chest { get; private set; }

    /// <summary>True while a bonus wheel or a chest game is open, or the hold bonus runs (until its panel has gone).</summary>
    public bool MiniGameStarted =>
        (Instantiator is { IsDestroyed: false } fw && (fw.Wheel is not null || fw.createInProcess))
        || (Chest is { IsDestroyed: false, close: false })
        || holdFeatureActive;

    /// <summary>
    /// Starts the hold bonus of the machine: its panel comes up after two seconds with three blind
    /// options; spins are refused and the win show waits until it has opened (four seconds). Nothing
    /// happens on a machine without holds, nor after a spin that held a reel: held reels would win the
    /// bonus again and again, so holds do not pay for more holds (<see cref="HoldRules.GrantsBonus"/>).
    /// </summary>
    public void AddBonusHolds()
    {
        if (SlotController.CurrentSlot is { } slot && !HoldRules.GrantsBonus(slot.HeldReelsThisSpin))
        {
            Debug.Log("no hold bonus from a spin with held reels");
            return;
        }
        if (Defer(KeptBonus.HoldPick, Features.Hold.HoldFeatureRNG.Instance is not null))
        {
            return;
        }
        if (Features.Hold.HoldFeatureRNG.Show())
        {
            holdFeatureActive = true;
        }
    }

    /// <summary>Opens the bonus wheel, starting by itself as <see cref="autoStartMiniGame"/> says.</summary>
    public void ShowFortuneWheel()
    {
        if (!Defer(KeptBonus.Wheel, true))
        {
            ShowFortuneWheel(autoStartMiniGame);
        }
    }

    /// <summary>Starts a bonus a settled spin has won (now, or again after the machine was left).</summary>
    public void OpenKept(KeptBonus bonus)
    {
        switch (bonus)
        {
            case KeptBonus.Wheel:
                ShowFortuneWheel(autoStartMiniGame);
                break;
            case KeptBonus.HoldPick:
                AddBonusHolds();
                break;
            case KeptBonus.Chest:
                ShowChestMiniGame();
                break;
        }
    }

    /// <summary>While a spin is settled, keeps the bonus instead of starting it (when the machine offers it).</summary>
    private bool Defer(KeptBonus bonus, bool offered)
    {
        if (deferInto is null)
        {
            return false;
        }
        if (offered)
        {
            deferInto.Add(bonus);
        }
        return true;
    }

    /// <summary>
    /// Opens the bonus wheel over the machine. Its stopped sector pays that many times the total bet,
    /// credited once through <see cref="FortuneWheelWunHandler"/>. A wheel already open is not opened
    /// a second time (a spin with two winning lines of the entry gives one wheel).
    /// </summary>
    public void ShowFortuneWheel(bool autoStart)
    {
        if (Instantiator is { IsDestroyed: false } open && open.Wheel is not null)
        {
            return;
        }
        SoundMaster.Instance?.PlayClip(0f, bonusSound);
        Instantiator = FortuneWheelInstantiator.Show(wheel, FortuneWheelWunHandler, autoStart, chooseWheelSector ??= ChooseWheelSector);
        if (Instantiator is null)
        {
            Debug.LogError("The bonus wheel needs the scene's GUI controller");
            return;
        }
        Instantiator.GetComponent<FortuneWheelWindow>()?.SetNote(WheelNote);
    }

    private Func<int, int>? chooseWheelSector;

    // A kept wheel lands on the sector drawn for it once (stored with the round before it turns).
    private int ChooseWheelSector(int sectors)
    {
        var random = World.Random;
        return World.Services.Get<IRoundKeeper>() is { } keeper
            ? keeper.WheelSector(sectors, () => WheelMath.ChooseSector(random, sectors))
            : WheelMath.ChooseSector(random, sectors);
    }

    /// <summary>Credits the wheel's result (already multiplied by the total bet); the big-win mark is not used.</summary>
    public void FortuneWheelWunHandler(int coins, bool isBigWin)
    {
        if (SlotPlayer.Instance is { } player)
        {
            var balance = player.Coins;
            // The wheel leaves the kept round in the transaction that pays it.
            var keeper = World.Services.Get<IRoundKeeper>();
            if (player.AddCoins(coins, keeper?.Taking(KeptBonus.Wheel)))
            {
                keeper?.Taken(KeptBonus.Wheel);
                BonusCreditedEvent?.Invoke(SlotEventAction.ShowFortuneWheel, player.Coins - balance);
            }
        }
        if (MachineSession.Live is { Auto: true })
        {
            Instantiator?.Close(autoAnswerDelay, null);
        }
    }

    /// <summary>
    /// Opens the chest game: the chests' coins are drawn now from the bounds at the current total bet,
    /// and kept in the store until one chest is paid.
    /// </summary>
    public void ShowChestMiniGame()
    {
        if (Defer(KeptBonus.Chest, true))
        {
            return;
        }
        if (Chest is { IsDestroyed: false, close: false })
        {
            return;
        }
        var totalBet = MachineSession.Live?.TotalBet ?? 0;
        var (min, max) = WinResolver.ChestCoinBounds(chests.minBetMultiple, chests.maxBetMultiple, totalBet);
        OpenChest(min, max, null);
    }

    /// <summary>Adds level progress and plays the coins sound.</summary>
    public void AddLevelProgress(float progress)
    {
        if (deferInto is not null)
        {
            deferredProgress += progress;
            return;
        }
        SlotPlayer.Instance?.AddLevelProgress(progress);
        Hud.LevelGUIController.AnnounceProgressGain(World, progress);
        SoundMaster.Instance?.PlayClip(0f, winCoinsSound);
    }

    public void AddLevelProgress_50() => AddLevelProgress(50);

    public void AddLevelProgress_100() => AddLevelProgress(100);

    /// <summary>
    /// The very large coin grant: once after each other credit. No machine binds it (the loader refuses
    /// it in machine files) and no control calls it.
    /// </summary>
    public void AddMoney()
    {
        if (!addCoins)
        {
            return;
        }
        SlotPlayer.Instance?.AddCoins(5_000_000_000_000_000);
        lastCoins = SlotPlayer.Instance?.Coins ?? lastCoins;
        addCoins = false;
    }

    /// <summary>
    /// The spin button asks before a release starts a spin: refused while a bonus runs, and then the
    /// button's caption says why until the bonus ends.
    /// </summary>
    public bool RefusesSpin(SpinButtonBehavior button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!MiniGameStarted)
        {
            return false;
        }
        if (button.autoText is not null)
        {
            button.autoText.text = BonusRunningText;
        }
        refusedShown = true;
        return true;
    }

    protected override void Awake()
    {
        Singleton<SlotEvents>.Register(this, destroyDuplicateObject: false);
    }

    protected override void Start()
    {
        ResumeChest();
    }

    protected override void Update()
    {
        // Every credit to the wallet (a rise of the balance) allows one more grant.
        if (SlotPlayer.Instance is { } player)
        {
            var coins = player.Coins;
            if (lastCoins >= 0 && coins > lastCoins)
            {
                addCoins = true;
            }
            lastCoins = coins;
        }
        AutoAnswerChest();
        FollowHoldBonus();
        if (refusedShown && !MiniGameStarted)
        {
            refusedShown = false;
            var controls = MachineSession.Live;
            World.FindObjectOfType<SpinButtonBehavior>()?.SetSpinModeText(controls?.Auto ?? false);
        }
    }

    protected override void OnDestroy() => Singleton<SlotEvents>.Unregister(this);

    /// <summary>
    /// The hold bonus runs while its panel opens (spins refused, the win show waits); after that the
    /// panel keeps the spin buttons away until the player picks. In auto mode the panel picks the first
    /// option and starts by itself.
    /// </summary>
    private void FollowHoldBonus()
    {
        var panel = Features.Hold.HoldFeatureRNG.Instance;
        if (holdFeatureActive && !Features.Hold.HoldFeatureRNG.IsBonusRunning)
        {
            holdFeatureActive = false;
        }
        if (panel is { IsDestroyed: false, IsOpen: true } && MachineSession.Live is { Auto: true })
        {
            holdWait += World.Time.deltaTime;
            if (holdWait >= autoAnswerDelay)
            {
                holdWait = 0f;
                if (panel.selectionMade)
                {
                    panel.StartFeature();
                }
                else
                {
                    panel.HoldOption1();
                }
            }
            return;
        }
        holdWait = 0f;
    }

    private void AutoAnswerChest()
    {
        if (Chest is { IsDestroyed: false, close: false, Paid: false, IsReady: true } chest && MachineSession.Live is { Auto: true })
        {
            autoWait += World.Time.deltaTime;
            if (autoWait >= autoAnswerDelay)
            {
                autoWait = 0f;
                chest.Pick(0);
            }
            return;
        }
        autoWait = 0f;
    }

    /// <summary>A chest game whose coins were drawn but not paid (the game ended meanwhile) opens again with the same coins.</summary>
    private void ResumeChest()
    {
        if (ChestState.Read(machineID) is { Paid: false } state)
        {
            StartCoroutine(ResumeWhenShown(state));
        }
    }

    private IEnumerator ResumeWhenShown(ChestState state)
    {
        // The GUI controller starts with the scene; wait one frame for it.
        yield return null;
        OpenChest(0, 0, state.Coins);
    }

    private void OpenChest(int min, int max, int[]? coins)
    {
        var gui = GuiController.Instance;
        if (gui is null)
        {
            Debug.LogError("The chest game needs the scene's GUI controller");
            return;
        }
        ChestTemplates.Register(gui.World);
        var template = Prefabs.Get<PopUpsController>(chestsWindow);
        // A chest the kept round holds leaves it in the transaction that keeps the chests drawn.
        var keeper = World.Services.Get<IRoundKeeper>();
        World.Services.Set(new ChestRequest
        {
            min = min,
            max = max,
            coins = coins,
            machineID = machineID,
            alsoWrite = coins is null ? keeper?.Taking(KeptBonus.Chest) : null,
            written = coins is null && keeper is not null ? () => keeper.Taken(KeptBonus.Chest) : null,
        });
        Chest = gui.ShowPopUp(template) as ChestMiniGamePU;
        if (Chest is not null)
        {
            Chest.PaidEvent += change => BonusCreditedEvent?.Invoke(SlotEventAction.ShowChestMiniGame, change);
        }
    }
}
