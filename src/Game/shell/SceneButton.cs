using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.Rendering;

namespace RealmReels.Game.Shell;

/// <summary>
/// A button drawn as a sprite, used by the machines' in-scene controls: it shows its pressed sprite
/// while held and clicks on release. A toggle button (<see cref="canFixed"/>) flips its pressed state
/// on every press instead.
/// </summary>
public sealed class SceneButton : Component, IPointerHandler
{
    public string? normalSprite;
    public string? pressedSprite;

    /// <summary>A toggle button: every press flips <see cref="Pressed"/>.</summary>
    public bool canFixed;

    public bool interactable = true;

    /// <summary>Editor event run on every click.</summary>
    public event Action? clickEvent;

    /// <summary>Runs after <see cref="clickEvent"/> with the button.</summary>
    public Action<SceneButton>? clickEventAction;

    public SpriteRenderer? spriteRenderer;

    private bool pDown;
    private bool subscribed;

    public event Action<PointerEventData?>? PointerDownEvent;

    public event Action<PointerEventData?>? PointerUpEvent;

    public event Action<PointerEventData?>? DragEvent;

    public bool Pressed { get; private set; }

    public void Release()
    {
        Pressed = false;
        if (normalSprite is not null && pressedSprite is not null)
        {
            SetSprite(normalSprite);
        }
    }

    public void SetPressed()
    {
        Pressed = true;
        if (normalSprite is not null && pressedSprite is not null)
        {
            SetSprite(pressedSprite);
        }
    }

    void IPointerHandler.OnPointerDown(PointerEventData eventData) => PointerDownEvent?.Invoke(eventData);

    void IPointerHandler.OnPointerUp(PointerEventData eventData) => PointerUpEvent?.Invoke(eventData);

    void IPointerHandler.OnDrag(PointerEventData eventData) => DragEvent?.Invoke(eventData);

    /// <summary>Delivers a press as the touch input does.</summary>
    public void PointerDown() => PointerDownEvent?.Invoke(null);

    /// <summary>Delivers a release as the touch input does.</summary>
    public void PointerUp() => PointerUpEvent?.Invoke(null);

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (!subscribed)
        {
            subscribed = true;
            PointerDownEvent += OnDown;
            PointerUpEvent += OnUp;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            PointerDownEvent -= OnDown;
            PointerUpEvent -= OnUp;
        }
    }

    private void OnDown(PointerEventData? _)
    {
        if (!interactable)
        {
            return;
        }
        pDown = true;
        if (canFixed)
        {
            Pressed = !Pressed;
        }
        if (pressedSprite is not null)
        {
            SetSprite(pressedSprite);
        }
    }

    private void OnUp(PointerEventData? _)
    {
        if (!interactable || !pDown)
        {
            return;
        }
        pDown = false;
        if (!canFixed)
        {
            Pressed = false;
        }
        if (normalSprite is not null && pressedSprite is not null)
        {
            SetSprite(Pressed ? pressedSprite : normalSprite);
        }
        clickEvent?.Invoke();
        clickEventAction?.Invoke(this);
    }

    private void SetSprite(string sprite)
    {
        if (spriteRenderer is not null)
        {
            spriteRenderer.sprite = sprite;
        }
    }
}
