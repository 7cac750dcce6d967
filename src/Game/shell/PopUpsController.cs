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
public class PopUpsController : Component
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

    /// <summary>True from the end of the opening animation to the end of the closing animation.</summary>
    public bool IsVisible { get; private set; }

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

    private void Opened()
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }
        SetControlActivity(true);
        IsVisible = true;
        OpenEvent?.Invoke(this);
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
