using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Sound;
using RealmReels.Game.Util;

namespace RealmReels.Game.Progression;

/// <summary>
/// A fortune wheel: a board of equal sectors that turns about its centre under a fixed pointer. A spin
/// picks one sector uniformly from the world's random source (drawn at the moment the spin starts, so a
/// wheel that is never spun leaves the world's random sequence alone), turns the board in three tweened
/// phases (wind-up, main turn, settle) that end with exactly that sector under the pointer, and reports
/// the sector's coins through <see cref="SpinResultEvent"/>.
/// </summary>
/// <remarks>
/// Inside a slot machine (a scene object "Controls" with the machine's controls exists) the amount
/// reported is the sector's coins times the machine's total bet, and the slot side pays it; in the lobby
/// the amount is the sector's coins and the owner of the wheel pays it.
/// </remarks>
public sealed class WheelController : Component
{
    /// <summary>The rotating board; its children with a <see cref="Sector"/> are the sectors, in order.</summary>
    public Transform? Reel;

    public float inRotTime = 0.2f;
    public float inRotAngle = 5f;
    public float mainRotTime = 1f;
    public EaseAnim mainRotEase = EaseAnim.EaseLinear;
    public float outRotTime = 0.2f;
    public float outRotAngle = 5f;
    public float spinStartDelay;
    public int spinSpeedMultiplier = 1;
    public RotDir rotDir = RotDir.Counter;
    public LampsFlash lampsFlashAtStart = LampsFlash.Random;
    public LampsFlash lampsFlashDuringSpin = LampsFlash.Sequence;
    public LampsFlash lampsFlashEnd = LampsFlash.All;
    public int lightBlinkCount = 4;
    public int arrowBlinkCount = 2;

    /// <summary>Looped while the wheel turns.</summary>
    public string? spinSound = SoundClips.WheelSpin;

    /// <summary>
    /// Chooses a spin's sector among the given count instead of the uniform draw from the world's random
    /// source (a machine's kept wheel lands on the sector drawn for it once). Null: the uniform draw.
    /// </summary>
    public Func<int, int>? chooseSector;

    /// <summary>Test mode: land on <see cref="simPos"/> instead of the random sector.</summary>
    public bool simulate;
    public int simPos;
    public bool debug;

    public PointerBehavior? pointer;
    public ArrowBeviour? arrow;
    public LampsControllerGUI? lamps;
    public AudioSource? audioSource;

    /// <summary>The glow shown over the winning sector under the pointer (optional).</summary>
    public GameObject? winSectorEffect;

    public Button? spinButton;
    public Button? backgroundButton;

    private readonly List<Sector> sectors = new();
    private TweenSeq? rotation;
    private float windUpValue;
    private float mainValue;
    private float settleValue;
    private float boardStart;
    private WheelTurnPlan plan;
    private int lastUnderPointer;
    private AudioSourceVolume sound;

    /// <summary>The result: the amount (coins, times the total bet inside a machine) and whether it is a big win.</summary>
    public event Action<int, bool>? SpinResultEvent;

    /// <summary>What the wheel itself paid for the last spin (a lobby spin earned with an advert); 0 otherwise.</summary>
    public int AdvertCredit { get; private set; }

    /// <summary>The sector of the last result; cleared when a spin starts.</summary>
    public Sector? WinSector { get; private set; }

    /// <summary>True while spinning or while the owner forbids spinning.</summary>
    public bool blocked { get; private set; }

    /// <summary>True from the start of a spin to its result.</summary>
    public bool IsSpinning { get; private set; }

    public IReadOnlyList<Sector> Sectors => sectors;

    public int sectorsCount => sectors.Count;

    public float sectorAngleDeg => WheelMath.SectorAngle(sectors.Count);

    public float sectorAngleRad => sectorAngleDeg * (MathF.PI / 180f);

    /// <summary>The sector now under the pointer.</summary>
    public int currSector { get; private set; }

    /// <summary>The sector chosen for the running spin.</summary>
    public int nextSector { get; private set; }

    public float rotDirF => WheelMath.DirectionFactor(rotDir);

    /// <summary>The board's turn in the latest main-phase step.</summary>
    public float angleSpeed { get; private set; }

    /// <summary>Spins started since the wheel was made.</summary>
    public int SpinCount { get; private set; }

    /// <summary>The board's rotation now (degrees, counter-clockwise).</summary>
    public float BoardAngle => Reel?.localRotation ?? 0f;

    /// <summary>The sector under the pointer as the board stands now (read from its rotation).</summary>
    public int SectorAtPointer => WheelMath.SectorUnderPointer(BoardAngle, sectors.Count);

    /// <summary>Collects the sectors from the board in order (again: after sectors were added or removed).</summary>
    public void RefreshSectors()
    {
        sectors.Clear();
        if (Reel is null)
        {
            return;
        }
        for (var i = 0; i < Reel.childCount; i++)
        {
            if (Reel.GetChild(i).gameObject.GetComponent<Sector>() is { } s)
            {
                sectors.Add(s);
            }
        }
        if (debug)
        {
            Debug.Log("sectorsCount: " + sectors.Count);
        }
    }

    public void StartSpin() => StartSpin(null);

    /// <summary>Starts a spin unless one is running; <paramref name="completeCallBack"/> runs after the result.</summary>
    public void StartSpin(Action? completeCallBack)
    {
        WinSector = null;
        arrow?.Hide();
        if (IsSpinning)
        {
            return;
        }
        if (sectors.Count == 0)
        {
            RefreshSectors();
        }
        // The sector is drawn now and only now: a wheel on screen that nobody spins draws nothing.
        var rand = chooseSector is { } choose ? Math.Clamp(choose(sectors.Count), 0, Math.Max(0, sectors.Count - 1)) : WheelMath.ChooseSector(World.Random, sectors.Count);
        if (debug)
        {
            Debug.Log("rand: " + rand);
        }
        nextSector = rand;
        SpinCount++;
        IsSpinning = true;
        SetBlocked(true, true);
        winSectorEffect?.SetActive(false);
        sound = ReadSound();
        if (audioSource is not null)
        {
            audioSource.Stop();
            if (sound.on && spinSound is not null)
            {
                audioSource.clip = spinSound;
                audioSource.loop = true;
                audioSource.volume = sound.volume * 0.6f;
                audioSource.Play();
            }
        }
        RotateWheel(() => Finish(completeCallBack));
    }

    /// <summary>Blocks or unblocks spinning; unblocking shows the arrow's blinks.</summary>
    public void SetBlocked(bool blockSpin, bool blockBkgButton)
    {
        if (spinButton is not null)
        {
            spinButton.interactable = !blockSpin;
        }
        if (backgroundButton is not null)
        {
            backgroundButton.interactable = !blockBkgButton;
        }
        if (blockSpin == blocked)
        {
            return;
        }
        blocked = blockSpin;
        if (!blocked)
        {
            arrow?.Blink(arrowBlinkCount);
        }
        else
        {
            arrow?.Hide();
        }
    }

    /// <summary>Sets whether the spin button and the background button answer.</summary>
    public void SetTouchActivity(bool spinButtonActive, bool active)
    {
        Debug.Log("SetTouchActivity(bool spinButtonActive, bool active): " + spinButtonActive + " ; " + active);
        if (spinButton is not null)
        {
            spinButton.interactable = spinButtonActive;
        }
        if (backgroundButton is not null)
        {
            backgroundButton.interactable = active;
        }
    }

    /// <summary>
    /// Stops a running spin where the board stands: no result is reported. The next spin still ends
    /// exactly on its sector (it starts from the board's real angle).
    /// </summary>
    public void CancelSpin()
    {
        winSectorEffect?.SetActive(false);
        rotation?.Break();
        rotation = null;
        SimpleTween.Cancel(gameObject, false);
        pointer?.ResetRotation();
        audioSource?.Stop();
        IsSpinning = false;
        currSector = SectorAtPointer;
    }

    /// <summary>The winning sector's coins and big-win mark (0 and false without a valid sector).</summary>
    public int GetWin(out bool isBigWin)
    {
        if (currSector >= 0 && currSector < sectors.Count)
        {
            isBigWin = sectors[currSector].BigWin;
            return sectors[currSector].Coins;
        }
        isBigWin = false;
        return 0;
    }

    protected override void Start()
    {
        RefreshSectors();
        pointer?.ResetRotation();
        lamps?.SetMode(lampsFlashAtStart);
        currSector = SectorAtPointer;
        lastUnderPointer = currSector;
    }

    protected override void Update()
    {
        if (!IsSpinning || sectors.Count == 0)
        {
            return;
        }
        // The pointer ticks on every sector edge that passes under it, whichever phase turns the board.
        var under = SectorAtPointer;
        if (under != lastUnderPointer)
        {
            lastUnderPointer = under;
            pointer?.Hit(angleSpeed == 0f ? rotDirF : angleSpeed, sound);
        }
    }

    protected override void OnDestroy()
    {
        rotation?.Break();
        rotation = null;
    }

    private void Validate()
    {
        inRotTime = Math.Clamp(inRotTime, 0f, 1f);
        inRotAngle = Math.Clamp(inRotAngle, 0f, 10f);
        mainRotTime = Math.Max(mainRotTime, 0.1f);
        outRotTime = Math.Max(outRotTime, 0f);
        outRotAngle = Math.Max(outRotAngle, 0f);
        spinStartDelay = Math.Max(spinStartDelay, 0f);
        spinSpeedMultiplier = Math.Max(spinSpeedMultiplier, 1);
        lightBlinkCount = Math.Max(lightBlinkCount, 0);
        arrowBlinkCount = Math.Max(arrowBlinkCount, 0);
        if (simulate)
        {
            RefreshSectors();
            simPos = Math.Clamp(simPos, 0, Math.Max(sectors.Count - 1, 0));
        }
    }

    private void RotateWheel(Action onEnd)
    {
        Validate();
        lamps?.SetMode(lampsFlashDuringSpin);
        if (simulate)
        {
            nextSector = simPos;
        }
        boardStart = BoardAngle;
        lastUnderPointer = SectorAtPointer;
        plan = WheelMath.Plan(boardStart, nextSector, sectors.Count, rotDir, spinSpeedMultiplier, inRotAngle, outRotAngle);
        if (debug)
        {
            Debug.Log("next: " + nextSector + " ;angle: " + plan.NetTurn);
        }
        windUpValue = mainValue = settleValue = 0f;
        angleSpeed = 0f;
        var owner = gameObject;
        rotation = new TweenSeq();
        rotation.Add(next => SimpleTween.Value(owner, 0f, plan.WindUpTarget, inRotTime)
            .SetDelay(spinStartDelay)
            .SetOnUpdate(v =>
            {
                windUpValue = v;
                ApplyBoard();
            })
            .AddCompleteCallBack(next));
        rotation.Add(next => SimpleTween.Value(owner, 0f, plan.MainTarget, mainRotTime)
            .SetEase(mainRotEase)
            .SetOnUpdate(v =>
            {
                angleSpeed = (mainValue - v) * rotDirF;
                mainValue = v;
                ApplyBoard();
            })
            .AddCompleteCallBack(() =>
            {
                angleSpeed = 0f;
                lamps?.SetMode(lampsFlashEnd);
                next();
            }));
        rotation.Add(next => SimpleTween.Value(owner, 0f, plan.SettleTarget, outRotTime)
            .SetOnUpdate(v =>
            {
                settleValue = v;
                ApplyBoard();
            })
            .AddCompleteCallBack(() =>
            {
                pointer?.ResetRotation();
                // The phases have summed to the planned turn; the angle is brought back into one turn so
                // that it stays small (and exact in floats) over many spins.
                if (Reel is not null)
                {
                    Reel.localRotation = WheelMath.Normalize(Reel.localRotation);
                }
                currSector = nextSector;
                CheckResult();
                next();
            }));
        rotation.Start(() =>
        {
            rotation = null;
            onEnd();
        });
    }

    // Each phase turns the board by its factor times its value's change; the board's angle is the start
    // plus every phase's share so far, which is the same sum without adding up rounding frame by frame.
    private void ApplyBoard()
    {
        if (Reel is not null)
        {
            Reel.localRotation = boardStart + plan.TurnAt(windUpValue, mainValue, settleValue);
        }
    }

    private void CheckResult()
    {
        if (currSector < 0 || currSector >= sectors.Count)
        {
            return;
        }
        var s = sectors[currSector];
        s.PlayHit();
        if (debug)
        {
            Debug.Log("Coins: " + s.Coins + " ;IsBigWin: " + s.BigWin);
        }
    }

    private void Finish(Action? completeCallBack)
    {
        WinSector = currSector >= 0 && currSector < sectors.Count ? sectors[currSector] : null;
        winSectorEffect?.SetActive(WinSector is not null);
        if (audioSource is not null)
        {
            audioSource.Stop();
            if (sound.on && WinSector?.hitSound is { } hit)
            {
                audioSource.PlayOneShot(hit, sound.volume);
            }
        }
        var coins = GetWin(out var isBigWin);
        var amount = coins;
        AdvertCredit = 0;
        if (MachineControls() is { } controls)
        {
            Debug.Log("add the coins");
            amount = Slot.WinResolver.WheelCoins(coins, controls.TotalBet);
        }
        else if (Services.Ads.AdManager.instance is { } ads && ads.ConsumePending())
        {
            // In the lobby a spin earned with an advert is paid by the wheel itself.
            if (SlotPlayer.Instance?.AddCoins(coins) == true)
            {
                AdvertCredit = coins;
            }
        }
        IsSpinning = false;
        SpinResultEvent?.Invoke(amount, isBigWin);
        completeCallBack?.Invoke();
    }

    /// <summary>The session of the machine whose controls object is in the scene, when there is one.</summary>
    private MachineSession? MachineControls() =>
        World.Find(SlotPlayer.ControlsObjectName) is { } controls && MachineSession.Live is { IsLive: true } session && session.Owner.gameObject == controls
            ? session
            : null;

    private AudioSourceVolume ReadSound()
    {
        var master = SoundMaster.Instance;
        return master is null ? new AudioSourceVolume(audioSource, true, 1f) : new AudioSourceVolume(audioSource, master.SoundOn, master.Volume);
    }
}
