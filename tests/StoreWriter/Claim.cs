using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;

namespace RealmReels.StoreWriter;

/// <summary>
/// Takes the daily reward in the lobby of a headless run on the SQLite store of a folder, with the take
/// button of the calendar window that opens by itself for a new player. Every write of the claim is
/// announced as "write N WHAT"; at write number STOP-AT the child says "stopped N" and waits for ever so
/// the test can kill it there. A STOP-AT of -1 runs the claim through and ends with "claimed".
/// </summary>
internal static class Claim
{
    private const float Frame = 1f / 60f;

    public static int Run(string folder, int stopAt)
    {
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new Purchase.PausingStore(sqlite, stopAt);
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = store });
        var options = new LobbySceneOptions { dailyReward = DailyRewardSettings.Lobby };
        world.Scenes.Register(LobbyMachines.LobbySceneIndex, LobbyMachines.LobbySceneName, _ => LobbySceneBuilder.Build(world, options));
        world.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        world.StepFrames(150, Frame);
        var window = GuiController.Instance?.PopupsList.OfType<DailyRewardPU>().FirstOrDefault()
            ?? throw new InvalidOperationException("the daily reward window did not open");
        var take = window.takeButton ?? throw new InvalidOperationException("the window has no take button");

        store.Armed = true;
        take.Click();
        store.Armed = false;
        Console.Out.WriteLine(window.PaidCoins > 0 ? "claimed" : "not claimed");
        return 0;
    }
}
