using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Auth;

/// <summary>
/// Reads and follows a location as readers may see it: with the hidden places of
/// <see cref="ReadRedaction"/> cut out. A location without hidden places below it is read and
/// followed as it is, at no cost.
/// <para>
/// A cut location is followed whole, without the query: the tree's deltas are cut and applied to a
/// cut copy of the value, and a query's window is taken from that copy. So a change that only
/// touches hidden places gives no event at all, a change of both sends only the visible part, and a
/// window never orders, filters or counts by anything hidden.
/// </para>
/// </summary>
public sealed class RedactedView
{
    private readonly TreePath _path;
    private readonly TreeQuery? _query;
    private readonly Action<TreeEvent> _listener;
    private TreeValue? _value;
    private TreeSnapshot _view;

    private RedactedView(TreePath path, TreeQuery? query, Action<TreeEvent> listener)
    {
        _path = path;
        _query = query;
        _listener = listener;
        _view = TreeSnapshot.Empty(path);
    }

    /// <summary>What a reader of the location (with the optional query) sees now.</summary>
    public static TreeSnapshot Read(RealtimeTree tree, TreePath path, TreeQuery? query)
    {
        ArgumentNullException.ThrowIfNull(tree);
        return TreeSnapshot.Of(path, ReadRedaction.Redact(path, tree.Get(path)), query);
    }

    /// <summary>Follows the location as <see cref="RealtimeTree.Subscribe(TreePath, TreeQuery, Action{TreeEvent})"/> does, cut where needed.</summary>
    public static IDisposable Subscribe(RealtimeTree tree, TreePath path, TreeQuery? query, Action<TreeEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(listener);
        if (!ReadRedaction.Applies(path)) return tree.Subscribe(path, query, listener);
        var view = new RedactedView(path, query, listener);
        return tree.Subscribe(path, null, view.OnTreeEvent);
    }

    // The tree never runs two events of one subscription at once, so the copy needs no lock.
    private void OnTreeEvent(TreeEvent change)
    {
        if (change.IsInitial)
        {
            _value = ReadRedaction.Redact(_path, change.Current.Value);
            _view = TreeSnapshot.Of(_path, _value, _query);
            _listener(new TreeEvent(TreeSnapshot.Empty(_path), _view, [TreeDelta.Put("/", _view.Value)], isInitial: true, change.Sequence));
            return;
        }
        var deltas = Cut(change.Deltas);
        if (deltas.Count == 0) return;
        var previous = _view;
        _view = TreeSnapshot.Of(_path, _value, _query);
        if (_query is not null)
        {
            deltas = [.. ChildChange.Between(previous, _view).Select(c => TreeDelta.Put("/" + c.Key, c.Kind == ChildChangeKind.Removed ? null : c.Value))];
            if (deltas.Count == 0) return;
        }
        _listener(new TreeEvent(previous, _view, deltas, isInitial: false, change.Sequence));
    }

    /// <summary>The tree's deltas without hidden places and without steps that change nothing visible, applied to the copy.</summary>
    private List<TreeDelta> Cut(IReadOnlyList<TreeDelta> deltas)
    {
        var kept = new List<TreeDelta>(deltas.Count);
        foreach (var delta in deltas)
        {
            var at = TreePath.Parse(delta.Path);
            var place = _path.Append(at);
            if (delta.Kind == TreeDeltaKind.Put)
            {
                if (ReadRedaction.IsHidden(place)) continue;
                var data = ReadRedaction.Redact(place, delta.Data);
                if (Apply(at, data)) kept.Add(ReferenceEquals(data, delta.Data) ? delta : TreeDelta.Put(delta.Path, data));
                continue;
            }
            var entries = new List<KeyValuePair<string, TreeValue?>>(delta.PatchEntries.Count);
            foreach (var (key, value) in delta.PatchEntries)
            {
                var child = place.Child(key);
                if (ReadRedaction.IsHidden(child)) continue;
                var data = ReadRedaction.Redact(child, value);
                if (Apply(at.Child(key), data)) entries.Add(new KeyValuePair<string, TreeValue?>(key, data));
            }
            if (entries.Count > 0) kept.Add(TreeDelta.Patch(delta.Path, entries));
        }
        return kept;
    }

    /// <summary>Puts a value into the copy; false when that changes nothing.</summary>
    private bool Apply(TreePath at, TreeValue? data)
    {
        if (TreeValue.AreEqual(_value?.At(at), data)) return false;
        _value = TreeValue.SetAt(_value, at, data);
        return true;
    }
}
