namespace RealmReels.Game.Tests.Flow;

public sealed class FrameAllocationTests
{
    private static long AllocatedOver(MachineHarness h, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_machine_that_waits_for_the_player_allocates_nothing_per_frame()
    {
        using var h = MachineHarness.Create();
        h.Step(50);
        Assert.Equal(0, AllocatedOver(h, 100));

        // The lose state waits for the next press after its show.
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.RunUntil(() => h.State == "LooseState" && !h.Slot.ReelsSpin);
        h.Step(50);
        Assert.Equal(0, AllocatedOver(h, 100));
    }
}
