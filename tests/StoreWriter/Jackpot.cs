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
            Random = new ForcedStops(stops, definition.Strips[0].Count),
        });
        world.Time.timeScale = 4f;
        var scene = MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { saveData = true });
        world.StepFrames(30, Frame);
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

    /// <summary>Hands out the forced stops, reel after reel, to every draw over a strip's length; other draws are seeded.</summary>
    private sealed class ForcedStops(int[] stops, int stripLength) : IRandomSource
    {
        private readonly SeededRandom other = new(7);
        private int next;

        public float Value => other.Value;

        public int Range(int minInclusive, int maxExclusive)
        {
            if (minInclusive == 0 && maxExclusive == stripLength)
            {
                return stops[next++ % stops.Length];
            }
            return other.Range(minInclusive, maxExclusive);
        }

        public float Range(float min, float max) => other.Range(min, max);

        public void SetSeed(int seed) => other.SetSeed(seed);
    }
}
