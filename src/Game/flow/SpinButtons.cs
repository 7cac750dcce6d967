using System.Globalization;
using System.Collections;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Input;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;

namespace RealmReels.Game.Flow;

/// <summary>
/// The spin button: tells a short press from a long press (held past <see cref="longPressTime"/>) and
/// raises events; what a press means is up to the active spin state. Sits on an engine button.
/// The space key presses it as the pointer would: a tap is a short press, holding the key past the
/// long-press time a long press.
/// </summary>
public sealed class SpinButtonBehavior : Component
{
    /// <summary>Seconds of holding that make a long press.</summary>
    public const float longPressTime = 2.0f;

    public SlotControls? slotControls;

    /// <summary>The mode caption under the button.</summary>
    public Text? autoText;
    public string autoSpinModeText = "AUTO";
    public string singleSpinModeText = "Hold for auto spins";

    /// <summary>Caption under the button while free spins run (they follow one another by themselves).</summary>
    public string freeSpinModeText = "SPINS LEFT";

    /// <summary>The word above the spins-left count while free spins run.</summary>
    public Text? freeText;
    public string freeSpinWord = "FREE";

    /// <summary>The machine's free-spin round; without one, pending free spins alone give the free-spin look.</summary>
    public FreeSpinRound? freeSpinRound;

    /// <summary>The hold feature's object, on machines that have one.</summary>
    public GameObject? hold;
    public bool noHold = true;

    private Button? button;
    private Coroutine? longPressWatch;
    private bool up = true;
    private bool longPress;
    private bool keyPress;
    private double downTime;
    private bool freeLook;
    private Image? buttonImage;

    /// <summary>Released before a long press.</summary>
    public event Action? ClickEvent;

    /// <summary>Released after a long press.</summary>
    public event Action? LongPressClickEvent;

    public event Action? PointerDownEvent;

    /// <summary>Held past the long-press time, while still held.</summary>
    public event Action? LongPointerDownEvent;

    public bool IsUp => up;

    /// <summary>
    /// Whether the button shows free spins: the word "FREE" over the spins left, full brightness though
    /// the free spins leave it switched off, and no hint about holding for auto-spin.
    /// </summary>
    public bool ShowsFreeSpins => freeLook;

    /// <summary>What the button reads: "SPIN", "STOP", or "FREE 7" while free spins run.</summary>
    public string Caption
    {
        get
        {
            var caption = slotControls?.SpinText?.text ?? "";
            return freeLook ? freeSpinWord + " " + caption : caption;
        }
    }

    protected override void Awake() => Bind();

    protected override void Start()
    {
        Bind();
        noHold = hold is null;
        Debug.Log(noHold ? "The Hold GameObject is empty (null)" : "The Hold GameObject is set");
        if (slotControls is not null)
        {
            slotControls.ChangeAutoSpinModeEvent += SetSpinModeText;
        }
        SetSpinModeText(slotControls?.Auto ?? false);
    }

    protected override void OnDestroy()
    {
        if (slotControls is not null)
        {
            slotControls.ChangeAutoSpinModeEvent -= SetSpinModeText;
        }
        if (button is not null)
        {
            button.PointerDownEvent -= OnButtonDown;
            button.PointerUpEvent -= OnButtonUp;
        }
    }

    protected override void Update()
    {
        UpdateFreeLook();
        var input = World.Input;
        if (!keyPress && input.GetKeyDown(KeyCode.Space) && up && input.focused is null && ReachableByPointer())
        {
            keyPress = true;
            PointerDown();
        }
        // A key that went down and up within one frame is a tap: both halves run in the same frame.
        if (keyPress && !input.GetKey(KeyCode.Space))
        {
            keyPress = false;
            PointerUp();
        }
    }

    protected override void OnDisable()
    {
        // A key held while the button goes away presses nothing when it comes back.
        if (keyPress)
        {
            keyPress = false;
            PointerExit();
        }
    }

    /// <summary>Whether a pointer press on the button's centre would reach it (no window lies over it).</summary>
    private bool ReachableByPointer()
    {
        Bind();
        if (button is null)
        {
            return true;
        }
        var p = transform.position;
        return World.Input.HitTest(new System.Numerics.Vector2(p.X, p.Y), out _) == button;
    }

    public void SetInteractable(bool interactable)
    {
        Bind();
        if (button is not null)
        {
            button.interactable = interactable;
        }
        KeepBright();
    }

    public bool IsInteractable() => button?.interactable ?? true;

    public void SetSpinModeText(bool auto)
    {
        if (autoText is not null)
        {
            autoText.text = freeLook ? freeSpinModeText : auto ? autoSpinModeText : singleSpinModeText;
        }
    }

    /// <summary>Switches the free-spin look on while free spins wait or run, and off after the round.</summary>
    private void UpdateFreeLook()
    {
        var free = freeSpinRound is { IsDestroyed: false } round ? round.ShowsFreeSpins : slotControls?.HasFreeSpin ?? false;
        if (free != freeLook)
        {
            freeLook = free;
            if (freeText is not null)
            {
                freeText.text = freeSpinWord;
                freeText.gameObject.SetActive(free);
            }
            SetSpinModeText(slotControls?.Auto ?? false);
            if (!free && button is not null)
            {
                // Back to the tint of the button's own state.
                button.interactable = button.interactable;
            }
        }
        ShowPendingCount();
        KeepBright();
    }

    // Free spins won on a paid spin wait while that spin's win and the award window show, and the
    // caption is still that spin's "SPIN": under the word FREE and over "SPINS LEFT" it would read
    // "FREE SPIN SPINS LEFT". It shows the spins waiting instead, as the free spins themselves do.
    // Written only when a state has just put the plain word there, so steady frames allocate nothing.
    private void ShowPendingCount()
    {
        if (freeLook && slotControls is { FreeSpins: > 0 } controls && controls.SpinText is { } caption
            && caption.text == SlotState.SpinText)
        {
            controls.SetSpinButtonText(controls.FreeSpins.ToString(CultureInfo.InvariantCulture));
        }
    }

    // Free spins switch the button off (they play by themselves), but it must not look unavailable.
    private void KeepBright()
    {
        if (freeLook && (buttonImage ??= GetComponent<Image>()) is { } image)
        {
            image.stateTint = Color.white;
        }
    }

    /// <summary>The button went down under the pointer.</summary>
    public void PointerDown()
    {
        longPress = false;
        up = false;
        if (!IsInteractable())
        {
            return;
        }
        PointerDownEvent?.Invoke();
        downTime = World.Time.time;
        StopCoroutine(longPressWatch);
        longPressWatch = StartCoroutine(LongPressWatchC());
    }

    /// <summary>The pointer left the button while held: the press ends without a click.</summary>
    public void PointerExit()
    {
        up = true;
    }

    /// <summary>The button was released over it.</summary>
    public void PointerUp()
    {
        if (up)
        {
            // Released after leaving the button (or without a press): no click.
            return;
        }
        up = true;
        if (slotControls?.slot is { ReelsTurning: true })
        {
            // A press while the reels turn stops them (the spin state decides): no spin starts, so
            // neither the holds nor a bonus has a say, and a long press is a plain one.
            StopCoroutine(longPressWatch);
            longPressWatch = null;
            longPress = false;
            if (IsInteractable())
            {
                ClickEvent?.Invoke();
            }
            return;
        }
        if (Slot.SlotEvents.Instance?.RefusesSpin(this) == true)
        {
            // A bonus runs: no spin; the caption says why until it ends.
            StopCoroutine(longPressWatch);
            longPressWatch = null;
            longPress = false;
            return;
        }
        if (!IsInteractable())
        {
            return;
        }
        StopCoroutine(longPressWatch);
        longPressWatch = null;
        if (RefusedByHolds())
        {
            longPress = false;
            SetSpinModeText(slotControls?.Auto ?? false);
            return;
        }
        if (longPress)
        {
            longPress = false;
            LongPressClickEvent?.Invoke();
        }
        else
        {
            ClickEvent?.Invoke();
        }
        SetSpinModeText(slotControls?.Auto ?? false);
    }

    /// <summary>
    /// Whether the hold feature refuses the spin (the hold bonus opens, or fewer holds are left than reels
    /// are held); the reason goes to the panel's info line.
    /// </summary>
    private bool RefusedByHolds()
    {
        if (slotControls?.hold is not { } feature || feature.RefuseSpin() is not { } reason)
        {
            return false;
        }
        feature.ShowRefusal(reason);
        PopUps.ShowMessage("", reason, 1.5f, null);
        return true;
    }

    /// <summary>A short press as from a keyboard shortcut: down and up at once.</summary>
    public void Press()
    {
        PointerDown();
        PointerUp();
    }

    private IEnumerator LongPressWatchC()
    {
        while (!up)
        {
            yield return WaitForEndOfFrame.Instance;
            if (up)
            {
                yield break;
            }
            if (World.Time.time - downTime > longPressTime)
            {
                longPress = true;
                if (slotControls is { Auto: false, holdToAutoSpin: true })
                {
                    SetSpinModeText(true);
                }
                LongPointerDownEvent?.Invoke();
                yield break;
            }
        }
    }

    private void Bind()
    {
        if (button is not null)
        {
            return;
        }
        button = GetComponent<Button>();
        if (button is not null)
        {
            button.PointerDownEvent += OnButtonDown;
            button.PointerUpEvent += OnButtonUp;
        }
    }

    private void OnButtonDown() => PointerDown();

    private void OnButtonUp()
    {
        // The engine reports every release; only one over the button counts as a release of the button.
        if (World.Input.HitTest(World.Input.pointerPosition, out _) is { } handler && handler == button)
        {
            PointerUp();
        }
        else
        {
            PointerExit();
        }
    }
}

/// <summary>The auto-spin button: raises its click event and shows itself pressed while auto mode is on.</summary>
public sealed class AutoSpinButtonBehavior : Component
{
    public const float longPressTime = 2.0f;

    public SlotControls? slotControls;

    private Button? button;
    private bool up = true;
    private bool auto;

    public event Action? ClickEvent;

    /// <summary>Whether the button shows itself pressed (auto mode on).</summary>
    public bool IsShownPressed => auto;

    protected override void Awake() => Bind();

    protected override void Start()
    {
        Bind();
        if (slotControls is not null)
        {
            SetPressed(slotControls.Auto);
            slotControls.ChangeAutoSpinModeEvent += SetPressed;
        }
    }

    protected override void OnDestroy()
    {
        if (slotControls is not null)
        {
            slotControls.ChangeAutoSpinModeEvent -= SetPressed;
        }
        if (button is not null)
        {
            button.PointerDownEvent -= OnDown;
            button.onClick -= OnClick;
        }
    }

    public void SetInteractable(bool interactable)
    {
        Bind();
        if (button is not null)
        {
            button.interactable = interactable;
        }
    }

    public bool IsInteractable() => button?.interactable ?? true;

    /// <summary>Shows the button pressed (auto mode on) or released.</summary>
    public void SetPressed(bool pressed)
    {
        auto = pressed;
        if (GetComponent<Image>() is { } image)
        {
            image.color = pressed ? pressedColor : releasedColor;
        }
    }

    public Color pressedColor = new(1f, 0.85f, 0.3f);
    public Color releasedColor = Color.white;

    /// <summary>A release over the button.</summary>
    public void Click()
    {
        up = true;
        if (!IsInteractable())
        {
            return;
        }
        Debug.Log("Auto spin button click, auto mode: " + (slotControls?.Auto ?? false));
        ClickEvent?.Invoke();
    }

    private void Bind()
    {
        if (button is not null)
        {
            return;
        }
        button = GetComponent<Button>();
        if (button is not null)
        {
            button.PointerDownEvent += OnDown;
            button.onClick += OnClick;
        }
    }

    private void OnDown() => up = false;

    private void OnClick() => Click();

    public bool IsUp => up;
}
