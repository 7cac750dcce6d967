using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Rendering;

namespace RealmReels.Engine.UI;

/// <summary>Gives every drawable below it a base drawing order (pop-up layers sit on high orders).</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}

/// <summary>Fades and locks a whole subtree: its alpha multiplies the drawing of everything below.</summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1f;

    /// <summary>Opacity of the subtree, 0..1.</summary>
    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>Whether controls below react to the pointer.</summary>
    public bool interactable = true;

    /// <summary>Whether graphics below catch the pointer at all.</summary>
    public bool blocksRaycasts = true;
}

/// <summary>Horizontal alignment of text within its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical alignment of text within its rectangle.</summary>
public enum TextVAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Font families shipped with the game.</summary>
public enum FontFace
{
    Sans,
    SansBold,
    SerifBold,
}

/// <summary>A text drawn in its object's rectangle.</summary>
public sealed class Text : Component, IDrawable, IRaycastTarget
{
    private string words = "";

    // An amount shown with SetAmount lives in a reused character buffer instead of a new string, so a
    // display that counts every frame allocates nothing; a string of it is made only when read.
    private char[] amountChars = [];
    private char[] scratchChars = [];
    private int amountLength;
    private bool showsAmount;
    private string? amountString;

    /// <summary>The words shown. After <see cref="SetAmount"/> reading it makes the amount's string (once).</summary>
    public string text
    {
        get => showsAmount ? amountString ??= new string(amountChars, 0, amountLength) : words;
        set
        {
            words = value ?? "";
            showsAmount = false;
            amountString = null;
        }
    }

    /// <summary>The characters shown, read without making a string (what the renderer draws).</summary>
    public ReadOnlySpan<char> Content => showsAmount ? amountChars.AsSpan(0, amountLength) : words.AsSpan();

    /// <summary>
    /// Shows a whole amount in a number format (e.g. "#,0") written into a reused buffer: a counting
    /// display calls this every frame without allocating. An invalid format throws <see cref="FormatException"/>.
    /// </summary>
    public void SetAmount(long amount, string format, IFormatProvider? provider)
    {
        int written;
        while (!amount.TryFormat(scratchChars, out written, format, provider))
        {
            scratchChars = new char[Math.Max(32, scratchChars.Length * 2)];
        }
        if (showsAmount && scratchChars.AsSpan(0, written).SequenceEqual(amountChars.AsSpan(0, amountLength)))
        {
            return;
        }
        if (amountChars.Length < written)
        {
            amountChars = new char[scratchChars.Length];
        }
        scratchChars.AsSpan(0, written).CopyTo(amountChars);
        amountLength = written;
        showsAmount = true;
        amountString = null;
    }
    public float fontSize = 24f;
    public Color color = Color.white;
    public FontFace font = FontFace.SansBold;
    public TextAlign alignment = TextAlign.Center;
    public TextVAlign verticalAlignment = TextVAlign.Middle;

    /// <summary>Wrap at the rectangle's width instead of running past it.</summary>
    public bool wrap;

    /// <summary>Shrink the font (down to half) until the text fits the rectangle's width.</summary>
    public bool shrinkToFit = true;

    /// <summary>Outline drawn around the glyphs; transparent for none.</summary>
    public Color outlineColor = Color.clear;

    /// <summary>Drop shadow under the glyphs; transparent for none.</summary>
    public Color shadowColor = Color.clear;

    public int order;

    public bool catchesPointer;

    public int sortingOrder => order;

    public bool raycastTarget => catchesPointer;
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

/// <summary>Direction in which a filled image grows.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A picture (by art key) or a plain coloured rectangle, optionally filled partly.</summary>
public sealed class Image : Component, IDrawable, IRaycastTarget
{
    private float fillAmountValue = 1f;

    /// <summary>Art key of the picture; null or empty draws a plain rectangle of <see cref="color"/>.</summary>
    public string? sprite;

    public Color color = Color.white;

    /// <summary>Tint set by a control on this object (pressed, disabled); multiplies <see cref="color"/>.</summary>
    public Color stateTint = Color.white;

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int fillOrigin;

    /// <summary>Corner radius of a plain rectangle, in local units.</summary>
    public float cornerRadius;

    public bool preserveAspect;
    public int order;
    public bool catchesPointer = true;

    /// <summary>Part of the image shown when <see cref="type"/> is Filled, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public int sortingOrder => order;

    public bool raycastTarget => catchesPointer;
}

/// <summary>
/// A pressable control. Pressing tints the image on the same object; a click (down and up on it) fires
/// <see cref="onClick"/> when interactable. Down and up are reported too, for long presses.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    private bool interactableValue = true;

    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public static readonly Color DisabledTint = new(0.55f, 0.55f, 0.55f, 0.75f);

    public event Action? onClick;

    public event Action? PointerDownEvent;

    public event Action? PointerUpEvent;

    public bool IsPressed { get; private set; }

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            if (!value)
            {
                IsPressed = false;
            }
            ApplyTint();
        }
    }

    /// <summary>Presses the button as a click would (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (interactableValue && isActiveAndEnabled)
        {
            onClick?.Invoke();
        }
    }

    /// <summary>
    /// Presses the button as a pointer would, from the keyboard: down, up and click, in that order, so
    /// that controls listening to the press itself (a spin button, a repeating bet button) see a tap.
    /// </summary>
    public void Press()
    {
        if (!interactableValue || !isActiveAndEnabled)
        {
            return;
        }
        PointerDownEvent?.Invoke();
        PointerUpEvent?.Invoke();
        Click();
    }

    void IPointerHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!interactableValue)
        {
            return;
        }
        IsPressed = true;
        ApplyTint();
        PointerDownEvent?.Invoke();
    }

    void IPointerHandler.OnPointerUp(PointerEventData eventData)
    {
        if (!IsPressed)
        {
            return;
        }
        IsPressed = false;
        ApplyTint();
        PointerUpEvent?.Invoke();
    }

    void IPointerHandler.OnPointerClick(PointerEventData eventData) => Click();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable() => IsPressed = false;

    private void ApplyTint()
    {
        if (gameObject?.GetComponent<Image>() is { } image)
        {
            image.stateTint = !interactableValue ? DisabledTint : IsPressed ? PressedTint : Color.white;
        }
    }
}

/// <summary>An on/off control; a click flips it. Its check mark object is shown while on.</summary>
public sealed class Toggle : Component, IPointerHandler
{
    private bool isOnValue;

    public bool interactable = true;

    /// <summary>Object shown while the toggle is on (its check mark).</summary>
    public GameObject? graphic;

    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => isOnValue;
        set
        {
            if (isOnValue == value)
            {
                return;
            }
            isOnValue = value;
            graphic?.SetActive(value);
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without firing the change event (for loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOnValue = value;
        graphic?.SetActive(value);
    }

    void IPointerHandler.OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            isOn = !isOn;
        }
    }
}

/// <summary>A value between a minimum and a maximum set by dragging along the control's width.</summary>
public sealed class Slider : Component, IPointerHandler
{
    private float valueStore;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;

    /// <summary>Image whose fill shows the value (optional).</summary>
    public Image? fill;

    /// <summary>Handle moved along the width (optional).</summary>
    public Transform? handle;

    public event Action<float>? onValueChanged;

    public float value
    {
        get => valueStore;
        set => Set(value, notify: true);
    }

    /// <summary>Value mapped to 0..1.</summary>
    public float normalizedValue => maxValue > minValue ? (valueStore - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void IPointerHandler.OnPointerDown(PointerEventData eventData) => DragTo(eventData.position);

    void IPointerHandler.OnDrag(PointerEventData eventData) => DragTo(eventData.position);

    private void DragTo(Vector2 worldPoint)
    {
        if (!interactable)
        {
            return;
        }
        var local = transform.InverseTransformPoint(worldPoint);
        var (min, max) = transform.LocalRect;
        var t = max.X > min.X ? (local.X - min.X) / (max.X - min.X) : 0f;
        value = minValue + (Math.Clamp(t, 0f, 1f) * (maxValue - minValue));
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v))
        {
            return;
        }
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }
        if (v == valueStore)
        {
            return;
        }
        valueStore = v;
        if (fill is not null)
        {
            fill.fillAmount = normalizedValue;
        }
        if (handle is not null)
        {
            var (min, max) = transform.LocalRect;
            var p = handle.localPosition;
            handle.localPosition = new Vector3(min.X + ((max.X - min.X) * normalizedValue), p.Y, p.Z);
        }
        if (notify)
        {
            onValueChanged?.Invoke(v);
        }
    }
}

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    EmailAddress,
    Password,
    IntegerNumber,
}

/// <summary>
/// A one-line text field: a click focuses it, typed characters go in, Backspace removes the last one,
/// Return ends the edit. Its <see cref="textComponent"/> shows the text (dots for a password).
/// </summary>
public sealed class InputField : Component, IPointerHandler, ITextInputTarget
{
    private string textValue = "";

    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public bool interactable = true;
    public Text? textComponent;
    public Text? placeholder;

    public event Action<string>? onValueChanged;

    public event Action<string>? onEndEdit;

    public bool isFocused => World.Input.focused == this;

    public string text
    {
        get => textValue;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit)
            {
                v = v[..characterLimit];
            }
            if (v == textValue)
            {
                return;
            }
            textValue = v;
            Refresh();
            onValueChanged?.Invoke(v);
        }
    }

    void IPointerHandler.OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            World.Input.focused = this;
        }
    }

    void ITextInputTarget.OnTextInput(char character)
    {
        if (char.IsControl(character))
        {
            return;
        }
        if (contentType == InputContentType.IntegerNumber && !char.IsAsciiDigit(character) && !(character == '-' && textValue.Length == 0))
        {
            return;
        }
        text = textValue + character;
    }

    void ITextInputTarget.OnKey(KeyCode key)
    {
        if (key == KeyCode.Backspace && textValue.Length > 0)
        {
            text = textValue[..^1];
        }
        else if (key == KeyCode.Return || key == KeyCode.Tab)
        {
            World.Input.focused = null;
            onEndEdit?.Invoke(textValue);
        }
    }

    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        if (World.Input.focused == this)
        {
            World.Input.focused = null;
        }
    }

    /// <summary>The character drawn after the text while the field has the keyboard.</summary>
    public const char Caret = '|';

    /// <summary>Seconds the caret stays on, then off.</summary>
    public const float CaretBlink = 0.53f;

    private bool revealValue;
    private bool caretOn;
    private bool caretFocus;
    private string shown = "";
    private string shownWithCaret = "" + Caret;

    /// <summary>Draw a blinking caret after the text while the field has the keyboard.</summary>
    public bool showCaret;

    /// <summary>A password field shows its characters instead of stars while this is on.</summary>
    public bool revealPassword
    {
        get => revealValue;
        set
        {
            if (value != revealValue)
            {
                revealValue = value;
                Refresh();
            }
        }
    }

    /// <summary>True while the caret is drawn.</summary>
    public bool IsCaretShown => caretOn;

    protected override void Update()
    {
        if (!showCaret)
        {
            return;
        }
        var focused = isFocused && interactable;
        var on = focused && ((int)(World.Time.unscaledTime / CaretBlink) % 2) == 0;
        if (on != caretOn || focused != caretFocus)
        {
            caretOn = on;
            caretFocus = focused;
            Show();
        }
    }

    private void Refresh()
    {
        // Both forms are made when the text changes, so the caret's blinking allocates nothing.
        shown = contentType == InputContentType.Password && !revealValue ? new string('*', textValue.Length) : textValue;
        shownWithCaret = shown + Caret;
        Show();
    }

    private void Show()
    {
        if (textComponent is not null)
        {
            textComponent.text = caretOn ? shownWithCaret : shown;
        }
        // The placeholder gives way while the field has the keyboard, so the caret sits where the typing starts.
        placeholder?.gameObject.SetActive(textValue.Length == 0 && !caretFocus);
    }
}
