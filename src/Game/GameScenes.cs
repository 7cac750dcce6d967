using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Scenes;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Services;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Game;

/// <summary>
/// The game's scene list: the lobby at index 0 and each machine at the index its machine file names
/// (1 Egypt, 2 Greek, 3 China, 4 Viking, 5 India). A machine scene is the machine scene builder's
/// screen with the options of <see cref="MachineOptions"/>: the window layer, the pay-table window
/// behind the info button, the level badge, the balance count-up and a back button to the lobby.
/// </summary>
public static class GameScenes
{
    public const string InfoButtonName = MachineSceneBuilder.InfoButtonName;
    public const string BackButtonName = MachineSceneBuilder.BackButtonName;
    public const string LevelDisplayName = MachineSceneBuilder.LevelDisplayName;
    public const string TitleName = MachineSceneBuilder.TitleName;

    /// <summary>Where a machine shows the signed-in player's badge: under the jackpot meters at the left.</summary>
    public static readonly System.Numerics.Vector2 MachineProfileBadgeCentre = new(-537f, -168f);

    public static readonly System.Numerics.Vector2 MachineProfileBadgeSize = new(190f, 46f);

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
        var failed = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var result in MachineLoader.LoadAll(machinesDirectory ?? MachineLoader.DefaultDirectory))
        {
            if (!result.IsAvailable || result.Definition is not { } definition)
            {
                Debug.LogError("Machine file " + result.FileName + " left out: " + string.Join("; ", result.Errors));
                failed[Path.GetFileNameWithoutExtension(result.FileName)] = result.Errors.FirstOrDefault() ?? "the machine file could not be loaded";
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
        var lobby = new LobbySceneOptions { machineTitles = titles, dailyReward = DailyRewardSettings.Lobby, machines = machines, unavailable = Unavailable(machines, failed) };
        scenes.Register(LobbyMachines.LobbySceneIndex, LobbyMachines.LobbySceneName, _ => LobbySceneBuilder.Build(CurrentWorld(), lobby));
        foreach (var (index, definition) in machines)
        {
            scenes.Register(index, definition.SceneName, _ => BuildMachine(CurrentWorld(), definition));
        }
        return machines;
    }

    /// <summary>
    /// The lobby's machines that have no scene, with the reason: the first error of their machine file
    /// (a file is matched to a machine by its name, "china.json" to China), or a missing file.
    /// </summary>
    private static Dictionary<int, string> Unavailable(IReadOnlyDictionary<int, MachineDefinition> machines, Dictionary<string, string> failed)
    {
        var unavailable = new Dictionary<int, string>();
        foreach (var machine in LobbyMachines.All)
        {
            if (!machines.ContainsKey(machine.SceneIndex))
            {
                unavailable[machine.SceneIndex] = failed.TryGetValue(machine.Theme, out var reason) ? reason : "its machine file is missing";
            }
        }
        return unavailable;
    }

    /// <summary>Builds one machine scene into the world's active scene.</summary>
    public static MachineScene BuildMachine(World world, MachineDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(definition);
        world.MakeCurrent();
        LobbySceneBuilder.EnsureManagers();
        var scene = MachineSceneBuilder.Build(world, definition, MachineOptions);
        // The signed-in player's badge, under the jackpot meters at the left.
        ProfileBadge.Build(null, MachineProfileBadgeCentre, MachineProfileBadgeSize, 60);
        return scene;
    }

    /// <summary>
    /// How the game builds its machine scenes: pop-ups in real windows, the scene loader and back key,
    /// the top bar with title, back, info and level, and a balance that counts up.
    /// </summary>
    public static MachineSceneOptions MachineOptions => new()
    {
        windowLayer = true,
        navigation = true,
        topBar = true,
        back = BackToLobby,
        countingBalance = true,
        defCoinsCount = EconomySettings.Game.startCoins,
    };

    /// <summary>Back to the lobby through the scene loader (at once when the run has none).</summary>
    public static void BackToLobby() => Session.LeaveGuard.Leave(World.Current, LoadLobby, ask: true);

    private static void LoadLobby()
    {
        if (SceneLoader.Instance is { } loader)
        {
            loader.LoadScene(LobbyMachines.LobbySceneIndex);
            return;
        }
        World.Current?.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
    }

    private static World CurrentWorld() => World.Current ?? throw new InvalidOperationException("No world is running.");
}
