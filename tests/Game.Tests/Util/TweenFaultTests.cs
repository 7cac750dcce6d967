/*
 * Runs one throwing tween callback inside a world that is stepped by hand and checks how far the
 * failure spreads. The constructor subscribes to the static World.ComponentFaulted event and
 * Dispose unsubscribes, so Record can gather this world's faults in a list that the theory reads
 * after five frames. Around the faulty tween stand a coroutine, two healthy value tweens and a
 * delayed destroy, whose results show that the rest of the frame still ran.
 */
using System.Collections;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Routines;
using RealmReels.Game.Util;
using RealmReels.Tests.Shared;

namespace RealmReels.Game.Tests.Util;

/// <summary>A tween whose callback throws is killed and reported once; the frame and the other tweens go on.</summary>
public sealed class TweenFaultTests : IDisposable
{
    /// <summary>
    /// Chosen against the tween lengths: five frames make 0.5 s, past the end of the 0.2 s and 0.3
    /// s faulty tweens but short of the 1 s healthy ones, which therefore still update in the last
    /// frame.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly World world = new();
    private readonly List<ComponentFault> faults = new();

    public TweenFaultTests() => World.ComponentFaulted += Record;

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance reachable and be
        // called for later tests.
        World.ComponentFaulted -= Record;
        world.Dispose();
    }

    private void Record(World from, ComponentFault fault)
    {
        // Faults of other live worlds arrive here too; letting them in would break Assert.Single.
        if (from == world)
        {
            faults.Add(fault);
        }
    }

    private sealed class Host : Component
    {
        public int endsOfFrame;

        protected override void Start() => StartCoroutine(Count());

        private IEnumerator Count()
        {
            while (true)
            {
                // The increment comes after the yield, so a frame is counted only once its end has
                // been reached.
                yield return WaitForEndOfFrame.Instance;
                endsOfFrame++;
            }
        }
    }

    [Theory]
    [InlineData("update", false)]
    [InlineData("update", true)]
    [InlineData("complete", false)]
    [InlineData("complete", true)]
    [InlineData("move", false)]
    public void A_tween_whose_callback_throws_is_killed_and_the_frame_goes_on(string callback, bool cycled)
    {
        var host = new GameObject("host").AddComponent<Host>();
        var owner = new GameObject("owner");
        var doomed = new GameObject("doomed");
        var throws = 0;
        void Throw()
        {
            throws++;
            throw new InvalidOperationException("planted tween fault");
        }
        // Built before the faulty one, and one after it: both keep stepping.
        var before = new List<float>();
        var after = new List<float>();
        SimpleTween.Value(null, 0f, 1f, 1f).SetOnUpdate((float v) => before.Add(v));
        var faulty = callback == "move"
            ? SimpleTween.Move(owner, Vector3.Zero, Vector3.One, 0.3f).SetOnUpdate((Vector3 _) => Throw())
            : SimpleTween.Value(owner, 0f, 1f, 0.2f);
        if (callback == "update")
        {
            faulty.SetOnUpdate((float _) => Throw());
        }
        if (callback == "complete")
        {
            faulty.AddCompleteCallBack(Throw);
        }
        if (cycled)
        {
            faulty.SetCycled();
        }
        // Read before stepping, while the tween is still alive; afterwards Find returns null for
        // it.
        var faultyId = faulty.ID;
        SimpleTween.Value(null, 0f, 1f, 1f).SetOnUpdate((float v) => after.Add(v));
        TweenExt.DelayAction(null, 0.05f, () => Component.Destroy(doomed));
        using var expected = ComponentFaultGuard.Expect(world);

        world.StepFrames(5, Frame);

        Assert.Equal(1, throws);
        Assert.Null(SimpleTween.Find(faultyId));
        Assert.False(SimpleTween.IsTweening(owner));
        var fault = Assert.Single(faults);
        Assert.Equal(FramePhase.Ticker, fault.Phase);
        Assert.Same(owner, fault.Object);
        Assert.Contains("A tween (id " + faultyId + ") on 'owner' failed in Ticker and was killed", fault.Message, StringComparison.Ordinal);
        Assert.Equal(5, before.Count);
        Assert.Equal(5, after.Count);
        Assert.Equal(5, host.endsOfFrame);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(world.Find("doomed"));
        // The engine itself stays: new tweens still run.
        var later = 0;
        SimpleTween.Value(null, 0f, 1f, 0.1f).AddCompleteCallBack(() => later++);
        world.StepFrames(2, Frame);
        Assert.Equal(1, later);
    }
}
