using System.Collections;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The betting table: the chosen chip, the user's bets and every chip flight.</summary>
public sealed class CoinThrow : Behaviour
{
    public int valueChip;

    public bool isReturnBlinking;

    public bool isReturnBlinkingMyAvatar;

    public void GetValueChip(int value)
    {
    }

    public void ResetChips()
    {
    }

    /// <summary>The user's own throw onto a gate ("BIG", "SMALL", "TRIPLE").</summary>
    public IEnumerator ThrowCoin(string betType)
    {
        yield break;
    }
}
