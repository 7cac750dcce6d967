using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Progression;

/// <summary>The price of one level of the level ledger.</summary>
public sealed record LevelUnlockCost(int levelNumber, int costToUnlock);

/// <summary>
/// A ledger that unlocks numbered levels with a coin count of its own, kept in the store apart from
/// the wallet. One instance lives for the whole run; a later duplicate destroys its own object.
/// Level 1 is always unlocked.
/// </summary>
public sealed class CurrencyManager : Component
{
    public const string CURRENCY_KEY = "player_coins";
    public const string LEVEL_UNLOCK_PREFIX = "level_unlocked_";

    /// <summary>Prices by level number; the first record of a level counts.</summary>
    public readonly List<LevelUnlockCost> levelCosts = new();

    /// <summary>Optional text that shows the ledger's coin count.</summary>
    public Text? currencyDisplayText;

    /// <summary>The ledger of the run, found in the scene on first use when it has not registered yet.</summary>
    public static CurrencyManager? Instance => Singleton<CurrencyManager>.Instance ?? World.Current?.FindObjectOfType<CurrencyManager>();

    protected override void Awake()
    {
        if (!Singleton<CurrencyManager>.Register(this))
        {
            return;
        }
        World.DontDestroyOnLoad(gameObject);
        // A damaged store is salvaged before the ledger reads its count.
        SavedProgress.EnsureChecked(Session.ProgressKeys.Default);
        UpdateCurrencyDisplay();
    }

    protected override void OnDestroy() => Singleton<CurrencyManager>.Unregister(this);

    public int GetCurrentCurrency() => PlayerPrefs.GetInt(CURRENCY_KEY, 0);

    /// <summary>
    /// Adds to the ledger's count (saturating at the 32-bit limits) and saves the store at once. When the
    /// store cannot keep the new count, the count stays as it was and the failed save is reported.
    /// </summary>
    public void AddCurrency(int amount)
    {
        var sum = (int)Math.Clamp((long)GetCurrentCurrency() + amount, int.MinValue, int.MaxValue);
        try
        {
            PlayerPrefs.SetInt(CURRENCY_KEY, sum);
        }
        catch (StoreWriteException e)
        {
            SaveProblems.For(World).Add("the level ledger's coins", e);
            return;
        }
        Flush();
        UpdateCurrencyDisplay();
    }

    public static string LevelKey(int levelNumber) => LEVEL_UNLOCK_PREFIX + levelNumber.ToString(CultureInfo.InvariantCulture);

    public bool IsLevelUnlocked(int levelNumber) => levelNumber == 1 || PlayerPrefs.GetInt(LevelKey(levelNumber), 0) == 1;

    /// <summary>The price of a level; 0 when no record names it.</summary>
    public int GetLevelUnlockCost(int levelNumber) => FindCost(levelNumber)?.costToUnlock ?? 0;

    /// <summary>
    /// Unlocks a level when it is still locked, priced, and the count covers the price: the price is
    /// taken and the level remembered in one transaction, and the store saved. Every refusal is logged.
    /// </summary>
    public bool TryUnlockLevel(int levelNumber)
    {
        var n = levelNumber.ToString(CultureInfo.InvariantCulture);
        if (IsLevelUnlocked(levelNumber))
        {
            Debug.Log("Level " + n + " is already unlocked!");
            return false;
        }
        if (FindCost(levelNumber) is not { } record)
        {
            Debug.LogError("No cost defined for level " + n);
            return false;
        }
        var count = GetCurrentCurrency();
        if (count < record.costToUnlock)
        {
            Debug.Log("Not enough currency to unlock level " + n);
            return false;
        }
        // The price and the level's flag are kept together or not at all.
        var rest = (int)Math.Clamp((long)count - record.costToUnlock, int.MinValue, int.MaxValue);
        var key = LevelKey(levelNumber);
        try
        {
            PlayerPrefs.Store.Write(tx =>
            {
                tx.SetInt(CURRENCY_KEY, rest);
                tx.SetInt(key, 1);
            });
        }
        catch (StoreWriteException e)
        {
            SaveProblems.For(World).Add("the unlock of level " + n, e);
            return false;
        }
        Flush();
        UpdateCurrencyDisplay();
        Debug.Log("Successfully unlocked level " + n);
        return true;
    }

    /// <summary>
    /// Forces the store to disk. The change is committed already (a killed process keeps it), so a
    /// failure here is only logged.
    /// </summary>
    private static void Flush()
    {
        try
        {
            PlayerPrefs.Save();
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("The store could not be flushed after a ledger change: " + e.Message);
        }
    }

    private LevelUnlockCost? FindCost(int levelNumber) => levelCosts.Find(c => c.levelNumber == levelNumber);

    private void UpdateCurrencyDisplay()
    {
        if (currencyDisplayText is not null)
        {
            currencyDisplayText.text = "Coins: " + GetCurrentCurrency().ToString(CultureInfo.InvariantCulture);
        }
    }
}
