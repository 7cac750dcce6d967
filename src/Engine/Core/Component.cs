using System.Collections;
using RealmReels.Engine.Routines;

namespace RealmReels.Engine.Core;

/// <summary>Where a component is in its life.</summary>
public enum LifeState
{
    /// <summary>Added to an object that has not been active yet.</summary>
    Created,

    /// <summary><see cref="Component.Awake"/> has run.</summary>
    Awake,

    /// <summary><see cref="Component.Start"/> has run; the component receives updates while enabled.</summary>
    Started,

    /// <summary><see cref="Component.OnDestroy"/> has run.</summary>
    Destroyed,
}

/// <summary>
/// Base of everything placed on a game object. Life cycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is first on an active object (at once when added to one);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object;</item>
/// <item><see cref="Start"/> once, at the start of the first frame after it was first enabled, before its first update;</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/> every frame while enabled and active, in creation order;</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active (also before it is destroyed);</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it or its object was destroyed.</item>
/// </list>
/// Components created during a frame start in the next frame; destroyed ones get no further updates.
/// Routines of a component stop when it is destroyed or its object is deactivated.
/// </summary>
public abstract class Component
{
    private bool enabledValue = true;

    internal bool overridesUpdate;
    internal bool enabledAndActive;
    internal bool startQueued;
    internal int creationIndex;
    internal bool destroyRequested;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public World World => gameObject.world;

    public string name => gameObject.name;

    public LifeState lifeState { get; internal set; } = LifeState.Created;

    /// <summary>True once destroy was requested (it may still be in the current frame).</summary>
    public bool IsDestroyed => destroyRequested || lifeState == LifeState.Destroyed;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
            {
                return;
            }
            enabledValue = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>
    /// Turns the switch off without the enable bookkeeping: the world's way to disable a component whose
    /// OnEnable or OnDisable has just thrown, so that it is not called into again.
    /// </summary>
    internal void SwitchOffQuietly()
    {
        enabledValue = false;
        enabledAndActive = false;
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not being destroyed.</summary>
    public bool isActiveAndEnabled => enabledAndActive;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // The world calls the life-cycle methods through these, so that subclasses override plain protected methods.
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a resumable routine owned by this component. It runs at once up to its first yield.
    /// A routine may yield: null (next frame), <see cref="WaitForSeconds"/> (game time),
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>,
    /// <see cref="WaitWhile"/>, another <see cref="IEnumerator"/> (run nested) or a <see cref="Coroutine"/>
    /// (wait for it to finish).
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            World.Routines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Destroys an object at the end of this frame (or after a delay in game seconds).</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f) => obj?.world.Destroy(obj, delaySeconds);

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component) => component?.World.Destroy(component);

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}
