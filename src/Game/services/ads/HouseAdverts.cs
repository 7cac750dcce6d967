using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services.Ads;

/// <summary>
/// The advert layer of the desktop game: house adverts, drawn by the game itself from its own art. An
/// advert is a full-screen promotion of one of the game's realms with a visible countdown; a rewarded
/// one pays only when it has run to its end, and its close button pays nothing. They are always at
/// hand once the player allowed adverts, so loading one never fails.
/// </summary>
public sealed class HouseAdverts : IDisposable
{
    /// <summary>How long a house advert runs, in seconds.</summary>
    public const float AdvertSeconds = 15f;

    /// <summary>
    /// Testing aid: a number of seconds (at least 1) that shortens every house advert. It can only
    /// shorten: a larger value, or one that does not read, leaves the full length.
    /// </summary>
    public const string SecondsVariable = "REALM_REELS_ADVERT_SECONDS";

    private readonly AdManager owner;
    private HouseAdvertWindow? showing;
    private int shown;

    public HouseAdverts(AdManager owner)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Seconds = LengthFromEnvironment(Environment.GetEnvironmentVariable(SecondsVariable));
        if (Seconds < AdvertSeconds)
        {
            Debug.Log(SecondsVariable + ": house adverts run " + Seconds.ToString(CultureInfo.InvariantCulture) + " s (testing aid).");
        }
    }

    /// <summary>The length of every advert of this run.</summary>
    public float Seconds { get; }

    /// <summary>True while an advert covers the screen.</summary>
    public bool IsShowing => showing is { IsDestroyed: false, IsOpen: true };

    /// <summary>The length an advert runs for the variable's text: only ever shorter than <see cref="AdvertSeconds"/>.</summary>
    public static float LengthFromEnvironment(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds))
        {
            return AdvertSeconds;
        }
        return Math.Clamp(seconds, 1f, AdvertSeconds);
    }

    public Rewarded? LoadRewarded(string unitId) => new(unitId);

    public Interstitial LoadInterstitial(string unitId) => new(unitId);

    public bool CanShow(Advert ad) => ad is { Used: false } && !IsShowing && GuiController.Instance is not null;

    /// <summary>Shows a rewarded advert: <paramref name="reward"/> when it ran to its end, else <paramref name="closedEarly"/>.</summary>
    public void Show(Rewarded ad, Action<string, double> reward, Action closedEarly)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ad.Used = true;
        Open(rewarded: true, () => reward("coins", 1d), closedEarly, null);
    }

    /// <summary>Shows an interstitial: <paramref name="opened"/> at once, <paramref name="closed"/> when it ends or is closed.</summary>
    public void Show(Interstitial ad, Action? opened, Action? closed)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ad.Used = true;
        Open(rewarded: false, () => closed?.Invoke(), () => closed?.Invoke(), opened);
    }

    public void Update(float deltaTime)
    {
        if (showing is { IsDestroyed: true })
        {
            showing = null;
        }
    }

    public void Dispose()
    {
        if (showing is { IsDestroyed: false } window)
        {
            Component.Destroy(window.gameObject);
        }
        showing = null;
    }

    private void Open(bool rewarded, Action ended, Action closedEarly, Action? opened)
    {
        var machine = LobbyMachines.All[shown % LobbyMachines.All.Count];
        shown++;
        var window = HouseAdvertWindow.Open(owner.World, machine, rewarded, Seconds, ended, closedEarly);
        if (window is null)
        {
            closedEarly();
            return;
        }
        showing = window;
        opened?.Invoke();
    }

    /// <summary>A loaded advert; it is shown once.</summary>
    public abstract class Advert
    {
        protected Advert(string unitId)
        {
            UnitId = unitId;
        }

        public string UnitId { get; }

        public bool Used { get; internal set; }
    }

    public sealed class Rewarded : Advert
    {
        public Rewarded(string unitId)
            : base(unitId)
        {
        }
    }

    public sealed class Interstitial : Advert
    {
        public Interstitial(string unitId)
            : base(unitId)
        {
        }
    }
}

/// <summary>
/// A house advert on the screen: a realm's background, its tile, its name and what it offers, and the
/// countdown. At its end it calls its end callback and closes; its close button (and Escape) closes it
/// at once with the early-close callback.
/// </summary>
public sealed class HouseAdvertWindow : PopUpsController
{
    public const string Template = "HouseAdvert";
    public const string Description = "houseadvert";
    public const string CloseButtonName = "AdvertCloseButton";
    public const string CountdownName = "AdvertCountdown";

    private static readonly Color Gold = new(1f, 0.85f, 0.35f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);

    public Image? backgroundImage;
    public Image? tileImage;
    public Text? titleText;
    public Text? pitchText;
    public Text? countdownText;
    public Button? closeButton;

    private Action? ended;
    private Action? closedEarly;
    private bool rewarded;
    private float left;
    private int shownSeconds = -1;
    private bool finished;

    /// <summary>Seconds left of the advert.</summary>
    public float SecondsLeft => left;

    /// <summary>The countdown's words: "Reward in 12 s" for a rewarded advert, "Advert ends in 12 s" for the other.</summary>
    public static string CountdownWords(bool rewarded, int seconds) =>
        (rewarded ? "Reward in " : "Advert ends in ") + seconds.ToString(CultureInfo.InvariantCulture) + " s";

    internal static HouseAdvertWindow? Open(World world, LobbyMachine machine, bool rewarded, float seconds, Action ended, Action closedEarly)
    {
        if (GuiController.Instance is not { } gui)
        {
            return null;
        }
        if (!world.Templates.Has(Template))
        {
            world.Templates.Register(Template, Build);
        }
        if (gui.ShowPopUp(Prefabs.Get<HouseAdvertWindow>(Template)) is not HouseAdvertWindow window)
        {
            return null;
        }
        window.Begin(machine, rewarded, seconds, ended, closedEarly);
        return window;
    }

    private void Begin(LobbyMachine machine, bool isRewarded, float seconds, Action onEnded, Action onClosedEarly)
    {
        rewarded = isRewarded;
        ended = onEnded;
        closedEarly = onClosedEarly;
        left = seconds;
        shownSeconds = -1;
        SetImageSprite(backgroundImage, ArtKeys.Background(machine.Theme));
        SetImageSprite(tileImage, ArtKeys.Tile(machine.Theme));
        SetTextString(titleText, "THE " + machine.Name.ToUpperInvariant() + " REALM");
        SetTextString(pitchText, machine.AlwaysOpen
            ? "Always open in Realm Reels: spin it for free!"
            : "Open it in the lobby for " + machine.Price.ToString("#,0", CultureInfo.InvariantCulture) + " coins and it stays yours.");
        ShowCountdown();
        if (closeButton is not null)
        {
            closeButton.onClick += CloseEarly;
        }
    }

    public override EscapeAnswer Escape => EscapeAnswer.Close;

    public override void AnswerEscape() => CloseEarly();

    /// <summary>The player closed the advert before its end: nothing is paid.</summary>
    public void CloseEarly()
    {
        if (finished)
        {
            return;
        }
        finished = true;
        CloseWindow();
        closedEarly?.Invoke();
    }

    protected override void Update()
    {
        if (finished)
        {
            return;
        }
        left -= World.Time.unscaledDeltaTime;
        if (left > 0f)
        {
            ShowCountdown();
            return;
        }
        finished = true;
        left = 0f;
        CloseWindow();
        ended?.Invoke();
    }

    private void ShowCountdown()
    {
        var seconds = (int)MathF.Ceiling(Math.Max(0f, left));
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            SetTextString(countdownText, CountdownWords(rewarded, seconds));
        }
    }

    private static GameObject Build(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(Template, parent, ShellTemplates.ScreenSize);
        var window = root.AddComponent<HouseAdvertWindow>();
        window.description = Description;
        var p = panel.transform;
        window.backgroundImage = panel.GetComponent<Image>();
        UiFactory.Panel(p, "Shade", new Color(0f, 0f, 0f, 0.45f), Vector2.Zero, ShellTemplates.ScreenSize, 2);
        window.tileImage = UiFactory.Image(p, "RealmTile", null, new Vector2(-330f, -10f), new Vector2(330f, 450f), 3, catchesPointer: false);
        UiFactory.Text(p, "AdvertTag", "ADVERT", new Vector2(-560f, 320f), new Vector2(130f, 36f), ShellTemplates.WindowText(22f, Cream, 4));
        UiFactory.Text(p, "Presents", "REALM REELS PRESENTS", new Vector2(190f, 170f), new Vector2(640f, 44f), ShellTemplates.WindowText(30f, Cream, 4));
        window.titleText = UiFactory.Text(p, "RealmName", "", new Vector2(190f, 100f), new Vector2(640f, 80f), ShellTemplates.WindowText(58f, Gold, 4) with { Font = FontFace.SerifBold });
        window.pitchText = UiFactory.Text(p, "Pitch", "", new Vector2(190f, 0f), new Vector2(620f, 90f), ShellTemplates.WindowText(26f, Cream, 4) with { Font = FontFace.Sans });
        window.pitchText.wrap = true;
        var plate = UiFactory.Panel(p, "CountdownPlate", new Color(0f, 0f, 0f, 0.6f), new Vector2(190f, -150f), new Vector2(420f, 70f), 4, radius: 35f);
        window.countdownText = UiFactory.Text(plate.transform, CountdownName, "", Vector2.Zero, new Vector2(400f, 56f), ShellTemplates.WindowText(36f, Gold, 5));
        window.closeButton = ShellTemplates.WindowButton(p, CloseButtonName, ArtKeys.RoundButton, new Vector2(586f, 306f), new Vector2(64f, 64f), "X", 5);
        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.15f };
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.1f });
        return root;
    }
}
