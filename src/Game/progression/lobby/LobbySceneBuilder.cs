using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Hud;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using static RealmReels.Game.Progression.LobbyUi;

namespace RealmReels.Game.Progression;

/// <summary>How the lobby scene is built.</summary>
public sealed class LobbySceneOptions
{
    /// <summary>Titles shown under the machine names, by scene index (none when not set).</summary>
    public IReadOnlyDictionary<int, string>? machineTitles;

    /// <summary>The daily reward calendar (the code's defaults when not set).</summary>
    public DailyRewardSettings? dailyReward;

    /// <summary>The machines' definitions by scene index; their top jackpots are shown on the tiles.</summary>
    public IReadOnlyDictionary<int, MachineDefinition>? machines;

    /// <summary>
    /// Machines whose data failed to load, by scene index, with the reason: their tiles are drawn as
    /// unavailable and can be neither entered nor bought.
    /// </summary>
    public IReadOnlyDictionary<int, string>? unavailable;
}

/// <summary>
/// Builds the lobby scene in code on the 1280x720 virtual screen: the background, the title bar with
/// balance, level badge and menu button, the five machine tiles (lock overlay and price on the ones not
/// bought yet), an unlock panel per locked machine and the lobby menu. It also makes sure the managers
/// that outlive scenes exist: the wallet and the level ledger.
/// </summary>
public static class LobbySceneBuilder
{
    public const string LobbyRootName = "Lobby";
    public const string PopUpLayerName = "CanvasOverlay(for popups)";
    public const string MenuButtonName = "MenuButton";
    public const string MenuPanelName = "LobbyMenu";
    /// <summary>
    /// Also a lookup key: AddAffordability finds the buy button under the panel's "Window" by this
    /// name, so the button must be created with it.
    /// </summary>
    public const string BuyButtonName = "BuyButton";
    public const string CloseButtonName = "CloseButton";
    public const string MessageTextName = "Message";
    public const string BalanceTextName = "BalanceText";
    public const string LevelDisplayName = "LevelDisplay";
    public const string SceneLoaderName = ShellTemplates.SceneLoaderName;

    /// <summary>Horizontal distance between tile centres.</summary>
    public const float TileSpacing = 250f;

    public const float TileWidth = 220f;

    /// <summary>Where the signed-in player's badge sits: the right end of the footer.</summary>
    public static readonly Vector2 ProfileBadgeCentre = new(452f, -330f);

    public static readonly Vector2 ProfileBadgeSize = new(330f, 50f);
    public const float TileHeight = 300f;

    /// <summary>Centre of the house banner in the lobby (virtual pixels).</summary>
    public static readonly Vector2 BannerCentre = new(545f, 205f);

    /// <summary>Name of a machine's tile object.</summary>
    public static string TileName(LobbyMachine machine) => "Tile_" + machine.Name;

    /// <summary>Name of a locked machine's unlock panel.</summary>
    public static string UnlockPanelName(LobbyMachine machine) => machine.Name + "Unlock";

    /// <summary>Name of a locked machine's lock overlay (a child of its tile).</summary>
    public const string OverlayName = "Lock";

    /// <summary>Registers the lobby as scene 0 of the world's scene list.</summary>
    public static void Register(World world, IReadOnlyDictionary<int, string>? machineTitles = null)
    {
        // The callback captures the world and the titles, so each run of it builds a fresh object
        // tree. Only titles pass this way; a lobby that needs reward settings, machine definitions
        // or unavailable machines has to be built through the LobbySceneOptions overload.
        world.Scenes.Register(LobbyMachines.LobbySceneIndex, LobbyMachines.LobbySceneName, _ => Build(world, machineTitles));
    }

    /// <summary>Builds the lobby's objects into the world's active scene.</summary>
    /// <param name="machineTitles">Titles shown under the machine names, by scene index.</param>
    public static LobbyController Build(World world, IReadOnlyDictionary<int, string>? machineTitles) =>
        Build(world, new LobbySceneOptions { machineTitles = machineTitles });

    /// <summary>Builds the lobby's objects into the world's active scene.</summary>
    public static LobbyController Build(World world, LobbySceneOptions? options = null)
    {
        var machineTitles = options?.machineTitles;
        world.MakeCurrent();
        EnsureManagers();

        ShellTemplates.CreateGuiController();
        AddNavigation();

        var root = new GameObject(LobbyRootName);
        root.AddComponent<Canvas>();
        root.transform.size = new Vector2(1280f, 720f);
        var lobby = root.AddComponent<LobbyController>();
        // The house interstitial: every houseAdvertEvery-th visit of a run (settings.json; 0 turns it off).
        var every = world.Services.Get<Services.GameSettings>()?.HouseAdvertEvery ?? Services.GameSettings.Defaults.HouseAdvertEvery;
        lobby.showInterstitial = every > 0;
        lobby.interstitialEvery = every;
        var screen = root.transform;

        LayoutRole.Mark(UiFactory.Image(screen, "Background", ArtKeys.LobbyBackground, Vector2.Zero, new Vector2(1280f, 720f), catchesPointer: false), LayoutKind.Backdrop);
        // The menu is built last (drawn above the rest); the top bar's button opens it once it exists.
        Action<bool>? showMenu = null;
        BuildTopBar(screen, () => showMenu?.Invoke(true));
        var subtitle = UiFactory.Text(screen, "Subtitle", "CHOOSE YOUR REALM", new Vector2(0f, 232f), new Vector2(700f, 40f), LobbyText(28f, Cream));
        subtitle.outlineColor = new Color(0.3f, 0.1f, 0f, 0.6f);

        var machines = UiFactory.Node(screen, "Machines", Vector2.Zero, new Vector2(1280f, 340f)).transform;
        for (var i = 0; i < LobbyMachines.All.Count; i++)
        {
            var machine = LobbyMachines.All[i];
            var x = (i - ((LobbyMachines.All.Count - 1) / 2f)) * TileSpacing;
            string? title = null;
            machineTitles?.TryGetValue(machine.SceneIndex, out title);
            var overlay = BuildTile(machines, machine, x, title, lobby);
            if (options?.machines is { } definitions && definitions.TryGetValue(machine.SceneIndex, out var definition))
            {
                MarkKeptRound(Tile(machines, machine), definition.MachineID);
            }
            if (options?.unavailable is { } unavailable && unavailable.TryGetValue(machine.SceneIndex, out var reason))
            {
                MarkUnavailable(Tile(machines, machine), reason);
                overlay = null;
            }
            SetOverlay(lobby, machine, overlay);
        }

        UiFactory.Panel(screen, "Footer", Strip, new Vector2(0f, -330f), new Vector2(1280f, 60f));
        var footer = UiFactory.Text(screen, "FooterText", LobbyHint.BuyHint, new Vector2(0f, -330f), new Vector2(1100f, 40f), LobbyText(22f, Cream, FontFace.Sans));
        DailySpinLobby.Build(screen);
        // The house banner's place: under the top bar at the right, clear of the tiles and the title.
        Services.Ads.HouseBanner.AddSlot(screen, BannerCentre);
        Services.Ads.AdRewardControls.AddToLobby(screen);
        DealTemplates.AddToLobby(screen);
        // The signed-in player's badge and, until this device's first Google sign-in, the invitation to it.
        Services.ProfileBadge.Build(screen, ProfileBadgeCentre, ProfileBadgeSize, 5);
        Services.ProfileBadge.BuildTitle(screen, ProfileBadgeCentre, ProfileBadgeSize);

        var unlockSets = new List<UnlockLevel>();
        foreach (var machine in LobbyMachines.Locked)
        {
            var panel = BuildUnlockPanel(screen, machine);
            unlockSets.Add(panel);
            SetPanel(lobby, machine, panel.gameObject);
        }
        foreach (var unlock in unlockSets)
        {
            unlock.chinaOverlay = lobby.chinaOverlay;
            unlock.egyptOverlay = lobby.egyptOverlay;
            unlock.greekOverlay = lobby.greekOverlay;
            unlock.indiaOverlay = lobby.indiaOverlay;
        }

        AddAffordability(machines, footer, unlockSets);

        DailyRewardLobby.Build(screen, options?.dailyReward);
        AchievementsLobby.Build(screen);
        JackpotLobby.Build(machines, options?.machines);
        showMenu = BuildMenu(screen);
        root.AddComponent<SavedProgressNotice>();
        return lobby;
    }

    /// <summary>
    /// Adds the scene's loader (with the loading window) and the back key, when the scene has none yet.
    /// </summary>
    public static void AddNavigation() => ShellTemplates.AddNavigation();

    /// <summary>Creates the wallet (with saving on) and the level ledger when the run has none yet.</summary>
    public static void EnsureManagers()
    {
        if (SlotPlayer.Instance is null)
        {
            SavedProgress.Install(World.Current!);
            var wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
            wallet.saveData = true;
            EconomySettings.Game.ApplyTo(wallet);
        }
        if (CurrencyManager.Instance is null)
        {
            new GameObject("CurrencyManager").AddComponent<CurrencyManager>();
        }
        AchievementsController.Ensure();
        Services.Ads.AdManager.Ensure();
        Services.Push.PushNotification.Ensure();
    }

    private static void BuildTopBar(Transform screen, Action openMenu)
    {
        var bar = UiFactory.Panel(screen, "TopBar", Strip, new Vector2(0f, 318f), new Vector2(1280f, 84f)).transform;

        UiFactory.Image(bar, "CoinIcon", ArtKeys.Coin, new Vector2(-590f, 0f), new Vector2(56f, 56f), catchesPointer: false);
        // The plate is the shop's button: the balance is drawn on it, and the shop's + sits just past its end.
        var plate = UiFactory.Panel(bar, "BalancePlate", new Color(0f, 0f, 0f, 0.45f), new Vector2(-448f, 0f), new Vector2(204f, 52f), radius: 26f);
        var balanceText = UiFactory.Text(plate.transform, BalanceTextName, "0", new Vector2(0f, 1f), new Vector2(190f, 48f), LobbyText(34f, Gold));
        var balance = balanceText.gameObject.AddComponent<BalanceGUIController>();
        balance.balanceAmountText = balanceText;

        var title = UiFactory.Text(bar, "Title", "REALM REELS", new Vector2(0f, 2f), new Vector2(460f, 64f), LobbyText(46f, Gold, FontFace.SerifBold));
        title.outlineColor = new Color(0.35f, 0.12f, 0f, 0.9f);

        // The star, caption and bar keep between the account button and the menu button.
        var levelGroup = UiFactory.Node(bar, LevelDisplayName, new Vector2(420f, 0f), new Vector2(260f, 80f));
        LayoutRole.Mark(levelGroup, LayoutKind.Control);
        LevelXP_PU.AttachTo(UiFactory.Image(levelGroup.transform, "LevelBadge", ArtKeys.LevelBadge, new Vector2(-84f, 0f), new Vector2(72f, 72f), catchesPointer: false));
        var levelText = UiFactory.Text(levelGroup.transform, "LevelNumber", "1", new Vector2(-84f, 1f), new Vector2(60f, 40f), LobbyText(28f, Color.white));
        levelText.outlineColor = new Color(0f, 0f, 0f, 0.6f);
        UiFactory.Text(levelGroup.transform, "LevelCaption", "LEVEL", new Vector2(38f, 18f), new Vector2(160f, 26f), LobbyText(20f, Cream, FontFace.Sans, TextAlign.Left));
        UiFactory.Image(levelGroup.transform, "LevelBarFrame", ArtKeys.BarFrame, new Vector2(43f, -14f), new Vector2(170f, 28f), catchesPointer: false);
        var fill = UiFactory.Image(levelGroup.transform, "LevelBarFill", ArtKeys.BarFill, new Vector2(43f, -14f), new Vector2(158f, 18f), catchesPointer: false);
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        var slider = fill.gameObject.AddComponent<ProgressSlider>();
        slider.fillImage = fill;
        var level = levelGroup.AddComponent<LevelGUIController>();
        level.LevelNumberText = levelText;
        level.progressSlider = slider;

        LobbyButton(bar, MenuButtonName, ArtKeys.BlueButton, new Vector2(592f, 0f), new Vector2(84f, 48f), "MENU", 22f, openMenu);
        TimeGiftBuilder.AddToLobby(bar);
        Services.AccountLobby.Build(bar);
        // A click on the balance or on the + at its end opens the coin shop.
        Services.Shop.ShopTemplates.AddToLobby(bar, plate);
    }

    private static GameObject? BuildTile(Transform machines, LobbyMachine machine, float x, string? title, LobbyController lobby)
    {
        var tile = UiFactory.Button(machines, TileName(machine), ArtKeys.Tile(machine.Theme), new Vector2(x, 0f), new Vector2(TileWidth, TileHeight));
        var index = machine.SceneIndex;
        tile.onClick += () => lobby.SceneLoad(index);
        if (machine == LobbyMachines.Viking)
        {
            // The keyboard's focus starts on the machine every player has.
            tile.gameObject.AddComponent<FocusDefault>();
        }

        var name = UiFactory.Text(tile.transform, "Name", machine.Name.ToUpperInvariant(), new Vector2(0f, -182f), new Vector2(TileWidth + 20f, 40f), LobbyText(32f, Gold, FontFace.SerifBold));
        name.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        if (title is not null)
        {
            UiFactory.Text(tile.transform, "Title", title, new Vector2(0f, -212f), new Vector2(TileWidth + 20f, 28f), LobbyText(20f, Cream, FontFace.Sans));
        }
        if (machine.AlwaysOpen)
        {
            var tag = UiFactory.Panel(tile.transform, "FreeTag", new Color(0.1f, 0.55f, 0.2f, 0.92f), new Vector2(0f, -112f), new Vector2(150f, 40f), radius: 20f);
            UiFactory.Text(tag.transform, "Text", "PLAY FREE", new Vector2(0f, 1f), new Vector2(140f, 34f), LobbyText(22f, Color.white));
            return null;
        }
        var overlay = UiFactory.Image(tile.transform, OverlayName, ArtKeys.Lock, Vector2.Zero, new Vector2(TileWidth, TileHeight));
        var plate = UiFactory.Panel(overlay.transform, "PricePlate", new Color(0f, 0f, 0f, 0.7f), new Vector2(0f, -112f), new Vector2(196f, 44f), radius: 22f);
        UiFactory.Image(plate.transform, "Coin", ArtKeys.Coin, new Vector2(-78f, 0f), new Vector2(32f, 32f), catchesPointer: false);
        UiFactory.Text(plate.transform, "Price", FormatPrice(machine.Price), new Vector2(14f, 1f), new Vector2(150f, 36f), LobbyText(24f, Gold));
        return overlay.gameObject;
    }

    /// <summary>Name of the badge on a tile whose machine keeps a round the player has not finished.</summary>
    public const string KeptRoundName = "KeptRound";

    /// <summary>What the badge says: the free spins waiting, else the holds or the bonus waiting.</summary>
    public static string KeptRoundText(KeptRound kept)
    {
        ArgumentNullException.ThrowIfNull(kept);
        if (kept.FreeSpins > 0)
        {
            return kept.FreeSpins.ToString(CultureInfo.InvariantCulture) + (kept.FreeSpins == 1 ? " FREE SPIN WAITS" : " FREE SPINS WAIT");
        }
        return kept.Bonuses.Count > 0 ? "BONUS WAITS" : "HOLDS WAIT";
    }

    // A round waits on the machine (free spins, holds or a bonus): a badge above the tile's foot.
    private static void MarkKeptRound(GameObject tile, string machineID)
    {
        var kept = KeptRound.Read(Engine.Storage.PlayerPrefs.Store, machineID);
        if (!kept.KeepsSomething)
        {
            return;
        }
        var badge = UiFactory.Panel(tile.transform, KeptRoundName, new Color(0.75f, 0.12f, 0.1f, 0.95f), new Vector2(0f, -64f), new Vector2(204f, 38f), radius: 19f);
        UiFactory.Text(badge.transform, "Text", KeptRoundText(kept), new Vector2(0f, 1f), new Vector2(196f, 32f), LobbyText(19f, Color.white, FontFace.Sans));
    }

    /// <summary>Name of the cover of a tile whose machine is unavailable.</summary>
    public const string UnavailableName = "Unavailable";

    /// <summary>
    /// Valid only after BuildTile has made this machine's tile; without it the lookup yields null
    /// and the member access throws.
    /// </summary>
    private static GameObject Tile(Transform machines, LobbyMachine machine) => machines.Find(TileName(machine))!.gameObject;

    /// <summary>
    /// Covers the tile of a machine that failed to load: a dark cover with UNAVAILABLE and the reason in
    /// place of the lock and price, and a tile that takes no click, so it is neither entered nor bought.
    /// </summary>
    private static void MarkUnavailable(GameObject tile, string reason)
    {
        tile.GetComponent<Button>()!.interactable = false;
        // A tile has either the lock or the free tag, depending on AlwaysOpen, so each is looked
        // up and may be absent. The lock is hidden and not destroyed, because AddAffordability
        // later finds it by name on this tile as well.
        if (tile.transform.Find(OverlayName) is { } lockOverlay)
        {
            lockOverlay.gameObject.SetActive(false);
        }
        if (tile.transform.Find("FreeTag") is { } tag)
        {
            tag.gameObject.SetActive(false);
        }
        var cover = UiFactory.Panel(tile.transform, UnavailableName, new Color(0.05f, 0.04f, 0.08f, 0.82f), Vector2.Zero, new Vector2(TileWidth, TileHeight), radius: 14f);
        UiFactory.Text(cover.transform, "Caption", "UNAVAILABLE", new Vector2(0f, 40f), new Vector2(TileWidth - 12f, 36f), LobbyText(26f, Gold, FontFace.SerifBold));
        var text = UiFactory.Text(cover.transform, "Reason", Shorten(reason), new Vector2(0f, -40f), new Vector2(TileWidth - 24f, 120f), LobbyText(15f, Cream, FontFace.Sans));
        text.wrap = true;
    }

    /// <summary>
    /// Keeps the result within 120 characters: a reason of exactly 120 is unchanged, while one of
    /// 121 becomes its first 117 plus three dots.
    /// </summary>
    private static string Shorten(string reason) => reason.Length > 120 ? reason[..117] + "..." : reason;

    /// <summary>
    /// Builds the panel hidden and returns its UnlockLevel, whose overlay fields Build fills
    /// afterwards. The panel is kept for the scene's life: LobbyController.OpenOrOffer activates it
    /// and the X button deactivates it, so it can be shown repeatedly.
    /// </summary>
    private static UnlockLevel BuildUnlockPanel(Transform screen, LobbyMachine machine)
    {
        var root = UiFactory.Node(screen, UnlockPanelName(machine), Vector2.Zero, new Vector2(1280f, 720f));
        var canvas = root.AddComponent<Canvas>();
        // Below the menu's 60, so an open menu is sorted above an unlock panel.
        canvas.sortingOrder = 50;
        Blocker(root.transform);
        var window = UiFactory.Image(root.transform, "Window", ArtKeys.PlainWindow, Vector2.Zero, new Vector2(640f, 420f)).transform;

        var caption = UiFactory.Text(window, "Caption", "UNLOCK " + machine.Name.ToUpperInvariant(), new Vector2(0f, 150f), new Vector2(520f, 56f), LobbyText(40f, Gold, FontFace.SerifBold));
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        UiFactory.Image(window, "Tile", ArtKeys.Tile(machine.Theme), new Vector2(-175f, -10f), new Vector2(160f, 218f), catchesPointer: false);
        var picture = UiFactory.Image(window, "LockImage", ArtKeys.Lock, new Vector2(-175f, -10f), new Vector2(160f, 218f), catchesPointer: false);

        UiFactory.Text(window, "PriceCaption", "PRICE", new Vector2(95f, 80f), new Vector2(330f, 30f), LobbyText(22f, Cream, FontFace.Sans));
        var pricePlate = UiFactory.Panel(window, "PricePlate", new Color(0f, 0f, 0f, 0.45f), new Vector2(95f, 38f), new Vector2(300f, 54f), radius: 27f).transform;
        UiFactory.Image(pricePlate, "Coin", ArtKeys.Coin, new Vector2(-118f, 0f), new Vector2(40f, 40f), catchesPointer: false);
        UiFactory.Text(pricePlate, "Price", FormatPrice(machine.Price), new Vector2(18f, 1f), new Vector2(230f, 48f), LobbyText(36f, Gold));
        var message = UiFactory.Text(window, MessageTextName, "Buy once and play it forever.", new Vector2(95f, -28f), new Vector2(330f, 60f), LobbyText(22f, Cream, FontFace.Sans));
        message.wrap = true;

        var unlock = root.AddComponent<UnlockLevel>();
        unlock.noMoneyText = message;
        unlock.lockImage = picture;
        // Bought, the picture shows the machine's tile without its lock.
        unlock.lockImages = [ArtKeys.Lock, ArtKeys.Tile(machine.Theme)];
        unlock.unlockPanel = root;
        // Chosen by unlock key, with India as the fallback. A further machine added to
        // LobbyMachines.Locked needs its own case here, or its button would buy India; it also
        // needs branches in SetOverlay and SetPanel.
        Action buy = machine.UnlockKey switch
        {
            "chinaUnlocked" => unlock.BuyChina,
            "egyptUnlocked" => unlock.BuyEgypt,
            "greekUnlocked" => unlock.BuyGreek,
            _ => unlock.BuyIndia,
        };
        LobbyButton(window, BuyButtonName, ArtKeys.GreenButton, new Vector2(95f, -118f), new Vector2(230f, 70f), "BUY", 32f, buy);
        LobbyButton(window, CloseButtonName, ArtKeys.RoundButton, new Vector2(290f, 180f), new Vector2(60f, 60f), "X", 28f, () => root.SetActive(false));
        root.SetActive(false);
        return unlock;
    }

    /// <returns>Opens the menu on its first page, or closes it.</returns>
    private static Action<bool> BuildMenu(Transform screen)
    {
        var root = UiFactory.Node(screen, MenuPanelName, Vector2.Zero, new Vector2(1280f, 720f));
        root.AddComponent<Canvas>().sortingOrder = 60;
        Blocker(root.transform);
        var window = UiFactory.Image(root.transform, "Window", ArtKeys.PlainWindow, Vector2.Zero, new Vector2(480f, 440f)).transform;
        var menu = root.AddComponent<LobbyMenuController>();
        var caption = UiFactory.Text(window, "Caption", "MENU", new Vector2(0f, 158f), new Vector2(400f, 56f), LobbyText(44f, Gold, FontFace.SerifBold));
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);

        // Two pages share the same area of the window, and the handlers below keep one of them
        // active at a time: the choices, or the question before a reset.
        var choices = UiFactory.Node(window, "Choices", Vector2.Zero, new Vector2(480f, 300f)).transform;
        var confirm = UiFactory.Node(window, "ResetConfirm", Vector2.Zero, new Vector2(480f, 300f));
        LobbyButton(choices, Sound.SettingsWindow.MenuItemName, ArtKeys.GreenButton, new Vector2(0f, 75f), new Vector2(300f, 60f), "SETTINGS", 24f, () =>
        {
            root.SetActive(false);
            Sound.SettingsWindow.Open();
        });
        LobbyButton(choices, "ResetButton", ArtKeys.RedButton, new Vector2(0f, 5f), new Vector2(300f, 60f), "RESET PROGRESS", 24f, () =>
        {
            choices.gameObject.SetActive(false);
            confirm.SetActive(true);
        });
        // Quitting asks first, as the back key does.
        var quitQuestion = screen.gameObject.AddComponent<QuitQuestion>();
        LobbyButton(choices, "QuitButton", ArtKeys.GreyButton, new Vector2(0f, -65f), new Vector2(300f, 60f), "QUIT GAME", 24f, () =>
        {
            root.SetActive(false);
            quitQuestion.Ask();
        });
        LobbyButton(choices, "CloseMenuButton", ArtKeys.BlueButton, new Vector2(0f, -135f), new Vector2(300f, 60f), "CLOSE", 24f, () => root.SetActive(false));

        var question = UiFactory.Text(confirm.transform, "Question", "Start over with a new player's coins and level?", new Vector2(0f, 40f), new Vector2(400f, 80f), LobbyText(24f, Cream, FontFace.Sans));
        question.wrap = true;
        // Only this answer resets the wallet. Both answers close the whole menu and do not return
        // to the choices.
        LobbyButton(confirm.transform, "YesButton", ArtKeys.RedButton, new Vector2(-95f, -70f), new Vector2(170f, 64f), "YES", 26f, () =>
        {
            menu.ResetPlayer();
            Show(false);
        });
        LobbyButton(confirm.transform, "NoButton", ArtKeys.BlueButton, new Vector2(95f, -70f), new Vector2(170f, 64f), "NO", 26f, () => Show(false));
        confirm.SetActive(false);
        root.SetActive(false);
        return Show;

        // Restores the first page on opening and not on closing, because other paths hide the root
        // without coming through here: Escape in LobbyMenuController, and the settings, quit and
        // close buttons. A menu closed by Escape on the reset question therefore still opens on
        // the choices next time.
        void Show(bool open)
        {
            // The delegate is held by the top bar's button and can outlive the menu's objects; a
            // call after their destruction is ignored.
            if (root.IsDestroyed)
            {
                return;
            }
            if (open)
            {
                choices.gameObject.SetActive(true);
                confirm.SetActive(false);
            }
            root.SetActive(open);
        }
    }

    /// <summary>
    /// Stores the overlay in the field LobbyController reads for that machine. Machines are
    /// records, so == compares their values; the scene indexes differ, so at most one branch
    /// matches.
    /// </summary>
    private static void SetOverlay(LobbyController lobby, LobbyMachine machine, GameObject? overlay)
    {
        if (machine == LobbyMachines.China)
        {
            lobby.chinaOverlay = overlay;
        }
        else if (machine == LobbyMachines.Egypt)
        {
            lobby.egyptOverlay = overlay;
        }
        else if (machine == LobbyMachines.Greek)
        {
            lobby.greekOverlay = overlay;
        }
        else if (machine == LobbyMachines.India)
        {
            lobby.indiaOverlay = overlay;
        }
    }

    /// <summary>
    /// Counterpart of SetOverlay for the panel that a tap on a locked tile activates. With no panel
    /// stored, such a tap would show nothing.
    /// </summary>
    private static void SetPanel(LobbyController lobby, LobbyMachine machine, GameObject panel)
    {
        if (machine == LobbyMachines.China)
        {
            lobby.chinaUnlock = panel;
        }
        else if (machine == LobbyMachines.Egypt)
        {
            lobby.egyptUnlock = panel;
        }
        else if (machine == LobbyMachines.Greek)
        {
            lobby.greekUnlock = panel;
        }
        else if (machine == LobbyMachines.India)
        {
            lobby.indiaUnlock = panel;
        }
    }

    // What each locked machine costs the player now (tile and panel), its purchase burst, and the
    // footer hint that changes once every realm is bought.
    private static void AddAffordability(Transform machines, Text footer, List<UnlockLevel> unlockSets)
    {
        // One hint serves the whole footer, and its Refresh goes to each machine's installer as
        // the callback.
        var hint = footer.gameObject.AddComponent<LobbyHint>();
        hint.text = footer;
        // Machine and panel are matched by position alone: 0 is China, 1 Egypt, 2 Greek, 3 India.
        // The double bound stops at the shorter list, but it would not notice a different order.
        for (var i = 0; i < LobbyMachines.Locked.Count && i < unlockSets.Count; i++)
        {
            var machine = LobbyMachines.Locked[i];
            var unlock = unlockSets[i];
            var tile = machines.Find(TileName(machine))!.gameObject;
            // Looked up on the tile and not taken from the lobby's fields, where an unavailable
            // machine has null.
            var overlay = tile.transform.Find(OverlayName)!.gameObject;
            var window = unlock.transform.Find("Window")!;
            var buy = window.Find(BuyButtonName)!.gameObject.GetComponent<Button>()!;
            UnlockAffordability.Install(tile, overlay, unlock, window, buy, machine, hint.Refresh);
        }
    }

    /// <summary>
    /// Groups the digits by thousands, so 5000000 becomes "5,000,000" and zero stays "0". The
    /// invariant culture keeps the comma whatever the player's system language.
    /// </summary>
    private static string FormatPrice(long price) => price.ToString("#,0", CultureInfo.InvariantCulture);
}
