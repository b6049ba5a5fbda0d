using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LiveDice.Backend.Tree;

/// <summary>
/// An immutable JSON value as the tree stores it: a boolean, a number, a string or an object of
/// children ordered by <see cref="TreeKeyComparer"/>. JSON null is a null reference, an empty
/// object does not exist (it is null too), and arrays are stored as objects keyed "0", "1", ...
/// A value handed out once never changes, so snapshots can be shared between threads freely.
/// </summary>
public sealed class TreeValue : IEquatable<TreeValue>
{
    // Children compare by reference when a child is replaced: a deep comparison there would walk
    // the whole subtree at every write.
    internal static readonly ImmutableSortedDictionary<string, TreeValue> NoChildren =
        ImmutableSortedDictionary.Create<string, TreeValue>(TreeKeyComparer.Instance, ReferenceEqualityComparer.Instance);

    public static readonly TreeValue True = new(TreeValueKind.Boolean) { _bool = true };
    public static readonly TreeValue False = new(TreeValueKind.Boolean) { _bool = false };

    private bool _bool;
    private long _long;
    private double _double;
    private bool _isInteger;
    private string? _string;
    private ImmutableSortedDictionary<string, TreeValue> _children = NoChildren;

    private TreeValue(TreeValueKind kind) => Kind = kind;

    public TreeValueKind Kind { get; }

    public bool IsObject => Kind == TreeValueKind.Object;

    /// <summary>The children of an object in key order; empty for every other kind.</summary>
    public ImmutableSortedDictionary<string, TreeValue> Children => _children;

    public static TreeValue From(bool value) => value ? True : False;

    public static TreeValue From(long value) => new(TreeValueKind.Number) { _long = value, _double = value, _isInteger = true };

    /// <summary>A number; a whole number that fits in 64 bits is kept exact.</summary>
    public static TreeValue From(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) throw new ArgumentException("A JSON number must be finite.", nameof(value));
        if (Math.Floor(value) == value && value >= -9.2e18 && value <= 9.2e18) return From((long)value);
        return new TreeValue(TreeValueKind.Number) { _double = value };
    }

    public static TreeValue From(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new TreeValue(TreeValueKind.String) { _string = value };
    }

    /// <summary>An object of the given children; null children are left out and no children at all gives null.</summary>
    public static TreeValue? Object(IEnumerable<KeyValuePair<string, TreeValue?>> children)
    {
        var builder = NoChildren.ToBuilder();
        foreach (var (key, child) in children)
        {
            TreePath.ValidateKey(key);
            if (child is null) builder.Remove(key);
            else builder[key] = child;
        }
        return FromChildren(builder.ToImmutable());
    }

    /// <summary>Shorthand for building objects in code: <c>TreeValue.Object(("a", x), ("b", y))</c>.</summary>
    public static TreeValue? Object(params (string Key, TreeValue? Value)[] children) =>
        Object(children.Select(c => new KeyValuePair<string, TreeValue?>(c.Key, c.Value)));

    internal static TreeValue? FromChildren(ImmutableSortedDictionary<string, TreeValue> children) =>
        children.Count == 0 ? null : new TreeValue(TreeValueKind.Object) { _children = children };

    /// <summary>
    /// The value of a JSON element; null for JSON null and for an empty object or array. Throws
    /// <see cref="JsonException"/> when a text is not valid Unicode (see <see cref="JsonUnicode"/>).
    /// </summary>
    public static TreeValue? FromJson(JsonElement element)
    {
        if (!JsonUnicode.IsValid(element)) throw new JsonException(JsonUnicode.Message);
        return FromCheckedJson(element);
    }

    private static TreeValue? FromCheckedJson(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            case JsonValueKind.True:
                return True;
            case JsonValueKind.False:
                return False;
            case JsonValueKind.String:
                return From(element.GetString()!);
            case JsonValueKind.Number:
                return element.TryGetInt64(out var l) ? From(l) : From(element.GetDouble());
            case JsonValueKind.Array:
            {
                var builder = NoChildren.ToBuilder();
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    var child = FromCheckedJson(item);
                    if (child is not null) builder[i.ToString(CultureInfo.InvariantCulture)] = child;
                    i++;
                }
                return FromChildren(builder.ToImmutable());
            }
            case JsonValueKind.Object:
            {
                var builder = NoChildren.ToBuilder();
                foreach (var property in element.EnumerateObject())
                {
                    TreePath.ValidateKey(property.Name);
                    var child = FromCheckedJson(property.Value);
                    if (child is null) builder.Remove(property.Name);
                    else builder[property.Name] = child;
                }
                return FromChildren(builder.ToImmutable());
            }
            default:
                throw new ArgumentException($"Unsupported JSON value kind {element.ValueKind}.", nameof(element));
        }
    }

    /// <summary>Parses JSON text; throws <see cref="JsonException"/> on malformed text.</summary>
    public static TreeValue? Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        return FromJson(document.RootElement);
    }

    public bool AsBoolean => Kind == TreeValueKind.Boolean ? _bool : throw WrongKind(TreeValueKind.Boolean);

    public string AsString => Kind == TreeValueKind.String ? _string! : throw WrongKind(TreeValueKind.String);

    public double AsDouble => Kind == TreeValueKind.Number ? _double : throw WrongKind(TreeValueKind.Number);

    /// <summary>True for a number with no fraction that fits in 64 bits.</summary>
    public bool IsInteger => Kind == TreeValueKind.Number && _isInteger;

    public long AsInt64 => IsInteger ? _long : throw new InvalidOperationException("The value is not a whole number.");

    /// <summary>The child under one key, or null.</summary>
    public TreeValue? Child(string key) => _children.TryGetValue(key, out var child) ? child : null;

    /// <summary>The value below this one at a relative path, or null.</summary>
    public TreeValue? At(TreePath path)
    {
        TreeValue? node = this;
        foreach (var segment in path.Segments)
        {
            node = node.Child(segment);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>
    /// A root with one value put at a path, as the tree writes: a value below a leaf turns the leaf
    /// into an object, and an emptied object disappears. Unchanged branches are shared.
    /// </summary>
    public static TreeValue? SetAt(TreeValue? root, TreePath path, TreeValue? value) =>
        SetAt(root, path.Segments, 0, value);

    /// <summary>As <see cref="SetAt(TreeValue?, TreePath, TreeValue?)"/>, at keys already checked (a parsed path's segments).</summary>
    public static TreeValue? SetAt(TreeValue? root, ImmutableArray<string> segments, TreeValue? value) =>
        SetAt(root, segments, 0, value);

    private static TreeValue? SetAt(TreeValue? node, ImmutableArray<string> segments, int index, TreeValue? value)
    {
        if (index == segments.Length) return value;
        var key = segments[index];
        var child = node is { IsObject: true } ? node.Child(key) : null;
        var newChild = SetAt(child, segments, index + 1, value);
        if (ReferenceEquals(newChild, child) && (node is { IsObject: true } || newChild is null)) return node;
        var children = node is { IsObject: true } ? node.Children : NoChildren;
        children = newChild is null ? children.Remove(key) : children.SetItem(key, newChild);
        return FromChildren(children);
    }

    /// <summary>How deep the value reaches: 0 for a leaf, 1 + the deepest child for an object.</summary>
    public int Depth()
    {
        if (!IsObject) return 0;
        var deepest = 0;
        foreach (var child in _children.Values) deepest = Math.Max(deepest, child.Depth());
        return deepest + 1;
    }

    public void WriteTo(Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case TreeValueKind.Boolean:
                writer.WriteBooleanValue(_bool);
                break;
            case TreeValueKind.Number:
                if (_isInteger) writer.WriteNumberValue(_long);
                else writer.WriteNumberValue(_double);
                break;
            case TreeValueKind.String:
                writer.WriteStringValue(_string);
                break;
            default:
                writer.WriteStartObject();
                foreach (var (key, child) in _children)
                {
                    writer.WritePropertyName(key);
                    child.WriteTo(writer);
                }
                writer.WriteEndObject();
                break;
        }
    }

    /// <summary>Compact JSON text of a value; "null" for null.</summary>
    public static string ToJson(TreeValue? value)
    {
        if (value is null) return "null";
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JsonEncoding.Relaxed }))
        {
            value.WriteTo(writer);
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public override string ToString() => ToJson(this);

    public bool Equals(TreeValue? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is null || other.Kind != Kind) return false;
        switch (Kind)
        {
            case TreeValueKind.Boolean:
                return _bool == other._bool;
            case TreeValueKind.String:
                return string.Equals(_string, other._string, StringComparison.Ordinal);
            case TreeValueKind.Number:
                return _isInteger && other._isInteger ? _long == other._long : _double.Equals(other._double);
            default:
                if (_children.Count != other._children.Count) return false;
                foreach (var (key, child) in _children)
                {
                    if (!other._children.TryGetValue(key, out var theirs) || !child.Equals(theirs)) return false;
                }
                return true;
        }
    }

    public override bool Equals(object? obj) => obj is TreeValue other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        TreeValueKind.Boolean => _bool.GetHashCode(),
        TreeValueKind.String => StringComparer.Ordinal.GetHashCode(_string!),
        TreeValueKind.Number => _double.GetHashCode(),
        _ => HashCode.Combine(_children.Count, _children.Count > 0 ? _children.Keys.First() : null),
    };

    /// <summary>Structural equality that treats two nulls as equal.</summary>
    public static bool AreEqual(TreeValue? a, TreeValue? b) => ReferenceEquals(a, b) || (a is not null && a.Equals(b));

    private InvalidOperationException WrongKind(TreeValueKind wanted) =>
        new($"The value is a {Kind}, not a {wanted}.");
}
