using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Scenes;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Sound;

namespace RealmReels.Game;

/// <summary>
/// The game's scene list: the lobby at index 0 and each machine at the index its machine file names
/// (1 Egypt, 2 Greek, 3 China, 4 Viking, 5 India). A machine scene is the machine scene builder's
/// screen plus the window layer, the pay-table window behind the info button, the level badge, the
/// balance count-up and a back button to the lobby.
/// </summary>
public static class GameScenes
{
    public const string InfoButtonName = "InfoButton";
    public const string BackButtonName = "BackButton";
    public const string LevelDisplayName = "LevelDisplay";
    public const string TitleName = "MachineTitle";

    /// <summary>
    /// Registers the lobby and every machine file of <paramref name="machinesDirectory"/> (the machine
    /// folder next to the game by default) that loads cleanly and names a machine index of the lobby.
    /// Files that fail to load are logged and left out; the lobby then does not open them.
    /// </summary>
    /// <returns>The machines registered, by scene index.</returns>
    public static IReadOnlyDictionary<int, MachineDefinition> Register(SceneManager scenes, string? machinesDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var machines = new SortedDictionary<int, MachineDefinition>();
        foreach (var result in MachineLoader.LoadAll(machinesDirectory ?? MachineLoader.DefaultDirectory))
        {
            if (!result.IsAvailable || result.Definition is not { } definition)
            {
                Debug.LogError("Machine file " + result.FileName + " left out: " + string.Join("; ", result.Errors));
                continue;
            }
            if (LobbyMachines.BySceneIndex(definition.SceneIndex) is null || machines.ContainsKey(definition.SceneIndex))
            {
                Debug.LogError("Machine file " + result.FileName + " left out: scene index " + definition.SceneIndex + " is no free machine index");
                continue;
            }
            machines.Add(definition.SceneIndex, definition);
        }

        var titles = new Dictionary<int, string>();
        foreach (var (index, definition) in machines)
        {
            titles[index] = definition.Title;
        }
        scenes.Register(LobbyMachines.LobbySceneIndex, LobbyMachines.LobbySceneName, _ => LobbySceneBuilder.Build(CurrentWorld(), titles));
        foreach (var (index, definition) in machines)
        {
            scenes.Register(index, definition.SceneName, _ => BuildMachine(CurrentWorld(), definition));
        }
        return machines;
    }

    /// <summary>Builds one machine scene into the world's active scene.</summary>
    public static MachineScene BuildMachine(World world, MachineDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(definition);
        world.MakeCurrent();
        LobbySceneBuilder.EnsureManagers();
        var scene = MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { headlessPopUps = false });
        AddWindowLayer(world);
        PayTableTemplates.Register(world, definition);
        LobbySceneBuilder.AddNavigation();

        var top = new GameObject("TopBar");
        top.transform.localPosition = new Vector3(0f, 318f, 0f);
        top.transform.size = new Vector2(1280f, 84f);

        var title = new GameObject(TitleName, top.transform);
        title.transform.size = new Vector2(360f, 76f);
        var titleImage = title.AddComponent<Image>();
        titleImage.sprite = "title/" + definition.ShortName;
        titleImage.preserveAspect = true;
        titleImage.catchesPointer = false;
        titleImage.order = 40;

        var back = AddButton(top.transform, BackButtonName, "btn/back", new Vector2(-450f, 4f), new Vector2(60f, 60f));
        back.onClick += BackToLobby;
        var info = AddButton(top.transform, InfoButtonName, "btn/info", new Vector2(592f, 4f), new Vector2(60f, 60f));
        info.onClick += () => PayTableTemplates.Open(world, definition);

        BuildLevelBadge(top.transform);
        UseCountingBalance(scene);
        return scene;
    }

    /// <summary>Back to the lobby through the scene loader (at once when the run has none).</summary>
    public static void BackToLobby()
    {
        if (SceneLoader.Instance is { } loader)
        {
            loader.LoadScene(LobbyMachines.LobbySceneIndex);
            return;
        }
        World.Current?.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
    }

    private static World CurrentWorld() => World.Current ?? throw new InvalidOperationException("No world is running.");

    /// <summary>The machine's pop-up object hosts the GUI controller, so its windows and messages open there.</summary>
    private static void AddWindowLayer(World world)
    {
        if (world.Find(SlotPlayer.PopUpsObjectName) is { } overlay)
        {
            if (overlay.GetComponent<GuiController>() is null)
            {
                ShellTemplates.AddGuiController(overlay);
            }
            return;
        }
        ShellTemplates.CreateGuiController();
    }

    private static void BuildLevelBadge(Transform top)
    {
        var group = new GameObject(LevelDisplayName, top);
        group.transform.localPosition = new Vector3(380f, 0f, 0f);
        group.transform.size = new Vector2(280f, 80f);
        var badge = new GameObject("LevelBadge", group.transform);
        badge.transform.localPosition = new Vector3(-100f, 0f, 0f);
        badge.transform.size = new Vector2(68f, 68f);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.sprite = "badge/level";
        badgeImage.catchesPointer = false;
        badgeImage.order = 40;
        var number = AddText(badge.transform, "LevelNumber", "1", 26f, new Vector2(0f, 1f), new Vector2(60f, 40f), Color.white, 41);
        number.outlineColor = new Color(0f, 0f, 0f, 0.6f);
        AddText(group.transform, "LevelCaption", "LEVEL", 18f, new Vector2(20f, 18f), new Vector2(170f, 24f), new Color(1f, 0.95f, 0.84f), 41).alignment = TextAlign.Left;

        var frame = new GameObject("LevelBarFrame", group.transform);
        frame.transform.localPosition = new Vector3(35f, -12f, 0f);
        frame.transform.size = new Vector2(170f, 26f);
        var frameImage = frame.AddComponent<Image>();
        frameImage.sprite = "bar/frame";
        frameImage.catchesPointer = false;
        frameImage.order = 40;
        var fill = new GameObject("LevelBarFill", group.transform);
        fill.transform.localPosition = new Vector3(35f, -12f, 0f);
        fill.transform.size = new Vector2(158f, 16f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.sprite = "bar/fill";
        fillImage.type = ImageType.Filled;
        fillImage.fillAmount = 0f;
        fillImage.catchesPointer = false;
        fillImage.order = 41;
        var slider = fill.AddComponent<ProgressSlider>();
        slider.fillImage = fillImage;

        var level = group.AddComponent<LevelGUIController>();
        level.LevelNumberText = number;
        level.progressSlider = slider;
        level.levelUpPrefab = Prefabs.Get<PopUpsController>(ShellTemplates.LevelUpWindow);
    }

    /// <summary>The panel's balance counts up to a new balance instead of jumping.</summary>
    private static void UseCountingBalance(MachineScene scene)
    {
        var panel = scene.Controls.gameObject;
        if (panel.transform.Find("BalanceAmountText")?.gameObject.GetComponent<Text>() is not { } text)
        {
            return;
        }
        if (panel.GetComponent<BalanceText>() is { } plain)
        {
            Component.Destroy(plain);
        }
        text.gameObject.AddComponent<BalanceGUIController>().balanceAmountText = text;
    }

    private static Button AddButton(Transform parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(position, 0f);
        go.transform.size = size;
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.order = 42;
        go.AddComponent<ButtonClickSound>();
        return go.AddComponent<Button>();
    }

    private static Text AddText(Transform parent, string name, string value, float size, Vector2 position, Vector2 box, Color color, int order)
    {
        var text = ShellTemplates.AddText(name, parent, position, box, size, color, order);
        text.text = value;
        return text;
    }
}
