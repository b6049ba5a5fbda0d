namespace LiveDice.Game.Platform;

/// <summary>The keys the game reads.</summary>
public enum GameKey
{
    Q,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Left,
    Right,
    Down,
    R,
    Escape,
}
