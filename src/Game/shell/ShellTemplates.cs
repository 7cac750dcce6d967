using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Shell;

/// <summary>
/// The shell's window templates, built from the engine's UI components, and the scene's pop-up layer.
/// Sizes are virtual pixels of the 1280x720 screen (origin at the centre, y up).
/// </summary>
public static class ShellTemplates
{
    public const string MessageWindow = "MessageWindow";
    public const string LevelUpWindow = "LevelUpWindow";
    public const string FloatingText = "FloatingText";
    public const string LoadingWindow = "LoadingWindow";
    public const string Coin = "fx/coin";

    /// <summary>Celebration windows the slot controller opens by name (each is also its description).</summary>
    public const string BigWin = "bigwin";
    public const string HugeWin = "hugewin";
    public const string MegaWin = "megawin";
    public const string FreeSpinsWin = "freespinswin";

    /// <summary>Tag of a celebration window and the name of its amount text.</summary>
    public const string WinPopUpTag = "WinPopUp";
    public const string WinAmountTextName = "WinAmountText";

    /// <summary>Name of the loading window's progress bar (a filled image).</summary>
    public const string ProgressBarName = "ProgressBar";

    /// <summary>Name of the scene object that holds the GUI controller and the open windows.</summary>
    public const string OverlayName = "CanvasOverlay(for popups)";

    public const string PanelSprite = "window/plain";
    public const string YesSprite = "btn/rect/green";
    public const string NoSprite = "btn/rect/red";
    public const string CancelSprite = "btn/rect/blue";

    public static readonly Vector2 ScreenSize = new(1280f, 720f);
    public static readonly Vector2 MessagePanelSize = new(640f, 380f);
    public static readonly Vector2 ButtonSize = new(176f, 60f);

    public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color CaptionColor = new(1f, 0.85f, 0.35f);

    /// <summary>Registers the shell's templates with the world (again: replaces them).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(MessageWindow, BuildMessageWindow);
        world.Templates.Register(LevelUpWindow, BuildLevelUpWindow);
        world.Templates.Register(FloatingText, BuildFloatingText);
        world.Templates.Register(LoadingWindow, BuildLoadingWindow);
        world.Templates.Register(Coin, BuildCoin);
        world.Templates.Register(BigWin, p => BuildCelebration(BigWin, "BIG WIN!", new Color(1f, 0.8f, 0.2f), p));
        world.Templates.Register(HugeWin, p => BuildCelebration(HugeWin, "HUGE WIN!", new Color(1f, 0.55f, 0.15f), p));
        world.Templates.Register(MegaWin, p => BuildCelebration(MegaWin, "MEGA WIN!", new Color(1f, 0.3f, 0.6f), p));
        world.Templates.Register(FreeSpinsWin, p => BuildCelebration(FreeSpinsWin, "FREE SPINS", new Color(0.4f, 0.9f, 1f), p, startButton: true));
    }

    /// <summary>
    /// Creates the scene's pop-up layer: the object "CanvasOverlay(for popups)" covering the screen, drawn
    /// above the scene, with the GUI controller whose message template is the shell's message window.
    /// Registers the shell templates when they are not registered yet.
    /// </summary>
    public static GuiController CreateGuiController(Transform? parent = null)
    {
        var world = parent?.gameObject.world ?? World.Current ?? throw new InvalidOperationException("No world is running.");
        var overlay = new GameObject(OverlayName, parent, world);
        overlay.AddComponent<Canvas>().sortingOrder = GuiController.BaseWindowOrder;
        return AddGuiController(overlay);
    }

    /// <summary>
    /// Puts the GUI controller on an existing pop-up layer (covering the screen), with the shell's message
    /// window as its message template and the celebration windows among its templates.
    /// </summary>
    public static GuiController AddGuiController(GameObject overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var world = overlay.world;
        if (!world.Templates.Has(MessageWindow))
        {
            Register(world);
        }
        world.MakeCurrent();
        overlay.transform.size = ScreenSize;
        var gui = overlay.AddComponent<GuiController>();
        gui.MessageWindowPrefab = Prefabs.Get<PopUpsController>(MessageWindow);
        foreach (var name in new[] { BigWin, HugeWin, MegaWin, FreeSpinsWin })
        {
            if (Prefabs.Get<PopUpsController>(name) is { } template)
            {
                gui.popUpPrefabs.Add(template);
            }
        }
        return gui;
    }

    /// <summary>
    /// Adds the scene loader to <paramref name="host"/>, with the shell's loading window as its window.
    /// </summary>
    public static SceneLoader AddSceneLoader(GameObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!host.world.Templates.Has(LoadingWindow))
        {
            Register(host.world);
        }
        host.world.MakeCurrent();
        var loader = host.AddComponent<SceneLoader>();
        loader.LoadGroupPrefab = Prefabs.Get<PopUpsController>(LoadingWindow);
        return loader;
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
        go.AddComponent<ButtonClickSound>();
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
        var buttonsY = -half.Y + 74f;
        w.yesButton = AddButton("YesButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, YesSprite, "Yes");
        w.cancelButton = AddButton("CancelButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, CancelSprite, "Close");
        w.noButton = AddButton("NoButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, NoSprite, "No");
        w.yesButton.onClick += w.Yes_Click;
        w.cancelButton.onClick += w.Cancel_Click;
        w.noButton.onClick += w.No_Click;
        return root;
    }

    // The level-up window: a message window whose caption is the reward and whose message is the new
    // level, with fixed words around them so that the two bare numbers read as what they are.
    private static GameObject BuildLevelUpWindow(Transform? parent)
    {
        var (root, panel) = BuildWindowFrame(LevelUpWindow, parent, MessagePanelSize);
        var w = root.AddComponent<WarningMessController>();
        w.description = LevelUpWindow;
        var width = MessagePanelSize.X - 60f;
        var title = AddText("Title", panel.transform, new Vector2(0f, 128f), new Vector2(width, 64f), 52f, CaptionColor);
        title.text = "LEVEL UP!";
        title.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        AddText("LevelLabel", panel.transform, new Vector2(0f, 72f), new Vector2(width, 32f), 24f, Color.white).text = "You reached level";
        w.message = AddText("Message", panel.transform, new Vector2(0f, 26f), new Vector2(240f, 60f), 52f, Color.white);
        AddText("RewardLabel", panel.transform, new Vector2(0f, -26f), new Vector2(width, 30f), 22f, Color.white).text = "Your reward (coins)";
        w.caption = AddText("Caption", panel.transform, new Vector2(0f, -66f), new Vector2(width, 50f), 42f, CaptionColor);
        var buttonsY = (-MessagePanelSize.Y / 2f) + 60f;
        w.yesButton = AddButton("YesButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, YesSprite, "COLLECT");
        w.cancelButton = AddButton("CancelButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, CancelSprite, "CLOSE");
        w.noButton = AddButton("NoButton", panel.transform, new Vector2(0f, buttonsY), ButtonSize, NoSprite, "NO");
        w.yesButton.onClick += w.Yes_Click;
        w.cancelButton.onClick += w.Cancel_Click;
        w.noButton.onClick += w.No_Click;
        return root;
    }

    // A celebration: a title, the amount (the message text, named "WinAmountText") and no answer buttons;
    // it closes itself after the time its caller gives. The free-spins window is opened for as long as
    // the player keeps it (its time is practically endless), so it has a start button that closes it.
    private static GameObject BuildCelebration(string name, string title, Color titleColor, Transform? parent, bool startButton = false)
    {
        var size = new Vector2(620f, startButton ? 380f : 320f);
        var lift = startButton ? 24f : 0f;
        var (root, panel) = BuildWindowFrame(name, parent, size);
        root.tag = WinPopUpTag;
        var w = root.AddComponent<WarningMessController>();
        w.description = name;
        var heading = AddText("Title", panel.transform, new Vector2(0f, 80f + lift), new Vector2(size.X - 40f, 90f), 72f, titleColor);
        heading.text = title;
        heading.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        w.caption = AddText("Caption", panel.transform, new Vector2(0f, 140f + lift), new Vector2(size.X - 40f, 30f), 22f, Color.white);
        w.message = AddText(WinAmountTextName, panel.transform, new Vector2(0f, -40f + lift), new Vector2(size.X - 60f, 110f), 80f, Color.white);
        if (startButton)
        {
            var start = AddButton("StartButton", panel.transform, new Vector2(0f, (-size.Y / 2f) + 62f), ButtonSize, YesSprite, "START");
            start.onClick += w.CloseWindow;
        }
        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.25f };
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.2f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }

    // The loading window: a title and a progress bar that fills from the left.
    private static GameObject BuildLoadingWindow(Transform? parent)
    {
        var size = new Vector2(700f, 200f);
        var (root, panel) = BuildWindowFrame(LoadingWindow, parent, size);
        var backdrop = root.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        backdrop.color = new Color(0.02f, 0.02f, 0.05f, 1f);
        var w = root.AddComponent<PopUpsController>();
        w.description = LoadingWindow;
        w.playOpen = false;
        w.playClose = false;
        var title = AddText("Title", panel.transform, new Vector2(0f, 40f), new Vector2(size.X - 40f, 60f), 40f, CaptionColor);
        title.text = "Loading...";
        var track = new GameObject("ProgressTrack", panel.transform);
        track.transform.localPosition = new Vector3(0f, -40f, 0f);
        track.transform.size = new Vector2(size.X - 80f, 32f);
        var trackImage = track.AddComponent<Image>();
        trackImage.color = new Color(0.1f, 0.1f, 0.14f, 1f);
        trackImage.cornerRadius = 16f;
        trackImage.order = 2;
        var bar = new GameObject(ProgressBarName, track.transform);
        bar.transform.size = track.transform.size;
        var barImage = bar.AddComponent<Image>();
        barImage.color = new Color(0.3f, 0.85f, 0.35f, 1f);
        barImage.cornerRadius = 16f;
        barImage.type = ImageType.Filled;
        barImage.fillMethod = FillMethod.Horizontal;
        barImage.fillAmount = 0f;
        barImage.order = 3;
        return root;
    }

    // A coin of the fountain: a round gold picture drawn above the windows.
    private static GameObject BuildCoin(Transform? parent)
    {
        var go = new GameObject("Coin", parent);
        go.transform.size = new Vector2(48f, 48f);
        var image = go.AddComponent<Image>();
        image.sprite = "coin";
        image.cornerRadius = 24f;
        image.catchesPointer = false;
        image.order = 20;
        return go;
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
