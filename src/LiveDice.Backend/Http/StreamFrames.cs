using System.Net.ServerSentEvents;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>The events of one change of a location streamed without a query.</summary>
internal static class StreamFrames
{
    /// <summary>A combined event above this size is worth splitting by child (see <see cref="Of"/>).</summary>
    private const int SplitAbove = 8 * 1024;

    /// <summary>
    /// Several places written at once go out as one patch, so that a client never sees half of a
    /// write. A patch carries whole children, though: a write of one small value in each of many
    /// children (the scores of a settlement, each player's record holding every chip of the round)
    /// would resend every record to every stream. When that patch is large and the children's own
    /// changes are a small part of it, each child's change goes out as its own event instead, in key
    /// order: every child is still whole in one event, and a listener of the children sees the same
    /// child events as from the one patch.
    /// </summary>
    public static IEnumerable<SseItem<byte[]>> Of(TreeEvent change)
    {
        var deltas = change.Deltas;
        if (deltas.Count == 1 || deltas.Any(d => d.Kind != TreeDeltaKind.Put))
        {
            foreach (var delta in deltas) yield return SseFrames.Of(delta);
            yield break;
        }
        var combined = SseFrames.Of(Combine(deltas, change.Current.Value));
        if (combined.Data.Length > SplitAbove && PerChild(deltas, change.Current.Value) is { } pieces && pieces.Sum(p => p.Data.Length) * 4 < combined.Data.Length)
        {
            foreach (var piece in pieces) yield return piece;
            yield break;
        }
        yield return combined;
    }

    /// <summary>One event per child written, each child's own writes combined; null when a write is the location itself.</summary>
    private static List<SseItem<byte[]>>? PerChild(IReadOnlyList<TreeDelta> deltas, TreeValue? current)
    {
        var byChild = new SortedDictionary<string, List<TreeDelta>>(TreeKeyComparer.Instance);
        foreach (var delta in deltas)
        {
            var at = TreePath.Parse(delta.Path);
            if (at.Depth == 0) return null;
            if (!byChild.TryGetValue(at.Segments[0], out var mine)) byChild[at.Segments[0]] = mine = [];
            mine.Add(delta);
        }
        return byChild.Values.Select(mine => SseFrames.Of(mine.Count == 1 ? mine[0] : Combine(mine, current))).ToList();
    }

    private static TreeDelta Combine(IReadOnlyList<TreeDelta> deltas, TreeValue? current)
    {
        var paths = deltas.Select(d => TreePath.Parse(d.Path)).ToList();
        var common = paths[0].Segments;
        foreach (var p in paths.Skip(1))
        {
            var n = 0;
            while (n < common.Length && n < p.Segments.Length && common[n] == p.Segments[n]) n++;
            common = common.RemoveRange(n, common.Length - n);
        }
        // Two writes of one change are never at or below each other, so each lies strictly below the common place.
        var basePath = TreePath.Parse(string.Join('/', common));
        var at = current?.At(basePath);
        var keys = paths.Select(p => p.Segments.Length > common.Length ? p.Segments[common.Length] : null).ToList();
        if (keys.Any(k => k is null)) return TreeDelta.Put("/" + basePath, at);
        var entries = keys.Distinct(StringComparer.Ordinal).Select(k => new KeyValuePair<string, TreeValue?>(k!, at?.Child(k!))).ToList();
        return TreeDelta.Patch("/" + basePath, entries);
    }
}
