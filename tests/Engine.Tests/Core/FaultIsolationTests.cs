/*
 * Plants an exception in one engine callback at a time and checks that the World reports it once,
 * puts the failing part aside and still finishes the frame. A test builds its objects, sets plant
 * on a Thrower, queues input or lets a Keeper trigger the fault from its own Update, then steps
 * the world. Faults arrive through the static World.ComponentFaulted event and are collected per
 * test. ComponentFaultGuard.Expect has to be in force before the faulting step; without it the
 * fault leaves Step as a ComponentFaultException, which the last two tests rely on.
 */
using System.Collections;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Input;
using RealmReels.Engine.Routines;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Tests.Shared;

namespace RealmReels.Engine.Tests.Core;

/// <summary>A component that throws in the one place it is told to, counting its throws.</summary>
internal sealed class Thrower : Component, IPointerHandler, ITextInputTarget, IFrameTicker
{
    /// <summary>
    /// Compared by exact text with the name each callback hands to Fail, so a misspelt value plants
    /// nothing. "Routine" and "EndOfFrame" are read in Start instead, and "SceneBuild" and "Posted"
    /// are raised by the test's own delegates.
    /// </summary>
    public string plant = "";
    public int throws;
    public int pointerDowns;

    public void OnPointerDown(PointerEventData eventData) => pointerDowns++;

    public void OnPointerClick(PointerEventData eventData) => Fail("Click");

    public void OnKey(KeyCode key) => Fail("Key");

    public void OnTextInput(char character)
    {
    }

    public void Tick(GameTime time) => Fail("Ticker");

    public void OnSceneLoaded(Scenes.Scene scene) => Fail("SceneLoaded");

    protected override void Awake() => Fail("Awake");

    protected override void OnEnable() => Fail("OnEnable");

    protected override void Start()
    {
        Fail("Start");
        if (plant == "Routine")
        {
            StartCoroutine(FailAfter(null));
        }
        if (plant == "EndOfFrame")
        {
            StartCoroutine(FailAfter(WaitForEndOfFrame.Instance));
        }
    }

    protected override void Update() => Fail("Update");

    protected override void LateUpdate() => Fail("LateUpdate");

    protected override void OnDisable() => Fail("OnDisable");

    protected override void OnDestroy() => Fail("OnDestroy");

    public void Fail(string where)
    {
        if (plant == where)
        {
            // Counted before the throw, which would otherwise skip it; the tests read it to tell
            // one throw from several.
            throws++;
            throw new InvalidOperationException("planted fault in " + where);
        }
    }

    private IEnumerator FailAfter(object? wait)
    {
        // This first yield ends the iterator's first run without a fault, so the throw comes from
        // a later resume and not from Start. With null it is reported under Routine, with
        // WaitForEndOfFrame under EndOfFrame.
        yield return wait;
        Fail(plant);
    }
}

/// <summary>Counts its updates and runs the test's action of each frame.</summary>
internal sealed class Keeper : Component
{
    public int updates;
    public int endOfFrames;
    public Action<int>? onFrame;

    protected override void Start() => StartCoroutine(CountEndsOfFrames());

    protected override void Update()
    {
        // Raised before the action runs, so a frame is counted even when onFrame throws.
        updates++;
        onFrame?.Invoke(World.Time.frameCount);
    }

    private IEnumerator CountEndsOfFrames()
    {
        while (true)
        {
            // Waits first and counts after, so the total is the number of frame ends reached. It
            // starts in the keeper's first frame and so matches updates only while no fault cuts a
            // frame short.
            yield return WaitForEndOfFrame.Instance;
            endOfFrames++;
        }
    }
}

/// <summary>
/// Registered behind the Thrower, so its count falls short of the frames stepped if a throwing
/// ticker ends the round early.
/// </summary>
internal sealed class CountingTicker : IFrameTicker
{
    public int ticks;

    public void Tick(GameTime time) => ticks++;
}

public sealed class FaultIsolationTests : IDisposable
{
    /// <summary>
    /// Most triggers fire in frame 1 or 2, which leaves at least three frames in which a repeated
    /// fault would show.
    /// </summary>
    private const int Frames = 5;
    private readonly World world = new();
    private readonly List<ComponentFault> faults = new();

    public FaultIsolationTests() => World.ComponentFaulted += Record;

    public void Dispose()
    {
        // The event is static and would keep this instance subscribed after the test. Detaching
        // before the world goes also keeps faults of the teardown out of the list.
        World.ComponentFaulted -= Record;
        world.Dispose();
    }

    private void Record(World from, ComponentFault fault)
    {
        if (from == world)
        {
            faults.Add(fault);
        }
    }

    /// <summary>
    /// The columns are the planted place, the phase the fault must carry, whether the fault names
    /// the Thrower and its object, and whether the Thrower ends up disabled. A failed routine,
    /// scene handler or OnDestroy names the component but leaves enabled true. SceneBuild and
    /// Posted throw inside delegates of the test itself, so no component is named although
    /// part.Fail does the throwing.
    /// </summary>
    [Theory]
    [InlineData("Click", FramePhase.Input, true, true)]
    [InlineData("Key", FramePhase.Input, true, true)]
    [InlineData("Awake", FramePhase.Awake, true, true)]
    [InlineData("OnEnable", FramePhase.OnEnable, true, true)]
    [InlineData("Start", FramePhase.Start, true, true)]
    [InlineData("Update", FramePhase.Update, true, true)]
    [InlineData("LateUpdate", FramePhase.LateUpdate, true, true)]
    [InlineData("Routine", FramePhase.Routine, true, false)]
    [InlineData("Ticker", FramePhase.Ticker, true, true)]
    [InlineData("EndOfFrame", FramePhase.EndOfFrame, true, false)]
    [InlineData("OnDisable", FramePhase.OnDisable, true, true)]
    [InlineData("OnDestroy", FramePhase.OnDestroy, true, false)]
    [InlineData("SceneLoaded", FramePhase.Scene, true, false)]
    [InlineData("SceneBuild", FramePhase.Scene, false, false)]
    [InlineData("Posted", FramePhase.Posted, false, false)]
    public void A_part_that_throws_is_reported_once_and_put_aside_while_every_frame_runs_to_its_end(string plant, string phase, bool thrower, bool disabled)
    {
        // The thrower comes first, so that the keeper's update runs after the throw of the same frame.
        var throwerObject = new GameObject("thrower");
        throwerObject.transform.size = new Vector2(100, 100);
        if (plant == "Click")
        {
            // Only this case gets an Image, so only here does the click at world zero find a
            // target; elsewhere pointerDowns stays 0.
            throwerObject.AddComponent<Image>();
        }
        if (plant is "Awake" or "OnEnable")
        {
            // Has to come before AddComponent, so that the planted callback waits for
            // SetActive(true) inside a frame, when Expect is already in force.
            throwerObject.SetActive(false); // activated during frame 2
        }
        var part = throwerObject.AddComponent(new Thrower { plant = plant });
        var keeper = new GameObject("keeper").AddComponent<Keeper>();
        var doomed = new GameObject("doomed");
        foreach (var root in new[] { throwerObject, keeper.gameObject, doomed })
        {
            world.DontDestroyOnLoad(root); // a scene load in frame 2 replaces the active scene only
        }
        var ticker = new CountingTicker();
        if (plant == "Ticker")
        {
            world.AddTicker(part);
        }
        world.AddTicker(ticker);
        world.Scenes.Register(1, "next", _ =>
        {
            new GameObject("built");
            // "none" matches no plant, so the builder fails in its own case only. The object is
            // made before the throw, which lets the test find "built" even after a failed build.
            part.Fail(plant == "SceneBuild" ? "SceneBuild" : "none");
        });
        // As a method group the delegate has the Thrower as its target, and the SceneLoaded row
        // expects the fault to name it.
        world.Scenes.sceneLoaded += part.OnSceneLoaded;
        world.Input.focused = part;
        world.Input.QueueKeyDown(KeyCode.Space); // first: a click elsewhere takes the focus away
        world.Input.QueueClick(world.Screen.WorldToScreen(Vector2.Zero));
        var posted = 0;
        // Places missing from the switch, such as Update or Key, need no trigger: they are reached
        // by the frame itself or by the input queued above.
        keeper.onFrame = frame =>
        {
            if (frame == 1)
            {
                Component.Destroy(doomed);
            }
            if (frame != 2)
            {
                return;
            }
            switch (plant)
            {
                case "Awake" or "OnEnable":
                    throwerObject.SetActive(true);
                    break;
                case "OnDisable":
                    throwerObject.SetActive(false);
                    break;
                case "OnDestroy":
                    Component.Destroy(throwerObject);
                    break;
                case "SceneLoaded" or "SceneBuild":
                    world.Scenes.LoadScene(1);
                    break;
                case "Posted":
                    world.MainThread.Post(() =>
                    {
                        // Counted before the fault, so a final value of 1 shows that the failed
                        // action ran and was not run again.
                        posted++;
                        part.Fail("Posted");
                    });
                    break;
            }
        };
        using var expected = ComponentFaultGuard.Expect(world);

        world.StepFrames(Frames, 0.1f);

        // With "Update" the throw comes in frame 1 and disables the component, so frames 2 to 5
        // add nothing: one fault, not five.
        var fault = Assert.Single(faults);
        Assert.Equal(phase, fault.Phase);
        Assert.Equal("planted fault in " + plant, fault.Exception.Message);
        Assert.Same(thrower ? part : null, fault.Component);
        Assert.Same(thrower ? throwerObject : null, fault.Object);
        Assert.Equal(1, part.throws);
        Assert.Equal(!disabled, part.enabled);
        var error = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("failed in " + phase, error.Text, StringComparison.Ordinal);
        Assert.Contains("planted fault in " + plant, error.Text, StringComparison.Ordinal);

        // Every frame ran to its end: the other component updated and saw each end of frame, the ticker
        // after the throwing one ticked, and the object destroyed in the first frame is gone.
        Assert.Equal(Frames, keeper.updates);
        Assert.Equal(Frames, keeper.endOfFrames);
        Assert.Equal(Frames, ticker.ticks);
        Assert.True(keeper.enabled);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(world.Find("doomed"));
        // The queued click and key were applied once.
        Assert.Equal(plant == "Click" ? 1 : 0, part.pointerDowns);
        if (plant is "SceneLoaded" or "SceneBuild")
        {
            // The new scene stays active although its builder or a loaded handler threw.
            Assert.Equal("next", world.Scenes.activeScene.name);
            Assert.NotNull(world.Find("built"));
        }
        if (plant == "Posted")
        {
            Assert.Equal(1, posted);
        }
        if (plant == "OnDestroy")
        {
            Assert.Null(world.Find("thrower"));
        }
    }

    [Fact]
    public void A_throwing_scene_handler_is_removed_and_later_loads_skip_it()
    {
        var part = new GameObject("thrower").AddComponent(new Thrower { plant = "SceneLoaded" });
        // Kept across loads, so its silence at the second load comes from the removed handler and
        // not from a destroyed object.
        world.DontDestroyOnLoad(part.gameObject);
        world.Scenes.Register(1, "one", _ => { });
        world.Scenes.Register(2, "two", _ => { });
        world.Scenes.sceneLoaded += part.OnSceneLoaded;
        var loads = 0;
        world.Scenes.sceneLoaded += _ => loads++;
        using var expected = ComponentFaultGuard.Expect(world);

        world.Scenes.LoadScene(1);
        world.Step(0.1f);
        world.Scenes.LoadScene(2);
        world.Step(0.1f);

        Assert.Single(faults);
        Assert.Equal(1, part.throws);
        // Subscribed after the thrower, this handler still ran in the first load, so the throw did
        // not cut the handler list short.
        Assert.Equal(2, loads);
    }

    [Fact]
    public void A_fault_inside_another_components_update_is_blamed_on_its_own_component_only()
    {
        var obj = new GameObject("thrower");
        obj.SetActive(false);
        var part = obj.AddComponent(new Thrower { plant = "OnEnable" });
        var keeper = new GameObject("keeper").AddComponent<Keeper>();
        // Frame 1 leaves the object inactive; frame 2 activates it, so OnEnable throws while the
        // keeper's Update is still on the stack.
        keeper.onFrame = frame => obj.SetActive(frame == 2);
        world.Step(0.1f);

        // Not expected: the harness turns the fault into an exception out of the frame, and that exception
        // passes the update's guard instead of being reported again as the keeper's fault.
        var thrown = Assert.Throws<ComponentFaultException>(() => world.Step(0.1f));
        Assert.Equal(FramePhase.OnEnable, thrown.Fault.Phase);
        Assert.Same(part, thrown.Fault.Component);
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
        Assert.True(keeper.enabled);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_click_whose_handler_throws_is_consumed_even_when_the_fault_stops_the_frame()
    {
        var obj = new GameObject("thrower");
        obj.transform.size = new Vector2(100, 100);
        obj.AddComponent<Image>();
        var part = obj.AddComponent(new Thrower { plant = "Click" });
        var keeper = new GameObject("keeper").AddComponent<Keeper>();
        var pressesSeen = 0;
        keeper.onFrame = _ => pressesSeen += world.Input.GetPointerDown() ? 1 : 0;
        world.Step(0.1f);
        world.Input.QueueClick(world.Screen.WorldToScreen(Vector2.Zero));

        // The click is handled in the input phase, so the exception leaves this step before the
        // keeper updates; the next step is the first in which the keeper could see a press.
        Assert.Throws<ComponentFaultException>(() => world.Step(0.1f));
        world.Step(0.1f);

        // A replayed click would press again in the frame after (the thrower, disabled, would not see it).
        Assert.Equal(0, pressesSeen);
        Assert.Equal(1, part.pointerDowns);
        Assert.Equal(1, part.throws);
    }
}
