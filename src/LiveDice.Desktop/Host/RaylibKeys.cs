using LiveDice.Game.Platform;
using Raylib_cs;

namespace LiveDice.Desktop.Host;

/// <summary>The game's keys, read from the window.</summary>
public sealed class RaylibKeys : IKeyInput
{
    public bool WasPressedThisFrame(GameKey key) => key switch
    {
        GameKey.Q => Raylib.IsWindowReady() && Raylib.IsKeyPressed(KeyboardKey.Q),
        _ => false,
    };
}
