using System.Globalization;
using System.Text.Json;

namespace LiveDice.Backend.Tree;

/// <summary>
/// A query on the children of a location: an order, optional inclusive bounds and an optional
/// limit to the first or last N. Children are ordered as the wire protocol says: a missing or
/// null order value first, then false, true, numbers ascending, strings in ordinal order, then
/// objects; ties by key (see <see cref="TreeKeyComparer"/>).
/// </summary>
public sealed record TreeQuery
{
    public TreeOrderBy OrderBy { get; init; } = TreeOrderBy.Key;

    /// <summary>The child path ordered by when <see cref="OrderBy"/> is <see cref="TreeOrderBy.Child"/> (may be nested, "a/b").</summary>
    public TreePath? ChildPath { get; init; }

    public int? LimitToFirst { get; init; }

    public int? LimitToLast { get; init; }

    /// <summary>Inclusive lower bound on the order value (a string for key order).</summary>
    public TreeValue? StartAt { get; init; }

    public TreeValue? EndAt { get; init; }

    public TreeValue? EqualTo { get; init; }

    /// <summary>True once any bound has been given (a bound of JSON null is a real bound).</summary>
    public bool HasStartAt { get; init; }

    public bool HasEndAt { get; init; }

    public bool HasEqualTo { get; init; }

    public static TreeQuery OrderByChild(string child, int? limitToLast = null) =>
        new() { OrderBy = TreeOrderBy.Child, ChildPath = TreePath.Parse(child), LimitToLast = limitToLast };

    /// <summary>
    /// A query from the protocol's query parameters (orderBy, limitToFirst, limitToLast, startAt,
    /// endAt, equalTo), each given as its raw text; absent ones are null. Returns null when there is
    /// no query at all. Throws <see cref="ArgumentException"/> for a malformed or contradictory query.
    /// </summary>
    public static TreeQuery? FromParameters(string? orderBy, string? limitToFirst, string? limitToLast, string? startAt, string? endAt, string? equalTo)
    {
        if (orderBy is null && limitToFirst is null && limitToLast is null && startAt is null && endAt is null && equalTo is null) return null;
        if (orderBy is null) throw new ArgumentException("orderBy must be given with any other query parameter.");
        string name;
        try
        {
            name = JsonSerializer.Deserialize<string>(orderBy) ?? throw new ArgumentException("orderBy must be a JSON string.");
        }
        catch (JsonException)
        {
            throw new ArgumentException("orderBy must be a JSON string.");
        }
        var query = name switch
        {
            "$key" => new TreeQuery { OrderBy = TreeOrderBy.Key },
            "$value" => new TreeQuery { OrderBy = TreeOrderBy.Value },
            "$priority" => throw new ArgumentException("Ordering by priority is not supported."),
            _ => new TreeQuery { OrderBy = TreeOrderBy.Child, ChildPath = TreePath.Parse(name) },
        };
        if (limitToFirst is not null && limitToLast is not null) throw new ArgumentException("limitToFirst and limitToLast may not be combined.");
        query = query with { LimitToFirst = ParseLimit(limitToFirst), LimitToLast = ParseLimit(limitToLast) };
        if (equalTo is not null && (startAt is not null || endAt is not null)) throw new ArgumentException("equalTo may not be combined with startAt or endAt.");
        if (startAt is not null) query = query with { StartAt = ParseBound(startAt), HasStartAt = true };
        if (endAt is not null) query = query with { EndAt = ParseBound(endAt), HasEndAt = true };
        if (equalTo is not null) query = query with { EqualTo = ParseBound(equalTo), HasEqualTo = true };
        if (query.OrderBy == TreeOrderBy.Key)
        {
            foreach (var bound in new[] { query.StartAt, query.EndAt, query.EqualTo })
            {
                if (bound is not null && bound.Kind != TreeValueKind.String) throw new ArgumentException("Bounds of a key order must be strings.");
            }
        }
        return query;
    }

    private static int? ParseLimit(string? text)
    {
        if (text is null) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit <= 0)
        {
            throw new ArgumentException("A limit must be a positive whole number.");
        }
        return limit;
    }

    private static TreeValue? ParseBound(string text)
    {
        try
        {
            var value = TreeValue.Parse(text);
            if (value is { IsObject: true }) throw new ArgumentException("A bound must be a JSON null, boolean, number or string.");
            return value;
        }
        catch (JsonException)
        {
            throw new ArgumentException("A bound must be JSON.");
        }
    }

    /// <summary>The order value of one child under this query.</summary>
    internal TreeValue? OrderValue(string key, TreeValue child) => OrderBy switch
    {
        TreeOrderBy.Child => ChildPath is null ? null : child.At(ChildPath),
        TreeOrderBy.Value => child,
        _ => TreeValue.From(key),
    };

    /// <summary>Compares two children by this query's order, ties by key.</summary>
    internal int Compare(string keyA, TreeValue? orderA, string keyB, TreeValue? orderB)
    {
        if (OrderBy != TreeOrderBy.Key)
        {
            var byValue = TreeValueOrder.Compare(orderA, orderB);
            if (byValue != 0) return byValue;
        }
        return TreeKeyComparer.Instance.Compare(keyA, keyB);
    }

    /// <summary>The window of children of <paramref name="value"/> this query selects, in query order.</summary>
    public IReadOnlyList<KeyValuePair<string, TreeValue>> Select(TreeValue? value)
    {
        if (value is not { IsObject: true }) return [];
        var entries = new List<(string Key, TreeValue Child, TreeValue? Order)>(value.Children.Count);
        foreach (var (key, child) in value.Children)
        {
            var order = OrderValue(key, child);
            if (!InOrderBounds(key, order)) continue;
            entries.Add((key, child, order));
        }
        if (OrderBy != TreeOrderBy.Key) entries.Sort((a, b) => Compare(a.Key, a.Order, b.Key, b.Order));
        IEnumerable<(string Key, TreeValue Child, TreeValue? Order)> window = entries;
        if (LimitToFirst is { } first && entries.Count > first) window = entries.Take(first);
        else if (LimitToLast is { } last && entries.Count > last) window = entries.Skip(entries.Count - last);
        return window.Select(e => new KeyValuePair<string, TreeValue>(e.Key, e.Child)).ToList();
    }

    /// <summary>True when the child lies within the query's bounds (whatever its limit).</summary>
    internal bool InBounds(string key, TreeValue child) => InOrderBounds(key, OrderValue(key, child));

    private bool InOrderBounds(string key, TreeValue? order)
    {
        var compared = OrderBy == TreeOrderBy.Key ? TreeValue.From(key) : order;
        if (HasEqualTo) return Compare(compared, EqualTo, key) == 0;
        if (HasStartAt && Compare(compared, StartAt, key) < 0) return false;
        if (HasEndAt && Compare(compared, EndAt, key) > 0) return false;
        return true;
    }

    private int Compare(TreeValue? compared, TreeValue? bound, string key) =>
        OrderBy == TreeOrderBy.Key
            ? TreeKeyComparer.Instance.Compare(key, bound?.AsString)
            : TreeValueOrder.Compare(compared, bound);
}
