using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace LiveDice.Game.Platform;

/// <summary>
/// An immutable copy of one location's value, made from its JSON text.
/// </summary>
/// <remarks>
/// The order of an object's members in the JSON text is the order of <see cref="Children"/> and of the
/// maps in <see cref="Value"/>: an adapter that answers a query writes the children in the query's order.
/// </remarks>
public sealed class DataSnapshot
{
    private static readonly JsonLoadSettings LoadSettings = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Replace };

    private readonly JToken? token;
    private IReadOnlyList<DataSnapshot>? children;

    /// <param name="key">The last segment of the location's path (null for the root).</param>
    /// <param name="rawJson">The value as JSON text; null, empty or "null" when the location holds nothing.</param>
    public DataSnapshot(string? key, string? rawJson)
        : this(key, Parse(rawJson))
    {
    }

    private DataSnapshot(string? key, JToken? token)
    {
        Key = key;
        this.token = token is null || token.Type == JTokenType.Null ? null : token;
        Value = ToPlain(this.token);
    }

    public string? Key { get; }

    /// <summary>
    /// The value as plain objects: <see cref="IDictionary{TKey,TValue}"/> of string to object for objects (in text order),
    /// <see cref="IList{T}"/> of object for arrays, long for whole numbers that fit, double for other numbers,
    /// string, bool; null when the location holds nothing.
    /// </summary>
    public object? Value { get; }

    public bool Exists => token is not null;

    /// <summary>The children in order: an object's members, an array's items keyed "0", "1"...; empty for a leaf.</summary>
    public IReadOnlyList<DataSnapshot> Children => children ??= MakeChildren();

    public long ChildrenCount => Children.Count;

    /// <summary>The value as compact JSON text, or null when the location holds nothing.</summary>
    public string? GetRawJsonValue() => token?.ToString(Formatting.None);

    public DataSnapshot Child(string path)
    {
        JToken? current = token;
        foreach (var segment in DatabaseQuery.NormalizePath(path).Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current switch
            {
                JObject o => o[segment],
                JArray a when int.TryParse(segment, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < a.Count => a[i],
                _ => null,
            };
        }

        var name = DatabaseQuery.NormalizePath(path);
        var lastSlash = name.LastIndexOf('/');
        return new DataSnapshot(lastSlash < 0 ? name : name[(lastSlash + 1)..], current);
    }

    private IReadOnlyList<DataSnapshot> MakeChildren() => token switch
    {
        JObject o => o.Properties().Select(p => new DataSnapshot(p.Name, p.Value)).ToList(),
        JArray a => a.Select((item, i) => new DataSnapshot(i.ToString(CultureInfo.InvariantCulture), item)).ToList(),
        _ => [],
    };

    private static JToken? Parse(string? rawJson)
    {
        if (string.IsNullOrWhiteSpace(rawJson))
        {
            return null;
        }

        using var reader = new JsonTextReader(new StringReader(rawJson)) { DateParseHandling = DateParseHandling.None };
        var parsed = JToken.ReadFrom(reader, LoadSettings);
        if (reader.Read())
        {
            throw new JsonReaderException("Additional text after the JSON value of a snapshot.");
        }

        return parsed;
    }

    private static object? ToPlain(JToken? token)
    {
        switch (token)
        {
            case null:
                return null;
            case JObject o:
                var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in o.Properties())
                {
                    map[p.Name] = ToPlain(p.Value);
                }

                return map;
            case JArray a:
                return a.Select(ToPlain).ToList();
            case JValue v:
                return v.Type switch
                {
                    JTokenType.Null or JTokenType.Undefined => null,
                    JTokenType.Integer when v.Value is long or int => (object)Convert.ToInt64(v.Value, CultureInfo.InvariantCulture),
                    JTokenType.Integer or JTokenType.Float => (object)Convert.ToDouble(v.Value, CultureInfo.InvariantCulture),
                    JTokenType.Boolean => (object)(bool)v.Value!,
                    _ => Convert.ToString(v.Value, CultureInfo.InvariantCulture),
                };
            default:
                return token.ToString(Formatting.None);
        }
    }
}
