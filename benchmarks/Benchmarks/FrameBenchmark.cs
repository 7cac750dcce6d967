/*
 * Measures one World.Step of 1/60 s on a scene that is already running. Setup builds a root with
 * the Spinner objects and three kinds of tween, whose callbacks share one Sink, and steps the
 * world before timing starts. Frame then advances that same world, so its state carries over from
 * call to call until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Benchmarks;

/// <summary>
/// One engine frame of a busy scene: 2,000 components with a per-frame update and 200 running tweens
/// (number, vector and move tweens with per-step callbacks). The steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        var root = new GameObject("Root");
        for (var i = 0; i < 2000; i++)
        {
            new GameObject("Ticker" + i, root.transform).AddComponent<Spinner>();
        }
        var sink = new Sink();
        for (var i = 0; i < 200; i++)
        {
            var owner = new GameObject("Tweened" + i, root.transform);
            // The ease runs through values 0 to 30 and i % 3 picks the tween kind. As 31 and 3
            // share no factor, the first 93 tweens already cover every pairing.
            var ease = (EaseAnim)(i % 31);
            switch (i % 3)
            {
                case 0:
                    SimpleTween.Value(owner, 0f, 100f, 0.5f + (i * 0.01f)).SetEase(ease).SetCycled().SetOnUpdate(sink.Float);
                    break;
                case 1:
                    SimpleTween.Value(owner, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, 0.7f).SetEase(ease).SetCycled().SetOnUpdate(sink.Vector);
                    break;
                default:
                    SimpleTween.Move(owner, System.Numerics.Vector3.Zero, new System.Numerics.Vector3(200f, 100f, 0f), 1.1f).SetEase(ease).SetCycled().AddCompleteCallBack(sink.Done);
                    break;
            }
        }
        // Warm up: starts run, lists reach their working size.
        world.StepFrames(120, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);

    private sealed class Spinner : Component
    {
        private float angle;

        protected override void Update()
        {
            angle += World.Time.deltaTime * 90f;
            // One subtraction is enough at this step: 90 degrees a second over 1/60 s adds 1.5
            // degrees, so the angle stays bounded and keeps its float precision.
            if (angle > 360f)
            {
                angle -= 360f;
            }
        }
    }

    private sealed class Sink
    {
        public float total;

        public void Float(float v) => total += v;

        public void Vector(System.Numerics.Vector3 v) => total += v.X;

        public void Done() => total += 1f;
    }
}
