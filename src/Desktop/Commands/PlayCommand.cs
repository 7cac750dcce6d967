using System.Globalization;
using RealmReels.Engine;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Commands;

/// <summary>
/// <c>play --machine NAME --auto N [--seed S] [--time-scale X] [--data-dir DIR] [--no-save]</c>: builds
/// the machine scene, presses its auto-spin button and runs frames until N paid spins are done or the
/// coins run out, then prints the figures. The wallet lives in the game's store (so the balance carries
/// over to the next run) unless <c>--no-save</c> is given. Bad input gets one error line and exit code 2.
/// </summary>
internal static class PlayCommand
{
    public const int Ok = 0;
    public const int Unfinished = 1;
    public const int BadInput = 2;
    public const int MaxAutoSpins = 10_000_000;
    public const float MaxTimeScale = 10_000f;

    private static readonly string[] ValueOptions = { "--machine", "--auto", "--seed", "--time-scale", "--data-dir" };
    private static readonly string[] FlagOptions = { "--no-save" };

    public static int Play(string[] args) => Play(args, Console.Out, Console.Error, MachineLoader.DefaultDirectory);

    public static int Play(string[] args, TextWriter output, TextWriter error, string machinesDirectory)
    {
        Dictionary<string, string> values;
        HashSet<string> flags;
        MachineDefinition machine;
        int spins;
        int seed;
        float timeScale;
        try
        {
            (values, flags) = Parse(args);
            machine = LoadMachine(Required(values, "--machine"), machinesDirectory);
            spins = (int)WholeNumber(values, "--auto", 1, MaxAutoSpins, required: true, fallback: 0);
            seed = (int)WholeNumber(values, "--seed", int.MinValue, int.MaxValue, required: false, fallback: Environment.TickCount);
            timeScale = TimeScale(values);
        }
        catch (PlayException e)
        {
            error.WriteLine("play: " + e.Message);
            return BadInput;
        }

        var saveData = !flags.Contains("--no-save");
        SqliteKeyValueStore? store = null;
        try
        {
            if (saveData)
            {
                var folder = AppPaths.ResolveDataFolder(values.GetValueOrDefault("--data-dir"));
                Directory.CreateDirectory(folder);
                store = new SqliteKeyValueStore(folder, SystemClock.Instance);
            }
            var result = AutoPlay.Run(machine, spins, seed, timeScale, saveData, buildScene: GameScenes.BuildMachine, store: store);
            store?.Save();
            Print(output, result, seed, spins);
            if (result.TimedOut)
            {
                error.WriteLine("play: the run did not finish in the allowed frames");
                return Unfinished;
            }
            return Ok;
        }
        catch (Exception e) when (e is StoreLockedException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("play: cannot use the data folder: " + e.Message);
            return BadInput;
        }
        finally
        {
            store?.Dispose();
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

    private static (Dictionary<string, string> Values, HashSet<string> Flags) Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (Array.IndexOf(FlagOptions, arg) >= 0)
            {
                if (!flags.Add(arg))
                {
                    throw new PlayException(arg + " is given twice");
                }
            }
            else if (Array.IndexOf(ValueOptions, arg) >= 0)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new PlayException(arg + " needs a value");
                }
                if (!values.TryAdd(arg, args[++i]))
                {
                    throw new PlayException(arg + " is given twice");
                }
            }
            else
            {
                throw new PlayException($"unknown option \"{arg}\" (options: {string.Join(" ", ValueOptions.Concat(FlagOptions))})");
            }
        }
        return (values, flags);
    }

    private static string Required(Dictionary<string, string> values, string name) =>
        values.TryGetValue(name, out var value) ? value : throw new PlayException(name + " is required");

    private static long WholeNumber(Dictionary<string, string> values, string name, long min, long max, bool required, long fallback)
    {
        if (!values.TryGetValue(name, out var text))
        {
            return required ? throw new PlayException(name + " is required") : fallback;
        }
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new PlayException($"{name} must be a whole number from {min} to {max}, got \"{text}\"");
        }
        return value;
    }

    private static float TimeScale(Dictionary<string, string> values)
    {
        if (!values.TryGetValue("--time-scale", out var text))
        {
            return 1f;
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value <= 0f || value > MaxTimeScale)
        {
            throw new PlayException($"--time-scale must be a number above 0 and at most {MaxTimeScale.ToString(CultureInfo.InvariantCulture)}, got \"{text}\"");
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
            throw new PlayException($"unknown machine \"{name}\" (known: {string.Join(", ", known)})");
        }
        if (!found.IsAvailable)
        {
            throw new PlayException($"machine \"{name}\" is unavailable: {string.Join("; ", found.Errors)}");
        }
        return found.Definition!;
    }

    private sealed class PlayException(string message) : Exception(message);
}
