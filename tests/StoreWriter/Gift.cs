using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;

namespace RealmReels.StoreWriter;

/// <summary>
/// Takes the time gift in the lobby of a headless run on the SQLite store of a folder: the countdown is
/// run out on a driven clock, then the gift button's handler takes the gift. Every write of the claim is
/// announced as in <see cref="Purchase"/> ("write N WHAT", held for ever at STOP-AT); a STOP-AT of -1
/// runs the claim through and ends with "taken".
/// </summary>
internal static class Gift
{
    private const float Frame = 1f / 60f;

    public static int Run(string folder, int stopAt)
    {
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new Purchase.PausingStore(sqlite, stopAt);
        var clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0));
        using var world = new World(new WorldOptions { Clock = clock, Store = store });
        LobbySceneBuilder.Register(world);
        world.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        world.StepFrames(3, Frame);
        clock.Advance(TimeSpan.FromMinutes(TimeGiftSettings.Game.giftTime + 1));
        world.StepFrames(2, Frame);
        var display = world.FindObjectOfType<TimeGiftGUIController>() ?? throw new InvalidOperationException("the lobby has no time gift");
        if (TimeGiftController.Instance is not { HaveGift: true })
        {
            throw new InvalidOperationException("no gift waits after the countdown");
        }

        store.Armed = true;
        display.ApplyReward();
        store.Armed = false;
        Console.Out.WriteLine("taken");
        return 0;
    }
}
