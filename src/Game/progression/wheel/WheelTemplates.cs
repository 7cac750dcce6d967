using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Progression;

/// <summary>
/// Builds the fortune wheel and its window from the engine's UI objects. The wheel: the board (turned by
/// the controller) with one sector object per configured sector carrying its coin label, a glow over the
/// winning sector, the gold rim with its lamps, the hub and the pointer at the top. The window: the
/// wheel on the left; on the right the odds, every sector's value, the result and the spin button.
/// </summary>
public static class WheelTemplates
{
    public const string WheelName = "FortuneWheel";
    public const string WindowName = "FortuneWheelWindow";
    public const string ReelName = "Reel";
    public const string PointerName = "Pointer";
    public const string SpinButtonName = "WheelSpinButton";
    public const string CollectButtonName = "WheelCollectButton";
    public const string CloseButtonName = "WheelCloseButton";

    /// <summary>Diameter of the wheel with its rim.</summary>
    public const float WheelSize = 580f;

    public const float BoardSize = 520f;

    public static readonly Vector2 PanelSize = new(1140f, 660f);

    /// <summary>Where the wheel sits in the window's panel.</summary>
    public static readonly Vector2 WheelPlace = new(-245f, -4f);

    public const int LampCount = 24;

    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color LabelOutline = new(0.12f, 0.03f, 0.02f, 0.9f);

    /// <summary>Registers the wheel (with the daily spin's sectors) and its window with the world, once.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Has(WheelName))
        {
            world.Templates.Register(WheelName, p => BuildWheel(p, new WheelConfig()).gameObject);
        }
        if (!world.Templates.Has(WindowName))
        {
            world.Templates.Register(WindowName, BuildWindow);
        }
    }

    /// <summary>Builds a wheel of the configuration under <paramref name="parent"/>.</summary>
    public static WheelController BuildWheel(Transform? parent, WheelConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var count = config.sectors.Count;
        var root = UiFactory.Node(parent, WheelName, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        var wheel = root.AddComponent<WheelController>();
        wheel.inRotTime = config.inRotTime;
        wheel.inRotAngle = config.inRotAngle;
        wheel.mainRotTime = config.mainRotTime;
        wheel.mainRotEase = config.mainRotEase;
        wheel.outRotTime = config.outRotTime;
        wheel.outRotAngle = config.outRotAngle;
        wheel.spinSpeedMultiplier = config.spinSpeedMultiplier;
        wheel.rotDir = config.rotDir;
        wheel.audioSource = root.AddComponent<AudioSource>();

        // The shadow and the rim frame the board the sector labels are written on.
        var shadow = UiFactory.Image(root.transform, "Shadow", ArtKeys.WheelHub, new Vector2(8f, -12f), new Vector2(WheelSize + 10f, WheelSize + 10f), 0, catchesPointer: false);
        shadow.color = new Color(0f, 0f, 0f, 0.45f);
        LayoutRole.Mark(shadow, LayoutKind.Backdrop);
        var board = UiFactory.Image(root.transform, ReelName, ArtKeys.WheelBoard(count), Vector2.Zero, new Vector2(BoardSize, BoardSize), 1, catchesPointer: false);
        wheel.Reel = board.transform;
        var d = WheelMath.SectorAngle(count);
        for (var i = 0; i < count; i++)
        {
            // The sector's object is turned so that its up points at its centre; the label runs along
            // the radius, read from the hub outwards.
            var node = UiFactory.Node(board.transform, "Sector" + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(BoardSize, BoardSize));
            node.transform.localRotation = WheelMath.SectorCentreOnBoard(i, count) - 90f;
            var sector = node.AddComponent<Sector>();
            sector.coins = config.sectors[i].coins;
            sector.bigWin = config.sectors[i].bigWin;
            sector.hitSound = sector.bigWin ? SoundClips.BigWin : SoundClips.WheelWin;
            var big = sector.bigWin;
            var label = UiFactory.Text(node.transform, "Text", "", new Vector2(0f, BoardSize * 0.3f), new Vector2(BoardSize * 0.34f, 40f),
                new TextStyle(big ? 32f : 28f, big ? Gold : Color.white, 3, FontFace.SansBold, Outline: LabelOutline));
            label.transform.localRotation = 90f;
            sector.Text = label;
            sector.RefreshText();
        }

        var glow = UiFactory.Image(root.transform, "WinGlow", ArtKeys.WheelWedge(count), Vector2.Zero, new Vector2(BoardSize, BoardSize), 2, catchesPointer: false);
        glow.gameObject.SetActive(false);
        wheel.winSectorEffect = glow.gameObject;

        LayoutRole.Mark(UiFactory.Image(root.transform, "Rim", ArtKeys.WheelRim, Vector2.Zero, new Vector2(WheelSize, WheelSize), 4, catchesPointer: false), LayoutKind.Backdrop);
        var lamps = root.AddComponent<LampsControllerGUI>();
        var lampRadius = (WheelSize * 0.5f) - 17f;
        for (var i = 0; i < LampCount; i++)
        {
            var a = (90f - (i * 360f / LampCount)) * (MathF.PI / 180f);
            var lamp = UiFactory.Image(root.transform, "Lamp" + i.ToString(CultureInfo.InvariantCulture), ArtKeys.WheelLampOff, new Vector2(MathF.Cos(a), MathF.Sin(a)) * lampRadius, new Vector2(24f, 24f), 5, catchesPointer: false);
            lamps.lamps.Add(lamp);
        }
        wheel.lamps = lamps;

        UiFactory.Image(root.transform, "Hub", ArtKeys.WheelHub, Vector2.Zero, new Vector2(118f, 118f), 6, catchesPointer: false);
        var pointer = UiFactory.Image(root.transform, PointerName, ArtKeys.WheelPointer, new Vector2(0f, (WheelSize * 0.5f) - 6f), new Vector2(62f, 92f), 7, catchesPointer: false);
        // It swings about its mount at the top.
        pointer.transform.pivot = new Vector2(0.5f, 0.8f);
        wheel.pointer = pointer.gameObject.AddComponent<PointerBehavior>();
        return wheel;
    }

    /// <summary>The text stating the odds plainly.</summary>
    public static string OddsText(int sectors) =>
        "each of the " + sectors.ToString(CultureInfo.InvariantCulture) + " sectors: 1 in " + sectors.ToString(CultureInfo.InvariantCulture);

    private static GameObject BuildWindow(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(WindowName, parent, PanelSize);
        var w = root.AddComponent<FortuneWheelWindow>();
        w.description = WindowName;
        var p = panel.transform;
        w.wheelHolder = UiFactory.Node(p, "WheelHolder", WheelPlace, new Vector2(WheelSize, WheelSize)).transform;

        const float x = 300f;
        // Sized to keep clear of the close button in the corner at every window size.
        var title = UiFactory.Text(p, "Title", "FORTUNE WHEEL", new Vector2(x, 250f), new Vector2(480f, 64f), ShellTemplates.WindowText(44f, Gold));
        title.font = FontFace.SerifBold;
        title.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        UiFactory.Text(p, "OddsCaption", "ODDS", new Vector2(x, 192f), new Vector2(440f, 30f), ShellTemplates.WindowText(22f, Gold));
        w.oddsText = UiFactory.Text(p, "Odds", "", new Vector2(x, 160f), new Vector2(460f, 36f), ShellTemplates.WindowText(26f, Cream));
        UiFactory.Text(p, "ValuesCaption", "SECTOR VALUES (COINS)", new Vector2(x, 118f), new Vector2(440f, 30f), ShellTemplates.WindowText(22f, Gold));
        UiFactory.Panel(p, "ValuesPlate", new Color(0f, 0f, 0f, 0.35f), new Vector2(x, 24f), new Vector2(450f, 160f), 1, radius: 18f);
        w.valuesRoot = UiFactory.Node(p, "Values", new Vector2(x, 24f), new Vector2(450f, 160f)).transform;

        w.resultText = UiFactory.Text(p, "Result", "", new Vector2(x, -100f), new Vector2(470f, 60f), ShellTemplates.WindowText(44f, Gold));
        w.noteText = UiFactory.Text(p, "Note", "", new Vector2(x, -148f), new Vector2(470f, 34f), ShellTemplates.WindowText(22f, Cream));

        w.spinButton = ShellTemplates.WindowButton(p, SpinButtonName, ArtKeys.GreenButton, new Vector2(x, -226f), new Vector2(250f, 80f), "SPIN");
        w.collectButton = ShellTemplates.WindowButton(p, CollectButtonName, ArtKeys.GoldButton, new Vector2(x, -226f), new Vector2(250f, 80f), "COLLECT");
        w.collectButton.gameObject.SetActive(false);
        var arrow = UiFactory.Image(p, "Arrow", ArtKeys.WheelArrow, new Vector2(x - 190f, -226f), new Vector2(90f, 60f), 3, catchesPointer: false);
        w.arrow = arrow.gameObject.AddComponent<ArrowBeviour>();
        w.arrow.image = arrow;
        arrow.enabled = false;
        w.closeButton = ShellTemplates.WindowButton(p, CloseButtonName, ArtKeys.RoundButton, new Vector2((PanelSize.X / 2f) - 40f, (PanelSize.Y / 2f) - 40f), new Vector2(60f, 60f), "X");

        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.25f };
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.2f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }

    /// <summary>Fills the window's list of sector values: rows of three, in the wheel's order.</summary>
    internal static List<Text> BuildValues(Transform parent, IReadOnlyList<Sector> sectors)
    {
        var texts = new List<Text>(sectors.Count);
        var columns = 3;
        var rows = Math.Max(1, (sectors.Count + columns - 1) / columns);
        var height = parent.size.Y - 16f;
        var rowHeight = Math.Min(38f, height / rows);
        for (var i = 0; i < sectors.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            var pos = new Vector2((col - 1) * 140f, ((rows - 1) * rowHeight / 2f) - (row * rowHeight));
            var big = sectors[i].BigWin;
            var t = UiFactory.Text(parent, "Value" + i.ToString(CultureInfo.InvariantCulture), FortuneWheelWindow.FormatAmount(sectors[i].Coins), pos, new Vector2(136f, rowHeight), ShellTemplates.WindowText(big ? 28f : 26f, big ? Gold : Color.white, 3));
            texts.Add(t);
        }
        return texts;
    }
}
