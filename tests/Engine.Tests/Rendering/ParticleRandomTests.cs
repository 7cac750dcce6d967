/*
 * Checks that particle systems draw from World.DecorationRandom and not from World.Random, so
 * visual effects cannot shift outcomes, and that a seed reproduces the same particles.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;

namespace RealmReels.Engine.Tests.Rendering;

public sealed class ParticleRandomTests
{
    [Fact]
    public void Particles_draw_from_the_decoration_stream_and_leave_the_outcome_stream_untouched()
    {
        using var world = new World(new WorldOptions { Seed = 99 });
        // Shows what the outcome stream yields when nothing else draws from it; a single stray
        // draw by the emitter would put the two sequences out of step.
        var reference = new SeededRandom(99);
        var emitter = new GameObject("Sparkle").AddComponent<ParticleSystem>();
        emitter.emissionRate = 120f;
        emitter.shapeRadius = 20f;
        emitter.Play();
        emitter.Emit(40);
        world.StepFrames(30, 1f / 60f);

        // Without live particles the comparison below would prove nothing.
        Assert.True(emitter.particleCount > 0);
        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(reference.Range(0, 1_000_000), world.Random.Range(0, 1_000_000));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_the_decoration_stream_differs_from_the_outcome_stream()
    {
        // Each run has its own world and copies the positions into an array before that world is
        // disposed.
        static Vector2[] Run(int seed)
        {
            using var world = new World(new WorldOptions { Seed = seed });
            var emitter = new GameObject("Sparkle").AddComponent<ParticleSystem>();
            emitter.shapeRadius = 30f;
            emitter.Emit(8);
            world.StepFrames(5, 1f / 60f);
            return emitter.Particles.ToArray().Select(p => p.position).ToArray();
        }

        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
        using var probe = new World(new WorldOptions { Seed = 5 });
        Assert.NotEqual(probe.Random.Range(0, int.MaxValue), probe.DecorationRandom.Range(0, int.MaxValue));
    }
}
