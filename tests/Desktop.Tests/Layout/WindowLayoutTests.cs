using System.Globalization;
using RealmReels.Desktop.Art;
using RealmReels.Desktop.Rendering;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Layout;

/// <summary>
/// Every window and panel a player can open, opened the way the game opens it in the scene it shows in,
/// at small, native and large window sizes: inside the window no control lies on another control or on a
/// decoration, and every text fits its box at the size the window draws it. The scene under the window
/// is dimmed and does not take input, so only the window's own objects are read.
/// </summary>
public sealed class WindowLayoutTests
{
    private const float Frame = 1f / 30f;

    /// <summary>Where the window art's flat panel starts inside its frame, as a share of the art's border.</summary>
    private const float FlatPanelInset = 0.7f;

    /// <summary>Slack in virtual pixels: a shared edge or a rounding pixel is no fault.</summary>
    private const float Slack = 1f;

    /// <summary>Large amounts, so that the widest figures a window shows are the ones measured.</summary>
    private const long BigAmount = 12_345_678;

    /// <summary>Seconds for a celebration to count up to its amount, or for the hold bonus panel to come up after its delay.</summary>
    private const float Counted = 4f;

    internal static readonly Dictionary<string, Func<Run, Transform>> Windows = WithPayTables(new()
    {
        ["lobby menu"] = r => r.Lobby().ClickAndShow("MenuButton", () => r.Object(LobbySceneBuilder.MenuPanelName)),
        ["lobby settings"] = r => r.Lobby().Click("MenuButton").ClickAndShow(Game.Sound.SettingsWindow.MenuItemName, r.NewestWindow),
        ["reset question"] = r => r.Lobby().Click("MenuButton").ClickAndShow("ResetButton", () => r.Object(LobbySceneBuilder.MenuPanelName)),
        ["quit question"] = r => r.Lobby().Show(() => QuitQuestion.InScene(r.World)!.Ask(), r.NewestWindow),
        ["unlock, affordable"] = r => r.Lobby(coins: 10_000_000).ClickAndShow(LobbySceneBuilder.TileName(LobbyMachines.Locked[0]), () => r.UnlockPanel(0)),
        ["unlock, too dear"] = r => r.Lobby(coins: 100).ClickAndShow(LobbySceneBuilder.TileName(LobbyMachines.Locked[0]), () => r.UnlockPanel(0)),
        ["unlock, refused"] = r => r.Lobby(coins: 100).Click(LobbySceneBuilder.TileName(LobbyMachines.Locked[0])).ClickAndShow(LobbySceneBuilder.BuyButtonName, () => r.UnlockPanel(0)),
        ["daily reward calendar"] = r => r.Lobby(calendarDue: true).Show(() => { }, r.NewestWindow),
        ["time gift, ready"] = r => r.Lobby(giftReady: true).Show(() => { }, () => r.Object(TimeGiftBuilder.DisplayName)),
        ["achievements"] = r => r.Lobby().ClickAndShow(AchievementsLobby.ButtonName, r.NewestWindow),
        ["daily spin"] = r => r.Lobby().ClickAndShow(DailySpinController.ButtonName, r.NewestWindow),
        ["login form"] = r => r.Lobby().ClickAndShow(Game.Services.AccountLobby.ButtonName, r.NewestWindow),
        ["registration form"] = r => r.Lobby().Click(Game.Services.AccountLobby.ButtonName).ClickAndShow(Game.Services.LoginTemplates.ToRegisterButtonName, r.NewestWindow),
        ["progress repaired"] = r => r.Lobby(repaired: true).Show(() => { }, r.NewestWindow),
        ["not saved, lobby"] = r => r.Lobby().Show(() => SaveProblems.For(r.World).Add("coins", new StoreWriteException("No space left on device")), r.NewestWindow),
        ["machine menu"] = r => r.Machine("viking").ClickAndShow("MenuButton", () => r.Object("MenuPanel")),
        ["machine settings"] = r => r.Machine("viking").Click("MenuButton").ClickAndShow(Game.Sound.SettingsWindow.MenuItemName, r.NewestWindow),
        ["no coins"] = r => r.Machine("viking", coins: 0).Show(() => SlotControls.Live!.SpinButton!.Press(), r.NewestWindow),
        ["level progress, lobby"] = r => r.Lobby().ClickAndShow("LevelBadge", r.NewestWindow),
        ["level progress, machine"] = r => r.Machine("viking").ClickAndShow("LevelBadge", r.NewestWindow),
        ["realm bought"] = r => r.Lobby(coins: 10_000_000).Click(LobbySceneBuilder.TileName(LobbyMachines.Locked[0])).ClickAndShow(LobbySceneBuilder.BuyButtonName, () => r.Object("Machines"), 0.5f),
        ["free spins summary"] = r => r.Machine("viking").Show(() => FreeSpinSummary.Show(25, BigAmount), r.NewestWindow),
        ["level up"] = r => r.Machine("viking").Show(() => SlotPlayer.Instance!.AddLevelProgress(100f), r.NewestWindow),
        ["free spins start"] = r => r.Machine("viking").Show(() => r.ShowMessage(r.Slot.FreeGamesPUPrefab, "", "25"), r.NewestWindow),
        ["big win"] = r => r.Machine("viking").Show(() => r.ShowMessage(r.Slot.BigWinPrefab, " ", BigAmount.ToString(CultureInfo.InvariantCulture)), r.NewestWindow, Counted),
        ["huge win"] = r => r.Machine("viking").Show(() => r.ShowMessage(r.Slot.HugeWinPrefab, " ", BigAmount.ToString(CultureInfo.InvariantCulture)), r.NewestWindow, Counted),
        ["mega win"] = r => r.Machine("viking").Show(() => r.ShowMessage(r.Slot.MegaWinPrefab, " ", BigAmount.ToString(CultureInfo.InvariantCulture)), r.NewestWindow, Counted),
        ["double offer"] = r => r.Machine("viking").Show(() => r.OpenOffer(triple: false), () => r.Slot.doubleWinPU!.transform),
        ["triple offer"] = r => r.Machine("viking").Show(() => r.OpenOffer(triple: true), () => r.Slot.tripleWinPU!.transform),
        ["jackpot win"] = r => r.Machine("egypt").Show(() => r.ShowMessage(JackpotTemplates.WinPopUp, "", BigAmount.ToString(CultureInfo.InvariantCulture)), r.NewestWindow, Counted),
        ["chest game"] = r => r.Machine("china").Show(() => SlotEvents.Instance!.ShowChestMiniGame(), r.NewestWindow),
        ["hold bonus pick"] = r => r.Machine("china").Show(() => SlotEvents.Instance!.AddBonusHolds(), () => r.Object(Game.Slot.Features.Hold.HoldFeatureBuilder.BonusName), Counted),
        ["bonus wheel"] = r => r.Machine("viking").Show(() => SlotEvents.Instance!.ShowFortuneWheel(false), r.NewestWindow),
        ["not saved, machine"] = r => r.Machine("viking").Show(() => SaveProblems.For(r.World).Add("coins", new StoreWriteException("No space left on device")), r.NewestWindow),
    });

    /// <summary>The pay table's three pages on every machine: each has its own symbols, features and lines.</summary>
    private static Dictionary<string, Func<Run, Transform>> WithPayTables(Dictionary<string, Func<Run, Transform>> windows)
    {
        foreach (var result in MachineLoader.LoadAll(MachineLoader.DefaultDirectory))
        {
            var machine = result.Definition!.ShortName;
            windows[$"pay table of {machine}, symbols"] = r => r.Machine(machine).ClickAndShow(MachineSceneBuilder.InfoButtonName, r.NewestWindow);
            windows[$"pay table of {machine}, lines"] = r => r.Machine(machine).Click(MachineSceneBuilder.InfoButtonName).ClickAndShow(PayTableTemplates.NextButtonName, r.NewestWindow);
            windows[$"pay table of {machine}, rules"] = r => r.Machine(machine).Click(MachineSceneBuilder.InfoButtonName).Click(PayTableTemplates.NextButtonName).ClickAndShow(PayTableTemplates.NextButtonName, r.NewestWindow);
        }
        return windows;
    }

    public static TheoryData<string, int, int> WindowsAndSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var window in Windows.Keys)
        {
            foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
            {
                data.Add(window, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WindowsAndSizes))]
    public void NoControlInAWindowLiesOnAnotherOrOnDecorationAndEveryTextFits(string window, int width, int height)
    {
        using var run = new Run();
        var root = Windows[window](run);
        Assert.True(root.gameObject.activeInHierarchy, $"{window}: {LayoutProbe.PathOf(root)} is not showing");

        var probe = new LayoutProbe(Letterbox.For(width, height).Scale);
        probe.Read(run.World);
        var rootPath = LayoutProbe.PathOf(root);
        var pieces = probe.Pieces.Where(p => p.Piece == root || p.Piece.IsChildOf(root)).ToList();
        // The window was read: it shows something the player reads or presses.
        Assert.Contains(pieces, p => p.Owner is not null);
        var where = $"{window} at {width}x{height}: ";
        var faults = probe.Spills.Where(s => s.StartsWith(rootPath + "/", StringComparison.Ordinal)).Select(s => where + "text spills: " + s).ToList();
        faults.AddRange(SceneLayoutTests.Overlaps(pieces).Select(o => where + o));
        faults.AddRange(OnTheFrame(root, pieces, Letterbox.For(width, height).Scale).Select(o => where + o));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Texts of a window whose panel is framed with the window art that run onto the frame: the art's
    /// flat panel starts a share of its border in from its edge, the border taken at the size the art is
    /// painted for this window size.
    /// </summary>
    private static IEnumerable<string> OnTheFrame(Transform root, List<LayoutPiece> pieces, float scale)
    {
        if (root.gameObject.GetComponent<GuiFader_v2>()?.guiPanel is not { } panelObject || panelObject.GetComponent<Image>() is not { sprite: ArtKeys.PlainWindow, color.a: > 0.02f })
        {
            yield break;
        }
        var panel = panelObject.transform;
        var outer = LayoutProbe.BoxOf(panel);
        var paint = ArtMetrics.PaintScale(ArtKeys.PlainWindow, scale);
        var ring = ArtMetrics.WindowBorderFor(outer.Width * paint, outer.Height * paint) * FlatPanelInset / paint;
        var opening = new Box(outer.MinX + ring, outer.MinY + ring, outer.MaxX - ring, outer.MaxY - ring);
        foreach (var piece in pieces)
        {
            var box = piece.Box;
            // The round close button sits on the frame's corner on purpose.
            if (piece.Piece.gameObject.GetComponent<Text>() is null || !piece.Piece.IsChildOf(panel)
                || piece.Owner?.gameObject.GetComponent<Image>() is { sprite: ArtKeys.RoundButton }
                || (box.MinX >= opening.MinX - Slack && box.MaxX <= opening.MaxX + Slack && box.MinY >= opening.MinY - Slack && box.MaxY <= opening.MaxY + Slack))
            {
                continue;
            }
            yield return $"text {piece.Path} {box} runs onto the frame of {LayoutProbe.PathOf(panel)}, whose opening is {opening}";
        }
    }

    /// <summary>One headless run of the game's scenes, on a fresh memory store.</summary>
    internal sealed class Run : IDisposable
    {
        private readonly MemoryKeyValueStore store = new();

        public Run()
        {
            // A still wall clock: a countdown that reads it (the offer's, the gift's) holds while the window is read.
            World = new World(new WorldOptions { Seed = 7, Store = store, Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)) });
            World.MakeCurrent();
            Machines = GameScenes.Register(World.Scenes);
        }

        public World World { get; }

        public IReadOnlyDictionary<int, MachineDefinition> Machines { get; }

        public SlotController Slot => World.FindObjectOfType<SlotController>() ?? throw new InvalidOperationException("not on a machine");

        public Run Lobby(long? coins = null, bool calendarDue = false, bool giftReady = false, bool repaired = false)
        {
            if (!calendarDue)
            {
                // The daily calendar would open over a new player's lobby; a later day is due instead.
                store.SetInt("nextrewarddaymodern", 1);
            }
            if (coins is { } c)
            {
                store.SetString("qz_slot_coins", c.ToString(CultureInfo.InvariantCulture));
            }
            if (giftReady)
            {
                store.SetInt("gift_timer_ready", 1);
            }
            if (repaired)
            {
                store.SetString(SavedProgress.NoticeKey, "Your saved progress was damaged: 3 of 40 values could not be read and start again (coins, level, daily streak). Everything else was kept.");
            }
            return Load(0);
        }

        public Run Machine(string shortName, long? coins = null)
        {
            store.SetInt("nextrewarddaymodern", 1);
            if (coins is { } c)
            {
                store.SetString("qz_slot_coins", c.ToString(CultureInfo.InvariantCulture));
            }
            return Load(Machines.Values.Single(m => m.ShortName == shortName).SceneIndex);
        }

        private Run Load(int index)
        {
            World.Scenes.LoadScene(index);
            World.StepFrames(60, Frame);
            return this;
        }

        /// <summary>Presses a shown button by its object name, as a click on it does, and lets it settle.</summary>
        public Run Click(string name)
        {
            Press(name);
            World.StepFrames(60, Frame);
            return this;
        }

        public Transform ClickAndShow(string name, Func<Transform> window, float settle = 2f) => Show(() => Press(name), window, settle);

        /// <summary>Does <paramref name="open"/>, runs the opening animation, and returns the window it opened.</summary>
        public Transform Show(Action open, Func<Transform> window, float settle = 2f)
        {
            open();
            World.StepFrames((int)(settle / Frame), Frame);
            return window();
        }

        private void Press(string name)
        {
            var buttons = World.FindObjectsOfType<Button>().Where(b => b.gameObject.name == name && b.gameObject.activeInHierarchy).ToList();
            var button = buttons.Count > 0 ? buttons[^1] : throw new InvalidOperationException("no shown button " + name);
            button.Click();
        }

        public Transform NewestWindow() =>
            GuiController.Instance?.PopupsList.LastOrDefault()?.transform ?? throw new InvalidOperationException("no window is open");

        public Transform Object(string name) =>
            World.Find(name)?.transform ?? throw new InvalidOperationException("nothing shown named " + name);

        public Transform UnlockPanel(int locked) => Object(LobbySceneBuilder.UnlockPanelName(LobbyMachines.Locked[locked]));

        public void ShowMessage(string? template, string caption, string message) => PopUps.ShowMessage(template, caption, message, 60f, null);

        /// <summary>Opens the double offer for a big win as the win show does, or the triple offer that follows declined ones.</summary>
        public void OpenOffer(bool triple)
        {
            Slot.Offer.ShowAmounts(BigAmount);
            Slot.Offer.Ask().MoveNext();
            if (triple)
            {
                // The triple offer comes when the double one was turned down three times.
                Slot.Offer.TripleCounter = 0;
                Slot.Offer.CloseDouble(closedItself: false);
            }
        }

        public void Dispose() => World.Dispose();
    }
}
