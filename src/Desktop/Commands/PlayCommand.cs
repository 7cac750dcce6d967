using System.Globalization;
using RealmReels.Engine;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Session;
using RealmReels.Game;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Commands;

/// <summary>
/// <c>play --machine NAME --auto N [--seed S] [--time-scale X] [--data-dir DIR] [--no-save] [--spin-log FILE]</c>: builds
/// the machine scene, presses its auto-spin button and runs frames until N paid spins are done or the
/// coins run out, then prints the figures. The wallet lives in the game's store (so the balance carries
/// over to the next run) unless <c>--no-save</c> is given. <c>--spin-log</c> writes the audit log of every
/// spin (<see cref="SpinLog"/>); a file that cannot be created (a folder, a device, a link to one) is bad input, and so
/// is a log the run could not write to the end. Bad input gets one error line and exit code 2; a save that fails during
/// the run (a full disk) ends it with the reason on the error output and exit code 4.
/// </summary>
internal static class PlayCommand
{
    public const int Ok = 0;
    public const int Unfinished = 1;
    public const int BadInput = 2;
    public const int NotSaved = 4;
    public const int MaxAutoSpins = 10_000_000;
    public const float MaxTimeScale = 10_000f;

    public static int Play(string[] args) => Play(args, Console.Out, Console.Error, MachineLoader.DefaultDirectory);

    public static int Play(string[] args, TextWriter output, TextWriter error, string machinesDirectory) =>
        CommandTable.Play.Run(args, output, error, options => Play(options, output, error, machinesDirectory));

    private static int Play(ParsedArgs options, TextWriter output, TextWriter error, string machinesDirectory)
    {
        var machine = LoadMachine(options.Text("--machine"), machinesDirectory);
        var spins = (int)options.Long("--auto", 1, MaxAutoSpins, required: true, styles: NumberStyles.AllowLeadingSign);
        var seed = (int)options.Long("--seed", int.MinValue, int.MaxValue, required: false, fallback: Environment.TickCount, styles: NumberStyles.AllowLeadingSign);
        var timeScale = TimeScale(options.Find("--time-scale"));

        var saveData = !options.Has("--no-save");
        var dataDir = options.Find("--data-dir");
        // An empty value would fall back to the default folder: the player's real store.
        if (dataDir is not null && string.IsNullOrWhiteSpace(dataDir))
        {
            throw new CommandLineException("--data-dir needs a folder name");
        }
        var logPath = options.Find("--spin-log");
        SqliteKeyValueStore? store = null;
        FileStream? logFile = null;
        SpinLog? log = null;
        try
        {
            logFile = OpenLog(logPath);
            if (saveData)
            {
                var folder = AppPaths.ResolveDataFolder(dataDir);
                store = new SqliteKeyValueStore(folder, SystemClock.Instance);
            }
            // The real wall clock: countdowns stored next to the coins (gift, days in a row) must carry real dates.
            Action<MachineScene>? observe = logFile is null ? null : scene => log = new SpinLog(scene, logFile);
            var result = AutoPlay.Run(machine, spins, seed, timeScale, saveData, observe: observe, buildScene: GameScenes.BuildMachine, store: store, clock: SystemClock.Instance);
            // Damage found in the store is said here too; the window shows the same notice at its next start.
            if (store?.GetString(SavedProgress.NoticeKey, "") is { Length: > 0 } notice)
            {
                error.WriteLine("play: " + notice);
            }
            // The log is written out before its file closes; one that could not be written to the end is a
            // bad output file, whatever the run did.
            var written = log;
            log = null;
            written?.Dispose();
            if ((written?.WriteError ?? Close(ref logFile)) is { } logError)
            {
                error.WriteLine("play: " + SpinLogFailure(logPath!, logError.Message));
                return BadInput;
            }
            if (result.NotSaved is { } reason)
            {
                // The figures show what the store holds; the run stopped at the save it could not make.
                Print(output, result, seed, spins);
                error.WriteLine("play: " + SaveProblems.Message(reason));
                return NotSaved;
            }
            store?.Save();
            Print(output, result, seed, spins);
            if (result.TimedOut)
            {
                error.WriteLine("play: the run did not finish in the allowed frames");
                return Unfinished;
            }
            return Ok;
        }
        catch (StoreDamagedException e)
        {
            error.WriteLine("play: " + e.Message);
            return BadInput;
        }
        catch (Exception e) when (e is StoreLockedException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("play: cannot use the data folder: " + e.Message);
            return BadInput;
        }
        finally
        {
            log?.Dispose();
            Close(ref logFile);
            store?.Dispose();
        }
    }

    // Closes the log's file; what it could not write out is returned rather than thrown.
    private static IOException? Close(ref FileStream? file)
    {
        var open = file;
        file = null;
        try
        {
            open?.Dispose();
            return null;
        }
        catch (IOException e)
        {
            return e;
        }
    }

    private static string SpinLogFailure(string path, string reason) =>
        "cannot write the spin log \"" + path + "\": " + reason.ReplaceLineEndings(" ").Trim();

    /// <summary>Creates the spin log's file before anything is played, so a path that cannot be written is refused at once.</summary>
    private static FileStream? OpenLog(string? path)
    {
        if (path is null)
        {
            return null;
        }
        if (path.Length == 0)
        {
            throw new CommandLineException("--spin-log needs a file name");
        }
        try
        {
            Platform.OutputFiles.CheckKind(path, "spin log");
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Platform.OutputFileException e)
        {
            throw new CommandLineException(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new CommandLineException(SpinLogFailure(path, e.Message));
        }
    }

    private static void Print(TextWriter output, AutoPlayResult result, int seed, int asked)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"""
            Auto play on {result.Machine}: {result.PaidSpins} of {asked} paid spins, seed {seed}{(result.RanOutOfCoins ? ", stopped: out of coins" : "")}
            Balance before: {result.BalanceBefore}
            Balance after: {result.BalanceAfter}
            Coins bet: {result.CoinsBet}
            Coins won: {result.CoinsWon}
            Other credits: {result.OtherCredits}
            Free spins played: {result.FreeSpinsPlayed}
            Level: {result.Level} ({result.LevelProgress:F1} %)
            Return to player: {result.ReturnToPlayer:F2} %

            """);
        output.Write(text);
    }

    private static float TimeScale(string? text)
    {
        if (text is null)
        {
            return 1f;
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value <= 0f || value > MaxTimeScale)
        {
            throw new CommandLineException($"--time-scale must be a number above 0 and at most {MaxTimeScale.ToString(CultureInfo.InvariantCulture)}, got \"{text}\"");
        }
        return value;
    }

    private static MachineDefinition LoadMachine(string name, string machinesDirectory)
    {
        var results = MachineLoader.LoadAll(machinesDirectory);
        var found = MachineLoader.Find(results, name);
        if (found is null)
        {
            var known = results.Where(r => r.Definition is not null).Select(r => r.Definition!.ShortName);
            throw new CommandLineException($"unknown machine \"{name}\" (known: {string.Join(", ", known)})");
        }
        if (!found.IsAvailable)
        {
            throw new CommandLineException($"machine \"{name}\" is unavailable: {string.Join("; ", found.Errors)}");
        }
        return found.Definition!;
    }
}
