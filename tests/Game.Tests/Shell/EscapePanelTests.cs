/*
 * Plays one spin with a forced win in the Viking machine scene until the double offer shows, then
 * presses Escape. The winning stops are searched on a separately loaded machine and copied into
 * the running slot, so the win does not depend on chance. The checks then require the offer to be
 * gone and the scene to be neither changed nor loading.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Shell;

/// <summary>Scene panels with a close button take Escape as that button, before it can be the back key.</summary>
public sealed class EscapePanelTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Escape_over_the_double_offer_declines_it_and_the_machine_stays_open()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = new MemoryKeyValueStore() });
        PlayerPrefsExtension.SetLong("qz_slot_coins", 100_000);
        world.MakeCurrent();
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(LobbyMachines.Viking.SceneIndex);
        Assert.True(world.StepUntil(() => SlotController.CurrentSlot is not null && !world.Scenes.IsLoading, 600, Frame));
        world.StepFrames(30, Frame);
        var slot = SlotController.CurrentSlot!;
        var stops = MachineHarness.FindStops(MachineHarness.Load("viking"), e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300, seed: 11);
        for (var i = 0; i < slot.slotGroupsBeh.Length; i++)
        {
            // The simulate flag and the position must both be set before the spin is pressed, one
            // found stop per reel group in the same order.
            slot.slotGroupsBeh[i].simulate = true;
            slot.slotGroupsBeh[i].simPos = stops[i];
        }
        // Starting from 2 makes the decline visible in the counter, which must read 1 afterwards.
        slot.tripleCounter = 2;
        world.FindObjectOfType<SpinButtonBehavior>()!.Press();
        Assert.True(world.StepUntil(() => slot.doubleWinPU!.activeSelf, 1200, Frame), "no double offer");

        world.Input.QueueKeyDown(KeyCode.Escape);
        world.Step(Frame);
        world.Input.QueueKeyUp(KeyCode.Escape);
        world.Step(Frame);

        Assert.False(slot.doubleWinPU!.activeSelf);
        Assert.Equal(1, slot.tripleCounter);
        // One more second of frames gives a scene change set off by the same key time to show,
        // either as another active scene or as a load in progress.
        world.StepFrames(60, Frame);
        Assert.Equal(LobbyMachines.Viking.SceneIndex, world.Scenes.activeScene.buildIndex);
        Assert.False(world.Scenes.IsLoading);
    }
}
