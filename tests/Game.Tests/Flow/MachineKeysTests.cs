using RealmReels.Engine.Input;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Flow;

/// <summary>The machine's shortcut keys (but I, whose button the full game's top bar has) press the buttons they name, and only while nothing lies over the machine.</summary>
public sealed class MachineKeysTests
{
    private static void Key(MachineHarness h, KeyCode key, bool shift = false)
    {
        if (shift)
        {
            h.World.Input.QueueKeyDown(KeyCode.LeftShift);
        }
        h.World.Input.QueueKeyDown(key);
        h.Step();
        h.World.Input.QueueKeyUp(key);
        h.World.Input.QueueKeyUp(KeyCode.LeftShift);
        h.Step();
    }

    [Fact]
    public void Bet_lines_max_bet_auto_and_pay_table_keys_act_like_their_buttons_and_rest_under_a_window()
    {
        using var h = MachineHarness.Create("viking", windowLayer: true);
        var c = h.Controls;
        Assert.Equal("SpinButton", h.World.Input.keyFocus.Name);
        var lines = c.SelectedLinesCount;

        Key(h, KeyCode.Plus);
        Key(h, KeyCode.Plus);
        Assert.Equal(3, c.LineBet);
        Key(h, KeyCode.Minus);
        Assert.Equal(2, c.LineBet);
        Key(h, KeyCode.L, shift: true);
        Assert.Equal(lines - 1, c.SelectedLinesCount);
        Key(h, KeyCode.L);
        Assert.Equal(lines, c.SelectedLinesCount);
        Key(h, KeyCode.M);
        Assert.Equal(c.maxLineBet, c.LineBet);
        Key(h, KeyCode.Minus);

        // Under a window none of them acts.
        var gui = GuiController.Instance!;
        gui.ShowMessageWithCloseButton("Note", "text", () => { });
        h.Step(10);
        var bet = c.LineBet;
        foreach (var key in new[] { KeyCode.Plus, KeyCode.Minus, KeyCode.L, KeyCode.M, KeyCode.A, KeyCode.I })
        {
            Key(h, key);
        }
        Assert.Equal(bet, c.LineBet);
        Assert.Equal(lines, c.SelectedLinesCount);
        Assert.False(c.Auto);
        Assert.Single(gui.PopupsList);
        Key(h, KeyCode.Escape);
        h.RunUntil(() => gui.HasNoPopUp);

        // (I opens the pay table of the top bar, which this scene has not: the window test presses it.)
        Key(h, KeyCode.A);
        Assert.True(c.Auto);
        h.RunUntil(() => h.Slot.ReelsTurning);
        // While the reels turn the bet keys change nothing: their buttons are off.
        Key(h, KeyCode.Plus);
        Assert.Equal(bet, c.LineBet);
        Key(h, KeyCode.A);
        Assert.False(c.Auto);
    }
}
