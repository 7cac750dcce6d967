using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Shell;

/// <summary>Marks an object tree as built from a named template, so that it can be built again.</summary>
public sealed class PrefabOrigin : Component
{
    public string templateName = "";
}

/// <summary>
/// Template references the scenes hand around as components (a window template is a
/// <see cref="PopUpsController"/>, a floating text template a <see cref="GUIFlyer"/>). A reference is an
/// inactive copy of the template, built once per world under the hidden object "Prefabs" (its components
/// never wake); instantiating it builds a fresh tree from the engine's template of the same name.
/// </summary>
public static class Prefabs
{
    public const string HolderName = "Prefabs";

    /// <summary>The references built in one world and their holder, kept in the world's services.</summary>
    private sealed class BuiltPrefabs
    {
        public readonly Dictionary<string, GameObject> references = new(StringComparer.Ordinal);
        public GameObject? holder;
    }

    /// <summary>The reference component of a registered template; null (with a log line) when there is no such template or component.</summary>
    public static T? Get<T>(string templateName) where T : class
    {
        var world = World.Current;
        if (world is null || string.IsNullOrEmpty(templateName))
        {
            return null;
        }
        var table = world.Services.GetOrCreate<BuiltPrefabs>().references;
        if (!table.TryGetValue(templateName, out var proto) || proto.IsDestroyed)
        {
            if (!world.Templates.Has(templateName))
            {
                Debug.LogWarning("Prefab not found : " + templateName);
                return null;
            }
            proto = world.Instantiate(templateName, Holder(world).transform);
            Mark(proto, templateName);
            table[templateName] = proto;
        }
        var component = proto.GetComponent<T>();
        if (component is null)
        {
            Debug.LogWarning($"Template '{templateName}' has no {typeof(T).Name}");
        }
        return component;
    }

    /// <summary>The template name behind a reference or an instance; null when it was not built from one.</summary>
    public static string? TemplateNameOf(Component? prefab) => prefab?.GetComponent<PrefabOrigin>()?.templateName;

    /// <summary>Builds a fresh copy of the reference's template under <paramref name="parent"/>; null (logged) when it has none.</summary>
    public static GameObject? Instantiate(Component? prefab, Transform? parent)
    {
        var name = TemplateNameOf(prefab);
        var world = prefab is null ? World.Current : prefab.gameObject.world;
        if (world is null || string.IsNullOrEmpty(name) || !world.Templates.Has(name))
        {
            Debug.LogError("Not a template: " + (prefab?.name ?? "none"));
            return null;
        }
        var obj = world.Instantiate(name, parent);
        Mark(obj, name);
        return obj;
    }

    private static void Mark(GameObject obj, string name)
    {
        var origin = obj.GetComponent<PrefabOrigin>() ?? obj.AddComponent<PrefabOrigin>();
        origin.templateName = name;
    }

    private static GameObject Holder(World world)
    {
        var built = world.Services.GetOrCreate<BuiltPrefabs>();
        if (built.holder is { IsDestroyed: false } holder)
        {
            return holder;
        }
        holder = new GameObject(HolderName, null, world);
        holder.SetActive(false);
        world.DontDestroyOnLoad(holder);
        built.holder = holder;
        return holder;
    }
}
