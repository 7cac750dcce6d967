using System.Numerics;
using Raylib_cs;
using RealmReels.Desktop.Rendering;
using RealmReels.Engine.Input;

namespace RealmReels.Desktop.Platform;

/// <summary>Turns raylib's mouse and keyboard state into the engine's queued input events.</summary>
internal sealed class InputMapper
{
    private static readonly (KeyboardKey raylib, KeyCode engine)[] Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.F1, KeyCode.F1),
        (KeyboardKey.F2, KeyCode.F2),
        (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.A, KeyCode.A),
        (KeyboardKey.I, KeyCode.I),
        (KeyboardKey.L, KeyCode.L),
        (KeyboardKey.M, KeyCode.M),
        (KeyboardKey.Equal, KeyCode.Plus),
        (KeyboardKey.KpAdd, KeyCode.Plus),
        (KeyboardKey.Minus, KeyCode.Minus),
        (KeyboardKey.KpSubtract, KeyCode.Minus),
        (KeyboardKey.LeftShift, KeyCode.LeftShift),
        (KeyboardKey.RightShift, KeyCode.RightShift),
    };

    private Vector2 lastMouse = new(float.NaN, float.NaN);

    public void Poll(InputSystem input, Letterbox box)
    {
        var mouse = box.ToVirtual(Raylib.GetMousePosition());
        if (mouse != lastMouse)
        {
            input.QueuePointerMove(mouse);
            lastMouse = mouse;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.QueuePointerDown(mouse);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.QueuePointerUp(mouse);
        }
        // raylib gives a frame's typed characters and its key presses apart, not in their order. The
        // characters go first: the key that ends typing (Tab to the next field, Enter to send) often
        // comes in the same frame as the last character, which must reach the field before it.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.QueueText((char)c);
            }
        }
        foreach (var (raylib, engine) in Keys)
        {
            if (Raylib.IsKeyPressed(raylib))
            {
                input.QueueKeyDown(engine);
            }
            if (Raylib.IsKeyReleased(raylib))
            {
                input.QueueKeyUp(engine);
            }
        }
    }
}
