using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>An image that blinks at an interval.</summary>
public sealed class BlinkingImage : Behaviour
{
}
