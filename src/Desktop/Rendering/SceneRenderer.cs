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
internal sealed class SceneRenderer : IDisposable
{
    private readonly DrawList drawList = new();
    private readonly FontCache fonts;
    private readonly TextureCache textures;
    private readonly Dictionary<Text, TextLayout> layouts = new();
    private readonly List<Text> staleLayouts = new();
    private int frame;

    public SceneRenderer(FontCache fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public Letterbox Box { get; private set; }

    /// <summary>Drawables drawn in the last frame.</summary>
    public int LastDrawCount => drawList.Count;

    /// <summary>
    /// Draws the world letterboxed into a window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/>:
    /// the bars beside the picture show its backdrop, dimmed, and the scene is cut to the virtual screen.
    /// </summary>
    public void Draw(World world, Letterbox box, int windowWidth, int windowHeight)
    {
        Box = box;
        drawList.Build(world);
        DrawSurround(windowWidth, windowHeight);
        Raylib.BeginScissorMode((int)box.OffsetX, (int)box.OffsetY, (int)MathF.Ceiling(Letterbox.VirtualWidth * box.Scale), (int)MathF.Ceiling(Letterbox.VirtualHeight * box.Scale));
        DrawItems();
        DrawFocusRing(world.Input.keyFocus.Shown);
        Raylib.EndScissorMode();
    }

    private static readonly RColor FocusRingColor = new(255, 236, 120, 255);
    private static readonly RColor FocusRingShade = new(20, 12, 0, 200);

    /// <summary>The keyboard's focus: a bright rounded ring over a dark one, just outside the control's rectangle.</summary>
    private void DrawFocusRing(Component? focused)
    {
        if (focused is null)
        {
            return;
        }
        var (centre, w, h, _) = WindowRect(focused.transform);
        var pad = 5f * Box.Scale;
        var thick = MathF.Max(2f, 3f * Box.Scale);
        var rect = new Rectangle(centre.X - (w * 0.5f) - pad, centre.Y - (h * 0.5f) - pad, w + (2f * pad), h + (2f * pad));
        var roundness = Math.Clamp(24f * Box.Scale / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X - thick, rect.Y - thick, rect.Width + (2f * thick), rect.Height + (2f * thick)), roundness, 8, thick, FocusRingShade);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thick, FocusRingColor);
    }

    private static readonly RColor SurroundTint = new(72, 72, 80, 255);

    // A window of another shape than 16:9 leaves bars beside the picture; the scene's full-screen backdrop,
    // grown to cover the window and dimmed, fills them so that the picture does not float in black.
    private void DrawSurround(int windowWidth, int windowHeight)
    {
        if (Box.OffsetX < 0.5f && Box.OffsetY < 0.5f)
        {
            return;
        }
        for (var i = 0; i < drawList.Count; i++)
        {
            if (drawList[i].component is not EImage { sprite: { Length: > 0 } key } image || drawList[i].alpha < 0.99f)
            {
                continue;
            }
            var size = image.transform.size;
            if (size.X < Letterbox.VirtualWidth - 1f || size.Y < Letterbox.VirtualHeight - 1f || image.gameObject.GetComponent<LayoutRole>() is not { kind: LayoutKind.Backdrop })
            {
                continue;
            }
            var tex = textures.Get(key, size.X * Box.Scale, size.Y * Box.Scale);
            if (tex.Id == 0)
            {
                return;
            }
            var cover = Math.Max(windowWidth / (float)Letterbox.VirtualWidth, windowHeight / (float)Letterbox.VirtualHeight);
            var w = Letterbox.VirtualWidth * cover;
            var h = Letterbox.VirtualHeight * cover;
            DrawTextureBox(tex, new Vector2(windowWidth * 0.5f, windowHeight * 0.5f), w, h, 0f, SurroundTint, false, false);
            return;
        }
    }

    private void DrawItems()
    {
        for (var i = 0; i < drawList.Count; i++)
        {
            var item = drawList[i];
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
        if (++frame % 300 == 0)
        {
            SweepLayouts();
        }
    }

    public void Dispose() => layouts.Clear();

    // ----- geometry -----

    /// <summary>The window-space box of a transform's rectangle: centre, size, rotation (degrees, clockwise).</summary>
    private (Vector2 centre, float w, float h, float rotation) WindowRect(Transform t)
    {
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
            Raylib.DrawCircleSector(centre, MathF.Max(w, h) * 0.5f, -90f + (360f * fill), 270f, 48, veil);
            return;
        }
        DrawTextureFilled(tex, centre, w, h, rotation, tint, image.fillMethod, image.fillOrigin, fill);
    }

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

    private static void DrawTextureBox(Texture2D tex, Vector2 centre, float w, float h, float rotation, RColor tint, bool flipX, bool flipY)
    {
        var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotation, tint);
    }

    private static void DrawTextureFilled(Texture2D tex, Vector2 centre, float w, float h, float rotation, RColor tint, FillMethod method, int origin, float fill)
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
        Raylib.DrawTexturePro(tex, src, new Rectangle(c.X, c.Y, dw, dh), new Vector2(dw * 0.5f, dh * 0.5f), rotation, tint);
    }

    private void DrawPlainRect(Vector2 centre, float w, float h, float rotation, EImage image, float fill, RColor tint)
    {
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            Raylib.DrawCircleSector(centre, MathF.Min(w, h) * 0.5f, -90f, -90f + (360f * fill), 48, tint);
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
            Raylib.DrawRectangleRounded(new Rectangle(centre.X - (w * 0.5f), centre.Y - (h * 0.5f), w, h), roundness, 8, tint);
            return;
        }
        Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotation, tint);
    }

    // ----- text -----

    private sealed class TextLayout
    {
        // The characters laid out, kept in a buffer that only grows: a new layout copies, never allocates.
        private char[] source = [];
        private int sourceLength;

        public ReadOnlySpan<char> Source => source.AsSpan(0, sourceLength);

        public void SetSource(ReadOnlySpan<char> content)
        {
            if (content.Length > source.Length)
            {
                source = new char[Math.Max(content.Length, source.Length * 2)];
            }
            content.CopyTo(source);
            sourceLength = content.Length;
        }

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
        public readonly List<float> widths = new();
    }

    private unsafe void DrawText(Text text, float alpha)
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
            fixed (byte* bytes = layout.lines[i])
            {
                var s = (sbyte*)bytes;
                if (shadow.A > 0)
                {
                    var d = Math.Max(1f, layout.pixelSize * 0.06f);
                    Raylib.DrawTextPro(font, s, centre + new Vector2(d, d), origin, rotation, layout.pixelSize, 0f, shadow);
                }
                if (outline.A > 0)
                {
                    var d = Math.Max(1f, layout.pixelSize * 0.05f);
                    for (var k = 0; k < 8; k++)
                    {
                        var a = k * (MathF.PI / 4f);
                        Raylib.DrawTextPro(font, s, centre + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), origin, rotation, layout.pixelSize, 0f, outline);
                    }
                }
                Raylib.DrawTextPro(font, s, centre, origin, rotation, layout.pixelSize, 0f, color);
            }
        }
    }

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
        layout.count = 0;
        var rest = text;
        while (true)
        {
            var newline = rest.IndexOf('\n');
            var paragraph = newline < 0 ? rest : rest[..newline];
            if (newline >= 0 && paragraph.Length > 0 && paragraph[^1] == '\r')
            {
                paragraph = paragraph[..^1];
            }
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
        int start = 0, end = 0, at = 0;
        while (true)
        {
            var space = paragraph[at..].IndexOf(' ');
            var wordStart = at;
            var wordEnd = space < 0 ? paragraph.Length : at + space;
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
            at = wordEnd + 1;
        }
        AddLine(layout, paragraph[start..end], font, pixel);
    }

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
        layout.lines[layout.count] = buffer;
        layout.widths[layout.count] = MeasureBytes(buffer, font, pixel);
        layout.count++;
    }

    /// <summary>Writes the characters as UTF-8 and a closing zero byte, growing the buffer when needed.</summary>
    private static void Encode(ReadOnlySpan<char> line, ref byte[] buffer)
    {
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
                            Raylib.DrawCircleV(p, w0 * 0.5f, ct);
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
                        Raylib.DrawLineEx(pa, pb, w0, ck);
                    }
                    Raylib.DrawCircleV(b, w0 * 0.5f, c1);
                    break;
                default:
                    Raylib.DrawLineEx(a, b, w0, c0);
                    Raylib.DrawCircleV(b, w0 * 0.5f, c1);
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
                Raylib.DrawCircleV(pos, size * 0.5f, color);
            }
        }
    }
}
