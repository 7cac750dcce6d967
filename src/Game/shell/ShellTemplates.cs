using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Shell;

/// <summary>
/// The shell's window templates, built from the engine's UI components, and the scene's pop-up layer.
/// Sizes are virtual pixels of the 1280x720 screen (origin at the centre, y up).
/// </summary>
public static class ShellTemplates
{
    public const string MessageWindow = "MessageWindow";
    public const string FloatingText = "FloatingText";

    /// <summary>Name of the scene object that holds the GUI controller and the open windows.</summary>
    public const string OverlayName = "CanvasOverlay(for popups)";

    public const string PanelSprite = "window/plain";
    public const string YesSprite = "btn/rect/green";
    public const string NoSprite = "btn/rect/red";
    public const string CancelSprite = "btn/rect/blue";

    public static readonly Vector2 ScreenSize = new(1280f, 720f);
    public static readonly Vector2 MessagePanelSize = new(640f, 380f);
    public static readonly Vector2 ButtonSize = new(190f, 64f);

    public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color CaptionColor = new(1f, 0.85f, 0.35f);

    /// <summary>Registers the shell's templates with the world (again: replaces them).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(MessageWindow, BuildMessageWindow);
        world.Templates.Register(FloatingText, BuildFloatingText);
    }

    /// <summary>
    /// Creates the scene's pop-up layer: the object "CanvasOverlay(for popups)" covering the screen, drawn
    /// above the scene, with the GUI controller whose message template is the shell's message window.
    /// Registers the shell templates when they are not registered yet.
    /// </summary>
    public static GuiController CreateGuiController(Transform? parent = null)
    {
        var world = parent?.gameObject.world ?? World.Current ?? throw new InvalidOperationException("No world is running.");
        if (!world.Templates.Has(MessageWindow))
        {
            Register(world);
        }
        var overlay = new GameObject(OverlayName, parent, world);
        overlay.transform.size = ScreenSize;
        overlay.AddComponent<Canvas>().sortingOrder = GuiController.BaseWindowOrder;
        var gui = overlay.AddComponent<GuiController>();
        gui.MessageWindowPrefab = Prefabs.Get<PopUpsController>(MessageWindow);
        return gui;
    }

    /// <summary>
    /// A window root covering the screen with a dimming backdrop that catches the pointer, and a panel
    /// with the art "window/plain"; the caller adds the window class and fills the panel.
    /// </summary>
    public static (GameObject root, GameObject panel) BuildWindowFrame(string name, Transform? parent, Vector2 panelSize)
    {
        var root = new GameObject(name, parent);
        root.transform.size = ScreenSize;
        root.AddComponent<Canvas>().sortingOrder = GuiController.BaseWindowOrder;

        var backdrop = new GameObject("BackGround", root.transform);
        backdrop.transform.size = ScreenSize;
        var dim = backdrop.AddComponent<Image>();
        dim.color = BackdropColor;
        dim.order = 0;

        var panel = new GameObject("Panel", root.transform);
        panel.transform.size = panelSize;
        var panelImage = panel.AddComponent<Image>();
        panelImage.sprite = PanelSprite;
        panelImage.order = 1;

        var fader = root.AddComponent<GuiFader_v2>();
        fader.backGround = backdrop;
        fader.guiPanel = panel;
        return (root, panel);
    }

    /// <summary>A text element of a window.</summary>
    public static Text AddText(string name, Transform parent, Vector2 localPosition, Vector2 size, float fontSize, Color color, int order = 2)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(localPosition, 0f);
        go.transform.size = size;
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = color;
        text.order = order;
        text.outlineColor = new Color(0f, 0f, 0f, 0.7f);
        return text;
    }

    /// <summary>A button with the given art and a text label.</summary>
    public static Button AddButton(string name, Transform parent, Vector2 localPosition, Vector2 size, string sprite, string label, int order = 2)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(localPosition, 0f);
        go.transform.size = size;
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.order = order;
        var button = go.AddComponent<Button>();
        var text = AddText("Label", go.transform, Vector2.Zero, size - new Vector2(16f, 8f), 28f, Color.white, order + 1);
        text.text = label;
        return button;
    }

    private static GameObject BuildMessageWindow(Transform? parent)
    {
        var (root, panel) = BuildWindowFrame(MessageWindow, parent, MessagePanelSize);
        var w = root.AddComponent<WarningMessController>();
        w.description = MessageWindow;
        var half = MessagePanelSize / 2f;
        w.caption = AddText("Caption", panel.transform, new Vector2(0f, half.Y - 56f), new Vector2(MessagePanelSize.X - 60f, 60f), 40f, CaptionColor);
        w.message = AddText("Message", panel.transform, new Vector2(0f, 20f), new Vector2(MessagePanelSize.X - 80f, 170f), 28f, Color.white);
        w.message.wrap = true;
        var buttonsY = -half.Y + 62f;
        w.yesButton = AddButton("YesButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, YesSprite, "Yes");
        w.cancelButton = AddButton("CancelButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, CancelSprite, "Close");
        w.noButton = AddButton("NoButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, NoSprite, "No");
        w.yesButton.onClick += w.Yes_Click;
        w.cancelButton.onClick += w.Cancel_Click;
        w.noButton.onClick += w.No_Click;
        return root;
    }

    private static GameObject BuildFloatingText(Transform? parent)
    {
        var go = new GameObject(FloatingText, parent);
        go.transform.size = new Vector2(480f, 64f);
        var text = go.AddComponent<Text>();
        text.fontSize = 40f;
        text.color = CaptionColor;
        text.outlineColor = new Color(0.25f, 0.1f, 0f, 0.9f);
        text.order = 5;
        var flyer = go.AddComponent<GUIFlyer>();
        flyer.text = text;
        return go;
    }
}
