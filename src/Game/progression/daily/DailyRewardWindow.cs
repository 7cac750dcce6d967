using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The daily reward window: every day of the calendar with its coins, the day that waits highlighted,
/// the days taken marked, the countdown to the next day, and the take button. While a day waits the
/// window must be answered (Escape leaves it open) and has no close button; with nothing to take it is
/// a plain window with a close button.
/// </summary>
public sealed class DailyRewardPU : PopUpsController
{
    public const string Description = "dailyreward";
    public const string TakeButtonName = "TakeButton";
    public const string CloseButtonName = "CloseButton";
    public const string StatusTextName = "Status";

    public DailyRewardLine[] dailyRewardLines = [];
    public Button? takeButton;
    public Button? closeButton;
    public Text? statusText;
    public GameReward? reward;
    public int rewDay = -1;

    private long shownSeconds = -1;
    private bool taken;

    /// <summary>Coins paid by the take button (0 until taken).</summary>
    public int PaidCoins { get; private set; }

    public override void RefreshWindow()
    {
        var controller = DailyRewardController.Instance;
        rewDay = controller?.RewardDay ?? -1;
        mustAnswer = rewDay >= 0 && !taken;
        reward = null;
        if (controller is not null)
        {
            reward = rewDay >= 0 ? controller.RewardOf(rewDay) : null;
            var current = rewDay >= 0 ? controller.RewardIndex(rewDay) : -1;
            // With nothing waiting, the days before the next one are the ones taken.
            var next = controller.RewardIndex(controller.NextRewardDay);
            var takenBefore = current >= 0 ? current : NextTakenLimit(controller, next);
            for (var k = 0; k < dailyRewardLines.Length; k++)
            {
                var index = controller.RewardIndex(k);
                var entry = index >= 0 ? controller.Rewards[index] : null;
                var state = k == current ? DayState.Today : k < takenBefore ? DayState.Taken : current < 0 && k == next ? DayState.Next : DayState.Later;
                dailyRewardLines[k].Show(entry, k, state);
            }
        }
        var waiting = rewDay >= 0 && !taken;
        takeButton?.gameObject.SetActive(waiting);
        closeButton?.gameObject.SetActive(!waiting);
        shownSeconds = -1;
        ShowStatus();
    }

    /// <summary>The take button: pays the day through the controller, flies the coins to the balance and closes.</summary>
    public void Apply_Click()
    {
        if (rewDay < 0 || taken || DailyRewardController.Instance is not { } controller)
        {
            return;
        }
        var from = takeButton?.transform.position ?? transform.position;
        var paid = controller.ApplyReward(reward);
        if (paid <= 0)
        {
            // The store could not keep it: the day still waits and the shell says why.
            return;
        }
        taken = true;
        PaidCoins = paid;
        mustAnswer = false;
        SetControlActivity(false);
        World.FindObjectOfType<DailyRewardLobby>()?.FlyCoins(from, paid);
        if (statusText is not null)
        {
            statusText.text = "+" + paid.ToString("#,0", CultureInfo.InvariantCulture) + " coins!";
        }
        CloseWindow(1.5f);
    }

    protected override void Update()
    {
        if (!taken)
        {
            ShowStatus();
        }
    }

    // A day that came due while the window is open shows as soon as it does; the countdown is redrawn once a second.
    private void ShowStatus()
    {
        var controller = DailyRewardController.Instance;
        if (statusText is null || controller is null)
        {
            return;
        }
        if (controller.HasReward != (rewDay >= 0))
        {
            RefreshWindow();
            return;
        }
        var seconds = controller.HasReward ? -2 : controller.RestTotalSeconds;
        if (seconds == shownSeconds)
        {
            return;
        }
        shownSeconds = seconds;
        statusText.text = controller.HasReward
            ? "Your reward for today is ready!"
            : controller.IsWork ? "Next reward in " + DailyRewardLobby.FormatCountdown(seconds) : "Come back tomorrow!";
    }

    // Without a waiting day: the days up to the one taken last are marked (all of them once the calendar wrapped).
    private static int NextTakenLimit(DailyRewardController controller, int next)
    {
        if (controller.NextRewardDay <= 0 || next < 0)
        {
            return 0;
        }
        return next == 0 ? controller.Rewards.Count : next;
    }
}

/// <summary>How a day of the calendar is shown.</summary>
public enum DayState
{
    /// <summary>Already taken: dimmed, with a check mark.</summary>
    Taken,

    /// <summary>The day that waits to be taken: highlighted.</summary>
    Today,

    /// <summary>The day the running countdown leads to.</summary>
    Next,

    /// <summary>A day still to come.</summary>
    Later,
}

/// <summary>One day of the calendar in the window.</summary>
public sealed class DailyRewardLine : Component
{
    public Image? background;
    public Image? rewardReceivedImage;
    public Image? currentRewardImage;
    public Image? coinImage;
    public Text? dayText;
    public Text? coinsText;
    public Text? tagText;
    public float opacityReceived = 50f;

    public DayState State { get; private set; } = DayState.Later;

    public void Show(GameReward? reward, int day, DayState state)
    {
        State = state;
        if (coinsText is not null)
        {
            coinsText.text = reward is null ? "" : reward.coins.ToString("#,0", CultureInfo.InvariantCulture);
        }
        if (dayText is not null)
        {
            dayText.text = "DAY " + (day + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (background is not null)
        {
            background.sprite = state == DayState.Today ? DailyRewardArt.TodayCell : DailyRewardArt.DayCell;
        }
        // The day that waits stands a little larger than the others.
        transform.localScale = state == DayState.Today ? new System.Numerics.Vector3(1.08f, 1.08f, 1f) : System.Numerics.Vector3.One;
        rewardReceivedImage?.gameObject.SetActive(state == DayState.Taken);
        currentRewardImage?.gameObject.SetActive(state == DayState.Today);
        if (tagText is not null)
        {
            tagText.text = state switch
            {
                DayState.Today => "GET!!!",
                DayState.Next => "NEXT",
                DayState.Taken => "TAKEN",
                _ => "",
            };
        }
        var alpha = state == DayState.Taken ? Math.Clamp(opacityReceived, 0f, 100f) / 100f : 1f;
        foreach (var image in gameObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image != rewardReceivedImage)
            {
                image.color = image.color.WithAlpha(alpha);
            }
        }
        foreach (var text in gameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            text.color = text.color.WithAlpha(alpha);
        }
    }
}

/// <summary>The art keys of the daily reward.</summary>
public static class DailyRewardArt
{
    public const string DayCell = ArtKeys.DailyDayCell;
    public const string TodayCell = ArtKeys.DailyTodayCell;
    public const string Check = ArtKeys.DailyCheck;
    public const string Button = ArtKeys.DailyButton;
}
