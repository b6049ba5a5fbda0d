using LiveDice.Cluster.Feed;

namespace LiveDice.Cluster.Tests.Support;

/// <summary>
/// A broker in memory with the same contract as Redis: in-order delivery to every listener, a
/// capped log, a snapshot key. <see cref="Deliver"/> lets a test drop, repeat, swap or garble
/// messages on their way to the listeners; <see cref="SetConnected"/> takes the broker away.
/// </summary>
internal sealed class MemoryFeedBus : IFeedBus
{
    private readonly object _lock = new();
    private readonly List<Action<string>> _listeners = [];
    private readonly List<string> _log = [];
    private string? _snapshot;
    private long _snapshotTerm;
    private string? _leader;
    private long _leaderTerm;
    private bool _connected = true;

    public string Description => "memory broker";

    public bool IsConnected
    {
        get
        {
            lock (_lock) return _connected;
        }
    }

    public event Action<bool>? ConnectionChanged;

    /// <summary>What reaches the listeners for one published message (default: the message itself).</summary>
    public Func<string, IEnumerable<string>> Deliver { get; set; } = message => [message];

    public int Published { get; private set; }

    public void SetConnected(bool connected)
    {
        lock (_lock) _connected = connected;
        ConnectionChanged?.Invoke(connected);
    }

    /// <summary>Sends raw text to the listeners as if a publisher had (for garbage and stale leaders).</summary>
    public void Inject(string text)
    {
        Action<string>[] listeners;
        lock (_lock) listeners = [.. _listeners];
        foreach (var listener in listeners) listener(text);
    }

    public bool Publish(string message)
    {
        Action<string>[] listeners;
        lock (_lock)
        {
            if (!_connected) return false;
            Published++;
            _log.Add(message);
            if (_log.Count > RedisFeedBus.LogLength) _log.RemoveAt(0);
            listeners = [.. _listeners];
        }
        foreach (var delivered in Deliver(message))
        {
            foreach (var listener in listeners) listener(delivered);
        }
        return true;
    }

    public bool WriteSnapshot(string snapshot, long epoch)
    {
        lock (_lock)
        {
            if (!_connected) return false;
            if (epoch < _snapshotTerm) return true;
            if (epoch > _snapshotTerm) _log.Clear();
            _snapshot = snapshot;
            _snapshotTerm = epoch;
            return true;
        }
    }

    public IDisposable Listen(Action<string> onMessage)
    {
        lock (_lock) _listeners.Add(onMessage);
        return new Stop(() =>
        {
            lock (_lock) _listeners.Remove(onMessage);
        });
    }

    public Task<FeedBacklog?> ReadBacklogAsync(CancellationToken cancellation)
    {
        lock (_lock) return Task.FromResult(_connected ? new FeedBacklog(_snapshot, [.. _log]) : null);
    }

    public bool WriteLeader(string leader, long epoch)
    {
        lock (_lock)
        {
            if (!_connected) return false;
            if (epoch < _leaderTerm) return true;
            _leader = leader;
            _leaderTerm = epoch;
            return true;
        }
    }

    public Task<string?> ReadLeaderAsync(CancellationToken cancellation)
    {
        lock (_lock) return Task.FromResult(_connected ? _leader : null);
    }

    public void Dispose()
    {
    }

    private sealed class Stop(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}
