using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Util;

namespace RealmReels.Game.Shell;

/// <summary>
/// A window: the component on the root of every pop-up and the base of every window class. A window
/// opens at most once (fade-in, then its controls wake, <see cref="IsVisible"/> is set and
/// <see cref="OpenEvent"/> runs) and closes at most once (controls off, fade-out, then
/// <see cref="IsVisible"/> clears and <see cref="CloseEvent"/> runs).
/// </summary>
/// <remarks>
/// Every window takes part in the Escape key (<see cref="GuiController.AnswerEscape"/>) without code of
/// its own: a window with buttons is closed by it, as its close answer; one without buttons asks nothing
/// and lets the key pass; a window with <see cref="mustAnswer"/> set keeps it.
/// </remarks>
public class PopUpsController : Component, IEscapeAnswer
{
    /// <summary>Key by which a template or an open window is found.</summary>
    public string description = "";

    /// <summary>Opening sound (null: the generic window-open sound) and whether to play it.</summary>
    public string? openClip;
    public bool playOpen = true;

    /// <summary>Closing sound (null: the generic window-close sound) and whether to play it.</summary>
    public string? closeClip;
    public bool playClose = true;

    /// <summary>Set when opening started.</summary>
    public bool open;

    /// <summary>Set when closing started.</summary>
    public bool close;

    /// <summary>
    /// The player must answer this window (a bonus to be played, a reward to be taken): Escape leaves it
    /// open and does nothing else while it is the topmost window.
    /// </summary>
    public bool mustAnswer;

    /// <summary>
    /// True from the end of the opening animation (and at least <see cref="InputGuardSeconds"/> after it
    /// began) to the end of the closing animation.
    /// </summary>
    public bool IsVisible { get; private set; }

    /// <summary>
    /// Seconds from the start of opening during which a window takes neither pointer nor keys, however
    /// short its animation: a click or a key meant for what lay there before must not answer it.
    /// </summary>
    public const float InputGuardSeconds = 0.25f;

    /// <summary>Frames that also pass before a window takes input, whatever their length.</summary>
    public const int InputGuardFrames = 3;

    private int openedFrame;

    private double openedAt = double.NegativeInfinity;
    private bool inputReady;
    private Engine.UI.CanvasGroup? inputGate;

    /// <summary>
    /// True once the window takes pointer and keys: it is visible (its opening animation has finished
    /// and at least <see cref="InputGuardSeconds"/> have passed since it began to open) and not closing.
    /// </summary>
    public bool TakesInput => inputReady && IsOpen;

    /// <summary>The control focused when the window opens (its default answer); null: the first in reading order.</summary>
    public virtual Component? DefaultFocus =>
        gameObject.GetComponentInChildren<FocusDefault>(includeInactive: false) is { } marked ? marked.gameObject.GetComponent<Button>() : null;

    /// <summary>The window moves its own focus with Tab and sends itself with Enter (a form with text fields): key navigation leaves both keys to it.</summary>
    public virtual bool OwnsFormKeys => false;

    /// <summary>Runs when the opening animation has finished.</summary>
    public event Action<PopUpsController>? OpenEvent;

    /// <summary>Runs when the closing animation has finished.</summary>
    public event Action<PopUpsController>? CloseEvent;

    /// <summary>Fills the window's contents; called at the start of opening.</summary>
    public virtual void RefreshWindow()
    {
    }

    /// <summary>Opens this template through the scene's GUI controller; none when there is no controller.</summary>
    public PopUpsController? CreateWindow()
    {
        var gui = GuiController.Instance;
        return gui is null ? null : gui.ShowPopUp(this);
    }

    /// <summary>Opens this template and closes the window again after <paramref name="closeTime"/> seconds (when above 0).</summary>
    public PopUpsController? CreateWindowAndClose(float closeTime)
    {
        var window = CreateWindow();
        if (closeTime > 0f && window is not null)
        {
            window.CloseWindow(closeTime, null);
        }
        return window;
    }

    public void ShowWindow() => ShowWindow(playOpen);

    public void ShowWindow(bool playSound)
    {
        if (open)
        {
            return;
        }
        open = true;
        openedAt = World.Time.unscaledTime;
        openedFrame = World.Time.frameCount;
        GateInput(false);
        RefreshWindow();
        playOpen = playSound;
        if (playSound)
        {
            WindowSounds.PlayOpen(0.2f, openClip);
        }
        var fader = GetComponent<GuiFader_v2>();
        if (fader is null)
        {
            Opened();
            return;
        }
        fader.FadeIn(0f, Opened);
    }

    public void CloseWindow() => CloseWindow(playClose);

    public void CloseWindow(bool playSound)
    {
        if (close)
        {
            return;
        }
        close = true;
        SetControlActivity(false);
        GateInput(false);
        playClose = playSound;
        if (playSound)
        {
            WindowSounds.PlayClose(0.2f, closeClip);
        }
        var fader = GetComponent<GuiFader_v2>();
        if (fader is null)
        {
            Closed();
            return;
        }
        fader.FadeOut(0f, Closed);
    }

    public void CloseWindow(float delay) => CloseWindow(delay, null);

    /// <summary>
    /// After <paramref name="delay"/> seconds runs <paramref name="completeCallBack"/>, then closes the window.
    /// The wait belongs to the GUI controller's object, so it also runs while the window is hidden.
    /// </summary>
    public void CloseWindow(float delay, Action? completeCallBack)
    {
        var owner = GuiController.Instance?.gameObject ?? gameObject;
        TweenExt.DelayAction(owner, delay, () =>
        {
            completeCallBack?.Invoke();
            if (!gameObject.IsDestroyed)
            {
                CloseWindow();
            }
        });
    }

    /// <summary>Adds the callbacks to <see cref="OpenEvent"/> and <see cref="CloseEvent"/>; a missing one is skipped.</summary>
    public void PopUpInit(Action<PopUpsController>? openDel, Action<PopUpsController>? closeDel)
    {
        if (openDel is not null)
        {
            OpenEvent += openDel;
        }
        if (closeDel is not null)
        {
            CloseEvent += closeDel;
        }
    }

    /// <summary>Sets the interactable flag of every button, toggle and input field in the window.</summary>
    public void SetControlActivity(bool activity) => ControlActivity.Set(gameObject, activity);

    public void SetTextString(Text? text, string textString)
    {
        if (text is not null)
        {
            text.text = textString ?? "";
        }
    }

    public void SetImageSprite(Image? image, string? sprite)
    {
        if (image is not null)
        {
            image.sprite = sprite;
        }
    }

    public bool IsSceneObject() => false;

    /// <summary>How the window takes Escape: kept when it must be answered, closed when it has buttons, passed on otherwise.</summary>
    public virtual EscapeAnswer Escape => mustAnswer ? EscapeAnswer.Ignore : HasShownButton() ? EscapeAnswer.Close : EscapeAnswer.PassOn;

    /// <summary>Open from its creation until its closing starts, while it is shown.</summary>
    public bool IsOpen => !close && !gameObject.IsDestroyed && gameObject.activeInHierarchy;

    public int DrawOrder => EscapeKey.DrawOrderOf(gameObject);

    /// <summary>Gives the window's close answer: it closes.</summary>
    public virtual void AnswerEscape() => CloseWindow();

    /// <summary>True when a button is shown in the window.</summary>
    protected bool HasShownButton() => gameObject.GetComponentInChildren<Button>(includeInactive: false) is not null;

    private void Opened()
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }
        if (GuardPassed())
        {
            FinishOpening();
            return;
        }
        // However short the animation, the window opens fully only once the guard has passed.
        StartCoroutine(GuardC());
    }

    // The guard counts frames too: one long frame must not carry a click meant for what lay below
    // through it unseen.
    private bool GuardPassed() =>
        World.Time.unscaledTime - openedAt >= InputGuardSeconds - 0.0001 && World.Time.frameCount - openedFrame >= InputGuardFrames;

    private System.Collections.IEnumerator GuardC()
    {
        while (!GuardPassed())
        {
            yield return null;
        }
        FinishOpening();
    }

    private void FinishOpening()
    {
        if (gameObject.IsDestroyed || close)
        {
            return;
        }
        SetControlActivity(true);
        IsVisible = true;
        inputReady = true;
        GateInput(true);
        OpenEvent?.Invoke(this);
    }

    // A group on the window's root that keeps the pointer out while closed; the controls keep their own flags.
    private void GateInput(bool takes)
    {
        inputReady &= takes;
        inputGate ??= gameObject.GetComponent<Engine.UI.CanvasGroup>() ?? gameObject.AddComponent<Engine.UI.CanvasGroup>();
        inputGate.interactable = takes;
    }

    private void Closed()
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }
        IsVisible = false;
        CloseEvent?.Invoke(this);
    }
}

/// <summary>Switches every control of a subtree on or off.</summary>
internal static class ControlActivity
{
    public static void Set(GameObject root, bool activity)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            b.interactable = activity;
        }
        foreach (var t in root.GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            t.interactable = activity;
        }
        foreach (var f in root.GetComponentsInChildren<InputField>(includeInactive: true))
        {
            f.interactable = activity;
        }
    }
}

/// <summary>The button that closed a message window.</summary>
public enum MessageAnswer
{
    None = 0,
    Yes = 1,
    Cancel = 2,
    No = 3,
}

/// <summary>How a window or panel takes the Escape key while it is the topmost one open.</summary>
public enum EscapeAnswer
{
    /// <summary>Escape gives the window's cancel or close answer.</summary>
    Close = 0,

    /// <summary>The player must answer the window: Escape leaves it open and does nothing else.</summary>
    Ignore = 1,

    /// <summary>The window asks nothing (a note that closes by itself, the loading window): Escape goes to what lies below.</summary>
    PassOn = 2,
}

/// <summary>
/// A window or panel that takes part in the Escape key. The GUI controller's windows take part by
/// themselves; a panel that a scene shows outside them (the lobby's unlock panels and menu) implements
/// this on a component of the panel.
/// </summary>
public interface IEscapeAnswer
{
    EscapeAnswer Escape { get; }

    /// <summary>True while it is on screen and can be answered.</summary>
    bool IsOpen { get; }

    /// <summary>Its drawing order: the highest open one is the topmost.</summary>
    int DrawOrder { get; }

    /// <summary>Gives its cancel or close answer.</summary>
    void AnswerEscape();

    /// <summary>The object whose controls the keyboard reaches while this is the topmost one open (null: the component's own object).</summary>
    GameObject? FocusRoot => null;
}

/// <summary>Helpers of the Escape key.</summary>
public static class EscapeKey
{
    /// <summary>The sorting order of the nearest canvas at or above the object (0 without one).</summary>
    public static int DrawOrderOf(GameObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.sortingOrder;
            }
        }
        return 0;
    }
}
