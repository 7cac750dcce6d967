using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Progression;

/// <summary>
/// A headless run that starts in the lobby: a fresh in-memory store (seeded by the test), the lobby
/// scene from its builder and an empty marker scene for each machine index.
/// </summary>
internal sealed class LobbyWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public LobbyWorld(long? coins = null, Action<IKeyValueStore>? seed = null, Action<World>? beforeLobby = null, IKeyValueStore? store = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        World = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = Store });
        if (coins is { } c)
        {
            PlayerPrefsExtension.SetLong("qz_slot_coins", c);
        }
        seed?.Invoke(Store);
        LobbySceneBuilder.Register(World);
        foreach (var machine in LobbyMachines.All)
        {
            var name = machine.Name;
            World.Scenes.Register(machine.SceneIndex, "machine-" + name, _ => new GameObject("Machine " + name));
        }
        beforeLobby?.Invoke(World);
        World.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        World.StepFrames(3, Frame);
    }

    public World World { get; }

    public IKeyValueStore Store { get; }

    public SlotPlayer Wallet => SlotPlayer.Instance ?? throw new InvalidOperationException("no wallet");

    public LobbyController Lobby => World.FindObjectOfType<LobbyController>() ?? throw new InvalidOperationException("not in the lobby");

    public int ActiveScene => World.Scenes.activeScene.buildIndex;

    public GameObject Tile(LobbyMachine machine) => Find("Lobby/Machines/" + LobbySceneBuilder.TileName(machine));

    /// <summary>The lock overlay of a machine's tile, active or not (null for the open machine).</summary>
    public GameObject? Overlay(LobbyMachine machine) => Tile(machine).transform.Find(LobbySceneBuilder.OverlayName)?.gameObject;

    /// <summary>A machine's unlock panel, shown or hidden.</summary>
    public GameObject Panel(LobbyMachine machine) =>
        World.Find(LobbySceneBuilder.LobbyRootName)!.transform.Find(LobbySceneBuilder.UnlockPanelName(machine))!.gameObject;

    public GameObject BuyButton(LobbyMachine machine) => Panel(machine).transform.Find("Window/" + LobbySceneBuilder.BuyButtonName)!.gameObject;

    public string PanelMessage(LobbyMachine machine) =>
        Panel(machine).transform.Find("Window/" + LobbySceneBuilder.MessageTextName)!.gameObject.GetComponent<Text>()!.text;

    public GameObject Find(string path) => World.Find(path) ?? throw new InvalidOperationException("nothing at " + path);

    /// <summary>Clicks the centre of an object on the virtual screen and runs the frame.</summary>
    public void Click(GameObject target)
    {
        var p = target.transform.position;
        World.Input.QueueClick(World.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
        World.Step(Frame);
    }

    /// <summary>Runs frames until the scene of the index is active; false when it did not come within 10 s.</summary>
    public bool WaitForScene(int buildIndex) => World.StepUntil(() => ActiveScene == buildIndex && !World.Scenes.IsLoading, 600, Frame);

    public void Dispose() => World.Dispose();
}
