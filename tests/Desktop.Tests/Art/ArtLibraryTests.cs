/*
 * Checks the drawn art by measuring its pixels instead of comparing it with stored pictures.
 * Theory data comes from the themes, the catalogue and the shipped machine files, so a new entry
 * there is tested without a new test case. Tests that only need pictures share the fixture's
 * library and its cache; those that count log lines or use another font folder build their own
 * library and log. The private helpers at the end turn an image into numbers (share of magenta,
 * share of opaque pixels, thumbnail, edge strength), and the tests hold these against tolerant
 * limits.
 */
using RealmReels.Desktop.Art;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Art;

/// <summary>One library for the whole class, so every picture is drawn once however many tests read it.</summary>
public sealed class ArtFixture : IDisposable
{
    /// <summary>
    /// Gathers the warnings of the shared library across tests, so a test that counts log lines
    /// needs a log of its own.
    /// </summary>
    public DebugLog Log { get; } = new();

    internal ArtLibrary Art { get; }

    public ArtFixture()
    {
        Art = new ArtLibrary(log: Log);
    }

    /// <summary>
    /// xUnit calls this once, after the last test of the class has run.
    /// </summary>
    public void Dispose() => Art.Dispose();
}

public sealed class ArtLibraryTests : IClassFixture<ArtFixture>
{
    private const int Size = ArtCatalog.SymbolSize;
    private readonly ArtFixture fixture;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case but passes the same fixture to
    /// all of them, one after another, so pictures cached by one case are still there for the next.
    /// </summary>
    public ArtLibraryTests(ArtFixture fixture)
    {
        this.fixture = fixture;
    }

    public static TheoryData<string> Machines() => new(Theme.All.Select(t => t.Name));

    /// <summary>
    /// One case per symbol per theme: the keys of all themes are flattened into a single list.
    /// </summary>
    public static TheoryData<string> SymbolKeys() => new(Theme.All.SelectMany(ArtCatalog.SymbolKeys));

    public static TheoryData<string, int, int> CatalogueEntries()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var e in ArtCatalog.Entries)
        {
            data.Add(e.Key, e.Width, e.Height);
        }
        return data;
    }

    /// <summary>The shipped machine files, as the game loads them.</summary>
    public static TheoryData<string> MachineFiles()
    {
        var data = new TheoryData<string>();
        foreach (var result in MachineLoader.LoadAll(MachineLoader.DefaultDirectory))
        {
            // Only the name is passed on; the test loads the machine again from it, so each file
            // shows up as a separate, readable case.
            data.Add(result.FileName);
        }
        return data;
    }

    [Fact]
    public void EveryShippedMachineHasAThemeAndTheFiveAreThere()
    {
        var machines = MachineLoader.LoadAll(MachineLoader.DefaultDirectory);

        // Both sides are sorted and compared as whole sequences, so a theme without a machine, a
        // machine without a theme or a name used twice on one side fails.
        Assert.Equal(Theme.All.Select(t => t.Name).Order(), machines.Select(m => m.Definition!.ShortName).Order());
        foreach (var machine in machines.Select(m => m.Definition!))
        {
            // The title plate spells the machine's own title.
            Assert.Equal(machine.Title.ToUpperInvariant(), Theme.Find(machine.ShortName)!.Title);
        }
    }

    [Theory]
    [MemberData(nameof(MachineFiles))]
    public void EverySymbolOfAMachineFileHasItsOwnArt(string fileName)
    {
        var machine = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, fileName)).Definition!;
        // Each new symbol is compared with all earlier ones, so every pair is checked once: 10
        // symbols give 45 comparisons.
        var seen = new List<(string Key, double[] Thumb)>();

        foreach (var symbol in machine.Symbols)
        {
            Assert.True(ArtLibrary.IsKnown(symbol.ArtKey), symbol.ArtKey + " of " + symbol.Name + " is not drawn");
            Assert.True(ArtLibrary.IsKnown(symbol.ArtKey + ArtLibrary.BlurSuffix));
            var image = fixture.Art.Get(symbol.ArtKey, Size, Size);
            Assert.True(OpaqueShare(image) > 0.5, symbol.ArtKey + " is almost empty");
            Assert.True(MagentaShare(image) < 0.05, symbol.ArtKey + " looks like the placeholder");
            var thumb = Thumbnail(image, 12);
            foreach (var (key, other) in seen)
            {
                // The distance is a mean per colour channel on a scale of 0 to 255, so the limit
                // of 12 asks for just under 5% average difference. Two symbols sharing one key
                // would score 0 and fail here.
                var distance = MeanDifference(thumb, other);
                Assert.True(distance > 12, symbol.ArtKey + " and " + key + " look alike (" + distance.ToString("F1") + ")");
            }
            seen.Add((symbol.ArtKey, thumb));
        }
        Assert.Equal(machine.Symbols.Count, seen.Select(s => s.Key).Distinct().Count());
    }

    [Fact]
    public void PrepareDrawsOnAllCoresWhatGetDrawsOneByOne()
    {
        var entries = ArtCatalog.StartUpEntries(Theme.Egypt).ToList();
        // Three entries that need special handling: an unknown key, a known key with zero width,
        // and a repeat of the first entry.
        entries.Add(new ArtEntry("no/such/picture", 32, 32));
        entries.Add(new ArtEntry("coin", 0, 32));
        entries.Add(entries[0]);
        var log = new DebugLog();
        using var prepared = new ArtLibrary(log: log);
        // A second library with its own cache, so the comparison below sets two independent
        // drawings against each other.
        using var single = new ArtLibrary(log: new DebugLog());

        prepared.Prepare(entries);

        // Known keys at sane sizes are all kept (each once); the rest wait for Get to report them.
        var known = entries.Where(e => ArtLibrary.IsKnown(e.Key) && e.Width > 0).Distinct().ToList();
        // Guards against a filter that leaves next to nothing, which would let the loop below pass
        // without testing much.
        Assert.True(known.Count > 40);
        Assert.True(prepared.CachedCount >= known.Count);
        // Prepare passes over the unknown key and the zero width without a word.
        Assert.Empty(log.Lines);
        var count = prepared.CachedCount;
        foreach (var (key, w, h) in known)
        {
            var image = prepared.Get(key, w, h);
            Assert.True(single.Get(key, w, h).Pixels.AsSpan().SequenceEqual(image.Pixels), key + " differs when prepared");
        }
        // An unchanged count shows that the Get calls in the loop were answered from the cache and
        // drew nothing new.
        Assert.Equal(count, prepared.CachedCount);
        prepared.Get("no/such/picture", 32, 32);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void TextureCacheSourceHandsOverThePixelsAndForgetsThem()
    {
        var kept = fixture.Art.Get("btn/spin", 152, 152);
        // Counted after Get has put the picture in the cache, so that the removal by Source shows
        // as exactly one less.
        var count = fixture.Art.CachedCount;
        var pixels = fixture.Art.Source("btn/spin", 152, 152)!;

        Assert.Equal((152, 152), (pixels.Width, pixels.Height));
        // The very same array, not a copy: Source hands over the cached pixels themselves.
        Assert.Same(kept.Pixels, pixels.Rgba);
        Assert.Equal(count - 1, fixture.Art.CachedCount);
        // Asked again, the same picture is drawn anew.
        var again = fixture.Art.Get("btn/spin", 152, 152);
        Assert.NotSame(kept, again);
        Assert.Equal(kept.Pixels, again.Pixels);
        // An unknown key still yields pixels of the requested size, 16 x 24 x 4 = 1536 bytes, not
        // null.
        var unknown = fixture.Art.Source("no/such/picture", 16, 24)!;
        Assert.Equal(16 * 24 * 4, unknown.Rgba.Length);
    }

    [Theory]
    [MemberData(nameof(CatalogueEntries))]
    public void EveryKeyDrawsRealArtAtTheRequestedSize(string key, int width, int height)
    {
        var image = fixture.Art.Get(key, width, height);

        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(width * height * 4, image.Pixels.Length);
        Assert.True(ArtLibrary.IsKnown(key));
        Assert.True(MagentaShare(image) < 0.2, key + " looks like the placeholder");
        Assert.True(OpaqueShare(image) > 0.05, key + " is almost empty");
        // A second request with the same key and size must return the cached instance.
        Assert.Same(image, fixture.Art.Get(key, width, height));
    }

    [Theory]
    [MemberData(nameof(SymbolKeys))]
    public void SymbolsDrawAtOtherSizesToo(string key)
    {
        // One size is smaller and not square, the other is larger and uses the blurred variant, so
        // drawing may not rely on the proportions of the catalogue size.
        var small = fixture.Art.Get(key, 64, 48);
        var large = fixture.Art.Get(key + ArtLibrary.BlurSuffix, 200, 180);

        Assert.Equal((64, 48), (small.Width, small.Height));
        Assert.Equal((200, 180), (large.Width, large.Height));
        Assert.True(OpaqueShare(small) > 0.5);
        Assert.True(OpaqueShare(large) > 0.4);
    }

    [Theory]
    [MemberData(nameof(SymbolKeys))]
    public void BlurSmearsTheSymbolAlongTheReelOnly(string key)
    {
        var sharp = fixture.Art.Get(key, Size, Size);
        var blur = fixture.Art.Get(key + ArtLibrary.BlurSuffix, Size, Size);

        Assert.Equal((sharp.Width, sharp.Height), (blur.Width, blur.Height));
        Assert.NotEqual(sharp.Pixels, blur.Pixels);
        var (sharpAcross, sharpAlong) = Edges(sharp);
        var (blurAcross, blurAlong) = Edges(blur);
        // Detail along the reel (vertical changes) mostly goes; detail across it stays far better.
        Assert.True(blurAlong < sharpAlong * 0.5, key + ": vertical detail kept");
        // Compares the share of detail kept in each direction. If 0.3 of the vertical detail
        // survives, more than 0.45 of the horizontal detail must survive.
        Assert.True(blurAcross / sharpAcross > (blurAlong / sharpAlong) * 1.5, key + ": blurred sideways as much as along");
    }

    [Theory]
    [InlineData("sym/viking/dragon")]
    [InlineData("sym/atlantis/a")]
    [InlineData("sym/viking")]
    [InlineData("sym/viking/hammer/extra")]
    [InlineData("btn/rect/purple")]
    [InlineData("bg/atlantis")]
    [InlineData("lobby/bg/blur")]
    [InlineData("")]
    public void UnknownKeyGivesThePlaceholderAndOneWarning(string key)
    {
        var log = new DebugLog();
        using var art = new ArtLibrary(log: log);

        var first = art.Get(key, 64, 64);
        // The same unknown key at a second size must not warn again: the single warning goes by
        // key, not by key and size.
        var resized = art.Get(key, 32, 40);

        Assert.False(ArtLibrary.IsKnown(key));
        Assert.Equal((64, 64), (first.Width, first.Height));
        Assert.Equal((32, 40), (resized.Width, resized.Height));
        // About half of the placeholder's pixels are pure magenta; the smaller picture below gets
        // a wider band.
        Assert.InRange(MagentaShare(first), 0.4, 0.6);
        Assert.InRange(MagentaShare(resized), 0.3, 0.7);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("unknown key", StringComparison.Ordinal));
    }

    [Fact]
    public void ImpossibleSizesAreClampedNotFatal()
    {
        var log = new DebugLog();
        using var art = new ArtLibrary(log: log);

        // Zero and negative sides are raised to 1, and a side above MaxSide is cut down to it,
        // while a valid side stays as requested.
        var tiny = art.Get("coin", 0, -3);
        var huge = art.Get("dot", 1, ArtLibrary.MaxSide + 100);

        Assert.Equal((1, 1), (tiny.Width, tiny.Height));
        Assert.Equal((1, ArtLibrary.MaxSide), (huge.Width, huge.Height));
        // One warning per call, even though both sides of the first request were out of range.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("clamped", StringComparison.Ordinal)));
    }

    [Fact]
    public void MissingFontsFallBackWithAWarning()
    {
        var log = new DebugLog();
        using var art = new ArtLibrary(Path.Combine(Path.GetTempPath(), "no-such-font-folder"), log);

        var image = art.Get("title/egypt", 300, 70);

        Assert.True(OpaqueShare(image) > 0.3);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("DejaVuSerif-Bold.ttf", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Machines))]
    public void FrameIsSolidAroundAClearOpening(string machine)
    {
        const int W = 500;
        const int H = 320;
        var frame = fixture.Art.Get("frame/" + machine, W, H);
        const int B = ArtMetrics.FrameBorder;

        // Just inside the opening (past the soft shadow) everything is see-through enough to show the reels.
        Assert.Equal(0, frame.GetPixel(W / 2, H / 2).Alpha);
        Assert.Equal(0, frame.GetPixel(B + 40, H / 2).Alpha);
        Assert.True(frame.GetPixel(B + 1, H / 2).Alpha < 200);
        // The border itself is opaque on all four sides.
        foreach (var (x, y) in new[] { (B / 2, H / 3), (W - (B / 2), H / 3), (W / 3, B / 2), (W / 3, H - (B / 2)), (B - 3, H / 2) })
        {
            // The points are the middle of each border strip, a third of the way along, plus one
            // point 3 pixels from the inner edge of the left strip.
            Assert.Equal(255, frame.GetPixel(x, y).Alpha);
        }
    }

    [Theory]
    [InlineData("window/plain")]
    [InlineData("window/viking")]
    [InlineData("window/china")]
    [InlineData("window/egypt")]
    [InlineData("window/greek")]
    [InlineData("window/indian")]
    public void WindowEdgesRepeatAlongTheirLengthSoItNineSlices(string key)
    {
        const int W = 400;
        const int H = 300;
        var window = fixture.Art.Get(key, W, H);
        const int B = ArtMetrics.WindowBorder;

        // Walks through the border's full depth, pixel by pixel. At each depth two points 10
        // pixels clear of the corners must match, since a nine-slice stretches the stretch between
        // them.
        for (var i = 0; i < B; i++)
        {
            // Left and top edges: the same across the stretchable middle.
            Assert.Equal(window.GetPixel(i, B + 10), window.GetPixel(i, H - B - 10));
            Assert.Equal(window.GetPixel(B + 10, i), window.GetPixel(W - B - 10, i));
        }
        // The middle is one flat colour, so stretching it shows no seams.
        Assert.Equal(255, window.GetPixel(W / 2, H / 2).Alpha);
        Assert.Equal(window.GetPixel(W / 2, H / 2), window.GetPixel(B + 50, B + 50));
        Assert.Equal(window.GetPixel(W / 2, H / 2), window.GetPixel(W - B - 50, H - B - 50));
    }

    /// <summary>
    /// Counts pixels that are exactly 255, 0, 255 and ignores alpha. Pixels are four bytes each in
    /// the order red, green, blue, alpha, hence the step of 4.
    /// </summary>
    private static double MagentaShare(ArtImage image)
    {
        var n = 0;
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            if (image.Pixels[i] == 255 && image.Pixels[i + 1] == 0 && image.Pixels[i + 2] == 255)
            {
                n++;
            }
        }
        return n / (double)(image.Width * image.Height);
    }

    private static double OpaqueShare(ArtImage image)
    {
        var n = 0;
        // Starts at 3, the alpha byte of the first pixel. Alpha above 200 counts as opaque, so
        // slightly translucent pixels are included.
        for (var i = 3; i < image.Pixels.Length; i += 4)
        {
            if (image.Pixels[i] > 200)
            {
                n++;
            }
        }
        return n / (double)(image.Width * image.Height);
    }

    /// <summary>The picture averaged down to size x size cells of RGB (over black).</summary>
    private static double[] Thumbnail(ArtImage image, int size)
    {
        var sums = new double[size * size * 3];
        var counts = new int[size * size];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Integer division picks the cell, and its order matters: the row is rounded down
                // before it is multiplied by size. With size 12 and a 100 x 100 image, pixel x =
                // 50, y = 99 lands in row 11, column 6, cell 138.
                var cell = (y * size / image.Height * size) + (x * size / image.Width);
                var p = image.GetPixel(x, y);
                var a = p.Alpha / 255.0;
                sums[cell * 3] += p.Red * a;
                sums[(cell * 3) + 1] += p.Green * a;
                sums[(cell * 3) + 2] += p.Blue * a;
                counts[cell]++;
            }
        }
        for (var i = 0; i < sums.Length; i++)
        {
            // Three sums share one pixel count. The image must be at least size pixels on each
            // side; otherwise a cell stays empty, 0 / 0 gives NaN, and the distance check fails.
            sums[i] /= counts[i / 3];
        }
        return sums;
    }

    /// <summary>
    /// Both arrays must have the same length, which holds for thumbnails made with the same size.
    /// </summary>
    private static double MeanDifference(double[] a, double[] b)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }
        return sum / a.Length;
    }

    /// <summary>Total brightness change between horizontal neighbours (across) and vertical ones (along).</summary>
    private static (double Across, double Along) Edges(ArtImage image)
    {
        double across = 0;
        double along = 0;
        // Both loops stop one short so that the right and lower neighbours exist. Pure horizontal
        // stripes add only to along, pure vertical stripes only to across.
        for (var y = 0; y < image.Height - 1; y++)
        {
            for (var x = 0; x < image.Width - 1; x++)
            {
                var p = Luma(image.GetPixel(x, y));
                across += Math.Abs(Luma(image.GetPixel(x + 1, y)) - p);
                along += Math.Abs(Luma(image.GetPixel(x, y + 1)) - p);
            }
        }
        return (across, along);
    }

    /// <summary>
    /// The weights add up to 1, so opaque white gives 255. Scaling by alpha makes transparent
    /// pixels count as black, so the outline of a symbol registers as an edge too.
    /// </summary>
    private static double Luma(SkiaSharp.SKColor c) => ((0.3 * c.Red) + (0.59 * c.Green) + (0.11 * c.Blue)) * c.Alpha / 255.0;
}
