/*
 * Collects the figures of a benchmark run in arrays sized at construction and prints a summary of
 * them to the console. The window's loop calls FrameStarts before a frame and Add after each
 * measured one, in frame order, then Print once when the loop has ended. The opening frames are
 * stored like the rest but left out of the results. Memory and load figures come partly from
 * Linux's /proc, with a fallback value where those files cannot be read.
 */
using System.Diagnostics;
using System.Globalization;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// The figures of a <c>--bench-frames</c> run: each frame's time, managed allocation and the window
/// pixels drawn again, and the process's processor time over the measured frames (all threads, the
/// software renderer's included: on a shared machine it says more about the work than the frame time
/// does). The first frames build caches (fonts, textures); the figures are of the frames after them.
/// </summary>
internal sealed class BenchFigures
{
    /// <summary>
    /// The three arrays run in parallel: index i holds the same frame in each, and only the first
    /// count entries are filled.
    /// </summary>
    private readonly double[] times;
    private readonly long[] allocations;
    private readonly long[] redrawn;
    private readonly int skip;
    private int count;
    /// <summary>
    /// Processor and wall time at the start of the first measured frame; Print subtracts them from
    /// its own readings.
    /// </summary>
    private TimeSpan cpuAtWarm;
    private double wallAtWarm;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public BenchFigures(int frames)
    {
        times = new double[frames];
        allocations = new long[frames];
        redrawn = new long[frames];
        // A tenth of the run is warm-up, capped at 60 frames: 300 frames skip 30, 1000 skip 60,
        // and fewer than 10 skip none.
        skip = Math.Min(frames / 10, 60);
    }

    /// <summary>Called before the frame of the index (0 first) starts; marks the start of the measured frames.</summary>
    public void FrameStarts(int frame)
    {
        if (frame == skip)
        {
            using var self = Process.GetCurrentProcess();
            cpuAtWarm = self.TotalProcessorTime;
            wallAtWarm = clock.Elapsed.TotalMilliseconds;
        }
    }

    public void Add(double milliseconds, long allocatedBytes, long redrawnPixels)
    {
        // Frames beyond the size given to the constructor are dropped.
        if (count < times.Length)
        {
            times[count] = milliseconds;
            allocations[count] = allocatedBytes;
            redrawn[count] = redrawnPixels;
            count++;
        }
    }

    public void Print(long windowPixels)
    {
        using var self = Process.GetCurrentProcess();
        var cpu = (self.TotalProcessorTime - cpuAtWarm).TotalMilliseconds;
        var wall = clock.Elapsed.TotalMilliseconds - wallAtWarm;
        // A run that ended during the warm-up gives an empty slice here and returns below, so the
        // later slices can use count - skip unguarded.
        var warm = times.AsSpan(skip, Math.Max(0, count - skip)).ToArray();
        if (warm.Length == 0)
        {
            return;
        }
        Array.Sort(warm);
        // Nearest-rank percentile, which needs the array sorted: with 270 frames, 0.99 gives
        // ceil(267.3) - 1, index 267. The clamp keeps the index inside the array.
        double Pct(double p) => warm[Math.Clamp((int)Math.Ceiling(p * warm.Length) - 1, 0, warm.Length - 1)];
        var warmAllocations = allocations.AsSpan(skip, count - skip).ToArray();
        var warmRedrawn = redrawn.AsSpan(skip, count - skip).ToArray();
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"frames: {warm.Length} measured (of {count})"));
        Console.WriteLine(string.Create(ci, $"frame time median: {Pct(0.5):F3} ms"));
        Console.WriteLine(string.Create(ci, $"frame time p99: {Pct(0.99):F3} ms"));
        Console.WriteLine(string.Create(ci, $"frame time max: {warm[^1]:F3} ms"));
        // The floor of 0.001 ms keeps a median of zero from dividing by zero.
        Console.WriteLine(string.Create(ci, $"frames per second (from median): {1000.0 / Math.Max(0.001, Pct(0.5)):F1}"));
        Console.WriteLine(string.Create(ci, $"managed bytes allocated per frame: mean {warmAllocations.Average():F1}, max {warmAllocations.Max()}, frames that allocated {warmAllocations.Count(a => a > 0)} of {warmAllocations.Length}"));
        Console.WriteLine(string.Create(ci, $"window drawn again per frame: mean {100.0 * warmRedrawn.Average() / Math.Max(1, windowPixels):F1} %, frames drawn whole {warmRedrawn.Count(p => p >= windowPixels)} of {warmRedrawn.Length}"));
        Console.WriteLine(string.Create(ci, $"resident memory at the end: {ResidentMebibytes():F0} MiB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F0} MiB"));
        Console.WriteLine(string.Create(ci, $"processor time per frame, all threads: {cpu / warm.Length:F2} ms (over {wall / 1000.0:F1} s, load average {LoadAverage()})"));
    }

    private static double ResidentMebibytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // Skips the six characters of the label, then the padding and the unit:
                    // "VmRSS:  204800 kB" leaves 204800, which is 200 MiB.
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        // Reached when the file is missing or unreadable, or has no such line; the run's other
        // figures still print.
        return double.NaN;
    }

    private static string LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            // The first field is the average over the last minute.
            return text.Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
