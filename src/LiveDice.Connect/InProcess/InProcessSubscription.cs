using LiveDice.Backend.Tree;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.InProcess;

/// <summary>Turns one tree subscription's events into the game's value or child events.</summary>
internal sealed class InProcessSubscription : IDatabaseSubscription
{
    public static readonly IDatabaseSubscription Removed = new InProcessSubscription(null, DatabaseEventKind.Value, (_, _) => { }) { _removed = true };

    private readonly object? _sender;
    private readonly DatabaseEventKind _kind;
    private readonly EventHandler<DatabaseEvent> _handler;
    private IDisposable? _tree;
    private volatile bool _removed;

    public InProcessSubscription(object? sender, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler)
    {
        _sender = sender;
        _kind = kind;
        _handler = handler;
    }

    public void Attach(IDisposable tree)
    {
        _tree = tree;
        if (_removed) tree.Dispose();
    }

    public void OnTreeEvent(TreeEvent e)
    {
        if (_removed) return;
        GameEventRelay.Raise(e, _kind, _sender, _handler, () => _removed);
    }

    /// <summary>
    /// Stops the events. An event already being raised on another thread may still reach the
    /// handler once; the game's references drop anything that arrives after their removal.
    /// </summary>
    public void Remove()
    {
        _removed = true;
        _tree?.Dispose();
    }
}
