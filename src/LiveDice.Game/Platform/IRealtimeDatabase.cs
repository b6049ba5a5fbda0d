namespace LiveDice.Game.Platform;

/// <summary>
/// The realtime JSON-tree database, read only. One operation: follow a location (optionally a query
/// over its children) and receive its events until the returned handle is removed.
/// </summary>
/// <remarks>
/// Contract for adapters:
/// - the current value (or, for child events, one child-added per existing child in query order)
///   is delivered right after the subscription is made, then one event per change;
/// - events of one subscription arrive in write order; they may be raised on any thread;
/// - after <see cref="IDatabaseSubscription.Remove"/> returns, no further event of that handle is raised;
/// - a failed subscription raises one event carrying a <see cref="DatabaseError"/>.
/// </remarks>
public interface IRealtimeDatabase
{
    IDatabaseSubscription Subscribe(DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler);
}
