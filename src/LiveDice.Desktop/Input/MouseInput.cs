using System.Numerics;
using LiveDice.Toolkit;
using Raylib_cs;

namespace LiveDice.Desktop.Input;

/// <summary>Passes the window's mouse to the stage: moves, presses and releases of the left button, the wheel.</summary>
public sealed class MouseInput
{
    private Vector2? _last;

    public void Poll(StageInput input)
    {
        var at = Raylib.GetMousePosition();
        if (_last != at)
        {
            input.PointerMoved(at);
            _last = at;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            input.PointerDown(at);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            input.PointerUp(at);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.Wheel(at, wheel);
    }
}
