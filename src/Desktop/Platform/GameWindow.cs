using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RealmReels.Desktop.Art;
using RealmReels.Desktop.Rendering;
using RealmReels.Engine.Core;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// The native window: a resizable raylib window that steps the world once per frame, draws its scene
/// graph letterboxed into the window and feeds mouse and keyboard into the engine. Closing the window
/// (its close button, or <see cref="RequestClose"/> from a signal) ends the game the way its QUIT does,
/// through the quit action given to <see cref="Run"/>; a quit request from the game ends the loop too. A fault of the game does not end the window: the world
/// logs it and plays on, and the window shows a short notice of it (<see cref="FaultNotice"/>).
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly Options options;
    private readonly FontCache fonts;
    private readonly TextureCache textures;
    private readonly SceneRenderer renderer;
    private readonly ScenePreloader preloader;
    private readonly InputMapper input = new();
    private volatile bool closeRequested;
    private static readonly RColorDef Bars = new(8, 6, 12);

    private readonly record struct RColorDef(byte R, byte G, byte B);

    public GameWindow(Options options, ArtLibrary art)
    {
        this.options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling quadruples the fill work; a software renderer cannot hold 60 frames a second with it.
        var flags = options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow;
        if (options.BenchFrames is null)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Realm Reels");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close".
        if (options.BenchFrames is null)
        {
            Raylib.SetTargetFPS(60);
        }
        fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        // Pictures that arrive while the game runs (a profile picture) come from the world's table; the rest is drawn art.
        textures = new TextureCache((key, w, h) => Engine.UI.PictureTable.IsPictureKey(key) ? RunTimePicture(key, w, h) : art.Source(key, w, h));
        renderer = new SceneRenderer(fonts, textures);
        preloader = new ScenePreloader(art, textures, fonts);
    }

    /// <summary>
    /// Asks the window to close as its close button does, from any thread (a signal handler): the next
    /// frame boundary runs the quit action and ends the loop.
    /// </summary>
    public void RequestClose() => closeRequested = true;

    private World? shown;

    private ArtPixels? RunTimePicture(string key, int width, int height) =>
        shown?.Services.Get<Engine.UI.PictureTable>()?.Get(key) is { } pixels
            ? new ArtPixels(width, height, SkiaPictureDecoder.Scale(pixels, width, height))
            : null;

    /// <summary>Letterbox of the current window size.</summary>
    public Letterbox Box => Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// Runs frames until the window closes or the game quits (or the frame budget of a screenshot or
    /// benchmark run is used up). <paramref name="afterFrame"/> runs after each drawn frame; the
    /// <paramref name="notice"/> of faults, when given, is drawn over the scene while it shows. When the
    /// window is asked to close, <paramref name="quit"/> runs once between two frames (without one, the
    /// world is told to quit) and the loop ends.
    /// </summary>
    public int Run(World world, FaultNotice? notice = null, Action<int>? afterFrame = null, Action? quit = null)
    {
        shown = world;
        var frameLimit = options.BenchFrames ?? options.Frames;
        var bench = options.BenchFrames is not null ? new List<double>(options.BenchFrames.Value) : null;
        var allocations = options.BenchFrames is not null ? new List<long>(options.BenchFrames.Value) : null;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        // A scene is prepared after the frame that loaded it (its objects are built) and once more after
        // the next (its Start methods have run). A new window size prepares the art again at that size
        // once the size has held for half a second, so dragging a window edge does not prepare every
        // size it passes through.
        const int SteadyFramesBeforePreload = 30;
        var preloads = 0;
        var preloadScale = 0f;
        var seenScale = 0f;
        var steadyFrames = 0;
        void OnSceneLoaded(Engine.Scenes.Scene scene) => preloads = 2;
        world.Scenes.sceneLoaded += OnSceneLoaded;
        while (!world.QuitRequested)
        {
            if (closeRequested || Raylib.WindowShouldClose())
            {
                // Between two frames, as a click on the game's own QUIT would be handled.
                world.MakeCurrent();
                (quit ?? world.Quit)();
                break;
            }
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            var box = Box;
            input.Poll(world.Input, box);
            var frameStart = clock.Elapsed.TotalMilliseconds;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            world.Step(frame == 0 ? 1f / 60f : dt);
            if (box.Scale != seenScale)
            {
                seenScale = box.Scale;
                steadyFrames = 0;
            }
            else if (steadyFrames < SteadyFramesBeforePreload)
            {
                steadyFrames++;
            }
            if (preloads > 0 || (frame > 0 && preloadScale != box.Scale && steadyFrames >= SteadyFramesBeforePreload))
            {
                preloads = Math.Max(0, preloads - 1);
                preloadScale = box.Scale;
                preloader.Preload(world, box.Scale);
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(Bars.R, Bars.G, Bars.B, (byte)255));
            renderer.Draw(world, box, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (notice is not null)
            {
                notice.Advance(frame == 0 ? 1f / 60f : dt);
                notice.Draw(fonts, box);
            }
            frame++;
            var last1 = frameLimit is not null && frame >= frameLimit;
            if (last1 && options.Screenshot is not null)
            {
                SaveScreenshot(options.Screenshot);
            }
            Raylib.EndDrawing();
            bench?.Add(clock.Elapsed.TotalMilliseconds - frameStart);
            allocations?.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            afterFrame?.Invoke(frame);
            if (last1)
            {
                break;
            }
        }
        world.Scenes.sceneLoaded -= OnSceneLoaded;
        if (bench is not null)
        {
            PrintBench(bench, allocations!);
        }
        return 0;
    }

    /// <summary>Writes the current back buffer as a PNG.</summary>
    /// <exception cref="OutputFileException">The picture could not be written.</exception>
    public static void SaveScreenshot(string file)
    {
        var full = OutputFiles.Check(file, ScreenshotWhat);
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved)
        {
            throw OutputFiles.Fail(ScreenshotWhat, full, "the picture could not be saved");
        }
    }

    /// <summary>What a screenshot is called in messages.</summary>
    public const string ScreenshotWhat = "screenshot";

    public void Dispose()
    {
        renderer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    private static void PrintBench(List<double> times, List<long> allocations)
    {
        // The first frames build caches (fonts, textures); the figures are of the frames after them.
        var skip = Math.Min(times.Count / 10, 60);
        var warm = times.Skip(skip).OrderBy(t => t).ToList();
        if (warm.Count == 0)
        {
            return;
        }
        double Pct(double p) => warm[Math.Clamp((int)Math.Ceiling(p * warm.Count) - 1, 0, warm.Count - 1)];
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"frames: {warm.Count} measured (of {times.Count})"));
        Console.WriteLine(string.Create(ci, $"frame time median: {Pct(0.5):F3} ms"));
        Console.WriteLine(string.Create(ci, $"frame time p99: {Pct(0.99):F3} ms"));
        Console.WriteLine(string.Create(ci, $"frame time max: {warm[^1]:F3} ms"));
        Console.WriteLine(string.Create(ci, $"frames per second (from median): {1000.0 / Math.Max(0.001, Pct(0.5)):F1}"));
        var warmAllocations = allocations.Skip(skip).ToList();
        var allocatingFrames = warmAllocations.Count(a => a > 0);
        Console.WriteLine(string.Create(ci, $"managed bytes allocated per frame: mean {warmAllocations.Average():F1}, max {warmAllocations.Max()}, frames that allocated {allocatingFrames} of {warmAllocations.Count}"));
    }
}
