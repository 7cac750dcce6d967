using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// Gives a machine whose data switch on the expanding wild its feature: the tall wild picture and its
/// win object as templates, and the feature object under the controller, set as the controller's wild
/// feature (started by the controller at set-up).
/// </summary>
public static class ExpandingWildInstaller
{
    public const string FeatureObjectName = "ExpandingWildFeature";

    /// <summary>Drawing order of the tall picture: over the tiles (10), under the reel frame (20).</summary>
    public const int PictureOrder = 15;

    /// <summary>The template name of a machine's tall wild picture.</summary>
    public static string PictureTemplate(string machine) => "expandingwild/" + machine;

    /// <summary>The template name of the picture's win object.</summary>
    public static string WinObjectTemplate(string machine) => "expandingwild/" + machine + "/win";

    /// <summary>Adds the feature when the machine has the expanding wild; returns it, or null.</summary>
    public static ExpandingWildFeature? Install(World world, SlotController slot, MachineDefinition definition, Vector2 reelSize)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(definition);
        if (!definition.ExpandingWild)
        {
            return null;
        }
        var art = ArtKeys.ExpandingWild(definition.ShortName);
        var picture = PictureTemplate(definition.ShortName);
        var winObject = WinObjectTemplate(definition.ShortName);
        if (!world.Templates.Has(picture))
        {
            world.Templates.Register(picture, parent =>
            {
                var o = new GameObject("ExpandingWildSymbol", parent);
                o.transform.size = reelSize;
                var image = o.AddComponent<Image>();
                image.sprite = art;
                image.color = Color.white;
                image.catchesPointer = false;
                image.order = PictureOrder;
                o.AddComponent<ExpandingWildSymbol>().winObjectPrefab = winObject;
                return o;
            });
        }
        if (!world.Templates.Has(winObject))
        {
            world.Templates.Register(winObject, parent =>
            {
                var o = new GameObject("ExpandingWildWin", parent);
                o.transform.size = reelSize;
                var image = o.AddComponent<Image>();
                image.sprite = art;
                image.color = Color.white;
                image.catchesPointer = false;
                image.order = PictureOrder + 1;
                o.AddComponent<ExpandingWildPulse>();
                return o;
            });
        }
        var featureObject = new GameObject(FeatureObjectName, slot.transform);
        var feature = featureObject.AddComponent<ExpandingWildFeature>();
        feature.controller = slot;
        feature.expandingWildPrefab = picture;
        slot.wildFeature = feature;
        return feature;
    }
}

/// <summary>The win object of the tall wild picture: it swells and settles in a steady beat while the win plays.</summary>
public sealed class ExpandingWildPulse : Component
{
    /// <summary>Beats per second and how far the picture swells (a fraction of its size).</summary>
    public float beatsPerSecond = 1.6f;
    public float swell = 0.06f;

    private float time;

    protected override void Update()
    {
        time += World.Time.deltaTime;
        var beat = 0.5f - (0.5f * MathF.Cos(time * beatsPerSecond * MathF.Tau));
        transform.localScale = Vector3.One * (1f + (swell * beat));
    }
}
