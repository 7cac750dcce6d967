/*
 * Plays the same seeded auto run twice, with and without win particles, and compares the reel
 * stops and the final balance. If particles drew from the source that picks outcomes, the first
 * sparkle would shift the stops that follow it. The observe callback hooks into the scene to
 * record the stops and to count frames with live particles.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;

namespace RealmReels.Game.Tests.Flow;

/// <summary>Win particles run on the scene's own decoration random source, never on the outcome source.</summary>
public sealed class DecorationRandomTests
{
    [Fact]
    public void A_seeded_run_stops_the_reels_at_the_same_places_with_win_particles_on_and_off()
    {
        var (withStops, withBalance, sparkled) = Play(particles: true);
        var (withoutStops, withoutBalance, _) = Play(particles: false);

        Assert.True(sparkled > 0, "the run must show win particles");
        Assert.Equal(withoutStops, withStops);
        Assert.Equal(withoutBalance, withBalance);
    }

    private static (List<string> stops, long balance, int sparkled) Play(bool particles)
    {
        var stops = new List<string>();
        var sparkled = 0;
        var result = AutoPlay.Run(MachineHarness.Load("viking"), 120, seed: 42, timeScale: 20f, saveData: false, defCoinsCount: 1_000_000, observe: scene =>
        {
            // Checked before the template is removed: were it already missing, both runs would
            // play without particles and their match would prove nothing.
            Assert.Equal(MachinePresentation.ParticlesTemplate, scene.Controller.particlesStars);
            if (!particles)
            {
                scene.Controller.particlesStars = null;
            }
            scene.Controller.EndWinCalcEvent += _ =>
            {
                // One entry per win calculation, with the reel positions joined in reel order, so
                // two runs can be compared spin by spin.
                stops.Add(string.Join(",", scene.Controller.slotGroupsBeh.Select(r => r.CurrOrderPosition)));
            };
            new GameObject("SparkleCounter").AddComponent<SparkleCounter>().seen = () => sparkled++;
        });
        Assert.False(result.TimedOut);
        Assert.Equal(120, result.PaidSpins);
        return (stops, result.BalanceAfter, sparkled);
    }

    /// <summary>Counts the frames in which some particle is alive.</summary>
    private sealed class SparkleCounter : Component
    {
        public Action? seen;

        protected override void LateUpdate()
        {
            // Adds one per frame however many particles live; the test only needs the total to be
            // above zero.
            if (World.FindObjectsOfType<ParticleSystem>().Exists(p => p.particleCount > 0))
            {
                seen?.Invoke();
            }
        }
    }
}
