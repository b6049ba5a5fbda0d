using System.Text.Json;

namespace LiveDice.Backend.Tree;

/// <summary>
/// Checks that every text of a JSON value is real Unicode. The parser accepts an escaped lone
/// surrogate ("\ud800"), which no string can hold; reading one fails, so outside input is checked
/// here first and refused as bad input.
/// </summary>
public static class JsonUnicode
{
    public static bool IsValid(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return TryText(element, out _);
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (!IsValid(item)) return false;
                }
                return true;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (!TryName(property, out _) || !IsValid(property.Value)) return false;
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>The text of a string element; false when it holds a lone surrogate.</summary>
    public static bool TryText(JsonElement element, out string text)
    {
        try
        {
            text = element.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException) when (element.ValueKind == JsonValueKind.String)
        {
            text = "";
            return false;
        }
    }

    private static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    public const string Message = "The JSON holds text that is not valid Unicode.";
}
