using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;

namespace RealmReels.Engine.Input;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum KeyCode
{
    None,
    Escape,
    Space,
    Return,
    Backspace,
    Tab,
    Delete,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    F1,
    F2,
    F12,
    A,
    I,
    L,
    M,

    /// <summary>The plus key (the main row's =/+ key or the keypad's +).</summary>
    Plus,

    /// <summary>The minus key (the main row's or the keypad's).</summary>
    Minus,
    LeftShift,
    RightShift,
}

/// <summary>One pointer event as handlers receive it; the instance is reused, so copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in world units.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>World position where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The object the pointer went down on (null when it went down on nothing).</summary>
    public GameObject? pointerPress { get; internal set; }
}

/// <summary>
/// Receives pointer events. The engine hit-tests every pointer event against the drawn graphics that
/// take pointer input (front to back); the nearest handler on the hit object or its parents receives it.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEventData eventData)
    {
    }

    void OnPointerUp(PointerEventData eventData)
    {
    }

    /// <summary>Down and up on the same handler.</summary>
    void OnPointerClick(PointerEventData eventData)
    {
    }

    /// <summary>The pointer moved while held down after going down on this handler.</summary>
    void OnDrag(PointerEventData eventData)
    {
    }
}

/// <summary>A focused control that takes typed text (input fields).</summary>
public interface ITextInputTarget
{
    void OnTextInput(char character);

    void OnKey(KeyCode key);
}

/// <summary>
/// Keyboard and pointer input. The host queues events in virtual screen pixels (origin top left, y down)
/// as they arrive; the engine applies them at the start of the next frame.
/// </summary>
public sealed class InputSystem
{
    private enum Kind
    {
        PointerDown,
        PointerUp,
        PointerMove,
        KeyDown,
        KeyUp,
        Text,
    }

    private readonly record struct QueuedEvent(Kind kind, Vector2 screen, KeyCode key, char character);

    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly World world;
    private readonly List<QueuedEvent> queue = new();
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly PointerEventData eventData = new();
    private readonly DrawList hitList = new();
    private IPointerHandler? pressed;
    private object? dispatching;
    private bool pointerHeld;
    private bool pointerDownThisFrame;
    private bool pointerUpThisFrame;

    internal InputSystem(World world)
    {
        this.world = world;
    }

    /// <summary>Pointer position in world units.</summary>
    public Vector2 pointerPosition { get; private set; }

    /// <summary>The control that takes typed text, if any.</summary>
    public ITextInputTarget? focused { get; set; }

    /// <summary>The control that Enter presses and the focus ring marks (kept by the game's key navigation).</summary>
    public UI.KeyFocus keyFocus { get; } = new();

    /// <summary>Whether a Shift key is held.</summary>
    public bool Shift => held[(int)KeyCode.LeftShift] || held[(int)KeyCode.RightShift];

    // ----- host side -----

    public void QueuePointerDown(Vector2 screen) => queue.Add(new QueuedEvent(Kind.PointerDown, screen, KeyCode.None, '\0'));

    public void QueuePointerUp(Vector2 screen) => queue.Add(new QueuedEvent(Kind.PointerUp, screen, KeyCode.None, '\0'));

    public void QueuePointerMove(Vector2 screen) => queue.Add(new QueuedEvent(Kind.PointerMove, screen, KeyCode.None, '\0'));

    public void QueueKeyDown(KeyCode key) => queue.Add(new QueuedEvent(Kind.KeyDown, default, key, '\0'));

    public void QueueKeyUp(KeyCode key) => queue.Add(new QueuedEvent(Kind.KeyUp, default, key, '\0'));

    public void QueueText(char character) => queue.Add(new QueuedEvent(Kind.Text, default, KeyCode.None, character));

    /// <summary>A click at a virtual screen pixel: down and up in the next frame.</summary>
    public void QueueClick(Vector2 screen)
    {
        QueuePointerDown(screen);
        QueuePointerUp(screen);
    }

    // ----- game side -----

    public bool GetKey(KeyCode key) => held[(int)key];

    public bool GetKeyDown(KeyCode key) => down[(int)key];

    public bool GetKeyUp(KeyCode key) => up[(int)key];

    public bool GetPointer() => pointerHeld;

    public bool GetPointerDown() => pointerDownThisFrame;

    public bool GetPointerUp() => pointerUpThisFrame;

    /// <summary>The pointer handler that a press at the world point would reach (null when none).</summary>
    public IPointerHandler? HitTest(Vector2 worldPoint, out GameObject? hitObject)
    {
        hitList.Build(world);
        return hitList.HitTest(worldPoint, out hitObject);
    }

    /// <summary>
    /// Applies the queued events in order. Every event is consumed, also one whose handler throws: that
    /// fault is reported (<see cref="FramePhase.Input"/>), the handler loses the press or the focus and,
    /// when it is a component, is disabled, and the rest of the queue is applied.
    /// </summary>
    internal void ProcessQueuedEvents()
    {
        try
        {
            // Index loop: a handler may queue more events; they are applied in this pass too.
            for (var i = 0; i < queue.Count; i++)
            {
                try
                {
                    Apply(queue[i]);
                }
                catch (Exception ex) when (world.CanIsolate(ex))
                {
                    HandlerFault(ex);
                }
                finally
                {
                    dispatching = null;
                }
            }
        }
        finally
        {
            queue.Clear();
        }
    }

    private void Apply(QueuedEvent e)
    {
        switch (e.kind)
        {
            case Kind.KeyDown:
                if (!held[(int)e.key])
                {
                    down[(int)e.key] = true;
                }
                held[(int)e.key] = true;
                if (focused is { } keyTarget)
                {
                    dispatching = keyTarget;
                    keyTarget.OnKey(e.key);
                }
                break;
            case Kind.KeyUp:
                held[(int)e.key] = false;
                up[(int)e.key] = true;
                break;
            case Kind.Text:
                if (focused is { } textTarget)
                {
                    dispatching = textTarget;
                    textTarget.OnTextInput(e.character);
                }
                break;
            case Kind.PointerDown:
                PointerDown(world.Screen.ScreenToWorld(e.screen));
                break;
            case Kind.PointerUp:
                PointerUp(world.Screen.ScreenToWorld(e.screen));
                break;
            case Kind.PointerMove:
                PointerMove(world.Screen.ScreenToWorld(e.screen));
                break;
        }
    }

    /// <summary>The handler being called threw: it loses the press and the focus, and a component is disabled.</summary>
    private void HandlerFault(Exception ex)
    {
        var target = dispatching;
        dispatching = null;
        if (target is not null && ReferenceEquals(target, pressed))
        {
            pressed = null;
        }
        if (target is not null && ReferenceEquals(target, focused))
        {
            focused = null;
        }
        if (target is Component c)
        {
            world.Fault(c, FramePhase.Input, ex);
            return;
        }
        var what = target is null ? "An input event" : "Input handler " + (target.GetType().FullName ?? target.GetType().Name);
        world.ReportFault(FramePhase.Input, null, eventData.pointerPress, what, "the event was consumed", ex);
    }

    internal void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        pointerDownThisFrame = false;
        pointerUpThisFrame = false;
    }

    private void PointerDown(Vector2 p)
    {
        pointerPosition = p;
        pointerHeld = true;
        pointerDownThisFrame = true;
        var handler = HitTest(p, out var hit);
        if (focused is not null && handler != focused as IPointerHandler)
        {
            focused = null;
        }
        if (handler is UI.Button or UI.Toggle)
        {
            keyFocus.Set((Component)handler);
        }
        eventData.position = p;
        eventData.pressPosition = p;
        eventData.pointerPress = hit;
        pressed = handler;
        dispatching = handler;
        handler?.OnPointerDown(eventData);
    }

    private void PointerUp(Vector2 p)
    {
        pointerPosition = p;
        pointerHeld = false;
        pointerUpThisFrame = true;
        var wasPressed = pressed;
        pressed = null;
        if (wasPressed is null)
        {
            return;
        }
        eventData.position = p;
        dispatching = wasPressed;
        wasPressed.OnPointerUp(eventData);
        var handler = HitTest(p, out _);
        if (handler == wasPressed && IsAlive(wasPressed))
        {
            wasPressed.OnPointerClick(eventData);
        }
    }

    private void PointerMove(Vector2 p)
    {
        pointerPosition = p;
        if (pointerHeld && pressed is not null)
        {
            eventData.position = p;
            dispatching = pressed;
            pressed.OnDrag(eventData);
        }
    }

    private static bool IsAlive(IPointerHandler handler) => handler is not Component c || (c.isActiveAndEnabled && !c.IsDestroyed);
}
