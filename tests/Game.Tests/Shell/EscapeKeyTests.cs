using RealmReels.Engine.Input;
using RealmReels.Game.Progression;
using RealmReels.Game.Tests.Progression;

namespace RealmReels.Game.Tests.Shell;

/// <summary>The Escape key of the desktop: windows first, the back key only when none is open.</summary>
public sealed class EscapeKeyTests
{
    private static void PressEscape(LobbyWorld run)
    {
        run.World.Input.QueueKeyDown(KeyCode.Escape);
        run.World.Step(LobbyWorld.Frame);
        run.World.Input.QueueKeyUp(KeyCode.Escape);
        run.World.Step(LobbyWorld.Frame);
    }

    [Fact]
    public void Escape_with_the_unlock_panel_open_closes_it_and_the_game_keeps_running()
    {
        using var run = new LobbyWorld(coins: 10);
        run.Click(run.Tile(LobbyMachines.China));
        Assert.True(run.Panel(LobbyMachines.China).activeSelf);

        PressEscape(run);

        Assert.False(run.Panel(LobbyMachines.China).activeSelf);
        Assert.False(run.World.QuitRequested);
        run.World.StepFrames(30, LobbyWorld.Frame);
        Assert.False(run.World.QuitRequested);
        Assert.Equal(LobbyMachines.LobbySceneIndex, run.ActiveScene);
        Assert.Equal(10, run.Wallet.Coins);

        // With nothing open the key is the back key again: in the lobby it ends the game.
        PressEscape(run);
        Assert.True(run.World.QuitRequested);
    }
}
