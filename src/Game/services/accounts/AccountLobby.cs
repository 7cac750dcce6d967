using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services;

/// <summary>The lobby's ACCOUNT button in the top bar, between the title and the level display; it opens the login window.</summary>
public static class AccountLobby
{
    public const string ButtonName = "AccountButton";

    /// <summary>Centre of the button on the lobby screen (virtual pixels, origin top left).</summary>
    public static readonly Vector2 ScreenCentre = new(870f, 38f);

    public static readonly Vector2 ButtonSize = new(110f, 44f);

    /// <summary>Builds the button under the top bar (and registers the login window's template).</summary>
    public static Button Build(Transform topBar)
    {
        ArgumentNullException.ThrowIfNull(topBar);
        var world = topBar.gameObject.world;
        world.MakeCurrent();
        var centre = world.Screen.ScreenToWorld(ScreenCentre) - new Vector2(topBar.position.X, topBar.position.Y);
        var style = new TextStyle(19f, Color.white, 1, Outline: new Color(0f, 0f, 0f, 0.45f));
        var button = UiFactory.Button(topBar, ButtonName, ArtKeys.BlueButton, centre, ButtonSize, 0, "ACCOUNT", ButtonSize - new Vector2(14f, 8f), style, new Vector2(0f, 1f));
        var show = button.gameObject.AddComponent<ShowLogin>();
        show.openOnStart = false;
        show.LoginPrefab = LoginTemplates.Template(world);
        button.onClick += show.OpenLogin;
        return button;
    }
}
