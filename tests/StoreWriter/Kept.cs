using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;
using RealmReels.Game.Slot.Features.Hold;

namespace RealmReels.StoreWriter;

/// <summary>
/// Wins something on Viking that the machine keeps, in a headless scene on the SQLite store of a folder:
/// "freespins" plays one paid spin onto a free-spin award; "holdbonus" plays one paid spin onto the hold
/// bonus's entry and then picks the bonus's first option. Every write from the spin press on is announced
/// as in <see cref="Purchase"/> ("write N WHAT", held for ever at STOP-AT). Before arming the child
/// prints "bet N" and, once done, "won COINS FREE HOLDS SPINS" (what the run credited and kept) and "done".
/// </summary>
internal static class Kept
{
    private const float Frame = 1f / 60f;

    public static int Run(string mode, string folder, int stopAt)
    {
        var result = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, "viking.json"));
        var definition = result.Definition ?? throw new InvalidOperationException(string.Join("; ", result.Errors));
        var stops = mode == "holdbonus" ? HoldBonusStops(definition) : FreeSpinStops(definition);
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new Purchase.PausingStore(sqlite, stopAt);
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = store, Seed = 5 });
        world.Time.timeScale = 4f;
        var scene = MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { saveData = true, windowLayer = true, defCoinsCount = 100_000 });
        scene.Controller.dLogStates = false;
        world.StepFrames(30, Frame);
        for (var r = 0; r < stops.Length; r++)
        {
            scene.Controller.slotGroupsBeh[r].simulate = true;
            scene.Controller.slotGroupsBeh[r].simPos = stops[r];
        }
        Console.Out.WriteLine("bet " + scene.Controls.TotalBet.ToString(CultureInfo.InvariantCulture));
        var before = scene.Player.Coins;

        store.Armed = true;
        var position = scene.SpinButton.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(position.X, position.Y)));
        if (mode == "holdbonus")
        {
            if (!world.StepUntil(() => HoldFeatureRNG.Instance is { IsOpen: true, fadeInSelectBtn: false }, 6000, Frame))
            {
                throw new InvalidOperationException("the hold bonus did not open; state " + scene.Controller.StateMachine.CurrentId());
            }
            HoldFeatureRNG.Instance!.HoldOption1();
        }
        else if (!world.StepUntil(() => scene.Controls.FreeSpins > 0 && !scene.Controller.SpinOwed, 6000, Frame))
        {
            throw new InvalidOperationException("no free spins were won; state " + scene.Controller.StateMachine.CurrentId());
        }
        store.Armed = false;
        var hold = scene.Controls.hold!;
        Console.Out.WriteLine("won " + (scene.Player.Coins - before + scene.Controls.TotalBet).ToString(CultureInfo.InvariantCulture)
            + " " + scene.Controls.FreeSpins.ToString(CultureInfo.InvariantCulture)
            + " " + hold.holdAmount.ToString(CultureInfo.InvariantCulture) + " " + hold.spinsToHoldClear.ToString(CultureInfo.InvariantCulture));
        Console.Out.WriteLine("done");
        return 0;
    }

    private static int[] FreeSpinStops(MachineDefinition definition) =>
        Find(definition, (evaluation, _) => evaluation.GetWinSpins() > 0);

    private static int[] HoldBonusStops(MachineDefinition definition) =>
        Find(definition, (evaluation, window) => evaluation.GetWinSpins() == 0
            && !definition.Jackpots.Any(j => JackpotRules.SearchWin(window, j.SymbolId, j.SymbolsCount) >= 0)
            && definition.SlotEvents.Select(b => (b.Action, Lines: b.IsScatter ? 0 : LinesOf(definition, evaluation, b))).Where(h => h.Lines > 0).ToList() is [{ Action: SlotEventAction.AddBonusHolds, Lines: 1 }]);

    private static int LinesOf(MachineDefinition definition, SpinEvaluation evaluation, SlotEventBinding binding)
    {
        var entry = definition.FullPayTable.First(p => p.line.Take(binding.PayLine!.Length).SequenceEqual(binding.PayLine!) && p.line.Skip(binding.PayLine!.Length).All(id => id == -1)).LineEvent;
        return evaluation.LineWins.Count(w => w is not null && ReferenceEquals(w.WinEvent, entry));
    }

    private static int[] Find(MachineDefinition definition, Func<SpinEvaluation, SlotWindow, bool> wanted)
    {
        var evaluator = definition.CreateReferenceEvaluator();
        var random = new Random(1);
        var stops = new int[definition.Reels];
        for (var attempt = 0; attempt < 500_000; attempt++)
        {
            for (var r = 0; r < stops.Length; r++)
            {
                stops[r] = random.Next(definition.Strips[r].Count);
            }
            var window = definition.GetWindow(stops);
            if (wanted(evaluator.SearchWinSymbols(window, definition.Lines.Count), window))
            {
                return stops;
            }
        }
        throw new InvalidOperationException("no stops with the asked outcome");
    }
}
