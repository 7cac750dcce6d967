using System.Collections;
using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;
using static RealmReels.Game.Progression.LobbyUi;

namespace RealmReels.Game.Progression;

/// <summary>
/// Whether the player can pay for a locked machine, shown on its tile and in its unlock panel: the
/// panel's BUY is dimmed and both say how many coins are missing ("Need 995,000 more") while the
/// balance is below the price; the tile says "CLICK TO BUY" once it is not. Follows every balance change.
/// When the machine is bought the tile celebrates with a burst of coins and a sound.
/// </summary>
public sealed class UnlockAffordability : Component
{
    public const string TapToBuyText = "CLICK TO BUY";
    public const string BoughtText = "UNLOCKED!";

    /// <summary>Tint of a BUY the player cannot pay for.</summary>
    public static readonly Color DimmedTint = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>Colour of the BUY caption while the machine is too dear.</summary>
    public static readonly Color DimmedCaption = new(0.6f, 0.6f, 0.6f, 1f);

    public LobbyMachine? machine;

    /// <summary>The unlock panel's BUY button picture.</summary>
    public Image? buyImage;

    /// <summary>The BUY button's caption.</summary>
    public Text? buyCaption;

    /// <summary>The panel's second line under its message: the coins missing.</summary>
    public Text? panelShortfall;

    /// <summary>The tile's line above its price.</summary>
    public Text? tileLine;

    /// <summary>Coins in the burst of a purchase, and its length in seconds.</summary>
    public int burstCoins = 14;
    public float burstTime = 1.4f;

    private SlotPlayer? wallet;
    private UnlockLevel? unlock;

    /// <summary>Coins still missing for the machine (0 when the balance covers its price).</summary>
    public long Shortfall { get; private set; }

    /// <summary>The purchase burst is running.</summary>
    public bool Celebrating { get; private set; }

    /// <summary>The line that names what is missing.</summary>
    public static string ShortfallText(long shortfall) => "Need " + Math.Max(0, shortfall).ToString("#,0", CultureInfo.InvariantCulture) + " more";

    /// <summary>Coins missing from <paramref name="coins"/> for <paramref name="price"/>.</summary>
    public static long ShortfallOf(long price, long coins) => Math.Max(0, price - Math.Max(0, coins));

    /// <summary>
    /// Adds the affordability lines to a locked machine's tile (over its lock) and unlock panel, and
    /// joins the panel's purchases; <paramref name="bought"/> runs after each one.
    /// </summary>
    public static UnlockAffordability Install(GameObject tile, GameObject overlay, UnlockLevel unlock, Transform panelWindow, Button buy, LobbyMachine machine, Action? bought)
    {
        ArgumentNullException.ThrowIfNull(tile);
        ArgumentNullException.ThrowIfNull(unlock);
        var line = UiFactory.Text(overlay.transform, "Affordability", "", new Vector2(0f, -70f), new Vector2(LobbySceneBuilder.TileWidth - 12f, 26f), LobbyText(17f, Cream));
        var shortfall = UiFactory.Text(panelWindow, "Shortfall", "", new Vector2(95f, -70f), new Vector2(330f, 22f), LobbyText(18f, Gold, FontFace.SansBold));
        var a = tile.AddComponent<UnlockAffordability>();
        a.machine = machine;
        a.buyImage = buy.GetComponent<Image>();
        a.buyCaption = buy.GetComponentInChildren<Text>();
        a.panelShortfall = shortfall;
        a.tileLine = line;
        a.unlock = unlock;
        unlock.BoughtEvent += a.Celebrate;
        if (bought is not null)
        {
            unlock.BoughtEvent += bought;
        }
        return a;
    }

    protected override void Start()
    {
        wallet = SlotPlayer.Instance;
        if (wallet is not null)
        {
            wallet.ChangeCoinsEvent += OnCoins;
            wallet.LoadCoinsEvent += OnCoins;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (wallet is { IsDestroyed: false })
        {
            wallet.ChangeCoinsEvent -= OnCoins;
            wallet.LoadCoinsEvent -= OnCoins;
        }
        if (unlock is not null)
        {
            unlock.BoughtEvent -= Celebrate;
        }
    }

    private void OnCoins(long coins) => Refresh();

    /// <summary>Compares the balance with the price and updates the lines and the BUY.</summary>
    public void Refresh()
    {
        if (machine is null)
        {
            return;
        }
        var coins = (wallet ?? SlotPlayer.Instance)?.Coins ?? 0;
        Shortfall = machine.IsUnlocked ? 0 : ShortfallOf(machine.Price, coins);
        var missing = Shortfall > 0 ? ShortfallText(Shortfall) : "";
        if (panelShortfall is not null)
        {
            panelShortfall.text = missing;
        }
        if (tileLine is not null)
        {
            tileLine.text = Shortfall > 0 ? missing : TapToBuyText;
            tileLine.color = Shortfall > 0 ? Cream : new Color(0.55f, 1f, 0.55f);
        }
        if (buyImage is not null)
        {
            buyImage.color = Shortfall > 0 ? DimmedTint : Color.white;
        }
        if (buyCaption is not null)
        {
            buyCaption.color = Shortfall > 0 ? DimmedCaption : Color.white;
        }
    }

    /// <summary>The machine was bought: a burst of coins out of the tile, a sound and a word over it.</summary>
    public void Celebrate()
    {
        Refresh();
        if (!isActiveAndEnabled)
        {
            return;
        }
        SoundMaster.Instance?.PlayClip(0f, SoundClips.LevelUp);
        StartCoroutine(BurstC());
    }

    private IEnumerator BurstC()
    {
        Celebrating = true;
        var root = UiFactory.Node(transform, "UnlockBurst", Vector2.Zero, transform.size).transform;
        var word = UiFactory.Text(root, "Word", BoughtText, new Vector2(0f, 20f), new Vector2(LobbySceneBuilder.TileWidth + 40f, 50f), LobbyText(36f, Gold, FontFace.SerifBold) with { Order = 6, Outline = new Color(0.3f, 0.1f, 0f, 0.9f) });
        var coins = new Image[burstCoins];
        var directions = new Vector2[burstCoins];
        for (var i = 0; i < coins.Length; i++)
        {
            var angle = (i / (float)coins.Length) * MathF.Tau;
            directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            coins[i] = UiFactory.Image(root, "Coin", ArtKeys.Coin, Vector2.Zero, new Vector2(34f, 34f), 5, catchesPointer: false);
        }
        var elapsed = 0f;
        while (elapsed < burstTime)
        {
            yield return null;
            elapsed += World.Time.deltaTime;
            var t = Math.Clamp(elapsed / burstTime, 0f, 1f);
            var reach = 170f * (1f - ((1f - t) * (1f - t)));
            var fade = 1f - (t * t);
            for (var i = 0; i < coins.Length; i++)
            {
                coins[i].transform.localPosition = new Vector3(directions[i] * reach, 0f);
                coins[i].color = new Color(1f, 1f, 1f, fade);
            }
            word.transform.localScale = new Vector3(1f + (0.25f * t), 1f + (0.25f * t), 1f);
            word.color = new Color(Gold.r, Gold.g, Gold.b, fade);
        }
        Destroy(root.gameObject);
        Celebrating = false;
    }
}

/// <summary>The lobby's hint line at the bottom: how realms are bought, until every one is.</summary>
public sealed class LobbyHint : Component
{
    public const string BuyHint = "Viking is always open. Buy a realm once and it stays yours.";
    public const string AllBoughtHint = "Every realm is yours. Spin them all!";

    public Text? text;

    protected override void Start() => Refresh();

    /// <summary>Sets the hint from the stored purchases.</summary>
    public void Refresh()
    {
        if (text is null)
        {
            return;
        }
        var all = true;
        foreach (var machine in LobbyMachines.Locked)
        {
            all &= machine.IsUnlocked;
        }
        text.text = all ? AllBoughtHint : BuyHint;
    }
}
