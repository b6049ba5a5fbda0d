using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The toast with the round's dice and winning gate.</summary>
public sealed class ToastResultController : Behaviour
{
    public void HideDiceResult()
    {
    }
}
