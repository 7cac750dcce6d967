using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Shell;

/// <summary>
/// The question "Quit the game?" (Yes / No) that a scene asks before it ends the game: the lobby's back
/// key and the lobby menu's quit both come here. Yes ends the program (on the desktop quitting ends the
/// process; a phone's back key would only send the game to the background), No keeps it running. A scene
/// asks only when it carries this component; without it the back key quits at once.
/// </summary>
public sealed class QuitQuestion : Component
{
    public const string Template = "QuitQuestion";
    public const string Caption = "Quit the game?";
    public const string Message = "Your coins and progress are kept.";

    /// <summary>Asks the question, once at a time; without a GUI controller the game ends at once.</summary>
    public void Ask()
    {
        var gui = GuiController.Instance;
        if (gui is null)
        {
            World.Quit();
            return;
        }
        if (gui.HasPopUp(Template))
        {
            return;
        }
        if (!World.Templates.Has(Template))
        {
            World.Templates.Register(Template, Build);
        }
        var world = World;
        gui.ShowMessageWithYesNoCloseButton(Prefabs.Get<PopUpsController>(Template), Caption, Message, world.Quit, null, static () => { });
    }

    /// <summary>
    /// Asks another yes/no question in the same window (YES runs <paramref name="yes"/>; NO and Escape
    /// keep playing), once at a time. False when the scene has no GUI controller to ask in.
    /// </summary>
    public static bool AskInWindow(string caption, string message, Action yes)
    {
        var gui = GuiController.Instance;
        if (gui is null)
        {
            return false;
        }
        if (gui.HasPopUp(Template))
        {
            return true;
        }
        if (!gui.World.Templates.Has(Template))
        {
            gui.World.Templates.Register(Template, Build);
        }
        gui.ShowMessageWithYesNoCloseButton(Prefabs.Get<PopUpsController>(Template), caption, message, yes, null, static () => { });
        return true;
    }

    /// <summary>The scene's question, when the scene asks one before quitting.</summary>
    public static QuitQuestion? InScene(World world) => world.FindObjectOfType<QuitQuestion>();

    private static GameObject Build(Transform? parent)
    {
        var size = ShellTemplates.MessagePanelSize;
        var (root, panel) = ShellTemplates.BuildWindowFrame(Template, parent, size);
        var w = root.AddComponent<QuitQuestionWindow>();
        w.description = Template;
        var half = size / 2f;
        w.caption = UiFactory.Text(panel.transform, "Caption", "", new Vector2(0f, half.Y - 70f), new Vector2(size.X - 60f, 60f), ShellTemplates.WindowText(44f, ShellTemplates.CaptionColor));
        w.message = UiFactory.Text(panel.transform, "Message", "", new Vector2(0f, 10f), new Vector2(size.X - 80f, 90f), ShellTemplates.WindowText(28f, Color.white));
        w.message.wrap = true;
        var buttonsY = -half.Y + 74f;
        w.yesButton = ShellTemplates.WindowButton(panel.transform, "YesButton", ShellTemplates.NoSprite, new Vector2(0f, buttonsY), ShellTemplates.ButtonSize, "YES");
        w.noButton = ShellTemplates.WindowButton(panel.transform, "NoButton", ShellTemplates.CancelSprite, new Vector2(0f, buttonsY), ShellTemplates.ButtonSize, "NO");
        w.yesButton.onClick += w.Yes_Click;
        w.noButton.onClick += w.No_Click;
        return root;
    }
}

/// <summary>The quit question's window: Escape answers No, as a second press of a back key dismisses the question.</summary>
public sealed class QuitQuestionWindow : WarningMessController
{
    public override EscapeAnswer Escape => EscapeAnswer.Close;

    public override void AnswerEscape() => No_Click();
}
