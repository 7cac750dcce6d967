using System.Diagnostics;
using System.Globalization;
using System.Text;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Commands;

/// <summary>
/// <c>bench [--machine NAME] [--seconds S]</c>: measures in one run the spin kernel (draw and evaluation)
/// against the reference evaluation on one core, the simulation on one core and on all cores, and the
/// time of the payout report per machine. Wall-clock figures: on a loaded machine they vary, their
/// ratios much less; the load average is printed with them.
/// </summary>
internal static class BenchCommand
{
    public const int Ok = 0;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, MachineLoader.DefaultDirectory);

    public static int Run(string[] args, TextWriter output, TextWriter error, string machinesDirectory) =>
        CommandTable.Bench.Run(args, output, error, options =>
        {
            double seconds = options.Long("--millis", 50, 60_000, required: false, fallback: 500) / 1000.0;
            var all = MachineLoader.LoadAll(machinesDirectory).Where(r => r.IsAvailable).Select(r => r.Definition!).ToList();
            if (options.Find("--machine") is { } name)
            {
                var found = MachineLoader.Find(MachineLoader.LoadAll(machinesDirectory), name);
                if (found is not { IsAvailable: true })
                {
                    throw new CommandLineException($"unknown or unavailable machine \"{name}\"");
                }
                all = [found.Definition!];
            }
            bool skipReport = options.Has("--no-report");
            var inv = CultureInfo.InvariantCulture;
            output.Write(string.Create(inv, $"Bench: {Environment.ProcessorCount} cores, load average {LoadAverage()}, {RuntimeDescription()}\n"));
            output.Write("machine  | kernel spins/s (1 core) | reference spins/s | ratio  | simulate 1 core | simulate all cores | scaling | report exact | report total\n");
            output.Write("---------|------------------------:|------------------:|-------:|----------------:|-------------------:|--------:|-------------:|-------------:\n");
            foreach (var machine in all)
            {
                double kernel = KernelRate(machine, seconds);
                double reference = ReferenceRate(machine, seconds);
                var (single, _) = SimulateRate(machine, seconds, threads: 1);
                var (parallel, _) = SimulateRate(machine, seconds, threads: Environment.ProcessorCount);
                string exact = "-", total = "-";
                if (!skipReport && PayoutCalculator.Combinations(machine.Strips.Select(s => s.Count)) <= MachineLimits.Default.MaxExactCycle)
                {
                    // The first report warms the code up; the second is the one timed.
                    PayoutReport.Create(machine, machine.Bonus);
                    long started = Stopwatch.GetTimestamp();
                    var report = PayoutReport.Create(machine, machine.Bonus);
                    var elapsed = Stopwatch.GetElapsedTime(started);
                    exact = string.Create(inv, $"{report.ExactElapsed.TotalMilliseconds:F0} ms");
                    total = string.Create(inv, $"{elapsed.TotalMilliseconds:F0} ms");
                }
                output.Write(string.Create(inv,
                    $"{machine.ShortName,-8} | {Rate(kernel),23} | {Rate(reference),17} | {kernel / reference,5:F0}x | {Rate(single),15} | {Rate(parallel),18} | {parallel / single / Environment.ProcessorCount,7:F2} | {exact,12} | {total,12}\n"));
            }
            output.Write(string.Create(inv, $"load average after the run: {LoadAverage()}\n"));
            output.Write(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display
                ? $"frames: a display ({display}) is present; `realm-reels --bench-frames 600` measures frame times and allocation in the window\n"
                : "frames: no display; under a display (or xvfb-run) `realm-reels --bench-frames 600` measures frame times and allocation\n");
            return Ok;
        });

    private static string Rate(double perSecond) => perSecond >= 1e6
        ? string.Create(CultureInfo.InvariantCulture, $"{perSecond / 1e6:F1} M")
        : string.Create(CultureInfo.InvariantCulture, $"{perSecond / 1e3:F1} k");

    /// <summary>Spins per second of the kernel on this thread: draw of the stops and evaluation of every line.</summary>
    public static double KernelRate(MachineDefinition machine, double seconds)
    {
        var kernel = new SpinKernel(machine.CreateFastEvaluator());
        var stream = MersenneStream.FromSeed(1);
        var scratch = kernel.CreateScratch();
        var result = kernel.CreateResult();
        int lines = machine.Lines.Count;
        long sink = 0;
        return Measure(seconds, 1 << 16, () =>
        {
            for (int i = 0; i < 1 << 16; i++)
            {
                kernel.Spin(stream, lines, scratch, result);
                sink += result.LineWinCoins;
            }
        }) + (sink & 0);
    }

    /// <summary>Spins per second of the reference on this thread: the generator's draw, the window and the reference evaluation of every line.</summary>
    public static double ReferenceRate(MachineDefinition machine, double seconds)
    {
        var rng = new RNG(machine.CreateReelData(), new RandomMT(1));
        var reference = machine.CreateReferenceEvaluator();
        int lines = machine.Lines.Count;
        long sink = 0;
        return Measure(seconds, 256, () =>
        {
            for (int i = 0; i < 256; i++)
            {
                rng.Update();
                var window = machine.GetWindow(rng.GetRandSymbols());
                sink += reference.SearchWinSymbols(window, lines).GetWinCoins();
            }
        }) + (sink & 0);
    }

    /// <summary>Spins per second (paid and free) of the simulation on <paramref name="threads"/> threads.</summary>
    public static (double Rate, SimulationResult Result) SimulateRate(MachineDefinition machine, double seconds, int threads)
    {
        // A short run finds the pace, then a run of about the asked time is measured.
        long paid = SpinSimulator.ChunkSpins * (long)threads;
        SpinSimulator.Simulate(machine, paid, 1, machine.DefLineBet, threads);
        long started = Stopwatch.GetTimestamp();
        var probe = SpinSimulator.Simulate(machine, paid, 1, machine.DefLineBet, threads);
        double pace = probe.SpinsPlayed / Stopwatch.GetElapsedTime(started).TotalSeconds;
        paid = Math.Max(paid, (long)(pace * seconds / (1 + (probe.FreeSpinsPlayed / (double)probe.PaidSpins))));
        started = Stopwatch.GetTimestamp();
        var run = SpinSimulator.Simulate(machine, paid, 2, machine.DefLineBet, threads);
        return (run.SpinsPlayed / Stopwatch.GetElapsedTime(started).TotalSeconds, run);
    }

    /// <summary>Runs <paramref name="block"/> (of <paramref name="perBlock"/> operations) for about the given time after a warm-up; operations per second.</summary>
    private static double Measure(double seconds, int perBlock, Action block)
    {
        long warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < Math.Min(0.2, seconds / 2))
        {
            block();
        }
        long blocks = 0;
        long started = Stopwatch.GetTimestamp();
        double elapsed;
        do
        {
            block();
            blocks++;
            elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
        while (elapsed < seconds);
        return blocks * perBlock / elapsed;
    }

    private static string LoadAverage()
    {
        try
        {
            var fields = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(" ", fields.Take(3));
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

    private static string RuntimeDescription()
    {
        var text = new StringBuilder(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription);
        text.Append(System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated ? ", 256-bit vectors" : ", no 256-bit vectors");
        return text.ToString();
    }
}
