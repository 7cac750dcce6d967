using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

/// <summary>
/// The return cap with holds: on every machine the stated total, every coin feature counted and the holds at
/// their best play, lies within 94..97 %, and no hold strategy played spin after spin by the game's hold rules
/// returns more than that total.
/// </summary>
public class HoldCapTests
{
    public static TheoryData<string> Machines => FastPathTests.Machines;

    [Theory]
    [MemberData(nameof(Machines))]
    public void Holds_played_by_the_game_rules_never_return_more_than_the_stated_total_and_the_total_is_within_the_bounds(string name)
    {
        var machine = ShippedMachines.Get(name);
        var features = PayoutReport.Create(machine).Features;
        double stated = features.TotalWithBestHolds;
        Assert.InRange(stated, 94.0, 97.0);
        Assert.InRange(features.TotalReturn(machine.DefLineBet), 94.0, stated);
        if (!machine.Hold)
        {
            Assert.Null(features.Holds);
            Assert.Equal(features.TotalReturn(machine.DefLineBet), stated);
            return;
        }

        var holds = features.Holds!;
        var play = new HoldPlay(HoldSpinValues.Create(machine, machine.Bonus, machine.DefLineBet));
        foreach (var strategy in new[] { HoldStrategy.AfterLoss, HoldStrategy.BestValue })
        {
            var run = play.Play(strategy, 2_000_000, seed: 7);
            Assert.True(run.Bonuses > 100 && run.HeldReelSpins > 0, $"{name} {strategy}: {run.Bonuses} bonuses");
            // Spins are counted at their exact expected coins, so the run's spread is that of its rounds of holds: the
            // stated best play's standard error scaled from the report's rounds to the run's.
            double spread = holds.Best.StandardError * Math.Sqrt(holds.Best.Rounds / (double)run.Bonuses);
            Assert.True(run.ReturnToPlayer <= stated + (3 * spread), $"{name} {strategy}: {run.ReturnToPlayer} % against the stated {stated} % (spread {spread})");
            Assert.True(run.ReturnToPlayer <= 97.0, $"{name} {strategy}: {run.ReturnToPlayer} % is above the 97 % cap");
        }
    }
}
