using System.Collections.Immutable;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Auth;

/// <summary>
/// Places readable only by their owner that sit inside a location everybody reads. A reader of such
/// a location gets it with every one of those places cut out, whoever the reader is; the owner reads
/// their own through its own path.
/// <para>
/// Why cut rather than refuse or tailor: the players list must stay open (every client follows it),
/// so refusing is not an option there; and a view that is the same for every reader keeps one encoding
/// of each event per location shared by all its streams. The other parents of per-user places (the
/// root, "livestream", "livestream/roomGameScore", "velto", "velto/users",
/// "livestream/roomGamePlayersHistory") hold nothing anybody needs as a whole, so
/// <see cref="ReadRules"/> refuses them instead.
/// </para>
/// </summary>
public static class ReadRedaction
{
    private const string AnyKey = "*";

    private static readonly string[][] Hidden =
    [
        ["livestream", "roomGameScore", "players", AnyKey, "PiggyBankInfo"],
    ];

    /// <summary>True when a hidden place lies strictly below the location, so that its views must be cut.</summary>
    public static bool Applies(TreePath location)
    {
        foreach (var pattern in Hidden)
        {
            if (location.Depth < pattern.Length && Matches(pattern, location.Segments, location.Depth)) return true;
        }
        return false;
    }

    /// <summary>True when the place is a hidden place or lies below one.</summary>
    public static bool IsHidden(TreePath place)
    {
        foreach (var pattern in Hidden)
        {
            if (place.Depth >= pattern.Length && Matches(pattern, place.Segments, pattern.Length)) return true;
        }
        return false;
    }

    /// <summary>
    /// The value at a location with every hidden place below it removed (an object left empty
    /// disappears, as everywhere in the tree). Untouched parts are the same instances.
    /// </summary>
    public static TreeValue? Redact(TreePath location, TreeValue? value)
    {
        if (value is not { IsObject: true }) return value;
        foreach (var pattern in Hidden)
        {
            if (value is null) break;
            if (location.Depth < pattern.Length && Matches(pattern, location.Segments, location.Depth)) value = Cut(value, pattern, location.Depth);
        }
        return value;
    }

    private static TreeValue? Cut(TreeValue node, string[] pattern, int depth)
    {
        if (!node.IsObject) return node;
        var last = depth == pattern.Length - 1;
        var key = pattern[depth];
        if (key != AnyKey)
        {
            var child = node.Child(key);
            if (child is null) return node;
            return Replace(node, node.Children, key, child, last ? null : Cut(child, pattern, depth + 1));
        }
        ImmutableSortedDictionary<string, TreeValue>.Builder? changed = null;
        foreach (var (childKey, child) in node.Children)
        {
            var cut = last ? null : Cut(child, pattern, depth + 1);
            if (ReferenceEquals(cut, child)) continue;
            changed ??= node.Children.ToBuilder();
            if (cut is null) changed.Remove(childKey);
            else changed[childKey] = cut;
        }
        return changed is null ? node : TreeValue.FromChildren(changed.ToImmutable());
    }

    private static TreeValue? Replace(TreeValue node, ImmutableSortedDictionary<string, TreeValue> children, string key, TreeValue child, TreeValue? cut)
    {
        if (ReferenceEquals(cut, child)) return node;
        return TreeValue.FromChildren(cut is null ? children.Remove(key) : children.SetItem(key, cut));
    }

    private static bool Matches(string[] pattern, ImmutableArray<string> segments, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (pattern[i] != AnyKey && !string.Equals(pattern[i], segments[i], StringComparison.Ordinal)) return false;
        }
        return true;
    }
}
