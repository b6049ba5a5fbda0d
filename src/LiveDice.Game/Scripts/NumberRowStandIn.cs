using System.Globalization;
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// Draws a number display as a coin and one outlined text until the digit-image row of the betting table
/// is in; an instance method of the same name takes over from this one as soon as it exists.
/// </summary>
public static class NumberRowStandIn
{
    public static void ArrangeNumbers(this GenerateNumIcoin display, int number, float sizeCoin, float degitWidth, float spacing, float spaceIcoinToDegit)
    {
        ArgumentNullException.ThrowIfNull(display);
        var element = display.Element;
        foreach (var child in element.Children.ToList())
        {
            element.RemoveChild(child);
        }

        var text = number.ToString(CultureInfo.InvariantCulture);
        var width = sizeCoin + spaceIcoinToDegit + (text.Length * spacing);
        var coin = new Element("Coin") { Size = new Vector2(sizeCoin) };
        element.AddChild(coin);
        coin.LocalPosition = new Vector3((sizeCoin / 2) - (width / 2), 0, 0);
        coin.AddComponent<Image>().SpriteId = "icon/coin";

        var digits = new Element("Digits") { Size = new Vector2(text.Length * spacing * 1.3f, sizeCoin * 1.4f) };
        element.AddChild(digits);
        digits.LocalPosition = new Vector3((width / 2) - (text.Length * spacing / 2), 0, 0);
        var label = digits.AddComponent<StyledLabel>();
        label.Text = text;
        label.FontSize = degitWidth * 1.7f;
        label.Color = Rgba.FromHex("#FFE7A3");
        label.Outline = Rgba.FromHex("#1A1206");
    }
}
