/*
 * Checks how SlotPlayer loads, changes, limits and stores the balance, level and level progress,
 * and which events it fires in which order. A test seeds the store first if it needs saved data,
 * because CreatePlayer lets the player load at once and records its events from the very start.
 * Tests that care only about later events clear the list before acting. Where the bet or the
 * doubler matters, CreateControls adds slot controls to the same world after the player.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Tests.Flow;

public sealed class SlotPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so store, world and event list
    /// start empty and no balance leaks between tests.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    private readonly World world;
    private readonly List<string> events = new();

    public SlotPlayerTests()
    {
        world = new World(new WorldOptions { Store = store });
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The object is inactive while the component is added, so the player's start-up waits for
    /// SetActive(true). Settings and handlers must be in place by then, or the player would load
    /// with the wrong settings and its load events would be missed. The step gives the start-up a
    /// frame to run.
    /// </summary>
    private SlotPlayer CreatePlayer(bool saveData = true, Action<SlotPlayer>? configure = null)
    {
        var go = new GameObject("SlotPlayer");
        go.SetActive(false);
        var player = go.AddComponent<SlotPlayer>();
        player.saveData = saveData;
        configure?.Invoke(player);
        player.ChangeCoinsEvent += c => events.Add("coins " + c);
        player.LoadCoinsEvent += c => events.Add("load coins " + c);
        player.ChangeLevelEvent += (l, r, u) => events.Add($"level {l} {r} {u}");
        player.LoadLevelEvent += l => events.Add("load level " + l);
        player.ChangeLevelProgressEvent += p => events.Add("progress " + p);
        player.LoadLevelProgressEvent += p => events.Add("load progress " + p);
        player.ChangeWinCoinsEvent += w => events.Add("win " + w);
        go.SetActive(true);
        world.Step(0.016f);
        return player;
    }

    /// <summary>
    /// The object must carry the name SlotPlayer.ControlsObjectName. The callers create it after
    /// the player, so the player has to pick up controls that appear later than itself.
    /// </summary>
    private SlotControls CreateControls()
    {
        var controls = new GameObject(SlotPlayer.ControlsObjectName).AddComponent<SlotControls>();
        world.Step(0.016f);
        return controls;
    }

    [Fact]
    public void A_new_player_with_saving_starts_with_the_default_balance_and_level_0_without_change_events()
    {
        var player = CreatePlayer();
        Assert.Equal(500, player.Coins);
        Assert.Equal(0, player.Level);
        Assert.Equal(0f, player.LevelProgress);
        Assert.Equal(new[] { "load coins 500", "load level 0", "load progress 0" }, events);
    }

    [Fact]
    public void Without_saving_the_player_starts_at_level_1_and_nothing_is_stored()
    {
        // A seeded balance shows both directions: 500 + 10 = 510 proves it was not read, and the
        // unchanged text proves it was not overwritten.
        store.SetString("qz_slot_coins", "9999");
        var player = CreatePlayer(saveData: false);
        player.AddCoins(10);
        Assert.Equal(510, player.Coins);
        Assert.Equal(1, player.Level);
        Assert.Equal("9999", store.GetString("qz_slot_coins"));
    }

    [Theory]
    [InlineData("1234", 1234)]
    [InlineData("-50", 0)]
    [InlineData("12abc", 500)]
    [InlineData("", 500)]
    [InlineData("99999999999999999999999", 500)]
    [InlineData("9000000000000", 9_000_000_000_000)]
    public void A_stored_balance_is_read_back_and_one_that_does_not_parse_reads_as_the_default(string stored, long expected)
    {
        // The balance is stored as text, which lets it exceed an int, as 9,000,000,000,000 does. A
        // number below 0 parses and is raised to 0, while text that is no number or lies beyond
        // the range of long gives the default of 500.
        store.SetString("qz_slot_coins", stored);
        Assert.Equal(expected, CreatePlayer().Coins);
    }

    [Fact]
    public void A_stored_balance_below_0_is_logged_as_damage_before_it_is_taken_as_0()
    {
        // Without the progress check of the game's start-up, the wallet itself says so.
        store.SetString("qz_slot_coins", "-50");
        Assert.Equal(0, CreatePlayer().Coins);
        Assert.True(world.Log.Contains("qz_slot_coins is -50, below 0: the store is damaged", RealmReels.Engine.Diagnostics.LogLevel.Error), string.Join("\n", world.Log.Lines));
    }

    [Fact]
    public void A_charge_beyond_the_balance_leaves_0_stores_it_and_fires_once()
    {
        var player = CreatePlayer(configure: p => p.defCoinsCount = 300);
        events.Clear();
        // 300 - 1000 is held at 0, and the single event carries the resulting balance, not the
        // amount asked for.
        player.AddCoins(-1000);
        Assert.Equal(0, player.Coins);
        Assert.Equal(new[] { "coins 0" }, events);
        Assert.Equal("0", store.GetString("qz_slot_coins"));
    }

    [Fact]
    public void Adding_nothing_fires_nothing_and_stores_nothing()
    {
        var player = CreatePlayer();
        // A new player's starting balance is stored when the wallet loads; adding nothing changes nothing of it.
        var stored = store.Entries().OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        events.Clear();
        player.AddCoins(0);
        Assert.Empty(events);
        // Both snapshots are sorted by key, so only a changed entry can fail the check, not the
        // order in which the store lists them.
        Assert.Equal(stored, store.Entries().OrderBy(e => e.Key, StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void A_new_players_starting_balance_is_stored_when_the_wallet_loads()
    {
        var player = CreatePlayer();
        Assert.Equal(player.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("qz_slot_coins"));
    }

    [Fact]
    public void The_balance_saturates_instead_of_overflowing()
    {
        var player = CreatePlayer();
        player.SetCoinsCount(long.MaxValue - 5);
        // The plain sum would wrap to a negative number, which the lower limit would then turn
        // into 0 and so wipe out the balance.
        player.AddCoins(100);
        Assert.Equal(long.MaxValue, player.Coins);
        Assert.Equal("9223372036854775807", store.GetString("qz_slot_coins"));
        // long.MaxValue + long.MinValue is -1, which is held at 0. This amount has no positive
        // counterpart in a long, so code that negates a charge would fail here.
        player.AddCoins(long.MinValue);
        Assert.Equal(0, player.Coins);
        Assert.Equal("0", store.GetString("qz_slot_coins"));
    }

    [Fact]
    public void A_level_up_reports_the_level_before_the_progress_is_reset_and_drops_the_rest()
    {
        var player = CreatePlayer();
        player.SetLevelProgress(99f);
        events.Clear();
        // 99 + 2 = 101 passes 100 once: the level rises to 1 with a reward of 3000 and the
        // remaining 1 is dropped, not carried over.
        player.AddLevelProgress(2f);
        Assert.Equal(new[] { "level 1 3000 True", "progress 0" }, events);
        Assert.Equal(0f, player.LevelProgress);
        Assert.Equal(1, store.GetInt("qz_slot_level"));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0f, store.GetFloat("qz_slot_level_progress", -1f));
    }

    [Fact]
    public void Progress_of_250_gives_two_levels_with_their_reward()
    {
        var player = CreatePlayer();
        events.Clear();
        // 250 holds two full hundreds, so one event reports both levels with 2 * 3000 = 6000, and
        // the remaining 50 is dropped. Progress was 0 before and is 0 after, so no progress event
        // fires.
        player.AddLevelProgress(250f);
        Assert.Equal(2, player.Level);
        Assert.Equal(new[] { "level 2 6000 True" }, events);
        Assert.Equal(0f, player.LevelProgress);
    }

    [Fact]
    public void A_stored_progress_of_100_or_more_raises_the_level_during_start_up_without_a_progress_event()
    {
        // The level is loaded first and reported as 3; then the 120 raises it to 4, and the
        // progress is reported last, already reset to 0.
        store.SetFloat("qz_slot_level_progress", 120f);
        store.SetInt("qz_slot_level", 3);
        var player = CreatePlayer();
        Assert.Equal(4, player.Level);
        Assert.Equal(new[] { "load coins 500", "load level 3", "level 4 3000 True", "load progress 0" }, events);
    }

    [Fact]
    public void Levels_and_progress_never_go_below_0_and_a_decrease_has_no_reward()
    {
        var player = CreatePlayer();
        player.SetLevel(4);
        events.Clear();
        // -3 is held at 0, and the event reports a reward of 0. The progress call fires nothing,
        // since -5 is held at the 0 it already had.
        player.SetLevel(-3);
        player.SetLevelProgress(-5f);
        Assert.Equal(0, player.Level);
        Assert.Equal(0f, player.LevelProgress);
        Assert.Equal(new[] { "level 0 0 True" }, events);
    }

    [Fact]
    public void The_doubler_doubles_credits_and_the_shown_win_and_ends_after_the_last_free_spin()
    {
        // With an empty start balance, the coins show the credits alone.
        var player = CreatePlayer(configure: p => p.defCoinsCount = 0);
        var controls = CreateControls();
        controls.freeSpinsDoubler = true;
        controls.SetFreeSpinsCount(2);
        player.AddCoins(100);
        Assert.Equal(200, player.Coins);
        Assert.True(controls.freeSpinsDoubler);
        player.SetWinCoinsCount(150);
        Assert.Equal(300, player.WinCoins);
        // The credit after the last free spin still belongs to it, so it must be doubled although
        // none are left: 200 + 200 = 400. That same credit clears the flag, and the next 100
        // counts once, giving 500.
        controls.SetFreeSpinsCount(0);
        player.AddCoins(100);
        Assert.Equal(400, player.Coins);
        Assert.False(controls.freeSpinsDoubler);
        player.AddCoins(100);
        Assert.Equal(500, player.Coins);
    }

    [Fact]
    public void The_one_time_bonus_pays_once_until_the_player_is_reset()
    {
        var player = CreatePlayer(saveData: false);
        player.AddFbCoins();
        player.AddFbCoins();
        Assert.Equal(600, player.Coins);
        player.SetLevel(5);
        // The reset restores 500 coins and makes the bonus of 100 payable again. It sets level 0,
        // although a player without saving starts at level 1.
        player.SetDefaultData();
        Assert.Equal(500, player.Coins);
        Assert.Equal(0, player.Level);
        player.AddFbCoins();
        Assert.Equal(600, player.Coins);
    }

    [Fact]
    public void Thresholds_follow_the_total_bet_of_the_machine_controls()
    {
        var player = CreatePlayer();
        var controls = CreateControls();
        // The limit is raised and validated before the bet is set, so that a line bet of 20 is
        // accepted; 20 * 100 gives the total of 2000.
        controls.maxSceneBet = 20;
        controls.ValidateSettings();
        controls.SetLineBet(20);
        world.Step(0.016f);
        Assert.Equal(2000, controls.TotalBet);
        // The thresholds are 3, 6 and 9 times the total bet.
        Assert.Equal((6000, 12000, 18000), (player.MinWin, player.MidWin, player.MegaWin));
        // The balance is the default 500, and an amount equal to it still counts as covered.
        Assert.True(player.HasMoneyForBet(500));
        Assert.False(player.HasMoneyForBet(501));
    }

    [Fact]
    public void A_second_wallet_destroys_itself_and_the_first_survives_a_scene_change()
    {
        world.Scenes.Register(0, "lobby", _ => { });
        // This scene builds a SlotPlayer of its own, so loading it while the first one lives
        // creates the duplicate. The steps after the load give the scene change and the removal
        // time to finish.
        world.Scenes.Register(1, "machine", _ => new GameObject("SlotPlayer").AddComponent<SlotPlayer>());
        var first = CreatePlayer();
        world.Scenes.LoadScene(1);
        world.Step(0.016f);
        world.Step(0.016f);
        Assert.Same(first, SlotPlayer.Instance);
        Assert.Single(world.FindObjectsOfType<SlotPlayer>());
    }
}
