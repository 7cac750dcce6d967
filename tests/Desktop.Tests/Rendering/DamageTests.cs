using RealmReels.Desktop.Rendering;

namespace RealmReels.Desktop.Tests.Rendering;

/// <summary>The damage rectangles the renderer draws again, and the texture shapes it skips by.</summary>
public sealed class DamageTests
{
    private static readonly PixelRect Window = new(0, 0, 1280, 720);

    private static List<PixelRect> Rects(DamageRegion region) => Enumerable.Range(0, region.Count).Select(i => region[i]).ToList();

    /// <summary>Every pixel of every added rectangle (cut to the window) lies in some held rectangle.</summary>
    private static void AssertCovers(DamageRegion region, IEnumerable<PixelRect> added)
    {
        var rects = Rects(region);
        foreach (var a in added)
        {
            var cut = a.Intersect(Window);
            for (var y = cut.Y; y < cut.Bottom; y += 3)
            {
                for (var x = cut.X; x < cut.Right; x += 3)
                {
                    Assert.Contains(rects, r => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom);
                }
            }
        }
    }

    /// <summary>Rectangles added (x, y, width, height each) and the count held afterwards.</summary>
    public static TheoryData<int[][], int> Cases => new()
    {
        { [[10, 10, 50, 50], [600, 300, 40, 40]], 2 },
        // touching or nearly touching rectangles are joined
        { [[10, 10, 50, 50], [65, 10, 50, 50]], 1 },
        // a rectangle joining two others makes one of all three
        { [[0, 0, 100, 20], [300, 0, 100, 20], [90, 0, 220, 20]], 1 },
        // off the window or empty: nothing
        { [[-500, -500, 100, 100], [50, 50, 0, 30]], 0 },
        // many scattered symbols: no more than the limit, all covered
        { Enumerable.Range(0, 20).Select(i => new[] { 30 + (i * 61), 40 + ((i % 5) * 130), 20, 20 }).ToArray(), DamageRegion.MaxRects },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Added_rectangles_are_held_in_few_rectangles_that_cover_them(int[][] boxes, int expected)
    {
        var added = boxes.Select(b => new PixelRect(b[0], b[1], b[2], b[3])).ToArray();
        var region = new DamageRegion(Window);
        foreach (var r in added)
        {
            region.Add(r);
        }
        Assert.Equal(expected, region.Count);
        AssertCovers(region, added);
        // Held rectangles lie inside the window.
        Assert.All(Rects(region), r => Assert.Equal(r, r.Intersect(Window)));
    }

    private static byte[] Picture(int w, int h, Func<int, int, byte> alpha)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                rgba[(((y * w) + x) * 4) + 3] = alpha(x, y);
            }
        }
        return rgba;
    }

    [Fact]
    public void A_frame_has_a_clear_hole_inside_its_border_and_an_opaque_picture_none()
    {
        const int w = 200, h = 120, border = 12;
        // A frame with an ornament cutting into the opening's top left corner.
        var frame = Picture(w, h, (x, y) => x < border || y < border || x >= w - border || y >= h - border || (x < 30 && y < 25) ? (byte)255 : (byte)0);
        var shape = TextureShape.Of(w, h, frame);
        Assert.False(shape.Opaque);
        Assert.True(shape.HasHole);
        // Every texel of the hole is clear, with the margin kept to the visible ones.
        for (var y = shape.HoleY - TextureShape.HoleMargin; y < shape.HoleY + shape.HoleH + TextureShape.HoleMargin; y++)
        {
            for (var x = shape.HoleX - TextureShape.HoleMargin; x < shape.HoleX + shape.HoleW + TextureShape.HoleMargin; x++)
            {
                Assert.Equal(0, frame[(((y * w) + x) * 4) + 3]);
            }
        }
        Assert.True(shape.HoleW * shape.HoleH * 4 >= w * h);

        var opaque = TextureShape.Of(w, h, Picture(w, h, (_, _) => 255));
        Assert.True(opaque.Opaque);
        Assert.False(opaque.HasHole);
        // A soft disc: neither opaque nor holed.
        var disc = TextureShape.Of(w, h, Picture(w, h, (x, y) => (byte)Math.Max(0, 255 - (Math.Abs(x - 100) + Math.Abs(y - 60)))));
        Assert.False(disc.Opaque || disc.HasHole);
    }
}
