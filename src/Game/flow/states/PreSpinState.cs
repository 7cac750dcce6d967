/*
 * Runs the checks between a spin request and the spin itself, all inside the entry hook. Entry
 * locks the controls, clears the previous win and then fires one trigger: on to the spin state, or
 * back to idle, whose own entry unlocks the controls. No coins are taken here; a paid mode charges
 * later through ChargeBet.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>Clears the last win and decides whether a spin may start (lines selected, coins or a free spin).</summary>
public sealed class PreSpinState : SlotState
{
    public const string NoLineMessage = "Select at least one line.";
    public const string NoCoinsMessage = "You don't have the coins to cover this bet.\n\nClick the button below to watch \nan ad to get more coins.";

    /// <summary>The no-coins message when the game has a coin shop: its window leads into the shop.</summary>
    public const string NoCoinsShopMessage = "You don't have the coins to cover this bet.\n\nWatch an advert for 1,000,000 coins.\nGet more coins in the shop.";

    public PreSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetControlActivity(false, false);
        if (stateObject.winController is { } win)
        {
            win.WinEffectsShow(false, false);
            win.WinShowCancel();
            win.ResetWin();
        }
        // Cleared for each round; FreeSpinState sets it again on its own entry.
        stateObject.IsFreeSpin = false;
        controls.JPWinCancel();
        if (!controls.AnyLineSelected)
        {
            LogAction("no line selected");
            PopUps.ShowMessage("", NoLineMessage, 1.5f, null);
            Move(SpinTrigger.NoLineSelected);
            return;
        }
        // A missing wallet counts as 0 coins, so a positive bet then needs a free spin.
        var coins = SlotPlayer.Instance?.Coins ?? 0;
        // An exact match is enough: 500 coins cover a bet of 500, 499 do not unless a free spin is
        // left.
        if (coins >= controls.TotalBet || controls.HasFreeSpin)
        {
            // Move enters the next state before it returns, so nothing may run after it here.
            Move(SpinTrigger.BetCovered);
            return;
        }
        Debug.Log("no coins");
        if (CoinShop.Of(World.Current) is { } shop)
        {
            shop.OfferCoins(NoCoinsShopMessage);
        }
        else
        {
            PopUps.ShowMessageWithYesNoButton("", NoCoinsMessage, null, null);
        }
        if (controls.Auto)
        {
            controls.ResetAutoSpinsMode();
        }
        Move(SpinTrigger.CoinsShort);
    }

    public override SpinStateId Id => SpinStateId.PreSpin;
}
