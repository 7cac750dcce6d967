/*
 * Lays out the daily reward window in code and leaves its content to the window itself. Register
 * puts Build under a template name, and Build makes the frame, adds the DailyRewardPU, sizes a row
 * of cells through BuildCell and stores the cells, status text and buttons in the window's fields.
 * Day texts stay empty here, because DailyRewardPU.RefreshWindow passes each day to
 * DailyRewardLine.Show, which writes them and picks the marks.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using static RealmReels.Game.Shell.ShellTemplates;

namespace RealmReels.Game.Progression;

/// <summary>The template of the daily reward window, one day cell per day of the calendar.</summary>
public static class DailyRewardTemplates
{
    public const string WindowTemplate = "DailyRewardWindow";

    public static readonly Vector2 PanelSize = new(980f, 520f);
    public static readonly Vector2 CellSize = new(118f, 176f);
    public const float CellSpacing = 128f;

    /// <summary>Calendar days laid out when no controller runs (the code's calendar).</summary>
    private static int DefaultDays => DailyRewardSettings.DefaultCoins.Count;

    public static void Register(World world)
    {
        // A null world throws; a repeated call finds the name taken and leaves the first
        // registration in place.
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Has(WindowTemplate))
        {
            world.Templates.Register(WindowTemplate, Build);
        }
    }

    private static GameObject Build(Transform? parent)
    {
        var (root, panelObject) = BuildWindowFrame(WindowTemplate, parent, PanelSize);
        var panel = panelObject.transform;
        var w = root.AddComponent<DailyRewardPU>();
        w.description = DailyRewardPU.Description;
        var half = PanelSize / 2f;

        var caption = UiFactory.Text(panel, "Caption", "DAILY REWARD", new Vector2(0f, half.Y - 58f), new Vector2(600f, 64f), WindowText(52f, CaptionColor));
        caption.font = FontFace.SerifBold;
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        UiFactory.Text(panel, "Subtitle", "Come back every day: each day pays more.", new Vector2(0f, half.Y - 104f), new Vector2(760f, 30f), WindowText(22f, new Color(1f, 0.95f, 0.84f)));

        // A missing controller and an empty calendar both fall back to DefaultDays, since a null
        // count fails the "> 0" pattern too.
        var days = DailyRewardController.Instance?.Rewards.Count is > 0 and var n ? n : DefaultDays;
        // Cells shrink to fit when the calendar is long.
        var spacing = Math.Min(CellSpacing, (PanelSize.X - 80f) / days);
        // At most 1, so a short calendar keeps full-size cells. With 7 days, 900 / 7 = 128.6 is
        // capped at 128 and the scale is 1; with 10 days the spacing is 90, the scale about 0.70
        // and a cell about 83 wide.
        var scale = spacing / CellSpacing;
        var lines = new DailyRewardLine[days];
        for (var k = 0; k < days; k++)
        {
            // Centres the row on the panel: 7 days at spacing 128 run from -384 to 384, with day
            // index 3 at 0.
            var x = (k - ((days - 1) / 2f)) * spacing;
            lines[k] = BuildCell(panel, k, new Vector2(x, 18f), scale);
        }
        // The array position is the calendar day: RefreshWindow calls Show on element k with day
        // k, so the order must stay that of the loop.
        w.dailyRewardLines = lines;

        w.statusText = UiFactory.Text(panel, DailyRewardPU.StatusTextName, "", new Vector2(0f, -118f), new Vector2(700f, 40f), WindowText(28f, Color.white));
        w.takeButton = WindowButton(panel, DailyRewardPU.TakeButtonName, YesSprite, new Vector2(0f, -half.Y + 62f), new Vector2(260f, 72f), "TAKE");
        w.takeButton.onClick += w.Apply_Click;
        w.takeButton.gameObject.AddComponent<Engine.UI.FocusDefault>();
        // Shares the window with the take button, but RefreshWindow activates just one of the two,
        // depending on whether a day waits.
        w.closeButton = WindowButton(panel, DailyRewardPU.CloseButtonName, ArtKeys.RoundButton, new Vector2(half.X - 34f, half.Y - 34f), new Vector2(64f, 64f), "X");
        w.closeButton.onClick += w.CloseWindow;
        return root;
    }

    /// <summary>
    /// Offsets, sizes, margins aside, and font sizes are multiplied by scale, so a new element must
    /// do the same to fit a long calendar.
    /// </summary>
    private static DailyRewardLine BuildCell(Transform panel, int day, Vector2 position, float scale)
    {
        var size = CellSize * scale;
        var background = UiFactory.Image(panel, "Day" + (day + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ArtKeys.DailyDayCell, position, size, 2, catchesPointer: false);
        var cell = background.transform;
        // Sits on the background's own object, the parent of the cell's other elements, so that
        // Show can enlarge or dim the whole cell through it.
        var line = background.gameObject.AddComponent<DailyRewardLine>();
        line.background = background;
        line.dayText = UiFactory.Text(cell, "DayText", "", new Vector2(0f, 64f * scale), new Vector2(size.X - 10f, 28f * scale), WindowText(22f * scale, Color.white, 4));
        line.coinImage = UiFactory.Image(cell, "Coin", ArtKeys.Coin, new Vector2(0f, 10f * scale), new Vector2(56f, 56f) * scale, 3, catchesPointer: false);
        line.coinsText = UiFactory.Text(cell, "Coins", "", new Vector2(0f, -36f * scale), new Vector2(size.X - 8f, 32f * scale), WindowText(26f * scale, CaptionColor, 4));
        line.tagText = UiFactory.Text(cell, "Tag", "", new Vector2(0f, -66f * scale), new Vector2(size.X - 10f, 24f * scale), WindowText(17f * scale, new Color(1f, 0.95f, 0.84f), 4));
        // Today's star sits on the cell's corner, clear of the day's caption.
        line.currentRewardImage = UiFactory.Image(cell, "Glow", ArtKeys.Star, new Vector2(size.X / 2f - (4f * scale), size.Y / 2f - (4f * scale)), new Vector2(44f, 44f) * scale, 5, catchesPointer: false);
        line.rewardReceivedImage = UiFactory.Image(cell, "Received", ArtKeys.DailyCheck, new Vector2(0f, 8f * scale), new Vector2(78f, 78f) * scale, 5, catchesPointer: false);
        // Both marks start hidden because Show is not called when the window refreshes without a
        // controller.
        line.rewardReceivedImage.gameObject.SetActive(false);
        line.currentRewardImage.gameObject.SetActive(false);
        return line;
    }
}
