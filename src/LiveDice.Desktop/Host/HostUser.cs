using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LiveDice.Desktop.Host;

/// <summary>
/// What the host's screens read of the user record it hands the game (who, the name, the balance), and the
/// record again with a newer balance for the resume. The record holds the sign-in token: it is never logged.
/// </summary>
public sealed record HostUser(string FacebookId, string Name, long Balance)
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The user of a record, or null for none or one without an id.</summary>
    public static HostUser? Read(string? userJson)
    {
        if (string.IsNullOrEmpty(userJson))
            return null;
        try
        {
            if (JsonNode.Parse(userJson) is not JsonObject user || user["facebookId"]?.GetValue<string>() is not { Length: > 0 } id)
                return null;
            var name = user["name"] is JsonValue n && n.TryGetValue<string>(out var given) && given.Length > 0 ? given : "Người chơi";
            long balance = user["totalIcoin"] is JsonValue b && b.TryGetValue<long>(out var v) ? v : 0;
            return new HostUser(id, name, balance);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The same record with <paramref name="balance"/> as its balance; a record that is not an object stays as it is.</summary>
    public static string WithBalance(string userJson, long balance)
    {
        ArgumentNullException.ThrowIfNull(userJson);
        try
        {
            if (JsonNode.Parse(userJson) is not JsonObject user)
                return userJson;
            user["totalIcoin"] = balance;
            return user.ToJsonString(Relaxed);
        }
        catch (JsonException)
        {
            return userJson;
        }
    }
}
