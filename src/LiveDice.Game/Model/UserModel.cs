using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace LiveDice.Game.Model;

/// <summary>The signed-in user as the host hands it over.</summary>
public sealed class UserModel
{
    public string? facebookId;

    /// <summary>The host's sign-in token: travels inside the join call only, never into a log.</summary>
    public string? firebaseToken;

    public object? gender;
    public int level;
    public object? message;
    public string? name;
    public string? profileImageLink;
    public string? role;
    public int totalIcoin;
    public int uid;
    public string? userId;
    public object? username;
    public bool isRoomGame;

    private static readonly JsonSerializer Writer = JsonSerializer.Create(new JsonSerializerSettings
    {
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.None,
    });

    /// <summary>
    /// Reads the host's JSON object, each field from the key of exactly its name. A number may come as a
    /// text of digits, a boolean as a number; null or an unconvertible value for a number or
    /// <see cref="isRoomGame"/> fails, and so does a text that is not a JSON object or a
    /// <see cref="facebookId"/> that cannot be a database key (it is put into database paths).
    /// </summary>
    public static UserModel FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        var token = JToken.ReadFrom(reader);
        if (token is not JObject obj)
        {
            throw new JsonReaderException("The user record is not a JSON object.");
        }

        if (reader.Read() && reader.TokenType != JsonToken.Comment)
        {
            throw new JsonReaderException("Additional text found after the user record.");
        }

        var user = new UserModel
        {
            facebookId = Text(obj, nameof(facebookId)),
            firebaseToken = Text(obj, nameof(firebaseToken)),
            gender = Any(obj, nameof(gender)),
            level = Number(obj, nameof(level)),
            message = Any(obj, nameof(message)),
            name = Text(obj, nameof(name)),
            profileImageLink = Text(obj, nameof(profileImageLink)),
            role = Text(obj, nameof(role)),
            totalIcoin = Number(obj, nameof(totalIcoin)),
            uid = Number(obj, nameof(uid)),
            userId = Text(obj, nameof(userId)),
            username = Any(obj, nameof(username)),
            isRoomGame = Flag(obj, nameof(isRoomGame)),
        };

        if (!string.IsNullOrEmpty(user.facebookId) && !DatabaseKey.IsValid(user.facebookId))
        {
            throw new FormatException("The user's facebookId is not a valid database key.");
        }

        return user;
    }

    /// <summary>The record as compact JSON with every absent field left out.</summary>
    public string ToJson()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        Writer.Serialize(text, this);
        return text.ToString();
    }

    /// <summary>The record as <see cref="ToJson"/> writes it, without its sign-in token: the form for log lines.</summary>
    public string ToLogJson()
    {
        var copy = Copy();
        copy.firebaseToken = null;
        return copy.ToJson();
    }

    /// <summary>A field-by-field copy (any-value fields are shared; they are never changed in place).</summary>
    public UserModel Copy() => (UserModel)MemberwiseClone();

    private static JToken? Present(JObject obj, string key) => obj.TryGetValue(key, StringComparison.Ordinal, out var value) ? value : null;

    private static string? Text(JObject obj, string key) => Present(obj, key) is { } v ? v.ToObject<string?>() : null;

    private static object? Any(JObject obj, string key) => Present(obj, key) is { } v ? v.ToObject<object?>() : null;

    private static int Number(JObject obj, string key) => Present(obj, key) is { } v ? v.ToObject<int>() : 0;

    private static bool Flag(JObject obj, string key) => Present(obj, key) is { } v ? v.ToObject<bool>() : false;
}
