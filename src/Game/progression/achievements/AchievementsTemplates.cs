/*
 * Builds the node trees of the achievements window and of one achievement line, and puts each
 * under a name in the world's template registry. AchievementsPU.Open calls Register before it
 * looks the window up by name, so the names here are lookup keys as well as object names. The
 * builders also fill the fields of AchievementsPU and AchievementsLine, which reach their parts
 * through those references. Lines are built at the origin; the window moves each to its
 * LinePosition on refresh.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The achievements window and its line, as templates of the world: the window is a large panel with
/// the caption, a close button and room for two columns of six lines.
/// </summary>
public static class AchievementsTemplates
{
    public const string WindowTemplate = "AchievementsWindow";
    public const string LineTemplate = "AchievementLine";
    public const string LinesParentName = "Lines";
    public const string CloseButtonName = "CloseButton";
    public const string GetButtonName = "GetButton";

    public static readonly Vector2 PanelSize = new(1180f, 660f);
    public static readonly Vector2 LineSize = new(560f, 78f);

    /// <summary>Lines per column.</summary>
    public const int Rows = 6;

    /// <summary>
    /// Line height 78 plus a gap of 9; six rows from TopRowY have centres from 196 down to -239,
    /// inside the panel's half height of 330.
    /// </summary>
    private const float RowStep = 87f;
    private const float TopRowY = 196f;
    /// <summary>
    /// Half the line width (280) plus 6, which leaves 12 between the columns and 24 to the panel's
    /// side edges.
    /// </summary>
    private const float ColumnX = 286f;

    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);

    /// <summary>Registers both templates with the world when they are not registered yet.</summary>
    public static void Register(World world)
    {
        // Building the lobby button and each opening of the window come through here, so repeat
        // calls must leave existing entries alone; each name is checked by itself.
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Has(WindowTemplate))
        {
            world.Templates.Register(WindowTemplate, BuildWindow);
        }
        if (!world.Templates.Has(LineTemplate))
        {
            world.Templates.Register(LineTemplate, BuildLine);
        }
    }

    /// <summary>Where the line of the index stands among the lines: down the left column, then the right.</summary>
    public static Vector2 LinePosition(int index)
    {
        // Integer division picks the column and the remainder the row: index 7 gives column 1, row
        // 1, so (286, 109). Indexes 0 to 11 get places of their own.
        var column = index / Rows;
        var row = index % Rows;
        return new Vector2(column == 0 ? -ColumnX : ColumnX, TopRowY - (row * RowStep));
    }

    private static GameObject BuildWindow(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(WindowTemplate, parent, PanelSize);
        var window = root.AddComponent<AchievementsPU>();
        window.description = WindowTemplate;
        var p = panel.transform;
        // The trophies stand clear of the caption, which is raised to 12 px and more at small windows.
        UiFactory.Image(p, "Trophy", ArtKeys.AchievementsTrophy, new Vector2(-222f, 282f), new Vector2(58f, 58f), 2, catchesPointer: false);
        UiFactory.Image(p, "Trophy2", ArtKeys.AchievementsTrophy, new Vector2(222f, 282f), new Vector2(58f, 58f), 2, catchesPointer: false);
        // The caption reaches 185 to each side and the trophies begin at 193, so a wider caption
        // has only 8 units to grow into.
        var caption = UiFactory.Text(p, "Caption", "ACHIEVEMENTS", new Vector2(0f, 282f), new Vector2(370f, 56f), ShellTemplates.WindowText(42f, Gold));
        caption.font = FontFace.SerifBold;
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        // RefreshWindow destroys every child of this node, so only lines belong under it. Centred
        // on the panel, it makes LinePosition's coordinates panel coordinates.
        window.LinesParent = UiFactory.Node(p, LinesParentName, Vector2.Zero, PanelSize).transform;
        var close = ShellTemplates.WindowButton(p, CloseButtonName, ArtKeys.RoundButton, new Vector2((PanelSize.X / 2f) - 46f, (PanelSize.Y / 2f) - 46f), new Vector2(58f, 58f), "X");
        close.onClick += window.CloseWindow;
        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.2f };
        // The frame's root must carry a GuiFader_v2; without one this throws a
        // NullReferenceException.
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.15f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }

    /// <summary>
    /// Three bands share the width: icon from -270 to -206, title and bar from -202 to 98, reward
    /// and button from 110 to 270.
    /// </summary>
    private static GameObject BuildLine(Transform? parent)
    {
        var root = UiFactory.Node(parent, LineTemplate, Vector2.Zero, LineSize);
        var line = root.AddComponent<AchievementsLine>();
        var t = root.transform;
        line.plate = UiFactory.Panel(t, "Plate", AchievementsLine.PlateColor, Vector2.Zero, LineSize, 2, radius: 16f);
        line.iconImage = UiFactory.Image(t, "Icon", ArtKeys.AchievementIcons[0], new Vector2(-238f, 0f), new Vector2(64f, 64f), 3, catchesPointer: false);

        line.titleText = UiFactory.Text(t, "Title", "", new Vector2(-52f, 20f), new Vector2(300f, 30f), ShellTemplates.WindowText(22f, Cream, 4) with { Align = TextAlign.Left });
        const float barHeight = 26f;
        var barCentre = new Vector2(-52f, -16f);
        // The count is written on the bar: frame and fill are its backdrop.
        LayoutRole.Mark(UiFactory.Image(t, "BarFrame", ArtKeys.BarFrame, barCentre, new Vector2(300f, barHeight), 3, catchesPointer: false), LayoutKind.Backdrop);
        // 26 * 0.2 = 5.2 rounds to 5, so the fill is 290 by 16 and the frame shows as an even rim.
        var inset = MathF.Round(barHeight * 0.2f);
        var fill = UiFactory.Image(t, "BarFill", ArtKeys.BarFill, barCentre, new Vector2(300f - (2f * inset), barHeight - (2f * inset)), 4, catchesPointer: false);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        LayoutRole.Mark(fill, LayoutKind.Backdrop);
        line.progressFill = fill;
        line.countText = UiFactory.Text(t, "Count", "0 / 0", barCentre + new Vector2(0f, 1f), new Vector2(290f, 24f), ShellTemplates.WindowText(17f, Color.white, 5));

        var reward = UiFactory.Node(t, "Reward", new Vector2(190f, 22f), new Vector2(160f, 30f));
        UiFactory.Image(reward.transform, "Coin", ArtKeys.Coin, new Vector2(-58f, 0f), new Vector2(26f, 26f), 3, catchesPointer: false);
        line.rewardCountText = UiFactory.Text(reward.transform, "Amount", "0", new Vector2(14f, 0f), new Vector2(118f, 28f), ShellTemplates.WindowText(21f, Gold, 4) with { Align = TextAlign.Left });
        // Coin and amount are both children of this node, so switching it off hides them together.
        line.rewardGroup = reward;

        var button = ShellTemplates.WindowButton(t, GetButtonName, ArtKeys.GreyButton, new Vector2(190f, -16f), new Vector2(150f, 40f), "CLAIM", 3);
        line.getButton = button;
        line.getButtonText = button.GetComponentInChildren<Text>();
        if (line.getButtonText is not null)
        {
            line.getButtonText.fontSize = 20f;
        }
        return root;
    }
}
