using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.StoreWriter;

/// <summary>
/// Plays one paid spin of Viking in a headless machine scene on the SQLite store of a folder, with the
/// reels forced onto a line win ("spin" mode), or onto a loss that fills the level progress so that the
/// player goes up a level and then takes the reward from the level-up window ("levelup" mode).
/// </summary>
/// <remarks>
/// <para>Before anything is armed the child prints "keys KIND:KEY ..." (the stored values that change with
/// coins: balance, level, level progress, auto-spin limit and every jackpot meter), then "game STATE"
/// with what the game holds of them. From the press of the spin button on, every write to the store is
/// announced as "write N WHAT", each preceded by "game STATE" (what the game holds at that moment); at
/// write number STOP-AT the child says "stopped N" and waits for ever so the test can kill it there. A
/// STOP-AT of -1 runs to the end and prints the last "game STATE" and then "done".</para>
/// <para>A state is "VALUE;VALUE;..." in the order of the keys: texts as stored, integers in decimal,
/// floats as the hexadecimal of their bits.</para>
/// </remarks>
internal static class Spin
{
    private const float Frame = 1f / 60f;

    public static int Run(string folder, int stopAt, bool levelUp)
    {
        var result = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, "viking.json"));
        var definition = result.Definition ?? throw new InvalidOperationException(string.Join("; ", result.Errors));
        var stops = FindStops(definition, levelUp);
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new Purchase.PausingStore(sqlite, stopAt);
        using var world = new World(new WorldOptions
        {
            Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)),
            Store = store,
            Seed = 5,
        });
        world.Time.timeScale = 4f;
        var scene = MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { saveData = true, windowLayer = true, topBar = true, defCoinsCount = 100_000 });
        scene.Controller.dLogStates = false;
        world.StepFrames(30, Frame);

        var tracked = Tracked(scene);
        // Every tracked value is in the store before the run, so a state read back has no absent value.
        foreach (var value in tracked)
        {
            if (!sqlite.HasKey(value.Key))
            {
                value.Store(sqlite, value.Game());
            }
        }
        Console.Out.WriteLine("keys " + string.Join(' ', tracked.Select(v => v.Kind + ":" + v.Key)));
        string GameState() => string.Join(';', tracked.Select(v => v.Game()));
        Console.Out.WriteLine("game " + GameState());
        store.BeforeWrite = () => Console.Out.WriteLine("game " + GameState());

        for (var r = 0; r < stops.Length; r++)
        {
            scene.Controller.slotGroupsBeh[r].simulate = true;
            scene.Controller.slotGroupsBeh[r].simPos = stops[r];
        }
        store.Armed = true;
        var position = scene.SpinButton.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(position.X, position.Y)));
        var machine = scene.Controller.StateMachine;
        if (!world.StepUntil(() => machine.CurrentId() is SpinStateId.Lose or SpinStateId.FreeInputWin && !scene.Controls.ReelsSpin, 6000, Frame))
        {
            throw new InvalidOperationException("the spin did not end; state " + machine.CurrentId());
        }
        world.StepFrames(120, Frame);
        if (levelUp)
        {
            var window = GuiController.Instance?.PopupsList.OfType<WarningMessController>().FirstOrDefault(w => w.yesButton is not null)
                ?? throw new InvalidOperationException("no level-up window opened");
            window.yesButton!.Click();
            world.StepFrames(120, Frame);
        }
        store.Armed = false;
        Console.Out.WriteLine("game " + GameState());
        Console.Out.WriteLine("done");
        return 0;
    }

    /// <summary>A stored value that changes with coins: its kind, key, what the game holds and how it is stored.</summary>
    private sealed record Value(string Kind, string Key, Func<string> Game, Action<IKeyValueStore, string> Store);

    private static List<Value> Tracked(MachineScene scene)
    {
        var player = scene.Player;
        var controls = scene.Controls;
        var values = new List<Value>
        {
            Text(player.saveCoinsKey, () => player.Coins.ToString(CultureInfo.InvariantCulture)),
            Int(player.saveLevelKey, () => player.Level),
            new("float", player.saveLevelProgressKey, () => Bits(player.LevelProgress), (s, v) => s.SetFloat(player.saveLevelProgressKey, BitConverter.Int32BitsToSingle(int.Parse(v, NumberStyles.HexNumber, CultureInfo.InvariantCulture)))),
            Int(controls.AutoSpinsKey, () => controls.AutoSpinCount),
        };
        foreach (var jackpot in controls.jackPots)
        {
            values.Add(Text(jackpot.SaveKey, () => jackpot.Amount.ToString(CultureInfo.InvariantCulture)));
        }
        return values;

        static Value Text(string key, Func<string> game) => new("text", key, game, (s, v) => s.SetString(key, v));

        static Value Int(string key, Func<int> game) =>
            new("int", key, () => game().ToString(CultureInfo.InvariantCulture), (s, v) => s.SetInt(key, int.Parse(v, CultureInfo.InvariantCulture)));

        static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("X8", CultureInfo.InvariantCulture);
    }

    /// <summary>Stops with a plain line win (spin), or with no win at all (level-up, whose progress is seeded just short of a level).</summary>
    private static int[] FindStops(MachineDefinition definition, bool loss)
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
            var evaluation = evaluator.SearchWinSymbols(definition.GetWindow(stops), definition.Lines.Count);
            var wins = evaluation.HasAnyWinn(out _, out _);
            if (loss ? !wins : evaluation.GetWinLinesCount() > 0 && evaluation.ScatterWin is null && evaluation.GetWinSpins() == 0)
            {
                return stops;
            }
        }
        throw new InvalidOperationException("no stops with the asked outcome");
    }
}
