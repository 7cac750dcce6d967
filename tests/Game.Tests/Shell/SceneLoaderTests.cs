/*
 * Checks scene loading from start to activation, along with the back key, the splash helper and
 * the scene button that lead to it. Two scenes are registered, at indexes 0 and 3, and both are
 * built by BuildScene with a loader and a back button of their own. The constructor enters scene 0
 * and then empties the activation list, so the tests see only their own scene changes. How long
 * the engine takes is set by simulatedLoadSeconds, and all times are read from the world's
 * unscaled clock in 10 ms frames.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Input;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.Scenes;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Shell;

public sealed class SceneLoaderTests : IDisposable
{
    private const float Frame = 0.01f;

    private readonly DebugLog log = new();
    private readonly World world;
    /// <summary>
    /// Filled by the sceneLoaded event with the time and index of each scene that became active. An
    /// empty list means that the old scene is still showing.
    /// </summary>
    private readonly List<(double time, int index)> activations = new();

    public SceneLoaderTests()
    {
        world = new World(new WorldOptions { Log = log });
        ShellTemplates.Register(world);
        world.Scenes.Register(0, "00_Antique_LobbyHor", BuildScene);
        world.Scenes.Register(3, "03_China", BuildScene);
        world.Scenes.sceneLoaded += s => activations.Add((world.Time.unscaledTime, s.buildIndex));
        world.Scenes.LoadScene(0);
        world.Step(Frame);
        // Removes the entry for scene 0, which the constructor has just loaded. Left in, it would
        // break the checks for an empty list or a single entry.
        activations.Clear();
    }

    /// <summary>
    /// Looked up anew on each use, because a scene change destroys the old loader and builds
    /// another. A test that needs the old one afterwards must keep its own reference.
    /// </summary>
    private SceneLoader Loader => SceneLoader.Instance!;

    public void Dispose()
    {
        world.Dispose();
    }

    [Fact]
    public void Fast_load_fills_the_bar_in_steps_holds_the_scene_at_09_and_activates_a_second_after_the_bar_is_full()
    {
        world.Scenes.simulatedLoadSeconds = 0.05f;
        var progress = new List<(double time, float value)>();
        Loader.LoadScene(3, p => progress.Add((world.Time.unscaledTime, p)), null);

        Assert.NotNull(Loader.LoadGroup);
        Assert.Equal(0f, Loader.simpleSlider!.fillAmount);
        Assert.NotNull(world.Find(SceneLoader.MarkerName));
        Run(0.15f);
        Assert.Null(Loader.Operation); // the load waits for the window to have faded in
        Run(0.3f);
        Assert.NotNull(Loader.Operation);

        Assert.True(world.StepUntil(() => Loader.loadProgress >= 1f, 1000, Frame));
        var full = world.Time.unscaledTime;
        // The bar fills in 25 steps of 0.04, and the last is capped at 1. Each step calls the
        // progress callback once, so the first value is 0.04 and not 0.
        Assert.Equal(25, progress.Count);
        for (var i = 0; i < progress.Count; i++)
        {
            Assert.Equal(Math.Min(1f, 0.04f * (i + 1)), progress[i].value, 4);
        }
        Assert.Equal(1f, Loader.simpleSlider.fillAmount);
        Assert.InRange(Loader.ApprLoadTime, 0.2f, 0.25f);
        // An expected time of 0.2 s gives 8 ms per step, less than a frame, so one step is made
        // per frame. The 24 gaps between 25 steps then take about 0.24 s.
        Assert.InRange(progress[^1].time - progress[0].time, 0.18, 0.3);

        // At 0.95 s after the full bar the engine still holds at 0.9 and scene 0 is active. The
        // next 0.1 s passes the one-second mark, where the scene is let in.
        Run(0.95f);
        Assert.Equal(0.9f, Loader.Operation!.progress);
        Assert.Equal(0, SceneLoader.GetCurrentSceneBuildIndex());
        Assert.Empty(activations);
        Run(0.1f);
        Assert.Equal(3, Assert.Single(activations).index);
        Assert.InRange(activations[0].time - full, 0.99, 1.03);
        Assert.Equal("03_China", SceneLoader.GetCurrentSceneName());
        Assert.True(log.Contains("------------->SceneActivation -  Load time: "));
        Assert.Null(world.Find(SceneLoader.MarkerName));
    }

    [Fact]
    public void Slow_load_stretches_the_step_up_to_three_seconds_per_bar_and_waits_full_for_the_engine()
    {
        world.Scenes.simulatedLoadSeconds = 12f;
        var times = new List<double>();
        var maxAppr = 0f;
        Loader.LoadScene(3, _ =>
        {
            times.Add(world.Time.unscaledTime);
            // Keeps the largest expected time seen in any step, since the value rises and later
            // falls again and a single reading could miss its peak.
            maxAppr = Math.Max(maxAppr, Loader.ApprLoadTime);
        }, null);
        Run(0.3f);
        Assert.True(world.StepUntil(() => Loader.loadProgress >= 1f, 10000, Frame));
        Assert.True(maxAppr < 1f); // the bar is full before the wait has stretched far...
        // The engine's progress stops at 0.9 until activation, so 0.45 is half of the load. Up to
        // there the step is allowed to stretch.
        Assert.True(world.StepUntil(() => Loader.Operation!.progress >= 0.45f, 10000, Frame));
        Assert.Equal(3f, maxAppr, 3); // ...but keeps stepping, by 10 % longer each, up to 3 s per bar
        var lastGap = times[^1] - times[^2];
        Assert.InRange(lastGap, 0.11, 0.14); // 3 s / 25, on a 10 ms frame
        // The callbacks go on after the bar is full, as the gap just measured shows, but the value
        // itself stays at 1.
        Assert.Equal(1f, Loader.loadProgress);

        // The scene stays until the engine reaches 0.9.
        Run(4f);
        Assert.Empty(activations);
        Assert.True(Loader.Operation!.progress < 0.9f);
        Assert.InRange(Loader.ApprLoadTime, 0.2f, 0.21f); // past half way the expected time shrinks again
        var loader = Loader; // the loader of the old scene goes with it
        Assert.True(world.StepUntil(() => activations.Count > 0, 10000, Frame));
        // The kept reference still gives the measured time of the finished load, close to the
        // simulated 12 s. The static instance already belongs to the new scene.
        Assert.InRange(loader.LoadTime, 11.5f, 12.6f);
        Assert.NotSame(loader, SceneLoader.Instance);
    }

    [Fact]
    public void Without_a_window_template_the_load_starts_at_once_and_no_bar_is_touched()
    {
        // Without a prefab there is no window to fade in, so the engine's operation exists after a
        // single frame. In the first test it is still null after 0.15 s.
        Loader.LoadGroupPrefab = null;
        Loader.LoadScene("03_China");
        world.Step(Frame);
        Assert.NotNull(Loader.Operation);
        Assert.Null(Loader.simpleSlider);
        Assert.True(GuiController.Instance!.HasNoPopUp);
        Assert.True(world.StepUntil(() => activations.Count > 0, 1000, Frame));
        Assert.Equal(3, activations[0].index);
    }

    [Fact]
    public void A_loader_that_survives_the_change_runs_the_completion_after_the_old_scene_went()
    {
        var keeper = new GameObject("KeptLoader");
        world.DontDestroyOnLoad(keeper);
        var kept = keeper.AddComponent<SceneLoader>(); // a second loader destroys itself...
        world.Step(Frame);
        Assert.True(keeper.IsDestroyed);

        // The instance of the current scene has to go first, and the step lets the destruction
        // happen. Otherwise the new keeper would be the duplicate and destroy itself like the one
        // above.
        world.Destroy(Loader.gameObject);
        world.Step(Frame);
        keeper = new GameObject("KeptLoader");
        world.DontDestroyOnLoad(keeper);
        kept = ShellTemplates.AddSceneLoader(keeper); // ...the first one registers
        Assert.Same(kept, SceneLoader.Instance);
        world.Step(Frame);

        var done = 0;
        world.Scenes.simulatedLoadSeconds = 0.05f;
        kept.LoadScene(3, () => done++);
        Assert.True(world.StepUntil(() => done > 0, 1000, Frame));
        Assert.Equal(3, SceneLoader.GetCurrentSceneBuildIndex());
        // The completion belongs to a loader that outlives scene 0, so it can still run once scene
        // 3 is active. It must run once only, although scene 3 builds a loader of its own as well.
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The rows are: from scene 3 back to scene 0, from scene 0 a quit with no scene change, and
    /// from scene 3 with defaultBehavior set, where the key neither changes the scene nor quits.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0, false)]
    [InlineData(0, false, 0, true)]
    [InlineData(3, true, 3, false)]
    public void Back_key_returns_to_the_lobby_and_quits_from_it(int from, bool defaultBehavior, int expectedScene, bool quits)
    {
        if (from != 0)
        {
            world.Scenes.LoadScene(from);
            world.Step(Frame);
        }
        // The flag is set after the scene change because each scene builds its own back button.
        // Set earlier, it would be on an object that is gone by now.
        BackButton.Instance!.defaultBehavior = defaultBehavior;
        world.Input.QueueKeyDown(KeyCode.Escape);
        world.Step(Frame);
        world.Input.QueueKeyUp(KeyCode.Escape);
        world.Step(Frame);
        Assert.Equal(expectedScene, SceneLoader.GetCurrentSceneBuildIndex());
        Assert.Equal(quits, world.QuitRequested);
    }

    [Fact]
    public void Splash_helper_loads_its_scene_after_its_delay()
    {
        var helper = new GameObject("Splash").AddComponent<SceneLoadHelper>();
        helper.autoLoad = true;
        helper.autoLoadDelay = 0.5f;
        helper.autoLoadSceneIndex = 3;
        // The window must be missing at 0.45 s and open at 0.55 s, which brackets the helper's
        // delay of 0.5 s.
        Run(0.45f);
        Assert.Null(Loader.LoadGroup);
        Run(0.1f);
        Assert.NotNull(Loader.LoadGroup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scene_button_shows_its_sprites_and_clicks_on_release(bool toggle)
    {
        var go = new GameObject("Btn");
        var sprite = go.AddComponent<SpriteRenderer>();
        var button = go.AddComponent<SceneButton>();
        button.normalSprite = "n";
        button.pressedSprite = "p";
        button.canFixed = toggle;
        var clicks = new List<bool>();
        button.clickEventAction = b => clicks.Add(b.Pressed);
        world.Step(Frame);

        // In toggle mode the first release keeps the button pressed and reports true, and the
        // second lets it go and reports false. In plain mode each release returns to the normal
        // sprite and reports false.
        button.PointerDown();
        Assert.Equal("p", sprite.sprite);
        button.PointerUp();
        Assert.Equal(toggle ? "p" : "n", sprite.sprite);
        // The click belongs to a press and release pair. This lone release must add no entry, or
        // the list of two clicks below would not match.
        button.PointerUp(); // a release without a press does nothing
        button.PointerDown();
        button.PointerUp();
        Assert.Equal("n", sprite.sprite);
        Assert.Equal(toggle ? [true, false] : [false, false], clicks);

        // While it is not interactable, a full press and release adds no click, so the count stays
        // at the two made before.
        button.interactable = false;
        button.PointerDown();
        button.PointerUp();
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// Rounding keeps the frame count exact when the float division lands just under a whole
    /// number. Run(0.95f) is 95 frames.
    /// </summary>
    private void Run(float seconds) => world.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// Used for both scene indexes, so that a loader, a GUI controller and a back button are there
    /// again after each change. The tests reach them through their static instances.
    /// </summary>
    private void BuildScene(Scene scene)
    {
        // A duplicate loader or back button destroys its own object, so each has one of its own.
        ShellTemplates.CreateGuiController();
        ShellTemplates.AddSceneLoader(new GameObject("SceneLoader"));
        new GameObject("BackButton").AddComponent<BackButton>();
    }
}
