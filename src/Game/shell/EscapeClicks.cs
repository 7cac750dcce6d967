using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Shell;

/// <summary>
/// Lets a scene panel that is not one of the GUI controller's windows (an offer shown over the reels)
/// take the Escape key as its close button: while the panel is shown, Escape presses that button.
/// </summary>
public sealed class EscapeClicks : Component, IEscapeAnswer
{
    /// <summary>The panel's close or decline button.</summary>
    public Button? closeButton;

    EscapeAnswer IEscapeAnswer.Escape => EscapeAnswer.Close;

    bool IEscapeAnswer.IsOpen => gameObject.activeInHierarchy && closeButton is { IsDestroyed: false } b && b.gameObject.activeInHierarchy;

    int IEscapeAnswer.DrawOrder => EscapeKey.DrawOrderOf(gameObject);

    void IEscapeAnswer.AnswerEscape() => closeButton?.Click();
}
