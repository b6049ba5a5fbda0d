using LiveDice.Backend.Tree;

namespace LiveDice.Connect.Http;

/// <summary>Replaces the value at a path inside an immutable value, sharing every untouched branch.</summary>
internal static class TreeEdit
{
    public static TreeValue? SetAt(TreeValue? node, IReadOnlyList<string> segments, int index, TreeValue? value)
    {
        if (index == segments.Count) return value;
        var key = segments[index];
        var child = node is { IsObject: true } ? node.Child(key) : null;
        var newChild = SetAt(child, segments, index + 1, value);
        if (ReferenceEquals(newChild, child) && (node is { IsObject: true } || newChild is null)) return node;
        // Writing below a leaf turns it into an object.
        var children = node is { IsObject: true } ? node.Children : System.Collections.Immutable.ImmutableSortedDictionary.Create<string, TreeValue>(TreeKeyComparer.Instance);
        children = newChild is null ? children.Remove(key) : children.SetItem(key, newChild);
        return TreeValue.Object(children.Select(c => new KeyValuePair<string, TreeValue?>(c.Key, c.Value)));
    }
}
