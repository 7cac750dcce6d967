using RealmReels.Game.Flow;
using RealmReels.Tests.Shared;

namespace RealmReels.Game.Tests.Flow;

public sealed class FrameAllocationTests
{
    private static long AllocatedOver(MachineHarness h, int frames) => Allocations.Measure(() => h.Step(frames));

    [Fact]
    public void A_machine_that_waits_for_the_player_allocates_nothing_per_frame()
    {
        using var h = MachineHarness.Create();
        h.Step(50);
        Assert.Equal(0, AllocatedOver(h, 100));

        // The lose state waits for the next press after its show.
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose && !h.Slot.ReelsSpin);
        h.Step(50);
        Assert.Equal(0, AllocatedOver(h, 100));
    }

    [Fact]
    public void Turning_reels_and_a_running_win_show_allocate_nothing_per_frame()
    {
        using var h = MachineHarness.Create();
        // One line shown for longer than the measured stretch: the change to the next line is an event, not a frame.
        h.Slot.winController!.lineWinShowTime = 60f;
        h.Step(50);
        h.ForceStops(h.FindStops(MachineHarness.PlainLineWin));
        h.PressSpin();
        h.RunUntil(() => h.Slot.ReelsSpin);
        h.Step(3);
        Assert.Equal(0, AllocatedOver(h, 20));
        Assert.True(h.Slot.ReelsSpin, "the reels stopped inside the measured frames");

        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        // The win amount counts up first (a new text per shown amount); then only the show runs.
        h.Step(30);
        Assert.True(h.Slot.winController.IsShowing);
        Assert.Equal(0, AllocatedOver(h, 100));
    }

    [Fact]
    public void A_win_counting_up_allocates_nothing_per_frame_and_ends_on_the_amount()
    {
        using var h = MachineHarness.Create();
        h.Controls.winCountMinTime = 2f;
        h.Step(50);
        h.ForceStops(h.FindStops(MachineHarness.PlainLineWin));
        h.PressSpin();
        h.RunUntil(() => h.Player.WinCoins > 0);
        h.Step(2);
        var shown = h.Controls.WinAmountText!;
        var first = shown.text;
        // Frames of the count: a new amount each frame, written into the text's own buffer.
        Assert.Equal(0, AllocatedOver(h, 5));
        Assert.NotEqual(first, shown.text);
        h.Step(30);
        Assert.Equal(h.Controls.FormatCoins(h.Player.WinCoins), shown.text);
    }
}
