using LiveDice.Backend.Tree;
using LiveDice.Game.Platform;
using Microsoft.Extensions.Logging;

namespace LiveDice.Connect.Http;

/// <summary>
/// The game's database over HTTP: one stream per subscription, each with its own cache, so the
/// game sees the same events as in-process however often the connection drops.
/// </summary>
public sealed class HttpRealtimeDatabase : IRealtimeDatabase, IAsyncDisposable
{
    private readonly HttpClient _client;
    private readonly Uri _base;
    private readonly TokenSource _tokens;
    private readonly ReconnectPolicy _policy;
    private readonly ILogger? _logger;
    private readonly object _gate = new();
    private readonly HashSet<Subscription> _open = [];
    private bool _disposed;

    public HttpRealtimeDatabase(HttpClient client, Uri databaseBase, TokenSource tokens, ReconnectPolicy? policy = null, ILogger? logger = null)
    {
        _client = client;
        _base = databaseBase;
        _tokens = tokens;
        _policy = policy ?? new ReconnectPolicy();
        _logger = logger;
    }

    /// <summary>Streams open now (one per live subscription).</summary>
    public int OpenCount
    {
        get
        {
            lock (_gate) return _open.Count;
        }
    }

    public IDatabaseSubscription Subscribe(DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(handler);
        var treeQuery = ToTreeQuery(query);
        var subscription = new Subscription(this, treeQuery, kind, handler);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _open.Add(subscription);
        }
        try
        {
            subscription.Stream = new HttpStreamSubscription(_client, _base, query.Path, treeQuery, subscription, _tokens, _policy, _logger);
        }
        catch (TreePathException e)
        {
            // A path the tree cannot hold fails like a refused read.
            subscription.OnCancelled(e.Message);
            return subscription;
        }
        subscription.Stream.Start();
        return subscription;
    }

    internal static TreeQuery? ToTreeQuery(DatabaseQuery query)
    {
        if (query.OrderByChild is null && query.LimitToLast is null) return null;
        if (query.OrderByChild is null) return new TreeQuery { LimitToLast = query.LimitToLast };
        return TreeQuery.OrderByChild(query.OrderByChild, query.LimitToLast);
    }

    private void Forget(Subscription subscription)
    {
        lock (_gate) _open.Remove(subscription);
    }

    public async ValueTask DisposeAsync()
    {
        List<Subscription> open;
        lock (_gate)
        {
            _disposed = true;
            open = [.. _open];
        }
        foreach (var subscription in open) await subscription.RemoveAsync().ConfigureAwait(false);
    }

    private sealed class Subscription : IDatabaseSubscription, IStreamListener
    {
        private readonly HttpRealtimeDatabase _owner;
        private readonly TreeQuery? _query;
        private readonly DatabaseEventKind _kind;
        private readonly EventHandler<DatabaseEvent> _handler;
        // Events come from the one stream thread, in order. No lock is held while raising: the game's
        // handler may wait for the main thread, which may be removing this subscription; an event
        // raised at the very moment of removal is dropped by the game's own relay.
        private volatile bool _removed;

        public Subscription(HttpRealtimeDatabase owner, TreeQuery? query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
        {
            _owner = owner;
            _query = query;
            _kind = kind;
            _handler = handler;
        }

        public HttpStreamSubscription? Stream { get; set; }

        public void OnChange(TreeEvent change)
        {
            if (_removed) return;
            if (_kind == DatabaseEventKind.Value)
            {
                _handler(_owner, new DatabaseEvent(new DataSnapshot(change.Current.Key, SnapshotJson.Of(change.Current, _query))));
                return;
            }
            var wanted = _kind switch
            {
                DatabaseEventKind.ChildAdded => ChildChangeKind.Added,
                DatabaseEventKind.ChildChanged => ChildChangeKind.Changed,
                _ => ChildChangeKind.Removed,
            };
            foreach (var child in change.ChildChanges())
            {
                if (child.Kind != wanted) continue;
                if (_removed) return;
                _handler(_owner, new DatabaseEvent(new DataSnapshot(child.Key, TreeValue.ToJson(child.Value))));
            }
        }

        public void OnCancelled(string reason)
        {
            if (!_removed) _handler(_owner, new DatabaseEvent(new DatabaseError(reason)));
            _owner.Forget(this);
        }

        public void Remove()
        {
            _removed = true;
            _owner.Forget(this);
            // The stream winds down in the background; no event is raised after this point.
            if (Stream is { } stream) _ = stream.DisposeAsync().AsTask();
        }

        public async Task RemoveAsync()
        {
            _removed = true;
            _owner.Forget(this);
            if (Stream is { } stream) await stream.DisposeAsync().ConfigureAwait(false);
        }
    }
}
