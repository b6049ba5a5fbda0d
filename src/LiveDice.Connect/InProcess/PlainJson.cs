/*
 * Turns plain call data into a JSON string, and a parsed JSON node back into plain objects. Write
 * and Read both recurse through maps and lists, and ReadNumber picks the type of each number read.
 * A round trip keeps the data but not its .NET types: an int comes back as a long, a map as a
 * dictionary with ordinal keys, a sequence as a list.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LiveDice.Connect.InProcess;

/// <summary>Between the game's plain call data (maps, lists, strings, numbers, booleans, null) and JSON.</summary>
internal static class PlainJson
{
    public static string Write(object? value)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must end, disposing and flushing it,
        // before the stream is read below.
        using (var writer = new Utf8JsonWriter(stream))
        {
            Write(writer, value, 0);
        }
        // GetBuffer avoids a copy but may be longer than what was written, hence the explicit
        // length.
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        // The root is depth 0, so depth 64 is still written and 65 throws. This also ends the
        // recursion for a collection that contains itself.
        if (depth > 64) throw new ArgumentException("The call's data is nested too deeply.");
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int or long or short or byte or sbyte or uint or ushort:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // in Convert.ToInt64.
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case float or double or decimal:
                writer.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            // Catches maps that offer only the generic interface. Both map cases must stay above
            // the IEnumerable one, which would otherwise match them and write an array.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                writer.WriteStartObject();
                foreach (var (key, item) in pairs)
                {
                    writer.WritePropertyName(key);
                    Write(writer, item, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list) Write(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"A call's data cannot hold a {value.GetType().Name}.");
        }
    }

    public static object? Read(JsonNode? node) => node switch
    {
        null => null,
        JsonObject o => o.ToDictionary(p => p.Key, p => Read(p.Value), StringComparer.Ordinal),
        JsonArray a => a.Select(Read).ToList(),
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => ReadNumber(v),
            _ => null,
        },
        _ => null,
    };

    private static object ReadNumber(JsonValue value)
    {
        // "12" gives the long 12. "1.5", "1e3" and integers outside long's range fail the first
        // parse and become doubles.
        var text = value.ToJsonString();
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)
            ? whole
            : double.Parse(text, CultureInfo.InvariantCulture);
    }
}
