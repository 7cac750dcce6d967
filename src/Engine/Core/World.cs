using System.Reflection;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Input;
using RealmReels.Engine.Physics;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.Routines;
using RealmReels.Engine.Scenes;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;

namespace RealmReels.Engine.Core;

/// <summary>Something advanced once per frame after the routines (the tween engine is one).</summary>
public interface IFrameTicker
{
    void Tick(GameTime time);
}

/// <summary>What a world is made with; every part has a default that suits a headless test.</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    public IRandomSource? Random { get; init; }

    public DebugLog? Log { get; init; }

    public int Seed { get; init; } = 12345;

    /// <summary>The key-value store <c>PlayerPrefs</c> reads and writes in this world; an in-memory one when not given.</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>The data folder <c>AppPaths.PersistentDataPath</c> names in this world; the default folder when not given.</summary>
    public string? DataFolder { get; init; }
}

/// <summary>The places of a frame where the world catches a fault (<see cref="ComponentFault.Phase"/>).</summary>
public static class FramePhase
{
    /// <summary>A result posted to <see cref="World.MainThread"/>; the action is dropped.</summary>
    public const string Posted = "Posted";

    /// <summary>A key, text or pointer handler; the event is consumed and a handler component disabled.</summary>
    public const string Input = "Input";

    public const string Awake = "Awake";

    public const string OnEnable = "OnEnable";

    public const string Start = "Start";

    public const string Update = "Update";

    public const string LateUpdate = "LateUpdate";

    /// <summary>A resumable routine (or its wait condition); the routine is stopped.</summary>
    public const string Routine = "Routine";

    /// <summary>A frame ticker; the tween engine reports a throwing tween under this name and kills it.</summary>
    public const string Ticker = "Ticker";

    /// <summary>A routine waiting for the end of the frame; the routine is stopped.</summary>
    public const string EndOfFrame = "EndOfFrame";

    public const string OnDisable = "OnDisable";

    public const string OnDestroy = "OnDestroy";

    /// <summary>A scene's build, a scene-loaded handler or a load's completion handler.</summary>
    public const string Scene = "Scene";
}

/// <summary>What the world reports when a part of a frame throws.</summary>
/// <param name="Component">The component at fault (disabled, or its routine stopped); null when the part is not a component's.</param>
/// <param name="Object">The object the part belongs to, when there is one.</param>
/// <param name="Phase">Where it threw, one of <see cref="FramePhase"/>.</param>
/// <param name="Exception">What it threw.</param>
/// <param name="Message">The error line written to the world's log.</param>
public sealed record ComponentFault(Component? Component, GameObject? Object, string Phase, Exception Exception, string Message);

/// <summary>
/// The engine: objects, components, scenes, routines, time, input and the frame loop. The host (the
/// window, a test, a headless command) calls <see cref="Step"/> once per frame. One frame runs, in order:
/// <list type="number">
/// <item>results posted to <see cref="MainThread"/> from any thread before the frame began;</item>
/// <item>input events queued since the last frame (keys, text, pointer hit-tests and handlers);</item>
/// <item><c>Start</c> of components enabled since the last frame;</item>
/// <item><c>Update</c> of every enabled component, then <c>LateUpdate</c>, in creation order;</item>
/// <item>resumable routines;</item>
/// <item>frame tickers (tweens), in registration order;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>deferred destroys (<c>OnDisable</c>, <c>OnDestroy</c>), then a pending scene load and activation
/// (the scene's build, <c>sceneLoaded</c>, the load's completion), then the destroys that caused.</item>
/// </list>
/// Every phase is guarded, and so are <c>Awake</c>, <c>OnEnable</c> and <c>OnDisable</c> wherever they run:
/// a part that throws is logged once and reported (<see cref="ComponentFaulted"/>), then put out of the
/// way so that it cannot throw again every frame (a component is disabled, a routine stopped, a ticker
/// removed, an input event consumed, a posted action or scene handler dropped; the tween engine kills a
/// throwing tween), and the frame goes on.
/// Drawing happens after the step and only reads the scene graph. The world's services
/// (<see cref="Services"/>) are what the static entry points of the game resolve to while the world is
/// <see cref="Current"/> on the thread.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly Dictionary<Type, bool> UpdateOverrides = new();

    private readonly List<Component> updateList = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<(GameObject obj, double at)> delayedDestroys = new();
    private readonly List<IFrameTicker> tickers = new();
    private int nextCreationIndex;
    private bool disposed;

    // What a fault listener threw to stop the frame; the guards let it through.
    private Exception? escaping;

    [ThreadStatic]
    private static World? current;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock ?? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0));
        Random = options.Random ?? new SeededRandom(options.Seed);
        DecorationRandom = new SeededRandom(DecorationSeed(options.Seed));
        Log = options.Log ?? new DebugLog();
        Services = new ServiceRegistry();
        Services.Set(options.Store ?? new MemoryKeyValueStore());
        if (options.DataFolder is not null)
        {
            Services.Set(new DataFolderSetting(Path.GetFullPath(options.DataFolder)));
        }
        MainThread = new MainThreadQueue(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary();
        Input = new InputSystem(this);
        Physics = new Physics2D(this);
        MakeCurrent();
    }

    /// <summary>The world that is running on this thread (the last one created or stepped, until disposed).</summary>
    public static World? Current
    {
        get => current is { disposed: false } world ? world : null;
        private set => current = value;
    }

    /// <summary>
    /// Told of every fault of any world, after it was logged and the faulting part put out of the way, on
    /// the thread that stepped the frame. A host may report faults; the test assemblies fail the test by
    /// throwing from here, and what a listener throws leaves <see cref="Step"/> unguarded.
    /// </summary>
    public static event Action<World, ComponentFault>? ComponentFaulted;

    /// <summary>The services of this world: what <c>Instance</c>, <c>PlayerPrefs</c> and the other static entry points resolve to.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Where other threads post results for the frame thread; run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; }

    public GameTime Time { get; } = new();

    public IClock Clock { get; set; }

    public IRandomSource Random { get; set; }

    /// <summary>
    /// Random source of decoration only (particles and other effects that change nothing the game
    /// decides). Kept apart from <see cref="Random"/>, which spin outcomes draw from, so that how many
    /// particles a frame emits never shifts the outcomes of a seeded run; seeded from the same world
    /// seed so that a seeded run still looks the same every time.
    /// </summary>
    public IRandomSource DecorationRandom { get; set; }

    /// <summary>The decoration stream's seed, derived from the world seed (a different sequence from the outcome stream).</summary>
    internal static int DecorationSeed(int seed) => unchecked((seed * -1640531535) ^ 0x2C1B3C6D);

    public DebugLog Log { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    public TemplateLibrary Templates { get; }

    public InputSystem Input { get; }

    public Physics2D Physics { get; }

    /// <summary>Size of the virtual screen in world units.</summary>
    public ScreenInfo Screen { get; } = new(1280, 720);

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set when the game asked to quit (the host closes the window).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Makes this world the one that static entry points (Debug, Find, Instance) resolve to.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        MakeCurrent();
        InFrame = true;
        try
        {
            escaping = null;
            Time.Advance(deltaSeconds);
            MainThread.Drain();
            Input.ProcessQueuedEvents();
            RunStarts();
            RunUpdates();
            Routines.StepFrame();
            RunTickers();
            Routines.StepEndOfFrame();
            ProcessDestroys();
            Scenes.ProcessEndOfFrame();
            ProcessDestroys();
        }
        finally
        {
            InFrame = false;
            Input.EndFrame();
        }
    }

    /// <summary>Runs frames of a fixed length: a headless host's way to let time pass.</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaSeconds);
        }
    }

    /// <summary>Runs fixed frames until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(deltaSeconds);
        }
        return condition();
    }

    public void AddTicker(IFrameTicker ticker)
    {
        if (!tickers.Contains(ticker))
        {
            tickers.Add(ticker);
        }
    }

    public void RemoveTicker(IFrameTicker ticker) => tickers.Remove(ticker);

    // ----- faults -----

    /// <summary>
    /// True for an exception that a guard of the frame may catch: any but the one a
    /// <see cref="ComponentFaulted"/> listener threw to stop the frame.
    /// </summary>
    public bool CanIsolate(Exception exception) => !ReferenceEquals(exception, escaping);

    /// <summary>
    /// Logs a fault of a part of the frame and tells <see cref="ComponentFaulted"/>; the caller has put the
    /// part out of the way already. For parts that are not a component's own method, such as a tween.
    /// </summary>
    /// <param name="phase">Where it threw, one of <see cref="FramePhase"/>.</param>
    /// <param name="component">The component at fault, if any.</param>
    /// <param name="obj">The object the part belongs to, if any.</param>
    /// <param name="what">What failed, as the log line names it ("A tween", a type name).</param>
    /// <param name="outcome">What was done about it ("was disabled", "was killed").</param>
    /// <param name="exception">What it threw.</param>
    public void ReportFault(string phase, Component? component, GameObject? obj, string what, string outcome, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = obj is null
            ? $"{what} failed in {phase} and {outcome}: {exception}"
            : $"{what} on '{obj.name}' failed in {phase} and {outcome}: {exception}";
        Log.LogError(message);
        try
        {
            ComponentFaulted?.Invoke(this, new ComponentFault(component, obj, phase, exception, message));
        }
        catch (Exception stop)
        {
            escaping = stop;
            throw;
        }
    }

    /// <summary>
    /// A component's method threw: disable the component, then log and report it. A component whose
    /// OnEnable or OnDisable threw is switched off without calling into it again.
    /// </summary>
    internal void Fault(Component c, string phase, Exception ex, bool quietly = false)
    {
        if (quietly)
        {
            c.SwitchOffQuietly();
        }
        else
        {
            c.enabled = false;
        }
        ReportFault(phase, c, c.gameObject, c.GetType().FullName ?? c.GetType().Name, "was disabled", ex);
    }

    // ----- lookup -----

    /// <summary>An active object by name (or by a path "root/child/..."); null when none.</summary>
    public GameObject? Find(string name)
    {
        // Walks the trees without building substrings or match delegates: scripts look objects up
        // while frames run, so a lookup allocates nothing.
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? name.AsSpan() : name.AsSpan(0, slash);
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var root in scene.RootList)
            {
                if (slash >= 0)
                {
                    if (root.activeInHierarchy && rootName.SequenceEqual(root.name))
                    {
                        var found = root.transform.FindPath(name.AsSpan(slash + 1));
                        if (found is not null && found.gameObject.activeInHierarchy)
                        {
                            return found.gameObject;
                        }
                    }
                    continue;
                }
                var hit = FindByName(root, name);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag; null when none.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var root in scene.RootList)
            {
                var hit = FindInTree(root, o => o.tag == tag);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }
        return null;
    }

    /// <summary>All active objects with the tag.</summary>
    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var results = new List<GameObject>();
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var root in scene.RootList)
            {
                CollectTree(root, o => o.tag == tag, results);
            }
        }
        return results;
    }

    /// <summary>The first component of the type on any object of the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var root in scene.RootList)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>Every component of the type on the objects of the loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType(new List<T>(), includeInactive);

    /// <summary>Adds every component of the type on the objects of the loaded scenes to <paramref name="results"/> (a caller's list, reused between frames).</summary>
    public List<T> FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var scene in Scenes.LoadedScenes())
        {
            foreach (var root in scene.RootList)
            {
                root.GetComponentsInChildren(includeInactive, results);
            }
        }
        return results;
    }

    /// <summary>Builds a fresh object tree from a named template under the parent.</summary>
    public GameObject Instantiate(string templateName, Transform? parent = null)
    {
        MakeCurrent();
        return Templates.Instantiate(templateName, parent);
    }

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform;
        while (root.parent is not null)
        {
            root = root.parent;
        }
        Scenes.MoveToPersistent(root.gameObject);
    }

    // ----- destruction -----

    /// <summary>Marks an object and its children destroyed; they leave at the end of the frame.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0f)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, Time.time + delaySeconds));
            return;
        }
        MarkDestroyed(obj);
        destroyObjects.Add(obj);
        if (!InFrame)
        {
            ProcessDestroys();
        }
    }

    /// <summary>Marks one component destroyed; it leaves at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.destroyRequested)
        {
            return;
        }
        component.destroyRequested = true;
        destroyComponents.Add(component);
        if (!InFrame)
        {
            ProcessDestroys();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        foreach (var scene in Scenes.LoadedScenes().ToList())
        {
            foreach (var root in scene.RootList.ToList())
            {
                MarkDestroyed(root);
                destroyObjects.Add(root);
            }
        }
        ProcessDestroys();
        disposed = true;
        if (current == this)
        {
            current = null;
        }
    }

    // ----- bookkeeping called by objects and components -----

    internal void Register(GameObject obj, Transform? parent)
    {
        if (parent is not null)
        {
            obj.scene = parent.gameObject.scene;
            obj.transform.SetParent(parent);
        }
        else
        {
            obj.scene = Scenes.activeScene;
            obj.scene.RootList.Add(obj);
        }
        obj.activeInHierarchy = obj.activeSelf && (parent is null || parent.gameObject.activeInHierarchy);
    }

    internal void OnParentChanged(GameObject obj, bool wasRoot)
    {
        var parent = obj.transform.parent;
        if (wasRoot && parent is not null)
        {
            obj.scene.RootList.Remove(obj);
        }
        if (parent is null)
        {
            obj.scene.RootList.Add(obj);
        }
        else
        {
            SetSceneRecursive(obj, parent.gameObject.scene);
        }
        RefreshActive(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        c.creationIndex = nextCreationIndex++;
        c.overridesUpdate = OverridesUpdate(c.GetType());
        if (c.overridesUpdate)
        {
            updateList.Add(c);
        }
        if (c.gameObject.activeInHierarchy)
        {
            Awaken(c);
            RefreshEnabled(c);
        }
    }

    internal void RefreshActive(GameObject obj)
    {
        var parent = obj.transform.parent;
        var shouldBeActive = obj.activeSelf && !obj.IsDestroyed && (parent is null || parent.gameObject.activeInHierarchy);
        if (shouldBeActive == obj.activeInHierarchy)
        {
            return;
        }
        obj.activeInHierarchy = shouldBeActive;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (shouldBeActive)
            {
                Awaken(c);
            }
            RefreshEnabled(c);
            if (!shouldBeActive)
            {
                Routines.StopAll(c);
            }
        }
        var children = obj.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshActive(children[i].gameObject);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        var want = c.enabled && c.gameObject.activeInHierarchy && !c.destroyRequested
            && c.lifeState is LifeState.Awake or LifeState.Started;
        if (want == c.enabledAndActive)
        {
            return;
        }
        c.enabledAndActive = want;
        if (want)
        {
            try
            {
                c.CallOnEnable();
            }
            catch (Exception ex) when (CanIsolate(ex))
            {
                Fault(c, FramePhase.OnEnable, ex, quietly: true);
                return;
            }
            if (c.lifeState == LifeState.Awake && !c.startQueued)
            {
                c.startQueued = true;
                pendingStarts.Add(c);
            }
        }
        else
        {
            CallOnDisable(c);
        }
    }

    // ----- frame phases -----

    private void Awaken(Component c)
    {
        if (c.lifeState != LifeState.Created || c.destroyRequested)
        {
            return;
        }
        c.lifeState = LifeState.Awake;
        try
        {
            c.CallAwake();
        }
        catch (Exception ex) when (CanIsolate(ex))
        {
            Fault(c, FramePhase.Awake, ex, quietly: true);
        }
    }

    private void RunStarts()
    {
        var count = pendingStarts.Count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = pendingStarts[i];
                c.startQueued = false;
                if (c.destroyRequested || c.lifeState != LifeState.Awake)
                {
                    continue;
                }
                if (!c.enabledAndActive)
                {
                    // Disabled again before its first frame: it starts when it is next enabled.
                    continue;
                }
                c.lifeState = LifeState.Started;
                try
                {
                    c.CallStart();
                }
                catch (Exception ex) when (CanIsolate(ex))
                {
                    Fault(c, FramePhase.Start, ex);
                }
            }
        }
        finally
        {
            pendingStarts.RemoveRange(0, count);
        }
    }

    private void RunUpdates()
    {
        var count = updateList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updateList[i];
            if (c.enabledAndActive && c.lifeState == LifeState.Started && !c.destroyRequested)
            {
                try
                {
                    c.CallUpdate();
                }
                catch (Exception ex) when (CanIsolate(ex))
                {
                    Fault(c, FramePhase.Update, ex);
                }
            }
        }
        for (var i = 0; i < count; i++)
        {
            var c = updateList[i];
            if (c.enabledAndActive && c.lifeState == LifeState.Started && !c.destroyRequested)
            {
                try
                {
                    c.CallLateUpdate();
                }
                catch (Exception ex) when (CanIsolate(ex))
                {
                    Fault(c, FramePhase.LateUpdate, ex);
                }
            }
        }
    }

    /// <summary>Advances the frame tickers; one that throws is removed (and disabled when it is a component).</summary>
    private void RunTickers()
    {
        for (var i = 0; i < tickers.Count; i++)
        {
            var ticker = tickers[i];
            try
            {
                ticker.Tick(Time);
            }
            catch (Exception ex) when (CanIsolate(ex))
            {
                var at = tickers.IndexOf(ticker);
                if (at >= 0)
                {
                    tickers.RemoveAt(at);
                    if (at <= i)
                    {
                        i--;
                    }
                }
                if (ticker is Component c)
                {
                    Fault(c, FramePhase.Ticker, ex);
                }
                else
                {
                    ReportFault(FramePhase.Ticker, null, null, ticker.GetType().FullName ?? "A frame ticker", "was removed", ex);
                }
            }
        }
    }

    private void CallOnDisable(Component c)
    {
        try
        {
            c.CallOnDisable();
        }
        catch (Exception ex) when (CanIsolate(ex))
        {
            Fault(c, FramePhase.OnDisable, ex, quietly: true);
        }
    }

    private void ProcessDestroys()
    {
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at <= Time.time)
            {
                var obj = delayedDestroys[i].obj;
                delayedDestroys.RemoveAt(i);
                if (!obj.IsDestroyed)
                {
                    MarkDestroyed(obj);
                    destroyObjects.Add(obj);
                }
            }
        }
        if (destroyObjects.Count == 0 && destroyComponents.Count == 0)
        {
            return;
        }
        // Callbacks may destroy more; the loops pick those up too.
        for (var i = 0; i < destroyComponents.Count; i++)
        {
            FinishComponent(destroyComponents[i]);
            destroyComponents[i].gameObject.Components.Remove(destroyComponents[i]);
        }
        for (var i = 0; i < destroyObjects.Count; i++)
        {
            var obj = destroyObjects[i];
            FinishObject(obj);
            var parent = obj.transform.parent;
            if (parent is not null)
            {
                if (!parent.gameObject.IsDestroyed)
                {
                    parent.Children.Remove(obj.transform);
                }
            }
            else
            {
                obj.scene.RootList.Remove(obj);
            }
        }
        destroyObjects.Clear();
        destroyComponents.Clear();
        updateList.RemoveAll(static c => c.lifeState == LifeState.Destroyed);
    }

    private void FinishObject(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            FinishComponent(c);
        }
        foreach (var child in obj.transform.Children)
        {
            FinishObject(child.gameObject);
        }
        obj.activeInHierarchy = false;
    }

    private void FinishComponent(Component c)
    {
        if (c.lifeState == LifeState.Destroyed)
        {
            return;
        }
        if (c.enabledAndActive)
        {
            c.enabledAndActive = false;
            CallOnDisable(c);
        }
        Routines.StopAll(c);
        var wasAwake = c.lifeState != LifeState.Created;
        c.lifeState = LifeState.Destroyed;
        if (wasAwake)
        {
            try
            {
                c.CallOnDestroy();
            }
            catch (Exception ex) when (CanIsolate(ex))
            {
                // The component leaves all the same.
                ReportFault(FramePhase.OnDestroy, c, c.gameObject, c.GetType().FullName ?? c.GetType().Name, "was destroyed all the same", ex);
            }
        }
    }

    private static void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components)
        {
            c.destroyRequested = true;
        }
        foreach (var child in obj.transform.Children)
        {
            MarkDestroyed(child.gameObject);
        }
    }

    private static void SetSceneRecursive(GameObject obj, Scene scene)
    {
        obj.scene = scene;
        foreach (var child in obj.transform.Children)
        {
            SetSceneRecursive(child.gameObject, scene);
        }
    }

    private static GameObject? FindByName(GameObject obj, string name)
    {
        if (!obj.activeInHierarchy)
        {
            return null;
        }
        if (obj.name == name)
        {
            return obj;
        }
        var children = obj.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var hit = FindByName(children[i].gameObject, name);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static GameObject? FindInTree(GameObject obj, Func<GameObject, bool> match)
    {
        if (!obj.activeInHierarchy)
        {
            return null;
        }
        if (match(obj))
        {
            return obj;
        }
        foreach (var child in obj.transform.Children)
        {
            var hit = FindInTree(child.gameObject, match);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static void CollectTree(GameObject obj, Func<GameObject, bool> match, List<GameObject> results)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }
        if (match(obj))
        {
            results.Add(obj);
        }
        foreach (var child in obj.transform.Children)
        {
            CollectTree(child.gameObject, match, results);
        }
    }

    private static bool OverridesUpdate(Type type)
    {
        lock (UpdateOverrides)
        {
            if (!UpdateOverrides.TryGetValue(type, out var result))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
                var update = type.GetMethod("Update", flags, Type.EmptyTypes);
                var late = type.GetMethod("LateUpdate", flags, Type.EmptyTypes);
                result = update?.DeclaringType != typeof(Component) || late?.DeclaringType != typeof(Component);
                UpdateOverrides[type] = result;
            }
            return result;
        }
    }
}

/// <summary>Size of the virtual screen; world origin is its centre and y points up.</summary>
public sealed record ScreenInfo(int width, int height)
{
    /// <summary>Virtual screen pixel (origin top left, y down) to world point.</summary>
    public System.Numerics.Vector2 ScreenToWorld(System.Numerics.Vector2 screen) => new(screen.X - (width / 2f), (height / 2f) - screen.Y);

    /// <summary>World point to virtual screen pixel (origin top left, y down).</summary>
    public System.Numerics.Vector2 WorldToScreen(System.Numerics.Vector2 world) => new(world.X + (width / 2f), (height / 2f) - world.Y);
}
