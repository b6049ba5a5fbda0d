using System.Text.Json;

namespace LiveDice.Cluster.Feed;

/// <summary>Small readers shared by the feed's message and snapshot formats.</summary>
internal static class FeedJson
{
    public static bool TryPositive(JsonElement record, string key, out long value)
    {
        value = 0;
        return record.TryGetProperty(key, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out value) && value >= 0;
    }
}
