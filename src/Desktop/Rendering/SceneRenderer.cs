using System.Numerics;
using System.Text;
using Raylib_cs;
using RealmReels.Desktop.Art;
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.UI;
using EColor = RealmReels.Engine.Core.Color;
using EImage = RealmReels.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using Transform = RealmReels.Engine.Core.Transform;

namespace RealmReels.Desktop.Rendering;

/// <summary>
/// Draws the scene graph of a world into the window: images, sprites, texts, lines and particles in
/// the engine's drawing order, scaled by the letterbox. It only reads the scene.
/// </summary>
/// <remarks>
/// A software renderer spends nearly all of a frame filling pixels, and most of a frame's pixels are
/// the same as the frame before (a lobby whose only change is a ticking timer, a machine whose only
/// change is its spinning reels). So the picture is kept in a texture of the window's size and each
/// frame draws again only where something changed: every drawable is first run without drawing, which
/// gives a digest of every draw call it would make (texture, geometry, colours, characters) and the
/// window box they cover; the boxes of the drawables whose digest differs from the last frame's (old
/// and new box) are the damage, and every drawable that overlaps the damage is drawn again there, cut
/// to it, from the bars colour up. The kept picture is then copied into the window. The pixels are the
/// same as drawing everything every frame: the same calls land on the same pixels, only the unchanged
/// ones are not filled again.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Colour of the window outside the picture where no backdrop shows.</summary>
    public static readonly RColor BarColor = new(8, 6, 12, 255);

    private readonly DrawList drawList = new();
    private readonly FontCache fonts;
    private readonly TextureCache textures;
    private readonly Dictionary<Text, TextLayout> layouts = new();
    private readonly List<Text> staleLayouts = new();
    private readonly bool retained;
    private int frame;

    // What each drawable drew last frame and draws this frame (index 0 is the surround).
    private List<DrawnState> previous = new();
    private List<DrawnState> current = new();
    private Dictionary<Component, int> previousIndex = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Component, int> currentIndex = new(ReferenceEqualityComparer.Instance);
    private readonly DamageRegion damage = new(default);
    private RenderTexture2D picture;
    private bool redrawAll = true;

    // The drawables under the ones that change, drawn once and kept (see Draw): entries [0, underCount)
    // of the state list (0 the surround), valid while none of them changes.
    private RenderTexture2D under;
    private int underCount;
    private bool underValid;

    // Of this frame's changes: the first entry of the state list that came or moved, the first entry of
    // the last frame's list that is gone, and the first entry whose change covers a large part of the window.
    private int firstMoved;
    private int firstGone;
    private int firstLarge;
    private int firstChanged;

    // The damage of the drawables inside the under-picture: drawn again there before it is copied.
    private readonly DamageRegion underDamage = new(default);

    /// <summary>Damage of at least this share of the window keeps the drawables under it in a picture of their own.</summary>
    private const double UnderLayerShare = 0.3;

    /// <summary>A change of a drawable over at least this share of the window is one the under-picture is made for.</summary>
    private const double LargeChangeShare = 0.1;

    // The keyboard's focus ring, drawn over every drawable: what it drew last frame and this frame.
    private Component? focused;
    private DrawnState ringThen;
    private DrawnState ringNow;

    // While measuring, the draw calls only feed the digest and the box instead of drawing.
    private bool measuring;
    private ulong digest;
    private float boundMinX, boundMinY, boundMaxX, boundMaxY;
    private PixelRect cover;

    /// <summary>A drawable's digest, the box it draws in and the pixels it paints over completely (nothing under them shows).</summary>
    private readonly record struct DrawnState(Component? Component, ulong Digest, PixelRect Bounds, PixelRect Cover);

    /// <param name="retained">
    /// Keep the picture between frames and draw only what changed; off, every frame is drawn whole
    /// straight into the window (a multisampled window needs that: a plain texture has no samples).
    /// </param>
    public SceneRenderer(FontCache fonts, TextureCache textures, bool retained = true)
    {
        this.fonts = fonts;
        this.textures = textures;
        this.retained = retained;
    }

    /// <summary>
    /// Set first in Draw because the drawing helpers read it for scale and offset; until the first
    /// Draw it holds the default value.
    /// </summary>
    public Letterbox Box { get; private set; }

    /// <summary>Drawables drawn in the last frame.</summary>
    public int LastDrawCount => drawList.Count;

    /// <summary>Window pixels drawn again in the last frame (all of them when the picture is not kept).</summary>
    public long LastRedrawnPixels { get; private set; }

    /// <summary>
    /// Draws the world letterboxed into a window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/>:
    /// the bars beside the picture show its backdrop, dimmed, and the scene is cut to the virtual screen.
    /// Call between BeginDrawing and EndDrawing; the whole window is covered.
    /// </summary>
    public void Draw(World world, Letterbox box, int windowWidth, int windowHeight)
    {
        Box = box;
        drawList.Build(world);
        if (!retained)
        {
            Raylib.ClearBackground(BarColor);
            DrawSurround(windowWidth, windowHeight);
            var scene = PictureRect();
            Raylib.BeginScissorMode(scene.X, scene.Y, scene.W, scene.H);
            for (var i = 0; i < drawList.Count; i++)
            {
                DrawItem(drawList[i]);
            }
            DrawFocusRing(world.Input.keyFocus.Shown);
            Raylib.EndScissorMode();
            LastRedrawnPixels = (long)windowWidth * windowHeight;
            EndFrame();
            return;
        }
        EnsurePicture(windowWidth, windowHeight);
        focused = world.Input.keyFocus.Shown;
        Measure(windowWidth, windowHeight);
        FindDamage(windowWidth, windowHeight);
        LastRedrawnPixels = damage.Area;
        // The under-picture holds the same drawables in the same order while none came, went or moved below its top.
        underValid &= firstMoved >= underCount && firstGone >= underCount;
        if (damage.Count > 0)
        {
            // A large change on top of drawables that change little or not at all (a window fading in
            // over the lobby, a dimmed screen under a win) is drawn over a kept picture of what lies under
            // it: that is drawn once (and again only where it changes), the frames after copy it.
            if (underValid)
            {
                if (underDamage.Count > 0)
                {
                    Raylib.BeginTextureMode(under);
                    for (var r = 0; r < underDamage.Count; r++)
                    {
                        Redraw(underDamage[r], windowWidth, windowHeight, underCount);
                    }
                    Raylib.EndScissorMode();
                    Raylib.EndTextureMode();
                }
            }
            else if (damage.Area >= UnderLayerShare * windowWidth * windowHeight)
            {
                // Under the first large change, or else under the first change of all (reels turning).
                var top = firstLarge < int.MaxValue ? firstLarge : firstChanged;
                if (top > 1 && top < int.MaxValue && top <= firstMoved)
                {
                    BuildUnder(top, windowWidth, windowHeight);
                }
            }
            Raylib.BeginTextureMode(picture);
            for (var r = 0; r < damage.Count; r++)
            {
                if (underValid)
                {
                    RedrawOverUnder(damage[r], windowWidth, windowHeight);
                }
                else
                {
                    Redraw(damage[r], windowWidth, windowHeight, previous.Count);
                }
            }
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
        }
        // The kept picture is copied into the window's buffer as it is (both have the same rows, bottom up).
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        NativeBlit.BlitFramebuffer(0, 0, windowWidth, windowHeight, 0, 0, windowWidth, windowHeight, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        EndFrame();
    }

    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Draws the next frame whole (the window's pixels were lost or the art changed).</summary>
    public void Invalidate()
    {
        redrawAll = true;
        underValid = false;
    }

    /// <summary>Draws the entries [0, count) of this frame's states into the kept under-picture, whole.</summary>
    private void BuildUnder(int count, int windowWidth, int windowHeight)
    {
        if (under.Id == 0 || under.Texture.Width != windowWidth || under.Texture.Height != windowHeight)
        {
            if (under.Id != 0)
            {
                Raylib.UnloadRenderTexture(under);
            }
            under = Raylib.LoadRenderTexture(windowWidth, windowHeight);
        }
        Raylib.BeginTextureMode(under);
        Redraw(new PixelRect(0, 0, windowWidth, windowHeight), windowWidth, windowHeight, count);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        underCount = count;
        underValid = true;
    }

    /// <summary>Copies the rectangle from the under-picture into the picture and draws the drawables above it there.</summary>
    private void RedrawOverUnder(PixelRect rect, int windowWidth, int windowHeight)
    {
        Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        // Framebuffer rows run bottom up; both pictures have the window's size.
        var y0 = windowHeight - rect.Bottom;
        Rlgl.BindFramebuffer(ReadFramebuffer, under.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, picture.Id);
        NativeBlit.BlitFramebuffer(rect.X, y0, rect.Right, y0 + rect.H, rect.X, y0, rect.Right, y0 + rect.H, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, picture.Id);
        var scene = rect.Intersect(PictureRect());
        if (scene.IsEmpty)
        {
            return;
        }
        Raylib.BeginScissorMode(scene.X, scene.Y, scene.W, scene.H);
        for (var i = underCount - 1; i < drawList.Count; i++)
        {
            if (previous[i + 1].Bounds.Overlaps(scene))
            {
                DrawItem(drawList[i]);
            }
        }
        if (ringNow.Bounds.Overlaps(scene))
        {
            DrawFocusRing(focused);
        }
    }

    private PixelRect PictureRect() =>
        new((int)Box.OffsetX, (int)Box.OffsetY, (int)MathF.Ceiling(Letterbox.VirtualWidth * Box.Scale), (int)MathF.Ceiling(Letterbox.VirtualHeight * Box.Scale));

    private void EnsurePicture(int width, int height)
    {
        if (picture.Id != 0 && picture.Texture.Width == width && picture.Texture.Height == height)
        {
            return;
        }
        if (picture.Id != 0)
        {
            Raylib.UnloadRenderTexture(picture);
        }
        picture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Point);
        redrawAll = true;
    }

    private void Measure(int windowWidth, int windowHeight)
    {
        measuring = true;
        current.Clear();
        currentIndex.Clear();
        BeginDigest();
        DrawSurround(windowWidth, windowHeight);
        current.Add(EndDigest(null));
        for (var i = 0; i < drawList.Count; i++)
        {
            BeginDigest();
            DrawItem(drawList[i]);
            currentIndex[drawList[i].component] = current.Count;
            current.Add(EndDigest(drawList[i].component));
        }
        BeginDigest();
        DrawFocusRing(focused);
        (ringThen, ringNow) = (ringNow, EndDigest(null));
        measuring = false;
    }

    private void FindDamage(int windowWidth, int windowHeight)
    {
        var window = new PixelRect(0, 0, windowWidth, windowHeight);
        damage.Reset(window);
        underDamage.Reset(window);
        var large = (long)(LargeChangeShare * windowWidth * windowHeight);
        firstMoved = int.MaxValue;
        firstGone = int.MaxValue;
        firstLarge = int.MaxValue;
        firstChanged = int.MaxValue;
        if (redrawAll)
        {
            damage.AddAll();
            redrawAll = false;
            firstMoved = 0;
        }
        else
        {
            // Drawables are matched by identity, not by place in the list: a reel symbol scrolled out of
            // sight leaves the list without moving everything drawn after it.
            if (current[0].Digest != previous[0].Digest)
            {
                Changed(0, previous[0].Bounds, current[0].Bounds, large);
            }
            var latest = -1;
            for (var i = 1; i < current.Count; i++)
            {
                var now = current[i];
                if (!previousIndex.TryGetValue(now.Component!, out var before))
                {
                    damage.Add(now.Bounds);
                    firstMoved = Math.Min(firstMoved, i);
                    firstChanged = Math.Min(firstChanged, i);
                    if (now.Bounds.Area >= large)
                    {
                        firstLarge = Math.Min(firstLarge, i);
                    }
                    continue;
                }
                var then = previous[before];
                // A drawable now drawn after one it was drawn before (a later index seen already) changed
                // places with it: where they overlap must be drawn again in the new order.
                if (before < latest || before != i)
                {
                    // At another place in the list (it changed places, or one under it came or went).
                    firstMoved = Math.Min(firstMoved, i);
                }
                if (then.Digest != now.Digest || before < latest)
                {
                    Changed(i, then.Bounds, now.Bounds, large);
                }
                latest = Math.Max(latest, before);
            }
            for (var i = 1; i < previous.Count; i++)
            {
                if (!currentIndex.ContainsKey(previous[i].Component!))
                {
                    damage.Add(previous[i].Bounds);
                    firstGone = Math.Min(firstGone, i);
                }
            }
        }
        if (ringNow.Digest != ringThen.Digest)
        {
            damage.Add(ringThen.Bounds);
            damage.Add(ringNow.Bounds);
        }
        (previous, current) = (current, previous);
        (previousIndex, currentIndex) = (currentIndex, previousIndex);
    }

    private void Changed(int index, PixelRect then, PixelRect now, long large)
    {
        damage.Add(then);
        damage.Add(now);
        firstChanged = Math.Min(firstChanged, index);
        if (index < underCount)
        {
            underDamage.Add(then);
            underDamage.Add(now);
        }
        if (Math.Max(then.Area, now.Area) >= large)
        {
            firstLarge = Math.Min(firstLarge, index);
        }
    }

    /// <summary>Draws one damaged rectangle of the kept picture again, bottom up (<see cref="previous"/> holds this frame's boxes).</summary>
    private void Redraw(PixelRect rect, int windowWidth, int windowHeight, int count)
    {
        drawLimit = count - 1;
        Raylib.BeginScissorMode(rect.X, rect.Y, rect.W, rect.H);
        Raylib.ClearBackground(BarColor);
        if (count > 0 && previous[0].Bounds.Overlaps(rect))
        {
            DrawSurround(windowWidth, windowHeight);
        }
        var scene = rect.Intersect(PictureRect());
        if (scene.IsEmpty)
        {
            return;
        }
        // Where an opaque drawable covers the rectangle, nothing drawn before it shows: that part is drawn
        // from it up, the rest of the rectangle (at most four strips) from the bottom.
        var best = -1;
        var covered = default(PixelRect);
        for (var i = 0; i < drawLimit; i++)
        {
            var c = previous[i + 1].Cover.Intersect(scene);
            if (c.Area * 2 >= scene.Area && c.Area >= covered.Area)
            {
                best = i;
                covered = c;
            }
        }
        if (best < 0)
        {
            DrawFrom(scene, 0);
            return;
        }
        DrawFrom(covered, best);
        DrawFrom(new PixelRect(scene.X, scene.Y, scene.W, covered.Y - scene.Y), 0);
        DrawFrom(new PixelRect(scene.X, covered.Bottom, scene.W, scene.Bottom - covered.Bottom), 0);
        DrawFrom(new PixelRect(scene.X, covered.Y, covered.X - scene.X, covered.H), 0);
        DrawFrom(new PixelRect(covered.Right, covered.Y, scene.Right - covered.Right, covered.H), 0);
    }

    // Drawables drawn by Redraw: those of the draw list before this index.
    private int drawLimit;

    private void DrawFrom(PixelRect rect, int first)
    {
        if (rect.IsEmpty)
        {
            return;
        }
        Raylib.BeginScissorMode(rect.X, rect.Y, rect.W, rect.H);
        for (var i = first; i < drawLimit; i++)
        {
            if (previous[i + 1].Bounds.Overlaps(rect))
            {
                DrawItem(drawList[i]);
            }
        }
        // The focus ring is over everything (and never in the under-picture).
        if (drawLimit == drawList.Count && ringNow.Bounds.Overlaps(rect))
        {
            DrawFocusRing(focused);
        }
    }

    // ----- the draw calls: drawn, or while measuring folded into the digest and the box -----

    private void BeginDigest()
    {
        digest = 14695981039346656037UL;
        boundMinX = boundMinY = float.MaxValue;
        boundMaxX = boundMaxY = float.MinValue;
        cover = default;
    }

    private DrawnState EndDigest(Component? component) =>
        new(component, digest, boundMinX > boundMaxX ? default : PixelRect.Around(boundMinX, boundMinY, boundMaxX, boundMaxY).Grow(1), cover);

    /// <summary>
    /// Notes an upright box painted without any transparency: the pixels whose centres lie in it (the
    /// ones the box fills) show it alone.
    /// </summary>
    private void Covers(float x0, float y0, float x1, float y1)
    {
        var x = (int)MathF.Ceiling(x0);
        var y = (int)MathF.Ceiling(y0);
        var inner = new PixelRect(x, y, (int)MathF.Floor(x1) - x, (int)MathF.Floor(y1) - y);
        if (inner.Area > cover.Area)
        {
            cover = inner;
        }
    }

    private void Mix(uint value) => digest = (digest ^ value) * 1099511628211UL;

    private void Mix(float value) => Mix((uint)BitConverter.SingleToInt32Bits(value));

    private void Mix(Vector2 v)
    {
        Mix(v.X);
        Mix(v.Y);
    }

    private void Mix(Rectangle r)
    {
        Mix(r.X);
        Mix(r.Y);
        Mix(r.Width);
        Mix(r.Height);
    }

    private void Mix(RColor c) => Mix((uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24)));

    private void Bound(float x, float y)
    {
        boundMinX = Math.Min(boundMinX, x);
        boundMinY = Math.Min(boundMinY, y);
        boundMaxX = Math.Max(boundMaxX, x);
        boundMaxY = Math.Max(boundMaxY, y);
    }

    /// <summary>Bounds the local box [x0, x1] x [y0, y1] placed as raylib places it: moved by -origin, turned by the rotation, moved to the position.</summary>
    private void BoundTurned(Vector2 position, Vector2 origin, float rotation, float x0, float y0, float x1, float y1)
    {
        var rad = rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        for (var k = 0; k < 4; k++)
        {
            var lx = ((k & 1) == 0 ? x0 : x1) - origin.X;
            var ly = ((k & 2) == 0 ? y0 : y1) - origin.Y;
            Bound(position.X + (lx * cos) - (ly * sin), position.Y + (lx * sin) + (ly * cos));
        }
    }

    private void CallTexture(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, RColor tint)
    {
        if (!measuring)
        {
            DrawTextureSkippingHole(tex, src, dst, origin, rotation, tint);
            return;
        }
        if (rotation == 0f && tint.A == 255 && textures.ShapeOf(tex).Opaque)
        {
            Covers(dst.X - origin.X, dst.Y - origin.Y, dst.X - origin.X + dst.Width, dst.Y - origin.Y + dst.Height);
        }
        Mix(1u);
        Mix(tex.Id);
        Mix(src);
        Mix(dst);
        Mix(origin);
        Mix(rotation);
        Mix(tint);
        BoundTurned(new Vector2(dst.X, dst.Y), origin, rotation, 0f, 0f, dst.Width, dst.Height);
    }

    /// <summary>
    /// Draws a texture; an upright picture with a clear hole (a frame's opening) is drawn as the four
    /// pieces around the hole, with the same texture coordinates at every pixel, since blending a clear
    /// texel leaves the pixel as it was.
    /// </summary>
    private void DrawTextureSkippingHole(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, RColor tint)
    {
        var shape = textures.ShapeOf(tex);
        if (!shape.HasHole || rotation != 0f || src.X != 0f || src.Y != 0f || src.Width != tex.Width || src.Height != tex.Height)
        {
            Raylib.DrawTexturePro(tex, src, dst, origin, rotation, tint);
            return;
        }
        var x0 = dst.X - origin.X;
        var y0 = dst.Y - origin.Y;
        var sx = dst.Width / tex.Width;
        var sy = dst.Height / tex.Height;
        void Piece(float u0, float v0, float u1, float v1)
        {
            if (u1 > u0 && v1 > v0)
            {
                Raylib.DrawTexturePro(tex, new Rectangle(u0, v0, u1 - u0, v1 - v0), new Rectangle(x0 + (u0 * sx), y0 + (v0 * sy), (u1 - u0) * sx, (v1 - v0) * sy), Vector2.Zero, 0f, tint);
            }
        }
        float hl = shape.HoleX, ht = shape.HoleY, hr = shape.HoleX + shape.HoleW, hb = shape.HoleY + shape.HoleH;
        Piece(0f, 0f, tex.Width, ht);
        Piece(0f, hb, tex.Width, tex.Height);
        Piece(0f, ht, hl, hb);
        Piece(hr, ht, tex.Width, hb);
    }

    private void CallRectangle(Rectangle rec, Vector2 origin, float rotation, RColor tint)
    {
        if (!measuring)
        {
            Raylib.DrawRectanglePro(rec, origin, rotation, tint);
            return;
        }
        if (rotation == 0f && tint.A == 255)
        {
            Covers(rec.X - origin.X, rec.Y - origin.Y, rec.X - origin.X + rec.Width, rec.Y - origin.Y + rec.Height);
        }
        Mix(2u);
        Mix(rec);
        Mix(origin);
        Mix(rotation);
        Mix(tint);
        BoundTurned(new Vector2(rec.X, rec.Y), origin, rotation, 0f, 0f, rec.Width, rec.Height);
    }

    private void CallRoundedRectangle(Rectangle rec, float roundness, int segments, RColor tint)
    {
        if (!measuring)
        {
            Raylib.DrawRectangleRounded(rec, roundness, segments, tint);
            return;
        }
        Mix(3u);
        Mix(rec);
        Mix(roundness);
        Mix((uint)segments);
        Mix(tint);
        Bound(rec.X, rec.Y);
        Bound(rec.X + rec.Width, rec.Y + rec.Height);
    }

    private void CallRoundedLines(Rectangle rec, float roundness, int segments, float thick, RColor tint)
    {
        if (!measuring)
        {
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, segments, thick, tint);
            return;
        }
        Mix(8u);
        Mix(rec);
        Mix(roundness);
        Mix((uint)segments);
        Mix(thick);
        Mix(tint);
        // The lines are drawn outside the rectangle, their thickness out from its edge.
        Bound(rec.X - thick, rec.Y - thick);
        Bound(rec.X + rec.Width + thick, rec.Y + rec.Height + thick);
    }

    private void CallCircleSector(Vector2 centre, float radius, float startAngle, float endAngle, int segments, RColor tint)
    {
        if (!measuring)
        {
            Raylib.DrawCircleSector(centre, radius, startAngle, endAngle, segments, tint);
            return;
        }
        Mix(4u);
        Mix(centre);
        Mix(radius);
        Mix(startAngle);
        Mix(endAngle);
        Mix((uint)segments);
        Mix(tint);
        Bound(centre.X - radius, centre.Y - radius);
        Bound(centre.X + radius, centre.Y + radius);
    }

    private void CallCircle(Vector2 centre, float radius, RColor tint)
    {
        if (!measuring)
        {
            Raylib.DrawCircleV(centre, radius, tint);
            return;
        }
        Mix(5u);
        Mix(centre);
        Mix(radius);
        Mix(tint);
        Bound(centre.X - radius, centre.Y - radius);
        Bound(centre.X + radius, centre.Y + radius);
    }

    private void CallLine(Vector2 a, Vector2 b, float thick, RColor tint)
    {
        if (!measuring)
        {
            Raylib.DrawLineEx(a, b, thick, tint);
            return;
        }
        Mix(6u);
        Mix(a);
        Mix(b);
        Mix(thick);
        Mix(tint);
        Bound(Math.Min(a.X, b.X) - thick, Math.Min(a.Y, b.Y) - thick);
        Bound(Math.Max(a.X, b.X) + thick, Math.Max(a.Y, b.Y) + thick);
    }

    /// <summary>One line of text (zero-ended UTF-8) <paramref name="width"/> pixels wide.</summary>
    private unsafe void CallText(Font font, byte[] line, float width, Vector2 position, Vector2 origin, float rotation, float size, RColor tint)
    {
        if (!measuring)
        {
            fixed (byte* bytes = line)
            {
                Raylib.DrawTextPro(font, (sbyte*)bytes, position, origin, rotation, size, 0f, tint);
            }
            return;
        }
        Mix(7u);
        Mix(font.Texture.Id);
        Mix((uint)font.BaseSize);
        for (var i = 0; i < line.Length && line[i] != 0; i++)
        {
            Mix(line[i]);
        }
        Mix(position);
        Mix(origin);
        Mix(rotation);
        Mix(size);
        Mix(tint);
        // Glyph boxes reach past the measured advance and the line height by their padding and overhang.
        BoundTurned(position, origin, rotation, -size * 0.5f, -size * 0.5f, width + (size * 0.5f), size * 1.5f);
    }

    private static readonly RColor FocusRingColor = new(255, 236, 120, 255);
    private static readonly RColor FocusRingShade = new(20, 12, 0, 200);

    /// <summary>The keyboard's focus: a bright rounded ring over a dark one, just outside the control's rectangle.</summary>
    private void DrawFocusRing(Component? focus)
    {
        if (focus is null)
        {
            return;
        }
        var (centre, w, h, _) = WindowRect(focus.transform);
        var pad = 5f * Box.Scale;
        var thick = MathF.Max(2f, 3f * Box.Scale);
        var rect = new Rectangle(centre.X - (w * 0.5f) - pad, centre.Y - (h * 0.5f) - pad, w + (2f * pad), h + (2f * pad));
        var roundness = Math.Clamp(24f * Box.Scale / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
        CallRoundedLines(new Rectangle(rect.X - thick, rect.Y - thick, rect.Width + (2f * thick), rect.Height + (2f * thick)), roundness, 8, thick, FocusRingShade);
        CallRoundedLines(rect, roundness, 8, thick, FocusRingColor);
    }

    private static readonly RColor SurroundTint = new(72, 72, 80, 255);

    // A window of another shape than 16:9 leaves bars beside the picture; the scene's full-screen backdrop,
    // grown to cover the window and dimmed, fills them so that the picture does not float in black.
    private void DrawSurround(int windowWidth, int windowHeight)
    {
        // Offsets under half a pixel mean the picture already fills the window, so there are no
        // bars to paint.
        if (Box.OffsetX < 0.5f && Box.OffsetY < 0.5f)
        {
            return;
        }
        for (var i = 0; i < drawList.Count; i++)
        {
            // Nearly opaque images with a sprite key qualify; a backdrop that is fading in or out
            // is passed over, and the bars then get no picture from it.
            if (drawList[i].component is not EImage { sprite: { Length: > 0 } key } image || drawList[i].alpha < 0.99f)
            {
                continue;
            }
            var size = image.transform.size;
            // The one-unit tolerance accepts a backdrop whose size falls just short of the virtual
            // screen through rounding. Size alone is not enough: the object must also carry the
            // Backdrop layout role, so a full-screen overlay is not taken for one.
            if (size.X < Letterbox.VirtualWidth - 1f || size.Y < Letterbox.VirtualHeight - 1f || image.gameObject.GetComponent<LayoutRole>() is not { kind: LayoutKind.Backdrop })
            {
                continue;
            }
            // Asks for the size at letterbox scale, not the larger cover size; the draw below
            // stretches the texture the rest of the way.
            var tex = textures.Get(key, size.X * Box.Scale, size.Y * Box.Scale);
            if (tex.Id == 0)
            {
                return;
            }
            // Taking the larger of the two ratios covers the window and lets the excess run off
            // the edges; the smaller would leave bars again. For a 16:9 picture in a 1600 x 1200
            // window the height decides, giving about 2133 x 1200 centred in the window.
            var cover = Math.Max(windowWidth / (float)Letterbox.VirtualWidth, windowHeight / (float)Letterbox.VirtualHeight);
            var w = Letterbox.VirtualWidth * cover;
            var h = Letterbox.VirtualHeight * cover;
            DrawTextureBox(tex, new Vector2(windowWidth * 0.5f, windowHeight * 0.5f), w, h, 0f, SurroundTint, false, false);
            return;
        }
    }

    private void DrawItem(DrawItem item)
    {
        switch (item.component)
        {
            case EImage image:
                DrawImage(image, item.alpha);
                break;
            case SpriteRenderer sprite:
                DrawSprite(sprite, item.alpha);
                break;
            case Text text:
                DrawText(text, item.alpha);
                break;
            case LineRenderer line:
                DrawLine(line, item.alpha);
                break;
            case ParticleSystem particles:
                DrawParticles(particles, item.alpha);
                break;
        }
    }

    private void EndFrame()
    {
        if (++frame % 300 == 0)
        {
            SweepLayouts();
        }
    }

    public void Dispose()
    {
        layouts.Clear();
        if (picture.Id != 0)
        {
            Raylib.UnloadRenderTexture(picture);
            picture = default;
        }
        if (under.Id != 0)
        {
            Raylib.UnloadRenderTexture(under);
            under = default;
        }
    }

    // ----- geometry -----

    /// <summary>The window-space box of a transform's rectangle: centre, size, rotation (degrees, clockwise).</summary>
    private (Vector2 centre, float w, float h, float rotation) WindowRect(Transform t)
    {
        // The matrix uses row vectors, so its first two rows are the images of the local x and y
        // axes. Their lengths are the world scales and the angle of the first row is the rotation.
        // The angle is negated because window y grows downwards, which turns a counter-clockwise
        // world angle into Raylib's clockwise one. The centre comes from LocalRect rather than the
        // transform's position, so an off-centre pivot still gives the middle of the box.
        var m = t.localToWorldMatrix;
        var (min, max) = t.LocalRect;
        var localCentre = (min + max) * 0.5f;
        var worldCentre = Vector2.Transform(localCentre, m);
        var sx = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        var sy = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
        var rotation = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        return (Box.WorldToWindow(worldCentre), (max.X - min.X) * sx * Box.Scale, (max.Y - min.Y) * sy * Box.Scale, rotation);
    }

    private static RColor ToRaylib(EColor c, float alpha)
    {
        // Clamps after rounding, so colour values outside 0 to 1 saturate instead of wrapping
        // round in the byte: 1.2 becomes 306 and then 255. The item's alpha scales the alpha
        // channel alone, leaving red, green and blue unmultiplied.
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    // ----- images and sprites -----

    private void DrawImage(EImage image, float alpha)
    {
        var (centre, w, h, rotation) = WindowRect(image.transform);
        if (w < 0.5f || h < 0.5f)
        {
            return;
        }
        var tint = ToRaylib(image.color * image.stateTint, alpha);
        if (tint.A == 0)
        {
            return;
        }
        var fill = image.type == ImageType.Filled ? image.fillAmount : 1f;
        if (fill <= 0f)
        {
            return;
        }
        var size = image.transform.size;
        if (string.IsNullOrEmpty(image.sprite))
        {
            DrawPlainRect(centre, w, h, rotation, image, fill, tint);
            return;
        }
        var paint = ArtMetrics.PaintScale(image.sprite, Box.Scale);
        var tex = textures.Get(image.sprite, size.X * paint, size.Y * paint);
        if (tex.Id == 0)
        {
            // Art the game has no picture for still shows as its coloured shape.
            DrawPlainRect(centre, w, h, rotation, image, fill, tint);
            return;
        }
        if (image.preserveAspect)
        {
            var aspect = tex.Width / (float)tex.Height;
            if (w / h > aspect)
            {
                w = h * aspect;
            }
            else
            {
                h = w / aspect;
            }
        }
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawTextureBox(tex, centre, w, h, rotation, tint, false, false);
            var veil = tint with { R = 0, G = 0, B = 0, A = (byte)(tint.A / 2) };
            CallCircleSector(centre, MathF.Max(w, h) * 0.5f, -90f + (360f * fill), 270f, 48, veil);
            return;
        }
        DrawTextureFilled(tex, centre, w, h, rotation, tint, image.fillMethod, image.fillOrigin, fill);
    }

    /// <summary>
    /// Unlike DrawImage, a sprite without a key or without art draws nothing; there is no coloured
    /// shape to fall back on.
    /// </summary>
    private void DrawSprite(SpriteRenderer sprite, float alpha)
    {
        if (string.IsNullOrEmpty(sprite.sprite))
        {
            return;
        }
        var (centre, w, h, rotation) = WindowRect(sprite.transform);
        var tint = ToRaylib(sprite.color, alpha);
        if (w < 0.5f || h < 0.5f || tint.A == 0)
        {
            return;
        }
        var size = sprite.transform.size;
        var tex = textures.Get(sprite.sprite, size.X * Box.Scale, size.Y * Box.Scale);
        if (tex.Id != 0)
        {
            DrawTextureBox(tex, centre, w, h, rotation, tint, sprite.flipX, sprite.flipY);
        }
    }

    private void DrawTextureBox(Texture2D tex, Vector2 centre, float w, float h, float rotation, RColor tint, bool flipX, bool flipY)
    {
        var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        CallTexture(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotation, tint);
    }

    private void DrawTextureFilled(Texture2D tex, Vector2 centre, float w, float h, float rotation, RColor tint, FillMethod method, int origin, float fill)
    {
        if (fill >= 1f)
        {
            DrawTextureBox(tex, centre, w, h, rotation, tint, false, false);
            return;
        }
        var rad = rotation * (MathF.PI / 180f);
        var ux = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var uy = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        Rectangle src;
        Vector2 shift;
        float dw = w, dh = h;
        if (method == FillMethod.Vertical)
        {
            dh = h * fill;
            var srcH = tex.Height * fill;
            // origin 0 fills from the bottom (window y grows downwards).
            src = origin == 0 ? new Rectangle(0, tex.Height - srcH, tex.Width, srcH) : new Rectangle(0, 0, tex.Width, srcH);
            shift = uy * ((origin == 0 ? 1f : -1f) * (h - dh) * 0.5f);
        }
        else
        {
            dw = w * fill;
            var srcW = tex.Width * fill;
            src = origin == 0 ? new Rectangle(0, 0, srcW, tex.Height) : new Rectangle(tex.Width - srcW, 0, srcW, tex.Height);
            shift = ux * ((origin == 0 ? -1f : 1f) * (w - dw) * 0.5f);
        }
        var c = centre + shift;
        CallTexture(tex, src, new Rectangle(c.X, c.Y, dw, dh), new Vector2(dw * 0.5f, dh * 0.5f), rotation, tint);
    }

    private void DrawPlainRect(Vector2 centre, float w, float h, float rotation, EImage image, float fill, RColor tint)
    {
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            CallCircleSector(centre, MathF.Min(w, h) * 0.5f, -90f, -90f + (360f * fill), 48, tint);
            return;
        }
        if (fill < 1f)
        {
            if (image.fillMethod == FillMethod.Vertical)
            {
                var nh = h * fill;
                centre.Y += (image.fillOrigin == 0 ? 1f : -1f) * (h - nh) * 0.5f;
                h = nh;
            }
            else
            {
                var nw = w * fill;
                centre.X += (image.fillOrigin == 0 ? -1f : 1f) * (w - nw) * 0.5f;
                w = nw;
            }
        }
        if (image.cornerRadius > 0f && MathF.Abs(rotation) < 0.01f)
        {
            var r = Math.Min(image.cornerRadius * Box.Scale, Math.Min(w, h) * 0.5f);
            var roundness = Math.Min(1f, r * 2f / Math.Min(w, h));
            CallRoundedRectangle(new Rectangle(centre.X - (w * 0.5f), centre.Y - (h * 0.5f), w, h), roundness, 8, tint);
            return;
        }
        CallRectangle(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotation, tint);
    }

    // ----- text -----

    private sealed class TextLayout
    {
        // The characters laid out, kept in a buffer that only grows: a new layout copies, never allocates.
        private char[] source = [];
        private int sourceLength;

        /// <summary>
        /// A view into the reused buffer, valid until the next SetSource. Characters past
        /// sourceLength may be left over from a longer text.
        /// </summary>
        public ReadOnlySpan<char> Source => source.AsSpan(0, sourceLength);

        public void SetSource(ReadOnlySpan<char> content)
        {
            if (content.Length > source.Length)
            {
                // Doubling keeps a text that gains one character at a time from reallocating at
                // each step: a buffer of 10 given 11 characters becomes 20.
                source = new char[Math.Max(content.Length, source.Length * 2)];
            }
            content.CopyTo(source);
            sourceLength = content.Length;
        }

        /// <summary>
        /// This field and those down to shrink record the inputs of the last layout, which Layout
        /// compares to decide on reuse. An input that starts to affect the lines has to be stored
        /// and compared there too.
        /// </summary>
        public float fontSize;
        public FontFace face;
        public float scale;
        public float boxWidth;
        public bool wrap;
        public bool shrink;
        public int pixelSize;

        /// <summary>Lines in use; the buffers past it are kept for the next layout.</summary>
        public int count;

        /// <summary>UTF-8 bytes of each line, ended by a zero byte (the buffers are reused and only grow).</summary>
        public readonly List<byte[]> lines = new();
        /// <summary>
        /// Runs parallel to lines: the same index gives the width in window pixels, and AddLine
        /// grows both lists together.
        /// </summary>
        public readonly List<float> widths = new();
    }

    private void DrawText(Text text, float alpha)
    {
        if (text.Content.IsEmpty)
        {
            return;
        }
        var color = ToRaylib(text.color, alpha);
        if (color.A == 0)
        {
            return;
        }
        var (centre, w, h, rotation) = WindowRect(text.transform);
        var layout = Layout(text, w);
        var font = fonts.Get(text.font, layout.pixelSize);
        var lineHeight = layout.pixelSize * TextSizing.LineHeight;
        var blockHeight = lineHeight * layout.count;
        var top = text.verticalAlignment switch
        {
            TextVAlign.Top => -h * 0.5f,
            TextVAlign.Bottom => (h * 0.5f) - blockHeight,
            _ => -blockHeight * 0.5f,
        };
        var outline = ToRaylib(text.outlineColor, alpha);
        var shadow = ToRaylib(text.shadowColor, alpha);
        for (var i = 0; i < layout.count; i++)
        {
            var lineWidth = layout.widths[i];
            var left = text.alignment switch
            {
                TextAlign.Left => -w * 0.5f,
                TextAlign.Right => (w * 0.5f) - lineWidth,
                _ => -lineWidth * 0.5f,
            };
            // The origin is the rectangle's centre, so rotation turns the block about it.
            var origin = new Vector2(-left, -(top + (lineHeight * i)));
            var bytes = layout.lines[i];
            if (shadow.A > 0)
            {
                var d = Math.Max(1f, layout.pixelSize * 0.06f);
                CallText(font, bytes, lineWidth, centre + new Vector2(d, d), origin, rotation, layout.pixelSize, shadow);
            }
            if (outline.A > 0)
            {
                var d = Math.Max(1f, layout.pixelSize * 0.05f);
                for (var k = 0; k < 8; k++)
                {
                    var a = k * (MathF.PI / 4f);
                    CallText(font, bytes, lineWidth, centre + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), origin, rotation, layout.pixelSize, outline);
                }
            }
            CallText(font, bytes, lineWidth, centre, origin, rotation, layout.pixelSize, color);
        }
    }

    /// <summary>
    /// Returns the stored layout when its inputs are unchanged, else rebuilds it in place. The box
    /// width is in window pixels, so a change of letterbox scale or of the object's own scale can
    /// force a new layout.
    /// </summary>
    private TextLayout Layout(Text text, float boxWidth)
    {
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts[text] = layout;
        }
        var scale = Box.Scale;
        // Compared by content: a script that sets the same words again (a new string each time) keeps its layout.
        var content = text.Content;
        // The half-pixel tolerance is measured against the width of the last rebuild, as a reuse
        // does not store the new one, so slow drift still triggers a layout in the end. A fresh
        // entry has an empty source and cannot match, because DrawText turns empty texts away
        // first.
        if (content.SequenceEqual(layout.Source) && layout.fontSize == text.fontSize && layout.face == text.font
            && layout.scale == scale && MathF.Abs(layout.boxWidth - boxWidth) < 0.5f && layout.wrap == text.wrap && layout.shrink == text.shrinkToFit)
        {
            return layout;
        }
        layout.SetSource(content);
        layout.fontSize = text.fontSize;
        layout.face = text.font;
        layout.scale = scale;
        layout.boxWidth = boxWidth;
        layout.wrap = text.wrap;
        layout.shrink = text.shrinkToFit;
        var pixel = TextSizing.Pixels(text.fontSize, scale);
        // Lays out, measures and retries smaller until the widest line fits or the limit is
        // reached. With wrapping on, a line is too wide just when a single word is. Height plays
        // no part in the shrinking.
        while (true)
        {
            BuildLines(layout, content, fonts.Get(text.font, pixel), pixel, text.wrap ? boxWidth : float.MaxValue);
            var widest = 0f;
            for (var i = 0; i < layout.count; i++)
            {
                widest = Math.Max(widest, layout.widths[i]);
            }
            var minPixel = TextSizing.ShrinkLimit(text.fontSize, scale);
            if (!text.shrinkToFit || widest <= boxWidth + 0.5f || pixel <= minPixel)
            {
                break;
            }
            // Jumps by the ratio needed, at most halving per round. At 40 pixels, a widest line of
            // 300 in a box of 200 gives 26, less one is 25. The extra step down guarantees
            // progress when rounding would return the same size, so the loop ends.
            pixel = Math.Max(minPixel, (int)(pixel * Math.Max(0.5f, boxWidth / widest)));
            if (pixel > minPixel)
            {
                pixel--;
            }
        }
        layout.pixelSize = pixel;
        return layout;
    }

    // Lines are laid out straight from the text's characters into reused byte buffers: a text that
    // changes every frame (a counting amount) lays itself out again without allocating.

    /// <summary>Splits the text into lines ("\r\n" or "\n" end a paragraph), wrapping at spaces when the width is finite.</summary>
    private void BuildLines(TextLayout layout, ReadOnlySpan<char> text, Font font, int pixel, float maxWidth)
    {
        // Resets the count but keeps the buffers, so each round of the shrink loop writes over the
        // lines of the one before.
        layout.count = 0;
        var rest = text;
        while (true)
        {
            // Empty paragraphs still produce a line and so take up height: "a\n\nb" gives three
            // lines, and a trailing newline adds an empty last one. The result has at least one
            // line.
            var newline = rest.IndexOf('\n');
            var paragraph = newline < 0 ? rest : rest[..newline];
            if (newline >= 0 && paragraph.Length > 0 && paragraph[^1] == '\r')
            {
                paragraph = paragraph[..^1];
            }
            // float.MaxValue is the marker Layout passes for no wrapping. It skips the word loop,
            // which also means leading spaces survive here but not in wrapped text.
            if (maxWidth == float.MaxValue)
            {
                AddLine(layout, paragraph, font, pixel);
            }
            else
            {
                WrapParagraph(layout, paragraph, font, pixel, maxWidth);
            }
            if (newline < 0)
            {
                return;
            }
            rest = rest[(newline + 1)..];
        }
    }

    /// <summary>
    /// Fills lines word by word: a word goes on the current line unless the line with it would be wider
    /// than the box (a single long word still gets a line of its own). The current line is always a
    /// stretch of the paragraph, from its first word to its last.
    /// </summary>
    private void WrapParagraph(TextLayout layout, ReadOnlySpan<char> paragraph, Font font, int pixel, float maxWidth)
    {
        // start and end bound the current line and at is where the next word begins. With room for
        // "aa bb", the text "aa bb cc" grows the line to 0..5, finds 0..8 too wide, adds "aa bb"
        // and starts again at 6..8. The space at the break belongs to neither line.
        int start = 0, end = 0, at = 0;
        while (true)
        {
            var space = paragraph[at..].IndexOf(' ');
            var wordStart = at;
            var wordEnd = space < 0 ? paragraph.Length : at + space;
            // An empty line takes the next word without measuring, which is how an overlong word
            // gets placed. Leading spaces yield empty words, so start moves past them.
            if (end - start == 0)
            {
                start = wordStart;
                end = wordEnd;
            }
            else if (Measure(paragraph[start..wordEnd], font, pixel) > maxWidth)
            {
                AddLine(layout, paragraph[start..end], font, pixel);
                start = wordStart;
                end = wordEnd;
            }
            else
            {
                end = wordEnd;
            }
            if (space < 0)
            {
                break;
            }
            // After a trailing space this equals the paragraph's length; the empty slice is valid,
            // finds no space and ends the loop on the next pass.
            at = wordEnd + 1;
        }
        // The line still being filled is added after the loop; without this the last words, or an
        // empty paragraph's line, would be lost.
        AddLine(layout, paragraph[start..end], font, pixel);
    }

    /// <summary>
    /// Scratch space shared by the Measure calls, each of which overwrites it; Encode swaps in a
    /// larger array when a line does not fit.
    /// </summary>
    private byte[] measureBuffer = new byte[256];

    private float Measure(ReadOnlySpan<char> line, Font font, int pixel)
    {
        Encode(line, ref measureBuffer);
        return MeasureBytes(measureBuffer, font, pixel);
    }

    private static void AddLine(TextLayout layout, ReadOnlySpan<char> line, Font font, int pixel)
    {
        if (layout.count == layout.lines.Count)
        {
            layout.lines.Add(new byte[Math.Max(32, Encoding.UTF8.GetMaxByteCount(line.Length) + 1)]);
            layout.widths.Add(0f);
        }
        var buffer = layout.lines[layout.count];
        Encode(line, ref buffer);
        // Encode may have replaced the array with a larger one, so the reference has to be stored
        // back or the list would keep the old bytes.
        layout.lines[layout.count] = buffer;
        layout.widths[layout.count] = MeasureBytes(buffer, font, pixel);
        layout.count++;
    }

    /// <summary>Writes the characters as UTF-8 and a closing zero byte, growing the buffer when needed.</summary>
    private static void Encode(ReadOnlySpan<char> line, ref byte[] buffer)
    {
        // Counts bytes, not characters, as one character can take several in UTF-8, and adds one
        // for the terminator. A line of 300 bytes needs 301 and gets a 512-byte buffer.
        var needed = Encoding.UTF8.GetByteCount(line) + 1;
        if (buffer.Length < needed)
        {
            buffer = new byte[(int)BitOperations.RoundUpToPowerOf2((uint)needed)];
        }
        var written = Encoding.UTF8.GetBytes(line, buffer);
        buffer[written] = 0;
    }

    private static unsafe float MeasureBytes(byte[] buffer, Font font, int pixel)
    {
        fixed (byte* bytes = buffer)
        {
            // The size and the zero letter spacing must match those DrawText passes to Raylib, or
            // wrapping and alignment would use widths that differ from what is drawn.
            return Raylib.MeasureTextEx(font, (sbyte*)bytes, pixel, 0f).X;
        }
    }

    private void SweepLayouts()
    {
        staleLayouts.Clear();
        foreach (var (text, _) in layouts)
        {
            if (text.IsDestroyed)
            {
                staleLayouts.Add(text);
            }
        }
        // Removal is a second pass so that the dictionary is not changed while it is being
        // enumerated.
        foreach (var text in staleLayouts)
        {
            layouts.Remove(text);
        }
    }

    // ----- lines and particles -----

    private void DrawLine(LineRenderer line, float alpha)
    {
        var count = line.positions.Count;
        if (count < 2)
        {
            return;
        }
        var m = line.transform.localToWorldMatrix;
        Vector2 P(int i)
        {
            var p = line.positions[i % count];
            return Box.WorldToWindow(line.useWorldSpace ? p : Vector2.Transform(p, m));
        }
        var segments = line.loop ? count : count - 1;
        var total = 0f;
        for (var i = 0; i < segments; i++)
        {
            total += Vector2.Distance(P(i), P(i + 1));
        }
        if (total <= 0f)
        {
            return;
        }
        var run = 0f;
        var nextDot = 0f;
        var spacing = Math.Max(2f, line.dotSpacing * Box.Scale);
        for (var i = 0; i < segments; i++)
        {
            var a = P(i);
            var b = P(i + 1);
            var len = Vector2.Distance(a, b);
            var t0 = run / total;
            var t1 = (run + len) / total;
            var w0 = (line.startWidth + ((line.endWidth - line.startWidth) * t0)) * Box.Scale;
            var c0 = ToRaylib(EColor.Lerp(line.startColor, line.endColor, t0), alpha);
            var c1 = ToRaylib(EColor.Lerp(line.startColor, line.endColor, t1), alpha);
            switch (line.style)
            {
                case LineStyle.Dots:
                    while (nextDot <= run + len && len > 0f)
                    {
                        var t = (nextDot - run) / len;
                        var p = Vector2.Lerp(a, b, t);
                        var ct = ToRaylib(EColor.Lerp(line.startColor, line.endColor, nextDot / total), alpha);
                        if (!string.IsNullOrEmpty(line.dotSprite))
                        {
                            var tex = textures.Get(line.dotSprite, w0 * 2f, w0 * 2f);
                            if (tex.Id != 0)
                            {
                                DrawTextureBox(tex, p, w0 * 2f, w0 * 2f, 0f, ct, false, false);
                            }
                        }
                        else
                        {
                            CallCircle(p, w0 * 0.5f, ct);
                        }
                        nextDot += spacing;
                    }
                    break;
                case LineStyle.Gradient:
                    // Split the segment so the colour changes along it.
                    const int parts = 6;
                    for (var k = 0; k < parts; k++)
                    {
                        var pa = Vector2.Lerp(a, b, k / (float)parts);
                        var pb = Vector2.Lerp(a, b, (k + 1) / (float)parts);
                        var ck = ToRaylib(EColor.Lerp(line.startColor, line.endColor, t0 + ((t1 - t0) * (k + 0.5f) / parts)), alpha);
                        CallLine(pa, pb, w0, ck);
                    }
                    CallCircle(b, w0 * 0.5f, c1);
                    break;
                default:
                    CallLine(a, b, w0, c0);
                    CallCircle(b, w0 * 0.5f, c1);
                    break;
            }
            run += len;
        }
    }

    private void DrawParticles(ParticleSystem system, float alpha)
    {
        var particles = system.Particles;
        if (particles.Length == 0)
        {
            return;
        }
        Texture2D tex = default;
        if (!string.IsNullOrEmpty(system.sprite))
        {
            var px = system.startSize * Box.Scale;
            tex = textures.Get(system.sprite, px, px);
        }
        foreach (ref readonly var p in particles)
        {
            var pos = Box.WorldToWindow(p.position);
            var size = p.size * Box.Scale;
            var color = ToRaylib(p.color, alpha);
            if (tex.Id != 0)
            {
                DrawTextureBox(tex, pos, size, size, -p.rotation, color, false, false);
            }
            else
            {
                CallCircle(pos, size * 0.5f, color);
            }
        }
    }
}

/// <summary>The framebuffer copy of the drawing library (its managed binding declares it without arguments).</summary>
internal static partial class NativeBlit
{
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [System.Runtime.InteropServices.UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
