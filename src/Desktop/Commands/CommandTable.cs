/*
 * Declares each command as a static CommandSyntax: the name, the options in help order, the help
 * texts and the prefix of its error lines. The same objects serve three uses: a command's body
 * reads its options through the one it runs on, Window hangs them below itself, and Commands maps
 * their names to the methods that run them. Static fields are initialised from top to bottom, so
 * the command fields must stay above Window and Commands, which read them while being built.
 * Ranges and defaults in the descriptions are help text only; the limits are enforced where a
 * command reads its values, so both places must change together.
 */
using System.Globalization;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Commands;

/// <summary>
/// The program's command line in one place: the window's options and the headless commands, each
/// declared on the one parser (<see cref="CommandSyntax"/>). The first argument names a command and the
/// rest are its options; without a command the options are the window's. Exit codes: 0 ok, 1 an
/// unfinished run, 2 bad input (one error line), 3 the data folder is held by another running game.
/// </summary>
internal static class CommandTable
{
    /// <summary>
    /// Shared by the commands that must be given a machine; being a constant, it does not depend on
    /// the order in which the fields are initialised.
    /// </summary>
    private const string MachineHelp = "machine: viking, china, egypt, greek, indian or a scene name";

    /// <summary>
    /// Marking an option as required only shows in the help, because CommandSyntax.Parse does not
    /// look at the parser's own errors; a missing value is refused when the command reads it. The
    /// declared order is also the order in error lines: "--foo" gives: report: unknown option
    /// "--foo" (options: --machine --json).
    /// </summary>
    public static readonly CommandSyntax Report = new CommandSyntax("report", "Prints the machine's payout report: return to player, hit frequency, free-spin frequency, pay-table grid.", "report: ")
        .Value("--machine", "NAME", MachineHelp, required: true)
        .Flag("--json", "print the report as JSON");

    /// <summary>
    /// The upper limit of --spins, 1000000000000, is above the largest int (2147483647), so the
    /// count has to stay a long. The default seed is formatted with the invariant culture, which
    /// keeps the help text the same under any system language.
    /// </summary>
    public static readonly CommandSyntax Simulate = new CommandSyntax("simulate", "Plays N paid spins with their free spins, jackpots, bonus wheel and chest on all cores and prints the figures (the same for any number of threads).", "simulate: ")
        .Value("--machine", "NAME", MachineHelp, required: true)
        .Value("--spins", "N", "paid spins, 1 to 1000000000000", required: true)
        .Value("--seed", "S", string.Create(CultureInfo.InvariantCulture, $"seed of the random source, 0 or more (default {RandomMT.DEFAULT_SEED})"))
        .Value("--line-bet", "B", "line bet, 1 to the machine's largest (default: the machine's default)")
        .Value("--threads", "T", "threads to play on, 1 to 4096 (default: one per core)")
        .Flag("--json", "print the figures as JSON");

    /// <summary>
    /// The parser hands over --stops as one piece of text; splitting it at the commas and checking
    /// each stop is left to the command.
    /// </summary>
    public static readonly CommandSyntax Spin = new CommandSyntax("spin", "Evaluates one spin at the given reel stops.", "spin: ")
        .Value("--machine", "NAME", MachineHelp, required: true)
        .Value("--stops", "a,b,c,...", "stop position of each reel, separated by commas", required: true)
        .Value("--line-bet", "B", "line bet, 1 to the machine's largest (default: the machine's default)")
        .Flag("--json", "print the window, lines, tables, wins and totals as JSON");

    /// <summary>
    /// The limits shown come from PlayCommand's constants, so the help follows when they change.
    /// Invariant formatting keeps a decimal point from turning into a comma under some system
    /// languages.
    /// </summary>
    public static readonly CommandSyntax Play = new CommandSyntax("play", "Auto-plays the real machine scene through its auto-spin button with the game's store, then prints the figures (exit code 1 when the run did not finish, 4 when a save failed).", "play: ")
        .Value("--machine", "NAME", MachineHelp, required: true)
        .Value("--auto", "N", string.Create(CultureInfo.InvariantCulture, $"paid spins to play, 1 to {PlayCommand.MaxAutoSpins}"), required: true)
        .Value("--seed", "S", "seed of the random source, a whole number (default: from the clock)")
        .Value("--time-scale", "X", string.Create(CultureInfo.InvariantCulture, $"game time per real frame, above 0 and at most {PlayCommand.MaxTimeScale} (default 1)"))
        .Value("--data-dir", "DIR", "data folder of the store (default: as the window's)")
        .Flag("--no-save", "play on an empty store in memory: nothing is read or written")
        .Value("--spin-log", "FILE", "write one JSON line per spin (bet, stops, held reels, window, credits by source, free spins, balance) to FILE");

    /// <summary>
    /// With "--out --prepare" the folder was left out: the next argument starts with "--", so Parse
    /// reports "--out needs a value" instead of taking the flag as a folder name.
    /// </summary>
    public static readonly CommandSyntax ArtSheet = new CommandSyntax("art-sheet", "Writes every generated picture as PNG, with contact sheets, and times the start-up art.", "art-sheet: ")
        .Value("--out", "DIR", "folder to write to", required: true)
        .Flag("--prepare", "draw the start-up sets on all cores first, as the game does");

    /// <summary>
    /// The prefix is put before the message as it stands, so a missing folder prints "error:
    /// sound-sheet: --out is required" when read with ParsedArgs.Text.
    /// </summary>
    public static readonly CommandSyntax SoundSheet = new CommandSyntax("sound-sheet", "Writes every synthesised clip as a WAV file and prints its length, peak and loudness.", "error: sound-sheet: ")
        .Value("--out", "DIR", "folder to write to", required: true)
        .Value("--play", "SECONDS", "then play each clip for up to this long, 0.05 to 60");

    /// <summary>
    /// EconomyCommand.Run repeats these limits and defaults (30 days, seed 1, 10 minutes) when it
    /// reads the options; keep the two in step.
    /// </summary>
    public static readonly CommandSyntax Economy = new CommandSyntax("economy", "Simulates a daily player: each day a visit of a few minutes on Viking at its smallest bet, taking every reward the game's configuration gives; prints a table per day.", "economy: ")
        .Value("--days", "N", "days to simulate, 1 to 3650 (default 30)")
        .Value("--seed", "S", "seed of the reels and the rewards' draws, 0 or more (default 1)")
        .Value("--minutes", "M", "minutes of play a day, 1 to 1440 (default 10)")
        .Flag("--json", "print the table as JSON");

    /// <summary>
    /// The machine is optional here, so it has its own help text. Repeats are refused, as for each
    /// command: "--millis 100 --millis 200" gives "bench: --millis is given twice", whereas Window
    /// takes the last value.
    /// </summary>
    public static readonly CommandSyntax Bench = new CommandSyntax("bench", "Measures the spin kernel against the reference evaluation, the simulation on one and on all cores and the payout report of each machine, and prints the figures with the load average.", "bench: ")
        .Value("--machine", "NAME", "only this machine (default: every machine)")
        .Value("--millis", "MS", "time of each measurement in milliseconds, 50 to 60000 (default 500)")
        .Flag("--no-report", "leave out the report timing");

    /// <summary>The window's options; the commands hang below it, so its help lists them.</summary>
    public static readonly CommandSyntax Window = new CommandSyntax("realm-reels", "Realm Reels: opens the game in a window, or runs one of the commands below without one.", "error: ", lastRepeatWins: true)
        .Value("--data-dir", "DIR", "data folder (default: $REALM_REELS_DATA_DIR, else $XDG_DATA_HOME/realm-reels, else ~/.local/share/realm-reels)")
        .Value("--scene", "SCENE", "scene to open instead of the lobby: build index, scene name or machine short name")
        .Value("--seed", "S", "seed of the random source, a whole number (default: from the clock)")
        .Value("--auto", "N", "start auto play with N spins, 1 or more, once the machine on screen is idle")
        .Value("--screenshot", "FILE", "save a PNG of the window after --frames frames, then exit")
        .Value("--frames", "N", "frames to run before the screenshot or before exiting, 1 or more")
        .Value("--bench-frames", "N", "measure N frames, 1 or more, print frame times and allocation, then exit")
        .Value("--state-out", "FILE", "write a JSON status (scene, balance, windows) every few frames")
        .Value("--size", "WxH", "window size, at least 320x180 and at most 8192x8192 (default 1280x720)")
        .Flag("--demo", "start in the small demo scene instead of the lobby")
        .Flag("--msaa", "smooth shape edges with 4x multisampling (for a graphics card)")
        .Sub(Report)
        .Sub(Simulate)
        .Sub(Spin)
        .Sub(Play)
        .Sub(ArtSheet)
        .Sub(SoundSheet)
        .Sub(Economy)
        .Sub(Bench);

    /// <summary>
    /// Looks up the method for a command name; the comparison is ordinal, so "Report" does not
    /// match "report". Keys are taken from the declarations, so a renamed command keeps its entry.
    /// A new command needs a field above Window, a Sub call there and an entry here: with the Sub
    /// call alone, the help would list a command that has no method to run.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<string[], int>> Commands =
        new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
        {
            [Report.Name] = SlotCommands.Report,
            [Simulate.Name] = SlotCommands.Simulate,
            [SoundSheet.Name] = SoundCommands.Sheet,
            [Spin.Name] = SlotCommands.Spin,
            [ArtSheet.Name] = ArtCommands.ArtSheet,
            [Play.Name] = PlayCommand.Play,
            [Economy.Name] = EconomyCommand.Run,
            [Bench.Name] = BenchCommand.Run,
        };
}
