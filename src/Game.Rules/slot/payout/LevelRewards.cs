using RealmReels.Game.Progression;

namespace RealmReels.Game.Slot;

/// <summary>What the level-up rewards pay a new player of a machine, in percent of the coins bet.</summary>
public sealed record LevelRewardFigures(int PaidSpins, int Players, int LineBet, double MeanLevels, double StandardError, double ShareOfBet, double ShareStandardError);

/// <summary>
/// The level-up rewards a machine's spins bring a new player, by the game's level rules
/// (<see cref="LevelProgressRules"/>): a losing spin adds the machine's losing progress, a winning spin
/// its progress per winning line (times the line bet where the machine says so), a won level-progress
/// event (one per winning line bound to it) 50 or 100 more; every whole level pays <see cref="LevelProgressRules.GameLevelUpReward"/>. Free
/// spins move the level like paid ones. Seeded players, each from level progress 0, played in parallel.
/// </summary>
public static class LevelRewards
{
    public static LevelRewardFigures NewPlayer(MachineDefinition machine, int lineBet, int paidSpins = 1_000, int players = 2_000, ulong seed = 1)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentOutOfRangeException.ThrowIfLessThan(players, 2);
        var (full, origin) = EventCycle.FullTableWithOrigins(machine);
        var fast = EventCycle.Evaluator(machine, full, expandingWild: true);
        var entryProgress = new float[full.Count];
        for (int i = 0; i < full.Count; i++)
        {
            entryProgress[i] = Progress(machine.EventOfPayLine(origin[i]));
        }
        var scatterProgress = machine.ScatterPayTable.Select(s => Progress(machine.EventOfScatters(s.scattersCount))).ToArray();
        var bet = SpinBet.ForLineBet(lineBet, machine.BetMinimum);
        var rules = machine.PayRules;
        int lines = machine.Lines.Count;
        var levels = new int[players];
        Parallel.For(0, players, p =>
        {
            var rng = new RNG(machine.CreateReelData(), new RandomMT(HoldPlay.StreamSeed(seed, p)));
            var result = fast.CreateResult();
            float progress = 0;
            int gained = 0;
            for (int spin = 0; spin < paidSpins; spin++)
            {
                long pending = 0, played = 0;
                do
                {
                    rng.Update();
                    fast.Evaluate(rng.GetRandSymbols(), lines, result);
                    if (!result.AnyWin)
                    {
                        gained += LevelProgressRules.Advance(ref progress, machine.LoseSpinLevelProgress);
                        continue;
                    }
                    var outcome = WinResolver.Resolve(result, bet, rules);
                    pending += outcome.FreeSpins;
                    // In the order the win show adds them: the scatters' event, the lines' progress, then each
                    // winning line's event.
                    if (result.ScatterEntry >= 0 && scatterProgress[result.ScatterEntry] > 0)
                    {
                        gained += LevelProgressRules.Advance(ref progress, scatterProgress[result.ScatterEntry]);
                    }
                    gained += LevelProgressRules.Advance(ref progress, LevelProgressRules.WinProgress(machine.WinSpinLevelProgress, outcome.WinLines, machine.UseLineBetProgressMultiplier, lineBet));
                    for (int l = 0; l < lines; l++)
                    {
                        int entry = result.LineEntries[l];
                        if (entry >= 0 && entryProgress[entry] > 0)
                        {
                            gained += LevelProgressRules.Advance(ref progress, entryProgress[entry]);
                        }
                    }
                }
                while (pending-- > 0 && ++played < HoldPlay.FreeSpinLimit);
            }
            levels[p] = gained;
        });
        double mean = levels.Average();
        double sd = Math.Sqrt(levels.Sum(l => (l - mean) * (l - mean)) / (players - 1));
        double se = sd / Math.Sqrt(players);
        double betCoins = (double)paidSpins * bet.TotalBet;
        double share = 100.0 * mean * LevelProgressRules.GameLevelUpReward / betCoins;
        return new LevelRewardFigures(paidSpins, players, lineBet, mean, se, share, 100.0 * se * LevelProgressRules.GameLevelUpReward / betCoins);
    }

    private static float Progress(SlotEventBinding? binding) => binding?.Action switch
    {
        SlotEventAction.AddLevelProgress_50 => 50,
        SlotEventAction.AddLevelProgress_100 => 100,
        _ => 0,
    };
}
