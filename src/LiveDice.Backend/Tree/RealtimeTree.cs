using System.Collections.Immutable;

namespace LiveDice.Backend.Tree;

/// <summary>
/// The room's realtime JSON tree. Reads never block and always see one whole, consistent
/// version of the tree. Writes are serialised; each write is atomic (an <see cref="Update"/>
/// of several paths lands as one change) and numbered.
/// <para>
/// Subscriptions get their current view at once and then one <see cref="TreeEvent"/> per write
/// that changed their view, strictly in write order. Listeners are called outside the tree's
/// lock, on the thread that made the write (or the subscribing thread for the first event); two
/// events of one subscription never run at the same time. A listener should be quick: hand the
/// event to a queue or channel of your own. A listener may read, write and subscribe; its own
/// later events then follow once it returns. A listener that throws is unsubscribed and its
/// failure is reported through <see cref="ListenerFaulted"/>.
/// </para>
/// </summary>
public sealed class RealtimeTree
{
    private readonly object _writeLock = new();
    private volatile TreeValue? _root;
    // Subscribers of one location and query form one group that shares its view and its events:
    // a thousand followers of the state record cost one snapshot per write, not a thousand.
    private readonly Dictionary<(TreePath, TreeQuery?), TreeFollowers> _groupIndex = [];
    private ImmutableArray<TreeFollowers> _groups = ImmutableArray<TreeFollowers>.Empty;
    private int _subscriptionCount;
    private long _sequence;

    /// <summary>Raised (on the writer's thread) when a listener threw; that listener has been unsubscribed.</summary>
    public event Action<Exception>? ListenerFaulted;

    /// <summary>The whole tree at this moment (null when empty).</summary>
    public TreeValue? Root => _root;

    /// <summary>The number of writes that changed the tree so far.</summary>
    public long Sequence => Interlocked.Read(ref _sequence);

    public int SubscriptionCount => Volatile.Read(ref _subscriptionCount);

    /// <summary>The value at a path, or null.</summary>
    public TreeValue? Get(string path) => Get(TreePath.Parse(path));

    public TreeValue? Get(TreePath path) => _root?.At(path);

    /// <summary>The snapshot a subscription with this query would see now.</summary>
    public TreeSnapshot Read(string path, TreeQuery? query = null)
    {
        var parsed = TreePath.Parse(path);
        return TreeSnapshot.Of(parsed, Get(parsed), query);
    }

    /// <summary>Replaces the value at a path (null deletes it; an empty object deletes too).</summary>
    public void Set(string path, TreeValue? value) => Set(TreePath.Parse(path), value);

    public void Set(TreePath path, TreeValue? value)
    {
        CheckDepth(path, value);
        Write(path, [new KeyValuePair<TreePath, TreeValue?>(path, value)], isPatch: false);
    }

    /// <summary>
    /// Writes several places below <paramref name="path"/> as one change. Each key of
    /// <paramref name="values"/> is a path relative to <paramref name="path"/> ("a" or "a/b");
    /// null deletes. No key may be at or below another key. Other children are left as they are.
    /// </summary>
    public void Update(string path, IEnumerable<KeyValuePair<string, TreeValue?>> values) => Update(TreePath.Parse(path), values);

    public void Update(TreePath path, IEnumerable<KeyValuePair<string, TreeValue?>> values)
    {
        var writes = new List<KeyValuePair<TreePath, TreeValue?>>();
        foreach (var (relative, value) in values)
        {
            var target = path.Append(TreePath.Parse(relative));
            if (target.Depth == path.Depth) throw new TreePathException("An update key may not be empty.");
            CheckDepth(target, value);
            writes.Add(new KeyValuePair<TreePath, TreeValue?>(target, value));
        }
        for (var i = 0; i < writes.Count; i++)
        {
            for (var j = i + 1; j < writes.Count; j++)
            {
                if (writes[i].Key.Overlaps(writes[j].Key)) throw new TreePathException("An update may not name a path and a path below it.");
            }
        }
        if (writes.Count == 0) return;
        Write(path, writes, isPatch: true);
    }

    /// <summary>Shorthand for <see cref="Update(string, IEnumerable{KeyValuePair{string, TreeValue}})"/>.</summary>
    public void Update(string path, params (string Path, TreeValue? Value)[] values) =>
        Update(path, values.Select(v => new KeyValuePair<string, TreeValue?>(v.Path, v.Value)));

    /// <summary>
    /// Follows a location. The listener gets the current view at once (before this returns, unless
    /// another thread is already delivering to it) and then every change. Dispose the handle to stop;
    /// an event already being delivered on another thread may still arrive once.
    /// </summary>
    public IDisposable Subscribe(string path, TreeQuery? query, Action<TreeEvent> listener) => Subscribe(TreePath.Parse(path), query, listener);

    public IDisposable Subscribe(TreePath path, TreeQuery? query, Action<TreeEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var subscription = new TreeSubscription(this, path, query, listener);
        lock (_writeLock)
        {
            if (!_groupIndex.TryGetValue((path, query), out var group))
            {
                group = new TreeFollowers(path, query, TreeSnapshot.Of(path, Get(path), query));
                _groupIndex[(path, query)] = group;
                _groups = _groups.Add(group);
            }
            var view = group.View;
            subscription.Enqueue(new TreeEvent(TreeSnapshot.Empty(path), view, [TreeDelta.Put("/", view.Value)], isInitial: true, _sequence));
            group.Members = group.Members.Add(subscription);
            _subscriptionCount++;
        }
        subscription.Drain();
        return subscription;
    }

    internal void Remove(TreeSubscription subscription)
    {
        lock (_writeLock)
        {
            if (!_groupIndex.TryGetValue((subscription.Path, subscription.Query), out var group)) return;
            var members = group.Members.Remove(subscription);
            if (members.Length == group.Members.Length) return;
            group.Members = members;
            _subscriptionCount--;
            if (members.IsEmpty)
            {
                _groupIndex.Remove((subscription.Path, subscription.Query));
                _groups = _groups.Remove(group);
            }
        }
    }

    internal void ReportFault(TreeSubscription subscription, Exception failure)
    {
        subscription.Dispose();
        ListenerFaulted?.Invoke(failure);
    }

    private static void CheckDepth(TreePath path, TreeValue? value)
    {
        if (value is not null && path.Depth + value.Depth() > TreePath.MaxDepth)
        {
            throw new TreePathException($"The tree may be at most {TreePath.MaxDepth} keys deep.");
        }
    }

    private void Write(TreePath basePath, List<KeyValuePair<TreePath, TreeValue?>> writes, bool isPatch)
    {
        List<ImmutableArray<TreeSubscription>>? touched = null;
        lock (_writeLock)
        {
            var oldRoot = _root;
            var newRoot = oldRoot;
            foreach (var (path, value) in writes) newRoot = TreeValue.SetAt(newRoot, path, value);
            if (ReferenceEquals(newRoot, oldRoot)) return;
            _root = newRoot;
            var sequence = Interlocked.Increment(ref _sequence);

            foreach (var group in _groups)
            {
                if (!Touches(writes, group.Path)) continue;
                var treeEvent = MakeEvent(group, oldRoot, newRoot, basePath, writes, isPatch, sequence);
                if (treeEvent is null) continue;
                group.View = treeEvent.Current;
                foreach (var member in group.Members) member.Enqueue(treeEvent);
                (touched ??= []).Add(group.Members);
            }
        }
        if (touched is null) return;
        foreach (var members in touched)
        {
            foreach (var member in members) member.Drain();
        }
    }

    private static bool Touches(List<KeyValuePair<TreePath, TreeValue?>> writes, TreePath path)
    {
        foreach (var (written, _) in writes)
        {
            if (written.Overlaps(path)) return true;
        }
        return false;
    }

    private static TreeEvent? MakeEvent(TreeFollowers subscription, TreeValue? oldRoot, TreeValue? newRoot, TreePath basePath, List<KeyValuePair<TreePath, TreeValue?>> writes, bool isPatch, long sequence)
    {
        var previous = subscription.View;
        var newValue = newRoot?.At(subscription.Path);
        if (ReferenceEquals(oldRoot?.At(subscription.Path), newValue) && ReferenceEquals(previous.Value, newValue)) return null;
        if (subscription.Query is null)
        {
            // The location differs from before only where this write wrote: compare those places, not the whole location.
            if (!ChangedAt(subscription.Path, writes, oldRoot, newRoot, previous.Value, newValue)) return null;
        }
        var current = TreeSnapshot.Of(subscription.Path, newValue, subscription.Query);
        if (subscription.Query is not null && TreeValue.AreEqual(previous.Value, current.Value) && previous.HasSameOrderAs(current)) return null;
        var deltas = subscription.Query is null
            ? PlainDeltas(subscription.Path, basePath, writes, isPatch, newRoot, current)
            : WindowDeltas(previous, current);
        return new TreeEvent(previous, current, deltas, isInitial: false, sequence);
    }

    /// <summary>
    /// True when a write changed what a location without a query holds. The view is always equal
    /// to the location before the write, so only the written places can differ.
    /// </summary>
    private static bool ChangedAt(TreePath location, List<KeyValuePair<TreePath, TreeValue?>> writes, TreeValue? oldRoot, TreeValue? newRoot, TreeValue? view, TreeValue? newValue)
    {
        foreach (var (path, _) in writes)
        {
            if (!path.Overlaps(location)) continue;
            if (!path.IsAtOrBelow(location)) return !TreeValue.AreEqual(view, newValue);
            if (!TreeValue.AreEqual(oldRoot?.At(path), newRoot?.At(path))) return true;
        }
        return false;
    }

    /// <summary>
    /// Deltas for a location without a query: each write at or below it becomes a put (or, for an
    /// update based at or below it with plain child keys, one patch); a write above it makes one
    /// put of the whole new value.
    /// </summary>
    private static IReadOnlyList<TreeDelta> PlainDeltas(TreePath location, TreePath basePath, List<KeyValuePair<TreePath, TreeValue?>> writes, bool isPatch, TreeValue? newRoot, TreeSnapshot current)
    {
        writes = writes.FindAll(w => w.Key.Overlaps(location));
        foreach (var (path, _) in writes)
        {
            if (!path.IsAtOrBelow(location)) return [TreeDelta.Put("/", current.Value)];
        }
        if (isPatch && basePath.IsAtOrBelow(location) && writes.TrueForAll(w => w.Key.Depth == basePath.Depth + 1))
        {
            var entries = writes.Select(w => new KeyValuePair<string, TreeValue?>(w.Key.Key!, newRoot?.At(w.Key))).ToList();
            return [TreeDelta.Patch(basePath.RelativeTo(location), entries)];
        }
        return writes.Select(w => TreeDelta.Put(w.Key.RelativeTo(location), newRoot?.At(w.Key))).ToList();
    }

    /// <summary>Deltas for a query: a put per child that left the window (null), entered it, or changed inside it.</summary>
    private static IReadOnlyList<TreeDelta> WindowDeltas(TreeSnapshot previous, TreeSnapshot current)
    {
        var deltas = new List<TreeDelta>();
        foreach (var change in ChildChange.Between(previous, current))
        {
            deltas.Add(TreeDelta.Put("/" + change.Key, change.Kind == ChildChangeKind.Removed ? null : change.Value));
        }
        return deltas;
    }
}
