/*
 * Checks the deal's alternation between offer and pause by moving a manual clock, either while one
 * world runs or between two worlds that share a store. Start builds a world whose clock is shifted
 * before the lobby exists, so the controller meets the shift as time spent away. The results are
 * read from the static controller, the two named timers, the lobby button and the offer window,
 * which have to agree with one another.
 */
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Progression;

/// <summary>
/// The deal's cycle of an offer and a pause, each a stored countdown of 3 hours by default, across
/// restarts; the lobby's button shows only during the offer, and the offer window's buy button hides
/// when the offer ends.
/// </summary>
public sealed class DealSaleTests
{
    /// <summary>
    /// The two countdown names; a healthy cycle has one of them at a time, and the tests check that
    /// the other is gone.
    /// </summary>
    private const string Working = "dealWorking_Timer";
    private const string Paused = "dealPaused_Timer";

    private static LobbyWorld Start(IKeyValueStore store, TimeSpan later) =>
        new(store: store, seed: s => s.SetInt("nextrewarddaymodern", 1), beforeLobby: w => ((ManualClock)w.Clock).Advance(later));

    /// <summary>
    /// Looks the button up through its parent's transform, so that it is found while hidden too; a
    /// missing object fails on the null instead of counting as hidden.
    /// </summary>
    private static bool ButtonShown(LobbyWorld run) =>
        run.World.Find("Lobby/" + DealTemplates.IndicatorName)!.transform.Find(DealTemplates.ButtonName)!.gameObject.activeSelf;

    [Fact]
    public void A_fresh_install_starts_with_the_deal_shown_and_a_3_hour_countdown()
    {
        using var run = new LobbyWorld(seed: s => s.SetInt("nextrewarddaymodern", 1));
        var deal = DealSaleController.Instance!;
        Assert.True(deal.IsWork);
        Assert.True(deal.IsDealTime);
        Assert.Equal(TimeSpan.FromHours(3), deal.RestTime);
        Assert.True(ButtonShown(run));
        // Compares the timer's own start and end, so the length is checked exactly, whatever the
        // clock says.
        Assert.Equal(GlobalTimer.GetStartTick(Working).AddHours(3), GlobalTimer.GetEndTick(Working));
        Assert.False(GlobalTimer.Exist(Paused));
        var time = run.World.Find("Lobby/" + DealTemplates.IndicatorName + "/" + DealTemplates.ButtonName + "/" + DealTemplates.TimeTextName)!;
        Assert.Equal("03:00:00", time.GetComponent<RealmReels.Engine.UI.Text>()!.text);
    }

    [Fact]
    public void Five_hours_away_during_a_fresh_offer_starts_a_new_3_hour_pause_at_the_next_start()
    {
        var store = new MemoryKeyValueStore();
        using (var first = Start(store, TimeSpan.Zero))
        {
            Assert.True(DealSaleController.Instance!.IsDealTime);
        }
        using var again = Start(store, TimeSpan.FromHours(5));
        again.World.StepFrames(2, LobbyWorld.Frame);
        var deal = DealSaleController.Instance!;
        Assert.False(deal.IsDealTime);
        Assert.True(deal.IsWork);
        // The offer ended at hour 3 and the player returns at hour 5, so the new pause runs to
        // hour 8 and not to hour 6.
        Assert.False(GlobalTimer.Exist(Working));
        // The pause starts from this moment, not from the offer's end two hours ago.
        Assert.Equal(again.World.Clock.Now.AddHours(3), GlobalTimer.GetEndTick(Paused), TimeSpan.FromSeconds(1));
        Assert.False(ButtonShown(again));
    }

    /// <summary>
    /// Both countdowns at once is a state the cycle does not produce itself; the way out is to drop
    /// the pause and begin a full offer.
    /// </summary>
    [Fact]
    public void A_store_holding_both_deal_countdowns_starts_a_new_offer()
    {
        var store = new MemoryKeyValueStore();
        foreach (var name in new[] { Working, Paused })
        {
            store.SetString(name + GlobalTimer.startTickSavePrefix, "02/28/2026 09:00:00");
            store.SetString(name + GlobalTimer.endTickSavePrefix, "02/28/2026 12:00:00");
            store.SetString(name + GlobalTimer.lastTickSavePrefix, "02/28/2026 09:30:00");
        }
        using var run = Start(store, TimeSpan.Zero);
        var deal = DealSaleController.Instance!;
        Assert.True(deal.IsDealTime);
        // A full 3 hours shows that the stored dates were thrown away and not continued.
        Assert.Equal(TimeSpan.FromHours(3), deal.RestTime);
        Assert.False(GlobalTimer.Exist(Paused));
        Assert.Equal(run.World.Clock.Now.AddHours(3), GlobalTimer.GetEndTick(Working), TimeSpan.FromSeconds(1));
        Assert.True(ButtonShown(run));
    }

    [Fact]
    public void The_cycle_hides_the_button_and_the_windows_buy_at_the_offers_end_and_shows_them_after_the_pause()
    {
        using var run = new LobbyWorld(seed: s => s.SetInt("nextrewarddaymodern", 1));
        var clock = (ManualClock)run.World.Clock;
        // The window stays open through the whole cycle, so its buy button has to follow the
        // controller without being reopened.
        var window = DealTemplates.Open(run.World)!;
        run.World.StepFrames(30, LobbyWorld.Frame);
        Assert.True(window.IsBuyShown);
        clock.Advance(TimeSpan.FromHours(3) - TimeSpan.FromSeconds(10));
        run.World.StepFrames(2, LobbyWorld.Frame);
        Assert.Equal("00:00:10", window.TimeText);
        Assert.True(window.IsBuyShown);

        // Exactly the ten seconds left: the offer counts as over at its end tick, not some time
        // after it.
        clock.Advance(TimeSpan.FromSeconds(10));
        run.World.StepFrames(2, LobbyWorld.Frame);
        Assert.False(window.IsBuyShown);
        Assert.Equal(DealSalePU.ZeroTime, window.TimeText);
        Assert.False(ButtonShown(run));
        Assert.False(DealSaleController.Instance!.IsDealTime);

        clock.Advance(TimeSpan.FromHours(3));
        run.World.StepFrames(2, LobbyWorld.Frame);
        Assert.True(DealSaleController.Instance.IsDealTime);
        Assert.True(window.IsBuyShown);
        Assert.True(ButtonShown(run));
    }
}
