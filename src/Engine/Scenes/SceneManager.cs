using RealmReels.Engine.Core;

namespace RealmReels.Engine.Scenes;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Index in the scene list; -1 for the start-up scene and the persistent scene.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; } = true;

    internal List<GameObject> RootList { get; } = new();

    public IReadOnlyList<GameObject> GetRootGameObjects() => RootList;

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition target)
    {
        Target = target;
    }

    internal SceneDefinition Target { get; }

    internal float elapsed;

    /// <summary>0..0.9 while loading; stays at 0.9 until activation is allowed; 1 when done.</summary>
    public float progress { get; internal set; }

    /// <summary>When false the loaded scene waits at progress 0.9 instead of replacing the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public bool isDone { get; internal set; }

    /// <summary>Fired once when the new scene is active.</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void Complete(World world)
    {
        progress = 1f;
        isDone = true;
        if (completed is not { } handlers)
        {
            return;
        }
        completed = null; // fired once
        foreach (var handler in handlers.GetInvocationList())
        {
            var h = (Action<SceneLoadOperation>)handler;
            try
            {
                h(this);
            }
            catch (Exception ex) when (world.CanIsolate(ex))
            {
                SceneManager.ReportHandlerFault(world, h, "A load-completed handler", "was skipped", ex);
            }
        }
    }
}

/// <summary>A scene of the scene list: a build index, a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>
/// The scene list and scene changes. A change replaces the active scene at the end of the frame:
/// every root of the old scene is destroyed (objects kept alive across loads survive), the new scene
/// is built by its definition and <see cref="sceneLoaded"/> fires.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<SceneDefinition> definitions = new();
    private readonly List<SceneLoadOperation> pending = new();
    private readonly Scene persistentScene = new("DontDestroyOnLoad", -1);
    private SceneDefinition? immediate;

    internal SceneManager(World world)
    {
        this.world = world;
        activeScene = new Scene("Startup", -1);
    }

    /// <summary>The scene that new root objects join.</summary>
    public Scene activeScene { get; private set; }

    /// <summary>Simulated loading time of an asynchronous load, in real seconds, before it reaches 0.9.</summary>
    public float simulatedLoadSeconds { get; set; } = 0.3f;

    public int sceneCountInBuildSettings => definitions.Count;

    public IReadOnlyList<SceneDefinition> Definitions => definitions;

    /// <summary>Fired after a new scene was built and made active.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Adds a scene to the list; build index and name must both be new.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (definitions.Exists(d => d.BuildIndex == buildIndex || d.Name == name))
        {
            throw new InvalidOperationException($"A scene with index {buildIndex} or name '{name}' is already registered.");
        }
        definitions.Add(new SceneDefinition(buildIndex, name, build));
    }

    public SceneDefinition? GetDefinition(int buildIndex) => definitions.Find(d => d.BuildIndex == buildIndex);

    public SceneDefinition? GetDefinition(string name) => definitions.Find(d => d.Name == name);

    /// <summary>Replaces the active scene at the end of the current frame.</summary>
    public void LoadScene(int buildIndex) => immediate = Require(GetDefinition(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void LoadScene(string name) => immediate = Require(GetDefinition(name), name);

    /// <summary>Starts an asynchronous load; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex) => Queue(Require(GetDefinition(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public SceneLoadOperation LoadSceneAsync(string name) => Queue(Require(GetDefinition(name), name));

    /// <summary>True while an asynchronous load has not finished.</summary>
    public bool IsLoading => pending.Count > 0 || immediate is not null;

    /// <summary>The active scene, then the scene of objects that survive loads (a struct, so walking it allocates nothing).</summary>
    internal LoadedSceneList LoadedScenes() => new(activeScene, persistentScene);

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistentScene)
        {
            return;
        }
        root.scene.RootList.Remove(root);
        persistentScene.RootList.Add(root);
        SetScene(root, persistentScene);
    }

    internal void ProcessEndOfFrame()
    {
        if (immediate is not null)
        {
            var target = immediate;
            immediate = null;
            Activate(target);
            return;
        }
        if (pending.Count == 0)
        {
            return;
        }
        var op = pending[0];
        op.elapsed += world.Time.unscaledDeltaTime;
        op.progress = simulatedLoadSeconds <= 0f ? 0.9f : Math.Min(0.9f, 0.9f * op.elapsed / simulatedLoadSeconds);
        if (op.progress >= 0.9f && op.allowSceneActivation)
        {
            pending.RemoveAt(0);
            Activate(op.Target);
            op.Complete(world);
        }
    }

    private SceneLoadOperation Queue(SceneDefinition definition)
    {
        var op = new SceneLoadOperation(definition);
        pending.Add(op);
        return op;
    }

    private static SceneDefinition Require(SceneDefinition? definition, string what)
    {
        return definition ?? throw new ArgumentException($"Scene '{what}' is not in the scene list.");
    }

    private void Activate(SceneDefinition definition)
    {
        var old = activeScene;
        foreach (var root in old.RootList.ToArray())
        {
            world.Destroy(root);
        }
        old.isLoaded = false;
        var scene = new Scene(definition.Name, definition.BuildIndex);
        activeScene = scene;
        world.MakeCurrent();
        try
        {
            definition.Build(scene);
        }
        catch (Exception ex) when (world.CanIsolate(ex))
        {
            world.ReportFault(FramePhase.Scene, null, null, $"The build of scene '{definition.Name}'", "the scene keeps what was built before it threw", ex);
        }
        if (sceneLoaded is not { } handlers)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            var h = (Action<Scene>)handler;
            try
            {
                h(scene);
            }
            catch (Exception ex) when (world.CanIsolate(ex))
            {
                sceneLoaded -= h;
                ReportHandlerFault(world, h, "A scene-loaded handler", "was removed", ex);
            }
        }
    }

    /// <summary>Reports a throwing scene handler, with the component it belongs to when it is a component's method.</summary>
    internal static void ReportHandlerFault(World world, Delegate handler, string what, string outcome, Exception ex)
    {
        var owner = handler.Target as Component;
        var name = handler.Method.DeclaringType?.Name + "." + handler.Method.Name;
        world.ReportFault(FramePhase.Scene, owner, owner?.gameObject, what + " (" + name + ")", outcome, ex);
    }

    private static void SetScene(GameObject obj, Scene scene)
    {
        obj.scene = scene;
        for (var i = 0; i < obj.transform.childCount; i++)
        {
            SetScene(obj.transform.GetChild(i).gameObject, scene);
        }
    }
}

/// <summary>The two loaded scenes in walking order, enumerable without allocation.</summary>
internal readonly struct LoadedSceneList
{
    private readonly Scene active;
    private readonly Scene persistent;

    public LoadedSceneList(Scene active, Scene persistent)
    {
        this.active = active;
        this.persistent = persistent;
    }

    public Enumerator GetEnumerator() => new(active, persistent);

    public List<Scene> ToList() => new() { active, persistent };

    public struct Enumerator
    {
        private readonly Scene active;
        private readonly Scene persistent;
        private int index;

        public Enumerator(Scene active, Scene persistent)
        {
            this.active = active;
            this.persistent = persistent;
            index = -1;
        }

        public readonly Scene Current => index == 0 ? active : persistent;

        public bool MoveNext() => ++index < 2;
    }
}
