/*
 * Plays the house advert flows in a separately started game process and checks the money they pay.
 * A test makes a fresh data folder, writes the player's coins and consent answer into its store,
 * then starts the program on that folder. From there it alternates between waiting for a status
 * snapshot that meets a condition and clicking a button at the point that snapshot gives. Balances
 * are checked twice where money is at stake: in the running program's status, and in the store
 * once the process has been disposed. Seeding must therefore come before the start, and the stored
 * balance must be read after the using block.
 */
using System.Globalization;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using RealmReels.Game.Services.Ads;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The house adverts in the real program with real input: out of coins, the no-coins window's advert
/// (after the consent window's ALLOW) runs its countdown to the end and tops the stored balance up by
/// 1,000,000; closed early it pays nothing; a big win's offer doubles the stored win exactly once, and
/// NO, THANKS credits the win itself; the consent answer is kept across a restart and changed in the
/// settings window. Adverts are shortened by the testing aid REALM_REELS_ADVERT_SECONDS.
/// </summary>
public sealed class AdvertWindowTests
{
    /// <summary>
    /// One stop for each of five reels, and one spin only, since a semicolon would begin the next.
    /// They suit Viking's strips and pay table: if those change so that this spin no longer brings
    /// the double offer, the wait for the offer fails.
    /// </summary>
    private const string BigWinStops = "28,19,32,25,10";

    [Fact]
    public void Out_of_coins_the_advert_watched_to_its_end_after_allowing_adverts_tops_up_a_million()
    {
        var data = Folder("advert-topup");
        // 40 coins are too few for a bet, so the space key brings up the no-coins window instead
        // of a spin. The null consent leaves the answer unwritten, which is what makes the consent
        // window appear.
        Seed(data, coins: 40, consent: null);
        using (var game = Start(data, "--scene", "viking"))
        {
            game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText(), "the machine idle", 40);
            game.PressKey("space");
            var asked = game.WaitForState(s => Str(s, "popups").Contains("Watch an advert for 1,000,000 coins", StringComparison.Ordinal) && HasButton(s, "NoButton"), "the no-coins window");
            // Despite its name, NoButton is the one that accepts the advert here; with no answer
            // stored, the click leads to the consent window first.
            game.Click(ButtonPoint(asked, "NoButton"));
            var consent = game.WaitForState(s => Str(s, "popups").Contains(AdsConsentController.Caption, StringComparison.Ordinal) && HasButton(s, AdsConsentController.AllowButtonName), "the consent window");
            game.Screenshot("consent");
            game.Click(ButtonPoint(consent, AdsConsentController.AllowButtonName));
            var running = game.WaitForState(s => Str(s, "advert").StartsWith("Reward in ", StringComparison.Ordinal), "the advert's countdown");
            // The reward is owed only at the end of the countdown, so the balance must still be
            // untouched while it runs.
            Assert.Equal(40, Balance(running));
            Assert.Equal("allowed", Str(running, "adConsent"));
            game.Screenshot("advert");
            // Waiting for a change, not for the expected sum, lets a wrong payment fail below with
            // both numbers shown instead of as a timeout. The right sum is 40 + 1,000,000 =
            // 1,000,040.
            var paid = game.WaitForState(s => Balance(s) != 40, "the top-up", 30);
            Assert.Equal(40 + AdManager.NoMoneyReward, Balance(paid));
            Assert.Equal("", Str(paid, "advert"));
            var later = game.WaitForState(s => !Str(s, "popups").Contains("Watch an advert", StringComparison.Ordinal) && Str(s, "banner") != "", "the window closed and the banner shown");
            Assert.Equal(40 + AdManager.NoMoneyReward, Balance(later));
            game.Screenshot("banner");
        }
        Assert.Equal(40 + AdManager.NoMoneyReward, StoredBalance(data));
    }

    [Fact]
    public void Closing_the_advert_before_its_end_pays_nothing()
    {
        var data = Folder("advert-close");
        // A stored answer of 1 means adverts are allowed, so the click on NoButton goes straight
        // to the advert.
        Seed(data, coins: 40, consent: 1);
        using (var game = Start(data, "--scene", "viking"))
        {
            game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText(), "the machine idle", 40);
            game.PressKey("space");
            var asked = game.WaitForState(s => Str(s, "popups").Contains("Watch an advert", StringComparison.Ordinal) && HasButton(s, "NoButton"), "the no-coins window");
            game.Click(ButtonPoint(asked, "NoButton"));
            var running = game.WaitForState(s => Str(s, "advert").StartsWith("Reward in ", StringComparison.Ordinal) && HasButton(s, HouseAdvertWindow.CloseButtonName), "the advert");
            game.Click(ButtonPoint(running, HouseAdvertWindow.CloseButtonName));
            // This snapshot's frame number is the base for the wait below: 300 more frames are
            // about five seconds at 60 frames a second, against an advert of three.
            var closed = game.WaitForState(s => Str(s, "advert") == "", "the advert closed");
            // Past the advert's whole length: still nothing paid, the no-coins window still open.
            var later = game.WaitForState(s => FrameOf(s) > FrameOf(closed) + 300, "more frames", 30);
            Assert.Equal(40, Balance(later));
            Assert.Contains("Watch an advert", Str(later, "popups"), StringComparison.Ordinal);
            Assert.Equal("0", Str(later, "adRewards"));
        }
        Assert.Equal(40, StoredBalance(data));
    }

    /// <summary>
    /// The factor is how many times the win must be credited: 2 after the advert, 1 when the offer
    /// is declined.
    /// </summary>
    [Theory]
    [InlineData("WatchAdButton", 2)]
    [InlineData("CloseButton", 1)]
    public void A_big_win_offer_credits_twice_the_win_for_the_advert_and_the_win_for_no_thanks(string button, int factor)
    {
        var data = Folder("advert-double");
        const long start = 10_000;
        Seed(data, coins: start, consent: 1);
        // Both values are declared outside the using block because the stored balance is checked
        // against them after the program has ended.
        long bet;
        long win;
        using (var game = StartForced(data, BigWinStops, "--scene", "viking"))
        {
            var idle = game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText(), "the machine idle", 40);
            game.PressKey("space");
            var offer = game.WaitForState(s => HasButton(s, "WatchAdButton") && HasButton(s, "CloseButton") && Str(s, "offer") != "", "the double offer", 30);
            // While the offer is open the bet has been taken but the win not yet credited, so the
            // drop from the starting balance is exactly the bet.
            bet = start - Balance(offer);
            // "Double your 396 coins: watch an advert": the win the offer is about.
            win = long.Parse(Str(offer, "offer").Split(' ')[2], NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
            // With a win of zero both factors would give the same balance and the test would tell
            // nothing apart.
            Assert.True(win > 0);
            game.Click(ButtonPoint(offer, button));
            if (factor == 2)
            {
                game.WaitForState(s => Str(s, "advert").StartsWith("Reward in ", StringComparison.Ordinal), "the advert");
            }
            var settled = game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() || Str(s, "slotState") == SpinStateId.FreeInputWin.StatusText(), "the spin settled", 60);
            // Some two seconds of further frames give a second, late credit time to show up as a
            // changed balance.
            var later = game.WaitForState(s => FrameOf(s) > FrameOf(settled) + 120, "more frames", 30);
            Assert.Equal(Balance(settled), Balance(later));
            // For example, a bet of 100 and a win of 396 must end at 10,000 - 100 + 792 = 10,692
            // with the advert, and at 10,296 without it.
            Assert.Equal(start - bet + (factor * win), Balance(later));
        }
        Assert.Equal(start - bet + (factor * win), StoredBalance(data));
    }

    [Fact]
    public void The_consent_answer_survives_a_restart_and_the_settings_window_changes_it()
    {
        var data = Folder("advert-consent");
        Seed(data, coins: 5_000, consent: null);
        using (var game = Start(data))
        {
            var lobby = game.WaitForState(s => HasButton(s, AdRewardControls.ButtonName), "the lobby's free coins button", 40);
            game.Click(ButtonPoint(lobby, AdRewardControls.ButtonName));
            var consent = game.WaitForState(s => Str(s, "popups").Contains(AdsConsentController.Caption, StringComparison.Ordinal) && HasButton(s, AdsConsentController.RefuseButtonName), "the consent window");
            game.Click(ButtonPoint(consent, AdsConsentController.RefuseButtonName));
            var refused = game.WaitForState(s => Str(s, "popups").Contains("Ad not ready", StringComparison.Ordinal), "the not-ready message");
            Assert.Equal("refused", Str(refused, "adConsent"));
            Assert.Equal("", Str(refused, "banner"));
        }
        using (var again = Start(data))
        {
            // The refusal must come from the store here, as nothing has been clicked yet in this
            // second process.
            var lobby = again.WaitForState(s => HasButton(s, AdRewardControls.ButtonName) && Str(s, "adConsent") == "refused", "the refusal kept", 40);
            again.Click(ButtonPoint(lobby, AdRewardControls.ButtonName));
            var notReady = again.WaitForState(s => Str(s, "popups").Contains("Ad not ready", StringComparison.Ordinal), "not ready without asking again");
            Assert.DoesNotContain(AdsConsentController.Caption, Str(notReady, "popups"), StringComparison.Ordinal);
            // Nothing is clicked to dismiss the message; it has to go by itself before the menu is
            // used.
            again.WaitForState(s => Str(s, "popups") == "", "the message gone", 10);
            var menu = again.WaitForState(s => HasButton(s, "MenuButton"), "the menu button");
            again.Click(ButtonPoint(menu, "MenuButton"));
            var item = again.WaitForState(s => HasButton(s, "SettingsButton"), "the settings item");
            again.Click(ButtonPoint(item, "SettingsButton"));
            var settings = again.WaitForState(s => HasButton(s, SettingsWindowAdverts), "the settings window");
            again.Click(ButtonPoint(settings, SettingsWindowAdverts));
            // One click turns the refusal into consent, and the banner must follow in the same
            // run, without a restart.
            again.WaitForState(s => Str(s, "adConsent") == "allowed" && Str(s, "banner") != "", "adverts allowed and the banner shown");
        }
        // A third process shows that the changed answer was stored, not just held in memory.
        using var third = Start(data);
        third.WaitForState(s => Str(s, "adConsent") == "allowed" && Str(s, "banner") != "", "the consent kept and the banner at start", 40);
    }

    private const string SettingsWindowAdverts = RealmReels.Game.Sound.SettingsWindow.AdvertsButtonName;

    /// <summary>
    /// Null stops leave the spins to the game's own random draw, so tests that depend on a spin's
    /// result use StartForced.
    /// </summary>
    private static GameProcess Start(string data, params string[] args) => StartForced(data, null, args);

    private static GameProcess StartForced(string data, string? stops, params string[] args)
    {
        // Three seconds leave time to see the countdown and to close it early. A longer advert
        // also needs a longer frame wait in the early-close test, or that test would look before
        // the payment could fall due.
        var environment = new Dictionary<string, string> { [HouseAdverts.SecondsVariable] = "3" };
        if (stops is not null)
        {
            environment["REALM_REELS_FORCE_STOPS"] = stops;
        }
        return GameProcess.StartWith(environment, data, args);
    }

    /// <summary>
    /// The random suffix keeps runs from sharing a store. The folder is created at once because
    /// Seed opens a store in it before the program runs.
    /// </summary>
    private static string Folder(string what)
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-" + what + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        return data;
    }

    // A player who took today's daily reward, so that its calendar does not open over the scene.
    private static void Seed(string data, long coins, int? consent)
    {
        using var store = new SqliteKeyValueStore(data, SystemClock.Instance);
        store.SetInt("nextrewarddaymodern", 1);
        store.SetString("qz_slot_coins", coins.ToString(CultureInfo.InvariantCulture));
        // Null writes no key at all, which the program treats as a question not yet asked; it
        // differs from a stored refusal.
        if (consent is { } answer)
        {
            store.SetInt(AdsConsentController.ConsentKey, answer);
        }
        store.Save();
    }

    /// <summary>
    /// Coins are stored as invariant text, as Seed writes them. A missing key reads as -1, which no
    /// test expects, so it cannot pass for an empty purse.
    /// </summary>
    private static long StoredBalance(string data)
    {
        using var store = new SqliteKeyValueStore(data, SystemClock.Instance);
        return long.Parse(store.GetString("qz_slot_coins", "-1"), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A status without a numeric frame counts as frame 0, so waits for a later frame simply go on.
    /// </summary>
    private static long FrameOf(JsonElement s) => s.TryGetProperty("frame", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetInt64() : 0;

    /// <summary>
    /// The status carries the balance as a string, unlike the frame number; -1 stands for a missing
    /// one.
    /// </summary>
    private static long Balance(JsonElement s) =>
        s.TryGetProperty("balance", out var v) && v.ValueKind == JsonValueKind.String ? long.Parse(v.GetString()!, CultureInfo.InvariantCulture) : -1;
}
