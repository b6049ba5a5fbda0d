using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The shared seat of every player who is neither the user nor in the top five.</summary>
public sealed class OtherPlayerController : Behaviour
{
    public void ThrowCoinOtherPlayer(PlayerModel player)
    {
    }

    public void ReturnCoinOtherPlayer(string winGate)
    {
    }
}
