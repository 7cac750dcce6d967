using System.Globalization;
using RealmReels.Desktop.Commands;

namespace RealmReels.Desktop.Platform;

/// <summary>Options of a windowed run of the game.</summary>
internal sealed record Options
{
    public string? DataDir { get; init; }

    /// <summary>Save a PNG of the window to this file after <see cref="Frames"/> frames, then exit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames to run before the screenshot (or before exiting when no screenshot is asked).</summary>
    public int? Frames { get; init; }

    /// <summary>Measure this many frames and print frame-time figures, then exit.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Write a line of game state (scene, balance, windows) to this file every few frames.</summary>
    public string? StateOut { get; init; }

    /// <summary>Start in the small demo scene instead of the lobby.</summary>
    public bool Demo { get; init; }

    /// <summary>Seed of the random source; by default it comes from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Scene to open at start instead of the lobby (build index or name).</summary>
    public string? Scene { get; init; }

    /// <summary>Starts auto play with this many spins once the machine on screen is idle.</summary>
    public int? Auto { get; init; }

    /// <summary>Smooth shape edges with 4x multisampling (for a graphics card; too slow for a software renderer).</summary>
    public bool Msaa { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Parses the window's command line; returns null and the error text for a bad line.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        error = null;
        try
        {
            return From(CommandTable.Window.Parse(args));
        }
        catch (CommandLineException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads the window's options from a parsed line; throws <see cref="CommandLineException"/> for a bad value.</summary>
    public static Options From(ParsedArgs args)
    {
        var o = new Options
        {
            DataDir = args.Find("--data-dir"),
            Screenshot = args.Find("--screenshot"),
            Frames = Whole(args, "--frames", 1, "--frames needs a whole number of at least 1"),
            BenchFrames = Whole(args, "--bench-frames", 1, "--bench-frames needs a whole number of at least 1"),
            StateOut = args.Find("--state-out"),
            Seed = Whole(args, "--seed", int.MinValue, "--seed needs a whole number"),
            Scene = args.Find("--scene"),
            Auto = Whole(args, "--auto", 1, "--auto needs a whole number of at least 1"),
            Demo = args.Has("--demo"),
            Msaa = args.Has("--msaa"),
        };
        if (o.DataDir is not null && string.IsNullOrWhiteSpace(o.DataDir))
        {
            throw new CommandLineException("--data-dir needs a folder name");
        }
        if (args.Find("--size") is { } text)
        {
            var size = text.Split('x');
            if (size is not { Length: 2 } || !int.TryParse(size[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(size[1], CultureInfo.InvariantCulture, out var h)
                || w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
            {
                throw new CommandLineException(string.Create(CultureInfo.InvariantCulture, $"--size needs WIDTHxHEIGHT of at least {MinWidth}x{MinHeight} and at most {MaxSide}x{MaxSide}"));
            }
            o = o with { Width = w, Height = h };
        }
        return o;
    }

    public const int MinWidth = 320;

    public const int MinHeight = 180;

    /// <summary>
    /// The largest window side: what graphics drivers take as a texture and a framebuffer side. The X
    /// server refuses far larger windows, and raylib crashes on sizes near the 32-bit limit.
    /// </summary>
    public const int MaxSide = 8192;

    private static int? Whole(ParsedArgs args, string name, int min, string message)
    {
        if (args.Find(name) is not { } text)
        {
            return null;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min ? v : throw new CommandLineException(message);
    }
}
