using System.Collections.Concurrent;

namespace LiveDice.Backend.Tree;

/// <summary>
/// One subscription's mailbox. Writers append under the tree's lock and drain outside it; only one
/// thread drains at a time, so a listener sees its events one by one and in write order.
/// </summary>
internal sealed class TreeSubscription : IDisposable
{
    private readonly RealtimeTree _tree;
    private readonly Action<TreeEvent> _listener;
    private readonly ConcurrentQueue<TreeEvent> _mailbox = new();
    private int _draining;
    private volatile bool _disposed;

    public TreeSubscription(RealtimeTree tree, TreePath path, TreeQuery? query, Action<TreeEvent> listener)
    {
        _tree = tree;
        Path = path;
        Query = query;
        _listener = listener;
    }

    public TreePath Path { get; }

    public TreeQuery? Query { get; }

    public void Enqueue(TreeEvent treeEvent) => _mailbox.Enqueue(treeEvent);

    public void Drain()
    {
        while (!_mailbox.IsEmpty)
        {
            // Another thread is delivering: it will also deliver what was just queued.
            if (Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
            try
            {
                while (_mailbox.TryDequeue(out var treeEvent))
                {
                    if (_disposed) continue;
                    try
                    {
                        _listener(treeEvent);
                    }
                    catch (Exception failure)
                    {
                        _tree.ReportFault(this, failure);
                    }
                }
            }
            finally
            {
                Volatile.Write(ref _draining, 0);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _tree.Remove(this);
    }
}
