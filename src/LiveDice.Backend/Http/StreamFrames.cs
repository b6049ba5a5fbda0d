using System.Net.ServerSentEvents;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>The events of one change of a location streamed without a query.</summary>
internal static class StreamFrames
{
    /// <summary>Several places written at once go out as one patch, so that a client never sees half of a write.</summary>
    public static IEnumerable<SseItem<byte[]>> Of(TreeEvent change)
    {
        var deltas = change.Deltas;
        if (deltas.Count == 1 || deltas.Any(d => d.Kind != TreeDeltaKind.Put))
        {
            foreach (var delta in deltas) yield return SseFrames.Of(delta);
            yield break;
        }
        yield return SseFrames.Of(Combine(deltas, change.Current.Value));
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
