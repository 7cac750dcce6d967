using Raylib_cs;
using RealmReels.Desktop.Audio;
using RealmReels.Desktop.Commands;
using RealmReels.Desktop.Demo;
using RealmReels.Desktop.Platform;
using RealmReels.Engine;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;

namespace RealmReels.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && CommandTable.Commands.TryGetValue(args[0], out var command))
        {
            return command(args[1..]);
        }
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine("commands: " + string.Join(", ", CommandTable.Commands.Keys.Order(StringComparer.Ordinal)));
            return 2;
        }
        return RunWindow(options);
    }

    private static int RunWindow(Options options)
    {
        AppPaths.PersistentDataPath = AppPaths.ResolveDataFolder(options.DataDir);
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        var log = new DebugLog { Writer = Console.Out };
        Debug.Current = log;
        SqliteKeyValueStore store;
        try
        {
            store = new SqliteKeyValueStore(AppPaths.PersistentDataPath, SystemClock.Instance);
        }
        catch (StoreLockedException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 3;
        }
        using var storeLifetime = store;
        PlayerPrefs.Store = store;
        using var world = new World(new WorldOptions
        {
            Clock = SystemClock.Instance,
            Log = log,
            Seed = options.Seed ?? Environment.TickCount,
        });
        DemoScene.Register(world, 0);
        world.Scenes.LoadScene(0);

        using var window = new GameWindow(options, (_, _, _) => null);
        Raylib.InitAudioDevice();
        var audio = Raylib.IsAudioDeviceReady();
        if (!audio)
        {
            log.LogWarning("No audio device: the game runs silent.");
        }
        StateReporter? reporter = null;
        if (options.StateOut is not null)
        {
            reporter = new StateReporter(options.StateOut, world);
            reporter.AddProbe("demoPresses", () => DemoScene.Presses.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var sound = new DesktopAudio(audio);
        var code = window.Run(world, frame =>
        {
            sound.Update(world);
            reporter?.AfterFrame(frame);
        });
        sound.Dispose();
        if (audio)
        {
            Raylib.CloseAudioDevice();
        }
        store.Save();
        return code;
    }
}
