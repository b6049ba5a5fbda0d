using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>A number drawn as a row of digit images beside a coin.</summary>
public sealed class GenerateNumIcoin : Behaviour
{
}
