using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Progression;

/// <summary>
/// One sector of a fortune wheel, a child of the wheel's board; its place among the board's sectors is
/// its index. It carries the sector's coins, whether it is a big win, and the label that shows the coins.
/// </summary>
public sealed class Sector : Component
{
    public int coins;
    public bool bigWin;

    /// <summary>Played when the sector wins.</summary>
    public string? hitSound;

    /// <summary>The label that shows <see cref="coins"/>.</summary>
    public Text? Text;

    /// <summary>Raised when the sector wins.</summary>
    public event Action<Sector>? hitEvent;

    public int Coins => coins;

    public bool BigWin => bigWin;

    /// <summary>Coins grouped with commas as every amount of the game (2,500,000).</summary>
    public static string FormatCoins(long coins) => coins.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Writes the coins into the label.</summary>
    public void RefreshText()
    {
        if (Text is not null)
        {
            Text.text = FormatCoins(coins);
        }
    }

    /// <summary>The sector has won: tells its listeners.</summary>
    public void PlayHit() => hitEvent?.Invoke(this);

    protected override void Awake() => RefreshText();
}
