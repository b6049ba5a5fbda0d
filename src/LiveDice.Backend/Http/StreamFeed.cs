using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.ServerSentEvents;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>
/// Every stream of one location, whatever its query: one subscription to the tree (as readers may
/// see the location) whose listener only queues the change, so a write never waits for streams.
/// A worker on the thread pool takes what is queued in order: changes, clients that join, clients
/// that leave. Changes that queued up while it was busy go out together: the location's own streams
/// get each change's events, and every query's window is moved once over all of them, touching only
/// the windows the changed children are in, enter or leave. The events of one child are encoded
/// once for all windows.
/// <para>
/// Windows are moved at most once per interval that grows with the streams the last move reached
/// (20 µs a stream, at most 50 ms): a thousand windows of one location then cost a send per stream
/// every few tens of milliseconds rather than one per write, and a few windows move at once.
/// </para>
/// </summary>
internal sealed class StreamFeed : IThreadPoolWorkItem
{
    private const int MaxBatch = 512;
    private static readonly TimeSpan PacePerStream = TimeSpan.FromTicks(200);
    private static readonly TimeSpan MaxPace = TimeSpan.FromMilliseconds(50);

    private readonly StreamHub _hub;
    private readonly TimeProvider _time;
    private readonly ConcurrentQueue<Item> _pending = new();
    private int _scheduled;

    // The worker's own state.
    private readonly Dictionary<TreeQuery, StreamGroup> _windows = [];
    private readonly Dictionary<TreeQuery, TreeOrderIndex> _indexes = [];
    private readonly List<TreeEvent> _batch = [];
    private readonly List<Item> _early = [];
    private readonly List<WindowChange> _changes = [];
    private readonly Dictionary<WindowChange, SseItem<byte[]>> _childFrames = [];
    private StreamGroup? _plain;
    private TreeValue? _value;
    private bool _ready;
    private bool _closed;
    private IDisposable? _subscription;

    // The windows' pace: the location as they last saw it, the keys touched since, the next moment they may move.
    private TreeValue? _windowsSaw;
    private HashSet<string>? _touchedSince = new(StringComparer.Ordinal);
    private bool _windowsBehind;
    private long _windowsDue;
    private Timer? _paceTimer;
    private int _paceArmed;

    public StreamFeed(StreamHub hub, TreePath path, TimeProvider time)
    {
        _hub = hub;
        _time = time;
        Path = path;
    }

    public TreePath Path { get; }

    // Counted by the hub under its lock: attached clients in all and per query.
    public int Attached { get; set; }

    public Dictionary<TreeQuery, int> QueryClients { get; } = [];

    public void Start(RealtimeTree tree) => _subscription = RedactedView.Subscribe(tree, Path, null, change => Post(new Item(ItemKind.Change, change, null, null)));

    public void Join(StreamClient client, TreeQuery? query) => Post(new Item(ItemKind.Join, null, client, query));

    public void Leave(StreamClient client, TreeQuery? query) => Post(new Item(ItemKind.Leave, null, client, query));

    /// <summary>Stops following the tree; called by the hub once no client is attached.</summary>
    public void Close()
    {
        _closed = true;
        _subscription?.Dispose();
        Post(new Item(ItemKind.Closed, null, null, null));
    }

    private void Post(Item item)
    {
        _pending.Enqueue(item);
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Execute()
    {
        while (true)
        {
            try
            {
                Drain();
            }
            catch (Exception failure)
            {
                // Not this thread's to end: the feed goes, its streams end and reconnect to a fresh one.
                _closed = true;
                _pending.Clear();
                var clients = (_plain?.Clients ?? []).Concat(_windows.Values.SelectMany(w => w.Clients)).Concat(_early.Select(e => e.Client!)).ToList();
                _hub.Fault(this, clients, failure);
                Volatile.Write(ref _scheduled, 0);
                return;
            }
            Volatile.Write(ref _scheduled, 0);
            if (_pending.IsEmpty || Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0) return;
        }
    }

    private void Drain()
    {
        while (_pending.TryDequeue(out var item))
        {
            if (item.Kind == ItemKind.Change && item.Change is { } change)
            {
                _batch.Add(change);
                if (_batch.Count >= MaxBatch) Flush();
                continue;
            }
            Flush();
            switch (item.Kind)
            {
                case ItemKind.Join:
                    JoinNow(item);
                    break;
                case ItemKind.Leave:
                    LeaveNow(item);
                    break;
                case ItemKind.Closed:
                    _paceTimer?.Dispose();
                    break;
            }
        }
        Flush();
        if (_windowsBehind && !_closed && Stopwatch.GetTimestamp() >= _windowsDue) MoveWindows();
        else if (_windowsBehind && !_closed) ArmPace();
    }

    private void Flush()
    {
        if (_batch.Count == 0) return;
        try
        {
            if (_closed) return;
            var start = 0;
            if (_batch[0].IsInitial)
            {
                _value = _batch[0].Current.Value;
                _windowsSaw = _value;
                _ready = true;
                start = 1;
                foreach (var early in _early) JoinNow(early);
                _early.Clear();
            }
            if (start < _batch.Count) Deliver(start);
        }
        finally
        {
            _batch.Clear();
        }
    }

    private void Deliver(int start)
    {
        var now = _time.GetTimestamp();
        _value = _batch[^1].Current.Value;
        if (_plain is { } plain)
        {
            plain.Changed();
            for (var i = start; i < _batch.Count; i++)
            {
                foreach (var frame in StreamFrames.Of(_batch[i])) plain.Offer(frame, now);
            }
        }
        if (_windows.Count == 0)
        {
            _windowsSaw = _value;
            return;
        }
        var touched = TouchedKeys(start);
        if (touched is null) _touchedSince = null;
        else _touchedSince?.UnionWith(touched);
        _windowsBehind = true;
    }

    /// <summary>Moves every window from what it last saw to the location now.</summary>
    private void MoveWindows()
    {
        var before = _windowsSaw;
        var after = _value;
        var touched = _touchedSince;
        _windowsSaw = after;
        _touchedSince = new HashSet<string>(StringComparer.Ordinal);
        _windowsBehind = false;
        foreach (var index in _indexes.Values) index.Update(after, touched);
        _childFrames.Clear();
        var now = _time.GetTimestamp();
        var reached = 0;
        foreach (var group in _windows.Values)
        {
            _changes.Clear();
            group.Window!.Apply(before, after, touched, _changes);
            if (_changes.Count == 0) continue;
            group.Changed();
            reached += group.Clients.Count;
            foreach (var change in _changes) group.Offer(ChildFrame(change, before, after), now);
        }
        var pace = TimeSpan.FromTicks(Math.Min(MaxPace.Ticks, PacePerStream.Ticks * reached));
        _windowsDue = Stopwatch.GetTimestamp() + (long)(pace.TotalSeconds * Stopwatch.Frequency);
    }

    private void ArmPace()
    {
        if (Interlocked.Exchange(ref _paceArmed, 1) == 1) return;
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), _windowsDue);
        _paceTimer ??= new Timer(_ =>
        {
            Volatile.Write(ref _paceArmed, 0);
            Post(new Item(ItemKind.Pace, null, null, null));
        });
        _paceTimer.Change(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// The event of one child's change, the same for every window (each moved from and to the same
    /// location): a departure is a put of null, an arrival the whole child, and a change inside
    /// the window only what changed in the child.
    /// </summary>
    private SseItem<byte[]> ChildFrame(WindowChange change, TreeValue? before, TreeValue? after)
    {
        if (!_childFrames.TryGetValue(change, out var frame))
        {
            var at = "/" + change.Key;
            frame = change.Kind switch
            {
                WindowChangeKind.Left => SseFrames.Put(at, null),
                WindowChangeKind.Entered => SseFrames.Put(at, after?.Child(change.Key)),
                _ => SseFrames.Of(TreeDiff.Between(at, before?.Child(change.Key), after?.Child(change.Key)) ?? TreeDelta.Put(at, after?.Child(change.Key))),
            };
            _childFrames[change] = frame;
        }
        return frame;
    }

    /// <summary>The children the batch's changes touched; null when one replaced the location as a whole.</summary>
    private HashSet<string>? TouchedKeys(int start)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = start; i < _batch.Count; i++)
        {
            foreach (var delta in _batch[i].Deltas)
            {
                var at = TreePath.Parse(delta.Path);
                if (at.Depth > 0) keys.Add(at.Segments[0]);
                else if (delta.Kind == TreeDeltaKind.Patch) keys.UnionWith(delta.PatchEntries.Select(e => e.Key));
                else return null;
            }
        }
        return keys;
    }

    private void JoinNow(Item item)
    {
        if (_closed) return;
        if (!_ready)
        {
            _early.Add(item);
            return;
        }
        // A new window starts from the location now; the others catch up first so that all agree.
        if (item.Query is not null && _windowsBehind) MoveWindows();
        if (item.Query is not null && _windows.Count == 0) _windowsSaw = _value;
        var group = Group(item.Query);
        item.Client!.Offer(group.ViewFrame(_value), _time.GetTimestamp());
        group.Clients.Add(item.Client);
    }

    private StreamGroup Group(TreeQuery? query)
    {
        if (query is null) return _plain ??= new StreamGroup(null, null);
        if (_windows.TryGetValue(query, out var group)) return group;
        TreeOrderIndex? index = null;
        if (query.LimitToFirst is not null || query.LimitToLast is not null)
        {
            var order = TreeOrderIndex.OrderOf(query);
            if (!_indexes.TryGetValue(order, out index)) _indexes[order] = index = new TreeOrderIndex(order, _value);
        }
        group = new StreamGroup(query, new QueryWindow(query, index));
        _windows[query] = group;
        return group;
    }

    private void LeaveNow(Item item)
    {
        if (_early.RemoveAll(e => ReferenceEquals(e.Client, item.Client)) == 0)
        {
            var group = item.Query is null ? _plain : _windows.GetValueOrDefault(item.Query);
            if (group is not null && group.Clients.Remove(item.Client!) && group.Clients.Count == 0)
            {
                if (item.Query is null) _plain = null;
                else Forget(item.Query);
            }
        }
        _hub.CloseIfUnused(this);
    }

    private void Forget(TreeQuery query)
    {
        _windows.Remove(query);
        var order = TreeOrderIndex.OrderOf(query);
        var stillUsed = _windows.Values.Any(w => w.Window!.HasLimit && TreeOrderIndex.OrderOf(w.Query!) == order);
        if (!stillUsed) _indexes.Remove(order);
    }

    private enum ItemKind
    {
        Change,
        Join,
        Leave,
        Pace,
        Closed,
    }

    private readonly record struct Item(ItemKind Kind, TreeEvent? Change, StreamClient? Client, TreeQuery? Query);
}
