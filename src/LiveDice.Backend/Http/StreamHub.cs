using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>The open stream groups, one per location and query, made on the first client and closed with the last.</summary>
internal sealed class StreamHub
{
    private readonly RealtimeTree _tree;
    private readonly object _gate = new();
    private readonly Dictionary<(TreePath, TreeQuery?), StreamGroup> _groups = new();
    private int _clients;

    public StreamHub(RealtimeTree tree) => _tree = tree;

    public int ClientCount => Volatile.Read(ref _clients);

    public int GroupCount
    {
        get
        {
            lock (_gate) return _groups.Count;
        }
    }

    public StreamGroup Attach(TreePath path, TreeQuery? query, StreamClient client)
    {
        lock (_gate)
        {
            if (!_groups.TryGetValue((path, query), out var group))
            {
                group = new StreamGroup(path, query);
                group.Start(_tree);
                _groups[(path, query)] = group;
            }
            group.Join(client);
            _clients++;
            return group;
        }
    }

    public void Detach(StreamGroup group, StreamClient client)
    {
        lock (_gate)
        {
            _clients--;
            if (!group.Leave(client)) return;
            if (_groups.TryGetValue((group.Path, group.Query), out var current) && ReferenceEquals(current, group))
                _groups.Remove((group.Path, group.Query));
            group.Dispose();
        }
    }

    /// <summary>Ends every stream (the server is stopping); clients reconnect to the next server.</summary>
    public void EndAll()
    {
        List<StreamGroup> groups;
        lock (_gate) groups = [.. _groups.Values];
        foreach (var group in groups) group.EndAll(null);
    }
}
