/*
 * Drives the lobby through simulated frames and clicks on a manually moved clock, and checks the
 * daily wheel's countdown, payout and storage. Each test builds a LobbyWorld; Open clicks the
 * lobby button and waits for a wheel that is ready, and SpinAndCollect goes on through the spin,
 * the payout checks and the closing of the window, returning the coins paid. Restart tests hand
 * one store to several worlds in turn and shift each new clock before its lobby is built. The
 * controller, the timers and the popups are reached through static members, so a test disposes one
 * world before it starts the next.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Progression;

/// <summary>The lobby's daily spin on a driven wall clock: once per countdown, paid once, kept across restarts.</summary>
public class DailySpinTests
{
    /// <summary>
    /// The name GlobalTimer knows the countdown by; its stored keys begin with it, as in
    /// dailySpinTimer_endTick.
    /// </summary>
    private const string Timer = "dailySpinTimer";

    /// <summary>
    /// Unanchored, so it can pick a number out of a longer text. A number without its comma falls
    /// apart: 1234 gives the two matches 123 and 4, which fails a check for a single match.
    /// </summary>
    private static readonly Regex CommaGrouped = new(@"\d{1,3}(,\d{3})*", RegexOptions.None, TimeSpan.FromSeconds(1));

    [Fact]
    public void A_spin_is_available_once_per_countdown_and_pays_the_sector_it_shows()
    {
        using var run = new LobbyWorld();
        var start = run.Wallet.Coins;
        Assert.Equal("SPIN!", ButtonText(run));

        var paid = SpinAndCollect(run);

        Assert.Equal(start + paid, run.Wallet.Coins);
        // The stored balance is compared as well as the live one, because a payout held only in
        // memory would be lost at the next start.
        Assert.Equal(start + paid, long.Parse(run.Store.GetString("qz_slot_coins"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(GlobalTimer.Exist(Timer));
        Assert.Matches(@"^0\d:\d\d:\d\d$", ButtonText(run));
        Assert.False(DailySpinController.HaveDailySpin);

        // Before the hour is up the button opens nothing.
        Clock(run).Advance(TimeSpan.FromMinutes(59));
        run.World.StepFrames(90, LobbyWorld.Frame);
        // One hour minus 59 minutes, to the second: the countdown is expected to follow the wall
        // clock, not the frames stepped.
        Assert.Equal("00:01:00", ButtonText(run));
        // The direct call goes around the button, so the refusal has to hold in the controller too
        // and not only in a disabled button.
        DailySpinController.Instance!.OpenSpinGame();
        run.Click(Button(run));
        run.World.StepFrames(60, LobbyWorld.Frame);
        Assert.True(GuiController.Instance!.HasNoPopUp);
        Assert.Equal(start + paid, run.Wallet.Coins);

        // 59 + 1 minutes complete the hour; the few frames after it let the controller notice and
        // drop the finished countdown.
        Clock(run).Advance(TimeSpan.FromMinutes(1));
        run.World.StepFrames(3, LobbyWorld.Frame);
        Assert.Equal("SPIN!", ButtonText(run));
        Assert.False(GlobalTimer.Exist(Timer));

        var second = SpinAndCollect(run);
        Assert.Equal(start + paid + second, run.Wallet.Coins);
        Assert.False(DailySpinController.HaveDailySpin);
    }

    /// <summary>
    /// All four worlds share one store, and the balance after the single first spin is carried
    /// along to show that reopening the lobby pays nothing by itself.
    /// </summary>
    [Fact]
    public void After_a_restart_the_stored_countdown_decides_and_an_earned_spin_is_not_lost()
    {
        var store = new MemoryKeyValueStore();
        long afterFirst;
        using (var first = new LobbyWorld(store: store))
        {
            SpinAndCollect(first);
            afterFirst = first.Wallet.Coins;
        }

        // Back ten minutes later: still counting, nothing to spin.
        using (var soon = new LobbyWorld(store: store, beforeLobby: w => MoveClock(w, TimeSpan.FromMinutes(10))))
        {
            Assert.False(DailySpinController.HaveDailySpin);
            // 60 minus 10 minutes leaves 00:50:00, or 00:49:59 once a second has ticked away, so
            // both minutes are accepted.
            Assert.Matches(@"^00:(49|50):\d\d$", ButtonText(soon));
            Assert.Equal(afterFirst, soon.Wallet.Coins);
        }

        // Back after three hours: the countdown ended while the game was closed, the spin waits.
        using (var later = new LobbyWorld(store: store, beforeLobby: w => MoveClock(w, TimeSpan.FromHours(3))))
        {
            later.World.StepFrames(3, LobbyWorld.Frame);
            Assert.True(DailySpinController.HaveDailySpin);
            Assert.False(GlobalTimer.Exist(Timer));
        }

        // Closed again before spinning: the countdown's keys are gone, and the spin is still there.
        using var again = new LobbyWorld(store: store, beforeLobby: w => MoveClock(w, TimeSpan.FromHours(3)));
        Assert.True(DailySpinController.HaveDailySpin);
        Assert.Equal("SPIN!", ButtonText(again));
        var paid = SpinAndCollect(again);
        // Only one prize is added to the balance of the first run, although the lobby has been
        // opened twice since then.
        Assert.Equal(afterFirst + paid, again.Wallet.Coins);
    }

    /// <summary>
    /// With the first start as hour 0, the second spin happens at hour 5 and its one-hour countdown
    /// ends at hour 6. The last world opens at hour -2, so that countdown still has about 8 hours
    /// to run and no spin may be granted.
    /// </summary>
    [Fact]
    public void A_clock_moved_forward_then_back_grants_the_spin_once()
    {
        var store = new MemoryKeyValueStore();
        long afterFirst;
        using (var first = new LobbyWorld(store: store))
        {
            SpinAndCollect(first);
            afterFirst = first.Wallet.Coins;
        }
        long afterSecond;
        using (var ahead = new LobbyWorld(store: store, beforeLobby: w => MoveClock(w, TimeSpan.FromHours(5))))
        {
            // Built from the returned prize rather than read from the wallet, so the last
            // comparison also shows that the second run began with the first run's balance.
            afterSecond = afterFirst + SpinAndCollect(ahead);
        }

        // The clock set back to before the first spin: the countdown started at the later moment stands.
        using var back = new LobbyWorld(store: store, beforeLobby: w => MoveClock(w, TimeSpan.FromHours(-2)));
        // The frames give a wrongly granted spin time to appear before its absence is checked.
        back.World.StepFrames(120, LobbyWorld.Frame);
        Assert.False(DailySpinController.HaveDailySpin);
        Assert.True(GlobalTimer.Exist(Timer));
        Assert.Equal(afterSecond, back.Wallet.Coins);
        back.Click(Button(back));
        back.World.StepFrames(60, LobbyWorld.Frame);
        Assert.True(GuiController.Instance!.HasNoPopUp);
    }

    [Fact]
    public void A_new_player_waits_for_the_first_countdown_when_the_configuration_says_so()
    {
        // The settings must be in the services before the lobby is built, since the first
        // countdown already runs when the test makes its first check.
        using var run = new LobbyWorld(beforeLobby: w => w.Services.Set(new DailySpinConfig { firstSpinAtOnce = false, hours = 2 }));

        Assert.False(DailySpinController.HaveDailySpin);
        Assert.True(GlobalTimer.Exist(Timer));
        // Only the first digit is checked, which fits 02:00:00 as well as 01:59:59.
        Assert.StartsWith("0", ButtonText(run));
        Assert.False(Button(run).GetComponent<Button>()!.interactable);
        Clock(run).Advance(TimeSpan.FromHours(2));
        run.World.StepFrames(3, LobbyWorld.Frame);
        Assert.True(DailySpinController.HaveDailySpin);
    }

    /// <summary>
    /// Coins and countdown have to be kept together or not at all: coins without a countdown could
    /// be won again, and a countdown without coins would cost the player the spin.
    /// </summary>
    [Fact]
    public void A_store_that_cannot_write_keeps_neither_coins_nor_countdown_and_the_spin_stays()
    {
        var store = new FailingStore();
        using var run = new LobbyWorld(store: store);
        var start = run.Wallet.Coins;
        var window = Open(run);
        // Writes fail only from here on, after the lobby has started and the wheel has opened
        // normally.
        store.Fail = true;

        run.Click(window.spinButton!.gameObject);
        // The wheel still comes to rest and reports a waiting prize when saving fails, so this
        // wait ends and the checks below look at a finished spin.
        Assert.True(run.World.StepUntil(() => window.PrizeWaiting, 1000, LobbyWorld.Frame));

        Assert.Equal(start, run.Wallet.Coins);
        Assert.False(store.Inner.HasKey(Timer + "_endTick"));
        Assert.False(store.Inner.HasKey(DailySpinController.SpunKey));
        Assert.True(DailySpinController.HaveDailySpin);
        Assert.False(DailySpinController.Instance!.IsWork);
    }

    [Fact]
    public void Escape_leaves_the_wheel_open_while_it_turns_and_until_the_prize_is_collected()
    {
        using var run = new LobbyWorld();
        var window = Open(run);

        run.Click(window.spinButton!.gameObject);
        run.World.StepFrames(30, LobbyWorld.Frame);
        // Confirms that 30 frames land in the middle of the turn; otherwise the Escape below would
        // test a wheel at rest.
        Assert.True(window.Wheel!.IsSpinning);
        Escape(run);
        Assert.True(window.IsOpen);

        Assert.True(run.World.StepUntil(() => window.PrizeWaiting, 1000, LobbyWorld.Frame));
        Escape(run);
        run.World.StepFrames(30, LobbyWorld.Frame);
        Assert.True(window.IsOpen);
        // With the close button hidden and Escape ignored, the collect button is the way out tried
        // next.
        Assert.False(window.closeButton!.gameObject.activeSelf);

        run.Click(window.collectButton!.gameObject);
        Assert.True(run.World.StepUntil(() => GuiController.Instance!.HasNoPopUp, 600, LobbyWorld.Frame));
    }

    [Fact]
    public void The_value_table_writes_every_sector_grouped_by_commas_like_the_balance()
    {
        using var run = new LobbyWorld();
        var window = Open(run);
        var sectors = window.Wheel!.Sectors;
        var texts = window.valuesRoot!.gameObject.GetComponentsInChildren<Text>(includeInactive: true);

        Assert.Equal(sectors.Count, texts.Count);
        // Makes sure at least one amount is long enough to need a comma; a table of amounts like
        // 500 would pass the pattern without showing any grouping.
        Assert.Contains(sectors, s => s.Coins >= 10_000);
        for (var i = 0; i < sectors.Count; i++)
        {
            Assert.Matches("^" + CommaGrouped + "$", texts[i].text);
            // Parsing with AllowThousands skips commas wherever they stand, so it proves the
            // value, while the pattern above proves the grouping.
            Assert.Equal(sectors[i].Coins, long.Parse(texts[i].text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Escape_before_spinning_closes_the_wheel_and_the_spin_waits()
    {
        using var run = new LobbyWorld();
        var start = run.Wallet.Coins;
        var window = Open(run);
        Assert.Equal("each of the 12 sectors: 1 in 12", window.oddsText!.text);

        Escape(run);

        Assert.True(run.World.StepUntil(() => GuiController.Instance!.HasNoPopUp, 600, LobbyWorld.Frame));
        Assert.True(DailySpinController.HaveDailySpin);
        Assert.Equal(start, run.Wallet.Coins);
        // Closing must also remove the wheel itself, not just hide its window.
        Assert.Null(DailySpinController.Instance!.fwInstantiator!.Wheel);
        // The same key could also act on the lobby behind the window; one press may only close the
        // popup.
        Assert.Equal(LobbyMachines.LobbySceneIndex, run.ActiveScene);
    }

    private static ManualClock Clock(LobbyWorld run) => (ManualClock)run.World.Clock;

    /// <summary>
    /// Shifts the clock of the world being built, so the offsets of successive worlds do not add
    /// up; a negative span sets the clock back.
    /// </summary>
    private static void MoveClock(World world, TimeSpan by) => ((ManualClock)world.Clock).Advance(by);

    /// <summary>
    /// The two credits share one turn of the wheel. With 500 under the pointer, the advert alone
    /// pays 500, and the advert together with a due daily spin pays 1,000.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_wheel_spin_earned_with_an_advert_is_paid_by_the_wheel_and_by_a_due_daily_spin_too(bool dailyDue, int credits)
    {
        using var run = new LobbyWorld();
        var ads = RealmReels.Game.Services.Ads.AdManager.instance!;
        // Uses up the daily spin first, so that only the advert's credit is left; the balance is
        // read after this to keep that prize out of the sum.
        if (!dailyDue)
        {
            SpinAndCollect(run);
        }
        var before = run.Wallet.Coins;
        // A watched advert's reward that nothing else used waits for the wheel: the button opens it.
        ads.rewardVidsWatched = true;
        run.World.StepFrames(2, LobbyWorld.Frame);
        Assert.True(Button(run).GetComponent<Button>()!.interactable);
        var window = Open(run);
        var wheel = window.Wheel!;
        run.Click(window.spinButton!.gameObject);
        Assert.True(run.World.StepUntil(() => window.PrizeWaiting, 1000, LobbyWorld.Frame));
        var sector = wheel.Sectors[wheel.SectorAtPointer].Coins;
        Assert.Equal(before + (credits * sector), run.Wallet.Coins);
        Assert.False(ads.rewardVidsWatched);
        // The note names the daily share separately, and that share is 0 when no daily spin was
        // due.
        Assert.Equal(DailySpinController.PaidNote(sector, dailyDue ? sector : 0), window.noteText!.text);
    }

    private static GameObject Button(LobbyWorld run) => run.Find("Lobby/" + DailySpinController.ButtonName);

    private static string ButtonText(LobbyWorld run) => run.Find("Lobby/" + DailySpinController.ButtonName + "/Time").GetComponent<Text>()!.text;

    /// <summary>
    /// Press and release go into separate frames, so that the game sees a whole keystroke and the
    /// next press counts as a new one.
    /// </summary>
    private static void Escape(LobbyWorld run)
    {
        run.World.Input.QueueKeyDown(KeyCode.Escape);
        run.World.Step(LobbyWorld.Frame);
        run.World.Input.QueueKeyUp(KeyCode.Escape);
        run.World.Step(LobbyWorld.Frame);
    }

    /// <summary>Presses the lobby button and waits until the wheel stands in its window.</summary>
    private static FortuneWheelWindow Open(LobbyWorld run)
    {
        run.Click(Button(run));
        FortuneWheelWindow? window = null;
        // The condition stores what it finds in the local on every poll, so the window returned is
        // the one that passed. Waiting until the wheel is no longer blocked keeps the caller's
        // spin click from coming too early.
        Assert.True(run.World.StepUntil(
            () => (window = run.World.FindObjectOfType<FortuneWheelWindow>()) is { IsVisible: true, Wheel: not null } w && !w.Wheel.blocked,
            600,
            LobbyWorld.Frame));
        return window!;
    }

    /// <summary>Spins the daily wheel with real clicks; returns the coins of the sector under the pointer.</summary>
    private static long SpinAndCollect(LobbyWorld run)
    {
        // Expects exactly one credit to be waiting: with an advert's reward on top, the wallet
        // would grow by twice the sector and the check below would fail.
        var before = run.Wallet.Coins;
        var window = Open(run);
        var wheel = window.Wheel!;
        run.Click(window.spinButton!.gameObject);
        Assert.True(wheel.IsSpinning);
        Assert.True(run.World.StepUntil(() => window.PrizeWaiting, 1000, LobbyWorld.Frame));

        var shown = wheel.Sectors[wheel.SectorAtPointer].Coins;
        Assert.Equal(shown, window.Prize);
        // The coins are in the wallet as soon as the prize waits, before the collect button is
        // pressed; collecting only closes the window.
        Assert.Equal(before + shown, run.Wallet.Coins);
        // The prize reads like the balance it joins: digits grouped by commas.
        var prize = Assert.Single(CommaGrouped.Matches(window.resultText!.text));
        Assert.Equal(shown, long.Parse(prize.Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
        Assert.Matches("^(YOU WON|BIG WIN!) " + CommaGrouped + "$", window.resultText.text);

        // Nothing more is paid while the window stays, nor when it closes.
        run.World.StepFrames(60, LobbyWorld.Frame);
        run.Click(window.collectButton!.gameObject);
        Assert.True(run.World.StepUntil(() => GuiController.Instance!.HasNoPopUp, 600, LobbyWorld.Frame));
        run.World.StepFrames(120, LobbyWorld.Frame);
        Assert.Equal(before + shown, run.Wallet.Coins);
        return shown;
    }
}
