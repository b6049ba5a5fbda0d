using System.Globalization;

namespace LiveDice.Backend.Functions;

/// <summary>Shortens outside text on whole text elements, so that an emoji or a letter with its marks is never cut in two.</summary>
public static class TextClip
{
    /// <summary>
    /// At most <paramref name="elements"/> text elements, and never more than four UTF-16 units per
    /// element allowed on average (a single element can carry any number of combining marks).
    /// </summary>
    public static string ToElements(string text, int elements)
    {
        ArgumentNullException.ThrowIfNull(text);
        var maxUnits = elements * 4;
        var enumerator = StringInfo.GetTextElementEnumerator(text);
        var count = 0;
        var end = 0;
        while (enumerator.MoveNext())
        {
            var element = enumerator.GetTextElement();
            if (count == elements || end + element.Length > maxUnits) break;
            count++;
            end += element.Length;
        }
        return end == text.Length ? text : text[..end];
    }
}
