using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Slot.Features.Hold;

/// <summary>
/// The hold bonus panel: three closed options; the one the player picks grants its holds and hold spins.
/// All three are drawn at the moment of the pick and shown once its grant is stored, so the pick is blind. While the bonus
/// opens (four seconds) spins are refused; then the machine's spin buttons stay hidden until the player
/// has picked and pressed start.
/// </summary>
public sealed class HoldFeatureRNG : Component, Shell.IEscapeAnswer
{
    public const int OptionCount = HoldRules.OptionCount;
    public const int MaxHolds = HoldRules.MaxHolds;
    public const int MaxSpins = HoldRules.MaxSpins;

    /// <summary>This machine's largest holds and hold spins of one option (its file's hold bonus bounds).</summary>
    public int maxHolds = MaxHolds;
    public int maxSpins = MaxSpins;

    /// <summary>Seconds before the panel comes up, and after it until the spin buttons go.</summary>
    public const float OpenDelay = 2f;
    public const float HideSpinDelay = 2f;

    public const string HoldsSuffix = " HOLDS";
    public const string SpinsSuffix = " SPINS";
    public const string HoldSuffix = " HOLD";
    public const string SpinSuffix = " SPIN";

    /// <summary>The hold feature that receives the bonus.</summary>
    public HoldFeature? holdOb;

    public readonly int[] grantedHolds = new int[OptionCount];
    public readonly int[] grantedSpins = new int[OptionCount];

    public Text?[] optionTexts = new Text?[OptionCount];
    public Text?[] optionSpinTexts = new Text?[OptionCount];

    /// <summary>The three option buttons' pictures: the picked one turns gold, the others grey.</summary>
    public Image?[] optionImages = new Image?[OptionCount];
    public string closedArt = Shell.ArtKeys.BlueButton;
    public string pickedArt = Shell.ArtKeys.GoldButton;
    public string notPickedArt = Shell.ArtKeys.GreyButton;

    public bool selectionMade;

    public GameObject? featureExplain;
    public GameObject? selectionButtons;
    public GameObject? startFeatureButton;

    /// <summary>The machine's spin and auto-spin buttons, hidden while the player must pick.</summary>
    public GameObject?[] spinButtons = [];

    /// <summary>The panel's root (shown while the bonus runs).</summary>
    public GameObject? parentObj;

    public CanvasGroup? buttonGroup;
    public CanvasGroup? holdFeatureUI;

    public bool fadeInSelectBtn;
    public bool fadeOutSelectBtn;
    public bool fadeInHoldFeatUI;
    public bool fadeOutHoldFeatUI;

    private bool bonusRunning;
    private Coroutine? opening;
    private WaitForSeconds? openWait;
    private WaitForSeconds? hideWait;

    /// <summary>The hold bonus panel of the machine scene in the running world.</summary>
    public static HoldFeatureRNG? Instance => World.Current?.Services.Get<HoldFeatureRNG>();

    /// <summary>True from the start of a bonus until the spin buttons go away (spins are refused meanwhile).</summary>
    public static bool IsBonusRunning => Instance is { bonusRunning: true };

    /// <summary>True while the panel is up (from its coming up until it has faded out).</summary>
    public bool IsOpen => parentObj is { activeSelf: true };

    /// <summary>
    /// Starts the hold bonus on the current machine: the panel comes up after two seconds. Returns false
    /// when the machine has no hold feature (or a bonus is already open), so nothing starts.
    /// </summary>
    public static bool Show()
    {
        var panel = Instance;
        if (panel is null || panel.bonusRunning || panel.IsOpen)
        {
            return false;
        }
        panel.StartBonus();
        return true;
    }

    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy() => World.Services.Remove(this);

    protected override void Start() => StartHoldFeature();

    /// <summary>Runs the bonus opening: wait, show the panel, wait, hide the spin buttons.</summary>
    public void StartBonus()
    {
        StopCoroutine(opening);
        opening = StartCoroutine(BonusC());
    }

    private IEnumerator BonusC()
    {
        bonusRunning = true;
        openWait ??= new WaitForSeconds(OpenDelay);
        hideWait ??= new WaitForSeconds(HideSpinDelay);
        yield return openWait;
        StartHoldFeature();
        parentObj?.SetActive(true);
        featureExplain?.SetActive(true);
        ShowHoldFeatUI();
        ShowSelectBtns();
        yield return hideWait;
        // A player quick to pick and START has closed the panel already (its spin buttons are back): they stay.
        if (IsOpen && !fadeOutHoldFeatUI)
        {
            SetSpinButtons(false);
        }
        bonusRunning = false;
        opening = null;
    }

    protected override void Update()
    {
        var step = World.Time.deltaTime;
        if (fadeInHoldFeatUI && holdFeatureUI is not null)
        {
            holdFeatureUI.alpha += step;
            fadeInHoldFeatUI = holdFeatureUI.alpha < 1f;
        }
        if (fadeOutHoldFeatUI && holdFeatureUI is not null)
        {
            holdFeatureUI.alpha -= step;
            if (holdFeatureUI.alpha <= 0f)
            {
                fadeOutHoldFeatUI = false;
                StartHoldFeature();
            }
        }
        if (fadeInSelectBtn && buttonGroup is not null)
        {
            buttonGroup.alpha += step;
            fadeInSelectBtn = buttonGroup.alpha < 1f;
        }
        if (fadeOutSelectBtn && buttonGroup is not null)
        {
            buttonGroup.alpha -= step;
            fadeOutSelectBtn = buttonGroup.alpha > 0f;
        }
    }

    public void ShowHoldFeatUI()
    {
        if (fadeOutHoldFeatUI)
        {
            return;
        }
        fadeInHoldFeatUI = true;
    }

    /// <summary>Fades the panel out; the spin buttons come back at once.</summary>
    public void HideHoldFeatUI()
    {
        if (fadeInHoldFeatUI)
        {
            return;
        }
        fadeOutHoldFeatUI = true;
        SetSpinButtons(true);
    }

    public void ShowSelectBtns()
    {
        if (fadeOutSelectBtn || selectionMade)
        {
            return;
        }
        fadeInSelectBtn = true;
    }

    public void HideSelectBtns()
    {
        if (fadeInSelectBtn)
        {
            return;
        }
        fadeOutSelectBtn = true;
    }

    public void HoldOption1() => Pick(0);

    public void HoldOption2() => Pick(1);

    public void HoldOption3() => Pick(2);

    /// <summary>The start button: the picked holds are there; the panel goes and spinning is back.</summary>
    public void StartFeature()
    {
        if (selectionMade)
        {
            HideHoldFeatUI();
        }
    }

    /// <summary>Resets the panel for the next bonus: nothing picked, the values hidden, the options shown.</summary>
    public void StartHoldFeature()
    {
        selectionMade = false;
        for (var i = 0; i < OptionCount; i++)
        {
            optionTexts[i]?.gameObject.SetActive(false);
            optionSpinTexts[i]?.gameObject.SetActive(false);
            if (optionImages[i] is { } image)
            {
                image.sprite = closedArt;
            }
        }
        featureExplain?.SetActive(true);
        selectionButtons?.SetActive(true);
        startFeatureButton?.SetActive(false);
        parentObj?.SetActive(false);
        if (holdFeatureUI is not null)
        {
            holdFeatureUI.alpha = 0f;
        }
        if (buttonGroup is not null)
        {
            buttonGroup.alpha = 0f;
        }
        fadeInHoldFeatUI = fadeOutHoldFeatUI = fadeInSelectBtn = fadeOutSelectBtn = false;
    }

    /// <summary>
    /// One option's draw: holds uniform in 1..<paramref name="mostHolds"/>, spins uniform from holds - 2 to
    /// <paramref name="mostSpins"/>, drawn again until the spins are at least 1.
    /// </summary>
    public static (int holds, int spins) DrawOption(IRandomSource random, int mostHolds = MaxHolds, int mostSpins = MaxSpins)
    {
        ArgumentNullException.ThrowIfNull(random);
        return HoldRules.DrawOption(new Uniform(random), mostHolds, mostSpins);
    }

    /// <summary>The engine's random source as the hold rules' uniform source.</summary>
    private sealed class Uniform(IRandomSource random) : IUniformSource
    {
        public int Range(int minInclusive, int maxExclusive) => random.Range(minInclusive, maxExclusive);
    }

    private void Pick(int option)
    {
        if (selectionMade || fadeInSelectBtn || fadeOutSelectBtn || !IsOpen)
        {
            return;
        }
        // The options of a kept pick are drawn once: a pick whose grant the store refused grants from the
        // same options next time (also after leaving), and shows none of them meanwhile.
        var options = World.Services.Get<Session.IRoundKeeper>() is { } keeper
            ? keeper.HoldOptions(OptionCount, drawOptions ??= DrawOptions)
            : DrawOptions();
        for (var i = 0; i < OptionCount; i++)
        {
            (grantedHolds[i], grantedSpins[i]) = options[i];
        }
        if (holdOb is not null && !holdOb.Grant(grantedHolds[option], grantedSpins[option]))
        {
            return;
        }
        for (var i = 0; i < OptionCount; i++)
        {
            if (optionTexts[i] is { } holdsText)
            {
                holdsText.text = grantedHolds[i].ToString(CultureInfo.InvariantCulture) + (grantedHolds[i] == 1 ? HoldSuffix : HoldsSuffix);
                holdsText.gameObject.SetActive(true);
            }
            if (optionImages[i] is { } image)
            {
                image.sprite = i == option ? pickedArt : notPickedArt;
            }
            if (optionSpinTexts[i] is { } spinsText)
            {
                spinsText.text = grantedSpins[i].ToString(CultureInfo.InvariantCulture) + (grantedSpins[i] == 1 ? SpinSuffix : SpinsSuffix);
                spinsText.gameObject.SetActive(true);
            }
        }
        startFeatureButton?.SetActive(true);
        selectionMade = true;
        PickedOption = option;
    }

    private Func<IReadOnlyList<(int Holds, int Spins)>>? drawOptions;

    private (int Holds, int Spins)[] DrawOptions()
    {
        var options = new (int Holds, int Spins)[OptionCount];
        for (var i = 0; i < OptionCount; i++)
        {
            options[i] = DrawOption(World.Random, maxHolds, maxSpins);
            Debug.Log(options[i].Holds.ToString(CultureInfo.InvariantCulture) + " debug spins:" + options[i].Spins.ToString(CultureInfo.InvariantCulture));
        }
        return options;
    }

    /// <summary>The option picked in the current bonus (-1 before a pick).</summary>
    public int PickedOption { get; private set; } = -1;

    /// <summary>Escape does nothing before the pick (the bonus must be taken); after it, it starts the holds as START does.</summary>
    Shell.EscapeAnswer Shell.IEscapeAnswer.Escape => selectionMade ? Shell.EscapeAnswer.Close : Shell.EscapeAnswer.Ignore;

    bool Shell.IEscapeAnswer.IsOpen => IsOpen && !fadeOutHoldFeatUI;

    int Shell.IEscapeAnswer.DrawOrder => parentObj is null ? 0 : Shell.EscapeKey.DrawOrderOf(parentObj);

    void Shell.IEscapeAnswer.AnswerEscape() => StartFeature();

    GameObject? Shell.IEscapeAnswer.FocusRoot => parentObj;

    private void SetSpinButtons(bool shown)
    {
        foreach (var button in spinButtons)
        {
            button?.SetActive(shown);
        }
    }
}
