using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// The figures of one headless auto-play run. <c>NotSaved</c> is the reason of the failed save that ended
/// the run early (the balance after is then the last one stored), or null.
/// </summary>
public sealed record AutoPlayResult(
    string Machine,
    long BalanceBefore,
    long BalanceAfter,
    long CoinsBet,
    long CoinsWon,
    long OtherCredits,
    int PaidSpins,
    int FreeSpinsPlayed,
    int Level,
    float LevelProgress,
    bool RanOutOfCoins,
    bool TimedOut,
    string? NotSaved = null)
{
    /// <summary>Coins the spins won per coin bet, in percent; 0 when nothing was bet. Other credits (level rewards and the like) do not count.</summary>
    public double ReturnToPlayer => CoinsBet == 0 ? 0 : CoinsWon * 100.0 / CoinsBet;
}

/// <summary>
/// Plays a machine headless as a player would: builds the machine scene, presses the auto-spin
/// button of the panel, and runs frames on a fast clock until the asked number of paid spins (with the
/// free spins they won) is done or the coins run out. Windows that wait for the player are dismissed
/// after a moment, the way a player taps them away; adverts are never watched.
/// </summary>
public static class AutoPlay
{
    /// <summary>Real seconds of one frame; the time scale makes each frame worth more game time.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>Game seconds after which a window that waits for the player is dismissed.</summary>
    public const float DismissAfter = 2f;

    /// <summary>
    /// Runs <paramref name="paidSpins"/> paid spins on the machine in a fresh world seeded with
    /// <paramref name="seed"/>; the wallet uses <paramref name="store"/> (the world's store; a fresh in-memory one when not given).
    /// <paramref name="observe"/> sees the started scene before the auto-spin button is pressed.
    /// <paramref name="buildScene"/> builds the scene (the game's own machine scene, say); by default the
    /// plain machine scene with headless windows and a wallet with the given defaults.
    /// </summary>
    public static AutoPlayResult Run(MachineDefinition definition, int paidSpins, int seed, float timeScale, bool saveData = true, long defCoinsCount = 500, Action<MachineScene>? observe = null, Func<World, MachineDefinition, MachineScene>? buildScene = null, IKeyValueStore? store = null, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentOutOfRangeException.ThrowIfLessThan(paidSpins, 1);
        using var world = new World(new WorldOptions { Seed = seed, Store = store, Clock = clock });
        world.Time.timeScale = timeScale;
        var scene = buildScene is not null
            ? buildScene(world, definition)
            : MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { saveData = saveData, defCoinsCount = defCoinsCount });
        scene.Controller.dLogStates = false;
        world.Step(FrameTime);
        observe?.Invoke(scene);

        var player = scene.Player;
        var controls = scene.Controls;
        var slot = scene.Controller;
        long before = player.Coins;
        long last = before;
        long bet = 0;
        long credited = 0;
        long won = 0;
        var paid = 0;
        var free = 0;
        player.ChangeCoinsEvent += coins =>
        {
            if (coins < last)
            {
                bet += last - coins;
            }
            else
            {
                credited += coins - last;
            }
            last = coins;
        };
        slot.WinCreditedEvent += coins => won += coins;
        slot.StartSpinEvent += () =>
        {
            if (slot.IsFreeSpin)
            {
                free++;
            }
            else
            {
                paid++;
            }
        };

        string? notSaved = null;
        SaveProblems.For(world).Reported += reason => notSaved ??= reason;

        controls.SetAutoSpinsCount(paidSpins);
        PressAutoButton(world, scene.AutoSpinButton);

        var ranOut = false;
        var timedOut = true;
        var seenWindows = new Dictionary<PopUpsController, double>();
        // A spin takes a few dozen frames at most even at time scale 1; free-spin series add more.
        long maxFrames = Math.Max(10_000L, (long)paidSpins * 2_000L);
        for (long frame = 0; frame < maxFrames; frame++)
        {
            world.Step(FrameTime);
            if (notSaved is not null)
            {
                // Nothing more can be kept: the run ends with what the store holds.
                timedOut = false;
                break;
            }
            DismissWaitingWindows(world, scene.PopUps, seenWindows);
            var state = slot.StateMachine?.CurrentState;
            if (state is IddleState)
            {
                // Back to idle after spinning: the pre-spin state refused (no coins).
                ranOut = true;
                timedOut = false;
                break;
            }
            if (!controls.Auto && !controls.HasFreeSpin && !slot.ReelsSpin && state is WaitingState && paid >= 1)
            {
                timedOut = false;
                break;
            }
        }
        return new AutoPlayResult(definition.ShortName, before, player.Coins, bet, won, credited - won, paid, free, player.Level, player.LevelProgress, ranOut, timedOut, notSaved);
    }

    /// <summary>A real pointer click on the auto-spin button, through the engine's hit test.</summary>
    private static void PressAutoButton(World world, AutoSpinButtonBehavior button)
    {
        var position = button.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(position.X, position.Y)));
        world.Step(FrameTime);
    }

    private static void DismissWaitingWindows(World world, HeadlessPopUps? popUps, Dictionary<PopUpsController, double> seen)
    {
        var now = world.Time.time;
        if (popUps is not null)
        {
            if (popUps.HasNoPopUp)
            {
                return;
            }
            foreach (var message in popUps.Open.ToArray())
            {
                if (message.CloseAt - message.OpenedAt > DismissAfter && now - message.OpenedAt >= DismissAfter)
                {
                    popUps.Close(message);
                }
            }
            return;
        }
        if (GuiController.Instance is not { HasNoPopUp: false } gui)
        {
            seen.Clear();
            return;
        }
        if (Slot.SlotEvents.Instance is { MiniGameStarted: true })
        {
            // A bonus of the machine plays itself out in auto mode; it is not tapped away.
            return;
        }
        // The game's windows: each one still open this long after it was first seen is tapped away.
        foreach (var window in gui.GetAllPopUps().ToArray())
        {
            if (!seen.TryGetValue(window, out var since))
            {
                seen[window] = now;
            }
            else if (now - since >= DismissAfter)
            {
                seen.Remove(window);
                window.CloseWindow();
            }
        }
    }
}
