using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Sound;
using RealmReels.Game.Util;

namespace RealmReels.Game.Flow;

/// <summary>
/// The player's wallet and progression: coin balance, the win of the spin being shown, level and level
/// progress. Every feature that pays or charges goes through <see cref="AddCoins"/>; displays listen to
/// the change events. One instance lives for the whole run (it survives scene changes); a later
/// duplicate destroys its own object.
/// </summary>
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

    private SlotControls? controls;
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

    /// <summary>The controls of the current machine, when one is loaded.</summary>
    public SlotControls? Controls => controls;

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
    public void AddCoins(long count)
    {
        Debug.Log("Add coins: " + count.ToString(CultureInfo.InvariantCulture));
        wheelWinnings?.SetWinningText(count.ToString(CultureInfo.InvariantCulture));
        var doubler = LiveControls;
        // The doubler pays credits twice; a charge is never doubled.
        if (doubler is not null && doubler.freeSpinsDoubler && count > 0)
        {
            count = SaturatingAdd(count, count);
            SetCoinsCount(SaturatingAdd(Coins, count));
            if (doubler.freeSpinsDoubler && doubler.FreeSpins == 0)
            {
                doubler.freeSpinsDoubler = false;
            }
            return;
        }
        SetCoinsCount(SaturatingAdd(Coins, count));
    }

    /// <summary>Sets the balance (never below 0); stores it and announces it when it changed.</summary>
    public void SetCoinsCount(long count)
    {
        var value = Math.Max(0, count);
        var old = Coins;
        Coins = value;
        if (value == old)
        {
            return;
        }
        if (saveData)
        {
            PlayerPrefsExtension.SetLong(saveCoinsKey, value);
        }
        ChangeCoinsEvent?.Invoke(Coins);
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

    /// <summary>Sets the level (never below 0); reports the reward for the levels gained.</summary>
    public void SetLevel(int count)
    {
        var value = Math.Max(0, count);
        var old = Level;
        Level = value;
        if (value == old)
        {
            return;
        }
        if (saveData)
        {
            PlayerPrefs.SetInt(saveLevelKey, value);
        }
        var gained = (long)value - old;
        var reward = gained > 0 ? SaturatingMultiply(levelUpReward, gained) : 0;
        if (gained > 0 && SoundMaster.Instance is { } sm) sm.PlayClip(0f, SoundClips.LevelUp);
        ChangeLevelEvent?.Invoke(Level, reward, useLevelUpReward);
    }

    public void AddLevelProgress(float count) => SetLevelProgress(LevelProgress + count, true);

    public void SetLevelProgress(float count) => SetLevelProgress(count, true);

    /// <summary>
    /// Sets the progress towards the next level. Reaching 100 raises the level by the whole hundreds and
    /// starts the progress again at 0 (the rest is dropped).
    /// </summary>
    public void SetLevelProgress(float count, bool raiseEvent)
    {
        var value = float.IsNaN(count) ? 0f : Math.Max(0f, count);
        if (value >= 100f)
        {
            var levels = float.IsInfinity(value) || value >= int.MaxValue ? int.MaxValue : (int)MathF.Truncate(value) / 100;
            SetLevel(SaturatingAdd(Level, levels));
            value = 0f;
        }
        var old = LevelProgress;
        LevelProgress = value;
        if (value == old)
        {
            return;
        }
        if (saveData)
        {
            PlayerPrefs.SetFloat(saveLevelProgressKey, value);
        }
        if (raiseEvent)
        {
            ChangeLevelProgressEvent?.Invoke(LevelProgress);
        }
    }

    public bool HasMoneyForBet(long bet) => Coins >= bet;

    public bool HasMoneyForUnlock(long cost) => Coins >= cost;

    /// <summary>Pays the one-time bonus unless the store says it was paid already.</summary>
    public void AddFbCoins()
    {
        if (PlayerPrefs.HasKey(saveFbCoinsKey) && PlayerPrefs.GetInt(saveFbCoinsKey, 0) != 0)
        {
            return;
        }
        PlayerPrefs.SetInt(saveFbCoinsKey, 1);
        AddCoins(defFBCoinsCount);
    }

    /// <summary>Resets balance, level and progress to a new player's, and allows the one-time bonus again.</summary>
    public void SetDefaultData()
    {
        SetCoinsCount(defCoinsCount);
        PlayerPrefs.SetInt(saveFbCoinsKey, 0);
        SetLevel(0);
        SetLevelProgress(0f, true);
    }

    public void LoadCoins()
    {
        Coins = saveData ? Math.Max(0, PlayerPrefsExtension.GetLong(saveCoinsKey, defCoinsCount)) : defCoinsCount;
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

    /// <summary>The controls when they belong to a live object (a machine that was left counts as none).</summary>
    private SlotControls? LiveControls => controls is { IsDestroyed: false } c ? c : null;

    private void RefreshMachine()
    {
        // The machine's controls register themselves; the pop-up layer is looked up once per machine.
        var found = SlotControls.Live;
        if (found is not null && found.gameObject.name != ControlsObjectName)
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
