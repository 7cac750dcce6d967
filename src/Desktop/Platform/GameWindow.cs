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
        renderer = new SceneRenderer(fonts, textures, retained: !options.Msaa);
        preloader = new ScenePreloader(art, textures, fonts);
    }

    /// <summary>
    /// Asks the window to close as its close button does, from any thread (a signal handler): the next
    /// frame boundary runs the quit action and ends the loop.
    /// </summary>
    public void RequestClose() => closeRequested = true;

    private World? shown;

    /// <summary>
    /// Testing aid: with REALM_REELS_FIXED_STEP=1 every frame advances the game by a sixtieth of a second
    /// whatever time it took, so two runs draw the same frames (screenshots to compare, benchmarks of the
    /// same work).
    /// </summary>
    public const string FixedStepVariable = "REALM_REELS_FIXED_STEP";

    private readonly bool fixedStep = Environment.GetEnvironmentVariable(FixedStepVariable) == "1";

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
        // A benchmark with a screenshot draws one more frame after the measured ones and saves that:
        // writing the PNG takes far longer than a frame and is not part of drawing one.
        var measured = options.BenchFrames ?? 0;
        var frameLimit = options.BenchFrames is { } benchFrames ? benchFrames + (options.Screenshot is null ? 0 : 1) : options.Frames;
        var bench = options.BenchFrames is not null ? new BenchFigures(measured) : null;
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
        using var stepper = new FrameStepper(world);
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
            var dt = fixedStep ? 1f / 60f : (float)(now - last);
            last = now;
            var box = Box;
            input.Poll(world.Input, box);
            bench?.FrameStarts(frame);
            var frameStart = clock.Elapsed.TotalMilliseconds;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            stepper.Step(frame == 0 ? 1f / 60f : dt);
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
                if (preloader.LastUploaded > 0)
                {
                    ReturnPictureMemory();
                }
            }
            Raylib.BeginDrawing();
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
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (frame <= measured)
            {
                bench?.Add(clock.Elapsed.TotalMilliseconds - frameStart, allocated, renderer.LastRedrawnPixels);
            }
            afterFrame?.Invoke(frame);
            if (last1)
            {
                break;
            }
        }
        world.Scenes.sceneLoaded -= OnSceneLoaded;
        bench?.Print(Raylib.GetScreenWidth() * (long)Raylib.GetScreenHeight());
        return 0;
    }

    /// <summary>
    /// The pictures just drawn for a scene are in textures now and their pixel arrays are garbage; they
    /// are large objects, which a collection does not move, so without a compacting collection their
    /// memory stays with the process. A scene load is already a long frame; this adds a few milliseconds
    /// to it instead of carrying tens of megabytes for the rest of the run.
    /// </summary>
    private static void ReturnPictureMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // The drawing library's canvases were freed too, but the C allocator keeps freed pages until asked.
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = NativeMemory.Trim(0);
            }
            catch (DllNotFoundException)
            {
            }
            catch (EntryPointNotFoundException)
            {
            }
        }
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
}

/// <summary>The C library's allocator: hands freed heap pages back to the system.</summary>
internal static partial class NativeMemory
{
    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    [System.Runtime.InteropServices.UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial int Trim(nuint pad);
}
