using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot.Features.Hold;

/// <summary>
/// Builds a machine's hold feature: one hold button per reel on the lower border of the reel frame, the
/// two counters left of the reels, and the hold bonus panel over the reels.
/// </summary>
public static class HoldFeatureBuilder
{
    public const string HoldName = "Hold";
    public const string HoldButtonsName = "HoldButtons";
    public const string HoldButtonPrefix = "HoldButton_";
    public const string BonusName = "HoldBonus";
    public const string OptionButtonPrefix = "HoldOptionButton_";
    public const string StartButtonName = "HoldStartButton";
    public const string HoldCaption = "HOLD";

    /// <summary>Centre of the counters, from the screen's centre: right of the reels, clear of the jackpot meters on the left.</summary>
    public const float CountersX = 570f;

    private static readonly Color Cream = new(1f, 0.95f, 0.84f);

    /// <summary>
    /// Adds the hold feature to a machine whose data switch it on; nothing for the others. The reels sit
    /// under <paramref name="slotRoot"/>, each <paramref name="cellWidth"/> wide, their area's lower edge
    /// <paramref name="frameBottom"/> below the reels' centre (the frame's border lies under it).
    /// </summary>
    public static HoldFeature? AddToMachine(MachineDefinition definition, SlotControls controls, Transform slotRoot, float cellWidth, float frameBottom, float frameBorder, GameObject[] spinButtons, Color accent)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(controls);
        ArgumentNullException.ThrowIfNull(slotRoot);
        if (!definition.Hold)
        {
            return null;
        }
        var featureObject = new GameObject(HoldName, slotRoot);
        var hold = featureObject.AddComponent<HoldFeature>();
        hold.controls = controls;
        controls.hold = hold;

        // The buttons and counters, shown only while holds are available.
        var shown = UiFactory.Node(featureObject.transform, HoldButtonsName, Vector2.Zero, Vector2.Zero);
        hold.holdObject = shown;
        var buttons = new Button[definition.Reels];
        var y = -frameBottom - (frameBorder / 2f);
        for (var r = 0; r < definition.Reels; r++)
        {
            var x = (r - ((definition.Reels - 1) / 2f)) * cellWidth;
            buttons[r] = UiFactory.Button(shown.transform, HoldButtonPrefix + r.ToString(CultureInfo.InvariantCulture), hold.releasedArt,
                new Vector2(x, y), new Vector2(cellWidth - 40f, 30f), 25, HoldCaption, new Vector2(cellWidth - 50f, 24f),
                ShellTemplates.WindowText(18f, Color.white, 26));
        }
        hold.holdButtons = buttons;
        // The counters stand at the screen's right edge, clear of the payline numbers beside the frame.
        var plate = UiFactory.Panel(shown.transform, "HoldCounters", new Color(0.07f, 0.05f, 0.12f, 0.85f), new Vector2(CountersX, -frameBottom + 70f), new Vector2(124f, 96f), 24, 14f);
        UiFactory.Text(plate.transform, "HoldCountersCaption", "HOLDS", new Vector2(0f, 30f), new Vector2(116f, 24f), ShellTemplates.WindowText(16f, accent, 25));
        hold.holdUI = UiFactory.Text(plate.transform, "HoldAmountText", "0 Holds", new Vector2(0f, 3f), new Vector2(116f, 28f), ShellTemplates.WindowText(21f, Color.white, 25));
        hold.spinToClearUI = UiFactory.Text(plate.transform, "SpinsToClearText", "0 Spins", new Vector2(0f, -27f), new Vector2(116f, 28f), ShellTemplates.WindowText(19f, Cream, 25));
        shown.SetActive(false);

        BuildBonusPanel(featureObject.transform, hold, definition, spinButtons, accent);
        return hold;
    }

    private static void BuildBonusPanel(Transform parent, HoldFeature hold, MachineDefinition definition, GameObject[] spinButtons, Color accent)
    {
        var host = new GameObject(BonusName, parent);
        var bonus = host.AddComponent<HoldFeatureRNG>();
        bonus.holdOb = hold;
        bonus.maxHolds = definition.HoldBonusMaxHolds;
        bonus.maxSpins = definition.HoldBonusMaxSpins;
        bonus.spinButtons = spinButtons;

        var panel = UiFactory.Image(host.transform, "HoldBonusPanel", ArtKeys.Window(definition.ShortName), new Vector2(0f, 0f), new Vector2(720f, 420f), 70);
        bonus.parentObj = panel.gameObject;
        bonus.holdFeatureUI = panel.gameObject.AddComponent<CanvasGroup>();
        UiFactory.Text(panel.transform, "HoldBonusTitle", "HOLD BONUS", new Vector2(0f, 160f), new Vector2(640f, 50f), ShellTemplates.WindowText(40f, accent, 72));
        var explain = UiFactory.Text(panel.transform, "HoldBonusExplain", "Pick an option: it grants holds for the next spins", new Vector2(0f, 110f), new Vector2(640f, 30f), ShellTemplates.WindowText(20f, Cream, 72));
        bonus.featureExplain = explain.gameObject;

        var options = UiFactory.Node(panel.transform, "HoldOptions", Vector2.Zero, new Vector2(660f, 200f));
        bonus.selectionButtons = options;
        bonus.buttonGroup = options.AddComponent<CanvasGroup>();
        Action[] picks = [bonus.HoldOption1, bonus.HoldOption2, bonus.HoldOption3];
        for (var i = 0; i < HoldFeatureRNG.OptionCount; i++)
        {
            var x = (i - 1) * 210f;
            var button = UiFactory.Button(options.transform, OptionButtonPrefix + (i + 1).ToString(CultureInfo.InvariantCulture), ArtKeys.BlueButton,
                new Vector2(x, 10f), new Vector2(180f, 150f), 73, "?", new Vector2(160f, 70f), ShellTemplates.WindowText(60f, Color.white, 74), new Vector2(0f, 20f));
            button.onClick += picks[i];
            bonus.optionImages[i] = button.GetComponent<Image>();
            bonus.optionTexts[i] = UiFactory.Text(button.transform, "OptionHoldsText", "", new Vector2(0f, -22f), new Vector2(170f, 30f), ShellTemplates.WindowText(24f, accent, 75));
            bonus.optionSpinTexts[i] = UiFactory.Text(button.transform, "OptionSpinsText", "", new Vector2(0f, -50f), new Vector2(170f, 26f), ShellTemplates.WindowText(20f, Cream, 75));
        }
        var start = UiFactory.Button(panel.transform, StartButtonName, ArtKeys.GreenButton, new Vector2(0f, -150f), new Vector2(220f, 60f), 73,
            "START", new Vector2(200f, 40f), ShellTemplates.WindowText(28f, Color.white, 74));
        start.onClick += bonus.StartFeature;
        bonus.startFeatureButton = start.gameObject;
        panel.gameObject.SetActive(false);
    }
}
