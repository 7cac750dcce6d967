/*
 * Covers the services a World offers beyond the life cycle: singletons, the service registry,
 * scene loading, routines, collider queries, button clicks, seeded random numbers and the manual
 * clock. New game objects join the current world, and constructing a World makes it current, so
 * the tests build objects without passing a world. Loads, waits and clicks make progress only
 * through Step or StepFrames, which keeps the results independent of real time.
 */
using System.Collections;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Physics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;

namespace RealmReels.Engine.Tests.Core;

internal sealed class Manager : Component
{
    public static Manager? Instance => Singleton<Manager>.Instance;

    /// <summary>
    /// Runs inside AddComponent, so the first manager attached takes the slot. A later one is
    /// turned away here and its game object is gone after the next step.
    /// </summary>
    protected override void Awake() => Singleton<Manager>.Register(this);

    /// <summary>
    /// A rejected duplicate calls this too, and it must leave the registered first instance in
    /// place.
    /// </summary>
    protected override void OnDestroy() => Singleton<Manager>.Unregister(this);
}

/// <summary>
/// An empty component that gives routines something to run on and serves as a sample service type.
/// </summary>
internal sealed class RoutineHost : Component
{
}

public sealed class SingletonAndSceneTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Later_duplicate_singleton_destroys_itself_and_the_first_stays()
    {
        var first = new GameObject("m1").AddComponent<Manager>();
        var second = new GameObject("m2").AddComponent<Manager>();
        world.Step(0.016f);
        Assert.Same(first, Manager.Instance);
        Assert.True(second.gameObject.IsDestroyed);
        Component.Destroy(first.gameObject);
        // No step lies between Destroy and this check: a destroyed manager stops being the
        // instance at once.
        Assert.Null(Manager.Instance);
    }

    [Fact]
    public void Singleton_of_another_world_is_not_visible()
    {
        var mine = new GameObject("m").AddComponent<Manager>();
        // The new world becomes current, and singleton lookup follows the current world, so the
        // manager above is out of sight until MakeCurrent below.
        using (var other = new World())
        {
            Assert.Null(Manager.Instance);
            var theirs = new GameObject("m").AddComponent<Manager>();
            Assert.Same(theirs, Manager.Instance);
        }
        world.MakeCurrent();
        Assert.Same(mine, Manager.Instance);
    }

    [Fact]
    public void A_service_is_the_one_set_last_a_destroyed_component_is_none_and_only_its_owner_removes_it()
    {
        var first = new GameObject("a").AddComponent<RoutineHost>();
        var second = new GameObject("b").AddComponent<RoutineHost>();
        world.Services.Set(first);
        world.Services.Set(second);
        Assert.Same(second, world.Services.Get<RoutineHost>());
        // Removal works only for the component that is registered now, so a replaced service
        // cannot take out its successor.
        Assert.False(world.Services.Remove(first));
        Assert.Same(second, world.Services.Get<RoutineHost>());
        Component.Destroy(second);
        // Get hides the destroyed component, but its entry stays in the registry, which is why the
        // Remove that follows still succeeds.
        Assert.Null(world.Services.Get<RoutineHost>());
        Assert.True(world.Services.Remove(second));

        var state = world.Services.GetOrCreate<List<int>>();
        state.Add(1);
        Assert.Same(state, world.Services.GetOrCreate<List<int>>());
        using var other = new World();
        Assert.Empty(other.Services.GetOrCreate<List<int>>());
    }

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_and_survivors_stay()
    {
        var built = new List<string>();
        world.Scenes.Register(0, "Lobby", s => { new GameObject("LobbyThing"); built.Add(s.name); });
        world.Scenes.Register(1, "Machine", s => { new GameObject("MachineThing"); built.Add(s.name); });
        var loaded = new List<string>();
        world.Scenes.sceneLoaded += s => loaded.Add(s.name);
        world.Scenes.LoadScene(0);
        world.Step(0.016f);
        // Created while Lobby is active, so it would leave along with LobbyThing if it were not
        // marked to survive loads.
        var keeper = new GameObject("Keeper");
        world.DontDestroyOnLoad(keeper);

        var op = world.Scenes.LoadSceneAsync("Machine");
        op.allowSceneActivation = false;
        // However many frames pass, progress stops at 0.9 while activation is withheld, and the
        // old scene stays in place.
        world.StepFrames(120);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.NotNull(world.Find("LobbyThing"));

        op.allowSceneActivation = true;
        // A single step finishes the job: it builds Machine, removes Lobby's objects and completes
        // the operation.
        world.Step(0.016f);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Machine", world.Scenes.activeScene.name);
        Assert.Null(world.Find("LobbyThing"));
        Assert.NotNull(world.Find("MachineThing"));
        Assert.Same(keeper, world.Find("Keeper"));
        Assert.Equal(new[] { "Lobby", "Machine" }, loaded);
        // An unregistered scene number is refused at the call itself, not in a later step.
        Assert.Throws<ArgumentException>(() => world.Scenes.LoadScene(7));
    }

    [Fact]
    public void Async_progress_rises_below_point_nine_while_loading()
    {
        world.Scenes.Register(0, "A", _ => { });
        // Spreads the load over one second, so two steps of 0.25 s sample it while it is still
        // under way.
        world.Scenes.simulatedLoadSeconds = 1f;
        var op = world.Scenes.LoadSceneAsync(0);
        op.allowSceneActivation = false;
        world.Step(0.25f);
        var early = op.progress;
        world.Step(0.25f);
        Assert.InRange(early, 0.01f, 0.89f);
        Assert.True(op.progress > early);
    }

    [Fact]
    public void Routines_wait_on_the_driven_clock()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-done@" + world.Time.frameCount);
        }
        IEnumerator Outer()
        {
            log.Add("start@" + world.Time.frameCount);
            yield return null;
            log.Add("next@" + world.Time.frameCount);
            // The wait starts in frame 1, at 0.1 s, and ends at 0.6 s, which is frame 6.
            yield return new WaitForSeconds(0.5f);
            log.Add("waited@" + world.Time.frameCount);
            // The flag is set after frame 9, so the condition is first seen as true in frame 10.
            yield return new WaitUntil(() => flag);
            log.Add("until@" + world.Time.frameCount);
            // The nested routine begins in the same frame, so "inner" is logged in frame 10. When
            // it ends in frame 11 the outer one resumes at once and still reaches the end of that
            // frame.
            yield return Inner();
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof@" + world.Time.frameCount);
        }
        host.StartCoroutine(Outer());
        Assert.Equal(new[] { "start@0" }, log);
        world.Step(0.1f); // frame 1
        world.StepFrames(4, 0.1f); // frames 2-5: 0.5 s after frame 1 is frame 6
        Assert.Equal(2, log.Count);
        world.Step(0.1f);
        Assert.Equal("waited@6", log[^1]);
        world.StepFrames(3, 0.1f);
        flag = true;
        world.Step(0.1f); // frame 10
        Assert.Equal(new[] { "start@0", "next@1", "waited@6", "until@10", "inner" }, log);
        world.Step(0.1f);
        Assert.Equal(new[] { "inner-done@11", "eof@11" }, log.Skip(5));
    }

    [Fact]
    public void Time_scale_slows_waits_and_stopping_all_routines_ends_them()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var done = false;
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            done = true;
        }
        // Each 0.1 s step now advances scaled time by 0.05 s. After 15 frames that is 0.75 s,
        // short of the 1 s wait; after 21 frames it is 1.05 s.
        world.Time.timeScale = 0.5f;
        var co = host.StartCoroutine(Wait());
        world.StepFrames(15, 0.1f);
        Assert.False(done);
        world.StepFrames(6, 0.1f);
        Assert.True(done);
        Assert.True(co.isDone);

        done = false;
        host.StartCoroutine(Wait());
        host.StopAllCoroutines();
        // 40 frames make 2 s of scaled time, twice the wait, so a routine that was still alive
        // would have set the flag.
        world.StepFrames(40, 0.1f);
        Assert.False(done);
    }

    [Fact]
    public void Point_query_finds_colliders_under_their_transforms()
    {
        var box = new GameObject("box");
        box.transform.localPosition = new Vector3(100, 0, 0);
        box.AddComponent<BoxCollider2D>().size = new Vector2(50, 20);
        var circle = new GameObject("circle");
        circle.transform.localPosition = new Vector3(-100, 0, 0);
        circle.AddComponent<CircleCollider2D>().radius = 10;
        // The box covers x from 75 to 125 and y from -10 to 10, so (120, 9) is inside and (130, 0)
        // is outside. The point tested on the circle is about 7.07 from its centre, within the
        // radius of 10.
        Assert.Same(box, world.Physics.OverlapPoint(new Vector2(120, 9))?.gameObject);
        Assert.Null(world.Physics.OverlapPoint(new Vector2(130, 0)));
        Assert.Same(circle, world.Physics.OverlapPoint(new Vector2(-95, 5))?.gameObject);
        circle.SetActive(false);
        Assert.Null(world.Physics.OverlapPoint(new Vector2(-95, 5)));
    }

    [Fact]
    public void Click_reaches_the_front_button_and_a_fading_group_can_block_it()
    {
        var back = new GameObject("back");
        back.transform.size = new Vector2(400, 400);
        back.AddComponent<Image>();
        var backClicks = 0;
        back.AddComponent<Button>().onClick += () => backClicks++;
        // Created after back and centred on the same spot, so it lies in front and takes the click
        // where the two overlap.
        var front = new GameObject("front");
        front.transform.size = new Vector2(100, 100);
        front.AddComponent<Image>();
        var frontClicks = 0;
        front.AddComponent<Button>().onClick += () => frontClicks++;

        var centre = world.Screen.WorldToScreen(Vector2.Zero);
        world.Input.QueueClick(centre);
        world.Step(0.016f);
        // An offset of 150 lies beyond front's half width of 50 but within back's 200, so only
        // back is hit.
        world.Input.QueueClick(centre + new Vector2(150, 0));
        world.Step(0.016f);
        Assert.Equal((1, 1), (frontClicks, backClicks));

        // The group disables front's button but still absorbs the click, so back's count does not
        // rise either.
        front.AddComponent<CanvasGroup>().interactable = false;
        world.Input.QueueClick(centre);
        world.Step(0.016f);
        Assert.Equal((1, 1), (frontClicks, backClicks));
    }

    [Fact]
    public void Seeded_random_repeats_and_keeps_integer_ranges_half_open()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        var seen = new bool[3];
        for (var i = 0; i < 1000; i++)
        {
            var v = a.Range(2, 5);
            Assert.Equal(v, b.Range(2, 5));
            Assert.InRange(v, 2, 4);
            // The range check above keeps this index between 0 and 2. The upper bound 5 is
            // exclusive, so the three slots stand for 2, 3 and 4.
            seen[v - 2] = true;
        }
        Assert.All(seen, Assert.True);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void Manual_clock_moves_both_ways()
    {
        var clock = new ManualClock(new DateTime(2026, 5, 1, 10, 0, 0));
        clock.Advance(TimeSpan.FromHours(-3));
        Assert.Equal(7, clock.Now.Hour);
    }
}
