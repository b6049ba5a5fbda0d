using System.Collections.Immutable;
using System.Text;

namespace LiveDice.Backend.Tree;

/// <summary>
/// A validated location in the tree. "a/b", "/a/b" and "a/b/" name the same place; the root is
/// the empty path. Keys may not be empty, may not contain <c>. $ # [ ] /</c> or control
/// characters, are at most 768 UTF-8 bytes, and a path is at most 32 keys deep.
/// </summary>
public sealed class TreePath : IEquatable<TreePath>
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;

    public static readonly TreePath Root = new(ImmutableArray<string>.Empty);

    private TreePath(ImmutableArray<string> segments) => Segments = segments;

    public ImmutableArray<string> Segments { get; }

    public int Depth => Segments.Length;

    public bool IsRoot => Segments.Length == 0;

    /// <summary>The last key, or null for the root.</summary>
    public string? Key => IsRoot ? null : Segments[^1];

    public TreePath Parent => IsRoot ? this : new TreePath(Segments.RemoveAt(Segments.Length - 1));

    /// <summary>Parses and validates a path; throws <see cref="TreePathException"/> when it breaks a rule.</summary>
    public static TreePath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > MaxDepth) throw new TreePathException($"A path may be at most {MaxDepth} keys deep.");
        foreach (var part in parts) ValidateKey(part);
        return new TreePath([.. parts]);
    }

    public TreePath Child(string key)
    {
        ValidateKey(key);
        if (Depth >= MaxDepth) throw new TreePathException($"A path may be at most {MaxDepth} keys deep.");
        return new TreePath(Segments.Add(key));
    }

    public TreePath Append(TreePath relative)
    {
        if (Depth + relative.Depth > MaxDepth) throw new TreePathException($"A path may be at most {MaxDepth} keys deep.");
        return new TreePath(Segments.AddRange(relative.Segments));
    }

    /// <summary>True when this path is <paramref name="other"/> or lies below it.</summary>
    public bool IsAtOrBelow(TreePath other)
    {
        if (other.Depth > Depth) return false;
        for (var i = 0; i < other.Depth; i++)
        {
            if (!string.Equals(Segments[i], other.Segments[i], StringComparison.Ordinal)) return false;
        }
        return true;
    }

    /// <summary>True when one of the two paths is at or below the other.</summary>
    public bool Overlaps(TreePath other) => IsAtOrBelow(other) || other.IsAtOrBelow(this);

    /// <summary>This path relative to an ancestor (or itself), written with a leading "/" ("/" for the ancestor itself).</summary>
    public string RelativeTo(TreePath ancestor)
    {
        if (!IsAtOrBelow(ancestor)) throw new ArgumentException("Not a descendant.", nameof(ancestor));
        if (Depth == ancestor.Depth) return "/";
        var builder = new StringBuilder();
        for (var i = ancestor.Depth; i < Depth; i++) builder.Append('/').Append(Segments[i]);
        return builder.ToString();
    }

    public static void ValidateKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new TreePathException("A key may not be empty.");
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                throw new TreePathException("A key may not contain '.', '$', '#', '[', ']', '/' or control characters.");
            }
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) throw new TreePathException($"A key may be at most {MaxKeyBytes} bytes long.");
    }

    public bool Equals(TreePath? other) => other is not null && other.Depth == Depth && IsAtOrBelow(other);

    public override bool Equals(object? obj) => obj is TreePath other && Equals(other);

    private int _hash;

    public override int GetHashCode()
    {
        if (_hash != 0) return _hash;
        var hash = new HashCode();
        foreach (var segment in Segments) hash.Add(segment, StringComparer.Ordinal);
        var value = hash.ToHashCode();
        _hash = value == 0 ? 1 : value;
        return _hash;
    }

    /// <summary>The path without a leading "/" ("" for the root).</summary>
    public override string ToString() => string.Join('/', Segments);
}
