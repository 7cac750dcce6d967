using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Session;

/// <summary>
/// The bets and counters of the machine being played: line bet and total bet, selected lines, auto mode
/// with its limit and counter, free spins and the free-spins doubler, and the rules that change them
/// (limits, charging a spin, consuming a free spin). It knows no panel and no text; the machine's panel
/// owns one, shows it and forwards its buttons to it.
/// </summary>
public sealed class MachineSession
{
    private readonly Func<int> linesCount;

    /// <summary>Coins per line-bet step: total bet = line bet × this.</summary>
    public int betMinimum = 100;
    public int maxSceneBet;
    public int maxLineBet = 20;
    public int defLineBet = 1;
    public int defAutoSpins = 1;
    public int maxAutoSpins = int.MaxValue;

    /// <summary>Whether the auto-spin limit is stored.</summary>
    public bool saveData;

    /// <summary>While on, every coin credit and the shown win are doubled.</summary>
    public bool freeSpinsDoubler;

    /// <param name="owner">The component that shows the session; the session lives as long as it does.</param>
    /// <param name="linesCount">Number of paylines of the machine, read when the selection changes.</param>
    public MachineSession(Component owner, Func<int> linesCount)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(linesCount);
        Owner = owner;
        this.linesCount = linesCount;
    }

    public event Action<long>? ChangeLineBetEvent;

    public event Action<long>? ChangeTotalBetEvent;

    public event Action<int, bool>? ChangeSelectedLinesEvent;

    public event Action<int>? ChangeFreeSpinsEvent;

    public event Action<int>? ChangeAutoSpinsEvent;

    public event Action<int, int>? ChangeAutoSpinsCounterEvent;

    public event Action<bool>? ChangeAutoSpinModeEvent;

    /// <summary>
    /// The session of the machine in the running world (the latest opened that is still open, kept in the
    /// world's services); the wallet and the machine's features read the bet and the modes from here.
    /// </summary>
    public static MachineSession? Live => World.Current?.Services.Get<MachineSession>();

    /// <summary>The component that shows the session.</summary>
    public Component Owner { get; }

    /// <summary>False once the owner was destroyed (a machine that was left).</summary>
    public bool IsLive => !Owner.IsDestroyed;

    public int LineBet { get; private set; } = 1;

    public int SelectedLinesCount { get; private set; }

    public int FreeSpins { get; private set; }

    public bool Auto { get; private set; }

    public int AutoSpinCount { get; private set; } = 1;

    public int AutoSpinsCounter { get; private set; }

    /// <summary>Line bet × bet unit; saturates instead of wrapping for absurd settings.</summary>
    public int TotalBet => (int)Math.Clamp((long)LineBet * betMinimum, int.MinValue, int.MaxValue);

    public bool HasFreeSpin => FreeSpins > 0;

    public bool AnyLineSelected => SelectedLinesCount > 0;

    /// <summary>Number of paylines of the machine.</summary>
    public int LinesCount => linesCount();

    /// <summary>Store key of the auto-spin limit: scene name, build index, "_qz_slot_autospins".</summary>
    public string AutoSpinsKey => Owner.gameObject.scene.name + Owner.gameObject.scene.buildIndex.ToString(CultureInfo.InvariantCulture) + "_qz_slot_autospins";

    /// <summary>Makes this the live session of the owner's world; auto play then ends on a failed save.</summary>
    public void Open()
    {
        Owner.World.Services.Set(this);
        SaveProblems.For(Owner.World).Reported += EndAutoOnFailedSave;
    }

    /// <summary>Undoes <see cref="Open"/> (the owner's OnDestroy).</summary>
    public void Close()
    {
        Owner.World.Services.Remove(this);
        SaveProblems.For(Owner.World).Reported -= EndAutoOnFailedSave;
    }

    /// <summary>
    /// Settings validation: derives the highest line bet and keeps the defaults within their limits.
    /// Run by whoever configures the machine, before the scene starts.
    /// </summary>
    public void ValidateSettings()
    {
        maxLineBet = Math.Max(1, maxSceneBet);
        defLineBet = Math.Min(Math.Max(1, defLineBet), maxLineBet);
        maxAutoSpins = Math.Max(1, maxAutoSpins);
        defAutoSpins = Math.Min(Math.Max(1, defAutoSpins), maxAutoSpins);
        betMinimum = Math.Max(0, betMinimum);
        Debug.Log($"Controls: betMinimum {betMinimum}, maxLineBet {maxLineBet}, defLineBet {defLineBet}, defAutoSpins {defAutoSpins}");
    }

    /// <summary>Auto play does not go on spinning while the game cannot save.</summary>
    private void EndAutoOnFailedSave(string reason)
    {
        if (Auto)
        {
            Debug.Log("Auto play ends: " + reason);
            ResetAutoSpinsMode();
        }
    }

    // ----- line bet -----

    public void SetLineBet(int count)
    {
        var value = Math.Clamp(count, 1, Math.Max(1, maxLineBet));
        Debug.Log($"Set line bet: {count.ToString(CultureInfo.InvariantCulture)}, old: {LineBet.ToString(CultureInfo.InvariantCulture)}");
        if (value == LineBet)
        {
            return;
        }
        LineBet = value;
        ChangeLineBetEvent?.Invoke(LineBet);
        ChangeTotalBetEvent?.Invoke((long)betMinimum * LineBet);
    }

    public void AddLineBet(int count) => SetLineBet(SlotPlayer.SaturatingAdd(LineBet, count));

    public void SetMaxLineBet() => SetLineBet(maxLineBet);

    public void SetMinLineBet() => SetLineBet(1);

    public void LoadLineBet() => SetLineBet(defLineBet);

    // ----- lines -----

    public void SetSelectedLinesCount(int count, bool burn)
    {
        var lines = LinesCount;
        var value = lines <= 0 ? 0 : Math.Clamp(count, 1, lines);
        if (value == SelectedLinesCount)
        {
            return;
        }
        SelectedLinesCount = value;
        ChangeSelectedLinesEvent?.Invoke(SelectedLinesCount, burn);
        ChangeTotalBetEvent?.Invoke((long)betMinimum * LineBet);
    }

    public void AddSelectedLinesCount(int count, bool burn) => SetSelectedLinesCount(SlotPlayer.SaturatingAdd(SelectedLinesCount, count), burn);

    // ----- auto spins -----

    public void SetAutoSpinsCount(int count)
    {
        var value = Math.Clamp(count, 1, Math.Max(1, maxAutoSpins));
        if (value == AutoSpinCount)
        {
            return;
        }
        if (saveData)
        {
            try
            {
                PlayerPrefs.SetInt(AutoSpinsKey, value);
            }
            catch (StoreWriteException e)
            {
                // The limit stays as stored.
                SaveProblems.For(Owner.World).Add("the auto-spin limit", e);
                return;
            }
        }
        AutoSpinCount = value;
        ChangeAutoSpinsEvent?.Invoke(AutoSpinCount);
    }

    public void AddAutoSpins(int count) => SetAutoSpinsCount(SlotPlayer.SaturatingAdd(AutoSpinCount, count));

    public void LoadAutoSpins() => SetAutoSpinsCount(defAutoSpins);

    /// <summary>Switches auto mode on and restarts its counter (announced even when it was on).</summary>
    public void SetAutoSpinsMode()
    {
        SetAutoSpinsCounter(0);
        Auto = true;
        ChangeAutoSpinModeEvent?.Invoke(true);
    }

    /// <summary>Switches auto mode off (announced even when it was off).</summary>
    public void ResetAutoSpinsMode()
    {
        Auto = false;
        ChangeAutoSpinModeEvent?.Invoke(false);
    }

    public void IncAutoSpinsCounter() => SetAutoSpinsCounter(SlotPlayer.SaturatingAdd(AutoSpinsCounter, 1));

    public void SetAutoSpinsCounter(int count)
    {
        var value = Math.Max(0, count);
        if (value == AutoSpinsCounter)
        {
            return;
        }
        AutoSpinsCounter = value;
        ChangeAutoSpinsCounterEvent?.Invoke(AutoSpinsCounter, AutoSpinCount);
    }

    /// <summary>Starts the counter of auto spins again without announcing it (the panel's start-up).</summary>
    internal void ClearAutoSpinsCounter() => AutoSpinsCounter = 0;

    /// <summary>Ends auto mode when the limit of paid spins is reached (end of a win or lose show).</summary>
    internal void EndAutoWhenLimitReached()
    {
        if (Auto && AutoSpinsCounter >= AutoSpinCount)
        {
            ResetAutoSpinsMode();
        }
    }

    // ----- free spins -----

    public void SetFreeSpinsCount(int count)
    {
        var value = Math.Max(0, count);
        if (value == FreeSpins)
        {
            return;
        }
        FreeSpins = value;
        ChangeFreeSpinsEvent?.Invoke(FreeSpins);
    }

    public void AddFreeSpins(int count) => SetFreeSpinsCount(SlotPlayer.SaturatingAdd(FreeSpins, count));

    public void LoadFreeSpins() => SetFreeSpinsCount(0);

    // ----- charging -----

    /// <summary>
    /// Charges one paid spin; false (and nothing charged) when the balance does not cover it or the store
    /// could not keep the charge.
    /// </summary>
    public bool ApplyBet() => ApplyBet(null);

    /// <summary>
    /// Charges the total bet with <paramref name="alsoWrite"/> (may be null) in the same transaction:
    /// both are kept or neither is. False without the coins or when the store did not keep it.
    /// </summary>
    public bool ApplyBet(Action<IKeyValueWriter>? alsoWrite)
    {
        var player = SlotPlayer.Instance;
        if (player is null || !player.HasMoneyForBet(TotalBet))
        {
            return false;
        }
        return alsoWrite is null ? player.AddCoins(-(long)TotalBet) : player.AddCoins(-(long)TotalBet, alsoWrite);
    }

    /// <summary>Consumes one free spin; false when none is left.</summary>
    public bool ApplyFreeSpin()
    {
        if (FreeSpins <= 0)
        {
            return false;
        }
        SetFreeSpinsCount(FreeSpins - 1);
        return true;
    }
}
