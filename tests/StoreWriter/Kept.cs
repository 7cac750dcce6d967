/*
 * Searches for reel stops with a chosen outcome, forces the reels onto them and drives the scene
 * frame by frame until the award has landed, reporting to the console as it goes. Run picks the
 * stops through FreeSpinStops or HoldBonusStops, which share the seeded search in Find, so runs
 * with the same definition land on the same spin. In the hold mode PlayHeldSpin then carries the
 * machine through the bonus and a second spin on stops from LosingStops, and leaves the award's
 * figures in two static fields that Run prints afterwards. A wait that runs out of frames, or a
 * search that runs out of attempts, ends in an InvalidOperationException.
 */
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
/// bonus's entry, picks the bonus's first option, holds the last reel and plays one more paid spin, a
/// losing one, on it. Every write from the first spin press on is announced as in <see cref="Purchase"/>
/// ("write N WHAT", held for ever at STOP-AT). Before arming the child prints "bet N"; once done it prints
/// "won COINS FREE HOLDS SPINS" (what the award credited and kept), in the hold mode "spent HOLDS SPINS"
/// (what the held spin left), and "done".
/// </summary>
internal static class Kept
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Any mode other than "holdbonus" is played as the free-spin one. Returns 0 when the run
    /// completes; failures leave as exceptions.
    /// </summary>
    public static int Run(string mode, string folder, int stopAt)
    {
        var result = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, "viking.json"));
        var definition = result.Definition ?? throw new InvalidOperationException(string.Join("; ", result.Errors));
        // Searched before the store is opened, so a search that fails has not touched the folder.
        var stops = mode == "holdbonus" ? HoldBonusStops(definition) : FreeSpinStops(definition);
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new Purchase.PausingStore(sqlite, stopAt);
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = store, Seed = 5 });
        world.Time.timeScale = 4f;
        var scene = MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { saveData = true, windowLayer = true, defCoinsCount = 100_000 });
        scene.Controller.dLogStates = false;
        world.StepFrames(30, Frame);
        // The stops must be in place before the click below. The simulate flags stay on
        // afterwards, and PlayHeldSpin relies on that: it changes only simPos.
        for (var r = 0; r < stops.Length; r++)
        {
            scene.Controller.slotGroupsBeh[r].simulate = true;
            scene.Controller.slotGroupsBeh[r].simPos = stops[r];
        }
        Console.Out.WriteLine("bet " + scene.Controls.TotalBet.ToString(CultureInfo.InvariantCulture));
        // Read before the spin's bet is taken, so the sums further down add the bet back. With
        // 1000 coins, a bet of 50 and an award of 200 the player ends at 1150, and 1150 - 1000 +
        // 50 gives 200.
        var before = scene.Player.Coins;

        store.Armed = true;
        var position = scene.SpinButton.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(position.X, position.Y)));
        if (mode == "holdbonus")
        {
            // The first option is taken only once the panel is open and its select buttons are no
            // longer fading in. The limit of 6000 frames at 1/60 s is 100 s of stepped time.
            if (!world.StepUntil(() => HoldFeatureRNG.Instance is { IsOpen: true, fadeInSelectBtn: false }, 6000, Frame))
            {
                throw new InvalidOperationException("the hold bonus did not open; state " + scene.Controller.StateMachine.CurrentId());
            }
            HoldFeatureRNG.Instance!.HoldOption1();
            PlayHeldSpin(world, scene, definition, stops);
        }
        else if (!world.StepUntil(() => scene.Controls.FreeSpins > 0 && !scene.Controller.SpinOwed, 6000, Frame))
        {
            throw new InvalidOperationException("no free spins were won; state " + scene.Controller.StateMachine.CurrentId());
        }
        store.Armed = false;
        var hold = scene.Controls.hold!;
        if (mode == "holdbonus")
        {
            // Uses the figures saved before the second spin; the player's coins by now also carry
            // that spin's bet. The 0 stands for free spins, which HoldBonusStops rules out.
            Console.Out.WriteLine("won " + (awardCoins - before + scene.Controls.TotalBet).ToString(CultureInfo.InvariantCulture)
                + " 0 " + granted.Holds.ToString(CultureInfo.InvariantCulture) + " " + granted.Spins.ToString(CultureInfo.InvariantCulture));
            Console.Out.WriteLine("spent " + hold.holdAmount.ToString(CultureInfo.InvariantCulture) + " " + hold.spinsToHoldClear.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Console.Out.WriteLine("won " + (scene.Player.Coins - before + scene.Controls.TotalBet).ToString(CultureInfo.InvariantCulture)
                + " " + scene.Controls.FreeSpins.ToString(CultureInfo.InvariantCulture)
                + " " + hold.holdAmount.ToString(CultureInfo.InvariantCulture) + " " + hold.spinsToHoldClear.ToString(CultureInfo.InvariantCulture));
        }
        Console.Out.WriteLine("done");
        return 0;
    }

    /// <summary>
    /// Set by PlayHeldSpin between the award and the held spin, and read by Run in the hold mode
    /// only. Being static, they serve one run at a time.
    /// </summary>
    private static long awardCoins;
    private static (int Holds, int Spins) granted;

    /// <summary>The last reel held for one losing paid spin after the hold bonus's holds were granted.</summary>
    private static void PlayHeldSpin(World world, MachineScene scene, MachineDefinition definition, int[] awardStops)
    {
        var panel = HoldFeatureRNG.Instance!;
        var hold = scene.Controls.hold!;
        if (!world.StepUntil(() => panel.selectionMade, 600, Frame))
        {
            throw new InvalidOperationException("the hold bonus was not picked");
        }
        // Taken before the feature starts and the held spin is played, because that spin changes
        // both the holds and the coins.
        granted = (hold.holdAmount, hold.spinsToHoldClear);
        awardCoins = scene.Player.Coins;
        panel.StartFeature();
        // The reel is held and the button pressed only when the panel has closed, the mini game is
        // over, the first spin is settled and the machine is back in one of the two listed states.
        if (!world.StepUntil(() => !panel.IsOpen && SlotEvents.Instance is { MiniGameStarted: false } && !scene.Controller.SpinOwed && !scene.Controller.ReelsSpin
            && scene.Controller.StateMachine.CurrentId() is SpinStateId.FreeInputWin or SpinStateId.Idle, 6000, Frame))
        {
            throw new InvalidOperationException("the machine did not come back after the hold bonus; state " + scene.Controller.StateMachine.CurrentId());
        }
        var last = definition.Reels - 1;
        hold.Toggle(last);
        world.StepFrames(5, Frame);
        // The held reel keeps the stop it landed on in the award spin; the other reels get new
        // ones.
        var stops = LosingStops(definition, last, awardStops[last]);
        for (var r = 0; r < stops.Length; r++)
        {
            scene.Controller.slotGroupsBeh[r].simPos = stops[r];
        }
        var position = scene.SpinButton.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(position.X, position.Y)));
        // Two waits are needed: the click is only queued, so SpinOwed is still false here and the
        // second wait alone would succeed before the spin had begun.
        if (!world.StepUntil(() => scene.Controller.SpinOwed, 600, Frame) || !world.StepUntil(() => !scene.Controller.SpinOwed, 6000, Frame))
        {
            throw new InvalidOperationException("the held spin did not run; state " + scene.Controller.StateMachine.CurrentId());
        }
    }

    // Stops that win nothing at all with reel HELD resting on STOP.
    private static int[] LosingStops(MachineDefinition definition, int held, int stop)
    {
        // Draws only for the reels that are not held. A jackpot is checked apart from the
        // evaluator's wins, and an index of 0 or more from SearchWin counts as one.
        var evaluator = definition.CreateReferenceEvaluator();
        var random = new Random(2);
        var stops = new int[definition.Reels];
        for (var attempt = 0; attempt < 500_000; attempt++)
        {
            for (var r = 0; r < stops.Length; r++)
            {
                stops[r] = r == held ? stop : random.Next(definition.Strips[r].Count);
            }
            var window = definition.GetWindow(stops);
            if (!evaluator.SearchWinSymbols(window, definition.Lines.Count).HasAnyWinn(out _, out _)
                && !definition.Jackpots.Any(j => JackpotRules.SearchWin(window, j.SymbolId, j.SymbolsCount) >= 0))
            {
                return stops;
            }
        }
        throw new InvalidOperationException("no losing stops with the reel held");
    }

    /// <summary>
    /// Only free spins are asked for, so coin wins may come along with them; Run measures those
    /// from the player's balance.
    /// </summary>
    private static int[] FreeSpinStops(MachineDefinition definition) =>
        Find(definition, (evaluation, _) => evaluation.GetWinSpins() > 0);

    /// <summary>
    /// Accepts a window only if a single non-scatter binding hits, on one line, and its action is
    /// AddBonusHolds. A second binding hitting as well, or the same one on two lines, fails the
    /// list pattern. Scatter bindings count as 0 lines and are filtered out, so they do not block a
    /// match.
    /// </summary>
    private static int[] HoldBonusStops(MachineDefinition definition) =>
        Find(definition, (evaluation, window) => evaluation.GetWinSpins() == 0
            && !definition.Jackpots.Any(j => JackpotRules.SearchWin(window, j.SymbolId, j.SymbolsCount) >= 0)
            && definition.SlotEvents.Select(b => (b.Action, Lines: b.IsScatter ? 0 : LinesOf(definition, evaluation, b))).Where(h => h.Lines > 0).ToList() is [{ Action: SlotEventAction.AddBonusHolds, Lines: 1 }]);

    /// <summary>
    /// Counts the winning lines that belong to a binding, which must have a PayLine; hence scatter
    /// bindings are kept away by the caller.
    /// </summary>
    private static int LinesOf(MachineDefinition definition, SpinEvaluation evaluation, SlotEventBinding binding)
    {
        // The table row must start with the binding's symbols and hold -1 in every place after
        // them: a pay line of 4,4,4 matches the row 4,4,4,-1,-1 but not 4,4,4,4,-1. First throws
        // when no row fits. Wins are then matched by reference to that row's event, so another row
        // with equal values is not counted.
        var entry = definition.FullPayTable.First(p => p.line.Take(binding.PayLine!.Length).SequenceEqual(binding.PayLine!) && p.line.Skip(binding.PayLine!.Length).All(id => id == -1)).LineEvent;
        return evaluation.LineWins.Count(w => w is not null && ReferenceEquals(w.WinEvent, entry));
    }

    /// <summary>
    /// Tries up to 500,000 random windows and returns the first one wanted accepts. The fixed seed
    /// repeats the same sequence of draws on each call, so changing the strips or the seed can
    /// change which stops are found.
    /// </summary>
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
