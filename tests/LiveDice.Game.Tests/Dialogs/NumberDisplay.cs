using System.Globalization;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>Reads back the number a number display (coin and digits) shows.</summary>
public static class NumberDisplay
{
    public static int Read(Element display)
    {
        var texts = display.GetComponentsInSubtree<StyledLabel>();
        var digits = string.Concat(texts.Select(t => t.Text));
        return int.Parse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
