namespace RealmReels.Game.Slot;

/// <summary>What holds add to a machine's return at a line bet, for the simple rule and for the best play.</summary>
public sealed class HoldFigures
{
    private HoldFigures(HoldSpinValues values, HoldValue afterLoss, HoldValue best, double paidSpinTriggerProbability)
    {
        Values = values;
        AfterLoss = afterLoss;
        Best = best;
        PaidSpinTriggerProbability = paidSpinTriggerProbability;
    }

    public HoldSpinValues Values { get; }

    /// <summary>Holding after a loss (<see cref="HoldStrategy.AfterLoss"/>).</summary>
    public HoldValue AfterLoss { get; }

    /// <summary>The best play computed (<see cref="HoldStrategy.BestValue"/>).</summary>
    public HoldValue Best { get; }

    /// <summary>The chance that a paid spin (with its free spins) opens a round of holds.</summary>
    public double PaidSpinTriggerProbability { get; }

    public static HoldFigures Create(MachineDefinition machine, BonusValues bonus, int lineBet, long rounds, ulong seed, int streams)
    {
        var values = HoldSpinValues.Create(machine, bonus, lineBet);
        var play = new HoldPlay(values);
        return new HoldFigures(values, play.Value(HoldStrategy.AfterLoss, rounds, seed, streams), play.Value(HoldStrategy.BestValue, rounds, seed, streams), play.PaidSpinTriggerProbability);
    }

    public static string Describe(HoldStrategy strategy) => strategy switch
    {
        HoldStrategy.AfterLoss => "after a paid spin that credited nothing, hold the leftmost reels (at most 2, no more than the holds left) showing the highest-paying symbol in the window",
        _ => "best play: hold the reels whose exact expected spin value gains most over the holds and hold spins left (gain per spin x spins it can be kept for)",
    };
}
