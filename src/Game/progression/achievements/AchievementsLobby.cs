using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using static RealmReels.Game.Progression.LobbyUi;

namespace RealmReels.Game.Progression;

/// <summary>
/// The lobby's achievements button, on the right of the bottom row, with a badge that counts the
/// rewards waiting; it opens the achievements window.
/// </summary>
public static class AchievementsLobby
{
    public const string ButtonName = "AchievementsButton";
    public const string BadgeName = "AchievementsBadge";

    /// <summary>Centre of the button on the lobby screen (x 1080, y 628 from the top left).</summary>
    public static readonly Vector2 ButtonPosition = new(440f, -268f);

    public static readonly Vector2 ButtonSize = new(220f, 56f);

    /// <summary>Builds the button on the lobby screen (the controller and the window templates too, when missing).</summary>
    public static Button Build(Transform screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        AchievementsController.Ensure();
        AchievementsTemplates.Register(screen.gameObject.world);

        var button = UiFactory.Button(screen, ButtonName, ArtKeys.GoldButton, ButtonPosition, ButtonSize);
        button.onClick += () => AchievementsPU.Open();
        var b = button.transform;
        UiFactory.Image(b, "Trophy", ArtKeys.AchievementsTrophy, new Vector2(-80f, 1f), new Vector2(42f, 42f), 1, catchesPointer: false);
        UiFactory.Text(b, "Label", "ACHIEVEMENTS", new Vector2(20f, 2f), new Vector2(160f, 40f), LobbyText(20f, Color.white) with { Order = 1, Outline = new Color(0.35f, 0.15f, 0f, 0.7f) });

        var badge = UiFactory.Image(b, BadgeName, ArtKeys.AchievementsBadge, new Vector2(100f, 24f), new Vector2(36f, 36f), 2, catchesPointer: false);
        var count = UiFactory.Text(badge.transform, "Count", "", new Vector2(0f, 1f), new Vector2(30f, 28f), LobbyText(18f, Color.white) with { Order = 3 });
        var gui = button.gameObject.AddComponent<AchievementsGUIController>();
        gui.actionFlagImage = badge.gameObject;
        gui.countText = count;
        badge.gameObject.SetActive(false);
        return button;
    }
}

/// <summary>
/// The badge of the achievements button: on exactly while a reward waits, with the number waiting.
/// It follows the controller from when it exists until the button is destroyed.
/// </summary>
public sealed class AchievementsGUIController : Component
{
    public GameObject? actionFlagImage;
    public Text? countText;

    private AchievementsController? controller;
    private int shownCount = -1;

    /// <summary>Shows the badge when a reward waits.</summary>
    public void Refresh(bool haveAchievement)
    {
        actionFlagImage?.SetActive(haveAchievement);
        var waiting = haveAchievement && controller is not null ? controller.WaitingCount : 0;
        if (countText is not null && waiting != shownCount)
        {
            shownCount = waiting;
            countText.text = waiting > 0 ? waiting.ToString(CultureInfo.InvariantCulture) : "";
        }
    }

    protected override void Start() => Follow();

    // The controller may come later than the button: look for it each frame until it is there.
    protected override void Update()
    {
        if (controller is null || controller.IsDestroyed)
        {
            Follow();
        }
    }

    protected override void OnDestroy()
    {
        if (controller is not null)
        {
            controller.HaveTargetAchievedEvent -= Refresh;
            controller = null;
        }
    }

    private void Follow()
    {
        var current = AchievementsController.Instance;
        if (current is null || current == controller)
        {
            return;
        }
        if (controller is not null)
        {
            controller.HaveTargetAchievedEvent -= Refresh;
        }
        controller = current;
        controller.HaveTargetAchievedEvent += Refresh;
        Refresh(controller.HaveTargetAchieved);
    }
}
