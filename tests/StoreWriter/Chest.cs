using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Slot;

namespace RealmReels.StoreWriter;

/// <summary>
/// Plays the chest game of a machine scene (Egypt, with its windows) on the SQLite store of a folder:
/// the slot events open the chest window, then the first chest is picked and pays. Every write of the
/// payout is announced as in <see cref="Purchase"/> ("write N WHAT", held for ever at STOP-AT); before
/// the pick the child prints "coins N" (what the chest holds), and a STOP-AT of -1 ends with "taken".
/// </summary>
internal static class Chest
{
    private const float Frame = 1f / 60f;

    public static int Run(string folder, int stopAt)
    {
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new Purchase.PausingStore(sqlite, stopAt);
        using var world = new World(new WorldOptions { Store = store, Seed = 11 });
        var loaded = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, "egypt.json"));
        var definition = loaded.Definition ?? throw new InvalidOperationException(string.Join("\n", loaded.Errors));
        MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { windowLayer = true });
        world.StepFrames(3, Frame);
        var events = SlotEvents.Instance ?? throw new InvalidOperationException("the machine has no slot events");
        events.ShowChestMiniGame();
        if (!world.StepUntil(() => world.FindObjectOfType<ChestMiniGamePU>() is { IsReady: true }, 600, Frame))
        {
            throw new InvalidOperationException("the chest window did not open");
        }
        var chest = world.FindObjectOfType<ChestMiniGamePU>()!;
        Console.Out.WriteLine("coins " + chest.chests[0].Coins.ToString(CultureInfo.InvariantCulture));

        store.Armed = true;
        chest.Pick(0);
        store.Armed = false;
        if (!chest.Paid)
        {
            throw new InvalidOperationException("the chest did not pay");
        }
        Console.Out.WriteLine("taken");
        return 0;
    }
}
