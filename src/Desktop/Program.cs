using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using RealmReels.Desktop.Art;
using RealmReels.Desktop.Audio;
using RealmReels.Desktop.Commands;
using RealmReels.Desktop.Demo;
using RealmReels.Desktop.Platform;
using RealmReels.Engine;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game;
using RealmReels.Game.Progression;
using RealmReels.Game.Services;
using RealmReels.Game.Slot;
using RealmReels.Game.Sound;

namespace RealmReels.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && CommandTable.Commands.TryGetValue(args[0], out var command))
        {
            return command(args[1..]);
        }
        return CommandTable.Window.Run(args, Console.Out, Console.Error, parsed => RunWindow(Options.From(parsed)));
    }

    /// <summary>Environment variable that moves the game's wall clock; a testing aid (see <see cref="WallClock"/>).</summary>
    internal const string ClockOffsetVariable = "REALM_REELS_CLOCK_OFFSET";

    /// <summary>
    /// Runs the window; a data folder, lock or output file that cannot be used, or a damaged store that
    /// cannot be moved aside, ends the run with one line on stderr and exit code 2, a folder held by
    /// another copy with exit code 3.
    /// </summary>
    private static int RunWindow(Options options)
    {
        try
        {
            return RunCheckedWindow(options);
        }
        catch (OutputFileException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (StoreOpenException e)
        {
            Console.Error.WriteLine("error: cannot use the data folder " + e.Message);
            return 2;
        }
        catch (StoreDamagedException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
    }

    private static int RunCheckedWindow(Options options)
    {
        // The output files are checked before anything runs, so a bad path is refused at once.
        if (options.Screenshot is not null)
        {
            OutputFiles.Check(options.Screenshot, GameWindow.ScreenshotWhat);
        }
        if (options.StateOut is not null)
        {
            OutputFiles.Check(options.StateOut, StateReporter.What);
        }
        var dataFolder = AppPaths.ResolveDataFolder(options.DataDir);
        var log = new DebugLog { Writer = Console.Out };
        Debug.Current = log;
        // The data folder of this run (--data-dir, the variable or the default): its settings file counts.
        var settings = SettingsFile.Load(dataFolder, log).Settings;
        SqliteKeyValueStore store;
        try
        {
            store = new SqliteKeyValueStore(dataFolder, SystemClock.Instance);
        }
        catch (StoreLockedException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 3;
        }
        using var storeLifetime = store;
        using var world = new World(new WorldOptions
        {
            Clock = WallClock(log),
            Log = log,
            Seed = options.Seed ?? Environment.TickCount,
            Store = store,
            DataFolder = dataFolder,
        });
        using var art = new ArtLibrary(log: log);
        StartServices(world, settings, log);
        // A fault of the game is logged by the world and shown by the window; the run goes on.
        using var faultNotice = new FaultNotice(world);
        if (options.Demo)
        {
            // Testing aid: REALM_REELS_PLANT_FAULT=click adds a button whose click handler throws.
            DemoScene.Register(world, 0, DemoScene.PlantedFaultFromEnvironment(log));
            world.Scenes.LoadScene(0);
        }
        else
        {
            var machines = GameScenes.Register(world.Scenes);
            if (!StartScene(world, machines, options.Scene, out var startError))
            {
                Console.Error.WriteLine("error: " + startError);
                return 2;
            }
            // The sound master lives for the whole run; it picks each scene's music as scenes load. The
            // settings window sets the music's volume apart from the effects'.
            var soundMaster = new GameObject("SoundMaster") { tag = VolController.SoundMasterTag }.AddComponent<SoundMaster>();
            soundMaster.useMusicVolumeControl = true;
            // The Google sign-in and the country detector live on the "Auth" object for the whole run.
            GoogleServices.Install(world);
        }

        using var window = new GameWindow(options, art);
        Raylib.InitAudioDevice();
        var audio = Raylib.IsAudioDeviceReady();
        if (!audio)
        {
            log.LogWarning(SoundDeviceState.NoDeviceNotice);
        }
        world.Services.Set(new SoundDeviceState(audio));
        StateReporter? reporter = null;
        if (options.StateOut is not null)
        {
            reporter = new StateReporter(options.StateOut, world);
            reporter.AddProbe("faults", () => faultNotice.Faults.ToString(CultureInfo.InvariantCulture));
            reporter.AddProbe("faultNotices", () => faultNotice.TimesShown.ToString(CultureInfo.InvariantCulture));
            if (options.Demo)
            {
                reporter.AddProbe("demoPresses", () => DemoScene.Presses.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                GameProbes.AddTo(reporter, world);
            }
        }
        var autoStart = options.Auto is { } autoSpins ? new AutoStart(autoSpins) : null;
        // Testing aid: REALM_REELS_FORCE_STOPS gives the stops of the next spins, free spins included (see ForcedStops).
        var forcedStops = options.Demo ? null : ForcedStops.FromEnvironment(log);
        var sound = new DesktopAudio(audio);
        // A request to end the program (kill's SIGTERM, Ctrl+C) closes the window as its close button
        // does: the spin in flight is settled and what the machine keeps is stored before the exit.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOnSignal);
        void CloseOnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true;
            window.RequestClose();
        }
        int code;
        try
        {
            code = window.Run(world, faultNotice, frame =>
            {
                sound.Update(world);
                forcedStops?.AfterFrame(world);
                autoStart?.AfterFrame(world);
                reporter?.AfterFrame(frame);
            }, () => Game.Session.LeaveGuard.Quit(world));
        }
        finally
        {
            sound.Dispose();
            if (audio)
            {
                Raylib.CloseAudioDevice();
            }
        }
        store.Save();
        return code;
    }

    /// <summary>
    /// The place where the online services (server, sign-in, country lookup, house adverts) are made
    /// from the implementer's settings for the world. With no server configured the game plays offline
    /// on its own store, and it never needs one.
    /// </summary>
    private static void StartServices(World world, GameSettings settings, DebugLog log)
    {
        // The host only: the rest of an address may carry a key or a token.
        log.Log(settings.ServerAddress is { } server ? "Settings: server at " + server.Host : "Settings: no server configured, playing offline");
        AccountConnection.Start(world, settings, log);
        world.Services.Set(settings);
        world.Services.Set<IBrowserOpener>(new SystemBrowser(log));
        world.Services.Set<IPictureDecoder>(new SkiaPictureDecoder());
        // The checkout opens in the same browser as the sign-in (REALM_REELS_BROWSER_FILE: a testing aid).
        var billing = Game.Services.Shop.ShopBilling.Start(world, settings, world.Services.Get<IBrowserOpener>()!, log);
        // Push messages and topics go to the same server as the same installation.
        Game.Services.Push.PushClient.Start(world, billing);
    }

    /// <summary>
    /// Loads the first scene: the lobby, or the scene the options name (build index, scene name or a
    /// machine's short name). The window draws the pictures of each scene ahead as it loads.
    /// </summary>
    private static bool StartScene(World world, IReadOnlyDictionary<int, MachineDefinition> machines, string? wanted, out string? error)
    {
        error = null;
        var index = LobbyMachines.LobbySceneIndex;
        if (wanted is not null)
        {
            var match = machines.FirstOrDefault(m =>
                m.Key.ToString(CultureInfo.InvariantCulture) == wanted
                || string.Equals(m.Value.SceneName, wanted, StringComparison.OrdinalIgnoreCase)
                || string.Equals(m.Value.ShortName, wanted, StringComparison.OrdinalIgnoreCase));
            if (match.Value is not null)
            {
                index = match.Key;
            }
            else if (wanted != "0" && wanted != LobbyMachines.LobbySceneName)
            {
                error = $"unknown scene '{wanted}' (use 0, a machine index, a scene name or one of: {string.Join(", ", machines.Values.Select(m => m.ShortName))})";
                return false;
            }
        }
        world.Scenes.LoadScene(index);
        return true;
    }

    /// <summary>
    /// The wall clock the game's countdowns read. A testing aid: when REALM_REELS_CLOCK_OFFSET holds a
    /// signed span ("26:00:00", "-1:30", "1.02:00:00" or seconds), the system clock is moved by it, so that a
    /// window test can start the game with its timed rewards already due. Logged once when set.
    /// </summary>
    private static IClock WallClock(DebugLog log)
    {
        var text = Environment.GetEnvironmentVariable(ClockOffsetVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return SystemClock.Instance;
        }
        if (!OffsetClock.TryParseOffset(text, out var offset))
        {
            log.LogWarning(ClockOffsetVariable + " is not a time span (\"" + text + "\"); the clock is not moved.");
            return SystemClock.Instance;
        }
        log.Log(ClockOffsetVariable + ": the wall clock is moved by " + offset.ToString("c", CultureInfo.InvariantCulture) + " (testing aid).");
        return new OffsetClock(SystemClock.Instance, offset);
    }
}
