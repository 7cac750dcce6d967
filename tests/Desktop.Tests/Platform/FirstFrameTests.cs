using RealmReels.Desktop.Platform;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game;
using RealmReels.Game.Progression;

namespace RealmReels.Desktop.Tests.Platform;

/// <summary>The first frame the window draws of the lobby shows the stored balance and the running countdowns.</summary>
public sealed class FirstFrameTests
{
    private static string TextOf(World world, string name) =>
        world.Find(name)?.GetComponent<Text>()?.text ?? throw new InvalidOperationException("no text " + name);

    [Fact]
    public void The_first_lobby_frame_shows_the_balance_and_the_countdowns_it_shows_once_settled()
    {
        var store = new MemoryKeyValueStore();
        using var world = new World(new WorldOptions { Seed = 7, Store = store, Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)) });
        world.MakeCurrent();
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(0);
        using var stepper = new FrameStepper(world);

        // The window's first frame: the lobby loads in it; this is what is drawn.
        Assert.True(stepper.Step(1f / 60f));
        string[] names = [Game.Progression.LobbySceneBuilder.BalanceTextName, TimeGiftBuilder.TimerTextName];
        var first = names.Select(n => TextOf(world, n)).ToArray();

        Assert.Equal("5,000", first[0]);
        Assert.Equal("00:20:00", first[1]);
        // The clock has not moved: frames later the lobby shows the same.
        Assert.False(stepper.Step(1f / 60f));
        world.StepFrames(3);
        Assert.Equal(first, names.Select(n => TextOf(world, n)).ToArray());
    }
}
