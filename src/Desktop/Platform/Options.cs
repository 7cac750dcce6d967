using System.Globalization;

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

    /// <summary>Parses the options; returns null and an error text for a bad option.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length)
                {
                    return null;
                }
                return args[++i];
            }
            int? NextInt(int min)
            {
                var s = Next();
                return s is not null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min ? v : null;
            }
            switch (a)
            {
                case "--data-dir":
                    o = o with { DataDir = Next() ?? Fail(ref error, "--data-dir needs a folder") };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = Next() ?? Fail(ref error, "--screenshot needs a file name") };
                    break;
                case "--frames":
                    o = o with { Frames = NextInt(1) ?? FailInt(ref error, "--frames needs a whole number of at least 1") };
                    break;
                case "--bench-frames":
                    o = o with { BenchFrames = NextInt(1) ?? FailInt(ref error, "--bench-frames needs a whole number of at least 1") };
                    break;
                case "--state-out":
                    o = o with { StateOut = Next() ?? Fail(ref error, "--state-out needs a file name") };
                    break;
                case "--seed":
                    o = o with { Seed = NextInt(int.MinValue) ?? FailInt(ref error, "--seed needs a whole number") };
                    break;
                case "--scene":
                    o = o with { Scene = Next() ?? Fail(ref error, "--scene needs a scene index or name") };
                    break;
                case "--size":
                    var size = Next()?.Split('x');
                    if (size is { Length: 2 } && int.TryParse(size[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(size[1], CultureInfo.InvariantCulture, out var h) && w >= 320 && h >= 180)
                    {
                        o = o with { Width = w, Height = h };
                    }
                    else
                    {
                        error = "--size needs WIDTHxHEIGHT of at least 320x180";
                    }
                    break;
                case "--auto":
                    o = o with { Auto = NextInt(1) ?? FailInt(ref error, "--auto needs a whole number of at least 1") };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--msaa":
                    o = o with { Msaa = true };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    break;
            }
            if (error is not null)
            {
                return null;
            }
        }
        return o;
    }

    private static string Fail(ref string? error, string message)
    {
        error = message;
        return "";
    }

    private static int FailInt(ref string? error, string message)
    {
        error = message;
        return 0;
    }
}
