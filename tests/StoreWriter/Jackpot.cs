using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;

namespace RealmReels.StoreWriter;

/// <summary>
/// Spins Viking once in a headless machine scene on the SQLite store of a folder, with the reels forced
/// to stop where every reel shows its Rune Stone: five of them win the grand jackpot. Every write from
/// the evaluation to the jackpot's credit is announced as "write N WHAT"; at write number STOP-AT the
/// child says "stopped N" and waits for ever so the test can kill it there. A STOP-AT of -1 runs the
/// payout through and ends with "paid".
/// </summary>
internal static class Jackpot
{
    private const float Frame = 1f / 60f;

    public static int Run(string folder, int stopAt)
    {
        var result = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, "viking.json"));
        var definition = result.Definition ?? throw new InvalidOperationException(string.Join("; ", result.Errors));
        var stops = new int[definition.Reels];
        for (var r = 0; r < definition.Reels; r++)
        {
            stops[r] = definition.Strips[r].ToList().IndexOf(definition.ScatterId);
        }
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new Purchase.PausingStore(sqlite, stopAt);
        using var world = new World(new WorldOptions
        {
            Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)),
            Store = store,
        });
        world.Time.timeScale = 4f;
        var scene = MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { saveData = true });
        world.StepFrames(30, Frame);
        for (var r = 0; r < stops.Length; r++)
        {
            scene.Controller.slotGroupsBeh[r].simulate = true;
            scene.Controller.slotGroupsBeh[r].simPos = stops[r];
        }
        var paid = false;
        // Armed from the evaluation (after the stop's growth was stored) to the jackpot's credit; the win
        // show starts, and pays the jackpot, within the evaluation's end.
        scene.Controller.BeginWinCalcEvent += () => store.Armed = true;
        scene.Controller.WinCreditedEvent += _ =>
        {
            if (store.Armed)
            {
                store.Armed = false;
                paid = scene.Controller.jackPotsWinCoins > 0;
            }
        };
        var position = scene.SpinButton.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(position.X, position.Y)));
        for (var frame = 0; frame < 6000 && !paid; frame++)
        {
            world.Step(Frame);
        }
        Console.Out.WriteLine(paid ? "paid" : "not paid");
        return 0;
    }
}
