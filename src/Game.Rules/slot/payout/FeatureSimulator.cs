namespace RealmReels.Game.Slot;

/// <summary>The outcome of a seeded play of a machine with every feature counted.</summary>
public sealed record FeatureSimulationResult(long PaidSpins, long FreeSpins, long CoinsBet, double CoinsWon, long HoldBonuses, long HeldReelSpins)
{
    /// <summary>Coins won per coin bet, in percent.</summary>
    public double ReturnToPlayer => CoinsBet == 0 ? 0 : 100.0 * CoinsWon / CoinsBet;
}

/// <summary>
/// Plays a machine headless with its features: lines and scatters through the resolver, the jackpots
/// at their mean amounts when won (their search over the window), the bonus wheel and the chest at
/// their mean pay when their entries win, and the hold bonus with the holding rule below. The reels'
/// random stream is the same whether holds are used or not (a held reel's new stop is drawn and
/// thrown away), so the two plays of one seed differ only by what the holds change.
/// </summary>
/// <remarks>
/// Holding rule: after a paid spin that credited nothing, hold the reels (leftmost first, at most two
/// and no more than the holds left) that show the machine's highest-paying symbol present in the window,
/// the symbols ranked by the largest pay of their configured entries. A paid spin with holds left spends
/// one hold spin and one hold per held reel; free spins hold nothing and spend nothing. The hold bonus
/// grants holds uniform in 1..14 and hold spins uniform from holds - 2 to 16, drawn again below 1.
/// </remarks>
public static class FeatureSimulator
{
    public const int MaxHeld = 2;

    public static FeatureSimulationResult Simulate(MachineDefinition machine, BonusValues bonus, long paidSpins, ulong seed, int lineBet, bool useHolds)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentNullException.ThrowIfNull(bonus);
        var (full, origin) = EventCycle.FullTableWithOrigins(machine);
        var fast = EventCycle.Evaluator(machine, full, expandingWild: true);
        var reels = machine.CreateReelData();
        var rng = new RNG(reels, new RandomMT(seed));
        var holdRandom = new RandomMT(seed ^ 0x5DEECE66DUL);
        var result = fast.CreateResult();
        var bet = SpinBet.ForLineBet(lineBet, machine.BetMinimum);
        var rules = machine.PayRules;
        int lines = machine.Lines.Count;
        var jackpots = machine.Jackpots;
        var jackpotMeans = jackpots.Select(j => j.SymbolId >= 0 ? JackpotOdds.Figures(machine, j, bet.TotalBet).MeanAmount : j.StartAmount).ToArray();
        double wheel = bonus.WheelMeanCoins(bet.TotalBet), chest = bonus.ChestMeanCoins(bet.TotalBet);
        var rank = SymbolRanks(machine);
        var stops = new int[machine.Reels];
        var held = new bool[machine.Reels];
        var fired = new bool[Enum.GetValues<SlotEventAction>().Length];
        int holds = 0, holdSpins = 0;
        long freePlayed = 0, pending = 0, bonuses = 0, heldReelSpins = 0;
        double won = 0;
        bool holdNext = false;
        SlotWindow? window = null;
        for (long spin = 0; spin < paidSpins; spin++)
        {
            bool free = false;
            do
            {
                if (free)
                {
                    pending--;
                    freePlayed++;
                    Array.Clear(held);
                }
                else if (useHolds && holds > 0 && holdSpins > 0)
                {
                    Array.Clear(held);
                    if (holdNext && window is not null)
                    {
                        ChooseHolds(window, rank, Math.Min(MaxHeld, holds), held);
                    }
                    int count = held.Count(h => h);
                    heldReelSpins += count;
                    holdSpins--;
                    holds = Math.Max(0, holds - count);
                }
                else
                {
                    Array.Clear(held);
                }
                rng.Update();
                var drawn = rng.GetRandSymbols();
                for (int r = 0; r < stops.Length; r++)
                {
                    stops[r] = held[r] ? stops[r] : drawn[r];
                }
                fast.Evaluate(stops, lines, result);
                window = fast.GetWindow(reels, stops);
                var outcome = WinResolver.Resolve(result, bet, rules);
                double coins = outcome.Coins;
                for (int j = 0; j < jackpots.Count; j++)
                {
                    if (JackpotRules.SearchWin(window, jackpots[j].SymbolId, jackpots[j].SymbolsCount) >= 0)
                    {
                        coins += jackpotMeans[j];
                    }
                }
                Array.Clear(fired);
                for (int l = 0; l < lines; l++)
                {
                    int entry = result.LineEntries[l];
                    if (entry >= 0 && machine.EventOfPayLine(origin[entry]) is { } binding)
                    {
                        fired[(int)binding.Action] = true;
                    }
                }
                if (result.ScatterEntry >= 0 && machine.EventOfScatters(machine.ScatterPayTable[result.ScatterEntry].scattersCount) is { } scatterBinding)
                {
                    fired[(int)scatterBinding.Action] = true;
                }
                coins += fired[(int)SlotEventAction.ShowFortuneWheel] ? wheel : 0;
                coins += fired[(int)SlotEventAction.ShowChestMiniGame] ? chest : 0;
                if (fired[(int)SlotEventAction.AddBonusHolds] && machine.Hold)
                {
                    bonuses++;
                    var (h, s) = DrawOption(holdRandom);
                    holds += h;
                    holdSpins += s;
                }
                won += coins;
                pending += outcome.FreeSpins;
                if (!free)
                {
                    holdNext = coins <= 0;
                }
                free = true;
            }
            while (pending > 0);
        }
        return new FeatureSimulationResult(paidSpins, freePlayed, paidSpins * bet.TotalBet, won, bonuses, heldReelSpins);
    }

    /// <summary>One hold bonus option: holds uniform in 1..14, spins uniform from holds - 2 to 16, drawn again until at least 1.</summary>
    public static (int Holds, int Spins) DrawOption(RandomMT random)
    {
        ArgumentNullException.ThrowIfNull(random);
        while (true)
        {
            int holds = random.RandomRange(1, 14);
            int spins = random.RandomRange(holds - 2, 16);
            if (spins >= 1)
            {
                return (holds, spins);
            }
        }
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
    internal static void ChooseHolds(SlotWindow window, int[] rank, int max, bool[] held)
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
}
