using System.Collections;
using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;
using static RealmReels.Game.Progression.LobbyUi;

namespace RealmReels.Game.Progression;

/// <summary>
/// The daily reward in the lobby: the calendar's controller, the button of the bottom row that shows the
/// countdown (or "Ready" while a day waits) and opens the window, the window opened by itself 1.5 seconds
/// after the lobby starts when a day waits, and the coins that fly from the window to the balance.
/// </summary>
public sealed class DailyRewardLobby : Component
{
    public const string RootName = "DailyReward";
    public const string ButtonName = "DailyRewardButton";
    public const string ButtonStatusName = "Status";
    public const string ReadyText = "Ready";

    /// <summary>Centre of the button on the lobby screen (virtual pixels from the screen's centre).</summary>
    public static readonly Vector2 ButtonPosition = new(200f - 640f, 360f - 628f);

    public static readonly Vector2 ButtonSize = new(220f, 56f);

    /// <summary>The wait between the lobby's start and the window opening by itself.</summary>
    public float popUpDelay = 1.5f;

    public DailyRewardController? controller;
    public Text? statusText;
    public CoinProcAnim? fountain;
    public Transform? balanceTarget;

    private long shownSeconds = -1;

    /// <summary>Adds the daily reward to the lobby screen with the scene's settings (the code's defaults when none).</summary>
    public static DailyRewardLobby Build(Transform screen, DailyRewardSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var world = screen.gameObject.world;
        DailyRewardTemplates.Register(world);

        var root = UiFactory.Node(screen, RootName, Vector2.Zero, new Vector2(1280f, 720f));
        var controller = root.AddComponent<DailyRewardController>();
        controller.Apply(settings ?? new DailyRewardSettings());
        var part = root.AddComponent<DailyRewardLobby>();
        part.controller = controller;

        var button = UiFactory.Button(root.transform, ButtonName, ArtKeys.DailyButton, ButtonPosition, ButtonSize);
        button.onClick += part.Open;
        UiFactory.Text(button.transform, "Caption", "DAILY BONUS", new Vector2(26f, 12f), new Vector2(150f, 22f), LobbyText(17f, Cream));
        part.statusText = UiFactory.Text(button.transform, ButtonStatusName, "", new Vector2(26f, -10f), new Vector2(150f, 28f), LobbyText(24f, Gold) with { Outline = new Color(0f, 0f, 0f, 0.5f) });

        // The coins fly above the windows.
        var flight = UiFactory.Node(root.transform, "CoinFlight", Vector2.Zero, new Vector2(10f, 10f));
        flight.AddComponent<Canvas>().sortingOrder = GuiController.BaseWindowOrder + 500;
        var fountain = flight.AddComponent<CoinProcAnim>();
        fountain.coinTemplates.Add(ShellTemplates.Coin);
        fountain.coinsCount = 12;
        fountain.maxDelay = 0.05f;
        fountain.maxOffset = new Vector2(70f, 30f);
        fountain.moveTime = 0.7f;
        fountain.randomSpeed = 0.4f;
        fountain.ease = Util.EaseAnim.EaseInCubic;
        part.fountain = fountain;
        part.balanceTarget = screen.Find("TopBar/BalancePlate/" + LobbySceneBuilder.BalanceTextName) ?? screen.Find("TopBar/CoinIcon");
        return part;
    }

    /// <summary>The countdown as the button shows it: "hh:mm:ss", with the days in front for long waits.</summary>
    public static string FormatCountdown(long totalSeconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, totalSeconds));
        var hours = (long)t.TotalHours;
        var clock = t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
        // Up to four days read as hours ("24:00:00"); longer waits put the days in front.
        return hours < 96
            ? hours.ToString("00", CultureInfo.InvariantCulture) + ":" + clock
            : t.Days.ToString(CultureInfo.InvariantCulture) + "d " + t.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + clock;
    }

    /// <summary>Opens the calendar window, unless it is open already.</summary>
    public void Open()
    {
        if (GuiController.Instance is not { } gui || gui.HasPopUp(DailyRewardPU.Description))
        {
            return;
        }
        gui.ShowPopUp(Prefabs.Get<PopUpsController>(DailyRewardTemplates.WindowTemplate));
    }

    /// <summary>A burst of coins from <paramref name="from"/> to the balance, and the amount rising from there.</summary>
    public void FlyCoins(Vector3 from, int coins)
    {
        if (fountain is not null && balanceTarget is not null)
        {
            fountain.transform.position = from;
            fountain.target = balanceTarget;
            fountain.MoveToTarget();
        }
        if (Prefabs.Get<GUIFlyer>(ShellTemplates.FloatingText) is { } template && fountain is not null
            && template.CreateFlyer(fountain.transform, "+" + coins.ToString("#,0", CultureInfo.InvariantCulture)) is { } flyer)
        {
            flyer.distance = 140f;
            flyer.transform.localPosition = new Vector3(0f, 50f, 0f);
        }
    }

    protected override void Start()
    {
        if (fountain is not null)
        {
            fountain.endEvent += CoinArrived;
        }
        StartCoroutine(OfferC());
    }

    protected override void Update()
    {
        if (statusText is null || controller is null)
        {
            return;
        }
        // Redrawn only when the shown second changes.
        var seconds = controller.HasReward ? -2 : controller.IsWork ? controller.RestTotalSeconds : -3;
        if (seconds == shownSeconds)
        {
            return;
        }
        shownSeconds = seconds;
        statusText.text = seconds switch
        {
            -2 => ReadyText,
            -3 => "",
            _ => FormatCountdown(seconds),
        };
    }

    protected override void OnDestroy()
    {
        if (fountain is not null)
        {
            fountain.endEvent -= CoinArrived;
        }
    }

    private static void CoinArrived() => SoundMaster.Instance?.PlayClipSpaced(SoundClips.CoinTick, 0.05f);

    // Once per start of the lobby: when a day waits after the controller's first frame, the window opens.
    private IEnumerator OfferC()
    {
        while (DailyRewardController.Instance is null)
        {
            yield return null;
        }
        yield return null;
        if (controller is null || !controller.HasReward)
        {
            yield break;
        }
        yield return new WaitForSeconds(popUpDelay);
        // A window the player opened in the meantime (the daily spin, an unlock) is not covered: the
        // calendar waits until the player is done with it.
        yield return new WaitUntil(static () => GuiController.Instance?.HasNoPopUp ?? true);
        if (controller.HasReward)
        {
            Open();
        }
    }
}
