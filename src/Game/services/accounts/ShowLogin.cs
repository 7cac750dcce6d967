using RealmReels.Engine.Core;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services;

/// <summary>
/// Opens the login window from its template through the scene's GUI controller, when asked and, with
/// <see cref="openOnStart"/>, when the component starts.
/// </summary>
public sealed class ShowLogin : Component
{
    /// <summary>The login window's template; the shared one when not set.</summary>
    public PopUpsController? LoginPrefab;

    /// <summary>Open the window as soon as the component starts (a scene may show the window at once).</summary>
    public bool openOnStart = true;

    /// <summary>Opens the login window; none without a GUI controller, or while one is open already.</summary>
    public void OpenLogin()
    {
        if (GuiController.Instance is not { } gui || gui.HasPopUp(LoginTemplates.WindowTemplate))
        {
            return;
        }
        LoginPrefab ??= LoginTemplates.Template(World);
        gui.ShowPopUp(LoginPrefab);
    }

    protected override void Start()
    {
        if (openOnStart)
        {
            OpenLogin();
        }
    }
}
