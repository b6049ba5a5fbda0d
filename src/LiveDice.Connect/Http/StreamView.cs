using LiveDice.Backend.Tree;

namespace LiveDice.Connect.Http;

/// <summary>
/// One subscription's cache of its location, changed by the stream's <c>put</c> and <c>patch</c> events.
/// Each event gives the snapshots before and after, from which the subscriber's events are derived
/// exactly as the in-process tree derives them (removed, added, changed children in query order,
/// then the value). The cache outlives reconnections: a fresh first <c>put</c> only tells what changed.
/// </summary>
public sealed class StreamView
{
    private readonly TreePath _location;
    private readonly TreeQuery? _query;
    private TreeValue? _root;
    private TreeSnapshot _view;
    private long _sequence;

    public StreamView(string path, TreeQuery? query)
    {
        _location = TreePath.Parse(path);
        _query = query;
        _view = TreeSnapshot.Empty(_location);
    }

    /// <summary>True once the first <c>put</c> has arrived.</summary>
    public bool HasData { get; private set; }

    public TreeSnapshot Current => _view;

    public TreePath Location => _location;

    public TreeQuery? Query => _query;

    /// <summary>
    /// Applies one server event. Returns the change it made, or null when the view is unchanged
    /// (except after the very first put, which always gives an event).
    /// </summary>
    public TreeEvent? Apply(TreeDelta delta)
    {
        var segments = TreePath.Parse(delta.Path).Segments;
        var root = _root;
        if (delta.Kind == TreeDeltaKind.Put)
        {
            root = TreeValue.SetAt(root, segments, delta.Data);
        }
        else
        {
            foreach (var (key, value) in delta.PatchEntries)
                root = TreeValue.SetAt(root, segments.AddRange(TreePath.Parse(key).Segments), value);
        }

        var previous = _view;
        var current = TreeSnapshot.Of(_location, root, _query);
        // A query's cache keeps to its window, as the server does.
        _root = _query is null ? root : current.Value;
        var first = !HasData;
        HasData = true;
        if (!first && TreeValue.AreEqual(previous.Value, current.Value) && previous.HasSameOrderAs(current)) return null;
        _view = current;
        return new TreeEvent(previous, current, [delta], isInitial: first, ++_sequence);
    }
}
