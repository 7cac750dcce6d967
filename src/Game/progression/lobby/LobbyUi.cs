using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>The lobby's colours and looks, for the objects the UI factory builds.</summary>
internal static class LobbyUi
{
    public static readonly Color Gold = new(1f, 0.84f, 0.3f);
    public static readonly Color Cream = new(1f, 0.95f, 0.84f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.65f);
    public static readonly Color DarkBrown = new(0.22f, 0.1f, 0.03f);
    public static readonly Color Backdrop = new(0.02f, 0.01f, 0.05f, 0.72f);
    public static readonly Color Strip = new(0.05f, 0.02f, 0.1f, 0.78f);

    /// <summary>The lobby's text look: a soft drop shadow, cream unless told otherwise.</summary>
    public static TextStyle LobbyText(float size, Color? color = null, FontFace font = FontFace.SansBold, TextAlign align = TextAlign.Center) =>
        new(size, color ?? Cream, Font: font, Align: align, Shadow: Shadow);

    /// <summary>A button of the art key's picture with a centred caption, answering a click with <paramref name="onClick"/>.</summary>
    public static Button LobbyButton(Transform parent, string name, string sprite, Vector2 position, Vector2 size, string caption, float fontSize, Action onClick)
    {
        var captionStyle = LobbyText(fontSize, Color.white) with { Outline = new Color(0f, 0f, 0f, 0.45f) };
        var button = UiFactory.Button(parent, name, sprite, position, size, 0, caption, size - new Vector2(16f, 8f), captionStyle, new Vector2(0f, 2f));
        button.onClick += onClick;
        return button;
    }

    /// <summary>A full-screen veil that dims the lobby and swallows taps meant for what lies below.</summary>
    public static Image Blocker(Transform parent)
    {
        var veil = UiFactory.Panel(parent, "Backdrop", Backdrop, Vector2.Zero, new Vector2(1280f, 720f));
        veil.catchesPointer = true;
        return veil;
    }
}
