namespace RealmReels.Game.Slot;

/// <summary>The hit chance of a machine's jackpot and what it returns, worked out exactly from the strips.</summary>
public readonly record struct JackpotFigures(string Name, double HitProbability, double MeanAmount, double ReturnAtTotalBet)
{
    /// <summary>Mean spins between two wins.</summary>
    public double MeanSpinsBetweenWins => HitProbability > 0 ? 1.0 / HitProbability : double.PositiveInfinity;
}

/// <summary>
/// Exact jackpot odds of a machine: the reels stop independently, so the count of a symbol over the
/// window is the convolution of its per-reel count distributions (the expanding wild, when the machine
/// has it, is applied per reel). The mean amount won is the start amount plus the growth of the mean
/// spins between wins (the winning spin grows before it is searched).
/// </summary>
public static class JackpotOdds
{
    /// <summary>The chance that a spin shows exactly the jackpot's count of its symbol.</summary>
    public static double HitProbability(MachineDefinition machine, JackpotDefinition jackpot)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentNullException.ThrowIfNull(jackpot);
        if (jackpot.SymbolId < 0)
        {
            throw new ArgumentException("the odds of an any-symbol jackpot are not computed here", nameof(jackpot));
        }
        var total = new double[] { 1.0 };
        var reels = machine.CreateReelData();
        for (int r = 0; r < reels.Length; r++)
        {
            var perReel = new double[machine.Rows + 1];
            int length = reels[r].Length;
            for (int stop = 0; stop < length; stop++)
            {
                int count = 0;
                bool wild = false;
                for (int k = 0; k < machine.Rows; k++)
                {
                    int id = reels[r].GetWindowSymbol(stop, machine.Rows, k);
                    count += id == jackpot.SymbolId ? 1 : 0;
                    wild |= id == machine.WildId;
                }
                if (machine.ExpandingWild && wild)
                {
                    count = jackpot.SymbolId == machine.WildId ? machine.Rows : 0;
                }
                perReel[count] += 1.0 / length;
            }
            var next = new double[total.Length + machine.Rows];
            for (int a = 0; a < total.Length; a++)
            {
                for (int b = 0; b < perReel.Length; b++)
                {
                    next[a + b] += total[a] * perReel[b];
                }
            }
            total = next;
        }
        return jackpot.SymbolsCount < total.Length ? total[jackpot.SymbolsCount] : 0.0;
    }

    /// <summary>Hit chance, mean amount won and the share of <paramref name="totalBet"/> it returns per spin.</summary>
    public static JackpotFigures Figures(MachineDefinition machine, JackpotDefinition jackpot, long totalBet)
    {
        double p = HitProbability(machine, jackpot);
        double mean = p > 0 ? jackpot.StartAmount + (jackpot.Step / p) : 0.0;
        double ret = totalBet > 0 ? p * mean / totalBet : 0.0;
        return new JackpotFigures(jackpot.Name, p, mean, ret);
    }
}
