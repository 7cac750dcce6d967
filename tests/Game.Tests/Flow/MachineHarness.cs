using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// A machine scene built from a real machine file in a fresh world with an in-memory store, driven
/// frame by frame. Reels can be told where to stop so that a test knows the outcome.
/// </summary>
internal sealed class MachineHarness : IDisposable
{
    public const float FrameTime = 0.1f;

    private static readonly Dictionary<string, MachineDefinition> Definitions = new();

    private readonly List<string> refusedMoves = new();

    private MachineHarness(World world, MachineScene scene)
    {
        World = world;
        Scene = scene;
    }

    public World World { get; }

    public MachineScene Scene { get; }

    public SlotController Slot => Scene.Controller;

    public SlotControls Controls => Scene.Controls;

    public SlotPlayer Player => Scene.Player;

    public HeadlessPopUps PopUps => Scene.PopUps!;

    public MachineDefinition Definition => Scene.Definition;

    /// <summary>The machine's active state (the spin mode while it spins).</summary>
    public SpinStateId? State => Slot.StateMachine.CurrentId();

    public static MachineDefinition Load(string machine)
    {
        lock (Definitions)
        {
            if (!Definitions.TryGetValue(machine, out var definition))
            {
                var result = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, machine + ".json"));
                definition = result.Definition ?? throw new InvalidOperationException(string.Join("\n", result.Errors));
                Definitions[machine] = definition;
            }
            return definition;
        }
    }

    /// <summary>Builds the machine and runs its first frame (everything started, idle).</summary>
    public static MachineHarness Create(string machine = "viking", long coins = 100_000, int seed = 7, Action<MachineScene>? configure = null, IKeyValueStore? store = null, bool saveData = false, bool windowLayer = false)
    {
        var world = new World(new WorldOptions { Seed = seed, Store = store });
        var scene = MachineSceneBuilder.Build(world, Load(machine), new MachineSceneOptions { saveData = saveData, defCoinsCount = coins, windowLayer = windowLayer });
        scene.Controller.dLogStates = false;
        configure?.Invoke(scene);
        var harness = new MachineHarness(world, scene);
        harness.Step();
        if (harness.Slot.StateMachine is { } states)
        {
            states.MoveRefused += harness.refusedMoves.Add;
        }
        return harness;
    }

    /// <summary>
    /// Ends the world. A state move the transition table does not declare is a fault of the states
    /// whatever the test looks at, so it fails the test here unless the test took the moves itself.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        Assert.True(refusedMoves.Count == 0, "undeclared state moves: " + string.Join(", ", refusedMoves));
    }

    /// <summary>The moves the state machine refused so far (the harness stops counting them as a fault).</summary>
    public List<string> TakeRefusedMoves()
    {
        var moves = new List<string>(refusedMoves);
        refusedMoves.Clear();
        return moves;
    }

    public void Step(int frames = 1) => World.StepFrames(frames, FrameTime);

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the limit.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        Assert.True(World.StepUntil(condition, maxFrames, FrameTime), "condition not reached in " + maxFrames + " frames; state " + State);
    }

    /// <summary>A short press of the spin button.</summary>
    public void PressSpin() => Scene.SpinButton.Press();

    public void ClickAuto() => Scene.AutoSpinButton.Click();

    /// <summary>Where an object stands on the screen, for real pointer input.</summary>
    public System.Numerics.Vector2 ScreenOf(Engine.Core.Component component)
    {
        var position = component.transform.position;
        return World.Screen.WorldToScreen(new System.Numerics.Vector2(position.X, position.Y));
    }

    /// <summary>Presses the pointer down on an object and runs the frame that handles it.</summary>
    public void PointerDown(Engine.Core.Component component, float frameTime = FrameTime)
    {
        World.Input.QueuePointerMove(ScreenOf(component));
        World.Input.QueuePointerDown(ScreenOf(component));
        World.Step(frameTime);
    }

    /// <summary>Releases the pointer at a screen point and runs the frame that handles it.</summary>
    public void PointerUp(System.Numerics.Vector2 screen, float frameTime = FrameTime)
    {
        World.Input.QueuePointerMove(screen);
        World.Input.QueuePointerUp(screen);
        World.Step(frameTime);
    }

    /// <summary>Makes every reel stop at the given positions from now on.</summary>
    public void ForceStops(int[] stops)
    {
        for (var i = 0; i < Slot.slotGroupsBeh.Length; i++)
        {
            Slot.slotGroupsBeh[i].simulate = true;
            Slot.slotGroupsBeh[i].simPos = stops[i];
        }
    }

    /// <summary>Stop positions whose outcome (all lines played, line bet 1) meets the condition.</summary>
    public static int[] FindStops(MachineDefinition definition, Func<SpinEvaluation, bool> condition, int seed = 1, Func<int[], bool>? accept = null)
    {
        var evaluator = definition.CreateReferenceEvaluator();
        var random = new Random(seed);
        var stops = new int[definition.Reels];
        for (var attempt = 0; attempt < 500_000; attempt++)
        {
            for (var r = 0; r < stops.Length; r++)
            {
                stops[r] = random.Next(definition.Strips[r].Count);
            }
            if (accept is not null)
            {
                if (accept(stops))
                {
                    return (int[])stops.Clone();
                }
                continue;
            }
            var evaluation = evaluator.SearchWinSymbols(definition.GetWindow(stops), definition.Lines.Count);
            if (condition(evaluation))
            {
                return (int[])stops.Clone();
            }
        }
        throw new InvalidOperationException("no stop positions with the asked outcome");
    }

    public int[] FindStops(Func<SpinEvaluation, bool> condition, int seed = 1) => FindStops(Definition, condition, seed);

    public static bool Loses(SpinEvaluation e) => !e.HasAnyWinn(out _, out _);

    public static bool PlainLineWin(SpinEvaluation e) => e.GetWinLinesCount() > 0 && e.ScatterWin is null && e.GetWinSpins() == 0;
}
