using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Flow;

/// <summary>
/// The themes' ornaments as pictures of their own, drawn just above the background: they scale with the
/// screen like everything else and sit in the free places between the top bar, the jackpot meters, the
/// line buttons and the reels, never behind a control.
/// </summary>
public static class ThemeOrnaments
{
    public const string RootName = "Ornaments";

    private const int Order = -90;

    // Places on the virtual screen (origin top left): left edge, top edge, width, height.
    private static readonly (string art, float left, float top, float width, float height)[] China =
    [
        // Lanterns hang from under the top bar, between the jackpot meters and the line buttons on the
        // left and right of the line buttons on the other side.
        (ArtKeys.LanternOrnament, 175f, 84f, 100f, 130f),
        (ArtKeys.LanternOrnament, 1005f, 84f, 100f, 130f),
        (ArtKeys.LanternOrnament, 1145f, 84f, 84f, 109f),
    ];

    private static readonly (string art, float left, float top, float width, float height)[] Indian =
    [
        // A short strand over the jackpot meters, a full swag in the free corner right of the line buttons.
        (ArtKeys.GarlandOrnament, 0f, 84f, 140f, 22f),
        (ArtKeys.GarlandOrnament, 1140f, 84f, 140f, 90f),
    ];

    private static readonly (string art, float left, float top, float width, float height)[] Greek =
    [
        // The meander runs along the top beam where the bar has no control: behind the title plate and
        // between the menu and the back button.
        (ArtKeys.FriezeOrnament, 84f, 18f, 70f, 30f),
        (ArtKeys.FriezeOrnament, 420f, 18f, 456f, 30f),
    ];

    /// <summary>Adds the ornaments of the machine's theme (none for a theme without any).</summary>
    public static void Add(string theme)
    {
        var places = theme switch
        {
            "china" => China,
            "indian" => Indian,
            "greek" => Greek,
            _ => [],
        };
        if (places.Length == 0)
        {
            return;
        }
        var root = UiFactory.Node(null, RootName, Vector2.Zero, new Vector2(1280f, 720f)).transform;
        for (var i = 0; i < places.Length; i++)
        {
            var (art, left, top, width, height) = places[i];
            var centre = new Vector2(left + (width / 2f) - 640f, 360f - (top + (height / 2f)));
            UiFactory.Image(root, "Ornament_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), art, centre, new Vector2(width, height), Order, catchesPointer: false);
        }
    }
}
