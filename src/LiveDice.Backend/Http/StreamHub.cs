using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>
/// The open streams: one <see cref="StreamFeed"/> per location, made on its first client and closed
/// with its last, and the limits on what may be opened: streams in all, streams of one user, and
/// distinct queries of one location.
/// </summary>
internal sealed class StreamHub : IDisposable
{
    private readonly RealtimeTree _tree;
    private readonly TimeProvider _time;
    private readonly TimeSpan _keepAlive;
    private readonly StreamLimits _limits;
    private readonly object _gate = new();
    private readonly Dictionary<TreePath, StreamFeed> _feeds = new();
    private readonly Dictionary<StreamClient, string> _clients = [];
    private readonly Dictionary<string, int> _perCaller = new(StringComparer.Ordinal);
    private readonly ITimer _sweep;

    public StreamHub(RealtimeTree tree, TimeProvider time, TimeSpan keepAlive, StreamLimits limits)
    {
        _tree = tree;
        _time = time;
        _keepAlive = keepAlive;
        _limits = limits;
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

    /// <summary>Distinct locations and queries being streamed.</summary>
    public int GroupCount
    {
        get
        {
            lock (_gate) return _feeds.Values.Sum(f => f.QueryClients.Count + (f.Attached > f.QueryClients.Values.Sum() ? 1 : 0));
        }
    }

    /// <summary>
    /// Opens a stream for a client of <paramref name="caller"/> (a user id, or the address of a
    /// client without one); its first event is queued once its feed has the location. Null when
    /// opened, else why not.
    /// </summary>
    public StreamRefusal? Attach(TreePath path, TreeQuery? query, StreamClient client, string caller, out StreamFeed? attached)
    {
        attached = null;
        StreamFeed feed;
        lock (_gate)
        {
            if (_clients.Count >= _limits.MaxStreams) return StreamRefusal.ServerFull;
            var mine = _perCaller.GetValueOrDefault(caller);
            if (mine >= _limits.MaxStreamsPerCaller) return StreamRefusal.TooManyOfCaller;
            var known = _feeds.TryGetValue(path, out var existing);
            if (query is not null && known && !existing!.QueryClients.ContainsKey(query) && existing.QueryClients.Count >= _limits.MaxQueriesPerLocation)
                return StreamRefusal.TooManyQueries;
            if (!known)
            {
                existing = new StreamFeed(this, path, _time);
                _feeds[path] = existing;
                existing.Start(_tree);
            }
            feed = existing!;
            feed.Attached++;
            if (query is not null) feed.QueryClients[query] = feed.QueryClients.GetValueOrDefault(query) + 1;
            _perCaller[caller] = mine + 1;
            _clients[client] = caller;
            feed.Join(client, query);
        }
        attached = feed;
        return null;
    }

    public void Detach(StreamFeed feed, TreeQuery? query, StreamClient client)
    {
        lock (_gate)
        {
            if (!_clients.Remove(client, out var caller)) return;
            if (_perCaller[caller] <= 1) _perCaller.Remove(caller);
            else _perCaller[caller]--;
            feed.Attached--;
            if (query is not null)
            {
                if (feed.QueryClients[query] <= 1) feed.QueryClients.Remove(query);
                else feed.QueryClients[query]--;
            }
            feed.Leave(client, query);
        }
    }

    /// <summary>Raised when a feed's worker failed; the feed has been closed and its streams ended (they reconnect afresh).</summary>
    public event Action<TreePath, Exception>? FeedFaulted;

    /// <summary>A feed whose worker failed is taken out at once: its clients end, and the next ones get a new feed.</summary>
    public void Fault(StreamFeed feed, IEnumerable<StreamClient> clients, Exception failure)
    {
        lock (_gate)
        {
            if (_feeds.TryGetValue(feed.Path, out var current) && ReferenceEquals(current, feed)) _feeds.Remove(feed.Path);
        }
        feed.Close();
        foreach (var client in clients) client.End(null);
        FeedFaulted?.Invoke(feed.Path, failure);
    }

    /// <summary>Called by a feed's worker after a client left: the feed goes once nobody is attached.</summary>
    public void CloseIfUnused(StreamFeed feed)
    {
        lock (_gate)
        {
            if (feed.Attached > 0 || !_feeds.TryGetValue(feed.Path, out var current) || !ReferenceEquals(current, feed)) return;
            _feeds.Remove(feed.Path);
        }
        feed.Close();
    }

    /// <summary>
    /// A keep-alive to every stream silent for the interval; <c>auth_revoked</c> and the end to every
    /// stream whose token has expired.
    /// </summary>
    private void Sweep()
    {
        List<StreamClient> clients;
        lock (_gate) clients = [.. _clients.Keys];
        var now = _time.GetTimestamp();
        var nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var client in clients)
        {
            if (client.ExpiresAtMs is { } expires && nowMs >= expires) client.End(SseFrames.AuthRevoked());
            else if (_time.GetElapsedTime(client.LastOffered, now) >= _keepAlive) client.Offer(SseFrames.KeepAlive, now);
        }
    }

    /// <summary>Ends every stream (the server is stopping); clients reconnect to the next server.</summary>
    public void EndAll()
    {
        List<StreamClient> clients;
        lock (_gate) clients = [.. _clients.Keys];
        foreach (var client in clients) client.End(null);
    }

    public void Dispose() => _sweep.Dispose();
}
