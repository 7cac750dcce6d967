/*
 * Runs the timed sequences that play once a spin has been evaluated, as iterators that the routine
 * runner advances step by step. The win sequence pays jackpots, shows and settles the coins, opens
 * bonuses, then announces free games, pausing between stages until mini-games and pop-ups are
 * gone. The losing sequence settles before its pauses, and the third only replays the win symbols
 * without settling anything. They keep no state of their own: results and flags live on the slot
 * controller, and the caller's callback is invoked last.
 */
using System.Collections;
using System.Globalization;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Slot;

/// <summary>
/// The shows that follow a spin, run as routines of the machine's controller. The win show presents
/// the win, credits the coins of the spin's resolved outcome (after the double/triple offer and the
/// celebration), awards the free spins, decides whether free games start or end, fires the win events
/// and adds the level progress. The lose show and the repeated win-symbol show are here too.
/// </summary>
public sealed class SpinShows
{
    private readonly SlotController slot;

    public SpinShows(SlotController slot)
    {
        // A null machine fails here, at construction, so the routines use the field without
        // checking it.
        this.slot = slot ?? throw new ArgumentNullException(nameof(slot));
    }

    public IEnumerator Win(Action? completeCallBack)
    {
        var player = SlotPlayer.Instance;
        var controls = slot.controls;
        var offer = slot.Offer;
        slot.AnyWinShowEvent.Invoke();
        yield return BothWaits();
        slot.winController?.WinEffectsShow(slot.winLineFlashing == WinLineFlashing.All, slot.winSymbolParticles);
        yield return JackpotShow.Pay(slot);
        yield return BothWaits();

        var win = slot.winController!;
        var outcome = slot.LastOutcome;
        var winCoins = outcome.Coins;
        Debug.Log("Win coins: " + winCoins.ToString(CultureInfo.InvariantCulture));
        // The display gets jackpot plus spin coins, while winCoins alone goes on to settlement:
        // with 500 from jackpots and 200 from the spin, the sum is made from both but 200 is
        // carried forward.
        player?.SetWinCoinsCount(WinResolver.SaturatingAdd(slot.jackPotsWinCoins, winCoins));
        yield return BothWaits();

        var winSpins = outcome.FreeSpinsCount;
        offer.ShowAmounts(winCoins);

        if (winCoins >= 1)
        {
            var allowed = player?.UseBigWinCongratulation ?? false;
            // Without a player, or with congratulations off, the tier becomes None, which also
            // skips the offer and selects the plain coin sound below.
            var tier = allowed ? outcome.Tier : CelebrationTier.None;
            slot.SetCelebration(tier);
            var celebrated = tier != CelebrationTier.None;
            if (controls is { freeSpinsDoubler: false } && celebrated && offer.CanOffer)
            {
                yield return offer.Ask();
            }
            if (!celebrated)
            {
                SoundMaster.Instance?.PlayClip(0f, slot.winCoinsSound);
            }
            string? celebration = tier switch
            {
                CelebrationTier.Big => slot.BigWinPrefab,
                CelebrationTier.Huge => slot.HugeWinPrefab,
                CelebrationTier.Mega => slot.MegaWinPrefab,
                _ => null,
            };
            if (celebration is not null)
            {
                yield return PopUpWait();
                // Applied before the message and before settlement, so the amount announced is
                // also the amount passed to SettleSpin.
                winCoins = offer.Apply(winCoins);
                SoundMaster.Instance?.PlayClip(0f, tier switch
                {
                    CelebrationTier.Huge => SoundClips.HugeWin,
                    CelebrationTier.Mega => SoundClips.MegaWin,
                    _ => SoundClips.BigWin,
                });
                PopUps.ShowMessage(celebration, " ", winCoins.ToString(CultureInfo.InvariantCulture), slot.celebrationTime, null);
            }
        }

        // Coins, free spins, level progress and the bonuses won are stored together here; what follows
        // only presents them.
        slot.SettleSpin(winCoins);
        yield return BothWaits();

        if (winSpins > 0)
        {
            SoundMaster.Instance?.PlayClip(winCoins > 0 || slot.jackPotsWinCoins > 0 ? 1.5f : 0f, slot.winFreeSpinSound);
            yield return BothWaits();
        }

        // Must run before startFreeGames is read below, and after settlement has stored the free
        // spins won.
        slot.UpdateFreeGames();
        yield return BothWaits();

        if (win.scatterWin?.WinEvent is { HasListeners: true })
        {
            yield return new WaitForSeconds(1f);
        }
        if (SlotEvents.Instance is { } events)
        {
            // The bonuses were already stored by settlement, so this only opens them; the wait
            // after the loop holds back the free-games message until they finish.
            foreach (var bonus in slot.WonBonuses)
            {
                events.OpenKept(bonus);
            }
        }
        yield return BothWaits();

        if (slot.startFreeGames)
        {
            slot.freeSpinUI?.SetActive(true);
            PopUps.ShowMessage(slot.FreeGamesPUPrefab, "", winSpins.ToString(CultureInfo.InvariantCulture), slot.freeGamesPopUpTime, static () => { });
            slot.StartFreeGamesEvent.Invoke();
            yield return MiniGameWait();
            var description = string.IsNullOrEmpty(slot.FreeGamesPUPrefab) ? "freespinswin" : slot.FreeGamesPUPrefab;
            // Waits for this one pop-up by name, falling back to "freespinswin" when no prefab is
            // set, so other pop-ups do not prolong it.
            yield return new WaitWhile(() => PopUps.HasPopUp(description));
        }

        slot.EndShow();
        completeCallBack?.Invoke();
    }

    public IEnumerator Lose(Action<bool>? completeCallBack)
    {
        var controls = slot.controls;
        SoundMaster.Instance?.PlayClip(0f, slot.looseSound);
        slot.SettleLoss();
        slot.ReelsSpin = false;
        // Read after the loss is settled; it is false without controls and feeds the callback's
        // value at the end.
        slot.playFreeSpins = controls?.HasFreeSpin ?? false;
        yield return PopUpWait();
        // Has to come before the callback reads Auto: if the limit ends auto play here, the
        // callback gets true only when free spins remain.
        controls?.EndAutoWhenLimitReached();
        yield return new WaitForSeconds(Services.PlayOptionRules.SpinSeconds(slot.World, slot.looseShowTime));
        slot.Statistics.Log(SlotPlayer.Instance?.Coins ?? 0);
        completeCallBack?.Invoke((controls?.Auto ?? false) || slot.playFreeSpins);
    }

    public IEnumerator FreeInputWin(Action<bool>? completeCallBack)
    {
        var ended = false;
        if (slot.winController is null)
        {
            // With no win controller nothing would ever set the flag, so it is set here and the
            // wait below ends.
            ended = true;
        }
        else
        {
            slot.winController.WinSymbolShow(
                slot.winLineFlashing,
                lineWin => Debug.Log("lineWin : " + lineWin),
                static () => { },
                static () => { },
                () => ended = true);
        }
        yield return new WaitUntil(() => ended);
        completeCallBack?.Invoke((slot.controls?.Auto ?? false) || slot.playFreeSpins);
    }

    private static IEnumerator PopUpWait()
    {
        // Tested before the first yield, so with no pop-up open the routine ends without waiting a
        // frame.
        while (!PopUps.HasNoPopUp)
        {
            yield return null;
        }
    }

    /// <summary>Waits while a mini-game of the slot events runs (the bonus wheel, the chest game, the hold bonus).</summary>
    private static IEnumerator MiniGameWait()
    {
        while (SlotEvents.Instance is { MiniGameStarted: true })
        {
            yield return null;
        }
    }

    private static IEnumerator BothWaits()
    {
        // Mini-games come first so that a pop-up left open when one ends is still waited for.
        yield return MiniGameWait();
        yield return PopUpWait();
    }
}
