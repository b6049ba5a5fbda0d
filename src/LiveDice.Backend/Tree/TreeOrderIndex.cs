namespace LiveDice.Backend.Tree;

/// <summary>
/// Every child of one location in one query order (by key, by value or by a child), kept up to date
/// change by change, so that a window with a limit can be read off it without sorting. Shared by
/// all windows of the location with that order, whatever their bounds and limits.
/// </summary>
public sealed class TreeOrderIndex
{
    private readonly TreeQuery _order;
    private readonly EntryComparer _comparer;
    private readonly SortedSet<Entry> _entries;
    private readonly Dictionary<string, Entry> _byKey = new(StringComparer.Ordinal);

    public TreeOrderIndex(TreeQuery query, TreeValue? value)
    {
        ArgumentNullException.ThrowIfNull(query);
        _order = OrderOf(query);
        _comparer = new EntryComparer(_order.OrderBy == TreeOrderBy.Key);
        _entries = new SortedSet<Entry>(_comparer);
        Rebuild(value);
    }

    /// <summary>The query with only its order: the key under which windows share an index.</summary>
    public static TreeQuery OrderOf(TreeQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        return new TreeQuery { OrderBy = query.OrderBy, ChildPath = query.OrderBy == TreeOrderBy.Child ? query.ChildPath : null };
    }

    public int Count => _byKey.Count;

    /// <summary>Brings the index to <paramref name="value"/>, given the keys that may have changed (null: any).</summary>
    public void Update(TreeValue? value, IReadOnlyCollection<string>? touched)
    {
        if (touched is null)
        {
            Rebuild(value);
            return;
        }
        foreach (var key in touched)
        {
            if (_byKey.Remove(key, out var old)) _entries.Remove(old);
            if (value?.Child(key) is { } child) Add(key, child);
        }
    }

    /// <summary>The keys of the query's window, in query order.</summary>
    public IEnumerable<string> Window(TreeQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (_entries.Count == 0) return [];
        SortedSet<Entry> range = _entries;
        if (query.HasStartAt || query.HasEndAt || query.HasEqualTo)
        {
            // A view counts its range when made: only bounded windows pay for one.
            var low = Low(query);
            var high = High(query);
            if (_comparer.Compare(low, high) > 0) return [];
            range = _entries.GetViewBetween(low, high);
        }
        IEnumerable<Entry> ordered = range;
        if (query.LimitToFirst is { } first) ordered = range.Take(first);
        else if (query.LimitToLast is { } last) ordered = range.Reverse().Take(last).Reverse();
        return ordered.Select(e => e.Key!);
    }

    private void Rebuild(TreeValue? value)
    {
        _entries.Clear();
        _byKey.Clear();
        if (value is not { IsObject: true }) return;
        foreach (var (key, child) in value.Children) Add(key, child);
    }

    private void Add(string key, TreeValue child)
    {
        var entry = new Entry(_order.OrderBy == TreeOrderBy.Key ? null : _order.OrderValue(key, child), key, 0);
        _byKey[key] = entry;
        _entries.Add(entry);
    }

    private Entry Low(TreeQuery query)
    {
        if (query.HasEqualTo) return Bound(query, query.EqualTo, -1);
        return query.HasStartAt ? Bound(query, query.StartAt, -1) : new Entry(null, null, -2);
    }

    private Entry High(TreeQuery query)
    {
        if (query.HasEqualTo) return Bound(query, query.EqualTo, 1);
        return query.HasEndAt ? Bound(query, query.EndAt, 1) : new Entry(null, null, 2);
    }

    // A key bound is a key itself (inclusive); a value bound sits before or after every key of that value.
    private static Entry Bound(TreeQuery query, TreeValue? bound, int side) =>
        query.OrderBy == TreeOrderBy.Key ? new Entry(null, bound?.AsString ?? "", 0) : new Entry(bound, null, side);

    /// <summary>A child's place: its order value and key. Sentinel -2/2 lie before/after everything, -1/1 before/after every key of their value.</summary>
    private readonly record struct Entry(TreeValue? Order, string? Key, int Sentinel);

    private sealed class EntryComparer(bool byKey) : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            var outerA = a.Sentinel is -2 ? -1 : a.Sentinel is 2 ? 1 : 0;
            var outerB = b.Sentinel is -2 ? -1 : b.Sentinel is 2 ? 1 : 0;
            if (outerA != 0 || outerB != 0) return outerA.CompareTo(outerB);
            if (!byKey)
            {
                var byValue = TreeValueOrder.Compare(a.Order, b.Order);
                if (byValue != 0) return byValue;
            }
            if (a.Sentinel != 0 || b.Sentinel != 0) return a.Sentinel.CompareTo(b.Sentinel);
            return TreeKeyComparer.Instance.Compare(a.Key, b.Key);
        }
    }
}
