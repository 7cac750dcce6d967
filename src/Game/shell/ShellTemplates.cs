using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Hud;

namespace RealmReels.Game.Shell;

/// <summary>
/// The shell's window templates, built from the engine's UI components, and the scene's pop-up layer.
/// Sizes are virtual pixels of the 1280x720 screen (origin at the centre, y up).
/// </summary>
public static class ShellTemplates
{
    public const string MessageWindow = "MessageWindow";
    public const string LevelUpWindow = "LevelUpWindow";

    /// <summary>Name of the line under a level-up window button that says what the button does.</summary>
    public const string LevelButtonHintName = "Hint";
    public const string FloatingText = "FloatingText";
    public const string LoadingWindow = "LoadingWindow";
    public const string Coin = "fx/coin";

    /// <summary>Celebration windows the slot controller opens by name (each is also its description).</summary>
    public const string BigWin = "bigwin";
    public const string HugeWin = "hugewin";
    public const string MegaWin = "megawin";
    public const string FreeSpinsWin = "freespinswin";

    /// <summary>The free-spins window's button that doubles the round's coins for an advert.</summary>
    public const string FreeSpinsAdButtonName = "DoubleAdButton";

    /// <summary>Tag of a celebration window and the name of its amount text.</summary>
    public const string WinPopUpTag = "WinPopUp";
    public const string WinAmountTextName = "WinAmountText";

    /// <summary>Name of the loading window's progress bar (a filled image).</summary>
    public const string ProgressBarName = "ProgressBar";

    /// <summary>Name of the scene object that holds the GUI controller and the open windows.</summary>
    public const string OverlayName = "CanvasOverlay(for popups)";

    /// <summary>Name of the scene object that holds the scene loader and the back key.</summary>
    public const string SceneLoaderName = "SceneLoader";

    public const string PanelSprite = ArtKeys.PlainWindow;
    public const string YesSprite = ArtKeys.GreenButton;
    public const string NoSprite = ArtKeys.RedButton;
    public const string CancelSprite = ArtKeys.BlueButton;

    public static readonly Vector2 ScreenSize = new(1280f, 720f);
    public static readonly Vector2 MessagePanelSize = new(640f, 380f);
    public static readonly Vector2 ButtonSize = new(176f, 60f);

    public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color CaptionColor = new(1f, 0.85f, 0.35f);

    /// <summary>Outline of the windows' texts.</summary>
    public static readonly Color TextOutline = new(0f, 0f, 0f, 0.7f);

    /// <summary>Registers the shell's templates with the world (again: replaces them).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(MessageWindow, BuildMessageWindow);
        world.Templates.Register(LevelUpWindow, BuildLevelUpWindow);
        world.Templates.Register(FloatingText, BuildFloatingText);
        world.Templates.Register(LoadingWindow, BuildLoadingWindow);
        world.Templates.Register(Coin, BuildCoin);
        Slot.CelebrationWindows.Register(world);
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
    /// Adds the scene's loader (with the loading window) and the back key, when the scene has none yet.
    /// </summary>
    public static void AddNavigation()
    {
        if (World.Current?.Find(SceneLoaderName) is null)
        {
            var host = new GameObject(SceneLoaderName);
            AddSceneLoader(host);
            host.AddComponent<BackButton>();
        }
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

        var dim = UiFactory.Image(root.transform, "BackGround", null, Vector2.Zero, ScreenSize, 0);
        dim.color = BackdropColor;
        var backdrop = dim.gameObject;
        var panel = UiFactory.Image(root.transform, "Panel", PanelSprite, Vector2.Zero, panelSize, 1).gameObject;

        var fader = root.AddComponent<GuiFader_v2>();
        fader.backGround = backdrop;
        fader.guiPanel = panel;
        return (root, panel);
    }

    /// <summary>The look of a window's texts: outlined, drawn at the order given (by default above the panel).</summary>
    public static TextStyle WindowText(float fontSize, Color color, int order = 2) => new(fontSize, color, order, Outline: TextOutline);

    /// <summary>A window button with the given art and a caption in the window's text look.</summary>
    public static Button WindowButton(Transform parent, string name, string sprite, Vector2 position, Vector2 size, string caption, int order = 2) =>
        UiFactory.Button(parent, name, sprite, position, size, order, caption, size - new Vector2(16f, 8f), WindowText(28f, Color.white, order + 1));

    private static GameObject BuildMessageWindow(Transform? parent)
    {
        var (root, panel) = BuildWindowFrame(MessageWindow, parent, MessagePanelSize);
        var w = root.AddComponent<WarningMessController>();
        w.description = MessageWindow;
        var half = MessagePanelSize / 2f;
        w.caption = UiFactory.Text(panel.transform, "Caption", "", new Vector2(0f, half.Y - 56f), new Vector2(MessagePanelSize.X - 60f, 60f), WindowText(40f, CaptionColor));
        w.message = UiFactory.Text(panel.transform, "Message", "", new Vector2(0f, 20f), new Vector2(MessagePanelSize.X - 80f, 170f), WindowText(28f, Color.white));
        w.message.wrap = true;
        var buttonsY = -half.Y + 74f;
        w.yesButton = WindowButton(panel.transform, "YesButton", YesSprite, new Vector2(0f, buttonsY), ButtonSize, "Yes");
        w.cancelButton = WindowButton(panel.transform, "CancelButton", CancelSprite, new Vector2(0f, buttonsY), ButtonSize, "Close");
        w.noButton = WindowButton(panel.transform, "NoButton", NoSprite, new Vector2(0f, buttonsY), ButtonSize, "No");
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
        // The window hands out a reward: Escape must not dismiss it as if the player had declined.
        w.mustAnswer = true;
        var width = MessagePanelSize.X - 60f;
        var title = UiFactory.Text(panel.transform, "Title", "LEVEL UP!", new Vector2(0f, 128f), new Vector2(width, 56f), WindowText(48f, CaptionColor));
        title.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        UiFactory.Text(panel.transform, "LevelLabel", "You reached level", new Vector2(0f, 84f), new Vector2(width, 32f), WindowText(24f, Color.white));
        // Wide enough for a climb over several levels ("LEVEL 2 -> 14").
        w.message = UiFactory.Text(panel.transform, "Message", "", new Vector2(0f, 44f), new Vector2(width, 48f), WindowText(44f, Color.white));
        UiFactory.Text(panel.transform, "RewardLabel", "Your reward (coins)", new Vector2(0f, 6f), new Vector2(width, 30f), WindowText(22f, Color.white));
        w.caption = UiFactory.Text(panel.transform, "Caption", "", new Vector2(0f, -30f), new Vector2(width, 44f), WindowText(40f, CaptionColor));
        var buttonsY = (-MessagePanelSize.Y / 2f) + 92f;
        w.yesButton = WindowButton(panel.transform, "YesButton", YesSprite, new Vector2(0f, buttonsY), ButtonSize, "COLLECT");
        w.cancelButton = WindowButton(panel.transform, "CancelButton", CancelSprite, new Vector2(0f, buttonsY), ButtonSize, "CLOSE");
        w.noButton = WindowButton(panel.transform, "NoButton", NoSprite, new Vector2(0f, buttonsY), ButtonSize, "NO");
        // Under each button what it does; the level display fills in the amount.
        foreach (var button in new[] { w.yesButton, w.cancelButton, w.noButton })
        {
            UiFactory.Text(button.transform, LevelButtonHintName, "", new Vector2(0f, -44f), new Vector2(ButtonSize.X + 14f, 22f), WindowText(16f, new Color(1f, 0.95f, 0.84f)));
        }
        w.yesButton.onClick += w.Yes_Click;
        w.cancelButton.onClick += w.Cancel_Click;
        w.noButton.onClick += w.No_Click;
        return root;
    }

    // A celebration: a title, the amount (the message text, named "WinAmountText") and no answer buttons;
    // it closes itself after the time its caller gives. The free-spins window is opened for as long as
    // the player keeps it (its time is practically endless), so it has a start button that closes it.
    internal static GameObject BuildCelebration(string name, string title, Color titleColor, Transform? parent, bool startButton = false, float titleSize = 72f)
    {
        var size = new Vector2(620f, startButton ? 380f : 320f);
        var lift = startButton ? 24f : 0f;
        var (root, panel) = BuildWindowFrame(name, parent, size);
        root.tag = WinPopUpTag;
        var w = root.AddComponent<WarningMessController>();
        w.description = name;
        var heading = UiFactory.Text(panel.transform, "Title", title, new Vector2(0f, 80f + lift), new Vector2(size.X - 40f, 90f), WindowText(titleSize, titleColor));
        heading.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        w.caption = UiFactory.Text(panel.transform, "Caption", "", new Vector2(0f, 140f + lift), new Vector2(size.X - 40f, 30f), WindowText(22f, Color.white));
        w.message = UiFactory.Text(panel.transform, WinAmountTextName, "", new Vector2(0f, -40f + lift), new Vector2(size.X - 60f, 110f), WindowText(80f, Color.white));
        if (startButton)
        {
            var buttonsY = (-size.Y / 2f) + 62f;
            var start = WindowButton(panel.transform, "StartButton", YesSprite, new Vector2(-110f, buttonsY), ButtonSize, "START");
            start.onClick += w.CloseWindow;
            start.gameObject.AddComponent<FocusDefault>();
            // An advert watched from here doubles the coins of the free spins; the window closes when it paid.
            var doubler = WindowButton(panel.transform, FreeSpinsAdButtonName, CancelSprite, new Vector2(110f, buttonsY), new Vector2(200f, 60f), "DOUBLE: AD");
            doubler.onClick += static () => Services.Ads.AdManager.instance?.ShowRewardedAd();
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
        var title = UiFactory.Text(panel.transform, "Title", "Loading...", new Vector2(0f, 40f), new Vector2(size.X - 40f, 60f), WindowText(40f, CaptionColor));
        var track = UiFactory.Image(panel.transform, "ProgressTrack", null, new Vector2(0f, -40f), new Vector2(size.X - 80f, 32f), 2);
        track.color = new Color(0.1f, 0.1f, 0.14f, 1f);
        track.cornerRadius = 16f;
        var bar = UiFactory.Image(track.transform, ProgressBarName, null, Vector2.Zero, track.transform.size, 3);
        bar.color = new Color(0.3f, 0.85f, 0.35f, 1f);
        bar.cornerRadius = 16f;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        return root;
    }

    // A coin of the fountain: a round gold picture drawn above the windows.
    private static GameObject BuildCoin(Transform? parent)
    {
        var image = UiFactory.Image(parent, "Coin", ArtKeys.Coin, Vector2.Zero, new Vector2(48f, 48f), 20, catchesPointer: false);
        image.cornerRadius = 24f;
        return image.gameObject;
    }

    private static GameObject BuildFloatingText(Transform? parent)
    {
        var text = UiFactory.Text(parent, FloatingText, "", Vector2.Zero, new Vector2(480f, 64f), new TextStyle(40f, CaptionColor, 5, Outline: new Color(0.25f, 0.1f, 0f, 0.9f)));
        var flyer = text.gameObject.AddComponent<GUIFlyer>();
        flyer.text = text;
        return text.gameObject;
    }
}
