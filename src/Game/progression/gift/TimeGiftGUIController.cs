using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The time gift in a scene's top bar: the countdown while it runs, the gift button once it has run out.
/// The button takes the gift from <see cref="TimeGiftController"/> and lets the amount fly off as a label.
/// </summary>
public sealed class TimeGiftGUIController : Component
{
    /// <summary>Format of the countdown: hours, minutes and seconds written as one number (h*10000 + m*100 + s).</summary>
    private const string CountdownFormat = "00:00:00";

    public GameObject? giftButton;

    /// <summary>The countdown display.</summary>
    public GameObject? timerGroup;

    public Text? timerText;

    /// <summary>Template of the flying label that shows the amount (none: no label).</summary>
    public GUIFlyer? flyerPrefab;

    /// <summary>How far the gift button swells while it waits (0: it stays still).</summary>
    public float pulse = 0.06f;

    private TimeGiftController? controller;

    /// <summary>Takes the waiting gift (the gift button's handler).</summary>
    public void ApplyReward()
    {
        if (controller is null || !controller.ApplyReward(out var coins))
        {
            return;
        }
        if (flyerPrefab is not null)
        {
            flyerPrefab.CreateFlyer(transform, "+" + coins.ToString("#,0", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Shows the remaining time as hours, minutes and seconds ("01:59:59"); days count as 24 hours.</summary>
    public void RefreshTimerText(int days, int hours, int minutes, float seconds)
    {
        if (timerText is null)
        {
            return;
        }
        var totalHours = ((long)Math.Max(days, 0) * 24) + Math.Max(hours, 0);
        var s = Math.Clamp((int)seconds, 0, 59);
        timerText.SetAmount((totalHours * 10000) + (Math.Clamp(minutes, 0, 59) * 100) + s, CountdownFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The gift button exactly while a gift waits, the countdown exactly while none does.</summary>
    public void TimePassedEventHandler(bool haveGift)
    {
        if (controller is null)
        {
            return;
        }
        giftButton?.SetActive(haveGift);
        timerGroup?.SetActive(!haveGift);
        if (giftButton is not null)
        {
            giftButton.transform.localScale = Vector3.One;
        }
    }

    protected override void Start() => Bind();

    protected override void Update()
    {
        if (controller is null || controller.IsDestroyed)
        {
            Bind();
            return;
        }
        if (pulse > 0f && controller.HaveGift && giftButton is not null)
        {
            var swell = 1f + (pulse * (0.5f + (0.5f * MathF.Sin((float)World.Time.time * 5f))));
            giftButton.transform.localScale = new Vector3(swell, swell, 1f);
        }
    }

    protected override void OnDestroy() => Unbind();

    // Waits (frame by frame) for the controller, then follows it.
    private void Bind()
    {
        Unbind();
        if (TimeGiftController.Instance is not { } found || found.lifeState != LifeState.Started)
        {
            return;
        }
        controller = found;
        found.TickRestDaysHourMinSecEvent += RefreshTimerText;
        found.RaiseGiftEvent += TimePassedEventHandler;
        var rest = found.RestTime();
        RefreshTimerText(rest.Days, rest.Hours, rest.Minutes, rest.Seconds);
        TimePassedEventHandler(found.HaveGift);
    }

    private void Unbind()
    {
        if (controller is null)
        {
            return;
        }
        controller.TickRestDaysHourMinSecEvent -= RefreshTimerText;
        controller.RaiseGiftEvent -= TimePassedEventHandler;
        controller = null;
    }
}
