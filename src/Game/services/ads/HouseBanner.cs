using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services.Ads;

/// <summary>
/// The house banner: a 180 x 50 strip at the top right of the screen that names one of the game's
/// realms in turn. Each scene says where its top right is free (<see cref="SlotName"/>): the lobby
/// under its top bar, a machine in the corner above its info button; so it never covers a control.
/// </summary>
public sealed class HouseBanner : Component
{
    /// <summary>Name of the scene's node that marks the banner's place.</summary>
    public const string SlotName = "AdBannerSlot";

    public const string ObjectName = "HouseBanner";

    public static readonly Vector2 Size = new(180f, 50f);

    /// <summary>The banner's place when a scene names none: the top-right corner.</summary>
    public static readonly Vector2 DefaultPlace = new(640f - (180f / 2f), 360f - (50f / 2f));

    /// <summary>Seconds each realm stays on the banner.</summary>
    public const float RealmSeconds = 8f;

    private static readonly Color Gold = new(1f, 0.85f, 0.35f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);

    public Image? tileImage;
    public Text? nameText;
    public string unitId = "";

    private int realm;
    private float shownFor;

    /// <summary>The realm the banner names now.</summary>
    public LobbyMachine Realm => LobbyMachines.All[realm % LobbyMachines.All.Count];

    /// <summary>Adds a banner place to a scene: its centre, in the scene's virtual pixels.</summary>
    public static void AddSlot(Transform? parent, Vector2 centre) => UiFactory.Node(parent, SlotName, centre, Size);

    /// <summary>Makes the banner view in the current scene's banner place.</summary>
    public static HouseBanner Create(World world, string unitId)
    {
        ArgumentNullException.ThrowIfNull(world);
        var slot = world.Find(SlotName);
        var root = slot is null
            ? UiFactory.Node(null, ObjectName, DefaultPlace, Size)
            : UiFactory.Node(slot.transform, ObjectName, Vector2.Zero, Size);
        LayoutRole.Mark(root, LayoutKind.Control);
        if (slot is null)
        {
            // Drawn above the scene, under the windows.
            root.AddComponent<Canvas>().sortingOrder = GuiController.BaseWindowOrder - 1;
        }
        var t = root.transform;
        UiFactory.Panel(t, "Strip", new Color(0.08f, 0.05f, 0.14f, 0.92f), Vector2.Zero, Size, 80, radius: 10f);
        UiFactory.Panel(t, "Rim", new Color(1f, 0.85f, 0.35f, 0.9f), new Vector2(0f, -23f), new Vector2(170f, 3f), 81);
        var banner = root.AddComponent<HouseBanner>();
        banner.unitId = unitId;
        banner.tileImage = UiFactory.Image(t, "RealmTile", null, new Vector2(-68f, 0f), new Vector2(32f, 44f), 82, catchesPointer: false);
        banner.nameText = UiFactory.Text(t, "RealmName", "", new Vector2(18f, 8f), new Vector2(136f, 26f), new TextStyle(18f, Gold, 82, FontFace.SerifBold));
        UiFactory.Text(t, "Line", "in Realm Reels", new Vector2(18f, -12f), new Vector2(136f, 18f), new TextStyle(13f, Cream, 82, FontFace.Sans));
        banner.Show();
        return banner;
    }

    protected override void Update()
    {
        shownFor += World.Time.unscaledDeltaTime;
        if (shownFor >= RealmSeconds)
        {
            shownFor = 0f;
            realm++;
            Show();
        }
    }

    private void Show()
    {
        var machine = Realm;
        if (tileImage is not null)
        {
            tileImage.sprite = ArtKeys.Tile(machine.Theme);
        }
        if (nameText is not null)
        {
            nameText.text = machine.Name.ToUpperInvariant() + " REALM";
        }
    }
}
