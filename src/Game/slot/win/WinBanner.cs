using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// The "WIN 1,234" plate on the lower edge of the reel frame: it appears when a spin wins, counts up to
/// the win like the panel's WIN display, and goes away when the next spin starts. A spin that wins
/// nothing leaves the place under the reels empty (the info line there is cleared when a spin starts).
/// </summary>
public sealed class WinBanner : Component
{
    public const string ObjectName = "WinBanner";
    public const string AmountName = "WinBannerAmount";

    /// <summary>Format of the banner's text: the word and the amount with thousands grouped.</summary>
    public const string Format = "'WIN '#,0";

    public static readonly Vector2 Size = new(320f, 46f);

    public SlotController? slot;
    public Text? amountText;

    /// <summary>Speed of the count-up in coins per second, and its shortest and longest run.</summary>
    public float countRate = 100f;
    public float countMinTime = 0.5f;
    public float countMaxTime = 2f;

    private SlotPlayer? player;
    private long shown;
    private long from;
    private long target;
    private float elapsed;
    private float duration;
    private bool counting;

    /// <summary>The amount the banner shows now (0 while hidden).</summary>
    public long Shown => gameObject.activeSelf ? shown : 0;

    /// <summary>Builds the banner (hidden) under the machine, just below its reel frame.</summary>
    public static WinBanner Create(SlotController slot, Color accent)
    {
        var frame = slot.transform.Find("Reels/ReelFrame");
        var frameBottom = frame is null ? -slot.transform.size.Y * 0.5f : frame.localPosition.Y - (frame.size.Y * 0.5f);
        var root = UiFactory.Node(slot.transform, ObjectName, new Vector2(0f, frameBottom - 14f), Size + new Vector2(6f, 6f));
        var banner = root.AddComponent<WinBanner>();
        banner.slot = slot;
        var rim = UiFactory.Panel(root.transform, "WinBannerRim", accent, Vector2.Zero, Size + new Vector2(6f, 6f), 44, 26f);
        rim.color = accent;
        UiFactory.Panel(root.transform, "WinBannerPlate", new Color(0.05f, 0.03f, 0.09f, 0.94f), Vector2.Zero, Size, 45, 23f);
        banner.amountText = UiFactory.Text(root.transform, AmountName, "", new Vector2(0f, 1f), Size - new Vector2(24f, 6f),
            new TextStyle(32f, new Color(1f, 0.92f, 0.55f), 46, Outline: new Color(0.2f, 0.08f, 0f, 0.9f)));
        root.SetActive(false);
        return banner;
    }

    // The banner's object is inactive while nothing is won, so the subscriptions are made when the
    // machine starts (by the win controller) and not in Start.
    internal void Attach()
    {
        slot ??= GetComponentInParent<SlotController>();
        player = SlotPlayer.Instance;
        if (player is not null)
        {
            player.ChangeWinCoinsEvent -= OnWinCoins;
            player.ChangeWinCoinsEvent += OnWinCoins;
        }
        if (slot is not null)
        {
            slot.StartSpinEvent -= OnSpinStart;
            slot.StartSpinEvent += OnSpinStart;
        }
    }

    protected override void OnDestroy()
    {
        if (player is not null)
        {
            player.ChangeWinCoinsEvent -= OnWinCoins;
        }
        if (slot is not null)
        {
            slot.StartSpinEvent -= OnSpinStart;
        }
    }

    private void OnSpinStart()
    {
        Hide();
        // The info line under the reels has had its say once the reels turn.
        if (slot?.controls?.InfoText is { } info && !info.Content.IsEmpty)
        {
            info.text = "";
        }
    }

    private void OnWinCoins(long value)
    {
        if (value < 1)
        {
            Hide();
            return;
        }
        if (!gameObject.activeSelf)
        {
            shown = 0;
            gameObject.SetActive(true);
        }
        if (value <= shown)
        {
            counting = false;
            Show(value);
            return;
        }
        from = shown;
        target = value;
        elapsed = 0f;
        duration = Math.Clamp((value - shown) / Math.Max(1f, countRate), countMinTime, countMaxTime);
        counting = true;
        Show(shown);
    }

    protected override void Update()
    {
        if (!counting)
        {
            return;
        }
        elapsed += World.Time.deltaTime;
        var t = Math.Clamp(elapsed / duration, 0f, 1f);
        Show(from + (long)((target - from) * (double)t));
        if (t >= 1f)
        {
            counting = false;
        }
    }

    private void Hide()
    {
        counting = false;
        shown = 0;
        if (gameObject.activeSelf)
        {
            gameObject.SetActive(false);
        }
    }

    private void Show(long value)
    {
        shown = value;
        amountText?.SetAmount(value, Format, CultureInfo.InvariantCulture);
    }
}
