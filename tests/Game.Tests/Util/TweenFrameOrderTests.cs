/*
 * Records the order of work inside one frame in a shared journal. A component's Update, two
 * coroutines and a tween callback each add an entry, and stepping the world shows the order in
 * which they ran. The second half of the test checks what that order means for an object that both
 * a routine and a tween move.
 */
using System.Collections;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Routines;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Util;

/// <summary>Where the tween engine runs in a frame: after updates and routines, before the end-of-frame routines.</summary>
public sealed class TweenFrameOrderTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly World world = new();
    private readonly List<string> journal = new();

    public void Dispose() => world.Dispose();

    private sealed class Updater : Component
    {
        public List<string> journal = null!;

        protected override void Update() => journal.Add("update");
    }

    private IEnumerator Every(string entry, object? wait)
    {
        while (true)
        {
            // Waits before it logs, so starting the routine adds nothing and each entry marks a
            // resumption.
            yield return wait;
            journal.Add(entry);
        }
    }

    [Fact]
    public void Tweens_step_after_the_routines_and_before_the_end_of_frame_so_a_tween_has_the_last_word_on_a_position()
    {
        var host = new GameObject("host").AddComponent(new Updater { journal = journal });
        world.Step(Frame);
        host.StartCoroutine(Every("routine", null));
        host.StartCoroutine(Every("end of frame", WaitForEndOfFrame.Instance));
        SimpleTween.Value(null, 0f, 1f, 10f).SetOnUpdate((float _) => journal.Add("tween"));
        // Clears what the setup step logged, so the expected list covers exactly the two frames
        // that follow.
        journal.Clear();

        world.StepFrames(2, Frame);

        Assert.Equal(new[] { "update", "routine", "tween", "end of frame", "update", "routine", "tween", "end of frame" }, journal);

        // A routine and a move tween both place the object every frame: the tween's place is what is drawn.
        var mover = new GameObject("mover");
        IEnumerator Pin()
        {
            while (true)
            {
                mover.transform.position = new Vector3(-50f, 0f, 0f);
                yield return null;
            }
        }
        host.StartCoroutine(Pin());
        SimpleTween.Move(mover, Vector3.Zero, new Vector3(100f, 0f, 0f), 1f);
        world.StepFrames(5, Frame);
        // Five frames of 0.1 s put the move halfway, at 50. If the routine ran after the tween,
        // the position would read -50.
        Assert.Equal(50f, mover.transform.position.X, 3);
    }
}
