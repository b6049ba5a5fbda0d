using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The one tap handler of the game view.</summary>
public sealed class ButtonManager : Behaviour
{
}
