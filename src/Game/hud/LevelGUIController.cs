using System.Collections;
using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Util;

namespace RealmReels.Game.Hud;

/// <summary>
/// Shows the player's level and the progress towards the next one, and offers the level-up reward
/// in a window that pays when the player confirms it.
/// </summary>
public sealed class LevelGUIController : Component
{
    /// <summary>Seconds the bar takes to follow rising progress.</summary>
    public const float ProgressTweenSeconds = 0.3f;

    public Text? LevelNumberText;

    /// <summary>Text in front of the level number.</summary>
    public string levelNumberPrefix = "";

    public ProgressSlider? progressSlider;

    /// <summary>A small text that floats up from the bar when a bonus adds level progress ("+50 XP"); hidden otherwise.</summary>
    public Text? progressFlyer;

    /// <summary>Seconds the progress flyer floats before it is gone.</summary>
    public const float FlyerSeconds = 1.4f;

    /// <summary>How far the flyer rises.</summary>
    public const float FlyerRise = 34f;

    private int flyerTweenId;
    private Vector3 flyerStart;
    private bool flyerStartKnown;

    /// <summary>The template of the level-up window; the GUI controller's message window when not set.</summary>
    public PopUpsController? levelUpPrefab;

    private SlotPlayer? wallet;
    private float levelxp;
    private float oldLevelxp;
    private int levelTweenId;

    /// <summary>A level display has started before in this run (shared by all level displays).</summary>
    public static bool gameStarted
    {
        get => RunState<LevelRecord>.Current.gameStarted;
        set => RunState<LevelRecord>.Current.gameStarted = value;
    }

    /// <summary>The level last recorded by a level display in this run (shared by all level displays).</summary>
    public static int level
    {
        get => RunState<LevelRecord>.Current.level;
        set => RunState<LevelRecord>.Current.level = value;
    }

    /// <summary>The progress the bar shows now, in percent.</summary>
    public float ShownProgress => oldLevelxp;

    protected override void Start() => StartCoroutine(StartC());

    protected override void OnDestroy()
    {
        SimpleTween.Cancel(levelTweenId, false);
        SimpleTween.Cancel(flyerTweenId, false);
        if (wallet is { IsDestroyed: false })
        {
            wallet.ChangeLevelProgressEvent -= ChangeLevelProgressHandler;
            wallet.ChangeLevelEvent -= ChangeLevelHandler;
        }
    }

    /// <summary>Shows the level and moves the bar to the wallet's progress (animated when it rose).</summary>
    public void RefreshLevel()
    {
        SimpleTween.Cancel(levelTweenId, false);
        levelTweenId = 0;
        var player = SlotPlayer.Instance;
        if (player is null)
        {
            return;
        }
        if (progressSlider is not null)
        {
            var bar = progressSlider;
            levelxp = player.LevelProgress;
            if (levelxp > oldLevelxp)
            {
                levelTweenId = SimpleTween.Value(gameObject, oldLevelxp, levelxp, ProgressTweenSeconds)
                    .SetOnUpdate((float value) =>
                    {
                        oldLevelxp = value;
                        bar.SetFillAmount(value / 100f);
                    }).ID;
            }
            else
            {
                bar.SetFillAmount(levelxp / 100f);
                oldLevelxp = levelxp;
            }
        }
        if (LevelNumberText is not null)
        {
            LevelNumberText.text = levelNumberPrefix + player.Level.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The flyer's text for a progress gain: "+50 XP".</summary>
    public static string FlyerText(float amount) => "+" + MathF.Round(amount).ToString("#,0", CultureInfo.InvariantCulture) + " XP";

    /// <summary>
    /// Lets the flyer rise from the bar with the gain ("+50 XP") and fade out; a second gain restarts it.
    /// </summary>
    public void ShowProgressGain(float amount)
    {
        if (progressFlyer is not { IsDestroyed: false } flyer || amount <= 0f)
        {
            return;
        }
        SimpleTween.Cancel(flyerTweenId, false);
        if (!flyerStartKnown)
        {
            flyerStart = flyer.transform.localPosition;
            flyerStartKnown = true;
        }
        flyer.text = FlyerText(amount);
        flyer.gameObject.SetActive(true);
        var baseColor = flyer.color;
        flyerTweenId = SimpleTween.Value(flyer.gameObject, 0f, 1f, FlyerSeconds)
            .SetOnUpdate((float t) =>
            {
                flyer.transform.localPosition = flyerStart + new Vector3(0f, FlyerRise * t, 0f);
                // Fully visible for the first half, then fading out.
                flyer.color = baseColor with { a = t < 0.5f ? 1f : 1f - ((t - 0.5f) * 2f) };
            })
            .AddCompleteCallBack(() =>
            {
                flyer.gameObject.SetActive(false);
                flyer.transform.localPosition = flyerStart;
                flyer.color = baseColor with { a = 1f };
            }).ID;
    }

    /// <summary>The level display of the world that shows the flyer, when there is one.</summary>
    public static void AnnounceProgressGain(World? world, float amount)
    {
        if (world?.FindObjectOfType<LevelGUIController>() is { IsDestroyed: false } display)
        {
            display.ShowProgressGain(amount);
        }
    }

    /// <summary>The level changed: shown, and a reward for a level gained is offered.</summary>
    public void ChangeLevelHandler(int newLevel, long reward, bool useLevelReward)
    {
        if (IsDestroyed)
        {
            return;
        }
        RefreshLevel();
        // The run's record follows every change seen here, so that a display starting later does not
        // offer the same levels a second time.
        level = newLevel;
        if (reward > 0 && useLevelReward)
        {
            ShowLevelRewardPopUp(newLevel, reward);
        }
    }

    public void ChangeLevelProgressHandler(float newProgress)
    {
        if (!IsDestroyed)
        {
            RefreshLevel();
        }
    }

    /// <summary>
    /// The level-up window: the reward as caption, the level as message; yes pays the reward. When the
    /// store cannot keep the reward, the window opens again so that it can be taken once there is space.
    /// </summary>
    public void ShowLevelRewardPopUp(int newLevel, long reward)
    {
        var gui = GuiController.Instance;
        if (gui is null)
        {
            return;
        }
        var caption = FormatReward(reward);
        var from = FromLevel(newLevel, reward, SlotPlayer.Instance?.LevelUpReward ?? 0);
        var message = LevelMessage(from, newLevel);
        Action yes = () =>
        {
            // A claim: when it is not kept the window offers the reward again, so nothing waits for TRY AGAIN.
            if (SlotPlayer.Instance is { } wallet && !wallet.AddCoins(reward, null))
            {
                ShowLevelRewardPopUp(newLevel, reward);
            }
        };
        Action nothing = static () => { };
        var window = levelUpPrefab is not null
            ? gui.ShowMessageWithYesNoCloseButton(levelUpPrefab, caption, message, yes, nothing, nothing)
            : gui.ShowMessageWithYesNoCloseButton(caption, message, yes, nothing, nothing);
        if (window is not null)
        {
            // CLOSE and NO give the reward up: the window asks once more before it lets them.
            window.giveUpCoins = reward;
            window.formatGiveUp = FormatReward;
            SetLevelLabel(window, LevelLabel(from, newLevel));
            SetHint(window.yesButton, CollectHint(reward));
            SetHint(window.cancelButton, CloseHint);
            SetHint(window.noButton, DeclineHint(reward));
        }
    }

    /// <summary>
    /// The level the climb started from: the reward is the per-level reward times the levels gained, so
    /// a reward of 12 levels' worth reaching 14 started at 2. One level below when the per-level reward is unknown.
    /// </summary>
    public static int FromLevel(int newLevel, long reward, long perLevel)
    {
        var levels = perLevel > 0 && reward > 0 ? reward / perLevel : 1;
        return (int)Math.Max(0, newLevel - Math.Max(1, levels));
    }

    /// <summary>The window's level line: "14" after one level, "LEVEL 2 -> 14" after a climb over several.</summary>
    public static string LevelMessage(int from, int newLevel) =>
        newLevel - from > 1
            ? "LEVEL " + from.ToString(CultureInfo.InvariantCulture) + " -> " + newLevel.ToString(CultureInfo.InvariantCulture)
            : newLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>The words above the level line: one level reached, or how many levels one spin climbed.</summary>
    public static string LevelLabel(int from, int newLevel) =>
        newLevel - from > 1 ? "You climbed " + (newLevel - from).ToString(CultureInfo.InvariantCulture) + " levels" : ReachedLabel;

    public const string ReachedLabel = "You reached level";

    /// <summary>Name of the text above the level in the level-up window.</summary>
    public const string LevelLabelName = "LevelLabel";

    private static void SetLevelLabel(PopUpsController window, string label)
    {
        foreach (var text in window.gameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.gameObject.name == LevelLabelName)
            {
                text.text = label;
            }
        }
    }

    /// <summary>Name of the line under a level-up window button that says what the button does.</summary>
    public const string ButtonHintName = ShellTemplates.LevelButtonHintName;

    /// <summary>What closing the window without collecting means: the reward is not paid.</summary>
    public const string CloseHint = "Pays nothing";

    /// <summary>The reward as the window shows it: digits grouped in threes ("3,000").</summary>
    public static string FormatReward(long reward) => Math.Max(0, reward).ToString("#,0", CultureInfo.InvariantCulture);

    public static string CollectHint(long reward) => "Adds " + FormatReward(reward) + " coins";

    public static string DeclineHint(long reward) => "Gives up " + FormatReward(reward) + " coins";

    private static void SetHint(Button? button, string hint)
    {
        if (button?.transform.Find(ButtonHintName)?.gameObject.GetComponent<Text>() is { } text)
        {
            text.text = hint;
        }
    }

    private IEnumerator StartC()
    {
        // The wallet loads level and progress when it starts; wait for that, not only for it to exist.
        while (SlotPlayer.Instance is not { lifeState: LifeState.Started })
        {
            yield return null;
        }
        wallet = SlotPlayer.Instance;
        wallet.ChangeLevelProgressEvent += ChangeLevelProgressHandler;
        wallet.ChangeLevelEvent += ChangeLevelHandler;
        RefreshLevel();
        if (!gameStarted)
        {
            level = wallet.Level;
            gameStarted = true;
            yield break;
        }
        if (wallet.Level > level && wallet.UseLevelUpReward && wallet.LevelUpReward > 0)
        {
            ShowLevelRewardPopUp(wallet.Level, SlotPlayer.SaturatingMultiply(wallet.LevelUpReward, (long)wallet.Level - level));
        }
        level = wallet.Level;
    }

    private sealed class LevelRecord
    {
        public bool gameStarted;
        public int level;
    }
}
