using System.Numerics;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot.Win;

public sealed class WinHighlightTests
{
    /// <summary>The texts with words in them between the reel frame's lower edge and the control panel.</summary>
    private static List<string> TextsUnderTheReels(MachineHarness h)
    {
        var frame = h.Slot.transform.Find("Reels/ReelFrame")!;
        var (frameMin, frameMax) = WorldRect(frame);
        var panelTop = WorldRect(h.Controls.transform).max.Y;
        return h.World.FindObjectsOfType<Text>()
            .Where(t => t.isActiveAndEnabled && !t.Content.IsWhiteSpace())
            .Where(t =>
            {
                var p = t.transform.position;
                return p.Y < frameMin.Y && p.Y > panelTop && p.X > frameMin.X && p.X < frameMax.X;
            })
            .Select(t => t.gameObject.name + ": '" + t.text + "'")
            .ToList();
    }

    private static (Vector2 min, Vector2 max) WorldRect(Engine.Core.Transform t)
    {
        var (min, max) = t.LocalRect;
        var a = t.TransformPoint(min);
        var b = t.TransformPoint(max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [InlineData("viking")]
    [InlineData("china")]
    public void After_a_losing_spin_nothing_is_written_under_the_reels_even_when_a_win_came_before(string machine)
    {
        using var h = MachineHarness.Create(machine, coins: 1_000_000, configure: s => s.Player.useBigWinCongratulation = false);
        h.ForceStops(h.FindStops(MachineHarness.PlainLineWin));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        h.Step(40);

        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        h.Step(40);

        Assert.Empty(TextsUnderTheReels(h));
    }
}
