using System.Globalization;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>Reads back the number a number row (a coin and digit images) shows.</summary>
public static class NumberDisplay
{
    public static int Read(Element display)
    {
        var digits = display.Children
            .Where(c => !c.IsDestroyRequested && c.Name == BettingSection.RowDigitTemplate)
            .Select(c => SpriteIds.Digits.ToList().IndexOf(c.GetComponent<Image>()!.SpriteId!))
            .ToList();
        return int.Parse(string.Concat(digits), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
