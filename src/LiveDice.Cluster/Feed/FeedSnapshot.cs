/*
 * Carries the tree from the leader to an edge as one JSON text: FeedPublisher writes it through
 * the bus, and FeedReplica parses it and then applies the logged messages numbered after it.
 */
using System.Text.Json;
using LiveDice.Backend.Tree;

namespace LiveDice.Cluster.Feed;

/// <summary>
/// The whole tree as it stood after message <see cref="Sequence"/> of term <see cref="Epoch"/>:
/// where a new or lost edge starts from. On the wire: <c>{"epoch":E,"seq":N,"root":...}</c>.
/// </summary>
public sealed record FeedSnapshot(long Epoch, long Sequence, TreeValue? Root)
{
    public string ToJson() => FeedJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteNumber("epoch", Epoch);
        writer.WriteNumber("seq", Sequence);
        writer.WritePropertyName("root");
        // An empty tree still writes its "root" as null, because Parse refuses a text without that
        // property.
        if (Root is null) writer.WriteNullValue();
        else Root.WriteTo(writer);
        writer.WriteEndObject();
    });

    public static FeedSnapshot? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            // Zero passes TryPositive, and must: a term's first snapshot can precede its first
            // message, so it carries seq 0 and the replica continues with message 1.
            if (root.ValueKind != JsonValueKind.Object
                || !FeedJson.TryPositive(root, "epoch", out var epoch)
                || !FeedJson.TryPositive(root, "seq", out var sequence)
                || !root.TryGetProperty("root", out var value))
            {
                problem = "not a snapshot";
                return null;
            }
            return new FeedSnapshot(epoch, sequence, TreeValue.FromJson(value));
        }
        catch (Exception e) when (e is JsonException or TreePathException or ArgumentException or InvalidOperationException)
        {
            // Malformed JSON becomes a null result with a reason, so the replica's loop logs it
            // and retries instead of ending.
            problem = e.Message;
            return null;
        }
    }
}
