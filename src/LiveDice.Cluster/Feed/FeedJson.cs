using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace LiveDice.Cluster.Feed;

/// <summary>Small readers shared by the feed's message and snapshot formats.</summary>
internal static class FeedJson
{
    /// <summary>The JSON text one writer call makes (non-ASCII text kept as it is, as the tree's own JSON does).</summary>
    public static string Write(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            write(writer);
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public static bool TryPositive(JsonElement record, string key, out long value)
    {
        value = 0;
        return record.TryGetProperty(key, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out value) && value >= 0;
    }
}
