using System.Threading.Channels;
using LiveDice.Backend.Tree;

namespace LiveDice.Cluster.Feed;

/// <summary>
/// An edge's copy of the leader's tree, kept from the feed. Messages are applied one at a time,
/// each as one write of the local tree, only when it is exactly the next one of the current term.
/// Anything else (a hole in the numbering, a repeat, a message that does not parse, a new term, the
/// broker coming back) is logged and repaired by reloading: the snapshot and the log are read at
/// one moment, the catch-up is computed off the tree, and the result lands as one write. So a
/// reader of the edge never sees a change half applied, nor one applied twice.
/// </summary>
public sealed class FeedReplica : IAsyncDisposable
{
    private static readonly string Disconnected = "\0disconnected";
    private static readonly string Reconnected = "\0reconnected";

    private readonly RealtimeTree _tree;
    private readonly IFeedBus _bus;
    private readonly Action<string> _log;
    private readonly TimeSpan _retry;
    private readonly Channel<string> _inbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private IDisposable? _listening;
    private Task? _loop;
    private bool _needsReload = true;
    // Messages up to this number were covered by the last reload: they still arrive from the channel and are not repeats.
    private long _reloadedThrough = -1;
    private volatile bool _stale = true;
    private long _epoch;
    private long _sequence;
    private int _reloads;

    public FeedReplica(RealtimeTree tree, IFeedBus bus, Action<string> log, TimeSpan? retry = null)
    {
        _tree = tree;
        _bus = bus;
        _log = log;
        _retry = retry ?? TimeSpan.FromMilliseconds(250);
    }

    /// <summary>True until the first load, and while the broker is away or the copy is being repaired: the tree is the last one known.</summary>
    public bool IsStale => _stale;

    /// <summary>The leader's term the copy follows.</summary>
    public long Epoch => Interlocked.Read(ref _epoch);

    /// <summary>The last message applied.</summary>
    public long Sequence => Interlocked.Read(ref _sequence);

    /// <summary>How many times the copy was loaded from a snapshot.</summary>
    public int Reloads => Volatile.Read(ref _reloads);

    /// <summary>Raised (on the replica's thread) with the new term when the copy starts following another leader.</summary>
    public event Action<long>? TermChanged;

    /// <summary>Raised after each reload and applied message (for tests and the status endpoint).</summary>
    public event Action? Applied;

    public void Start()
    {
        _bus.ConnectionChanged += OnConnectionChanged;
        _listening = _bus.Listen(message => _inbox.Writer.TryWrite(message));
        _loop = Task.Run(RunAsync);
    }

    private void OnConnectionChanged(bool connected) => _inbox.Writer.TryWrite(connected ? Reconnected : Disconnected);

    private async Task RunAsync()
    {
        var stop = _stop.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (_needsReload && !await ReloadAsync(stop).ConfigureAwait(false))
                {
                    // Nothing to load yet (the broker is away, or a new leader has not written its snapshot).
                    await Task.Delay(_retry, stop).ConfigureAwait(false);
                    DrainSignals();
                    continue;
                }
                var text = await _inbox.Reader.ReadAsync(stop).ConfigureAwait(false);
                Handle(text);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private void DrainSignals()
    {
        // While waiting to reload, live messages are of no use: the reload covers them.
        while (_inbox.Reader.TryRead(out var text))
        {
            if (ReferenceEquals(text, Disconnected)) _stale = true;
        }
    }

    private void Handle(string text)
    {
        if (ReferenceEquals(text, Disconnected))
        {
            if (!_stale) _log($"The feed is away ({_bus.Description}); serving the last state, marked stale.");
            _stale = true;
            return;
        }
        if (ReferenceEquals(text, Reconnected))
        {
            _log($"The feed is back ({_bus.Description}); reloading from the snapshot.");
            _needsReload = true;
            return;
        }
        var message = FeedMessage.Parse(text, out var problem);
        if (message is null)
        {
            Reload($"a feed message that does not parse ({problem})");
            return;
        }
        var epoch = Epoch;
        var sequence = Sequence;
        if (message.Epoch < epoch)
        {
            // A leader whose term is over: the ledger refuses its writes, and so does the copy.
            _log($"Ignored message {message.Sequence} of term {message.Epoch}: term {epoch} leads now.");
            return;
        }
        if (message.Epoch > epoch)
        {
            Reload($"term {message.Epoch} has begun");
            return;
        }
        if (message.IsHeartbeat)
        {
            if (message.Sequence > sequence) Reload($"the leader is at message {message.Sequence}, this edge at {sequence}");
            return;
        }
        if (message.Sequence <= sequence)
        {
            if (message.Sequence <= _reloadedThrough) return;
            Reload($"message {message.Sequence} came again after {sequence}");
            return;
        }
        if (message.Sequence != sequence + 1)
        {
            Reload($"messages {sequence + 1} to {message.Sequence - 1} are missing");
            return;
        }
        try
        {
            ChangeWriter.Write(_tree, message.Changes);
        }
        catch (TreePathException e)
        {
            Reload($"message {message.Sequence} cannot be applied ({e.Message})");
            return;
        }
        _reloadedThrough = -1;
        Interlocked.Exchange(ref _sequence, message.Sequence);
        _stale = false;
        Applied?.Invoke();
    }

    private void Reload(string reason)
    {
        _log($"The edge reloads from the snapshot: {reason}.");
        _needsReload = true;
    }

    private async Task<bool> ReloadAsync(CancellationToken stop)
    {
        _stale = true;
        var backlog = await _bus.ReadBacklogAsync(stop).ConfigureAwait(false);
        if (backlog?.Snapshot is null) return false;
        var snapshot = FeedSnapshot.Parse(backlog.Snapshot, out var problem);
        if (snapshot is null)
        {
            _log($"The feed's snapshot does not parse ({problem}); waiting for the next one.");
            return false;
        }
        if (snapshot.Epoch < Epoch) return false;
        var root = snapshot.Root;
        var sequence = snapshot.Sequence;
        foreach (var line in backlog.Log)
        {
            var message = FeedMessage.Parse(line, out _);
            if (message is null || message.Epoch != snapshot.Epoch || message.Sequence <= sequence) continue;
            if (message.Sequence != sequence + 1) break;
            try
            {
                root = ChangeWriter.Apply(root, message.Changes);
            }
            catch (TreePathException)
            {
                break;
            }
            sequence = message.Sequence;
        }
        _tree.Set(TreePath.Root, root);
        var previousEpoch = Interlocked.Exchange(ref _epoch, snapshot.Epoch);
        Interlocked.Exchange(ref _sequence, sequence);
        _reloadedThrough = sequence;
        _needsReload = false;
        Interlocked.Increment(ref _reloads);
        _stale = !_bus.IsConnected;
        if (previousEpoch != snapshot.Epoch) TermChanged?.Invoke(snapshot.Epoch);
        Applied?.Invoke();
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        _bus.ConnectionChanged -= OnConnectionChanged;
        _listening?.Dispose();
        _stop.Cancel();
        if (_loop is not null) await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}
