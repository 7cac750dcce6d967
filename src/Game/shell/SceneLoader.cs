using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.Scenes;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Shell;

/// <summary>
/// Changes scenes behind the loading window. The progress bar fills in 25 steps whose length adapts to
/// how fast the engine loads (about 0.25 s in all for a fast load, up to 3 s for a slow one); the new
/// scene activates only when the bar is full and the engine has the scene ready, one second later.
/// One per scene; a later duplicate destroys its own object.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string MarkerName = "LoadController";

    private const float ApprLoadTimeStart = 0.25f;
    private const float ApprLoadTimeMin = 0.2f;
    private const float ApprLoadTimeMax = 3f;
    private const int Steps = 25;
    private const float IStep = 1f / Steps;

    /// <summary>The loading window, opened for every load (none: the load starts at once, without a bar).</summary>
    public PopUpsController? LoadGroupPrefab;

    /// <summary>The open loading window.</summary>
    public PopUpsController? LoadGroup;

    /// <summary>The loading window's progress bar (a filled image).</summary>
    public Image? simpleSlider;

    /// <summary>Displayed progress 0..1; restarts at 0 for every load.</summary>
    public float loadProgress;

    private GuiController? mGUI;

    public static SceneLoader? Instance => Singleton<SceneLoader>.Instance;

    /// <summary>The expected load time of the running load, in seconds (it adapts while the bar fills).</summary>
    public float ApprLoadTime { get; private set; } = ApprLoadTimeStart;

    /// <summary>Seconds the running load has taken so far.</summary>
    public float LoadTime { get; private set; }

    /// <summary>The engine's load of the running load.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    public void LoadScene(int scene) => LoadScene(scene, null, null);

    public void LoadScene(int scene, Action? completeCallBack) => LoadScene(scene, null, completeCallBack);

    /// <summary>Loads the scene with the build index; <paramref name="progresUpdate"/> receives the bar's progress after every step.</summary>
    public void LoadScene(int scene, Action<float>? progresUpdate, Action? completeCallBack)
    {
        if (World.Scenes.GetDefinition(scene) is null)
        {
            Debug.LogError("Scene not in the scene list: " + scene.ToString(CultureInfo.InvariantCulture));
            return;
        }
        StartCoroutine(AsyncLoadC(scene, progresUpdate, completeCallBack));
    }

    /// <summary>Loads the scene with that name.</summary>
    public void LoadScene(string sceneName)
    {
        if (World.Scenes.GetDefinition(sceneName) is not { } definition)
        {
            Debug.LogError("Scene not in the scene list: " + sceneName);
            return;
        }
        LoadScene(definition.BuildIndex);
    }

    public void ReLoadCurrentScene() => LoadScene(GetCurrentSceneBuildIndex());

    public static string GetCurrentSceneName() => World.Current?.Scenes.activeScene.name ?? "";

    public static int GetCurrentSceneBuildIndex() => World.Current?.Scenes.activeScene.buildIndex ?? -1;

    protected override void Awake() => Singleton<SceneLoader>.Register(this);

    protected override void OnDestroy() => Singleton<SceneLoader>.Unregister(this);

    private IEnumerator AsyncLoadC(int scene, Action<float>? progresUpdate, Action? completeCallBack)
    {
        // The marker joins the scene that is going, so it disappears together with it.
        var marker = new GameObject(MarkerName, null, World);
        ApprLoadTime = ApprLoadTimeStart;
        LoadTime = 0f;
        loadProgress = 0f;
        simpleSlider = null;
        LoadGroup = null;

        mGUI ??= GuiController.Instance;
        if (LoadGroupPrefab is not null && mGUI is not null)
        {
            LoadGroup = mGUI.ShowPopUp(LoadGroupPrefab);
            if (LoadGroup is not null)
            {
                simpleSlider = FindBar(LoadGroup.gameObject);
                if (simpleSlider is not null)
                {
                    simpleSlider.fillAmount = 0f;
                }
                var window = LoadGroup;
                if (window.GetComponent<GuiFader_v2>() is not null)
                {
                    yield return new WaitUntil(() => window.IsVisible || window.gameObject.IsDestroyed);
                }
            }
        }

        var op = World.Scenes.LoadSceneAsync(scene);
        op.allowSceneActivation = false;
        Operation = op;
        var lastTime = World.Time.unscaledTime;
        while (loadProgress < 0.99f || op.progress < 0.9f)
        {
            var now = World.Time.unscaledTime;
            LoadTime += (float)(now - lastTime);
            lastTime = now;
            loadProgress = Math.Clamp(loadProgress + IStep, 0f, 1f);
            if (simpleSlider is not null && !simpleSlider.IsDestroyed)
            {
                simpleSlider.fillAmount = loadProgress;
            }
            if (LoadTime >= ApprLoadTime / 2f)
            {
                if (op.progress < 0.5f)
                {
                    ApprLoadTime = Math.Min(ApprLoadTimeMax, ApprLoadTime * 1.1f);
                }
                else if (op.progress > 0.5f)
                {
                    ApprLoadTime = Math.Max(ApprLoadTimeMin, ApprLoadTime / 1.1f);
                }
            }
            progresUpdate?.Invoke(loadProgress);
            yield return new WaitForSecondsRealtime(ApprLoadTime / Steps);
        }

        yield return new WaitForSecondsRealtime(1f);
        Debug.Log("------------->SceneActivation -  Load time: " + LoadTime.ToString(CultureInfo.InvariantCulture));
        op.allowSceneActivation = true;
        yield return new WaitWhile(() => !marker.IsDestroyed);

        if (LoadGroup is { IsDestroyed: false } group)
        {
            group.CloseWindow();
        }
        completeCallBack?.Invoke();
    }

    private static Image? FindBar(GameObject window)
    {
        foreach (var image in window.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.gameObject.name == ShellTemplates.ProgressBarName || image.type == ImageType.Filled)
            {
                return image;
            }
        }
        return null;
    }
}

/// <summary>Loads a scene by itself a while after it starts (splash scenes).</summary>
public sealed class SceneLoadHelper : Component
{
    public bool autoLoad;
    public float autoLoadDelay;
    public int autoLoadSceneIndex;

    /// <summary>Asks the scene loader to load the scene, when there is one.</summary>
    public void LoadSceneByIndex(int scene) => SceneLoader.Instance?.LoadScene(scene);

    protected override void Start()
    {
        if (autoLoad)
        {
            StartCoroutine(AutoLoadC());
        }
    }

    private IEnumerator AutoLoadC()
    {
        yield return new WaitForSeconds(autoLoadDelay);
        LoadSceneByIndex(autoLoadSceneIndex);
    }
}

/// <summary>
/// The back key (Escape on the desktop): in a machine it returns to the lobby at once, in the lobby it
/// ends the application, after asking first when the scene has a <see cref="QuitQuestion"/>. The scene's
/// windows come first: while one takes the key (<see cref="GuiController.TakeEscape"/>) the back key does
/// nothing. With <see cref="defaultBehavior"/> the key is left to the platform.
/// </summary>
public sealed class BackButton : Component
{
    public const int LobbyIndex = 0;

    public bool defaultBehavior;

    /// <summary>Whether the platform has a back key (the desktop's Escape key is one).</summary>
    public bool platformHasBackKey = true;

    public static BackButton? Instance => Singleton<BackButton>.Instance;

    protected override void Awake() => Singleton<BackButton>.Register(this);

    protected override void OnDestroy() => Singleton<BackButton>.Unregister(this);

    protected override void Update()
    {
        if (defaultBehavior || !platformHasBackKey || !World.Input.GetKeyDown(Engine.Input.KeyCode.Escape))
        {
            return;
        }
        if (GuiController.Instance is { } gui && gui.TakeEscape())
        {
            return;
        }
        if (World.Scenes.activeScene.buildIndex != LobbyIndex)
        {
            if (World.Scenes.GetDefinition(LobbyIndex) is null)
            {
                return;
            }
            // The machine settles a spin in flight and may ask first (free spins waiting).
            var world = World;
            Session.LeaveGuard.Leave(world, () => world.Scenes.LoadScene(LobbyIndex), ask: true);
        }
        else if (QuitQuestion.InScene(World) is { } question)
        {
            question.Ask();
        }
        else
        {
            ApplicationQuit.Quit();
        }
    }
}

/// <summary>Ends the application when the back key is pressed and no window of the scene takes it.</summary>
public sealed class ApplicationQuit : Component
{
    public static void Quit() => World.Current?.Quit();

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Engine.Input.KeyCode.Escape) && GuiController.Instance?.TakeEscape() != true)
        {
            Quit();
        }
    }
}
