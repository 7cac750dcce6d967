/*
 * Pins the order of work inside one World.Step and what follows when a component throws during it.
 * Probes, routines, a ticker and posted callbacks all append to one shared journal list, and the
 * tests compare that list with the exact expected sequence. A test usually steps the world first
 * so that pending Start calls are done, clears the journal, and then steps the frame it wants to
 * examine. ComponentFaultGuard.Expect decides how a fault surfaces: with it the frame carries on,
 * without it Step throws.
 */
using System.Collections;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Input;
using RealmReels.Engine.Routines;
using RealmReels.Engine.Timing;
using RealmReels.Tests.Shared;

namespace RealmReels.Engine.Tests.Core;

/// <summary>Writes each frame phase it sees into a journal; can be told to throw in Update or LateUpdate.</summary>
internal sealed class PhaseProbe : Component, ITextInputTarget
{
    /// <summary>
    /// Must be set before the component is attached, because the callbacks write to it without a
    /// null check; Add does so in the object initialiser.
    /// </summary>
    public List<string> journal = null!;
    public string label = "";
    public bool throwInUpdate;
    public bool throwInLateUpdate;
    /// <summary>
    /// Runs after the Update entry is written and before any configured throw, so a test can act in
    /// the middle of the update pass.
    /// </summary>
    public Action? onUpdate;

    public void OnTextInput(char character)
    {
    }

    public void OnKey(KeyCode key) => journal.Add(label + ".Input");

    protected override void Start() => journal.Add(label + ".Start");

    protected override void Update()
    {
        // Written before the throw, so a faulting phase still leaves its entry in the journal.
        journal.Add(label + ".Update");
        onUpdate?.Invoke();
        if (throwInUpdate)
        {
            throw new InvalidOperationException("update fault of " + label);
        }
    }

    protected override void LateUpdate()
    {
        journal.Add(label + ".LateUpdate");
        if (throwInLateUpdate)
        {
            throw new InvalidOperationException("late update fault of " + label);
        }
    }

    protected override void OnDestroy() => journal.Add(label + ".OnDestroy");
}

/// <summary>A frame ticker (the tween engine's phase) that writes into the journal.</summary>
internal sealed class JournalTicker(List<string> journal) : IFrameTicker
{
    public void Tick(GameTime time) => journal.Add("Ticker");
}

public sealed class FrameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so world and journal start fresh and
    /// frame counts begin at zero.
    /// </summary>
    private readonly World world = new();
    private readonly List<string> journal = new();

    public void Dispose() => world.Dispose();

    private PhaseProbe Add(string label)
    {
        var probe = new GameObject(label).AddComponent(new PhaseProbe { journal = journal, label = label });
        return probe;
    }

    /// <summary>
    /// Yields before it writes, so starting the routine adds nothing to the journal. After that it
    /// adds one entry per resume and never finishes by itself.
    /// </summary>
    private IEnumerator Journal(string entry, object? wait)
    {
        while (true)
        {
            yield return wait;
            journal.Add(entry);
        }
    }

    [Fact]
    public void A_frame_runs_posted_results_input_starts_updates_routines_tickers_end_of_frame_destroys_then_scenes()
    {
        world.Scenes.Register(1, "next", _ => journal.Add("SceneBuilt"));
        var keeper = Add("keeper");
        world.Step(0.1f);
        keeper.StartCoroutine(Journal("Routine", null));
        keeper.StartCoroutine(Journal("EndOfFrame", WaitForEndOfFrame.Instance));
        world.AddTicker(new JournalTicker(journal));
        world.Input.focused = keeper;
        var fresh = Add("fresh");
        var doomed = Add("doomed");
        // Gets the Start calls of fresh and doomed out of the way, so the only Start in the
        // examined frame belongs to newcomer.
        world.Step(0.1f);
        journal.Clear();

        world.MainThread.Post(() => journal.Add("Posted"));
        world.Input.QueueKeyDown(KeyCode.Space);
        // doomed was created after fresh, so its Update is still pending when fresh destroys it.
        // It then drops out of both update passes, and only its OnDestroy shows up, after the
        // end-of-frame routines.
        fresh.onUpdate = () => Component.Destroy(doomed.gameObject);
        Add("newcomer");
        // Only requests the load: the builder runs at the very end of the next step, although the
        // request is made before it.
        world.Scenes.LoadScene(1);
        world.Step(0.1f);

        // The probe destroyed in the frame leaves before the scene load; the load builds the new scene
        // and then the old scene's objects leave.
        Assert.Equal(
            new[]
            {
                "Posted", "keeper.Input", "newcomer.Start",
                "keeper.Update", "fresh.Update", "newcomer.Update",
                "keeper.LateUpdate", "fresh.LateUpdate", "newcomer.LateUpdate",
                "Routine", "Ticker", "EndOfFrame",
                "doomed.OnDestroy", "SceneBuilt", "keeper.OnDestroy", "fresh.OnDestroy", "newcomer.OnDestroy",
            },
            journal);
        Assert.True(fresh.IsDestroyed);
    }

    /// <summary>
    /// A fault in Update disables the component before the LateUpdate pass, so faulty.LateUpdate is
    /// missing from the first case. A fault in LateUpdate comes too late for that, so the second
    /// case shows both entries.
    /// </summary>
    [Theory]
    [InlineData(true, "Update", "before.Update faulty.Update after.Update before.LateUpdate after.LateUpdate Routine Ticker")]
    [InlineData(false, "LateUpdate", "before.Update faulty.Update after.Update before.LateUpdate faulty.LateUpdate after.LateUpdate Routine Ticker")]
    public void A_component_that_throws_is_disabled_and_logged_once_while_the_rest_of_the_frame_runs(bool inUpdate, string phase, string firstFrame)
    {
        var before = Add("before");
        var faulty = Add("faulty");
        var after = Add("after");
        after.StartCoroutine(Journal("Routine", null));
        world.AddTicker(new JournalTicker(journal));
        world.Step(0.1f);
        journal.Clear();
        faulty.throwInUpdate = inUpdate;
        faulty.throwInLateUpdate = !inUpdate;
        // Without this the first faulting step would throw out of the test instead of finishing
        // the frame.
        using var expected = ComponentFaultGuard.Expect(world);

        world.Step(0.1f);
        Assert.Equal(firstFrame.Split(' '), journal);
        journal.Clear();
        world.Step(0.1f);

        // Disabled: the next frame runs without it.
        Assert.Equal("before.Update after.Update before.LateUpdate after.LateUpdate Routine Ticker".Split(' '), journal);
        Assert.False(faulty.enabled);
        Assert.True(before.enabled && after.enabled);
        // The throw flag stays set through two frames, so a single error line shows that the
        // component was not called again.
        var error = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(nameof(PhaseProbe), error.Text, StringComparison.Ordinal);
        Assert.Contains("'faulty'", error.Text, StringComparison.Ordinal);
        Assert.Contains(phase, error.Text, StringComparison.Ordinal);
        Assert.Contains("fault of faulty", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_result_posted_from_another_thread_arrives_at_the_start_of_the_next_frame()
    {
        var probe = Add("probe");
        world.Step(0.1f);
        world.Input.focused = probe;
        probe.onUpdate = () =>
        {
            // The first step was frame 1, so this matches only the next one and keeps later frames
            // from posting again.
            if (world.Time.frameCount == 2)
            {
                // Posted from a worker while this frame runs: not delivered before the frame ends.
                var worker = new Thread(() => world.MainThread.Post(() => journal.Add("Result@" + world.Time.frameCount)));
                worker.Start();
                // Joining ensures the post has happened before this Update returns. The missing
                // entry in frame 2 therefore shows deferral and not a slow thread.
                worker.Join();
            }
        };
        journal.Clear();

        world.Step(0.1f);
        Assert.Equal(new[] { "probe.Update", "probe.LateUpdate" }, journal);
        journal.Clear();

        world.Input.QueueKeyDown(KeyCode.Space);
        world.Step(0.1f);
        // frameCount is read when the callback runs, not when it is posted, so the 3 shows that
        // the counter has already advanced when posted work is delivered, ahead of input.
        Assert.Equal(new[] { "Result@3", "probe.Input", "probe.Update", "probe.LateUpdate" }, journal);
        journal.Clear();
        world.Step(0.1f);
        Assert.Equal(new[] { "probe.Update", "probe.LateUpdate" }, journal);
    }

    [Fact]
    public void The_test_harness_fails_a_test_whose_component_throws()
    {
        var faulty = Add("faulty");
        world.Step(0.1f);
        faulty.throwInUpdate = true;

        // No fault is expected here, so Step throws. The wrapper names the component and keeps the
        // original exception as its inner one, and the error is logged as well.
        var thrown = Assert.Throws<ComponentFaultException>(() => world.Step(0.1f));
        Assert.Same(faulty, thrown.Fault.Component);
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
        Assert.True(world.Log.Contains("failed in Update", LogLevel.Error));
    }
}
