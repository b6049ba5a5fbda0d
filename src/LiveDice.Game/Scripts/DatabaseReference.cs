using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>
/// A location of the realtime database, or a query over its children, as the game follows it. Its handlers
/// run on the main thread: events are passed through the main-thread queue whatever thread raised them, and
/// an event still queued when its handle is removed is dropped.
/// </summary>
public sealed class DatabaseReference
{
    private readonly IRealtimeDatabase database;

    public DatabaseReference(IRealtimeDatabase database, string path = "")
        : this(database, new DatabaseQuery(DatabaseQuery.NormalizePath(path)))
    {
    }

    private DatabaseReference(IRealtimeDatabase database, DatabaseQuery query)
    {
        this.database = database ?? throw new ArgumentNullException(nameof(database));
        Query = query;
    }

    public DatabaseQuery Query { get; }

    public string Path => Query.Path;

    /// <summary>The location <paramref name="path"/> below this one ("a/b" or "/a/b" alike).</summary>
    public DatabaseReference Child(string path)
    {
        var below = DatabaseQuery.NormalizePath(path);
        var joined = Query.Path.Length == 0 ? below : below.Length == 0 ? Query.Path : Query.Path + "/" + below;
        return new DatabaseReference(database, new DatabaseQuery(joined));
    }

    public DatabaseReference OrderByChild(string child) => new(database, Query with { OrderByChild = child });

    public DatabaseReference LimitToLast(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return new DatabaseReference(database, Query with { LimitToLast = count });
    }

    public IDatabaseSubscription SubscribeValue(EventHandler<DatabaseEvent> handler) => Subscribe(DatabaseEventKind.Value, handler);

    public IDatabaseSubscription SubscribeChildAdded(EventHandler<DatabaseEvent> handler) => Subscribe(DatabaseEventKind.ChildAdded, handler);

    public IDatabaseSubscription SubscribeChildChanged(EventHandler<DatabaseEvent> handler) => Subscribe(DatabaseEventKind.ChildChanged, handler);

    public IDatabaseSubscription SubscribeChildRemoved(EventHandler<DatabaseEvent> handler) => Subscribe(DatabaseEventKind.ChildRemoved, handler);

    private IDatabaseSubscription Subscribe(DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var relay = new MainThreadRelay(handler);
        relay.Attach(database.Subscribe(Query, kind, relay.Raise));
        return relay;
    }

    private sealed class MainThreadRelay(EventHandler<DatabaseEvent> handler) : IDatabaseSubscription
    {
        private volatile bool removed;
        private IDatabaseSubscription? inner;

        public void Attach(IDatabaseSubscription subscription)
        {
            inner = subscription;
            if (removed)
            {
                subscription.Remove();
            }
        }

        public void Raise(object? sender, DatabaseEvent e)
        {
            MainThreadQueue.Post(() =>
            {
                if (!removed)
                {
                    handler(sender, e);
                }
            });
        }

        public void Remove()
        {
            removed = true;
            inner?.Remove();
        }
    }
}
