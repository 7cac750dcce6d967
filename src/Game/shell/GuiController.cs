using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Util;

namespace RealmReels.Game.Shell;

/// <summary>
/// The owner of a scene's windows: creates a window from its template under a parent, places it, opens
/// it, wires the caller's open and close callbacks, keeps the list of open windows (so that others can
/// ask <see cref="HasNoPopUp"/>) and destroys each window when its closing animation has finished.
/// One per scene; a later duplicate destroys its own object.
/// </summary>
/// <remarks>
/// <para>The controller owns the Escape key: it goes to the topmost open window or panel first
/// (<see cref="AnswerEscape"/>), and only when none takes it is it the back key.</para>
/// <para>It also tells the player when a change could not be saved (<see cref="SaveProblems"/>),
/// with a message window that has a TRY AGAIN and a close button. TRY AGAIN writes again what failed
/// (<see cref="SaveProblems.RetryPending"/>) and closes the window once the store kept all of it; while
/// anything still fails the window stays with its message.</para>
/// </remarks>
public sealed class GuiController : Component, IPopUpHost
{
    /// <summary>Drawing order of the first window; each later window is drawn above the ones open.</summary>
    public const int BaseWindowOrder = 1000;

    /// <summary>Templates that can be opened by their description.</summary>
    public List<PopUpsController> popUpPrefabs = new();

    /// <summary>The template of every message window; it carries a <see cref="WarningMessController"/>.</summary>
    public PopUpsController? MessageWindowPrefab;

    /// <summary>The caption of the message shown when the wallet could not store a change.</summary>
    public const string NotSavedCaption = "NOT SAVED";

    /// <summary>The caption of the NOT SAVED window's button that writes again what failed.</summary>
    public const string TryAgainCaption = "TRY AGAIN";

    private readonly List<PopUpsController> popupsList = new();
    private SaveProblems? saveProblems;
    private WarningMessController? notSavedMessage;
    private int escapeFrame = -1;
    private bool escapeTaken;
    private KeyNavigator? keys;

    /// <summary>The scene's keyboard navigation (the focused control and the keys that move it).</summary>
    public KeyNavigator Keys => keys ??= new KeyNavigator(World);

    public static GuiController? Instance => Singleton<GuiController>.Instance;

    /// <summary>The windows created and not yet closed, in creation order.</summary>
    public List<PopUpsController> PopupsList
    {
        get
        {
            Prune();
            return popupsList;
        }
    }

    /// <summary>The last value given to <see cref="SetControlActivity"/>.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True when no window is open (from its creation to the end of its closing animation).</summary>
    public bool HasNoPopUp => PopupsList.Count == 0;

    /// <summary>True while a window with the description is open.</summary>
    public bool HasPopUp(string description)
    {
        foreach (var w in PopupsList)
        {
            if (string.Equals(w.description, description, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public IReadOnlyList<PopUpsController> GetAllPopUps() => PopupsList;

    // ----- windows -----

    public PopUpsController? ShowPopUp(PopUpsController? popup_prefab) => ShowPopUp(popup_prefab, transform, null, null);

    public PopUpsController? ShowPopUp(PopUpsController? popup_prefab, Action<PopUpsController>? openCallBack, Action<PopUpsController>? closeCallBack) =>
        ShowPopUp(popup_prefab, transform, openCallBack, closeCallBack);

    public PopUpsController? ShowPopUp(PopUpsController? prefab, Action<PopUpsController>? closeCallBack) =>
        ShowPopUp(prefab, transform, null, closeCallBack);

    /// <summary>Creates the window under <paramref name="parent"/>, wires the callbacks and opens it; none when the template is missing.</summary>
    public PopUpsController? ShowPopUp(PopUpsController? popup_prefab, Transform? parent, Action<PopUpsController>? openCallBack, Action<PopUpsController>? closeCallBack) =>
        Open(popup_prefab, parent, null, openCallBack, closeCallBack);

    /// <summary>As the full form, with <paramref name="position"/> as the custom placement of the panel.</summary>
    public PopUpsController? ShowPopUp(PopUpsController? popup_prefab, Transform? parent, Vector3 position, Action<PopUpsController>? openCallBack, Action<PopUpsController>? closeCallBack) =>
        Open(popup_prefab, parent, position, openCallBack, closeCallBack);

    public PopUpsController? ShowPopUpByDescription(string? description) => ShowPopUp(GetPopUpPrefabByDescription(description), transform, null, null);

    /// <summary>The first template with the description; none (logged unless the description is empty) when there is none.</summary>
    public PopUpsController? GetPopUpPrefabByDescription(string? description)
    {
        if (string.IsNullOrEmpty(description))
        {
            return null;
        }
        foreach (var p in popUpPrefabs)
        {
            if (p is not null && string.Equals(p.description, description, StringComparison.Ordinal))
            {
                return p;
            }
        }
        Debug.Log("Prefab not found : " + description);
        return null;
    }

    /// <summary>The first open window with the description; none (logged unless the description is empty) when there is none.</summary>
    public PopUpsController? GetPopUpWindowByDescription(string? description)
    {
        if (string.IsNullOrEmpty(description))
        {
            return null;
        }
        foreach (var w in PopupsList)
        {
            if (string.Equals(w.description, description, StringComparison.Ordinal))
            {
                return w;
            }
        }
        Debug.Log("Window not found : " + description);
        return null;
    }

    /// <summary>Switches every control under the controller's object on or off.</summary>
    public void SetControlActivity(bool activity)
    {
        IsActive = activity;
        ControlActivity.Set(gameObject, activity);
    }

    /// <summary>
    /// Builds a window from the template under the parent, places its panel and lists it (controls off);
    /// none when the template cannot be built or has no fader.
    /// </summary>
    public PopUpsController? CreateWindow(PopUpsController? prefab, Transform? parent) => CreateWindow(prefab, parent, null);

    public PopUpsController? CreateWindow(PopUpsController? prefab, Transform? parent, Vector3? position)
    {
        var obj = Prefabs.Instantiate(prefab, parent);
        if (obj is null)
        {
            return null;
        }
        var fader = obj.GetComponent<GuiFader_v2>();
        if (fader is null)
        {
            Debug.LogError($"Window '{obj.name}' has no fader and cannot be opened");
            Destroy(obj);
            return null;
        }
        var options = fader.Options;
        if (position is { } p)
        {
            options.position = new Vector2(p.X, p.Y);
        }
        if (fader.guiPanel is { } panel && options.instantiatePosition != Position.AsIs)
        {
            panel.transform.position = fader.PlaceFor(options.instantiatePosition, null, panel.transform.position);
        }
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.sortingOrder = NextWindowOrder();
        var window = obj.GetComponent<PopUpsController>();
        if (window is not null)
        {
            window.SetControlActivity(false);
            popupsList.Add(window);
        }
        return window;
    }

    // ----- messages -----

    /// <summary>A button-less message that closes itself after <paramref name="showTime"/> seconds, running <paramref name="completeCallBack"/> as it starts closing.</summary>
    public WarningMessController? ShowMessage(string caption, string message, float showTime, Action? completeCallBack) =>
        ShowMessage(MessageWindowPrefab, caption, message, showTime, completeCallBack);

    public WarningMessController? ShowMessage(PopUpsController? prefab, string caption, string message, float showTime, Action? completeCallBack)
    {
        var window = CreateMessage(prefab, caption, message, null, null, null, timed: true);
        if (window is null)
        {
            // No window to show: the caller's flow still goes on after the time it asked for.
            TweenExt.DelayAction(gameObject, showTime, completeCallBack);
            return null;
        }
        window.CloseWindow(showTime, completeCallBack);
        return window;
    }

    /// <summary>
    /// As <see cref="ShowMessage(PopUpsController, string, string, float, Action)"/> with the template named
    /// by a description of <see cref="popUpPrefabs"/> or by a registered template name; null or empty uses
    /// <see cref="MessageWindowPrefab"/>.
    /// </summary>
    public WarningMessController? ShowMessageFromTemplate(string? template, string caption, string message, float showTime, Action? completeCallBack) =>
        ShowMessage(ResolveTemplate(template), caption, message, showTime, completeCallBack);

    void IPopUpHost.ShowMessage(string? template, string caption, string message, float showTime, Action? completeCallBack) =>
        ShowMessageFromTemplate(template, caption, message, showTime, completeCallBack);

    void IPopUpHost.ShowMessageWithYesNoButton(string caption, string message, Action? yesCallBack, Action? noCallBack) =>
        ShowMessageWithYesNoButton(caption, message, yesCallBack, noCallBack);

    public WarningMessController? ShowMessageWithCloseButton(string caption, string message, Action? cancelCallBack) =>
        CreateMessage(MessageWindowPrefab, caption, message, null, cancelCallBack, null);

    public WarningMessController? ShowMessageWithYesCloseButton(string caption, string message, Action? yesCallBack, Action? cancelCallBack) =>
        CreateMessage(MessageWindowPrefab, caption, message, yesCallBack, cancelCallBack, null);

    public WarningMessController? ShowMessageWithYesNoButton(string caption, string message, Action? yesCallBack, Action? noCallBack) =>
        CreateMessage(MessageWindowPrefab, caption, message, yesCallBack, null, noCallBack);

    public WarningMessController? ShowMessageWithYesNoCloseButton(string caption, string message, Action? yesCallBack, Action? cancelCallBack, Action? noCallBack) =>
        CreateMessage(MessageWindowPrefab, caption, message, yesCallBack, cancelCallBack, noCallBack);

    public WarningMessController? ShowMessageWithYesNoCloseButton(PopUpsController? prefab, string caption, string message, Action? yesCallBack, Action? cancelCallBack, Action? noCallBack) =>
        CreateMessage(prefab ?? MessageWindowPrefab, caption, message, yesCallBack, cancelCallBack, noCallBack);

    // ----- the Escape key -----

    /// <summary>
    /// Gives an Escape key pressed in this frame to the windows (<see cref="AnswerEscape"/>), once per
    /// frame however often it is asked; true when a window or panel took it, so that the back key must
    /// not act on it.
    /// </summary>
    public bool TakeEscape()
    {
        var frame = World.Time.frameCount;
        if (frame != escapeFrame)
        {
            escapeFrame = frame;
            escapeTaken = World.Input.GetKeyDown(Engine.Input.KeyCode.Escape) && AnswerEscape();
        }
        return escapeTaken;
    }

    /// <summary>
    /// Answers Escape from the topmost open window or panel down: the first that has a cancel or close
    /// answer is given it; one that must be answered keeps the key and nothing closes; one that asks
    /// nothing lets it pass to the next. False when none took it: the key is then the back key.
    /// </summary>
    public bool AnswerEscape()
    {
        var open = World.FindObjectsOfType<IEscapeAnswer>();
        open.RemoveAll(static w => !w.IsOpen);
        // The topmost first; of two drawn at the same order, the one created later.
        for (var i = 0; i < open.Count; i++)
        {
            var top = i;
            if (i == 0 && TopmostStillOpening(open))
            {
                // A window still opening takes no key, and none reaches what lies below it.
                return true;
            }
            for (var j = i + 1; j < open.Count; j++)
            {
                if (open[j].DrawOrder >= open[top].DrawOrder)
                {
                    top = j;
                }
            }
            (open[i], open[top]) = (open[top], open[i]);
            switch (open[i].Escape)
            {
                case EscapeAnswer.Close:
                    open[i].AnswerEscape();
                    return true;
                case EscapeAnswer.Ignore:
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Enter is the keyboard answer of a window that Escape cannot dismiss because it hands something out:
    /// the topmost open window, when it must be answered and shows a yes (the level-up reward's COLLECT), or
    /// shows a yes and nothing else (a START button), is given its yes. A question with a no (a purchase)
    /// is not: buying takes a click. True when a window took the key.
    /// </summary>
    public bool TakeConfirm()
    {
        if (!World.Input.GetKeyDown(Engine.Input.KeyCode.Return) || TopmostOpenWindow() is not WarningMessController message || !message.TakesInput)
        {
            return false;
        }
        bool yes = Shown(message.yesButton), cancel = Shown(message.cancelButton), no = Shown(message.noButton);
        if (!yes || !(message.mustAnswer || (!cancel && !no)))
        {
            return false;
        }
        message.Yes_Click();
        return true;

        static bool Shown(Button? button) => button is { IsDestroyed: false } b && b.gameObject.activeInHierarchy && b.interactable;
    }

    // The open window or panel drawn on top; of two drawn at the same order, the one created later.
    private IEscapeAnswer? TopmostOpenWindow()
    {
        IEscapeAnswer? top = null;
        foreach (var window in World.FindObjectsOfType<IEscapeAnswer>())
        {
            if (window.IsOpen && (top is null || window.DrawOrder >= top.DrawOrder))
            {
                top = window;
            }
        }
        return top;
    }

    // ----- failed writes -----

    /// <summary>The message for a change of the wallet that the store could not keep.</summary>
    public static string NotSavedText(WalletWriteException failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        return SaveProblems.Message(SaveProblems.Reason(failure.StoreError));
    }

    protected override void Awake() => Singleton<GuiController>.Register(this);

    protected override void Start()
    {
        saveProblems = SaveProblems.For(World);
        saveProblems.Reported += ShowNotSaved;
    }

    protected override void Update()
    {
        Keys.Step();
        TakeEscape();
        if (!Keys.TookReturn)
        {
            TakeConfirm();
        }
    }

    // Whether the topmost of the open windows and panels is a window whose opening is not finished.
    private static bool TopmostStillOpening(List<IEscapeAnswer> open)
    {
        IEscapeAnswer? top = null;
        foreach (var w in open)
        {
            if (top is null || w.DrawOrder >= top.DrawOrder)
            {
                top = w;
            }
        }
        return top is PopUpsController { TakesInput: false } window && window.Escape != EscapeAnswer.PassOn;
    }

    protected override void OnDestroy()
    {
        if (saveProblems is not null)
        {
            saveProblems.Reported -= ShowNotSaved;
            saveProblems = null;
        }
        Singleton<GuiController>.Unregister(this);
    }

    /// <summary>The NOT SAVED window while it is open.</summary>
    public WarningMessController? NotSavedWindow => notSavedMessage is { IsOpen: true } w ? w : null;

    /// <summary>
    /// The NOT SAVED window's TRY AGAIN: writes again every change that failed; closes the window when the
    /// store kept them all, and otherwise leaves it open with the reason of the latest failure.
    /// </summary>
    public void TryAgain()
    {
        if (NotSavedWindow is not { } window)
        {
            return;
        }
        var problems = SaveProblems.For(World);
        if (problems.RetryPending())
        {
            window.Yes_Click();
            return;
        }
        if (problems.LastReason is { } reason)
        {
            window.Message = SaveProblems.Message(reason);
        }
    }

    // One message at a time: while it is open, later failures say nothing new.
    private void ShowNotSaved(string reason)
    {
        if (IsDestroyed || notSavedMessage is { IsOpen: true })
        {
            return;
        }
        var window = ShowMessageWithYesCloseButton(NotSavedCaption, SaveProblems.Message(reason), static () => { }, static () => { });
        if (window?.yesButton is { } retry)
        {
            // The button does not answer the window: it closes only once the writes went through.
            retry.onClick -= window.Yes_Click;
            retry.onClick += TryAgain;
            if (retry.GetComponentInChildren<Text>() is { } label)
            {
                label.text = TryAgainCaption;
            }
        }
        notSavedMessage = window;
    }

    private PopUpsController? Open(PopUpsController? prefab, Transform? parent, Vector3? position, Action<PopUpsController>? openCallBack, Action<PopUpsController>? closeCallBack)
    {
        if (prefab is null)
        {
            return null;
        }
        var window = CreateWindow(prefab, parent, position);
        if (window is null)
        {
            return null;
        }
        window.PopUpInit(
            w => openCallBack?.Invoke(w),
            w =>
            {
                Unlist(w);
                closeCallBack?.Invoke(w);
            });
        window.ShowWindow(window.playOpen);
        return window;
    }

    private WarningMessController? CreateMessage(PopUpsController? prefab, string caption, string message, Action? yesCallBack, Action? cancelCallBack, Action? noCallBack, bool timed = false)
    {
        if (prefab is null)
        {
            Debug.LogWarning("No message window template: " + caption + " " + message);
            return null;
        }
        var window = CreateWindow(prefab, transform);
        if (window is null)
        {
            return null;
        }
        var mess = window as WarningMessController ?? window.GetComponent<WarningMessController>();
        if (mess is null)
        {
            Debug.LogError($"Message template '{window.name}' has no message controller");
            Unlist(window);
            return null;
        }
        mess.SetControlActivity(false);
        mess.PopUpInit(null, _ =>
        {
            Unlist(window);
            switch (mess.Answer)
            {
                case MessageAnswer.Yes:
                    yesCallBack?.Invoke();
                    break;
                case MessageAnswer.Cancel:
                    cancelCallBack?.Invoke();
                    break;
                case MessageAnswer.No:
                    noCallBack?.Invoke();
                    break;
            }
        });
        // A question asked without any callback would have no button and could never close, keeping the
        // screen busy for good: it gets the close button instead.
        var closeOnly = !timed && yesCallBack is null && cancelCallBack is null && noCallBack is null;
        mess.SetMessage(caption ?? "", message ?? "", yesCallBack is not null, cancelCallBack is not null || closeOnly, noCallBack is not null);
        mess.ShowWindow(mess.playOpen);
        return mess;
    }

    private PopUpsController? ResolveTemplate(string? template)
    {
        if (string.IsNullOrEmpty(template))
        {
            return MessageWindowPrefab;
        }
        foreach (var p in popUpPrefabs)
        {
            if (p is not null && string.Equals(p.description, template, StringComparison.Ordinal))
            {
                return p;
            }
        }
        var found = World.Templates.Has(template) ? Prefabs.Get<PopUpsController>(template) : GetPopUpPrefabByDescription(template);
        return found ?? MessageWindowPrefab;
    }

    // A closed window leaves the list and its object goes, only when it was still listed.
    private void Unlist(PopUpsController window)
    {
        if (popupsList.Remove(window))
        {
            Destroy(window.gameObject);
        }
    }

    // A window whose object was destroyed without closing can never close: it no longer counts as open.
    private void Prune()
    {
        for (var i = popupsList.Count - 1; i >= 0; i--)
        {
            if (popupsList[i] is null || popupsList[i].gameObject.IsDestroyed)
            {
                popupsList.RemoveAt(i);
            }
        }
    }

    private int NextWindowOrder()
    {
        var order = BaseWindowOrder;
        foreach (var w in PopupsList)
        {
            if (w.GetComponent<Canvas>() is { } c)
            {
                order = Math.Max(order, c.sortingOrder + 10);
            }
        }
        return order;
    }
}
