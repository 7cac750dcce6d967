using RealmReels.Engine.Core;

namespace RealmReels.Engine.UI;

/// <summary>
/// The control the keyboard works on: Enter (and Space outside a machine) presses it, and the renderer
/// draws the focus ring around it. The game's key navigation moves it; a pointer press on a control
/// moves it there too. Only buttons and toggles take the focus.
/// </summary>
public sealed class KeyFocus
{
    /// <summary>The focused control, or null.</summary>
    public Component? Control { get; private set; }

    /// <summary>The focused control while it is on screen (alive and shown); null otherwise.</summary>
    public Component? Shown => Control is { IsDestroyed: false } c && c.isActiveAndEnabled && c.gameObject.activeInHierarchy ? c : null;

    /// <summary>The name of the focused control's object while it is shown; empty otherwise.</summary>
    public string Name => Shown?.gameObject.name ?? "";

    /// <summary>Moves the focus to a button or a toggle; anything else clears it.</summary>
    public void Set(Component? control) => Control = IsFocusable(control) ? control : null;

    /// <summary>Whether the component is a kind of control that takes the focus.</summary>
    public static bool IsFocusable(Component? control) => control is Button or Toggle;

    /// <summary>Whether the control would react to a press now (shown and interactable).</summary>
    public static bool IsPressable(Component? control) =>
        control is { IsDestroyed: false } c && c.isActiveAndEnabled && c.gameObject.activeInHierarchy && control switch
        {
            Button b => b.interactable,
            Toggle t => t.interactable,
            _ => false,
        };

    /// <summary>Presses the control as a click would: a button goes down, up and clicks; a toggle flips.</summary>
    public static bool Press(Component? control)
    {
        if (!IsPressable(control))
        {
            return false;
        }
        switch (control)
        {
            case Button b:
                b.Press();
                return true;
            case Toggle t:
                t.isOn = !t.isOn;
                return true;
            default:
                return false;
        }
    }
}

/// <summary>Marks the control that takes the focus first in its screen or window (SPIN in a machine).</summary>
public sealed class FocusDefault : Component
{
}
