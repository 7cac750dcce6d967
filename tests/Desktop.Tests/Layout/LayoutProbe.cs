using System.Globalization;
using System.Numerics;
using RealmReels.Desktop.Art;
using RealmReels.Desktop.Rendering;
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.UI;

namespace RealmReels.Desktop.Tests.Layout;

/// <summary>An axis-aligned rectangle on the 1280x720 virtual screen (origin at the centre, y up).</summary>
internal readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
{
    public float Width => MaxX - MinX;

    public float Height => MaxY - MinY;

    /// <summary>Whether the two share more than a sliver (a touching edge or a rounding pixel is no overlap).</summary>
    public bool Overlaps(Box other, float slack) =>
        Math.Min(MaxX, other.MaxX) - Math.Max(MinX, other.MinX) > slack
        && Math.Min(MaxY, other.MaxY) - Math.Max(MinY, other.MinY) > slack;

    public bool OnScreen => MaxX > -640f && MinX < 640f && MaxY > -360f && MinY < 360f;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[x {MinX:0}..{MaxX:0}, y {MinY:0}..{MaxY:0}]");
}

/// <summary>One drawn piece of the screen: part of a control, or a decoration.</summary>
/// <param name="Owner">The control the piece belongs to (the piece itself for a lone text); null for a decoration.</param>
internal sealed record LayoutPiece(string Path, Box Box, Transform Piece, Transform? Owner)
{
    public bool IsDecoration => Owner is null;

    /// <summary>The piece's corners on the screen when it is turned (a wheel's sector label); null when it is upright and fills <see cref="Box"/>.</summary>
    public Vector2[]? Turned { get; init; }

    /// <summary>Whether the two pieces share more than a sliver, turned pieces by their own edges rather than by the rectangles around them.</summary>
    public bool Overlaps(LayoutPiece other, float slack)
    {
        if (!Box.Overlaps(other.Box, slack))
        {
            return false;
        }
        if (Turned is null && other.Turned is null)
        {
            return true;
        }
        var mine = Corners();
        var theirs = other.Corners();
        // Two convex shapes overlap when no edge direction of either separates them.
        return !(Separated(mine, theirs, slack) || Separated(theirs, mine, slack));
    }

    private Vector2[] Corners() => Turned ?? [new(Box.MinX, Box.MinY), new(Box.MaxX, Box.MinY), new(Box.MaxX, Box.MaxY), new(Box.MinX, Box.MaxY)];

    private static bool Separated(Vector2[] edges, Vector2[] other, float slack)
    {
        for (var i = 0; i < edges.Length; i++)
        {
            var edge = edges[(i + 1) % edges.Length] - edges[i];
            if (edge.LengthSquared() < 1e-6f)
            {
                continue;
            }
            var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            var (minA, maxA) = Project(edges, axis);
            var (minB, maxB) = Project(other, axis);
            if (Math.Min(maxA, maxB) - Math.Max(minA, minB) <= slack)
            {
                return true;
            }
        }
        return false;
    }

    private static (float min, float max) Project(Vector2[] corners, Vector2 axis)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var c in corners)
        {
            var d = Vector2.Dot(c, axis);
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }
        return (min, max);
    }
}

/// <summary>
/// Reads a world's screen as the window draws it at one letterbox scale: every visible drawable, sorted
/// into controls (buttons, toggles, sliders, input fields, texts and anything marked as a control, with
/// everything below them) and decorations (every other picture that is not marked as a backdrop). Texts
/// are measured at the pixel size the window draws them, so their pieces are the ink, not the box.
/// </summary>
internal sealed class LayoutProbe
{
    private readonly float scale;

    public LayoutProbe(float scale)
    {
        this.scale = scale;
    }

    public List<LayoutPiece> Pieces { get; } = new();

    /// <summary>Texts that do not fit their box at the size they are drawn, as readable lines.</summary>
    public List<string> Spills { get; } = new();

    public void Read(World world)
    {
        var list = new DrawList();
        list.Build(world);
        foreach (var item in list.Items)
        {
            if (item.alpha < 0.02f)
            {
                continue;
            }
            switch (item.component)
            {
                case Text text when !text.Content.IsEmpty && text.color.a * item.alpha >= 0.02f:
                    AddText(text);
                    break;
                case Image image when image.color.a * item.alpha >= 0.02f && (Owner(image.transform) is not null || !string.IsNullOrEmpty(image.sprite)):
                    AddPicture(image.transform, image.sprite);
                    break;
                case SpriteRenderer sprite when !string.IsNullOrEmpty(sprite.sprite) && sprite.color.a * item.alpha >= 0.02f:
                    AddPicture(sprite.transform, sprite.sprite);
                    break;
            }
        }
    }

    /// <summary>The full path of an object from its scene root ("Controls/Menu/SpinButton").</summary>
    public static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var at = t; at is not null; at = at.parent)
        {
            names.Add(at.name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The rectangle of an object's transform on the virtual screen.</summary>
    public static Box BoxOf(Transform t)
    {
        var (min, max) = t.LocalRect;
        return Cover(t.localToWorldMatrix, min, max);
    }

    /// <summary>The screen corners of a local rectangle that <paramref name="m"/> turns off the screen's axes; null when it stays upright.</summary>
    private static Vector2[]? TurnedCorners(Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var across = Vector2.TransformNormal(Vector2.UnitX, m);
        if (Math.Abs(across.Y) < 1e-4f * across.Length() || Math.Abs(across.X) < 1e-4f * across.Length())
        {
            return null;
        }
        return [Vector2.Transform(min, m), Vector2.Transform(new Vector2(max.X, min.Y), m), Vector2.Transform(max, m), Vector2.Transform(new Vector2(min.X, max.Y), m)];
    }

    /// <summary>The screen rectangle that covers a local rectangle carried by <paramref name="m"/>.</summary>
    private static Box Cover(Matrix3x2 m, Vector2 min, Vector2 max)
    {
        Span<Vector2> corners = [Vector2.Transform(min, m), Vector2.Transform(max, m), Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(new Vector2(max.X, min.Y), m)];
        var box = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var c in corners)
        {
            box = new Box(Math.Min(box.MinX, c.X), Math.Min(box.MinY, c.Y), Math.Max(box.MaxX, c.X), Math.Max(box.MaxY, c.Y));
        }
        return box;
    }

    /// <summary>The outermost control above or at <paramref name="t"/>, or null.</summary>
    public static Transform? Owner(Transform t)
    {
        Transform? owner = null;
        for (var at = t; at is not null; at = at.parent)
        {
            var go = at.gameObject;
            if (go.GetComponent<Button>() is not null || go.GetComponent<Toggle>() is not null || go.GetComponent<Slider>() is not null
                || go.GetComponent<InputField>() is not null || go.GetComponent<LayoutRole>() is { kind: LayoutKind.Control })
            {
                owner = at;
            }
        }
        return owner;
    }

    private void AddPicture(Transform t, string? sprite)
    {
        if (t.gameObject.GetComponent<LayoutRole>() is { kind: LayoutKind.Backdrop })
        {
            return;
        }
        var box = BoxOf(t);
        if (box.OnScreen)
        {
            var (min, max) = t.LocalRect;
            Pieces.Add(new LayoutPiece(PathOf(t) + (sprite is null ? "" : " (" + sprite + ")"), box, t, Owner(t)) { Turned = TurnedCorners(t.localToWorldMatrix, min, max) });
        }
    }

    private void AddText(Text text)
    {
        var t = text.transform;
        var box = BoxOf(t);
        if (!box.OnScreen)
        {
            return;
        }
        // A turned text (a wheel's sector label) is measured along its own axes, not across the
        // rectangle it covers on the screen.
        var m = t.localToWorldMatrix;
        var (min, max) = t.LocalRect;
        var unitsX = Vector2.TransformNormal(Vector2.UnitX, m).Length();
        var unitsY = Vector2.TransformNormal(Vector2.UnitY, m).Length();
        var content = text.text;
        var pixels = TextSizing.Pixels(text.fontSize, scale);
        var boxWidth = (max.X - min.X) * unitsX * scale;
        var boxHeight = (max.Y - min.Y) * unitsY * scale;
        var lines = TextMeasurer.Lines(text.font, content, pixels, text.wrap ? boxWidth : float.PositiveInfinity);
        var inkWidth = lines.Max(l => TextMeasurer.Width(text.font, l, pixels));
        var inkHeight = TextMeasurer.BlockHeight(lines.Count, pixels);
        var path = PathOf(t);
        if (inkWidth > boxWidth + 1f || inkHeight > boxHeight + 1f)
        {
            Spills.Add(string.Create(CultureInfo.InvariantCulture,
                $"{path} \"{content.Replace("\n", "\\n", StringComparison.Ordinal)}\" at {pixels} px needs {inkWidth:0}x{inkHeight:0} px, its box {box} is {boxWidth:0}x{boxHeight:0} px"));
        }
        // The ink, placed in the box as the renderer aligns it (in the text's own units), then turned onto the screen.
        var w = inkWidth / scale / unitsX;
        var h = inkHeight / scale / unitsY;
        var cx = (min.X + max.X) / 2f;
        var cy = (min.Y + max.Y) / 2f;
        var (left, right) = text.alignment switch
        {
            TextAlign.Left => (min.X, min.X + w),
            TextAlign.Right => (max.X - w, max.X),
            _ => (cx - (w / 2f), cx + (w / 2f)),
        };
        var (bottom, top) = text.verticalAlignment switch
        {
            TextVAlign.Top => (max.Y - h, max.Y),
            TextVAlign.Bottom => (min.Y, min.Y + h),
            _ => (cy - (h / 2f), cy + (h / 2f)),
        };
        var ink = Cover(m, new Vector2(left, bottom), new Vector2(right, top));
        var owner = Owner(t) ?? t;
        Pieces.Add(new LayoutPiece(path + " \"" + Shorten(content) + "\"", ink, t, owner) { Turned = TurnedCorners(m, new Vector2(left, bottom), new Vector2(right, top)) });
        if (owner != t && owner.gameObject.GetComponent<Image>() is { sprite: { } art } face && ArtMetrics.Domes.Contains(art))
        {
            CheckInsideDome(path, content, ink, owner, face);
        }
    }

    // A caption of a round button stays on its coloured face, off the metal ring around it.
    private void CheckInsideDome(string path, string content, Box ink, Transform owner, Image face)
    {
        var button = BoxOf(face.transform);
        var centre = new Vector2((button.MinX + button.MaxX) / 2f, (button.MinY + button.MaxY) / 2f);
        var radius = Math.Min(button.Width, button.Height) * ArtMetrics.DomeFace;
        var far = 0f;
        foreach (var corner in new[] { new Vector2(ink.MinX, ink.MinY), new Vector2(ink.MaxX, ink.MinY), new Vector2(ink.MinX, ink.MaxY), new Vector2(ink.MaxX, ink.MaxY) })
        {
            far = Math.Max(far, Vector2.Distance(corner, centre));
        }
        if (far > radius + 1f)
        {
            Spills.Add(string.Create(CultureInfo.InvariantCulture,
                $"{path} \"{content}\" {ink} reaches {far:0} from the centre of round button {PathOf(owner)} {button}, whose face ends at {radius:0}"));
        }
    }

    private static string Shorten(string s) => s.Length <= 24 ? s.Replace("\n", " ", StringComparison.Ordinal) : s[..21].Replace("\n", " ", StringComparison.Ordinal) + "...";
}
