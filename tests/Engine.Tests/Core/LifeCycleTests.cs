/*
 * Checks when components receive Awake, OnEnable, Start, Update, OnDisable and OnDestroy, and how
 * activation, enabling and deferred destruction change that. A Probe appends each call to a shared
 * journal, and the tests step the world and compare the journal with the expected order. Awake and
 * OnEnable arrive during AddComponent or SetActive, while Start and Update need a step. The later
 * tests cover object lookup, including its allocations, and parented transforms.
 */
using RealmReels.Engine.Core;

namespace RealmReels.Engine.Tests.Core;

/// <summary>Records every life-cycle call into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> journal = null!;
    public string label = "";
    /// <summary>
    /// Receives the probe itself and runs inside the update pass, after the Update entry, so tests
    /// can create or destroy objects in mid-frame.
    /// </summary>
    public Action<Probe>? onUpdate;

    protected override void Awake() => journal.Add(label + ".Awake");

    protected override void OnEnable() => journal.Add(label + ".OnEnable");

    protected override void Start() => journal.Add(label + ".Start");

    protected override void Update()
    {
        journal.Add(label + ".Update");
        onUpdate?.Invoke(this);
    }

    protected override void OnDisable() => journal.Add(label + ".OnDisable");

    protected override void OnDestroy() => journal.Add(label + ".OnDestroy");
}

public sealed class LifeCycleTests : IDisposable
{
    private readonly World world = new();
    private readonly List<string> journal = new();

    public void Dispose() => world.Dispose();

    private Probe Add(string label, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(label, parent);
        if (!active)
        {
            // Has to come before AddComponent, since attaching to an active object runs Awake and
            // OnEnable at once.
            go.SetActive(false);
        }
        // The journal is set before attaching because Awake writes to it inside the AddComponent
        // call.
        var p = new Probe { journal = journal, label = label };
        return go.AddComponent(p);
    }

    [Fact]
    public void Order_is_awake_enable_start_update_then_disable_destroy()
    {
        var a = Add("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);
        world.Step(0.016f);
        world.Step(0.016f);
        // The third step then removes the object without giving it a third Update.
        Component.Destroy(a.gameObject);
        world.Step(0.016f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.OnDisable", "a.OnDestroy" }, journal);
    }

    [Fact]
    public void Updates_run_in_creation_order_and_objects_created_in_an_update_start_next_frame()
    {
        var first = Add("first");
        Add("second");
        first.onUpdate = p =>
        {
            // Limits the creation to one frame; otherwise each update would add another object
            // called late.
            if (world.Time.frameCount == 1)
            {
                Add("late");
            }
        };
        world.Step(0.016f);
        // late wakes inside first's Update, so its Awake and OnEnable fall between first.Update
        // and second.Update. Its Start and Update are held until the next frame.
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable",
            "first.Start", "second.Start", "first.Update", "late.Awake", "late.OnEnable", "second.Update" }, journal);
        journal.Clear();
        world.Step(0.016f);
        Assert.Equal(new[] { "late.Start", "first.Update", "second.Update", "late.Update" }, journal);
    }

    [Fact]
    public void Destroy_during_update_is_deferred_and_stops_later_updates_the_same_frame()
    {
        var killer = Add("killer");
        var victim = Add("victim");
        world.Step(0.016f);
        journal.Clear();
        // victim comes after killer in creation order, so its Update has not run yet in this frame
        // and is skipped.
        killer.onUpdate = _ => Component.Destroy(victim.gameObject);
        world.Step(0.016f);
        Assert.Equal(new[] { "killer.Update", "victim.OnDisable", "victim.OnDestroy" }, journal);
        Assert.True(victim.gameObject.IsDestroyed);
        Assert.Null(world.Find("victim"));
    }

    [Fact]
    public void Disabled_parent_holds_back_awake_and_start_of_children_until_activated()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        Add("child", parent.transform);
        world.Step(0.016f);
        Assert.Empty(journal);
        // Wakes the child during the call, before any step; only Start and Update wait for the
        // next one.
        parent.SetActive(true);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, journal);
        world.Step(0.016f);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.Start", "child.Update" }, journal);
        journal.Clear();
        parent.SetActive(false);
        world.Step(0.016f);
        // Deactivation stops the updates but destroys nothing, so OnDisable is the only entry.
        Assert.Equal(new[] { "child.OnDisable" }, journal);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_starts_only_once()
    {
        var a = Add("a");
        // Awake and OnEnable have already run by now; disabling only holds back Start and Update.
        a.enabled = false;
        world.Step(0.016f);
        Assert.DoesNotContain("a.Start", journal);
        a.enabled = true;
        world.Step(0.016f);
        // Toggling a component that has already started must not trigger Start again. Of the three
        // steps, the first ran while it was disabled, which leaves two updates.
        a.enabled = false;
        a.enabled = true;
        world.Step(0.016f);
        Assert.Single(journal, "a.Start");
        Assert.Equal(2, journal.Count(j => j == "a.Update"));
    }

    [Fact]
    public void Lookup_by_name_path_and_tag_sees_only_active_objects()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.transform) { tag = "Reel" };
        Assert.Same(child, world.Find("Child"));
        Assert.Same(child, world.Find("Root/Child"));
        Assert.Same(child, world.FindWithTag("Reel"));
        // Hides the object from lookups by name and by tag, although it still exists.
        child.SetActive(false);
        Assert.Null(world.Find("Child"));
        Assert.Null(world.FindWithTag("Reel"));
    }

    [Fact]
    public void Lookups_by_name_and_path_allocate_nothing()
    {
        var root = new GameObject("Root");
        var reels = new GameObject("Reels", root.transform);
        var reel = new GameObject("Reel_2", reels.transform);
        _ = new GameObject("Other", root.transform);
        // Warm up once so first-call costs (type loading, tiered compilation stubs) are not counted.
        world.Find("Reel_2");
        world.Find("Root/Reels/Reel_2");
        world.Find("Missing");
        // Counts only this thread's allocations, so work on other threads cannot disturb the
        // result. The lookups below go into locals and are checked after the counter is read,
        // which keeps the cost of the assertions out of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var byName = world.Find("Reel_2");
        var byPath = world.Find("Root/Reels/Reel_2");
        var missing = world.Find("Root/Reels/Missing");
        var nothing = world.Find("Missing");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(reel, byName);
        Assert.Same(reel, byPath);
        Assert.Null(missing);
        Assert.Null(nothing);
        // Transform.Find takes a path relative to the transform, so Root itself is not part of it.
        // A trailing slash leaves an empty last segment, which matches nothing.
        Assert.Same(reel.transform, root.transform.Find("Reels/Reel_2"));
        Assert.Null(root.transform.Find("Reels/Reel_2/"));
    }

    [Fact]
    public void World_transforms_follow_parents()
    {
        var parent = new GameObject("p");
        parent.transform.localPosition = new System.Numerics.Vector3(100, 50, 0);
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new System.Numerics.Vector3(10, 0, 0);
        // The parent's scale applies to the child's offset: 100 + 10 * 2 = 120.
        Assert.Equal(120f, child.transform.position.X, 3);
        // Turning the scaled offset (20, 0) by 90 degrees gives (0, 20), so the child lands at
        // (100, 50 + 20).
        parent.transform.localRotation = 90f;
        Assert.Equal(100f, child.transform.position.X, 3);
        Assert.Equal(70f, child.transform.position.Y, 3);
        // Setting a world position has to undo the parent's translation, rotation and scale:
        // (-100, -50) turned back by 90 degrees is (-50, 100), and halved it gives a local
        // position of (-25, 50).
        child.transform.position = new System.Numerics.Vector3(0, 0, 0);
        Assert.Equal(0f, child.transform.position.X, 3);
        // The child already hangs under this parent, so the call would close a loop in the
        // hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(child.transform));
    }
}
