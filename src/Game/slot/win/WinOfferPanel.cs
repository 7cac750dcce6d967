using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Slot;

/// <summary>
/// The panel that offers to double (or triple) a big win for watching an advert. It counts down while
/// open and closes itself at the end; its close button declines the offer.
/// </summary>
public sealed class WinOfferPanel : Component
{
    public SlotController? slot;

    /// <summary>True for the triple offer, false for the double offer.</summary>
    public bool triple;

    /// <summary>Seconds the offer stays open.</summary>
    public float offerTime = 5f;

    public Text? countdownText;
    public Button? closeButton;
    public Button? watchButton;

    /// <summary>
    /// Asks for the advert (the advert manager then pays the offer through the machine, or lets it go
    /// on); false, or null, when nobody can show one: the offer then just goes on.
    /// </summary>
    public Func<Action, bool>? showRewardedAd;

    protected override void OnEnable()
    {
        if (closeButton is not null)
        {
            closeButton.onClick += Decline;
        }
        if (watchButton is not null)
        {
            watchButton.onClick += Watch;
        }
        StartCoroutine(CountdownC());
    }

    protected override void OnDisable()
    {
        if (closeButton is not null)
        {
            closeButton.onClick -= Decline;
        }
        if (watchButton is not null)
        {
            watchButton.onClick -= Watch;
        }
    }

    /// <summary>The player declines the offer.</summary>
    public void Decline()
    {
        if (triple)
        {
            slot?.CloseTripleOffer();
        }
        else
        {
            slot?.CloseDoubleOffer(closedItself: false);
        }
    }

    /// <summary>The player asks for the advert.</summary>
    public void Watch()
    {
        if (slot is null)
        {
            return;
        }
        // The panel steps aside while the advert is asked for; the advert's answer ends the wait.
        gameObject.SetActive(false);
        if (showRewardedAd is null || !showRewardedAd(slot.OfferAdWatched))
        {
            // No advert can be shown: the show goes on without a bonus.
            slot.Continue = true;
        }
    }

    /// <summary>The countdown's label: "Offer ends in 3".</summary>
    public static string CountdownText(int seconds) => "Offer ends in " + seconds.ToString(CultureInfo.InvariantCulture);

    // Whole seconds shown so far; the text is only rewritten when the shown second changes.
    private int shownSeconds = -1;

    private IEnumerator CountdownC()
    {
        var left = Math.Max(0f, offerTime);
        shownSeconds = -1;
        while (left > 0f)
        {
            var seconds = (int)MathF.Ceiling(left);
            if (countdownText is not null && seconds != shownSeconds)
            {
                shownSeconds = seconds;
                countdownText.text = CountdownText(seconds);
            }
            yield return null;
            left -= World.Time.deltaTime;
        }
        if (triple)
        {
            slot?.CloseTripleOffer();
        }
        else
        {
            slot?.CloseDoubleOffer(closedItself: true);
        }
    }
}
