using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Sound;
using RealmReels.Game.Util;

namespace RealmReels.Game.Hud;

/// <summary>
/// Shows the wallet's balance. Arriving coins count up at 100 coins a second (between one and three
/// seconds); a balance that went down is shown at once.
/// </summary>
public sealed class BalanceGUIController : Component
{
    /// <summary>Coins a second of the count-up.</summary>
    public const long CoinsPerSecond = 100;

    public const float MinCountSeconds = 1f;
    public const float MaxCountSeconds = 3f;

    public Text? balanceAmountText;

    /// <summary>Number format of the balance: digits grouped in threes, at least two digits.</summary>
    public string coinsFormat = "#,0";

    /// <summary>The count-up, made at start when there is a text.</summary>
    public TweenLongValue? balanceTween;

    private SlotPlayer? wallet;

    protected override void Start() => StartCoroutine(StartC());

    protected override void OnDestroy()
    {
        if (wallet is { IsDestroyed: false })
        {
            wallet.ChangeCoinsEvent -= ChangeBalanceHandler;
            wallet.LoadCoinsEvent -= LoadBalanceHandler;
        }
    }

    /// <summary>Shows the wallet's balance as it is now.</summary>
    public void Refresh()
    {
        if (balanceAmountText is not null && SlotPlayer.Instance is { } player)
        {
            balanceAmountText.text = FormatCoins(player.Coins);
        }
    }

    /// <summary>A new balance: counted up to when it is higher, shown at once otherwise.</summary>
    public void ChangeBalanceHandler(long newBalance)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (balanceTween is not null)
        {
            balanceTween.Tween(newBalance, CoinsPerSecond);
            return;
        }
        if (balanceAmountText is not null)
        {
            balanceAmountText.text = FormatCoins(newBalance);
        }
    }

    /// <summary>The balance was loaded: shown at once, and the count-up starts from it.</summary>
    public void LoadBalanceHandler(long newBalance)
    {
        if (IsDestroyed || balanceAmountText is null)
        {
            return;
        }
        CreateTween(newBalance);
        balanceAmountText.text = FormatCoins(newBalance);
    }

    /// <summary>"0" for amounts below 1, else the amount in <see cref="coinsFormat"/>.</summary>
    public string FormatCoins(long coins) => coins < 1 ? "0" : coins.ToString(coinsFormat, CultureInfo.CurrentCulture);

    private IEnumerator StartC()
    {
        // The wallet loads its balance when it starts; wait for that, not only for it to exist.
        while (SlotPlayer.Instance is not { lifeState: LifeState.Started })
        {
            yield return null;
        }
        wallet = SlotPlayer.Instance;
        wallet.ChangeCoinsEvent += ChangeBalanceHandler;
        wallet.LoadCoinsEvent += LoadBalanceHandler;
        if (balanceAmountText is not null)
        {
            CreateTween(wallet.Coins);
        }
        Refresh();
    }

    private void CreateTween(long initValue)
    {
        // A count still running belongs to the old start value; drop it without its last step.
        SimpleTween.ForceCancel(gameObject);
        balanceTween = new TweenLongValue(gameObject, initValue, MinCountSeconds, MaxCountSeconds, true, ShowCount);
    }

    private void ShowCount(long value)
    {
        if (!IsDestroyed && balanceAmountText is not null)
        {
            // Written into the text's own buffer: a count that changes every frame allocates nothing.
            try
            {
                balanceAmountText.SetAmount(Math.Max(0, value), value < 1 ? "0" : coinsFormat, CultureInfo.CurrentCulture);
            }
            catch (FormatException)
            {
                balanceAmountText.text = Math.Max(0, value).ToString(CultureInfo.InvariantCulture);
            }
        }
        if (balanceTween is { IsTweening: true } && SoundMaster.Instance is { } sm) sm.PlayClipSpaced(SoundClips.CoinTick, 0.09f);
    }
}
