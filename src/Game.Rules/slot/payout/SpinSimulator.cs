namespace RealmReels.Game.Slot;

/// <summary>The outcome of playing a number of paid spins with every free spin they award and the coin features they win.</summary>
public sealed record SimulationResult(
    string Machine,
    ulong Seed,
    int LineBet,
    long TotalBet,
    long PaidSpins,
    long FreeSpinsPlayed,
    long CoinsBet,
    long CoinsWon,
    long WinningSpins,
    long LargestWin,
    long FreeSpinsAwarded,
    long FreeSpinAwards,
    bool FreeSpinsCut,
    long JackpotCoins = 0,
    long JackpotWins = 0,
    long WheelCoins = 0,
    long Wheels = 0,
    long ChestCoins = 0,
    long Chests = 0)
{
    public long SpinsPlayed => PaidSpins + FreeSpinsPlayed;

    /// <summary>Coins of the lines and scatters (free spins included) per coin bet, in percent.</summary>
    public double ReturnToPlayer => CoinsBet == 0 ? 0 : 100.0 * CoinsWon / CoinsBet;

    /// <summary>Every coin won (lines, scatters, jackpots, bonus wheel and chest) per coin bet, in percent.</summary>
    public double TotalReturn => CoinsBet == 0 ? 0 : 100.0 * ((double)CoinsWon + JackpotCoins + WheelCoins + ChestCoins) / CoinsBet;

    public double JackpotReturn => CoinsBet == 0 ? 0 : 100.0 * JackpotCoins / CoinsBet;

    public double WheelReturn => CoinsBet == 0 ? 0 : 100.0 * WheelCoins / CoinsBet;

    public double ChestReturn => CoinsBet == 0 ? 0 : 100.0 * ChestCoins / CoinsBet;

    /// <summary>Share of all spins played (paid and free) that won on a line or the scatters, in percent.</summary>
    public double HitFrequency => SpinsPlayed == 0 ? 0 : 100.0 * WinningSpins / SpinsPlayed;
}

/// <summary>
/// Plays spins headless through the <see cref="SpinKernel"/>, on as many threads as asked. The paid
/// spins are cut into chunks of <see cref="ChunkSpins"/>; each chunk plays its spins and all the free
/// spins they award from its own Mersenne Twister stream, seeded from the run's seed and the chunk's
/// index (<see cref="MersenneStream.ForChunk"/>), so the figures depend on the seed and never on the
/// number of threads. Every spin, paid or free, also plays the coin features: each jackpot grows and is
/// searched on the evaluated window (paying its amount and starting again), the bonus wheel pays a drawn
/// sector and the chest a drawn amount at the spin's total bet. Holds and level progress are not played.
/// </summary>
public static class SpinSimulator
{
    /// <summary>Paid spins per chunk: one stream each.</summary>
    public const int ChunkSpins = 1 << 16;

    /// <summary>Free spins one chunk plays at most, so that a machine that awards too many still ends.</summary>
    public const long FreeSpinsPerChunk = 100L * ChunkSpins;

    private const int WheelBit = 1;
    private const int ChestBit = 2;

    /// <summary>
    /// Plays <paramref name="paidSpins"/> paid spins on every line at <paramref name="lineBet"/>, each
    /// followed by the free spins it awarded (free spins charge nothing and can award more), on
    /// <paramref name="threads"/> threads (0 = one per core).
    /// </summary>
    public static SimulationResult Simulate(MachineDefinition machine, long paidSpins, ulong seed, int lineBet, int threads = 0)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentOutOfRangeException.ThrowIfNegative(paidSpins);
        ArgumentOutOfRangeException.ThrowIfLessThan(lineBet, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(threads);
        var plan = new Plan(machine, lineBet);
        long chunks = (paidSpins + ChunkSpins - 1) / ChunkSpins;
        var total = new Sums();
        var gate = new object();
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads == 0 ? Environment.ProcessorCount : threads };
        Parallel.For(
            0L,
            chunks,
            options,
            () => new Worker(plan),
            (chunk, _, worker) =>
            {
                worker.Play(seed, chunk, Math.Min(ChunkSpins, paidSpins - (chunk * ChunkSpins)));
                return worker;
            },
            worker =>
            {
                lock (gate)
                {
                    total.Add(worker.Sums);
                }
            });
        long totalBet = plan.Bet.TotalBet;
        return new SimulationResult(machine.ShortName, seed, lineBet, totalBet, paidSpins, total.FreePlayed, WinResolver.SaturatingMultiply(paidSpins, totalBet),
            total.Won, total.Winning, total.Largest, total.Awarded, total.Awards, total.Cut,
            total.JackpotCoins, total.JackpotWins, total.WheelCoins, total.Wheels, total.ChestCoins, total.Chests);
    }

    /// <summary>What every thread of a run shares: the kernel, the bet and the features' tables.</summary>
    private sealed class Plan
    {
        public Plan(MachineDefinition machine, int lineBet)
        {
            Lines = machine.Lines.Count;
            Bet = SpinBet.ForLineBet(lineBet, machine.BetMinimum);
            Rules = machine.PayRules;
            var (full, origin) = EventCycle.FullTableWithOrigins(machine);
            var fast = EventCycle.Evaluator(machine, full, expandingWild: true);
            var entryMasks = new int[full.Count];
            for (int i = 0; i < full.Count; i++)
            {
                entryMasks[i] = MaskOf(machine.EventOfPayLine(origin[i])?.Action);
            }
            var scatterMasks = new int[(fast.Reels * fast.Rows) + 1];
            for (int n = 0; n < scatterMasks.Length; n++)
            {
                int entry = fast.ScatterEntryByCount[n];
                scatterMasks[n] = entry >= 0 ? MaskOf(machine.EventOfScatters(machine.ScatterPayTable[entry].scattersCount)?.Action) : 0;
            }
            Kernel = new SpinKernel(fast, entryMasks, scatterMasks);

            var bonus = machine.Bonus;
            WheelSectors = bonus.WheelSectors.ToArray();
            (ChestMin, ChestMax) = WinResolver.ChestCoinBounds(bonus.ChestMinMultiple, bonus.ChestMaxMultiple, Bet.TotalBet);

            // Jackpots with a symbol, their count of that symbol per reel and stop packed four to a word (16 bits each).
            Jackpots = machine.Jackpots.Where(j => j.SymbolId >= 0).ToArray();
            HitProbabilities = Jackpots.Select(j => JackpotOdds.HitProbability(machine, j)).ToArray();
            var reels = machine.CreateReelData();
            StopBase = new int[reels.Length];
            int stops = 0;
            for (int r = 0; r < reels.Length; r++)
            {
                StopBase[r] = stops;
                stops += reels[r].Length;
            }
            JackpotWords = (Jackpots.Length + 3) / 4;
            JackpotCounts = new ulong[JackpotWords * stops];
            for (int j = 0; j < Jackpots.Length; j++)
            {
                for (int r = 0; r < reels.Length; r++)
                {
                    for (int stop = 0; stop < reels[r].Length; stop++)
                    {
                        ulong count = (ulong)CountOnReel(machine, reels[r], stop, Jackpots[j].SymbolId);
                        JackpotCounts[((StopBase[r] + stop) * JackpotWords) + (j / 4)] += count << (16 * (j % 4));
                    }
                }
            }
        }

        public SpinKernel Kernel { get; }

        public int Lines { get; }

        public SpinBet Bet { get; }

        public PayRules Rules { get; }

        public int[] WheelSectors { get; }

        public int ChestMin { get; }

        public int ChestMax { get; }

        public JackpotDefinition[] Jackpots { get; }

        public double[] HitProbabilities { get; }

        public int[] StopBase { get; }

        public int JackpotWords { get; }

        public ulong[] JackpotCounts { get; }

        private static int MaskOf(SlotEventAction? action) => action switch
        {
            SlotEventAction.ShowFortuneWheel => WheelBit,
            SlotEventAction.ShowChestMiniGame => ChestBit,
            _ => 0,
        };

        /// <summary>The jackpot symbol's count on one reel's windows, the expanding wild applied as the window evaluation applies it.</summary>
        private static int CountOnReel(MachineDefinition machine, ReelData reel, int stop, int symbol)
        {
            int count = 0;
            bool wild = false;
            for (int k = 0; k < machine.Rows; k++)
            {
                int id = reel.GetWindowSymbol(stop, machine.Rows, k);
                count += id == symbol ? 1 : 0;
                wild |= id == machine.WildId;
            }
            if (machine.ExpandingWild && wild)
            {
                count = symbol == machine.WildId ? machine.Rows : 0;
            }
            return count;
        }
    }

    /// <summary>Integer sums of a run or of the chunks one thread played.</summary>
    private sealed class Sums
    {
        public long FreePlayed;
        public long Won;
        public long Winning;
        public long Largest;
        public long Awarded;
        public long Awards;
        public bool Cut;
        public long JackpotCoins;
        public long JackpotWins;
        public long WheelCoins;
        public long Wheels;
        public long ChestCoins;
        public long Chests;

        public void Add(Sums other)
        {
            FreePlayed += other.FreePlayed;
            Won = WinResolver.SaturatingAdd(Won, other.Won);
            Winning += other.Winning;
            Largest = Math.Max(Largest, other.Largest);
            Awarded += other.Awarded;
            Awards += other.Awards;
            Cut |= other.Cut;
            JackpotCoins = WinResolver.SaturatingAdd(JackpotCoins, other.JackpotCoins);
            JackpotWins += other.JackpotWins;
            WheelCoins += other.WheelCoins;
            Wheels += other.Wheels;
            ChestCoins += other.ChestCoins;
            Chests += other.Chests;
        }
    }

    /// <summary>One thread's working memory; it plays whole chunks.</summary>
    private sealed class Worker(Plan plan)
    {
        private readonly SpinScratch scratch = plan.Kernel.CreateScratch();
        private readonly FastSpinResult result = plan.Kernel.CreateResult();
        private readonly long[] amounts = new long[plan.Jackpots.Length];

        public Sums Sums { get; } = new();

        public void Play(ulong seed, long chunk, long paidSpins)
        {
            var stream = MersenneStream.ForChunk(seed, chunk);
            var kernel = plan.Kernel;
            var jackpots = plan.Jackpots;
            var counts = plan.JackpotCounts;
            var stopBase = plan.StopBase;
            int words = plan.JackpotWords;
            int reels = kernel.Reels;
            int lines = plan.Lines;
            var stops = scratch.Stops;
            var sums = Sums;
            // Each jackpot starts where a long-running machine would hold it: the spins since its last
            // win are geometric with its hit chance, so every spin's expected jackpot pay is the same.
            for (int j = 0; j < jackpots.Length; j++)
            {
                amounts[j] = jackpots[j].StartAmount + SaturatingSteps(jackpots[j].Step, Geometric(stream, plan.HitProbabilities[j]));
            }
            long pending = 0, freePlayed = 0;
            for (long spin = 0; spin < paidSpins; spin++)
            {
                bool free = false;
                do
                {
                    if (free)
                    {
                        pending--;
                        freePlayed++;
                    }
                    kernel.Spin(stream, lines, scratch, result);
                    if (jackpots.Length > 0)
                    {
                        PlayJackpots(jackpots, counts, stopBase, stops, words, reels, sums);
                    }
                    if (result.AnyWin)
                    {
                        sums.Winning++;
                        var outcome = WinResolver.Resolve(result, plan.Bet, plan.Rules);
                        long coins = outcome.Coins;
                        sums.Won = WinResolver.SaturatingAdd(sums.Won, coins);
                        sums.Largest = Math.Max(sums.Largest, coins);
                        long awarded = outcome.FreeSpins;
                        if (awarded > 0)
                        {
                            sums.Awards++;
                            sums.Awarded += awarded;
                            pending += awarded;
                        }
                        if (result.EventMask != 0)
                        {
                            PlayBonuses(stream, result.EventMask, sums);
                        }
                    }
                    if (freePlayed >= FreeSpinsPerChunk && pending > 0)
                    {
                        sums.Cut = true;
                        pending = 0;
                    }
                    free = true;
                }
                while (pending > 0);
            }
            sums.FreePlayed += freePlayed;
        }

        private void PlayJackpots(JackpotDefinition[] jackpots, ulong[] counts, int[] stopBase, int[] stops, int words, int reels, Sums sums)
        {
            for (int w = 0; w < words; w++)
            {
                ulong packed = 0;
                for (int r = 0; r < reels; r++)
                {
                    packed += counts[((stopBase[r] + stops[r]) * words) + w];
                }
                int last = Math.Min(jackpots.Length, (w * 4) + 4);
                for (int j = w * 4; j < last; j++)
                {
                    var jackpot = jackpots[j];
                    // The winning spin grows the jackpot before it is searched.
                    amounts[j] = JackpotRules.Grow(amounts[j], jackpot);
                    if ((int)((packed >> (16 * (j % 4))) & 0xFFFF) == jackpot.SymbolsCount)
                    {
                        sums.JackpotCoins = WinResolver.SaturatingAdd(sums.JackpotCoins, amounts[j]);
                        sums.JackpotWins++;
                        amounts[j] = jackpot.StartAmount;
                    }
                }
            }
        }

        private void PlayBonuses(MersenneStream stream, int mask, Sums sums)
        {
            if ((mask & WheelBit) != 0 && plan.WheelSectors.Length > 0)
            {
                int sector = plan.WheelSectors[stream.Range(0, plan.WheelSectors.Length - 1)];
                sums.WheelCoins += WinResolver.WheelCoins(sector, plan.Bet.TotalBet);
                sums.Wheels++;
            }
            if ((mask & ChestBit) != 0)
            {
                sums.ChestCoins += plan.ChestMax > plan.ChestMin ? stream.Range(plan.ChestMin, plan.ChestMax - 1) : plan.ChestMin;
                sums.Chests++;
            }
        }

        private static long Geometric(MersenneStream stream, double p)
        {
            if (p <= 0)
            {
                return 0;
            }
            if (p >= 1)
            {
                return 0;
            }
            double u = stream.NextDouble();
            double spins = Math.Floor(Math.Log(1 - u) / Math.Log(1 - p));
            return spins >= long.MaxValue ? long.MaxValue : (long)spins;
        }

        private static long SaturatingSteps(long step, long spins) => WinResolver.SaturatingMultiply(step, spins);
    }
}
