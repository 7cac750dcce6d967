using System.Collections;
using System.Reflection;
using RealmReels.Desktop.Art;
using RealmReels.Engine.Core;
using RealmReels.Engine.Scenes;
using RealmReels.Engine.Storage;
using RealmReels.Game;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Art;

/// <summary>
/// Every picture a scene can show is drawn by the art catalogue: a key nobody draws shows the magenta
/// placeholder on screen and nothing else notices.
/// </summary>
public sealed class SceneArtKeysTests
{
    private const float Frame = 0.1f;

    /// <summary>The lobby and every shipped machine, by scene index.</summary>
    public static TheoryData<int> Scenes()
    {
        var data = new TheoryData<int> { 0 };
        foreach (var result in MachineLoader.LoadAll(MachineLoader.DefaultDirectory))
        {
            data.Add(result.Definition!.SceneIndex);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryArtKeyOfASceneAndItsTemplatesIsInTheCatalogue(int sceneIndex)
    {
        var used = new SortedSet<string>(StringComparer.Ordinal);
        using var world = new World(new WorldOptions { Seed = 7, Store = new MemoryKeyValueStore() });
        world.MakeCurrent();
        var machines = GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(sceneIndex);
        world.StepFrames(3, Frame);
        if (machines.TryGetValue(sceneIndex, out var machine))
        {
            // The pay-table window fills its pages when it opens.
            Assert.NotNull(PayTableTemplates.Open(world, machine));
            world.StepFrames(3, Frame);
        }
        CollectScene(world, used);

        // Windows and effects exist only while they are shown: build each registered one once.
        var templates = TemplateNames(world.Templates);
        Assert.Contains(ShellTemplates.MessageWindow, templates);
        foreach (var name in templates)
        {
            Collect(world.Instantiate(name), used);
        }

        Assert.Contains(ArtKeys.Coin, used);
        var catalogue = ArtCatalog.Entries.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
        var missing = used.Where(key => !ArtLibrary.IsKnown(key) || !catalogue.Contains(SharpKey(key))).ToList();
        Assert.True(missing.Count == 0, "not in the art catalogue: " + string.Join(", ", missing));
    }

    private static string SharpKey(string key) =>
        key.EndsWith(ArtLibrary.BlurSuffix, StringComparison.Ordinal) ? key[..^ArtLibrary.BlurSuffix.Length] : key;

    private static List<string> TemplateNames(TemplateLibrary templates)
    {
        var field = typeof(TemplateLibrary).GetField("factories", BindingFlags.Instance | BindingFlags.NonPublic);
        Assert.NotNull(field);
        var factories = Assert.IsAssignableFrom<IDictionary>(field.GetValue(templates));
        return factories.Keys.Cast<string>().Order(StringComparer.Ordinal).ToList();
    }

    // Every object of the loaded scenes, hidden ones too.
    private static void CollectScene(World world, SortedSet<string> used)
    {
        foreach (var component in world.FindObjectsOfType<Component>(includeInactive: true))
        {
            Collect(component, used);
        }
    }

    private static void Collect(GameObject root, SortedSet<string> used)
    {
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            Collect(component, used);
        }
    }

    // Art keys are the strings (or string lists) a component keeps in a member named for a sprite or an
    // image: the pictures of images, sprites, particles and dotted lines, the pressed and normal
    // pictures of buttons, the pictures a panel switches between.
    private static void Collect(Component component, SortedSet<string> used)
    {
        const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public;
        var type = component.GetType();
        foreach (var field in type.GetFields(Members))
        {
            if (NamesArt(field.Name))
            {
                Add(field.GetValue(component), used);
            }
        }
        foreach (var property in type.GetProperties(Members))
        {
            if (NamesArt(property.Name) && property.GetIndexParameters().Length == 0 && property.CanRead
                && (property.PropertyType == typeof(string) || property.PropertyType == typeof(string[])))
            {
                Add(property.GetValue(component), used);
            }
        }
    }

    private static bool NamesArt(string member) =>
        member.Contains("sprite", StringComparison.OrdinalIgnoreCase) || member.EndsWith("Images", StringComparison.Ordinal);

    private static void Add(object? value, SortedSet<string> used)
    {
        switch (value)
        {
            case string key when key.Length > 0:
                used.Add(key);
                break;
            case IEnumerable<string?> keys:
                foreach (var key in keys)
                {
                    if (!string.IsNullOrEmpty(key))
                    {
                        used.Add(key);
                    }
                }
                break;
            case SymbolSprite symbol when symbol.ArtKey.Length > 0:
                used.Add(symbol.ArtKey);
                break;
        }
    }
}
