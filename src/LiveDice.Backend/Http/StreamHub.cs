using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>The open stream groups, one per location and query, made on the first client and closed with the last.</summary>
internal sealed class StreamHub : IDisposable
{
    private readonly RealtimeTree _tree;
    private readonly TimeProvider _time;
    private readonly TimeSpan _keepAlive;
    private readonly object _gate = new();
    private readonly Dictionary<(TreePath, TreeQuery?), StreamGroup> _groups = new();
    private readonly HashSet<StreamClient> _clients = [];
    private readonly ITimer _sweep;

    public StreamHub(RealtimeTree tree, TimeProvider time, TimeSpan keepAlive)
    {
        _tree = tree;
        _time = time;
        _keepAlive = keepAlive;
        // One timer for every stream rather than one per stream and event.
        var period = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(5).Ticks, keepAlive.Ticks / 4));
        _sweep = time.CreateTimer(_ => Sweep(), null, period, period);
    }

    public int ClientCount
    {
        get
        {
            lock (_gate) return _clients.Count;
        }
    }

    /// <summary>
    /// A keep-alive to every stream silent for the interval; <c>auth_revoked</c> and the end to every
    /// stream whose token has expired.
    /// </summary>
    private void Sweep()
    {
        List<StreamClient> clients;
        lock (_gate) clients = [.. _clients];
        var now = _time.GetTimestamp();
        var nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var client in clients)
        {
            if (client.ExpiresAtMs is { } expires && nowMs >= expires) client.End(SseFrames.AuthRevoked());
            else if (_time.GetElapsedTime(client.LastOffered, now) >= _keepAlive) client.Offer(SseFrames.KeepAlive, now);
        }
    }

    public void Dispose() => _sweep.Dispose();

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
                group = new StreamGroup(path, query, _time);
                group.Start(_tree);
                _groups[(path, query)] = group;
            }
            group.Join(client);
            _clients.Add(client);
            return group;
        }
    }

    public void Detach(StreamGroup group, StreamClient client)
    {
        lock (_gate)
        {
            _clients.Remove(client);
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
