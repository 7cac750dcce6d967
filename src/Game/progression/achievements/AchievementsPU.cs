using RealmReels.Engine.Core;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The achievements window: a line per achievement of the controller, in its order, made afresh each
/// time the window opens.
/// </summary>
public sealed class AchievementsPU : PopUpsController
{
    /// <summary>Where the lines go.</summary>
    public Transform? LinesParent;

    /// <summary>The lines made at the latest refresh.</summary>
    public List<AchievementsLine> achievementsLines = new();

    /// <summary>Opens the window through the scene's GUI controller; none without one (or without the template).</summary>
    public static AchievementsPU? Open()
    {
        if (GuiController.Instance is not { } gui)
        {
            return null;
        }
        AchievementsTemplates.Register(gui.World);
        return gui.ShowPopUp(Prefabs.Get<PopUpsController>(AchievementsTemplates.WindowTemplate)) as AchievementsPU;
    }

    public override void RefreshWindow()
    {
        if (LinesParent is null)
        {
            return;
        }
        for (var i = LinesParent.childCount - 1; i >= 0; i--)
        {
            Destroy(LinesParent.GetChild(i).gameObject);
        }
        achievementsLines.Clear();
        if (AchievementsController.Instance is { } controller)
        {
            for (var i = 0; i < controller.achievements.Count; i++)
            {
                var a = controller.achievements[i];
                if (a is null || a.IsDestroyed)
                {
                    continue;
                }
                if (a.CreateGuiLine(LinesParent) is { } line)
                {
                    line.transform.localPosition = new System.Numerics.Vector3(AchievementsTemplates.LinePosition(achievementsLines.Count), 0f);
                    achievementsLines.Add(line);
                }
            }
        }
        base.RefreshWindow();
    }

    protected override void Awake()
    {
        base.Awake();
        // Opening switches every control of the window on: each claim button then takes its own state again.
        OpenEvent += RefreshLines;
    }

    private void RefreshLines(PopUpsController window)
    {
        foreach (var line in achievementsLines)
        {
            if (!line.IsDestroyed)
            {
                line.Refresh();
            }
        }
    }
}
