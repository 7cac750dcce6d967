using System.Numerics;
using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Util;

namespace RealmReels.Game.Shell;

/// <summary>
/// A message window: caption, message text and up to three answer buttons (yes, cancel, no). The button
/// pressed becomes <see cref="Answer"/> and closes the window; the GUI controller then runs the matching
/// callback once the window has closed. Escape is the cancel button.
/// </summary>
public class WarningMessController : PopUpsController
{
    /// <summary>Horizontal distance between the centres of neighbouring answer buttons.</summary>
    public float buttonSpacing = 196f;

    public Text? caption;
    public Text? message;
    public Button? yesButton;
    public Button? cancelButton;
    public Button? noButton;

    /// <summary>The object "WinAmountText" while a win celebration is on screen.</summary>
    public GameObject? winnings;

    /// <summary>Amount text of the fortune-wheel winnings window.</summary>
    public Text? wheelWinning;

    /// <summary>The win celebration object (tag "WinPopUp").</summary>
    public GameObject? WinPopUp;

    public AudioSource? winSoundEffect;
    public TweenLongValue? winCoinsTween;

    /// <summary>Number format for coin amounts: thousands separators, no decimals (and "0" for nothing).</summary>
    public string coinsFormat = "#,0";

    public bool playSound;
    public bool isWheelWinnings;

    public MessageAnswer Answer { get; private set; } = MessageAnswer.None;

    /// <summary>
    /// The answer whose button is focused when the window opens. None: the yes of a window that must be
    /// answered or asks nothing else (COLLECT, TAKE), otherwise the safe answer of a question (its no, else
    /// its cancel), so that Enter never says yes to a question by itself.
    /// </summary>
    public MessageAnswer defaultAnswer = MessageAnswer.None;

    /// <summary>
    /// Coins the window hands out with its yes (a reward): above 0, the cancel and no answers give them up
    /// only after the player says so once more in a question over this window.
    /// </summary>
    public long giveUpCoins;

    /// <summary>Formats <see cref="giveUpCoins"/> for the question (digits grouped); the window's own format when unset.</summary>
    public Func<long, string>? formatGiveUp;

    /// <summary>The caption of the question asked before a reward is given up.</summary>
    public static string GiveUpCaption(string amount) => "Give up " + amount + " coins?";

    /// <summary>The question's words under its caption.</summary>
    public const string GiveUpMessage = "The coins are lost if you give them up.";

    /// <summary>The question's buttons: its yes gives the reward up, its close keeps the window.</summary>
    public const string GiveUpYes = "GIVE UP";
    public const string GiveUpKeep = "KEEP";

    /// <summary>Object names of the question's two buttons (apart from the answers of the window below).</summary>
    public const string GiveUpButtonName = "GiveUpButton";
    public const string KeepButtonName = "KeepButton";

    private WarningMessController? giveUpQuestion;

    /// <summary>The question asked before the reward is given up, while it is open.</summary>
    public WarningMessController? GiveUpQuestion => giveUpQuestion is { IsOpen: true } q ? q : null;

    /// <summary>The button of <see cref="defaultAnswer"/> when shown (see there for the automatic choice).</summary>
    public override Component? DefaultFocus
    {
        get
        {
            bool yes = IsShown(yesButton), cancel = IsShown(cancelButton), no = IsShown(noButton);
            var answer = defaultAnswer switch
            {
                MessageAnswer.Yes when yes => MessageAnswer.Yes,
                MessageAnswer.Cancel when cancel => MessageAnswer.Cancel,
                MessageAnswer.No when no => MessageAnswer.No,
                _ when yes && (mustAnswer || (!cancel && !no)) => MessageAnswer.Yes,
                _ when no => MessageAnswer.No,
                _ when cancel => MessageAnswer.Cancel,
                _ when yes => MessageAnswer.Yes,
                _ => MessageAnswer.None,
            };
            return answer switch
            {
                MessageAnswer.Yes => yesButton,
                MessageAnswer.Cancel => cancelButton,
                MessageAnswer.No => noButton,
                _ => base.DefaultFocus,
            };

            static bool IsShown(Button? b) => b is { IsDestroyed: false } && b.gameObject.activeInHierarchy;
        }
    }

    /// <summary>The caption's text; empty when the window has no caption element.</summary>
    public string Caption
    {
        get => caption?.text ?? "";
        set
        {
            if (caption is not null)
            {
                caption.text = value ?? "";
            }
        }
    }

    /// <summary>The message's text; empty when the window has no message element.</summary>
    public string Message
    {
        get => message?.text ?? "";
        set
        {
            if (message is not null)
            {
                message.text = value ?? "";
            }
        }
    }

    /// <summary>
    /// Escape gives the cancel answer when the cancel button is shown; a message with other answers only
    /// (a question, a start button) must be answered, and one without buttons lets the key pass.
    /// </summary>
    public override EscapeAnswer Escape =>
        mustAnswer ? EscapeAnswer.Ignore
        : cancelButton is { IsDestroyed: false } c && c.gameObject.activeInHierarchy ? EscapeAnswer.Close
        : HasShownButton() ? EscapeAnswer.Ignore
        : EscapeAnswer.PassOn;

    /// <summary>Answers with cancel, as the cancel button does.</summary>
    public override void AnswerEscape() => Cancel_Click();

    public void Yes_Click() => AnswerWith(MessageAnswer.Yes);

    public void Cancel_Click() => GiveUpOr(MessageAnswer.Cancel);

    public void No_Click() => GiveUpOr(MessageAnswer.No);

    // An answer that gives up the window's reward is asked once more; the question's yes gives that answer.
    private void GiveUpOr(MessageAnswer answer)
    {
        if (giveUpCoins <= 0 || close)
        {
            AnswerWith(answer);
            return;
        }
        if (GiveUpQuestion is not null)
        {
            return;
        }
        var gui = GuiController.Instance;
        if (gui is null)
        {
            AnswerWith(answer);
            return;
        }
        var amount = formatGiveUp?.Invoke(giveUpCoins) ?? FormatCoins(giveUpCoins);
        giveUpQuestion = gui.ShowMessageWithYesCloseButton(GiveUpCaption(amount), GiveUpMessage, () => AnswerWith(answer), static () => { });
        if (giveUpQuestion is { } q)
        {
            q.defaultAnswer = MessageAnswer.Cancel;
            SetLabel(q.yesButton, GiveUpYes, GiveUpButtonName);
            SetLabel(q.cancelButton, GiveUpKeep, KeepButtonName);
        }
        else
        {
            AnswerWith(answer);
        }
    }

    private static void SetLabel(Button? button, string label, string name)
    {
        if (button is null)
        {
            return;
        }
        button.gameObject.name = name;
        if (button.GetComponentInChildren<Text>() is { } text)
        {
            text.text = label;
        }
    }

    /// <summary>Hides the window without closing it (it stays among the open windows).</summary>
    public void Close_WheelWinnings() => gameObject.SetActive(false);

    /// <summary>Writes both texts and shows each existing button that is wanted (laid out side by side).</summary>
    public void SetMessage(string caption, string message, bool yesButtonActive, bool cancelButtonActive, bool noButtonActive)
    {
        Caption = caption;
        Message = message;
        yesButton?.gameObject.SetActive(yesButtonActive);
        cancelButton?.gameObject.SetActive(cancelButtonActive);
        noButton?.gameObject.SetActive(noButtonActive);
        LayOutButtons();
    }

    /// <summary>A coin amount in <see cref="coinsFormat"/>.</summary>
    public string FormatCoins(long amount) => amount.ToString(coinsFormat, System.Globalization.CultureInfo.InvariantCulture);

    protected override void Start()
    {
        WinPopUp ??= FindWinPopUp(searchScene: true);
        if (WinPopUp is not null && winSoundEffect is not null && WindowSounds.SoundOn)
        {
            winSoundEffect.Play();
        }
    }

    protected override void Update()
    {
        if (WinPopUp is null || WinPopUp.IsDestroyed)
        {
            WinPopUp = FindWinPopUp(searchScene: false);
            winnings = null;
        }
        if (WinPopUp is not null && (winnings is null || winnings.IsDestroyed))
        {
            winnings = WinPopUp.name == ShellTemplates.WinAmountTextName ? WinPopUp : FindNamed(WinPopUp.transform, ShellTemplates.WinAmountTextName);
        }
    }

    // Celebrations are windows of the GUI controller, so the open windows are searched: that walk
    // allocates nothing. The whole scene is searched only when the window starts.
    private static GameObject? FindWinPopUp(bool searchScene)
    {
        if (GuiController.Instance is { } gui)
        {
            var windows = gui.PopupsList;
            for (var i = 0; i < windows.Count; i++)
            {
                var g = windows[i].gameObject;
                if (g.activeInHierarchy && g.CompareTag(ShellTemplates.WinPopUpTag))
                {
                    return g;
                }
            }
        }
        return searchScene ? World.Current?.FindWithTag(ShellTemplates.WinPopUpTag) : null;
    }

    private static GameObject? FindNamed(Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name)
            {
                return c.gameObject;
            }
            if (FindNamed(c, name) is { } hit)
            {
                return hit;
            }
        }
        return null;
    }

    private void AnswerWith(MessageAnswer answer)
    {
        if (close)
        {
            return; // one answer per window
        }
        Answer = answer;
        CloseWindow();
    }

    // Visible buttons share the row of the first one, centred on the panel.
    private void LayOutButtons()
    {
        var shown = new List<Button>(3);
        foreach (var b in new[] { yesButton, cancelButton, noButton })
        {
            if (b is not null && b.gameObject.activeSelf)
            {
                shown.Add(b);
            }
        }
        for (var i = 0; i < shown.Count; i++)
        {
            var t = shown[i].transform;
            var x = (i - ((shown.Count - 1) / 2f)) * buttonSpacing;
            t.localPosition = new Vector3(x, t.localPosition.Y, t.localPosition.Z);
        }
    }
}
