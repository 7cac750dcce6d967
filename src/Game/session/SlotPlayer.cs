using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Session;

namespace RealmReels.Game.Session;

/// <summary>
/// The player's wallet and progression: coin balance, the win of the spin being shown, level and level
/// progress. Every feature that pays or charges goes through <see cref="AddCoins(long)"/>; displays listen to
/// the change events. One instance lives for the whole run (it survives scene changes); a later
/// duplicate destroys its own object.
/// </summary>
/// <remarks>
/// A change is stored first and only then taken into memory and announced. When the store cannot keep
/// it (a full disk), the wallet keeps its earlier value, fires no change event and raises
/// <see cref="WriteFailedEvent"/> instead, so the balance shown is always the balance stored. A feature
/// that pays or charges together with writes of its own (a purchase and its flag) hands them to
/// <see cref="AddCoins(long, Action{IKeyValueWriter})"/>, which stores them with the balance in one
/// transaction.
/// <para>A credit through <see cref="AddCoins(long)"/> and a gain of level progress that the store could not
/// keep are also kept with the failure report (<see cref="SaveProblems"/>), so that TRY AGAIN adds exactly
/// them once. A claim (<see cref="AddCoins(long, Action{IKeyValueWriter})"/>) and a charge are not: the
/// feature that claims still offers what it could not pay, and a charge that failed refused its purchase.</para>
/// </remarks>
public sealed class SlotPlayer : Component
{
    /// <summary>Name of the scene object that carries the machine's controls.</summary>
    public const string ControlsObjectName = "Controls";

    /// <summary>Name of the scene object of the pop-up layer whose winnings text the wallet fills.</summary>
    public const string PopUpsObjectName = "CanvasOverlay(for popups)";

    public long defCoinsCount = 500;
    public long defFBCoinsCount = 100;
    public bool useLevelUpReward = true;
    public long levelUpReward = 3000;
    public bool useBigWinCongratulation = true;
    public bool saveData;
    public string saveCoinsKey = "qz_slot_coins";
    public string saveFbCoinsKey = "qz_slot_fbcoins";
    public string saveLevelKey = "qz_slot_level";
    public string saveLevelProgressKey = "qz_slot_level_progress";

    private MachineSession? controls;
    private long totalBet;
    private long minWin;
    private long midWin;
    private long megaWin;
    private IWinningsText? wheelWinnings;

    public static SlotPlayer? Instance => Singleton<SlotPlayer>.Instance;

    public event Action<long>? ChangeCoinsEvent;

    public event Action<long>? LoadCoinsEvent;

    public event Action<long>? ChangeWinCoinsEvent;

    /// <summary>New level, reward for the levels gained (0 on a decrease), whether the reward is paid.</summary>
    public event Action<int, long, bool>? ChangeLevelEvent;

    public event Action<int>? LoadLevelEvent;

    public event Action<float>? ChangeLevelProgressEvent;

    public event Action<float>? LoadLevelProgressEvent;

    /// <summary>A change the store could not keep; the wallet still holds the value before it.</summary>
    public event Action<WalletWriteException>? WriteFailedEvent;

    public long Coins { get; private set; }

    public long WinCoins { get; private set; }

    public int Level { get; private set; }

    public float LevelProgress { get; private set; }

    public bool SaveData => saveData;

    public long MinWin => minWin;

    public long MidWin => midWin;

    public long MegaWin => megaWin;

    public bool UseBigWinCongratulation => useBigWinCongratulation;

    public long LevelUpReward => levelUpReward;

    public bool UseLevelUpReward => useLevelUpReward;

    /// <summary>The session of the current machine's controls, when one is loaded.</summary>
    public MachineSession? Controls => controls;

    protected override void Awake()
    {
        if (!Singleton<SlotPlayer>.Register(this))
        {
            return;
        }
        World.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }
        defCoinsCount = Math.Max(0, defCoinsCount);
        defFBCoinsCount = Math.Max(0, defFBCoinsCount);
        levelUpReward = Math.Max(0, levelUpReward);
        if (saveData)
        {
            // A damaged store is salvaged before anything of it is read.
            World.Services.Get<IProgressCheck>()?.EnsureChecked(new ProgressKeys(saveCoinsKey, saveLevelKey, saveLevelProgressKey, saveFbCoinsKey));
        }
        LoadCoins();
        LoadLevel();
        LoadLevelProgress();
        RefreshMachine();
    }

    protected override void Update()
    {
        if (Instance == this)
        {
            RefreshMachine();
        }
    }

    protected override void OnDestroy() => Singleton<SlotPlayer>.Unregister(this);

    /// <summary>Credits (positive) or charges (negative) the balance; credits are doubled while the free-spins doubler is on.</summary>
    /// <returns>
    /// False when the store could not keep the new balance (the balance is unchanged; a credit is kept
    /// with the failure report to be tried again).
    /// </returns>
    public bool AddCoins(long count) => AddCoins(count, null, keepIfFailed: true);

    /// <summary>
    /// A claim: as <see cref="AddCoins(long)"/>, with <paramref name="alsoWrite"/> (may be null) stored in
    /// the same transaction as the balance: both are kept, or neither is and the balance stays. Nothing is
    /// kept to be tried again: the caller still offers what it could not pay.
    /// </summary>
    public bool AddCoins(long count, Action<IKeyValueWriter>? alsoWrite) => AddCoins(count, alsoWrite, keepIfFailed: false);

    private bool AddCoins(long count, Action<IKeyValueWriter>? alsoWrite, bool keepIfFailed)
    {
        Debug.Log("Add coins: " + count.ToString(CultureInfo.InvariantCulture));
        wheelWinnings?.SetWinningText(count.ToString(CultureInfo.InvariantCulture));
        var doubler = LiveControls;
        // The doubler pays credits twice; a charge is never doubled.
        if (doubler is not null && doubler.freeSpinsDoubler && count > 0)
        {
            count = SaturatingAdd(count, count);
            var kept = ChangeCoins(count, alsoWrite, keepIfFailed);
            if (doubler.freeSpinsDoubler && doubler.FreeSpins == 0)
            {
                doubler.freeSpinsDoubler = false;
            }
            return kept;
        }
        return ChangeCoins(count, alsoWrite, keepIfFailed && count > 0);
    }

    /// <summary>
    /// Settles a spin: credits <paramref name="coins"/> (doubled while the free-spins doubler is on), adds
    /// <paramref name="progress"/> to the level progress and stores both with <paramref name="alsoWrite"/>
    /// in one transaction; then takes them into memory and announces them. When the store cannot keep
    /// it, nothing changes.
    /// </summary>
    public bool Settle(long coins, float progress, Action<IKeyValueWriter>? alsoWrite)
    {
        var wanted = coins;
        var doubler = LiveControls;
        if (doubler is { freeSpinsDoubler: true } && coins > 0)
        {
            coins = SaturatingAdd(coins, coins);
        }
        var value = Math.Max(0, SaturatingAdd(Coins, coins));
        var (level, levelProgress) = NextLevel(LevelProgress + progress);
        var coinsChange = value != Coins;
        var levelChanges = level != Level;
        var progressChanges = levelProgress != LevelProgress;
        if (saveData || alsoWrite is not null)
        {
            try
            {
                PlayerPrefs.Store.Write(tx =>
                {
                    if (saveData && coinsChange && !string.IsNullOrEmpty(saveCoinsKey))
                    {
                        tx.SetString(saveCoinsKey, value.ToString(CultureInfo.InvariantCulture));
                    }
                    if (saveData && levelChanges)
                    {
                        tx.SetInt(saveLevelKey, level);
                    }
                    if (saveData && progressChanges)
                    {
                        tx.SetFloat(saveLevelProgressKey, levelProgress);
                    }
                    alsoWrite?.Invoke(tx);
                });
            }
            catch (StoreWriteException e)
            {
                // Kept with the failure report, so that trying again still pays the spin.
                Fail(WalletValue.Coins, Coins, value, e, () => Settle(wanted, progress, alsoWrite));
                return false;
            }
        }
        if (coinsChange)
        {
            Coins = value;
            ChangeCoinsEvent?.Invoke(Coins);
        }
        if (doubler is { freeSpinsDoubler: true, FreeSpins: 0 } && coins > 0)
        {
            doubler.freeSpinsDoubler = false;
        }
        if (levelChanges)
        {
            ApplyLevel(level);
        }
        if (progressChanges)
        {
            LevelProgress = levelProgress;
            ChangeLevelProgressEvent?.Invoke(LevelProgress);
        }
        return true;
    }

    // The change as it was wanted (after the doubler) is what a retry adds to the balance of that moment.
    private bool ChangeCoins(long delta, Action<IKeyValueWriter>? alsoWrite, bool keepIfFailed) =>
        SetCoinsCount(SaturatingAdd(Coins, delta), alsoWrite, keepIfFailed ? delta : null);

    /// <summary>Sets the balance (never below 0); stores it, then announces it when it changed.</summary>
    /// <returns>False when the store could not keep the new balance (the balance is unchanged).</returns>
    public bool SetCoinsCount(long count) => SetCoinsCount(count, null);

    /// <summary>As <see cref="SetCoinsCount(long)"/>, with <paramref name="alsoWrite"/> stored in the same transaction.</summary>
    public bool SetCoinsCount(long count, Action<IKeyValueWriter>? alsoWrite) => SetCoinsCount(count, alsoWrite, null);

    // retryDelta: the credit kept with the failure report, to be added again by TRY AGAIN (none: nothing is kept).
    private bool SetCoinsCount(long count, Action<IKeyValueWriter>? alsoWrite, long? retryDelta)
    {
        var value = Math.Max(0, count);
        var old = Coins;
        var storeCoins = value != old && saveData;
        try
        {
            if (alsoWrite is not null)
            {
                WriteTogether(storeCoins, value, alsoWrite);
            }
            else if (storeCoins)
            {
                PlayerPrefsExtension.SetLong(saveCoinsKey, value);
            }
        }
        catch (StoreWriteException e)
        {
            Fail(WalletValue.Coins, old, value, e, retryDelta is { } delta ? () => SetCoinsCount(SaturatingAdd(Coins, delta), null, null) : null);
            return false;
        }
        if (value == old)
        {
            return true;
        }
        Coins = value;
        ChangeCoinsEvent?.Invoke(Coins);
        return true;
    }

    public void AddWinCoins(long count) => SetWinCoinsCount(SaturatingAdd(WinCoins, count));

    /// <summary>Sets the shown win of the current spin (display only, never stored).</summary>
    public void SetWinCoinsCount(long count)
    {
        var value = Math.Max(0, count);
        if (LiveControls is { freeSpinsDoubler: true })
        {
            value = SaturatingAdd(value, value);
        }
        var old = WinCoins;
        WinCoins = value;
        if (value != old)
        {
            ChangeWinCoinsEvent?.Invoke(value);
        }
    }

    /// <summary>Moves the shown win into the balance.</summary>
    public void TakeWin()
    {
        AddCoins(WinCoins);
        SetWinCoinsCount(0);
    }

    public void AddLevel(int count) => SetLevel(SaturatingAdd(Level, count));

    /// <summary>Sets the level (never below 0), stored first; reports the reward for the levels gained.</summary>
    public void SetLevel(int count)
    {
        var value = Math.Max(0, count);
        if (value == Level)
        {
            return;
        }
        if (saveData)
        {
            try
            {
                PlayerPrefs.SetInt(saveLevelKey, value);
            }
            catch (StoreWriteException e)
            {
                Fail(WalletValue.Level, Level, value, e);
                return;
            }
        }
        ApplyLevel(value);
    }

    /// <summary>Adds to the level progress; a gain the store could not keep is kept to be tried again.</summary>
    public void AddLevelProgress(float count) => SetLevelProgress(LevelProgress + count, true, count);

    public void SetLevelProgress(float count) => SetLevelProgress(count, true);

    /// <summary>
    /// Sets the progress towards the next level. Reaching 100 raises the level by the whole hundreds and
    /// starts the progress again at 0 (the rest is dropped); the new level and progress are stored together.
    /// </summary>
    public void SetLevelProgress(float count, bool raiseEvent) => SetLevelProgress(count, raiseEvent, null);

    // retryGain: the gain kept with the failure report, to be added again by TRY AGAIN (none: nothing is kept).
    private bool SetLevelProgress(float count, bool raiseEvent, float? retryGain)
    {
        var (level, value) = NextLevel(count);
        var levelChanges = level != Level;
        var progressChanges = value != LevelProgress;
        if (saveData && (levelChanges || progressChanges))
        {
            try
            {
                if (levelChanges && progressChanges)
                {
                    WriteLevelUp(level, value);
                }
                else if (levelChanges)
                {
                    PlayerPrefs.SetInt(saveLevelKey, level);
                }
                else
                {
                    PlayerPrefs.SetFloat(saveLevelProgressKey, value);
                }
            }
            catch (StoreWriteException e)
            {
                Fail(levelChanges ? WalletValue.Level : WalletValue.LevelProgress, levelChanges ? Level : (long)LevelProgress, levelChanges ? level : (long)value, e, retryGain is { } gain ? () => SetLevelProgress(LevelProgress + gain, true, null) : null);
                return false;
            }
        }
        if (levelChanges)
        {
            ApplyLevel(level);
        }
        if (!progressChanges)
        {
            return true;
        }
        LevelProgress = value;
        if (raiseEvent)
        {
            ChangeLevelProgressEvent?.Invoke(LevelProgress);
        }
        return true;
    }

    /// <summary>The level and progress a progress of <paramref name="count"/> gives: each whole hundred is a level, the rest dropped.</summary>
    private (int Level, float Progress) NextLevel(float count)
    {
        var value = float.IsNaN(count) ? 0f : Math.Max(0f, count);
        var level = Level;
        if (value >= 100f)
        {
            var levels = float.IsInfinity(value) || value >= int.MaxValue ? int.MaxValue : (int)MathF.Truncate(value) / 100;
            level = Math.Max(0, SaturatingAdd(Level, levels));
            value = 0f;
        }
        return (level, value);
    }

    public bool HasMoneyForBet(long bet) => Coins >= bet;

    public bool HasMoneyForUnlock(long cost) => Coins >= cost;

    /// <summary>Pays the one-time bonus unless the store says it was paid already; the bonus and its mark are stored together.</summary>
    public void AddFbCoins()
    {
        if (PlayerPrefs.HasKey(saveFbCoinsKey) && PlayerPrefs.GetInt(saveFbCoinsKey, 0) != 0)
        {
            return;
        }
        AddCoins(defFBCoinsCount, tx => tx.SetInt(saveFbCoinsKey, 1));
    }

    /// <summary>
    /// Resets balance, level and progress to a new player's, and allows the one-time bonus again. When the
    /// balance cannot be stored, nothing is reset.
    /// </summary>
    public void SetDefaultData()
    {
        if (!SetCoinsCount(defCoinsCount, tx => tx.SetInt(saveFbCoinsKey, 0)))
        {
            return;
        }
        SetLevel(0);
        SetLevelProgress(0f, true);
    }

    public void LoadCoins()
    {
        var stored = saveData ? PlayerPrefsExtension.GetLong(saveCoinsKey, defCoinsCount) : defCoinsCount;
        if (stored < 0)
        {
            // The wallet never stores a balance below 0: the store is damaged.
            Debug.LogError("The stored balance " + saveCoinsKey + " is " + stored.ToString(CultureInfo.InvariantCulture) + ", below 0: the store is damaged; the balance is taken as 0.");
        }
        Coins = Math.Max(0, stored);
        if (saveData && !PlayerPrefs.HasKey(saveCoinsKey))
        {
            // A new player's balance is stored at once: from then on a level stored without a balance
            // tells of a balance that was lost.
            try
            {
                PlayerPrefs.SetString(saveCoinsKey, Coins.ToString(CultureInfo.InvariantCulture));
            }
            catch (StoreWriteException e)
            {
                // The balance is the starting one either way; the next load tries again.
                Debug.LogWarning("The starting balance could not be stored: " + e.Message);
            }
        }
        LoadCoinsEvent?.Invoke(Coins);
    }

    public void LoadLevel()
    {
        Level = saveData ? Math.Max(0, PlayerPrefs.GetInt(saveLevelKey, 0)) : 1;
        LoadLevelEvent?.Invoke(Level);
    }

    public void LoadLevelProgress()
    {
        var stored = saveData ? PlayerPrefs.GetFloat(saveLevelProgressKey, 0f) : 0f;
        SetLevelProgress(float.IsFinite(stored) ? stored : 0f, false);
        LoadLevelProgressEvent?.Invoke(LevelProgress);
    }

    /// <summary>Takes a level already stored into memory and announces it with the reward for the levels gained.</summary>
    private void ApplyLevel(int value)
    {
        var old = Level;
        Level = value;
        var gained = (long)value - old;
        var reward = gained > 0 ? SaturatingMultiply(levelUpReward, gained) : 0;
        if (gained > 0 && World.Services.Get<IWalletSounds>() is { } sounds) sounds.PlayLevelUp();
        ChangeLevelEvent?.Invoke(Level, reward, useLevelUpReward);
    }

    // The transactions live in methods of their own, so the calls without one capture nothing.
    private void WriteTogether(bool storeCoins, long value, Action<IKeyValueWriter> alsoWrite) =>
        PlayerPrefs.Store.Write(tx =>
        {
            // The balance in the store's form: invariant decimal text, as PlayerPrefsExtension.SetLong writes it.
            if (storeCoins && !string.IsNullOrEmpty(saveCoinsKey))
            {
                tx.SetString(saveCoinsKey, value.ToString(CultureInfo.InvariantCulture));
            }
            alsoWrite(tx);
        });

    private void WriteLevelUp(int level, float progress) =>
        PlayerPrefs.Store.Write(tx =>
        {
            tx.SetInt(saveLevelKey, level);
            tx.SetFloat(saveLevelProgressKey, progress);
        });

    private void Fail(WalletValue what, long kept, long wanted, StoreWriteException error, Func<bool>? retry = null)
    {
        var failure = new WalletWriteException(what, kept, wanted, error);
        WriteFailedEvent?.Invoke(failure);
        if (retry is null)
        {
            SaveProblems.For(World).Add(failure.Message, error);
        }
        else
        {
            SaveProblems.For(World).Add(failure.Message, error, null, retry);
        }
    }

    /// <summary>The controls when they belong to a live object (a machine that was left counts as none).</summary>
    private MachineSession? LiveControls => controls is { IsLive: true } c ? c : null;

    private void RefreshMachine()
    {
        // The machine's controls register themselves; the pop-up layer is looked up once per machine.
        var found = MachineSession.Live;
        if (found is not null && found.Owner.gameObject.name != ControlsObjectName)
        {
            found = null;
        }
        if (found is not null)
        {
            if (found != controls)
            {
                controls = found;
                var popUps = World.Find(PopUpsObjectName);
                wheelWinnings = popUps?.GetComponent<IWinningsText>();
            }
            totalBet = found.TotalBet;
        }
        minWin = SaturatingMultiply(totalBet, 3);
        midWin = SaturatingMultiply(totalBet, 6);
        megaWin = SaturatingMultiply(totalBet, 9);
    }

    internal static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        // Overflow happened when both operands share a sign that the sum does not.
        if (((a ^ sum) & (b ^ sum)) < 0)
        {
            return a < 0 ? long.MinValue : long.MaxValue;
        }
        return sum;
    }

    internal static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    internal static long SaturatingMultiply(long a, long b)
    {
        var product = (Int128)a * b;
        return product > long.MaxValue ? long.MaxValue : product < long.MinValue ? long.MinValue : (long)product;
    }
}

/// <summary>The pop-up layer's text that shows the last amount added to the wallet.</summary>
public interface IWinningsText
{
    void SetWinningText(string text);
}

/// <summary>A value of the wallet that is stored.</summary>
public enum WalletValue
{
    Coins,
    Level,
    LevelProgress,
}

/// <summary>
/// A change of the wallet that the store could not keep (for example the disk is full). The wallet still
/// holds, shows and has stored <see cref="Kept"/>; <see cref="Wanted"/> was dropped. The store's error is
/// the inner exception.
/// </summary>
public sealed class WalletWriteException : Exception
{
    public WalletWriteException()
        : base("A change of the wallet could not be stored")
    {
    }

    public WalletWriteException(string message)
        : base(message)
    {
    }

    public WalletWriteException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public WalletWriteException(WalletValue value, long kept, long wanted, StoreWriteException error)
        : base(DescribeFailure(value, kept, wanted), error)
    {
        Value = value;
        Kept = kept;
        Wanted = wanted;
    }

    /// <summary>Which value could not be stored.</summary>
    public WalletValue Value { get; }

    /// <summary>The value the wallet keeps (for the progress, its whole part).</summary>
    public long Kept { get; }

    /// <summary>The value that could not be stored (for the progress, its whole part).</summary>
    public long Wanted { get; }

    /// <summary>The store's error.</summary>
    public StoreWriteException? StoreError => InnerException as StoreWriteException;

    private static string DescribeFailure(WalletValue value, long kept, long wanted) =>
        "The wallet's " + value.ToString() + " could not be stored as " + wanted.ToString(CultureInfo.InvariantCulture)
        + "; it stays " + kept.ToString(CultureInfo.InvariantCulture);
}
