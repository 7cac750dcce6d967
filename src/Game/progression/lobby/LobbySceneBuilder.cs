using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;
using static RealmReels.Game.Progression.LobbyUi;

namespace RealmReels.Game.Progression;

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
    public const string BuyButtonName = "BuyButton";
    public const string CloseButtonName = "CloseButton";
    public const string MessageTextName = "Message";
    public const string BalanceTextName = "BalanceText";
    public const string LevelDisplayName = "LevelDisplay";
    public const string SceneLoaderName = "SceneLoader";

    /// <summary>Horizontal distance between tile centres.</summary>
    public const float TileSpacing = 250f;

    public const float TileWidth = 220f;
    public const float TileHeight = 300f;

    /// <summary>Name of a machine's tile object.</summary>
    public static string TileName(LobbyMachine machine) => "Tile_" + machine.Name;

    /// <summary>Name of a locked machine's unlock panel.</summary>
    public static string UnlockPanelName(LobbyMachine machine) => machine.Name + "Unlock";

    /// <summary>Name of a locked machine's lock overlay (a child of its tile).</summary>
    public const string OverlayName = "Lock";

    /// <summary>Registers the lobby as scene 0 of the world's scene list.</summary>
    public static void Register(World world, IReadOnlyDictionary<int, string>? machineTitles = null)
    {
        world.Scenes.Register(LobbyMachines.LobbySceneIndex, LobbyMachines.LobbySceneName, _ => Build(world, machineTitles));
    }

    /// <summary>Builds the lobby's objects into the world's active scene.</summary>
    /// <param name="machineTitles">Titles shown under the machine names, by scene index (optional).</param>
    public static LobbyController Build(World world, IReadOnlyDictionary<int, string>? machineTitles = null)
    {
        world.MakeCurrent();
        EnsureManagers();

        ShellTemplates.CreateGuiController();
        AddNavigation();

        var root = new GameObject(LobbyRootName);
        root.AddComponent<Canvas>();
        root.transform.size = new System.Numerics.Vector2(1280f, 720f);
        var lobby = root.AddComponent<LobbyController>();
        var screen = root.transform;

        Picture("Background", screen, "lobby/bg", 0f, 0f, 1280f, 720f);
        BuildTopBar(screen);
        var subtitle = Label("Subtitle", screen, "CHOOSE YOUR REALM", 28f, 0f, 232f, 700f, 40f, Cream);
        subtitle.outlineColor = new Color(0.3f, 0.1f, 0f, 0.6f);

        var machines = Node("Machines", screen, 0f, 0f, 1280f, 340f).transform;
        for (var i = 0; i < LobbyMachines.All.Count; i++)
        {
            var machine = LobbyMachines.All[i];
            var x = (i - ((LobbyMachines.All.Count - 1) / 2f)) * TileSpacing;
            string? title = null;
            machineTitles?.TryGetValue(machine.SceneIndex, out title);
            var overlay = BuildTile(machines, machine, x, title, lobby);
            SetOverlay(lobby, machine, overlay);
        }

        Panel("Footer", screen, Strip, 0f, -330f, 1280f, 60f);
        Label("FooterText", screen, "Viking is always open. Buy a realm once and it stays yours.", 22f, 0f, -330f, 1100f, 40f, Cream, FontFace.Sans);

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

        BuildMenu(screen);
        return lobby;
    }

    /// <summary>
    /// Adds the scene's loader (with the loading window) and the back key, when the scene has none yet.
    /// </summary>
    public static void AddNavigation()
    {
        if (World.Current?.Find(SceneLoaderName) is null)
        {
            var host = new GameObject(SceneLoaderName);
            ShellTemplates.AddSceneLoader(host);
            host.AddComponent<BackButton>();
        }
    }

    /// <summary>Creates the wallet (with saving on) and the level ledger when the run has none yet.</summary>
    public static void EnsureManagers()
    {
        if (SlotPlayer.Instance is null)
        {
            var wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
            wallet.saveData = true;
        }
        if (CurrencyManager.Instance is null)
        {
            new GameObject("CurrencyManager").AddComponent<CurrencyManager>();
        }
    }

    private static void BuildTopBar(Transform screen)
    {
        var bar = Panel("TopBar", screen, Strip, 0f, 318f, 1280f, 84f).transform;

        Picture("CoinIcon", bar, "coin", -590f, 0f, 56f, 56f);
        Panel("BalancePlate", bar, new Color(0f, 0f, 0f, 0.45f), -425f, 0f, 250f, 52f, 26f);
        var balanceText = Label(BalanceTextName, bar, "0", 34f, -425f, 1f, 230f, 48f, Gold);
        var balance = balanceText.gameObject.AddComponent<BalanceGUIController>();
        balance.balanceAmountText = balanceText;

        var title = Label("Title", bar, "REALM REELS", 46f, 0f, 2f, 460f, 64f, Gold, FontFace.SerifBold);
        title.outlineColor = new Color(0.35f, 0.12f, 0f, 0.9f);

        var levelGroup = Node(LevelDisplayName, bar, 440f, 0f, 300f, 80f);
        Picture("LevelBadge", levelGroup.transform, "badge/level", -110f, 0f, 72f, 72f);
        var levelText = Label("LevelNumber", levelGroup.transform, "1", 28f, -110f, 1f, 60f, 40f, Color.white);
        levelText.outlineColor = new Color(0f, 0f, 0f, 0.6f);
        Label("LevelCaption", levelGroup.transform, "LEVEL", 20f, 10f, 18f, 190f, 26f, Cream, FontFace.Sans, TextAlign.Left);
        Picture("LevelBarFrame", levelGroup.transform, "bar/frame", 30f, -14f, 180f, 28f);
        var fill = Picture("LevelBarFill", levelGroup.transform, "bar/fill", 30f, -14f, 168f, 18f);
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        var slider = fill.gameObject.AddComponent<ProgressSlider>();
        slider.fillImage = fill;
        var level = levelGroup.AddComponent<LevelGUIController>();
        level.LevelNumberText = levelText;
        level.progressSlider = slider;

        MakeButton(MenuButtonName, bar, "btn/rect/blue", "MENU", 22f, 592f, 0f, 84f, 48f, () => ShowMenu(screen, true));
    }

    private static GameObject? BuildTile(Transform machines, LobbyMachine machine, float x, string? title, LobbyController lobby)
    {
        var tile = Picture(TileName(machine), machines, "tile/" + machine.Theme, x, 0f, TileWidth, TileHeight, catchesPointer: true);
        var index = machine.SceneIndex;
        tile.gameObject.AddComponent<Button>().onClick += () => lobby.SceneLoad(index);
        tile.gameObject.AddComponent<ButtonClickSound>();

        var name = Label("Name", tile.transform, machine.Name.ToUpperInvariant(), 32f, 0f, -182f, TileWidth + 20f, 40f, Gold, FontFace.SerifBold);
        name.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        if (title is not null)
        {
            Label("Title", tile.transform, title, 20f, 0f, -212f, TileWidth + 20f, 28f, Cream, FontFace.Sans);
        }
        if (machine.AlwaysOpen)
        {
            var tag = Panel("FreeTag", tile.transform, new Color(0.1f, 0.55f, 0.2f, 0.92f), 0f, -112f, 150f, 40f, 20f);
            Label("Text", tag.transform, "PLAY FREE", 22f, 0f, 1f, 140f, 34f, Color.white);
            return null;
        }
        var overlay = Picture(OverlayName, tile.transform, "lock", 0f, 0f, TileWidth, TileHeight, catchesPointer: true);
        var plate = Panel("PricePlate", overlay.transform, new Color(0f, 0f, 0f, 0.7f), 0f, -112f, 196f, 44f, 22f);
        Picture("Coin", plate.transform, "coin", -78f, 0f, 32f, 32f);
        Label("Price", plate.transform, FormatPrice(machine.Price), 24f, 14f, 1f, 150f, 36f, Gold);
        return overlay.gameObject;
    }

    private static UnlockLevel BuildUnlockPanel(Transform screen, LobbyMachine machine)
    {
        var root = Node(UnlockPanelName(machine), screen, 0f, 0f, 1280f, 720f);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        Blocker(root.transform);
        var window = Picture("Window", root.transform, "window/plain", 0f, 0f, 640f, 420f, catchesPointer: true).transform;

        var caption = Label("Caption", window, "UNLOCK " + machine.Name.ToUpperInvariant(), 40f, 0f, 150f, 520f, 56f, Gold, FontFace.SerifBold);
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        Picture("Tile", window, "tile/" + machine.Theme, -175f, -10f, 160f, 218f);
        var picture = Picture("LockImage", window, "lock", -175f, -10f, 160f, 218f);

        Label("PriceCaption", window, "PRICE", 22f, 95f, 80f, 330f, 30f, Cream, FontFace.Sans);
        var pricePlate = Panel("PricePlate", window, new Color(0f, 0f, 0f, 0.45f), 95f, 38f, 300f, 54f, 27f).transform;
        Picture("Coin", pricePlate, "coin", -118f, 0f, 40f, 40f);
        Label("Price", pricePlate, FormatPrice(machine.Price), 36f, 18f, 1f, 230f, 48f, Gold);
        var message = Label(MessageTextName, window, "Buy once and play it forever.", 22f, 95f, -28f, 330f, 60f, Cream, FontFace.Sans);
        message.wrap = true;

        var unlock = root.AddComponent<UnlockLevel>();
        unlock.noMoneyText = message;
        unlock.lockImage = picture;
        unlock.unlockPanel = root;
        Action buy = machine.UnlockKey switch
        {
            "chinaUnlocked" => unlock.BuyChina,
            "egyptUnlocked" => unlock.BuyEgypt,
            "greekUnlocked" => unlock.BuyGreek,
            _ => unlock.BuyIndia,
        };
        MakeButton(BuyButtonName, window, "btn/rect/green", "BUY", 32f, 95f, -118f, 230f, 70f, buy);
        MakeButton(CloseButtonName, window, "btn/round", "X", 28f, 290f, 180f, 60f, 60f, () => root.SetActive(false));
        root.SetActive(false);
        return unlock;
    }

    private static void BuildMenu(Transform screen)
    {
        var root = Node(MenuPanelName, screen, 0f, 0f, 1280f, 720f);
        root.AddComponent<Canvas>().sortingOrder = 60;
        Blocker(root.transform);
        var window = Picture("Window", root.transform, "window/plain", 0f, 0f, 480f, 400f, catchesPointer: true).transform;
        var menu = root.AddComponent<LobbyMenuController>();
        var caption = Label("Caption", window, "MENU", 44f, 0f, 140f, 400f, 56f, Gold, FontFace.SerifBold);
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);

        var choices = Node("Choices", window, 0f, 0f, 480f, 300f).transform;
        var confirm = Node("ResetConfirm", window, 0f, 0f, 480f, 300f);
        MakeButton("ResetButton", choices, "btn/rect/red", "RESET PROGRESS", 24f, 0f, 50f, 300f, 66f, () =>
        {
            choices.gameObject.SetActive(false);
            confirm.SetActive(true);
        });
        MakeButton("QuitButton", choices, "btn/rect/grey", "QUIT GAME", 24f, 0f, -30f, 300f, 66f, () => root.world.Quit());
        MakeButton("CloseMenuButton", choices, "btn/rect/blue", "CLOSE", 24f, 0f, -110f, 300f, 66f, () => root.SetActive(false));

        var question = Label("Question", confirm.transform, "Start over with a new player's coins and level?", 24f, 0f, 40f, 400f, 80f, Cream, FontFace.Sans);
        question.wrap = true;
        MakeButton("YesButton", confirm.transform, "btn/rect/red", "YES", 26f, -95f, -70f, 170f, 64f, () =>
        {
            menu.ResetPlayer();
            ShowMenu(screen, false);
        });
        MakeButton("NoButton", confirm.transform, "btn/rect/blue", "NO", 26f, 95f, -70f, 170f, 64f, () => ShowMenu(screen, false));
        confirm.SetActive(false);
        root.SetActive(false);
    }

    /// <summary>Opens the menu on its first page, or closes it.</summary>
    private static void ShowMenu(Transform screen, bool open)
    {
        if (screen.Find(MenuPanelName) is not { } menu)
        {
            return;
        }
        if (open)
        {
            menu.Find("Window/Choices")?.gameObject.SetActive(true);
            menu.Find("Window/ResetConfirm")?.gameObject.SetActive(false);
        }
        menu.gameObject.SetActive(open);
    }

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

    private static string FormatPrice(long price) => price.ToString("#,0", CultureInfo.InvariantCulture);
}
