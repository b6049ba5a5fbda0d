using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>
/// An in-memory database whose test pushes the events. Every subscription ever made is kept, in the order
/// made, with whether it has been removed. Values set with <see cref="SetValue"/> are remembered and sent to
/// later value subscriptions of the same path, as a real backend sends the current value.
/// </summary>
public sealed class FakeDatabase : IRealtimeDatabase
{
    private readonly object gate = new();
    private readonly List<FakeSubscription> subscriptions = [];
    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    /// <summary>Every subscription made, in order, including removed ones.</summary>
    public IReadOnlyList<FakeSubscription> Subscriptions
    {
        get
        {
            lock (gate)
            {
                return subscriptions.ToList();
            }
        }
    }

    public IReadOnlyList<FakeSubscription> Active => Subscriptions.Where(s => !s.IsRemoved).ToList();

    /// <summary>The session controller's own subscriptions: every one but the six stake paths of the gate totals.</summary>
    public IReadOnlyList<FakeSubscription> SessionSubscriptions => Subscriptions.Where(s => !IsGateStake(s)).ToList();

    public IReadOnlyList<FakeSubscription> SessionActive => Active.Where(s => !IsGateStake(s)).ToList();

    public IReadOnlyList<FakeSubscription> SessionRemovalOrder => RemovalOrder.Where(s => !IsGateStake(s)).ToList();

    /// <summary>The gate totals' subscriptions, in order.</summary>
    public IReadOnlyList<FakeSubscription> GateStakes => Subscriptions.Where(IsGateStake).ToList();

    private static bool IsGateStake(FakeSubscription s) => s.Query.Path.StartsWith("livestream/roomGameGate/", StringComparison.Ordinal);

    /// <summary>The subscriptions in the order they were removed.</summary>
    public IReadOnlyList<FakeSubscription> RemovalOrder
    {
        get
        {
            lock (gate)
            {
                return subscriptions.Where(s => s.IsRemoved).OrderBy(s => s.RemovedAt).ToList();
            }
        }
    }

    private long removals;

    public IDatabaseSubscription Subscribe(DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
    {
        var subscription = new FakeSubscription(this, query, kind, handler);
        string? current;
        bool known;
        lock (gate)
        {
            subscriptions.Add(subscription);
            known = values.TryGetValue(query.Path, out current);
        }

        if (known && kind == DatabaseEventKind.Value)
        {
            subscription.Deliver(new DatabaseEvent(new DataSnapshot(LastSegment(query.Path), current)));
        }

        return subscription;
    }

    /// <summary>Remembers the value of <paramref name="path"/> and sends it to its active value subscriptions.</summary>
    public void SetValue(string path, string? rawJson)
    {
        var normal = DatabaseQuery.NormalizePath(path);
        lock (gate)
        {
            values[normal] = rawJson;
        }

        PushValue(normal, rawJson);
    }

    /// <summary>Sends a value event to the active value subscriptions of <paramref name="path"/>.</summary>
    public int PushValue(string path, string? rawJson) =>
        Push(path, DatabaseEventKind.Value, () => new DatabaseEvent(new DataSnapshot(LastSegment(DatabaseQuery.NormalizePath(path)), rawJson)));

    public int PushChildAdded(string path, string key, string? rawJson) =>
        Push(path, DatabaseEventKind.ChildAdded, () => new DatabaseEvent(new DataSnapshot(key, rawJson)));

    public int PushChildChanged(string path, string key, string? rawJson) =>
        Push(path, DatabaseEventKind.ChildChanged, () => new DatabaseEvent(new DataSnapshot(key, rawJson)));

    /// <summary>Sends an error event to the active subscriptions of <paramref name="path"/> of the given kind.</summary>
    public int PushError(string path, DatabaseEventKind kind, string message = "Permission denied") =>
        Push(path, kind, () => new DatabaseEvent(new DatabaseError(message, -3)));

    /// <summary>The active subscriptions of a path (normalised) and kind.</summary>
    public IReadOnlyList<FakeSubscription> ActiveAt(string path, DatabaseEventKind kind)
    {
        var normal = DatabaseQuery.NormalizePath(path);
        return Active.Where(s => s.Query.Path == normal && s.Kind == kind).ToList();
    }

    /// <returns>How many subscriptions received the event.</returns>
    private int Push(string path, DatabaseEventKind kind, Func<DatabaseEvent> make)
    {
        var targets = ActiveAt(path, kind);
        foreach (var s in targets)
        {
            s.Deliver(make());
        }

        return targets.Count;
    }

    internal void MarkRemoved(FakeSubscription subscription)
    {
        lock (gate)
        {
            subscription.RemovedAt = ++removals;
        }
    }

    private static string? LastSegment(string path)
    {
        if (path.Length == 0)
        {
            return null;
        }

        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
