using LiveDice.Backend;
using LiveDice.Backend.Http;
using LiveDice.Backend.Wallet;
using LiveDice.Cluster.Edge;
using LiveDice.Cluster.Feed;
using LiveDice.Cluster.Ledger;
using Microsoft.Extensions.Logging;

namespace LiveDice.Cluster.Engine;

/// <summary>
/// `livedice server --role engine`: waits as a standby until the lease in the ledger's database is
/// free, then leads: opens the ledger fenced on its term (a restart's recovery settles or refunds the
/// round a dead leader left), publishes the tree on the feed, takes the edges' callable calls over
/// HTTP and names itself on the broker. It renews the lease a few times per lease length and steps
/// down the moment it cannot show that it still leads. Bets are held back while the feed is away.
/// </summary>
public sealed class EngineNode : IAsyncDisposable
{
    private readonly EngineSettings _settings;
    private readonly IFeedBus _bus;
    private readonly LeaderLease _lease;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private volatile RoomBackend? _backend;
    private volatile RealtimeHttpServer? _server;
    private long _epoch;
    private bool _releaseOnStop = true;
    private int _disposed;

    private EngineNode(EngineSettings settings, IFeedBus bus, LeaderLease lease, Action<string> log)
    {
        _settings = settings;
        _bus = bus;
        _lease = lease;
        _log = log;
    }

    /// <summary>The term this engine leads, or 0 while it stands by.</summary>
    public long Epoch => Interlocked.Read(ref _epoch);

    public bool IsLeading => Epoch > 0;

    /// <summary>The backend while leading (for tests and tools).</summary>
    public RoomBackend? Backend => _backend;

    /// <summary>Where the leader takes calls, while leading.</summary>
    public Uri? BaseAddress => _server?.BaseAddress;

    /// <summary>The operator endpoint's token while leading: the setting, or one made for the term.</summary>
    public string? OperatorToken => _server?.OperatorToken;

    /// <summary>Test hook: the engine keeps running but stops renewing, as a process paused past its lease would look to the others.</summary>
    internal bool RenewalsPaused { get; set; }

    /// <summary>Test hook: stops as a killed process would, leaving the lease to run out instead of giving it up.</summary>
    internal async Task CrashAsync()
    {
        _releaseOnStop = false;
        await DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Raised with the term when this engine takes the lead, and with 0 when it steps down.</summary>
    public event Action<long>? LeadChanged;

    /// <summary>Starts standing by. Throws <see cref="ServiceUnreachableException"/> when the ledger's database cannot be reached.</summary>
    public static EngineNode Start(EngineSettings settings, IFeedBus bus, Action<string> log)
    {
        var lease = new LeaderLease(settings.LedgerConnection, settings.Holder, settings.LeaseLength);
        var node = new EngineNode(settings, bus, lease, log);
        node._loop = Task.Run(node.RunAsync);
        return node;
    }

    private async Task RunAsync()
    {
        var stop = _stop.Token;
        var announced = false;
        while (!stop.IsCancellationRequested)
        {
            if (_lease.TryAcquire() is { } epoch)
            {
                try
                {
                    await LeadAsync(epoch, stop).ConfigureAwait(false);
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    // Whatever went wrong, this engine has stepped down; it stands by again rather than sit dead.
                    _log($"Engine {_settings.Holder} failed while leading term {epoch}: {e.GetType().Name}: {e.Message}");
                }
                announced = false;
                continue;
            }
            if (!announced)
            {
                _log($"Engine {_settings.Holder} stands by: another engine holds the lease in {_lease.Where}.");
                announced = true;
            }
            try
            {
                await Task.Delay(_settings.PollInterval, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task LeadAsync(long epoch, CancellationToken stop)
    {
        _log($"Engine {_settings.Holder} leads the room: term {epoch}.");
        RoomBackend? backend = null;
        FeedPublisher? publisher = null;
        RealtimeHttpServer? server = null;
        IDisposable? ticking = null;
        try
        {
            server = new RealtimeHttpServer(_settings.Http, _settings.LogProviders);
            await server.StartAsync(stop).ConfigureAwait(false);
            var ledger = new PostgresLedger(_settings.LedgerConnection, _settings.Backend.StartingBalance, epoch);
            // The recovery of a round a dead leader left happens here, in Create, before anything is published.
            backend = RoomBackend.Create(_settings.Backend with { PublicBaseUrl = _settings.PublicBaseUrl ?? server.BaseAddress.GetLeftPart(UriPartial.Authority) }, ledger: ledger);
            backend.Diagnostic += line => _log(line);
            publisher = new FeedPublisher(backend.Tree, _bus, epoch, _log);
            var feed = publisher;
            backend.Engine.CanTakeBets = () => feed.IsHealthy;
            publisher.Start();
            server.Serve(backend);
            var leader = new LeaderAddress(epoch, server.BaseAddress).ToJson();
            _bus.WriteLeader(leader, epoch);
            _backend = backend;
            _server = server;
            Interlocked.Exchange(ref _epoch, epoch);
            LeadChanged?.Invoke(epoch);
            ticking = backend.StartTicking();
            await HoldAsync(epoch, leader, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is LedgerUnavailableException or ServiceUnreachableException or IOException)
        {
            _log($"Engine {_settings.Holder} could not lead term {epoch}: {e.Message}");
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            var led = Interlocked.Exchange(ref _epoch, 0) != 0;
            ticking?.Dispose();
            _backend = null;
            _server = null;
            if (server is not null) await server.DisposeAsync().ConfigureAwait(false);
            publisher?.Dispose();
            backend?.Dispose();
            if (stop.IsCancellationRequested && _releaseOnStop) _lease.Release(epoch);
            if (led)
            {
                _log($"Engine {_settings.Holder} stepped down from term {epoch}.");
                LeadChanged?.Invoke(0);
            }
        }
    }

    /// <summary>Renews the lease until it is lost, or cannot be renewed for a whole lease length (this engine can then no longer show it leads).</summary>
    private async Task HoldAsync(long epoch, string leader, CancellationToken stop)
    {
        var renewed = DateTime.UtcNow;
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(_settings.RenewInterval, stop).ConfigureAwait(false);
            if (RenewalsPaused)
            {
                // Still checks who leads, as the paused process would once it ran again.
                if (_lease.Current() is { } holder && holder.Epoch != epoch)
                {
                    _log($"Engine {_settings.Holder} lost the lease: term {holder.Epoch} leads now.");
                    return;
                }
                continue;
            }
            if (_lease.Renew(epoch))
            {
                renewed = DateTime.UtcNow;
                // Named again at each renewal: a restarted broker learns the leader within a second.
                _bus.WriteLeader(leader, epoch);
                continue;
            }
            if (_lease.Current() is { } current && current.Epoch != epoch)
            {
                _log($"Engine {_settings.Holder} lost the lease: term {current.Epoch} leads now.");
                return;
            }
            if (DateTime.UtcNow - renewed >= _settings.LeaseLength)
            {
                _log($"Engine {_settings.Holder} could not renew its lease in {_lease.Where} for {_settings.LeaseLength.TotalSeconds:0.#} s; standing down.");
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        if (_loop is not null) await _loop.ConfigureAwait(false);
        _lease.Dispose();
        _bus.Dispose();
        _stop.Dispose();
    }
}
