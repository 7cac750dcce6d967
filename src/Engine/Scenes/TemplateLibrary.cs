using RealmReels.Engine.Core;

namespace RealmReels.Engine.Scenes;

/// <summary>
/// Named factories that build a fresh object tree on each call (the game's window, tile and effect
/// templates). A template gets the parent to build under (null for a root object).
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Func<Transform?, GameObject>> factories = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a template.</summary>
    public void Register(string name, Func<Transform?, GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        factories[name] = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public bool Has(string name) => factories.ContainsKey(name);

    /// <summary>The names of the registered templates, in no particular order.</summary>
    public IReadOnlyCollection<string> Names => factories.Keys;

    /// <summary>Builds the template under the parent; throws for an unknown template name.</summary>
    public GameObject Instantiate(string name, Transform? parent = null)
    {
        if (!factories.TryGetValue(name, out var factory))
        {
            throw new KeyNotFoundException($"No template named '{name}'.");
        }
        var obj = factory(parent);
        if (parent is not null && obj.transform.parent != parent)
        {
            obj.transform.SetParent(parent);
        }
        return obj;
    }
}
