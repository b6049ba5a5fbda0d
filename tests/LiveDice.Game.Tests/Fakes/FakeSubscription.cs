using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>One subscription made on a <see cref="FakeDatabase"/>.</summary>
public sealed class FakeSubscription : IDatabaseSubscription
{
    private readonly FakeDatabase owner;
    private readonly EventHandler<DatabaseEvent> handler;

    internal FakeSubscription(FakeDatabase owner, DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
    {
        this.owner = owner;
        this.handler = handler;
        Query = query;
        Kind = kind;
    }

    public DatabaseQuery Query { get; }

    public DatabaseEventKind Kind { get; }

    public bool IsRemoved => RemovedAt > 0;

    /// <summary>The removal's rank among all removals of the database (0 while active).</summary>
    public long RemovedAt { get; internal set; }

    public int RemoveCalls { get; private set; }

    /// <summary>"path [orderBy child, last N] kind": a compact form for assertions.</summary>
    public string Describe()
    {
        var text = Query.Path;
        if (Query.OrderByChild is not null)
        {
            text += $" orderBy {Query.OrderByChild}";
        }

        if (Query.LimitToLast is not null)
        {
            text += $" last {Query.LimitToLast}";
        }

        return text + " " + Kind;
    }

    public override string ToString() => Describe();

    public void Remove()
    {
        RemoveCalls++;
        if (!IsRemoved)
        {
            owner.MarkRemoved(this);
        }
    }

    /// <summary>Raises one event to this subscription's handler, as the adapter would (removed ones get nothing).</summary>
    public void Deliver(DatabaseEvent e)
    {
        if (!IsRemoved)
        {
            handler(owner, e);
        }
    }
}
