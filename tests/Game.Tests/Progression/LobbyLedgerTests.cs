/*
 * Checks the lobby's int-based coin ledger and the level buttons that buy through it. The tests
 * share one pattern: seed the in-memory store, create the ledger component, act through its
 * methods or a button click, then compare the count, the stored keys, the icons and the log. The
 * world is built in the constructor, before any GameObject, because objects are created without
 * naming a world. The ledger keeps its count under "player_coins" and each bought level under
 * "level_unlocked_" plus its number.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;

namespace RealmReels.Game.Tests.Progression;

/// <summary>
/// xUnit builds a new instance for each test case, so store and world start empty every time and
/// Dispose ends that one world.
/// </summary>
public sealed class LobbyLedgerTests : IDisposable
{
    private readonly MemoryKeyValueStore store = new();
    private readonly World world;

    public LobbyLedgerTests()
    {
        world = new World(new WorldOptions { Store = store });
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Seeds the count before the component is added, so the ledger starts from it. The prices go
    /// in only after the component exists, so a price has to be looked up when a level is asked
    /// for, not captured at creation.
    /// </summary>
    private CurrencyManager Ledger(int coins, params (int level, int cost)[] costs)
    {
        store.SetInt("player_coins", coins);
        var ledger = new GameObject("CurrencyManager").AddComponent<CurrencyManager>();
        ledger.levelCosts.AddRange(costs.Select(c => new LevelUnlockCost(c.level, c.cost)));
        return ledger;
    }

    [Fact]
    public void Unlocking_takes_the_price_from_its_own_count_and_remembers_the_level()
    {
        // Level 2 is listed twice on purpose: the first entry, 300, is the price that counts, not
        // the later 5. So 1,000 - 300 leaves 700.
        var ledger = Ledger(1_000, (2, 300), (3, 800), (2, 5));

        Assert.Equal(300, ledger.GetLevelUnlockCost(2));
        Assert.True(ledger.TryUnlockLevel(2));

        Assert.Equal(700, store.GetInt("player_coins", -1));
        Assert.Equal(1, store.GetInt("level_unlocked_2", 0));
        Assert.True(ledger.IsLevelUnlocked(2));
        Assert.True(world.Log.Contains("Successfully unlocked level 2"));
        Assert.False(ledger.IsLevelUnlocked(3));
    }

    /// <summary>
    /// Three ways to be refused: level 1 is open without any price, level 4 has no price in the
    /// table, and 799 is one coin short of the 800 for level 3. Only the missing price is logged as
    /// an error; the other two are ordinary messages.
    /// </summary>
    [Theory]
    [InlineData(1, 1_000, "Level 1 is already unlocked!", LogLevel.Message)]
    [InlineData(4, 1_000, "No cost defined for level 4", LogLevel.Error)]
    [InlineData(3, 799, "Not enough currency to unlock level 3", LogLevel.Message)]
    public void Refusals_are_logged_and_change_nothing(int level, int coins, string log, LogLevel severity)
    {
        var ledger = Ledger(coins, (3, 800));
        Assert.False(ledger.TryUnlockLevel(level));
        Assert.True(world.Log.Contains(log, severity));
        Assert.Equal(coins, ledger.GetCurrentCurrency());
        // Holds for level 1 as well: it counts as unlocked without a key of its own in the store.
        Assert.False(store.HasKey("level_unlocked_" + level));
    }

    [Fact]
    public void A_level_bought_before_reports_already_unlocked()
    {
        store.SetInt("level_unlocked_5", 1);
        var ledger = Ledger(10_000, (5, 10));
        // False means "nothing was bought", which includes a level already owned, even though
        // 10,000 coins would cover the price of 10.
        Assert.False(ledger.TryUnlockLevel(5));
        Assert.True(world.Log.Contains("Level 5 is already unlocked!"));
        Assert.Equal(10_000, ledger.GetCurrentCurrency());
    }

    [Fact]
    public void The_count_is_shown_added_to_and_kept_apart_from_the_wallet()
    {
        var label = new GameObject("Label").AddComponent<Text>();
        store.SetInt("player_coins", 40);
        var holder = new GameObject("CurrencyManager");
        // The holder stays inactive until the label is assigned, so the component wakes with its
        // label in place and shows the stored 40 without a frame being run.
        holder.SetActive(false);
        var ledger = holder.AddComponent<CurrencyManager>();
        ledger.currencyDisplayText = label;
        holder.SetActive(true);
        Assert.Equal("Coins: 40", label.text);

        ledger.AddCurrency(2);
        Assert.Equal(("Coins: 42", 42), (label.text, store.GetInt("player_coins", 0)));
        // 42 + int.MaxValue does not fit an int; the count stops at int.MaxValue instead of
        // wrapping to a negative number.
        ledger.AddCurrency(int.MaxValue);
        Assert.Equal(int.MaxValue, ledger.GetCurrentCurrency());
        Assert.False(store.HasKey("qz_slot_coins"));
    }

    [Fact]
    public void One_ledger_lives_across_scenes_and_a_second_one_removes_itself()
    {
        // Both scenes create a ledger of their own, so loading the second one brings a duplicate
        // while the first is still alive.
        world.Scenes.Register(0, "a", _ => new GameObject("CurrencyManager").AddComponent<CurrencyManager>());
        world.Scenes.Register(1, "b", _ => new GameObject("CurrencyManager").AddComponent<CurrencyManager>());
        world.Scenes.LoadScene(0);
        world.Step(0.02f);
        var first = CurrencyManager.Instance;
        world.Scenes.LoadScene(1);
        world.StepFrames(2, 0.02f);
        // Assert.Same would also pass for two nulls, so the first instance is checked to exist.
        Assert.NotNull(first);
        Assert.Same(first, CurrencyManager.Instance);
        Assert.Single(world.FindObjectsOfType<CurrencyManager>());
    }

    [Fact]
    public void A_level_button_buys_its_level_then_only_asks_to_load_it()
    {
        var ledger = Ledger(500, (2, 200));
        var go = new GameObject("Level2");
        var costText = new GameObject("Cost", go.transform).AddComponent<Text>();
        var lockIcon = new GameObject("Lock", go.transform);
        var openIcon = new GameObject("Open", go.transform);
        var button = go.AddComponent<Button>();
        var levelButton = go.AddComponent<LevelSelectButton>();
        levelButton.levelNumber = 2;
        levelButton.costText = costText;
        levelButton.unlockButton = button;
        levelButton.lockIcon = lockIcon;
        levelButton.unlockedIcon = openIcon;
        // The button's fields are all assigned before this first frame, after which price and
        // icons show the locked state.
        world.Step(0.02f);
        Assert.Equal("200 Coins", costText.text);
        Assert.Equal((true, true, false), (costText.gameObject.activeSelf, lockIcon.activeSelf, openIcon.activeSelf));

        button.Click();
        Assert.Equal(300, ledger.GetCurrentCurrency());
        Assert.Equal((false, false, true), (costText.gameObject.activeSelf, lockIcon.activeSelf, openIcon.activeSelf));

        // The tap now only asks to load: no second purchase.
        button.Click();
        button.Click();
        Assert.Equal(300, ledger.GetCurrentCurrency());
        // Three clicks gave two of these lines, so the click that bought the level did not also
        // ask to load it.
        Assert.Equal(2, world.Log.Lines.Count(l => l.Text == "Loading level 2"));
    }

    [Fact]
    public void A_level_button_without_enough_coins_stays_locked()
    {
        // The returned ledger is not needed here: it lives in the world, and the button reaches it
        // from there. 100 coins stand against a price of 200.
        Ledger(100, (2, 200));
        var go = new GameObject("Level2");
        var button = go.AddComponent<Button>();
        var lockIcon = new GameObject("Lock", go.transform);
        var levelButton = go.AddComponent<LevelSelectButton>();
        levelButton.levelNumber = 2;
        levelButton.unlockButton = button;
        levelButton.lockIcon = lockIcon;
        world.Step(0.02f);

        button.Click();
        Assert.True(world.Log.Contains("Not enough coins to unlock!"));
        Assert.True(lockIcon.activeSelf);
        Assert.False(store.HasKey("level_unlocked_2"));
    }
}
