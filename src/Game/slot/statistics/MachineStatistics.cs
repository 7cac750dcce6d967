using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Slot;

/// <summary>
/// The running payout statistics of the machines played in one world: every spin is recorded with its
/// total bet, the coins the resolver credited and its wins, and the running line is logged after each
/// show. The figures belong to the world, so they last across machine scenes and die with the world.
/// </summary>
public sealed class MachineStatistics
{
    private readonly SlotController slot;

    public MachineStatistics(SlotController slot)
    {
        this.slot = slot ?? throw new ArgumentNullException(nameof(slot));
    }

    /// <summary>The statistics of the world the machine runs in.</summary>
    public SlotStatistic Statistic => Of(slot.World);

    /// <summary>The statistics of <paramref name="world"/> (made on first use).</summary>
    public static SlotStatistic Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrCreate<SlotStatistic>();
    }

    /// <summary>Records a spin that won nothing.</summary>
    public void RecordLoss(long totalBet, bool isFreeSpin, long balance) =>
        Statistic.Add(new StatisticData(totalBet, 0, isFreeSpin), balance);

    /// <summary>Records a winning spin: the credited coins of its outcome and copies of its line and scatter wins.</summary>
    public void RecordWin(long totalBet, in SpinOutcome outcome, bool isFreeSpin, SpinEvaluation evaluation, long balance)
    {
        ArgumentNullException.ThrowIfNull(evaluation);
        var lineWins = new List<WinData>();
        foreach (var win in evaluation.LineWins)
        {
            if (win is not null)
            {
                lineWins.Add(win);
            }
        }
        Statistic.Add(new StatisticData(totalBet, outcome.Coins, isFreeSpin, lineWins, evaluation.ScatterWin), balance);
    }

    /// <summary>Logs the running line when the machine logs its statistics.</summary>
    public void Log(long balance)
    {
        if (slot.logStatistic)
        {
            Debug.Log(Statistic.PrintStatistic(balance));
        }
    }
}
