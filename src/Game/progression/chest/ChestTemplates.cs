using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// Builds the chest game's window: a title, the line "PICK A CHEST", a row of closed chests (each a
/// button with its glow, its coin label and the point its coins jump from) and the touch blocker over
/// them.
/// </summary>
public static class ChestTemplates
{
    public const string WindowName = "ChestMiniGameWindow";
    public const string ChestName = "Chest";
    public const string BlockerName = "TouchBlocker";

    /// <summary>Start of a chest button's name; the chest's number follows.</summary>
    public const string ButtonName = "ChestButton";

    public static readonly Vector2 PanelSize = new(1000f, 560f);
    public static readonly Vector2 ChestSize = new(230f, 200f);
    public const float ChestSpacing = 290f;

    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);

    /// <summary>Registers the window with the world, once.</summary>
    public static void Register(World world) => Register(world, new ChestConfig());

    public static void Register(World world, ChestConfig config)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(config);
        if (!world.Templates.Has(WindowName))
        {
            world.Templates.Register(WindowName, p => BuildWindow(p, config));
        }
    }

    /// <summary>The name of chest <paramref name="index"/> in the window.</summary>
    public static string ChestObjectName(int index) => ChestName + index.ToString(CultureInfo.InvariantCulture);

    private static GameObject BuildWindow(Transform? parent, ChestConfig config)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(WindowName, parent, PanelSize);
        var w = root.AddComponent<ChestMiniGamePU>();
        w.description = WindowName;
        w.mustAnswer = true;
        var p = panel.transform;
        var title = UiFactory.Text(p, "Title", "TREASURE CHESTS", new Vector2(0f, 220f), new Vector2(700f, 70f), ShellTemplates.WindowText(52f, Gold));
        title.font = FontFace.SerifBold;
        UiFactory.Text(p, "Hint", "PICK A CHEST", new Vector2(0f, 160f), new Vector2(600f, 40f), ShellTemplates.WindowText(30f, Cream));

        var count = Math.Max(1, config.count);
        for (var k = 0; k < count; k++)
        {
            var x = (k - ((count - 1) / 2f)) * ChestSpacing;
            var node = UiFactory.Node(p, ChestObjectName(k), new Vector2(x, -30f), ChestSize);
            var chest = node.AddComponent<ChestBehavior>();
            var light = UiFactory.Image(node.transform, "ChestLight", ArtKeys.ChestLight, Vector2.Zero, new Vector2(300f, 300f), 2, catchesPointer: false);
            light.gameObject.SetActive(false);
            chest.chestLight = light;
            var button = UiFactory.Button(node.transform, ButtonName + k.ToString(CultureInfo.InvariantCulture), ArtKeys.ChestClosed, Vector2.Zero, ChestSize, 3);
            chest.button = button;
            chest.chestImage = button.GetComponent<Image>();
            chest.coinsFountainPosition = UiFactory.Node(node.transform, "FountainPoint", new Vector2(0f, 40f), new Vector2(10f, 10f)).transform;
            var coins = UiFactory.Text(node.transform, "Coins", "", new Vector2(0f, -140f), new Vector2(280f, 50f), ShellTemplates.WindowText(40f, Gold, 5));
            coins.gameObject.SetActive(false);
            chest.coinsText = coins;
            w.chests.Add(chest);
        }
        // Over the chests (and under nothing else of the window): catches taps while it shows.
        var blocker = UiFactory.Image(p, BlockerName, null, new Vector2(0f, -30f), new Vector2(PanelSize.X - 40f, 320f), 8);
        blocker.color = new Color(0f, 0f, 0f, 0f);
        w.touchBlocker = blocker.gameObject;

        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.25f };
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.2f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }
}
