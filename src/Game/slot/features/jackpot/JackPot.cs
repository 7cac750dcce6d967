using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Util;

namespace RealmReels.Game.Slot;

/// <summary>
/// One progressive jackpot of a machine: it grows after every stop of the reels, keeps its amount in
/// the store under machine id + "_qz_slot_jackpot_" + name, is won by an exact count of one symbol in
/// the window (<see cref="JackpotRules.SearchWin"/>), and after a win falls back to its start amount.
/// The win show credits it (<see cref="JackpotShow"/>) with the reset in the same store transaction.
/// </summary>
public sealed class JackPot : Component
{
    public string jpName = "";
    public SlotController? slot;
    public SlotControls? controls;

    /// <summary>Symbol that wins the jackpot; -1 = any symbol.</summary>
    public int jp_symbol_id = -1;

    /// <summary>Jackpot amount at game start; the amount never falls below it.</summary>
    public long startAmount;

    public JackPotIncType incType = JackPotIncType.Const;

    /// <summary>Increase jackpot amount value, after each spin.</summary>
    public long incValue = 1;

    /// <summary>Count identical symbols on screen (the exact number that wins).</summary>
    public int symbolsCount = 7;

    /// <summary>Whether this machine keeps its amounts in the store (with the controls present).</summary>
    public bool saveData = true;

    public string coinsFormat = "#,0";
    public Text? titleText;
    public Text? amountText;

    /// <summary>Template of the win pop-up (by description); none when empty.</summary>
    public string? jackPotWinPuPrefab = JackpotTemplates.WinPopUp;

    /// <summary>Whether a win creates the celebration object (<see cref="JackPotWin"/>).</summary>
    public bool jackPotWinPrefab = true;

    public LampsControllerGUI? lamps;
    public List<CoinProcAnim> coinsFountains = new();
    public List<GameObject> winRenderers = new();

    /// <summary>Seconds the win pop-up stays open.</summary>
    public float winPopUpTime = 5f;

    private readonly List<(int Reel, int Row)> winCells = new();
    private GameObject? celebration;
    private bool started;

    public long Amount { get; private set; }

    public string JpName => jpName;

    /// <summary>The windows (reel, row) whose symbols won the jackpot in this spin; empty without a win.</summary>
    public IReadOnlyList<(int Reel, int Row)> WinSymbols => winCells;

    public bool HaveWin => winCells.Count > 0 && winCells.Count == symbolsCount;

    public string MachineID => slot?.MachineID ?? "";

    public string Prefix => MachineID;

    public bool SaveData => controls is not null && saveData;

    public string SaveKey => JackpotRules.StoreKey(MachineID, string.IsNullOrEmpty(jpName) ? gameObject.name : jpName);

    public LampsControllerGUI? Lamps => lamps;

    public List<CoinProcAnim> CoinsFoutains => coinsFountains;

    public List<GameObject> WinRenderers => winRenderers;

    /// <summary>The celebration object while a win is shown.</summary>
    public GameObject? Celebration => celebration;

    /// <summary>The rules' view of this jackpot's settings.</summary>
    public JackpotDefinition Definition => new(jpName, jp_symbol_id, symbolsCount, startAmount, incType, incValue);

    public event Action<long>? ChangeEvent;

    public event Action<long>? LoadEvent;

    /// <summary>Raises a negative growth value to 0 and a count below 2 to 1.</summary>
    public void Validate()
    {
        incValue = Math.Max(0, incValue);
        if (symbolsCount < 2)
        {
            symbolsCount = 1;
        }
    }

    protected override void Start()
    {
        Validate();
        Load();
        ChangeEvent += RefreshAmount;
        LoadEvent += RefreshAmount;
        RefreshAmount(Amount);
        if (slot is not null)
        {
            slot.EndSpinEvent += Increase;
        }
        started = true;
    }

    protected override void OnDestroy()
    {
        if (started && slot is not null)
        {
            slot.EndSpinEvent -= Increase;
        }
        WinCancel();
    }

    /// <summary>Reads the stored amount (never below the start amount, written back when raised).</summary>
    public void Load()
    {
        if (SaveData)
        {
            Debug.Log("Load jp: " + SaveKey);
            var stored = PlayerPrefsExtension.GetLong(SaveKey, startAmount);
            Amount = JackpotRules.Floor(stored, startAmount);
            if (Amount != stored)
            {
                // A later load raises it the same way, so an amount not written back now is not lost.
                try
                {
                    PlayerPrefsExtension.SetLong(SaveKey, Amount);
                }
                catch (StoreWriteException e)
                {
                    SaveProblems.For(World).Add("the " + jpName + " jackpot of " + MachineID, e);
                }
            }
        }
        else
        {
            Amount = startAmount;
        }
        LoadEvent?.Invoke(Amount);
    }

    /// <summary>One spin's growth (after every stop of the reels, paid or free, before the evaluation).</summary>
    public void Increase() => SetCount(WinResolver.SaturatingAdd(Amount, Definition.Step));

    public void Add(long count) => SetCount(WinResolver.SaturatingAdd(Amount, count));

    public void ResetAmount() => SetCount(startAmount);

    /// <summary>
    /// Sets the amount (never below the start amount); stores it first and then takes and announces it.
    /// When the store cannot keep it, the amount stays as stored and the failed save is reported.
    /// </summary>
    public void SetCount(long count)
    {
        var value = JackpotRules.Floor(count, startAmount);
        if (value == Amount)
        {
            return;
        }
        if (SaveData)
        {
            try
            {
                PlayerPrefsExtension.SetLong(SaveKey, value);
            }
            catch (StoreWriteException e)
            {
                SaveProblems.For(World).Add("the " + jpName + " jackpot of " + MachineID, e);
                return;
            }
        }
        Amount = value;
        ChangeEvent?.Invoke(Amount);
        GameEvents.For(World).RaiseChangeJackpotEvent(MachineID, jpName, Amount);
    }

    /// <summary>Looks for this jackpot's win in the window; returns whether it won.</summary>
    public bool SearchWin(SlotWindow window)
    {
        winCells.Clear();
        if (!enabled || !gameObject.activeInHierarchy)
        {
            return false;
        }
        var symbol = JackpotRules.SearchWin(window, jp_symbol_id, symbolsCount);
        if (symbol >= 0)
        {
            JackpotRules.CellsOf(window, symbol, winCells);
        }
        return HaveWin;
    }

    public void ResetWin() => winCells.Clear();

    /// <summary>
    /// Credits the amount to the player with the stored amount set back to the start amount in the same
    /// transaction: the coins and the reset are kept together or not at all. The shown amount stays the
    /// won one until <see cref="SetCount"/> ends the show.
    /// </summary>
    public bool Pay(SlotPlayer player, long amount)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!SaveData)
        {
            return player.AddCoins(amount);
        }
        var key = SaveKey;
        var reset = startAmount.ToString(CultureInfo.InvariantCulture);
        return player.AddCoins(amount, tx => tx.SetString(key, reset));
    }

    /// <summary>Opens the celebration: the celebration object and the win pop-up with the amount.</summary>
    public void WinShow()
    {
        WinCancel();
        if (jackPotWinPrefab)
        {
            celebration = new GameObject("JackPotWin", transform);
            var win = celebration.AddComponent<JackPotWin>();
            win.jackPot = this;
        }
        if (!string.IsNullOrEmpty(jackPotWinPuPrefab))
        {
            // The game's own window names the tier (MINI, MAJOR, GRAND) in its own size and colour.
            var tier = jackPotWinPuPrefab == JackpotTemplates.WinPopUp ? JackpotTemplates.TierTemplate(jpName) : null;
            shownPopUp = tier ?? jackPotWinPuPrefab;
            PopUps.ShowMessage(shownPopUp, tier is null ? "" : JackpotTemplates.TierCaption, Amount.ToString("#,0", CultureInfo.InvariantCulture), winPopUpTime, null);
        }
    }

    /// <summary>The template of the win pop-up opened last (a tier's own window or <see cref="jackPotWinPuPrefab"/>).</summary>
    private string? shownPopUp;

    /// <summary>Closes the win pop-up and removes the celebration object.</summary>
    public void WinCancel()
    {
        if (celebration is not null)
        {
            Destroy(celebration);
            celebration = null;
            var shown = shownPopUp ?? jackPotWinPuPrefab;
            if (!string.IsNullOrEmpty(shown) && PopUps.HasPopUp(shown))
            {
                GuiController.Instance?.GetPopUpWindowByDescription(shown)?.CloseWindow();
            }
        }
    }

    private void RefreshAmount(long amount) => amountText?.SetAmount(amount, coinsFormat, CultureInfo.InvariantCulture);

    /// <summary>The stored amount of a machine's jackpot, never below <paramref name="defaultValue"/>.</summary>
    public static long GetJPAmount(string machine_id, string jp_name, long defaultValue)
    {
        var key = JackpotRules.StoreKey(machine_id, jp_name);
        Debug.Log("get jp: " + key);
        return Math.Max(defaultValue, PlayerPrefsExtension.GetLong(key, defaultValue));
    }
}
