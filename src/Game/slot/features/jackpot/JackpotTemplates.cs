using RealmReels.Engine.Core;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>The jackpot win pop-up: the shell's celebration window titled "JACKPOT!", opened with the amount.</summary>
public static class JackpotTemplates
{
    public const string WinPopUp = "jackpotwin";

    /// <summary>Registers the pop-up template in the world and hands it to the GUI controller when there is one.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Has(WinPopUp))
        {
            world.Templates.Register(WinPopUp, p => ShellTemplates.BuildCelebration(WinPopUp, "JACKPOT!", new Color(1f, 0.85f, 0.2f), p));
        }
        if (GuiController.Instance is { } gui && !gui.popUpPrefabs.Exists(p => p.description == WinPopUp) && Prefabs.Get<PopUpsController>(WinPopUp) is { } template)
        {
            gui.popUpPrefabs.Add(template);
        }
    }
}
