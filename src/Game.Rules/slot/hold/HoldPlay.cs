namespace RealmReels.Game.Slot;

/// <summary>How a player picks the reels to hold on a paid spin while holds are left.</summary>
public enum HoldStrategy
{
    /// <summary>
    /// After a paid spin that credited nothing, hold the leftmost reels (at most the most that may be held,
    /// no more than the holds left) showing the highest-paying symbol in the window; otherwise hold nothing.
    /// </summary>
    AfterLoss,

    /// <summary>
    /// Hold the choice of reels whose exact expected spin value lifts the return most over the holds and
    /// hold spins left: gain per spin (its value less a spin's value with nothing held) times the spins
    /// it could be kept for; nothing when no choice gains.
    /// </summary>
    BestValue,
}

/// <summary>One round of holds: from the hold bonus that opened it until its holds or hold spins ran out.</summary>
public readonly record struct HoldRound(double Gain, int PaidSpins, int HeldReelSpins, int Bonuses);

/// <summary>The hold value of a strategy: what holds add to the return, with its standard error.</summary>
public sealed record HoldValue(HoldStrategy Strategy, long Rounds, double Change, double StandardError, double MeanGain, double MeanPaidSpins, double MeanHeldReelSpins, double MeanBonuses)
{
    /// <summary>The return's change, in percent of the bet, as a 95 % interval.</summary>
    public (double Low, double High) Interval => (Change - (1.96 * StandardError), Change + (1.96 * StandardError));
}

/// <summary>The outcome of a seeded play of a machine with holds.</summary>
public sealed record HoldPlayResult(long PaidSpins, double CoinsBet, double CoinsWon, long Bonuses, long HeldReelSpins, long FreeSpins)
{
    /// <summary>Coins won per coin bet, in percent.</summary>
    public double ReturnToPlayer => CoinsBet == 0 ? 0 : 100.0 * CoinsWon / CoinsBet;
}

/// <summary>
/// Plays holds by <see cref="HoldRules"/>, the rules the machine scene's hold buttons follow: the held
/// reels keep their stops, a paid spin spends its hold spin and one hold per held reel, both counts clear
/// when either runs out, a spin with a reel held grants no hold bonus, free spins hold nothing. Each spin
/// is counted at its exact expected coins for what was held (<see cref="HoldSpinValues"/>), so that only
/// the course of the holds (where the reels rest, which bonuses come, which free spins) is drawn; the
/// reels' stops are drawn from a seeded Mersenne Twister, the bonus options from a second one.
/// </summary>
public sealed class HoldPlay
{
    private readonly HoldSpinValues values;
    private readonly MachineDefinition machine;
    private readonly FastSpinEvaluator fast;
    private readonly ReelData[] reels;
    private readonly int[] entryBonus;
    private readonly bool[] scatterBonus;
    private readonly int[] rank;
    private readonly int lines;

    public HoldPlay(HoldSpinValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        this.values = values;
        machine = values.Machine;
        var (full, origin) = EventCycle.FullTableWithOrigins(machine);
        fast = EventCycle.Evaluator(machine, full, expandingWild: true);
        reels = machine.CreateReelData();
        entryBonus = new int[full.Count];
        for (int i = 0; i < full.Count; i++)
        {
            entryBonus[i] = machine.EventOfPayLine(origin[i]) is { Action: SlotEventAction.AddBonusHolds } ? 1 : 0;
        }
        scatterBonus = machine.ScatterPayTable.Select(s => machine.EventOfScatters(s.scattersCount) is { Action: SlotEventAction.AddBonusHolds }).ToArray();
        rank = SymbolRanks(machine);
        lines = machine.Lines.Count;
    }

    public HoldSpinValues Values => values;

    /// <summary>
    /// Free spins one paid spin may bring in this play before the rest are dropped: a machine whose free
    /// spins do not end is refused by the loader, this only keeps a play finite whatever it is given.
    /// </summary>
    public const long FreeSpinLimit = 100_000;

    /// <summary>
    /// The hold value of <paramref name="strategy"/> from <paramref name="rounds"/> rounds of holds, each
    /// opened by a hold bonus on a combination drawn from those that win it. Between two rounds the machine
    /// plays on without holds, for 1 / q paid spins on average (q: the chance that a paid spin or its free
    /// spins win the bonus), so holds change the return by E[gain of a round] / (1 / q + E[paid spins of a
    /// round]) per paid spin. The rounds are shared out over <paramref name="streams"/> seeded streams,
    /// played in parallel; the standard error comes from the spread of the rounds.
    /// </summary>
    public HoldValue Value(HoldStrategy strategy, long rounds, ulong seed, int streams = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(streams, 1);
        var parts = new (double G, double G2, double L, double L2, double GL, double Held, double Bonuses)[streams];
        Parallel.For(0, streams, s =>
        {
            long count = (rounds / streams) + (s < rounds % streams ? 1 : 0);
            var stream = new Stream(this, StreamSeed(seed, s));
            double g = 0, g2 = 0, l = 0, l2 = 0, gl = 0, held = 0, bonuses = 0;
            for (long i = 0; i < count; i++)
            {
                var round = stream.Round(strategy);
                g += round.Gain;
                g2 += round.Gain * round.Gain;
                l += round.PaidSpins;
                l2 += (double)round.PaidSpins * round.PaidSpins;
                gl += round.Gain * round.PaidSpins;
                held += round.HeldReelSpins;
                bonuses += round.Bonuses;
            }
            parts[s] = (g, g2, l, l2, gl, held, bonuses);
        });
        double n = rounds;
        double sg = parts.Sum(p => p.G), sg2 = parts.Sum(p => p.G2), sl = parts.Sum(p => p.L), sl2 = parts.Sum(p => p.L2), sgl = parts.Sum(p => p.GL);
        double meanG = sg / n, meanL = sl / n;
        double varG = Math.Max(0, (sg2 / n) - (meanG * meanG)) * n / (n - 1);
        double varL = Math.Max(0, (sl2 / n) - (meanL * meanL)) * n / (n - 1);
        double cov = ((sgl / n) - (meanG * meanL)) * n / (n - 1);
        double q = PaidSpinTriggerProbability;
        double cycle = (q > 0 ? 1 / q : double.PositiveInfinity) + meanL;
        double perSpin = meanG / cycle;
        // The ratio's standard error (first order): the round's gain less the rate times its spins.
        double varRatio = Math.Max(0, varG - (2 * perSpin * cov) + (perSpin * perSpin * varL)) / n / (cycle * cycle);
        double scale = 100.0 / values.TotalBet;
        return new HoldValue(strategy, rounds, scale * perSpin, scale * Math.Sqrt(varRatio), meanG, meanL, parts.Sum(p => p.Held) / n, parts.Sum(p => p.Bonuses) / n);
    }

    /// <summary>The chance that a paid spin, with the free spins it brings, wins the hold bonus (without holds).</summary>
    public double PaidSpinTriggerProbability
    {
        get
        {
            double p = values.TriggerProbability, f = values.FreeSpinsPerSpin;
            return f < 1 ? p / (1 - f) : 1;
        }
    }

    /// <summary>
    /// Plays <paramref name="paidSpins"/> paid spins in a row with <paramref name="strategy"/>, shared out
    /// over <paramref name="streams"/> seeded streams of equal length: the coins are each spin's expected
    /// coins for what it held (a spin with nothing held at the spin's value), so the return differs from
    /// the machine's total only by what the holds change.
    /// </summary>
    public HoldPlayResult Play(HoldStrategy strategy, long paidSpins, ulong seed, int streams = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(paidSpins);
        ArgumentOutOfRangeException.ThrowIfLessThan(streams, 1);
        var parts = new HoldPlayResult[streams];
        Parallel.For(0, streams, s =>
        {
            long count = (paidSpins / streams) + (s < paidSpins % streams ? 1 : 0);
            parts[s] = new Stream(this, StreamSeed(seed, s)).Play(strategy, count);
        });
        return new HoldPlayResult(paidSpins, parts.Sum(p => p.CoinsBet), parts.Sum(p => p.CoinsWon), parts.Sum(p => p.Bonuses), parts.Sum(p => p.HeldReelSpins), parts.Sum(p => p.FreeSpins));
    }

    /// <summary>An independent seed per stream (a SplitMix64 step of the seed and the stream's number).</summary>
    public static ulong StreamSeed(ulong seed, int stream)
    {
        ulong z = seed + (0x9E3779B97F4A7C15UL * (ulong)(stream + 1));
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Each symbol's largest pay among the configured entries it makes (the scatter ranks last).</summary>
    internal static int[] SymbolRanks(MachineDefinition machine)
    {
        var rank = new int[machine.Symbols.Count];
        foreach (var entry in machine.PayTable)
        {
            foreach (int id in entry.line)
            {
                if (id >= 0 && id < rank.Length && id != machine.ScatterId)
                {
                    rank[id] = Math.Max(rank[id], entry.pay);
                }
            }
        }
        return rank;
    }

    /// <summary>Marks in <paramref name="held"/> the leftmost reels, at most <paramref name="max"/>, showing the best-ranked symbol in the window.</summary>
    internal static void ChooseAfterLoss(SlotWindow window, int[] rank, int max, Span<bool> held)
    {
        int best = -1;
        for (int r = 0; r < window.Reels; r++)
        {
            for (int k = 0; k < window.Rows; k++)
            {
                int id = window[r, k];
                if (id >= 0 && id < rank.Length && rank[id] > 0 && (best < 0 || rank[id] > rank[best]))
                {
                    best = id;
                }
            }
        }
        int count = 0;
        for (int r = 0; r < window.Reels && count < max && best >= 0; r++)
        {
            for (int k = 0; k < window.Rows; k++)
            {
                if (window[r, k] == best)
                {
                    held[r] = true;
                    count++;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The choice <see cref="HoldStrategy.BestValue"/> holds at <paramref name="stops"/> with the holds
    /// and hold spins left, or -1 for nothing.
    /// </summary>
    public int ChooseBest(ReadOnlySpan<int> stops, int holds, int spins)
    {
        int most = HoldRules.MaxHeldNow(values.MaxHeld, holds);
        int best = -1;
        double bestScore = 0;
        for (int c = 0; c < values.Choices.Count; c++)
        {
            int size = values.Choices[c].Length;
            if (size > most)
            {
                continue;
            }
            double gain = values.ValueOf(c, stops) - values.SpinValue;
            double score = gain * Math.Min(spins, holds / size);
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>One seeded course of play: the reels' stops, the bonus draws and the hold counts.</summary>
    private sealed class Stream
    {
        private readonly HoldPlay play;
        private readonly RNG rng;
        private readonly MersenneUniform holdRandom;
        private readonly FastSpinResult result;
        private readonly int[] stops;
        private readonly bool[] held;
        private int holds;
        private int spins;
        private bool lastPaidCredited = true;

        public Stream(HoldPlay play, ulong seed)
        {
            this.play = play;
            rng = new RNG(play.reels, new RandomMT(seed));
            holdRandom = new MersenneUniform(new RandomMT(seed ^ 0x5DEECE66DUL));
            result = play.fast.CreateResult();
            stops = new int[play.machine.Reels];
            held = new bool[play.machine.Reels];
        }

        public long FreeSpins { get; private set; }

        public long HeldReelSpins { get; private set; }

        public long Bonuses { get; private set; }

        /// <summary>A round of holds opened by the bonus on a combination drawn from those that win it.</summary>
        public HoldRound Round(HoldStrategy strategy)
        {
            holds = spins = 0;
            var values = play.values;
            long bonusesBefore = Bonuses, heldBefore = HeldReelSpins;
            int trigger = holdRandom.Range(0, values.TriggerCount);
            values.TriggerStops(trigger, stops);
            Evaluate();
            Bonus(heldReels: 0);
            lastPaidCredited = true;
            FreeSpinsOf(result.GetAwardedFreeSpins(values.LineBet, play.machine.UseLineBetFreeSpinMultiplier));
            double gain = 0;
            int paid = 0;
            while (HoldRules.IsActive(holds, spins))
            {
                gain += PaidSpin(strategy) - values.SpinValue;
                paid++;
            }
            return new HoldRound(gain, paid, (int)(HeldReelSpins - heldBefore), (int)(Bonuses - bonusesBefore));
        }

        public HoldPlayResult Play(HoldStrategy strategy, long paidSpins)
        {
            holds = spins = 0;
            lastPaidCredited = true;
            rng.Update();
            rng.GetRandSymbols().CopyTo(stops, 0);
            double won = 0;
            for (long i = 0; i < paidSpins; i++)
            {
                won += PaidSpin(strategy);
            }
            return new HoldPlayResult(paidSpins, paidSpins * (double)play.values.TotalBet, won, Bonuses, HeldReelSpins, FreeSpins);
        }

        /// <summary>
        /// One paid spin and its free spins by the hold rules; gives the spin's expected coins for what it
        /// held (its free spins' included).
        /// </summary>
        private double PaidSpin(HoldStrategy strategy)
        {
            var values = play.values;
            Array.Clear(held);
            int choice = -1;
            if (HoldRules.IsActive(holds, spins))
            {
                choice = strategy == HoldStrategy.BestValue ? play.ChooseBest(stops, holds, spins) : ChooseAfterLoss();
            }
            int count = 0;
            if (choice >= 0)
            {
                foreach (int r in values.Choices[choice])
                {
                    held[r] = true;
                }
                count = values.Choices[choice].Length;
            }
            double worth = choice >= 0 ? values.ValueOf(choice, stops) : values.SpinValue;
            HeldReelSpins += count;
            HoldRules.Spend(ref holds, ref spins, count, freeSpin: false);
            rng.Update();
            var drawn = rng.GetRandSymbols();
            for (int r = 0; r < stops.Length; r++)
            {
                stops[r] = held[r] ? stops[r] : drawn[r];
            }
            Evaluate();
            lastPaidCredited = result.AnyWin;
            Bonus(count);
            FreeSpinsOf(result.GetAwardedFreeSpins(values.LineBet, play.machine.UseLineBetFreeSpinMultiplier));
            return worth;
        }

        private int ChooseAfterLoss()
        {
            if (lastPaidCredited)
            {
                return -1;
            }
            var window = play.fast.GetWindow(play.reels, stops);
            Span<bool> marks = stackalloc bool[stops.Length];
            HoldPlay.ChooseAfterLoss(window, play.rank, HoldRules.MaxHeldNow(play.values.MaxHeld, holds), marks);
            return play.values.ChoiceOf(marks);
        }

        /// <summary>Plays free spins: they hold nothing and spend nothing, and may win the bonus and more free spins.</summary>
        private void FreeSpinsOf(long awarded)
        {
            long pending = awarded, played = 0;
            while (pending > 0 && played < FreeSpinLimit)
            {
                pending--;
                played++;
                FreeSpins++;
                rng.Update();
                rng.GetRandSymbols().CopyTo(stops, 0);
                Evaluate();
                HoldRules.Spend(ref holds, ref spins, 0, freeSpin: true);
                Bonus(heldReels: 0);
                pending += result.GetAwardedFreeSpins(play.values.LineBet, play.machine.UseLineBetFreeSpinMultiplier);
            }
        }

        private void Evaluate() => play.fast.Evaluate(stops, play.lines, result);

        /// <summary>The hold bonus of the spin just evaluated, when its entry won and the rules grant it.</summary>
        private void Bonus(int heldReels)
        {
            if (!WonBonus() || !HoldRules.GrantsBonus(heldReels))
            {
                return;
            }
            Bonuses++;
            var (h, s) = HoldRules.DrawOption(holdRandom, play.values.Machine.HoldBonusMaxHolds, play.values.Machine.HoldBonusMaxSpins);
            HoldRules.Grant(ref holds, ref spins, h, s);
        }

        private bool WonBonus()
        {
            if (!result.AnyWin)
            {
                return false;
            }
            for (int l = 0; l < play.lines; l++)
            {
                int entry = result.LineEntries[l];
                if (entry >= 0 && play.entryBonus[entry] != 0)
                {
                    return true;
                }
            }
            return result.ScatterEntry >= 0 && play.scatterBonus[result.ScatterEntry];
        }
    }
}
