using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Hud;

/// <summary>
/// The level-progress window: the wallet's progress towards the next level as a number ("00.0": at
/// least two integer digits and one decimal, 5.25 shows as 05.3). A tap on a level badge opens it.
/// </summary>
public sealed class LevelXP_PU : PopUpsController
{
    /// <summary>Template name and description of the window.</summary>
    public const string Description = "LevelXP_PU";

    /// <summary>Number format of the progress.</summary>
    public const string ProgressFormat = "0.0";

    public Text? XPValue;

    /// <summary>The line under the number, naming the level it leads to.</summary>
    public Text? nextLevelText;

    /// <summary>The progress as the window shows it.</summary>
    public static string FormatProgress(float progress) => progress.ToString(ProgressFormat, CultureInfo.InvariantCulture);

    public override void RefreshWindow()
    {
        var player = SlotPlayer.Instance;
        if (XPValue is not null)
        {
            XPValue.text = FormatProgress(player?.LevelProgress ?? 0f) + "%";
        }
        if (nextLevelText is not null && player is not null)
        {
            nextLevelText.text = "Of the way to level " + ((long)player.Level + 1).ToString(CultureInfo.InvariantCulture);
        }
        base.RefreshWindow();
    }

    /// <summary>Opens the window in the scene's GUI controller (registering its template on first use).</summary>
    public static LevelXP_PU? Open()
    {
        if (GuiController.Instance is not { } gui)
        {
            return null;
        }
        var world = gui.gameObject.world;
        if (!world.Templates.Has(Description))
        {
            world.Templates.Register(Description, Build);
        }
        return gui.ShowPopUp(Prefabs.Get<PopUpsController>(Description)) as LevelXP_PU;
    }

    /// <summary>Makes a level badge a button that opens the window.</summary>
    public static Button AttachTo(Image badge)
    {
        ArgumentNullException.ThrowIfNull(badge);
        badge.catchesPointer = true;
        var button = badge.gameObject.AddComponent<Button>();
        badge.gameObject.AddComponent<Sound.ButtonClickSound>();
        button.onClick += static () => Open();
        return button;
    }

    private static GameObject Build(Transform? parent)
    {
        var size = new Vector2(520f, 340f);
        var (root, panel) = ShellTemplates.BuildWindowFrame(Description, parent, size);
        var w = root.AddComponent<LevelXP_PU>();
        w.description = Description;
        var width = size.X - 60f;
        var title = UiFactory.Text(panel.transform, "Title", "LEVEL PROGRESS", new Vector2(0f, 110f), new Vector2(width, 56f), ShellTemplates.WindowText(40f, ShellTemplates.CaptionColor));
        title.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        w.XPValue = UiFactory.Text(panel.transform, "XPValue", "", new Vector2(0f, 30f), new Vector2(width, 80f), ShellTemplates.WindowText(64f, Color.white));
        w.nextLevelText = UiFactory.Text(panel.transform, "NextLevel", "", new Vector2(0f, -30f), new Vector2(width, 30f), ShellTemplates.WindowText(22f, new Color(1f, 0.95f, 0.84f)));
        var close = ShellTemplates.WindowButton(panel.transform, "CloseButton", ShellTemplates.CancelSprite, new Vector2(0f, (-size.Y / 2f) + 56f), ShellTemplates.ButtonSize, "CLOSE");
        close.onClick += w.CloseWindow;
        return root;
    }
}
