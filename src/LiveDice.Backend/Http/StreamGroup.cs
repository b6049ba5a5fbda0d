using System.Collections.Immutable;
using System.Net.ServerSentEvents;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>
/// Every stream of one location and query: one subscription to the tree, whose changes are encoded
/// once and offered to each client. A client that joins gets the current view as its first <c>put</c>,
/// then every later change, in write order.
/// </summary>
internal sealed class StreamGroup : IDisposable
{
    private readonly object _gate = new();
    private ImmutableArray<StreamClient> _clients = ImmutableArray<StreamClient>.Empty;
    private TreeSnapshot? _view;
    private SseItem<byte[]>? _viewFrame;
    private IDisposable? _subscription;

    private readonly TimeProvider _time;

    public StreamGroup(TreePath path, TreeQuery? query, TimeProvider time)
    {
        _time = time;
        Path = path;
        Query = query;
    }

    public TreePath Path { get; }

    public TreeQuery? Query { get; }

    public int ClientCount => _clients.Length;

    /// <summary>
    /// Subscribes to the tree, as readers may see the location (the same view for every reader, so
    /// each event is still encoded once); the first event arrives before this returns.
    /// </summary>
    public void Start(RealtimeTree tree) => _subscription = RedactedView.Subscribe(tree, Path, Query, OnTreeEvent);

    public void Join(StreamClient client)
    {
        lock (_gate)
        {
            _viewFrame ??= SseFrames.Put("/", _view?.Value);
            client.Offer(_viewFrame.Value, _time.GetTimestamp());
            _clients = _clients.Add(client);
        }
    }

    /// <summary>Removes a client; true when the group has none left.</summary>
    public bool Leave(StreamClient client)
    {
        lock (_gate)
        {
            _clients = _clients.Remove(client);
            return _clients.IsEmpty;
        }
    }

    private void OnTreeEvent(TreeEvent change)
    {
        lock (_gate)
        {
            _view = change.Current;
            _viewFrame = null;
            if (change.IsInitial || _clients.IsEmpty) return;
            var now = _time.GetTimestamp();
            foreach (var frame in Frames(change))
            {
                foreach (var client in _clients) client.Offer(frame, now);
            }
        }
    }

    /// <summary>
    /// The events for one change. Several places written at once go out as one patch, so that a
    /// client never sees half of a write.
    /// </summary>
    private IEnumerable<SseItem<byte[]>> Frames(TreeEvent change)
    {
        var deltas = change.Deltas;
        if (Query is not null || deltas.Count == 1 || deltas.Any(d => d.Kind != TreeDeltaKind.Put))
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

    public void EndAll(SseItem<byte[]>? last)
    {
        ImmutableArray<StreamClient> clients;
        lock (_gate)
        {
            clients = _clients;
        }
        foreach (var client in clients) client.End(last);
    }

    public void Dispose() => _subscription?.Dispose();
}
