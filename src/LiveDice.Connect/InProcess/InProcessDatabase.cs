using LiveDice.Backend.Auth;
using LiveDice.Backend.Tree;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.InProcess;

/// <summary>
/// The game's database on the backend's tree in the same process. Events are raised on the
/// thread that wrote the tree (the subscribing thread for the first one); the game's own
/// references pass them through its main-thread queue. Reads follow the same rules as over the
/// network: a location the signed-in user may not read gets one error event, and a location that
/// holds other users' private places is seen with them cut out.
/// </summary>
public sealed class InProcessDatabase : IRealtimeDatabase
{
    private readonly RealtimeTree _tree;
    private readonly Func<CallerIdentity?> _caller;

    /// <param name="caller">Who is reading (the signed-in user), asked at each subscription.</param>
    public InProcessDatabase(RealtimeTree tree, Func<CallerIdentity?> caller)
    {
        _tree = tree;
        _caller = caller;
    }

    public IDatabaseSubscription Subscribe(DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(handler);
        TreePath path;
        TreeQuery? treeQuery;
        try
        {
            path = TreePath.Parse(query.Path);
            treeQuery = query.OrderByChild is null && query.LimitToLast is null
                ? null
                : new TreeQuery
                {
                    OrderBy = query.OrderByChild is null ? TreeOrderBy.Key : TreeOrderBy.Child,
                    ChildPath = query.OrderByChild is null ? null : TreePath.Parse(query.OrderByChild),
                    LimitToLast = query.LimitToLast,
                };
        }
        catch (TreePathException bad)
        {
            return Refuse(handler, "Invalid path: " + bad.Message);
        }
        if (!ReadRules.CanRead(_caller(), path)) return Refuse(handler, "Permission denied.");
        var subscription = new InProcessSubscription(this, kind, handler);
        subscription.Attach(RedactedView.Subscribe(_tree, path, treeQuery, subscription.OnTreeEvent));
        return subscription;
    }

    private IDatabaseSubscription Refuse(EventHandler<DatabaseEvent> handler, string message)
    {
        handler(this, new DatabaseEvent(new DatabaseError(message)));
        return InProcessSubscription.Removed;
    }
}
