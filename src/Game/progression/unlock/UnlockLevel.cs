using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The buy button logic of an unlock panel: takes a machine's price from the wallet once, remembers
/// the purchase under the machine's key and lifts its lock overlay. A refused purchase takes nothing
/// and says so on the panel. Buying does not open the machine; the player taps its tile again.
/// The price and the flag are stored in one transaction, so a purchase is kept whole or not at all;
/// one the store cannot keep takes nothing and says so on the panel.
/// </summary>
public sealed class UnlockLevel : Component, IEscapeAnswer
{
    /// <summary>The panel's text when the store could not keep the purchase.</summary>
    public const string NotSavedMessage = "The purchase could not be saved, so nothing was charged. Check that the disk has free space.";

    /// <summary>Price of the latest purchase attempt.</summary>
    public int cost;

    /// <summary>The panel's text line: the refusal or the welcome message.</summary>
    public Text? noMoneyText;

    /// <summary>Art keys of the panel picture: [0] locked, [1] open (the lobby sets the machine's tile).</summary>
    public string?[] lockImages = [ArtKeys.Lock, null];

    /// <summary>The panel's picture.</summary>
    public Image? lockImage;

    public GameObject? chinaOverlay;
    public GameObject? egyptOverlay;
    public GameObject? greekOverlay;
    public GameObject? indiaOverlay;

    /// <summary>The unlock panel hidden after a purchase; the component's own object when not set.</summary>
    public GameObject? unlockPanel;

    /// <summary>A purchase was made and kept (after the overlay and the panel were hidden).</summary>
    public event Action? BoughtEvent;

    protected override void Start()
    {
        LobbyController.ApplyOverlay(LobbyMachines.China, chinaOverlay);
        LobbyController.ApplyOverlay(LobbyMachines.Egypt, egyptOverlay);
        LobbyController.ApplyOverlay(LobbyMachines.Greek, greekOverlay);
        LobbyController.ApplyOverlay(LobbyMachines.India, indiaOverlay);
    }

    public void BuyChina() => Buy(LobbyMachines.China, chinaOverlay);

    public void BuyEgypt() => Buy(LobbyMachines.Egypt, egyptOverlay);

    public void BuyGreek() => Buy(LobbyMachines.Greek, greekOverlay);

    public void BuyIndia() => Buy(LobbyMachines.India, indiaOverlay);

    /// <summary>
    /// Buys a machine: refused when it is bought already or the wallet holds less than the price,
    /// otherwise the price is charged, the flag stored and the overlay and panel hidden.
    /// </summary>
    internal void Buy(LobbyMachine machine, GameObject? overlay)
    {
        var key = machine.UnlockKey;
        if (key is null)
        {
            return;
        }
        cost = (int)machine.Price;
        if (PlayerPrefs.GetInt(key, 0) == 1)
        {
            Refuse();
            return;
        }
        var wallet = SlotPlayer.Instance;
        if (wallet is null || !wallet.HasMoneyForUnlock(cost))
        {
            PlayerPrefs.SetInt(key, 0);
            Refuse();
            return;
        }
        // The wallet stores the price and the flag together and only then takes the price from its balance.
        if (!wallet.AddCoins(-cost, tx => tx.SetInt(key, 1)))
        {
            SetPicture(0);
            if (noMoneyText is not null)
            {
                noMoneyText.text = NotSavedMessage;
            }
            return;
        }
        try
        {
            PlayerPrefs.Save();
        }
        catch (StoreWriteException e)
        {
            // The purchase is committed already; only the flush to the database file waits for a later save.
            Debug.LogWarning("The store could not be saved after a purchase: " + e.Message);
        }
        SetPicture(1);
        if (noMoneyText is not null)
        {
            noMoneyText.text = machine.WelcomeMessage;
        }
        if (overlay is { IsDestroyed: false })
        {
            overlay.SetActive(false);
        }
        (unlockPanel ?? gameObject).SetActive(false);
        BoughtEvent?.Invoke();
    }

    /// <summary>The panel is answered by its close button, which Escape gives while the panel is open.</summary>
    EscapeAnswer IEscapeAnswer.Escape => EscapeAnswer.Close;

    int IEscapeAnswer.DrawOrder => EscapeKey.DrawOrderOf(Panel);

    bool IEscapeAnswer.IsOpen => Panel.activeInHierarchy;

    void IEscapeAnswer.AnswerEscape() => Panel.SetActive(false);

    private GameObject Panel => unlockPanel is { IsDestroyed: false } panel ? panel : gameObject;

    private void Refuse()
    {
        SetPicture(0);
        if (noMoneyText is not null)
        {
            noMoneyText.text = LobbyMachines.NoMoneyMessage;
        }
        Debug.Log("not enough money");
    }

    private void SetPicture(int index)
    {
        if (lockImage is not null && lockImages.Length > index && lockImages[index] is { } key)
        {
            lockImage.sprite = key;
        }
    }
}
