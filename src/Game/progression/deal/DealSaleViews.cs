/*
 * Shows the state of DealSaleController in two places, the offer window and the lobby indicator,
 * neither of which keeps time itself. Both find the run's controller, subscribe to the same four
 * events, read its present state once and unsubscribe when destroyed. The window does this from
 * RefreshWindow and writes to its own button and text. The indicator does it from a coroutine and
 * passes the state on through its own events, which DealTemplates.AddToLobby connects to the lobby
 * button.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The deal's offer window: the time left of the offer and its buy button, which shows while the offer
/// runs and hides the moment it ends.
/// </summary>
public class DealSalePU : PopUpsController
{
    public const string ZeroTime = "00:00:00";

    public Button? thingBuyButton;
    public Text? dealTimeText;

    private DealSaleController? controller;

    /// <summary>The open offer window; null when none is open.</summary>
    public static DealSalePU? Find()
    {
        if (GuiController.Instance is not { } gui)
        {
            return null;
        }
        foreach (var popup in gui.PopupsList)
        {
            // A window already marked as closing is passed over, so DealTemplates.Open can show a
            // new one while the old is still listed.
            if (popup is DealSalePU window && !window.close)
            {
                return window;
            }
        }
        return null;
    }

    /// <summary>True while the buy button is shown.</summary>
    public bool IsBuyShown => thingBuyButton is { IsDestroyed: false } b && b.gameObject.activeSelf;

    public string TimeText => dealTimeText?.text ?? "";

    /// <summary>
    /// Subclasses that override this must call it, or the window never follows the deal.
    /// </summary>
    public override void RefreshWindow()
    {
        Subscribe();
        base.RefreshWindow();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Subscribe()
    {
        // Repeated refreshes must not add the handlers twice, so a kept controller ends the call.
        // When no controller exists yet, the field stays null and the next refresh tries again.
        if (controller is not null || DealSaleController.Instance is not { } found)
        {
            return;
        }
        controller = found;
        found.WorkingDealTickRestDaysHourMinSecEvent += OfferTick;
        found.WorkingDealStartEvent += OfferStart;
        found.WorkingDealTimePassedEvent += OfferEnd;
        found.PausedDealStartEvent += PauseStart;
        // The start event of the running period may have been raised before this window opened, so
        // the state is read here instead of waiting for the next change.
        if (found.IsDealTime)
        {
            OfferStart();
            var rest = found.RestTime;
            OfferTick(rest.Days, rest.Hours, rest.Minutes, rest.Seconds);
        }
        else
        {
            PauseStart();
        }
    }

    /// <summary>
    /// The controller outlives the window, so handlers left on it would go on being called for a
    /// destroyed one. Clearing the field makes a second call harmless.
    /// </summary>
    private void Unsubscribe()
    {
        if (controller is null)
        {
            return;
        }
        controller.WorkingDealTickRestDaysHourMinSecEvent -= OfferTick;
        controller.WorkingDealStartEvent -= OfferStart;
        controller.WorkingDealTimePassedEvent -= OfferEnd;
        controller.PausedDealStartEvent -= PauseStart;
        controller = null;
    }

    /// <summary>
    /// FormatTime folds days into hours and drops fractions of a second: 1 day, 2 hours, 5 minutes
    /// and 9.7 seconds give "26:05:09".
    /// </summary>
    private void OfferTick(int days, int hours, int minutes, float seconds) =>
        SetTextString(dealTimeText, DealSaleController.FormatTime(days, hours, minutes, seconds));

    private void OfferStart() => thingBuyButton?.gameObject.SetActive(true);

    private void OfferEnd(double initTime, double realyTime) => Ended();

    private void PauseStart() => Ended();

    /// <summary>
    /// Runs twice when an offer ends, once for the passed time and once for the start of the pause;
    /// both calls set the same values.
    /// </summary>
    private void Ended()
    {
        thingBuyButton?.gameObject.SetActive(false);
        SetTextString(dealTimeText, ZeroTime);
    }
}

/// <summary>
/// The deal's indicator in the lobby: <see cref="SaleEvent"/> tells whether the offer runs (its button
/// shows exactly then) and <see cref="TimeUpdateEvent"/> the offer's time left as "02:59:59".
/// </summary>
public sealed class DealSaleGUIController : Component
{
    private DealSaleController? controller;

    /// <summary>Whether the offer runs now.</summary>
    public event Action<bool>? SaleEvent;

    /// <summary>The offer's time left, "{0:00}:{1:00}:{2:00}".</summary>
    public event Action<string>? TimeUpdateEvent;

    protected override void Start() => StartCoroutine(WaitForController());

    protected override void OnDestroy() => Unbind();

    // Frame by frame until the run's controller exists and has started.
    private System.Collections.IEnumerator WaitForController()
    {
        // Instance is set in Awake, but the period is chosen in Start; binding between the two
        // would read IsDealTime before it has its value.
        while (DealSaleController.Instance is not { lifeState: LifeState.Started })
        {
            yield return null;
        }
        Bind(DealSaleController.Instance);
    }

    private void Bind(DealSaleController found)
    {
        controller = found;
        found.WorkingDealTickRestDaysHourMinSecEvent += OfferTick;
        found.WorkingDealStartEvent += OfferStart;
        found.WorkingDealTimePassedEvent += OfferEnd;
        found.PausedDealStartEvent += PauseStart;
        // The controller's first start event has already gone by, so the current state is sent
        // from here. Listeners must be attached by now, as SaleEvent is not raised again until the
        // period changes.
        var rest = found.RestTime;
        if (found.IsDealTime)
        {
            OfferTick(rest.Days, rest.Hours, rest.Minutes, rest.Seconds);
        }
        SaleEvent?.Invoke(found.IsDealTime);
    }

    private void Unbind()
    {
        // Nothing was bound if the lobby went away while the coroutine was still waiting.
        if (controller is null)
        {
            return;
        }
        controller.WorkingDealTickRestDaysHourMinSecEvent -= OfferTick;
        controller.WorkingDealStartEvent -= OfferStart;
        controller.WorkingDealTimePassedEvent -= OfferEnd;
        controller.PausedDealStartEvent -= PauseStart;
        controller = null;
    }

    private void OfferTick(int days, int hours, int minutes, float seconds) =>
        TimeUpdateEvent?.Invoke(DealSaleController.FormatTime(days, hours, minutes, seconds));

    /// <summary>
    /// Begin sets IsDealTime before it raises the start event, so listeners get true.
    /// </summary>
    private void OfferStart() => SaleEvent?.Invoke(controller?.IsDealTime ?? true);

    private void OfferEnd(double initTime, double realyTime)
    {
        TimeUpdateEvent?.Invoke(DealSalePU.ZeroTime);
        SaleEvent?.Invoke(controller?.IsDealTime ?? false);
    }

    /// <summary>
    /// IsDealTime is already false when the pause starts, so this call is what hides the lobby
    /// button.
    /// </summary>
    private void PauseStart()
    {
        TimeUpdateEvent?.Invoke(DealSalePU.ZeroTime);
        SaleEvent?.Invoke(controller?.IsDealTime ?? false);
    }
}
