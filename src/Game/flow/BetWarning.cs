using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Flow;

/// <summary>
/// Warns on the panel when the total bet is more than the balance: the total bet turns to the warning
/// colour and "Not enough coins" shows beside it. It follows every change of the bet and of the
/// balance at once, so a MAX BET the wallet cannot pay is seen before the next spin is refused.
/// </summary>
public sealed class BetWarning : Component
{
    public const string WarningText = "Not enough coins";

    public static readonly Color WarningColor = new(1f, 0.32f, 0.25f);

    public SlotControls? controls;

    /// <summary>The "Not enough coins" text, shown only while the bet is above the balance.</summary>
    public Text? warningText;

    private SlotPlayer? player;
    private Color normalColor = Color.white;
    private bool colorKnown;

    /// <summary>The bet is above the balance and the warning shows.</summary>
    public bool Warns { get; private set; }

    /// <summary>Adds the warning to a machine's panel, next to the total bet.</summary>
    public static BetWarning Install(Transform panel, SlotControls controls)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var text = UiFactory.Text(panel, "BetWarningText", WarningText, new Vector2(20f, -38f), new Vector2(130f, 22f), new TextStyle(14f, WarningColor, 51, Shadow: new Color(0f, 0f, 0f, 0.7f)));
        text.gameObject.SetActive(false);
        var warning = panel.gameObject.AddComponent<BetWarning>();
        warning.controls = controls;
        warning.warningText = text;
        return warning;
    }

    protected override void Start()
    {
        player = SlotPlayer.Instance;
        if (player is not null)
        {
            player.ChangeCoinsEvent += OnCoins;
            player.LoadCoinsEvent += OnCoins;
        }
        if (controls is not null)
        {
            controls.ChangeTotalBetEvent += OnBet;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (player is { IsDestroyed: false })
        {
            player.ChangeCoinsEvent -= OnCoins;
            player.LoadCoinsEvent -= OnCoins;
        }
        if (controls is not null)
        {
            controls.ChangeTotalBetEvent -= OnBet;
        }
    }

    private void OnCoins(long coins) => Refresh();

    private void OnBet(long totalBet) => Refresh();

    /// <summary>Compares the bet with the balance and shows or hides the warning.</summary>
    public void Refresh()
    {
        if (controls is null)
        {
            return;
        }
        var coins = (player ?? SlotPlayer.Instance)?.Coins ?? 0;
        var warns = controls.TotalBet > coins;
        Warns = warns;
        if (controls.TotalBetSumText is { } bet)
        {
            if (!colorKnown)
            {
                normalColor = bet.color;
                colorKnown = true;
            }
            bet.color = warns ? WarningColor : normalColor;
        }
        warningText?.gameObject.SetActive(warns);
    }
}
