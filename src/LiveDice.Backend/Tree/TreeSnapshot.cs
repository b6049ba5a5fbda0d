namespace LiveDice.Backend.Tree;

/// <summary>
/// What a subscription sees at its location at one moment: the value (for a query, the object of
/// the children in the window) and the children in the subscription's order (key order without a
/// query). Immutable.
/// </summary>
public sealed class TreeSnapshot
{
    private IReadOnlyList<KeyValuePair<string, TreeValue>>? _children;

    public TreeSnapshot(TreePath path, TreeValue? value, IReadOnlyList<KeyValuePair<string, TreeValue>> children)
    {
        Path = path;
        Value = value;
        _children = children;
    }

    // Without a query the children are the value's own, listed only when someone asks.
    private TreeSnapshot(TreePath path, TreeValue? value)
    {
        Path = path;
        Value = value;
    }

    public TreePath Path { get; }

    /// <summary>The last key of the location, or null at the root.</summary>
    public string? Key => Path.Key;

    public TreeValue? Value { get; }

    public bool Exists => Value is not null;

    /// <summary>The children in the subscription's order.</summary>
    public IReadOnlyList<KeyValuePair<string, TreeValue>> Children =>
        _children ??= Value is { IsObject: true } ? Value.Children.ToList() : [];

    /// <summary>The snapshot of a location's current value read with an optional query.</summary>
    public static TreeSnapshot Of(TreePath path, TreeValue? value, TreeQuery? query)
    {
        if (query is null) return new TreeSnapshot(path, value);
        var window = query.Select(value);
        var windowValue = TreeValue.Object(window.Select(c => new KeyValuePair<string, TreeValue?>(c.Key, c.Value)));
        return new TreeSnapshot(path, windowValue, window);
    }

    /// <summary>True when both list the same children's keys in the same order.</summary>
    public bool HasSameOrderAs(TreeSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Children.Count != other.Children.Count) return false;
        for (var i = 0; i < Children.Count; i++)
        {
            if (!string.Equals(Children[i].Key, other.Children[i].Key, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    public static TreeSnapshot Empty(TreePath path) => new(path, null, []);

    /// <summary>
    /// The JSON text of the value ("null" when absent), its top-level members in the snapshot's
    /// order (the query's order for a query), so a reader that keeps text order sees query order.
    /// </summary>
    public string ToJson()
    {
        if (Value is not { IsObject: true }) return TreeValue.ToJson(Value);
        using var stream = new MemoryStream();
        using (var writer = new System.Text.Json.Utf8JsonWriter(stream, new System.Text.Json.JsonWriterOptions { Encoder = JsonEncoding.Relaxed }))
        {
            writer.WriteStartObject();
            foreach (var (key, child) in Children)
            {
                writer.WritePropertyName(key);
                child.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }
}
