using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// Puts the time gift into a scene's top bar: the countdown (a gift box and the time left) and, in its
/// place once the countdown has run out, the gift button. Makes sure the run has its one
/// <see cref="TimeGiftController"/> with the game's <see cref="TimeGiftSettings"/>.
/// </summary>
public static class TimeGiftBuilder
{
    public const string DisplayName = "TimeGift";
    public const string GiftButtonName = "GiftButton";
    public const string TimerGroupName = "GiftTimer";
    public const string TimerTextName = "GiftTimerText";

    /// <summary>Template of the label that flies off the gift button with the amount.</summary>
    public const string FlyerTemplate = "GiftFlyer";

    /// <summary>Centre of the gift in the lobby (virtual screen pixels, origin top left), between the balance and the title.</summary>
    public static readonly Vector2 LobbyCentre = new(405f, 38f);

    /// <summary>Centre of the gift in a machine (virtual screen pixels, origin top left), between the back button and the title.</summary>
    public static readonly Vector2 MachineCentre = new(340f, 38f);

    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);

    /// <summary>The gift in the lobby's top bar (centred at <see cref="LobbyCentre"/>).</summary>
    public static TimeGiftGUIController AddToLobby(Transform topBar) =>
        Add(topBar, LobbyCentre, new Vector2(130f, 48f), 1, TimeGiftSettings.Game);

    /// <summary>The gift in a machine's top bar (centred at <see cref="MachineCentre"/>).</summary>
    public static TimeGiftGUIController AddToMachine(Transform topBar) =>
        Add(topBar, MachineCentre, new Vector2(150f, 48f), 42, TimeGiftSettings.Game);

    /// <summary>
    /// The gift display under <paramref name="parent"/>, centred at the virtual screen point
    /// <paramref name="screenCentre"/>, drawn at <paramref name="order"/> and above.
    /// </summary>
    public static TimeGiftGUIController Add(Transform parent, Vector2 screenCentre, Vector2 size, int order, TimeGiftSettings settings)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.gameObject.world;
        world.MakeCurrent();
        EnsureController(settings);
        RegisterTemplates(world);

        var centre = world.Screen.ScreenToWorld(screenCentre) - new Vector2(parent.position.X, parent.position.Y);
        var root = UiFactory.Node(parent, DisplayName, centre, size);
        var half = size.X / 2f;

        var group = UiFactory.Panel(root.transform, TimerGroupName, new Color(0.02f, 0.01f, 0.06f, 0.62f), Vector2.Zero, size, order, radius: size.Y / 2f);
        UiFactory.Image(group.transform, "GiftIcon", ArtKeys.GiftBox, new Vector2(-half + 22f, 1f), new Vector2(34f, 34f), order + 1, catchesPointer: false);
        // The countdown's box starts right of the icon; at 20 its eight digits fit the lobby's narrow pill.
        var timerText = UiFactory.Text(group.transform, TimerTextName, "00:00:00", new Vector2(19f, 1f), new Vector2(size.X - 40f, 36f),
            new TextStyle(20f, Cream, order + 1, Shadow: Shade));

        var button = UiFactory.Button(root.transform, GiftButtonName, ArtKeys.GiftButton, Vector2.Zero, size, order);
        // The box stays inside the button's own rectangle: larger or further out, it would hang over the
        // balance pill beside the lobby's gift.
        UiFactory.Image(button.transform, "GiftIcon", ArtKeys.GiftBox, new Vector2(-half + 26f, 0f), new Vector2(46f, 46f), order + 2, catchesPointer: false);
        // The caption fills the button right of the box; the lobby's narrow pill takes it smaller.
        var labelSize = size.X < 140f ? 18f : 22f;
        UiFactory.Text(button.transform, "Label", "COLLECT", new Vector2(24f, 1f), new Vector2(size.X - 56f, 30f),
            new TextStyle(labelSize, Color.white, order + 1, Outline: new Color(0.35f, 0.05f, 0.1f, 0.9f)));

        var display = root.AddComponent<TimeGiftGUIController>();
        display.giftButton = button.gameObject;
        display.timerGroup = group.gameObject;
        display.timerText = timerText;
        display.flyerPrefab = Prefabs.Get<GUIFlyer>(FlyerTemplate);
        button.onClick += display.ApplyReward;
        button.gameObject.SetActive(TimeGiftController.Instance?.HaveGift == true);
        group.gameObject.SetActive(TimeGiftController.Instance?.HaveGift != true);
        return display;
    }

    /// <summary>The run's time gift controller, made with <paramref name="settings"/> when there is none yet.</summary>
    public static TimeGiftController EnsureController(TimeGiftSettings settings)
    {
        if (TimeGiftController.Instance is { } existing)
        {
            return existing;
        }
        var controller = new GameObject("TimeGiftController").AddComponent<TimeGiftController>();
        controller.Apply(settings);
        return controller;
    }

    /// <summary>Registers the flying label of the gift's amount with the world (once).</summary>
    public static void RegisterTemplates(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Has(FlyerTemplate))
        {
            world.Templates.Register(FlyerTemplate, BuildFlyer);
        }
    }

    // The amount after a coin, gold with a dark outline; it drops away from the top bar into the screen.
    private static GameObject BuildFlyer(Transform? parent)
    {
        var root = UiFactory.Node(parent, FlyerTemplate, new Vector2(0f, -40f), new Vector2(200f, 56f));
        UiFactory.Image(root.transform, "Coin", ArtKeys.Coin, new Vector2(-44f, 0f), new Vector2(42f, 42f), 90, catchesPointer: false);
        var text = UiFactory.Text(root.transform, "Amount", "", new Vector2(36f, 1f), new Vector2(120f, 56f),
            new TextStyle(38f, Gold, 91, Align: TextAlign.Left, Outline: new Color(0.3f, 0.1f, 0f, 0.95f)));
        var flyer = root.AddComponent<GUIFlyer>();
        flyer.text = text;
        flyer.distance = -150f;
        flyer.flyTime = 1.6f;
        return root;
    }
}
