using System.Globalization;
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>A whole number drawn as a row of digit images beside a coin icon, centred on the element.</summary>
public sealed class GenerateNumIcoin : Behaviour
{
    /// <summary>Template of the coin icon.</summary>
    public string? coinPrefab;

    /// <summary>Template of one digit.</summary>
    public string? numberPrefab;

    /// <summary>The digit faces, index = digit value.</summary>
    public string[] numberSprites = [];

    /// <summary>Replaces the row with <paramref name="number"/>; all lengths in the element's local units.</summary>
    public void ArrangeNumbers(int number, float sizeCoin, float degitWidth, float spacing, float spaceIcoinToDegit)
    {
        foreach (var child in Element.Children)
        {
            child.Destroy();
        }

        var templates = Stage?.Templates ?? throw new InvalidOperationException("The row is not on a stage.");
        var text = number.ToString(CultureInfo.InvariantCulture);
        int n = text.Length;

        var coin = templates.Instantiate(coinPrefab ?? throw new InvalidOperationException("No coin template."), Element);
        if (coin.GetComponent<Image>() is not null)
        {
            coin.Size = new Vector2(sizeCoin, sizeCoin);
        }
        else
        {
            sizeCoin = 0f;
        }

        float x0 = (sizeCoin / 2f) - ((sizeCoin + (n * spacing)) / 2f);
        coin.LocalPosition = new Vector3(x0, 0f, 0f);

        for (int i = 0; i < n; i++)
        {
            int d = text[i] - '0';
            var digit = templates.Instantiate(numberPrefab ?? throw new InvalidOperationException("No digit template."), Element);
            digit.LocalPosition = new Vector3(sizeCoin + (x0 + spaceIcoinToDegit) + (i * spacing), 0f, 0f);
            if (digit.GetComponent<Image>() is { } face && d >= 0 && d < numberSprites.Length)
            {
                face.SpriteId = numberSprites[d];
                digit.Size = new Vector2(degitWidth, 2f * degitWidth);
            }
        }
    }
}
