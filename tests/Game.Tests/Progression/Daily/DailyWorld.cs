using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Progression.Daily;

/// <summary>
/// The lobby on a driven wall clock with a store that outlives the runs: <see cref="Restart"/> closes the
/// game and opens it again on the same store, as a player coming back does.
/// </summary>
internal sealed class DailyWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string CoinsKey = "qz_slot_coins";

    public static readonly DateTime Start = new(2026, 3, 1, 10, 0, 0);

    private readonly DailyRewardSettings settings;

    public DailyWorld(DailyRewardSettings? settings = null, IKeyValueStore? store = null, long coins = 100)
    {
        this.settings = settings ?? new DailyRewardSettings();
        Store = store ?? new MemoryKeyValueStore();
        Store.SetString(CoinsKey, coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Open();
    }

    public ManualClock Clock { get; } = new(Start);

    public IKeyValueStore Store { get; }

    public World World { get; private set; } = null!;

    public DailyRewardController Daily => DailyRewardController.Instance ?? throw new InvalidOperationException("no daily reward");

    public SlotPlayer Wallet => SlotPlayer.Instance ?? throw new InvalidOperationException("no wallet");

    public long StoredCoins => long.Parse(Store.GetString(CoinsKey, "-1"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The open calendar window, if any.</summary>
    public DailyRewardPU? Window => GuiController.Instance?.PopupsList.OfType<DailyRewardPU>().FirstOrDefault();

    public Button LobbyButton => World.Find(LobbySceneBuilder.LobbyRootName)!.transform.Find(DailyRewardLobby.RootName + "/" + DailyRewardLobby.ButtonName)!.gameObject.GetComponent<Button>()!;

    public string ButtonStatus => LobbyButton.transform.Find(DailyRewardLobby.ButtonStatusName)!.gameObject.GetComponent<Text>()!.text;

    /// <summary>Closes this run and starts the game again on the same store and clock.</summary>
    public void Restart()
    {
        World.Dispose();
        Open();
    }

    /// <summary>Moves the wall clock and runs a second of frames.</summary>
    public void Wait(TimeSpan span)
    {
        Clock.Advance(span);
        World.StepFrames(60, Frame);
    }

    /// <summary>Opens the window from the lobby button when it is not open, and clicks its take button.</summary>
    public void TakeWithClick()
    {
        if (Window is null)
        {
            Click(LobbyButton.gameObject);
        }
        World.StepFrames(40, Frame);
        var window = Window ?? throw new InvalidOperationException("no daily reward window");
        Click(window.takeButton!.gameObject);
        World.StepFrames(150, Frame);
    }

    public void Click(GameObject target)
    {
        var p = target.transform.position;
        World.Input.QueueClick(World.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
        World.Step(Frame);
    }

    public void PressEscape()
    {
        World.Input.QueueKeyDown(KeyCode.Escape);
        World.Step(Frame);
        World.Input.QueueKeyUp(KeyCode.Escape);
        World.StepFrames(40, Frame);
    }

    public void Dispose() => World.Dispose();

    private void Open()
    {
        World = new World(new WorldOptions { Clock = Clock, Store = Store });
        var options = new LobbySceneOptions { dailyReward = settings };
        World.Scenes.Register(LobbyMachines.LobbySceneIndex, LobbyMachines.LobbySceneName, _ => LobbySceneBuilder.Build(World, options));
        World.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        World.StepFrames(3, Frame);
    }
}
