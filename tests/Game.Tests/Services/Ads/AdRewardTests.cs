using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Services.Ads;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Services.Ads;

/// <summary>
/// The rewards of the house adverts in a machine whose windows are real: what an advert watched to its
/// end pays from each place, what a reward already pending leaves unpaid, the big-win offer's double and
/// triple, and the "not ready" answer without consent. Adverts run on the driven clock.
/// </summary>
public sealed class AdRewardTests
{
    private static readonly int AdvertFrames = (int)(HouseAdverts.AdvertSeconds / MachineHarness.FrameTime) + 20;

    private static (MachineHarness h, AdManager ads) Create(long coins, bool consent = true)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(AdsConsentController.ConsentKey, consent ? 1 : 0);
        var h = MachineHarness.Create(coins: coins, store: store, configure: scene =>
        {
            var overlay = scene.PopUps!.gameObject;
            World.Current!.Destroy(scene.PopUps);
            ShellTemplates.AddGuiController(overlay);
        });
        var ads = AdManager.Ensure();
        h.Step(3);
        return (h, ads);
    }

    private static GuiController Gui => GuiController.Instance!;

    private static HouseAdvertWindow? Advert => Gui.GetPopUpWindowByDescription(HouseAdvertWindow.Description) as HouseAdvertWindow;

    private static WarningMessController OpenNoCoinsWindow(MachineHarness h)
    {
        h.PressSpin();
        h.RunUntil(() => Gui.HasPopUp(AdManager.NoMoneyWindow), 200);
        // Its buttons answer once it has opened.
        h.Step(10);
        return (WarningMessController)Gui.GetPopUpWindowByDescription(AdManager.NoMoneyWindow)!;
    }

    // Runs the advert that is on the screen to its end.
    private static void WatchToEnd(MachineHarness h)
    {
        h.RunUntil(() => Advert is not null, 50);
        h.RunUntil(() => Advert is null, AdvertFrames);
    }

    [Fact]
    public void The_no_coins_advert_watched_to_its_end_tops_up_a_million_and_closes_the_window()
    {
        var (h, ads) = Create(99);
        using var _ = h;
        var window = OpenNoCoinsWindow(h);
        Assert.Equal(RealmReels.Game.Services.Shop.ShopTemplates.WatchAdCaption, ShopTemplatesCaption(window.noButton!));
        window.noButton!.Click();
        h.Step(2);
        Assert.True(Gui.HasPopUp(AdManager.NoMoneyWindow), "the window stays open while the advert runs");
        Assert.StartsWith("Reward in ", CountdownOf(Advert!));
        WatchToEnd(h);
        h.Step(10);
        Assert.Equal(99 + AdManager.NoMoneyReward, h.Player.Coins);
        Assert.False(Gui.HasPopUp(AdManager.NoMoneyWindow));
        Assert.False(ads.rewardVidsWatched);
        Assert.Equal(1, ads.RewardsPaid);
    }

    [Fact]
    public void Closing_the_advert_early_pays_nothing_and_leaves_the_window_open()
    {
        var (h, ads) = Create(99);
        using var _ = h;
        OpenNoCoinsWindow(h).noButton!.Click();
        h.RunUntil(() => Advert is not null, 50);
        h.Step(40);
        Advert!.closeButton!.Click();
        h.Step(AdvertFrames);
        Assert.Equal(99, h.Player.Coins);
        Assert.True(Gui.HasPopUp(AdManager.NoMoneyWindow));
        Assert.Equal(0, ads.RewardsPaid);
    }

    [Theory]
    [InlineData(false, AdManager.NoMoneyReward)]
    [InlineData(true, AdManager.NoMoneyReward + AdManager.OfferReward)]
    public void The_armed_coin_offer_pays_with_the_no_coins_top_up_in_one_reward(bool armed, long paid)
    {
        var (h, ads) = Create(99);
        using var _ = h;
        var window = OpenNoCoinsWindow(h);
        if (armed)
        {
            ads.RewardOffer();
        }
        window.noButton!.Click();
        WatchToEnd(h);
        h.Step(5);
        Assert.Equal(99 + paid, h.Player.Coins);
        Assert.False(ads.rewardOffer);
        Assert.False(ads.rewardVidsWatched);
    }

    [Fact]
    public void A_second_advert_while_a_reward_is_pending_pays_nothing_and_closes_no_window()
    {
        var (h, ads) = Create(99);
        using var _ = h;
        // An advert watched with nothing to pay leaves its reward pending (the next free spin would use it).
        ads.ShowRewardedAd();
        WatchToEnd(h);
        Assert.True(ads.rewardVidsWatched);
        var window = OpenNoCoinsWindow(h);
        window.noButton!.Click();
        WatchToEnd(h);
        h.Step(5);
        Assert.Equal(99, h.Player.Coins);
        Assert.True(Gui.HasPopUp(AdManager.NoMoneyWindow));
        Assert.Equal(2, ads.AdvertsWatched);
        Assert.Equal(1, ads.RewardsPaid);
    }

    [Fact]
    public void The_free_spins_window_leaves_the_reward_pending_and_the_next_free_spin_doubles()
    {
        var (h, ads) = Create(10_000);
        using var _ = h;
        h.ForceStops(h.FindStops(e => e.GetWinSpins() > 0 && e.GetCreditedCoins(1, true) < 300, seed: 3));
        h.PressSpin();
        h.RunUntil(() => Gui.HasPopUp(ShellTemplates.FreeSpinsWin), 5000);
        var window = Gui.GetPopUpWindowByDescription(ShellTemplates.FreeSpinsWin)!;
        h.Step(10);
        var freeSpins = h.Controls.FreeSpins;
        window.transform.Find("Panel/" + ShellTemplates.FreeSpinsAdButtonName)!.gameObject.GetComponent<Button>()!.Click();
        WatchToEnd(h);
        Assert.True(ads.rewardVidsWatched, "the reward waits for the next free spin");
        Assert.False(h.Controls.freeSpinsDoubler);
        h.Step(5);
        Assert.False(Gui.HasPopUp(ShellTemplates.FreeSpinsWin));
        h.RunUntil(() => h.Controls.FreeSpins < freeSpins, 5000);
        Assert.True(h.Controls.freeSpinsDoubler);
        Assert.False(ads.rewardVidsWatched);
    }

    [Theory]
    [InlineData(3, true, false, 3)]
    [InlineData(1, true, false, 1)]
    [InlineData(0, false, true, 3)]
    public void An_advert_watched_on_the_big_win_offer_doubles_or_after_three_declines_triples(int tripleCounter, bool doubled, bool tripled, int counterAfter)
    {
        var (h, ads) = Create(10_000);
        using var _ = h;
        h.Slot.tripleCounter = tripleCounter;
        h.Slot.Continue = false;
        h.Slot.doubleWinPU!.SetActive(true);
        h.Slot.doubleWinPU.GetComponent<RealmReels.Game.Slot.WinOfferPanel>()!.Watch();
        WatchToEnd(h);
        Assert.True(h.Slot.Continue);
        Assert.Equal(doubled, h.Slot.doubleWinnings);
        Assert.Equal(tripled, h.Slot.tripleWinnings);
        Assert.Equal(counterAfter, h.Slot.tripleCounter);
        Assert.False(ads.rewardVidsWatched, "the offer used the reward");
    }

    [Fact]
    public void Three_declined_double_offers_make_the_next_advert_triple()
    {
        var (h, _) = Create(10_000);
        using var __ = h;
        var panel = h.Slot.doubleWinPU!.GetComponent<RealmReels.Game.Slot.WinOfferPanel>()!;
        for (var i = 0; i < 3; i++)
        {
            h.Slot.Continue = false;
            h.Slot.doubleWinPU.SetActive(true);
            panel.Decline();
            Assert.True(h.Slot.Continue);
        }
        Assert.Equal(0, h.Slot.tripleCounter);
        h.Slot.Continue = false;
        h.Slot.doubleWinPU.SetActive(true);
        panel.Watch();
        WatchToEnd(h);
        Assert.True(h.Slot.tripleWinnings);
        Assert.False(h.Slot.doubleWinnings);
    }

    [Fact]
    public void Without_consent_nothing_loads_and_the_offer_goes_on_after_not_ready_for_two_seconds()
    {
        var (h, ads) = Create(10_000, consent: false);
        using var _ = h;
        Assert.Null(ads.Banner);
        Assert.False(ads.RewardedReady);
        h.Slot.Continue = false;
        h.Slot.doubleWinPU!.SetActive(true);
        h.Slot.doubleWinPU.GetComponent<RealmReels.Game.Slot.WinOfferPanel>()!.Watch();
        h.Step(1);
        Assert.True(h.Slot.Continue, "the offer goes on at once without a bonus");
        Assert.Null(Advert);
        var message = Gui.GetAllPopUps().OfType<WarningMessController>().Single();
        Assert.Equal(AdManager.NotReadyMessage, message.Message);
        h.Step(15);
        Assert.True(message.IsOpen, "shown for 2 s");
        h.Step(20);
        Assert.False(message.IsOpen);
        Assert.False(h.Slot.doubleWinnings);
        Assert.False(h.Slot.tripleWinnings);
    }

    [Fact]
    public void With_consent_the_banner_shows_in_the_top_right_corner()
    {
        var (h, ads) = Create(10_000);
        using var _ = h;
        var banner = Assert.IsType<HouseBanner>(ads.Banner);
        var box = banner.transform.position;
        Assert.Equal(550f, box.X, 1f);
        Assert.Equal(335f, box.Y, 1f);
        Assert.Equal(HouseBanner.Size, banner.transform.size);
    }

    [Theory]
    [InlineData(null, HouseAdverts.AdvertSeconds)]
    [InlineData("", HouseAdverts.AdvertSeconds)]
    [InlineData("2", 2f)]
    [InlineData("0", 1f)]
    [InlineData("90", HouseAdverts.AdvertSeconds)]
    [InlineData("soon", HouseAdverts.AdvertSeconds)]
    public void The_testing_aid_only_ever_shortens_an_advert(string? text, float seconds) =>
        Assert.Equal(seconds, HouseAdverts.LengthFromEnvironment(text));

    [Theory]
    [InlineData("Low Balance!", "low_balance_")]
    [InlineData("rewarded", "rewarded")]
    public void Topic_names_are_sanitised_and_lower_cased(string topic, string sent) =>
        Assert.Equal(sent, AdManager.SanitizeTopicName(topic));

    private static string CountdownOf(HouseAdvertWindow window) => window.transform.Find("Panel/CountdownPlate/" + HouseAdvertWindow.CountdownName)!.gameObject.GetComponent<Text>()!.text;

    private static string ShopTemplatesCaption(Button button) => button.GetComponentInChildren<Text>()!.text;
}
