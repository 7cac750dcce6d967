using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using RealmReels.Game.Util;

namespace RealmReels.Game.Progression;

/// <summary>
/// One chest of the chest game: closed until picked; then it bounces, its glow appears and turns, the
/// picture changes to the open chest, a coin fountain jumps out of it and its coins show.
/// </summary>
public sealed class ChestBehavior : Component
{
    public Image? chestLight;
    public Image? chestImage;
    public string closedChest = ArtKeys.ChestClosed;
    public string openedChest = ArtKeys.ChestOpen;
    public Transform? coinsFountainPosition;
    public Text? coinsText;
    public Button? button;

    /// <summary>Number format of the coins: digit grouping, at least two digits.</summary>
    public string coinsFormat = "#,#00";

    public int Coins { get; set; }

    public CoinProcAnim? CoinsFountain { get; private set; }

    /// <summary>True once opened.</summary>
    public bool IsOpen { get; private set; }

    private float lightTurn;

    /// <summary>The coins as the chest shows them ("05", "2,500").</summary>
    public static string FormatCoins(int coins, string format = "#,#00") => coins.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Scales the chest up from nothing after <paramref name="delay"/> seconds.</summary>
    public void ScaleIn(Action? completeCallBack, float delay)
    {
        var t = transform;
        t.localScale = Vector3.Zero;
        SimpleTween.Value(gameObject, 0f, 1f, 0.3f)
            .SetDelay(delay)
            .SetEase(EaseAnim.EaseOutBack)
            .SetOnUpdate((float v) => t.localScale = new Vector3(v, v, 1f))
            .AddCompleteCallBack(() => completeCallBack?.Invoke());
    }

    /// <summary>Opens the chest (the look only; the window pays).</summary>
    public void Open(Action? completeCallBack)
    {
        if (IsOpen)
        {
            return;
        }
        IsOpen = true;
        var t = transform;
        SimpleTween.Value(gameObject, 1f, 1.18f, 0.15f)
            .SetEase(EaseAnim.EaseOutCubic)
            .SetOnUpdate((float v) => t.localScale = new Vector3(v, v, 1f))
            .AddCompleteCallBack(() =>
            {
                t.localScale = Vector3.One;
                chestLight?.gameObject.SetActive(true);
                if (chestImage is not null)
                {
                    chestImage.sprite = openedChest;
                }
                if (coinsText is not null)
                {
                    coinsText.text = FormatCoins(Coins, coinsFormat);
                    coinsText.gameObject.SetActive(true);
                }
                Fountain();
                completeCallBack?.Invoke();
            });
    }

    protected override void Update()
    {
        if (IsOpen && chestLight is { } light)
        {
            lightTurn = (lightTurn + (World.Time.deltaTime * 40f)) % 360f;
            light.transform.localRotation = lightTurn;
        }
    }

    private void Fountain()
    {
        var at = coinsFountainPosition ?? transform;
        var fountain = new GameObject("ChestCoins", transform);
        fountain.transform.position = at.position;
        var coins = fountain.AddComponent<CoinProcAnim>();
        coins.coinTemplates.Add(ShellTemplates.Coin);
        coins.coinsCount = 16;
        coins.maxDelay = 0.3f;
        coins.V01 = new Vector3(-160f, 380f, 0f);
        coins.V02 = new Vector3(160f, 560f, 0f);
        coins.gravity = 900f;
        coins.lifeTime = 1.8f;
        coins.Jump();
        CoinsFountain = coins;
    }
}
