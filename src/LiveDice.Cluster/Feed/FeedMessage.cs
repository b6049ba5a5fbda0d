using System.Text.Json;
using LiveDice.Backend.Tree;

namespace LiveDice.Cluster.Feed;

/// <summary>
/// One write of the leading engine's tree as it travels to the edges: the leader's term
/// (<see cref="Epoch"/>), the write's number in that term (1, 2, 3 ... without holes) and the
/// changes relative to the root, in the streaming protocol's put/patch shapes.
/// On the wire: <c>{"epoch":E,"seq":N,"changes":[{"op":"put"|"patch","path":"/a/b","data":...}]}</c>.
/// A message with no changes is a heartbeat: the number of the term's last message, sent now and then
/// (and at once when a term starts), so an edge that missed the last messages learns of it even when
/// nothing more is written.
/// </summary>
public sealed record FeedMessage(long Epoch, long Sequence, IReadOnlyList<TreeDelta> Changes)
{
    public static FeedMessage Heartbeat(long epoch, long sequence) => new(epoch, sequence, []);

    public bool IsHeartbeat => Changes.Count == 0;

    public string ToJson() => FeedJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteNumber("epoch", Epoch);
        writer.WriteNumber("seq", Sequence);
        writer.WriteStartArray("changes");
        foreach (var change in Changes)
        {
            writer.WriteStartObject();
            writer.WriteString("op", change.Kind == TreeDeltaKind.Put ? "put" : "patch");
            writer.WriteString("path", change.Path);
            writer.WritePropertyName("data");
            writer.WriteRawValue(change.DataJson(), skipInputValidation: true);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    /// <summary>Reads a message; null (with the reason) for anything that is not exactly one well-formed message.</summary>
    public static FeedMessage? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not an object", out problem);
            if (!FeedJson.TryPositive(root, "epoch", out var epoch)) return Fail("no epoch", out problem);
            if (!FeedJson.TryPositive(root, "seq", out var sequence)) return Fail("no sequence number", out problem);
            if (!root.TryGetProperty("changes", out var list) || list.ValueKind != JsonValueKind.Array || (list.GetArrayLength() > 0 && sequence == 0))
                return Fail("no changes", out problem);
            var changes = new List<TreeDelta>();
            foreach (var item in list.EnumerateArray())
            {
                if (ReadChange(item) is not { } change) return Fail("a change that is not a put or a patch", out problem);
                changes.Add(change);
            }
            return new FeedMessage(epoch, sequence, changes);
        }
        catch (Exception e) when (e is JsonException or TreePathException or ArgumentException or InvalidOperationException)
        {
            return Fail(e.Message, out problem);
        }
    }

    private static TreeDelta? ReadChange(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String
            || !item.TryGetProperty("path", out var path) || path.ValueKind != JsonValueKind.String
            || !item.TryGetProperty("data", out var data))
        {
            return null;
        }
        var where = path.GetString()!;
        if (!where.StartsWith('/')) return null;
        TreePath.Parse(where);
        switch (op.GetString())
        {
            case "put":
                return TreeDelta.Put(where, TreeValue.FromJson(data));
            case "patch":
                if (data.ValueKind != JsonValueKind.Object) return null;
                var entries = new List<KeyValuePair<string, TreeValue?>>();
                foreach (var property in data.EnumerateObject())
                {
                    TreePath.ValidateKey(property.Name);
                    entries.Add(new KeyValuePair<string, TreeValue?>(property.Name, TreeValue.FromJson(property.Value)));
                }
                return entries.Count == 0 ? null : TreeDelta.Patch(where, entries);
            default:
                return null;
        }
    }

    private static FeedMessage? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }
}
