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

    /// <summary>
    /// Drawing times, each in a fresh library: start-up (lobby and one machine screen; the first of these
    /// runs cold, as in a new game process), the lobby alone and each machine's own set.
    /// </summary>
    private static string MeasureTimes()
    {
        var lines = new List<string>();
        var watch = Stopwatch.StartNew();
        using (var first = new ArtLibrary())
        {
            first.Get("dot", 8, 8);
        }
        lines.Add("art: first use (library load, fonts) " + watch.ElapsedMilliseconds + " ms");
        foreach (var theme in Theme.All)
        {
            watch.Restart();
            using var art = new ArtLibrary();
            var n = 0;
            foreach (var entry in StartUpEntries(theme))
            {
                art.Get(entry.Key, entry.Width, entry.Height);
                n++;
            }
            lines.Add("art: start-up, lobby then the " + theme.Name + " machine screen (" + n + " pictures) " + watch.ElapsedMilliseconds + " ms");
        }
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

    /// <summary>
    /// Everything drawn from starting the game to the first frame of a machine: the lobby, then the
    /// machine's own art with every symbol sharp and blurred, and the machine screen's buttons, at the
    /// sizes the texture cache asks for (multiples of 8).
    /// </summary>
    internal static IEnumerable<ArtEntry> StartUpEntries(Theme theme)
    {
        foreach (var entry in LobbyEntries())
        {
            yield return Quantized(entry);
        }
        foreach (var entry in ArtCatalog.MachineEntries(theme))
        {
            yield return Quantized(entry);
            if (entry.Key.StartsWith("sym/", StringComparison.Ordinal))
            {
                yield return Quantized(entry with { Key = entry.Key + ArtLibrary.BlurSuffix });
            }
        }
        foreach (var key in new[] { "btn/spin", "btn/spin-pressed", "btn/stop" })
        {
            yield return Quantized(new ArtEntry(key, 150, 150));
        }
        yield return Quantized(new ArtEntry("btn/auto", 96, 96));
        yield return Quantized(new ArtEntry("btn/plus", 64, 64));
        yield return Quantized(new ArtEntry("btn/minus", 64, 64));
        yield return Quantized(new ArtEntry("btn/maxbet", 200, 64));
        foreach (var key in new[] { "btn/menu", "btn/back", "btn/info" })
        {
            yield return Quantized(new ArtEntry(key, 72, 72));
        }
        yield return Quantized(new ArtEntry("star", 64, 64));
        yield return Quantized(new ArtEntry("dot", 32, 32));
    }

    private static ArtEntry Quantized(ArtEntry entry) =>
        entry with { Width = RealmReels.Desktop.Rendering.TextureCache.Quantize(entry.Width), Height = RealmReels.Desktop.Rendering.TextureCache.Quantize(entry.Height) };

    private static void Write(string outDir, string key, ArtImage image)
    {
        var path = Path.Combine(outDir, key.Replace('/', Path.DirectorySeparatorChar) + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, image.EncodePng());
    }
}
