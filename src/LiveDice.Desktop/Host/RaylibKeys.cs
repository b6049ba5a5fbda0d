using LiveDice.Game.Platform;
using Raylib_cs;

namespace LiveDice.Desktop.Host;

/// <summary>The game's keys, read from the window; none reach the game while a host screen has the view.</summary>
public sealed class RaylibKeys(Func<bool>? hostHasView = null) : IKeyInput
{
    public bool WasPressedThisFrame(GameKey key)
    {
        if (!Raylib.IsWindowReady() || hostHasView?.Invoke() == true)
            return false;
        return Raylib.IsKeyPressed(ToRaylib(key)) || (Keypad(key) is { } pad && Raylib.IsKeyPressed(pad));
    }

    public static KeyboardKey ToRaylib(GameKey key) => key switch
    {
        GameKey.Q => KeyboardKey.Q,
        GameKey.Digit1 => KeyboardKey.One,
        GameKey.Digit2 => KeyboardKey.Two,
        GameKey.Digit3 => KeyboardKey.Three,
        GameKey.Digit4 => KeyboardKey.Four,
        GameKey.Left => KeyboardKey.Left,
        GameKey.Right => KeyboardKey.Right,
        GameKey.Down => KeyboardKey.Down,
        GameKey.R => KeyboardKey.R,
        GameKey.Escape => KeyboardKey.Escape,
        _ => KeyboardKey.Null,
    };

    /// <summary>The number pad's digits select chips as the row's do.</summary>
    private static KeyboardKey? Keypad(GameKey key) => key switch
    {
        GameKey.Digit1 => KeyboardKey.Kp1,
        GameKey.Digit2 => KeyboardKey.Kp2,
        GameKey.Digit3 => KeyboardKey.Kp3,
        GameKey.Digit4 => KeyboardKey.Kp4,
        _ => null,
    };
}
