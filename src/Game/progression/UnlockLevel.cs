using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;

namespace RealmReels.Game.Progression;

/// <summary>
/// The buy button logic of an unlock panel: takes a machine's price from the wallet once, remembers
/// the purchase under the machine's key and lifts its lock overlay. A refused purchase takes nothing
/// and says so on the panel. Buying does not open the machine; the player taps its tile again.
/// </summary>
public sealed class UnlockLevel : Component
{
    /// <summary>Price of the latest purchase attempt.</summary>
    public int cost;

    /// <summary>The panel's text line: the refusal or the welcome message.</summary>
    public Text? noMoneyText;

    /// <summary>Art keys of the panel picture: [0] locked, [1] open.</summary>
    public string?[] lockImages = ["lock", "lock/open"];

    /// <summary>The panel's picture.</summary>
    public Image? lockImage;

    public GameObject? chinaOverlay;
    public GameObject? egyptOverlay;
    public GameObject? greekOverlay;
    public GameObject? indiaOverlay;

    /// <summary>The unlock panel hidden after a purchase; the component's own object when not set.</summary>
    public GameObject? unlockPanel;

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
        wallet.AddCoins(-cost);
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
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
    }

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
        if (lockImage is not null && lockImages.Length > index)
        {
            lockImage.sprite = lockImages[index];
        }
    }
}
