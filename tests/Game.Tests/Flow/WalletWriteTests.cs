/*
 * Checks that a refused write leaves the wallet's balance, level and progress as stored, and that
 * the failure reaches both code and player. The constructor puts 1000 coins in the inner store and
 * opens a world on it; CreateWallet then adds a wallet whose failures and change events are
 * collected in two lists. Each test makes a change with the store's Fail flag set, compares the
 * wallet with the inner store, then clears the flag and makes the change again. The purchase test
 * swaps the constructor's world for a lobby on the same store.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Hud;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Progression;

namespace RealmReels.Game.Tests.Flow;

/// <summary>The wallet's writes on a store that refuses them: the shown balance never leaves the stored one.</summary>
public sealed class WalletWriteTests : IDisposable
{
    private const string CoinsKey = "qz_slot_coins";
    private const float Frame = 0.016f;
    private readonly FailingStore store = new();
    private readonly World world;
    private readonly List<WalletWriteException> failures = new();
    private readonly List<string> events = new();

    public WalletWriteTests()
    {
        store.Inner.SetString(CoinsKey, "1000");
        world = new World(new WorldOptions { Store = store });
        ShellTemplates.Register(world);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reads the inner store, past the Fail flag. A missing key parses as -1, so it cannot pass for
    /// an empty balance.
    /// </summary>
    private long StoredCoins => long.Parse(store.Inner.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture);

    /// <summary>
    /// The handlers are attached before the first frame, so anything the wallet raised on starting
    /// up would be in the lists. The tests' exact event lists therefore also show that starting up
    /// raises none.
    /// </summary>
    private SlotPlayer CreateWallet()
    {
        var wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
        wallet.saveData = true;
        wallet.WriteFailedEvent += failures.Add;
        wallet.ChangeCoinsEvent += c => events.Add("coins " + c);
        wallet.ChangeLevelEvent += (l, _, _) => events.Add("level " + l);
        wallet.ChangeLevelProgressEvent += p => events.Add("progress " + p);
        world.Step(Frame);
        return wallet;
    }

    [Theory]
    [InlineData(-100L)]
    [InlineData(250L)]
    public void A_failed_write_keeps_the_shown_balance_equal_to_the_stored_one_and_raises_the_typed_failure(long change)
    {
        var gui = ShellTemplates.CreateGuiController();
        var wallet = CreateWallet();
        store.Fail = true;

        Assert.False(wallet.AddCoins(change));

        // One change makes one attempt on the store; the wallet does not repeat a refused write by
        // itself.
        Assert.Equal(1, store.FailedWrites);
        Assert.Equal(StoredCoins, wallet.Coins);
        Assert.Equal(1000, wallet.Coins);
        Assert.Empty(events);
        var failure = Assert.Single(failures);
        // Kept is the balance that stays and Wanted the one that was refused: 1000 and 900 for the
        // charge, 1000 and 1250 for the credit.
        Assert.Equal((WalletValue.Coins, 1000L, 1000 + change), (failure.Value, failure.Kept, failure.Wanted));
        Assert.IsType<StoreWriteException>(failure.InnerException);
        Assert.Same(failure.InnerException, failure.StoreError);

        // The shell tells the player, once while its message is open, and Escape closes the message.
        world.StepFrames(30, Frame);
        // This second failure arrives while the message from the first is open, and Assert.Single
        // below would fail on a second window.
        wallet.AddCoins(change);
        world.StepFrames(30, Frame);
        var message = Assert.IsType<WarningMessController>(Assert.Single(gui.PopupsList));
        Assert.Equal(GuiController.NotSavedCaption, message.Caption);
        Assert.Equal("Your progress could not be saved: the disk is full. Free some disk space and try again.", message.Message);
        world.Input.QueueKeyDown(KeyCode.Escape);
        world.StepFrames(60, Frame);
        Assert.True(gui.HasNoPopUp);

        // Once the store takes writes again the change goes through as always.
        store.Fail = false;
        Assert.True(wallet.AddCoins(change));
        // The balance moves by one change only. The two refused attempts before it are not made up
        // for when a later write succeeds: with 250 the result is 1250, not 1750.
        Assert.Equal(1000 + change, wallet.Coins);
        Assert.Equal(wallet.Coins, StoredCoins);
        Assert.Equal(["coins " + (1000 + change)], events);
    }

    [Fact]
    public void Failed_level_and_progress_writes_keep_both_as_they_were()
    {
        var wallet = CreateWallet();
        wallet.SetLevelProgress(40f);
        store.Fail = true;

        wallet.AddLevel(1);
        wallet.AddLevelProgress(70f);
        wallet.AddLevelProgress(10f);

        Assert.Equal((0, 40f), (wallet.Level, wallet.LevelProgress));
        Assert.Equal(["progress 40"], events);
        // 40 + 70 = 110 is enough for a level-up, so that failure is reported as Level, like the
        // one from AddLevel. 40 + 10 = 50 is not, so the last one is reported as LevelProgress.
        Assert.Equal([WalletValue.Level, WalletValue.Level, WalletValue.LevelProgress], failures.Select(f => f.Value));

        // A level-up stores the level and the restarted progress together.
        store.Fail = false;
        wallet.AddLevelProgress(70f);
        // Progress restarts at 0 on a level-up; the surplus of the 110 is not carried into the new
        // level.
        Assert.Equal((1, 0f), (wallet.Level, wallet.LevelProgress));
        Assert.Equal((1, 0f), (store.Inner.GetInt("qz_slot_level"), store.Inner.GetFloat("qz_slot_level_progress", -1f)));
    }

    [Fact]
    public void A_level_reward_the_store_cannot_keep_is_offered_again_until_it_is_kept()
    {
        var gui = ShellTemplates.CreateGuiController();
        var wallet = CreateWallet();
        var display = new GameObject("Level").AddComponent<LevelGUIController>();
        world.Step(Frame);
        display.ShowLevelRewardPopUp(4, 3000);
        world.StepFrames(30, Frame);

        store.Fail = true;
        LevelWindow().yesButton!.Click();
        world.StepFrames(60, Frame);
        // Sixty frames after the click the coins are unchanged, and the lookup further down needs
        // the reward window to be open again by then.
        Assert.Equal(1000, wallet.Coins);
        Assert.Equal(1000, StoredCoins);
        Assert.Contains(gui.PopupsList.OfType<WarningMessController>(), w => w.Caption == GuiController.NotSavedCaption);

        store.Fail = false;
        LevelWindow().yesButton!.Click();
        world.StepFrames(60, Frame);
        // 1000 + 3000, so the reward was added once although its button was clicked twice.
        Assert.Equal(4000, wallet.Coins);
        Assert.Equal(4000, StoredCoins);
        Assert.DoesNotContain(gui.PopupsList.OfType<WarningMessController>(), w => w.Caption == "3,000");

        // The NOT SAVED message has the same window type, so the reward window is known by its
        // caption, the formatted coin count. It is looked up at each use because the offer may be
        // a new window, and IsOpen leaves out one that is closing.
        WarningMessController LevelWindow() => Assert.Single(gui.PopupsList.OfType<WarningMessController>(), w => w.Caption == "3,000" && w.IsOpen);
    }

    [Fact]
    public void The_one_time_bonus_and_its_mark_are_kept_together_or_not_at_all()
    {
        var wallet = CreateWallet();
        store.Fail = true;
        wallet.AddFbCoins();
        Assert.Equal(1000, wallet.Coins);
        // A mark without the coins would block the bonus for good, so the key must be missing
        // after the refused write.
        Assert.False(store.Inner.HasKey("qz_slot_fbcoins"));

        store.Fail = false;
        wallet.AddFbCoins();
        // The second call finds the mark and adds nothing, so the balance stops at 1100.
        wallet.AddFbCoins();
        Assert.Equal(1100, wallet.Coins);
        Assert.Equal((1100L, 1), (StoredCoins, store.Inner.GetInt("qz_slot_fbcoins")));
    }

    [Fact]
    public void A_purchase_the_store_cannot_keep_takes_nothing_and_says_so_on_the_panel()
    {
        // The lobby brings a world of its own, so the constructor's is ended first. The test class
        // disposes it again afterwards, which World.Dispose has to bear.
        world.Dispose();
        var china = LobbyMachines.China;
        // Five coins more than the price let the purchase succeed and leave a remainder that is
        // not zero.
        using var run = new LobbyWorld(coins: china.Price + 5, store: store);
        run.Click(run.Tile(china));
        store.Fail = true;

        run.Click(run.BuyButton(china));

        Assert.Equal(china.Price + 5, run.Wallet.Coins);
        Assert.Equal(china.Price + 5, StoredCoins);
        Assert.Equal(0, store.Inner.GetInt(china.UnlockKey!, 0));
        Assert.Equal(UnlockLevel.NotSavedMessage, run.PanelMessage(china));
        Assert.True(run.Panel(china).activeSelf);
        Assert.True(run.Overlay(china)!.activeSelf);

        // The shell's message lies over the panel; Escape closes the message first, and only the message.
        run.World.StepFrames(30, LobbyWorld.Frame);
        var message = Assert.IsType<WarningMessController>(Assert.Single(GuiController.Instance!.PopupsList));
        Assert.Equal("Your progress could not be saved: the disk is full. Free some disk space and try again.", message.Message);
        run.World.Input.QueueKeyDown(KeyCode.Escape);
        run.World.StepFrames(60, LobbyWorld.Frame);
        Assert.True(GuiController.Instance!.HasNoPopUp);
        Assert.True(run.Panel(china).activeSelf);
        // Escape went no further than the message: had the lobby acted on the same key press, the
        // panel would be closed or a quit requested.
        Assert.False(run.World.QuitRequested);

        store.Fail = false;
        run.Click(run.BuyButton(china));
        Assert.Equal((5L, 5L, 1), (run.Wallet.Coins, StoredCoins, store.Inner.GetInt(china.UnlockKey!, 0)));
    }
}
