using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Shell;

/// <summary>Opens a window template from a button.</summary>
public sealed class ShowGuiPopUp : Component
{
    public void ShowPopUp(PopUpsController? popUpsController) => GuiController.Instance?.ShowPopUp(popUpsController);
}

/// <summary>Opens one window template picked at random.</summary>
public sealed class ShowRandomGuiPopUp : Component
{
    public List<PopUpsController?> popUps = new();

    public void ShowRandomPopUp()
    {
        if (popUps.Count == 0)
        {
            return;
        }
        var picked = popUps[World.Random.Range(0, popUps.Count)];
        if (picked is not null)
        {
            GuiController.Instance?.ShowPopUp(picked);
        }
    }
}

/// <summary>Hides its own object (the window stays among the open windows).</summary>
public sealed class CloseThis : Component
{
    public void CloseWindow()
    {
        Debug.Log("close the window");
        gameObject.SetActive(false);
    }
}

/// <summary>The about window.</summary>
public sealed class AboutPopUp : PopUpsController
{
    public override void RefreshWindow() => base.RefreshWindow();

    public void CloseThis() => gameObject.SetActive(false);
}

/// <summary>Opens <see cref="URL"/> in the system browser.</summary>
public sealed class OpenURLButton : Component
{
    public string URL = "";

    public void Click() => ShellLinks.Open(URL);
}

/// <summary>Opens the support address in the system browser.</summary>
public sealed class SupportButton : Component
{
    public string SUPPORT_URL = "";

    public void Click() => ShellLinks.Open(SUPPORT_URL);
}

/// <summary>Opens the store's rating page in the system browser.</summary>
public sealed class RateUsButton : Component
{
    public string ANDROID_RATE_URL = "";

    public void Click() => ShellLinks.Open(ANDROID_RATE_URL);
}
