using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Hud;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>How a machine scene is built.</summary>
public sealed class MachineSceneOptions
{
    /// <summary>Whether the wallet reads and writes the store (a wallet that exists already keeps its own setting).</summary>
    public bool saveData = true;

    /// <summary>Balance of a new player.</summary>
    public long defCoinsCount = 500;

    /// <summary>Adds the window-less pop-up host; ignored when <see cref="windowLayer"/> hosts the pop-ups.</summary>
    public bool headlessPopUps = true;

    /// <summary>
    /// The pop-up object hosts the GUI controller with the shell's windows, so the machine's pop-ups,
    /// messages and celebrations open as real windows.
    /// </summary>
    public bool windowLayer;

    /// <summary>The panel's balance counts up to a new balance instead of jumping to it.</summary>
    public bool countingBalance;

    /// <summary>
    /// Adds the top bar: the machine's title plate, the back button to the lobby, the info button that
    /// opens the machine's pay-table window and the level badge with its progress bar.
    /// </summary>
    public bool topBar;

    /// <summary>What the top bar's back button does (nothing when not set).</summary>
    public Action? back;

    /// <summary>Adds the scene loader with its loading window and the back key, when the scene has none yet.</summary>
    public bool navigation;
}

/// <summary>The parts of a built machine scene that hosts and tests reach for.</summary>
public sealed record MachineScene(
    MachineDefinition Definition,
    SlotController Controller,
    SlotControls Controls,
    WinController WinController,
    SlotPlayer Player,
    SpinButtonBehavior SpinButton,
    AutoSpinButtonBehavior AutoSpinButton,
    BetPress BetPress,
    HeadlessPopUps? PopUps);

/// <summary>
/// Builds a complete machine scene from a machine definition: the slot controller with its reels,
/// windows and paylines in the centre of the 1280x720 screen, the bottom panel with balance, win, line
/// bet, lines, max bet, auto and spin, the menu, the pop-up layer and the wallet when none exists yet.
/// </summary>
public static class MachineSceneBuilder
{
    /// <summary>
    /// These names are given to the created objects, so code that looks an object up by name should
    /// use the constant; changing a value renames the object in the scene.
    /// </summary>
    public const string SlotControllerName = "SlotController";
    public const string BalanceAmountTextName = "BalanceAmountText";
    public const string TopBarName = "TopBar";
    public const string InfoButtonName = "InfoButton";
    public const string BackButtonName = "BackButton";
    public const string LevelDisplayName = "LevelDisplay";
    public const string TitleName = "MachineTitle";
    /// <summary>
    /// The cell size drives the whole reel layout: 5 reels by 3 rows give an area of 800 by 420.
    /// Reel positions, window positions, tile pitch and frame size all follow from it.
    /// </summary>
    public const float CellWidth = 160f;
    public const float CellHeight = 140f;
    /// <summary>
    /// Lifts the reels above the screen's middle to leave room for the bottom panel. With 3 rows
    /// the area runs from 42 - 210 = -168 to 252, while the panel's top edge lies at -300 + 60 =
    /// -240.
    /// </summary>
    public const float ReelsCentreY = 42f;

    /// <summary>Width of the ornamental frame's border around the reel area.</summary>
    public const float FrameBorder = 34f;

    private static readonly Color LabelColor = new(0.75f, 0.78f, 0.85f);

    /// <summary>Builds the scene's objects in the world's active scene; they start with the next frame.</summary>
    public static MachineScene Build(World world, MachineDefinition definition, MachineSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(definition);
        options ??= new MachineSceneOptions();
        world.MakeCurrent();
        var accent = ParseColor(definition.ThemeColors.GetValueOrDefault("accent"), new Color(0.9f, 0.7f, 0.25f));

        var background = new GameObject("Background");
        background.transform.size = new Vector2(1280f, 720f);
        var backgroundImage = background.AddComponent<Image>();
        backgroundImage.sprite = ArtKeys.Background(definition.ShortName);
        backgroundImage.color = Color.white;
        backgroundImage.catchesPointer = false;
        backgroundImage.order = -100;
        LayoutRole.Mark(backgroundImage, LayoutKind.Backdrop);
        ThemeOrnaments.Add(definition.ShortName);

        var player = SlotPlayer.Instance ?? CreatePlayer(options);

        // The controller object is built inactive so that every setting is in place when it wakes.
        var slotObject = new GameObject(SlotControllerName);
        slotObject.SetActive(false);
        slotObject.transform.localPosition = new Vector3(0f, ReelsCentreY, 0f);
        var slot = slotObject.AddComponent<SlotController>();
        ConfigureController(slot, definition);

        var reels = BuildReels(slotObject.transform, definition);
        slot.slotGroupsBeh = reels;
        ExpandingWildInstaller.Install(world, slot, definition, new Vector2(CellWidth - 12f, (definition.Rows * CellHeight) - 8f));
        var dayNight = DayNightTracker.Install(backgroundImage, slotObject.transform.Find("Reels")!, accent);

        var winObject = new GameObject("WinController", slotObject.transform);
        var win = winObject.AddComponent<WinController>();
        win.slot = slot;
        slot.winController = win;
        win.Lines = BuildLines(slotObject.transform, definition, reels);
        var lines = MachinePresentation.Install(world, slot, win, slotObject.transform.Find("Lines")!);

        var overlay = new GameObject(SlotPlayer.PopUpsObjectName);
        overlay.AddComponent<Canvas>().sortingOrder = 1000;
        HeadlessPopUps? popUps = options.headlessPopUps && !options.windowLayer ? overlay.AddComponent<HeadlessPopUps>() : null;
        BuildOffers(overlay.transform, slot, accent, ArtKeys.Window(definition.ShortName));
        slot.freeSpinUI = BuildFreeSpinBanner(accent);

        var controlsObject = new GameObject(SlotPlayer.ControlsObjectName);
        controlsObject.SetActive(false);
        controlsObject.transform.localPosition = new Vector3(0f, -300f, 0f);
        controlsObject.transform.size = new Vector2(1280f, 120f);
        var panel = controlsObject.AddComponent<Image>();
        panel.color = Color.white;
        panel.sprite = ArtKeys.Panel(definition.ShortName);
        panel.order = 50;
        LayoutRole.Mark(panel, LayoutKind.Backdrop);
        var controls = controlsObject.AddComponent<SlotControls>();
        controls.betMinimum = definition.BetMinimum;
        controls.maxSceneBet = definition.MaxSceneBet;
        controls.defLineBet = definition.DefLineBet;
        controls.ValidateSettings();
        controls.slot = slot;
        slot.controls = controls;
        lines.controls = controls;
        controls.linesController = lines;
        var panelParts = BuildPanel(controlsObject.transform, controls, accent, options.countingBalance);
        panelParts.spin.freeSpinRound = FreeSpinRound.Install(controlsObject.transform, slot, controls, accent);
        panelParts.spin.freeText = AddText(panelParts.spin.transform, "FreeText", "", new Vector2(0f, 34f), new Vector2(110f, 24f), 20f, accent, 53);
        panelParts.spin.freeText.gameObject.SetActive(false);
        BetWarning.Install(controlsObject.transform, controls);
        controlsObject.AddComponent<MachineKeys>();

        BuildMenuPanel(panelParts.menuButton);
        panelParts.spin.hold = Slot.Features.Hold.HoldFeatureBuilder.AddToMachine(definition, controls, slotObject.transform, CellWidth, definition.Rows * CellHeight / 2f, FrameBorder, [panelParts.spin.gameObject, panelParts.auto.gameObject], accent)?.gameObject;

        dayNight.FollowHolds(controls.hold);
        var keeper = controlsObject.AddComponent<RoundKeeper>();
        keeper.slot = slot;
        keeper.controls = controls;
        keeper.round = panelParts.spin.freeSpinRound;
        keeper.hold = controls.hold;
        SlotEventsInstaller.Install(slot, definition);
        controlsObject.SetActive(true);
        slotObject.SetActive(true);
        if (options.windowLayer)
        {
            ShellTemplates.AddGuiController(overlay);
        }
        if (options.topBar)
        {
            PayTableTemplates.Register(world, definition);
        }
        if (options.navigation)
        {
            ShellTemplates.AddNavigation();
        }
        if (options.topBar)
        {
            BuildTopBar(world, definition, options.back);
            Services.Ads.AdManager.Ensure();
            Services.Push.PushNotification.Ensure();
        }
        JackpotMeters.Install(world, definition, slot, controls, options.saveData);
        if (options.countingBalance)
        {
            // Added once the panel is awake, so its count-up starts after everything else in the scene.
            panelParts.balance.gameObject.AddComponent<BalanceGUIController>().balanceAmountText = panelParts.balance;
        }
        return new MachineScene(definition, slot, controls, win, player, panelParts.spin, panelParts.auto, panelParts.betPress, popUps);
    }

    private static SlotPlayer CreatePlayer(MachineSceneOptions options)
    {
        var playerObject = new GameObject("SlotPlayer");
        SavedProgress.Install(playerObject.world);
        playerObject.SetActive(false);
        var created = playerObject.AddComponent<SlotPlayer>();
        created.saveData = options.saveData;
        created.defCoinsCount = options.defCoinsCount;
        playerObject.SetActive(true);
        return created;
    }

    /// <summary>
    /// Carries the definition's rules over to the controller, and has to run while the slot object
    /// is inactive. The pay tables are fetched through the definition's clone methods, not by
    /// handing over its own tables.
    /// </summary>
    private static void ConfigureController(SlotController slot, MachineDefinition definition)
    {
        slot.machineID = definition.MachineID;
        slot.slotIcons = definition.CreateSlotIcons();
        slot.payTable = definition.ClonePayTable();
        slot.scatterPayTable = definition.CloneScatterPayTable();
        slot.scatter_id = definition.ScatterId;
        slot.wild_id = definition.WildId;
        slot.useWild = definition.UseWild;
        slot.useScatter = definition.UseScatter;
        slot.useWildInFirstPosition = definition.UseWildInFirstPosition;
        slot.useLineBetMultiplier = definition.UseLineBetMultiplier;
        slot.useLineBetFreeSpinMultiplier = definition.UseLineBetFreeSpinMultiplier;
        slot.useLineBetProgressMultiplier = definition.UseLineBetProgressMultiplier;
        slot.loseSpinLevelProgress = definition.LoseSpinLevelProgress;
        slot.winSpinLevelProgress = definition.WinSpinLevelProgress;
    }

    /// <summary>
    /// Returns the reels from left to right, so an index in the array is the reel's column;
    /// BuildLines depends on that when it pairs a line's entries with reels.
    /// </summary>
    private static SlotGroupBehavior[] BuildReels(Transform parent, MachineDefinition definition)
    {
        // The themed backing fills the reel area; the ornamental frame lies over the tiles' edges,
        // its opening exactly the reel area, so tiles that leave the band slide under it.
        var reelsRoot = new GameObject("Reels", parent);
        var area = new Vector2(definition.Reels * CellWidth, definition.Rows * CellHeight);
        reelsRoot.transform.size = area;
        var backing = reelsRoot.AddComponent<Image>();
        backing.color = Color.white;
        backing.sprite = ArtKeys.ReelBackground(definition.ShortName);
        backing.catchesPointer = false;
        backing.order = 0;
        var frameObject = new GameObject("ReelFrame", reelsRoot.transform);
        // The border is added on both sides: an 800 by 420 area gets a frame of 868 by 488.
        frameObject.transform.size = area + new Vector2(2f * FrameBorder, 2f * FrameBorder);
        var frame = frameObject.AddComponent<Image>();
        frame.color = Color.white;
        frame.sprite = ArtKeys.Frame(definition.ShortName);
        frame.catchesPointer = false;
        // Layers within the reel area: backing 0, column band 1, frame 20. The frame needs the
        // highest of these to cover the tiles' edges.
        frame.order = 20;
        var reels = new SlotGroupBehavior[definition.Reels];
        for (var r = 0; r < definition.Reels; r++)
        {
            var reelObject = new GameObject("Reel_" + r.ToString(CultureInfo.InvariantCulture), reelsRoot.transform);
            // Centres the columns around the root. With 5 reels the middle index is 2, so reel 0
            // sits at -320, reel 2 at 0 and reel 4 at 320; with 4 reels it is 1.5 and reel 0 sits
            // at -240. Dividing by 2f keeps that half.
            reelObject.transform.localPosition = new Vector3((r - ((definition.Reels - 1) / 2f)) * CellWidth, 0f, 0f);
            reelObject.transform.size = new Vector2(CellWidth - 8f, definition.Rows * CellHeight);
            // A faint band per reel keeps the columns apart on the backing.
            var back = reelObject.AddComponent<Image>();
            back.color = new Color(0f, 0f, 0f, 0.18f);
            back.cornerRadius = 10f;
            back.catchesPointer = false;
            back.order = 1;
            var reel = reelObject.AddComponent<SlotGroupBehavior>();
            reel.symbOrder = definition.CloneStrip(r);
            // Tile height and gap add up to the cell height, 128 + 12 = 140, which is also the
            // distance between windows. Change one and the other has to follow, or the tiles stop
            // lining up with the windows.
            reel.tileSizeY = CellHeight - 12f;
            reel.gapY = 12f;
            var windows = new RayCaster[definition.Rows];
            for (var k = 0; k < definition.Rows; k++)
            {
                var window = new GameObject("RayCaster_" + k.ToString(CultureInfo.InvariantCulture), reelObject.transform);
                // Window 0 is the top row: with 3 rows the windows sit at 140, 0 and -140. The row
                // numbers in the definition's lines index this same top-down order.
                window.transform.localPosition = new Vector3(0f, (((definition.Rows - 1) / 2f) - k) * CellHeight, 0f);
                window.transform.size = new Vector2(CellWidth - 16f, CellHeight - 12f);
                windows[k] = window.AddComponent<RayCaster>();
            }
            reel.rayCasters = windows;
            reels[r] = reel;
        }
        return reels;
    }

    /// <summary>
    /// Turns each line of the definition, a list of row numbers by reel, into a component that
    /// holds the matching window of every reel. A definition with no lines gives an empty list.
    /// </summary>
    private static List<LineBehavior> BuildLines(Transform parent, MachineDefinition definition, SlotGroupBehavior[] reels)
    {
        var linesRoot = new GameObject("Lines", parent);
        var lines = new List<LineBehavior>();
        // The width is the number of digits in the line count: 20 lines give "D2" and names from
        // Line_01, 9 lines give "D1" and Line_1.
        var digits = "D" + definition.Lines.Count.ToString(CultureInfo.InvariantCulture).Length.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < definition.Lines.Count; i++)
        {
            var rows = definition.Lines[i];
            // Numbers padded to one width ("Line_01" .. "Line_20"): lists that order lines by object name
            // (the pay table's line pages) then show them in number order.
            var lineObject = new GameObject("Line_" + (i + 1).ToString(digits, CultureInfo.InvariantCulture), linesRoot.transform);
            var line = lineObject.AddComponent<LineBehavior>();
            // Line numbers start at 1, while the index into the definition starts at 0.
            line.number = i + 1;
            line.rayCasters = new RayCaster?[reels.Length];
            for (var r = 0; r < reels.Length; r++)
            {
                // A line with fewer entries than there are reels gets -1 for the rest. Entries
                // beyond the last reel are not read.
                var row = r < rows.Length ? rows[r] : -1;
                // A row outside the reel's windows becomes null instead of throwing. On 3 rows,
                // entries 0, 3 on a 3-reel machine give the top window, then null for the row that
                // is too large, then null for the missing entry.
                line.rayCasters[r] = row >= 0 && row < reels[r].rayCasters.Length ? reels[r].rayCasters[row] : null;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Builds the same panel twice and stores each one with its two amount texts in separate slot
    /// fields, so the double and the triple offer can be filled and shown independently.
    /// </summary>
    private static void BuildOffers(Transform overlay, SlotController slot, Color accent, string windowArt)
    {
        slot.doubleWinPU = BuildOffer(overlay, slot, "DoubleWinOffer", "DOUBLE YOUR WIN?", triple: false, accent, windowArt, out var current, out var offered);
        slot.currentWinText = current;
        slot.doubledWinText = offered;
        slot.tripleWinPU = BuildOffer(overlay, slot, "TripleWinOffer", "TRIPLE YOUR WIN?", triple: true, accent, windowArt, out var currentT, out var tripled);
        slot.currentWinTextT = currentT;
        slot.tripleWinText = tripled;
    }

    private static GameObject BuildOffer(Transform overlay, SlotController slot, string name, string title, bool triple, Color accent, string windowArt, out Text current, out Text offered)
    {
        var panel = new GameObject(name, overlay);
        panel.SetActive(false);
        panel.transform.size = new Vector2(560f, 320f);
        var image = panel.AddComponent<Image>();
        image.color = Color.white;
        image.sprite = windowArt;
        image.order = 10;
        AddText(panel.transform, "Title", title, new Vector2(0f, 110f), new Vector2(520f, 50f), 36f, accent, 11);
        // The offer's sentence carries the amount: the full width of the panel, at a size that takes eight digits.
        current = AddText(panel.transform, "CurrentWinText", "", new Vector2(0f, 50f), new Vector2(540f, 40f), 22f, Color.white, 11);
        offered = AddText(panel.transform, "OfferedWinText", "", new Vector2(0f, 5f), new Vector2(520f, 40f), 30f, accent, 11);
        var countdown = AddText(panel.transform, "CountdownText", "", new Vector2(0f, -40f), new Vector2(320f, 36f), 24f, LabelColor, 11);
        var watch = AddButton(panel.transform, "WatchAdButton", "WATCH AD", new Vector2(-120f, -110f), new Vector2(200f, 60f), ArtKeys.GreenButton, 11);
        var close = AddButton(panel.transform, "CloseButton", "NO, THANKS", new Vector2(120f, -110f), new Vector2(200f, 60f), ArtKeys.GreyButton, 11);
        var offer = panel.AddComponent<WinOfferPanel>();
        offer.slot = slot;
        offer.triple = triple;
        offer.countdownText = countdown;
        offer.watchButton = watch;
        offer.closeButton = close;
        offer.showRewardedAd = Services.Ads.AdManager.ShowForOffer;
        panel.AddComponent<EscapeClicks>().closeButton = close;
        return panel;
    }

    private static GameObject BuildFreeSpinBanner(Color accent)
    {
        // The banner takes the title's place at the top while free spins run: a plate covers the title so
        // that the two never show through each other.
        var banner = new GameObject("FreeSpinUI");
        banner.SetActive(false);
        banner.transform.localPosition = new Vector3(0f, 318f, 0f);
        banner.transform.size = new Vector2(430f, 76f);
        var rim = banner.AddComponent<Image>();
        rim.color = accent;
        rim.cornerRadius = 20f;
        rim.catchesPointer = false;
        // The banner's layers run from 58 to 60, above the title plate's 40, and it sits at the
        // same height of 318.
        rim.order = 58;
        var plateObject = new GameObject("FreeSpinBannerPlate", banner.transform);
        // Smaller than the rim by 8 in both directions, which leaves an accent-coloured edge of 4
        // on each side.
        plateObject.transform.size = new Vector2(422f, 68f);
        var plate = plateObject.AddComponent<Image>();
        plate.color = new Color(0.07f, 0.05f, 0.12f, 1f);
        plate.cornerRadius = 17f;
        plate.catchesPointer = false;
        plate.order = 59;
        AddText(banner.transform, "FreeSpinBannerText", "FREE SPINS", Vector2.Zero, new Vector2(400f, 50f), 40f, accent, 60);
        return banner;
    }

    private static (SpinButtonBehavior spin, AutoSpinButtonBehavior auto, BetPress betPress, Button menuButton, Text balance) BuildPanel(Transform panel, SlotControls controls, Color accent, bool countingBalance)
    {
        AddText(panel, "BalanceLabel", "BALANCE", new Vector2(-540f, 30f), new Vector2(180f, 24f), 16f, LabelColor, 51);
        var balance = AddText(panel, BalanceAmountTextName, "0", new Vector2(-540f, -5f), new Vector2(180f, 40f), 28f, accent, 51);
        // A click on the balance or on the + beside it opens the coin shop; the deal's cycle runs here too.
        Services.Shop.ShopTemplates.AddToMachine(panel, balance);
        Progression.DealSaleController.Ensure();
        if (!countingBalance)
        {
            panel.gameObject.AddComponent<BalanceText>().text = balance;
        }
        AddText(panel, "WinLabel", "WIN", new Vector2(-350f, 30f), new Vector2(160f, 24f), 16f, LabelColor, 51);
        controls.WinAmountText = AddText(panel, "WinAmountText", "0", new Vector2(-350f, -5f), new Vector2(160f, 40f), 28f, Color.white, 51);
        controls.InfoText = AddText(panel, "InfoText", "", new Vector2(0f, 82f), new Vector2(600f, 30f), 20f, Color.white, 51);

        var menu = new GameObject("Menu", panel);
        var menuController = menu.AddComponent<SlotMenuController>();
        controls.menuController = menuController;

        var bets = new GameObject("BetButtons", menu.transform);
        var betPress = bets.AddComponent<BetPress>();
        betPress.controls = controls.gameObject;
        AddText(panel, "LineBetLabel", "LINE BET", new Vector2(-145f, 40f), new Vector2(200f, 20f), 14f, LabelColor, 51);
        AddButton(bets.transform, BetPress.MinusName, "", new Vector2(-215f, 5f), new Vector2(54f, 54f), ArtKeys.MinusButton, 52);
        controls.LineBetSumText = AddText(panel, "LineBetSumText", "1", new Vector2(-145f, 5f), new Vector2(80f, 40f), 28f, Color.white, 51);
        AddButton(bets.transform, BetPress.PlusName, "", new Vector2(-75f, 5f), new Vector2(54f, 54f), ArtKeys.PlusButton, 52);
        AddText(panel, "TotalBetLabel", "TOTAL BET", new Vector2(-175f, -38f), new Vector2(120f, 20f), 14f, LabelColor, 51);
        controls.TotalBetSumText = AddText(panel, "TotalBetSumText", "", new Vector2(-95f, -38f), new Vector2(100f, 24f), 18f, accent, 51);

        AddText(panel, "LinesLabel", "LINES", new Vector2(70f, 40f), new Vector2(200f, 20f), 14f, LabelColor, 51);
        var linesMinus = AddButton(menu.transform, "LinesMinusButton", "", new Vector2(0f, 5f), new Vector2(54f, 54f), ArtKeys.MinusButton, 52);
        linesMinus.onClick += controls.LinesMinus_Click;
        controls.LinesCountText = AddText(panel, "LinesCountText", "", new Vector2(70f, 5f), new Vector2(80f, 40f), 28f, Color.white, 51);
        var linesPlus = AddButton(menu.transform, "LinesPlusButton", "", new Vector2(140f, 5f), new Vector2(54f, 54f), ArtKeys.PlusButton, 52);
        linesPlus.onClick += controls.LinesPlus_Click;

        var maxBet = AddButton(menu.transform, "MaxBetButton", "", new Vector2(265f, 5f), new Vector2(170f, 56f), ArtKeys.MaxBetButton, 52);
        maxBet.onClick += controls.MaxBet_Click;

        var autoButton = AddButton(panel, "AutoSpinButton", "", new Vector2(420f, 12f), new Vector2(84f, 84f), ArtKeys.AutoButton, 52);
        var auto = autoButton.gameObject.AddComponent<AutoSpinButtonBehavior>();
        auto.slotControls = controls;
        controls.autoSpinButton = auto;
        controls.AutoSpinsCountText = AddText(panel, "AutoSpinsCountText", "", new Vector2(420f, -44f), new Vector2(60f, 22f), 16f, LabelColor, 51);
        controls.AutoSpinsLeftText = AddText(panel, "AutoSpinsLeftText", "", new Vector2(420f, 62f), new Vector2(84f, 16f), 13f, Color.white, 53);
        // The auto-spin limit is set with its own small -/+ pair; they switch off with the menu while reels turn.
        var autoMinus = AddButton(menu.transform, "AutoSpinMinusButton", "", new Vector2(378f, -44f), new Vector2(24f, 24f), ArtKeys.MinusButton, 52);
        autoMinus.onClick += controls.AutoSpinMinus_Click;
        var autoPlus = AddButton(menu.transform, "AutoSpinPlusButton", "", new Vector2(462f, -44f), new Vector2(24f, 24f), ArtKeys.PlusButton, 52);
        autoPlus.onClick += controls.AutoSpinPlus_Click;

        var spinButton = AddButton(panel, "SpinButton", "", new Vector2(560f, 22f), new Vector2(150f, 150f), ArtKeys.SpinButton, 52);
        var spin = spinButton.gameObject.AddComponent<SpinButtonBehavior>();
        // The keyboard's focus starts on SPIN.
        spinButton.gameObject.AddComponent<FocusDefault>();
        spin.slotControls = controls;
        controls.spinButton = spin;
        controls.SpinText = spinButton.gameObject.GetComponentInChildren<Text>(includeInactive: true);
        // The caption and the hold hint share the dome's face: SPIN above the middle, the hint in two
        // lines below it, both inside the ring at every window size.
        controls.SpinText?.transform.localPosition = new Vector3(0f, 16f, 0f);
        spin.autoText = AddText(spinButton.transform, "AutoText", "", new Vector2(0f, -19f), new Vector2(84f, 44f), 13f, Color.white, 53);
        spin.autoText.font = FontFace.Sans;
        spin.autoText.wrap = true;
        // Left of the spin button's rim and right of the info text, so neither covers the count.
        controls.FreeSpinText = AddText(panel, "FreeSpinText", "", new Vector2(360f, 82f), new Vector2(80f, 26f), 20f, accent, 51);
        controls.FreeSpinCountText = AddText(panel, "FreeSpinCountText", "", new Vector2(430f, 82f), new Vector2(60f, 26f), 20f, accent, 51);

        var menuButton = AddButton(menu.transform, "MenuButton", "", new Vector2(-592f, 622f), new Vector2(60f, 60f), ArtKeys.MenuButton, 52);
        return (spin, auto, betPress, menuButton, balance);
    }

    private static void BuildMenuPanel(Button menuButton)
    {
        var panel = new GameObject("MenuPanel");
        // Parked off screen: the panel is 220 wide, so its right edge is at -890, left of the
        // screen edge at -640. The target at -520 brings it to between -630 and -410 at the same
        // height.
        panel.transform.localPosition = new Vector3(-1000f, 166f, 0f);
        panel.transform.size = new Vector2(220f, 220f);
        // Drawn above the jackpot meters it slides over.
        panel.AddComponent<Canvas>().sortingOrder = 70;
        var image = panel.AddComponent<Image>();
        image.color = Color.white;
        image.sprite = ArtKeys.PlainWindow;
        image.order = 60;
        var settings = AddButton(panel.transform, Sound.SettingsWindow.MenuItemName, "SETTINGS", new Vector2(0f, 60f), new Vector2(160f, 50f), ArtKeys.GreenButton, 61);
        var lobby = AddButton(panel.transform, "LobbyButton", "LOBBY", new Vector2(0f, 0f), new Vector2(160f, 50f), ArtKeys.BlueButton, 61);
        var quit = AddButton(panel.transform, "QuitButton", "QUIT", new Vector2(0f, -60f), new Vector2(160f, 50f), ArtKeys.RedButton, 61);
        // A separate instance from the one on the bottom panel's menu; in this panel it handles
        // the lobby and quit clicks.
        var menuController = panel.AddComponent<SlotMenuController>();
        lobby.onClick += menuController.Lobby_Click;
        quit.onClick += menuController.Quit;
        // An empty object that only marks where the sliding menu ends up.
        var target = new GameObject("MenuPanelTarget");
        target.transform.localPosition = new Vector3(-520f, 166f, 0f);
        var slide = menuButton.gameObject.AddComponent<GameMenuButtonBeh>();
        slide.menuPanel = panel.transform;
        slide.endT = target.transform;
        settings.onClick += () =>
        {
            // The menu slides away as the window opens over the machine.
            if (!slide.IsAtStart)
            {
                slide.Click();
            }
            Sound.SettingsWindow.Open();
        };
    }

    // The top bar above the reels: the title plate between the back and the info button, the level badge.
    private static void BuildTopBar(World world, MachineDefinition definition, Action? goBack)
    {
        var top = UiFactory.Node(null, TopBarName, new Vector2(0f, 318f), new Vector2(1280f, 84f)).transform;
        UiFactory.Image(top, TitleName, ArtKeys.Title(definition.ShortName), Vector2.Zero, new Vector2(360f, 76f), 40, catchesPointer: false).preserveAspect = true;
        var back = UiFactory.Button(top, BackButtonName, ArtKeys.BackButton, new Vector2(-450f, 4f), new Vector2(60f, 60f), 42);
        if (goBack is not null)
        {
            back.onClick += goBack;
        }
        // The top-right corner is the house banner's; the info button sits below it and the corner ornaments, right of the line numbers.
        Services.Ads.HouseBanner.AddSlot(top, new Vector2(550f, 17f));
        var info = UiFactory.Button(top, InfoButtonName, ArtKeys.InfoButton, new Vector2(592f, -183f), new Vector2(60f, 60f), 42);
        info.onClick += () => PayTableTemplates.Open(world, definition);
        BuildLevelBadge(top);
        Progression.TimeGiftBuilder.AddToMachine(top);
    }

    private static void BuildLevelBadge(Transform top)
    {
        // A little above the bar's middle, so the star stays clear of the reel frame's top edge; between the
        // title (and the ornaments beside it) and the house banner in the corner.
        var group = UiFactory.Node(top, LevelDisplayName, new Vector2(340f, 3f), new Vector2(224f, 80f));
        LayoutRole.Mark(group, LayoutKind.Control);
        var badge = UiFactory.Image(group.transform, "LevelBadge", ArtKeys.LevelBadge, new Vector2(-69f, 0f), new Vector2(68f, 68f), 40, catchesPointer: false);
        LevelXP_PU.AttachTo(badge);
        var number = UiFactory.Text(badge.transform, "LevelNumber", "1", new Vector2(0f, 1f), new Vector2(60f, 40f), ShellTemplates.WindowText(26f, Color.white, 41) with { Outline = new Color(0f, 0f, 0f, 0.6f) });
        UiFactory.Text(group.transform, "LevelCaption", "LEVEL", new Vector2(40f, 18f), new Vector2(140f, 24f), ShellTemplates.WindowText(18f, new Color(1f, 0.95f, 0.84f), 41) with { Align = TextAlign.Left });
        UiFactory.Image(group.transform, "LevelBarFrame", ArtKeys.BarFrame, new Vector2(40f, -12f), new Vector2(140f, 26f), 40, catchesPointer: false);
        var fill = UiFactory.Image(group.transform, "LevelBarFill", ArtKeys.BarFill, new Vector2(40f, -12f), new Vector2(128f, 16f), 41, catchesPointer: false);
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        var slider = fill.gameObject.AddComponent<ProgressSlider>();
        slider.fillImage = fill;

        var flyer = UiFactory.Text(group.transform, "XpFlyer", "", new Vector2(35f, -12f), new Vector2(170f, 22f), ShellTemplates.WindowText(18f, new Color(1f, 0.86f, 0.3f), 43) with { Outline = new Color(0f, 0f, 0f, 0.8f) });
        flyer.gameObject.SetActive(false);

        var level = group.AddComponent<LevelGUIController>();
        level.LevelNumberText = number;
        level.progressSlider = slider;
        level.progressFlyer = flyer;
        level.levelUpPrefab = Prefabs.Get<PopUpsController>(ShellTemplates.LevelUpWindow);
    }

    // The panel's look: texts with a soft drop shadow; a button's caption fills it, at most 28 high.
    private static Button AddButton(Transform parent, string name, string label, Vector2 position, Vector2 size, string art, int order) =>
        UiFactory.Button(parent, name, art, position, size, order, label, size, PanelText(Math.Min(28f, size.Y * 0.45f), Color.white, order + 1), captionName: name + "Label");

    private static Text AddText(Transform parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Color color, int order) =>
        UiFactory.Text(parent, name, value, position, size, PanelText(fontSize, color, order));

    /// <summary>
    /// Shared by AddText and AddButton, so a change to the shadow reaches both. AddButton asks for
    /// 45% of the button's height, capped at 28, and one layer above the art: a 50 high button gets
    /// 22.5, the 150 high spin button 28.
    /// </summary>
    private static TextStyle PanelText(float fontSize, Color color, int order) =>
        new(fontSize, color, order, Shadow: new Color(0f, 0f, 0f, 0.6f));

    /// <summary>
    /// Reads a colour written as # and six hex digits. Null, another length, a missing # or
    /// characters that do not parse give the fallback instead of an exception, so a faulty theme
    /// entry cannot stop the build.
    /// </summary>
    private static Color ParseColor(string? hex, Color fallback)
    {
        if (hex is null || hex.Length != 7 || hex[0] != '#'
            || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            return fallback;
        }
        // Each shift and mask isolates one byte, and dividing by 255f maps it to 0 to 1: "#FF8000"
        // gives 1, about 0.502 and 0.
        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }
}

/// <summary>Shows the wallet's balance in the machine's panel.</summary>
public sealed class BalanceText : Component
{
    /// <summary>
    /// Set by BuildPanel right after the component is added. While it is null, balance changes are
    /// ignored.
    /// </summary>
    public Text? text;

    /// <summary>
    /// Remembers the wallet that Start subscribed to, so OnDestroy unsubscribes from that same
    /// object even if SlotPlayer.Instance has changed since.
    /// </summary>
    private SlotPlayer? player;

    /// <summary>
    /// Subscribes first and then shows the present balance, because the events only report what
    /// happens afterwards. With no wallet the text keeps the "0" it was built with.
    /// </summary>
    protected override void Start()
    {
        player = SlotPlayer.Instance;
        if (player is null)
        {
            return;
        }
        player.ChangeCoinsEvent += Show;
        player.LoadCoinsEvent += Show;
        Show(player.Coins);
    }

    /// <summary>
    /// The wallet can outlive this panel, since Build reuses an existing one; without this it would
    /// keep calling Show on a destroyed component. If Start found no wallet or did not run, there
    /// is nothing to undo.
    /// </summary>
    protected override void OnDestroy()
    {
        if (player is not null)
        {
            player.ChangeCoinsEvent -= Show;
            player.LoadCoinsEvent -= Show;
        }
    }

    /// <summary>
    /// Groups thousands with commas whatever the system's culture: 1234567 becomes "1,234,567", and
    /// the 0 in the format makes an empty wallet show "0" instead of nothing.
    /// </summary>
    private void Show(long coins)
    {
        if (text is not null)
        {
            text.text = coins.ToString("#,0", CultureInfo.InvariantCulture);
        }
    }
}
