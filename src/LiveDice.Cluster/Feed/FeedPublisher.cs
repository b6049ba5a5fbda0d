using LiveDice.Backend.Tree;

namespace LiveDice.Cluster.Feed;

/// <summary>
/// The leading engine's side of the feed: every write of its tree becomes one numbered message,
/// and the whole tree is written as the snapshot at the start of its term, every
/// <see cref="SnapshotEvery"/> messages, and whenever the broker comes back (messages sent while
/// it was away are lost, so edges need a fresh starting point). A heartbeat with the last number goes
/// out every <see cref="HeartbeatInterval"/>, so an edge that missed the last messages finds out.
/// </summary>
public sealed class FeedPublisher : IDisposable
{
    public const int SnapshotEvery = 200;

    public static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(1);

    private readonly object _lock = new();
    private readonly RealtimeTree _tree;
    private readonly IFeedBus _bus;
    private readonly Action<string> _log;
    private IDisposable? _subscription;
    private Timer? _heartbeat;
    private TreeValue? _root;
    private long _sequence;
    private long _snapshotSequence = -1;
    private bool _healthy;
    private bool _announced;

    public FeedPublisher(RealtimeTree tree, IFeedBus bus, long epoch, Action<string> log)
    {
        _tree = tree;
        _bus = bus;
        Epoch = epoch;
        _log = log;
    }

    /// <summary>The leader's term that numbers this publisher's messages.</summary>
    public long Epoch { get; }

    /// <summary>The number of the last message made.</summary>
    public long Sequence
    {
        get
        {
            lock (_lock) return _sequence;
        }
    }

    /// <summary>True while every message so far reached the broker (or a later snapshot covers the ones that did not).</summary>
    public bool IsHealthy
    {
        get
        {
            lock (_lock) return _healthy && _bus.IsConnected;
        }
    }

    public void Start()
    {
        _bus.ConnectionChanged += OnConnectionChanged;
        _subscription = _tree.Subscribe(TreePath.Root, null, OnTreeEvent);
        _heartbeat = new Timer(_ => Beat(), null, HeartbeatInterval, HeartbeatInterval);
    }

    private void Beat()
    {
        lock (_lock)
        {
            if (_healthy) _bus.Publish(FeedMessage.Heartbeat(Epoch, _sequence).ToJson());
        }
    }

    private void OnTreeEvent(TreeEvent change)
    {
        lock (_lock)
        {
            _root = change.Current.Value;
            if (change.IsInitial)
            {
                WriteSnapshotLocked();
                return;
            }
            _sequence++;
            var sent = _bus.Publish(new FeedMessage(Epoch, _sequence, change.Deltas).ToJson());
            if (!sent)
            {
                if (_healthy) _log($"The feed lost message {_sequence} ({_bus.Description} is away); a snapshot follows when it is back.");
                _healthy = false;
                return;
            }
            if (!_healthy || _sequence - _snapshotSequence >= SnapshotEvery) WriteSnapshotLocked();
        }
    }

    private void OnConnectionChanged(bool connected)
    {
        lock (_lock)
        {
            if (!connected)
            {
                _healthy = false;
                return;
            }
            WriteSnapshotLocked();
            if (_healthy) _log($"The feed is back on {_bus.Description} at message {_sequence}.");
        }
    }

    private void WriteSnapshotLocked()
    {
        var written = _bus.WriteSnapshot(new FeedSnapshot(Epoch, _sequence, _root).ToJson(), Epoch);
        if (written)
        {
            _snapshotSequence = _sequence;
            // The edges learn of a new term at once, not only with the new leader's first write.
            if (!_announced) _announced = _bus.Publish(FeedMessage.Heartbeat(Epoch, _sequence).ToJson());
        }
        _healthy = written;
    }

    public void Dispose()
    {
        using (var stopped = new ManualResetEvent(false))
        {
            if (_heartbeat is not null && _heartbeat.Dispose(stopped)) stopped.WaitOne();
        }
        _bus.ConnectionChanged -= OnConnectionChanged;
        _subscription?.Dispose();
    }
}
