using System.Collections;
using System.Globalization;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Slot;

/// <summary>
/// The offer to double (or, after three declines, triple) a celebrated win by watching an advert. The
/// win show opens it and waits; the panels answer through <see cref="AdWatched"/>,
/// <see cref="CloseDouble"/> and <see cref="CloseTriple"/>; the next celebration applies the factor.
/// The panels and their texts are the machine's (<see cref="SlotController.doubleWinPU"/> and the rest).
/// </summary>
public sealed class WinOffer
{
    private readonly SlotController slot;

    public WinOffer(SlotController slot)
    {
        this.slot = slot ?? throw new ArgumentNullException(nameof(slot));
    }

    /// <summary>False while the offer waits for the player.</summary>
    public bool Continue { get; set; } = true;

    /// <summary>The next celebrated win is doubled.</summary>
    public bool DoubleWinnings { get; set; }

    /// <summary>The next celebrated win is tripled.</summary>
    public bool TripleWinnings { get; set; }

    /// <summary>Countdown that decides between the double and the triple offer.</summary>
    public int TripleCounter { get; set; } = 3;

    /// <summary>
    /// Writes into the offer panels what each one gives: the win to be doubled or tripled and what the
    /// player would get, amounts grouped like the WIN display ("Double your 5,132 coins: watch an advert").
    /// </summary>
    public void ShowAmounts(long coins)
    {
        SetText(slot.currentWinText, OfferText("Double", coins));
        SetText(slot.currentWinTextT, OfferText("Triple", coins));
        SetText(slot.doubledWinText, CoinsText(WinResolver.SaturatingMultiply(coins, 2)));
        SetText(slot.tripleWinText, CoinsText(WinResolver.SaturatingMultiply(coins, 3)));
    }

    /// <summary>What an offer panel says it gives: "Double your 5,132 coins: watch an advert".</summary>
    public static string OfferText(string verb, long coins) => verb + " your " + FormatCoins(coins) + " coins: watch an advert";

    /// <summary>A coin amount as the WIN display shows it: thousands grouped.</summary>
    public static string FormatCoins(long coins) => coins.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Whether the machine has a double panel to offer.</summary>
    public bool CanOffer => slot.doubleWinPU is not null;

    /// <summary>Opens the double offer and waits until the player answered it (or it ran out).</summary>
    public IEnumerator Ask()
    {
        if (slot.doubleWinPU is null)
        {
            yield break;
        }
        Continue = false;
        slot.doubleWinPU.SetActive(true);
        yield return new WaitUntil(() => Continue);
    }

    /// <summary>The coins after the factor the player won (if any); the factor is used up.</summary>
    public long Apply(long coins)
    {
        if (DoubleWinnings)
        {
            DoubleWinnings = false;
            return WinResolver.SaturatingMultiply(coins, 2);
        }
        if (TripleWinnings)
        {
            TripleWinnings = false;
            return WinResolver.SaturatingMultiply(coins, 3);
        }
        return coins;
    }

    /// <summary>A rewarded ad was watched while the offer waits: the next celebration doubles (or triples) the win.</summary>
    public void AdWatched()
    {
        if (Continue)
        {
            return;
        }
        if (TripleCounter != 0)
        {
            DoubleWinnings = true;
        }
        else
        {
            TripleWinnings = true;
            TripleCounter = 3;
        }
        slot.doubleWinPU?.SetActive(false);
        slot.tripleWinPU?.SetActive(false);
        Continue = true;
    }

    /// <summary>
    /// The player declined the double offer (or it ran out, <paramref name="closedItself"/>): the show goes
    /// on; after three declines the triple offer opens instead.
    /// </summary>
    public void CloseDouble(bool closedItself)
    {
        slot.doubleWinPU?.SetActive(false);
        if (closedItself)
        {
            Continue = true;
            return;
        }
        if (TripleCounter > 0)
        {
            TripleCounter--;
            Continue = true;
            return;
        }
        if (slot.tripleWinPU is null)
        {
            TripleCounter = 3;
            Continue = true;
            return;
        }
        slot.tripleWinPU.SetActive(true);
    }

    /// <summary>The player closed the triple offer.</summary>
    public void CloseTriple()
    {
        slot.tripleWinPU?.SetActive(false);
        TripleCounter = 3;
        Continue = true;
    }

    private static string CoinsText(long coins) => "You get " + FormatCoins(coins) + " coins!";

    private static void SetText(Text? target, string value)
    {
        if (target is not null)
        {
            target.text = value;
        }
    }
}
