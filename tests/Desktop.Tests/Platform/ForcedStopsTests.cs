/*
 * Plays two paid spins of the viking machine through AutoPlay with forced stops and compares where
 * the reels ended with the lists given. The lists travel as text in an environment variable, which
 * ForcedStops turns into an object that is run against the scene's world. An EndSpinEvent handler
 * records the stops of each finished spin, and the expected sequence is built from the free spin
 * count.
 */
using RealmReels.Desktop.Platform;
using RealmReels.Desktop.Tests.Window;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Flow;

namespace RealmReels.Desktop.Tests.Platform;

/// <summary>The force-stops testing aid on the real machine scene, auto-played without a window on the driven clock.</summary>
public sealed class ForcedStopsTests
{
    [Fact]
    public void The_lists_stop_the_paid_spin_each_free_spin_it_awards_and_then_the_next_paid_spin()
    {
        var definition = ForcedSpins.Machine("viking");
        var (award, _) = ForcedSpins.FreeSpinAward(definition);
        var small = ForcedSpins.SmallWin(definition);
        var losing = ForcedSpins.Losing(definition);
        var lists = new List<int[]> { award, small };
        // With F free spins, F - 1 of them take a losing list and the second paid spin takes one
        // more, so the 50 allowed below uses 50 of these 60.
        lists.AddRange(Enumerable.Repeat(losing, 60));
        var forced = FromVariable(ForcedSpins.Text(lists));

        var stopped = new List<(bool Free, string Stops)>();
        var result = AutoPlay.Run(definition, paidSpins: 2, seed: 5, timeScale: 1f, saveData: false, defCoinsCount: 100_000, observe: scene =>
        {
            var slot = scene.Controller;
            forced.AfterFrame(slot.World);
            slot.EndSpinEvent += () => stopped.Add((slot.IsFreeSpin, string.Join(",", slot.slotGroupsBeh.Select(r => r.CurrOrderPosition))));
        });

        Assert.False(result.TimedOut);
        Assert.InRange(result.FreeSpinsPlayed, 2, 50);
        var expected = new List<(bool, string)> { (false, string.Join(",", award)), (true, string.Join(",", small)) };
        expected.AddRange(Enumerable.Repeat((true, string.Join(",", losing)), result.FreeSpinsPlayed - 1));
        expected.Add((false, string.Join(",", losing)));
        Assert.Equal(expected, stopped);
    }

    // The aid reads the variable once, as the program does at start; the tests of this assembly run one at a time.
    private static ForcedStops FromVariable(string text)
    {
        Environment.SetEnvironmentVariable(ForcedStops.Variable, text);
        try
        {
            return ForcedStops.FromEnvironment(new DebugLog()) ?? throw new InvalidOperationException("the aid did not take " + text);
        }
        finally
        {
            // Runs even when the aid refuses the text, so no later test or child process inherits
            // the lists.
            Environment.SetEnvironmentVariable(ForcedStops.Variable, null);
        }
    }
}
