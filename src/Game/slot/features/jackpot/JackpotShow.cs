using System.Collections;
using RealmReels.Engine.Routines;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Slot;

/// <summary>
/// The jackpot step of the win show and the jackpot search of the spin. Each won jackpot, in the
/// machine's order and after the pop-ups close, is credited in full with its reset stored in the same
/// transaction, celebrated, and after 5 s (free spins left or auto mode: the celebration is cancelled
/// then) or 3 s set back to its start amount on the meter.
/// </summary>
public static class JackpotShow
{
    /// <summary>Seconds a jackpot is shown before the show goes on, in auto mode or free games and otherwise.</summary>
    public const float AutoShowTime = 5f;
    public const float ShowTime = 3f;

    /// <summary>
    /// Searches the machine's jackpots in the window the reels show now and returns the jackpot coins
    /// the resolver gives for them; the won jackpots go to the controller's <see cref="SlotController.jackPotWin"/>.
    /// </summary>
    public static long Search(SlotController slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        slot.jackPotWin.Clear();
        slot.JackpotWins.Clear();
        var jackpots = slot.controls?.jackPots;
        if (jackpots is null || jackpots.Count == 0)
        {
            return 0;
        }
        var window = slot.ReadWindow();
        var definitions = new JackpotDefinition[jackpots.Count];
        var amounts = new long[jackpots.Count];
        for (var i = 0; i < jackpots.Count; i++)
        {
            definitions[i] = jackpots[i].Definition;
            amounts[i] = jackpots[i].Amount;
        }
        var coins = WinResolver.ResolveJackpots(window, definitions, amounts, slot.JackpotWins);
        foreach (var win in slot.JackpotWins)
        {
            var jackpot = jackpots[win.Index];
            jackpot.SearchWin(window);
            slot.jackPotWin.Add(jackpot);
        }
        return coins;
    }

    /// <summary>The jackpot step of the win show.</summary>
    public static IEnumerator Pay(SlotController slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var player = SlotPlayer.Instance;
        for (var i = 0; i < slot.JackpotWins.Count && i < slot.jackPotWin.Count; i++)
        {
            while (!PopUps.HasNoPopUp)
            {
                yield return null;
            }
            var jackpot = slot.jackPotWin[i];
            var amount = slot.JackpotWins[i].Amount;
            if (amount < 1 || player is null)
            {
                slot.JackpotsPaid = i + 1;
                continue;
            }
            var balance = player.Coins;
            if (!jackpot.Pay(player, amount))
            {
                continue;
            }
            slot.JackpotsPaid = i + 1;
            slot.AddJackpotWinCoins(jackpot.JpName, amount, player.Coins - balance);
            player.SetWinCoinsCount(slot.jackPotsWinCoins);
            jackpot.WinShow();
            var controls = slot.controls;
            if (controls is not null && (controls.HasFreeSpin || controls.Auto))
            {
                yield return new WaitForSeconds(AutoShowTime);
                jackpot.WinCancel();
            }
            else
            {
                yield return new WaitForSeconds(ShowTime);
            }
            jackpot.SetCount(0);
        }
    }
}
