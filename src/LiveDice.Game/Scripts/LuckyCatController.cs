using System.Collections;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The lucky cat with its today-refund form.</summary>
public sealed class LuckyCatController : Behaviour
{
    public Element? formTodayRefund;

    public void UpdateRefund(int bonusIcoinShow)
    {
    }

    /// <summary>The today-refund cycle, a routine owned by the session controller.</summary>
    public IEnumerator ToggleFormTodayRefund()
    {
        yield break;
    }
}
