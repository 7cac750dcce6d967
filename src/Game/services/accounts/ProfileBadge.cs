using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services;

/// <summary>
/// The signed-in player's display in a scene: the picture ("profileImage"), the first name
/// ("UsernameGoogle") and the e-mail ("UserEmailGoogle (1)") on a plate, found by those names by
/// <see cref="LoginWithGoogle"/>, which fills them. The objects stay active (so they can be found)
/// and the badge shows its plate and picture only while a name is written in it. Beside it, in the
/// lobby, the "TitleGoogle" line invites a first Google sign-in.
/// </summary>
public sealed class ProfileBadge : Component
{
    public const string BadgeName = "GoogleProfile";

    /// <summary>The picture's colour before a picture arrived: a faint square.</summary>
    public static readonly Color NoPicture = new(1f, 1f, 1f, 0.18f);

    private static readonly Color Plate = new(0.02f, 0.01f, 0.05f, 0.7f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);

    public Image? plate;
    public Image? picture;
    public Text? userName;
    public Text? userEmail;

    private bool shown = true;

    /// <summary>True while the badge shows a signed-in player.</summary>
    public bool IsShown => shown;

    /// <summary>Builds the badge at <paramref name="position"/> of <paramref name="parent"/> (a root object when null).</summary>
    public static ProfileBadge Build(Transform? parent, Vector2 position, Vector2 size, int order = 0)
    {
        var root = UiFactory.Node(parent, BadgeName, position, size);
        var badge = root.AddComponent<ProfileBadge>();
        var t = root.transform;
        var side = size.Y - 8f;
        badge.plate = UiFactory.Panel(t, "ProfilePlate", Plate, Vector2.Zero, size, order, radius: size.Y / 2f);
        badge.picture = UiFactory.Image(t, LoginWithGoogle.ProfileImageName, null, new Vector2((-size.X / 2f) + 4f + (side / 2f), 0f), new Vector2(side, side), order + 1, catchesPointer: false);
        badge.picture.color = NoPicture;
        badge.picture.preserveAspect = true;
        var textLeft = (-size.X / 2f) + side + 14f;
        var textWidth = (size.X / 2f) - textLeft - (size.Y / 4f);
        var centreX = textLeft + (textWidth / 2f);
        var line = (size.Y - 8f) / 2f;
        badge.userName = UiFactory.Text(t, LoginWithGoogle.UserNameName, "", new Vector2(centreX, line / 2f), new Vector2(textWidth, line), new TextStyle(line * 0.85f, Gold, order + 1, FontFace.SansBold, TextAlign.Left));
        badge.userEmail = UiFactory.Text(t, LoginWithGoogle.UserEmailName, "", new Vector2(centreX, -line / 2f), new Vector2(textWidth, line), new TextStyle(line * 0.62f, Cream, order + 1, FontFace.Sans, TextAlign.Left));
        badge.Refresh();
        return badge;
    }

    /// <summary>The lobby's invitation to a first Google sign-in ("TitleGoogle"), hidden once this device had one.</summary>
    public static Text BuildTitle(Transform parent, Vector2 position, Vector2 size)
    {
        var title = UiFactory.Text(parent, LoginWithGoogle.TitleName, "Sign in with Google: 5,000,000 coins welcome bonus", position, size, new TextStyle(17f, Gold, 2, FontFace.SansBold));
        title.outlineColor = new Color(0.2f, 0.05f, 0f, 0.8f);
        title.wrap = true;
        return title;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var on = userName is { text.Length: > 0 };
        if (on == shown)
        {
            return;
        }
        shown = on;
        if (plate is not null)
        {
            plate.enabled = on;
        }
        if (picture is not null)
        {
            picture.enabled = on;
        }
    }
}
