using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Slot;

/// <summary>
/// Shows the stored amount of a machine's jackpot where the machine is not loaded (the lobby tiles),
/// and follows the game-wide jackpot changes of that machine and name.
/// </summary>
public sealed class JackPotInfo : Component
{
    public string jpName = "";
    public string machineID = "";
    public long defaultValue;
    public Text? amountText;
    public string coinsFormat = "#,0";

    private GameEventHub? hub;

    public long Amount { get; private set; }

    public long GetAmount() => JackPot.GetJPAmount(machineID, jpName, defaultValue);

    protected override void Start()
    {
        Amount = GetAmount();
        Refresh();
        hub = GameEvents.For(World);
        hub.ChangeJackpotEvent += OnChange;
    }

    protected override void OnDestroy()
    {
        if (hub is not null)
        {
            hub.ChangeJackpotEvent -= OnChange;
        }
    }

    private void OnChange(string machine, string name, long amount)
    {
        if (string.Equals(machine, machineID, StringComparison.Ordinal) && string.Equals(name, jpName, StringComparison.Ordinal))
        {
            Amount = amount;
            Refresh();
        }
    }

    private void Refresh() => amountText?.SetAmount(Amount, coinsFormat, CultureInfo.InvariantCulture);
}
