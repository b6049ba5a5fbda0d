using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Marks a checkbox element of the scene; it has no behaviour of its own.</summary>
public sealed class CheckboxController : Behaviour
{
}
