using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The toast that tells the user why a bet was refused.</summary>
public sealed class ToastResultPlayerBettingController : Behaviour
{
}
