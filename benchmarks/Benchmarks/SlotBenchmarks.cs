using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using RealmReels.Game.Slot;

namespace RealmReels.Benchmarks;

/// <summary>One 5 x 3, 20-line spin: draw of the stops, window, full pay table on every line and the scatters.</summary>
[MemoryDiagnoser]
public class SpinBenchmarks
{
    private FastSpinEvaluator fast = null!;
    private FastSpinResult result = null!;
    private RNG rng = null!;
    private int lines;
    private SpinBet bet;
    private PayRules rules;

    [Params("viking", "egypt")]
    public string Machine { get; set; } = "viking";

    [GlobalSetup]
    public void Setup()
    {
        // An unknown machine name, or one whose definition did not load, ends Setup here or on the
        // next line with a null reference.
        var machine = MachineLoader.Find(MachineLoader.LoadAll(MachineLoader.DefaultDirectory), Machine)!.Definition!;
        fast = machine.CreateFastEvaluator();
        result = fast.CreateResult();
        rng = new RNG(machine.CreateReelData(), new RandomMT(1));
        lines = machine.Lines.Count;
        bet = SpinBet.ForLineBet(machine.DefLineBet, machine.BetMinimum);
        rules = machine.PayRules;
    }

    /// <summary>
    /// The loop does 1,000 draws per call, and OperationsPerInvoke divides the result, so the
    /// report shows the cost of one.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public int ThousandDraws()
    {
        int sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            rng.Update();
            sum += rng.GetRandSymbols()[0];
        }
        // Returning the sum keeps the JIT from dropping the loop as unused work.
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public long ThousandEvaluations()
    {
        long wins = 0;
        var stops = rng.GetRandSymbols();
        for (int i = 0; i < 1000; i++)
        {
            // Changes one stop per pass, so no random draw is timed. With five stops, pass 7 sets
            // stops[2] to 7.
            stops[i % stops.Length] = i % 30;
            // One result object serves every pass, so WinCoins is read before the next Evaluate.
            fast.Evaluate(stops, lines, result);
            wins += result.WinCoins;
        }
        return wins;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public long ThousandSpins()
    {
        long wins = 0;
        for (int i = 0; i < 1000; i++)
        {
            rng.Update();
            fast.Evaluate(rng.GetRandSymbols(), lines, result);
            wins += result.WinCoins;
        }
        return wins;
    }

    /// <summary>A spin as the simulator plays it: draw, evaluation and the credited outcome of the resolver.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public long ThousandResolvedSpins()
    {
        long coins = 0;
        for (int i = 0; i < 1000; i++)
        {
            rng.Update();
            fast.Evaluate(rng.GetRandSymbols(), lines, result);
            coins += WinResolver.Resolve(result, bet, rules).Coins;
        }
        return coins;
    }
}

/// <summary>The exact full cycle of the largest shipped 5-reel machine (every stop combination).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class FullCycleBenchmarks
{
    private MachineDefinition machine = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Ranks machines by the product of their strip lengths. The 1L seed makes that product a
        // long: five strips of 100 give 10,000,000,000, too large for an int. First throws if no
        // available machine has five reels.
        machine = MachineLoader.LoadAll(MachineLoader.DefaultDirectory)
            .Where(r => r.IsAvailable && r.Definition!.Reels == 5)
            .Select(r => r.Definition!)
            .OrderByDescending(m => m.Strips.Aggregate(1L, (n, strip) => n * strip.Count))
            .First();
    }

    /// <summary>
    /// The evaluator is created inside the timed call, so its construction counts towards the time
    /// and the allocations.
    /// </summary>
    [Benchmark]
    public long FullCycle() => PayoutCalculator.FullCycle(machine.CreateFastEvaluator(), machine.BetMinimum).WinUnits;
}

/// <summary>
/// Draw and evaluation of one spin on one core: the spin kernel against the reference algorithm (the
/// generator's draw, the window and the reference evaluation of every line), in the same run, so the
/// ratio column gives the speed-up.
/// </summary>
[MemoryDiagnoser]
public class KernelBenchmarks
{
    private const int Spins = 4096;
    private const int ReferenceSpins = 64;

    private SpinKernel kernel = null!;
    private MersenneStream stream = null!;
    private SpinScratch scratch = null!;
    private FastSpinResult result = null!;
    private MachineDefinition machine = null!;
    private SpinEvaluator reference = null!;
    private RNG rng = null!;
    private int lines;

    [Params("viking", "egypt", "greek", "indian")]
    public string Machine { get; set; } = "viking";

    [GlobalSetup]
    public void Setup()
    {
        machine = MachineLoader.Find(MachineLoader.LoadAll(MachineLoader.DefaultDirectory), Machine)!.Definition!;
        kernel = new SpinKernel(machine.CreateFastEvaluator());
        stream = MersenneStream.FromSeed(1);
        scratch = kernel.CreateScratch();
        result = kernel.CreateResult();
        reference = machine.CreateReferenceEvaluator();
        rng = new RNG(machine.CreateReelData(), new RandomMT(1));
        lines = machine.Lines.Count;
    }

    /// <summary>One spin of the reference: the generator's draw, the window and the reference evaluation.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = ReferenceSpins)]
    public long ReferenceSpin()
    {
        long coins = 0;
        for (int i = 0; i < ReferenceSpins; i++)
        {
            rng.Update();
            coins += reference.SearchWinSymbols(machine.GetWindow(rng.GetRandSymbols()), lines).GetWinCoins();
        }
        return coins;
    }

    /// <summary>One spin of the kernel: the same draw from the bulk twister and the vector evaluation.</summary>
    [Benchmark(OperationsPerInvoke = Spins)]
    public long KernelSpin()
    {
        long coins = 0;
        for (int i = 0; i < Spins; i++)
        {
            kernel.Spin(stream, lines, scratch, result);
            coins += result.LineWinCoins;
        }
        return coins;
    }
}

/// <summary>The simulation of Viking on one thread and on every core (spins per second = paid and free spins / time).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SimulateBenchmarks
{
    private MachineDefinition machine = null!;

    [Params(1, 0)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup() => machine = MachineLoader.Find(MachineLoader.LoadAll(MachineLoader.DefaultDirectory), "viking")!.Definition!;

    [Benchmark]
    public long TwoMillionPaidSpins() => SpinSimulator.Simulate(machine, 2_000_000, 2, 1, Threads).CoinsWon;
}

/// <summary>The whole payout report of each 5-reel machine (the exact part and the seeded hold and level figures).</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ReportBenchmarks
{
    private MachineDefinition machine = null!;

    [Params("viking", "egypt")]
    public string Machine { get; set; } = "viking";

    [GlobalSetup]
    public void Setup() => machine = MachineLoader.Find(MachineLoader.LoadAll(MachineLoader.DefaultDirectory), Machine)!.Definition!;

    [Benchmark]
    public double Report() => PayoutReport.Create(machine).ReturnToPlayer(1);
}
