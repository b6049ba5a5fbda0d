/*
 * Unwraps and checks the arguments of a callable function. Open turns the outer data into a
 * detached JSON object, and the Require methods then read single fields from it, or from a nested
 * object that RequireObject returned. They need an object to read from, because TryGetProperty
 * throws InvalidOperationException on other kinds. Rejected input leaves through Invalid as a
 * CallableException with the InvalidArgument status, so callers get one kind of failure for a bad
 * layer or a bad field.
 */
using System.Text;
using System.Text.Json;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Functions;

/// <summary>
/// The game's parameters envelope: the call's data is <c>{"parameters": base64}</c>, where the
/// Base64 text holds the compact UTF-8 JSON of an object of the call's own arguments.
/// </summary>
public static class ParametersEnvelope
{
    /// <summary>
    /// Counted in Base64 characters: 65,536 of them decode to at most 49,152 bytes. Open tests it
    /// before decoding, which bounds the work that follows.
    /// </summary>
    private const int MaxEncodedLength = 64 * 1024;

    /// <summary>The inner object; fails with INVALID_ARGUMENT when any layer is missing or malformed.</summary>
    public static JsonElement Open(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object) throw Invalid("The call's data must be an object.");
        string? encoded = null;
        // A single extra name rejects the call; if "parameters" is repeated, each value is checked
        // and the last one is kept.
        foreach (var property in data.EnumerateObject())
        {
            if (!string.Equals(property.Name, "parameters", StringComparison.Ordinal)) throw Invalid("The call's data may hold only \"parameters\".");
            if (property.Value.ValueKind != JsonValueKind.String) throw Invalid("\"parameters\" must be a text.");
            if (!JsonUnicode.TryText(property.Value, out var text)) throw Invalid(JsonUnicode.Message);
            encoded = text;
        }
        if (encoded is null) throw Invalid("\"parameters\" is missing.");
        if (encoded.Length > MaxEncodedLength) throw Invalid("\"parameters\" is too long.");
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(encoded);
        }
        catch (FormatException)
        {
            throw Invalid("\"parameters\" is not Base64.");
        }
        try
        {
            // The second argument makes invalid bytes throw instead of turning into U+FFFD, so
            // damaged text cannot pass as slightly different JSON.
            var text = new UTF8Encoding(false, true).GetString(bytes);
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw Invalid("The parameters must be a JSON object.");
            if (!JsonUnicode.IsValid(document.RootElement)) throw Invalid(JsonUnicode.Message);
            // The using disposes the document on return; the clone stays readable after that.
            return document.RootElement.Clone();
        }
        catch (DecoderFallbackException)
        {
            throw Invalid("The parameters are not UTF-8.");
        }
        catch (JsonException)
        {
            throw Invalid("The parameters are not JSON.");
        }
    }

    /// <summary>The envelope of an inner object, as the game builds it.</summary>
    public static string Seal(string innerJson) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["parameters"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(innerJson)) });

    public static string RequireString(JsonElement inner, string key)
    {
        if (!inner.TryGetProperty(key, out var value)) throw Invalid($"\"{key}\" is missing.");
        if (value.ValueKind != JsonValueKind.String) throw Invalid($"\"{key}\" must be a text.");
        return value.GetString()!;
    }

    public static long RequireInteger(JsonElement inner, string key)
    {
        if (!inner.TryGetProperty(key, out var value)) throw Invalid($"\"{key}\" is missing.");
        // TryGetInt64 throws on kinds other than Number, so the kind is tested first. 5 passes,
        // while 5.5 or a value outside the range of long is refused.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number)) throw Invalid($"\"{key}\" must be a whole number.");
        return number;
    }

    public static JsonElement RequireObject(JsonElement inner, string key)
    {
        if (!inner.TryGetProperty(key, out var value)) throw Invalid($"\"{key}\" is missing.");
        if (value.ValueKind != JsonValueKind.Object) throw Invalid($"\"{key}\" must be an object.");
        return value;
    }

    public static CallableException Invalid(string message) => new(CallableStatus.InvalidArgument, message);
}
