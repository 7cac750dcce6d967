using RealmReels.Engine.Scenes;

namespace RealmReels.Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform and components. Objects are created
/// in the world that is current (<see cref="World.Current"/>) unless one is given, and join the active
/// scene, or their parent's scene when a parent is given.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelfValue = true;

    public GameObject(string name = "GameObject", Transform? parent = null, World? world = null)
    {
        this.world = world ?? parent?.gameObject.world ?? World.Current
            ?? throw new InvalidOperationException("No world is running; create a World first.");
        this.name = name;
        transform = new Transform(this);
        this.world.Register(this, parent);
    }

    public World world { get; }

    public string name;

    /// <summary>Tag for <see cref="World.FindWithTag"/>; "Untagged" by default.</summary>
    public string tag = "Untagged";

    public Transform transform { get; }

    public bool activeSelf => activeSelfValue;

    /// <summary>Active itself and all its parents active.</summary>
    public bool activeInHierarchy { get; internal set; }

    /// <summary>The scene the object lives in (its root's scene).</summary>
    public Scene scene { get; internal set; } = null!;

    public bool IsDestroyed { get; internal set; }

    internal List<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value)
        {
            return;
        }
        activeSelfValue = value;
        world.RefreshActive(this);
    }

    /// <summary>Adds a component; its Awake and OnEnable run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component made by the caller (for components without a parameterless constructor).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        }
        component.gameObject = this;
        components.Add(component);
        world.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of the type (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components of the type on this object, added to the list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>All components of the type on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        if (!includeInactive && !activeInHierarchy)
        {
            return results;
        }
        GetComponents(results);
        foreach (var child in transform.Children)
        {
            child.gameObject.GetComponentsInChildren(includeInactive, results);
        }
        return results;
    }

    /// <summary>The first component of the type on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public bool CompareTag(string otherTag) => tag == otherTag;

    /// <summary>An active object by name in any loaded scene of the current world; null when none.</summary>
    public static GameObject? Find(string name) => World.Current?.Find(name);

    public static GameObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    public override string ToString() => name;

    internal void OnParentChanged(bool wasRoot) => world.OnParentChanged(this, wasRoot);

    internal int SceneRootIndex() => scene.RootList.IndexOf(this);

    internal void SetSceneRootIndex(int index)
    {
        var roots = scene.RootList;
        roots.Remove(this);
        roots.Insert(Math.Clamp(index, 0, roots.Count), this);
    }

    internal void SetActiveSelfSilently(bool value) => activeSelfValue = value;
}
