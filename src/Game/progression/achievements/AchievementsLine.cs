/*
 * Drives one row of the achievements window from a single bound achievement. Bind drops any
 * earlier binding, subscribes to the achievement's three events and the button's click, then draws
 * the row. Each event leads back to Refresh, which rereads the whole state from the achievement,
 * so the row keeps no copy of its own. The widget fields may be null, and Refresh skips those that
 * are. Destroying the component unbinds it, so the achievement no longer calls into a dead row.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Progression;

/// <summary>
/// One achievement's line in the achievements window: its title, a progress bar with count/target,
/// the reward and a claim button that is enabled exactly while the reward waits. It follows the
/// achievement's count and reward events while it exists.
/// </summary>
public sealed class AchievementsLine : Component
{
    public Text? titleText;
    public Text? countText;
    public Text? rewardCountText;

    /// <summary>The reward's coin and amount.</summary>
    public GameObject? rewardGroup;

    public Button? getButton;
    public Text? getButtonText;
    public Image? progressFill;
    public Image? iconImage;

    /// <summary>The line's backing, lit while the reward waits.</summary>
    public Image? plate;

    public Achievement? achievement;

    public static readonly Color PlateColor = new(0.1f, 0.04f, 0.2f, 0.82f);
    public static readonly Color WaitingPlateColor = new(0.36f, 0.2f, 0.02f, 0.92f);
    public static readonly Color DonePlateColor = new(0.05f, 0.16f, 0.08f, 0.82f);

    /// <summary>Binds the line to its achievement and shows it.</summary>
    public void Bind(Achievement bound)
    {
        ArgumentNullException.ThrowIfNull(bound);
        // Must run before the field is overwritten, since Unbind finds the old achievement through
        // it. Binding the same achievement twice therefore still leaves one handler per event, and
        // one click handler.
        Unbind();
        achievement = bound;
        bound.ChangeCurrentCountEvent += OnCountChanged;
        bound.RewardReceivedEvent += OnRewardReceived;
        bound.ResetReceivedEvent += Refresh;
        if (getButton is not null)
        {
            getButton.onClick += GetButton_Click;
        }
        Refresh();
    }

    /// <summary>Shows the achievement's state.</summary>
    public void Refresh()
    {
        if (achievement is not { } a)
        {
            return;
        }
        if (titleText is not null)
        {
            titleText.text = a.title;
        }
        if (iconImage is not null)
        {
            iconImage.sprite = a.icon;
        }
        if (countText is not null)
        {
            countText.text = Format(a.CurrentCount) + " / " + Format(a.targetCount);
        }
        if (progressFill is not null)
        {
            // The float cast prevents integer division: 25 of 50 fills 0.5, where whole numbers
            // would give 0. A count past the target, such as 60 of 50, is clamped to 1, and a
            // target of zero or less shows an empty bar.
            progressFill.fillAmount = a.targetCount > 0 ? Math.Clamp(a.CurrentCount / (float)a.targetCount, 0f, 1f) : 0f;
        }
        if (rewardCountText is not null)
        {
            rewardCountText.text = Format(a.achReward);
        }
        rewardGroup?.SetActive(true);
        if (getButton is not null)
        {
            getButton.interactable = a.RewardWaiting;
            if (getButton.GetComponent<Image>() is { } art)
            {
                art.sprite = a.RewardWaiting ? ArtKeys.GreenButton : ArtKeys.GreyButton;
            }
        }
        if (getButtonText is not null)
        {
            getButtonText.text = a.RewardReceived ? "DONE" : a.RewardWaiting ? "CLAIM" : "LOCKED";
        }
        if (plate is not null)
        {
            plate.color = a.RewardWaiting ? WaitingPlateColor : a.RewardReceived ? DonePlateColor : PlateColor;
        }
    }

    /// <summary>The claim button: takes the reward when the target is reached and the reward not taken.</summary>
    public void GetButton_Click()
    {
        if (achievement is not { } a)
        {
            return;
        }
        if (a.RewardReceived)
        {
            Debug.Log("reward received");
            return;
        }
        // The order matters: the reward is requested only once the target is reached, and the
        // sound and flying text follow only if that request returns true.
        if (a.TargetAchieved && a.OnGetRewardEvent())
        {
            SoundMaster.Instance?.PlayClip(0f, SoundClips.CoinTick);
            if (Prefabs.Get<GUIFlyer>(ShellTemplates.FloatingText) is { } template && template.CreateFlyer(transform, "+" + Format(a.achReward)) is { } flyer)
            {
                flyer.distance = 90f;
                flyer.flyTime = 1.1f;
                // The text starts at the button's local position, or at the row's own origin when
                // there is no button.
                flyer.transform.localPosition = getButton?.transform.localPosition ?? System.Numerics.Vector3.Zero;
            }
        }
    }

    protected override void OnDestroy() => Unbind();

    private void Unbind()
    {
        if (achievement is { } a)
        {
            a.ChangeCurrentCountEvent -= OnCountChanged;
            a.RewardReceivedEvent -= OnRewardReceived;
            a.ResetReceivedEvent -= Refresh;
        }
        if (getButton is not null)
        {
            getButton.onClick -= GetButton_Click;
        }
        // Clearing the field makes a later Refresh or click return early, and a second Unbind skip
        // the achievement's events.
        achievement = null;
    }

    private void OnCountChanged(int current, int target) => Refresh();

    private void OnRewardReceived(long reward) => Refresh();

    /// <summary>
    /// Groups digits by thousands whatever the system culture: 20000 becomes "20,000", and 0 still
    /// shows as "0".
    /// </summary>
    private static string Format(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
