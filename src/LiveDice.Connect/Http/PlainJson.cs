/*
 * Converts call data to JSON and back by recursion, without keeping state. ToNode picks a node by
 * runtime type and sends maps through Object; FromNode rebuilds maps, lists and simple values.
 * HttpFunctionsClient.CallAsync uses the first on the request and the second on the answer. Number
 * types do not survive the trip: an int 5 comes back as a long.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LiveDice.Connect.Http;

/// <summary>
/// Between the game's plain call data (null, text, booleans, numbers, maps of text to object, lists)
/// and JSON: maps are written in their enumeration order; whole numbers come back as long, others as double.
/// </summary>
internal static class PlainJson
{
    /// <summary>
    /// The order of the cases matters: strings and maps are enumerable too, so they must be matched
    /// before the list case. Maps of other types have their keys turned into text in the invariant
    /// culture. Nodes are cloned because they may already have a parent.
    /// </summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        short s => JsonValue.Create(s),
        byte b => JsonValue.Create(b),
        uint u => JsonValue.Create(u),
        ulong u => JsonValue.Create(u),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        IDictionary<string, object?> map => Object(map),
        IDictionary map => Object(map.Keys.Cast<object>().Select(k => new KeyValuePair<string, object?>(Convert.ToString(k, CultureInfo.InvariantCulture)!, map[k]))),
        IEnumerable list => new JsonArray(list.Cast<object?>().Select(ToNode).ToArray()),
        _ => throw new ArgumentException("A call's data cannot hold a " + value.GetType().Name + "."),
    };

    /// <summary>
    /// Setting by key lets the last duplicate win, as when the keys 1 and "1" of an untyped map
    /// become the same text.
    /// </summary>
    private static JsonObject Object(IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        var obj = new JsonObject();
        foreach (var (key, item) in pairs) obj[key] = ToNode(item);
        return obj;
    }

    public static object? FromNode(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                // Keeps the members in their JSON order; keys differing only in case stay
                // separate.
                var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (key, child) in obj) map[key] = FromNode(child);
                return map;
            case JsonArray array:
                return array.Select(FromNode).ToList();
            default:
                var value = node.AsValue();
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String:
                        return value.GetValue<string>();
                    case JsonValueKind.True:
                        return true;
                    case JsonValueKind.False:
                        return false;
                    case JsonValueKind.Number:
                        var text = value.ToJsonString();
                        // The written form decides: 5 becomes a long, while 5.0 and 1e3 become
                        // doubles because only a leading sign is allowed. An integer beyond the
                        // range of long, such as 9223372036854775808, also becomes a double and
                        // may lose digits.
                        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
                        return double.Parse(text, CultureInfo.InvariantCulture);
                    default:
                        return null;
                }
        }
    }
}
