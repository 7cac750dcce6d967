using RealmReels.Game.Services;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Progression;

namespace RealmReels.Game.Tests.Services.Accounts;

/// <summary>The lobby's ACCOUNT button: where it stands and that it opens one login window.</summary>
public sealed class AccountLobbyTests
{
    [Fact]
    public void The_account_button_in_the_top_bar_opens_the_login_window_once()
    {
        // Today's daily reward was taken, so its calendar does not open over the lobby.
        using var run = new LobbyWorld(seed: s => s.SetInt("nextrewarddaymodern", 1));
        var button = run.Find(AccountLobby.ButtonName);
        var p = button.transform.position;
        Assert.Equal(AccountLobby.ScreenCentre, run.World.Screen.WorldToScreen(new System.Numerics.Vector2(p.X, p.Y)));

        run.Click(button);
        // The backdrop now covers the button; a press that reaches it anyway opens no second window.
        button.GetComponent<RealmReels.Engine.UI.Button>()!.Click();
        run.World.StepFrames(30, LobbyWorld.Frame);
        var window = Assert.Single(GuiController.Instance!.PopupsList);
        Assert.IsType<LoginWindow>(window);
        Assert.Equal("No account server is set up: playing offline.", ((LoginWindow)window).statusText!.text);
    }
}
