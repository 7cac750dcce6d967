using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Progression;

/// <summary>
/// The button of one ledger level: a locked level shows its price and a lock and buys itself on a tap;
/// an unlocked one shows its open icon and a tap asks to load it.
/// </summary>
public sealed class LevelSelectButton : Component
{
    public int levelNumber;
    public Text? costText;
    public Button? unlockButton;
    public GameObject? lockIcon;
    public GameObject? unlockedIcon;

    private Action? boundClick;

    protected override void Start() => UpdateButton();

    protected override void OnDestroy() => Unbind();

    /// <summary>Shows the level's state and points the tap at buying or loading it.</summary>
    public void UpdateButton()
    {
        var ledger = CurrencyManager.Instance;
        var unlocked = ledger?.IsLevelUnlocked(levelNumber) ?? levelNumber == 1;
        Unbind();
        if (unlocked)
        {
            costText?.gameObject.SetActive(false);
            lockIcon?.SetActive(false);
            unlockedIcon?.SetActive(true);
            Bind(LoadLevel);
            return;
        }
        if (costText is not null)
        {
            costText.gameObject.SetActive(true);
            var cost = ledger?.GetLevelUnlockCost(levelNumber) ?? 0;
            costText.text = cost.ToString(CultureInfo.InvariantCulture) + " Coins";
        }
        lockIcon?.SetActive(true);
        unlockedIcon?.SetActive(false);
        Bind(TryUnlock);
    }

    public void TryUnlock()
    {
        if (CurrencyManager.Instance?.TryUnlockLevel(levelNumber) == true)
        {
            UpdateButton();
            return;
        }
        Debug.Log("Not enough coins to unlock!");
    }

    /// <summary>Levels of the ledger stand for nothing loadable; the tap is only logged.</summary>
    public void LoadLevel() => Debug.Log("Loading level " + levelNumber.ToString(CultureInfo.InvariantCulture));

    private void Bind(Action handler)
    {
        if (unlockButton is null)
        {
            return;
        }
        boundClick = handler;
        unlockButton.onClick += handler;
    }

    private void Unbind()
    {
        if (unlockButton is not null && boundClick is not null)
        {
            unlockButton.onClick -= boundClick;
        }
        boundClick = null;
    }
}
