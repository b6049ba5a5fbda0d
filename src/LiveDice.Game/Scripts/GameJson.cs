using Newtonsoft.Json;

namespace LiveDice.Game;

/// <summary>
/// The game's JSON reader and writer. Reading takes each key into the field of the same name (exact,
/// else ignoring case), converts "1500" into an int, and fails on null or an unconvertible value for a
/// number. Writing is compact, in field order, with nulls. Outside text never steers the reader: no
/// type names, no references, no date guessing.
/// </summary>
public static class GameJson
{
    private static readonly JsonSerializerSettings Settings = CreateSettings();

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    /// <summary>A fresh copy of the game's settings, for code that drives Newtonsoft.Json itself.</summary>
    public static JsonSerializerSettings CreateSettings() => new()
    {
        DateParseHandling = DateParseHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        NullValueHandling = NullValueHandling.Include,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        FloatParseHandling = FloatParseHandling.Double,
        Formatting = Formatting.None,
        MaxDepth = 64,
    };

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; throws on malformed text or an unconvertible value.</summary>
    public static T Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var reader = new JsonTextReader(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            MaxDepth = 64,
        };
        var value = Serializer.Deserialize<T>(reader);
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
        {
            throw new JsonReaderException("Additional text found after the JSON value.");
        }

        return value!;
    }

    /// <summary>Reads an already parsed value as a <typeparamref name="T"/>, by the same rules as <see cref="Read{T}"/>.</summary>
    public static T ReadToken<T>(Newtonsoft.Json.Linq.JToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        return token.ToObject<T>(Serializer)!;
    }

    /// <summary>Compact JSON of <paramref name="value"/>, fields in declaration order, nulls written.</summary>
    public static string Write(object? value) => JsonConvert.SerializeObject(value, Settings);
}
