/*
 * Builds a lobby from a private copy of the machine data in which one file is truncated and
 * another deleted, then checks the tiles. The constructor damages the copy before the scenes are
 * registered against it, loads the lobby and runs a few frames; the helpers then look tiles up by
 * name in the running lobby. xUnit creates a new instance for each test case, so each case has its
 * own directory, store and world, which Dispose cleans up.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Progression;

/// <summary>A machine whose data file fails to load: its lobby tile says so and takes no click.</summary>
public sealed class UnavailableMachineTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string machines = Path.Combine(Path.GetTempPath(), "rr-machines-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryKeyValueStore store = new();
    private readonly World world;

    public UnavailableMachineTests()
    {
        Directory.CreateDirectory(machines);
        foreach (var file in Directory.GetFiles(MachineLoader.DefaultDirectory, "*.json").Where(f => !f.EndsWith(".report.json", StringComparison.Ordinal)))
        {
            // Working on copies keeps the overwrite and the delete below away from the directory
            // that other tests load from.
            File.Copy(file, Path.Combine(machines, Path.GetFileName(file)));
        }
        // China's data is cut off, Egypt's is gone.
        File.WriteAllText(Path.Combine(machines, "china.json"), "{ \"name\": ");
        File.Delete(Path.Combine(machines, "egypt.json"));
        world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = store });
        PlayerPrefsExtension.SetLong("qz_slot_coins", 50_000_000);
        GameScenes.Register(world.Scenes, machines);
        world.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        world.StepFrames(5, Frame);
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(machines, recursive: true);
    }

    private Transform Tile(LobbyMachine machine) => world.Find("Lobby")!.transform.Find("Machines/" + LobbySceneBuilder.TileName(machine))!;

    /// <summary>
    /// Null means that the cover is absent or hidden, so a null result stands for a machine that is
    /// available.
    /// </summary>
    private static string? Reason(Transform tile) =>
        tile.Find(LobbySceneBuilder.UnavailableName) is { } cover && cover.gameObject.activeInHierarchy
            ? cover.Find("Reason")!.gameObject.GetComponent<Text>()!.text
            : null;

    [Theory]
    [InlineData("China", "china.json")]
    [InlineData("Egypt", "missing")]
    public void The_tile_shows_the_reason_and_neither_opens_the_machine_nor_offers_it_for_sale(string name, string reason)
    {
        var machine = LobbyMachines.All.Single(m => m.Name == name);
        var tile = Tile(machine);
        // A null reason fails here too, so this also proves that the cover is visible.
        Assert.Contains(reason, Reason(tile), StringComparison.Ordinal);
        Assert.False(tile.Find(LobbySceneBuilder.OverlayName)!.gameObject.activeInHierarchy);

        var p = tile.position;
        // The click goes through the input queue at the tile's on-screen position, and 30 frames
        // (half a second) give a scene change or a panel time to appear.
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
        world.StepFrames(30, Frame);

        Assert.Equal(LobbyMachines.LobbySceneIndex, world.Scenes.activeScene.buildIndex);
        Assert.False(world.Find("Lobby")!.transform.Find(LobbySceneBuilder.UnlockPanelName(machine))!.gameObject.activeSelf);
        Assert.Equal(50_000_000, PlayerPrefsExtension.GetLong("qz_slot_coins", 0));
    }

    [Fact]
    public void Machines_that_loaded_keep_their_tiles()
    {
        Assert.All(new[] { LobbyMachines.Viking, LobbyMachines.Greek, LobbyMachines.India }, m => Assert.Null(Reason(Tile(m))));
        // Greek shows its overlay here, so the hidden overlay in the other test comes from the
        // failed load.
        Assert.True(Tile(LobbyMachines.Greek).Find(LobbySceneBuilder.OverlayName)!.gameObject.activeInHierarchy);
    }
}
