/*
 * Exports the catalog's pictures and the contact sheets to a folder, and reports how long drawing
 * takes. The option check runs inside CommandTable.ArtSheet.Run, which turns a
 * CommandLineException into one error line and exit code 2. The private ArtSheet then takes the
 * timings first, draws the single pictures and the sheets from one shared library, and saves each
 * through Write. MeasureTimes uses libraries of its own, so its pictures are never the ones saved.
 */
using System.Diagnostics;
using RealmReels.Desktop.Art;
using RealmReels.Game.Shell;

namespace RealmReels.Desktop.Commands;

/// <summary>
/// "art-sheet --out DIR": writes every generated picture as a PNG file (folders follow the key,
/// "sym/viking/hammer" becomes DIR/sym/viking/hammer.png, its blurred form hammer-blur.png), one
/// contact sheet per machine and one each for the lobby and the interface pieces, and prints how long
/// drawing took. With "--prepare" the start-up sets are drawn by <see cref="ArtLibrary.Prepare"/> (all
/// cores) instead of one by one, as the texture cache would.
/// </summary>
internal static class ArtCommands
{
    public static int ArtSheet(string[] args) => ArtSheet(args, Console.Out, Console.Error);

    public static int ArtSheet(string[] args, TextWriter output, TextWriter error) =>
        CommandTable.ArtSheet.Run(args, output, error, options =>
        {
            var outDir = options.Text("--out");
            // Text already refuses a missing option; this catches an empty or blank value, which
            // GetFullPath could reject with an exception that nothing below handles.
            if (string.IsNullOrWhiteSpace(outDir))
            {
                throw new CommandLineException("--out needs a folder name");
            }
            return ArtSheet(outDir, options.Has("--prepare"));
        });

    private static int ArtSheet(string outDir, bool prepare)
    {
        outDir = Path.GetFullPath(outDir);
        try
        {
            Directory.CreateDirectory(outDir);
            // Must come before the other drawing here, or the first-use figure would no longer
            // include the one-time loading costs. The prepare flag changes only these timings; the
            // export below calls Get for each picture either way.
            Console.WriteLine(MeasureTimes(prepare));
            using var art = new ArtLibrary();
            var count = 0;
            foreach (var entry in ArtCatalog.Entries)
            {
                Write(outDir, entry.Key, art.Get(entry.Key, entry.Width, entry.Height));
                count++;
                if (entry.Key.StartsWith(ArtKeys.SymbolPrefix, StringComparison.Ordinal))
                {
                    Write(outDir, entry.Key + "-blur", art.Get(entry.Key + ArtLibrary.BlurSuffix, entry.Width, entry.Height));
                    count++;
                }
            }
            using var fonts = new ArtFonts(ArtFonts.DefaultDirectory, RealmReels.Engine.Diagnostics.Debug.Current);
            foreach (var theme in Theme.All)
            {
                Write(outDir, "sheet-" + theme.Name, ContactSheet.Machine(art, theme, fonts));
            }
            Write(outDir, "sheet-lobby", ContactSheet.Lobby(art, fonts));
            Write(outDir, "sheet-ui", ContactSheet.Interface(art, fonts));
            // The 2 stands for the lobby and interface sheets, added to one sheet per theme; count
            // includes the blurred forms.
            Console.WriteLine("art-sheet: " + count + " pictures and " + (Theme.All.Count + 2) + " sheets written to " + outDir);
            return 0;
        }
        catch (IOException e)
        {
            // Pictures written before the failure stay in the folder.
            Console.Error.WriteLine("art-sheet: cannot write to " + outDir + ": " + e.Message);
            return CommandSyntax.BadInput;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("art-sheet: cannot write to " + outDir + ": " + e.Message);
            return CommandSyntax.BadInput;
        }
    }

    /// <summary>
    /// Drawing times, each in a fresh library: start-up (lobby and one machine screen; the first of these
    /// runs cold, as in a new game process), the lobby alone and each machine's own set.
    /// </summary>
    private static string MeasureTimes(bool prepare)
    {
        var lines = new List<string>();
        var watch = Stopwatch.StartNew();
        // One small picture in a throwaway library, timed first so that the one-time costs it
        // triggers land in this line and not in the first machine's figure.
        using (var first = new ArtLibrary())
        {
            first.Get(ArtKeys.Dot, 8, 8);
        }
        lines.Add("art: first use (library load, fonts) " + watch.ElapsedMilliseconds + " ms");
        var slowest = new List<(double Ms, string Key)>();
        foreach (var theme in Theme.All)
        {
            watch.Restart();
            // A new library for each theme keeps one theme's pictures from shortening the next
            // one's time. It is disposed at the end of the pass, after the watch has been read, so
            // clean-up is not counted.
            using var art = new ArtLibrary();
            var n = 0;
            if (prepare)
            {
                art.Prepare(ArtCatalog.StartUpEntries(theme));
            }
            foreach (var entry in ArtCatalog.StartUpEntries(theme))
            {
                // Taking a difference leaves the watch running for the total: 120.0 before and
                // 132.5 after records 12.5 ms. With prepare, the drawing in Prepare is already
                // over, so only the Get call is measured here.
                var before = watch.Elapsed.TotalMilliseconds;
                art.Get(entry.Key, entry.Width, entry.Height);
                slowest.Add((watch.Elapsed.TotalMilliseconds - before, entry.Key + " " + entry.Width + "x" + entry.Height));
                n++;
            }
            lines.Add("art: start-up, lobby then the " + theme.Name + " machine screen (" + n + " pictures"
                + (prepare ? ", prepared on all cores" : ", one by one") + ") " + watch.ElapsedMilliseconds + " ms");
        }
        // The list spans the start-up sets of all themes, so a picture that belongs to several
        // sets can take more than one of the eight places.
        lines.Add("art: slowest pictures " + string.Join(", ",
            slowest.OrderByDescending(s => s.Ms).Take(8).Select(s => s.Key + " " + s.Ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms")));
        watch.Restart();
        using (var art = new ArtLibrary())
        {
            foreach (var entry in ArtCatalog.LobbyEntries())
            {
                art.Get(entry.Key, entry.Width, entry.Height);
            }
        }
        lines.Add("art: lobby set " + watch.ElapsedMilliseconds + " ms");
        foreach (var theme in Theme.All)
        {
            watch.Restart();
            using var art = new ArtLibrary();
            var n = 0;
            foreach (var entry in ArtCatalog.MachineEntries(theme))
            {
                art.Get(entry.Key, entry.Width, entry.Height);
                n++;
                if (entry.Key.StartsWith(ArtKeys.SymbolPrefix, StringComparison.Ordinal))
                {
                    // Blurred forms are timed and counted too: a set with 10 symbols adds 20 to n
                    // for them.
                    art.Get(entry.Key + ArtLibrary.BlurSuffix, entry.Width, entry.Height);
                    n++;
                }
            }
            lines.Add("art: " + theme.Name + " set (" + n + " pictures) " + watch.ElapsedMilliseconds + " ms");
        }
        return string.Join(Environment.NewLine, lines);
    }

    private static void Write(string outDir, string key, ArtImage image)
    {
        var path = Path.Combine(outDir, key.Replace('/', Path.DirectorySeparatorChar) + ".png");
        // WriteAllBytes does not create folders, so the ones named in the key must exist first. An
        // existing folder is left as it is, and a file from an earlier run is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, image.EncodePng());
    }
}
