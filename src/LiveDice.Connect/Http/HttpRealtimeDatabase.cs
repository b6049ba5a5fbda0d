using System.Collections.Concurrent;
using LiveDice.Backend.Tree;
using LiveDice.Game.Platform;
using Microsoft.Extensions.Logging;

namespace LiveDice.Connect.Http;

/// <summary>
/// The game's database over HTTP. Subscriptions of one location and query share one stream and its
/// cache, so that their events keep the order in which the server sent them (a child-added before the
/// child-changed that follows it); a subscription that joins an open stream gets the current value
/// (or one child-added per child) from the cache at once. However often the connection drops, the
/// game sees the same events as in-process.
/// </summary>
public sealed class HttpRealtimeDatabase : IRealtimeDatabase, IAsyncDisposable
{
    private readonly HttpClient _client;
    private readonly Uri _base;
    private readonly TokenSource _tokens;
    private readonly ReconnectPolicy _policy;
    private readonly ILogger? _logger;
    private readonly object _gate = new();
    private readonly Dictionary<(TreePath, TreeQuery?), SharedStream> _streams = new();
    private bool _disposed;

    public HttpRealtimeDatabase(HttpClient client, Uri databaseBase, TokenSource tokens, ReconnectPolicy? policy = null, ILogger? logger = null)
    {
        _client = client;
        _base = databaseBase;
        _tokens = tokens;
        _policy = policy ?? new ReconnectPolicy();
        _logger = logger;
    }

    /// <summary>Streams open now (one per distinct location and query followed).</summary>
    public int OpenCount
    {
        get
        {
            lock (_gate) return _streams.Count;
        }
    }

    /// <summary>How many times the streams open now have connected, in total (reconnections included).</summary>
    public int ConnectionCount
    {
        get
        {
            lock (_gate) return _streams.Values.Sum(s => s.Stream?.Connections ?? 0);
        }
    }

    public IDatabaseSubscription Subscribe(DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(handler);
        var treeQuery = ToTreeQuery(query);
        TreePath path;
        try
        {
            path = TreePath.Parse(query.Path);
        }
        catch (TreePathException e)
        {
            // A path the tree cannot hold fails like a refused read.
            var failed = new Listener(null, kind, handler, this);
            failed.Fail(e.Message);
            return failed;
        }

        SharedStream shared;
        Listener listener;
        var start = false;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_streams.TryGetValue((path, treeQuery), out shared!))
            {
                shared = new SharedStream(this, path, treeQuery);
                shared.Stream = new HttpStreamSubscription(_client, _base, query.Path, treeQuery, shared, _tokens, _policy, _logger);
                _streams[(path, treeQuery)] = shared;
                start = true;
            }
            listener = new Listener(shared, kind, handler, this);
            shared.Join(listener);
        }
        if (start) shared.Stream!.Start();
        shared.Drain();
        return listener;
    }

    internal static TreeQuery? ToTreeQuery(DatabaseQuery query)
    {
        if (query.OrderByChild is null && query.LimitToLast is null) return null;
        if (query.OrderByChild is null) return new TreeQuery { LimitToLast = query.LimitToLast };
        return TreeQuery.OrderByChild(query.OrderByChild, query.LimitToLast);
    }

    private void Leave(SharedStream shared, Listener listener)
    {
        bool last;
        lock (_gate)
        {
            last = shared.Leave(listener);
            if (last && _streams.TryGetValue((shared.Path, shared.Query), out var current) && ReferenceEquals(current, shared))
                _streams.Remove((shared.Path, shared.Query));
        }
        // The stream winds down in the background.
        if (last && shared.Stream is { } stream) _ = stream.DisposeAsync().AsTask();
    }

    private void Forget(SharedStream shared)
    {
        lock (_gate)
        {
            if (_streams.TryGetValue((shared.Path, shared.Query), out var current) && ReferenceEquals(current, shared))
                _streams.Remove((shared.Path, shared.Query));
        }
    }

    public async ValueTask DisposeAsync()
    {
        List<SharedStream> open;
        lock (_gate)
        {
            _disposed = true;
            open = [.. _streams.Values];
            _streams.Clear();
        }
        foreach (var shared in open)
        {
            shared.CloseAll();
            if (shared.Stream is { } stream) await stream.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// One stream and its subscribers. Deliveries go through one ordered mailbox, drained by one thread
    /// at a time and never under a lock: a handler may wait for the game's main thread, which may be
    /// subscribing or removing at that moment.
    /// </summary>
    private sealed class SharedStream : IStreamListener
    {
        private static readonly DatabaseEventKind[] KindOrder =
            [DatabaseEventKind.ChildRemoved, DatabaseEventKind.ChildAdded, DatabaseEventKind.ChildChanged, DatabaseEventKind.Value];

        private readonly object _gate = new();
        private readonly List<Listener> _listeners = [];
        private readonly ConcurrentQueue<Action> _mailbox = new();
        private TreeSnapshot? _view;
        private string? _cancelled;
        private int _draining;

        private readonly HttpRealtimeDatabase _owner;

        public SharedStream(HttpRealtimeDatabase owner, TreePath path, TreeQuery? query)
        {
            _owner = owner;
            Path = path;
            Query = query;
        }

        public TreePath Path { get; }

        public TreeQuery? Query { get; }

        public HttpStreamSubscription? Stream { get; set; }

        public void Join(Listener listener)
        {
            lock (_gate)
            {
                if (_cancelled is { } reason)
                {
                    _mailbox.Enqueue(() => listener.Fail(reason));
                    return;
                }
                _listeners.Add(listener);
                if (_view is { } view)
                {
                    var initial = new TreeEvent(TreeSnapshot.Empty(Path), view, [], isInitial: true, 0);
                    _mailbox.Enqueue(() => listener.Deliver(initial));
                }
            }
        }

        /// <summary>Removes a subscriber; true when none is left.</summary>
        public bool Leave(Listener listener)
        {
            lock (_gate)
            {
                _listeners.Remove(listener);
                return _listeners.Count == 0;
            }
        }

        public void CloseAll()
        {
            lock (_gate) _listeners.Clear();
        }

        public void OnChange(TreeEvent change)
        {
            lock (_gate)
            {
                _view = change.Current;
                // One change reports removed, then added, then changed children, then the value.
                foreach (var kind in KindOrder)
                {
                    foreach (var listener in _listeners)
                    {
                        if (listener.Kind == kind) _mailbox.Enqueue(() => listener.Deliver(change));
                    }
                }
            }
            Drain();
        }

        public void OnCancelled(string reason)
        {
            lock (_gate)
            {
                _cancelled = reason;
                foreach (var listener in _listeners) _mailbox.Enqueue(() => listener.Fail(reason));
                _listeners.Clear();
            }
            // A later subscription of the same place tries afresh.
            _owner.Forget(this);
            Drain();
        }

        public void Drain()
        {
            while (!_mailbox.IsEmpty)
            {
                if (Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
                try
                {
                    while (_mailbox.TryDequeue(out var delivery)) delivery();
                }
                finally
                {
                    Volatile.Write(ref _draining, 0);
                }
            }
        }
    }

    private sealed class Listener : IDatabaseSubscription
    {
        private readonly SharedStream? _shared;
        private readonly DatabaseEventKind _kind;
        private readonly EventHandler<DatabaseEvent> _handler;
        private readonly HttpRealtimeDatabase _owner;
        private volatile bool _removed;

        public Listener(SharedStream? shared, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler, HttpRealtimeDatabase owner)
        {
            _shared = shared;
            _kind = kind;
            _handler = handler;
            _owner = owner;
        }

        public DatabaseEventKind Kind => _kind;

        public void Deliver(TreeEvent change)
        {
            if (_removed) return;
            GameEventRelay.Raise(change, _kind, _owner, _handler, () => _removed);
        }

        public void Fail(string reason)
        {
            if (!_removed) _handler(_owner, new DatabaseEvent(new DatabaseError(reason)));
        }

        public void Remove()
        {
            if (_removed) return;
            _removed = true;
            if (_shared is not null) _owner.Leave(_shared, this);
        }
    }
}
