namespace LiveDice.Backend.Tree;

/// <summary>One child event derived from two snapshots of the same location.</summary>
/// <param name="Value">The child's value after the change; its value before for a removal.</param>
/// <param name="PreviousSiblingKey">The key of the child before it in query order (in the snapshot the value comes from), or null when first.</param>
public sealed record ChildChange(ChildChangeKind Kind, string Key, TreeValue Value, string? PreviousSiblingKey)
{
    /// <summary>Removed children in the old order, then added and changed ones in the new order.</summary>
    public static IReadOnlyList<ChildChange> Between(TreeSnapshot previous, TreeSnapshot current)
    {
        var before = new Dictionary<string, TreeValue>(previous.Children.Count, StringComparer.Ordinal);
        foreach (var (key, value) in previous.Children) before[key] = value;
        var after = new Dictionary<string, TreeValue>(current.Children.Count, StringComparer.Ordinal);
        foreach (var (key, value) in current.Children) after[key] = value;

        var changes = new List<ChildChange>();
        string? sibling = null;
        foreach (var (key, value) in previous.Children)
        {
            if (!after.ContainsKey(key)) changes.Add(new ChildChange(ChildChangeKind.Removed, key, value, sibling));
            sibling = key;
        }
        sibling = null;
        foreach (var (key, value) in current.Children)
        {
            if (!before.ContainsKey(key)) changes.Add(new ChildChange(ChildChangeKind.Added, key, value, sibling));
            sibling = key;
        }
        sibling = null;
        foreach (var (key, value) in current.Children)
        {
            if (before.TryGetValue(key, out var old) && !TreeValue.AreEqual(old, value)) changes.Add(new ChildChange(ChildChangeKind.Changed, key, value, sibling));
            sibling = key;
        }
        return changes;
    }
}
