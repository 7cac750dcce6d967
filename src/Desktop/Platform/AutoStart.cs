using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// Starts auto play on the machine on screen once it is idle, through a click on its auto-spin button,
/// for benchmark and screenshot runs (<c>--auto N</c>).
/// </summary>
internal sealed class AutoStart
{
    private readonly int spins;
    private bool started;

    public AutoStart(int spins) => this.spins = spins;

    public void AfterFrame(World world)
    {
        if (started || world.FindObjectOfType<SlotController>() is not { } slot || slot.StateMachine?.CurrentState is not IddleState)
        {
            return;
        }
        if (world.FindObjectOfType<AutoSpinButtonBehavior>() is not { } button || world.FindObjectOfType<SlotControls>() is not { } controls)
        {
            return;
        }
        started = true;
        controls.SetAutoSpinsCount(spins);
        var p = button.transform.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
    }
}
