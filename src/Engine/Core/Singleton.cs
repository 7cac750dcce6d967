namespace RealmReels.Engine.Core;

/// <summary>
/// The one live instance of a component type in the running world. A component registers in its
/// Awake; a later duplicate is refused (and its object destroyed), so the first one stays.
/// An instance of a world that is no longer current does not count, so tests never leak into each other.
/// </summary>
public static class Singleton<T> where T : Component
{
    private static T? instance;

    public static T? Instance => instance is { IsDestroyed: false } i && i.World == World.Current ? i : null;

    /// <summary>
    /// Makes the candidate the instance; when another live one exists, destroys the candidate's object
    /// (or only the component) and returns false.
    /// </summary>
    public static bool Register(T candidate, bool destroyDuplicateObject = true)
    {
        var current = Instance;
        if (current is not null && current != candidate)
        {
            if (destroyDuplicateObject)
            {
                candidate.World.Destroy(candidate.gameObject);
            }
            else
            {
                candidate.World.Destroy(candidate);
            }
            return false;
        }
        instance = candidate;
        return true;
    }

    /// <summary>Clears the instance when it is the given component (call from OnDestroy).</summary>
    public static void Unregister(T candidate)
    {
        if (instance == candidate)
        {
            instance = null;
        }
    }
}
