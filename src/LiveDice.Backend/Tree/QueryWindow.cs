namespace LiveDice.Backend.Tree;

/// <summary>
/// A query's window over one location, kept change by change: given the location before and after
/// a change and the keys the change touched, it says which children left the window, entered it or
/// changed inside it, at a cost that grows with the touched keys, not with the location. A window
/// without a limit needs no state of its own (a child is in it when it is within the bounds); a
/// window with a limit keeps its members and reads a changed order off a shared
/// <see cref="TreeOrderIndex"/>, which the owner updates before the windows.
/// </summary>
public sealed class QueryWindow
{
    private readonly TreeOrderIndex? _index;
    private HashSet<string>? _members;

    /// <param name="index">The location's index in this query's order; needed when the query has a limit.</param>
    public QueryWindow(TreeQuery query, TreeOrderIndex? index)
    {
        ArgumentNullException.ThrowIfNull(query);
        Query = query;
        if (query.LimitToFirst is null && query.LimitToLast is null) return;
        _index = index ?? throw new ArgumentException("A window with a limit needs the location's index.", nameof(index));
        _members = new HashSet<string>(_index.Window(query), StringComparer.Ordinal);
    }

    public TreeQuery Query { get; }

    public bool HasLimit => _members is not null;

    /// <summary>
    /// Moves the window from <paramref name="before"/> to <paramref name="after"/>; adds one change
    /// per child that left, entered or changed inside the window (departures first). <paramref name="touched"/>
    /// lists the keys that may differ between the two; null means any.
    /// </summary>
    public void Apply(TreeValue? before, TreeValue? after, IReadOnlyCollection<string>? touched, List<WindowChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var keys = touched ?? AllKeys(before, after);
        if (_members is null)
        {
            ApplyBounds(before, after, keys, changes);
            return;
        }
        var reordered = touched is null;
        foreach (var key in keys)
        {
            if (reordered) break;
            reordered = OrderMoved(key, before?.Child(key), after?.Child(key));
        }
        if (!reordered)
        {
            // Every touched child kept its place in the order, so the members are the same.
            foreach (var key in keys)
            {
                if (_members.Contains(key) && !TreeValue.AreEqual(before?.Child(key), after?.Child(key))) changes.Add(new WindowChange(key, WindowChangeKind.Changed));
            }
            return;
        }
        var members = new HashSet<string>(_index!.Window(Query), StringComparer.Ordinal);
        foreach (var key in _members)
        {
            if (!members.Contains(key)) changes.Add(new WindowChange(key, WindowChangeKind.Left));
        }
        foreach (var key in members)
        {
            if (!_members.Contains(key)) changes.Add(new WindowChange(key, WindowChangeKind.Entered));
        }
        foreach (var key in keys)
        {
            if (_members.Contains(key) && members.Contains(key) && !TreeValue.AreEqual(before?.Child(key), after?.Child(key))) changes.Add(new WindowChange(key, WindowChangeKind.Changed));
        }
        _members = members;
    }

    /// <summary>The window's children of <paramref name="value"/> (the location as the window last saw it).</summary>
    public TreeValue? ValueOf(TreeValue? value)
    {
        if (value is not { IsObject: true }) return null;
        IEnumerable<string> keys = _members ?? value.Children.Where(c => Query.InBounds(c.Key, c.Value)).Select(c => c.Key);
        return TreeValue.Object(keys.Select(k => new KeyValuePair<string, TreeValue?>(k, value.Child(k))));
    }

    private void ApplyBounds(TreeValue? before, TreeValue? after, IEnumerable<string> keys, List<WindowChange> changes)
    {
        var start = changes.Count;
        foreach (var key in keys)
        {
            var old = before?.Child(key);
            var now = after?.Child(key);
            var wasIn = old is not null && Query.InBounds(key, old);
            var isIn = now is not null && Query.InBounds(key, now);
            if (wasIn && !isIn) changes.Insert(start++, new WindowChange(key, WindowChangeKind.Left));
            else if (isIn && !wasIn) changes.Add(new WindowChange(key, WindowChangeKind.Entered));
            else if (isIn && !TreeValue.AreEqual(old, now)) changes.Add(new WindowChange(key, WindowChangeKind.Changed));
        }
    }

    private bool OrderMoved(string key, TreeValue? old, TreeValue? now)
    {
        if (old is null || now is null) return old is not null || now is not null;
        return Query.OrderBy != TreeOrderBy.Key && TreeValueOrder.Compare(Query.OrderValue(key, old), Query.OrderValue(key, now)) != 0;
    }

    private static HashSet<string> AllKeys(TreeValue? before, TreeValue? after)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (before is { IsObject: true }) keys.UnionWith(before.Children.Keys);
        if (after is { IsObject: true }) keys.UnionWith(after.Children.Keys);
        return keys;
    }
}

/// <summary>One child of a window that left it, entered it or changed inside it.</summary>
public readonly record struct WindowChange(string Key, WindowChangeKind Kind);

public enum WindowChangeKind
{
    Left,
    Entered,
    Changed,
}
