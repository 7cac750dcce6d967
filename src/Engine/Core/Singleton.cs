namespace RealmReels.Engine.Core;

/// <summary>
/// The one live instance of a component type in the running world, kept in the world's
/// <see cref="World.Services"/>. A component registers in its Awake; a later duplicate is refused (and
/// its object destroyed), so the first one stays. Each world has its own, so worlds of other tests or
/// other threads never leak into each other.
/// </summary>
public static class Singleton<T> where T : Component
{
    /// <summary>The live instance of the world running on this thread; null when none.</summary>
    public static T? Instance => World.Current?.Services.Get<T>();

    /// <summary>
    /// Makes the candidate the instance of its world; when another live one exists there, destroys the
    /// candidate's object (or only the component) and returns false.
    /// </summary>
    public static bool Register(T candidate, bool destroyDuplicateObject = true)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var services = candidate.World.Services;
        var current = services.Get<T>();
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
        services.Set(candidate);
        return true;
    }

    /// <summary>Clears the instance when it is the given component (call from OnDestroy).</summary>
    public static void Unregister(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        candidate.World.Services.Remove(candidate);
    }
}
