namespace LiveDice.Backend.Tree;

/// <summary>
/// One step that brings a subscriber's copy of its location up to date, in the shape of the
/// streaming protocol's <c>put</c> and <c>patch</c> events. <see cref="Path"/> is relative to the
/// subscribed location and starts with "/" ("/" is the location itself).
/// </summary>
public sealed class TreeDelta
{
    private TreeDelta(TreeDeltaKind kind, string path, TreeValue? data, IReadOnlyList<KeyValuePair<string, TreeValue?>> patch)
    {
        Kind = kind;
        Path = path;
        Data = data;
        PatchEntries = patch;
    }

    public TreeDeltaKind Kind { get; }

    public string Path { get; }

    /// <summary>The data of a put (null deletes).</summary>
    public TreeValue? Data { get; }

    /// <summary>The children of a patch, each a key directly under <see cref="Path"/> with its new value (null deletes).</summary>
    public IReadOnlyList<KeyValuePair<string, TreeValue?>> PatchEntries { get; }

    public static TreeDelta Put(string path, TreeValue? data) => new(TreeDeltaKind.Put, path, data, []);

    public static TreeDelta Patch(string path, IReadOnlyList<KeyValuePair<string, TreeValue?>> entries) => new(TreeDeltaKind.Patch, path, null, entries);

    /// <summary>The event's data as the protocol writes it: the value for a put, the object of the entries for a patch.</summary>
    public string DataJson()
    {
        if (Kind == TreeDeltaKind.Put) return TreeValue.ToJson(Data);
        using var stream = new MemoryStream();
        using (var writer = new System.Text.Json.Utf8JsonWriter(stream, new System.Text.Json.JsonWriterOptions { Encoder = JsonEncoding.Relaxed }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in PatchEntries)
            {
                writer.WritePropertyName(key);
                if (value is null) writer.WriteNullValue();
                else value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public override string ToString() => $"{Kind} {Path} {DataJson()}";
}
