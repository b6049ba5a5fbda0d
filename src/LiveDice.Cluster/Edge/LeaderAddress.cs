/*
 * Turns the leader's term and http address into a small JSON text and reads such a text back.
 */
using System.Text.Json;

namespace LiveDice.Cluster.Edge;

/// <summary>Where the leading engine takes callable calls, with its term: <c>{"epoch":E,"address":"http://host:port/"}</c>, kept on the broker.</summary>
public sealed record LeaderAddress(long Epoch, Uri Address)
{
    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object> { ["epoch"] = Epoch, ["address"] = Address.ToString() });

    /// <summary>
    /// Returns null when there is no text, when it isn't valid JSON, or when a condition below is
    /// false, so callers handle a single "no leader known" case.
    /// </summary>
    public static LeaderAddress? Parse(string? text)
    {
        if (text is null) return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            // Only an absolute http address passes: an https one gives null, and so does an epoch
            // of 1.5, which is no whole number.
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("epoch", out var epoch) && epoch.TryGetInt64(out var term)
                && root.TryGetProperty("address", out var address) && address.ValueKind == JsonValueKind.String
                && Uri.TryCreate(address.GetString(), UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp)
            {
                return new LeaderAddress(term, uri);
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }
}
