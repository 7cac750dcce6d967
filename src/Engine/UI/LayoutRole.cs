using RealmReels.Engine.Core;

namespace RealmReels.Engine.UI;

/// <summary>What an object is to the screen's layout, for objects that a plain look cannot tell.</summary>
public enum LayoutKind
{
    /// <summary>A surface other things are meant to lie on: a full-screen background, a panel, a bar.</summary>
    Backdrop,

    /// <summary>A display the player reads that is no button (a level bar, a badge): nothing may cover it.</summary>
    Control,
}

/// <summary>
/// Marks an object's place in the layout. Without it a button, toggle, slider, input field or text is a
/// control, a picture is decoration that must keep off the controls; a marked backdrop may lie under
/// anything, a marked control takes its whole subtree as one control.
/// </summary>
public sealed class LayoutRole : Component
{
    public LayoutKind kind;

    /// <summary>Marks the object of <paramref name="target"/> and returns the component.</summary>
    public static T Mark<T>(T target, LayoutKind kind)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        Mark(target.gameObject, kind);
        return target;
    }

    /// <summary>Marks <paramref name="target"/> (the marker is added once).</summary>
    public static void Mark(GameObject target, LayoutKind kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        var role = target.GetComponent<LayoutRole>() ?? target.AddComponent<LayoutRole>();
        role.kind = kind;
    }
}
