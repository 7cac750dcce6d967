/*
 * Registers named probes with a state reporter, each a small function that returns one fact about
 * the running game as text. The functions look their object up anew on every call, either in the
 * world or through a static instance, so they keep working as scenes and windows come and go. When
 * the object is absent they return a fixed text instead of failing: mostly an empty string, for
 * some "0" or "false". Numbers go through NumberText and the message search reuses one list, which
 * keeps repeated polling from creating needless garbage.
 */
using System.Globalization;
using System.Text;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Services;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// What the state file tells a test about the running game: the wallet, the spin state of the machine
/// on screen and the windows that are open (with the text of a message window).
/// </summary>
internal static class GameProbes
{
    /// <summary>
    /// Adds the probes to the reporter. The names are what a test reads, so renaming one breaks the
    /// tests that look for it. The lambdas capture the world and the local helpers below, which
    /// therefore live as long as the lambdas do.
    /// </summary>
    public static void AddTo(StateReporter reporter, World world)
    {
        // Each numeric probe has its own NumberText, because the class remembers a single value:
        // two probes sharing one would overwrite each other's number and format it again on each
        // call.
        var balance = new NumberText();
        var level = new NumberText();
        var credits = new NumberText();
        var acks = new NumberText();
        var freeSpins = new NumberText();
        // Scratch list for the message probe, handed to ShownMessage on each call so that it need
        // not make a new one.
        var texts = new List<Text>();
        reporter.AddProbe("balance", () => SlotPlayer.Instance is { } p ? balance.Of(p.Coins) : "");
        reporter.AddProbe("level", () => SlotPlayer.Instance is { } p ? level.Of(p.Level) : "");
        // With no machine on screen the chain stops at its first step and the probe is empty.
        reporter.AddProbe("slotState", () => world.FindObjectOfType<SlotController>()?.StateMachine.CurrentId()?.StatusText() ?? "");
        // "false" covers both reels at rest and no machine at all; slotState tells the two apart,
        // being empty without a machine.
        reporter.AddProbe("reelsSpin", () => world.FindObjectOfType<SlotController>() is { ReelsSpin: true } ? "true" : "false");
        reporter.AddProbe("freeSpins", () => world.FindObjectOfType<SlotControls>() is { } c ? freeSpins.Of(c.FreeSpins) : "");
        // The instance is read at each call and may be null, which Describe accepts.
        reporter.AddProbe("popups", () => Describe(GuiController.Instance));
        reporter.AddProbe("focus", () => world.Input.keyFocus.Name);
        var lineBet = new NumberText();
        var lines = new NumberText();
        var quickStops = new NumberText();
        reporter.AddProbe("lineBet", () => world.FindObjectOfType<SlotControls>() is { } c ? lineBet.Of(c.LineBet) : "");
        reporter.AddProbe("lines", () => world.FindObjectOfType<SlotControls>() is { } c ? lines.Of(c.SelectedLinesCount) : "");
        reporter.AddProbe("quickStops", () => world.FindObjectOfType<SlotController>() is { } slot ? quickStops.Of(slot.QuickStops) : "");
        reporter.AddProbe("message", () => ShownMessage(world, texts));
        reporter.AddProbe("wheel", () => FortuneWheelWindow.Describe(world));
        reporter.AddProbe("chest", () => ChestMiniGamePU.Describe(world));
        // The login window: its form ("login" or "register"), its texts and whether a request runs.
        reporter.AddProbe("loginForm", () => LoginWindow.Find(world)?.FormName ?? "");
        reporter.AddProbe("loginWarning", () => LoginWindow.Find(world)?.LoginWarning ?? "");
        reporter.AddProbe("loginConfirm", () => LoginWindow.Find(world)?.LoginConfirm ?? "");
        reporter.AddProbe("registerWarning", () => LoginWindow.Find(world)?.RegisterWarning ?? "");
        // The coin shop: its window's lines, whether the billing layer is ready, purchases credited in this run.
        reporter.AddProbe("shopStatus", () => Game.Services.Shop.ShopWindow.Find()?.Status ?? "");
        reporter.AddProbe("shopNews", () => Game.Services.Shop.ShopWindow.Find()?.News ?? "");
        // "false" while there is no shop manager as well as while its store controller is not set.
        reporter.AddProbe("shopReady", () => Game.Services.Shop.ShopManager.Instance?.storeController is not null ? "true" : "false");
        // Without a shop manager this reads "0", not empty, so a test can compare counts before
        // the shop exists.
        reporter.AddProbe("shopCredits", () => Game.Services.Shop.ShopManager.Instance is { } m ? credits.Of(m.Credits) : "0");
        reporter.AddProbe("shopAcks", () => Game.Services.Shop.ShopBilling.Of(world) is { } b ? acks.Of(b.Acknowledged) : "0");
        // The deal: "offer" or "pause", and the offer window's time and buy button.
        reporter.AddProbe("deal", () => DealSaleController.Instance is { IsWork: true } d ? (d.IsDealTime ? "offer" : "pause") : "");
        reporter.AddProbe("dealWindowTime", () => DealSalePU.Find()?.TimeText ?? "");
        // Three answers: "shown" or "hidden" for the buy button of an open window, and empty when
        // no window is found.
        reporter.AddProbe("dealWindowBuy", () => DealSalePU.Find() is { } w ? (w.IsBuyShown ? "shown" : "hidden") : "");
        // Only a DealOfferWindow carries news; for another kind of deal window the type test fails
        // and the probe is empty.
        reporter.AddProbe("dealNews", () => DealSalePU.Find() is DealOfferWindow w ? w.News : "");
        reporter.AddProbe("loginBusy", () => LoginWindow.Find(world) is { IsBusy: true } ? "true" : "false");
        reporter.AddProbe("googleMessage", () => LoginWindow.Find(world)?.GoogleMessage ?? "");
        // The Google sign-in and what the scene's profile badge shows.
        reporter.AddProbe("googlePhase", () => LoginWithGoogle.instance?.Phase.ToString() ?? "");
        reporter.AddProbe("welcomeGrant", () => LoginWithGoogle.instance?.LastGrant?.ToString() ?? "");
        // Tells whether the account connection holds a session, independently of the Google phase
        // above.
        reporter.AddProbe("signedIn", () => AccountConnection.Of(world)?.Session is not null ? "true" : "false");
        reporter.AddProbe("profileName", () => BadgeText(world, LoginWithGoogle.UserNameName));
        reporter.AddProbe("profileEmail", () => BadgeText(world, LoginWithGoogle.UserEmailName));
        reporter.AddProbe("profilePicture", () => world.Find(LoginWithGoogle.ProfileImageName)?.GetComponent<Image>()?.sprite ?? "");
        var rewards = new NumberText();
        var pushPaid = new NumberText();
        reporter.AddProbe("advert", () => AdvertCountdown(world));
        reporter.AddProbe("banner", () => Game.Services.Ads.AdManager.instance?.Banner is { } b ? b.Realm.Name : "");
        // Empty until the player's answer is known, so "refused" means a real answer and not a
        // missing one.
        reporter.AddProbe("adConsent", () => Game.Services.Ads.AdManager.instance?.Consent is { HasAnswer: true } c ? (c.CanRequestAds ? "allowed" : "refused") : "");
        reporter.AddProbe("adRewards", () => Game.Services.Ads.AdManager.instance is { } a ? rewards.Of(a.RewardsPaid) : "0");
        // Needs both the win text and an active doubling panel, so a win text left over while the
        // panel is hidden is not reported.
        reporter.AddProbe("offer", () => world.FindObjectOfType<SlotController>() is { currentWinText: { } t, doubleWinPU.activeInHierarchy: true } ? t.text : "");
        // Empty stands for not subscribed and for no ad manager alike.
        reporter.AddProbe("lowBalanceTopic", () => Game.Services.Ads.AdManager.instance is { IsSubscribedToLowBalance: true } ? "subscribed" : "");
        reporter.AddProbe("pushPaid", () => world.FindObjectOfType<Game.Services.Push.PushNotification>() is { } p ? pushPaid.Of(p.MessagesPaid) : "0");
    }

    // The countdown of the house advert on the screen ("Reward in 12 s"); empty when none shows.
    private static string AdvertCountdown(World world) =>
        world.FindObjectOfType<Game.Services.Ads.HouseAdvertWindow>() is { IsOpen: true } w
            ? w.transform.Find("Panel/CountdownPlate/" + Game.Services.Ads.HouseAdvertWindow.CountdownName)?.gameObject.GetComponent<Text>()?.text ?? ""
            : "";

    /// <summary>
    /// Empty when no object has the name, when it has no Text component or when its text is null.
    /// </summary>
    private static string BadgeText(World world, string name) => world.Find(name)?.GetComponent<Text>()?.text ?? "";

    /// <summary>The text of the message line the lobby's unlock panel shows, when one is on screen.</summary>
    private static string ShownMessage(World world, List<Text> texts)
    {
        texts.Clear();
        // Fills the list with the world's Text components; the loop then takes the first that
        // passes the tests and ignores later ones.
        world.FindObjectsOfType(texts);
        var shown = "";
        foreach (var text in texts)
        {
            // The name singles out the message line; a disabled or blank one is passed over, so
            // the search goes on to the next.
            if (text.gameObject.name == LobbySceneBuilder.MessageTextName && text.isActiveAndEnabled && !string.IsNullOrEmpty(text.text))
            {
                shown = text.text;
                break;
            }
        }
        // Emptied again so that the list does not keep text objects of a scene alive between two
        // calls.
        texts.Clear();
        return shown;
    }

    /// <summary>The invariant text of a number, made again only when the number changes.</summary>
    private sealed class NumberText
    {
        /// <summary>
        /// The two starting values must agree: a first call with 0 finds no change and returns "0"
        /// as it stands.
        /// </summary>
        private long last;
        private string text = "0";

        /// <summary>
        /// A call with 1250 formats "1250" and stores it; further calls with 1250 return that same
        /// string.
        /// </summary>
        public string Of(long value)
        {
            if (value != last)
            {
                last = value;
                text = value.ToString(CultureInfo.InvariantCulture);
            }
            return text;
        }
    }

    /// <summary>
    /// Joins the open pop-ups in the order the controller lists them. A pop-up described as "shop"
    /// and a warning described as "note", with caption "Oops" and message "No coins", give "shop |
    /// note: Oops / No coins".
    /// </summary>
    private static string Describe(GuiController? gui)
    {
        if (gui is null || gui.HasNoPopUp)
        {
            return "";
        }
        var text = new StringBuilder();
        foreach (var popup in gui.GetAllPopUps())
        {
            // The separator goes before each entry once there is text, so none leads or trails.
            if (text.Length > 0)
            {
                text.Append(" | ");
            }
            text.Append(popup.description);
            if (popup is WarningMessController message)
            {
                text.Append(": ").Append(message.Caption).Append(" / ").Append(message.Message);
            }
        }
        return text.ToString();
    }
}
