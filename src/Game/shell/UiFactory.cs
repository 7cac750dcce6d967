using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Shell;

/// <summary>How a text looks apart from its words and its box.</summary>
/// <param name="Shadow">Drop shadow under the glyphs; the default (transparent) draws none.</param>
/// <param name="Outline">Outline around the glyphs; the default (transparent) draws none.</param>
public readonly record struct TextStyle(
    float FontSize,
    Color Color,
    int Order = 0,
    FontFace Font = FontFace.SansBold,
    TextAlign Align = TextAlign.Center,
    Color Shadow = default,
    Color Outline = default);

/// <summary>
/// Builds the screens' objects: empty nodes, pictures, plain panels, texts and buttons. Every builder
/// takes the parent, the object's name, its content, its local position and its size in that order;
/// positions are local units of the 1280x720 virtual screen (origin at the centre, y up).
/// </summary>
public static class UiFactory
{
    /// <summary>An empty object with a position and a size.</summary>
    public static GameObject Node(Transform? parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(position, 0f);
        go.transform.size = size;
        return go;
    }

    /// <summary>A picture of the art key (a plain white rectangle for none).</summary>
    public static Image Image(Transform? parent, string name, string? sprite, Vector2 position, Vector2 size, int order = 0, bool catchesPointer = true)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.sprite = sprite;
        image.order = order;
        image.catchesPointer = catchesPointer;
        return image;
    }

    /// <summary>A plain coloured rectangle, rounded by <paramref name="radius"/>; it lets the pointer through.</summary>
    public static Image Panel(Transform? parent, string name, Color color, Vector2 position, Vector2 size, int order = 0, float radius = 0f)
    {
        var image = Image(parent, name, null, position, size, order, catchesPointer: false);
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    /// <summary>A text showing <paramref name="value"/> in the style.</summary>
    public static Text Text(Transform? parent, string name, string value, Vector2 position, Vector2 size, TextStyle style)
    {
        var text = Node(parent, name, position, size).AddComponent<Text>();
        text.text = value;
        text.fontSize = style.FontSize;
        text.color = style.Color;
        text.order = style.Order;
        text.font = style.Font;
        text.alignment = style.Align;
        text.shadowColor = style.Shadow;
        text.outlineColor = style.Outline;
        return text;
    }

    /// <summary>A button drawn as the art key's picture that plays the click sound, without a caption.</summary>
    public static Button Button(Transform parent, string name, string sprite, Vector2 position, Vector2 size, int order = 0)
    {
        var image = Image(parent, name, sprite, position, size, order);
        var button = image.gameObject.AddComponent<Button>();
        image.gameObject.AddComponent<ButtonClickSound>();
        return button;
    }

    /// <summary>A button with a caption: a child text centred on it (moved by <paramref name="captionOffset"/>).</summary>
    public static Button Button(Transform parent, string name, string sprite, Vector2 position, Vector2 size, int order, string caption, Vector2 captionSize, TextStyle captionStyle, Vector2 captionOffset = default, string captionName = "Label")
    {
        var button = Button(parent, name, sprite, position, size, order);
        Text(button.transform, captionName, caption, captionOffset, captionSize, captionStyle);
        return button;
    }
}
