using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Progression;

/// <summary>Small factories for the lobby's images, texts and buttons (positions in local units).</summary>
internal static class LobbyUi
{
    public static readonly Color Gold = new(1f, 0.84f, 0.3f);
    public static readonly Color Cream = new(1f, 0.95f, 0.84f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.65f);
    public static readonly Color DarkBrown = new(0.22f, 0.1f, 0.03f);
    public static readonly Color Backdrop = new(0.02f, 0.01f, 0.05f, 0.72f);
    public static readonly Color Strip = new(0.05f, 0.02f, 0.1f, 0.78f);

    public static GameObject Node(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(x, y, 0f);
        go.transform.size = new Vector2(w, h);
        return go;
    }

    public static Image Picture(string name, Transform parent, string? sprite, float x, float y, float w, float h, bool catchesPointer = false)
    {
        var image = Node(name, parent, x, y, w, h).AddComponent<Image>();
        image.sprite = sprite;
        image.catchesPointer = catchesPointer;
        return image;
    }

    public static Image Panel(string name, Transform parent, Color color, float x, float y, float w, float h, float radius = 0f)
    {
        var image = Picture(name, parent, null, x, y, w, h);
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    public static Text Label(string name, Transform parent, string text, float size, float x, float y, float w, float h, Color? color = null, FontFace font = FontFace.SansBold, TextAlign align = TextAlign.Center)
    {
        var label = Node(name, parent, x, y, w, h).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color ?? Cream;
        label.font = font;
        label.alignment = align;
        label.shadowColor = Shadow;
        return label;
    }

    /// <summary>A button of the art key's picture with a centred caption.</summary>
    public static Button MakeButton(string name, Transform parent, string sprite, string caption, float size, float x, float y, float w, float h, Action onClick, Color? captionColor = null)
    {
        var image = Picture(name, parent, sprite, x, y, w, h, catchesPointer: true);
        if (caption.Length > 0)
        {
            var text = Label("Label", image.transform, caption, size, 0f, 2f, w - 16f, h - 8f, captionColor ?? Color.white);
            text.outlineColor = new Color(0f, 0f, 0f, 0.45f);
        }
        var button = image.gameObject.AddComponent<Button>();
        image.gameObject.AddComponent<ButtonClickSound>();
        button.onClick += onClick;
        return button;
    }

    /// <summary>A full-screen veil that dims the lobby and swallows taps meant for what lies below.</summary>
    public static Image Blocker(Transform parent)
    {
        var veil = Panel("Backdrop", parent, Backdrop, 0f, 0f, 1280f, 720f);
        veil.catchesPointer = true;
        return veil;
    }
}
