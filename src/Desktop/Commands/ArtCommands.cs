using System.Diagnostics;
using RealmReels.Desktop.Art;

namespace RealmReels.Desktop.Commands;

/// <summary>
/// "art-sheet --out DIR": writes every generated picture as a PNG file (folders follow the key,
/// "sym/viking/hammer" becomes DIR/sym/viking/hammer.png, its blurred form hammer-blur.png), one
/// contact sheet per machine and one each for the lobby and the interface pieces, and prints how long
/// drawing each machine's set took.
/// </summary>
internal static class ArtCommands
{
    public static int ArtSheet(string[] args)
    {
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                outDir = args[++i];
            }
            else
            {
                Console.Error.WriteLine("art-sheet: unknown option \"" + args[i] + "\"");
                return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(outDir))
        {
            Console.Error.WriteLine("usage: art-sheet --out DIR");
            return 2;
        }
        outDir = Path.GetFullPath(outDir);
        try
        {
            Directory.CreateDirectory(outDir);
            Console.WriteLine(MeasureTimes());
            using var art = new ArtLibrary();
            var count = 0;
            foreach (var entry in ArtCatalog.Entries)
            {
                Write(outDir, entry.Key, art.Get(entry.Key, entry.Width, entry.Height));
                count++;
                if (entry.Key.StartsWith("sym/", StringComparison.Ordinal))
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
            Console.WriteLine("art-sheet: " + count + " pictures and " + (Theme.All.Count + 2) + " sheets written to " + outDir);
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("art-sheet: cannot write to " + outDir + ": " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("art-sheet: cannot write to " + outDir + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>Drawing time of the lobby's art and of each machine's full set, each in a fresh library.</summary>
    private static string MeasureTimes()
    {
        var lines = new List<string>();
        var watch = Stopwatch.StartNew();
        using (var first = new ArtLibrary())
        {
            first.Get("dot", 8, 8);
        }
        lines.Add("art: first use (library load, fonts) " + watch.ElapsedMilliseconds + " ms");
        watch.Restart();
        using (var art = new ArtLibrary())
        {
            foreach (var entry in LobbyEntries())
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
                if (entry.Key.StartsWith("sym/", StringComparison.Ordinal))
                {
                    art.Get(entry.Key + ArtLibrary.BlurSuffix, entry.Width, entry.Height);
                    n++;
                }
            }
            lines.Add("art: " + theme.Name + " set (" + n + " pictures) " + watch.ElapsedMilliseconds + " ms");
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>What the lobby screen shows: its background, the five tiles and titles, the lock and the top bar.</summary>
    internal static IEnumerable<ArtEntry> LobbyEntries()
    {
        yield return new ArtEntry("lobby/bg", 1280, 720);
        foreach (var theme in Theme.All)
        {
            yield return new ArtEntry("tile/" + theme.Name, 220, 300);
            yield return new ArtEntry("title/" + theme.Name, 200, 44);
        }
        yield return new ArtEntry("lock", 220, 300);
        yield return new ArtEntry("coin", 56, 56);
        yield return new ArtEntry("badge/level", 80, 80);
        yield return new ArtEntry("bar/frame", 300, 34);
        yield return new ArtEntry("bar/fill", 300, 34);
        yield return new ArtEntry("btn/rect/green", 220, 70);
        yield return new ArtEntry("window/plain", 640, 420);
    }

    private static void Write(string outDir, string key, ArtImage image)
    {
        var path = Path.Combine(outDir, key.Replace('/', Path.DirectorySeparatorChar) + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, image.EncodePng());
    }
}
