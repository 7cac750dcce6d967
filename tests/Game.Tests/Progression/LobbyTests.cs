/*
 * Plays the lobby as a player would: LobbyWorld opens a run with seeded coins and flags, clicks go
 * through the virtual screen, and the tests read the panels, the wallet, the store and the active
 * scene. Buying takes two clicks, the tile that opens a machine's panel and the buy button in it,
 * and another click on the tile then loads the machine. Other tests cover the visit counter with
 * its advert, the reset menu and buttons gated by level. Where nothing is supposed to load, frames
 * are run first, so that a wrongly started load would have time to show.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Progression;

public class LobbyTests
{
    public static TheoryData<string> LockedMachines => new() { "China", "Egypt", "Greek", "India" };

    /// <summary>
    /// Single throws on a missing or doubled name, so a wrong test case fails at once.
    /// </summary>
    private static LobbyMachine Machine(string name) => LobbyMachines.All.Single(m => m.Name == name);

    [Fact]
    public void Machine_table_has_the_scene_indexes_keys_and_prices()
    {
        // Sorted by scene index, so the order of rows in the table itself does not matter. Viking,
        // with no key and a price of 0, is the machine that needs no purchase.
        var rows = LobbyMachines.All.Select(m => (m.Name, m.SceneIndex, m.UnlockKey, m.Price, m.WelcomeMessage)).OrderBy(r => r.SceneIndex);
        Assert.Equal(
            [
                ("Egypt", 1, "egyptUnlocked", 5_000_000L, "Welcome to Egypt!"),
                ("Greek", 2, "greekUnlocked", 10_000_000L, "Welcome to Greece!"),
                ("China", 3, "chinaUnlocked", 1_000_000L, "Welcome to China!"),
                ("Viking", 4, null, 0L, ""),
                ("India", 5, "indiaUnlocked", 15_000_000L, "Welcome to India!"),
            ],
            rows);
    }

    [Fact]
    public void A_fresh_install_locks_four_machines_and_opens_viking_with_a_tap()
    {
        using var run = new LobbyWorld();
        Assert.Equal(LobbyMachines.LobbySceneName, run.World.Scenes.activeScene.name);
        Assert.Null(run.Overlay(LobbyMachines.Viking));
        foreach (var machine in LobbyMachines.Locked)
        {
            Assert.True(run.Overlay(machine)!.activeSelf, machine.Name + " should show its lock");
            Assert.False(run.Panel(machine).activeSelf);
        }

        run.Click(run.Tile(LobbyMachines.Viking));

        Assert.True(run.WaitForScene(LobbyMachines.Viking.SceneIndex));
        Assert.NotNull(run.World.Find("Machine Viking"));
    }

    [Theory]
    [MemberData(nameof(LockedMachines))]
    public void Buying_without_enough_coins_says_so_and_takes_nothing(string name)
    {
        // One coin short of the price, the closest balance that must be refused. The successful
        // case below starts from the exact price.
        var machine = Machine(name);
        using var run = new LobbyWorld(coins: machine.Price - 1);

        run.Click(run.Tile(machine));
        Assert.True(run.Panel(machine).activeSelf);
        Assert.Equal(LobbyMachines.LobbySceneIndex, run.ActiveScene);

        run.Click(run.BuyButton(machine));

        Assert.Equal("You don't have enough coins for this machine.", run.PanelMessage(machine));
        Assert.Equal(machine.Price - 1, run.Wallet.Coins);
        // The wallet and its stored value are checked apart, since a charge could reach one and
        // not the other.
        Assert.Equal(machine.Price - 1, PlayerPrefsExtension.GetLong("qz_slot_coins", -1));
        Assert.True(run.Store.HasKey(machine.UnlockKey!));
        // The key exists and holds 0. The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, run.Store.GetInt(machine.UnlockKey!, -1));
        Assert.Equal("lock", run.Panel(machine).GetComponent<UnlockLevel>()!.lockImage!.sprite);
        Assert.True(run.Overlay(machine)!.activeSelf);
        // A refused purchase leaves the panel open with its message, whereas a successful one
        // closes it.
        Assert.True(run.Panel(machine).activeSelf);
        Assert.True(run.World.Log.Contains("not enough money"));

        // The machine is still locked: a second tap offers the panel again instead of loading.
        run.Click(run.Find("Lobby/" + LobbySceneBuilder.UnlockPanelName(machine) + "/Window/" + LobbySceneBuilder.CloseButtonName));
        Assert.False(run.Panel(machine).activeSelf);
        run.Click(run.Tile(machine));
        run.World.StepFrames(30, LobbyWorld.Frame);
        Assert.Equal(LobbyMachines.LobbySceneIndex, run.ActiveScene);
        Assert.True(run.Panel(machine).activeSelf);
    }

    [Theory]
    [InlineData("China", 0L)]
    [InlineData("Egypt", 0L)]
    [InlineData("Greek", 123_456L)]
    [InlineData("India", 1L)]
    public void Buying_with_enough_coins_takes_the_price_remembers_it_and_the_next_tap_opens_it(string name, long rest)
    {
        var machine = Machine(name);
        // A rest of 0 means exactly the price, which has to be enough.
        using var run = new LobbyWorld(coins: machine.Price + rest);

        run.Click(run.Tile(machine));
        run.Click(run.BuyButton(machine));

        Assert.Equal(rest, run.Wallet.Coins);
        Assert.Equal(rest, PlayerPrefsExtension.GetLong("qz_slot_coins", -1));
        Assert.Equal(1, run.Store.GetInt(machine.UnlockKey!, 0));
        // The panel is already hidden here. PanelMessage still reads it, because Panel searches
        // from the lobby root's transform, which reaches inactive children.
        Assert.Equal(machine.WelcomeMessage, run.PanelMessage(machine));
        Assert.False(run.Overlay(machine)!.activeSelf);
        Assert.False(run.Panel(machine).activeSelf);
        // Buying does not open the machine by itself.
        run.World.StepFrames(30, LobbyWorld.Frame);
        Assert.Equal(LobbyMachines.LobbySceneIndex, run.ActiveScene);

        run.Click(run.Tile(machine));

        Assert.True(run.WaitForScene(machine.SceneIndex));
        // Opening the machine costs nothing more; the price was taken at the purchase.
        Assert.Equal(rest, run.Wallet.Coins);
    }

    [Theory]
    [MemberData(nameof(LockedMachines))]
    public void A_bought_machine_stays_open_in_a_later_run_and_is_never_charged_twice(string name)
    {
        var machine = Machine(name);
        // The 50,000,000 coins exceed the highest price of 15,000,000, so a second charge could be
        // afforded and would show in the balance.
        using var run = new LobbyWorld(coins: 50_000_000, seed: store => store.SetInt(machine.UnlockKey!, 1));

        Assert.False(run.Overlay(machine)!.activeSelf);
        foreach (var other in LobbyMachines.Locked.Where(m => m != machine))
        {
            Assert.True(run.Overlay(other)!.activeSelf);
        }

        // Even a direct purchase call of a bought machine takes nothing.
        run.Panel(machine).GetComponent<UnlockLevel>()!.Buy(machine, run.Overlay(machine));
        Assert.Equal(50_000_000, run.Wallet.Coins);
        Assert.Equal(1, run.Store.GetInt(machine.UnlockKey!, 0));

        run.Click(run.Tile(machine));
        Assert.True(run.WaitForScene(machine.SceneIndex));
        Assert.Equal(50_000_000, run.Wallet.Coins);
    }

    /// <summary>
    /// The flag is compared with 1 and not with "not zero": 7 keeps the overlay and the machine
    /// stays shut, just as with 0.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, true)]
    public void The_overlay_follows_the_stored_flag_and_leaves_other_values_alone(int flag, bool shown)
    {
        using var run = new LobbyWorld(seed: store => store.SetInt("greekUnlocked", flag));
        Assert.Equal(shown, run.Overlay(LobbyMachines.Greek)!.activeSelf);
        // Only 1 opens the machine.
        run.Lobby.SceneLoad(LobbyMachines.Greek.SceneIndex);
        // For 0 and 7 the wait runs through its 600 frames and returns false, which is the
        // expected result.
        Assert.Equal(flag == 1, run.WaitForScene(LobbyMachines.Greek.SceneIndex));
        Assert.Equal(flag == 1 ? LobbyMachines.Greek.SceneIndex : 0, run.ActiveScene);
    }

    [Fact]
    public void The_china_check_is_logged_and_other_indexes_do_nothing()
    {
        using var run = new LobbyWorld(seed: store => store.SetInt("chinaUnlocked", 0));
        run.Lobby.SceneLoad(3);
        // The value in this log line follows the unlock flag: False for a stored 0 and, further
        // down, True for a stored 1.
        Assert.True(run.World.Log.Contains("level locked False"));
        Assert.False(run.Lobby.chinaUnlocked);

        // The lobby's own index, one past the last machine, and a negative number: none of them
        // may load a scene or open a panel.
        foreach (var index in new[] { 0, 6, -1 })
        {
            run.Lobby.SceneLoad(index);
        }
        run.World.StepFrames(30, LobbyWorld.Frame);
        Assert.Equal(0, run.ActiveScene);
        // China is left out because SceneLoad(3) was called on it above while it was locked.
        Assert.All(LobbyMachines.Locked.Where(m => m != LobbyMachines.China), m => Assert.False(run.Panel(m).activeSelf));

        // Changed in the store during the run. The next SceneLoad has to see it, so a flag
        // remembered from the start of the lobby would not do.
        run.Store.SetInt("chinaUnlocked", 1);
        run.Lobby.SceneLoad(3);
        Assert.True(run.World.Log.Contains("level locked True"));
        Assert.True(run.WaitForScene(3));
    }

    [Fact]
    public void Control_activity_reaches_every_lobby_button_also_in_hidden_panels()
    {
        using var run = new LobbyWorld();
        var lobby = run.Lobby;
        // The unlock panels start hidden, so without includeInactive their buttons would be
        // missing from the list and the counts would differ.
        var buttons = run.Find(LobbySceneBuilder.LobbyRootName).GetComponentsInChildren<Button>(includeInactive: true);
        Assert.Equal(buttons.Count, lobby.buttons.Count);
        Assert.Contains(run.BuyButton(LobbyMachines.India).GetComponent<Button>()!, lobby.buttons);

        lobby.SetControlActivity(false);
        Assert.All(buttons, b => Assert.False(b.interactable));
        // The tap goes in as usual, but Viking's button is not interactable and must ignore it.
        run.Click(run.Tile(LobbyMachines.Viking));
        run.World.StepFrames(30, LobbyWorld.Frame);
        Assert.Equal(0, run.ActiveScene);

        lobby.SetControlActivity(true);
        Assert.All(buttons, b => Assert.True(b.interactable));
    }

    [Fact]
    public void An_open_unlock_panel_keeps_taps_away_from_the_tiles_below()
    {
        using var run = new LobbyWorld();
        run.Click(run.Tile(LobbyMachines.Egypt));
        Assert.True(run.Panel(LobbyMachines.Egypt).activeSelf);

        // Viking's tile lies under the panel's backdrop.
        run.Click(run.Tile(LobbyMachines.Viking));
        run.World.StepFrames(30, LobbyWorld.Frame);
        Assert.Equal(0, run.ActiveScene);
    }

    [Theory]
    [InlineData(true, new[] { 3, 6, 9 })]
    [InlineData(false, new int[0])]
    public void Every_third_lobby_visit_of_a_run_asks_for_an_interstitial(bool showInterstitial, int[] expectedVisits)
    {
        FakeAdvert? advert = null;
        // The services are created before the first lobby loads and kept across scene loads, so
        // one advert and one music object see all nine visits.
        using var run = new LobbyWorld(beforeLobby: world =>
        {
            var services = new GameObject("AdsControl");
            advert = services.AddComponent<FakeAdvert>();
            services.AddComponent<FakeMusic>();
            world.DontDestroyOnLoad(services);
            // Each lobby load brings a new controller, so the switch is set again after every
            // load. The controller asks for the advert later than this event; otherwise the value
            // would come too late for that visit.
            world.Scenes.sceneLoaded += scene =>
            {
                if (scene.buildIndex == 0)
                {
                    world.FindObjectOfType<LobbyController>()!.showInterstitial = showInterstitial;
                }
            };
        });
        // Opening the LobbyWorld was visit 1, so eight more loads make nine.
        for (var visit = 2; visit <= 9; visit++)
        {
            run.World.Scenes.LoadScene(0);
            run.World.StepFrames(2, LobbyWorld.Frame);
        }

        Assert.Equal(9, LobbyController.loadsCounter);
        Assert.Equal(expectedVisits, advert!.requestedAtVisit);
        var music = run.World.FindObjectOfType<FakeMusic>()!;
        // FakeAdvert runs both callbacks at once, so each advert shown gives one stop and one
        // restart of the music: three of each when adverts are on, none when they are off.
        Assert.Equal(expectedVisits.Length, music.stops);
        Assert.Equal(expectedVisits.Length, music.plays);
    }

    [Fact]
    public void The_visit_counter_starts_again_in_a_new_run()
    {
        using (var first = new LobbyWorld())
        {
            first.World.Scenes.LoadScene(0);
            first.World.StepFrames(2, LobbyWorld.Frame);
            Assert.Equal(2, LobbyController.loadsCounter);
        }
        // The counter is static and outlives the first world. Carried over, it would read 3 here.
        using var second = new LobbyWorld();
        Assert.Equal(1, LobbyController.loadsCounter);
    }

    [Fact]
    public void The_menu_resets_the_player_after_asking()
    {
        using var run = new LobbyWorld(coins: 98_765, seed: store =>
        {
            store.SetInt("qz_slot_level", 12);
            store.SetFloat("qz_slot_level_progress", 40f);
            store.SetInt("chinaUnlocked", 1);
        });
        Assert.Equal((98_765L, 12), (run.Wallet.Coins, run.Wallet.Level));
        run.Click(run.Find("Lobby/TopBar/" + LobbySceneBuilder.MenuButtonName));
        // Taken while the menu is open, because World.Find may no longer reach it once it has
        // closed and activeSelf is checked later.
        var menu = run.Find("Lobby/" + LobbySceneBuilder.MenuPanelName);
        Assert.NotNull(menu.GetComponent<LobbyMenuController>());

        run.Click(run.Find("Lobby/LobbyMenu/Window/Choices/ResetButton"));
        // The first button only asks; nothing changes before the answer.
        Assert.Equal(98_765, run.Wallet.Coins);
        run.Click(run.Find("Lobby/LobbyMenu/Window/ResetConfirm/YesButton"));

        Assert.Equal((EconomySettings.Game.startCoins, 0, 0f), (run.Wallet.Coins, run.Wallet.Level, run.Wallet.LevelProgress));
        Assert.Equal(EconomySettings.Game.startCoins, PlayerPrefsExtension.GetLong("qz_slot_coins", -1));
        Assert.False(menu.activeSelf);
        // A reset returns the wallet to a new player's; bought machines stay bought.
        Assert.Equal(1, run.Store.GetInt("chinaUnlocked", 0));
        Assert.True(run.World.Log.Contains("load ad"));
    }

    [Fact]
    public void Declining_the_reset_keeps_everything()
    {
        using var run = new LobbyWorld(coins: 4_321);
        run.Click(run.Find("Lobby/TopBar/" + LobbySceneBuilder.MenuButtonName));
        run.Click(run.Find("Lobby/LobbyMenu/Window/Choices/ResetButton"));
        run.Click(run.Find("Lobby/LobbyMenu/Window/ResetConfirm/NoButton"));
        Assert.Equal(4_321, run.Wallet.Coins);
        // The lookup finds nothing at this path, so declining closes the menu as well.
        Assert.Null(run.World.Find("Lobby/LobbyMenu"));
    }

    /// <summary>
    /// The gate itself counts as reached: 5 opens a gate of 5, and level 0 opens a gate of 0.
    /// </summary>
    [Theory]
    [InlineData(3, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(9, 5, true)]
    [InlineData(0, 0, true)]
    public void A_level_gated_button_reacts_from_its_level_on(int playerLevel, int gate, bool open)
    {
        using var run = new LobbyWorld(seed: store => store.SetInt("qz_slot_level", playerLevel));
        var gated = new GameObject("Gated", run.Find(LobbySceneBuilder.LobbyRootName).transform);
        var button = gated.AddComponent<Button>();
        gated.AddComponent<LockButton>().level = gate;
        // The lock sets its button once its component has started, which takes a step.
        run.World.Step(LobbyWorld.Frame);
        Assert.Equal(open, button.interactable);

        // No step follows, so the lock has to react to the wallet's level change at once. For the
        // player at level 9 this lowers the level to the gate, which still keeps the button open.
        run.Wallet.SetLevel(gate);
        Assert.True(button.interactable);
    }

    [Fact]
    public void A_level_gated_button_created_before_the_wallet_follows_the_loaded_level()
    {
        // Builds a bare World because LobbyWorld would create the wallet before the button. The
        // level of 8 is stored first, then the button with its gate of 6 is made, and
        // EnsureManagers adds the wallet last.
        using var world = new World();
        PlayerPrefs.SetInt("qz_slot_level", 8);
        var gated = new GameObject("Gated");
        var button = gated.AddComponent<Button>();
        gated.AddComponent<LockButton>().level = 6;
        LobbySceneBuilder.EnsureManagers();
        world.Step(LobbyWorld.Frame);
        Assert.True(button.interactable);
    }

    /// <summary>
    /// Notes the visit at which it was asked. The recorded values 3, 6 and 9 require the counter to
    /// have been raised before the request is made.
    /// </summary>
    private sealed class FakeAdvert : Component, IInterstitialAdvert
    {
        public readonly List<int> requestedAtVisit = new();

        public void ShowInterstitial(Action? interstitialOpenedCallBack, Action? interstitialClosedCallBack)
        {
            requestedAtVisit.Add(LobbyController.loadsCounter);
            // Opens and closes within the call, so the test need not step frames for an advert to
            // end.
            interstitialOpenedCallBack?.Invoke();
            interstitialClosedCallBack?.Invoke();
        }
    }

    private sealed class FakeMusic : Component, ILobbyMusic
    {
        public int stops;
        public int plays;

        public void ForceStopMusic() => stops++;

        public void PlayCurrentMusic() => plays++;
    }
}
