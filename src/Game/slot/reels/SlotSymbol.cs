using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Physics;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Slot;

/// <summary>
/// One symbol tile of a reel's cylinder. It shows the strip entry the reel fed it (sharp at rest,
/// motion-blurred while it moves fast), carries the collider through which a window finds it, and
/// hosts the win animation and particles of the win presentation.
/// </summary>
public sealed partial class SlotSymbol : Component
{
    /// <summary>Suffix of an art key that asks for the motion-blurred picture.</summary>
    public const string BlurSuffix = "/blur";

    /// <summary>Speed (world units per second) above which the blurred picture is shown.</summary>
    public float blurSpeed = 10f;

    private Image? image;
    private BoxCollider2D? box;
    private Vector3 previousPosition;
    private bool hasPreviousPosition;
    private bool blurred;

    public SlotIcon? Icon { get; private set; }

    /// <summary>Symbol id shown; -1 when none.</summary>
    public int IconID { get; private set; } = -1;

    /// <summary>The reel that owns the tile.</summary>
    public SlotGroupBehavior? Reel { get; internal set; }

    /// <summary>Speed measured over the last frame, in world units per second.</summary>
    public float speed { get; private set; }

    /// <summary>Distance from the front of the cylinder towards its back (0 = facing the player).</summary>
    public float Depth { get; internal set; }

    /// <summary>True when the blurred picture is shown.</summary>
    public bool IsBlurred => blurred;

    /// <summary>The image that draws the tile.</summary>
    public Image? SymbolImage => image;

    public BoxCollider2D? Collider => box;

    protected override void Awake()
    {
        image = GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        image.catchesPointer = false;
        box = GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        box.size = transform.size;
    }

    protected override void Update()
    {
        var position = transform.position;
        position.Z = Depth;
        var dt = World.Time.deltaTime;
        if (hasPreviousPosition && dt > 0f)
        {
            speed = Vector3.Distance(position, previousPosition) / dt;
        }
        previousPosition = position;
        hasPreviousPosition = true;
        var wantBlur = speed > blurSpeed && Icon?.iconBlur is not null;
        if (wantBlur != blurred)
        {
            SetIcon(wantBlur);
        }
    }

    /// <summary>Shows a symbol: stores it and its id and puts its picture on the tile (blurred while the tile moves fast).</summary>
    public void SetIcon(SlotIcon? icon, int iconID)
    {
        Icon = icon;
        IconID = iconID;
        SetIcon(blurred && icon?.iconBlur is not null);
    }

    /// <summary>Switches between the sharp and the blurred picture of the current symbol.</summary>
    public void SetIcon(bool blur)
    {
        blurred = blur && Icon?.iconBlur is not null;
        if (image is not null)
        {
            image.sprite = ArtKeyOf(GetSprite());
        }
    }

    /// <summary>The picture shown now: the blurred one while blurred, else the sharp one.</summary>
    public SymbolSprite? GetSprite() => blurred ? Icon?.iconBlur ?? Icon?.iconSprite : Icon?.iconSprite;

    /// <summary>The art key a picture is drawn from ("sym/&lt;machine&gt;/&lt;slug&gt;", plus "/blur" for the blurred one).</summary>
    public static string? ArtKeyOf(SymbolSprite? sprite)
    {
        if (sprite is null || string.IsNullOrEmpty(sprite.ArtKey))
        {
            return null;
        }
        if (!sprite.Blurred || sprite.ArtKey.EndsWith(BlurSuffix, StringComparison.Ordinal))
        {
            return sprite.ArtKey;
        }
        // Tiles switch pictures many times a second while turning: build each blurred key once.
        return BlurKeys.GetOrAdd(sprite.ArtKey, static key => key + BlurSuffix);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> BlurKeys = new(StringComparer.Ordinal);

    /// <summary>Tile name for index i: "SlotSymbol: " and two digits.</summary>
    public static string TileName(int index) => "SlotSymbol: " + index.ToString("00", CultureInfo.InvariantCulture);

    public override string ToString() => Icon?.ToString() ?? "no symbol";
}
