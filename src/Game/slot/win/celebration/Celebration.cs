using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.UI;
using RealmReels.Game.Services;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Slot;

/// <summary>How one kind of celebration looks: its words, colours, size, rays and coin shower.</summary>
public sealed record CelebrationLook(
    CelebrationTier Tier,
    string Title,
    Color TitleColor,
    Color TitleOutline,
    float TitleSize,
    Color RayColor,
    Color SecondRayColor,
    float RaySize,
    float RaySpeed,
    float CoinsPerSecond,
    float PlateWidth,
    float CountTime)
{
    /// <summary>BIG: gold, one slow ray wheel, a light shower of coins.</summary>
    public static readonly CelebrationLook Big = new(CelebrationTier.Big, "BIG WIN!", new Color(1f, 0.84f, 0.2f), new Color(0.35f, 0.16f, 0f, 0.95f), 84f,
        new Color(1f, 0.85f, 0.3f, 0.55f), Color.clear, 640f, 18f, 18f, 500f, 2f);

    /// <summary>HUGE: fiery orange, larger, two ray wheels turning against each other, a heavy shower.</summary>
    public static readonly CelebrationLook Huge = new(CelebrationTier.Huge, "HUGE WIN!", new Color(1f, 0.5f, 0.08f), new Color(0.4f, 0.04f, 0f, 0.95f), 104f,
        new Color(1f, 0.55f, 0.1f, 0.6f), new Color(1f, 0.9f, 0.4f, 0.35f), 780f, 30f, 42f, 540f, 2.5f);

    /// <summary>MEGA: magenta and cyan, the largest, fast rays, a downpour of coins and a beating title.</summary>
    public static readonly CelebrationLook Mega = new(CelebrationTier.Mega, "MEGA WIN!", new Color(1f, 0.35f, 0.9f), new Color(0.2f, 0f, 0.35f, 0.95f), 124f,
        new Color(0.95f, 0.3f, 1f, 0.6f), new Color(0.3f, 0.95f, 1f, 0.45f), 920f, 48f, 90f, 620f, 3f);

    public static CelebrationLook? Of(CelebrationTier tier) => tier switch
    {
        CelebrationTier.Big => Big,
        CelebrationTier.Huge => Huge,
        CelebrationTier.Mega => Mega,
        _ => null,
    };
}

/// <summary>
/// The windows that celebrate a big, huge or mega win. Each is a message window (its message is the
/// amount) that the win show opens for its celebration time; the window's own <see cref="CelebrationShow"/>
/// counts the amount up, turns the rays, rains coins and lets a tap or Space skip to the final amount.
/// </summary>
public static class CelebrationWindows
{
    public const string RaysName = "Rays";
    public const string SecondRaysName = "Rays2";
    public const string TitleName = "Title";
    public const string ShowerName = "CoinShower";
    public const string SkipHintName = "SkipHint";
    public const string SkipHint = "Click or press Space to skip";

    /// <summary>Coins per second of the shower with reduced motion on.</summary>
    public const float ReducedCoinsPerSecond = 6f;

    public static readonly Vector2 PanelSize = new(700f, 420f);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(ShellTemplates.BigWin, p => Build(ShellTemplates.BigWin, CelebrationLook.Big, p));
        world.Templates.Register(ShellTemplates.HugeWin, p => Build(ShellTemplates.HugeWin, CelebrationLook.Huge, p));
        world.Templates.Register(ShellTemplates.MegaWin, p => Build(ShellTemplates.MegaWin, CelebrationLook.Mega, p));
    }

    public static GameObject Build(string name, CelebrationLook look, Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(name, parent, PanelSize);
        root.tag = ShellTemplates.WinPopUpTag;
        var backdrop = root.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        backdrop.color = new Color(0f, 0f, 0.02f, 0.72f);
        // The panel only carries the pieces (and scales them in); it draws nothing itself.
        panel.GetComponent<Image>()!.color = Color.clear;

        var w = root.AddComponent<WarningMessController>();
        w.description = name;
        var show = root.AddComponent<CelebrationShow>();
        show.look = look;

        // The rays turn behind the title and the amount: a backdrop, not a picture beside them.
        show.rays = UiFactory.Image(panel.transform, RaysName, ArtKeys.LightRays, new Vector2(0f, 20f), new Vector2(look.RaySize, look.RaySize), 1, catchesPointer: false);
        LayoutRole.Mark(show.rays, LayoutKind.Backdrop);
        show.rays.color = look.RayColor;
        if (look.SecondRayColor.a > 0f)
        {
            show.secondRays = UiFactory.Image(panel.transform, SecondRaysName, ArtKeys.LightRays, new Vector2(0f, 20f), new Vector2(look.RaySize * 0.7f, look.RaySize * 0.7f), 1, catchesPointer: false);
            show.secondRays.color = look.SecondRayColor;
            LayoutRole.Mark(show.secondRays, LayoutKind.Backdrop);
            show.secondRays.transform.localRotation = 11f;
        }

        var showerObject = UiFactory.Node(root.transform, ShowerName, new Vector2(0f, 1000f), Vector2.One);
        var shower = showerObject.AddComponent<ParticleSystem>();
        shower.sprite = ArtKeys.Coin;
        shower.order = 2;
        shower.maxParticles = 200;
        shower.shapeRadius = 640f;
        shower.direction = -90f;
        shower.spread = 30f;
        shower.minSpeed = 120f;
        shower.maxSpeed = 320f;
        shower.gravity = new Vector2(0f, -520f);
        shower.minLifetime = 2.6f;
        shower.maxLifetime = 3.4f;
        shower.startSize = 46f;
        shower.endSize = 40f;
        shower.startColor = Color.white;
        shower.endColor = Color.white;
        show.shower = shower;

        show.title = UiFactory.Text(panel.transform, TitleName, look.Title, new Vector2(0f, 100f), new Vector2(1100f, look.TitleSize * 1.3f),
            new TextStyle(look.TitleSize, look.TitleColor, 6, Outline: look.TitleOutline, Shadow: new Color(0f, 0f, 0f, 0.7f)));
        w.caption = UiFactory.Text(panel.transform, "Caption", "", new Vector2(0f, 190f), new Vector2(PanelSize.X - 40f, 30f), ShellTemplates.WindowText(22f, Color.white, 6));

        UiFactory.Panel(panel.transform, "AmountRim", look.TitleColor, new Vector2(0f, -60f), new Vector2(look.PlateWidth + 8f, 128f), 4, 40f);
        UiFactory.Panel(panel.transform, "AmountPlate", new Color(0.06f, 0.03f, 0.1f, 0.95f), new Vector2(0f, -60f), new Vector2(look.PlateWidth, 120f), 5, 36f);
        w.message = UiFactory.Text(panel.transform, ShellTemplates.WinAmountTextName, "", new Vector2(0f, -58f), new Vector2(look.PlateWidth - 30f, 110f),
            new TextStyle(84f, new Color(1f, 0.96f, 0.75f), 6, Outline: new Color(0.25f, 0.1f, 0f, 0.9f)));
        show.amountText = w.message;
        show.skipHint = UiFactory.Text(panel.transform, SkipHintName, SkipHint, new Vector2(0f, -150f), new Vector2(PanelSize.X, 30f),
            ShellTemplates.WindowText(20f, new Color(0.85f, 0.85f, 0.9f), 6));

        // The window springs up from nothing; with reduced motion (read as the window is made) it fades in.
        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.3f };
        root.GetComponent<GuiFader_v2>()!.winOptions = World.Current is not null && PlayOptions.Current.ReducedMotion
            ? new WindowOpions()
            : new WindowOpions(scale, new ScaleAnim { time = 0.2f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }
}

/// <summary>
/// What runs in a celebration window: the amount counts up from 0 to the win with a ticking sound, the
/// rays turn, coins rain and the title beats. A click anywhere on the window or Space skips the count to
/// the final amount. The amounts are display only: the win show credits the coins itself.
/// </summary>
/// <remarks>
/// Reduced motion keeps the rays still, the title at its size and the shower small; with flashing off
/// the title does not blink. Everything per frame works on cached values and writes the amount into
/// the text's own buffer.
/// </remarks>
public sealed class CelebrationShow : Component, IPointerHandler
{
    public const string AmountFormat = "#,0";

    public CelebrationLook look = CelebrationLook.Big;
    public Text? amountText;
    public Text? title;
    public Text? skipHint;
    public Image? rays;
    public Image? secondRays;
    public ParticleSystem? shower;

    /// <summary>Seconds between two ticks of the counting sound.</summary>
    public float tickInterval = 0.08f;

    private bool started;
    private float elapsed;
    private float time;
    private long shownAmount = -1;

    /// <summary>The amount the count ends on (read from the window's message when it opens).</summary>
    public long Target { get; private set; }

    /// <summary>The amount shown now.</summary>
    public long Shown => Math.Max(0, shownAmount);

    /// <summary>True once the count has reached the final amount.</summary>
    public bool Finished => started && elapsed >= look.CountTime;

    public CelebrationTier Tier => look.Tier;

    /// <summary>Ends the count at once on the final amount.</summary>
    public void Skip()
    {
        if (!started)
        {
            Begin();
        }
        elapsed = look.CountTime;
        Show(Target);
    }

    public void OnPointerDown(PointerEventData eventData) => Skip();

    protected override void Update()
    {
        if (!started && !Begin())
        {
            return;
        }
        var dt = World.Time.deltaTime;
        time += dt;
        var options = PlayOptions.Current;
        if (!Finished)
        {
            if (World.Input.GetKeyDown(KeyCode.Space))
            {
                Skip();
            }
            else
            {
                elapsed += dt;
                var t = Math.Clamp(elapsed / look.CountTime, 0f, 1f);
                // Quick at first, slowing into the final amount.
                var eased = 1f - ((1f - t) * (1f - t));
                Show(t >= 1f ? Target : (long)(Target * (double)eased));
                SoundMaster.Instance?.PlayClipSpaced(SoundClips.WinCount, tickInterval);
            }
        }
        if (Finished && skipHint is { } hint && hint.gameObject.activeSelf)
        {
            hint.gameObject.SetActive(false);
        }
        if (!options.ReducedMotion)
        {
            if (rays is not null)
            {
                rays.transform.localRotation += look.RaySpeed * dt;
            }
            if (secondRays is not null)
            {
                secondRays.transform.localRotation -= look.RaySpeed * 0.7f * dt;
            }
        }
        if (title is not null)
        {
            var wave = 0.5f + (0.5f * MathF.Sin(time * MathF.Tau * (look.Tier == CelebrationTier.Mega ? 2f : 1.2f)));
            var grow = options.ReducedMotion ? 1f : 1f + (0.07f * wave);
            title.transform.localScale = new Vector3(grow, grow, 1f);
            // The title glints between its colour and white; steady with flashing off.
            title.color = options.Flashing ? Color.Lerp(look.TitleColor, Color.white, 0.35f * wave) : look.TitleColor;
        }
    }

    // Reads the final amount from the window's message (the win show writes it in plain digits).
    private bool Begin()
    {
        if (amountText is null)
        {
            return false;
        }
        var digits = amountText.Content;
        long value = 0;
        var any = false;
        foreach (var ch in digits)
        {
            if (ch is >= '0' and <= '9')
            {
                any = true;
                value = value > (long.MaxValue - 9) / 10 ? long.MaxValue : (value * 10) + (ch - '0');
            }
        }
        if (!any)
        {
            return false;
        }
        started = true;
        Target = value;
        elapsed = 0f;
        Show(0);
        if (shower is not null)
        {
            shower.emissionRate = PlayOptions.Current.ReducedMotion ? CelebrationWindows.ReducedCoinsPerSecond : look.CoinsPerSecond;
            shower.Play();
        }
        return true;
    }

    private void Show(long amount)
    {
        if (amount == shownAmount)
        {
            return;
        }
        shownAmount = amount;
        amountText?.SetAmount(amount, AmountFormat, CultureInfo.InvariantCulture);
    }
}
