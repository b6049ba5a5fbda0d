using System.Collections;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The dice cup: shakes at the end of betting and opens on the dice.</summary>
public sealed class ShakerCup : Behaviour
{
    public void Shake()
    {
    }

    public void StopShake()
    {
    }

    public void ResetPositions()
    {
    }

    public void ChangeDiceResult()
    {
    }

    /// <summary>The lid's opening, run by the cup over the next frames.</summary>
    public IEnumerator OpenShakerCup()
    {
        yield break;
    }
}
